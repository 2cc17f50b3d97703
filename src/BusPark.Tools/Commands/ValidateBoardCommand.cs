using System.Globalization;
using BusPark.Content.Board;
using BusPark.Game.Level;

namespace BusPark.Tools.Commands;

/// <summary>
/// "levels validate --board": the file checks, then the board checks of each file; "levels validate --play": the bot
/// plays every collection level and the command fails unless it wins them all.
/// </summary>
public static class ValidateBoardCommand
{
    public const string Usage = "levels validate --board [DIR|FILE...] | levels validate --play [--seed N]";

    public static int RunBoard(string[] args, TextWriter output)
    {
        var files = ValidateLevelsCommand.FindFiles(args, output);
        if (files == null) return 1;
        var layouts = BoardLayouts.LoadDefault();
        int errors = 0, warnings = 0;
        foreach (var file in files)
        {
            // The board checks report what is not built yet themselves, once.
            var loaded = LevelFile.Load(file, refuseNotBuilt: false);
            var problems = new List<LevelProblem>(loaded.Problems);
            if (loaded.Template != null && Path.GetFileName(file) != LevelFile.DummyLevelName + ".json")
            {
                using var session = new BoardSession();
                problems.AddRange(BoardChecks.Validate(session, layouts, loaded.Template, Path.GetFileName(file)));
            }
            foreach (var p in problems)
            {
                output.WriteLine(p.ToString());
                if (p.Severity == LevelProblemSeverity.Error) errors++;
                else warnings++;
            }
        }
        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} level file(s), {1} error(s), {2} warning(s)", files.Count, errors, warnings));
        return errors > 0 ? 1 : 0;
    }

    public static int RunPlay(string[] args, TextWriter output, TextWriter error)
    {
        int seed = 1;
        if (args.Length == 2 && args[0] == "--seed" && int.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int s)) seed = s;
        else if (args.Length != 0)
        {
            error.WriteLine("usage: buspark-tools " + Usage);
            return 2;
        }
        return PlayCommand.PlayAll(seed, 600f, output, error);
    }
}
