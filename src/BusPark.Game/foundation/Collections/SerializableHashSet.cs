/*
 * Wraps a HashSet, which does the set work, and keeps a plain list as its stored form. Changes go
 * to the set alone; BeforeWrite copies it into the list, and AfterRead replaces the set's content
 * with the list's. The serialiser hooks forward to these two methods.
 */
using System.Collections;
using BusPark.Engine.Json;

namespace BusPark.Game.Foundation;

/// <summary>A hash set mirrored into a list for the serialiser: written by <see cref="BeforeWrite"/>, read back by <see cref="AfterRead"/>.</summary>
[Serializable]
public class SerializableHashSet<T> : ISet<T>, IReadOnlyCollection<T>, IBeforeSerialize, IAfterDeserialize
{
    readonly HashSet<T> _hashSet;
    /// <summary>
    /// Filled by BeforeWrite, not by the constructors or Add, so it may lag behind the set at other
    /// times.
    /// </summary>
    [Stored] internal List<T> _elements = new();

    public SerializableHashSet() => _hashSet = new HashSet<T>();

    /// <summary>
    /// Repeated items in the collection collapse into one.
    /// </summary>
    public SerializableHashSet(IEnumerable<T> collection) => _hashSet = new HashSet<T>(collection);

    public int Count => _hashSet.Count;
    public bool IsReadOnly => false;

    public void CopyFrom(SerializableHashSet<T> other)
    {
        // Copying a set onto itself would clear the source first.
        if (ReferenceEquals(other, this)) return;
        _hashSet.Clear();
        foreach (var item in other._hashSet) _hashSet.Add(item);
    }

    public bool Add(T item) => _hashSet.Add(item);
    void ICollection<T>.Add(T item) => _hashSet.Add(item);

    /// <summary>
    /// Null means nothing to add, unlike UnionWith, where HashSet throws on null. RemoveAll and
    /// ExceptWith differ in the same way.
    /// </summary>
    public void AddRange(IEnumerable<T>? items)
    {
        if (items == null) return;
        foreach (var item in items) _hashSet.Add(item);
    }

    public void RemoveAll(IEnumerable<T>? items)
    {
        if (items == null) return;
        foreach (var item in items) _hashSet.Remove(item);
    }

    public bool Remove(T item) => _hashSet.Remove(item);
    public bool Contains(T item) => _hashSet.Contains(item);
    public void Clear() => _hashSet.Clear();
    public void CopyTo(T[] array, int arrayIndex) => _hashSet.CopyTo(array, arrayIndex);

    /// <summary>
    /// The four With methods change this set in place, while the tests below them only read.
    /// </summary>
    public void UnionWith(IEnumerable<T> other) => _hashSet.UnionWith(other);
    public void IntersectWith(IEnumerable<T> other) => _hashSet.IntersectWith(other);
    public void ExceptWith(IEnumerable<T> other) => _hashSet.ExceptWith(other);
    public void SymmetricExceptWith(IEnumerable<T> other) => _hashSet.SymmetricExceptWith(other);
    public bool IsSubsetOf(IEnumerable<T> other) => _hashSet.IsSubsetOf(other);
    public bool IsSupersetOf(IEnumerable<T> other) => _hashSet.IsSupersetOf(other);
    public bool IsProperSubsetOf(IEnumerable<T> other) => _hashSet.IsProperSubsetOf(other);
    public bool IsProperSupersetOf(IEnumerable<T> other) => _hashSet.IsProperSupersetOf(other);
    public bool Overlaps(IEnumerable<T> other) => _hashSet.Overlaps(other);
    public bool SetEquals(IEnumerable<T> other) => _hashSet.SetEquals(other);

    public HashSet<T>.Enumerator GetEnumerator() => _hashSet.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _hashSet.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => _hashSet.GetEnumerator();

    public void BeforeWrite()
    {
        // Emptied first so that repeated writes don't pile up old items.
        _elements.Clear();
        foreach (var item in _hashSet) _elements.Add(item);
    }

    void IBeforeSerialize.OnBeforeSerialize() => BeforeWrite();
    void IAfterDeserialize.OnAfterDeserialize() => AfterRead();

    public void AfterRead()
    {
        // Cleared before the null check, so reading a missing list leaves an empty set instead of
        // the previous items.
        _hashSet.Clear();
        if (_elements == null) return;
        // Add returns false for a duplicate instead of throwing, so repeated stored items are
        // harmless. A null item is kept, since HashSet accepts null.
        foreach (var item in _elements) _hashSet.Add(item);
    }
}
