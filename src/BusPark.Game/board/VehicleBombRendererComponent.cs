/*
 * Shows and animates a vehicle's bomb, driven by events subscribed to in OnCreate and at
 * initialisation. The bomb stays hidden until the level starts, or appears at once in a running
 * level; OnLevelStartedHandler sets the text, lifts the bomb and starts its sway. A falling
 * counter punches the bomb and, from 3 down, rebuilds the red pulse at the new pace; at 0 it
 * explodes, while losing the mechanic spins it away. Running tweens live in _tweens, one per slot,
 * and a builder kills the tween in its slot before storing a new one.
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
using BusPark.Game.UI;

namespace BusPark.Game.Board;

/// <summary>
/// The bomb of a bomb vehicle: lifted towards the camera with its count, swaying, pulsing red faster from 3 down,
/// exploding at 0 and spinning away when defused.
/// </summary>
public sealed partial class VehicleBombRendererComponent : BaseVehicleEntityComponent
{
    public const string BombExplosionParticlePoolKey = "BombExplosionEffect";
    public const string SmokeParticlePoolKey = "SmokeEffect";
    public const float LiftTowardsCamera = 4.6f;
    public static readonly Color DefaultColor = new(0f, 0f, 0f, 1f);
    public static readonly Color TensionColor = new(0.5f, 0f, 0f, 0.5f);

    /// <summary>
    /// The values index _tweens and Max sizes it, so a new slot goes before Max.
    /// </summary>
    public enum TweenSlot { Idle = 0, Tension = 1, CountChange = 2, Removed = 3, ArrangePosition = 4, Max = 5 }

    static Camera? _camera;

    static VehicleBombRendererComponent() => GameStatics.Register(() => _camera = null);

    PropertyBlock? _mpb;
    public Transform? _positionReference;
    public Node? _bombObject;
    public MeshView? _bombMeshRenderer;
    public TextView? _bombCounterText;
    public TransformData _bombExplosionTransform = new(Vector3.Zero, Quaternion.Identity, Vector3.One);
    public PoolableObject? _smokeParticle;
    public Vector3 _defaultScale = Vector3.One;
    public TransformData _bombObjectDefaultTransform;
    public readonly Tween[] _tweens = new Tween[(int)TweenSlot.Max];
    VehicleEntityController? _subscribed;
    bool _levelStartSubscribed;
    // Made at creation: template copies drop delegates and share plain objects.
    Action? _onLevelStarted;
    Action<float>? _setPulse;
    Action? _beepUp;

    static void BeepUp() => VexoAudio.Play(VexoAudio.lib?.BombBeepUp);

    PropertyBlock MPB => _mpb ??= new PropertyBlock();

    public Camera? Camera
    {
        get
        {
            // The shared camera is reused only while it is alive and enabled, and is looked up
            // again otherwise, so a replaced camera does not leave bombs leaning towards the old
            // one.
            if (_camera != null && _camera.IsAlive && _camera.IsActiveAndEnabled) return _camera;
            _camera = World.MainCamera ?? EnvironmentController.Instance?.Camera;
            return _camera;
        }
    }

    public Tween this[TweenSlot slot] => _tweens[(int)slot];

    protected override void OnCreate()
    {
        PrepareConfettiParticle();
        // Dropped so that MPB makes this renderer a block of its own on first use instead of
        // sharing the template's colours.
        _mpb = null;
        _onLevelStarted = OnLevelStartedHandler;
        _setPulse = SetPulse;
        _beepUp = BeepUp;
        if (Owner is not { } owner) return;
        _defaultScale = Transform.LocalScale;
        if (_bombObject != null) _bombObjectDefaultTransform.Set(_bombObject.Transform, local: true);
        owner.OnInitialized += OnInitializedHandler;
        owner.OnMechanicRemoved += OnMechanicRemovedHandler;
        owner.BombBehaviour.OnBombCounterChanged += OnBombCounterChangedHandler;
        owner.OnEntityPooled += OnEntityPooledHandler;
        _subscribed = owner;
    }

    public void OnInitializedHandler()
    {
        if (Owner is not { } owner) return;
        if (!owner.HasMechanic(VehicleMechanicType.Bomb))
        {
            _bombObject?.SetActive(false);
            return;
        }
        // Once only, however often the vehicle is initialised before it is pooled.
        if (!_levelStartSubscribed)
        {
            EventManager.OnLevelStarted += _onLevelStarted!;
            _levelStartSubscribed = true;
        }
        // A vehicle released while the level already runs (garage, convoy, platform) would wait for a start that never comes.
        if (owner.LevelController is { GameStatus: GameStatus.Running }) OnLevelStartedHandler();
        else _bombObject?.SetActive(false);
    }

    public void OnLevelStartedHandler()
    {
        if (Owner is not { } owner || !owner.HasMechanic(VehicleMechanicType.Bomb)) return;
        // Old tweens go first, as they would write over the reset pose. Further down the sway
        // starts before the pulse, which kills it: a count of 5 leaves the sway running, a count
        // of 3 only the pulse.
        KillAllTweens();
        ResetBombVisuals();
        _bombObject?.SetActive(true);
        if (_bombCounterText != null) _bombCounterText.Text = owner.BombBehaviour.BombCounter.ToString(CultureInfo.InvariantCulture);
        Transform.LocalScale = _defaultScale;
        ArrangeBombPosition();
        CreateTween(TweenSlot.Idle);
        if (owner.BombBehaviour.BombCounter <= 3) CreateTween(TweenSlot.Tension);
    }

    protected override void OnLateUpdate()
    {
        // The lift is towards the camera in world space, so a turning vehicle would carry the bomb
        // off that line; it is set again in each late update of the turn.
        if (Owner is { } owner && owner.HasMechanic(VehicleMechanicType.Rotate) && owner.RotateBehaviour.IsRotating) ArrangeBombPosition();
    }

    public void ArrangeBombPosition()
    {
        if (Camera is not { } camera || _bombObject == null || _positionReference == null) return;
        var from = _positionReference.Position;
        var d = camera.Transform.Position - from;
        float length = d.Length();
        // With the camera on the reference point there is no direction, and the zero vector leaves
        // the bomb there. A camera 10 units straight above puts the bomb 4.6 units up.
        d = length <= 0.00001f ? Vector3.Zero : d / length;
        // The saved local pose is applied first; afterwards it would overwrite the world position.
        _bombObjectDefaultTransform.ImplementTo(_bombObject.Transform, local: true);
        _bombObject.Transform.Position = from + LiftTowardsCamera * d;
    }

    void ResetBombVisuals()
    {
        if (_bombObject != null)
        {
            _bombObject.Transform.LocalScale = Vector3.One;
            _bombObject.Transform.LocalRotation = Quaternion.Identity;
        }
        SetEmission(DefaultColor);
    }

    void SetEmission(Color color)
    {
        MPB.SetColor(PropertyBlock.EmissionColor, color);
        _bombMeshRenderer?.SetPropertyBlock(MPB);
    }

    /// <summary>
    /// Sets size and glow from one strength, clamped to 0 to 1: a value of 0.5 gives scale 1.1, red
    /// 0.25 and alpha 0.75.
    /// </summary>
    void SetPulse(float v)
    {
        v = Math.Clamp(v, 0f, 1f);
        if (_bombObject != null) _bombObject.Transform.LocalScale = new Vector3(1f + 0.2f * v);
        SetEmission(new Color(
            DefaultColor.R + v * (TensionColor.R - DefaultColor.R),
            DefaultColor.G + v * (TensionColor.G - DefaultColor.G),
            DefaultColor.B + v * (TensionColor.B - DefaultColor.B),
            DefaultColor.A + v * (TensionColor.A - DefaultColor.A)));
    }

    /// <summary>Half a pulse: 0.15 s at 1, 0.25 s at 2, otherwise 0.5 s.</summary>
    public static float PulseHalfSeconds(int count) => count == 1 ? 0.15f : count == 2 ? 0.25f : 0.5f;

    /// <summary>
    /// Returns what the builder left in the slot, which can be an empty tween, as when the sway
    /// finds no bomb object. Max is no slot and gets the default, not an index past the array.
    /// </summary>
    public Tween CreateTween(TweenSlot slot)
    {
        switch (slot)
        {
            case TweenSlot.Idle: CreateIdleTween(); break;
            case TweenSlot.Tension: CreateTensionTween(); break;
            case TweenSlot.CountChange: CreateCountChangedTween(); break;
            case TweenSlot.Removed: CreateBombRemovedTween(); break;
        }
        return slot < TweenSlot.Max ? _tweens[(int)slot] : default;
    }

    public void KillTween(TweenSlot slot, bool complete = false)
    {
        _tweens[(int)slot].Kill(complete);
        _tweens[(int)slot] = default;
    }

    public void KillAllTweens()
    {
        for (int i = 0; i < _tweens.Length; i++) KillTween((TweenSlot)i);
    }

    void CreateIdleTween()
    {
        KillTween(TweenSlot.Idle);
        if (_bombObject == null) return;
        // Starting at -5 degrees and adding 10 makes the sway run evenly from -5 to +5, one second
        // each way.
        _bombObject.Transform.LocalRotation = MathX.Euler(0f, -5f, 0f);
        _tweens[(int)TweenSlot.Idle] = World.Tweens.LocalRotate(_bombObject, new Vector3(0f, 10f, 0f), 1f, RotateMode.AddLocal)
            .SetLoops(-1, LoopType.Yoyo).SetEase(VexoCurves.Breath);
    }

    void CreateTensionTween()
    {
        KillTween(TweenSlot.Tension);
        // The sway would go on turning the bomb that the reset below straightens.
        KillTween(TweenSlot.Idle);
        ResetBombVisuals();
        // Read anew at each count, so the pace follows it: at 2 the half is 0.25 s, making a full
        // pulse of 0.5 s with the beep at its peak.
        float t = PulseHalfSeconds(Owner?.BombBehaviour.BombCounter ?? 3);
        var seq = World.Tweens.Sequence();
        seq.Append(World.Tweens.Value(0f, 1f, t, _setPulse!));
        seq.AppendCallback(_beepUp!);
        seq.Append(World.Tweens.Value(1f, 0f, t, _setPulse!));
        seq.SetLoops(-1, LoopType.Restart);
        _tweens[(int)TweenSlot.Tension] = seq;
    }

    void CreateCountChangedTween()
    {
        // Completed, not cut off: a punch stopped midway would leave its distorted scale as the
        // start of the next one.
        KillTween(TweenSlot.CountChange, complete: true);
        if (_bombObject == null) return;
        _tweens[(int)TweenSlot.CountChange] = World.Tweens.PunchScale(_bombObject, _bombObjectDefaultTransform.Scale * 0.5f, 0.5f, 3, 1f);
    }

    void CreateBombRemovedTween()
    {
        KillTween(TweenSlot.Removed);
        ResetBombVisuals();
        VexoAudio.Play(VexoAudio.lib?.Unlocked);
        PlayConfettiParticle();
        if (_bombObject == null) return;
        var bomb = _bombObject;
        var seq = World.Tweens.Sequence();
        seq.Append(World.Tweens.LocalRotate(bomb, new Vector3(0f, 360f, 0f), 1f, RotateMode.AddLocal).SetEase(Ease.OutSine));
        seq.Append(World.Tweens.Scale(bomb, 0f, 0.3f));
        // Time scale 2 brings the 1 s spin and the 0.3 s shrink down to 0.65 s in all.
        seq.OnComplete(() => bomb.SetActive(false)).SetTimeScale(2f);
        _tweens[(int)TweenSlot.Removed] = seq;
    }

    public void OnBombCounterChangedHandler(int oldCount, int newCount)
    {
        // Only a falling counter is shown: 4 to 3 updates the text, punches, beeps and starts the
        // pulse, while 1 to 0 goes on to the explosion below.
        if (newCount >= oldCount || Owner is not { } owner) return;
        if (newCount > 0)
        {
            if (_bombCounterText != null) _bombCounterText.Text = newCount.ToString(CultureInfo.InvariantCulture);
            CreateTween(TweenSlot.CountChange);
            VexoAudio.Play(VexoAudio.lib?.BombBeepDown);
            if (newCount <= 3) CreateTween(TweenSlot.Tension);
            return;
        }
        // Killed before hiding, or the endless pulse would keep beeping for a hidden bomb.
        KillAllTweens();
        _bombObject?.SetActive(false);
        PlayBombExplosionParticle();
        OpenSmoke();
        VexoAudio.Play(VexoAudio.lib?.BombExplode);
        CameraShaker.Instance?.TriggerShake();
        owner.SetRoofBroken(true);
        owner.StopIdleTween();
    }

    public void PlayBombExplosionParticle()
    {
        var template = RendererParticles.EffectTemplate(BombExplosionParticlePoolKey);
        if (template != null) GameEffectExtensions.CreateGameEffect(template, Transform, _bombExplosionTransform);
    }

    public void OpenSmoke()
    {
        // One smoke at most, held until CloseSmoke. It hangs on this transform's parent, or on the
        // transform itself when there is none.
        if (_smokeParticle != null) return;
        var parent = Transform.Parent ?? Transform;
        _smokeParticle = RendererParticles.TakeLooping(SmokeParticlePoolKey, parent);
        if (_smokeParticle == null) return;
        _smokeParticle.Transform.LocalRotation = MathX.Euler(-90f, 0f, 0f);
        _smokeParticle.Transform.LocalScale = new Vector3(8f);
    }

    public void CloseSmoke() => RendererParticles.Return(ref _smokeParticle);

    public void OnMechanicRemovedHandler(VehicleMechanicType mechanicType)
    {
        if (mechanicType != VehicleMechanicType.Bomb) return;
        // Clears the pulse before the Removed tween is built, as both write the bomb's scale;
        // killing afterwards would take the new tween too.
        KillAllTweens();
        CloseSmoke();
        CreateTween(TweenSlot.Removed);
    }

    public void OnEntityPooledHandler()
    {
        KillAllTweens();
        CloseSmoke();
        // The event is static, so a pooled vehicle left on it would still be called at the next
        // level start. Clearing the flag lets the next initialisation subscribe again.
        if (_levelStartSubscribed)
        {
            EventManager.OnLevelStarted -= _onLevelStarted!;
            _levelStartSubscribed = false;
        }
    }

    protected override void OnDestroy()
    {
        // Covers a component destroyed while still subscribed, which the static event would
        // otherwise keep reachable.
        if (_levelStartSubscribed) EventManager.OnLevelStarted -= _onLevelStarted!;
        _levelStartSubscribed = false;
        if (_subscribed != null) _subscribed.BombBehaviour.OnBombCounterChanged -= OnBombCounterChangedHandler;
    }
}
