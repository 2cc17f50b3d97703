/*
 * Checks a convoy of buses on a curved road: where its members stand, who may leave, how the row
 * moves up or takes a leaver back, and how the road, the boom and the pool follow. Each test
 * writes a text layout, lets EntityBoard build and start it, then taps a member or calls the
 * convoy and steps frames until a state is reached. A tapped front leaves the row at once and
 * stays the suspected vehicle until it heads for its slot or is back in the row. Tests of one
 * xUnit collection do not run in parallel, which matters because settings and the database are
 * static.
 */
using System.Numerics;
using BusPark.Game.Board;
using BusPark.Game.Entities;
using BusPark.Game.Level;
using BusPark.Game.Services;
using static BusPark.Game.Entities.VehicleEntityController;

namespace BusPark.Game.Tests.Board;

/// <summary>
/// Layout slides the whole road with endZ: at 0 it runs through (-8, -20) and (0, -10) to (0, 0),
/// at -6 through (-8, -26) and (0, -16) to (0, -6). The car's position is written with the
/// invariant culture, so a decimal comma of the machine's own culture never reaches the parser.
/// </summary>
[Collection("Statics")]
public sealed class ConvoyEntityTests
{
    // Buses on a road that bends up to its end at (0, 0), heading up the board; the grid's car stands where asked.
    static string Layout(string colours = "RGB", string car = "CY^", float carX = 8f, float carZ = -4f, int endZ = 0) => $"""
        size 1
        slots 3
        spacing 3.5 7
        origin {carX.ToString(System.Globalization.CultureInfo.InvariantCulture)} {carZ.ToString(System.Globalization.CultureInfo.InvariantCulture)}
        queue RRRRRRRRRRGGGGGGGGGGBBBBBBBBBBYYYYRRRR
        grid
        {car}
        convoy B {colours} -8 {endZ - 20} 0 {endZ - 10} 0 {endZ}
        """;

    static ConvoyEntityController Convoy(EntityBoard board) => board.Level.GetEntity<ConvoyEntityController>("C_1");

    /// <summary>
    /// Steps until the vehicle is no longer watched for a collision. The id goes into the message,
    /// so a timeout after the default 600 frames tells which vehicle was stuck.
    /// </summary>
    static void Expire(EntityBoard board, VehicleEntityController v) =>
        board.StepUntil(() => v.BlockerStatus == BlockerStatus.Expired, v.EntityID + " heading for its slot");

    /// <summary>
    /// Both conditions are needed: the convoy can be free to step before each member is back at
    /// rest, or the other way round. For an empty row TrueForAll is true, so IsCanStep alone
    /// decides.
    /// </summary>
    static void Settle(EntityBoard board, ConvoyEntityController convoy) =>
        board.StepUntil(() => convoy.IsCanStep() && convoy.Vehicles.TrueForAll(m => m.Status == VehicleStatus.WaitingInDefaultPosition),
            "the row at rest");

    [Fact]
    public void Members_stand_their_slot_length_from_the_end_of_the_curved_road()
    {
        using var board = new EntityBoard(Layout());
        var convoy = Convoy(board);
        var spline = convoy.RoadSpline;
        // Measured apart from the spline's own arc-length tables: a fine polyline from each member to the end.
        const int n = 20000;
        // One point more than there are segments, so that k / n runs from 0 to 1 with both ends
        // included. The cast to double keeps the division from being a whole-number one.
        var points = new Vector3[n + 1];
        for (int k = 0; k <= n; k++) points[k] = spline.EvaluatePosition((double)k / n);
        float s = convoy._slotSize;
        // A slot is the length of a bus body plus a gap of one unit.
        Assert.Equal(Content.EntityTemplates.BodySizes[VehicleType.Bus].Z + 1f, s, 5);
        for (int i = 0; i < convoy.Vehicles.Count; i++)
        {
            var at = convoy.Vehicles[i]._defaultTransform.Position;
            // Finds the sample closest to the member, which must be within 0.002 of it. The
            // distance to the end is then summed from that sample on.
            int nearest = 0;
            for (int k = 1; k <= n; k++)
                if (Vector3.DistanceSquared(points[k], at) < Vector3.DistanceSquared(points[nearest], at)) nearest = k;
            Assert.True(Vector3.Distance(points[nearest], at) < 2e-3f, "member " + i + " lies on the road: " + at + " vs " + points[nearest]);
            double toEnd = 0;
            for (int k = nearest; k < n; k++) toEnd += Vector3.Distance(points[k], points[k + 1]);
            // A member stands in the middle of its slot, so members 0, 1 and 2 are 0.5, 1.5 and
            // 2.5 slots from the end, plus the pivot offset.
            Assert.Equal(s * (i + 0.5f) + convoy._slotPivotOffset, toEnd, 1e-3);
            // The direction of the road is taken from the samples on either side of the nearest
            // one, so a member at the very first or last sample would run off the array.
            var along = Vector3.Normalize(points[nearest + 1] - points[nearest - 1]);
            var facing = Vector3.Transform(Vector3.UnitZ, convoy.Vehicles[i]._defaultTransform.Rotation);
            Assert.True(Vector3.Dot(facing, along) > 0.9999f, "member " + i + " faces along the road");
            Assert.Equal(i, convoy.Vehicles[i].ConvoyBehaviour.ConvoyIndex);
        }

        // Before any vehicle has left, the clip is the value stored with the level.
        Assert.Equal(convoy._loadedData.SplineMeshClipFrom, convoy.RoadClipStart, 5);
    }

