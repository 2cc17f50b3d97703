/*
 * Reads the minigame's saved record without starting the game. Run checks the arguments and the
 * folder, opens the preference store and passes it to Check, which parses the record, prints a
 * line for each month and then the rules it breaks. Check takes any key-value store, so it can be
 * called without a folder. Wrong arguments give 2, a missing folder or a broken record 1.
 */
using System.Globalization;
using BusPark.Engine.Storage;
using BusPark.Game.Events;

namespace BusPark.Tools.Commands;

/// <summary>jam status: prints the stored daily-jam progress of a data folder and checks the rules it keeps.</summary>
public static class JamStatusCommand
{
    public const string Usage = "jam status --data-dir DIR";

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length != 2 || args[0] != "--data-dir")
        {
            error.WriteLine("usage: buspark-tools " + Usage);
            return 2;
        }
        var dir = args[1];
        if (!Directory.Exists(dir))
        {
            output.WriteLine($"{dir}: error: no such folder");
            return 1;
        }
        var file = Path.Combine(dir, RaceCommand.StoreFileName);
        // Tested before the store is opened. A folder without a store file is a player who has not
        // started yet, so this is success and not an error.
        if (!File.Exists(file))
        {
            output.WriteLine("no daily jam progress stored");
            return 0;
        }
        var store = PreferenceStore.Open(file, out _);
        try { return Check(store, output); }
        finally { (store as IDisposable)?.Dispose(); }
    }

    /// <summary>One line per month, then every broken rule; 1 when the text does not parse or breaks one.</summary>
    public static int Check(IKeyValueStore store, TextWriter output)
    {
        // Only a notice: a record set aside does not change the exit code, which depends on the
        // current record alone.
        if (store.HasKey(ParkingJamGameController.DAILY_JAM_UNREADABLE_KEY))
            output.WriteLine($"an unreadable record was kept aside under \"{ParkingJamGameController.DAILY_JAM_UNREADABLE_KEY}\"");
        var text = store.GetString(ParkingJamGameController.DAILY_JAM_DATA_KEY);
        if (text.Length == 0)
        {
            output.WriteLine("no daily jam progress stored");
            return 0;
        }
        var data = ParkingJamProgressData.FromJson(text, out var reason);
        if (data == null)
        {
            output.WriteLine($"broken: the stored record does not parse: {reason}");
            return 1;
        }
        foreach (var m in data.MonthDatas)
        {
            // A key that parses is cut to its day number, so the 5th prints as "5"; one that does
            // not parse is shown as stored, so the bad entry can be seen.
            var days = m.PlayedDays.Select(d => JamDates.TryParseDay(d, out var day) ? day.Day.ToString(CultureInfo.InvariantCulture) : d);
            output.WriteLine(string.Format(CultureInfo.InvariantCulture, "month {0}: {1} won{2}, rewards {3}, free play from {4}",
                Shown(m.MonthId), m.PlayedDays.Count, m.PlayedDays.Count == 0 ? "" : " (" + string.Join(' ', days.Select(Shown)) + ")",
                m.TakenRewards.Count == 0 ? "none taken" : string.Join(' ', m.TakenRewards) + " taken", Shown(m.LastFreePlayDate)));
        }
        // Looked for after the months are printed, so a record that parses but breaks a rule is
        // still shown in full above the complaints.
        var problems = data.Problems();
        foreach (var p in problems) output.WriteLine("broken: " + p);
        return problems.Count == 0 ? 0 : 1;
    }

    /// <summary>
    /// Stored text can be of any length, so each piece is cut to keep the line readable: 81
    /// characters become the first 80 and an ellipsis.
    /// </summary>
    static string Shown(string text) => text.Length <= 80 ? text : text[..80] + "…";
}
