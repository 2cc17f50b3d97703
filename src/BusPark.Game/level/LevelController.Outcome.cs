/*
 * Decides whether a running level is won or lost, and undoes a loss when play goes on. TryWin acts
 * on CanWin. TryLose turns the FailReason flags from CanLose into a FailOffer that sizes each
 * remedy, and then fails the level. CanLose waits for the board to settle and analyses it once: it
 * clears _shouldRecalculateLoseCache, and TryLose does nothing until that flag is set again, as a
 * started vehicle move does. HandleFail applies the remedies flag by flag and puts a failed level
 * back to Running.
 */
using BusPark.Game.Board;
using BusPark.Game.Entities;
using BusPark.Game.Foundation;
using Reason = BusPark.Game.Entities.VehicleEntityController.CannotStartMovingForwardReason;

namespace BusPark.Game.Level;

// The win test, the fail analysis and the keep-playing remedies.
public partial class LevelController
{
    /// <summary>
    /// Null until the first loss; afterwards it keeps the offer of the latest loss, also once play
    /// has gone on.
    /// </summary>
    public FailOffer? LastFailOffer { get; private set; }

    public bool CanWin()
    {
        if (_gameStatus != GameStatus.Running) return false;
        // Without a queue manager this test is skipped and the vehicles alone decide.
        if (QueueManager is { } queues && !queues.AllQueuesEmpty()) return false;
        // A vehicle already heading for the exit counts as gone, so the win does not wait for the
        // end of its drive. An empty list passes.
        var vehicles = Vehicles;
        for (int i = 0; i < vehicles.Count; i++)
            if (vehicles[i].Status is not (VehicleStatus.ReadyToMoveExitPosition or VehicleStatus.MovingToExitPosition or VehicleStatus.Exited))
                return false;
        return true;
    }

    public bool TryWin()
    {
        if (!CanWin()) return false;
        if (!IsStageModeActive)
        {
            GameStateManager.WinLevel();
            GameStatus = GameStatus.Success;
        }
        else if (ActiveStage + 1 < StageCount)
        {
            // With 3 stages, ActiveStage 0 and 1 end here and 2 takes the final branch below. The
            // cooldown set here is counted down by OnUpdate, which then builds the next stage, so
            // GameStateManager is not told of a win yet.
            GameStatus = GameStatus.StageSuccess;
            _stageChangeCooldown = StageChangeDelay;
            EventManager.RaiseOnStageCompleted(ActiveStage + 1);
        }
        else
        {
            GameStatus = GameStatus.Success;
            GameStateManager.WinLevel();
        }
        return true;
    }

    public bool TryLose(bool isHasBoomFail, bool queuesBlocked)
    {
        // The flag stays set while CanLose finds the board unsettled, so the test repeats frame
        // after frame until the board comes to rest.
        if (!_shouldRecalculateLoseCache) return false;
        if (!CanLose(isHasBoomFail, queuesBlocked, out var reason)) return false;
        // Each count stays 0 when its flag is absent. For ice and gum it is the number of vehicles
        // or gums in the group the remedy will act on, not the amount of ice left.
        int breakIce = Has(reason, FailReason.Frozen) ? GetMinFrozens(out _).Count : 0;
        int clearGum = Has(reason, FailReason.Gum) ? GetMinGums().Count : 0;
        int clearDye = Has(reason, FailReason.Dye) ? GetDyedParkAreaCount() : 0;
        int fixBomb = Has(reason, FailReason.Bomb) ? GetExplodedVehicleCount() : 0;
        int clearCone = Has(reason, FailReason.Cone) ? GetActiveCones().Count : 0;
        int rotate = Has(reason, FailReason.Rotate) ? GetRotateVehicles().Count : 0;
        int extraSlots = Has(reason, FailReason.NotEnoughParkArea) ? 1 : 0;
        // The offer is stored before the status changes, so a listener of OnGameStatusChanged can
        // already read it.
        LastFailOffer = new FailOffer(reason, extraSlots, breakIce, clearGum, clearDye, fixBomb, clearCone, rotate);
        GameStateManager.FailLevelWithOffer(LastFailOffer);
        GameStatus = GameStatus.Failure;
        return true;
    }

