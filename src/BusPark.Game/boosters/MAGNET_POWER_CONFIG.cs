using System.Globalization;
using BusPark.Game.Services;

namespace BusPark.Game.Boosters;

/// <summary>One step of the magnet power: from this many wins in a row, this many magnets.</summary>
public sealed class WinCountMagnetCountPair : IEquatable<WinCountMagnetCountPair>
{
    public int WinCount;
    public int MagnetCount;

    public WinCountMagnetCountPair() { }

    public WinCountMagnetCountPair(int winCount, int magnetCount)
    {
        WinCount = winCount;
        MagnetCount = magnetCount;
    }

    public bool Equals(WinCountMagnetCountPair? other) => other is not null && WinCount == other.WinCount && MagnetCount == other.MagnetCount;
    public override bool Equals(object? obj) => obj is WinCountMagnetCountPair p && Equals(p);
    public override int GetHashCode() => HashCode.Combine(WinCount, MagnetCount);
    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{{{0}, {1}}}", WinCount, MagnetCount);
}

/// <summary>The magnet power's remote record.</summary>
public sealed partial class MAGNET_POWER_CONFIG : RemoteDataModel
{
    public bool IsEnabled;
    /// <summary>First level at which the power works.</summary>
    public int UnlockLevel = 100;
    /// <summary>A lost level resets even a streak below the first step.</summary>
    public bool AlwaysLoseProgress = true;
    /// <summary>Use the level's old-ruleset magnet target list.</summary>
    public bool UseOldRuleset;
    public WinCountMagnetCountPair[] StarsMagnetsPairs = DefaultPairs();

    public static WinCountMagnetCountPair[] DefaultPairs() => [new(1, 1), new(3, 2), new(5, 3)];

    // The screens place each step at the star of its win count, and the first step that gives magnets is read as the
    // second normalised one: a table without a positive win count cannot be shown or played.
    public override string? Validate()
    {
        if (StarsMagnetsPairs == null) return "StarsMagnetsPairs is missing";
        bool positive = false;
        foreach (var p in StarsMagnetsPairs)
        {
            if (p == null) return "StarsMagnetsPairs holds null";
            if (p.WinCount < 0 || p.MagnetCount < 0)
                return "StarsMagnetsPairs holds " + p + "; win and magnet counts cannot be negative";
            if (p.WinCount > 0) positive = true;
        }
        return positive ? null : "StarsMagnetsPairs holds no pair with a positive win count";
    }
}
