using BusPark.Engine;
using BusPark.Engine.Assets;
using BusPark.Engine.Json;
using BusPark.Engine.Storage;
using BusPark.Game.Foundation;
using BusPark.Game.Level;

namespace BusPark.Game.Tests.Level;

[Collection("Statics")]
public sealed class AuthoredDefaultsTests : IDisposable
{
    readonly AssetStore _content = new(AssetStore.DefaultRoot);

    public AuthoredDefaultsTests()
    {
        GameStatics.ResetAll();
        SettingsAssets.Reset();
        SettingsAssets.Content = _content;
        PreferenceHelper.Store = new MemoryKeyValueStore();
    }

    public void Dispose()
    {
        SettingsAssets.Reset();
        GameStatics.ResetAll();
    }

    [Fact]
    public void The_default_collections_are_playable_and_every_level_is_built()
    {
        var build = SettingsAssets.Get<LevelsInBuildAsset>()!;
        var collections = RecordJson.DeepCopy(SettingsAssets.Get<LEVEL_COLLECTIONS>()!);
        collections.Initialize(new LevelCollectionsContext
        {
            LevelsInBuild = build.LevelsInBuild, CollectionsInBuild = build.CollectionsInBuild, Assets = _content, LevelSkipperBufferSize = 3,
        });

        Assert.Equal(["Starter", "Classic", "Mechanics", "Entities", "Main"], collections.Collections.Select(c => c.Id));
        Assert.True(collections.Collections[^1].IsLoopable);
        foreach (var c in collections.Collections)
        {
            Assert.All(c.LevelNames, id => Assert.Contains(id, build.LevelsInBuild));
            Assert.Equal(c.Levels, _content.LoadJson<LevelCollectionAsset>("Collections/" + c.Id).Value!.GetRemoteValue(false));
            foreach (var id in c.LevelNames)
                foreach (var stage in id.Split('-'))
                    Assert.True(_content.Exists(LevelManager.GetLevelPath(stage)), stage);
        }
        Assert.Contains("004-005", build.LevelsInBuild);
        Assert.Equal("001", collections.CurrentLevelId);
    }

    [Fact]
    public void The_default_level_config_has_a_hard_level_and_an_extra_slot_level()
    {
        var config = SettingsAssets.Get<LEVELS_CONFIG>()!;
        config.Initialize();
        Assert.Contains(config.HardnessesByIds, p => p.Value > 0);
        Assert.Contains(config.ExtraSlotsByIds, p => p.Value > 0);
    }

    [Fact]
    public void The_database_names_a_template_for_every_kind_and_all_colours_of_painted_kinds()
    {
        using var log = new LogCapture();
        var host = BusPark.Engine.Hosting.HeadlessHost.Create();
        BusPark.Content.EntityTemplates.Register();
        var db = GameDatabase.Instance!;
        Assert.DoesNotContain(log.Lines, l => l.Kind == LogKind.Error);
        Assert.Empty(db.CheckColors());
        foreach (var kind in Enum.GetValues<EntityType>())
            if (kind != EntityType.Unknown) Assert.NotNull(db.GetEntityTemplate<BusPark.Game.Entities.BaseEntityController>(kind));
        Assert.Equal(10, db.GetEntityTemplate<BusPark.Game.Entities.VehicleEntityController>(EntityType.Bus)._seats.Count);
        Assert.NotNull(host);
    }

    [Theory]
    [InlineData("../Settings/GameDatabase")]
    [InlineData("001/../../x")]
    [InlineData("")]
    public void A_level_ID_that_is_not_a_plain_name_never_becomes_a_path(string id) =>
        Assert.Throws<ArgumentException>(() => LevelManager.GetLevelPath(id));
}
