using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Rendering;
using BusPark.Game.Board;
using BusPark.Game.Entities;

namespace BusPark.Content;

public static partial class EntityTemplates
{
    // A warm brown no vehicle wears, the rim darker than the deck.
    static readonly Material PlatformDeck = new("PlatformDeck", new Color(0.6f, 0.48f, 0.37f, 1f));
    static readonly Material PlatformRim = new("PlatformRim", new Color(0.4f, 0.3f, 0.23f, 1f));

    /// <summary>
    /// A stepped platform: a trigger box on "Platform" sized from the record, and its top layer of nine pieces (2 x 2
    /// corners, edges two long that the controller stretches along their local Z, a middle it stretches both ways).
    /// </summary>
    static Node BuildPlatform(World world)
    {
        GameLayers.EnsureDefined();
        var node = world.CreatePrototype("Platform");
        node.Layer = GameLayers.Get(GameLayers.Platform);
        var collider = node.AddComponent<BoxCollider>();
        collider.IsTrigger = true;
        collider.Size = new Vector3(20f, 10f, 20f);
        var controller = node.AddComponent(new PlatformEntityController { PoolKey = Prefix + "Platform" });
        var layer = world.CreateNode("Layer_1", node);
        controller.parent1 = layer.Transform;
        var rim = new Vector3(2f, 0.3f, 2f);
        foreach (var name in PlatformScalingPoints.Names)
        {
            bool middle = name == "Mid";
            var piece = Box(world, layer, name, middle ? new Vector3(2f, 0.24f, 2f) : rim, Vector3.Zero, middle ? PlatformDeck : PlatformRim);
            piece.Offset = new Vector3(0f, middle ? -0.06f : -0.03f, 0f);
            // The top and bottom edges run across the platform: turned so their stretch along local Z runs along X.
            if (name is "Top" or "Bottom") piece.Node.Transform.LocalRotation = MathX.Euler(0f, 90f, 0f);
        }
        return node;
    }
}
