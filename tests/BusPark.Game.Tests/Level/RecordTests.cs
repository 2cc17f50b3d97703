/*
 * Checks the level's data records: equality and hashing, mechanic flags against their enum bits,
 * how position and yaw are stored, and the constructors that turn convoy, gum and garage members
 * into vehicles or vehicles into members. Vehicle builds a baseline with new arrays on each call,
 * so an edit to one record cannot leak into another. The two Flagged helpers build members with
 * nearly every field set, so that a field lost or swapped in a conversion shows. Later tests cover
 * the mapping from vehicle types and records to entity kinds.
 */
using System.Numerics;
using BusPark.Engine;
using BusPark.Game.Level;

namespace BusPark.Game.Tests.Level;

public class RecordTests
{
    /// <summary>
    /// Baseline for the equality and conversion tests. The edits in VehicleEquality are written
    /// against these exact values, such as yaw 90 and forward blockers V_2 and V_3, so changing one
    /// here can turn an edit into no edit.
    /// </summary>
    static VehicleData Vehicle(string id = "V_1") =>
        new(id, VehicleType.Bus, ColorType.Green, 0, ["V_2", "V_3"], ["V_4"], new Vector3(1, 0, 2), Pose.FromYaw(90))
        {
            Hiders = ["V_5", "V_6"], Freezers = ["V_9", "V_8"], Chainers = ["V_6", "V_7"],
            PassengerColors = [ColorType.Red, ColorType.Blue],
        };

    /// <summary>
    /// Each row edits one copy of the baseline and says whether it must still equal the other.
    /// Forward blockers, hiders, freezers and chainers count as sets, so V_3, V_2 equals V_2, V_3,
    /// but V_2, V_9 does not. Backward blockers and the bump vehicle play no part in equality.
    /// Passenger colours do depend on order, and positions are compared exactly, down to the next
    /// float above 1.
    /// </summary>
    public static TheoryData<string, Func<VehicleData, VehicleData>, bool> VehicleEquality => new()
    {
        { "identical copy", v => v, true },
        { "blockers in another order", v => { v.ForwardBlockers = ["V_3", "V_2"]; return v; }, true },
        { "hiders in another order", v => { v.Hiders = ["V_6", "V_5"]; return v; }, true },
        { "other backward blockers", v => { v.BackwardBlockers = ["V_9"]; return v; }, true },
        { "other bump vehicle", v => { v.BumpVehicle = "V_9"; return v; }, true },
        { "freezers and chainers in another order", v => { v.Freezers = ["V_8", "V_9"]; v.Chainers = ["V_7", "V_6"]; return v; }, true },
        { "a blocker more", v => { v.ForwardBlockers = ["V_2", "V_3", "V_4"]; return v; }, false },
        { "same count, another blocker", v => { v.ForwardBlockers = ["V_2", "V_9"]; return v; }, false },
        { "another freezer", v => { v.Freezers = ["V_9", "V_10"]; return v; }, false },
        { "passenger colours reordered", v => { v.PassengerColors = [ColorType.Blue, ColorType.Red]; return v; }, false },
        { "position off by one ulp", v => { v._positionXZ = new Vector2(MathF.BitIncrement(1f), 2f); return v; }, false },
        { "angle differs", v => { v._angleY = 91; return v; }, false },
        { "a mechanic flag", v => { v.IsRotate = true; return v; }, false },
        { "dye colour", v => { v.DyeColor = ColorType.Red; return v; }, false },
        { "trap ID", v => { v.TrapID = "T_1"; return v; }, false },
        { "ID", v => { v.EntityID = "V_7"; return v; }, false },
    };

    [Theory]
    [MemberData(nameof(VehicleEquality))]
    public void Vehicle_records_compare_by_value_with_ID_arrays_as_sets(string change, Func<VehicleData, VehicleData> edit, bool equal)
    {
        // Two separate calls give separate arrays, so equality cannot succeed merely because both
        // records share a reference.
        var a = Vehicle();
        var b = edit(Vehicle());

        Assert.True(equal == a.Equals(b), change);
        // The operator is checked beside Equals, since both must follow the same rule.
        Assert.Equal(equal, a == b);
        // Hashes are compared for equal records only; unequal ones may collide. A hash that
        // depended on ID order or took in an ignored field would fail here and break dictionaries
        // and sets.
        if (equal) Assert.Equal(a.GetHashCode(), b.GetHashCode());
    }

