/*
 * Checks the ways a vehicle reaches a park slot without driving there: balloon, magnet and
 * teleport, plus the bumper's readiness test. Most tests call Build for a board with one slot,
 * start a move, then step frames and compare status, mechanics, timing and the recorded event
 * kinds. xUnit makes a new instance for each case, so the board and the list of moves start fresh.
 * The Statics collection keeps its classes from running in parallel, which matters because the
 * constructor subscribes to the static EventManager.
 */
using System.Numerics;
using BusPark.Engine;
using BusPark.Game.Entities;
using BusPark.Game.Foundation;
using BusPark.Game.Level;

namespace BusPark.Game.Tests.Entities;

/// <summary>The balloon, magnet and teleport moves into a slot, on a hand-made board with one slot at (30, 0, 60).</summary>
[Collection("Statics")]
public class BoosterMoveTests
{
    readonly BoardFixture _board = new();
    readonly List<MoveInputType> _moves = new();

    /// <summary>
    /// Records the kind of each started move in order, so a test can check both how many were
    /// raised and which.
    /// </summary>
    public BoosterMoveTests() => EventManager.OnVehicleStartedMoveToParkArea += m => _moves.Add(m.MoveInputType);

    // Risen 5 to (30, 5, 20.31) and lifted 10, the carry to 10 above the slot is 40 long: a path of 50 in all.
    static readonly Vector3 FiftyFromTheSlot = new(30f, 0f, 60f - MathF.Sqrt(40f * 40f - 25f));

    /// <summary>V_1 carries the mechanics at <paramref name="at"/>; V_2 (hider and freezer) stands aside.</summary>
    List<VehicleEntityController> Build(VehicleMechanicType mechanics, Vector3 at)
    {
        // Counters and lists are filled in whatever the flags are, so the mechanics argument alone
        // decides what V_1 carries.
        var record = BoardFixture.Record("V_1", at);
        record.SetMechanics(mechanics);
        record.Hiders = ["V_2"];
        record.Freezers = ["V_2"];
        record.BombCounter = 3;
        record.LockCount = 2;
        record.Chainers = ["V_2"];
        var list = _board.Build(record, BoardFixture.Record("V_2", new Vector3(-20f, 0f, 0f)));
        // One slot serves one move; tests that send a second vehicle add another slot first.
        _board.AddSlots(1);
        return list;
    }

    float Now => _board.World.Time.Time;

    /// <summary>
    /// Measures on the world's clock, not real time, and can stop only on a frame, which is why
    /// callers compare with a window instead of an exact value.
    /// </summary>
    float SecondsUntil(VehicleEntityController v, Func<bool> condition)
    {
        float start = Now;
        _board.FramesUntil([v], condition, 1200);
        return Now - start;
    }

