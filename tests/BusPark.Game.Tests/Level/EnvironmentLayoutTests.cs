using System.Numerics;
using BusPark.Content.Board;
using BusPark.Engine;
using BusPark.Game.Board;
using BusPark.Game.Entities;
using BusPark.Game.Foundation;
using BusPark.Game.Level;

namespace BusPark.Game.Tests.Level;

[Collection("Statics")]
public sealed class EnvironmentLayoutTests : IDisposable
{
    readonly LevelFlowFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(4, 5, -0f, new[] { 29.7f, 34.7f, 39.7f, 44.7f }, 74.2f)]
    [InlineData(6, 5, -2.5f, new[] { 27.2f, 32.2f, 37.2f, 42.2f, 47.2f, 52.2f }, 81.7f)]
    [InlineData(1, 5, 0f, new[] { 29.7f }, 59.2f)]
    public void The_row_places_slots_and_gardens(int slots, int visible, float left, float[] xs, float right)
    {
        EnvironmentController.RowPositions(Vector3.Zero, slots, visible, out var l, out var r, out var positions);
        Assert.Equal(left, l.X, 3);
        Assert.Equal(right, r.X, 3);
        Assert.Equal(xs.Length, positions.Length);
        for (int i = 0; i < xs.Length; i++) Assert.Equal(xs[i], positions[i].X, 3);
    }

    public static TheoryData<Size, int, int> Boards => new()
    {
        { Size.Small, 3, 1 }, { Size.Medium, 4, 2 }, { Size.Big, 5, 3 }, { Size.Large, 6, 2 }, { Size.Huge, 7, 3 },
    };

    [Theory]
    [MemberData(nameof(Boards))]
    public void Each_board_size_lays_out_its_row_area_queues_and_camera(Size size, int slots, int queues)
    {
        var layout = BoardLayouts.LoadDefault().BySize[size];
        var passengers = new List<PassengerData>();
        for (int q = 0; q < queues; q++) passengers.Add(new PassengerData("P_" + q, ColorType.Red, q, 0));
        var level = _f.Build([LevelFlowFixture.Car("V_1", ColorType.Red, 0f, 0f)], passengers, slots, size, queues);
        var env = _f.Environment;

        Assert.Equal(size, env.EnvironmentSize);
        var manager = env.ParkAreaManager!;
        Assert.Equal(slots, manager.ParkAreaCount);
        float pivot = layout.LeftGarden.Position.X - (slots > layout.MaxVisibleParkAreaCount ? 2.5f : 0f);
        for (int i = 0; i < slots; i++)
        {
            var p = manager.ParkAreas[i].Transform.Position;
            Assert.Equal(pivot + 29.7f + 5f * i, p.X, 3);
            Assert.Equal(i, manager.ParkAreas[i].Priority);
        }
        for (int i = slots; i < env.ParkAreas.Length; i++) Assert.False(env.ParkAreas[i].Node.ActiveSelf);
        Assert.Equal(pivot + 29.7f + 5f * (slots - 1) + 29.5f, env.RightGarden!.Position.X, 3);

        foreach (var pair in env._sizeEnvironmentPairs)
            Assert.Equal(pair.Key == size, pair.Value.GameArea!.ActiveSelf);
        var queueManager = level.QueueManager!;
        Assert.Equal(queues, queueManager.QueueCount);
        Assert.True(queueManager.Node.ActiveSelf);
        Assert.Equal(layout.Camera.Position, env.Camera!.Transform.Position);
        Assert.Equal(layout.CameraFov, env.Camera.FieldOfView);

        // The slots a player sees stand on the ground along the lane; only those past the door go down out of sight.
        foreach (var queue in queueManager._queueControllers)
        {
            var head = queue.QueuePositions[0].Position;
            var door = queue.Borders[0].Transform.Position;
            for (int i = 0; i < queue.VisiblePassengerCount; i++)
            {
                var p = queue.QueuePositions[i].Position;
                Assert.Equal(0f, p.Y, 3);
                Assert.InRange(Vector3.Dot(p - head, Vector3.Normalize(door - head)), 0f, (door - head).Length());
            }
            Assert.True(queue.QueuePositions[queue.VisiblePassengerCount].Position.Y < 0f, size + " slot past the door stays on the ground");
        }

        // Every vehicle that drives straight out of the lot meets the road, whatever way it faces.
        var area = layout.GameAreaCenter;
        int waypointMask = 1 << GameLayers.Get(GameLayers.Waypoint);
        foreach (var dir in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
            Assert.True(_f.World.Physics.Raycast(area + new Vector3(0f, 1f, 0f), dir, out var hit, 500f, waypointMask),
                size + " has no road toward " + dir);
    }

    [Fact]
    public void The_camera_sees_the_whole_row_and_lot_of_each_size()
    {
        var layouts = BoardLayouts.LoadDefault();
        foreach (var size in BoardLayouts.Sizes)
        {
            _f.Build([LevelFlowFixture.Car("V_1", ColorType.Red, 0f, 0f)], [], 5, size);
            var layout = layouts.BySize[size];
            var camera = _f.Environment.Camera!;
            var c = layout.GameAreaCenter;
            var half = new Vector3(layout.GameAreaSize.X * 0.5f, 0f, layout.GameAreaSize.Y * 0.5f);
            foreach (var corner in new[] { c + half, c - half, new Vector3(c.X + half.X, 0f, c.Z - half.Z), new Vector3(c.X - half.X, 0f, c.Z + half.Z) })
                AssertOnScreen(camera, corner, size + " lot corner");
            foreach (var slot in _f.Environment.ParkAreaManager!.ParkAreas) AssertOnScreen(camera, slot.Transform.Position, size + " slot");
            foreach (var road in layout.Road)
                foreach (var sx in new[] { -0.5f, 0.5f })
                    foreach (var sz in new[] { -0.5f, 0.5f })
                        AssertOnScreen(camera, road.Center + new Vector3(road.Size.X * sx, -road.Center.Y, road.Size.Z * sz), size + " road " + road.Name);
            var sign = _f.Environment.VehicleSign!.Position;
            foreach (var dx in new[] { -3f, 3f }) AssertOnScreen(camera, sign + new Vector3(dx, 0f, 0f), size + " vehicle sign");
            LevelManager.DestroyLevel(_f.Level);
        }
    }

    static void AssertOnScreen(Camera camera, Vector3 world, string what)
    {
        var p = camera.WorldToScreenPoint(world);
        Assert.True(p.Z > 0f && p.X >= 0f && p.X <= camera.PixelWidth && p.Y >= 0f && p.Y <= camera.PixelHeight,
            what + " at " + world + " is off screen (" + p + ")");
    }

    [Fact]
    public void Keep_playing_slides_the_row_and_grows_the_new_slot()
    {
        var level = _f.BuildAndStart([LevelFlowFixture.Car("V_1", ColorType.Red, 0f, 0f)], [], slots: 5);
        var parked = _f.Vehicle("V_1");
        _f.Park(parked);
        _f.Environment.AddParkAreaToPlayingLevel(level, 1);
        var manager = _f.Environment.ParkAreaManager!;
        Assert.Equal(6, manager.ParkAreaCount);
        _f.Host.StepFor(3f);
        float pivot = BoardLayouts.LoadDefault().BySize[Size.Small].LeftGarden.Position.X - 2.5f;
        for (int i = 0; i < 6; i++) Assert.Equal(pivot + 29.7f + 5f * i, manager.ParkAreas[i].Transform.Position.X, 2);
        Assert.Equal(Vector3.One, manager.ParkAreas[5].Transform.LocalScale);
        Assert.Equal(parked.OccupiedParkArea!.Transform.Position, parked.Transform.Position);
        Assert.Throws<NotSupportedException>(() => _f.Environment.AddParkAreaToPlayingLevel(level, 0));
    }

    [Fact]
    public void A_size_without_layout_logs_and_keeps_the_previous_one()
    {
        _f.Build([LevelFlowFixture.Car("V_1", ColorType.Red, 0f, 0f)], [], 3, Size.Medium);
        using var log = new BusPark.Game.Tests.Entities.LogLines();
        _f.Environment.ChangeSize(Size.Marketing, 1, new List<ParkAreaController>(), false);
        Assert.Equal(1, log.Count(LogKind.Error, "No environment data defined for size: Marketing"));
        Assert.Equal(Size.Medium, _f.Environment.EnvironmentSize);
    }

    [Theory]
    [InlineData(1, new[] { true, false, false })]
    [InlineData(2, new[] { true, false, true })]
    [InlineData(3, new[] { true, true, true })]
    public void Gates_follow_the_queue_count(int queues, bool[] gates)
    {
        var terminal = _f.Environment.TerminalController!;
        terminal.SetGates(queues);
        for (int i = 0; i < 3; i++)
            Assert.Equal((gates[i], !gates[i]), (terminal.Walls[i]!.gateObject!.ActiveSelf, terminal.Walls[i]!.windowObject!.ActiveSelf));
        using var log = new BusPark.Game.Tests.Entities.LogLines();
        Assert.Null(terminal.GetWallController(2, 2));
        Assert.Equal(1, log.Count(LogKind.Error, "Cannot find wall controller for queueID:2 queueCount:2"));
    }

    [Fact]
    public void A_door_keeps_its_longest_durations_and_reopens_from_where_it_stands()
    {
        var door = _f.Environment.TerminalController!.Walls[0]!._doorController!;
        door.OpenDoor(0.1f, 2f, 0.2f);
        Assert.Equal(DoorState.Opening, door.State);
        door.Step(0.05f);
        door.OpenDoor(0.5f, 0.1f, 0.1f);
        Assert.Equal((0.5f, 2f, 0.2f), (door.OpenDuration, door.WaitDuration, door.CloseDuration));
        door.Step(0.5f);
        Assert.Equal(DoorState.Waiting, door.State);
        Assert.Equal(-4f, door._doorLeft!.LocalPosition.X, 3);
        door.Step(2f);
        door.Step(0.1f);
        Assert.Equal(DoorState.Closing, door.State);
        float halfway = door._doorLeft.LocalPosition.X;
        door.OpenDoor(0.25f, 0.3f, 0.2f);
        Assert.Equal(DoorState.Opening, door.State);
        Assert.Equal(halfway, door._doorLeft.LocalPosition.X, 4);
        door.Step(1f);
        door.Step(3f);
        door.Step(1f);
        Assert.Equal((DoorState.None, false), (door.State, door.Enabled));
        Assert.Equal(-2.01f, door._doorLeft.LocalPosition.X, 3);
    }

    [Fact]
    public void The_sign_counts_the_level_and_then_the_queued_passengers()
    {
        var sign = _f.World.FindFirstOfType<VehicleSignController>()!;
        var level = _f.BuildAndStart([LevelFlowFixture.Car("V_1", ColorType.Red, 0f, 0f)],
            LevelFlowFixture.Passengers(ColorType.Red, ColorType.Red, ColorType.Blue));
        Assert.Equal("3", sign.Text);
        level.QueueManager!.GetQueueController(0)!.OnPassengerExitedQueue(level.Passengers[0]);
        EventManager.RaiseOnPassengerStartedMoveToSeat(level.Passengers[0], null!);
        Assert.Equal("2", sign.Text);
    }
}
