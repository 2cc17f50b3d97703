using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Rendering;
using BusPark.Engine.Splines;
using BusPark.Game.Board;
using BusPark.Game.Entities;
using BusPark.Game.Events;

namespace BusPark.Content.Scenes;

/// <summary>
/// The daily minigame's lot beside the board: 6 by 8 cells with a road round it, at x = -3000 so the board's picking
/// ray and the slide cast never reach each other. Its camera draws only while a level runs.
/// </summary>
public static class ParkingJamScene
{
    public static readonly Vector3 Origin = new(-3000f, 0f, 0f);
    /// <summary>The road's centre line runs this far outside the lot's edge.</summary>
    public const float RoadOffset = 2.5f;
    public const float RoadWidth = 4f;

    static readonly Material LotLines = new("JamLotLines", new Color(0.92f, 0.94f, 0.96f, 1f));
    static readonly Material Bollard = new("JamBollard", new Color(0.95f, 0.72f, 0.15f, 1f));
    static readonly Material VanBody = new("JamVan", Color.White);
    static readonly Material VanGlass = new("JamVanGlass", new Color(0.15f, 0.2f, 0.28f, 1f));
    static readonly Material Shadow = new("JamShadow", new Color(0f, 0f, 0f, 0.35f));

    public sealed record Parts(Node Root, ParkingJamGameController Controller, MinigameManager Manager, VexoTimer Timer, Camera Camera);

    public static Parts Build(World world)
    {
        GameLayers.EnsureDefined();
        var root = world.CreateNode("DailyJam");
        root.Transform.Position = Origin;

        var managerNode = world.CreateNode("MinigameManager", root);
        var timer = world.CreateWith<VexoTimer>("VexoTimer", root);
        timer.Node.SetActive(false);

        var controllerNode = world.CreateNode("ParkingJamGameController", root);
        controllerNode.SetActive(false);
        var camNode = world.CreateNode("ParkingJamCamera", controllerNode);
        var camera = camNode.AddComponent<Camera>();
        camera.FarClip = 600f;
        camera.BackgroundColor = new Color(0.25f, 0.45f, 0.75f, 1f);
        camNode.AddComponent<ParkingJamCamera>().Camera = camera;

        var (index, problems) = ParkingJamLevelFile.LoadIndex(ParkingJamLevelFile.Root);
        foreach (var p in problems) Log.Error("Daily jam levels: " + p);
        var controller = controllerNode.AddComponent(new ParkingJamGameController
        {
            _miniGameCamera = camera,
            // The board's camera gets the game's input back after a level.
            _mainCamera = world.FindWithTag("MainCamera")?.GetComponent<Camera>(),
            levelIds = index?.LevelIds.ToArray() ?? [],
            tutorialLevel = index?.TutorialLevel ?? "jam_tutorial",
            VehicleTemplate = VanTemplate(world),
            WallTemplate = WallTemplate(world),
        });
        // The palette recolours these, so each lot has its own.
        var palette = controllerNode.AddComponent(new ParkingJamDarkModeController
        {
            WaitingAreaMat = new Material("JamLot", ParkingJamDarkModeController.WaitingAreaGray),
            RoadMat = new Material("JamRoad", new Color(0.30f, 0.32f, 0.36f, 1f)),
            FogSprite = new Material("JamGround", new Color(0.55f, 0.70f, 0.85f, 1f)),
        });
        Ground(world, controllerNode, palette);
        BuildRoad(world, controllerNode);
        BuildExit(world, controllerNode, palette.RoadMat);

        var manager = managerNode.AddComponent(new MinigameManager { Minigames = [controller] });
        return new Parts(root, controller, manager, timer, camera);
    }

    static void Ground(World world, Node parent, ParkingJamDarkModeController palette)
    {
        Material ground = palette.FogSprite!, road = palette.RoadMat!, lot = palette.WaitingAreaMat!;
        float w = ParkingJamLot.HalfWidth, d = ParkingJamLot.HalfDepth, outer = RoadOffset + RoadWidth / 2f;
        Box(world, parent, "Grass", new Vector3(400f, 0.1f, 400f), new Vector3(0f, -0.3f, 0f), ground);
        Box(world, parent, "Road", new Vector3(2f * (w + outer), 0.1f, 2f * (d + outer)), new Vector3(0f, -0.2f, 0f), road);
        Box(world, parent, "Lot", new Vector3(2f * w, 0.1f, 2f * d), new Vector3(0f, -0.1f, 0f), lot);
        // Thin lines between the columns mark the bays.
        for (int c = 1; c < ParkingJamLot.Columns; c++)
            Box(world, parent, "Line" + c, new Vector3(0.08f, 0.02f, 2f * d), new Vector3(-w + c * ParkingJamLot.Cell, -0.04f, 0f), LotLines);
    }

