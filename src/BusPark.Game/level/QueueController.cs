using System.Globalization;
using System.Numerics;
using BusPark.Engine;
using BusPark.Game.Board;
using BusPark.Game.Entities;

namespace BusPark.Game.Level;

/// <summary>One passenger queue: its chain of slots and the passengers standing in them.</summary>
public partial class QueueController : Component
{
    public const int DefaultVisiblePassengerCount = 35;
    const float LoweredBorderHeight = -2f;

    public PassengerQueuePositionCreator? _creator;
    public HashSet<PassengerEntityController>? _exitedPassengers;
    /// <summary>Position among the manager's queues; the QueueID of its passengers' records.</summary>
    public int Index;
    /// <summary>Slots in the open, in front of the terminal wall.</summary>
    public int VisiblePassengerCount = DefaultVisiblePassengerCount;
    public List<QueueBorder> Borders = new();
    public List<QueuePosition> QueuePositions = new();
    public int InitialPassengerCount;
    public int PassengerCount;

    /// <summary>Counts every write of a slot's passenger, so what is counted over the slots is kept until one.</summary>
    public long SlotChanges;

    // Waiting passengers by colour, as counted at the stamps below.
    readonly int[] _waitingByColour = new int[ColourSlots];
    readonly byte[] _countedColours = new byte[ColourSlots];
    int _countedColourCount;
    long _countedSlotChanges = -1, _countedColourChanges;
    List<QueuePosition>? _countedPositions;
    int _countedPositionCount;

    const int ColourSlots = 256;

    public PassengerQueuePositionCreator Creator => _creator ??= new PassengerQueuePositionCreator { Controller = this };

    public QueuePosition? FirstQueuePosition => QueuePositions is { Count: > 0 } ? QueuePositions[0] : null;
    public QueuePosition? LastQueuePosition => QueuePositions is { Count: > 0 } ? QueuePositions[^1] : null;
    public QueuePosition? FirstUnvisibleQueuePosition => GetQueuePosition(VisiblePassengerCount);
    public bool IsEmpty => PassengerCount == 0;

    public PassengerEntityController? FirstPassenger
    {
        get
        {
            for (var slot = FirstQueuePosition; slot != null; slot = slot.Prev)
                if (slot.Passenger != null) return slot.Passenger;
            return null;
        }
    }

    public PassengerEntityController? LastPassenger
    {
        get
        {
            for (var slot = LastQueuePosition; slot != null; slot = slot.Next)
                if (slot.Passenger != null) return slot.Passenger;
            return null;
        }
    }

    public void Initialize(List<PassengerEntityController>? passengers, int queueCount)
    {
        _creator ??= new PassengerQueuePositionCreator();
        _creator.Controller = this;
        if (_exitedPassengers == null) _exitedPassengers = new HashSet<PassengerEntityController>();
        else _exitedPassengers.Clear();
        if (Borders.Count == 0) FillBordersFromChildren();
        if (Borders.Count > 0)
        {
            var last = Borders[^1].Transform;
            var p = last.Position;
            last.Position = new Vector3(p.X, LoweredBorderHeight, p.Z);
        }
        // Asked for its error log only: a queue the terminal has no wall for is an authoring fault.
        EnvironmentController.Instance?.TerminalController?.GetWallController(Index, queueCount);
        _creator.CreateQueuePositions(this, passengers, 0, 0, out _);
        InitialPassengerCount = PassengerCount = passengers?.Count ?? 0;
    }

    void FillBordersFromChildren()
    {
        var found = new List<QueueBorder>();
        Node.GetComponentsInChildren(found);
        foreach (var border in found)
            if (border.IsActiveAndEnabled) Borders.Add(border);
    }

    /// <summary>Steps every passenger from the head back, so a slot freed this frame is taken this frame.</summary>
    public void ManualUpdate()
    {
        var positions = QueuePositions;
        for (int i = 0; i < positions.Count; i++)
            positions[i].Passenger?.ManualUpdate();
    }

