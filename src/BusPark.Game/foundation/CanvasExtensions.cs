using System.Numerics;
using BusPark.Engine;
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

    /// <summary>The world point at the middle of a node's rect, whatever its pivot; its position without a rect.</summary>
    public static Vector3 WorldCentre(this Node node)
    {
        if (node.GetComponent<UIRect>() is not { } rect) return node.Transform.Position;
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        return (corners[0] + corners[2]) * 0.5f;
    }

    /// <summary>Screen pixels per canvas unit where the node is drawn; 1 outside any canvas.</summary>
    public static float CanvasScale(this Node node) => node.GetComponentInParent<Canvas>()?.RootCanvas.ScaleFactor ?? 1f;
}
