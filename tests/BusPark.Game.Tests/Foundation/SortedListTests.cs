// These tests exercise the collections' own Contains and Count.
#pragma warning disable xUnit2013, xUnit2017

using System.Collections;
using BusPark.Game.Foundation;

namespace BusPark.Game.Tests.Foundation;

/// <summary>
/// The element types are chosen for what they can show: `int` makes order and contents easy to
/// compare, while `Slot` separates equal rank from being the same object, which matters for ties,
/// removal and lookup.
/// </summary>
public class SortedListTests
{
    /// <summary>Orders by Rank; equality is by identity, as for scene components.</summary>
    sealed class Slot(string name, int rank) : IComparable<Slot>
    {
        public string Name = name;
        /// <summary>
        /// Mutable on purpose: a test changes the sort key of an element while it is outside the
        /// list.
        /// </summary>
        public int Rank = rank;
        /// <summary>
        /// Dereferences `other` without a check, so comparing with null throws; a null element
        /// inside a list would therefore break searches that reach it.
        /// </summary>
        public int CompareTo(Slot? other) => Rank.CompareTo(other!.Rank);
        public override string ToString() => Name;
    }

    /// <summary>
    /// Adds the items one at a time, so they pass through the sorted insertion whatever order they
    /// are given in: Of(5, 1, 3) holds 1, 3, 5.
    /// </summary>
    static BusPark.Game.Foundation.SortedList<int> Of(params int[] items)
    {
        var list = new BusPark.Game.Foundation.SortedList<int>();
        foreach (var i in items) list.Add(i);
        return list;
    }

    [Fact]
    public void Keeps_ascending_order_and_takes_both_ends()
    {
        var list = Of(5, 1, 3);
        Assert.Equal([1, 3, 5], list.ToArray());
        Assert.Equal(1, list.RemoveFirst());
        Assert.Equal(5, list.RemoveLast());
        Assert.Equal([3], list.ToArray());
    }

    [Fact]
    public void An_equal_element_goes_before_the_one_the_search_hits()
    {
        var list = new BusPark.Game.Foundation.SortedList<Slot>();
        // Each equal add lands before the element it hits, so C, B, A builds A, B, C.
        foreach (var name in new[] { "C", "B", "A" }) list.Add(new Slot(name, 2));
        Assert.Equal("A B C", string.Join(" ", list));
        // The list is A, B, C with equal ranks, so the binary search hits the middle element, B,
        // at once and D goes in before it. Ties therefore follow neither insertion order nor its
        // reverse.
        list.Add(new Slot("D", 2));
        Assert.Equal("A D B C", string.Join(" ", list));
    }

    [Fact]
    public void Remove_then_add_re_sorts_a_changed_element()
    {
        var a = new Slot("a", 1);
        var b = new Slot("b", 2);
        var c = new Slot("c", 3);
        var list = new BusPark.Game.Foundation.SortedList<Slot> { a, b, c };
        // The element must leave before its rank changes. Changing it in place would put the list
        // out of order, and searches rely on that order. With rank 4 it then comes back behind b
        // (2) and c (3).
        Assert.True(list.Remove(a));
        a.Rank = 4;
        list.Add(a);
        Assert.Equal("b c a", string.Join(" ", list));
        Assert.Equal(2, list.IndexOf(a));
    }

    /// <summary>
    /// The cases cover an empty list, a value that falls in a gap between elements and one past the
    /// last element.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 1)]
    [InlineData(new[] { 1, 3 }, 2)]
    [InlineData(new[] { 1, 3 }, 4)]
    public void Remove_of_an_absent_item_is_false(int[] items, int absent)
    {
        // The capacity of 8 is larger than the contents, so the unused slots must not count as
        // elements: they hold 0 and must not show up in `ToArray`.
        var list = new BusPark.Game.Foundation.SortedList<int>(8);
        foreach (var i in items) list.Add(i);
        Assert.False(list.Remove(absent));
        Assert.False(list.Contains(absent));
        Assert.Equal(-1, list.IndexOf(absent));
        Assert.Equal(items, list.ToArray());
    }

    /// <summary>
    /// Capacity is read after each add. Starting at 4, four adds fit and the fifth doubles it to 8;
    /// starting at 0, where doubling would give 0 again, the first add jumps to 4.
    /// </summary>
    [Theory]
    [InlineData(4, 5, new[] { 4, 4, 4, 4, 8 })]
    [InlineData(0, 2, new[] { 4, 4 })]
    public void Grows_to_four_then_doubles(int initial, int adds, int[] capacities)
    {
        var list = new BusPark.Game.Foundation.SortedList<int>(initial);
        var seen = new List<int>();
        for (int i = 0; i < adds; i++)
        {
            list.Add(i);
            seen.Add(list.Capacity);
        }
        Assert.Equal(capacities, seen);
    }

    [Fact]
    public void Clear_keeps_capacity()
    {
        var list = Of(1, 2, 3, 4, 5);
        list.Clear();
        Assert.Empty(list);
        // Five adds had grown the storage from 4 to 8, and `Clear` drops the elements without
        // giving that storage back.
        Assert.Equal(8, list.Capacity);
    }

