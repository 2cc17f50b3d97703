using System.Collections;
using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.UI;
using BusPark.Game.Entities;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.UI;

namespace BusPark.Game.Boosters;

/// <summary>
/// The guided first use of one booster, on the running level's object: every vehicle tap and every other booster held,
/// the hand on the booster's button, then on the parked vehicle it is meant for; released when the booster completes.
/// </summary>
public partial class BoosterTutorial : Component
{
    public const float BoardSettlePause = 0.5f, BreathScale = 1.05f, BreathSeconds = 0.5f;

    public Text? InfoText;
    BaseBoosterData? _boosterData;
    UIBoosterButton? _targetBoosterButton;
    bool _boosterCompleted;
    List<VehicleEntityController>? _vehicles;
    VehicleEntityController? _target;
    Action<BoosterType>? _onCompleted;

    public BaseBoosterData? BoosterData
    {
        get => _boosterData;
        set => _boosterData = value;
    }

    /// <summary>The parked vehicle the second request points at, none when nothing stood on a park slot.</summary>
    public VehicleEntityController? Target => _target;
    public UIBoosterButton? TargetBoosterButton => _targetBoosterButton;

    public void StartTutorial(BoosterType boosterType)
    {
        _boosterData = VexoBoostersManager.Instance?.GetBoosterData(boosterType);
        if (_boosterData == null || !_boosterData.TryPrepareLevelForBoosterTutorial())
        {
            // Nothing restricted or shown: the booster's tutorial stays unshown for the next level start.
            Destroy();
            return;
        }
        if (InfoText != null)
            World.Tweens.Scale(InfoText.Node, BreathScale, BreathSeconds).SetEase(VexoCurves.Breath).SetLoops(-1);
        _onCompleted = OnBoosterCompletedHandler;
        EventManager.OnBoosterCompleted += _onCompleted;
        StartRoutine(TutorialRoutine());
    }

    void OnBoosterCompletedHandler(BoosterType boosterType)
    {
        if (_boosterData != null && boosterType == _boosterData.Type) _boosterCompleted = true;
    }

    /// <summary>Where the main camera shows a transform, or the transform itself as a screen point.</summary>
    public Vector3 ScreenPosition(Transform t, bool isWorldSpace)
    {
        if (!isWorldSpace) return t.Position;
        var camera = World.MainCamera;
        if (camera == null) return t.Position;
        var p = camera.WorldToScreenPoint(t.Position);
        return new Vector3(p.X, p.Y, 0f);
    }

    IEnumerator TutorialRoutine()
    {
        var data = _boosterData!;
        var manager = VexoBoostersManager.Instance;
        var level = Node.GetComponent<LevelController>() ?? LevelControllerBase.Instance as LevelController;
        if (level == null)
        {
            Destroy();
            yield break;
        }
        // The live list: vehicles spawned later are not held, but are released with the rest at the end.
        _vehicles = level.Vehicles;
        manager?.RestrictAllBoosters(this);
        _target = null;
        foreach (var v in _vehicles)
        {
            v.RestrictClick(this);
            if (v.Status == VehicleStatus.WaitingOnParkArea) _target = v;
        }
        while (!AnyWaitingInPlace()) yield return null;
        yield return new WaitSeconds(BoardSettlePause);
        data.Unrestrict(this);
        _targetBoosterButton = FindButton(data);
        if (_targetBoosterButton == null)
        {
            // Nowhere for the hand to point: end without the gift, so the tutorial is offered again later.
            Log.Warning("BoosterTutorial: no button shows " + data.Type + "; the tutorial ends unshown.");
            ReleaseAll();
            Destroy();
            yield break;
        }
        data.GiveTutorialGift();
        if (InfoText != null) InfoText.Content = data.StartTutorialText;
        var button = _targetBoosterButton;
        VexoGuide.ClickHere(button.Transform.Position, false, () => data.State != BoosterState.Inactive, () =>
        {
            if (button.Button != null) button.Button.Interactable = false;
            if (_target is { } target && target.IsAlive)
            {
                VexoGuide.ClickHere(ScreenPosition(target.Transform, true), false, () => !target.IsAlive || target.Status != VehicleStatus.WaitingOnParkArea, null);
                // Off the bar the hand stands upright again wherever that keeps it on the screen.
                _keepInSight.Clear();
                if (VexoGuide.Instance is { IsOpen: true, cursor: { } hand }) hand.TurnClearOf(_keepInSight, HandAngles, stayOnScreen: true);
            }
        });
        TurnHandClearOfBar(button);
        while (!_boosterCompleted) yield return null;
        ReleaseAll();
        Destroy();
    }

    /// <summary>The hand upright, hanging from above, then from either side.</summary>
    static readonly float[] HandAngles = [0f, 165f, 75f, -105f];
    readonly List<Vector2> _keepInSight = new();

    /// <summary>
    /// Turns the hand so that, pressing on the button, it stays on the screen and leaves the other buttons of the bar and
    /// the button's own face in sight (at the bar's foot an upright hand would leave the screen over the button).
    /// </summary>
    void TurnHandClearOfBar(UIBoosterButton pressed)
    {
        if (VexoGuide.Instance is not { IsOpen: true, cursor: { } hand }) return;
        _keepInSight.Clear();
        var buttons = new List<UIBoosterButton>();
        World.FindAllOfType(buttons);
        foreach (var b in buttons)
            if (b.Node.ActiveInHierarchy && b.Button?.Node.GetComponent<UIRect>() is { } rect)
            {
                var r = rect.ScreenRect;
                if (!ReferenceEquals(b, pressed))
                {
                    _keepInSight.Add(r.Center);
                    continue;
                }
                // The face around the fingertip: a hand across it hides what is pressed.
                _keepInSight.Add(new Vector2(r.X + r.Width * 0.1f, r.Center.Y));
                _keepInSight.Add(new Vector2(r.XMax - r.Width * 0.1f, r.Center.Y));
                _keepInSight.Add(new Vector2(r.Center.X, r.Y + r.Height * 0.15f));
            }
        hand.TurnClearOf(_keepInSight, HandAngles, stayOnScreen: true);
    }

    bool AnyWaitingInPlace()
    {
        foreach (var v in _vehicles!)
            if (v.Status == VehicleStatus.WaitingInDefaultPosition) return true;
        return false;
    }

    UIBoosterButton? FindButton(BaseBoosterData data)
    {
        var buttons = new List<UIBoosterButton>();
        World.FindAllOfType(buttons);
        foreach (var b in buttons)
            if (ReferenceEquals(b.BoosterData, data)) return b;
        return null;
    }

    void ReleaseAll()
    {
        VexoBoostersManager.Instance?.UnrestrictAllBoosters(this);
        if (_vehicles == null) return;
        foreach (var v in _vehicles) v.UnrestrictClick(this);
    }

    protected override void OnDestroy()
    {
        if (_onCompleted != null) EventManager.OnBoosterCompleted -= _onCompleted;
        VexoBoostersManager.Instance?.UnrestrictAllBoosters(this);
        // A level left mid-tutorial lets go of the taps it held too.
        if (_vehicles != null)
            foreach (var v in _vehicles)
                if (v.IsAlive) v.UnrestrictClick(this);
    }
}
