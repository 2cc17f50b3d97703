/*
 * Gives whole-number 2D and 3D vectors as immutable values whose equality, from the record struct,
 * compares components, with sums and differences taken per component.
 */
namespace BusPark.Engine;

/// <summary>A two-component integer vector (grid cells, sizes).</summary>
public readonly record struct Vector2Int(int X, int Y)
{
    public static Vector2Int Zero => default;
    public static Vector2Int operator +(Vector2Int a, Vector2Int b) => new(a.X + b.X, a.Y + b.Y);
    public static Vector2Int operator -(Vector2Int a, Vector2Int b) => new(a.X - b.X, a.Y - b.Y);
    /// <summary>
    /// Replaces the record's generated text, so X 3 and Y 4 print as (3, 4).
    /// </summary>
    public override string ToString() => $"({X}, {Y})";
}

/// <summary>A three-component integer vector.</summary>
public readonly record struct Vector3Int(int X, int Y, int Z)
{
    public static Vector3Int Zero => default;
    public static Vector3Int operator +(Vector3Int a, Vector3Int b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    public static Vector3Int operator -(Vector3Int a, Vector3Int b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
    public override string ToString() => $"({X}, {Y}, {Z})";
}
