using System.Collections;
using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Rendering;
using BusPark.Engine.Tweening;
using BusPark.Engine.UI;
using BusPark.Game.Board;
using BusPark.Game.Entities;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.UI;

namespace BusPark.Game.Boosters;

/// <summary>
/// What every tutorial component of a level shares: its authored record (IDs, resolved when the level starts), the
/// overlay's label and spot, the boosters held back while it is enabled, and the level-start hook.
/// </summary>
public abstract class TutorialComponent : Component
{
    public const float BreathScale = 0.9f, BreathSeconds = 1f;

    /// <summary>The authored record; shared with the level template, read only.</summary>
    public LevelTutorial? Data;
    public Text? InfoText;
    /// <summary>The overlay rectangle moved over what a step is about.</summary>
    public UIRect? HighSpot;
    /// <summary>Guide requests this component opened.</summary>
    public int Guided { get; protected set; }

    /// <summary>The script still has guided taps to come: a player (or the bot) follows the hand until it is done.</summary>
    public virtual bool IsGuiding => false;

    Action? _onStarted;

    protected virtual LoopType BreathLoop => LoopType.Restart;
    protected virtual bool HidesLabelWhenDisabled => true;

    /// <summary>The vehicle of an ID in the running level, none when it names none.</summary>
    protected VehicleEntityController? Resolve(string? id) =>
        id != null && Level is { } level && level.TryGetEntity<VehicleEntityController>(id, out var v) ? v : null;

    protected LevelController? Level => Node.GetComponent<LevelController>() ?? LevelControllerBase.Instance as LevelController;

    protected override void OnCreate() => _onStarted = OnLevelStartedHandler;

    protected override void OnEnable()
    {
        EventManager.OnLevelStarted += _onStarted!;
        VexoBoostersManager.Instance?.RestrictAllBoosters(this);
    }

    protected override void OnDisable()
    {
        EventManager.OnLevelStarted -= _onStarted!;
        VexoBoostersManager.Instance?.UnrestrictAllBoosters(this);
        if (HidesLabelWhenDisabled && InfoText != null && InfoText.IsAlive) InfoText.Node.SetActive(false);
    }

    protected override void OnDestroy() => VexoBoostersManager.Instance?.UnrestrictAllBoosters(this);

    void OnLevelStartedHandler()
    {
        // Every level start reaches every live tutorial: only this component's own level counts.
        if (Level is not { } level || !ReferenceEquals(LevelControllerBase.Instance, level)) return;
        StartScript();
    }

    protected abstract void StartScript();

    /// <summary>Shows the label and lets it breathe to 0.9 and back, without end.</summary>
    protected void BreathingText()
    {
        if (InfoText == null) return;
        InfoText.Node.SetActive(true);
        World.Tweens.Scale(InfoText.Node, BreathScale, BreathSeconds).SetEase(VexoCurves.Breath).SetLoops(-1, BreathLoop);
    }

    protected void SetLabel(string text)
    {
        if (InfoText != null) InfoText.Content = text;
    }

    /// <summary>Where the main camera shows a transform (or the transform itself as a screen point).</summary>
    public Vector3 ScreenPosition(Transform t, bool isWorldSpace)
    {
        if (!isWorldSpace) return t.Position;
        var camera = World.MainCamera;
        if (camera == null) return t.Position;
        var p = camera.WorldToScreenPoint(t.Position);
        return new Vector3(p.X, p.Y, 0f);
    }

    Vector3 _highSpotWorld;
    bool _highSpotPlaced;

    /// <summary>Moves the spot over where <paramref name="t"/> stands now; it stays on that place while the camera still frames the board.</summary>
    protected void MoveHighSpot(Transform t)
    {
        if (HighSpot == null) return;
        HighSpot.Node.SetActive(true);
        _highSpotWorld = t.Position;
        _highSpotPlaced = true;
        PlaceHighSpot();
    }

    void PlaceHighSpot()
    {
        if (HighSpot == null || !HighSpot.IsAlive) return;
        var camera = World.MainCamera;
        var p = camera != null ? camera.WorldToScreenPoint(_highSpotWorld) : _highSpotWorld;
        HighSpot.Transform.Position = new Vector3(p.X, p.Y, 0f);
    }

    protected override void OnLateUpdate()
    {
        if (_highSpotPlaced) PlaceHighSpot();
    }

    protected void Restrict(VehicleEntityController? v)
    {
        if (v != null) v.RestrictClick(this);
    }

