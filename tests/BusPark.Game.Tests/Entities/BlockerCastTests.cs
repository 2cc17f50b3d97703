/*
 * Pins down how a vehicle's surroundings are searched and how the finds are gathered, using
 * vehicles built in code at exact positions. The cast tests turn a vehicle and a preset into a
 * box, sweep it over the bus layer and compare the IDs met; expected distances follow from the
 * fixture's 2 × 1.5 × 4 collider. The collection tests feed entities and bare IDs into a
 * BlockerCollection and read back its ID lists. Both classes build a BoardFixture, which resets
 * global state, so they share the "Statics" collection that xUnit does not run in parallel.
 */
using System.Numerics;
using BusPark.Engine;
using BusPark.Game.Board;
using BusPark.Game.Entities;
using BusPark.Game.Level;

namespace BusPark.Game.Tests.Entities;

[Collection("Statics")]
public class BlockerCastTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for every test case, so each case starts with an
    /// empty board and IDs such as V_1 can be reused.
    /// </summary>
    readonly BoardFixture _board = new();

    /// <summary>
    /// Turns the layer's index into a one-bit mask. The fixture puts its vehicles on this layer, so
    /// the sweep can meet them.
    /// </summary>
    int BusMask => 1 << GameLayers.Get(GameLayers.Bus);

    VehicleEntityController At(string id, Vector3 position, float yaw = 0f) => _board.Build(BoardFixture.Record(id, position, yaw))[0];

    /// <summary>
    /// The sweep can also report the casting vehicle's own collider, so that one is left out by
    /// reference. IDs come back in the order of the hits.
    /// </summary>
    string[] Hits(VehicleEntityController from, ColliderBoxData.Settings settings)
    {
        var box = new ColliderBoxData(from, settings);
        var ids = new List<string>();
        foreach (var hit in box.PerformBoxCastAll(BusMask, includeTriggers: true))
            if (hit.Collider.Owner is VehicleEntityController v && !ReferenceEquals(v, from)) ids.Add(v.EntityID);
        return ids.ToArray();
    }

    [Fact]
    public void Forward_preset_skips_a_side_neighbour_a_quarter_away_and_meets_a_vehicle_far_ahead()
    {
        // The preset widens the 2-unit box by 0.4, so its side lies at 1.2. V_2's near side is at
        // 2.25 - 1 = 1.25 and is missed by 0.05.
        var car = At("V_1", Vector3.Zero);
        At("V_2", new Vector3(2.25f, 0f, 0f));
        At("V_3", new Vector3(0f, 0f, 100f));
        At("V_4", new Vector3(0f, 0f, -100f));
        Assert.Equal(new[] { "V_3" }, Hits(car, ColliderBoxData.Settings.VehicleBlockersForward));
        Assert.Equal(new[] { "V_4" }, Hits(car, ColliderBoxData.Settings.VehicleBlockersBackward));
    }

    [Fact]
    public void Forward_preset_meets_a_side_neighbour_closer_than_the_width_offset()
    {
        // V_2's near side is now at 2.15 - 1 = 1.15, inside the box's 1.2, so the sweep meets it
        // 30 units ahead.
        var car = At("V_1", Vector3.Zero);
        At("V_2", new Vector3(2.15f, 0f, 30f));
        Assert.Equal(new[] { "V_2" }, Hits(car, ColliderBoxData.Settings.VehicleBlockersForward));
    }

    [Fact]
    public void The_sweep_follows_the_vehicles_heading()
    {
        // A yaw of 90 degrees turns the heading from +Z to +X, so only the vehicle on the X axis
        // lies in the path.
        var car = At("V_1", Vector3.Zero, yaw: 90f);
        At("V_2", new Vector3(60f, 0f, 0f));
        At("V_3", new Vector3(0f, 0f, 60f));
        Assert.Equal(new[] { "V_2" }, Hits(car, ColliderBoxData.Settings.VehicleBlockersForward));
    }

    [Fact]
    public void Hiders_reach_only_one_and_a_half_units()
    {
        // This box gets no extra length: its front is at 2 and the sweep ends at 2 + 1.5 = 3.5.
        // V_2's near face is at 5.4 - 2 = 3.4 and is met; V_3's is at 3.6 and is not.
        var car = At("V_1", Vector3.Zero);
        At("V_2", new Vector3(0f, 0f, 5.4f));
        At("V_3", new Vector3(0f, 0f, 5.6f));
        Assert.Equal(new[] { "V_2" }, Hits(car, ColliderBoxData.Settings.VehicleHiders));
    }

    /// <summary>
    /// Columns after the preset: sweep length, width and length added to the collider's size, and
    /// whether the sweep goes forward.
    /// </summary>
    public static TheoryData<ColliderBoxData.Settings, float, float, float, bool> Presets => new()
    {
        { ColliderBoxData.Settings.VehicleBlockersForward, 500f, 0.4f, 0.23f, true },
        { ColliderBoxData.Settings.VehicleBlockersBackward, 500f, 0.4f, 0.23f, false },
        { ColliderBoxData.Settings.VehicleHiders, 1.5f, 0.43f, 0f, true },
        { ColliderBoxData.Settings.GarageSpawnBlockers, 0f, 0.43f, 0.1f, true },
        { ColliderBoxData.Settings.PlatformBlockers, 0f, 0.43f, 0.1f, true },
    };

    [Theory]
    [MemberData(nameof(Presets))]
    public void Presets_give_the_box_size_and_sweep(ColliderBoxData.Settings settings, float cast, float width, float length, bool forward)
    {
        // The yaw and the scale of 2 show that the additions are made before scaling: a width of 2
        // + 0.4 becomes 4.8, not 4.4. Height gets no addition.
        var car = At("V_1", Vector3.Zero, yaw: 90f);
        car.Transform.LocalScale = new Vector3(2f);
        var box = new ColliderBoxData(car, settings);
        Assert.Equal(cast, box.CastLength);
        Assert.Equal(forward, box.IsForward);
        Assert.Equal((2f + width) * 2f, box.BoxSize.X, 4);
        Assert.Equal(1.5f * 2f, box.BoxSize.Y, 4);
        Assert.Equal((4f + length) * 2f, box.BoxSize.Z, 4);
        // Holds for the backward preset too: Direction stays the vehicle's own heading, and
        // IsForward alone tells the two senses apart.
        Assert.Equal(1f, box.Direction.X, 4);
        // Rebuilding from earlier box data must give the same box while the vehicle has not moved.
        Assert.Equal(box, new ColliderBoxData(car, box));
    }

    [Fact]
    public void Bad_inputs_are_argument_errors_naming_what_is_missing()
    {
        var car = At("V_1", Vector3.Zero);
        // The cast on null picks the vehicle overload among the constructors.
        Assert.Equal("vehicle", Assert.Throws<ArgumentNullException>(() => new ColliderBoxData((VehicleEntityController)null!, ColliderBoxData.Settings.VehicleHiders)).ParamName);
        var old = Assert.Throws<ArgumentException>(() => new ColliderBoxData(car, default(ColliderBoxData)));
        Assert.Equal("oldBoxData", old.ParamName);
        // Only the start is compared, because ArgumentException appends the parameter name to its
        // message.
        Assert.StartsWith("Old BoxData does not contain a valid transform.", old.Message);
        Assert.Equal("boxCollider", Assert.Throws<ArgumentNullException>(() => new ColliderBoxData(car.Transform, null!, ColliderBoxData.Settings.VehicleHiders)).ParamName);
        Assert.Equal("Cannot find settings 7",
            Assert.Throws<ArgumentException>(() => new ColliderBoxData(car, (ColliderBoxData.Settings)7)).Message);
    }

    [Fact]
    public void Equality_tolerates_tiny_differences_only()
    {
        var car = At("V_1", Vector3.Zero);
        var a = new ColliderBoxData(car, ColliderBoxData.Settings.VehicleBlockersForward);
        // Copies the struct, so the changes to b leave a as it was built.
        var b = a;
        b.BoxCenter += new Vector3(1e-6f, 0f, 0f);
        Assert.True(a == b);
        b.CastLength = 500.1f;
        Assert.True(a != b);
        Assert.False(a.Equals("text"));
        // Two boxes built separately from an unmoved vehicle must hash alike, as equal values have
        // to.
        Assert.Equal(a.GetHashCode(), new ColliderBoxData(car, ColliderBoxData.Settings.VehicleBlockersForward).GetHashCode());
    }

    [Fact]
    public void FindWaypoint_misses_with_the_largest_float_and_skips_a_volume_it_starts_in()
    {
        using var log = new LogLines();
        // A miss answers null, float.MaxValue as the distance and a hit without a collider, so a
        // caller comparing distances can treat it as infinitely far.
        Assert.Null(BlockerUtility.FindWaypoint(Vector3.Zero, Quaternion.Identity, Vector3.UnitZ, new Vector3(3f), out var hit, out float d));
        Assert.Equal(3.4028235e38f, d);
        Assert.Null(hit.Collider);

        // This volume surrounds the start of the cast. Were it not skipped, it would hide the
        // waypoint ahead.
        var around = _board.NewWaypoint("Around", Vector3.Zero);
        var ahead = _board.NewWaypoint("Ahead", new Vector3(0f, 0f, 50f));
        var found = BlockerUtility.FindWaypoint(Vector3.Zero, Quaternion.Identity, Vector3.UnitZ, new Vector3(3f), out hit, out d);
        Assert.Same(ahead, found);
        // The volume's near face is at 50 - 2 = 48 and the cast box reaches 1.5 ahead of its
        // centre, so it travels 46.5.
        Assert.Equal(46.5f, d, 3);
        Assert.Same(ahead.Collider, hit.Collider);
        Assert.NotSame(around, found);
    }

    [Fact]
    public void FindWaypoint_sees_only_the_waypoint_layer()
    {
        At("V_1", new Vector3(0f, 0f, 20f));
        Assert.Null(BlockerUtility.FindWaypoint(Vector3.Zero, Quaternion.Identity, Vector3.UnitZ, new Vector3(3f), out _, out _));
    }
}

