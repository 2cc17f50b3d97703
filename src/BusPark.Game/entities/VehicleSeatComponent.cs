using System.Numerics;
using BusPark.Engine;

namespace BusPark.Game.Entities;

/// <summary>One seat of a vehicle: where the passenger sits and the points it boards from.</summary>
public partial class VehicleSeatComponent : Component, IComparable<VehicleSeatComponent>
{
    public Vector3 _positionOffset = Vector3.Zero;
    public Vector3 _leftPositionOffset = new(0f, 0f, 3f);
    public Vector3 _rightPositionOffset = new(0f, 0f, 3f);
    /// <summary>Fill order, lower first.</summary>
    public int Priority;
    /// <summary>Passengers board between the left and right points.</summary>
    public bool IsNondirectional;
    public bool IsLeftSide;
    public PassengerEntityController? Passenger;
    VehicleEntityController? _owner;

    /// <summary>The vehicle the seat belongs to, found up the hierarchy once.</summary>
    public VehicleEntityController? Owner =>
        _owner != null && _owner.IsAlive && Node.IsChildOf(_owner.Node) ? _owner : _owner = GetComponentInParent<VehicleEntityController>();

    public bool IsOccupied => Passenger != null;
    public Vector3 PositionOffset => Transform.TransformPoint(_positionOffset);
    public Vector3 LeftPosition => Transform.TransformPoint(_leftPositionOffset);
    public Vector3 RightPosition => Transform.TransformPoint(_rightPositionOffset);

    public void Initialize(int priority, bool isNondirectional)
    {
        Priority = priority;
        IsNondirectional = isNondirectional;
    }

    public void AddPassenger(PassengerEntityController passenger) => Passenger = passenger;
    public void ResetSeat() => Passenger = null;

    public int CompareTo(VehicleSeatComponent? other) => other == null ? 1 : Priority.CompareTo(other.Priority);
}
