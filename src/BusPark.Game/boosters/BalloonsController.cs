/*
 * Draws the rope of a balloon bunch and turns the bunch along it, once per frame in late update.
 * ConnectRope sets the knot's transform that UpdateRope reads; while it is null the rope hangs
 * below the bunch at its default length and the bunch keeps its rotation. Entering the pool clears
 * the knot, and a destroyed level sends a bunch still in use back to the pool.
 */
using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Rendering;
using BusPark.Game.Foundation;

namespace BusPark.Game.Boosters;

/// <summary>
/// One bunch of balloons on a rope, lifting a vehicle: the rope hangs from the bunch to its knot on the vehicle,
/// sagging while the two are close and drawn tight once they are <see cref="ConnectionDistance"/> apart.
/// </summary>
public partial class BalloonsController : Component, IPoolableObject
{
    public const string PoolKeyConst = "BalloonsController";

    bool _pooled;
    public string PoolKey { get => PoolKeyConst; set { } }
    public Component OwnerComponent => this;
    public bool Pooled { get => _pooled; set => _pooled = value; }

    public LineView? _lineRenderer;
    public Node[] _balloons = [];
    Transform? _connectedTransform;
    public float ConnectionDistance = 1f;
    public float _rotationSpeed = 5f;
    public int _ropeSegmentCount = 20;
    public float _defaultRopeLength = 5f;
    public float _sagAmplitude = 1f;

    /// <summary>
    /// Kept in a field so OnDestroy removes the same delegate OnCreate added; null means OnCreate
    /// never subscribed.
    /// </summary>
    Action? _onLevelDestroyed;

    public Transform? ConnectedTransform => _connectedTransform;

    public void ConnectRope(Transform connection) => _connectedTransform = connection;

    public void DisableRope() => _connectedTransform = null;

    void IPoolableObject.OnAddToPool() => _connectedTransform = null;

    protected override void OnCreate()
    {
        _onLevelDestroyed = ReturnOnLevelDestroyed;
        EventManager.OnLevelDestroyed += _onLevelDestroyed;
    }

    protected override void OnDestroy()
    {
        if (_onLevelDestroyed != null) EventManager.OnLevelDestroyed -= _onLevelDestroyed;
    }

    void ReturnOnLevelDestroyed()
    {
        // The template itself stays where the pool keeps it.
        if (_pooled || !IsAlive || ReferenceEquals(ObjectPoolManager.Instance?.GetTemplate(PoolKeyConst), this)) return;
        ((IPoolableObject)this).AddToPool();
    }

    protected override void OnLateUpdate() => UpdateRope(World.Time.DeltaTime);

    /// <summary>Lays the rope out for this frame and turns the bunch towards it.</summary>
    public void UpdateRope(float deltaTime)
    {
        var line = _lineRenderer;
        if (line == null) return;
        // At least one segment avoids a division by zero in t and guarantees that point 1, read
        // below for the direction, exists.
        int segments = Math.Max(1, _ropeSegmentCount);
        if (line.PositionCount != segments + 1) line.PositionCount = segments + 1;
        var start = Transform.Position;
        var end = _connectedTransform != null ? _connectedTransform.Position : start - Vector3.UnitY * _defaultRopeLength;
        // With ConnectionDistance 1, a knot 0.25 away gives sag 0.75, and one at 1 or farther
        // gives 0. A ConnectionDistance of zero or less counts as fully tight.
        float sag = _connectedTransform == null ? 1f
            : 1f - Math.Clamp(ConnectionDistance > 0f ? Vector3.Distance(start, end) / ConnectionDistance : 1f, 0f, 1f);
        for (int i = 0; i <= segments; i++)
        {
            float t = (float)i / segments;
            var p = Vector3.Lerp(start, end, t);
            // The sine is zero at both ends, so the rope stays attached there, and it peaks at the
            // middle: sag 0.75 with amplitude 1 lowers the midpoint by 0.75.
            p.Y -= sag * MathF.Sin(MathF.PI * t) * _sagAmplitude;
            line.SetPosition(i, p);
        }
        if (_connectedTransform == null) return;
        // Uses the first laid segment, sag included, so it must follow the loop.
        var direction = line.GetPosition(1) - start;
        float length = direction.Length();
        direction = length > 0.00001f ? direction / length : Vector3.Zero;
        if (direction == Vector3.Zero) return;
        // A nearly vertical direction is almost parallel to the Y axis and leaves no usable up
        // vector, so Z replaces it.
        var look = MathX.LookRotation(direction, MathF.Abs(direction.Y) > 0.999f ? Vector3.UnitZ : Vector3.UnitY);
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, look, Math.Clamp(deltaTime * _rotationSpeed, 0f, 1f));
    }
}
