using System.Globalization;
using BusPark.Engine;

namespace BusPark.Game.Level;

/// <summary>Per-level hardness and extra park slots, keyed by template name ("_012").</summary>
public sealed class LEVELS_CONFIG
{
    /// <summary>Entries "{ID}-{hardness}", such as "045-2"; the first entry of an ID wins.</summary>
    public string[] DifficultyUI = [];
    /// <summary>Level IDs separated by spaces; each occurrence gives that level one more park slot.</summary>
    public string ExtraSlots = "";
    public Dictionary<string, int> HardnessesByIds = new();
    public Dictionary<string, int> ExtraSlotsByIds = new();

    public void Initialize()
    {
        ExtraSlotsByIds = new Dictionary<string, int>();
        foreach (var entry in (ExtraSlots ?? "").Split(' '))
        {
            var id = entry.Trim();
            if (id.Length == 0) continue;
            var key = "_" + id;
            ExtraSlotsByIds[key] = Math.Min(ExtraSlotsByIds.GetValueOrDefault(key), int.MaxValue - 1) + 1;
        }

        HardnessesByIds = new Dictionary<string, int>();
        foreach (var entry in DifficultyUI ?? [])
        {
            var parts = (entry ?? "").Split('-');
            // The table comes from the remote configuration: a bad entry is dropped, not allowed to stop the boot.
            if (parts.Length < 2 || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var hardness))
            {
                Log.Error("LEVELS_CONFIG: DifficultyUI entry '" + entry + "' is not a level ID, '-' and a whole number; it is ignored.");
                continue;
            }
            HardnessesByIds.TryAdd("_" + parts[0], hardness);
        }
    }

    /// <summary>
    /// The default park-slot count plus the level's extra slots, at most <paramref name="maxSlotCount"/> (the slots the
    /// board can build): the table comes from outside and may name a level any number of times.
    /// </summary>
    public int TryAddExtraSlots(string levelId, int defaultSlotCount, int maxSlotCount = int.MaxValue)
    {
        int total = (int)Math.Min(int.MaxValue, (long)defaultSlotCount + ExtraSlotsByIds.GetValueOrDefault(levelId));
        return Math.Max(defaultSlotCount, Math.Min(total, maxSlotCount));
    }

    /// <summary>The table's hardness of the level; 0 when it has none.</summary>
    public int GetHardness(string levelId, int defaultHardness)
    {
        if (HardnessesByIds.TryGetValue(levelId, out var hardness)) return hardness;
        if (defaultHardness > 0) Log.Error("Hardness info for Level " + levelId + " not found.");
        return 0;
    }
}