[Collection("Statics")]
public class BlockerCollectionTests
{
    readonly BoardFixture _board = new();

    [Fact]
    public void Adding_twice_keeps_one_entry_and_an_id_alone_is_recorded()
    {
        var list = _board.Build(BoardFixture.Record("V_1"), BoardFixture.Record("V_2"));
        var c = new BlockerCollection(new Vector3(1f, 0f, 2f));
        c.Add(list[1]);
        c.Add(list[0]);
        c.Add(list[1]);
        // An ID without an entity appears in AllIds but adds nothing to Vehicles, which is why the
        // count below stays at 2.
        c.Add("T_7");
        c.Add("");
        Assert.Equal(new[] { "V_2", "V_1", "T_7" }, c.AllIds);
        Assert.Equal(2, c.Vehicles.Count);
        Assert.Equal(new[] { "V_2", "V_1" }, c.NotGaragedVehicleIds);
        Assert.False(c.CollisionWithGarage);
    }

    [Fact]
    public void Removing_an_id_removes_every_entity_bearing_it()
    {
        var list = _board.Build(BoardFixture.Record("V_1"), BoardFixture.Record("V_2"));
        // A second vehicle object under an ID already in use: removal must go by ID, not stop at
        // the first match.
        var twin = _board.NewVehicle("Twin");
        twin.AssingID("V_1");
        var c = new BlockerCollection(Vector3.Zero);
        c.AddRange([list[0], twin, list[1]]);
        c.Remove("V_1");
        Assert.Equal(new[] { "V_2" }, c.AllIds);
        Assert.Equal(new[] { list[1] }, c.Vehicles);
    }

