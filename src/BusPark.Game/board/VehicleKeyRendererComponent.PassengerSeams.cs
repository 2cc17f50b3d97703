using BusPark.Engine;

namespace BusPark.Game.Board;

// Stand-in for the key renderer member the seats read; the key renderer fills it in.

public partial class VehicleKeyRendererComponent : Component
{
    /// <summary>The unlock sequence runs.</summary>
    public bool IsOpeningTweenActive => false;
}
