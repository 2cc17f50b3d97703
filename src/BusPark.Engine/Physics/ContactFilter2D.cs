namespace BusPark.Engine;

/// <summary>Which flat shapes an overlap query gathers.</summary>
public struct ContactFilter2D
{
    public int LayerMask;
    public bool UseTriggers;

    public static ContactFilter2D All => new() { LayerMask = PhysicsConstants.AllLayers, UseTriggers = true };
}