    /// <summary>
    /// Columns are a label, the call, the exception type, its message and the parameter name, which
    /// is null for exceptions that carry none. Indexes are taken from `l.Count` because the same
    /// call runs on lists of different length: the first invalid index is 0 for the empty list and
    /// 2 for the other.
    /// </summary>
    public static TheoryData<string, Action<BusPark.Game.Foundation.SortedList<int>>, Type, string, string?> Refusals => new()
    {
        { "insert", l => l.Insert(0, 1), typeof(NotSupportedException), "Cannot insert item at arbitrary index in a sorted list.", null },
        { "set", l => l[0] = 1, typeof(NotSupportedException), "Cannot set item at arbitrary index in a sorted list.", null },
        { "untyped insert", l => ((IList)l).Insert(0, 1), typeof(NotSupportedException), "Cannot insert item at arbitrary index in a sorted list.", null },
        { "read at count", l => _ = l[l.Count], typeof(ArgumentOutOfRangeException), "Index is out of range.", "index" },
        { "read below 0", l => _ = l[-1], typeof(ArgumentOutOfRangeException), "Index is out of range.", "index" },
        { "remove at count", l => l.RemoveAt(l.Count), typeof(ArgumentOutOfRangeException), "Index is out of range.", "index" },
        { "untyped add of another type", l => ((IList)l).Add("x"), typeof(ArgumentException), "Value is of incorrect type. Expected type Int32.", "item" },
        { "untyped add of null", l => ((IList)l).Add(null), typeof(ArgumentNullException), "Value cannot be null.", "item" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Refusals_leave_the_list_unchanged(string _, Action<BusPark.Game.Foundation.SortedList<int>> act, Type type, string message, string? param)
    {
        // Runs the call on an empty and on a filled list, so a refusal can't depend on there being
        // elements.
        foreach (var list in new[] { Of(), Of(2, 1) })
        {
            var before = list.ToArray();
            var e = Assert.Throws(type, () => act(list));
            if (e is ArgumentException ae)
            {
                Assert.Equal(param, ae.ParamName);
                // .NET appends the parameter name to the message of an argument exception, so only
                // the beginning is compared; other exceptions must match in full.
                Assert.StartsWith(message, ae.Message);
            }
            else Assert.Equal(message, e.Message);
            // The check has to come before any change: a refused call that had already shifted
            // elements or raised the count would show here.
            Assert.Equal(before, list.ToArray());
        }
    }

    [Fact]
    public void Empty_list_refuses_remove_first_and_last()
    {
        var list = Of();
        Errors.Is<InvalidOperationException>(() => list.RemoveFirst(), "The list is empty.");
        Errors.Is<InvalidOperationException>(() => list.RemoveLast(), "The list is empty.");
    }

    [Fact]
    public void Negative_capacity_is_refused()
    {
        Errors.Is<ArgumentOutOfRangeException>(() => new BusPark.Game.Foundation.SortedList<int>(-1), "Capacity must be non-negative.", "capacity");
    }

    [Fact]
    public void A_null_element_is_refused_before_it_can_break_later_searches()
    {
        var list = new BusPark.Game.Foundation.SortedList<Slot> { new("a", 1) };
        // The null must be refused on entry, since the failure would otherwise surface only in
        // some later search that compares against it.
        Errors.Is<ArgumentNullException>(() => list.Add(null!), null, "item");
        Assert.Single(list);
        // The ranks are equal, so the search lands on "a", but the objects differ: a match in
        // order alone is not enough for `Contains`.
        Assert.False(list.Contains(new Slot("b", 1)));
    }

    /// <summary>
    /// The arrays come from functions, so the error arises inside the tested call's lambda. The
    /// third has a lower bound of 1, which an ordinary array expression can't give. In the fifth,
    /// two elements are to go into a length of 2 from index 1, which leaves room for one.
    /// </summary>
    public static TheoryData<Func<Array?>, int, Type, string, string?> CopyToErrors => new()
    {
        { () => null, 0, typeof(ArgumentNullException), "Array cannot be null.", "array" },
        { () => new int[2, 2], 0, typeof(ArgumentException), "Array must be one-dimensional.", "array" },
        { () => Array.CreateInstance(typeof(int), [4], [1]), 0, typeof(ArgumentException), "Array must have zero-based indexing.", "array" },
        { () => new int[4], -1, typeof(ArgumentOutOfRangeException), "Index must be non-negative.", "index" },
        { () => new int[2], 1, typeof(ArgumentException), "Destination array is not large enough.", null },
        { () => new string[4], 0, typeof(ArgumentException), "Invalid array type.", "array" },
    };

    [Theory]
    [MemberData(nameof(CopyToErrors))]
    public void Untyped_copy_checks_in_order(Func<Array?> array, int index, Type type, string message, string? param)
    {
        var e = Assert.Throws(type, () => ((ICollection)Of(1, 2)).CopyTo(array()!, index));
        Errors.Check(e, message, param);
    }

    [Fact]
    public void Untyped_copy_fills_typed_and_object_arrays()
    {
        var ints = new int[3];
        var objects = new object[3];
        ((ICollection)Of(2, 1)).CopyTo(ints, 1);
        ((ICollection)Of(2, 1)).CopyTo(objects, 0);
        // Copying starts at index 1, so slot 0 keeps its initial 0.
        Assert.Equal([0, 1, 2], ints);
        // An `object[]` is accepted as well, with the ints boxed, and the slot past the two
        // elements stays null.
        Assert.Equal(new object?[] { 1, 2, null }, objects);
    }

    [Fact]
    public void Untyped_forms_ignore_other_types()
    {
        IList list = Of(1, 2);
        Assert.False(list.Contains("1"));
        Assert.Equal(-1, list.IndexOf("1"));
        // `IList.Remove` returns nothing, so the unchanged count is the only sign that the string
        // was ignored.
        list.Remove("1");
        Assert.Equal(2, list.Count);
        // The untyped `Add` reports where the element landed: the search in 1, 2 hits the existing
        // 2 at index 1, and the new one takes that place.
        Assert.Equal(1, list.Add(2));
    }
}
