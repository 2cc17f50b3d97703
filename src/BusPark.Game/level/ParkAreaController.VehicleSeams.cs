using BusPark.Engine;

namespace BusPark.Game.Level;

// What the vehicles need of a park slot; the slots' own file completes the class.
public partial class ParkAreaController : Component
{
}