    protected void Release(VehicleEntityController? v)
    {
        if (v != null) v.UnrestrictClick(this);
    }

    protected void RestrictEvery()
    {
        if (Level is not { } level) return;
        foreach (var v in level.Vehicles.ToArray()) Restrict(v);
    }

    protected void ReleaseEvery()
    {
        if (Level is not { } level) return;
        foreach (var v in level.Vehicles.ToArray()) Release(v);
    }

    protected static bool IsReady(VehicleEntityController v) => v.Status == VehicleStatus.WaitingInDefaultPosition;

    /// <summary>A vehicle that will never be ready again: destroyed, back in its pool, or already gone to the slots.</summary>
    protected static bool IsGone(VehicleEntityController? v) => v == null || !v.IsAlive || v.BlockerStatus == BlockerStatus.Expired;

    protected void OpenClickThis(VehicleEntityController v, Func<bool> condition, Action? callback)
    {
        Guided++;
        VexoGuide.ClickThis(v.Transform, true, condition, callback);
        TurnHandClear(v.Transform.Position);
    }

    protected void OpenClickHere(Vector3 world, Func<bool> condition, Action? callback)
    {
        Guided++;
        VexoGuide.ClickHere(world, true, condition, callback);
        TurnHandClear(world);
    }

    /// <summary>The hand upright, hanging from above, then from either side.</summary>
    static readonly float[] HandAngles = [0f, 165f, 75f, -105f];
    readonly List<Vector2> _keepInSight = new();

    /// <summary>
    /// Turns the hand so its palm leaves in sight what the step is about (the spot) and the vehicles around the one it
    /// presses on.
    /// </summary>
    void TurnHandClear(Vector3 pressed)
    {
        if (VexoGuide.Instance is not { IsOpen: true, cursor: { } hand } || World.MainCamera is not { } camera) return;
        _keepInSight.Clear();
        // A spot on the pressed vehicle itself lies under the fingertip whichever way the hand turns.
        if (HighSpot is { IsAlive: true } spot && spot.Node.ActiveInHierarchy && Vector3.DistanceSquared(_highSpotWorld, pressed) > 0.01f)
            _keepInSight.Add(spot.ScreenCenter);
        if (Level is { } level)
            foreach (var v in level.Vehicles)
            {
                if (!v.IsAlive || v.BlockerStatus == BlockerStatus.Expired || Vector3.DistanceSquared(v.Transform.Position, pressed) < 0.01f) continue;
                var p = camera.WorldToScreenPoint(v.Transform.Position);
                _keepInSight.Add(new Vector2(p.X, p.Y));
            }
        hand.TurnClearOf(_keepInSight, HandAngles);
    }
}

/// <summary>
/// The selection-list script: the player is led through the level's list, one tap each; every other vehicle is held
/// until the list is done. Members differ by the table the subclasses set.
/// </summary>
public abstract class SelectionListTutorial : TutorialComponent
{
    public const float DyeLabelSeconds = 5f;
    public int _step;
    Queue<TutorialSelection>? _selections;

    /// <summary>Every vehicle is held at the start (the garage's script holds them per entry instead).</summary>
    protected virtual bool RestrictAtStart => true;
    /// <summary>A text shown once the vehicle has moved (and, for garage and hidden entries, its blocker expired).</summary>
    protected virtual string? AfterTapText => null;
    protected virtual bool StepsThroughStrings => false;
    protected virtual bool WaitsForExpired => false;

    public int RemainingSelections => _selections?.Count ?? Data?.Selections.Count ?? 0;
    bool _guiding;
    public override bool IsGuiding => _guiding;

    protected override void StartScript()
    {
        _guiding = true;
        BreathingText();
        if (RestrictAtStart) RestrictEvery();
        _selections = new Queue<TutorialSelection>(Data?.Selections ?? []);
        StartRoutine(TutorialRoutine());
    }

    protected virtual void BeforeEntry() { }
    protected virtual Transform HighSpotFor(VehicleEntityController v, TutorialSelection entry) => v.Transform;
    protected virtual IEnumerator AfterRelease() { yield break; }

