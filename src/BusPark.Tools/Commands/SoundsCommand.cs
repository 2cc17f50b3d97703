/*
 * Checks the arguments, lets SoundSynth write the sound files into the named folder and reports
 * the count, with exit code 2 for wrong usage and 1 for a failed write.
 */
using System.Globalization;
using BusPark.Content.Audio;

namespace BusPark.Tools.Commands;

/// <summary>"sounds generate DIR": writes every generated sound file into DIR.</summary>
public static class SoundsCommand
{
    public const string Usage = "sounds generate DIR";

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length != 2 || args[0] != "generate" || string.IsNullOrWhiteSpace(args[1]))
        {
            error.WriteLine("usage: buspark-tools " + Usage);
            return 2;
        }
        // Path and disk errors become one line and exit code 1; other exceptions pass through to
        // the caller. Files from an earlier run are overwritten.
        try
        {
            int written = SoundSynth.WriteAll(args[1], overwrite: true);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{written} sound file(s) written to {Path.GetFullPath(args[1])}"));
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine($"{args[1]}: error: {e.Message}");
            return 1;
        }
    }
}
