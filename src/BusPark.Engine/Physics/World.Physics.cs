namespace BusPark.Engine;

public partial class World
{
    PhysicsWorld? _physics;

    /// <summary>Counts pose changes of nodes carrying shapes, and shape-size changes, so the physics can skip a look at every shape.</summary>
    internal int PoseEpoch;

    /// <summary>The box physics of this world, created and registered for the fixed step on first use.</summary>
    public PhysicsWorld Physics => _physics ??= CreatePhysics();

    PhysicsWorld CreatePhysics()
    {
        var physics = new PhysicsWorld(this);
        RegisterSystem(physics);
        return physics;
    }
}
