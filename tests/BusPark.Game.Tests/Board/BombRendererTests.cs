/*
 * Drives the bomb shown on a vehicle through its life: armed at level start, swaying, pulsing,
 * exploding, defused or pooled. Build lays out a small board through the level fixture and returns
 * the vehicle with its bomb component; the tests then change the counter, call handlers or raise
 * events, and step the host by hand. Results are read from the tween slots, the counter text, the
 * object's active flag and scale, and the logged sounds. Time moves only when a test steps it, so
 * frame counts decide what has happened. The class sits in the "Statics" collection because it
 * uses shared statics such as EventManager and CameraShaker.Instance.
 */
using System.Numerics;
using BusPark.Engine;
using BusPark.Game.Board;
using BusPark.Game.Entities;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Tests.Level;
using Slot = BusPark.Game.Board.VehicleBombRendererComponent.TweenSlot;

namespace BusPark.Game.Tests.Board;

/// <summary>The bomb of a bomb vehicle of the shipped templates.</summary>
[Collection("Statics")]
public sealed class BombRendererTests : IDisposable
{
    readonly LevelFlowFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Steps whole frames of 1/60 s: 0.1 s gives 6 steps and 0.55 s gives 33.
    /// </summary>
    void Wait(float seconds)
    {
        for (int i = 0, n = (int)MathF.Round(seconds * 60f); i < n; i++) _f.Host.Step(1f / 60f);
    }

    (VehicleEntityController Vehicle, VehicleBombRendererComponent Bomb) Build(int count, bool start = true, VehicleMechanicType extra = 0)
    {
        // A count above zero makes V_1 a bomb vehicle, with any extra mechanic combined into the
        // same flags. With start false the board is built but the level has not begun.
        var owner = LevelFlowFixture.Car("V_1", ColorType.Red, 0f, 0f);
        if (count > 0)
        {
            owner.SetMechanics(VehicleMechanicType.Bomb | extra);
            owner.BombCounter = count;
        }
        List<VehicleData> vehicles = [owner, LevelFlowFixture.Car("V_2", ColorType.Red, 4f, 0f)];
        var passengers = LevelFlowFixture.Passengers(Enumerable.Repeat(ColorType.Red, 8).ToArray());
        // A plain vehicle has a bomb only when it comes back from the pool with the one it had on an earlier board.
        if (count == 0) _f.BuildWorn(vehicles, passengers, start);
        else if (start) _f.BuildAndStart(vehicles, passengers);
        else _f.Build(vehicles, passengers);
        var v = _f.Vehicle("V_1");
        // Inactive children are searched too, so the component is found even when its object is
        // switched off.
        return (v, v.GetComponentInChildren<VehicleBombRendererComponent>(includeInactive: true)!);
    }

    /// <summary>
    /// X stands for the whole scale; the bomb rests at 1 and grows above it on a beat.
    /// </summary>
    static float Pulse(VehicleBombRendererComponent bomb) => bomb._bombObject!.Transform.LocalScale.X;

    // The longest pulse value seen over one beat, sampled each frame.
    float PeakOver(VehicleBombRendererComponent bomb, float seconds)
    {
        float peak = 0f;
        // Sampling steps the game as well, so tweens advance and beeps sound while the peak is
        // being measured.
        for (int i = 0, n = (int)MathF.Round(seconds * 60f); i < n; i++)
        {
            _f.Host.Step(1f / 60f);
            peak = MathF.Max(peak, Pulse(bomb));
        }
        return peak;
    }

    /// <summary>
    /// The half is the time from rest to the top of a beat, so a full beat lasts 1 s at three and
    /// 0.3 s at one. Three and five share the longest value.
    /// </summary>
    [Theory]
    [InlineData(1, 0.15f)]
    [InlineData(2, 0.25f)]
    [InlineData(3, 0.5f)]
    [InlineData(5, 0.5f)]
    public void The_pulse_half_follows_the_count(int count, float half) =>
        Assert.Equal(half, VehicleBombRendererComponent.PulseHalfSeconds(count));

