using System.Numerics;
using System.Runtime.InteropServices;
using BusPark.Engine;
using BusPark.Engine.Tweening;
using BusPark.Game.Foundation;
using BusPark.Game.Level;

namespace BusPark.Game.Entities;

// The passenger's walks along queue slots and point lists, the sort-booster move and the return into a queue.
public partial class PassengerEntityController
{
    const float StartSlotSnapDistanceSquared = 4f;
    const float ExitQueueDeflection = -2f;
    const float ReturnDeflection = 1.4f;
    const float ReturnSpeed = 60f;
    const float ReturnStagger = 0.025f;
    const int ReturnSlotsBehindDoor = 10;

    // One scratch list for every walk: all walks are built on the main thread, one at a time.
    static readonly List<Vector3> ScratchPath = new(64);

    /// <summary>A walk along queue slots, measured without building it.</summary>
    public MoveInQueuePositionsTweenValues CalculateMoveInQueuePositionsTweenValues(QueuePosition start, QueuePosition end, float speed,
        bool useFixedStepDistance, float deflection, bool finishInLastPosition, Vector3? startPosition = null)
    {
        float distance = BuildQueueWalk(ScratchPath, start, end, deflection, finishInLastPosition, startPosition ?? Transform.Position);
        return new MoveInQueuePositionsTweenValues
        {
            HasValue = true,
            Path = ScratchPath.ToArray(),
            Distance = distance,
            Duration = speed > 0f ? distance / speed : 0f,
        };
    }

    float BuildQueueWalk(List<Vector3> points, QueuePosition start, QueuePosition end, float deflection, bool finishInLastPosition, Vector3 p0)
    {
        points.Clear();
        if (Vector3.DistanceSquared(p0, start.Position) > StartSlotSnapDistanceSquared)
            start = start.QueueController.GetCloserQueuePosition(p0) ?? start;
        bool towardsHead = end.Index < start.Index;
        if (towardsHead)
        {
            for (var slot = start; slot != null && slot != end; slot = slot.Next)
                points.Add(CalculatePositionUsingNeighbors(slot, deflection, true));
        }
        else if (end.Index > start.Index)
        {
            for (var slot = start; slot != null && slot != end; slot = slot.Prev)
                points.Add(CalculatePositionUsingNeighbors(slot, deflection, false));
        }
        else
        {
            points.Add(p0);
        }
        var last = finishInLastPosition
            ? end.Position + Vector3.UnitX * _positionDeflection
            : end.Position + Vector3.UnitX * (towardsHead ? deflection : -deflection);
        points.Add(last);
        return PathLength(p0, CollectionsMarshal.AsSpan(points));
    }

    static float PathLength(Vector3 start, ReadOnlySpan<Vector3> points)
    {
        if (points.IsEmpty) return 0f;
        float length = Vector3.Distance(start, points[0]);
        for (int i = 1; i < points.Length; i++) length += Vector3.Distance(points[i - 1], points[i]);
        return length;
    }

    /// <summary>The slot's point shifted sideways of the local queue direction; left is forward × up.</summary>
    public static Vector3 CalculatePositionUsingNeighbors(QueuePosition slot, float deflection, bool toTheLeft)
    {
        if (deflection == 0f) return slot.Position;
        var side = Vector3.Cross(GetLocalForwardDirection(slot), Vector3.UnitY);
        float length = side.Length();
        side = length < 1e-5f ? Vector3.Zero : side / length;
        return slot.Position + (toTheLeft ? side : -side) * deflection;
    }

    public static Vector3 GetLocalForwardDirection(QueuePosition slot)
    {
        Vector3 forward;
        if (slot.Prev != null) forward = (slot.Next?.Position ?? slot.Position) - slot.Prev.Position;
        else if (slot.Next != null) forward = slot.Next.Position - slot.Position;
        else return Vector3.UnitZ;
        float length = forward.Length();
        return length < 1e-5f ? Vector3.Zero : forward / length;
    }

