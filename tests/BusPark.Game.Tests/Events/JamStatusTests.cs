/*
 * Runs the status command over stored daily jam progress and checks its exit code and printed
 * text. The table of records goes through Check with an in-memory store, so each rule is tried
 * without a disk. The data folder test instead plays days with the month command, reads them back
 * through the status command's Run, then plays again on the same folder. The bad call cases stop
 * at the arguments or at the folder lookup.
 */
using BusPark.Engine.Storage;
using BusPark.Game.Events;
using BusPark.Tools.Commands;

namespace BusPark.Game.Tests.Events;

/// <summary>`jam status`: the stored progress of a data folder, printed and checked rule by rule.</summary>
[Collection("Statics")]
public sealed class JamStatusTests
{
    /// <summary>
    /// Seven won days are the fewest that allow reward 0, whose threshold is 7, so this record sits
    /// right on the limit and still passes.
    /// </summary>
    const string Good = """{"MonthDatas":[{"MonthId":"2027.3","PlayedDays":["2027.3.1","2027.3.2","2027.3.3","2027.3.4","2027.3.5","2027.3.6","2027.3.7"],"TakenRewards":[0],"LastFreePlayDate":"2027.3.8"}]}""";

    /// <summary>
    /// Each broken record departs from a valid one in a single respect, so the expected line names
    /// one rule. The parse failure row ends at the colon because the rest of the message comes from
    /// the parser.
    /// </summary>
    public static TheoryData<string?, int, string> Stored => new()
    {
        { null, 0, "no daily jam progress stored" },
        { Good, 0, "month 2027.3: 7 won (1 2 3 4 5 6 7), rewards 0 taken, free play from 2027.3.8" },
        { "{not json", 1, "broken: the stored record does not parse: " },
        { """{"MonthDatas":[{"MonthId":"2027.3","PlayedDays":["2027.3.1","2027.3.1"],"TakenRewards":[],"LastFreePlayDate":"2027.3.2"}]}""", 1, "broken: month 2027.3: day 2027.3.1 is stored twice" },
        { """{"MonthDatas":[{"MonthId":"2027.3","PlayedDays":["2027.4.1"],"TakenRewards":[],"LastFreePlayDate":"2027.3.2"}]}""", 1, "broken: month 2027.3: day 2027.4.1 lies outside the month" },
        { """{"MonthDatas":[{"MonthId":"2027.3","PlayedDays":["2027.3.1"],"TakenRewards":[0],"LastFreePlayDate":"2027.3.2"}]}""", 1, "broken: month 2027.3: reward 0 taken at 1 won days, below its threshold 7" },
    };

    [Theory]
    [MemberData(nameof(Stored))]
    public void A_stored_record_is_printed_and_a_broken_one_exits_1(string? text, int code, string line)
    {
        // A null text leaves the key unset, which is the nothing stored case and exits 0, unlike
        // text that fails to parse.
        var store = new MemoryKeyValueStore();
        if (text != null) store.SetString(ParkingJamGameController.DAILY_JAM_DATA_KEY, text);
        var output = new StringWriter();
        Assert.Equal(code, JamStatusCommand.Check(store, output));
        Assert.Contains(line, output.ToString());
    }

    [Fact]
    public void A_month_played_on_a_data_folder_is_there_for_the_status_and_the_next_run_goes_on_from_it()
    {
        var dir = Directory.CreateTempSubdirectory("buspark-jam-status-").FullName;
        try
        {
            var output = new StringWriter();
            Assert.Equal(0, JamMonthCommand.Run(["--clock", "2027-03-01T09:00", "--days", "3", "--data-dir", dir], output, TextWriter.Null));
            Assert.Contains("2027.3.3 free WIN ", output.ToString());
            var status = new StringWriter();
            Assert.Equal(0, JamStatusCommand.Run(["--data-dir", dir], status, TextWriter.Null));
            Assert.Contains("month 2027.3: 3 won (1 2 3), rewards none taken, free play from 2027.3.4", status.ToString());

            // Days won before stay won; the run plays on from the first one still open.
            output = new StringWriter();
            // The clock now starts on the 3rd, which the first run has won, so of the two days
            // asked for only the 4th is played.
            Assert.Equal(0, JamMonthCommand.Run(["--clock", "2027-03-03T09:00", "--days", "2", "--data-dir", dir], output, TextWriter.Null));
            Assert.StartsWith("2027.3.3 already won" + Environment.NewLine + "2027.3.4 free WIN ", output.ToString());
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Exit code 2 marks a call without a usable folder argument, 1 a well-formed call whose folder
    /// does not exist.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--data-dir" }, 2)]
    [InlineData(new string[0], 2)]
    [InlineData(new[] { "--data-dir", "/nonexistent/buspark" }, 1)]
    public void A_bad_call_is_a_usage_error_and_a_missing_folder_fails(string[] args, int code) =>
        Assert.Equal(code, JamStatusCommand.Run(args, TextWriter.Null, TextWriter.Null));
}
