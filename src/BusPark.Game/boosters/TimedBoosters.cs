using System.Globalization;
using System.Text.Json;
using BusPark.Engine;
using BusPark.Engine.Json;
using BusPark.Engine.Tweening;
using BusPark.Engine.UI;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Services;
using BusPark.Game.UI;

namespace BusPark.Game.Boosters;

/// <summary>A countdown that makes one booster kind free once per level while it runs.</summary>
public sealed class TimedBooster
{
    public BoosterType BoosterType;
    public float RemainingSeconds;
    public bool isUsed;
    public bool canRemovable = true;
    public string LastSessionTimeString = "";

    // The stamp as ticks (0: none or unreadable), read from the text once; restamping sets only the ticks, and the
    // text follows when the entry is written, so a save that writes nothing makes no string.
    long _stamp, _textStamp;
    string? _stampReadFrom;

    // Frame time counted down since the last stamp; the wall clock beyond it is time no frame covered.
    double _countedSinceStamp;

    long Stamp
    {
        get
        {
            // Text put in the field from outside (a read, a test) wins over the ticks kept so far.
            if (!ReferenceEquals(_stampReadFrom, LastSessionTimeString))
            {
                _stampReadFrom = LastSessionTimeString;
                _stamp = _textStamp = long.TryParse(LastSessionTimeString, NumberStyles.Integer, CultureInfo.InvariantCulture, out var ticks) && ticks > 0
                    ? ticks : 0;
            }
            return _stamp;
        }
    }

    /// <summary>The stamp's UTC ticks; an empty or broken stamp reads as now.</summary>
    public long LastSessionStartTime
    {
        get => Stamp > 0 ? _stamp : TimeManager.GetTimeUtc().Ticks;
        set
        {
            _ = Stamp;
            _stamp = value;
        }
    }

    /// <summary>When the countdown ends on the wall clock, in UTC ticks; it stays put while frames keep to the clock.</summary>
    internal long EndTicks => LastSessionStartTime + (long)((double)RemainingSeconds * TimeSpan.TicksPerSecond);

    /// <summary>Brings the stored text up to the stamp.</summary>
    internal void WriteStamp()
    {
        if (Stamp == _textStamp) return;
        LastSessionTimeString = _stampReadFrom = _stamp.ToString(CultureInfo.InvariantCulture);
        _textStamp = _stamp;
    }

    /// <summary>Stamps the entry with now.</summary>
    public void Save()
    {
        LastSessionStartTime = TimeManager.GetTimeUtc().Ticks;
        _countedSinceStamp = 0;
    }

    /// <summary>
    /// Deducts the time since the stamp that frames did not count (closed, asleep, suspended), then stamps. Frames that
    /// ran unfocused were already counted, so they are not deducted twice.
    /// </summary>
    public void Load()
    {
        long stamp = LastSessionStartTime;
        LastSessionStartTime = stamp;
        double since = (TimeManager.GetTimeUtc().Ticks - stamp) / (double)TimeSpan.TicksPerSecond;
        double uncovered = since - _countedSinceStamp;
        if (uncovered > UncoveredThreshold) RemainingSeconds -= (float)uncovered;
        Save();
    }

    /// <summary>Below this the difference is frame jitter, not time away.</summary>
    public const double UncoveredThreshold = 0.5;

    public void AddMinutes(int minutes)
    {
        RemainingSeconds += minutes * 60f;
        Save();
    }

    public void SetMinutes(int minutes) => RemainingSeconds = minutes * 60f;

    public void CountDown(float deltaTime)
    {
        RemainingSeconds -= deltaTime;
        _countedSinceStamp += deltaTime;
    }
}

/// <summary>The running timed boosters, one per kind in the order of their first grant.</summary>
public sealed class TimedBoostersHolder
{
    public List<TimedBooster> TimedBoosters = new();
    public bool IsTutorialShown;

    public event Action<BoosterType>? OnBoosterEnded;
    public event Action<BoosterType>? OnBoosterAdded;
    public event Action<BoosterType>? OnBoosterRemoved;

