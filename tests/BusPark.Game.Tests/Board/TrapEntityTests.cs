/*
 * Follows a line of cones through its life on a small board. The line trails its owner as it
 * drives off, is shot to the road, waits there as a blocker and is removed when another vehicle
 * leaves; a bounce or a magnet lift of the owner folds it back to idle instead. Some tests tap
 * cars and step the board until a status is reached. The geometry and pooling tests set the status
 * and move the owner by hand, then call HandleFollowing themselves, so that the lengths are exact.
 */
using System.Numerics;
using BusPark.Game.Board;
using BusPark.Game.Entities;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using static BusPark.Game.Board.TrapEntityController;

namespace BusPark.Game.Tests.Board;

/// <summary>
/// EventManager is static, so a board in a test running at the same time could receive the events
/// raised here. xUnit runs the classes of one collection one after another.
/// </summary>
[Collection("Statics")]
public sealed class TrapEntityTests
{
    // The red car lays the line up the middle lane; the blue car's lane crosses it; the green car stands apart.
    const string Layout = """
        size 1
        slots 3
        spacing 6 6
        origin 0 0
        queue RRRRGGGGBBBB
        grid
        CB> .   .
        .   CR^ CG^
        cone V_2
        """;

    static TrapEntityController Trap(EntityBoard board) => board.Level.GetEntity<TrapEntityController>("T_1");

    static int Pieces(TrapEntityController trap) => trap.Visual!._traps.Count;

    /// <summary>
    /// The length is the distance driven less 3.5, and a cone stands for each full 2 units of it:
    /// 5.5 driven gives 2 and one cone, 7.5 gives 4 and two. At exactly 3.5 the length is zero and
    /// the collider stays off.
    /// </summary>
    [Theory]
    [InlineData(3.5f, false, 0f, 0)]
    [InlineData(4.5f, true, 1f, 0)]
    [InlineData(5.5f, true, 2f, 1)]
    [InlineData(7.5f, true, 4f, 2)]
    public void The_line_keeps_its_gap_behind_the_owner_and_shows_whole_cones(float driven, bool collider, float length, int pieces)
    {
        using var board = new EntityBoard(Layout);
        var trap = Trap(board);
        var owner = trap.Owner!;
        Assert.Equal(TrapStatus.Idle, trap.Status);
        Assert.Equal(BlockerStatus.Inactive, trap.BlockerStatus);
        trap.ChangeTrapStatus(TrapStatus.FollowingOwner);
        Assert.Equal(BlockerStatus.Activating, trap.BlockerStatus);
        Assert.True(trap.IsMoving);
        owner.Transform.Position += owner.Transform.Forward * driven;
        trap.HandleFollowing();
        Assert.Equal(collider, trap.Collider.Enabled);
        Assert.Equal(length, trap.GetLength(), 3);
        Assert.Equal(pieces, Pieces(trap));
        // The line runs from the owner's old back edge up its lane.
        Assert.True(Vector3.Dot(trap.Transform.Forward, owner.Transform.Forward) > 0.999f);
    }

    [Fact]
    public void A_leaving_owner_shoots_its_line_to_the_road_and_the_next_leaver_clears_it()
    {
        // The blue car lists the line as the tool does.
        using var board = new EntityBoard(Layout, t =>
        {
            // The edit is made on a local and stored back at the same index; entry 0 is the blue
            // car, the first one in the grid.
            var blue = t.EntityDataTuple.VehicleData[0];
            blue.ForwardBlockers = ["T_1"];
            t.EntityDataTuple.VehicleData[0] = blue;
        });
        var trap = Trap(board);
        var owner = trap.Owner!;
        board.Tap("V_2");
        Assert.Equal(TrapStatus.FollowingOwner, trap.Status);
        board.StepUntil(() => trap.Status == TrapStatus.MovingToWaypoint, "the shot");
        board.StepUntil(() => trap.Status == TrapStatus.Waiting, "the line on the road");
        Assert.Equal(BlockerStatus.Active, trap.BlockerStatus);
        Assert.True(trap.Collider.Enabled);
        // From the anchor to the road ahead of where the owner stood.
        var hit = BlockerUtility.FindWaypoint(trap._ownerRecordedPosition, trap._ownerRecordedRotation, trap._ownerRecordedForward,
            new Vector3(3f), out var cast, out _);
        Assert.NotNull(hit);
        // The expected end comes from repeating the cast with the pose the trap recorded for its
        // owner. The hit point is dropped to height 0, so that its height adds nothing to the
        // length.
        Assert.Equal(Vector3.Distance(trap.StartPosition, cast.Point with { Y = 0f }), trap.GetLength(), 2);
        Assert.Equal((int)(trap.GetLength() / 2f), Pieces(trap));
        Assert.NotSame(owner, board.V("V_3"));

        // The blue car's way is held by the line.
        Assert.True(board.V("V_1").IsBlocking(out var counts, true, false));
        Assert.Equal(1, counts.ConeCount);

        board.Tap("V_3");
        board.StepUntil(() => trap.Status == TrapStatus.Removing, "the clearing");
        Assert.Equal(BlockerStatus.Expired, trap.BlockerStatus);
        Assert.False(trap.Collider.Enabled);
        // Bounds the removal time: the line is still out of the pool 19 steps after the clearing
        // is seen, and back in it after 22.
        board.Step(19);
        Assert.False(trap.Pooled);
        board.Step(3);
        Assert.True(trap.Pooled);
        Assert.False(board.V("V_1").IsBlocking(out _, true, false));
    }

