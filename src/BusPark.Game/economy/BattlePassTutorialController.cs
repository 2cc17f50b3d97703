/*
 * Runs the season pass tour as a routine that an activity tracker waits on. OnCreate listens for
 * the season start unless the tour was already shown; the event queues an activity, and
 * StartTutorailActivity starts the Tutorial routine with its tracker. The routine moves through
 * waiting for home, pointing at the home button, pointing at the first claim and the closing line,
 * and checks the season again at its waits up to the claim. It marks the tracker completed at each
 * of its exits, early ones through Abandon. The tween fields are shared by the stages, so
 * ResetTweens has to run before PointAt fills them again.
 */
using System.Collections;
using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Tweening;
using BusPark.Engine.UI;
using BusPark.Game.Boosters;
using BusPark.Game.Foundation;
using BusPark.Game.Services;
using BusPark.Game.UI;

namespace BusPark.Game.Economy;

/// <summary>
/// The first season's guided tour: a spotlight and the hand point at the home button, then at row 0's free claim,
/// which alone takes presses above the overlay; a closing line, and done when the screen closes. Shown once per
/// device; abandoned with a toast when the season stops.
/// </summary>
public sealed partial class BattlePassTutorialController : Component
{
    public const string WasShownPrefKey = "BattlePassTutorialController_WasShown";
    public const int OverlayOrder = 1000;
    /// <summary>
    /// One above OverlayOrder, so a raised canvas sorts over the dimming overlay while the rest of
    /// the screen stays under it.
    /// </summary>
    public const int RaisedOrder = 1001;

    Tween _spotTween, _cursorTween, _textTween;
    /// <summary>
    /// Null until the cursor has finished its path, since only then does the press loop start.
    /// </summary>
    VexoTweener? _clickTween;
    /// <summary>
    /// The subscribed handler, kept so that the same delegate can be removed; null while nothing is
    /// subscribed.
    /// </summary>
    Action? _onStarted;
    Routine? _routine;
    /// <summary>
    /// The button's order before it was raised; null means there is nothing to restore.
    /// </summary>
    int? _buttonOldOrder;
    Canvas? _buttonCanvas;

    public Canvas? _canvas;
    public VexoCursor? _vexoCursor;
    public UIRect? _spot;
    public Text? _infoText;
    public UIBattlePassButton? _battlePassButton;
    public UIBattlePassScreen? _battlePassScreen;
    public string _boardingPassUnlockedMessage = "Your Vorovada Daza is now unlocked.";
    public string _claimMessage = "Tap here to claim your reward!";
    public string _overMessage = "Tutorial complete! Enjoy your rewards.";
    public string _seasonInactivePopupMessage = "The season is no longer active. Please check back later!";
    public float _overMessageDuration = 1.8f;

    public bool IsRunning => _routine is { IsRunning: true };

    /// <summary>Running and past its wait for the home screen: it points at something or waits for the screen to close.</summary>
    public bool IsGuiding => IsRunning && _guiding;
    bool _guiding;

    public bool WasShown
    {
        get => PreferenceHelper.Get(WasShownPrefKey, false, true);
        set => SetHasTutorialShownStatic(value);
    }

    static bool SeasonRuns => VexoBattlePassManager.Instance is { HasActiveSeasonAndUnlocked: true };

    /// <summary>
    /// Starts with the overlay and guides hidden, and subscribes only on a device that has not seen
    /// the tour.
    /// </summary>
    protected override void OnCreate()
    {
        ShowGuides(false);
        if (_canvas != null) _canvas.Shown = false;
        if (!WasShown) EventManager.OnBattlePassSeasonStarted += _onStarted = OnSeasonStarted;
    }

    /// <summary>
    /// The event, the routine runner and the endless tweens can outlive this component, so each is
    /// released here.
    /// </summary>
    protected override void OnDestroy()
    {
        if (_onStarted != null) EventManager.OnBattlePassSeasonStarted -= _onStarted;
        if (_routine != null) RoutineRunner.StopRoutine(_routine);
        ResetTweens(true);
    }

