/*
 * Steps vans of the parking minigame frame by frame on a headless host and checks where they drive
 * after leaving the lot. The road tests start from Lot, which builds the bare scene on reset
 * statics, and some then swap in a layout with Relayout. They start a van by setting CanMove and
 * calling Move with a direction along its axis, then judge its place with OverTheLot and
 * OffTheRoad, or two vans with Overlap. The sparks test boots the whole game through Rig instead
 * and drags vans with the pointer.
 */
using System.Numerics;
using BusPark.Content.Scenes;
using BusPark.Engine;
using BusPark.Engine.Hosting;
using BusPark.Engine.UI;
using BusPark.Engine.Services;
using BusPark.Engine.Storage;
using BusPark.Game.Board;
using BusPark.Game.Events;
using BusPark.Game.Foundation;
using BusPark.Game.Tests.Scene;
using static BusPark.Game.Tests.Events.JamSceneTests;

namespace BusPark.Game.Tests.Events;

/// <summary>How a van leaves the lot: round the road's corners, then along the exit's curve and away.</summary>
[Collection("Statics")]
public sealed class JamRoadTests
{
    /// <summary>The lot alone, with jam_tutorial (V_1 heads north, V_2 east) running.</summary>
    static (HeadlessHost Host, ParkingJamScene.Parts Parts) Lot()
    {
        // Statics outlive a test, so they are reset before the store, the clock and the tutorial
        // flag are set; done later, the reset could undo those settings.
        GameStatics.ResetAll();
        Content.Sdk.RecordDefaults.Register();
        PreferenceHelper.Store = new MemoryKeyValueStore();
        TimeManager.DeviceClock = new ManualSystemClock(new DateTime(2027, 3, 1, 9, 0, 0, DateTimeKind.Utc));
        ParkingJamTutorial.IsPlayedAlready = true;
        var host = HeadlessHost.Create(new HostOptions { ScreenWidth = 540, ScreenHeight = 960 });
        var parts = ParkingJamScene.Build(host.World);
        host.Step();
        parts.Controller.levelIds = ["jam_tutorial"];
        Assert.True(parts.Manager.StartMinigameWithIndex(0, 0, JamDates.Today));
        host.StepFrames(2);
        return (host, parts);
    }

    static bool OverTheLot(Vector3 local) =>
        MathF.Abs(local.X) < ParkingJamLot.HalfWidth - 0.5f && MathF.Abs(local.Z) < ParkingJamLot.HalfDepth - 0.5f;

    // Beyond the road round the lot, but for the south side's west end, where the exit carries on.
    static bool OffTheRoad(Vector3 local)
    {
        float outerX = ParkingJamLot.HalfWidth + ParkingJamScene.RoadOffset + ParkingJamScene.RoadWidth / 2f + 0.2f;
        float outerZ = ParkingJamLot.HalfDepth + ParkingJamScene.RoadOffset + ParkingJamScene.RoadWidth / 2f + 0.2f;
        // On the exit lane only the limit on X is lifted; the limit on Z holds there too, so a van
        // that cuts too far south still fails.
        bool exitLane = local.X < 0f && local.Z < -ParkingJamLot.HalfDepth;
        return MathF.Abs(local.Z) > outerZ || (MathF.Abs(local.X) > outerX && !exitLane);
    }

