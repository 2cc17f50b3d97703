/*
 * Runs the screen side of boosters in a level: the bar and its buttons, the message banner, the
 * refill offer, the dimmed cancel bands and the darkened scene. A tap on a button asks its booster
 * data to activate, and the wait, run and inactivated events of EventManager then drive the bar,
 * bands and highlight separately. The bar's OnStart binds the buttons to the data held by
 * VexoBoostersManager, so that manager has to be available by then. Handlers are kept in fields,
 * because unsubscribing on destroy needs the same delegates that were added.
 */
using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Tweening;
using BusPark.Engine.UI;
using BusPark.Game.Economy;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Services;
using BusPark.Game.UI;

namespace BusPark.Game.Boosters;

/// <summary>The booster bar at the bottom of a level: shown while a level plays, one button per booster asset.</summary>
public partial class UIBoosters : Component
{
    static UIBoosters? _instance;
    static UIBoosters() => GameStatics.Register(() => _instance = null);

    /// <summary>
    /// Filled in OnStart with the buttons that found their data; the others stay out.
    /// </summary>
    readonly Dictionary<BoosterType, UIBoosterButton> _boosterButtonByType = new();
    public const int BlockerOrder = 9999;
    public float OpenAnimationDuration = 0.5f;
    public float CloseAnimationDuration = 0.5f;
    public float FadeDuration = 0.5f;
    /// <summary>
    /// The slide and the fade have separate handles, so that ending one leaves the other running.
    /// </summary>
    Tween _openCloseTween;
    Tween _canvasGroupTween;
    /// <summary>The bar's own band: it slides in from below and back out.</summary>
    public UIRect? _rectTransform;
    /// <summary>
    /// The resting place of the bar, read once before the first slide. Both slides are measured
    /// from it, so reading it again halfway through a slide would shift the bar for good.
    /// </summary>
    Vector2 _originalAnchoredPosition;
    /// <summary>The gameplay interface that fades out while a booster runs.</summary>
    public CanvasGroup? _vexoBaseCanvasGroup;
    public Canvas? Canvas;
    public UIBoosterInfoText? InfoText;
    public UIBoosterRefillPopUp? RefillPopUp;
    /// <summary>The authored buttons in bar order; each binds to the asset of its kind.</summary>
    public UIBoosterButton[] Buttons = [];

    Action? _open, _close, _closed, _unblock;
    Action<BoosterType>? _waiting, _running, _inactivated;

    public static UIBoosters? Instance
    {
        // Forgets a destroyed bar and returns null; it does not search the world for another one.
        get
        {
            if (_instance is { IsAlive: true }) return _instance;
            _instance = null;
            return null;
        }
    }

    public bool IsOpened => Canvas is { Enabled: true };
    /// <summary>The bar holds the full-screen blocker: a booster runs, or the interface is fading back.</summary>
    public bool IsBlocking => _blocking;
    bool _blocking;

    /// <summary>
    /// Null for a kind without a usable asset, and for any kind until OnStart has run.
    /// </summary>
    public UIBoosterButton? GetBoosterButton(BoosterType type) => _boosterButtonByType.GetValueOrDefault(type);

    protected override void OnCreate() => _instance = this;

