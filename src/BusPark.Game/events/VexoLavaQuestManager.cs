/*
 * Runs a timed race beside the normal levels: winning a level moves the player on one step and
 * thins the field of opponents, while losing one ends the race. OnCreate loads the saved fields
 * and then hooks the level events; OnUpdate ends a race past its deadline and raises the window
 * and penalty events. TryActivate starts a race, the level handlers lead to HandleWin or
 * HandleLose, and endings go through Deactivate, which sets the penalty and the used-up race day.
 * Opponents are kept as a total count and a smaller visible list, which FilterProfiles cuts
 * together. Finishing records a prize that TryGrantReward pays later; the same method cashes out
 * at a checkpoint during a race.
 */
using System.Globalization;
using BusPark.Engine;
using BusPark.Engine.Json;
using BusPark.Engine.Tweening;
using BusPark.Game.Economy;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Services;

namespace BusPark.Game.Events;

/// <summary>
/// Owns the sky race: when one may start (switch, unlock, a daily window in local time, one finished race a race day,
/// a penalty after a loss), its opponents and their elimination along a removal curve, the steps won, the checkpoint
/// offers and the shared prize. Every value lives in the store; every time is the local wall clock, never converted.
/// </summary>
public partial class VexoLavaQuestManager : Component
{
    public const string RewardSource = "Sky Race";
    public const int MaxVisibleOtherProfileCount = 11;
    const string FirstTimeKey = "SKY_RACE_IS_FIRST_TIME";

    /// <summary>
    /// Saved as its number and cast back in LoadState, so changing these values would alter the
    /// meaning of existing saves.
    /// </summary>
    public enum GameStatus
    {
        None = 0,
        Running = 1,
        Fail = 2,
        Win = 3,
    }

    public enum DeactivateReason
    {
        None = 0,
        TimeOver = 1,
        Complete = 2,
        Fail = 3,
    }

    /// <summary>The stored shape of an opponent list.</summary>
    public sealed class ProfileListWrapper
    {
        public List<ProfileData> Profiles = [];
    }

    static VexoLavaQuestManager? _instance;
    /// <summary>
    /// Stands in while the SDK has no config, so the properties below read defaults instead of
    /// failing on null.
    /// </summary>
    static readonly SKY_RACE_CONFIG NoConfig = new();

    static VexoLavaQuestManager() => GameStatics.Register(() => _instance = null);

    /// <summary>
    /// Checks IsAlive as well as null, so a destroyed manager still held by the field is reported
    /// as absent.
    /// </summary>
    public static VexoLavaQuestManager? Instance => _instance != null && _instance.IsAlive ? _instance : null;

    /// <summary>Progress (0 to 1) to the share of eliminations done; a scene may replace them.</summary>
    public Curve[] _removalCurves = DefaultRemovalCurves();

    /// <summary>
    /// The first curve drops opponents early (65% gone at 35% of the race), the last one late (35%
    /// gone at 65%). They start at 0 and end at 1, which brings the field down to the drawn
    /// survivor count exactly at the last step.
    /// </summary>
    public static Curve[] DefaultRemovalCurves() =>
    [
        new(new Keyframe(0f, 0f, 0f, 6f), new Keyframe(0.35f, 0.65f), new Keyframe(1f, 1f)),
        new(new Keyframe(0f, 0f), new Keyframe(1f, 1f)),
        new(new Keyframe(0f, 0f), new Keyframe(0.65f, 0.35f), new Keyframe(1f, 1f, 6f, 0f)),
    ];

    bool _isActivated;
    int _currentStep;
    DateTime _penaltyEndDate;
    /// <summary>
    /// Opponents still in the race, including those not shown. The visible list is a sample of
    /// them, so its length and this count usually differ.
    /// </summary>
    int _currentOtherProfilesCount;
    List<ProfileData> _otherVisibleProfiles = [];
    List<ProfileData> _removedOtherVisibleProfiles = [];
    /// <summary>
    /// How many opponents survive to the last step, drawn once when the race starts. FilterProfiles
    /// does not cut the count below it.
    /// </summary>
    int _determinedRemainingProfilesCount;
    GameStatus _cachedGameStatus;
    /// <summary>
    /// Time of the last level event seen during a race. After a restart in mid-level, the penalty
    /// is counted from here.
    /// </summary>
    DateTime _lastDetectedDate;
    DateTime _activatedDate;
    /// <summary>
    /// The race day that is used up, held as a date to compare with the current race day in
    /// IsDailyLimitReached.
    /// </summary>
    DateTime _lastCompletedDay;
    int _removeCurveIndex;
    int _earnedRewardCoins;
    bool _shouldPlayFailAnim;
    /// <summary>
    /// Number of intermediate checkpoints whose offer has been declined; an offer is open while
    /// more than this many have been reached.
    /// </summary>
    int _claimableCheckpoint;
    /// <summary>
    /// Values from the previous update, compared in OnUpdate to raise an event when one of them
    /// flips.
    /// </summary>
    bool _wasInActiveHours, _wasInPenalty;

