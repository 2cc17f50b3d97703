using System.Numerics;

namespace BusPark.Game.Foundation;

/// <summary>A pose snapshot compared with small tolerances.</summary>
[Serializable]
public partial struct TransformData
{
    public const float POSITION_TOLERANCE_SQR = 0.0001f;
    public const float SCALE_TOLERANCE_SQR = 0.0001f;
    public const float ROTATION_TOLERANCE = 0.1f;

    public Vector3 Position;
    public Quaternion Rotation;
    public Vector3 Scale;

    public TransformData(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        Position = position;
        Rotation = rotation;
        Scale = scale;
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
