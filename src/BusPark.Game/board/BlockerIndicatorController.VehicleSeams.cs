using System.Numerics;
using BusPark.Game.Level;

namespace BusPark.Game.Board;

// The blocker marker as the vehicles call it; the indicators' own file builds it.
public partial class BlockerIndicatorController
{
    /// <summary>Shows a marker over the blocker; no marker exists yet, so none is shown.</summary>
    public static bool TryCreateInstance(IBlockerEntity blocker, out BlockerIndicatorController? instance, bool multipleAllowed,
        Vector3? position, float scaleUpDuration, float waitDuration, float scaleDownDuration, float delay)
    {
        instance = null;
        return false;
    }
}
