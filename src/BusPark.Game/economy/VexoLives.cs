/*
 * Keeps the player's heart count, the countdown that wins hearts back and the infinite-life
 * countdown, and ties them to the texts, pop-ups, analytics and notifications. The state exists
 * twice: in fields that run frame by frame, and in stored values such as HeartsData and
 * RefillCountdownData. Begin loads the stored side at start and on focus gain and applies the time
 * since the last save; SaveLastState writes running countdowns back together with the last-seen
 * time. In between, OnUpdate steps both countdowns in memory. Level events and buttons change
 * hearts through TryDecreaseLive, TryIncreaseLive and SetLiveMax, which also store the new count.
 */
using System.Globalization;
using BusPark.Engine;
using BusPark.Engine.Services;
using BusPark.Engine.Tweening;
using BusPark.Engine.UI;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Services;
using BusPark.Game.UI;

namespace BusPark.Game.Economy;

/// <summary>
/// The player's hearts. Giving up, retrying or leaving a level mid-play costs one; missing hearts come back on a
/// refill countdown, also while the app is away (caught up from the last-seen time at start and on focus gain).
/// Infinite lives make hearts free while their countdown runs. Time is the server-corrected UTC clock; the
/// per-frame countdowns stop while the window has no focus, and the focus-gain catch-up covers that time instead.
/// </summary>
public partial class VexoLives : Component
{
    public const string NotEnoughCoinsText = "Not enough coins!";
    public const string RefillSource = "Heart Refill";

    static VexoLives? _instance;
    static Action<bool>? _onInfiniteLifeStateChanged;

    static VexoLives() => GameStatics.Register(() =>
    {
        _instance = null;
        _onInfiniteLifeStateChanged = null;
    });

    /// <summary>
    /// A destroyed component reads as null here, so AddInfiniteLivesStatic falls back to pending
    /// minutes instead of calling into a dead one.
    /// </summary>
    public static VexoLives? Instance => _instance != null && _instance.IsAlive ? _instance : null;

    public static event Action<bool> OnInfiniteLifeStateChanged { add => _onInfiniteLifeStateChanged += value; remove => _onInfiniteLifeStateChanged -= value; }

    public Text? RemainingTimeText;
    public Text? RemainingLifeText;
    public Node? InfiniteIcon;
    public UIGiveUpPopUp? GiveUpPopUp;
    public RefillPopup? RefillHeartPopUpController;
    public HomeController? HomeController;
    public GameStateManager? _gameStateManager;
    public Node? _lifeBar;

    /// <summary>
    /// While this is true hearts cost nothing, the count text stays blank and the time text belongs
    /// to the infinite countdown. The refill countdown still runs underneath.
    /// </summary>
    public bool IsInfiniteCountdownWorking;
    int _remainingLifeCount;
    bool _isRefillCountdownWorking;
    float _refiilCountdownCostAsSeconds;
    /// <summary>
    /// Total seconds granted since infinite lives last stopped, not the seconds left.
    /// InfiniteCatchUp ends the infinite lives outright when the time away reaches this total.
    /// </summary>
    float _infiniteCountdownCostAsSeconds;
    /// <summary>
    /// Seconds until the next heart. Exactly 0 means no countdown is in progress, and StepRefill
    /// then starts one at the full time per heart; any other value is resumed as it stands.
    /// </summary>
    float _currentRefillCountdownValue;
    float _currentInfiniteCountdownValue;
    /// <summary>
    /// Limits the mid-play charge to the first Begin of this component. Later focus gains also run
    /// Begin, and without this flag switching windows during a level would cost a heart.
    /// </summary>
    bool _isFirstCheckMade;
    /// <summary>
    /// Stays null until the first state event arrives, so comparisons with Home or Minigame are
    /// false before then.
    /// </summary>
    GameState? _gameState;
    // The whole second last written to the time text, so an unchanged second writes nothing.
    int _shownSeconds = int.MinValue;

    Action? _onCompleted, _onFailed;
    Action<bool>? _onInfinite;
    Action<GameState>? _onState;
    Tween _periodicSave;
    Action? _periodicSaveCall;
    Tween _pendingPayout;

    public static int MaxHearts => (VexoSDK.GameEconomy?.HeartEconomy.MaxHearts ?? 0) + ExtraMaxHearts;

