using System.Numerics;

namespace BusPark.Game.Level;

/// <summary>Ground-plane pose helpers shared by the board records: (X, Z) plus a yaw in degrees.</summary>
public static class Pose
{
    public static Vector3 ToWorld(Vector2 xz) => new(xz.X, 0f, xz.Y);

    public static Vector2 ToGround(Vector3 position) => new(position.X, position.Z);

    public static Quaternion FromYaw(float degrees) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * (MathF.PI / 180f));

    /// <summary>The Y Euler angle of a rotation (Z, X, Y order), in 0 to 360 degrees.</summary>
    public static float YawOf(Quaternion q)
    {
        float y = MathF.Atan2(2f * (q.X * q.Z + q.W * q.Y), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        return NormalizeDegrees(y * (180f / MathF.PI));
    }

    public static float NormalizeDegrees(float degrees)
    {
        float d = degrees % 360f;
        if (d < 0f) d += 360f;
        return d >= 360f ? 0f : d;
    }
}