    /// <summary>
    /// True when the two sets share at least one flag.
    /// </summary>
    static bool Has(FailReason set, FailReason flag) => (set & flag) != 0;

    /// <summary>The settled gate, then the analysis of a settled board.</summary>
    public bool CanLose(bool isHasBoomFail, bool queuesBlocked, out FailReason reason)
    {
        reason = FailReason.None;
        var queues = QueueManager;
        // Anything still in motion may open a move, so the answer is no loss yet. Leaving before
        // the cache flag is cleared keeps the analysis due for a later frame.
        if (queuesBlocked || StaticCaches.MovingKeys.Count > 0 || _gameStatus != GameStatus.Running
            || queues == null || queues.AllQueuesEmpty() || CanQueueProgress() || AnyTrapMoving())
            return false;

        if (isHasBoomFail) reason |= FailReason.Bomb;
        // From here the board counts as analysed, whatever the result. The explosion lives on in
        // the parameter and in reason; clearing the field lets OnUpdate read input again.
        _shouldRecalculateLoseCache = false;
        _hasBoomFail = false;

        var slots = ParkAreaManager;
        bool slotsFull = slots != null && slots.AllParkAreasFull;
        // When a vehicle finds no place although not all slots are full, the shortage is put down
        // to dyed slots.
        var noSpace = slotsFull ? FailReason.NotEnoughParkArea : FailReason.Dye;

        var vehicles = Vehicles;
        var blocked = new HashSet<VehicleEntityController>();
        var coneOnly = new HashSet<VehicleEntityController>();
        var free = new HashSet<VehicleEntityController>();
        var counts = new Dictionary<VehicleEntityController, BlockerCounts>();
        bool anyActive = false, anyRotate = false;
        // First survey: sorts the vehicles still on the board into blocked and free, and keeps
        // their blocker counts for the second pass.
        foreach (var v in vehicles)
        {
            if (v.BlockerStatus is BlockerStatus.Inactive or BlockerStatus.Expired) continue;
            anyActive = true;
            if (v.IsRotate) anyRotate = true;
            bool isBlocked = v.IsBlocking(out var c, false, true);
            counts[v] = c;
            if (isBlocked)
            {
                blocked.Add(v);
                // All its blockers are cones: 2 blockers with 2 cones qualify, 3 blockers with 2
                // cones do not.
                if (c.Count == c.ConeCount) coneOnly.Add(v);
                // A punch vehicle that can send its bumper target to a slot is a move left to
                // play, so only an explosion can lose the level here.
                if (v.IsPunch && v.CanJumpBumperTargetToParkArea()) return Has(reason, FailReason.Bomb);
            }
            else free.Add(v);
        }
        // The second pass adds to blocked, so the survey's result is kept apart for the ice and
        // gum test further down.
        var surveyBlocked = new HashSet<VehicleEntityController>(blocked);

        // With no vehicle left to examine, an unfinished platform held by at least one trap is
        // what can still make cones the reason.
        if (!anyActive)
        {
            foreach (var platform in Platforms)
            {
                if (platform.IsCompleted) continue;
                if (platform.IsBlocking(out _, out _, out int traps) && traps > 0)
                {
                    reason |= FailReason.Cone;
                    break;
                }
            }
        }

        var frozen = new HashSet<VehicleEntityController>();
        var gummed = new HashSet<VehicleEntityController>();
        var candidates = FailReason.None;
        bool anyCandidate = false;
        // Second pass: asks each active vehicle whether it could start, and collects the flags of
        // those that one remedy would set going.
        foreach (var v in vehicles)
        {
            if (v.BlockerStatus != BlockerStatus.Active) continue;
            var c = counts.TryGetValue(v, out var known) ? known : default;
            // The count test keeps an unblocked vehicle out, since 0 blockers would also equal 0
            // cones.
            bool onlyCones = c.Count > 0 && c.Count == c.ConeCount;
            if (v.CanStartMovingForward(out var why, VehicleEntityController.MovementType.Normal, true))
            {
                // One vehicle that can start with nothing before it is a move left, so the level
                // is lost only by an explosion.
                if (c.Count == 0) return Has(reason, FailReason.Bomb);
                if (onlyCones)
                {
                    candidates |= reason | FailReason.Cone;
                    anyCandidate = true;
                }
                continue;
            }
            blocked.Add(v);
            // A vehicle that lacks nothing but a slot stays in free, which keeps the rotate
            // reasons below from applying.
            if (why != Reason.NotEnoughParkArea) free.Remove(v);
            if (why == Reason.Mechanic)
            {
                if (v.IsFrozen) frozen.Add(v);
                if (v.IsGummed) gummed.Add(v);
            }
            else if (why == Reason.NotEnoughParkArea)
            {
                if (c.Count == 0)
                {
                    candidates |= reason | noSpace;
                    anyCandidate = true;
                }
                else if (onlyCones)
                {
                    candidates |= reason | noSpace | FailReason.Cone;
                    anyCandidate = true;
                }
            }
        }

        // The loop search comes last in the condition, so the graph is walked only when no vehicle
        // is free and one rotates.
        bool rotateLoop = free.Count == 0 && anyRotate && IsContainsLoop(out _);
        if (anyCandidate)
        {
            // Candidates name the shortest way back into play, so they replace the deeper analysis
            // below. Each was joined with the reason held so far, so the bomb flag is not lost.
            reason = candidates;
            if (slotsFull) reason |= FailReason.NotEnoughParkArea;
            if (rotateLoop) reason |= FailReason.Rotate;
            return true;
        }

        if (slotsFull) reason |= FailReason.NotEnoughParkArea;
        if (rotateLoop) reason |= FailReason.Rotate;
        if (coneOnly.Count > 0)
        {
            reason |= FailReason.Cone;
            int frozenCount = 0, gummedCount = 0;
            foreach (var v in coneOnly)
            {
                if (v.IsFrozen) frozenCount++;
                if (v.IsGummed) gummedCount++;
            }
            // Removing cones is enough if one of these vehicles is otherwise unhindered. With 3
            // vehicles, 2 frozen and 1 gummed, the sum is 3 and ice and gum join the reason; with
            // 1 frozen and 1 gummed, 2 is not 3 and cones suffice.
            if (frozenCount + gummedCount == coneOnly.Count)
            {
                if (frozenCount > 0) reason |= FailReason.Frozen;
                if (gummedCount > 0) reason |= FailReason.Gum;
            }
        }
        else
        {
            // Ice or gum is named only for a vehicle the survey found unblocked, as thawing one
            // behind another vehicle would not free it.
            foreach (var v in frozen)
                if (!surveyBlocked.Contains(v)) { reason |= FailReason.Frozen; break; }
            foreach (var v in gummed)
                if (!surveyBlocked.Contains(v)) { reason |= FailReason.Gum; break; }
        }

        // Freeing a vehicle from ice or gum helps only if a slot can take it. If none of the
        // vehicles to be freed fits, the lack of room joins the reason too.
        if (!Has(reason, FailReason.NotEnoughParkArea) && !Has(reason, FailReason.Dye) && slots != null)
        {
            bool roomFound = false;
            if (Has(reason, FailReason.Frozen))
            {
                foreach (var v in GetMinFrozens(out _))
                    if (slots.HasEnoughParkArea(v)) { roomFound = true; break; }
                if (!roomFound) reason |= noSpace;
            }
            if (!roomFound && Has(reason, FailReason.Gum))
            {
                foreach (var gum in GetMinGums())
                {
                    foreach (var v in gum.Vehicles)
                        if (slots.HasEnoughParkArea(v)) { roomFound = true; break; }
                    if (roomFound) break;
                }
                if (!roomFound) reason |= noSpace;
            }
        }

        // With no vehicle free, turning the rotating ones is offered even where no loop was found.
        if (free.Count == 0 && anyRotate)
        {
            reason |= FailReason.Rotate;
            return true;
        }
        return reason != FailReason.None;
    }