    public bool Contains(BoosterType boosterType, out TimedBooster timedBooster)
    {
        foreach (var t in TimedBoosters)
            if (t.BoosterType == boosterType)
            {
                timedBooster = t;
                return true;
            }
        timedBooster = null!;
        return false;
    }

    public void AddBooster(BoosterType boosterType, int minutes)
    {
        if (Contains(boosterType, out var existing))
        {
            existing.AddMinutes(minutes);
            return;
        }
        var entry = new TimedBooster { BoosterType = boosterType, canRemovable = true, isUsed = false };
        entry.AddMinutes(minutes);
        TimedBoosters.Add(entry);
        OnBoosterAdded?.Invoke(boosterType);
    }

    /// <summary>One frame: at most one expired, removable entry goes; the others visited count down.</summary>
    public void CountDown(float deltaTime)
    {
        for (int i = 0; i < TimedBoosters.Count; i++)
        {
            var t = TimedBoosters[i];
            if (t.RemainingSeconds <= 0f && t.canRemovable)
            {
                TimedBoosters.RemoveAt(i);
                OnBoosterRemoved?.Invoke(t.BoosterType);
                OnBoosterEnded?.Invoke(t.BoosterType);
                return;
            }
            t.CountDown(deltaTime);
        }
    }

    public void SetAllCanRemovable(bool value)
    {
        foreach (var t in TimedBoosters) t.canRemovable = value;
        // Whole literals: this runs on the frame a level ends.
        Log.Info(value ? "Mark as Removable True" : "Mark as Removable False");
    }

    public float GetLongestTime()
    {
        float longest = 0f;
        foreach (var t in TimedBoosters)
            if (t.RemainingSeconds > longest) longest = t.RemainingSeconds;
        return longest;
    }
}

/// <summary>
/// Keeps the timed boosters: stored as indented JSON, counted down on frame time, with the time no frame covered
/// (closed, asleep) deducted at start, on focus gained and before each save; expired ones go once the player is out
/// of a level.
/// </summary>
public partial class VexoTimedBoosterManager : Component
{
    public const string PREF_KEY = TimedBoostersKey;
    public const float PeriodicSaveDelay = 1f, PeriodicSaveInterval = 5f;

    static VexoTimedBoosterManager? instance;
    // A world searched in vain, and how many keepers had been made then (new or copied): a board without the keeper
    // is not walked again on each ask, however many other nodes a level build makes.
    static World? _missedIn;
    static int _missedAt;
    static int _made;
    static VexoTimedBoosterManager() => GameStatics.Register(() =>
    {
        instance = null;
        _missedIn = null;
    });

    static readonly JsonSerializerOptions Indented = new(RecordJson.Options) { WriteIndented = true };

    public TimedBoostersHolder TimedBoostersHolder = new();
    /// <summary>The one-time information panel.</summary>
    public Node? _tutorialObject;

    Tween _periodicSave;
    Action? _periodicSaveCall;
    Action<GameState>? _onState;

    public static VexoTimedBoosterManager? Instance
    {
        get
        {
            if (instance is { IsAlive: true }) return instance;
            var world = World.Current;
            if (world == null) return instance = null;
            if (world == _missedIn && Volatile.Read(ref _made) == _missedAt) return instance = null;
            instance = world.FindFirstOfType<VexoTimedBoosterManager>(includeInactive: true);
            if (instance == null)
            {
                _missedIn = world;
                _missedAt = Volatile.Read(ref _made);
            }
            return instance;
        }
    }

    public VexoTimedBoosterManager() => Interlocked.Increment(ref _made);

    // A template copy runs no constructor.
    protected override void OnCopied() => Interlocked.Increment(ref _made);

    protected override void OnCreate()
    {
        instance = this;
        LoadFromPref();
        if (VexoSDK.GameConfig?.SystemConfig.SaveTimersPeriodic == true)
            _periodicSave = World.Tweens.DelayedCall(PeriodicSaveDelay, _periodicSaveCall ??= PeriodicSave, ignoreTimeScale: true);
    }

