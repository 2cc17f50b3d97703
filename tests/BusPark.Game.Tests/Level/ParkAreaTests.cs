/*
 * Tests how parking slots are handed out, freed, dyed and flashed, and where the row of slots
 * stands. The slot tests build a QueueBoardFixture, fill slots through TryAddVehicle or the
 * fixture's Parked, and then read the slots, the counts or the chosen vehicle. Tests of an arrival
 * or exit set the vehicles up first and raise the EventManager event by hand afterwards, because
 * the alarm and the dye are judged at that moment. The row tests at the end call static position
 * functions and need no board.
 */
using BusPark.Game.Entities;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Tests.Entities;

namespace BusPark.Game.Tests.Level;

/// <summary>
/// IsLastZoneAlarmActive and the EventManager events are static, so the shared collection keeps
/// these tests from running in parallel with others that touch the same state.
/// </summary>
[Collection("Statics")]
public class ParkAreaTests
{
    const ColorType R = ColorType.Red, B = ColorType.Blue;

    [Fact]
    public void A_dyed_slot_takes_only_its_colour_and_undyed_slots_take_the_rest_in_priority_order()
    {
        var f = new QueueBoardFixture(figures: false);
        f.Slots[1].ChangeColorType(R);

        // Red goes to its own slot 1 although the undyed slot 0 comes earlier, which leaves slot 0
        // for the blue vehicle.
        Assert.True(f.Parks.TryAddVehicle(f.Vehicle("V_1", R), out var red));
        Assert.Same(f.Slots[1], red);
        Assert.True(f.Parks.TryAddVehicle(f.Vehicle("V_2", B), out var blue));
        Assert.Same(f.Slots[0], blue);
    }

    [Fact]
    public void With_only_a_red_slot_free_a_blue_vehicle_finds_no_room_and_a_red_one_does()
    {
        var f = new QueueBoardFixture(figures: false);
        f.Slots[1].ChangeColorType(R);
        // The board has three slots: the two blues take the undyed 0 and 2, so the red slot 1 is
        // the only one left.
        f.Parks.TryAddVehicle(f.Vehicle("V_1", B), out _);
        f.Parks.TryAddVehicle(f.Vehicle("V_2", B), out _);
        var blue = f.Vehicle("V_3", B);
        var red = f.Vehicle("V_4", R);

        Assert.False(f.Parks.HasEnoughParkArea(blue));
        Assert.False(f.Parks.TryAddVehicle(blue, out var none));
        Assert.Null(none);
        Assert.True(f.Parks.HasEnoughParkArea(red));
        Assert.True(f.Parks.TryAddVehicle(red, out var slot));
        Assert.Same(f.Slots[1], slot);
        Assert.True(f.Parks.AllParkAreasFull);
    }

    /// <summary>
    /// Slot 0 is red and slot 1 undyed. Two reds fit because the second falls back on the undyed
    /// slot, and blue with red fits one each. Two blues fail because the second finds only the red
    /// slot, and three vehicles are too many for two slots.
    /// </summary>
    [Theory]
    [InlineData(new[] { R, R }, true)]
    [InlineData(new[] { R, R, B }, false)]
    [InlineData(new[] { B, R }, true)]
    [InlineData(new[] { B, B }, false)]
    public void A_list_of_vehicles_fits_only_when_each_finds_its_colour_or_an_undyed_slot(ColorType[] colors, bool fits)
    {
        var f = new QueueBoardFixture(slotCount: 2, figures: false);
        f.Slots[0].ChangeColorType(R);
        var vehicles = colors.Select((c, i) => f.Vehicle("V_" + (i + 1), c)).ToList();

        Assert.Equal(fits, f.Parks.HasEnoughParkArea(vehicles));
    }

