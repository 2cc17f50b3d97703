/*
 * Checks how a vehicle works out what blocks it from the sets of IDs it carries. Each count looks
 * the IDs up in the level's registry, drops those that can no longer block, and sums the rest by
 * kind into BlockerCounts. Look-ups are kept between counts, so many cases change a status, an ID,
 * a set or the registry after one count and demand that the next one shows it. Rotating vehicles,
 * gum groups and vehicles outside a level follow rules of their own. The last class tests the
 * arithmetic, text and per-kind counting of BlockerCounts.
 */
using System.Numerics;
using BusPark.Engine;
using BusPark.Game.Board;
using BusPark.Game.Entities;
using BusPark.Game.Foundation;
using BusPark.Game.Level;

namespace BusPark.Game.Tests.Entities;

[Collection("Statics")]
public class BlockerTests
{
    readonly BoardFixture _board = new();

    /// <summary>
    /// From the moment a vehicle heads for the park area it is expired for good as a blocker; while
    /// driving forward or returning it still stands in the way and stays active.
    /// </summary>
    [Theory]
    [InlineData(VehicleStatus.Deactivated, BlockerStatus.Inactive)]
    [InlineData(VehicleStatus.PlayingStartingAnimation, BlockerStatus.Activating)]
    [InlineData(VehicleStatus.WaitingInDefaultPosition, BlockerStatus.Active)]
    [InlineData(VehicleStatus.MovingForward, BlockerStatus.Active)]
    [InlineData(VehicleStatus.MovingToDefaultPosition, BlockerStatus.Active)]
    [InlineData(VehicleStatus.MovingToParkArea, BlockerStatus.Expired)]
    [InlineData(VehicleStatus.WaitingOnParkArea, BlockerStatus.Expired)]
    [InlineData(VehicleStatus.ReadyToMoveExitPosition, BlockerStatus.Expired)]
    [InlineData(VehicleStatus.MovingToExitPosition, BlockerStatus.Expired)]
    [InlineData(VehicleStatus.Exited, BlockerStatus.Expired)]
    public void Status_maps_to_blocker_status(VehicleStatus status, BlockerStatus expected)
    {
        var v = _board.Build(BoardFixture.Record("V_1"))[0];
        v.Status = status;
        Assert.Equal(expected, v.BlockerStatus);
    }

    [Fact]
    public void A_pooled_vehicle_is_expired()
    {
        var v = _board.Build(BoardFixture.Record("V_1"))[0];
        v.Status = VehicleStatus.WaitingInDefaultPosition;
        // Pooling outweighs the status: the same waiting vehicle would otherwise be active.
        v.Pooled = true;
        Assert.Equal(BlockerStatus.Expired, v.BlockerStatus);
    }

    [Fact]
    public void Counting_prunes_the_own_id_removed_and_expired_ids_and_keeps_missing_and_inactive_ones()
    {
        // Of these IDs only V_2 is counted. V_3 (on its way to a slot) and V_5 (pooled) have
        // expired and are removed; V_4 (switched off) and V_404 (unknown to the level) are not
        // counted but stay, since either may still become a blocker.
        var list = _board.Build(
            BoardFixture.Record("V_1", forward: ["V_2", "V_3", "V_4", "V_5", "V_404"]),
            BoardFixture.Record("V_2"), BoardFixture.Record("V_3"), BoardFixture.Record("V_4"), BoardFixture.Record("V_5"));
        var v = list[0];
        // Put straight into the set, because a vehicle must not be found blocking itself; the
        // count has to drop the ID.
        v._forwardBlockers.Add("V_1");
        list[2].Status = VehicleStatus.MovingToParkArea;
        list[3].Status = VehicleStatus.Deactivated;
        list[4].AddToPool();

        Assert.True(v.IsBlocking(out var counts, false, false));
        Assert.Equal(new BlockerCounts(1, 1, 0, 0), counts);
        // Sorted because the set promises no order.
        Assert.Equal(new[] { "V_2", "V_4", "V_404" }, v._forwardBlockers.Order());
        Assert.Equal(new[] { list[1] }, v.ActiveBlockers);
    }

