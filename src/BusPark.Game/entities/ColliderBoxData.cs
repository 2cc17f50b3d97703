using System.Globalization;
using System.Numerics;
using BusPark.Engine;

namespace BusPark.Game.Entities;

/// <summary>The box swept from a collider to find what stands in its way when a level is made.</summary>
public struct ColliderBoxData : IEquatable<ColliderBoxData>
{
    public enum Settings
    {
        VehicleBlockersForward = 0,
        VehicleBlockersBackward = 1,
        VehicleHiders = 2,
        GarageSpawnBlockers = 3,
        PlatformBlockers = 4,
    }

    public Transform Transform;
    public BoxCollider BoxCollider;
    public Vector3 BoxCenter;
    public Vector3 BoxSize;
    public Quaternion Rotation;
    public Vector3 Direction;
    public float CastLength;
    public bool IsForward;

    public ColliderBoxData(VehicleEntityController vehicle, Settings settings)
        : this(Checked(vehicle).Transform, vehicle.Collider, settings) { }

    public ColliderBoxData(VehicleEntityController vehicle, ColliderBoxData oldBoxData)
    {
        ArgumentNullException.ThrowIfNull(vehicle);
        if (oldBoxData.Transform == null)
            throw new ArgumentException("Old BoxData does not contain a valid transform.", nameof(oldBoxData));
        var oldScale = oldBoxData.Transform.LossyScale;
        var oldSize = oldBoxData.BoxCollider.Size;
        var offsets = new Vector3(
            Divide(oldBoxData.BoxSize.X, oldScale.X) - oldSize.X,
            Divide(oldBoxData.BoxSize.Y, oldScale.Y) - oldSize.Y,
            Divide(oldBoxData.BoxSize.Z, oldScale.Z) - oldSize.Z);
        this = new ColliderBoxData(vehicle.Transform, vehicle.Collider, oldBoxData.CastLength, offsets.X, offsets.Y, offsets.Z,
            oldBoxData.IsForward);
    }

    public ColliderBoxData(Transform transform, BoxCollider boxCollider, Settings settings)
    {
        ArgumentNullException.ThrowIfNull(transform);
        ArgumentNullException.ThrowIfNull(boxCollider);
        GetOffsetsFromSettings(settings, out float castLength, out float width, out float height, out float length, out bool forward);
        this = new ColliderBoxData(transform, boxCollider, castLength, width, height, length, forward);
    }

    public ColliderBoxData(Transform transform, BoxCollider boxCollider, float castLength, float widthOffset, float heightOffset,
        float lengthOffset, bool isForward)
    {
        ArgumentNullException.ThrowIfNull(transform);
        ArgumentNullException.ThrowIfNull(boxCollider);
        Transform = transform;
        BoxCollider = boxCollider;
        BoxCenter = boxCollider.WorldCenter;
        var scale = transform.LossyScale;
        var size = boxCollider.Size;
        BoxSize = new Vector3((size.X + widthOffset) * scale.X, (size.Y + heightOffset) * scale.Y, (size.Z + lengthOffset) * scale.Z);
        Rotation = transform.Rotation;
        Direction = transform.Forward;
        CastLength = castLength;
        IsForward = isForward;
    }

    static VehicleEntityController Checked(VehicleEntityController vehicle)
    {
        ArgumentNullException.ThrowIfNull(vehicle);
        return vehicle;
    }

    static float Divide(float value, float scale) => MathX.Approximately(scale, 0f) ? value : value / scale;

    public static void GetOffsetsFromSettings(Settings settings, out float castLength, out float widthOffset, out float heightOffset,
        out float lengthOffset, out bool isForward)
    {
        heightOffset = 0f;
        switch (settings)
        {
            case Settings.VehicleBlockersForward:
                castLength = 500f; widthOffset = 0.4f; lengthOffset = 0.23f; isForward = true; return;
            case Settings.VehicleBlockersBackward:
                castLength = 500f; widthOffset = 0.4f; lengthOffset = 0.23f; isForward = false; return;
            case Settings.VehicleHiders:
                castLength = 1.5f; widthOffset = 0.43f; lengthOffset = 0f; isForward = true; return;
            case Settings.GarageSpawnBlockers:
            case Settings.PlatformBlockers:
                castLength = 0f; widthOffset = 0.43f; lengthOffset = 0.1f; isForward = true; return;
            default:
                throw new ArgumentException(string.Format(CultureInfo.InvariantCulture, "Cannot find settings {0}", (int)settings));
        }
    }

    /// <summary>The sweep direction: along the transform's forward, or against it.</summary>
    public readonly Vector3 SweepDirection => IsForward ? Direction : -Direction;

    /// <summary>Every shape the box meets over its sweep, nearest first; shapes it starts in at distance 0.</summary>
    public readonly CastHit[] PerformBoxCastAll(int layerMask, bool includeTriggers)
    {
        if (Transform == null) throw new InvalidOperationException("The box has no transform.");
        return Transform.Node.World.Physics.BoxCastAll(BoxCenter, BoxSize / 2f, SweepDirection, Rotation, CastLength, layerMask, includeTriggers);
    }

    public readonly bool Equals(ColliderBoxData other) =>
        ReferenceEquals(Transform, other.Transform) && ReferenceEquals(BoxCollider, other.BoxCollider)
        && Near(BoxCenter, other.BoxCenter) && Near(BoxSize, other.BoxSize) && Near(Direction, other.Direction)
        && Quaternion.Dot(Rotation, other.Rotation) > 0.999999f
        && NearlyEqual(CastLength, other.CastLength) && IsForward == other.IsForward;

    static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;

    static bool NearlyEqual(float a, float b) =>
        MathF.Abs(a - b) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    public override readonly bool Equals(object? obj) => obj is ColliderBoxData other && Equals(other);

    public override readonly int GetHashCode()
    {
        unchecked
        {
            int h = Transform != null ? Transform.Node.InstanceId : 0;
            h = h * 397 ^ (BoxCollider != null ? BoxCollider.InstanceId : 0);
            h = h * 397 ^ BoxCenter.GetHashCode();
            h = h * 397 ^ BoxSize.GetHashCode();
            h = h * 397 ^ Rotation.GetHashCode();
            h = h * 397 ^ Direction.GetHashCode();
            h = h * 397 ^ CastLength.GetHashCode();
            h = h * 397 ^ IsForward.GetHashCode();
            return h;
        }
    }

    public static bool operator ==(ColliderBoxData a, ColliderBoxData b) => a.Equals(b);
    public static bool operator !=(ColliderBoxData a, ColliderBoxData b) => !a.Equals(b);
}