    [Theory]
    [InlineData("R", 0)]
    [InlineData("RGB", 2)]
    public void The_road_clip_follows_the_row(string colours, int left)
    {
        using var board = new EntityBoard(Layout(colours));
        var convoy = Convoy(board);
        float s = convoy._slotSize, l = convoy._roadLength;
        var front = convoy.Vehicles[0];
        board.Tap(front.EntityID);
        Assert.Equal(left, convoy.Vehicles.Count);
        // The tap has taken the front out, and the convoy refuses another step until the row has
        // moved up.
        Assert.False(convoy.IsCanStep());
        Settle(board, convoy);
        // The clip is a fraction of the road's length: the road stays visible for the remaining
        // slots less 2 units. Two buses left give 1 - (2s - 2) / l, and an empty row gives 1 + 2 /
        // l, just past the road's end. The next check spells out both cases.
        Assert.Equal(1f - (s * left - 2f) / l, convoy.RoadClipStart, 4);
        Assert.Equal(left == 0 ? 1f + 2f / l : 1f - (2f * s - 2f) / l, convoy.RoadClipStart, 4);
        for (int i = 0; i < left; i++)
            Assert.True(Vector3.Distance(convoy.GetSampleByIndex(i, 0f).Position, convoy.Vehicles[i].Transform.Position) < 1e-3f);
    }

    [Fact]
    public void Only_the_front_may_leave_and_the_next_waits_until_the_leaver_heads_for_its_slot()
    {
        // The road ends at Z -6 here, which gives the leaver a longer way to drive before it heads
        // for its slot.
        using var board = new EntityBoard(Layout(endZ: -6));
        var convoy = Convoy(board);
        var (first, second, third) = (convoy.Vehicles[0], convoy.Vehicles[1], convoy.Vehicles[2]);
        Assert.True(convoy.IsCanStep());
        Assert.True(convoy.IsFirstVehicle(first));
        Assert.False(second.CanStartMovingForward(out var reason, MovementType.Normal, false));
        Assert.Equal(CannotStartMovingForwardReason.NotFirstVehicleInConvoy, reason);

        board.Tap(first.EntityID);
        // The leaver is out of the row but still held as the suspected vehicle, and the members
        // behind it are numbered from 0 again.
        Assert.False(first.IsConvoyMember);
        Assert.Same(first, convoy._suspectedVehicle);
        Assert.Same(second, convoy.Vehicles[0]);
        Assert.Equal([0, 1], convoy.Vehicles.Select(v => v.ConvoyBehaviour.ConvoyIndex));
        // Once the row has moved up, the new front still waits while the leaver drives out (the step's end brought
        // forward: a bus leaves within the step's own time).
        convoy._convoyStepTween.Complete();
        Assert.Equal(VehicleStatus.WaitingInDefaultPosition, second.Status);
        Assert.NotEqual(BlockerStatus.Expired, first.BlockerStatus);
        // The second bus is already at index 0 and at rest, so the refusal can come just from the
        // leaver still being watched. That is why the reason is now ConvoyBusy and no longer
        // NotFirstVehicleInConvoy.
        Assert.False(convoy.IsCanStep());
        Assert.False(second.CanStartMovingForward(out reason, MovementType.Normal, false));
        Assert.Equal(CannotStartMovingForwardReason.ConvoyBusy, reason);
        Expire(board, first);
        Assert.Null(convoy._suspectedVehicle);
        Assert.True(convoy.IsCanStep());
        Assert.True(second.CanStartMovingForward(out _, MovementType.Normal, false));
        // The freed convoy lets its new front go, while the bus behind it is still refused for its
        // place in the row.
        Assert.False(third.CanStartMovingForward(out reason, MovementType.Normal, false));
        Assert.Equal(CannotStartMovingForwardReason.NotFirstVehicleInConvoy, reason);
    }

