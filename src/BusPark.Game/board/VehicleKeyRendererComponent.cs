/*
 * Runs the padlock and key of a locked vehicle from its owner's events. Initialisation restores
 * the recorded poses, hands the key to the carrier's instance of this same component through
 * AssignKey and starts the idle bobs. From then on VehicleKeyPositioner.Follow places the key
 * against the carrier's transform in each late update. Losing the Key mechanic cuts that link and
 * runs the unlock sequence, which ends in OnUnlockCompleted. Pooling kills the tweens, takes the
 * key back and empties the set that decides how high keys stack.
 */
using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Rendering;
using BusPark.Engine.Tweening;
using BusPark.Game.Entities;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Services;
using BusPark.Game.UI;

namespace BusPark.Game.Board;

/// <summary>
/// The padlock of a key-locked vehicle with its key, and, on a key vehicle, the carrier the keys ride on. When the key
/// vehicle parks, the key flies up towards the camera and down into the padlock, and the lock vanishes.
/// </summary>
public partial class VehicleKeyRendererComponent : BaseVehicleEntityComponent
{
    public const float KeyStackStep = 0.7f;
    public const float BobSeconds = 1.5f;

    /// <summary>
    /// Cached for all instances; the static constructor registers its clearing with GameStatics.
    /// </summary>
    static Camera? _camera;

    static VehicleKeyRendererComponent() => GameStatics.Register(() => _camera = null);

    public MeshView? _lockObject;
    public VehicleKeyPositioner? _keyObject;
    public MeshView? _keyMeshRenderer;
    public MeshView? _hookMeshRenderer;
    /// <summary>The key's pieces that wear element 1 of its list: a primitive draws one material.</summary>
    public MeshView[] _keyColorRenderers = [];
    public Transform? _keyObjectAnimationEndTransform;
    public Tween _idleTween;
    public Tween _lockOpenTween;
    public Tween _keyIdleTween;
    /// <summary>
    /// Vehicles whose keys ride on this one, so it fills only on a carrier. Its count sets the
    /// height of the next key and must be back at zero before the vehicle is used again.
    /// </summary>
    HashSet<VehicleEntityController>? _keyOwners;
    public Vector3 _defaultScale = Vector3.One;
    public TransformData _lockObjectDefaultTransform;
    public TransformData _hookObjectDefaultTransform;
    public TransformData KeyObjectDefaultTransform = new(Vector3.Zero, Quaternion.Identity, Vector3.One);
    /// <summary>
    /// Held in a field so that one delegate serves each flight; OnCreate sets it before subscribing
    /// to the event that starts a flight.
    /// </summary>
    Action<float>? _flyStep;
    Vector3 _flyFrom;
    Quaternion _flyFacing;
    /// <summary>
    /// The hover point and rotation above the padlock, stored relative to it, so FlyStep can turn
    /// them back into world space wherever the padlock is by then.
    /// </summary>
    Vector3 _flyLiftedLocal;
    Quaternion _flyLiftedRotation;
    bool _warnedNoCarrier;

    public event Action? OnUnlockAnimationOver;

    public HashSet<VehicleEntityController> KeyOwners => _keyOwners ??= new HashSet<VehicleEntityController>();

    public Camera? Camera
    {
        get
        {
            // A camera that has died or been switched off is looked up again. The lookup can still
            // give null, for which CreateUnlockTween has a fallback.
            if (_camera != null && _camera.IsAlive && _camera.IsActiveAndEnabled) return _camera;
            _camera = World.MainCamera ?? EnvironmentController.Instance?.Camera;
            return _camera;
        }
    }

    // At the copy, not at creation: a carrier's mark copied in while the carrier is inactive takes keys before then.
    protected override void OnCopied()
    {
        // Template copies share plain objects and drop delegates.
        _keyOwners = null;
        OnUnlockAnimationOver = null;
    }

    protected override void OnCreate()
    {
        PrepareConfettiParticle();
        _flyStep = FlyStep;
        if (Owner is not { } owner) return;
        owner.OnInitialized += OnInitializedHandler;
        owner.OnMechanicRemoved += OnMechanicRemovedHandler;
        owner.OnEntityPooled += OnEntityPooledHandler;
        // Poses are recorded once, before any tween has moved the parts; each later initialisation
        // returns to them.
        _defaultScale = Transform.LocalScale;
        if (_lockObject != null) _lockObjectDefaultTransform.Set(_lockObject.Transform, local: true);
        if (_hookMeshRenderer != null) _hookObjectDefaultTransform.Set(_hookMeshRenderer.Transform, local: true);
    }

