/*
 * Builds the marks that show a vehicle's mechanics, each a small node tree with a component that
 * drives it. The Marks table decides how a mark comes to be: rows with a mechanic get a template
 * from RegisterMarks, while rows marked None are built by AddMechanicVisuals under the vehicle's
 * "Renderers" node. MarkList turns the same table into the list the controller keeps, so table,
 * keys and list have to agree. VehicleShape supplies the measures, and Child, Cylinder and
 * Visualizer are the shared building steps.
 */
using System.Numerics;
using BusPark.Content.Board;
using BusPark.Engine;
using BusPark.Engine.Rendering;
using BusPark.Game.Board;
using BusPark.Game.Entities;
using BusPark.Game.Foundation;
using BusPark.Game.Level;

namespace BusPark.Content;

// The mechanic marks of every vehicle: one renderer per mechanic below the vehicle's own frame (front is +Z),
// shown and hidden by the renderer from the vehicle's mechanic bits.
public static partial class EntityTemplates
{
    /// <summary>
    /// Half transparent, so the vehicle can be seen inside its block.
    /// </summary>
    static readonly Material Ice = new("Ice", new Color(0.62f, 0.86f, 1f, 0.5f));
    static readonly Material IceCube = new("IceCube", new Color(0.78f, 0.93f, 1f, 0.85f));
    static readonly Material MarkWhite = new("MarkWhite", Color.White);
    static readonly Material MarkDark = new("MarkDark", new Color(0.12f, 0.12f, 0.14f, 1f));
    static readonly Material MarkRed = new("MarkRed", new Color(0.9f, 0.16f, 0.14f, 1f));
    static readonly Material MarkYellow = new("MarkYellow", new Color(1f, 0.82f, 0.12f, 1f));
    static readonly Material MarkOrange = new("MarkOrange", new Color(1f, 0.5f, 0.08f, 1f));
    static readonly Material BombBlack = new("BombBlack", new Color(0.08f, 0.08f, 0.09f, 1f));
    static readonly Material Spark = new("Spark", new Color(1f, 0.85f, 0.3f, 1f)) { EmissionColor = new Color(1f, 0.6f, 0.1f, 1f) };
    static readonly Material Steel = new("Steel", new Color(0.62f, 0.65f, 0.7f, 1f));
    static readonly Material BucketTin = new("BucketTin", new Color(0.82f, 0.84f, 0.88f, 1f));
    static readonly Material HeadLamp = new("HeadLamp", new Color(1f, 0.95f, 0.55f, 1f)) { EmissionColor = new Color(1f, 0.9f, 0.3f, 1f) };
    static readonly Material TailLamp = new("TailLamp", new Color(0.9f, 0.1f, 0.08f, 1f)) { EmissionColor = new Color(0.9f, 0.05f, 0.05f, 1f) };

    /// <summary>The box and roof span of a vehicle kind, which place its marks.</summary>
    readonly record struct VehicleShape(VehicleType Type, Vector3 Size, float RoofFront, float RoofBack)
    {
        /// <summary>
        /// Slightly above the body's height, so marks placed here clear its top face.
        /// </summary>
        public float RoofTop => Size.Y + 0.08f;
        public float RoofMiddle => (RoofFront + RoofBack) * 0.5f;
        /// <summary>
        /// The centre for bulky marks. The dye bucket is 1.2 high and centred here, so its bottom
        /// hangs 0.3 above the roof.
        /// </summary>
        public Vector3 OnRoof => new(0f, RoofTop + 0.9f, RoofMiddle);

        /// <summary>
        /// A car's roof is a short cabin, other kinds have one from behind the cab to near the
        /// tail. A car 4 long gets 0.32 to -1.2; a bus 10 long has a cab of 1.4 and gets 3.55 to
        /// -4.8.
        /// </summary>
        public static VehicleShape Of(VehicleType type)
        {
            var size = BodySize(type);
            float l = size.Z;
            if (type == VehicleType.Car) return new(type, size, l * 0.08f, -l * 0.3f);
            return new(type, size, l * 0.5f - CabLength(l) - 0.05f, -l * 0.48f);
        }
    }

    /// <summary>
    /// A fifth of the length, capped at 1.4 from length 7 upward.
    /// </summary>
    static float CabLength(float length) => MathF.Min(length * 0.2f, 1.4f);

