using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Rendering;
using BusPark.Engine.Splines;

namespace BusPark.App;

/// <summary>
/// For --draw-check: a row of renderers of every kind the level may lack (each primitive, a texture with tiling, an
/// emission map, a blend shape, a per-renderer colour, see-through meshes over opaque ones, a sprite, a text, a line, a
/// band and particles over the screen edges),
/// put in front of the board's camera a few frames before the checked frame, so both ways of drawing meet all of them.
/// </summary>
public sealed class DrawCheckProps : ILateSystem
{
    public const string RootName = "DrawCheck";

    // Sizes below are in board units; the board's camera sits high.
    const float Scale = 2f;

    readonly World _world;
    readonly int _atFrame;
    bool _placed;

    public DrawCheckProps(World world, int atFrame)
    {
        _world = world;
        _atFrame = atFrame;
    }

    public static DrawCheckProps Attach(World world, int atFrame)
    {
        var props = new DrawCheckProps(world, atFrame);
        world.RegisterSystem(props);
        return props;
    }

    public void LateAdvance()
    {
        if (_placed || _world.Time.FrameCount < _atFrame) return;
        Camera? camera = null;
        var cams = _world.Cameras;
        for (int i = 0; i < cams.Count; i++)
            if (cams[i].IsActiveAndEnabled && !cams[i].IsOverlay) { camera = cams[i]; break; }
        if (camera == null) return;
        _placed = true;
        Place(camera);
    }

