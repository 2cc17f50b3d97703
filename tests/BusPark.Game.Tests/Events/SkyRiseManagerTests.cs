/*
 * Tests the weekly climb by raising the game's own events, home and level completed, on a clock
 * the test sets, then reading the manager and the stored preferences. The first home inside a
 * window stores its end, and a later home decides whether the record is kept or reset, so tests
 * that count wins go home first. xUnit creates the class anew for each test, so each one gets its
 * own fixture and starts with no coins.
 */
using BusPark.Engine;
using BusPark.Engine.Assets;
using BusPark.Game.Economy;
using BusPark.Game.Events;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Tests.Services;

namespace BusPark.Game.Tests.Events;

/// <summary>The weekly climb on a UTC scripted clock, with the shipped checkpoints (3, 7, 12, 18, 25 wins) and a 4-day window.</summary>
[Collection("Statics")]
public sealed class SkyRiseManagerTests : IDisposable
{
    // A Wednesday.
    static readonly DateTime Wednesday = new(2027, 3, 10, 14, 0, 0, DateTimeKind.Utc);
    readonly SdkFixture _f;

    public SkyRiseManagerTests()
    {
        _f = new SdkFixture().Boot_();
        // The game must read the fixture's clock, or moving it in a test would change nothing.
        TimeManager.DeviceClock = _f.Clock;
        _f.Clock.UtcNow = Wednesday;
        VexoCoins.CoinsData = 0;
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Read from the shipped settings, so changing the checkpoints there also changes the numbers
    /// these tests expect.
    /// </summary>
    static List<SkyriseCheckpoint> Shipped() =>
        new AssetStore(AssetStore.DefaultRoot).LoadJson<SkyRiseCheckpoints>("Settings/SkyRise").Value.Checkpoints;

    VexoSkyRiseManager Manager()
    {
        // The checkpoints are set before the component joins the node, and one step runs before a
        // test raises events.
        var m = _f.Host.World.CreateNode("SkyRise").AddComponent(new VexoSkyRiseManager { _checkpoints = Shipped() });
        _f.Host.Step();
        return m;
    }

    static void Home() => EventManager.RaiseOnGameStateChanged(GameState.Home);

    static void Wins(int n)
    {
        for (int i = 0; i < n; i++) EventManager.RaiseOnLevelCompleted();
    }

    [Fact]
    public void The_window_runs_from_monday_nine_to_friday_nine_utc_both_excluded()
    {
        var m = Manager();
        var monday = new DateTime(2027, 3, 8, 9, 0, 0, DateTimeKind.Utc);
        (DateTime At, bool Inside)[] cases =
        [
            (monday, false), (monday.AddSeconds(1), true), (Wednesday, true), (monday.AddDays(4).AddSeconds(-1), true),
            (monday.AddDays(4), false), (monday.AddDays(6).AddHours(12), false), (monday.AddHours(-10), false),
        ];
        // One manager serves all the cases, so the window has to be worked out from the clock on
        // each call. The last two cases fall on the Sundays after and before.
        foreach (var (at, inside) in cases)
        {
            _f.Clock.UtcNow = at;
            Assert.True(inside == m.IsInWeek(), at.ToString("u"));
        }
    }

    [Fact]
    public void The_first_home_of_a_week_stores_the_window_end_and_wins_count_until_it_passes()
    {
        var m = Manager();
        Home();
        // Ticks leave the kind out of the comparison; a missing key would give the minimum date
        // and fail.
        Assert.Equal(new DateTime(2027, 3, 12, 9, 0, 0).Ticks, PreferenceHelper.Get(VexoSkyRiseManager.END_DATE_PREF, DateTime.MinValue).Ticks);
        Wins(5);
        Home();
        // ReachedCheckPoints is 5 here, equal to the wins, although only the checkpoint at 3 has
        // been passed. GetReachedCheckPointCount is what counts checkpoints.
        Assert.Equal((5, 5), (m.SkyRiseWinData.WinCount, m.SkyRiseWinData.ReachedCheckPoints));
        Assert.Equal(2, m.GetRemainingLevelsForCurrentCheckpoint());
        // Two of the four wins between the checkpoints at 3 and 7.
        Assert.Equal(0.5f, m.RemainingPercentage);
        Wins(2);
        // Exactly at 7 the answer is 0, not the 5 wins left to the checkpoint at 12.
        Assert.Equal((0, 2, 2), (m.GetRemainingLevelsForCurrentCheckpoint(), m.GetReachedCheckPointCount(), m.GetUnclaimedRewardsCount()));
        // The stored record is indented JSON.
        Assert.Contains("\n", PreferenceHelper.Get(VexoSkyRiseManager.SKYRISE_WINDATA_PREF, ""));
        // Outside the window (the weekend) every home resets it; the next week starts empty.
        _f.Clock.UtcNow = new DateTime(2027, 3, 13, 12, 0, 0, DateTimeKind.Utc);
        Home();
        Assert.Equal(0, m.SkyRiseWinData.WinCount);
        Assert.False(PreferenceHelper.HasKey(VexoSkyRiseManager.END_DATE_PREF));
    }

    [Fact]
    public void A_passed_week_end_inside_a_new_window_resets_the_record()
    {
        var m = Manager();
        Home();
        Wins(4);
        // Inside next week's window but past the stored end, so being in a window is not enough to
        // keep the record.
        _f.Clock.UtcNow = Wednesday.AddDays(7);
        Home();
        Assert.Equal(0, m.SkyRiseWinData.WinCount);
        Assert.Equal(new DateTime(2027, 3, 19, 9, 0, 0).Ticks, PreferenceHelper.Get(VexoSkyRiseManager.END_DATE_PREF, DateTime.MinValue).Ticks);
    }

    [Fact]
    public void A_week_ten_hours_west_of_utc_is_kept_until_friday_nine_utc()
    {
        // Monday 23:30 local at UTC-10 is Tuesday 09:30 UTC.
        _f.Clock.LocalOffset = TimeSpan.FromHours(-10);
        _f.Clock.UtcNow = new DateTime(2027, 3, 9, 9, 30, 0, DateTimeKind.Utc);
        var m = Manager();
        Home();
        Wins(8);
        // Thursday 01:30 and Thursday 22:59 in local time, the second one minute before the window
        // ends in UTC.
        foreach (var at in new[] { new DateTime(2027, 3, 11, 11, 30, 0), new DateTime(2027, 3, 12, 8, 59, 0) })
        {
            _f.Clock.UtcNow = DateTime.SpecifyKind(at, DateTimeKind.Utc);
            Home();
            Assert.Equal(8, m.SkyRiseWinData.WinCount);
        }
    }

    [Fact]
    public void A_claim_at_seven_wins_goes_through_index_six_and_grants_once()
    {
        var m = Manager();
        Home();
        Wins(7);
        // The argument is a win index counted from 0, so the seventh win is 6, while the record
        // stores the checkpoint's own index, 1.
        m.OnClaimedCheckpoint(6);
        Assert.Equal(150, VexoCoins.CoinsData);
        Assert.Equal([1], m.SkyRiseWinData.ClaimedCheckPoints);
        Assert.True(m.IsClaimed(1));
        m.OnClaimedCheckpoint(6);
        Assert.Equal(150, VexoCoins.CoinsData);
        // Index 4 is the fifth win, which has no checkpoint, so nothing is granted.
        m.OnClaimedCheckpoint(4);
        Assert.Equal(150, VexoCoins.CoinsData);
        // Two checkpoints reached and one claimed leaves the one at 3 wins.
        Assert.Equal(1, m.GetUnclaimedRewardsCount());
        // The record survives a new run within the week.
        m.Node.Destroy();
        // The step lets the destroyed manager go before a new one is created from the same store.
        _f.Host.Step();
        var next = Manager();
        Home();
        Assert.Equal((7, true), (next.SkyRiseWinData.WinCount, next.IsClaimed(1)));
    }
}
