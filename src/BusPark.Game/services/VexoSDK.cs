using System.Collections;
using BusPark.Game.Foundation;

namespace BusPark.Game.Services;

/// <summary>The SDK facade. For now only what the foundation calls; the facade fills these in place.</summary>
public partial class VexoSDK
{
    /// <summary>Id of tweens that outlive a level.</summary>
    public const int TweenId_Persistent = 456;

    static VexoSDK() => GameStatics.Register(ResetSeams);

    // Lets tests see the calls until the facade's own bookkeeping lands.
    internal static Action<bool>? SaveRequested;
    internal static Action? TickHandled;

    static void ResetSeams()
    {
        SaveRequested = null;
        TickHandled = null;
    }

    /// <summary>Requests a deferred save; <paramref name="saveStorage"/> also asks for the cloud copy.</summary>
    public static void SavePlayerData(bool saveStorage) => SaveRequested?.Invoke(saveStorage);

    /// <summary>The periodic save check, called after each one-second tick.</summary>
    public static void TickHandler() => TickHandled?.Invoke();

    /// <summary>One request to the time service; until the facade lands there is no answer.</summary>
    public static IEnumerator SetSdkTime(int timeout, Action<string?> callback)
    {
        callback?.Invoke(null);
        yield break;
    }
}