    [Fact]
    public void Counting_down_from_five_sways_then_pulses_from_three()
    {
        var (v, bomb) = Build(5);
        // Attached after Build, so the log holds only what follows. Take also empties it, which
        // lets each check below list just the new sounds.
        var sounds = new SoundLog(_f.World);
        Assert.True(bomb._bombObject!.ActiveSelf);
        Assert.Equal("5", bomb._bombCounterText!.Text);
        Assert.True(bomb[Slot.Idle].IsActive);
        Assert.False(bomb[Slot.Tension].IsActive);

        // From five to four the count is still above three: the text punches and beeps, but the
        // sway goes on.
        v.BombBehaviour.DecreaseBombCounter(1, true);
        Assert.Equal(["BombBeepDown"], sounds.Take());
        Assert.Equal("4", bomb._bombCounterText.Text);
        Assert.True(bomb[Slot.CountChange].IsActive);
        Assert.True(bomb[Slot.Idle].IsActive);
        Assert.False(bomb[Slot.Tension].IsActive);

        Wait(0.1f);
        v.BombBehaviour.DecreaseBombCounter(1, true);
        Assert.Equal(["BombBeepDown"], sounds.Take());
        Assert.Equal("3", bomb._bombCounterText.Text);
        // Three is the threshold: the pulse takes over, and the two idle states never run
        // together.
        Assert.True(bomb[Slot.Tension].IsActive);
        Assert.False(bomb[Slot.Idle].IsActive);
        // 36 frames go just past the first top at 0.5 s, so exactly one rising beep is due.
        Wait(0.6f);
        // One rising beep at the top of each beat.
        Assert.Equal(["BombBeepUp"], sounds.Take());
        // The punch is over; the pulse reached its top after 0.5 s: scale 1.2.
        Wait(0.4f);
        // Sampling starts 1 s into the pulse and lasts one beat, so it covers the next top at 1.5
        // s. The lower bound leaves room for the frames to miss the exact top.
        Assert.InRange(PeakOver(bomb, 1f), 1.17f, 1.201f);
        Assert.Equal(["BombBeepUp"], sounds.Take());

        v.BombBehaviour.DecreaseBombCounter(1, true);
        Assert.Equal(["BombBeepDown"], sounds.Take());
        Assert.Equal("2", bomb._bombCounterText.Text);
        Assert.True(bomb[Slot.Tension].IsActive);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(1)]
    public void A_start_at_three_or_below_never_sways(int count)
    {
        // The level starts inside Build, so this is the state straight after arming, with no
        // countdown before it.
        var (_, bomb) = Build(count);
        Assert.True(bomb[Slot.Tension].IsActive);
        Assert.False(bomb[Slot.Idle].IsActive);
    }

    [Theory]
    [InlineData(4, 4)]
    [InlineData(4, 6)]
    public void An_equal_or_higher_count_does_nothing(int oldCount, int newCount)
    {
        var (_, bomb) = Build(4);
        // The handler is called directly, so the vehicle's own counter stays at four. For 4 to 6
        // the unchanged text shows that the call was ignored; for 4 to 4 only the idle punch slot
        // can show it.
        bomb.OnBombCounterChangedHandler(oldCount, newCount);
        Assert.Equal("4", bomb._bombCounterText!.Text);
        Assert.False(bomb[Slot.CountChange].IsActive);
    }

    [Fact]
    public void At_zero_the_bomb_explodes_with_smoke_a_shake_and_a_broken_roof()
    {
        var (v, bomb) = Build(1);
        // There may be no shaker in the test world, and the shake is checked only when one exists.
        var shaker = CameraShaker.Instance;
        var sounds = new SoundLog(_f.World);
        v.BombBehaviour.DecreaseBombCounter(1, true);
        // The blast, and no down beep for the last count.
        Assert.Equal(["BombExplode"], sounds.Take());
        Assert.False(bomb._bombObject!.ActiveSelf);
        // The text keeps its last value, since a zero is never written to it.
        Assert.Equal("1", bomb._bombCounterText!.Text);
        // Walks every slot, as a tween left running would go on moving a bomb that is already
        // hidden.
        for (int i = 0; i < (int)Slot.Max; i++) Assert.False(bomb._tweens[i].IsActive);
        Assert.NotNull(bomb._smokeParticle);
        Assert.Equal(new Vector3(8f), bomb._smokeParticle!.Transform.LocalScale);
        if (shaker != null) Assert.True(shaker.ShakeTween.IsActive);
        Assert.True(v._brokenRoof!.ActiveSelf);
        Assert.False(v._idleTween.IsActive);
    }

