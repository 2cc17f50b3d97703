/*
 * Holds the game's sound clips as public fields next to a list of their names. Names and fields
 * match one to one, in the same order and with the same spelling, but nothing in the class ties
 * them together. Adding, renaming or removing a sound therefore means changing both places, and
 * the settings document that supplies the clips as well. Fields start with empty values, so a
 * library that was never filled holds blank clips and empty sets, not nulls.
 */
namespace BusPark.Game.Services;

/// <summary>
/// Every sound the game asks for, by name. Authored as the settings document "Settings/AudioLibrary"; three names
/// hold a set of clips that callers pick from by index.
/// </summary>
public sealed class AudioLibrary
{
    /// <summary>The entry names in their authored order.</summary>
    public static readonly string[] Names =
    [
        "Click",
        "CurrencyEarn",
        "CurrencySpend",
        "CurrencyNotEnough",
        "CurrencyFly",
        "LevelFailed",
        "LevelComplete",
        "PassengerLoad",
        "CarHorn",
        "CarExit",
        "BusMove",
        "SmallBusMove",
        "CarMove",
        "Bubble",
        "Jump",
        "Tap",
        "Hit",
        "GlassBreak",
        "ShopResultCollect",
        "OnCooldownFinish",
        "BoosterBallon",
        "BoosterSort",
        "BoosterPark",
        "Locked",
        "LockCountDecreased",
        "Unlocked",
        "Fill",
        "BoosterUnlock",
        "HardLevel",
        "SuperHardLevel",
        "WesternFail",
        "TicketFillStart",
        "TicketFillEnd",
        "ClaimReward",
        "CantClaim",
        "ButtonStepUnlocked",
        "ButtonFillBegin",
        "FrozenReleased",
        "IceCubeMeltingStart",
        "FrozenSelected",
        "MegaphoneReachToParkArea",
        "KeyInLock",
        "PickingUpKeys",
        "DailyJamVanRoad",
        "DailyJamVanHit",
        "DailyJamVanSlide",
        "ApplyWand",
        "CompleteWand",
        "CollectStar",
        "SpawnWand",
        "Chain",
        "Magnet",
        "PunchHit",
        "BombBeepUp",
        "BombBeepDown",
        "BombExplode",
        "AddCone",
        "RemoveCone",
        "SkyRaceHitToGround",
    ];

    /// <summary>
    /// Single sounds start as a fresh clip object of their own, so code can reach the field without
    /// a null check even before the settings are read.
    /// </summary>
    public VexoSoundClip Click = new();
    /// <summary>
    /// Starts empty, so index 0 is already out of range until clips are authored; check the length
    /// before picking.
    /// </summary>
    public VexoSoundClip[] CurrencyEarn = [];
    /// <summary>
    /// A set of its own, separate from CurrencyEarn: the two may differ in length, so an index
    /// valid for one need not be valid for the other.
    /// </summary>
    public VexoSoundClip[] CurrencySpend = [];
    public VexoSoundClip CurrencyNotEnough = new();
    public VexoSoundClip CurrencyFly = new();
    public VexoSoundClip LevelFailed = new();
    /// <summary>
    /// The third and last field that is an array. Code that goes through Names and reads fields by
    /// name must handle both shapes, a clip and an array of clips.
    /// </summary>
    public VexoSoundClip[] LevelComplete = [];
    public VexoSoundClip PassengerLoad = new();
    public VexoSoundClip CarHorn = new();
    public VexoSoundClip CarExit = new();
    public VexoSoundClip BusMove = new();
    public VexoSoundClip SmallBusMove = new();
    public VexoSoundClip CarMove = new();
    public VexoSoundClip Bubble = new();
    public VexoSoundClip Jump = new();
    public VexoSoundClip Tap = new();
    public VexoSoundClip Hit = new();
    public VexoSoundClip GlassBreak = new();
    public VexoSoundClip ShopResultCollect = new();
    public VexoSoundClip OnCooldownFinish = new();
    /// <summary>
    /// The spelling matches the entry in Names; correcting it here alone would break the match
    /// between the two.
    /// </summary>
    public VexoSoundClip BoosterBallon = new();
    public VexoSoundClip BoosterSort = new();
    public VexoSoundClip BoosterPark = new();
    public VexoSoundClip Locked = new();
    public VexoSoundClip LockCountDecreased = new();
    public VexoSoundClip Unlocked = new();
    public VexoSoundClip Fill = new();
    public VexoSoundClip BoosterUnlock = new();
    public VexoSoundClip HardLevel = new();
    public VexoSoundClip SuperHardLevel = new();
    public VexoSoundClip WesternFail = new();
    public VexoSoundClip TicketFillStart = new();
    public VexoSoundClip TicketFillEnd = new();
    public VexoSoundClip ClaimReward = new();
    public VexoSoundClip CantClaim = new();
    public VexoSoundClip ButtonStepUnlocked = new();
    public VexoSoundClip ButtonFillBegin = new();
    public VexoSoundClip FrozenReleased = new();
    public VexoSoundClip IceCubeMeltingStart = new();
    public VexoSoundClip FrozenSelected = new();
    public VexoSoundClip MegaphoneReachToParkArea = new();
    public VexoSoundClip KeyInLock = new();
    public VexoSoundClip PickingUpKeys = new();
    public VexoSoundClip DailyJamVanRoad = new();
    public VexoSoundClip DailyJamVanHit = new();
    public VexoSoundClip DailyJamVanSlide = new();
    public VexoSoundClip ApplyWand = new();
    public VexoSoundClip CompleteWand = new();
    public VexoSoundClip CollectStar = new();
    public VexoSoundClip SpawnWand = new();
    public VexoSoundClip Chain = new();
    public VexoSoundClip Magnet = new();
    public VexoSoundClip PunchHit = new();
    public VexoSoundClip BombBeepUp = new();
    public VexoSoundClip BombBeepDown = new();
    public VexoSoundClip BombExplode = new();
    public VexoSoundClip AddCone = new();
    public VexoSoundClip RemoveCone = new();
    /// <summary>
    /// Last in both lists. A new sound goes after it here and after its name in Names, which keeps
    /// the two orders equal.
    /// </summary>
    public VexoSoundClip SkyRaceHitToGround = new();
}
