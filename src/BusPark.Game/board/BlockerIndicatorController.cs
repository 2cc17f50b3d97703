/*
 * Takes a marker from the object pool, pins it to a blocking entity and runs one timed pop-out
 * before putting it back. TryCreateInstance fills in the marker and calls SetupSequence, which
 * subscribes to end events and schedules Activate and KillSelf. Activate builds the visible
 * motion; KillSelf returns the marker to the pool and undoes what SetupSequence set up.
 * ActiveEntities is shared by the markers, so a blocker with a single marker must be listed and
 * unlisted in step with that marker's life.
 */
using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Tweening;
using BusPark.Game.Entities;
using BusPark.Game.Foundation;
using BusPark.Game.Level;

namespace BusPark.Game.Board;

/// <summary>A marker that pops out of a blocking entity toward the camera for a moment, then returns itself to the pool.</summary>
public partial class BlockerIndicatorController : Component, IPoolableObject
{
    public const string PoolKeyConst = "BlockerVehicleIndicator";
    const string ActivateStep = "Activate";
    const string KillStep = "KillSelf";
    const float PopDistance = 4f;
    const float FullScale = 0.5f;

    /// <summary>Blockers that show a single (not multiple) marker now.</summary>
    public static readonly HashSet<IBlockerEntity> ActiveEntities = new();

    /// <summary>
    /// The set is static and outlives a level, so GameStatics is given an action that empties it.
    /// </summary>
    static BlockerIndicatorController() => GameStatics.Register(() => ActiveEntities.Clear());

    IBlockerEntity? _blockerEntity;
    Camera? _camera;
    Tween _openingTween;
    bool _isMultiple;
    public float _scaleUpDuration = 0.333f;
    public float _waitDuration = 0.333f;
    public float _scaleDownDuration = 0.333f;
    bool _pooled;

    Action? _onLevelDestroyed;
    Action? _onBlockerPooled;
    Action<VehicleStatus, VehicleStatus>? _onVehicleStatusChanged;
    /// <summary>
    /// The three fields from here record what was really subscribed, so Unsubscribe can undo
    /// exactly that, and a second call finds nothing to do.
    /// </summary>
    VehicleEntityController? _subscribedVehicle;
    BaseEntityController? _subscribedPooled;
    bool _subscribedLevel;

    /// <summary>Length of the cycle after the start delay.</summary>
    public float LifeTime { get; set; } = 1f;
    public float StartDelay { get; set; } = 0.1f;
    public string PoolKey { get => PoolKeyConst; set { } }
    public Component OwnerComponent => this;
    public bool Pooled { get => _pooled; set => _pooled = value; }
    public IBlockerEntity? BlockerEntity => _blockerEntity;
    public bool IsMultiple => _isMultiple;

    /// <summary>
    /// Shows a marker over <paramref name="blockerEntity"/>; false with none when a single marker is asked for a blocker
    /// that already shows one, or when no marker template is registered.
    /// </summary>
    public static bool TryCreateInstance(IBlockerEntity blockerEntity, out BlockerIndicatorController? blockerVehicleIndicator,
        bool multipleAllowed, Vector3? position = null, float scaleUpDuration = 0.333f, float waitDuration = 0.333f,
        float scaleDownDuration = 0.333f, float delay = 0.1f)
    {
        ArgumentNullException.ThrowIfNull(blockerEntity);
        blockerVehicleIndicator = null;
        // With multipleAllowed the set is not consulted, so several markers can stand over one
        // blocker; those markers are not listed either.
        if (!multipleAllowed && ActiveEntities.Contains(blockerEntity)) return false;
        var indicator = ObjectPoolManagerExtensions.GetFromPool<BlockerIndicatorController>(PoolKeyConst);
        if (indicator == null) return false;
        indicator._blockerEntity = blockerEntity;
        indicator._isMultiple = multipleAllowed;
        indicator._scaleUpDuration = scaleUpDuration;
        indicator._waitDuration = waitDuration;
        indicator._scaleDownDuration = scaleDownDuration;
        // The defaults give 0.333 + 0.333 + 0.333 = 0.999, and with the 0.1 delay KillSelf is due
        // at 1.099.
        indicator.LifeTime = scaleUpDuration + waitDuration + scaleDownDuration;
        indicator.StartDelay = delay;

        var transform = indicator.Transform;
        transform.Position = position ?? blockerEntity.Collider.WorldCenter;
        transform.LocalScale = Vector3.One;
        // Turning to the camera fixes Forward, which Activate later uses as the pop direction.
        // Without a camera the marker keeps the rotation it had.
        if (indicator.FindCamera() is { } camera) transform.LookAt(camera.Transform.Position);
        transform.SetParent(blockerEntity.Transform, true);
        indicator.SetupSequence();
        blockerVehicleIndicator = indicator;
        return true;
    }

