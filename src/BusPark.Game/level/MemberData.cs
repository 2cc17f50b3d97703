/*
 * Defines the records a level nests inside others: convoy and gum members, vehicles waiting in a
 * garage, the vehicles of a platform step, and the control points of a convoy road. Convoy and gum
 * members can be built from a few basic values or from a full VehicleData and its owner, and they
 * compare by value. Members and waiting vehicles store no vehicle type, which the validator reads
 * from their container. Control points keep ground coordinates only and go through Pose to and
 * from world space.
 */
namespace BusPark.Game.Level;

/// <summary>One member of a convoy; it has no pose of its own.</summary>
public struct ConvoyVehicleData : IEquatable<ConvoyVehicleData>
{
    /// <summary>
    /// May be null; the validator then warns that the entity takes a fresh ID at each load, and
    /// nothing can refer to it.
    /// </summary>
    public string? EntityID;
    public ColorType ColorType;
    /// <summary>
    /// One list, where a VehicleData has separate forward and backward ones. Like the other arrays
    /// here, it is null in a default struct and shared between copies of the struct, since
    /// assignment copies only the reference.
    /// </summary>
    public string[] Blockers;
    public bool IsHurry;
    public bool IsLocked;
    public bool IsHidden;
    public bool IsMegaphone;
    public bool IsFrozen;
    public bool IsChained;
    public bool IsNeedKey;
    public bool IsTransporter;
    public bool IsDye;
    public bool IsBomb;
    public int HurryPriority;
    public int LockCount;
    /// <summary>
    /// Repeats the ID of the owning convoy. The validator warns when the two differ, because the
    /// owner's ID is the one used.
    /// </summary>
    public string ConvoyID;
    public int ConvoyIndex;
    public string[] Hiders;
    public string[] Freezers;
    public string[] Chainers;
    public string KeyID;
    /// <summary>
    /// Counted by the colour balance only when IsTransporter is set.
    /// </summary>
    public ColorType[] PassengerColors;
    /// <summary>
    /// On a transporter this takes the member's seats out of the colour balance.
    /// </summary>
    public bool IsUnload;
    public bool HasDyeColor;
    public ColorType DyeColor;
    public int BombCounter;

    /// <summary>
    /// Sets every array and KeyID to an empty value, so code that reads Length needs no null test
    /// on a member built here. Flags and counters start at false and 0.
    /// </summary>
    public ConvoyVehicleData(string? entityID, ColorType colorType, string[]? blockers, string convoyId, int convoyIndex)
    {
        EntityID = entityID;
        ColorType = colorType;
        Blockers = IdSets.Copy(blockers);
        ConvoyID = convoyId ?? "";
        ConvoyIndex = convoyIndex;
        Hiders = [];
        Freezers = [];
        Chainers = [];
        KeyID = "";
        PassengerColors = [];
        DyeColor = ColorType.None;
    }

    /// <summary>
    /// Runs the shorter constructor first and then adds the vehicle's state. Only the forward
    /// blockers are carried over; the backward ones, the bump target and the trap have no field
    /// here and are dropped. ConvoyID comes from the convoy, not from the vehicle's own ConvoyID.
    /// </summary>
    public ConvoyVehicleData(VehicleData vehicle, ConvoyData convoy)
        : this(vehicle.EntityID, vehicle.ColorType, vehicle.ForwardBlockers, convoy.EntityID ?? "", vehicle.ConvoyIndex)
    {
        IsHurry = vehicle.IsHurry;
        IsLocked = vehicle.IsLocked;
        IsHidden = vehicle.IsHidden;
        IsMegaphone = vehicle.IsMegaphone;
        IsFrozen = vehicle.IsFrozen;
        IsChained = vehicle.IsChained;
        IsNeedKey = vehicle.IsNeedKey;
        IsTransporter = vehicle.IsTransporter;
        IsDye = vehicle.IsDye;
        IsBomb = vehicle.IsBomb;
        HurryPriority = vehicle.HurryPriority;
        LockCount = vehicle.LockCount;
        // Replaces the empty arrays left by the first constructor, so this must stay in the body,
        // which runs after it.
        Hiders = IdSets.Copy(vehicle.Hiders);
        Freezers = IdSets.Copy(vehicle.Freezers);
        Chainers = IdSets.Copy(vehicle.Chainers);
        KeyID = vehicle.KeyID ?? "";
        PassengerColors = IdSets.Copy(vehicle.PassengerColors);
        IsUnload = vehicle.IsUnload;
        HasDyeColor = vehicle.HasDyeColor;
        DyeColor = vehicle.DyeColor;
        BombCounter = vehicle.BombCounter;
    }

