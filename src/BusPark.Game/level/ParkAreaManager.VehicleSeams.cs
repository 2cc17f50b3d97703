/*
 * Reserves, frees and looks up slots by scanning ParkAreas in list order, with each slot's
 * CurrentVehicle as the only record kept here of who holds it. Both adding and the capacity checks
 * choose through FindFree, so they agree on which slot a vehicle would get.
 */
using BusPark.Game.Entities;

namespace BusPark.Game.Level;

// The park-slot manager as the vehicles call it, with the plainest rules; the slots' own file replaces these bodies.
public partial class ParkAreaManager
{
    public List<ParkAreaController> ParkAreas = new();

    /// <summary>Reserves the first empty slot dyed in the vehicle's colour, else the first undyed empty one.</summary>
    public bool TryAddVehicle(VehicleEntityController vehicle, out ParkAreaController? parkArea)
    {
        parkArea = null;
        // Checks both sides, because a reservation writes only the slot; the slot scan catches a
        // second call made before the vehicle has its own reference.
        if (vehicle.OccupiedParkArea != null || FindHolder(vehicle) != null) return false;
        parkArea = FindFree(vehicle.ColorType, null);
        if (parkArea == null) return false;
        parkArea.CurrentVehicle = vehicle;
        return true;
    }

    public bool TryRemoveVehicle(VehicleEntityController vehicle)
    {
        var slot = FindHolder(vehicle);
        if (slot == null) return false;
        slot.CurrentVehicle = null;
        return true;
    }

    public bool HasEnoughParkArea(VehicleEntityController vehicle) => FindFree(vehicle.ColorType, null) != null;

    public bool HasEnoughParkArea(IReadOnlyList<VehicleEntityController> vehicles)
    {
        // Stands in for reservations, so nothing is written to the slots. With one red and one
        // undyed slot free, two red vehicles fit and a third fails.
        var taken = new HashSet<ParkAreaController>();
        foreach (var v in vehicles)
        {
            var slot = FindFree(v.ColorType, taken);
            if (slot == null) return false;
            taken.Add(slot);
        }
        return true;
    }

    ParkAreaController? FindHolder(VehicleEntityController vehicle)
    {
        foreach (var slot in ParkAreas)
            if (ReferenceEquals(slot.CurrentVehicle, vehicle)) return slot;
        return null;
    }

    ParkAreaController? FindFree(ColorType color, HashSet<ParkAreaController>? taken)
    {
        ParkAreaController? undyed = null;
        foreach (var slot in ParkAreas)
        {
            if (!slot.IsEmpty || (taken != null && taken.Contains(slot))) continue;
            // A colour match wins even after an undyed slot was seen; slots dyed in another colour
            // are passed over.
            if (slot.ColorType == color) return slot;
            if (slot.ColorType == ColorType.None && undyed == null) undyed = slot;
        }
        return undyed;
    }
}
