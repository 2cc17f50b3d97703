using BusPark.Engine;
using BusPark.Game.Foundation;

namespace BusPark.Game.Economy;

public enum ActivityType
{
    StartBattlePassTutorial = 0,
    OpenUIBattlePassSeasonStarted = 1,
    OpenUIBattlePassSeasonCompleted = 2,
    DailyJamTutorial = 3,
    OpenConsecutiveWinTutorial = 4,
    StartLavaQuestTutorail = 5,
    ShowLavaQuestRewardAnimation = 6,
    ShowLavaQuestFailAnimation = 7,
    ShowLavaQuestStartPanel = 8,
}

/// <summary>The handle of a started activity; its handler completes it when it is done, also when it shows nothing.</summary>
public sealed class ActivityTracker
{
    public bool IsCompleted;
}

/// <summary>One configured activity: the lowest priority value runs first.</summary>
public sealed class Activity : IComparable<Activity>
{
    public ActivityType Type;
    public int Priority;
    /// <summary>The feature's handler; none yet means there is nothing to show.</summary>
    public Action<ActivityTracker>? Call;

    public int CompareTo(Activity? other) => other == null ? 1 : Priority.CompareTo(other.Priority);
}

/// <summary>
/// Runs home-screen pop-ups and tutorials one at a time, lowest priority value first; an activity holds the queue
/// until its handler completes the tracker. Waiting activities are stored, so they survive a restart; a started
/// one is not, so an app closed during it does not resume it.
/// </summary>
public partial class ActivityScheduler : Component
{
    static ActivityScheduler? _instance;

    static ActivityScheduler() => GameStatics.Register(() => _instance = null);

    public static ActivityScheduler? Instance => _instance != null && _instance.IsAlive ? _instance : null;

    /// <summary>The scene's activities; a later entry of a type replaces an earlier one.</summary>
    public List<Activity> _activities = [];

    Dictionary<ActivityType, Activity>? _activitiesDict;
    readonly Heap<Activity> _waitingActivities = new();
    ActivityTracker? _activityTracker;

    /// <summary>The tracker of the activity started last, if any.</summary>
    public ActivityTracker? CurrentTracker => _activityTracker;
    public int WaitingCount => _waitingActivities.Count;

    protected override void OnCreate()
    {
        if (Instance != null && Instance != this)
        {
            Node.Destroy();
            return;
        }
        _instance = this;
        BuildDictionary();
        Load();
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>Binds a feature's handler to its activity type.</summary>
    public void Bind(ActivityType type, Action<ActivityTracker> call)
    {
        if (Dict.TryGetValue(type, out var activity)) activity.Call = call;
        else Log.Warning($"Activity with Type '{type}' not found.");
    }

    Dictionary<ActivityType, Activity> Dict => _activitiesDict ?? BuildDictionary();

    Dictionary<ActivityType, Activity> BuildDictionary()
    {
        _activitiesDict = new Dictionary<ActivityType, Activity>();
        foreach (var a in _activities)
            if (a != null) _activitiesDict[a.Type] = a;
        return _activitiesDict;
    }

    void Load()
    {
        var text = WaitingActivitiesData;
        if (string.IsNullOrEmpty(text)) return;
        foreach (var piece in text.Split(','))
        {
            if (!Enum.TryParse<ActivityType>(piece, out var type) || !Enum.IsDefined(type) || int.TryParse(piece, out _))
            {
                Log.Warning("Unable to parse saved activity type '" + piece + "' into ActivityType enum.");
                continue;
            }
            if (!Dict.TryGetValue(type, out var activity))
            {
                Log.Warning($"Saved waiting activity with Type '{type}' no longer exists in the Activities dictionary.");
                continue;
            }
            // A list restored from a cloud copy may name a type twice; one pop-up must not show twice.
            if (IsWaiting(type)) continue;
            _waitingActivities.Enqueue(activity);
        }
    }

    public void AddActivity(ActivityType activityType)
    {
        if (!Dict.TryGetValue(activityType, out var activity))
        {
            Log.Warning($"Activity with Type '{activityType}' not found.");
            return;
        }
        if (IsWaiting(activityType)) return;
        _waitingActivities.Enqueue(activity);
        Save();
    }

    public bool IsWaiting(ActivityType type)
    {
        foreach (var a in _waitingActivities)
            if (a.Type == type) return true;
        return false;
    }

    protected override void OnLateUpdate()
    {
        if (_activityTracker is { IsCompleted: false }) return;
        if (_waitingActivities.IsEmpty) return;
        var activity = _waitingActivities.Dequeue();
        var tracker = new ActivityTracker();
        _activityTracker = tracker;
        if (activity.Call != null) activity.Call(tracker);
        else tracker.IsCompleted = true;
        Save();
    }

    void Save()
    {
        var names = new List<string>(_waitingActivities.Count);
        foreach (var a in _waitingActivities) names.Add(a.Type.ToString());
        WaitingActivitiesData = string.Join(",", names);
    }
}