    /// <summary>Opponents just before and just after the last won step's elimination.</summary>
    public int OldProfilesCount, NewProfilesCount;

    Action? _onStarted, _onCompleted, _onFailed, _onKeepPlaying, _onDestroyed;
    Action<GameState>? _onState;

    // ---- configuration

    public static SKY_RACE_CONFIG Config => VexoSDK.LavaQuestConfig ?? NoConfig;
    public bool IsEnabled => Config.IsEnable;
    public int UnlockLevel => Config.UnlockLevel;
    public int ActivateHour => Config.ActivateHour;
    public int DeactivateHour => Config.DeactivateHour;
    public int PenaltyMinutes => Config.PenaltyMinutes;
    public int MaxProfileCount => Config.MaxProfileCount;
    public List<ProfileCountProbabilityWeightPair>? RemainingProfilesWeightPairs => Config.RemainingProfilesWeightPairs;
    public int MaxStep => Config.GetMaxStep();
    public int MaxReward => Config.GetLastReward();
    /// <summary>
    /// The player is one of MaxProfileCount: 100 profiles mean 99 opponents.
    /// </summary>
    public int MaxOtherProfileCount => MaxProfileCount - 1;
    /// <summary>
    /// The index comes from the store and a scene may supply fewer curves, so it is clamped. The
    /// array itself must hold at least one curve.
    /// </summary>
    public Curve RemoveCurve => _removalCurves[Math.Clamp(_removeCurveIndex, 0, _removalCurves.Length - 1)];
    public LavaQuestCheckpoint[] GetCheckpoints() => Config.Checkpoints;

    // ---- state, each setter stores

    public bool IsActivated
    {
        get => _isActivated;
        private set { if (value != _isActivated) { _isActivated = value; IsActivatedStatic = value; } }
    }

    public int CurrentStep
    {
        get => _currentStep;
        private set
        {
            // Clamped so that a win on the last step cannot pass MaxStep; without configured steps
            // the value stays 0.
            value = Math.Clamp(value, 0, Math.Max(MaxStep, 0));
            if (value != _currentStep) { _currentStep = value; CurrentStepStatic = value; }
        }
    }

    public DateTime PenaltyEndDate
    {
        get => _penaltyEndDate;
        private set { if (value != _penaltyEndDate) { _penaltyEndDate = value; PenaltyEndDateStatic = value.Ticks; } }
    }

    public int CurrentOtherProfilesCount
    {
        get => _currentOtherProfilesCount;
        private set { if (value != _currentOtherProfilesCount) { _currentOtherProfilesCount = value; CurrentOtherProfilesCountStatic = value; } }
    }

    public List<ProfileData> OtherVisibleProfiles
    {
        get => _otherVisibleProfiles;
        // Lists are written on each assignment, without an equality check. Adding to or removing
        // from the list in place changes memory but not the store, so build a new list and assign
        // it, as FilterProfiles does.
        private set { _otherVisibleProfiles = value ?? []; OtherVisibleProfilesStatic = SerializeProfiles(_otherVisibleProfiles); }
    }

    public List<ProfileData> RemovedOtherVisibleProfiles
    {
        get => _removedOtherVisibleProfiles;
        private set { _removedOtherVisibleProfiles = value ?? []; RemovedOtherVisibleProfilesStatic = SerializeProfiles(_removedOtherVisibleProfiles); }
    }

    public int DeterminedRemainingProfilesCount
    {
        get => _determinedRemainingProfilesCount;
        private set { if (value != _determinedRemainingProfilesCount) { _determinedRemainingProfilesCount = value; DeterminedRemainingProfilesCountStatic = value; } }
    }

    public GameStatus CachedGameStatus
    {
        get => _cachedGameStatus;
        private set { if (value != _cachedGameStatus) { _cachedGameStatus = value; CachedGameStatusStatic = (int)value; } }
    }

    public DateTime LastDetectedDate
    {
        get => _lastDetectedDate;
        private set { if (value != _lastDetectedDate) { _lastDetectedDate = value; LastDetectedDateStatic = value.Ticks; } }
    }

    public DateTime ActivatedDate
    {
        get => _activatedDate;
        private set { if (value != _activatedDate) { _activatedDate = value; ActivatedDateStatic = value.Ticks; } }
    }

    public DateTime LastCompletedDay
    {
        get => _lastCompletedDay;
        private set { if (value != _lastCompletedDay) { _lastCompletedDay = value; LastCompletedDayStatic = value.Ticks; } }
    }

    public int RemoveCurveIndex
    {
        get => _removeCurveIndex;
        private set { if (value != _removeCurveIndex) { _removeCurveIndex = value; RemoveCurveIndexStatic = value; } }
    }

    public int EarnedRewardCoins
    {
        get => _earnedRewardCoins;
        private set { _earnedRewardCoins = value; EarnedRewardCoinsStatic = value; }
    }

