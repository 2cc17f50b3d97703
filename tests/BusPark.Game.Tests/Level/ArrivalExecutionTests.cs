using System.Numerics;
using BusPark.Game.Entities;
using BusPark.Game.Level;
using static BusPark.Game.Tests.Level.LevelFlowFixture;

namespace BusPark.Game.Tests.Level;

/// <summary>What a vehicle does when it reaches its slot: the megaphone call, the dye and the key lock.</summary>
[Collection("Statics")]
public sealed class ArrivalExecutionTests : IDisposable
{
    const ColorType R = ColorType.Red, G = ColorType.Green, B = ColorType.Blue;
    readonly LevelFlowFixture _f = new();

    public void Dispose() => _f.Dispose();

    static VehicleData Transit(string id, ColorType color, float x, float z, params ColorType[] riders) =>
        Car(id, color, x, z) with { IsTransporter = true, PassengerColors = riders };

    static bool SeatedIn(PassengerEntityController p, VehicleEntityController v) => p.OccupiedSeat?.Owner == v;

    [Fact]
    public void A_megaphone_takes_no_more_wrongly_seated_passengers_than_its_free_seats_and_none_from_the_queue()
    {
        var level = _f.BuildAndStart(
            [Transit("V_1", G, -6f, -2f, R, R, R), Car("V_2", R, 3f, -2f) with { IsMegaphone = true }],
            Passengers(R, R, R, R, G, G, G, G), slots: 3);
        _f.Host.StepFor(0.6f);
        var transporter = _f.Vehicle("V_1");
        var megaphone = _f.Vehicle("V_2");
        var riders = transporter.TransporterBehaviour.SpawnedPassengers.ToList();
        Assert.Equal(3, riders.Count);
        var queued = level.QueueManager!.GetVisiblePassengersByQueues()[0];
        for (int i = 0; i < 2; i++) Assert.True(queued[i].TryAssignVehicleImmediately(megaphone, out _, false, false, true, true));
        int queueBefore = level.QueueManager.GetPassengerCount();

        _f.Park(transporter);
        _f.Park(megaphone);
        megaphone.ExecuteMegaphone();

        Assert.False(megaphone.IsMegaphone);
        Assert.Equal(4, megaphone.PassengerCount);
        Assert.Equal(queueBefore, level.QueueManager.GetPassengerCount());
        Assert.True(SeatedIn(riders[0], megaphone) && SeatedIn(riders[1], megaphone));
        Assert.True(SeatedIn(riders[2], transporter));
        Assert.Equal(PassengerStatus.SeatedInVehicle, riders[2].Status);

        // The second is sent 0.1 s after the first.
        var seatedAt = new float?[2];
        for (int frame = 0; frame < 300 && seatedAt[1] == null; frame++)
        {
            _f.Host.Step();
            for (int i = 0; i < 2; i++)
                if (seatedAt[i] == null && riders[i].Status == PassengerStatus.SeatedInVehicle) seatedAt[i] = _f.World.Time.Time;
        }
        Assert.NotNull(seatedAt[1]);
        Assert.InRange(seatedAt[1]!.Value - seatedAt[0]!.Value, 0.1f - 0.02f, 0.1f + 0.02f);
    }

    [Fact]
    public void Without_wrongly_seated_riders_a_megaphone_fills_its_seats_from_the_visible_queues_front_to_back()
    {
        var level = _f.BuildAndStart([Car("V_1", R, 3f, -2f) with { IsMegaphone = true }, Car("V_2", B, -3f, -2f)],
            [new("P_1", B, 0, 0), new("P_2", R, 0, 1), new("P_3", R, 0, 2), new("P_4", B, 0, 3), new("P_5", R, 0, 4),
             new("P_6", R, 0, 5), new("P_7", R, 0, 6), new("P_8", B, 0, 7), new("P_9", B, 0, 8)], slots: 3);
        _f.Host.StepFor(0.6f);
        var megaphone = _f.Vehicle("V_1");
        var reds = level.QueueManager!.GetVisiblePassengersByQueues()[0].Where(p => p.ColorType == R).ToList();

        _f.Park(megaphone);
        megaphone.ExecuteMegaphone();

        Assert.Equal(4, megaphone.PassengerCount);
        Assert.All(reds.Take(4), p => Assert.True(SeatedIn(p, megaphone)));
        Assert.False(SeatedIn(reds[4], megaphone));
        Assert.Equal(PassengerStatus.MovingToVehicle, reds[0].Status);
        Assert.False(megaphone.IsMegaphone);
    }

