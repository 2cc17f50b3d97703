using System.Collections;
using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Tweening;
using BusPark.Engine.UI;
using BusPark.Game.Boosters;
using BusPark.Game.Economy;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Services;
using BusPark.Game.UI;

namespace BusPark.Game.Events;

/// <summary>
/// The first-time tour: a spot and a hand on the minigame's home button, then today's cell, then the play button, then
/// the tutorial level's sweep along its first van. It runs as a scheduler activity and is stored once played.
/// </summary>
public partial class ParkingJamTutorial : Component
{
    public const string DefaultHint = "Play Zozuv Ora";

    static ParkingJamTutorial? _instance;

    static ParkingJamTutorial() => GameStatics.Register(() => _instance = null);

    public static ParkingJamTutorial? Instance => _instance is { IsAlive: true } t ? t : null;

    public Canvas? _canvas;
    public VexoCursor? _vexoCursor;
    public UIRect? _spot;
    public Text? _infoText;
    /// <summary>The panel behind the hint's text; it hides with it.</summary>
    public Node? _infoBack;
    public Node? _openCalendarButton;
    public Node? _playButton;
    public MinigameCalendar? _parkingJamCalendar;
    public JamLevelTutorial? _levelTutorial;
    public string _goToParkingJamGame = DefaultHint;

    Tween _spotTween, _cursorTween, _textTween;
    VexoTweener? _clickTween;
    ActivityTracker? _tracker;
    bool _endFirstPart, _finish, _complate, _subscribed;
    Action<MinigameDateUI>? _onClicked;

    /// <summary>The tour is running (its activity holds the scheduler).</summary>
    public bool IsRunning => _tracker is { IsCompleted: false };

    /// <summary>Where the hand points now, none while the tour shows nothing.</summary>
    public Node? Target { get; private set; }

    public static bool IsLocked => MinigameManager.IsLockedForPlayer;

    protected override void OnCreate()
    {
        _instance = this;
        _onClicked = _ => MinigameDateUI_Clicked();
        Show(false);
    }

    protected override void OnDestroy()
    {
        if (_subscribed) MinigameCalendar.AnyDateClicked -= _onClicked!;
        StopTweens(true);
        if (_instance == this) _instance = null;
    }

    /// <summary>Queues the tour on home while it was not played and the minigame is open.</summary>
    public void TryShowTutorial()
    {
        if (IsPlayedAlready || IsLocked) return;
        ActivityScheduler.Instance?.AddActivity(ActivityType.DailyJamTutorial);
        // Once: every call used to add one more listener.
        if (_subscribed) return;
        MinigameCalendar.AnyDateClicked += _onClicked!;
        _subscribed = true;
    }

    public void MinigameDateUI_Clicked() => _endFirstPart = true;

    /// <summary>Bound to the play button: the player pressed it during the tour.</summary>
    public void Complate() => _complate = true;

    public void StartTutorailActivity(ActivityTracker activityTracker)
    {
        if (!MinigameManager.Config.IsEnabled)
        {
            Node.SetActive(false);
            activityTracker.IsCompleted = true;
            return;
        }
        if (IsPlayedAlready)
        {
            activityTracker.IsCompleted = true;
            return;
        }
        StartRoutine(TutorialRoutine(activityTracker));
    }

    public void Complete(ActivityTracker activityTracker)
    {
        activityTracker.IsCompleted = true;
        MarkPlayed();
    }

    /// <summary>The player left the tutorial level: the tour ends as played.</summary>
    public void SetFinish()
    {
        if (_tracker != null)
        {
            _tracker.IsCompleted = true;
            _finish = true;
        }
        MarkPlayed();
    }

    IEnumerator TutorialRoutine(ActivityTracker tracker)
    {
        _tracker = tracker;
        _endFirstPart = _finish = _complate = false;
        Show(true);
        _vexoCursor?.SetPressed(false);
        while (true)
        {
            _endFirstPart = false;
            ShowHint();
            MoveTo(_openCalendarButton);
            // A level started from home instead: the tour steps aside until home shows again.
            while (_parkingJamCalendar is not { IsOpen: true } && !_finish)
            {
                FollowHome();
                yield return null;
            }
            FollowHome();

            // The hint names the way in; over the open calendar it would only cover its days.
            HideHint();
            yield return new WaitSeconds(0.2f);
            MoveTo(_parkingJamCalendar?.GetTodaysBtn());
            while (!_endFirstPart && !_finish && CalendarOpen()) yield return null;

            MoveTo(_playButton);
            // A press that started no level (one that does not load) leaves the hand on the button.
            while (!_finish && !(_complate && TutorialLevel() != null) && CalendarOpen())
            {
                _complate = false;
                yield return null;
            }
            // The calendar closed before its play button was pressed: the way in starts again from home.
            if (_finish || TutorialLevel() != null) break;
        }

        StopTweens(true);
        Show(false);
        Target = null;
        yield return null;
        yield return null;
        if (!_finish && _levelTutorial != null)
        {
            var run = _levelTutorial.StartTutorialLevel();
            while (run.MoveNext()) yield return run.Current;
        }
        Complete(tracker);
        _tracker = null;
    }

