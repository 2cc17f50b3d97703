using BusPark.Engine;
using BusPark.Engine.Assets;
using BusPark.Engine.Storage;
using BusPark.Game.Entities;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Services;

namespace BusPark.Game.Tests.Level;

[Collection("Statics")]
public sealed class GameDatabaseTests : IDisposable
{
    readonly MemoryKeyValueStore _store = new();

    public GameDatabaseTests()
    {
        GameStatics.ResetAll();
        SettingsAssets.Reset();
        PreferenceHelper.Store = _store;
    }

    public void Dispose()
    {
        SettingsAssets.Reset();
        GameStatics.ResetAll();
    }

    // Each colour tinted by its own value, so a result names the colour shown.
    static Color Tint(ColorType c) => new((int)c / 10f, 0, 0);

    static GameDatabase Database(params ColorType[] colors)
    {
        var list = colors.Select(c => new SerializableKeyValuePair<ColorType, Color>(c, Tint(c))).ToList();
        var db = new GameDatabase { Materials = [new(EntityType.Bus, list)] };
        SettingsAssets.Register(db);
        return GameDatabase.Instance!;
    }

    [Theory]
    [InlineData(0, false, 0, ColorType.Blue, ColorType.Blue)]
    [InlineData(3, false, 0, ColorType.Blue, ColorType.Red)]
    [InlineData(1, false, 0, ColorType.Pink, ColorType.Red)]
    [InlineData(1, true, 2, ColorType.Red, ColorType.Yellow)]
    [InlineData(1, false, 2, ColorType.Red, ColorType.Green)]
    public void Displayed_colours_rotate_with_the_loop_count_and_the_dynamic_index(int loops, bool dynamic, int index, ColorType stored, ColorType shown)
    {
        var db = Database([.. GameDatabase.ColorTypes]);
        _store.SetInt(LEVEL_COLLECTIONS.KEY_LOOP_COUNT, loops);
        GameDatabase.DynamicColorSet = dynamic;
        LevelManager.DynamicColorIndex = index;
        Assert.Equal(Tint(shown), db.GetMaterialColor(EntityType.Bus, stored));
    }

    [Fact]
    public void The_presence_test_uses_the_stored_colour()
    {
        var db = Database(ColorType.Red, ColorType.Green);
        _store.SetInt(LEVEL_COLLECTIONS.KEY_LOOP_COUNT, 7);
        var missing = Assert.Throws<NotImplementedException>(() => db.GetMaterialColor(EntityType.Bus, ColorType.Pink));
        Assert.Equal("No color data found for color type  Bus Pink", missing.Message);
        var kind = Assert.Throws<NotImplementedException>(() => db.GetMaterialColor(EntityType.Car, ColorType.Red));
        Assert.Equal("No entityType data found for Car", kind.Message);
    }

    [Fact]
    public void The_dynamic_index_is_stored_without_a_save_request()
    {
        var saves = new List<bool>();
        VexoSDK.SaveRequested = saves.Add;
        LevelManager.DynamicColorIndex = 4;
        Assert.Equal(4, _store.GetInt(LevelManager.KEY_DYNAMIC_COLOR_INDEX));
        Assert.Empty(saves);
        LevelManager.InfiniteLevelNumber = 3;
        Assert.Equal([true], saves);
    }

    [Fact]
    public void Loading_checks_every_painted_kind_has_all_eight_colours()
    {
        using var log = new LogCapture();
        Database(ColorType.Red);
        Assert.Contains(log.Lines, l => l.Kind == LogKind.Error && l.Text == "GameDatabase has no Pink colour for entity type Bus.");
        Assert.Contains(log.Lines, l => l.Kind == LogKind.Error && l.Text == "GameDatabase has no colours for entity type Car.");
    }

    [Fact]
    public void A_template_of_another_kind_fails_with_the_cast_error()
    {
        var host = BusPark.Engine.Hosting.HeadlessHost.Create();
        BusPark.Content.EntityTemplates.Register();
        SettingsAssets.Register(new GameDatabase { EntityTemplates = [new(EntityType.Garage, "Entity/Garage")] });
        var e = Assert.Throws<InvalidCastException>(() => GameDatabase.Instance!.GetEntityTemplate<VehicleEntityController>(EntityType.Garage));
        Assert.Equal("Template for entity type Garage is not of type VehicleEntityController", e.Message);
        Assert.NotNull(host);
    }

    [Fact]
    public void A_kind_listed_twice_fails_the_load()
    {
        SettingsAssets.Register(new GameDatabase { EntityTemplates = [new(EntityType.Bus, "a"), new(EntityType.Bus, "b")] });
        var e = Assert.Throws<ArgumentException>(() => GameDatabase.Instance);
        Assert.Equal("GameDatabase lists a template for entity type Bus twice.", e.Message);
    }

    [Theory]
    [InlineData(VehicleMechanicType.Megaphone | VehicleMechanicType.Hurry, true, false)]
    [InlineData(VehicleMechanicType.Megaphone, false, true)]
    [InlineData(VehicleMechanicType.Transit | VehicleMechanicType.Punch, false, true)]
    [InlineData(VehicleMechanicType.None, false, false)]
    [InlineData(VehicleMechanicType.Rotate, true, false)]
    public void Magnet_selectable_mechanics(VehicleMechanicType mechanics, bool selectable, bool nonselectable)
    {
        var v = new VehicleEntityController { MechanicType = mechanics };
        Assert.Equal((selectable, nonselectable),
            (GameDatabaseExtensions.HasAnyMagnetSelectableMechanics(v), GameDatabaseExtensions.HasAnyMagnetNonselectableMechanics(v)));
    }

    [Fact]
    public void The_shared_asset_loads_once_and_runs_its_hook_once()
    {
        var db = new GameDatabase();
        SettingsAssets.Register(db);
        using var log = new LogCapture();
        Assert.Same(GameDatabase.Instance, GameDatabase.Instance);
        // Without colours the one load reports the painted kinds once.
        Assert.Equal(6, log.Lines.Count(l => l.Text.StartsWith("GameDatabase has no colours", StringComparison.Ordinal)));
        Assert.True(db.IsValid);
        var e = Assert.Throws<InvalidOperationException>(() => db.StartRoutine(Empty()));
        Assert.Equal("GameManager cannot found", e.Message);
    }

    static System.Collections.IEnumerator Empty() { yield break; }
}
