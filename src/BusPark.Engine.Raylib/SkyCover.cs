using System.Numerics;
using BusPark.Engine;

namespace BusPark.Engine.Raylib;

/// <summary>
/// Whether one flat face of an opaque box or plane fills a camera's whole view nearer than the sky's depth, so the
/// sky's quad would pass the depth test nowhere and need not be drawn (a full-screen quad costs a software
/// rasteriser as much as a tenth of the frame). The view's four corner rays must enter through the same face: the
/// face is convex and the rays from the eye through the screen form a convex cone, so every ray between them enters
/// there too, and depth along a plane is linear over the screen, so the corners bound it.
/// </summary>
public readonly struct SkyCover
{
    readonly Matrix4x4 _clip;
    readonly Vector3 _o0, _o1, _o2, _o3, _d0, _d1, _d2, _d3;
    readonly float _skyDepth;

    /// <param name="clip">Engine world to clip space, as the drawing uses it (depth range included).</param>
    /// <param name="skyDepth">Normalised depth of the sky's quad; the face must lie nearer at every pixel.</param>
    public SkyCover(in Matrix4x4 clip, float skyDepth)
    {
        _clip = clip;
        _skyDepth = skyDepth;
        Matrix4x4.Invert(clip, out var inverse);
        Corner(inverse, -1f, -1f, out _o0, out _d0);
        Corner(inverse, 1f, -1f, out _o1, out _d1);
        Corner(inverse, 1f, 1f, out _o2, out _d2);
        Corner(inverse, -1f, 1f, out _o3, out _d3);
    }

    // The ray of a screen corner from the near plane (t = 0) to the far plane (t = 1).
    static void Corner(in Matrix4x4 inverse, float x, float y, out Vector3 origin, out Vector3 direction)
    {
        var near = Vector4.Transform(new Vector4(x, y, -1f, 1f), inverse);
        var far = Vector4.Transform(new Vector4(x, y, 1f, 1f), inverse);
        origin = new Vector3(near.X, near.Y, near.Z) / near.W;
        direction = new Vector3(far.X, far.Y, far.Z) / far.W - origin;
    }

    /// <summary>The corner rays of <paramref name="camera"/> drawn into a target of the given aspect, in the depth range its meshes use.</summary>
    public static SkyCover ForCamera(Camera camera, float aspect, float skyDepth) => new(
        Matrix4x4.CreateScale(-1f, 1f, 1f) * RaylibSpace.View(camera)
            * RaylibSpace.IntoDepthRange(RaylibSpace.Projection(camera, aspect), camera.IsOverlay), skyDepth);

    /// <summary>Whether the view's whole world box is crossed by all four corner rays: a cheap first test.</summary>
    public bool MayCover(in Bounds box) =>
        HitsBox(_o0, _d0, box.Min, box.Max) && HitsBox(_o1, _d1, box.Min, box.Max)
        && HitsBox(_o2, _d2, box.Min, box.Max) && HitsBox(_o3, _d3, box.Min, box.Max);

    /// <summary>
    /// Whether the unit box (or, with <paramref name="plane"/>, the unit plane facing +Y) placed by
    /// <paramref name="part"/> covers the whole view through one face, nearer than the sky.
    /// </summary>
    public bool Covers(in Matrix4x4 part, bool plane)
    {
        // A mirrored placement turns its faces inside out.
        if (part.GetDeterminant() <= 0f || !Matrix4x4.Invert(part, out var local)) return false;
        int face = -1;
        return Enters(local, part, plane, _o0, _d0, ref face) && Enters(local, part, plane, _o1, _d1, ref face)
            && Enters(local, part, plane, _o2, _d2, ref face) && Enters(local, part, plane, _o3, _d3, ref face);
    }

    // The corner ray enters the shape through the same face as the corners before it, inside its edges and between
    // the near plane and the sky.
    bool Enters(in Matrix4x4 local, in Matrix4x4 part, bool plane, Vector3 origin, Vector3 direction, ref int face)
    {
        var o = Vector3.Transform(origin, local);
        var d = Vector3.TransformNormal(direction, local);
        int entered;
        float t;
        if (plane)
        {
            if (!(o.Y > 0f && d.Y < 0f)) return false;
            t = -o.Y / d.Y;
            entered = 2;
        }
        else if (!Entry(o, d, out t, out entered)) return false;
        if (face >= 0 && face != entered) return false;
        face = entered;
        if (!(t >= 0f && t <= 1f)) return false;
        // Inside the face's edges with a margin, so its rasterised edges lie off screen.
        var p = o + d * t;
        const float edge = 0.5f - 1e-3f;
        int axis = entered >> 1;
        if (axis != 0 && MathF.Abs(p.X) > edge) return false;
        if (axis != 1 && MathF.Abs(p.Y) > edge) return false;
        if (axis != 2 && MathF.Abs(p.Z) > edge) return false;
        var clip = Vector4.Transform(new Vector4(Vector3.Transform(p, part), 1f), _clip);
        return clip.W > 0f && clip.Z / clip.W < _skyDepth;
    }

    // Slab test against the unit box: where and through which face (axis * 2 + side) the ray enters from outside.
    static bool Entry(Vector3 o, Vector3 d, out float enter, out int face)
    {
        enter = float.NegativeInfinity;
        face = -1;
        float exit = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            if (MathF.Abs(da) < 1e-12f)
            {
                if (MathF.Abs(oa) > 0.5f) return false;
                continue;
            }
            float t0 = (-0.5f - oa) / da, t1 = (0.5f - oa) / da;
            int side = da < 0f ? 1 : 0;
            if (t0 > t1) (t0, t1) = (t1, t0);
            if (t0 > enter) { enter = t0; face = axis * 2 + side; }
            exit = MathF.Min(exit, t1);
        }
        // An origin inside the box sees its faces from behind.
        return face >= 0 && enter <= exit && enter > 0f;
    }

    static bool HitsBox(Vector3 o, Vector3 d, Vector3 min, Vector3 max)
    {
        float enter = 0f, exit = 1f;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < lo || oa > hi) return false;
                continue;
            }
            float t0 = (lo - oa) / da, t1 = (hi - oa) / da;
            if (t0 > t1) (t0, t1) = (t1, t0);
            enter = MathF.Max(enter, t0);
            exit = MathF.Min(exit, t1);
            if (enter > exit) return false;
        }
        return true;
    }
}