    /// <summary>
    /// The order counts: the resting position is read before anything can slide the bar, and the
    /// callbacks exist before an event can call Open or Close.
    /// </summary>
    protected override void OnStart()
    {
        if (Canvas != null) Canvas.Enabled = false;
        var manager = VexoBoostersManager.Instance;
        // Without an authored group the one on the game state manager's node is used. If that is
        // missing too, the fades are skipped and only the blocker works.
        if (_vexoBaseCanvasGroup == null && manager?.GameStateManager is { } gsm) _vexoBaseCanvasGroup = CanvasGroup.GetOrAdd(gsm.Node);
        if (_rectTransform != null) _originalAnchoredPosition = _rectTransform.AnchoredPosition;
        _closed = () => { if (Canvas != null) Canvas.Enabled = false; };
        _unblock = () =>
        {
            _blocking = false;
            VexoUIInputBlocker.TryCloseUIBlocker(this, BlockerOrder);
        };
        foreach (var button in Buttons)
        {
            // A kind without a usable asset has no button.
            if (manager == null || !manager.TryGetBoosterData(button.Type, out var data))
            {
                button.Node.SetActive(false);
                continue;
            }
            button.Initialize(data, this);
            _boosterButtonByType[data.Type] = button;
        }
        _open = Open;
        _close = Close;
        // A kind without data gives a null text, which hides the banner instead of leaving the
        // previous message.
        _waiting = t => InfoText?.Open(Data(t)?.WaitingInputText);
        _running = OnBoosterStartRun;
        _inactivated = OnBoosterInactivated;
        EventManager.OnLevelStarted += _open;
        EventManager.OnKeepPlaying += _open;
        EventManager.OnLevelCompleted += _close;
        EventManager.OnLevelFailed += _close;
        EventManager.OnLevelDestroyed += _close;
        EventManager.OnBoosterStartWaitInput += _waiting;
        EventManager.OnBoosterStartRun += _running;
        EventManager.OnBoosterInactivated += _inactivated;
        // A level that is already running may have raised its start event before this
        // subscription, so the bar opens itself.
        if (LevelControllerBase.Instance is LevelController { GameStatus: GameStatus.Running }) Open();
    }

    /// <summary>
    /// Null when there is no manager or it has no data for the kind; callers go on with a null
    /// text.
    /// </summary>
    static BaseBoosterData? Data(BoosterType t) => VexoBoostersManager.Instance is { } m && m.TryGetBoosterData(t, out var d) ? d : null;

    protected override void OnDestroy()
    {
        // The handlers are null when the bar is destroyed before OnStart ran.
        if (_open != null)
        {
            EventManager.OnLevelStarted -= _open;
            EventManager.OnKeepPlaying -= _open;
        }
        if (_close != null)
        {
            EventManager.OnLevelCompleted -= _close;
            EventManager.OnLevelFailed -= _close;
            EventManager.OnLevelDestroyed -= _close;
        }
        if (_waiting != null) EventManager.OnBoosterStartWaitInput -= _waiting;
        if (_running != null) EventManager.OnBoosterStartRun -= _running;
        if (_inactivated != null) EventManager.OnBoosterInactivated -= _inactivated;
        // A bar destroyed in the middle of a booster run still holds the blocker, and nothing else
        // here would release it.
        VexoUIInputBlocker.TryCloseUIBlocker(this, BlockerOrder);
        // Cleared only if it is this bar, so that the late end of an old bar does not drop a newer
        // one.
        if (_instance == this) _instance = null;
    }

    // While a booster runs the rest of the gameplay interface fades out and takes no press.
    void OnBoosterStartRun(BoosterType type)
    {
        // The old fade ends before the new block is taken. Otherwise a fade back in from the
        // previous booster could finish during this run and release the blocker through _unblock.
        if (_canvasGroupTween.IsActive) _canvasGroupTween.Kill(complete: true);
        if (_vexoBaseCanvasGroup != null)
            _canvasGroupTween = World.Tweens.Fade(_vexoBaseCanvasGroup, 0f, FadeDuration).SetEase(Ease.OutCubic).SetId(VexoSDK.TweenId_Persistent);
        _blocking = true;
        VexoUIInputBlocker.TryOpenUIBlocker(this, BlockerOrder, 0f);
        InfoText?.Open(Data(type)?.RunningText);
    }

    /// <summary>
    /// The blocker outlasts the booster: it is released when the interface has faded back in, so
    /// half-visible controls take no press. Without a group there is nothing to wait for and it is
    /// released at once.
    /// </summary>
    void OnBoosterInactivated(BoosterType type)
    {
        if (_canvasGroupTween.IsActive) _canvasGroupTween.Kill(complete: true);
        if (_vexoBaseCanvasGroup != null)
            _canvasGroupTween = World.Tweens.Fade(_vexoBaseCanvasGroup, 1f, FadeDuration).SetEase(Ease.InCubic).SetId(VexoSDK.TweenId_Persistent)
                .OnComplete(_unblock);
        else _unblock!();
        InfoText?.Open(null);
    }