    public bool ShouldPlayFailAnim
    {
        get => _shouldPlayFailAnim;
        set { _shouldPlayFailAnim = value; ShouldPlayFailAnimStatic = value; }
    }

    public int ClaimableCheckpoint
    {
        get => _claimableCheckpoint;
        set { _claimableCheckpoint = value; ClaimableCheckpointStatic = value; }
    }

    public bool IsFirstTime
    {
        // Not cached in a field like the other values. It stays true through the whole first race,
        // because Deactivate is what clears it.
        get => PreferenceHelper.Get(FirstTimeKey, true, true);
        set => PreferenceHelper.Set(FirstTimeKey, value);
    }

    // ---- time and readiness

    public DateTime Date => TimeManager.GetTimeLocal();
    public bool IsLocked => LevelManager.InfiniteLevelNumber < UnlockLevel;
    public bool IsInActiveHours => IsDateWithinWindow(ActivateHour, DeactivateHour, Date, false);
    /// <summary>
    /// Compares race days, not calendar days. With a window from 22:00 to 04:00, a race of Monday
    /// still blocks at 02:00 on Tuesday, since that moment belongs to Monday's race day; at 22:00
    /// on Tuesday the block is gone.
    /// </summary>
    public bool IsDailyLimitReached => LastCompletedDay.Date >= FindActivateDate(Date).Date;
    public bool IsInPenalty => !IsActivated && Date < PenaltyEndDate;
    /// <summary>
    /// With no race on, the remaining time is -1, so this is true then as well. Check IsActivated
    /// first where the difference matters.
    /// </summary>
    public bool IsQuestTimeOver => RemainingSecsForComplete <= 0;
    public bool IsReadyToActivate => CheckIsReadyToActivate(out _);
    public bool IsEnableUnlockedAndActivated => IsEnabled && !IsLocked && IsActivated;

    public int RemaningSecsForPenalty => !IsInPenalty || IsLocked ? -1 : Seconds(PenaltyEndDate - Date);

    /// <summary>
    /// Seconds until a race could start: -1 when no countdown applies, 0 inside the window. A
    /// running penalty is tested before the window, so it is counted down even during active hours.
    /// </summary>
    public int RemainingSecsForActivate
    {
        get
        {
            if (IsActivated || IsLocked || IsDailyLimitReached) return -1;
            if (IsInPenalty) return Seconds(PenaltyEndDate - Date);
            if (IsInActiveHours) return 0;
            // Asking for the race day that holds this time tomorrow gives the next opening on
            // either side of the hour. With opening at 10:00, 08:00 today yields today 10:00 (2
            // hours) and 22:00 yields tomorrow 10:00 (12 hours).
            return Seconds(FindActivateDate(Date.AddDays(1)) - Date);
        }
    }

    /// <summary>
    /// Counts to the next opening without regard to penalty, daily limit or a window that is open
    /// now, unlike RemainingSecsForActivate.
    /// </summary>
    public int RemainingSecsForNextActivate => IsActivated || IsLocked ? -1 : Seconds(FindActivateDate(Date.AddDays(1)) - Date);
    public DateTime NextActiveTime => FindActivateDate(Date.AddDays(1));
    public TimeSpan RemainingTimeToNextActivation => NextActiveTime - Date;

    /// <summary>
    /// Returns -1 without a race and 0 from the deadline on; LoadState and OnUpdate take 0 as the
    /// signal to end the race.
    /// </summary>
    public int RemainingSecsForComplete
    {
        get
        {
            if (!IsActivated) return -1;
            var deadline = FindDeadlineDate(ActivatedDate);
            var now = Date;
            return now >= deadline ? 0 : Seconds(deadline - now);
        }
    }

    /// <summary>A span as whole seconds, rounded up in single precision.</summary>
    static int Seconds(TimeSpan span) => (int)MathF.Ceiling((float)span.TotalSeconds);

    /// <summary>
    /// Gives the first obstacle found as the reason, or an empty string on success. The order
    /// decides which message a player with several obstacles gets.
    /// </summary>
    public bool CheckIsReadyToActivate(out string reason)
    {
        reason = "";
        if (!IsEnabled) { reason = "Activation blocked: feature not enabled."; return false; }
        if (IsLocked) { reason = "Activation blocked: feature locked."; return false; }
        if (IsActivated) { reason = "Quest already active."; return false; }
        // The first race skips the penalty, window and daily limit checks, so it can start at an
        // hour when later ones cannot.
        if (IsFirstTime) return true;
        if (IsInPenalty)
        {
            reason = string.Format(CultureInfo.InvariantCulture, "Penalty active until {0}.", PenaltyEndDate);
            return false;
        }
        if (IsInActiveHours)
        {
            if (!IsDailyLimitReached) return true;
            reason = "Daily limit reached: the quest was already completed today.";
            return false;
        }
        reason = string.Format(CultureInfo.InvariantCulture, "Outside activation window {0}:00–{1}:00.", ActivateHour, DeactivateHour);
        return false;
    }

