/*
 * Drives the season-pass screen in the real scene and checks what it shows against the manager.
 * The screen keeps a snapshot of the state it last showed. When the manager has moved on since
 * then, opening the screen replays the difference, with input off and a skip button instead of the
 * close button, and then stores the new snapshot. Tests therefore add tokens before calling Open,
 * and use UntilReplayEnds or a fixed wait before checking the final state.
 */
using BusPark.Engine.Json;
using BusPark.Engine.UI;
using BusPark.Game.Economy;
using BusPark.Game.Foundation;
using BusPark.Game.UI;

namespace BusPark.Game.Tests.Economy;

/// <summary>The season-pass screen in the shipped scene, opened through the home button (before the tutorial, so the
/// button opens it without the connectivity check the offline rig would fail).</summary>
[Collection("Statics")]
public sealed class BattlePassScreenTests
{
    /// <summary>
    /// Three frames are enough to leave the closed state but not to finish opening, so tests that
    /// need a settled screen step further themselves.
    /// </summary>
    static void Open(SeasonRig s)
    {
        s.Press("BattlePassButton");
        s.Rig.Host.StepFrames(3);
        Assert.NotEqual(UIElementStatus.Closed, s.Screen.Status);
    }

    static bool Shown(SeasonRig s, string name) => s.Shown(name) != null;

    /// <summary>Frames until the replay is over, noting every step number the header showed.</summary>
    static int UntilReplayEnds(SeasonRig s, List<string>? steps = null)
    {
        var screen = s.Screen;
        int frames = 0;
        while (screen.UpdateTween.IsActive || screen.Status == UIElementStatus.Opening)
        {
            var text = screen._currentStepArea.StepNumberText!.Content;
            if (steps != null && (steps.Count == 0 || steps[^1] != text)) steps.Add(text);
            s.Rig.Host.Step();
            if (++frames > 60 * 20) throw new InvalidOperationException("The replay did not end.");
        }
        return frames;
    }

    /// <summary>
    /// The stored progress and the last shown state agree, so there is no replay. At step 3 the bar
    /// of row 2 is full and that of row 3 is empty, while the header carries the 2 tokens collected
    /// towards step 3.
    /// </summary>
    [Fact]
    public void With_nothing_new_it_shows_the_state_at_once_with_close_and_no_skip()
    {
        using var s = new SeasonRig(step: 3, tokens: 2, tutorialShown: false);
        Open(s);
        s.Rig.Host.StepFrames(10);
        var screen = s.Screen;
        Assert.False(screen.UpdateTween.IsActive);
        Assert.True(screen.InputEnabled);
        Assert.True(Shown(s, "BattlePassClose"));
        Assert.False(Shown(s, "BattlePassSkip"));
        Assert.Equal("3", screen._currentStepArea.StepNumberText!.Content);
        Assert.Equal("2/" + s.Manager.GetRequiredTokensToCompleteStep(3), screen._currentStepArea.ProgressText!.Content);
        Assert.Equal(UIBattlePassStep._barFillMax, screen.GetUIBattlePassStep(2)!.BarFill!.FillAmount, 3);
        Assert.Equal(UIBattlePassStep._barFillMin, screen.GetUIBattlePassStep(3)!.BarFill!.FillAmount, 3);
        Assert.Equal(20, screen.Rows.Count);
    }

