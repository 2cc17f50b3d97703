/*
 * Carries the state of one vehicle as a value type: its identity, ground pose, blockers, and
 * mechanic flags with the data that goes with them. The general constructor sets the pose and
 * empty defaults; the garage, convoy and gum constructors chain to it and then overwrite what
 * their source record supplies. Position and Rotation are views over a stored ground point and
 * yaw, converted by Pose. GetMechanics and SetMechanics translate between the flag fields and a
 * bit mask, which equality and hashing also use. A new flag therefore belongs in both methods, and
 * a new compared field in both Equals and GetHashCode.
 */
using System.Numerics;

namespace BusPark.Game.Level;

/// <summary>One vehicle of a level's board.</summary>
public struct VehicleData : IEntityData, IEquatable<VehicleData>
{
    /// <summary>The frozen counter a Frozen vehicle starts with.</summary>
    public const int InitialFrozenCount = 3;

    /// <summary>Seats of an OverloadBus released by a garage or made by a convoy or gum.</summary>
    public const int ReleasedOverloadCapacity = 15;

    public string? EntityID { get; set; }
    public VehicleType VehicleType;
    public ColorType ColorType;
    public int Capacity;
    /// <summary>
    /// Copying the struct copies only references to its arrays, so both copies see a change to an
    /// element. In a default value, where no constructor has run, the arrays and strings are null.
    /// </summary>
    public string[] ForwardBlockers;
    public string[] BackwardBlockers;
    /// <summary>
    /// World X and Z, held in the vector's X and Y.
    /// </summary>
    public Vector2 _positionXZ;
    /// <summary>
    /// Degrees, from 0 up to but not including 360 when set through Rotation or a constructor; a
    /// direct write is not normalized.
    /// </summary>
    public float _angleY;
    public bool IsHurry;
    public bool IsLocked;
    public bool IsConvoyMember;
    public bool IsHidden;
    public bool IsMegaphone;
    public bool IsFrozen;
    public bool IsChained;
    public bool IsNeedKey;
    public bool IsGummed;
    public bool IsTransporter;
    public bool IsDye;
    public bool IsPunch;
    public bool IsBomb;
    public bool IsTrap;
    public bool IsRotate;
    public int HurryPriority;
    public int LockCount;
    public string ConvoyID;
    /// <summary>
    /// The general constructor gives -1, garage and gum vehicles get 0, and convoy members their
    /// own index. Since 0 occurs outside convoys, IsConvoyMember is the test for membership.
    /// </summary>
    public int ConvoyIndex;
    public string[] Hiders;
    public string[] Freezers;
    public string[] Chainers;
    public string KeyID;
    public string GumID;
    /// <summary>
    /// Order matters here: equality compares it as a sequence, while the id arrays it compares are
    /// treated as sets.
    /// </summary>
    public ColorType[] PassengerColors;
    public bool IsUnload;
    public bool HasDyeColor;
    public ColorType DyeColor;
    public string BumpVehicle;
    public int BombCounter;
    public string TrapID;

    public readonly EntityType EntityType => VehicleType.GetEntityType();

    /// <summary>
    /// Height is not kept: setting (3, 5, -2) stores (3, -2) and reads back as (3, 0, -2).
    /// </summary>
    public Vector3 Position
    {
        readonly get => Pose.ToWorld(_positionXZ);
        set => _positionXZ = Pose.ToGround(value);
    }

    /// <summary>
    /// Only the turn about the Y axis is kept, so tilt is lost. A yaw of -90 is stored as about
    /// 270, which faces the same way.
    /// </summary>
    public Quaternion Rotation
    {
        readonly get => Pose.FromYaw(_angleY);
        set => _angleY = Pose.YawOf(value);
    }

