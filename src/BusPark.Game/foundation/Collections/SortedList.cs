/*
 * Keeps its elements in one array, ascending by CompareTo, with the first _size slots in use and
 * default values behind them. Add finds the place with BinarySearch and opens a gap with InsertAt;
 * removals close the gap through RemoveAt, so no sort ever runs. Writing by index is refused
 * because it could break the order that the search relies on. For the same reason an element's
 * sort key must not change while it is in the list.
 */
using System.Collections;

namespace BusPark.Game.Foundation;

/// <summary>A typed list kept in ascending order; its enumerator yields the elements in that order.</summary>
public interface ISortedList<T> : IList<T>, IReadOnlyList<T>, IList where T : IComparable<T>
{
    T RemoveFirst();
    T RemoveLast();
}

/// <summary>
/// List kept ascending by binary-search insertion. Mind the name: this is not the standard library's keyed
/// sorted list.
/// </summary>
public class SortedList<T> : ISortedList<T> where T : IComparable<T>
{
    public const int DefaultCapacity = 4;

    // Built-in numbers are searched by binary search; everything else by a linear equality scan.
    static readonly bool SearchByOrder = typeof(T).IsPrimitive;

    T[] _items;
    int _size;
    object? _syncRoot;

    public SortedList() : this(DefaultCapacity) { }

    public SortedList(int capacity)
    {
        if (capacity < 0) throw new ArgumentOutOfRangeException(nameof(capacity), "Capacity must be non-negative.");
        _items = new T[capacity];
    }

    internal int Capacity => _items.Length;

    public int Count => _size;
    public bool IsReadOnly => false;
    public bool IsFixedSize => false;
    public bool IsSynchronized => false;

    public object SyncRoot
    {
        get
        {
            // Two threads may both see null, but CompareExchange stores only the first object, and
            // both then return that one from the field.
            if (_syncRoot == null) Interlocked.CompareExchange(ref _syncRoot, new object(), null);
            return _syncRoot;
        }
    }

