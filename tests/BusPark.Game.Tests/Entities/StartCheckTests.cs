/*
 * Checks when a parked vehicle may start driving, and what a tap or an automatic hurry start leads
 * to. A table asks CanStartMovingForward directly for its reason, while the other tests mostly go
 * through OnClick, which stores the input, and ManualUpdate, which acts on it. Vehicles come from
 * the board first and slots are added afterwards, so the number and colour of the slots decide
 * whether there is room. The hurry tests also share StaticCaches.MovingHurryVehicle, which holds
 * the hurry vehicle now driving and makes a second one wait.
 */
using System.Numerics;
using BusPark.Engine;
using BusPark.Game.Entities;
using BusPark.Game.Level;
using static BusPark.Game.Entities.VehicleEntityController;

namespace BusPark.Game.Tests.Entities;

/// <summary>
/// xUnit runs classes of the same collection one after another. That matters here because the tests
/// read and write StaticCaches.MovingHurryVehicle, which parallel tests would overwrite for one
/// another.
/// </summary>
[Collection("Statics")]
public class StartCheckTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test and each table row, so no row sees
    /// the vehicles or slots of another.
    /// </summary>
    readonly BoardFixture _board = new();

    /// <summary>
    /// The one change a row makes to an otherwise startable vehicle. Blocked and NoSlot take effect
    /// while the board is put together, the others on the finished vehicle just before the check.
    /// </summary>
    public enum Setup { None, Blocked, Driving, NoSlot, Horn, Turning, BombDefused }

    /// <summary>
    /// Columns are mechanic, setup, movement, ignoreStatus and the expected reason, where None
    /// means the start is allowed. Neighbouring rows differ in one column to show what lifts a
    /// refusal: Hidden stops Normal and Teleport but not Ballons or Magnet, while Frozen stops
    /// Ballons too. With ignoreStatus the Driving, Horn and Turning rows pass, but a missing slot
    /// and a chain still refuse. A forward blocker stops a Hurry vehicle and not a plain one.
    /// </summary>
    public static TheoryData<VehicleMechanicType, Setup, MovementType, bool, CannotStartMovingForwardReason> Rows => new()
    {
        { VehicleMechanicType.None, Setup.None, MovementType.Normal, false, CannotStartMovingForwardReason.None },
        { VehicleMechanicType.Hidden, Setup.None, MovementType.Normal, false, CannotStartMovingForwardReason.Mechanic },
        { VehicleMechanicType.Hidden, Setup.None, MovementType.Teleport, false, CannotStartMovingForwardReason.Mechanic },
        { VehicleMechanicType.Hidden, Setup.None, MovementType.Ballons, false, CannotStartMovingForwardReason.None },
        { VehicleMechanicType.Hidden, Setup.None, MovementType.Magnet, false, CannotStartMovingForwardReason.None },
        { VehicleMechanicType.Frozen, Setup.None, MovementType.Ballons, false, CannotStartMovingForwardReason.Mechanic },
        { VehicleMechanicType.Frozen, Setup.None, MovementType.Magnet, false, CannotStartMovingForwardReason.None },
        { VehicleMechanicType.Counter, Setup.None, MovementType.Teleport, false, CannotStartMovingForwardReason.Mechanic },
        { VehicleMechanicType.Counter, Setup.None, MovementType.Magnet, false, CannotStartMovingForwardReason.None },
        { VehicleMechanicType.Chain, Setup.None, MovementType.Normal, true, CannotStartMovingForwardReason.Mechanic },
        { VehicleMechanicType.Chain, Setup.None, MovementType.Magnet, false, CannotStartMovingForwardReason.None },
        { VehicleMechanicType.Bomb, Setup.BombDefused, MovementType.Magnet, true, CannotStartMovingForwardReason.Mechanic },
        { VehicleMechanicType.Bomb, Setup.None, MovementType.Normal, false, CannotStartMovingForwardReason.None },
        { VehicleMechanicType.None, Setup.Blocked, MovementType.Normal, false, CannotStartMovingForwardReason.None },
        { VehicleMechanicType.Hurry, Setup.Blocked, MovementType.Normal, false, CannotStartMovingForwardReason.Blocking },
        { VehicleMechanicType.Hurry, Setup.Blocked, MovementType.Ballons, false, CannotStartMovingForwardReason.None },
        { VehicleMechanicType.None, Setup.Driving, MovementType.Normal, false, CannotStartMovingForwardReason.NotWaitingInDefaultPosition },
        { VehicleMechanicType.None, Setup.Driving, MovementType.Magnet, true, CannotStartMovingForwardReason.None },
        { VehicleMechanicType.None, Setup.NoSlot, MovementType.Normal, false, CannotStartMovingForwardReason.NotEnoughParkArea },
        { VehicleMechanicType.None, Setup.NoSlot, MovementType.Magnet, true, CannotStartMovingForwardReason.NotEnoughParkArea },
        { VehicleMechanicType.None, Setup.Horn, MovementType.Normal, false, CannotStartMovingForwardReason.HornTweenActive },
        { VehicleMechanicType.None, Setup.Horn, MovementType.Normal, true, CannotStartMovingForwardReason.None },
        { VehicleMechanicType.Hurry, Setup.Horn, MovementType.Normal, false, CannotStartMovingForwardReason.None },
        { VehicleMechanicType.Rotate, Setup.Turning, MovementType.Normal, false, CannotStartMovingForwardReason.RotateTweenActive },
        { VehicleMechanicType.Rotate, Setup.Turning, MovementType.Normal, true, CannotStartMovingForwardReason.None },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Start_checks_refuse_with_the_first_failing_reason(VehicleMechanicType mechanic, Setup setup, MovementType movement,
        bool ignoreStatus, CannotStartMovingForwardReason expected)
    {
        // V_2 is a forward blocker in the Blocked rows alone; it stands on the board in the others
        // as well, without blocking.
        var record = BoardFixture.Record("V_1", forward: setup == Setup.Blocked ? ["V_2"] : null);
        record.SetMechanics(mechanic);
        // The three lists are filled whatever the row's mechanic is. The flag decides whether a
        // list counts, which is why the plain first row may start in spite of them. V_2 is built
        // below, so the references resolve.
        record.Hiders = record.Freezers = record.Chainers = ["V_2"];
        // Must not be zero: initialisation drops the Counter mechanic from a vehicle with no
        // locks, and the Counter rows would then test a plain vehicle.
        record.LockCount = 2;
        record.BombCounter = 2;
        var list = _board.Build(record, BoardFixture.Record("V_2", new Vector3(10f, 0f, 0f)));
        var v = list[0];
        // Without this call there is nowhere to park, which is the whole of the NoSlot setup.
        if (setup != Setup.NoSlot) _board.AddSlots(1);
        switch (setup)
        {
            case Setup.Driving: v.Status = VehicleStatus.MovingForward; break;
            // No frame is stepped between here and the check, so the horn tween is still running
            // when the vehicle is asked.
            case Setup.Horn: v.CreateHornTween(1f, 3f, 3); break;
            case Setup.Turning: v.RotateBehaviour.IsRotating = true; break;
            // Taking 5 from a counter of 2 uses it up in one call. The row then expects Mechanic
            // even for a Magnet move with ignoreStatus set.
            case Setup.BombDefused: v.BombBehaviour.DecreaseBombCounter(5, false); break;
        }
        bool can = v.CanStartMovingForward(out var reason, movement, ignoreStatus);
        Assert.Equal(expected, reason);
        // The returned bool and the reason have to agree: true goes with None, false with a real
        // reason.
        Assert.Equal(expected == CannotStartMovingForwardReason.None, can);
    }

    /// <summary>
    /// The slot is free, but its colour differs from the vehicle's. The refusal carries the same
    /// reason as having no slot, so callers can't tell the two cases apart by it.
    /// </summary>
    [Fact]
    public void A_slot_dyed_for_another_colour_is_no_room()
    {
        var v = _board.Build(BoardFixture.Record("V_1", color: ColorType.Red))[0];
        _board.AddSlots(1)[0].ColorType = ColorType.Blue;
        Assert.False(v.CanStartMovingForward(out var reason, MovementType.Normal, false));
        Assert.Equal(CannotStartMovingForwardReason.NotEnoughParkArea, reason);
    }

    [Fact]
    public void An_accepted_tap_reserves_the_slot_and_drives_under_physics()
    {
        var v = _board.Build(BoardFixture.Record("V_1"))[0];
        var slot = _board.AddSlots(1)[0];
        // The tap alone moves nothing; the start happens in the ManualUpdate that follows.
        v.OnClick(Vector3.Zero);
        v.ManualUpdate();
        Assert.Equal(VehicleStatus.MovingForward, v.Status);
        // The reservation is kept on both sides, vehicle to slot and slot to vehicle, and it
        // exists as soon as the drive starts, before the vehicle arrives.
        Assert.Same(slot, v.OccupiedParkArea);
        Assert.Same(v, slot.CurrentVehicle);
        var body = v.Rigidbody!;
        // A kinematic body doesn't answer to forces, so this has to be off for the constant force
        // below to push the vehicle.
        Assert.False(body.IsKinematic);
        // Height and rotation are locked, so the force can slide the vehicle over the ground but
        // not lift or turn it.
        Assert.Equal(BodyFreeze.PositionY | BodyFreeze.Rotation, body.Freeze);
        Assert.Equal(CollisionDetection.Continuous, body.Detection);
        // The force is relative to the body: 500 along its own Z axis, thus in the direction the
        // vehicle faces.
        Assert.Equal(new Vector3(0f, 0f, 500f), body.ConstantRelativeForce);
        Assert.True(body.ConstantForceEnabled);
        // The stored tap is used up by the update, so the next update doesn't act on it again.
        Assert.False(v._clickInput);
    }

    [Fact]
    public void A_refused_tap_horns_swells_once_and_a_second_tap_while_it_swells_gives_nothing_more()
    {
        var record = BoardFixture.Record("V_1");
        record.SetMechanics(VehicleMechanicType.Frozen);
        // The freezer is on the board, so the Frozen mechanic survives initialisation and the tap
        // is refused.
        record.Freezers = ["V_2"];
        var v = _board.Build(record, BoardFixture.Record("V_2", new Vector3(10f, 0f, 0f)))[0];
        _board.AddSlots(1);
        v.OnClick(Vector3.Zero);
        v.ManualUpdate();
        Assert.True(v._blockedSelectedTween.IsActive);
        Assert.True(v._hornTween.IsActive);
        var firstSwell = v._blockedSelectedTween;
        // The horn is stopped by hand while the swell goes on. A horn after the second tap could
        // therefore only be a new one, and its absence shows that the running swell holds back
        // both effects.
        v._hornTween.Kill();
        v.OnClick(Vector3.Zero);
        v.ManualUpdate();
        Assert.Equal(firstSwell, v._blockedSelectedTween);
        Assert.False(v._hornTween.IsActive);
        Assert.Equal(VehicleStatus.WaitingInDefaultPosition, v.Status);
    }

    [Fact]
    public void With_every_slot_taken_a_tap_horns_but_a_waiting_hurry_vehicle_gets_no_park_full_feedback()
    {
        var hurry = BoardFixture.Record("V_2", new Vector3(10f, 0f, 0f));
        hurry.SetMechanics(VehicleMechanicType.Hurry);
        var list = _board.Build(BoardFixture.Record("V_1"), hurry);
        _board.AddSlots(0);
        list[0].OnClick(Vector3.Zero);
        list[0].ManualUpdate();
        // With the timer at zero, a pending wait can't be the reason the hurry vehicle stays
        // silent in the next update.
        list[1].HurryBehaviour._hornTimer = 0f;
        list[1].ManualUpdate();
        Assert.True(list[0]._hornTween.IsActive);
        // A full park gives the horn without the swell, unlike the refusal of a frozen vehicle.
        Assert.False(list[0]._blockedSelectedTween.IsActive);
        Assert.False(list[1]._hornTween.IsActive);
    }

    [Fact]
    public void A_second_hurry_vehicle_accepted_in_the_same_frame_waits_for_the_first_to_park()
    {
        var a = BoardFixture.Record("V_1");
        a.SetMechanics(VehicleMechanicType.Hurry);
        var b = BoardFixture.Record("V_2", new Vector3(10f, 0f, 0f));
        b.SetMechanics(VehicleMechanicType.Hurry);
        var list = _board.Build(a, b);
        _board.AddSlots(2);
        // Moves the game time off zero, so the check of _clickInputTime can tell a stored time
        // from an unset field.
        _board.Host.StepFrames(10);
        // No tap is given: a hurry vehicle starts from its own update. The order of the two
        // updates decides who becomes the moving vehicle.
        list[0].ManualUpdate();
        list[1].ManualUpdate();
        Assert.Same(list[0], StaticCaches.MovingHurryVehicle);
        Assert.Equal(_board.World.Time.Time, list[0]._clickInputTime);
        // The second vehicle has been accepted but is held back: the late flag is set and its body
        // stays kinematic, so it doesn't drive yet.
        Assert.True(list[1]._isLateMove);
        Assert.True(list[1].Rigidbody!.IsKinematic);
        list[1].ManualUpdate();
        Assert.True(list[1]._isLateMove);
        // Parking empties the shared cache. The waiting vehicle isn't started by this call but by
        // its own next update, which finds the cache empty.
        list[0].OnReachToParkArea(false, false, true);
        Assert.Null(StaticCaches.MovingHurryVehicle);
        list[1].ManualUpdate();
        Assert.False(list[1]._isLateMove);
        Assert.Same(list[1], StaticCaches.MovingHurryVehicle);
        Assert.False(list[1].Rigidbody!.IsKinematic);
    }

    /// <summary>
    /// ExecuteMove is called directly, past the waiting logic that ManualUpdate applies. It throws
    /// instead of replacing the vehicle in the cache, and the message names both vehicles.
    /// </summary>
    [Fact]
    public void A_hurry_drive_while_another_drives_is_a_broken_invariant_with_a_clear_message()
    {
        var a = BoardFixture.Record("V_1");
        a.SetMechanics(VehicleMechanicType.Hurry);
        var list = _board.Build(a, BoardFixture.Record("V_2"));
        StaticCaches.MovingHurryVehicle = list[1];
        var e = Assert.Throws<InvalidOperationException>(() => list[0].ExecuteMove());
        Assert.Equal("Hurry vehicle V_1 cannot drive while V_2 is driving.", e.Message);
    }

    /// <summary>
    /// StartMovingForward relies on the caller having checked for room, and throws when there is no
    /// slot to reserve.
    /// </summary>
    [Fact]
    public void Starting_without_a_free_slot_is_park_area_full()
    {
        var v = _board.Build(BoardFixture.Record("V_1"))[0];
        _board.AddSlots(0);
        Assert.Equal("Park area full", Assert.Throws<InvalidOperationException>(v.StartMovingForward).Message);
    }
}
