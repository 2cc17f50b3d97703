/*
 * Holds the board records of a level as plain structs, one struct per kind of entity, each
 * reporting its kind through a fixed EntityType. Constructors turn null arrays into empty ones and
 * reduce a placed entity's pose to a Vector2 and one angle, from which Position and Rotation are
 * rebuilt on each read. EntityDataCollection keeps the records in a list per kind and boxes copies
 * of them into an index by EntityID. A changed copy must therefore be written back to its list,
 * and RegenerateDataByID called, before a lookup sees the change.
 */
using System.Numerics;

namespace BusPark.Game.Level;

/// <summary>One passenger standing in a queue.</summary>
public struct PassengerData : IEntityData
{
    /// <summary>
    /// May be null or empty, but the collection then leaves the record out of its index, and Add
    /// refuses it with a warning.
    /// </summary>
    public string? EntityID { get; set; }
    /// <summary>
    /// A default record reads as Red, which is 0; None is 255 and has to be set explicitly.
    /// </summary>
    public ColorType ColorType;
    public int QueueID;
    public int QueueIndex;

    public readonly EntityType EntityType => EntityType.Passenger;

    public PassengerData(string? entityID, ColorType colorType, int queueID, int queueIndex)
    {
        EntityID = entityID;
        ColorType = colorType;
        QueueID = queueID;
        QueueIndex = queueIndex;
    }
}

/// <summary>A garage that releases its waiting vehicles one after the other.</summary>
public struct GarageData : IEntityData
{
    /// <summary>
    /// Stands for the whole garage: VehicleRatios counts it once per waiting vehicle, so a Bus
    /// garage with three waiting adds 3 to the buses.
    /// </summary>
    public VehicleType VehicleType;
    public string? EntityID { get; set; }
    public int Priority;
    /// <summary>
    /// Null in a default record, since only the constructor fills in the empty array; the
    /// collection's counts guard against that.
    /// </summary>
    public GaragedVehicleData[] GaragedVehicleData;
    public Vector2 _positionXZ;
    public float _angleY;
    public string[] SpawningBlockers;
    public string[] SpawnedVehicleBlockers;

    public readonly EntityType EntityType => EntityType.Garage;

    public Vector3 Position
    {
        readonly get => Pose.ToWorld(_positionXZ);
        // Three components are stored as two, so a later read gives what Pose.ToWorld rebuilds,
        // not necessarily the exact vector set here.
        set => _positionXZ = Pose.ToGround(value);
    }

    public Quaternion Rotation
    {
        readonly get => Pose.FromYaw(_angleY);
        set => _angleY = Pose.YawOf(value);
    }

    public GarageData(string? id, int priority, VehicleType vehicleType, GaragedVehicleData[]? garagedVehicleData,
        string[]? spawningBlockers, string[]? spawnedVehicleBlockers, Vector3 position, Quaternion rotation)
    {
        VehicleType = vehicleType;
        EntityID = id;
        Priority = priority;
        GaragedVehicleData = garagedVehicleData ?? [];
        _positionXZ = Pose.ToGround(position);
        _angleY = Pose.YawOf(rotation);
        SpawningBlockers = spawningBlockers ?? [];
        SpawnedVehicleBlockers = spawnedVehicleBlockers ?? [];
    }
}

/// <summary>A row of vehicles on a spline road.</summary>
public struct ConvoyData : IEntityData
{
    public string? EntityID { get; set; }
    public VehicleType VehicleType;
    public float SplineMeshClipFrom;
    public ConvoyVehicleData[] ConvoyVehicleData;
    public SplinePointData[] SplinePointData;

    public readonly EntityType EntityType => EntityType.Convoy;

    public ConvoyData(string? id, VehicleType vehicleType, float splineMeshClipFrom,
        ConvoyVehicleData[]? convoyVehicleData, SplinePointData[]? splinePointData)
    {
        EntityID = id;
        VehicleType = vehicleType;
        SplineMeshClipFrom = splineMeshClipFrom;
        // Cloned, unlike the arrays of garages, gums and platforms, so replacing an element in the
        // caller's array later does not reach this convoy. The clone is shallow, and
        // EntityDataCollection.Clone still shares it between boards.
        ConvoyVehicleData = convoyVehicleData == null ? [] : (ConvoyVehicleData[])convoyVehicleData.Clone();
        SplinePointData = splinePointData == null ? [] : (SplinePointData[])splinePointData.Clone();
    }
}

