/*
 * Shows the stage-token balance and sells token packs for coins. The indicator and the pop-up hold
 * no balance of their own: both redraw from VexoStageToken.TokenCount when a currency event
 * arrives. The pop-up hands itself to its offers on creation and has them redraw before each
 * opening. A tap on an offer goes to VexoStageToken.TryBuy, and success closes the pop-up through
 * that back reference. Event handlers sit in fields because removal needs the same delegate that
 * was added.
 */
using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Tweening;
using BusPark.Engine.UI;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Services;
using BusPark.Game.UI;

namespace BusPark.Game.Economy;

/// <summary>The token count in the heads-up bar, from the second stage of a challenge level on.</summary>
public sealed class UIStageTokenIndicator : VexoObjectElement
{
    public Image? _tokensIcon;
    public Text? _tokensText;
    Action<CurrencyType>? _onChange;
    Action<int>? _onStage;

    /// <summary>
    /// A stage count of zero or less hides the indicator. With stages but no level instance it is
    /// allowed; with an instance, ActiveStage 0 hides it and 1 shows it.
    /// </summary>
    public override bool IsAllowed
    {
        get
        {
            if (LevelManager.CurrentStageCount <= 0) return false;
            var level = LevelControllerBase.Instance;
            return level == null || level.ActiveStage > 0;
        }
    }

    protected override void OnCreate()
    {
        // The side-currency events carry every type passed to them, so the handler drops those
        // that are not stage tokens.
        _onChange = t => { if (t == CurrencyType.StageToken) Refresh(); };
        EventManager.OnSideCurrencyIncreased += _onChange;
        EventManager.OnSideCurrencyDecreased += _onChange;
        // A new stage may start showing the count without a change of the game state.
        _onStage = _ => VexoElementsManager.Instance?.ForceRefreshElements();
        EventManager.OnStageCompleted += _onStage;
    }

    protected override void OnDestroy()
    {
        EventManager.OnSideCurrencyIncreased -= _onChange!;
        EventManager.OnSideCurrencyDecreased -= _onChange!;
        EventManager.OnStageCompleted -= _onStage!;
    }

    public override void OnShown() => Refresh();

    void Refresh()
    {
        if (_tokensText != null) _tokensText.Content = VexoCoins.FormatCurrency(VexoStageToken.TokenCount);
    }
}

/// <summary>The stage-token packs for coins, opened when a stage retry finds no token.</summary>
public sealed class UIStageTokenRefillPopUp : EconomyPopup
{
    static UIStageTokenRefillPopUp? _instance;

    /// <summary>
    /// A static constructor runs before the first instance is made, so the reset is registered
    /// before _instance can be set.
    /// </summary>
    static UIStageTokenRefillPopUp() => GameStatics.Register(() => _instance = null);

    /// <summary>
    /// A pop-up that is still referenced but no longer alive reads as null here, so callers need
    /// only a null check.
    /// </summary>
    public static UIStageTokenRefillPopUp? Instance => _instance != null && _instance.IsAlive ? _instance : null;

    public Text? _headerText, _tokensText, _coinsText;
    public List<UIStateTokenOffer> _stageTokenOffers = [];
    public Button? _closeButton;
    Action? _onCoins;
    Action<CurrencyType>? _onTokens;

    protected override void OnElementCreated()
    {
        base.OnElementCreated();
        _instance = this;
        _closeButton?.OnClick.AddListener(OnClickCloseButton);
        foreach (var offer in _stageTokenOffers) offer._stageTokenRefillPopUp = this;
        // The handlers are built here but subscribed in OnBeforeOpened, which must come later:
        // adding a null delegate would subscribe nothing, without an error.
        _onCoins = RefreshCoins;
        _onTokens = t => { if (t == CurrencyType.StageToken) RefreshTokens(); };
        Refresh();
    }

    protected override void OnElementDestroyed()
    {
        Unsubscribe();
        // Clears the reference only if it is still this pop-up, so a newer one that has taken its
        // place stays reachable.
        if (_instance == this) _instance = null;
        base.OnElementDestroyed();
    }

    /// <summary>
    /// Each opening must be matched by a close. Delegates add up, so two openings in a row would
    /// leave one handler behind after a single removal.
    /// </summary>
    protected override void OnBeforeOpened(bool isforced)
    {
        foreach (var offer in _stageTokenOffers) offer.Show();
        Refresh();
        EventManager.OnMainCurrencyIncreased += _onCoins!;
        EventManager.OnMainCurrencyDecreased += _onCoins!;
        EventManager.OnSideCurrencyIncreased += _onTokens!;
        EventManager.OnSideCurrencyDecreased += _onTokens!;
    }

    protected override void OnBeforeClosed(bool isforced) => Unsubscribe();