    [Fact]
    public void Member_records_compare_blockers_as_sets_and_hash_alike()
    {
        // The pair differs only in the order of blockers and chainers, so a hash or comparison
        // that depended on order would split them.
        var a = new ConvoyVehicleData("V_1", ColorType.Red, ["V_2", "V_3"], "C_1", 0) { Chainers = ["V_4", "V_5"] };
        var b = new ConvoyVehicleData("V_1", ColorType.Red, ["V_3", "V_2"], "C_1", 0) { Chainers = ["V_5", "V_4"] };
        var g1 = new GummedVehicleData("V_1", ColorType.Red, ["V_2", "V_3"], "M_1") { IsBomb = true };
        var g2 = new GummedVehicleData("V_1", ColorType.Red, ["V_3", "V_2"], "M_1") { IsBomb = true };

        Assert.Equal(a, b);
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        // One changed field outside the sets must be enough to make the records differ.
        Assert.NotEqual(a, b with { ConvoyIndex = 1 });
        Assert.Equal(g1, g2);
        Assert.Equal(g1.GetHashCode(), g2.GetHashCode());
        Assert.NotEqual(g1, g2 with { IsBomb = false });
    }

    [Fact]
    public void Every_mechanic_flag_pairs_with_its_own_bit()
    {
        // None is skipped because it stands for no flag at all.
        foreach (var bit in Enum.GetValues<VehicleMechanicType>().Where(b => b != VehicleMechanicType.None))
        {
            var v = Vehicle();
            v.SetMechanics(bit);
            // Setting one bit and reading back exactly that bit shows that it neither gets lost
            // nor switches on another.
            Assert.Equal(bit, v.GetMechanics());
        }
        var all = Vehicle();
        // 32767 has the fifteen lowest bits set, so the flags are now written and read together.
        all.SetMechanics((VehicleMechanicType)32767);
        Assert.Equal((VehicleMechanicType)32767, all.GetMechanics());
        // A round trip would also pass if SetMechanics and GetMechanics mixed up the same two
        // flags, so some flags are read directly as well.
        Assert.True(all.IsHurry && all.IsTrap && all.IsRotate && all.IsTransporter && all.IsGummed);
        // Setting None must clear what was set before: SetMechanics replaces the flags and does
        // not add to them.
        all.SetMechanics(VehicleMechanicType.None);
        Assert.Equal(VehicleMechanicType.None, all.GetMechanics());
    }

    /// <summary>
    /// The yaw is wrapped by whole turns: -90 + 360 = 270, 450 - 360 = 90, and -360 becomes 0.
    /// </summary>
    [Theory]
    [InlineData(-90f, 270f)]
    [InlineData(0f, 0f)]
    [InlineData(450f, 90f)]
    [InlineData(-360f, 0f)]
    public void Writing_a_rotation_stores_the_yaw_in_0_to_360(float yaw, float stored)
    {
        var v = Vehicle();
        v.Rotation = Pose.FromYaw(yaw);
        // The yaw passes through a rotation and back, so it is compared to three decimals. The
        // rows expecting 0 would still fail on a value just under 360.
        Assert.Equal(stored, v._angleY, 3);
    }

    [Fact]
    public void Writing_a_position_drops_the_height_and_reading_puts_it_at_zero()
    {
        var s = new StopperData("S_1", new Vector3(1, 5, 2), Quaternion.Identity);
        // The stored pair is x and z, so the Y of the Vector2 holds the world z; the height 5 is
        // dropped.
        Assert.Equal(new Vector2(1, 2), s._positionXZ);
        s.Position = new Vector3(3, 9, 4);
        Assert.Equal(new Vector3(3, 0, 4), s.Position);
    }

    [Fact]
    public void The_authoring_constructor_sets_the_defaults()
    {
        // Kept in a variable so the test can show that the constructor makes its own array.
        var blockers = new[] { "V_2" };
        var car = new VehicleData("V_1", VehicleType.Car, ColorType.Red, 12, blockers, null, Vector3.Zero, Quaternion.Identity);
        var overload = new VehicleData("V_2", VehicleType.OverloadBus, ColorType.Red, 12, null, null, Vector3.Zero, Quaternion.Identity);

        // Both vehicles are given 12, but the capacity is kept for the overload bus and becomes 0
        // for the car.
        Assert.Equal(0, car.Capacity);
        Assert.Equal(12, overload.Capacity);
        Assert.NotSame(blockers, car.ForwardBlockers);
        // Unset IDs are empty strings, not null, and the convoy index starts at -1. Vehicles made
        // from gum or garage members get index 0 instead.
        Assert.Equal((-1, ColorType.None, "", "", "", "", ""), (car.ConvoyIndex, car.DyeColor, car.ConvoyID, car.KeyID, car.GumID, car.BumpVehicle, car.TrapID));
        // Collections that were not given come out empty, not null, so callers can loop over them
        // directly.
        Assert.Empty(car.Hiders);
        Assert.Empty(car.PassengerColors);
    }

