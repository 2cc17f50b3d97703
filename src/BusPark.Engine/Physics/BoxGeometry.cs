using System.Numerics;

namespace BusPark.Engine;

/// <summary>Exact tests between oriented boxes, rays and spheres. Pure functions over plain structs.</summary>
internal static class BoxGeometry
{
    const float AxisEpsilon = 1e-8f;
    const float SpeedEpsilon = 1e-9f;

    /// <summary>The 15 separating-axis candidates of two boxes; degenerate cross products come back as zero.</summary>
    /// <summary>
    /// How many candidate axes can matter. Two boxes on the world axes share their face axes, and every edge cross is
    /// zero or one of those same axes exactly, so all after the first three would be skipped as repeats anyway.
    /// </summary>
    static int AxisCount(in OrientedBox a, in OrientedBox b) => a.OnWorldAxes && b.OnWorldAxes ? 3 : 15;

    static Vector3 CandidateAxis(in OrientedBox a, in OrientedBox b, int index)
    {
        if (index < 3) return a.Axis(index);
        if (index < 6) return b.Axis(index - 3);
        int k = index - 6;
        var axis = Vector3.Cross(a.Axis(k / 3), b.Axis(k % 3));
        float lengthSquared = axis.LengthSquared();
        return lengthSquared < AxisEpsilon ? Vector3.Zero : axis / MathF.Sqrt(lengthSquared);
    }

    /// <summary>
    /// A later candidate that is exactly a face axis already tried (or its reverse), as with boxes turned alike or only
    /// about up: it gives the very same interval, which never changes the outcome, so it is skipped.
    /// </summary>
    static bool Repeats(in OrientedBox a, in OrientedBox b, int index, Vector3 axis)
    {
        if (index < 3) return false;
        if (Same(axis, a.AxisX) || Same(axis, a.AxisY) || Same(axis, a.AxisZ)) return true;
        return index >= 6 && (Same(axis, b.AxisX) || Same(axis, b.AxisY) || Same(axis, b.AxisZ));
    }

    static bool Same(Vector3 axis, Vector3 face) => axis == face || axis == -face;

    /// <summary>
    /// True when the boxes, each grown by half of <paramref name="margin"/> on every side, overlap. The normal is the axis of
    /// least penetration pointing from <paramref name="b"/> towards <paramref name="a"/>; depth is the penetration along it.
    /// </summary>
    public static bool Overlap(in OrientedBox a, in OrientedBox b, float margin, out Vector3 normal, out float depth) =>
        Overlap(a, b, margin, Vector3.One, out normal, out depth);

    /// <summary>As above, the normal chosen only among axes that lie mostly along the <paramref name="free"/> world axes (1 free, 0 locked).</summary>
    public static bool Overlap(in OrientedBox a, in OrientedBox b, float margin, Vector3 free, out Vector3 normal, out float depth)
    {
        normal = Vector3.Zero;
        depth = float.MaxValue;
        var between = a.Center - b.Center;
        for (int i = 0, count = AxisCount(a, b); i < count; i++)
        {
            var axis = CandidateAxis(a, b, i);
            if (axis == Vector3.Zero || Repeats(a, b, i, axis)) continue;
            float distance = Vector3.Dot(between, axis);
            float overlap = a.ProjectedRadius(axis) + b.ProjectedRadius(axis) + margin - MathF.Abs(distance);
            if (overlap <= 0f) return false;
            // Face axes win ties so resting boxes report a face normal, not an edge-edge one.
            if (overlap < depth - (i < 6 ? 0f : 1e-5f) && (axis * free).LengthSquared() > 0.5f)
            {
                depth = overlap;
                normal = distance >= 0f ? axis : -axis;
            }
        }
        return true;
    }

    public static bool Overlap(in OrientedBox a, in OrientedBox b) => Overlap(a, b, 0f, out _, out _);

