/*
 * Names the values that analytics and advert code pass around: level measures, custom events,
 * video outcomes, and the category or source of an advert. The members carry explicit numbers, so
 * reordering the lines changes nothing, while changing a number changes what a stored or cast
 * value means.
 */
namespace BusPark.Game.Services;

/// <summary>Kinds of level analytics values.</summary>
public enum LevelAnalyticType
{
    Difficulty = 0,
    MovesInitial = 1,
    MovesUsed = 2,
    MovesLeft = 3,
    TimeInitial = 4,
    TimeUsed = 5,
    TimeLeft = 6,
    CoinsInitial = 7,
    CoinsUsed = 8,
    CoinsLeft = 9,
    LivesInitial = 10,
    LivesUsed = 11,
    LivesLeft = 12,
    Size = 13,
    Reason = 14,
    Magnets = 15,
}

/// <summary>Custom analytics events; the name sent comes from the remote event-name table.</summary>
public enum CustomEventType
{
    /// <summary>
    /// The numbers have gaps (2, 10, 13 and 15 are absent), so the enum cannot be walked by
    /// counting up from 0.
    /// </summary>
    KeepPlayingClicked = 0,
    BoosterUsed = 1,
    KeepPlayingCannotAfford = 3,
    GiveUpClicked = 4,
    RewardedClicked = 5,
    KeepPlayingPurchased = 6,
    RewardedSkipped = 7,
    RewardedFailed = 8,
    RewardedComplete = 9,
    LastSessionEndState = 11,
    WinCombo = 12,
    OfferRejected = 14,
    ShopOpened = 16,
    HeartRefillClicked = 17,
    HeartRefillPurchased = 18,
    HeartRefillCantAfford = 19,
    BoosterPurchased = 20,
    BoosterCantAfford = 21,
    SettingsChanged = 22,
    OfferAccepted = 23,
    OfferShown = 24,
    ErrorEvent = 25,
    ColorMode = 26,
    TimedBoosterPurchased = 27,
    TimedBoosterCantAfford = 28,
    /// <summary>
    /// From here on each feature starts at its own hundred, which leaves room to extend a group
    /// without renumbering the next.
    /// </summary>
    BattlePassSeasonStarted = 100,
    BattlePassStepUnlocked = 101,
    BattlePassRewardClaimed = 102,
    BattlePassBonusBankIsFull = 103,
    BattlePassActivated = 104,
    BattlePassSeasonEnd = 105,
    BattlePassBonusBankClaimed = 106,
    MinigameStarted = 200,
    MinigameComplated = 201,
    MinigameFailed = 202,
    MinigamePopupShown = 203,
    MinigameKeepPlayingUsed = 204,
    MinigameRewardedTaken = 205,
    RetryStageTokenUsed = 300,
    RetryStageTokenCannotAfford = 301,
    RetryStageTokenPurchased = 302,
    SkyRaceStarted = 400,
    SkyRaceCompleted = 401,
    SkyRaceFailed = 402,
    SkyRaceCheckout = 403,
    SkyRaceProgress = 404,
    MagnetPowerCollected = 500,
    MagnetPowerLost = 501,
}

/// <summary>
/// Failed is 0, so a result that was never assigned reads as a failure and not as a completed
/// video.
/// </summary>
public enum VideoPlaybackResult { Failed = 0, Skipped = 1, Completed = 2, NotReady = 3 }

/// <summary>
/// The default value is Upgrade, not Other; a caller without a fitting category has to pass Other
/// itself.
/// </summary>
public enum RewardedCategory { Upgrade = 0, Cosmetic = 1, Booster = 2, Income = 3, Gatcha = 4, Level = 5, Other = 6 }

public enum RewardedSource { NormalLevel = 0, Shop = 1, SpecialLevel = 2, Meta = 3, IapStore = 4, LiveEvent = 5, Other = 6 }

public enum InterstitialSource { InLevel = 0, LevelComplete = 1, LevelFail = 2, Restart = 3, InMeta = 4, InSideLoop = 5, Other = 6 }