    /// <summary>
    /// Runs at level start and when play continues after a fail. Each call replays the slide from
    /// below, even if the bar is already up; without a band the canvas simply appears.
    /// </summary>
    public void Open()
    {
        // A creative session without boosters shows no bar.
        if (VexoSDK.CreativeModeConfig is { IsActive: true, AllowBoosters: false }) return;
        if (Canvas != null) Canvas.Enabled = true;
        // Ended without completing, because completing a closing slide would run _closed and hide
        // the canvas enabled just above.
        if (_openCloseTween.IsActive) _openCloseTween.Kill();
        if (_rectTransform == null) return;
        // With a resting y of 0 and a band 300 high, the slide starts at -300 and ends at 0.
        _rectTransform.AnchoredPosition = Lowered;
        _openCloseTween = World.Tweens.AnchorMove(_rectTransform, _originalAnchoredPosition, OpenAnimationDuration)
            .SetEase(Ease.OutCubic).SetId(VexoSDK.TweenId_Persistent);
    }

    /// <summary>
    /// Slides down from wherever the bar is now and disables the canvas only at the end, so the
    /// movement stays visible. OnStart must have run, since _closed is set there.
    /// </summary>
    public void Close()
    {
        InfoText?.Open(null);
        if (_openCloseTween.IsActive) _openCloseTween.Kill();
        if (_rectTransform == null)
        {
            _closed!();
            return;
        }
        _openCloseTween = World.Tweens.AnchorMove(_rectTransform, Lowered, CloseAnimationDuration)
            .SetEase(Ease.InCubic).SetId(VexoSDK.TweenId_Persistent).OnComplete(_closed);
    }

    // The band is pinned to the bottom edge, so its height is its size.
    Vector2 Lowered => _originalAnchoredPosition - new Vector2(0f, _rectTransform?.SizeDelta.Y ?? 0f);
}

/// <summary>One round button of the bar: the booster's count, its lock level, and a tap that starts or cancels it.</summary>
public partial class UIBoosterButton : Component
{
    public BoosterType Type;
    public Button? Button;
    public Node? CountArea;
    public Text? CountText;
    public Node? LockArea;
    public Text? LevelLockText;
    public Button? AcceptButton;
    /// <summary>Shown while a timed booster makes this one free, with its countdown.</summary>
    public Node? ShieldIcon;
    public Node? CountDownParent;
    public Text? CountdownText;

    BaseBoosterData? _boosterData;
    /// <summary>
    /// The holder whose events this button joined. The manager replaces its holder when it loads
    /// from the preferences, so Unsubscribe must use this reference and not ask the manager again.
    /// </summary>
    TimedBoostersHolder? _timedHolder;
    Action<BoosterType>? _onTimedEnded;
    UIBoosters? _uiBoosters;
    Action? _onStarted, _onEnded, _onKeepPlaying, _onClick;
    Action<BoosterType, int, int>? _onCount;
    Action<BoosterType>? _onBoosterState;

    public BaseBoosterData? BoosterData => _boosterData;

