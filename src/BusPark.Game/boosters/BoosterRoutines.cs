/*
 * Runs boosters as frame-by-frame routines in two styles: one waits for an accept button and then
 * acts on the level, the other waits for a pressed vehicle and acts on that. Both wait while State
 * is WaitingForInputOrAccept and the level is alive and running, and a booster that goes ahead
 * moves State through Running to Completed. HandleRoutineInterruption gives back what the wait
 * took, such as listeners, click restrictions and blocked input, and the routines also call it
 * themselves when the wait or action ends. A count is spent only when the action goes ahead, so a
 * cancelled wait costs nothing.
 */
using System.Collections;
using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.UI;
using BusPark.Game.Entities;
using BusPark.Game.Level;
using BusPark.Game.Services;
using BusPark.Game.UI;

namespace BusPark.Game.Boosters;

/// <summary>A booster the player confirms with an accept button; it then acts on the whole level.</summary>
public abstract class BaseUserAcceptBooster : BaseBoosterData
{
    Button? _acceptButton;
    Action? _onClickAcceptButton;

    /// <summary>
    /// The base check must come first and turn down a null level, because the second half
    /// dereferences it.
    /// </summary>
    public override bool IsCanActivate(LevelController? levelController) =>
        base.IsCanActivate(levelController) && levelController!.GameStatus == GameStatus.Running;

    public override bool IsCanStartTutorialInLevel(LevelController? levelController) =>
        base.IsCanStartTutorialInLevel(levelController) && levelController!.GameStatus == GameStatus.Running;

    protected abstract IEnumerator RunBoosterAction(LevelController levelController);

    protected override IEnumerator ExecuteBoosterRoutineImplementation(LevelController levelController, Button? acceptButton)
    {
        yield return WaitForEndOfFrame.Instance;
        InputManager.Instance?.BlockAllInput(this);
        bool accepted = false;
        // During this booster's own tutorial no button press is needed. With neither a tutorial
        // nor a button, accepted stays false and the loop ends only when the state or the level
        // changes.
        if (BoosterManager != null && ReferenceEquals(BoosterManager.ActiveBoosterTutorial, this)) accepted = true;
        else if (acceptButton != null)
        {
            _acceptButton = acceptButton;
            _onClickAcceptButton = () => accepted = true;
            acceptButton.Node.SetActive(true);
            acceptButton.OnClick.AddListener(_onClickAcceptButton);
        }
        while (State == BoosterState.WaitingForInputOrAccept && levelController.IsAlive
               && levelController.GameStatus == GameStatus.Running && !accepted)
            yield return WaitForEndOfFrame.Instance;
        // Cleaning up before the action hides the button and lifts this booster's input block
        // while the action plays, and covers the cancelled case with the same call.
        HandleRoutineInterruption();
        if (!accepted) yield break;
        yield return RunBoosterAction(levelController);
        // Reached even when the action ended early, as SortBooster's does when nobody would move;
        // no count is spent in that case.
        State = BoosterState.Completed;
    }

    /// <summary>
    /// Can be called repeatedly: the fields are nulled, so a second call only repeats the unblock.
    /// The listener is removed whether or not the button is alive; only hiding needs a living node.
    /// </summary>
    public override void HandleRoutineInterruption()
    {
        if (_acceptButton != null)
        {
            if (_onClickAcceptButton != null) _acceptButton.OnClick.RemoveListener(_onClickAcceptButton);
            if (_acceptButton.IsAlive) _acceptButton.Node.SetActive(false);
        }
        _acceptButton = null;
        _onClickAcceptButton = null;
        InputManager.Instance?.UnblockAllInput(this);
    }
}

/// <summary>A booster that waits for the player to press a vehicle and acts on that vehicle.</summary>
public abstract class BaseUserInputBooster : BaseBoosterData
{
    public const float InterruptInputDelay = 0.2f;

    List<VehicleEntityController>? _vehicles;
    VehicleEntityController? _selectedVehicle;
    Action<IInputtable, Vector3>? _onMouseDown;
    /// <summary>
    /// The manager that was subscribed to, kept so the handler is removed from that same one even
    /// if InputManager.Instance has changed since.
    /// </summary>
    InputManager? _hookedInput;

