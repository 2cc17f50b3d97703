/*
 * Checks a fixed-size grid made of Row objects that can also be used as a flat list in row-major
 * order. Grid fills each cell with r * 10 + c, so a value names its own place: 12 is row 1, column
 * 2. ColumnCount and Count follow the first row, while enumeration and CopyTo walk the cells each
 * row really has, and the ragged-grid tests fix what happens when the two differ. Further tests
 * cover refused calls, structural comparison, hashing and cloning.
 */
#pragma warning disable xUnit2013, xUnit2017 // the grid's own Contains and Count are under test
using System.Collections;
using BusPark.Game.Foundation;

namespace BusPark.Game.Tests.Foundation;

public class Serializable2DArrayTests
{
    /// <summary>
    /// With up to 10 columns no two cells share a value, so a misplaced cell cannot go unnoticed.
    /// </summary>
    static Serializable2DArray<int> Grid(int rows, int columns)
    {
        var grid = new Serializable2DArray<int>(rows, columns);
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++) grid[r, c] = r * 10 + c;
        return grid;
    }

    [Fact]
    public void Cells_are_row_major()
    {
        var grid = Grid(2, 3);
        IList list = grid;
        Assert.Equal(6, grid.Count);
        // With 3 columns, flat index 4 is row 4 / 3 = 1, column 4 % 3 = 1. The write that follows
        // lands in the same cell.
        Assert.Equal(11, list[4]);
        list[4] = 99;
        Assert.Equal(99, grid[1, 1]);
        Assert.Equal([0, 1, 2, 10, 99, 12], grid.Cast<int>());
        Assert.Equal(3, grid.IndexOf(10));
        Assert.Equal(-1, grid.IndexOf(7));
        // The row indexer returns the stored row itself, so changes made through it reach the
        // grid.
        Assert.Same(grid.Rows[1], grid[1]);
    }

    /// <summary>
    /// Rows without columns still count as rows: 3 x 0 gives a RowCount of 3 but no cells.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0)]
    [InlineData(3, 0, 0, 0)]
    [InlineData(2, 3, 3, 6)]
    public void Counts_follow_the_first_row(int rows, int columns, int columnCount, int count)
    {
        var grid = new Serializable2DArray<int>(rows, columns);
        Assert.Equal((rows, columnCount, count), (grid.RowCount, grid.ColumnCount, grid.Count));
        Assert.Equal(count, grid.Cast<int>().Count());
    }

    /// <summary>
    /// Each action gets a 2 x 3 grid, so valid flat indexes run from 0 to 5. The grid's indexers
    /// and a row's own indexer refuse with different messages. The two-dimensional target has 6
    /// slots, enough by length, and is refused for its rank; the plain 6-slot target has only 5
    /// left from index 1.
    /// </summary>
    public static TheoryData<string, Action<Serializable2DArray<int>>, Type, string?, string?> Refusals => new()
    {
        { "cell index at count", g => _ = ((IList)g)[6], typeof(ArgumentOutOfRangeException), null, "index" },
        { "cell index below 0", g => ((IList)g)[-1] = 1, typeof(ArgumentOutOfRangeException), null, "index" },
        { "row and column past the end", g => _ = g[2, 0], typeof(IndexOutOfRangeException), "Invalid row or column index.", null },
        { "column past the end", g => g[0, 3] = 1, typeof(IndexOutOfRangeException), "Invalid row or column index.", null },
        { "negative column", g => _ = g[0, -1], typeof(IndexOutOfRangeException), "Invalid row or column index.", null },
        { "row past the end", g => _ = g[2], typeof(IndexOutOfRangeException), "Invalid row index.", null },
        { "row column past the end", g => _ = g[0][3], typeof(IndexOutOfRangeException), "Invalid column index.", null },
        { "add", g => ((IList)g).Add(1), typeof(NotSupportedException), "Cannot add to a fixed-size array.", null },
        { "insert", g => ((IList)g).Insert(0, 1), typeof(NotSupportedException), "Cannot insert into a fixed-size array.", null },
        { "remove", g => ((IList)g).Remove(1), typeof(NotSupportedException), "Cannot remove from a fixed-size array.", null },
        { "remove at", g => ((IList)g).RemoveAt(0), typeof(NotSupportedException), "Cannot remove from a fixed-size array.", null },
        { "row add", g => g[0].Add(1), typeof(NotSupportedException), "Cannot add to a fixed-size row.", null },
        { "row insert", g => g[0].Insert(0, 1), typeof(NotSupportedException), "Cannot insert into a fixed-size row.", null },
        { "row remove", g => g[0].Remove(1), typeof(NotSupportedException), "Cannot remove from a fixed-size row.", null },
        { "row remove at", g => g[0].RemoveAt(0), typeof(NotSupportedException), "Cannot remove from a fixed-size row.", null },
        { "copy to null", g => g.CopyTo(null!, 0), typeof(ArgumentNullException), null, "array" },
        { "copy to two dimensions", g => g.CopyTo(new int[6, 1], 0), typeof(ArgumentException), "Array must be one-dimensional.", "array" },
        { "copy to a negative index", g => g.CopyTo(new int[6], -1), typeof(ArgumentOutOfRangeException), null, "index" },
        { "copy without room", g => g.CopyTo(new int[6], 1), typeof(ArgumentException), "The array is too small.", null },
        { "compare with another type", g => ((IStructuralComparable)g).CompareTo("x", Comparer<int>.Default), typeof(ArgumentException), "Object is not a Serializable2DArray.", null },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Refusals_leave_the_grid_unchanged(string _, Action<Serializable2DArray<int>> act, Type type, string? message, string? param)
    {
        var grid = Grid(2, 3);
        var e = Assert.Throws(type, () => act(grid));
        Errors.Check(e, message, param);
        // All cells are compared after the throw, so a refused call that had already written
        // something would fail here.
        Assert.Equal([0, 1, 2, 10, 11, 12], grid.Cast<int>());
    }

    [Fact]
    public void A_grid_without_rows_refuses_every_cell()
    {
        var grid = new Serializable2DArray<int>(0, 0);
        Assert.Empty(grid.Cast<int>());
        Errors.Is<IndexOutOfRangeException>(() => _ = grid[0, 0], "Invalid row or column index.");
        // Null Rows act like no rows: Count is 0, and the indexer throws its usual error instead
        // of a NullReferenceException.
        grid.Rows = null!;
        Errors.Is<IndexOutOfRangeException>(() => _ = grid[0, 0], "Invalid row or column index.");
        Assert.Equal(0, grid.Count);
    }

    [Fact]
    public void A_shorter_later_row_fails_on_its_own_column_check()
    {
        // ColumnCount is 3 from the first row, so [1, 2] passes the grid's check and is stopped by
        // the second row, which has one cell. The walk sees 3 + 1 = 4 cells, while Count says 2 x
        // 3 = 6.
        var grid = new Serializable2DArray<int> { Rows = [new Row<int>(3), new Row<int>(1)] };
        Errors.Is<IndexOutOfRangeException>(() => _ = grid[1, 2], "Invalid column index.");
        int walked = 0;
        foreach (var _ in grid) walked++;
        Assert.Equal(4, walked);
        Assert.Equal(6, grid.Count);
    }

    /// <summary>
    /// The target needs room for the larger of Count and the walk. With a second row of 3 the walk
    /// is 5 cells, so 4 slots are too few, and so are 5 slots from index 1. With a second row of 1
    /// the walk is only 3, yet Count is 4, so 3 slots are refused as well.
    /// </summary>
    [Theory]
    [InlineData(4, 0, 3)]
    [InlineData(5, 1, 3)]
    [InlineData(3, 0, 1)]
    public void CopyTo_of_a_ragged_grid_needs_room_for_every_cell_it_walks_and_writes_nothing_without_it(int length, int index, int secondRow)
    {
        // Count follows the first row (2 x 2 = 4); the walk writes 2 + the second row's own cells.
        var grid = new Serializable2DArray<int> { Rows = [new Row<int>(2), new Row<int>(secondRow)] };
        for (int c = 0; c < secondRow; c++) grid.Rows[1].Values[c] = 7;
        var target = new int[length];
        // -1 is neither the 0 of the first row nor the 7 of the second, so even a partial copy
        // would show.
        Array.Fill(target, -1);
        Errors.Is<ArgumentException>(() => grid.CopyTo(target, index), "The array is too small.");
        Assert.All(target, v => Assert.Equal(-1, v));
    }

    [Fact]
    public void CopyTo_of_a_ragged_grid_with_room_writes_every_row_in_full()
    {
        var grid = new Serializable2DArray<int> { Rows = [new Row<int>(1), new Row<int>(3)] };
        grid.Rows[0].Values[0] = 1;
        grid.Rows[1].Values[2] = 9;
        // Count is 2 x 1 = 2, but the walk is 1 + 3 = 4 cells, which just fills the slots from
        // index 1.
        var target = new int[5];
        grid.CopyTo(target, 1);
        Assert.Equal([0, 1, 0, 0, 9], target);
    }

    [Fact]
    public void Null_cells_are_found_safely()
    {
        var grid = new Serializable2DArray<string?>(1, 2);
        // Cell 0 keeps its default null, so the search for "x" has to get past a null cell before
        // it finds the match.
        grid[0, 1] = "x";
        Assert.True(grid.Contains(null));
        Assert.Equal(1, grid.IndexOf("x"));
        Assert.False(grid.Contains("y"));
    }

    [Fact]
    public void CopyTo_writes_row_major_from_the_index()
    {
        var target = new object[7];
        // The ints are boxed into the object array, and slot 0, before the index, stays null.
        Grid(2, 3).CopyTo(target, 1);
        Assert.Equal(new object?[] { null, 0, 1, 2, 10, 11, 12 }, target);
    }

    /// <summary>
    /// Rows decide first: 2 x 3 comes before 3 x 2 although both have 6 cells. With equal rows the
    /// columns decide, and only grids of the same shape get as far as their cells.
    /// </summary>
    [Theory]
    [InlineData(2, 3, 3, 2, -1)]
    [InlineData(3, 2, 2, 3, 1)]
    [InlineData(2, 3, 2, 2, 1)]
    [InlineData(2, 3, 2, 3, 0)]
    public void Comparison_looks_at_rows_then_columns_then_cells(int rowsA, int colsA, int rowsB, int colsB, int sign)
    {
        var a = (IStructuralComparable)Grid(rowsA, colsA);
        Assert.Equal(sign, Math.Sign(a.CompareTo(Grid(rowsB, colsB), Comparer<int>.Default)));
        Assert.Equal(1, a.CompareTo(null, Comparer<int>.Default));
    }

    [Fact]
    public void Equal_grids_hash_equal_until_a_cell_changes()
    {
        var comparer = EqualityComparer<int>.Default;
        IStructuralEquatable a = Grid(2, 3);
        var b = Grid(2, 3);
        Assert.True(a.Equals(b, comparer));
        Assert.Equal(a.GetHashCode(comparer), ((IStructuralEquatable)b).GetHashCode(comparer));
        // Both grids have 6 cells, but the shapes differ, so they are not equal.
        Assert.False(a.Equals(Grid(3, 2), comparer));
        Assert.False(a.Equals(null, comparer));

        // Here a holds 12 against the 5 in b, so a ranks higher.
        b[1, 2] = 5;
        Assert.False(a.Equals(b, comparer));
        Assert.True(((IStructuralComparable)a).CompareTo(b, Comparer<int>.Default) > 0);
    }

    [Fact]
    public void The_hash_is_the_31_fold_of_the_cells()
    {
        var grid = Grid(1, 2); // cells 0 and 1
        // The hash starts at 17 and, for each cell, is multiplied by 31 before the cell's hash is
        // added. The default hash of an int is its value, so the result is 527 * 31 + 1 = 16338.
        Assert.Equal((17 * 31 + 0) * 31 + 1, ((IStructuralEquatable)grid).GetHashCode(EqualityComparer<int>.Default));
    }

    [Fact]
    public void A_clone_is_independent()
    {
        var grid = Grid(2, 3);
        var clone = grid.Clone();
        clone[0, 0] = 42;
        // The clone owns its rows. If only the list of rows were copied, both grids would share
        // Row objects and this would blank the original's second row.
        clone[1].Clear();
        Assert.Equal(0, grid[0, 0]);
        Assert.Equal([0, 1, 2, 10, 11, 12], grid.Cast<int>());
        Assert.Equal([42, 1, 2, 0, 0, 0], clone.Cast<int>());
    }

    [Fact]
    public void Clear_resets_every_cell()
    {
        var grid = Grid(2, 2);
        grid.Clear();
        Assert.All(grid.Cast<int>(), c => Assert.Equal(0, c));
        // Clearing resets the cells but keeps the shape, so Count is still 2 x 2.
        Assert.Equal(4, grid.Count);
    }

    [Fact]
    public void SyncRoot_is_made_once()
    {
        var grid = Grid(1, 1);
        Assert.Same(grid.SyncRoot, grid.SyncRoot);
        // Cells can be written but not added or removed, so the grid is of fixed size without
        // being read-only.
        Assert.True(grid.IsFixedSize);
        Assert.False(grid.IsReadOnly);
    }
}
