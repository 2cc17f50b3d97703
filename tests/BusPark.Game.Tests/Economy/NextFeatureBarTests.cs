/*
 * Drives the strip that shows progress towards the next feature, and the unlock pop-up it opens,
 * in a headless game booted through BootRig. The tests that boot set the static
 * GameplayScene.Options first, load the scene, step frames until a state is reached, and then read
 * components found in the world. Options and EventManager are static, so the class joins the
 * Statics collection, whose tests xUnit runs one after another.
 */
using BusPark.Content.Scenes;
using BusPark.Engine.UI;
using BusPark.Game.Economy;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Tests.Services;
using BusPark.Game.UI;

namespace BusPark.Game.Tests.Economy;

[Collection("Statics")]
public sealed class NextFeatureBarTests
{
    /// <summary>
    /// The before callback runs on the built rig ahead of BootToGameplay, so what it changes is in
    /// place when the scene loads. The caller owns the returned rig and disposes it.
    /// </summary>
    static BootRig Boot(string remote = "{}", Action<BootRig>? before = null)
    {
        GameplayScene.Options = new GameplayOptions();
        var rig = new BootRig(remote);
        before?.Invoke(rig);
        rig.BootToGameplay();
        rig.Host.StepFrames(5);
        return rig;
    }

    [Theory]
    [InlineData(0.25f, "25.0%")]
    [InlineData(0.5f, "50.0%")]
    [InlineData(0f, "0.0%")]
    public void Percent_text(float ratio, string text) => Assert.Equal(text, NextFeature.Percent(ratio));

    [Fact]
    public void With_the_flag_off_the_bar_never_exists()
    {
        using var rig = Boot("""{"GAME_CONFIG": {"NextFeatureConfig": {"NextFeatureEnabled": false}}}""");
        // Inactive nodes are searched too, so a bar that was created and merely hidden would fail
        // here.
        Assert.Null(rig.Host.World.FindFirstOfType<NextFeature>(includeInactive: true));
    }

    [Fact]
    public void Wins_fill_towards_the_new_completion_and_the_finished_collection_reads_unlocked()
    {
        GameplayScene.Options = new GameplayOptions { Bot = true };
        using var rig = new BootRig();
        rig.BootToGameplay();
        var bar = rig.Host.World.FindFirstOfType<NextFeature>(includeInactive: true)!;
        var driver = rig.Host.World.FindFirstOfType<GameplayDriver>()!;
        int wins = 0;
        // The bot rests on each win screen while the strip fills.
        EventManager.OnLevelCompleted += () => { wins++; driver.Options.Bot = false; };
        rig.Host.StepUntil(() => wins == 1, 60 * 60, "the first win");
        // "Classic" takes two wins to complete, so one win reads 1 / 2 = "50.0%" and the second
        // replaces the percentage with a word. The 2.5 seconds stepped after each win let the
        // strip finish filling before its text is read.
        Assert.Equal("Classic", bar.NextFeatureData.Name);
        rig.Host.StepFor(2.5f);
        Assert.Equal("50.0%", bar.ProgressText!.Content);
        // The win handler switched the bot off, so without this no one would play the second
        // level.
        driver.Options.Bot = true;
        rig.Host.StepUntil(() => wins == 2, 60 * 60, "the second win");
        rig.Host.StepFor(2.5f);
        Assert.Equal("UNLOCKED", bar.ProgressText!.Content);
    }

    /// <summary>
    /// Of the three ids, just "003" begins a collection; the other two check that an ordinary level
    /// leaves ShownPopup null.
    /// </summary>
    [Theory]
    [InlineData("003", true)]
    [InlineData("004-005", false)]
    [InlineData("002", false)]
    public void A_collections_first_level_opens_the_unlock_pop_up_once_and_its_button_closes_it(string levelId, bool opens)
    {
        GameplayScene.Options = new GameplayOptions { StartLevelId = levelId };
        using var rig = new BootRig();
        rig.BootToGameplay();
        var world = rig.Host.World;
        var bar = world.FindFirstOfType<NextFeature>(includeInactive: true)!;
        var gsm = world.FindFirstOfType<GameStateManager>()!;
        rig.Host.StepUntil(() => gsm.levelManager!.CurrentLevel is { GameStatus: GameStatus.Running }, 300, "the level runs");
        // Waits out the opening scale with 0.2 seconds to spare, because IsSettled is asserted
        // below.
        rig.Host.StepFor(UnlockPopup.ScaleSeconds + 0.2f);
        var popup = bar.ShownPopup;
        Assert.Equal(opens, popup != null);
        if (popup == null) return;
        Assert.True(popup.IsSettled && VexoRaycast.IsBlocked);
        // The collection's own authored icon.
        Assert.NotNull(popup.iconImage!.Sprite);

        // Pressed through the pointer: the copy shrinks away and the board takes taps again (once the banner is done).
        var at = popup.closeButton!.Node.GetComponent<UIRect>()!.ScreenCenter;
        rig.Host.Pointer.TapScreen(at);
        // Three frames are enough for the tap to register but too few for the shrink to end, which
        // the IsAlive check below relies on.
        rig.Host.StepFrames(3);
        // Still shrinking, it lets taps through to what lies under it.
        Assert.True(popup.IsAlive);
        // The hit may be null or some other node; the test fails if it is the pop-up or anything
        // beneath it.
        var hit = UISystem.For(world).HitTest(at);
        Assert.False(hit != null && (hit.Node == popup.Node || hit.Node.IsChildOf(popup.Node)), "the closing pop-up catches taps");
        rig.Host.StepFor(UnlockPopup.ScaleSeconds + 0.2f);
        Assert.False(popup.IsAlive);
        Assert.Null(bar.ShownPopup);
        rig.Host.StepUntil(() => !VexoRaycast.IsBlocked, 600, "the board takes taps");

        // Restarting the level shows it no more.
        gsm.RestartLevel(false, 0, null, false);
        rig.Host.StepUntil(() => gsm.levelManager!.CurrentLevel is { GameStatus: GameStatus.Running }, 300, "the restart runs");
        rig.Host.StepFor(UnlockPopup.ScaleSeconds + 0.2f);
        Assert.Null(bar.ShownPopup);
    }

    [Fact]
    public void The_bot_closes_the_unlock_pop_up_and_plays_on()
    {
        GameplayScene.Options = new GameplayOptions { StartLevelId = "003", Bot = true };
        using var rig = new BootRig();
        rig.BootToGameplay();
        var world = rig.Host.World;
        var bar = world.FindFirstOfType<NextFeature>(includeInactive: true)!;
        int wins = 0;
        EventManager.OnLevelCompleted += () => wins++;
        // Waiting for the pop-up first gives the last assertion its meaning: a null ShownPopup
        // after the win then shows that it was closed, not that it was missing.
        rig.Host.StepUntil(() => bar.ShownPopup != null, 300, "the unlock pop-up");
        rig.Host.StepUntil(() => wins == 1, 60 * 60, "a win after the pop-up");
        Assert.Null(bar.ShownPopup);
    }
}