    [Theory]
    [InlineData(true, ColorType.Blue)]
    [InlineData(false, ColorType.Red)]
    public void The_dye_paints_the_slot_and_only_that_colour_takes_it_first(bool hasColor, ColorType painted)
    {
        var dyed = Car("V_1", R, 0f, -2f) with { IsDye = true, HasDyeColor = hasColor, DyeColor = hasColor ? B : ColorType.None };
        var level = _f.BuildAndStart([dyed, Car("V_2", G, -6f, -2f), Car("V_3", painted, 6f, -2f), Car("V_4", G, 0f, -8f)],
            Passengers(R, R, R, R), slots: 3);
        var manager = level.ParkAreaManager!;
        var v1 = _f.Vehicle("V_1");
        _f.Park(v1);
        var slot = v1.OccupiedParkArea!;
        v1.ExecuteDye();
        Assert.Equal(painted, slot.ColorType);
        Assert.False(v1.IsDye);

        Assert.True(manager.TryRemoveVehicle(v1));
        v1.OccupiedParkArea = null;
        Assert.True(manager.TryAddVehicle(_f.Vehicle("V_2"), out var other));
        Assert.NotSame(slot, other);
        Assert.True(manager.TryAddVehicle(_f.Vehicle("V_3"), out var same));
        Assert.Same(slot, same);
    }

    [Fact]
    public void A_locked_vehicle_parks_shut_and_its_key_vehicles_arrival_opens_it_then_calls_and_dyes()
    {
        var locked = Car("V_1", R, 3f, -2f) with { IsNeedKey = true, KeyID = "V_2", IsMegaphone = true, IsDye = true };
        var level = _f.BuildAndStart([locked, Car("V_2", B, -3f, -2f)], Passengers(R, R, R, R, B, B, B, B), slots: 3);
        _f.Host.StepFor(0.6f);
        var v1 = _f.Vehicle("V_1");
        var v2 = _f.Vehicle("V_2");
        _f.Press(v1);
        _f.Host.StepUntil(() => v1.Status == VehicleStatus.WaitingOnParkArea, 600, "V_1 parking");
        _f.Host.StepFor(1f);

        Assert.True(v1.IsNeedKey && v1.IsMegaphone && v1.IsDye);
        Assert.Equal(Vector3.One, v1._roofTransform!.LocalScale);
        Assert.Equal(0, v1.PassengerCount);
        Assert.Equal(ColorType.None, v1.OccupiedParkArea!.ColorType);

        _f.Press(v2);
        _f.Host.StepUntil(() => !v1.IsNeedKey, 600, "the key's arrival");
        // The roof waits for the key to fly into the padlock.
        var keyRenderer = v1.KeyRendererComponent!;
        Assert.True(keyRenderer.IsOpeningTweenActive);
        Assert.True(v1.IsMegaphone);
        Assert.Equal(0, v1.PassengerCount);
        Assert.Equal(Vector3.One, v1._roofTransform.LocalScale);
        _f.Host.StepUntil(() => !keyRenderer.IsOpeningTweenActive, 600, "the key's flight");
        Assert.False(v1.IsMegaphone);
        Assert.False(v1.IsDye);
        Assert.Equal(R, v1.OccupiedParkArea!.ColorType);
        _f.Host.StepFor(1f);
        Assert.True(v1.PassengerCount > 0);
        Assert.Equal(Vector3.Zero, v1._roofTransform.LocalScale);
    }
}