    /// <summary>
    /// The tokens cover steps 3 and 4 exactly, with 1 left over, so the manager is at step 5 before
    /// the screen opens. The header must still pass through 3, 4 and 5. Rows 3 and 4 then become
    /// claimable and row 5 does not.
    /// </summary>
    [Fact]
    public void Two_steps_gained_fill_the_header_twice_then_scroll_and_open_the_new_claims()
    {
        using var s = new SeasonRig(step: 3, tutorialShown: false);
        var manager = s.Manager;
        manager.AddTokens(manager.GetRequiredTokensToCompleteStep(3) + manager.GetRequiredTokensToCompleteStep(4) + 1);
        Assert.Equal(5, manager.CurrentStep);
        Open(s);
        var screen = s.Screen;
        s.Rig.Host.StepFrames(5);
        Assert.True(screen.UpdateTween.IsActive);
        Assert.False(screen.InputEnabled);
        Assert.True(Shown(s, "BattlePassSkip"));
        Assert.False(Shown(s, "BattlePassClose"));
        var steps = new List<string>();
        UntilReplayEnds(s, steps);
        Assert.Equal(["3", "4", "5"], steps);
        Assert.True(screen.InputEnabled);
        Assert.True(Shown(s, "BattlePassClose"));
        Assert.Equal("1/" + manager.GetRequiredTokensToCompleteStep(5), screen._currentStepArea.ProgressText!.Content);
        foreach (var row in new[] { 3, 4 })
        {
            Assert.Equal(UIBattlePassStep._barFillMax, screen.GetUIBattlePassStep(row)!.BarFill!.FillAmount, 3);
            Assert.True(Shown(s, "ClaimButton_" + row + "_Free"));
        }
        Assert.False(Shown(s, "ClaimButton_5_Free"));
        // The recorded snapshot now equals the manager's state, so opening the screen again would
        // have nothing to replay.
        Assert.Equal(manager.GetSnapshot(), RecordJson.Deserialize<BattlePassSnapshot>(PreferenceHelper.Get(UIBattlePassScreen.RECORDED_INFO_PREF_KEY, "")).Value);
    }

    [Fact]
    public void Skip_plays_the_rest_of_the_replay_three_times_faster()
    {
        // Each run uses its own rig and starts counting when the skip button appears, so both
        // counts cover the same stretch.
        int Replay(bool skip)
        {
            using var s = new SeasonRig(step: 3, tutorialShown: false);
            var manager = s.Manager;
            manager.AddTokens(manager.GetRequiredTokensToCompleteStep(3) + manager.GetRequiredTokensToCompleteStep(4) + 1);
            Open(s);
            s.Rig.Host.StepUntil(() => Shown(s, "BattlePassSkip"), 60, "the skip button");
            if (skip) s.Press("BattlePassSkip");
            return UntilReplayEnds(s);
        }
        int normal = Replay(false), skipped = Replay(true);
        // The margin allows for whole frames and for the part played before the speed-up takes
        // hold. If the normal replay takes 300 frames, the skipped one may take 94 to 110.
        Assert.InRange(skipped, normal / 3 - 6, normal / 3 + 10);
    }

    /// <summary>
    /// Step 20 is past the last of the 20 rows, so tokens go to the bank. Two bank steps at 100
    /// coins each must show as 0, 100 and 200 in turn, not as one jump. The list ends at position
    /// 0, its bottom, and the header shows the coins per bank step in place of a step number.
    /// </summary>
    [Fact]
    public void Two_bank_steps_after_the_last_row_scroll_to_the_bank_and_send_two_coin_piles()
    {
        using var s = new SeasonRig(step: 20, tutorialShown: false);
        var manager = s.Manager;
        Assert.True(manager.AllStepsCompleted);
        Assert.Equal(0, manager.CurrentBankCoinCount);
        manager.AddTokens(2 * manager.BonusBankRequiredTokensForIncreaseCoins);
        Open(s);
        var screen = s.Screen;
        // Piles may appear and vanish between frames, so the world is searched on each frame and
        // the set keeps every pile once.
        var piles = new HashSet<UIFlyingCoins>();
        var texts = new List<string>();
        var bankText = screen._battlePassBonusBank!.CoinStorageText!;
        for (int frame = 0; frame < 60 * 8; frame++)
        {
            var found = new List<UIFlyingCoins>();
            s.World.FindAllOfType(found);
            foreach (var p in found) piles.Add(p);
            if (texts.Count == 0 || texts[^1] != bankText.Content) texts.Add(bankText.Content);
            s.Rig.Host.Step();
        }
        Assert.False(screen.UpdateTween.IsActive);
        Assert.NotEmpty(piles);
        Assert.Equal(["0 / 2,000<br>Coins", "100 / 2,000<br>Coins", "200 / 2,000<br>Coins"], texts);
        Assert.Equal(0f, screen.ScrollRect!.VerticalNormalizedPosition, 2);
        Assert.False(screen._currentStepArea.StepNumberText!.Node.Parent!.ActiveSelf);
        Assert.Equal("100", screen._currentStepArea.CoinText!.Content);
    }

