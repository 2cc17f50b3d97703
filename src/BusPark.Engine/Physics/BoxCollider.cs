using System.Numerics;

namespace BusPark.Engine;

/// <summary>
/// A box shape on its node: local centre and size, scaled and posed by the node's transform, read live. It takes part in
/// physics while the component is enabled and its node active; its layer is its node's layer.
/// </summary>
public sealed partial class BoxCollider : Component
{
    Rigidbody? _body;
    int _bodyVersion = -1;
    Vector3 _size = Vector3.One;
    Vector3 _center;

    // The world box, computed again only when the pose or the shape changed; a template copy starts stale.
    int _boxPoseVersion;
    bool _boxStale = true;
    OrientedBox _box;
    Vector3 _boxMin, _boxMax;

    public Vector3 Size
    {
        get => _size;
        set { _size = value; Stale(); }
    }

    public Vector3 Center
    {
        get => _center;
        set { _center = value; Stale(); }
    }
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
            RefreshBox();
            return _box;
        }
    }

    /// <summary>Counts the recomputations of the world box, so the physics world knows when to take the new one.</summary>
    internal int BoxStamp { get; private set; }

    /// <summary>The world box and its axis-aligned bounds, brought up to date first.</summary>
    internal void GetBox(out OrientedBox box, out Vector3 min, out Vector3 max)
    {
        RefreshBox();
        box = _box;
        min = _boxMin;
        max = _boxMax;
    }

    void Stale()
    {
        _boxStale = true;
        if (IsAlive) World.PoseEpoch++;
    }

    internal int CurrentBoxStamp()
    {
        RefreshBox();
        return BoxStamp;
    }

    void RefreshBox()
    {
        var t = Transform;
        if (!_boxStale && t.Version == _boxPoseVersion) return;
        _box = OrientedBox.FromPose(t.Position, t.Rotation, t.LossyScale, _center, _size);
        _box.GetBounds(out _boxMin, out _boxMax);
        // Read after the pose: a dirty transform is refreshed by the reads above, which leaves its version as it is.
        _boxPoseVersion = t.Version;
        _boxStale = false;
        BoxStamp++;
    }

    /// <summary>The world box's centre.</summary>
    public Vector3 WorldCenter => WorldBox.Center;

    protected internal override void OnCopied() => _boxStale = true;

    protected internal override void OnCreate() => Order = World.Physics.NextOrder();

    protected internal override void OnEnable() => World.Physics.Add(this);

    protected internal override void OnDisable() => World.Physics.Remove(this);

    protected internal override void OnDestroyRequested()
    {
        base.OnDestroyRequested();
        World.Physics.Remove(this);
    }
}