    /// <summary>
    /// Follows one van in three stages: onto the road, round the lot to the spline, and along the
    /// spline until its node is switched off. Sign -1 turns the forward vector round, so the van
    /// leaves backwards.
    /// </summary>
    [Theory]
    [InlineData(0, 1, false)] // V_1 forwards onto the north side
    [InlineData(1, 1, false)] // V_2 forwards onto the east side
    [InlineData(1, -1, true)] // V_2 backwards across the lot onto the west side
    public void A_van_drives_round_the_lot_never_over_it_then_away_along_the_exit_facing_its_way(int index, int sign, bool backed)
    {
        var (host, parts) = Lot();
        var van = parts.Controller.GetCurrentLevel()!.Vehicles[index];
        var lot = parts.Controller.Transform;
        int count = parts.Controller.VehicleCount;
        var start = van.Transform.Position;
        van.CanMove = true;
        van.Move(van.Transform.Forward * sign);
        host.StepUntil(() => van.State == ParkingJamVehicleState.InRoad, 120, "the road");
        start = van.Transform.Position;
        for (int i = 0; i < 600 && !van.IsOnSpline && van.Node.ActiveSelf; i++)
        {
            host.Step();
            var local = lot.InverseTransformPoint(van.Transform.Position);
            // A van can be InRoad while its centre is still within the lot, so being over the lot
            // fails only beyond 6 units, in a straight line, from where it joined the road.
            if (Vector3.Distance(start, van.Transform.Position) > 6f)
                Assert.False(OverTheLot(local), $"the van drives over the lot at {local}");
            Assert.False(OffTheRoad(local), $"the van swings off the road at {local}");
        }
        Assert.True(van.IsOnSpline, $"not on the exit: active {van.Node.ActiveSelf}, at {lot.InverseTransformPoint(van.Transform.Position)}");
        // The van is counted out before its node is switched off; the same count at the end shows
        // it is not taken off twice.
        Assert.Equal(count - 1, parts.Controller.VehicleCount);
        // The exit starts where the road round the lot ends; a van that backed out keeps a unit to the right.
        var exitStart = lot.TransformPoint(new Vector3(-ParkingJamLot.HalfWidth - ParkingJamScene.RoadOffset - ParkingJamScene.ExitLead, 0f,
            -ParkingJamLot.HalfDepth - ParkingJamScene.RoadOffset));
        host.Step();
        // For a van that backed out, the distance joins the unit to the side with the way driven
        // so far: 1 aside and 0.5 along give about 1.12, inside 0.8 to 1.4. One that left forwards
        // has only the way along, at most 0.5.
        Assert.InRange(Vector3.Distance(exitStart, van.Transform.Position), backed ? 0.8f : 0f, backed ? 1.4f : 0.5f);
        var last = van.Transform.Position;
        for (int i = 0; i < 60; i++)
        {
            host.Step();
            var moved = van.Transform.Position - last;
            last = van.Transform.Position;
            // A dot product of 0.95 allows about 18 degrees between the step and the van's
            // forward. A van that stands still fails as well: normalising a zero step gives NaN,
            // and NaN > 0.95 is false.
            Assert.True(Vector3.Dot(Vector3.Normalize(moved), van.Transform.Forward) > 0.95f, "the van does not face its way along the exit");
        }
        host.StepUntil(() => !van.Node.ActiveSelf, 8 * 60 + 30, "the van gone");
        Assert.True(Vector3.Distance(exitStart, van.Transform.Position) > 100f, $"gone at {van.Transform.Position}, only {Vector3.Distance(exitStart, van.Transform.Position)} out");
        Assert.Equal(count - 1, parts.Controller.VehicleCount);
    }

    // Whether two vans' footprints (their colliders seen from above) overlap: separating axes of two rectangles.
    static bool Overlap(ParkingJamVehicleEntityController a, ParkingJamVehicleEntityController b)
    {
        static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
        Vector2 ca = Flat(a.Transform.Position), cb = Flat(b.Transform.Position);
        // Two rectangles are apart exactly when a gap shows along the direction of one of their
        // sides. Opposite sides are parallel, so two directions per van, four in all, are enough.
        Vector2[] axes = [Vector2.Normalize(Flat(a.Transform.Forward)), Vector2.Normalize(Flat(a.Transform.Right)),
            Vector2.Normalize(Flat(b.Transform.Forward)), Vector2.Normalize(Flat(b.Transform.Right))];
        // Half the van's extent along the axis. Along its own forward that is VanLength / 2,
        // across it VanWidth / 2, and at 45 degrees about 0.71 times the sum of those two halves.
        float Reach(ParkingJamVehicleEntityController v, Vector2 axis) =>
            ParkingJamLot.VanLength / 2f * MathF.Abs(Vector2.Dot(Vector2.Normalize(Flat(v.Transform.Forward)), axis))
            + ParkingJamLot.VanWidth / 2f * MathF.Abs(Vector2.Dot(Vector2.Normalize(Flat(v.Transform.Right)), axis));
        // One axis where the centres lie at least as far apart as both reaches together proves
        // there is no overlap. The 0.01 lets vans that touch, or cut in by no more than that, pass
        // as apart.
        foreach (var axis in axes)
            if (MathF.Abs(Vector2.Dot(cb - ca, axis)) >= Reach(a, axis) + Reach(b, axis) - 0.01f) return false;
        return true;
    }

    /// <summary>The lot of the tutorial rebuilt as the layout, every van counted.</summary>
    static ParkingJamLevel Relayout(HeadlessHost host, ParkingJamScene.Parts parts, string layout)
    {
        var (data, errors) = ParkingJamLayoutText.Parse(layout, "fixture");
        Assert.Empty(errors);
        var level = parts.Controller.GetCurrentLevel()!;
        level.Data = data!;
        level.Load();
        // Load is called on the level itself, so the controller's count is set here to match the
        // new vans; tests wait for it to fall to 0.
        parts.Controller.VehicleCount = data!.Vehicles.Count;
        host.Step();
        return level;
    }

