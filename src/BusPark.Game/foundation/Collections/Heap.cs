/*
 * Implements a priority queue as a binary tree packed into an array, where the children of slot i
 * sit at 2i + 1 and 2i + 2 and no element is smaller than its parent. Enqueue appends a leaf and
 * sifts it up; Dequeue and Remove fill the gap with the last leaf and sift that into place. Order
 * comes from CompareTo, but searching uses equality. RoutinePriorityPair is an element type that
 * lets routines be queued by number.
 */
using System.Collections;

namespace BusPark.Game.Foundation;

public interface IHeap<T> : IReadOnlyCollection<T>, ICollection where T : IComparable<T>
{
    bool IsEmpty { get; }
    void Enqueue(T element);
    T Dequeue();
    T Peek();
    bool Remove(T item);
    bool Contains(T item);
    void Clear();
}

/// <summary>Binary min-heap: the smallest element first; ties keep the parent, then the left child.</summary>
public class Heap<T> : IHeap<T> where T : IComparable<T>
{
    public const int INIT_CAPACITY = 11;

    /// <summary>
    /// Only slots below size belong to the heap.
    /// </summary>
    T[] heap;
    int size;
    readonly object _syncRoot = new();

    public Heap() : this(INIT_CAPACITY) { }

    public Heap(int initialCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(initialCapacity);
        heap = new T[initialCapacity];
    }

    public int CAPACITY => heap.Length;
    public int Count => size;
    public bool IsEmpty => size == 0;
    public bool IsSynchronized => false;
    public object SyncRoot => _syncRoot;

    public void Enqueue(T element)
    {
        // A capacity of zero works, because the minimum passed to Grow wins when half the length
        // rounds down to nothing: 0, 1, 2, 3, 4, 6, 9.
        if (size == heap.Length) Grow(heap.Length + 1);
        heap[size] = element;
        SiftUp(size);
        size++;
    }

    public T Dequeue()
    {
        if (size == 0) throw new InvalidOperationException("Heap is empty");
        T root = heap[0];
        // Shrinking first keeps SiftDown from comparing with the slot just vacated. With one
        // element left, the root is copied onto itself and the sift ends at once.
        size--;
        heap[0] = heap[size];
        SiftDown(0);
        return root;
    }

    public T Peek()
    {
        if (size == 0) throw new InvalidOperationException("Heap is empty");
        return heap[0];
    }

    public bool Remove(T item)
    {
        int i = IndexOf(item);
        if (i < 0) return false;
        size--;
        if (i == size) return true;
        (heap[i], heap[size]) = (heap[size], heap[i]);
        // The moved leaf may come from another branch and be smaller than its new parent. Removing
        // 11 from [1, 10, 2, 11, 12, 3, 4] puts 4 under 10, so it must rise, giving [1, 4, 2, 10,
        // 12, 3].
        if (i > 0 && heap[i].CompareTo(heap[(i - 1) / 2]) < 0) SiftUp(i);
        else SiftDown(i);
        return true;
    }

    public bool Contains(T item) => IndexOf(item) >= 0;

    public void Clear()
    {
        heap = new T[heap.Length];
        size = 0;
    }

    /// <summary>
    /// Copies in storage order, which is sorted only by chance beyond the first element.
    /// </summary>
    public void CopyTo(Array array, int index)
    {
        if (array == null) throw new ArgumentNullException(nameof(array));
        if (array.Rank != 1) throw new ArgumentException("Array must be single-dimensional");
        if (index < 0) throw new ArgumentOutOfRangeException(nameof(index));
        if (array.Length - index < size)
            throw new ArgumentException("The number of elements in the source Heap<T> is greater than the available space from index to the end of the destination array.");
        Array.Copy(heap, 0, array, index, size);
    }

    public Enumerator GetEnumerator() => new(this);
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>
    /// Scans linearly by equality, not by CompareTo. RoutinePriorityPair doesn't override Equals,
    /// so a pair is found by reference and another of the same priority doesn't match.
    /// </summary>
    int IndexOf(T item)
    {
        var eq = EqualityComparer<T>.Default;
        for (int i = 0; i < size; i++)
            if (eq.Equals(heap[i], item)) return i;
        return -1;
    }

    void Grow(int minimum)
    {
        int length = heap.Length + heap.Length / 2;
        if (length < minimum) length = minimum;
        Array.Resize(ref heap, length);
    }

    void SiftUp(int i)
    {
        // The element is held aside while larger parents move down, and is written once where it
        // comes to rest.
        T element = heap[i];
        while (i > 0)
        {
            int parent = (i - 1) / 2;
            if (element.CompareTo(heap[parent]) >= 0) break;
            heap[i] = heap[parent];
            i = parent;
        }
        heap[i] = element;
    }

    void SiftDown(int i)
    {
        while (true)
        {
            int left = 2 * i + 1, right = left + 1, pick = i;
            if (left < size && heap[left].CompareTo(heap[pick]) < 0) pick = left;
            // Comparing with the current pick selects the smaller child, so after the swap the new
            // parent is not larger than the other child.
            if (right < size && heap[right].CompareTo(heap[pick]) < 0) pick = right;
            if (pick == i) return;
            (heap[i], heap[pick]) = (heap[pick], heap[i]);
            i = pick;
        }
    }

    /// <summary>Storage order; reads the live size at each step.</summary>
    public struct Enumerator : IEnumerator<T>
    {
        readonly Heap<T> _heap;
        int _index;

        internal Enumerator(Heap<T> heap) { _heap = heap; _index = -1; }

        /// <summary>
        /// Reads the array at the time of the call, so a change to the heap after MoveNext can
        /// change the result.
        /// </summary>
        public T Current => _heap.heap[_index];
        object? IEnumerator.Current => Current;
        public bool MoveNext() => ++_index < _heap.size;
        public void Reset() => throw new NotSupportedException();
        public void Dispose() { }
    }
}

/// <summary>A routine with a priority; ordered by priority only, lowest first.</summary>
public sealed class RoutinePriorityPair : IComparable<RoutinePriorityPair>
{
    public IEnumerator Enumerator;
    public int Priority;

    public RoutinePriorityPair(IEnumerator enumerator, int priority)
    {
        Enumerator = enumerator;
        Priority = priority;
    }

    /// <summary>
    /// Equal priorities don't leave in order of arrival: after A, B and C are queued with the same
    /// priority, removing A moves C to the root ahead of B.
    /// </summary>
    public int CompareTo(RoutinePriorityPair? other) => other == null ? 1 : Priority.CompareTo(other.Priority);
}