    void KillTweens()
    {
        _idleTween.Kill();
        _lockOpenTween.Kill();
        _keyIdleTween.Kill();
    }

    /// <summary>
    /// Also clears OnUnlockAnimationOver, so a listener has to subscribe after the initialisation
    /// it wants to hear from.
    /// </summary>
    public void OnInitializedHandler()
    {
        KillTweens();
        OnUnlockAnimationOver = null;
        if (Owner is not { } owner) return;
        if (!owner.HasMechanic(VehicleMechanicType.Key))
        {
            _lockObject?.Node.SetActive(false);
            _keyObject?.Node.SetActive(false);
            return;
        }
        Transform.LocalScale = _defaultScale;
        if (_keyObject != null)
        {
            _keyObject.Node.SetParent(Node, worldPositionStays: true);
            // The key bob moves the mesh in local space and may have been killed half way, so the
            // mesh goes back to its zero point.
            if (_keyMeshRenderer != null) _keyMeshRenderer.Transform.LocalPosition = Vector3.Zero;
        }
        if (_lockObject != null)
        {
            _lockObjectDefaultTransform.ImplementTo(_lockObject.Transform, local: true);
            _lockObject.Node.SetActive(true);
        }
        if (_hookMeshRenderer != null) _hookObjectDefaultTransform.ImplementTo(_hookMeshRenderer.Transform, local: true);
        _keyObject?.Node.SetActive(true);
        // The key rides on its carrier, which may have no mechanic of its own.
        owner.KeyBehaviour.KeyVehicle?.AttachMarks(VehicleMechanicType.Key);
        // Read after AttachMarks, so that a key renderer attached by that call is found here.
        var carrier = owner.KeyBehaviour.KeyVehicle?.KeyRendererComponent;
        if (carrier != null && _keyObject != null) carrier.AssignKey(owner, _keyObject);
        else if (owner.KeyBehaviour.KeyVehicle != null)
        {
            // Without a carrier the padlock shows alone.
            _keyObject?.Node.SetActive(false);
            if (!_warnedNoCarrier) Log.Warning($"Key vehicle of {owner.EntityID} has no key renderer; its padlock shows without a key.");
            _warnedNoCarrier = true;
        }
        SetColors(owner.ColorType);
        // The bobs start last because they run from the poses restored above.
        _idleTween = CreateIdleTween();
        _keyIdleTween = CreateKeyIdleTween();
    }

    /// <summary>
    /// Called on the carrier's component with the locked vehicle as keyOwner. It turns the stack
    /// height into an offset in the carrier's local space, which the positioner then follows. A
    /// keyOwner that is already in the set is ignored, so repeated calls do not raise the stack.
    /// </summary>
    public void AssignKey(VehicleEntityController keyOwner, VehicleKeyPositioner keyObject)
    {
        if (Owner is not { } carrierVehicle || !KeyOwners.Add(keyOwner)) return;
        // The unlock sequence shrinks the padlock while the key is its child, so a reused key
        // takes its scale from the stored pose.
        keyObject.Transform.LocalScale = KeyObjectDefaultTransform.Scale;
        var p = Transform.TransformPoint(KeyObjectDefaultTransform.Position);
        // The new owner is already counted, hence the minus one: the first key gets 0, the third
        // 1.4. A carrier that is itself key-locked adds one more step, making those 0.7 and 2.1.
        float lift = KeyStackStep * (KeyOwners.Count - 1);
        if (carrierVehicle.HasMechanic(VehicleMechanicType.Key)) lift += KeyStackStep;
        p += Vector3.UnitY * lift;
        // The lift is added along world up and only then converted, so a tilted or scaled carrier
        // does not distort the spacing at the moment of assignment.
        var offset = Transform.InverseTransformPoint(p);
        var e = MathX.ToEuler(KeyObjectDefaultTransform.Rotation);
        var rotationOffset = new Vector3(Normalise(e.X), Normalise(e.Y), Normalise(e.Z));
        keyObject.AssignTargetTransformAndOffset(Transform, offset, rotationOffset);
    }

    /// <summary>
    /// Brings an angle into 0 up to 360. The remainder keeps the sign of its input, so 360 is added
    /// before the second one: -90 becomes 270, and 450 becomes 90.
    /// </summary>
    static float Normalise(float degrees) => ((degrees % 360f) + 360f) % 360f;

