/*
 * Builds the world the entity tests run in: a headless host, a level, and vehicles, waypoints and
 * park slots made from code. Creating the fixture replaces the global state, so only the latest
 * one is current. Build takes records through loading, registration and initialisation; Frame and
 * FramesUntil then advance the world together with the vehicles, which do not move on through
 * Host.Step alone.
 */
using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Hosting;
using BusPark.Engine.Rendering;
using BusPark.Game.Board;
using BusPark.Game.Entities;
using BusPark.Game.Foundation;
using BusPark.Game.Level;

namespace BusPark.Game.Tests.Entities;

/// <summary>A small board without templates: a level and vehicles built in code, each registered with the level.</summary>
sealed class BoardFixture
{
    public readonly HeadlessHost Host;
    public readonly LevelController Level;

    public BoardFixture()
    {
        // The order matters: what an earlier test left in the statics is cleared first, then this
        // world becomes the current one and the layers are defined, and only then is the level
        // created in it.
        GameStatics.ResetAll();
        Host = HeadlessHost.Create();
        Host.World.MakeCurrent();
        GameLayers.EnsureDefined();
        Level = Host.World.CreateWith<LevelController>("Level");
    }

    public World World => Host.World;

    /// <summary>
    /// The yaw is in degrees about the vertical axis: 0 faces +Z and 90 faces +X.
    /// </summary>
    public static VehicleData Record(string id, Vector3 position = default, float yaw = 0f, VehicleType type = VehicleType.Car,
        ColorType color = ColorType.Red, string[]? forward = null, string[]? backward = null) =>
        new(id, type, color, 0, forward, backward, position, Pose.FromYaw(yaw));

    /// <summary>A vehicle object shaped like a template: collider, body, body mesh, roof with two roof objects, seats.</summary>
    public VehicleEntityController NewVehicle(string name, VehicleType type = VehicleType.Car, int seats = 4,
        Vector3? colliderSize = null, float bodyOffsetZ = 0f)
    {
        var node = World.CreateNode(name);
        // Casts select by layer, so a vehicle on another one would not be found by the bus mask.
        node.Layer = GameLayers.Get(GameLayers.Bus);
        var collider = node.AddComponent<BoxCollider>();
        collider.Size = colliderSize ?? new Vector3(2f, 1.5f, 4f);
        // Half the default height of 1.5, which puts the underside at Y = 0. The centre stays at
        // 0.75 when a caller passes another size.
        collider.Center = new Vector3(0f, 0.75f, 0f);
        var body = node.AddComponent<Rigidbody>();
        var visual = World.CreateNode("Body", node);
        // For both bus types the body is turned to face backward relative to its node, and the
        // roof and seats beneath it turn with it.
        if (type is VehicleType.Bus or VehicleType.SmallBus) visual.Transform.LocalRotation = MathX.Euler(0f, 180f, 0f);
        var mesh = visual.AddComponent<MeshView>();
        mesh.Size = collider.Size;
        mesh.Offset = new Vector3(0f, 0f, bodyOffsetZ);
        visual.AddComponent<BusPark.Game.Board.RendererWrapper>();
        var roof = World.CreateNode("Roof", visual);
        var normal = World.CreateNode("NormalRoof", roof);
        var broken = World.CreateNode("BrokenRoof", roof);
        var vehicle = new VehicleEntityController
        {
            VehicleType = type,
            Rigidbody = body,
            _visualTransform = visual.Transform,
            _roofTransform = roof.Transform,
            _normalRoof = normal,
            _brokenRoof = broken,
        };
        for (int i = 0; i < seats; i++)
            vehicle._seats.Add(World.CreateNode("Seat" + i, visual).AddComponent<VehicleSeatComponent>());
        // Attached only now, with its references and seats filled in, so the component never
        // enters the world half wired.
        node.AddComponent(vehicle);
        // A hit reports a collider; this link leads from it back to the vehicle.
        collider.Owner = vehicle;
        return vehicle;
    }

    /// <summary>A vehicle loaded from its record and linked to the level, not yet initialised.</summary>
    public VehicleEntityController Load(VehicleData record, VehicleType? type = null)
    {
        var v = NewVehicle(record.EntityID ?? "V", type ?? record.VehicleType);
        // The level is assigned first, and registration comes after LoadData because the record
        // supplies the ID under which the vehicle is entered.
        v.AssignLevelController(Level);
        v.LoadData(record);
        Level.EntitiesTuple.Add(v);
        return v;
    }

