/*
 * Keeps a weekly win count and grants a reward once for each checkpoint claimed on the way. The
 * manager loads the stored record on creation; each GameState.Home event then runs StartSeason,
 * which keeps, reloads or replaces it depending on the UTC window and the stored end date.
 * Completed levels raise the counts, and callers read progress through the query methods and claim
 * through OnClaimedCheckpoint. The progress query walks _checkpoints in order, so the list must
 * ascend by Steps. Because Home reloads the stored text, a change to the record has to be saved
 * before that event.
 */
using System.Globalization;
using BusPark.Engine;
using BusPark.Engine.Json;
using BusPark.Engine.UI;
using BusPark.Game.Boosters;
using BusPark.Game.Economy;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Services;

namespace BusPark.Game.Events;

/// <summary>The look of a climb checkpoint's chest.</summary>
public enum ChestSprite
{
    Bronze = 0,
    Silver = 1,
    Gold = 2,
}

/// <summary>The weekly climb's record: wins, the highest win count reached and the claimed checkpoints (by index).</summary>
public sealed class SkyRiseWinData
{
    public int WinCount;
    public int PreviousFloor;
    /// <summary>
    /// A win count, not an index: it is compared with each checkpoint's Steps, while
    /// ClaimedCheckPoints holds list indices. With Steps of 3 and 8, a value of 5 means the first
    /// is reached and the second is not.
    /// </summary>
    public int ReachedCheckPoints;
    public List<int> ClaimedCheckPoints = [];

    public void ReachCheckPoint(int index)
    {
        // The mark only rises here, so a lower count passed later cannot take back a reached
        // checkpoint.
        if (index > ReachedCheckPoints) ReachedCheckPoints = index;
    }

    /// <summary>Grants checkpoint <paramref name="index"/> once.</summary>
    public void ClaimCheckPoint(int index, IReadOnlyList<SkyriseCheckpoint> checkpoints)
    {
        // A record read from JSON can carry null in place of the list.
        ClaimedCheckPoints ??= [];
        if (ClaimedCheckPoints.Contains(index)) return;
        // Recorded before the grant, so a repeated call stops at the check above and pays nothing.
        ClaimedCheckPoints.Add(index);
        ClaimReward(index, checkpoints);
    }

    /// <summary>Coins silently, boosters and infinite-life minutes; a bundle's timed boosters are not part of the climb.</summary>
    public static void ClaimReward(int index, IReadOnlyList<SkyriseCheckpoint> checkpoints)
    {
        if (index < 0 || index >= checkpoints.Count) return;
        var r = checkpoints[index].Rewards;
        if (r.Coins > 0) VexoCoins.Add(r.Coins, true, VexoLavaQuestManager.RewardSource);
        VexoBoostersManager.AddBoostersStatic(r.Boosters, VexoLavaQuestManager.RewardSource);
        if (r.InfiniteLifeMinutes > 0) VexoLives.AddInfiniteLivesStatic(r.InfiniteLifeMinutes);
    }
}

/// <summary>The climb's remote record; it exists for the configuration's shape, nothing loads it.</summary>
public sealed class SKY_RISE_CONFIG : RemoteDataModel
{
    public int UnlockLevel;
    public bool IgnoreCheckpoints;
    public List<SkyriseCheckpoint> Checkpoints = [];
}

/// <summary>The authored checkpoints of the climb.</summary>
public sealed class SkyRiseCheckpoints
{
    public List<SkyriseCheckpoint> Checkpoints = [];
}

/// <summary>
/// The weekly climb: from Monday 09:00 UTC for a number of days every won level counts, checkpoints at win counts
/// carry a bundle claimed once on its floor. The record resets outside the window and when a stored week has ended.
/// </summary>
public sealed class VexoSkyRiseManager : Component
{
    public const string END_DATE_PREF = "SKYRISE_END_OF_THE_WEEK";
    public const string SKYRISE_WINDATA_PREF = "SKYRISE_WINDATA_PREF";

    static VexoSkyRiseManager? _instance;

    static VexoSkyRiseManager() => GameStatics.Register(() => _instance = null);

    /// <summary>
    /// A destroyed manager reads as null even while the field still refers to it.
    /// </summary>
    public static VexoSkyRiseManager? Instance => _instance != null && _instance.IsAlive ? _instance : null;

    public SkyRiseWinData SkyRiseWinData = new();
    public List<SkyriseCheckpoint> _checkpoints = [];
    /// <summary>
    /// Length of the window in days, counted from Monday 09:00 UTC: 4 ends it on Friday 09:00. A
    /// change moves WeekEnd and IsInWeek at once, but not an end date that is already stored.
    /// </summary>
    public int daysToFridayforTest = 4;
    public Text? _remainingWinCountText;
    readonly List<int> _claimedCheckpoints = [];
    float _remainingPercentage;
    bool _isOpen;
    GameState _gameState;
    Action? _onCompleted;
    Action<GameState>? _onState;

