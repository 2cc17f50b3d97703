/*
 * Draws the marks and effects of a vehicle's state, driven by its owner's events. The marks that
 * breathe or turn share VehicleMechanicMarkRenderer, which records poses at creation, shows or
 * hides the visual at initialisation and shrinks it away on removal; subclasses supply the
 * mechanic, the visual, the idle and optional hooks. Ice, glares, glass, lamps, smoke and plain
 * visibility have components of their own that subscribe in OnCreate. Looping particles come from
 * RendererParticles and are held in a field until Return, so each path that ends an effect has to
 * give its particle back.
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
/// A mechanic's mark on a vehicle: shown with its bit at initialisation, breathing or turning while it lasts, shrunk
/// away with confetti when the mechanic goes.
/// </summary>
public abstract class VehicleMechanicMarkRenderer : BaseVehicleEntityComponent
{
    public const float OpenSeconds = 0.3f;

    public Tween _idleTween;
    public Tween _openTween;
    public Vector3 _defaultScale = Vector3.One;
    public Quaternion _defaultRotation = Quaternion.Identity;
    public Vector3 _visualDefaultScale = Vector3.One;
    public Quaternion _visualDefaultRotation = Quaternion.Identity;

    public abstract VehicleMechanicType Mechanic { get; }
    /// <summary>
    /// The node that is switched, scaled and turned. When it is null, initialisation and removal do
    /// nothing beyond killing old tweens.
    /// </summary>
    protected abstract Node? Visual { get; }

    protected override void OnCreate()
    {
        PrepareConfettiParticle();
        var owner = Owner;
        if (owner == null) return;
        // Taken before subscribing, so an initialisation always finds the recorded poses.
        _defaultScale = Transform.LocalScale;
        _defaultRotation = Transform.LocalRotation;
        if (Visual is { } v)
        {
            _visualDefaultScale = v.Transform.LocalScale;
            _visualDefaultRotation = v.Transform.LocalRotation;
        }
        owner.OnInitialized += OnInitializedHandler;
        owner.OnEntityPooled += OnEntityPooledHandler;
        owner.OnMechanicRemoved += OnMechanicRemovedHandler;
    }

    /// <summary>
    /// Repeatable: it kills what is running, then brings the mark to its hidden or its resting
    /// state whatever the last use left behind.
    /// </summary>
    public virtual void OnInitializedHandler()
    {
        _idleTween.Kill();
        _openTween.Kill();
        var visual = Visual;
        if (visual == null || Owner is not { } owner) return;
        if (!owner.HasMechanic(Mechanic))
        {
            // The hook runs while the visual is still active, so a subclass can give back what it
            // attached.
            OnHidden();
            visual.SetActive(false);
            return;
        }
        visual.SetActive(true);
        OnShown();
        Transform.LocalScale = _defaultScale;
        Transform.LocalRotation = _defaultRotation;
        // A finished removal leaves the visual at scale 0; without this a reused vehicle would
        // show no mark.
        visual.Transform.LocalScale = _visualDefaultScale;
        visual.Transform.LocalRotation = _visualDefaultRotation;
        // Started after the poses are written, because the idle runs from the current scale and
        // rotation.
        _idleTween = CreateIdleTween(visual);
    }

    /// <summary>Runs before the poses are written back at an initialisation with the bit.</summary>
    protected virtual void OnShown() { }

    /// <summary>Runs at an initialisation without the bit.</summary>
    protected virtual void OnHidden() { }

    protected abstract Tween CreateIdleTween(Node visual);

    /// <summary>The breathing idle of the dye and cone marks: 1.1 times the recorded width on every axis.</summary>
    protected Tween Breathe(Node visual, float to, float seconds) =>
        World.Tweens.Scale(visual, to, seconds).SetLoops(-1, LoopType.Yoyo).SetEase(VexoCurves.Breath);

    public void OnMechanicRemovedHandler(VehicleMechanicType mechanicType)
    {
        if (mechanicType != Mechanic) return;
        CreateOpenTween();
    }

    /// <summary>The shared removal: a click of the lock, confetti, and the mark shrinks to nothing.</summary>
    public void CreateOpenTween()
    {
        _idleTween.Kill();
        _openTween.Kill();
        var visual = Visual;
        if (visual == null) return;
        VexoAudio.Play(VexoAudio.lib?.Unlocked);
        PlayConfettiParticle();
        // Killing this tween early, as pooling does, skips the callback, so cleanup in OnOpened
        // must be repeated in the pooling handler.
        _openTween = World.Tweens.Scale(visual, 0f, OpenSeconds).OnComplete(() =>
        {
            visual.SetActive(false);
            OnOpened();
        });
    }

    protected virtual void OnOpened() { }

    public virtual void OnEntityPooledHandler()
    {
        _idleTween.Kill();
        _openTween.Kill();
    }
}

public sealed class VehicleDyeRendererComponent : VehicleMechanicMarkRenderer
{
    public Node? _dyeObject;
    /// <summary>The bucket's paint; it wears the colour the slot will take.</summary>
    public MeshView[] _paintRenderers = [];
    /// <summary>
    /// One block reused for each initialisation; the paint colour goes through it and not into a
    /// material.
    /// </summary>
    readonly PropertyBlock _paint = new();

    public override VehicleMechanicType Mechanic => VehicleMechanicType.Dye;
    protected override Node? Visual => _dyeObject;

    protected override void OnShown()
    {
        if (Owner is not { } owner) return;
        if (GameDatabase.Instance is not { } database) return;
        // Looks up DyeColor, the colour to come, and not the vehicle's present one. Without a
        // database the paint keeps its last colour.
        _paint.SetColor(PropertyBlock.BaseColor, database.GetMaterialColor(owner.VehicleType.GetEntityType(), owner.DyeBehaviour.DyeColor));
        foreach (var r in _paintRenderers) r?.SetPropertyBlock(_paint);
    }

    /// <summary>
    /// The target is absolute and the same on each axis: a recorded X scale of 2 breathes up to
    /// 2.2, with 0.8 s each way.
    /// </summary>
    protected override Tween CreateIdleTween(Node visual) => Breathe(visual, 1.1f * _visualDefaultScale.X, 0.8f);
}

public sealed class VehicleTrapRendererComponent : VehicleMechanicMarkRenderer
{
    public Node? _trapObject;

    public override VehicleMechanicType Mechanic => VehicleMechanicType.Cone;
    protected override Node? Visual => _trapObject;
    protected override Tween CreateIdleTween(Node visual) => Breathe(visual, 1.1f * _visualDefaultScale.X, 0.8f);
}

public sealed class VehicleHiddenRendererComponent : VehicleMechanicMarkRenderer
{
    public TextView? _questionMarkText;

    public override VehicleMechanicType Mechanic => VehicleMechanicType.Hidden;
    protected override Node? Visual => _questionMarkText?.Node;
    /// <summary>
    /// Unlike the dye and cone marks, the target is a fixed 0.8 that does not depend on the
    /// recorded scale.
    /// </summary>
    protected override Tween CreateIdleTween(Node visual) => Breathe(visual, 0.8f, 0.5f);
}

public sealed class VehicleMegaphoneRendererComponent : VehicleMechanicMarkRenderer
{
    public const string SoundwaveParticlePoolKey = "SoundwaveParticle";
    /// <summary>
    /// Seconds for one full turn, which is 60 degrees per second. With linear easing and a restart
    /// after 360 degrees the turning shows no seam.
    /// </summary>
    public const float TurnSeconds = 6f;

    public Node? _megaphoneObject;
    public PoolableObject? _soundwaveParticle;
    /// <summary>Where the sound waves play; the component's own object when none is set.</summary>
    public Transform? _soundwaveParticleTransformParent;

    public override VehicleMechanicType Mechanic => VehicleMechanicType.Megaphone;
    protected override Node? Visual => _megaphoneObject;

    protected override Tween CreateIdleTween(Node visual) =>
        World.Tweens.LocalRotate(visual, new Vector3(0f, 360f, 0f), TurnSeconds, RotateMode.AddLocal)
            .SetLoops(-1, LoopType.Restart).SetEase(Ease.Linear);

    protected override void OnShown()
    {
        // A particle still held is kept, so a second initialisation does not take another from the
        // pool.
        if (_soundwaveParticle == null)
            _soundwaveParticle = RendererParticles.TakeLooping(SoundwaveParticlePoolKey, _soundwaveParticleTransformParent ?? Transform);
    }

    protected override void OnHidden() => RendererParticles.Return(ref _soundwaveParticle);
    protected override void OnOpened() => RendererParticles.Return(ref _soundwaveParticle);

    /// <summary>
    /// Pooling can stop the shrinking before OnOpened runs, so the sound waves are returned here
    /// too.
    /// </summary>
    public override void OnEntityPooledHandler()
    {
        base.OnEntityPooledHandler();
        RendererParticles.Return(ref _soundwaveParticle);
    }
}

/// <summary>Ice: a block while freezers remain, then cubes on the roof that melt one per thaw step.</summary>
public sealed partial class VehicleFrozenRendererComponent : BaseVehicleEntityComponent
{
    public const string SnowflakesParticlePoolKey = "SnowflakesParticle";

    public List<MeshView> _iceCubes = new();
    public MeshView? _bigIce;
    /// <summary>One snowflake pose per ice cube, relative to that cube.</summary>
    public TransformData[] _snowflakesParticleTransforms = TransformData.NoPoses;
    VehicleEntityController? _subscribed;

    protected override void OnCreate()
    {
        PrepareConfettiParticle();
        var owner = Owner;
        if (owner == null) return;
        owner.OnInitialized += OnInitializedHandler;
        owner.OnMechanicRemoved += OnMechanicRemovedHandler;
        _subscribed = owner;
        // Follows the behaviour from creation on, and again at each initialisation.
        Follow(owner.FrozenBehaviour);
    }

    VehicleFrozenBehaviour? _behaviour;

    // The behaviour is the vehicle's own for its life; follow it again should it ever be replaced.
    void Follow(VehicleFrozenBehaviour behaviour)
    {
        // Guards against adding the handlers twice, which would melt and sound each step double.
        if (ReferenceEquals(_behaviour, behaviour)) return;
        if (_behaviour != null)
        {
            _behaviour.OnFrozenCountChanged -= OnFrozenCountChangedHandler;
            _behaviour.OnFrozenReleased -= OnFrozenReleasedHandler;
        }
        _behaviour = behaviour;
        behaviour.OnFrozenCountChanged += OnFrozenCountChangedHandler;
        behaviour.OnFrozenReleased += OnFrozenReleasedHandler;
    }

    public void OnInitializedHandler()
    {
        if (_subscribed is not { } owner) return;
        Follow(owner.FrozenBehaviour);
        if (owner.HasMechanic(VehicleMechanicType.Frozen))
        {
            // With the mechanic, the block and the cubes exclude each other: while freezers remain
            // the block is drawn and the cubes are off, and at zero it is the other way round.
            bool free = owner.FrozenBehaviour.FreezerCount == 0;
            SetCubes(free);
            if (_bigIce != null)
            {
                _bigIce.Enabled = !free;
                _bigIce.Node.SetActive(true);
            }
        }
        else
        {
            SetCubes(true);
            // Without the mechanic the block's whole node is switched off, whereas above only its
            // renderer is toggled.
            _bigIce?.Node.SetActive(false);
        }
    }

    void SetCubes(bool enabled)
    {
        foreach (var cube in _iceCubes) if (cube != null) cube.Enabled = enabled;
    }

    /// <summary>
    /// Melts cubes in list order, one for each step the count has fallen. A rise or an unchanged
    /// count does nothing.
    /// </summary>
    public void OnFrozenCountChangedHandler((int Old, int New, int Max) change)
    {
        if (change.Old <= change.New) return;
        var template = RendererParticles.EffectTemplate(SnowflakesParticlePoolKey);
        // The steps already thawed, Max minus Old, give the first index. With Max 3, going from 3
        // to 2 melts cube 0, and going from 2 to 0 melts cubes 1 and 2.
        for (int i = change.Max - change.Old; i < change.Max - change.New; i++)
        {
            VexoAudio.Play(VexoAudio.lib?.IceCubeMeltingStart);
            // A step without a cube still makes its sound, and a cube without a pose still
            // vanishes but sheds no snowflakes.
            if (i < 0 || i >= _iceCubes.Count || _iceCubes[i] == null) continue;
            _iceCubes[i].Enabled = false;
            if (template != null && i < _snowflakesParticleTransforms.Length)
                GameEffectExtensions.CreateGameEffect(template, _iceCubes[i].Transform, _snowflakesParticleTransforms[i]);
        }
        VexoAudio.Play(VexoAudio.lib?.LockCountDecreased);
    }

    /// <summary>
    /// Swaps the block for the cubes, which the count handler then melts.
    /// </summary>
    public void OnFrozenReleasedHandler()
    {
        VexoAudio.Play(VexoAudio.lib?.FrozenReleased);
        PlayConfettiParticle();
        SetCubes(true);
        if (_bigIce != null) _bigIce.Enabled = false;
    }

    public void OnMechanicRemovedHandler(VehicleMechanicType mechanicType)
    {
        if (mechanicType == VehicleMechanicType.Frozen) PlayConfettiParticle();
    }
}

/// <summary>Glares over a vehicle the magnet carries.</summary>
public partial class VehicleGlaresRendererComponent : BaseVehicleEntityComponent
{
    public const string GlaresParticlePoolKey = "GlaresParticle";

    public PoolableObject? _glaresParticle;

    protected override void OnCreate()
    {
        PrepareConfettiParticle();
        // Pooling closes the glares, so a looping particle does not stay with a vehicle that is
        // out of use.
        if (Owner is { } owner) owner.OnEntityPooled += Close;
    }

    public void Open()
    {
        // Calling this again while the glares show keeps the particle already held.
        if (_glaresParticle == null) _glaresParticle = RendererParticles.TakeLooping(GlaresParticlePoolKey, Transform);
    }

    public void Close() => RendererParticles.Return(ref _glaresParticle);
}

/// <summary>The glass shatters the first time in a level another vehicle drives into this one.</summary>
public sealed class VehicleGlassesRendererComponent : BaseVehicleEntityComponent
{
    public const string GlassBreakParticlePoolKey = "GlassBreakParticleEffect";

    /// <summary>
    /// Set by the first hit that counts and cleared at initialisation, which allows one shattering
    /// per use of the vehicle.
    /// </summary>
    public bool _isGlassesBroken;
    public TransformData[] _glassBreakParticleTransforms = TransformData.NoPoses;

    protected override void OnCreate()
    {
        PrepareConfettiParticle();
        if (Owner is not { } owner) return;
        owner.OnInitialized += OnInitializedHandler;
        owner.OnHited += OnHitedHandler;
    }

    public void OnInitializedHandler() => _isGlassesBroken = false;

    public void OnHitedHandler(VehicleEntityController hitVehicle)
    {
        // A hit on a frozen vehicle leaves the flag unset, so the glass can still break after the
        // ice has gone.
        if (_isGlassesBroken || Owner is not { } owner || owner.HasMechanic(VehicleMechanicType.Frozen)) return;
        var template = RendererParticles.EffectTemplate(GlassBreakParticlePoolKey);
        if (template != null)
            foreach (var pose in _glassBreakParticleTransforms) GameEffectExtensions.CreateGameEffect(template, Transform, pose);
        // Set even when no effect template was found, so the sound is not repeated on later hits
        // either.
        _isGlassesBroken = true;
        // A bumper's punch has its own sound.
        if (hitVehicle == null || !hitVehicle.HasMechanic(VehicleMechanicType.Punch)) VexoAudio.Play(VexoAudio.lib?.GlassBreak);
    }
}

/// <summary>Lamps lit while the vehicle drives; a hurrying one keeps them on while it waits at its start.</summary>
public sealed class VehicleLightsRendererComponent : BaseVehicleEntityComponent
{
    public bool _isActive;
    public MeshView[] Renderers = [];

    protected override void OnCreate()
    {
        PrepareConfettiParticle();
        if (Owner is { } owner)
        {
            owner.OnInitialized += HandleLightsStatus;
            owner.OnStatusChanged += (_, _) => HandleLightsStatus();
            owner.OnMechanicAdded += _ => HandleLightsStatus();
            owner.OnMechanicRemoved += _ => HandleLightsStatus();
        }
        // The starting state is read from the renderers: if any lamp is enabled, Apply lights them
        // all. This puts _isActive in step with them, which the early return in HandleLightsStatus
        // depends on.
        _isActive = Array.Exists(Renderers, r => r != null && r.Enabled);
        Apply(_isActive);
    }

    public bool ShouldOpen
    {
        get
        {
            if (Owner is not { } owner) return false;
            var status = owner.Status;
            // A hurrying vehicle is dark in these two statuses only and skips the convoy rule
            // below.
            if (owner.HasMechanic(VehicleMechanicType.Hurry))
                return status is not (VehicleStatus.WaitingOnParkArea or VehicleStatus.ReadyToMoveExitPosition);
            if (status is VehicleStatus.Deactivated or VehicleStatus.PlayingStartingAnimation or VehicleStatus.WaitingInDefaultPosition
                or VehicleStatus.WaitingOnParkArea or VehicleStatus.ReadyToMoveExitPosition) return false;
            // In a convoy only the vehicle with index 0 lights up.
            return !(owner.HasMechanic(VehicleMechanicType.Convoy) && owner.ConvoyBehaviour.ConvoyIndex != 0);
        }
    }

    public void HandleLightsStatus()
    {
        bool open = ShouldOpen;
        if (open == _isActive) return;
        Apply(open);
        _isActive = open;
    }

    void Apply(bool on)
    {
        foreach (var r in Renderers) if (r != null) r.Enabled = on;
    }
}

/// <summary>Exhaust puffs while the vehicle is under way.</summary>
public sealed class VehicleSmokeRendererComponent : BaseVehicleEntityComponent
{
    public const string SmokeParticlePoolKey = "SmokeParticle";

    public PoolableObject? _smokeParticle;

    protected override void OnCreate()
    {
        PrepareConfettiParticle();
        if (Owner is not { } owner) return;
        owner.OnStatusChanged += OnStatusChanged;
        owner.OnEntityPooled += Close;
    }

    public void OnStatusChanged(VehicleStatus oldStatus, VehicleStatus newStatus)
    {
        switch (newStatus)
        {
            // Closes without checking, so the node ends inactive even if no particle was held.
            case VehicleStatus.Deactivated or VehicleStatus.PlayingStartingAnimation or VehicleStatus.Exited:
                Close();
                break;
            case VehicleStatus.WaitingInDefaultPosition:
                if (Node.ActiveSelf || _smokeParticle != null) Close();
                break;
            // Any status not named above starts the smoke, so a new one will puff unless it gets
            // its own case. Moving between such statuses keeps the running particle.
            default:
                if (!Node.ActiveSelf || _smokeParticle == null) Open();
                break;
        }
    }

    public void Open()
    {
        if (_smokeParticle == null) _smokeParticle = RendererParticles.TakeLooping(SmokeParticlePoolKey, Transform);
        Node.SetActive(true);
    }

    public void Close()
    {
        // The particle is returned before the node it was attached to is switched off.
        RendererParticles.Return(ref _smokeParticle);
        Node.SetActive(false);
    }
}

/// <summary>Shows its renderers only with (or without) certain mechanics; hiding wins.</summary>
public sealed class VehicleVisualizerComponent : BaseVehicleEntityComponent
{
    public VehicleMechanicType[] ShowIf = [];
    public VehicleMechanicType[] HideIf = [];
    public MeshView[]? Renderers;

    protected override void OnCreate()
    {
        PrepareConfettiParticle();
        if (Owner is not { } owner) return;
        owner.OnInitialized += OnInitializedHandler;
        // The rule is worked out afresh on each change of mechanics, so visibility does not depend
        // on the order in which they come and go.
        owner.OnMechanicAdded += _ => OnInitializedHandler();
        owner.OnMechanicRemoved += _ => OnInitializedHandler();
    }

    public void OnInitializedHandler()
    {
        if (Renderers == null || Owner is not { } owner) return;
        var mechanics = owner.MechanicType;
        // With an empty ShowIf the renderers show only on a vehicle with no mechanics at all, so
        // any mechanic hides them even if HideIf is empty.
        bool show = ShowIf.Length == 0 && mechanics == VehicleMechanicType.None;
        foreach (var m in ShowIf) if ((mechanics & m) == m) show = true;
        // Runs second so that it overrules: with Key in ShowIf and Frozen in HideIf, a vehicle
        // that has both is first set to show and then hidden.
        foreach (var m in HideIf) if ((mechanics & m) == m) show = false;
        foreach (var r in Renderers) if (r != null) r.Enabled = show;
    }
}
