/*
 * Provides pooled signs shown in the level and the component that turns them toward the camera.
 * The alert and start markers only come out of the pool here, while the count indicator runs its
 * own life. TryCreateInstance updates the indicator already over a passenger, or closes the others
 * and sets up a new one, which opens after a delay, holds and shrinks. The static map holds the
 * current indicator per passenger, from SetupSequence until KillSelf. Each ending, timed,
 * interrupted or immediate, goes through KillSelf, which unhooks events, clears references and
 * returns the indicator to the pool.
 */
using System.Globalization;
using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Rendering;
using BusPark.Engine.Tweening;
using BusPark.Game.Entities;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Services;

namespace BusPark.Game.Board;

/// <summary>The alert sign over a passenger answering a megaphone call; its passenger places, colours and returns it.</summary>
public partial class MegaphoneAlertIndicatorController : Component, IPoolableObject
{
    public const string PoolKeyConst = "MegaphoneAlertIndicator";
    bool _pooled;

    public SpriteView? SpriteRenderer { get; set; }
    /// <summary>
    /// The setter drops its value, so the key stays the one CreateInstance asks the pool for.
    /// </summary>
    public string PoolKey { get => PoolKeyConst; set { } }
    public Component OwnerComponent => this;
    public bool Pooled { get => _pooled; set => _pooled = value; }

    /// <summary>
    /// Can return null, so the caller has to check before placing the sign.
    /// </summary>
    public static MegaphoneAlertIndicatorController? CreateInstance() =>
        ObjectPoolManagerExtensions.GetFromPool<MegaphoneAlertIndicatorController>(PoolKeyConst);
}

/// <summary>A marker at a vehicle's start pose; the level returns it when it is destroyed.</summary>
public partial class VehicleStartPositionIndicatorController : Component, IPoolableObject
{
    public const string PoolKeyConst = "VehicleStartPositionIndicator";
    bool _pooled;

    public string PoolKey { get => PoolKeyConst; set { } }
    public Component OwnerComponent => this;
    public bool Pooled { get => _pooled; set => _pooled = value; }

    public static VehicleStartPositionIndicatorController? CreateInstance() =>
        ObjectPoolManagerExtensions.GetFromPool<VehicleStartPositionIndicatorController>(PoolKeyConst);
}

/// <summary>The size of a same-coloured passenger group, floating over the tapped passenger for a moment.</summary>
public partial class PassengerCountIndicatorController : Component, IPoolableObject
{
    public const string PoolKeyConst = "PassengerCountIndicator";
    const string ActivateStep = "Activate";
    const string KillStep = "KillSelf";

    /// <summary>
    /// Filled by SetupSequence and emptied by KillSelf, so an indicator that is shrinking away is
    /// still listed.
    /// </summary>
    public static Dictionary<PassengerEntityController, PassengerCountIndicatorController> PassengerToIndicator = new();

    /// <summary>
    /// The map is static and would outlive the objects in it, so its clearing is registered with
    /// GameStatics.
    /// </summary>
    static PassengerCountIndicatorController() => GameStatics.Register(() => PassengerToIndicator.Clear());

    bool _pooled;
    public TextView? _countText;
    public Billboard? _billboard;
    PassengerEntityController? _passengerEntity;
    BoxCollider? _passengerCollider;
    PassengerEntityController? _firstPassengerInGroup;
    Tween _openCloseTween;
    Tween _interruptAndCloseTween;
    public float _targetHeight = 3f;
    public float _targetScale = 0.5f;
    public float _cameraOffset = 2f;
    public float _startDelay = 0.1f;
    public float _scaleUpDuration = 0.2f;
    public float _waitDuration = 1f;
    public float _scaleDownDuration = 0.2f;
    /// <summary>
    /// These delegates are made on first use and kept across pooling, so reuse allocates nothing
    /// new and the handler removed is the one that was added.
    /// </summary>
    Action<PassengerStatus, PassengerStatus>? _onPassengerStatusChanged;
    Action<PassengerStatus, PassengerStatus>? _onFirstPassengerStatusChanged;
    Action? _onPassengerPooled;
    Action? _onLevelDestroyed;
    /// <summary>
    /// The passenger that carries the second status handler. It stays null when the group's first
    /// passenger is the tapped one, whose own handler is enough.
    /// </summary>
    PassengerEntityController? _subscribedFirst;
    /// <summary>
    /// True between SetupSequence and KillSelf. It keeps KillSelf from unhooking twice and tells
    /// SetFirstPassenger whether to hook at once or leave that to SetupSequence.
    /// </summary>
    bool _subscribed;

