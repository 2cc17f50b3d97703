namespace BusPark.Engine.Storage;

/// <summary>One stored value; the kind says which of the three slots holds it.</summary>
internal readonly struct StoredValue
{
    public readonly StoredKind Kind;
    public readonly int Int;
    public readonly float Float;
    public readonly string? Text;

    StoredValue(StoredKind kind, int i, float f, string? text) { Kind = kind; Int = i; Float = f; Text = text; }

    public static StoredValue OfInt(int value) => new(StoredKind.Int, value, 0f, null);
    public static StoredValue OfFloat(float value) => new(StoredKind.Float, 0, value, null);
    public static StoredValue OfText(string value) => new(StoredKind.Text, 0, 0f, value);
}

/// <summary>
/// The in-memory side of a store: current values plus what changed since the last commit. A dirty key that is no
/// longer present is a pending deletion; <see cref="Cleared"/> means every row must go before the dirty keys are written.
/// </summary>
internal sealed class StoredValues
{
    readonly Dictionary<string, StoredValue> _values = new(StringComparer.Ordinal);
    readonly HashSet<string> _dirty = new(StringComparer.Ordinal);

    public bool Cleared { get; private set; }
    public bool IsDirty => Cleared || _dirty.Count > 0;
    public int Count => _values.Count;
    public IReadOnlyCollection<string> DirtyKeys => _dirty;

    public bool TryGet(string key, out StoredValue value) => _values.TryGetValue(Check(key), out value);

    /// <summary>Fills the map from committed rows; nothing becomes dirty.</summary>
    public void Load(string key, StoredValue value) => _values[key] = value;

    public int GetInt(string key, int defaultValue)
    {
        if (!_values.TryGetValue(Check(key), out var v)) return defaultValue;
        return v.Kind == StoredKind.Int ? v.Int : 0;
    }

    public float GetFloat(string key, float defaultValue)
    {
        if (!_values.TryGetValue(Check(key), out var v)) return defaultValue;
        return v.Kind == StoredKind.Float ? v.Float : 0f;
    }

    public string GetString(string key, string defaultValue)
    {
        if (!_values.TryGetValue(Check(key), out var v)) return defaultValue;
        return v.Kind == StoredKind.Text ? v.Text! : "";
    }

    public void Set(string key, StoredValue value)
    {
        _values[Check(key)] = value;
        _dirty.Add(key);
    }

    public bool Has(string key) => _values.ContainsKey(Check(key));

    public bool TryGetKind(string key, out StoredKind kind)
    {
        if (_values.TryGetValue(Check(key), out var v)) { kind = v.Kind; return true; }
        kind = default;
        return false;
    }

    public void Delete(string key)
    {
        if (_values.Remove(Check(key))) _dirty.Add(key);
    }

    public void DeleteAll()
    {
        _values.Clear();
        _dirty.Clear();
        Cleared = true;
    }

    /// <summary>Every current value, for copying into another store.</summary>
    public IEnumerable<KeyValuePair<string, StoredValue>> All => _values;

    /// <summary>Called once the changes are committed.</summary>
    public void MarkClean()
    {
        _dirty.Clear();
        Cleared = false;
    }

    static string Check(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key;
    }
}
