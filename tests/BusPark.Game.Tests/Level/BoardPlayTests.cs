using BusPark.Game.Entities;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Services;
using static BusPark.Game.Tests.Level.LevelFlowFixture;

namespace BusPark.Game.Tests.Level;

/// <summary>Whole levels played through real taps: drive-out, road, parking, boarding, exit, win and fail.</summary>
[Collection("Statics")]
public sealed class BoardPlayTests : IDisposable
{
    const ColorType R = ColorType.Red, B = ColorType.Blue;
    readonly LevelFlowFixture _f = new();
    readonly List<string> _states = new();

    public BoardPlayTests() => EventManager.OnGameStateChanged += s => _states.Add(s.ToString());

    public void Dispose() => _f.Dispose();

    LevelController Start(List<VehicleData> vehicles, List<PassengerData> passengers, int slots)
    {
        var level = _f.BuildAndStart(vehicles, passengers, slots);
        _f.Host.StepFor(0.6f);
        return level;
    }

    string Board(LevelController level)
    {
        var text = "status " + level.GameStatus;
        foreach (var v in level.Vehicles) text += " | " + v.EntityID + " " + v.Status + " " + v.PassengerCount;
        return text + " | queue " + level.QueueManager!.GetPassengerCount();
    }

    /// <summary>Taps the vehicle and plays until it waits on a slot.</summary>
    void TapAndPark(LevelController level, string id)
    {
        var v = _f.Vehicle(id);
        _f.Press(v);
        _f.Host.StepUntil(() => v.Status is VehicleStatus.WaitingOnParkArea or VehicleStatus.ReadyToMoveExitPosition
            or VehicleStatus.MovingToExitPosition or VehicleStatus.Exited, 60 * 10, id + " parking: " + Board(level));
    }

    void PlayToWin(LevelController level) =>
        _f.Host.StepUntil(() => level.GameStatus == GameStatus.Success, 60 * 30, "the win: " + Board(level));

    /// <summary>Plays until nothing walks, drives or steps any more.</summary>
    void Settle(LevelController level)
    {
        _f.Host.StepUntil(() => !GreedyBot.BoardIsBusy(level), 60 * 20, "a settled board: " + Board(level));
        _f.Host.StepFor(0.5f);
    }

    [Fact]
    public void A_head_waiting_for_its_colour_while_a_free_move_exists_does_not_fail_the_level()
    {
        var level = Start([Car("V_1", R, -3f, -2f), Car("V_2", B, 3f, -2f)], Passengers(B, B, B, B, R, R, R, R), slots: 2);
        TapAndPark(level, "V_1");
        Settle(level);

        Assert.Equal(GameStatus.Running, level.GameStatus);
        Assert.Null(level.LastFailOffer);
        Assert.Equal(0, _f.Vehicle("V_1").PassengerCount);
        Assert.Equal(PassengerStatus.WaitingInQueue, level.QueueManager!.QueueControllers[0].FirstPassenger!.Status);
        Assert.DoesNotContain("Fail", _states);

        _f.Press(_f.Vehicle("V_2"));
        PlayToWin(level);
        Assert.Equal(1, GameStateManager.WinCount);
        Assert.DoesNotContain("Fail", _states);
    }

    [Fact]
    public void A_blocked_vehicle_drives_bounces_back_and_its_reserved_slot_takes_the_next_vehicle()
    {
        // One slot: the car in front can only park if the bounced car gave its reservation back.
        var behind = Car("V_1", R, 0f, -8f) with { ForwardBlockers = ["V_2"] };
        var level = Start([behind, Car("V_2", R, 0f, -2f)], Passengers(R, R, R, R, R, R, R, R), slots: 1);
        var v1 = _f.Vehicle("V_1");
        var slot = _f.Environment.ParkAreaManager!.ParkAreas[0];
        var statuses = new List<VehicleStatus>();
        v1.OnStatusChanged += (_, s) => statuses.Add(s);

        _f.Press(v1);
        Assert.Same(slot, v1.OccupiedParkArea);
        Assert.False(slot.IsEmpty);
        _f.Host.StepUntil(() => v1.Status == VehicleStatus.WaitingInDefaultPosition, 60 * 5, "the bounce: " + Board(level));

        Assert.Equal([VehicleStatus.MovingForward, VehicleStatus.MovingToDefaultPosition, VehicleStatus.WaitingInDefaultPosition], statuses);
        Assert.Null(v1.OccupiedParkArea);
        Assert.True(slot.IsEmpty);
        Assert.True(System.Numerics.Vector3.Distance(new(0f, 0f, -8f), v1.Transform.Position) < 1e-3f);
        Assert.False(VexoSDK.LevelAnalyticsData.intVals.ContainsKey(LevelAnalyticType.MovesUsed));
        Assert.Null(level.LastFailOffer);

        var v2 = _f.Vehicle("V_2");
        TapAndPark(level, "V_2");
        Assert.Same(slot, v2.OccupiedParkArea);
        _f.Host.StepUntil(() => v2.Pooled, 60 * 20, "V_2 leaving: " + Board(level));
        TapAndPark(level, "V_1");
        PlayToWin(level);
        Assert.Equal(2, VexoSDK.LevelAnalyticsData.intVals[LevelAnalyticType.MovesUsed]);
    }

