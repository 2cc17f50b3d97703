using System.Numerics;
using BusPark.Engine;
using BusPark.Game.Foundation;
using BusPark.Game.Level;

namespace BusPark.Game.Entities;

// The physical drive, the tap and the hub handlers of the vehicle.
public partial class VehicleEntityController
{
    /// <summary>Ends the drive: the body rests kinematic, frozen, without its push.</summary>
    public void StopMovingForward()
    {
        var body = Rigidbody;
        if (body == null) return;
        body.ConstantForceEnabled = false;
        body.ConstantRelativeForce = Vector3.Zero;
        if (!body.IsKinematic) Transform.Position -= body.Velocity * Time.FixedDeltaTime;
        body.Velocity = Vector3.Zero;
        body.IsKinematic = true;
        body.Freeze = BodyFreeze.All;
        body.Detection = CollisionDetection.Discrete;
        body.Interpolate = false;
    }

    /// <summary>A tap: noted for the next step, with the game time it came at.</summary>
    public void OnClick(Vector3 position)
    {
        _clickInput = true;
        _clickInputTime = Time.Time;
    }

    void OnParkAreaAddedHandler()
    {
    }

    void OnVehicleStartedMoveToParkAreaHandler(MoveInput moveInput)
    {
        if (moveInput == null) return;
        var behaviours = Behaviours;
        foreach (var moved in moveInput.SelectedVehicles)
        {
            if (moved is not VehicleEntityController vehicle) continue;
            for (int i = 0; i < behaviours.Count; i++)
                behaviours[i].OnAnyVehicleStartedMoveToParkArea_HandleVehicleBased(vehicle, vehicle.OccupiedParkArea);
        }
        for (int i = 0; i < behaviours.Count; i++) behaviours[i].OnAnyVehicleStartedMoveToParkArea_HandleMoveBased(moveInput);
    }

    void OnVehicleReachedParkAreaHandler(VehicleEntityController vehicle, ParkAreaController parkArea)
    {
    }
}
