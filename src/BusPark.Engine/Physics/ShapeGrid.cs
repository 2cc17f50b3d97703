using System.Numerics;
using System.Runtime.InteropServices;

namespace BusPark.Engine;

/// <summary>
/// Broadphase over the ground plane: shape indices in square cells of X and Z, hashed into a fixed table of buckets, so
/// a cast or a sweep looks only at the shapes near its path. Height is not indexed (the lot is flat). A shape covering
/// many cells is kept aside and is a candidate of every query. Candidates come back once each and in index order, so
/// callers see shapes in the same order as a walk over every shape.
/// </summary>
internal sealed class ShapeGrid
{
    const float CellSize = 4f;
    const int BucketMask = 1023;
    const int MaxCellsPerShape = 64;
    const int MaxCellsPerQuery = 2048;

    struct Entry
    {
        public int X0, Z0, X1, Z1;
        public bool Wide;
    }

    readonly List<int>[] _buckets = new List<int>[BucketMask + 1];
    readonly List<int> _wide = new(8);
    Entry[] _entries = new Entry[512];
    int[] _marks = new int[512];
    int _mark;
    int _count;
    float _minX = float.PositiveInfinity, _minY = float.PositiveInfinity, _minZ = float.PositiveInfinity;
    float _maxX = float.NegativeInfinity, _maxY = float.NegativeInfinity, _maxZ = float.NegativeInfinity;

    /// <summary>Empties the grid for <paramref name="count"/> shapes, to be inserted again.</summary>
    public void Reset(int count)
    {
        // Every bucket made at the first layout with room for a crowded cell, so shapes moving into new cells later
        // allocate nothing (a Huge board's busiest bucket holds more than 16).
        for (int b = 0; b < _buckets.Length; b++)
        {
            if (_buckets[b] == null) _buckets[b] = new List<int>(32);
            else _buckets[b].Clear();
        }
        _wide.Clear();
        if (_entries.Length < count)
        {
            _entries = new Entry[Math.Max(count, _entries.Length * 2)];
            _marks = new int[_entries.Length];
            _mark = 0;
        }
        _count = count;
        _minX = _minY = _minZ = float.PositiveInfinity;
        _maxX = _maxY = _maxZ = float.NegativeInfinity;
    }

    public void Insert(int shape, Vector3 min, Vector3 max)
    {
        ref var e = ref _entries[shape];
        Cells(min, max, out e.X0, out e.Z0, out e.X1, out e.Z1, out e.Wide);
        Add(shape, e);
        Grow(min, max);
    }

    /// <summary>Moves a shape to the cells of its new bounds, when they differ.</summary>
    public void Update(int shape, Vector3 min, Vector3 max)
    {
        ref var e = ref _entries[shape];
        Cells(min, max, out int x0, out int z0, out int x1, out int z1, out bool wide);
        if (wide == e.Wide && (wide || (x0 == e.X0 && z0 == e.Z0 && x1 == e.X1 && z1 == e.Z1)))
        {
            Grow(min, max);
            return;
        }
        Take(shape, e);
        e.X0 = x0; e.Z0 = z0; e.X1 = x1; e.Z1 = z1; e.Wide = wide;
        Add(shape, e);
        Grow(min, max);
    }

    void Grow(Vector3 min, Vector3 max)
    {
        if (min.X < _minX) _minX = min.X;
        if (min.Y < _minY) _minY = min.Y;
        if (min.Z < _minZ) _minZ = min.Z;
        if (max.X > _maxX) _maxX = max.X;
        if (max.Y > _maxY) _maxY = max.Y;
        if (max.Z > _maxZ) _maxZ = max.Z;
    }

    static int Cell(float v) => (int)MathF.Floor(Math.Clamp(v / CellSize, -1e6f, 1e6f));