    /// <summary>
    /// Adds the queue's passengers by colour into <paramref name="waiting"/> (indexed by colour). Counted again only
    /// after a slot's passenger, a passenger's colour or the slot list changed.
    /// </summary>
    public void AddWaitingByColour(Span<int> waiting)
    {
        var positions = QueuePositions;
        if (_countedSlotChanges != SlotChanges || _countedColourChanges != PassengerEntityController.ColourChanges
            || !ReferenceEquals(_countedPositions, positions) || _countedPositionCount != positions.Count)
        {
            for (int c = 0; c < _countedColourCount; c++) _waitingByColour[_countedColours[c]] = 0;
            _countedColourCount = 0;
            for (int i = 0; i < positions.Count; i++)
            {
                if (positions[i].Passenger is not { } p) continue;
                int colour = (int)p.ColorType;
                if (_waitingByColour[colour]++ == 0) _countedColours[_countedColourCount++] = (byte)colour;
            }
            _countedSlotChanges = SlotChanges;
            _countedColourChanges = PassengerEntityController.ColourChanges;
            _countedPositions = positions;
            _countedPositionCount = positions.Count;
        }
        for (int c = 0; c < _countedColourCount; c++)
        {
            int colour = _countedColours[c];
            waiting[colour] += _waitingByColour[colour];
        }
    }

    public void HandleLevelDestroy() => _exitedPassengers?.Clear();

    public QueuePosition? GetQueuePosition(int index) =>
        QueuePositions != null && (uint)index < (uint)QueuePositions.Count ? QueuePositions[index] : null;

    public Vector3 GetPosition(int index) => GetQueuePosition(index)?.Position ?? Vector3.Zero;
    public Quaternion GetRotation(int index) => GetQueuePosition(index)?.Rotation ?? Quaternion.Identity;

    /// <summary>The slot nearest to the point; the lower index on ties; none for an empty chain.</summary>
    public QueuePosition? GetCloserQueuePosition(Vector3 position)
    {
        QueuePosition? best = null;
        float bestDistance = float.MaxValue;
        var positions = QueuePositions;
        for (int i = 0; i < positions.Count; i++)
        {
            float d = Vector3.DistanceSquared(positions[i].Position, position);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = positions[i];
            }
        }
        return best;
    }

    public List<PassengerEntityController> GetVisiblePassengers()
    {
        var result = new List<PassengerEntityController>();
        int n = Math.Min(VisiblePassengerCount, QueuePositions.Count);
        for (int i = 0; i < n; i++)
            if (QueuePositions[i].Passenger is { } p) result.Add(p);
        return result;
    }

    public List<PassengerEntityController> GetAllPassengers()
    {
        var result = new List<PassengerEntityController>();
        foreach (var slot in QueuePositions)
            if (slot.Passenger is { } p) result.Add(p);
        return result;
    }

    /// <summary>Appends a passenger behind the last one, growing the chain so the visible part stays filled.</summary>
    public void AddPassenger(PassengerEntityController passenger)
    {
        var last = LastPassenger;
        int needed = last != null ? last.QueuePosition!.Index + VisiblePassengerCount + 2 : VisiblePassengerCount + 1;
        if (QueuePositions.Count < needed) Creator.AddQueuePositions(this, needed - QueuePositions.Count);
        var slot = last != null ? last.QueuePosition!.Prev : FirstQueuePosition;
        Creator.AssignPassenger(passenger, slot);
        InitialPassengerCount++;
        PassengerCount++;
    }

    /// <summary>Adds slots until <paramref name="index"/> exists.</summary>
    public void EnsureQueuePositionIndex(int index)
    {
        if (index >= QueuePositions.Count) Creator.AddQueuePositions(this, index + 1 - QueuePositions.Count);
    }

    public void OnPassengerExitedQueue(PassengerEntityController passenger)
    {
        PassengerCount--;
        (_exitedPassengers ??= new HashSet<PassengerEntityController>()).Add(passenger);
    }

    public void OnPassengerExitedGame(PassengerEntityController passenger) => _exitedPassengers?.Remove(passenger);

    public bool AnyVisiblePassengerMoving()
    {
        int n = Math.Min(VisiblePassengerCount, QueuePositions.Count);
        for (int i = 0; i < n; i++)
            if (QueuePositions[i].Passenger is { IsMoving: true }) return true;
        if (_exitedPassengers != null)
            foreach (var p in _exitedPassengers)
                if (p.IsMoving) return true;
        return false;
    }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "Queue {0}", Index);
}