    const string MarkPrefix = "VehicleMark/";

    // Every mark under a vehicle's "Renderers", in drawing order. Those a mechanic needs have templates of their own
    // and are copied in when a vehicle first has the mechanic; the overload roof is built with its bus.
    static readonly (string Name, VehicleMechanicType NeededBy, Func<World, Node?, VehicleShape, Node>? Build)[] Marks =
    [
        ("Frozen", VehicleMechanicType.Frozen, (w, m, s) => Frozen(w, m, s.Size, s.RoofTop, s.RoofFront, s.RoofBack)),
        ("Dye", VehicleMechanicType.Dye, (w, m, s) => Dye(w, m, s.OnRoof)),
        ("Cone", VehicleMechanicType.Cone, (w, m, s) => Cone(w, m, s.OnRoof)),
        ("Hidden", VehicleMechanicType.Hidden, (w, m, s) => Hidden(w, m, s.OnRoof)),
        ("Megaphone", VehicleMechanicType.Megaphone, (w, m, s) => Megaphone(w, m, s.OnRoof)),
        ("Lights", VehicleMechanicType.None, (w, m, s) => Lights(w, m, s.Size)),
        ("CounterLock", VehicleMechanicType.Counter,
            (w, m, s) => CounterLock(w, m, s.Size, new Vector3(0f, s.RoofTop + 0.25f, s.RoofMiddle), s.RoofFront - s.RoofBack)),
        ("Bomb", VehicleMechanicType.Bomb, (w, m, s) => Bomb(w, m, new Vector3(0f, s.RoofTop, s.RoofMiddle))),
        ("KeyLock", VehicleMechanicType.Key, (w, m, s) => KeyLock(w, m, new Vector3(0f, s.RoofTop, s.RoofMiddle))),
        ("Chained", VehicleMechanicType.Chain, (w, m, s) => Chained(w, m, s.Size, s.RoofTop, s.RoofFront, s.RoofBack)),
        ("Bumper", VehicleMechanicType.Punch, (w, m, s) => Bumper(w, m, s.Size)),
        ("Overload", VehicleMechanicType.None, null),
        ("Glares", VehicleMechanicType.None, (w, m, s) => Glares(w, m, s)),
        ("Smoke", VehicleMechanicType.None, (w, m, s) => Smoke(w, m, s.Size)),
        ("Glasses", VehicleMechanicType.None, (w, m, s) => Glasses(w, m, s)),
        ("HurryPlate", VehicleMechanicType.Hurry, (w, m, s) => HurryPlate(w, m, s)),
        ("Turntable", VehicleMechanicType.Rotate, (w, m, s) => Turntable(w, m, s.Size)),
        ("RoofRails", VehicleMechanicType.Transit, (w, m, s) => RoofRails(w, m, s)),
    ];

    /// <summary>
    /// RegisterMarks and MarkList both take their keys from here, so a key in the list finds its
    /// template only if both were given the same vehicle name. Vehicle "A" and mark "Bomb" give
    /// "VehicleMark/A/Bomb".
    /// </summary>
    static string MarkKey(string vehicle, string mark) => MarkPrefix + vehicle + "/" + mark;

    /// <summary>Gives each kept-apart mark of one vehicle template a template of its own.</summary>
    static void RegisterMarks(string vehicle, VehicleType type)
    {
        // Rows with None are skipped because they are built with the vehicle. The lambda runs only
        // when the template is asked for, and each pass captures its own build.
        foreach (var (name, neededBy, build) in Marks)
            if (neededBy != VehicleMechanicType.None && build != null)
                TemplateStore.Register(MarkKey(vehicle, name), world => build(world, null, VehicleShape.Of(type)));
    }

    /// <summary>
    /// Lists every row in table order. A null key tells the reader that there is no template to
    /// copy for that mark.
    /// </summary>
    static VehicleMarks MarkList(string vehicle)
    {
        var list = new VehicleMarks();
        foreach (var (name, neededBy, _) in Marks)
            list.Add(name, neededBy, neededBy == VehicleMechanicType.None ? null : MarkKey(vehicle, name));
        return list;
    }