    void PeriodicSave()
    {
        if (!IsAlive) return;
        Save();
        // One delegate for every call: a method group would make a new one each time.
        _periodicSave = World.Tweens.DelayedCall(PeriodicSaveInterval, _periodicSaveCall!, ignoreTimeScale: true);
    }

    protected override void OnEnable()
    {
        _onState ??= OnGameStateChanged;
        EventManager.OnGameStateChanged += _onState;
    }

    protected override void OnDisable()
    {
        if (_onState != null) EventManager.OnGameStateChanged -= _onState;
    }

    protected override void OnStart() => Save();

    protected override void OnUpdate() => TimedBoostersHolder?.CountDown(World.Time.UnscaledDeltaTime);

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (IsAlive) Save();
    }

    protected override void OnDestroy()
    {
        Save();
        if (_periodicSave.IsActive) _periodicSave.Kill();
        if (instance == this) instance = null;
    }

    void OnGameStateChanged(GameState state)
    {
        switch (state)
        {
            case GameState.Gameplay:
                if (TimedBoostersHolder.TimedBoosters.Count > 0 && !TimedBoostersHolder.IsTutorialShown)
                {
                    _tutorialObject?.SetActive(true);
                    TimedBoostersHolder.IsTutorialShown = true;
                    Save();
                }
                break;
            case GameState.Fail:
                break;
            default:
                TimedBoostersHolder.SetAllCanRemovable(true);
                break;
        }
    }

    public void AddTimedBooster(BoosterType boosterType, int minutes)
    {
        TimedBoostersHolder.AddBooster(boosterType, minutes);
        Save();
    }

    /// <summary>Through the scene's manager, or straight into the stored holder without one, so no grant is lost.</summary>
    public static void AddTimedBoosterStatic(BoosterType boosterType, int minutes)
    {
        if (minutes <= 0) return;
        if (Instance is { IsAlive: true } manager)
        {
            manager.AddTimedBooster(boosterType, minutes);
            return;
        }
        var holder = Parse(PreferenceHelper.Get(TimedBoostersKey, "")) ?? new TimedBoostersHolder();
        holder.AddBooster(boosterType, minutes);
        PreferenceHelper.Set(TimedBoostersKey, ToJson(holder));
    }

    public void AddTimedReward(TimedBoosterReward reward) => AddTimedBooster(reward.BoosterType, reward.Minutes);

    public void AddTimedReward(List<TimedBoosterReward> rewards)
    {
        foreach (var r in rewards) AddTimedReward(r);
    }

    public const int BuyBaloonMinutes = 5, BuyBaloonPrice = 250;

    /// <summary>The information panel's buy button: 5 minutes of free Balloons for 250 coins.</summary>
    public void BuyBaloon()
    {
        if (VexoBoostersManager.Instance?.GetBoosterData(BoosterType.Balloons) is { } balloons)
            balloons.TryBuyTimedBooster(BuyBaloonMinutes, BuyBaloonPrice, "Custom Button");
    }

    public float GetLongestTime() => TimedBoostersHolder.GetLongestTime();

    public static bool IsTutorialShown() => Instance?.TimedBoostersHolder.IsTutorialShown ?? false;

    public void LoadFromPref()
    {
        if (!PreferenceHelper.HasKey(TimedBoostersKey)) PreferenceHelper.Set(TimedBoostersKey, "");
        var text = PreferenceHelper.Get(TimedBoostersKey, "");
        TimedBoostersHolder = Parse(text) ?? new TimedBoostersHolder();
    }

    /// <summary>The holder in the stored text, or none (logged) when the text is not one.</summary>
    public static TimedBoostersHolder? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var result = RecordJson.Deserialize<TimedBoostersHolder>(text);
        if (!result.Ok)
        {
            Log.Error("VexoTimedBoosterManager: the stored timed boosters are unreadable and start empty. " + result.Error);
            return null;
        }
        var holder = result.Value;
        holder.TimedBoosters ??= new();
        // One entry per kind, as grants keep it.
        var seen = new HashSet<BoosterType>();
        holder.TimedBoosters.RemoveAll(t => t == null || !seen.Add(t.BoosterType));
        foreach (var t in holder.TimedBoosters)
        {
            t.LastSessionTimeString ??= "";
            if (!float.IsFinite(t.RemainingSeconds)) t.RemainingSeconds = 0f;
        }
        return holder;
    }

    public static string ToJson(TimedBoostersHolder holder) => JsonSerializer.Serialize(holder, Indented);

    /// <summary>
    /// Deducts the time no frame covered, stamps every entry and writes the holder, unless the store still holds what
    /// was last written and that reads back the same: the same entries ending at the same wall-clock moments. A
    /// countdown kept by frames on time stays put, so steady play writes nothing; a kill then reads the same times.
    /// </summary>
    public void Save()
    {
        var holder = TimedBoostersHolder;
        foreach (var t in holder.TimedBoosters) t.Load();
        if (StoreHoldsTheSame(holder)) return;
        foreach (var t in holder.TimedBoosters) t.WriteStamp();
        var text = ToJson(holder);
        PreferenceHelper.Set(TimedBoostersKey, text);
        Remember(holder, text);
    }

    // What the last write stored, to tell whether a save would change it.
    readonly List<(BoosterType Type, bool IsUsed, bool CanRemovable, long EndTicks)> _written = new();
    TimedBoostersHolder? _writtenHolder;
    string? _writtenText;
    bool _writtenTutorialShown;

    void Remember(TimedBoostersHolder holder, string text)
    {
        _writtenHolder = holder;
        _writtenText = text;
        _writtenTutorialShown = holder.IsTutorialShown;
        _written.Clear();
        foreach (var t in holder.TimedBoosters) _written.Add((t.BoosterType, t.isUsed, t.canRemovable, t.EndTicks));
    }

    bool StoreHoldsTheSame(TimedBoostersHolder holder)
    {
        if (_writtenText == null || holder != _writtenHolder || holder.IsTutorialShown != _writtenTutorialShown) return false;
        if (PreferenceHelper.Store == null || !ReferenceEquals(PreferenceHelper.Get(TimedBoostersKey, ""), _writtenText)) return false;
        var entries = holder.TimedBoosters;
        if (entries.Count != _written.Count) return false;
        long jitter = (long)(TimedBooster.UncoveredThreshold * TimeSpan.TicksPerSecond);
        for (int i = 0; i < entries.Count; i++)
        {
            var (type, isUsed, canRemovable, end) = _written[i];
            var t = entries[i];
            if (t == null || t.BoosterType != type || t.isUsed != isUsed || t.canRemovable != canRemovable
                || Math.Abs(t.EndTicks - end) > jitter) return false;
        }
        return true;
    }

    /// <summary>The countdown text: "59s", "12m", "1.5h", "99h+"; "0:0" once it has run out.</summary>
    public static string TimeText(float seconds)
    {
        if (seconds < 0f || float.IsNaN(seconds)) return "0:0";
        long total = (long)seconds;
        if (total > 359999) return "99h+";
        if (total >= 3600)
        {
            long hours = total / 3600;
            long tenths = (total % 3600) / 60 / 6;
            int index = (int)(hours * 10 + tenths);
            return HourTexts[index] ??= tenths == 0
                ? string.Format(CultureInfo.InvariantCulture, "{0}h", hours)
                : string.Format(CultureInfo.InvariantCulture, "{0}.{1:F0}h", hours, (double)tenths);
        }
        if (total >= 60) return MinuteTexts[total / 60];
        return SecondTexts[total];
    }

    // Each text is made once, so a countdown writes no new string as it runs.
    static readonly string[] SecondTexts = Enumerable.Range(0, 60).Select(s => s.ToString(CultureInfo.InvariantCulture) + "s").ToArray();
    static readonly string[] MinuteTexts = Enumerable.Range(0, 60).Select(m => m.ToString(CultureInfo.InvariantCulture) + "m").ToArray();
    static readonly string?[] HourTexts = new string?[1000];
}

