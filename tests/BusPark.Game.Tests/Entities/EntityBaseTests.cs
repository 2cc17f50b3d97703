/*
 * Checks what vehicles get from the shared entity code: ID values, generated IDs, change events
 * and pooling, together with colour visualizers and the per-vehicle delay store. Most tests take a
 * bare vehicle from BoardFixture, and the one on unregistering builds a level so there is
 * something to leave. Visualizers are bound to a vehicle either by SetOwner or by being added to a
 * node, and they reach meshes through the wrappers made by Wrap.
 */
using BusPark.Engine;
using BusPark.Engine.Rendering;
using BusPark.Game.Entities;
using BusPark.Game.Foundation;
using BusPark.Game.Level;

namespace BusPark.Game.Tests.Entities;

[Collection("Statics")]
public class EntityBaseTests
{
    readonly BoardFixture _board = new();

    /// <summary>
    /// Digits are joined across other characters, so a1-b2 gives 12 and x0y0z7 gives 007, that is
    /// 7. No digits, null or a number above int.MaxValue gives 100000: 2147483647 still passes,
    /// 2147483648 does not.
    /// </summary>
    [Theory]
    [InlineData(null, 100000)]
    [InlineData("", 100000)]
    [InlineData("V_", 100000)]
    [InlineData("99999999999", 100000)]
    [InlineData("2147483648", 100000)]
    [InlineData("2147483647", 2147483647)]
    [InlineData("x0y0z7", 7)]
    [InlineData("a1-b2", 12)]
    [InlineData("V_13", 13)]
    public void CalculateIdValue_reads_the_digits_in_order(string? id, int expected) =>
        Assert.Equal(expected, BaseEntityController.CalculateIdValue(id));

    [Fact]
    public void AssingID_null_makes_a_fresh_guid_each_time()
    {
        var v = _board.NewVehicle("V");
        v.AssingID(null);
        var first = v.EntityID;
        v.AssingID(null);
        Assert.Equal(36, first.Length);
        Assert.True(Guid.TryParse(first, out var guid));
        // TryParse also takes braces and capitals; comparing with ToString pins the lower-case
        // form with hyphens.
        Assert.Equal(guid.ToString(), first);
        // These four groups and their hyphens take 24 characters, so the slice from 24 below is
        // the last group of 12 hex digits, which does the counting.
        Assert.StartsWith("99999999-0000-0000-0000-", first);
        Assert.NotEqual(first, v.EntityID);
        // Consecutive: the next ID's last group is one more, as the GUID built from the counter's bytes was.
        Assert.Equal(long.Parse(first[24..], System.Globalization.NumberStyles.HexNumber) + 1,
            long.Parse(v.EntityID[24..], System.Globalization.NumberStyles.HexNumber));
        v.AssingID("V_9");
        Assert.Equal("V_9", v.EntityID);
    }

    [Fact]
    public void Colour_and_mode_raise_only_on_a_real_change()
    {
        var v = _board.NewVehicle("V");
        var events = new List<string>();
        v.OnColorTypeChanged += (o, n) => events.Add($"color {o}->{n}");
        v.OnColorModeChanged += (o, n) => events.Add($"mode {o}->{n}");
        // A new vehicle is already Red with mode Default, so the first assignment of each kind
        // raises nothing and six assignments leave two events.
        v.ColorType = ColorType.Red;
        v.ColorType = ColorType.Blue;
        v.ColorType = ColorType.Blue;
        v.ColorMode = ColorMode.Default;
        v.ColorMode = ColorMode.Gray;
        v.ColorMode = ColorMode.Gray;
        Assert.Equal(new[] { "color Red->Blue", "mode Default->Gray" }, events);
    }

