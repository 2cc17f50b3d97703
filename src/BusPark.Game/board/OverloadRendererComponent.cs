/*
 * Animates one blend shape weight, from 0 to 100, and slides the texts and the roof between start
 * and end markers in step with it. OnCreate builds the step delegates and hooks the owning
 * vehicle's events, which then drive everything. Initialisation starts an idle swing between 0 and
 * 50, moving to the park area settles it to 0, and arriving passengers raise it to the filled
 * share. Settling and inflating start from the weight read back from the mesh, so they take over
 * without a jump. The tweens write the same weight, so a new phase kills the ones it replaces.
 */
using System.Globalization;
using BusPark.Engine;
using BusPark.Engine.Rendering;
using BusPark.Engine.Tweening;
using BusPark.Game.Entities;
using BusPark.Game.Level;

namespace BusPark.Game.Board;

/// <summary>
/// The overload bus's inflatable roof: it breathes while the bus waits, settles as it heads for a slot and swells with
/// each passenger who reaches it. A frame shows the capacity on the board, a label the seated share on the slot.
/// </summary>
public sealed class OverloadRendererComponent : BaseEntityComponentT<VehicleEntityController>
{
    /// <summary>
    /// Passed with SetSpeedBased, so the speeds are weight units per second, not durations: a full
    /// idle swing of 50 at 25 takes 2 seconds, and settling from 50 at 80 takes 0.625.
    /// </summary>
    public const float IdleSpeed = 25f;
    public const float StopIdleSpeed = 80f;
    public const float InflateSpeed = 150f;
    public const float IdleTop = 50f;

    public MeshView? _skinnedMeshRenderer;
    public TextView? _passengerRateText;
    public TextView? _capacityText;
    public Transform? _roofTransform;
    public Transform? _rateStartTransform, _rateEndTransform;
    public Transform? _capacityStartTransform, _capacityEndTransform;
    public Transform? _roofStartTransform, _roofEndTransform;
    public Tween _idleTween, _stopIdleTween, _inflateTween;
    /// <summary>
    /// The owner whose events were hooked, kept so that OnDestroy unhooks that same vehicle; null
    /// means nothing is hooked.
    /// </summary>
    VehicleEntityController? _subscribed;
    // Made at creation: template copies drop delegates.
    Action<float>? _idleStep, _settleStep, _inflateStep;
    Action? _idleLoop;
    /// <summary>
    /// Direction of the first idle leg, which also tells StartIdleLoop at which end that leg
    /// finished.
    /// </summary>
    bool _rising;
    string? _capacityLabel;

    public Node? CapacityFrameObject => _capacityText?.Node.Parent;
    /// <summary>
    /// Reads 0 when there is no mesh, so settling and inflating then start from 0.
    /// </summary>
    public float Weight => _skinnedMeshRenderer?.GetBlendShapeWeight(0) ?? 0f;
    public bool IsRising => _rising;
    public bool IsSettling => _stopIdleTween.IsActive;

    protected override void OnCreate()
    {
        // Without an owner neither the step delegates nor the event hooks are made; the tween
        // methods rely on those delegates being there.
        if (Owner is not { } owner) return;
        // Leaves out the passenger rate text, which is hidden and rests at its start marker during
        // idling.
        _idleStep = w => { SetWeight(w); Place(_capacityText, _capacityStartTransform, _capacityEndTransform, w); PlaceRoof(w); };
        _settleStep = w =>
        {
            SetWeight(w);
            Place(_capacityText, _capacityStartTransform, _capacityEndTransform, w);
            Place(_passengerRateText, _rateStartTransform, _rateEndTransform, w);
            PlaceRoof(w);
        };
        // Moves the rate text only; the capacity frame is hidden once the bus waits on the park
        // area.
        _inflateStep = w => { SetWeight(w); Place(_passengerRateText, _rateStartTransform, _rateEndTransform, w); };
        _idleLoop = StartIdleLoop;
        owner.OnInitialized += OnInitializedHandler;
        owner.OnEntityPooled += OnEntityPooledHandler;
        owner.OnPassengerArrived += OnPassengerArrivedHandler;
        owner.OnPassengerSitted += OnPassengerSittedHandler;
        owner.OnStatusChanged += OnStatusChangedHandler;
        _subscribed = owner;
    }

    protected override void OnDestroy()
    {
        if (_subscribed == null) return;
        _subscribed.OnInitialized -= OnInitializedHandler;
        _subscribed.OnEntityPooled -= OnEntityPooledHandler;
        _subscribed.OnPassengerArrived -= OnPassengerArrivedHandler;
        _subscribed.OnPassengerSitted -= OnPassengerSittedHandler;
        _subscribed.OnStatusChanged -= OnStatusChangedHandler;
        _subscribed = null;
    }

    public void OnInitializedHandler()
    {
        // Puts every element at weight 0 before idling begins. The idle step does not touch the
        // rate text, so this is what brings it back to its start on a reused bus.
        SetWeight(0f);
        Place(_passengerRateText, _rateStartTransform, _rateEndTransform, 0f);
        Place(_capacityText, _capacityStartTransform, _capacityEndTransform, 0f);
        PlaceRoof(0f);
        CreateIdleTween();
        InitializeTexts();
        CapacityFrameObject?.SetActive(true);
        _passengerRateText?.Node.SetActive(false);
        // The frame reads the same way on every bus, whichever way the bus faces.
        if (CapacityFrameObject is { } frame)
        {
            var e = frame.Transform.EulerAngles;
            frame.Transform.Rotation = MathX.Euler(e.X, 180f, e.Z);
        }
    }

