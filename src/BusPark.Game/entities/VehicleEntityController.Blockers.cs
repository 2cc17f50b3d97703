using BusPark.Game.Level;

namespace BusPark.Game.Entities;

// The vehicle as a blocker of others, and which of its own blockers still count.
public partial class VehicleEntityController
{
    static readonly Stack<List<string>> IdListPool = new();
    ResolvedBlockers? _forwardResolved, _backwardResolved;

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
        if (set.Count == 0) return;
        var registry = level.EntitiesTuple;
        // The bot asks every vehicle every frame: each ID's look-up is kept while the registry and the own ID stay.
        var resolved = ReferenceEquals(set, _forwardBlockers) ? ResolvedFor(ref _forwardResolved) : ResolvedFor(ref _backwardResolved);
        if (resolved.Stamp != registry.Stamp || !ReferenceEquals(resolved.OwnID, EntityID)) resolved.Reset(registry.Stamp, EntityID);
        // Taken only when something is dropped: drops are rare.
        List<string>? drop = null;
        int index = 0;
        foreach (var id in set)
        {
            var blocker = resolved.Resolve(index++, id, level, out bool gone);
            if (gone)
            {
                (drop ??= RentIdList()).Add(id);
                continue;
            }
            if (blocker == null) continue;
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

    /// <summary>The vehicle's own look-up store; a copy of another vehicle shares the source's until it takes its own.</summary>
    ResolvedBlockers ResolvedFor(ref ResolvedBlockers? field) =>
        field is { } r && ReferenceEquals(r.Owner, this) ? r : field = new ResolvedBlockers(this);

    /// <summary>Made at load, so play frames never allocate them.</summary>
    void EnsureResolvedBlockers()
    {
        ResolvedFor(ref _forwardResolved).Reserve(_forwardBlockers.Count);
        ResolvedFor(ref _backwardResolved).Reserve(_backwardBlockers.Count);
    }

    /// <summary>
    /// The look-ups of one blocker set by position in its order, each kept with the ID it was made for: an ID met again
    /// at its place takes its look-up back, any other is looked up again. Valid under one registry stamp and own ID.
    /// </summary>
    sealed class ResolvedBlockers
    {
        struct Entry
        {
            public string? ID;
            public IBlockerEntity? Entity;
            public bool Gone;
        }

        // One array of entries: a vehicle's look-ups sit together, as the bot reads them every frame.
        Entry[] _entries = new Entry[4];

        public ResolvedBlockers(VehicleEntityController owner) => Owner = owner;

        public VehicleEntityController Owner { get; }

        public long Stamp { get; private set; }
        public string? OwnID { get; private set; }

        public void Reset(long stamp, string ownID)
        {
            Stamp = stamp;
            OwnID = ownID;
            Array.Clear(_entries);
        }

        public void Reserve(int count)
        {
            if (count > _entries.Length) Array.Resize(ref _entries, Math.Max(count, _entries.Length * 2));
        }

        public IBlockerEntity? Resolve(int index, string id, LevelController level, out bool gone)
        {
            Reserve(index + 1);
            ref var entry = ref _entries[index];
            if (ReferenceEquals(entry.ID, id))
            {
                gone = entry.Gone;
                return entry.Entity;
            }
            gone = id == Owner.EntityID || level.IsRemovedEntity(id);
            IBlockerEntity? found = null;
            if (!gone) level.TryGetEntity(id, out found);
            entry = new Entry { ID = id, Entity = found, Gone = gone };
            return found;
        }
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
