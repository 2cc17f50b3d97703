/*
 * Checks how a level's records become controllers, and how the level's registry orders, finds and
 * gives them back. BoardFixture sets up the common ground: a headless world, a level and a
 * database that maps entity kinds to templates. These rest on process-wide statics, so each test
 * builds a new fixture and disposes it, and both test classes belong to the Statics collection.
 * The creation tests mainly hand controllers to DataBindedEntityExtensions.CreateEntities, which
 * reuses, adds or pools them. The registry tests go through Registry, usually filled from a data
 * collection such as Board.
 */
using BusPark.Engine;
using BusPark.Engine.Assets;
using BusPark.Engine.Hosting;
using BusPark.Engine.Storage;
using BusPark.Game.Board;
using BusPark.Game.Entities;
using BusPark.Game.Foundation;
using BusPark.Game.Level;

namespace BusPark.Game.Tests.Level;

/// <summary>A world with a pool, a level object and a game database whose templates are registered for the test.</summary>
public sealed class BoardFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly LevelController Level;
    public readonly GameDatabase Database;

    public BoardFixture()
    {
        // Statics outlive a test, so they are cleared first, before the templates and the database
        // go in. The preference store is in memory, so nothing stored by an earlier run shows up
        // here.
        GameStatics.ResetAll();
        SettingsAssets.Reset();
        PreferenceHelper.Store = new MemoryKeyValueStore();
        Host = HeadlessHost.Create();
        BusPark.Content.EntityTemplates.Register();
        Database = new GameDatabase
        {
            EntityTemplates =
            [
                new(EntityType.Passenger, "Entity/Passenger"), new(EntityType.Bus, "Entity/Bus"), new(EntityType.Car, "Entity/Car"),
                new(EntityType.SmallBus, "Entity/SmallBus"), new(EntityType.OverloadBus, "Entity/OverloadBus"),
                new(EntityType.Garage, "Entity/Garage"), new(EntityType.Convoy, "Entity/Convoy"), new(EntityType.Gum, "Entity/Gum"),
                new(EntityType.Cone, "Entity/Cone"), new(EntityType.Platform, "Entity/Platform"), new(EntityType.Stopper, "Entity/Stopper"),
            ],
        };
        SettingsAssets.Register(Database);
        Level = Host.World.CreateNode("_001").AddComponent<LevelController>();
    }

    public static VehicleData Vehicle(string? id, VehicleType type) =>
        new(id, type, ColorType.Red, 0, null, null, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);

    /// <summary>A controller already standing under the level's vehicle container, as an authored one would.</summary>
    public VehicleEntityController Placed(string name, VehicleType type)
    {
        // The path is built from the type's name, so Bus gives Entity/Bus. The database map is not
        // asked, so a type used here needs a template under its own name.
        var prototype = Host.World.Templates.Get("Entity/" + type);
        var copy = Host.World.Instantiate(prototype, Level.GetParentTranform<VehicleEntityController>());
        copy.Name = name;
        return copy.GetComponent<VehicleEntityController>()!;
    }

    public void Dispose()
    {
        SettingsAssets.Reset();
        GameStatics.ResetAll();
    }
}

[Collection("Statics")]
public sealed class EntityCreationTests : IDisposable
{
    readonly BoardFixture _f = new();

    public void Dispose() => _f.Dispose();

    static List<string> Names(List<VehicleEntityController> list) => list.Select(v => v.Node.Name).ToList();

    [Fact]
    public void Records_reuse_controllers_of_their_kind_in_order_then_take_pool_copies()
    {
        var a = _f.Placed("A", VehicleType.Bus);
        var b = _f.Placed("B", VehicleType.Car);
        var c = _f.Placed("C", VehicleType.Bus);
        var all = new List<VehicleEntityController> { a, b, c };
        var records = new List<VehicleData>
        {
            BoardFixture.Vehicle("V_1", VehicleType.Car), BoardFixture.Vehicle("V_2", VehicleType.Bus),
            BoardFixture.Vehicle("V_3", VehicleType.Bus), BoardFixture.Vehicle("V_4", VehicleType.Bus),
        };
        var parent = _f.Level.GetParentTranform<VehicleEntityController>();

        // Each record takes the first unused controller of its kind: V_1 the car b, V_2 the bus a,
        // V_3 the bus c. V_4 finds none left and gets a new bus at the end of the list.
        DataBindedEntityExtensions.CreateEntities(records, parent, all);

        Assert.Equal([b, a, c], all.Take(3));
        var d = all[3];
        Assert.Equal((EntityType.Bus, parent), (d.EntityType, d.Node.Parent));
        // This is the length of a GUID with dashes and not of V_4: the new copy does not yet carry
        // its record's ID.
        Assert.Equal(36, d.EntityID.Length);
    }