    /// <summary>
    /// Moves <paramref name="a"/> along <paramref name="velocity"/> for a time in [0, <paramref name="maxTime"/>] and finds the
    /// first time it overlaps <paramref name="b"/>. Touching is not overlapping. When the boxes overlap at the start, the
    /// answer is time 0 with <paramref name="initialOverlap"/> set and the least-penetration normal. The normal points from b
    /// towards a.
    /// </summary>
    public static bool Sweep(in OrientedBox a, Vector3 velocity, in OrientedBox b, float maxTime,
        out float time, out Vector3 normal, out bool initialOverlap)
    {
        time = 0f;
        normal = Vector3.Zero;
        initialOverlap = false;
        float enter = float.NegativeInfinity;
        float exit = float.PositiveInfinity;
        var enterNormal = Vector3.Zero;
        var between = a.Center - b.Center;
        for (int i = 0, count = AxisCount(a, b); i < count; i++)
        {
            var axis = CandidateAxis(a, b, i);
            if (axis == Vector3.Zero || Repeats(a, b, i, axis)) continue;
            float distance = Vector3.Dot(between, axis);
            float reach = a.ProjectedRadius(axis) + b.ProjectedRadius(axis);
            float speed = Vector3.Dot(velocity, axis);
            if (MathF.Abs(speed) < SpeedEpsilon)
            {
                if (MathF.Abs(distance) >= reach) return false;
                continue;
            }
            float t1 = (-reach - distance) / speed;
            float t2 = (reach - distance) / speed;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > enter)
            {
                enter = t1;
                enterNormal = speed > 0f ? -axis : axis;
            }
            if (t2 < exit) exit = t2;
            if (enter >= exit || exit <= 0f || enter > maxTime) return false;
        }
        if (enter < 0f)
        {
            initialOverlap = true;
            Overlap(a, b, 0f, out normal, out _);
            return true;
        }
        time = enter;
        normal = enterNormal;
        return true;
    }

    /// <summary>Slab test in the box's frame. A ray that starts inside the box, or behind it, does not hit.</summary>
    public static bool Raycast(in OrientedBox box, Vector3 origin, Vector3 direction, float maxDistance,
        out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = Vector3.Zero;
        var o = box.ToLocal(origin);
        var u = box.ToLocalDirection(direction);
        if (!RaycastLocal(o, u, box.Half, out float near, out int axis, out float sign)) return false;
        if (near > maxDistance) return false;
        distance = near;
        normal = box.Axis(axis) * sign;
        return true;
    }

    /// <summary>Ray against a box centred at the origin of its own frame; the entry face is given as axis and sign.</summary>
    static bool RaycastLocal(Vector3 o, Vector3 u, Vector3 half, out float near, out int axis, out float sign)
    {
        near = float.NegativeInfinity;
        float far = float.PositiveInfinity;
        axis = 0;
        sign = 1f;
        for (int i = 0; i < 3; i++)
        {
            float oi = Component(o, i), ui = Component(u, i), hi = Component(half, i);
            if (MathF.Abs(ui) < 1e-12f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float t1 = (-hi - oi) / ui;
            float t2 = (hi - oi) / ui;
            float s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > near) { near = t1; axis = i; sign = s; }
            if (t2 < far) far = t2;
            if (near > far) return false;
        }
        return near >= 0f && !float.IsNegativeInfinity(near);
    }

    /// <summary>The point of the box nearest to <paramref name="point"/>; a point inside comes back unchanged.</summary>
    public static Vector3 ClosestPoint(in OrientedBox box, Vector3 point)
    {
        var local = box.ToLocal(point);
        var clamped = Vector3.Clamp(local, -box.Half, box.Half);
        return clamped == local ? point : box.ToWorld(clamped);
    }

    /// <summary>
    /// A sphere of <paramref name="radius"/> moved from <paramref name="origin"/> along the unit <paramref name="direction"/>:
    /// exact against the box grown by the sphere (three slabs, twelve edge capsules, whose ends are the corner spheres).
    /// A sphere that already touches the box at the start does not hit it.
    /// </summary>
    public static bool SphereCast(in OrientedBox box, Vector3 origin, float radius, Vector3 direction, float maxDistance,
        out float distance, out Vector3 point, out Vector3 normal)
    {
        distance = 0f;
        point = Vector3.Zero;
        normal = Vector3.Zero;
        var o = box.ToLocal(origin);
        var u = box.ToLocalDirection(direction);
        var h = box.Half;
        var outside = Vector3.Max(Vector3.Abs(o) - h, Vector3.Zero);
        if (outside.LengthSquared() <= radius * radius) return false;

        float best = float.PositiveInfinity;
        for (int i = 0; i < 3; i++)
        {
            var grown = h;
            SetComponent(ref grown, i, Component(h, i) + radius);
            if (RaycastLocal(o, u, grown, out float t, out _, out _) && t < best) best = t;
        }
        if (radius > 0f)
        {
            for (int i = 0; i < 3; i++)
            {
                int j = (i + 1) % 3, k = (i + 2) % 3;
                for (int corner = 0; corner < 4; corner++)
                {
                    var p = Vector3.Zero;
                    SetComponent(ref p, j, (corner & 1) == 0 ? -Component(h, j) : Component(h, j));
                    SetComponent(ref p, k, (corner & 2) == 0 ? -Component(h, k) : Component(h, k));
                    var q = p;
                    SetComponent(ref p, i, -Component(h, i));
                    SetComponent(ref q, i, Component(h, i));
                    if (RayCapsule(o, u, p, q, radius, out float t) && t < best) best = t;
                }
            }
        }
        if (float.IsPositiveInfinity(best) || best > maxDistance) return false;
        distance = best;
        var centre = o + u * best;
        var onBox = Vector3.Clamp(centre, -h, h);
        var towardsSphere = centre - onBox;
        float length = towardsSphere.Length();
        var localNormal = length > 1e-6f ? towardsSphere / length : -u;
        point = box.ToWorld(onBox);
        normal = box.ToWorldDirection(localNormal);
        return true;
    }

    /// <summary>First hit at t ≥ 0 of a ray on a capsule around segment p–q; the ray starts outside it.</summary>
    static bool RayCapsule(Vector3 o, Vector3 u, Vector3 p, Vector3 q, float r, out float t)
    {
        t = float.PositiveInfinity;
        var axis = q - p;
        float length = axis.Length();
        if (length > 1e-9f)
        {
            var dn = axis / length;
            var m = o - p;
            var mPerp = m - Vector3.Dot(m, dn) * dn;
            var nPerp = u - Vector3.Dot(u, dn) * dn;
            float a = nPerp.LengthSquared();
            if (a > 1e-12f)
            {
                float b = Vector3.Dot(mPerp, nPerp);
                float c = mPerp.LengthSquared() - r * r;
                float disc = b * b - a * c;
                if (disc >= 0f)
                {
                    float hit = (-b - MathF.Sqrt(disc)) / a;
                    if (hit >= 0f)
                    {
                        float along = Vector3.Dot(m + u * hit, dn);
                        if (along >= 0f && along <= length) t = hit;
                    }
                }
            }
        }
        if (RaySphere(o, u, p, r, out float tp) && tp < t) t = tp;
        if (RaySphere(o, u, q, r, out float tq) && tq < t) t = tq;
        return !float.IsPositiveInfinity(t);
    }

    static bool RaySphere(Vector3 o, Vector3 u, Vector3 centre, float r, out float t)
    {
        t = 0f;
        var m = o - centre;
        float b = Vector3.Dot(m, u);
        float c = m.LengthSquared() - r * r;
        if (c > 0f && b > 0f) return false;
        float disc = b * b - c;
        if (disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        return t >= 0f;
    }

    /// <summary>
    /// Contact points of two touching boxes: for upright boxes, the corners of the overlap of their ground footprints, each
    /// grown by <paramref name="grow"/>, at the middle of their shared height, so the mean is the middle of the touching
    /// faces' overlap. Tilted boxes give one point between their closest points. Returns the count written.
    /// </summary>
    public static int ContactPoints(in OrientedBox a, in OrientedBox b, float grow, Span<Vector3> points)
    {
        if (a.IsUpright && b.IsUpright && points.Length >= 8)
        {
            Span<Vector2> clip = stackalloc Vector2[4];
            Span<Vector2> bufferA = stackalloc Vector2[16];
            Span<Vector2> bufferB = stackalloc Vector2[16];
            Footprint(a, grow, bufferA);
            Footprint(b, grow, clip);
            int count = ClipConvex(bufferA, 4, clip, bufferB, out bool resultInA);
            if (count > 0)
            {
                var result = resultInA ? bufferA : bufferB;
                a.GetBounds(out var minA, out var maxA);
                b.GetBounds(out var minB, out var maxB);
                float y = (MathF.Max(minA.Y, minB.Y) + MathF.Min(maxA.Y, maxB.Y)) * 0.5f;
                if (count > 8) count = 8;
                for (int i = 0; i < count; i++) points[i] = new Vector3(result[i].X, y, result[i].Y);
                return count;
            }
        }
        if (points.Length == 0) return 0;
        var onB = ClosestPoint(b, a.Center);
        var onA = ClosestPoint(a, onB);
        points[0] = (onA + onB) * 0.5f;
        return 1;
    }

    /// <summary>Counter-clockwise footprint corners in (x, z) of an upright box, grown on every side.</summary>
    static void Footprint(in OrientedBox box, float grow, Span<Vector2> corners)
    {
        var c = new Vector2(box.Center.X, box.Center.Z);
        var x = new Vector2(box.AxisX.X, box.AxisX.Z) * (box.Half.X + grow);
        var z = new Vector2(box.AxisZ.X, box.AxisZ.Z) * (box.Half.Z + grow);
        corners[0] = c - x - z;
        corners[1] = c + x - z;
        corners[2] = c + x + z;
        corners[3] = c - x + z;
        if (Cross(corners[1] - corners[0], corners[2] - corners[1]) < 0f)
            (corners[1], corners[3]) = (corners[3], corners[1]);
    }

    /// <summary>Clips the convex polygon in <paramref name="a"/> by the convex counter-clockwise <paramref name="clip"/>.</summary>
    static int ClipConvex(Span<Vector2> a, int count, ReadOnlySpan<Vector2> clip, Span<Vector2> b, out bool resultInA)
    {
        var source = a;
        var target = b;
        resultInA = true;
        for (int e = 0; e < clip.Length && count > 0; e++)
        {
            var p0 = clip[e];
            var edge = clip[(e + 1) % clip.Length] - p0;
            int written = 0;
            for (int i = 0; i < count; i++)
            {
                var cur = source[i];
                var next = source[(i + 1) % count];
                float sc = Cross(edge, cur - p0);
                float sn = Cross(edge, next - p0);
                if (sc >= 0f && written < target.Length) target[written++] = cur;
                if ((sc >= 0f) != (sn >= 0f) && written < target.Length)
                    target[written++] = cur + (next - cur) * (sc / (sc - sn));
            }
            count = written;
            var swap = source;
            source = target;
            target = swap;
            resultInA = !resultInA;
        }
        return count;
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    static float Component(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    static void SetComponent(ref Vector3 v, int i, float value)
    {
        if (i == 0) v.X = value;
        else if (i == 1) v.Y = value;
        else v.Z = value;
    }
}
