using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Rendering;
using BusPark.Game.Boosters;
using BusPark.Game.Foundation;

namespace BusPark.Content.Board;

/// <summary>The pooled bunch of balloons the balloons booster hangs above a lifted vehicle: three bodies and a rope.</summary>
public static class BalloonsTemplate
{
    static readonly Color[] BodyColors = [new(0.95f, 0.25f, 0.3f), new(1f, 0.8f, 0.2f), new(0.3f, 0.65f, 1f)];

    /// <summary>Registers the template under its pool key unless the pool knows it already.</summary>
    public static void Register(World world)
    {
        var pool = ObjectPoolManager.Instance;
        if (pool == null || pool.HasTemplate(BalloonsController.PoolKeyConst)) return;
        pool.TryRegisterTemplate(Build(world), -1);
    }

    public static BalloonsController Build(World world)
    {
        var node = world.CreateNode(BalloonsController.PoolKeyConst);
        // The template waits hidden; the pool shows its copies.
        node.SetActive(false);
        var bodies = new Node[BodyColors.Length];
        for (int i = 0; i < bodies.Length; i++)
        {
            var body = world.CreateNode("Balloon" + i, node);
            float angle = i * MathF.Tau / bodies.Length;
            body.Transform.LocalPosition = new Vector3(MathF.Cos(angle) * 0.9f, 1.2f + i * 0.3f, MathF.Sin(angle) * 0.9f);
            var mesh = body.AddComponent<MeshView>();
            mesh.Mesh = PrimitiveMesh.Sphere;
            mesh.Size = new Vector3(1.8f, 2.1f, 1.8f);
            mesh.Material = new Material("Balloon" + i, BodyColors[i]);
            bodies[i] = body;
        }
        var rope = node.AddComponent<LineView>();
        rope.StartWidth = rope.EndWidth = 0.06f;
        rope.Color = new Color(0.95f, 0.95f, 0.95f);
        return node.AddComponent(new BalloonsController { _lineRenderer = rope, _balloons = bodies });
    }
}
