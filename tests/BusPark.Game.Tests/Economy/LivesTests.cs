/*
 * Checks how hearts refill, how infinite lives stack and what a start settles from the last
 * session. The lives keep their state in static stored data, so a test writes that data, moves the
 * fixture's clock and only then creates the component, whose start works out the time away. Away
 * prepares such a session, and Lives creates the component and steps one frame to let it start.
 * Destroying it and creating another stands for closing and reopening the app.
 */
using BusPark.Engine.Services;
using BusPark.Engine.UI;
using BusPark.Game.Economy;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Tests.Services;

namespace BusPark.Game.Tests.Economy;

/// <summary>The lives on a scripted clock whose time service answers seven minutes behind the device.</summary>
[Collection("Statics")]
public sealed class LivesTests : IDisposable
{
    readonly SdkFixture _f = new SdkFixture().Boot_();

    public LivesTests()
    {
        // The scripted clock must be in place before the response arrives, because the offset is
        // the device time minus the server time: seven minutes.
        TimeManager.DeviceClock = _f.Clock;
        var server = new DateTimeOffset(_f.Clock.UtcNow - TimeSpan.FromMinutes(7)).ToUnixTimeMilliseconds();
        TimeManager.OnResponseReceived("{\"time\":" + server + "}");
        Assert.Equal(TimeSpan.FromMinutes(7), TimeManager.TimeOffset);
    }

    public void Dispose() => _f.Dispose();

    VexoLives Lives(Text? time = null, RefillPopup? refill = null)
    {
        var lives = _f.Host.World.CreateNode("Lives").AddComponent(new VexoLives { RemainingTimeText = time, RefillHeartPopUpController = refill });
        _f.Host.Step();
        return lives;
    }

    /// <summary>Stores the lives as a closed app would have left them, then moves the clock by the time away.</summary>
    void Away(int hearts, float countdown, double seconds)
    {
        VexoLives.HeartsData = hearts;
        VexoLives.RefillCountdownData = countdown;
        // Stamped before the clock moves, so the gap seen at the next start is exactly the seconds
        // passed in.
        VexoLives.LastSeenDateData = TimeManager.GetTimeUtc().Ticks;
        _f.Clock.Advance(TimeSpan.FromSeconds(seconds));
    }

    /// <summary>
    /// A heart takes 1800 seconds and refilling stops at 5. With 100 left and 3900 away, the first
    /// 100 give a heart, two full rounds give two more, and the remaining 200 leave 1600 to go. A
    /// countdown of 0 starts a full round, so 500 away leaves 1300. A clock set back by 300 only
    /// lengthens the wait to 400, and 7 hearts above the cap are kept.
    /// </summary>
    [Theory]
    [InlineData(2, 100f, 500, 3, 1400)]
    [InlineData(1, 100f, 3900, 4, 1600)]
    [InlineData(2, 100f, 100, 3, 1800)]
    [InlineData(2, 0f, 500, 2, 1300)]
    [InlineData(4, 100f, -300, 4, 400)]
    [InlineData(0, 1000f, 9000, 5, -1)]
    [InlineData(3, 1700f, 8999, 5, -1)]
    [InlineData(5, 0f, 500, 5, -1)]
    [InlineData(7, 0f, 500, 7, -1)]
    public void Time_away_gives_what_an_open_app_would(int hearts, float countdown, double away, int heartsAfter, int countdownAfter)
    {
        Away(hearts, countdown, away);
        var text = _f.Host.World.CreateNode("Time").AddComponent<Text>();
        var lives = Lives(text);
        Assert.Equal(heartsAfter, VexoLives.HeartsData);
        // A countdown of -1 in the data means that none runs, which the text shows as Max.
        if (countdownAfter < 0) Assert.Equal("Max", text.Content);
        else Assert.Equal(countdownAfter, Math.Round(lives.GetCurrentRefillCountdownValue()));
    }

    [Fact]
    public void Alt_tabbed_counts_as_closed_and_once()
    {
        Away(2, 100f, 0);
        var lives = Lives();
        _f.Host.World.SetFocus(false);
        _f.Clock.Advance(TimeSpan.FromSeconds(500));
        _f.Host.StepFrames(50);
        // Frames without focus pay nothing; the whole absence is settled when focus returns.
        Assert.Equal(2, VexoLives.HeartsData);
        _f.Host.World.SetFocus(true);
        Assert.Equal((3, 1400.0), (VexoLives.HeartsData, Math.Round(lives.GetCurrentRefillCountdownValue())));
        // No time has passed since the last settling, so losing and regaining focus must not pay
        // the 500 seconds again.
        _f.Host.World.SetFocus(false);
        _f.Host.World.SetFocus(true);
        Assert.Equal((3, 1400.0), (VexoLives.HeartsData, Math.Round(lives.GetCurrentRefillCountdownValue())));
    }

    [Fact]
    public void A_running_countdown_adds_a_heart_when_it_ends()
    {
        Away(3, 1f, 0);
        Lives();
        _f.Host.StepFor(1.5f);
        Assert.Equal(4, VexoLives.HeartsData);
    }

