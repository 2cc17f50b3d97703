/*
 * Plays the season-pass tutorial through button presses and checks its text, its overlay and its
 * shown flag along the way. Started builds a rig with no season running, accepts the season start
 * and steps one second, so a test begins where the tutorial has either taken over or been skipped.
 * From there the tests cover the full walk, a flag set beforehand and a season that ends halfway.
 * Presses play out over frames, so the host is stepped before their result is read.
 */
using BusPark.Game.Economy;
using BusPark.Game.Foundation;
using BusPark.Game.UI;

namespace BusPark.Game.Tests.Economy;

/// <summary>The season-pass tutorial in the shipped scene: a season starts at home for a player at level 6.</summary>
[Collection("Statics")]
public sealed class BattlePassTutorialTests
{
    static BattlePassTutorialController Tutorial(SeasonRig s) => s.World.FindFirstOfType<BattlePassTutorialController>()!;

    static SeasonRig Started(bool tutorialShown = false)
    {
        var s = new SeasonRig(tutorialShown: tutorialShown, running: false);
        s.Press("SeasonStartedAccept");
        s.Rig.Host.StepFor(1f);
        return s;
    }

    [Fact]
    public void The_tutorial_points_at_the_button_then_at_the_first_claim_and_is_never_shown_again()
    {
        using var s = Started();
        var tutorial = Tutorial(s);
        Assert.True(tutorial.IsGuiding);
        Assert.True(tutorial._canvas!.Shown);
        Assert.Equal("Your Vorovada Daza is now unlocked.", tutorial._infoText!.Content);
        // Pointing at the button does not yet set the flag; it is set by the time the press has
        // opened the pass screen.
        Assert.False(tutorial.WasShown);
        // Lifted above the overlay; offline, and still no connectivity check before the flag.
        s.Press("BattlePassButton");
        s.Rig.Host.StepFor(1f);
        Assert.Equal(UIElementStatus.Opened, s.Screen.Status);
        Assert.True(tutorial.WasShown);
        Assert.Equal("Tap here to claim your reward!", tutorial._infoText.Content);

        // Only row 0's free claim takes presses above the overlay.
        s.Press("BattlePassClose");
        s.Rig.Host.StepFor(0.5f);
        Assert.Equal(UIElementStatus.Opened, s.Screen.Status);
        s.Press("ClaimButton_0_Free");
        s.Rig.Host.StepFor(0.5f);
        Assert.True(s.Manager.HasRewardBeenClaimed(0, false));
        Assert.Equal("Tutorial complete! Enjoy your rewards.", tutorial._infoText.Content);
        // The overlay goes after two more seconds, but the tutorial keeps running until the pass
        // screen is closed, which the close button now does again.
        s.Rig.Host.StepFor(2f);
        Assert.False(tutorial._canvas.Shown);
        Assert.True(tutorial.IsRunning);
        s.Press("BattlePassClose");
        s.Rig.Host.StepFor(1f);
        Assert.False(tutorial.IsRunning);
        var claimed = Assert.Single(s.Rig.Boot.Custom("BattlePassRewardClaimed"));
        claimed.Params!.TryGet("reward_type", out var type);
        Assert.Equal("free", type.Text);

        // With the flag set, another season start must not queue the tutorial activity.
        EventManager.RaiseOnBattlePassSeasonStarted();
        Assert.False(ActivityScheduler.Instance!.IsWaiting(ActivityType.StartBattlePassTutorial));
    }

    [Fact]
    public void A_flag_restored_before_the_first_season_skips_the_tutorial()
    {
        using var s = Started(tutorialShown: true);
        Assert.False(Tutorial(s).IsRunning);
        Assert.False(ActivityScheduler.Instance!.IsWaiting(ActivityType.StartBattlePassTutorial));
    }

    [Fact]
    public void A_season_ending_mid_tutorial_abandons_it_with_the_toast_and_sets_the_flag()
    {
        using var s = Started();
        var tutorial = Tutorial(s);
        Assert.True(tutorial.IsGuiding);
        // Jumps past the season's end; the manager and the tutorial react in the frames stepped
        // next.
        s.Clock.UtcNow = new DateTime(2028, 1, 2, 0, 0, 0, DateTimeKind.Utc);
        s.Rig.Host.StepFor(0.5f);
        Assert.False(s.Manager.HasActiveSeason);
        Assert.False(tutorial.IsRunning);
        // The flag is set although no reward was claimed, so an abandoned tutorial counts as
        // shown.
        Assert.True(tutorial.WasShown);
        Assert.False(tutorial._canvas!.Shown);
        Assert.Equal("The season is no longer active. Please check back later!", VexoPopupExtension.instance!.popUpText!.Content);
    }
}
