/*
 * Draws hanging ropes with a magnet at the end and returns them to the pool with the level. In
 * RopeRenderer, OnLateUpdate calls Draw, which computes a Shape, lays the points of the line and
 * places the magnet, while subclasses decide the reach, the line's ends and the magnet's pose.
 * Connect and DisableConnection mainly set target, length and progress, and the next Draw shows
 * the result. ChainedMagnetController links two vehicles and MagnetController is the crane's
 * chain; WandController is separate and shares only the way it goes back to the pool.
 */
using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Rendering;
using BusPark.Engine.Tweening;
using BusPark.Game.Foundation;
using BusPark.Game.Level;

namespace BusPark.Game.Board;

/// <summary>
/// A pooled chain with a magnet at its end: once a frame, after every per-frame step, the rope runs from this node
/// towards a point on a connected transform, sagging while it is slack and swinging a little, and a progress value
/// extends and retracts it. Returns to the pool when the level is destroyed.
/// </summary>
public abstract class RopeRenderer : Component, IPoolableObject
{
    public const float ShortOfTarget = 0.1f;
    public const float TextureRescaleThreshold = 0.1f;

    bool _pooled;
    public Component OwnerComponent => this;
    public bool Pooled { get => _pooled; set => _pooled = value; }
    public abstract string PoolKey { get; set; }

    /// <summary>
    /// 0 is fully drawn in and 1 fully let out; tweens write it through _setProgress, and
    /// ComputeShape clamps it to that range.
    /// </summary>
    public float _progress = 1f;
    public float _randomTimeFactor;
    public LineView? _chainsLineRenderer;
    public Node? _magnetObject;
    public Transform? _connectedTransform;
    public Vector3 _connectionOffset = new(0f, 2f, 0f);
    public float ChainsLength { get; set; } = 1f;
    public int _chainSegmentCount = 20;
    public float _chainMinY = 0.5f;
    public float _chainYAxisOscillationAmplitude = 1f;
    public float _chainTextureScale = 1.5f;
    public bool _enableSag = true;
    public float _chainSagAmplitude = 1f;
    public float _ignoreSagStartRate;
    public float _ignoreSagEndRate;
    public bool _enableSwing = true;
    public float _swingAmplitude = 0.1f;
    public float _swingSpeed = 2f;
    public Ease _removingEase = Ease.InSine;
    public float _removalSpeed = 1f;
    public Vector3 _lastConnectedPosition;
    public Tween _removingTween;

    // Made at creation: template copies drop delegates.
    Action? _onLevelDestroyed;
    protected Func<float>? _getProgress;
    protected Action<float>? _setProgress;

    /// <summary>The rope of one frame: its start and end, and how far apart they would be drawn straight.</summary>
    public struct Shape
    {
        public Vector3 Start;
        public Vector3 End;
        public float Straight;
        public float Length;
        public float SwingPhase;
    }

    public float Progress => _progress;
    public Transform? ConnectedTransform => _connectedTransform;

    protected override void OnCreate()
    {
        // Subclasses that override this have to call it, as their tweens go through _getProgress
        // and _setProgress, made here. The handler is stored so that OnDestroy removes the very
        // delegate that was added.
        _onLevelDestroyed = OnLevelDestroyedHandler;
        _getProgress = () => _progress;
        _setProgress = v => _progress = v;
        EventManager.OnLevelDestroyed += _onLevelDestroyed;
    }

    protected override void OnDestroy()
    {
        if (_onLevelDestroyed != null) EventManager.OnLevelDestroyed -= _onLevelDestroyed;
    }

    protected abstract void OnLevelDestroyedHandler();

    /// <summary>Whether the template itself is this object: the pool keeps it and it never returns.</summary>
    protected bool IsTemplate => ReferenceEquals(ObjectPoolManager.Instance?.GetTemplate(PoolKey), this);

    /// <summary>
    /// A new time offset for each use, so ropes on screen together do not sway in step.
    /// </summary>
    void IPoolableObject.OnGetFromPool() => _randomTimeFactor = World.Random.Value;

    void IPoolableObject.OnAddToPool() => OnAddToPoolHandler();

    protected abstract void OnAddToPoolHandler();

    protected abstract bool ShouldDraw { get; }

    protected override void OnLateUpdate()
    {
        if (ShouldDraw) Draw();
    }

