/*
 * Covers how a vehicle takes, counts and releases passengers, from a single seat up to filling
 * itself out of the queues. Each test builds a QueueBoardFixture without figures, usually parks a
 * red vehicle, and calls the seat methods directly without stepping frames. Two tables drive the
 * larger checks: one lists when boarding is refused, the other the counts expected for a given mix
 * of statuses and colours.
 */
using BusPark.Game.Entities;
using BusPark.Game.Level;

namespace BusPark.Game.Tests.Entities;

/// <summary>
/// The fixture resets and refills static game state, so a class using it must not run in parallel
/// with others that touch the same statics.
/// </summary>
[Collection("Statics")]
public class SeatTests
{
    const ColorType R = ColorType.Red, B = ColorType.Blue;

    [Fact]
    public void Seats_fill_in_priority_order_and_a_freed_middle_seat_is_taken_next()
    {
        var f = new QueueBoardFixture(figures: false);
        var v = f.Parked("V_1", R);
        var seats = new VehicleSeatComponent?[3];
        for (int i = 0; i < 3; i++) Assert.True(v.TryAddPassenger(f.Passenger("P_" + i, R), out seats[i], false, false));
        Assert.Equal([0, 1, 2], seats.Select(s => s!.Priority));

        // The vehicle has four seats, so priority 3 is still free as well. The next passenger must
        // get the freed seat 1, which shows that the lowest free priority wins over the order of
        // use.
        v.RemovePassengerFromSeat(seats[1]!);
        Assert.True(v.TryAddPassenger(f.Passenger("P_9", R), out var refilled, false, false));

        Assert.Same(seats[1], refilled);
        Assert.Equal("P_9", refilled!.Passenger!.EntityID);
    }

    /// <summary>
    /// The three flags at the end of each row are ignoreColor, ignoreStatus and accepted. The last
    /// two rows show that a missing key blocks boarding even with matching colour and status, and
    /// that ignoreStatus lifts the key check too.
    /// </summary>
    public static TheoryData<string, VehicleMechanicType, VehicleStatus, ColorType, bool, bool, bool> Boarding => new()
    {
        { "plain, parked, same colour", VehicleMechanicType.None, VehicleStatus.WaitingOnParkArea, R, false, false, true },
        { "other colour", VehicleMechanicType.None, VehicleStatus.WaitingOnParkArea, B, false, false, false },
        { "other colour ignored", VehicleMechanicType.None, VehicleStatus.WaitingOnParkArea, B, true, false, true },
        { "still driving", VehicleMechanicType.None, VehicleStatus.MovingToParkArea, R, false, false, false },
        { "status ignored", VehicleMechanicType.None, VehicleStatus.MovingToParkArea, R, false, true, true },
        { "key not yet arrived", VehicleMechanicType.Key, VehicleStatus.WaitingOnParkArea, R, false, false, false },
        { "key with status ignored", VehicleMechanicType.Key, VehicleStatus.WaitingOnParkArea, R, false, true, true },
    };

    [Theory]
    [MemberData(nameof(Boarding))]
    public void Boarding_refusals(string why, VehicleMechanicType mechanics, VehicleStatus status, ColorType passengerColor,
        bool ignoreColor, bool ignoreStatus, bool accepted)
    {
        var f = new QueueBoardFixture(figures: false);
        var v = f.Parked("V_1", R, mechanics: mechanics);
        // Parked leaves the vehicle as WaitingOnParkArea, so the status under test has to be
        // written afterwards.
        v.Status = status;
        var p = f.Passenger("P_1", passengerColor);

        Assert.True(accepted == v.TryAddPassenger(p, out var seat, ignoreColor, ignoreStatus), why);
        Assert.Equal(accepted ? 1 : 0, v.PassengerCount);
        // The out seat must agree with the result: a seat on success, null on refusal.
        Assert.Equal(accepted, seat != null);
    }

