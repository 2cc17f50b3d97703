/*
 * Offers the ad-free item through an on-screen button and the pop-up it opens. Showing the button
 * starts a delayed automatic opening, while a tap opens the pop-up at once; both go through
 * Offer() to UINoAdsOffer.Open, which checks the shop item and the ownership before it shows the
 * canvas. The player then either closes the pop-up, which fades it out, or buys, which grants the
 * item and hides the node that opened it. Both classes publish their live component through a
 * static Instance.
 */
using BusPark.Engine;
using BusPark.Engine.Tweening;
using BusPark.Engine.UI;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Services;
using BusPark.Game.UI;

namespace BusPark.Game.Economy;

/// <summary>
/// The on-screen no-ads button: in normal levels once an interstitial was seen and while not ad-free. Its first
/// appearance opens the offer by itself after 2 s, once per player.
/// </summary>
public partial class UINoAdsOfferOpenButton : VexoObjectElement
{
    static UINoAdsOfferOpenButton? _instance;

    static UINoAdsOfferOpenButton() => GameStatics.Register(() => _instance = null);

    /// <summary>
    /// A destroyed component reads as null here, so callers can use ?. and ?? without testing
    /// IsAlive themselves.
    /// </summary>
    public static UINoAdsOfferOpenButton? Instance => _instance != null && _instance.IsAlive ? _instance : null;

    public UINoAdsOffer? _uiNoAdsOfferTemplate;
    public Button? _button;
    Tween _delayTween;

    public override bool IsAllowed =>
        VexoSDK.IsAnyInterTriggeredBefore() && !VexoSDK.NoAdsOwned && LevelControllerBase.Instance is { IsTutorial: false };

    protected override void OnCreate()
    {
        _instance = this;
        if (VexoSDK.NoAdsOwned)
        {
            Node.SetActive(false);
            return;
        }
        // Until the automatic offer has taken place the button starts hidden; the tap listener is
        // attached in either case.
        if (!IsAutoShown) Node.SetActive(false);
        (_button ?? Node.GetComponent<Button>())?.OnClick.AddListener(OnTap);
    }

    protected override void OnDestroy()
    {
        // A pending timer would otherwise call AutoShow, which uses Node, after the button is
        // gone.
        if (_delayTween.IsActive) _delayTween.Kill();
        if (_instance == this) _instance = null;
    }

    public override void OnShown()
    {
        // The second test keeps a button that is shown again within the 2 s from starting a second
        // timer.
        if (IsAutoShown || _delayTween.IsActive) return;
        _delayTween = World.Tweens.DelayedCall(2f, AutoShow, ignoreTimeScale: true).SetId(VexoSDK.TweenId_Persistent);
    }

    void AutoShow()
    {
        // Drops the handle of the timer that has just fired, since OnShown tests it before
        // starting another.
        _delayTween = default;
        var offer = Offer();
        // An offer that could not open leaves the flag off, so the next appearance tries again.
        IsAutoShown = offer != null && offer.Open(Node, autoShow: true);
    }

    /// <summary>
    /// Prefers the live pop-up to the assigned one. With neither, the result is null: AutoShow
    /// leaves its flag off and OnTap opens nothing.
    /// </summary>
    UINoAdsOffer? Offer() => UINoAdsOffer.Instance ?? _uiNoAdsOfferTemplate;

    public void OnTap()
    {
        if (LevelControllerBase.Instance is not { IsTutorial: false }) return;
        VexoAudio.Play(VexoAudio.lib.Click);
        Offer()?.Open(Node, autoShow: false);
    }

    public static void DestroyOnScreen() => Instance?.Node.Destroy();
}

/// <summary>The no-ads offer: the ad-free item in a pop-up, bought through the store.</summary>
public sealed class UINoAdsOffer : Component
{
    public const string AlreadyOwnedText = "You already have this item";

    static UINoAdsOffer? _instance;

    static UINoAdsOffer() => GameStatics.Register(() => _instance = null);

    public static UINoAdsOffer? Instance => _instance != null && _instance.IsAlive ? _instance : null;

    /// <summary>
    /// Null until the first check, then keeps that answer, yes or no, so a missing item is logged
    /// once per component and not at each opening.
    /// </summary>
    bool? _isAllowed;
    Node? _opener;
    /// <summary>
    /// Decides whether closing counts as a rejection: a pop-up the player opened by tapping is
    /// closed without that event.
    /// </summary>
    bool _isAutoShown;
    Tween _iconTween, _canvasGroupTween;
    public Canvas? _canvas;
    public CanvasGroup? _canvasGroup;
    public Button? _buyButton, _closeButton;
    public Node? _noAdsIcon;

    public static IAPNoAdsSingle? NoAdsSingle => VexoSDK.ShopContent?.NoAdsSingle;
    public bool IsShown => _canvas != null && _canvas.Shown;

    protected override void OnCreate()
    {
        _instance = this;
        _canvasGroup ??= Node.GetComponent<CanvasGroup>();
        _buyButton?.OnClick.AddListener(OnClickedAccepted);
        _closeButton?.OnClick.AddListener(Close);
    }