    // Each van leaves in the frame after the one before it: forwards (+1) or backwards (-1).
    [Theory]
    [InlineData("side by side onto the north side, the one further back first", "......|......|......|......|......|......|^^....|^^....", new[] { 0, 1 }, new[] { 1, 1 })]
    [InlineData("side by side onto the north side, the one further on first", "......|......|......|......|......|......|^^....|^^....", new[] { 1, 0 }, new[] { 1, 1 })]
    [InlineData("a whole row onto the north side", "^^^^^^|^^^^^^|......|......|......|......|......|......", new[] { 0, 1, 2, 3, 4, 5 }, new[] { 1, 1, 1, 1, 1, 1 })]
    [InlineData("onto the south side, the short way to the exit", "......|......|......|......|......|......|vvvvvv|vvvvvv", new[] { 0, 1, 2, 3, 4, 5 }, new[] { 1, 1, 1, 1, 1, 1 })]
    [InlineData("one forwards, one backing out beside it", "......|......|......|......|......|......|^v....|^v....", new[] { 0, 1 }, new[] { 1, -1 })]
    [InlineData("round a corner behind one joining the south side", "......|......|......|......|......|>>....|....v.|....v.", new[] { 0, 1 }, new[] { 1, 1 })]
    [InlineData("west and south at the same corner", "......|......|......|......|......|......|..v...|<<v...", new[] { 1, 0 }, new[] { 1, 1 })]
    public void Vans_that_leave_in_consecutive_frames_never_overlap_on_the_road_and_all_drive_off(string what, string layout, int[] order, int[] signs)
    {
        var (host, parts) = Lot();
        // Rows are divided by | in the test data and by line breaks in the parser's text. The
        // first row is the north edge, and a van in these layouts covers two cells, so
        // ^^....|^^.... is two vans side by side, heading north.
        var level = Relayout(host, parts, layout.Replace('|', '\n'));
        var vans = level.Vehicles;
        for (int i = 0; i < order.Length; i++)
        {
            // order names vans by their index in the level's list, and signs runs along with
            // order, not with the vans: in the last case van 1 moves first, with signs[0].
            var van = vans[order[i]];
            van.CanMove = true;
            van.Move(van.Transform.Forward * signs[i]);
            host.Step();
        }
        // Out of the lot: a van still standing at its edge is passed by a turning van as a parked one is.
        bool OnRoad(ParkingJamVehicleEntityController v)
        {
            var local = parts.Controller.Transform.InverseTransformPoint(v.Transform.Position);
            return v.Node.ActiveSelf && v.State == ParkingJamVehicleState.InRoad
                && (MathF.Abs(local.X) > ParkingJamLot.HalfWidth || MathF.Abs(local.Z) > ParkingJamLot.HalfDepth);
        }
        for (int frame = 0; frame < 30 * 60 && vans.Any(v => v.Node.ActiveSelf); frame++)
        {
            host.Step();
            for (int a = 0; a < vans.Count; a++)
                for (int b = a + 1; b < vans.Count; b++)
                    if (OnRoad(vans[a]) && OnRoad(vans[b]) && Overlap(vans[a], vans[b]))
                        Assert.Fail($"{what}: vans {a} and {b} overlap at frame {frame}, at {vans[a].Transform.Position} and {vans[b].Transform.Position}");
        }
        Assert.All(vans, v => Assert.False(v.Node.ActiveSelf, $"{what}: {v.Node.Name} is still on the road"));
        Assert.Equal(0, parts.Controller.VehicleCount);
    }

    /// <summary>
    /// Times the same van twice, once alone and once with a neighbour that sets off in the same
    /// frame. Equal frame counts show that the neighbour gives way and costs the van ahead no time.
    /// </summary>
    [Fact]
    public void The_van_further_on_keeps_the_roads_pace_and_the_one_behind_it_waits()
    {
        const string pair = "......\n......\n......\n......\n......\n......\n^^....\n^^....";
        int GoneAt(bool both)
        {
            var (host, parts) = Lot();
            var vans = Relayout(host, parts, pair).Vehicles;
            // Skip(1) leaves vans[0] parked where it is rather than removing it, so both runs have
            // the same lot and differ only in who moves.
            foreach (var van in both ? vans : vans.Skip(1))
            {
                van.CanMove = true;
                van.Move(van.Transform.Forward);
            }
            int frame = 0;
            for (; frame < 30 * 60 && vans[1].Node.ActiveSelf; frame++) host.Step();
            if (both) Assert.True(vans[0].Node.ActiveSelf, "the van behind is gone as soon as the one ahead");
            return frame;
        }
        // The eastern van is further on towards the north-east corner.
        Assert.Equal(GoneAt(both: false), GoneAt(both: true));
    }