    [Fact]
    public void A_magnet_over_a_path_of_fifty_at_speed_25_lands_after_its_delay_and_3_95_s()
    {
        var v = Build(VehicleMechanicType.None, FiftyFromTheSlot)[0];
        Assert.True(v.TryMoveToParkAreaWithMagnet(10f, 25f, out float duration, true, true, 0.5f));
        // The 3.95 s split into 1.45 s before the carry, 50 / 25 = 2 s along the path and 0.5 s
        // for the drop; the delay comes on top, giving 4.45 s.
        Assert.Equal(0.5f + 3.95f, duration, 3);
        // No frame has run yet: status, collider and slot change in the call itself, so the slot
        // is taken before the delay has passed.
        Assert.Equal(VehicleStatus.MovingForward, v.Status);
        Assert.False(v.Collider.Enabled);
        Assert.NotNull(v.OccupiedParkArea);

        float landed = SecondsUntil(v, () => v.Status == VehicleStatus.WaitingOnParkArea);
        Assert.InRange(landed, duration - 0.02f, duration + 0.04f);
        Assert.Equal([MoveInputType.Magnet], _moves);
        Assert.True(Vector3.Distance(v.OccupiedParkArea!.Transform.Position, v.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void Hidden_goes_at_the_start_of_a_balloon_move_but_when_the_magnets_carry_begins()
    {
        var balloon = Build(VehicleMechanicType.Hidden, FiftyFromTheSlot)[0];
        Assert.True(balloon.TryMoveToParkAreaWithBalloon(10f, 25f, out _, false, false, 0f));
        _board.Frame([balloon]);
        Assert.False(balloon.IsHidden);
        Assert.Equal(VehicleStatus.MovingToParkArea, balloon.Status);

        // The balloon vehicle holds the first slot, so the magnet move needs one of its own.
        _board.AddSlots(1);
        var record = BoardFixture.Record("V_3", new Vector3(10f, 0f, 0f));
        record.SetMechanics(VehicleMechanicType.Hidden | VehicleMechanicType.Counter | VehicleMechanicType.Chain);
        record.Hiders = ["V_2"];
        record.LockCount = 2;
        record.Chainers = ["V_2"];
        var magnet = _board.Load(record);
        magnet.Initialize();
        Assert.True(magnet.TryMoveToParkAreaWithMagnet(10f, 25f, out _, false, true, 0.2f));
        float gone = SecondsUntil(magnet, () => !magnet.IsHidden);
        // The carry begins 1.45 s after the 0.2 s delay, so the window is 1.63 to 1.69 s; a
        // removal at the start of the move would fall far below it.
        Assert.InRange(gone, 0.2f + 1.45f - 0.02f, 0.2f + 1.45f + 0.04f);
        Assert.Equal(VehicleStatus.MovingToParkArea, magnet.Status);
        Assert.False(magnet.IsCounter);
        Assert.False(magnet.IsChained);
    }

    [Fact]
    public void A_frozen_vehicle_thaws_0_18_s_into_the_magnets_drop()
    {
        var v = Build(VehicleMechanicType.Frozen, FiftyFromTheSlot)[0];
        int released = 0;
        v.FrozenBehaviour.OnFrozenReleased += () => released++;
        // The magnet accepts a frozen vehicle here, while Refusals has balloon and teleport
        // turning one down.
        Assert.True(v.TryMoveToParkAreaWithMagnet(10f, 25f, out float duration, false, true, 0f));
        float thawed = SecondsUntil(v, () => !v.IsFrozen);
        // The drop starts at 1.45 + 2 = 3.45 s and the thaw follows at 3.63 s, about 0.3 s before
        // the landing, so the vehicle is not yet waiting in its slot.
        Assert.InRange(thawed, 1.45f + 2f + 0.18f - 0.02f, 1.45f + 2f + 0.18f + 0.04f);
        Assert.Equal(1, released);
        // V_2, the freezer, has not moved, so it is the magnet move that brings the count to zero.
        Assert.Equal(0, v.FrozenBehaviour.FrozenCount);
        Assert.NotEqual(VehicleStatus.WaitingOnParkArea, v.Status);
    }

    [Fact]
    public void Use_magnet_on_a_balloon_move_changes_only_the_event_kind()
    {
        var plain = Build(VehicleMechanicType.Bomb, FiftyFromTheSlot)[0];
        Assert.Empty(plain._balloonConnectionTransforms);
        Assert.True(plain.TryMoveToParkAreaWithBalloon(10f, 25f, out float d1, false, false, 0f));
        Assert.False(plain.IsBomb);
        _board.AddSlots(1);
        // Shifted 5 along X because comparing the durations needs a path to the second slot as
        // long as the first vehicle's.
        var other = _board.Load(BoardFixture.Record("V_3", FiftyFromTheSlot + new Vector3(5f, 0f, 0f)));
        other.Initialize();
        Assert.True(other.TryMoveToParkAreaWithBalloon(10f, 25f, out float d2, false, true, 0f));

        Assert.Equal(d1, d2, 4);
        // With no connection points there are no balloons, yet the vehicle still rises and drops in.
        float highest = 0f;
        _board.FramesUntil([plain, other], () =>
        {
            // Sampled inside the condition because the height is gone after landing; the bound of
            // 9 leaves room for a peak of 10 that falls between frames.
            highest = MathF.Max(highest, plain.Transform.Position.Y);
            return plain.Status == VehicleStatus.WaitingOnParkArea && other.Status == VehicleStatus.WaitingOnParkArea;
        });
        Assert.True(highest > 9f, "the vehicle rose to " + highest);
        Assert.Equal([MoveInputType.Balloon, MoveInputType.Magnet], _moves);
    }

    [Fact]
    public void A_teleport_arrives_at_once_in_its_slot()
    {
        var v = Build(VehicleMechanicType.Bomb, Vector3.Zero)[0];
        Assert.True(v.TryTeleportToParkArea());
        // No frame is stepped between the call and these checks, so arrival, defusing and the
        // event must all happen inside the call.
        Assert.Equal(VehicleStatus.WaitingOnParkArea, v.Status);
        Assert.False(v.IsBomb);
        Assert.Equal([MoveInputType.Teleport], _moves);
        Assert.True(Vector3.Distance(v.OccupiedParkArea!.Transform.Position, v.Transform.Position) < 1e-4f);
    }

    public static TheoryData<string, string> Refusals => new()
    {
        { "balloon", "frozen" }, { "magnet", "moving" }, { "teleport", "frozen" }, { "balloon", "busy" }, { "magnet", "busy" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_move_returns_false_and_changes_nothing(string move, string why)
    {
        var v = Build(why == "frozen" ? VehicleMechanicType.Frozen : VehicleMechanicType.None, Vector3.Zero)[0];
        if (why == "moving") v.Status = VehicleStatus.MovingToDefaultPosition;
        // An idle 10 s call stands in for a running move; no frame is stepped, so it is still
        // active when the move is tried.
        if (why == "busy") v._moveToParkAreaTween = _board.World.Tweens.DelayedCall(10f, () => { });
        var status = v.Status;
        using var log = new LogLines();

        // Starts at -1 so that a 0 afterwards proves the refused move wrote it; the teleport has
        // no duration to check.
        float duration = -1f;
        bool started = move switch
        {
            "balloon" => v.TryMoveToParkAreaWithBalloon(10f, 25f, out duration, false, false, 0f),
            "magnet" => v.TryMoveToParkAreaWithMagnet(10f, 25f, out duration, true, true, 0f),
            _ => v.TryTeleportToParkArea(),
        };

        Assert.False(started);
        if (move != "teleport") Assert.Equal(0f, duration);
        Assert.Equal(status, v.Status);
        Assert.Null(v.OccupiedParkArea);
        Assert.True(v.Collider.Enabled);
        Assert.Empty(_moves);
        // Only the busy case logs an error; frozen and moving vehicles are refused without this
        // message.
        Assert.Equal(why == "busy" ? 1 : 0, log.Count(LogKind.Error, "MoveToParkAreaTween is already active."));
    }

    [Theory]
    [InlineData(VehicleMechanicType.None, VehicleMechanicType.None, false)]
    [InlineData(VehicleMechanicType.Punch, VehicleMechanicType.None, true)]
    [InlineData(VehicleMechanicType.Punch, VehicleMechanicType.Chain, false)]
    [InlineData(VehicleMechanicType.Punch, VehicleMechanicType.Hidden, true)]
    public void The_bumper_test_needs_punch_and_a_blocker_that_balloons_could_lift(VehicleMechanicType own,
        VehicleMechanicType blocker, bool expected)
    {
        var bumper = BoardFixture.Record("V_1", Vector3.Zero, forward: ["V_2"]);
        bumper.SetMechanics(own);
        var target = BoardFixture.Record("V_2", new Vector3(0f, 0f, 6f));
        target.SetMechanics(blocker);
        target.Chainers = ["V_3"];
        target.Hiders = ["V_3"];
        var list = _board.Build(bumper, target, BoardFixture.Record("V_3", new Vector3(20f, 0f, 0f)));
        // With a free slot in all four cases, the answer turns on the mechanics: no Punch fails, a
        // chained blocker fails, a plain or hidden one passes.
        _board.AddSlots(1);
        Assert.Equal(expected, list[0].CanJumpBumperTargetToParkArea());
    }
}