    /// <summary>Loads every record, then initialises all of them, as the level does.</summary>
    public List<VehicleEntityController> Build(params VehicleData[] records)
    {
        var list = new List<VehicleEntityController>();
        // Three separate passes, so that every vehicle of the call is registered before any is
        // initialised; a record may name a blocker that comes later in the list. Vehicles from
        // earlier calls are not initialised again.
        foreach (var r in records) list.Add(Load(r));
        foreach (var v in list) v.Initialize();
        foreach (var v in list) v.PostInitialize();
        return list;
    }

    public Waypoint NewWaypoint(string name, Vector3 position, Vector3? size = null)
    {
        var node = World.CreateNode(name);
        node.Layer = GameLayers.Get(GameLayers.Waypoint);
        node.Transform.Position = position;
        var collider = node.AddComponent<BoxCollider>();
        collider.Size = size ?? new Vector3(4f, 4f, 4f);
        // A trigger, so a cast finds it only when triggers are included.
        collider.IsTrigger = true;
        var w = node.AddComponent<Waypoint>();
        w.Collider = collider;
        return w;
    }

    /// <summary>A row of empty park slots along X at Z = 60, facing +Z, handed to the level.</summary>
    public List<ParkAreaController> AddSlots(int count, float z = 60f)
    {
        var manager = Level.ParkAreaManager ??= World.CreateWith<ParkAreaManager>("ParkAreaManager");
        // Starts from the slots already there, so a further call extends the row: the first slot
        // stands at X = 30, the next at 35, and the index also serves as priority. The returned
        // list holds old and new slots alike.
        var slots = new List<ParkAreaController>(manager.ParkAreas);
        for (int i = 0; i < count; i++)
        {
            var slot = World.CreateWith<ParkAreaController>("Slot" + slots.Count);
            slot.Transform.Position = new Vector3(30f + 5f * slots.Count, 0f, z);
            slot.Priority = slots.Count;
            slots.Add(slot);
        }
        manager.InitializeForPlayingLevel(slots);
        return slots;
    }

    /// <summary>A road volume across the lot at Z = <paramref name="z"/>, linked to one point before the slots.</summary>
    public Waypoint AddRoad(float z = 20f)
    {
        // The volume spans X from -100 to 100 and Z from 19 to 21 by default, so a vehicle driving
        // up the lot crosses it wherever it starts. The bend lies between it and the slots at Z =
        // 60 and is reachable only through NextWaypoints.
        var entry = NewWaypoint("Entry", new Vector3(0f, 0f, z), new Vector3(200f, 4f, 2f));
        var bend = NewWaypoint("Bend", new Vector3(20f, 0f, 40f), new Vector3(1f));
        entry.NextWaypoints = [bend];
        return entry;
    }

    /// <summary>Steps one frame the way the running level does: the world, then every listed vehicle's step.</summary>
    public void Frame(IEnumerable<VehicleEntityController> vehicles)
    {
        Host.Step();
        // The pooled check is made just before each vehicle's step, so one pooled by the world
        // step, or by a vehicle earlier in the list, is skipped in this same frame.
        foreach (var v in vehicles)
            if (!v.Pooled) v.ManualUpdate();
    }

    public int FramesUntil(IEnumerable<VehicleEntityController> vehicles, Func<bool> condition, int max = 600)
    {
        for (int i = 0; i < max; i++)
        {
            // Answers the number of frames stepped, 0 if the condition already holds. It is not
            // tested after the last step, so it must hold within max - 1 frames.
            if (condition()) return i;
            Frame(vehicles);
        }
        throw new Xunit.Sdk.XunitException("The condition did not hold within " + max + " frames.");
    }

    public PassengerEntityController SeatedPassenger(VehicleEntityController vehicle, ColorType color)
    {
        var p = World.CreateWith<PassengerEntityController>("P");
        p.ColorType = color;
        p.Status = PassengerStatus.SeatedInVehicle;
        // Needs an empty seat: NewVehicle fills only _seats, so _emptySeats must have been filled
        // by then. The seat moves from the empty to the full ones, which keeps it in just one of
        // them.
        var seat = vehicle._emptySeats.RemoveFirst();
        seat.Passenger = p;
        vehicle._fullSeats.Add(seat);
        return p;
    }
}
