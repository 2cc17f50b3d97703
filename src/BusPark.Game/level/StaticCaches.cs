using BusPark.Engine;
using BusPark.Game.Entities;

namespace BusPark.Game.Level;

/// <summary>Per-level statics shared by passengers and vehicles; the level resets them at every build.</summary>
public static class StaticCaches
{
    static StaticCaches() => Foundation.GameStatics.Register(Clear);

    /// <summary>Start delays of passengers re-seated into each vehicle this frame.</summary>
    public static readonly VehicleDelays DelayCounterByVehicles = new();

    /// <summary>Key objects flying to their locks; the lose test waits while any flies.</summary>
    public static readonly HashSet<Node> MovingKeys = new();

    /// <summary>While set, queue heads take no vehicle.</summary>
    public static bool QueueBlocked;

    /// <summary>The hurry vehicle driving out, if any.</summary>
    public static VehicleEntityController? MovingHurryVehicle;

    public static void Clear()
    {
        DelayCounterByVehicles.Clear();
        MovingKeys.Clear();
        MovingHurryVehicle = null;
        QueueBlocked = false;
    }
}

/// <summary>
/// A delay per vehicle, for the few vehicles one frame re-seats passengers into; searched in order. A dictionary of
/// float values is framework code compiled at run time, in the first level build that clears it.
/// </summary>
public sealed class VehicleDelays
{
    VehicleEntityController?[] _vehicles = new VehicleEntityController?[8];
    float[] _delays = new float[8];
    int _count;

    public int Count => _count;

    public float GetValueOrDefault(VehicleEntityController vehicle)
    {
        int i = IndexOf(vehicle);
        return i < 0 ? 0f : _delays[i];
    }

    public float this[VehicleEntityController vehicle]
    {
        get
        {
            int i = IndexOf(vehicle);
            return i >= 0 ? _delays[i] : throw new KeyNotFoundException("No delay for vehicle " + vehicle.EntityID + ".");
        }
        set
        {
            int i = IndexOf(vehicle);
            if (i < 0)
            {
                if (_count == _vehicles.Length)
                {
                    Array.Resize(ref _vehicles, _count * 2);
                    var delays = new float[_count * 2];
                    Array.Copy(_delays, delays, _count);
                    _delays = delays;
                }
                i = _count++;
                _vehicles[i] = vehicle;
            }
            _delays[i] = value;
        }
    }

    public void Clear()
    {
        if (_count == 0) return;
        Array.Clear(_vehicles, 0, _count);
        _count = 0;
    }

    int IndexOf(VehicleEntityController vehicle)
    {
        ArgumentNullException.ThrowIfNull(vehicle);
        for (int i = 0; i < _count; i++)
            if (ReferenceEquals(_vehicles[i], vehicle)) return i;
        return -1;
    }
}
