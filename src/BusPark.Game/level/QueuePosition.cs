using System.Numerics;
using BusPark.Engine;
using BusPark.Game.Entities;

namespace BusPark.Game.Level;

/// <summary>One slot of a passenger queue, shared by reference between the queue and the passenger in it.</summary>
public sealed class QueuePosition
{
    public QueueController QueueController;
    /// <summary>Place in the chain: 0 at the head, counting up towards the tail.</summary>
    public int Index;
    PassengerEntityController? _passenger;

    public PassengerEntityController? Passenger
    {
        get => _passenger;
        set
        {
            _passenger = value;
            QueueController.SlotChanges++;
        }
    }
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    /// <summary>One step closer to the head; none at the head.</summary>
    public QueuePosition? Next;
    /// <summary>One step further back; none at the tail.</summary>
    public QueuePosition? Prev;

    public QueuePosition(QueueController queueController, int index, Vector3 position, Quaternion rotation)
    {
        QueueController = queueController;
        Index = index;
        Position = position;
        Rotation = rotation;
    }

    public override string ToString() => $"QueuePosition {Index}";
}

/// <summary>A marker of a queue's path; the last two give the direction of the slots beyond the authored ones.</summary>
public sealed class QueueBorder : Component;

/// <summary>An authored slot pose.</summary>
public struct PositionRotationPair
{
    public Vector3 Position;
    public Quaternion Rotation;

    public PositionRotationPair(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }
}
