/*
 * Tests RendererWrapper in its two situations: on a node with a MeshView, where calls are passed
 * through to the mesh, and on a bare node, where they only log a warning. Each test works in a
 * fresh headless world.
 */
using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Hosting;
using BusPark.Engine.Rendering;
using BusPark.Game.Board;
using BusPark.Game.Tests.Level;

namespace BusPark.Game.Tests.Entities;

public sealed class RendererWrapperTests
{
    readonly World _world = HeadlessHost.Create().World;
    static readonly Material A = new("A", Color.White), B = new("B", Color.Black), C = new("C", Color.White);

    [Fact]
    public void It_wraps_the_objects_mesh_view_and_listed_slots_take_the_material()
    {
        var node = _world.CreateNode("Body");
        var mesh = node.AddComponent<MeshView>();
        mesh.SharedMaterials = [A, A, A];
        mesh.Size = new Vector3(2f, 1f, 4f);
        mesh.Offset = new Vector3(0f, 0f, 0.5f);
        // MaterialIDs is filled in the initializer, so the listed slots are known before the
        // component is attached.
        var wrapper = node.AddComponent(new RendererWrapper { MaterialIDs = [0, 2] });

        Assert.Equal(RendererType.MeshRenderer, wrapper.RendererType);
        wrapper.SetMaterial(B);
        // Slots 0 and 2 take the new material, while slot 1 is not listed and keeps A.
        Assert.Equal([B, A, B], mesh.SharedMaterials);
        // An empty list does not turn SetMaterial off: C is still what GetMaterial returns
        // afterwards.
        wrapper.MaterialIDs = [];
        wrapper.SetMaterial(C);
        Assert.Same(C, wrapper.GetMaterial());
        wrapper.SetMesh(PrimitiveMesh.Capsule);
        Assert.Equal(PrimitiveMesh.Capsule, wrapper.GetMesh());
        Assert.Equal(mesh.LocalBounds, wrapper.GetLocalBounds());
        // The mesh offset of 0.5 along Z shows up as the centre of the bounds.
        Assert.Equal(0.5f, wrapper.GetLocalBounds().Center.Z);
    }

    [Fact]
    public void Without_a_renderer_every_operation_warns_and_does_nothing()
    {
        using var log = new LogCapture();
        var wrapper = _world.CreateNode("Empty").AddComponent<RendererWrapper>();
        wrapper.SetMaterial(A);
        Assert.Null(wrapper.GetMaterial());
        Assert.Null(wrapper.GetMesh());
        Assert.Equal(default, wrapper.GetBounds());
        Assert.Equal(RendererType.None, wrapper.RendererType);
        // One warning for each of the four calls: SetMaterial, GetMaterial, GetMesh and GetBounds.
        // Reading RendererType adds none.
        Assert.Equal(4, log.Lines.Count(l => l.Kind == LogKind.Warning && l.Text == "Renderer type not supported or not assigned."));
    }
}