    public VehicleData(string? entityID, VehicleType vehicleType, ColorType colorType, int capacity,
        string[]? forwardBlockers, string[]? backwardBlockers, Vector3 position, Quaternion rotation)
    {
        EntityID = entityID;
        VehicleType = vehicleType;
        ColorType = colorType;
        // Only an OverloadBus keeps the capacity passed in; for another type the argument is
        // ignored and 0 stored.
        Capacity = vehicleType == VehicleType.OverloadBus ? capacity : 0;
        ForwardBlockers = IdSets.Copy(forwardBlockers);
        BackwardBlockers = IdSets.Copy(backwardBlockers);
        _positionXZ = Pose.ToGround(position);
        _angleY = Pose.YawOf(rotation);
        // Text and arrays start empty rather than null, so readers need no null test after
        // construction. Flags and counters not assigned here start at false and zero.
        ConvoyID = "";
        ConvoyIndex = -1;
        Hiders = [];
        Freezers = [];
        Chainers = [];
        KeyID = "";
        GumID = "";
        PassengerColors = [];
        DyeColor = ColorType.None;
        BumpVehicle = "";
        TrapID = "";
    }

    /// <summary>The record of a vehicle a garage releases, at the garage's release pose.</summary>
    public VehicleData(GaragedVehicleData waiting, GarageData garage, Vector3 position, Quaternion rotation)
        : this(waiting.EntityID, garage.VehicleType, waiting.ColorType, ReleasedCapacity(garage.VehicleType),
            garage.SpawnedVehicleBlockers, null, position, rotation)
    {
        // Replaces the -1 from the chained constructor. Equality includes this field, so a record
        // left at -1 would differ from an otherwise equal released one.
        ConvoyIndex = 0;
    }

    /// <summary>The record of a convoy member; the convoy then places it on its road.</summary>
    public VehicleData(ConvoyVehicleData member, ConvoyData convoy)
        : this(member.EntityID, convoy.VehicleType, member.ColorType, ReleasedCapacity(convoy.VehicleType),
            member.Blockers, null, Vector3.Zero, Quaternion.Identity)
    {
        // The chained constructor has already set id, type, colour, capacity and forward blockers,
        // with the pose at the origin and yaw 0. The gum, punch, trap and rotate flags are not
        // copied and stay false.
        IsConvoyMember = true;
        IsHurry = member.IsHurry;
        IsLocked = member.IsLocked;
        IsHidden = member.IsHidden;
        IsMegaphone = member.IsMegaphone;
        IsFrozen = member.IsFrozen;
        IsChained = member.IsChained;
        IsNeedKey = member.IsNeedKey;
        IsTransporter = member.IsTransporter;
        IsDye = member.IsDye;
        IsBomb = member.IsBomb;
        HurryPriority = member.HurryPriority;
        LockCount = member.LockCount;
        // The id comes from the convoy, so its members share it. A missing id becomes empty text,
        // because the ordinal comparison in Equals would tell null from empty.
        ConvoyID = convoy.EntityID ?? "";
        ConvoyIndex = member.ConvoyIndex;
        Hiders = IdSets.Copy(member.Hiders);
        Freezers = IdSets.Copy(member.Freezers);
        Chainers = IdSets.Copy(member.Chainers);
        KeyID = member.KeyID ?? "";
        PassengerColors = IdSets.Copy(member.PassengerColors);
        IsUnload = member.IsUnload;
        HasDyeColor = member.HasDyeColor;
        DyeColor = member.DyeColor;
        BombCounter = member.BombCounter;
    }