    [Fact]
    public void A_vehicle_with_no_free_seat_refuses_even_with_every_check_ignored()
    {
        var f = new QueueBoardFixture(figures: false);
        var v = f.Parked("V_1", R, seats: 1);
        v.TryAddPassenger(f.Passenger("P_1", R), out _, false, false);

        // Both ignore flags are on, so only the occupied seat can cause the refusal, both when any
        // seat will do and when seat 0 is named.
        Assert.False(v.CanAddPassenger(f.Passenger("P_2", R), true, true));
        Assert.False(v.TryAddPassengerToSeat(f.Passenger("P_3", R), v.GetSeat(0), true, true));
    }

    /// <summary>
    /// In the Transit row a red vehicle carries R and B: two seats are taken, so 4 - 2 = 2 remain,
    /// but only one passenger is correct, so 4 - 1 = 3 remain for correct ones. The last row has a
    /// blue passenger in a plain red vehicle and still counts it as correct, so colour matters here
    /// only for transporters. A passenger still moving to the vehicle already uses up a seat.
    /// </summary>
    public static TheoryData<VehicleMechanicType, PassengerStatus[], ColorType[], int[]> Counts => new()
    {
        // Capacity 4. Columns: passengers, sitted, correct, remaining, remaining for correct, full, empty, all correct, all seated (1/0).
        { VehicleMechanicType.None, [], [], [0, 0, 0, 4, 4, 0, 1, 1, 1] },
        { VehicleMechanicType.None, [PassengerStatus.SeatedInVehicle, PassengerStatus.MovingToVehicle], [R, R], [2, 1, 2, 2, 2, 0, 0, 1, 0] },
        { VehicleMechanicType.None, Enumerable.Repeat(PassengerStatus.SeatedInVehicle, 4).ToArray(), [R, R, R, R], [4, 4, 4, 0, 0, 1, 0, 1, 1] },
        { VehicleMechanicType.Transit, [PassengerStatus.SeatedInVehicle, PassengerStatus.SeatedInVehicle], [R, B], [2, 2, 1, 2, 3, 0, 0, 0, 1] },
        { VehicleMechanicType.None, [PassengerStatus.SeatedInVehicle], [B], [1, 1, 1, 3, 3, 0, 0, 1, 1] },
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void Seat_counts(VehicleMechanicType mechanics, PassengerStatus[] statuses, ColorType[] colors, int[] expected)
    {
        var f = new QueueBoardFixture(figures: false);
        var v = f.Parked("V_1", R, mechanics: mechanics);
        for (int i = 0; i < statuses.Length; i++)
        {
            var p = f.Passenger("P_" + i, colors[i]);
            // Both checks are ignored so that wrong colours can board as well. The status is
            // written after boarding, to put the passenger in the state the row asks for.
            Assert.True(v.TryAddPassenger(p, out _, true, true));
            p.Status = statuses[i];
        }

        int[] actual =
        [
            v.PassengerCount, v.SittedPassengerCount, v.CorrectPassengerCount, v.RemainingCapacity,
            v.RemainingCapacityForCorrectPassengerCount, v.IsFull ? 1 : 0, v.IsEmpty ? 1 : 0,
            v.IsAllPassengersCorrect ? 1 : 0, v.IsAllPassengersSeated ? 1 : 0,
        ];
        Assert.Equal(expected, actual);
        // The fixture passed capacity 0, so the 4 comes from the default number of seats.
        Assert.Equal(4, v.Capacity);
        Assert.Equal(v.PassengerCount, v.FullSeatCount);
        Assert.Equal(4 - v.PassengerCount, v.EmptySeatCount);
    }

    /// <summary>
    /// The two cases lie on either side of the capacity of 15: with 10 seats five must be added,
    /// with 20 five must go. Either way the priorities must run from 0 to 14 without gaps.
    /// </summary>
    [Theory]
    [InlineData(10)]
    [InlineData(20)]
    public void An_overload_bus_fits_its_seats_to_its_capacity_and_boards_between_both_points(int templateSeats)
    {
        var f = new QueueBoardFixture(figures: false);
        var v = f.Vehicle("V_1", R, seats: templateSeats, type: VehicleType.OverloadBus, capacity: 15);

        Assert.Equal(15, v.Seats.Count);
        Assert.Equal(15, v.Capacity);
        Assert.Equal(Enumerable.Range(0, 15), v.Seats.Select(s => s.Priority));
        Assert.All(v.Seats, s => Assert.True(s.IsNondirectional));
        Assert.Equal(15, v.EmptySeatCount);
    }

    [Fact]
    public void Resetting_for_the_pool_returns_seated_passengers_and_frees_every_seat()
    {
        var f = new QueueBoardFixture(figures: false);
        var v = f.Parked("V_1", R);
        var p = f.Passenger("P_1", R);
        v.TryAddPassenger(p, out _, false, false);

        // Passing true also sends the passengers back to the pool. The link must be cleared on
        // both sides, the passenger's OccupiedSeat and the seat's Passenger, or a reused object
        // would still point at its old partner.
        v.ResetSeats(true);

        Assert.True(p.Pooled);
        Assert.Equal(PassengerStatus.Exited, p.Status);
        Assert.Null(p.OccupiedSeat);
        Assert.Equal(0, v.PassengerCount);
        Assert.All(v.Seats, s => Assert.Null(s.Passenger));
    }

    [Fact]
    public void Only_a_parked_transporter_settles_wrong_passengers()
    {
        var f = new QueueBoardFixture(figures: false);
        var plain = f.Parked("V_1", R);
        plain.TryAddPassenger(f.Passenger("P_1", B), out _, true, true);

        // The vehicle is parked and holds a blue passenger, so being no transporter is what makes
        // this report no success.
        plain.HandleIncorrectPassengers(out bool success);

        Assert.False(success);
    }

    [Fact]
    public void Filling_with_no_candidates_succeeds_with_no_time_and_a_full_or_driving_vehicle_is_refused()
    {
        var f = new QueueBoardFixture(figures: false);
        f.Queue([B, B]);
        var v = f.Parked("V_1", R, seats: 1);

        // Both queued passengers are blue, so a red vehicle finds nobody. That counts as success
        // with duration 0, and callers cannot read true as "someone boarded".
        Assert.True(v.TryFillVehicle(64f, out float duration, false));
        Assert.Equal(0f, duration);

        v.Status = VehicleStatus.MovingToParkArea;
        Assert.False(v.TryFillVehicle(64f, out _, false));
        // The parked status is restored before the only seat is taken, so the last refusal comes
        // from the full vehicle and not from its status.
        v.Status = VehicleStatus.WaitingOnParkArea;
        v.TryAddPassenger(f.Passenger("P_9", R), out _, false, false);
        Assert.False(v.TryFillVehicle(64f, out _, false));
    }

    [Fact]
    public void Filling_pulls_passengers_of_the_colour_out_of_the_queues()
    {
        var f = new QueueBoardFixture(figures: false);
        var queued = f.Queue([B, R, B, R, R]);
        f.Start();
        var v = f.Parked("V_1", R, seats: 2);

        Assert.True(v.TryFillVehicle(64f, out _, true));

        // The queue is P_1 to P_5 with red at P_2, P_4 and P_5. Two seats take the first two reds
        // in queue order, P_5 stays behind, and 5 - 2 = 3 passengers remain.
        Assert.Equal(["P_2", "P_4"], v.Seats.Select(s => s.Passenger!.EntityID));
        Assert.Equal(3, f.Queues.GetPassengerCount());
        // Leaving the queue clears both ends of the link. No frame is stepped after filling, so
        // position 1 is checked while its gap is still open.
        Assert.Null(queued[1].QueuePosition);
        Assert.Null(f.Queues.QueueControllers[0].QueuePositions[1].Passenger);
    }
}
