using BusPark.Engine;
using BusPark.Engine.Services;
using BusPark.Game.Foundation;

namespace BusPark.Game.Services;

/// <summary>The battery saver: a lower frame rate and a longer physics step while on.</summary>
public static class BatterySaveModeManager
{
    public const int SavingFrameRate = 20;
    public const float SavingFixedStep = 0.025f;
    public const float NormalFixedStep = 0.02f;
    public const float OfferBatteryLevel = 0.2f;

    static BatterySaveModeManager() => GameStatics.Register(() => IsEnabledStatic = false);

    /// <summary>The saver is on; false at start and never stored.</summary>
    public static bool IsEnabledStatic { get; private set; }

    /// <summary>On: 20 fps and a 0.025 s step; off: the display's refresh rate (whole frames) and 0.02 s.</summary>
    public static void EnableBatterySaveMove(bool on)
    {
        var time = World.Current?.Time;
        if (time != null)
        {
            time.TargetFrameRate = on ? SavingFrameRate : (int)time.RefreshRate;
            time.FixedDeltaTime = on ? SavingFixedStep : NormalFixedStep;
        }
        IsEnabledStatic = on;
    }

    /// <summary>Phones only, when the battery is known and at most a fifth full.</summary>
    public static bool NeedToOfferSavingMode() => NeedToOfferSavingMode(VexoSDK.Services?.Application);

    public static bool NeedToOfferSavingMode(IApplicationInfo? application)
    {
        if (application == null || application.Platform != PlatformKind.Phone) return false;
        float level = application.BatteryLevel;
        // A negative level means unknown, not empty.
        return level >= 0f && level <= OfferBatteryLevel;
    }
}
