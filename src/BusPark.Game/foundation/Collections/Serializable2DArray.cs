/*
 * Stores a grid as an array of row objects and shows it both by row and column and as one flat
 * list. Cell access goes through CellRow, which checks against the first row's width, and then
 * through the row's own indexer, which checks its real length. Searching, copying, comparing and
 * hashing share the grid's enumerator, which yields rows top to bottom and skips missing ones.
 * Shape is fixed for the list operations, so adding and removing throw, and Clear only resets
 * cells to their default.
 */
using System.Collections;

namespace BusPark.Game.Foundation;

/// <summary>One fixed-size row of a grid.</summary>
[Serializable]
public class Row<T> : IList<T>, IReadOnlyList<T>, ICloneable
{
    /// <summary>
    /// May be null, since it is a public field; the members here treat that as an empty row.
    /// </summary>
    public T[] Values;

    public Row() => Values = [];

    public Row(int columnCount) => Values = new T[columnCount];

    public int ColumnCount => Values?.Length ?? 0;
    public int Count => ColumnCount;
    public bool IsReadOnly => false;

    public T this[int column]
    {
        get
        {
            // The cast turns a negative column into a huge number, as -1 becomes 4294967295, so
            // one comparison rejects both ends.
            if (Values == null || (uint)column >= (uint)Values.Length) throw new IndexOutOfRangeException("Invalid column index.");
            return Values[column];
        }
        set
        {
            if (Values == null || (uint)column >= (uint)Values.Length) throw new IndexOutOfRangeException("Invalid column index.");
            Values[column] = value;
        }
    }

    public void Clear() { if (Values != null) Array.Clear(Values); }
    public bool Contains(T item) => IndexOf(item) >= 0;
    public int IndexOf(T item) => Values == null ? -1 : Array.IndexOf(Values, item);
    public void CopyTo(T[] array, int arrayIndex) => (Values ?? []).CopyTo(array, arrayIndex);

    public void Add(T item) => throw new NotSupportedException("Cannot add to a fixed-size row.");
    public void Insert(int index, T item) => throw new NotSupportedException("Cannot insert into a fixed-size row.");
    public bool Remove(T item) => throw new NotSupportedException("Cannot remove from a fixed-size row.");
    public void RemoveAt(int index) => throw new NotSupportedException("Cannot remove from a fixed-size row.");

    /// <summary>
    /// Copies the array but not the elements, so reference-type values are shared with the clone.
    /// </summary>
    public Row<T> Clone() => new() { Values = (T[])(Values ?? []).Clone() };
    object ICloneable.Clone() => Clone();

    /// <summary>
    /// The cast picks the generic enumerator; an array's own GetEnumerator is the untyped one.
    /// </summary>
    public IEnumerator<T> GetEnumerator() => ((IEnumerable<T>)(Values ?? [])).GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>
/// Fixed-size grid stored as an array of rows, seen as a row-major list of cells. Counts and indexers follow the
/// first row's width; enumeration walks each row's own values, so a ragged grid read from storage still works.
/// </summary>
[Serializable]
public class Serializable2DArray<T> : IList, IEnumerable<T>, IStructuralComparable, IStructuralEquatable, ICloneable
{
    public Row<T>[] Rows;
    object? _syncRoot;

    public Serializable2DArray() => Rows = [];

    public Serializable2DArray(int rows, int columns)
    {
        Rows = new Row<T>[rows];
        // A new array of rows holds only nulls, so each slot needs its own Row.
        for (int r = 0; r < rows; r++) Rows[r] = new Row<T>(columns);
    }

    public int RowCount => Rows?.Length ?? 0;
    public int ColumnCount => RowCount == 0 ? 0 : Rows[0]?.ColumnCount ?? 0;
    public int Count => RowCount * ColumnCount;
    public bool IsFixedSize => true;
    public bool IsReadOnly => false;
    public bool IsSynchronized => false;

    public object SyncRoot
    {
        get
        {
            // If two threads arrive together, CompareExchange stores just one object and both
            // return that one.
            if (_syncRoot == null) Interlocked.CompareExchange(ref _syncRoot, new object(), null);
            return _syncRoot;
        }
    }

    public T this[int row, int column]
    {
        get => CellRow(row, column)[column];
        set => CellRow(row, column)[column] = value;
    }

    /// <summary>
    /// Returns the stored row, not a copy, so writing to it changes the grid.
    /// </summary>
    public Row<T> this[int row]
    {
        get
        {
            if (row < 0 || row >= RowCount) throw new IndexOutOfRangeException("Invalid row index.");
            return Rows[row];
        }
    }

    object? IList.this[int index]
    {
        get
        {
            // Has to come before the division: with no columns Count is 0 and the check throws, so
            // there is no division by zero. In a grid 4 wide, index 6 is row 1, column 2.
            CheckCell(index);
            return this[index / ColumnCount, index % ColumnCount];
        }
        set
        {
            CheckCell(index);
            this[index / ColumnCount, index % ColumnCount] = (T)value!;
        }
    }

    public void Clear()
    {
        if (Rows == null) return;
        foreach (var row in Rows) row?.Clear();
    }