    /// <summary>
    /// The counters 4, 5 and 6 and the IDs V_1 to V_5 all differ, so a field copied into the wrong
    /// place is noticed. "C_other" differs from the ID of the convoy it is converted with, which
    /// shows whose ID wins.
    /// </summary>
    static ConvoyVehicleData FlaggedConvoyMember() => new("V_7", ColorType.Cyan, ["V_1"], "C_other", 2)
    {
        IsHurry = true, IsLocked = true, IsHidden = true, IsMegaphone = true, IsFrozen = true, IsChained = true,
        IsNeedKey = true, IsTransporter = true, IsDye = true, IsBomb = true, HurryPriority = 4, LockCount = 5,
        Hiders = ["V_2"], Freezers = ["V_3"], Chainers = ["V_4"], KeyID = "V_5", PassengerColors = [ColorType.Red],
        IsUnload = true, HasDyeColor = true, DyeColor = ColorType.Pink, BombCounter = 6,
    };

    /// <summary>
    /// The bomb flag and a counter of 6 are set on purpose: the conversion must drop both.
    /// </summary>
    static GummedVehicleData FlaggedGumMember() => new("V_8", ColorType.White, ["V_1"], "M_other")
    {
        IsLocked = true, IsHidden = true, IsMegaphone = true, IsFrozen = true, IsNeedKey = true, IsTransporter = true,
        IsDye = true, IsBomb = true, LockCount = 5, Hiders = ["V_2"], Freezers = ["V_3"], KeyID = "V_5",
        PassengerColors = [ColorType.Red], IsUnload = true, HasDyeColor = true, DyeColor = ColorType.Pink, BombCounter = 6,
    };

    [Fact]
    public void A_convoy_member_record_copies_its_flags_and_takes_the_convoys_ID_and_type()
    {
        var member = FlaggedConvoyMember();
        var convoy = new ConvoyData("C_1", VehicleType.OverloadBus, 0, [member], []);

        var v = new VehicleData(member, convoy);

        // ID and colour come from the member and the type from the convoy; capacity 15 follows
        // from that type, not from the member.
        Assert.Equal(("V_7", VehicleType.OverloadBus, ColorType.Cyan, 15), (v.EntityID, v.VehicleType, v.ColorType, v.Capacity));
        // Ten flags are set on the member and eleven bits come back, because the constructor adds
        // Convoy. IsLocked shows up as Counter, while IsUnload and HasDyeColor have no bit here
        // and are checked on their own below.
        Assert.Equal(VehicleMechanicType.Convoy | VehicleMechanicType.Hurry | VehicleMechanicType.Counter | VehicleMechanicType.Hidden
            | VehicleMechanicType.Megaphone | VehicleMechanicType.Frozen | VehicleMechanicType.Chain | VehicleMechanicType.Key
            | VehicleMechanicType.Transit | VehicleMechanicType.Dye | VehicleMechanicType.Bomb, v.GetMechanics());
        // The convoy's ID replaces "C_other", but the place in the convoy, 2, is the member's own.
        Assert.Equal(("C_1", 2, 4, 5, 6), (v.ConvoyID, v.ConvoyIndex, v.HurryPriority, v.LockCount, v.BombCounter));
        Assert.Equal(["V_1"], v.ForwardBlockers);
        Assert.Equal(["V_2"], v.Hiders);
        Assert.Equal(["V_3"], v.Freezers);
        Assert.Equal(["V_4"], v.Chainers);
        // The vehicle gets its own blocker array, so replacing an entry in one record does not
        // reach the other.
        Assert.NotSame(member.Blockers, v.ForwardBlockers);
        Assert.Equal(("V_5", "", "", ""), (v.KeyID, v.GumID, v.BumpVehicle, v.TrapID));
        Assert.Empty(v.BackwardBlockers);
        Assert.Equal((true, true, ColorType.Pink), (v.IsUnload, v.HasDyeColor, v.DyeColor));
        // A convoy member is converted without a position, so the vehicle starts at the origin.
        Assert.Equal(Vector2.Zero, v._positionXZ);
    }

