/*
 * Exercises the overload bus roof, whose weight breathes between 0 and 50 while the bus waits,
 * settles to 0 once it heads for a slot, and swells towards 100 / capacity for each arrived
 * passenger. Build starts a level of overload buses and hands back the first with its renderer;
 * the tests then change statuses or report arrivals by hand and step the host frame by frame.
 * Weights are read between steps, so the expected numbers depend on the 1/60 s step.
 */
using System.Numerics;
using BusPark.Engine;
using BusPark.Game.Board;
using BusPark.Game.Entities;
using BusPark.Game.Level;
using BusPark.Game.Tests.Level;

namespace BusPark.Game.Tests.Board;

/// <summary>The inflatable roof, capacity frame and rate label of the shipped overload bus template.</summary>
[Collection("Statics")]
public sealed class OverloadRendererTests : IDisposable
{
    readonly LevelFlowFixture _f = new();

    public void Dispose() => _f.Dispose();

    void Wait(float seconds)
    {
        for (int i = 0, n = (int)MathF.Round(seconds * 60f); i < n; i++) _f.Host.Step(1f / 60f);
    }

    static VehicleData Overload(string id, float x, int capacity) =>
        new(id, VehicleType.OverloadBus, ColorType.Red, capacity, null, null, new Vector3(x, 0f, 0f), Quaternion.Identity);

    (VehicleEntityController Bus, OverloadRendererComponent Roof) Build(int capacity, int buses = 1)
    {
        var vehicles = new List<VehicleData>();
        for (int i = 0; i < buses; i++) vehicles.Add(Overload("V_" + (i + 1), i * 5f, capacity));
        // Seats and queue match: 12 seats on each of two buses take 24 red passengers.
        _f.BuildAndStart(vehicles, LevelFlowFixture.Passengers(Enumerable.Repeat(ColorType.Red, capacity * buses).ToArray()));
        var bus = _f.Vehicle("V_1");
        return (bus, Roof(bus));
    }

    static OverloadRendererComponent Roof(VehicleEntityController bus) =>
        bus.GetComponentInChildren<OverloadRendererComponent>(includeInactive: true)!;

    [Fact]
    public void Two_buses_start_from_independent_weights_and_25_is_not_rising()
    {
        var (bus, roof) = Build(12, buses: 2);
        var other = Roof(_f.Vehicle("V_2"));
        Assert.InRange(roof.Weight, 0f, 50f);
        Assert.InRange(other.Weight, 0f, 50f);
        Assert.NotEqual(roof.Weight, other.Weight);
        Assert.Equal("12", roof._capacityText!.Text);
        Assert.True(roof.CapacityFrameObject!.ActiveSelf);
        Assert.False(roof._passengerRateText!.Node.ActiveSelf);
        // The frame reads the same way whichever way the bus faces.
        Assert.Equal(180f, roof.CapacityFrameObject.Transform.EulerAngles.Y, 2);

        // The start weight picks the direction: 25 sinks and 26 rises, so the boundary value
        // itself belongs to the sinking side.
        roof.CreateIdleTween(25f);
        Assert.False(roof.IsRising);
        Wait(0.1f);
        Assert.True(roof.Weight < 25f);
        roof.CreateIdleTween(26f);
        Assert.True(roof.IsRising);
        Wait(0.1f);
        Assert.True(roof.Weight > 26f);
        // Up to 50, then breathing down again.
        Wait(1.5f);
        Assert.InRange(roof.Weight, 0f, 50f);
        Assert.NotNull(bus);
    }

    [Fact]
    public void Heading_to_a_slot_settles_once_and_the_slot_swaps_the_frame_for_the_label()
    {
        var (bus, roof) = Build(15);
        roof.CreateIdleTween(40f);
        bus.Status = VehicleStatus.MovingToParkArea;
        Assert.True(roof.IsSettling);
        // Kept so that the repeated status report below can be shown to leave this tween in place
        // instead of starting the settling over.
        var settle = roof._stopIdleTween;
        Wait(0.1f);
        float mid = roof.Weight;
        // After 6 frames the fall from 40 must be under way but not finished.
        Assert.InRange(mid, 1f, 39f);
        roof.OnStatusChangedHandler(VehicleStatus.MovingToParkArea, VehicleStatus.MovingToParkArea);
        Assert.Equal(settle, roof._stopIdleTween);
        Wait(0.6f);
        Assert.Equal(0f, roof.Weight, 3);

        bus.Status = VehicleStatus.WaitingOnParkArea;
        Assert.False(roof.CapacityFrameObject!.ActiveSelf);
        Assert.True(roof._passengerRateText!.Node.ActiveSelf);
        Assert.Equal("0/15", roof._passengerRateText.Text);
    }

    [Fact]
    public void Each_passenger_swells_the_roof_from_its_current_weight_and_the_label_counts_the_seated()
    {
        var (bus, roof) = Build(15);
        roof.CreateIdleTween(40f);
        var first = _f.Level!.GetEntity<PassengerEntityController>("P_1");
        Assert.True(bus.TryAddPassenger(first, out _, true, true));
        var rate = roof._passengerRateText!;
        float rateY = rate.Transform.Position.Y;
        float capacityY = roof._capacityText!.Transform.Position.Y;
        bus.OnPassengerArrive(first, false);
        // 150 a second, straight towards 100/15.
        Wait(0.1f);
        // At 150 a second, 0.1 s takes 15 off the 40 and leaves 25, still above the target of 100
        // / 15, about 6.67.
        Assert.Equal(40f - 15f, roof.Weight, 0);
        Assert.Equal(capacityY, roof._capacityText.Transform.Position.Y);
        Assert.True(rate.Transform.Position.Y > rateY);
        Wait(0.2f);
        // The 33.3 from 40 down to 6.67 takes about 0.22 s, so the swell has ended after 0.3 s in
        // all.
        Assert.Equal(100f / 15f, roof.Weight, 2);
        Assert.Equal("0/15", rate.Text);
        // Arrival alone leaves the label at 0/15. The status is set before the call because the
        // label counts seated passengers.
        first.Status = PassengerStatus.SeatedInVehicle;
        bus.OnPassengerSit(first);
        Assert.Equal("1/15", rate.Text);

        // Arrivals faster than the swell restart from where the roof is.
        var second = _f.Level.GetEntity<PassengerEntityController>("P_2");
        var third = _f.Level.GetEntity<PassengerEntityController>("P_3");
        Assert.True(bus.TryAddPassenger(second, out _, true, true));
        bus.OnPassengerArrive(second, false);
        _f.Host.Step(1f / 60f);
        float between = roof.Weight;
        // One frame adds 150 / 60 = 2.5: from 6.67 to about 9.17, with 13.33 as the target.
        Assert.InRange(between, 100f / 15f + 1f, 200f / 15f - 0.5f);
        Assert.True(bus.TryAddPassenger(third, out _, true, true));
        bus.OnPassengerArrive(third, false);
        _f.Host.Step(1f / 60f);
        // The third arrival raises the target to 20, yet the weight may gain one frame's 2.5 at
        // most, so a jump to the old or new target would fail.
        Assert.InRange(roof.Weight, between, between + 150f / 60f + 0.01f);
        Wait(0.3f);
        Assert.Equal(300f / 15f, roof.Weight, 2);

        // Pooling stops it all.
        roof.OnEntityPooledHandler();
        Assert.False(roof._inflateTween.IsActive);
    }
}
