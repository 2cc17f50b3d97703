/*
 * Runs the Balloons, ParkZone and Sort routines against real queues, vehicles and slots in the
 * gameplay scene. The constructor steps a rig until its level is playing and takes the manager
 * from the scene. A test then sets a count, calls TryActivate and steps frames, because the
 * routines advance with the host and not within the call. Results are read back from the booster's
 * state and count, from vehicles and queues, and from the shared input manager.
 */
using System.Numerics;
using BusPark.Content.Scenes;
using BusPark.Engine;
using BusPark.Engine.UI;
using BusPark.Game.Boosters;
using BusPark.Game.Entities;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Tests.Scene;
using BusPark.Game.UI;

namespace BusPark.Game.Tests.Boosters;

/// <summary>The booster routines in the shipped gameplay scene, on a running level.</summary>
[Collection("Statics")]
public sealed class BoosterRoutineTests : IDisposable
{
    readonly GameplayRig _rig = new(new GameplayOptions { StartLevelId = "006" });
    readonly LevelController _level;
    readonly VexoBoostersManager _manager;

    public BoosterRoutineTests()
    {
        _level = _rig.StepUntilPlaying();
        // Read only after the rig has reached a playing level, since the manager belongs to the
        // scene and is not created here.
        _manager = VexoBoostersManager.Instance!;
        // Every booster unlocked.
        LevelManager.InfiniteLevelNumber = 20;
    }

    public void Dispose() => _rig.Dispose();

    BaseBoosterData Data(BoosterType kind) => _manager.GetBoosterData(kind)!;
    InputManager Input => InputManager.Instance!;

    Vector2 ScreenOf(VehicleEntityController vehicle)
    {
        // A vehicle without a reachable tap point fails the test here, instead of letting it tap
        // the wrong place.
        Assert.True(GreedyBot.TryGetTapPoint(_rig.Camera, vehicle, out var at));
        return at;
    }

    /// <summary>Gives the first queue red, green, red at its front, so a sort has work.</summary>
    void MixFirstQueue()
    {
        // First throws if no queue shows three passengers. The green between the reds splits their
        // group, so the queue is never already sorted.
        var queue = _level.QueueManager!.GetVisiblePassengersByQueues().First(q => q.Count >= 3);
        (queue[0].ColorType, queue[1].ColorType, queue[2].ColorType) = (ColorType.Red, ColorType.Green, ColorType.Red);
    }

    [Fact]
    public void Sort_groups_a_queue_by_first_appearance_onto_the_slots_its_passengers_already_hold()
    {
        var queue = _level.QueueManager!.GetVisiblePassengersByQueues().First(q => q.Count >= 5).Take(5).ToList();
        ColorType[] colours = [ColorType.Red, ColorType.Green, ColorType.Red, ColorType.Blue, ColorType.Green];
        for (int i = 0; i < 5; i++) queue[i].ColorType = colours[i];
        // Taken before planning, so the targets can be compared with the slots the passengers
        // started on.
        var held = queue.Select(p => p.QueuePosition!).ToList();
        var sort = (SortBooster)Data(BoosterType.Sort);
        // The plan maps each passenger to a target slot. The red at index 2 moves up to slot 1 and
        // pushes the green there back to 2; the green at 4 moves up to 3 and pushes the blue back
        // to 4.
        Assert.True(sort.IsSortPossible([queue], out float total, out var plan));
        // Sorted: red, red, green, green, blue; the first red keeps its place.
        Assert.Equal([held[0], held[2], held[1], held[4], held[3]], queue.Select(p => plan[p].Target));
        // The moves overlap in time, so the total is the longest single move and not the sum.
        Assert.Equal(plan.Values.Max(m => m.Duration), total);
        // The same passengers handed over in grouped order leave nothing to move, and neither does
        // an empty list of queues.
        Assert.False(sort.IsSortPossible([[queue[0], queue[2], queue[1], queue[4], queue[3]]], out _, out _));
        Assert.False(sort.IsSortPossible([], out _, out _));
    }

    [Fact]
    public void Sort_on_grouped_queues_is_not_usable_costs_nothing_and_toasts()
    {
        foreach (var list in _level.QueueManager!.GetVisiblePassengersByQueues())
            foreach (var p in list) p.ColorType = ColorType.Red;
        var sort = Data(BoosterType.Sort);
        sort.CurrentCount = 2;
        // Activation succeeds even though there is nothing to sort: whether the booster is usable
        // is decided inside the routine, which then ends without taking a count.
        Assert.True(sort.TryActivate(_level, null));
        _rig.Host.Step(3);
        Assert.Equal((2, BoosterState.Inactive), (sort.CurrentCount, sort.State));
        Assert.Equal(sort.NotUsableText, VexoPopupExtension.instance!.popUpText!.Content);
    }