    /// <summary>
    /// Builds the always-present marks and fills the controller's mark and effect fields. The name
    /// must be the one given to RegisterMarks, and the controller's visual transform must already
    /// be set, since Overload looks up the painter through it.
    /// </summary>
    static void AddMechanicVisuals(World world, Node vehicle, VehicleEntityController controller, string name, VehicleShape shape)
    {
        var marks = world.CreateNode("Renderers", vehicle);
        foreach (var (_, neededBy, build) in Marks)
        {
            // Marks that need a mechanic are left out here, which keeps a plain vehicle's node
            // tree small.
            if (neededBy != VehicleMechanicType.None) continue;
            // Overload is the one row without a build function, as it also needs the controller.
            // Other vehicle types get no such node, though MarkList names it for them as well.
            if (build != null) build(world, marks, shape);
            else if (shape.Type == VehicleType.OverloadBus) Overload(world, marks, controller, shape.Size, shape.RoofTop, shape.RoofFront, shape.RoofBack);
        }
        controller._marks = MarkList(name);
        // The holder that already carries the marks built above, and the "Renderers" parent in
        // which the others belong.
        controller._marksHolder = marks;

        controller._hitEffects = [RendererTemplates.Feedback(world, "HitSparks")];
        controller._parkAreasFullEffects = [RendererTemplates.Feedback(world, RendererTemplates.ParkAreasFullKey)];
        controller._blockedSelectedEffects = [RendererTemplates.Feedback(world, "BlockedPuff")];
        controller._lockedSelectedEffects = [RendererTemplates.Feedback(world, "LockedPuff")];
        controller._chainedSelectedEffects = [RendererTemplates.Feedback(world, "ChainedPuff")];
        controller._hiddenSelectedEffects = [RendererTemplates.Feedback(world, "HiddenPuff")];
        controller._frozenSelectedEffects = [RendererTemplates.Feedback(world, "FrozenPuff")];
    }

    static Node Glares(World world, Node? marks, VehicleShape s)
    {
        var glares = Child(world, marks, "Glares", new Vector3(0f, s.RoofTop + 0.5f, 0f));
        glares.AddComponent<VehicleGlaresRendererComponent>();
        return glares;
    }

    /// <summary>
    /// Placed to the right of the middle, low down and 0.2 behind the tail.
    /// </summary>
    static Node Smoke(World world, Node? marks, Vector3 size)
    {
        var smoke = Child(world, marks, "Smoke", new Vector3(size.X * 0.3f, 0.4f, -size.Z * 0.5f - 0.2f));
        // Exhaust blows back and up.
        smoke.Transform.LocalRotation = MathX.Euler(-60f, 0f, 0f);
        smoke.AddComponent<VehicleSmokeRendererComponent>();
        return smoke;
    }

    static Node Glasses(World world, Node? marks, VehicleShape s)
    {
        var node = Child(world, marks, "Glasses", Vector3.Zero);
        var glasses = node.AddComponent<VehicleGlassesRendererComponent>();
        // The node sits at the vehicle's origin, so these poses are vehicle coordinates: one just
        // ahead of the roof's front, one at its back, both at 85% of the body's height.
        glasses._glassBreakParticleTransforms =
        [
            new(new Vector3(0f, s.Size.Y * 0.85f, s.RoofFront + 0.3f), Quaternion.Identity, Vector3.One),
            new(new Vector3(0f, s.Size.Y * 0.85f, s.RoofBack), Quaternion.Identity, Vector3.One),
        ];
        return node;
    }

    // Hurry: a red plate with two chevrons on the bonnet, ahead of the roof arrow.
    static Node HurryPlate(World world, Node? marks, VehicleShape s)
    {
        float w = s.Size.X, l = s.Size.Z;
        // The plate is 1 long, so capping its centre at half a unit behind the nose keeps it on
        // the body. A bus 5 long has its roof front at 1.45; adding 0.6 gives 2.05, and the cap
        // makes it 2.
        var hurry = Child(world, marks, "HurryPlate", new Vector3(0f, s.RoofTop + 0.05f, MathF.Min(s.RoofFront + 0.6f, l * 0.5f - 0.5f)));
        var hurryParts = new List<MeshView> { Box(world, hurry, "Plate", new Vector3(w * 0.9f, 0.08f, 1f), Vector3.Zero, MarkRed) };
        // Two chevrons of two bars each, the second 0.36 ahead of the first.
        for (int c = 0; c < 2; c++)
            for (int side = -1; side <= 1; side += 2)
            {
                var bar = Box(world, hurry, "Chevron", new Vector3(0.16f, 0.04f, 0.6f), new Vector3(side * 0.2f, 0.06f, -0.2f + c * 0.36f), MarkWhite);
                // Opposite turns bring the bars' front ends together at the middle, so the chevron
                // points ahead.
                bar.Node.Transform.LocalRotation = MathX.Euler(0f, -side * 50f, 0f);
                hurryParts.Add(bar);
            }
        Visualizer(hurry, hurryParts, VehicleMechanicType.Hurry);
        return hurry;
    }

