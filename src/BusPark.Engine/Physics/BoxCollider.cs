using System.Numerics;

namespace BusPark.Engine;

/// <summary>
/// A box shape on its node: local centre and size, scaled and posed by the node's transform, read live. It takes part in
/// physics while the component is enabled and its node active; its layer is its node's layer.
/// </summary>
public sealed class BoxCollider : Component
{
    Rigidbody? _body;
    int _bodyVersion = -1;

    public Vector3 Size { get; set; } = Vector3.One;
    public Vector3 Center { get; set; }
    public bool IsTrigger { get; set; }

    /// <summary>The game object this shape stands for (a vehicle, a trap, a waypoint), for handlers and queries.</summary>
    public object? Owner { get; set; }

    public int Layer => Node.Layer;

    internal bool InPhysics { get; set; }

    /// <summary>Creation rank, for a deterministic order of shapes.</summary>
    internal long Order { get; private set; }

    /// <summary>The body on this node or its nearest ancestor, if any.</summary>
    public Rigidbody? AttachedBody
    {
        get
        {
            int version = World.Physics.BodyVersion;
            if (_bodyVersion != version)
            {
                _body = Node.GetComponentInParent<Rigidbody>();
                _bodyVersion = version;
            }
            return _body is { IsAlive: true } ? _body : null;
        }
    }

    internal OrientedBox WorldBox
    {
        get
        {
            var t = Transform;
            return OrientedBox.FromPose(t.Position, t.Rotation, t.LossyScale, Center, Size);
        }
    }

    /// <summary>The world box's centre.</summary>
    public Vector3 WorldCenter => WorldBox.Center;

    protected internal override void OnCreate() => Order = World.Physics.NextOrder();

    protected internal override void OnEnable() => World.Physics.Add(this);

    protected internal override void OnDisable() => World.Physics.Remove(this);

    protected internal override void OnDestroyRequested()
    {
        base.OnDestroyRequested();
        World.Physics.Remove(this);
    }
}
