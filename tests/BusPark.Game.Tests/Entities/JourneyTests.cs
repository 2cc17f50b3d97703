/*
 * Follows vehicles through a whole trip: tap, drive out, road, slot, filling with passengers,
 * leaving and return to the pool, along with the collisions that send them back. Tests build a
 * board, add slots and where needed a road, start a vehicle and step frames until a status is
 * reached. JourneyTests logs the static hub events in order and compares the text. GumBounceTests
 * covers vehicles joined by a gum, which start, bounce and refuse together. Slots must be added
 * before a vehicle sets off, because it takes one at the start and gives it up on a bounce or on
 * leaving.
 */
using System.Numerics;
using BusPark.Engine;
using BusPark.Game.Board;
using BusPark.Game.Entities;
using BusPark.Game.Foundation;
using BusPark.Game.Level;

namespace BusPark.Game.Tests.Entities;

[Collection("Statics")]
public class JourneyTests
{
    readonly BoardFixture _board = new();
    readonly List<string> _hub = new();

    /// <summary>
    /// The click time is written in the invariant culture so the text does not depend on the
    /// machine's decimal separator. Whether the slot is empty is read while the exit event is
    /// raised, so free=True means it was released before the listeners ran.
    /// </summary>
    public JourneyTests()
    {
        EventManager.OnVehicleStartedMoveToParkArea += m => _hub.Add("started " + ((VehicleEntityController)m.MainSelectedVehicle).EntityID
            + " " + m.MoveInputType + " " + m.InputClickTime.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture));
        EventManager.OnVehicleReachedParkArea += (v, s) => _hub.Add("reached " + v.EntityID + " " + s.Name);
        EventManager.OnVehicleExitedParkArea += (v, s) => _hub.Add("exited " + v.EntityID + " " + s.Name + " free=" + s.IsEmpty);
    }

    [Fact]
    public void A_tapped_car_drives_out_follows_the_road_parks_fills_and_leaves_to_the_pool()
    {
        var list = _board.Build(BoardFixture.Record("V_1"));
        var v = list[0];
        var slot = _board.AddSlots(1)[0];
        _board.AddRoad();
        var statuses = new List<VehicleStatus>();
        v.OnStatusChanged += (_, n) => statuses.Add(n);
        // Moves the clock on before the tap, so that a started event carrying a click time of zero
        // would not match.
        _board.Host.StepFrames(3);
        v.OnClick(Vector3.Zero);
        float clickTime = v._clickInputTime;
        _board.FramesUntil(list, () => v.Status == VehicleStatus.MovingToParkArea);
        // The collider is off on the road and comes back as a trigger once the vehicle is parked.
        Assert.False(v.Collider.Enabled);
        Assert.True(v.Rigidbody!.IsKinematic);
        Assert.Equal("started V_1 Normal " + clickTime.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture), _hub[0]);

        _board.FramesUntil(list, () => v.Status == VehicleStatus.WaitingOnParkArea);
        Assert.Equal("reached V_1 Slot0", _hub[1]);
        Assert.True(Vector3.Distance(slot.Transform.Position, v.Transform.Position) < 1e-3f);
        Assert.True(v.Collider.IsTrigger && v.Collider.Enabled);
        Assert.Equal(GameLayers.Get(GameLayers.BusParkArea), v.VisualTransform!.Node.Layer);
        // Gives the parking animation time to end: the roof has shrunk to nothing and the vehicle
        // has grown to 1.25.
        _board.Host.StepFor(0.6f);
        Assert.Equal(Vector3.Zero, v._roofTransform!.LocalScale);
        Assert.Equal(new Vector3(1.25f), v.Transform.LocalScale);

        var passengers = new List<PassengerEntityController>();
        // Four passengers fill the four seats. Leaving then takes two frames, one to become ready
        // and one to set off.
        for (int i = 0; i < 4; i++) passengers.Add(_board.SeatedPassenger(v, ColorType.Red));
        _board.Frame(list);
        Assert.Equal(VehicleStatus.ReadyToMoveExitPosition, v.Status);
        _board.Frame(list);
        Assert.Equal(VehicleStatus.MovingToExitPosition, v.Status);
        Assert.Equal("exited V_1 Slot0 free=True", _hub[2]);
        Assert.Null(v.OccupiedParkArea);
        // Long enough for the drive away to end, after which the vehicle and its passengers are
        // back in the pool.
        _board.Host.StepFor(1.1f);
        Assert.True(v.Pooled);
        Assert.All(passengers, p => Assert.True(p.Pooled));
        // The full list in order, so a skipped, repeated or extra status fails even where the
        // checks above would miss it.
        Assert.Equal(new[]
        {
            VehicleStatus.MovingForward, VehicleStatus.MovingToParkArea, VehicleStatus.WaitingOnParkArea,
            VehicleStatus.ReadyToMoveExitPosition, VehicleStatus.MovingToExitPosition, VehicleStatus.Exited,
        }, statuses);
        Assert.True(_board.Level.IsRemovedEntity("V_1"));
    }

    [Fact]
    public void A_full_vehicle_with_a_passenger_still_sitting_down_does_not_leave()
    {
        var list = _board.Build(BoardFixture.Record("V_1"));
        var v = list[0];
        _board.AddSlots(1);
        // Starting takes the slot and the next call parks the vehicle at once, which spares the
        // test a road.
        v.StartMovingForward();
        v.OnReachToParkArea(false, false, true);
        for (int i = 0; i < 3; i++) _board.SeatedPassenger(v, ColorType.Red);
        var wrong = _board.SeatedPassenger(v, ColorType.Red);
        // All four seats are taken, but this passenger is put back to sitting down, so the vehicle
        // becomes ready and then holds.
        wrong.Status = PassengerStatus.SeatingToVehicle;
        _board.Frame(list);
        // A second frame on purpose: with everyone seated the vehicle would leave in this one.
        _board.Frame(list);
        Assert.Equal(VehicleStatus.ReadyToMoveExitPosition, v.Status);
        wrong.Status = PassengerStatus.SeatedInVehicle;
        _board.Frame(list);
        Assert.Equal(VehicleStatus.MovingToExitPosition, v.Status);
    }

    [Fact]
    public void A_blocked_car_bounces_back_to_rest_frees_its_slot_and_shakes_the_blocker()
    {
        var list = _board.Build(BoardFixture.Record("V_1", forward: ["V_2"]), BoardFixture.Record("V_2", new Vector3(0f, 0f, 8f)));
        var slot = _board.AddSlots(1)[0];
        _board.AddRoad(40f);
        var hits = new List<string>();
        list[1].OnHited += by => hits.Add(by.EntityID);
        list[0].OnClick(Vector3.Zero);
        _board.FramesUntil(list, () => list[0].Status == VehicleStatus.MovingToDefaultPosition);
        // The blocker is told who hit it, and once only.
        Assert.Equal(new[] { "V_1" }, hits);
        Assert.True(slot.IsEmpty);
        Assert.Null(list[0].OccupiedParkArea);
        Assert.True(list[1]._hitTween.IsActive);
        Assert.True(list[0]._hornTween.IsActive);
        _board.FramesUntil(list, () => list[0].Status == VehicleStatus.WaitingInDefaultPosition);
        Assert.True(list[0].Transform.Position.Length() < 1e-3f);
        Assert.Equal(VehicleStatus.WaitingInDefaultPosition, list[1].Status);
        // A vehicle that bounces before the road has raised no started, reached or exited event.
        Assert.Empty(_hub);
    }

    [Theory]
    [InlineData(GameLayers.Trap, true)]
    [InlineData(GameLayers.Garage, true)]
    [InlineData(GameLayers.SpawnArea, false)]
    public void Contacts_by_layer_set_the_vehicle_back_to_where_the_frame_began_or_pass(string layer, bool bounces)
    {
        var list = _board.Build(BoardFixture.Record("V_1"));
        var v = list[0];
        _board.AddSlots(1);
        var wall = _board.World.CreateNode("Wall");
        wall.Layer = GameLayers.Get(layer);
        wall.Transform.Position = new Vector3(0f, 0f, 10f);
        // The wall is 1 deep around Z 10, so its near face is at 9.5, square across the vehicle's
        // way.
        wall.AddComponent<BoxCollider>().Size = new Vector3(10f, 2f, 1f);
        v.OnClick(Vector3.Zero);
        if (!bounces)
        {
            for (int i = 0; i < 60; i++) _board.Frame(list);
            Assert.Equal(VehicleStatus.MovingForward, v.Status);
            Assert.NotNull(v.OccupiedParkArea);
            return;
        }
        _board.FramesUntil(list, () => v.Status == VehicleStatus.MovingToDefaultPosition);
        Assert.True(v._returnDefaultPositionTween.IsActive);
        // Checked in the frame of the bounce: the vehicle is back where that frame began, not
        // inside the wall, and the return tween starts from there.
        Assert.Equal(v._lastPosition.Z, v.Transform.Position.Z, 3);
        Assert.Null(v.OccupiedParkArea);
        _board.FramesUntil(list, () => v.Status == VehicleStatus.WaitingInDefaultPosition);
        Assert.True(v.Transform.Position.Length() < 1e-3f);
    }

    [Fact]
    public void A_hurry_vehicle_ignores_every_contact()
    {
        var hurry = BoardFixture.Record("V_1");
        hurry.SetMechanics(VehicleMechanicType.Hurry);
        var list = _board.Build(hurry, BoardFixture.Record("V_2", new Vector3(0f, 0f, 8f)));
        _board.AddSlots(1);
        // No tap is given; the update alone sets a hurry vehicle going, straight at V_2.
        list[0].ManualUpdate();
        for (int i = 0; i < 60; i++) _board.Frame(list);
        Assert.Equal(VehicleStatus.MovingForward, list[0].Status);
        Assert.Same(list[0], StaticCaches.MovingHurryVehicle);
    }

    [Fact]
    public void Contacts_are_ignored_unless_driving_and_with_vehicles_already_on_the_road()
    {
        var list = _board.Build(BoardFixture.Record("V_1"), BoardFixture.Record("V_2", new Vector3(0f, 0f, 8f)));
        _board.AddSlots(2);
        // V_2 still stands in the way, but its status says it is on the road, which is what makes
        // the contact count for nothing.
        list[1].Status = VehicleStatus.MovingToParkArea;
        int hits = 0;
        list[1].OnHited += _ => hits++;
        list[0].StartMovingForward();
        for (int i = 0; i < 60; i++) _board.Frame(list);
        Assert.Equal(VehicleStatus.MovingForward, list[0].Status);
        // Shows that V_1 really moved, so the absence of hits is not due to it standing still.
        Assert.True(list[0].Transform.Position.Z > 1f);
        Assert.Equal(0, hits);
    }

    [Fact]
    public void Two_vehicles_touched_in_one_step_are_handled_once()
    {
        // The two stand 1.5 to either side at the same Z, so V_1 meets both in the same step.
        var list = _board.Build(BoardFixture.Record("V_1"), BoardFixture.Record("V_2", new Vector3(-1.5f, 0f, 8f)),
            BoardFixture.Record("V_3", new Vector3(1.5f, 0f, 8f)));
        _board.AddSlots(1);
        var hits = new List<string>();
        list[1].OnHited += _ => hits.Add("V_2");
        list[2].OnHited += _ => hits.Add("V_3");
        list[0].OnClick(Vector3.Zero);
        _board.FramesUntil(list, () => list[0].Status == VehicleStatus.MovingToDefaultPosition);
        _board.Host.StepFrames(3);
        // Frames go on after the bounce to catch a late second hit. Which of the two is hit is
        // left open; only the count matters.
        Assert.Single(hits);
    }

    [Fact]
    public void A_bomb_is_defused_on_the_road()
    {
        var record = BoardFixture.Record("V_1");
        record.SetMechanics(VehicleMechanicType.Bomb);
        record.BombCounter = 3;
        var list = _board.Build(record);
        _board.AddSlots(1);
        _board.AddRoad();
        var removed = new List<VehicleMechanicType>();
        list[0].OnMechanicRemoved += removed.Add;
        list[0].OnClick(Vector3.Zero);
        _board.FramesUntil(list, () => list[0].Status == VehicleStatus.MovingToParkArea);
        // One entry means the bomb was removed exactly once by the time the vehicle was on the
        // road.
        Assert.Equal(new[] { VehicleMechanicType.Bomb }, removed);
    }

    [Fact]
    public void A_park_slot_added_frees_an_unblocked_hurry_vehicle_of_its_hurry()
    {
        var a = BoardFixture.Record("V_1");
        a.SetMechanics(VehicleMechanicType.Hurry);
        var b = BoardFixture.Record("V_2", new Vector3(10f, 0f, 0f), forward: ["V_3"]);
        b.SetMechanics(VehicleMechanicType.Hurry);
        var list = _board.Build(a, b, BoardFixture.Record("V_3", new Vector3(10f, 0f, 10f)));
        // Raised by hand, with no slot added, so the vehicles react to the event itself. V_1 has a
        // clear way and loses its hurry; V_2 keeps it because V_3 blocks it.
        EventManager.RaiseOnParkAreaAdded();
        Assert.False(list[0].IsHurry);
        Assert.True(list[1].IsHurry);
    }

    [Fact]
    public void Leaving_without_a_slot_is_a_broken_invariant()
    {
        var list = _board.Build(BoardFixture.Record("V_1"));
        _board.AddSlots(1);
        // Setting the status directly skips the step that takes a slot, so the update finds the
        // vehicle ready to leave with none to give up.
        list[0].Status = VehicleStatus.ReadyToMoveExitPosition;
        var e = Assert.Throws<InvalidOperationException>(() => list[0].ManualUpdate());
        Assert.Equal("Cannot remove self from park area", e.Message);
    }

    [Fact]
    public void A_bounce_without_a_slot_names_the_vehicle_and_none()
    {
        var list = _board.Build(BoardFixture.Record("V_1"));
        _board.AddSlots(1);
        // The vehicle never started, so it has no slot; the message gives its ID and then none in
        // place of the slot.
        var e = Assert.Throws<InvalidOperationException>(() => list[0].HandleReturnStartPosition(0f, false, null, null));
        Assert.Equal("Cannot remove self from park area V_1 | none", e.Message);
    }

    [Fact]
    public void Pooled_vehicles_come_back_clean_for_the_next_level()
    {
        // A blocker is named here and not in the second record, so a list that survived pooling
        // would show as V_9.
        var list = _board.Build(BoardFixture.Record("V_1", forward: ["V_9"]));
        var v = list[0];
        _board.AddSlots(1);
        v.StartMovingForward();
        v.OnReachToParkArea(false, false, true);
        v.AddToPool();
        var again = BoardFixture.Record("V_5", new Vector3(3f, 0f, 3f));
        // Pooling dropped the level, so reuse has to clear the flag and assign the level again
        // before loading the data and initializing.
        v.Pooled = false;
        v.AssignLevelController(_board.Level);
        v.LoadData(again);
        v.Initialize();
        Assert.Equal(VehicleStatus.WaitingInDefaultPosition, v.Status);
        // Parking left a trigger collider, another scale, a shrunken roof and the park layer; each
        // must be back at its starting value, with all four seats empty.
        Assert.False(v.Collider.IsTrigger);
        Assert.True(v.Collider.Enabled);
        Assert.Null(v.OccupiedParkArea);
        Assert.Empty(v._forwardBlockers);
        Assert.Equal(Vector3.One, v.Transform.LocalScale);
        Assert.Equal(Vector3.One, v._roofTransform!.LocalScale);
        Assert.Equal(GameLayers.Get(GameLayers.BusGameArea), v.VisualTransform!.Node.Layer);
        Assert.Equal(4, v._emptySeats.Count);
    }
}

