using BusPark.Game.Level;

namespace BusPark.Game.Entities;

// The vehicle as a blocker of others, and which of its own blockers still count.
public partial class VehicleEntityController
{
    static readonly Stack<List<string>> IdListPool = new();

    public BlockerStatus BlockerStatus
    {
        get
        {
            if (Pooled) return BlockerStatus.Expired;
            switch (_status)
            {
                case VehicleStatus.MovingToParkArea:
                case VehicleStatus.WaitingOnParkArea:
                case VehicleStatus.ReadyToMoveExitPosition:
                case VehicleStatus.MovingToExitPosition:
                case VehicleStatus.Exited:
                    return BlockerStatus.Expired;
                case VehicleStatus.PlayingStartingAnimation:
                    return BlockerStatus.Activating;
                case VehicleStatus.Deactivated:
                    return BlockerStatus.Inactive;
                default:
                    return BlockerStatus.Active;
            }
        }
    }

    /// <summary>The blocker set of the current facing, or of the final facing when status is ignored.</summary>
    public HashSet<string> GetBlockers(bool ignoreStatus)
    {
        bool forward = ignoreStatus ? RotateBehaviour.GetFinalDirection() : RotateBehaviour.IsForward;
        return forward ? _forwardBlockers : _backwardBlockers;
    }

    /// <summary>Counts the blockers that still stand and drops the ones gone for good.</summary>
    public void UpdateBlockers(out BlockerCounts blockerCounts, bool ignoreStatus)
    {
        blockerCounts = default;
        var level = LevelController;
        if (level == null)
        {
            blockerCounts = BlockerCounts.Dummy;
            return;
        }
        var set = GetBlockers(ignoreStatus);
        // Taken only when something is dropped: the bot asks every vehicle every frame, and drops are rare.
        List<string>? drop = null;
        foreach (var id in set)
        {
            if (id == EntityID || level.IsRemovedEntity(id))
            {
                (drop ??= RentIdList()).Add(id);
                continue;
            }
            if (!level.TryGetEntity<IBlockerEntity>(id, out var blocker)) continue;
            switch (blocker.BlockerStatus)
            {
                case BlockerStatus.Expired:
                    (drop ??= RentIdList()).Add(id);
                    break;
                case BlockerStatus.Activating:
                case BlockerStatus.Active:
                    blockerCounts.Add(blocker);
                    break;
            }
        }
        if (drop == null) return;
        foreach (var id in drop) set.Remove(id);
        drop.Clear();
        IdListPool.Push(drop);
    }

    static List<string> RentIdList() => IdListPool.Count > 0 ? IdListPool.Pop() : new List<string>();

    public bool IsBlocking(out BlockerCounts blockerCounts, bool includeGummeds, bool ignoreStatus)
    {
        if (LevelController == null)
        {
            blockerCounts = BlockerCounts.Dummy;
            return true;
        }
        if (includeGummeds)
        {
            UpdateBlockers(out blockerCounts, ignoreStatus);
            // Without gum the group is the vehicle alone; skip building it.
            if (!HasMechanic(VehicleMechanicType.Gum)) return blockerCounts.Count > 0;
            foreach (var partner in GumBehaviour.GetGummedVehicles())
            {
                if (ReferenceEquals(partner, this) || partner == null) continue;
                partner.IsBlocking(out var own, false, ignoreStatus);
                blockerCounts += own;
            }
            return blockerCounts.Count > 0;
        }
        if (GetBlockers(ignoreStatus).Count == 0)
        {
            blockerCounts = default;
            return false;
        }
        UpdateBlockers(out blockerCounts, ignoreStatus);
        return blockerCounts.Count > 0;
    }

    public int BlockerCount(out BlockerCounts blockerCounts, bool includeGummeds, bool ignoreStatus)
    {
        IsBlocking(out blockerCounts, includeGummeds, ignoreStatus);
        return blockerCounts.Count;
    }

    /// <summary>The blocker entities in the vehicle's way now; arriving ones only when status is ignored.</summary>
    public List<IBlockerEntity> GetActiveBlockers(bool ignoreStatus)
    {
        var level = LevelController;
        if (level == null) return new List<IBlockerEntity>();
        UpdateBlockers(out _, ignoreStatus);
        if (!level.TryGetEntities<IBlockerEntity>(GetBlockers(ignoreStatus), out var found)) return new List<IBlockerEntity>();
        found.RemoveAll(b => b.BlockerStatus is BlockerStatus.Inactive or BlockerStatus.Expired
            || (!ignoreStatus && b.BlockerStatus == BlockerStatus.Activating));
        return found;
    }

    public List<IBlockerEntity> ActiveBlockers => GetActiveBlockers(false);
}