    [Fact]
    public void A_gum_member_record_copies_its_flags_but_never_the_bomb()
    {
        var member = FlaggedGumMember();
        var gum = new GumData("M_1", VehicleType.Car, [member], Vector3.Zero, Quaternion.Identity);

        var v = new VehicleData(member, gum);

        // Gum is added by the constructor and Bomb is missing although the member has it.
        Assert.Equal(VehicleMechanicType.Gum | VehicleMechanicType.Counter | VehicleMechanicType.Hidden | VehicleMechanicType.Megaphone
            | VehicleMechanicType.Frozen | VehicleMechanicType.Key | VehicleMechanicType.Transit | VehicleMechanicType.Dye, v.GetMechanics());
        // The bomb counter is dropped with its flag, while the lock count of 5 survives. The
        // convoy index is 0 here, not the -1 of the authoring constructor, so test the ID and not
        // the index to tell whether a vehicle is in a convoy.
        Assert.Equal(("M_1", "", 0, 0, 0, 5), (v.GumID, v.ConvoyID, v.ConvoyIndex, v.BombCounter, v.HurryPriority, v.LockCount));
        Assert.Equal(0, v.Capacity);
        Assert.Empty(v.Chainers);
        Assert.Equal(["V_2"], v.Hiders);
        Assert.Equal(["V_3"], v.Freezers);
        Assert.Equal("V_5", v.KeyID);
    }

    [Fact]
    public void A_released_garage_vehicle_has_no_mechanics_and_the_garages_spawned_blockers()
    {
        // The garage has two blocker lists with different contents, V_1 and S_1, so the test can
        // tell which one the released vehicle receives.
        var garage = new GarageData("G_1", 0, VehicleType.OverloadBus, [new GaragedVehicleData("V_9", ColorType.Orange)],
            ["V_1"], ["S_1"], Vector3.Zero, Quaternion.Identity);

        var v = new VehicleData(garage.GaragedVehicleData[0], garage, new Vector3(4, 0, 5), Pose.FromYaw(-90));

        Assert.Equal(("V_9", ColorType.Orange, VehicleType.OverloadBus, 15), (v.EntityID, v.ColorType, v.VehicleType, v.Capacity));
        // The blockers come from the list for spawned vehicles, not from the ones that block the
        // garage itself.
        Assert.Equal(["S_1"], v.ForwardBlockers);
        Assert.NotSame(garage.SpawnedVehicleBlockers, v.ForwardBlockers);
        Assert.Equal(VehicleMechanicType.None, v.GetMechanics());
        Assert.Equal((0, ColorType.None), (v.ConvoyIndex, v.DyeColor));
        Assert.Equal(new Vector2(4, 5), v._positionXZ);
        // The pose's yaw of -90 is stored wrapped, as 270.
        Assert.Equal(270f, v._angleY, 3);
    }

    public static TheoryData<string, VehicleType, int> RunTimeCapacities => new()
    {
        { "garage", VehicleType.OverloadBus, 15 }, { "convoy", VehicleType.OverloadBus, 15 }, { "gum", VehicleType.OverloadBus, 15 },
        { "garage", VehicleType.Bus, 0 }, { "convoy", VehicleType.SmallBus, 0 }, { "gum", VehicleType.Car, 0 },
    };

    // The member's own capacity plays no part: an overload bus released or held by an owner always seats 15.
    [Theory]
    [MemberData(nameof(RunTimeCapacities))]
    public void Run_time_records_seat_15_for_an_overload_owner_and_0_otherwise(string owner, VehicleType type, int capacity)
    {
        // The owners are built with empty member lists: the constructor works from the member
        // passed to it and does not look it up in the owner.
        var v = owner switch
        {
            "garage" => new VehicleData(new GaragedVehicleData("V_1", ColorType.Red),
                new GarageData("G_1", 0, type, [], [], [], Vector3.Zero, Quaternion.Identity), Vector3.Zero, Quaternion.Identity),
            "convoy" => new VehicleData(new ConvoyVehicleData("V_1", ColorType.Red, [], "C_1", 0),
                new ConvoyData("C_1", type, 0, [], [])),
            _ => new VehicleData(new GummedVehicleData("V_1", ColorType.Red, [], "M_1"),
                new GumData("M_1", type, [], Vector3.Zero, Quaternion.Identity)),
        };
        Assert.Equal((type, capacity), (v.VehicleType, v.Capacity));
        // The gum ID is filled for a gum owner alone; the other IDs are empty strings for all
        // three kinds.
        Assert.Equal(("", "", owner == "gum" ? "M_1" : ""), (v.BumpVehicle, v.TrapID, v.GumID));
        Assert.Empty(v.BackwardBlockers);
    }