    [Fact]
    public void A_vehicle_holds_one_slot_and_frees_it_once()
    {
        var f = new QueueBoardFixture(figures: false);
        var v = f.Parked("V_1", R);

        // Two slots are still free here, so the refusal comes from the vehicle already holding
        // one.
        Assert.False(f.Parks.TryAddVehicle(v, out _));
        Assert.True(f.Parks.TryRemoveVehicle(v));
        Assert.Null(f.Slots[0].CurrentVehicle);
        Assert.Equal(3, f.Parks.EmptyParkAreaCount);
        // The test clears the vehicle's own link to the slot, so the next call meets a vehicle
        // that holds none. That call and the one with null must return false and leave the count
        // at 3.
        v.OccupiedParkArea = null;
        Assert.False(f.Parks.TryRemoveVehicle(v));
        Assert.False(f.Parks.TryRemoveVehicle(null));
        Assert.Equal(3, f.Parks.EmptyParkAreaCount);
    }

    public static TheoryData<int[], int> Fullest => new()
    {
        // Free places for correct passengers per slot (0 = empty slot kept empty), and the chosen slot.
        { new[] { 2, 2 }, 0 },
        { new[] { 3, 1 }, 1 },
        { new[] { 1, 3, 1 }, 0 },
        { new[] { 4, 2, 2 }, 1 },
    };

    /// <summary>
    /// Each vehicle boards 4 - free[i] passengers. For { 1, 3, 1 } that is 3, 1 and 3 riders, so
    /// slots 0 and 2 tie and slot 0 wins; for { 4, 2, 2 } it is 0, 2 and 2, so slot 1 wins.
    /// </summary>
    [Theory]
    [MemberData(nameof(Fullest))]
    public void The_fullest_waiting_vehicle_of_the_colour_is_chosen_and_ties_go_to_the_earlier_slot(int[] free, int expected)
    {
        var f = new QueueBoardFixture(figures: false);
        var vehicles = new List<VehicleEntityController>();
        for (int i = 0; i < free.Length; i++)
        {
            var v = f.Parked("V_" + (i + 1), R);
            for (int k = 0; k < 4 - free[i]; k++) Assert.True(v.TryAddPassenger(f.Passenger($"P_{i}_{k}", R), out _, false, false));
            vehicles.Add(v);
        }

        Assert.True(f.Parks.TryGetFullestVehicle(R, out var chosen));
        Assert.Same(vehicles[expected], chosen);
    }

    public static TheoryData<string> Excluded => new() { "full", "key", "colour", "driving" };

    /// <summary>
    /// Each case spoils one condition of an otherwise eligible parked red vehicle, so a failure
    /// points at the condition that is no longer checked.
    /// </summary>
    [Theory]
    [MemberData(nameof(Excluded))]
    public void A_full_locked_other_coloured_or_still_driving_vehicle_is_never_chosen(string kind)
    {
        var f = new QueueBoardFixture(figures: false);
        var v = kind == "key" ? f.Parked("V_1", R, mechanics: VehicleMechanicType.Key) : f.Parked("V_1", kind == "colour" ? B : R);
        if (kind == "full")
            for (int k = 0; k < 4; k++) v.TryAddPassenger(f.Passenger("P_" + k, R), out _, false, false);
        // The status is changed after parking, so the vehicle keeps its slot and is passed over
        // for its status alone.
        if (kind == "driving") v.Status = VehicleStatus.MovingToParkArea;

        Assert.False(f.Parks.TryGetFullestVehicle(R, out var chosen));
        Assert.Null(chosen);
    }

    [Fact]
    public void The_last_free_slot_flashes_after_an_arrival_and_stops_when_none_or_more_are_free()
    {
        var f = new QueueBoardFixture(figures: false);
        var a = f.Parked("V_1", R);
        // One of three slots is taken, so two are free and the alarm stays off; the second arrival
        // leaves one free and turns it on.
        EventManager.RaiseOnVehicleReachedParkArea(a, a.OccupiedParkArea!);
        Assert.False(ParkAreaController.IsLastZoneAlarmActive);

        var b = f.Parked("V_2", R);
        EventManager.RaiseOnVehicleReachedParkArea(b, b.OccupiedParkArea!);
        Assert.True(ParkAreaController.IsLastZoneAlarmActive);

        // Filling the last slot does not touch the alarm. It stays on with no slot free until the
        // next arrival event has the free slots counted again.
        f.Parks.TryAddVehicle(f.Vehicle("V_3", B), out _);
        Assert.True(ParkAreaController.IsLastZoneAlarmActive);
        EventManager.RaiseOnVehicleReachedParkArea(b, b.OccupiedParkArea!);
        Assert.False(ParkAreaController.IsLastZoneAlarmActive);
    }

