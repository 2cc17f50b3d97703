/*
 * Covers a platform that carries its vehicles in steps, showing one step at a time. Board turns a
 * small text layout into a running level, and Clear taps a step's vehicles out one by one; once
 * they have headed for slots, the next board step may move the platform on, unless a listed
 * blocker or a moving hurry vehicle holds it. The tests follow CurrentStep, IsCompleted and the
 * two visual layers through these changes, including the flight of the top layer. Another checks
 * the box's stretched geometry for given sizes.
 */
using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Rendering;
using BusPark.Game.Board;
using BusPark.Game.Entities;
using BusPark.Game.Level;

namespace BusPark.Game.Tests.Board;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other, which matters here because
/// one test writes StaticCaches.MovingHurryVehicle, shared by the whole process.
/// </summary>
[Collection("Statics")]
public sealed class PlatformEntityTests
{
    // A platform in the middle of a small board and an orange car across its near edge, parked in none of its lanes.
    static string Layout(string platform) => $"""
        size 1
        slots 4
        spacing 3.5 7
        origin -4 -2.5
        queue RRRRBBBBGGGGYYYYRRRRBBBBOOOO
        grid
        CO>
        {platform}
        """;

    /// <summary>
    /// Spaces part the three steps and commas the two vehicles within each. With the orange car
    /// that makes seven vehicles, and the queue in Layout brings 28 passengers, four for each.
    /// </summary>
    const string ThreeSteps = "platform 0 2 12 8 CR^,CB^ CG^,CY^ CR^,CB^";

    static PlatformEntityController Platform(EntityBoard board) => board.Level.GetEntity<PlatformEntityController>("L_1");

    static EntityBoard Board(string platform, string[]? blockers = null, Action<LevelTemplate>? tweak = null) =>
        new(Layout(platform), t =>
        {
            var p = t.EntityDataTuple.PlatformData[0];
            p.Blockers = blockers ?? [];
            // The edited entry is stored back so the level is built from it. The tweak runs after
            // that and has the last word, even over the blockers.
            t.EntityDataTuple.PlatformData[0] = p;
            tweak?.Invoke(t);
        });

    /// <summary>Drives the step's vehicles out one by one and waits until each has headed for a slot.</summary>
    static void Clear(EntityBoard board, PlatformStepController step)
    {
        // The loop walks a copy, so the step's own list may change while its vehicles leave.
        foreach (var v in step.Vehicles.ToArray())
        {
            // Tapping waits until the board is no longer busy, so one vehicle's drive cannot get
            // in the way of the next.
            board.StepUntil(() => !GreedyBot.BoardIsBusy(board.Level), "a calm board before " + v.EntityID);
            board.Tap(v.EntityID);
            board.StepUntil(() => v.BlockerStatus == BlockerStatus.Expired, v.EntityID + " heading for a slot");
        }
    }

