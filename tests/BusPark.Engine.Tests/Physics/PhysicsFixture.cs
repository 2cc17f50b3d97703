using System.Numerics;

namespace BusPark.Engine.Tests.Physics;

/// <summary>Writes every contact and trigger entry its node hears into a shared log.</summary>
sealed class Recorder : Component, IContactHandler, ITriggerHandler
{
    public List<string> Log = new();
    public readonly List<ContactInfo> Contacts = new();

    public void OnContact(in ContactInfo contact)
    {
        Contacts.Add(contact);
        Log.Add($"{Name} {(contact.Phase == ContactPhase.Began ? "began" : "stayed")} {contact.Other.Name}");
    }

    public void OnTriggerEnter(BoxCollider other) => Log.Add($"{Name} entered {other.Name}");
}

/// <summary>A world with one fixed step per frame of 0.02 s and helpers to place boxes and bodies.</summary>
sealed class PhysicsScene
{
    public const float Dt = 0.02f;
    public readonly World World = new();
    public readonly List<string> Log = new();

    public PhysicsWorld Physics => World.Physics;

    public BoxCollider Box(string name, float x, float z, float sx = 1f, float sz = 1f, int layer = 0, bool trigger = false,
        float yaw = 0f, float y = 0.5f, float sy = 1f, bool record = true)
    {
        var node = World.CreateNode(name);
        node.Layer = layer;
        node.Transform.Position = new Vector3(x, y, z);
        node.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        var box = node.AddComponent<BoxCollider>();
        box.Size = new Vector3(sx, sy, sz);
        box.IsTrigger = trigger;
        if (record) node.AddComponent<Recorder>().Log = Log;
        return box;
    }

    /// <summary>A dynamic body like a driving vehicle: swept, Y and rotations frozen, at the given velocity.</summary>
    public Rigidbody Mover(string name, float x, float z, Vector3 velocity, float sx = 1f, float sz = 1f, int layer = 0,
        float yaw = 0f, bool record = true)
    {
        var box = Box(name, x, z, sx, sz, layer, yaw: yaw, record: record);
        var body = box.Node.AddComponent<Rigidbody>();
        body.Freeze = BodyFreeze.PositionY | BodyFreeze.Rotation;
        body.Detection = CollisionDetection.Continuous;
        body.MaxLinearVelocity = 350f;
        body.Velocity = velocity;
        return body;
    }

    public void Step(int steps = 1)
    {
        for (int i = 0; i < steps; i++) World.RunFrame(Dt);
    }
}
