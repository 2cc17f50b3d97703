/*
 * Checks VexoBattlePassManager from its first load to the end of a season, against the remote
 * config that Remote builds. Each test starts on the constructor's fresh fixture, seeds stored
 * progress with Running where it needs some, and only then calls Manager, because the manager
 * picks up its state from the preferences as it loads. Tests move time by advancing the fixture's
 * clock, and Home then gives the manager the moment to end or start a season. Results are read
 * back from the manager, the preferences, the analytics events and the lists filled by the event
 * handlers.
 */
using BusPark.Engine;
using BusPark.Engine.Services;
using BusPark.Game.Economy;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Services;
using BusPark.Game.Tests.Services;

namespace BusPark.Game.Tests.Economy;

/// <summary>The season-pass manager on a scripted clock, over a four-row season (tokens 0, 5, 5, 5) ending in a year.</summary>
[Collection("Statics")]
public sealed class BattlePassManagerTests : IDisposable
{
    /// <summary>
    /// Advancing the clock by End minus SdkFixture.Start lands exactly on this instant, which
    /// already counts as over: one second earlier the season still runs.
    /// </summary>
    static readonly DateTime End = SdkFixture.Start.AddDays(365);

    /// <summary>
    /// The config value is JSON text held inside a JSON string, so it goes through Serialize to be
    /// escaped. T on row n is the token count that step n needs. F and P hold the free and premium
    /// rewards: the first number is coins and the second is minutes of infinite lives, so
    /// "30,30,0,..." on row 2 grants 30 coins and 30 minutes. The 1 in third place on row 1's P
    /// gives one booster.
    /// </summary>
    static string Remote(int bankMax = 5000) => "{\"BATTLE_PASS_CONFIG\": " + System.Text.Json.JsonSerializer.Serialize(
        "{\"UnlockLevel\": 5, \"BonusBankTokensPerStep\": 10, \"BonusBankCoinsPerStep\": 100, \"BonusBankMaxCoins\": " + bankMax
        + ", \"ExtraLifeCapacity\": 2, \"TokensPerHardLevel\": 2, \"TokensPerSuperHardLevel\": 3, \"Season\": {\"SeasonNo\": 1, \"EndDate\": {\"_dateTime\": \""
        + End.ToString(SerializableDateTime.Format, System.Globalization.CultureInfo.InvariantCulture) + "\"}, \"StepsSmall\": ["
        + "{\"T\": 0, \"F\": \"10,0,0,0,0,0,0,0\", \"P\": \"100,0,0,0,0,0,0,0\"},"
        + "{\"T\": 5, \"F\": \"20,0,0,0,0,0,0,0\", \"P\": \"200,0,1,0,0,0,0,0\"},"
        + "{\"T\": 5, \"F\": \"30,30,0,0,0,0,0,0\", \"P\": \"300,0,0,0,0,0,0,0\"},"
        + "{\"T\": 5, \"F\": \"40,0,0,0,0,0,0,0\", \"P\": \"400,0,0,0,0,0,0,0\"}]}}") + "}";

    readonly SdkFixture _f;
    /// <summary>
    /// One entry per status change, so an unchanged count after a call proves that the call raised
    /// nothing.
    /// </summary>
    readonly List<(BattlePassSnapshot Old, BattlePassSnapshot New)> _changes = [];
    readonly List<(int, RewardData)> _expired = [];
    int _started;