    /// <summary>
    /// The floor of one minute keeps the value at 60 or more, so RefillCatchUp can divide by it
    /// even when the configuration is missing or holds 0. A setting of 30 minutes gives 1800
    /// seconds.
    /// </summary>
    static float SecondsPerHeart => Math.Max(1, VexoSDK.GameEconomy?.HeartEconomy.RechargeMinutes ?? 1) * 60f;

    public int RemainingLifeCount => _remainingLifeCount;
    public bool IsRefillCountdownWorking => _isRefillCountdownWorking;
    public float GetCurrentRefillCountdownValue() => _currentRefillCountdownValue;
    public float CurrentInfiniteCountdownValue => _currentInfiniteCountdownValue;

    public static void SetExtraMaxHearts(int value) => ExtraMaxHearts = value;

    protected override void OnCreate()
    {
        _instance = this;
        _onCompleted = OnLevelCompleted;
        _onFailed = OnLevelFailed;
        EventManager.OnLevelCompleted += _onCompleted;
        EventManager.OnLevelFailed += _onFailed;
        // Must come before Begin, which clears WasInGame and WinCombo, and before the first
        // SaveLastState, which overwrites LastSessionTime. The event reports all three from the
        // previous session.
        SendSessionEnd();
        if (VexoSDK.GameConfig?.SystemConfig.SaveTimersPeriodic == true)
            _periodicSave = World.Tweens.DelayedCall(1f, _periodicSaveCall ??= StartPeriodicSave, ignoreTimeScale: true);
        _onInfinite = OnInfiniteStateChanged;
        OnInfiniteLifeStateChanged += _onInfinite;
        // The lambda is kept in a field because OnDestroy has to remove this same delegate; a
        // second, identical lambda would not match it and the static event would keep the
        // component reachable.
        _onState = state => _gameState = state;
        EventManager.OnGameStateChanged += _onState;
        if (VexoSDK.CreativeModeConfig is { IsActive: true, AllowHeartsIndicator: false } && _lifeBar != null)
            _lifeBar.Transform.LocalScale = System.Numerics.Vector3.Zero;
    }

    void StartPeriodicSave()
    {
        // Unfocused, the last-seen time must stay at the focus loss, so the focus gain counts the time away.
        if (World.HasFocus) SaveLastState();
        // One delegate for every call: a method group would make a new one each time.
        _periodicSave = World.Tweens.DelayedCall(5f, _periodicSaveCall!, ignoreTimeScale: true);
    }