    /// <summary>
    /// Tests a half-open window in minutes: the start minute is in, the end minute is out. From 22
    /// to 4, 23:30 and 03:59 are inside and 04:00 is not. Hours are clamped to 23, so an end of 24
    /// closes at 23:00.
    /// </summary>
    public static bool IsDateWithinWindow(int start, int end, DateTime date, bool useShortestArc)
    {
        start = Math.Clamp(start, 0, 23);
        end = Math.Clamp(end, 0, 23);
        // Equal hours mean the window is open all day, whatever the last argument says.
        if (start == end) return true;
        int m = date.Hour * 60 + date.Minute;
        bool inside = start < end ? m >= start * 60 && m < end * 60 : m >= start * 60 || m < end * 60;
        // Passing true for useShortestArc simply inverts the answer, telling whether the time lies
        // outside the window.
        return inside != useShortestArc;
    }

    /// <summary>The activation moment of the race day holding <paramref name="from"/>.</summary>
    public DateTime FindActivateDate(DateTime from)
    {
        int hour = Math.Clamp(ActivateHour, 0, 23);
        var at = from.Date.AddHours(hour);
        // Hours before the opening belong to the race day that began yesterday: with opening at
        // 22, Tuesday 02:00 gives Monday 22:00.
        return from.Hour < hour ? at.AddDays(-1) : at;
    }

    /// <summary>The deadline of the race day activated at <paramref name="from"/>.</summary>
    public DateTime FindDeadlineDate(DateTime from)
    {
        var at = from.Date.AddHours(Math.Clamp(DeactivateHour, 0, 23));
        return ActivateHour < DeactivateHour ? at : at.AddDays(1);
    }

    // ---- life cycle

    protected override void OnCreate()
    {
        // A second manager removes its own node and neither loads nor subscribes; the first one
        // stays in charge.
        if (Instance != null && Instance != this)
        {
            Node.Destroy();
            return;
        }
        // Set before LoadState, which may end a race and raise events whose listeners look up
        // Instance.
        _instance = this;
        LoadState();
        _onStarted = OnLevelStartedHandler;
        _onCompleted = OnLevelCompletedHandler;
        _onFailed = OnLevelFailedHandler;
        _onKeepPlaying = OnKeepPlayingHandler;
        _onDestroyed = OnLevelDestroyedHandler;
        _onState = OnGameStateChangedHandler;
        EventManager.OnLevelStarted += _onStarted;
        EventManager.OnLevelCompleted += _onCompleted;
        EventManager.OnLevelFailed += _onFailed;
        EventManager.OnKeepPlaying += _onKeepPlaying;
        EventManager.OnLevelDestroyed += _onDestroyed;
        EventManager.OnGameStateChanged += _onState;
    }

    protected override void OnDestroy()
    {
        // A rejected duplicate also gets here. Returning early keeps it from clearing the
        // reference to the manager in charge.
        if (_instance != this) return;
        EventManager.OnLevelStarted -= _onStarted;
        EventManager.OnLevelCompleted -= _onCompleted;
        EventManager.OnLevelFailed -= _onFailed;
        EventManager.OnKeepPlaying -= _onKeepPlaying;
        EventManager.OnLevelDestroyed -= _onDestroyed;
        EventManager.OnGameStateChanged -= _onState;
        _instance = null;
    }