    protected override void OnDestroy()
    {
        VexoRaycast.RemoveBlocker(this);
        if (_instance == this) _instance = null;
    }

    bool Allowed()
    {
        if (_isAllowed is { } known) return known;
        if (VexoSDK.ShopContent == null) { Log.Error("ShopContent is null"); _isAllowed = false; }
        else if (VexoSDK.ShopContent.NoAdsSingle == null) { Log.Error("NoAdsSingle is null"); _isAllowed = false; }
        else _isAllowed = true;
        return _isAllowed.Value;
    }

    /// <summary>
    /// Returns false when the item cannot be offered. True means shown or already owned, so for an
    /// owner AutoShow also counts its one opening as done.
    /// </summary>
    public bool Open(Node? opener, bool autoShow)
    {
        if (!Allowed())
        {
            SetCanvas(false);
            return false;
        }
        if (!NoAdsSingle!.TryUpdateItemData())
        {
            Log.Error("NoAdsSingle.TryUpdateItemData() returned false");
            SetCanvas(false);
            return false;
        }
        if (VexoSDK.NoAdsOwned)
        {
            // An owner who tapped gets an answer; an automatic opening stays silent.
            if (!autoShow) VexoPopupExtension.instance?.RaisePopUp(AlreadyOwnedText, 0f);
            SetCanvas(false);
            return true;
        }
        // A fade-out still running from Close would pull the alpha back to 0 and hide the canvas
        // that is about to be shown.
        KillTweens();
        _isAutoShown = autoShow;
        _opener = opener;
        SetCanvas(true);
        VexoRaycast.AddBlocker(this);
        var tweens = World.Tweens;
        if (_canvasGroup != null)
        {
            var group = _canvasGroup;
            group.Alpha = 0f;
            _canvasGroupTween = tweens.To(() => group.Alpha, a => group.Alpha = a, 1f, 0.7f).SetId(VexoSDK.TweenId_Persistent);
        }
        if (_noAdsIcon != null)
        {
            // A pulse killed midway leaves the icon somewhere between 0.9 and 1, so the new one
            // starts from full size.
            _noAdsIcon.Transform.LocalScale = System.Numerics.Vector3.One;
            _iconTween = tweens.Scale(_noAdsIcon, 0.9f, 0.65f).SetLoops(-1, LoopType.Yoyo).SetId(VexoSDK.TweenId_Persistent);
        }
        if (_closeButton != null)
        {
            _closeButton.Enabled = true;
            _closeButton.Transform.LocalScale = System.Numerics.Vector3.One;
            _closeButton.Interactable = true;
        }
        if (_buyButton != null) _buyButton.Interactable = true;
        if (autoShow) VexoSDK.CustomEvent(CustomEventType.OfferShown, Params());
        return true;
    }

    VexoParams Params() => VexoParams.New().Add("type", NoAdsSingle?.ItemData?.ProductID ?? "").Add("level", VexoSDK.GetLevelNumber);

    public void Close() => Close(rejected: _isAutoShown);

    void Close(bool rejected)
    {
        KillTweens();
        // Both buttons go dead at once, so a tap during the 0.3 s fade can neither buy nor close
        // again. Open turns them back on.
        if (_buyButton != null) _buyButton.Interactable = false;
        if (_closeButton != null) _closeButton.Interactable = false;
        VexoRaycast.RemoveBlocker(this);
        if (_canvasGroup != null)
        {
            var group = _canvasGroup;
            _canvasGroupTween = World.Tweens.To(() => group.Alpha, a => group.Alpha = a, 0f, 0.3f).SetId(VexoSDK.TweenId_Persistent)
                .OnComplete(() => SetCanvas(false));
        }
        else SetCanvas(false);
        _opener = null;
        if (rejected) VexoSDK.CustomEvent(CustomEventType.OfferRejected, Params());
        _isAutoShown = false;
    }

    /// <summary>Buys the ad-free item through the store; the offer goes once it is bought, and stays otherwise.</summary>
    public void OnClickedAccepted()
    {
        var item = NoAdsSingle;
        if (item == null) return;
        // Copied before the purchase, because Close clears _opener and may run before the store
        // answers.
        var opener = _opener;
        VexoSDK.TryPurchase(item, "no_ads_offer", () =>
        {
            item.Grant();
            opener?.SetActive(false);
            ShopManager.Instance?.ShopContentController?.RemoveNoAdsItems();
            VexoPopupExtension.instance?.RaisePopUp(ShopContentController.NoAdsRemovedText, 0f);
            VexoSDK.CustomEvent(CustomEventType.OfferAccepted, Params());
            // Passes false so that buying from an automatic offer is not also reported as a
            // rejection.
            Close(rejected: false);
        }, null);
    }

    void KillTweens()
    {
        if (_iconTween.IsActive) _iconTween.Kill();
        if (_canvasGroupTween.IsActive) _canvasGroupTween.Kill();
    }

    void SetCanvas(bool shown)
    {
        if (_canvas != null) _canvas.Shown = shown;
    }
}
