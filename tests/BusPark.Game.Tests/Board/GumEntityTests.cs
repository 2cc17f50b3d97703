/*
 * Checks a gum: a row of cars or buses glued side by side, with a blob riding on one of them.
 * Tests build a board from a text layout and reach the gum as M_1, whose Vehicles list holds the
 * members from left to right. Members are placed around the row's centre, move as a group, and are
 * let go when their Gum mechanic is removed. Once the last one is free the blob shrinks and the
 * gum returns to the pool. The blocking tests cover how the members' blockers add up to one
 * answer, with cones told apart from the rest.
 */
using System.Numerics;
using BusPark.Content.Board;
using BusPark.Engine;
using BusPark.Game.Board;
using BusPark.Game.Entities;
using BusPark.Game.Level;

namespace BusPark.Game.Tests.Board;

/// <summary>
/// xUnit runs the classes of one named collection one after another. That matters here because
/// Log.Received is static: errors logged by a test running alongside would end up in this class's
/// list.
/// </summary>
[Collection("Statics")]
public sealed class GumEntityTests
{
    // A gum in the middle of the board, heading up (or turned), and a lone car whose place is asked.
    static string Layout(string gum, string car = "CY^", float carX = 8f, float carZ = -6f, string more = "") => $"""
        size 1
        slots 4
        spacing 3.5 7
        origin {carX.ToString(System.Globalization.CultureInfo.InvariantCulture)} {carZ.ToString(System.Globalization.CultureInfo.InvariantCulture)}
        queue RRRRRRRRRRBBBBBBBBBBGGGGGGGGGGYYYY
        grid
        {car}
        {gum}
        {more}
        """;

    static GumEntityController Gum(EntityBoard board) => board.Level.GetEntity<GumEntityController>("M_1");

    static float Width(VehicleType type) => Content.EntityTemplates.BodySizes[type].X;

    /// <summary>
    /// Expects exactly one of the two blobs to be active and returns it; none or both fails the
    /// calling test.
    /// </summary>
    static Node ShownBlob(GumEntityController gum)
    {
        var shown = new[] { gum._smallGumObject!, gum._bigGumObject! }.Where(b => b.ActiveSelf).ToArray();
        return Assert.Single(shown);
    }

    [Theory]
    [InlineData("gum C RGB 0 2", VehicleType.Car, 1, true)]
    [InlineData("gum B RG 0 2 90", VehicleType.Bus, 1, false)]
    public void Members_stand_a_width_and_a_gap_apart_and_the_blob_rides_on_the_middle_one(string line, VehicleType type, int carrier, bool small)
    {
        using var board = new EntityBoard(Layout(line));
        var gum = Gum(board);
        float w = Width(type), n = gum.Vehicles.Count;
        Assert.Equal(w, gum.SlotSize, 4);
        var right = Vector3.Transform(Vector3.UnitX, gum.Transform.Rotation);
        for (int i = 0; i < n; i++)
        {
            var offset = gum.Vehicles[i]._defaultTransform.Position - gum.Transform.Position;
            // The row is centred on the gum: with three members of width w the offsets are -(w +
            // 1), 0 and w + 1, with two they are half of w + 1 to either side.
            Assert.Equal((w + 1f) * (i - (n - 1) / 2f), Vector3.Dot(offset, right), 4);
            Assert.True(Vector3.Cross(offset, right).Length() < 1e-4f, "member " + i + " stands on the row");
            Assert.Equal(i, gum.GetInitialVehicleIndex(gum.Vehicles[i]));
            Assert.True(gum.Vehicles[i].IsGummed);
        }
        var blob = ShownBlob(gum);
        Assert.Same(small ? gum._smallGumObject : gum._bigGumObject, blob);
        // Index 1 carries the blob for three members and for two. In a pair no member stands at
        // the centre, so the blob sits half a step off its carrier.
        Assert.Same(gum.Vehicles[carrier].VisualTransform!.Node, blob.Parent);
        // Centred on the row, across the gum.
        Assert.True(MathF.Abs(Vector3.Dot(blob.Transform.Position - gum.Transform.Position, right)) < 1e-3f);
        Assert.False(gum.IsDestroying);
    }

