using System.Numerics;

namespace BusPark.Engine.Tweening;

public enum PathType { Linear, CatmullRom }

/// <summary>
/// The shape a path tween follows: from a start position through waypoints, straight or Catmull-Rom, in full 3D,
/// walked at constant speed along its sampled arc length. Buffers grow only when a longer path is built, so
/// rebuilding and querying in steady state allocate nothing.
/// </summary>
public sealed class PathGeometry
{
    /// <summary>Samples per segment of the arc-length table.</summary>
    public const int Resolution = 10;

    /// <summary>A first waypoint this close to the start position is the start itself.</summary>
    public const float SameStartTolerance = 1e-4f;

    /// <summary>A look point this close to the current position gives no direction.</summary>
    public const float LookTolerance = 1e-5f;

    Vector3[] _points;      // start plus waypoints, with a phantom at each end: index 0 and _count + 1
    int _count;             // real points
    double[] _distance;     // sampled arc length at each table entry, Resolution per segment, plus the end
    Vector3[] _samples;     // the sampled positions matching _distance
    double _length;

    public PathGeometry(int waypointCapacity = 8)
    {
        if (waypointCapacity < 1)
            throw new ArgumentOutOfRangeException(nameof(waypointCapacity), waypointCapacity, "The capacity must be at least 1.");
        _points = new Vector3[waypointCapacity + 3];
        _distance = new double[waypointCapacity * Resolution + 1];
        _samples = new Vector3[waypointCapacity * Resolution + 1];
    }

    public PathType Type { get; private set; }

    /// <summary>True once built and not reset.</summary>
    public bool IsBuilt => _count > 0;

    /// <summary>Sampled arc length in world units.</summary>
    public float Length => (float)_length;

    /// <summary>Points the path passes through: the start position (unless it was the first waypoint) and the waypoints.</summary>
    public int PointCount => _count;

    public Vector3 GetPoint(int index)
    {
        if ((uint)index >= (uint)_count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The path has {_count} points.");
        return _points[index + 1];
    }

    public void Reset()
    {
        _count = 0;
        _length = 0;
    }

    /// <summary>Rebuilds the path from <paramref name="start"/> through <paramref name="waypoints"/>.</summary>
    public void Rebuild(Vector3 start, ReadOnlySpan<Vector3> waypoints, PathType type)
    {
        if (waypoints.IsEmpty) throw new ArgumentException("A path needs at least one waypoint.", nameof(waypoints));
        if (type != PathType.Linear && type != PathType.CatmullRom)
            throw new ArgumentOutOfRangeException(nameof(type), type, "Unknown path type.");
        if (!Finite(start)) throw new ArgumentException("The start position is not a finite point.", nameof(start));
        for (int i = 0; i < waypoints.Length; i++)
            if (!Finite(waypoints[i]))
                throw new ArgumentException($"Waypoint {i} is not a finite point.", nameof(waypoints));

        bool skipFirst = Vector3.DistanceSquared(start, waypoints[0]) <= SameStartTolerance * SameStartTolerance;
        int count = skipFirst ? waypoints.Length : waypoints.Length + 1;
        int segments = count - 1;
        if (_points.Length < count + 2) _points = new Vector3[count + 2];
        if (_distance.Length < segments * Resolution + 1)
        {
            _distance = new double[segments * Resolution + 1];
            _samples = new Vector3[segments * Resolution + 1];
        }

        Type = type;
        _count = count;
        _points[1] = start;
        waypoints[(skipFirst ? 1 : 0)..].CopyTo(_points.AsSpan(2));
        if (count >= 2)
        {
            _points[0] = 2 * _points[1] - _points[2];
            _points[count + 1] = 2 * _points[count] - _points[count - 1];
        }
        else
        {
            _points[0] = _points[2] = start;
        }

        double total = 0;
        _distance[0] = 0;
        _samples[0] = start;
        for (int s = 0; s < segments; s++)
        {
            for (int k = 1; k <= Resolution; k++)
            {
                int e = s * Resolution + k;
                var p = SegmentPoint(s, (float)k / Resolution);
                total += Vector3.Distance(_samples[e - 1], p);
                _samples[e] = p;
                _distance[e] = total;
            }
        }
        _length = total;
    }

    /// <summary>Point at a fraction of the sampled length (clamped to 0..1).</summary>
    public Vector3 PointAt(float fraction)
    {
        RequireBuilt();
        int segments = _count - 1;
        if (segments == 0 || _length <= 0) return _points[1];
        double d = (fraction > 0 ? (fraction < 1 ? fraction : 1) : 0) * _length;
        if (d >= _length) return _points[_count];

        int lo = 0, hi = segments * Resolution;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_distance[mid] <= d) lo = mid; else hi = mid;
        }
        double span = _distance[lo + 1] - _distance[lo];
        double w = span > 0 ? (d - _distance[lo]) / span : 0;
        int segment = lo / Resolution;
        float u = (float)((lo % Resolution + w) / Resolution);
        return SegmentPoint(segment, u);
    }

    /// <summary>
    /// Heading toward the point at <paramref name="fraction"/> + <paramref name="lookAhead"/> (clamped to the end), turned
    /// about world Y only. Keeps <paramref name="previous"/> when the look point gives no horizontal direction.
    /// </summary>
    public Quaternion LookRotation(float fraction, float lookAhead, Vector3 currentPosition, Quaternion previous)
    {
        float f = fraction + lookAhead;
        var look = PointAt(f < 1 ? f : 1);
        var dir = look - currentPosition;
        if (dir.LengthSquared() <= LookTolerance * LookTolerance) return previous;
        dir.Y = 0;
        if (dir.LengthSquared() <= LookTolerance * LookTolerance) return previous;
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z));
    }

    Vector3 SegmentPoint(int segment, float t)
    {
        // _points[segment + 1] is the segment's start; the phantoms sit at 0 and _count + 1.
        var p1 = _points[segment + 1];
        var p2 = _points[segment + 2];
        if (Type == PathType.Linear) return Vector3.Lerp(p1, p2, t);
        var p0 = _points[segment];
        var p3 = _points[segment + 3];
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2 * p1 + (p2 - p0) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (3 * p1 - p0 - 3 * p2 + p3) * t3);
    }

    void RequireBuilt()
    {
        if (_count == 0) throw new InvalidOperationException("The path has not been built.");
    }

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