    IEnumerator TutorialRoutine()
    {
        while (_selections!.Count > 0)
        {
            var entry = _selections.Peek();
            var v = Resolve(entry.Vehicle);
            BeforeEntry();
            // An entry whose vehicle can never be tapped again would hold every other vehicle for the rest of the level.
            while (!IsGone(v) && !IsReady(v!)) yield return null;
            if (IsGone(v))
            {
                _selections.Dequeue();
                continue;
            }
            Release(v);
            if (StepsThroughStrings && Data is { InfoStrings.Count: > 0 } data)
            {
                SetLabel(data.InfoStrings[Math.Min(_step, data.InfoStrings.Count - 1)]);
                _step++;
            }
            MoveHighSpot(HighSpotFor(v!, entry));
            bool waiting = true;
            OpenClickThis(v!, () => !IsReady(v!) || !v!.IsAlive, () => waiting = false);
            while (waiting) yield return null;
            if (WaitsForExpired)
                while (v!.IsAlive && v.BlockerStatus != BlockerStatus.Expired) yield return null;
            if (AfterTapText is { } text) SetLabel(text);
            _selections.Dequeue();
        }
        ReleaseEvery();
        _guiding = false;
        var after = AfterRelease();
        while (after.MoveNext()) yield return after.Current;
    }
}

public sealed class ChainTutorial : SelectionListTutorial;
public sealed class BumperTutorial : SelectionListTutorial;
public sealed class MegaphoneTutorial : SelectionListTutorial;

public sealed class BombTutorial : SelectionListTutorial
{
    protected override LoopType BreathLoop => LoopType.Yoyo;
    protected override bool StepsThroughStrings => true;
}

public sealed class TrapTutorial : SelectionListTutorial
{
    protected override LoopType BreathLoop => LoopType.Yoyo;
    protected override bool StepsThroughStrings => true;
}

public sealed class FrozenTutorial : SelectionListTutorial
{
    public const string Text = "NOW EACH MOVE REMOVES AN <color=#0099FF>ICE BLOCK</color>";
    protected override string? AfterTapText => Text;
}

public sealed class GumTutorial : SelectionListTutorial
{
    public const string Text = "AND WHEN ONE CAN'T MOVE, BOTH CAN'T";
    protected override string? AfterTapText => Text;
}

public sealed class OverloadTutorial : SelectionListTutorial
{
    protected override string? AfterTapText => GumTutorial.Text;
}

public sealed class DyeTutorial : SelectionListTutorial
{
    public const string Text = "NOW THIS PARKING AREA CAN ONLY ACCOMMODATE <color=#FF0000>RED</color> VEHICLES UNTIL THEY ARE OVER.";
    protected override string? AfterTapText => Text;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (InfoText != null) InfoText.Node.SetActive(false);
    }

    protected override IEnumerator AfterRelease()
    {
        yield return new WaitSeconds(DyeLabelSeconds);
        if (InfoText != null) InfoText.Node.SetActive(false);
    }
}

public sealed class GarageTutorial : SelectionListTutorial
{
    protected override bool RestrictAtStart => false;
    protected override bool WaitsForExpired => true;
    protected override void BeforeEntry() => RestrictEvery();

    protected override Transform HighSpotFor(VehicleEntityController v, TutorialSelection entry)
    {
        // Over the garage's remaining-count label.
        if (entry.Other != null && Level is { } level && level.TryGetEntity<GarageEntityController>(entry.Other, out var garage))
        {
            var labels = new List<TextView>();
            garage.Node.GetComponentsInChildren(labels);
            foreach (var label in labels)
                if (label.IsActiveAndEnabled) return label.Transform;
            return garage.Transform;
        }
        return v.Transform;
    }
}

public sealed class HiddenTutorial : SelectionListTutorial
{
    protected override bool WaitsForExpired => true;

    protected override Transform HighSpotFor(VehicleEntityController v, TutorialSelection entry) =>
        Resolve(entry.Other) is { } hidden ? hidden.Transform : v.Transform;
}

/// <summary>
/// The two-step script: one guided tap on A, a pause in real time, then a second guided tap on C's place. Members
/// differ in what they hold, where the spot goes and what the second step releases.
/// </summary>
public abstract class TwoStepTutorial : TutorialComponent
{
    protected VehicleEntityController? A, B, C, D;
    bool _step1Opened;

    /// <summary>Every vehicle of the level is held until the last step (the transporter's scripts).</summary>
    protected virtual bool HoldsEvery => false;
    protected virtual float Pause => 0.25f;
    /// <summary>The spot of the first step is over B (else over A).</summary>
    protected virtual bool FirstSpotOnB => true;
    protected abstract string[] Fields { get; }

    public bool Step1Opened => _step1Opened;
    bool _guiding;
    public override bool IsGuiding => _guiding;

