/*
 * Runs the panel that follows a failed level and routes its buttons to a paid or free continue, a
 * give-up, a stage retry or closing. GameStateManager calls Initialize at creation, then on a fail
 * one of the Set overloads to fill the texts, then Show, which scales in the panel and afterwards
 * the pack offer. Both continue paths call Hide and pass OnOfferExecuted to the offer's UseOffer;
 * that callback returns the game to Gameplay. Scene references are null-checked, so a scene may
 * leave them out. Subscriptions made in Initialize end in OnDestroy.
 */
using System.Globalization;
using System.Text;
using BusPark.Engine;
using BusPark.Engine.Tweening;
using BusPark.Engine.UI;
using BusPark.Game.Boosters;
using BusPark.Game.Economy;
using BusPark.Game.Foundation;
using BusPark.Game.Services;
using BusPark.Game.UI;

namespace BusPark.Game.Level;

/// <summary>The fail screen: keep playing for coins, give up, or retry the stage.</summary>
public class FailScreen : Component
{
    public const string NotEnoughCoinsText = "Not enough coins!";
    /// <summary>
    /// The three times run back to back: 1 s wait, 1 s panel scale, 0.75 s pack scale, so the pack
    /// reaches full size 2.75 s after Show.
    /// </summary>
    public const float OpenDelay = 1f;
    public const float OpenDuration = 1f;
    public const float PackOpenDuration = 0.75f;

    public Canvas? Canvas;
    /// <summary>The panel that scales in.</summary>
    public Node? Panel;
    public Text? OfferText;
    public Text? CostText;
    public Text? CostText2;
    public Text? ParkingSpaceText;
    GameStateManager? _gameStateManager;
    FailOfferBase? _failOffer;
    Sequence _panelTweens;
    public Node? OfferButtonParent;
    public Node? GiveUpStateParent;
    public Node? RetryStateParent;
    public Node? RetryStageParent;
    public Node? InfiniteIcon;
    public Node? LoseLifeText;
    public Text? GiveUpText;
    public EgoOfferPack? failOfferPack;
    public EgoOfferPack? hardLevelOfferPack;
    public Node? FailOffersRoot;
    public UIOfferScrollController? ScrollController;
    /// <summary>The season-pass ticket's card in the carousel, when the scene has one.</summary>
    public UIBattlePassTicketCard? TicketOffer;
    public Node? PlayOnRefDefault;
    public Node? PlayOnRefWithRetryStage;
    Tween _offerOpenAnim;
    EgoOfferPack? _chosenPack;
    /// <summary>
    /// Kept in fields because unsubscribing needs the same delegate that was added; the lambda made
    /// in Initialize could not be removed otherwise.
    /// </summary>
    Action? _onLevelStarted;
    Action<bool>? _onInfinite;
    Action<BattlePassSnapshot, BattlePassSnapshot>? _onPassStatus;

    public FailOfferBase? Offer => _failOffer;
    public bool IsShown => Canvas != null && Canvas.Shown;
    public EgoOfferPack? ChosenPack => _chosenPack;

    public void Initialize(GameStateManager gameStateManager)
    {
        _gameStateManager = gameStateManager;
        _onLevelStarted ??= () => FailOfferBase.UsageCount = 0;
        // Removing before adding leaves one subscription even when Initialize runs again; removing
        // an absent handler does nothing.
        EventManager.OnLevelStarted -= _onLevelStarted;
        EventManager.OnLevelStarted += _onLevelStarted;
        // A pack whose item is not on offer has no view.
        failOfferPack = FillPack(failOfferPack, VexoSDK.ShopContent?.FailOfferPack);
        hardLevelOfferPack = FillPack(hardLevelOfferPack, VexoSDK.ShopContent?.HardLevelOfferPack);
        // A ticket bought while the screen shows continues the level free of charge.
        _onPassStatus ??= OnBattlePassManagerStatusChanged;
        EventManager.OnBattlePassManagerStatusChanged -= _onPassStatus;
        EventManager.OnBattlePassManagerStatusChanged += _onPassStatus;
        _onInfinite ??= ShowInfiniteLives;
        VexoLives.OnInfiniteLifeStateChanged -= _onInfinite;
        VexoLives.OnInfiniteLifeStateChanged += _onInfinite;
        // The handler runs only when the event fires, so the present state is read once here. A
        // missing VexoLives counts as not running.
        ShowInfiniteLives(VexoLives.Instance?.IsInfiniteCountdownWorking == true);
    }

