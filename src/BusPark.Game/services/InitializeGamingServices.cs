using System.Collections;
using BusPark.Engine;
using BusPark.Engine.Services;
using BusPark.Game.Foundation;

namespace BusPark.Game.Services;

/// <summary>Starts the online services; <see cref="Instance"/> is set once they report success.</summary>
public sealed class InitializeGamingServices : Component
{
    public const string EnvironmentName = "production";

    static InitializeGamingServices() => GameStatics.Register(() => Instance = null);

    /// <summary>This component once the online services started; null when they failed or have not finished.</summary>
    public static InitializeGamingServices? Instance { get; private set; }

    /// <summary>The services to start; the facade's platform when none is set.</summary>
    public IOnlineServices? OnlineServices;

    bool _completed;

    /// <summary>Starts the services and ends, checked after each fixed step, once they have reported back.</summary>
    public IEnumerator Initialize()
    {
        _completed = false;
        _ = StartAsync(() => _completed = true);
        while (!_completed) yield return WaitForFixedStep.Instance;
    }

    async Task StartAsync(Action callback)
    {
        try
        {
            var services = OnlineServices ?? VexoSDK.Services?.OnlineServices
                ?? throw new InvalidOperationException("No online services are available.");
            await services.InitializeAsync(EnvironmentName);
            Instance = this;
        }
        catch (Exception e)
        {
            Log.Error("InitializeGamingServices: " + e.Message);
            Instance = null;
        }
        callback();
    }
}