    /// <summary>
    /// Changes between two counts of V_1 (blocked by V_2, V_404 unknown): each must show in the second, though the
    /// first count's look-ups are kept. Expected: the count and the IDs left in the set.
    /// </summary>
    public static TheoryData<string, Action<LevelController, List<VehicleEntityController>>, int, string[]> ChangesBetweenCounts => new()
    {
        { "nothing", (_, _) => { }, 1, ["V_2", "V_404"] },
        { "the blocker leaves the level", (b, l) => b.EntitiesTuple.Remove(l[1]), 0, ["V_404"] },
        { "the unknown ID gets a vehicle", (b, l) => b.EntitiesTuple.Add(l[2], "V_404"), 2, ["V_2", "V_404"] },
        { "a switched-off vehicle takes the blocker's ID", (b, l) => { l[2].Status = VehicleStatus.Deactivated; b.EntitiesTuple.Add(l[2], "V_2"); }, 0, ["V_2", "V_404"] },
        { "an ID joins the set", (_, l) => l[0]._forwardBlockers.Add("V_3"), 2, ["V_2", "V_3", "V_404"] },
        { "an ID leaves the set", (_, l) => l[0]._forwardBlockers.Remove("V_2"), 0, ["V_404"] },
        { "the set is refilled in another order", (_, l) => { l[0]._forwardBlockers.Clear(); l[0]._forwardBlockers.Add("V_3"); l[0]._forwardBlockers.Add("V_2"); }, 2, ["V_2", "V_3"] },
        { "the vehicle takes its blocker's ID", (_, l) => l[0].AssingID("V_2"), 0, ["V_404"] },
        { "the blocker drives to its slot", (_, l) => l[1].Status = VehicleStatus.MovingToParkArea, 0, ["V_404"] },
        { "the blocker is switched off", (_, l) => l[1].Status = VehicleStatus.Deactivated, 0, ["V_2", "V_404"] },
        { "the registry is emptied", (b, _) => b.EntitiesTuple.Clear(), 0, ["V_2", "V_404"] },
    };

    /// <summary>
    /// The rows separate three reasons for a failed look-up. An ID whose vehicle was removed from
    /// the registry is pruned, an ID never registered is kept, and emptying the whole registry
    /// keeps both. When a row registers the third vehicle under another ID, the kept look-up for
    /// that ID must give way to the new one.
    /// </summary>
    [Theory]
    [MemberData(nameof(ChangesBetweenCounts))]
    public void A_change_between_two_counts_shows_in_the_second(string change, Action<LevelController, List<VehicleEntityController>> apply,
        int count, string[] left)
    {
        var list = _board.Build(BoardFixture.Record("V_1", forward: ["V_2", "V_404"]), BoardFixture.Record("V_2"), BoardFixture.Record("V_3"));
        // V_3 must be an active blocker, so that the rows bringing it into the set or under V_404
        // raise the count to 2; one row switches it off again.
        list[2].Status = VehicleStatus.WaitingInDefaultPosition;
        // This count fills the kept look-ups that the change must then invalidate. It finds one
        // blocker, as V_404 has no vehicle.
        list[0].UpdateBlockers(out var first, false);
        Assert.Equal(1, first.Count);

        apply(_board.Level, list);
        list[0].UpdateBlockers(out var second, false);

        // The row's description is passed as the message, so a failure names the change that was
        // overlooked.
        Assert.True(count == second.Count, change);
        Assert.Equal(left, list[0]._forwardBlockers.Order());
    }

    [Fact]
    public void A_blocker_reaching_the_road_frees_every_vehicle_it_blocked()
    {
        var list = _board.Build(BoardFixture.Record("V_1", forward: ["V_3"]), BoardFixture.Record("V_2", forward: ["V_3"]),
            BoardFixture.Record("V_3"));
        Assert.True(list[0].IsBlocking(out _, false, false));
        // One status change on the shared blocker is enough. Nobody tells V_1 or V_2; each prunes
        // the ID from its own set at its next count, whether through IsBlocking or BlockerCount.
        list[2].Status = VehicleStatus.MovingToParkArea;
        Assert.False(list[0].IsBlocking(out _, false, false));
        Assert.Equal(0, list[1].BlockerCount(out _, false, false));
        Assert.Empty(list[0]._forwardBlockers);
        Assert.Empty(list[1]._forwardBlockers);
    }

    [Fact]
    public void An_activating_blocker_counts_but_is_active_only_when_status_is_ignored()
    {
        var list = _board.Build(BoardFixture.Record("V_1", forward: ["V_2"]), BoardFixture.Record("V_2"));
        // An activating vehicle will stand in the way shortly, so it counts as blocking, yet the
        // ActiveBlockers list leaves it out until it is active.
        list[1].Status = VehicleStatus.PlayingStartingAnimation;
        Assert.True(list[0].IsBlocking(out var counts, false, false));
        Assert.Equal(1, counts.VehicleCount);
        Assert.Empty(list[0].ActiveBlockers);
        Assert.Equal(new IBlockerEntity[] { list[1] }, list[0].GetActiveBlockers(true));
    }

    [Fact]
    public void A_rotate_vehicle_counts_its_final_facing_only_when_status_is_ignored()
    {
        var record = BoardFixture.Record("V_1", forward: ["V_2"], backward: ["V_3"]);
        record.SetMechanics(VehicleMechanicType.Rotate);
        var list = _board.Build(record, BoardFixture.Record("V_2"), BoardFixture.Record("V_3"));
        var v = list[0];
        // After one forced turn the normal query still answers from the forward set, while the one
        // that ignores status answers from the backward set. A second turn brings the latter back
        // to the forward set.
        v.RotateBehaviour.ForceRotate();
        Assert.Equal(new IBlockerEntity[] { list[1] }, v.GetActiveBlockers(false));
        Assert.Equal(new IBlockerEntity[] { list[2] }, v.GetActiveBlockers(true));
        v.RotateBehaviour.ForceRotate();
        Assert.Equal(new IBlockerEntity[] { list[1] }, v.GetActiveBlockers(true));
    }