    [Fact]
    public void A_row_of_one_never_flashes()
    {
        var f = new QueueBoardFixture(slotCount: 1, figures: false);
        var a = f.Vehicle("V_1", R);
        // One slot is free after this event, which would light the alarm in a longer row. The
        // event is needed so that the alarm is judged at all.
        EventManager.RaiseOnVehicleExitedParkArea(a, f.Slots[0]);
        Assert.False(ParkAreaController.IsLastZoneAlarmActive);
    }

    [Fact]
    public void A_dye_expires_once_no_vehicle_of_its_colour_is_left_to_come()
    {
        var f = new QueueBoardFixture(figures: false);
        f.Slots[2].ChangeColorType(R);
        var first = f.Parked("V_1", R);
        var second = f.Vehicle("V_2", R);

        // The second red vehicle has not left yet, so the dye must survive the first one's exit.
        first.Status = VehicleStatus.MovingToExitPosition;
        EventManager.RaiseOnVehicleExitedParkArea(first, first.OccupiedParkArea!);
        Assert.Equal(R, f.Slots[2].ColorType);

        // The first vehicle is still MovingToExitPosition when the dye goes, so that status counts
        // as gone just like Exited does.
        second.Status = VehicleStatus.Exited;
        EventManager.RaiseOnVehicleExitedParkArea(second, f.Slots[2]);
        Assert.Equal(ColorType.None, f.Slots[2].ColorType);
    }

    [Fact]
    public void Playing_slots_keep_their_vehicles_and_the_row_flashes_its_one_free_slot()
    {
        var f = new QueueBoardFixture(slotCount: 2, figures: false);
        var v = f.Parked("V_1", R);

        // Unlike the arrival tests, no event is raised here: the call itself must take over the
        // filled slot, count the one free slot and light the alarm.
        f.Parks.InitializeForPlayingLevel(f.Slots);

        Assert.Same(v, f.Slots[0].CurrentVehicle);
        Assert.Equal(1, f.Parks.EmptyParkAreaCount);
        Assert.False(f.Parks.TryAddVehicle(v, out _));
        Assert.True(ParkAreaController.IsLastZoneAlarmActive);
    }
}

public class ParkAreaRowTests
{
    /// <summary>
    /// Neighbours stand 5 apart: with three slots, index 2 gives 29.7 + 10 = 39.7. Six slots with
    /// five visible move the base left by 2.5 to 27.2, so index 5 lands at 27.2 + 25 = 52.2. The
    /// row's Z passes through unchanged.
    /// </summary>
    [Theory]
    [InlineData(3, 5, 0, 29.7f)]
    [InlineData(3, 5, 2, 39.7f)]
    [InlineData(6, 5, 0, 27.2f)]
    [InlineData(6, 5, 5, 52.2f)]
    public void Slot_i_stands_29_7_plus_5_i_right_of_the_row_base(int count, int maxVisible, int index, float x)
    {
        var rowBase = ParkAreaManager.GetRowBase(new System.Numerics.Vector3(0f, 0f, 7f), count, maxVisible);
        var p = ParkAreaManager.GetParkAreaPosition(rowBase, index);

        Assert.Equal(x, p.X, 4);
        Assert.Equal(7f, p.Z);
    }

    /// <summary>
    /// Measured from a base at zero, one slot puts the right garden at 59.2 and four put it at
    /// 74.2.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void The_row_with_its_gardens_spans_54_2_plus_5_n(int count) =>
        Assert.Equal(54.2f + 5f * count, ParkAreaManager.GetRightGardenPosition(System.Numerics.Vector3.Zero, count).X, 4);
}
