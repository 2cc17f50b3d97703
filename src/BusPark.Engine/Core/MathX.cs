using System.Numerics;

namespace BusPark.Engine;

/// <summary>
/// Angle and rotation helpers for the engine's conventions: +Y up, +Z forward, +X right; Euler angles in degrees,
/// applied Z, then X, then Y, and read back in [0, 360).
/// </summary>
public static class MathX
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    public const float Epsilon = 1.17549435E-38f;

    public static readonly Vector3 Forward = Vector3.UnitZ;
    public static readonly Vector3 Right = Vector3.UnitX;
    public static readonly Vector3 Up = Vector3.UnitY;

    /// <summary>Rotation from Euler degrees: Z first, then X, then Y.</summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        var qx = AxisTurn(Vector3.UnitX, x);
        var qy = AxisTurn(Vector3.UnitY, y);
        var qz = AxisTurn(Vector3.UnitZ, z);
        return Quaternion.Normalize(qy * qx * qz);
    }

    // A turn about one axis; a turn of +0 is the identity the sine and cosine give, without working them out (most
    // turns in play are about one axis).
    static Quaternion AxisTurn(Vector3 axis, float degrees) =>
        BitConverter.SingleToInt32Bits(degrees) == 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(axis, degrees * Deg2Rad);

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>Euler degrees of a rotation, each in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        var f = Vector3.Transform(Vector3.UnitZ, q);
        var u = Vector3.Transform(Vector3.UnitY, q);
        var r = Vector3.Transform(Vector3.UnitX, q);
        float sx = Math.Clamp(-f.Y, -1f, 1f);
        float x = MathF.Asin(sx);
        float y, z;
        if (MathF.Abs(sx) < 0.99999f)
        {
            y = MathF.Atan2(f.X, f.Z);
            z = MathF.Atan2(r.Y, u.Y);
        }
        else
        {
            // Looking straight up or down: the yaw and roll share one axis, so give it all to the yaw.
            z = 0f;
            y = MathF.Atan2(-r.Z, r.X);
        }
        return new Vector3(WrapDegrees(x * Rad2Deg), WrapDegrees(y * Rad2Deg), WrapDegrees(z * Rad2Deg));
    }

    /// <summary>An angle in degrees brought into [0, 360).</summary>
    public static float WrapDegrees(float a)
    {
        a %= 360f;
        if (a < 0f) a += 360f;
        if (a >= 360f) a -= 360f;
        // Rounding can leave -0 or a hair under 360.
        if (a > 359.9999f || a == 0f) a = 0f;
        return a;
    }

    /// <summary>Rotation whose forward is <paramref name="forward"/> and whose up is as near <paramref name="up"/> as it can be.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            // Forward is parallel to up: pick any right that is orthogonal.
            r = Vector3.Cross(MathF.Abs(f.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ, f);
            r = Vector3.Cross(f, r);
        }
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>Angle between two rotations in degrees.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return dot > 0.999999f ? 0f : MathF.Acos(dot) * 2f * Rad2Deg;
    }

    /// <summary>Unclamped spherical interpolation.</summary>
    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        float dot = Quaternion.Dot(a, b);
        if (dot < 0f) { b = -b; dot = -dot; }
        if (dot > 0.9995f) return Quaternion.Normalize(Quaternion.Lerp(a, b, t));
        float theta = MathF.Acos(dot);
        float s = MathF.Sin(theta);
        float wa = MathF.Sin((1f - t) * theta) / s, wb = MathF.Sin(t * theta) / s;
        return Quaternion.Normalize(new Quaternion(a.X * wa + b.X * wb, a.Y * wa + b.Y * wb, a.Z * wa + b.Z * wb, a.W * wa + b.W * wb));
    }

    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1E-06f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), Epsilon * 8f);

    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Math.Clamp((v - a) / (b - a), 0f, 1f);

    /// <summary>Critically damped smoothing towards a target (unlimited speed).</summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        // Never overshoot the target.
        if (Vector3.Dot(target - current, output - target) > 0f)
        {
            output = target;
            velocity = deltaTime > 0f ? (output - target) / deltaTime : Vector3.Zero;
        }
        return output;
    }

    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        var v = new Vector3(velocity, 0, 0);
        var r = SmoothDamp(new Vector3(current, 0, 0), new Vector3(target, 0, 0), ref v, smoothTime, deltaTime);
        velocity = v.X;
        return r.X;
    }
}

/// <summary>An infinite plane; the ray test uses the engine's tolerance for parallel rays.</summary>
public readonly struct Plane3
{
    public readonly Vector3 Normal;
    public readonly float Distance;

    public Plane3(Vector3 normal, Vector3 point)
    {
        Normal = Vector3.Normalize(normal);
        Distance = -Vector3.Dot(Normal, point);
    }

    public bool Raycast(Ray ray, out float enter)
    {
        float vdot = Vector3.Dot(ray.Direction, Normal);
        float ndot = -Vector3.Dot(ray.Origin, Normal) - Distance;
        if (MathX.Approximately(vdot, 0f)) { enter = 0f; return false; }
        enter = ndot / vdot;
        return enter > 0f;
    }

    public float GetDistanceToPoint(Vector3 p) => Vector3.Dot(Normal, p) + Distance;
}

public readonly struct Ray
{
    public readonly Vector3 Origin;
    public readonly Vector3 Direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        Direction = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : Vector3.UnitZ;
    }

    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>Axis-aligned box.</summary>
public struct Bounds
{
    public Vector3 Center;
    public Vector3 Extents;

    public Bounds(Vector3 center, Vector3 size) { Center = center; Extents = size * 0.5f; }

    public readonly Vector3 Size => Extents * 2f;
    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    public void SetMinMax(Vector3 min, Vector3 max) { Center = (min + max) * 0.5f; Extents = (max - min) * 0.5f; }

    public void Encapsulate(Vector3 p) => SetMinMax(Vector3.Min(Min, p), Vector3.Max(Max, p));

    public void Encapsulate(Bounds b) { Encapsulate(b.Min); Encapsulate(b.Max); }

    public readonly bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;
}