    [Theory]
    // Size, then the corners' platform-space half extents, edge scales, middle scale and edge tiling along and across.
    [InlineData(20f, 20f, 9.2f, 9.2f, 8.2f, 8.2f, 9.95f, 9.95f, 12.3f, 12.3f)]
    [InlineData(12f, 8f, 5.2f, 3.2f, 4.2f, 2.2f, 5.95f, 3.95f, 6.3f, 3.3f)]
    public void The_box_is_stretched_between_corners_inset_from_the_edge(float w, float d, float cx, float cz, float m, float r,
        float midX, float midZ, float tileTop, float tileLeft)
    {
        // For a 12 by 8 box the corners lie 0.8 inside the half size (6 - 0.8 = 5.2), edge scales
        // are the half size less 1.8 (4.2), and the middle is the half size less 0.05 (5.95). Edge
        // tiling is 1.5 times the edge scale: 4.2 gives 6.3.
        using var board = Board($"platform 0 0 {w} {d} CR^");
        var platform = Platform(board);
        var p = platform.ScalingPoints;
        var corners = new[] { p.topLeft, p.topRight, p.bottomLeft, p.bottomRight }
            .Select(c => platform.Transform.InverseTransformPoint(c.Position)).ToArray();
        // Looking for each sign pair among the four corners leaves open which named corner holds
        // which place; the midpoint checks further down tie the edges to their names.
        foreach (var (sx, sz) in new[] { (1, -1), (-1, -1), (1, 1), (-1, 1) })
            Assert.Contains(corners, c => Vector3.Distance(c, new Vector3(sx * cx, 0f, sz * cz)) < 1e-4f);
        Assert.Equal(m, p.top.LocalScale.Z, 4);
        Assert.Equal(m, p.bottom.LocalScale.Z, 4);
        Assert.Equal(r, p.left.LocalScale.Z, 4);
        Assert.Equal(r, p.right.LocalScale.Z, 4);
        Assert.True(Vector3.Distance(new Vector3(midX, 1f, midZ), p.mid.LocalScale) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(w, 10f, d), platform.PlatformScale) < 1e-4f);
        Assert.Equal(new Vector3(w, 10f, d), platform.Collider.Size);
        // Edges sit half way between their corners.
        Assert.True(Vector3.Distance((p.topLeft.Position + p.bottomLeft.Position) / 2f, p.left.Position) < 1e-4f);
        Assert.True(Vector3.Distance((p.topRight.Position + p.topLeft.Position) / 2f, p.top.Position) < 1e-4f);
        Assert.True(Vector4.Distance(new Vector4(1f, tileTop, 0f, 0f), platform.topRenderer!.GetDrawTextureST(0)) < 1e-4f);
        Assert.True(Vector4.Distance(new Vector4(1f, tileLeft, 0f, 0f), platform.leftRenderer!.GetDrawTextureST(0)) < 1e-4f);
        Assert.True(Vector4.Distance(new Vector4(midX, midZ, 0f, 0f), platform.midrenderer!.GetDrawTextureST(0)) < 1e-4f);
        // The second layer is a copy resting under the top one, with the same stretch.
        Assert.NotNull(platform.parent2);
        Assert.Equal(p.mid.LocalScale, platform.parent2!.Node.FindChild("Mid")!.Transform.LocalScale);
    }

    [Fact]
    public void Only_the_first_step_shows_and_the_next_follows_once_it_has_gone()
    {
        using var board = Board(ThreeSteps);
        var platform = Platform(board);
        Assert.Equal(["Step_0", "Step_1", "Step_2"], platform.Steps.Select(s => s.Node.Name));
        Assert.Equal([0, 1, 2], platform.Steps.Select(s => s.Index));
        Assert.All(platform.Steps, s => Assert.Same(platform, s.Owner));
        Assert.All(platform.Steps[0].Vehicles, v => Assert.Equal(VehicleStatus.WaitingInDefaultPosition, v.Status));
        // Vehicles of later steps exist from the start, hidden and marked inactive, rather than
        // being created when their step comes up.
        Assert.All(platform.Steps.Skip(1).SelectMany(s => s.Vehicles), v =>
        {
            Assert.Equal(BlockerStatus.Inactive, v.BlockerStatus);
            Assert.False(v.Node.ActiveInHierarchy);
        });
        // The level lists every step's vehicles among its own.
        Assert.All(platform.Steps.SelectMany(s => s.Vehicles), v => Assert.Contains(v, board.Level.Vehicles));
        Assert.False(platform.IsCompleted);

        Clear(board, platform.Steps[0]);
        board.Step();
        Assert.Equal(1, platform.CurrentStep);
        Assert.True(platform.IsOpening);
        Assert.True(platform.parent2!.Node.ActiveSelf, "the second layer stands in while more steps remain");
        Assert.All(platform.Steps[1].Vehicles, v => Assert.Equal(VehicleStatus.WaitingInDefaultPosition, v.Status));
        Clear(board, platform.Steps[1]);
        board.Step();
        Assert.Equal(2, platform.CurrentStep);
        Assert.False(platform.parent2.Node.ActiveSelf, "no second layer under the last step");
        Assert.False(platform.IsCompleted);
        Clear(board, platform.Steps[2]);
        // Completion shows without another step, and the index then stays at 2 rather than running
        // past the last step.
        Assert.True(platform.IsCompleted);
        board.Step(120);
        Assert.Equal(2, platform.CurrentStep);
        Assert.False(platform.parent1!.Node.ActiveSelf, "the top layer stays gone after the last flight");
    }

    [Fact]
    public void A_platform_without_steps_is_completed_at_once_and_one_step_never_changes()
    {
        using (var board = Board(ThreeSteps, tweak: t =>
               {
                   var p = t.EntityDataTuple.PlatformData[0];
                   // An empty step list has nothing left to clear, so it counts as completed from
                   // the start with the index at 0.
                   p.StepData = [];
                   t.EntityDataTuple.PlatformData[0] = p;
               }))
        {
            var platform = Platform(board);
            Assert.True(platform.IsCompleted);
            board.Step(30);
            Assert.Equal(0, platform.CurrentStep);
            Assert.Empty(platform.Steps);
        }
        using (var board = Board("platform 0 2 12 8 CR^,CB^"))
        {
            var platform = Platform(board);
            Assert.False(platform.IsCompleted);
            Clear(board, platform.Steps[0]);
            Assert.True(platform.IsCompleted);
            board.Step(30);
            Assert.Equal(0, platform.CurrentStep);
            Assert.False(platform.IsOpening);
        }
    }

    [Theory]
    // Listed blocker ids, whether the next step waits for V_1, and the ids left listed after the change.
    [InlineData(new[] { "V_1" }, true, "")]
    [InlineData(new[] { "V_99" }, false, "V_99")]
    [InlineData(new[] { "L_1", "V_99", "V_1" }, true, "V_99")]
    [InlineData(new string[0], false, "")]
    public void The_next_step_waits_for_listed_blockers_still_standing(string[] blockers, bool waits, string left)
    {
        // V_1 is the car on the grid, outside the steps. V_99 matches no vehicle: it does not
        // block, yet it stays in the list. The platform's own id L_1 is gone from the list as soon
        // as the board is built.
        using var board = Board(ThreeSteps, blockers);
        var platform = Platform(board);
        Assert.DoesNotContain("L_1", platform._blockers);
        Clear(board, platform.Steps[0]);
        // Three steps are ample for a change that nothing holds, so CurrentStep still at 0 shows
        // that V_1 holds it.
        board.Step(3);
        if (waits)
        {
            Assert.Equal(0, platform.CurrentStep);
            Assert.True(platform.IsBlocking(out int count, out int vehicles, out int traps));
            Assert.Equal((1, 1, 0), (count, vehicles, traps));
            var blocker = board.V("V_1");
            board.Tap("V_1");
            // The change comes once the blocker heads for a slot.
            board.StepUntil(() => blocker.BlockerStatus == BlockerStatus.Expired, "V_1 heading for a slot");
            board.Step();
        }
        Assert.Equal(1, platform.CurrentStep);
        Assert.Equal(left, string.Join(" ", platform._blockers.Order()));
    }

    [Fact]
    public void A_removed_blocker_is_dropped_uncounted_and_outside_a_level_the_platform_blocks()
    {
        using var board = Board(ThreeSteps);
        var platform = Platform(board);
        board.Tap("V_2");
        board.StepUntil(() => board.Level.IsRemovedEntity("V_2"), "V_2 gone from the board");
        // The id is added by hand after the vehicle has left, so the list names something the
        // level knows as removed. Asking IsBlocking both skips it and takes it out, which means
        // the query changes the list.
        platform._blockers.Add("V_2");
        Assert.False(platform.IsBlocking(out int count, out _, out _));
        Assert.Equal(0, count);
        Assert.Empty(platform._blockers);

        // Not added to a level, this controller reports one blocking vehicle by default.
        var loose = new PlatformEntityController();
        Assert.True(loose.IsBlocking(out int c, out int v, out int t));
        Assert.Equal((1, 1, 0), (c, v, t));
    }

    [Fact]
    public void A_moving_hurry_vehicle_holds_the_change_which_is_retried_each_frame()
    {
        using var board = Board(ThreeSteps);
        var platform = Platform(board);
        var (first, last) = (platform.Steps[0].Vehicles[0], platform.Steps[0].Vehicles[1]);
        board.Tap(first.EntityID);
        board.StepUntil(() => first.BlockerStatus == BlockerStatus.Expired && !GreedyBot.BoardIsBusy(board.Level), "a calm board");
        // The static outlives the board, so the finally block clears it even when an assertion
        // fails; left set, it would reach later tests.
        StaticCaches.MovingHurryVehicle = board.V("V_1");
        try
        {
            board.Tap(last.EntityID);
            board.StepUntil(() => last.BlockerStatus == BlockerStatus.Expired, "the step gone");
            board.Step(10);
            Assert.Equal(0, platform.CurrentStep);
        }
        finally { StaticCaches.MovingHurryVehicle = null; }
        // No further tap or departure happens here: the next step alone makes the change once the
        // hold is gone.
        board.Step();
        Assert.Equal(1, platform.CurrentStep);
    }

    [Fact]
    public void The_top_layer_flies_towards_the_camera_rises_and_shrinks_then_everything_is_put_back()
    {
        using var board = Board(ThreeSteps);
        var platform = Platform(board);
        var (top, second) = (platform.parent1!, platform.parent2!);
        var rest = top.Position;
        var camera = board.Session.Environment.Camera!.Transform.Position;
        Clear(board, platform.Steps[0]);
        board.Step();
        Assert.True(platform.IsOpening);
        // Moved 15 towards the camera (then rising), scaled to (d - 5) / d; the second layer raised into its place.
        float d = Vector3.Distance(rest, camera);
        var toCamera = Vector3.Normalize(camera - rest);
        var moved = top.Position - rest;
        Assert.True(Vector3.Dot(moved, toCamera) > 14f, "moved towards the camera: " + moved);
        // With d = 50, for example, the expected scale would be 45 / 50 = 0.9.
        Assert.Equal((d - 5f) / d, top.LocalScale.X, 2);
        Assert.Equal(PlatformEntityController.RaisedLayerY, second.LocalPosition.Y, 4);
        board.Step(59);
        Assert.InRange(top.LocalPosition.Y, 19f, 20.01f);
        // Counting the first step, this makes 87 steps or 1.45 s; the next five bring 92, about
        // 1.53 s, past the end.
        board.Step(27);
        Assert.True(platform.IsOpening, "still shrinking before 1.5 s");
        board.Step(5);
        Assert.False(platform.IsOpening);
        Assert.Equal(Vector3.Zero, top.LocalPosition);
        Assert.Equal(Vector3.One, top.LocalScale);
        Assert.Equal(PlatformEntityController.SecondLayerOffset, second.LocalPosition);
        Assert.True(top.Node.ActiveSelf);

        // Killed mid-flight (the next step's change), the layers are put back at once.
        Clear(board, platform.Steps[1]);
        board.Step(20);
        Assert.True(platform.IsOpening);
        // Kill must do the same clean-up as a finished flight; otherwise a cut-off flight would
        // leave the layers moved and shrunk for the next step.
        platform._openingTween.Kill();
        Assert.Equal(Vector3.Zero, top.LocalPosition);
        Assert.Equal(Vector3.One, top.LocalScale);
        Assert.Equal(Vector3.One, second.LocalScale);
        Assert.Equal(PlatformEntityController.SecondLayerOffset, second.LocalPosition);
    }
}
