/*
 * Runs short-lived pooled visual effects, shakes the camera and plays shared particle emitters.
 * The static spawn helpers pass a pose to CreateInstance on a template, which takes a copy from
 * the pool, places it, and starts a cycle driven by two timers: one shows the effect, the other
 * hides it and returns it to the pool. A running effect also listens to the level's status, so
 * tearing the level down ends it early. Timers and subscription are released together on each way
 * out, so a pooled effect is not called back by an earlier run. The shaker and the particle holder
 * are separate components reached through statics.
 */
using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Rendering;
using BusPark.Engine.Tweening;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Services;

namespace BusPark.Game.Board;

/// <summary>A short pooled effect: hidden, shown after its start delay, back in the pool after its lifetime.</summary>
public class GameEffect : PoolableObject
{
    public float LifeTime = 1f;
    public float StartDelay = 0.1f;

    /// <summary>
    /// Null when the node carries no emitter; the effect is then only shown and hidden.
    /// </summary>
    ParticleEmitter? _particleSystem;
    TimerHandle? _activateStep;
    TimerHandle? _killStep;
    /// <summary>
    /// Remembered so that the handler comes off the same level it was added to.
    /// </summary>
    LevelController? _subscribedLevel;
    Action? _activateAction;
    Action? _killAction;
    Action<GameStatus, GameStatus>? _statusHandler;

    protected override void OnCreate() => _particleSystem = GetComponent<ParticleEmitter>();

    /// <summary>
    /// A copy must start without these. A delegate is bound to the effect that created it, and the
    /// ??= in SetupEffectSequence would keep a foreign one, so this copy's timers would show and
    /// hide another effect.
    /// </summary>
    protected override void OnCopied()
    {
        _activateStep = null;
        _killStep = null;
        _subscribedLevel = null;
        _activateAction = null;
        _killAction = null;
        _statusHandler = null;
    }

    /// <summary>Spawns a pooled copy of this template at a pose and starts its cycle.</summary>
    public GameEffect? CreateInstance(Transform? parent, Vector3? position, Quaternion? rotation, Vector3? scale,
        bool makeChild, bool local)
    {
        var effect = ObjectPoolManagerExtensions.GetFromPool<GameEffect>(this);
        if (effect == null) return null;
        effect.Place(parent, position, rotation, makeChild, local);
        // Set on each spawn, so a reused effect does not keep the scale of its previous run.
        effect.Transform.LocalScale = scale ?? Vector3.One;
        effect.SetupEffectSequence();
        return effect;
    }

    void Place(Transform? parent, Vector3? position, Quaternion? rotation, bool makeChild, bool local)
    {
        var t = Transform;
        // With a parent and local set, the pose is relative to the parent and makeChild has no
        // influence.
        if (parent != null && local)
        {
            Node.SetParent(parent.Node, worldPositionStays: false);
            t.LocalPosition = position ?? Vector3.Zero;
            t.LocalRotation = rotation ?? Quaternion.Identity;
            return;
        }
        if (parent != null)
        {
            if (makeChild)
            {
                // A child at the parent's origin unless a pose is given.
                Node.SetParent(parent.Node, worldPositionStays: false);
                t.LocalPosition = Vector3.Zero;
                t.LocalRotation = Quaternion.Identity;
                // A given pose is in world space even for a child, so it replaces the zeroed local
                // value. With only a position given, the rotation still follows the parent.
                if (position is { } p) t.Position = p;
                if (rotation is { } r) t.Rotation = r;
            }
            else
            {
                // Not parented: it stays where the parent stood when it was spawned.
                t.Position = position ?? parent.Position;
                t.Rotation = rotation ?? parent.Rotation;
            }
            return;
        }
        if (local)
        {
            t.LocalPosition = position ?? Vector3.Zero;
            t.LocalRotation = rotation ?? Quaternion.Identity;
        }
        else
        {
            t.Position = position ?? Vector3.Zero;
            t.Rotation = rotation ?? Quaternion.Identity;
        }
    }

    void SetupEffectSequence()
    {
        // Clears what an earlier run may have left before new timers and a new subscription are
        // made; otherwise an old kill timer could end this run early.
        CancelSteps();
        Unsubscribe();
        // Without a current level the effect runs on its timers alone.
        if (LevelControllerBase.Instance is LevelController level)
        {
            _statusHandler ??= OnLevelStatusChanged;
            level.OnGameStatusChanged += _statusHandler;
            _subscribedLevel = level;
        }
        Node.SetActive(false);
        // A negative delay counts as none: -0.5 gives 0, and the effect is shown within this call
        // without a timer.
        float d = MathF.Max(0f, StartDelay);
        _activateAction ??= ActivateObject;
        _killAction ??= KillSelf;
        if (d > 0f) _activateStep = World.Timers.After(d, _activateAction);
        else ActivateObject();
        // Both timers count from the spawn, so the delay is added to keep the visible time equal
        // to LifeTime. With the defaults the effect shows at 0.1 and ends at 1.1.
        _killStep = World.Timers.After(d + LifeTime, _killAction);
    }

    void ActivateObject()
    {
        Node.SetActive(true);
        // An emitter flagged PlayOnCreation is not started from here.
        if (_particleSystem != null && !_particleSystem.PlayOnCreation) _particleSystem.Play();
    }

    void KillSelf()
    {
        CancelSteps();
        Node.SetActive(false);
        Unsubscribe();
        // StopImmediately can reach an effect that is already back in the pool; the check keeps it
        // from being added twice.
        if (!Pooled) this.AddToPool();
    }

