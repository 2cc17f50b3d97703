/*
 * Extends TweenSystem with tweens for interface elements. Each method rejects a null element, then
 * hands the system the element with a getter and a setter for one property, plus the end value and
 * duration. The lambdas are static and receive the element as an object argument, so a call
 * captures no closure.
 */
using System.Numerics;
using BusPark.Engine.UI;

namespace BusPark.Engine.Tweening;

/// <summary>Tweens of interface elements: anchored moves, graphic colours and group alpha; starts read at play time.</summary>
public static class InterfaceTweens
{
    public static Tween AnchorMove(this TweenSystem tweens, UIRect rect, Vector2 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return tweens.To(rect, static o => ((UIRect)o).AnchoredPosition, static (o, v) => ((UIRect)o).AnchoredPosition = v, to, duration);
    }

    public static Tween Color(this TweenSystem tweens, Graphic graphic, Color to, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return tweens.To(graphic, static o => ((Graphic)o).Color, static (o, c) => ((Graphic)o).Color = c, to, duration);
    }

    /// <summary>
    /// Takes the colour accessors but only an end alpha, unlike the CanvasGroup overload, which
    /// tweens a plain float property.
    /// </summary>
    public static Tween Fade(this TweenSystem tweens, Graphic graphic, float alpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return tweens.Fade(graphic, static o => ((Graphic)o).Color, static (o, c) => ((Graphic)o).Color = c, alpha, duration);
    }

    public static Tween Fade(this TweenSystem tweens, CanvasGroup group, float alpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(group);
        return tweens.To(group, static o => ((CanvasGroup)o).Alpha, static (o, a) => ((CanvasGroup)o).Alpha = a, alpha, duration);
    }

    public static Tween FillAmount(this TweenSystem tweens, Image image, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(image);
        return tweens.To(image, static o => ((Image)o).FillAmount, static (o, a) => ((Image)o).FillAmount = a, to, duration);
    }
}