    /// <summary>The last guided step is over.</summary>
    protected void Done() => _guiding = false;

    protected override void StartScript()
    {
        _guiding = true;
        var f = Fields;
        A = Resolve(Data?.Vehicle(f[0]));
        B = f.Length > 1 ? Resolve(Data?.Vehicle(f[1])) : null;
        C = f.Length > 2 ? Resolve(Data?.Vehicle(f[2])) : null;
        D = f.Length > 3 ? Resolve(Data?.Vehicle(f[3])) : null;
        if (Fields.Length == 2 && this is TransitTutorial)
        {
            // The transfer script names A and C only.
            C = B;
            B = null;
        }
        BreathingText();
        if (HoldsEvery) RestrictEvery();
        else
        {
            Restrict(A);
            Restrict(B);
            Restrict(C);
            Restrict(D);
        }
        StartRoutine(TutorialRoutine());
    }

    IEnumerator TutorialRoutine()
    {
        while (!IsGone(A) && !IsReady(A!)) yield return null;
        if (IsGone(A))
        {
            // Nothing to guide: let the level be played.
            ReleaseEvery();
            Done();
            yield break;
        }
        Release(A);
        Release(B);
        MoveHighSpot((FirstSpotOnB && B != null ? B : A)!.Transform);
        OpenClickThis(A!, () => !IsReady(A!) || !A!.IsAlive,
            () => VexoTween.DelayedCall(Pause, () => { if (IsAlive) Step1(); }, true));
    }

    /// <summary>The second step, run from the first guide's callback after the pause.</summary>
    protected abstract void Step1();

    protected void GuideAt(VehicleEntityController? v, Action? then)
    {
        _step1Opened = true;
        if (IsGone(v))
        {
            Done();
            then?.Invoke();
            return;
        }
        OpenClickHere(v!.Transform.Position, () => !IsReady(v) || !v.IsAlive, () =>
        {
            Done();
            then?.Invoke();
        });
    }
}

public sealed class HurryTutorial : TwoStepTutorial
{
    protected override float Pause => 3f;
    protected override string[] Fields => ["SelectionBus0", "HurryBus0", "SelectionBus1", "HurryBus1"];

    protected override void Step1()
    {
        VexoTween.DelayedCall(0.25f, () =>
        {
            if (!IsAlive) return;
            Release(C);
            Release(D);
        }, true);
        if (D != null) MoveHighSpot(D.Transform);
        GuideAt(C, null);
    }
}

public sealed class ConvoyTutorial : TwoStepTutorial
{
    public const string Text = "BUS UNBLOCKED!";
    protected override string[] Fields => ["convoyBus0", "unblockedBus0", "convoyBus1"];

    protected override void Step1()
    {
        SetLabel(Text);
        if (B != null) MoveHighSpot(B.Transform);
        GuideAt(B, () => Release(C));
    }
}

public sealed class LockTutorial : TwoStepTutorial
{
    public const string Text = "BUS UNLOCKED!";
    protected override string[] Fields => ["selectionBus0", "lockBus0", "selectionBus1", "lockBus1"];

    protected override void Step1()
    {
        SetLabel(Text);
        if (B != null) MoveHighSpot(B.Transform);
        GuideAt(B, () =>
        {
            Release(C);
            Release(D);
        });
    }
}

public sealed class NeedKeyTutorial : TwoStepTutorial
{
    public const string Text = "BUT THEY <color=red>WON'T</color> WORK UNLESS THE <color=#69AFFE>KEY</color> IS DELIVERED";
    protected override float Pause => 0.5f;
    protected override bool FirstSpotOnB => false;
    protected override string[] Fields => ["needKeyBus0", "keyBus0", "needKeyBus1", "keyBus1"];

    protected override void Step1()
    {
        SetLabel(Text);
        if (A != null) MoveHighSpot(A.Transform);
        GuideAt(B, () =>
        {
            Release(C);
            Release(D);
        });
    }
}

public sealed class TransitTutorial : TwoStepTutorial
{
    public const string Text = "USE THE EMPTY BUS FOR TRANSFER";
    protected override bool HoldsEvery => true;
    protected override bool FirstSpotOnB => false;
    protected override string[] Fields => ["selectionBus0", "selectionBus1"];

    protected override void Step1()
    {
        Release(C);
        SetLabel(Text);
        if (C != null) MoveHighSpot(C.Transform);
        GuideAt(C, ReleaseEvery);
    }
}

