/*
 * Checks how a queue lays out its slots, ties them to passengers, gives passengers out by colour
 * and counts them. Tests build a QueueBoardFixture and mostly fill it through f.Queue, which takes
 * one colour array per queue; Only then fetches the controller of a single-queue board. Passenger
 * IDs run on across the queues in creation order, from P_1, and expected results lean on that. The
 * class sits in the "Statics" collection, so xUnit does not run it in parallel with the other
 * classes of that collection.
 */
using System.Numerics;
using BusPark.Game.Entities;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Tests.Entities;

namespace BusPark.Game.Tests.Level;

[Collection("Statics")]
public class QueueTests
{
    const ColorType R = ColorType.Red, B = ColorType.Blue;

    static QueueController Only(QueueBoardFixture f) => f.Queues.QueueControllers[0];

    [Fact]
    public void Slots_beyond_the_authored_poses_continue_along_the_borders_and_descend()
    {
        var f = new QueueBoardFixture(figures: false);
        var queue = Only(f);
        // The borders differ only along z here, so a drop that shows up after the build must come
        // from the queue itself.
        queue.Borders[0].Transform.Position = new Vector3(0f, 1f, -10f);
        queue.Borders[1].Transform.Position = new Vector3(0f, 1f, -12f);
        // Ten authored poses cover slots 0 to 9; slot 10 is the first whose position has to be
        // computed. They must be set before f.Queue builds the chain.
        queue.Creator._precalculatedPositionsAndRotations = Enumerable.Range(0, 10)
            .Select(i => new PositionRotationPair(new Vector3(0f, 0f, -i), Quaternion.Identity)).ToList();
        f.Queue([R, B, R]);

        // Three passengers give 38 slots, 35 more than the passengers, in line with the minimums
        // the AddPassenger test uses.
        Assert.Equal(38, queue.QueuePositions.Count);
        // Building the queue lowers the second border by 3, from y 1 to y -2, which is what makes
        // the tail descend.
        Assert.Equal(new Vector3(0f, -2f, -12f), queue.Borders[1].Transform.Position);
        // Direction from border 0 at (0, 1, -10) to the lowered border 1 at (0, -2, -12).
        var d = Vector3.Normalize(new Vector3(0f, -3f, -2f));
        var slot9 = queue.QueuePositions[9].Position;
        for (int i = 10; i < 38; i++)
        {
            // Spacing is 2.25 along that direction, counted from the last authored slot: slot 10
            // lies 2.25 beyond slot 9 and slot 37 lies 63 beyond it.
            var expected = slot9 + d * 2.25f * (i - 9);
            Assert.True(Vector3.Distance(expected, queue.QueuePositions[i].Position) < 1e-3f, $"slot {i}");
            Assert.Equal(i, queue.QueuePositions[i].Index);
        }
        Assert.True(queue.QueuePositions[37].Position.Y < queue.QueuePositions[10].Position.Y);
        // Next points towards the head and Prev towards the back, so slot 0 has no Next and the
        // last slot has no Prev.
        Assert.Same(queue.QueuePositions[8], queue.QueuePositions[9].Next);
        Assert.Same(queue.QueuePositions[10], queue.QueuePositions[9].Prev);
        Assert.Null(queue.QueuePositions[0].Next);
        Assert.Null(queue.QueuePositions[37].Prev);
    }

    [Fact]
    public void A_long_enough_chain_is_kept_and_only_the_passengers_are_reassigned()
    {
        var f = new QueueBoardFixture(figures: false);
        var queue = Only(f);
        var first = f.Queue([R, B, R]);
        // A copy of the list, so the comparison below still holds the first chain if Initialize
        // changes or replaces the live one.
        var chain = queue.QueuePositions.ToList();

        var second = new List<PassengerEntityController> { f.Passenger("P_9", B) };
        // One passenger fits easily in the 38 slots left by the first fill, so the chain need not
        // be rebuilt.
        queue.Initialize(second, 1);

        Assert.Equal(chain, queue.QueuePositions);
        // The link runs both ways: the slot knows its passenger and the passenger its slot. Both
        // sides must be set together.
        Assert.Same(second[0], queue.QueuePositions[0].Passenger);
        Assert.Same(queue.QueuePositions[0], second[0].QueuePosition);
        // The three passengers of the first fill must be gone from the slots, or they would still
        // be counted and collected.
        Assert.All(queue.QueuePositions.Skip(1), s => Assert.Null(s.Passenger));
        Assert.Equal(1, queue.PassengerCount);
    }