    /// <summary>
    /// The exit: from just past the south-west corner, where the road round the lot ends, a curve away to the far
    /// left. Its fraction 1 is at that end, so a van runs it from 1 down to 0.
    /// </summary>
    static void BuildExit(World world, Node parent, Material? road)
    {
        float w = ParkingJamLot.HalfWidth + RoadOffset, d = ParkingJamLot.HalfDepth + RoadOffset;
        var origin = parent.Transform.Position;
        SplinePoint P(Vector3 local, Vector3 tangentIn, Vector3 tangentOut) => new(origin + local, tangentIn, tangentOut);
        var spline = new Spline(
        [
            P(new(-w - 130f, 0f, -d - 55f), new(-30f, 0f, -12f), new(30f, 0f, 12f)),
            P(new(-w - 40f, 0f, -d - 8f), new(-18f, 0f, -5f), new(14f, 0f, 3f)),
            P(new(-w - ExitLead, 0f, -d), new(-12f, 0f, 0f), new(12f, 0f, 0f)),
        ]);
        var node = world.CreateNode("ExitRoad", parent);
        node.AddComponent<ParkingJamRoadSpline>().Spline = spline;
        var band = node.AddComponent<SplineMeshView>();
        band.Spline = spline;
        band.Width = RoadWidth;
        // Level with the road round the lot, below the vans that drive along the line.
        band.Lift = -0.15f;
        band.Material = road;
    }

    /// <summary>How far past the south-west corner the road round the lot ends and the exit begins.</summary>
    public const float ExitLead = 6f;

    /// <summary>
    /// A trigger along each side and the corners clockwise from the north-west one round to the south side, then the
    /// exit's start: a van that slides onto any side drives on round the lot from the corner ahead of it and away.
    /// A walk of three or more points leaves out its first, so each trigger leads through a point of its own first.
    /// </summary>
    static void BuildRoad(World world, Node parent)
    {
        float w = ParkingJamLot.HalfWidth + RoadOffset, d = ParkingJamLot.HalfDepth + RoadOffset;
        var road = world.CreateNode("Road", parent);
        int layer = GameLayers.Get(GameLayers.Waypoint);
        WaypointExtended Point(string name, Vector3 local, WaypointExtended? next)
        {
            var wp = world.CreateNode(name, road).AddComponent<WaypointExtended>();
            wp.Transform.LocalPosition = local;
            wp.NextWaypoints = next != null ? [next] : [];
            return wp;
        }
        // Each corner is cut by two points, so the drive turns on the road instead of swinging wide of it; the south
        // side runs straight on into the exit.
        const float cut = 3f;
        var exit = Point("ExitStart", new Vector3(-w - ExitLead, 0f, -d), null);
        var seOut = Point("CornerSEOut", new Vector3(w - cut, 0f, -d), exit);
        var seIn = Point("CornerSEIn", new Vector3(w, 0f, -d + cut), seOut);
        var neOut = Point("CornerNEOut", new Vector3(w, 0f, d - cut), seIn);
        var neIn = Point("CornerNEIn", new Vector3(w - cut, 0f, d), neOut);
        var nwOut = Point("CornerNWOut", new Vector3(-w + cut, 0f, d), neIn);
        var nwIn = Point("CornerNWIn", new Vector3(-w, 0f, d - cut), nwOut);
        var southLead = Point("SouthLead", new Vector3(-w, 0f, -d), exit);
        // Each side: its middle, its size and the first point its drive heads for.
        (string Name, Vector3 Middle, Vector3 Size, WaypointExtended Ahead)[] sides =
        [
            ("West", new(-w, 0f, 0f), new(RoadWidth, 2f, 2f * d + RoadWidth), nwIn),
            ("North", new(0f, 0f, d), new(2f * w + RoadWidth, 2f, RoadWidth), neIn),
            ("East", new(w, 0f, 0f), new(RoadWidth, 2f, 2f * d + RoadWidth), seIn),
            ("South", new(0f, 0f, -d), new(2f * w + RoadWidth, 2f, RoadWidth), exit),
        ];
        foreach (var (name, middle, size, ahead) in sides)
        {
            // A walk of two (the south side's) keeps its first point: that one lies on the way.
            var lead = name == "South" ? southLead : Point(name + "Lead", ahead.Transform.LocalPosition, ahead);
            var node = world.CreateNode(name, road);
            node.Layer = layer;
            node.Transform.LocalPosition = middle;
            var box = node.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            // The trigger starts at the lot's edge, so a van stops with its front on the edge.
            box.Center = -Outward(name) * (RoadOffset - RoadWidth / 2f);
            box.Size = size;
            var wp = node.AddComponent<WaypointExtended>();
            wp.Collider = box;
            wp.NextWaypoints = [lead];
        }
    }

