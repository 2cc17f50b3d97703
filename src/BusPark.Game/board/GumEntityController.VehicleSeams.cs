using BusPark.Game.Entities;

namespace BusPark.Game.Board;

// What the vehicles call of a gum; the gum's own issue builds these.
public partial class GumEntityController
{
    public void RemoveVehicle(VehicleEntityController vehicle) =>
        throw new NotSupportedException("Gum vehicles are not supported yet.");
}