    /// <summary>Lays the chain and places the magnet for this frame.</summary>
    public void Draw()
    {
        float g = _randomTimeFactor + Time.Time;
        var shape = ComputeShape(g);
        var line = _chainsLineRenderer;
        if (line != null)
        {
            float scale = ChainsLength * _chainTextureScale;
            // Rewritten only when it is off by more than 0.1: a chain of length 4 at 1.5 has 6,
            // and small changes in length leave it alone.
            if (MathF.Abs(line.TextureScale.X - scale) > TextureRescaleThreshold) line.TextureScale = new Vector2(scale, 1f);
            LineEnds(shape, out var a, out var b);
            LayChain(line, a, b, shape, _connectedTransform != null);
        }
        PlaceMagnet(shape);
    }

    /// <summary>The connection point: on the connected transform, else where it was let go.</summary>
    protected virtual Vector3 Target() =>
        _connectedTransform != null ? _connectedTransform.TransformPoint(_connectionOffset) : _lastConnectedPosition;

    /// <summary>How far the rope may reach towards a target <paramref name="dist"/> away.</summary>
    protected abstract float Reach(float dist);

    protected abstract void LineEnds(in Shape shape, out Vector3 a, out Vector3 b);

    protected abstract void PlaceMagnet(in Shape shape);

    /// <summary>
    /// Turns progress and target into this frame's rope. With the target 5.1 away dist is 5; at
    /// progress 0.5 a rope that reaches the whole way ends 2.5 out. Straight and Length are both
    /// scaled by progress, so the slack stays the same while the rope runs out or in.
    /// </summary>
    public Shape ComputeShape(float g)
    {
        var s = Transform.Position;
        var t = Target();
        var delta = t - s;
        float full = delta.Length();
        float dist = MathF.Max(full - ShortOfTarget, 0f);
        var dir = full > 1e-5f ? delta / full : Vector3.Zero;
        float p = Math.Clamp(_progress, 0f, 1f);
        var end = s + dir * Reach(dist) * p;
        if (_chainYAxisOscillationAmplitude > 0f) end.Y += MathF.Sin(g) * _chainYAxisOscillationAmplitude;
        return new Shape
        {
            Start = s, End = end, Straight = dist * p, Length = ChainsLength * p, SwingPhase = _swingSpeed * g,
        };
    }

    /// <summary>Slack of a rope drawn <paramref name="straight"/> apart: 0 taut, 1 with its ends together.</summary>
    public static float Slack(float straight, float length)
    {
        // A rope of no length (progress 0) is taut: 0/0 would poison every point.
        if (length <= 1e-5f) return 0f;
        // 3 apart on a length of 4 gives 1 - 0.75 = 0.25; at 4 or more the ratio is capped and the
        // rope is taut. A negative ratio counts as fully slack.
        float ratio = straight / length;
        return ratio < 0f ? 1f : 1f - MathF.Min(ratio, 1f);
    }

    /// <summary>The first and last point that may sag, of a line of <paramref name="segments"/> segments.</summary>
    public static (int First, int Last) SagRange(int segments, float ignoreStartRate, float ignoreEndRate)
    {
        // With 20 segments and both rates 0.25, five are skipped at each end and points 6 to 14
        // may sag; with rates of 0, points 1 to 19 may. When the rates leave nothing, First ends
        // up above Last and no point sags.
        int first = Math.Clamp((int)MathF.Floor(ignoreStartRate * segments), 0, segments) + 1;
        int last = segments - 1 - Math.Clamp((int)MathF.Floor(ignoreEndRate * segments), 0, segments);
        return (first, last);
    }

    // sin(πi/n) for the line's points, made again only when the segment count changes.
    float[]? _sagShape;

    float[] SagShape(int n)
    {
        var shape = _sagShape;
        if (shape != null && shape.Length == n + 1) return shape;
        shape = new float[n + 1];
        for (int i = 0; i <= n; i++) shape[i] = MathF.Sin(MathF.PI * i / n);
        return _sagShape = shape;
    }

    static readonly float SwingStepCos = MathF.Cos(0.5f), SwingStepSin = MathF.Sin(0.5f);