    [Fact]
    public void The_convoys_refusals_carry_their_messages()
    {
        using var board = new EntityBoard(Layout());
        var convoy = Convoy(board);
        // The row has three members, and a tenth place would lie nine slots further back than the
        // front, beyond the road.
        var outOfRange = Assert.Throws<ArgumentOutOfRangeException>(() => convoy.GetSampleByIndex(9, 0f));
        Assert.Equal("index", outOfRange.ParamName);
        // Just the start is compared, because .NET adds the parameter's name to the message of
        // this exception.
        Assert.StartsWith("Index 9 is out of range. Target position exceeds road length.", outOfRange.Message);
        Assert.Equal("No suspected vehicle to clear.", Assert.Throws<InvalidOperationException>(convoy.RemoveSuspectedVehicle).Message);
        var (first, second) = (convoy.Vehicles[0], convoy.Vehicles[1]);
        // One suspected vehicle is enough to block a second one as well as each change to the row.
        // Removing it at the end makes the convoy free to step again.
        convoy.AddSuspectedVehicle(first);
        Assert.Equal("Suspected vehicle already assigned.", Assert.Throws<InvalidOperationException>(() => convoy.AddSuspectedVehicle(second)).Message);
        Assert.Equal("Convoy cannot step at this time.",
            Assert.Throws<InvalidOperationException>(() => convoy.RemoveVehicleFromConvoy(first, 0.3f, true, out _)).Message);
        Assert.Equal("Convoy cannot step at this time.",
            Assert.Throws<InvalidOperationException>(() => convoy.AddVehicleToConvoy(second, 0.3f, out _)).Message);
        convoy.RemoveSuspectedVehicle();
        Assert.True(convoy.IsCanStep());
    }

    [Fact]
    public void A_leaver_that_bounces_is_taken_back_at_the_front_and_the_road_grows_back()
    {
        // A car across the front's lane: the leaving bus hits it.
        using var board = new EntityBoard(Layout(car: "CY>", carX: 0f, carZ: 7f));
        var convoy = Convoy(board);
        float s = convoy._slotSize, l = convoy._roadLength;
        var first = convoy.Vehicles[0];
        board.Tap(first.EntityID);
        // The tap has already brought the row down to two, so a count of three means the leaver
        // has come back.
        board.StepUntil(() => convoy.Vehicles.Count == 3, "the bounce back");
        Assert.Same(first, convoy.Vehicles[0]);
        Assert.True(first.IsConvoyMember);
        // The returned bus stays suspected while the row moves back to make room, and is cleared
        // when the row is at rest.
        Assert.Same(first, convoy._suspectedVehicle);
        Assert.Equal([0, 1, 2], convoy.Vehicles.Select(v => v.ConvoyBehaviour.ConvoyIndex));
        Settle(board, convoy);
        Assert.Null(convoy._suspectedVehicle);
        // With all three slots in use again the visible road is 3s - 2 units long, as the formula
        // for a shortened row gives for three.
        Assert.Equal(1f - (3f * s - 2f) / l, convoy.RoadClipStart, 4);
        for (int i = 0; i < 3; i++)
            Assert.True(Vector3.Distance(convoy.GetSampleByIndex(i, 0f).Position, convoy.Vehicles[i].Transform.Position) < 1e-3f, "member " + i);
        Assert.Null(first.OccupiedParkArea);
    }