    /// <summary>Some queue head can still board, or a parked vehicle is still busy.</summary>
    public bool CanQueueProgress()
    {
        var slots = ParkAreaManager;
        var queues = QueueManager;
        if (slots == null || queues == null) return false;
        // Colours that parked vehicles can still take in, indexed by the colour's byte value; 256
        // entries cover every byte.
        Span<bool> colours = stackalloc bool[256];
        foreach (var slot in slots.FullParkAreas)
        {
            var v = slot.CurrentVehicle;
            if (v == null) continue;
            // Any of these states means the vehicle will still change by itself, so the board is
            // not settled.
            if (v.Status != VehicleStatus.WaitingOnParkArea) return true;
            if (v.IsFull && v.IsAllPassengersCorrect) return true;
            if (!v.IsAllPassengersSeated) return true;
            if (v.IsUnload && v.IsEmpty) return true;
            // A vehicle that needs a key, is full or unloads offers no seat to a queue head.
            if (!v.IsNeedKey && !v.IsFull && !v.IsUnload) colours[(byte)v.ColorType] = true;
        }
        foreach (var queue in queues.QueueControllers)
        {
            if (queue.IsEmpty) continue;
            var head = queue.FirstPassenger;
            if (head == null) continue;
            // A head still playing its starting animation has not settled, so its colour is not
            // judged yet.
            if (head.Status == PassengerStatus.PlayingStartingAnimation) return true;
            if (colours[(byte)head.ColorType]) return true;
        }
        return false;
    }

