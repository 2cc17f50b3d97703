/*
 * Builds a headless level by hand so tests can board passengers without loading a layout. The
 * constructor resets the shared statics, creates the world, slots, queues and managers, and adds a
 * driver that updates the queues each frame. Tests then add vehicles and passengers, place
 * passengers with Queue, raise the level start with Start and advance time with Step or StepUntil.
 * Because the level is published through static state, building a second fixture replaces what the
 * first one set up.
 */
using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Hosting;
using BusPark.Engine.Rendering;
using BusPark.Engine.Storage;
using BusPark.Game.Entities;
using BusPark.Game.Foundation;
using BusPark.Game.Level;

namespace BusPark.Game.Tests.Entities;

/// <summary>Steps the queues once a frame, as the level does, and clears the per-frame boarding delays.</summary>
sealed class QueueDriver : Component
{
    /// <summary>
    /// While this is null the queues are not stepped, but the delay cache is still cleared each
    /// frame.
    /// </summary>
    public QueueManager? Queues;

    protected override void OnUpdate()
    {
        Queues?.ManualUpdate();
        // Cleared after the queues have run, so delays counted during one frame's update last for
        // that update and do not add up into the next frame.
        StaticCaches.DelayCounterByVehicles.Clear();
    }
}

/// <summary>
/// A small board without a layout: a level, a row of park slots along +X, queues running along −Z from the origin
/// and vehicles made by hand. Frames are 0.025 s so a queue step (0.075 s) is exactly three frames.
/// </summary>
sealed class QueueBoardFixture
{
    public const float FrameDelta = 0.025f;

    public readonly HeadlessHost Host;
    public readonly World World;
    public readonly LevelController Level;
    public readonly ParkAreaManager Parks;
    public readonly QueueManager Queues;
    public readonly List<ParkAreaController> Slots = new();

    public QueueBoardFixture(int slotCount = 3, int queueCount = 1, int visible = 35, bool figures = true)
    {
        // Must come before anything is built: it wipes static state left by an earlier test, and
        // would also wipe what the lines below register. The in-memory store then keeps
        // preferences from carrying over between fixtures.
        GameStatics.ResetAll();
        PreferenceHelper.Store = new MemoryKeyValueStore();
        Host = HeadlessHost.Create(new HostOptions { FrameDelta = FrameDelta });
        World = Host.World;
        Level = World.CreateNode("Level").AddComponent<LevelController>();
        LevelControllerBase.Instance = Level;
        Parks = World.CreateNode("ParkAreaManager").AddComponent<ParkAreaManager>();
        for (int i = 0; i < slotCount; i++) Slots.Add(MakeSlot(i));
        // Takes the finished list, so the slots have to exist with their priorities and side
        // points set before this call.
        Parks.Initialize(Slots);
        var queuesNode = World.CreateNode("Queues");
        for (int q = 0; q < queueCount; q++)
        {
            var queue = World.CreateNode("Queue" + q, queuesNode).AddComponent<QueueController>();
            queue.Index = q;
            queue.VisiblePassengerCount = visible;
            queue.Transform.Position = new Vector3(10f * q, 0f, -10f);
            for (int b = 0; b < 2; b++)
            {
                var border = World.CreateNode("Border" + b, queue.Node);
                // Set as a world position, after the queue itself was moved. For queue 1 the
                // borders land at (10, 0, -10) and (10, 0, -12), the first on the queue's own
                // position and the second 2 units further along -Z.
                border.Transform.Position = new Vector3(10f * q, 0f, -10f - 2f * b);
                queue.Borders.Add(border.AddComponent<QueueBorder>());
            }
        }
        // Added once the queue controllers already sit below this node, then handed to the level
        // and the driver, so all three share one manager.
        Queues = queuesNode.AddComponent<QueueManager>();
        Level.QueueManager = Queues;
        Level.ParkAreaManager = Parks;
        World.CreateNode("Driver").AddComponent<QueueDriver>().Queues = Queues;
        // Tests that only look at seats and counts pass figures: false and go without the visual
        // template.
        if (figures) PassengerVisualController.CreateTemplate(World);
    }

    /// <summary>
    /// Slot p stands at x = 29.7 + 5p, so the default three are at 29.7, 34.7 and 39.7. The side
    /// points are local to the slot: for slot 0 they come out at (27.7, 0, 16) and (31.7, 0, 16).
    /// </summary>
    ParkAreaController MakeSlot(int priority)
    {
        var node = World.CreateNode("ParkArea" + priority);
        node.Transform.Position = new Vector3(29.7f + 5f * priority, 0f, 20f);
        var ground = World.CreateNode("Ground", node).AddComponent<SpriteView>();
        ground.Color = new Color(0.2f, 0.2f, 0.2f, 1f);
        var slot = node.AddComponent<ParkAreaController>();
        slot.GroundRenderer = ground;
        slot.Priority = priority;
        slot.LeftPosition = World.CreateNode("Left", node).Transform;
        slot.LeftPosition.LocalPosition = new Vector3(-2f, 0f, -4f);
        slot.RightPosition = World.CreateNode("Right", node).Transform;
        slot.RightPosition.LocalPosition = new Vector3(2f, 0f, -4f);
        return slot;
    }

