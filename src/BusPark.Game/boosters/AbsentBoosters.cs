using BusPark.Engine;
using BusPark.Game.Economy;
using BusPark.Game.Level;
using BusPark.Game.Services;

namespace BusPark.Game.Boosters;

// The magnet power, the booster manager and the in-level guide are not in the game yet: each answers "absent".

public partial class MagnetPowerManager
{
    /// <summary>None until the magnet power is built.</summary>
    public static MagnetPowerManager? Instance => null;

    public bool IsEnableAndUnlocked => false;
    public int MagnetCount => 0;
    public int EnergyCount => 0;
    public MAGNET_POWER_CONFIG? Config => VexoSDK.MagnetPowerConfig;
}

public partial class VexoBoostersManager
{
    /// <summary>None until the boosters are built.</summary>
    public static VexoBoostersManager? Instance => null;

    public void RestrictAllBoosters(object restrictor) { }
    public void UnrestrictAllBoosters(object restrictor) { }

    public void AddBoosters(List<PackageBooster> boosters, string source) => AddToStoredCounts(boosters, source);

    public void AddTimedBoosters(List<TimedBoosterReward> timedBoosters, string source) { }

    /// <summary>Adds booster counts through the scene's manager, or straight to the stored counts without one.</summary>
    public static void AddBoostersStatic(List<PackageBooster>? boosters, string source)
    {
        if (boosters == null || boosters.Count == 0) return;
        var manager = Instance;
        if (manager != null) manager.AddBoosters(boosters, source);
        else AddToStoredCounts(boosters, source);
    }

    static void AddToStoredCounts(List<PackageBooster> boosters, string source)
    {
        foreach (var b in boosters)
        {
            if (b.BoosterCount <= 0 || b.BoosterType == BoosterType.Unknown) continue;
            int total = VexoCoins.SaturatingAdd(BaseBoosterData.GetCountStatic(b.BoosterType), b.BoosterCount);
            BaseBoosterData.SetCountStatic(b.BoosterType, total);
            VexoSDK.Transaction(b.BoosterType.ToString(), b.BoosterCount, total, source);
        }
    }
}

/// <summary>The in-level guide; a level that holds one is a tutorial level.</summary>
public partial class VexoGuide : Component;