    [Fact]
    public void Full_slots_fail_for_space_and_keeping_playing_with_one_more_slot_wins()
    {
        var level = Start([Car("V_1", R, -3f, -2f), Car("V_2", B, 3f, -2f)], Passengers(B, B, B, B, R, R, R, R), slots: 1);
        int failed = 0;
        EventManager.OnLevelFailed += () => failed++;
        TapAndPark(level, "V_1");
        _f.Host.StepUntil(() => level.GameStatus == GameStatus.Failure, 60 * 10, "the fail: " + Board(level));
        _f.Host.StepFor(0.5f);

        var offer = level.LastFailOffer!;
        Assert.Equal((FailReason.NotEnoughParkArea, "space", 1), (offer.FailReason, offer.EventData, offer.ExtraSlots));
        Assert.Equal((0, 0, 0, 0, 0, 0), (offer.BreakIceCount, offer.ClearGumCount, offer.ClearDyeCount,
            offer.FixExplodedVehicleCount, offer.ClearConeCount, offer.RotateCount));
        Assert.Equal(FailOfferBase.Costs[0], FailOfferBase.Cost);
        Assert.Equal(["Gameplay", "Fail"], _states);

        // A tap while failed changes nothing.
        _f.Press(_f.Vehicle("V_2"));
        Assert.Equal(VehicleStatus.WaitingInDefaultPosition, _f.Vehicle("V_2").Status);

        var slots = _f.Environment.ParkAreaManager!;
        offer.UseOffer(null, wasFree: false);
        Assert.Equal(GameStatus.Running, level.GameStatus);
        Assert.Equal((2, 1), (slots.ParkAreaCount, slots.EmptyParkAreaCount));
        Assert.Same(_f.Vehicle("V_1"), slots.ParkAreas[0].CurrentVehicle);

        _f.Host.StepFor(0.6f);
        TapAndPark(level, "V_2");
        Assert.Same(slots.ParkAreas[1], _f.Vehicle("V_2").OccupiedParkArea);
        PlayToWin(level);
        Assert.Equal(["Gameplay", "Fail", "Win"], _states);
        Assert.Equal(2, slots.ParkAreaCount);
        Assert.Equal(1, FailOfferBase.UsageCount);
    }

    [Fact]
    public void Passengers_board_the_fullest_parked_vehicle_of_their_colour()
    {
        // The blue second passenger holds the queue until the blue car parks: by then both reds wait, one with a rider.
        var level = Start([Car("V_1", R, -4f, -2f), Car("V_2", R, 0f, -2f), Car("V_3", B, 4f, -2f)],
            Passengers(R, B, R, R, R, R, R, R, R, B, B, B), slots: 3);
        var boarded = new List<string>();
        EventManager.OnPassengerStartedMoveToSeat += (p, seat) => boarded.Add(p.EntityID + ">" + seat.Owner!.EntityID);

        TapAndPark(level, "V_1");
        _f.Host.StepUntil(() => boarded.Count == 1, 60 * 5, "the first rider");
        TapAndPark(level, "V_2");
        Settle(level);
        Assert.Equal(["P_1>V_1"], boarded);
        TapAndPark(level, "V_3");
        PlayToWin(level);

        Assert.Equal(
        [
            "P_1>V_1", "P_2>V_3", "P_3>V_1", "P_4>V_1", "P_5>V_1", "P_6>V_2", "P_7>V_2", "P_8>V_2", "P_9>V_2",
            "P_10>V_3", "P_11>V_3", "P_12>V_3",
        ], boarded);
    }