    [Fact]
    public void Sum_keeps_the_left_origin_and_adds_the_right_after_it()
    {
        var list = _board.Build(BoardFixture.Record("V_1"), BoardFixture.Record("V_2"));
        var a = new BlockerCollection(new Vector3(5f, 0f, 0f));
        a.Add(list[0]);
        var b = new BlockerCollection(new Vector3(9f, 0f, 0f));
        b.Add(list[1]);
        b.Add("T_1");
        var sum = a + b;
        Assert.Equal(new Vector3(5f, 0f, 0f), sum.Origin);
        Assert.Equal(new[] { "V_1", "V_2", "T_1" }, sum.AllIds);
        // A null operand counts as an empty collection. With two nulls the result still exists, at
        // the zero origin.
        Assert.Equal(Vector3.Zero, ((BlockerCollection?)null + null).Origin);
        Assert.Equal(b.AllIds, (null + b).AllIds);
        // The sum is a new collection; the left operand must not have grown.
        Assert.Single(a.AllIds);
    }

    [Fact]
    public void Stoppers_and_traps_go_to_their_own_sets()
    {
        var stopper = _board.World.CreateNode("S").AddComponent<StopperEntityController>();
        stopper.AssingID("S_1");
        var trap = _board.World.CreateNode("T").AddComponent<TrapEntityController>();
        trap.AssingID("T_1");
        var c = new BlockerCollection(Vector3.Zero);
        c.Add(stopper);
        c.Add(trap);
        Assert.Equal(new[] { "S_1" }, c.StopperIds);
        Assert.Equal(new[] { "T_1" }, c.TrapIds);
        // Removing by entity has to clear both the typed set and AllIds, or the two would
        // disagree.
        c.Remove(trap);
        Assert.Empty(c.TrapIds);
        Assert.Equal(new[] { "S_1" }, c.AllIds);
    }
}
