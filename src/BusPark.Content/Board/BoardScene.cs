/*
 * Builds the node tree of a playable board in a world and hands back the EnvironmentController
 * that holds its references. Build goes from shared parts (physics matrix, pooled templates,
 * cameras, input, slots, terminal) to a loop that makes a game area, stored poses and queue
 * managers for each board size. The private builders each create one subtree under a given parent
 * and return the component or node that Build wires into the controller. Box makes the visible
 * blocks, while static materials are shared between boards, apart from the wait-area material,
 * which Build creates anew.
 */
using System.Globalization;
using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Rendering;
using BusPark.Game.Board;
using BusPark.Game.Entities;
using BusPark.Game.Foundation;
using BusPark.Game.Level;

namespace BusPark.Content.Board;

/// <summary>Builds the gameplay scenery from the layouts: camera, input, park-slot row, terminal, and per size a game area with its road and queue managers.</summary>
public static class BoardScene
{
    public const string RootName = "Environment";
    public const float RoadHeight = 3f;

    /// <summary>
    /// These materials are static, so boards built in the same process share the instances;
    /// changing a colour at run time would show on each object that uses it.
    /// </summary>
    static readonly Material Asphalt = new("Asphalt", new Color(0.32f, 0.33f, 0.36f, 1f));
    static readonly Material Lot = new("Lot", new Color(0.45f, 0.46f, 0.5f, 1f));
    static readonly Material Grass = new("Grass", new Color(0.42f, 0.68f, 0.35f, 1f));
    static readonly Material SlotGround = new("SlotGround", new Color(0.85f, 0.85f, 0.8f, 1f));
    static readonly Material Line = new("Line", new Color(0.95f, 0.95f, 0.95f, 1f));
    static readonly Material Building = new("Building", new Color(0.82f, 0.74f, 0.62f, 1f));
    static readonly Material Door = new("Door", new Color(0.35f, 0.55f, 0.75f, 1f));
    static readonly Material Window = new("Window", new Color(0.6f, 0.78f, 0.9f, 1f));
    static readonly Material Barrier = new("Barrier", new Color(0.95f, 0.75f, 0.2f, 1f));
    static readonly Material Pavement = new("Pavement", new Color(0.74f, 0.72f, 0.67f, 1f));
    static readonly Material LaneFloor = new("LaneFloor", new Color(0.9f, 0.87f, 0.78f, 1f));
    static readonly Material PostMetal = new("PostMetal", new Color(0.55f, 0.57f, 0.6f, 1f));
    static readonly Material SignPlate = new("SignPlate", new Color(0.16f, 0.2f, 0.28f, 1f));

    // Wider than any camera pose sees, so no background shows around the board.
    const float GroundExtent = 600f;
    /// <summary>
    /// Slot length along Z. GameArea subtracts half of it to find the slot row's near edge, and the
    /// separators in ParkSlot carry their own 8, so change them together.
    /// </summary>
    const float SlotDepth = 8f;
    /// <summary>
    /// Upper limit for the gap between barrier posts; Queues rounds the number of gaps up, so the
    /// real gap is this or smaller.
    /// </summary>
    const float PostSpacing = 4f;
    /// <summary>Room between waiting passengers: seen at a slant, each must still show its colour past the one in front.</summary>
    public const float QueueSpacing = 2.9f;

    /// <summary>Layer table and collision matrix: passengers never push vehicles; road volumes only trigger.</summary>
    public static void ApplyPhysicsMatrix(World world)
    {
        // The layers must exist before the loops below look them up by name.
        GameLayers.EnsureDefined();
        var physics = world.Physics;
        string[] passengers = [GameLayers.Passenger, GameLayers.PassengerQueue, GameLayers.PassengerBus, GameLayers.PassengerGameArea];
        string[] vehicles = [GameLayers.Bus, GameLayers.BusGameArea, GameLayers.BusParkArea];
        // Passenger layers lose collision with the vehicle layers and with one another, their own
        // layer included. Vehicle against vehicle is not touched here, so those pairs keep their
        // setting.
        foreach (var p in passengers)
        {
            foreach (var v in vehicles) physics.SetCollision(GameLayers.Get(p), GameLayers.Get(v), false);
            foreach (var q in passengers) physics.SetCollision(GameLayers.Get(p), GameLayers.Get(q), false);
        }
    }

    public const string HighlightCameraName = "HighlightCamera";

