/*
 * Checks settings assets that are reached through a static `Instance` and loaded from JSON files
 * by type name. The constructor resets the static state, writes files for two of the three sample
 * types into a temporary folder and points `SettingsAssets.Content` at it; `Dispose` resets the
 * state again and deletes the folder. The tests then follow an asset from first access through
 * initialisation, failure or absence, and finally let a hosted `GameManager` run its routines.
 */
using BusPark.Engine;
using BusPark.Engine.Assets;
using BusPark.Engine.Hosting;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Tests.Level;

namespace BusPark.Game.Tests.Foundation;

public sealed class SampleAsset : SingletonServiceAsset<SampleAsset>
{
    /// <summary>
    /// Static, so it outlives a single test; the test constructor sets it back to 0.
    /// </summary>
    public static int Initialized;
    public int Value = 1;
    protected override void OnInitialize() => Initialized++;
}

public sealed class AbsentAsset : SingletonAsset<AbsentAsset>
{
    public int Value = 1;
}

public sealed class FailingAsset : SingletonAsset<FailingAsset>
{
    public static int Initialized;
    protected override void OnInitialize()
    {
        // Counted before the throw, so a failed attempt shows in the total as well.
        Initialized++;
        throw new InvalidOperationException("broken");
    }
}

[Collection("Statics")]
public sealed class SingletonAssetTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the fresh GUID gives each
    /// its own folder.
    /// </summary>
    readonly string _root = Path.Combine(Path.GetTempPath(), "singleton-assets-" + Guid.NewGuid().ToString("N"));

    public SingletonAssetTests()
    {
        GameStatics.ResetAll();
        SettingsAssets.Reset();
        Directory.CreateDirectory(Path.Combine(_root, "Settings"));
        Write("SampleAsset", """{"Value": 7}""");
        Write("FailingAsset", "{}");
        SettingsAssets.Content = new AssetStore(_root);
        SampleAsset.Initialized = 0;
        FailingAsset.Initialized = 0;
    }

    public void Dispose()
    {
        SettingsAssets.Reset();
        GameStatics.ResetAll();
        Directory.Delete(_root, recursive: true);
    }

    void Write(string name, string json) => File.WriteAllText(Path.Combine(_root, "Settings", name + ".json"), json);

    const string AbsentError = "AbsentAsset was not found among the settings assets: create it and place it there.";

    [Fact]
    public void Two_accesses_load_once_initialise_once_and_give_the_same_object()
    {
        var first = SampleAsset.Instance;
        // Changing the file between the accesses exposes a reload: a second load would give 100,
        // while the kept object still says 7.
        Write("SampleAsset", """{"Value": 100}""");
        var second = SampleAsset.Instance;

        Assert.NotNull(first);
        Assert.Same(first, second);
        Assert.Equal(7, first!.Value);
        Assert.Equal(1, SampleAsset.Initialized);
        Assert.True(first.IsValid);
    }

    [Fact]
    public void Concurrent_first_accesses_initialise_once()
    {
        var seen = new SampleAsset?[8];
        // Eight iterations may race for the first access; they must agree on one object, and
        // `OnInitialize` must have run once.
        Parallel.For(0, seen.Length, i => seen[i] = SampleAsset.Instance);
        Assert.All(seen, s => Assert.Same(seen[0], s));
        Assert.Equal(1, SampleAsset.Initialized);
    }

    [Fact]
    public void A_missing_asset_logs_on_every_access_and_is_found_once_it_exists()
    {
        using var log = new LogCapture();
        Assert.Null(AbsentAsset.Instance);
        Assert.Null(AbsentAsset.Instance);
        // Absence is not remembered: two accesses search twice and log twice. That is also why the
        // third access, made after the file is written, finds the asset and leaves the count at 2.
        Assert.Equal(2, log.Lines.Count(l => l.Kind == LogKind.Error && l.Text == AbsentError));

        Write("AbsentAsset", """{"Value": 3}""");
        Assert.Equal(3, AbsentAsset.Instance!.Value);
        Assert.Equal(2, log.Lines.Count(l => l.Text == AbsentError));
    }

    /// <summary>
    /// The name must match the type name exactly, case included, so "sampleasset" is not valid.
    /// `Instance` still returns the registered asset when the name is wrong.
    /// </summary>
    [Theory]
    [InlineData("SampleAsset", true)]
    [InlineData("Other", false)]
    [InlineData("sampleasset", false)]
    public void Validity_follows_the_asset_name(string name, bool valid)
    {
        // An asset put in place by another route than the type's own path keeps its name.
        SettingsAssets.Register(new SampleAsset { Name = name });
        Assert.Equal(valid, SampleAsset.Instance!.IsValid);
    }

    [Fact]
    public void A_failing_initialisation_reaches_the_caller_once_and_the_asset_stays_loaded()
    {
        // The exception from `OnInitialize` comes out of the property itself. The loaded object is
        // kept all the same, so the next access returns it without a second attempt and the
        // counter stays at 1.
        var e = Assert.Throws<InvalidOperationException>(() => FailingAsset.Instance);
        Assert.Equal("broken", e.Message);
        var kept = FailingAsset.Instance;
        Assert.NotNull(kept);
        Assert.Same(kept, FailingAsset.Instance);
        Assert.Equal(1, FailingAsset.Initialized);
    }

    /// <summary>
    /// Adds one number for each resumption, up to three, so the list shows whether the routine's
    /// body has run at all.
    /// </summary>
    static System.Collections.IEnumerator Count(List<int> frames)
    {
        for (int i = 0; i < 3; i++)
        {
            frames.Add(i);
            yield return null;
        }
    }

    [Fact]
    public void Routines_run_on_the_hosting_manager_and_fail_without_a_live_one()
    {
        var host = HeadlessHost.Create();
        var asset = SampleAsset.Instance!;
        var frames = new List<int>();

        // No `GameManager` exists yet, and the asset has nothing of its own to run a routine on.
        var before = Assert.Throws<InvalidOperationException>(() => asset.StartRoutine(Count(frames)));
        Assert.Equal("GameManager cannot found", before.Message);

        // Listing the asset in `_services` while adding the manager is what ties the two together,
        // as the next assertion confirms.
        var manager = host.World.CreateNode("GameManager").AddComponent(new GameManager { _services = [asset] });
        Assert.Same(manager, asset.GameManager);
        asset.StartRoutine(Count(frames));
        host.World.RunFrame(1f / 60f);
        host.World.RunFrame(1f / 60f);
        Assert.NotEmpty(frames);

        manager.Node.Destroy();
        host.World.RunFrame(1f / 60f);
        // Cleared after the last frame, so anything in the list at the end could only come from
        // the refused `StartRoutine` call.
        frames.Clear();
        var after = Assert.Throws<InvalidOperationException>(() => asset.StartRoutine(Count(frames)));
        Assert.Equal("GameManager cannot found", after.Message);
        Assert.Empty(frames);
    }
}