    /// <summary>
    /// Binds a view to its pack, or destroys the view's node and returns null when the pack is
    /// missing or TryUpdateItemData returns false. Initialize stores the result back in the field,
    /// so later code meets null and not a destroyed view.
    /// </summary>
    EgoOfferPack? FillPack(EgoOfferPack? view, IAPEgoOfferPack? pack)
    {
        if (view == null) return null;
        if (pack == null || !pack.TryUpdateItemData())
        {
            view.Node.Destroy();
            return null;
        }
        view._failScreen = this;
        view.UpdateView(pack);
        return view;
    }

    void OnBattlePassManagerStatusChanged(BattlePassSnapshot oldInfo, BattlePassSnapshot newInfo)
    {
        ScrollController?.StopAutoScroll();
        // The subscription also lives while the screen is hidden; without this check a status
        // change during play would use the offer.
        if (IsShown) OnOfferPressedFree();
    }

    /// <summary>While infinite lives run, giving up costs no heart: the infinity shows instead of the note.</summary>
    void ShowInfiniteLives(bool running)
    {
        InfiniteIcon?.SetActive(running);
        // Without VexoLives neither node shows, since GiveUp then restarts directly and no heart
        // is involved.
        LoseLifeText?.SetActive(!running && VexoLives.Instance != null);
    }

    protected override void OnDestroy()
    {
        if (_onLevelStarted != null) EventManager.OnLevelStarted -= _onLevelStarted;
        if (_onInfinite != null) VexoLives.OnInfiniteLifeStateChanged -= _onInfinite;
        if (_onPassStatus != null) EventManager.OnBattlePassManagerStatusChanged -= _onPassStatus;
    }

    public void Set(FailOfferBase failOffer)
    {
        ArgumentNullException.ThrowIfNull(failOffer);
        _failOffer = failOffer;
        var button = VexoSDK.GameConfig?.KeepPlayingConfig.ButtonText;
        // A non-empty text from the remote config wins over the offer's own.
        if (OfferText != null) OfferText.Content = string.IsNullOrEmpty(button) ? failOffer.OfferText : button;
        // The invariant culture fixes the grouping for every device language: 1800 becomes
        // "1,800".
        var price = FailOfferBase.Cost.ToString("N0", CultureInfo.InvariantCulture);
        if (CostText != null) CostText.Content = price;
        if (CostText2 != null) CostText2.Content = price;
        OfferButtonParent?.SetActive(true);
        if (failOffer is FailOffer offer && ParkingSpaceText != null) ParkingSpaceText.Content = RemedyText(offer);
    }

    /// <summary>
    /// For a fail without an offer. The hidden button parent comes back when the other Set overload
    /// runs.
    /// </summary>
    public void Set(string failText)
    {
        OfferButtonParent?.SetActive(false);
        if (ParkingSpaceText != null) ParkingSpaceText.Content = failText ?? "";
    }

