using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Rendering;
using BusPark.Game.Board;
using BusPark.Game.Foundation;

namespace BusPark.Content.Board;

/// <summary>The pooled in-world markers of the board, registered with the pool under their keys.</summary>
public static class IndicatorTemplates
{
    static readonly Material Alert = new("BlockerAlert", new Color(0.92f, 0.2f, 0.16f, 1f));
    static readonly Material Mark = new("BlockerMark", Color.White);

    /// <summary>Registers every marker the pool does not know yet; safe to call for each board build.</summary>
    public static void Register(World world)
    {
        var pool = ObjectPoolManager.Instance;
        if (pool == null) return;
        if (pool.GetTemplate(BlockerIndicatorController.PoolKeyConst) == null) pool.TryRegisterTemplate(BuildBlocker(world), -1);
    }

    /// <summary>A red ball with a white "!" on the side that faces the camera (the marker's forward).</summary>
    public static BlockerIndicatorController BuildBlocker(World world)
    {
        var root = world.CreatePrototype(BlockerIndicatorController.PoolKeyConst);
        Mesh(world, root, "Ball", PrimitiveMesh.Sphere, new Vector3(2.4f), Vector3.Zero, Alert);
        Mesh(world, root, "Bar", PrimitiveMesh.Box, new Vector3(0.36f, 1.1f, 0.2f), new Vector3(0f, 0.25f, 1.15f), Mark);
        Mesh(world, root, "Dot", PrimitiveMesh.Box, new Vector3(0.36f, 0.34f, 0.2f), new Vector3(0f, -0.62f, 1.15f), Mark);
        return root.AddComponent<BlockerIndicatorController>();
    }

    static void Mesh(World world, Node parent, string name, PrimitiveMesh shape, Vector3 size, Vector3 offset, Material material)
    {
        var node = world.CreatePrototype(name, parent);
        node.Transform.LocalPosition = offset;
        var mesh = node.AddComponent<MeshView>();
        mesh.Mesh = shape;
        mesh.Size = size;
        mesh.Material = material;
    }
}
