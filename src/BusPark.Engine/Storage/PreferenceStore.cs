using Microsoft.Data.Sqlite;

namespace BusPark.Engine.Storage;

/// <summary>The store file exists and is ours, but it cannot be written (read-only file or folder, a locked side file).</summary>
public sealed class StoreNotWritableException(string path, string reason, Exception? inner = null)
    : IOException($"Preference store '{path}' cannot be written ({reason}).", inner)
{
    public string Reason { get; } = reason;
}

/// <summary>
/// Opens the player's store so that the game always runs: the file store when it can be used (an unusable file is
/// moved aside by the store itself), else a store in memory, filled with what the file still holds when it can be read,
/// and one error line saying progress will not be saved.
/// </summary>
public static class PreferenceStore
{
    /// <summary>The store at <paramref name="path"/>; <paramref name="notSaved"/> says why nothing will be saved, or is null.</summary>
    public static IKeyValueStore Open(string path, out string? notSaved)
    {
        try
        {
            notSaved = null;
            return new SqliteKeyValueStore(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteException or NotSupportedException or ArgumentException)
        {
            notSaved = e is StoreNotWritableException w ? w.Reason : e.Message;
        }
        var memory = new MemoryKeyValueStore();
        var kept = false;
        try { kept = SqliteKeyValueStore.TryReadInto(path, memory); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteException or ArgumentException) { }
        notSaved = notSaved.TrimEnd('.', ' ');
        Log.Error($"Preference store '{path}': progress will not be saved: {notSaved}" +
                  (kept ? "; the stored progress is shown, changes are lost at quit." : "."));
        return memory;
    }
}
