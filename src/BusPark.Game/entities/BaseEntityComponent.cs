using BusPark.Engine;
using BusPark.Game.Board;
using BusPark.Game.Foundation;

namespace BusPark.Game.Entities;

/// <summary>A component on (or below) an entity's object.</summary>
public abstract class BaseEntityComponent : Component
{
    public virtual void ManualUpdate() { }

    public abstract BaseEntityController? GetOwner();
}

/// <summary>A component that finds its owning controller up the hierarchy and caches it.</summary>
public abstract class BaseEntityComponentT<TOwner> : BaseEntityComponent where TOwner : BaseEntityController
{
    public TOwner? _owner;

    public TOwner? Owner
    {
        get
        {
            if (_owner != null && _owner.IsAlive) return _owner;
            _owner = GetComponentInParent<TOwner>(includeInactive: true);
            return _owner;
        }
    }

    public override BaseEntityController? GetOwner()
    {
        if (_owner == null) _owner = GetComponentInParent<TOwner>(includeInactive: true);
        return _owner;
    }

    public void SetOwner(TOwner? owner) => _owner = owner;

    public void ResetOwner() => _owner = null;
}

/// <summary>Base of the vehicle renderer components; owns the confetti burst they play.</summary>
public abstract class BaseVehicleEntityComponent : BaseEntityComponentT<VehicleEntityController>
{
    public const string ConfettiParticlePoolKey = "ConfettiParticle";

    public GameEffect? _confettiParticle;
    public TransformData _confettiParticleTransform = new(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, System.Numerics.Vector3.One);

    /// <summary>The creation step of every vehicle renderer: the template's confetti seeds the pool.</summary>
    public virtual void PrepareConfettiParticle()
    {
        var confetti = _confettiParticle;
        if (confetti == null) return;
        _confettiParticleTransform.Set(confetti.Transform, local: true);
        confetti.AddToPool();
        _confettiParticle = null;
    }

    public void PlayConfettiParticle()
    {
        var template = ObjectPoolManagerExtensions.GetTemplate<GameEffect>(ConfettiParticlePoolKey);
        if (template == null) return;
        GameEffectExtensions.CreateGameEffect(template, Transform, _confettiParticleTransform);
    }
}
