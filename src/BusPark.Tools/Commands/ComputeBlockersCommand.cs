using BusPark.Content.Board;
using BusPark.Game.Level;

namespace BusPark.Tools.Commands;

/// <summary>Fills the vehicles' blocker sets and hiders of level files from their boards, and writes the files back.</summary>
public static class ComputeBlockersCommand
{
    public const string Usage = "levels compute-blockers FILE...";

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length == 0)
        {
            error.WriteLine("usage: buspark-tools " + Usage);
            return 2;
        }
        int failed = 0;
        foreach (var file in args)
        {
            var loaded = LevelFile.Load(file);
            if (loaded.Template == null)
            {
                foreach (var p in loaded.Problems) output.WriteLine(p.ToString());
                failed++;
                continue;
            }
            int changed;
            using (var session = new BoardSession()) changed = BoardChecks.ComputeBlockers(session, loaded.Template);
            var json = LevelFile.Write(loaded.Template);
            var check = LevelFile.Parse(Path.GetFileName(file), json);
            if (check.HasErrors)
            {
                // Never overwrite a good file with one that does not read back.
                foreach (var p in check.Problems) output.WriteLine(p.ToString());
                failed++;
                continue;
            }
            File.WriteAllText(file, json);
            output.WriteLine(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}: {1} vehicle(s) changed", file, changed));
        }
        return failed == 0 ? 0 : 1;
    }
}