    [Fact]
    public void Controllers_left_over_go_back_to_the_pool()
    {
        var a = _f.Placed("A", VehicleType.Bus);
        var b = _f.Placed("B", VehicleType.Bus);
        var c = _f.Placed("C", VehicleType.Bus);
        var all = new List<VehicleEntityController> { a, b, c };

        // One bus record keeps a and pools b and c. The list is shortened in place, so the caller
        // is left with the controllers in use.
        DataBindedEntityExtensions.CreateEntities([BoardFixture.Vehicle("V_1", VehicleType.Bus)], _f.Level.Node, all);
        Assert.Equal([a], all);
        Assert.Equal((false, true, true), (a.Pooled, b.Pooled, c.Pooled));

        // An empty list pools everything, unlike the null list in the next test, which leaves the
        // controllers alone.
        DataBindedEntityExtensions.CreateEntities(new List<VehicleData>(), _f.Level.Node, all);
        Assert.Empty(all);
        Assert.True(a.Pooled);
    }

    [Fact]
    public void A_null_record_list_warns_and_changes_nothing()
    {
        var a = _f.Placed("A", VehicleType.Bus);
        var all = new List<VehicleEntityController> { a };
        using var log = new LogCapture();
        DataBindedEntityExtensions.CreateEntities<VehicleEntityController, VehicleData>(null, _f.Level.Node, all);
        Assert.Equal([a], all);
        Assert.False(a.Pooled);
        Assert.Contains((LogKind.Warning, "[LoadData] Provided data array for VehicleEntityController is null, no data loaded."), log.Lines);
    }

    [Fact]
    public void A_record_without_an_ID_gives_a_fresh_GUID_at_every_load()
    {
        var data = new EntityDataCollection();
        data.VehicleData.Add(BoardFixture.Vehicle(null, VehicleType.Car));
        var registry = _f.Level.EntitiesTuple;
        registry.CreateEntities(_f.Level, data);
        var first = registry.Vehicles[0].EntityID;
        // Loading the same record again makes another ID, so nothing may rely on such an ID across
        // loads. The record itself keeps its null.
        registry.Vehicles[0].LoadData(data.VehicleData[0]);
        var second = registry.Vehicles[0].EntityID;
        Assert.Equal((36, 36), (first.Length, second.Length));
        Assert.NotEqual(first, second);
        Assert.Null(data.VehicleData[0].EntityID);
    }

    [Fact]
    public void A_vehicle_drops_its_own_ID_from_its_blockers_and_leaves_the_record_alone()
    {
        var record = BoardFixture.Vehicle("V_1", VehicleType.Bus);
        record.ForwardBlockers = ["V_1", "V_2"];
        var v = _f.Placed("A", VehicleType.Bus);
        // The vehicle filters into a list of its own, so the record keeps both entries and can be
        // loaded again unchanged.
        v.LoadData(record);
        Assert.Equal(["V_2"], v._forwardBlockers);
        Assert.Equal(["V_1", "V_2"], record.ForwardBlockers);
        Assert.Equal(10, v.Capacity);
    }

    [Fact]
    public void A_missing_template_stops_the_creation_with_the_database_error()
    {
        // After the entry is removed, the statics are reset and the database registered again, so
        // nothing held from the full list can answer the lookup.
        _f.Database.EntityTemplates.RemoveAll(p => p.Key == EntityType.Car);
        GameStatics.ResetAll();
        SettingsAssets.Register(_f.Database);
        var all = new List<VehicleEntityController>();
        var e = Assert.Throws<NotImplementedException>(() =>
            DataBindedEntityExtensions.CreateEntities([BoardFixture.Vehicle("V_1", VehicleType.Car)], _f.Level.Node, all));
        Assert.Equal("No template found for entity type Car", e.Message);
    }
}

[Collection("Statics")]
public sealed class EntityRegistryTests : IDisposable
{
    readonly BoardFixture _f = new();

    public void Dispose() => _f.Dispose();

    EntityControllerCollection Registry => _f.Level.EntitiesTuple;

    /// <summary>
    /// Records are added out of their final order, so a missing sort would show. P_1 stands in
    /// queue 1, P_2 and P_3 in queue 0 at places 1 and 0; G_1 has the higher second value, 5
    /// against 1. The gum brings two vehicles of its own.
    /// </summary>
    EntityDataCollection Board()
    {
        var data = new EntityDataCollection();
        data.PassengerData.Add(new PassengerData("P_1", ColorType.Red, 1, 0));
        data.PassengerData.Add(new PassengerData("P_2", ColorType.Blue, 0, 1));
        data.PassengerData.Add(new PassengerData("P_3", ColorType.Green, 0, 0));
        foreach (var id in new[] { "V_10", "V_2", "V_ab", "V_3" }) data.VehicleData.Add(BoardFixture.Vehicle(id, VehicleType.Car));
        data.GarageData.Add(new GarageData("G_1", 5, VehicleType.Car, null, null, null, default, System.Numerics.Quaternion.Identity));
        data.GarageData.Add(new GarageData("G_2", 1, VehicleType.Car, null, null, null, default, System.Numerics.Quaternion.Identity));
        data.GumData.Add(new GumData("M_1", VehicleType.Car,
            [new GummedVehicleData("V_20", ColorType.Red, null, "M_1"), new GummedVehicleData("V_21", ColorType.Red, null, "M_1")],
            default, System.Numerics.Quaternion.Identity));
        data.StopperData.Add(new StopperData("S_1", default, System.Numerics.Quaternion.Identity));
        data.Build_Runtime();
        return data;
    }

