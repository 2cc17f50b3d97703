using System.Numerics;
using BusPark.Engine;

namespace BusPark.Game.Foundation;

/// <summary>A pose snapshot compared with small tolerances.</summary>
[Serializable]
public partial struct TransformData
{
    public const float POSITION_TOLERANCE_SQR = 0.0001f;
    public const float SCALE_TOLERANCE_SQR = 0.0001f;
    public const float ROTATION_TOLERANCE = 0.1f;

    /// <summary>No poses, one shared array: the framework's empty array of this struct is set up by code compiled at run time.</summary>
    public static readonly TransformData[] NoPoses = new TransformData[0];

    public Vector3 Position;
    public Quaternion Rotation;
    public Vector3 Scale;

    public TransformData(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        Position = position;
        Rotation = rotation;
        Scale = scale;
    }

    public TransformData(Transform obj, bool local) : this() => Set(obj, local);

    public void Set(Transform obj, bool local)
    {
        Read(obj, local, out var p, out var r, out var s);
        Set(p, r, s);
    }

    public readonly bool IsEqual(Transform obj, bool local)
    {
        Read(obj, local, out var p, out var r, out var s);
        return IsEqual(p, r, s);
    }

    public bool TrySet(Transform obj, bool local)
    {
        Read(obj, local, out var p, out var r, out var s);
        return TrySet(p, r, s);
    }

    /// <summary>Puts the pose on the object; in world mode the scale is divided by the parent's, except on its zero axes.</summary>
    public readonly void ImplementTo(Transform obj, bool local)
    {
        if (local)
        {
            obj.SetLocalPositionAndRotation(Position, Rotation);
            obj.LocalScale = Scale;
            return;
        }
        obj.SetPositionAndRotation(Position, Rotation);
        var parent = obj.Parent;
        if (parent == null)
        {
            obj.LocalScale = Scale;
            return;
        }
        var ps = parent.LossyScale;
        obj.LocalScale = new Vector3(Divide(Scale.X, ps.X), Divide(Scale.Y, ps.Y), Divide(Scale.Z, ps.Z));
    }

    static float Divide(float value, float parent) => MathX.Approximately(parent, 0f) ? value : value / parent;

    // Out values, not a tuple: a tuple of these structs is framework code compiled at run time in the first build.
    static void Read(Transform obj, bool local, out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        if (local) (position, rotation, scale) = (obj.LocalPosition, obj.LocalRotation, obj.LocalScale);
        else (position, rotation, scale) = (obj.Position, obj.Rotation, obj.LossyScale);
    }

    public void Set(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        Position = position;
        Rotation = rotation;
        Scale = scale;
    }

    public readonly bool IsEqual(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        if (Vector3.DistanceSquared(Position, position) > POSITION_TOLERANCE_SQR) return false;
        if (!RotationsEqual(Rotation, rotation)) return false;
        return Vector3.DistanceSquared(Scale, scale) <= SCALE_TOLERANCE_SQR;
    }

    public bool TrySet(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        if (IsEqual(position, rotation, scale)) return false;
        Set(position, rotation, scale);
        return true;
    }

    static bool RotationsEqual(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(a, b)), 1f);
        if (dot > 0.999999f) return true;
        float degrees = MathF.Acos(dot) * 2f * (180f / MathF.PI);
        return degrees <= ROTATION_TOLERANCE;
    }
}
