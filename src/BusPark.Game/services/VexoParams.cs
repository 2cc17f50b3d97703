/*
 * Holds the values that analytics events carry. VexoParams is a chained builder whose Add
 * overloads append to one of three lists, picked by the value's type. LevelParams keeps the
 * level's values in three maps, where Set replaces an entry and Add accumulates into it. The maps
 * are independent, so one kind may hold a text, an int and a double at once. AnalyticValues is the
 * map behind them: parallel arrays searched from the start, with a stack of freed slots that are
 * reused before the arrays grow.
 */
using System.Globalization;
using System.Text;

namespace BusPark.Game.Services;

/// <summary>The bag of one custom event: ordered int, double and text pairs; keys may repeat.</summary>
public sealed class VexoParams
{
    public readonly List<KeyValuePair<string, int>> intParams = [];
    public readonly List<KeyValuePair<string, double>> doubleParams = [];
    public readonly List<KeyValuePair<string, string>> stringParams = [];

    public static VexoParams New() => new();

    public VexoParams Add(string key, string value)
    {
        // A null text is stored as empty, so pairs added here have a non-null value.
        stringParams.Add(new(key, value ?? ""));
        return this;
    }

    public VexoParams Add(string key, double value)
    {
        doubleParams.Add(new(key, value));
        return this;
    }

    /// <summary>
    /// The argument's static type picks the list: 5 goes to intParams, while 5.0, 5f and 5L bind to
    /// the double overload and go to doubleParams.
    /// </summary>
    public VexoParams Add(string key, int value)
    {
        intParams.Add(new(key, value));
        return this;
    }
}

/// <summary>The running level's analytics values: one map per value type, keyed by kind.</summary>
public sealed class LevelParams
{
    public readonly AnalyticValues<string> stringVals = new();
    public readonly AnalyticValues<int> intVals = new();
    public readonly AnalyticValues<double> doubleVals = new();

    public void Set(LevelAnalyticType kind, double value) => doubleVals[kind] = value;
    public void Set(LevelAnalyticType kind, int value) => intVals[kind] = value;
    public void Set(LevelAnalyticType kind, string value) => stringVals[kind] = value ?? "";

    /// <summary>
    /// A missing kind starts at the value itself, so adding 3 and then 4 to an unset kind leaves 7.
    /// </summary>
    public void Add(LevelAnalyticType kind, int value) =>
        intVals[kind] = intVals.TryGetValue(kind, out var old) ? old + value : value;

    public void Add(LevelAnalyticType kind, double value) =>
        doubleVals[kind] = doubleVals.TryGetValue(kind, out var old) ? old + value : value;

    /// <summary>
    /// Joins texts with commas: "a" then "b" gives "a,b". The null fallback covers just the first
    /// value; a later null appends a bare comma.
    /// </summary>
    public void Add(LevelAnalyticType kind, string value) =>
        stringVals[kind] = stringVals.TryGetValue(kind, out var old) ? old + "," + value : value ?? "";

    public bool Has(LevelAnalyticType kind) =>
        stringVals.ContainsKey(kind) || intVals.ContainsKey(kind) || doubleVals.ContainsKey(kind);

    /// <summary>
    /// Removes from the three maps because a kind can be in more than one; a map without it returns
    /// false and is unchanged.
    /// </summary>
    public void Clear(LevelAnalyticType kind)
    {
        stringVals.Remove(kind);
        intVals.Remove(kind);
        doubleVals.Remove(kind);
    }

    /// <summary>One line per entry: texts, then ints, then doubles.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder();
        foreach (var (k, v) in stringVals) sb.Append(k).Append(" : ").Append(v).Append('\n');
        foreach (var (k, v) in intVals) sb.Append(k).Append(" : ").Append(v.ToString(CultureInfo.InvariantCulture)).Append('\n');
        foreach (var (k, v) in doubleVals) sb.Append(k).Append(" : ").Append(v.ToString(CultureInfo.InvariantCulture)).Append('\n');
        return sb.ToString();
    }
}

/// <summary>The level values selected for one level event.</summary>
public sealed class FilteredParams
{
    public readonly List<KeyValuePair<string, int>> IntParams = [];
    public readonly List<KeyValuePair<string, string>> StrParams = [];
    public readonly List<KeyValuePair<string, double>> DoubleParams = [];
}

