/*
 * Grows a line of cones from the spot where its owner vehicle started, keeping a box collider and
 * a row of pooled pieces in step. Vehicle events drive it through ChangeTrapStatus: Idle,
 * FollowingOwner while the owner drives, MovingToWaypoint for the shot to the road, Waiting, then
 * Removing and the pool. ManualUpdate stretches the line only while following; tweens do the shot
 * and time the removal. SetLengths feeds both halves: the collider holds the exact length, while
 * TrapVisualComponent works in whole pieces. LoadData must come before initialisation, which finds
 * the owner by the stored id.
 */
using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Tweening;
using BusPark.Game.Entities;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Services;

namespace BusPark.Game.Board;

/// <summary>
/// The line of cones a cone vehicle lays behind itself: it grows while the owner drives, shoots to the road when the
/// owner heads for a slot, and is cleared once another vehicle sets off. While it lies on the board it blocks.
/// </summary>
public sealed class TrapEntityController : BaseEntityController, IBlockerEntity, IColliderEntity, IDataBindedEntity<TrapData>,
    IComparable<TrapEntityController>
{
    public enum TrapStatus { Idle = 0, FollowingOwner = 1, Waiting = 2, MovingToWaypoint = 3, Removing = 4, Pooled = 5 }

    public const string GeneralLayer = GameLayers.Trap;
    /// <summary>
    /// On removal a piece swells and then shrinks, RemovePieceDuration for each step: 2 x 0.15 =
    /// 0.3 s, which ends inside the 0.35 s after which the trap is pooled. Keep that margin when
    /// changing either value.
    /// </summary>
    public const float ShotDuration = 0.15f, NoRoadStretch = 1.3f, RemoveDuration = 0.35f, RemovePieceDuration = 0.15f;
    static readonly Vector3 WaypointBox = new(3f, 3f, 3f);

    public VehicleEntityController? Owner { get; private set; }
    public TrapVisualComponent? Visual { get; set; }
    public BoxCollider? _collider;
    public BoxCollider? DummyCollider { get; set; }
    public float FollowDistance { get; set; } = 3.5f;
    public Vector3 StartPosition { get; private set; }
    public TrapStatus Status { get; private set; }
    public bool IsShouldClose { get; set; }
    public float MovementStartTime { get; private set; }
    public TrapData _loadedData;
    public Tween _removingTween, _moveToWaypointTween;
    /// <summary>
    /// The owner's pose when it set off. The waypoint search uses it instead of the live pose,
    /// because the owner has moved on by the time of the shot.
    /// </summary>
    public Vector3 _ownerRecordedPosition, _ownerRecordedForward;
    public Quaternion _ownerRecordedRotation = Quaternion.Identity;

    Action<VehicleStatus, VehicleStatus>? _onOwnerStatus;
    Action? _onOwnerPooled, _onOwnerRotated;
    Action<MoveInput>? _onMove;
    bool _moveSubscribed;

    public override EntityType EntityType => EntityType.Cone;
    public BoxCollider Collider => _collider ??= GetComponentInChildren<BoxCollider>(includeInactive: true)
        ?? throw new InvalidOperationException("The trap template has no collider.");
    public bool IsMoving => Status is TrapStatus.FollowingOwner or TrapStatus.MovingToWaypoint;

    /// <summary>
    /// Pooled is tested first, so a pooled trap reads as Expired whatever Status says. Removing
    /// falls to the default and stops blocking as soon as the clearing begins, before the cones are
    /// gone.
    /// </summary>
    public BlockerStatus BlockerStatus => Pooled ? BlockerStatus.Expired : Status switch
    {
        TrapStatus.Idle => BlockerStatus.Inactive,
        TrapStatus.FollowingOwner => BlockerStatus.Activating,
        TrapStatus.Waiting or TrapStatus.MovingToWaypoint => BlockerStatus.Active,
        _ => BlockerStatus.Expired,
    };

    public override void OnCreated()
    {
        base.OnCreated();
        Owner = null;
        Status = TrapStatus.Idle;
        if (DummyCollider != null) AdjustLength(Transform, DummyCollider.Transform, 0f, true);
    }

    public void LoadData(TrapData trapData)
    {
        _loadedData = trapData;
        AssingID(trapData.EntityID);
        ChangeName(null);
    }

    /// <summary>
    /// The order matters: the owner gives ArrangePosition its anchor, and ArrangeRotation measures
    /// from the StartPosition set there.
    /// </summary>
    protected override void InitializeEntityImplementation()
    {
        var level = LevelController ?? throw new InvalidOperationException("A trap is initialised inside a level.");
        AssingOwner(level.GetEntity<VehicleEntityController>(_loadedData.OwnerId));
        ArrangePosition();
        IsShouldClose = false;
        ChangeTrapStatus(TrapStatus.Idle);
        ArrangeRotation();
        // ChangeTrapStatus returns at once for a trap that is already Idle, so lengths and
        // collider are reset here as well. The local position comes after the length, because
        // shortening the box also shifts its centre.
        if (Visual != null)
        {
            Visual.SetLength(0f, true, false);
            Visual.Transform.LocalPosition = Vector3.Zero;
        }
        SetColliderLength(0f, true);
        Collider.Transform.LocalPosition = Vector3.Zero;
        Collider.Enabled = false;
        if (!_moveSubscribed)
        {
            _onMove ??= OnVehicleStartedMoveToParkAreaHandler;
            EventManager.OnVehicleStartedMoveToParkArea += _onMove;
            _moveSubscribed = true;
        }
    }

    /// <summary>
    /// Drops an earlier owner first, so the trap listens to one vehicle at a time. RemoveOwner
    /// takes off the same delegates, which is why they sit in fields.
    /// </summary>
    public void AssingOwner(VehicleEntityController owner)
    {
        if (Owner != null) RemoveOwner();
        Owner = owner;
        _onOwnerStatus ??= OnOwnerStatusChangedHandler;
        _onOwnerPooled ??= OnOwnerPooledHandler;
        _onOwnerRotated ??= OnOwnerRotated;
        owner.OnStatusChanged += _onOwnerStatus;
        owner.OnEntityPooled += _onOwnerPooled;
        owner.RotateBehaviour.OnRotateOver += _onOwnerRotated;
    }

    public void RemoveOwner()
    {
        if (Owner == null) return;
        Owner.OnStatusChanged -= _onOwnerStatus;
        Owner.OnEntityPooled -= _onOwnerPooled;
        Owner.RotateBehaviour.OnRotateOver -= _onOwnerRotated;
        Owner = null;
    }

    /// <summary>
    /// The line outlives its owner: the trap only lets go here, and a waiting line is then cleared
    /// by the next vehicle move.
    /// </summary>
    void OnOwnerPooledHandler() => RemoveOwner();

    void OnOwnerRotated() => ArrangePosition();

    Vector3 OwnerAnchor()
    {
        var owner = Owner!;
        var p = (owner.TrapStartPositionReference ?? owner.Transform).Position;
        return new Vector3(p.X, 0f, p.Z);
    }

    public void ArrangePosition()
    {
        if (Owner == null) return;
        StartPosition = OwnerAnchor();
        Transform.Position = StartPosition;
    }

    /// <summary>
    /// Points local Z, the axis the line grows along, from the start to the owner. With almost no
    /// distance between them there is no direction to normalise, so the identity is used.
    /// </summary>
    public void ArrangeRotation()
    {
        var direction = Owner != null ? Owner.Transform.Position - StartPosition : Transform.Forward;
        direction.Y = 0f;
        Transform.Rotation = direction.LengthSquared() < 9.9999994e-11f
            ? Quaternion.Identity
            : MathX.LookRotation(Vector3.Normalize(direction), Vector3.UnitY);
    }

    /// <summary>
    /// Does the work of entering a state; asking for the current one changes nothing, so a change
    /// between the owner's two driving statuses keeps the first recorded pose and start time. It
    /// kills running tweens, which is why callers create a state's tween after this call.
    /// </summary>
    public void ChangeTrapStatus(TrapStatus newStatus)
    {
        if (newStatus == Status) return;
        KillTweens();
        Status = newStatus;
        switch (newStatus)
        {
            case TrapStatus.Waiting or TrapStatus.MovingToWaypoint:
                // Enabled before the check below, because Remove re-enters this method with
                // Removing and switches the collider off; the reverse order would leave a
                // vanishing line blocking.
                Collider.Enabled = true;
                if (newStatus == TrapStatus.Waiting && IsShouldClose) Remove();
                break;
            case TrapStatus.Removing:
                Collider.Enabled = false;
                break;
            case TrapStatus.FollowingOwner:
                MovementStartTime = Time.Time;
                if (Owner != null)
                {
                    _ownerRecordedPosition = Owner.Transform.Position;
                    _ownerRecordedRotation = Owner.Transform.Rotation;
                    _ownerRecordedForward = Owner.Transform.Forward;
                }
                SetLengths(0f, true, true);
                break;
            case TrapStatus.Idle or TrapStatus.Pooled:
                IsShouldClose = false;
                SetLengths(0f, true, true);
                Collider.Enabled = false;
                break;
        }
    }

    public override void ManualUpdate()
    {
        if (Status == TrapStatus.FollowingOwner) HandleFollowing();
    }

    /// <summary>
    /// The length is worked out afresh on each update, so the line also shortens when the owner
    /// comes back. With FollowDistance 3.5, an owner driving out to 10 units gives a 6.5 collider
    /// and three pieces; at 3 units the result is -0.5, so the length is 0 and the collider is off.
    /// </summary>
    public void HandleFollowing()
    {
        if (Owner == null) return;
        var a = OwnerAnchor();
        var b = new Vector3(StartPosition.X, 0f, StartPosition.Z);
        ArrangeRotation();
        float len = Vector3.Distance(a, b) - FollowDistance;
        SetLengths(MathF.Max(len, 0f), true, false);
        Collider.Enabled = len > 0f;
    }

    /// <summary>
    /// Both driving statuses grow the line. In another status, an owner whose BlockerStatus is not
    /// yet Expired takes the line back to Idle. Otherwise the line is shot to the road, but only
    /// from FollowingOwner, so later status changes cannot repeat the shot.
    /// </summary>
    void OnOwnerStatusChangedHandler(VehicleStatus previous, VehicleStatus current)
    {
        if (current is VehicleStatus.MovingForward or VehicleStatus.MovingToDefaultPosition)
        {
            ChangeTrapStatus(TrapStatus.FollowingOwner);
            return;
        }
        if (Owner != null && Owner.BlockerStatus != BlockerStatus.Expired)
        {
            ChangeTrapStatus(TrapStatus.Idle);
            return;
        }
        if (Status != TrapStatus.FollowingOwner) return;
        ChangeTrapStatus(TrapStatus.MovingToWaypoint);
        CreateMoveToWaypointTween(() => ChangeTrapStatus(TrapStatus.Waiting));
    }

    public void CreateMoveToWaypointTween(Action onComplete)
    {
        _moveToWaypointTween.Kill();
        float from = GetLength();
        var hit = BlockerUtility.FindWaypoint(_ownerRecordedPosition, _ownerRecordedRotation, _ownerRecordedForward, WaypointBox, out var cast, out _);
        // With a road found, the line ends at the hit point on the ground plane; without one it
        // grows by 30 per cent, so 6.5 becomes 8.45.
        float to = hit != null ? Vector3.Distance(StartPosition, new Vector3(cast.Point.X, 0f, cast.Point.Z)) : GetLength() * NoRoadStretch;
        _moveToWaypointTween = World.Tweens.Value(from, to, ShotDuration, v => SetLengths(v, true, false)).SetEase(Ease.Linear).SetTarget(this)
            .OnComplete(() =>
            {
                // Cleared before the callback, which changes the status and so kills whatever
                // tween this field still holds.
                _moveToWaypointTween = default;
                onComplete();
            });
    }

    /// <summary>
    /// Reacts to the moves of other vehicles. A waiting line goes at once; one still growing or
    /// shooting is only marked, and is removed on reaching Waiting. If the owner set off at 12.0, a
    /// click at 12.4 marks it and one at 11.8 does not.
    /// </summary>
    void OnVehicleStartedMoveToParkAreaHandler(MoveInput input)
    {
        if (Status is not (TrapStatus.FollowingOwner or TrapStatus.Waiting or TrapStatus.MovingToWaypoint)) return;
        if (Owner != null && input.SelectedVehicles != null && input.SelectedVehicles.Contains(Owner)) return;
        if (Status == TrapStatus.Waiting)
        {
            Remove();
            return;
        }
        if (input.InputClickTime > MovementStartTime) IsShouldClose = true;
    }

    /// <summary>Clears the line cone by cone and returns the trap to the pool.</summary>
    public void Remove()
    {
        // The owner is released before the state changes, so its status events cannot pull a line
        // that is being cleared back into another state.
        IsShouldClose = false;
        RemoveOwner();
        ChangeTrapStatus(TrapStatus.Removing);
        CreateRemoveTween(() =>
        {
            if (!IsAlive || Pooled) return;
            ChangeTrapStatus(TrapStatus.Idle);
            this.AddToPool();
        });
    }

    public void CreateRemoveTween(Action onComplete)
    {
        _removingTween.Kill();
        // Read before SetLengths, which brings the collider, and with it GetLength, to 0 at once.
        // The value tween moves nothing; it is the timer for onComplete while the pieces run their
        // own tweens.
        float from = GetLength();
        SetLengths(0f, false, false, RemovePieceDuration);
        VexoAudio.Play(VexoAudio.lib?.RemoveCone);
        _removingTween = World.Tweens.Value(from, 0f, RemoveDuration, _ => { }).SetEase(Ease.Linear).SetTarget(this)
            .OnComplete(() =>
            {
                _removingTween = default;
                onComplete();
            });
    }

    public void KillTweens()
    {
        _removingTween.Kill();
        _moveToWaypointTween.Kill();
    }

    public void SetLengths(float length, bool positiveDirection, bool immediately, float? animationDuration = null)
    {
        SetColliderLength(length, positiveDirection);
        Visual?.SetLength(length, positiveDirection, immediately, animationDuration);
    }

    public void SetColliderLength(float length, bool positiveDirection) => AdjustLength(Transform, Collider.Transform, length, positiveDirection);

    public void SetVisualLength(float length, bool positiveDirection, bool immediately, float? animationDuration = null) =>
        Visual?.SetLength(length, positiveDirection, immediately, animationDuration);

    public float GetLength() => Collider.Transform.LocalScale.Z;

    /// <summary>Stretches a unit-deep box along its local Z to the length, its other end staying in place.</summary>
    public static void AdjustLength(Transform parentTransform, Transform transform, float length, bool direction)
    {
        // Scaling acts about the centre, so the centre moves by half the change. From 2 to 5 the
        // delta is 3: with direction true the centre goes 1.5 forward and the back end stays, with
        // false it goes 1.5 back and the front end stays. Negative lengths count as 0.
        float target = MathF.Max(length, 0f);
        var scale = transform.LocalScale;
        float delta = target - scale.Z;
        var axis = Vector3.Transform(Vector3.UnitZ, transform.LocalRotation);
        transform.LocalPosition += axis * (direction ? delta * 0.5f : -delta * 0.5f);
        transform.LocalScale = new Vector3(scale.X, scale.Y, target);
    }

    protected override void OnAddToPoolImplementation()
    {
        KillTweens();
        ChangeTrapStatus(TrapStatus.Pooled);
        RemoveOwner();
        // The event is static and would go on calling a pooled trap; the flag lets the next
        // initialisation subscribe again.
        if (_moveSubscribed && _onMove != null) EventManager.OnVehicleStartedMoveToParkArea -= _onMove;
        _moveSubscribed = false;
    }

    public int CompareTo(TrapEntityController? other) =>
        other == null ? 1 : CalculateIdValue(EntityID).CompareTo(CalculateIdValue(other.EntityID));
}

