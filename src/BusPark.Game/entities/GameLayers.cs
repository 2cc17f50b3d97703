using BusPark.Engine;

namespace BusPark.Game.Entities;

/// <summary>The board's named layers, at fixed indices, defined once before any board object is made.</summary>
public static class GameLayers
{
    public const string Bus = "Bus";
    public const string BusGameArea = "Bus/GameArea";
    public const string BusParkArea = "Bus/ParkArea";
    public const string Passenger = "Passenger";
    public const string PassengerQueue = "Passenger/Queue";
    public const string PassengerBus = "Passenger/Bus";
    public const string PassengerGameArea = "Passenger/GameArea";
    public const string Waypoint = "Waypoint";
    public const string Garage = "Garage";
    public const string SpawnArea = "SpawnArea";
    public const string Stopper = "Stopper";
    public const string Trap = "Trap";
    public const string Platform = "Platform";

    public const int FirstIndex = 8;

    static readonly string[] Names =
    [
        Bus, BusGameArea, BusParkArea, Passenger, PassengerQueue, PassengerBus, PassengerGameArea,
        Waypoint, Garage, SpawnArea, Stopper, Trap, Platform,
    ];

    /// <summary>Defines every board layer that is not defined yet; safe to call again.</summary>
    public static void EnsureDefined()
    {
        for (int i = 0; i < Names.Length; i++)
            if (Layers.NameToLayer(Names[i]) < 0) Layers.Define(FirstIndex + i, Names[i]);
    }

    /// <summary>The index of a board layer, defining the board layers first when needed.</summary>
    public static int Get(string name)
    {
        int layer = Layers.NameToLayer(name);
        if (layer >= 0) return layer;
        EnsureDefined();
        layer = Layers.NameToLayer(name);
        if (layer < 0) throw new ArgumentException("Unknown layer \"" + name + "\".", nameof(name));
        return layer;
    }
}
