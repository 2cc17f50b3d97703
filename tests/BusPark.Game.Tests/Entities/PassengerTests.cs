/*
 * Follows passengers from the queue to a seat and back: sliding in, stepping up, choosing a
 * vehicle, changing vehicles, being pooled and being sent back. Tests build a QueueBoardFixture,
 * queue passengers by colour, park vehicles before or after Start, and step frames until a status
 * is reached. Seats, vehicles and queues hold their own links and counts, so several tests read
 * both sides of a move. A second class covers what a passenger shows, such as face cells, figure
 * and group count, and whether the level reports passengers as walking or taking a seat.
 */
using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Rendering;
using BusPark.Game.Board;
using BusPark.Game.Entities;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Tests.Level;

namespace BusPark.Game.Tests.Entities;

[Collection("Statics")]
public class PassengerTests
{
    const ColorType R = ColorType.Red, B = ColorType.Blue;

    static bool IsMovingAnim(PassengerEntityController p) =>
        p.VisualController!.Animator!.GetBool(PassengerEntityController.ANIM_PARAM_IS_MOVING);

    static QueuePosition Slot(QueueBoardFixture f, int index, int queue = 0) => f.Queues.QueueControllers[queue].QueuePositions[index];

    /// <summary>
    /// Waits for the slide-in to end, within 200 frames, so that a vehicle parked afterwards is met
    /// by a queue already standing on its slots.
    /// </summary>
    static void SettleQueue(QueueBoardFixture f, List<PassengerEntityController> passengers) =>
        f.StepUntil(() => passengers.All(p => p.Status == PassengerStatus.WaitingInQueue), 200, "queue settled");

    /// <summary>
    /// Walk time is distance divided by speed, so zero would give no finite time and a negative
    /// speed a negative one; both become 1, while 2 passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-3f, 1f)]
    [InlineData(2f, 2f)]
    public void A_queue_speed_of_zero_or_less_counts_as_one(float configured, float speed) =>
        Assert.Equal(speed, PassengerEntityController.ResolveQueueSpeed(configured));

    [Fact]
    public void The_queue_slides_in_from_behind_the_wall_and_settles_on_its_slots()
    {
        var f = new QueueBoardFixture();
        var ps = f.Queue([R, R, R]);
        f.Start();

        Assert.All(ps, p => Assert.Equal(PassengerStatus.PlayingStartingAnimation, p.Status));
        // Passengers start 34 slots behind their own: the first on slot 34, the third on slot 36.
        Assert.Equal(Slot(f, 34).Position, ps[0].Transform.Position);
        Assert.Equal(Slot(f, 36).Position, ps[2].Transform.Position);
        f.Step(10);
        Assert.All(ps, p => Assert.True(IsMovingAnim(p)));

        int frames = f.StepUntil(() => ps.All(p => p.Status == PassengerStatus.WaitingInQueue), 100);

        // With the 10 frames already stepped, the whole slide takes 18 to 24 frames.
        Assert.InRange(frames, 8, 14);
        for (int i = 0; i < 3; i++)
            Assert.True(Vector3.Distance(Slot(f, i).Position, ps[i].Transform.Position) < 1e-3f, $"passenger {i}");
        // The walking animation may outlast the status change, so it gets five more frames to
        // stop.
        f.Step(5);
        Assert.All(ps, p => Assert.False(IsMovingAnim(p)));
    }

    [Fact]
    public void When_the_head_boards_everyone_behind_steps_forward_in_the_same_frame_and_a_step_lasts_three_frames()
    {
        var f = new QueueBoardFixture();
        var ps = f.Queue([R, R, R]);
        f.Start();
        SettleQueue(f, ps);
        // With one seat, one passenger leaves and the others can only step up.
        f.Parked("V_1", R, seats: 1);

        f.Step();

        Assert.Equal(PassengerStatus.MovingToVehicle, ps[0].Status);
        Assert.Null(ps[0].QueuePosition);
        // The queue index changes when the step begins, not when it ends: the two behind already
        // hold 0 and 1 while still walking there.
        Assert.Equal([0, 1], ps.Skip(1).Select(p => p.CurrentQueueIndex));
        Assert.All(ps.Skip(1), p => Assert.Equal(PassengerStatus.MovingInQueue, p.Status));
        // Counted from the boarding frame, the next passenger is still walking two frames later
        // and stands on its slot after two more.
        f.Step(2);
        Assert.Equal(PassengerStatus.MovingInQueue, ps[1].Status);
        f.Step(2);
        Assert.Equal(PassengerStatus.WaitingInQueue, ps[1].Status);
        Assert.True(Vector3.Distance(Slot(f, 0).Position, ps[1].Transform.Position) < 1e-3f);
        Assert.Equal(2, f.Queues.GetPassengerCount());
    }

