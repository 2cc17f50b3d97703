/*
 * Checks the stored month records, the status of a day, the claim rule, the date parser and the
 * record check. The constructor puts an empty memory store and a clock set to 10 March 2027, 09:00
 * UTC behind the game's statics, and Dispose resets them, so nothing leaks into the next test.
 * Tests that go through the controller use that store and clock, while the others build a record
 * directly and pass their dates in.
 */
using BusPark.Engine;
using BusPark.Engine.Services;
using BusPark.Engine.Storage;
using BusPark.Game.Events;
using BusPark.Game.Foundation;
using BusPark.Game.Tests.Services;

namespace BusPark.Game.Tests.Events;

/// <summary>The stored month records, the day rules and the thresholds, on a manual clock.</summary>
[Collection("Statics")]
public sealed class JamProgressTests : IDisposable
{
    /// <summary>
    /// The test runner makes a new instance of the class for each test case, so each one begins
    /// with an empty store.
    /// </summary>
    readonly MemoryKeyValueStore _store = new();
    readonly ManualSystemClock _clock = new(new DateTime(2027, 3, 10, 9, 0, 0, DateTimeKind.Utc));

    public JamProgressTests()
    {
        // The reset has to come before the two assignments, so that the store and clock set here
        // are the ones in force during the test.
        GameStatics.ResetAll();
        PreferenceHelper.Store = _store;
        TimeManager.DeviceClock = _clock;
    }

    public void Dispose() => GameStatics.ResetAll();

    static DateTime D(int y, int m, int d) => new(y, m, d);

    [Fact]
    public void A_fresh_install_stores_this_month_with_today_playable()
    {
        // The store is empty, so this read has to create the record. LastFreePlayDate is today
        // although nothing was played: it holds the first day whose free play is still open.
        var data = ParkingJamGameController.ReadProgress();
        Assert.Equal("""{"MonthDatas":[{"MonthId":"2027.3","PlayedDays":[],"TakenRewards":[],"LastFreePlayDate":"2027.3.10"}]}""",
            ParkingJamGameController.GetParkingJamProgressJsonStatic());
        Assert.Equal(ParkingjamDayStatus.CanPlayable, data.GetDayStatus(D(2027, 3, 10), JamDates.Now));
    }

    [Fact]
    public void Keys_have_no_leading_zeros_and_a_day_is_stored_once()
    {
        var data = new ParkingJamProgressData(D(2024, 5, 3));
        data.AddPlayDate(D(2024, 5, 3));
        data.AddPlayDate(D(2024, 5, 3));
        var month = Assert.Single(data.MonthDatas);
        Assert.Equal("2024.5", month.MonthId);
        Assert.Equal(["2024.5.3"], month.PlayedDays);
    }

    /// <summary>
    /// A played day outranks the date: the 11th seen from the 10th is not playable, but once
    /// recorded as played it reports that instead. Unplayed days split by date into past (video),
    /// today (free) and future (closed).
    /// </summary>
    public static TheoryData<string, int, int, ParkingjamDayStatus> Statuses => new()
    {
        // played days, day, clock day (9:00) → status
        { "", 10, 10, ParkingjamDayStatus.CanPlayable },
        { "", 9, 10, ParkingjamDayStatus.NeedToWatchAd },
        { "", 11, 10, ParkingjamDayStatus.NotPlayable },
        { "2027.3.11", 11, 10, ParkingjamDayStatus.PlayedAlready },
        { "2027.3.10", 10, 10, ParkingjamDayStatus.PlayedAlready },
        { "2027.3.2", 2, 10, ParkingjamDayStatus.PlayedAlready },
    };

    [Theory]
    [MemberData(nameof(Statuses))]
    public void Day_status_follows_the_played_days_then_the_date(string played, int day, int today, ParkingjamDayStatus expected)
    {
        var data = new ParkingJamProgressData(D(2027, 3, 1));
        // Goes straight into the list, so the status is tested on its own, apart from the rules
        // for adding a day.
        if (played.Length > 0) data.MonthDatas[0].PlayedDays.Add(played);
        Assert.Equal(expected, data.GetDayStatus(D(2027, 3, day), D(2027, 3, today).AddHours(9)));
    }

    [Fact]
    public void A_free_play_on_the_last_day_opens_the_first_of_the_next_month()
    {
        var data = new ParkingJamProgressData(D(2027, 3, 31));
        // The day after the one passed in is stored, here across the month's end: 31 March becomes
        // 2027.4.1. That leaves the 31st to the video and the 1st of April free.
        data.SetLastFreePlayDate(D(2027, 3, 31));
        Assert.Equal("2027.4.1", data.MonthDatas[0].LastFreePlayDate);
        Assert.Equal(ParkingjamDayStatus.NeedToWatchAd, data.GetDayStatus(D(2027, 3, 31), D(2027, 3, 31).AddHours(20)));
        Assert.Equal(ParkingjamDayStatus.CanPlayable, data.GetDayStatus(D(2027, 4, 1), D(2027, 4, 1).AddHours(1)));
        Assert.Equal("2027.4.1", data.GetOrCreateMonthData(D(2027, 4, 1)).LastFreePlayDate);
    }