    /// <summary>The vehicles whose clicks this booster holds.</summary>
    public IReadOnlyList<VehicleEntityController> RestrictedVehicles => (IReadOnlyList<VehicleEntityController>?)_vehicles ?? [];
    public VehicleEntityController? SelectedVehicle => _selectedVehicle;

    public override bool IsCanActivate(LevelController? levelController) =>
        base.IsCanActivate(levelController) && levelController!.GameStatus == GameStatus.Running;

    public override bool IsCanStartTutorialInLevel(LevelController? levelController) =>
        base.IsCanStartTutorialInLevel(levelController) && levelController!.GameStatus == GameStatus.Running;

    /// <summary>
    /// True means the action has started and duration is how long the routine waits before
    /// completing; false leaves the booster waiting for another pick.
    /// </summary>
    public abstract bool TryExecuteVehicleAction(VehicleEntityController vehicle, out float duration);

    /// <summary>
    /// Pressing something other than a vehicle yields null, which also clears a pick not yet
    /// handled.
    /// </summary>
    public virtual void OnMouseDownHandler(IInputtable inputtable, Vector3 mousePosition) =>
        _selectedVehicle = inputtable as VehicleEntityController;

    protected override IEnumerator ExecuteBoosterRoutineImplementation(LevelController levelController, Button? acceptButton)
    {
        yield return WaitForEndOfFrame.Instance;
        // Drops a pick left from an earlier run before the handler is hooked, so it cannot trigger
        // the action at once.
        _selectedVehicle = null;
        _hookedInput = InputManager.Instance;
        if (_hookedInput != null)
        {
            _onMouseDown ??= OnMouseDownHandler;
            _hookedInput.OnMouseDownEvent += _onMouseDown;
        }
        // A list of its own rather than the level's, so a vehicle that leaves the level during the
        // wait is still released at the end.
        _vehicles = new List<VehicleEntityController>(levelController.Vehicles.Count);
        RestrictJoiners(levelController);
        while (true)
        {
            if (_selectedVehicle != null)
            {
                var vehicle = _selectedVehicle;
                if (TryExecuteVehicleAction(vehicle, out float duration))
                {
                    State = BoosterState.Running;
                    // Spent after the vehicle accepted the action but before its duration is
                    // waited out; a refused pick costs nothing.
                    TryDecreaseCount(1, null, out _);
                    if (duration > 0f) yield return new WaitSeconds(duration);
                    State = BoosterState.Completed;
                    HandleRoutineInterruption();
                    yield break;
                }
                // A refused pick is forgotten; otherwise it would be tried again every frame.
                _selectedVehicle = null;
            }
            if (State != BoosterState.WaitingForInputOrAccept || !levelController.IsAlive || levelController.GameStatus != GameStatus.Running)
            {
                HandleRoutineInterruption();
                yield break;
            }
            yield return WaitForEndOfFrame.Instance;
            // A vehicle released while the booster waits (garage, convoy, platform, spawn) is held too, so a press on
            // it picks it instead of driving it off.
            RestrictJoiners(levelController);
        }
    }

    void RestrictJoiners(LevelController levelController)
    {
        // Null once HandleRoutineInterruption has run, which can happen while the routine is
        // waiting for the frame to end; nothing may be restricted after that.
        if (_vehicles == null) return;
        foreach (var vehicle in levelController.Vehicles)
        {
            // Keeps one restriction per vehicle, although this runs every frame of the wait.
            if (_vehicles.Contains(vehicle)) continue;
            _vehicles.Add(vehicle);
            vehicle.RestrictClick(this);
        }
    }

    /// <summary>
    /// Undoes the wait in full: clicks, handler, pick and list. A repeated call finds nulls and
    /// only adds the input delay, which also follows a successful action.
    /// </summary>
    public override void HandleRoutineInterruption()
    {
        if (_vehicles != null)
            foreach (var vehicle in _vehicles)
                vehicle.UnrestrictClick(this);
        if (_hookedInput != null && _onMouseDown != null) _hookedInput.OnMouseDownEvent -= _onMouseDown;
        _hookedInput = null;
        _selectedVehicle = null;
        _vehicles = null;
        InputManager.Instance?.AddInputDelay(InterruptInputDelay);
    }
}