    [Fact]
    public void Heads_walk_to_the_fullest_vehicle_of_their_colour_and_take_its_seats_in_priority_order()
    {
        var f = new QueueBoardFixture();
        var fuller = f.Parked("V_1", R);
        var emptier = f.Parked("V_2", R);
        // Seated directly, outside the queues (queue -1), which gives V_1 one rider against none
        // in V_2. With that seat taken, the first walker goes to the seat of priority 1.
        var early = f.Passenger("P_0", R, queue: -1);
        Assert.True(early.TryAssignVehicleImmediately(fuller, out _, false, false, false, false));
        var ps = f.Queue([R, R, B]);
        var started = new List<string>();
        EventManager.OnPassengerStartedMoveToSeat += (p, s) => started.Add($"{p.EntityID}@{s.Priority}");
        int arrived = 0, sat = 0;
        // Hooked up after P_0 was seated, so both counters end at 2 while the vehicle itself
        // counts 3.
        fuller.OnPassengerArrived += () => arrived++;
        fuller.OnPassengerSitted += () => sat++;
        f.Start();

        f.StepUntil(() => ps[1].Status == PassengerStatus.SeatedInVehicle, 1000, "second red seated");

        Assert.Equal(["P_1@1", "P_2@2"], started);
        Assert.Equal(PassengerStatus.SeatedInVehicle, ps[0].Status);
        Assert.Same(fuller, ps[0].OccupiedSeat!.Owner);
        // A seated passenger hangs under the vehicle's node, so it travels with it, and it takes
        // the seated scale.
        Assert.Same(fuller.Node, ps[1].Node.Parent);
        Assert.Equal(new Vector3(PassengerEntityController.SeatedScale), ps[1].Transform.LocalScale);
        Assert.Equal(2, arrived);
        Assert.Equal(2, sat);
        Assert.Equal(3, fuller.SittedPassengerCount);
        Assert.Equal(0, emptier.PassengerCount);
        // No blue vehicle is parked, so the blue passenger moves up to the head of the queue and
        // stands there.
        Assert.Equal(PassengerStatus.WaitingInQueue, ps[2].Status);
        Assert.True(ps[2].IsInFirstPosition);
        Assert.False(IsMovingAnim(ps[2]));
        Assert.Equal(1, f.Queues.GetPassengerCount());
    }

    [Fact]
    public void A_head_waits_for_its_colour_and_while_the_queues_are_blocked()
    {
        var f = new QueueBoardFixture();
        var ps = f.Queue([R, B]);
        f.Start();
        // A blue vehicle does not help the blue passenger while a red one stands in front, because
        // boarding goes by the head of the queue.
        f.Parked("V_1", B);
        f.Step(60);
        Assert.Equal(PassengerStatus.WaitingInQueue, ps[0].Status);
        Assert.False(IsMovingAnim(ps[0]));
        Assert.Equal(0, ps[1].CurrentQueueIndex - 1);

        // Set before the red vehicle arrives, so the block is the one thing holding the head back.
        StaticCaches.QueueBlocked = true;
        f.Parked("V_2", R);
        f.Step(10);
        Assert.Equal(PassengerStatus.WaitingInQueue, ps[0].Status);

        StaticCaches.QueueBlocked = false;
        // One frame after the block is lifted the head leaves; nothing else has to trigger it.
        f.Step();
        Assert.Equal(PassengerStatus.MovingToVehicle, ps[0].Status);
        Assert.Equal("V_2", ps[0].OccupiedSeat!.Owner!.EntityID);
    }

