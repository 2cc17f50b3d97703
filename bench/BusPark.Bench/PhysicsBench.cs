using System.Numerics;
using BenchmarkDotNet.Attributes;
using BusPark.Engine;

namespace BusPark.Bench;

/// <summary>
/// A car park of 300 box shapes: 280 parked boxes in a grid, 20 driving bodies pushed forward, most of them resting
/// against the row ahead, so every step sweeps, touches and dispatches. One invocation is one fixed step.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    World _world = null!;
    PhysicsWorld _physics = null!;

    sealed class Listener : Component, IContactHandler, ITriggerHandler
    {
        public int Contacts, Triggers;
        public void OnContact(in ContactInfo contact) => Contacts++;
        public void OnTriggerEnter(BoxCollider other) => Triggers++;
    }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        _physics = _world.Physics;
        for (int i = 0; i < 280; i++)
        {
            var node = _world.CreateNode("parked");
            node.Transform.Position = new Vector3(i % 20 * 3f, 0.5f, 6f + i / 20 * 6f);
            var box = node.AddComponent<BoxCollider>();
            box.Size = new Vector3(2f, 1f, 4f);
            box.IsTrigger = i % 7 == 0;
        }
        for (int i = 0; i < 20; i++)
        {
            var node = _world.CreateNode("driving");
            node.Transform.Position = new Vector3(i * 3f, 0.5f, -20f - i);
            node.AddComponent<BoxCollider>().Size = new Vector3(2f, 1f, 4f);
            node.AddComponent<Listener>();
            var body = node.AddComponent<Rigidbody>();
            body.Freeze = BodyFreeze.PositionY | BodyFreeze.Rotation;
            body.Detection = CollisionDetection.Continuous;
            body.MaxLinearVelocity = 350f;
            body.ConstantRelativeForce = new Vector3(0, 0, 500);
            body.ConstantForceEnabled = true;
        }
        // Warm up until every body rests against the first row and the pair tables have their size.
        for (int i = 0; i < 200; i++) _physics.Step(0.02f);
    }

    [Benchmark]
    public void Step() => _physics.Step(0.02f);
}