    bool CalendarOpen() => _parkingJamCalendar is { IsOpen: true } || TutorialLevel() != null;

    static bool AtHome => (VexoElementsManager.GameState & (GameState.Home | GameState.OutOfLives | GameState.Minigame)) != 0;

    /// <summary>Shows the tour's overlay only while home (or the calendar over it) is on screen.</summary>
    void FollowHome()
    {
        if (_canvas != null) _canvas.Shown = AtHome;
    }

    void ShowHint()
    {
        if (_infoText == null) return;
        _infoText.Node.SetActive(true);
        _infoBack?.SetActive(true);
        _infoText.Content = _goToParkingJamGame;
        _infoText.Transform.LocalScale = Vector3.One;
        _textTween.Kill();
        _textTween = World.Tweens.Scale(_infoText.Node, 0.9f, 1f).SetEase(VexoCurves.Breath).SetLoops(-1).SetId(VexoSDK.TweenId_Persistent);
    }

    static ParkingJamLevel? TutorialLevel() =>
        ParkingJamGameController.Instance?.GetCurrentLevel() is { } level && level.IsTutorial() ? level : null;

    void HideHint()
    {
        _textTween.Kill();
        _infoText?.Node.SetActive(false);
        _infoBack?.SetActive(false);
    }

    void Show(bool shown)
    {
        if (_canvas != null) _canvas.Shown = shown;
        _spot?.Node.SetActive(shown);
        _vexoCursor?.Node.SetActive(shown);
        _infoText?.Node.SetActive(shown);
        _infoBack?.SetActive(shown);
    }

    void MoveTo(Node? target)
    {
        StopTweens(false);
        Target = target;
        if (target == null) return;
        (_spotTween, _cursorTween) = LavaQuestTutorialController.FlyGuideTo(World, _spot, _vexoCursor, target.WorldCentre(), click => _clickTween = click);
    }

    void StopTweens(bool includeText)
    {
        _spotTween.Kill();
        _cursorTween.Kill();
        _clickTween?.Stop();
        _clickTween = null;
        if (includeText) _textTween.Kill();
    }

    /// <summary>Start, a bent midpoint and the end of the hand's flight.</summary>
    public static Vector3[] CursorPath(Vector3 startPosition, Vector3 endPosition, RandomSource random) =>
        LavaQuestTutorialController.CursorPath(startPosition, endPosition, random);

    /// <summary>Places the hand on the point (a world point through the camera when asked) and presses it every second.</summary>
    public static VexoTweener ClickHere(VexoCursor vexoCursor, Vector3 pos, bool isWorldSpace, Camera? customCamera)
    {
        if (isWorldSpace && (customCamera ?? vexoCursor.World.MainCamera) is { } camera)
        {
            var s = camera.WorldToScreenPoint(pos);
            pos = new Vector3(s.X, s.Y, 0f);
        }
        return LavaQuestTutorialController.ClickHere(vexoCursor, pos);
    }
}

/// <summary>The tutorial level's hint: a spot and a hand sweep along the first van until it reaches the road.</summary>
public sealed class JamLevelTutorial : Component
{
    public const float Sweep = 3f;

    public Node? tutorialParent;
    public UIRect? HighSpot;
    public UIRect? _cursor;

    Tween _spotTween, _cursorTween;

    /// <summary>The van the hand sweeps along while the hint shows.</summary>
    public ParkingJamVehicleEntityController? Vehicle { get; private set; }

    protected override void OnCreate() => tutorialParent?.SetActive(false);

    protected override void OnDestroy() => Stop();

    public IEnumerator StartTutorialLevel()
    {
        var controller = ParkingJamGameController.Instance;
        var level = controller?.GetCurrentLevel();
        if (level == null || level.Vehicles.Count == 0 || controller!.MiniCamera is not { } camera) yield break;
        var van = level.Vehicles[0];
        Vehicle = van;
        var forward = van.Transform.Forward;
        var a = Screen(camera, van.Transform.Position - forward * Sweep);
        var b = Screen(camera, van.Transform.Position + forward * Sweep);
        tutorialParent?.SetActive(true);
        foreach (var (rect, slot) in new[] { (HighSpot, 0), (_cursor, 1) })
        {
            if (rect == null) continue;
            rect.Node.SetActive(true);
            rect.Transform.Position = a;
            var t = World.Tweens.Move(rect.Node, b, 1f).SetEase(Ease.Linear).SetLoops(-1).SetId(VexoSDK.TweenId_Persistent);
            if (slot == 0) _spotTween = t;
            else _cursorTween = t;
        }
        while (van.IsAlive && van.State != ParkingJamVehicleState.InRoad && controller.GetCurrentLevel() == level) yield return null;
        Stop();
    }

    void Stop()
    {
        _spotTween.Kill();
        _cursorTween.Kill();
        HighSpot?.Node.SetActive(false);
        _cursor?.Node.SetActive(false);
        tutorialParent?.SetActive(false);
        Vehicle = null;
    }

    static Vector3 Screen(Camera camera, Vector3 world)
    {
        var s = camera.WorldToScreenPoint(world);
        return new Vector3(s.X, s.Y, 0f);
    }
}