/// <summary>The row of cone pieces of a trap, one per two units of its length, taken from the pool.</summary>
public sealed class TrapVisualComponent : BaseEntityComponentT<TrapEntityController>
{
    public const float SingleTrapLength = 2f;
    public const float AddTweenDuration = 0.075f;
    public const float RemoveTweenDuration = 0.075f;
    public const int OutlivesLevelId = 456;

    public PoolableObject? TrapPieceTemplate { get; set; }
    public Engine.Rendering.MeshView? MeshRenderer { get; set; }
    /// <summary>
    /// Pieces in order along local Z, start of the line first. A piece that is shrinking away has
    /// already left this list, so it no longer counts towards the length.
    /// </summary>
    public DoubleLinkedList<PoolableObject> _traps = new();
    public Dictionary<PoolableObject, Tween> _trapToAddTween = new();
    public Dictionary<PoolableObject, Tween> _trapToRemoveTween = new();
    Action? _onPooled;
    readonly List<PoolableObject> _scratch = new();

    protected override void OnCreate()
    {
        base.OnCreate();
        var owner = Owner;
        if (owner == null) return;
        _onPooled ??= OnEntityPooledHandler;
        owner.OnEntityPooled += _onPooled;
        MeshRenderer?.Node.SetActive(false);
    }