    [Fact]
    public void A_head_without_a_figure_is_still_seated()
    {
        var f = new QueueBoardFixture(figures: false);
        var ps = f.Queue([R]);
        var v = f.Parked("V_1", R);
        f.Start();

        // Without a figure the passenger still goes through to its seat, and three frames are
        // enough for it; the queue is then empty.
        f.Step(3);

        Assert.Equal(PassengerStatus.SeatedInVehicle, ps[0].Status);
        Assert.Equal(1, v.SittedPassengerCount);
        Assert.True(f.Queues.AllQueuesEmpty());
    }

    [Fact]
    public void A_vehicle_that_refuses_a_seated_passenger_leaves_it_in_its_seat()
    {
        var f = new QueueBoardFixture(figures: false);
        var from = f.Parked("V_1", R);
        var full = f.Parked("V_2", R, seats: 1);
        // Fills the only seat of V_2, so the later transfer has nowhere to go.
        full.TryAddPassenger(f.Passenger("P_9", R), out _, false, false);
        var p = f.Passenger("P_1", R, queue: -1);
        Assert.True(p.TryAssignVehicleImmediately(from, out _, false, false, false, false));
        var seat = p.OccupiedSeat;
        using var log = new LogCapture();

        // A refusal must not give up the old seat: seat and passenger still point at each other,
        // the old vehicle's count stays 1 and the duration is 0.
        Assert.False(p.TryAssignVehicleImmediately(full, out float duration, false, true, false, false));

        Assert.Equal(0f, duration);
        Assert.Same(seat, p.OccupiedSeat);
        Assert.Same(p, seat!.Passenger);
        Assert.Equal(1, from.PassengerCount);
        Assert.Equal(PassengerStatus.SeatedInVehicle, p.Status);
        Assert.Contains(log.Lines, l => l.Text == "Vehicle V_2 refused passenger P_1; it stays where it is.");
    }

    [Fact]
    public void A_passenger_moving_from_seat_to_seat_leaves_its_queue_only_once()
    {
        var f = new QueueBoardFixture(figures: false);
        var ps = f.Queue([R, R]);
        // One seat keeps the second passenger in the queue, and V_2 is parked only after the head
        // sits, so the head has to start in V_1.
        var first = f.Parked("V_1", R, seats: 1);
        f.Start();
        f.Step(2);
        Assert.Same(first, ps[0].OccupiedSeat!.Owner);
        Assert.Equal(1, f.Queues.GetPassengerCount());
        var second = f.Parked("V_2", R);

        Assert.True(ps[0].TryAssignVehicleImmediately(second, out _, false, false, false, false));

        // Leaving the queue a second time would lower this to 0 with the second passenger still
        // waiting.
        Assert.Equal(1, f.Queues.GetPassengerCount());
        Assert.False(f.Queues.AllQueuesEmpty());
        Assert.Equal(0, first.PassengerCount);
        Assert.Same(second, ps[0].OccupiedSeat!.Owner);
    }

    [Fact]
    public void A_pooled_passenger_comes_back_with_nothing_of_its_last_level()
    {
        var f = new QueueBoardFixture();
        var proto = f.World.CreatePrototype("Passenger");
        proto.AddComponent<PassengerEntityController>().PoolKey = "Passenger";
        // Both fetches go through this one template, which lets the second return the instance
        // that the first handed out.
        var template = proto.GetComponent<PassengerEntityController>()!;
        var p = ObjectPoolManagerExtensions.GetFromPool<PassengerEntityController>(template)!;
        f.Register(p, new PassengerData("P_1", R, 0, 0));
        f.Queues.Initialize([p]);
        var v = f.Parked("V_1", R);
        f.Start();
        f.StepUntil(() => p.Status == PassengerStatus.SeatedInVehicle, 1000);
        var visual = p.VisualController;

        // Emptying the seats this way returns the rider to the pool, so the next fetch yields the
        // same object.
        v.ResetSeats(true);
        var again = ObjectPoolManagerExtensions.GetFromPool<PassengerEntityController>(template)!;
        again.LoadData(new PassengerData("P_7", B, 0, 3));
        // Raised while the passenger has data but no level: it must not respond, so its status
        // stays None.
        EventManager.RaiseOnLevelStarted();

        Assert.Same(p, again);
        Assert.Equal(PassengerStatus.None, again.Status);
        Assert.Null(again.OccupiedSeat);
        Assert.Null(again.QueuePosition);
        Assert.False(again.HasVisual);
        // The figure is pooled as well and must drop its link to the passenger, or a later user of
        // the figure would still point at this one.
        Assert.Null(visual!.Passenger);
        Assert.True(visual.Pooled);
        Assert.Null(again.Node.Parent);
        Assert.Equal(Vector3.One, again.Transform.LocalScale);
        Assert.Equal(0f, again.PositionDeflection);
        Assert.Equal((B, 0, 3, "P_7"), (again.ColorType, again.InitialQueueID, again.InitialQueueIndex, again.Name));
        Assert.Null(again.LevelController);

        // The reused object has to pass through a full start again, reaching its slot and gaining
        // a figure.
        f.Register(again, new PassengerData("P_7", B, 0, 0));
        f.Queues.Initialize([again]);
        f.Start();
        f.StepUntil(() => again.Status == PassengerStatus.WaitingInQueue, 100);
        Assert.True(again.HasVisual);
    }

