/*
 * Checks how a date record turns into text and back, and what happens when the text can't be read.
 * `BeforeWrite` puts the held date into `_dateTime`, `AfterRead` parses that text into the held
 * date, and implicit conversions pass the value in and out without touching the text. The `Read`
 * helper runs one parse and returns the date together with the warnings logged meanwhile. It
 * listens on the static `Log.Received`, so the class belongs to the "Statics" collection, whose
 * tests don't run in parallel with one another.
 */
using BusPark.Engine;
using BusPark.Game.Foundation;

namespace BusPark.Game.Tests.Foundation;

[Collection("Statics")]
public class SerializableDateTimeTests
{
    static (DateTime Value, List<string> Warnings) Read(string? text)
    {
        var warnings = new List<string>();
        Log.Hook hook = (kind, line, _) => { if (kind == LogKind.Warning) warnings.Add(line); };
        Log.Received += hook;
        try
        {
            var record = new SerializableDateTime { _dateTime = text };
            record.AfterRead();
            return (record, warnings);
        }
        finally
        {
            // The hook sits on a static event, so it must come off even when parsing throws, or
            // later tests would go on feeding this list.
            Log.Received -= hook;
        }
    }

    [Fact]
    public void Writes_whole_seconds_and_reads_them_back_unspecified()
    {
        // The 750 ms and the UTC kind have no place in the text form, so both are gone after the
        // round trip below.
        SerializableDateTime record = new DateTime(2025, 3, 5, 7, 8, 9, 750, DateTimeKind.Utc);
        record.BeforeWrite();
        Assert.Equal("05.03.2025 07:08:09", record._dateTime);
        Assert.Equal("05.03.2025 07:08:09", record.ToString());

        record.AfterRead();
        DateTime read = record;
        Assert.Equal(new DateTime(2025, 3, 5, 7, 8, 9), read);
        Assert.Equal(DateTimeKind.Unspecified, read.Kind);
    }

    [Fact]
    public void Conversion_without_serialisation_keeps_fractions_and_kind()
    {
        // Three extra ticks lie below a millisecond, so the tick comparison also catches a loss
        // that a millisecond comparison would miss.
        var value = new DateTime(2025, 3, 5, 7, 8, 9, 750, DateTimeKind.Local).AddTicks(3);
        SerializableDateTime record = value;
        DateTime back = record;
        Assert.Equal(value.Ticks, back.Ticks);
        Assert.Equal(DateTimeKind.Local, back.Kind);
    }

    [Theory]
    [InlineData("+5.03.2025 07:08:09", 2025, 3, 5)] // a leading sign is allowed
    [InlineData("31.12.2024 23:59:05", 2024, 12, 31)]
    public void Reads_numbers_with_the_invariant_rules(string text, int year, int month, int day)
    {
        var (value, warnings) = Read(text);
        Assert.Equal((year, month, day), (value.Year, value.Month, value.Day));
        Assert.Empty(warnings);
    }

    /// <summary>
    /// The flag separates two kinds of failure. Missing text, or text with too few date or time
    /// parts, falls back silently; text with all its parts but a bad number or an impossible date,
    /// such as 31 April or hour 24, also logs a warning.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("05.03.2025", false)]
    [InlineData("05.03 07:08:09", false)]
    [InlineData("05.03.2025 07:08", false)]
    [InlineData("31.04.2025 10:00:00", true)]
    [InlineData("05.13.2025 10:00:00", true)]
    [InlineData("05.03.2025 24:00:00", true)]
    [InlineData("x5.03.2025 10:00:00", true)]
    public void Malformed_text_falls_back_to_the_current_utc_time(string? text, bool warns)
    {
        var before = DateTime.UtcNow;
        var (value, warnings) = Read(text);
        // The fallback reads the real clock, so the value can only be bounded by readings taken
        // before and after it.
        Assert.InRange(value, before, DateTime.UtcNow);
        Assert.Equal(DateTimeKind.Utc, value.Kind);
        if (warns)
        {
            var warning = Assert.Single(warnings);
            Assert.StartsWith("Failed to parse '" + text + "' as DateTime. Error: ", warning);
        }
        else Assert.Empty(warnings);
    }
}
