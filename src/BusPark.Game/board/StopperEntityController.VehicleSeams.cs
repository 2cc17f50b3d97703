using System.Numerics;

namespace BusPark.Game.Board;

// What the vehicles call of a stopper; the stopper's own issue builds these.
public partial class StopperEntityController
{
    const string NotSupported = "Stoppers are not supported yet.";

    public Vector3 CalculateStopPosition(Vector3 position, Vector3 direction) => throw new NotSupportedException(NotSupported);

    public void Deactivate() => throw new NotSupportedException(NotSupported);
}