    /// <summary>
    /// Only queues the tour; the guides appear when the activity is started.
    /// </summary>
    void OnSeasonStarted()
    {
        if (!WasShown && SeasonRuns) ActivityScheduler.Instance?.AddActivity(ActivityType.StartBattlePassTutorial);
    }

    public void StartTutorailActivity(ActivityTracker activityTracker)
    {
        // The tour may have been shown, or the season ended, while the activity was queued. The
        // tracker is completed at once so that nothing waits on a tour that will not run.
        if (WasShown || !SeasonRuns)
        {
            activityTracker.IsCompleted = true;
            return;
        }
        _routine = RoutineRunner.StartRoutine(Tutorial(activityTracker));
    }

    void ShowGuides(bool shown)
    {
        _spot?.Node.SetActive(shown);
        _vexoCursor?.Node.SetActive(shown);
        _infoText?.Node.SetActive(shown);
    }

    IEnumerator Tutorial(ActivityTracker tracker)
    {
        // Its first target is on the home screen: a level that started meanwhile is played first.
        yield return PrizeTexts.UntilHome();
        // The wait for home can last a whole level, so both conditions are tested again. Nothing
        // is on display yet, so this exit needs no clean-up and no toast.
        if (WasShown || !SeasonRuns)
        {
            tracker.IsCompleted = true;
            _routine = null;
            yield break;
        }
        _guiding = true;
        var tweens = World.Tweens;
        ShowGuides(true);
        ResetTweens(true);
        _vexoCursor?.SetPressed(false);
        if (_canvas != null)
        {
            _canvas.SortingOrder = OverlayOrder;
            _canvas.Shown = true;
        }
        if (_infoText != null)
        {
            var text = _infoText.Node;
            // Back to full size first, because a killed pulse can leave the text at any scale and
            // the new one starts from there.
            text.Transform.LocalScale = Vector3.One;
            _textTween = tweens.Scale(text, 0.9f, 1f).SetEase(VexoCurves.Breath).SetLoops(-1, LoopType.Restart).SetId(VexoSDK.TweenId_Persistent);
        }

        // The home button above the overlay.
        _buttonCanvas = _battlePassButton?.Node.GetComponent<Canvas>();
        if (_buttonCanvas != null)
        {
            _buttonOldOrder = _buttonCanvas.SortingOrder;
            _buttonCanvas.SortingOrder = RaisedOrder;
        }
        var first = _battlePassButton?.Node.WorldCentre() ?? Vector3.Zero;
        // The cursor travels from where it stands; without a cursor the start is the target itself
        // and only the spot moves.
        PointAt(first, _vexoCursor?.Transform.Position ?? first);
        SetHint(_boardingPassUnlockedMessage);
        var screen = _battlePassScreen;
        // Locked so the player cannot scroll the first row away from the spot; the end of the tour
        // and AbortTutorial both unlock it.
        if (screen?.ScrollRect != null) screen.ScrollRect.Enabled = false;

        // Waits for the player to open the screen. A missing screen skips the loop and is
        // abandoned just below.
        while (screen != null && screen.Status is not (UIElementStatus.Opened or UIElementStatus.Opening))
        {
            if (!SeasonRuns)
            {
                Abandon(tracker, null);
                yield break;
            }
            yield return null;
        }
        // Recorded as soon as the screen opens, not at the end: quitting the game from here on
        // does not bring the tour back, while quitting earlier does.
        WasShown = true;
        if (_onStarted != null) EventManager.OnBattlePassSeasonStarted -= _onStarted;
        _onStarted = null;
        if (!SeasonRuns || screen == null)
        {
            Abandon(tracker, null);
            yield break;
        }
        screen.ForceUpdateUI();
        // The text keeps pulsing from one stage to the next; only the spot and cursor are stopped.
        ResetTweens(false);
        _vexoCursor?.SetPressed(false);
        // Puts the home button back under the overlay before the claim is raised, so the two are
        // not pressable together.
        RestoreButtonOrder();

        var view = screen.GetUIBattlePassStep(0)?.NormalRewardView;
        var claim = view?.ClaimButton;
        if (view == null || claim == null)
        {
            Abandon(tracker, null);
            yield break;
        }
        // Row 0's free reward on its own layer above the overlay: only it takes presses.
        var added = new List<Component>();
        var ownCanvas = view.Node.GetComponent<Canvas>();
        if (ownCanvas == null)
        {
            ownCanvas = view.Node.AddComponent<Canvas>();
            // Only a canvas added here is listed for destruction; one the view already had is
            // kept.
            added.Add(ownCanvas);
        }
        ownCanvas.OverrideSorting = true;
        ownCanvas.SortingOrder = RaisedOrder;
        ownCanvas.ReceivesPointer = true;
        var second = claim.Node.WorldCentre();
        PointAt(second, first);
        SetHint(_claimMessage);

        // A claimed reward closes its button, which ends the wait. If the button is already closed
        // the loop is skipped and the closing line follows directly.
        while (claim.Status is UIElementStatus.Opened or UIElementStatus.Opening)
        {
            // Held at the top each frame, because the spot was aimed at the button's position once
            // and does not follow it.
            if (screen.ScrollRect != null) screen.ScrollRect.VerticalNormalizedPosition = 1f;
            if (!SeasonRuns)
            {
                Abandon(tracker, added);
                yield break;
            }
            yield return null;
        }
        ResetTweens(false);
        _vexoCursor?.SetPressed(false);
        // Removes the extra layer so the row sorts with its list again. The later Abandon
        // therefore gets null, as nothing is left to destroy.
        Destroy(added);
        if (!SeasonRuns)
        {
            Abandon(tracker, null);
            yield break;
        }
        _spot?.Node.SetActive(false);
        _vexoCursor?.Node.SetActive(false);
        SetHint(_overMessage);
        // A zero or negative duration skips the pause, and the closing line disappears at once.
        if (_overMessageDuration > 0f)
        {
            float until = World.Time.Time + _overMessageDuration;
            while (World.Time.Time < until) yield return null;
        }

        // The screen is handed back to the player here, but the tracker stays open until the
        // screen closes, so the activity is not over while the pass is in view.
        if (screen.ScrollRect != null) screen.ScrollRect.Enabled = true;
        if (_canvas != null) _canvas.Shown = false;
        ResetTweens(true);
        ShowGuides(false);
        while (screen.Status != UIElementStatus.Closed) yield return null;
        tracker.IsCompleted = true;
        _routine = null;
        _guiding = false;
    }

