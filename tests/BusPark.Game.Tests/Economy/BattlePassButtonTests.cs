/*
 * Checks how the season-pass button replays token gains, what it stores, and when a tap opens the
 * season screen. SeasonRig supplies the scene, the manager and the button; tests change the
 * manager and step time. The manager's state changes at once, while the button waits roughly half
 * a second before UpdateTween plays the flying tokens, bar and badge. Once it has caught up, the
 * stored snapshot equals the manager's.
 */
using BusPark.Engine;
using BusPark.Engine.Json;
using BusPark.Game.Economy;
using BusPark.Game.Foundation;
using BusPark.Game.UI;

namespace BusPark.Game.Tests.Economy;

/// <summary>The home screen's season-pass button in the shipped scene.</summary>
[Collection("Statics")]
public sealed class BattlePassButtonTests
{
    static BattlePassSnapshot Stored(string key) => RecordJson.Deserialize<BattlePassSnapshot>(PreferenceHelper.Get(key, "")).Value;

    [Fact]
    public void One_missing_ticket_flies_in_fills_the_step_punches_the_badge_and_refills()
    {
        using var s = new SeasonRig(step: 2);
        var manager = s.Manager;
        int required = manager.GetRequiredTokensToCompleteStep(2);
        // Leaves the step one token short; the two seconds after it let this first replay finish,
        // so that the next one is seen alone.
        manager.AddTokens(required - 1);
        s.Rig.Host.StepFor(2f);
        var button = s.Button;
        int badgeBefore = manager.GetClaimableRewardCount();
        // Progress fills only nine tenths of the bar: 9 of 10 tokens, for example, would give
        // 0.81.
        Assert.Equal((required - 1) / (float)required * 0.9f, button._barFill!.FillAmount, 3);

        manager.AddTokens(1);
        Assert.Equal(3, manager.CurrentStep);
        // Nothing plays 0.4 seconds after the change, but the replay is running at 0.6, so the
        // delay lies between the two.
        s.Rig.Host.StepFor(0.4f);
        Assert.False(button.UpdateTween.IsActive);
        s.Rig.Host.StepFor(0.2f);
        Assert.True(button.UpdateTween.IsActive);
        Assert.Equal(1, s.FlyingTokens);
        // The bar runs to the end of the step, the badge counts the new step's reward, then the bar starts again.
        float most = 0f;
        // The bar is back at zero when the replay ends, so its highest fill has to be sampled in
        // each frame. The bound of 0.85 allows for frames that miss the peak of 0.9.
        s.Rig.Host.StepUntil(() =>
        {
            most = Math.Max(most, button._barFill!.FillAmount);
            return !button.UpdateTween.IsActive;
        }, 240, "the replay's end");
        Assert.True(most > 0.85f, "the bar reached " + most);
        Assert.Equal(0f, button._barFill!.FillAmount);
        Assert.Equal(badgeBefore + 1, int.Parse(button._unclaimedCountText!.Content, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(manager.GetSnapshot(), Stored(UIBattlePassButton.RECORDED_INFO_PREF_KEY));
        s.Rig.Host.StepFor(1f);
        Assert.Equal(0, s.FlyingTokens);
    }

    [Fact]
    public void Two_changes_within_the_delay_give_one_replay_of_both()
    {
        using var s = new SeasonRig(step: 2);
        var button = s.Button;
        s.Manager.AddTokens(1);
        s.Rig.Host.StepFor(0.3f);
        // The second change starts the delay anew. At 0.6 seconds after the first change only 0.3
        // have passed since this one, so nothing plays yet; at 0.9 the single replay carries both
        // tokens.
        s.Manager.AddTokens(1);
        s.Rig.Host.StepFor(0.3f);
        Assert.False(button.UpdateTween.IsActive);
        s.Rig.Host.StepFor(0.3f);
        Assert.True(button.UpdateTween.IsActive);
        Assert.Equal(2, s.FlyingTokens);
    }

    [Fact]
    public void A_bad_stored_snapshot_logs_once_and_is_replaced_by_the_current_state()
    {
        // Created before the rig, because the button reads the bad text while the rig is being
        // built.
        using var log = new Services.LogCapture();
        using var s = new SeasonRig(stored: store => store.SetString(UIBattlePassButton.RECORDED_INFO_PREF_KEY, "{not json"));
        Assert.Single(log.Lines, l => l.Kind == LogKind.Error && l.Text.StartsWith("Failed to deserialize info data: ", StringComparison.Ordinal));
        Assert.Equal(s.Manager.GetSnapshot(), Stored(UIBattlePassButton.RECORDED_INFO_PREF_KEY));
    }

    [Fact]
    public void Below_the_unlock_level_the_button_is_small_locked_and_ignores_taps()
    {
        // Level 3 is below the unlock level of 5 that the label shows in place of the remaining
        // time.
        using var s = new SeasonRig(level: 3);
        var button = s.Button;
        Assert.True(button.IsVisible);
        Assert.Equal(0.65f, button.Transform.LocalScale.X, 3);
        Assert.Equal("Lvl 5", button._remainderTimeText!.Content);
        Assert.True(button.LockedView!.ActiveSelf);
        Assert.Equal(0f, button._barFill!.FillAmount);
        s.Press("BattlePassButton");
        s.Rig.Host.StepFor(1f);
        Assert.Equal(UIElementStatus.Closed, s.Screen.Status);
    }

    /// <summary>
    /// Without the tutorial shown, a tap opens the screen even though there is no network. Once it
    /// has been shown, the connection is checked first, and its failure leaves the screen closed
    /// and puts up the message.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_connectivity_check_comes_only_after_the_tutorial(bool tutorialShown)
    {
        using var s = new SeasonRig(tutorialShown: tutorialShown);
        Assert.Matches(@"^\d+d \d+h$", s.Button._remainderTimeText!.Content);
        s.Press("BattlePassButton");
        // Long enough for the connection check to give up before the result is read.
        s.Rig.Host.StepFor(6f);
        // The rig has no network: the check fails.
        Assert.Equal(tutorialShown ? UIElementStatus.Closed : UIElementStatus.Opened, s.Screen.Status);
        if (tutorialShown) Assert.Equal(UIBattlePassButton.NoConnectionText, VexoPopupExtension.instance!.popUpText!.Content);
    }
}
