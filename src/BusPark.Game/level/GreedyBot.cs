using BusPark.Game.Entities;

namespace BusPark.Game.Level;

/// <summary>
/// The greedy player: taps only while nothing drives, walks, turns or flies, a vehicle that may start and has nothing
/// in its way (or a bumper that can throw what is in its way): ticking bombs first, lowest count first; then the colour
/// of a queue head, then the colour most passengers wait for, ties by vehicle order; a vehicle still waiting for its
/// key vehicle to park comes last. It shows that a level can be won this way, not that it is solvable in general.
/// </summary>
public static class GreedyBot
{
    const int ColourSlots = 256;

    public static bool BoardIsBusy(LevelController level)
    {
        ArgumentNullException.ThrowIfNull(level);
        var vehicles = level.Vehicles;
        for (int i = 0; i < vehicles.Count; i++)
        {
            var v = vehicles[i];
            if (v.Status is VehicleStatus.MovingForward or VehicleStatus.MovingToDefaultPosition or VehicleStatus.MovingToParkArea
                or VehicleStatus.PlayingStartingAnimation)
                return true;
            // A turn runs, or one is still to come for a vehicle that can take it.
            if (v.IsRotate && (v.RotateBehaviour.IsRotating
                || (v.Status == VehicleStatus.WaitingInDefaultPosition && v.RotateBehaviour.RotateCounter > 0)))
                return true;
        }
        if (StaticCaches.MovingKeys.Count > 0 || StaticCaches.QueueBlocked) return true;
        var convoys = level.Convoys;
        for (int i = 0; i < convoys.Count; i++)
            if (convoys[i]._convoyStepTween.IsActive) return true;
        var traps = level.EntitiesTuple.Traps;
        for (int i = 0; i < traps.Count; i++)
            if (traps[i].IsMoving) return true;
        var platforms = level.Platforms;
        for (int i = 0; i < platforms.Count; i++)
            if (platforms[i].IsOpening) return true;
        if (level.QueueManager?.AnyMovingQueue() == true) return true;
        return level.AnyPassengerMovingOrSpawnedSeating();
    }

    /// <summary>The vehicle to tap now, or none when no vehicle may drive away freely.</summary>
    public static VehicleEntityController? Choose(LevelController level) => Choose(level, null, out _);

    /// <summary>
    /// As <see cref="Choose(LevelController)"/>, among the vehicles <paramref name="canAim"/> accepts; the first free
    /// vehicle it refuses comes back in <paramref name="refused"/>.
    /// </summary>
    public static VehicleEntityController? Choose(LevelController level, Func<VehicleEntityController, bool>? canAim,
        out VehicleEntityController? refused) => Choose(level, canAim, out refused, false);

    /// <summary>As above; with <paramref name="ignoreRestrictions"/> held-back vehicles count too (a booster's pick takes them).</summary>
    public static VehicleEntityController? Choose(LevelController level, Func<VehicleEntityController, bool>? canAim,
        out VehicleEntityController? refused, bool ignoreRestrictions)
    {
        refused = null;
        ArgumentNullException.ThrowIfNull(level);
        Span<bool> heads = stackalloc bool[ColourSlots];
        Span<int> waiting = stackalloc int[ColourSlots];
        // The queues are counted only once a vehicle may go: on a settled board none may, every frame.
        bool counted = false;
        VehicleEntityController? best = null;
        Rank bestRank = default;
        var vehicles = level.Vehicles;
        var input = ignoreRestrictions ? null : InputManager.Instance;
        for (int i = 0; i < vehicles.Count; i++)
        {
            var v = vehicles[i];
            // A vehicle a tutorial or a booster holds back would not take the tap.
            if (input != null && input.ClickRestricted(v)) continue;
            if (!v.CanStartMovingForward(out _, VehicleEntityController.MovementType.Normal, false)) continue;
            if (v.IsBlocking(out _, true, false) && !(v.IsPunch && v.CanJumpBumperTargetToParkArea())) continue;
            if (canAim != null && !canAim(v))
            {
                refused ??= v;
                continue;
            }
            if (!counted)
            {
                CountQueues(level, heads, waiting);
                counted = true;
            }
            var rank = new Rank(v.IsNeedKey ? 1 : 0, v.IsBomb ? v.BombBehaviour.BombCounter : int.MaxValue,
                heads[(int)v.ColorType] ? 1 : 0, waiting[(int)v.ColorType]);
            if (best == null || rank.Before(bestRank) || (rank.Equals(bestRank) && v.CompareTo(best) < 0))
            {
                best = v;
                bestRank = rank;
            }
        }
        return best;
    }

    static void CountQueues(LevelController level, Span<bool> heads, Span<int> waiting)
    {
        if (level.QueueManager is not { } queues) return;
        var controllers = queues.QueueControllers;
        for (int q = 0; q < controllers.Length; q++)
        {
            var queue = controllers[q];
            if (queue.FirstPassenger is { } head) heads[(int)head.ColorType] = true;
            queue.AddWaitingByColour(waiting);
        }
    }

    /// <summary>Lower key wait, then lower bomb count, then a head's colour, then more waiting passengers go first.</summary>
    readonly record struct Rank(int KeyWait, int Bomb, int Head, int Waiting)
    {
        public bool Before(Rank o) =>
            KeyWait != o.KeyWait ? KeyWait < o.KeyWait
            : Bomb != o.Bomb ? Bomb < o.Bomb
            : Head != o.Head ? Head > o.Head
            : Waiting > o.Waiting;
    }

    /// <summary>Where a player taps the vehicle: its collider's centre as the camera shows it, in pixels from the bottom-left.</summary>
    public static bool TryGetTapPoint(Engine.Camera camera, VehicleEntityController vehicle, out System.Numerics.Vector2 point)
    {
        var p = camera.WorldToScreenPoint(vehicle.Collider.WorldCenter);
        point = new System.Numerics.Vector2(p.X, p.Y);
        var screen = camera.World.Screen;
        return p.Z > 0f && p.X >= 0f && p.Y >= 0f && p.X <= screen.Width && p.Y <= screen.Height;
    }
}