/// <summary>
/// Values by analytics kind, enumerated as a dictionary enumerates them: in the order they were added, a removed one's
/// place taken by the next new one. A dictionary keyed by the kind is framework code compiled at run time, in the first
/// level build that sets the level's values.
/// </summary>
public sealed class AnalyticValues<T>
{
    /// <summary>
    /// The three arrays share one index and one length, so they must grow together.
    /// </summary>
    LevelAnalyticType[] _keys = new LevelAnalyticType[16];
    T[] _values = new T[16];
    bool[] _used = new bool[16];
    // Slots in use or freed; freed slots are taken again last-freed first.
    int _slots;
    int[] _free = new int[16];
    int _freeCount;

    public int Count => _slots - _freeCount;

    public T this[LevelAnalyticType kind]
    {
        get
        {
            int i = IndexOf(kind);
            return i >= 0 ? _values[i] : throw new KeyNotFoundException("The analytics value " + kind + " is not set.");
        }
        set
        {
            int i = IndexOf(kind);
            if (i < 0) i = NewSlot(kind);
            _values[i] = value;
        }
    }

    public bool ContainsKey(LevelAnalyticType kind) => IndexOf(kind) >= 0;

    public bool TryGetValue(LevelAnalyticType kind, out T value)
    {
        int i = IndexOf(kind);
        // A missing kind yields the type's default, which can equal a stored value such as 0, so
        // the returned bool is what tells them apart.
        value = i >= 0 ? _values[i] : default!;
        return i >= 0;
    }

    public bool Remove(LevelAnalyticType kind)
    {
        int i = IndexOf(kind);
        if (i < 0) return false;
        // The key stays behind in the freed slot, so this flag is what hides it from IndexOf and
        // the enumerator. Clearing the value drops the reference it may hold.
        _used[i] = false;
        _values[i] = default!;
        if (_freeCount == _free.Length) Array.Resize(ref _free, _free.Length * 2);
        _free[_freeCount++] = i;
        return true;
    }

    public Enumerator GetEnumerator() => new(this);

    int IndexOf(LevelAnalyticType kind)
    {
        for (int i = 0; i < _slots; i++)
            if (_used[i] && _keys[i] == kind) return i;
        return -1;
    }

    /// <summary>
    /// The kind must not be present already, or it would occupy two slots; the indexer's setter
    /// checks with IndexOf first. With A, B, C in slots 0 to 2, removing A and then C makes D take
    /// slot 2 and E slot 0, so enumeration gives E, B, D.
    /// </summary>
    int NewSlot(LevelAnalyticType kind)
    {
        int i;
        if (_freeCount > 0) i = _free[--_freeCount];
        else
        {
            if (_slots == _keys.Length)
            {
                int size = _slots * 2;
                var keys = new LevelAnalyticType[size];
                var values = new T[size];
                var used = new bool[size];
                // Copies each entry to the same index, so the order is kept when 16 slots become
                // 32.
                for (int k = 0; k < _slots; k++) (keys[k], values[k], used[k]) = (_keys[k], _values[k], _used[k]);
                (_keys, _values, _used) = (keys, values, used);
            }
            i = _slots++;
        }
        _keys[i] = kind;
        _used[i] = true;
        return i;
    }

    /// <summary>
    /// Lets foreach work by its method pattern, without an interface. It reads the owner's arrays
    /// live and does not detect changes made during a loop.
    /// </summary>
    public struct Enumerator
    {
        readonly AnalyticValues<T> _owner;
        int _index;

        internal Enumerator(AnalyticValues<T> owner)
        {
            _owner = owner;
            _index = -1;
        }

        /// <summary>
        /// Valid after MoveNext has returned true; before that the index is -1 and the read throws.
        /// </summary>
        public readonly KeyValuePair<LevelAnalyticType, T> Current => new(_owner._keys[_index], _owner._values[_index]);

        public bool MoveNext()
        {
            while (++_index < _owner._slots)
                if (_owner._used[_index]) return true;
            return false;
        }
    }
}
