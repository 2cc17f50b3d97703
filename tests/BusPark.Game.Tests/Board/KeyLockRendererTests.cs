/*
 * Checks the padlock on a key-locked vehicle and its key, which rides on another vehicle until the
 * lock opens. Build puts vehicles on a board through LevelFlowFixture, where KeyID names the
 * carrier. The carrier's renderer keeps the owners of the keys it holds, while the owner's
 * renderer has the key and padlock objects. Removing the Key mechanic starts the key's flight,
 * during which its node is in the static StaticCaches.MovingKeys set, and an event marks the end.
 */
using System.Numerics;
using BusPark.Engine;
using BusPark.Game.Board;
using BusPark.Game.Entities;
using BusPark.Game.Level;
using BusPark.Game.Tests.Level;

namespace BusPark.Game.Tests.Board;

/// <summary>The padlock and key of key-locked vehicles of the shipped templates.</summary>
[Collection("Statics")]
public sealed class KeyLockRendererTests : IDisposable
{
    readonly LevelFlowFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Rounds to whole frames of 1/60 s: 1.45 s is 87 frames, 0.15 s is 9.
    /// </summary>
    void Wait(float seconds)
    {
        for (int i = 0, n = (int)MathF.Round(seconds * 60f); i < n; i++) _f.Host.Step(1f / 60f);
    }

    static VehicleData Locked(string id, string keyId, float x) =>
        LevelFlowFixture.Car(id, ColorType.Red, x, -2f) with { IsNeedKey = true, KeyID = keyId };

    /// <summary>
    /// Four red passengers per vehicle, so six vehicles bring 24.
    /// </summary>
    void Build(params VehicleData[] vehicles) =>
        _f.BuildAndStart([.. vehicles], LevelFlowFixture.Passengers(Enumerable.Repeat(ColorType.Red, 4 * vehicles.Length).ToArray()));

    /// <summary>
    /// The height is an offset from the carrier, so lifts on different carriers compare directly.
    /// </summary>
    static float Lift(VehicleEntityController keyed)
    {
        var key = keyed.KeyRendererComponent!._keyObject!;
        return key._localPositionOffset.Y;
    }

    [Fact]
    public void Keys_stack_0_7_apart_and_0_7_more_on_a_locked_carrier()
    {
        // V_3 carries two keys, V_5 and V_6 one each; V_5 is the carrier that has a padlock of its
        // own.
        Build(Locked("V_1", "V_3", 0f), Locked("V_2", "V_3", 3f), LevelFlowFixture.Car("V_3", ColorType.Red, -3f, -2f),
            Locked("V_4", "V_5", 6f), Locked("V_5", "V_6", -6f), LevelFlowFixture.Car("V_6", ColorType.Red, 9f, -2f));
        var first = Lift(_f.Vehicle("V_1"));
        var second = Lift(_f.Vehicle("V_2"));
        Assert.Equal(VehicleKeyRendererComponent.KeyStackStep, MathF.Abs(second - first), 3);
        // V_5 carries V_4's key and is locked itself.
        Assert.Equal(first + VehicleKeyRendererComponent.KeyStackStep, Lift(_f.Vehicle("V_4")), 3);
        Assert.Equal(2, _f.Vehicle("V_3").KeyRendererComponent!.KeyOwners.Count);
    }