    /// <summary>Ends the effect at once.</summary>
    public void StopImmediately() => KillSelf();

    void OnLevelStatusChanged(GameStatus oldStatus, GameStatus newStatus)
    {
        // The pattern groups as (Destroying or Destroyed) and then IsAlive, so the alive check
        // covers both states.
        if (newStatus is GameStatus.Destroying or GameStatus.Destroyed && IsAlive) StopImmediately();
    }

    void CancelSteps()
    {
        _activateStep?.Cancel();
        _killStep?.Cancel();
        _activateStep = null;
        _killStep = null;
    }

    void Unsubscribe()
    {
        // The level this effect subscribed to, not whichever level is current now.
        if (_subscribedLevel != null && _statusHandler != null) _subscribedLevel.OnGameStatusChanged -= _statusHandler;
        _subscribedLevel = null;
    }

    protected override void OnDestroy()
    {
        CancelSteps();
        Unsubscribe();
    }
}

/// <summary>The spawn forms every caller uses.</summary>
public static class GameEffectExtensions
{
    public static void CreateGameEffects(GameEffect[]? effects, Vector3 position, Quaternion? rotation = null, Vector3? scale = null)
    {
        if (effects == null) return;
        // Null entries are skipped. With no parent and local false, the pose is taken in world
        // space.
        for (int i = 0; i < effects.Length; i++) effects[i]?.CreateInstance(null, position, rotation, scale, false, false);
    }

    /// <summary>
    /// Each effect takes the transform's world pose at spawn but does not follow it afterwards, and
    /// its scale is one.
    /// </summary>
    public static void CreateGameEffects(GameEffect[]? effects, Transform transform)
    {
        if (effects == null) return;
        for (int i = 0; i < effects.Length; i++) effects[i]?.CreateInstance(transform, null, null, null, false, false);
    }

    public static GameEffect? CreateGameEffect(GameEffect? effect, Vector3 position, Quaternion? rotation = null, Vector3? scale = null) =>
        effect?.CreateInstance(null, position, rotation, scale, false, false);

    public static GameEffect? CreateGameEffect(GameEffect? effect, Transform transform, bool makeChild) =>
        effect?.CreateInstance(transform, null, null, null, makeChild, false);

    /// <summary>
    /// The pose is local to the transform, which becomes the parent.
    /// </summary>
    public static GameEffect? CreateGameEffect(GameEffect? effect, Transform transform, TransformData transformData) =>
        effect?.CreateInstance(transform, transformData.Position, transformData.Rotation, transformData.Scale, true, true);
}

/// <summary>Shakes the camera; the shake outlives a level.</summary>
public sealed class CameraShaker : Component
{
    static CameraShaker? _instance;

    static CameraShaker() => GameStatics.Register(() => _instance = null);

    public float defaultDuration = 0.5f;
    public float defaultMagnitude = 0.7f;
    public int defaultVibrato = 30;
    public float defaultRandomness = 90f;
    Vector3 _initialPosition;
    Tween _shakeTween;

    public static CameraShaker? Instance
    {
        get
        {
            // The static can still hold a destroyed shaker, hence the IsAlive check before it is
            // reused. Otherwise the current world is searched, and the result is null if there is
            // no world or no shaker in it.
            if (_instance != null && _instance.IsAlive) return _instance;
            _instance = World.Current?.FindFirstOfType<CameraShaker>(includeInactive: true);
            return _instance;
        }
    }

    public Tween ShakeTween => _shakeTween;

    protected override void OnCreate()
    {
        // The first living shaker stays; a later one destroys its own node and leaves the static
        // untouched.
        if (_instance != null && _instance != this && _instance.IsAlive)
        {
            Node.Destroy();
            return;
        }
        _instance = this;
        _initialPosition = Transform.LocalPosition;
    }

    public void TriggerShake() => TriggerShake(defaultDuration, defaultMagnitude, defaultVibrato, defaultRandomness);

    public void TriggerShake(float duration, float magnitude, int vibrato, float randomness)
    {
        // The running shake first lands where it ends.
        _shakeTween.Kill(complete: true);
        // The magnitude applies equally to the three axes: 0.7 becomes (0.7, 0.7, 0.7).
        _shakeTween = World.Tweens.ShakePosition(Node, duration, new Vector3(magnitude), vibrato, randomness)
            .SetId(VexoSDK.TweenId_Persistent);
    }
}

/// <summary>The settings asset holding the shared particle effects.</summary>
public sealed class ParticleLibrary
{
    public ParticleEmitter? WinParticle;
}

/// <summary>Keeps the shared particle library and plays a particle system at a point.</summary>
public sealed class VexoParticle : Component
{
    public static VexoParticle? Instance;
    public static ParticleLibrary? lib;
    public ParticleLibrary? ParticleLibrary;

    static VexoParticle() => GameStatics.Register(() => { Instance = null; lib = null; });

    /// <summary>
    /// The library of the most recently created component replaces the previous one.
    /// </summary>
    protected override void OnCreate() => lib = ParticleLibrary;

    /// <summary>
    /// Moves and plays the given emitter itself, not a copy, so a second call with the same emitter
    /// also moves the first burst's source.
    /// </summary>
    public static void Play(ParticleEmitter? particleSystem, Vector3 position)
    {
        if (particleSystem == null) return;
        particleSystem.Transform.Position = position;
        particleSystem.Play();
    }
}