    /// <summary>
    /// Fills the fields directly instead of through the setters, so loading neither writes back nor
    /// clamps. Races that ended while the game was closed are settled afterwards.
    /// </summary>
    void LoadState()
    {
        var now = Date;
        _isActivated = PreferenceHelper.Get("SKY_RACE_IS_ACTIVATED", false, true);
        _currentStep = PreferenceHelper.Get("SKY_RACE_STEP", 0, true);
        _penaltyEndDate = PreferenceHelper.Get("SKY_RACE_PENALTY_END_DATE", now, true);
        _currentOtherProfilesCount = PreferenceHelper.Get("SKY_RACE_OTHER_PROFILES_COUNT", 0, true);
        _otherVisibleProfiles = DeserializeProfiles(OtherVisibleProfilesStatic);
        _removedOtherVisibleProfiles = DeserializeProfiles(RemovedOtherVisibleProfilesStatic);
        _determinedRemainingProfilesCount = PreferenceHelper.Get("SKY_RACE_DETERMINED_REMAINING_PROFILES_COUNT", 0, true);
        _cachedGameStatus = (GameStatus)PreferenceHelper.Get("SKY_RACE_CACHED_GAME_STATUS", 0, true);
        _lastDetectedDate = PreferenceHelper.Get("SKY_RACE_LAST_DETECTED_DATE", now, true);
        _activatedDate = PreferenceHelper.Get("SKY_RACE_ACTIVATED_DATE", now, true);
        // Two days back, since before the opening hour the current race day is yesterday's; a
        // default of one day back would then count as used up and block a new player.
        _lastCompletedDay = PreferenceHelper.Get("SKY_RACE_LAST_COMPLETED_DAY", now.AddDays(-2), true);
        _removeCurveIndex = PreferenceHelper.Get("SKY_RACE_REMOVE_CURVE_INDEX", 0, true);
        _earnedRewardCoins = PreferenceHelper.Get("SKY_RACE_EARNED_REWARD_COINS", 0, true);
        _shouldPlayFailAnim = PreferenceHelper.Get("SKY_RACE_SHOULD_PLAY_FAIL", false, true);
        _claimableCheckpoint = PreferenceHelper.Get("SKY_RACE_CLAIMABLE_CHECKPOINT", 0, true);
        _ = IsFirstTime;

        // Taken before the endings below, so a state that already held raises no event, while a
        // penalty that starts here is still announced by the first update.
        _wasInActiveHours = IsInActiveHours;
        _wasInPenalty = IsInPenalty;
        if (!IsEnabled) return;
        // Time over is checked before the loss: Deactivate clears the race and the cached status,
        // so an interrupted level past the deadline brings no penalty.
        if (IsActivated && RemainingSecsForComplete <= 0) Deactivate(DeactivateReason.TimeOver);
        // Closed during a level or on its fail screen: the race is lost, the penalty counted from the last play seen.
        if (CachedGameStatus is GameStatus.Running or GameStatus.Fail && IsActivated) HandleLose(LastDetectedDate);
        CachedGameStatus = GameStatus.None;
    }

    protected override void OnUpdate()
    {
        // Ends an expired race before the flags are read, so the comparison below sees the state
        // after it.
        if (IsActivated && RemainingSecsForComplete <= 0) Deactivate(DeactivateReason.TimeOver);
        bool active = IsInActiveHours, penalty = IsInPenalty;
        if (active != _wasInActiveHours)
        {
            if (active) EventManager.RaiseOnLavaQuestActiveHoursStarted();
            else EventManager.RaiseOnLavaQuestActiveHoursEnded();
        }
        if (penalty != _wasInPenalty)
        {
            if (penalty) EventManager.RaiseOnLavaQuestPenaltyStarted();
            else EventManager.RaiseOnLavaQuestPenaltyEnded();
        }
        _wasInActiveHours = active;
        _wasInPenalty = penalty;
    }

    // ---- activation and level hooks

    public bool TryActivate(out string reason, List<ProfileData>? visibleProfiles)
    {
        if (!CheckIsReadyToActivate(out reason)) return false;
        bool first = IsFirstTime;
        var now = Date;
        IsActivated = true;
        CurrentStep = 0;
        // An end date of now means no penalty, which matters for a first race started while one
        // was pending.
        PenaltyEndDate = now;
        CurrentOtherProfilesCount = MaxOtherProfileCount;
        OtherVisibleProfiles = visibleProfiles ?? CreateProfiles(MaxVisibleOtherProfileCount);
        RemovedOtherVisibleProfiles = [];
        DeterminedRemainingProfilesCount = DetermineRemainingProfilesCount();
        CachedGameStatus = GameStatus.None;
        LastDetectedDate = now;
        var activated = FindActivateDate(now);
        // A first race before the window opens belongs to the race day that starts later today.
        if (first && now.Hour < ActivateHour) activated = activated.AddDays(1);
        // Holds the opening of the race day, not the moment of the start, since the deadline and
        // the daily limit are worked out from it.
        ActivatedDate = activated;
        RemoveCurveIndex = World.Random.Range(0, _removalCurves.Length);
        VexoSDK.CustomEvent(CustomEventType.SkyRaceStarted);
        Log.Info("Sky race started");
        EventManager.RaiseOnLavaQuestActivated();
        ClaimableCheckpoint = 0;
        return true;
    }

    bool Running => IsActivated && IsEnabled;

    void OnLevelStartedHandler()
    {
        if (!Running) return;
        LastDetectedDate = Date;
        CachedGameStatus = GameStatus.Running;
    }

    /// <summary>
    /// Playing on after a fail turns Fail back into Running, so the race continues.
    /// </summary>
    void OnKeepPlayingHandler() => OnLevelStartedHandler();

    /// <summary>
    /// Marks the fail without ending the race, leaving room to keep playing. The loss comes when
    /// the level is destroyed or at the next load.
    /// </summary>
    void OnLevelFailedHandler()
    {
        if (!Running) return;
        LastDetectedDate = Date;
        CachedGameStatus = GameStatus.Fail;
    }

    void OnLevelCompletedHandler()
    {
        if (!Running) return;
        LastDetectedDate = Date;
        if (World.FindFirstOfType<LevelManager>()?.CurrentLevel is { IsTutorial: true })
        {
            // A finished tutorial level earns no step, and clearing the status keeps its removal
            // from counting as a loss.
            CachedGameStatus = GameStatus.None;
            return;
        }
        CachedGameStatus = GameStatus.Win;
        HandleWin();
    }