    /// <summary>The record of a gum member; the gum then places it in its row. A gummed vehicle never has the bomb.</summary>
    public VehicleData(GummedVehicleData member, GumData gum)
        : this(member.EntityID, gum.VehicleType, member.ColorType, ReleasedCapacity(gum.VehicleType),
            member.Blockers, null, Vector3.Zero, Quaternion.Identity)
    {
        // Besides the bomb, the hurry, convoy, chain, punch, trap and rotate flags stay false,
        // Chainers stays empty, and HurryPriority and BombCounter stay 0.
        IsGummed = true;
        IsLocked = member.IsLocked;
        IsHidden = member.IsHidden;
        IsMegaphone = member.IsMegaphone;
        IsFrozen = member.IsFrozen;
        IsNeedKey = member.IsNeedKey;
        IsTransporter = member.IsTransporter;
        IsDye = member.IsDye;
        LockCount = member.LockCount;
        ConvoyIndex = 0;
        Hiders = IdSets.Copy(member.Hiders);
        Freezers = IdSets.Copy(member.Freezers);
        KeyID = member.KeyID ?? "";
        // Taken from the gum, not the member, so vehicles of one gum can be matched by this id.
        GumID = gum.EntityID ?? "";
        PassengerColors = IdSets.Copy(member.PassengerColors);
        IsUnload = member.IsUnload;
        HasDyeColor = member.HasDyeColor;
        DyeColor = member.DyeColor;
    }

    /// <summary>
    /// Gives 15 for an OverloadBus and 0 otherwise, the same split by type the general constructor
    /// makes, so the value passes through it unchanged.
    /// </summary>
    static int ReleasedCapacity(VehicleType type) => type == VehicleType.OverloadBus ? ReleasedOverloadCapacity : 0;

    /// <summary>
    /// Some bits are named differently from their fields: IsLocked gives Counter, IsTransporter
    /// gives Transit and IsTrap gives Cone. A locked, frozen vehicle yields Counter | Frozen.
    /// IsUnload and HasDyeColor have no bit here, so Equals compares them on their own.
    /// </summary>
    public readonly VehicleMechanicType GetMechanics()
    {
        var m = VehicleMechanicType.None;
        if (IsHurry) m |= VehicleMechanicType.Hurry;
        if (IsLocked) m |= VehicleMechanicType.Counter;
        if (IsConvoyMember) m |= VehicleMechanicType.Convoy;
        if (IsHidden) m |= VehicleMechanicType.Hidden;
        if (IsMegaphone) m |= VehicleMechanicType.Megaphone;
        if (IsFrozen) m |= VehicleMechanicType.Frozen;
        if (IsChained) m |= VehicleMechanicType.Chain;
        if (IsNeedKey) m |= VehicleMechanicType.Key;
        if (IsGummed) m |= VehicleMechanicType.Gum;
        if (IsTransporter) m |= VehicleMechanicType.Transit;
        if (IsDye) m |= VehicleMechanicType.Dye;
        if (IsPunch) m |= VehicleMechanicType.Punch;
        if (IsBomb) m |= VehicleMechanicType.Bomb;
        if (IsTrap) m |= VehicleMechanicType.Cone;
        if (IsRotate) m |= VehicleMechanicType.Rotate;
        return m;
    }

    /// <summary>
    /// Replaces the whole set: a bit missing from m clears its flag. To add one mechanic, pass
    /// GetMechanics() combined with the new bit. Data belonging to a flag, such as LockCount or
    /// KeyID, is left as it was.
    /// </summary>
    public void SetMechanics(VehicleMechanicType m)
    {
        IsHurry = (m & VehicleMechanicType.Hurry) != 0;
        IsLocked = (m & VehicleMechanicType.Counter) != 0;
        IsConvoyMember = (m & VehicleMechanicType.Convoy) != 0;
        IsHidden = (m & VehicleMechanicType.Hidden) != 0;
        IsMegaphone = (m & VehicleMechanicType.Megaphone) != 0;
        IsFrozen = (m & VehicleMechanicType.Frozen) != 0;
        IsChained = (m & VehicleMechanicType.Chain) != 0;
        IsNeedKey = (m & VehicleMechanicType.Key) != 0;
        IsGummed = (m & VehicleMechanicType.Gum) != 0;
        IsTransporter = (m & VehicleMechanicType.Transit) != 0;
        IsDye = (m & VehicleMechanicType.Dye) != 0;
        IsPunch = (m & VehicleMechanicType.Punch) != 0;
        IsBomb = (m & VehicleMechanicType.Bomb) != 0;
        IsTrap = (m & VehicleMechanicType.Cone) != 0;
        IsRotate = (m & VehicleMechanicType.Rotate) != 0;
    }

