/*
 * Checks the collection that holds a level's records in one list per kind next to an index by ID.
 * Tests that need a full board start from Sample, which fills the lists directly and then calls
 * Build_Runtime. A record can come in through a list or through Add, and the tests fix how the
 * index follows in each case. The last two tests read the figures worked out from the records:
 * moves, colours, type shares and mechanics.
 */
using System.Numerics;
using BusPark.Engine;
using BusPark.Game.Level;

namespace BusPark.Game.Tests.Level;

public class EntityDataCollectionTests
{
    static VehicleData Car(string? id, ColorType color = ColorType.Red) =>
        new(id, VehicleType.Car, color, 0, null, null, Vector3.Zero, Quaternion.Identity);

    /// <summary>
    /// One record of each kind, eight in all, added in another order than GetAllData gives. The
    /// convoy's own vehicle V_2 is nested and gets no index entry, so the index holds 8.
    /// </summary>
    static EntityDataCollection Sample()
    {
        var c = new EntityDataCollection();
        c.StopperData.Add(new StopperData("S_1", Vector3.Zero, Quaternion.Identity));
        c.VehicleData.Add(Car("V_1"));
        c.PassengerData.Add(new PassengerData("P_1", ColorType.Red, 0, 0));
        c.ConvoyData.Add(new ConvoyData("C_1", VehicleType.Bus, 0, [new ConvoyVehicleData("V_2", ColorType.Blue, null, "C_1", 0)], []));
        c.TrapData.Add(new TrapData("T_1", "V_1"));
        c.GumData.Add(new GumData("M_1", VehicleType.Car, [], Vector3.Zero, Quaternion.Identity));
        c.PlatformData.Add(new PlatformData("L_1", [], Vector3.One, [], Vector3.Zero, Quaternion.Identity));
        c.GarageData.Add(new GarageData("G_1", 0, VehicleType.Car, [], [], [], Vector3.Zero, Quaternion.Identity));
        c.Build_Runtime();
        return c;
    }

    [Fact]
    public void All_data_lists_the_kinds_in_a_fixed_order()
    {
        Assert.Equal(["P_1", "V_1", "G_1", "C_1", "M_1", "T_1", "L_1", "S_1"], Sample().GetAllData().Select(d => d.EntityID));
    }

    [Fact]
    public void The_index_keeps_the_later_record_and_skips_records_without_an_ID()
    {
        var c = new EntityDataCollection();
        c.VehicleData.Add(Car("V_1", ColorType.Red));
        c.VehicleData.Add(Car(null));
        c.StopperData.Add(new StopperData("V_1", Vector3.Zero, Quaternion.Identity));
        // Three records leave one entry. The rebuild reaches the stopper after the car, so the
        // stopper takes V_1 over. The record with a null ID is passed over, since a dictionary
        // accepts no null key.
        c.RegenerateDataByID();

        Assert.Single(c.DataByID);
        Assert.IsType<StopperData>(c.DataByID["V_1"]);
    }

    [Fact]
    public void Adding_an_existing_ID_replaces_the_index_entry_and_appends_to_the_list()
    {
        var c = Sample();

        // The red V_1 stays in the list, which grows to 2, while the index moves on to the green
        // one.
        c.Add(Car("V_1", ColorType.Green));

        Assert.Equal(2, c.VehicleData.Count);
        Assert.Equal(ColorType.Green, c.Get<VehicleData>("V_1").ColorType);
        c.VehicleData.Add(Car("V_1", ColorType.Yellow));
        // A record put straight into the list needs this rebuild here; of the three V_1 cars the
        // last one listed wins.
        c.RegenerateDataByID();
        Assert.Equal(ColorType.Yellow, c.Get<VehicleData>("V_1").ColorType);
    }

    /// <summary>
    /// A kind for which the collection has no list. Its EntityType says Car, yet GetAllData does
    /// not show it, so records are filed by class and not by this property.
    /// </summary>
    sealed class OtherData : IEntityData
    {
        public string? EntityID { get; init; }
        public EntityType EntityType => EntityType.Car;
    }

