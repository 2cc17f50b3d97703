/*
 * Picks the command named by the first argument, runs it with the arguments after it and hands
 * back its exit code. Run searches Table in order; the levels entry leads to Levels, which picks a
 * subcommand from its own first argument in the same way. Results and errors go to the writers the
 * caller passes in, and a command line that matches nothing ends with a usage text on the error
 * writer and exit code 2.
 */
namespace BusPark.Tools;

/// <summary>The tool's commands by name; each takes the remaining arguments and returns the exit code.</summary>
public static class CommandLine
{
    public delegate int Command(string[] args, TextWriter output, TextWriter error);

    sealed record Entry(string Name, string Usage, bool Hidden, Command Run);

    /// <summary>
    /// The order here is also the order of the usage listing.
    /// </summary>
    static readonly Entry[] Table =
    [
        new("validate-levels", "validate-levels [DIR|FILE...]", false, (a, o, _) => Commands.ValidateLevelsCommand.Run(a, o)),
        new("levels", "levels validate [DIR|FILE...] | levels new LAYOUT.txt OUT.json | " + Commands.ComputeBlockersCommand.Usage + " | " + Commands.ComputeMagnetsCommand.Usage
            + " | " + Commands.ValidateBoardCommand.Usage, false, Levels),
        new("sounds", Commands.SoundsCommand.Usage, false, Commands.SoundsCommand.Run),
        new("play", Commands.PlayCommand.Usage, false, Commands.PlayCommand.Run),
        new("jam", Commands.JamCommand.Usage, false, Commands.JamCommand.Run),
        new("economy", Commands.EconomyCommand.Usage, false, Commands.EconomyCommand.Run),
        new("race", Commands.RaceCommand.Usage, false, Commands.RaceCommand.Run),
        new("social", Commands.SocialCommand.Usage, false, Commands.SocialCommand.Run),
        // Used by the crash test of the preference store; not meant for people.
        new("store-stress", "store-stress <path>", true, StoreStressCommand.Run),
    ];

    static int Levels(string[] args, TextWriter output, TextWriter error)
    {
        // The two-word forms must be tested before the plain validate below: with that test first,
        // "levels validate --board X" would reach ValidateLevelsCommand with --board and X as its
        // arguments.
        if (args.Length > 1 && args[0] == "validate" && args[1] == "--board") return Commands.ValidateBoardCommand.RunBoard(args[2..], output);
        if (args.Length > 1 && args[0] == "validate" && args[1] == "--play") return Commands.ValidateBoardCommand.RunPlay(args[2..], output, error);
        if (args.Length > 0 && args[0] == "compute-blockers") return Commands.ComputeBlockersCommand.Run(args[1..], output, error);
        if (args.Length > 0 && args[0] == "compute-magnets") return Commands.ComputeMagnetsCommand.Run(args[1..], output, error);
        if (args.Length > 0 && args[0] == "validate") return Commands.ValidateLevelsCommand.Run(args[1..], output);
        if (args.Length > 0 && args[0] == "new") return Commands.NewLevelCommand.Run(args[1..], output, error);
        error.WriteLine("usage: buspark-tools levels validate [DIR|FILE...] | " + Commands.NewLevelCommand.Usage + " | "
            + Commands.ComputeBlockersCommand.Usage + " | " + Commands.ComputeMagnetsCommand.Usage + " | " + Commands.ValidateBoardCommand.Usage);
        return 2;
    }

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        // Asking for help is a success, printed to output with code 0; giving no command is a
        // usage error, printed to the error writer with code 2.
        if (args.Length == 0 || args[0] is "help" or "--help" or "-h")
        {
            WriteUsage(args.Length == 0 ? error : output);
            return args.Length == 0 ? 2 : 0;
        }
        // The match is exact and case-sensitive. Hidden entries run like the others; the flag only
        // keeps them out of WriteUsage.
        foreach (var c in Table)
            if (c.Name == args[0]) return c.Run(args[1..], output, error);
        error.WriteLine($"Unknown command '{args[0]}'.");
        WriteUsage(error);
        return 2;
    }

    static void WriteUsage(TextWriter w)
    {
        w.WriteLine("usage: buspark-tools <command> [arguments]");
        foreach (var c in Table)
            if (!c.Hidden) w.WriteLine("  " + c.Usage);
    }
}
