namespace BusPark.Engine.Rendering;

public enum TextAnchor { Left, Center, Right }

/// <summary>Text in the world on its node's x-y plane, read from its -Z side. Plain data.</summary>
public sealed class TextView : Component
{
    public string Text { get; set; } = "";
    public Color Color { get; set; } = Color.White;
    /// <summary>Line height in world units.</summary>
    public float Size { get; set; } = 1f;
    public TextAnchor Anchor { get; set; } = TextAnchor.Center;
}
