using System.Numerics;

namespace BusPark.Engine.Splines;

/// <summary>
/// Cubic Bezier segments through world-space points. Fractions run 0..1 by arc length, so equal fraction steps are
/// equal distances. All tables are built in <see cref="SetPoints"/>; queries allocate nothing.
/// </summary>
public sealed class Spline
{
    /// <summary>Arc-length table entries per segment; each entry is integrated by Gauss-Legendre quadrature.</summary>
    public const int SamplesPerSegment = 16;

    // 5-point Gauss-Legendre on [-1, 1].
    static readonly double[] GaussX = [0, -0.5384693101056831, 0.5384693101056831, -0.9061798459386640, 0.9061798459386640];
    static readonly double[] GaussW = [0.5688888888888889, 0.4786286704993665, 0.4786286704993665, 0.2369268850561891, 0.2369268850561891];

    SplinePoint[] _points = [];
    int _pointCount;
    Vector3[] _controls = []; // four per segment
    double[] _distance = [];  // distance from the start at each table entry; SamplesPerSegment per segment, plus the end
    double _length;

    public Spline() { }

    public Spline(ReadOnlySpan<SplinePoint> points) => SetPoints(points);

    public ReadOnlySpan<SplinePoint> Points => _points.AsSpan(0, _pointCount);

    public int SegmentCount => _pointCount > 0 ? _pointCount - 1 : 0;

    /// <summary>Arc length of the whole spline in world units.</summary>
    public float Length => (float)_length;

    /// <summary>Replaces every point (world space) and rebuilds the spline at once.</summary>
    public void SetPoints(ReadOnlySpan<SplinePoint> points)
    {
        if (points.Length < 2)
            throw new ArgumentException("A spline needs at least two points.", nameof(points));
        for (int i = 0; i < points.Length; i++)
        {
            var p = points[i];
            if (!Finite(p.Position) || !Finite(p.InTangent) || !Finite(p.OutTangent))
                throw new ArgumentException($"Spline point {i} has a coordinate that is not a finite number.", nameof(points));
        }

        int segments = points.Length - 1;
        if (_points.Length < points.Length) _points = new SplinePoint[points.Length];
        if (_controls.Length < segments * 4) _controls = new Vector3[segments * 4];
        if (_distance.Length < segments * SamplesPerSegment + 1) _distance = new double[segments * SamplesPerSegment + 1];

        points.CopyTo(_points);
        _pointCount = points.Length;
        for (int s = 0; s < segments; s++)
        {
            var a = points[s];
            var b = points[s + 1];
            _controls[s * 4] = a.Position;
            _controls[s * 4 + 1] = a.Position + a.OutTangent;
            _controls[s * 4 + 2] = b.Position + b.InTangent;
            _controls[s * 4 + 3] = b.Position;
        }

        double total = 0;
        _distance[0] = 0;
        for (int s = 0; s < segments; s++)
        {
            for (int k = 0; k < SamplesPerSegment; k++)
            {
                total += ArcLength(s, (double)k / SamplesPerSegment, (double)(k + 1) / SamplesPerSegment);
                _distance[s * SamplesPerSegment + k + 1] = total;
            }
        }
        _length = total;
    }

    /// <summary>Distance along the spline between two fractions (order does not matter).</summary>
    public float GetLength(double fromFraction = 0, double toFraction = 1) =>
        (float)(Math.Abs(Clamp01(toFraction) - Clamp01(fromFraction)) * _length);

    /// <summary>Fraction reached after moving <paramref name="distance"/> from a fraction; negative moves back. Clamped to 0..1.</summary>
    public double Travel(double fromFraction, float distance)
    {
        double from = Clamp01(fromFraction);
        if (_length <= 0) return from;
        return Clamp01(from + distance / _length);
    }

    public void Evaluate(double fraction, out Vector3 position, out Vector3 forward, out Vector3 right, out Vector3 up)
    {
        RequireBuilt();
        Locate(Clamp01(fraction), out int segment, out double u);
        position = Point(segment, u);
        forward = Direction(segment, u);
        Frame(forward, out right, out up);
    }

    public void Evaluate(double fraction, out SplineSample sample)
    {
        double f = Clamp01(fraction);
        Evaluate(f, out var position, out var forward, out var right, out var up);
        sample = new SplineSample(f, position, forward, right, up);
    }

    public Vector3 EvaluatePosition(double fraction)
    {
        RequireBuilt();
        Locate(Clamp01(fraction), out int segment, out double u);
        return Point(segment, u);
    }

