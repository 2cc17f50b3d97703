/*
 * Keeps a snapshot of a target's pose, scale, colour and alpha, for animations to start from, end
 * at or return to. The constructor reads the live values, so it must run before an animation
 * changes them; ImplementInitState writes a part of them back.
 */
using System.Numerics;
using BusPark.Engine;

namespace BusPark.Game.UI;

/// <summary>The first state of an element's target, captured once; "first" animation values read it.</summary>
public sealed class UIElementInfo
{
    public Vector3 FirstGlobalPos;
    public Quaternion FirstGlobalRot = Quaternion.Identity;
    public Vector3 FirstGlobalScale = Vector3.One;
    public Vector3 FirstLocalPos;
    public Quaternion FirstLocalRot = Quaternion.Identity;
    public Vector3 FirstLocalScale = Vector3.One;
    public Vector2 FirstAnchorPos;
    public Color FirstColor = Color.White;
    public float FirstAlpha = 1f;

    public UIElementInfo(BaseVexoUIElement element)
    {
        ArgumentNullException.ThrowIfNull(element);
        var t = element.TargetTransform;
        // Without a transform the pose fields keep their defaults: zero positions, identity
        // rotations and scales of one.
        if (t != null)
        {
            FirstGlobalPos = t.Position;
            FirstGlobalRot = t.Rotation;
            FirstGlobalScale = t.LossyScale;
            FirstLocalPos = t.LocalPosition;
            FirstLocalRot = t.LocalRotation;
            FirstLocalScale = t.LocalScale;
        }
        if (element.TargetRectTransform is { } rect) FirstAnchorPos = rect.AnchoredPosition;
        FirstColor = element.TargetGraphic?.Color ?? Color.White;
        FirstAlpha = element.TargetCanvasGroup?.Alpha ?? 1f;
    }

    /// <summary>Puts the target back to its first world pose, local scale, colour and alpha.</summary>
    public void ImplementInitState(BaseVexoUIElement element)
    {
        ArgumentNullException.ThrowIfNull(element);
        var t = element.TargetTransform;
        if (t != null)
        {
            // The world pose is restored, not the local one, so if the parent has moved since the
            // capture, the target's local position ends up different from FirstLocalPos.
            t.SetPositionAndRotation(FirstGlobalPos, FirstGlobalRot);
            t.LocalScale = FirstLocalScale;
        }
        if (element.TargetGraphic is { } g) g.Color = FirstColor;
        if (element.TargetCanvasGroup is { } cg) cg.Alpha = FirstAlpha;
    }
}
