using BusPark.Engine;
using BusPark.Game.Entities;

namespace BusPark.Game.Level;

// What the vehicles need of a park slot; the slots' own file completes the class.
public partial class ParkAreaController : Component
{
    public int Priority;
    public ColorType ColorType = ColorType.None;
    public VehicleEntityController? CurrentVehicle;

    public bool IsEmpty => CurrentVehicle == null;
}
