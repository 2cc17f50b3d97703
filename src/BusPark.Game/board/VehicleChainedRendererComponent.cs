/*
 * Draws two vehicle mechanics that work apart from each other: the chain and the punching bumper.
 * Both components subscribe to the owner's events in OnCreate, build their starting look when the
 * owner is initialised, and animate the mechanic's removal. The chain renderer pairs each chainer
 * with a roof piece and a pooled link, thins a piece out when its last chainer leaves, and returns
 * the links when the opening tween ends or the vehicle is pooled. The bumper renderer swaps the
 * collider's box, loops two glows, and on removal throws or shrinks the gloves before hiding the
 * model.
 */
using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Rendering;
using BusPark.Engine.Tweening;
using BusPark.Game.Entities;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Services;

namespace BusPark.Game.Board;

/// <summary>
/// The chain of a chained vehicle: static rope pieces on its roof and one pooled link per chainer. Each link lets go
/// as its chainer leaves; after the last one the chain opens and vanishes.
/// </summary>
public sealed partial class VehicleChainedRendererComponent : BaseVehicleEntityComponent
{
    public const float RopeWidth = 0.8f;
    public const float RopeShrinkSeconds = 0.5f;

    /// <summary>Where, in the vehicle's visual space, a link from another vehicle's chain attaches to this one.</summary>
    public Vector3 ConnectionOffset = new(0f, 2f, 0f);
    public Node? _chainObject;
    public BoxCollider[] _staticRopes = [];
    Dictionary<BoxCollider, RopeInfo> _ropeToRopeInfo = new();
    public Sequence _lockOpenTween;
    public Vector3 _defaultScale = Vector3.One;
    public Vector3 _chainObjectDefaultScale = Vector3.One;
    Dictionary<VehicleEntityController, ChainedMagnetController> _chainerToChainedMagnetController = new();
    Dictionary<VehicleEntityController, RopeInfo> _chainerToRopeInfo = new();
    readonly List<VehicleEntityController> _ordered = new();
    /// <summary>
    /// The vehicle subscribed to in OnCreate, kept so that OnDestroy takes the handlers off the
    /// same one.
    /// </summary>
    VehicleEntityController? _subscribed;
    Action? _onOpened;

    public sealed class RopeInfo
    {
        public Node RopeObject = null!;
        public BoxCollider BoxCollider = null!;
        public LineView? LineRenderer;
        /// <summary>
        /// Chainers still holding this piece. With five chainers and three pieces the counts are 1,
        /// 1 and 3, since the last piece takes the surplus, and that piece thins out only after all
        /// three have left.
        /// </summary>
        public int ConnectionCount;
        public Tween WidthTween;
    }

    public IReadOnlyDictionary<VehicleEntityController, ChainedMagnetController> Links => _chainerToChainedMagnetController;
    public IReadOnlyDictionary<VehicleEntityController, RopeInfo> ChainerRopes => _chainerToRopeInfo;
    public RopeInfo Rope(int index) => _ropeToRopeInfo[_staticRopes[index]];

    protected override void OnCreate()
    {
        PrepareConfettiParticle();
        if (Owner is not { } owner) return;
        // Plain objects are shared by template copies, so each renderer builds its own.
        _ropeToRopeInfo = new();
        _chainerToChainedMagnetController = new();
        _chainerToRopeInfo = new();
        foreach (var collider in _staticRopes)
        {
            if (collider == null) continue;
            _ropeToRopeInfo[collider] = new RopeInfo
            {
                RopeObject = collider.Node, BoxCollider = collider, LineRenderer = collider.GetComponent<LineView>(),
            };
        }
        _onOpened = OnChainOpened;
        owner.OnInitialized += OnInitializedHandler;
        owner.OnMechanicRemoved += OnMechanicRemovedHandler;
        owner.ChainBehaviour.OnChainerRemoved += OnChainerRemovedHandler;
        owner.OnEntityPooled += OnEntityPooledHandler;
        _subscribed = owner;
        _defaultScale = Transform.LocalScale;
        if (_chainObject != null) _chainObjectDefaultScale = _chainObject.Transform.LocalScale;
    }

    protected override void OnDestroy()
    {
        if (_subscribed == null) return;
        _subscribed.OnInitialized -= OnInitializedHandler;
        _subscribed.OnMechanicRemoved -= OnMechanicRemovedHandler;
        _subscribed.ChainBehaviour.OnChainerRemoved -= OnChainerRemovedHandler;
        _subscribed.OnEntityPooled -= OnEntityPooledHandler;
        _subscribed = null;
    }