    void LayChain(LineView line, Vector3 a, Vector3 b, in Shape shape, bool connected)
    {
        int n = Math.Max(1, _chainSegmentCount);
        float slack = Slack(shape.Straight, shape.Length);
        // Comes before PositionsToWrite is cut to n + 1 points; MagnetController.Connect sets the
        // count to 0, so it has to be restored here.
        if (line.PositionCount != n + 1) line.PositionCount = n + 1;
        var (first, last) = SagRange(n, _ignoreSagStartRate, _ignoreSagEndRate);
        var sag = SagShape(n);
        float sagDepth = _enableSag ? _chainSagAmplitude * slack : 0f;
        bool swing = _enableSwing && connected;
        float minY = _chainMinY, amplitude = _swingAmplitude;
        // The swing phase of point i is i/2 past the rope's; turned on by one fixed step a point instead of a sine each.
        var (sinPhase, cosPhase) = MathF.SinCos(shape.SwingPhase);
        var step = (b - a) / n;
        var points = line.PositionsToWrite[..(n + 1)];
        // Component by component in plain floats: the same sums as the vector form, without a vector kept in memory.
        float ax = a.X, ay = a.Y, az = a.Z, sx = step.X, sy = step.Y, sz = step.Z;
        // Runs over all points but the last, which is set from b below, so it takes no swing and
        // no rounding from the steps.
        for (int i = 0; i < n; i++)
        {
            float fi = i;
            float x = ax + sx * fi, y = ay + sy * fi, z = az + sz * fi;
            if (i >= first && i <= last) y -= sag[i] * sagDepth;
            // The floor is applied after the sag, and the swing below moves only X and Z, so it
            // cannot push a point back under minY.
            if (y < minY) y = minY;
            if (swing && i != 0)
            {
                x += amplitude * sinPhase;
                z += amplitude * cosPhase;
            }
            points[i] = new Vector3(x, y, z);
            // Turns the phase by 0.5 with the angle-sum formulas. Both lines need the old sine, so
            // the new one waits in nextSin until the cosine is done.
            float nextSin = sinPhase * SwingStepCos + cosPhase * SwingStepSin;
            cosPhase = cosPhase * SwingStepCos - sinPhase * SwingStepSin;
            sinPhase = nextSin;
        }
        var end = b;
        if (n >= first && n <= last) end.Y -= sag[n] * sagDepth;
        if (end.Y < minY) end.Y = minY;
        points[n] = end;
    }

    protected void KillRemoving(bool complete)
    {
        // The field is emptied before the kill because completing the tween can run
        // OnRemovingOver, which in MagnetController may pool the rope and come back here; the
        // second call then finds nothing to stop.
        var tween = _removingTween;
        _removingTween = default;
        if (tween.IsActive) tween.Kill(complete);
    }
}

/// <summary>The link from a chained vehicle's rope to one vehicle that chains it, with a small magnet at the far end.</summary>
public sealed class ChainedMagnetController : RopeRenderer
{
    public const string PoolKeyConst = "ChainedMagnetController";

    public override string PoolKey { get => PoolKeyConst; set { } }

    public LineView? _magnetionLineRender;
    public Transform? _rotaryMechanism;
    public Transform? connectionEndPos;
    public Transform? _connectionLookTransform;
    public MeshView? _rotatingObject;
    PropertyBlock? _tint;
    Action? _onRemoved;

    protected override void OnCreate()
    {
        base.OnCreate();
        _tint = new PropertyBlock();
        _onRemoved = OnRemovingOver;
    }

    /// <summary>
    /// All three parts have to be on. OnRemovingOver switches them off, which stops the drawing
    /// until Connect turns them on again.
    /// </summary>
    protected override bool ShouldDraw =>
        _chainsLineRenderer is { Enabled: true } && _magnetObject is { ActiveSelf: true } && _magnetionLineRender is { Enabled: true };

    /// <summary>
    /// Not capped by ChainsLength: the link spans the whole gap, and the length only decides how
    /// much it sags.
    /// </summary>
    protected override float Reach(float dist) => dist;

    protected override void LineEnds(in Shape shape, out Vector3 a, out Vector3 b)
    {
        a = Transform.Position;
        // Draw asks for the ends before it places the magnet, so connectionEndPos is read as it
        // stands before this frame's move; without it the line runs to the computed end.
        b = connectionEndPos != null ? connectionEndPos.Position : shape.End;
    }

    protected override void PlaceMagnet(in Shape shape)
    {
        if (_connectedTransform != null && _rotaryMechanism != null && TurnUpTo(_rotaryMechanism.Rotation, _connectedTransform.Up, out var turned))
            _rotaryMechanism.Rotation = turned;
        if (_magnetObject != null) _magnetObject.Transform.Position = shape.End;
        var look = _connectionLookTransform;
        // Faces back to the rope's start, after the magnet has moved. When both points are closer
        // than 0.0001 there is no direction to face, so the turn is left out.
        if (look != null && Vector3.DistanceSquared(look.Position, Transform.Position) > 1e-8f) look.LookAt(Transform.Position);
    }

