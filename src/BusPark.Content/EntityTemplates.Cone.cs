/*
 * Builds the prototype of a cone line and of the piece it is made from. BuildCone makes the
 * stretchable collider, a second box that starts disabled, and the visual, which receives the
 * piece from BuildConePiece as its template. Line and piece carry different pool keys, so they are
 * pooled apart.
 */
using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Rendering;
using BusPark.Game.Board;
using BusPark.Game.Entities;
using BusPark.Game.Foundation;

namespace BusPark.Content;

public static partial class EntityTemplates
{
    public const float ConeLineWidth = 1.6f;
    static readonly Material ConeOrange = new("ConeOrange", new Color(1f, 0.48f, 0.08f, 1f));
    static readonly Material ConeWhite = new("ConeWhite", new Color(0.97f, 0.97f, 0.95f, 1f));

    /// <summary>
    /// A cone line: a unit-deep box on "Trap" that the controller stretches along the line, and the row of orange cones,
    /// one pooled piece per two units, each cone in the middle of its stretch.
    /// </summary>
    static Node BuildCone(World world)
    {
        // The layers must be defined before the Get calls below look them up.
        GameLayers.EnsureDefined();
        var node = world.CreatePrototype("Cone");
        var controller = node.AddComponent(new TrapEntityController { PoolKey = Prefix + "Cone" });
        var box = world.CreateNode("Collider", node);
        box.Layer = GameLayers.Get(GameLayers.Trap);
        var collider = box.AddComponent<BoxCollider>();
        // One unit deep, so the scale along Z equals the length in units.
        collider.Size = new Vector3(ConeLineWidth, 1f, 1f);
        collider.Center = new Vector3(0f, 0.5f, 0f);
        controller._collider = collider;
        var dummy = world.CreateNode("Dummy", node);
        dummy.Layer = GameLayers.Get(GameLayers.Trap);
        var dummyBox = dummy.AddComponent<BoxCollider>();
        dummyBox.Size = new Vector3(ConeLineWidth, 1f, 1f);
        // Starts disabled, so it takes no part in collisions until something enables it.
        dummyBox.Enabled = false;
        controller.DummyCollider = dummyBox;
        var visual = world.CreateNode("Visual", node).AddComponent<TrapVisualComponent>();
        visual.TrapPieceTemplate = BuildConePiece(world);
        controller.Visual = visual;
        return node;
    }

    static PoolableObject BuildConePiece(World world)
    {
        var piece = world.CreatePrototype("ConePiece");
        var cone = world.CreateNode("Cone", piece);
        // The piece's origin is the start of its stretch and the cone stands half a stretch ahead,
        // so pieces laid end to end space their cones evenly.
        cone.Transform.LocalPosition = new Vector3(0f, 0f, TrapVisualComponent.SingleTrapLength * 0.5f);
        Box(world, cone, "Base", new Vector3(0.9f, 0.1f, 0.9f), new Vector3(0f, 0.05f, 0f), ConeOrange);
        var body = world.CreateNode("Body", cone).AddComponent<MeshView>();
        body.Mesh = PrimitiveMesh.Cylinder;
        // Centred at 0.5 and 0.8 high, the body starts at 0.1, exactly on top of the base.
        body.Size = new Vector3(0.55f, 0.8f, 0.55f);
        body.Node.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        body.Material = ConeOrange;
        Box(world, cone, "Stripe", new Vector3(0.5f, 0.12f, 0.5f), new Vector3(0f, 0.6f, 0f), ConeWhite);
        return piece.AddComponent(new PoolableObject { PoolKey = Prefix + "ConePiece" });
    }
}