    [Fact]
    public void Creation_sorts_each_kind_and_appends_creator_members_to_the_vehicles()
    {
        Registry.CreateEntities(_f.Level, Board());

        Assert.Equal(["P_3", "P_2", "P_1"], Registry.Passengers.Select(p => p.EntityID));
        // V_ab has no digits and takes the value 100000, behind V_10. V_20 and V_21 still come
        // after it, because the gum's members are appended to the sorted vehicles and not sorted
        // in.
        Assert.Equal(["V_2", "V_3", "V_10", "V_ab", "V_20", "V_21"], Registry.Vehicles.Select(v => v.EntityID));
        Assert.Equal(["G_2", "G_1"], Registry.Garages.Select(g => g.EntityID));
        Assert.Same(Registry.Gums[0].Vehicles[1], Registry.Get<VehicleEntityController>("V_21"));
        Assert.Equal(Registry.Gums[0].Node, Registry.Get<VehicleEntityController>("V_20").Node.Parent);
        // 3 passengers, 6 vehicles with the gum's two, 2 garages, 1 gum and 1 stopper.
        Assert.Equal(13, Registry.GetAllEntities().Count);
        // Queue 2 has no passengers but still gets its empty list.
        Assert.Equal([[ColorType.Green, ColorType.Blue], [ColorType.Red], []], Registry.GetPassengerColorsByQueues(3));
    }

    [Fact]
    public void Equal_keys_keep_their_authored_order()
    {
        var data = new EntityDataCollection();
        // V_x, V_y and V_z all have the value 100000, so only the order of adding can place them;
        // V_1 is smaller and moves to the front.
        foreach (var id in new[] { "V_x", "V_y", "V_1", "V_z" }) data.VehicleData.Add(BoardFixture.Vehicle(id, VehicleType.Car));
        data.Build_Runtime();
        Registry.CreateEntities(_f.Level, data);
        Assert.Equal(["V_1", "V_x", "V_y", "V_z"], Registry.Vehicles.Select(v => v.EntityID));
    }

    [Fact]
    public void A_long_board_sorts_as_a_stable_sort_would()
    {
        // 90 passengers share 36 possible pairs of queue and place, and 40 vehicles share 15
        // numbers, so ties are certain. LINQ's OrderBy keeps ties in order, while List.Sort does
        // not promise to, and a short list may not show the difference. The fixed seed makes a
        // failure repeatable.
        var random = new Random(5);
        var data = new EntityDataCollection();
        for (int i = 0; i < 90; i++) data.PassengerData.Add(new PassengerData("P_" + i, ColorType.Red, random.Next(3), random.Next(12)));
        // Letters carry no value, so IDs with one number tie.
        static string Letters(int i) => new([(char)('a' + i % 26), (char)('a' + i / 26)]);
        // The letters keep the IDs apart: i = 27 gives bb, so a drawn 7 makes V_7bb with the value
        // 7.
        for (int i = 0; i < 40; i++) data.VehicleData.Add(BoardFixture.Vehicle("V_" + random.Next(15) + Letters(i), VehicleType.Car));
        data.Build_Runtime();
        Registry.CreateEntities(_f.Level, data);
        Assert.Equal(data.PassengerData.OrderBy(p => p.QueueID).ThenBy(p => p.QueueIndex).Select(p => p.EntityID),
            Registry.Passengers.Select(p => p.EntityID));
        Assert.Equal(data.VehicleData.OrderBy(v => BaseEntityController.CalculateIdValue(v.EntityID)).Select(v => v.EntityID),
            Registry.Vehicles.Select(v => v.EntityID));
    }

