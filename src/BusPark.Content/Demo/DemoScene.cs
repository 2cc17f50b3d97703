/*
 * Builds a small car-park scene in code and lets its boxes be tapped. DemoScene.Register hands
 * Build to the world under the scene's name; Build sets up the sky, camera, ground, boxes and
 * hint, then adds the DemoPicker, the interface and the scenery. On a tap that the interface did
 * not take, DemoPicker sends a ray from the main camera, tests it with RayHitsBox against each box
 * and calls Jump on the nearest. DemoHopper moves its own box, and also starts hops from a random
 * timer.
 */
using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Rendering;
using BusPark.Engine.Splines;

namespace BusPark.Content;

/// <summary>
/// A small scene shown until the game's own scenes exist: a car-park ground, coloured boxes that hop now and then
/// and jump when tapped, a camera from above, a line of text, a small interface, and one of each other drawn kind: a
/// chequered mat, a rope between two posts, a marker disc on the lot, a footpath along a curve and a puff of exhaust.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";

    /// <summary>
    /// Six colours for six boxes, so no two boxes look alike.
    /// </summary>
    static readonly Color[] Palette =
    [
        new(0.91f, 0.30f, 0.24f), new(0.20f, 0.52f, 0.90f), new(0.98f, 0.78f, 0.18f),
        new(0.30f, 0.75f, 0.38f), new(0.60f, 0.38f, 0.82f), new(0.98f, 0.55f, 0.20f),
    ];

    public static void Register(World world) => world.RegisterScene(Name, Build);

    public static void Build(World world)
    {
        var env = world.ActiveScene.Environment;
        env.SkyTopColor = new Color(0.33f, 0.58f, 0.88f);
        env.SkyBottomColor = new Color(0.80f, 0.90f, 0.98f);

        var camNode = world.CreateNode("Main Camera");
        camNode.Tag = "MainCamera";
        // From a height of 17 and tilted down by 58 degrees, the middle of the view meets the
        // ground about 17 / tan 58° = 10.6 further on, near z = 0, in the middle of the lot.
        camNode.Transform.Position = new Vector3(0f, 17f, -10.5f);
        camNode.Transform.EulerAngles = new Vector3(58f, 0f, 0f);
        var cam = camNode.AddComponent<Camera>();
        cam.FieldOfView = 50f;

        var sun = world.CreateNode("Sun");
        sun.Transform.EulerAngles = new Vector3(50f, -30f, 0f);
        sun.AddComponent<LightInfo>().Ambient = 0.45f;

        var ground = world.CreateNode("Ground");
        AddMesh(ground, PrimitiveMesh.Plane, new Vector3(40f, 1f, 60f), new Color(0.42f, 0.62f, 0.36f));
        var lot = world.CreateNode("Lot");
        // Flat layers at the same height would flicker through each other, so each is raised a
        // little: the ground at 0, lot and road at 0.005, lines at 0.01, the mat at 0.015 and the
        // marker at 0.02. Lot and road can share a height because they do not overlap.
        lot.Transform.Position = new Vector3(0f, 0.005f, 0.5f);
        AddMesh(lot, PrimitiveMesh.Plane, new Vector3(12f, 1f, 12f), new Color(0.34f, 0.36f, 0.40f));
        var road = world.CreateNode("Road");
        road.Transform.Position = new Vector3(0f, 0.005f, 9f);
        AddMesh(road, PrimitiveMesh.Plane, new Vector3(40f, 1f, 3.5f), new Color(0.26f, 0.27f, 0.30f));

        // Park lines: two rows of bays.
        var lines = world.CreateNode("Lines");
        // One material for all the lines, so a change to it shows on each of them.
        var paint = new Material("Paint", new Color(0.93f, 0.93f, 0.9f));
        for (int row = 0; row < 2; row++)
        for (int i = 0; i <= 3; i++)
        {
            var line = world.CreateNode($"Line {row}.{i}", lines);
            line.Transform.LocalPosition = new Vector3(-4.5f + i * 3f, 0.01f, row == 0 ? 3.5f : -2.5f);
            var mv = line.AddComponent<MeshView>();
            mv.Mesh = PrimitiveMesh.Box;
            mv.Size = new Vector3(0.15f, 0.02f, 3.2f);
            mv.Material = paint;
        }

        var boxes = world.CreateNode("Boxes");
        // Only the starting colour is random. The boxes take the next ones in turn and wrap round:
        // a start of 4 gives 4, 5, 0, 1, 2, 3.
        int colour = world.Random.Range(0, Palette.Length);
        for (int row = 0; row < 2; row++)
        for (int i = 0; i < 3; i++)
        {
            var box = world.CreateNode($"Box {row * 3 + i + 1}", boxes);
            // Half the box height of 1.2, so that it stands on the ground. DemoHopper takes this
            // height as its rest position.
            box.Transform.LocalPosition = new Vector3(-3f + i * 3f, 0.6f, row == 0 ? 3.5f : -2.5f);
            box.Transform.LocalEulerAngles = new Vector3(0f, world.Random.Range(-12f, 12f), 0f);
            var c = Palette[(colour + row * 3 + i) % Palette.Length];
            AddMesh(box, PrimitiveMesh.Box, new Vector3(1.5f, 1.2f, 2.4f), c);
            var roof = world.CreateNode("Roof", box);
            // The box top is at 0.6 and the roof reaches from 0.575 to 0.825, so it sinks in
            // slightly and leaves no gap.
            roof.Transform.LocalPosition = new Vector3(0f, 0.7f, -0.2f);
            AddMesh(roof, PrimitiveMesh.Box, new Vector3(1.3f, 0.25f, 1.5f), Color.Lerp(c, Color.White, 0.45f));
            var hopper = box.AddComponent<DemoHopper>();
            // A different first wait for each box keeps them from hopping in step.
            hopper.NextHop = world.Random.Range(1.5f, 5f);
        }

        var text = world.CreateNode("Hint");
        text.Transform.Position = new Vector3(0f, 1.2f, -6f);
        // Takes the camera's rotation so that the text faces the viewer; the camera therefore has
        // to be set up first.
        text.Transform.Rotation = camNode.Transform.Rotation;
        var tv = text.AddComponent<TextView>();
        tv.Text = "Tap a box to make it jump";
        tv.Size = 0.5f;
        tv.Color = Color.White;

        world.CreateWith<DemoPicker>("Picker");
        DemoInterface.Build(world);
        AddScenery(world);
    }

    static void AddScenery(World world)
    {
        var sign = world.CreateNode("Mat");
        // A chequered mat lying in the aisle: a quad turned to face up.
        sign.Transform.Position = new Vector3(4.3f, 0.015f, 0.5f);
        sign.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
        var board = AddMesh(sign, PrimitiveMesh.Quad, new Vector3(1.8f, 1.2f, 1f), Color.White);
        // AddMesh has just set a material made for this node alone, so it is not null and the
        // texture shows on nothing else.
        board.Material!.MainTexture = "Textures/Checker";
        board.Material.MainTextureScale = new Vector2(2f, 1.5f);

        var rope = world.CreateNode("Rope");
        rope.Transform.Position = new Vector3(-5.5f, 0f, 6.9f);
        for (int end = 0; end < 2; end++)
        {
            var post = world.CreateNode($"Post {end + 1}", rope);
            post.Transform.LocalPosition = new Vector3(end * 4f, 0.5f, 0f);
            AddMesh(post, PrimitiveMesh.Cylinder, new Vector3(0.2f, 1f, 0.2f), new Color(0.85f, 0.85f, 0.85f));
        }
        var line = rope.AddComponent<LineView>();
        // The points are relative to the rope node, like the posts at x = 0 and x = 4, so moving
        // that node moves everything together.
        line.UseWorldSpace = false;
        line.PositionCount = 9;
        for (int i = 0; i < 9; i++)
        {
            float t = i / 8f;
            // The sag is a parabola, 4t(1 - t), which is 0 at both posts and 1 half-way. The rope
            // hangs from 0.95 at the ends down to 0.95 - 0.35 = 0.6 in the middle; a quarter of
            // the way along it is at 0.6875.
            line.SetPosition(i, new Vector3(t * 4f, 0.95f - 0.35f * 4f * t * (1f - t), 0f));
        }
        line.StartWidth = 0.12f;
        line.EndWidth = 0.06f;
        line.Color = new Color(0.95f, 0.45f, 0.15f);

        var marker = world.CreateNode("Marker");
        marker.Transform.Position = new Vector3(0f, 0.02f, 0.5f);
        marker.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
        var disc = marker.AddComponent<SpriteView>();
        disc.Sprite = Sprite.Disc;
        disc.Color = new Color(0.98f, 0.82f, 0.2f);

        var path = world.CreateNode("Footpath");
        // The middle point's two tangents are exact opposites, so the path passes through it
        // without a kink.
        var spline = new Spline([
            new SplinePoint(new Vector3(-6.5f, 0.01f, -8f), Vector3.Zero, new Vector3(1.5f, 0f, 0.8f)),
            new SplinePoint(new Vector3(-3f, 0.01f, -6.9f), new Vector3(-1.5f, 0f, 0f), new Vector3(1.5f, 0f, 0f)),
            new SplinePoint(new Vector3(1f, 0.01f, -7.6f), new Vector3(-1.5f, 0f, 0.5f), Vector3.Zero),
        ]);
        var band = path.AddComponent<SplineMeshView>();
        band.Spline = spline;
        band.Width = 0.7f;
        band.ClipStart = 0.1f;
        band.Material = new Material("Footpath", new Color(0.8f, 0.72f, 0.55f));

        var exhaust = world.CreateNode("Exhaust");
        exhaust.Transform.Position = new Vector3(2.8f, 0.3f, -7.2f);
        var fx = exhaust.AddComponent<ParticleEmitter>();
        fx.Loop = true;
        fx.Duration = 1f;
        fx.Count = 10;
        fx.StartLifetime = 1.6f;
        fx.StartSpeed = 1.2f;
        fx.StartSize = 0.6f;
        fx.Spread = 30f;
        fx.StartColor = new Color(0.9f, 0.9f, 0.92f, 0.6f);
        fx.Seed = 11;
    }

    /// <summary>
    /// Makes a new material on each call, named after the node, so callers may change it without
    /// touching other meshes.
    /// </summary>
    static MeshView AddMesh(Node node, PrimitiveMesh mesh, Vector3 size, Color color)
    {
        var mv = node.AddComponent<MeshView>();
        mv.Mesh = mesh;
        mv.Size = size;
        mv.Material = new Material(node.Name, color);
        return mv;
    }

    /// <summary>Distance along the ray to an axis-aligned box (slab test); a ray starting inside does not hit.</summary>
    public static bool RayHitsBox(Ray ray, Bounds box, out float distance)
    {
        distance = 0f;
        // The stretch of the ray inside all slabs seen so far. Starting at 0 rules out boxes
        // behind the origin, since their tMax becomes negative.
        float tMin = 0f, tMax = float.PositiveInfinity;
        var min = box.Min;
        var max = box.Max;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = axis == 0 ? ray.Origin.X : axis == 1 ? ray.Origin.Y : ray.Origin.Z;
            float d = axis == 0 ? ray.Direction.X : axis == 1 ? ray.Direction.Y : ray.Direction.Z;
            float lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            // The ray runs along this slab, and dividing by d would be meaningless: it misses if
            // it starts outside the slab, otherwise this axis sets no limit.
            if (MathF.Abs(d) < 1e-8f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float t0 = (lo - o) / d, t1 = (hi - o) / d;
            // A negative direction meets the far side first: from o = 5 with d = -1, a slab from 1
            // to 3 gives 4 and 2, which are swapped to 2 and 4.
            if (t0 > t1) (t0, t1) = (t1, t0);
            tMin = MathF.Max(tMin, t0);
            tMax = MathF.Min(tMax, t1);
            // The ray has left one slab before entering another. With 2 to 4 on one axis and 5 to
            // 6 on the next, tMin is 5 and tMax is 4: a miss.
            if (tMin > tMax) return false;
        }
        if (box.Contains(ray.Origin)) return false;
        // Measured in lengths of ray.Direction, so distances compare directly only for the same
        // ray.
        distance = tMin;
        return true;
    }
}