    public void SetColors(ColorType colorType)
    {
        if (Owner is not { } owner) return;
        var m = GameDatabaseExtensions.GetMaterial(owner.VehicleType.GetEntityType(), colorType);
        if (_keyMeshRenderer != null)
        {
            var list = _keyMeshRenderer.SharedMaterials;
            if (list.Length > 1)
            {
                // Only element 1 takes the vehicle's colour; element 0 stays, and the hook below
                // receives the same list. The loose pieces and the padlock take the material
                // whole.
                list[1] = m;
                _keyMeshRenderer.SharedMaterials = list;
            }
            if (_hookMeshRenderer != null) _hookMeshRenderer.SharedMaterials = list;
        }
        foreach (var piece in _keyColorRenderers) if (piece != null) piece.Material = m;
        if (_lockObject != null) _lockObject.Material = m;
    }

    Tween CreateIdleTween()
    {
        if (_lockObject == null) return default;
        // The target comes from the recorded pose, not the current one, so restarting the bob
        // cannot make the padlock drift.
        float z = _lockObjectDefaultTransform.Position.Z + 0.15f;
        return World.Tweens.LocalMoveAxis(_lockObject.Node, Axis.Z, z, BobSeconds).SetLoops(-1, LoopType.Yoyo).SetEase(VexoCurves.Breath);
    }

    Tween CreateKeyIdleTween()
    {
        if (_keyMeshRenderer == null) return default;
        return World.Tweens.LocalMoveAxis(_keyMeshRenderer.Node, Axis.X, 0.15f, BobSeconds).SetLoops(-1, LoopType.Yoyo).SetEase(VexoCurves.Breath);
    }

    public void OnMechanicRemovedHandler(VehicleMechanicType mechanicType)
    {
        if (mechanicType != VehicleMechanicType.Key || Owner is not { } owner || _keyObject == null) return;
        KillTweens();
        // The positioner must let go first, or Follow would overwrite the flight in each late
        // update.
        _keyObject.ResetTargetTransform();
        _keyObject.Node.SetParent(null, worldPositionStays: true);
        if (_keyMeshRenderer != null) _keyMeshRenderer.Transform.LocalPosition = Vector3.Zero;
        owner.KeyBehaviour.KeyVehicle?.KeyRendererComponent?.PlayConfettiParticle();
        // The key stays listed here while it flies; OnUnlockCompleted or pooling takes it off.
        StaticCaches.MovingKeys.Add(_keyObject.Node);
        CreateUnlockTween();
    }

    /// <summary>
    /// Builds the whole flight up front. Its steps add up to 3.05 s, and the doubled time scale
    /// plays them in about 1.5 s. Without a key or a padlock no sequence is made.
    /// </summary>
    void CreateUnlockTween()
    {
        _lockOpenTween.Kill();
        if (_keyObject == null || _lockObject == null) return;
        var key = _keyObject.Node;
        var padlock = _lockObject.Transform;
        var camera = Camera?.Transform;
        var end = _keyObjectAnimationEndTransform ?? padlock;
        var c = camera != null ? camera.EulerAngles : Vector3.Zero;
        _flyFacing = MathX.Euler(c.X - 90f, c.Y, c.Z);
        // The first stop is 80 units in front of the camera or, with no camera, 10 units above the
        // key.
        _flyFrom = camera != null ? camera.Position + 80f * camera.Forward : key.Transform.Position + Vector3.UnitY * 10f;
        _flyLiftedLocal = padlock.InverseTransformPoint(end.Position + 3f * Vector3.UnitY);
        _flyLiftedRotation = Quaternion.Inverse(padlock.Rotation) * end.Rotation;
        // Local to the padlock because the key is its child by the time this target is used.
        var endLocal = padlock.InverseTransformPoint(end.Position);
        var ee = end.EulerAngles;
        var turned = MathX.Euler(ee.X, ee.Y - 90f, ee.Z);

        var seq = World.Tweens.Sequence();
        seq.Append(World.Tweens.Rotate(key, _flyFacing, 0.75f).SetEase(Ease.OutSine));
        seq.Join(World.Tweens.Move(key, _flyFrom, 0.75f).SetEase(Ease.OutSine));
        seq.AppendInterval(0.3f);
        seq.Append(World.Tweens.Value(0f, 1f, 1f, _flyStep!).SetEase(Ease.InOutSine));
        // From here the key moves and shrinks with the padlock.
        seq.AppendCallback(() => key.SetParent(padlock.Node, worldPositionStays: true));
        seq.AppendInterval(0.1f);
        seq.Append(World.Tweens.LocalMove(key, endLocal, 0.2f));
        seq.Append(World.Tweens.Rotate(key, turned, 0.4f));
        if (_hookMeshRenderer != null)
            seq.Join(World.Tweens.LocalMove(_hookMeshRenderer.Node, _hookObjectDefaultTransform.Position + new Vector3(0f, 0f, 0.7f), 0.4f));
        seq.Append(World.Tweens.Scale(padlock.Node, 0f, 0.3f));
        // Taken off the padlock before OnUnlockCompleted switches the padlock's node off.
        seq.AppendCallback(() => key.SetParent(Node, worldPositionStays: true));
        seq.OnStart(() => VexoAudio.Play(VexoAudio.lib?.PickingUpKeys));
        seq.OnComplete(OnUnlockCompleted).SetTimeScale(2f);
        _lockOpenTween = seq;
    }