    [Fact]
    public void Look_ups_by_kind_fail_with_their_messages_and_try_forms_answer_false()
    {
        Registry.CreateEntities(_f.Level, Board());

        var cast = Assert.Throws<InvalidCastException>(() => Registry.Get<GarageEntityController>("V_2"));
        Assert.Equal("Entity with ID 'V_2' is not of type 'GarageEntityController'.", cast.Message);
        var missing = Assert.Throws<KeyNotFoundException>(() => Registry.Get<VehicleEntityController>("V_99"));
        Assert.Equal("Entity with ID 'V_99' not found.", missing.Message);
        Assert.False(Registry.TryGet<GarageEntityController>("V_2", out _));

        // The answer keeps the order asked, not the sorted one, and V_2 is left out. Below, a
        // search without any hit gives false and an empty list, not null.
        Assert.True(Registry.TryGetAll<VehicleEntityController>(["V_10", "V_2", "V_3"], out var found, ignore: "V_2"));
        Assert.Equal(["V_10", "V_3"], found.Select(v => v.EntityID));
        Assert.False(Registry.TryGetAll<VehicleEntityController>(["V_7", "V_8"], out var none));
        Assert.Empty(none);
    }

    [Fact]
    public void A_pooled_entity_leaves_the_index_and_counts_as_removed_until_the_next_build()
    {
        var data = Board();
        Registry.CreateEntities(_f.Level, data);
        // Entities get their level before pooling. The test then calls AddToPool on the vehicle
        // alone, and the registry has to follow.
        foreach (var e in Registry.GetAllEntities()) e.AssignLevelController(_f.Level);
        var v = Registry.Get<VehicleEntityController>("V_3");

        v.AddToPool();

        Assert.False(Registry.Contains("V_3"));
        Assert.True(Registry.IsRemoved("V_3"));
        Assert.DoesNotContain(v, Registry.Vehicles);
        Registry.CreateEntities(_f.Level, data);
        Assert.False(Registry.IsRemoved("V_3"));
    }

    [Fact]
    public void Pooling_the_board_returns_every_entity_members_included()
    {
        Registry.CreateEntities(_f.Level, Board());
        // Taken before AddPool, since the registry is empty afterwards. The gum's vehicles are
        // among them and have to reach the pool although they stand under the gum's node.
        var all = Registry.GetAllEntities();
        foreach (var e in all) e.AssignLevelController(_f.Level);

        Registry.AddPool();

        Assert.All(all, e => Assert.True(e.Pooled));
        Assert.True(Registry.IsEmpty());
        Assert.Empty(Registry.EntityByID);
    }

    [Fact]
    public void Add_indexes_under_the_given_ID_or_the_own_one_and_a_foreign_kind_fails_after_indexing()
    {
        var v = _f.Placed("A", VehicleType.Car);
        v.AssingID("V_5");
        var s = _f.Host.World.CreateNode("stop").AddComponent<StopperEntityController>();
        s.AssingID("S_9");
        // Null falls back on the entity's own ID, V_5. A given ID wins over the own one: the
        // stopper is found under S_other though it was assigned S_9.
        Registry.Add(v, null);
        Registry.Add(s, "S_other");
        Assert.Same(v, Registry.Get<VehicleEntityController>("V_5"));
        Assert.Same(s, Registry.Get<StopperEntityController>("S_other"));
        Assert.Equal([s], Registry.Stoppers);

        var stranger = _f.Host.World.CreateNode("odd").AddComponent<OddEntity>();
        stranger.AssingID("X_1");
        // The index entry is made before the kind is rejected, so the failed Add leaves X_1
        // behind, and a caller that catches the exception still finds it.
        var e = Assert.Throws<NotImplementedException>(() => Registry.Add(stranger));
        Assert.Equal("Cannot find entity controller odd (OddEntity)", e.Message);
        Assert.True(Registry.Contains("X_1"));
    }

    public sealed class OddEntity : BaseEntityController
    {
        public override EntityType EntityType => EntityType.Unknown;
    }

    /// <summary>
    /// The digits are read together as one number, so a1b2c3 gives 123. Without digits, or with a
    /// number beyond int's 2147483647, the value is 100000, which sorts such IDs behind smaller
    /// numbers.
    /// </summary>
    [Theory]
    [InlineData("V_12", 12)]
    [InlineData("a1b2c3", 123)]
    [InlineData("V_ab", 100000)]
    [InlineData("", 100000)]
    [InlineData(null, 100000)]
    [InlineData("V_99999999999", 100000)]
    public void The_ID_value_is_its_digits(string? id, int expected) =>
        Assert.Equal(expected, BaseEntityController.CalculateIdValue(id));

    [Fact]
    public void A_passenger_outside_the_queues_fails_the_colour_table()
    {
        var data = new EntityDataCollection();
        // Two queues means IDs 0 and 1, so queue 2 is just outside, and the table throws instead
        // of dropping the passenger.
        data.PassengerData.Add(new PassengerData("P_1", ColorType.Red, 2, 0));
        Registry.CreateEntities(_f.Level, data);
        var e = Assert.Throws<InvalidOperationException>(() => Registry.GetPassengerColorsByQueues(2));
        Assert.EndsWith("'s queue is missing", e.Message);
    }
}
