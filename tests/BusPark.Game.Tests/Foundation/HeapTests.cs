/*
 * Pins down the behaviour of Heap<T>, a min-heap kept in an array whose slot order callers can see
 * through ToArray and CopyTo. Of builds a heap by enqueuing items in the order given, so that
 * order decides the storage layout the tests rely on. AssertValid checks the layout and leaves the
 * heap as it is, while Drain and DrainPairs check the order by emptying it, so they come last in a
 * test. The pair tests use items of equal priority to fix which one moves on a tie.
 */
using System.Collections;
using BusPark.Game.Foundation;

namespace BusPark.Game.Tests.Foundation;

public class HeapTests
{
    static Heap<int> Of(params int[] items)
    {
        var heap = new Heap<int>();
        foreach (var i in items) heap.Enqueue(i);
        return heap;
    }

    static void AssertValid(Heap<int> heap)
    {
        var slots = heap.ToArray();
        // In array form the parent of slot i is slot (i - 1) / 2, so slots 1 and 2 hang under 0,
        // and 3 and 4 under 1. Slot 0 has no parent, hence the start at 1, and equal values pass.
        for (int i = 1; i < slots.Length; i++) Assert.True(slots[(i - 1) / 2] <= slots[i], $"slot {i} is below its parent");
    }

    static List<int> Drain(Heap<int> heap)
    {
        var order = new List<int>();
        while (!heap.IsEmpty) order.Add(heap.Dequeue());
        return order;
    }

    [Fact]
    public void Dequeues_smallest_first_and_enumerates_in_storage_order()
    {
        var heap = Of(5, 3, 8, 1);
        // 3 rises above 5 to give [3, 5], 8 stays as the right child, and 1 climbs from slot 3
        // past 5 and 3.
        Assert.Equal([1, 3, 8, 5], heap.ToArray());
        Assert.Equal(1, heap.Peek());
        Assert.Equal([1, 3, 5, 8], Drain(heap));
    }

    /// <summary>
    /// A full heap grows by half its capacity, rounded down, but by at least one slot: 11 + 5 = 16
    /// on the twelfth item, and from 0 it goes 1, 2, 3, 4, then 4 + 2 = 6. Without the minimum, a
    /// capacity of 0 or 1 could not grow at all.
    /// </summary>
    [Theory]
    [InlineData(11, 12, new[] { 11, 11, 11, 11, 11, 11, 11, 11, 11, 11, 11, 16 })]
    [InlineData(0, 5, new[] { 1, 2, 3, 4, 6 })]
    public void Grows_by_half_with_a_minimum_of_one_more(int initial, int adds, int[] capacities)
    {
        var heap = new Heap<int>(initial);
        var seen = new List<int>();
        for (int i = 0; i < adds; i++)
        {
            heap.Enqueue(i);
            seen.Add(heap.CAPACITY);
        }
        Assert.Equal(capacities, seen);
    }

    [Fact]
    public void Clear_keeps_the_grown_capacity()
    {
        var heap = new Heap<int>();
        // The 17th item outgrows 16 slots, and 16 + 8 = 24.
        for (int i = 0; i < 17; i++) heap.Enqueue(i);
        Assert.Equal(24, heap.CAPACITY);
        heap.Clear();
        Assert.Equal(24, heap.CAPACITY);
        Assert.True(heap.IsEmpty);
    }

    [Theory]
    [InlineData(1)] // the root
    [InlineData(9)] // a leaf in the middle
    [InlineData(7)] // the last slot
    public void Remove_leaves_a_valid_heap(int item)
    {
        // These items satisfy the heap order as they arrive, so each stays in the slot where it
        // was added: 1 in slot 0, 9 in slot 4, 7 in slot 6.
        var heap = Of(1, 3, 2, 4, 9, 5, 7);
        Assert.True(heap.Remove(item));
        AssertValid(heap);
        var expected = new List<int> { 1, 2, 3, 4, 5, 7, 9 };
        expected.Remove(item);
        Assert.Equal(expected, Drain(heap));
    }

    [Fact]
    public void Remove_that_sifts_up_keeps_the_order()
    {
        // Removing 20 moves the last element (6) under 10, where it must rise.
        var heap = Of(1, 10, 2, 20, 30, 3, 4, 25, 26, 31, 32, 6);
        Assert.True(heap.Remove(20));
        // A removal that only sifted down would leave 6 in slot 3 under 10 in slot 1 and fail
        // here.
        AssertValid(heap);
    }

