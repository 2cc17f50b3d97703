using System.Numerics;
using System.Runtime.CompilerServices;

namespace BusPark.Engine;

/// <summary>Tuning of the box physics, kept in one place.</summary>
public static class PhysicsConstants
{
    /// <summary>Gap left between a swept body and the surface it stops at.</summary>
    public const float Skin = 0.001f;

    /// <summary>Boxes closer than this count as touching; footprints are grown by it for the contact points.</summary>
    public const float ContactOffset = 0.01f;

    public const float DefaultMass = 1f;

    /// <summary>No speed limit unless a body sets one.</summary>
    public const float DefaultMaxLinearVelocity = float.PositiveInfinity;

    /// <summary>Every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>Most points one contact carries (a clipped pair of rectangles).</summary>
    public const int MaxContactPoints = 8;
}

public enum CollisionDetection { Discrete, Continuous }

/// <summary>World axes a body may not move along or turn about.</summary>
[Flags]
public enum BodyFreeze
{
    None = 0,
    PositionX = 1,
    PositionY = 2,
    PositionZ = 4,
    RotationX = 8,
    RotationY = 16,
    RotationZ = 32,
    Position = PositionX | PositionY | PositionZ,
    Rotation = RotationX | RotationY | RotationZ,
    All = Position | Rotation,
}

/// <summary>A hit of a ray or a cast: the shape, the point on its surface, the surface normal and the distance travelled.</summary>
public readonly struct CastHit(BoxCollider collider, Vector3 point, Vector3 normal, float distance)
{
    public BoxCollider Collider { get; } = collider;
    public Vector3 Point { get; } = point;
    public Vector3 Normal { get; } = normal;
    public float Distance { get; } = distance;
}

public enum ContactPhase { Began, Stayed }

[InlineArray(PhysicsConstants.MaxContactPoints)]
internal struct ContactPointBuffer
{
    Vector3 _first;
}

/// <summary>One contact seen from one side: its own shape, the other shape and the points where they touch.</summary>
public readonly struct ContactInfo
{
    readonly ContactPointBuffer _points;

    internal ContactInfo(BoxCollider collider, BoxCollider other, ContactPhase phase, in ContactPointBuffer points, int count)
    {
        Collider = collider;
        Other = other;
        Phase = phase;
        _points = points;
        PointCount = count;
    }

    public BoxCollider Collider { get; }
    public BoxCollider Other { get; }
    public ContactPhase Phase { get; }
    public int PointCount { get; }

    public Vector3 GetPoint(int index)
    {
        if ((uint)index >= (uint)PointCount)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"A contact has {PointCount} points.");
        return _points[index];
    }
}

/// <summary>Receives contacts of the shapes on its node, or of the body on its node.</summary>
public interface IContactHandler
{
    void OnContact(in ContactInfo contact);
}

/// <summary>Receives trigger entries of the shapes on its node, or of the body on its node.</summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(BoxCollider other);
}
