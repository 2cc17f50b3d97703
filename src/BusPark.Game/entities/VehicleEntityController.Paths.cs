using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Rendering;
using BusPark.Engine.Tweening;
using BusPark.Game.Level;

using BusPark.Game.Board;

namespace BusPark.Game.Entities;

// Road and exit paths of the vehicle and the small path helpers.
public partial class VehicleEntityController
{
    public const float ExitBackDistance = 10f;
    public const float ExitDriveDistance = 75f;
    public static readonly Vector3 ExitHeading = new(0f, -90f, 0f);

    /// <summary>Drives along the road path at a speed; a second path while one runs is refused.</summary>
    public void CreateMoveToParkAreaTween(IReadOnlyList<Vector3> path, float speed, float delay, Action? onCompleted)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (_moveToParkAreaTween.IsActive)
        {
            Log.Error("MoveToParkAreaTween is already active.");
            return;
        }
        Span<Vector3> points = path.Count <= 64 ? stackalloc Vector3[path.Count] : new Vector3[path.Count];
        for (int i = 0; i < points.Length; i++) points[i] = path[i];
        var tween = Tweens.Path(Node, points, speed, PathType.CatmullRom, 0.01f)
            .SetSpeedBased()
            .SetEase(HasMechanic(VehicleMechanicType.Hurry) ? Ease.OutSine : Ease.Linear)
            .SetDelay(delay);
        if (onCompleted != null) tween.OnComplete(onCompleted);
        _moveToParkAreaTween = tween;
    }

    /// <summary>Backs out of the slot, turns to face −X and drives off the board.</summary>
    public Tween CreateExitGameAreaTween(float firstStepDuration, float secondStepDuration, float thirdStepDuration, float delay)
    {
        if (_exitGameAreaTween.IsActive)
        {
            Log.Error("ExitGameAreaTween is already active.");
            return _exitGameAreaTween;
        }
        _exitGameAreaTween.Kill();
        var p = Transform.Position;
        var f = Transform.Forward;
        var back = p - f * ExitBackDistance;
        var sequence = Tweens.Sequence()
            .Append(Tweens.Move(Node, back, firstStepDuration).SetEase(Ease.Linear))
            .Append(Tweens.Rotate(Node, ExitHeading, secondStepDuration, RotateMode.Shortest).SetEase(Ease.OutSine))
            .Append(Tweens.Move(Node, back - new Vector3(ExitDriveDistance, 0f, 0f), thirdStepDuration).SetEase(Ease.Linear))
            .SetDelay(delay);
        _exitGameAreaTween = sequence;
        return sequence;
    }

    /// <summary>A lifted path from a start to a target: three points for a factor of 1 or more, else four.</summary>
    public static Vector3[] FindVehiclePath(Vector3 vehicleStartPosition, Vector3 vehicleTargetPosition,
        float finalPositionOffsetFactor, float finalPositionOffsetY, float jumpPower)
    {
        var up = Vector3.UnitY;
        if (finalPositionOffsetFactor >= 1f)
            return [vehicleStartPosition, vehicleStartPosition + up * jumpPower, vehicleTargetPosition + up * finalPositionOffsetY];
        return
        [
            vehicleStartPosition, vehicleStartPosition + up * jumpPower,
            vehicleTargetPosition + up * jumpPower, vehicleTargetPosition + up * finalPositionOffsetY,
        ];
    }

    public static float FindPathDistance(IReadOnlyList<Vector3>? path)
    {
        if (path == null || path.Count < 2) return 0f;
        float sum = 0f;
        for (int i = 1; i < path.Count; i++) sum += Vector3.Distance(path[i - 1], path[i]);
        return sum;
    }

    /// <summary>The rest pose after a half turn on the spot: the body's offset moves to the other side.</summary>
    public (Vector3 Position, Vector3 Direction) FlipEndPos(Vector3 pos, Vector3 rot)
    {
        KillAllTweens();
        var renderer = GetComponentInChildren<RendererWrapper>(includeInactive: true);
        float cz = renderer != null ? renderer.GetLocalBounds().Center.Z : 0f;
        float k = VehicleType is VehicleType.Bus or VehicleType.SmallBus ? -2f : 2f;
        return (pos + rot * (cz * k), -rot);
    }
}