/// <summary>One row of the home showcase: a booster's icon and the time its countdown has left.</summary>
public partial class UITimedBoosterRemainingTime : Component
{
    public Text? _remainingTimeText;
    /// <summary>The drawn icon of each kind, by its number; the row's kind shows.</summary>
    public Node?[] _boosterIcons = [];
    BoosterType _boosterType;

    public BoosterType BoosterType => _boosterType;

    public void SetIcon(BoosterType boosterType)
    {
        _boosterType = boosterType;
        for (int i = 0; i < _boosterIcons.Length; i++) _boosterIcons[i]?.SetActive(i == (int)boosterType);
    }

    protected override void OnUpdate()
    {
        if (_remainingTimeText != null && VexoTimedBoosterManager.Instance is { } manager
            && manager.TimedBoostersHolder.Contains(_boosterType, out var timed))
            UpdateTimeBasedText(timed.RemainingSeconds, _remainingTimeText);
    }

    public static void UpdateTimeBasedText(float seconds, Text? label)
    {
        if (label == null) return;
        var text = VexoTimedBoosterManager.TimeText(seconds);
        if (!ReferenceEquals(label.Content, text)) label.Content = text;
    }
}

/// <summary>The home screen's list of running timed boosters with their time left.</summary>
public partial class UITimedBoostersShowcaseButton : Component
{
    public UITimedBoosterRemainingTime[] timesArray = [];
    public Node? _timedBoostersParent;