/// <summary>Regroups the visible passengers of every queue by colour.</summary>
public sealed class SortBooster : BaseUserAcceptBooster
{
    public float Speed = 1.0f;

    public override BoosterType Type => BoosterType.Sort;

    public readonly record struct SortMove(QueuePosition Target, float Duration, Vector3[] Path);

    public override bool IsCanStartTutorialInLevel(LevelController? levelController) =>
        base.IsCanStartTutorialInLevel(levelController) && IsSortPossible(levelController!);

    /// <summary>
    /// Builds the full plan and discards it; RunBoosterAction plans afresh, because the queues may
    /// have changed by then.
    /// </summary>
    public override bool IsUsable(LevelController levelController) => IsSortPossible(levelController);

    bool IsSortPossible(LevelController levelController) =>
        levelController.QueueManager is { } queues && IsSortPossible(queues.GetVisiblePassengersByQueues(), out _, out _);

    /// <summary>
    /// Plans a stable grouping by colour (colours ranked by first appearance) onto the slots the visible passengers
    /// hold now; true when someone would move.
    /// </summary>
    public bool IsSortPossible(List<List<PassengerEntityController>> visiblePassengersByQueues, out float totalDuration,
        out Dictionary<PassengerEntityController, SortMove> plan)
    {
        // Stays -1 when no passenger holds a slot; callers must treat values of zero or less as
        // nothing to wait for.
        totalDuration = -1f;
        plan = new Dictionary<PassengerEntityController, SortMove>();
        if (visiblePassengersByQueues == null || visiblePassengersByQueues.Count == 0) return false;
        bool possible = false;
        foreach (var list in visiblePassengersByQueues)
        {
            var positions = new List<QueuePosition>(list.Count);
            var queued = new List<PassengerEntityController>(list.Count);
            foreach (var p in list)
            {
                // A passenger without a slot is neither moved nor counted, which keeps positions
                // and queued equally long and in the same order.
                if (p.QueuePosition == null) continue;
                positions.Add(p.QueuePosition);
                queued.Add(p);
            }
            var rank = new Dictionary<ColorType, int>();
            // Ranks are per queue. Red, blue, red, green, blue gives red 0, blue 1, green 2; a
            // repeated colour keeps its first rank.
            foreach (var p in queued) rank.TryAdd(p.ColorType, rank.Count);
            // The index keeps passengers of one colour in their present order. The example becomes
            // the passengers from slots 0, 2, 1, 4, 3, who then take slots 0 to 4 in turn.
            var sorted = queued.Select((p, i) => (p, i)).OrderBy(e => rank[e.p.ColorType]).ThenBy(e => e.i).Select(e => e.p).ToList();
            for (int i = 0; i < sorted.Count; i++)
            {
                var passenger = sorted[i];
                var from = passenger.QueuePosition!;
                var to = positions[i];
                var values = passenger.CalculateMoveInQueuePositionsTweenValues(from, to, Speed, false, 0f, true);
                // Passengers who keep their slot are planned too, so the plan covers everyone
                // queued and is filled even when the result is false.
                plan[passenger] = new SortMove(to, values.Duration, values.Path ?? []);
                if (values.Duration > totalDuration) totalDuration = values.Duration;
                // Slots are compared by reference: an already grouped queue such as red, red, blue
                // moves nobody and does not make the sort possible.
                if (!ReferenceEquals(from, to)) possible = true;
            }
        }
        return possible;
    }

