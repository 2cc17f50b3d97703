/*
 * Records what happens to a parked car as pairs of time and name, then compares that list with an
 * expected one. ParkedCar hooks status, pool and park-area events to Note, Watch steps the world
 * and adds conditions it has to poll for, and AssertTimeline checks the order first and the times
 * second. Times are relative to _start, which ParkedCar sets last and the exit test sets again
 * once its riders are seated.
 */
using System.Globalization;
using System.Numerics;
using BusPark.Game.Entities;
using BusPark.Game.Foundation;
using BusPark.Game.Level;

namespace BusPark.Game.Tests.Entities;

/// <summary>When each step of a vehicle's return, arrival and exit happens, and in which order, frame by frame.</summary>
[Collection("Statics")]
public class MotionTimelineTests
{
    const float Frame = 1f / 60f;
    readonly BoardFixture _board = new();
    readonly List<(float time, string what)> _timeline = new();
    float _start;

    void Note(string what) => _timeline.Add((_board.World.Time.Time - _start, what));

    /// <summary>Steps the world and notes each watched condition the first frame it holds.</summary>
    void Watch(float seconds, params (string what, Func<bool> holds)[] watched)
    {
        // A condition is noted once, so one that stays true does not fill the timeline.
        var seen = new bool[watched.Length];
        // Rounds up, so a part of a frame still gets its own step.
        int frames = (int)MathF.Ceiling(seconds / Frame);
        for (int i = 0; i < frames; i++)
        {
            _board.Host.Step();
            for (int k = 0; k < watched.Length; k++)
                if (!seen[k] && watched[k].holds())
                {
                    seen[k] = true;
                    Note(watched[k].what);
                }
        }
    }

    VehicleEntityController ParkedCar()
    {
        var v = _board.Build(BoardFixture.Record("V_1"))[0];
        _board.AddSlots(1);
        // Runs before the handlers are attached, so leaving the default position is not on the
        // timeline.
        v.StartMovingForward();
        v.OnStatusChanged += (_, s) => Note(s.ToString());
        v.OnEntityPooled += () => Note("vehicle pooled");
        EventManager.OnVehicleReachedParkArea += (_, slot) => Note("reached " + slot.Name);
        EventManager.OnVehicleExitedParkArea += (_, slot) => Note("exited, slot free " + slot.IsEmpty);
        _start = _board.World.Time.Time;
        return v;
    }

    void AssertTimeline(params (float time, string what)[] expected)
    {
        Assert.Equal(expected.Select(e => e.what), _timeline.Select(e => e.what));
        // The window runs from the expected time to one frame after it, because changes show only
        // on frame steps: 0.25 s passes from 0.25 to about 0.2667, with 0.1 ms of slack for float
        // error.
        for (int i = 0; i < expected.Length; i++)
            Assert.True(_timeline[i].time >= expected[i].time - 1e-4f && _timeline[i].time <= expected[i].time + Frame + 1e-4f,
                string.Format(CultureInfo.InvariantCulture, "{0} at {1:0.0000} s, expected {2:0.0000} s", expected[i].what,
                    _timeline[i].time, expected[i].time));
    }

    [Fact]
    public void A_braked_bounce_frees_the_slot_at_once_honks_after_the_brake_and_rests_after_the_move()
    {
        var v = ParkedCar();
        // Kept in a local, since the test asks the slot for its state after the car has let go of
        // it.
        var slot = v.OccupiedParkArea!;
        v.Transform.Position = new Vector3(0f, 0f, 5f);
        v.HandleReturnStartPosition(0.8f, false, null, null);
        Note("slot free " + slot.IsEmpty);
        // The brake covers 0.8 units at three quarters of the return speed; then come a 0.15 s
        // pause and 5 units at full speed.
        float brake = 0.8f / (VehicleEntityController.ReturnSpeed * 0.75f);
        float total = brake + 0.15f + 5f / VehicleEntityController.ReturnSpeed;
        Assert.Equal(total, v._returnDefaultPositionTween.Duration, 4);

        Watch(total + 0.1f, ("horn", () => v._hornTween.IsActive), ("at rest", () => v.Transform.Position == Vector3.Zero));

        // The first two entries come from the call itself, before a frame is stepped. At the end
        // the status event fires inside the step and Watch looks after it, so the status is listed
        // first.
        AssertTimeline((0f, "MovingToDefaultPosition"), (0f, "slot free True"), (brake, "horn"),
            (total, "WaitingInDefaultPosition"), (total, "at rest"));
    }

    [Fact]
    public void An_arrival_settles_in_a_quarter_second_and_opens_the_roof_in_half_a_second()
    {
        var v = ParkedCar();
        v.OnReachToParkArea(true, false, true);
        Watch(0.6f, ("settled", () => v.Transform.LocalScale == new Vector3(1.25f)),
            ("roof open", () => v._roofTransform!.LocalScale == Vector3.Zero));

        AssertTimeline((0f, "WaitingOnParkArea"), (0f, "reached Slot0"), (VehicleEntityController.SettleDuration, "settled"),
            (VehicleEntityController.OpenRoofDuration, "roof open"));
        // The timeline above uses the same constants and would move with them, so their values are
        // checked separately.
        Assert.Equal((0.25f, 0.5f), (VehicleEntityController.SettleDuration, VehicleEntityController.OpenRoofDuration));
    }

    [Fact]
    public void A_full_car_leaves_the_slot_first_then_drives_off_for_one_second_and_pools_its_riders_before_itself()
    {
        var v = ParkedCar();
        v.OnReachToParkArea(false, false, true);
        var riders = new List<PassengerEntityController>();
        for (int i = 0; i < 4; i++)
        {
            var p = _board.SeatedPassenger(v, ColorType.Red);
            // The handlers would share the loop variable, so each needs its own copy to report its
            // number.
            int n = i;
            p.OnEntityPooled += () => Note("rider pooled " + n.ToString(CultureInfo.InvariantCulture));
            riders.Add(p);
        }
        // Drops the arrival entries and restarts the clock, so the exit is timed from the first
        // frame with the seats filled.
        _timeline.Clear();
        _start = _board.World.Time.Time;
        var list = new List<VehicleEntityController> { v };
        // The exit takes 2 + 60 = 62 frames, so 70 leave a margin.
        for (int i = 0; i < 70; i++) _board.Frame(list);

        // Full on the first frame, away on the next; the exit is 0.1 + 0.3 + 0.6 s.
        const float away = 2 * Frame, gone = away + 1f;
        // Six entries share the last time, so their order in the list is what shows the riders
        // being pooled before the vehicle.
        AssertTimeline((Frame, "ReadyToMoveExitPosition"), (away, "MovingToExitPosition"), (away, "exited, slot free True"),
            (gone, "Exited"), (gone, "rider pooled 0"), (gone, "rider pooled 1"), (gone, "rider pooled 2"), (gone, "rider pooled 3"),
            (gone, "vehicle pooled"));
    }
}
