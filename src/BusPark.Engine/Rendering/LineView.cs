using System.Numerics;

namespace BusPark.Engine.Rendering;

/// <summary>A line through a list of points with a width at each end. Plain data.</summary>
public sealed partial class LineView : Component
{
    List<Vector3> _points = new();

    public int PositionCount
    {
        get => _points.Count;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "A line cannot have fewer than 0 points.");
            if (value < _points.Count) _points.RemoveRange(value, _points.Count - value);
            while (_points.Count < value) _points.Add(Vector3.Zero);
        }
    }

    public IReadOnlyList<Vector3> Points => _points;

    /// <summary>The points to write in place, as many as <see cref="PositionCount"/>: a line laid again every frame.</summary>
    public Span<Vector3> PositionsToWrite => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_points);

    /// <summary>Points are world positions when set, else local to the node.</summary>
    public bool UseWorldSpace { get; set; } = true;
    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    /// <summary>How often the texture repeats along and across the line.</summary>
    public Vector2 TextureScale { get; set; } = Vector2.One;
    public Color Color { get; set; } = Color.White;
    public Material? Material { get; set; }

    public Vector3 GetPosition(int index) => _points[index];

    public void SetPosition(int index, Vector3 point)
    {
        if ((uint)index >= (uint)_points.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"Point {index} is out of range (the line has {_points.Count}).");
        _points[index] = point;
    }

    /// <summary>Replaces every point.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        _points.Clear();
        foreach (var p in points) _points.Add(p);
    }

    /// <summary>The width at <paramref name="t"/> along the line (0 start, 1 end).</summary>
    public float WidthAt(float t) => MathX.Lerp(StartWidth, EndWidth, t);
}
