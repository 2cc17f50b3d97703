/*
 * Drives the sky-rise climb in a headless gameplay scene the way a player would, with taps at
 * screen positions and stepped frames, then reads both the view and the manager's data. Each test
 * seeds a save, sets the clock inside the event week, passes the season interface, raises
 * completed levels to climb, and opens the screen through its button. Frames must be stepped after
 * a tap before the result is read, because opening, claiming and closing play out over several
 * frames. The managers are static instances, so the class belongs to the "Statics" collection,
 * which keeps its tests from running in parallel with one another.
 */
using BusPark.Content.Scenes;
using BusPark.Content.Screens;
using BusPark.Engine.UI;
using BusPark.Game.Economy;
using BusPark.Game.Events;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Tests.Scene;
using BusPark.Game.UI;

namespace BusPark.Game.Tests.Events;

/// <summary>The weekly climb in the shipped gameplay scene, opened and claimed through the pointer.</summary>
[Collection("Statics")]
public sealed class SkyRiseSceneTests
{
    // A Wednesday inside the week's window.
    static readonly DateTime Wednesday = new(2027, 3, 10, 14, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Taps the centre of a named element, so the press goes through pointer input and not through
    /// a direct call to a handler. An element that is not found throws with its name, which makes a
    /// missing button easy to tell from a failed assertion.
    /// </summary>
    static void Press(GameplayRig rig, string name)
    {
        var element = UISystem.For(rig.World).FindElement(name) ?? throw new InvalidOperationException(name + " is not shown.");
        rig.Tap(element.ScreenCenter);
    }

    /// <summary>
    /// The two sizes share one aspect ratio and differ only in scale: at 540x960 one canvas unit
    /// covers half a pixel, at 1080x1920 a whole one.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f)]
    [InlineData(1080, 1920, 1f)]
    public void Reached_floors_show_their_claim_and_a_claim_pressed_twice_grants_once(int width, int height, float pixelsPerUnit)
    {
        using var rig = new GameplayRig(new GameplayOptions(), width, height, stored: s => SkyRaceSceneTests.Seed(s, 10),
            before: boot => boot.Clock.UtcNow = Wednesday);
        // Repeats until PassSeasonInterface reports nothing left to pass; the limit of 20 turns an
        // interface that never goes away into a failed test and not an endless loop.
        for (int i = 0; i < 20 && rig.PassSeasonInterface(); i++) { }
        var climb = VexoSkyRiseManager.Instance!;
        // Seven won levels this week.
        for (int i = 0; i < 7; i++) EventManager.RaiseOnLevelCompleted();
        // Looked up before the screen is opened, when its node may still be inactive, hence
        // includeInactive.
        var view = rig.World.FindFirstOfType<SkyRiseView>(includeInactive: true)!;

        Press(rig, SkyRiseScreens.ButtonName);
        rig.Host.StepFrames(30);
        Assert.True(view.IsShown);
        // Reached and not claimed: the claim shows with a yellow lamp; ahead: red, no claim.
        (bool Claim, LambLight Lamp)[] floors = [(true, LambLight.Yellow), (true, LambLight.Yellow), (false, LambLight.Red), (false, LambLight.Red), (false, LambLight.Red)];
        // Seven wins reach floors 0 and 1 but not floor 2, so two claims show and three floors
        // stay red.
        for (int i = 0; i < floors.Length; i++)
        {
            Assert.Equal(floors[i].Claim, view._roads[i]._claimObject!.ActiveSelf);
            Assert.True(view._roads[i]._lights[(int)floors[i].Lamp]!.ActiveSelf, "floor " + i);
        }

        long coins = VexoCoins.CoinsData;
        // The position is kept because the button is hidden once the claim succeeds; the second
        // tap below has to land on the same spot without looking the element up again.
        var claim = UISystem.For(rig.World).FindElement(SkyRiseScreens.ClaimPrefix + 1)!.ScreenCenter;
        rig.Tap(claim);
        // Two frames are enough for the reward rows to appear while they are still near their
        // starting point, which the position checks below depend on.
        rig.Host.StepFrames(2);
        // The bundle's rows (coins, then the booster) rise side by side over the floors, each beginning above the button.
        var flights = new List<UIFlyingReward>();
        rig.World.FindAllOfType(flights);
        var rows = flights.Where(f => f.Node.ActiveInHierarchy).ToList();
        Assert.Equal(["+150", VexoBattlePassManager.Instance!.GetRewardContent(climb.Checkpoints[1].Rewards)![1].Text], rows.Select(f => f.Text!.Content));
        Assert.All(rows, f => Assert.Same(view._roads[1].Node.Parent, f.Node.Parent));
        // Screen pixels: the rows keep their distance in canvas units at every size, so they do not crowd on a big screen.
        Assert.Equal(RewardRowsFlight.Spacing(2) * pixelsPerUnit, rows[1].Transform.Position.X - rows[0].Transform.Position.X, 1);
        float above = view._roads[1]._claimObject!.WorldCentre().Y;
        Assert.All(rows, f => Assert.True(f.Transform.Position.Y > above, "a row starts below the button"));
        // Completes 30 frames since the tap, after which the coins, the claimed list and the lamp
        // must all agree.
        rig.Host.StepFrames(28);
        Assert.Equal(coins + 150, VexoCoins.CoinsData);
        Assert.Equal([1], climb.SkyRiseWinData.ClaimedCheckPoints);
        Assert.False(view._roads[1]._claimObject!.ActiveSelf);
        Assert.True(view._roads[1]._lights[(int)LambLight.Green]!.ActiveSelf);
        rig.Tap(claim);
        rig.Host.StepFrames(30);
        Assert.Equal(coins + 150, VexoCoins.CoinsData);
        // Floor 0 was reached too but not pressed, so claiming floor 1 must leave its claim
        // showing.
        Assert.True(view._roads[0]._claimObject!.ActiveSelf);

        Press(rig, SkyRiseScreens.CloseName);
        rig.Host.StepFrames(10);
        Assert.False(view.IsShown);
    }

    /// <summary>
    /// Floors 0, 2 and 4 cover the three chest kinds with bundles of one, two and three rows; the
    /// portrait and landscape sizes test whether the panel fits either way.
    /// </summary>
    [Theory]
    [InlineData(0, ChestSprite.Bronze, 1, 540, 960)]
    [InlineData(2, ChestSprite.Silver, 2, 960, 540)]
    [InlineData(4, ChestSprite.Gold, 3, 540, 960)]
    [InlineData(4, ChestSprite.Gold, 3, 960, 540)]
    public void A_chest_shows_its_kind_and_a_tap_on_it_shows_the_bundle_on_the_screen_and_claims_nothing(int floor, ChestSprite kind, int rows, int width, int height)
    {
        using var rig = new GameplayRig(new GameplayOptions(), width, height, stored: s => SkyRaceSceneTests.Seed(s, 10),
            before: boot => boot.Clock.UtcNow = Wednesday);
        for (int i = 0; i < 20 && rig.PassSeasonInterface(); i++) { }
        var climb = VexoSkyRiseManager.Instance!;
        // Thirty wins lift the climb well past the seven of the other test, so the tapped chest
        // can belong to a reached floor.
        for (int i = 0; i < 30; i++) EventManager.RaiseOnLevelCompleted();
        long coins = VexoCoins.CoinsData;
        Press(rig, SkyRiseScreens.ButtonName);
        rig.Host.StepFrames(30);

        var chests = new List<SkyRiseInfoUI>();
        rig.World.FindAllOfType(chests);
        // Finds the chest through its road's checkpoint, since the order of the search results
        // need not follow the floors.
        var chest = Assert.Single(chests, c => c._road!.Checkpoint == climb.Checkpoints[floor]);
        Assert.Same(SkyRiseScreens.ChestPictures[(int)kind], chest._image!.Sprite);
        Press(rig, SkyRiseScreens.InfoPrefix + floor);
        rig.Host.StepFor(0.35f);
        var info = chest.uIBattlePassRewardsInfo!;
        Assert.Equal(UIElementStatus.Opened, info.Status);
        // Inactive children are not counted, so only rows that are actually shown make up the
        // number.
        Assert.Equal(rows, info._rewards._itemContainer!.Node.Children!.Count(c => c.ActiveSelf));
        var panel = info.Node.GetComponent<UIRect>()!.ScreenRect;
        // One pixel of tolerance on each side absorbs rounding in the layout.
        Assert.True(panel.X >= -1 && panel.XMax <= width + 1 && panel.Y >= -1 && panel.YMax <= height + 1, $"the bundle leaves the screen: {panel}");
        // Looking claims nothing, even on a reached floor.
        Assert.Empty(climb.SkyRiseWinData.ClaimedCheckPoints);
        Assert.Equal(coins, VexoCoins.CoinsData);
        // It closes by itself.
        rig.Host.StepFor(1.5f);
        Assert.Equal(UIElementStatus.Closed, info.Status);
    }
}