    /// <summary>
    /// Can be called again for other data: the old subscriptions go first, so that no event reaches
    /// the button twice. The bar calls it from its OnStart, and the closures below keep the data
    /// passed in.
    /// </summary>
    public void Initialize(BaseBoosterData data, UIBoosters uiBoosters)
    {
        Unsubscribe();
        _boosterData = data;
        _uiBoosters = uiBoosters;
        if (Button == null) Log.Error("UIBoosterButton: _button is not assigned.");
        else
        {
            _onClick = OnClick;
            // Unsubscribe leaves the click listener alone, so a repeated Initialize relies on this
            // to avoid handling one tap twice.
            Button.OnClick.RemoveAllListeners();
            Button.OnClick.AddListener(_onClick);
        }
        _onStarted = () =>
        {
            // Each level gets its free use; a countdown already run out goes once the level is left.
            if (VexoTimedBoosterManager.Instance is { } timed && timed.TimedBoostersHolder.Contains(data.Type, out var entry))
            {
                entry.isUsed = false;
                // An entry with 30 seconds left is pinned: if it runs out during the level it
                // stays in the holder until a game state other than Gameplay or Fail frees it. An
                // entry at 0 or below stays removable, and the holder's CountDown takes it out.
                entry.canRemovable = !(entry.RemainingSeconds > 0f);
            }
            UpdateLockAndCountAreas();
            UpdateButtonInteractable();
        };
        // Serves both completion and failure; after a failure, _onKeepPlaying can make the button
        // pressable again.
        _onEnded = () =>
        {
            if (Button != null) Button.Interactable = false;
            AcceptButton?.Node.SetActive(false);
        };
        _onKeepPlaying = () =>
        {
            UpdateButtonInteractable();
            // Pins all timed entries for the continued level, not just this button's kind. Each
            // button does it, which changes nothing after the first.
            VexoTimedBoosterManager.Instance?.TimedBoostersHolder.SetAllCanRemovable(false);
        };
        // Used for both ended and added. It ignores the kind, since a redraw for another booster
        // only sets the same values again.
        _onTimedEnded = _ => UpdateLockAndCountAreas();
        // Without a manager this stays null, and OnUpdate then leaves the countdown text alone.
        _timedHolder = VexoTimedBoosterManager.Instance?.TimedBoostersHolder;
        if (_timedHolder != null)
        {
            _timedHolder.OnBoosterEnded += _onTimedEnded;
            // A grant during the level (the information panel's buy) shows at once.
            _timedHolder.OnBoosterAdded += _onTimedEnded;
        }
        _onCount = (t, _, _) => { if (t == data.Type) UpdateLockAndCountAreas(); };
        // Not filtered by kind: a booster becoming active or inactive changes whether the other
        // buttons may be pressed.
        _onBoosterState = _ => UpdateButtonInteractable();
        EventManager.OnLevelStarted += _onStarted;
        EventManager.OnLevelCompleted += _onEnded;
        EventManager.OnLevelFailed += _onEnded;
        EventManager.OnKeepPlaying += _onKeepPlaying;
        EventManager.OnBoosterCountChanged += _onCount;
        EventManager.OnBoosterStartWaitInput += _onBoosterState;
        EventManager.OnBoosterStartRun += _onBoosterState;
        EventManager.OnBoosterInactivated += _onBoosterState;
        EventManager.OnBoosterRestricted += _onBoosterState;
        EventManager.OnBoosterUnrestricted += _onBoosterState;
        UpdateLockAndCountAreas();
        UpdateButtonInteractable();
        AcceptButton?.Node.SetActive(false);
    }

    void Unsubscribe()
    {
        // _onStarted doubles as the mark of being subscribed. Initialize sets it together with the
        // other handlers, and clearing it at the end makes a second call do nothing.
        if (_onStarted == null) return;
        EventManager.OnLevelStarted -= _onStarted;
        EventManager.OnLevelCompleted -= _onEnded;
        EventManager.OnLevelFailed -= _onEnded;
        EventManager.OnKeepPlaying -= _onKeepPlaying;
        EventManager.OnBoosterCountChanged -= _onCount;
        EventManager.OnBoosterStartWaitInput -= _onBoosterState;
        EventManager.OnBoosterStartRun -= _onBoosterState;
        EventManager.OnBoosterInactivated -= _onBoosterState;
        EventManager.OnBoosterRestricted -= _onBoosterState;
        EventManager.OnBoosterUnrestricted -= _onBoosterState;
        if (_timedHolder != null)
        {
            _timedHolder.OnBoosterEnded -= _onTimedEnded;
            _timedHolder.OnBoosterAdded -= _onTimedEnded;
        }
        _timedHolder = null;
        _onStarted = null;
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        if (Button != null && _onClick != null) Button.OnClick.RemoveListener(_onClick);
    }

    /// <summary>
    /// The unlock level itself counts as unlocked: with UnlockLevelNumber 12, level 11 is locked
    /// and level 12 is open. A button without data does not count as locked.
    /// </summary>
    bool IsLocked => _boosterData != null && LevelManager.InfiniteLevelNumber < _boosterData.UnlockLevelNumber;

