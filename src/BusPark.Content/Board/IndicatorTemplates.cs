using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Rendering;
using BusPark.Game.Board;
using BusPark.Game.Entities;
using BusPark.Game.Foundation;

namespace BusPark.Content.Board;

/// <summary>The pooled in-world markers and passenger figures of the board, registered with the pool under their keys.</summary>
public static class IndicatorTemplates
{
    static readonly Material Alert = new("BlockerAlert", new Color(0.92f, 0.2f, 0.16f, 1f));
    static readonly Material Mark = new("BlockerMark", Color.White);
    static readonly Material StartMark = new("StartMark", new Color(1f, 1f, 1f, 0.35f));

    /// <summary>Registers every marker the pool does not know yet; safe to call for each board build.</summary>
    public static void Register(World world)
    {
        var pool = ObjectPoolManager.Instance;
        if (pool == null) return;
        if (!pool.HasTemplate(BlockerIndicatorController.PoolKeyConst)) pool.TryRegisterTemplate(BuildBlocker(world), -1);
        if (!pool.HasTemplate(PassengerCountIndicatorController.PoolKeyConst)) pool.TryRegisterTemplate(BuildPassengerCount(world), -1);
        if (!pool.HasTemplate(MegaphoneAlertIndicatorController.PoolKeyConst)) pool.TryRegisterTemplate(BuildMegaphoneAlert(world), -1);
        if (!pool.HasTemplate(VehicleStartPositionIndicatorController.PoolKeyConst))
            pool.TryRegisterTemplate(BuildStartPosition(world), -1);
        // A passenger's only visual: without it every walk and queue step would be instant.
        if (!pool.HasTemplate(PassengerVisualController.PoolKeyConst)) PassengerVisualController.CreateTemplate(world);
    }

    /// <summary>A number over the first passenger of a group, turned to the camera; its colour is set per group.</summary>
    public static PassengerCountIndicatorController BuildPassengerCount(World world)
    {
        var root = world.CreatePrototype(PassengerCountIndicatorController.PoolKeyConst);
        var label = world.CreatePrototype("Count", root);
        var text = label.AddComponent<TextView>();
        text.Size = 2.2f;
        text.Color = Color.White;
        var indicator = root.AddComponent<PassengerCountIndicatorController>();
        indicator._countText = text;
        indicator._billboard = root.AddComponent<Billboard>();
        return indicator;
    }

    /// <summary>A yellow alert disc over a passenger called by a megaphone.</summary>
    public static MegaphoneAlertIndicatorController BuildMegaphoneAlert(World world)
    {
        var root = world.CreatePrototype(MegaphoneAlertIndicatorController.PoolKeyConst);
        var sprite = root.AddComponent<SpriteView>();
        sprite.Sprite = Sprite.Disc;
        sprite.Color = new Color(1f, 0.82f, 0.2f, 1f);
        root.AddComponent<Billboard>();
        var indicator = root.AddComponent<MegaphoneAlertIndicatorController>();
        indicator.SpriteRenderer = sprite;
        return indicator;
    }

    /// <summary>A flat white frame on the ground where a vehicle started.</summary>
    public static VehicleStartPositionIndicatorController BuildStartPosition(World world)
    {
        var root = world.CreatePrototype(VehicleStartPositionIndicatorController.PoolKeyConst);
        Mesh(world, root, "Frame", PrimitiveMesh.Plane, new Vector3(2.6f, 1f, 5f), new Vector3(0f, 0.02f, 0f), StartMark);
        return root.AddComponent<VehicleStartPositionIndicatorController>();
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
