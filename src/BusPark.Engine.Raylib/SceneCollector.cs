using BusPark.Engine;
using BusPark.Engine.Rendering;

namespace BusPark.Engine.Raylib;

/// <summary>
/// The read-only half of the drawing pass: gathers what is visible this frame (cameras in drawing order, mesh views,
/// spline bands, lines, world sprites, particle emitters, texts, the light and the environment) into reused lists.
/// Calls nothing in the window library, so tests can run it headless.
/// </summary>
public sealed class SceneCollector
{
    readonly List<Camera> _cameras = new();
    readonly List<MeshView> _meshes = new();
    readonly List<SplineMeshView> _splineMeshes = new();
    readonly List<LineView> _lines = new();
    readonly List<SpriteView> _sprites = new();
    readonly List<ParticleEmitter> _particles = new();
    readonly List<TextView> _texts = new();

    /// <summary>
    /// Base cameras by ascending depth, then overlay cameras by ascending depth: an overlay stacks on the picture of
    /// the base cameras whatever its depth.
    /// </summary>
    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<MeshView> Meshes => _meshes;
    public IReadOnlyList<SplineMeshView> SplineMeshes => _splineMeshes;
    public IReadOnlyList<LineView> Lines => _lines;
    public IReadOnlyList<SpriteView> Sprites => _sprites;
    /// <summary>Emitters with particles that may still be visible.</summary>
    public IReadOnlyList<ParticleEmitter> Particles => _particles;
    public IReadOnlyList<TextView> Texts => _texts;
    public LightInfo? Light { get; private set; }
    public SceneEnvironment Environment { get; private set; } = new();

    /// <summary>Whether <paramref name="camera"/>'s culling mask takes the layer of <paramref name="node"/>.</summary>
    public static bool IsVisible(Camera camera, Node node) => (camera.CullingMask & (1 << (node.Layer & 31))) != 0;

    public void Collect(World world)
    {
        _cameras.Clear();
        _meshes.Clear();
        _splineMeshes.Clear();
        _lines.Clear();
        _sprites.Clear();
        _particles.Clear();
        _texts.Clear();
        Light = null;
        Environment = world.ActiveScene.Environment;

        var cams = world.Cameras;
        for (int i = 0; i < cams.Count; i++)
            if (cams[i].IsActiveAndEnabled) InsertInOrder(cams[i]);

        Walk(world.ActiveScene.Roots);
        Walk(world.PersistentScene.Roots);
    }

    // Insertion keeps equal keys in registration order and allocates nothing.
    void InsertInOrder(Camera camera)
    {
        int i = _cameras.Count;
        while (i > 0 && DrawsAfter(_cameras[i - 1], camera)) i--;
        _cameras.Insert(i, camera);
    }

    static bool DrawsAfter(Camera a, Camera b) =>
        a.IsOverlay != b.IsOverlay ? a.IsOverlay : a.Depth > b.Depth;

    void Walk(IReadOnlyList<Node> nodes)
    {
        for (int i = 0; i < nodes.Count; i++)
        {
            var node = nodes[i];
            if (!node.ActiveInHierarchy) continue;
            var comps = node.Components;
            for (int c = 0; c < comps.Count; c++)
            {
                var comp = comps[c];
                if (!comp.IsActiveAndEnabled) continue;
                switch (comp)
                {
                    case MeshView m: _meshes.Add(m); break;
                    case SplineMeshView s when s.Spline is { SegmentCount: > 0 } && !(s.ClipStart >= 1f): _splineMeshes.Add(s); break;
                    case LineView l when l.PositionCount >= 2: _lines.Add(l); break;
                    case SpriteView s when s.Sprite != null: _sprites.Add(s); break;
                    case ParticleEmitter p when p.HasLiveParticles: _particles.Add(p); break;
                    case TextView t when t.Text.Length > 0: _texts.Add(t); break;
                    case LightInfo l when Light == null: Light = l; break;
                }
            }
            Walk(node.Children);
        }
    }
}