    public void OnInitializedHandler()
    {
        // Stopped first, because its completion would hide the chain set up here and return the
        // new links.
        _lockOpenTween.Kill();
        // A re-initialisation without pooling would otherwise leave its links out of the pool.
        ReturnLinks();
        _chainerToRopeInfo.Clear();
        if (Owner is not { } owner) return;
        if (!owner.HasMechanic(VehicleMechanicType.Chain))
        {
            _chainObject?.SetActive(false);
            return;
        }
        _chainObject?.SetActive(true);
        // The opening tween leaves this node enlarged to 2.5 and the chain object flat in X and Z,
        // so a vehicle used again needs both scales back.
        Transform.LocalScale = _defaultScale;
        if (_chainObject != null) _chainObject.Transform.LocalScale = _chainObjectDefaultScale;
        foreach (var info in _ropeToRopeInfo.Values)
        {
            info.WidthTween.Kill();
            info.RopeObject.SetActive(false);
            // A piece whose chainers all left has shrunk to width 0 and must get its width back.
            if (info.LineRenderer != null) info.LineRenderer.StartWidth = info.LineRenderer.EndWidth = RopeWidth;
            info.ConnectionCount = 0;
        }
        if (_staticRopes.Length == 0) return;

        _ordered.Clear();
        foreach (var chainer in owner.ChainBehaviour.Chainers) _ordered.Add(chainer);
        // Positions are compared in the vehicle's own space, where Z is forward: chainers at 4, 1
        // and -2 take pieces 0, 1 and 2 whichever way the vehicle faces.
        var frame = owner.Transform;
        // The chainer furthest ahead takes the first piece.
        _ordered.Sort((a, b) => frame.InverseTransformPoint(b.Transform.Position).Z.CompareTo(frame.InverseTransformPoint(a.Transform.Position).Z));
        for (int i = 0; i < _ordered.Count; i++)
        {
            var chainer = _ordered[i];
            var collider = _staticRopes[Math.Min(i, _staticRopes.Length - 1)];
            var info = _ropeToRopeInfo[collider];
            info.ConnectionCount++;
            info.RopeObject.SetActive(true);
            _chainerToRopeInfo[chainer] = info;
            // Without a link from the pool the chainer keeps its chain object and piece.
            var link = IPoolableObject.GetFromPool<ChainedMagnetController>(ChainedMagnetController.PoolKeyConst);
            if (link == null) continue;
            _chainerToChainedMagnetController[chainer] = link;
            link.Node.SetParent(Node, worldPositionStays: false);
            link.Transform.Position = GetChainConnectPoint(collider, chainer.Transform.Position);
            // The link ends where the chainer's own chain mark says, though the chainer need not be chained.
            chainer.AttachMarks(VehicleMechanicType.Chain);
            link.Connect(chainer.VisualTransform ?? chainer.Transform);
        }
    }

    /// <summary>The point of the collider's box closest to <paramref name="targetPoint"/>, in world space.</summary>
    public static Vector3 GetChainConnectPoint(BoxCollider targetCollider, Vector3 targetPoint)
    {
        ArgumentNullException.ThrowIfNull(targetCollider);
        var t = targetCollider.Transform;
        // The clamp works in the box's local space, so it also holds for a turned vehicle. For a
        // box of size (2, 1, 4) centred on 0, a target at (5, 0, 1) gives (1, 0, 1); a target
        // inside the box comes back unchanged.
        var local = t.InverseTransformPoint(targetPoint);
        var half = targetCollider.Size * 0.5f;
        var closest = Vector3.Clamp(local, targetCollider.Center - half, targetCollider.Center + half);
        return t.TransformPoint(closest);
    }

    public void OnChainerRemovedHandler(VehicleEntityController vehicleEntity)
    {
        VexoAudio.Play(VexoAudio.lib?.LockCountDecreased);
        // The link lets go but stays in the dictionary, so that ReturnLinks can still hand it to
        // the pool later.
        if (_chainerToChainedMagnetController.TryGetValue(vehicleEntity, out var link)) link.DisableConnection(false);
        if (!_chainerToRopeInfo.TryGetValue(vehicleEntity, out var info)) return;
        info.ConnectionCount--;
        // While another chainer holds the piece it keeps its width; after the last one it shrinks
        // from its present width to 0 in 0.5 s.
        if (info.ConnectionCount > 0 || info.LineRenderer is not { } line) return;
        info.WidthTween.Kill();
        info.WidthTween = World.Tweens.Value(line.StartWidth, 0f, RopeShrinkSeconds, w => line.StartWidth = line.EndWidth = w);
    }