    // Rotate: a yellow turntable under the vehicle with two white arrowheads.
    static Node Turntable(World world, Node? marks, Vector3 size)
    {
        // Wider than the longer side, so the disc shows past the vehicle: a body 6 long gets 7.8,
        // which is 0.9 beyond each end.
        float table = MathF.Max(size.X, size.Z) * 1.3f;
        var turntable = Child(world, marks, "Turntable", new Vector3(0f, 0.03f, 0f));
        var tableParts = new List<MeshView> { Cylinder(world, turntable, "Table", new Vector3(table, 0.04f, table), Vector3.Zero, MarkYellow) };
        for (int side = -1; side <= 1; side += 2)
        {
            // X, Z and turn all flip with the side, so the second head is the first one turned
            // half round and the pair reads as a rotation.
            var head = Box(world, turntable, "ArrowHead", new Vector3(0.9f, 0.03f, 0.5f), new Vector3(side * table * 0.4f, 0.04f, side * 0.2f), MarkWhite);
            head.Node.Transform.LocalRotation = MathX.Euler(0f, side * 30f, 0f);
            tableParts.Add(head);
        }
        Visualizer(turntable, tableParts, VehicleMechanicType.Rotate);
        return turntable;
    }

    // Transit: two roof rails.
    static Node RoofRails(World world, Node? marks, VehicleShape s)
    {
        // The node is already at the roof's middle, so the rails need only a sideways offset.
        var rails = Child(world, marks, "RoofRails", new Vector3(0f, s.RoofTop + 0.12f, s.RoofMiddle));
        var railParts = new List<MeshView>();
        for (int side = -1; side <= 1; side += 2)
            railParts.Add(Box(world, rails, "Rail", new Vector3(0.14f, 0.18f, (s.RoofFront - s.RoofBack) * 0.9f), new Vector3(side * s.Size.X * 0.36f, 0f, 0f), Steel));
        Visualizer(rails, railParts, VehicleMechanicType.Transit);
        return rails;
    }

    /// <summary>
    /// Wraps the vehicle in one large block with three cubes on the roof, and gives the component
    /// one snowflake pose for each cube.
    /// </summary>
    static Node Frozen(World world, Node? marks, Vector3 size, float roofTop, float roofFront, float roofBack)
    {
        var node = Child(world, marks, "Frozen", Vector3.Zero);
        var frozen = node.AddComponent<VehicleFrozenRendererComponent>();
        // Scaled about the body's centre, so the ice stands out on all sides by the same share.
        frozen._bigIce = Box(world, node, "BigIce", size * 1.15f, new Vector3(0f, size.Y * 0.5f, 0f), Ice);
        // Front first: the first thaw step melts the front cube.
        float step = MathF.Min((roofFront - roofBack) / 3f, 1.1f);
        float middle = (roofFront + roofBack) * 0.5f;
        var poses = new TransformData[3];
        // Cubes run from front to back, at most 1.1 apart. A roof from 3.55 to -4.8 has its middle
        // at -0.625, so they sit at 0.475, -0.625 and -1.725. Half the body's height is taken off
        // because their parent, the block, is centred that high.
        for (int i = 0; i < 3; i++)
        {
            // Below the block: without the mechanic the block's object hides them too.
            var cube = Box(world, frozen._bigIce.Node, "IceCube" + i.ToString(System.Globalization.CultureInfo.InvariantCulture),
                new Vector3(0.8f), new Vector3(0f, roofTop + 0.4f - size.Y * 0.5f, middle + (1 - i) * step), IceCube);
            cube.Node.Transform.LocalRotation = MathX.Euler(0f, 15f * (i - 1), 0f);
            frozen._iceCubes.Add(cube);
            // Kept in step with the cubes, one pose per index; each has no offset of its own.
            poses[i] = new TransformData(Vector3.Zero, Quaternion.Identity, Vector3.One);
        }
        frozen._snowflakesParticleTransforms = poses;
        return node;
    }