    [Fact]
    public void Member_records_made_from_a_vehicle_take_the_owners_ID()
    {
        var v = Vehicle();
        // Moved off the default of -1, so the copied index can be recognised.
        v.ConvoyIndex = 3;
        var convoy = new ConvoyData("C_4", VehicleType.Bus, 0, [], []);
        var gum = new GumData("M_4", VehicleType.Bus, [], Vector3.Zero, Quaternion.Identity);

        var cm = new ConvoyVehicleData(v, convoy);
        var gm = new GummedVehicleData(v, gum);

        // The ID is taken from the convoy and the index from the vehicle.
        Assert.Equal(("C_4", 3), (cm.ConvoyID, cm.ConvoyIndex));
        Assert.Equal(["V_2", "V_3"], cm.Blockers);
        Assert.NotSame(v.ForwardBlockers, cm.Blockers);
        Assert.Equal("M_4", gm.GumID);
        Assert.Equal(["V_5", "V_6"], gm.Hiders);
    }

    [Fact]
    public void Dropping_the_own_ID_builds_a_new_array_and_leaves_the_shared_one_alone()
    {
        // The own ID occurs twice, so removing just the first match would leave one behind.
        var shared = new[] { "V_1", "V_2", "V_1" };
        var a = new VehicleData("V_1", VehicleType.Car, ColorType.Red, 0, null, null, Vector3.Zero, Quaternion.Identity) { ForwardBlockers = shared };
        var copy = a;

        // Without returns a new array with every match gone: V_1, V_2, V_1 becomes V_2. It must
        // not edit in place, because other records may hold the same array.
        var own = IdSets.Without(a.ForwardBlockers, a.EntityID);

        Assert.Equal(["V_2"], own);
        Assert.Equal(["V_1", "V_2", "V_1"], copy.ForwardBlockers);
        // Assigning the property keeps the given array itself, whereas the constructor argument is
        // copied; arrays can therefore be shared between records.
        Assert.Same(shared, copy.ForwardBlockers);
    }

    public static TheoryData<VehicleType, EntityType> EntityTypes => new()
    {
        { VehicleType.Bus, EntityType.Bus },
        { VehicleType.Car, EntityType.Car },
        { VehicleType.SmallBus, EntityType.SmallBus },
        { VehicleType.OverloadBus, EntityType.OverloadBus },
    };

    [Theory]
    [MemberData(nameof(EntityTypes))]
    public void Vehicle_types_map_to_their_entity_kinds(VehicleType type, EntityType expected)
    {
        Assert.Equal(expected, type.GetEntityType());
    }

    /// <summary>
    /// Value 0 has the name Unknown and is printed so; 7 has no name, so the message shows the
    /// number. Both end in the unknown kind without an exception.
    /// </summary>
    [Theory]
    [InlineData(0, "Cannot find entity type from vehicle type Unknown return Unknown")]
    [InlineData(7, "Cannot find entity type from vehicle type 7 return Unknown")]
    public void An_unknown_vehicle_type_warns_and_gives_the_unknown_kind(int type, string warning)
    {
        // Capture starts before the record is built, so a warning is caught whether it comes from
        // the constructor or from reading the kind.
        using var log = new LogCapture();

        var v = new VehicleData("V_1", (VehicleType)type, ColorType.Red, 0, null, null, Vector3.Zero, Quaternion.Identity);

        Assert.Equal(EntityType.Unknown, v.EntityType);
        // The number is pinned as well as the name, so renumbering the enum fails here.
        Assert.Equal(9999, (int)v.EntityType);
        Assert.Contains((LogKind.Warning, warning), log.Lines);
    }

    /// <summary>
    /// Several rows pass null lists, so these constructors must accept null. Note that a trap
    /// record reports the kind Cone.
    /// </summary>
    public static TheoryData<IEntityData, EntityType> RecordKinds => new()
    {
        { new PassengerData("P_1", ColorType.Red, 0, 0), EntityType.Passenger },
        { new GarageData("G_1", 0, VehicleType.Car, null, null, null, Vector3.Zero, Quaternion.Identity), EntityType.Garage },
        { new ConvoyData("C_1", VehicleType.Car, 0, null, null), EntityType.Convoy },
        { new GumData("M_1", VehicleType.Car, null, Vector3.Zero, Quaternion.Identity), EntityType.Gum },
        { new TrapData("T_1", "V_1"), EntityType.Cone },
        { new PlatformData("L_1", null, Vector3.One, null, Vector3.Zero, Quaternion.Identity), EntityType.Platform },
        { new StopperData("S_1", Vector3.Zero, Quaternion.Identity), EntityType.Stopper },
    };

    [Theory]
    [MemberData(nameof(RecordKinds))]
    public void Each_record_reports_its_entity_kind(IEntityData data, EntityType expected)
    {
        // Read through the interface, as code handling mixed records would do.
        Assert.Equal(expected, data.EntityType);
    }
}