    /// <summary>
    /// ID lists compare as sets and passenger colours as a sequence: Blockers V_1, V_2 equal V_2,
    /// V_1, but red, blue is not blue, red. A new field must be added here, in GetHashCode and in
    /// the copying constructor, or two differing members would pass as equal.
    /// </summary>
    public readonly bool Equals(ConvoyVehicleData o) =>
        string.Equals(EntityID, o.EntityID, StringComparison.Ordinal) && ColorType == o.ColorType
        && IdSets.SameSet(Blockers, o.Blockers)
        && IsHurry == o.IsHurry && IsLocked == o.IsLocked && IsHidden == o.IsHidden && IsMegaphone == o.IsMegaphone
        && IsFrozen == o.IsFrozen && IsChained == o.IsChained && IsNeedKey == o.IsNeedKey
        && IsTransporter == o.IsTransporter && IsDye == o.IsDye && IsBomb == o.IsBomb
        && HurryPriority == o.HurryPriority && LockCount == o.LockCount
        && string.Equals(ConvoyID, o.ConvoyID, StringComparison.Ordinal) && ConvoyIndex == o.ConvoyIndex
        && IdSets.SameSet(Hiders, o.Hiders) && IdSets.SameSet(Freezers, o.Freezers) && IdSets.SameSet(Chainers, o.Chainers)
        && string.Equals(KeyID, o.KeyID, StringComparison.Ordinal)
        && IdSets.SameSequence(PassengerColors, o.PassengerColors)
        && IsUnload == o.IsUnload && HasDyeColor == o.HasDyeColor && DyeColor == o.DyeColor && BombCounter == o.BombCounter;

    public override readonly bool Equals(object? obj) => obj is ConvoyVehicleData o && Equals(o);

    /// <summary>
    /// Must follow Equals: lists compared as sets need SetHash, because a hash that depends on
    /// order would give equal members different codes and make lookups in a dictionary fail.
    /// HashCode is seeded per process, so the result must not be saved.
    /// </summary>
    public override readonly int GetHashCode()
    {
        var h = new HashCode();
        h.Add(EntityID, StringComparer.Ordinal); h.Add(ColorType); h.Add(IdSets.SetHash(Blockers));
        h.Add(IsHurry); h.Add(IsLocked); h.Add(IsHidden); h.Add(IsMegaphone); h.Add(IsFrozen);
        h.Add(IsChained); h.Add(IsNeedKey); h.Add(IsTransporter); h.Add(IsDye); h.Add(IsBomb);
        h.Add(HurryPriority); h.Add(LockCount); h.Add(ConvoyID, StringComparer.Ordinal); h.Add(ConvoyIndex);
        h.Add(IdSets.SetHash(Hiders)); h.Add(IdSets.SetHash(Freezers)); h.Add(IdSets.SetHash(Chainers));
        h.Add(KeyID, StringComparer.Ordinal); h.Add(IdSets.SequenceHash(PassengerColors));
        h.Add(IsUnload); h.Add(HasDyeColor); h.Add(DyeColor); h.Add(BombCounter);
        return h.ToHashCode();
    }

    /// <summary>
    /// A struct has no == of its own; both operators go through Equals so that the three cannot
    /// disagree.
    /// </summary>
    public static bool operator ==(ConvoyVehicleData a, ConvoyVehicleData b) => a.Equals(b);
    public static bool operator !=(ConvoyVehicleData a, ConvoyVehicleData b) => !a.Equals(b);
}