    [Theory]
    [InlineData(-1f, false)]
    [InlineData(1f, true)]
    public void A_move_clicked_after_the_owner_started_closes_the_line_once_it_lands(float clickAfterStart, bool closes)
    {
        using var board = new EntityBoard(Layout);
        var trap = Trap(board);
        board.Tap("V_2");
        Assert.Equal(TrapStatus.FollowingOwner, trap.Status);
        var other = board.V("V_3");
        // Only the click time differs between the two cases. A click before the owner's start is
        // ignored; one after it marks the line to close, and the mark takes effect on landing.
        EventManager.RaiseOnVehicleStartedMoveToParkArea(new MoveInput(other, MoveInputType.Normal, trap.MovementStartTime + clickAfterStart));
        Assert.Equal(closes, trap.IsShouldClose);
        // Waits for either status, so a closing line that stopped in Waiting first would be caught
        // by the next assertion.
        board.StepUntil(() => trap.Status is TrapStatus.Waiting or TrapStatus.Removing, "the line landed");
        Assert.Equal(closes ? TrapStatus.Removing : TrapStatus.Waiting, trap.Status);
    }

    [Fact]
    public void A_group_move_with_the_owner_leaves_the_line_alone_and_any_other_move_clears_it()
    {
        using var board = new EntityBoard(Layout);
        var trap = Trap(board);
        var owner = trap.Owner!;
        board.Tap("V_2");
        board.StepUntil(() => trap.Status == TrapStatus.Waiting, "the line on the road");
        var other = board.V("V_3");
        // Both moves carry the same time, 99, so it is the owner's place in the first one's group
        // that spares the line.
        EventManager.RaiseOnVehicleStartedMoveToParkArea(new MoveInput(other, new HashSet<IEntity> { other, owner }, MoveInputType.Normal, 99f));
        Assert.Equal(TrapStatus.Waiting, trap.Status);
        EventManager.RaiseOnVehicleStartedMoveToParkArea(new MoveInput(other, MoveInputType.Normal, 99f));
        Assert.Equal(TrapStatus.Removing, trap.Status);
        Assert.Null(trap.Owner);
    }

    [Fact]
    public void A_trap_pooled_mid_animation_returns_every_cone()
    {
        using var board = new EntityBoard(Layout);
        var trap = Trap(board);
        var owner = trap.Owner!;
        trap.ChangeTrapStatus(TrapStatus.FollowingOwner);
        owner.Transform.Position += owner.Transform.Forward * 11.5f;
        trap.HandleFollowing();
        // Copied before pooling, which empties the live list. Driving 11.5 gives a length of 8 and
        // so four cones.
        var pieces = trap.Visual!._traps.ToList();
        Assert.Equal(4, pieces.Count);
        Assert.NotEmpty(trap.Visual._trapToAddTween);
        // Two taken off with their disappear animation still running, two still appearing.
        trap.SetVisualLength(4f, true, false);
        Assert.NotEmpty(trap.Visual._trapToRemoveTween);
        trap.AddToPool();
        Assert.All(pieces, p => Assert.True(p.Pooled));
        Assert.Empty(trap.Visual._traps);
        Assert.Empty(trap.Visual._trapToAddTween);
        Assert.Empty(trap.Visual._trapToRemoveTween);
        Assert.Equal(TrapStatus.Pooled, trap.Status);
        Assert.Equal(BlockerStatus.Expired, trap.BlockerStatus);
    }

    [Fact]
    public void A_bounced_owner_folds_its_line_when_back_at_rest()
    {
        // A car across the owner's lane: the owner hits it and drives back.
        using var board = new EntityBoard(Layout.Replace("CB> .   .", ".   CB< .", StringComparison.Ordinal));
        var trap = Trap(board);
        var owner = trap.Owner!;
        board.Tap("V_2");
        // The two statuses are awaited in turn, because the line must still follow during the
        // drive back and fold only at rest.
        board.StepUntil(() => owner.Status == VehicleStatus.MovingToDefaultPosition, "the bounce");
        Assert.Equal(TrapStatus.FollowingOwner, trap.Status);
        board.StepUntil(() => owner.Status == VehicleStatus.WaitingInDefaultPosition, "back at rest");
        Assert.Equal(TrapStatus.Idle, trap.Status);
        Assert.Equal(0f, trap.GetLength());
        Assert.Equal(0, Pieces(trap));
        Assert.False(trap.Collider.Enabled);
    }

    [Fact]
    public void A_magnet_lift_of_the_owner_folds_its_line()
    {
        using var board = new EntityBoard(Layout);
        var trap = Trap(board);
        var owner = trap.Owner!;
        trap.ChangeTrapStatus(TrapStatus.FollowingOwner);
        // Builds a line of length 4, then puts the owner back at its spot without another
        // HandleFollowing, so the line is still out when the lift starts.
        owner.Transform.Position += owner.Transform.Forward * 7.5f;
        trap.HandleFollowing();
        owner.Transform.Position -= owner.Transform.Forward * 7.5f;
        Assert.True(owner.TryMoveToParkAreaWithMagnet(10f, 25f, out _, true, true, 0f));
        Assert.Equal(TrapStatus.Idle, trap.Status);
        Assert.Equal(0f, trap.GetLength());
    }
}