    void SetHint(string text)
    {
        if (_infoText != null) _infoText.Content = text;
    }

    /// <summary>
    /// Moves the spot in 0.3 seconds and the cursor in 0.5 after a delay of 0.1, so pressing starts
    /// about 0.6 seconds after the call. It overwrites the tween fields without killing what they
    /// held, so call ResetTweens first.
    /// </summary>
    void PointAt(Vector3 target, Vector3 from)
    {
        var tweens = World.Tweens;
        if (_spot != null) _spotTween = tweens.Move(_spot.Node, target, 0.3f).SetEase(Ease.OutBounce).SetId(VexoSDK.TweenId_Persistent);
        if (_vexoCursor == null) return;
        var cursor = _vexoCursor;
        _cursorTween = tweens.Path(cursor.Node, CursorPath(from, target, World.Random), 0.5f, PathType.CatmullRom)
            .SetEase(Ease.Linear).SetDelay(0.1f).SetId(VexoSDK.TweenId_Persistent)
            .OnComplete(() => _clickTween = ClickHere(cursor, target));
    }

    /// <summary>
    /// The routine's early exit once guides are up. It does not stop the enumerator, so the caller
    /// must yield break straight after.
    /// </summary>
    void Abandon(ActivityTracker tracker, List<Component>? toDestroy)
    {
        _guiding = false;
        tracker.IsCompleted = true;
        _routine = null;
        AbortTutorial(toDestroy);
        RestoreButtonOrder();
    }

