using BusPark.Engine;
using BusPark.Engine.Assets;
using BusPark.Engine.Rendering;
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

    // Each material named and tinted by its colour, so a result names the colour shown.
    static Material Paint(ColorType c) => new(c.ToString(), new Color((int)c / 10f, 0, 0));

    static GameDatabase Database(params ColorType[] colors)
    {
        var list = colors.Select(c => new SerializableKeyValuePair<ColorType, Material>(c, Paint(c))).ToList();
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
        // The switch comes from the remote game config, as in the game.
        using var sdk = new Tests.Services.SdkFixture("{\"GAME_CONFIG\": {\"VisualConfig\": {\"DynamicColorSet\": " + (dynamic ? "true" : "false") + "}}}").Boot_();
        Assert.Equal(dynamic, GameDatabase.DynamicColorSet);
        var db = Database([.. GameDatabase.ColorTypes]);
        sdk.Store.SetInt(LEVEL_COLLECTIONS.KEY_LOOP_COUNT, loops);
        LevelManager.DynamicColorIndex = index;
        var material = db.GetMaterial(EntityType.Bus, stored);
        Assert.Equal(shown.ToString(), material.Name);
        Assert.Equal(material.MainColor, db.GetMaterialColor(EntityType.Bus, stored));
        Assert.Same(material, GameDatabaseExtensions.GetMaterial(VehicleType.Bus, stored));
        Assert.Equal(material.MainColor, GameDatabaseExtensions.GetMaterialColor(VehicleType.Bus, stored));
    }

    [Fact]
    public void Materials_listed_again_for_a_kind_merge_and_the_later_colour_wins()
    {
        var early = new Material("early");
        var late = new Material("late");
        var green = new Material("green");
        SettingsAssets.Register(new GameDatabase
        {
            Materials =
            [
                new(EntityType.Car, [new(ColorType.Red, early), new(ColorType.Green, green)]),
                new(EntityType.Car, [new(ColorType.Red, late), new(ColorType.Cyan, null!)]),
            ],
        });
        var db = GameDatabase.Instance!;
        Assert.Same(late, db.GetMaterial(EntityType.Car, ColorType.Red));
        Assert.Same(green, db.GetMaterial(EntityType.Car, ColorType.Green));
        // An entry without a material is a missing colour, not a null result.
        var e = Assert.Throws<NotImplementedException>(() => db.GetMaterial(EntityType.Car, ColorType.Cyan));
        Assert.Equal("No color data found for color type  Car Cyan", e.Message);
        Assert.Contains("GameDatabase has no Cyan material for entity type Car.", db.CheckColors());
    }

    [Fact]
    public void Authored_materials_are_read_from_the_settings_document()
    {
        var db = new GameDatabase();
        var result = BusPark.Engine.Json.RecordJson.Overwrite(
            """{"Materials":[{"Key":1,"Value":[{"Key":5,"Value":{"Name":"BusBlue","MainColor":{"R":0.5,"G":0.25,"B":1,"A":1}}}]}]}""", db);
        Assert.True(result.Ok, result.Error);
        SettingsAssets.Register(db);
        var material = GameDatabase.Instance!.GetMaterial(EntityType.Bus, ColorType.Blue);
        Assert.Equal(("BusBlue", new Color(0.5f, 0.25f, 1f)), (material.Name, material.MainColor));
    }

    [Fact]
    public void The_presence_test_uses_the_stored_colour()
    {
        var db = Database(ColorType.Red, ColorType.Green);
        _store.SetInt(LEVEL_COLLECTIONS.KEY_LOOP_COUNT, 7);
        // Pink would show Green, which is present; the stored Pink is not.
        var missing = Assert.Throws<NotImplementedException>(() => db.GetMaterial(EntityType.Bus, ColorType.Pink));
        Assert.Equal("No color data found for color type  Bus Pink", missing.Message);
        var kind = Assert.Throws<NotImplementedException>(() => db.GetMaterial(EntityType.Car, ColorType.Red));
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
        Assert.Contains(log.Lines, l => l.Kind == LogKind.Error && l.Text == "GameDatabase has no Pink material for entity type Bus.");
        Assert.Contains(log.Lines, l => l.Kind == LogKind.Error && l.Text == "GameDatabase has no materials for entity type Car.");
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
        Assert.Equal(6, log.Lines.Count(l => l.Text.StartsWith("GameDatabase has no materials", StringComparison.Ordinal)));
        Assert.True(db.IsValid);
        var e = Assert.Throws<InvalidOperationException>(() => db.StartRoutine(Empty()));
        Assert.Equal("GameManager cannot found", e.Message);
    }

    static System.Collections.IEnumerator Empty() { yield break; }
}