    /// <summary>
    /// Leaving a level that was not won loses the race. After a win the status is None already, so
    /// the same event does nothing.
    /// </summary>
    void OnLevelDestroyedHandler()
    {
        if (!Running) return;
        LastDetectedDate = Date;
        if (CachedGameStatus is GameStatus.Running or GameStatus.Fail) HandleLose();
    }

    void OnGameStateChangedHandler(GameState state)
    {
        if (!Running) return;
        LastDetectedDate = Date;
    }

    // ---- steps and endings

    public void HandleWin()
    {
        if (!Running) return;
        CurrentStep = _currentStep + 1;
        // A copy of the field before elimination, so listeners can compare who was there with who
        // is left.
        var old = new List<ProfileData>(_otherVisibleProfiles);
        OldProfilesCount = _currentOtherProfilesCount;
        FilterProfiles(-1);
        NewProfilesCount = _currentOtherProfilesCount;
        CachedGameStatus = GameStatus.None;
        VexoSDK.CustomEvent(CustomEventType.SkyRaceProgress, VexoParams.New().Add("step", _currentStep));
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Sky race step {0}/{1}", _currentStep, MaxStep));
        EventManager.RaiseOnLavaQuestStepCompleted(old, _otherVisibleProfiles, _currentStep);
        if (_currentStep >= MaxStep) HandleComplete();
    }

    /// <summary>
    /// Ends the race after a lost level. The penalty runs from the given time, or from now when
    /// there is none.
    /// </summary>
    public void HandleLose(DateTime? when = null)
    {
        if (!Running) return;
        var old = new List<ProfileData>(_otherVisibleProfiles);
        // Removes opponents as if the step had been played, though CurrentStep stays where it was.
        FilterProfiles(_currentStep + 1);
        EventManager.RaiseOnLavaQuestStepFailed(old, _otherVisibleProfiles);
        VexoSDK.CustomEvent(CustomEventType.SkyRaceFailed, VexoParams.New().Add("step", _currentStep));
        Log.Info("Sky race lost");
        ShouldPlayFailAnim = true;
        Deactivate(DeactivateReason.Fail, when);
    }

    public void HandleComplete()
    {
        if (!Running) return;
        // Worked out before Deactivate, so its listeners already find the prize stored. No coins
        // are added here; TryGrantReward does that.
        EarnedRewardCoins = CalculateEarnableRewardCoins(MaxReward, _currentOtherProfilesCount);
        VexoSDK.CustomEvent(CustomEventType.SkyRaceCompleted, VexoParams.New().Add("step", MaxStep).Add("coins", _earnedRewardCoins));
        Log.Info("Sky race finished");
        Deactivate(DeactivateReason.Complete);
        EventManager.RaiseOnLavaQuestCompleted(_earnedRewardCoins);
    }

    /// <summary>
    /// The common end of a race. State and store are updated before the event is raised, so
    /// listeners see the race as over.
    /// </summary>
    public void Deactivate(DeactivateReason reason, DateTime? when = null)
    {
        var now = Date;
        IsActivated = false;
        CachedGameStatus = GameStatus.None;
        IsFirstTime = false;
        switch (reason)
        {
            case DeactivateReason.TimeOver:
                // A timeout carries no penalty and does not mark the race day as used.
                PenaltyEndDate = now;
                Log.Info("Sky race timed out");
                break;
            case DeactivateReason.Complete:
                PenaltyEndDate = now;
                LastCompletedDay = ActivatedDate;
                break;
            case DeactivateReason.Fail:
                PenaltyEndDate = (when ?? now).AddMinutes(PenaltyMinutes);
                var deadline = FindDeadlineDate(ActivatedDate);
                // Minutes left in the race day, counted from now. With a deadline of 20:00 and a
                // penalty of 60 minutes, a loss at 19:10 leaves 50, so no further race fits and
                // the day is closed.
                int left = now >= deadline ? 0 : (int)MathF.Ceiling((float)(deadline - now).TotalMinutes);
                // The penalty would outlast the race day: that day is used up.
                if (left <= PenaltyMinutes) LastCompletedDay = FindActivateDate(ActivatedDate);
                break;
        }
        EventManager.RaiseOnLavaQuestDeactivated(reason);
    }

    // ---- opponents

    public int DetermineRemainingProfilesCount()
    {
        var pairs = RemainingProfilesWeightPairs;
        if (pairs == null || pairs.Count == 0)
        {
            Log.Warning("remainingProfilesWeightPairs is empty.");
            return 1;
        }
        float total = 0;
        foreach (var p in pairs) total += p.ProbabilityWeight;
        if (!(total > 0))
        {
            Log.Warning("Total weight is zero or negative.");
            return 1;
        }
        float r = World.Random.Range(0f, total);
        float sum = 0;
        foreach (var p in pairs)
        {
            sum += p.ProbabilityWeight;
            if (sum >= r) return p.ProfileCount;
        }
        // Reached if the sum falls short of the draw; the last entry then wins.
        return pairs[^1].ProfileCount;
    }

