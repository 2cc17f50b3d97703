using BusPark.Engine;

namespace BusPark.Game.Boosters;

// The magnet power, the booster manager and the in-level guide are not in the game yet: each answers "absent".

public partial class MagnetPowerManager
{
    /// <summary>None until the magnet power is built.</summary>
    public static MagnetPowerManager? Instance => null;

    public bool IsEnableAndUnlocked => false;
    public int MagnetCount => 0;
}

public partial class VexoBoostersManager
{
    /// <summary>None until the boosters are built.</summary>
    public static VexoBoostersManager? Instance => null;

    public void RestrictAllBoosters(object restrictor) { }
    public void UnrestrictAllBoosters(object restrictor) { }
}

/// <summary>The in-level guide; a level that holds one is a tutorial level.</summary>
public partial class VexoGuide : Component;