    /// <summary>
    /// The layouts are checked before the world is touched, so a null argument leaves no half-built
    /// board. They must hold a layout for each entry of BoardLayouts.Sizes.
    /// </summary>
    public static EnvironmentController Build(World world, BoardLayouts layouts)
    {
        ArgumentNullException.ThrowIfNull(layouts);
        ApplyPhysicsMatrix(world);
        // IndicatorTemplates skips keys the pool already knows and returns quietly when there is
        // no pool, so building a second board does not register its markers twice.
        IndicatorTemplates.Register(world);
        RendererTemplates.Register(world);
        BalloonsTemplate.Register(world);
        var root = world.CreateNode(RootName);
        var env = root.AddComponent<EnvironmentController>();
        var parkManager = root.AddComponent<ParkAreaManager>();
        env._parkAreaManager = parkManager;

        var cameraNode = world.CreateNode("Camera", root);
        var camera = cameraNode.AddComponent<Camera>();
        camera.FarClip = 400f;
        // Same colour as the ground box, so anything past its edge or the far clip blends in.
        camera.BackgroundColor = Pavement.MainColor;
        cameraNode.AddComponent<CameraShaker>();
        env.Camera = camera;
        // Draws a booster's target layers above the darkened picture while it waits; off otherwise.
        var overlayNode = world.CreateNode(HighlightCameraName, cameraNode);
        // As a child of the main camera without an offset, the overlay follows its pose. It takes
        // the same far clip and a depth one higher, to be ordered after it.
        var overlay = overlayNode.AddComponent<Camera>();
        overlay.IsOverlay = true;
        overlay.FarClip = camera.FarClip;
        overlay.Depth = camera.Depth + 1f;
        // An empty mask draws no layer; whoever switches the node on must also choose the layers
        // to show.
        overlay.CullingMask = 0;
        overlayNode.SetActive(false);

        var input = root.AddComponent<InputManager>();
        input._camera = camera;
        input._defaultPlaneNormal = Vector3.UnitY;
        input._defaultPlanePosition = Vector3.Zero;
        // Called only after the camera, normal and point are set, so that it works from the ground
        // plane y = 0 facing up.
        input.RebuildPlaneAndArea();

        Box(world, root, "Ground", new Vector3(GroundExtent, 0.1f, GroundExtent), new Vector3(0f, -0.2f, 0f), Pavement);

        var pivot = world.CreateNode("LeftPivot", root);
        env._leftPivot = pivot.Transform;
        env.LeftGarden = Garden(world, root, "LeftGarden", 13.5f);
        env.RightGarden = Garden(world, root, "RightGarden", -13.5f);

        var sign = world.CreateNode("VehicleSign", root);
        var text = sign.AddComponent<TextView>();
        text.Size = 3f;
        text.Color = Color.White;
        // A dark board behind the count keeps it legible over the pavement.
        var plate = Box(world, sign, "Plate", new Vector3(6f, 4f, 0.2f), new Vector3(0f, 0f, 0.3f), SignPlate);
        var signController = sign.AddComponent<VehicleSignController>();
        signController._countText = text;
        signController._plate = plate;
        env.VehicleSign = sign.Transform;

        // The slots' ground is the bus wait area the colour mode recolours; each board owns its material.
        var waitArea = new Material("BusWaitArea", SlotGround.MainColor);
        env._busWaitAreaMaterial = waitArea;
        var slotsRoot = world.CreateNode("ParkAreas", root);
        // One row of slots serves all sizes. The slots are created without a position; the poses
        // for each size are stored in ParkAreaTransforms below.
        var slots = new ParkAreaController[layouts.Terminal.ParkAreaObjects];
        for (int i = 0; i < slots.Length; i++) slots[i] = ParkSlot(world, slotsRoot, i, waitArea);
        env.ParkAreas = slots;

        env._terminalController = Terminal(world, root, layouts.Terminal);

        var main = world.CreateNode("MainWaypoint", root);
        main.Transform.Position = layouts.Terminal.MainWaypoint;
        env.MainWaypoint = main.AddComponent<Waypoint>();

        // The areas and queues of all sizes are built into the same world here, and none is hidden
        // by this loop. Each size's record keeps the references and poses needed to switch to it.
        foreach (var size in BoardLayouts.Sizes)
        {
            var layout = layouts.BySize[size];
            var data = new EnvironmentData
            {
                MaxVisibleParkAreaCount = layout.MaxVisibleParkAreaCount,
                CameraTransform = Data(layout.Camera),
                CameraFov = layout.CameraFov,
                LeftGardenTransform = Data(layout.LeftGarden),
                RightGardenTransform = Data(layout.RightGarden),
                VehicleSignTransform = Data(layout.VehicleSign),
                GameArea = GameArea(world, root, layout),
            };
            foreach (var p in layout.ParkAreaTransforms) data.ParkAreaTransforms.Add(Data(p));
            // One manager per queue count, keyed by that count, so the lanes can be picked by how
            // many queues a level has.
            foreach (var m in layout.QueueManagers)
                data.QueueManagersByQueueCount.Add(new SerializableKeyValuePair<int, QueueManager>(m.QueueCount, Queues(world, root, size, m)));
            env._sizeEnvironmentPairs.Add(new SerializableKeyValuePair<Size, EnvironmentData>(size, data));
        }
        return env;
    }

