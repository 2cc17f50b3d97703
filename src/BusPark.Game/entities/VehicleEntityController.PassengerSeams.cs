using BusPark.Engine;
using BusPark.Engine.Tweening;
using BusPark.Game.Board;
using BusPark.Game.Level;

namespace BusPark.Game.Entities;

// Stand-ins for vehicle members the seats and passengers call; the vehicle fills them in.

public partial class VehicleEntityController
{
    VehicleStatus _status;

    public VehicleStatus Status
    {
        get => _status;
        set => _status = value;
    }

    /// <summary>The park slot reserved or occupied, else none.</summary>
    public ParkAreaController? OccupiedParkArea;

    /// <summary>The visual body; passengers sit under it.</summary>
    public Transform VisualTransform => Transform;

    public bool IsNeedKey => (MechanicType & VehicleMechanicType.Key) != 0;
    public bool IsTransporter => (MechanicType & VehicleMechanicType.Transit) != 0;

    /// <summary>A transporter that unloads.</summary>
    public bool IsUnload => false;

    public VehicleKeyRendererComponent? KeyRendererComponent => null;

    public event Action? OnPassengerArrived;
    public event Action? OnPassengerSitted;

    void RaisePassengerArrived() => OnPassengerArrived?.Invoke();
    void RaisePassengerSitted() => OnPassengerSitted?.Invoke();

    public Tween CreatePunchTween(float punch, float duration) => default;

    public List<IBlockerEntity> GetActiveBlockers(bool ignoreStatus) => new();
}