    [Fact]
    public void The_boom_lifts_while_the_row_moves_and_its_holder_shrinks_after_the_last_has_gone()
    {
        using var board = new EntityBoard(Layout("R", endZ: -6));
        var convoy = Convoy(board);
        var gate = convoy._convoyGateTransform!;
        var holder = gate.Node.Parent!.Transform;
        var scale = holder.LocalScale;
        var front = convoy.Vehicles[0];
        board.Tap(front.EntityID);
        // The boom stays while the leaver is watched, and a tenth of a second after; it is up a quarter turn at 0.15 s.
        for (int frame = 1; frame <= 9 || front.BlockerStatus != BlockerStatus.Expired; frame++)
        {
            // Tap has already run one step, so the check at frame 9 comes after 9 steps, which is
            // 0.15 s. The dot product is taken without its sign because a quaternion and its
            // negative are the same rotation.
            if (front.BlockerStatus != BlockerStatus.Expired) Assert.Equal(scale, holder.LocalScale);
            if (frame == 9) Assert.True(MathF.Abs(Quaternion.Dot(gate.LocalRotation, ConvoyEntityController.GateOpenRotation)) > 0.999f, "the boom up");
            board.Step();
        }
        // If the bus was free before frame 9, the loop ran on and the holder may already be
        // shrinking. Otherwise 5 more steps, about 0.083 s, are still within the tenth of a second
        // it waits.
        if (holder.LocalScale == scale)
        {
            board.Step(5);
            Assert.Equal(scale, holder.LocalScale);
        }
        board.StepUntil(() => !convoy._convoyStepTween.IsActive, "the step over");
        // A W close to 1 or -1 means almost no rotation, so the boom is back in its resting pose.
        Assert.True(MathF.Abs(gate.LocalRotation.W) > 0.999f, "the boom down");
        board.StepUntil(() => holder.LocalScale == Vector3.Zero, "the boom gone");
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void The_road_takes_the_colour_modes_pair(int mode, bool light)
    {
        using var board = new EntityBoard(Layout());
        var convoy = Convoy(board);
        var db = GameDatabase.Instance!;
        SettingsController.SetValue(SettingsController.KEY_DARK, mode);
        // The setting is static and would outlive the test, so it is put back to 0 even when a
        // check fails.
        try
        {
            SettingsController.OnDarkModeToggled?.Invoke();
            Assert.Same(light ? db.LightConvoyRoadMat : db.DefaultConvoyRoadMat, convoy._roadMesh!.Material);
            Assert.Same(light ? db.LightConvoyRoadCapMat : db.DefaultConvoyRoadCapMat, convoy._roadCapMesh!.Material);
        }
        finally { SettingsController.SetValue(SettingsController.KEY_DARK, 0); }
    }

    [Fact]
    public void Pooled_mid_step_runs_no_completion_and_returns_its_members()
    {
        using var board = new EntityBoard(Layout());
        var convoy = Convoy(board);
        // Copied before the tap, because the leaver drops out of convoy.Vehicles and pooling
        // empties it. The slice below holds the two members that were moving up.
        var members = convoy.Vehicles.ToArray();
        board.Tap(members[0].EntityID);
        board.Step(3);
        Assert.True(convoy._convoyStepTween.IsActive);
        var rest = members[1..];
        board.Level.EntitiesTuple.AddPool();
        Assert.True(convoy.Pooled);
        Assert.Empty(convoy.Vehicles);
        Assert.All(members, m => Assert.True(m.Pooled));
        Assert.Null(convoy._suspectedVehicle);
        // A full second, enough for a step that was still running to finish and show itself in the
        // members' status.
        board.Step(60);
        // No completion set the row waiting again.
        Assert.All(rest, m => Assert.NotEqual(VehicleStatus.WaitingInDefaultPosition, m.Status));
    }

    [Fact]
    public void A_balloon_lift_of_the_front_steps_the_convoy()
    {
        using var board = new EntityBoard(Layout());
        var convoy = Convoy(board);
        var (first, second) = (convoy.Vehicles[0], convoy.Vehicles[1]);
        Assert.True(first.TryMoveToParkAreaWithBalloon(10f, 25f, out _, false, false, 0f));
        // The bus stays a member after the call has succeeded and leaves the row later, during the
        // lift, so the test waits for that before it looks at the row.
        board.StepUntil(() => !first.IsConvoyMember, "the front lifted out of its convoy");
        Assert.Same(second, convoy.Vehicles[0]);
        Assert.Equal(2, convoy.Vehicles.Count);
        Assert.True(convoy._convoyStepTween.IsActive);
        Settle(board, convoy);
        Assert.True(Vector3.Distance(convoy.GetSampleByIndex(0, 0f).Position, second.Transform.Position) < 1e-3f);
    }
}