    [Fact]
    public void The_accept_flow_blocks_input_while_waiting_and_sorts_once_accepted()
    {
        MixFirstQueue();
        var sort = Data(BoosterType.Sort);
        sort.CurrentCount = 1;
        var accept = _rig.World.CreateNode("Accept").AddComponent(new Button());
        accept.Node.SetActive(false);
        Assert.True(sort.TryActivate(_level, accept));
        _rig.Host.Step(2);
        // Input is blocked for as long as the booster waits, and has to be released once the
        // accept arrives, or the board would stay dead.
        Assert.True(Input.InputBlocked);
        Assert.True(accept.Node.ActiveSelf);
        accept.OnClick.Invoke();
        _rig.Host.Step(2);
        Assert.False(Input.InputBlocked);
        Assert.False(accept.Node.ActiveSelf);
        Assert.Equal(BoosterState.Running, sort.State);
        // The count is paid when the sort starts, not when it ends.
        Assert.Equal(0, sort.CurrentCount);
        _rig.Host.StepUntil(() => sort.State == BoosterState.Inactive, 60 * 30, "the sort done");
        // Queues are passed one by one, so a failure points to a single queue that still has work.
        Assert.All(_level.QueueManager!.GetVisiblePassengersByQueues(), q => Assert.False(((SortBooster)sort).IsSortPossible([q], out _, out _)));
    }

    [Fact]
    public void In_its_booster_tutorial_Sort_runs_without_its_button_and_for_free()
    {
        MixFirstQueue();
        var sort = Data(BoosterType.Sort);
        Assert.Equal(0, sort.CurrentCount);
        // Must be set before TryActivate: the active tutorial is what lets a booster with a count
        // of zero start, skip the wait for its button and spend nothing.
        _manager.SetActiveBoosterTutorial(_level.Node.AddComponent(new BoosterTutorial { BoosterData = sort }));
        var accept = _rig.World.CreateNode("Accept").AddComponent(new Button());
        accept.Node.SetActive(false);
        Assert.True(sort.TryActivate(_level, accept));
        _rig.Host.Step(2);
        Assert.False(accept.Node.ActiveSelf);
        Assert.Equal(BoosterState.Running, sort.State);
        Assert.Equal(0, sort.CurrentCount);
    }

    [Fact]
    public void An_input_booster_picks_instead_of_driving_and_its_interrupt_releases_every_click_with_a_delay()
    {
        var balloons = (BaseUserInputBooster)Data(BoosterType.Balloons);
        balloons.CurrentCount = 1;
        var vehicles = _level.Vehicles.ToList();
        Assert.True(balloons.TryActivate(_level, null));
        _rig.Host.Step(2);
        // While the booster waits, vehicles refuse their normal click, so a press selects one
        // instead of driving it off.
        Assert.All(vehicles, v => Assert.True(v.ClickRestricted()));
        // A press on the board away from every vehicle leaves no pick (mid-height: the dimmed bands above and below cancel).
        _rig.Tap(new Vector2(5, _rig.World.Screen.Height * 0.5f));
        Assert.Null(balloons.SelectedVehicle);
        Assert.Equal(BoosterState.WaitingForInputOrAccept, balloons.State);
        // Both values are read before the interrupt, because the interrupt itself moves
        // InputDelayEnd.
        float before = Input.InputDelayEnd, now = _rig.World.Time.Time;
        Assert.True(_manager.TryInterruptActiveBoosters());
        Assert.All(vehicles, v => Assert.False(v.ClickRestricted()));
        // The 0.2 seconds count from the later of the current time and any delay already pending,
        // so an earlier, longer delay is not cut short.
        Assert.Equal(MathF.Max(before, now) + 0.2f, Input.InputDelayEnd, 4);
        Assert.Equal(1, balloons.CurrentCount);
    }

    [Fact]
    public void A_vehicle_that_joins_the_level_during_the_wait_is_held_too()
    {
        var balloons = (BaseUserInputBooster)Data(BoosterType.Balloons);
        balloons.CurrentCount = 1;
        var late = _level.Vehicles[^1];
        // Taken out before activation so that the restriction made at the start of the wait cannot
        // reach it. When it returns, only a check repeated during the wait can hold it.
        _level.Vehicles.Remove(late);
        Assert.True(balloons.TryActivate(_level, null));
        _rig.Host.Step(2);
        Assert.False(late.ClickRestricted());
        _level.Vehicles.Add(late);
        _rig.Host.Step(2);
        Assert.True(late.ClickRestricted());
        balloons.TryInterrupt();
        Assert.False(late.ClickRestricted());
    }