    [Fact]
    public void Between_two_equally_empty_vehicles_the_one_in_the_earlier_slot_is_boarded_even_if_it_parked_later()
    {
        const ColorType G = ColorType.Green;
        var level = Start([Car("V_1", B, -6f, -2f), Car("V_2", R, -2f, -2f), Car("V_3", R, 2f, -2f), Car("V_4", G, 6f, -2f)],
            Passengers(B, B, B, B, G, R, R, R, R, R, R, R, R, G, G, G), slots: 3);
        var boarded = new List<string>();
        EventManager.OnPassengerStartedMoveToSeat += (p, seat) => boarded.Add(p.EntityID + ">" + seat.Owner!.EntityID);
        var slots = _f.Environment.ParkAreaManager!.ParkAreas;

        var blue = _f.Vehicle("V_1");
        TapAndPark(level, "V_1");
        TapAndPark(level, "V_2");
        _f.Host.StepUntil(() => blue.Pooled, 60 * 20, "the blue car leaving: " + Board(level));
        TapAndPark(level, "V_3");
        Assert.Equal((slots[1], slots[0]), (_f.Vehicle("V_2").OccupiedParkArea, _f.Vehicle("V_3").OccupiedParkArea));
        TapAndPark(level, "V_4");
        PlayToWin(level);

        Assert.Equal(
        [
            "P_1>V_1", "P_2>V_1", "P_3>V_1", "P_4>V_1", "P_5>V_4", "P_6>V_3", "P_7>V_3", "P_8>V_3", "P_9>V_3",
            "P_10>V_2", "P_11>V_2", "P_12>V_2", "P_13>V_2", "P_14>V_4", "P_15>V_4", "P_16>V_4",
        ], boarded);
    }

    [Fact]
    public void One_slot_beyond_the_authored_row_is_a_working_copy_and_later_levels_show_exactly_their_own_slots()
    {
        int authored = _f.Environment.ParkAreas.Length;
        var level = Start([Car("V_1", R, 0f, -2f)], Passengers(R, R, R, R), slots: authored);
        var manager = _f.Environment.ParkAreaManager!;
        new FailOffer(FailReason.NotEnoughParkArea, 1, 0, 0, 0, 0, 0, 0).ExecuteOffer(null);
        _f.Host.StepFor(3f);

        Assert.Equal((authored + 1, authored + 1), (manager.ParkAreaCount, manager.EmptyParkAreaCount));
        var added = manager.ParkAreas[authored];
        Assert.True(added.Node.ActiveInHierarchy);
        Assert.Equal(authored, added.Priority);
        Assert.Equal(System.Numerics.Vector3.One, added.Transform.LocalScale);
        Assert.Equal(manager.ParkAreas[authored - 1].Transform.Position.X + 5f, added.Transform.Position.X, 2);
        Assert.Null(added.CurrentVehicle);
        TapAndPark(level, "V_1");
        PlayToWin(level);

        foreach (int slots in new[] { 2, 5, authored + 1 })
        {
            LevelManager.DestroyLevel(level);
            level = Start([Car("V_1", B, 0f, -2f)], Passengers(B, B, B, B), slots);
            Assert.Equal((slots, slots), (manager.ParkAreaCount, manager.EmptyParkAreaCount));
            Assert.Equal(slots, _f.Environment.ParkAreas.Count(a => a.Node.ActiveInHierarchy));
            TapAndPark(level, "V_1");
            PlayToWin(level);
        }
    }

    [Fact]
    public void A_level_asking_for_more_slots_than_the_row_holds_gets_every_one_of_them()
    {
        // Remote extra slots can lift a level past the scenery's row.
        int authored = _f.Environment.ParkAreas.Length;
        var level = Start([Car("V_1", R, 0f, -2f)], Passengers(R, R, R, R), slots: authored + 2);
        var manager = _f.Environment.ParkAreaManager!;

        Assert.Equal((authored + 2, authored + 2), (manager.ParkAreaCount, manager.EmptyParkAreaCount));
        Assert.Equal(Enumerable.Range(0, authored + 2), manager.ParkAreas.Select(a => a.Priority));
        Assert.All(manager.ParkAreas, a => Assert.True(a.Node.ActiveInHierarchy));
        Assert.Equal(authored + 2, manager.ParkAreas.Select(a => a.Transform.Position.X).Distinct().Count());
        TapAndPark(level, "V_1");
        PlayToWin(level);
    }
}
