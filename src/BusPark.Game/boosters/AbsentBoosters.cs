using BusPark.Engine;
using BusPark.Game.Economy;
using BusPark.Game.Level;
using BusPark.Game.Services;

namespace BusPark.Game.Boosters;

// The magnet power and the in-level guide are not in the game yet: each answers "absent".

public partial class MagnetPowerManager
{
    /// <summary>None until the magnet power is built.</summary>
    public static MagnetPowerManager? Instance => null;

    public bool IsEnableAndUnlocked => false;
    public int MagnetCount => 0;
    public int EnergyCount => 0;
    public MAGNET_POWER_CONFIG? Config => VexoSDK.MagnetPowerConfig;
}