    static Node Dye(World world, Node? marks, Vector3 at)
    {
        var node = Child(world, marks, "Dye", at);
        var dye = node.AddComponent<VehicleDyeRendererComponent>();
        var bucket = world.CreateNode("Bucket", node);
        dye._dyeObject = bucket;
        Cylinder(world, bucket, "Tin", new Vector3(1.6f, 1.2f, 1.6f), Vector3.Zero, BucketTin);
        // Lies at the tin's upper edge: half of 1.2 is 0.6.
        var paint = Cylinder(world, bucket, "Paint", new Vector3(1.45f, 0.08f, 1.45f), new Vector3(0f, 0.6f, 0f), MarkWhite);
        var drip = Box(world, bucket, "Drip", new Vector3(0.3f, 0.7f, 0.08f), new Vector3(0.25f, 0.3f, -0.8f), MarkWhite);
        // Only the paint and the drip are given to the component for colouring; the tin keeps its
        // own material.
        dye._paintRenderers = [paint, drip];
        return node;
    }

    /// <summary>
    /// The roof mark of a vehicle with the cone mechanic; the line of cones on the board comes from
    /// BuildCone.
    /// </summary>
    static Node Cone(World world, Node? marks, Vector3 at)
    {
        var node = Child(world, marks, "Cone", at);
        var trap = node.AddComponent<VehicleTrapRendererComponent>();
        var cone = world.CreateNode("TrafficCone", node);
        trap._trapObject = cone;
        Box(world, cone, "Base", new Vector3(1.7f, 0.12f, 1.7f), new Vector3(0f, -0.5f, 0f), MarkOrange);
        // The tiers are stacked by height: this one ends at 0.05, where the band starts, and the
        // band ends at 0.35, where the top starts. Changing one height means moving those above
        // it.
        Cylinder(world, cone, "Low", new Vector3(1.3f, 0.5f, 1.3f), new Vector3(0f, -0.2f, 0f), MarkOrange);
        Cylinder(world, cone, "Band", new Vector3(0.95f, 0.3f, 0.95f), new Vector3(0f, 0.2f, 0f), MarkWhite);
        Cylinder(world, cone, "Top", new Vector3(0.6f, 0.5f, 0.6f), new Vector3(0f, 0.6f, 0f), MarkOrange);
        return node;
    }

    static Node Hidden(World world, Node? marks, Vector3 at)
    {
        var node = Child(world, marks, "Hidden", at);
        var hidden = node.AddComponent<VehicleHiddenRendererComponent>();
        var mark = world.CreateNode("QuestionMark", node);
        // Flat on the roof and upright on screen whichever way the vehicle faces.
        mark.Transform.LocalRotation = MathX.Euler(90f, 0f, 0f);
        mark.AddComponent<WorldRotationHolder>();
        var text = mark.AddComponent<TextView>();
        text.Text = "?";
        text.Size = 2.4f;
        text.Color = Color.White;
        hidden._questionMarkText = text;
        // A dark disc under the mark keeps it legible over the roof and its arrow.
        var disc = Cylinder(world, mark, "Disc", new Vector3(2.6f, 0.06f, 2.6f), new Vector3(0f, 0f, 0.12f), MarkDark);
        // Undoes the mark's own tilt, so the disc's flat side faces up again. Its offset of 0.12
        // along the mark's Z is downward for the same reason.
        disc.Node.Transform.LocalRotation = MathX.Euler(-90f, 0f, 0f);
        return node;
    }