/// <summary>A row of vehicles stuck side by side.</summary>
public struct GumData : IEntityData
{
    public string? EntityID { get; set; }
    public VehicleType VehicleType;
    public GummedVehicleData[] GummedVehicleData;
    public Vector2 _positionXZ;
    public float _angleY;

    public readonly EntityType EntityType => EntityType.Gum;

    public Vector3 Position
    {
        readonly get => Pose.ToWorld(_positionXZ);
        set => _positionXZ = Pose.ToGround(value);
    }

    public Quaternion Rotation
    {
        readonly get => Pose.FromYaw(_angleY);
        // Only one angle is kept, so a rotation that is more than a yaw does not survive the round
        // trip.
        set => _angleY = Pose.YawOf(value);
    }

    public GumData(string? id, VehicleType vehicleType, GummedVehicleData[]? gummedVehicleData, Vector3 position, Quaternion rotation)
    {
        EntityID = id;
        VehicleType = vehicleType;
        // Keeps the caller's array itself, so both sides see a replaced element.
        GummedVehicleData = gummedVehicleData ?? [];
        _positionXZ = Pose.ToGround(position);
        _angleY = Pose.YawOf(rotation);
    }
}

/// <summary>A cone line dragged by its owner vehicle.</summary>
public struct TrapData : IEntityData
{
    public string? EntityID { get; set; }
    public string OwnerId;

    /// <summary>
    /// Traps report themselves as Cone; EntityType has no Trap value.
    /// </summary>
    public readonly EntityType EntityType => EntityType.Cone;

    public TrapData(string? id, string ownerId)
    {
        EntityID = id;
        // A null owner becomes an empty string, so code reading a constructed trap can test for
        // empty alone.
        OwnerId = ownerId ?? "";
    }
}

/// <summary>A stepped platform carrying vehicles step after step.</summary>
public struct PlatformData : IEntityData
{
    public string? EntityID { get; set; }
    /// <summary>
    /// Vehicles inside the steps count towards the board's colours, ratios and mechanics but not
    /// towards MaxMoveCount, and they are not indexed by ID through their platform.
    /// </summary>
    public PlatformStepData[] StepData;
    public Vector3 PlatformScale;
    public string[] Blockers;
    public Vector2 _positionXZ;
    public float _angleY;

    public readonly EntityType EntityType => EntityType.Platform;

    public Vector3 Position
    {
        readonly get => Pose.ToWorld(_positionXZ);
        set => _positionXZ = Pose.ToGround(value);
    }

    public Quaternion Rotation
    {
        readonly get => Pose.FromYaw(_angleY);
        set => _angleY = Pose.YawOf(value);
    }

    public PlatformData(string? id, PlatformStepData[]? stepData, Vector3 platformScale, string[]? blockers,
        Vector3 position, Quaternion rotation)
    {
        EntityID = id;
        StepData = stepData ?? [];
        PlatformScale = platformScale;
        Blockers = blockers ?? [];
        _positionXZ = Pose.ToGround(position);
        _angleY = Pose.YawOf(rotation);
    }
}

/// <summary>A fixed obstacle on the board.</summary>
public struct StopperData : IEntityData
{
    public string? EntityID { get; set; }
    public Vector2 _positionXZ;
    public float _angleY;

    public readonly EntityType EntityType => EntityType.Stopper;

    public Vector3 Position
    {
        readonly get => Pose.ToWorld(_positionXZ);
        set => _positionXZ = Pose.ToGround(value);
    }

    public Quaternion Rotation
    {
        readonly get => Pose.FromYaw(_angleY);
        set => _angleY = Pose.YawOf(value);
    }

    public StopperData(string? id, Vector3 position, Quaternion rotation)
    {
        EntityID = id;
        // Goes through the same conversion as the Position setter, so a stopper built here and one
        // moved later store their place alike.
        _positionXZ = Pose.ToGround(position);
        _angleY = Pose.YawOf(rotation);
    }
}
