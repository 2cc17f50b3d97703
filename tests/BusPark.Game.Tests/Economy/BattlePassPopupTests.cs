/*
 * Plays the season's start, end and ticket pop-ups in the real scene through SeasonRig, which
 * seeds the store and runs the game. Each test moves the clock or the game state, steps the host
 * long enough for the animations, and then reads pop-up status, texts and store keys. The end of a
 * season goes from the manager through the activity scheduler to the pop-up, whose content is kept
 * in the store until it has been shown. Purchases go through a scripted store whose answer is set
 * before the button is pressed.
 */
using BusPark.Content.Scenes;
using BusPark.Engine.Services;
using BusPark.Game.Economy;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Services;
using BusPark.Game.UI;

namespace BusPark.Game.Tests.Economy;

/// <summary>The season's pop-ups and the ticket offer in the shipped scene.</summary>
[Collection("Statics")]
public sealed class BattlePassPopupTests
{
    static readonly DateTime AfterTheEnd = new(2028, 1, 2, 0, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// Raises the bank limit above the 2,500 coins that the tests store. The limit in the shipped
    /// config is 2,000.
    /// </summary>
    const string BigBank = "{\"BATTLE_PASS_CONFIG\": {\"BonusBankMaxCoins\": 5000}}";

    /// <summary>
    /// The pop-ups can be inactive while closed, so the search has to include inactive nodes.
    /// </summary>
    static UIBattlePassSeasonCompleted Completed(SeasonRig s) => s.World.FindFirstOfType<UIBattlePassSeasonCompleted>(includeInactive: true)!;
    static UIPurchaseBattlePassTicketPopUp Ticket(SeasonRig s) => s.World.FindFirstOfType<UIPurchaseBattlePassTicketPopUp>(includeInactive: true)!;

    /// <summary>
    /// The season still ends and is recorded as completed. Only the report is left out, because a
    /// pop-up without coins or rewards would have nothing to show.
    /// </summary>
    [Fact]
    public void A_season_ending_with_nothing_to_report_queues_no_pop_up()
    {
        // Row 0's free reward claimed, no ticket: no bank payout and nothing left to grant.
        using var s = new SeasonRig(step: 1, stored: store => store.SetString("BATTLE_PASS_CLAIMED_NORMAL_REWARDS", "1"));
        s.Clock.UtcNow = AfterTheEnd;
        s.Rig.Host.StepFor(1f);
        Assert.False(s.Manager.HasActiveSeason);
        Assert.Equal(1, VexoBattlePassManager.GetLastCompletedSeasonNoStatic());
        Assert.False(ActivityScheduler.Instance!.IsWaiting(ActivityType.OpenUIBattlePassSeasonCompleted));
        Assert.Equal(UIElementStatus.Closed, Completed(s).Status);
    }

    /// <summary>
    /// Neither passing the end date during play nor winning the level may end the season or open
    /// the pop-up. Both wait until the home state is raised, so a player in a level is not
    /// interrupted.
    /// </summary>
    [Fact]
    public void An_end_passed_mid_level_waits_for_home_then_reports_the_bank_and_the_rewards()
    {
        using var s = new SeasonRig(step: 3, ticket: true, remote: BigBank,
            stored: store => store.SetInt("BATTLE_PASS_BANK_COIN_COUNT", 2500));
        s.Rig.Flow.StartLevel();
        s.Rig.StepUntilPlaying();
        s.Clock.UtcNow = AfterTheEnd;
        s.Rig.Host.StepFor(1f);
        Assert.True(s.Manager.ActiveSeason != null);
        Assert.Equal(UIElementStatus.Closed, Completed(s).Status);

        s.Rig.PlayToWin();
        s.Rig.Host.StepFor(1f);
        Assert.Equal(UIElementStatus.Closed, Completed(s).Status);
        EventManager.RaiseOnGameStateChanged(GameState.Home);
        s.Rig.Host.StepFor(1.5f);
        var popup = Completed(s);
        Assert.Equal(UIElementStatus.Opened, popup.Status);
        Assert.Equal("2,500 Coins", popup._bonusBankCoinsText!.Content);
        Assert.True(popup._bonusBankLayout!.ActiveSelf);
        // Rows 0 to 2, free and premium: 225 + 450 coins and row 2's premium timed booster.
        Assert.Equal(["+675", "15m"], popup._rewardsList.GeneratedItems.Where(r => r.Node.ActiveSelf).Select(r => r.Text!.Content));
        s.Press("SeasonCompletedAccept");
        s.Rig.Host.StepFor(1f);
        Assert.Equal(UIElementStatus.Closed, popup.Status);
    }

    /// <summary>
    /// The first rig ends the season but is disposed before home is reached, so the pop-up never
    /// opens. What it left in the store is copied into a second rig, which must open the same
    /// pop-up from those keys alone.
    /// </summary>
    [Fact]
    public void A_restart_before_the_pop_up_showed_keeps_its_content()
    {
        string coins = "", rewards = "", pending = "";
        using (var s = new SeasonRig(step: 3, ticket: true, remote: BigBank, stored: store => store.SetInt("BATTLE_PASS_BANK_COIN_COUNT", 2500)))
        {
            s.Rig.Flow.StartLevel();
            s.Rig.StepUntilPlaying();
            s.Clock.UtcNow = AfterTheEnd;
            // Out of lives counts as home for the end.
            EventManager.RaiseOnGameStateChanged(GameState.OutOfLives);
            s.Rig.Host.StepFor(0.5f);
            Assert.False(s.Manager.HasActiveSeason);
            // The values are copied out while the rig is alive, as the second rig starts with a
            // store of its own.
            var store = s.Rig.Boot.Store;
            coins = store.GetInt(UIBattlePassSeasonCompleted.PREFS_KEY_COINS).ToString(System.Globalization.CultureInfo.InvariantCulture);
            rewards = store.GetString(UIBattlePassSeasonCompleted.PREFS_KEY_REWARDS);
            pending = store.GetInt(UIBattlePassSeasonCompleted.PREFS_KEY_PENDING).ToString(System.Globalization.CultureInfo.InvariantCulture);
            // The scheduler has started the activity, which waits for home: its stored queue no longer holds it.
            Assert.DoesNotContain("OpenUIBattlePassSeasonCompleted", ActivityScheduler.WaitingActivitiesData);
        }
        // Confirms that the first run really stored 2,500 coins and a pending flag of 1 before the
        // same numbers are seeded below.
        Assert.Equal(("2500", "1"), (coins, pending));
        using var again = new SeasonRig(level: 6, running: false, remote: BigBank, stored: store =>
        {
            // With season 1 marked as completed, the second rig does not begin it afresh, so the
            // pop-up can only come from the pending keys.
            store.SetInt("LAST_COMPLETED_SEASON_NO", 1);
            store.SetInt(UIBattlePassSeasonCompleted.PREFS_KEY_COINS, 2500);
            store.SetString(UIBattlePassSeasonCompleted.PREFS_KEY_REWARDS, rewards);
            store.SetInt(UIBattlePassSeasonCompleted.PREFS_KEY_PENDING, 1);
        });
        again.Clock.UtcNow = AfterTheEnd;
        EventManager.RaiseOnGameStateChanged(GameState.Home);
        again.Rig.Host.StepFor(1.5f);
        var popup = Completed(again);
        Assert.Equal(UIElementStatus.Opened, popup.Status);
        Assert.Equal("2,500 Coins", popup._bonusBankCoinsText!.Content);
        // Showing the pop-up clears the pending flag, so a further start does not report the same
        // season again.
        Assert.Equal(0, again.Rig.Boot.Store.GetInt(UIBattlePassSeasonCompleted.PREFS_KEY_PENDING));
    }

    /// <summary>
    /// The activity is opened directly with its own tracker. At level 3 the pop-up has nothing to
    /// announce, but it must still complete the tracker, because that is how the caller learns that
    /// the activity is over.
    /// </summary>
    [Fact]
    public void The_season_start_activity_below_the_unlock_level_completes_without_showing()
    {
        using var s = new SeasonRig(level: 3);
        var started = s.World.FindFirstOfType<UIBattlePassSeasonStarted>(includeInactive: true)!;
        var tracker = new ActivityTracker();
        started.OpenActivity(tracker);
        s.Rig.Host.StepFor(0.5f);
        Assert.True(tracker.IsCompleted);
        Assert.Equal(UIElementStatus.Closed, started.Status);
    }

    /// <summary>
    /// With no running season stored and level 6 reached, loading starts one and its greeting is
    /// open as soon as the rig is ready. The tutorial stays queued until the greeting is accepted
    /// and has closed, so the two do not overlap.
    /// </summary>
    [Fact]
    public void A_new_season_is_greeted_at_home_before_its_tutorial()
    {
        using var s = new SeasonRig(level: 6, tutorialShown: false, running: false);
        var started = s.World.FindFirstOfType<UIBattlePassSeasonStarted>(includeInactive: true)!;
        Assert.Equal(UIElementStatus.Opened, started.Status);
        Assert.Equal("2 x", started.HardPrize!.Content);
        Assert.True(ActivityScheduler.Instance!.IsWaiting(ActivityType.StartBattlePassTutorial));
        s.Press("SeasonStartedAccept");
        s.Rig.Host.StepFor(1f);
        Assert.Equal(UIElementStatus.Closed, started.Status);
        Assert.True(s.World.FindFirstOfType<BattlePassTutorialController>()!.IsGuiding);
    }

    /// <summary>
    /// Both answers take the same path: home button, season screen, activate button, ticket pop-up,
    /// purchase. Buying closes the pop-up, hides the home offer and lifts the hearts from 5 to 7.
    /// Cancelling leaves the pop-up and the offer in place, the hearts at 5 and no activation
    /// event.
    /// </summary>
    [Theory]
    [InlineData(PurchaseStatus.Purchased)]
    [InlineData(PurchaseStatus.Cancelled)]
    public void The_ticket_bought_or_cancelled_through_the_store(PurchaseStatus answer)
    {
        using var s = new SeasonRig(step: 3, tutorialShown: false);
        ((ScriptedStore)VexoSDK.Publisher!.Store).Answer = answer;
        var offer = s.World.FindFirstOfType<UIBoardingPassOffer>(includeInactive: true)!;
        Assert.True(offer.IsVisible);
        s.Press("BattlePassButton");
        s.Rig.Host.StepFor(1f);
        s.Press("BattlePassActivateButton");
        s.Rig.Host.StepFor(0.5f);
        var ticket = Ticket(s);
        Assert.Equal((UIElementStatus.Opened, "battle_pass_screen"), (ticket.Status, ticket.OpenSource));
        s.Press("TicketPurchaseButton");
        s.Rig.Host.StepFor(1f);
        bool bought = answer == PurchaseStatus.Purchased;
        Assert.Equal(bought, s.Manager.HasPurchasedTicket);
        Assert.Equal(bought ? UIElementStatus.Closed : UIElementStatus.Opened, ticket.Status);
        Assert.Equal(bought ? "The Vorovada Daza has been successfully activated!" : VexoSDK.PurchaseCancelledText, VexoPopupExtension.instance!.popUpText!.Content);
        Assert.Equal(bought ? 7 : 5, VexoLives.MaxHearts);
        Assert.Equal(bought ? 7 : 5, VexoLives.Instance!.RemainingLifeCount);
        Assert.Equal(!bought, offer.IsVisible);
        var activated = s.Rig.Boot.Custom("BattlePassActivated").ToList();
        Assert.Equal(bought ? 1 : 0, activated.Count);
        // The rest concerns only an owned ticket, so the cancelled case ends here.
        if (!bought) return;
        // The source in the event must match the place the pop-up was opened from, which ties the
        // purchase to the screen that led to it.
        activated[0].Params!.TryGet("source", out var source);
        Assert.Equal("battle_pass_screen", source.Text);
        // Taken: the offer closes again as soon as it opens.
        ticket.OpenFromShop();
        s.Rig.Host.StepFor(0.5f);
        Assert.Equal(UIElementStatus.Closed, ticket.Status);
    }

    /// <summary>
    /// Buying the ticket on the fail screen also rescues the level: the screen closes and the level
    /// runs again. The coin count taken before the failure must be unchanged, which shows that
    /// continuing was not charged.
    /// </summary>
    [Fact]
    public void The_ticket_bought_from_the_fail_screens_carousel_continues_the_level_free()
    {
        using var s = new SeasonRig(step: 3, tutorialShown: false);
        s.Rig.Flow.StartLevel();
        var level = s.Rig.StepUntilPlaying();
        int coins = VexoCoins.CoinsData;
        GameStateManager.FailLevelWithOffer(new FailOffer(FailReason.NotEnoughParkArea, 1, 0, 0, 0, 0, 0, 0));
        // The wait adds up the screen's own delay and durations plus half a second, so it follows
        // along when those constants change.
        s.Rig.Host.StepFor(FailScreen.OpenDelay + FailScreen.OpenDuration + FailScreen.PackOpenDuration + 0.5f);
        var fail = s.Rig.Fail;
        Assert.True(fail.IsShown);
        Assert.Equal(2, fail.ScrollController!.activeButtons.Count);
        Assert.True(fail.ScrollController.IsAutoScrolling);
        // The carousel moves by itself between its two offers, so the ticket's entry is brought
        // into place before it is pressed.
        fail.ScrollController.ScrollTo(fail.TicketOffer!.Node.GetComponent<Engine.UI.UIRect>()!);
        s.Rig.Host.StepFor(1f);
        s.Press("BattlePassFailOffer");
        s.Rig.Host.StepFor(0.5f);
        Assert.Equal("out_of_lives_offer", Ticket(s).OpenSource);
        s.Press("TicketPurchaseButton");
        s.Rig.Host.StepFor(1f);
        Assert.True(s.Manager.HasPurchasedTicket);
        Assert.False(fail.IsShown);
        Assert.Equal(GameStatus.Running, level.GameStatus);
        Assert.Equal(coins, VexoCoins.CoinsData);
    }
}