    /// <summary>
    /// Clearing the saved order makes a second call harmless, as when Abandon follows a normal
    /// restore.
    /// </summary>
    void RestoreButtonOrder()
    {
        if (_buttonCanvas != null && _buttonOldOrder is { } order) _buttonCanvas.SortingOrder = order;
        _buttonOldOrder = null;
    }

    /// <summary>
    /// A component may already be gone with its screen, so only live ones are destroyed. Clearing
    /// the list keeps a second call from touching them again.
    /// </summary>
    static void Destroy(List<Component>? components)
    {
        if (components == null) return;
        foreach (var c in components)
            if (c.IsAlive) c.Destroy();
        components.Clear();
    }

    /// <summary>
    /// Does the visible clean-up and shows the toast; the tracker, the routine field and the
    /// button's order are left to Abandon.
    /// </summary>
    public void AbortTutorial(List<Component>? objectsToDestroy)
    {
        ResetTweens(true);
        // An abandoned tour counts as shown too, even if the player never opened the screen.
        WasShown = true;
        Destroy(objectsToDestroy);
        if (_battlePassScreen?.ScrollRect is { } scroll) scroll.Enabled = true;
        if (_canvas != null) _canvas.Shown = false;
        ShowGuides(false);
        VexoPopupExtension.instance?.RaisePopUp(_seasonInactivePopupMessage, 0f);
    }

    /// <summary>
    /// Pass false between stages to keep the hint text pulsing, and true when the tour starts or
    /// ends.
    /// </summary>
    public void ResetTweens(bool includeTextTween)
    {
        if (_spotTween.IsActive) _spotTween.Kill();
        if (_cursorTween.IsActive) _cursorTween.Kill();
        _clickTween?.Stop();
        _clickTween = null;
        if (includeTextTween && _textTween.IsActive) _textTween.Kill();
    }

    /// <summary>Puts the cursor on the target and presses it at a quarter of every one-second loop, for half a second.</summary>
    public static VexoTweener ClickHere(VexoCursor cursor, Vector3 position)
    {
        cursor.Transform.Position = position;
        // Animates nothing: the one-second tween serves only as a clock for its callback.
        var loop = VexoTween.TweenAlpha(1f, null);
        loop.SetLoops(-1, 0f, true);
        // Fires at 0.25 of each loop and starts a half-second release timer, so the cursor is down
        // from 0.25 to 0.75 seconds. Both callbacks check IsAlive because the cursor may be
        // destroyed while the timers run.
        loop.SetCallback(() =>
        {
            if (!cursor.IsAlive) return;
            cursor.SetPressed(true);
            var release = VexoTween.TweenAlpha(0.5f, null);
            release.SetCallback(() => { if (cursor.IsAlive) cursor.SetPressed(false); }, 1f);
            loop.SetChildTween(release);
        }, 0.25f);
        return loop;
    }

    /// <summary>Start, the midpoint pushed sideways by up to 180 units, and the end.</summary>
    public static Vector3[] CursorPath(Vector3 start, Vector3 end, RandomSource random)
    {
        var d = end - start;
        // Points that nearly coincide get a zero direction, since normalizing a zero vector gives
        // NaN. The midpoint then has no sideways push.
        d = d.Length() <= 1e-5f ? Vector3.Zero : Vector3.Normalize(d);
        // The direction turned a quarter turn in the XY plane. From (0,0,0) to (100,0,0) it is
        // (0,1,0), so a random push of 90 puts the midpoint at (50,90,0).
        var p = new Vector3(-d.Y, d.X, d.Z);
        float r = random.Range(-180f, 180f);
        return [start, (start + end) * 0.5f + p * r, end];
    }
}