    public float GetLength() => _traps.Count * SingleTrapLength;

    /// <summary>
    /// A difference under 2 changes nothing, and the cast truncates towards zero: from 4 to 7 gives
    /// 1.5 and adds one piece, from 6 to 0 gives -3 and removes three. Direction picks the end that
    /// changes, true for the far one.
    /// </summary>
    public void SetLength(float length, bool direction, bool immediately, float? animationDuration = null)
    {
        float current = GetLength();
        if (MathF.Abs(length - current) < SingleTrapLength) return;
        int n = (int)((length - current) * 0.5f);
        bool adding = n > 0;
        float d = animationDuration ?? (adding ? AddTweenDuration : RemoveTweenDuration);
        var tweens = World.Tweens;
        for (int k = 0; k < n; k++)
        {
            var piece = TrapPieceTemplate != null ? ObjectPoolManagerExtensions.GetFromPool<PoolableObject>(TrapPieceTemplate) : null;
            // If the pool yields nothing the row stays short, and a later call tries again because
            // the length comes from the count.
            if (piece == null) break;
            var t = piece.Node.Transform;
            piece.Node.SetParent(Node, worldPositionStays: false);
            t.LocalRotation = Quaternion.Identity;
            t.LocalPosition = Vector3.Zero;
            t.LocalScale = Vector3.One;
            if (_traps.Count > 0)
                t.LocalPosition = direction
                    ? _traps.GetLast().Node.Transform.LocalPosition + Vector3.UnitZ * SingleTrapLength
                    : _traps.GetFirst().Node.Transform.LocalPosition - Vector3.UnitZ * SingleTrapLength;
            if (!immediately)
            {
                t.LocalScale = new Vector3(0.5f);
                VexoAudio.Play(VexoAudio.lib?.AddCone);
                var p = piece;
                _trapToAddTween[piece] = tweens.Scale(piece.Node, Vector3.One, d).SetEase(Ease.InOutBounce).SetTarget(this)
                    .OnComplete(() => _trapToAddTween.Remove(p));
            }
            if (direction) _traps.AddLast(piece);
            else _traps.AddFirst(piece);
        }
        for (int k = 0; k < -n && _traps.Count > 0; k++)
        {
            var piece = direction ? _traps.RemoveLast() : _traps.RemoveFirst();
            // A piece may still be bouncing in, and that tween would scale it up against the
            // removal.
            if (_trapToAddTween.Remove(piece, out var appear)) appear.Kill();
            if (immediately)
            {
                piece.Node.Transform.LocalScale = Vector3.Zero;
                piece.AddToPool();
                continue;
            }
            var p = piece;
            Tween gone;
            // A given duration above 0.1 adds a swell before the shrink, each lasting that long,
            // so 0.15 takes 0.3 s in all.
            if (animationDuration is { } a && a > 0.1f)
                gone = tweens.Sequence()
                    .Append(tweens.Scale(piece.Node, new Vector3(1.35f), a).SetEase(Ease.OutSine))
                    .Append(tweens.Scale(piece.Node, Vector3.Zero, a).SetEase(Ease.InSine));
            else gone = tweens.Scale(piece.Node, Vector3.Zero, d).SetEase(Ease.InOutBounce);
            _trapToRemoveTween[piece] = gone.SetId(OutlivesLevelId).OnComplete(() =>
            {
                _trapToRemoveTween.Remove(p);
                if (!p.Pooled) p.AddToPool();
            });
        }
    }

    /// <summary>
    /// Empties the row at once. Completing the tweens leaves an appearing piece at full size and
    /// makes a disappearing one run the callback that pools it.
    /// </summary>
    void OnEntityPooledHandler()
    {
        while (_traps.Count > 0)
        {
            var piece = _traps.RemoveLast();
            if (_trapToAddTween.Remove(piece, out var appear)) appear.Complete();
            if (!piece.Pooled) piece.AddToPool();
        }
        // The keys are copied because each completion removes its own entry from the dictionary
        // being walked.
        _scratch.Clear();
        _scratch.AddRange(_trapToRemoveTween.Keys);
        foreach (var piece in _scratch)
            if (_trapToRemoveTween.TryGetValue(piece, out var gone)) gone.Complete();
        _traps.Clear();
        _trapToAddTween.Clear();
        _trapToRemoveTween.Clear();
    }
}