    /// <summary>
    /// Runs on close and again on destruction; removing a handler that is not subscribed does
    /// nothing. Both handlers are set together, so one null check covers the two.
    /// </summary>
    void Unsubscribe()
    {
        if (_onCoins == null) return;
        EventManager.OnMainCurrencyIncreased -= _onCoins;
        EventManager.OnMainCurrencyDecreased -= _onCoins;
        EventManager.OnSideCurrencyIncreased -= _onTokens!;
        EventManager.OnSideCurrencyDecreased -= _onTokens!;
    }

    void Refresh()
    {
        RefreshCoins();
        RefreshTokens();
    }

    void RefreshCoins()
    {
        if (_coinsText != null) _coinsText.Content = VexoCoins.FormatCurrency(VexoCoins.CoinsData);
    }

    void RefreshTokens()
    {
        if (_tokensText != null) _tokensText.Content = VexoCoins.FormatCurrency(VexoStageToken.TokenCount);
    }

    /// <summary>
    /// The header's tween is separate from the returned one, so waiting for the result does not
    /// wait for the header, which ends at 0.25 + 0.5 = 0.75.
    /// </summary>
    protected override Tween? CreateTween(AnimationExecuteTime executeTime, int index)
    {
        var tween = base.CreateTween(executeTime, index);
        if (executeTime != AnimationExecuteTime.Open || _headerText == null) return tween;
        // The header grows in after the window, with an overshoot.
        var header = _headerText.Node;
        // Shrunk at once, because the tween starts after a delay and the header would otherwise
        // show at its earlier size until then.
        header.Transform.LocalScale = new Vector3(0.1f);
        World.Tweens.Scale(header, 1f, 0.5f).SetDelay(0.25f).SetEase(Ease.OutBack).SetId(VexoSDK.TweenId_Persistent);
        return tween;
    }

    public void OnClickCloseButton()
    {
        VexoAudio.Play(VexoAudio.lib.Click);
        Close();
    }
}

/// <summary>One pack of the stage-token pop-up: the pack of its index in the economy's two lists.</summary>
public sealed class UIStateTokenOffer : Component
{
    public UIStageTokenRefillPopUp? _stageTokenRefillPopUp;
    public int _offerIndex;
    public Image? _icon;
    public Text? _amountText, _costText;
    public Node? _popularBanner;
    public Button? _button;

    static StageEconomy? Economy => VexoSDK.GameEconomy?.StageEconomy;

    /// <summary>Whether both lists hold this pack; one beyond them is hidden.</summary>
    public bool HasPack => Economy is { } e && _offerIndex >= 0 && _offerIndex < e.RetryTokenAmounts.Length && _offerIndex < e.RetryTokenCosts.Length;
    /// <summary>
    /// With three amounts and two costs, index 2 has no pack and reads 0 here and in Cost, without
    /// touching the arrays. HasPack also proves Economy is not null.
    /// </summary>
    public int Amount => HasPack ? Economy!.RetryTokenAmounts[_offerIndex] : 0;
    public int Cost => HasPack ? Economy!.RetryTokenCosts[_offerIndex] : 0;

    /// <summary>
    /// Uses the assigned button or else one on this node; with neither, the pack is drawn but takes
    /// no taps.
    /// </summary>
    protected override void OnCreate()
    {
        Node.Name = "StageTokenOffer_" + _offerIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);
        (_button ?? Node.GetComponent<Button>())?.OnClick.AddListener(OnClickButton);
        Show();
    }

    public void Show()
    {
        if (!HasPack)
        {
            Node.SetActive(false);
            return;
        }
        if (_amountText != null) _amountText.Content = VexoCoins.FormatCurrency(Amount) + "x";
        if (_costText != null) _costText.Content = VexoCoins.FormatCurrency(Cost);
        if (_icon != null)
        {
            // Each call restarts the icon from nothing; it reaches full size at 0.3 + 0.3 = 0.6.
            _icon.Node.Transform.LocalScale = Vector3.Zero;
            World.Tweens.Scale(_icon.Node, 1f, 0.3f).SetDelay(0.3f).SetEase(Ease.OutBounce).SetId(VexoSDK.TweenId_Persistent);
        }
    }

    public void OnClickButton()
    {
        // Without this check a missing pack would be sent to TryBuy as zero tokens for zero coins.
        if (!HasPack) return;
        if (VexoStageToken.TryBuy(Amount, Cost, "", out var message))
        {
            _stageTokenRefillPopUp?.Close();
            return;
        }
        // A refused purchase leaves the pop-up open and passes on the message that TryBuy gave.
        VexoAudio.Play(VexoAudio.lib.CurrencyNotEnough);
        ShopButton.OpenCoinsOrToast(message);
    }
}