    [Fact]
    public void Assigning_a_key_twice_changes_nothing_and_an_inactive_carrier_hides_it()
    {
        Build(Locked("V_1", "V_2", 0f), LevelFlowFixture.Car("V_2", ColorType.Red, -3f, -2f));
        var v1 = _f.Vehicle("V_1");
        var carrier = _f.Vehicle("V_2").KeyRendererComponent!;
        var key = v1.KeyRendererComponent!._keyObject!;
        var offset = key._localPositionOffset;
        // The first assignment came with the build. A repeat taken for a new key would lift it one
        // more step or list V_1 twice.
        carrier.AssignKey(v1, key);
        Assert.Equal(offset, key._localPositionOffset);
        Assert.Single(carrier.KeyOwners);

        Wait(0.05f);
        Assert.True(Vector3.Distance(carrier.Transform.TransformPoint(offset), key.Transform.Position) < 1e-3f);
        carrier.Node.SetActive(false);
        // Called by hand, so no frame has to pass; it switches the key's renderer, not its node.
        key.Follow();
        Assert.False(key._renderer!.Enabled);
        carrier.Node.SetActive(true);
        key.Follow();
        Assert.True(key._renderer.Enabled);
    }

    [Fact]
    public void The_unlock_lasts_1_525_seconds_holds_the_moving_keys_and_raises_its_event_once()
    {
        Build(Locked("V_1", "V_2", 0f), LevelFlowFixture.Car("V_2", ColorType.Red, -3f, -2f));
        var v1 = _f.Vehicle("V_1");
        var renderer = v1.KeyRendererComponent!;
        int over = 0;
        renderer.OnUnlockAnimationOver += () => over++;
        var sounds = new SoundLog(_f.World);
        v1.RemoveMechanic(VehicleMechanicType.Key);
        _f.Host.Step(1f / 60f);
        // The pick-up as the key takes off; not the library's key-in-lock clip.
        Assert.Equal(["PickingUpKeys"], sounds.Take());
        Assert.True(renderer.IsOpeningTweenActive);
        Assert.Contains(renderer._keyObject!.Node, StaticCaches.MovingKeys);
        // With the step above this makes 88 frames, 1.467 s, just short of 1.525; nine more reach
        // 1.617.
        Wait(1.45f);
        Assert.True(renderer.IsOpeningTweenActive);
        Assert.Equal(0, over);
        Wait(0.15f);
        Assert.False(renderer.IsOpeningTweenActive);
        Assert.Equal(1, over);
        Assert.Equal(["Unlocked"], sounds.Take());
        Assert.Empty(StaticCaches.MovingKeys);
        Assert.False(renderer._lockObject!.Node.ActiveSelf);
        Assert.False(renderer._keyObject.Node.ActiveSelf);
        Wait(0.5f);
        Assert.Equal(1, over);
    }

    [Fact]
    public void Pooled_mid_flight_the_key_is_back_and_out_of_the_moving_set()
    {
        Build(Locked("V_1", "V_2", 0f), LevelFlowFixture.Car("V_2", ColorType.Red, -3f, -2f));
        var v1 = _f.Vehicle("V_1");
        var renderer = v1.KeyRendererComponent!;
        v1.RemoveMechanic(VehicleMechanicType.Key);
        Wait(0.3f);
        // Called directly at 0.3 s, with the 1.525 s animation still under way. Pooling must end
        // the tween, take the node out of the static set and bring the key back under its
        // renderer, or the next use would start with leftovers.
        renderer.OnEntityPooledHandler();
        Assert.False(renderer.IsOpeningTweenActive);
        Assert.Empty(StaticCaches.MovingKeys);
        Assert.Same(renderer.Node, renderer._keyObject!.Node.Parent);
        Assert.Empty(renderer.KeyOwners);
    }

    [Fact]
    public void A_plain_vehicle_shows_no_padlock_and_the_key_renderer_is_found_once()
    {
        Build(Locked("V_1", "V_2", 0f), LevelFlowFixture.Car("V_2", ColorType.Red, -3f, -2f));
        var v2 = _f.Vehicle("V_2");
        var renderer = v2.KeyRendererComponent!;
        Assert.Same(renderer, v2.KeyRendererComponent);
        // The plain V_2 has a padlock object as well; it is just inactive.
        Assert.False(renderer._lockObject!.Node.ActiveSelf);
        Assert.True(_f.Vehicle("V_1").KeyRendererComponent!._lockObject!.Node.ActiveSelf);
    }
}