    /// <summary>
    /// Builds a walk along queue slots. With <paramref name="durationBased"/> the walk lasts <paramref name="speed"/>
    /// seconds; otherwise it runs at that speed. Without a figure the passenger is put at the end at once.
    /// </summary>
    Tween CreateMoveInQueuePositionsTween(QueuePosition start, QueuePosition end, float speed, bool durationBased, float deflection,
        bool finishInLastPosition, Ease ease, bool stopMovement, out float duration, Vector3? startPosition = null)
    {
        float distance = BuildQueueWalk(ScratchPath, start, end, deflection, finishInLastPosition, startPosition ?? Transform.Position);
        duration = durationBased ? speed : (speed > 0f ? distance / speed : 0f);
        if (!HasVisual)
        {
            Transform.SetPositionAndRotation(end.Position, end.Rotation);
            return default;
        }
        if (stopMovement) StopMovement();
        Utility.ResetRotationXZ(Transform);
        return World.Tweens.Path(Node, CollectionsMarshal.AsSpan(ScratchPath), duration, PathType.Linear, 0.01f).SetEase(ease);
    }

    /// <summary>A walk through the points at a speed; none for no points.</summary>
    Tween CreateMoveAlongPositionsTween(float speed, bool stopMovement, Vector3 startPosition, ReadOnlySpan<Vector3> positions)
    {
        if (positions.IsEmpty) return default;
        if (!HasVisual)
        {
            Transform.Position = positions[^1];
            return default;
        }
        if (stopMovement) StopMovement();
        Utility.ResetRotationXZ(Transform);
        float length = PathLength(startPosition, positions);
        float duration = speed > 0f ? length / speed : 0f;
        return World.Tweens.Path(Node, positions, duration, PathType.Linear, 0.1f).SetEase(Ease.Linear);
    }

    /// <summary>Walks along the queue to the head when behind it, then through the points; reports the queue leg's time.</summary>
    Sequence CreateExitQueueAndMoveAlongPositionsTween(float speed, out float duration, ReadOnlySpan<Vector3> positions)
    {
        duration = 0f;
        var tweens = World.Tweens;
        var sequence = tweens.Sequence();
        if (positions.IsEmpty) return sequence;
        StopMovement();
        var legStart = Transform.Position;
        var slot = QueuePosition;
        if (slot != null && slot.Next != null && slot.QueueController.FirstQueuePosition is { } head)
        {
            var queueLeg = CreateMoveInQueuePositionsTween(slot, head, speed, false, ExitQueueDeflection, false, Ease.Linear, false, out duration);
            if (queueLeg.IsActive) sequence.Append(queueLeg);
            legStart = head.Position;
        }
        var walk = CreateMoveAlongPositionsTween(speed, false, legStart, positions);
        if (walk.IsActive) sequence.Append(walk);
        return sequence;
    }

    /// <summary>The sort booster's move to a new slot; until it ends the per-frame step does nothing.</summary>
    public void SortBoosterMove(QueuePosition targetQueuePosition, float selfMovementDuration, float totalTweenDuration, Vector3[] path)
    {
        if (selfMovementDuration > 0f) SetAnimation(ANIM_PARAM_IS_MOVING, true);
        StopMovement();
        Utility.ResetRotationXZ(Transform);
        var tweens = World.Tweens;
        if (selfMovementDuration > 0f && path is { Length: > 0 })
        {
            var sequence = tweens.Sequence()
                .Append(tweens.Path(Node, path, selfMovementDuration, PathType.CatmullRom, 0.1f).SetEase(Ease.Linear))
                .AppendCallback(() =>
                {
                    if (Pooled) return;
                    tweens.Rotate(Node, targetQueuePosition.Rotation, 0.1f);
                    SetAnimation(ANIM_PARAM_IS_MOVING, false);
                });
            float rest = totalTweenDuration - selfMovementDuration;
            if (rest > 0f) sequence.AppendInterval(rest);
            _sortBoosterTween = sequence;
        }
        else
        {
            _sortBoosterTween = tweens.DelayedCall(MathF.Max(0f, totalTweenDuration), static () => { }, ignoreTimeScale: true);
        }
        QueuePosition = targetQueuePosition;
        targetQueuePosition.Passenger = this;
        Status = PassengerStatus.MovingInQueue;
    }