    [Fact]
    public void Pooling_without_a_level_still_cleans_up_and_raises_pooled()
    {
        // This vehicle comes from NewVehicle and has no level, so AddToPool must do its cleanup
        // without one to unregister from.
        var v = _board.NewVehicle("V");
        v.LoadData(BoardFixture.Record("V_1"));
        v.Initialize();
        int pooled = 0;
        v.OnEntityPooled += () => pooled++;
        v.AddToPool();
        Assert.Equal(1, pooled);
        Assert.True(v.Pooled);
        Assert.Equal(VehicleStatus.Exited, v.Status);
        Assert.False(v.Collider.Enabled);
    }

    [Fact]
    public void Pooling_unregisters_from_the_level_and_records_the_id_as_removed()
    {
        var v = _board.Build(BoardFixture.Record("V_1"))[0];
        v.AddToPool();
        Assert.Null(v.LevelController);
        // The level remembers the ID as removed although the lookup no longer finds the entity.
        Assert.True(_board.Level.IsRemovedEntity("V_1"));
        Assert.False(_board.Level.TryGetEntity<VehicleEntityController>("V_1", out _));
    }

    [Fact]
    public void A_visualizer_without_an_owner_stays_inert_and_has_zero_bounds()
    {
        var node = _board.World.CreateNode("Loose");
        var mesh = node.AddComponent<MeshView>();
        // The renderers are set before the component is added, so its creation runs with a mesh at
        // hand and still assigns no material, for want of an owner.
        var visualizer = new ColorVisualizerComponent { Renderers = [node.AddComponent<BusPark.Game.Board.RendererWrapper>()] };
        node.AddComponent(visualizer);
        Assert.Null(visualizer.Owner);
        Assert.Null(mesh.Material);
        // With no renderers, every index is out of range; -1 and 3 give default bounds instead of
        // throwing.
        visualizer.Renderers = [];
        Assert.Equal(default, visualizer.GetLocalBounds());
        Assert.Equal(default, visualizer.GetBounds());
        Assert.Equal(default, visualizer.GetBounds(-1));
        Assert.Equal(default, visualizer.GetLocalBounds(3));
    }

    [Theory]
    [InlineData(ColorMode.Gray, 0.5f)]
    [InlineData(ColorMode.Hidden, 0.2f)]
    public void Colour_modes_write_the_tint_and_default_clears_it(ColorMode mode, float tint)
    {
        var v = _board.NewVehicle("V");
        var mesh = v.GetComponentInChildren<MeshView>()!;
        var visualizer = new ColorVisualizerComponent { Renderers = [Wrap(mesh)] };
        // The visualizer is never added to a node here, so its owner has to be given by hand.
        visualizer.SetOwner(v);
        visualizer.SetColorMode(mode);
        var block = new PropertyBlock();
        mesh.GetPropertyBlock(block);
        // The tint goes into alpha as well as the colour channels, while the specular colour is
        // black with full alpha.
        Assert.Equal(new Color(tint, tint, tint, tint), block.GetColor(PropertyBlock.BaseColor));
        Assert.Equal(new Color(0f, 0f, 0f, 1f), block.GetColor(PropertyBlock.SpecColor));
        visualizer.SetColorMode(ColorMode.Default);
        // Default removes the whole block instead of writing a white tint, so the mesh shows its
        // plain material again.
        Assert.False(mesh.HasPropertyBlock);
    }

    [Fact]
    public void Bounds_enclose_every_renderer_and_an_index_picks_one()
    {
        var node = _board.World.CreateNode("Two");
        var a = node.AddComponent<MeshView>();
        a.Size = new System.Numerics.Vector3(2f);
        var b = node.AddComponent<MeshView>();
        b.Size = new System.Numerics.Vector3(2f);
        // On X the first mesh spans -1 to 1 and this one 3 to 5, so together they span -1 to 5; Y
        // and Z stay at -1 to 1.
        b.Offset = new System.Numerics.Vector3(4f, 0f, 0f);
        var visualizer = new ColorVisualizerComponent { Renderers = [Wrap(a), Wrap(b)] };
        node.AddComponent(visualizer);
        var all = visualizer.GetLocalBounds();
        Assert.Equal(new System.Numerics.Vector3(-1f, -1f, -1f), all.Min);
        Assert.Equal(new System.Numerics.Vector3(5f, 1f, 1f), all.Max);
        Assert.Equal(b.LocalBounds, visualizer.GetLocalBounds(1));
    }

