namespace BusPark.Game.Services;

/// <summary>Checks every remote record shares, before its own <see cref="RemoteDataModel.Validate"/>.</summary>
static class RecordChecks
{
    /// <summary>
    /// A nested record or list the default has and the remote text set to null would fail wherever it is read: the
    /// first such member, or null when there is none.
    /// </summary>
    public static string? NullWhereDefaultIsNot(object record, object? defaultRecord) =>
        defaultRecord == null ? null : NullWhereDefaultIsNot(record, defaultRecord, record.GetType().Name, 0);

    static string? NullWhereDefaultIsNot(object value, object fallback, string path, int depth)
    {
        if (depth > 8) return null;
        foreach (var f in value.GetType().GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
        {
            if (f.FieldType.IsValueType || f.FieldType == typeof(string)) continue;
            object? mine = f.GetValue(value), theirs = f.GetValue(fallback);
            if (theirs == null) continue;
            if (mine == null) return $"{path}.{f.Name} is null.";
            if (!typeof(System.Collections.IEnumerable).IsAssignableFrom(f.FieldType)
                && NullWhereDefaultIsNot(mine, theirs, path + "." + f.Name, depth + 1) is { } inner) return inner;
        }
        return null;
    }
}
