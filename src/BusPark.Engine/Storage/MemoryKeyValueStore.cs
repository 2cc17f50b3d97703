namespace BusPark.Engine.Storage;

/// <summary>A store that keeps everything in memory, for tests and tools; <see cref="Flush"/> only counts.</summary>
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    readonly StoredValues _values = new();

    /// <summary>How many times <see cref="Flush"/> was called.</summary>
    public int FlushCount { get; private set; }

    /// <summary>Whether anything changed since the last flush.</summary>
    public bool IsDirty => _values.IsDirty;

    public int GetInt(string key, int defaultValue = 0) => _values.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => _values.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => _values.GetString(key, defaultValue);
    public void SetInt(string key, int value) => _values.Set(key, StoredValue.OfInt(value));
    public void SetFloat(string key, float value) => _values.Set(key, StoredValue.OfFloat(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        _values.Set(key, StoredValue.OfText(value));
    }

    public bool HasKey(string key) => _values.Has(key);
    public bool TryGetKind(string key, out StoredKind kind) => _values.TryGetKind(key, out kind);
    public void DeleteKey(string key) => _values.Delete(key);
    public void DeleteAll() => _values.DeleteAll();

    public DateTime? LastCommitUtc { get; set; }

    /// <summary>Takes another store's committed values as its own; nothing becomes dirty.</summary>
    internal void LoadFrom(StoredValues values, DateTime? lastCommitUtc)
    {
        foreach (var (key, value) in values.All) _values.Load(key, value);
        LastCommitUtc = lastCommitUtc;
    }

    public void Flush()
    {
        FlushCount++;
        if (_values.IsDirty) LastCommitUtc = SaveClock.UtcNow();
        _values.MarkClean();
    }
}