    // The rotation that turns up to the given direction by the shortest way, keeping the rest; false when up already is.
    static bool TurnUpTo(Quaternion current, Vector3 up, out Quaternion turned)
    {
        turned = current;
        // For an upright start and an up of +X the dot product is 0, the axis -Z and the angle 90
        // degrees.
        var from = Vector3.Transform(Vector3.UnitY, current);
        float d = Vector3.Dot(from, up);
        if (d > 0.99999f) return false;
        var axis = Vector3.Cross(from, up);
        // Also ends here when the two directions are opposite: the cross product is then zero and
        // gives no axis, so the rotation stays.
        if (axis.LengthSquared() < 1e-10f) return false;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(Math.Clamp(d, -1f, 1f)));
        turned = Quaternion.Normalize(turn * current);
        return true;
    }

    public Transform? GetMagnetTransform() => _magnetObject?.Transform;

    public void Connect(Transform connectedTransform)
    {
        ArgumentNullException.ThrowIfNull(connectedTransform);
        // A retraction still running is finished first, so its end handler cannot switch the parts
        // off after they are switched on below.
        KillRemoving(complete: true);
        // The connection offset comes from the chained renderer below the target or, failing that,
        // from under the vehicle the target belongs to. If neither is found, the offset from
        // before stays.
        var renderer = connectedTransform.Node.GetComponentInChildren<VehicleChainedRendererComponent>(includeInactive: true)
            ?? connectedTransform.Node.GetComponentInParent<Entities.VehicleEntityController>()
                ?.GetComponentInChildren<VehicleChainedRendererComponent>(includeInactive: true);
        if (renderer != null) _connectionOffset = renderer.ConnectionOffset;
        _connectedTransform = connectedTransform;
        var point = connectedTransform.TransformPoint(_connectionOffset);
        // Measured once, here: vehicles that come closer later make the chain sag, and moving
        // apart pulls it taut.
        ChainsLength = Vector3.Distance(Transform.Position, point);
        if (_magnetObject != null) _magnetObject.Transform.Position = point;
        if (_chainsLineRenderer != null) _chainsLineRenderer.Enabled = true;
        _magnetObject?.SetActive(true);
        if (_magnetionLineRender != null) _magnetionLineRender.Enabled = true;
        _progress = 1f;
        Tint();
    }

    // The magnet wears the colour of the chained vehicle, the one whose renderer holds this rope.
    void Tint()
    {
        if (_rotatingObject == null || _tint == null) return;
        // Searched upwards from the rope, so the rope has to hang under the chained vehicle's
        // renderer before Connect is called; otherwise the magnet keeps the tint it has.
        var chained = Node.GetComponentInParent<VehicleChainedRendererComponent>()?.Owner;
        if (chained == null || GameDatabase.Instance is not { } database) return;
        _tint.SetColor(PropertyBlock.BaseColor, database.GetMaterialColor(chained.VehicleType.GetEntityType(), chained.ColorType));
        _rotatingObject.SetPropertyBlock(_tint);
    }

    public void DisableConnection(bool immediately)
    {
        if (_connectedTransform == null) return;
        KillRemoving(complete: true);
        _lastConnectedPosition = _connectedTransform.TransformPoint(_connectionOffset);
        _connectedTransform = null;
        if (immediately)
        {
            // Lines and magnet stay on; the rope simply has no length.
            _progress = 0f;
            return;
        }
        // Speed-based, so the time depends on the progress left: at speed 1 a full rope takes 1
        // and a half one 0.5.
        _removingTween = World.Tweens.To(_getProgress!, _setProgress!, 0f, _removalSpeed).SetSpeedBased().SetEase(_removingEase)
            .OnComplete(_onRemoved);
    }

    void OnRemovingOver()
    {
        if (_chainsLineRenderer != null) _chainsLineRenderer.Enabled = false;
        if (_magnetionLineRender != null) _magnetionLineRender.Enabled = false;
        _magnetObject?.SetActive(false);
    }

    protected override void OnAddToPoolHandler()
    {
        KillRemoving(complete: true);
        Transform.LocalScale = Vector3.One;
        DisableConnection(immediately: true);
    }

    protected override void OnLevelDestroyedHandler()
    {
        // Passes over a rope that is already pooled or destroyed, so none is returned twice, and
        // the pool's template.
        if (Pooled || !IsAlive || IsTemplate) return;
        ((IPoolableObject)this).AddToPool();
    }
}