    static TransformData Data(PoseRecord p) => new(p.Position, p.Rotation, p.Scale);

    static Transform Garden(World world, Node parent, string name, float offsetX)
    {
        var node = world.CreateNode(name, parent);
        // The lawn lies wholly to one side of its node: 25 wide and centred 13.5 away, it spans 1
        // to 26 along X, and the sign of offsetX picks the side.
        Box(world, node, "Lawn", new Vector3(25f, 0.4f, 9f), new Vector3(offsetX, 0.2f, 0f), Grass);
        for (int k = -1; k <= 1; k++)
        {
            var tree = world.CreateNode("Tree", node);
            tree.Transform.LocalPosition = new Vector3(offsetX + k * 7f, 1.8f, 0f);
            var mesh = tree.AddComponent<MeshView>();
            mesh.Mesh = PrimitiveMesh.Sphere;
            mesh.Size = new Vector3(3.2f);
            mesh.Material = Grass;
        }
        return node.Transform;
    }

    static ParkAreaController ParkSlot(World world, Node parent, int index, Material ground)
    {
        var node = world.CreateNode("ParkArea " + index.ToString(CultureInfo.InvariantCulture), parent);
        Box(world, node, "Ground", new Vector3(4.6f, 0.1f, SlotDepth), new Vector3(0f, 0.05f, 0f), ground);
        var slot = node.AddComponent<ParkAreaController>();
        slot.Priority = index;
        slot.LeftSeparator = Box(world, node, "LeftSeparator", new Vector3(0.2f, 0.15f, 8f), new Vector3(-2.5f, 0.08f, 0f), Line).Node;
        slot.RightSeparator = Box(world, node, "RightSeparator", new Vector3(0.2f, 0.15f, 8f), new Vector3(2.5f, 0.08f, 0f), Line).Node;
        var left = world.CreateNode("LeftPosition", node);
        // Both markers sit inside the separators at 2.5 and half a unit past the slot's +Z edge,
        // which is at 8 / 2 = 4.
        left.Transform.LocalPosition = new Vector3(-1.9f, 0f, 4.5f);
        slot.LeftPosition = left.Transform;
        var right = world.CreateNode("RightPosition", node);
        right.Transform.LocalPosition = new Vector3(1.9f, 0f, 4.5f);
        slot.RightPosition = right.Transform;
        // Runs last, when the separators and side positions are already assigned.
        slot.SetPriority(index);
        return slot;
    }