    /// <summary>
    /// With nobody queued the newcomer takes slot 0; with eight queued, in slots 0 to 7, it takes
    /// slot 8, and the chain must then have at least 9 + 35 = 44 slots.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 35)]
    [InlineData(8, 8, 44)]
    public void AddPassenger_takes_the_slot_behind_the_last_passenger(int queued, int expectedSlot, int minimumSlots)
    {
        var f = new QueueBoardFixture(figures: false);
        var queue = Only(f);
        f.Queue(Enumerable.Repeat(R, queued).ToArray());
        var added = f.Passenger("P_new", B);

        queue.AddPassenger(added);

        Assert.Equal(expectedSlot, added.QueuePosition!.Index);
        Assert.Same(added, queue.QueuePositions[expectedSlot].Passenger);
        Assert.True(queue.QueuePositions.Count >= minimumSlots, $"{queue.QueuePositions.Count} slots");
        Assert.Equal(queued + 1, queue.PassengerCount);
        // The initial count rises with the current one, so a late passenger counts as part of the
        // queue's starting size.
        Assert.Equal(queued + 1, queue.InitialPassengerCount);
    }

    /// <summary>
    /// The queues hold P_1 red, P_2 blue, P_3 red and P_4 blue, P_5 red. From the front, round one
    /// takes P_1 and P_5 and round two takes P_3; from the back, round one takes P_3 and P_5.
    /// Asking for 9 ends with the three reds there are, and asking for 0 gives an empty list.
    /// </summary>
    public static TheoryData<int, bool, string[]> Collections => new()
    {
        { 3, true, ["P_1", "P_5", "P_3"] },
        { 2, false, ["P_3", "P_5"] },
        { 9, true, ["P_1", "P_5", "P_3"] },
        { 0, true, [] },
    };

    [Theory]
    [MemberData(nameof(Collections))]
    public void Collecting_takes_one_passenger_of_the_colour_per_queue_per_round(int count, bool fromFront, string[] expected)
    {
        var f = new QueueBoardFixture(queueCount: 2, figures: false);
        f.Queue([R, B, R], [B, R]);

        var taken = f.Queues.CollectPassengersFromQueues(count, R, false, fromFront);

        Assert.Equal(expected, taken.Select(p => p.EntityID));
    }

    [Fact]
    public void The_nearest_slot_wins_and_a_tie_keeps_the_lower_index()
    {
        var f = new QueueBoardFixture(figures: false);
        var queue = Only(f);
        f.Queue([R]);
        var a = queue.QueuePositions[3].Position;
        var b = queue.QueuePositions[4].Position;

        // The midpoint is equally far from slots 3 and 4, so this holds only while a later slot
        // must be strictly nearer to win.
        Assert.Same(queue.QueuePositions[3], queue.GetCloserQueuePosition((a + b) * 0.5f));
        Assert.Same(queue.QueuePositions[4], queue.GetCloserQueuePosition(b + new Vector3(0.1f, 0f, 0f)));
    }

    [Fact]
    public void Splitting_refuses_a_bad_queue_count_and_a_passenger_without_its_queue()
    {
        var f = new QueueBoardFixture(figures: false);
        // Queue 2 lies outside a split into two queues, whose indices are 0 and 1.
        var passenger = f.Passenger("P_1", R, queue: 2);
        using var log = new LogCapture();

        // A count of zero is logged and answered with an empty result, while a passenger whose
        // queue does not exist throws.
        Assert.Empty(PassengerUtility.CreatePassengersByQueues([passenger], 0));
        Assert.Contains(log.Lines, l => l.Text == "Queue count should be positive");
        var e = Assert.Throws<InvalidOperationException>(() => PassengerUtility.CreatePassengersByQueues([passenger], 2));
        Assert.Equal("P_1's queue is missing", e.Message);
    }

