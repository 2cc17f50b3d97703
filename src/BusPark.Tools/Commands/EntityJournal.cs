/*
 * Finds changes by comparison: the constructor takes a snapshot of each garage, stopper, convoy
 * and platform, and Poll prints a line for a value that differs and stores the new one. Vehicles
 * are handled by identity instead, with newcomers passed to the watch callback. Only vehicles may
 * join later; the other entities are those present at construction, so the level must be built
 * first. A value that changes and returns between two polls leaves no line.
 */
using System.Globalization;
using BusPark.Game.Board;
using BusPark.Game.Entities;
using BusPark.Game.Level;

namespace BusPark.Tools.Commands;

/// <summary>
/// The board entities' changes for the play journal, polled once a frame: a garage's queue, a stopper's status, a convoy's members, a platform's step, and
/// the vehicles a garage releases, watched from their release on.
/// </summary>
public sealed class EntityJournal
{
    readonly LevelController _level;
    readonly Action<string> _line;
    readonly Action<VehicleEntityController> _watch;
    readonly List<(GarageEntityController Garage, int Queue)> _garages = new();
    readonly List<(StopperEntityController Stopper, BlockerStatus Status)> _stoppers = new();
    readonly List<(ConvoyEntityController Convoy, int Members)> _convoys = new();
    readonly List<(PlatformEntityController Platform, int Step)> _platforms = new();
    /// <summary>
    /// Compares by reference, so two vehicle objects stay distinct whatever equality their type
    /// defines.
    /// </summary>
    readonly HashSet<VehicleEntityController> _watched = new(ReferenceEqualityComparer.Instance);

    public EntityJournal(LevelController level, Action<string> line, Action<VehicleEntityController> watch)
    {
        _level = level;
        _line = line;
        _watch = watch;
        foreach (var g in level.Garages) _garages.Add((g, g.GaragedVehicleData.Count));
        foreach (var s in level.EntitiesTuple.Stoppers) _stoppers.Add((s, s.BlockerStatus));
        foreach (var c in level.Convoys) _convoys.Add((c, c.Vehicles.Count));
        foreach (var p in level.Platforms) _platforms.Add((p, p.CurrentStep));
        // Vehicles already on the board are only marked as known; the watch callback is not called
        // for them.
        foreach (var v in level.Vehicles) _watched.Add(v);
    }

    public void Poll()
    {
        // Add is true only the first time, so one call both tests and marks. This comes before the
        // garages, so a released vehicle is being watched before its garage's queue line is
        // written.
        foreach (var v in _level.Vehicles)
            if (_watched.Add(v)) _watch(v);
        // The tuples are values, so the new count is written back by index; without that, a drop
        // from 4 to 3 would be printed again at each poll.
        for (int i = 0; i < _garages.Count; i++)
        {
            var (g, was) = _garages[i];
            int now = g.GaragedVehicleData.Count;
            if (now == was) continue;
            _line(string.Format(CultureInfo.InvariantCulture, "garage {0} queue {1} -> {2}", g.EntityID, was, now));
            _garages[i] = (g, now);
        }
        for (int i = 0; i < _convoys.Count; i++)
        {
            var (c, was) = _convoys[i];
            int now = c.Vehicles.Count;
            if (now == was) continue;
            _line(string.Format(CultureInfo.InvariantCulture, "convoy {0} members {1} -> {2}", c.EntityID, was, now));
            _convoys[i] = (c, now);
        }
        for (int i = 0; i < _stoppers.Count; i++)
        {
            var (s, was) = _stoppers[i];
            var now = s.BlockerStatus;
            if (now == was) continue;
            _line("stopper " + s.EntityID + " " + was + " -> " + now);
            _stoppers[i] = (s, now);
        }
        // Several steps between two polls show as one jump, such as 1 -> 3.
        for (int i = 0; i < _platforms.Count; i++)
        {
            var (p, was) = _platforms[i];
            int now = p.CurrentStep;
            if (now == was) continue;
            _line(string.Format(CultureInfo.InvariantCulture, "platform {0} step {1} -> {2}", p.EntityID, was, now));
            _platforms[i] = (p, now);
        }
    }
}