    public void OnMechanicRemovedHandler(VehicleMechanicType type)
    {
        if (type != VehicleMechanicType.Chain) return;
        CreateChainOpenTween();
    }

    public void CreateChainOpenTween()
    {
        _lockOpenTween.Kill();
        VexoAudio.Play(VexoAudio.lib?.Unlocked);
        PlayConfettiParticle();
        var tweens = World.Tweens;
        // The joined tweens start together with the enlargement. At time scale 2 the chain object
        // has collapsed after 0.15 s and the whole ends after 0.25 s, when OnChainOpened runs.
        var sequence = tweens.Sequence().Append(tweens.Scale(Node, 2.5f, 0.5f));
        if (_chainObject != null)
        {
            sequence.Join(tweens.ScaleAxis(_chainObject, Axis.X, 0f, 0.3f));
            sequence.Join(tweens.ScaleAxis(_chainObject, Axis.Z, 0f, 0.3f));
        }
        _lockOpenTween = sequence.SetTimeScale(2f).OnComplete(_onOpened);
    }

    void OnChainOpened()
    {
        _chainObject?.SetActive(false);
        ReturnLinks();
        _chainerToRopeInfo.Clear();
    }

    public void OnEntityPooledHandler()
    {
        // Killed before the links go back, otherwise OnChainOpened could run later on a vehicle
        // that is already pooled or in use again.
        _lockOpenTween.Kill();
        foreach (var info in _ropeToRopeInfo.Values) info.WidthTween.Kill();
        ReturnLinks();
    }

    void ReturnLinks()
    {
        // Links that are dead or already pooled are skipped, and the dictionary is emptied so that
        // no link is returned twice: this runs on initialising, on opening and on pooling.
        foreach (var link in _chainerToChainedMagnetController.Values)
            if (link.IsAlive && !link.Pooled) ((IPoolableObject)link).AddToPool();
        _chainerToChainedMagnetController.Clear();
    }
}

/// <summary>
/// The bumper of a punching vehicle: a bumper with two sweeping glows and two gloves. While it is on, the vehicle's
/// collider takes the bumper's size; a punch throws the gloves off, a park slot only shrinks them away.
/// </summary>
public sealed partial class VehicleBumperRendererComponent : BaseVehicleEntityComponent
{
    public const float HitEffectScale = 3f;
    public const float JumpSeconds = 0.75f;
    public const float ShrinkSeconds = 0.35f;

    public Node? _bumperModel;
    /// <summary>
    /// Two boxes for the owner's collider: the new pair applies with the bumper, the old pair
    /// without it.
    /// </summary>
    public Vector3 _newColliderCenter;
    public Vector3 _newSize = Vector3.One;
    public Vector3 _oldColliderCenter;
    public Vector3 _oldSize = Vector3.One;
    public Transform? _boxGlow1;
    public Transform? _boxGlow2;
    public Transform? _rightPunch;
    public Transform? _leftPunch;
    public GameEffect? _hitEffect;
    /// <summary>
    /// These two hold the sweeps of the glows made in CreateIdleTween; the gloves are moved by
    /// _removeTween.
    /// </summary>
    public Tween _rightPunchTween;
    public Tween _leftPunchTween;
    public Sequence _removeTween;
    public TransformData _rightPunchTransformData;
    public TransformData _leftPunchTransformData;
    VehicleEntityController? _subscribed;
    Action? _onRemoved;
    Action<float>? _spin;

    protected override void OnCreate()
    {
        PrepareConfettiParticle();
        if (Owner is not { } owner) return;
        _onRemoved = () => _bumperModel?.SetActive(false);
        _spin = Spin;
        owner.OnInitialized += OnInitializedHandler;
        owner.BumperBehaviour.OnBumperRemoved += OnBumperRemovedHandler;
        owner.BumperBehaviour.OnBumperPunched += OnBumperPunchedHandler;
        _subscribed = owner;
        // Taken before a tween has moved the gloves, so that initialising can put them back as
        // they were after a throw or a shrink.
        if (_rightPunch != null) _rightPunchTransformData.Set(_rightPunch, local: true);
        if (_leftPunch != null) _leftPunchTransformData.Set(_leftPunch, local: true);
    }

    protected override void OnDestroy()
    {
        if (_subscribed == null) return;
        _subscribed.OnInitialized -= OnInitializedHandler;
        _subscribed.BumperBehaviour.OnBumperRemoved -= OnBumperRemovedHandler;
        _subscribed.BumperBehaviour.OnBumperPunched -= OnBumperPunchedHandler;
        _subscribed = null;
    }

