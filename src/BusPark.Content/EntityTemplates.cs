using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Rendering;
using BusPark.Game.Board;
using BusPark.Game.Entities;
using BusPark.Game.Level;

namespace BusPark.Content;

/// <summary>The template of each board entity kind, under the keys the game database names ("Entity/Bus").</summary>
public static partial class EntityTemplates
{
    public const string Prefix = "Entity/";
    /// <summary>The scale a passenger stands at while it waits and walks.</summary>
    public const float PassengerScale = 1.8f;

    static readonly Material Glass = new("Glass", new Color(0.16f, 0.22f, 0.3f, 1f));
    static readonly Material Tyre = new("Tyre", new Color(0.08f, 0.08f, 0.09f, 1f));
    static readonly Material Decal = new("Decal", new Color(0.97f, 0.96f, 0.9f, 1f));
    // Parts whose colour a shade follower sets over this.
    static readonly Material Plain = new("Plain", Color.White);

    /// <summary>Length, width and height of each vehicle's body; the collider takes the same box.</summary>
    public static readonly IReadOnlyDictionary<VehicleType, Vector3> BodySizes = new Dictionary<VehicleType, Vector3>
    {
        [VehicleType.Car] = BodySize(VehicleType.Car),
        [VehicleType.SmallBus] = BodySize(VehicleType.SmallBus),
        [VehicleType.Bus] = BodySize(VehicleType.Bus),
        [VehicleType.OverloadBus] = BodySize(VehicleType.OverloadBus),
    };

    /// <summary>
    /// The body of one vehicle type, for the build path: a look-up in <see cref="BodySizes"/> is framework code over our
    /// enum, compiled at run time during the first level build.
    /// </summary>
    public static Vector3 BodySize(VehicleType type) => type switch
    {
        VehicleType.Car => new(2f, 1.4f, 3.4f),
        VehicleType.SmallBus => new(2.2f, 1.8f, 4.6f),
        VehicleType.Bus => new(2.4f, 2f, 6.2f),
        VehicleType.OverloadBus => new(2.4f, 2f, 7.6f),
        _ => throw new KeyNotFoundException("No body size for vehicle type " + type + "."),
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
        TemplateStore.Register(Prefix + "Garage", BuildGarage);
        TemplateStore.Register(Prefix + "Convoy", BuildConvoy);
        TemplateStore.Register(Prefix + "Gum", BuildGum);
        TemplateStore.Register(Prefix + "Cone", BuildCone);
        TemplateStore.Register(Prefix + "Platform", BuildPlatform);
        TemplateStore.Register(Prefix + "Stopper", BuildStopper);
    }

    static void Add<T>(string name, Vector3? collider) where T : BaseEntityController, new() =>
        TemplateStore.Register(Prefix + name, world =>
        {
            var node = world.CreatePrototype(name);
            if (collider is { } size) node.AddComponent<BoxCollider>().Size = size;
            node.AddComponent(new T { PoolKey = Prefix + name });
            return node;
        });

    static void AddVehicle(string name, VehicleType type, int seats)
    {
        RegisterMarks(name, type);
        TemplateStore.Register(Prefix + name, world => BuildVehicle(world, name, type, seats));
    }