/// <summary>The crane chain that lowers a magnet over a vehicle and carries it in the magnet move.</summary>
public partial class MagnetController : RopeRenderer
{
    public const string PoolKeyConst = "MagnetController";

    public override string PoolKey { get => PoolKeyConst; set { } }

    public bool _isFixedRotation;
    public Vector3 _defaultMagnetLocalEuler = new(-90f, 270f, 0f);
    public Ease _connectEase = Ease.InSine;
    public float _connectSpeed = 1f;
    public Tween _connectTween;
    public Transform? _lastConnectedTransform;
    public bool _isPaused;
    bool _returnWhenRemoved;
    Action? _onRemoved;

    public Node? MagnetObject => _magnetObject;
    public Vector3 ConnectionOffset { get => _connectionOffset; set => _connectionOffset = value; }
    public Quaternion DefaultMagnetLocalRotation => MathX.Euler(_defaultMagnetLocalEuler);
    public bool IsPaused => _isPaused;

    protected override void OnCreate()
    {
        base.OnCreate();
        _onRemoved = OnRemovingOver;
    }

    /// <summary>
    /// A pause stops the drawing only: the line and the magnet hold still while a progress tween
    /// runs on.
    /// </summary>
    protected override bool ShouldDraw => _chainsLineRenderer is { Enabled: true } && _magnetObject is { ActiveSelf: true } && !_isPaused;

    /// <summary>
    /// Capped by the length: with a length of 3 and a target 5 away, the magnet hangs at most 3
    /// out.
    /// </summary>
    protected override float Reach(float dist) => MathF.Min(ChainsLength, dist);

    protected override Vector3 Target()
    {
        if (_connectedTransform != null) return _connectedTransform.TransformPoint(_connectionOffset);
        // A released chain still aims at its last vehicle while that vehicle exists.
        if (_lastConnectedTransform != null && _lastConnectedTransform.Node.IsAlive) return _lastConnectedTransform.TransformPoint(_connectionOffset);
        return _lastConnectedPosition;
    }

    protected override void LineEnds(in Shape shape, out Vector3 a, out Vector3 b)
    {
        a = shape.Start;
        b = shape.End;
    }

    protected override void PlaceMagnet(in Shape shape)
    {
        var magnet = _magnetObject;
        if (magnet == null) return;
        var t = magnet.Transform;
        t.Position = shape.End;
        if (_isFixedRotation)
        {
            t.LocalRotation = DefaultMagnetLocalRotation;
        }
        else
        {
            // The magnet faces opposite to its vehicle: a vehicle yaw of 90 gives 270. With
            // neither a current nor a living last vehicle it keeps its own yaw.
            var target = _connectedTransform ?? (_lastConnectedTransform is { } last && last.Node.IsAlive ? last : null);
            float y = target != null ? target.EulerAngles.Y + 180f : t.LocalEulerAngles.Y;
            t.LocalRotation = MathX.Euler(_defaultMagnetLocalEuler.X, y, _defaultMagnetLocalEuler.Z);
        }
        t.LocalScale = Vector3.One;
    }

    public void Connect(Transform connectedTransform, float? chainLength = null, float? duration = null)
    {
        ArgumentNullException.ThrowIfNull(connectedTransform);
        _isPaused = false;
        KillRemoving(complete: true);
        KillConnect();
        _connectedTransform = connectedTransform;
        ChainsLength = chainLength ?? Vector3.Distance(Transform.Position, connectedTransform.TransformPoint(_connectionOffset));
        if (_chainsLineRenderer is { } line)
        {
            line.TextureScale = new Vector2(ChainsLength * _chainTextureScale, 1f);
            // Drops the points of the last use, so no old chain shows before the next Draw lays
            // new ones.
            line.PositionCount = 0;
            line.Enabled = true;
        }
        _magnetObject?.SetActive(true);
        _lastConnectedTransform = null;
        _progress = 0.1f;
        // With a duration the tween takes just that long. Without one _connectSpeed is a speed, so
        // the way from 0.1 to 1 takes 0.9 at speed 1.
        var tween = World.Tweens.To(_getProgress!, _setProgress!, 1f, duration ?? _connectSpeed).SetEase(_connectEase);
        if (duration == null) tween.SetSpeedBased();
        _connectTween = tween;
    }