    [Fact]
    public void A_record_of_another_kind_is_indexed_only()
    {
        var c = new EntityDataCollection();
        c.Add(new OtherData { EntityID = "X_1" });

        Assert.True(c.TryGet<OtherData>("X_1", out _));
        Assert.Empty(c.GetAllData());
        Assert.False(c.IsEmpty());
    }

    [Fact]
    public void A_record_added_before_the_rebuilt_index_is_read_joins_the_records_it_is_rebuilt_from()
    {
        var c = Sample();
        c.VehicleData.Add(Car("V_7"));
        c.Add(new OtherData { EntityID = "X_1" });

        Assert.True(c.TryGet<OtherData>("X_1", out _));
        Assert.Equal("V_7", c.Get<VehicleData>("V_7").EntityID);
        // 8 from Sample, plus V_7, which went only into the list, plus X_1, which has no list. A
        // rebuild from the lists alone would lose X_1.
        Assert.Equal(10, c.DataByID.Count);
        var clone = c.Clone();
        Assert.True(clone.TryGet<OtherData>("X_1", out _));
    }

    /// <summary>
    /// Each row pairs a refused Add with its exact warning. An empty ID is refused just as a null
    /// one is.
    /// </summary>
    public static TheoryData<Action<EntityDataCollection>, string> IgnoredAdds => new()
    {
        { c => c.Add<OtherData>(null!), "[EntityDataTuple] Tried to add null data." },
        { c => c.Add(Car(null)), "[EntityDataTuple] Data of type VehicleData has empty EntityID, ignoring." },
        { c => c.Add(new PassengerData("", ColorType.Red, 0, 0)), "[EntityDataTuple] Data of type PassengerData has empty EntityID, ignoring." },
    };

    [Theory]
    [MemberData(nameof(IgnoredAdds))]
    public void Adding_null_or_an_empty_ID_warns_and_changes_nothing(Action<EntityDataCollection> add, string warning)
    {
        var c = new EntityDataCollection();
        using var log = new LogCapture();

        add(c);

        Assert.True(c.IsEmpty());
        Assert.Equal([(LogKind.Warning, warning)], log.Lines);
    }

    [Fact]
    public void Get_reports_each_kind_of_miss_with_its_own_error()
    {
        var c = Sample();

        var empty = Assert.Throws<ArgumentException>(() => c.Get<VehicleData>(""));
        Assert.Equal("id", empty.ParamName);
        Assert.StartsWith("id is null or empty.", empty.Message, StringComparison.Ordinal);
        // Assert.Throws wants the exact type, so an ArgumentNullException would not pass, even for
        // the null ID.
        Assert.Equal("id", Assert.Throws<ArgumentException>(() => c.Get<VehicleData>(null!)).ParamName);
        Assert.Equal("No data found for id 'V_9'.", Assert.Throws<KeyNotFoundException>(() => c.Get<VehicleData>("V_9")).Message);
        Assert.Equal("Data with id 'C_1' is not of requested type GumData.",
            Assert.Throws<InvalidCastException>(() => c.Get<GumData>("C_1")).Message);
        Assert.Equal("C_1", c.Get<ConvoyData>("C_1").EntityID);
    }

    [Theory]
    [InlineData("C_1", true)]
    [InlineData("M_1", false)]
    [InlineData("V_9", false)]
    [InlineData("", false)]
    public void TryGet_answers_only_for_a_record_of_the_asked_kind(string id, bool found)
    {
        Assert.Equal(found, Sample().TryGet<ConvoyData>(id, out var data));
        // A miss is read without a null check, so TryGet has to leave a value whose EntityID is
        // null and not a null reference. M_1 exists but is a gum, which counts as a miss.
        Assert.Equal(found ? id : null, data.EntityID);
    }