    public event Action<int, int>? OnOpened;
    public event Action? OnClosed;

    public bool IsOpen => _isOpen;
    public float RemainingPercentage => _remainingPercentage;
    public IReadOnlyList<SkyriseCheckpoint> Checkpoints => _checkpoints;

    protected override void OnCreate()
    {
        if (Instance != null && Instance != this)
        {
            // A second manager removes itself before it loads anything. As it never became
            // _instance, its OnDestroy returns early and leaves the first one's record and static
            // reference alone.
            Node.Destroy();
            return;
        }
        _instance = this;
        LoadReachData();
    }

    protected override void OnStart()
    {
        _onCompleted = OnLevelCompletedHandler;
        _onState = OnGameStateChangedHandler;
        EventManager.OnLevelCompleted += _onCompleted;
        EventManager.OnGameStateChanged += _onState;
    }

    protected override void OnDestroy()
    {
        if (_instance != this) return;
        if (PreferenceHelper.Store != null) Save();
        EventManager.OnLevelCompleted -= _onCompleted;
        EventManager.OnGameStateChanged -= _onState;
        _instance = null;
    }

    /// <summary>Monday 09:00 UTC after the latest Sunday on or before today (tomorrow on a Sunday).</summary>
    public static DateTime WeekStart(DateTime utc) => utc.Date.AddDays(-(int)utc.DayOfWeek + 1).AddHours(9);

    public DateTime WeekEnd(DateTime utc) => WeekStart(utc).AddDays(daysToFridayforTest);

    public bool IsInWeek()
    {
        var now = TimeManager.GetTimeUtc();
        // Both ends are exclusive. On a Thursday at noon the window runs from that week's Monday
        // to Friday 09:00, so the result is true; on a Sunday WeekStart is tomorrow, so it is
        // false.
        return now > WeekStart(now) && now < WeekEnd(now);
    }

    /// <summary>
    /// The stored end of the running week: the window's own end in UTC. (Taking the local date with the UTC weekday
    /// put it a day early west of UTC, and a running week was wiped.)
    /// </summary>
    public DateTime FridayOfCurrentWeek() => DateTime.SpecifyKind(WeekEnd(TimeManager.GetTimeUtc()), DateTimeKind.Utc);

    public void StartSeason()
    {
        var store = PreferenceHelper.Store;
        if (store == null) return;
        if (!IsInWeek())
        {
            // Without the end date, the next Home inside a window finds no running week and starts
            // a fresh one.
            store.DeleteKey(END_DATE_PREF);
            SkyRiseWinData = new SkyRiseWinData();
            Save();
            return;
        }
        if (store.HasKey(END_DATE_PREF))
        {
            var end = PreferenceHelper.Get(END_DATE_PREF, DateTime.MinValue);
            // MinValue is the fallback passed to Get; in that case the record in memory and the
            // stored entries stay as they are.
            if (end == DateTime.MinValue) return;
            // The stored week is still running, so its record is kept. A past end falls through to
            // the code below, which also covers a player who never came Home between two windows.
            if (end.Ticks >= TimeManager.GetTimeUtc().Ticks)
            {
                var text = PreferenceHelper.Get(SKYRISE_WINDATA_PREF, "");
                if (!string.IsNullOrEmpty(text)) SkyRiseWinData = Read(text);
                return;
            }
        }
        // Starts a new week: the end date is stored once, and later Home events within the window
        // take the branch above.
        PreferenceHelper.Set(END_DATE_PREF, FridayOfCurrentWeek());
        SkyRiseWinData = new SkyRiseWinData();
        Save();
    }

    static SkyRiseWinData Read(string text)
    {
        var result = RecordJson.Deserialize<SkyRiseWinData>(text);
        if (result.Ok)
        {
            result.Value.ClaimedCheckPoints ??= [];
            return result.Value;
        }
        Log.Warning("Sky rise: the stored week record does not read; the week starts again. " + result.Error);
        // An unreadable record costs the player the progress but does not stop the game; the next
        // Save overwrites the bad text.
        return new SkyRiseWinData();
    }

    void OnGameStateChangedHandler(GameState state)
    {
        _gameState = state;
        if (state == GameState.Home) StartSeason();
    }

