using BusPark.Game.Board;

namespace BusPark.Game.Entities;

// Stand-ins for vehicle members the seats and passengers call; the vehicle fills them in.

public partial class VehicleEntityController
{
    public VehicleKeyRendererComponent? KeyRendererComponent => null;

    void RaisePassengerArrived() => OnPassengerArrived?.Invoke();
    void RaisePassengerSitted() => OnPassengerSitted?.Invoke();
}
