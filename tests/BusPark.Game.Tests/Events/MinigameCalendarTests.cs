/*
 * Checks the calendar's date, text and selection rules and the geometry of its reward animations
 * as plain static functions. No scene is built: dates, cultures and curve points are passed in, so
 * results do not depend on the machine's clock or language. The first class covers the month grid,
 * remaining time and day status, the second the flight curve and the spacing of reward rows.
 */
using System.Globalization;
using System.Numerics;
using BusPark.Game.Economy;
using BusPark.Game.Events;

namespace BusPark.Game.Tests.Events;

/// <summary>The calendar's drawing rules, with the culture pinned.</summary>
public sealed class MinigameCalendarTests
{
    /// <summary>
    /// The two cultures differ in their first weekday, Sunday for en-US and Monday for en-GB, which
    /// is what the header and the blanks depend on.
    /// </summary>
    static readonly CultureInfo Sunday = CultureInfo.GetCultureInfo("en-US");
    static readonly CultureInfo Monday = CultureInfo.GetCultureInfo("en-GB");

    [Fact]
    public void The_header_follows_the_cultures_first_weekday()
    {
        Assert.Equal(["S", "M", "T", "W", "T", "F", "S"], MinigameCalendar.WeekdayLetters(Sunday));
        Assert.Equal(["M", "T", "W", "T", "F", "S", "S"], MinigameCalendar.WeekdayLetters(Monday));
    }

    /// <summary>
    /// The count is the distance from the culture's first weekday to the weekday of the 1st,
    /// wrapped to 0 to 6, so a month that starts on the first weekday gets no blank row.
    /// </summary>
    [Theory]
    [InlineData(2026, 11, "en-US", 0)] // 1 Nov 2026 is a Sunday
    [InlineData(2026, 11, "en-GB", 6)] // ... the day before a Monday week starts
    [InlineData(2027, 3, "en-GB", 0)] // 1 Mar 2027 is a Monday
    [InlineData(2027, 3, "en-US", 1)]
    public void Blanks_fill_the_week_before_the_first(int year, int month, string culture, int blanks) =>
        Assert.Equal(blanks, MinigameCalendar.Blanks(new DateTime(year, month, 1), CultureInfo.GetCultureInfo(culture)));

    /// <summary>
    /// Time runs to midnight at the month's end and is cut to whole hours: from 30 March 09:30 it
    /// is 1 day 14 h 30 min, shown as 1d 14h. The day part is dropped at zero, the hour part is
    /// not, so 50 minutes read 0h.
    /// </summary>
    [Theory]
    [InlineData("2027-03-30T09:30", "1d 14h")]
    [InlineData("2027-03-31T09:30", "14h")]
    [InlineData("2027-03-31T23:10", "0h")]
    public void Time_left_in_the_month(string now, string text) =>
        Assert.Equal(text, MinigameCalendar.MonthTimeLeft(DateTime.Parse(now, CultureInfo.InvariantCulture)));

    /// <summary>
    /// Here minutes are shown and a zero hour is dropped: 22:59 leaves 1h 1m, 23:20 leaves 40m.
    /// </summary>
    [Theory]
    [InlineData("2027-03-10T09:00", "15h 0m")]
    [InlineData("2027-03-10T22:59", "1h 1m")]
    [InlineData("2027-03-10T23:20", "40m")]
    public void Time_to_midnight_on_the_home_button(string now, string text) =>
        Assert.Equal(text, MinigameButton.TimeToMidnight(DateTime.Parse(now, CultureInfo.InvariantCulture)));

