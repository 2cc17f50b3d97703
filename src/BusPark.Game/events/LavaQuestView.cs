/*
 * Runs the sky race tower. LavaQuestView turns race events into a few flags and profile lists and
 * shows them after a level, on request or as a scheduled activity. Open places the racers and, for
 * an animated showing, joins the tweens returned by LavaQuestVehicle and SkyriseFollowCamera into
 * one sequence; Close puts the interface, light and board camera back and completes a held
 * tracker. SkyRiseRoad is a floor, RingRoad lays its band and ChestLidAnimation swings a chest's
 * lid. The floors are built in OnCreate, so RoadFactory must be set by then.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Rendering;
using BusPark.Engine.Splines;
using BusPark.Engine.Tweening;
using BusPark.Engine.UI;
using BusPark.Game.Economy;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Services;
using BusPark.Game.UI;

namespace BusPark.Game.Events;

/// <summary>
/// The race tower: a floor per step, 30 units apart, with up to twelve racers. It shows after every level of a running
/// race (before the next one is built) with the step animation, from the home button, right after a race starts and at
/// the next start when a finish prize or a loss is still to be shown.
/// </summary>
public sealed class LavaQuestView : Component
{
    public const float YOffsetBetweenRoads = 30f;
    public const int MaxRacers = VexoLavaQuestManager.MaxVisibleOtherProfileCount + 1;

    static LavaQuestView? instance;

    static LavaQuestView() => GameStatics.Register(() => instance = null);

    public static LavaQuestView? Instance => instance != null && instance.IsAlive ? instance : null;

    public Node? _skyRiseParent;
    public Node? _roadsParent;
    public Node? _chestTransform;
    public Node? _lastPlatform;
    public List<LavaQuestVehicle> _vehicles = [];
    public Func<Node?, SkyRiseRoad>? RoadFactory;
    public SkyriseFollowCamera? _followCamera;
    public CanvasGroup? _vexoBaseCanvasGroup;
    /// <summary>Further interface faded out while the tower shows (the heads-up bar, home and its buttons).</summary>
    public List<CanvasGroup> _fadedGroups = [];
    /// <summary>Canvases hidden while the tower shows and given back their own state after.</summary>
    public List<Canvas> _hiddenCanvases = [];
    /// <summary>
    /// Runs parallel to _hiddenCanvases and is empty while nothing is hidden, so that list must
    /// keep its length and order during a showing.
    /// </summary>
    readonly List<bool> _canvasesWereShown = [];
    /// <summary>The board's camera, off while the tower's own camera draws.</summary>
    public Camera? _boardCamera;
    public UILavaQuestView? _uiLavaQuestView;
    public UILavaQuestWinFinalPopUp? _winFinalPopUp;
    public UILavaQuestOnFailScreen? _loseFinalPopUp;
    public Node? _directionalLight;
    public List<Color> _vehicleColors = [Color.White];
    public List<Node> _coins = [];

    /// <summary>
    /// Floors 1 to M − 1, so index 0 is floor 1; the start and the finish are not in it.
    /// </summary>
    readonly List<SkyRiseRoad> _roads = [];
    SkyRiseRoad? _endRoad;
    /// <summary>
    /// The coins' places at creation, to which ResetChestAndCoins returns them after they have
    /// jumped.
    /// </summary>
    Vector3[] _coinPositions = [];
    Sequence _moveSequence;
    /// <summary>
    /// canOpenableAuto means a result is waiting to be shown at the next restart, _isMoving that
    /// OpenRoutine is running a showing, and _canCloseable that OpenRoutine may finish once its
    /// sequence has ended.
    /// </summary>
    bool canOpenableAuto, _canCloseable, _isWin = true, isLast, _isMoving, _isOpen;
    List<ProfileData> _oldData = [], _newData = [];
    int _currentStep;
    LavaQuestVehicle[] _lastVehicles = [];
    /// <summary>
    /// The activity behind the current showing; Close completes it, so a showing that ends any
    /// other way would leave the activity open.
    /// </summary>
    ActivityTracker? _heldTracker;
    public readonly List<ProfileData> tempNew = [], failProfilesList = [];

    Action<List<ProfileData>, List<ProfileData>, int>? _onStep;
    Action<List<ProfileData>, List<ProfileData>>? _onFailed;
    Action<int>? _onCompleted;
    Action? _onActivated;
    Action<VexoLavaQuestManager.DeactivateReason>? _onDeactivated;
    Action<bool>? _onBeforeRestart;

    public bool IsOpen => _isOpen;
    public bool IsMoving => _isMoving;
    public bool IsAnimating => _moveSequence.IsActive;
    public IReadOnlyList<SkyRiseRoad> Roads => _roads;
    public SkyRiseRoad? GetEndRoad() => _endRoad;
    public IReadOnlyList<LavaQuestVehicle> GetVehicles() => _vehicles;
    public int ShownStep => _currentStep;
    static VexoLavaQuestManager? Manager => VexoLavaQuestManager.Instance;

    protected override void OnCreate()
    {
        if (Instance != null && Instance != this)
        {
            Node.Destroy();
            return;
        }
        instance = this;
        InstantiateTours();
        if (_vexoBaseCanvasGroup == null && VexoUIInputBlocker.GameStateManager is { } gsm)
            _vexoBaseCanvasGroup = gsm.GetComponent<CanvasGroup>() ?? gsm.AddComponent<CanvasGroup>();
        _coinPositions = [.. _coins.Select(c => c.Transform.LocalPosition)];
        var visible = Manager?.OtherVisibleProfiles ?? [];
        _oldData = visible;
        _newData = visible;
        _skyRiseParent?.SetActive(false);
    }

    protected override void OnStart()
    {
        // Clears isLast, so for the final step the completed event has to arrive after this one;
        // in the other order the finish animation would be lost.
        _onStep = (old, now, _) =>
        {
            (_oldData, _newData, _isWin, _currentStep, canOpenableAuto, isLast) = (old, now, true, Manager?.CurrentStep ?? 0, true, false);
        };
        _onFailed = (old, now) =>
        {
            var m = Manager;
            (_oldData, _newData, canOpenableAuto, _isWin, _currentStep) = (old, now, true, false, m?.CurrentStep ?? 0);
            // Losing on the way to the finish counts as the last step: with MaxStep 7 that is a
            // loss at CurrentStep 6.
            if (m != null && m.MaxStep == m.CurrentStep + 1) isLast = true;
        };
        _onCompleted = _ => { canOpenableAuto = true; isLast = true; };
        _onActivated = () =>
        {
            // A new race starts from floor 0 with the same list as old and new, so nobody drops,
            // and with no result pending.
            var visible = Manager?.OtherVisibleProfiles ?? [];
            (isLast, _currentStep, _isWin, canOpenableAuto, _oldData, _newData) = (false, 0, true, false, visible, visible);
        };
        _onDeactivated = reason => { if (reason == VexoLavaQuestManager.DeactivateReason.TimeOver) CloseBtn(); };
        _onBeforeRestart = _ =>
        {
            // The routine is added only when a result is waiting; OpenRoutine checks again when
            // its turn comes, as the tower may have been opened by hand meanwhile.
            if (canOpenableAuto) GameStateManager.AddBeforeRestartRoutine(new RoutinePriorityPair(OpenRoutine(true), 1));
        };
        // The handlers live in fields so that OnDestroy can remove the same delegates.
        EventManager.OnLavaQuestStepCompleted += _onStep;
        EventManager.OnLavaQuestStepFailed += _onFailed;
        EventManager.OnLavaQuestCompleted += _onCompleted;
        EventManager.OnLavaQuestActivated += _onActivated;
        EventManager.OnLavaQuestDeactivated += _onDeactivated;
        EventManager.OnBeforeRestartLevel += _onBeforeRestart;
        var m = Manager;
        if (m == null) return;
        _currentStep = m.CurrentStep;
        _oldData = _newData = m.OtherVisibleProfiles;
        if (m.EarnedRewardCoins > 0) ActivityScheduler.Instance?.AddActivity(ActivityType.ShowLavaQuestRewardAnimation);
        else if (m.ShouldPlayFailAnim) ActivityScheduler.Instance?.AddActivity(ActivityType.ShowLavaQuestFailAnimation);
    }

    protected override void OnDestroy()
    {
        // If OnStart never ran, as can happen to a duplicate, the fields are null and removing
        // null does nothing.
        EventManager.OnLavaQuestStepCompleted -= _onStep;
        EventManager.OnLavaQuestStepFailed -= _onFailed;
        EventManager.OnLavaQuestCompleted -= _onCompleted;
        EventManager.OnLavaQuestActivated -= _onActivated;
        EventManager.OnLavaQuestDeactivated -= _onDeactivated;
        EventManager.OnBeforeRestartLevel -= _onBeforeRestart;
        VexoRaycast.RemoveBlocker(this);
        if (instance == this) instance = null;
    }

    /// <summary>"Start", the floors 1 to M − 1 (checkpoint floors marked) and the finish at 30 M.</summary>
    void InstantiateTours()
    {
        if (RoadFactory == null) return;
        int max = VexoLavaQuestManager.Config.GetMaxStep();
        var cps = VexoLavaQuestManager.Config.Checkpoints;
        var start = RoadFactory(_roadsParent);
        start.Transform.LocalPosition = Vector3.Zero;
        start.SetAsCheckPoint(false, "Start");
        // Index of the next checkpoint to meet. It advances on a match alone, so the checkpoints
        // must be sorted by rising step; one out of order would block those after it.
        int next = 0;
        for (int f = 1; f < max; f++)
        {
            var road = RoadFactory(_roadsParent);
            // With a maximum of 5 steps the floors stand at 30, 60, 90 and 120 and the finish at
            // 150.
            road.Transform.LocalPosition = new Vector3(0, YOffsetBetweenRoads * f, 0);
            bool checkpoint = next < cps.Length && cps[next].Step == f;
            if (checkpoint) next++;
            road.SetAsCheckPoint(checkpoint, f.ToString(CultureInfo.InvariantCulture));
            _roads.Add(road);
        }
        _endRoad = RoadFactory(_roadsParent);
        _endRoad.Transform.LocalPosition = new Vector3(0, YOffsetBetweenRoads * max, 0);
        _endRoad.SetAsCheckPoint(true, "Finish");
        if (_lastPlatform != null) _lastPlatform.Transform.LocalPosition = new Vector3(0, YOffsetBetweenRoads * max, 0);
    }

    public Node? GetFloorChestTransform(int floor) => floor >= 0 && floor < _roads.Count ? _roads[floor].Chest : null;

    // ---- opening and closing

    void FadeMainInterface(bool hidden)
    {
        if (_vexoBaseCanvasGroup != null) _vexoBaseCanvasGroup.Alpha = hidden ? 0f : 1f;
        foreach (var group in _fadedGroups) group.Alpha = hidden ? 0f : 1f;
        // A second hide while already hidden skips this branch; otherwise it would save the hidden
        // state as the canvases' own and they would never come back.
        if (hidden && _canvasesWereShown.Count == 0)
            foreach (var canvas in _hiddenCanvases)
            {
                _canvasesWereShown.Add(canvas.Shown);
                canvas.Shown = false;
            }
        else if (!hidden && _canvasesWereShown.Count == _hiddenCanvases.Count)
        {
            for (int i = 0; i < _hiddenCanvases.Count; i++) _hiddenCanvases[i].Shown = _canvasesWereShown[i];
            _canvasesWereShown.Clear();
        }
    }

    void SetBoardCamera(bool on)
    {
        if (_boardCamera != null) _boardCamera.Enabled = on;
    }

    public void OpenAndShowBtn(bool firstTime)
    {
        FadeMainInterface(true);
        bool win = _isWin;
        // A still view shows the racers after the result, so Plan must list the player among those
        // who stay, even after a loss. The real value is put back for a later animated showing.
        _isWin = true;
        SetVehiclePositions(_oldData, _newData, out _, out _, false, firstTime);
        _isWin = win;
        Open(true, Manager?.CurrentStep ?? 0, false, firstTime);
        // Opening by hand uses up the pending automatic showing.
        canOpenableAuto = false;
    }

    public void Open(bool isWin, int step, bool move, bool firstTime)
    {
        var m = Manager;
        // The loss is being shown now, so the flag is cleared to keep the next start from queuing
        // it again. StartLavaQuestFailedActivity reads the flag before it calls Open for this
        // reason.
        if (m != null) m.ShouldPlayFailAnim = false;
        VexoRaycast.AddBlocker(this);
        _skyRiseParent?.SetActive(true);
        SetBoardCamera(false);
        _isOpen = true;
        ResetChestAndCoins();
        // FullSequence places the racers itself, one floor lower; the other branch sets them down
        // where they stand.
        if (move) _moveSequence = FullSequence(_oldData, _newData);
        else
        {
            bool win = _isWin;
            _isWin = true;
            SetVehiclePositions(_oldData, _newData, out _, out _, false, firstTime);
            _isWin = win;
        }
        // Puts the coins and chests of the floors back to their starting state before they are
        // seen.
        foreach (var road in _roads) road.Resett();
        _followCamera?.MoveTo(_currentStep + 1, move, firstTime);
        if (firstTime) _uiLavaQuestView?.SetTapToPlayActive(false);
        _uiLavaQuestView?.Open(move, isWin);
        if (_directionalLight != null) _directionalLight.Transform.LocalEulerAngles = new Vector3(77f, -13f, -333f);
        World.ActiveScene.Environment.FogEnabled = false;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Sky race tower shown at step {0}", m?.CurrentStep ?? _currentStep));
    }

    public void Close()
    {
        VexoRaycast.RemoveBlocker(this);
        VexoUIInputBlocker.TryCloseUIBlocker(this, 9);
        _skyRiseParent?.SetActive(false);
        SetBoardCamera(true);
        // Killing the sequence, not completing it, leaves out its remaining callbacks.
        if (_moveSequence.IsActive) _moveSequence.AsTween.Kill();
        foreach (var v in _vehicles) v.Node.SetActive(false);
        _uiLavaQuestView?.Close();
        FadeMainInterface(false);
        // The light and fog go back to fixed values, not to what they were before Open, so a
        // change to the board's lighting has to be repeated here.
        if (_directionalLight != null) _directionalLight.Transform.LocalEulerAngles = new Vector3(48f, -60f, -9.15f);
        World.ActiveScene.Environment.FogEnabled = true;
        _canCloseable = false;
        _isOpen = false;
        // Done last, when the interface is already restored, so that whatever follows the activity
        // finds the board back in place.
        if (_heldTracker != null)
        {
            _heldTracker.IsCompleted = true;
            _heldTracker = null;
        }
    }

    /// <summary>Closes the tower; during a showing the animation jumps to its end and the showing closes it.</summary>
    public void CloseBtn()
    {
        if (!_isMoving)
        {
            // _isMoving is set by OpenRoutine alone; still views and the scheduled activities are
            // closed directly here.
            if (_isOpen) Close();
            return;
        }
        // Jumps the sequence to its end; OpenRoutine then sees it stopped and, with _canCloseable
        // set, closes the tower itself.
        if (_moveSequence.IsActive) _moveSequence.AsTween.Complete();
        _canCloseable = true;
    }

    public void SetCanCloseable(bool value) => _canCloseable = value;

    IEnumerator OpenRoutine(bool move)
    {
        // OpenAndShowBtn may have used up the result between the queuing and this start.
        if (!canOpenableAuto) yield break;
        _isMoving = true;
        FadeMainInterface(true);
        yield return null;
        Open(_isWin, _currentStep, move, false);
        // Cleared once the result is on screen, so the next restart does not play it again.
        canOpenableAuto = false;
        while (_moveSequence.IsPlaying) yield return null;
        while (!_canCloseable) yield return null;
        _isMoving = false;
        Close();
    }

    public void StartRewardAnimationActivity(ActivityTracker tracker)
    {
        var m = Manager;
        // Without a prize to show there is no tower to close, so the tracker must be completed
        // here.
        if (m == null || m.EarnedRewardCoins <= 0)
        {
            tracker.IsCompleted = true;
            return;
        }
        // Held until Close, so the activity lasts as long as the tower is open.
        _heldTracker = tracker;
        (isLast, _currentStep, _isWin) = (true, m.MaxStep, true);
        FadeMainInterface(true);
        Open(true, m.MaxStep, true, false);
    }

    public void StartLavaQuestFailedActivity(ActivityTracker tracker)
    {
        var m = Manager;
        if (m == null || !m.ShouldPlayFailAnim)
        {
            tracker.IsCompleted = true;
            return;
        }
        // The state is rebuilt from the manager because the events that normally set it belong to
        // an earlier run.
        _heldTracker = tracker;
        (_currentStep, _isWin, isLast) = (m.CurrentStep, false, m.MaxStep == m.CurrentStep + 1);
        FadeMainInterface(true);
        Open(false, m.CurrentStep, true, false);
    }

    // ---- the step animation

    Sequence FullSequence(List<ProfileData> oldProfiles, List<ProfileData> newProfiles)
    {
        _canCloseable = false;
        _uiLavaQuestView?.SetTapToPlayActive(false);
        // After a loss the step still names the last floor reached, whereas the animation wants
        // the floor aimed at: a loss at step 2 plays as a move from floor 2 towards floor 3.
        if (!_isWin) _currentStep++;
        SetVehiclePositions(oldProfiles, newProfiles, out var failed, out var succeeded, true, false);
        var seq = World.Tweens.Sequence();
        // Moves the camera at once, although it is named for a tween, to the point where MoveUp
        // begins.
        _followCamera?.GetFirstMoveTween(_currentStep);
        foreach (var v in _vehicles) v.Transform.LocalScale = Vector3.One;
        // Without a camera an empty call of the same 1 s stands in, so the moves joined below have
        // something to run beside.
        seq.Append(_followCamera != null ? _followCamera.MoveUp(_currentStep) : World.Tweens.DelayedCall(1f, () => { }));
        var moves = World.Tweens.Sequence();
        var jumpTrack = Manager?.MaxStep ?? 0;
        foreach (var f in failed) moves.Join(f.MoveFail(_currentStep));
        foreach (var s in succeeded) moves.Join(s.MoveSuccess(_currentStep, isLast));
        // With nobody to move the inner sequence would be empty; the short interval gives it a
        // length before it is joined.
        if (moves.Duration <= 0f) moves.AppendInterval(0.01f);
        seq.Join(moves);
        if (isLast && _isWin)
        {
            // Called while the sequence is being built and not as a callback, so skipping or
            // killing the animation cannot leave it out.
            Manager?.TryGrantReward(true);
            var last = World.Tweens.Sequence();
            // Has to follow the MoveSuccess calls above, which shift the racers' fractions back on
            // the last step; this tween starts from the shifted value.
            foreach (var v in _lastVehicles) last.Join(v.LastMoveTween(jumpTrack));
            seq.Append(last);
            var chest = _chestTransform;
            if (chest != null)
            {
                var gather = World.Tweens.Sequence();
                for (int i = 0; i < _lastVehicles.Length; i++) gather.Join(_lastVehicles[i].GoToChestTween(i, _lastVehicles.Length, chest));
                seq.Append(gather);
                var look = World.Tweens.Sequence();
                foreach (var v in _lastVehicles) look.Join(v.LookAtChestTween(chest));
                seq.Append(look);
                var ram = World.Tweens.Sequence();
                // The chest opens as the ram ends: 1 s of shaking, 0.25 s forward and 0.25 s back
                // make the same 1.5 s.
                ram.AppendCallback(() => OpenChestWithDelay(1.5f));
                foreach (var v in _lastVehicles) ram.Join(v.HittoChest());
                seq.Append(ram);
            }
            seq.AppendInterval(0.3f);
            seq.AppendCallback(JumpingCoins);
            // A coin starts up to 1 s late and flies for 1 s, so the last one lands after 2 s,
            // inside this wait.
            seq.AppendInterval(2.5f);
            seq.AppendCallback(() =>
            {
                _uiLavaQuestView?.Open(true, true);
                _uiLavaQuestView?.SetTapToPlayActive(false);
            });
            // The pop-up gets a copy of the list, so later changes to newProfiles do not reach it.
            if (_winFinalPopUp != null) seq.Append(_winFinalPopUp.Open([.. newProfiles]));
        }
        else if (_isWin && Manager is { IsInCheckpointStep: true } && _followCamera != null)
            seq.Append(_followCamera.MoveToClosePosition(_currentStep));
        seq.AsTween.SetId(VexoSDK.TweenId_Persistent);
        return seq;
    }

    void JumpingCoins()
    {
        if (_chestTransform == null || _coins.Count == 0) return;
        // At least 1, so the modulo and the division below also work without racers.
        int n = Math.Max(_lastVehicles.Length, 1);
        var random = World.Random;
        for (int c = 0; c < _coins.Count; c++)
        {
            // Coins are dealt round the circle in as many directions as there are racers: with 4
            // racers coins 0 and 4 both go to angle 0 and coin 1 to a quarter turn.
            float theta = 2f * MathF.PI * (c % n) / n;
            var target = _chestTransform.Transform.Position + new Vector3(15f * MathF.Cos(theta), 2f, 15f * MathF.Sin(theta));
            World.Tweens.Jump(_coins[c], target, random.Range(10f, 14f), 1, 1f).SetDelay(random.Range(0f, 1f));
        }
    }

    void ResetChestAndCoins()
    {
        // The second bound covers coins added to the list after OnCreate recorded the places.
        for (int i = 0; i < _coins.Count && i < _coinPositions.Length; i++) _coins[i].Transform.LocalPosition = _coinPositions[i];
        ResetChest(_chestTransform);
    }

    /// <summary>The chest's parameters drop "open" and go back to their start; the lid is put back shut.</summary>
    internal static void ResetChest(Node? chest)
    {
        if (chest?.GetComponent<AnimatorParameters>() is not { } animator) return;
        // A trigger nobody has consumed yet would open the chest again right after the reset, so
        // it is dropped first.
        animator.ResetTrigger("open");
        animator.Rebind();
        if (chest.Children.Count == 0) return;
        var lid = chest.Children[0];
        // Switched off and on round the rotation change; the lid ends up active even if it was off
        // before.
        lid.SetActive(false);
        lid.Transform.LocalRotation = Quaternion.Identity;
        lid.SetActive(true);
    }

    /// <summary>The prize chest opens after a delay (for scene wiring).</summary>
    public void PlayChestOpenAnim() => OpenChestWithDelay(1.5f);

    void OpenChestWithDelay(float delay)
    {
        // The delayed call runs outside the tower's sequence, so killing the sequence does not
        // cancel it.
        var chest = _chestTransform;
        World.Tweens.DelayedCall(delay, () => chest?.GetComponent<AnimatorParameters>()?.SetTrigger("open"));
    }

    /// <summary>The first chest animator on a floor gets "open"; nothing without one.</summary>
    public void OpenChestTween(int floor)
    {
        // The number is an index into _roads, so 0 opens the chest of floor 1.
        if (floor < 0 || floor >= _roads.Count) return;
        _roads[floor].Node.GetComponentInChildren<AnimatorParameters>(includeInactive: true)?.SetTrigger("open");
    }

    /// <summary>
    /// Places the racers of a step: the player first, staying racers ahead of dropping ones, at most twelve; after a
    /// won step up to five more opponents than the lists say are shown dropping when many remain.
    /// </summary>
    public void SetVehiclePositions(List<ProfileData>? oldProfiles, List<ProfileData>? newProfiles,
        out LavaQuestVehicle[] failedVehiclesArray, out LavaQuestVehicle[] succeededVehiclesArray, bool isMoving, bool firstTime)
    {
        var m = Manager;
        var player = ProfileController.Profile;
        foreach (var v in _vehicles) v.Transform.LocalScale = Vector3.One;
        // The camera leaves once the last jump has landed. The third row starts at fraction 0.13,
        // less 0.05 on the last step, so it drives (0.8 − 0.08) × 2.5 = 1.8 s and jumps for 2.5 s:
        // 4.3 s, just under 4.5.
        if (isLast && _isWin) _followCamera?.StartLastMove(4.5f);
        oldProfiles ??= m?.OtherVisibleProfiles ?? [];
        newProfiles ??= m?.OtherVisibleProfiles ?? [];
        var plan = Plan(oldProfiles, newProfiles, player, _isWin, m?.OldProfilesCount ?? 0, m?.NewProfilesCount ?? 0, World.Random);
        tempNew.Clear();
        tempNew.AddRange(plan.Staying);
        failProfilesList.Clear();
        failProfilesList.AddRange(plan.Failing);

        // Limited by the racers in the race, by twelve and by the vans that exist.
        int n = Math.Min(plan.Racers, Math.Min(MaxRacers, _vehicles.Count));
        for (int i = 0; i < n; i++) _vehicles[i].Node.SetActive(false);
        int s = Math.Min(plan.StayingShown, n);
        var staying = new List<LavaQuestVehicle>(s);
        var failing = new List<LavaQuestVehicle>();
        var random = World.Random;
        for (int r = 0; r < n; r++)
        {
            bool stays = r < s;
            // Vans 0 to s − 1 take the staying list in order; the next ones start the failing list
            // again from 0.
            int index = stays ? r : r - s;
            var profileList = stays ? tempNew : failProfilesList;
            if (index >= profileList.Count) break;
            var profile = profileList[index];
            var racer = _vehicles[r];
            // Racer 0 gets lane 5.25 at fraction 0.25, racer 3 lane −6 in the same row, and racer
            // 5 lane 1.5 at 0.19 one row behind. The jitter of up to 0.03 is half a row gap, so
            // rows do not overlap.
            var (lane, fraction) = Lane(r, random.Range(0f, 0.03f));
            // Staying racers set off together, and those who drop follow up to 0.3 s later.
            float delay = stays ? 0f : random.Range(0f, 0.3f);
            var picture = FakeProfileCreator.Instance?.GetAvatarByIndex(profile.AvatarIndex) ?? Color.White;
            racer.SetProfile(profile, picture, _vehicleColors[r % _vehicleColors.Count], false);
            // Has to come after SetProfile, which takes the player's mark off the van. Equals also
            // catches a copy of the player's profile.
            if (ReferenceEquals(profile, player) || profile.Equals(player)) racer.SetAsPlayer();
            // X carries the lane and Z the fraction of the ring; the vector is not a position.
            racer.SetOffsetAndDelay(new Vector3(lane, 0, fraction), delay);
            racer.PlaceOnFloor(_currentStep, fraction, lane);
            (stays ? staying : failing).Add(racer);
        }
        for (int j = 0; j < n; j++)
        {
            var racer = _vehicles[j];
            // The move plays from the floor below up to _currentStep, so for step 3 the racers are
            // set at height 60 instead of 90.
            if (isMoving) racer.Transform.LocalPosition -= new Vector3(0, YOffsetBetweenRoads, 0);
            racer.Node.SetActive(true);
            if (firstTime)
            {
                // The racers pop up one by one when the camera's opening flight of 3 + 3 s is
                // over: the first after 6.1 s, the next 0.1 s later. Completing and killing the
                // tween both set full size, so an interrupted entry leaves no invisible racer.
                racer.Transform.LocalScale = Vector3.Zero;
                var node = racer.Node;
                World.Tweens.Scale(node, 1f, 0.5f).SetEase(Ease.OutBounce).SetDelay(6f + 0.1f * (j + 1))
                    .OnStart(() => VexoAudio.Play(VexoAudio.lib.PassengerLoad))
                    .OnComplete(() => node.Transform.LocalScale = Vector3.One)
                    .OnKill(() => node.Transform.LocalScale = Vector3.One);
            }
        }
        // Kept for the finish, where the same racers drive to the chest and ram it.
        _lastVehicles = [.. staying];
        succeededVehiclesArray = _lastVehicles;
        failedVehiclesArray = [.. failing];
    }

    /// <summary>Lane offset and track fraction of racer number <paramref name="r"/> (four lanes a row).</summary>
    public static (float Lane, float Fraction) Lane(int r, float jitter) =>
        (5.25f - 3.75f * (r % 4), 0.21f - 0.06f * (r / 4 + 1) + 0.1f + jitter);

    /// <summary>
    /// Racers counts the whole field including the player, before the cap of twelve; StayingShown
    /// is already scaled to the racers shown.
    /// </summary>
    public readonly record struct Placement(List<ProfileData> Staying, List<ProfileData> Failing, int Racers, int StayingShown);

    /// <summary>Who stays and who drops in a placement, and how many racers stay of those shown (twelve at most).</summary>
    public static Placement Plan(List<ProfileData> oldProfiles, List<ProfileData> newProfiles, ProfileData player, bool isWin,
        int oldCount, int newCount, RandomSource random)
    {
        // The old list holds opponents, so the player is added.
        int racers = oldProfiles.Count + 1;
        // A copy, since entries may be removed below and the caller's list must stay whole.
        var kept = new List<ProfileData>(newProfiles);
        if (oldCount + newCount > 6 && kept.Count > 8)
        {
            int r = random.Range(0, 6);
            // Removed names count as dropping if the old list has them. At most 5 of at least 9
            // go, so 4 or more are left.
            kept.RemoveRange(0, Math.Min(r, kept.Count));
        }
        var staying = new List<ProfileData>();
        var failing = new List<ProfileData>();
        (isWin ? staying : failing).Add(player);
        // The player was added first to one of the lists, so the other racers follow in the order
        // of the old list. A profile found in the new list alone is not shown.
        foreach (var p in oldProfiles) if (!kept.Contains(p)) failing.Add(p);
        foreach (var p in oldProfiles) if (kept.Contains(p)) staying.Add(p);
        int n = Math.Min(racers, MaxRacers);
        // Keeps the ratio of staying to dropping when the field is cut to twelve: with 10 of 15
        // staying, 10 / 15 × 12 gives 8 of 12.
        int s = (int)MathF.Round((float)staying.Count / racers * n, MidpointRounding.ToEven);
        return new Placement(staying, failing, racers, s);
    }
}

/// <summary>One racer on the tower: a van with the racer's picture over it.</summary>
public sealed class LavaQuestVehicle : Component
{
    public Node? _model;
    public MeshView? _renderer;
    public Node? _image, _outlineImage;
    public SpriteView? _picture;
    public ParticleEmitter? _smokeParticle;
    /// <summary>
    /// Height of the jump in floors over its course: zero at both ends, with its top key of 1.2 at
    /// half time.
    /// </summary>
    public Curve _jumpAnimationCurve = new(new Keyframe(0f, 0f, 0f, 3f), new Keyframe(0.5f, 1.2f), new Keyframe(1f, 0f, -3f, 0f));
    public Curve _jumpRotateCurve = Curve.EaseInOut(0f, 0f, 1.5f, 1.5f);
    ProfileData? _profileData;
    /// <summary>
    /// X is the lane, sideways from the track, and Z the fraction of the ring at which the racer
    /// stands; PlaceOnFloor, Drive and the jumps read them this way.
    /// </summary>
    Vector3 _moveOffset;
    float _delay;
    bool _isPlayer;
    PropertyBlock? _materialPropertyBlock;

    /// <summary>The tower camera the picture faces.</summary>
    public Camera? _camera;

    public ProfileData? GetProfile() => _profileData;
    public bool IsPlayer => _isPlayer;

    /// <summary>
    /// Late in the frame, so that the picture follows the turns the camera and the racer made in
    /// this frame.
    /// </summary>
    protected override void OnLateUpdate()
    {
        if (_camera == null || _image == null) return;
        // The picture stands on its x-y plane: turn that plane to the camera.
        _image.Transform.Rotation = _camera.Transform.Rotation;
    }
    public Vector3 MoveOffset => _moveOffset;
    public float Delay => _delay;

    /// <summary>
    /// Vans are reused for other racers at each placement, so everything SetAsPlayer may have
    /// changed is put back here: picture size, outline and mark.
    /// </summary>
    public void SetProfile(ProfileData profile, Color picture, Color color, bool isPlayer)
    {
        _profileData = profile;
        if (_picture != null) _picture.Color = picture;
        if (_image != null) _image.Transform.LocalScale = Vector3.One;
        _outlineImage?.SetActive(false);
        _materialPropertyBlock ??= new PropertyBlock();
        _materialPropertyBlock.SetColor(PropertyBlock.BaseColor, color);
        _renderer?.SetPropertyBlock(_materialPropertyBlock);
        _isPlayer = isPlayer;
        SetProfilePhotoActive(true);
    }

    public void SetAsPlayer()
    {
        if (_image != null) _image.Transform.LocalScale = new Vector3(1.6f);
        _outlineImage?.SetActive(true);
        SetProfilePhotoActive(true);
        _isPlayer = true;
    }

    public void SetProfilePhotoActive(bool active) => _image?.SetActive(active);

    public void SetOffsetAndDelay(Vector3 offset, float delay)
    {
        _moveOffset = offset;
        _delay = delay;
    }

    /// <summary>A point of the floor's ring: radius round the axis, a quarter turn at fraction 0, one turn a floor.</summary>
    public static Vector3 CalculatePositionOnSpline(float percentage, int floor, float radius)
    {
        // The added 0.25 puts fraction 0 at (0, radius) in x and z; fraction 0.25 gives (−radius,
        // 0). The height rises by 30 over the floor and stops at its ends, while the angle runs
        // on.
        float theta = 2f * MathF.PI * (percentage + 0.25f);
        return new Vector3(radius * MathF.Cos(theta), LavaQuestView.YOffsetBetweenRoads * (floor - 1) + LavaQuestView.YOffsetBetweenRoads * Math.Clamp(percentage, 0f, 1f), radius * MathF.Sin(theta));
    }

    public static Vector3 GetForwardVector(float percentage)
    {
        // The heading is the chord to a point 0.05 of a turn ahead, so it leans slightly inward
        // from the true tangent.
        var d = CalculatePositionOnSpline(percentage + 0.05f, 0, 20f) - CalculatePositionOnSpline(percentage, 0, 20f);
        return d.LengthSquared() < 1e-10f ? Vector3.Zero : Vector3.Normalize(d);
    }

    /// <summary>The flat ring of a floor: the helix's x and z at the floor's height.</summary>
    public static (Vector3 Position, Vector3 Forward, Vector3 Right) Track(float fraction, int floor)
    {
        // Only x and z are used from the helix; the height is replaced by the floor's own below.
        var p = CalculatePositionOnSpline(fraction, 1, 20f);
        var forward = GetForwardVector(fraction);
        forward = new Vector3(forward.X, 0, forward.Z);
        forward = forward.LengthSquared() > 1e-10f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        // On this ring right points away from the axis, so lane 5.25 runs near radius 25 and lane
        // −6 near 14.
        var right = Vector3.Cross(Vector3.UnitY, forward);
        return (new Vector3(p.X, LavaQuestView.YOffsetBetweenRoads * floor, p.Z), forward, right);
    }

    public void PlaceOnFloor(int floor, float fraction, float lane)
    {
        var (p, f, r) = Track(fraction, floor);
        Transform.LocalPosition = p + r * lane;
        Transform.LocalRotation = LookRotation(f);
    }

    /// <summary>
    /// A turn about the vertical axis and no tilt: (0,0,1) gives no turn and (1,0,0) a quarter
    /// turn.
    /// </summary>
    static Quaternion LookRotation(Vector3 forward) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(forward.X, forward.Z));

    /// <summary>Seconds the racer drives before it jumps: (0.8 − its fraction) × 2.5.</summary>
    public float DriveTime => (0.8f - _moveOffset.Z) * 2.5f;

    /// <summary>
    /// Drives along the ring from the racer's own fraction to 0.8, where the jumps begin. A racer
    /// at fraction 0.25 takes 0.55 × 2.5 = 1.375 s; the floor of 0.01 s keeps the tween's length
    /// above zero.
    /// </summary>
    Tween Drive(int floor)
    {
        float z0 = _moveOffset.Z, lane = _moveOffset.X;
        var self = this;
        return World.Tweens.Value(z0, 0.8f, MathF.Max(DriveTime, 0.01f), v =>
        {
            var (p, f, r) = Track(v, floor);
            self.Transform.LocalPosition = p + r * lane;
            self.Transform.LocalRotation = LookRotation(f);
        }).SetEase(Ease.InSine);
    }

    /// <summary>
    /// The racer drives on floor from − 1 and lands on floor from, so SetVehiclePositions must have
    /// set it one floor lower beforehand.
    /// </summary>
    public Sequence MoveSuccess(int from, bool isLast)
    {
        if (!_isPlayer) SetProfilePhotoActive(false);
        _smokeParticle?.Play();
        int floor = from - 1;
        // Applied before the drive and the landing point are worked out, so both use the shifted
        // fraction, and LastMoveTween later finds it too.
        if (isLast) _moveOffset.Z -= 0.05f;
        var seq = World.Tweens.Sequence();
        seq.Append(Drive(floor));
        var landing = Track(_moveOffset.Z, floor + 1);
        var land = landing.Position + landing.Right * _moveOffset.X;
        var takeOff = Track(0.8f, floor).Forward;
        // Filled at take-off: the place is known only once the drive has ended, not while the
        // sequence is being built.
        Vector3 start = default;
        var self = this;
        seq.AppendCallback(() =>
        {
            start = self.Transform.LocalPosition;
            VexoAudio.Play(VexoAudio.lib.Jump);
        });
        // The arc is added to the straight line between the floors. Halfway the line has climbed
        // 15 and the curve adds 1.2 × 30 = 36, so the racer is 51 above its start.
        var curve = _jumpAnimationCurve;
        seq.Append(World.Tweens.Value(0f, 1f, 2.5f, v =>
            self.Transform.LocalPosition = start + (land - start) * v + new Vector3(0, LavaQuestView.YOffsetBetweenRoads * curve.Evaluate(v), 0)).SetEase(Ease.Linear));
        seq.Join(Roll(takeOff, landing.Forward));
        seq.Join(GetSoundTween(1.5f, 0.3f, 2));
        return Framed(seq, () =>
        {
            self.StopSmoke();
            self.SetProfilePhotoActive(true);
        });
    }

    /// <summary>
    /// Plays the same drive as MoveSuccess, but the jump goes off the track. The racer ends at zero
    /// size with its picture hidden; the next SetVehiclePositions brings both back.
    /// </summary>
    public Sequence MoveFail(int from)
    {
        if (!_isPlayer) SetProfilePhotoActive(false);
        _smokeParticle?.Play();
        int floor = from - 1;
        var seq = World.Tweens.Sequence();
        seq.Append(Drive(floor));
        var c = Track(0.8f, floor);
        float side = World.Random.Chance(0.5f) ? 10f : -10f;
        // The fall ends 50 units ahead, 10 to a random side and 50 below the floor, clear of the
        // ring.
        var fall = c.Position + 50f * c.Forward + side * c.Right - new Vector3(0, 50f, 0);
        seq.Append(World.Tweens.LocalJump(Node, fall, 60f, 1, 2f).OnStart(() => VexoAudio.Play(VexoAudio.lib.Jump)));
        seq.Join(Roll(c.Forward, Track(_moveOffset.Z, floor).Forward));
        var self = this;
        return Framed(seq, () =>
        {
            self.StopSmoke();
            self.Transform.LocalScale = Vector3.Zero;
        });
    }

    /// <summary>One full roll of the model over 1.5 s, the racer turning from one heading to the other meanwhile.</summary>
    Tween Roll(Vector3 fromForward, Vector3 toForward)
    {
        var self = this;
        var model = _model;
        return World.Tweens.Value(0f, 1.5f, 1.5f, v =>
        {
            // At v = 0.75 the model stands at −180 degrees and at 1.5 it is upright again. The
            // heading is clamped and so is finished at v = 1, when the roll has reached −240
            // degrees.
            if (model != null) model.Transform.LocalEulerAngles = new Vector3(-360f * v / 1.5f, 0, 0);
            self.Transform.LocalRotation = LookRotation(Vector3.Lerp(fromForward, toForward, Math.Clamp(v, 0f, 1f)));
        }).SetEase(_jumpRotateCurve);
    }

    /// <summary>The move starts after the racer's delay with its model upright, and leaves it upright however it ends.</summary>
    Sequence Framed(Sequence seq, Action completed)
    {
        var self = this;
        // A kill skips the completed action, so the picture and the size are left as they are
        // while the model and the smoke are still put right.
        seq.AsTween.SetDelay(_delay)
            .OnStart(() => self.ResetModel())
            .OnComplete(() =>
            {
                self.ResetModel();
                completed();
            })
            .OnKill(() =>
            {
                self.ResetModel();
                self.StopSmoke();
            });
        return seq;
    }

    void ResetModel()
    {
        if (_model != null) _model.Transform.LocalRotation = Quaternion.Identity;
    }

    void StopSmoke() => _smokeParticle?.Stop();

    /// <summary>
    /// One shared delegate, so scheduling thuds creates no new one each time.
    /// </summary>
    static readonly Action Thud = () => VexoAudio.Play(VexoAudio.lib.SkyRaceHitToGround);

    /// <summary>The landing's thuds: after the delay, the sound a number of times, spaced.</summary>
    Sequence GetSoundTween(float delay, float spacing, int times)
    {
        var seq = World.Tweens.Sequence().AppendInterval(delay);
        // The spacing goes between two sounds and not after the last: delay 1.5, spacing 0.3 and
        // two times give thuds at 1.5 s and 1.8 s.
        for (int i = 0; i < times; i++)
        {
            if (i > 0) seq.AppendInterval(spacing);
            seq.AppendCallback(Thud);
        }
        return seq;
    }

    /// <summary>The finish drive onto the top platform.</summary>
    public Tween LastMoveTween(int maxStep)
    {
        float z0 = _moveOffset.Z, lane = _moveOffset.X;
        var self = this;
        // From fraction 0.2 this takes 0.8 × 3.5 = 2.8 s.
        return World.Tweens.Value(z0, 1f, MathF.Max((1f - z0) * 3.5f, 0.01f), v =>
        {
            // The fraction is halved, so the racer covers at most half a turn while its distance
            // from the axis and its lane shrink to zero; at v = 1 it stands on the axis at the
            // finish's height.
            var (p, f, r) = Track(v * 0.5f, maxStep);
            self.Transform.LocalPosition = p * (1f - v) + new Vector3(0, p.Y, 0) * v + r * lane * (1f - v);
            self.Transform.LocalRotation = LookRotation(f);
        }).SetEase(Ease.InSine);
    }

    public Tween GoToChestTween(int index, int count, Node chest)
    {
        // Spreads the racers evenly round the chest at distance 14: number 1 of 4 stands a quarter
        // turn on, at (0, 1, 14) from it. Positions are local, so the chest and the racer need
        // parents that share one frame.
        float theta = 2f * MathF.PI * index / Math.Max(count, 1);
        var c = chest.Transform.LocalPosition;
        var to = c + new Vector3(14f * MathF.Cos(theta), 1f, 14f * MathF.Sin(theta));
        return World.Tweens.LocalMove(Node, to, 2f);
    }

    /// <summary>Turns the racer to face the chest.</summary>
    public Tween LookAtChestTween(Node chest)
    {
        var self = this;
        // Read when the tween starts, because the racer is still on its way to the chest while the
        // sequence is being built.
        Quaternion from = default, to = default;
        return World.Tweens.Value(0f, 1f, 0.3f, v => self.Transform.Rotation = Quaternion.Slerp(from, to, v))
            .OnStart(() =>
            {
                from = self.Transform.Rotation;
                var d = chest.Transform.Position - self.Transform.Position;
                // A racer standing on the chest has no direction to it and keeps its heading.
                to = d.LengthSquared() > 1e-8f ? MathX.LookRotation(Vector3.Normalize(d)) : from;
            });
    }

    /// <summary>The ram: the model shakes, then the racer darts forward and back.</summary>
    public Sequence HittoChest()
    {
        var self = this;
        Vector3 forward = default;
        var seq = World.Tweens.Sequence();
        if (_model != null) seq.Append(World.Tweens.ShakeRotation(_model, 1f, new Vector3(20f), 10, 90f));
        // The heading is taken after the shake, and the same vector serves both darts.
        seq.AppendCallback(() => forward = self.Transform.Forward);
        // Each frame adds a step at 30 units a second, so 0.25 s carry the racer about 7.5 units;
        // the tween's own value is ignored.
        seq.Append(World.Tweens.Value(0f, 1f, 0.25f, _ => self.Transform.Position += forward * self.Time.DeltaTime * 30f).SetEase(Ease.InSine));
        seq.Append(World.Tweens.Value(0f, 1f, 0.25f, _ => self.Transform.Position -= forward * self.Time.DeltaTime * 30f).SetEase(Ease.OutSine));
        return seq;
    }
}

/// <summary>
/// A chest's lid on the chest's parameters: the trigger "open" swings it open; a rebind of the parameters puts it back.
/// </summary>
public sealed class ChestLidAnimation : Component
{
    public Node? _lid;
    public Vector3 OpenAngles = new(-110f, 0, 0);
    AnimatorParameters? _parameters;
    Tween _swing;

    public bool IsOpen { get; private set; }

    protected override void OnCreate() => _parameters = GetComponent<AnimatorParameters>();

    protected override void OnUpdate()
    {
        // Both the parameters on this node and the lid are needed; without either the component
        // stays idle.
        if (_parameters == null || _lid == null) return;
        // A rebind takes the state away from "Open", and that is how this component learns that
        // the chest was reset.
        if (IsOpen && _parameters.State != "Open") Close();
        // The trigger is consumed first, even when the lid is already open; left pending, it would
        // swing the lid up again after the next reset.
        if (!_parameters.ConsumeTrigger("open") || IsOpen) return;
        IsOpen = true;
        _parameters.State = "Open";
        _swing = World.Tweens.LocalRotate(_lid, OpenAngles, 0.5f).SetEase(Ease.OutBack);
    }

    void Close()
    {
        IsOpen = false;
        // A swing still running would go on turning the lid after it has been put back.
        if (_swing.IsActive) _swing.Kill();
        if (_lid != null) _lid.Transform.LocalRotation = Quaternion.Identity;
    }
}

/// <summary>
/// A floor's ring road: a band round the tower's axis along the racers' track (radius 20, fraction 0 at a quarter
/// turn), laid out when the floor first shows, once it stands in place; the band is drawn in world space.
/// </summary>
public sealed class RingRoad : Component
{
    public SplineMeshView? _band;
    public float Radius = 20f;

    protected override void OnStart() => Lay();

    public void Lay()
    {
        if (_band == null) return;
        // Eight arcs of 45 degrees. For radius 20 the handle below comes to 4/3 × tan(11.25°) ×
        // 20, about 5.3.
        const int n = 8;
        // The floor's place in the world is read at this moment; if the floor moves later, the
        // band stays until Lay is called again.
        var centre = Transform.Position;
        // Handles of a cubic arc that keeps to the circle over an eighth of a turn.
        float handle = 4f / 3f * MathF.Tan(MathF.PI / (2 * n)) * Radius;
        // One point more than there are arcs: the last falls on the first and closes the ring.
        var points = new SplinePoint[n + 1];
        for (int i = 0; i <= n; i++)
        {
            // The same quarter-turn offset as in CalculatePositionOnSpline, so the band and the
            // racers share fraction 0.
            float theta = 2f * MathF.PI * (i / (float)n + 0.25f);
            var along = new Vector3(-MathF.Sin(theta), 0, MathF.Cos(theta)) * handle;
            points[i] = new SplinePoint(centre + new Vector3(Radius * MathF.Cos(theta), 0, Radius * MathF.Sin(theta)), -along, along);
        }
        _band.Spline = new Spline(points);
    }
}

/// <summary>One floor of a tower: its number, a checkpoint flag, a chest with coins, and the sky rise's claim state.</summary>
public sealed class SkyRiseRoad : Component
{
    public Text? _floorCountText;
    public TextView? _floorLabel;
    public Node? _checkpointObject;
    public Node? Chest;
    public List<Node> _coins = [];
    public Text? _finalGoldAmoutText;
    public TextView? _finalGoldLabel;
    public Node? _claimObject, _claimParent, _barrier;
    /// <summary>
    /// Indexed by LambLight, so the slots must hold green, yellow and red in that order.
    /// </summary>
    public Node?[] _lights = new Node?[3];
    public bool isCheckpoint;
    public SkyriseCheckpoint? Checkpoint;
    bool _isReached, _isClaimed, _isLastOne;
    Vector3[] _coinPoses = [];
    public event Action? OnClaimed;

    public bool IsLastOne { get => _isLastOne; set => _isLastOne = value; }
    public bool IsReached => _isReached;
    public bool IsClaimed => _isClaimed;
    public string FloorText { get; private set; } = "";

    protected override void OnCreate() => _coinPoses = [.. _coins.Select(c => c.Transform.LocalPosition)];

    // The tower is built once; a race started later (or one that moved on while it was hidden) has its own prize ahead.
    protected override void OnEnable()
    {
        if (FloorText == "Finish") WriteFinishPrize();
    }

    public void SetAsCheckPoint(bool value, string floor)
    {
        // The text "Finish" is also a switch: OnEnable and this method write the prize for a floor
        // with exactly that name.
        _checkpointObject?.SetActive(value);
        isCheckpoint = value;
        FloorText = floor;
        if (_floorCountText != null) _floorCountText.Content = floor;
        if (_floorLabel != null) _floorLabel.Text = floor;
        if (floor == "Finish") WriteFinishPrize();
    }

    void WriteFinishPrize()
    {
        var m = VexoLavaQuestManager.Instance;
        // With a manager the prize is that of the checkpoint the player is heading for; without
        // one it is the last reward of the configuration.
        int reward = m != null ? m.CurrentCheckpoint(out _).Reward : VexoLavaQuestManager.Config.GetLastReward();
        SetFinishPrize(reward);
    }

    public void SetFinishPrize(int reward)
    {
        var text = PrizeText(reward);
        if (_finalGoldAmoutText != null) _finalGoldAmoutText.Content = text;
        if (_finalGoldLabel != null) _finalGoldLabel.Text = text;
    }

    /// <summary>
    /// Whole number with the current culture's group separators, so 1500 reads 1,500 in US English.
    /// </summary>
    public static string PrizeText(int reward) => reward.ToString("N0", CultureInfo.CurrentCulture);

    public void Resett()
    {
        for (int i = 0; i < _coins.Count && i < _coinPoses.Length; i++) _coins[i].Transform.LocalPosition = _coinPoses[i];
        // Floors without a checkpoint keep their chest untouched.
        if (isCheckpoint) LavaQuestView.ResetChest(Chest);
    }

    public Tween AnimateTextToNextCheckpoint(int reward)
    {
        // Counts from the prize earnable now, so it has to be called while the manager still
        // reports the old one; without a manager it counts from zero. The cast cuts off fractions
        // on the way.
        int old = VexoLavaQuestManager.Instance?.CheckpointEarnableRewardCoins ?? 0;
        SetFinishPrize(old);
        return World.Tweens.Value(old, reward, 1f, v => SetFinishPrize((int)v)).SetEase(Ease.OutCubic);
    }

    public void Claim()
    {
        if (_isClaimed) return;
        // Listeners run before the flag is set, so IsClaimed still reads false inside them.
        OnClaimed?.Invoke();
        _isClaimed = true;
    }

    public void Reach()
    {
        // A second call does nothing, so the claim object's entry plays once.
        if (_isReached) return;
        _claimObject?.SetActive(true);
        if (_claimParent != null) World.Tweens.Scale(_claimParent, 1f, 0.5f);
        _isReached = true;
    }

    /// <summary>
    /// Sets a stored state directly: unlike Reach and Claim it plays no tween and raises no event,
    /// and it can also take a floor back.
    /// </summary>
    public void SetReachedAndClaimed(bool isReached, bool isClaimed)
    {
        _isReached = isReached;
        _isClaimed = isClaimed;
        _claimObject?.SetActive(isReached && !isClaimed);
        if (isReached && _claimParent != null) _claimParent.Transform.LocalScale = Vector3.One;
    }

    public void OpenBarrier()
    {
        if (_barrier == null || !Node.ActiveInHierarchy) return;
        // The barrier returns to the rotation it has now; the whole swing takes 0.25 + 0.1 + 0.25
        // = 0.6 s.
        var before = _barrier.Transform.LocalRotation;
        var barrier = _barrier;
        World.Tweens.Sequence()
            .Append(World.Tweens.LocalRotate(barrier, new Vector3(0, 0, 90f), 0.25f))
            .AppendInterval(0.1f)
            .Append(World.Tweens.LocalRotate(barrier, before, 0.25f));
    }

    public void ChangeLampLights(LambLight light)
    {
        // Off first, so that one lamp at most is lit afterwards.
        foreach (var l in _lights) l?.SetActive(false);
        _lights[(int)light]?.SetActive(true);
    }

    public void ChangeTrafficLight(LambLight light) => ChangeLampLights(light);
}

/// <summary>
/// The values are indices into SkyRiseRoad._lights, which has three slots, so a new or renumbered
/// value needs a matching lamp.
/// </summary>
public enum LambLight
{
    Green = 0,
    Yellow = 1,
    Red = 2,
}

/// <summary>The tower camera's scripted moves and its vertical drag.</summary>
public sealed class SkyriseFollowCamera : Component
{
    public float yPlus = 110f;
    public Vector3 forwardPos = new(0.45f, -0.35f, 0.82f);
    /// <summary>
    /// Blocks the drag while a checkpoint offer is open. OnEnable works it out, so it is current
    /// each time the tower is switched on, and OnContinueBtnClicked lifts it.
    /// </summary>
    public bool cannotMove;
    bool _canMoveWithInput, btnClosed;
    Sequence _firstSequence;
    Vector2 _touchStart, _touchInitial;
    public UILavaQuestView? View;

    public bool CanMoveWithInput => _canMoveWithInput;
    static int MaxStep => VexoLavaQuestManager.Config.GetMaxStep();
    static readonly Vector3 Standard = new(20f, 180f, 0f);

    /// <summary>
    /// Floor 3 with yPlus 110 gives height 200, at 380 units from the axis.
    /// </summary>
    public static Vector3 StandardView(int floor, float yPlus) => new(0, LavaQuestView.YOffsetBetweenRoads * floor + yPlus, 380f);

    /// <summary>
    /// With 7 steps the drag runs from 160 to 390.
    /// </summary>
    public (float Min, float Max) HeightRange => (160f, LavaQuestView.YOffsetBetweenRoads * MaxStep + 180f);

    protected override void OnEnable()
    {
        var m = VexoLavaQuestManager.Instance;
        cannotMove = m != null && m.IsInCheckpointStep && m.CanTakeCheckpointOffer();
        btnClosed = false;
    }

    /// <summary>
    /// Three cases: the opening flight for a new race, nothing but the heading for an animated
    /// showing, and a still view that jumps straight to its place.
    /// </summary>
    public void MoveTo(int from, bool move, bool firstTime)
    {
        Transform.LocalEulerAngles = Standard;
        if (firstTime)
        {
            // Killing the old flight runs its OnKill, which frees the drag, so _canMoveWithInput
            // has to be cleared after this line.
            if (_firstSequence.IsActive) _firstSequence.AsTween.Kill();
            Transform.LocalPosition = new Vector3(113f, 30f * MaxStep + 95f, 245f);
            _canMoveWithInput = false;
            // Beside the top the standard heading misses the tower in a 20-degree view: the flight starts on the top
            // platform and turns onto the standard view's point by its first stop, whence it keeps that heading.
            var mid = new Vector3(0, 30f * MaxStep + yPlus + 55f, 400f);
            var top = TowerAxis + new Vector3(0, LavaQuestView.YOffsetBetweenRoads * MaxStep, 0);
            // The point on the axis met by a ray from mid at the standard 20 degrees down: 400 ×
            // tan 20° is about 146 below mid. Looking at it equals the standard heading, so the
            // later switch to Standard makes no jump.
            var settle = TowerAxis + new Vector3(0, mid.Y - mid.Z * MathF.Tan(Standard.X * MathF.PI / 180f), 0);
            Transform.LookAt(top);
            var self = this;
            _firstSequence = World.Tweens.Sequence()
                .Append(World.Tweens.LocalMove(Node, mid, 3f).SetEase(Ease.InOutSine))
                .Join(World.Tweens.Value(0f, 1f, 3f, v => self.Transform.LookAt(top + (settle - top) * v)).SetEase(Ease.InOutSine))
                .AppendCallback(() => self.Transform.LocalEulerAngles = Standard)
                .Append(World.Tweens.LocalMove(Node, new Vector3(0, 170f, 380f), 3f).SetEase(Ease.InOutSine));
            // Finishing and being killed both give the drag back, or an interrupted flight would
            // lock it.
            _firstSequence.AsTween.OnComplete(() => _canMoveWithInput = true).OnKill(() => _canMoveWithInput = true);
            View?.SetDelayedTapToPlayActive();
            return;
        }
        // MoveUp has already been built for an animated showing and moves the camera itself.
        if (move) return;
        View?.SetTapToPlayActive(true);
        Transform.LocalPosition = StandardView(from + 1, yPlus);
        // At a checkpoint with an offer the close-up replaces the standard view set just above.
        if (VexoLavaQuestManager.Instance is { IsInCheckpointStep: true }) TeleportToShowPosition(from);
        _canMoveWithInput = true;
    }

    public void TeleportToShowPosition(int floor)
    {
        if (VexoLavaQuestManager.Instance is not { } m || !m.CanTakeCheckpointOffer()) return;
        // Nearly the place where MoveToClosePosition ends. MoveTo passes the step plus one and
        // that method adds the one itself, so step 2 gives height 133 in both.
        Transform.LocalPosition = new Vector3(-118.65f, 30f * floor + 43f, -170f);
        Transform.LocalEulerAngles = new Vector3(20.57f, 28.432f, 0f);
    }

    public void GetFirstMoveTween(int to) => Transform.LocalPosition = StandardView(to, yPlus);

    public Tween MoveUp(int to)
    {
        Transform.LocalEulerAngles = Standard;
        _canMoveWithInput = false;
        var self = this;
        float y = yPlus;
        // Rises by one floor from the point GetFirstMoveTween set: to step 3 it runs from height
        // 200 to 230.
        return World.Tweens.Value(0f, 1f, 1f, v => self.Transform.LocalPosition = new Vector3(0, 30f * to + y + v * 30f, 380f)).SetEase(Ease.OutSine)
            .OnComplete(() => _canMoveWithInput = true).OnKill(() => _canMoveWithInput = true);
    }

    /// <summary>
    /// The close-up of a checkpoint floor: a swing round the tower's axis (degrees per frame time, the pivot drifting),
    /// then a short move beside the floor while the view turns to <see cref="forwardPos"/>.
    /// </summary>
    public Tween MoveToClosePosition(int floor)
    {
        var target = new Vector3(-118f, 30f * (floor + 1) + 43f, -170f);
        var self = this;
        var seq = World.Tweens.Sequence();
        seq.AppendCallback(() =>
        {
            self._canMoveWithInput = false;
            // The swing lets the pivot drift, so it is set back to the axis at the start of each
            // close-up.
            self._pivot = self.TowerAxis;
        });
        // Half a second at 300 degrees a second makes about 150 degrees; the work is done by
        // SwingStep each frame and not by the tween's value.
        seq.Append(World.Tweens.Value(0f, 1f, 0.5f, _ => self.SwingStep()).SetEase(Ease.OutSine));
        // Read after the swing, which is what decides the direction the view has to turn from.
        seq.AppendCallback(() => self._lookFrom = self.Transform.Forward);
        seq.Append(World.Tweens.LocalMove(Node, target, 0.3f));
        seq.Join(World.Tweens.Value(0f, 1f, 0.3f, v => self.Transform.Forward = SlerpDirection(self._lookFrom, self.forwardPos, v)));
        return seq.AsTween.OnComplete(() => self._canMoveWithInput = true).OnKill(() => self._canMoveWithInput = true);
    }

    /// <summary>
    /// Working values that the running move fills in its callbacks, so two moves must not overlap.
    /// In MoveToClosePosition _lookFrom is a direction; in the moves that use LookAt it is a point.
    /// </summary>
    Vector3 _pivot, _lookFrom, _lookTo;

    /// <summary>The tower's axis at its foot, in the world.</summary>
    Vector3 TowerAxis => Node.Parent?.Transform.Position ?? Vector3.Zero;

    void SwingStep()
    {
        float dt = Time.DeltaTime;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -300f * dt * MathF.PI / 180f);
        // Position and rotation get the same turn, so the tower keeps its place in the view while
        // the camera circles it.
        Transform.Position = _pivot + Vector3.Transform(Transform.Position - _pivot, turn);
        Transform.Rotation = Quaternion.Normalize(turn * Transform.Rotation);
        // Over the half second the pivot shifts by about 10 units along both x and z.
        _pivot += new Vector3(-20f * dt, 0f, -20f * dt);
    }

    /// <summary>The direction a fraction of the way from one to the other along the great circle.</summary>
    public static Vector3 SlerpDirection(Vector3 from, Vector3 to, float t)
    {
        float la = from.Length(), lb = to.Length();
        // A vector without length has no direction, so the mix is a plain one here.
        if (la < 1e-6f || lb < 1e-6f) return Vector3.Lerp(from, to, t);
        var a = from / la;
        var b = to / lb;
        float dot = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        float angle = MathF.Acos(dot);
        // For nearly equal directions the sine below is close to zero and the division would blow
        // up; a straight mix is as good at that size.
        if (angle < 1e-4f) return Vector3.Normalize(Vector3.Lerp(a, b, t));
        float sin = MathF.Sin(angle);
        // At 90 degrees and t = 0.5 both weights are sin 45° / sin 90°, about 0.71, and the result
        // has length 1.
        return a * (MathF.Sin((1f - t) * angle) / sin) + b * (MathF.Sin(t * angle) / sin);
    }

    /// <summary>After a declined offer: back in front of the tower, the view sweeping to the floor's axis, then up to the top.</summary>
    public Tween OnContinueBtnClicked()
    {
        int k = VexoLavaQuestManager.Instance?.CurrentStep ?? 0;
        // The offer is declined: the drag it blocked is free again once the move ends.
        cannotMove = false;
        var self = this;
        var seq = World.Tweens.Sequence();
        seq.AppendCallback(() =>
        {
            self._canMoveWithInput = false;
            // A point 250 units ahead on the present line of sight, so the first LookAt leaves the
            // view as it was and the sweep starts smoothly.
            self._lookFrom = self.Transform.Position + 250f * self.Transform.Forward;
            self._lookTo = self.TowerAxis + new Vector3(0, 30f * k, 0);
        });
        seq.Append(World.Tweens.LocalMove(Node, new Vector3(0, 30f * k + yPlus, 400f), 2f).SetEase(Ease.InOutSine));
        seq.Join(World.Tweens.Value(0f, 1f, 2f, v => self.Transform.LookAt(self._lookFrom + (self._lookTo - self._lookFrom) * Math.Clamp(v, 0f, 1f))));
        seq.Append(World.Tweens.LocalMove(Node, new Vector3(0, 30f * MaxStep + yPlus + 35f, 400f), 2f).SetEase(Ease.InOutSine));
        return seq.AsTween.OnComplete(() => self._canMoveWithInput = true).OnKill(() => self._canMoveWithInput = true);
    }

    /// <summary>The finish: beside the top, the view turning onto the top platform, where the winners meet the chest.</summary>
    public void StartLastMove(float delay)
    {
        // Locked from the call on, so the drag is also off during the delay.
        _canMoveWithInput = false;
        var self = this;
        var seq = World.Tweens.Sequence();
        seq.AppendInterval(delay);
        // Read after the delay, because MoveUp moves the camera in the meantime.
        seq.AppendCallback(() =>
        {
            self._lookFrom = self.Transform.Position + 250f * self.Transform.Forward;
            self._lookTo = self.TowerAxis + new Vector3(0, LavaQuestView.YOffsetBetweenRoads * MaxStep, 0);
        });
        // Ends where the opening flight of a new race begins, beside the top.
        seq.Append(World.Tweens.LocalMove(Node, new Vector3(113f, 30f * MaxStep + 95f, 245f), 3.5f).SetEase(Ease.InOutSine));
        // Facing straight down the tower's front from there would leave the top out of a 20-degree view.
        seq.Join(World.Tweens.Value(0f, 1f, 3.5f, v => self.Transform.LookAt(self._lookFrom + (self._lookTo - self._lookFrom) * v)).SetEase(Ease.InOutSine));
        seq.AsTween.OnComplete(() => self._canMoveWithInput = true).OnKill(() => self._canMoveWithInput = true);
    }

    /// <summary>Height after a drag of <paramref name="dy"/> viewport units, kept in the tower's range.</summary>
    public float DraggedHeight(float height, float dy)
    {
        var (min, max) = HeightRange;
        // A positive dy lowers the camera: 0.1 of the screen takes 15 units off the height, and
        // the result stops at the ends of HeightRange.
        return Math.Clamp(height - dy * 150f, min, max);
    }

    protected override void OnUpdate()
    {
        var input = World.Pointer;
        // A screen size of zero would divide by zero, so each side counts as at least 1; the
        // pointer is then a fraction of the screen.
        var screen = new Vector2(MathF.Max(World.Screen.Width, 1), MathF.Max(World.Screen.Height, 1));
        var p = input.Position / screen;
        var last = View?.GetContinueBtn();
        if (input.Pressed)
        {
            // _touchStart follows the pointer from frame to frame and gives the step, while
            // _touchInitial stays and gives the whole distance dragged.
            _touchStart = _touchInitial = p;
            btnClosed = false;
            last?.SetActive(true);
        }
        else if (input.Held && _canMoveWithInput && !cannotMove)
        {
            var pos = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(pos.X, DraggedHeight(pos.Y, p.Y - _touchStart.Y), pos.Z);
            // Without this the full distance from the press would be applied again in each frame.
            _touchStart = p;
            if (MathF.Abs(p.Y - _touchInitial.Y) > 0.05f && !btnClosed)
            {
                // A drag of more than a twentieth of the screen hides the continue button until
                // release; shorter movements still count as a tap and leave it in place.
                last?.SetActive(false);
                btnClosed = true;
            }
        }
        else if (input.Released)
        {
            btnClosed = false;
            last?.SetActive(true);
        }
    }
}