    /// <summary>
    /// The grants add up to 90 minutes, or 5400 seconds. After 60 minutes away 1800 are left, after
    /// 100 none, and a clock set back by 5 minutes leaves 5700.
    /// </summary>
    [Theory]
    [InlineData(100, false, 0)]
    [InlineData(60, true, 1800)]
    [InlineData(-5, true, 5700)]
    public void Infinite_grants_stack_and_run_out_while_away(int minutesAway, bool running, int left)
    {
        Away(0, 0f, 0);
        var lives = Lives();
        lives.AddInfiniteLives(30);
        lives.AddInfiniteLives(60);
        // The first grant also lifts an empty heart count to 1.
        Assert.Equal((1, 5400f), (VexoLives.HeartsData, VexoLives.LastInfiniteCountdownCostData));
        lives.Node.Destroy();
        _f.Host.Step();
        _f.Clock.Advance(TimeSpan.FromMinutes(minutesAway));
        var again = Lives();
        Assert.Equal(running, again.IsInfiniteCountdownWorking);
        // Rounded to tens, so that time used by the stepped frames does not matter.
        Assert.Equal(left, Math.Round(again.CurrentInfiniteCountdownValue / 10) * 10);
        // Read after the return, so a heart refilled while away does not blur the comparison.
        // During infinite lives TryDecreaseLive returns false and takes nothing.
        int hearts = VexoLives.HeartsData;
        Assert.Equal(!running, again.TryDecreaseLive());
        Assert.Equal(running ? hearts : hearts - 1, VexoLives.HeartsData);
    }

    [Fact]
    public void Pending_and_sent_minutes_are_paid_a_second_after_start()
    {
        Away(5, 0f, 0);
        VexoLives.PendingInfiniteLifeMinutes = 20;
        VexoLives.ExtraLifeMinutes = 10;
        var lives = Lives();
        // The payment waits about a second after the start, so nothing runs yet after the first
        // frame.
        Assert.False(lives.IsInfiniteCountdownWorking);
        _f.Host.StepFor(1.2f);
        Assert.True(lives.IsInfiniteCountdownWorking);
        // The 20 and 10 minutes are paid together as 1800 seconds, and both stores are emptied so
        // that the next start does not pay them again.
        Assert.Equal((0, 0, 1800f), (VexoLives.PendingInfiniteLifeMinutes, VexoLives.ExtraLifeMinutes, VexoLives.LastInfiniteCountdownCostData));
        VexoLives.AddInfiniteLivesStatic(15);
        Assert.Equal(2700f, VexoLives.LastInfiniteCountdownCostData);
    }

    [Fact]
    public void A_level_left_by_a_kill_costs_a_heart_at_the_next_start()
    {
        PreferenceHelper.Set("level_inf", 4);
        Away(3, 0f, 0);
        // A flag still set at start means the last session ended inside a level. The start then
        // takes a heart, ends the win combo, counts a try and clears the flag, so the penalty
        // falls only once.
        VexoLives.WasInGame = true;
        VexoLives.WinCombo = 4;
        Lives();
        Assert.Equal((2, 0, 1, false), (VexoLives.HeartsData, VexoLives.WinCombo, VexoLives.LevelTry, VexoLives.WasInGame));
        var end = Assert.Single(_f.Custom("LastSessionEndState"));
        Assert.True(end.Params!.TryGet("game_state", out var state));
        Assert.Equal("Gameplay", state.Text);
    }

    [Theory]
    [InlineData(GameState.Home, true)]
    [InlineData(GameState.Minigame, false)]
    public void No_hearts_at_start_opens_the_refill_pop_up_but_not_in_the_minigame(GameState state, bool opens)
    {
        Away(0, 600f, 0);
        var refill = _f.Host.World.CreateNode("Refill").AddComponent(new RefillPopup());
        // Hidden beforehand, so that IsShown can only come from the lives opening it.
        refill.Node.SetActive(false);
        var lives = _f.Host.World.CreateNode("Lives").AddComponent(new VexoLives { RefillHeartPopUpController = refill });
        // Raised before the step, because the start looks at the game state to decide whether the
        // pop-up may open.
        EventManager.RaiseOnGameStateChanged(state);
        _f.Host.Step();
        Assert.Equal(opens, refill.IsShown);
        Assert.Equal(opens ? GameState.OutOfLives : state, BusPark.Game.UI.VexoElementsManager.GameState);
        if (!opens) return;
        // One granted heart is enough to close the pop-up and return the state from OutOfLives to
        // Home.
        lives.OnOneHealthRewardGranted();
        Assert.False(refill.IsShown);
        Assert.Equal((1, GameState.Home), (VexoLives.HeartsData, BusPark.Game.UI.VexoElementsManager.GameState));
    }

    /// <summary>
    /// The refill costs 900 coins and fills to 5 hearts, so 2000 leaves 1100. With 500 it is
    /// refused, and neither hearts nor coins change.
    /// </summary>
    [Theory]
    [InlineData(2000, true, 5, 1100)]
    [InlineData(500, false, 0, 500)]
    public void Refill_with_coins(int coins, bool ok, int hearts, int coinsAfter)
    {
        // Without a stored version the wallet's start would replace the coins under test with the
        // initial grant.
        VexoCoins.EconomyVersion = 1;
        VexoCoins.CoinsData = coins;
        _f.Host.World.CreateNode("Coins").AddComponent(new VexoCoins());
        Away(0, 600f, 0);
        var lives = Lives();
        Assert.Equal(ok, lives.TryRefillWithCoins());
        Assert.Equal((hearts, coinsAfter), (VexoLives.HeartsData, VexoCoins.CoinsData));
        Assert.Single(_f.Custom(ok ? "HeartRefillPurchased" : "HeartRefillCantAfford"));
    }

    /// <summary>
    /// Fractions are cut off, so 3599.5 stays at 59:59 and does not become an hour. Hours appear
    /// from 3600 on and do not roll over into days: 90061 is 25 hours, 1 minute and 1 second.
    /// </summary>
    [Theory]
    [InlineData(59.9f, "00:59")]
    [InlineData(1400f, "23:20")]
    [InlineData(3599.5f, "59:59")]
    [InlineData(3600f, "01:00:00")]
    [InlineData(90061f, "25:01:01")]
    public void Countdown_text(float seconds, string text) => Assert.Equal(text, VexoLives.TimeText(seconds));
}