    public void OnInitializedHandler()
    {
        // Comes before the mechanic is checked, since looping glows or a half-finished removal
        // would carry over into the next use, and the end of the removal would hide the model
        // shown below.
        StopTweens();
        if (Owner is not { } owner) return;
        var collider = owner.Collider;
        if (owner.HasMechanic(VehicleMechanicType.Punch))
        {
            if (_rightPunch != null) _rightPunchTransformData.ImplementTo(_rightPunch, local: true);
            if (_leftPunch != null) _leftPunchTransformData.ImplementTo(_leftPunch, local: true);
            _bumperModel?.SetActive(true);
            collider.Center = _newColliderCenter;
            collider.Size = _newSize;
            CreateIdleTween();
        }
        else
        {
            _bumperModel?.SetActive(false);
            // Set in this branch too, as the vehicle may have carried the bumper's box in its
            // previous use.
            collider.Center = _oldColliderCenter;
            collider.Size = _oldSize;
        }
    }

    void StopTweens()
    {
        _removeTween.Kill();
        _rightPunchTween.Kill();
        _leftPunchTween.Kill();
    }

    /// <summary>The two glows sweep across the bumper in turn.</summary>
    public void CreateIdleTween()
    {
        if (_boxGlow1 == null || _boxGlow2 == null) return;
        var start = new Vector3(0.2f, 0f, 0f);
        _boxGlow1.LocalPosition = start;
        _boxGlow2.LocalPosition = start;
        var tweens = World.Tweens;
        // Each glow runs from 0.2 to -0.2 in 0.25 s and back. The 0.25 s delay starts the second
        // as the first reaches the far side, so they run in opposite directions.
        _rightPunchTween = tweens.LocalMoveAxis(_boxGlow1.Node, Axis.X, -0.2f, 0.25f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
        _leftPunchTween = tweens.LocalMoveAxis(_boxGlow2.Node, Axis.X, -0.2f, 0.25f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine)
            .SetDelay(0.25f);
    }

    public void OnBumperPunchedHandler(Vector3 hitPoint) =>
        GameEffectExtensions.CreateGameEffect(_hitEffect, hitPoint, Quaternion.Identity, new Vector3(HitEffectScale));

    public void OnBumperRemovedHandler(bool isPunch)
    {
        StopTweens();
        var tweens = World.Tweens;
        var sequence = tweens.Sequence();
        var right = _rightPunch;
        var left = _leftPunch;
        // A throw needs both gloves and the owner; with one of them missing, a punch falls back to
        // the plain shrink.
        if (isPunch && right != null && left != null && Owner is { } owner)
        {
            var r = owner.Transform.Right;
            var f = owner.Transform.Forward;
            var u = Vector3.UnitY;
            // The right glove lands 3 units to the right, 2 up and 5 behind its present place, the
            // left one mirrored to the left; Join makes them fly together.
            sequence.Append(tweens.Jump(right.Node, right.Position + 3f * r + 2f * u - 5f * f, 20f, 1, JumpSeconds));
            sequence.Join(tweens.Jump(left.Node, left.Position - 3f * r + 2f * u - 5f * f, 20f, 1, JumpSeconds));
            float a = right.LocalEulerAngles.X;
            // Wraps the angle into 0 to 360, so -30 becomes 330; adding 1080 then makes three full
            // turns.
            a = ((a % 360f) + 360f) % 360f;
            sequence.Join(tweens.Value(a, a + 1080f, JumpSeconds, _spin!));
        }
        // Appended, so the shrink waits for the throw: 0.75 + 0.35 = 1.1 s with a punch, 0.35 s
        // without.
        if (right != null) sequence.Append(tweens.Scale(right.Node, 0f, ShrinkSeconds).SetEase(Ease.InSine));
        if (left != null)
        {
            var shrink = tweens.Scale(left.Node, 0f, ShrinkSeconds).SetEase(Ease.InSine);
            // Join runs it alongside the right glove's shrink; with no right glove the sequence is
            // still empty, so it is appended.
            if (right != null) sequence.Join(shrink);
            else sequence.Append(shrink);
        }
        _removeTween = sequence.OnComplete(_onRemoved);
    }

    /// <summary>
    /// Writes the same Z angle to both gloves and keeps the X and Y angles each has; positions are
    /// left to the jump that runs beside it.
    /// </summary>
    void Spin(float angle)
    {
        foreach (var punch in (ReadOnlySpan<Transform?>)[_rightPunch, _leftPunch])
        {
            if (punch == null) continue;
            var e = punch.LocalEulerAngles;
            punch.LocalRotation = MathX.Euler(e.X, e.Y, angle);
        }
    }
}