    [Fact]
    public void The_month_name_is_upper_cased_without_the_device_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // Turkish upper-cases i to a dotted capital, so a culture-dependent conversion of
            // April would fail here. The culture is put back in the finally block for the tests
            // that follow on this thread.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("tr-TR");
            Assert.Equal("APRIL", MinigameCalendar.MonthName(new DateTime(2027, 4, 1)));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void The_selection_is_the_last_playable_or_catch_up_day_else_today()
    {
        var today = new DateTime(2027, 3, 10);
        (DateTime, ParkingjamDayStatus) D(int d, ParkingjamDayStatus s) => (new DateTime(2027, 3, d), s);
        // The 11th is later but not playable, so the 10th wins over the 8th. With the 10th played,
        // the catch-up day is taken, and with nothing left to play today is the answer.
        Assert.Equal(new DateTime(2027, 3, 10), MinigameCalendar.SelectDay([D(8, ParkingjamDayStatus.NeedToWatchAd), D(10, ParkingjamDayStatus.CanPlayable), D(11, ParkingjamDayStatus.NotPlayable)], today));
        Assert.Equal(new DateTime(2027, 3, 8), MinigameCalendar.SelectDay([D(8, ParkingjamDayStatus.NeedToWatchAd), D(10, ParkingjamDayStatus.PlayedAlready)], today));
        Assert.Equal(today, MinigameCalendar.SelectDay([D(9, ParkingjamDayStatus.PlayedAlready), D(10, ParkingjamDayStatus.PlayedAlready)], today));
    }

    [Fact]
    public void Days_before_the_start_date_are_not_playable()
    {
        var data = new ParkingJamProgressData(new DateTime(2026, 1, 1));
        var start = new DateTime(2026, 1, 5);
        // Both days lie before the current 10 January and differ only in their side of the start
        // date, the 5th. The level index is not clamped: the 3rd gives 3 - 5 = -2.
        Assert.Equal(ParkingjamDayStatus.NotPlayable, MinigameCalendar.Status(data, new DateTime(2026, 1, 3), new DateTime(2026, 1, 10, 9, 0, 0), start));
        Assert.Equal(ParkingjamDayStatus.NeedToWatchAd, MinigameCalendar.Status(data, new DateTime(2026, 1, 6), new DateTime(2026, 1, 10, 9, 0, 0), start));
        Assert.Equal(-2, JamDates.LevelIndex(start, new DateTime(2026, 1, 3)));
    }
}

/// <summary>The curve of the token's flight and the spread of a claimed bundle's rows.</summary>
public sealed class MinigameFlightTests
{
    /// <summary>
    /// Values outside 0 to 1 stop at the ends: -1 gives the first point and 2 the last.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.5f, 5f, 0f)]
    [InlineData(-1f, 0f, 0f)]
    [InlineData(2f, 10f, 0f)]
    public void Two_points_interpolate_straight_and_clamp(float v, float x, float y) =>
        Assert.Equal(new Vector3(x, y, 0f), MinigameCalendar.DrawBezier([Vector3.Zero, new Vector3(10f, 0f, 0f)], v));

    [Fact]
    public void Three_points_bend_towards_the_middle_one_without_reaching_it()
    {
        // At 0.5 three points weigh 1/4, 1/2 and 1/4, so y is 8 / 2 = 4, half the middle point's
        // height. Four points weigh 1/8, 3/8, 3/8 and 1/8: x is 0.75 + 0.75 = 1.5 and y is 3 + 3 =
        // 6.
        Vector3[] p = [Vector3.Zero, new(5f, 8f, 0f), new(10f, 0f, 0f)];
        Assert.Equal(new Vector3(5f, 4f, 0f), MinigameCalendar.DrawBezier(p, 0.5f));
        Assert.Equal(p[0], MinigameCalendar.DrawBezier(p, 0f));
        Assert.Equal(p[2], MinigameCalendar.DrawBezier(p, 1f));
        // Four points: the cubic's midpoint.
        Assert.Equal(new Vector3(1.5f, 6f, 0f), MinigameCalendar.DrawBezier([Vector3.Zero, new(0f, 8f, 0f), new(2f, 8f, 0f), new(6f, 0f, 0f)], 0.5f));
    }

    /// <summary>
    /// Each further row takes 36 off 300, down to a floor of 120: 4 rows give 300 - 3 * 36 = 192, 6
    /// rows land exactly on 120, and 9 stay there.
    /// </summary>
    [Theory]
    [InlineData(1, 300f)]
    [InlineData(2, 264f)]
    [InlineData(4, 192f)]
    [InlineData(6, 120f)]
    [InlineData(9, 120f)]
    public void Rows_close_up_as_a_bundle_grows(int rows, float spacing) =>
        Assert.Equal(spacing, RewardRowsFlight.Spacing(rows), 3);
}
