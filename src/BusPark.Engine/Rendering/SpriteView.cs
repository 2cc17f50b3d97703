namespace BusPark.Engine.Rendering;

/// <summary>A sprite standing in the world on its node's x-y plane, tinted by <see cref="Color"/>. Plain data.</summary>
public sealed class SpriteView : Component
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
}
