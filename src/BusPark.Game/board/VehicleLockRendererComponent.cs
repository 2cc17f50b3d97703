/*
 * Shows the remaining count of a counter-locked vehicle on a stopwatch and plays its unlocking.
 * OnCreate records the rest poses and listens for initialisation only; each initialisation with
 * the Counter mechanic restores those poses, starts the sway and subscribes to the other events. A
 * falling count rewrites the text and punches the watch, and losing the mechanic runs the opening
 * sequence, which hides the parts at its end. Pooling kills the tweens and drops the subscriptions
 * made at initialisation.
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

/// <summary>The stopwatch of a counter-locked vehicle: it sways, punches on each count and spins away at 0.</summary>
public sealed partial class VehicleLockRendererComponent : BaseVehicleEntityComponent
{
    /// <summary>
    /// How far the pin moves on both local X and Y for each count.
    /// </summary>
    public const float PinPress = 0.2343f;
    /// <summary>
    /// A world rotation, written again after the vehicle turns so that the digits keep the same
    /// facing.
    /// </summary>
    static readonly Quaternion FlatText = MathX.Euler(90f, 0f, 0f);

    public Node? _cronometerObject;
    public Node? _cronometerPinObject;
    public Node? _chainObject;
    public TextView? _cronometerText;
    public Tween _idleTween;
    public Tween _countChangeTween;
    public Tween _lockOpenTween;
    public Vector3 _defaultScale = Vector3.One;
    public TransformData _cronometerObjectDefaultTransform;
    public TransformData _cronometerPinObjectDefaultTransform;
    public TransformData _chainObjectDefaultTransform;
    /// <summary>
    /// The objects the handlers were added to. Unsubscribe works from these and not from Owner, so
    /// it removes them from the very same objects.
    /// </summary>
    VehicleEntityController? _subscribed;
    VehicleCounterBehaviour? _counter;
    VehicleRotateBehaviour? _rotate;

    protected override void OnCreate()
    {
        PrepareConfettiParticle();
        if (Owner is not { } owner) return;
        owner.OnInitialized += OnInitializedHandler;
        // Recorded before any tween has run; the tweens and each initialisation build on these
        // values.
        _defaultScale = Transform.LocalScale;
        if (_cronometerObject != null) _cronometerObjectDefaultTransform.Set(_cronometerObject.Transform, local: true);
        if (_cronometerPinObject != null) _cronometerPinObjectDefaultTransform.Set(_cronometerPinObject.Transform, local: true);
        if (_chainObject != null) _chainObjectDefaultTransform.Set(_chainObject.Transform, local: true);
    }

    public void OnInitializedHandler()
    {
        // Old tweens go first, since one still running would overwrite the poses restored below.
        _idleTween.Kill();
        _countChangeTween.Kill();
        _lockOpenTween.Kill();
        if (Owner is not { } owner) return;
        if (!owner.HasMechanic(VehicleMechanicType.Counter))
        {
            SetShown(false);
            return;
        }
        SetShown(true);
        if (_cronometerText != null)
        {
            _cronometerText.Text = owner.CounterBehaviour.UnlockCounter.ToString(CultureInfo.InvariantCulture);
            _cronometerText.Transform.Rotation = FlatText;
        }
        // The opening leaves this node at scale 2.5 and the watch at 0, so a reused vehicle needs
        // every pose written back.
        Transform.LocalScale = _defaultScale;
        if (_cronometerObject != null) _cronometerObjectDefaultTransform.ImplementTo(_cronometerObject.Transform, local: true);
        if (_cronometerPinObject != null) _cronometerPinObjectDefaultTransform.ImplementTo(_cronometerPinObject.Transform, local: true);
        if (_chainObject != null) _chainObjectDefaultTransform.ImplementTo(_chainObject.Transform, local: true);
        _idleTween = CreateIdleTween();
        // Comes after the text is set, so the handlers only have to deal with later changes.
        Subscribe(owner);
    }

    // Made per initialisation; a second one without pooling in between must not double them.
    void Subscribe(VehicleEntityController owner)
    {
        Unsubscribe();
        _subscribed = owner;
        _counter = owner.CounterBehaviour;
        _rotate = owner.RotateBehaviour;
        owner.OnMechanicRemoved += OnMechanicRemovedHandler;
        owner.OnEntityPooled += OnEntityPooledHandler;
        _counter.OnUnlockCounterChanged += OnLockCountChangedHandler;
        _rotate.OnRotateOver += OnRotateOverHandler;
    }

    void Unsubscribe()
    {
        if (_subscribed != null)
        {
            _subscribed.OnMechanicRemoved -= OnMechanicRemovedHandler;
            _subscribed.OnEntityPooled -= OnEntityPooledHandler;
        }
        if (_counter != null) _counter.OnUnlockCounterChanged -= OnLockCountChangedHandler;
        if (_rotate != null) _rotate.OnRotateOver -= OnRotateOverHandler;
        _subscribed = null;
        _counter = null;
        _rotate = null;
    }

    void SetShown(bool shown)
    {
        _cronometerObject?.SetActive(shown);
        _chainObject?.SetActive(shown);
    }

    Tween CreateIdleTween()
    {
        if (_cronometerObject == null) return default;
        var watch = _cronometerObject.Transform;
        // The sway starts 5 degrees to one side and adds 10, so it swings from -5 to +5 around the
        // recorded rotation, 0.75 s each way.
        watch.LocalRotation = _cronometerObjectDefaultTransform.Rotation * MathX.Euler(0f, -5f, 0f);
        return World.Tweens.LocalRotate(_cronometerObject, new Vector3(0f, 10f, 0f), 0.75f, RotateMode.AddLocal)
            .SetLoops(-1, LoopType.Yoyo).SetEase(VexoCurves.Breath);
    }

    public void OnLockCountChangedHandler(int oldCount, int newCount)
    {
        // Only a falling count is shown: 3 to 2 writes 2 and punches, while a rise or an equal
        // value is ignored and leaves the text to the next initialisation.
        if (newCount >= oldCount) return;
        if (_cronometerText != null) _cronometerText.Text = newCount.ToString(CultureInfo.InvariantCulture);
        CreateCountChangeTween();
        VexoAudio.Play(VexoAudio.lib?.LockCountDecreased);
    }

    void CreateCountChangeTween()
    {
        // The previous punch is finished, not just stopped, so two quick counts both start from
        // the rest scale and do not build on a half-swollen watch.
        _countChangeTween.Kill(complete: true);
        if (_cronometerObject == null) return;
        var seq = World.Tweens.Sequence();
        // The strength is half the recorded scale. The pin is pressed during the same 0.5 s and
        // returns in the next 0.5 s.
        seq.Append(World.Tweens.PunchScale(_cronometerObject, _cronometerObjectDefaultTransform.Scale * 0.5f, 0.5f, 3, 1f));
        if (_cronometerPinObject != null)
        {
            var rest = _cronometerPinObjectDefaultTransform.Position;
            // Both pin targets come from the recorded position, so repeated counts cannot shift
            // it.
            seq.Join(World.Tweens.LocalMove(_cronometerPinObject, new Vector3(rest.X - PinPress, rest.Y - PinPress, rest.Z), 0.5f));
            seq.Append(World.Tweens.LocalMove(_cronometerPinObject, rest, 0.5f));
        }
        _countChangeTween = seq;
    }

    public void OnMechanicRemovedHandler(VehicleMechanicType mechanicType)
    {
        if (mechanicType != VehicleMechanicType.Counter) return;
        _idleTween.Kill();
        // Completed so that the opening begins with the watch at its rest scale and the pin
        // released.
        _countChangeTween.Kill(complete: true);
        _lockOpenTween.Kill();
        CreateLockOpenTween(() => SetShown(false));
    }

    /// <summary>Swells, spins and vanishes in 0.65 s.</summary>
    void CreateLockOpenTween(Action onCompleted)
    {
        // Sound and confetti come at the start, and onCompleted runs once the parts have shrunk.
        _lockOpenTween.Kill();
        VexoAudio.Play(VexoAudio.lib?.Unlocked);
        PlayConfettiParticle();
        var seq = World.Tweens.Sequence();
        seq.Append(World.Tweens.Scale(Node, 2.5f, 0.5f));
        if (_cronometerObject != null)
        {
            // This turn lasts 1 s and outlives the 0.5 s swell, so the shrinking appended next
            // begins at 1 s and ends at 1.3 s. The doubled time scale makes that 0.65 s.
            seq.Join(World.Tweens.LocalRotate(_cronometerObject, new Vector3(0f, 360f, 0f), 1f, RotateMode.AddLocal).SetEase(Ease.OutSine));
            seq.Append(World.Tweens.Scale(_cronometerObject, 0f, 0.3f));
        }
        if (_chainObject != null)
        {
            // The chain collapses on X and Z together with the shrinking watch and keeps its Y
            // scale.
            seq.Join(World.Tweens.ScaleAxis(_chainObject, Axis.X, 0f, 0.3f));
            seq.Join(World.Tweens.ScaleAxis(_chainObject, Axis.Z, 0f, 0.3f));
        }
        seq.OnComplete(onCompleted).SetTimeScale(2f);
        _lockOpenTween = seq;
    }

    public void OnRotateOverHandler()
    {
        if (_cronometerText != null) _cronometerText.Transform.Rotation = FlatText;
    }

    /// <summary>
    /// The tweens stop where they are, since the next initialisation writes the poses anew.
    /// Subscriptions are dropped here and made again at that initialisation.
    /// </summary>
    public void OnEntityPooledHandler()
    {
        _idleTween.Kill();
        _countChangeTween.Kill();
        _lockOpenTween.Kill();
        Unsubscribe();
    }
}
