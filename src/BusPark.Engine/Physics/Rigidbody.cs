using System.Numerics;

namespace BusPark.Engine;

/// <summary>
/// Makes the shapes on its node and below one body. Kinematic bodies are posed by their transforms; dynamic ones are
/// pushed by their constant force and swept against the other shapes at every fixed step. The solver never changes the
/// velocity: stopping at a surface leaves it as it was, for the contact handler to read.
/// </summary>
public sealed class Rigidbody : Component
{
    float _mass = PhysicsConstants.DefaultMass;
    float _maxLinearVelocity = PhysicsConstants.DefaultMaxLinearVelocity;

    public bool IsKinematic { get; set; }
    public BodyFreeze Freeze { get; set; }
    public CollisionDetection Detection { get; set; }

    /// <summary>Kept for the drawing pass; the simulation itself does not interpolate.</summary>
    public bool Interpolate { get; set; }

    public Vector3 Velocity { get; set; }

    /// <summary>A force in the body's own axes, applied at every step while <see cref="ConstantForceEnabled"/>.</summary>
    public Vector3 ConstantRelativeForce { get; set; }
    public bool ConstantForceEnabled { get; set; }

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "Mass must be a positive finite number.");
            _mass = value;
        }
    }

    public float MaxLinearVelocity
    {
        get => _maxLinearVelocity;
        set
        {
            if (!(value >= 0f))
                throw new ArgumentOutOfRangeException(nameof(value), value, "Maximum linear velocity must be zero or more.");
            _maxLinearVelocity = value;
        }
    }

    /// <summary>Creation rank: ties between events of one step go by it.</summary>
    internal long Order { get; private set; }

    /// <summary>Fraction of the last step's move at which the body met a solid (1 without a hit).</summary>
    internal float StopTime { get; set; } = 1f;

    /// <summary>This body's place in the physics world's body list, as of its last shape layout.</summary>
    internal int PhysicsIndex { get; set; } = -1;

    internal bool IsSimulated => !IsKinematic && IsAlive && Node.ActiveInHierarchy;

    protected internal override void OnCreate()
    {
        Order = World.Physics.NextOrder();
        World.Physics.Add(this);
    }

    protected internal override void OnDestroyRequested()
    {
        base.OnDestroyRequested();
        World.Physics.Remove(this);
    }
}
