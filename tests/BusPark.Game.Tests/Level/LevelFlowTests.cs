/*
 * Takes a headless level through building, starting, tapping, winning, failing and destruction,
 * and checks the game status, the raised events and the board along the way. Tests build a level
 * from records through the fixture, then move time forward by stepping its host. Taps go through
 * the camera, while the win and lose tests park vehicles, set statuses and raise events by hand to
 * reach a rule without a drive. Events, counters and the current level are static, so every test
 * relies on the fixture to reset them when it is created and disposed.
 */
using System.Numerics;
using BusPark.Game.Board;
using BusPark.Game.Entities;
using BusPark.Game.Foundation;
using BusPark.Game.Level;

namespace BusPark.Game.Tests.Level;

/// <summary>
/// xUnit runs the classes of one collection one after another, so no other test of this collection
/// touches the shared statics while one of these runs.
/// </summary>
[Collection("Statics")]
public sealed class LevelFlowTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so each theory row also gets its own world
    /// and newly reset statics.
    /// </summary>
    readonly LevelFlowFixture _f = new();
    readonly List<IInputtable> _clicks = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// One red car and one red passenger, with clicks recorded from before the start so that none
    /// is missed. Only tests that build through here see anything in the click list.
    /// </summary>
    LevelController PlainLevel(bool start)
    {
        var level = _f.Build([LevelFlowFixture.Car("V_1", ColorType.Red, 0f, -2f)], LevelFlowFixture.Passengers(ColorType.Red));
        _f.Input.OnClickedEvent += _clicks.Add;
        if (start) LevelManager.StartLevel(level);
        return level;
    }

    [Fact]
    public void Build_reaches_builded_with_the_board_laid_out_and_raises_level_built_once()
    {
        int built = 0;
        // The handler must be in place before BuildLevel, because the event is raised during that
        // call.
        EventManager.OnLevelBuilt += () => built++;
        var history = new List<(GameStatus, GameStatus)>();
        var template = LevelManager.CreateTemplate(_f.World, new LevelTemplate
        {
            Name = "_fixture", Size = Size.Small, InitialParkAreaCount = 2,
            EntityDataTuple = new EntityDataCollection { VehicleData = [LevelFlowFixture.Car("V_1", ColorType.Red, 0f, 0f)] },
        });
        var level = LevelManager.BuildLevel(template, "fixture");
        Assert.Equal(GameStatus.Builded, level.GameStatus);
        Assert.Equal(1, built);
        Assert.Same(level, LevelControllerBase.Instance);
        Assert.Equal(2, _f.Environment.ParkAreaManager!.ParkAreaCount);
        Assert.Equal(VehicleStatus.WaitingInDefaultPosition, level.GetEntity<VehicleEntityController>("V_1").Status);
        level.OnGameStatusChanged += (o, n) => history.Add((o, n));
        // Assigning the status the level already has must not raise a change. The handler was
        // attached after the build, so the history can hold only what this line raises.
        level.GameStatus = GameStatus.Builded;
        Assert.Empty(history);
    }

    [Fact]
    public void Builded_reads_no_input()
    {
        var level = PlainLevel(start: false);
        // One second is longer than the 0.6 seconds that suffice in a started level, so the tap is
        // dropped for the status and not for the start delay.
        _f.Host.StepFor(1f);
        _f.Press(_f.Vehicle("V_1"));
        Assert.Equal(GameStatus.Builded, level.GameStatus);
        Assert.Empty(_clicks);
    }

    [Fact]
    public void A_tap_after_the_start_delay_reaches_the_vehicle_once()
    {
        PlainLevel(start: true);
        // Waits out the start delay; without this wait the tap is dropped, as the "delay" row of
        // the next test shows.
        _f.Host.StepFor(0.6f);
        _f.Press(_f.Vehicle("V_1"));
        // Comparing the whole list checks the count as well as the target: a second click raised
        // on release would fail here.
        Assert.Equal([(IInputtable)_f.Vehicle("V_1")], _clicks);
    }

    [Theory]
    [InlineData("delay")]
    [InlineData("input blocker")]
    [InlineData("raycast gate")]
    [InlineData("interface")]
    [InlineData("failure")]
    [InlineData("restricted")]
    public void Taps_are_ignored_while_input_is_held_back(string gate)
    {
        var level = PlainLevel(start: true);
        // Every other row waits out the start delay first, so there the tap can only be stopped by
        // the row's own gate.
        if (gate != "delay") _f.Host.StepFor(0.6f);
        var vehicle = _f.Vehicle("V_1");
        // Gates are held in the name of an object. This one is not released before the press, so
        // the gate stays closed throughout.
        var holder = new object();
        switch (gate)
        {
            case "input blocker": _f.Input.BlockAllInput(holder); break;
            case "raycast gate": VexoRaycast.AddBlocker(holder); break;
            case "failure": level.GameStatus = GameStatus.Failure; break;
            case "restricted": vehicle.RestrictClick(holder); break;
            case "interface":
                var canvas = _f.World.CreateNode("Overlay").AddComponent<BusPark.Engine.UI.Canvas>();
                var image = _f.World.CreateNode("Cover", canvas.Node).AddComponent<BusPark.Engine.UI.Image>();
                // The image fills its canvas, so the press lands on the interface wherever the
                // vehicle projects on screen.
                image.Rect.Stretch();
                break;
        }
        _f.Press(vehicle);
        Assert.Empty(_clicks);
    }

    [Fact]
    public void Failure_keeps_passengers_walking_while_taps_are_ignored()
    {
        var level = PlainLevel(start: true);
        var passenger = level.Passengers[0];
        level.GameStatus = GameStatus.Failure;
        // No frame has run since the start, so the walk and the visual must already be set up when
        // StartLevel returns.
        Assert.True(passenger.IsMoving && passenger.HasVisual);
        // A walk takes its time: a few frames on it is still under way.
        _f.Host.StepFor(0.1f);
        Assert.True(passenger.IsMoving);
        // 1.6 seconds have now passed in total. That ends the walk and also outlasts the start
        // delay, so the tap below is ignored because of the failure alone.
        _f.Host.StepFor(1.5f);
        Assert.Equal(PassengerStatus.WaitingInQueue, passenger.Status);
        _f.Press(_f.Vehicle("V_1"));
        Assert.Empty(_clicks);
    }

    [Fact]
    public void The_win_waits_for_the_last_vehicle_to_leave()
    {
        // With no passengers, the outcome depends on the two vehicles alone.
        var level = _f.BuildAndStart([LevelFlowFixture.Car("V_1", ColorType.Red, -3f, 0f), LevelFlowFixture.Car("V_2", ColorType.Blue, 3f, 0f)], []);
        int wins = 0;
        EventManager.OnGameStateChanged += s => { if (s == GameState.Win) wins++; };
        var first = _f.Vehicle("V_1");
        var last = _f.Vehicle("V_2");
        _f.Park(last);
        first.Status = VehicleStatus.MovingToExitPosition;
        EventManager.RaiseOnVehicleExitedParkArea(first, null!);
        // V_2 still waits on its slot, so the exit of V_1 runs the win test without passing it.
        Assert.Equal((GameStatus.Running, 0), (level.GameStatus, wins));

        // The event triggers the test and the statuses decide it: a vehicle that is ready to move
        // to the exit already counts as leaving.
        last.Status = VehicleStatus.ReadyToMoveExitPosition;
        EventManager.RaiseOnVehicleExitedParkArea(last, null!);
        Assert.Equal((GameStatus.Success, 1), (level.GameStatus, wins));
        Assert.Equal(1, GameStateManager.WinCount);
    }

    [Fact]
    public void Full_slots_fail_with_no_space_and_keep_playing_adds_exactly_one_slot()
    {
        // The only slot will hold a red car while the queue head is blue, so nobody can board and
        // V_2 has nowhere to go.
        var level = _f.BuildAndStart(
            [LevelFlowFixture.Car("V_1", ColorType.Red, -3f, 0f), LevelFlowFixture.Car("V_2", ColorType.Blue, 3f, 0f)],
            LevelFlowFixture.Passengers(ColorType.Blue, ColorType.Red), slots: 1);
        int fails = 0;
        EventManager.OnGameStateChanged += s => { if (s == GameState.Fail) fails++; };
        _f.Park(_f.Vehicle("V_1"));
        // Parking by hand does not count as a move, and the lose test judges the board only after
        // one, so the move is announced here.
        EventManager.RaiseOnVehicleStartedMoveToParkArea(new MoveInput(_f.Vehicle("V_1"), MoveInputType.Normal, 0f));

        // TryLose is not called here: the level has to find the loss itself while frames run and
        // the board settles.
        _f.Host.StepFor(1.5f);
        Assert.Equal(GameStatus.Failure, level.GameStatus);
        var offer = level.LastFailOffer!;
        Assert.Equal((FailReason.NotEnoughParkArea, "space", 1, 1), (offer.FailReason, offer.EventData, offer.ExtraSlots, fails));
        Assert.Same(offer, GameStateManager.LastFailOffer);

        offer.UseOffer(null, wasFree: false);
        Assert.Equal(GameStatus.Running, level.GameStatus);
        Assert.Equal(2, _f.Environment.ParkAreaManager!.ParkAreaCount);
        Assert.Equal(1, FailOfferBase.UsageCount);
        // V_1 is still parked under a blue head, but the added slot is free, so another second
        // must not bring a second fail.
        _f.Host.StepFor(1f);
        Assert.Equal(1, fails);
    }

    [Fact]
    public void A_free_slot_dyed_for_another_colour_fails_with_dye_and_the_remedy_undyes_it()
    {
        var level = _f.BuildAndStart(
            [LevelFlowFixture.Car("V_1", ColorType.Red, -3f, 0f), LevelFlowFixture.Car("V_2", ColorType.Blue, 3f, 0f)],
            LevelFlowFixture.Passengers(ColorType.Blue, ColorType.Red), slots: 2);
        var slots = _f.Environment.ParkAreaManager!;
        // Green fits neither car. V_1 takes the first slot, which leaves a free slot that V_2
        // cannot use.
        slots.ParkAreas[1].ChangeColorType(ColorType.Green);
        _f.Park(_f.Vehicle("V_1"));
        EventManager.RaiseOnVehicleStartedMoveToParkArea(new MoveInput(_f.Vehicle("V_1"), MoveInputType.Normal, 0f));
        _f.Host.StepFor(1.5f);
        var offer = level.LastFailOffer!;
        // The remedy matches the reason: no extra slot, one dye to clear.
        Assert.Equal((FailReason.Dye, "dye", 0, 1), (offer.FailReason, offer.EventData, offer.ExtraSlots, offer.ClearDyeCount));
        offer.ExecuteOffer(null);
        Assert.Equal(ColorType.None, slots.ParkAreas[1].ColorType);
        Assert.Equal(GameStatus.Running, level.GameStatus);
    }

    /// <summary>
    /// Each row takes the losing board of one slot, a red car and a blue head, and breaks a single
    /// condition of the lose test.
    /// </summary>
    [Theory]
    [InlineData("queues blocked")]
    [InlineData("key flying")]
    [InlineData("not running")]
    [InlineData("no move since")]
    public void The_lose_test_waits_for_a_settled_board(string unsettled)
    {
        var level = _f.BuildAndStart(
            [LevelFlowFixture.Car("V_1", ColorType.Red, -3f, 0f), LevelFlowFixture.Car("V_2", ColorType.Blue, 3f, 0f)],
            LevelFlowFixture.Passengers(ColorType.Blue, ColorType.Red), slots: 1);
        _f.Park(_f.Vehicle("V_1"));
        // This time passes before any move is announced, so the level does not fail by itself
        // although the board is already lost.
        _f.Host.StepFor(1.5f);
        if (unsettled != "no move since")
            EventManager.RaiseOnVehicleStartedMoveToParkArea(new MoveInput(_f.Vehicle("V_1"), MoveInputType.Normal, 0f));
        if (unsettled == "key flying") StaticCaches.MovingKeys.Add(_f.World.CreateNode("Key"));
        if (unsettled == "not running") level.GameStatus = GameStatus.Builded;
        Assert.False(level.TryLose(false, queuesBlocked: unsettled == "queues blocked"));
        // A postponed test keeps the flag set, so the move is still judged once the board settles.
        // Without a move the flag was never raised.
        Assert.Equal(unsettled != "no move since", level.ShouldRecalculateLoseCache);
        Assert.Null(level.LastFailOffer);
    }

    [Fact]
    public void A_free_move_keeps_the_level_alive()
    {
        var level = _f.BuildAndStart(
            [LevelFlowFixture.Car("V_1", ColorType.Red, -3f, 0f), LevelFlowFixture.Car("V_2", ColorType.Blue, 3f, 0f)],
            LevelFlowFixture.Passengers(ColorType.Blue, ColorType.Red), slots: 2);
        // The second slot stays free and undyed, so blue V_2 can still drive up and serve the blue
        // head.
        _f.Park(_f.Vehicle("V_1"));
        EventManager.RaiseOnVehicleStartedMoveToParkArea(new MoveInput(_f.Vehicle("V_1"), MoveInputType.Normal, 0f));
        _f.Host.StepFor(1.5f);
        Assert.Equal(GameStatus.Running, level.GameStatus);
        Assert.Null(level.LastFailOffer);
        // The cleared flag shows that the board was really judged and found playable, not merely
        // postponed.
        Assert.False(level.ShouldRecalculateLoseCache);
    }

    /// <summary>
    /// A single flag gives its own tag, while combinations are named by count: two are "double",
    /// three "triple" and four "multiple". No flag gives an empty tag.
    /// </summary>
    [Theory]
    [InlineData(FailReason.NotEnoughParkArea, "space")]
    [InlineData(FailReason.Dye, "dye")]
    [InlineData(FailReason.Rotate, "rotate")]
    [InlineData(FailReason.Frozen | FailReason.Cone, "double")]
    [InlineData(FailReason.Frozen | FailReason.Cone | FailReason.Bomb, "triple")]
    [InlineData(FailReason.Frozen | FailReason.Cone | FailReason.Bomb | FailReason.Gum, "multiple")]
    [InlineData(FailReason.None, "")]
    public void The_offer_tag_follows_the_flags(FailReason reason, string tag) =>
        Assert.Equal(tag, new FailOffer(reason, 0, 0, 0, 0, 0, 0, 0).EventData);

    [Fact]
    public void Destroy_returns_the_board_and_keeps_persistent_tweens_only()
    {
        var level = PlainLevel(start: true);
        // The two tweens differ only in their ID. Ten seconds is far beyond the test, so neither
        // can end by itself before the check.
        var persistent = _f.World.Tweens.DelayedCall(10f, () => { }).SetId(BusPark.Game.Services.VexoSDK.TweenId_Persistent);
        var plain = _f.World.Tweens.DelayedCall(10f, () => { });
        // Fetched before the destruction, because the lookup by ID goes through the level.
        var vehicle = _f.Vehicle("V_1");
        int destroyed = 0;
        EventManager.OnLevelDestroyed += () => destroyed++;
        LevelManager.DestroyLevel(level);
        Assert.Equal((true, false), (persistent.IsActive, plain.IsActive));
        Assert.Equal((GameStatus.Destroyed, 1), (level.GameStatus, destroyed));
        Assert.True(vehicle.Pooled);
        Assert.Null(LevelControllerBase.Instance);
    }
}