    /// <summary>
    /// xUnit builds a new instance for each test case, so these static values are set again before
    /// each one. Level 10 lies above the unlock level of 5, which keeps the season open unless a
    /// test lowers it. Coins start at 0 so that the balance afterwards equals exactly what was
    /// granted.
    /// </summary>
    public BattlePassManagerTests()
    {
        _f = new SdkFixture(Remote()).Boot_();
        TimeManager.DeviceClock = _f.Clock;
        LevelManager.InfiniteLevelNumber = 10;
        VexoCoins.CoinsData = 0;
        EventManager.OnBattlePassManagerStatusChanged += (o, n) => _changes.Add((o, n));
        EventManager.OnBattlePassSeasonExpired += e => _expired.Add(e);
        EventManager.OnBattlePassSeasonStarted += () => _started++;
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Stored progress and the player's level must be in place before this call, since loading can
    /// already start a season. The host step lets the new component run its start-up before the
    /// caller reads it.
    /// </summary>
    VexoBattlePassManager Manager()
    {
        var manager = _f.Host.World.CreateNode("BattlePass").AddComponent<VexoBattlePassManager>();
        _f.Host.Step();
        return manager;
    }

    /// <summary>Stores a running season-1 state as a previous run would have left it.</summary>
    static void Running(int step, int tokens, bool ticket = false, int bank = 0, long free = 0, long premium = 0)
    {
        // The record carries only the number. It matches the configured season, so the end date
        // and the rows come from the config, and these seasons still end at End.
        PreferenceHelper.Set("BATTLE_PASS_RECORDED_SEASON", "{\"SeasonNo\":1}");
        PreferenceHelper.Set("BATTLE_PASS_STEP", step);
        PreferenceHelper.Set("BATTLE_PASS_TOKEN_COUNT", tokens);
        PreferenceHelper.Set("BATTLE_PASS_TICKET_PURCHASED", ticket);
        PreferenceHelper.Set("BATTLE_PASS_BANK_COIN_COUNT", bank);
        // Both masks use bit n for row n: 1 means row 0 is claimed, 4 means row 2 is.
        PreferenceHelper.Set("BATTLE_PASS_CLAIMED_NORMAL_REWARDS", free);
        PreferenceHelper.Set("BATTLE_PASS_CLAIMED_PREMIUM_REWARDS", premium);
    }

    IEnumerable<AnalyticsEvent> Custom(string name) => _f.Custom(name);

    /// <summary>
    /// First throws when the key is absent, so an event that lacks an expected parameter fails the
    /// test instead of comparing an empty text.
    /// </summary>
    static string Param(AnalyticsEvent e, string key) => e.Params!.Values.First(v => v.Key == key).ToString();

    List<AnalyticsEvent> Coins() => _f.Analytics.Events.Where(e => e.Kind == AnalyticsEventKind.Transaction && e.Name == "Coin").ToList();

    /// <summary>
    /// The manager acts on a passed end date or a waiting season when the home state arrives. The
    /// host step after it lets work due in the next frame finish.
    /// </summary>
    void Home()
    {
        EventManager.RaiseOnGameStateChanged(GameState.Home);
        _f.Host.Step();
    }

    /// <summary>
    /// Row 0 needs 0 tokens, so a new season begins at step 1 with that row already reached, and
    /// MaxStep is 3, the index of the last of four rows. The reported start date is the first day
    /// of the month in which the season ends. The last completed number must be stored as -1,
    /// because the fallback of 0 would fail the check.
    /// </summary>
    [Fact]
    public void A_first_load_starts_the_configured_season_at_step_one()
    {
        var m = Manager();
        Assert.True(m.HasActiveSeasonAndUnlocked);
        Assert.Equal((1, 0, 3, 1), (m.CurrentStep, m.CurrentTokenCount, m.MaxStep, _started));
        var e = Assert.Single(Custom("BattlePassSeasonStarted"));
        Assert.Equal(("1", "1", "3"), (Param(e, "tier"), Param(e, "battle_pass_no"), Param(e, "total_steps")));
        Assert.Equal((End.ToString("yyyy-MM-01"), End.ToString("yyyy-MM-dd")), (Param(e, "battle_pass_start_date"), Param(e, "battle_pass_finish_date")));
        Assert.Contains("\"SeasonNo\":1", PreferenceHelper.Get("BATTLE_PASS_RECORDED_SEASON", ""));
        Assert.Equal(-1, PreferenceHelper.Get("LAST_COMPLETED_SEASON_NO", 0));
    }

    /// <summary>
    /// Each step needs 5 tokens. From step 1 with 4 tokens, adding 7 gives 11: 5 finish step 1, 5
    /// finish step 2, and 1 stays on step 3. Adding 4 more finishes step 3 and moves to step 4, one
    /// past MaxStep, which is how a completed season is told apart. Two calls raise two changes,
    /// however many steps each one crosses. Without the ticket the claimable count is the four free
    /// rewards.
    /// </summary>
    [Fact]
    public void Tokens_carry_over_several_steps_and_stop_at_the_last()
    {
        Running(step: 1, tokens: 4);
        var m = Manager();
        Assert.Equal(0, _started);
        m.AddTokens(7);
        Assert.Equal((3, 1), (m.CurrentStep, m.CurrentTokenCount));
        Assert.Equal(["2", "3"], Custom("BattlePassStepUnlocked").Select(e => Param(e, "tier")));
        m.AddTokens(4);
        Assert.Equal((4, 0, 0), (m.CurrentStep, m.CurrentTokenCount, m.CurrentBankCoinCount));
        Assert.True(m.AllStepsCompleted);
        Assert.Equal(2, _changes.Count);
        Assert.Equal((1, 4), (_changes[0].Old.CurrentStep, _changes[0].Old.CurrentTokenCount));
        Assert.Equal((4, 4), (PreferenceHelper.Get("BATTLE_PASS_STEP", 0), _changes[^1].New.ClaimableRewardCount));
    }

    /// <summary>
    /// 25 tokens are two bank steps of 10, worth 200 coins, but only 50 fit between 4,950 and the
    /// limit of 5,000. The other 150 coins and the 5 spare tokens are dropped. Once the bank is
    /// full, more tokens raise neither a change nor a second analytics event.
    /// </summary>
    [Fact]
    public void The_bank_fills_to_its_limit_drops_the_rest_and_then_ignores_tokens()
    {
        Running(step: 4, tokens: 0, bank: 4950);
        var m = Manager();
        m.AddTokens(25);
        Assert.Equal((5000, 0), (m.CurrentBankCoinCount, m.CurrentTokenCount));
        Assert.True(m.IsBonusBankFull);
        Assert.Single(Custom("BattlePassBonusBankIsFull"));
        Assert.Single(_changes);
        m.AddTokens(5);
        Assert.Single(_changes);
        Assert.Single(Custom("BattlePassBonusBankIsFull"));
    }

    /// <summary>
    /// 3 stored plus 25 new tokens make 28: two bank steps pay 200 coins and 8 tokens stay for the
    /// next one.
    /// </summary>
    [Fact]
    public void Bank_steps_keep_the_remainder_below_the_limit()
    {
        Running(step: 4, tokens: 3);
        var m = Manager();
        m.AddTokens(25);
        Assert.Equal((200, 8), (m.CurrentBankCoinCount, m.CurrentTokenCount));
        Assert.Empty(Custom("BattlePassBonusBankIsFull"));
    }

    /// <summary>
    /// A row can be claimed once its index is below the current step. At step 2 with 2 of 5 tokens,
    /// row 1 is open, row 2 answers "3 more tickets", and row 3, beyond the step in progress, gets
    /// no count. Free and premium claims are tracked apart, so a premium bit of 1 blocks only row
    /// 0's premium reward.
    /// </summary>
    [Theory]
    [InlineData(10, 2, false, 0L, 0L, 0, false, true, "Reward can be claimed.")]
    [InlineData(10, 2, false, 0L, 0L, 0, true, false, "Activate <color=green>Vorovada Daza</color> to get extra rewards.")]
    [InlineData(10, 2, true, 0L, 0L, 0, true, true, "Reward can be claimed.")]
    [InlineData(10, 2, true, 0L, 1L, 0, true, false, "Already Claimed")]
    [InlineData(10, 2, false, 1L, 0L, 0, false, false, "Already Claimed")]
    [InlineData(10, 2, false, 0L, 0L, -1, false, false, "Invalid step.")]
    [InlineData(10, 2, false, 0L, 0L, 3, false, false, "More tickets required.")]
    [InlineData(10, 2, false, 0L, 0L, 2, false, false, "3 more tickets required.")]
    [InlineData(10, 2, false, 0L, 0L, 1, false, true, "Reward can be claimed.")]
    [InlineData(10, 1, false, 0L, 0L, 1, false, false, "1 more ticket required.")]
    [InlineData(4, 2, false, 0L, 0L, 0, false, false, "Vorovada Daza is locked.")]
    public void Claims_answer_in_the_order_of_their_checks(int level, int step, bool ticket, long free, long premium, int claim, bool isPremium, bool ok, string message)
    {
        // The level is changed only after the manager has loaded, so the season is already running
        // when the locked case at level 4 is asked.
        Running(step, tokens: step == 1 ? 4 : 2, ticket: ticket, free: free, premium: premium);
        var m = Manager();
        LevelManager.InfiniteLevelNumber = level;
        Assert.Equal(ok, m.CanClaimReward(claim, isPremium, out var text));
        Assert.Equal(message, text);
    }

    /// <summary>
    /// No home state is raised here, so the end has not been processed and the stored progress is
    /// still present. The refusals therefore come from comparing the clock with the end date on
    /// each call.
    /// </summary>
    [Fact]
    public void An_expired_season_refuses_claims_and_the_ticket()
    {
        Running(step: 2, tokens: 0);
        var m = Manager();
        _f.Clock.Advance(End - SdkFixture.Start);
        Assert.False(m.CanClaimReward(0, false, out var claim));
        Assert.Equal("The current season is no longer active.", claim);
        Assert.False(m.TryMarkAsTicketPurchased("shop", out var ticket));
        Assert.Equal("The current season is no longer active, and the Vorovada Daza cannot be purchased.", ticket);
    }

    /// <summary>
    /// Step 3 with the ticket reaches rows 0 to 2 in both columns, which makes 6 claimable rewards,
    /// and two claims leave 4. Claiming row 2 sets bit 2, stored as 4. A repeated claim is refused.
    /// </summary>
    [Fact]
    public void A_claim_grants_the_row_sets_its_bit_and_reports()
    {
        Running(step: 3, tokens: 0, ticket: true);
        var m = Manager();
        Assert.Equal(6, m.GetClaimableRewardCount());
        Assert.True(m.TryClaimReward(2, false, out var message));
        Assert.Equal("Reward claimed successfully!", message);
        Assert.Equal(30, VexoCoins.CoinsData);
        Assert.Equal(("Vorovada Daza - User Claim", 30), (Coins()[^1].Source, Coins()[^1].Amount));
        Assert.Equal(30, VexoLives.PendingInfiniteLifeMinutes);
        Assert.Equal(4L, PreferenceHelper.Get("BATTLE_PASS_CLAIMED_NORMAL_REWARDS", 0L));
        Assert.True(m.TryClaimReward(1, true, out _));
        // Splitting on the property name and subtracting one counts its occurrences, so this
        // checks that row 1's premium reward holds exactly one booster entry.
        Assert.Equal(1, Engine.Json.RecordJson.Serialize(VexoSDK.BattlePassConfig!.Season.Steps[1].PremiumReward).Split("BoosterCount").Length - 1);
        Assert.Equal(["free", "paid"], Custom("BattlePassRewardClaimed").Select(e => Param(e, "reward_type")));
        Assert.Equal((6, 4), (_changes[0].Old.ClaimableRewardCount, _changes[^1].New.ClaimableRewardCount));
        Assert.False(m.TryClaimReward(2, false, out message));
        Assert.Equal("Already Claimed", message);
    }

    [Theory]
    [InlineData(false, true, "The Vorovada Daza has been successfully activated!")]
    [InlineData(true, false, "You have already purchased the Vorovada Daza.")]
    public void The_ticket_is_granted_once(bool held, bool ok, string message)
    {
        Running(step: 2, tokens: 0, ticket: held);
        var m = Manager();
        Assert.Equal(ok, m.TryMarkAsTicketPurchased("battle_pass_screen", out var text));
        Assert.Equal(message, text);
        Assert.True(m.HasPurchasedTicket);
        Assert.Equal(ok ? 1 : 0, Custom("BattlePassActivated").Count());
        if (ok) Assert.Equal(("battle_pass_screen", "false", "2"), (Param(Custom("BattlePassActivated").Single(), "source"),
            Param(Custom("BattlePassActivated").Single(), "consecutive_battle_pass_purchase"), Param(Custom("BattlePassActivated").Single(), "tier")));
    }

    [Fact]
    public void A_locked_player_cannot_buy_the_ticket()
    {
        Running(step: 2, tokens: 0);
        var m = Manager();
        LevelManager.InfiniteLevelNumber = 3;
        Assert.False(m.TryMarkAsTicketPurchased("shop", out var text));
        Assert.Equal("The Vorovada Daza is locked and cannot be purchased.", text);
    }

    /// <summary>
    /// The ticket adds the configured 2 to the normal limit of 5 and also fills the lives up, from
    /// 2 to 7. Ending the season takes the extra capacity back to 0.
    /// </summary>
    [Fact]
    public void The_ticket_lifts_the_hearts_to_seven_and_the_end_takes_the_extra_away()
    {
        VexoLives.HeartsData = 2;
        var lives = _f.Host.World.CreateNode("Lives").AddComponent<VexoLives>();
        _f.Host.Step();
        var m = Manager();
        Assert.True(m.TryMarkAsTicketPurchased("out_of_lives_offer", out _));
        Assert.Equal((7, 7, 2), (VexoLives.MaxHearts, lives.RemainingLifeCount, VexoLives.ExtraMaxHearts));
        _f.Clock.Advance(End - SdkFixture.Start);
        Home();
        Assert.Equal((0, 5), (VexoLives.ExtraMaxHearts, VexoLives.MaxHearts));
    }

    /// <summary>
    /// Row 0's free reward is already claimed. Without the ticket, rows 1 and 2 give 20 + 30 = 50
    /// coins and the bank pays nothing. With it, the premium rewards add 100 + 200 + 300, which
    /// makes 650, plus one booster, and the bank's 300 is paid as a separate transaction.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 50, 0)]
    [InlineData(true, 300, 650, 1)]
    public void The_end_pays_the_bank_to_ticket_holders_and_grants_every_reached_unclaimed_reward(bool ticket, int payout, int autoCoins, int balloons)
    {
        Running(step: 3, tokens: 2, ticket: ticket, bank: 300, free: 1);
        var m = Manager();
        _f.Clock.Advance(End - SdkFixture.Start - TimeSpan.FromSeconds(1));
        Home();
        Assert.Empty(_expired);
        _f.Clock.Advance(TimeSpan.FromSeconds(1));
        // The end date has now been reached, but during gameplay the season stays open however
        // many frames pass. Only the home state ends it.
        EventManager.RaiseOnGameStateChanged(GameState.Gameplay);
        _f.Host.StepFrames(3);
        Assert.Empty(_expired);
        Home();
        var (paid, total) = Assert.Single(_expired);
        Assert.Equal((payout, autoCoins, 30), (paid, total.Coins, total.InfiniteLifeMinutes));
        Assert.Equal(balloons, total.Boosters!.Sum(b => b.BoosterCount));
        Assert.Equal(payout + autoCoins, VexoCoins.CoinsData);
        Assert.Equal(ticket ? ["Vorovada Daza - Bonus Bank", "Vorovada Daza - Auto Claim"] : ["Vorovada Daza - Auto Claim"], Coins().Select(c => c.Source));
        // The bank event is sent without the ticket too, with an amount of 0.
        var bank = Assert.Single(Custom("BattlePassBonusBankClaimed"));
        Assert.Equal(("3", payout.ToString(), ticket ? "true" : "false"), (Param(bank, "tier"), Param(bank, "amount"), Param(bank, "golden_ticket_activated")));
        Assert.Single(Custom("BattlePassSeasonEnd"));
        Assert.Equal(1, PreferenceHelper.Get("LAST_COMPLETED_SEASON_NO", 0));
        // The fallback is the opposite of the expected value, so a key that was never written
        // fails the check.
        Assert.Equal(ticket, PreferenceHelper.Get("BATTLE_PASS_TICKET_PURCHASED_LAST", !ticket));
        foreach (var key in new[] { "BATTLE_PASS_RECORDED_SEASON", "BATTLE_PASS_STEP", "BATTLE_PASS_TOKEN_COUNT", "BATTLE_PASS_TICKET_PURCHASED",
                     "BATTLE_PASS_BANK_COIN_COUNT", "BATTLE_PASS_CLAIMED_NORMAL_REWARDS", "BATTLE_PASS_CLAIMED_PREMIUM_REWARDS" })
            Assert.False(PreferenceHelper.HasKey(key), key);
        Assert.False(m.HasReadyActiveSeason);
        Assert.Equal((0, 0, ""), (m.CurrentStep, m.MaxStep, m.TimeLeftAsString));
    }

    /// <summary>
    /// Turning the clock back makes the end date lie ahead again, yet the season must stay closed.
    /// The second manager repeats the check with nothing but the stored state to go by, so
    /// completion has to survive a restart.
    /// </summary>
    [Fact]
    public void A_completed_season_never_restarts_also_after_the_clock_goes_back()
    {
        Running(step: 2, tokens: 0);
        var m = Manager();
        _f.Clock.Advance(End - SdkFixture.Start);
        Home();
        Assert.Single(_expired);
        _f.Clock.Advance(-(End - SdkFixture.Start));
        Home();
        _f.Host.StepFrames(3);
        Assert.Single(_expired);
        Assert.Equal(0, _started);
        Assert.False(m.HasReadyActiveSeason);
        m.Node.Destroy();
        _f.Host.Step();
        var again = Manager();
        Assert.False(again.HasActiveSeason);
        Assert.Equal(0, _started);
    }

    /// <summary>
    /// A season can be ready without being active: at level 4 it waits, and reaching level 5 starts
    /// it only when home is next raised. Starting raises no status change. At level 6, hardness 2
    /// gives 3 tokens and hardness 1 gives 2, which together are the 5 that step 1 needs.
    /// </summary>
    [Fact]
    public void Below_the_unlock_level_nothing_starts_until_home_at_the_level()
    {
        LevelManager.InfiniteLevelNumber = 4;
        var m = Manager();
        Assert.Equal((0, false, true), (_started, m.HasActiveSeason, m.HasReadyActiveSeason));
        Home();
        Assert.Equal(0, _started);
        LevelManager.InfiniteLevelNumber = 5;
        Home();
        Assert.Equal(1, _started);
        m.TryAddTokens();
        Assert.Empty(_changes);
        LevelManager.InfiniteLevelNumber = 6;
        LevelManager.CurrentLevelHardness = 2;
        m.TryAddTokens();
        Assert.Equal(3, m.CurrentTokenCount);
        LevelManager.CurrentLevelHardness = 1;
        EventManager.RaiseOnLevelCompleted();
        Assert.Equal((2, 0), (m.CurrentStep, m.CurrentTokenCount));
    }

    /// <summary>
    /// The step is held between 1 and MaxStep + 1, so 0 becomes 1 and 99 becomes 4. Tokens cannot
    /// fall below 0 and the bank stops at its configured 5,000. The clamped value is what reaches
    /// the preferences.
    /// </summary>
    [Fact]
    public void A_cloud_write_goes_through_the_clamping_setters()
    {
        Running(step: 3, tokens: 1);
        var m = Manager();
        VexoBattlePassManager.SetCurrentStepStatic(0);
        Assert.Equal((1, 1), (m.CurrentStep, PreferenceHelper.Get("BATTLE_PASS_STEP", 0)));
        VexoBattlePassManager.SetCurrentStepStatic(99);
        Assert.Equal(4, PreferenceHelper.Get("BATTLE_PASS_STEP", 0));
        VexoBattlePassManager.SetCurrentTokenCountStatic(-4);
        VexoBattlePassManager.SetCurrentBankCoinCountStatic(9000);
        Assert.Equal((0, 5000), (PreferenceHelper.Get("BATTLE_PASS_TOKEN_COUNT", 9), PreferenceHelper.Get("BATTLE_PASS_BANK_COIN_COUNT", 0)));
    }

    /// <summary>
    /// The old keys name the row and whether the reward is premium. Row 1 free becomes bit 1 (2) in
    /// the normal mask and row 2 premium becomes bit 2 (4) in the premium one. A false flag adds no
    /// bit but is deleted as well.
    /// </summary>
    [Fact]
    public void Older_per_step_flags_are_folded_into_the_masks_and_deleted()
    {
        Running(step: 3, tokens: 0);
        PreferenceHelper.Set("BATTLE_PASS_2_True_REWARD_TAKEN", true);
        PreferenceHelper.Set("BATTLE_PASS_0_False_REWARD_TAKEN", false);
        PreferenceHelper.Set("BATTLE_PASS_1_False_REWARD_TAKEN", true);
        var m = Manager();
        Assert.Equal((2L, 4L), (m.ClaimedNormalRewardsMask, m.ClaimedPremiumRewardsMask));
        Assert.Equal((2L, 4L), (PreferenceHelper.Get("BATTLE_PASS_CLAIMED_NORMAL_REWARDS", 0L), PreferenceHelper.Get("BATTLE_PASS_CLAIMED_PREMIUM_REWARDS", 0L)));
        Assert.False(PreferenceHelper.HasKey("BATTLE_PASS_2_True_REWARD_TAKEN"));
        Assert.False(PreferenceHelper.HasKey("BATTLE_PASS_0_False_REWARD_TAKEN"));
    }

    /// <summary>
    /// A damaged record must not cost the player the progress kept under the other keys. The
    /// manager logs one error, carries on without a season start and writes a readable record for
    /// season 1.
    /// </summary>
    [Fact]
    public void An_unreadable_recorded_season_counts_as_the_configured_one_and_keeps_the_progress()
    {
        Running(step: 3, tokens: 2);
        PreferenceHelper.Set("BATTLE_PASS_RECORDED_SEASON", "{not json");
        var m = Manager();
        Assert.Equal((3, 2, 0), (m.CurrentStep, m.CurrentTokenCount, _started));
        Assert.Single(_f.Log.Lines, l => l.Kind == LogKind.Error && l.Text.Contains("recorded season", StringComparison.Ordinal));
        Assert.Contains("\"SeasonNo\":1", PreferenceHelper.Get("BATTLE_PASS_RECORDED_SEASON", ""));
    }

    /// <summary>
    /// The recorded season keeps its own end date although the config already names season 1. The
    /// change takes two visits home: the first ends season 0 and leaves season 1 ready, the second
    /// starts it at step 1.
    /// </summary>
    [Fact]
    public void An_older_recorded_season_runs_until_its_own_end()
    {
        PreferenceHelper.Set("BATTLE_PASS_RECORDED_SEASON", "{\"SeasonNo\":0,\"EndDate\":{\"_dateTime\":\"" +
            SdkFixture.Start.AddDays(1).ToString(SerializableDateTime.Format, System.Globalization.CultureInfo.InvariantCulture) + "\"}}");
        PreferenceHelper.Set("BATTLE_PASS_STEP", 2);
        var m = Manager();
        Assert.Equal((0, 2, "1d 0h"), (m.ActiveSeason!.SeasonNo, m.CurrentStep, m.TimeLeftAsString));
        _f.Clock.Advance(TimeSpan.FromDays(1));
        Home();
        Assert.Single(_expired);
        Assert.True(m.HasReadyActiveSeason);
        Home();
        Assert.Equal((1, 1, 1), (_started, m.ActiveSeason!.SeasonNo, m.CurrentStep));
    }

    /// <summary>
    /// Only the two largest units appear: 90,061 seconds are 1d 1h 1m 1s and read "1d 1h". The flag
    /// drops a second part of zero, so 86,400 reads "1d" instead of "1d 0h". Below a minute there
    /// is one part, and 0 still gives "0s".
    /// </summary>
    [Theory]
    [InlineData(90061, false, "1d 1h")]
    [InlineData(90061, true, "1d 1h")]
    [InlineData(86400, true, "1d")]
    [InlineData(86400, false, "1d 0h")]
    [InlineData(3600, true, "1h")]
    [InlineData(3600, false, "1h 0m")]
    [InlineData(1800, true, "30m")]
    [InlineData(1830, true, "30m 30s")]
    [InlineData(59, false, "59s")]
    [InlineData(0, true, "0s")]
    public void Time_texts_have_two_parts_or_hide_a_zero_one(int seconds, bool hide, string text) =>
        Assert.Equal(text, VexoBattlePassManager.CreateTimeBasedString(seconds, hide));

    /// <summary>
    /// Each kind of reward present gives one row, and a reward with nothing in it gives null, not
    /// an empty list.
    /// </summary>
    [Fact]
    public void Reward_rows_list_coins_boosters_and_minutes()
    {
        var m = Manager();
        var rows = m.GetRewardContent(new RewardData { Coins = 2500, Boosters = [new(BoosterType.Sort, 2)], TimedBoosters = [], InfiniteLifeMinutes = 90 })!;
        Assert.Equal(["+2,500", "2x", "1h 30m"], rows.Select(r => r.Text));
        Assert.Null(m.GetRewardContent(new RewardData()));
    }
}
