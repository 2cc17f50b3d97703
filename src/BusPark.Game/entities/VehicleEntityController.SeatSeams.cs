using BusPark.Game.Foundation;
using BusPark.Game.Level;

namespace BusPark.Game.Entities;

// The seat side of the vehicle as far as its life cycle and its exit need it; the seats' own file completes it.
public partial class VehicleEntityController
{
    /// <summary>Every seat free again, in priority order; with <paramref name="returnPassengers"/> seated passengers go to the pool.</summary>
    public void ResetSeats(bool returnPassengers)
    {
        _emptySeats.Clear();
        _fullSeats.Clear();
        for (int i = 0; i < _seats.Count; i++)
        {
            var seat = _seats[i];
            if (seat == null) continue;
            var passenger = seat.Passenger;
            seat.Passenger = null;
            if (returnPassengers && passenger != null && passenger.IsAlive && !passenger.Pooled) passenger.AddToPool();
            seat.Priority = i;
            _emptySeats.Add(seat);
        }
    }

    public int PassengerCount => _fullSeats.Count;

    public bool IsFull => PassengerCount == _capacity;

    public bool IsEmpty => PassengerCount == 0;

    /// <summary>Every seated passenger has the vehicle's colour.</summary>
    public bool IsAllPassengersCorrect
    {
        get
        {
            foreach (var seat in _fullSeats)
                if (seat.Passenger != null && seat.Passenger.ColorType != ColorType) return false;
            return true;
        }
    }

    public bool IsAllPassengersSeated
    {
        get
        {
            foreach (var seat in _fullSeats)
                if (seat.Passenger != null && seat.Passenger.status != PassengerStatus.SeatedInVehicle) return false;
            return true;
        }
    }

    public bool TryFillVehicle(float speed, out float duration, bool fillFromFront) =>
        throw new NotSupportedException("Filling a vehicle is not supported yet.");
}