    // BackwardBlockers and BumpVehicle take no part in equality.
    public readonly bool Equals(VehicleData o) =>
        string.Equals(EntityID, o.EntityID, StringComparison.Ordinal)
        && VehicleType == o.VehicleType && ColorType == o.ColorType && Capacity == o.Capacity
        && IdSets.SameSet(ForwardBlockers, o.ForwardBlockers)
        && _positionXZ.Equals(o._positionXZ) && _angleY.Equals(o._angleY)
        && GetMechanics() == o.GetMechanics()
        && HurryPriority == o.HurryPriority && LockCount == o.LockCount
        && string.Equals(ConvoyID, o.ConvoyID, StringComparison.Ordinal) && ConvoyIndex == o.ConvoyIndex
        && IdSets.SameSet(Hiders, o.Hiders) && IdSets.SameSet(Freezers, o.Freezers) && IdSets.SameSet(Chainers, o.Chainers)
        && string.Equals(KeyID, o.KeyID, StringComparison.Ordinal) && string.Equals(GumID, o.GumID, StringComparison.Ordinal)
        && IdSets.SameSequence(PassengerColors, o.PassengerColors)
        && IsUnload == o.IsUnload && HasDyeColor == o.HasDyeColor && DyeColor == o.DyeColor
        && BombCounter == o.BombCounter && string.Equals(TrapID, o.TrapID, StringComparison.Ordinal);

    /// <summary>
    /// Null or a boxed value of another type gives false.
    /// </summary>
    public override readonly bool Equals(object? obj) => obj is VehicleData o && Equals(o);

    /// <summary>
    /// Equal records must hash alike, so BackwardBlockers and BumpVehicle, which Equals ignores,
    /// are left out. A record stored as a dictionary key still shares its arrays with the caller's
    /// copy; changing an element of Hiders afterwards can leave the key filed under its old hash.
    /// </summary>
    public override readonly int GetHashCode()
    {
        var h = new HashCode();
        h.Add(EntityID, StringComparer.Ordinal);
        h.Add(VehicleType); h.Add(ColorType); h.Add(Capacity);
        // Id arrays that Equals compares with SameSet need SetHash: two records listing the same
        // blockers in a different order are equal and must not hash apart.
        h.Add(IdSets.SetHash(ForwardBlockers));
        // The pose counts exactly, with no tolerance: yaws of 90 and 90.001 make two different
        // records.
        h.Add(_positionXZ); h.Add(_angleY);
        h.Add(GetMechanics()); h.Add(HurryPriority); h.Add(LockCount);
        h.Add(ConvoyID, StringComparer.Ordinal); h.Add(ConvoyIndex);
        h.Add(IdSets.SetHash(Hiders)); h.Add(IdSets.SetHash(Freezers)); h.Add(IdSets.SetHash(Chainers));
        h.Add(KeyID, StringComparer.Ordinal); h.Add(GumID, StringComparer.Ordinal);
        // Paired with SameSequence, so this hash may depend on the order of the colours.
        h.Add(IdSets.SequenceHash(PassengerColors));
        h.Add(IsUnload); h.Add(HasDyeColor); h.Add(DyeColor); h.Add(BombCounter);
        h.Add(TrapID, StringComparer.Ordinal);
        return h.ToHashCode();
    }

    /// <summary>
    /// Both operators go through the typed Equals, so they agree with it and box nothing.
    /// </summary>
    public static bool operator ==(VehicleData a, VehicleData b) => a.Equals(b);
    public static bool operator !=(VehicleData a, VehicleData b) => !a.Equals(b);
}
