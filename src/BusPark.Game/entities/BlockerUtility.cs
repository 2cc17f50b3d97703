using System.Numerics;
using BusPark.Engine;
using BusPark.Game.Board;

namespace BusPark.Game.Entities;

public static class BlockerUtility
{
    public const float MaxWaypointDistance = 1000f;

    /// <summary>
    /// The road waypoint a box swept from <paramref name="position"/> along <paramref name="forward"/> meets first;
    /// none, with the largest float as distance, when it meets nothing. A volume the box starts in is not met.
    /// </summary>
    public static Waypoint? FindWaypoint(Vector3 position, Quaternion rotation, Vector3 forward, Vector3 boxSize,
        out CastHit hit, out float distance)
    {
        var physics = (World.Current ?? throw new InvalidOperationException("No world is running.")).Physics;
        int mask = 1 << GameLayers.Get(GameLayers.Waypoint);
        if (physics.BoxCast(position, boxSize / 2f, forward, out var found, rotation, MaxWaypointDistance, mask, includeTriggers: true)
            && found.Collider.GetComponent<Waypoint>() is { } waypoint)
        {
            hit = found;
            distance = found.Distance;
            return waypoint;
        }
        hit = default;
        distance = float.MaxValue;
        return null;
    }
}