    [Fact]
    public void Assigning_without_a_slot_warns_and_changes_nothing()
    {
        var f = new QueueBoardFixture(figures: false);
        var passenger = f.Passenger("P_1", R);
        using var log = new LogCapture();

        Only(f).Creator.AssignPassenger(passenger, null);

        Assert.Null(passenger.QueuePosition);
        // The message ends with the passenger's ID and leaves the place of the missing slot blank.
        Assert.Contains(log.Lines, l => l.Text == "Either the passenger or the queue position is null.  , P_1");
    }

    [Fact]
    public void Leaving_lowers_the_count_and_only_the_win_test_sees_empty_queues()
    {
        var f = new QueueBoardFixture(queueCount: 2, figures: false);
        // The returned list is flat across the queues: all[0] stands in queue 0 and all[1] in
        // queue 1.
        var all = f.Queue([R], [B]);

        f.Queues.GetQueueController(0)!.OnPassengerExitedQueue(all[0]);
        // One queue is empty by now, but the other still holds its blue passenger, so the answer
        // stays false.
        Assert.False(f.Queues.AllQueuesEmpty());
        f.Queues.GetQueueController(1)!.OnPassengerExitedQueue(all[1]);

        Assert.True(f.Queues.AllQueuesEmpty());
        Assert.Equal(0, f.Queues.GetPassengerCount());
    }

    /// <summary>Changes after a first count of R, B, R; each must show in the next count, though the first is kept.</summary>
    public static TheoryData<string, Action<QueueController, List<PassengerEntityController>>> ChangesBetweenCounts => new()
    {
        { "nothing", (_, _) => { } },
        { "the head leaves its slot", (q, p) => q.QueuePositions[0].Passenger = null },
        { "a passenger joins the back", (q, p) => q.QueuePositions[5].Passenger = p[0] },
        { "a passenger changes colour", (_, p) => p[1].ColorType = ColorType.Green },
        { "a blue passenger takes the head's slot too", (q, p) => q.QueuePositions[0].Passenger = p[1] },
        { "the slot list is replaced", (q, _) => q.QueuePositions = q.QueuePositions.Take(2).ToList() },
        { "a slot is dropped from the list", (q, _) => q.QueuePositions.RemoveAt(0) },
    };

    [Theory]
    [MemberData(nameof(ChangesBetweenCounts))]
    public void Waiting_counts_by_colour_follow_every_change_since_the_last_count(string change,
        Action<QueueController, List<PassengerEntityController>> apply)
    {
        var f = new QueueBoardFixture(figures: false);
        var queue = Only(f);
        var passengers = f.Queue([R, B, R]);
        // Counts are indexed by the numeric value of the colour.
        Span<int> first = stackalloc int[256];
        queue.AddWaitingByColour(first);
        Assert.Equal((2, 1), (first[(int)R], first[(int)B]));

        apply(queue, passengers);
        // A separate buffer keeps the first count out of the one that is compared.
        Span<int> second = stackalloc int[256];
        queue.AddWaitingByColour(second);

        // The expected counts are taken afresh from the live slots, so a table row needs no
        // numbers of its own. Dropping slot 0 from R, B, R, for instance, leaves one blue and one
        // red.
        var expected = new int[256];
        foreach (var slot in queue.QueuePositions)
            if (slot.Passenger is { } p) expected[(int)p.ColorType]++;
        // Comparing the whole buffer also catches a count left under a colour that is no longer
        // waiting, such as the blue passenger turned green.
        Assert.True(expected.AsSpan().SequenceEqual(second), change);
    }
}
