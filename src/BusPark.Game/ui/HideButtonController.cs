/*
 * Hides a panel while the pointer is held by scaling it to zero, and restores it on release.
 * Pointer down sets a flag through Hide; OnUpdate then polls the pointer until it is up and calls
 * Show.
 */
using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.UI;
using BusPark.Game.Foundation;
using BusPark.Game.Services;

namespace BusPark.Game.UI;

/// <summary>Press and hold to hide a panel and see the board behind it; letting go brings the panel back.</summary>
public sealed class HideButtonController : Component, IPointerDownHandler
{
    public Transform? TargetObject;
    public Vector3 _defaultScale = Vector3.One;

    bool _checking;

    /// <summary>Whether the panel is hidden and the release is awaited.</summary>
    public bool IsHolding => _checking;

    protected override void OnCreate()
    {
        EventManager.OnLevelFailed += HandleLevelFailed;
        // Captured once, before any Hide can zero it; without a target the field keeps its preset
        // value.
        if (TargetObject != null) _defaultScale = TargetObject.LocalScale;
    }

    protected override void OnDestroy() => EventManager.OnLevelFailed -= HandleLevelFailed;

    void IPointerDownHandler.OnPointerDown(PointerEventData e) => OnPointerDown();

    public void OnPointerDown()
    {
        Hide();
        PlayTap();
    }

    public void Hide()
    {
        _checking = true;
        if (TargetObject != null) TargetObject.LocalScale = Vector3.Zero;
    }

    public void Show()
    {
        _checking = false;
        if (TargetObject != null) TargetObject.LocalScale = _defaultScale;
    }

    protected override void OnUpdate()
    {
        // Polling the world's pointer also catches a release that happens away from the button.
        if (!_checking || World.Pointer.Held) return;
        Show();
        PlayTap();
    }

    void HandleLevelFailed()
    {
        // Restores the scale but leaves the flag set, so a pending release still runs Show.
        if (TargetObject != null && TargetObject.Node.IsAlive) TargetObject.LocalScale = _defaultScale;
    }

    static void PlayTap() => VexoAudio.Play(VexoAudio.lib.Tap);
}