    /// <summary>One line per cause, in flag order.</summary>
    public static string RemedyText(FailOffer offer)
    {
        var sb = new StringBuilder();
        var r = offer.FailReason;
        // Adds a line only when its flag is set. Frozen and Bomb together, with counts 2 and 1,
        // give "Break Ices" with 2x and then "Fix Vehicles" with 1x; the count itself is not
        // tested.
        void Line(FailReason flag, string format, int value)
        {
            if ((r & flag) != 0) sb.Append(string.Format(CultureInfo.InvariantCulture, format, value));
        }
        Line(FailReason.NotEnoughParkArea, "Add Parking Spaces: <color=yellow>+{0}</color><br>", offer.ExtraSlots);
        Line(FailReason.Frozen, "Break Ices: <color=yellow>{0}x</color><br>", offer.BreakIceCount);
        Line(FailReason.Gum, "Clear Gums: <color=yellow>{0}x</color><br>", offer.ClearGumCount);
        Line(FailReason.Dye, "Clear Dyes: <color=yellow>{0}x</color><br>", offer.ClearDyeCount);
        Line(FailReason.Bomb, "Fix Vehicles: <color=yellow>{0}x</color><br>", offer.FixExplodedVehicleCount);
        Line(FailReason.Cone, "Clear Cones: <color=yellow>{0}x</color><br>", offer.ClearConeCount);
        Line(FailReason.Rotate, "Rotate: <color=yellow>{0}x</color><br>", offer.RotateCount);
        return sb.ToString();
    }

    public void Show()
    {
        if (Canvas == null || Canvas.Shown) return;
        var panel = Panel ?? Node;
        // Must precede showing the canvas, or the panel would stand at its old size through the
        // one-second delay.
        panel.Transform.LocalScale = System.Numerics.Vector3.Zero;
        Canvas.ShowAsBlocker();
        // A pack animation left from an earlier showing would otherwise scale the root back up
        // while this one still waits.
        _offerOpenAnim.Kill();

        var level = LevelControllerBase.Instance;
        // Hardness 0, or no level at all, selects failOfferPack; 1 and above selects
        // hardLevelOfferPack.
        bool hard = level != null && level.Hardness >= 1;
        if (FailOffersRoot != null) FailOffersRoot.Transform.LocalScale = System.Numerics.Vector3.Zero;
        (hard ? failOfferPack : hardLevelOfferPack)?.Node.SetActive(false);
        TicketOffer?.Refresh();
        // Null when FillPack dropped that view; OfferOpenAnim then returns early and the offers
        // root stays at scale zero.
        _chosenPack = hard ? hardLevelOfferPack : failOfferPack;

        _panelTweens.Kill();
        ShowInfiniteLives(VexoLives.Instance?.IsInfiniteCountdownWorking == true);
        GiveUpStateParent?.SetActive(true);
        RetryStateParent?.SetActive(false);
        // ActiveStage 0 gets no stage retry; from 1 on the extra button shows and the play-on
        // button moves to the matching reference.
        bool laterStage = level != null && level.IsStageModeActive && level.ActiveStage >= 1;
        RetryStageParent?.SetActive(laterStage);
        var reference = laterStage ? PlayOnRefWithRetryStage : PlayOnRefDefault;
        if (reference != null && OfferButtonParent != null)
        {
            // The copied values are local, so the two nodes coincide only if their parents share
            // the same space.
            OfferButtonParent.Transform.LocalPosition = reference.Transform.LocalPosition;
            OfferButtonParent.Transform.LocalRotation = reference.Transform.LocalRotation;
            OfferButtonParent.Transform.LocalScale = reference.Transform.LocalScale;
        }
        // The pack opens from the last callback, after the panel has settled. The handle is kept
        // so that Hide or the next Show can end the sequence.
        _panelTweens = World.Tweens.Sequence()
            .AppendInterval(OpenDelay)
            .Append(World.Tweens.Scale(panel, 1f, OpenDuration).SetEase(Ease.OutBounce))
            .AppendCallback(OfferOpenAnim);
        VexoAudio.Play(VexoAudio.lib.LevelFailed);
        VexoAudio.Play(VexoAudio.lib.WesternFail);
    }

    void OfferOpenAnim()
    {
        if (_chosenPack == null || FailOffersRoot == null) return;
        _chosenPack.Node.SetActive(true);
        _offerOpenAnim = World.Tweens.Scale(FailOffersRoot, 1f, PackOpenDuration).SetEase(Ease.OutBounce);
        ScrollController?.Initialize();
    }

