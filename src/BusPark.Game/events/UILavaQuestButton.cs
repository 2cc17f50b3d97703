/*
 * The button derives one ButtonMode from the race manager and draws everything from it: lock,
 * text, bar, size and visibility. Race events and game state changes lead to UpdateUI, while the
 * clock tick is subscribed only in the modes that count down and refreshes just the text. A second
 * path offers the start panel unasked: the configured ShowUpMode decides when OpenActivity queues
 * it, and the scheduler's call to OpenOnStart opens it. A click re-reads the manager and picks the
 * screen to open from its state at that time.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Tweening;
using BusPark.Engine.UI;
using BusPark.Game.Economy;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Services;
using BusPark.Game.UI;

namespace BusPark.Game.Events;

/// <summary>
/// The home screen's sky-race button: locked below the unlock level, otherwise counting down the race, the penalty or
/// the next race day, with the race's progress as a bar. It opens the tower, the penalty, the start panel or a message.
/// </summary>
public sealed class UILavaQuestButton : BaseVexoUIElement
{
    /// <summary>
    /// The fill shown at full progress, so a finished race leaves a tenth of the bar empty.
    /// </summary>
    public const float FillRatio = 0.9f;
    public const string LASTOPENED_PREF_KEY = "SKY_RACE_LAST_SHOWUP_OPENED";
    public const string NoConnectionText = "Please check your internet connection...";

    public enum ButtonMode
    {
        Closed = 0,
        Locked = 1,
        Activated = 2,
        ReadyToActivate = 3,
        Penalty = 4,
        OutOfTime = 5,
    }

    public Node? _lockedView;
    public Image? _barFill;
    public Text? _remainderTimeText;
    public Button? _button;
    public LavaQuestView? _lavaQuestView;
    public UILavaQuestStartedPopUp? _lavaQuestStartedPopUp;
    public UILavaQuestPenaltyPopUp? _lavaQuestPenaltyPopUp;
    public LavaQuestTutorialController? _lavaQuestTutorialController;

    ButtonMode _currentMode = ButtonMode.Closed;
    /// <summary>
    /// _ticking mirrors whether _onTick is subscribed and must change together with it.
    /// isShownAlready allows one unasked offer in this component's life. _canShowOnWin carries a
    /// win from the level to the next arrival on home.
    /// </summary>
    bool _visibility, _ticking, isShownAlready, _canShowOnWin;
    Tween _fillTween;
    DateTime _lastShownDate;
    Action? _onTick, _onRaceEvent, _onCompleted;
    Action<VexoLavaQuestManager.DeactivateReason>? _onDeactivated;
    Action<GameState>? _onState;

    public ButtonMode CurrentMode => _currentMode;
    /// <summary>The button itself; the component sits on an object that stays active.</summary>
    public Node ButtonNode => TargetSceneObject ?? Node;
    public bool IsShown => _visibility;
    static VexoLavaQuestManager? Manager => VexoLavaQuestManager.Instance;

    /// <summary>
    /// A configured number outside 0 to 3 is read as Activate, so a bad config value never becomes
    /// an undefined enum member.
    /// </summary>
    public static ShowUpMode ShowUpMode => VexoLavaQuestManager.Config.ShowUpMode is >= 0 and <= 3 and var m ? (ShowUpMode)m : ShowUpMode.Activate;

    /// <summary>
    /// The unasked offer needs the tutorial to have been shown; before that, the player reaches the
    /// start panel by clicking.
    /// </summary>
    bool CanOpenableInStart => Manager is { IsReadyToActivate: true } && LavaQuestTutorialController.GetHasTutorialShownStatic();

    protected override void OnElementCreated()
    {
        base.OnElementCreated();
        ForceClose();
        // The handlers are kept in fields because OnElementDestroyed must remove the same delegate
        // instances; a lambda written again there would not match and would leave this object
        // subscribed.
        _onTick = UpdateRemainderTimeText;
        _onRaceEvent = () => UpdateUI(true);
        _onDeactivated = _ => UpdateUI(true);
        _onState = OnGameStateChanged;
        _onCompleted = OnLevelCompleted;
        EventManager.OnLavaQuestActivated += _onRaceEvent;
        EventManager.OnLavaQuestDeactivated += _onDeactivated;
        EventManager.OnLavaQuestActiveHoursStarted += _onRaceEvent;
        EventManager.OnLavaQuestActiveHoursEnded += _onRaceEvent;
        EventManager.OnLavaQuestPenaltyStarted += _onRaceEvent;
        EventManager.OnLavaQuestPenaltyEnded += _onRaceEvent;
        EventManager.OnGameStateChanged += _onState;
        EventManager.OnLevelCompleted += _onCompleted;
        _button?.OnClick.AddListener(OnClick);
    }

    protected override void OnElementDestroyed()
    {
        // Removed without asking _ticking, since removing a handler that is not subscribed does
        // nothing.
        EventManager.OnTick -= _onTick;
        EventManager.OnLavaQuestActivated -= _onRaceEvent;
        EventManager.OnLavaQuestDeactivated -= _onDeactivated;
        EventManager.OnLavaQuestActiveHoursStarted -= _onRaceEvent;
        EventManager.OnLavaQuestActiveHoursEnded -= _onRaceEvent;
        EventManager.OnLavaQuestPenaltyStarted -= _onRaceEvent;
        EventManager.OnLavaQuestPenaltyEnded -= _onRaceEvent;
        EventManager.OnGameStateChanged -= _onState;
        EventManager.OnLevelCompleted -= _onCompleted;
        if (_fillTween.IsActive) _fillTween.Kill();
        base.OnElementDestroyed();
    }

    /// <summary>
    /// Handles the Daily and Session offers, which are decided once at start. Win and Activate wait
    /// for the home state and are handled in OnGameStateChanged.
    /// </summary>
    protected override void OnElementStarted()
    {
        base.OnElementStarted();
        _lastShownDate = PreferenceHelper.Get(LASTOPENED_PREF_KEY, DateTime.MinValue, true);
        UpdateUI(false);
        switch (ShowUpMode)
        {
            case ShowUpMode.Daily:
                var today = TimeManager.GetTimeLocal().Date;
                // Only the dates are compared, so an offer at 23:50 allows another after midnight.
                // With nothing stored, the date is DateTime.MinValue and the test passes.
                if (!isShownAlready && CanOpenableInStart && _lastShownDate.Date < today)
                {
                    // Recorded when the offer is queued, not when the panel opens, so the day
                    // counts as used from here on.
                    _lastShownDate = today;
                    PreferenceHelper.Set(LASTOPENED_PREF_KEY, today);
                    OpenActivity();
                }
                break;
            case ShowUpMode.Session:
                if (!isShownAlready && CanOpenableInStart) OpenActivity();
                break;
        }
    }

    void OpenActivity()
    {
        ActivityScheduler.Instance?.AddActivity(ActivityType.ShowLavaQuestStartPanel);
        // Set at queueing time, so later state changes can't queue the panel a second time while
        // the first still waits.
        isShownAlready = true;
    }

    void OnLevelCompleted()
    {
        // Only notes the win. The panel itself is queued by OnGameStateChanged when the game is
        // back on home.
        if (VexoLavaQuestManager.Config.ShowUpMode == (int)ShowUpMode.Win && !isShownAlready && CanOpenableInStart) _canShowOnWin = true;
    }

    void OnGameStateChanged(GameState state)
    {
        UpdateUI(true);
        if (state != GameState.Home || isShownAlready) return;
        switch (ShowUpMode)
        {
            // The two guarded cases share one body: Win needs the flag left by a completed level,
            // while Activate needs only a race that can start now.
            case ShowUpMode.Win when _canShowOnWin:
            case ShowUpMode.Activate when CanOpenableInStart:
                OpenActivity();
                break;
        }
    }

    /// <summary>The scheduler's entry: the start panel opens when connected, once the game stands on home.</summary>
    public void OpenOnStart(ActivityTracker activity)
    {
        InternetConnectionChecker.CheckInternet(connected =>
        {
            // Both branches end by setting IsCompleted: offline at once, online after OpenWhenHome
            // has waited for home and opened the panel.
            if (connected) StartRoutine(OpenWhenHome(activity));
            else activity.IsCompleted = true;
        });
    }

    // The climb opened by code at start (or a level) may stand over home; the panel belongs to home.
    IEnumerator OpenWhenHome(ActivityTracker activity)
    {
        while (VexoElementsManager.GameState != GameState.Home) yield return null;
        _lavaQuestStartedPopUp?.Open();
        activity.IsCompleted = true;
    }

    /// <summary>
    /// The order of the tests decides the mode when several conditions hold. A running race wins
    /// over the daily limit and the penalty, so its countdown stays visible, and the daily limit
    /// wins over the penalty. With none of them, the active hours separate ReadyToActivate from
    /// OutOfTime.
    /// </summary>
    public static ButtonMode DetermineButtonMode(VexoLavaQuestManager? race)
    {
        if (race == null || !race.IsEnabled) return ButtonMode.Closed;
        if (race.IsLocked) return ButtonMode.Locked;
        if (race.IsActivated) return ButtonMode.Activated;
        if (race.IsDailyLimitReached) return ButtonMode.OutOfTime;
        if (race.IsInPenalty) return ButtonMode.Penalty;
        return race.IsInActiveHours ? ButtonMode.ReadyToActivate : ButtonMode.OutOfTime;
    }

    public void UpdateUI(bool animate)
    {
        var race = Manager;
        _currentMode = DetermineButtonMode(race);
        bool tick = _currentMode is ButtonMode.Activated or ButtonMode.Penalty or ButtonMode.OutOfTime;
        // The event is touched only when the need changes. Going from Activated to Penalty keeps
        // the one subscription, where adding again would run the handler twice per tick.
        if (tick != _ticking)
        {
            if (tick) EventManager.OnTick += _onTick;
            else EventManager.OnTick -= _onTick;
            _ticking = tick;
        }
        bool locked = _currentMode == ButtonMode.Locked;
        if (_button != null) _button.Interactable = !locked;
        _lockedView?.SetActive(locked);
        UpdateRemainderTimeText();
        // Brings a running fill to its end value first, so the comparison below uses a settled
        // amount and two tweens don't write the bar together.
        if (_fillTween.IsActive) _fillTween.Complete();
        // The cast avoids integer division, which would give 0 until the last step. Step 3 of 10
        // gives 0.3 * 0.9 = 0.27. The MaxStep test keeps out a division by zero, and Activated
        // implies that race is not null.
        float target = _currentMode == ButtonMode.Activated && race!.MaxStep > 0 ? (float)race.CurrentStep / race.MaxStep * FillRatio : 0f;
        if (_barFill != null)
        {
            var bar = _barFill;
            if (animate && _currentMode == ButtonMode.Activated && MathF.Abs(bar.FillAmount - target) > 1e-5f)
                _fillTween = World.Tweens.To(() => bar.FillAmount, v => bar.FillAmount = v, target, 0.4f).SetEase(Ease.OutQuad);
            else bar.FillAmount = target;
        }
        // Needs _currentMode from above, since a Closed mode hides the button even on home.
        _visibility = DetermineVisibility();
        if (_visibility) ForceOpen();
        else ForceClose();
        // Opening puts the target back to the pose it had when the scene began; the mode's size goes on after it.
        ButtonNode.Transform.LocalScale = new Vector3(locked ? 0.65f : 1f, locked ? 0.65f : 1f, 1f);
    }

    bool DetermineVisibility()
    {
        var state = VexoElementsManager.GameState;
        return (state == GameState.Home || state == GameState.OutOfLives) && _currentMode != ButtonMode.Closed;
    }

    public void UpdateRemainderTimeText()
    {
        var race = Manager;
        if (_remainderTimeText == null || race == null) return;
        string? text = _currentMode switch
        {
            ButtonMode.Locked => string.Format(CultureInfo.InvariantCulture, "Lvl {0}", race.UnlockLevel),
            ButtonMode.Activated => VexoLavaQuestManager.CreateTimeBasedString(race.RemainingSecsForComplete, false, false),
            ButtonMode.ReadyToActivate => "Ready",
            ButtonMode.Penalty => VexoLavaQuestManager.CreateTimeBasedString(race.RemaningSecsForPenalty, false, false),
            ButtonMode.OutOfTime => VexoLavaQuestManager.CreateTimeBasedString(race.RemainingSecsForNextActivate, false, false),
            _ => null,
        };
        // Closed gives null and leaves the old text, as the button is hidden in that mode.
        if (text != null) _remainderTimeText.Content = text;
    }

    public void OnClick()
    {
        VexoAudio.Play(VexoAudio.lib.Click);
        // Until the tutorial has been shown, a click goes to the start panel whatever the race's
        // state, without a connection check.
        if (!LavaQuestTutorialController.GetHasTutorialShownStatic())
        {
            _lavaQuestStartedPopUp?.Open();
            return;
        }
        InternetConnectionChecker.CheckInternet(connected =>
        {
            // A race already running opens offline too; only the other states need the connection.
            if (connected || Manager is { IsActivated: true }) OnButtonClicked();
            else VexoPopupExtension.instance?.RaisePopUp(NoConnectionText, 0f);
        });
    }

    /// <summary>
    /// Asks the manager again instead of using _currentMode, so a state that changed during the
    /// connection check is respected. Here the penalty is tested without the daily limit: a button
    /// in OutOfTime mode still opens the penalty pop-up while a penalty runs.
    /// </summary>
    void OnButtonClicked()
    {
        var race = Manager;
        if (race == null) return;
        if (race.IsActivated) (_lavaQuestView ?? LavaQuestView.Instance)?.OpenAndShowBtn(false);
        else if (race.IsInPenalty) _lavaQuestPenaltyPopUp?.Open();
        else if (race.IsReadyToActivate) _lavaQuestStartedPopUp?.Open();
        else GenericUIPopUp.ShowPopUp("Sky Race will be available in <color=yellow>"
            + VexoLavaQuestManager.CreateTimeBasedString(race.RemainingSecsForNextActivate, false, false) + "</color>");
    }
}