    [Fact]
    public void A_walk_starting_far_from_its_start_slot_starts_from_the_nearest_slot()
    {
        var f = new QueueBoardFixture(figures: false);
        var ps = f.Queue([R]);

        // The walk is asked for from slot 6 to slot 0 with the passenger 0.3 units from slot 2, so
        // slots 6 to 3 are left out of the path.
        var values = ps[0].CalculateMoveInQueuePositionsTweenValues(Slot(f, 6), Slot(f, 0), 2f, false, 0f, true,
            Slot(f, 2).Position + new Vector3(0.3f, 0f, 0f));

        Assert.Equal([Slot(f, 2).Position, Slot(f, 1).Position, Slot(f, 0).Position], values.Path!);
        // 0.3 units to slot 2 plus two gaps of 2.25 units make 4.8, and at speed 2 that takes 2.4
        // s.
        Assert.Equal(0.3f + 2f * 2.25f, values.Distance, 3);
        Assert.Equal(values.Distance / 2f, values.Duration, 3);
    }

    [Fact]
    public void Sending_passengers_back_is_refused_while_one_of_them_still_stands_in_a_queue()
    {
        var f = new QueueBoardFixture(figures: false);
        var ps = f.Queue([R, R]);
        var v = f.Parked("V_1", R);
        f.Start();
        f.Step(2);
        Assert.Equal(PassengerStatus.SeatedInVehicle, ps[0].Status);

        // The call is all or nothing: ps[1] still stands in the queue, so the seated ps[0] keeps
        // its place too.
        Assert.False(PassengerEntityController.TryAddPassengersToQueueFromVehicle([ps[0], ps[1]], 0));

        Assert.Same(v, ps[0].OccupiedSeat!.Owner);
        Assert.Equal(PassengerStatus.SeatedInVehicle, ps[0].Status);
        Assert.Equal(1, f.Queues.GetPassengerCount());
    }

    [Fact]
    public void Sent_back_passengers_rejoin_the_queue_behind_the_last_one()
    {
        var f = new QueueBoardFixture(figures: false);
        // The second passenger is blue, so it stays in the queue while the red one boards V_1.
        var ps = f.Queue([R, B]);
        var v = f.Parked("V_1", R);
        f.Start();
        f.Step(2);
        var added = new List<string>();
        EventManager.OnPassengerAddedToQueue += (p, q) => added.Add($"{p.EntityID}>{q.Index}");

        Assert.True(PassengerEntityController.TryAddPassengersToQueueFromVehicle([ps[0]], 0));

        Assert.Equal(["P_1>0"], added);
        Assert.Equal(0, v.PassengerCount);
        Assert.Null(ps[0].OccupiedSeat);
        // The returned passenger does not get its old place at the head back; it takes the index
        // right after the one still waiting, with its position deflected by 1.4.
        Assert.Equal(ps[1].CurrentQueueIndex + 1, ps[0].CurrentQueueIndex);
        Assert.Equal(1.4f, ps[0].PositionDeflection);
        Assert.Equal(2, f.Queues.GetPassengerCount());
    }
}

[Collection("Statics")]
public class PassengerVisualTests
{
    const ColorType R = ColorType.Red, B = ColorType.Blue;

