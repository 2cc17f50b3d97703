using BusPark.Game.Entities;

namespace BusPark.Game.Level;

/// <summary>
/// The greedy player: taps only while nothing drives or walks, a vehicle that may start and has nothing in its way,
/// preferring the colour of a queue head, then the colour most passengers wait for, ties by vehicle order.
/// It shows that a level can be won this way, not that it is solvable in general.
/// </summary>
public static class GreedyBot
{
    const int ColourSlots = 256;

    public static bool BoardIsBusy(LevelController level)
    {
        ArgumentNullException.ThrowIfNull(level);
        var vehicles = level.Vehicles;
        for (int i = 0; i < vehicles.Count; i++)
            if (vehicles[i].Status is VehicleStatus.MovingForward or VehicleStatus.MovingToDefaultPosition or VehicleStatus.MovingToParkArea
                or VehicleStatus.PlayingStartingAnimation)
                return true;
        if (level.QueueManager?.AnyMovingQueue() == true) return true;
        var passengers = level.Passengers;
        for (int i = 0; i < passengers.Count; i++)
            if (passengers[i].IsMoving) return true;
        return false;
    }

    /// <summary>The vehicle to tap now, or none when no vehicle may drive away freely.</summary>
    public static VehicleEntityController? Choose(LevelController level) => Choose(level, null, out _);

    /// <summary>
    /// As <see cref="Choose(LevelController)"/>, among the vehicles <paramref name="canAim"/> accepts; the first free
    /// vehicle it refuses comes back in <paramref name="refused"/>.
    /// </summary>
    public static VehicleEntityController? Choose(LevelController level, Func<VehicleEntityController, bool>? canAim,
        out VehicleEntityController? refused)
    {
        refused = null;
        ArgumentNullException.ThrowIfNull(level);
        Span<bool> heads = stackalloc bool[ColourSlots];
        Span<int> waiting = stackalloc int[ColourSlots];
        if (level.QueueManager is { } queues)
        {
            var controllers = queues.QueueControllers;
            for (int q = 0; q < controllers.Length; q++)
            {
                var queue = controllers[q];
                if (queue.FirstPassenger is { } head) heads[(int)head.ColorType] = true;
                var positions = queue.QueuePositions;
                for (int i = 0; i < positions.Count; i++)
                    if (positions[i].Passenger is { } p) waiting[(int)p.ColorType]++;
            }
        }
        VehicleEntityController? best = null;
        int bestHead = -1, bestCount = -1;
        var vehicles = level.Vehicles;
        for (int i = 0; i < vehicles.Count; i++)
        {
            var v = vehicles[i];
            if (!v.CanStartMovingForward(out _, VehicleEntityController.MovementType.Normal, false)) continue;
            if (v.IsBlocking(out _, true, false)) continue;
            if (canAim != null && !canAim(v))
            {
                refused ??= v;
                continue;
            }
            int head = heads[(int)v.ColorType] ? 1 : 0, count = waiting[(int)v.ColorType];
            if (best == null || head > bestHead || (head == bestHead && (count > bestCount || (count == bestCount && v.CompareTo(best) < 0))))
            {
                best = v;
                bestHead = head;
                bestCount = count;
            }
        }
        return best;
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
