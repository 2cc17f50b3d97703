/*
 * Lays out a queue's slots as a linked chain and seats passengers on them. CreateQueuePositions
 * keeps the existing chain when it is long enough and the door offsets match, otherwise rebuilds
 * it, and then hands the passengers out in list order. AddQueuePositions lengthens the chain at
 * its tail without seating anyone. The chain lives in the QueueController, so Controller must be
 * set before the forwarding properties or AssignPassengers are used; both of those methods set it.
 */
using System.Numerics;
using BusPark.Engine;
using BusPark.Game.Entities;

namespace BusPark.Game.Level;

/// <summary>Builds and extends a queue's chain of slots.</summary>
public sealed class PassengerQueuePositionCreator
{
    public const bool UseCache = true;
    public const float DefaultDistanceBetweenPositions = 2.25f;

    public QueueController? Controller;
    public float DistanceBetweenPositions = DefaultDistanceBetweenPositions;
    /// <summary>Authoring parameter of the slot path; not read at run time.</summary>
    public int SampleCount = 10;
    /// <summary>
    /// The door offsets of the last build; a null argument to CreateQueuePositions means these stay
    /// in force.
    /// </summary>
    public int _cachedBeforeDoorSkipOffset;
    public int _cachedAfterDoorSkipOffset;
    public List<PositionRotationPair>? _precalculatedPositionsAndRotations = new();

    QueueController Owner => Controller ?? throw new InvalidOperationException("The queue position creator has no queue.");

    public List<QueuePosition> QueuePositions
    {
        get => Owner.QueuePositions;
        set => Owner.QueuePositions = value;
    }

    public List<QueueBorder> Borders
    {
        get => Owner.Borders;
        set => Owner.Borders = value;
    }

    void RepairSpacing()
    {
        // Zero spacing would stack the added slots and a negative one would run them backwards;
        // the field itself is overwritten, with 1 and not the default.
        if (DistanceBetweenPositions <= 0f) DistanceBetweenPositions = 1f;
    }

    public void CreateQueuePositions(QueueController controller, List<PassengerEntityController>? passengers,
        int? beforeDoorSkipOffset, int? afterDoorSkipOffset, out int visiblePassengerCount)
    {
        Controller = controller;
        visiblePassengerCount = controller.VisiblePassengerCount;
        // Without a list the chain and its passengers stay as they are, though Controller and the
        // visible count are already set.
        if (passengers == null) return;
        int p = passengers.Count, v = controller.VisiblePassengerCount;
        var positions = controller.QueuePositions;
        // A rebuild yields at least p + v slots, so 20 passengers with 10 visible need 30 to
        // reuse. Reuse does not notice changed borders, spacing or authored poses.
        bool reuse = UseCache && positions.Count >= p + v
            && (beforeDoorSkipOffset == null || beforeDoorSkipOffset == _cachedBeforeDoorSkipOffset)
            && (afterDoorSkipOffset == null || afterDoorSkipOffset == _cachedAfterDoorSkipOffset);
        if (!reuse)
        {
            // Must be stored before BuildChain, which reads the offsets from these fields.
            if (beforeDoorSkipOffset != null) _cachedBeforeDoorSkipOffset = beforeDoorSkipOffset.Value;
            if (afterDoorSkipOffset != null) _cachedAfterDoorSkipOffset = afterDoorSkipOffset.Value;
            RepairSpacing();
            positions.Clear();
            BuildChain(controller, p);
        }
        AssignPassengers(passengers);
    }

    void BuildChain(QueueController controller, int passengerCount)
    {
        var positions = controller.QueuePositions;
        int v = controller.VisiblePassengerCount, b = _cachedBeforeDoorSkipOffset, f = _cachedAfterDoorSkipOffset;
        var authored = _precalculatedPositionsAndRotations;
        int a = authored?.Count ?? 0;
        // Adds b + f to make up for the indices skipped below. With 3 passengers, v = 5, b = f = 1
        // and no authored poses, n is 10, indices 4 and 5 are skipped, and 8 slots (3 + 5) remain.
        int n = Math.Max(passengerCount + b + f + v, a + b + f);
        BorderDirection(controller, out var d, out var facing);
        for (int i = 0; i < n; i++)
        {
            // Leaves out b indices before v and f from v on. Since i still advances, the authored
            // poses at those indices are dropped, which opens the gap.
            if ((b != 0 || f != 0) && i >= v - b && i <= v + f - 1) continue;
            Vector3 position;
            Quaternion rotation;
            if (i < a)
            {
                position = authored![i].Position;
                rotation = authored[i].Rotation;
            }
            else
            {
                // Past the authored poses each slot steps on from the last one kept, so skipped
                // indices open no gap here.
                position = positions.Count > 0 ? positions[^1].Position + d * DistanceBetweenPositions : controller.Transform.Position;
                rotation = facing;
            }
            // Numbers slots by their place in the list, not by i, so indices stay consecutive
            // across the skipped ones.
            positions.Add(new QueuePosition(controller, positions.Count, position, rotation));
        }
        Link(positions, 0);
    }