    // The padlock is read at every step, so the key reaches one that moves.
    void FlyStep(float v)
    {
        if (_keyObject == null || _lockObject == null) return;
        v = Math.Clamp(v, 0f, 1f);
        var padlock = _lockObject.Transform;
        var target = padlock.TransformPoint(_flyLiftedLocal);
        _keyObject.Transform.Position = _flyFrom + v * (target - _flyFrom);
        _keyObject.Transform.Rotation = Quaternion.Normalize(Quaternion.Lerp(_flyFacing, padlock.Rotation * _flyLiftedRotation, v));
    }

    void OnUnlockCompleted()
    {
        // Copied and cleared before the call, so a listener runs once and one that subscribes
        // again from inside the call is kept.
        var over = OnUnlockAnimationOver;
        OnUnlockAnimationOver = null;
        over?.Invoke();
        VexoAudio.Play(VexoAudio.lib?.Unlocked);
        _lockObject?.Node.SetActive(false);
        if (_keyObject != null)
        {
            _keyObject.Node.SetActive(false);
            StaticCaches.MovingKeys.Remove(_keyObject.Node);
        }
        PlayConfettiParticle();
    }

    /// <summary>
    /// Pooling can cut an unlock short, so the key is reclaimed and unlisted here as well as on
    /// completion.
    /// </summary>
    public void OnEntityPooledHandler()
    {
        KillTweens();
        if (_keyObject != null)
        {
            _keyObject.Node.SetParent(Node, worldPositionStays: true);
            StaticCaches.MovingKeys.Remove(_keyObject.Node);
        }
        OnUnlockAnimationOver = null;
        _keyOwners?.Clear();
    }
}

/// <summary>Keeps a key glued to the vehicle that carries it, after every frame.</summary>
public sealed class VehicleKeyPositioner : Component
{
    public Transform? _targetTransform;
    public MeshView? _renderer;
    public Vector3 _localPositionOffset;
    public Vector3 _localRotationOffset;

    public void AssignTargetTransform(Transform? targetTransform) => _targetTransform = targetTransform;

    public void AssignTargetTransformAndOffset(Transform targetTransform, Vector3 offset, Vector3 rotationOffset)
    {
        _targetTransform = targetTransform;
        _localPositionOffset = offset;
        _localRotationOffset = rotationOffset;
    }

    public void ResetTargetTransform() => _targetTransform = null;

    protected override void OnLateUpdate() => Follow();

    /// <summary>
    /// NaN equals nothing, so the first Follow always computes _turn; later ones do so only when
    /// the offset changes.
    /// </summary>
    Vector3 _turnEuler = new(float.NaN);
    Quaternion _turn;

    public void Follow()
    {
        var target = _targetTransform;
        if (target == null) return;
        // The key need not be a child of its carrier, so it copies the carrier's visibility.
        if (_renderer != null) _renderer.Enabled = target.Node.ActiveInHierarchy;
        if (_turnEuler != _localRotationOffset) (_turnEuler, _turn) = (_localRotationOffset, MathX.Euler(_localRotationOffset));
        var t = Transform;
        var position = target.TransformPoint(_localPositionOffset);
        var rotation = target.Rotation * _turn;
        // A carrier at rest leaves the key where it is: a write would mark the key's parts moved every frame.
        if (Vector3.DistanceSquared(t.Position, position) > 1e-10f) t.Position = position;
        // The absolute value is taken because a quaternion and its negative are the same rotation.
        // The limit lets through turns above roughly 0.1 degrees.
        if (MathF.Abs(Quaternion.Dot(t.Rotation, rotation)) < 0.9999995f) t.Rotation = rotation;
    }
}