    public string PoolKey { get => PoolKeyConst; set { } }
    public Component OwnerComponent => this;
    public bool Pooled { get => _pooled; set => _pooled = value; }
    public PassengerEntityController? Passenger => _passengerEntity;
    public PassengerEntityController? FirstPassengerInGroup => _firstPassengerInGroup;
    public string Text => _countText?.Text ?? "";
    public bool IsClosing => _interruptAndCloseTween.IsActive;

    /// <summary>True when a new number was shown; false when the one over this passenger was updated in place.</summary>
    public static bool TryCreateInstance(PassengerEntityController passengerEntity, BoxCollider passengerCollider,
        PassengerEntityController firstPassengerInGroup, int count, ColorType colorType)
    {
        if (PassengerToIndicator.TryGetValue(passengerEntity, out var shown))
        {
            // Only the first passenger, number and colour change; the running animation and its
            // end time stay as they were.
            shown.SetFirstPassenger(firstPassengerInGroup);
            shown.SetCount(count, colorType);
            return false;
        }
        if (PassengerToIndicator.Count > 0)
        {
            // Walks a copy of the values, so the loop does not depend on the map staying unchanged
            // while the others close.
            var open = new List<PassengerCountIndicatorController>(PassengerToIndicator.Values);
            foreach (var other in open) other.InterruptAndClose();
        }
        var indicator = ObjectPoolManagerExtensions.GetFromPool<PassengerCountIndicatorController>(PoolKeyConst);
        // False also covers a pool that gave nothing; the other indicators are closing by then all
        // the same.
        if (indicator == null) return false;
        indicator._passengerEntity = passengerEntity;
        indicator._passengerCollider = passengerCollider;
        indicator._firstPassengerInGroup = null;
        indicator.SetFirstPassenger(firstPassengerInGroup);
        indicator.Transform.LocalScale = Vector3.One;
        // Parenting to the collider makes the number follow the passenger, and the local moves in
        // Activate are measured in that collider's space.
        indicator.Transform.SetParent(passengerCollider.Transform, false);
        indicator.Transform.LocalPosition = Vector3.Zero;
        indicator.SetCount(count, colorType);
        indicator.SetupSequence();
        return true;
    }

    void SetFirstPassenger(PassengerEntityController first)
    {
        // The old passenger is unhooked before the new one is stored, so a change of group leaves
        // no handler behind.
        if (_subscribedFirst != null && _onFirstPassengerStatusChanged != null)
            _subscribedFirst.OnStatusChanged -= _onFirstPassengerStatusChanged;
        _subscribedFirst = null;
        _firstPassengerInGroup = first;
        if (first != _passengerEntity && _subscribed) SubscribeFirst(first);
    }

    void SubscribeFirst(PassengerEntityController first)
    {
        _onFirstPassengerStatusChanged ??= OnFirstPassengerStatusChanged;
        first.OnStatusChanged += _onFirstPassengerStatusChanged;
        _subscribedFirst = first;
    }

    void SetCount(int count, ColorType colorType)
    {
        if (_countText == null) return;
        _countText.Text = count.ToString(CultureInfo.InvariantCulture);
        // Without a game database the number keeps its previous colour.
        if (GameDatabase.Instance != null) _countText.Color = GameDatabaseExtensions.GetMaterialColor(EntityType.Passenger, colorType);
    }

