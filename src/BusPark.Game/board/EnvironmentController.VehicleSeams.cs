namespace BusPark.Game.Board;

// What the vehicles read of the environment; the environment's own file builds it.
public partial class EnvironmentController : BusPark.Engine.Component
{
    public static EnvironmentController? Instance { get; set; }

    /// <summary>The road waypoint a thrown vehicle falls back to.</summary>
    public Waypoint? MainWaypoint;
}
