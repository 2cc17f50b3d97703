using BusPark.Game.Entities;
using BusPark.Game.Foundation;

namespace BusPark.Game.Level;

public partial class LevelController
{
    // The board's events that every vehicle hears, listened to once by the level and fanned out to its vehicles in the
    // order they joined: a vehicle leaving the board drops out of a list instead of copying three static handler lists.
    readonly List<VehicleEntityController> _hubVehicles = new();
    Action? _onParkAreaAddedForVehicles;
    Action<MoveInput>? _onStartedForVehicles;
    Action<VehicleEntityController, ParkAreaController>? _onReachedForVehicles;
    bool _vehicleHubSubscribed;

    internal void JoinVehicleHub(VehicleEntityController vehicle)
    {
        // One joining again goes to the end, where a new subscription would be.
        if (vehicle.HubLevel == this) _hubVehicles.Remove(vehicle);
        vehicle.HubLevel = this;
        _hubVehicles.Add(vehicle);
        if (_vehicleHubSubscribed) return;
        _onParkAreaAddedForVehicles ??= () =>
        {
            int n = CompactHub();
            for (int i = 0; i < n; i++) _hubVehicles[i].HubParkAreaAdded();
        };
        _onStartedForVehicles ??= moveInput =>
        {
            int n = CompactHub();
            for (int i = 0; i < n; i++) _hubVehicles[i].HubVehicleStartedMoveToParkArea(moveInput);
        };
        _onReachedForVehicles ??= (vehicle, parkArea) =>
        {
            int n = CompactHub();
            for (int i = 0; i < n; i++) _hubVehicles[i].HubVehicleReachedParkArea(vehicle, parkArea);
        };
        EventManager.OnParkAreaAdded += _onParkAreaAddedForVehicles;
        EventManager.OnVehicleStartedMoveToParkArea += _onStartedForVehicles;
        EventManager.OnVehicleReachedParkArea += _onReachedForVehicles;
        _vehicleHubSubscribed = true;
    }

    /// <summary>
    /// Drops the vehicles that left; the count of those that stay. All of these hear the event, also one that leaves
    /// during it, as every subscriber of an event raised before it unsubscribed does.
    /// </summary>
    int CompactHub()
    {
        int kept = 0;
        for (int i = 0; i < _hubVehicles.Count; i++)
        {
            var v = _hubVehicles[i];
            if (v.HubLevel == this && v.InHub) _hubVehicles[kept++] = v;
            else if (v.HubLevel == this) v.HubLevel = null;
        }
        _hubVehicles.RemoveRange(kept, _hubVehicles.Count - kept);
        return kept;
    }

    void LeaveVehicleHub()
    {
        foreach (var v in _hubVehicles)
            if (v.HubLevel == this) v.HubLevel = null;
        _hubVehicles.Clear();
        if (!_vehicleHubSubscribed) return;
        EventManager.OnParkAreaAdded -= _onParkAreaAddedForVehicles!;
        EventManager.OnVehicleStartedMoveToParkArea -= _onStartedForVehicles!;
        EventManager.OnVehicleReachedParkArea -= _onReachedForVehicles!;
        _vehicleHubSubscribed = false;
    }
}