    void SetupSequence()
    {
        // Drops steps still scheduled from an earlier use, which could otherwise close the new
        // number too soon.
        CancelInvoke();
        var passenger = _passengerEntity!;
        PassengerToIndicator[passenger] = this;
        _onLevelDestroyed ??= StopImmediately;
        _onPassengerStatusChanged ??= OnPassengerStatusChanged;
        _onPassengerPooled ??= OnPassengerPooled;
        EventManager.OnLevelDestroyed += _onLevelDestroyed;
        passenger.OnStatusChanged += _onPassengerStatusChanged;
        passenger.OnEntityPooled += _onPassengerPooled;
        _subscribed = true;
        // SetFirstPassenger ran before _subscribed was set and only stored the passenger, so the
        // hook is added here.
        if (_firstPassengerInGroup != null && _firstPassengerInGroup != passenger) SubscribeFirst(_firstPassengerInGroup);
        Node.SetActive(false);
        // A negative delay counts as zero, and zero opens the number within this same call.
        float d = MathF.Max(0f, _startDelay);
        if (d > 0f) Invoke(ActivateStep, d, Activate);
        else Activate();
        // With the default values this fires after 0.1 + 0.2 + 1 + 0.2 + 0.1 = 1.6 seconds. The
        // animation ends at 1.5, and the last 0.1 leaves it room to finish.
        Invoke(KillStep, d + _scaleUpDuration + _waitDuration + _scaleDownDuration + 0.1f, KillSelf);
    }

    void Activate()
    {
        if (_passengerCollider == null) return;
        Node.SetActive(true);
        Transform.LocalScale = Vector3.Zero;
        VexoAudio.Play(VexoAudio.lib?.Click);
        _openCloseTween.Kill();
        // Must come before the position is worked out, because the offset below runs along this
        // object's forward axis, which the billboard has just turned.
        _billboard?.UpdateBillboard();
        var collider = _passengerCollider;
        // Size is in the collider's own units, so the world scale is applied: a height of 2 at
        // scale 1.5 puts the top 1.5 above the centre.
        float halfHeight = collider.Size.Y * collider.Transform.LossyScale.Y * 0.5f;
        var top = collider.WorldCenter + new Vector3(0f, halfHeight, 0f);
        Transform.Position = top + Transform.Forward * _cameraOffset;
        // Taken after placement, so the closing move sinks back to where the rise began.
        var start = Transform.LocalPosition;
        // The rise is added in world space and then converted to the collider's space, so the
        // number goes straight up by _targetHeight even over a turned or scaled passenger.
        var raised = collider.Transform.InverseTransformPoint(Transform.Position + Vector3.UnitY * _targetHeight);
        var tweens = World.Tweens;
        // Join runs beside the step before it: rise and growth together, then the hold, then
        // shrinking and sinking together.
        _openCloseTween = tweens.Sequence()
            .Append(tweens.LocalMove(Node, raised, _scaleUpDuration).SetEase(Ease.OutSine))
            .Join(tweens.Scale(Node, _targetScale, _scaleUpDuration).SetEase(Ease.OutSine))
            .AppendInterval(_waitDuration)
            .Append(tweens.Scale(Node, 0f, _scaleDownDuration).SetEase(Ease.InSine))
            .Join(tweens.LocalMove(Node, start, _scaleDownDuration).SetEase(Ease.InSine));
    }

    /// <summary>Shrinks the number away early; nothing when an early close already runs.</summary>
    public void InterruptAndClose()
    {
        if (_interruptAndCloseTween.IsActive) return;
        // Cancels both the pending opening and the normal end; a later Activate would bring the
        // closing number back.
        CancelInvoke();
        _openCloseTween.Kill();
        // Detached with its world pose kept, so it shrinks on the spot instead of travelling with
        // the passenger.
        Transform.SetParent(null, true);
        _interruptAndCloseTween = World.Tweens.Scale(Node, 0f, _scaleDownDuration).SetEase(Ease.InSine);
        // 0.2 for the shrink plus 0.1 of margin gives 0.3 seconds by default.
        Invoke(KillStep, _scaleDownDuration + 0.1f, KillSelf);
    }

    /// <summary>
    /// Ends without a shrink, for when the level is destroyed or the passenger is pooled and there
    /// is no time to animate.
    /// </summary>
    public void StopImmediately()
    {
        CancelInvoke();
        KillSelf();
    }

