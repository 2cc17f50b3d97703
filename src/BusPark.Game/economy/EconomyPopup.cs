/*
 * Gives economy pop-ups a shared opening and closing animation by overriding the tween hook of
 * their base element, which still handles other moments.
 */
using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Tweening;
using BusPark.Game.UI;

namespace BusPark.Game.Economy;

/// <summary>A pop-up of the economy: its window scales in with an overshoot and shrinks away.</summary>
public abstract class EconomyPopup : BaseVexoUIElement
{
    public Node? Window;

    protected override Tween? CreateTween(AnimationExecuteTime executeTime, int index)
    {
        // A window that is unset or already destroyed falls back to the base animation.
        if (Window is not { IsAlive: true } window) return base.CreateTween(executeTime, index);
        switch (executeTime)
        {
            case AnimationExecuteTime.Open:
                // Set before the tween is made, so the window grows from a tenth of its size.
                window.Transform.LocalScale = new Vector3(0.1f, 0.1f, 1f);
                return World.Tweens.Scale(window, Vector3.One, 0.3f).SetEase(Ease.OutBack);
            case AnimationExecuteTime.Close:
                return World.Tweens.Scale(window, new Vector3(0.1f, 0.1f, 1f), 0.2f).SetEase(Ease.InBack);
            default:
                return base.CreateTween(executeTime, index);
        }
    }
}
