using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Rendering;
using BusPark.Game.Board;
using BusPark.Game.Entities;
using BusPark.Game.Level;

namespace BusPark.Content;

/// <summary>The template of each board entity kind, under the keys the game database names ("Entity/Bus").</summary>
public static class EntityTemplates
{
    public const string Prefix = "Entity/";

    static readonly Material Glass = new("Glass", new Color(0.16f, 0.22f, 0.3f, 1f));
    static readonly Material Tyre = new("Tyre", new Color(0.08f, 0.08f, 0.09f, 1f));

    /// <summary>Length, width and height of each vehicle's body; the collider takes the same box.</summary>
    public static readonly IReadOnlyDictionary<VehicleType, Vector3> BodySizes = new Dictionary<VehicleType, Vector3>
    {
        [VehicleType.Car] = new(2f, 1.4f, 3.4f),
        [VehicleType.SmallBus] = new(2.2f, 1.8f, 4.6f),
        [VehicleType.Bus] = new(2.4f, 2f, 6.2f),
        [VehicleType.OverloadBus] = new(2.4f, 2f, 7.6f),
    };

    /// <summary>Registers every entity template; run once at start-up.</summary>
    public static void Register()
    {
        TemplateStore.Register(Prefix + "Passenger", BuildPassenger);
        AddVehicle("Car", VehicleType.Car, 4);
        AddVehicle("SmallBus", VehicleType.SmallBus, 6);
        AddVehicle("Bus", VehicleType.Bus, 10);
        // An overload bus grows or shrinks its seats to its record's capacity; it starts with a bus's.
        AddVehicle("OverloadBus", VehicleType.OverloadBus, 10);
        Add<GarageEntityController>("Garage", new Vector3(2f, 1.5f, 2f));
        Add<ConvoyEntityController>("Convoy", null);
        Add<GumEntityController>("Gum", null);
        Add<TrapEntityController>("Cone", new Vector3(0.5f, 0.8f, 0.5f));
        Add<PlatformEntityController>("Platform", Vector3.One);
        Add<StopperEntityController>("Stopper", new Vector3(1f, 1f, 1f));
    }

    static void Add<T>(string name, Vector3? collider) where T : BaseEntityController, new() =>
        TemplateStore.Register(Prefix + name, world =>
        {
            var node = world.CreatePrototype(name);
            if (collider is { } size) node.AddComponent<BoxCollider>().Size = size;
            node.AddComponent(new T { PoolKey = Prefix + name });
            return node;
        });

    static void AddVehicle(string name, VehicleType type, int seats) =>
        TemplateStore.Register(Prefix + name, world => BuildVehicle(world, name, type, seats));

