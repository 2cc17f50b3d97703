using BusPark.Content.Scenes;
using BusPark.Content.Screens;
using BusPark.Engine.UI;
using BusPark.Game.Economy;
using BusPark.Game.Events;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Tests.Scene;

namespace BusPark.Game.Tests.Events;

/// <summary>The weekly climb in the shipped gameplay scene, opened and claimed through the pointer.</summary>
[Collection("Statics")]
public sealed class SkyRiseSceneTests
{
    // A Wednesday inside the week's window.
    static readonly DateTime Wednesday = new(2027, 3, 10, 14, 0, 0, DateTimeKind.Utc);

    static void Press(GameplayRig rig, string name)
    {
        var element = UISystem.For(rig.World).FindElement(name) ?? throw new InvalidOperationException(name + " is not shown.");
        rig.Tap(element.ScreenCenter);
    }

    [Fact]
    public void Reached_floors_show_their_claim_and_a_claim_pressed_twice_grants_once()
    {
        using var rig = new GameplayRig(new GameplayOptions(), 540, 960, stored: s => SkyRaceSceneTests.Seed(s, 10),
            before: boot => boot.Clock.UtcNow = Wednesday);
        for (int i = 0; i < 20 && rig.PassSeasonInterface(); i++) { }
        var climb = VexoSkyRiseManager.Instance!;
        // Seven won levels this week.
        for (int i = 0; i < 7; i++) EventManager.RaiseOnLevelCompleted();
        var view = rig.World.FindFirstOfType<SkyRiseView>(includeInactive: true)!;

        Press(rig, SkyRiseScreens.ButtonName);
        rig.Host.StepFrames(30);
        Assert.True(view.IsShown);
        // Reached and not claimed: the claim shows with a yellow lamp; ahead: red, no claim.
        (bool Claim, LambLight Lamp)[] floors = [(true, LambLight.Yellow), (true, LambLight.Yellow), (false, LambLight.Red), (false, LambLight.Red), (false, LambLight.Red)];
        for (int i = 0; i < floors.Length; i++)
        {
            Assert.Equal(floors[i].Claim, view._roads[i]._claimObject!.ActiveSelf);
            Assert.True(view._roads[i]._lights[(int)floors[i].Lamp]!.ActiveSelf, "floor " + i);
        }

        long coins = VexoCoins.CoinsData;
        var claim = UISystem.For(rig.World).FindElement(SkyRiseScreens.ClaimPrefix + 1)!.ScreenCenter;
        rig.Tap(claim);
        rig.Host.StepFrames(30);
        Assert.Equal(coins + 150, VexoCoins.CoinsData);
        Assert.Equal([1], climb.SkyRiseWinData.ClaimedCheckPoints);
        Assert.False(view._roads[1]._claimObject!.ActiveSelf);
        Assert.True(view._roads[1]._lights[(int)LambLight.Green]!.ActiveSelf);
        rig.Tap(claim);
        rig.Host.StepFrames(30);
        Assert.Equal(coins + 150, VexoCoins.CoinsData);
        Assert.True(view._roads[0]._claimObject!.ActiveSelf);

        Press(rig, SkyRiseScreens.CloseName);
        rig.Host.StepFrames(10);
        Assert.False(view.IsShown);
    }
}
