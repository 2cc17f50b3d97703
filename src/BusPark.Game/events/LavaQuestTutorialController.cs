/*
 * Guides the player through the first sky race. OnStart and each restart that opens home try to
 * queue an activity; when the scheduler starts it, the Tutorial coroutine points at the home
 * button, waits for the start panel, puts the rules in front of it and follows the remaining
 * screens to the end. The static helpers FlyGuideTo, ClickHere and CursorPath move the spotlight
 * and the hand, and ResetTweens stops them.
 */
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
/// The first time the race is open: a spotlight and a tapping hand on the home button with "Sky Race ready!"; the tap
/// shows the rules first, then the start panel, the matchmaking and the tower as usual. Shown once.
/// </summary>
public partial class LavaQuestTutorialController : Component
{
    /// <summary>
    /// The seen flag is stored under this key; with another key the tutorial would run again for
    /// players who have finished it.
    /// </summary>
    public const string WasShownPrefKey = "LavaQuestTutorialController_WasShown";

    static LavaQuestTutorialController? _instance;

    static LavaQuestTutorialController() => GameStatics.Register(() => _instance = null);

    /// <summary>
    /// A destroyed component reads as null here, so a new one can take its place in OnCreate.
    /// </summary>
    public static LavaQuestTutorialController? Instance => _instance != null && _instance.IsAlive ? _instance : null;

    public Canvas? _canvas;
    public UIRect? _spot;
    public VexoCursor? _vexoCursor;
    public Text? _infoText;
    public UILavaQuestButton? _lavaQuestButton;
    public Canvas? _lavaQuestButtonCanvas;
    public UILavaQuestInfoScreen? _lavaQuestInfoScreen;
    public UILavaQuestStartedPopUp? _lavaQuestStartedPopUp;
    public UILavaQuestMatchmakingScreen? _lavaQuestMatchmakingScreen;
    public UILavaQuestView? _uiLavaQuestView;
    public string _unlockedMessage = "<color=#50DDFF>Sky Race ready!";

    Tween _spotTween, _cursorTween, _textTween;
    VexoTweener? _clickTween;
    Action<bool>? _onBeforeRestart;
    /// <summary>
    /// The button canvas's own sorting order, saved while the canvas is lifted above the guide.
    /// </summary>
    int _buttonOrder;

    public bool TutorialShowing { get; private set; }
    public static VexoLavaQuestManager? Manager => VexoLavaQuestManager.Instance;
    public bool _unlocked => Manager is { IsEnabled: true, IsLocked: false };

    public bool WasShown
    {
        get => PreferenceHelper.Get(WasShownPrefKey, false, true);
        set => PreferenceHelper.Set(WasShownPrefKey, value);
    }

    protected override void OnCreate()
    {
        if (Instance != null && Instance != this)
        {
            Node.Destroy();
            return;
        }
        _instance = this;
        ShowPointer(false);
        TutorialShowing = false;
        if (!WasShown)
        {
            // Kept in a field because OnDestroy has to unsubscribe the same delegate. Once the
            // tutorial has been seen there is nothing to queue, so no handler is attached.
            _onBeforeRestart = openingHome => { if (openingHome) TryQueue(); };
            EventManager.OnBeforeRestartLevel += _onBeforeRestart;
        }
    }

    protected override void OnStart() => TryQueue();

    protected override void OnDestroy()
    {
        if (_onBeforeRestart != null) EventManager.OnBeforeRestartLevel -= _onBeforeRestart;
        ResetTweens(true);
        // A duplicate destroyed in OnCreate also comes through here and must not clear the live
        // instance.
        if (_instance == this) _instance = null;
    }

    void TryQueue()
    {
        // The race may unlock long after this component starts, which is why this runs again on
        // restarts that open home.
        if (!WasShown && _unlocked) ActivityScheduler.Instance?.AddActivity(ActivityType.StartLavaQuestTutorail);
    }

    public void StartTutorailActivity(ActivityTracker activityTracker)
    {
        // Both conditions are tested again, as they may have changed since the activity was
        // queued. When there is nothing to show, the tracker is completed at once so that nobody
        // waits on it.
        if (_unlocked && !WasShown) StartRoutine(Tutorial(activityTracker));
        else activityTracker.IsCompleted = true;
    }

    void ShowPointer(bool shown)
    {
        _spot?.Node.SetActive(shown);
        _vexoCursor?.Node.SetActive(shown);
        _infoText?.Node.SetActive(shown);
    }

    static bool Showing(BaseVexoUIElement? e) => e is { Status: UIElementStatus.Opening or UIElementStatus.Opened };