/// <summary>One member of a gum; it has no pose of its own. Its bomb fields are kept but never played.</summary>
public struct GummedVehicleData : IEquatable<GummedVehicleData>
{
    public string? EntityID;
    public ColorType ColorType;
    /// <summary>
    /// Filled from the vehicle's forward blockers when the member is built from a VehicleData.
    /// </summary>
    public string[] Blockers;
    public bool IsLocked;
    public bool IsHidden;
    public bool IsMegaphone;
    public bool IsFrozen;
    public bool IsNeedKey;
    public bool IsTransporter;
    public bool IsDye;
    public bool IsBomb;
    public int LockCount;
    public string[] Hiders;
    public string[] Freezers;
    public string KeyID;
    /// <summary>
    /// Repeats the owning gum's ID under the same rule as a convoy member's ConvoyID: a difference
    /// is a warning, an unknown gum an error.
    /// </summary>
    public string GumID;
    public ColorType[] PassengerColors;
    public bool IsUnload;
    public bool HasDyeColor;
    public ColorType DyeColor;
    public int BombCounter;

    /// <summary>
    /// Leaves no array null and turns a null gumId into an empty string.
    /// </summary>
    public GummedVehicleData(string? entityID, ColorType colorType, string[]? blockers, string gumId)
    {
        EntityID = entityID;
        ColorType = colorType;
        Blockers = IdSets.Copy(blockers);
        Hiders = [];
        Freezers = [];
        KeyID = "";
        GumID = gumId ?? "";
        PassengerColors = [];
        DyeColor = ColorType.None;
    }

    /// <summary>
    /// Takes the GumID from the gum rather than from the vehicle. Hurry, chain and convoy state
    /// have no field in this type, so turning a vehicle into a gum member loses them.
    /// </summary>
    public GummedVehicleData(VehicleData vehicle, GumData gum)
        : this(vehicle.EntityID, vehicle.ColorType, vehicle.ForwardBlockers, gum.EntityID ?? "")
    {
        IsLocked = vehicle.IsLocked;
        IsHidden = vehicle.IsHidden;
        IsMegaphone = vehicle.IsMegaphone;
        IsFrozen = vehicle.IsFrozen;
        IsNeedKey = vehicle.IsNeedKey;
        IsTransporter = vehicle.IsTransporter;
        IsDye = vehicle.IsDye;
        IsBomb = vehicle.IsBomb;
        LockCount = vehicle.LockCount;
        Hiders = IdSets.Copy(vehicle.Hiders);
        Freezers = IdSets.Copy(vehicle.Freezers);
        KeyID = vehicle.KeyID ?? "";
        PassengerColors = IdSets.Copy(vehicle.PassengerColors);
        IsUnload = vehicle.IsUnload;
        HasDyeColor = vehicle.HasDyeColor;
        DyeColor = vehicle.DyeColor;
        BombCounter = vehicle.BombCounter;
    }

    /// <summary>
    /// Includes the bomb fields although they are not played, so two members that differ only in
    /// BombCounter are unequal.
    /// </summary>
    public readonly bool Equals(GummedVehicleData o) =>
        string.Equals(EntityID, o.EntityID, StringComparison.Ordinal) && ColorType == o.ColorType
        && IdSets.SameSet(Blockers, o.Blockers)
        && IsLocked == o.IsLocked && IsHidden == o.IsHidden && IsMegaphone == o.IsMegaphone && IsFrozen == o.IsFrozen
        && IsNeedKey == o.IsNeedKey && IsTransporter == o.IsTransporter && IsDye == o.IsDye && IsBomb == o.IsBomb
        && LockCount == o.LockCount
        && IdSets.SameSet(Hiders, o.Hiders) && IdSets.SameSet(Freezers, o.Freezers)
        && string.Equals(KeyID, o.KeyID, StringComparison.Ordinal) && string.Equals(GumID, o.GumID, StringComparison.Ordinal)
        && IdSets.SameSequence(PassengerColors, o.PassengerColors)
        && IsUnload == o.IsUnload && HasDyeColor == o.HasDyeColor && DyeColor == o.DyeColor && BombCounter == o.BombCounter;

    public override readonly bool Equals(object? obj) => obj is GummedVehicleData o && Equals(o);

