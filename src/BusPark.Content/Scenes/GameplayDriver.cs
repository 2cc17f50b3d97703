using System.Globalization;
using System.Numerics;
using BusPark.Content.Board;
using BusPark.Engine;
using BusPark.Engine.UI;
using BusPark.Game.Boosters;
using BusPark.Game.Economy;
using BusPark.Game.Entities;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Services;
using BusPark.Game.UI;

namespace BusPark.Content.Scenes;

/// <summary>What the command line asks of the gameplay scene: a level to start at once, the bot, scripted taps.</summary>
public sealed class GameplayOptions
{
    /// <summary>A level ID started at once, skipping home.</summary>
    public string? StartLevelId;
    /// <summary>A level read from a file, started at once outside the collections and played again after it ends.</summary>
    public LevelTemplate? LevelFile;
    /// <summary>Booster moves (balloon, magnet, teleport) of vehicles at world frames.</summary>
    public List<MoveRequest> Moves = new();
    /// <summary>The greedy bot plays: it starts levels, taps vehicles and presses through the win and fail screens.</summary>
    public bool Bot;
    /// <summary>With <see cref="Bot"/>: the bot plays today's daily jam from home instead of the levels.</summary>
    public bool JamBot;
    /// <summary>The bot also uses boosters through the bar.</summary>
    public bool Boosters;
    /// <summary>Vehicle taps at world frames.</summary>
    public List<(string Id, int Frame)> Taps = new();
    /// <summary>Presses of shown interface elements, by name, at world frames.</summary>
    public List<(string Name, int Frame)> Presses = new();
    /// <summary>The sky-race offer (counted from 1) the bot takes; it declines every other one.</summary>
    public int SkyRaceTakeOffer;
    /// <summary>Set by the bot when a vehicle it could tap lies off the screen ("OFFSCREEN V_3 _002"); the run then ends in failure.</summary>
    public string? Offscreen;
}

/// <summary>A pointer source that plays queued samples first and otherwise passes the real pointer on.</summary>
public sealed class PointerScript : IInputSource
{
    readonly IInputSource? _inner;
    readonly Queue<PointerSample> _queue = new();

    public PointerScript(IInputSource? inner) => _inner = inner;

    public int Pending => _queue.Count;

    public PointerSample SamplePointer() =>
        _queue.Count > 0 ? _queue.Dequeue() : _inner?.SamplePointer() ?? default;

    /// <summary>Press at the start, held through the steps along the way, release at the end: one sample a frame.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps)
    {
        _queue.Enqueue(new PointerSample { Down = true, Position = from, Present = true });
        for (int i = 1; i <= steps; i++)
            _queue.Enqueue(new PointerSample { Down = true, Position = Vector2.Lerp(from, to, i / (float)steps), Present = true });
        _queue.Enqueue(new PointerSample { Down = false, Position = to, Present = true });
    }

    /// <summary>Press in the next frame, release in the one after.</summary>
    public void Tap(Vector2 screen)
    {
        _queue.Enqueue(new PointerSample { Down = true, Position = screen, Present = true });
        _queue.Enqueue(new PointerSample { Down = false, Position = screen, Present = true });
    }
}

/// <summary>
/// Carries out the command line's level, taps and bot inside the gameplay scene, and logs each won and failed level.
/// Every press goes through the world's pointer, so the interface and the board's picking see it as a player's.
/// </summary>
public sealed partial class GameplayDriver : Component
{
    public GameStateManager? GameStateManager;
    public LevelManager? LevelManager;
    public Button? TapToPlay;
    public Button? WinContinue;
    public Button? GiveUp;
    public Canvas? WinCanvas;
    public FailScreen? FailScreen;
    public UIGiveUpPopUp? GiveUpPopUp;
    public Button? GiveUpRetry;
    public RefillPopup? Refill;
    public Button? RefillWithCoins;
    public Button? RefillAdvert;
    public UINoAdsOffer? NoAdsOffer;
    public NextFeature? NextFeature;
    public BusPark.Game.Boosters.UIMagnetPowerInfo? MagnetInfo;
    public GameplayOptions Options = new();

