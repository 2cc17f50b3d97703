namespace BusPark.Game.Entities;

// The seat side of the vehicle as far as its life cycle needs it; the seats' own file completes it.
public partial class VehicleEntityController
{
    /// <summary>Every seat free again, in priority order; with <paramref name="returnPassengers"/> seated passengers leave.</summary>
    public void ResetSeats(bool returnPassengers)
    {
        _emptySeats.Clear();
        _fullSeats.Clear();
        for (int i = 0; i < _seats.Count; i++)
        {
            var seat = _seats[i];
            if (seat == null) continue;
            seat.Priority = i;
            _emptySeats.Add(seat);
        }
    }
}