    /// <summary>
    /// Sends seated passengers of parked vehicles back into one queue. Refused, with nothing changed, unless every one
    /// sits in a parked vehicle and none holds a slot.
    /// </summary>
    public static bool TryAddPassengersToQueueFromVehicle(List<PassengerEntityController> passengers, int targetQueueId)
    {
        foreach (var p in passengers)
            if (!p.IsSeatedVehicleWaitingOnParkArea || p.IsQueued) return false;
        var plans = new ExitVehicleAndMoveToQueuePositionTweenValues[passengers.Count];
        float longest = 0f;
        for (int k = 0; k < passengers.Count; k++)
        {
            var p = passengers[k];
            var level = p.LevelController;
            var manager = p.QueueManager;
            var seat = p._occupiedSeat!;
            p.LeaveSeat();
            p._positionDeflection = ReturnDeflection;
            if (level != null) p.Transform.SetParent(level.GetParentTranform<PassengerEntityController>().Transform, true);
            p.Transform.LocalScale = p._defaultScale;
            p.Status = PassengerStatus.PlayingStartingAnimation;
            p.InitialQueueID = targetQueueId;
            var queue = manager?.GetQueueController(targetQueueId);
            if (manager == null || queue == null) continue;
            manager.AddPassengerToQueue(targetQueueId, p);
            EventManager.RaiseOnPassengerAddedToQueue(p, queue);
            p.SetLayer(VisualLayerInQueue);
            plans[k] = p.CalculateExitTweenValues(seat, ReturnStagger * k, ReturnSpeed);
            longest = MathF.Max(longest, plans[k].TotalDuration);
        }
        for (int k = 0; k < passengers.Count; k++)
        {
            var p = passengers[k];
            if (!p.IsQueued) continue;
            var tween = p.CreateExitVehicleAndMoveToQueuePositionTween(plans[k], longest);
            tween.OnComplete(p.FaceSlotAndStopCallback);
            p._movementTween = tween;
        }
        return true;
    }

    ExitVehicleAndMoveToQueuePositionTweenValues CalculateExitTweenValues(VehicleSeatComponent seat, float initialDelay, float movementSpeed)
    {
        var queue = QueuePosition!.QueueController;
        int v = queue.VisiblePassengerCount;
        queue.EnsureQueuePositionIndex(v + ReturnSlotsBehindDoor);
        var seatExit = seat.IsLeftSide ? seat.LeftPosition : seat.RightPosition;
        var parkArea = seat.Owner?.OccupiedParkArea;
        var parking = (seat.IsLeftSide ? parkArea?.LeftPosition : parkArea?.RightPosition)?.Position ?? seatExit;
        var head = queue.GetQueuePosition(0)!;
        var door = queue.GetQueuePosition(v - 1)!;
        var behind = queue.GetQueuePosition(v + ReturnSlotsBehindDoor)!;
        var own = QueuePosition;
        var values = new ExitVehicleAndMoveToQueuePositionTweenValues
        {
            InitDelay = initialDelay,
            SeatExitPosition = seatExit,
            JumpOutDuration = SeatJumpDuration,
            ParkingSpotPosition = parking,
            ParkingMoveDuration = movementSpeed > 0f ? Vector3.Distance(seatExit, parking) / movementSpeed : 0f,
        };
        values.InitTweenValues = CalculateMoveInQueuePositionsTweenValues(head, door, movementSpeed, false, _positionDeflection, false, parking);
        values.MiddleTweenValues = CalculateMoveInQueuePositionsTweenValues(door, behind, movementSpeed, false, _positionDeflection, false,
            LastPoint(values.InitTweenValues, parking));
        var afterMiddle = LastPoint(values.MiddleTweenValues, parking);
        if (own.Index < v)
        {
            values.ExitTweenValues = CalculateMoveInQueuePositionsTweenValues(behind, door, movementSpeed, false, _positionDeflection, false, afterMiddle);
            values.FinalTweenValues = CalculateMoveInQueuePositionsTweenValues(door, own, movementSpeed, false, _positionDeflection, true,
                LastPoint(values.ExitTweenValues, afterMiddle));
        }
        else
        {
            values.ExitTweenValues = CalculateMoveInQueuePositionsTweenValues(behind, own, movementSpeed, false, _positionDeflection, true, afterMiddle);
        }
        return values;
    }