    protected override void OnStart() => Begin();

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!IsAlive) return;
        if (hasFocus) Begin();
        else SaveLastState();
    }

    protected override void OnDestroy()
    {
        // Saved first, while the countdown fields still hold their running values, so the next
        // Begin can continue from this moment.
        SaveLastState();
        if (_periodicSave.IsActive) _periodicSave.Kill();
        if (_pendingPayout.IsActive) _pendingPayout.Kill();
        EventManager.OnLevelCompleted -= _onCompleted!;
        EventManager.OnLevelFailed -= _onFailed!;
        OnInfiniteLifeStateChanged -= _onInfinite!;
        EventManager.OnGameStateChanged -= _onState!;
        // The check leaves a newer component alone if one has already registered itself as the
        // instance.
        if (_instance == this) _instance = null;
    }

    void SendSessionEnd()
    {
        if (LevelManager.InfiniteLevelNumber <= 1) return;
        bool inGame = WasInGame;
        VexoSDK.CustomEvent(CustomEventType.LastSessionEndState, VexoParams.New()
            .Add("game_state", inGame ? "Gameplay" : "Transition")
            .Add("hearts", InfiniteCountdownData > 0f ? 999 : HeartsData)
            .Add("lost_combo", inGame ? WinCombo : LostCombo)
            .Add("level_try", LevelTry)
            .Add("session_time", LastSessionTime));
        LostCombo = 0;
        LastSessionTime = 0;
    }

    /// <summary>The start step: load, catch up the time away, charge a level left mid-play, settle the pop-up.</summary>
    void Begin()
    {
        // The fields are reloaded from the stored values, so whatever was not saved before this
        // call is dropped. On focus gain the matching save is the one made at focus loss.
        _refiilCountdownCostAsSeconds = SecondsPerHeart;
        _remainingLifeCount = HeartsData;
        _currentRefillCountdownValue = RefillCountdownData;
        _currentInfiniteCountdownValue = InfiniteCountdownData;
        _infiniteCountdownCostAsSeconds = LastInfiniteCountdownCostData;
        // Measured once, before the last-seen time is moved to now further down; both catch-ups
        // must work from the same gap.
        double elapsed = Elapsed();
        if (_currentInfiniteCountdownValue > 0f) InfiniteCatchUp(elapsed);
        // The order around this step matters. Infinite lives are caught up first, so a level left
        // mid-play is free if they are still running; the heart is charged before the refill
        // catch-up, so the time away can already win it back.
        if (!_isFirstCheckMade)
        {
            _isFirstCheckMade = true;
            if (WasInGame)
            {
                WasInGame = false;
                TryDecreaseLive();
                WinCombo = 0;
                LevelTry += 1;
            }
        }
        if (_currentRefillCountdownValue > 0f || _remainingLifeCount < MaxHearts) RefillCatchUp(elapsed);
        RefreshCountText();
        if (_remainingLifeCount >= MaxHearts) SetTimeText("Max");
        if (!IsInfiniteCountdownWorking) _remainingLifeCount = HeartsData;
        // With no hearts and no infinite lives the refill pop-up opens, except during a minigame,
        // where it is kept closed.
        if (IsInfiniteCountdownWorking || _remainingLifeCount > 0 || _gameState == GameState.Minigame) CloseRefillPopUp();
        else OpenRefillPopUp();
        _onInfiniteLifeStateChanged?.Invoke(IsInfiniteCountdownWorking);
        // The time away is accounted for: a second focus gain must not count it again.
        LastSeenDateData = TimeManager.GetTimeUtc().Ticks;
        // Begin may run again before the one-second delay ends; the IsActive test keeps a second
        // payout from being scheduled beside the first.
        if (PendingInfiniteLifeMinutes + ExtraLifeMinutes > 0 && !_pendingPayout.IsActive)
            _pendingPayout = World.Tweens.DelayedCall(1f, PayPendingMinutes, ignoreTimeScale: true);
    }

    void PayPendingMinutes()
    {
        if (!IsAlive) return;
        // The minutes are read now rather than when the call was scheduled, so any added during
        // the delay are paid too.
        int minutes = VexoCoins.SaturatingAdd(PendingInfiniteLifeMinutes, ExtraLifeMinutes);
        if (minutes <= 0) return;
        // Both counters are cleared before the grant because AddInfiniteLives ends by saving the
        // player data, which must not still list these minutes as owed.
        PendingInfiniteLifeMinutes = 0;
        ExtraLifeMinutes = 0;
        AddInfiniteLives(minutes);
    }

    /// <summary>Seconds since the last-seen time on the corrected clock; negative when the clock went back.</summary>
    static double Elapsed()
    {
        var seen = new DateTime(LastSeenDateData, DateTimeKind.Utc);
        return (TimeManager.GetTimeUtc() - seen).TotalSeconds;
    }

    void InfiniteCatchUp(double elapsed)
    {
        if (elapsed >= _infiniteCountdownCostAsSeconds)
        {
            StopInfiniteLives();
            return;
        }
        InfiniteIcon?.SetActive(true);
        SetLifeText("");
        SetTimeText("");
        // Time away comes off the stored remainder. With 1500 seconds left and 600 away, 900
        // remain and the countdown resumes; at 0 or below the infinite lives stop.
        double left = _currentInfiniteCountdownValue - elapsed;
        if (left > 0)
        {
            _currentInfiniteCountdownValue = (float)left;
            IsInfiniteCountdownWorking = true;
            _onInfiniteLifeStateChanged?.Invoke(true);
        }
        else StopInfiniteLives();
    }

    /// <summary>
    /// Credits the time away as if the app had stayed open: the running countdown finishes first, then one heart per
    /// full countdown, and the rest of the last one carries on.
    /// </summary>
    void RefillCatchUp(double elapsed)
    {
        float perHeart = _refiilCountdownCostAsSeconds;
        // Time away long enough to fill every heart from empty needs no further counting. With
        // 1800 seconds per heart and 5 hearts the limit is 9000 seconds.
        if (elapsed >= (double)perHeart * MaxHearts)
        {
            SetLiveMax();
            return;
        }
        if (_remainingLifeCount >= MaxHearts) return;
        // A countdown not started yet would have started at once with a full heart's time.
        double countdown = _currentRefillCountdownValue > 0f ? _currentRefillCountdownValue : perHeart;
        double diff = countdown - elapsed;
        if (diff > 0)
        {
            _currentRefillCountdownValue = (float)diff;
            // Stored at once, because Begin then moves the last-seen time to now and the two
            // values have to describe the same moment.
            RefillCountdownData = _currentRefillCountdownValue;
            _isRefillCountdownWorking = true;
            return;
        }
        // Example with 1800 seconds per heart, a maximum of 5, 1 heart, 600 seconds on the
        // countdown and 5000 away: 4400 seconds are left over after the first heart, which holds 2
        // whole countdowns, so 3 hearts are added. The remaining 800 seconds leave 1000 on the
        // next countdown.
        double over = -diff;
        long whole = (long)Math.Floor(over / perHeart);
        long hearts = 1 + whole;
        // Stops at the maximum, where TryIncreaseLive also ends the countdown; the block below
        // therefore applies only while hearts are still missing.
        for (long i = 0; i < hearts && _remainingLifeCount < MaxHearts; i++) TryIncreaseLive();
        if (_remainingLifeCount < MaxHearts)
        {
            _currentRefillCountdownValue = (float)(perHeart - (over - whole * (double)perHeart));
            RefillCountdownData = _currentRefillCountdownValue;
            _isRefillCountdownWorking = true;
        }
    }

    protected override void OnUpdate()
    {
        // The desktop keeps running while unfocused; that time is credited by the focus-gain catch-up instead.
        if (!World.HasFocus) return;
        float dt = World.Time.DeltaTime;
        if (IsInfiniteCountdownWorking)
        {
            _currentInfiniteCountdownValue -= dt;
            UpdateTimeBasedText(_currentInfiniteCountdownValue, RemainingTimeText);
            if (_currentInfiniteCountdownValue <= 0f) StopInfiniteLives();
        }
        // Runs during infinite lives too, so stored hearts keep refilling and are there when the
        // infinite time ends.
        StepRefill(dt);
    }

    void StepRefill(float dt)
    {
        int max = MaxHearts;
        if (_remainingLifeCount < max && !_isRefillCountdownWorking)
        {
            _isRefillCountdownWorking = true;
            if (_currentRefillCountdownValue == 0f)
            {
                _currentRefillCountdownValue = _refiilCountdownCostAsSeconds;
                RefillCountdownData = _currentRefillCountdownValue;
            }
            if (RemainingTimeText != null) RemainingTimeText.Enabled = true;
        }
        if (_isRefillCountdownWorking)
        {
            _currentRefillCountdownValue -= dt;
            if (!IsInfiniteCountdownWorking) UpdateTimeBasedText(_currentRefillCountdownValue, RemainingTimeText);
            if (_currentRefillCountdownValue <= 0f)
            {
                // TryIncreaseLive returns false at full hearts, so a countdown still running after
                // SetLiveMax ends here without the sound or the pop-up call.
                if (TryIncreaseLive()) OnOneHealthAutoRecharged();
                _isRefillCountdownWorking = false;
                // Clearing both the flag and the value makes the next frame start a fresh full
                // countdown if hearts are still missing.
                _currentRefillCountdownValue = 0f;
            }
        }
        if (_remainingLifeCount >= max)
        {
            // A full heart count discards any leftover time, so the next heart lost starts from
            // the full countdown.
            _currentRefillCountdownValue = 0f;
            if (!IsInfiniteCountdownWorking) SetTimeText("Max");
        }
    }

    // ---- hearts

    public int GetCurrentLifeAmount()
    {
        // Not a plain getter: the stored count replaces the one in memory, and the methods that
        // follow use the refreshed value.
        _remainingLifeCount = HeartsData;
        return _remainingLifeCount;
    }

    public bool TryDecreaseLive()
    {
        // False means nothing was charged, either because no heart was left or because infinite
        // lives are running. OnGiveUpAndRetryClicked carries on regardless of the result.
        if (_remainingLifeCount <= 0 || IsInfiniteCountdownWorking) return false;
        _remainingLifeCount--;
        StoreHearts();
        RefreshCountText();
        if (_remainingLifeCount == 0)
        {
            // Estimates when all hearts will be back: the rest of the running countdown, a full
            // recharge for each further heart, and one extra minute. With 600 seconds left, 30
            // minutes per heart and a maximum of 5, that is 10 + 120 + 1 = 131 minutes.
            double minutes = Math.Max(_currentRefillCountdownValue / 60f, 0f)
                + (VexoSDK.GameEconomy?.HeartEconomy.RechargeMinutes ?? 0) * (MaxHearts - 1) + 1;
            VexoNotificationManager.Instance?.SendNotification(VexoNotificationType.FullLives, TimeManager.DeviceClock.LocalNow().AddMinutes(minutes));
        }
        return true;
    }

    public bool TryIncreaseLive()
    {
        int max = MaxHearts;
        if (_remainingLifeCount >= max) return false;
        _remainingLifeCount++;
        StoreHearts();
        RefreshCountText();
        // The notification was timed from zero hearts, so it is cancelled as soon as one comes
        // back; TryDecreaseLive schedules a new one the next time the count reaches zero.
        VexoNotificationManager.Instance?.CancelNotification(VexoNotificationType.FullLives);
        if (_remainingLifeCount >= max)
        {
            _isRefillCountdownWorking = false;
            _currentRefillCountdownValue = _refiilCountdownCostAsSeconds;
            RefillCountdownData = _currentRefillCountdownValue;
            SetTimeText("Max");
        }
        return true;
    }

    public void SetLiveMax()
    {
        _remainingLifeCount = MaxHearts;
        StoreHearts();
        SetTimeText("Max");
        RefreshCountText();
        _currentRefillCountdownValue = _refiilCountdownCostAsSeconds;
        RefillCountdownData = _currentRefillCountdownValue;
        VexoNotificationManager.Instance?.CancelNotification(VexoNotificationType.FullLives);
    }

    void StoreHearts()
    {
        HeartsData = _remainingLifeCount;
        VexoSDK.LevelAnalyticsData.Set(LevelAnalyticType.LivesLeft, _remainingLifeCount);
    }

    public void OnOneHealthAutoRecharged()
    {
        CloseRefillPopUp();
        VexoAudio.Play(VexoAudio.lib.OnCooldownFinish);
    }

    // ---- infinite lives

    /// <summary>Infinite-life minutes through the scene's lives, or kept as pending minutes for the next one.</summary>
    public static void AddInfiniteLivesStatic(int minutes)
    {
        if (minutes <= 0) return;
        var lives = Instance;
        if (lives != null) lives.AddInfiniteLives(minutes);
        else PendingInfiniteLifeMinutes = VexoCoins.SaturatingAdd(PendingInfiniteLifeMinutes, minutes);
    }

    public void AddInfiniteLives(int minutes)
    {
        float seconds = minutes * 60f;
        // Grants stack on both values. If 10 of 30 minutes are left and 15 are added, the total
        // becomes 2700 seconds and the remainder 1500.
        _infiniteCountdownCostAsSeconds += seconds;
        LastInfiniteCountdownCostData = _infiniteCountdownCostAsSeconds;
        _currentInfiniteCountdownValue += seconds;
        // Set before SaveLastState below, which stores the infinite countdown only while this flag
        // is true.
        IsInfiniteCountdownWorking = true;
        _onInfiniteLifeStateChanged?.Invoke(true);
        InfiniteIcon?.SetActive(true);
        SetLifeText("");
        SetTimeText("");
        CloseRefillPopUp();
        SaveLastState();
        VexoSDK.SavePlayerData(true);
    }

    void StopInfiniteLives()
    {
        _currentInfiniteCountdownValue = 0f;
        _infiniteCountdownCostAsSeconds = 0f;
        // Cleared before RefreshCountText, which would otherwise write an empty count instead of
        // the hearts.
        IsInfiniteCountdownWorking = false;
        _onInfiniteLifeStateChanged?.Invoke(false);
        InfiniteIcon?.SetActive(false);
        InfiniteCountdownData = 0f;
        LastInfiniteCountdownCostData = 0f;
        RefreshCountText();
        if (_remainingLifeCount == MaxHearts) SetTimeText("Max");
    }

    void OnInfiniteStateChanged(bool running)
    {
        if (!running) return;
        // Raises an empty heart count to 1 as infinite lives begin, so a player who had none is
        // left with a heart to play on when they run out.
        HeartsData = Math.Max(_remainingLifeCount, 1);
        _remainingLifeCount = HeartsData;
        VexoNotificationManager.Instance?.CancelNotification(VexoNotificationType.FullLives);
    }

    public void SaveLastState()
    {
        if (PreferenceHelper.Store == null) return;
        // Stopped countdowns are not written, so their stored values stay as the stopping code
        // left them; StopInfiniteLives, for one, stores its own zeros.
        if (_isRefillCountdownWorking) RefillCountdownData = _currentRefillCountdownValue;
        if (IsInfiniteCountdownWorking) InfiniteCountdownData = _currentInfiniteCountdownValue;
        double since = World.Time.RealTime;
        if (since > 0.5) LastSessionTime = (int)Math.Round(since, MidpointRounding.ToEven);
        LastSeenDateData = TimeManager.GetTimeUtc().Ticks;
    }

    // ---- texts

    void RefreshCountText() => SetLifeText(IsInfiniteCountdownWorking ? "" : _remainingLifeCount.ToString(CultureInfo.InvariantCulture));

    void SetLifeText(string text)
    {
        if (RemainingLifeText != null && RemainingLifeText.Content != text) RemainingLifeText.Content = text;
    }

    void SetTimeText(string text)
    {
        // Forgets the cached second, so a countdown that resumes on the same second still replaces
        // the text written here.
        _shownSeconds = int.MinValue;
        if (RemainingTimeText != null && RemainingTimeText.Content != text) RemainingTimeText.Content = text;
    }

    /// <summary>Writes "mm:ss" below an hour, else "hh:mm:ss"; a second already shown writes nothing.</summary>
    public void UpdateTimeBasedText(float seconds, Text? text)
    {
        if (text == null) return;
        int s = (int)seconds;
        // The cached second belongs to the lives bar's own text. Another text passed in is written
        // on each call and leaves the cache untouched.
        if (text == RemainingTimeText)
        {
            if (s == _shownSeconds) return;
            _shownSeconds = s;
        }
        text.Content = TimeText(seconds);
    }

    public static string TimeText(float seconds)
    {
        // Fractions are cut off, not rounded: 59.9 shows as 00:59, and a value just below zero as
        // 00:00. 3599 gives 59:59, while 3725 gives 01:02:05.
        int s = (int)seconds;
        var inv = CultureInfo.InvariantCulture;
        if (s < 3600) return string.Format(inv, "{0:D2}:{1:D2}", (int)(seconds % 3600) / 60, s % 60);
        return string.Format(inv, "{0:D2}:{1:D2}:{2:D2}", s / 3600, (int)(seconds % 3600) / 60, s % 60);
    }

    // ---- level events

    void OnLevelCompleted()
    {
        // The level ended properly, so a later first Begin must not charge a heart for it.
        WasInGame = false;
        CloseGiveUpPopUp(silent: true);
        int combo = WinCombo + 1;
        WinCombo = combo;
        // Without event settings the threshold is int.MaxValue, which in practice switches the
        // event off. With a threshold of 3, the third win in a row sends it and so does each
        // further one.
        if (combo >= (VexoSDK.GameEvents?.WinComboAnalytic.MinimumCombos ?? int.MaxValue))
            VexoSDK.CustomEvent(CustomEventType.WinCombo, VexoParams.New().Add("combo", combo));
        LevelTry = 0;
    }

    void OnLevelFailed()
    {
        CloseGiveUpPopUp(silent: true);
        if (VexoSDK.GameEvents?.WinComboAnalytic.KeepPlayingResets == true) WinCombo = 0;
    }

    // ---- pop-ups and buttons

    public void OpenGiveUpPopUp(bool showRetry, bool showLeave, bool showPlayOn)
    {
        if (LevelControllerBase.Instance is { IsTutorial: true }) return;
        VexoAudio.Play(VexoAudio.lib.Click);
        // Giving up costs a heart, so a player without one is sent to the refill pop-up instead.
        if (GetCurrentLifeAmount() <= 0 && !IsInfiniteCountdownWorking)
        {
            OpenRefillPopUp();
            return;
        }
        GiveUpPopUp?.Open(showRetry, showLeave, showPlayOn);
    }

    public void OnGiveUpAndRetryClicked(bool quickStart)
    {
        TryDecreaseLive();
        CloseGiveUpPopUp();
        LevelManager.DynamicColorIndex += 1;
        VexoSDK.CustomEvent(CustomEventType.GiveUpClicked, VexoParams.New().Add("hearts", HeartsData));
        // The combo is copied before it is reset, so SendSessionEnd can report it as lost at the
        // next start.
        LostCombo = WinCombo;
        WinCombo = 0;
        LevelTry += 1;
        // The heart was already charged above; leaving this set would let the first Begin of the
        // next session charge the same attempt again.
        WasInGame = false;
        var gsm = _gameStateManager ?? GameStateManager.Instance;
        if (HeartsData > 0 || IsInfiniteCountdownWorking)
        {
            if (quickStart) HomeController?.HideHome();
            gsm?.ForceRestartLevel(!quickStart, null, false);
        }
        else gsm?.ForceRestartLevel(true, OpenRefillPopUp, false);
    }

    public void OnRetryButtonClicked()
    {
        if (GetCurrentLifeAmount() <= 0 && !IsInfiniteCountdownWorking) OpenRefillPopUp();
        else OpenGiveUpPopUp(true, false, true);
    }

    public void OnLeaveButtonClicked() => OpenGiveUpPopUp(true, true, false);

    public void CloseGiveUpPopUp() => CloseGiveUpPopUp(silent: false);

    void CloseGiveUpPopUp(bool silent)
    {
        // A pop-up already closed or closing returns here, so a repeated call plays no second
        // click.
        if (GiveUpPopUp == null || GiveUpPopUp.Status is UIElementStatus.Closed or UIElementStatus.Closing) return;
        if (!silent) VexoAudio.Play(VexoAudio.lib.Click);
        GiveUpPopUp.Close();
    }

    public void ReturnHomeAndTryOpenRefillPopUp()
    {
        if (_gameState != GameState.Home)
        {
            HomeController?.ShowHome();
            // The component listens to this event itself, which is how _gameState becomes Home.
            EventManager.RaiseOnGameStateChanged(GameState.Home);
        }
        if (IsInfiniteCountdownWorking) return;
        if (GetCurrentLifeAmount() <= 0) OpenRefillPopUp();
    }

    public void OpenRefillPopUp()
    {
        if (_remainingLifeCount >= MaxHearts || IsInfiniteCountdownWorking) return;
        RefillHeartPopUpController?.Show();
    }

    public void CloseRefillPopUp() => RefillHeartPopUpController?.Hide();

    public void OnInfiniteLivesActivated() => CloseRefillPopUp();

    public void OnRefillWithCoinClicked()
    {
        VexoSDK.CustomEvent(CustomEventType.HeartRefillClicked);
        TryRefillWithCoins();
    }

    public bool TryRefillWithCoins()
    {
        // Without economy settings the cost is 0, which TrySpend accepts without touching the
        // balance. It still returns false when the scene has no wallet, so the refill then fails
        // even at no cost.
        int cost = VexoSDK.GameEconomy?.HeartEconomy.RefillCost ?? 0;
        if (VexoCoins.TrySpend(cost, RefillSource))
        {
            SetLiveMax();
            CloseRefillPopUp();
            VexoSDK.CustomEvent(CustomEventType.HeartRefillPurchased);
            return true;
        }
        VexoSDK.CustomEvent(CustomEventType.HeartRefillCantAfford);
        ShopButton.OpenCoinsOrToast(NotEnoughCoinsText);
        return false;
    }

    public void AnalyticOnOneHealthRewardedClicked() =>
        VexoSDK.CustomEvent(CustomEventType.RewardedClicked, VexoParams.New().Add("hearts", HeartsData).Add("rewarded_type", "one_heart"));

    public void OnOneHealthRewardGranted()
    {
        TryIncreaseLive();
        CloseRefillPopUp();
    }

    /// <summary>The refill pop-up's advert button: one heart for a watched video.</summary>
    public void OnRefillAdvertClicked()
    {
        AnalyticOnOneHealthRewardedClicked();
        VexoSDK.TryPlayRewardedVideo(result =>
        {
            // The result can arrive after this component is destroyed, hence the IsAlive test. A
            // video that was not completed gives nothing and leaves the pop-up as it is.
            if (result == VideoPlaybackResult.Completed && IsAlive) OnOneHealthRewardGranted();
        }, RewardedCategory.Level, RewardedSource.SpecialLevel, "one_heart");
    }
}