    [Fact]
    public void The_place_of_one_member_follows_from_another()
    {
        using var board = new EntityBoard(Layout("gum C RGB 0 2 90"));
        var gum = Gum(board);
        float step = Width(VehicleType.Car) + 1f;
        var right = Vector3.Transform(Vector3.UnitX, gum.Transform.Rotation);
        var at = new Vector3(1f, 0f, -3f);
        var (a, b, c) = (gum.Vehicles[0], gum.Vehicles[1], gum.Vehicles[2]);
        // Given that the reference stands at the point, the result is the point plus the index
        // difference times the step: from member 2 to member 0 that is two steps left. The same
        // member twice, or null on either side, gives the point back unchanged.
        foreach (var (reference, target, expected) in new (VehicleEntityController?, VehicleEntityController?, Vector3)[]
                 {
                     (c, a, at - right * 2f * step), (a, c, at + right * 2f * step), (b, b, at), (a, b, at + right * step),
                     (null, a, at), (a, null, at),
                 })
            Assert.True(Vector3.Distance(expected, gum.GetWorldPosition(at, reference, target)) < 1e-4f);
    }

    [Fact]
    public void Members_let_go_one_by_one_then_the_blob_shrinks_and_the_gum_goes_back_to_the_pool()
    {
        using var board = new EntityBoard(Layout("gum C RGB 0 2"));
        var gum = Gum(board);
        var members = gum.Vehicles.ToArray();
        var blob = ShownBlob(gum);
        // The first release already marks the gum as being destroyed, but the blob waits for the
        // last member: twenty frames with one left must not start the shrink.
        members[0].RemoveMechanic(VehicleMechanicType.Gum);
        Assert.True(gum.IsDestroying);
        Assert.Equal(2, gum.Vehicles.Count);
        members[2].RemoveMechanic(VehicleMechanicType.Gum);
        board.Step(20);
        Assert.False(gum.Pooled);
        Assert.NotEqual(Vector3.Zero, blob.Transform.LocalScale);
        Assert.False(gum._removeTween.IsActive);
        members[1].RemoveMechanic(VehicleMechanicType.Gum);
        Assert.Empty(gum.Vehicles);
        Assert.True(gum._removeTween.IsActive);
        // The shrink is still running six frames in and over by the thirteenth.
        board.Step(6);
        Assert.False(gum.Pooled);
        board.Step(7);
        Assert.True(gum.Pooled);
        Assert.All(members, m => Assert.False(m.IsGummed));
        Assert.All(members, m => Assert.False(m.Pooled));
        // Scale and parent are restored on the way to the pool, so the next use of the gum starts
        // with a whole blob on its own node.
        Assert.Equal(Vector3.One, blob.Transform.LocalScale);
        Assert.Same(gum.Node, blob.Parent);
    }

    [Fact]
    public void A_second_shrink_is_refused_with_an_error_and_no_completion()
    {
        using var board = new EntityBoard(Layout("gum C RG 0 2"));
        var gum = Gum(board);
        int completions = 0;
        // The second call, made while this tween runs, logs an error and drops its callback: the
        // count ends at 1, not 10 or 11.
        gum.CreateRemoveTween(() => completions++);
        var lines = new List<string>();
        Log.Hook hook = (kind, text, _) => { if (kind == LogKind.Error) lines.Add(text); };
        // The event is static, so the hook must come off even if the call throws, or it would go
        // on collecting errors from later tests.
        Log.Received += hook;
        try { gum.CreateRemoveTween(() => completions += 10); }
        finally { Log.Received -= hook; }
        Assert.Equal(["RemoveTween is already active."], lines);
        board.Step(20);
        Assert.Equal(1, completions);
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("V_1", true)]
    public void The_gum_is_blocking_while_any_member_is(string blocker, bool blocked)
    {
        using var board = new EntityBoard(Layout("gum C RB 0 2"), t =>
        {
            // The blocker, the lone grid car V_1, goes to the second member alone, so one held
            // member is enough to hold the pair.
            if (blocker.Length > 0) t.EntityDataTuple.GumData[0].GummedVehicleData[1].Blockers = [blocker];
        });
        var gum = Gum(board);
        Assert.Equal(blocked, gum.IsBlocking(out bool onlyCones));
        Assert.False(onlyCones);
    }