    /// <summary>
    /// Names differ from each other and from the player's, as the set starts with the player and
    /// grows with each opponent. A negative count throws when the list is created.
    /// </summary>
    public static List<ProfileData> CreateProfiles(int count)
    {
        var ignore = new HashSet<string>(StringComparer.Ordinal) { ProfileController.Profile.Username };
        var list = new List<ProfileData>(count);
        for (int i = 0; i < count; i++)
        {
            var bot = NewBot(ignore);
            ignore.Add(bot.Username);
            list.Add(bot);
        }
        return list;
    }

    /// <summary>
    /// Does not add the new name to the set; the caller must do so before the next call, or the
    /// name can come up again.
    /// </summary>
    static ProfileData NewBot(HashSet<string> ignore)
    {
        if (FakeProfileCreator.Instance is { } creator) return creator.GenerateRandomBot(ignore, 0.15f);
        // No creator in the scene: numbered racers, never a name twice.
        for (int n = 1; ; n++)
        {
            var name = "Racer " + n.ToString(CultureInfo.InvariantCulture);
            if (!ignore.Contains(name)) return new ProfileData(name, 0);
        }
    }

    /// <summary>
    /// Cuts the field to the size the curve gives for a step; a negative step means the current
    /// one. Example: 99 opponents, 1 survivor, step 1 of 5, curve value 0.2. The target is 79, so
    /// 20 go; of 11 visible, 20 * 11 / 99 gives 2 to remove, and 2 new ones refill the list to 11.
    /// </summary>
    public void FilterProfiles(int step)
    {
        int s = Math.Min(step < 0 ? _currentStep : step, MaxStep);
        int c = _currentOtherProfilesCount, r = _determinedRemainingProfilesCount, m = MaxOtherProfileCount, maxStep = MaxStep;
        // The field is at its final size, so counts and lists stay as they are. With a survivor
        // count of zero or more, this also keeps the division by c below from meeting zero.
        if (c <= r) return;
        // A race without steps counts as finished, which avoids dividing by zero.
        float t = maxStep < 1 ? 1f : Math.Clamp((float)s / maxStep, 0f, 1f);
        float v = Math.Clamp(RemoveCurve.Evaluate(t), 0f, 1f);
        int target = (int)MathF.Round(m + (r - m) * v, MidpointRounding.ToEven);
        // Never negative, so a target above the current count brings nobody back.
        int remove = Math.Max(c - target, 0);
        // Visible opponents to hold on to: the survivors plus one for each step left and one
        // spare, so later steps still have someone to drop. At the last step it is just the
        // survivors.
        int keep = r + (maxStep - s) + (s < maxStep ? 1 : 0);
        var visible = new List<ProfileData>(_otherVisibleProfiles);
        var removed = new List<ProfileData>(_removedOtherVisibleProfiles);
        int v0 = visible.Count;
        int share = (int)((float)remove * v0 / c);
        int n;
        // If anyone leaves the race, at least one visible opponent goes too. A larger share is
        // taken whole while more than keep remain; otherwise the list is cut down to keep, or not
        // at all if it is already that short.
        if (remove >= 1 && share <= 0) n = 1;
        else if (v0 - share > keep) n = share;
        else if (share < 2) n = share;
        else n = Math.Max(v0 - keep, 0);
        for (int i = 0; i < n && visible.Count > 0; i++)
        {
            int at = World.Random.Range(0, visible.Count);
            removed.Add(visible[at]);
            visible.RemoveAt(at);
        }
        CurrentOtherProfilesCount = Math.Max(c - remove, r);
        // The list is refilled to 11 or to the opponents left, if fewer. When more than 11 are to
        // survive, it grows to that number.
        int wanted = r > MaxVisibleOtherProfileCount ? r : Math.Min(_currentOtherProfilesCount, MaxVisibleOtherProfileCount);
        var ignore = new HashSet<string>(StringComparer.Ordinal) { ProfileController.Profile.Username };
        foreach (var p in visible) ignore.Add(p.Username);
        // Eliminated names are barred too, so a newcomer cannot look like someone who has already
        // dropped out.
        foreach (var p in removed) ignore.Add(p.Username);
        while (visible.Count < wanted)
        {
            var bot = NewBot(ignore);
            ignore.Add(bot.Username);
            visible.Add(bot);
        }
        OtherVisibleProfiles = visible;
        RemovedOtherVisibleProfiles = removed;
    }

    public static string SerializeProfiles(List<ProfileData>? list) => RecordJson.Serialize(new ProfileListWrapper { Profiles = list ?? [] });