/// <summary>Makes a demo box hop: now and then by itself, and at once when tapped.</summary>
public sealed class DemoHopper : Component
{
    const float Gravity = 30f;
    /// <summary>
    /// The height the box stands at, taken in OnStart. It is NaN until then, which makes InAir
    /// false.
    /// </summary>
    float _restY = float.NaN;
    float _velocity;

    /// <summary>Game seconds until the next hop by itself.</summary>
    public float NextHop;
    /// <summary>
    /// Counts the jumps that started; calls ignored in the air are left out.
    /// </summary>
    public int Hops;

    public bool InAir => !float.IsNaN(_restY) && Transform.LocalPosition.Y > _restY;

    /// <summary>
    /// Does nothing while the box is in the air, so taps cannot stack. The default speed of 9 rises
    /// about 9² / (2 × 30) = 1.35 and lands after about 0.6 seconds.
    /// </summary>
    public void Jump(float speed = 9f)
    {
        if (InAir) return;
        _velocity = speed;
        Hops++;
        var p = Transform.LocalPosition;
        // The tiny lift makes InAir true. Without it OnUpdate would return early and the new speed
        // would never move the box.
        Transform.LocalPosition = new Vector3(p.X, p.Y + 1e-4f, p.Z);
    }

    protected override void OnStart() => _restY = Transform.LocalPosition.Y;