    IEnumerator Tutorial(ActivityTracker tracker)
    {
        TutorialShowing = true;
        while (VexoElementsManager.GameState != GameState.Home) yield return null;

        _lavaQuestButton?.UpdateUI(true);
        ShowPointer(true);
        ResetTweens(false);
        _vexoCursor?.SetPressed(false);
        if (_canvas != null)
        {
            // The guide's canvas goes to 1000 and the button's to 1001, which keeps the button
            // drawn over the guide.
            _canvas.SortingOrder = 1000;
            _canvas.Shown = true;
        }
        if (_lavaQuestButtonCanvas != null)
        {
            _buttonOrder = _lavaQuestButtonCanvas.SortingOrder;
            _lavaQuestButtonCanvas.SortingOrder = 1001;
        }
        if (_infoText != null)
        {
            _infoText.Transform.LocalScale = Vector3.One;
            // The breathing loop is endless, so an earlier one has to be killed before its handle
            // is overwritten.
            if (_textTween.IsActive) _textTween.Kill();
            _textTween = World.Tweens.Scale(_infoText.Node, 0.9f, 1f).SetEase(VexoCurves.Breath).SetLoops(-1).SetId(VexoSDK.TweenId_Persistent);
            _infoText.Content = _unlockedMessage;
        }
        if (_lavaQuestButton != null)
            // The button is pinned by its left edge: the guide goes to its middle.
            (_spotTween, _cursorTween) = FlyGuideTo(World, _spot, _vexoCursor, _lavaQuestButton.ButtonNode.WorldCentre(), click => _clickTween = click);

        while (!Showing(_lavaQuestStartedPopUp)) yield return null;

        // The tap has opened the start panel, but the rules come first: the panel is closed here
        // and opened again once the rules are gone.
        _lavaQuestStartedPopUp!.ForceClose();
        _lavaQuestInfoScreen?.Open();
        ResetTweens(false);
        _vexoCursor?.SetPressed(false);
        // The button goes back to its saved order before the guide's canvas is hidden.
        if (_lavaQuestButtonCanvas != null) _lavaQuestButtonCanvas.SortingOrder = _buttonOrder;
        if (_canvas != null) _canvas.Shown = false;
        ResetTweens(true);
        ShowPointer(false);

        // Gives the opened screen a frame to change its status; otherwise the loop below could
        // take it for closed already.
        yield return null;
        while (Showing(_lavaQuestInfoScreen)) yield return null;
        _lavaQuestStartedPopUp.Open();
        yield return null;
        while (Showing(_lavaQuestStartedPopUp)) yield return null;
        // Matchmaking also counts as unfinished while it runs without its screen showing.
        if (_lavaQuestMatchmakingScreen is { } match)
            while (Showing(match) || match.IsRunning) yield return null;
        if (_uiLavaQuestView is { } view)
            while (view.IsVisible) yield return null;

        // Written at the very end, so a player who quits halfway gets the tutorial again.
        WasShown = true;
        TutorialShowing = false;
        tracker.IsCompleted = true;
    }

    /// <summary>
    /// Bounces the spot onto the point and flies the hand there along a bent path; once it lands the hand presses every
    /// second and <paramref name="pressing"/> gets that loop. Either piece may be missing.
    /// </summary>
    internal static (Tween Spot, Tween Cursor) FlyGuideTo(World world, UIRect? spot, VexoCursor? cursor, Vector3 target, Action<VexoTweener> pressing)
    {
        Tween spotTween = default, cursorTween = default;
        if (spot != null) spotTween = world.Tweens.Move(spot.Node, target, 0.3f).SetEase(Ease.OutBounce).SetId(VexoSDK.TweenId_Persistent);
        if (cursor != null)
        {
            // The path begins where the hand stands now, so a repeated call carries on from there
            // without a jump.
            var path = CursorPath(cursor.Transform.Position, target, world.Random);
            cursorTween = world.Tweens.Path(cursor.Node, path, 0.5f).SetEase(Ease.Linear).SetDelay(0.1f).SetId(VexoSDK.TweenId_Persistent)
                .OnComplete(() => pressing(ClickHere(cursor, target)));
        }
        return (spotTween, cursorTween);
    }

    /// <summary>Places the hand on the point and presses it from 0.25 s to 0.75 s of every second.</summary>
    public static VexoTweener ClickHere(VexoCursor cursor, Vector3 position)
    {
        cursor.Transform.Position = position;
        var tween = VexoTween.TweenAlpha(1f, null);
        tween.SetLoops(-1, 0f, true);
        tween.SetCallback(() =>
        {
            cursor.SetPressed(true);
            var release = VexoTween.TweenAlpha(0.5f, null);
            release.SetCallback(() => { if (cursor.IsAlive) cursor.SetPressed(false); }, 1f);
            tween.SetChildTween(release);
        }, 0.25f);
        return tween;
    }

    /// <summary>Start, a bent midpoint and the end of the hand's flight.</summary>
    public static Vector3[] CursorPath(Vector3 start, Vector3 end, RandomSource random)
    {
        var delta = end - start;
        float length = delta.Length();
        // When start and end coincide the direction is zero, the midpoint gets no bend and nothing
        // is divided by zero.
        var d = length > 1e-5f ? delta / length : Vector3.Zero;
        // The direction turned a quarter turn in the x-y plane. From (0,0,0) to (100,0,0) it is
        // (0,1,0), so with r = 50 the midpoint becomes (50,50,0).
        var p = new Vector3(-d.Y, d.X, d.Z);
        float r = random.Range(-180f, 180f);
        return [start, (start + end) * 0.5f + p * r, end];
    }

    /// <summary>
    /// The text loop has its own switch because the message keeps breathing while the hand and the
    /// spot are restarted.
    /// </summary>
    public void ResetTweens(bool includeTextTween)
    {
        if (_spotTween.IsActive) _spotTween.Kill();
        if (_cursorTween.IsActive) _cursorTween.Kill();
        _clickTween?.Stop();
        _clickTween = null;
        if (includeTextTween && _textTween.IsActive) _textTween.Kill();
    }
}