    void InitializeTexts()
    {
        int capacity = Owner?.Capacity ?? 0;
        _capacityLabel = capacity.ToString(CultureInfo.InvariantCulture);
        if (_capacityText != null) _capacityText.Text = _capacityLabel;
        if (_passengerRateText != null) _passengerRateText.Text = string.Format(CultureInfo.InvariantCulture, "0/{0}", capacity);
    }

    /// <summary>Breathing from a random start between 0 and 50.</summary>
    public void CreateIdleTween() => CreateIdleTween(World.Random.Range(0f, IdleTop));

    public void CreateIdleTween(float start)
    {
        _idleTween.Kill();
        _stopIdleTween.Kill();
        // Heads for the nearer end: a start of 30 rises 20 units to 50, a start of 10 falls to 0,
        // and exactly 25 falls.
        _rising = start > IdleTop * 0.5f;
        // Applied at once, so the roof shows the start weight without waiting for the tween's
        // first step.
        _idleStep!(start);
        _idleTween = World.Tweens.Value(start, _rising ? IdleTop : 0f, IdleSpeed, _idleStep).SetSpeedBased().SetEase(Ease.InSine)
            .OnComplete(_idleLoop);
    }

    void StartIdleLoop()
    {
        // Begins at the end the first leg just reached, so the swing goes on without a jump. After
        // rising to 50 it runs 50 to 0 and back, endlessly, through the yoyo loop.
        float from = _rising ? IdleTop : 0f, to = _rising ? 0f : IdleTop;
        _idleTween = World.Tweens.Value(from, to, IdleSpeed, _idleStep!).SetSpeedBased().SetEase(Ease.InSine).SetLoops(-1, LoopType.Yoyo);
    }

    public void OnStatusChangedHandler(VehicleStatus oldStatus, VehicleStatus newStatus)
    {
        // Settling starts on the way to the slot, while the labels swap only once the bus waits
        // there, so the capacity stays readable during the drive.
        if (newStatus == VehicleStatus.MovingToParkArea) StopIdleTween();
        else if (newStatus == VehicleStatus.WaitingOnParkArea)
        {
            CapacityFrameObject?.SetActive(false);
            _passengerRateText?.Node.SetActive(true);
        }
    }

    public void StopIdleTween()
    {
        // A repeated call must not restart a settle already under way, as easing in again from the
        // current weight would slow it.
        if (_stopIdleTween.IsActive) return;
        _idleTween.Kill();
        _stopIdleTween = World.Tweens.Value(Weight, 0f, StopIdleSpeed, _settleStep!).SetSpeedBased().SetEase(Ease.InSine);
    }

    public void OnPassengerArrivedHandler()
    {
        // Idle, settle and the previous inflate would all write the same weight, so each is
        // stopped before the new target is set.
        _idleTween.Kill();
        _stopIdleTween.Kill();
        _inflateTween.Kill();
        if (Owner is not { } owner) return;
        // 3 passengers of 12 give 0.25 and a target weight of 25. The clamp holds the target at
        // 100 if the count passes the capacity, and a capacity of 0 gives 0 instead of a division
        // by zero.
        float ratio = owner.Capacity > 0 ? Math.Clamp((float)owner.PassengerCount / owner.Capacity, 0f, 1f) : 0f;
        _inflateTween = World.Tweens.Value(Weight, ratio * 100f, InflateSpeed, _inflateStep!).SetSpeedBased().SetEase(Ease.Linear);
    }

    public void OnPassengerSittedHandler()
    {
        if (_passengerRateText == null || Owner is not { } owner) return;
        // Counts seated passengers, whereas the roof follows PassengerCount, so label and roof can
        // differ for a while.
        _passengerRateText.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", owner.SittedPassengerCount, owner.Capacity);
    }

    public void OnEntityPooledHandler()
    {
        // Stops the weight from being driven on a pooled bus; OnInitializedHandler starts idling
        // afresh.
        _idleTween.Kill();
        _stopIdleTween.Kill();
        _inflateTween.Kill();
    }

    void SetWeight(float w) => _skinnedMeshRenderer?.SetBlendShapeWeight(0, w);

    void PlaceRoof(float w)
    {
        if (_roofTransform != null) Place(_roofTransform, _roofStartTransform, _roofEndTransform, w);
    }

    static void Place(Component? element, Transform? start, Transform? end, float w)
    {
        if (element != null) Place(element.Transform, start, end, w);
    }

    static void Place(Transform element, Transform? start, Transform? end, float w)
    {
        // An element lacking either marker stays where it is.
        if (start == null || end == null) return;
        // Maps weight 0 to 100 onto the way from start to end, so the idle peak of 50 reaches the
        // midpoint. The markers' world positions are read on each call, which lets the element
        // follow a moving bus.
        float t = Math.Clamp(w / 100f, 0f, 1f);
        var s = start.Position;
        element.Position = s + t * (end.Position - s);
    }
}
