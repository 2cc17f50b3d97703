/*
 * Tests whether a world X-Y point lies in a flat box or circle. Shapes register with the world's
 * physics while enabled, and its point queries check liveness, layer and trigger flag before
 * calling Contains. The box tests in local space and the circle in world space, so uneven scale
 * stretches a box but not a circle.
 */
using System.Numerics;

namespace BusPark.Engine;

/// <summary>A flat shape in the node's X-Y plane, for point-overlap queries only.</summary>
public abstract class Collider2D : Component
{
    public Vector2 Offset { get; set; }
    public bool IsTrigger { get; set; }
    public int Layer => Node.Layer;

    internal abstract bool Contains(Vector2 point);

    protected internal override void OnEnable() => World.Physics.Add(this);

    protected internal override void OnDisable() => World.Physics.Remove(this);

    protected internal override void OnDestroyRequested()
    {
        base.OnDestroyRequested();
        World.Physics.Remove(this);
    }
}

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;

    internal override bool Contains(Vector2 point)
    {
        var position = Transform.Position;
        // The flat point borrows the node's own depth, since the inverse transform needs a full 3D
        // position.
        var local = Transform.InverseTransformPoint(new Vector3(point, position.Z));
        // A negative size acts as its positive; Size (2, -1) gives half extents (1, 0.5), edges
        // included.
        var half = Vector2.Abs(Size) * 0.5f;
        var d = new Vector2(local.X, local.Y) - Offset;
        return MathF.Abs(d.X) <= half.X && MathF.Abs(d.Y) <= half.Y;
    }
}

public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;

    internal override bool Contains(Vector2 point)
    {
        var centre = Transform.TransformPoint(new Vector3(Offset, 0f));
        var scale = Transform.LossyScale;
        // The larger scale wins, keeping the circle round: radius 0.5 at scale (2, -3) becomes
        // 1.5.
        float radius = MathF.Abs(Radius) * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        return Vector2.DistanceSquared(new Vector2(centre.X, centre.Y), point) <= radius * radius;
    }
}
