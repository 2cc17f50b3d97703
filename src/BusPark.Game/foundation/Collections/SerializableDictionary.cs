/*
 * Wraps a Dictionary, which answers lookups and takes changes, and keeps a list of pairs as its
 * stored form. The two are in step only around serialisation: BeforeWrite rebuilds the list from
 * the dictionary, and AfterRead rebuilds the dictionary from the list. The serialiser hooks
 * forward to these two methods.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using BusPark.Engine.Json;

namespace BusPark.Game.Foundation;

/// <summary>A dictionary mirrored into a list of pairs for the serialiser; on read the first pair of a key wins.</summary>
[Serializable]
public class SerializableDictionary<TKey, TValue> : IDictionary<TKey, TValue>, IReadOnlyDictionary<TKey, TValue>,
    IBeforeSerialize, IAfterDeserialize
    where TKey : notnull
{
    readonly Dictionary<TKey, TValue> dictionary = new();
    /// <summary>
    /// Adding or removing entries doesn't touch this list, so it may be stale until BeforeWrite
    /// runs.
    /// </summary>
    [Stored] internal List<SerializableKeyValuePair<TKey, TValue>> pairs = new();

    public TValue this[TKey key]
    {
        get => dictionary[key];
        // Replaces an existing value, whereas Add throws on a duplicate key.
        set => dictionary[key] = value;
    }

    public ICollection<TKey> Keys => dictionary.Keys;
    public ICollection<TValue> Values => dictionary.Values;
    IEnumerable<TKey> IReadOnlyDictionary<TKey, TValue>.Keys => dictionary.Keys;
    IEnumerable<TValue> IReadOnlyDictionary<TKey, TValue>.Values => dictionary.Values;
    public int Count => dictionary.Count;
    public bool IsReadOnly => false;

    public void Add(TKey key, TValue value) => dictionary.Add(key, value);
    public bool ContainsKey(TKey key) => dictionary.ContainsKey(key);
    public bool Remove(TKey key) => dictionary.Remove(key);
    public bool TryGetValue(TKey key, [MaybeNullWhen(false)] out TValue value) => dictionary.TryGetValue(key, out value);

    public void Add(KeyValuePair<TKey, TValue> item) => ((ICollection<KeyValuePair<TKey, TValue>>)dictionary).Add(item);
    public bool Contains(KeyValuePair<TKey, TValue> item) => ((ICollection<KeyValuePair<TKey, TValue>>)dictionary).Contains(item);
    /// <summary>
    /// Removes the entry only if the value matches as well as the key. The cast is needed because
    /// Dictionary implements the pair methods explicitly.
    /// </summary>
    public bool Remove(KeyValuePair<TKey, TValue> item) => ((ICollection<KeyValuePair<TKey, TValue>>)dictionary).Remove(item);
    public void CopyTo(KeyValuePair<TKey, TValue>[] array, int arrayIndex) =>
        ((ICollection<KeyValuePair<TKey, TValue>>)dictionary).CopyTo(array, arrayIndex);

    public void Clear() => dictionary.Clear();

    /// <summary>
    /// A stored default value can't be told from a missing key here; use TryGetValue where that
    /// matters.
    /// </summary>
    public TValue? GetValueOrDefault(TKey key) => dictionary.TryGetValue(key, out var v) ? v : default;
    public TValue GetValueOrDefault(TKey key, TValue defaultValue) => dictionary.TryGetValue(key, out var v) ? v : defaultValue;

    /// <summary>
    /// The copy can be changed without affecting this dictionary, but reference-type values are
    /// shared.
    /// </summary>
    public Dictionary<TKey, TValue> ToDictionary()
    {
        var copy = new Dictionary<TKey, TValue>(dictionary.Count);
        foreach (var pair in dictionary) copy.Add(pair.Key, pair.Value);
        return copy;
    }

    public Dictionary<TKey, TValue>.Enumerator GetEnumerator() => dictionary.GetEnumerator();
    IEnumerator<KeyValuePair<TKey, TValue>> IEnumerable<KeyValuePair<TKey, TValue>>.GetEnumerator() => dictionary.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => dictionary.GetEnumerator();

    public void BeforeWrite()
    {
        // Without this, a second write would append the entries again.
        pairs.Clear();
        foreach (var pair in dictionary) pairs.Add(new SerializableKeyValuePair<TKey, TValue>(pair.Key, pair.Value));
    }

    void IBeforeSerialize.OnBeforeSerialize() => BeforeWrite();
    void IAfterDeserialize.OnAfterDeserialize() => AfterRead();

    public void AfterRead()
    {
        dictionary.Clear();
        if (pairs == null) return;
        for (int i = 0; i < pairs.Count; i++)
        {
            var pair = pairs[i];
            // Dictionary throws on a null or repeated key, so such pairs are passed over and the
            // rest still load: (a, 1), (a, 2), (b, 3) gives a = 1 and b = 3.
            if (pair.Key == null || dictionary.ContainsKey(pair.Key)) continue;
            dictionary.Add(pair.Key, pair.Value);
        }
    }
}