    static Node BuildVehicle(World world, string name, VehicleType type, int seatCount)
    {
        GameLayers.EnsureDefined();
        var size = BodySizes[type];
        var node = world.CreatePrototype(name);
        node.Layer = GameLayers.Get(GameLayers.Bus);
        var collider = node.AddComponent<BoxCollider>();
        collider.Size = size;
        collider.Center = new Vector3(0f, size.Y * 0.5f, 0f);
        var body = node.AddComponent<Rigidbody>();
        body.IsKinematic = true;

        var visual = world.CreateNode("Visual", node);
        // Buses carry their body turned round; their cab is modelled at the body's back so it leads when driving.
        bool turned = type is VehicleType.Bus or VehicleType.SmallBus;
        if (turned) visual.Transform.LocalRotation = MathX.Euler(0f, 180f, 0f);
        float front = turned ? -1f : 1f;
        var painted = new List<MeshView>();
        float w = size.X, h = size.Y, l = size.Z;
        // The lower body carries the colour; a car has a short cabin, buses a long one with a cab at the front.
        painted.Add(Box(world, visual, "Body", new Vector3(w, h * 0.55f, l), new Vector3(0f, h * 0.35f, 0f), null));
        if (type == VehicleType.Car)
        {
            painted.Add(Box(world, visual, "Cabin", new Vector3(w * 0.9f, h * 0.4f, l * 0.5f), new Vector3(0f, h * 0.82f, -l * 0.05f), null));
            Box(world, visual, "Windscreen", new Vector3(w * 0.8f, h * 0.3f, 0.05f), new Vector3(0f, h * 0.82f, front * (l * 0.2f + 0.03f)), Glass);
        }
        else
        {
            // Window bands on the sides only, so the seats show when the roof lifts.
            for (int side = -1; side <= 1; side += 2)
                Box(world, visual, "Windows", new Vector3(0.08f, h * 0.25f, l * 0.8f), new Vector3(side * (w * 0.5f - 0.02f), h * 0.75f, -l * 0.05f), Glass);
            Box(world, visual, "Cab", new Vector3(w * 0.96f, h * 0.3f, 0.05f), new Vector3(0f, h * 0.75f, front * (l * 0.5f + 0.03f)), Glass);
        }
        int axles = type is VehicleType.Bus or VehicleType.OverloadBus ? 3 : 2;
        for (int a = 0; a < axles; a++)
        {
            float z = -l * 0.35f + a * (l * 0.7f / (axles - 1));
            for (int side = -1; side <= 1; side += 2)
            {
                var wheel = world.CreateNode("Wheel", visual);
                wheel.Transform.LocalPosition = new Vector3(side * w * 0.5f, 0.35f, z);
                wheel.Transform.LocalRotation = MathX.Euler(0f, 0f, 90f);
                var mesh = wheel.AddComponent<MeshView>();
                mesh.Mesh = PrimitiveMesh.Cylinder;
                mesh.Size = new Vector3(0.7f, 0.3f, 0.7f);
                mesh.Material = Tyre;
            }
        }

        var roof = world.CreateNode("Roof", node);
        roof.Transform.LocalPosition = new Vector3(0f, h, 0f);
        var normalRoof = world.CreateNode("NormalRoof", roof);
        painted.Add(Box(world, normalRoof, "RoofPanel", new Vector3(w * 0.92f, 0.12f, l * (type == VehicleType.Car ? 0.5f : 0.9f)), Vector3.Zero, null));
        var brokenRoof = world.CreateNode("BrokenRoof", roof);
        painted.Add(Box(world, brokenRoof, "RoofShards", new Vector3(w * 0.6f, 0.1f, l * 0.4f), Vector3.Zero, null));
        brokenRoof.SetActive(false);

        var controller = new VehicleEntityController { PoolKey = Prefix + name, VehicleType = type };
        controller._visualTransform = visual.Transform;
        controller._roofTransform = roof.Transform;
        controller._normalRoof = normalRoof;
        controller._brokenRoof = brokenRoof;
        controller.Rigidbody = body;
        var seats = world.CreateNode("Seats", visual);
        for (int i = 0; i < seatCount; i++)
        {
            var seatNode = world.CreateNode("Seat" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), seats);
            int row = i / 2;
            int rows = (seatCount + 1) / 2;
            float z = rows <= 1 ? 0f : -l * 0.35f + row * (l * 0.7f / (rows - 1));
            seatNode.Transform.LocalPosition = new Vector3((i % 2 == 0 ? -1f : 1f) * w * 0.22f, h * 0.6f, z);
            var seat = seatNode.AddComponent<VehicleSeatComponent>();
            seat.IsLeftSide = i % 2 == 0;
            controller._seats.Add(seat);
        }
        node.AddComponent(controller);
        var painter = visual.AddComponent<ColorVisualizerComponent>();
        painter.Renderers = painted.ToArray();
        return node;
    }

    static MeshView Box(World world, Node parent, string name, Vector3 size, Vector3 offset, Material? material)
    {
        var n = world.CreateNode(name, parent);
        n.Transform.LocalPosition = offset;
        var mesh = n.AddComponent<MeshView>();
        mesh.Mesh = PrimitiveMesh.Box;
        mesh.Size = size;
        if (material != null) mesh.Material = material;
        return mesh;
    }

    /// <summary>The passenger itself: layer, tap box and controller; its figure comes from the pool while it needs one.</summary>
    static Node BuildPassenger(World world)
    {
        GameLayers.EnsureDefined();
        var node = world.CreatePrototype("Passenger");
        node.Layer = GameLayers.Get(GameLayers.PassengerQueue);
        var collider = node.AddComponent<BoxCollider>();
        collider.Size = new Vector3(0.8f, 1.6f, 0.8f);
        collider.Center = new Vector3(0f, 0.8f, 0f);
        node.AddComponent(new PassengerEntityController { PoolKey = Prefix + "Passenger" });
        return node;
    }
}
