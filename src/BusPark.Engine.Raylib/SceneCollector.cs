using BusPark.Engine;
using BusPark.Engine.Rendering;

namespace BusPark.Engine.Raylib;

/// <summary>
/// The read-only half of the drawing pass: gathers what is visible this frame (cameras by depth, mesh views, texts,
/// the light and the environment) into reused lists. Calls nothing in the window library, so tests can run it headless.
/// </summary>
public sealed class SceneCollector
{
    readonly List<Camera> _cameras = new();
    readonly List<MeshView> _meshes = new();
    readonly List<TextView> _texts = new();

    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<MeshView> Meshes => _meshes;
    public IReadOnlyList<TextView> Texts => _texts;
    public LightInfo? Light { get; private set; }
    public SceneEnvironment Environment { get; private set; } = new();

    public void Collect(World world)
    {
        _cameras.Clear();
        _meshes.Clear();
        _texts.Clear();
        Light = null;
        Environment = world.ActiveScene.Environment;

        var cams = world.Cameras;
        for (int i = 0; i < cams.Count; i++)
            if (cams[i].IsActiveAndEnabled) InsertByDepth(cams[i]);

        Walk(world.ActiveScene.Roots);
        Walk(world.PersistentScene.Roots);
    }

    // Insertion keeps equal depths in registration order and allocates nothing.
    void InsertByDepth(Camera camera)
    {
        int i = _cameras.Count;
        while (i > 0 && _cameras[i - 1].Depth > camera.Depth) i--;
        _cameras.Insert(i, camera);
    }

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
                    case TextView t when t.Text.Length > 0: _texts.Add(t); break;
                    case LightInfo l when Light == null: Light = l; break;
                }
            }
            Walk(node.Children);
        }
    }
}
