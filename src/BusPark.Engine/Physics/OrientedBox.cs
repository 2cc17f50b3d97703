using System.Numerics;

namespace BusPark.Engine;

/// <summary>A box in world space: centre, half extents along its own three axes, and those axes.</summary>
internal readonly struct OrientedBox
{
    public readonly Vector3 Center;
    public readonly Vector3 Half;
    public readonly Quaternion Rotation;
    public readonly Vector3 AxisX;
    public readonly Vector3 AxisY;
    public readonly Vector3 AxisZ;
    /// <summary>Every axis is exactly a world axis or its reverse (turned by whole quarter turns, or not at all).</summary>
    public readonly bool OnWorldAxes;

    public OrientedBox(Vector3 center, Vector3 half, Quaternion rotation)
    {
        Center = center;
        Half = Vector3.Abs(half);
        Rotation = rotation;
        AxisX = Vector3.Transform(Vector3.UnitX, rotation);
        AxisY = Vector3.Transform(Vector3.UnitY, rotation);
        AxisZ = Vector3.Transform(Vector3.UnitZ, rotation);
        OnWorldAxes = IsWorldAxis(AxisX) && IsWorldAxis(AxisY) && IsWorldAxis(AxisZ);
    }

    static bool IsWorldAxis(Vector3 v)
    {
        var a = Vector3.Abs(v);
        return (a.X == 1f && a.Y == 0f && a.Z == 0f) || (a.X == 0f && a.Y == 1f && a.Z == 0f) || (a.X == 0f && a.Y == 0f && a.Z == 1f);
    }

    /// <summary>World box of a shape: position + rotation·(scale ∘ centre), half extents |scale ∘ size| / 2.</summary>
    public static OrientedBox FromPose(Vector3 position, Quaternion rotation, Vector3 scale, Vector3 localCenter, Vector3 localSize)
    {
        var center = position + Vector3.Transform(scale * localCenter, rotation);
        return new OrientedBox(center, Vector3.Abs(scale * localSize) * 0.5f, rotation);
    }

    public Vector3 Axis(int i) => i == 0 ? AxisX : i == 1 ? AxisY : AxisZ;

    public float HalfOf(int i) => i == 0 ? Half.X : i == 1 ? Half.Y : Half.Z;

    public OrientedBox Translated(Vector3 offset) => new(Center + offset, Half, Rotation);

    public OrientedBox Grown(float amount) => new(Center, Half + new Vector3(amount), Rotation);

    /// <summary>Half the length of the box's shadow on a unit axis.</summary>
    public float ProjectedRadius(Vector3 axis) =>
        Half.X * MathF.Abs(Vector3.Dot(AxisX, axis)) +
        Half.Y * MathF.Abs(Vector3.Dot(AxisY, axis)) +
        Half.Z * MathF.Abs(Vector3.Dot(AxisZ, axis));

    public Vector3 ToLocal(Vector3 world)
    {
        var d = world - Center;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    public Vector3 ToLocalDirection(Vector3 world) =>
        new(Vector3.Dot(world, AxisX), Vector3.Dot(world, AxisY), Vector3.Dot(world, AxisZ));

    public Vector3 ToWorld(Vector3 local) => Center + AxisX * local.X + AxisY * local.Y + AxisZ * local.Z;

    public Vector3 ToWorldDirection(Vector3 local) => AxisX * local.X + AxisY * local.Y + AxisZ * local.Z;

    /// <summary>The world axis-aligned bounds.</summary>
    public void GetBounds(out Vector3 min, out Vector3 max)
    {
        var extent = new Vector3(ProjectedRadius(Vector3.UnitX), ProjectedRadius(Vector3.UnitY), ProjectedRadius(Vector3.UnitZ));
        min = Center - extent;
        max = Center + extent;
    }

    /// <summary>Only a turn about world up: the footprint on the ground is an exact rectangle.</summary>
    public bool IsUpright => AxisY.Y > 0.99999f;
}
