/*
 * Keeps a vehicle's seats split into two sorted lists, free and taken, and moves a seat from one
 * to the other as passengers board and leave. CanAddPassenger is the gate for both ways of
 * boarding, and the counts are read from the same lists. Code here reaches the lists through
 * EmptySeats and FullSeats, which first make sure they belong to this instance. ResetSeats starts
 * over with free seats, HandleIncorrectPassengers sends wrongly seated passengers on, and
 * TryFillVehicle gathers matching passengers from the queues first and from other transporters
 * after that.
 */
using BusPark.Engine;
using BusPark.Game.Foundation;
using BusPark.Game.Level;

namespace BusPark.Game.Entities;

// The seats of a vehicle and the boarding operations the passengers use.
public partial class VehicleEntityController
{
    // Copies share reference fields with their template; the lists belong to the instance that made them.
    int _seatListsInstanceId;

    SortedList<VehicleSeatComponent> EmptySeats
    {
        get
        {
            EnsureSeatLists();
            return _emptySeats;
        }
    }

    SortedList<VehicleSeatComponent> FullSeats
    {
        get
        {
            EnsureSeatLists();
            return _fullSeats;
        }
    }

    /// <summary>
    /// Compares the stored id with this instance's own. A copy carries its template's id, so the
    /// first access builds fresh lists from _seats; without that, boarding the copy would change
    /// the template's lists too.
    /// </summary>
    void EnsureSeatLists()
    {
        if (_seatListsInstanceId == InstanceId) return;
        _emptySeats = new SortedList<VehicleSeatComponent>(Math.Max(4, _seats.Count));
        _fullSeats = new SortedList<VehicleSeatComponent>(Math.Max(4, _seats.Count));
        _seatListsInstanceId = InstanceId;
        foreach (var seat in _seats)
        {
            // The passenger reference alone decides the side, so a passenger who has a seat but
            // has not sat down yet already takes it.
            if (seat.Passenger != null) _fullSeats.Add(seat);
            else _emptySeats.Add(seat);
        }
    }

    public IReadOnlyList<VehicleSeatComponent> Seats => _seats;
    public int PassengerCount => FullSeats.Count;
    public int FullSeatCount => FullSeats.Count;
    public int EmptySeatCount => EmptySeats.Count;
    public int RemainingCapacity => Capacity - PassengerCount;
    /// <summary>
    /// Seats held by other colours count as still open. With a capacity of 10 and 8 aboard, 5 of
    /// them matching, a transporter gets 5 here but 2 from RemainingCapacity.
    /// </summary>
    public int RemainingCapacityForCorrectPassengerCount => Capacity - CorrectPassengerCount;
    public bool IsFull => PassengerCount == Capacity;
    public bool IsEmpty => PassengerCount == 0;

    public int SittedPassengerCount
    {
        get
        {
            int n = 0;
            var full = FullSeats;
            for (int i = 0; i < full.Count; i++)
                if (full[i].Passenger is { Status: PassengerStatus.SeatedInVehicle }) n++;
            return n;
        }
    }

    /// <summary>Only a transporter can hold passengers of another colour.</summary>
    public int CorrectPassengerCount => IsTransporter ? GetPassengerCount(ColorType) : PassengerCount;

    public bool IsAllPassengersCorrect
    {
        get
        {
            if (!IsTransporter) return true;
            var full = FullSeats;
            for (int i = 0; i < full.Count; i++)
                if (full[i].Passenger!.ColorType != ColorType) return false;
            return true;
        }
    }

    public bool IsAllPassengersSeated
    {
        get
        {
            var full = FullSeats;
            for (int i = 0; i < full.Count; i++)
                if (full[i].Passenger is not { Status: PassengerStatus.SeatedInVehicle }) return false;
            return true;
        }
    }

    /// <summary>
    /// Relies on a seat in FullSeats having a passenger, which the boarding and freeing methods
    /// keep by their order of steps.
    /// </summary>
    public int GetPassengerCount(ColorType colorType)
    {
        int n = 0;
        var full = FullSeats;
        for (int i = 0; i < full.Count; i++)
            if (full[i].Passenger!.ColorType == colorType) n++;
        return n;
    }

    public VehicleSeatComponent GetSeat(int index) => _seats[index];

