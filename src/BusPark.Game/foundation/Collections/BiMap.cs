/*
 * Pairs keys and values one to one by holding two dictionaries that mirror each other. Add, the
 * two Remove overloads for a single key or value, and Clear change both sides together; the
 * indexers, Update, AddOrUpdate and the interface forms all end in those. Reads go to whichever
 * side is keyed by the argument. A new way of writing must go through the same methods, or the two
 * directions will drift apart.
 */
using System.Collections;
using System.Runtime.Serialization;

namespace BusPark.Game.Foundation;

/// <summary>
/// The value-keyed half of a one-to-one map. When T1 and T2 are the same type the paired overloads cannot be told
/// apart at a call site; use the dictionary forms (keyed by T1) or distinct types.
/// </summary>
public interface IBiMap<T1, T2> : IDictionary<T1, T2>, IReadOnlyDictionary<T1, T2>, IDictionary
    where T1 : notnull where T2 : notnull
{
    void Add(T2 t2, T1 t1);
    void Update(T1 t1, T2 t2);
    void Update(T2 t2, T1 t1);
    void AddOrUpdate(T1 t1, T2 t2);
    void AddOrUpdate(T2 t2, T1 t1);
    bool Remove(T2 t2);
    bool Contains(T1 t1);
    bool Contains(T2 t2);
    T2 Get(T1 t1);
    T1 Get(T2 t2);
    bool IsEmpty { get; }
    IEnumerable<T2> ForwardValues { get; }
    IEnumerable<T1> ReverseValues { get; }
    T1 this[T2 t2] { get; set; }
}

