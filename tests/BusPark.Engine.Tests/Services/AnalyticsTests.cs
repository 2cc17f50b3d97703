/*
 * Checks the analytics writer through both of its outputs: the JSON line appended to a file and
 * the event kept in memory. The table of events gives one theory a call and the exact line it must
 * produce, and the facts cover appending, replaced parameters and a path that cannot be written.
 * The clock is shared by the tests and is not advanced here, so each expected line carries the
 * same timestamp.
 */
using System.Text.Json;
using BusPark.Engine.Services;

namespace BusPark.Engine.Tests.Services;

public class AnalyticsTests
{
    /// <summary>
    /// The 125 milliseconds make the fraction visible as ".125Z" in the expected lines; changing
    /// this time means changing each of those strings.
    /// </summary>
    static readonly ManualSystemClock Clock = new(new DateTime(2026, 1, 5, 10, 0, 0, 125, DateTimeKind.Utc));

    /// <summary>
    /// Mixes an integer, a fraction, a text with a comma and a very small number. The last one pins
    /// the exponent form: 1e-7 must come out as 1E-07.
    /// </summary>
    static AnalyticsParams Bag() => new AnalyticsParams().Set("moves", 12).Set("time", 3.75).Set("reason", "No Space, left").Set("ratio", 1e-7);

    /// <summary>
    /// Lines are compared as whole strings, so the order of the properties counts too. An empty bag
    /// is written as "params":{}, while a null bag leaves the property out.
    /// </summary>
    public static TheoryData<string, Action<IAnalytics>, string> Events => new()
    {
        { "start", a => a.LevelStarted(7, "L_007", Bag()),
            """{"time":"2026-01-05T10:00:00.125Z","kind":"level_started","level":7,"level_id":"L_007","params":{"moves":12,"time":3.75,"reason":"No Space, left","ratio":1E-07}}""" },
        { "complete", a => a.LevelCompleted(7, "L_007", new AnalyticsParams()),
            """{"time":"2026-01-05T10:00:00.125Z","kind":"level_completed","level":7,"level_id":"L_007","params":{}}""" },
        { "fail", a => a.LevelFailed(8, "L_008", new AnalyticsParams().Set("stage", 1).Set("loop", 0)),
            """{"time":"2026-01-05T10:00:00.125Z","kind":"level_failed","level":8,"level_id":"L_008","params":{"stage":1,"loop":0}}""" },
        { "custom", a => a.CustomEvent("settings_changed", 3, new AnalyticsParams().Set("Dark", 1), "Level_3"),
            """{"time":"2026-01-05T10:00:00.125Z","kind":"custom","name":"settings_changed","level":3,"level_name":"Level_3","params":{"Dark":1}}""" },
        { "custom without params", a => a.CustomEvent("DEVELOPER_MODE_Reset_Storage", 3, null, "Level_3"),
            """{"time":"2026-01-05T10:00:00.125Z","kind":"custom","name":"DEVELOPER_MODE_Reset_Storage","level":3,"level_name":"Level_3"}""" },
        { "transaction", a => a.Transaction("Coin", 4, -900, 100, "KeepPlaying"),
            """{"time":"2026-01-05T10:00:00.125Z","kind":"transaction","type":"Coin","level":4,"amount":-900,"total":100,"source":"KeepPlaying"}""" },
        { "not finite", a => a.CustomEvent("odd", 1, new AnalyticsParams().Set("nan", double.NaN).Set("inf", double.PositiveInfinity), ""),
            """{"time":"2026-01-05T10:00:00.125Z","kind":"custom","name":"odd","level":1,"level_name":"","params":{"nan":"NaN","inf":"Infinity"}}""" },
    };

    [Theory, MemberData(nameof(Events))]
    public void Each_event_is_one_valid_JSON_line_with_invariant_numbers(string name, Action<IAnalytics> send, string expected)
    {
        Assert.NotEmpty(name);
        // French writes 3.75 as 3,75, so a writer that formatted numbers by the current culture
        // would fail on the first row.
        using var culture = new CultureScope("fr-FR");
        using var dir = new TempDir();
        var analytics = new JsonlAnalytics(Clock, dir.File(JsonlAnalytics.FileName));

        send(analytics);

        var lines = File.ReadAllLines(dir.File(JsonlAnalytics.FileName));
        var line = Assert.Single(lines);
        Assert.Equal(expected, line);
        // Parse throws on malformed text. JSON has no literal for NaN or Infinity, which is why
        // that row expects them as quoted strings.
        using var parsed = JsonDocument.Parse(line);
        Assert.Single(analytics.Events);
    }

    [Fact]
    public void Events_append_and_stay_in_memory_with_a_copy_of_their_parameters()
    {
        using var dir = new TempDir();
        // The folder "sub" is not created here, so the writer has to create it before its first
        // line.
        var path = dir.File("sub/analytics.jsonl");
        var analytics = new JsonlAnalytics(Clock, path);
        var bag = new AnalyticsParams().Set("a", 1);

        analytics.LevelStarted(1, "L1", bag);
        // Changes the bag after it was sent; the first event must still read 1, which holds only
        // if the writer copied the parameters.
        bag.Set("a", 2);
        analytics.LevelCompleted(1, "L1", bag);

        Assert.Equal(2, File.ReadAllLines(path).Length);
        Assert.Equal([AnalyticsEventKind.LevelStarted, AnalyticsEventKind.LevelCompleted], analytics.Events.Select(e => e.Kind));
        Assert.True(analytics.Events[0].Params!.TryGet("a", out var first));
        Assert.Equal(1, first.Int);
    }

    [Fact]
    public void Setting_a_key_again_replaces_its_value_in_place()
    {
        // The third Set turns "a" from the integer 1 into the double 2.5, yet "a" must stay ahead
        // of "b".
        var bag = new AnalyticsParams().Set("a", 1).Set("b", "x").Set("a", 2.5);

        Assert.Equal(["a", "b"], bag.Values.Select(v => v.Key));
        Assert.Equal((AnalyticsValueKind.Double, 2.5), (bag.Values[0].Kind, bag.Values[0].Double));
    }

    [Fact]
    public void An_unwritable_file_keeps_events_in_memory_and_warns_once()
    {
        using var dir = new TempDir();
        // A folder standing at the file's path makes opening it for writing fail.
        Directory.CreateDirectory(dir.File("blocked.jsonl"));
        var analytics = new JsonlAnalytics(Clock, dir.File("blocked.jsonl"));
        using var log = new LogCapture();

        analytics.CustomEvent("a", 1, null, "");
        analytics.CustomEvent("b", 1, null, "");

        Assert.Equal(2, analytics.Events.Count);
        // Filters on the file name because other tests may log at the same time; two failed writes
        // must give one warning.
        Assert.Single(log.Lines, l => l.Kind == LogKind.Warning && l.Text.Contains("blocked.jsonl"));
    }
}
