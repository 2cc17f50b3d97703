// These tests exercise the collections' own Contains and Count.
#pragma warning disable xUnit2013, xUnit2017

using System.Collections;
using BusPark.Game.Foundation;

namespace BusPark.Game.Tests.Foundation;

/// <summary>
/// Treats the list as a closed ring with a head: edits are checked through AssertRing for order,
/// ends and rotation, refusals through the exact exception type and argument name. Items are
/// nullable strings so that stored nulls can be tested as ordinary elements.
/// </summary>
public class DoubleLinkedListTests
{
    /// <summary>
    /// Builds the list through Add, in the given order; with no arguments it stays empty.
    /// </summary>
    static DoubleLinkedList<string?> Of(params string?[] items)
    {
        var list = new DoubleLinkedList<string?>();
        foreach (var i in items) list.Add(i);
        return list;
    }

    static string Text(DoubleLinkedList<string?> list) => list.ToString();

    /// <summary>Walks the ring both ways, so a broken link shows.</summary>
    static void AssertRing(DoubleLinkedList<string?> list, params string?[] expected)
    {
        Assert.Equal(expected, list.ToArray());
        // An empty list has no ends to compare, and GetFirst and GetLast throw on it.
        if (expected.Length == 0) return;
        Assert.Equal(expected[0], list.GetFirst());
        Assert.Equal(expected[^1], list.GetLast());
        // Shifting right as many times as there are elements must give the starting order again: a
        // b c becomes c a b, then b c a, then a b c. A ring with a lost or extra link would come
        // out different.
        for (int i = 0; i < expected.Length; i++) list.ShiftRight();
        Assert.Equal(expected, list.ToArray());
    }

    [Fact]
    public void A_new_list_is_empty()
    {
        var list = Of();
        Assert.True(list.IsEmpty);
        Assert.Equal(0, list.Count);
        Assert.Equal("[]", Text(list));
        Assert.Empty(list);
        // Shifting an empty list is allowed and does nothing, unlike removing from it or reading
        // its ends.
        list.ShiftLeft();
        list.ShiftRight();
        Assert.True(list.IsEmpty);
    }

    /// <summary>
    /// A left shift moves the first element to the end, a right shift moves the last one to the
    /// front.
    /// </summary>
    [Theory]
    [InlineData("left", "b c a")]
    [InlineData("right", "c a b")]
    public void Shifts_rotate_the_ring(string way, string expected)
    {
        var list = Of("a", "b", "c");
        if (way == "left") list.ShiftLeft();
        else list.ShiftRight();
        AssertRing(list, expected.Split(' '));
    }

    /// <summary>
    /// With one element the head is also the tail, so shifts change nothing and removing it must
    /// leave a properly empty list.
    /// </summary>
    [Fact]
    public void One_element_stays_first_and_last()
    {
        var list = Of("a");
        list.ShiftLeft();
        list.ShiftRight();
        Assert.Equal("a", list.GetFirst());
        Assert.Equal("a", list.GetLast());
        Assert.Equal("a", list.RemoveLast());
        Assert.True(list.IsEmpty);
        Assert.Equal("[]", Text(list));
    }