    [Fact]
    public void Balloons_lift_a_tapped_vehicle_into_a_slot_and_cost_one()
    {
        var balloons = Data(BoosterType.Balloons);
        balloons.CurrentCount = 2;
        // The vehicle must be both reachable by a tap and still in its default position; one that
        // is already moving or parked would not suit the lift.
        var vehicle = _level.Vehicles.First(v => GreedyBot.TryGetTapPoint(_rig.Camera, v, out _) && v.Status == VehicleStatus.WaitingInDefaultPosition);
        Assert.True(balloons.TryActivate(_level, null));
        _rig.Host.Step(2);
        _rig.Tap(ScreenOf(vehicle));
        // The pick alone starts this booster, without an accept button, and one of the two counts
        // is gone by now.
        Assert.Equal(BoosterState.Running, balloons.State);
        Assert.Equal(1, balloons.CurrentCount);
        // The frame limit turns a lift that never finishes into a failed test instead of an
        // endless loop.
        _rig.Host.StepUntil(() => balloons.State == BoosterState.Inactive, 60 * 20, "the lift done");
        Assert.NotNull(vehicle.OccupiedParkArea);
        Assert.All(_level.Vehicles, v => Assert.False(v.ClickRestricted()));
    }

    [Fact]
    public void ParkZone_is_not_usable_with_every_slot_empty_and_a_refused_pick_costs_nothing()
    {
        var park = Data(BoosterType.ParkZone);
        park.CurrentCount = 1;
        Assert.True(park.TryActivate(_level, null));
        _rig.Host.Step(2);
        Assert.Equal((1, BoosterState.Inactive), (park.CurrentCount, park.State));

        var first = _level.Vehicles.First(v => GreedyBot.TryGetTapPoint(_rig.Camera, v, out _) && v.Status == VehicleStatus.WaitingInDefaultPosition);
        // Parks one vehicle so that ParkZone becomes usable. Without it the second activation
        // would end by itself like the first and never wait for a pick.
        Assert.True(first.TryTeleportToParkArea());
        _rig.Host.Step(2);
        var idle = _level.Vehicles.First(v => v != first && GreedyBot.TryGetTapPoint(_rig.Camera, v, out _) && v.Status == VehicleStatus.WaitingInDefaultPosition);
        Assert.True(park.TryActivate(_level, null));
        _rig.Host.Step(2);
        _rig.Tap(ScreenOf(idle));
        // Not parked: refused, still waiting, nothing spent, and the press did not start it.
        Assert.Equal((1, BoosterState.WaitingForInputOrAccept, VehicleStatus.WaitingInDefaultPosition), (park.CurrentCount, park.State, idle.Status));
        // The refused pick left the booster waiting, so the wait is ended here.
        park.TryInterrupt();
    }

    [Fact]
    public void The_rope_is_straight_beyond_its_connection_distance_sags_fully_at_its_anchor_and_pools_on_level_destroyed()
    {
        var balloons = IPoolableObject.GetFromPool<BalloonsController>(BalloonsController.PoolKeyConst)!;
        Assert.NotNull(balloons);
        var rope = balloons._lineRenderer!;
        var anchor = _rig.World.CreateNode("Anchor").Transform;
        balloons.Transform.Position = new Vector3(0, 10, 0);

        // Three units below the balloon, far enough for a taut rope. Its 21 points make 20 equal
        // steps of 3 / 20 = 0.15, so the heights run 10, 9.85 and so on down to 7.
        anchor.Position = new Vector3(0, 7, 0);
        balloons.ConnectRope(anchor);
        balloons.UpdateRope(0f);
        Assert.Equal(21, rope.PositionCount);
        for (int i = 0; i <= 20; i++) Assert.Equal(10f - 3f * i / 20f, rope.GetPosition(i).Y, 4);

        // With both ends at height 10 the rope is at its slackest: the middle point, index 10,
        // hangs lower by the full sag amplitude while the first stays at the balloon.
        anchor.Position = balloons.Transform.Position;
        balloons.UpdateRope(0f);
        Assert.Equal(10f - balloons._sagAmplitude, rope.GetPosition(10).Y, 4);
        Assert.Equal(10f, rope.GetPosition(0).Y, 4);

        // Without an anchor the rope hangs from the balloon, and its last point lies the default
        // length below.
        balloons.DisableRope();
        balloons.UpdateRope(0f);
        Assert.Equal(10f - balloons._defaultRopeLength, rope.GetPosition(20).Y, 4);

        // Destroying the level must return the balloon to the pool and drop its anchor, or a
        // reused balloon would still point at the old transform.
        LevelManager.DestroyLevel(_level);
        Assert.True(balloons.Pooled);
        Assert.Null(balloons.ConnectedTransform);
    }
}