/// <summary>One-to-one map answering in both directions; no key and no value occurs twice.</summary>
[Serializable]
public class BiMap<T1, T2> : IBiMap<T1, T2>, ISerializable, IDeserializationCallback
    where T1 : notnull where T2 : notnull
{
    /// <summary>
    /// For each t1 to t2 here, _reverse holds t2 to t1, so both have the same count and Count may
    /// ask either one.
    /// </summary>
    readonly Dictionary<T1, T2> _forward;
    readonly Dictionary<T2, T1> _reverse;
    readonly object _syncRoot = new();

    public BiMap()
    {
        _forward = new Dictionary<T1, T2>();
        _reverse = new Dictionary<T2, T1>();
    }

    /// <summary>
    /// Reads a written map. The reverse side is rebuilt from "Forward" so that stored input can never break the
    /// one-to-one rule; a "Forward" entry that repeats a value, or a "Reverse" entry that disagrees, is refused.
    /// </summary>
    protected BiMap(SerializationInfo info, StreamingContext context) : this()
    {
        var forward = (Dictionary<T1, T2>?)info.GetValue("Forward", typeof(Dictionary<T1, T2>));
        var reverse = (Dictionary<T2, T1>?)info.GetValue("Reverse", typeof(Dictionary<T2, T1>));
        if (forward == null) throw new SerializationException("The entry \"Forward\" is missing.");
        foreach (var pair in forward)
        {
            // Keys are already unique in a dictionary, but values need not be: a to 1 followed by
            // b to 1 is refused at the second entry, where the reverse side would otherwise lose
            // a.
            if (pair.Value == null || _reverse.ContainsKey(pair.Value))
                throw new SerializationException("Duplicate key or value.");
            _forward.Add(pair.Key, pair.Value);
            _reverse.Add(pair.Value, pair.Key);
        }
        // The stored reverse side is only compared, never copied; null is accepted, since
        // "Forward" alone is enough to rebuild the map.
        if (reverse != null && !AgreesWith(reverse))
            throw new SerializationException("The entries \"Forward\" and \"Reverse\" disagree.");
    }

    bool AgreesWith(Dictionary<T2, T1> reverse)
    {
        // With equal counts and unique keys, finding each entry of one side in the other proves
        // them the same, so no second pass in the other direction is needed.
        if (reverse.Count != _reverse.Count) return false;
        var eq = EqualityComparer<T1>.Default;
        foreach (var pair in reverse)
            if (!_reverse.TryGetValue(pair.Key, out var key) || !eq.Equals(key, pair.Value)) return false;
        return true;
    }

    public void GetObjectData(SerializationInfo info, StreamingContext context)
    {
        // The entry names and types must match those the deserializing constructor asks for.
        info.AddValue("Forward", _forward, typeof(Dictionary<T1, T2>));
        info.AddValue("Reverse", _reverse, typeof(Dictionary<T2, T1>));
    }

    public void OnDeserialization(object? sender) { }

    public int Count => _forward.Count;
    public bool IsEmpty => _forward.Count == 0;
    public bool IsReadOnly => false;
    public bool IsFixedSize => false;
    public bool IsSynchronized => false;
    /// <summary>
    /// The map does not lock this itself; callers that share the map between threads must do their
    /// own locking.
    /// </summary>
    public object SyncRoot => _syncRoot;
    public IEnumerable<T2> ForwardValues => _forward.Values;
    /// <summary>
    /// The same elements as Keys, but taken from the reverse dictionary, so their order may differ
    /// from Keys.
    /// </summary>
    public IEnumerable<T1> ReverseValues => _reverse.Values;
    public ICollection<T1> Keys => _forward.Keys;
    public ICollection<T2> Values => _forward.Values;
    IEnumerable<T1> IReadOnlyDictionary<T1, T2>.Keys => _forward.Keys;
    IEnumerable<T2> IReadOnlyDictionary<T1, T2>.Values => _forward.Values;
    ICollection IDictionary.Keys => _forward.Keys;
    ICollection IDictionary.Values => _forward.Values;

    public T2 this[T1 t1]
    {
        // A missing key gives the default value instead of the exception a Dictionary throws. With
        // int values a missing key reads as 0, so use TryGetValue or Contains where that matters.
        get => _forward.TryGetValue(t1, out var v) ? v : default!;
        // Replaces rather than fails, and may remove the pair that held this value before; see
        // Update.
        set => AddOrUpdate(t1, value);
    }

    public T1 this[T2 t2]
    {
        get => _reverse.TryGetValue(t2, out var k) ? k : default!;
        set => AddOrUpdate(value, t2);
    }

    object? IDictionary.this[object key]
    {
        // Null comes back for a key of the wrong type. A missing key of the right type gives T2's
        // default, which for a value type is a boxed value and not null.
        get => key is T1 t1 ? this[t1] : null;
        set
        {
            if (key is not T1 t1 || value is not T2 t2) throw new ArgumentException("Invalid key or value type.");
            this[t1] = t2;
        }
    }

    public void Add(T1 t1, T2 t2)
    {
        if (t1 == null || t2 == null) throw new ArgumentNullException(null, "Keys and values cannot be null.");
        // Both sides are checked before either is written, so a refused pair leaves the map
        // unchanged.
        if (_forward.ContainsKey(t1) || _reverse.ContainsKey(t2)) throw new ArgumentException("Duplicate key or value.");
        _forward[t1] = t2;
        _reverse[t2] = t1;
    }

    public void Add(T2 t2, T1 t1) => Add(t1, t2);
    public void Add(KeyValuePair<T1, T2> item) => Add(item.Key, item.Value);
    public void Add(KeyValuePair<T2, T1> item) => Add(item.Value, item.Key);

    void IDictionary.Add(object key, object? value)
    {
        if (key is not T1 t1 || value is not T2 t2) throw new ArgumentException("Invalid key or value type.");
        Add(t1, t2);
    }

    public void Update(T1 t1, T2 t2)
    {
        // Both old pairs must go first, because Add refuses a key or value already in use. From a
        // to 1 and b to 2, Update(a, 2) removes both and adds a to 2, so the count falls from 2 to
        // 1. If one argument is null, the other one's pair is removed and nothing is added.
        if (t1 != null) Remove(t1);
        if (t2 != null) Remove(t2);
        if (t1 != null && t2 != null) Add(t1, t2);
    }

    public void Update(T2 t2, T1 t1) => Update(t1, t2);

    public void AddOrUpdate(T1 t1, T2 t2)
    {
        // Either half being present is enough to need Update: a new key with a value already in
        // use takes that value away from its old key.
        if (Contains(t1) || Contains(t2)) Update(t1, t2);
        else Add(t1, t2);
    }

    public void AddOrUpdate(T2 t2, T1 t1) => AddOrUpdate(t1, t2);

    public bool Remove(T1 t1)
    {
        // The removed value is the key of the mirror entry, so it is taken out in the same step
        // and used to delete the other side.
        if (!_forward.Remove(t1, out var t2)) return false;
        _reverse.Remove(t2);
        return true;
    }

    public bool Remove(T2 t2)
    {
        if (!_reverse.Remove(t2, out var t1)) return false;
        _forward.Remove(t1);
        return true;
    }

    /// <summary>
    /// Removes only if both halves match: with a to 1 stored, removing the pair a and 2 returns
    /// false and leaves a in place.
    /// </summary>
    public bool Remove(KeyValuePair<T1, T2> item) => Contains(item) && Remove(item.Key);
    public bool Remove(KeyValuePair<T2, T1> item) => Contains(item) && Remove(item.Key);
    /// <summary>
    /// A key of another type is ignored here, whereas the untyped Add and setter throw for it.
    /// </summary>
    void IDictionary.Remove(object key) { if (key is T1 t1) Remove(t1); }

    public bool Contains(T1 t1)
    {
        if (t1 == null) throw new ArgumentNullException(nameof(t1));
        return _forward.ContainsKey(t1);
    }

    public bool Contains(T2 t2)
    {
        if (t2 == null) throw new ArgumentNullException(nameof(t2));
        return _reverse.ContainsKey(t2);
    }

    public bool Contains(KeyValuePair<T1, T2> item)
    {
        if (item.Key == null) throw new ArgumentNullException("Key");
        // The key alone is not enough; the stored value must also equal the given one by T2's
        // default comparer.
        return _forward.TryGetValue(item.Key, out var v) && EqualityComparer<T2>.Default.Equals(v, item.Value);
    }

    public bool Contains(KeyValuePair<T2, T1> item)
    {
        if (item.Key == null) throw new ArgumentNullException("Key");
        return _reverse.TryGetValue(item.Key, out var k) && EqualityComparer<T1>.Default.Equals(k, item.Value);
    }

    bool IDictionary.Contains(object key) => key is T1 t1 && Contains(t1);

    public bool ContainsKey(T1 key) => Contains(key);

    public T2 Get(T1 t1)
    {
        if (t1 == null) throw new ArgumentNullException(nameof(t1));
        // A missing key gives the default, as the indexer does; only null throws.
        return _forward.TryGetValue(t1, out var v) ? v : default!;
    }

    public T1 Get(T2 t2)
    {
        if (t2 == null) throw new ArgumentNullException(nameof(t2));
        return _reverse.TryGetValue(t2, out var k) ? k : default!;
    }

    /// <summary>
    /// The one forward lookup that tells a missing key from a stored default value in a single
    /// call.
    /// </summary>
    public bool TryGetValue(T1 key, out T2 value) => _forward.TryGetValue(key, out value!);
    public bool TryGetValue(T2 value, out T1 key) => _reverse.TryGetValue(value, out key!);

    public void Clear()
    {
        _forward.Clear();
        _reverse.Clear();
    }

    public void CopyTo(KeyValuePair<T1, T2>[] array, int arrayIndex) =>
        ((ICollection<KeyValuePair<T1, T2>>)_forward).CopyTo(array, arrayIndex);

    public void CopyTo(KeyValuePair<T2, T1>[] array, int arrayIndex) =>
        ((ICollection<KeyValuePair<T2, T1>>)_reverse).CopyTo(array, arrayIndex);

    void ICollection.CopyTo(Array array, int index) => ((ICollection)_forward).CopyTo(array, index);

    /// <summary>
    /// Returns the dictionary's struct enumerator, so a foreach over the map itself avoids the
    /// boxing that the interface forms below cause.
    /// </summary>
    public Dictionary<T1, T2>.Enumerator GetEnumerator() => _forward.GetEnumerator();
    IEnumerator<KeyValuePair<T1, T2>> IEnumerable<KeyValuePair<T1, T2>>.GetEnumerator() => _forward.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => _forward.GetEnumerator();
    /// <summary>
    /// Goes through IDictionary because callers of this form expect DictionaryEntry items, not
    /// KeyValuePair.
    /// </summary>
    IDictionaryEnumerator IDictionary.GetEnumerator() => ((IDictionary)_forward).GetEnumerator();
}
