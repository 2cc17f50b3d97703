namespace BusPark.Game.Level;

/// <summary>Set-style handling of the entity-ID arrays the board records carry.</summary>
public static class IdSets
{
    /// <summary>Same length and the same members in any order; null counts as empty.</summary>
    public static bool SameSet(string[]? a, string[]? b)
    {
        int la = a?.Length ?? 0, lb = b?.Length ?? 0;
        if (la != lb) return false;
        if (la == 0) return true;
        foreach (var id in a!)
            if (Array.IndexOf(b!, id) < 0) return false;
        foreach (var id in b!)
            if (Array.IndexOf(a, id) < 0) return false;
        return true;
    }

    /// <summary>A hash that agrees with <see cref="SameSet"/>: the length and the distinct members.</summary>
    public static int SetHash(string[]? ids)
    {
        if (ids == null || ids.Length == 0) return 0;
        int sum = 0;
        var seen = new HashSet<string?>(StringComparer.Ordinal);
        foreach (var id in ids)
            if (seen.Add(id)) sum = unchecked(sum + (id == null ? 1 : StringComparer.Ordinal.GetHashCode(id)));
        return HashCode.Combine(ids.Length, sum);
    }

    public static bool SameSequence(ColorType[]? a, ColorType[]? b) =>
        (a ?? []).AsSpan().SequenceEqual(b ?? []);

    public static int SequenceHash(ColorType[]? colors)
    {
        var h = new HashCode();
        if (colors != null)
            foreach (var c in colors) h.Add(c);
        return h.ToHashCode();
    }

    /// <summary>The IDs without <paramref name="ownId"/>, as a new array; the shared source array is never edited.</summary>
    public static string[] Without(string[]? ids, string? ownId)
    {
        if (ids == null || ids.Length == 0) return [];
        var list = new List<string>(ids.Length);
        foreach (var id in ids)
            if (!string.Equals(id, ownId, StringComparison.Ordinal)) list.Add(id);
        return list.ToArray();
    }

    internal static string[] Copy(string[]? ids) => ids == null || ids.Length == 0 ? [] : (string[])ids.Clone();

    internal static ColorType[] Copy(ColorType[]? colors) =>
        colors == null || colors.Length == 0 ? [] : (ColorType[])colors.Clone();
}