    static Node Megaphone(World world, Node? marks, Vector3 at)
    {
        var node = Child(world, marks, "Megaphone", at);
        var megaphone = node.AddComponent<VehicleMegaphoneRendererComponent>();
        var horn = world.CreateNode("Horn", node);
        megaphone._megaphoneObject = horn;
        // Lying along the roof, the bell ahead.
        var bell = Cylinder(world, horn, "Bell", new Vector3(1.6f, 0.9f, 1.6f), new Vector3(0f, 0f, 0.35f), MarkYellow);
        // A cylinder stands along Y; this turn lays it along the roof. The bell then runs from
        // -0.1 to 0.8 and the handle from -0.95 to -0.05, overlapping a little so no gap shows.
        bell.Node.Transform.LocalRotation = MathX.Euler(90f, 0f, 0f);
        var handle = Cylinder(world, horn, "Handle", new Vector3(0.6f, 0.9f, 0.6f), new Vector3(0f, 0f, -0.5f), MarkDark);
        handle.Node.Transform.LocalRotation = MathX.Euler(90f, 0f, 0f);
        // A child of the mark and not of the horn, so moving the horn leaves the waves in place,
        // 0.2 ahead of the bell's mouth.
        var waves = Child(world, node, "Soundwaves", new Vector3(0f, 0f, 1f));
        waves.Transform.LocalRotation = MathX.Euler(90f, 0f, 0f);
        megaphone._soundwaveParticleTransformParent = waves.Transform;
        return node;
    }

    /// <summary>
    /// Stopwatch and chain are separate children, so the component can move or hide one without the
    /// other.
    /// </summary>
    static Node CounterLock(World world, Node? marks, Vector3 size, Vector3 at, float roofLength)
    {
        var node = Child(world, marks, "CounterLock", at);
        var lockRenderer = node.AddComponent<VehicleLockRendererComponent>();
        var watch = world.CreateNode("Stopwatch", node);
        Cylinder(world, watch, "Rim", new Vector3(2.05f, 0.12f, 2.05f), new Vector3(0f, -0.04f, 0f), MarkDark);
        // Narrower than the rim but higher, so the rim shows as a dark ring around a raised face.
        Cylinder(world, watch, "Face", new Vector3(1.8f, 0.14f, 1.8f), Vector3.Zero, MarkWhite);
        var pin = Child(world, watch, "Pin", new Vector3(0f, 0.02f, 1.1f));
        Box(world, pin, "PinHead", new Vector3(0.45f, 0.22f, 0.35f), Vector3.Zero, MarkRed);
        // Set at 0.1 because the face's top is at 0.07; any lower and the digits would sink into
        // it.
        var count = Child(world, watch, "Count", new Vector3(0f, 0.1f, 0f));
        var text = count.AddComponent<TextView>();
        // Flat and upright on screen while the stopwatch sways and the vehicle turns.
        count.AddComponent<WorldRotationHolder>();
        text.Size = 1.5f;
        text.Color = new Color(0.05f, 0.05f, 0.06f, 1f);
        lockRenderer._cronometerObject = watch;
        lockRenderer._cronometerPinObject = pin;
        lockRenderer._cronometerText = text;

        // Two steel bands crossing the body under the stopwatch.
        var chain = Child(world, node, "Chain", new Vector3(0f, -0.12f, 0f));
        // Each band is a diagonal of the roof's rectangle and the angle is measured from the
        // length axis. Width 3 and roof length 4 give a span of 5 and about 36.9 degrees, so
        // mirrored bands run corner to corner.
        float span = MathF.Sqrt(size.X * size.X + roofLength * roofLength);
        float angle = MathF.Atan2(size.X, roofLength) * 180f / MathF.PI;
        for (int side = -1; side <= 1; side += 2)
        {
            var band = Box(world, chain, "Band", new Vector3(0.3f, 0.1f, span), Vector3.Zero, Steel);
            band.Node.Transform.LocalRotation = MathX.Euler(0f, side * angle, 0f);
        }
        lockRenderer._chainObject = chain;
        return node;
    }

