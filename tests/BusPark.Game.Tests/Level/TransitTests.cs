/*
 * Runs boards with transporters, vehicles that start with riders of other colours, and checks how
 * those riders reach vehicles of their own colour. Transit describes such a vehicle, Start builds
 * the level and lets it settle, and _f.Park puts vehicles into slots without a tap. Tests then
 * step frames until riders have moved, or call the seat repair or the filling directly. AllCorrect
 * is the shared test for a settled vehicle.
 */
using System.Numerics;
using BusPark.Game.Entities;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using static BusPark.Game.Tests.Level.LevelFlowFixture;

namespace BusPark.Game.Tests.Level;

/// <summary>Transporters: their own passengers, and how wrongly seated ones cross to vehicles of their colour.</summary>
[Collection("Statics")]
public sealed class TransitTests : IDisposable
{
    /// <summary>
    /// N marks a seat that stays empty when a transporter is described.
    /// </summary>
    const ColorType R = ColorType.Red, G = ColorType.Green, B = ColorType.Blue, Y = ColorType.Yellow, N = ColorType.None;
    readonly LevelFlowFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The position of a colour in riders is its seat number, so R, N, B seats red in 0 and blue in
    /// 2.
    /// </summary>
    static VehicleData Transit(string id, ColorType color, float x, float z, params ColorType[] riders) =>
        Car(id, color, x, z) with { IsTransporter = true, PassengerColors = riders };

    LevelController Start(List<VehicleData> vehicles, List<PassengerData> passengers)
    {
        var level = _f.BuildAndStart(vehicles, passengers, slots: 4);
        _f.Host.StepFor(0.6f);
        return level;
    }

    /// <summary>
    /// Empty seats count as correct, so an empty vehicle passes; tests that need full vehicles
    /// check that separately.
    /// </summary>
    static bool AllCorrect(VehicleEntityController v)
    {
        foreach (var seat in v.Seats)
            if (seat.Passenger is { } p && p.ColorType != v.ColorType) return false;
        return true;
    }

    [Fact]
    public void A_transporter_seats_colour_i_in_seat_i_on_the_game_area_layer_with_its_roof_open()
    {
        Start([Transit("V_1", G, 0f, -2f, R, N, B, R)], Passengers(G, G, G, G));
        var v = _f.Vehicle("V_1");
        var riders = v.TransporterBehaviour.SpawnedPassengers;

        // Four colours give three riders, because N spawns nobody. The rider list has no gap, so
        // rider 1 sits in seat 2.
        Assert.Equal(3, riders.Count);
        Assert.Equal([R, B, R], riders.Select(p => p.ColorType));
        Assert.Same(v.GetSeat(0), riders[0].OccupiedSeat);
        Assert.Null(v.GetSeat(1).Passenger);
        Assert.Same(v.GetSeat(2), riders[1].OccupiedSeat);
        Assert.Same(v.GetSeat(3), riders[2].OccupiedSeat);
        Assert.All(riders, p =>
        {
            Assert.Equal(PassengerStatus.SeatedInVehicle, p.Status);
            Assert.Equal(GameLayers.Get(GameLayers.PassengerGameArea), p.Node.Layer);
            // Spawned riders get a GUID as ID and belong to no queue, which -1 records.
            Assert.True(Guid.TryParse(p.EntityID, out _));
            Assert.Equal(-1, p.InitialQueueID);
        });
        Assert.Equal(Vector3.Zero, v._roofTransform!.LocalScale);
    }

    [Fact]
    public void Wrong_riders_cross_to_a_parked_vehicle_of_their_colour_a_tenth_apart_and_hold_the_queue_meanwhile()
    {
        var level = Start([Transit("V_1", G, -3f, -2f, R, R), Car("V_2", R, 3f, -2f)], Passengers(G, G));
        var transporter = _f.Vehicle("V_1");
        var red = _f.Vehicle("V_2");
        // Copied before parking, so the riders can still be followed if the transporter's own list
        // changes.
        var riders = transporter.TransporterBehaviour.SpawnedPassengers.ToList();
        _f.Park(transporter);
        _f.Park(red);

        var seatedAt = new float?[2];
        bool held = false;
        // At most 300 frames, ending as soon as the second rider has arrived.
        for (int frame = 0; frame < 300 && seatedAt[1] == null; frame++)
        {
            _f.Host.Step();
            // The block lasts only while riders cross, so it is sampled in each frame and any
            // sighting is kept.
            held |= StaticCaches.QueueBlocked;
            for (int i = 0; i < 2; i++)
                if (seatedAt[i] == null && riders[i].Status == PassengerStatus.SeatedInVehicle && riders[i].OccupiedSeat?.Owner == red)
                    seatedAt[i] = _f.World.Time.Time;
        }
        Assert.NotNull(seatedAt[1]);
        // The riders arrive 0.1 seconds apart; the margin of 0.02 is a little more than one frame.
        Assert.InRange(seatedAt[1]!.Value - seatedAt[0]!.Value, 0.1f - 0.02f, 0.1f + 0.02f);
        Assert.True(held);
        // The block may outlast the last arrival by a frame, so one more is run before it is
        // checked.
        _f.Host.Step();
        Assert.False(StaticCaches.QueueBlocked);
        Assert.True(AllCorrect(transporter));
        Assert.Equal(2, red.PassengerCount);
    }