    public T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_size) throw new ArgumentOutOfRangeException(nameof(index), "Index is out of range.");
            return _items[index];
        }
        set => throw new NotSupportedException("Cannot set item at arbitrary index in a sorted list.");
    }

    object? IList.this[int index]
    {
        get => this[index];
        set => throw new NotSupportedException("Cannot set item at arbitrary index in a sorted list.");
    }

    public void Insert(int index, T item) =>
        throw new NotSupportedException("Cannot insert item at arbitrary index in a sorted list.");

    void IList.Insert(int index, object? value) => Insert(index, default!);

    public void Add(T item)
    {
        // A null element would break every later comparison.
        if (item == null) throw new ArgumentNullException(nameof(item));
        int i = BinarySearch(item);
        // A duplicate takes the slot of the equal element that was hit and pushes it right, so
        // equal elements do not keep their order of arrival.
        InsertAt(i >= 0 ? i : ~i, item);
    }

    int IList.Add(object? value)
    {
        if (value == null) throw new ArgumentNullException("item");
        if (value is not T item)
            throw new ArgumentException($"Value is of incorrect type. Expected type {typeof(T).Name}.", "item");
        Add(item);
        // Add returns nothing, so the position is looked up afresh after the insertion.
        return IndexOf(item);
    }

    public bool Contains(T item) => IndexOf(item) >= 0;

    public int IndexOf(T item)
    {
        if (item == null) return -1;
        // Other types may compare as 0 without being equal, such as two records ranked by the same
        // score, so for them a binary hit would prove nothing. Among duplicate numbers the search
        // returns the one it meets first: index 1 for 5, 5, 5.
        if (SearchByOrder)
        {
            int i = BinarySearch(item);
            return i >= 0 ? i : -1;
        }
        for (int i = 0; i < _size; i++)
            if (_items[i] is { } e && e.Equals(item)) return i;
        return -1;
    }

    public bool Remove(T item)
    {
        int i = IndexOf(item);
        if (i < 0) return false;
        RemoveAt(i);
        return true;
    }

    bool IList.Contains(object? value) => value is T item && Contains(item);
    int IList.IndexOf(object? value) => value is T item ? IndexOf(item) : -1;
    void IList.Remove(object? value) { if (value is T item) Remove(item); }

    public void RemoveAt(int index)
    {
        if ((uint)index >= (uint)_size) throw new ArgumentOutOfRangeException(nameof(index), "Index is out of range.");
        _size--;
        if (index < _size) Array.Copy(_items, index + 1, _items, index, _size - index);
        // Emptying the vacated slot lets go of a reference that the array would otherwise keep
        // alive.
        _items[_size] = default!;
    }

    /// <summary>
    /// Moves all remaining elements one slot left, so the cost grows with the list; RemoveLast
    /// copies nothing.
    /// </summary>
    public T RemoveFirst()
    {
        if (_size == 0) throw new InvalidOperationException("The list is empty.");
        T first = _items[0];
        RemoveAt(0);
        return first;
    }

    public T RemoveLast()
    {
        if (_size == 0) throw new InvalidOperationException("The list is empty.");
        T last = _items[_size - 1];
        RemoveAt(_size - 1);
        return last;
    }

    public void Clear()
    {
        Array.Clear(_items, 0, _size);
        _size = 0;
    }

    public void CopyTo(T[] array, int arrayIndex) => Array.Copy(_items, 0, array, arrayIndex, _size);

    public void CopyTo(Array array, int index)
    {
        if (array == null) throw new ArgumentNullException(nameof(array), "Array cannot be null.");
        if (array.Rank != 1) throw new ArgumentException("Array must be one-dimensional.", nameof(array));
        if (array.GetLowerBound(0) != 0) throw new ArgumentException("Array must have zero-based indexing.", nameof(array));
        if (index < 0) throw new ArgumentOutOfRangeException(nameof(index), "Index must be non-negative.");
        if (array.Length - index < _size) throw new ArgumentException("Destination array is not large enough.");
        // Only an exact object[] gets the second branch: array covariance lets a string[] pass as
        // object[], and storing other elements in it would fail.
        if (array is T[] typed) Array.Copy(_items, 0, typed, index, _size);
        else if (array.GetType() == typeof(object[]) && array is object?[] objects)
            for (int i = 0; i < _size; i++) objects[index + i] = _items[i];
        else throw new ArgumentException("Invalid array type.", nameof(array));
    }

    public Enumerator GetEnumerator() => new(this);
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>
    /// Returns the index of an equal element, or the complement of the insertion point, which is
    /// negative even for 0. Searching 10, 20, 30 for 25 looks at 20, then at 30, and ends with lo =
    /// 2; the result is -3, and Add turns it back into 2.
    /// </summary>
    int BinarySearch(T item)
    {
        int lo = 0, hi = _size - 1;
        while (lo <= hi)
        {
            int i = lo + (hi - lo) / 2;
            int c = _items[i].CompareTo(item);
            if (c == 0) return i;
            if (c < 0) lo = i + 1;
            else hi = i - 1;
        }
        return ~lo;
    }

    void InsertAt(int index, T item)
    {
        if (_size == _items.Length)
        {
            // Doubling in long cannot overflow an int: 4 slots become 8, and an empty array starts
            // with 4.
            int length = _items.Length == 0 ? DefaultCapacity : (int)Math.Min(2L * _items.Length, int.MaxValue);
            if (length < _size + 1) length = _size + 1;
            Array.Resize(ref _items, length);
        }
        if (index < _size) Array.Copy(_items, index, _items, index + 1, _size - index);
        _items[index] = item;
        _size++;
    }

    /// <summary>
    /// Walks the live list by position, so the list must not change meanwhile: removing the element
    /// just visited moves the next one into its slot, and MoveNext steps past it. Current is valid
    /// only after MoveNext has returned true.
    /// </summary>
    public struct Enumerator : IEnumerator<T>
    {
        readonly SortedList<T> _list;
        int _index;

        internal Enumerator(SortedList<T> list) { _list = list; _index = -1; }

        public T Current => _list._items[_index];
        object? IEnumerator.Current => Current;
        public bool MoveNext() => ++_index < _list._size;
        public void Reset() => throw new NotSupportedException();
        public void Dispose() { }
    }
}