    [Fact]
    public void Visualizers_share_one_material_per_kind_and_colour()
    {
        // The displayed colour reads the collections' loop count from the store.
        PreferenceHelper.Store = new BusPark.Engine.Storage.MemoryKeyValueStore();
        // Every colour of two kinds, each asked twice: more colours than a kind's first storage holds.
        var colours = Enum.GetValues<ColorType>().Where(c => c != ColorType.None).ToArray();
        var painted = new List<(EntityType Kind, Color Color, Material Material)>();
        foreach (var vehicle in new[] { _board.NewVehicle("C"), _board.NewVehicle("B", VehicleType.Bus) })
            foreach (var colour in colours.Concat(colours))
            {
                // A new mesh for each painting, so no material can be left over from an earlier
                // colour.
                var mesh = vehicle.Node.AddComponent<MeshView>();
                var visualizer = new ColorVisualizerComponent { Renderers = [Wrap(mesh)] };
                visualizer.SetOwner(vehicle);
                visualizer.SetColor(colour);
                // Groups are formed by the displayed colour, not by ColorType, so two types shown
                // in the same colour must share a material too.
                var color = GameDatabaseExtensions.GetMaterialColor(vehicle.EntityType, colour);
                Assert.Equal(color, mesh.Material!.MainColor);
                painted.Add((vehicle.EntityType, color, mesh.Material));
            }
        // One material for each kind and colour, shared by every renderer painted with it, none for two.
        var byKey = painted.GroupBy(p => (p.Kind, p.Color)).ToList();
        // One kind can give at most colours.Length groups, so more than that proves both kinds
        // take part. Next, one material per group and as many materials as groups together rule
        // out both duplicates and sharing across groups.
        Assert.True(byKey.Count > colours.Length);
        Assert.All(byKey, g => Assert.Single(g.Select(p => p.Material).Distinct()));
        Assert.Equal(byKey.Count, painted.Select(p => p.Material).Distinct().Count());
    }

    [Fact]
    public void Reseat_delays_are_kept_per_vehicle_past_the_first_storage_and_cleared_at_once()
    {
        // The first read of a vehicle must go through GetValueOrDefault, since the indexer throws
        // for a missing key. Two rounds add i * 0.5 twice: vehicle 3 goes from 0 to 1.5 to 3, and
        // the count stays 11 because the second round overwrites.
        var delays = new VehicleDelays();
        var vehicles = Enumerable.Range(0, 11).Select(i => _board.NewVehicle("V" + i)).ToArray();
        foreach (var round in new[] { 1, 2 })
            for (int i = 0; i < vehicles.Length; i++) delays[vehicles[i]] = delays.GetValueOrDefault(vehicles[i]) + i * 0.5f;
        Assert.Equal(vehicles.Length, delays.Count);
        for (int i = 0; i < vehicles.Length; i++) Assert.Equal(i * 1f, delays[vehicles[i]]);
        delays.Clear();
        Assert.Equal(0, delays.Count);
        Assert.Equal(0f, delays.GetValueOrDefault(vehicles[3]));
        Assert.Throws<KeyNotFoundException>(() => delays[vehicles[3]]);
    }

    /// <summary>
    /// The wrapper's type and mesh are set before it is added, on the mesh's own node.
    /// </summary>
    static BusPark.Game.Board.RendererWrapper Wrap(MeshView mesh) =>
        mesh.Node.AddComponent(new BusPark.Game.Board.RendererWrapper { _rendererType = BusPark.Game.Board.RendererType.MeshRenderer, _meshRenderer = mesh });
}