    /// <summary>
    /// Redraws the lock, the count and the timed shield from the current data. It keeps no state of
    /// its own, so any event may call it at any time; a missing node is logged and the rest is
    /// still drawn.
    /// </summary>
    public void UpdateLockAndCountAreas()
    {
        if (_boosterData == null) return;
        bool locked = IsLocked;
        if (LockArea == null) Log.Error("UIBoosterButton: _lockArea is not assigned.");
        else LockArea.SetActive(locked);
        // A locked booster still shows its count area when CurrentCountWithTime says there is
        // something to use.
        if (CountArea == null) Log.Error("UIBoosterButton: _countArea is not assigned.");
        else CountArea.SetActive(!locked || _boosterData.CurrentCountWithTime > 0);
        // An unused timed booster takes precedence over the owned count. Once it is used, the next
        // redraw falls through to the count and hides the shield.
        if (CountText == null) Log.Error("UIBoosterButton: _countText is not assigned.");
        else if (_boosterData.TryGetUnusedTimedBooster(out var timed))
        {
            CountText.Content = "00";
            ShowTimed(true);
            UITimedBoosterRemainingTime.UpdateTimeBasedText(timed.RemainingSeconds, CountdownText);
        }
        else
        {
            int count = _boosterData.CurrentCount;
            // With none owned the label is "+", which goes with the refill offer that a tap then
            // opens; with 3 owned it is "3".
            CountText.Content = count == 0 ? "+" : count.ToString(System.Globalization.CultureInfo.InvariantCulture);
            ShowTimed(false);
        }
        if (LevelLockText != null)
            LevelLockText.Content = locked ? string.Format(System.Globalization.CultureInfo.InvariantCulture, "Lvl {0}", _boosterData.UnlockLevelNumber) : "";
    }

    void ShowTimed(bool shown)
    {
        ShieldIcon?.SetActive(shown);
        CountDownParent?.SetActive(shown);
    }

    /// <summary>
    /// Between events only the countdown text changes, so only that is refreshed, and only while
    /// the shield shows. TimeText hands out cached strings, so the label is written only when the
    /// text differs: 90 down to 60 seconds all read "1m", then comes "59s".
    /// </summary>
    protected override void OnUpdate()
    {
        if (_boosterData == null || ShieldIcon is not { ActiveSelf: true } || _timedHolder == null) return;
        if (_timedHolder.Contains(_boosterData.Type, out var timed))
            UITimedBoosterRemainingTime.UpdateTimeBasedText(timed.RemainingSeconds, CountdownText);
    }

    public void UpdateButtonInteractable()
    {
        if (_boosterData == null || Button == null) return;
        bool anyActive = _boosterData.BoosterManager?.IsAnyBoosterActive ?? false;
        // While a booster is active only its own button stays pressable, so that a second tap can
        // cancel it. A restriction or the level lock disables the button in any case, and a
        // missing manager counts as no active booster.
        Button.Interactable = !_boosterData.IsRestricted && !IsLocked && (!anyActive || _boosterData.State != BoosterState.Inactive);
    }

    /// <summary>
    /// The checks run before the click sound, so a blocked or impossible tap stays silent. After
    /// them the tap ends in one of three ways: the refill offer, an activation or a cancel.
    /// </summary>
    public void OnClick()
    {
        if (VexoRaycast.IsBlocked) return;
        if (_boosterData == null || _uiBoosters == null)
        {
            Log.Error("UIBoosterButton: Booster data or UIBoosters reference is missing.");
            return;
        }
        if (LevelControllerBase.Instance == null)
        {
            Log.Error("UIBoosterButton: LevelControllerBase instance is null.");
            return;
        }
        if (LevelControllerBase.Instance is not LevelController level)
        {
            Log.Error("UIBoosterButton: LevelControllerBase instance is not of type LevelController.");
            return;
        }
        VexoAudio.Play(VexoAudio.lib?.Click);
        var manager = _boosterData.BoosterManager;
        // The offer is skipped for the booster being taught, whose guided use must go ahead even
        // at count 0, and for a locked one, which is not for sale here. Both go on to TryActivate.
        if (_boosterData.CurrentCountWithTime <= 0 && !ReferenceEquals(manager?.ActiveBoosterTutorial, _boosterData) && !IsLocked)
        {
            if (_uiBoosters.RefillPopUp == null) Log.Error("UIBoosterButton: RefillPopUp is not assigned in UIBoosters.");
            else _uiBoosters.RefillPopUp.Open(_boosterData);
            return;
        }
        // A refused activation turns the tap into a request to cancel the active booster.
        if (_boosterData.TryActivate(level, AcceptButton)) return;
        if (manager == null) Log.Error("UIBoosterButton: VexoBoostersManager instance is null.");
        else manager.TryInterruptActiveBoosters();
    }
}

/// <summary>The banner that tells the player what the waiting or running booster wants.</summary>
public partial class UIBoosterInfoText : Component
{
    public Text? InfoText;
    public Node? Banner;