    public bool AnyTrapMoving()
    {
        foreach (var trap in Traps)
            if (trap.IsMoving) return true;
        return false;
    }

    public bool IsHasBombFail()
    {
        var vehicles = Vehicles;
        for (int i = 0; i < vehicles.Count; i++)
            if (vehicles[i].IsBomb && vehicles[i].BombBehaviour.IsExploded) return true;
        return false;
    }

    public int GetExplodedVehicleCount()
    {
        int n = 0;
        foreach (var v in Vehicles)
            if (v.IsBomb && v.BombBehaviour.IsExploded) n++;
        return n;
    }

    /// <summary>The least-frozen group among the free (or cone-only blocked) frozen vehicles at rest.</summary>
    public HashSet<VehicleEntityController> GetMinFrozens(out int minFrozenCount)
    {
        // Stays int.MaxValue when no vehicle qualifies; the set is then empty, so a loop over it
        // never uses the number.
        minFrozenCount = int.MaxValue;
        var result = new HashSet<VehicleEntityController>();
        foreach (var v in Vehicles)
        {
            if (v.Status != VehicleStatus.WaitingInDefaultPosition || v.BlockerStatus != BlockerStatus.Active || !v.IsFrozen) continue;
            if (v.IsBlocking(out var c, true, true) && c.Count != c.ConeCount) continue;
            int count = v.FrozenBehaviour.FrozenCount;
            // A smaller count restarts the group. Counts 3, 2, 2 give first {3}, then {2}, then
            // both vehicles with 2.
            if (count < minFrozenCount)
            {
                minFrozenCount = count;
                result.Clear();
            }
            if (count == minFrozenCount) result.Add(v);
        }
        return result;
    }

    /// <summary>The gums with the fewest vehicles among those free or blocked only by traps.</summary>
    public HashSet<GumEntityController> GetMinGums()
    {
        var result = new HashSet<GumEntityController>();
        int fewest = int.MaxValue;
        foreach (var gum in Gums)
        {
            if (gum.IsDestroying) continue;
            // A gum held by something other than traps is passed over, since dissolving it would
            // not free its vehicles.
            if (gum.IsBlocking(out bool onlyTraps) && !onlyTraps) continue;
            int n = gum.Vehicles.Count;
            if (n < fewest)
            {
                fewest = n;
                result.Clear();
            }
            if (n == fewest) result.Add(gum);
        }
        return result;
    }

    public int GetDyedParkAreaCount()
    {
        int n = 0;
        var slots = ParkAreaManager;
        if (slots == null) return 0;
        foreach (var slot in slots.ParkAreas)
            if (slot.ColorType != ColorType.None) n++;
        return n;
    }

    public List<TrapEntityController> GetActiveCones()
    {
        var list = new List<TrapEntityController>();
        foreach (var trap in Traps)
            if (trap.BlockerStatus is BlockerStatus.Active or BlockerStatus.Activating) list.Add(trap);
        return list;
    }

    public HashSet<VehicleEntityController> GetRotateVehicles()
    {
        var set = new HashSet<VehicleEntityController>();
        foreach (var v in Vehicles)
            if (v.IsRotate && v.BlockerStatus is BlockerStatus.Active or BlockerStatus.Activating) set.Add(v);
        return set;
    }