    public void Hide()
    {
        if (Canvas == null || !Canvas.Shown) return;
        Canvas.HideAsBlocker();
        // Asks the sequence to jump to its end instead of stopping halfway.
        _panelTweens.Kill(complete: true);
    }

    /// <summary>
    /// Built anew for each event, so "money" is read before TrySpend for the click and after it for
    /// the purchase. Missing services fall back to an empty type and 0 magnets.
    /// </summary>
    VexoParams Values() => VexoParams.New()
        .Add("money", VexoCoins.CoinsData)
        .Add("type", _failOffer?.EventData ?? "")
        .Add("magnets", MagnetPowerManager.Instance?.MagnetCount ?? 0);

    public void OnOfferPressed()
    {
        if (_failOffer == null) return;
        VexoSDK.CustomEvent(CustomEventType.KeepPlayingClicked, Values());
        int cost = FailOfferBase.Cost;
        bool paid = VexoCoins.TrySpend(cost, "Keep Playing");
        if (paid)
        {
            VexoSDK.CustomEvent(CustomEventType.KeepPlayingPurchased, Values());
            // The screen goes before the offer runs, so it no longer blocks the board when the
            // callback resumes play.
            Hide();
            _failOffer.UseOffer(OnOfferExecuted, wasFree: false);
            return;
        }
        VexoSDK.CustomEvent(CustomEventType.KeepPlayingCannotAfford, Values());
        // A failed payment leaves the screen and the offer in place, so the player can press again
        // once there are enough coins.
        ShopButton.OpenCoinsOrToast(NotEnoughCoinsText);
        VexoAudio.Play(VexoAudio.lib.CurrencyNotEnough);
    }

    /// <summary>
    /// The paid path without TrySpend or the purchase event; wasFree tells the offer that no coins
    /// were taken.
    /// </summary>
    public void OnOfferPressedFree()
    {
        if (_failOffer == null) return;
        VexoSDK.CustomEvent(CustomEventType.KeepPlayingClicked, Values());
        Hide();
        _failOffer.UseOffer(OnOfferExecuted, wasFree: true);
    }

    /// <summary>
    /// Passed to UseOffer as its completion callback, so play resumes when the offer invokes it and
    /// not at the button press.
    /// </summary>
    static void OnOfferExecuted()
    {
        EventManager.RaiseOnKeepPlaying();
        EventManager.RaiseOnGameStateChanged(GameState.Gameplay);
    }

    public void OnGiveUpPressed() => GiveUp();
    public void OnRetryPressed() => GiveUp();

    /// <summary>
    /// With VexoLives the pop-up takes over and nothing restarts here. Without it the level
    /// restarts at once from stage 0, and with allowHome false it goes straight back into play.
    /// </summary>
    void GiveUp()
    {
        var lives = VexoLives.Instance;
        if (lives != null) lives.OpenGiveUpPopUp(true, false, true);
        else _gameStateManager?.RestartLevel(false, 0, null, false);
    }

    /// <summary>
    /// Costs one stage token. Without the token service the whole level restarts from stage 0; when
    /// the spend fails, the refill pop-up opens and this screen stays up.
    /// </summary>
    public void OnRetryStagePressed()
    {
        if (VexoStageToken.Instance == null)
        {
            _gameStateManager?.RestartLevel(false, 0, null, false);
            return;
        }
        if (VexoStageToken.TrySpend(1, "Retry Stage")) _gameStateManager?.RestartStage();
        else UIStageTokenRefillPopUp.Instance?.Open();
    }

    public void OnCloseButtonPressed()
    {
        var lives = VexoLives.Instance;
        // Closing without VexoLives only hides the screen; no restart follows.
        if (lives != null) lives.OpenGiveUpPopUp(false, true, true);
        else Hide();
    }
}