    static void Link(List<QueuePosition> positions, int from)
    {
        // Next leads towards slot 0 and Prev towards the tail. Slot 0 has no Next, hence the start
        // at 1; starting at the first added slot also ties it to the old tail.
        for (int i = Math.Max(from, 1); i < positions.Count; i++)
        {
            positions[i].Next = positions[i - 1];
            positions[i - 1].Prev = positions[i];
        }
    }

    /// <summary>The unit direction from the second-to-last border to the last, and the facing that looks back along it.</summary>
    static void BorderDirection(QueueController controller, out Vector3 direction, out Quaternion facing)
    {
        direction = Vector3.Zero;
        var borders = controller.Borders;
        if (borders.Count >= 2)
        {
            var delta = borders[^1].Transform.Position - borders[^2].Transform.Position;
            float length = delta.Length();
            // With fewer than two borders, or two at almost the same point, the direction stays
            // zero, which avoids dividing by a tiny length and selects the identity facing.
            if (length > 1e-5f) direction = delta / length;
        }
        facing = direction == Vector3.Zero ? Quaternion.Identity : MathX.LookRotation(-direction);
    }

    public void AddQueuePositions(QueueController controller, int count)
    {
        Controller = controller;
        controller.QueuePositions ??= new List<QueuePosition>();
        RepairSpacing();
        var positions = controller.QueuePositions;
        // An empty chain first gets its base slots, even when count is zero or less; the requested
        // ones come on top.
        if (positions.Count == 0) BuildChain(controller, 0);
        if (count <= 0) return;
        Vector3 direction;
        Quaternion rotation;
        if (positions.Count >= 2)
        {
            // Continues the heading of the last two slots, whatever the borders say, so an
            // authored bend at the tail is followed. Coinciding slots give zero, as normalizing a
            // zero vector would yield NaN.
            var delta = positions[^1].Position - positions[^2].Position;
            direction = delta.LengthSquared() > 0f ? Vector3.Normalize(delta) : Vector3.Zero;
            rotation = positions[^1].Rotation;
        }
        else
        {
            BorderDirection(controller, out direction, out rotation);
        }
        int start = positions.Count;
        for (int k = 0; k < count; k++)
        {
            // The chain can still be empty here if there are no visible or authored slots; the
            // first one is then measured from the controller.
            var origin = positions.Count > 0 ? positions[^1].Position : controller.Transform.Position;
            positions.Add(new QueuePosition(controller, positions.Count, origin + direction * DistanceBetweenPositions, rotation));
        }
        Link(positions, start);
    }

    public void AssignPassengers(List<PassengerEntityController> passengers)
    {
        var positions = Owner.QueuePositions;
        for (int i = 0; i < positions.Count; i++)
        {
            var slot = positions[i];
            // Runs over slots, not passengers, so a reused chain loses its old occupants where the
            // new list is shorter. Passengers beyond the last slot get none.
            slot.Passenger = i < passengers.Count ? passengers[i] : null;
            if (slot.Passenger is not { } passenger) continue;
            passenger.SetQueuePosition(slot);
            // Stands on its slot from the build on: a pooled passenger would otherwise wait where its last level left it.
            passenger.Transform.SetPositionAndRotation(slot.Position, slot.Rotation);
        }
    }

    /// <summary>
    /// Links both sides but, unlike AssignPassengers, does not place the passenger's transform on
    /// the slot. If either argument is null, it logs a warning and changes neither.
    /// </summary>
    public void AssignPassenger(PassengerEntityController? passenger, QueuePosition? queuePosition)
    {
        if (passenger == null || queuePosition == null)
        {
            Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "Either the passenger or the queue position is null. {0} , {1}", queuePosition, passenger));
            return;
        }
        queuePosition.Passenger = passenger;
        passenger.SetQueuePosition(queuePosition);
    }
}