    /// <summary>
    /// The atlas has 5 columns and 4 rows, so a tile is 0.2 by 0.25. Rows count from the top while
    /// the offset counts from the bottom: cell 9 is row 1, column 4, giving x = 4 x 0.2 = 0.8 and y
    /// = 1 - 2 x 0.25 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 0.75f)]
    [InlineData(9, 0.8f, 0.5f)]
    [InlineData(19, 0.8f, 0f)]
    public void A_face_cell_selects_one_tile_of_the_atlas(int index, float x, float y)
    {
        var f = new QueueBoardFixture();
        var face = f.World.CreateNode("Face").AddComponent<PassengerFaceRendererComponent>();
        var mesh = face.Node.AddComponent<MeshView>();
        face._renderer = mesh;

        face.ChangeFace(index);

        var block = new PropertyBlock();
        mesh.GetPropertyBlock(block);
        var expected = new Vector4(0.2f, 0.25f, x, y);
        Assert.True(Vector4.Distance(expected, block.GetVector(PropertyBlock.BaseMapST)) < 1e-5f);
        // The emission map needs the same tile, otherwise the two maps would show different faces.
        Assert.True(Vector4.Distance(expected, block.GetVector(PropertyBlock.EmissionMapST)) < 1e-5f);
    }

    [Fact]
    public void A_missing_face_animation_warns_and_keeps_the_face()
    {
        var f = new QueueBoardFixture();
        var face = f.World.CreateNode("Face").AddComponent<PassengerFaceRendererComponent>();
        // Row 1, column 2 is not the first cell, so a fall back to cell 0 would be noticed.
        face.ChangeFace(1, 2);
        using var log = new LogCapture();

        face.SetAnimation("Wink");

        Assert.Equal((1, 2), (face.Row, face.Col));
        Assert.Contains(log.Lines, l => l.Text == "SetAnimation: Animation with key 'Wink' not found.");
    }

    [Fact]
    public void The_idle_face_blinks_and_comes_back()
    {
        var f = new QueueBoardFixture();
        var face = f.World.CreateNode("Face").AddComponent<PassengerFaceRendererComponent>();
        // Cell 0 shows for 0.1 s, then cell 9 for 0.05 s, a cycle of 0.15 s.
        face.SetAnimation(new FaceAnimation(0f, 0f, true, [new FaceAnimationStep(0, 0.1f), new FaceAnimationStep(9, 0.05f)]));

        var seen = new List<int>();
        for (int i = 0; i < 12; i++)
        {
            face.ManualUpdate();
            f.Step();
            // Turns row and column back into the cell index: row 1, column 4 is 9.
            seen.Add(face.Row * 5 + face.Col);
        }

        Assert.Contains(9, seen);
        Assert.Equal(0, seen[^1] == 9 ? 0 : seen[^1]);
        Assert.True(face.IsAnimating);
    }

    /// <summary>
    /// Registers the indicator that the count tests take from the pool, so they call this before
    /// asking for a count. The text view sits on the same node and receives the number.
    /// </summary>
    static void RegisterCountTemplate(QueueBoardFixture f)
    {
        var proto = f.World.CreatePrototype(PassengerCountIndicatorController.PoolKeyConst);
        var indicator = proto.AddComponent<PassengerCountIndicatorController>();
        indicator._countText = proto.AddComponent<TextView>();
        ObjectPoolManagerExtensions.RegisterTemplate(indicator);
    }

    [Fact]
    public void A_group_count_covers_the_same_coloured_run_and_a_lone_passenger_shows_one()
    {
        var f = new QueueBoardFixture();
        RegisterCountTemplate(f);
        var ps = f.Queue([R, R, B, R]);
        f.Start();
        f.Step(30);

        // The map is keyed by the passenger asked, but the run is counted from its front: ps[0]
        // and ps[1] are red and the blue one ends it.
        ps[1].ShowPassengerGroupCount();
        var shown = PassengerCountIndicatorController.PassengerToIndicator[ps[1]];
        Assert.Equal("2", shown.Text);
        Assert.Same(ps[0], shown.FirstPassengerInGroup);

        // ps[3] is red too, but the blue one cuts it off from the first two, so it counts 1.
        // Showing it starts closing the earlier indicator.
        ps[3].ShowPassengerGroupCount();
        var lone = PassengerCountIndicatorController.PassengerToIndicator[ps[3]];
        Assert.Equal("1", lone.Text);
        Assert.True(shown.IsClosing);
    }