    static Vector3 LastPoint(MoveInQueuePositionsTweenValues values, Vector3 fallback) =>
        values.Path is { Length: > 0 } path ? path[^1] : fallback;

    Sequence CreateExitVehicleAndMoveToQueuePositionTween(ExitVehicleAndMoveToQueuePositionTweenValues values, float minDuration)
    {
        var tweens = World.Tweens;
        var sequence = tweens.Sequence()
            .AppendInterval(0.55f * values.InitDelay)
            .AppendCallback(() => SetAnimation(ANIM_PARAM_IS_SEATED, false))
            .AppendInterval(0.45f * values.InitDelay)
            .Append(tweens.Jump(Node, values.SeatExitPosition, BusJumpPower, 1, values.JumpOutDuration).SetEase(Ease.Linear))
            .Join(tweens.Scale(Node, _defaultScale, values.JumpOutDuration).SetEase(Ease.Linear))
            .AppendCallback(() => SetAnimation(ANIM_PARAM_IS_MOVING, true))
            .Append(tweens.Move(Node, values.ParkingSpotPosition, values.ParkingMoveDuration).SetEase(Ease.Linear));
        AppendWalk(sequence, values.InitTweenValues);
        sequence.AppendCallback(OpenDoorForReturn);
        AppendWalk(sequence, values.MiddleTweenValues);
        float pad = minDuration - values.TotalDuration;
        if (values.ExitTweenValues.Path is { Length: > 0 })
        {
            if (pad > 0f) sequence.AppendInterval(pad);
            AppendWalk(sequence, values.ExitTweenValues);
            sequence.AppendCallback(OpenDoorForReturn);
        }
        else if (pad > 0f)
        {
            sequence.AppendInterval(pad);
        }
        AppendWalk(sequence, values.FinalTweenValues);
        return sequence;
    }

    void OpenDoorForReturn() => GetWallController()?.OpenDoor(0.25f, 0.3f, 0.2f);

    void AppendWalk(Sequence sequence, MoveInQueuePositionsTweenValues values)
    {
        if (values.Path is not { Length: > 0 } path) return;
        sequence.Append(World.Tweens.Path(Node, path, values.Duration, PathType.Linear, 0.01f).SetEase(Ease.Linear));
    }
}

/// <summary>A measured walk along queue slots.</summary>
public struct MoveInQueuePositionsTweenValues
{
    public bool HasValue;
    public Vector3[]? Path;
    /// <summary>From the start point through every path point.</summary>
    public float Distance;
    public float Duration;
}

/// <summary>The plan of a return from a seat into a queue.</summary>
public struct ExitVehicleAndMoveToQueuePositionTweenValues
{
    public float InitDelay;
    public Vector3 SeatExitPosition;
    public float JumpOutDuration;
    public Vector3 ParkingSpotPosition;
    public float ParkingMoveDuration;
    public MoveInQueuePositionsTweenValues InitTweenValues;
    public MoveInQueuePositionsTweenValues MiddleTweenValues;
    public MoveInQueuePositionsTweenValues ExitTweenValues;
    public MoveInQueuePositionsTweenValues FinalTweenValues;

    public readonly float TotalDuration => InitDelay + JumpOutDuration + ParkingMoveDuration
        + InitTweenValues.Duration + MiddleTweenValues.Duration + ExitTweenValues.Duration + FinalTweenValues.Duration;
}
