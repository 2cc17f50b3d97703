using BusPark.Engine;
using BusPark.Game.Foundation;

namespace BusPark.Game.Board;

/// <summary>The magnet on its chain that carries a vehicle. Its chain and motions come with the rope renderers.</summary>
public partial class MagnetController : Component, IPoolableObject
{
    public const string PoolKeyConst = "MagnetController";

    bool _pooled;
    public string PoolKey { get => PoolKeyConst; set { } }
    public Component OwnerComponent => this;
    public bool Pooled { get => _pooled; set => _pooled = value; }

    public void Connect(Transform target, float chainLength, float duration) { }
    public void Pause() { }
    public void Resume() { }
    public void PauseRotation() { }
    public void ResumeRotation() { }
    public void ResetRotation() { }
    public void DisableConnection(bool addPool, bool immediately) { }
}