    /// <summary>
    /// Row 0's free reward is coins alone and shows its icon and amount. Row 3's has two parts, so
    /// the view shows a chest without an amount, and pressing it opens a panel that lists both and
    /// later closes by itself.
    /// </summary>
    [Fact]
    public void A_chest_hides_the_amount_and_a_single_reward_shows_its_own()
    {
        using var s = new SeasonRig(step: 3, tutorialShown: false);
        var screen = s.Screen;
        var coins = screen.GetUIBattlePassStep(0)!.NormalRewardView!;
        var chest = screen.GetUIBattlePassStep(3)!.NormalRewardView!;
        Assert.Equal(("+50", true), (coins.AmountText!.Content, coins.AmountText.Node.ActiveSelf));
        Assert.Same(s.Manager.CoinSprite, coins.IconImage!.Sprite);
        Assert.False(chest.AmountText!.Node.ActiveSelf);
        Assert.Same(s.Manager.NormalChestSprite, chest.IconImage!.Sprite);

        Open(s);
        s.Rig.Host.StepFor(1f);
        s.Press("RewardInfo_3_Free");
        s.Rig.Host.StepFrames(5);
        var info = screen.UIBattlePassRewardsInfo!;
        // Five frames may fall inside the opening animation, so Opening is accepted as Opened.
        Assert.Equal(UIElementStatus.Opened, info.Status == UIElementStatus.Opening ? UIElementStatus.Opened : info.Status);
        Assert.Equal(2, info._rewards.GeneratedItems.Count(r => r.Node.ActiveSelf));
        s.Rig.Host.StepFor(1.5f);
        Assert.Equal(UIElementStatus.Closed, info.Status);
    }

    [Fact]
    public void A_single_premium_reward_without_the_ticket_refuses_with_the_toast()
    {
        using var s = new SeasonRig(step: 3, tutorialShown: false);
        Open(s);
        s.Rig.Host.StepFor(1f);
        s.Press("RewardInfo_0_Premium");
        Assert.Equal("Activate <color=green>Vorovada Daza</color> to get extra rewards.", s.Toast);
    }

    /// <summary>
    /// The coins are added at the press itself, before the flying reward arrives. The button and
    /// the claimed mark are checked a second later, when the animation has had time to finish.
    /// </summary>
    [Fact]
    public void A_claim_grants_the_reward_flies_it_up_and_closes_its_button()
    {
        using var s = new SeasonRig(step: 3, tutorialShown: false);
        int coins = VexoCoins.CoinsData;
        Open(s);
        s.Rig.Host.StepFor(1f);
        s.Press("ClaimButton_1_Free");
        Assert.Equal(coins + 75, VexoCoins.CoinsData);
        Assert.True(s.Manager.HasRewardBeenClaimed(1, false));
        var flying = new List<UIFlyingReward>();
        s.World.FindAllOfType(flying);
        Assert.Contains(flying, f => f.Node.ActiveInHierarchy);
        s.Rig.Host.StepFor(1f);
        Assert.False(Shown(s, "ClaimButton_1_Free"));
        Assert.True(s.Screen.GetUIBattlePassStep(1)!.NormalRewardView!.ClaimedVisuals!.ActiveSelf);
    }

    /// <summary>
    /// The screen is never opened here: the outdated snapshot has already been replaced by the
    /// manager's current one once the rig is up, so no replay starts from another season's
    /// progress.
    /// </summary>
    [Fact]
    public void A_stored_snapshot_of_a_past_season_is_replaced()
    {
        var old = new BattlePassSnapshot(7, 1, false, 19, 5, 0, 2000, 10, 100, new DateTime(2025, 12, 31, 23, 59, 59), 3);
        using var s = new SeasonRig(step: 3, stored: store => store.SetString(UIBattlePassScreen.RECORDED_INFO_PREF_KEY, RecordJson.Serialize(old)));
        Assert.Equal(s.Manager.GetSnapshot(), s.Screen.LastVisibleInfo);
    }
}