    public bool IsOpen => Banner is { ActiveSelf: true };

    /// <summary>A text shows the banner with it; none hides it.</summary>
    public void Open(string? value)
    {
        // Empty counts as none, so a booster without a message for its phase shows no bare banner.
        if (string.IsNullOrEmpty(value))
        {
            Banner?.SetActive(false);
            return;
        }
        if (InfoText != null) InfoText.Content = value;
        Banner?.SetActive(true);
    }
}

/// <summary>Sells a pack of one booster kind for coins when none is left; short of coins it leads to the shop.</summary>
public partial class UIBoosterRefillPopUp : Component
{
    public Canvas? Canvas;
    public Button? CloseButton;
    public Text? Description;
    public Text? AddCountText;
    public Button? RefillButton;
    public Text? RefillButtonText;
    /// <summary>The drawn icon of each kind, by its number; the one of the offered kind shows.</summary>
    public Node?[] Icons = [];

    /// <summary>
    /// Kept after closing, so it alone does not mean that an offer stands; OnRefillPressed also
    /// checks IsOpen.
    /// </summary>
    BaseBoosterData? _boosterData;
    Action? _onClose, _onRefill;
    Action<BoosterType, int, int>? _onCount;

    public BaseBoosterData? BoosterData => _boosterData;
    public bool IsOpen => Canvas is { Enabled: true };

    protected override void OnStart()
    {
        if (Canvas != null) Canvas.Enabled = false;
        _onClose = Close;
        _onRefill = OnRefillPressed;
        // A count change of any kind closes the offer, since the reason for it may be gone. Close
        // can be repeated, so it does no harm if a purchase triggers this as well.
        _onCount = (_, _, _) => Close();
        CloseButton?.OnClick.AddListener(OnClosePressed);
        RefillButton?.OnClick.AddListener(_onRefill);
        EventManager.OnLevelCompleted += _onClose;
        EventManager.OnLevelFailed += _onClose;
        EventManager.OnLevelDestroyed += _onClose;
        EventManager.OnBoosterCountChanged += _onCount;
    }

    protected override void OnDestroy()
    {
        // Null means OnStart never ran, so there is nothing to remove.
        if (_onClose == null) return;
        EventManager.OnLevelCompleted -= _onClose;
        EventManager.OnLevelFailed -= _onClose;
        EventManager.OnLevelDestroyed -= _onClose;
        EventManager.OnBoosterCountChanged -= _onCount;
    }

    /// <summary>
    /// The texts and icon are filled in before the canvas is enabled, so the previous offer never
    /// shows. A pack of 3 for 1500 coins reads "x3", "+3" and "1,500"; the invariant culture keeps
    /// that separator in any locale.
    /// </summary>
    public void Open(BaseBoosterData boosterData)
    {
        _boosterData = boosterData;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (Description != null)
            Description.Content = string.Format(inv, "Get <color=green><size=125%>x{0}</size></color>\n\"{1}\" Boosters!", boosterData.PurchaseCount, boosterData.Name);
        if (RefillButtonText != null) RefillButtonText.Content = boosterData.PurchaseCost.ToString("N0", inv);
        if (AddCountText != null) AddCountText.Content = string.Format(inv, "+{0}", boosterData.PurchaseCount);
        // The index is the number of the enum value, so Icons must follow the order of
        // BoosterType; a kind beyond its end shows no icon.
        for (int i = 0; i < Icons.Length; i++) Icons[i]?.SetActive(i == (int)boosterData.Type);
        if (Canvas != null) Canvas.Enabled = true;
    }

    void OnClosePressed()
    {
        if (!IsOpen) return;
        VexoAudio.Play(VexoAudio.lib?.Click);
        Close();
    }

    public void Close()
    {
        if (Canvas != null) Canvas.Enabled = false;
    }

    /// <summary>
    /// A successful purchase closes the offer. A refused one leaves it open, plays the sound and
    /// passes the reason on to the shop button.
    /// </summary>
    void OnRefillPressed()
    {
        if (_boosterData == null || !IsOpen) return;
        if (_boosterData.TryBuy("BoosterModule", out var message))
        {
            Close();
            return;
        }
        VexoAudio.Play(VexoAudio.lib?.CurrencyNotEnough);
        ShopButton.OpenCoinsOrToast(message);
    }
}

