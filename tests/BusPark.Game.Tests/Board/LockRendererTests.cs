/*
 * Checks the stopwatch that shows how many counts a counter-locked vehicle still needs. Build
 * makes a two-car board and returns V_1 with its lock renderer; tests then lower the counter
 * through CounterBehaviour, whose change event the renderer listens to, or call the renderer's
 * handlers directly. The text and the sounds change within the call, while the pin press and the
 * closing animation need frames to be stepped. Initialising subscribes the renderer to the event
 * and pooling unsubscribes it.
 */
using System.Numerics;
using BusPark.Engine;
using BusPark.Game.Board;
using BusPark.Game.Entities;
using BusPark.Game.Level;
using BusPark.Game.Tests.Level;

namespace BusPark.Game.Tests.Board;

/// <summary>The stopwatch of a counter-locked vehicle of the shipped templates.</summary>
[Collection("Statics")]
public sealed class LockRendererTests : IDisposable
{
    readonly LevelFlowFixture _f = new();

    public void Dispose() => _f.Dispose();

    // In frames of 1/60 s: one long step would be cut to the engine's largest frame.
    void Wait(float seconds)
    {
        for (int i = 0, n = (int)MathF.Round(seconds * 60f); i < n; i++) _f.Host.Step(1f / 60f);
    }

    (VehicleEntityController Vehicle, VehicleLockRendererComponent Lock) Build(int lockCount)
    {
        var owner = LevelFlowFixture.Car("V_1", ColorType.Red, 0f, 0f);
        if (lockCount > 0)
        {
            owner.SetMechanics(VehicleMechanicType.Counter);
            owner.LockCount = lockCount;
        }
        List<VehicleData> vehicles = [owner, LevelFlowFixture.Car("V_2", ColorType.Red, 4f, 0f)];
        // Two red cars with four passengers each.
        var passengers = LevelFlowFixture.Passengers(Enumerable.Repeat(ColorType.Red, 8).ToArray());
        // A plain vehicle has a stopwatch only when it comes back from the pool with the one it had on an earlier board.
        if (lockCount > 0) _f.Build(vehicles, passengers);
        else _f.BuildWorn(vehicles, passengers);
        var v = _f.Vehicle("V_1");
        // Inactive nodes are searched too, since a plain vehicle's lock parts may be switched off.
        return (v, v.GetComponentInChildren<VehicleLockRendererComponent>(includeInactive: true)!);
    }

    /// <summary>
    /// A dot product near 1 or -1 means the same rotation, as q and -q turn alike; 0.9999 leaves
    /// room for about 1.6 degrees.
    /// </summary>
    static bool Flat(Quaternion rotation) => MathF.Abs(Quaternion.Dot(rotation, MathX.Euler(90f, 0f, 0f))) > 0.9999f;

    [Fact]
    public void A_plain_vehicle_shows_no_stopwatch()
    {
        var (_, lockRenderer) = Build(0);
        Assert.False(lockRenderer._cronometerObject!.ActiveSelf);
        Assert.False(lockRenderer._chainObject!.ActiveSelf);
    }

    [Fact]
    public void Each_count_down_shows_the_new_count_presses_the_pin_and_a_rise_changes_nothing()
    {
        var (v, lockRenderer) = Build(3);
        var sounds = new SoundLog(_f.World);
        var text = lockRenderer._cronometerText!;
        Assert.True(lockRenderer._cronometerObject!.ActiveSelf);
        Assert.Equal("3", text.Text);
        Wait(0.05f);
        Assert.True(Flat(text.Transform.Rotation));

        var rest = lockRenderer._cronometerPinObjectDefaultTransform.Position;
        v.CounterBehaviour.DecreaseUnlockCounter(1, true);
        Assert.Equal("2", text.Text);
        Assert.Equal(["LockCountDecreased"], sounds.Take());
        // Half a second in, the pin is down by PinPress along its local x axis; after 1.1 s it is
        // back at rest.
        Wait(0.5f);
        var pressed = lockRenderer._cronometerPinObject!.Transform.LocalPosition;
        Assert.InRange(rest.X - pressed.X, VehicleLockRendererComponent.PinPress - 0.02f, VehicleLockRendererComponent.PinPress + 0.02f);
        Wait(0.6f);
        Assert.True(Vector3.Distance(rest, lockRenderer._cronometerPinObject.Transform.LocalPosition) < 1e-3f);

        // The arguments are the old count and the new one: 2 to 4 is a rise and 2 to 2 no change,
        // and both must leave text and sounds alone.
        lockRenderer.OnLockCountChangedHandler(2, 4);
        lockRenderer.OnLockCountChangedHandler(2, 2);
        Assert.Equal("2", text.Text);
        Assert.Empty(sounds.Take());
    }

