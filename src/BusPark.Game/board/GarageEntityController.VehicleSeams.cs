using BusPark.Engine;
using BusPark.Game.Level;

namespace BusPark.Game.Board;

// A garage as the vehicles count it among their blockers; the garage's own issue builds these.
public partial class GarageEntityController : IBlockerEntity
{
    public BlockerStatus BlockerStatus => throw new NotSupportedException("Garages are not supported yet.");

    public BoxCollider Collider => throw new NotSupportedException("Garages are not supported yet.");
}