    PointerScript? _pointer;
    bool _launched;
    int _nextTap;
    int _nextPress;
    int _nextMove;
    int _wait;
    float _failShownAt = -1f;
    const float RefusedTapSeconds = 1f;
    VehicleEntityController? _tapped;
    VehicleStatus _tappedStatus;
    float _tappedAt;
    Action? _onCompleted, _onFailed, _onStarted;
    Func<VehicleEntityController, bool>? _canAim;
    Action<int>? _onStage;

    /// <summary>Follows the guide of a tutorial level; its count is of the running level.</summary>
    public readonly BusPark.Game.Boosters.TutorialBot Guide = new();

    public int Wins { get; private set; }
    public int Fails { get; private set; }

    protected override void OnCreate()
    {
        if (Options.Bot && Options.Boosters) _boosterBot = new GreedyBoosterBot();
        _onCompleted = () =>
        {
            Wins++;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Level {0} won at frame {1} (next: {2}).",
                this.LevelManager?.CurrentLevel?.Name ?? "?", Time.FrameCount, LevelManager.CurrentLevelName));
        };
        _onFailed = () =>
        {
            Fails++;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Level {0} failed at frame {1}: {2}.", this.LevelManager?.CurrentLevel?.Name ?? "?", Time.FrameCount,
                GameStateManager.LastFailOffer?.EventData ?? "?"));
        };
        _onStarted = () =>
        {
            Guide.Reset();
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Level {0} started at frame {1}.",
                this.LevelManager?.CurrentLevel?.Name ?? "?", Time.FrameCount));
        };
        _canAim = v => AimCamera is { } camera && GreedyBot.TryGetTapPoint(camera, v, out _);
        _onStage = n => Log.Info(string.Format(CultureInfo.InvariantCulture, "Stage {0} cleared at frame {1}.", n, Time.FrameCount));
        EventManager.OnLevelStarted += _onStarted;
        EventManager.OnLevelCompleted += _onCompleted;
        EventManager.OnLevelFailed += _onFailed;
        EventManager.OnStageCompleted += _onStage;
        if (Options.JamBot) WatchJam();
    }

    protected override void OnDestroy()
    {
        EventManager.OnLevelStarted -= _onStarted!;
        EventManager.OnLevelCompleted -= _onCompleted!;
        EventManager.OnLevelFailed -= _onFailed!;
        EventManager.OnStageCompleted -= _onStage!;
        UnwatchJam();
    }

    PointerScript Pointer
    {
        get
        {
            if (_pointer == null || !ReferenceEquals(World.InputSource, _pointer))
            {
                _pointer = new PointerScript(World.InputSource);
                World.InputSource = _pointer;
            }
            return _pointer;
        }
    }

    protected override void OnUpdate()
    {
        if (GameStateManager == null || LevelManager == null) return;
        if (!_launched)
        {
            // The state manager builds the first level in its first frame; the launch waits for it.
            if (LevelManager.CurrentLevel == null && !LevelManager.IsShowingError) return;
            _launched = true;
            if (Options.LevelFile is { } file) LaunchFile(file);
            else if (Options.StartLevelId is { } id) Launch(id);
        }
        RunTaps();
        RunMoves();
        RunPresses();
        if (Options.Bot && Options.Offscreen == null) Play();
    }

    void Launch(string id)
    {
        var collections = VexoSDK.LevelCollections;
        var inCollection = collections == null ? null : FindCollection(collections, id, out _);
        LevelManager!.DestroyLevel();
        if (inCollection != null)
        {
            // As if played there: the collections before it are done, so the next win moves on from this level,
            // and the captions name it by its place in the progression.
            int state = FindState(inCollection, id), place = state;
            foreach (var c in collections!.Collections)
            {
                if (c == inCollection) break;
                c.State = -1;
                place += c.LevelNames.Count;
            }
            LevelManager.ShownLevelShift = place - LevelManager.InfiniteLevelNumber;
            LEVEL_COLLECTIONS.ActiveCollection = inCollection;
            LEVEL_COLLECTIONS.ActiveCollectionId = inCollection.Id;
            inCollection.State = state;
            LevelManager.CurrentLevelName = "_" + id;
            LevelManager.BuildLevel(null, 0);
        }
        else LevelManager.BuildLevel(id, 0);
        if (LevelManager.CurrentLevel != null) GameStateManager!.StartLevel();
    }

    void LaunchFile(LevelTemplate file)
    {
        LevelManager!.DestroyLevel();
        LevelManager.FixedLevelTemplate = LevelManager.CreateTemplate(World, file);
        LevelManager.BuildLevel(null, 0);
        if (LevelManager.CurrentLevel != null) GameStateManager!.StartLevel();
    }

    void RunMoves()
    {
        var moves = Options.Moves;
        while (_nextMove < moves.Count && moves[_nextMove].Frame <= Time.FrameCount)
        {
            var move = moves[_nextMove++];
            var (kind, id) = (move.Kind, move.Id);
            var level = LevelManager!.CurrentLevel;
            if (level == null || !level.TryGetEntity<VehicleEntityController>(id, out var vehicle))
            {
                Log.Error("--move: no vehicle " + id + " on the board.");
                continue;
            }
            if (move.Start(vehicle)) Log.Info(string.Format(CultureInfo.InvariantCulture, "--move: {0} {1} at frame {2}.", kind, id, Time.FrameCount));
            else Log.Error(string.Format(CultureInfo.InvariantCulture, "--move: the {0} move of {1} was refused at frame {2}.", kind, id, Time.FrameCount));
        }
    }

    static LevelCollection? FindCollection(LEVEL_COLLECTIONS collections, string id, out int state)
    {
        foreach (var c in collections.Collections)
        {
            state = FindState(c, id);
            if (state > 0) return c;
        }
        state = 0;
        return null;
    }

    static int FindState(LevelCollection c, string id)
    {
        var names = c.LevelNames;
        for (int i = 0; i < names.Count; i++)
            if (names[i] == id) return i + 1;
        return 0;
    }

    void RunTaps()
    {
        var taps = Options.Taps;
        while (_nextTap < taps.Count && taps[_nextTap].Frame <= Time.FrameCount)
        {
            var (id, _) = taps[_nextTap++];
            var level = LevelManager!.CurrentLevel;
            if (level == null || !level.TryGetEntity<VehicleEntityController>(id, out var vehicle))
            {
                Log.Error("--tap: no vehicle " + id + " on the board.");
                continue;
            }
            Log.Info(string.Format(CultureInfo.InvariantCulture, "--tap: {0} at frame {1} ({2}).", id, Time.FrameCount, level.GameStatus));
            TapVehicle(vehicle);
        }
    }

    /// <summary>How long a press waits for its element to take it.</summary>
    public const int PressWaitFrames = 600;

    int _pressFrom = -1;
    int _pressSeen;
    Vector2 _pressLast, _pressBefore;

    // Each press waits, from its frame and from the press before it, until its element can take a press (shown, the
    // topmost under its centre, interactable) and stands still: its centre moved under a pixel over two frames.
    void RunPresses()
    {
        var presses = Options.Presses;
        if (_nextPress >= presses.Count) return;
        var (name, frame) = presses[_nextPress];
        if (Time.FrameCount < frame) return;
        if (_pressFrom < 0)
        {
            _pressFrom = Time.FrameCount;
            _pressSeen = 0;
        }
        var ui = UISystem.For(World);
        if (ui.FindElement(name) is { } element && CanTakePress(ui, element))
        {
            var centre = element.ScreenCenter;
            bool still = _pressSeen >= 2 && Vector2.Distance(centre, _pressBefore) < 1f;
            _pressBefore = _pressLast;
            _pressLast = centre;
            _pressSeen++;
            if (still)
            {
                Log.Info(string.Format(CultureInfo.InvariantCulture, "--press: {0} at frame {1}.", name, Time.FrameCount));
                Pointer.Tap(centre);
                NextPress();
                return;
            }
        }
        else _pressSeen = 0;
        if (Time.FrameCount - _pressFrom >= PressWaitFrames)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "--press: {0} could not be pressed within {1} frames of frame {2}.", name, PressWaitFrames, _pressFrom));
            NextPress();
        }
    }

    void NextPress()
    {
        _nextPress++;
        _pressFrom = -1;
        _pressSeen = 0;
    }

    static bool CanTakePress(UISystem ui, UIRect element)
    {
        var hit = ui.HitTest(element.ScreenCenter);
        if (hit == null) return false;
        var button = element.GetComponent<Button>();
        if (button != null) return button.IsActiveAndEnabled && button.Interactable && UISystem.FindHandler<Button>(hit) == button;
        return hit.Node == element.Node || hit.Node.IsChildOf(element.Node);
    }

    void Play()
    {
        if (_wait > 0)
        {
            _wait--;
            return;
        }
        if (Pointer.Pending > 0) return;
        // The jam bot plays the minigame's tour, calendar and level itself, the tour's tutorial level included.
        if (Options.JamBot && JamHoldsBot())
        {
            PlayJam();
            return;
        }
        // Screens of other features come first: each says whether it holds the bot and what to press.
        foreach (var screen in BotScreens)
        {
            var (busy, press) = screen();
            if (!busy) continue;
            if (press != null && press.Node.ActiveInHierarchy && CanTakePress(UISystem.For(World), press.Node.GetComponent<UIRect>()!)) Press(press);
            return;
        }
        if (NextFeature?.ShownPopup is { } unlocked)
        {
            // The pop-up holds the board's taps until closed; press once it has grown.
            if (unlocked.IsSettled && unlocked.closeButton is { Interactable: true } ok) Press(ok);
            _wait = 30;
            return;
        }
        if (SeasonPass != null ? Screens.SeasonPassScreens.BotStep(SeasonPass, out var season) : Screens.SeasonPassScreens.BotStep(World, out season))
        {
            if (season != null) Press(season);
            _wait = 30;
            return;
        }
        if (VexoTimedBoosterManager.Instance?._tutorialObject is { ActiveSelf: true } panel)
        {
            // The one-time panel on timed boosters holds the board's taps until its OK.
            if (panel.FindChild("Window")?.FindChild(Screens.BoosterBar.TimedInfoClose)?.GetComponent<Button>() is { Interactable: true } ok) Press(ok);
            _wait = 30;
            return;
        }
        if (MagnetInfo is { Status: UIElementStatus.Opened, _closeButton: { Interactable: true } magnetClose })
        {
            // The magnet power's one-time explanation: closed once it has settled.
            Press(magnetClose);
            _wait = 30;
            return;
        }
        if (NoAdsOffer is { IsShown: true })
        {
            if (NoAdsOffer._closeButton is { Interactable: true } close) Press(close);
            _wait = 30;
            return;
        }
        if (Refill is { IsShown: true })
        {
            // Out of hearts: refill with coins when they suffice, else watch the advert.
            int cost = VexoSDK.GameEconomy?.HeartEconomy.RefillCost ?? 0;
            var button = VexoCoins.CoinsData >= cost ? RefillWithCoins : RefillAdvert;
            if (button != null && button.Node.ActiveInHierarchy) Press(button);
            _wait = 30;
            return;
        }
        if (GiveUpPopUp is { Status: UIElementStatus.Opened })
        {
            if (GiveUpRetry != null && GiveUpRetry.Node.ActiveInHierarchy) Press(GiveUpRetry);
            _wait = 30;
            return;
        }
        if (Options.JamBot)
        {
            PlayJam();
            return;
        }
        if (WinCanvas != null && WinCanvas.Shown)
        {
            if (WinContinue is { Interactable: true } next && next.Node.ActiveInHierarchy) Press(next);
            return;
        }
        if (FailScreen is { IsShown: true })
        {
            // The panel scales in after a pause with a bounce; press once it has settled.
            if (_failShownAt < 0f) _failShownAt = Time.Time;
            if (GiveUp != null && Time.Time - _failShownAt >= BusPark.Game.Level.FailScreen.OpenDelay + BusPark.Game.Level.FailScreen.OpenDuration + 0.3f)
                Press(GiveUp);
            return;
        }
        _failShownAt = -1f;
        var level = LevelManager!.CurrentLevel;
        if (level == null) return;
        if (level.GameStatus == GameStatus.Builded)
        {
            if (TapToPlay != null && TapToPlay.Node.ActiveInHierarchy) Press(TapToPlay);
            return;
        }
        if (level.GameStatus != GameStatus.Running || VexoRaycast.IsBlocked) return;
        if (InputManager.Instance is not { } input || input.InputDelayEnd >= Time.Time) return;
        // Creative mode: a tap waits for the hand's flight; the next one after it has pressed.
        // Without creative mode no hand is built; looking for one would search the whole scene every frame.
        if (BusPark.Game.Boosters.VexoFakeCursorController.IsEnabled
            && BusPark.Game.Boosters.VexoFakeCursorController.Instance is { } fake && (fake.HasActiveInput || fake.Queued > 0)) return;
        Guide.Observe(level);
        // An open guide request comes first: press where the hand points, once per press cycle.
        if (Guide.TryGetPress(AimCamera, out var guided))
        {
            Pointer.Tap(guided);
            _wait = 2;
            return;
        }
        if (BusPark.Game.Boosters.TutorialBot.HoldsChoice(level)) return;
        if (BusPark.Game.Boosters.TutorialBot.BoosterWaitsForPick)
        {
            if (GreedyBot.BoardIsBusy(level) || AutoCameraController.Instance is { Enabled: true, IsSettled: false }) return;
            if (GreedyBot.Choose(level, _canAim, out _, ignoreRestrictions: true) is { } pick) TapVehicle(pick);
            _wait = 30;
            return;
        }
        if (_boosterBot != null)
        {
            if (!ReferenceEquals(_boosterLevel, level))
            {
                _boosterLevel = level;
                _boosterBot.Reset();
            }
            if ((_boosterBot.IsBusy || (!GreedyBot.BoardIsBusy(level) && UIBoosters.Instance is { IsBlocking: false }
                && AutoCameraController.Instance is not { Enabled: true, IsSettled: false })) && AimCamera is { } aim)
            {
                var act = _boosterBot.Next(level, aim, out var point);
                if (act == GreedyBoosterBot.Action.Press)
                {
                    Pointer.Tap(point);
                    _wait = 2;
                    _tapped = null;
                }
                if (act != GreedyBoosterBot.Action.None) return;
            }
            if (UIBoosters.Instance is { IsBlocking: true }) return;
        }
        if (GreedyBot.BoardIsBusy(level)) return;
        // The last tap must show on the board before the next choice: at an uneven frame pace no physics step may have
        // run since it, and the board would still look idle. A tap the board refuses is let go after a game second.
        if (_tapped != null)
        {
            if (_tapped.IsAlive && _tapped.Status == _tappedStatus && Time.Time - _tappedAt < RefusedTapSeconds) return;
            _tapped = null;
        }
        // A camera still gliding into its framing would move the vehicle under the pointer between the aim and the press.
        if (AutoCameraController.Instance is { Enabled: true, IsSettled: false }) return;
        // The bot sees what a player sees: a vehicle it could tap but that lies off the screen ends the run.
        var vehicle = GreedyBot.Choose(level, _canAim, out var hidden);
        if (hidden != null)
        {
            Options.Offscreen = "OFFSCREEN " + hidden.EntityID + " " + level.Name;
            Log.Error(Options.Offscreen);
            return;
        }
        if (vehicle == null) return;
        TapVehicle(vehicle);
        _tapped = vehicle;
        _tappedStatus = vehicle.Status;
        _tappedAt = Time.Time;
    }

    GreedyBoosterBot? _boosterBot;
    LevelController? _boosterLevel;

    /// <summary>The booster kinds the bot has used, as " boosters Balloons:1"; empty without boosters.</summary>
    public string BoostersUsed => _boosterBot?.UsedText() ?? "";

    Camera? AimCamera => InputManager.Instance?._camera ?? World.MainCamera;

    void TapVehicle(VehicleEntityController vehicle)
    {
        if (AimCamera is not { } camera) return;
        GreedyBot.TryGetTapPoint(camera, vehicle, out var point);
        Pointer.Tap(point);
        _wait = 2;
    }

    /// <summary>The season pass's interface as the scene built it.</summary>
    public Screens.SeasonPassScreens.Parts? SeasonPass;

    /// <summary>Screens the bot presses through before the level's own: (holds the bot, the button to press or none).</summary>
    public readonly List<Func<(bool Busy, Button? Press)>> BotScreens = [];

    void Press(Button button)
    {
        Pointer.Tap(button.Node.GetComponent<UIRect>()!.ScreenCenter);
        // A pressed screen takes a few frames to react; pressing again at once would land on what opens next.
        _wait = 10;
    }
}
