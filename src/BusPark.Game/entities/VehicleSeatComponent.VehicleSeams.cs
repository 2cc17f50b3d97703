using BusPark.Engine;

namespace BusPark.Game.Entities;

// What the vehicle needs of its seats; the seats' own file completes the class.
public partial class VehicleSeatComponent : Component, IComparable<VehicleSeatComponent>
{
    public int Priority;
    public PassengerEntityController? Passenger;

    public int CompareTo(VehicleSeatComponent? other) => other == null ? 1 : Priority.CompareTo(other.Priority);
}
