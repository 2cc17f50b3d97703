/*
 * Checks the length, end pose and side effects of the tweens that move a vehicle: hit shake,
 * return to the default position, turn on the spot and throw to a waypoint. The tests build a
 * small board, start the motion directly and step the world for a set time, landing inside or just
 * past a phase. Starting a return or a turn while one is running logs an error, which LogLines
 * counts. A second class measures that updating vehicles in a settled state allocates no memory.
 */
using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Tweening;
using BusPark.Game.Board;
using BusPark.Game.Entities;
using BusPark.Game.Foundation;
using BusPark.Game.Level;

namespace BusPark.Game.Tests.Entities;

[Collection("Statics")]
public class MotionTweenTests
{
    readonly BoardFixture _board = new();

    VehicleEntityController Car(VehicleMechanicType mechanics = VehicleMechanicType.None)
    {
        var record = BoardFixture.Record("V_1");
        record.SetMechanics(mechanics);
        record.Freezers = ["V_2"];
        var list = _board.Build(record, BoardFixture.Record("V_2", new Vector3(20f, 0f, 0f)));
        return list[0];
    }

    /// <summary>
    /// A hit point on the +X side of the car, which makes the first swing a positive roll about Z.
    /// </summary>
    static readonly Vector3 FromRight = new(5f, 0f, 0f);

    /// <summary>
    /// Brings an angle into the range above -180 and up to 180, so a roll can be compared with its
    /// sign: 348 becomes -12, and -180 becomes 180.
    /// </summary>
    static float Signed(float degrees)
    {
        float d = degrees % 360f;
        if (d > 180f) d -= 360f;
        if (d <= -180f) d += 360f;
        return d;
    }