    [Fact]
    public void Two_full_crossed_transporters_swap_their_wrong_riders()
    {
        // Both transporters are full, so no rider can move into a free seat and the blue and the
        // red must trade places. The green car matches the waiting greens, who fit neither
        // transporter.
        Start([Transit("V_1", R, -3f, -2f, R, R, R, B), Transit("V_2", B, 3f, -2f, B, B, B, R), Car("V_3", G, 0f, -8f)],
            Passengers(G, G, G, G));
        var v1 = _f.Vehicle("V_1");
        var v2 = _f.Vehicle("V_2");
        _f.Park(v1);
        _f.Park(v2);

        _f.Host.StepUntil(() => AllCorrect(v1) && AllCorrect(v2) && v1.IsAllPassengersSeated && v2.IsAllPassengersSeated, 600, "the swap");
        Assert.Equal(4, v1.PassengerCount);
        Assert.Equal(4, v2.PassengerCount);
    }

    [Fact]
    public void A_swap_chain_across_three_transporters_settles_in_one_pass_of_the_frame()
    {
        // The wrong riders form a ring: V_1 holds a green, V_2 a blue and V_3 a red. No two
        // vehicles can put each other right with one swap, so the repair has to go round again.
        var level = Start(
            [Transit("V_1", R, -6f, -2f, R, R, R, G), Transit("V_2", G, 0f, -2f, G, G, G, B), Transit("V_3", B, 6f, -2f, B, B, B, R),
             Car("V_4", Y, 0f, -8f)],
            Passengers(Y, Y, Y, Y));
        var vehicles = new[] { _f.Vehicle("V_1"), _f.Vehicle("V_2"), _f.Vehicle("V_3") };
        foreach (var v in vehicles) _f.Park(v);

        // Called directly with no frame between, so the whole ring must be solved within this
        // call. It returns the number of passes made.
        int passes = level.FixIncorrectSeats();

        Assert.All(vehicles, v => Assert.True(AllCorrect(v), v.EntityID + " still holds a wrong rider"));
        Assert.InRange(passes, 2, 9);
        // A settled board still costs one pass, the one that finds nothing to move.
        Assert.Equal(1, level.FixIncorrectSeats());
    }

    [Fact]
    public void An_unloading_transporter_leaves_only_empty_and_once_its_riders_are_seated()
    {
        // No yellow passenger exists, so the transporter can only empty. Its two reds and the two
        // queued reds fill V_2 exactly.
        Start([Transit("V_1", Y, -3f, -2f, R, R) with { IsUnload = true }, Car("V_2", R, 3f, -2f)], Passengers(R, R));
        var transporter = _f.Vehicle("V_1");
        var riders = transporter.TransporterBehaviour.SpawnedPassengers.ToList();
        Assert.Equal(ColorMode.Gray, transporter.ColorMode);
        _f.Park(transporter);
        _f.Park(_f.Vehicle("V_2"));

        bool checkedAtExit = false;
        for (int frame = 0; frame < 600 && !checkedAtExit; frame++)
        {
            _f.Host.Step();
            // The checks run in the first frame in which the transporter is seen leaving, when it
            // must be empty and its riders already seated.
            if (transporter.Status != VehicleStatus.MovingToExitPosition) continue;
            Assert.Equal(0, transporter.PassengerCount);
            Assert.All(riders, p => Assert.Equal(PassengerStatus.SeatedInVehicle, p.Status));
            checkedAtExit = true;
        }
        // Without this, a transporter that never left would pass, as the loop would end with
        // nothing checked.
        Assert.True(checkedAtExit);
    }

    [Fact]
    public void Filling_pulls_riders_out_of_a_transporter_still_on_the_board()
    {
        // The transporter is not parked, so its reds can get out only because the red car pulls
        // them.
        Start([Transit("V_1", G, -3f, -2f, R, R, G), Car("V_2", R, 3f, -2f)], Passengers(G));
        var transporter = _f.Vehicle("V_1");
        var red = _f.Vehicle("V_2");
        var reds = transporter.TransporterBehaviour.SpawnedPassengers.Where(p => p.ColorType == R).ToList();
        _f.Park(red);

        Assert.True(red.TryFillVehicle(64f, out _, true));

        Assert.All(reds, p => Assert.Same(red, p.OccupiedSeat?.Owner));
        // The green rider has the transporter's own colour and stays, and the transporter keeps
        // its place on the board.
        Assert.Equal(1, transporter.PassengerCount);
        Assert.Equal(VehicleStatus.WaitingInDefaultPosition, transporter.Status);
    }
}
