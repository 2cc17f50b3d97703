using System.Numerics;

namespace BusPark.Engine;

/// <summary>
/// Local position, rotation and scale of a node, with world values derived down the parent chain. World scale is the
/// product of the scales down the chain (no shear).
/// </summary>
public sealed class Transform
{
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;

    bool _dirty = true;
    // A moved node whose world rotation is worked out already (its parents' are too): a move must pass it on.
    bool _rotationKnown;
    Matrix4x4 _localToWorld;
    Quaternion _worldRotation;
    Vector3 _lossyScale;

    public Node Node { get; }

    /// <summary>Changes whenever the world pose may have changed (this node or an ancestor moved), so caches can tell.</summary>
    internal int Version { get; private set; }

    internal Transform(Node node) { Node = node; }

    public Transform? Parent => Node.ParentNode?.Transform;
    public int ChildCount => Node.ChildList.Count;
    public Transform GetChild(int index) => Node.ChildList[index].Transform;
    public void SetParent(Transform? parent, bool worldPositionStays = true) => Node.SetParent(parent?.Node, worldPositionStays);

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathX.ToEuler(_localRotation);
        set => LocalRotation = MathX.Euler(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return _localToWorld.Translation; }
        set
        {
            var parent = Node.ParentNode?.Transform;
            LocalPosition = parent == null ? value : parent.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            var parent = Node.ParentNode?.Transform;
            LocalRotation = parent == null ? value : Quaternion.Inverse(parent.RotationOnly) * value;
        }
    }

    /// <summary>
    /// The same value as <see cref="Rotation"/>; on a moved node it is worked out from the parents' rotations alone and
    /// kept until the next move, leaving positions and matrices to the next reader of the whole pose. For a rotation read
    /// every frame under an idle loop (a text held upright), where the pose itself is read only by the drawing.
    /// </summary>
    public Quaternion RotationOnly
    {
        get
        {
            if (!_dirty || _rotationKnown) return _worldRotation;
            var parent = Node.ParentNode?.Transform;
            // The arithmetic of a refresh, so both ways give the same bits.
            _worldRotation = parent == null ? _localRotation : Quaternion.Normalize(parent.RotationOnly * _localRotation);
            _rotationKnown = true;
            return _worldRotation;
        }
    }

    public Vector3 EulerAngles
    {
        get => MathX.ToEuler(Rotation);
        set => Rotation = MathX.Euler(value);
    }

    public Vector3 LossyScale
    {
        get { Refresh(); return _lossyScale; }
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get { Refresh(); return _localToWorld; }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = MathX.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    /// <summary>Keeps only the yaw.</summary>
    public void ResetRotationXZ()
    {
        var e = EulerAngles;
        Rotation = MathX.Euler(0, e.Y, 0);
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 up)
    {
        var d = worldPoint - Position;
        if (d.LengthSquared() > 1e-12f) Rotation = MathX.LookRotation(d, up);
    }

    public void Translate(Vector3 delta) => Position += delta;

    public void Rotate(Vector3 axis, float degrees, bool local = true)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathX.Deg2Rad);
        if (local) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        Refresh();
        // Undo translation, rotation, then scale; avoids a matrix inverse of a degenerate scale.
        var local = Vector3.Transform(p - _localToWorld.Translation, Quaternion.Inverse(_worldRotation));
        return new Vector3(SafeDiv(local.X, _lossyScale.X), SafeDiv(local.Y, _lossyScale.Y), SafeDiv(local.Z, _lossyScale.Z));
    }

    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));

    public Vector3 TransformVector(Vector3 v) => Vector3.Transform(v * LossyScale, Rotation);

    static float SafeDiv(float a, float b) => b == 0f ? 0f : a / b;

    internal void SetLocalPoseSilently(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        _localPosition = position;
        _localRotation = rotation;
        _localScale = scale;
        _dirty = true;
        _rotationKnown = false;
        Version++;
        Node.World.ChangeEpoch++;
        if (Node.PhysicsShapeCount > 0) Node.World.PoseEpoch++;
    }

    internal void SetWorldPose(Vector3 position, Quaternion rotation, Vector3 lossyScale)
    {
        var parent = Node.ParentNode?.Transform;
        if (parent == null)
        {
            _localPosition = position;
            _localRotation = Quaternion.Normalize(rotation);
            _localScale = lossyScale;
        }
        else
        {
            _localPosition = parent.InverseTransformPoint(position);
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rotation);
            var ps = parent.LossyScale;
            _localScale = new Vector3(SafeDiv(lossyScale.X, ps.X), SafeDiv(lossyScale.Y, ps.Y), SafeDiv(lossyScale.Z, ps.Z));
        }
        MarkDirty();
    }

    // A clean child implies a clean parent (a child refreshes its parent first), so a dirty node's subtree is dirty.
    internal void MarkDirty()
    {
        Node.World.ChangeEpoch++;
        // A moved node's subtree is moved too, unless rotations were worked out in it since: those are passed the move.
        if (_dirty)
        {
            if (!_rotationKnown) return;
            _rotationKnown = false;
            MarkChildrenDirty();
            return;
        }
        _dirty = true;
        _rotationKnown = false;
        Version++;
        // Only a shape's own transform changes its box; a moved parent marks its shapes' transforms here too.
        if (Node.PhysicsShapeCount > 0) Node.World.PoseEpoch++;
        MarkChildrenDirty();
    }

    void MarkChildrenDirty()
    {
        var children = Node.ChildList;
        for (int i = 0; i < children.Count; i++) children[i].Transform.MarkDirty();
    }

    void Refresh()
    {
        if (!_dirty) return;
        // Scale × rotation × translation, written out: the rotation's rows scaled, the translation as the last row.
        var local = Matrix4x4.CreateFromQuaternion(_localRotation);
        var sc = _localScale;
        local.M11 *= sc.X; local.M12 *= sc.X; local.M13 *= sc.X;
        local.M21 *= sc.Y; local.M22 *= sc.Y; local.M23 *= sc.Y;
        local.M31 *= sc.Z; local.M32 *= sc.Z; local.M33 *= sc.Z;
        local.Translation = _localPosition;
        var parent = Node.ParentNode?.Transform;
        if (parent == null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            // One refresh of the parent, then its fields: idle loops leave long chains dirty every frame.
            parent.Refresh();
            _localToWorld = local * parent._localToWorld;
            _worldRotation = Quaternion.Normalize(parent._worldRotation * _localRotation);
            _lossyScale = parent._lossyScale * _localScale;
        }
        _dirty = false;
    }
}