    static void Cells(Vector3 min, Vector3 max, out int x0, out int z0, out int x1, out int z1, out bool wide)
    {
        bool finite = float.IsFinite(min.X) && float.IsFinite(min.Z) && float.IsFinite(max.X) && float.IsFinite(max.Z);
        x0 = finite ? Cell(min.X) : 0;
        z0 = finite ? Cell(min.Z) : 0;
        x1 = finite ? Cell(max.X) : 0;
        z1 = finite ? Cell(max.Z) : 0;
        wide = !finite || (long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerShape;
    }

    static int Bucket(int x, int z) => ((x * 73856093) ^ (z * 19349663)) & BucketMask;

    void Add(int shape, in Entry e)
    {
        if (e.Wide) { _wide.Add(shape); return; }
        for (int x = e.X0; x <= e.X1; x++)
            for (int z = e.Z0; z <= e.Z1; z++)
                _buckets[Bucket(x, z)].Add(shape);
    }

    void Take(int shape, in Entry e)
    {
        if (e.Wide) { _wide.Remove(shape); return; }
        for (int x = e.X0; x <= e.X1; x++)
            for (int z = e.Z0; z <= e.Z1; z++)
                _buckets[Bucket(x, z)].Remove(shape);
    }

    int NextMark()
    {
        if (++_mark == int.MaxValue)
        {
            Array.Clear(_marks);
            _mark = 1;
        }
        return _mark;
    }

    /// <summary>Every shape whose cells meet the ground rectangle of the bounds (each once, ascending) into <paramref name="result"/>.</summary>
    public void Query(Vector3 min, Vector3 max, List<int> result)
    {
        result.Clear();
        // Clip to where shapes are, so a long cast walks no empty cells.
        float ax = MathF.Max(min.X, _minX), az = MathF.Max(min.Z, _minZ);
        float bx = MathF.Min(max.X, _maxX), bz = MathF.Min(max.Z, _maxZ);
        if (float.IsNaN(ax) || float.IsNaN(az) || float.IsNaN(bx) || float.IsNaN(bz))
        {
            All(result);
            return;
        }
        if (ax > bx || az > bz)
        {
            AddWide(result, NextMark());
            Sort(result);
            return;
        }
        Cells(new Vector3(ax, 0f, az), new Vector3(bx, 0f, bz), out int x0, out int z0, out int x1, out int z1, out _);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerQuery)
        {
            All(result);
            return;
        }
        int mark = NextMark();
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++) Gather(x, z, result, mark);
        AddWide(result, mark);
        Sort(result);
    }

    /// <summary>Every shape whose cells the ray's ground track crosses within <paramref name="maxDistance"/> (unit direction).</summary>
    public void QueryRay(Vector3 origin, Vector3 unit, float maxDistance, List<int> result)
    {
        result.Clear();
        int mark = NextMark();
        // The part of the ray within the box that holds every shape.
        const float margin = 1e-2f;
        float t0 = 0f, t1 = maxDistance;
        if (!Clip(origin.X, unit.X, _minX - margin, _maxX + margin, ref t0, ref t1) ||
            !Clip(origin.Y, unit.Y, _minY - margin, _maxY + margin, ref t0, ref t1) ||
            !Clip(origin.Z, unit.Z, _minZ - margin, _maxZ + margin, ref t0, ref t1))
        {
            AddWide(result, mark);
            Sort(result);
            return;
        }
        float sx = origin.X + unit.X * t0, ex = origin.X + unit.X * t1;
        float sz = origin.Z + unit.Z * t0, ez = origin.Z + unit.Z * t1;
        if (!float.IsFinite(sx) || !float.IsFinite(ex) || !float.IsFinite(sz) || !float.IsFinite(ez))
        {
            All(result);
            return;
        }
        // Walk along the axis the track runs most along; in each column take the cells the track spans there, with a
        // margin for rounding.
        bool alongX = MathF.Abs(ex - sx) >= MathF.Abs(ez - sz);
        float a0 = alongX ? sx : sz, a1 = alongX ? ex : ez, b0 = alongX ? sz : sx, b1 = alongX ? ez : ex;
        if (a1 < a0) { (a0, a1) = (a1, a0); (b0, b1) = (b1, b0); }
        int c0 = Cell(a0 - margin), c1 = Cell(a1 + margin);
        if ((long)(c1 - c0 + 1) * 3 > MaxCellsPerQuery)
        {
            All(result);
            return;
        }
        float slope = a1 > a0 ? (b1 - b0) / (a1 - a0) : 0f;
        for (int c = c0; c <= c1; c++)
        {
            float from = Math.Clamp(c * CellSize, a0, a1), to = Math.Clamp((c + 1) * CellSize, a0, a1);
            float bFrom = b0 + (from - a0) * slope, bTo = b0 + (to - a0) * slope;
            int d0 = Cell(MathF.Min(bFrom, bTo) - margin), d1 = Cell(MathF.Max(bFrom, bTo) + margin);
            for (int d = d0; d <= d1; d++)
            {
                if (alongX) Gather(c, d, result, mark);
                else Gather(d, c, result, mark);
            }
        }
        AddWide(result, mark);
        Sort(result);
    }

    static bool Clip(float origin, float direction, float min, float max, ref float t0, ref float t1)
    {
        if (!(min <= max)) return false;
        if (MathF.Abs(direction) < 1e-12f) return origin >= min && origin <= max;
        float a = (min - origin) / direction, b = (max - origin) / direction;
        if (a > b) (a, b) = (b, a);
        t0 = MathF.Max(t0, a);
        t1 = MathF.Min(t1, b);
        return t0 <= t1;
    }

    void Gather(int x, int z, List<int> result, int mark)
    {
        var bucket = _buckets[Bucket(x, z)];
        for (int i = 0; i < bucket.Count; i++)
        {
            int shape = bucket[i];
            if (_marks[shape] == mark) continue;
            _marks[shape] = mark;
            result.Add(shape);
        }
    }

    void AddWide(List<int> result, int mark)
    {
        for (int i = 0; i < _wide.Count; i++)
        {
            int shape = _wide[i];
            if (_marks[shape] == mark) continue;
            _marks[shape] = mark;
            result.Add(shape);
        }
    }

    void All(List<int> result)
    {
        result.Clear();
        for (int i = 0; i < _count; i++) result.Add(i);
    }

    // Insertion sort for the usual handful; a long list is read off the marks in index order instead. (The library
    // sort would allocate its helper on first use.)
    void Sort(List<int> result)
    {
        var span = CollectionsMarshal.AsSpan(result);
        if (span.Length > 32)
        {
            int mark = _mark;
            result.Clear();
            for (int i = 0; i < _count; i++)
                if (_marks[i] == mark) result.Add(i);
            return;
        }
        for (int i = 1; i < span.Length; i++)
        {
            int v = span[i], j = i - 1;
            while (j >= 0 && span[j] > v) { span[j + 1] = span[j]; j--; }
            span[j + 1] = v;
        }
    }
}
