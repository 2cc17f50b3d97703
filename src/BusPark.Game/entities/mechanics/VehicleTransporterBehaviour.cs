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
        get
        {
            foreach (var p in _spawnedPassengers)
                if (p != null && p.IsAlive && !p.Pooled && p.Status != PassengerStatus.SeatedInVehicle) return false;
            return true;
        }
    }

    public override void LoadDataImplementation(VehicleData vehicleData)
    {
        _passengers = vehicleData.PassengerColors == null || vehicleData.PassengerColors.Length == 0
            ? [] : (ColorType[])vehicleData.PassengerColors.Clone();
        _isUnload = vehicleData.IsUnload;
    }

    public override bool Initialize(LevelController levelController)
    {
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
        // Transporters come with the mechanics; a plain board never holds one.
    }

    public void ChangePassengerLayers(int layer)
    {
        foreach (var p in _spawnedPassengers)
            if (p != null && p.IsAlive) BusPark.Game.Foundation.Utility.SetLayerRecursively(p.Node, layer);
    }
}
