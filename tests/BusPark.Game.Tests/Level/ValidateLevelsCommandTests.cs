/*
 * Runs the level validation command as a user would, with paths as arguments, and checks its exit
 * code and printed lines. Put writes files into a temporary directory that belongs to one test,
 * and Run captures the output as lines. Faulty files are made from the valid Good text by
 * replacing one piece or by cutting the JSON short.
 */
using BusPark.Tools.Commands;

namespace BusPark.Game.Tests.Level;

public sealed class ValidateLevelsCommandTests : IDisposable
{
    /// <summary>
    /// A small level that passes without warnings: one vehicle and four passengers of the same
    /// colour. The tests replace exact pieces of this text, so changing its spelling or spacing can
    /// turn a replacement into a no-op.
    /// </summary>
    const string Good =
        """{"format":1,"Size":1,"_initialParkAreaCount":2,"_entityDataTuple":{"_passengerData":[""" +
        """{"EntityID":"P_1","ColorType":0},{"EntityID":"P_2","ColorType":0,"QueueIndex":1},""" +
        """{"EntityID":"P_3","ColorType":0,"QueueIndex":2},{"EntityID":"P_4","ColorType":0,"QueueIndex":3}],""" +
        "\"_vehicleData\":[" + """{"EntityID":"V_1","VehicleType":2,"ColorType":0,"_positionXZ":[0,0],"_angleY":0}]}}""";

    /// <summary>
    /// xUnit creates a new instance for each test, so no test sees the files of another, and
    /// Dispose removes the directory with its content.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("levels-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    string Put(string name, string json)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllText(path, json);
        return path;
    }

    (int Code, string[] Lines) Run(params string[] args)
    {
        var output = new StringWriter();
        int code = ValidateLevelsCommand.Run(args, output);
        // Dropping empty entries removes the piece after the final line break, so lines[^1] is the
        // summary.
        return (code, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void A_directory_of_good_files_passes()
    {
        Put("_001.json", Good);
        Put("_002.json", Good);

        var (code, lines) = Run(_dir);

        Assert.Equal(0, code);
        Assert.Equal(["2 level file(s), 0 error(s), 0 warning(s)"], lines);
    }

    [Fact]
    public void Warnings_are_printed_but_keep_the_exit_code_zero()
    {
        var file = Put("_001.json", Good.Replace("\"V_1\"", "\"car\""));

        var (code, lines) = Run(file);

        Assert.Equal(0, code);
        Assert.Equal(["_001.json: $._entityDataTuple._vehicleData[0].EntityID: warning: entity ID 'car' does not follow the format V_{number}",
            "1 level file(s), 0 error(s), 1 warning(s)"], lines);
    }

    [Fact]
    public void Every_fault_of_every_file_is_printed_and_the_exit_code_is_one()
    {
        Put("_001.json", Good);
        // The text ends after 12 bytes, in the middle of the object, which is why the message
        // names byte 12.
        Put("_002.json", "{\"format\":1,");
        Put("_003.json", Good.Replace("\"_initialParkAreaCount\":2", "\"_initialParkAreaCount\":0"));

        var (code, lines) = Run(_dir);

        Assert.Equal(1, code);
        Assert.Equal(["_002.json: $: error: malformed JSON at line 1, byte 12",
            "_003.json: $._initialParkAreaCount: error: _initialParkAreaCount must be at least 1",
            "3 level file(s), 2 error(s), 0 warning(s)"], lines);
    }

    [Fact]
    public void A_missing_path_or_an_empty_directory_is_an_error()
    {
        var missing = Path.Combine(_dir, "nope");

        var (code, lines) = Run(missing);
        Assert.Equal(1, code);
        Assert.Equal([missing + ": error: no such file or directory"], lines);
        // The test has put nothing into its directory, so the path exists but holds no level file.
        Assert.Equal(1, Run(_dir).Code);
    }

    [Fact]
    public void Without_arguments_it_checks_the_shipped_levels()
    {
        var (code, lines) = Run();

        Assert.Equal(0, code);
        // The number of levels is left open so that shipping more does not break the test. Errors
        // are covered by the exit code and warnings must be zero.
        Assert.EndsWith(" error(s), 0 warning(s)", lines[^1], StringComparison.Ordinal);
    }
}