    [Fact]
    public void A_clone_has_its_own_lists_and_index()
    {
        var source = Sample();
        var clone = source.Clone();

        clone.Add(Car("V_5"));
        clone.Add(new StopperData("S_2", Vector3.Zero, Quaternion.Identity));

        Assert.Single(source.VehicleData);
        Assert.Single(source.StopperData);
        Assert.False(source.DataByID.ContainsKey("V_5"));
        Assert.Equal(8, source.DataByID.Count);
        Assert.Equal(10, clone.DataByID.Count);
        // The copy is shallow: the lists are separate, but the members inside a convoy record are
        // the same object in both collections.
        Assert.Same(source.ConvoyData[0].ConvoyVehicleData, clone.ConvoyData[0].ConvoyVehicleData);
    }

    [Fact]
    public void Clear_empties_every_list_and_the_index()
    {
        var c = Sample();
        c.Clear();
        Assert.True(c.IsEmpty());
        Assert.Empty(c.GetAllData());
    }

    [Fact]
    public void Statistics_count_moves_colours_and_type_shares()
    {
        var c = new EntityDataCollection();
        c.VehicleData.Add(Car("V_1", ColorType.Red));
        c.VehicleData.Add(new VehicleData("V_2", VehicleType.OverloadBus, ColorType.Blue, 12, null, null, Vector3.Zero, Quaternion.Identity));
        c.GarageData.Add(new GarageData("G_1", 0, VehicleType.Bus, [new("V_3", ColorType.Red), new("V_4", ColorType.Green)], [], [], Vector3.Zero, Quaternion.Identity));
        c.GumData.Add(new GumData("M_1", VehicleType.SmallBus, [new GummedVehicleData("V_5", ColorType.Red, null, "M_1")], Vector3.Zero, Quaternion.Identity));
        c.PlatformData.Add(new PlatformData("L_1", [new PlatformStepData([Car("V_6", ColorType.Pink)])], Vector3.One, [], Vector3.Zero, Quaternion.Identity));

        // Six vehicles give 5 moves, because the overload bus V_2 is left out, though its blue
        // still counts as a colour. The others are two cars (V_1, V_6), two buses (V_3, V_4) and
        // one small bus (V_5), hence the shares 2/5, 2/5 and 1/5 below.
        Assert.Equal(5, c.MaxMoveCount);
        Assert.Equal(4, c.ColorCount);
        Assert.Equal(new Dictionary<VehicleType, float> { [VehicleType.Bus] = 0.4f, [VehicleType.Car] = 0.4f, [VehicleType.SmallBus] = 0.2f }, c.VehicleRatios);
        // With no vehicles the key is still there and its share is 0, not the NaN of 0 divided by
        // 0.
        Assert.Equal(0f, new EntityDataCollection().VehicleRatios[VehicleType.Bus]);
    }

    [Fact]
    public void Level_mechanics_come_in_the_fixed_order_and_once_each()
    {
        var c = new EntityDataCollection();
        var rotate = Car("V_1");
        rotate.IsRotate = true;
        rotate.IsHurry = true;
        c.VehicleData.Add(rotate);
        c.VehicleData.Add(Car("V_2"));
        c.TrapData.Add(new TrapData("T_1", "V_1"));
        c.GumData.Add(new GumData("M_1", VehicleType.OverloadBus, [new GummedVehicleData("V_3", ColorType.Red, null, "M_1") { IsBomb = true, IsTransporter = true, IsUnload = true }], Vector3.Zero, Quaternion.Identity));
        c.ConvoyData.Add(new ConvoyData("C_1", VehicleType.Car, 0, [new ConvoyVehicleData("V_4", ColorType.Red, null, "C_1", 0) { IsHurry = true, IsChained = true }], []));

        // Hurry is set on V_1 and V_4 and appears once. Overload comes from the gum's vehicle type
        // and Cone from the trap record; IsBomb and IsTransporter add no entry.
        Assert.Equal([GameMechanic.Hurry, GameMechanic.Chain, GameMechanic.Convoy, GameMechanic.Gum, GameMechanic.Unload,
            GameMechanic.Overload, GameMechanic.Cone, GameMechanic.Rotate], c.LevelMechanics);
    }
}