    [Fact]
    public void A_gum_group_sums_its_members_when_asked_with_them()
    {
        var gumNode = _board.World.CreateNode("Gum");
        var gum = gumNode.AddComponent<GumEntityController>();
        gum.AssingID("G_1");
        // The group is registered as G_1 before the vehicles naming it are built.
        _board.Level.EntitiesTuple.Add(gum);
        var a = BoardFixture.Record("V_1", forward: ["V_3"]);
        a.SetMechanics(VehicleMechanicType.Gum);
        a.GumID = "G_1";
        var b = BoardFixture.Record("V_2", forward: ["V_4", "V_5"]);
        b.SetMechanics(VehicleMechanicType.Gum);
        b.GumID = "G_1";
        var list = _board.Build(a, b, BoardFixture.Record("V_3"), BoardFixture.Record("V_4"), BoardFixture.Record("V_5"));
        // The members are added by hand; the group's sum runs over this list.
        gum.Vehicles.AddRange([list[0], list[1]]);

        Assert.True(list[0].IsBlocking(out var alone, false, false));
        Assert.Equal(1, alone.Count);
        // The second argument asks for the whole group: one blocker of V_1 plus two of V_2 make 3.
        // Without it V_1 reports only its own.
        Assert.True(list[0].IsBlocking(out var group, true, false));
        Assert.Equal(new BlockerCounts(3, 3, 0, 0), group);
    }

    [Fact]
    public void Outside_a_level_a_vehicle_is_blocked_by_one_vehicle()
    {
        // NewVehicle assigns no level, so there is no registry to look IDs up in. The vehicle then
        // reports the fixed Dummy count of one vehicle and so holds itself blocked, although no
        // blocker can be listed.
        var v = _board.NewVehicle("V");
        v.LoadData(BoardFixture.Record("V_1"));
        Assert.True(v.IsBlocking(out var counts, false, false));
        Assert.Equal(BlockerCounts.Dummy, counts);
        Assert.Empty(v.GetActiveBlockers(true));
        v.UpdateBlockers(out var updated, false);
        Assert.Equal(BlockerCounts.Dummy, updated);
    }

    [Fact]
    public void An_empty_set_is_not_blocking()
    {
        var v = _board.Build(BoardFixture.Record("V_1"))[0];
        Assert.False(v.IsBlocking(out var counts, false, false));
        // With nothing in the set all four counts are zero, unlike the Dummy result outside a
        // level.
        Assert.Equal(default, counts);
    }

    [Fact]
    public void Counting_blockers_allocates_nothing_in_steady_frames()
    {
        var list = _board.Build(BoardFixture.Record("V_1", forward: ["V_2", "V_404"]), BoardFixture.Record("V_2"));
        // Counted once before measuring, so that filling the look-ups is not charged to the steady
        // frames. The set holds a known and an unknown ID, so both outcomes of a look-up must be
        // free of allocations.
        list[0].UpdateBlockers(out _, false);
        long before = ThreadAllocations.Start();
        for (int i = 0; i < 100; i++)
        {
            list[0].UpdateBlockers(out _, false);
            list[0].IsBlocking(out _, true, false);
        }
        Assert.Equal(0, ThreadAllocations.Since(before));
    }
}

[Collection("Statics")]
public class BlockerCountsTests
{
    [Fact]
    public void Dummy_plus_dummy_and_subtraction_go_field_by_field()
    {
        // Dummy is (1, 1, 0, 0): one blocker in total, and that one a vehicle. The arguments run
        // total, vehicles, cones, garages.
        Assert.Equal(new BlockerCounts(2, 2, 0, 0), BlockerCounts.Dummy + BlockerCounts.Dummy);
        Assert.Equal(new BlockerCounts(2, 0, 1, 1), new BlockerCounts(3, 1, 1, 1) - new BlockerCounts(1, 1, 0, 0));
    }

    [Fact]
    public void Text_names_every_count()
    {
        var text = new BlockerCounts(2, 1, 1, 0).ToString();
        Assert.Equal("Count=2, Vehicle=1, Cone=1, Garage=0", text);
    }

    [Fact]
    public void Add_counts_by_kind_and_logs_a_kind_that_cannot_block()
    {
        var board = new BoardFixture();
        var vehicle = board.NewVehicle("V");
        var trap = board.World.CreateNode("T").AddComponent<TrapEntityController>();
        var stopper = board.World.CreateNode("S").AddComponent<StopperEntityController>();
        var counts = default(BlockerCounts);
        using var log = new LogLines();
        counts.Add(vehicle);
        counts.Add(trap);
        // A null blocker raises the total but no kind, so the total can exceed the sum of the
        // kinds: 3 against 1 + 1 + 0 here.
        counts.Add(null);
        // A stopper is no blocker: it logs an error and leaves the counts untouched, the total
        // included.
        counts.Add(stopper);
        Assert.Equal(new BlockerCounts(3, 1, 1, 0), counts);
        Assert.Equal(1, log.Count(LogKind.Error, "Unsupported IBlockerEntity implementation: StopperEntityController"));
    }
}
