/*
 * Routes the jam subcommands and carries out two of them, validate and new. Run strips the first
 * word and passes the rest on; a missing or unknown word prints the usage and gives 2. Validate
 * first gathers every file from its targets, then loads and solves them one by one, while New
 * turns layout text into level JSON. Both finish in Check, which runs ParkingJamSolver on a loaded
 * level and words its verdict as one line.
 */
using System.Globalization;
using BusPark.Game.Events;

namespace BusPark.Tools.Commands;

/// <summary>The daily minigame's levels: prove them solvable, write them from grid text.</summary>
public static class JamCommand
{
    public const string Usage = "jam validate [DIR|FILE...] | jam new LAYOUT.txt OUT.json | " + JamPlayCommand.Usage + " | " + JamMonthCommand.Usage + " | " + JamStatusCommand.Usage;

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length > 0 && args[0] == "validate") return Validate(args[1..], output);
        if (args.Length > 0 && args[0] == "new") return New(args[1..], output, error);
        if (args.Length > 0 && args[0] == "play") return JamPlayCommand.Run(args[1..], output, error);
        if (args.Length > 0 && args[0] == "month") return JamMonthCommand.Run(args[1..], output, error);
        if (args.Length > 0 && args[0] == "status") return JamStatusCommand.Run(args[1..], output, error);
        error.WriteLine("usage: buspark-tools " + Usage);
        return 2;
    }

    /// <summary>A level passes with a solution, no dead end and at most a million states.</summary>
    public static int Validate(string[] args, TextWriter output)
    {
        // With no arguments the game's own level folder is checked. A folder target is read
        // through its index, so a level file the index does not name is not looked at.
        var targets = args.Length == 0 ? [ParkingJamLevelFile.Root] : args;
        var files = new List<string>();
        int errors = 0;
        foreach (var target in targets)
        {
            if (Directory.Exists(target))
            {
                var (index, problems) = ParkingJamLevelFile.LoadIndex(target);
                foreach (var p in problems) output.WriteLine(Path.Combine(target, p.File) + ": " + p.Path + ": error: " + p.Message);
                errors += problems.Count;
                if (index != null)
                {
                    foreach (var id in index.LevelIds) files.Add(Path.Combine(target, id + ".json"));
                    // The tutorial level is held apart from LevelIds in the index, so it is added
                    // by hand to be checked and counted too.
                    files.Add(Path.Combine(target, index.TutorialLevel + ".json"));
                }
            }
            else if (File.Exists(target)) files.Add(target);
            else
            {
                output.WriteLine(target + ": error: no such file or directory");
                errors++;
            }
        }
        foreach (var file in files)
        {
            var (level, problems) = ParkingJamLevelFile.Load(file);
            foreach (var p in problems) output.WriteLine(p.ToString());
            errors += problems.Count;
            // A level that could not be loaded has nothing to solve; its problems are already
            // printed and counted above.
            if (level == null) continue;
            var line = Check(level, out bool ok);
            output.WriteLine(line);
            if (!ok) errors++;
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{files.Count} jam level(s), {errors} error(s)"));
        return errors > 0 ? 1 : 0;
    }

    /// <summary>
    /// The tests run from least to most known: a search that hit the state limit proves nothing
    /// about a solution, so that case comes before Solvable. Dead ends are looked at last, because
    /// the move count is still worth printing then. Only a level that gets past all three sets ok.
    /// </summary>
    public static string Check(ParkingJamLevelData level, out bool ok)
    {
        var r = new ParkingJamSolver(level).Solve();
        var head = string.Create(CultureInfo.InvariantCulture, $"{level.Id}: {level.Vehicles.Count} vans, {level.Walls.Count} walls, ");
        ok = false;
        if (r.TooManyStates) return head + string.Create(CultureInfo.InvariantCulture, $"error: more than {r.States} states");
        if (!r.Solvable) return head + string.Create(CultureInfo.InvariantCulture, $"error: no solution, {r.States} states");
        var line = head + string.Create(CultureInfo.InvariantCulture, $"min {r.MinMoves} moves, {r.States} states, {r.DeadEnds} dead ends");
        if (r.DeadEnds > 0) return line + ": error: a dead end can only be lost to the timer";
        ok = true;
        return line;
    }

    static int New(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length != 2)
        {
            error.WriteLine("usage: buspark-tools jam new LAYOUT.txt OUT.json");
            return 2;
        }
        string text;
        try { text = File.ReadAllText(args[0]); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"{args[0]}: error: {e.Message}");
            return 1;
        }
        var id = Path.GetFileNameWithoutExtension(args[1]);
        // The output file's name becomes the level id, so "out/jam_07.json" gives "jam_07". It is
        // tested before parsing, and at most 80 characters of a bad id are echoed.
        if (!ParkingJamLevelFile.IsValidId(id))
        {
            output.WriteLine($"{args[1]}: error: '{(id.Length <= 80 ? id : id[..80] + "…")}' is not a level id (letters, digits, '_' and '-')");
            return 1;
        }
        var (level, errors) = ParkingJamLayoutText.Parse(text, id);
        foreach (var e in errors) output.WriteLine($"{args[0]}: error: {e}");
        if (level == null) return 1;
        var json = ParkingJamLevelFile.Write(level);
        // The JSON is read back through the loader's own parser before anything touches the disk,
        // so text the loader would refuse is never written.
        var (check, problems) = ParkingJamLevelFile.Parse(Path.GetFileName(args[1]), json);
        foreach (var p in problems) output.WriteLine(p.ToString());
        if (check == null) return 1;
        File.WriteAllText(args[1], json);
        // The solver's verdict is only printed here: the file is already written and the exit code
        // is 0 whatever Check says. Run validate to turn the verdict into an exit code.
        output.WriteLine($"wrote {args[1]}: " + Check(check, out _));
        return 0;
    }
}