/// <summary>Dims the top and bottom of the screen while a booster waits; a tap on the dimmed bands cancels it.</summary>
public partial class UIFade : Component
{
    public Canvas? Canvas;
    public Image? FadeTop;
    public Image? FadeBottom;
    public Button? InterruptActiveBoosterButton;
    /// <summary>The other dimmed band's button; it cancels as the first does.</summary>
    public Button? InterruptBottomButton;

    Action<BoosterType>? _open, _close;
    Action? _interrupt;

    public bool IsOpen => Canvas is { Enabled: true };

    protected override void OnStart()
    {
        if (Canvas != null) Canvas.Enabled = false;
        _open = _ => { if (Canvas != null) Canvas.Enabled = true; };
        _close = _ => { if (Canvas != null) Canvas.Enabled = false; };
        _interrupt = OnInterruptPressed;
        EventManager.OnBoosterStartWaitInput += _open;
        // The bands open when a booster starts to wait and go only when it is inactivated; the
        // start of the run does not close them.
        EventManager.OnBoosterInactivated += _close;
        InterruptActiveBoosterButton?.OnClick.AddListener(_interrupt);
        InterruptBottomButton?.OnClick.AddListener(_interrupt);
    }

    protected override void OnDestroy()
    {
        // _open is set first in OnStart together with the rest, so null means nothing was
        // subscribed.
        if (_open == null) return;
        EventManager.OnBoosterStartWaitInput -= _open;
        EventManager.OnBoosterInactivated -= _close;
        InterruptActiveBoosterButton?.OnClick.RemoveListener(_interrupt!);
        InterruptBottomButton?.OnClick.RemoveListener(_interrupt!);
    }

    void OnInterruptPressed()
    {
        // The guided first use must not be cancelled by a stray tap.
        if (VexoBoostersManager.Instance is { IsBoosterTutorialActive: false } manager) manager.TryInterruptActiveBoosters();
    }
}

/// <summary>
/// While a booster waits for its target, darkens the scene (the post exposure) and lets an overlay camera on the
/// main camera's first child draw the booster's target layers above the darkening.
/// </summary>
public partial class HighlightController : Component
{
    /// <summary>The scene's exposure stands in for the volume's post exposure; none means the active scene's.</summary>
    public BusPark.Engine.Rendering.SceneEnvironment? _volume;
    Camera? _mainCamera;
    Camera? _overlayCamera;
    /// <summary>
    /// Read once at creation, while the scene is not yet darkened. Each highlight starts from it
    /// and returns to it, so reading it during a highlight would make the dark value the normal
    /// one.
    /// </summary>
    float _defaultPostExposureValue;
    public float _openPostExposureValue = -2f;
    public float _animationDuration = 0.5f;
    public int _openLayerMask = Layers.Everything;
    public int _closeLayerMask = Layers.Everything;
    Tween _openTween, _closeTween;
    /// <summary>
    /// Makes both switches repeatable: one booster can raise several of the events that lead to
    /// HighlightOff, and only the first may start the fade back.
    /// </summary>
    bool _isOn;

    Action<BoosterType>? _on, _off;
    Action? _levelOff;
    Action<float>? _setExposure;
    Action? _closed;

    public bool IsOn => _isOn;
    public Camera? OverlayCamera => _overlayCamera;
    public float DefaultPostExposure => _defaultPostExposureValue;
    public float PostExposure => _volume?.PostExposure ?? 0f;

    protected override void OnCreate()
    {
        _volume ??= World.ActiveScene.Environment;
        _defaultPostExposureValue = _volume.PostExposure;
        _setExposure = v => { if (_volume != null) _volume.PostExposure = v; };
        // Runs when the fade back has ended, so the targets stay drawn above the darkening until
        // the scene is bright again.
        _closed = () =>
        {
            _overlayCamera?.Node.SetActive(false);
            if (_mainCamera != null) _mainCamera.CullingMask = _closeLayerMask;
        };
        _on = HighlightOn;
        _off = _ => HighlightOff();
        // The level events carry no booster kind and need a delegate of their own.
        _levelOff = HighlightOff;
        EventManager.OnLevelCompleted += _levelOff;
        EventManager.OnLevelDestroyed += _levelOff;
        EventManager.OnBoosterStartWaitInput += _on;
        EventManager.OnBoosterStartRun += _off;
        EventManager.OnBoosterInterrupted += _off;
        EventManager.OnBoosterCompleted += _off;
        EventManager.OnBoosterInactivated += _off;
    }