    void OnLevelCompletedHandler()
    {
        // The window is not checked here. A win outside it is counted for the moment and dropped
        // when StartSeason next runs on Home.
        SkyRiseWinData.WinCount++;
        if (SkyRiseWinData.ReachedCheckPoints < SkyRiseWinData.WinCount) ReachCheckPoint(SkyRiseWinData.WinCount);
        Save();
    }

    public void ReachCheckPoint(int index)
    {
        // Despite its name, index is a win count; OnLevelCompletedHandler passes WinCount.
        SkyRiseWinData.ReachCheckPoint(index);
        Save();
    }

    public int GetRemainingLevelsForCurrentCheckpoint()
    {
        int wins = SkyRiseWinData.WinCount;
        // Finds the first checkpoint not yet passed. With Steps 3 and 8 and 5 wins, the second is
        // chosen: its span is 5, the progress 1 - 3/5 = 0.4 and the result 3. Exactly 8 wins give
        // progress 1 and result 0.
        for (int i = 0; i < _checkpoints.Count; i++)
        {
            int steps = _checkpoints[i].Steps;
            if (steps < wins) continue;
            int span = i == 0 ? steps : steps - _checkpoints[i - 1].Steps;
            // RemainingPercentage is the share already climbed and is refreshed only by this
            // method, so call it before reading the property. Two checkpoints with equal Steps
            // would give a span of 0, hence the guard against dividing by it.
            _remainingPercentage = span == 0 ? 1f : 1f - (float)(steps - wins) / span;
            return steps - wins;
        }
        // No checkpoints, or more wins than the last one asks for.
        return 0;
    }

    public int GetReachedCheckPointCount()
    {
        int count = 0;
        foreach (var c in _checkpoints) if (SkyRiseWinData.ReachedCheckPoints >= c.Steps) count++;
        return count;
    }

    public int GetUnclaimedRewardsCount() => GetReachedCheckPointCount() - (SkyRiseWinData.ClaimedCheckPoints?.Count ?? 0);

    public bool IsReached(int index) => index >= 0 && index < _checkpoints.Count && SkyRiseWinData.ReachedCheckPoints >= _checkpoints[index].Steps;
    public bool IsClaimed(int index) => SkyRiseWinData.ClaimedCheckPoints?.Contains(index) == true;

    /// <summary>The claim of the checkpoint reached at <paramref name="index"/> + 1 wins; a second claim grants nothing.</summary>
    public void OnClaimedCheckpoint(int index)
    {
        // Turns a zero-based floor into a list index: floor 7 looks for Steps == 8. A floor
        // without a checkpoint ends the call with nothing granted or saved.
        int i = _checkpoints.FindIndex(c => c.Steps == index + 1);
        if (i < 0) return;
        SkyRiseWinData.ClaimCheckPoint(i, _checkpoints);
        Save();
        _claimedCheckpoints.Add(i);
        if (_remainingWinCountText != null) _remainingWinCountText.Content = GetUnclaimedRewardsCount().ToString(CultureInfo.InvariantCulture);
    }

    public void Open()
    {
        // Listeners get the old and the current floor before IsOpen turns true and before the
        // state changes.
        OnOpened?.Invoke(SkyRiseWinData.PreviousFloor, SkyRiseWinData.WinCount);
        _isOpen = true;
        EventManager.RaiseOnGameStateChanged(GameState.SkyRace);
    }

    public void Close()
    {
        // Listeners run first, so what they change in the record is included in the Save below.
        // That Save must come before the return Home, where StartSeason reads the stored text
        // back.
        OnClosed?.Invoke();
        _isOpen = false;
        Save();
        if (VexoLives.Instance is { } lives) lives.ReturnHomeAndTryOpenRefillPopUp();
        else EventManager.RaiseOnGameStateChanged(GameState.Home);
    }

    public void Save()
    {
        var store = PreferenceHelper.Store;
        if (store == null) return;
        // RecordJson decides the content; the second pass through JsonDocument only changes the
        // layout to indented text, which Read accepts just the same.
        store.SetString(SKYRISE_WINDATA_PREF, System.Text.Json.JsonSerializer.Serialize(
            System.Text.Json.JsonDocument.Parse(RecordJson.Serialize(SkyRiseWinData)).RootElement, Indented));
        store.Flush();
    }

    static readonly System.Text.Json.JsonSerializerOptions Indented = new() { WriteIndented = true };

    public void LoadReachData()
    {
        // The window is not consulted here; StartSeason decides on the next Home whether this
        // record still counts.
        var text = PreferenceHelper.Store == null ? "" : PreferenceHelper.Get(SKYRISE_WINDATA_PREF, "");
        SkyRiseWinData = string.IsNullOrEmpty(text) ? new SkyRiseWinData() : Read(text);
    }
}
