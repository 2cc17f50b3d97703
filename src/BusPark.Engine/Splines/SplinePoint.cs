using System.Numerics;

namespace BusPark.Engine.Splines;

/// <summary>A control point; the tangents are handle offsets from the point, in before it and out after it.</summary>
public readonly record struct SplinePoint(Vector3 Position, Vector3 InTangent, Vector3 OutTangent);

/// <summary>Where a spline is at a fraction and how it is turned there (+Z forward, +Y up, +X right).</summary>
public readonly record struct SplineSample(double Fraction, Vector3 Position, Vector3 Forward, Vector3 Right, Vector3 Up)
{
    /// <summary>The rotation that turns +Z onto <see cref="Forward"/> and +Y onto <see cref="Up"/>.</summary>
    public Quaternion Rotation
    {
        get
        {
            var m = new Matrix4x4(
                Right.X, Right.Y, Right.Z, 0,
                Up.X, Up.Y, Up.Z, 0,
                Forward.X, Forward.Y, Forward.Z, 0,
                0, 0, 0, 1);
            return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
        }
    }
}
