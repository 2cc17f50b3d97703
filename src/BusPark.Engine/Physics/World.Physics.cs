namespace BusPark.Engine;

public partial class World
{
    PhysicsWorld? _physics;

    /// <summary>The box physics of this world, created and registered for the fixed step on first use.</summary>
    public PhysicsWorld Physics => _physics ??= CreatePhysics();

    PhysicsWorld CreatePhysics()
    {
        var physics = new PhysicsWorld(this);
        RegisterSystem(physics);
        return physics;
    }
}
