using System.Numerics;

namespace BusPark.Engine.Rendering;

public enum SpriteShape { Texture, Rectangle, RoundedRectangle, Circle }

/// <summary>
/// An image for the interface or the world: a texture from the content folder by path, or a shape generated when no
/// art exists. Drawing is the window layer's business; this is plain data.
/// </summary>
public sealed class Sprite
{
    public string? Path { get; }
    public SpriteShape Shape { get; }
    /// <summary>Corner radius of a rounded rectangle, in design pixels.</summary>
    public float CornerRadius { get; }
    /// <summary>Nominal size in pixels (a texture's size once loaded; a generated shape's reference size).</summary>
    public Vector2 Size { get; set; }
    public float PixelsPerUnit { get; set; } = 100f;
    public string Name { get; }

    Sprite(string name, string? path, SpriteShape shape, float radius, Vector2 size)
    {
        Name = name;
        Path = path;
        Shape = shape;
        CornerRadius = radius;
        Size = size;
    }

    public static Sprite FromPath(string path, Vector2 size = default) =>
        new(System.IO.Path.GetFileNameWithoutExtension(path), path, SpriteShape.Texture, 0f, size == default ? new Vector2(64, 64) : size);

    public static readonly Sprite WhiteRect = new("White", null, SpriteShape.Rectangle, 0f, new Vector2(4, 4));
    public static readonly Sprite Disc = new("Circle", null, SpriteShape.Circle, 0f, new Vector2(64, 64));

    public static Sprite Rounded(float radius) => new($"Rounded{radius}", null, SpriteShape.RoundedRectangle, radius, new Vector2(radius * 2, radius * 2));

    Vector2? _pivot;

    /// <summary>The point that sits on the position the sprite is drawn at, in pixels from its bottom-left corner; the middle unless set.</summary>
    public Vector2 Pivot => _pivot ?? Size * 0.5f;

    /// <summary>The pivot as a fraction of the size, as a rectangle's pivot takes it.</summary>
    public Vector2 NormalizedPivot => Size.X > 0f && Size.Y > 0f ? Pivot / Size : new Vector2(0.5f, 0.5f);

    /// <summary>The same picture with its pivot at <paramref name="pixels"/> (from the bottom-left corner).</summary>
    public Sprite WithPivot(Vector2 pixels) => new(Name, Path, Shape, CornerRadius, Size) { PixelsPerUnit = PixelsPerUnit, _pivot = pixels };

    public override string ToString() => Name;
}