    protected override void OnDestroy()
    {
        if (_on == null) return;
        EventManager.OnLevelCompleted -= _levelOff;
        EventManager.OnLevelDestroyed -= _levelOff;
        EventManager.OnBoosterStartWaitInput -= _on;
        EventManager.OnBoosterStartRun -= _off;
        EventManager.OnBoosterInterrupted -= _off;
        EventManager.OnBoosterCompleted -= _off;
        EventManager.OnBoosterInactivated -= _off;
    }

    /// <summary>
    /// Looks the cameras up anew at each switch instead of trusting references from an earlier one.
    /// Only the first child of the main camera can be the overlay; without a camera there, the
    /// scene still darkens but nothing is lifted above it.
    /// </summary>
    void TakeCameras()
    {
        _mainCamera = World.MainCamera ?? Board.EnvironmentController.Instance?.Camera;
        var child = _mainCamera != null && _mainCamera.Node.ChildCount > 0 ? _mainCamera.Node.GetChild(0) : null;
        _overlayCamera = child?.GetComponent<Camera>();
    }

    public void HighlightOn(BoosterType boosterType)
    {
        if (_isOn) return;
        _isOn = true;
        if (_openTween.IsActive) _openTween.Kill();
        // Has to come before the cameras are set up. A fade back still running would otherwise
        // call _closed later, which hides the overlay and puts back the closed mask in the middle
        // of the new highlight.
        if (_closeTween.IsActive) _closeTween.Kill(complete: true);
        TakeCameras();
        if (_mainCamera != null) _mainCamera.CullingMask = _openLayerMask;
        if (_overlayCamera != null)
        {
            var data = VexoBoostersManager.Instance is { } m && m.TryGetBoosterData(boosterType, out var d) ? d : null;
            // A kind without data gets mask 0, so the overlay draws nothing.
            _overlayCamera.CullingMask = data == null ? 0 : Layers.GetMask(data.HighlightLayers);
            // Done before the overlay is shown, so its first frame already fits the main camera.
            MatchProjection();
            _overlayCamera.Node.SetActive(true);
        }
        _setExposure!(_defaultPostExposureValue);
        // With a default of 0 and the preset values, the exposure goes from 0 to -2 within half a
        // second.
        _openTween = World.Tweens.Value(_defaultPostExposureValue, _openPostExposureValue, _animationDuration, _setExposure)
            .SetId(VexoSDK.TweenId_Persistent);
    }

    public void HighlightOff()
    {
        if (!_isOn) return;
        _isOn = false;
        if (_openTween.IsActive) _openTween.Kill();
        if (_closeTween.IsActive) _closeTween.Kill(complete: true);
        // Taken again so that _closed restores the cameras in use now, not those from when the
        // highlight began.
        TakeCameras();
        _closeTween = World.Tweens.Value(_openPostExposureValue, _defaultPostExposureValue, _animationDuration, _setExposure!)
            .SetId(VexoSDK.TweenId_Persistent).OnComplete(_closed);
    }

    // The overlay must see what the main camera sees, also while the framing moves it.
    protected override void OnLateUpdate()
    {
        // Done in the late update, after the regular updates that may have changed the framing in
        // this frame.
        if (_overlayCamera is { Node.ActiveSelf: true }) MatchProjection();
    }

    /// <summary>
    /// Copies only the projection. The position needs no copy, because the overlay is a child of
    /// the main camera and moves with it.
    /// </summary>
    void MatchProjection()
    {
        if (_mainCamera == null || _overlayCamera == null) return;
        _overlayCamera.FieldOfView = _mainCamera.FieldOfView;
        _overlayCamera.NearClip = _mainCamera.NearClip;
        _overlayCamera.FarClip = _mainCamera.FarClip;
        _overlayCamera.Orthographic = _mainCamera.Orthographic;
        _overlayCamera.OrthographicSize = _mainCamera.OrthographicSize;
        _overlayCamera.PixelSizeOverride = _mainCamera.PixelSizeOverride;
    }
}
