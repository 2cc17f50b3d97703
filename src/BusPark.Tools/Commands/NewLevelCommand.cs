/*
 * Turns a text layout into a level JSON file in one pass: read, parse, serialise, parse again,
 * write. Each stage that fails prints its reasons and returns 1 before the output file is touched,
 * so an existing file stays as it was.
 */
using BusPark.Game.Level;

namespace BusPark.Tools.Commands;

/// <summary>Writes a level file from the compact text layout, then checks it like any level file.</summary>
public static class NewLevelCommand
{
    public const string Usage = "levels new LAYOUT.txt OUT.json";

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length != 2)
        {
            error.WriteLine("usage: buspark-tools " + Usage);
            return 2;
        }
        string text;
        try { text = File.ReadAllText(args[0]); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"{args[0]}: error: {e.Message}");
            return 1;
        }
        // The level takes its name from the output path, so "out/L5.json" gives "L5".
        var name = Path.GetFileNameWithoutExtension(args[1]);
        var parsed = LevelLayoutText.Parse(text, name, BusPark.Content.EntityTemplates.ConvoySlotSize);
        foreach (var e in parsed.Errors) output.WriteLine($"{args[0]}: error: {e}");
        if (parsed.Template == null) return 1;

        var json = LevelFile.Write(parsed.Template);
        // The generated text goes through the normal level parser, which applies the checks a
        // level file gets. Every problem is printed, but only those that count as errors stop the
        // write.
        var check = LevelFile.Parse(Path.GetFileName(args[1]), json);
        foreach (var p in check.Problems) output.WriteLine(p.ToString());
        if (check.HasErrors) return 1;
        File.WriteAllText(args[1], json);
        output.WriteLine($"wrote {args[1]}: {parsed.Template.EntityDataTuple.VehicleData.Count} vehicle(s), " +
                         $"{parsed.Template.EntityDataTuple.PassengerData.Count} passenger(s)");
        return 0;
    }
}
