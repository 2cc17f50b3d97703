using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Rendering;
using BusPark.Game.Board;
using BusPark.Game.Entities;
using BusPark.Game.Level;

namespace BusPark.Content;

public static partial class EntityTemplates
{
    public const float ConvoyRoadWidth = 3.2f, ConvoyKerbExtra = 0.4f;
    static readonly Material BoomRed = new("BoomRed", new Color(0.86f, 0.12f, 0.12f, 1f));
    static readonly Material BoomWhite = new("BoomWhite", new Color(0.96f, 0.96f, 0.96f, 1f));

    /// <summary>
    /// A convoy: the road surface over a wider kerb (both on the road's spline, drawn by the controller's colour mode)
    /// and a red-and-white boom across the road's end, hinged at its left post so a quarter turn about the road lifts it.
    /// </summary>
    /// <summary>One convoy slot: a vehicle's length and the gap behind it.</summary>
    public static float ConvoySlotSize(VehicleType type) => BodySize(type).Z + ConvoyEntityController.Spacing;

    static Node BuildConvoy(World world)
    {
        var node = world.CreatePrototype("Convoy");
        var controller = node.AddComponent(new ConvoyEntityController { PoolKey = Prefix + "Convoy" });
        var kerb = world.CreateNode("RoadCap", node).AddComponent<SplineMeshView>();
        kerb.Width = ConvoyRoadWidth + ConvoyKerbExtra;
        kerb.Lift = 0.02f;
        var road = world.CreateNode("Road", node).AddComponent<SplineMeshView>();
        road.Width = ConvoyRoadWidth;
        road.Lift = 0.04f;
        controller._roadMesh = road;
        controller._roadCapMesh = kerb;

        var holder = world.CreateNode("GateHolder", node);
        float half = ConvoyRoadWidth * 0.5f + 0.2f;
        Box(world, holder, "Post", new Vector3(0.3f, 1.1f, 0.3f), new Vector3(-half, 0.55f, 0f), BoomWhite);
        var gate = world.CreateNode("Gate", holder);
        gate.Transform.LocalPosition = new Vector3(-half, 1f, 0f);
        const int stripes = 6;
        float length = half * 2f, stripe = length / stripes;
        for (int i = 0; i < stripes; i++)
            Box(world, gate, "Stripe", new Vector3(stripe, 0.22f, 0.22f), new Vector3(stripe * (i + 0.5f), 0f, 0f), i % 2 == 0 ? BoomRed : BoomWhite);
        controller._convoyGateTransform = gate.Transform;
        return node;
    }
}
