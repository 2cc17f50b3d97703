/*
 * Drives the level manager, the home view, the win canvas and the fail screen through a level's
 * life. OnCreate prepares prices and the fail screen, and OnStart can build a first level and show
 * home. The static win, fail and skip calls forward to the live instance. RestartLevel destroys
 * the level, raises an event, lets queued routines finish and then rebuilds in CompleteRestart,
 * while LevelRestarting turns other requests away. RestartStage and Skip use neither that queue
 * nor that flag.
 */
using System.Collections;
using System.Globalization;
using BusPark.Engine;
using BusPark.Engine.UI;
using BusPark.Game.Economy;
using BusPark.Game.Foundation;
using BusPark.Game.Services;
using BusPark.Game.UI;

namespace BusPark.Game.Level;

/// <summary>
/// Moves the game between home, play, win and fail. Every start, win, fail, restart and skip goes through it; every
/// restart destroys the level object and builds a fresh one after the routines queued for that moment.
/// </summary>
public partial class GameStateManager : Component
{
    public const float WinContinueDelay = 0.1f;
    /// <summary>
    /// The count handed to the coin animation, not the reward; the credited amount is CoinReward.
    /// </summary>
    public const int WinCoinCount = 10;
    public const float WinCoinRadius = 200f;
    public const int FallbackFrameRate = 60;

    static GameStateManager? _instance;

    public LevelManager? levelManager;
    public HomeController? HomeController;
    public Canvas? win;
    public bool buildLevelInPregame = true;
    public Text? WinCoinEarnText;
    public Text? WinText;
    public Button? WinButton;
    public Node? WinCoinIcon;
    string _defaultWinText = "";
    /// <summary>
    /// No frame has the number -1, so the first restart passes the same-frame check.
    /// </summary>
    int _lastRestartFrame = -1;
    public FailScreen? FailScreen;
    /// <summary>The continue prices used when the remote list is empty.</summary>
    public int[] DefaultContinueCosts = [900, 1800, 2700];

    /// <summary>A vehicle has started towards a park slot since the level started.</summary>
    public static bool IsGameplayStarted { get; set; }
    /// <summary>A restart runs; further requests are dropped until it has completed.</summary>
    public static bool LevelRestarting { get; private set; }
    /// <summary>
    /// Drained by BeforeRestartRoutine. A routine must be queued by the end of the before-restart
    /// event to hold up that restart; one added while the queue drains still runs, because the loop
    /// reads the count again.
    /// </summary>
    public static Heap<RoutinePriorityPair> BeforeRestartQueue { get; private set; } = new();

    public static int WinCount { get; private set; }
    public static int FailCount { get; private set; }
    public static FailOffer? LastFailOffer { get; private set; }

    static GameStateManager() => GameStatics.Register(Reset);

    /// <summary>
    /// Statics outlive the component, so a new static field needs its start value here too, or it
    /// carries over a reset.
    /// </summary>
    static void Reset()
    {
        _instance = null;
        IsGameplayStarted = false;
        LevelRestarting = false;
        BeforeRestartQueue = new Heap<RoutinePriorityPair>();
        WinCount = 0;
        FailCount = 0;
        LastFailOffer = null;
    }

    /// <summary>
    /// Gives null once the component is no longer alive, even if the field still points to it.
    /// </summary>
    public static GameStateManager? Instance => _instance != null && _instance.IsAlive ? _instance : null;

    protected override void OnCreate()
    {
        _instance = this;
        Time.TargetFrameRate = TargetFrameRateFor(Time.RefreshRate);
        // Keeps the authored text, which WinLevel writes back before each showing.
        _defaultWinText = WinText?.Content ?? "";
        FailScreen?.Initialize(this);
        // DefaultContinueCosts goes along as the fallback for a missing remote economy.
        FailOfferBase.SetCosts(VexoSDK.GameEconomy?.CoinEconomy.ContinueCosts, DefaultContinueCosts);
    }

    /// <summary>The frame rate of the display, truncated; a broken or unknown rate gives 60.</summary>
    public static int TargetFrameRateFor(float refreshRate)
    {
        // NaN, infinity, 0 and 0.5 all end here; 59.94 passes and is cut to 59.
        if (!float.IsFinite(refreshRate) || refreshRate < 1f) return FallbackFrameRate;
        return (int)refreshRate;
    }

