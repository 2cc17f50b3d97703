using BusPark.Engine;
using BusPark.Engine.Services;
using BusPark.Engine.Storage;
using BusPark.Game.Foundation;
using BusPark.Game.Services;

namespace BusPark.App;

/// <summary>
/// What one run of the program owns besides the world: the platform services, the player's store in the data folder,
/// and the final flush when the world has shut down.
/// </summary>
public sealed class AppSession : IDisposable
{
    public const string StoreFileName = "preferences.db";

    public PlatformServices Services { get; }
    public IKeyValueStore Store { get; }

    AppSession(PlatformServices services, IKeyValueStore store)
    {
        Services = services;
        Store = store;
    }

    public static AppSession Open(World world, AppOptions options, IAudioBackend? audio)
    {
        // One device clock for the game, the analytics times and the notifications; the stores' stamps keep the real one.
        ISystemClock? clock = null;
        if (options.Clock is { } start)
        {
            var following = new FollowingClock(start, () => world.Time.UnscaledTimePrecise);
            clock = following;
            if (options.Advances.Count > 0) world.RegisterSystem(new ClockAdvances(world, following, options.Advances));
        }
        var services = PlatformServices.CreateDesktop(options.DataDir, options.Offline, audio, options.RemoteConfig, clock: clock);
        var store = PreferenceStore.Open(Path.Combine(options.DataDir, StoreFileName), out _);
        // The store first: the audio reads the player's sound switches when it starts.
        PreferenceHelper.Store = store;
        // Whole numbers are stored as numbers, anything else as text.
        foreach (var (key, value) in options.Sets)
        {
            if (int.TryParse(value, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n))
                store.SetInt(key, n);
            else store.SetString(key, value);
        }
        // The presets are committed before the boot, so they count as the newest local progress.
        if (options.Sets.Count > 0)
        {
            try { store.Flush(); }
            catch (Exception e) { Log.Exception(e, "Saving the --set values"); }
        }
        VexoSDK.LocalCommitAtOpen = store.LastCommitUtc;
        TimeManager.DeviceClock = services.Clock;
        VexoAudio.Configure(services.Audio, services.Haptics);
        // The boot scene reads both while it is built.
        LoadingManager.Services = services;
        VexoRemote.Source = services.Publisher.Remote;
        world.RegisterSystem(new AudioUpdateSystem(world, services.Audio));
        if (services.Publisher.Adverts is DesktopAdverts adverts) adverts.Screen = world;
        if (services.Publisher.Store is DesktopStore shop)
        {
            shop.Screen = world;
            shop.AutoAnswer = options.Store switch
            {
                "buy" => PurchaseStatus.Purchased,
                "cancel" => PurchaseStatus.Cancelled,
                "fail" => PurchaseStatus.Failed,
                _ => (PurchaseStatus?)null,
            };
        }
        return new AppSession(services, store);
    }

    /// <summary>
    /// Writes what is still pending, then the cloud copy from the flushed store, so the copy never lags it; runs after
    /// the world's quit moments and teardown.
    /// </summary>
    public void Dispose()
    {
        try { Store.Flush(); }
        catch (Exception e) { Log.Exception(e, "Final save of the preferences"); }
        VexoSDK.SaveCloudAtQuit();
        try { (Store as IDisposable)?.Dispose(); }
        catch (Exception e) { Log.Exception(e, "Closing the preference store"); }
        Services.Audio.Dispose();
    }
}

/// <summary>At each chosen frame: focus lost, the device clock moved, focus regained, as a player away would.</summary>
sealed class ClockAdvances(World world, FollowingClock clock, List<(TimeSpan By, int Frame)> advances) : ILateSystem
{
    int _next;
    readonly List<(TimeSpan By, int Frame)> _advances = advances.OrderBy(a => a.Frame).ToList();

    public void LateAdvance()
    {
        while (_next < _advances.Count && _advances[_next].Frame <= world.Time.FrameCount)
        {
            var (by, frame) = _advances[_next++];
            Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "--advance: {0} at frame {1}.", by, frame));
            world.SetFocus(false);
            clock.Advance(by);
            world.SetFocus(true);
        }
    }
}