    [Fact]
    public void At_zero_the_stopwatch_swells_spins_and_vanishes_in_0_65_seconds()
    {
        var (v, lockRenderer) = Build(1);
        var sounds = new SoundLog(_f.World);
        v.CounterBehaviour.DecreaseUnlockCounter(1, true);
        Assert.Equal(["LockCountDecreased", "Unlocked"], sounds.Take());
        // The mechanic is gone at once, while the stopwatch plays on: still active after 0.3 s and
        // inactive after 0.7 s, either side of 0.65.
        Assert.False(v.HasMechanic(VehicleMechanicType.Counter));
        Assert.Equal("0", lockRenderer._cronometerText!.Text);
        Wait(0.3f);
        Assert.True(lockRenderer._cronometerObject!.ActiveSelf);
        Wait(0.4f);
        Assert.False(lockRenderer._cronometerObject.ActiveSelf);
        Assert.False(lockRenderer._chainObject!.ActiveSelf);
    }

    [Fact]
    public void The_count_lies_flat_again_after_a_turn()
    {
        var (v, lockRenderer) = Build(3);
        v.Transform.Rotation = MathX.Euler(0f, 90f, 0f);
        var text = lockRenderer._cronometerText!;
        // The text turns with the vehicle until the handler sets its world rotation back to flat.
        Assert.False(Flat(text.Transform.Rotation));
        lockRenderer.OnRotateOverHandler();
        Assert.True(Flat(text.Transform.Rotation));
    }

    [Fact]
    public void A_second_initialisation_without_pooling_does_not_double_the_count_handlers()
    {
        var (v, lockRenderer) = Build(3);
        lockRenderer.OnInitializedHandler();
        lockRenderer.OnInitializedHandler();
        int punches = 0;
        var text = lockRenderer._cronometerText!;
        // This handler counts how often the event is raised; whether the renderer is subscribed
        // more than once is settled by CountHandlers below.
        v.CounterBehaviour.OnUnlockCounterChanged += (_, _) => punches++;
        v.CounterBehaviour.DecreaseUnlockCounter(1, true);
        Assert.Equal("2", text.Text);
        // The renderer's own handler ran once: its count-change tween is the only one on the stopwatch.
        Assert.Equal(1, punches);
        Assert.Equal(1, CountHandlers(v.CounterBehaviour, lockRenderer));
        lockRenderer.OnEntityPooledHandler();
        Assert.Equal(0, CountHandlers(v.CounterBehaviour, lockRenderer));
    }

    static int CountHandlers(VehicleCounterBehaviour behaviour, object target)
    {
        // A field-like event keeps its delegate in a private field of the same name, so reflection
        // is needed to read the subscribers. A missing field or an event without subscribers gives
        // 0.
        var field = typeof(VehicleCounterBehaviour).GetField(nameof(VehicleCounterBehaviour.OnUnlockCounterChanged),
            System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);
        var handlers = (field?.GetValue(behaviour) as Delegate)?.GetInvocationList() ?? [];
        // Target is the object a handler belongs to, so the test's own lambda is not counted.
        return handlers.Count(h => ReferenceEquals(h.Target, target));
    }
}
