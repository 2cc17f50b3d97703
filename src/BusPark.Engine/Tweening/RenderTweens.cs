using BusPark.Engine.Rendering;

namespace BusPark.Engine.Tweening;

/// <summary>Colour and fade tweens of materials and world sprites; the start colour is read when the tween plays.</summary>
public static class RenderTweens
{
    /// <summary>The material's main colour (shared by everything drawn with it).</summary>
    public static Tween Color(this TweenSystem tweens, Material material, Color to, float duration)
    {
        ArgumentNullException.ThrowIfNull(material);
        return tweens.To(material, static o => ((Material)o).MainColor, static (o, c) => ((Material)o).MainColor = c, to, duration);
    }

    public static Tween Fade(this TweenSystem tweens, Material material, float alpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(material);
        return tweens.Fade(material, static o => ((Material)o).MainColor, static (o, c) => ((Material)o).MainColor = c, alpha, duration);
    }

    public static Tween Color(this TweenSystem tweens, SpriteView sprite, Color to, float duration)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        return tweens.To(sprite, static o => ((SpriteView)o).Color, static (o, c) => ((SpriteView)o).Color = c, to, duration);
    }

    public static Tween Fade(this TweenSystem tweens, SpriteView sprite, float alpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        return tweens.Fade(sprite, static o => ((SpriteView)o).Color, static (o, c) => ((SpriteView)o).Color = c, alpha, duration);
    }
}