    /// <summary>Rebuilds the seat lists: an overload bus fits its seats to its capacity; every seat ends free.</summary>
    public void ResetSeats(bool addPassengersToPool)
    {
        bool overload = VehicleType == VehicleType.OverloadBus;
        if (overload)
        {
            // Grows or trims at the end until there is one seat per unit of capacity: 10 seats and
            // a capacity of 12 gain two, a capacity of 8 drops the last two.
            var host = SeatParent.Node;
            while (_seats.Count < _capacity) _seats.Add(host.AddComponent<VehicleSeatComponent>());
            while (_seats.Count > _capacity && _seats.Count > 0)
            {
                var last = _seats[^1];
                _seats.RemoveAt(_seats.Count - 1);
                last.Destroy();
            }
        }
        for (int i = 0; i < _seats.Count; i++)
        {
            var seat = _seats[i];
            var passenger = seat.Passenger;
            if (addPassengersToPool && passenger != null && !passenger.Pooled) passenger.AddToPool();
            seat.ResetSeat();
            seat.Initialize(i, overload);
        }
        // Both lists are cleared before the refill because the property itself may just have built
        // them from _seats, and adding on top would list a seat twice.
        var empty = EmptySeats;
        empty.Clear();
        FullSeats.Clear();
        for (int i = 0; i < _seats.Count; i++) empty.Add(_seats[i]);
    }

    /// <summary>
    /// A free seat is required whatever the flags say. ignoreVehicleStatus lifts the unload, key,
    /// parking and lock-opening checks together; ignorePassengerColor lifts only the colour match.
    /// </summary>
    public bool CanAddPassenger(PassengerEntityController passenger, bool ignorePassengerColor, bool ignoreVehicleStatus)
    {
        if (!ignoreVehicleStatus && ((IsTransporter && IsUnload) || IsNeedKey)) return false;
        if (EmptySeats.Count == 0) return false;
        if (!ignoreVehicleStatus && Status != VehicleStatus.WaitingOnParkArea) return false;
        if (!ignorePassengerColor && passenger.ColorType != ColorType) return false;
        if (!ignoreVehicleStatus && IsLockOpening) return false;
        return true;
    }

    bool IsLockOpening => _loadedData.IsNeedKey && KeyRendererComponent is { IsOpeningTweenActive: true };

    /// <summary>Gives the passenger the free seat with the lowest priority.</summary>
    public bool TryAddPassenger(PassengerEntityController passenger, out VehicleSeatComponent? occupiedSeat,
        bool ignorePassengerColor, bool ignoreVehicleStatus)
    {
        occupiedSeat = null;
        if (!CanAddPassenger(passenger, ignorePassengerColor, ignoreVehicleStatus)) return false;
        var seat = EmptySeats.RemoveFirst();
        // The passenger goes in before the seat joins FullSeats, because readers of that list use
        // the passenger without a null check.
        seat.AddPassenger(passenger);
        FullSeats.Add(seat);
        occupiedSeat = seat;
        return true;
    }

    public bool TryAddPassengerToSeat(PassengerEntityController passenger, VehicleSeatComponent targetSeat,
        bool ignorePassengerColor, bool ignoreVehicleStatus)
    {
        if (!CanAddPassenger(passenger, ignorePassengerColor, ignoreVehicleStatus) || !EmptySeats.Contains(targetSeat)) return false;
        EmptySeats.Remove(targetSeat);
        targetSeat.AddPassenger(passenger);
        FullSeats.Add(targetSeat);
        return true;
    }

    /// <summary>Frees a seat; the caller clears the passenger's own reference.</summary>
    public void RemovePassengerFromSeat(VehicleSeatComponent seat)
    {
        // A seat that is not taken is left alone, so freeing it twice cannot put it into the free
        // list twice.
        if (!FullSeats.Remove(seat)) return;
        EmptySeats.Add(seat);
        seat.ResetSeat();
    }

    static bool IsSwapLocked(VehicleEntityController v) => (v.IsTransporter && v.IsUnload) || v.IsNeedKey || v.IsLockOpening;

    /// <summary>A seat of this full transporter whose wrongly seated passenger may swap with the other seat's.</summary>
    public bool CanSwapPassengerWithOtherVehicleSeat(VehicleSeatComponent otherVehicleSeat, out VehicleSeatComponent? selfSeat)
    {
        selfSeat = null;
        var other = otherVehicleSeat.Owner;
        if (IsSwapLocked(this) || (other != null && IsSwapLocked(other))) return false;
        // The other passenger must fit here first; then the first taken seat whose own passenger
        // has both flags set is chosen. Nobody is moved, and this vehicle's fullness is not
        // tested.
        if (otherVehicleSeat.Passenger == null || otherVehicleSeat.Passenger.ColorType != ColorType) return false;
        var full = FullSeats;
        for (int i = 0; i < full.Count; i++)
        {
            var p = full[i].Passenger!;
            if (p.InWrongVehicle && p.IsSeatedVehicleWaitingOnParkArea)
            {
                selfSeat = full[i];
                return true;
            }
        }
        return false;
    }

    public void OnPassengerArrive(PassengerEntityController passenger, bool animate) => OnPassengerArrived?.Invoke();

    public void OnPassengerSit(PassengerEntityController passenger) => OnPassengerSitted?.Invoke();

    /// <summary>The body passengers sit under: the visual body, or the vehicle itself without one.</summary>
    public Transform SeatParent => VisualTransform ?? Transform;