    /// <summary>
    /// The duration is (2 x shakes + 1) steps: 3 shakes give 7 x 0.15 = 1.05 s, and 0 shakes leave
    /// just the return step. The frozen row fits twice the shakes at half the step, 13 x 0.075 =
    /// 0.975 s.
    /// </summary>
    [Theory]
    [InlineData(VehicleMechanicType.None, 3, 0.15f, 7 * 0.15f)]
    [InlineData(VehicleMechanicType.None, 1, 0.15f, 3 * 0.15f)]
    [InlineData(VehicleMechanicType.None, 0, 0.15f, 0.15f)]
    [InlineData(VehicleMechanicType.Frozen, 3, 0.15f, 13 * 0.075f)]
    public void The_hit_shake_lasts_two_steps_per_shake_plus_the_return(VehicleMechanicType mechanics, int count, float step, float total)
    {
        var v = Car(mechanics);
        v.CreateHitTween(FromRight, step, count, 15f, 8f, 1f, 0.8f, 2f, 2f, 1.2f, 0.65f, 0.3f);
        Assert.True(v._hitTween.IsActive);
        Assert.Equal(total, v._hitTween.Duration, 4);
        _board.Host.StepFor(total + 0.05f);
        Assert.False(v._hitTween.IsActive);
        // A dot product near 1 means the visual is back in line with the vehicle after the shake.
        Assert.True(Quaternion.Dot(v.VisualTransform!.Rotation, v.Transform.Rotation) > 0.99999f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void No_randomness_swings_to_exactly_the_given_amount(float randomness)
    {
        var v = Car();
        v.CreateHitTween(FromRight, 0.1f, 2, 15f, 8f, 1f, 0.8f, 2f, 2f, 1.2f, 0.65f, randomness);
        // One step reaches the first peak at the full 15 degrees; the next swings to the other
        // side at 15 x 0.8 = 12. A negative randomness must give the same exact values as zero.
        _board.Host.StepFor(0.1f);
        Assert.Equal(15f, Signed(v.VisualTransform!.EulerAngles.Z), 1);
        _board.Host.StepFor(0.1f);
        Assert.Equal(-12f, Signed(v.VisualTransform.EulerAngles.Z), 1);
    }

    [Fact]
    public void A_hit_from_the_collider_centre_warns_and_honks_instead()
    {
        var v = Car();
        using var log = new LogLines();
        // A hit from the centre gives no direction to lean in, so the call warns, starts no shake
        // and sounds the horn.
        v.CreateHitTween(v.Collider.WorldCenter, 0.15f, 3, 15f, 8f, 1f, 0.8f, 2f, 2f, 1.2f, 0.65f, 0.3f);
        Assert.Equal(1, log.Count(LogKind.Warning, "Invalid direction for hit tween."));
        Assert.False(v._hitTween.IsActive);
        Assert.True(v._hornTween.IsActive);
    }

    [Fact]
    public void A_braked_return_honks_between_the_brake_and_the_move()
    {
        var v = Car();
        v.Transform.Position = new Vector3(0f, 0f, 5f);
        var tween = v.CreateReturnDefaultPositionTween(25f, 0.8f, Ease.OutSine, Ease.OutSine, null, null);
        float brake = 0.8f / (25f * 0.75f);
        // 0.8 / 18.75 = 0.043 s of braking, 0.15 s of pause and 5 / 25 = 0.2 s of moving, about
        // 0.393 s. The move is timed for 5 units although the brake first carries the car on to
        // 5.8.
        Assert.Equal(brake + 0.15f + 5f / 25f, tween.Duration, 4);
        using var log = new LogLines();
        // A second request gets the running tween back along with an error; its own brake distance
        // of 0 has no effect.
        Assert.Equal(tween, v.CreateReturnDefaultPositionTween(25f, 0f, Ease.OutSine, Ease.OutSine, null, null));
        Assert.Equal(1, log.Count(LogKind.Error, "ReturnDefaultPositionTween is already active."));
        Assert.False(v._hornTween.IsActive);
        // 0.05 s past the brake lies inside the pause: the horn is on and the car stands 0.8 units
        // further out, at 5.8.
        _board.Host.StepFor(brake + 0.05f);
        Assert.True(v._hornTween.IsActive);
        Assert.Equal(5.8f, v.Transform.Position.Z, 2);
        _board.Host.StepFor(0.4f);
        Assert.Equal(Vector3.Zero, v.Transform.Position);
    }

    [Fact]
    public void A_plain_return_is_the_move_alone()
    {
        var v = Car();
        v.Transform.Position = new Vector3(0f, 0f, 5f);
        // With no brake distance both the brake and the pause drop out, leaving 5 / 25.
        Assert.Equal(0.2f, v.CreateReturnDefaultPositionTween(25f, 0f, Ease.OutSine, Ease.OutSine, null, null).Duration, 4);
    }

    [Fact]
    public void Two_turns_on_the_spot_return_the_rest_pose_to_the_recorded_one()
    {
        var record = BoardFixture.Record("V_1", new Vector3(2f, 0f, 3f), type: VehicleType.Bus);
        record.SetMechanics(VehicleMechanicType.Rotate);
        var v = _board.Build(record)[0];
        int over = 0;
        v.RotateBehaviour.OnRotateOver += () => over++;
        // Two turns are queued, but TryRotate starts one, so the second needs its own call further
        // down.
        v.RotateBehaviour.ForceRotate();
        v.RotateBehaviour.ForceRotate();
        Assert.True(v.RotateBehaviour.TryRotate());
        // While turning, the collider has a height of 12; the default size must be back once the
        // turn is over.
        Assert.Equal(12f, v.Collider.Size.Y);
        using (var log = new LogLines())
        {
            // Tried while the turn is running, so it is turned down with an error and does not add
            // a finished turn.
            v.JumpAndRotateTween(true, null);
            Assert.Equal(1, log.Count(LogKind.Error, "JumpAndRotateTween is already active."));
        }
        _board.Host.StepFor(0.35f);
        Assert.Equal(1, over);
        Assert.False(v.RotateBehaviour.IsForward);
        // The recorded rest pose turns with the vehicle: after one half turn its forward axis
        // points to -Z, after two it is +Z again, with the position where it began.
        Assert.Equal(-1f, Vector3.Transform(Vector3.UnitZ, v._defaultTransform.Rotation).Z, 4);
        Assert.Equal(v._defaultColliderSize, v.Collider.Size);
        Assert.True(v.RotateBehaviour.TryRotate());
        _board.Host.StepFor(0.35f);
        Assert.Equal(2, over);
        Assert.True(v.RotateBehaviour.IsForward);
        Assert.Equal(0, v.RotateBehaviour.RotateCounter);
        Assert.Equal(new Vector3(2f, 0f, 3f), v._defaultTransform.Position);
        Assert.Equal(1f, Vector3.Transform(Vector3.UnitZ, v._defaultTransform.Rotation).Z, 4);
        Assert.Equal(new Vector3(2f, 0f, 3f), v.Transform.Position);
    }

    [Fact]
    public void A_thrown_vehicle_lands_on_the_road_ahead_and_drives_to_its_slot()
    {
        var v = Car();
        _board.AddSlots(1);
        var road = _board.NewWaypoint("Road", new Vector3(0f, 0f, 30f));
        road.NextWaypoints = [_board.NewWaypoint("Next", new Vector3(20f, 0f, 40f), new Vector3(1f))];
        var moves = new List<MoveInputType>();
        EventManager.OnVehicleStartedMoveToParkArea += m => moves.Add(m.MoveInputType);
        v.JumpToWaypoint(new Vector3(0f, 0f, -5f), Quaternion.Identity, Vector3.UnitZ);
        // The move is announced, the collider switched off and a slot reserved within the call,
        // before a frame is stepped.
        Assert.Equal(new[] { MoveInputType.Punch }, moves);
        Assert.False(v.Collider.Enabled);
        Assert.NotNull(v.OccupiedParkArea);
        // The vehicle is driving forward 0.3 s after the throw and on its way to the slot by 0.8
        // s. FramesUntil then runs the rest of the route.
        _board.Host.StepFor(0.3f);
        Assert.Equal(VehicleStatus.MovingForward, v.Status);
        _board.Host.StepFor(0.5f);
        Assert.Equal(VehicleStatus.MovingToParkArea, v.Status);
        _board.FramesUntil([v], () => v.Status == VehicleStatus.WaitingOnParkArea);
    }

    [Fact]
    public void Without_a_waypoint_ahead_the_throw_uses_the_main_waypoint()
    {
        var v = Car();
        _board.AddSlots(1);
        var env = _board.World.CreateWith<EnvironmentController>("Environment");
        EnvironmentController.Instance = env;
        // The main waypoint lies to the side, off the +Z throw direction, so looking ahead does
        // not find it; an X below -25 shows that it became the target.
        env.MainWaypoint = _board.NewWaypoint("Main", new Vector3(-30f, 0f, 0f));
        using var log = new LogLines();
        v.JumpToWaypoint(Vector3.Zero, Quaternion.Identity, Vector3.UnitZ);
        Assert.Equal(1, log.Count(LogKind.Warning, "No valid waypoint found."));
        _board.Host.StepFor(0.7f);
        Assert.True(v.Transform.Position.X < -25f);
        // Instance is static and would carry this environment into later tests.
        EnvironmentController.Instance = null;
    }

    [Fact]
    public void A_throw_that_finds_no_slot_to_reserve_fails_with_no_park_area()
    {
        var v = Car();
        var slots = _board.AddSlots(2);
        _board.NewWaypoint("Road", new Vector3(0f, 0f, 30f));
        // The car is marked as holding the first slot; in that state the throw raises an exception
        // even though a second slot was added.
        v.OccupiedParkArea = slots[0];
        Assert.Equal("No park area", Assert.Throws<InvalidOperationException>(() =>
            v.JumpToWaypoint(Vector3.Zero, Quaternion.Identity, Vector3.UnitZ)).Message);
    }
}

[Collection("Statics")]
public class VehicleStepAllocationTests
{
    [Fact]
    public void Steady_vehicle_steps_allocate_nothing()
    {
        var board = new BoardFixture();
        // The four vehicles cover a plain waiting one, a hurrying one blocked by V_3, the blocker
        // itself and a parked one with a rider.
        var hurry = BoardFixture.Record("V_2", new Vector3(10f, 0f, 0f), forward: ["V_3"]);
        hurry.SetMechanics(VehicleMechanicType.Hurry);
        var list = board.Build(BoardFixture.Record("V_1"), hurry, BoardFixture.Record("V_3", new Vector3(10f, 0f, 10f)),
            BoardFixture.Record("V_4", new Vector3(-10f, 0f, 0f)));
        board.AddSlots(2);
        list[3].StartMovingForward();
        list[3].OnReachToParkArea(false, false, true);
        board.SeatedPassenger(list[3], ColorType.Red);
        // Three rounds first let one-time allocations happen outside the measurement.
        for (int i = 0; i < 3; i++) foreach (var v in list) v.ManualUpdate();
        long before = ThreadAllocations.Start();
        // 200 rounds over four vehicles make 800 updates, so an allocation made only now and then
        // also has a chance to show.
        for (int i = 0; i < 200; i++)
            foreach (var v in list) v.ManualUpdate();
        Assert.Equal(0, ThreadAllocations.Since(before));
        // The statuses confirm that these vehicles were still waiting, so the loop measured steady
        // updates and not a transition.
        Assert.Equal(VehicleStatus.WaitingOnParkArea, list[3].Status);
        Assert.Equal(VehicleStatus.WaitingInDefaultPosition, list[1].Status);
    }
}
