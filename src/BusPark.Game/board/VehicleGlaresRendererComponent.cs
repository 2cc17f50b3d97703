using BusPark.Engine;

namespace BusPark.Game.Board;

/// <summary>The glares over a vehicle carried in the air; they show with the renderers.</summary>
public partial class VehicleGlaresRendererComponent : Component
{
    public void Open() { }
    public void Close() { }
}