    /// <summary>A loop in the graph from each vehicle to the vehicles among its active blockers.</summary>
    public bool IsContainsLoop(out List<VehicleEntityController>? cycle)
    {
        var visited = new HashSet<VehicleEntityController>();
        var stack = new HashSet<VehicleEntityController>();
        foreach (var v in Vehicles)
            if (IsCyclic(v, visited, stack, out cycle)) return true;
        cycle = null;
        return false;
    }

    /// <summary>
    /// Depth-first search. The visited set spans the whole IsContainsLoop call, so each vehicle is
    /// expanded once; recursionStack holds the current path. If A is blocked by B and B by A, the
    /// search from A reaches B, finds A still on the path and reports a loop. A visited vehicle off
    /// the path was already searched without finding one.
    /// </summary>
    public bool IsCyclic(VehicleEntityController vehicle, HashSet<VehicleEntityController> visited,
        HashSet<VehicleEntityController> recursionStack, out List<VehicleEntityController>? cycle)
    {
        cycle = null;
        if (visited.Contains(vehicle))
        {
            recursionStack.Remove(vehicle);
            return false;
        }
        visited.Add(vehicle);
        recursionStack.Add(vehicle);
        foreach (var blocker in vehicle.GetActiveBlockers(true))
        {
            if (blocker is not VehicleEntityController other) continue;
            if (visited.Contains(other) && recursionStack.Contains(other))
            {
                cycle = [other, vehicle];
                return true;
            }
            if (!visited.Contains(other) && IsCyclic(other, visited, recursionStack, out var inner))
            {
                cycle = inner ?? new List<VehicleEntityController>();
                cycle.Insert(0, vehicle);
                return true;
            }
        }
        recursionStack.Remove(vehicle);
        return false;
    }

    // ---- keep-playing remedies

    public void HandleFail(FailReason failReason, int extraParkAreaCount)
    {
        if (Has(failReason, FailReason.NotEnoughParkArea)) HandleNotEnoughParkAreaFail(extraParkAreaCount);
        if (Has(failReason, FailReason.Frozen)) HandleFrozenFail();
        if (Has(failReason, FailReason.Gum)) HandleGumFail();
        if (Has(failReason, FailReason.Dye)) HandleDyeFail();
        if (Has(failReason, FailReason.Bomb)) HandleBombFail();
        if (Has(failReason, FailReason.Cone)) HandleConeFail();
        if (Has(failReason, FailReason.Rotate)) HandleRotateFail();
        // Only a failed level goes back to Running; the setter then tells the status listeners.
        if (_gameStatus == GameStatus.Failure) GameStatus = GameStatus.Running;
    }

    public void HandleNotEnoughParkAreaFail(int count)
    {
        EnvironmentController?.AddParkAreaToPlayingLevel(this, count);
        // The level's hub passes this event on to its vehicles.
        EventManager.RaiseOnParkAreaAdded();
    }

    public void HandleFrozenFail()
    {
        foreach (var v in GetMinFrozens(out int min)) v.FrozenBehaviour.DecreaseFrozenCount(min, true);
    }

    public void HandleGumFail()
    {
        // Loops over a copy, so removing the mechanic may change the gum's own list.
        foreach (var gum in GetMinGums())
            foreach (var v in new List<VehicleEntityController>(gum.Vehicles)) v.RemoveMechanic(VehicleMechanicType.Gum);
    }

    public void HandleDyeFail() => ParkAreaManager?.RemoveDyes();

    public void HandleBombFail()
    {
        foreach (var v in new List<VehicleEntityController>(Vehicles))
            if (v.IsBomb && v.BombBehaviour.IsExploded) v.RemoveMechanic(VehicleMechanicType.Bomb);
    }

    public void HandleConeFail()
    {
        // GetActiveCones returns a list of its own, so removing a trap may change Traps during the
        // loop.
        foreach (var trap in GetActiveCones()) trap.Remove();
    }

    public void HandleRotateFail()
    {
        foreach (var v in GetRotateVehicles()) v.RotateBehaviour.ForceRotate();
    }
}