    static Node BuildVehicle(World world, string name, VehicleType type, int seatCount)
    {
        GameLayers.EnsureDefined();
        var size = BodySize(type);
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
        var shaded = new List<MeshView>();
        float w = size.X, h = size.Y, l = size.Z;
        float bodyTop = h * 0.625f;
        // The lower body carries the colour. The front reads at a glance from above: a darker bonnet or cab and a
        // windscreen band across its top; the roof stops short of it.
        var bodyMesh = Box(world, visual, "Body", new Vector3(w, h * 0.55f, l), new Vector3(0f, h * 0.35f, 0f), null);
        painted.Add(bodyMesh);
        var shape = VehicleShape.Of(type);
        float roofBack = shape.RoofBack, roofFront = shape.RoofFront;
        if (type == VehicleType.Car)
        {
            shaded.Add(Box(world, visual, "Bonnet", new Vector3(w * 0.96f, 0.1f, l * 0.3f), new Vector3(0f, bodyTop + 0.05f, front * l * 0.35f), Plain));
            painted.Add(Box(world, visual, "Cabin", new Vector3(w * 0.9f, h * 0.4f, l * 0.5f), new Vector3(0f, h * 0.82f, -front * l * 0.05f), null));
            // The windscreen runs up past the cabin's top, so from above it is a dark band at the cabin's front.
            Box(world, visual, "Windscreen", new Vector3(w * 0.82f, h * 0.42f, l * 0.12f), new Vector3(0f, h * 0.83f, front * (l * 0.15f + 0.02f)), Glass);
        }
        else
        {
            // Window bands on the sides only, so the seats show when the roof lifts.
            for (int side = -1; side <= 1; side += 2)
                Box(world, visual, "Windows", new Vector3(0.08f, h * 0.25f, l * 0.72f), new Vector3(side * (w * 0.5f - 0.02f), h * 0.75f, -front * l * 0.09f), Glass);
            float cab = CabLength(l);
            shaded.Add(Box(world, visual, "Cab", new Vector3(w * 0.98f, h - bodyTop + 0.06f, cab), new Vector3(0f, (bodyTop + h + 0.06f) * 0.5f, front * (l * 0.5f - cab * 0.5f)), Plain));
            Box(world, visual, "Windscreen", new Vector3(w * 0.9f, h * 0.3f, 0.06f), new Vector3(0f, h * 0.8f, front * (l * 0.5f + 0.02f)), Glass);
            Box(world, visual, "WindscreenTop", new Vector3(w * 0.9f, 0.06f, cab * 0.45f), new Vector3(0f, h + 0.06f, front * (l * 0.5f - cab * 0.25f)), Glass);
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
        var shade = visual.AddComponent<ShadeFollower>();
        shade.Source = bodyMesh;
        shade.Targets = shaded.ToArray();

        // The roof sits in the vehicle's own frame, where the front is always ahead; lifting it takes the arrow too.
        var roof = world.CreateNode("Roof", node);
        roof.Transform.LocalPosition = new Vector3(0f, h, 0f);
        var normalRoof = world.CreateNode("NormalRoof", roof);
        float roofLength = roofFront - roofBack, roofMiddle = (roofFront + roofBack) * 0.5f;
        painted.Add(Box(world, normalRoof, "RoofPanel", new Vector3(w * 0.92f, 0.12f, roofLength), new Vector3(0f, 0f, roofMiddle), null));
        Arrow(world, normalRoof, new Vector3(0f, 0.07f, roofMiddle), MathF.Min(w * 0.7f, roofLength * 0.8f), MathF.Min(roofLength * 0.75f, w * 1.1f));
        var brokenRoof = world.CreateNode("BrokenRoof", roof);
        painted.Add(Box(world, brokenRoof, "RoofShards", new Vector3(w * 0.6f, 0.1f, l * 0.4f), Vector3.Zero, null));
        brokenRoof.SetActive(false);

        var controller = new VehicleEntityController { PoolKey = Prefix + name, VehicleType = type };
        controller._visualTransform = visual.Transform;
        controller._roofTransform = roof.Transform;
        controller._normalRoof = normalRoof;
        controller._brokenRoof = brokenRoof;
        controller.Rigidbody = body;
        // A cone line starts at the middle of the back edge, on the ground, in the lane the vehicle leaves.
        var trapStart = world.CreateNode("TrapStart", node);
        trapStart.Transform.LocalPosition = new Vector3(0f, 0f, -size.Z * 0.5f);
        controller.TrapStartPositionReference = trapStart.Transform;
        // Knots for the balloons booster's ropes, front and back of the roof.
        var knots = new Transform[2];
        for (int i = 0; i < knots.Length; i++)
        {
            var knot = world.CreateNode("BalloonKnot" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), roof);
            knot.Transform.LocalPosition = new Vector3(0f, 0.1f, roofMiddle + (i == 0 ? 0.3f : -0.3f) * roofLength);
            knots[i] = knot.Transform;
        }
        controller._balloonConnectionTransforms = knots;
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
        painter.Renderers = painted.ConvertAll(m => m.Node.AddComponent<RendererWrapper>()).ToArray();
        AddMechanicVisuals(world, node, controller, name, shape);
        return node;
    }

    /// <summary>A flat light arrow pointing ahead (+Z): a shaft and a head of two bars, centred on <paramref name="centre"/>.</summary>
    static void Arrow(World world, Node parent, Vector3 centre, float width, float length)
    {
        var arrow = world.CreateNode("Arrow", parent);
        arrow.Transform.LocalPosition = centre;
        float bar = width * 0.24f;
        Box(world, arrow, "Shaft", new Vector3(bar, 0.02f, length - bar), new Vector3(0f, 0f, -bar * 0.5f), Decal);
        // Each bar of the head runs from the tip back to one side at 45 degrees.
        float arm = width * 0.5f * MathF.Sqrt(2f);
        for (int side = -1; side <= 1; side += 2)
        {
            var b = Box(world, arrow, "Head", new Vector3(bar, 0.02f, arm), new Vector3(side * width * 0.25f, 0f, length * 0.5f - width * 0.25f - bar * 0.35f), Decal);
            b.Node.Transform.LocalRotation = MathX.Euler(0f, -side * 45f, 0f);
        }
    }

    static readonly Material GarageRoof = new("GarageRoof", new Color(0.28f, 0.3f, 0.34f, 1f));
    static readonly Material GarageGate = new("GarageGate", new Color(0.82f, 0.84f, 0.86f, 1f));
    static readonly Material StopperYellow = new("StopperYellow", new Color(0.98f, 0.8f, 0.1f, 1f));
    static readonly Material StopperBlack = new("StopperBlack", new Color(0.08f, 0.08f, 0.08f, 1f));

    /// <summary>Width, height and depth of a garage's body, which runs back from its gate at the node.</summary>
    public static readonly Vector3 GarageBodySize = new(3.4f, 2.3f, 7f);

