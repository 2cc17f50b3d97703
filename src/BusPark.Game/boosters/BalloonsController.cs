using BusPark.Engine;
using BusPark.Game.Foundation;

namespace BusPark.Game.Boosters;

/// <summary>One bunch of balloons on a rope, lifting a vehicle. Its look and rope come with the balloons booster.</summary>
public partial class BalloonsController : Component, IPoolableObject
{
    public const string PoolKeyConst = "BalloonsController";

    bool _pooled;
    public string PoolKey { get => PoolKeyConst; set { } }
    public Component OwnerComponent => this;
    public bool Pooled { get => _pooled; set => _pooled = value; }

    /// <summary>How far above its connection point the bunch floats.</summary>
    public float ConnectionDistance { get; set; }

    public void ConnectRope(Transform connection) { }

    public void DisableRope() { }
}
