using BusPark.Game.Level;

namespace BusPark.Tools.Commands;

/// <summary>Checks level files and prints one line per problem; exit code 1 on any error, warnings alone keep 0.</summary>
public static class ValidateLevelsCommand
{
    /// <summary>Where the level files are copied next to the tool.</summary>
    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "content", LevelFile.Folder);

    /// <summary>The level files named or found in the named folders, sorted per folder; none after an error line.</summary>
    public static List<string>? FindFiles(string[] args, TextWriter output)
    {
        var files = new List<string>();
        var targets = args.Length == 0 ? [DefaultDirectory] : args;
        foreach (var target in targets)
        {
            if (Directory.Exists(target))
            {
                var found = Directory.GetFiles(target, "*.json");
                Array.Sort(found, StringComparer.Ordinal);
                files.AddRange(found);
            }
            else if (File.Exists(target)) files.Add(target);
            else
            {
                output.WriteLine(target + ": error: no such file or directory");
                return null;
            }
        }
        if (files.Count == 0)
        {
            output.WriteLine(string.Join(" ", targets) + ": error: no level files found");
            return null;
        }

        return files;
    }

    public static int Run(string[] args, TextWriter output)
    {
        var files = FindFiles(args, output);
        if (files == null) return 1;

        int errors = 0, warnings = 0;
        foreach (var file in files)
        {
            var result = LevelFile.Load(file);
            foreach (var p in result.Problems)
            {
                output.WriteLine(p.ToString());
                if (p.Severity == LevelProblemSeverity.Error) errors++;
                else warnings++;
            }
        }
        output.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{files.Count} level file(s), {errors} error(s), {warnings} warning(s)"));
        return errors > 0 ? 1 : 0;
    }
}