    [Fact]
    public void Remove_or_contains_of_an_absent_item()
    {
        var heap = Of(5, 3);
        Assert.False(heap.Remove(4));
        Assert.False(heap.Contains(4));
        Assert.True(heap.Contains(5));
        Assert.Equal(2, heap.Count);
    }

    /// <summary>
    /// The first constructor argument can be null because only the priority matters to these tests.
    /// </summary>
    static RoutinePriorityPair P(int priority) => new(null!, priority);

    [Fact]
    public void Lower_priority_comes_first()
    {
        var heap = new Heap<RoutinePriorityPair>();
        var one = P(1);
        var zero = P(0);
        heap.Enqueue(one);
        heap.Enqueue(zero);
        Assert.Same(zero, heap.Dequeue());
        Assert.Same(one, heap.Dequeue());
    }

    [Fact]
    public void A_parent_wins_a_tie_against_its_children()
    {
        // Storage b, a, c, d; dequeuing b moves d to the root, where it ties a and c and stays.
        RoutinePriorityPair a = P(1), b = P(0), c = P(1), d = P(1);
        var heap = new Heap<RoutinePriorityPair>();
        foreach (var x in new[] { a, b, c, d }) heap.Enqueue(x);
        // After d leaves, c takes the root, ties a and stays too, so a comes out last although it
        // was enqueued first.
        Assert.Equal([b, d, c, a], DrainPairs(heap));
    }

    [Fact]
    public void The_left_child_wins_a_tie_against_the_right()
    {
        // Storage p, l, r, x; dequeuing p moves x to the root, and l (not r) rises.
        RoutinePriorityPair p = P(0), l = P(1), r = P(1), x = P(5);
        var heap = new Heap<RoutinePriorityPair>();
        foreach (var e in new[] { p, l, r, x }) heap.Enqueue(e);
        // Had r risen instead, the order would be p, r, l, x.
        Assert.Equal([p, l, r, x], DrainPairs(heap));
    }

    static List<RoutinePriorityPair> DrainPairs(Heap<RoutinePriorityPair> heap)
    {
        var order = new List<RoutinePriorityPair>();
        while (!heap.IsEmpty) order.Add(heap.Dequeue());
        return order;
    }

    [Fact]
    public void Empty_heap_refuses_dequeue_and_peek()
    {
        var heap = new Heap<int>();
        Errors.Is<InvalidOperationException>(() => heap.Dequeue(), "Heap is empty");
        Errors.Is<InvalidOperationException>(() => heap.Peek(), "Heap is empty");
    }

    /// <summary>
    /// The heap under test holds three items, so int[3] from index 1 has only two free slots. A
    /// null message means the text is not compared, but the parameter name is compared even when it
    /// is null.
    /// </summary>
    public static TheoryData<Array?, int, Type, string?, string?> CopyToErrors => new()
    {
        { null, 0, typeof(ArgumentNullException), null, "array" },
        { new int[2, 2], 0, typeof(ArgumentException), "Array must be single-dimensional", null },
        { new int[4], -1, typeof(ArgumentOutOfRangeException), null, "index" },
        { new int[3], 1, typeof(ArgumentException), "The number of elements in the source Heap<T> is greater than the available space from index to the end of the destination array.", null },
    };

    [Theory]
    [MemberData(nameof(CopyToErrors))]
    public void CopyTo_refuses_bad_targets(Array? array, int index, Type type, string? message, string? param)
    {
        var heap = Of(3, 1, 2);
        // Going through ICollection lets the test pass an Array of another rank. Assert.Throws
        // wants the exact type, so a derived exception would not do.
        var e = Assert.Throws(type, () => ((ICollection)heap).CopyTo(array!, index));
        var ae = Assert.IsAssignableFrom<ArgumentException>(e);
        Assert.Equal(param, ae.ParamName);
        if (message != null) Assert.Equal(message, ae.Message);
    }

    [Fact]
    public void CopyTo_writes_storage_order_at_the_index()
    {
        var target = new int[5];
        Of(5, 3, 8, 1).CopyTo(target, 1);
        // Slot 0 lies before the index and keeps its 0.
        Assert.Equal([0, 1, 3, 8, 5], target);
    }

    [Fact]
    public void Enumerator_cannot_be_reset()
    {
        IEnumerator e = Of(1).GetEnumerator();
        Assert.Throws<NotSupportedException>(() => e.Reset());
    }

    [Fact]
    public void Negative_capacity_is_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new Heap<int>(-1));
    }
}