    /// <summary>
    /// Fills <paramref name="buffer"/> with <paramref name="count"/> samples evenly spaced by distance from
    /// <paramref name="clipStart"/> to the end, for a mesh along the visible part. Returns the number written:
    /// <paramref name="count"/>, or 0 when the clip start lies at or past the end.
    /// </summary>
    public int Sample(int count, double clipStart, Span<SplineSample> buffer)
    {
        RequireBuilt();
        if (count < 2) throw new ArgumentOutOfRangeException(nameof(count), count, "At least two samples are needed.");
        if (buffer.Length < count)
            throw new ArgumentException($"The buffer holds {buffer.Length} samples but {count} were asked.", nameof(buffer));
        if (double.IsNaN(clipStart)) throw new ArgumentException("The clip start is not a number.", nameof(clipStart));
        if (clipStart >= 1) return 0;

        double start = Clamp01(clipStart);
        for (int i = 0; i < count; i++)
        {
            double f = i == count - 1 ? 1 : start + (1 - start) * i / (count - 1);
            Evaluate(f, out buffer[i]);
        }
        return count;
    }

    void RequireBuilt()
    {
        if (_pointCount < 2) throw new InvalidOperationException("The spline has no points yet.");
    }

    void Locate(double fraction, out int segment, out double u)
    {
        int entries = SegmentCount * SamplesPerSegment;
        if (_length <= 0) { segment = 0; u = fraction; return; }
        double d = fraction * _length;

        // Last entry whose distance is at or before d.
        int lo = 0, hi = entries;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_distance[mid] <= d) lo = mid; else hi = mid;
        }
        segment = lo / SamplesPerSegment;
        int k = lo % SamplesPerSegment;
        double u0 = (double)k / SamplesPerSegment, u1 = (double)(k + 1) / SamplesPerSegment;
        double span = _distance[lo + 1] - _distance[lo];
        double s = d - _distance[lo];
        if (span <= 0 || s >= span) { u = span <= 0 ? u0 : u1; return; }

        // Linear guess, then Newton steps on the exact arc length.
        u = u0 + (u1 - u0) * s / span;
        for (int i = 0; i < 3; i++)
        {
            double speed = Derivative(segment, u).Length();
            if (speed < 1e-9) break;
            u -= (ArcLength(segment, u0, u) - s) / speed;
            if (u < u0) u = u0; else if (u > u1) u = u1;
        }
    }

    double ArcLength(int segment, double a, double b)
    {
        double half = (b - a) / 2, mid = (a + b) / 2, sum = 0;
        for (int i = 0; i < 5; i++)
            sum += GaussW[i] * Derivative(segment, mid + half * GaussX[i]).Length();
        return sum * half;
    }

    Vector3 Point(int segment, double u)
    {
        int c = segment * 4;
        float t = (float)u, v = 1 - t;
        return v * v * v * _controls[c] + 3 * v * v * t * _controls[c + 1] + 3 * v * t * t * _controls[c + 2] + t * t * t * _controls[c + 3];
    }

    Vector3 Derivative(int segment, double u)
    {
        int c = segment * 4;
        float t = (float)u, v = 1 - t;
        return 3 * v * v * (_controls[c + 1] - _controls[c])
             + 6 * v * t * (_controls[c + 2] - _controls[c + 1])
             + 3 * t * t * (_controls[c + 3] - _controls[c + 2]);
    }

    Vector3 Direction(int segment, double u)
    {
        var d = Derivative(segment, u);
        if (d.LengthSquared() > 1e-12f) return Vector3.Normalize(d);
        // A zero handle stops the curve at its end; the limit direction points at the next handle.
        int c = segment * 4;
        d = u < 0.5 ? _controls[c + 2] - _controls[c] : _controls[c + 3] - _controls[c + 1];
        if (d.LengthSquared() > 1e-12f) return Vector3.Normalize(d);
        d = _controls[c + 3] - _controls[c];
        return d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitZ;
    }

    /// <summary>Up is world Y made orthogonal to forward; right = up × forward (+X for +Z forward).</summary>
    static void Frame(Vector3 forward, out Vector3 right, out Vector3 up)
    {
        var y = Vector3.UnitY - Vector3.Dot(Vector3.UnitY, forward) * forward;
        up = y.LengthSquared() > 1e-10f ? Vector3.Normalize(y) : Vector3.Normalize(Vector3.Cross(forward, Vector3.UnitX));
        right = Vector3.Normalize(Vector3.Cross(up, forward));
    }

    static double Clamp01(double f) => f > 0 ? (f < 1 ? f : 1) : 0; // NaN gives 0

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
