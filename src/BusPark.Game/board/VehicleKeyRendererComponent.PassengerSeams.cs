namespace BusPark.Game.Board;

public partial class VehicleKeyRendererComponent
{
    /// <summary>The unlock sequence runs; the seats refuse passengers meanwhile.</summary>
    public bool IsOpeningTweenActive => _lockOpenTween.IsActive;
}