[Collection("Statics")]
public class GumBounceTests
{
    [Fact]
    public void A_gummed_pair_starts_together_and_both_bounce_back_with_their_slots_freed()
    {
        var board = new BoardFixture();
        var gum = board.World.CreateNode("Gum").AddComponent<GumEntityController>();
        gum.AssingID("G_1");
        // The gum is registered before the vehicles that name it by GumID are built, and is given
        // those vehicles once they exist.
        board.Level.EntitiesTuple.Add(gum);
        // Only V_1 has a blocker; V_2 has a clear way, so its bounce can come only from the gum.
        var a = BoardFixture.Record("V_1", forward: ["V_3"]);
        a.SetMechanics(VehicleMechanicType.Gum);
        a.GumID = "G_1";
        var b = BoardFixture.Record("V_2", new Vector3(2.2f, 0f, 0f));
        b.SetMechanics(VehicleMechanicType.Gum);
        b.GumID = "G_1";
        var list = board.Build(a, b, BoardFixture.Record("V_3", new Vector3(0f, 0f, 8f)));
        gum.Vehicles.AddRange([list[0], list[1]]);
        var slots = board.AddSlots(2);

        list[0].OnClick(Vector3.Zero);
        board.Frame(list);
        // V_2 was not tapped, yet one frame later it drives and holds a slot of its own, which is
        // why the pair needs two.
        Assert.Equal(VehicleStatus.MovingForward, list[1].Status);
        Assert.NotNull(list[1].OccupiedParkArea);
        board.FramesUntil(list, () => list[0].Status == VehicleStatus.MovingToDefaultPosition);
        Assert.Equal(VehicleStatus.MovingToDefaultPosition, list[1].Status);
        Assert.All(slots, s => Assert.True(s.IsEmpty));
        Assert.Null(list[1].OccupiedParkArea);
        board.FramesUntil(list, () => list[1].Status == VehicleStatus.WaitingInDefaultPosition);
        // Compared exactly, so V_2 must end on its starting point and not merely near it.
        Assert.Equal(new Vector3(2.2f, 0f, 0f), list[1].Transform.Position);
    }