    protected override void OnUpdate()
    {
        float dt = World.Time.DeltaTime;
        NextHop -= dt;
        if (NextHop <= 0f)
        {
            // The wait runs on during a hop. If it ends in the air, a new one is drawn and Jump
            // ignores the call.
            NextHop = World.Random.Range(2f, 6f);
            Jump(World.Random.Range(5f, 8f));
        }
        if (!InAir) return;
        _velocity -= Gravity * dt;
        var p = Transform.LocalPosition;
        float y = p.Y + _velocity * dt;
        // Landing sets the exact rest height, so InAir turns false and no error builds up from hop
        // to hop.
        if (y <= _restY) { y = _restY; _velocity = 0f; }
        Transform.LocalPosition = new Vector3(p.X, y, p.Z);
        // A little spin while airborne.
        Transform.Rotate(Vector3.UnitY, 180f * dt);
    }
}

/// <summary>Taps on the demo boxes: the main camera's ray against each box's bounds, the nearest one jumps.</summary>
public sealed class DemoPicker : Component
{
    /// <summary>
    /// Kept between taps to reuse its storage, and cleared before each search so that no box from
    /// an earlier tap remains.
    /// </summary>
    readonly List<DemoHopper> _hoppers = new();

    protected override void OnUpdate()
    {
        var pointer = World.Pointer;
        if (!pointer.Pressed || pointer.TakenByUi) return;
        var cam = World.MainCamera;
        if (cam == null) return;
        var ray = cam.ScreenPointToRay(pointer.Position);
        _hoppers.Clear();
        World.FindAllOfType(_hoppers);
        DemoHopper? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (var h in _hoppers)
        {
            var view = h.GetComponent<MeshView>();
            if (view == null) continue;
            // The roof is a view on a child node, so only the body's bounds are tested here. At
            // equal distance the box found first wins.
            if (DemoScene.RayHitsBox(ray, view.WorldBounds, out float d) && d < bestDistance)
            {
                best = h;
                bestDistance = d;
            }
        }
        // A tap that hits no box does nothing. If the nearest box is already in the air the tap is
        // spent on it and does not pass to one behind.
        best?.Jump();
    }
}