    static Vector3 Outward(string side) => side switch
    {
        "West" => -Vector3.UnitX,
        "North" => Vector3.UnitZ,
        "East" => Vector3.UnitX,
        _ => -Vector3.UnitZ,
    };

    static ParkingJamVehicleEntityController VanTemplate(World world)
    {
        var node = world.CreatePrototype("Van");
        node.Layer = GameLayers.Get(GameLayers.Bus);
        var box = node.AddComponent<BoxCollider>();
        box.Size = new Vector3(ParkingJamLot.VanWidth, 1.6f, ParkingJamLot.VanLength);
        box.Center = new Vector3(0f, 0.8f, 0f);
        var shadow = world.CreatePrototype("Shadow", node);
        var shadowMesh = shadow.AddComponent<MeshView>();
        shadowMesh.Mesh = PrimitiveMesh.Box;
        shadowMesh.Size = new Vector3(2.0f, 0.02f, 5.1f);
        shadowMesh.Material = Shadow;
        shadowMesh.CastShadows = false;
        var visual = world.CreatePrototype("Visual", node);
        // The body is shorter than the collider, so vans stopped nose to tail show a gap.
        var body = world.CreatePrototype("Body", visual);
        body.Transform.LocalPosition = new Vector3(0f, 0.75f, -0.1f);
        var mesh = body.AddComponent<MeshView>();
        mesh.Mesh = PrimitiveMesh.Box;
        mesh.Size = new Vector3(1.7f, 1.3f, 4.6f);
        mesh.Material = VanBody;
        var glass = world.CreatePrototype("Windscreen", visual);
        glass.Transform.LocalPosition = new Vector3(0f, 1.2f, 1.75f);
        var glassMesh = glass.AddComponent<MeshView>();
        glassMesh.Mesh = PrimitiveMesh.Box;
        glassMesh.Size = new Vector3(1.5f, 0.55f, 0.7f);
        glassMesh.Material = VanGlass;
        var van = node.AddComponent(new ParkingJamVehicleEntityController
        {
            Collider = box,
            _visualTransform = visual,
            _fakeShadow = shadow,
            Renderer = mesh,
            _hitEffects = [Board.RendererTemplates.Feedback(world, "HitSparks")],
        });
        return van;
    }

    static Node WallTemplate(World world)
    {
        var node = world.CreatePrototype("Bollards");
        var box = node.AddComponent<BoxCollider>();
        box.Size = new Vector3(ParkingJamLot.Cell, 2f, ParkingJamLot.Cell);
        box.Center = new Vector3(0f, 1f, 0f);
        node.AddComponent<ParkingJamWall>();
        for (int i = 0; i < 4; i++)
        {
            var post = world.CreatePrototype("Post" + i, node);
            post.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -0.6f : 0.6f, 0.6f, i < 2 ? -0.6f : 0.6f);
            var mesh = post.AddComponent<MeshView>();
            mesh.Mesh = PrimitiveMesh.Cylinder;
            mesh.Size = new Vector3(0.6f, 1.2f, 0.6f);
            mesh.Material = Bollard;
        }
        return node;
    }

    static void Box(World world, Node parent, string name, Vector3 size, Vector3 localPosition, Material material)
    {
        var n = world.CreateNode(name, parent);
        n.Transform.LocalPosition = localPosition;
        var mesh = n.AddComponent<MeshView>();
        mesh.Mesh = PrimitiveMesh.Box;
        mesh.Size = size;
        mesh.Material = material;
        mesh.CastShadows = false;
    }
}