    [Fact]
    public void An_unreadable_last_free_play_opens_the_free_play_with_a_log_line()
    {
        using var log = new LogCapture();
        var data = new ParkingJamProgressData(D(2027, 3, 1));
        // There is no month 13, so the text cannot be parsed. The status must then fall back to a
        // free play and not shut the player out.
        data.MonthDatas[0].LastFreePlayDate = "2027.13.1";
        Assert.Equal(ParkingjamDayStatus.CanPlayable, data.GetDayStatus(D(2027, 3, 10), D(2027, 3, 10).AddHours(9)));
        Assert.Contains(log.Lines, l => l.Text.Contains("LastFreePlayDate \"2027.13.1\" cannot be read"));
    }

    [Fact]
    public void An_unreadable_stored_record_is_kept_aside_and_a_fresh_one_starts()
    {
        using var log = new LogCapture();
        // The array is cut off in the middle, so the text is not valid JSON.
        ParkingJamGameController.SetRecordedSeasonJsonStatic("{\"MonthDatas\": [1, 2");
        var data = ParkingJamGameController.ReadProgress();
        Assert.Equal("2027.3", Assert.Single(data.MonthDatas).MonthId);
        // The raw text is kept unchanged under a second key, since the fresh record takes its
        // place under the main one.
        Assert.Equal("{\"MonthDatas\": [1, 2", PreferenceHelper.Get(ParkingJamGameController.DAILY_JAM_UNREADABLE_KEY, ""));
        Assert.StartsWith("{\"MonthDatas\":[{\"MonthId\":\"2027.3\"", ParkingJamGameController.GetParkingJamProgressJsonStatic());
        Assert.Contains(log.Lines, l => l.Kind == LogKind.Error && l.Text.Contains("cannot be read"));
    }

    [Fact]
    public void The_stored_text_reads_back_the_same()
    {
        // The 3rd stands before the 1st and reward 0 is taken after two won days. Reading must
        // neither sort the days nor drop a record that breaks the reward rule.
        const string text = """{"MonthDatas":[{"MonthId":"2027.2","PlayedDays":["2027.2.3","2027.2.1"],"TakenRewards":[0],"LastFreePlayDate":"2027.2.4"},{"MonthId":"2027.3","PlayedDays":[],"TakenRewards":[],"LastFreePlayDate":"2027.3.1"}]}""";
        Assert.Equal(text, ParkingJamProgressData.FromJson(text, out _)!.ToJson());
    }

    /// <summary>
    /// Reward 0 opens at 7 won days, and 10 are not enough for reward 1. Reward 3 needs the whole
    /// month, so its threshold moves with the month's length: 29 days fall short in April, while 28
    /// are enough in February 2027.
    /// </summary>
    public static TheoryData<string, int, int, int[], bool> Claims => new()
    {
        // month, won days, reward, taken, claimable
        { "2027.3", 7, 0, [], true },
        { "2027.3", 6, 0, [], false },
        { "2027.3", 10, 1, [], false },
        { "2027.3", 7, 0, [0], false },
        { "2027.4", 29, 3, [], false },
        { "2027.4", 30, 3, [], true },
        { "2027.2", 28, 3, [], true },
    };

    [Theory]
    [MemberData(nameof(Claims))]
    public void A_reward_opens_at_its_threshold_once_a_month(string month, int won, int reward, int[] taken, bool claimable)
    {
        var parts = month.Split('.');
        var first = D(int.Parse(parts[0]), int.Parse(parts[1]), 1);
        var data = new ParkingJamProgressData(first);
        // Wins run on from the 1st without gaps. The counts in the table do not exceed the month's
        // length, so no day spills into the next month.
        for (int d = 0; d < won; d++) data.AddPlayDate(first.AddDays(d));
        data.MonthDatas[0].TakenRewards.AddRange(taken);
        Assert.Equal(claimable, data.CanClaim(reward, first));
        // Wins count for their own month: the next one has no won days, so the same reward stays
        // shut there.
        Assert.False(data.CanClaim(reward, first.AddMonths(1)));
    }

    /// <summary>
    /// Leading zeros can be read although keys are written without them. A date must exist, so 29
    /// February passes in 2024 and fails in 2023, and signs, spaces or a wrong number of parts are
    /// refused.
    /// </summary>
    public static TheoryData<string, bool> DayTexts => new()
    {
        { "2026.1.1", true }, { "2024.2.29", true }, { "2023.2.29", false }, { "2026.01.01", true },
        { "2026.1", false }, { "2026.1.1.1", false }, { "2026.-1.1", false }, { "2026.1.x", false }, { "", false }, { "2026. 1.1", false },
    };

    [Theory]
    [MemberData(nameof(DayTexts))]
    public void Day_texts_are_three_numbers_of_a_real_date(string text, bool ok) => Assert.Equal(ok, JamDates.TryParseDay(text, out _));

    [Fact]
    public void The_record_check_names_each_broken_rule()
    {
        // One record breaks three rules at once, and the check must list them together instead of
        // ending at the first. It parses without trouble, because reading and checking are
        // separate steps.
        var data = ParkingJamProgressData.FromJson("""{"MonthDatas":[{"MonthId":"2027.3","PlayedDays":["2027.3.1","2027.3.1","2027.4.2"],"TakenRewards":[1],"LastFreePlayDate":"2027.3.2"}]}""", out _)!;
        var problems = data.Problems();
        Assert.Contains(problems, p => p.Contains("day 2027.3.1 is stored twice"));
        Assert.Contains(problems, p => p.Contains("day 2027.4.2 lies outside the month"));
        Assert.Contains(problems, p => p.Contains("reward 1 taken at 2 won days"));
        Assert.Empty(new ParkingJamProgressData(D(2027, 3, 1)).Problems());
    }
}