    Action<GameState>? _onState;
    Action<BoosterType>? _onChanged;
    Tween _subscribe;
    bool _subscribed;

    protected override void OnCreate() => DecideDisplay();

    protected override void OnEnable()
    {
        // The manager may be built in the same frame; the holder is read a little later.
        _subscribe = World.Tweens.DelayedCall(0.1f, Subscribe, ignoreTimeScale: true);
    }

    protected override void OnDisable()
    {
        if (_subscribe.IsActive) _subscribe.Kill();
        Unsubscribe();
    }

    void Subscribe()
    {
        if (!IsAlive || _subscribed) return;
        _onState ??= OnStateChanged;
        _onChanged ??= _ => DecideDisplay();
        EventManager.OnGameStateChanged += _onState;
        if (VexoTimedBoosterManager.Instance is { } manager)
        {
            manager.TimedBoostersHolder.OnBoosterAdded += _onChanged;
            manager.TimedBoostersHolder.OnBoosterRemoved += _onChanged;
            _holder = manager.TimedBoostersHolder;
        }
        _subscribed = true;
        DecideDisplay();
    }

    TimedBoostersHolder? _holder;

    void Unsubscribe()
    {
        if (!_subscribed) return;
        EventManager.OnGameStateChanged -= _onState!;
        if (_holder != null)
        {
            _holder.OnBoosterAdded -= _onChanged;
            _holder.OnBoosterRemoved -= _onChanged;
            _holder = null;
        }
        _subscribed = false;
    }

    void OnStateChanged(GameState state)
    {
        if (state == GameState.Home) DecideDisplay();
        else _timedBoostersParent?.SetActive(false);
    }

    public void DecideDisplay()
    {
        foreach (var row in timesArray) row.Node.SetActive(false);
        var entries = VexoTimedBoosterManager.Instance?.TimedBoostersHolder.TimedBoosters;
        if (entries == null || entries.Count == 0)
        {
            _timedBoostersParent?.SetActive(false);
            return;
        }
        _timedBoostersParent?.SetActive(true);
        for (int i = 0; i < entries.Count && i < timesArray.Length; i++)
        {
            timesArray[i].Node.SetActive(true);
            timesArray[i].SetIcon(entries[i].BoosterType);
        }
    }
}

/// <summary>The one-time panel on timed boosters: while it shows, taps reach nothing beneath it.</summary>
public partial class UITimedBoosterTutorialInfoPanel : Component
{
    public const int BlockerOrder = 4;

    protected override void OnEnable()
    {
        VexoRaycast.AddBlocker(this);
        VexoUIInputBlocker.TryOpenUIBlocker(this, BlockerOrder, 0f);
    }

    protected override void OnDisable()
    {
        VexoRaycast.RemoveBlocker(this);
        VexoUIInputBlocker.TryCloseUIBlocker(this, BlockerOrder);
    }
}
