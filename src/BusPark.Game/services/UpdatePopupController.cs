using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Services;
using BusPark.Engine.Tweening;
using BusPark.Engine.UI;

namespace BusPark.Game.Services;

/// <summary>The boot's update pop-up: header, message, a dark background, the panel and an update button.</summary>
public sealed class UpdatePopupController : Component
{
    public const float OpenSeconds = 0.5f;
    public const float CloseSeconds = 0.25f;
    public const float BackgroundAlpha = 0.98f;

    public Text? HeaderText;
    public Text? MessageText;
    public Image? Background;
    public Node? Panel;
    public Node? UpdateButton;
    /// <summary>Called when the close animation has ended.</summary>
    public Action? OnClose;

    string _url = "";

    /// <summary>The address the update button opens.</summary>
    public string Url => _url;

    /// <summary>Where addresses are opened; the platform's opener unless a test says otherwise.</summary>
    public IApplicationInfo? Application;

    public void ShowUpdatePopup(Action? onClose, UpdatePopup updatePopupData)
    {
        ArgumentNullException.ThrowIfNull(updatePopupData);
        _url = updatePopupData.DRD_Url ?? "";
        UpdateButton?.SetActive(!(_url.Length == 0 || _url == UpdatePopup.DisabledUrl));
        if (HeaderText != null) HeaderText.Content = updatePopupData.Header ?? "";
        if (MessageText != null) MessageText.Content = updatePopupData.Message ?? "";
        OnClose = onClose;

        if (Background != null) Background.Color = new Color(0f, 0f, 0f, 0f);
        if (Panel != null) Panel.Transform.LocalScale = Vector3.Zero;
        Node.SetActive(true);
        var tweens = World.Tweens;
        if (Background != null) tweens.Fade(Background, BackgroundAlpha, OpenSeconds);
        if (Panel != null) tweens.Scale(Panel, 1f, OpenSeconds);
    }

    /// <summary>Bound to the update button: opens the store address (absolute http or https only), then closes.</summary>
    public void OnUpdatePressed()
    {
        // The address comes from remote data; anything but a web address could start a local program.
        if (UrlPolicy.IsOpenable(_url, out _)) (Application ?? VexoSDK.Services?.Application)?.OpenUrl(_url);
        else Log.Warning("UpdatePopupController: the store address is not an absolute http or https address; nothing is opened.");
        OnClosePressed();
    }

    /// <summary>Bound to the close button: fades and shrinks the pop-up, then calls <see cref="OnClose"/>.</summary>
    public void OnClosePressed()
    {
        var tweens = World.Tweens;
        if (Background != null) tweens.Fade(Background, 0f, CloseSeconds);
        if (Panel == null)
        {
            OnClose?.Invoke();
            return;
        }
        tweens.Scale(Panel, 0f, CloseSeconds).SetEase(Ease.OutSine).OnComplete(() => OnClose?.Invoke());
    }
}
