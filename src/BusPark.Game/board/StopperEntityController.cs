using System.Numerics;
using BusPark.Engine;
using BusPark.Game.Entities;
using BusPark.Game.Level;

namespace BusPark.Game.Board;

/// <summary>A one-shot bar: the first vehicle driving into it stops level with it, and the bar is spent.</summary>
public sealed class StopperEntityController : BaseEntityController, IDataBindedEntity<StopperData>, IBlockerEntity,
    IColliderEntity, IComparable<StopperEntityController>
{
    public const string GeneralLayer = GameLayers.Stopper;

    public StopperData _loadedData;
    BlockerStatus _blockerStatus = BlockerStatus.Inactive;
    BoxCollider? _collider;

    public override EntityType EntityType => EntityType.Stopper;
    public BlockerStatus BlockerStatus => _blockerStatus;
    public BoxCollider Collider => _collider != null && _collider.IsAlive ? _collider : _collider = Node.GetComponentInChildren<BoxCollider>(includeInactive: true)!;

    public void LoadData(StopperData data)
    {
        _loadedData = data;
        AssingID(data.EntityID);
        Transform.Position = data.Position;
        Transform.Rotation = data.Rotation;
        var collider = Collider;
        if (collider != null) collider.Enabled = true;
        _blockerStatus = BlockerStatus.Active;
    }

    /// <summary>The foot of the perpendicular from the stopper onto the line through the start along the direction.</summary>
    public Vector3 CalculateStopPosition(Vector3 startPosition, Vector3 direction)
    {
        float length = direction.Length();
        var d = length > 1e-5f ? direction / length : Vector3.Zero;
        float t = Vector3.Dot(Transform.Position - startPosition, d);
        return startPosition + d * t;
    }

    /// <summary>Spent by its hit: later vehicles drive through.</summary>
    public void Deactivate()
    {
        var collider = Collider;
        if (collider != null) collider.Enabled = false;
        _blockerStatus = BlockerStatus.Expired;
    }

    public int CompareTo(StopperEntityController? other) =>
        other == null ? 1 : CalculateIdValue(EntityID).CompareTo(CalculateIdValue(other.EntityID));
}