    /// <summary>
    /// Blank text gives an empty list silently; unreadable text or a missing list does so with a
    /// warning.
    /// </summary>
    public static List<ProfileData> DeserializeProfiles(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return [];
        var result = RecordJson.Deserialize<ProfileListWrapper>(json);
        if (result.Ok && result.Value.Profiles != null)
        {
            // Null entries are dropped because FilterProfiles reads the name of each opponent.
            result.Value.Profiles.RemoveAll(p => p == null);
            return result.Value.Profiles;
        }
        Log.Warning("Sky race: a stored opponent list does not read; it is taken as empty. " + (result.Ok ? "It holds no list." : result.Error));
        return [];
    }

    // ---- prize and checkpoints

    public static int CalculateEarnableRewardCoins(int totalReward, int otherProfileCount)
    {
        int q = totalReward / Math.Max(otherProfileCount + 1, 1);
        return (int)Math.Min((q + 24L) / 25 * 25, int.MaxValue);
    }

    /// <summary>
    /// Counts the checkpoints reached, leaving out the last entry, which therefore brings no offer.
    /// </summary>
    int IntermediateAtOrBelow(int step)
    {
        var cps = GetCheckpoints();
        int count = 0;
        for (int i = 0; i < cps.Length - 1; i++)
            if (cps[i].Step <= step) count++;
        return count;
    }

    public bool IsInCheckpointStep
    {
        get
        {
            var cps = GetCheckpoints();
            for (int i = 0; i < cps.Length - 1; i++)
                if (cps[i].Step == _currentStep) return true;
            return false;
        }
    }

    /// <summary>
    /// The full reward set for this step, before it is split with the opponents; TryGrantReward
    /// does the split. Gives 0 on a step without a checkpoint.
    /// </summary>
    public int CheckpointEarnableRewardCoins
    {
        get
        {
            foreach (var c in GetCheckpoints())
                if (c.Step == _currentStep) return c.Reward;
            return 0;
        }
    }

    /// <summary>
    /// With checkpoints at 2, 4 and 7, step 2 reaches one and opens an offer. Declining stores 1,
    /// so step 3 opens none, and step 4 reaches two and opens the next.
    /// </summary>
    public bool CanTakeCheckpointOffer() => IntermediateAtOrBelow(_currentStep) > _claimableCheckpoint;

    /// <summary>
    /// The index is the number of intermediate checkpoints reached, so with entries in step order
    /// the result is the one after them, or the last at the end. An empty config gives the default
    /// value.
    /// </summary>
    public LavaQuestCheckpoint CurrentCheckpoint(out int index)
    {
        var cps = GetCheckpoints();
        index = IntermediateAtOrBelow(_currentStep);
        return cps.Length == 0 ? default : cps[Math.Min(index, cps.Length - 1)];
    }

    public void RejectCheckpointOffer()
    {
        CurrentCheckpoint(out int index);
        ClaimableCheckpoint = index;
    }

    /// <summary>
    /// Pays in one of two ways: during a race it cashes out the checkpoint of the current step, and
    /// after one it pays the stored prize. False means nothing was paid.
    /// </summary>
    public bool TryGrantReward(bool silence)
    {
        if (IsActivated)
        {
            if (!IsInCheckpointStep) return false;
            int amount = CalculateEarnableRewardCoins(CheckpointEarnableRewardCoins, _currentOtherProfilesCount);
            VexoCoins.Add(amount, silence, RewardSource);
            VexoSDK.CustomEvent(CustomEventType.SkyRaceCheckout, VexoParams.New().Add("step", _currentStep).Add("coins", amount));
            // Cashing out ends the race as complete and uses up the race day, but listeners get
            // the deactivation event without the completion event.
            Deactivate(DeactivateReason.Complete);
            return true;
        }
        if (_earnedRewardCoins <= 0) return false;
        VexoCoins.Add(_earnedRewardCoins, silence, RewardSource);
        // Zeroed after payment, so a second call finds nothing and returns false.
        EarnedRewardCoins = 0;
        return true;
    }

    // ---- texts

    public static string CreateTimeBasedString(int totalSeconds, bool hideZeroMinorPart, bool showDays)
    {
        var c = CultureInfo.InvariantCulture;
        int total = Math.Max(totalSeconds, 0);
        int d = total / 86400, h = total % 86400 / 3600, m = total % 3600 / 60, s = total % 60;
        if (showDays && total >= 86400)
            return hideZeroMinorPart && h == 0 ? string.Format(c, "{0}d", d) : string.Format(c, "{0}d {1}h", d, h);
        int hours = showDays ? h : d * 24 + h;
        if (hours > 0) return hideZeroMinorPart && m == 0 ? string.Format(c, "{0}h", hours) : string.Format(c, "{0}h {1}m", hours, m);
        if (m > 0) return hideZeroMinorPart && s == 0 ? string.Format(c, "{0}m", m) : string.Format(c, "{0}m {1}s", m, s);
        return string.Format(c, "{0}s", s);
    }
}
