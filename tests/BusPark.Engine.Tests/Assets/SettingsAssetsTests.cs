/*
 * Tests how SettingsAssets turns a settings type into one shared instance, read from a JSON
 * document named after the type or registered by code. That state is static, so the constructor
 * resets it and points it at a temporary folder, and Dispose resets it again before the folder
 * goes. LogCapture collects the log lines that the tests compare.
 */
using BusPark.Engine.Assets;
using BusPark.Engine.Tests.Storage;

namespace BusPark.Engine.Tests.Assets;

public sealed class RulesSettings
{
    public int Lives = 5;
    /// <summary>
    /// Not in the test document, so it must keep 1 after loading, whereas the list below must be
    /// replaced by [9] and not extended.
    /// </summary>
    public float Speed = 1f;
    public List<int> Costs = [1, 2];
}

public sealed class MissingSettings { public int Value = 1; }

public sealed class BrokenSettings { public int Value = 1; }

/// <summary>
/// xUnit does not run classes of one collection in parallel, which keeps other users of the static
/// state from changing it during these tests.
/// </summary>
[Collection(EngineStaticState.Name)]
public sealed class SettingsAssetsTests : IDisposable
{
    readonly TempFolder _folder = new();
    readonly LogCapture _log = new();

    public SettingsAssetsTests()
    {
        Directory.CreateDirectory(_folder.File("Settings"));
        File.WriteAllText(_folder.File("Settings/RulesSettings.json"), "{\"Lives\":3,\"Costs\":[9]}");
        File.WriteAllText(_folder.File("Settings/BrokenSettings.json"), "{\"Value\":\"x\"}");
        SettingsAssets.Reset();
        SettingsAssets.Content = new AssetStore(_folder.Path);
    }

    public void Dispose()
    {
        SettingsAssets.Reset();
        _log.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void A_settings_document_is_read_over_the_defaults_once()
    {
        var first = SettingsAssets.Get<RulesSettings>()!;
        // The file changes after the first read; getting 3 lives and the same object shows that
        // the second call did not read it again.
        File.WriteAllText(_folder.File("Settings/RulesSettings.json"), "{\"Lives\":100}");
        var second = SettingsAssets.Get<RulesSettings>();

        Assert.Same(first, second);
        Assert.Equal((3, 1f), (first.Lives, first.Speed));
        Assert.Equal([9], first.Costs);
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void Two_threads_asking_first_get_the_same_instance()
    {
        var results = new RulesSettings?[8];
        // Eight calls compete for the first load, and all must end up with one instance, even if
        // several start loading at once.
        Parallel.For(0, results.Length, i => results[i] = SettingsAssets.Get<RulesSettings>());
        Assert.All(results, r => Assert.Same(results[0], r));
    }

    [Fact]
    public void A_missing_or_unreadable_document_gives_null_and_an_error_on_every_use()
    {
        Assert.Null(SettingsAssets.Get<MissingSettings>());
        Assert.Null(SettingsAssets.Get<MissingSettings>());
        Assert.Null(SettingsAssets.Get<BrokenSettings>());

        const string missing = "Settings asset MissingSettings was not found: create 'Settings/MissingSettings.json' in the content folder.";
        Assert.Equal(
            [missing, missing,
             "Settings asset BrokenSettings could not be read: Could not overwrite BrokenSettings from JSON: The JSON value could not be converted to System.Int32. (at $.Value)"],
            _log.Of(LogKind.Error));

        // Failures are not remembered: once the document exists, the next call loads it without a
        // reset.
        File.WriteAllText(_folder.File("Settings/MissingSettings.json"), "{\"Value\":4}");
        Assert.Equal(4, SettingsAssets.Get<MissingSettings>()!.Value);
    }

    [Fact]
    public void A_registered_instance_wins_without_any_document()
    {
        var mine = new MissingSettings { Value = 8 };
        SettingsAssets.Register(mine);
        Assert.Same(mine, SettingsAssets.Get<MissingSettings>());

        // Reset drops the registered instance too. Content is set again afterwards, so the null
        // below comes from the missing document.
        SettingsAssets.Reset();
        SettingsAssets.Content = new AssetStore(_folder.Path);
        Assert.Null(SettingsAssets.Get<MissingSettings>());
        Assert.Equal("Settings/RulesSettings", SettingsAssets.PathOf<RulesSettings>());
    }
}