    protected override IEnumerator RunBoosterAction(LevelController levelController)
    {
        var queues = levelController.QueueManager;
        var visible = queues?.GetVisiblePassengersByQueues();
        if (visible == null || !IsSortPossible(visible, out float total, out var plan))
        {
            if (!string.IsNullOrEmpty(NotUsableText)) VexoPopupExtension.instance?.RaisePopUp(NotUsableText, 0f);
            yield break;
        }
        State = BoosterState.Running;
        TryDecreaseCount(1, null, out _);
        VexoAudio.Play(VexoAudio.lib?.BoosterSort);
        // Each passenger gets its own duration and the longest one across all queues; those
        // without a slot are missing from the plan and skipped.
        foreach (var list in visible)
            foreach (var passenger in list)
                if (plan.TryGetValue(passenger, out var move))
                    passenger.SortBoosterMove(move.Target, move.Duration, total, move.Path);
        if (total > 0f) yield return new WaitSeconds(total);
    }
}

/// <summary>Lifts a picked vehicle on balloons into a free park slot.</summary>
public sealed class BalloonsBooster : BaseUserInputBooster
{
    public float JumpPower = 50f;
    public float Speed = 100f;

    public override BoosterType Type => BoosterType.Balloons;

    public override bool TryExecuteVehicleAction(VehicleEntityController vehicle, out float duration) =>
        vehicle.TryMoveToParkAreaWithBalloon(JumpPower, Speed, out duration, false, false, 0f);
}

/// <summary>Fills a picked parked vehicle with the waiting passengers of its colour.</summary>
public sealed class ClearBooster : BaseUserInputBooster
{
    /// <summary>
    /// Tested as a bit mask: a vehicle with any one of these mechanics is not used for the
    /// tutorial.
    /// </summary>
    const VehicleMechanicType TutorialExcluded = VehicleMechanicType.Counter | VehicleMechanicType.Hidden | VehicleMechanicType.Frozen
        | VehicleMechanicType.Chain | VehicleMechanicType.Key | VehicleMechanicType.Gum | VehicleMechanicType.Transit
        | VehicleMechanicType.Dye | VehicleMechanicType.Bomb;

    public float Speed = 64f;

    public override BoosterType Type => BoosterType.ParkZone;

    public override bool IsCanStartTutorialInLevel(LevelController? levelController) =>
        base.IsCanStartTutorialInLevel(levelController) && !levelController!.Vehicles.Any(v => v.IsHurry);

    /// <summary>
    /// Needs at least one occupied park area, since this booster fills parked vehicles.
    /// </summary>
    public override bool IsUsable(LevelController levelController) =>
        ParkAreaManager.Instance is { } parks && !parks.AllParkAreasEmpty;

    public override bool TryExecuteVehicleAction(VehicleEntityController vehicle, out float duration)
    {
        if (!vehicle.TryFillVehicle(Speed, out duration, true)) return false;
        VexoAudio.Play(VexoAudio.lib?.BoosterPark);
        return true;
    }

    /// <summary>Puts a plain vehicle whose colour heads no queue into a park slot, trying the least blocked first.</summary>
    public override bool TryPrepareLevelForBoosterTutorial()
    {
        if (LevelControllerBase.Instance is not LevelController level) return false;
        // Colours of the first visible passenger in each queue; a vehicle of such a colour is
        // passed over.
        var heads = new HashSet<ColorType>();
        if (level.QueueManager is { } queues)
            foreach (var list in queues.GetVisiblePassengersByQueues())
                if (list.Count > 0) heads.Add(list[0].ColorType);
        // Groups run from the lowest blocker count up, so vehicles with 0 blockers are tried
        // before those with 2.
        var groups = level.Vehicles.GroupBy(v => v.BlockerCount(out _, false, true)).OrderBy(g => g.Key);
        foreach (var group in groups)
        {
            var candidates = group.Where(v => !heads.Contains(v.ColorType) && (v.MechanicType & TutorialExcluded) == 0).ToList();
            if (candidates.Count == 0) continue;
            // One random vehicle is tried per group. If it cannot be teleported, the search goes
            // on to the next group; when all groups are used up, the false result makes
            // BoosterTutorial end itself without showing anything.
            var pick = candidates[level.World.Random.Range(0, candidates.Count)];
            if (pick.TryTeleportToParkArea()) return true;
        }
        return false;
    }
}