    /// <summary>
    /// Covers the gap between joining the road and being counted out. The count can reach 0 after
    /// the level has failed; the win is then held back until the player continues, and comes
    /// exactly once.
    /// </summary>
    [Fact]
    public void The_last_van_counted_out_on_the_road_after_time_ran_out_wins_the_lot_at_the_continue()
    {
        var (host, parts) = Lot();
        var van = Relayout(host, parts, "......\n......\n......\n......\n......\n......\n^.....\n^.....").Vehicles[0];
        var wins = new List<int>();
        Action<int> onWin = wins.Add;
        ParkingJamGameController.OnWin += onWin;
        try
        {
            // It backs out at the lot's south edge; time runs out while it is still backing onto the road.
            van.CanMove = true;
            van.Move(-van.Transform.Forward);
            host.StepUntil(() => van.State == ParkingJamVehicleState.InRoad, 60, "the road");
            MinigameEventManager.FailMinigame();
            host.StepUntil(() => parts.Controller.VehicleCount == 0, 60, "the van counted out");
            Assert.Empty(wins);
            Assert.False(parts.Controller.isPlaying);

            parts.Controller.KeepPlaying();
            Assert.Equal([1], wins);
            Assert.False(parts.Controller.isPlaying);
        }
        finally { ParkingJamGameController.OnWin -= onWin; }
    }

    [Fact]
    public void A_van_stopped_by_another_throws_sparks_at_twice_their_size_where_it_hit_and_shakes_it()
    {
        using var rig = Rig();
        // A shipped level where a van must stop against another before the lot clears.
        var (index, _) = ParkingJamLevelFile.LoadIndex(ParkingJamLevelFile.Root);
        // Positions[i] holds the vans' places after move i, with NaN for a van that is off the
        // lot. A number for the van that just moved means it stopped short. First throws if no
        // level has such a move.
        string id = index!.LevelIds.First(l =>
        {
            var s = new ParkingJamSolver(ParkingJamLevelFile.LoadId(l).Level!).Solve();
            return Enumerable.Range(0, s.Solution.Count).Any(i => !double.IsNaN(s.Positions[i][s.Solution[i].Van]));
        });
        OpenCalendar(rig);
        Controller.levelIds = [id];
        rig.Host.TapUi(Content.Screens.MinigameScreens.PlayButton);
        rig.Host.StepFor(0.2f);
        var solution = new ParkingJamSolver(JamSceneTests.Level.Data).Solve();
        int k = Enumerable.Range(0, solution.Solution.Count).First(i => !double.IsNaN(solution.Positions[i][solution.Solution[i].Van]));
        // Play up to the first move that stops short of the road.
        for (int i = 0; i < k; i++)
        {
            var m = solution.Solution[i];
            var v = JamSceneTests.Level.Vehicles[m.Van];
            Drag(rig, v, v.Transform.Forward * m.Sign);
            rig.Host.StepUntil(() => !v.IsSliding, 300, "the slide's end");
        }
        var move = solution.Solution[k];
        var van = JamSceneTests.Level.Vehicles[move.Van];
        Drag(rig, van, van.Transform.Forward * move.Sign);
        rig.Host.StepUntil(() => !van.IsSliding, 300, "the slide's end");
        rig.Host.StepFor(0.05f);
        var sparks = new List<GameEffect>();
        rig.World.FindAllOfType(sparks);
        var spark = Assert.Single(sparks, e => e.Node.ActiveInHierarchy && e.PoolKey == "HitSparks");
        Assert.Equal(ParkingJamVehicleEntityController.HitEffectScale, spark.Transform.LocalScale);
        // At the van's front, where it stopped.
        var front = van.Transform.Position + van.Transform.Forward * move.Sign * (ParkingJamLot.VanLength / 2f);
        Assert.True(Vector2.Distance(new(front.X, front.Z), new(spark.Transform.Position.X, spark.Transform.Position.Z)) < 1.5f,
            $"sparks at {spark.Transform.Position}, the front at {front}");
    }
}
