using BusPark.Game.Board;

namespace BusPark.Game.Entities;

// Stand-in for the vehicle member the seats read; the vehicle fills it in.

public partial class VehicleEntityController
{
    /// <summary>The key renderer among the children; none until the renderers land.</summary>
    public VehicleKeyRendererComponent? KeyRendererComponent => null;
}