    [Fact]
    public void A_defuse_during_the_pulse_resets_it_and_spins_it_away_in_0_65_seconds()
    {
        var (v, bomb) = Build(2);
        Wait(0.2f);
        // At two the half beat is 0.25 s, so after 0.2 s the scale is well on its way up. That
        // makes the return to 1 below a real reset.
        Assert.True(Pulse(bomb) > 1.05f);
        var sounds = new SoundLog(_f.World);
        v.RemoveMechanic(VehicleMechanicType.Bomb);
        Assert.Equal(["Unlocked"], sounds.Take());
        Assert.False(bomb[Slot.Tension].IsActive);
        Assert.True(bomb[Slot.Removed].IsActive);
        Assert.Equal(1f, Pulse(bomb), 3);
        // 33 frames are 0.55 s, short of the 0.65 s spin, so the bomb still shows; 12 more bring
        // it to 0.75 s, past the end.
        Wait(0.55f);
        Assert.True(bomb._bombObject!.ActiveSelf);
        Wait(0.2f);
        Assert.False(bomb._bombObject.ActiveSelf);
    }

    [Fact]
    public void A_vehicle_without_the_bomb_shows_none_and_waits_for_no_level_start()
    {
        var (_, bomb) = Build(0);
        Assert.False(bomb._bombObject!.ActiveSelf);
        // A component still listening for the level start would switch its bomb on here.
        EventManager.RaiseOnLevelStarted();
        Assert.False(bomb._bombObject.ActiveSelf);
        Assert.False(bomb[Slot.Idle].IsActive);
    }

    [Fact]
    public void A_bomb_vehicle_initialised_while_the_level_runs_is_armed_at_once_and_once()
    {
        var (v, bomb) = Build(4);
        // The level already runs after Build, so this second initialisation cannot wait for the
        // start event and must arm the bomb itself.
        bomb.OnInitializedHandler();
        Assert.True(bomb._bombObject!.ActiveSelf);
        Assert.True(bomb[Slot.Idle].IsActive);
        // Pooling has to undo the subscription. Had the two initialisations subscribed twice, one
        // would be left and the event below would show the bomb again.
        bomb.OnEntityPooledHandler();
        // One subscription only: a level start after pooling arms nothing.
        bomb._bombObject.SetActive(false);
        EventManager.RaiseOnLevelStarted();
        Assert.False(bomb._bombObject.ActiveSelf);
        // The vehicle still has the mechanic, so the bomb stayed off for want of a subscription,
        // not for want of a bomb.
        Assert.True(v.HasMechanic(VehicleMechanicType.Bomb));
    }

    [Fact]
    public void The_bomb_is_armed_only_when_the_level_starts()
    {
        var (_, bomb) = Build(4, start: false);
        Assert.False(bomb._bombObject!.ActiveSelf);
        // Starting the level is the only step between the two checks, so it alone arms the bomb
        // and writes the count.
        LevelManager.StartLevel(_f.Level!);
        Assert.True(bomb._bombObject.ActiveSelf);
        Assert.Equal("4", bomb._bombCounterText!.Text);
    }

    [Fact]
    public void The_bomb_is_re_placed_each_frame_only_while_the_vehicle_turns()
    {
        var (v, bomb) = Build(4, extra: VehicleMechanicType.Rotate);
        var camera = bomb.Camera!;
        var reference = bomb._positionReference!;
        var placed = bomb._bombObject!.Transform.Position;
        // The expected place is the reference point moved LiftTowardsCamera along the unit vector
        // to the camera.
        var d = Vector3.Normalize(camera.Transform.Position - reference.Position);
        Assert.True(Vector3.Distance(reference.Position + VehicleBombRendererComponent.LiftTowardsCamera * d, placed) < 1e-3f, $"{placed} {reference.Position} {d}");

        // While the vehicle does not turn, the bomb is merely carried along and shifts by the same
        // vector. A new placement would use the changed direction to the camera instead.
        v.Transform.Position += new Vector3(1f, 0f, 0f);
        Wait(0.05f);
        Assert.True(Vector3.Distance(placed + new Vector3(1f, 0f, 0f), bomb._bombObject.Transform.Position) < 1e-3f);

        // The flag is set by hand, with no real turn, so the three frames test only the placement.
        v.RotateBehaviour.IsRotating = true;
        Wait(0.05f);
        // The direction is worked out again because the reference point moved with the vehicle.
        d = Vector3.Normalize(camera.Transform.Position - reference.Position);
        Assert.True(Vector3.Distance(reference.Position + VehicleBombRendererComponent.LiftTowardsCamera * d, bomb._bombObject.Transform.Position) < 1e-3f);
        v.RotateBehaviour.IsRotating = false;
    }
}
