using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Rendering;

namespace BusPark.Engine.Raylib;

/// <summary>The unit meshes the drawing pass keeps: spheres in a small and a large tessellation; a capsule's tube and end.</summary>
public enum MeshShape { Cube, Plane, Cylinder, Tube, CapsuleEnd, SmallSphere, Sphere }

/// <summary>One unit mesh and where it goes (engine world matrix, row vectors).</summary>
public readonly record struct MeshPart(MeshShape Shape, Matrix4x4 World);

/// <summary>
/// How a mesh view is drawn as unit meshes: a box, a sphere, a cylinder, a plane and a quad are one each; a capsule
/// is a tube between two half spheres. Spheres up to <see cref="SmallSize"/> across take the coarse tessellation.
/// </summary>
public static class MeshParts
{
    public const int MaxParts = 3;
    /// <summary>Sides of a cylinder.</summary>
    public const int CylinderSides = 12;
    /// <summary>
    /// Sides of a capsule's tube and ends, so they meet without a seam. Capsules are figures' bodies, about ten pixels
    /// across: eight sides and two rings an end draw 64 triangles instead of 144, and the picture shows no difference
    /// but a pixel's worth along their outline.
    /// </summary>
    public const int CapsuleSides = 8;
    public const int CapsuleEndStacks = 2;
    /// <summary>World size up to which a round shape is small on screen; a waiting figure's head is 1.3 across.</summary>
    public const float SmallSize = 1.5f;

    /// <summary>
    /// The generated geometry of a round shape; null for the box and the plane, which the window library makes.
    /// Figures, heads, wheels and posts are a few pixels across: a head is 64 triangles, a cylinder 12 sides, a figure's body 64 triangles.
    /// </summary>
    public static MeshData? Geometry(MeshShape shape) => shape switch
    {
        MeshShape.Cylinder => PrimitiveGeometry.Cylinder(CylinderSides),
        MeshShape.Tube => PrimitiveGeometry.Tube(CapsuleSides),
        MeshShape.CapsuleEnd => PrimitiveGeometry.Hemisphere(CapsuleSides, CapsuleEndStacks),
        MeshShape.SmallSphere => PrimitiveGeometry.Sphere(8, 5),
        MeshShape.Sphere => PrimitiveGeometry.Sphere(24, 16),
        _ => null,
    };

    /// <summary>The size of the view's shape as drawn, flat ones with no depth.</summary>
    public static Vector3 ShapeSize(MeshView view, Vector3 drawSize) => view.Mesh switch
    {
        PrimitiveMesh.Plane => new Vector3(drawSize.X, 0f, drawSize.Z),
        PrimitiveMesh.Quad => new Vector3(drawSize.X, drawSize.Y, 0f),
        _ => drawSize,
    };

    /// <summary>The world box around what the view draws (its blend shape included).</summary>
    public static Bounds DrawBounds(MeshView view, in Matrix4x4 world, Vector3 drawSize) =>
        Frustum.WorldBox(view.Offset, ShapeSize(view, drawSize), world);

    /// <summary>Writes the view's parts; returns how many (at most <see cref="MaxParts"/>).</summary>
    public static int Fill(MeshView view, in Matrix4x4 world, Vector3 size, Span<MeshPart> parts)
    {
        var placed = Matrix4x4.CreateTranslation(view.Offset) * world;
        switch (view.Mesh)
        {
            case PrimitiveMesh.Box:
                parts[0] = new MeshPart(MeshShape.Cube, Matrix4x4.CreateScale(size) * placed);
                return 1;
            case PrimitiveMesh.Sphere:
                parts[0] = new MeshPart(Small(view.Transform, size) ? MeshShape.SmallSphere : MeshShape.Sphere, Matrix4x4.CreateScale(size) * placed);
                return 1;
            case PrimitiveMesh.Cylinder:
                parts[0] = new MeshPart(MeshShape.Cylinder, Matrix4x4.CreateScale(size) * placed);
                return 1;
            case PrimitiveMesh.Plane:
                parts[0] = new MeshPart(MeshShape.Plane, Matrix4x4.CreateScale(size.X, 1f, size.Z) * placed);
                return 1;
            case PrimitiveMesh.Quad:
                parts[0] = new MeshPart(MeshShape.Plane, Matrix4x4.CreateScale(size.X, 1f, size.Y) * Matrix4x4.CreateRotationX(-MathF.PI / 2f) * placed);
                return 1;
            case PrimitiveMesh.Capsule:
            {
                float cap = MathF.Min(size.Y, MathF.Min(size.X, size.Z));
                float body = size.Y - cap;
                var ends = Matrix4x4.CreateScale(size.X, cap, size.Z);
                int n = 0;
                if (body > 0f) parts[n++] = new MeshPart(MeshShape.Tube, Matrix4x4.CreateScale(size.X, body, size.Z) * placed);
                parts[n++] = new MeshPart(MeshShape.CapsuleEnd, ends * Matrix4x4.CreateTranslation(0f, body * 0.5f, 0f) * placed);
                // The lower end is the upper one turned over (a rotation, so its faces still face out).
                parts[n++] = new MeshPart(MeshShape.CapsuleEnd, ends * Matrix4x4.CreateRotationX(MathF.PI) * Matrix4x4.CreateTranslation(0f, -body * 0.5f, 0f) * placed);
                return n;
            }
            default:
                return 0;
        }
    }

    static bool Small(Transform transform, Vector3 size)
    {
        var s = Vector3.Abs(size * transform.LossyScale);
        return MathF.Max(s.X, MathF.Max(s.Y, s.Z)) <= SmallSize;
    }
}