    public void DisableConnection(bool addPool, bool immediately)
    {
        KillRemoving(complete: true);
        KillConnect();
        if (_connectedTransform != null)
        {
            _lastConnectedTransform = _connectedTransform;
            _lastConnectedPosition = _connectedTransform.TransformPoint(_connectionOffset);
            _connectedTransform = null;
        }
        // Set after KillRemoving, so that an earlier retraction finished there still goes by its
        // own flag.
        _returnWhenRemoved = addPool;
        if (immediately)
        {
            OnRemovingOver();
            return;
        }
        _removingTween = World.Tweens.To(_getProgress!, _setProgress!, 0.1f, _removalSpeed).SetSpeedBased().SetEase(_removingEase)
            .OnComplete(_onRemoved);
    }

    void OnRemovingOver()
    {
        if (_chainsLineRenderer != null) _chainsLineRenderer.Enabled = false;
        _magnetObject?.SetActive(false);
        if (_returnWhenRemoved && !Pooled && IsAlive && !IsTemplate)
        {
            // Cleared before the return, since pooling leads to OnAddToPoolHandler, which runs
            // DisableConnection again.
            _returnWhenRemoved = false;
            ((IPoolableObject)this).AddToPool();
        }
    }

    void KillConnect()
    {
        // Completing leaves the progress at 1: Connect then resets it to 0.1, and
        // DisableConnection draws the chain in from there.
        var tween = _connectTween;
        _connectTween = default;
        if (tween.IsActive) tween.Kill(complete: true);
    }

    public void Pause() => _isPaused = true;
    public void Resume() => _isPaused = false;
    /// <summary>
    /// Does not freeze the magnet at its present angle: from the next Draw on it takes the default
    /// rotation, until ResumeRotation.
    /// </summary>
    public void PauseRotation() => _isFixedRotation = true;
    public void ResumeRotation() => _isFixedRotation = false;

    public void ResetRotation()
    {
        if (_magnetObject != null) _magnetObject.Transform.LocalRotation = DefaultMagnetLocalRotation;
    }

    protected override void OnAddToPoolHandler()
    {
        KillRemoving(complete: true);
        KillConnect();
        Transform.LocalScale = Vector3.One;
        // Passes addPool: false, so the end of this retraction does not try to return a rope that
        // is already on its way into the pool.
        DisableConnection(addPool: false, immediately: false);
    }

    protected override void OnLevelDestroyedHandler()
    {
        if (Pooled || !IsAlive || IsTemplate) return;
        DisableConnection(addPool: true, immediately: true);
        // DisableConnection can already have returned the rope, through OnRemovingOver, so it is
        // returned here only if it is still out.
        if (!Pooled) ((IPoolableObject)this).AddToPool();
    }
}

/// <summary>Plays the wand's effects with its sound.</summary>
public sealed class WandController : Component, IPoolableObject
{
    public const string PoolKeyConst = "WandController";

    bool _pooled;
    Action? _onLevelDestroyed;
    public string PoolKey { get => PoolKeyConst; set { } }
    public Component OwnerComponent => this;
    public bool Pooled { get => _pooled; set => _pooled = value; }
    public GameEffect[] WandEffects { get; set; } = [];

    protected override void OnCreate()
    {
        _onLevelDestroyed = OnLevelDestroyedHandler;
        EventManager.OnLevelDestroyed += _onLevelDestroyed;
    }

    protected override void OnDestroy()
    {
        if (_onLevelDestroyed != null) EventManager.OnLevelDestroyed -= _onLevelDestroyed;
    }

    void OnLevelDestroyedHandler()
    {
        if (_pooled || !IsAlive || ReferenceEquals(ObjectPoolManager.Instance?.GetTemplate(PoolKeyConst), this)) return;
        ((IPoolableObject)this).AddToPool();
    }

    public void PlayWandEffect(Vector3 position, Vector3 scale)
    {
        // Empty slots are passed over. The sound plays once per call, however many effects there
        // are, and also when there are none.
        foreach (var effect in WandEffects)
            if (effect != null) GameEffectExtensions.CreateGameEffect(effect, position, Quaternion.Identity, scale);
        Services.VexoAudio.Play(Services.VexoAudio.lib?.ApplyWand);
    }
}