    void Place(Camera camera)
    {
        var root = _world.CreateNode(RootName);
        var checker = new Material("DrawCheckChecker", Color.White) { MainTexture = "Textures/Checker", MainTextureScale = new Vector2(2f, 3f), MainTextureOffset = new Vector2(0.25f, 0f) };
        var glow = new Material("DrawCheckGlow", new Color(0.2f, 0.3f, 0.8f, 1f)) { EmissionColor = new Color(0.8f, 0.5f, 0.1f, 1f), EmissionTexture = "Textures/Checker" };
        var glass = new Material("DrawCheckGlass", new Color(0.9f, 0.95f, 1f, 0.45f));
        var red = new Material("DrawCheckRed", new Color(0.85f, 0.2f, 0.2f, 1f));

        // Two rows across the middle of the screen, standing on a plane above the board.
        float w = camera.PixelWidth, h = camera.PixelHeight;
        Vector3 At(float sx, float sy) => OnPlane(camera, new Vector2(w * sx, h * sy), 3f);

        Mesh(root, "Box", PrimitiveMesh.Box, At(0.15f, 0.55f), new Vector3(2f, 1.5f, 2f), red);
        Mesh(root, "Sphere", PrimitiveMesh.Sphere, At(0.32f, 0.55f), new Vector3(2.4f), red);
        Mesh(root, "SmallSphere", PrimitiveMesh.Sphere, At(0.45f, 0.55f), new Vector3(0.6f), glow);
        Mesh(root, "Cylinder", PrimitiveMesh.Cylinder, At(0.58f, 0.55f), new Vector3(1.5f, 2f, 1.5f), checker);
        Mesh(root, "Capsule", PrimitiveMesh.Capsule, At(0.72f, 0.55f), new Vector3(1f, 2.4f, 1f), red);
        var tinted = Mesh(root, "Tinted", PrimitiveMesh.Capsule, At(0.85f, 0.55f), new Vector3(0.7f, 0.9f, 0.7f), red);
        var block = new PropertyBlock();
        block.SetColor(PropertyBlock.BaseColor, new Color(0.2f, 0.8f, 0.3f, 1f));
        tinted.SetPropertyBlock(block);

        Mesh(root, "Plane", PrimitiveMesh.Plane, At(0.2f, 0.45f), new Vector3(3f, 1f, 3f), checker);
        var quad = Mesh(root, "Quad", PrimitiveMesh.Quad, At(0.4f, 0.45f), new Vector3(2.5f, 2.5f, 1f), glow);
        // Its seen side towards the camera.
        quad.Transform.Rotation = camera.Transform.Rotation;
        var swollen = Mesh(root, "Swollen", PrimitiveMesh.Box, At(0.6f, 0.45f), new Vector3(1f), red);
        swollen.BlendShapeScale = new Vector3(1.6f, 0.6f, 1.6f);
        swollen.SetBlendShapeWeight(0, 70f);
        swollen.Transform.Rotation = MathX.Euler(0f, 30f, 0f);
        // See-through: one over an opaque box, two overlapping each other.
        Mesh(root, "Under", PrimitiveMesh.Box, At(0.8f, 0.45f), new Vector3(1f, 1f, 1f), red);
        Mesh(root, "GlassA", PrimitiveMesh.Box, At(0.8f, 0.45f) + new Vector3(0.4f, 0.3f, 0f), new Vector3(1.6f, 1.6f, 1.6f), glass);
        Mesh(root, "GlassB", PrimitiveMesh.Sphere, At(0.86f, 0.45f), new Vector3(1.4f), glass);

        var spriteNode = _world.CreateNode("Sprite", root);
        spriteNode.Transform.Position = At(0.3f, 0.38f);
        spriteNode.Transform.Rotation = camera.Transform.Rotation;
        var sprite = spriteNode.AddComponent<SpriteView>();
        sprite.Sprite = Sprite.Rounded(12f);
        sprite.Sprite.Size = new Vector2(120f, 80f) * Scale;
        sprite.Color = new Color(1f, 0.8f, 0.2f, 1f);

        var textNode = _world.CreateNode("Text", root);
        textNode.Transform.Position = At(0.55f, 0.38f);
        textNode.Transform.Rotation = camera.Transform.Rotation;
        var text = textNode.AddComponent<TextView>();
        text.Text = "CHECK 42";
        text.Size = Scale;
        text.Color = Color.White;

        var line = _world.CreateWith<LineView>("Line", root);
        line.SetPositions([At(0.7f, 0.38f), At(0.8f, 0.36f), At(0.9f, 0.39f)]);
        line.Color = new Color(0.1f, 0.1f, 0.1f, 1f);
        line.StartWidth = line.EndWidth = 0.3f;

        // A band and a spray of particles over the screen's left and right edges, half in view.
        var band = _world.CreateWith<SplineMeshView>("Band", root);
        Vector3 a = At(-0.08f, 0.3f), b = At(0.12f, 0.33f), c = At(0.3f, 0.29f);
        band.Spline = new Spline([
            new SplinePoint(a, Vector3.Zero, (b - a) * 0.4f),
            new SplinePoint(b, (a - b) * 0.4f, (c - b) * 0.4f),
            new SplinePoint(c, (b - c) * 0.4f, Vector3.Zero),
        ]);
        band.Width = 0.8f * Scale;
        band.Material = checker;
        var spray = _world.CreateNode("Particles", root);
        spray.Transform.Position = At(1f, 0.3f);
        var fx = spray.AddComponent<ParticleEmitter>();
        fx.Loop = true;
        fx.Count = 24;
        fx.Duration = 0.1f;
        fx.StartLifetime = 2f;
        fx.StartSize = 0.8f * Scale;
        fx.StartSpeed = 1.5f;
        fx.Spread = 80f;
        fx.StartColor = new Color(1f, 0.6f, 0.2f, 1f);
        fx.Play();
    }

    MeshView Mesh(Node root, string name, PrimitiveMesh shape, Vector3 position, Vector3 size, Material material)
    {
        var mesh = _world.CreateWith<MeshView>(name, root);
        mesh.Transform.Position = position;
        mesh.Mesh = shape;
        mesh.Size = size * Scale;
        mesh.Material = material;
        return mesh;
    }

    // Where the ray through a screen point meets the level plane at the given height.
    static Vector3 OnPlane(Camera camera, Vector2 screen, float height)
    {
        var ray = camera.ScreenPointToRay(screen);
        float t = MathF.Abs(ray.Direction.Y) > 1e-4f ? (height - ray.Origin.Y) / ray.Direction.Y : 10f;
        return ray.Origin + ray.Direction * MathF.Max(t, 1f);
    }
}
