/*
 * Lets a vehicle start the level with passengers of its own. Loading copies their colours,
 * Initialize accepts the mechanic if there is someone to seat, and SpawnPassengers later creates
 * the passengers and puts them in the owner's seats. The list it fills then answers
 * AllSpawnedPassengersSeated and ChangePassengerLayers.
 */
using BusPark.Engine;
using BusPark.Game.Foundation;
using BusPark.Game.Level;

namespace BusPark.Game.Entities;

public class VehicleTransporterBehaviour : BaseVehicleBehaviour
{
    public bool _isUnload;
    public ColorType[] _passengers = [];
    public List<PassengerEntityController> _spawnedPassengers = new();

    public override VehicleMechanicType MechanicType => VehicleMechanicType.Transit;
    public bool IsUnload => _isUnload;
    public IReadOnlyList<ColorType> Passengers => _passengers;
    public IReadOnlyList<PassengerEntityController> SpawnedPassengers => _spawnedPassengers;

    /// <summary>Every passenger it let out is gone or seated in its new vehicle.</summary>
    public bool AllSpawnedPassengersSeated
    {
        // An empty list gives true, so the answer is also true before SpawnPassengers has run.
        get
        {
            foreach (var p in _spawnedPassengers)
                if (p != null && p.IsAlive && !p.Pooled && p.Status != PassengerStatus.SeatedInVehicle) return false;
            return true;
        }
    }

    public override void LoadDataImplementation(VehicleData vehicleData)
    {
        // The clone keeps this array apart from the level data; null and empty input both end as
        // an empty array.
        _passengers = vehicleData.PassengerColors == null || vehicleData.PassengerColors.Length == 0
            ? [] : (ColorType[])vehicleData.PassengerColors.Clone();
        _isUnload = vehicleData.IsUnload;
    }

    public override bool Initialize(LevelController levelController)
    {
        // One real colour is enough; an empty list or one of None entries makes Initialize fail.
        foreach (var c in _passengers)
            if (c != ColorType.None) return true;
        return false;
    }

    public override void Reset()
    {
        _passengers = [];
        _isUnload = false;
        _spawnedPassengers.Clear();
    }

    /// <summary>Seats the transporter's own passengers at the level's second initialisation pass.</summary>
    public void SpawnPassengers(LevelController levelController)
    {
        ArgumentNullException.ThrowIfNull(levelController);
        var owner = _owner;
        if (owner == null) return;
        int layer = GameLayers.Get(GameLayers.PassengerGameArea);
        // The colour's index is also the seat's index, so a None entry leaves its seat empty: with
        // colours A, None, B the seats 0 and 2 are filled. Colours beyond the last seat are
        // ignored.
        for (int i = 0; i < _passengers.Length && i < owner.Seats.Count; i++)
        {
            if (_passengers[i] == ColorType.None) continue;
            var record = new PassengerData(NewId(levelController.World.Random), _passengers[i], -1, i);
            var passenger = levelController.SpawnEntity<PassengerEntityController, PassengerData>(record);
            passenger.TryAssignVehicleImmediately(owner, out _, false, false, true, true, null, 0f, owner.GetSeat(i));
            Utility.SetLayerRecursively(passenger.Node, layer);
            _spawnedPassengers.Add(passenger);
        }
        owner.SetRoofOpened(true);
    }

    // IDs take part in the board's ordering, so they come from the world's seeded source: one seed, one game.
    static string NewId(RandomSource random)
    {
        Span<byte> bytes = stackalloc byte[16];
        for (int i = 0; i < bytes.Length; i++) bytes[i] = (byte)random.Range(0, 256);
        // These two lines stamp the version 4 and variant bits of a random GUID; a byte 7 of 0xAB
        // becomes 0x4B.
        bytes[7] = (byte)(bytes[7] & 0x0F | 0x40);
        bytes[8] = (byte)(bytes[8] & 0x3F | 0x80);
        return new Guid(bytes).ToString();
    }

    public void ChangePassengerLayers(int layer)
    {
        foreach (var p in _spawnedPassengers)
            if (p != null && p.IsAlive) Utility.SetLayerRecursively(p.Node, layer);
    }
}
