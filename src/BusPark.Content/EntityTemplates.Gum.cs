/*
 * Builds the gum prototype with a small and a big blob, both handed to the controller and both
 * hidden until one is chosen.
 */
using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Rendering;
using BusPark.Game.Board;

namespace BusPark.Content;

public static partial class EntityTemplates
{
    static readonly Material GumPink = new("GumPink", new Color(1f, 0.45f, 0.72f, 1f));

    /// <summary>A gum: two pink blobs (small for cars, big otherwise), each a unit the controller scales to the row.</summary>
    static Node BuildGum(World world)
    {
        var node = world.CreatePrototype("Gum");
        var controller = node.AddComponent(new GumEntityController { PoolKey = Prefix + "Gum" });
        controller._smallGumObject = Blob(world, node, "SmallGum", new Vector3(1f, 0.3f, 0.45f));
        controller._bigGumObject = Blob(world, node, "BigGum", new Vector3(1f, 0.35f, 0.5f));
        return node;
    }

    /// <summary>
    /// The shape goes on the inner mesh and the outer node is returned unscaled, so the controller
    /// can scale that node without losing the flattened proportions.
    /// </summary>
    static Node Blob(World world, Node parent, string name, Vector3 shape)
    {
        var blob = world.CreateNode(name, parent);
        var mesh = world.CreateNode("Blob", blob).AddComponent<MeshView>();
        mesh.Mesh = PrimitiveMesh.Sphere;
        mesh.Size = shape;
        mesh.Material = GumPink;
        blob.SetActive(false);
        return blob;
    }
}