    Camera? FindCamera()
    {
        // The cached camera is looked up again once it is destroyed or disabled, as pooled markers
        // can outlive it.
        if (_camera == null || !_camera.IsAlive || !_camera.IsActiveAndEnabled)
            _camera = World.MainCamera ?? EnvironmentController.Instance?.Camera;
        return _camera;
    }

    void SetupSequence()
    {
        // A reused marker may still have steps scheduled; they are cancelled so that they cannot
        // end the new cycle early.
        CancelInvoke();
        var blocker = _blockerEntity!;
        if (!_isMultiple) ActiveEntities.Add(blocker);
        // The delegates are made once and kept, so a marker reused from the pool subscribes with
        // the same ones.
        _onLevelDestroyed ??= StopImmediately;
        _onBlockerPooled ??= StopImmediately;
        _onVehicleStatusChanged ??= OnVehicleStatusChanged;
        EventManager.OnLevelDestroyed += _onLevelDestroyed;
        _subscribedLevel = true;
        if (blocker is VehicleEntityController vehicle)
        {
            // Vehicles are watched for status changes as well as pooling, because a vehicle can
            // stop blocking while it is still on the board.
            vehicle.OnStatusChanged += _onVehicleStatusChanged;
            vehicle.OnEntityPooled += _onBlockerPooled;
            _subscribedVehicle = vehicle;
            _subscribedPooled = vehicle;
        }
        else if (blocker is TrapEntityController trap)
        {
            trap.OnEntityPooled += _onBlockerPooled;
            _subscribedPooled = trap;
        }

        Node.SetActive(false);
        // A negative delay counts as zero, and Activate then runs at once instead of through
        // Invoke.
        float d = MathF.Max(0f, StartDelay);
        if (d > 0f) Invoke(ActivateStep, d, Activate);
        else Activate();
        Invoke(KillStep, d + LifeTime, KillSelf);
    }

    void Activate()
    {
        // KillSelf and OnDestroy clear the blocker, so a late call has nothing to show.
        if (_blockerEntity == null) return;
        Node.SetActive(true);
        _openingTween.Kill();
        var transform = Transform;
        transform.LocalScale = Vector3.Zero;
        var start = transform.LocalPosition;
        var worldOut = transform.Position + Vector3.Normalize(transform.Forward) * PopDistance;
        var parent = transform.Parent;
        // The target is turned into the parent's space because the moves are local; the marker
        // then follows its blocker while it pops.
        var popped = parent != null ? parent.InverseTransformPoint(worldOut) : worldOut;
        var tweens = World.Tweens;
        // Out and up to half scale together, a hold, then back to the start point while shrinking
        // to nothing.
        _openingTween = tweens.Sequence()
            .Append(tweens.LocalMove(Node, popped, _scaleUpDuration).SetEase(Ease.OutSine))
            .Join(tweens.Scale(Node, FullScale, _scaleUpDuration).SetEase(Ease.OutSine))
            .AppendInterval(_waitDuration)
            .Append(tweens.Scale(Node, 0f, _scaleDownDuration).SetEase(Ease.InSine))
            .Join(tweens.LocalMove(Node, start, _scaleDownDuration).SetEase(Ease.InSine));
    }

    /// <summary>Ends the marker at once.</summary>
    public void StopImmediately()
    {
        CancelInvoke();
        KillSelf();
    }

    void KillSelf()
    {
        CancelInvoke();
        Node.SetActive(false);
        // The flag keeps a marker that is already in the pool from being added twice.
        if (!_pooled) ((IPoolableObject)this).AddToPool();
        Unsubscribe();
        // This needs the blocker and the flag of the ending cycle, so the blocker is cleared after
        // it.
        if (!_isMultiple && _blockerEntity != null) ActiveEntities.Remove(_blockerEntity);
        _blockerEntity = null;
        _openingTween.Kill();
    }

    void Unsubscribe()
    {
        if (_subscribedLevel) EventManager.OnLevelDestroyed -= _onLevelDestroyed;
        _subscribedLevel = false;
        if (_subscribedVehicle != null) _subscribedVehicle.OnStatusChanged -= _onVehicleStatusChanged;
        _subscribedVehicle = null;
        if (_subscribedPooled != null) _subscribedPooled.OnEntityPooled -= _onBlockerPooled;
        _subscribedPooled = null;
    }

    void OnVehicleStatusChanged(VehicleStatus oldStatus, VehicleStatus newStatus)
    {
        // Both arguments are ignored; the blocker's own BlockerStatus decides, and any status
        // short of Expired leaves the marker running.
        if (_blockerEntity is { BlockerStatus: BlockerStatus.Expired }) StopImmediately();
    }

    // A marker destroyed with its blocker's object never reaches its kill step; it must not stay listed.
    protected override void OnDestroy()
    {
        Unsubscribe();
        if (!_isMultiple && _blockerEntity != null) ActiveEntities.Remove(_blockerEntity);
        _blockerEntity = null;
        _openingTween.Kill();
    }
}