    [Fact]
    public void A_group_caught_by_a_stopper_rests_together_at_the_bar()
    {
        using var board = new EntityBoard(Layout("gum C RB 0 2", more: "stopper 1.5 6"));
        var gum = Gum(board);
        var (left, right) = (gum.Vehicles[0], gum.Vehicles[1]);
        var start = left._defaultTransform.Position;
        board.Tap(left.EntityID);
        // Both cars were in this status before the tap too, so the wait also asks for the stopper
        // to be spent.
        board.StepUntil(() => left.Status == VehicleStatus.WaitingInDefaultPosition && right.Status == VehicleStatus.WaitingInDefaultPosition
            && board.Level.EntitiesTuple.Stoppers.TrueForAll(s => s.Pooled || s.BlockerStatus == BlockerStatus.Expired), "the group at rest");
        Assert.True(left.IsGummed && right.IsGummed);
        Assert.True(left.Transform.Position.Z > start.Z + 1f, "the group moved up to the bar");
        Assert.True(Vector3.Distance(gum.GetWorldPosition(left.Transform.Position, left, right), right.Transform.Position) < 1e-3f);
        Assert.Null(left.OccupiedParkArea);
        Assert.Null(right.OccupiedParkArea);
    }

    [Fact]
    public void A_magnet_pull_of_one_member_dissolves_the_gum_and_carries_that_member_alone()
    {
        using var board = new EntityBoard(Layout("gum C RGB 0 2"));
        var gum = Gum(board);
        var members = gum.Vehicles.ToArray();
        Assert.True(members[1].TryMoveToParkAreaWithMagnet(10f, 25f, out _, true, true, 0f));
        board.StepUntil(() => members[1].Status == VehicleStatus.MovingToParkArea, "the pull under way");
        Assert.All(members, m => Assert.False(m.IsGummed));
        Assert.Equal(VehicleStatus.WaitingInDefaultPosition, members[0].Status);
        Assert.Equal(VehicleStatus.WaitingInDefaultPosition, members[2].Status);
        board.StepUntil(() => gum.Pooled, "the gum gone");
        // Relies on the order of VehicleStatus: a car that has already gone past WaitingOnParkArea
        // between two checks still counts as landed.
        board.StepUntil(() => members[1].Status == VehicleStatus.WaitingOnParkArea || members[1].Status > VehicleStatus.WaitingOnParkArea, "landed");
        Assert.Null(members[0].OccupiedParkArea);
    }

    [Fact]
    public void A_gum_held_only_by_a_laid_cone_line_is_blocking_by_cones_alone()
    {
        // The red car's cone line runs up its lane across the way of the glued pair heading left.
        const string layout = """
            size 1
            slots 4
            spacing 6 6
            origin 0 -2
            queue RRRRGGGGBBBBYYYY
            grid
            CR^ .   CY^
            gum C GB 0 6 270
            cone V_1
            """;
        var computed = LevelLayoutText.Parse(layout, "_fixture").Template!;
        // The blockers are worked out in a separate session, which is disposed before the tested
        // board opens; the resulting gum data then replaces that board's own.
        using (var authoring = new BoardSession(1)) Tools.Commands.BoardChecks.ComputeBlockers(authoring, computed);
        using var board = new EntityBoard(layout, t => t.EntityDataTuple.GumData[0] = computed.EntityDataTuple.GumData[0]);
        var gum = Gum(board);
        Assert.Equal("T_1", gum.Vehicles[0]._loadedData.ForwardBlockers.Single());
        // T_1 is listed as a blocker from the start, but holds nothing until V_1 has been tapped
        // and its cones lie on the board.
        Assert.False(gum.IsBlocking(out bool onlyCones));
        Assert.False(onlyCones);
        var trap = board.Level.EntitiesTuple.Traps.Single();
        board.Tap("V_1");
        board.StepUntil(() => trap.Status == TrapEntityController.TrapStatus.Waiting, "the line laid");
        Assert.True(gum.IsBlocking(out onlyCones));
        Assert.True(onlyCones);
        // Held by a waiting car as well, neither member is held by cones alone.
        foreach (var member in gum.Vehicles) member._forwardBlockers.Add("V_2");
        Assert.True(gum.IsBlocking(out onlyCones));
        Assert.False(onlyCones);
    }
}