    /// <summary>
    /// Adds the same fields as Equals, with set hashes for the ID lists and a sequence hash for the
    /// colours, so equal members get equal codes.
    /// </summary>
    public override readonly int GetHashCode()
    {
        var h = new HashCode();
        h.Add(EntityID, StringComparer.Ordinal); h.Add(ColorType); h.Add(IdSets.SetHash(Blockers));
        h.Add(IsLocked); h.Add(IsHidden); h.Add(IsMegaphone); h.Add(IsFrozen);
        h.Add(IsNeedKey); h.Add(IsTransporter); h.Add(IsDye); h.Add(IsBomb); h.Add(LockCount);
        h.Add(IdSets.SetHash(Hiders)); h.Add(IdSets.SetHash(Freezers));
        h.Add(KeyID, StringComparer.Ordinal); h.Add(GumID, StringComparer.Ordinal);
        h.Add(IdSets.SequenceHash(PassengerColors));
        h.Add(IsUnload); h.Add(HasDyeColor); h.Add(DyeColor); h.Add(BombCounter);
        return h.ToHashCode();
    }

    public static bool operator ==(GummedVehicleData a, GummedVehicleData b) => a.Equals(b);
    public static bool operator !=(GummedVehicleData a, GummedVehicleData b) => !a.Equals(b);
}

/// <summary>One vehicle waiting in a garage.</summary>
public struct GaragedVehicleData
{
    /// <summary>
    /// The only state besides the colour: type, and with it the seat count, depends on the garage
    /// that holds the vehicle.
    /// </summary>
    public string? EntityID;
    public ColorType ColorType;

    public GaragedVehicleData(string? id, ColorType colorType)
    {
        EntityID = id;
        ColorType = colorType;
    }
}

/// <summary>One control point of a convoy road; heights are always 0.</summary>
public struct SplinePointData
{
    /// <summary>
    /// Stores the ground plane's two coordinates; a height given to a setter or the constructor is
    /// lost, and reading back gives 0.
    /// </summary>
    public System.Numerics.Vector2 _positionXZ;
    /// <summary>
    /// A point in the world, not an offset from the position, so moving the position alone changes
    /// the shape of the curve.
    /// </summary>
    public System.Numerics.Vector2 _tangent1XZ;
    public System.Numerics.Vector2 _tangent2XZ;

    public System.Numerics.Vector3 Position
    {
        readonly get => Pose.ToWorld(_positionXZ);
        set => _positionXZ = Pose.ToGround(value);
    }

    public System.Numerics.Vector3 Tangent1
    {
        readonly get => Pose.ToWorld(_tangent1XZ);
        set => _tangent1XZ = Pose.ToGround(value);
    }

    public System.Numerics.Vector3 Tangent2
    {
        readonly get => Pose.ToWorld(_tangent2XZ);
        set => _tangent2XZ = Pose.ToGround(value);
    }

    /// <summary>
    /// Takes both handles as world points, the same form the Tangent1 and Tangent2 setters expect.
    /// </summary>
    public SplinePointData(System.Numerics.Vector3 position, System.Numerics.Vector3 tangent1, System.Numerics.Vector3 tangent2)
    {
        _positionXZ = Pose.ToGround(position);
        _tangent1XZ = Pose.ToGround(tangent1);
        _tangent2XZ = Pose.ToGround(tangent2);
    }

    /// <summary>The point on the ground; the file keeps both handles as world points, the spline wants them relative.</summary>
    public readonly BusPark.Engine.Splines.SplinePoint ToSplinePoint()
    {
        var p = Position;
        // Subtracting the position makes the handles relative: position (2, 0, 3) with Tangent1 at
        // (5, 0, 3) gives the handle (3, 0, 0).
        return new BusPark.Engine.Splines.SplinePoint(p, Tangent1 - p, Tangent2 - p);
    }
}

/// <summary>One step of a stepped platform: the vehicles placed on it.</summary>
public struct PlatformStepData
{
    /// <summary>
    /// Null in a default struct; the constructor guarantees an array, which the validator relies on
    /// when it reads Length.
    /// </summary>
    public VehicleData[] VehicleDatas;

    /// <summary>
    /// Null becomes an empty array. An array that is passed in is kept, not copied, so later
    /// changes by the caller show up in the step.
    /// </summary>
    public PlatformStepData(VehicleData[]? vehicleDatas) => VehicleDatas = vehicleDatas ?? [];
}