    /// <summary>A parked transporter sends its wrongly seated passengers to better vehicles.</summary>
    public void HandleIncorrectPassengers(out bool success)
    {
        success = false;
        if (Status != VehicleStatus.WaitingOnParkArea || !IsTransporter) return;
        // Walks _seats rather than FullSeats, because a passenger who changes vehicle can take a
        // seat out of FullSeats during the loop.
        for (int i = 0; i < _seats.Count; i++)
        {
            var seat = _seats[i];
            var passenger = seat.Passenger;
            if (passenger == null || !passenger.InWrongVehicle) continue;
            passenger.TryChangeVehicle();
            // Judged by the seat itself: it counts whether it was left empty or now holds a
            // swapped passenger.
            if (seat.Passenger != passenger) success = true;
        }
    }

    /// <summary>Pulls passengers of the vehicle's colour out of the queues and out of transporters still on the board.</summary>
    public bool TryFillVehicle(float speed, out float duration, bool fillFromFront)
    {
        duration = 0f;
        if (Status != VehicleStatus.WaitingOnParkArea || IsNeedKey || IsFull || (IsTransporter && IsUnload)) return false;
        // With a capacity of 10 and 7 aboard three are needed; if the queues give two, the
        // transporters are asked for one more.
        int need = Capacity - PassengerCount;
        var level = LevelController;
        var queueManager = level?.QueueManager;
        var collected = queueManager?.CollectPassengersFromQueues(need, ColorType, false, fillFromFront) ?? new List<PassengerEntityController>();
        BringHiddenPassengersToDoor(collected);
        if (collected.Count < need && level != null) CollectFromTransporters(level, collected, need, fillFromFront);
        foreach (var passenger in collected)
        {
            if (passenger.TryAssignVehicleImmediately(this, out float d, false, true, false, true, speed))
                duration = Math.Max(duration, d);
        }
        // True means the vehicle was allowed to fill, even if nobody was found; duration is then
        // 0, otherwise the longest reported time.
        return true;
    }

    /// <summary>
    /// Places hidden queue passengers one after another from the first position behind the visible
    /// ones, with a counter per queue. With 5 visible, collected passengers at 9 and 14 move to
    /// positions 5 and 6.
    /// </summary>
    static void BringHiddenPassengersToDoor(List<PassengerEntityController> collected)
    {
        Dictionary<QueueController, int>? counters = null;
        foreach (var passenger in collected)
        {
            var slot = passenger.QueuePosition;
            if (slot == null) continue;
            var queue = slot.QueueController;
            if (slot.Index < queue.VisiblePassengerCount) continue;
            counters ??= new Dictionary<QueueController, int>();
            if (!counters.TryGetValue(queue, out int counter)) counter = queue.VisiblePassengerCount;
            queue.EnsureQueuePositionIndex(counter);
            var door = queue.GetQueuePosition(counter)!;
            passenger.Transform.SetPositionAndRotation(door.Position, door.Rotation);
            counters[queue] = counter + 1;
        }
    }

    void CollectFromTransporters(LevelController level, List<PassengerEntityController> collected, int need, bool fillFromFront)
    {
        var sources = new List<(VehicleEntityController Vehicle, int Count, int Blockers)>();
        foreach (var v in level.Vehicles)
        {
            // Transporters of this colour are passed over: the matching passengers there are
            // already in the right place.
            if (v == this || !v.IsTransporter || v.Pooled || v.ColorType == ColorType) continue;
            if (v.Status is not (VehicleStatus.Deactivated or VehicleStatus.PlayingStartingAnimation or VehicleStatus.WaitingInDefaultPosition
                or VehicleStatus.MovingForward or VehicleStatus.MovingToDefaultPosition)) continue;
            int count = v.GetPassengerCount(ColorType);
            if (count == 0) continue;
            sources.Add((v, count, v.GetActiveBlockers(false).Count));
        }
        // Most matches first, ties by blockers: fewest first when filling from the front, else
        // most first. For (4 matches, 3 blockers), (4, 1) and (2, 0), front filling visits (4, 1),
        // (4, 3), (2, 0).
        sources.Sort((a, b) =>
        {
            int byCount = b.Count.CompareTo(a.Count);
            if (byCount != 0) return byCount;
            return fillFromFront ? a.Blockers.CompareTo(b.Blockers) : b.Blockers.CompareTo(a.Blockers);
        });
        foreach (var source in sources)
        {
            // Passengers are only listed here and keep their seats until they are assigned, so the
            // list does not shift under the loop.
            var full = source.Vehicle.FullSeats;
            for (int i = 0; i < full.Count && collected.Count < need; i++)
                if (full[i].Passenger is { } p && p.ColorType == ColorType) collected.Add(p);
            if (collected.Count >= need) break;
        }
    }
}
