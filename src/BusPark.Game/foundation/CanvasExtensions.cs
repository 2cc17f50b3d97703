using BusPark.Engine.UI;

namespace BusPark.Game.Foundation;

/// <summary>Show or hide a canvas while registering it as an input blocker.</summary>
public static class CanvasExtensions
{
    public static void ShowAsBlocker(this Canvas canvas)
    {
        canvas.Shown = true;
        VexoRaycast.AddBlocker(canvas);
    }

    public static void HideAsBlocker(this Canvas canvas)
    {
        canvas.Shown = false;
        VexoRaycast.RemoveBlocker(canvas);
    }
}
