using System.Globalization;
using BusPark.Engine;

namespace BusPark.Game.Level;

/// <summary>Every board entity, as the level drives it.</summary>
public interface IEntity
{
    EntityType EntityType { get; }
    string EntityID { get; }

    /// <summary>Stores the ID, or a fresh GUID text when it is null.</summary>
    void AssingID(string? id);

    void AssignLevelController(LevelController levelController);
    void Initialize();
    void PostInitialize();
    void ManualUpdate();
}

/// <summary>Every top-level board record.</summary>
public interface IEntityData
{
    string? EntityID { get; }
    EntityType EntityType { get; }
}

/// <summary>An entity that loads its state from its record.</summary>
public interface IDataBindedEntity<TData> : IEntity
{
    void LoadData(TData data);

    /// <summary>Loading <paramref name="data"/> switches the entity off first thing and needs nothing live before.</summary>
    bool LoadsSwitchedOff(TData data) => false;
}

/// <summary>An entity that makes the vehicles its record holds.</summary>
public interface ICreatorEntity<TData, TEntity> : IDataBindedEntity<TData>
{
    List<TEntity> CreateEntities(TData data);
}

/// <summary>An entity with a scene node and a box collider.</summary>
public interface IColliderEntity : IEntity
{
    Transform Transform { get; }
    BoxCollider Collider { get; }
}

/// <summary>An entity that can block a vehicle's way.</summary>
public interface IBlockerEntity : IColliderEntity
{
    BlockerStatus BlockerStatus { get; }
}

public interface IColoredEntity : IEntity
{
    ColorType ColorType { get; }
    ColorMode ColorMode { get; }
}

public static class EntityTypeExtensions
{
    public static EntityType GetEntityType(this VehicleType vehicleType)
    {
        switch (vehicleType)
        {
            case VehicleType.Bus: return EntityType.Bus;
            case VehicleType.Car: return EntityType.Car;
            case VehicleType.SmallBus: return EntityType.SmallBus;
            case VehicleType.OverloadBus: return EntityType.OverloadBus;
            default:
                Log.Warning(string.Format(CultureInfo.InvariantCulture,
                    "Cannot find entity type from vehicle type {0} return {1}", vehicleType, EntityType.Unknown));
                return EntityType.Unknown;
        }
    }
}
