using System.Collections;
using BusPark.Engine;
using BusPark.Engine.UI;
using BusPark.Game.Economy;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Services;
using BusPark.Game.UI;

namespace BusPark.Game.Events;

/// <summary>The minigame's own event hub; raising with no subscriber does nothing.</summary>
public static class MinigameEventManager
{
    static Action<MinigameControllerBase>? _started, _complated;
    static Action? _failed;

    static MinigameEventManager() => GameStatics.Register(() => { _started = _complated = null; _failed = null; });

    public static event Action<MinigameControllerBase> MinigameStarted { add => _started += value; remove => _started -= value; }
    public static event Action<MinigameControllerBase> MinigameComplated { add => _complated += value; remove => _complated -= value; }
    public static event Action MinigameFailed { add => _failed += value; remove => _failed -= value; }

    public static void StartMinigame(MinigameControllerBase minigame) => _started?.Invoke(minigame);
    public static void ComplateMinigame(MinigameControllerBase minigame) => _complated?.Invoke(minigame);
    public static void FailMinigame() => _failed?.Invoke();
}

/// <summary>A minigame controller: builds a calendar day's level and finishes it when won.</summary>
public abstract class MinigameControllerBase : Component
{
    public abstract void StartMiniGame(DateTime dateTime, int level, bool isTutorial);

    public abstract void ComplateMinigame(DateTime dateTime, int level);

    /// <summary>Whether the level of the day can be built; a refused level starts nothing and spends nothing.</summary>
    public virtual bool CanStart(int level, bool isTutorial) => true;
}

/// <summary>
/// Starts a calendar day's minigame over the home screen and, once it is won or left, returns home through the lives
/// one frame later. Absent (no instance) while the record switches the minigame off.
/// </summary>
public sealed class MinigameManager : Component
{
    public const string LevelUnavailableToast = "Level unavailable";

    static MinigameManager? instance;

    static MinigameManager() => GameStatics.Register(() => instance = null);

    public static MinigameManager? Instance => instance is { IsAlive: true } ? instance : null;

    public MinigameControllerBase?[] Minigames = [];
    public HomeController? homeController;
    public VexoLives? _vexoLives;
    public RefillPopup? _refillPopup;

    Action<MinigameControllerBase>? _onComplated;

    public static DAILY_JAM_CONFIG Config => VexoSDK.DailyJamConfig ?? SdkRecordDefaults.Current.DailyJamConfig;

    /// <summary>The minigame is closed to the player: below the unlock level and its tutorial never played.</summary>
    public static bool IsLockedForPlayer => LevelManager.InfiniteLevelNumber < Config.UnlockLevel && !ParkingJamTutorial.IsPlayedAlready;

    protected override void OnCreate()
    {
        if (!Config.IsEnabled)
        {
            Node.SetActive(false);
            return;
        }
        instance = this;
        InternetConnectionChecker.RoutineHost = () => Instance;
        _onComplated = _ => StartReturn();
        MinigameEventManager.MinigameComplated += _onComplated;
    }

    protected override void OnDestroy()
    {
        if (_onComplated != null) MinigameEventManager.MinigameComplated -= _onComplated;
        if (instance == this) instance = null;
    }

    /// <summary>
    /// Starts the day's level: today's free play is spent (once the tutorial was played) only when the level can be built.
    /// </summary>
    public bool StartMinigameWithIndex(int gameIndex, int levelIndex, DateTime dateTime)
    {
        if (gameIndex < 0 || gameIndex >= Minigames.Length || Minigames[gameIndex] is not { IsAlive: true } game)
        {
            Log.Error($"MinigameManager: no minigame {gameIndex}.");
            return false;
        }
        bool tutorialPlayed = ParkingJamTutorial.IsPlayedAlready;
        if (!game.CanStart(levelIndex, !tutorialPlayed))
        {
            ShowToast(LevelUnavailableToast);
            return false;
        }
        if (dateTime.Date == JamDates.Today && tutorialPlayed)
        {
            var data = ParkingJamGameController.ReadProgress();
            data.SetLastFreePlayDate(JamDates.Today);
            ParkingJamGameController.WriteProgress(data);
        }
        game.Node.SetActive(true);
        game.StartMiniGame(dateTime, levelIndex, !tutorialPlayed);
        homeController?.HideHome();
        if (_refillPopup?.Canvas is { } canvas) canvas.Enabled = false;
        EventManager.RaiseOnGameStateChanged(GameState.Minigame);
        return true;
    }

    /// <summary>The player left a level towards the calendar or home.</summary>
    public void MinigameFailed() => StartReturn();

    void StartReturn()
    {
        if (IsActiveAndEnabled) StartRoutine(ReturnHome());
        else RoutineRunner.StartRoutine(ReturnHome());
    }

    IEnumerator ReturnHome()
    {
        yield return null;
        if (Minigames.Length > 0 && Minigames[0] is { IsAlive: true } game) game.Node.SetActive(false);
        (_vexoLives ?? VexoLives.Instance)?.ReturnHomeAndTryOpenRefillPopUp();
        if (_refillPopup?.Canvas is { } canvas) canvas.Enabled = true;
    }

    internal static void ShowToast(string text)
    {
        if (VexoPopupExtension.instance is { IsAlive: true } toast) toast.RaisePopUp(text, 0f);
        else Log.Info(text);
    }
}