    [Fact]
    public void A_gummed_pair_with_one_free_slot_is_refused_and_both_horn()
    {
        var board = new BoardFixture();
        var gum = board.World.CreateNode("Gum").AddComponent<GumEntityController>();
        gum.AssingID("G_1");
        board.Level.EntitiesTuple.Add(gum);
        var a = BoardFixture.Record("V_1");
        a.SetMechanics(VehicleMechanicType.Gum);
        a.GumID = "G_1";
        var b = BoardFixture.Record("V_2", new Vector3(2.2f, 0f, 0f));
        b.SetMechanics(VehicleMechanicType.Gum);
        b.GumID = "G_1";
        var list = board.Build(a, b);
        gum.Vehicles.AddRange(list);
        board.AddSlots(1);
        // A normal start needs a slot for both, and with one free the refusal counts as Mechanic.
        // The magnet check passes on the same board.
        Assert.False(list[0].CanStartMovingForward(out var reason, VehicleEntityController.MovementType.Normal, false));
        Assert.Equal(VehicleEntityController.CannotStartMovingForwardReason.Mechanic, reason);
        Assert.True(list[0].CanStartMovingForward(out _, VehicleEntityController.MovementType.Magnet, false));
        list[0].OnClick(Vector3.Zero);
        // The tap is followed by an update before the result is read: both vehicles sound the
        // horn, though one was tapped, and the blocked-selection tween stays off.
        list[0].ManualUpdate();
        Assert.True(list[0]._hornTween.IsActive);
        Assert.True(list[1]._hornTween.IsActive);
        Assert.False(list[0]._blockedSelectedTween.IsActive);
    }
}