    static TerminalController Terminal(World world, Node parent, TerminalLayout layout)
    {
        var node = world.CreateNode("Terminal", parent);
        var terminal = node.AddComponent<TerminalController>();
        // Needs at least one wall; the first sets the hall's depth. The hall is 9 deep and centred
        // at z + 5, so its front is at z + 0.5, and door leaves on that wall, reaching from z +
        // 0.25, stand out before it.
        float z = layout.Walls[0].Z;
        Box(world, node, "Hall", new Vector3(40f, 6f, 9f), new Vector3(0f, 3f, z + 5f), Building);
        for (int i = 0; i < layout.Walls.Count; i++)
        {
            var wallNode = world.CreateNode("Wall " + i.ToString(CultureInfo.InvariantCulture), node);
            wallNode.Transform.Position = layout.Walls[i];
            var wall = wallNode.AddComponent<WallController>();
            var gate = world.CreateNode("Gate", wallNode);
            var doorNode = world.CreateNode("Door", gate);
            var door = doorNode.AddComponent<DoorController>();
            door._openDuration = layout.OpenDuration;
            door._waitDuration = layout.WaitDuration;
            door._closeDuration = layout.CloseDuration;
            door._doorLeft = Box(world, doorNode, "DoorLeft", new Vector3(2f, 4f, 0.3f), new Vector3(door._doorLeftClosedX * 0.5f, 2f, 0.4f), Door).Transform;
            door._doorRight = Box(world, doorNode, "DoorRight", new Vector3(2f, 4f, 0.3f), new Vector3(door._doorRightClosedX * 0.5f, 2f, 0.4f), Door).Transform;
            // The durations and both leaves must be in place before this call. The component is
            // then disabled, so it stays idle until something enables it.
            door.Activate();
            door.Enabled = false;
            // Gate and window are sibling nodes, so the wall can show one without the other; both
            // are left active here.
            var window = Box(world, wallNode, "Window", new Vector3(6f, 2.5f, 0.3f), new Vector3(0f, 3f, 0.4f), Window).Node;
            wall.gateObject = gate;
            wall.windowObject = window;
            wall._doorController = door;
            // The terminal's own collection is filled in place, with the same index as
            // layout.Walls.
            terminal._wallControllers[i] = wall;
        }
        return terminal;
    }