    /// <summary>A vehicle with <paramref name="seats"/> seats alternating left and right, standing in the car park.</summary>
    public VehicleEntityController Vehicle(string id, ColorType color, int seats = 4, VehicleType type = VehicleType.Car,
        int capacity = 0, VehicleMechanicType mechanics = VehicleMechanicType.None)
    {
        var node = World.CreateNode(id);
        node.Transform.Position = new Vector3(0f, 0f, 40f);
        var vehicle = node.AddComponent<VehicleEntityController>();
        vehicle.VehicleType = type;
        for (int i = 0; i < seats; i++)
        {
            var seatNode = World.CreateNode("Seat" + i, node);
            // Even seats go left and odd seats right, each 0.8 further along Z than the one
            // before. Seat 3, for example, is at (0.5, 0.5, 2.4).
            seatNode.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -0.5f : 0.5f, 0.5f, i * 0.8f);
            var seat = seatNode.AddComponent<VehicleSeatComponent>();
            seat.IsLeftSide = i % 2 == 0;
            // Seats must be listed before LoadData, which can fit them to the capacity: an
            // overload bus with capacity 15 ends with 15 seats whether it starts with 10 or 20.
            vehicle._seats.Add(seat);
        }
        var data = new VehicleData(id, type, color, capacity, null, null, node.Transform.Position, Quaternion.Identity);
        // The mechanics are tested bit by bit, so Key and Transit can be combined. Other flags
        // have no effect here.
        if ((mechanics & VehicleMechanicType.Key) != 0) data.IsNeedKey = true;
        if ((mechanics & VehicleMechanicType.Transit) != 0) data.IsTransporter = true;
        vehicle.LoadData(data);
        vehicle.AssignLevelController(Level);
        Level.EntitiesTuple.Add(vehicle);
        vehicle.ResetSeats(false);
        // Written last, so the vehicle starts out waiting in the car park whatever status the
        // calls above left behind.
        vehicle.Status = VehicleStatus.WaitingInDefaultPosition;
        return vehicle;
    }

    /// <summary>A vehicle that has reached its park slot.</summary>
    public VehicleEntityController Parked(string id, ColorType color, int seats = 4, VehicleType type = VehicleType.Car,
        VehicleMechanicType mechanics = VehicleMechanicType.None)
    {
        var vehicle = Vehicle(id, color, seats, type, 0, mechanics);
        Park(vehicle);
        return vehicle;
    }

    public void Park(VehicleEntityController vehicle)
    {
        // A refused vehicle fails the test at this point, so a test cannot park more vehicles than
        // its slotCount allows and go on unnoticed.
        Assert.True(Parks.TryAddVehicle(vehicle, out var slot));
        // The slot link, position and status are written directly, so the vehicle counts as parked
        // without any frame being stepped.
        vehicle.OccupiedParkArea = slot;
        vehicle.Transform.Position = slot!.Transform.Position;
        vehicle.Status = VehicleStatus.WaitingOnParkArea;
    }

    /// <summary>
    /// Queue and index are only recorded in the data. The passenger stands in a queue once
    /// Queues.Initialize has received it, which Queue does and this method does not.
    /// </summary>
    public PassengerEntityController Passenger(string id, ColorType color, int queue = 0, int index = 0)
    {
        var node = World.CreateNode(id);
        var passenger = node.AddComponent<PassengerEntityController>();
        Register(passenger, new PassengerData(id, color, queue, index));
        return passenger;
    }

    public void Register(PassengerEntityController passenger, PassengerData data)
    {
        // Data and level are set before Initialize, so both are available to it.
        passenger.LoadData(data);
        passenger.AssignLevelController(Level);
        Level.EntitiesTuple.Add(passenger);
        passenger.Initialize();
    }

    /// <summary>Passengers per queue from colour lists, placed in their queues, not yet started.</summary>
    public List<PassengerEntityController> Queue(params ColorType[][] colorsByQueue)
    {
        var all = new List<PassengerEntityController>();
        int n = 0;
        // Ids count on across queues: colours [B, R] and [R] give P_1 and P_2 in queue 0 and P_3
        // in queue 1. Tests that add passengers of their own should pick ids outside that range.
        for (int q = 0; q < colorsByQueue.Length; q++)
            for (int i = 0; i < colorsByQueue[q].Length; i++)
                all.Add(Passenger("P_" + ++n, colorsByQueue[q][i], q, i));
        Queues.Initialize(all);
        return all;
    }

    public void Start() => EventManager.RaiseOnLevelStarted();

    public void Step(int frames = 1) => Host.StepFrames(frames);

    public int StepUntil(Func<bool> condition, int maxFrames = 2000, string? what = null) => Host.StepUntil(condition, maxFrames, what);
}