    /// <summary>
    /// Every edit starts from a b. Inserting at Count, here 2, appends. InsertAt takes the data
    /// first and the index second, the reverse of Insert, which is easy to mix up when the elements
    /// are ints.
    /// </summary>
    public static TheoryData<string, Action<DoubleLinkedList<string?>>, string> Edits => new()
    {
        { "add first", l => l.AddFirst("x"), "x a b" },
        { "add last", l => l.AddLast("x"), "a b x" },
        { "insert at count", l => l.Insert(2, "x"), "a b x" },
        { "insert at 0", l => l.Insert(0, "x"), "x a b" },
        { "insert at data first", l => l.InsertAt("x", 1), "a x b" },
        { "remove head", l => l.Remove("a"), "b" },
        { "remove tail", l => l.RemoveAt(1), "a" },
        { "set", l => l[1] = "x", "a x" },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void Edits_keep_the_ring_closed(string _, Action<DoubleLinkedList<string?>> edit, string expected)
    {
        var list = Of("a", "b");
        edit(list);
        AssertRing(list, expected.Split(' '));
    }

    /// <summary>
    /// On an empty list index 0 equals Count, so this insert is both a prepend and an append and
    /// has to set up the ring from nothing.
    /// </summary>
    [Fact]
    public void Insert_at_0_on_an_empty_list_adds_the_only_element()
    {
        var list = Of();
        list.Insert(0, "a");
        AssertRing(list, "a");
    }

    /// <summary>
    /// Only the first match goes: a b a becomes b a, which also moves the head. Removing from an
    /// empty list answers false and does not throw.
    /// </summary>
    [Fact]
    public void Remove_takes_the_occurrence_nearer_the_head()
    {
        var list = Of("a", "b", "a");
        Assert.True(list.Remove("a"));
        AssertRing(list, "b", "a");
        Assert.False(Of().Remove("a"));
    }

    [Fact]
    public void A_trap_row_grows_by_four_and_shrinks_by_two()
    {
        var list = Of("p1", "p2", "p3", "p4");
        // Two removals from the tail end take p4 and then p3, so the front of the row keeps its
        // order.
        list.RemoveLast();
        list.RemoveLast();
        AssertRing(list, "p1", "p2");
        Assert.Equal(2, list.Count);
    }

    /// <summary>
    /// A null is matched like any other element by Contains, IndexOf and Remove, and prints as
    /// empty text between its separators.
    /// </summary>
    [Fact]
    public void Stored_nulls_are_found_and_printed_empty()
    {
        var list = Of("a", null, "c");
        Assert.Equal("[a, , c]", Text(list));
        Assert.True(list.Contains(null));
        Assert.Equal(1, list.IndexOf(null));
        Assert.Equal(2, list.IndexOf("c"));
        Assert.True(list.Remove(null));
        AssertRing(list, "a", "c");
    }

    /// <summary>
    /// All rows run on an empty list, where Count is 0. Reading or removing at index 0 is therefore
    /// already out of range, while inserting is refused only from index 1 up or below 0.
    /// </summary>
    public static TheoryData<string, Action<DoubleLinkedList<string?>>, Type, string?, string?> Refusals => new()
    {
        { "remove first", l => l.RemoveFirst(), typeof(InvalidOperationException), "List is empty.", null },
        { "remove last", l => l.RemoveLast(), typeof(InvalidOperationException), "List is empty.", null },
        { "get first", l => l.GetFirst(), typeof(InvalidOperationException), "List is empty.", null },
        { "get last", l => l.GetLast(), typeof(InvalidOperationException), "List is empty.", null },
        { "read at count", l => _ = l[l.Count], typeof(ArgumentOutOfRangeException), null, "index" },
        { "get below 0", l => l.Get(-1), typeof(ArgumentOutOfRangeException), null, "index" },
        { "remove at count", l => l.RemoveAt(l.Count), typeof(ArgumentOutOfRangeException), null, "index" },
        { "insert past count", l => l.Insert(l.Count + 1, "x"), typeof(ArgumentOutOfRangeException), null, "index" },
        { "insert below 0", l => l.InsertAt("x", -1), typeof(ArgumentOutOfRangeException), null, "index" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Refusals_on_an_empty_list(string _, Action<DoubleLinkedList<string?>> act, Type type, string? message, string? param)
    {
        var list = Of();
        var e = Assert.Throws(type, () => act(list));
        if (message != null) Assert.Equal(message, e.Message);
        // Only argument exceptions carry a parameter name; the InvalidOperationException rows are
        // checked by message alone.
        if (e is ArgumentException ae) Assert.Equal(param, ae.ParamName);
        Assert.True(list.IsEmpty);
    }

    /// <summary>
    /// Through IList a value of the wrong type is refused when written, but merely not found when
    /// searched for: Contains answers false and IndexOf -1.
    /// </summary>
    [Fact]
    public void Untyped_forms_check_compatibility()
    {
        IList list = Of("a");
        Errors.Is<ArgumentException>(() => list.Add(5), "Value is of incorrect type.", "value");
        Errors.Is<ArgumentException>(() => list.Insert(0, 5), "Value is of incorrect type.", "value");
        Errors.Is<ArgumentException>(() => list[0] = 5, "Value is of incorrect type.", "value");
        Assert.False(list.Contains(5));
        Assert.Equal(-1, list.IndexOf(5));
        // The untyped Add returns the index of the new element, 1 after the existing "a". Null
        // suits a string list but not the int list below.
        Assert.Equal(1, list.Add(null));
        Assert.Equal(2, list.Count);

        IList ints = new DoubleLinkedList<int>();
        Errors.Is<ArgumentException>(() => ints.Add(null), "Value is of incorrect type.", "value");
    }

    /// <summary>
    /// The arrays are wrapped in functions so that one row can supply null. The last row has two
    /// slots but starts at 1, which leaves one slot for two elements.
    /// </summary>
    public static TheoryData<Func<Array?>, int, Type, string?, string?> UntypedCopyErrors => new()
    {
        { () => null, 0, typeof(ArgumentNullException), null, "array" },
        { () => new string[2, 2], 0, typeof(ArgumentException), "Array must be single-dimensional.", null },
        { () => new string[3], -1, typeof(ArgumentOutOfRangeException), null, "index" },
        { () => new string[2], 1, typeof(ArgumentException), "The array is too small.", null },
    };

    [Theory]
    [MemberData(nameof(UntypedCopyErrors))]
    public void Untyped_copy_checks_in_order(Func<Array?> array, int index, Type type, string? message, string? param)
    {
        var e = Assert.Throws(type, () => ((ICollection)Of("a", "b")).CopyTo(array()!, index));
        // The null and range exceptions both derive from ArgumentException, so the parameter name
        // can be read from one type for every row.
        var ae = Assert.IsAssignableFrom<ArgumentException>(e);
        Assert.Equal(param, ae.ParamName);
        if (message != null) Assert.Equal(message, ae.Message);
    }

    /// <summary>
    /// The 1 would fit into the first slot, so a copy that failed only on reaching "two" would
    /// leave 1, 0 behind. The target has to stay 0, 0.
    /// </summary>
    [Fact]
    public void Untyped_copy_into_a_wrong_element_type_writes_nothing()
    {
        var list = new DoubleLinkedList<object> { 1, "two" };
        var target = new int[2];
        Errors.Is<ArgumentException>(() => ((ICollection)list).CopyTo(target, 0), "Invalid array type.", "array");
        Assert.Equal([0, 0], target);
    }

    /// <summary>
    /// Two elements need index + 2 &lt;= length: length 2 from index 0 fits exactly, while length 3
    /// from index 2 leaves a single slot.
    /// </summary>
    [Theory]
    [InlineData(2, 0, null)]
    [InlineData(1, 0, "The array is too small.")]
    [InlineData(3, 2, "The array is too small.")]
    public void Typed_copy_needs_room_for_every_element(int length, int index, string? error)
    {
        var target = new string?[length];
        void Copy() => Of("a", "b").CopyTo(target, index);
        if (error == null)
        {
            Copy();
            Assert.Equal(new string?[] { "a", "b" }, target);
        }
        else Errors.Is<ArgumentException>(Copy, error);
    }

    [Fact]
    public void Typed_copy_refuses_null_and_negative_index()
    {
        Errors.Is<ArgumentNullException>(() => Of("a").CopyTo(null!, 0), null, "array");
        // The typed copy names its argument "arrayIndex", the untyped one "index".
        Errors.Is<ArgumentOutOfRangeException>(() => Of("a").CopyTo(new string[2], -1), null, "arrayIndex");
    }

    /// <summary>
    /// Clearing the list inside the loop ends the enumeration quietly after "a". Code that changes
    /// the list while walking it gets no exception here, as it would from List&lt;T&gt;.
    /// </summary>
    [Fact]
    public void Enumeration_stops_at_the_live_count_and_cannot_reset()
    {
        var list = Of("a", "b", "c");
        var seen = new List<string?>();
        foreach (var item in list)
        {
            seen.Add(item);
            if (item == "a") list.Clear();
        }
        Assert.Equal(["a"], seen);
        IEnumerator e = list.GetEnumerator();
        Assert.Throws<NotSupportedException>(() => e.Reset());
    }
}