    static Node Bomb(World world, Node? marks, Vector3 at)
    {
        var node = Child(world, marks, "Bomb", at);
        var bombRenderer = node.AddComponent<VehicleBombRendererComponent>();
        // Marks the bomb's resting place on the roof and stays there when the model is moved.
        var reference = Child(world, node, "PositionReference", Vector3.Zero);
        var bomb = world.CreateNode("BombModel", node);
        var body = Box(world, bomb, "Body", new Vector3(1.6f), Vector3.Zero, BombBlack);
        // The sphere is centred on the roof line, so only its upper half of 0.8 shows, and the cap
        // sits at that height.
        body.Mesh = PrimitiveMesh.Sphere;
        Cylinder(world, bomb, "Cap", new Vector3(0.5f, 0.25f, 0.5f), new Vector3(0f, 0.8f, 0f), MarkDark);
        var fuse = Cylinder(world, bomb, "Fuse", new Vector3(0.12f, 0.5f, 0.12f), new Vector3(0.12f, 1.08f, 0f), BucketTin);
        fuse.Node.Transform.LocalRotation = MathX.Euler(0f, 0f, -25f);
        // Placed at the fuse's tip: leaning 25 degrees, the fuse ends near 0.23 across and 1.31
        // up. Changing the fuse's lean or length means moving the spark too.
        var spark = Box(world, bomb, "Spark", new Vector3(0.32f), new Vector3(0.24f, 1.36f, 0f), Spark);
        spark.Mesh = PrimitiveMesh.Sphere;
        var count = Child(world, bomb, "Count", new Vector3(0f, 0.85f, 0f));
        // Upright on screen: the camera looks down on the board.
        count.AddComponent<WorldRotationHolder>();
        var text = count.AddComponent<TextView>();
        text.Size = 1.4f;
        text.Color = Color.White;
        bombRenderer._positionReference = reference.Transform;
        bombRenderer._bombObject = bomb;
        bombRenderer._bombMeshRenderer = body;
        bombRenderer._bombCounterText = text;
        bombRenderer._bombExplosionTransform = new TransformData(new Vector3(0f, 1f, 0f), Quaternion.Identity, Vector3.One);
        // Hides the sphere, fuse, spark and count together, as all are below this node.
        bomb.SetActive(false);
        return node;
    }

    /// <summary>
    /// Builds two things with separate lives: the padlock on the locked vehicle and the key that
    /// another vehicle carries. Both are passed to one component, along with the pose in which the
    /// key's flight ends.
    /// </summary>
    static Node KeyLock(World world, Node? marks, Vector3 at)
    {
        var node = Child(world, marks, "KeyLock", at);
        var keyRenderer = node.AddComponent<VehicleKeyRendererComponent>();
        // The padlock: a body 1.4 high with a U shackle, both in the locked vehicle's colour.
        var body = Box(world, node, "Padlock", new Vector3(1.5f, 1.4f, 0.5f), new Vector3(0f, 0.45f, 0f), MarkDark);
        // Lying back, so the camera above sees its face and shackle.
        body.Node.Transform.LocalRotation = MathX.Euler(80f, 0f, 0f);
        // The shackle, keyhole, rim and key end hang below the padlock's body, so they share its
        // tilt and are shown or hidden with it.
        var hook = Box(world, body.Node, "Shackle", new Vector3(1.1f, 0.18f, 0.2f), new Vector3(0f, 1.2f, 0f), Steel);
        for (int side = -1; side <= 1; side += 2)
            Box(world, hook.Node, "ShackleLeg", new Vector3(0.18f, 0.6f, 0.2f), new Vector3(side * 0.46f, -0.3f, 0f), Steel);
        // A dark rim keeps a padlock in the vehicle's own colour readable on its roof.
        Box(world, body.Node, "Rim", new Vector3(1.8f, 1.7f, 0.3f), new Vector3(0f, 0f, 0.2f), MarkDark);
        // The padlock's face is its -Z side, which the tilt turns upward. The face is at -0.25, so
        // the hole stands just proud of it.
        Box(world, body.Node, "Keyhole", new Vector3(0.2f, 0.45f, 0.04f), new Vector3(0f, -0.1f, -0.27f), MarkDark);
        // The end pose is in front of the keyhole and belongs to the body, so it follows the lock
        // wherever the vehicle goes.
        var end = Child(world, body.Node, "KeyInLock", new Vector3(0f, -0.1f, -0.6f));
        end.Transform.LocalRotation = MathX.Euler(0f, 90f, 0f);

        // The key: a ring, a shaft and teeth; it rides on the key vehicle.
        var keyNode = world.CreateNode("Key", node);
        var positioner = keyNode.AddComponent<VehicleKeyPositioner>();
        var model = Box(world, keyNode, "KeyModel", new Vector3(0.22f, 0.22f, 1.3f), Vector3.Zero, Steel);
        model.SharedMaterials = [Steel, Steel];
        var ring = Cylinder(world, model.Node, "Ring", new Vector3(0.9f, 0.2f, 0.9f), new Vector3(0f, 0f, -0.9f), MarkDark);
        var teeth = Box(world, model.Node, "Teeth", new Vector3(0.2f, 0.2f, 0.45f), new Vector3(0f, 0f, 0.55f), Steel);
        // Set after Box, so this position decides where the teeth are: off to one side, reaching
        // from 0.1 to 0.3 while the shaft ends at 0.11.
        teeth.Node.Transform.LocalPosition = new Vector3(0.2f, 0f, 0.5f);
        positioner._renderer = model;
        keyRenderer._lockObject = body;
        keyRenderer._hookMeshRenderer = hook;
        keyRenderer._keyObject = positioner;
        keyRenderer._keyMeshRenderer = model;
        // Only the ring is listed for the key's colour; shaft and teeth are steel.
        keyRenderer._keyColorRenderers = [ring];
        keyRenderer._keyObjectAnimationEndTransform = end.Transform;
        // The first key lies flat on the carrier's roof, across it.
        keyRenderer.KeyObjectDefaultTransform = new TransformData(new Vector3(0f, 0.5f, 0f), MathX.Euler(0f, 90f, 0f), Vector3.One);
        body.Node.SetActive(false);
        // The key is a sibling of the padlock, so hiding the lock does not hide it and it needs
        // its own switch.
        keyNode.SetActive(false);
        return node;
    }