    protected override void OnStart()
    {
        if (!buildLevelInPregame || levelManager == null) return;
        // Built before home is shown, so the level already exists when StartLevel is called.
        levelManager.BuildLevel(null, 0);
        HomeController?.ShowHome();
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    // ---- start, win, fail

    public void StartLevel()
    {
        HomeController?.HideHome();
        VexoAudio.Play(VexoAudio.lib.Click);
        levelManager?.StartLevel();
    }

    public static void WinLevel()
    {
        // Counted before the instance check, so a win without a manager still counts and still
        // raises the state event.
        WinCount++;
        var gsm = Instance;
        if (gsm == null)
        {
            EventManager.RaiseOnGameStateChanged(GameState.Win);
            return;
        }
        if (gsm.WinText != null) gsm.WinText.Content = gsm._defaultWinText;
        if (gsm.WinCoinEarnText != null)
            gsm.WinCoinEarnText.Content = CoinReward.ToString(CultureInfo.InvariantCulture);
        gsm.CompleteLevel();
    }

    static int CoinReward => LevelControllerBase.Instance?.CoinReward ?? 0;

    public void CompleteLevel() => StartRoutine(CompletionRoutine());

    /// <summary>
    /// The coins are credited here, before the level manager completes the level, and do not wait
    /// for the continue button, which only animates the coin text and restarts.
    /// </summary>
    IEnumerator CompletionRoutine()
    {
        EventManager.RaiseOnGameStateChanged(GameState.Win);
        if (win != null) win.ShowAsBlocker();
        VexoCoins.Add(CoinReward, true, "Level Complete");
        if (win != null) PlayJuice(win.Node);
        if (levelManager != null) yield return StartRoutine(levelManager.CompleteLevel());
    }

    public static void FailLevelWithOffer(FailOffer failOffer)
    {
        ArgumentNullException.ThrowIfNull(failOffer);
        FailCount++;
        // Count and offer are recorded even when no manager is alive.
        LastFailOffer = failOffer;
        var gsm = Instance;
        EventManager.RaiseOnOfferScreenShown();
        if (gsm == null)
        {
            EventManager.RaiseOnGameStateChanged(GameState.Fail);
            return;
        }
        // Set comes before FailLevel, because FailRoutine shows the screen with whatever texts it
        // holds.
        gsm.FailScreen?.Set(failOffer);
        gsm.FailLevel(failOffer.EventData);
    }

    public void FailLevel(string reason) => StartRoutine(FailRoutine(reason));

    /// <summary>
    /// A fail without an offer: it touches neither FailCount nor LastFailOffer, and does nothing
    /// without a manager.
    /// </summary>
    public static void FailLevelWithCustomText(string customText)
    {
        var gsm = Instance;
        if (gsm == null) return;
        gsm.FailScreen?.Set(customText);
        gsm.FailLevel("");
    }

    IEnumerator FailRoutine(string reason)
    {
        EventManager.RaiseOnGameStateChanged(GameState.Fail);
        FailScreen?.Show();
        if (levelManager != null) yield return StartRoutine(levelManager.FailLevel(reason));
    }

    // ---- restarts

    public void RestartLevel(bool allowHome, int stage, Action? callback, bool showInterstatial)
    {
        // A second press in the frame of a restart that already completed would rebuild the new level again.
        if (LevelRestarting || _lastRestartFrame == Time.FrameCount) return;
        LevelRestarting = true;
        _lastRestartFrame = Time.FrameCount;
        bool queued = false;
        try
        {
            FailScreen?.Hide();
            if (win != null && win.Shown) win.HideAsBlocker();
            VexoAudio.Play(VexoAudio.lib.Click);
            // The old level goes first, so listeners of the event and the queued routines run
            // after its teardown.
            levelManager?.DestroyLevel();
            var lives = VexoLives.Instance;
            // Having no lives left forces home even when allowHome is false. The choice is made
            // once, before the queue runs, so a life gained by a queued routine does not change
            // it.
            bool openingHome = allowHome || (lives != null && lives.GetCurrentLifeAmount() <= 0);
            EventManager.RaiseOnBeforeRestartLevel(openingHome);
            if (BeforeRestartQueue.Count == 0) CompleteRestart(openingHome, stage, callback, showInterstatial);
            else
            {
                // From here the routine owns LevelRestarting and clears it when done; queued tells
                // the finally block below to leave the flag alone.
                StartRoutine(BeforeRestartRoutine(() => CompleteRestart(openingHome, stage, callback, showInterstatial)));
                queued = true;
            }
        }
        finally
        {
            // Also reached when a step above throws, so a failed restart cannot block later ones.
            if (!queued) LevelRestarting = false;
        }
    }

    void CompleteRestart(bool openingHome, int stage, Action? callback, bool showInterstatial)
    {
        try
        {
            if (showInterstatial)
            {
                if (VexoSDK.IsActive) VexoSDK.TryShowInterstitial(InterstitialSource.LevelComplete);
                Log.Info("Show Interstital");
            }
            if (openingHome)
            {
                // On the way home the level is built but not started; the start then comes from
                // StartLevel. The other branch builds and starts in one go.
                if (buildLevelInPregame) levelManager?.BuildLevel(null, stage);
                HomeController?.ShowHome();
            }
            else
            {
                levelManager?.BuildLevel(null, stage);
                levelManager?.StartLevel();
            }
            callback?.Invoke();
        }
        finally
        {
            // Clears the flag even if building or the callback throws.
            LevelRestarting = false;
        }
    }

    IEnumerator BeforeRestartRoutine(Action callback)
    {
        // Input stays blocked while the queue drains, which also makes ManualRestartLevel return
        // early. The finally block lifts the blocker even if the callback throws.
        VexoRaycast.AddBlocker(this);
        try
        {
            while (BeforeRestartQueue.Count > 0)
            {
                var pair = BeforeRestartQueue.Dequeue();
                // Routines run one after another, each finishing before the next is dequeued; an
                // empty pair is skipped.
                if (pair?.Enumerator != null) yield return StartRoutine(Guarded(pair.Enumerator));
            }
            callback();
        }
        finally
        {
            VexoRaycast.RemoveBlocker(this);
            LevelRestarting = false;
        }
    }

    // A queued routine that throws is logged and ends, so the restart still completes.
    static IEnumerator Guarded(IEnumerator inner)
    {
        while (true)
        {
            // The value is carried out of the try block because C# forbids yield return inside a
            // try that has a catch.
            object? current;
            try
            {
                if (!inner.MoveNext()) yield break;
                current = inner.Current;
            }
            catch (Exception e)
            {
                Log.Exception(e, "A routine before the restart failed");
                yield break;
            }
            yield return current;
        }
    }

    public void ForceRestartLevel(bool allowHome, Action? callback, bool showInterstatial) =>
        RestartLevel(allowHome, 0, callback, showInterstatial);

    public void ManualRestartLevel()
    {
        if (VexoRaycast.IsBlocked) return;
        RestartLevel(true, 0, null, false);
    }

    public void OnWinLevelContinuePressed()
    {
        if (VexoCoins.instance == null)
        {
            RestartLevel(true, 0, null, false);
            return;
        }
        // Stays off through the coin animation and the 0.1 s delay, so a second press cannot start
        // another animation. It comes back after the restart call, ready for the next win.
        if (WinButton != null) WinButton.Interactable = false;
        FailOfferBase.UsageCount = 0;
        var from = WinCoinIcon != null ? WinCoinIcon.Transform.Position : System.Numerics.Vector3.Zero;
        VexoCoins.UpdateCoinsTextAnimated(WinCoinCount, from, WinCoinRadius, () =>
            VexoTween.DelayedCall(WinContinueDelay, () =>
            {
                RestartLevel(true, 0, null, true);
                if (WinButton != null) WinButton.Interactable = true;
            }, false));
    }

    /// <summary>
    /// Resets the stage inside the living level, without destroying or rebuilding it, and raises
    /// the same two events as an accepted continue. Without a current level it returns before
    /// hiding the fail screen.
    /// </summary>
    public void RestartStage()
    {
        var level = levelManager?.CurrentLevel;
        if (level == null) return;
        level.RestartStage();
        FailScreen?.Hide();
        VexoAudio.Play(VexoAudio.lib.Click);
        EventManager.RaiseOnKeepPlaying();
        EventManager.RaiseOnGameStateChanged(GameState.Gameplay);
    }

    public static void SkipLevel() => Instance?.Skip(next: true);
    public static void PreviousLevel() => Instance?.Skip(next: false);

    void Skip(bool next)
    {
        FailScreen?.Hide();
        if (win != null && win.Shown) win.HideAsBlocker();
        VexoAudio.Play(VexoAudio.lib.Click);
        var collections = VexoSDK.LevelCollections;
        // The collection must move before the rebuild below, since BuildLevel gets no level
        // number. Without an active collection nothing moves, and the level is still rebuilt and
        // started.
        if (collections != null && LEVEL_COLLECTIONS.ActiveCollection != null)
        {
            if (next)
            {
                collections.SetNextLevel();
                // Only skipping forward tries to add battle pass tokens; going back does not.
                VexoBattlePassManager.Instance?.TryAddTokens();
            }
            else collections.SetPreviousLevel();
        }
        levelManager?.DestroyLevel();
        levelManager?.BuildLevel(null, 0);
        levelManager?.StartLevel();
    }

    public static void AddBeforeRestartRoutine(RoutinePriorityPair pair)
    {
        ArgumentNullException.ThrowIfNull(pair);
        BeforeRestartQueue.Enqueue(pair);
    }

    /// <summary>
    /// Does nothing when the target has no PanelJuiceController.
    /// </summary>
    public void PlayJuice(Node target) => target.GetComponent<PanelJuiceController>()?.Animate();
}