    void KillSelf()
    {
        CancelInvoke();
        Node.SetActive(false);
        // The handlers come off while _passengerEntity is still set, as it is cleared further down
        // and is needed to reach them.
        if (_subscribed)
        {
            EventManager.OnLevelDestroyed -= _onLevelDestroyed;
            if (_passengerEntity != null)
            {
                _passengerEntity.OnStatusChanged -= _onPassengerStatusChanged;
                _passengerEntity.OnEntityPooled -= _onPassengerPooled;
            }
            _subscribed = false;
        }
        if (_subscribedFirst != null) _subscribedFirst.OnStatusChanged -= _onFirstPassengerStatusChanged;
        _subscribedFirst = null;
        // Removes the entry only if it still points here, so a newer indicator for the same
        // passenger keeps its place.
        if (_passengerEntity != null && PassengerToIndicator.TryGetValue(_passengerEntity, out var mine) && mine == this)
            PassengerToIndicator.Remove(_passengerEntity);
        _passengerEntity = null;
        _passengerCollider = null;
        _firstPassengerInGroup = null;
        _openCloseTween.Kill();
        _interruptAndCloseTween.Kill();
        // Comes last, so the pool receives an indicator with no passenger, handler or running
        // tween; one already pooled is not added twice.
        if (!_pooled) ((IPoolableObject)this).AddToPool();
    }

    /// <summary>
    /// True from the moment a passenger heads for a vehicle until seated; these are the statuses
    /// that end or refresh the number.
    /// </summary>
    static bool LeftForVehicle(PassengerStatus status) =>
        status is PassengerStatus.MovingToVehicle or PassengerStatus.SeatingToVehicle or PassengerStatus.SeatedInVehicle;

    void OnPassengerStatusChanged(PassengerStatus oldStatus, PassengerStatus newStatus)
    {
        if (LeftForVehicle(newStatus)) InterruptAndClose();
    }

    void OnFirstPassengerStatusChanged(PassengerStatus oldStatus, PassengerStatus newStatus)
    {
        if (!LeftForVehicle(newStatus)) return;
        // The group has lost its first passenger while the tapped one still waits, so the number
        // is asked for again instead of being closed.
        if (_passengerEntity != null) _passengerEntity.ShowPassengerGroupCount();
        else InterruptAndClose();
    }

    void OnPassengerPooled() => StopImmediately();
}

public enum BillboardType
{
    Cylindrical = 0,
    Spherical = 1,
    /// <summary>
    /// Handled by the default branch of UpdateBillboard, as is a value outside this enum.
    /// </summary>
    TwoDimensional = 2,
}

/// <summary>Keeps a sprite or text turned toward the camera, optionally following a target.</summary>
public partial class Billboard : Component
{
    public BillboardType billboardType = BillboardType.Spherical;
    public Transform? _targetTransform;
    public Vector3 _localPositionOffset;
    /// <summary>
    /// The scale found at start; following multiplies it by the target's world scale, so 0.5 under
    /// a target of scale 2 becomes 1.
    /// </summary>
    Vector3 _originalLocalScale = Vector3.One;

    protected override void OnStart() => _originalLocalScale = Transform.LocalScale;

    public void AssignTargetTransform(Transform targetTransform) => _targetTransform = targetTransform;

    protected override void OnLateUpdate()
    {
        // With no target, or one whose node is gone, position and scale stay as they are and only
        // the turning goes on.
        if (_targetTransform != null && _targetTransform.Node.IsAlive)
        {
            Transform.Position = _targetTransform.TransformPoint(_localPositionOffset);
            Transform.LocalScale = _targetTransform.LossyScale * _originalLocalScale;
        }
        UpdateBillboard();
    }

    public void UpdateBillboard()
    {
        var camera = World.MainCamera;
        if (camera == null) return;
        var cameraTransform = camera.Transform;
        switch (billboardType)
        {
            case BillboardType.Cylindrical:
                var p = cameraTransform.Position;
                // The camera's height is replaced by this object's own, so it turns about the
                // vertical axis and stays upright.
                LookAtPoint(new Vector3(p.X, Transform.Position.Y, p.Z));
                break;
            case BillboardType.Spherical:
                LookAtPoint(cameraTransform.Position);
                break;
            default:
                // Uses the camera's direction and not its position, so signs in different places
                // all end up parallel.
                Transform.Rotation = MathX.LookRotation(-cameraTransform.Forward);
                break;
        }
    }

    void LookAtPoint(Vector3 point)
    {
        // Looking at one's own position gives no direction, so points closer than 0.00001 units
        // leave the rotation alone.
        if (Vector3.DistanceSquared(point, Transform.Position) > 1e-10f) Transform.LookAt(point);
    }
}
