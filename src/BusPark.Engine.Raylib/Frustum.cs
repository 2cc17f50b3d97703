using System.Numerics;
using BusPark.Engine;

namespace BusPark.Engine.Raylib;

/// <summary>
/// The six planes of what a camera sees, in engine world space, taken from the same matrices the drawing uses. A box
/// is culled only when it lies wholly on the outer side of one plane, so nothing that reaches the screen is dropped
/// (a box near a corner may be kept though hidden).
/// </summary>
public readonly struct Frustum
{
    readonly Vector4 _left, _right, _bottom, _top, _near, _far;

    Frustum(Vector4 left, Vector4 right, Vector4 bottom, Vector4 top, Vector4 near, Vector4 far)
    {
        _left = left; _right = right; _bottom = bottom; _top = top; _near = near; _far = far;
    }

    /// <summary>The frustum of <paramref name="camera"/> drawn into a target of the given aspect (width over height).</summary>
    public static Frustum FromCamera(Camera camera, float aspect)
    {
        // Engine point -> drawing space -> eye -> clip, in row-vector form: clip = p * m.
        var m = Matrix4x4.CreateScale(-1f, 1f, 1f) * RaylibSpace.View(camera) * RaylibSpace.Projection(camera, aspect);
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        // A point is inside when -w <= x, y, z <= w.
        return new Frustum(c4 + c1, c4 - c1, c4 + c2, c4 - c2, c4 + c3, c4 - c3);
    }

    public bool Intersects(in Bounds box) =>
        Reaches(_left, box) && Reaches(_right, box) && Reaches(_bottom, box) && Reaches(_top, box)
        && Reaches(_near, box) && Reaches(_far, box);

    // The box corner furthest along the plane's normal is on its inner side.
    static bool Reaches(Vector4 plane, in Bounds box)
    {
        var n = new Vector3(plane.X, plane.Y, plane.Z);
        return Vector3.Dot(n, box.Center) + Vector3.Dot(Vector3.Abs(n), box.Extents) + plane.W >= 0f;
    }

    /// <summary>The axis-aligned box around a local box placed by <paramref name="world"/>.</summary>
    public static Bounds WorldBox(Vector3 localCenter, Vector3 localSize, in Matrix4x4 world)
    {
        var c = Vector3.Transform(localCenter, world);
        var e = Vector3.Abs(localSize) * 0.5f;
        var ext = new Vector3(
            MathF.Abs(world.M11) * e.X + MathF.Abs(world.M21) * e.Y + MathF.Abs(world.M31) * e.Z,
            MathF.Abs(world.M12) * e.X + MathF.Abs(world.M22) * e.Y + MathF.Abs(world.M32) * e.Z,
            MathF.Abs(world.M13) * e.X + MathF.Abs(world.M23) * e.Y + MathF.Abs(world.M33) * e.Z);
        return new Bounds(c, ext * 2f);
    }
}