    static Node GameArea(World world, Node parent, SizeLayout layout)
    {
        var node = world.CreateNode("GameArea " + layout.Size, parent);
        var c = layout.GameAreaCenter;
        var s = layout.GameAreaSize;
        // The size is two-dimensional, so its Y is the depth along Z. Flat layers are stacked to
        // avoid flicker: tops lie at -0.15 for the ground, -0.055 for the apron, -0.005 for the
        // lot and 0.005 for the road tiles.
        Box(world, node, "Lot", new Vector3(s.X, 0.05f, s.Y), new Vector3(c.X, -0.03f, c.Z), Lot);
        // Asphalt under the whole road ring, and from its top edge up to the slot row, so the lanes read as one road.
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var v in layout.Road)
        {
            min = Vector3.Min(min, v.Center - v.Size * 0.5f);
            max = Vector3.Max(max, v.Center + v.Size * 0.5f);
        }
        // Without road volumes min and max keep their inverted start values, which would give a
        // meaningless apron.
        if (layout.Road.Count > 0)
        {
            var apron = max - min;
            Box(world, node, "Apron", new Vector3(apron.X, 0.05f, apron.Z), new Vector3((min.X + max.X) * 0.5f, -0.08f, (min.Z + max.Z) * 0.5f), Asphalt);
            if (layout.ParkAreaTransforms.Count > 0)
            {
                // The first slot stands for the whole row. With it at Z 20 and the road ending at
                // 14, the edge is 16 and the strip is 2.5 long around 15, overlapping each end by
                // 0.25.
                float slotEdge = layout.ParkAreaTransforms[0].Position.Z - SlotDepth * 0.5f;
                if (slotEdge > max.Z)
                    Box(world, node, "Approach", new Vector3(apron.X, 0.05f, slotEdge - max.Z + 0.5f),
                        new Vector3((min.X + max.X) * 0.5f, -0.08f, (slotEdge + max.Z) * 0.5f), Asphalt);
            }
        }
        var waypoints = new Dictionary<string, Waypoint>();
        int waypointLayer = GameLayers.Get(GameLayers.Waypoint);
        foreach (var v in layout.Road)
        {
            var w = world.CreateNode("Waypoint " + v.Name, node);
            w.Layer = waypointLayer;
            w.Transform.Position = v.Center;
            var collider = w.AddComponent<BoxCollider>();
            collider.Size = v.Size;
            collider.IsTrigger = true;
            // The node sits at the volume's centre, so the tile is lowered by that height: a
            // centre at Y 1.5 gives local -1.52, which is -0.02 in the world.
            Box(world, w, "Asphalt", new Vector3(v.Size.X, 0.05f, v.Size.Z), new Vector3(0f, -v.Center.Y - 0.02f, 0f), Asphalt);
            var waypoint = w.AddComponent<Waypoint>();
            waypoint.Collider = collider;
            waypoints[v.Name] = waypoint;
        }
        // Linking needs a second pass, since a road ring refers to waypoints later in the list. A
        // name in Next that no volume has throws here.
        foreach (var v in layout.Road)
        {
            var next = new Waypoint?[v.Next.Count];
            for (int i = 0; i < next.Length; i++) next[i] = waypoints[v.Next[i]];
            waypoints[v.Name].NextWaypoints = next;
        }
        return node;
    }

    static QueueManager Queues(World world, Node parent, Size size, QueueManagerLayout layout)
    {
        var node = world.CreateNode(string.Format(CultureInfo.InvariantCulture, "Queues {0} {1}", size, layout.QueueCount), parent);
        var manager = node.AddComponent<QueueManager>();
        var barriers = world.CreateNode("Barriers", node);
        var lanes = world.CreateNode("Lanes", node);
        var controllers = new QueueController[layout.Queues.Count];
        foreach (var q in layout.Queues)
        {
            var qn = world.CreateNode("Queue " + q.Index.ToString(CultureInfo.InvariantCulture), node);
            qn.Transform.Position = q.Head;
            var controller = qn.AddComponent<QueueController>();
            controller.Index = q.Index;
            controller.VisiblePassengerCount = q.VisiblePassengerCount;
            // The visible slots lie flat along the lane up to the door; only the slots past it run down the ramp.
            var along = Vector3.Normalize(q.Borders[0] - q.Head);
            // Passengers look back along the lane towards its head. This needs a first border
            // apart from the head, as a zero-length direction cannot be normalised.
            var facing = MathX.LookRotation(-along);
            controller.Creator.DistanceBetweenPositions = QueueSpacing;
            float spacing = QueueSpacing;
            var poses = new List<PositionRotationPair>(q.VisiblePassengerCount);
            // Slot 0 is at the head and each next one 2.9 further: with the head at Z 10 and the
            // lane along +Z, slot 2 is at 15.8. The count is not checked against the lane's
            // length.
            for (int k = 0; k < q.VisiblePassengerCount; k++) poses.Add(new PositionRotationPair(q.Head + along * (spacing * k), facing));
            controller.Creator._precalculatedPositionsAndRotations = poses;
            foreach (var b in q.Borders)
            {
                var bn = world.CreateNode("Border", qn);
                bn.Transform.Position = b;
                controller.Borders.Add(bn.AddComponent<QueueBorder>());
            }
            // Floor and rails are boxes aligned to Z, so they match the lane only when the head
            // and the first border share the same X.
            float length = (q.Borders[0] - q.Head).Length();
            var mid = (q.Head + q.Borders[0]) * 0.5f;
            Box(world, lanes, "LaneFloor", new Vector3(2.2f, 0.04f, length), new Vector3(mid.X, 0.02f, mid.Z), LaneFloor);
            // A lane of 10 gives 3 gaps and 4 posts, 3.33 apart. The minimum of two also keeps the
            // division by posts - 1 below from being by zero.
            int posts = Math.Max(2, (int)MathF.Ceiling(length / PostSpacing) + 1);
            for (int side = -1; side <= 1; side += 2)
            {
                float x = mid.X + side * 1.3f;
                Box(world, barriers, "Rail", new Vector3(0.35f, 0.25f, length), new Vector3(x, 0.9f, mid.Z), Barrier);
                for (int k = 0; k < posts; k++)
                {
                    // Interpolates from the head (k = 0) to the first border (last k), so both
                    // ends get a post.
                    float z = q.Head.Z + (q.Borders[0].Z - q.Head.Z) * k / (posts - 1);
                    var post = Box(world, barriers, "Post", new Vector3(0.45f, 1f, 0.45f), new Vector3(x, 0.5f, z), PostMetal);
                    post.Mesh = PrimitiveMesh.Cylinder;
                }
            }
            // Stored by index, not list order, so the indices must run from 0 to the count minus
            // one without repeats; a larger one throws and a repeat leaves a null entry.
            controllers[q.Index] = controller;
        }
        manager._queueControllers = controllers;
        manager._barriers = barriers;
        return manager;
    }

    /// <summary>
    /// Adds a mesh but no collider, so these blocks are only seen and never block anything. The
    /// size goes on the mesh, not the node's scale, so child nodes are not stretched.
    /// </summary>
    static MeshView Box(World world, Node parent, string name, Vector3 size, Vector3 localPosition, Material material)
    {
        var n = world.CreateNode(name, parent);
        n.Transform.LocalPosition = localPosition;
        var mesh = n.AddComponent<MeshView>();
        mesh.Mesh = PrimitiveMesh.Box;
        mesh.Size = size;
        mesh.Material = material;
        return mesh;
    }
}