    public bool Contains(object? value) => IndexOf(value) >= 0;

    /// <summary>
    /// Returns the position in the enumeration, which matches the flat index when the rows have
    /// equal width. The static object.Equals copes with null cells and compares boxed types too, so
    /// an int 5 isn't found by a long 5.
    /// </summary>
    public int IndexOf(object? value)
    {
        int i = 0;
        foreach (var cell in this)
        {
            if (Equals(cell, value)) return i;
            i++;
        }
        return -1;
    }

    public void CopyTo(Array array, int index)
    {
        if (array == null) throw new ArgumentNullException(nameof(array));
        if (array.Rank != 1) throw new ArgumentException("Array must be one-dimensional.", nameof(array));
        if (index < 0) throw new ArgumentOutOfRangeException(nameof(index));
        // A ragged grid walks each row's own values, which may be more than Count: check room for both.
        if (array.Length - index < Math.Max(Count, CellsWalked())) throw new ArgumentException("The array is too small.");
        foreach (var cell in this) array.SetValue(cell, index++);
    }

    /// <summary>
    /// Counts what the enumerator will yield. Rows 2 and 3 wide give 5, while Count, based on the
    /// first row, gives 4.
    /// </summary>
    int CellsWalked()
    {
        int cells = 0;
        if (Rows != null)
            foreach (var row in Rows) cells += row?.Values?.Length ?? 0;
        return cells;
    }

    public int Add(object? value) => throw new NotSupportedException("Cannot add to a fixed-size array.");
    public void Insert(int index, object? value) => throw new NotSupportedException("Cannot insert into a fixed-size array.");
    public void Remove(object? value) => throw new NotSupportedException("Cannot remove from a fixed-size array.");
    public void RemoveAt(int index) => throw new NotSupportedException("Cannot remove from a fixed-size array.");

    /// <summary>
    /// Shape decides before content: fewer rows sort first, then fewer columns, and only then the
    /// first differing cell in row-major order. A 1 by 9 grid comes before a 2 by 1 grid.
    /// </summary>
    public int CompareTo(object? other, IComparer comparer)
    {
        if (other == null) return 1;
        if (other is not Serializable2DArray<T> grid) throw new ArgumentException("Object is not a Serializable2DArray.");
        int c = RowCount.CompareTo(grid.RowCount);
        if (c != 0) return c;
        c = ColumnCount.CompareTo(grid.ColumnCount);
        if (c != 0) return c;
        using var mine = GetEnumerator();
        using var theirs = grid.GetEnumerator();
        while (mine.MoveNext() && theirs.MoveNext())
        {
            c = comparer.Compare(mine.Current, theirs.Current);
            if (c != 0) return c;
        }
        return 0;
    }

    public bool Equals(object? other, IEqualityComparer comparer)
    {
        if (other is not Serializable2DArray<T> grid) return false;
        if (RowCount != grid.RowCount || ColumnCount != grid.ColumnCount) return false;
        using var mine = GetEnumerator();
        using var theirs = grid.GetEnumerator();
        while (true)
        {
            // Both sides advance before either result is tested, so ragged grids that agree in
            // their counts but yield different numbers of cells are unequal.
            bool a = mine.MoveNext(), b = theirs.MoveNext();
            if (a != b) return false;
            if (!a) return true;
            if (!comparer.Equals(mine.Current, theirs.Current)) return false;
        }
    }

    /// <summary>
    /// Depends on the order of the cells but not on the shape, so a 1 by 4 and a 2 by 2 grid with
    /// the same cells share a hash and Equals tells them apart. Use the same comparer for both
    /// calls.
    /// </summary>
    public int GetHashCode(IEqualityComparer comparer)
    {
        int hash = 17;
        foreach (var cell in this) hash = unchecked(hash * 31 + (cell == null ? 0 : comparer.GetHashCode(cell)));
        return hash;
    }

    /// <summary>
    /// Each row is cloned, so writing cells in the copy leaves this grid alone, though
    /// reference-type values are shared. Null Rows give an empty grid.
    /// </summary>
    public Serializable2DArray<T> Clone()
    {
        var copy = new Serializable2DArray<T> { Rows = new Row<T>[RowCount] };
        for (int r = 0; r < copy.Rows.Length; r++) copy.Rows[r] = Rows[r].Clone();
        return copy;
    }

    object ICloneable.Clone() => Clone();

    public IEnumerator<T> GetEnumerator()
    {
        if (Rows == null) yield break;
        foreach (var row in Rows)
        {
            if (row?.Values == null) continue;
            foreach (var value in row.Values) yield return value;
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>
    /// Passing this check doesn't prove the cell exists in a ragged grid; a shorter row still
    /// throws from its own indexer.
    /// </summary>
    Row<T> CellRow(int row, int column)
    {
        if (row < 0 || column < 0 || Rows == null || row >= Rows.Length || column >= ColumnCount)
            throw new IndexOutOfRangeException("Invalid row or column index.");
        return Rows[row];
    }

    void CheckCell(int index)
    {
        if (index < 0 || index >= Count) throw new ArgumentOutOfRangeException(nameof(index));
    }
}
