/*
 * Replaces the real key-value store in tests with a dictionary of boxed values, whose runtime type
 * decides both the kind reported and what each typed read returns.
 */
using BusPark.Engine.Storage;

namespace BusPark.Game.Tests.Foundation;

/// <summary>In-memory store with the contract's reads of another kind (0, 0f, "").</summary>
sealed class FakeKeyValueStore : IKeyValueStore
{
    public readonly Dictionary<string, object> Values = new();

    /// <summary>
    /// The default serves only absent keys: with "5" stored as text, GetInt(key, 7) gives 0, not 7.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) =>
        Values.TryGetValue(key, out var v) ? v as int? ?? 0 : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        Values.TryGetValue(key, out var v) ? v as float? ?? 0f : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        Values.TryGetValue(key, out var v) ? v as string ?? "" : defaultValue;

    public void SetInt(string key, int value) => Values[key] = value;
    public void SetFloat(string key, float value) => Values[key] = value;
    public void SetString(string key, string value) => Values[key] = value;
    public bool HasKey(string key) => Values.ContainsKey(key);

    /// <summary>
    /// An absent key returns false and leaves kind at Int, so callers must check the result first.
    /// </summary>
    public bool TryGetKind(string key, out StoredKind kind)
    {
        kind = StoredKind.Int;
        if (!Values.TryGetValue(key, out var v)) return false;
        kind = v switch { float => StoredKind.Float, string => StoredKind.Text, _ => StoredKind.Int };
        return true;
    }
    public void DeleteKey(string key) => Values.Remove(key);
    public void DeleteAll() => Values.Clear();
    /// <summary>
    /// Values live only in memory, so there is nothing to write out.
    /// </summary>
    public void Flush() { }
}
