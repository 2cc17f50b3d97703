using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Rendering;
using BusPark.Engine.Tweening;
using BusPark.Engine.UI;
using BusPark.Game.Foundation;
using BusPark.Game.Services;

namespace BusPark.Game.UI;

/// <summary>The feature-unlocked pop-up: an icon on a panel that pops in over the board and holds taps while open.</summary>
public sealed class UnlockPopup : Component
{
    public const float ScaleSeconds = 0.5f;

    public Image? iconImage;
    public Shine? Shine;
    public Transform? panelTransform;
    /// <summary>Closes the pop-up; bound at opening, as a copy's button keeps no listeners.</summary>
    public Button? closeButton;

    bool _blocking, _closeBound;
    Tween _scale;

    /// <summary>Open, grown to full size and holding the board's taps.</summary>
    public bool IsSettled => _blocking && !_scale.IsActive;

    /// <summary>Shows the icon: the panel grows from nothing, the shine turns and taps on the board are held.</summary>
    public void OpenPopup(Sprite? icon)
    {
        var panel = Panel();
        panel.LocalScale = Vector3.Zero;
        VexoRaycast.AddBlocker(this);
        _blocking = true;
        if (iconImage != null) iconImage.Sprite = icon;
        if (closeButton != null && !_closeBound)
        {
            _closeBound = true;
            closeButton.OnClick.AddListener(ClosePopup);
        }
        Shine?.RotateShine();
        _scale = World.Tweens.Scale(panel.Node, 1f, ScaleSeconds).SetEase(Ease.OutElastic).SetId(VexoSDK.TweenId_Persistent);
    }

    /// <summary>Releases the taps and shrinks the panel away; the pop-up's object goes once it has shrunk.</summary>
    public void ClosePopup()
    {
        // A second press while it shrinks must not start another shrink.
        if (!_blocking) return;
        var panel = Panel();
        Shine?.StopShine();
        ReleaseBlocker();
        // The board takes taps again at once: the shrinking pop-up must not catch them.
        if (Node.GetComponent<Canvas>() is { } canvas) canvas.ReceivesPointer = false;
        _scale.Kill();
        _scale = World.Tweens.Scale(panel.Node, 0f, ScaleSeconds).SetEase(Ease.InSine).SetId(VexoSDK.TweenId_Persistent)
            .OnComplete(DestroySelf);
    }

    void DestroySelf()
    {
        if (IsAlive) Node.Destroy();
    }

    Transform Panel() =>
        panelTransform ?? throw new InvalidOperationException("UnlockPopup: panelTransform is not set.");

    void ReleaseBlocker()
    {
        if (!_blocking) return;
        _blocking = false;
        VexoRaycast.RemoveBlocker(this);
    }

    // Destroyed by anything but its own close, it must not keep the board's taps held.
    protected override void OnDestroy() => ReleaseBlocker();
}

/// <summary>A light ray image that turns slowly and for ever behind an unlocked item.</summary>
public sealed class Shine : Component
{
    public const float TurnSeconds = 20f;

    Tween _tween;

    /// <summary>The running rotation, or an inactive handle.</summary>
    public Tween RotationTween => _tween;

    /// <summary>Starts the turn again from upright; a turn already running is ended first, never stacked.</summary>
    public void RotateShine()
    {
        Transform.LocalRotation = Quaternion.Identity;
        _tween.Kill(complete: true);
        // Completing snaps to whole turns, which may read as 360 rather than 0: start the new turn from 0.
        Transform.LocalRotation = Quaternion.Identity;
        _tween = World.Tweens.LocalRotate(Node, new Vector3(0f, 0f, 360f), TurnSeconds, RotateMode.Beyond360)
            .SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Restart)
            .SetId(VexoSDK.TweenId_Persistent);
    }

    public void StopShine()
    {
        Transform.LocalRotation = Quaternion.Identity;
        _tween.Kill();
        _tween = default;
    }
}
