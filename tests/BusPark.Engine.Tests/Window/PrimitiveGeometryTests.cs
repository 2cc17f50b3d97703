/*
 * Checks the triangle meshes that stand for the primitive shapes: their winding, normals, extent
 * and triangle counts, and the seam between a capsule's tube and its ends. The meshes come from
 * MeshParts.Geometry, and PrimitiveGeometry is called directly only to see it refuse bad
 * arguments. One test builds a whole board and follows its views through SceneCollector and
 * MeshParts.Fill to see which shape the heads get. SideDirections and Key round coordinates to
 * thousandths, so that nearly equal floats count as one entry in a set.
 */
using System.Numerics;
using BusPark.Engine.Raylib;

namespace BusPark.Engine.Tests.Window;

// One test builds a shipped board, which sets the game's single instances.
[Collection(BusPark.Engine.Tests.Storage.EngineStaticState.Name)]
public class PrimitiveGeometryTests
{
    public static TheoryData<MeshShape> RoundShapes() =>
        new() { MeshShape.Cylinder, MeshShape.Tube, MeshShape.CapsuleEnd, MeshShape.SmallSphere, MeshShape.Sphere };

    [Theory]
    [MemberData(nameof(RoundShapes))]
    public void Every_triangle_faces_out_and_every_normal_has_unit_length(MeshShape shape)
    {
        var mesh = MeshParts.Geometry(shape)!;
        // One index addresses all three arrays, so they must be equally long.
        Assert.Equal(mesh.Positions.Length, mesh.Normals.Length);
        Assert.Equal(mesh.Positions.Length, mesh.TexCoords.Length);
        Assert.All(mesh.Normals, n => Assert.Equal(1f, n.Length(), 4));
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            var a = mesh.Positions[mesh.Indices[t]];
            var b = mesh.Positions[mesh.Indices[t + 1]];
            var c = mesh.Positions[mesh.Indices[t + 2]];
            // Counter-clockwise seen from outside in the window's right-handed space: the face normal points away
            // from the shape's axis, as does the vertex normal.
            var face = Vector3.Cross(b - a, c - a);
            // The cross product's length is twice the triangle's area. At zero it has no
            // direction, and the facing check below would mean nothing.
            Assert.True(face.Length() > 1e-6f, $"{shape}: triangle {t / 3} is degenerate");
            var centroid = (a + b + c) / 3f;
            // The three vertex normals may differ on a rounded surface, so their sum stands for
            // the triangle's outward direction.
            var normal = Vector3.Normalize(mesh.Normals[mesh.Indices[t]] + mesh.Normals[mesh.Indices[t + 1]] + mesh.Normals[mesh.Indices[t + 2]]);
            Assert.True(Vector3.Dot(face, normal) > 0f, $"{shape}: triangle {t / 3} at {centroid} faces in");
            Assert.All(new[] { a, b, c }, p => Assert.True(MathF.Abs(p.X) <= 0.5f + 1e-5f && MathF.Abs(p.Y) <= 0.5f + 1e-5f && MathF.Abs(p.Z) <= 0.5f + 1e-5f,
                $"{shape}: {p} lies outside the unit box"));
        }
    }

    [Fact]
    public void Small_shapes_are_coarse_and_large_spheres_stay_round()
    {
        Assert.InRange(MeshParts.Geometry(MeshShape.SmallSphere)!.TriangleCount, 32, 64);
        Assert.True(MeshParts.Geometry(MeshShape.Sphere)!.TriangleCount >= 400);
        // 12 sides: each side two triangles, each cap a fan of 12.
        Assert.Equal(12 * 2 + 2 * 12, MeshParts.Geometry(MeshShape.Cylinder)!.TriangleCount);
        // A cap's normals point straight up or down and are left out, so the number of distinct
        // directions equals the number of sides.
        Assert.Equal(12, SideDirections(MeshParts.Geometry(MeshShape.Cylinder)!).Count);
        // A figure's body: a tube of 8 sides and two ends of two rings, 64 triangles in all.
        Assert.Equal(8 * 2, MeshParts.Geometry(MeshShape.Tube)!.TriangleCount);
        // The tube takes 16 of the 64, which leaves 24 for each end.
        Assert.Equal(64, MeshParts.Geometry(MeshShape.Tube)!.TriangleCount + 2 * MeshParts.Geometry(MeshShape.CapsuleEnd)!.TriangleCount);
    }

    [Fact]
    public void A_shipped_boards_figures_take_the_coarse_shapes()
    {
        // A head is a few pixels across and level 017 shows dozens: the round sphere cost more than all its cars.
        using var session = new BusPark.Content.Board.BoardSession(1);
        session.BuildAndStart("017");
        session.Host.StepFrames(5);
        var collector = new SceneCollector();
        collector.Collect(session.World);
        var parts = new MeshPart[MeshParts.MaxParts];
        int heads = 0;
        foreach (var view in collector.Meshes)
        {
            // The name alone is not enough: the parent must carry the passenger controller, so
            // another node called Head is not counted.
            if (view.Node.Name != "Head" || view.Node.Parent?.GetComponent<BusPark.Game.Entities.PassengerVisualController>() == null) continue;
            heads++;
            int n = MeshParts.Fill(view, view.Transform.LocalToWorldMatrix, view.GetDrawSize(), parts);
            // The buffer is reused for the next view, so only its first n entries belong to this
            // one. Single also fails if a head is drawn as more than one part.
            Assert.Equal(MeshShape.SmallSphere, parts[..n].Single().Shape);
        }
        // If the name or the hierarchy changed, no head would be found and the loop would check
        // nothing; this count catches that.
        Assert.True(heads > 20, $"{heads} heads");
    }

    static HashSet<(int, int)> SideDirections(MeshData mesh)
    {
        var dirs = new HashSet<(int, int)>();
        // Vertices that share a normal fall on the same key, so repeated ones along an edge add
        // nothing to the count.
        foreach (var n in mesh.Normals)
            if (MathF.Abs(n.Y) < 1e-4f) dirs.Add(((int)MathF.Round(n.X * 1000), (int)MathF.Round(n.Z * 1000)));
        return dirs;
    }

    /// <summary>
    /// The tube's upper edge lies at y = 0.5 and the end's rim at y = 0, so only x and z are
    /// compared. Rims with other corners would leave slits between the two parts.
    /// </summary>
    [Fact]
    public void A_capsules_ends_meet_its_tube_without_a_gap()
    {
        var tube = MeshParts.Geometry(MeshShape.Tube)!;
        var end = MeshParts.Geometry(MeshShape.CapsuleEnd)!;
        var top = new HashSet<(int, int)>();
        foreach (var p in tube.Positions)
            if (p.Y > 0.49f) top.Add(Key(p));
        var rim = new HashSet<(int, int)>();
        foreach (var p in end.Positions)
            if (MathF.Abs(p.Y) < 1e-5f) rim.Add(Key(p));
        // Equal sets alone would not show how many corners there are; this ties the rim to the
        // number of sides.
        Assert.Equal(MeshParts.CapsuleSides, rim.Count);
        Assert.True(rim.SetEquals(top), "the end's rim and the tube's top edge differ");
        // The end is an upper half only, so a point below its rim would reach into the tube.
        Assert.All(end.Positions, p => Assert.True(p.Y >= -1e-5f, $"{p} lies below the rim"));
    }

    /// <summary>
    /// A corner at x = 0.5, z = 0 becomes (500, 0). The height is dropped on purpose, as the two
    /// rings lie at different heights in their own meshes.
    /// </summary>
    static (int, int) Key(Vector3 p) => ((int)MathF.Round(p.X * 1000), (int)MathF.Round(p.Z * 1000));

    /// <summary>
    /// Fewer than three sides enclose no volume. The calls with 8 sides pass that limit and are
    /// refused for their second argument, where a sphere already fails at 1 and a hemisphere at 0.
    /// </summary>
    [Fact]
    public void Too_few_sides_are_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => PrimitiveGeometry.Sphere(2, 4));
        Assert.Throws<ArgumentOutOfRangeException>(() => PrimitiveGeometry.Sphere(8, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => PrimitiveGeometry.Hemisphere(8, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => PrimitiveGeometry.Cylinder(2));
    }
}
