/*
 * Feeds command lines to two entry points and checks the exit code and a piece of the printed
 * text. The program's rows run in a child process through AppProcess, while the tool's rows call
 * CommandLine.Run inside the test process with string writers. Each row is one string split on
 * spaces, in which the placeholder words FILE, DIR and LEVEL are swapped for real paths just
 * before the run.
 */
using BusPark.Tools;

namespace BusPark.Game.Tests.App;

/// <summary>The command lines of the program and of the tool: exit 2 on a usage error naming option and value, 1 on a failed check, 0 on success.</summary>
public sealed class ArgumentTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("buspark-args-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// A row holds the arguments, the exit code and a text the output must contain. Because of the
    /// split on spaces, no single argument can contain one. Where the message would begin with a
    /// path that changes per run, the expected text starts after it, as in ": is a file, not a
    /// folder.".
    /// </summary>
    public static TheoryData<string, int, string> AppCases => new()
    {
        { "--frames abc", 2, "--frames abc: not a whole number." },
        { "--frames 0", 2, "--frames 0: must be 1 or more." },
        { "--frames -5", 2, "--frames -5: must be 1 or more." },
        { "--frames", 2, "--frames: needs a value." },
        { "--seed 9999999999", 2, "--seed 9999999999: not a whole number." },
        { "--bogus", 2, "--bogus: not an option." },
        { "--bot lazy", 2, "--bot lazy: not a bot; known: greedy, jam." },
        { "--bot jam --boosters", 2, "--boosters needs --bot greedy." },
        { "--tap V_1@x", 2, "--tap V_1@x: not a whole number." },
        { "--set novalue", 2, "--set novalue: not KEY=VALUE." },
        { "--data-dir FILE", 2, ": is a file, not a folder." },
        { "--kill-at 5", 2, "--kill-at needs --headless." },
        { "--without-mechanics --frames 5", 2, "--without-mechanics needs --level-file." },
        { "--changed-from picture.png", 2, "--changed-from picture.png: not PATH:N." },
        { "--changed-from FILE:200 --frames 5", 2, "--changed-from needs --screenshot or --screenshot-at." },
        { "--headless --offline --frames 5 --data-dir DIR", 0, "frames: 5" },
    };

    [Theory]
    [MemberData(nameof(AppCases))]
    public void The_program_names_the_bad_option_and_its_value(string args, int exit, string message)
    {
        var file = Path.Combine(_dir, "a-file");
        File.WriteAllText(file, "");
        // A lone FILE or DIR is swapped whole, and the last Replace handles FILE inside a longer
        // argument: "FILE:200" becomes the path of a-file followed by ":200". The DIR folder is
        // not created here, so the successful row starts without one.
        var argv = args.Split(' ').Select(a => a == "FILE" ? file : a == "DIR" ? Path.Combine(_dir, "data") : a.Replace("FILE", file)).ToArray();
        var run = AppProcess.Start(argv);
        Assert.Equal(exit, run.ExitCode);
        Assert.Contains(message, run.All);
        Assert.DoesNotContain("   at ", run.All); // no stack trace
    }

    /// <summary>
    /// The rows with x.json name a level that this test never creates, so they expect the bad
    /// option to be reported rather than the missing file. /dev/zero has no end, so that row passes
    /// only if the size limit stops the reading.
    /// </summary>
    public static TheoryData<string, int, string> ToolCases => new()
    {
        { "play --level x.json --frames abc", 2, "--frames abc: not a whole number." },
        { "play --level x.json --frames 0", 2, "--frames 0: must be 1 or more." },
        { "play --all --bot greedy --max-seconds NaN", 2, "--max-seconds NaN: must be a number of seconds above 0." },
        { "play --all --bot greedy --max-seconds -1", 2, "--max-seconds -1: must be a number of seconds above 0." },
        { "play --all --bot greedy --max-seconds soon", 2, "--max-seconds soon: not a number." },
        { "play --all", 2, "--all needs --bot greedy." },
        { "play --level x.json --bogus", 2, "--bogus: not an option." },
        { "frobnicate", 2, "Unknown command 'frobnicate'." },
        { "levels validate /dev/zero", 1, "zero: $: error: the file is larger than 16 MB; it is not read" },
        { "levels validate LEVEL", 0, "1 level file(s), 0 error(s), 0 warning(s)" },
    };

    [Theory]
    [MemberData(nameof(ToolCases))]
    public void The_tool_names_the_bad_option_and_its_value(string args, int exit, string message)
    {
        var level = Path.Combine(AppContext.BaseDirectory, "content", "Levels", "_001.json");
        // LEVEL stands for a level file in the test's own output folder, which gives the one row
        // that must succeed.
        var argv = args.Split(' ').Select(a => a == "LEVEL" ? level : a).ToArray();
        var output = new StringWriter();
        var error = new StringWriter();
        // The exit code is the return value here, as no process is started; both writers are
        // joined below because a row does not say which one gets the message.
        Assert.Equal(exit, CommandLine.Run(argv, output, error));
        Assert.Contains(message, output.ToString() + error.ToString());
    }
}