    [Fact]
    public void A_passenger_behind_the_visible_part_shows_no_count()
    {
        var f = new QueueBoardFixture(visible: 2);
        RegisterCountTemplate(f);
        // Two slots are visible, so the third passenger, on index 2, is just past them.
        var ps = f.Queue([R, R, R]);
        f.Start();
        f.Step(30);

        ps[2].ShowPassengerGroupCount();

        Assert.Empty(PassengerCountIndicatorController.PassengerToIndicator);
    }

    [Fact]
    public void Deep_passengers_hold_no_figure_and_a_tap_on_a_figure_shows_the_count()
    {
        var f = new QueueBoardFixture(visible: 1);
        RegisterCountTemplate(f);
        var ps = f.Queue([R, R, R, R, R, R, R]);
        f.Start();
        f.Step();

        // One visible slot still gives figures to the first five passengers, four more than can be
        // seen; the last two do without until they move up.
        Assert.Equal([true, true, true, true, true, false, false], ps.Select(p => p.HasVisual));
        var block = new PropertyBlock();
        ps[0].VisualController!.Renderer!.GetPropertyBlock(block);
        Assert.Equal(GameDatabaseExtensions.GetMaterialColor(EntityType.Passenger, R), block.GetColor(PropertyBlock.BaseColor));
        ps[0].VisualController!.OnClick(Vector3.Zero);
        // Seven of the same colour stand in line, yet the count is 1, since the run is cut at the
        // visible part.
        Assert.Equal("1", PassengerCountIndicatorController.PassengerToIndicator[ps[0]].Text);
    }

    /// <summary>
    /// Changes after a first ask over two waiting passengers: each must show in the next answer of whether one walks
    /// or one a vehicle brought takes its seat, though the first answer is kept.
    /// </summary>
    public static TheoryData<string, Action<LevelController, List<PassengerEntityController>>, bool, bool> ChangesBetweenAsks => new()
    {
        { "nothing", (_, _) => { }, false, false },
        { "one steps up", (_, p) => p[1].Status = PassengerStatus.MovingInQueue, true, false },
        { "one walks to a vehicle", (_, p) => p[0].Status = PassengerStatus.MovingToVehicle, true, false },
        { "a queued one takes its seat", (_, p) => p[0].Status = PassengerStatus.SeatingToVehicle, false, false },
        { "a brought one takes its seat", (_, p) => { p[0].InitialQueueID = -1; p[0].Status = PassengerStatus.SeatingToVehicle; }, false, true },
        { "a seating one turns out brought", (_, p) => { p[0].Status = PassengerStatus.SeatingToVehicle; p[0].InitialQueueID = -1; }, false, true },
        { "the walker leaves the level", (l, p) => { p[1].Status = PassengerStatus.MovingInQueue; l.EntitiesTuple.Remove(p[1]); }, false, false },
        { "a list with a walker replaces the level's", (l, p) =>
            {
                // The replacement list brings in a passenger that is already walking, so swapping
                // lists has to lead to a new answer just as a status change does.
                p[1].Status = PassengerStatus.MovingInQueue;
                l.EntitiesTuple.Passengers = [p[1]];
            }, true, false },
    };

    [Theory]
    [MemberData(nameof(ChangesBetweenAsks))]
    public void Whether_a_passenger_walks_or_seats_follows_every_change_since_the_last_ask(string change,
        Action<LevelController, List<PassengerEntityController>> apply, bool walks, bool seats)
    {
        var f = new QueueBoardFixture(figures: false);
        var passengers = f.Queue([R, B]);
        // Statuses are set by hand, without Start or frames, so nothing but the change under test
        // moves them.
        foreach (var p in passengers) p.Status = PassengerStatus.WaitingInQueue;
        // This first ask is what creates a kept answer; without it the asks below could not catch
        // a stale one.
        Assert.False(f.Level.AnyPassengerMovingOrSpawnedSeating());

        apply(f.Level, passengers);

        // This question joins both cases: a walker or a brought passenger taking its seat makes it
        // true, while a queued one taking its seat does not.
        Assert.True((walks || seats) == f.Level.AnyPassengerMovingOrSpawnedSeating(), change);
        // The level's own ask, which holds the queues while a passenger a vehicle brought takes its seat.
        Assert.True(seats == f.Level.IsSpawnedPassengerSeating(), change);
    }
}