    /// <summary>
    /// Makes a head lamp and a tail lamp on each side, all in one list that the component receives.
    /// </summary>
    static Node Lights(World world, Node? marks, Vector3 size)
    {
        float w = size.X, h = size.Y, l = size.Z;
        var node = Child(world, marks, "Lights", Vector3.Zero);
        var lights = node.AddComponent<VehicleLightsRendererComponent>();
        var lamps = new List<MeshView>();
        for (int side = -1; side <= 1; side += 2)
        {
            // Lamps are 0.08 deep and centred 0.03 outside the body, so they are sunk 0.01 into it
            // and no gap shows.
            lamps.Add(Box(world, node, "HeadLamp", new Vector3(0.45f, 0.25f, 0.08f), new Vector3(side * w * 0.32f, h * 0.4f, l * 0.5f + 0.03f), HeadLamp));
            lamps.Add(Box(world, node, "TailLamp", new Vector3(0.4f, 0.22f, 0.08f), new Vector3(side * w * 0.34f, h * 0.4f, -l * 0.5f - 0.03f), TailLamp));
        }
        // Lamps start dark; the renderers are disabled and not the nodes, so the component on the
        // parent stays active.
        foreach (var lamp in lamps) lamp.Enabled = false;
        lights.Renderers = lamps.ToArray();
        return node;
    }

    /// <summary>
    /// Ties a set of meshes to one mechanic. A mesh left out of the list is neither disabled here
    /// nor known to the component, so it would show at all times; callers therefore collect every
    /// part they make.
    /// </summary>
    static void Visualizer(Node node, List<MeshView> renderers, VehicleMechanicType showIf)
    {
        var visualizer = node.AddComponent<VehicleVisualizerComponent>();
        visualizer.ShowIf = [showIf];
        visualizer.Renderers = renderers.ToArray();
        foreach (var r in renderers) r.Enabled = false;
    }

    /// <summary>A child placed at <paramref name="at"/>; without a parent, the root of a template.</summary>
    static Node Child(World world, Node? parent, string name, Vector3 at)
    {
        // The null case is what lets one build function serve both a mark inside a vehicle and a
        // template of its own. The position is set in both cases, since it is the mark's place in
        // the vehicle's frame.
        var n = parent == null ? world.CreatePrototype(name) : world.CreateNode(name, parent);
        n.Transform.LocalPosition = at;
        return n;
    }

    /// <summary>
    /// Makes a box and swaps its mesh, so the size reads as diameters on X and Z and height on Y.
    /// </summary>
    static MeshView Cylinder(World world, Node parent, string name, Vector3 size, Vector3 offset, Material material)
    {
        var mesh = Box(world, parent, name, size, offset, material);
        mesh.Mesh = PrimitiveMesh.Cylinder;
        return mesh;
    }
}