    /// <summary>
    /// A garage: a solid body on "Garage" behind its gate, painted in the next vehicle's colour, a roof, a gate that
    /// lifts about the forward axis, the count on the roof, one spawn spot per vehicle type in front and the apron as
    /// a trigger on "SpawnArea".
    /// </summary>
    static Node BuildGarage(World world)
    {
        GameLayers.EnsureDefined();
        var size = GarageBodySize;
        var node = world.CreatePrototype("Garage");
        node.Layer = GameLayers.Get(GameLayers.Garage);
        var collider = node.AddComponent<BoxCollider>();
        collider.Size = size;
        collider.Center = new Vector3(0f, size.Y * 0.5f, -size.Z * 0.5f);
        var controller = node.AddComponent(new GarageEntityController { PoolKey = Prefix + "Garage" });
        controller._collider = collider;
        Box(world, node, "Body", new Vector3(size.X, size.Y - 0.3f, size.Z), new Vector3(0f, (size.Y - 0.3f) * 0.5f, -size.Z * 0.5f), GarageRoof);
        // The roof is what the tilted board camera sees most of, so it carries the next vehicle's colour.
        controller._garageMeshRenderer = Box(world, node, "Roof", new Vector3(size.X + 0.3f, 0.3f, size.Z + 0.3f), new Vector3(0f, size.Y - 0.15f, -size.Z * 0.5f), Plain);
        // The gate hinges at its lower left corner, so its turn about the forward axis lifts it clear of the opening.
        var gate = world.CreateNode("Gate", node);
        gate.Transform.LocalPosition = new Vector3(-size.X * 0.45f, 0f, 0.08f);
        Box(world, gate, "Panel", new Vector3(size.X * 0.9f, size.Y - 0.5f, 0.12f), new Vector3(size.X * 0.45f, (size.Y - 0.5f) * 0.5f, 0f), GarageGate);
        controller._garageGateTransform = gate.Transform;
        var holder = world.CreateNode("Count", node);
        holder.Transform.LocalPosition = new Vector3(0f, size.Y + 0.02f, -size.Z * 0.45f);
        var label = world.CreateNode("Text", holder);
        // Lying on the roof, upright for the camera once its holder is turned round.
        label.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI * 0.5f);
        var text = label.AddComponent<TextView>();
        text.Size = 2.6f;
        text.Color = Color.White;
        controller._remainingVehiclesText = text;
        foreach (var (type, body) in BodySizes)
        {
            var spot = world.CreateNode("Spawn" + type, node);
            spot.Transform.LocalPosition = new Vector3(0f, 0f, body.Z * 0.5f + 0.6f);
            spot.AddComponent(new GarageSpawnSpot { VehicleType = type });
            var box = spot.AddComponent<BoxCollider>();
            box.Size = body;
            box.Center = new Vector3(0f, body.Y * 0.5f, 0f);
        }
        var apron = world.CreateNode("SpawnArea", node);
        apron.Layer = GameLayers.Get(GameLayers.SpawnArea);
        var area = apron.AddComponent<BoxCollider>();
        area.IsTrigger = true;
        area.Size = new Vector3(size.X, 2f, 8f);
        area.Center = new Vector3(0f, 1f, 4.2f);
        return node;
    }

    /// <summary>A one-shot bar across a lane on "Stopper": yellow and black stripes between two posts.</summary>
    static Node BuildStopper(World world)
    {
        GameLayers.EnsureDefined();
        var node = world.CreatePrototype("Stopper");
        node.Layer = GameLayers.Get(GameLayers.Stopper);
        const float width = 3f;
        var collider = node.AddComponent<BoxCollider>();
        collider.Size = new Vector3(width, 1f, 0.6f);
        collider.Center = new Vector3(0f, 0.5f, 0f);
        node.AddComponent(new StopperEntityController { PoolKey = Prefix + "Stopper" });
        const int stripes = 6;
        float stripe = width / stripes;
        for (int i = 0; i < stripes; i++)
            Box(world, node, "Stripe", new Vector3(stripe, 0.35f, 0.3f), new Vector3(-width * 0.5f + stripe * (i + 0.5f), 0.75f, 0f), i % 2 == 0 ? StopperYellow : StopperBlack);
        for (int side = -1; side <= 1; side += 2)
            Box(world, node, "Post", new Vector3(0.18f, 0.9f, 0.18f), new Vector3(side * width * 0.5f, 0.45f, 0f), StopperBlack);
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
        // Waiting passengers stand larger than seated ones, so a queue head still reads on the largest board at
        // phone size; the seat jump brings them down to the seat's scale.
        node.Transform.LocalScale = new Vector3(PassengerScale);
        node.Layer = GameLayers.Get(GameLayers.PassengerQueue);
        var collider = node.AddComponent<BoxCollider>();
        collider.Size = new Vector3(0.8f, 1.6f, 0.8f);
        collider.Center = new Vector3(0f, 0.8f, 0f);
        node.AddComponent(new PassengerEntityController { PoolKey = Prefix + "Passenger" });
        return node;
    }
}