public sealed class TransitTutorial_2 : TwoStepTutorial
{
    protected override bool HoldsEvery => true;
    protected override bool FirstSpotOnB => false;
    protected override string[] Fields => ["selectionBus0"];

    protected override void Step1()
    {
        GuideAt(null, null);
        ReleaseEvery();
    }
}

/// <summary>The first level: the hand presses on the first bus until any of the level's buses moves.</summary>
public sealed class Level1Tutorial : TutorialComponent
{
    public readonly List<VehicleEntityController> Buses = new();
    bool _guiding;
    public override bool IsGuiding => _guiding;

    protected override void StartScript()
    {
        _guiding = true;
        Buses.Clear();
        foreach (var id in Data?.Buses ?? [])
            if (Resolve(id) is { } v) Buses.Add(v);
        StartRoutine(TutorialRoutine());
    }

    bool AnyMoved()
    {
        foreach (var v in Buses)
            if (!v.IsAlive || v.Status != VehicleStatus.WaitingInDefaultPosition) return true;
        return false;
    }

    IEnumerator TutorialRoutine()
    {
        for (;;)
        {
            bool ready = true;
            foreach (var v in Buses)
                if (v.IsAlive && !IsReady(v)) ready = false;
            if (ready) break;
            yield return null;
        }
        if (Buses.Count == 0 || AnyMoved())
        {
            _guiding = false;
            yield break;
        }
        OpenClickThis(Buses[0], AnyMoved, () => _guiding = false);
    }
}

/// <summary>The move counters: a text shown until a number of vehicles have headed for the park slots.</summary>
public abstract class MoveCounterTutorial : TutorialComponent
{
    public int vehicleCount;
    Action<MoveInput>? _onMove;

    protected override LoopType BreathLoop => LoopType.Yoyo;
    protected override bool HidesLabelWhenDisabled => false;

    protected override void OnCreate()
    {
        base.OnCreate();
        _onMove = _ => OnVehicleStartedMoveToParkAreaHandler();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        vehicleCount = Data?.VehicleCount ?? vehicleCount;
        EventManager.OnVehicleStartedMoveToParkArea += _onMove!;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        EventManager.OnVehicleStartedMoveToParkArea -= _onMove!;
    }

    protected override void StartScript() => BreathingText();

    void OnVehicleStartedMoveToParkAreaHandler()
    {
        if (vehicleCount <= 0) return;
        vehicleCount--;
        if (vehicleCount > 0) return;
        if (InfoText != null) InfoText.Node.SetActive(false);
        World.Tweens.KillTarget(Node, complete: true);
    }
}

public sealed class PlatformTutorial : MoveCounterTutorial;
public sealed class RotateTutorial : MoveCounterTutorial;

/// <summary>Makes the component of a level's tutorial record.</summary>
public static class TutorialComponents
{
    public static TutorialComponent Create(LevelTutorial data) => data.Type switch
    {
        "ChainTutorial" => new ChainTutorial { Data = data },
        "BumperTutorial" => new BumperTutorial { Data = data },
        "MegaphoneTutorial" => new MegaphoneTutorial { Data = data },
        "BombTutorial" => new BombTutorial { Data = data },
        "TrapTutorial" => new TrapTutorial { Data = data },
        "FrozenTutorial" => new FrozenTutorial { Data = data },
        "GumTutorial" => new GumTutorial { Data = data },
        "OverloadTutorial" => new OverloadTutorial { Data = data },
        "DyeTutorial" => new DyeTutorial { Data = data },
        "GarageTutorial" => new GarageTutorial { Data = data },
        "HiddenTutorial" => new HiddenTutorial { Data = data },
        "HurryTutorial" => new HurryTutorial { Data = data },
        "ConvoyTutorial" => new ConvoyTutorial { Data = data },
        "LockTutorial" => new LockTutorial { Data = data },
        "NeedKeyTutorial" => new NeedKeyTutorial { Data = data },
        "TransitTutorial" => new TransitTutorial { Data = data },
        "TransitTutorial_2" => new TransitTutorial_2 { Data = data },
        "Level1Tutorial" => new Level1Tutorial { Data = data },
        "PlatformTutorial" => new PlatformTutorial { Data = data },
        "RotateTutorial" => new RotateTutorial { Data = data },
        _ => throw new ArgumentException("unknown tutorial type " + data.Type, nameof(data)),
    };
}
