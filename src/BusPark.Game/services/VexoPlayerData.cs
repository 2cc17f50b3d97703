/*
 * Presents state kept by many static owners as one flat set of named properties for the cloud
 * save. Reading a property fetches the owner's present value and writing it passes the value
 * straight on, so two instances show the same state. Check judges a single value by its member
 * name and runtime type and returns a problem text or null. The setters do not call Check, so code
 * that loads a copy has to run it before it writes. Renaming a property changes the stored schema,
 * even where the owner behind it keeps its name.
 */
using BusPark.Game.Boosters;
using BusPark.Game.Economy;
using BusPark.Game.Events;
using BusPark.Game.Level;

namespace BusPark.Game.Services;

/// <summary>
/// The cloud-save record. It holds nothing: each property reads or writes one owner's stored value, and the
/// property names are the schema (spelling included).
/// </summary>
public sealed class VexoPlayerData
{
    /// <summary>
    /// Has no setter, so a loaded copy cannot write it. It is empty while VexoSDK.Services is null.
    /// </summary>
    public string ReadOnly_Version => VexoSDK.Services?.Application.Version ?? "";

    /// <summary>
    /// Check puts ints without a rule of their own under one test: 0 passes and -1 is refused as a
    /// negative count.
    /// </summary>
    public int Inventory_Coins { get => VexoCoins.CoinsData; set => VexoCoins.CoinsData = value; }
    public int Inventory_Hearts { get => VexoLives.HeartsData; set => VexoLives.HeartsData = value; }
    public int Inventory_BalloonBoosters { get => BaseBoosterData.GetCountStatic(BoosterType.Balloons); set => BaseBoosterData.SetCountStatic(BoosterType.Balloons, value); }
    /// <summary>
    /// The schema says Clear where the code says BoosterType.ParkZone. Internal_ClearTutorial uses
    /// the same pairing, so the count and the tutorial flag must keep pointing at the same booster
    /// type.
    /// </summary>
    public int Inventory_ClearBoosters { get => BaseBoosterData.GetCountStatic(BoosterType.ParkZone); set => BaseBoosterData.SetCountStatic(BoosterType.ParkZone, value); }
    public int Inventory_SortBoosters { get => BaseBoosterData.GetCountStatic(BoosterType.Sort); set => BaseBoosterData.SetCountStatic(BoosterType.Sort, value); }
    public int Inventory_ExtraLifeMinutes { get => VexoLives.ExtraLifeMinutes; set => VexoLives.ExtraLifeMinutes = value; }
    public int Inventory_RetryTokens { get => VexoStageToken.TokenCount; set => VexoStageToken.TokenCount = value; }
    /// <summary>
    /// Check refuses a null text but accepts every other one, so the content of this and the other
    /// text members is not judged in this class.
    /// </summary>
    public string Inventory_TimedBoosters { get => VexoTimedBoosterManager.GetTimedBoostersJsonStatic(); set => VexoTimedBoosterManager.SetTimedBoostersJsonStatic(value); }
    /// <summary>
    /// Bools fall through to the last arm of Check, where both values pass.
    /// </summary>
    public bool NoAdsOwned { get => VexoSDK.NoAdsOwned; set => VexoSDK.NoAdsOwned = value; }

    public string Level_Active_Collection { get => LEVEL_COLLECTIONS.ActiveCollectionId; set => LEVEL_COLLECTIONS.ActiveCollectionId = value; }
    public string Level_Collection_States { get => LEVEL_COLLECTIONS.CollectionStatesData; set => LEVEL_COLLECTIONS.CollectionStatesData = value; }
    /// <summary>
    /// Check has a separate arm for this member ahead of the general int arm: 1 is the lowest
    /// accepted number, and 0, which would do for a count, is refused. The arms match the boxed
    /// type, so the value must reach Check as an int; a long 0 would miss this rule and pass.
    /// </summary>
    public int Level_Order { get => LevelManager.InfiniteLevelNumber; set => LevelManager.InfiniteLevelNumber = value; }
    /// <summary>
    /// Unlike ReadOnly_Version this member has a setter, so writing it does change
    /// LevelManager.CurrentLevelName.
    /// </summary>
    public string Level_ReadOnly_LevelId { get => LevelManager.CurrentLevelName; set => LevelManager.CurrentLevelName = value; }

    /// <summary>
    /// The schema's BoardingPass members belong to VexoBattlePassManager, apart from the tutorial
    /// flag, which BattlePassTutorialController keeps.
    /// </summary>
    public bool BoardingPass_GoldenTicket { get => VexoBattlePassManager.GetHasPurchasedTicketStatic(); set => VexoBattlePassManager.SetHasPurchasedTicketStatic(value); }
    public int BoardingPass_Tokens { get => VexoBattlePassManager.GetCurrentTokenCountStatic(); set => VexoBattlePassManager.SetCurrentTokenCountStatic(value); }
    public int BoardingPass_CurrentStep { get => VexoBattlePassManager.GetCurrentStepStatic(); set => VexoBattlePassManager.SetCurrentStepStatic(value); }
    public int BoardingPass_BonusBankCoins { get => VexoBattlePassManager.GetCurrentBankCoinCountStatic(); set => VexoBattlePassManager.SetCurrentBankCoinCountStatic(value); }
    /// <summary>
    /// The one int member for which Check accepts -1; -2 is refused.
    /// </summary>
    public int BoardingPass_LastCompletedSeasonNo { get => VexoBattlePassManager.GetLastCompletedSeasonNoStatic(); set => VexoBattlePassManager.SetLastCompletedSeasonNoStatic(value); }
    public bool BoardingPass_HasPurchasedTicketLastSeason { get => VexoBattlePassManager.GetHasPurchasedTicketLastSeasonStatic(); set => VexoBattlePassManager.SetHasPurchasedTicketLastSeasonStatic(value); }
    /// <summary>
    /// One of the two 64-bit members left out of TickMembers, so Check passes every long here. That
    /// matters for a mask: with bit 63 set the long is negative, and a range test would refuse it.
    /// </summary>
    public long BoardingPass_ClaimedNormalRewardsMask { get => VexoBattlePassManager.GetClaimedNormalRewardsMaskStatic(); set => VexoBattlePassManager.SetClaimedNormalRewardsMaskStatic(value); }
    public long BoardingPass_ClaimedPremiumRewardsMask { get => VexoBattlePassManager.GetClaimedPremiumRewardsMaskStatic(); set => VexoBattlePassManager.SetClaimedPremiumRewardsMaskStatic(value); }
    public string BoardingPass_RecordedSeasonJson { get => VexoBattlePassManager.GetRecordedSeasonJsonStatic(); set => VexoBattlePassManager.SetRecordedSeasonJsonStatic(value); }
    public bool BoardingPass_HasTutorialShown { get => BattlePassTutorialController.GetHasTutorialShownStatic(); set => BattlePassTutorialController.SetHasTutorialShownStatic(value); }

    /// <summary>
    /// The DailyJam members are served by the ParkingJam classes, the progress by the game
    /// controller and the tutorial flag by ParkingJamTutorial.
    /// </summary>
    public string DailyJam_Data { get => ParkingJamGameController.GetParkingJamProgressJsonStatic(); set => ParkingJamGameController.SetRecordedSeasonJsonStatic(value); }
    public bool DailyJam_Tutorial { get => ParkingJamTutorial.IsPlayedAlready; set => ParkingJamTutorial.IsPlayedAlready = value; }

    /// <summary>
    /// The schema's SkyRace is the code's lava quest: these members go to VexoLavaQuestManager, and
    /// the tutorial flag to LavaQuestTutorialController. A rename on the code side must leave the
    /// property names as they are.
    /// </summary>
    public bool SkyRace_IsActivated { get => VexoLavaQuestManager.IsActivatedStatic; set => VexoLavaQuestManager.IsActivatedStatic = value; }
    public int SkyRace_CurrentStep { get => VexoLavaQuestManager.CurrentStepStatic; set => VexoLavaQuestManager.CurrentStepStatic = value; }
    /// <summary>
    /// Listed in TickMembers, so Check holds it to the tick range of DateTime, where 0 is the
    /// lowest value and -1 is refused. A new date member has to be added to that set as well, or
    /// its longs pass unchecked like a mask.
    /// </summary>
    public long SkyRace_PenaltyEndDate { get => VexoLavaQuestManager.PenaltyEndDateStatic; set => VexoLavaQuestManager.PenaltyEndDateStatic = value; }
    public int SkyRace_CurrentOtherProfilesCount { get => VexoLavaQuestManager.CurrentOtherProfilesCountStatic; set => VexoLavaQuestManager.CurrentOtherProfilesCountStatic = value; }
    public string SkyRace_OtherVisibleProfiles { get => VexoLavaQuestManager.OtherVisibleProfilesStatic; set => VexoLavaQuestManager.OtherVisibleProfilesStatic = value; }
    public string SkyRace_RemovedOtherVisibleProfiles { get => VexoLavaQuestManager.RemovedOtherVisibleProfilesStatic; set => VexoLavaQuestManager.RemovedOtherVisibleProfilesStatic = value; }
    public int SkyRace_DeterminedRemainingProfilesCount { get => VexoLavaQuestManager.DeterminedRemainingProfilesCountStatic; set => VexoLavaQuestManager.DeterminedRemainingProfilesCountStatic = value; }
    /// <summary>
    /// The status travels as a plain number, so Check applies the general int rule: 0 or more.
    /// </summary>
    public int SkyRace_CachedGameStatus { get => VexoLavaQuestManager.CachedGameStatusStatic; set => VexoLavaQuestManager.CachedGameStatusStatic = value; }
    public long SkyRace_LastDetectedDate { get => VexoLavaQuestManager.LastDetectedDateStatic; set => VexoLavaQuestManager.LastDetectedDateStatic = value; }
    public long SkyRace_ActivatedDate { get => VexoLavaQuestManager.ActivatedDateStatic; set => VexoLavaQuestManager.ActivatedDateStatic = value; }
    /// <summary>
    /// Named a day but listed in TickMembers, so it is checked as a tick count like the group's
    /// three dates.
    /// </summary>
    public long SkyRace_LastCompletedDay { get => VexoLavaQuestManager.LastCompletedDayStatic; set => VexoLavaQuestManager.LastCompletedDayStatic = value; }
    public int SkyRace_RemoveCurveIndex { get => VexoLavaQuestManager.RemoveCurveIndexStatic; set => VexoLavaQuestManager.RemoveCurveIndexStatic = value; }
    public int SkyRace_EarnedReward { get => VexoLavaQuestManager.EarnedRewardCoinsStatic; set => VexoLavaQuestManager.EarnedRewardCoinsStatic = value; }
    public bool SkyRace_ShouldPlayFailAnim { get => VexoLavaQuestManager.ShouldPlayFailAnimStatic; set => VexoLavaQuestManager.ShouldPlayFailAnimStatic = value; }
    public int SkyRace_ClaimableCheckpoint { get => VexoLavaQuestManager.ClaimableCheckpointStatic; set => VexoLavaQuestManager.ClaimableCheckpointStatic = value; }
    public bool SkyRace_HasTutorialShown { get => LavaQuestTutorialController.GetHasTutorialShownStatic(); set => LavaQuestTutorialController.SetHasTutorialShownStatic(value); }

    public string Profile_Data { get => ProfileController.GetProfileDataJsonStatic(); set => ProfileController.SetProfileDataJsonStatic(value); }

    public bool Internal_WasInGame { get => VexoLives.WasInGame; set => VexoLives.WasInGame = value; }
    /// <summary>
    /// The schema's Wand is the code's magnet power. The running, failed and win-count values sit
    /// in MagnetPowerManager, while the tutorial flag sits in UIMagnetPowerInfo.
    /// </summary>
    public bool Internal_Wand_GameRunning { get => MagnetPowerManager.GameRunning_Static; set => MagnetPowerManager.GameRunning_Static = value; }
    public bool Internal_Wand_GameFailed { get => MagnetPowerManager.GameFailed_Static; set => MagnetPowerManager.GameFailed_Static = value; }
    public int Internal_Wand_CurrentWinCount { get => MagnetPowerManager.CurrentWinCount_Static; set => MagnetPowerManager.CurrentWinCount_Static = value; }
    public bool Internal_Wand_HasTutorialShown { get => UIMagnetPowerInfo.GetHasTutorialShownStatic(); set => UIMagnetPowerInfo.SetHasTutorialShownStatic(value); }
    public int Internal_EconomyVersion { get => VexoCoins.EconomyVersion; set => VexoCoins.EconomyVersion = value; }
    public bool Internal_BalloonsTutorial { get => BaseBoosterData.GetTutorialShownStatic(BoosterType.Balloons); set => BaseBoosterData.SetTutorialShownStatic(BoosterType.Balloons, value); }
    public bool Internal_ClearTutorial { get => BaseBoosterData.GetTutorialShownStatic(BoosterType.ParkZone); set => BaseBoosterData.SetTutorialShownStatic(BoosterType.ParkZone, value); }
    public bool Internal_SortTutorial { get => BaseBoosterData.GetTutorialShownStatic(BoosterType.Sort); set => BaseBoosterData.SetTutorialShownStatic(BoosterType.Sort, value); }
    /// <summary>Memory only; writing replaces the list's content.</summary>
    public List<string> Internal_LastCompletedLevels
    {
        // Hands out the owner's own list, not a copy, so a caller that edits the result edits the
        // owner's data.
        get => LEVEL_COLLECTIONS.LastCompletedLevels;
        set
        {
            var list = LEVEL_COLLECTIONS.LastCompletedLevels;
            // Assigning the property to itself would otherwise clear the list and then copy from
            // the same, now empty, list.
            if (ReferenceEquals(value, list)) return;
            // The content is replaced inside the existing list, so code that already holds the
            // owner's list sees the new entries, and the caller's list is not kept.
            list.Clear();
            // Null leaves the list empty. This is the one member for which Check lets null
            // through.
            if (value != null) list.AddRange(value);
        }
    }
    public long Internal_LasetSeenDateUTC { get => VexoLives.LastSeenDateData; set => VexoLives.LastSeenDateData = value; }
    /// <summary>
    /// Check asks floats to be finite and 0 or more: 0 and 12.5 pass, while -0.5, NaN and both
    /// infinities are refused.
    /// </summary>
    public float Internal_Hearts_RefillCountdown { get => VexoLives.RefillCountdownData; set => VexoLives.RefillCountdownData = value; }
    public float Internal_Hearts_LastInfiniteCountdownCost { get => VexoLives.LastInfiniteCountdownCostData; set => VexoLives.LastInfiniteCountdownCostData = value; }
    /// <summary>
    /// Infinite describes the lives, not the number: an infinite float is refused by Check, so the
    /// value must be a finite time.
    /// </summary>
    public float Internal_Hearts_InfiniteCountdown { get => VexoLives.InfiniteCountdownData; set => VexoLives.InfiniteCountdownData = value; }
    public int Internal_ExtraMaxHearts { get => VexoLives.ExtraMaxHearts; set => VexoLives.ExtraMaxHearts = value; }
    public int Internal_Pending_LifeMinutes { get => VexoLives.PendingInfiniteLifeMinutes; set => VexoLives.PendingInfiniteLifeMinutes = value; }
    /// <summary>
    /// This flag, the bundle flag and NoAdsOwned go to three separate VexoSDK members, so a copy
    /// has to carry the three of them.
    /// </summary>
    public bool Internal_NoAdsSingleOwned { get => VexoSDK.NoAdsSingleOwned; set => VexoSDK.NoAdsSingleOwned = value; }
    public bool Internal_NoAdsBundleOwned { get => VexoSDK.NoAdsBundleOwned; set => VexoSDK.NoAdsBundleOwned = value; }
    public bool Internal_AnyInterShownBefore { get => ADS_CONFIG.IsAnyInterShownBefore; set => ADS_CONFIG.IsAnyInterShownBefore = value; }
    public long Internal_FirstOpenDateUTC { get => ADS_CONFIG.FirstOpenDateData; set => ADS_CONFIG.FirstOpenDateData = value; }
    /// <summary>
    /// Text without a rule of its own in Check: an empty string passes, null does not.
    /// </summary>
    public string Internal_WaitingActivities { get => ActivityScheduler.WaitingActivitiesData; set => ActivityScheduler.WaitingActivitiesData = value; }
    public float Internal_StoredTime { get => ADS_CONFIG.StoredTimeData; set => ADS_CONFIG.StoredTimeData = value; }
    public bool Internal_NoAdsOfferShown { get => UINoAdsOfferOpenButton.IsAutoShown; set => UINoAdsOfferOpenButton.IsAutoShown = value; }
    public int Internal_FailOfferUsageCount { get => FailOfferBase.UsageCount; set => FailOfferBase.UsageCount = value; }
    /// <summary>
    /// A count under the general int rule, so 0 is accepted here although Level_Order starts at 1.
    /// </summary>
    public int Internal_LoopCount { get => LEVEL_COLLECTIONS.LoopCount; set => LEVEL_COLLECTIONS.LoopCount = value; }

    // Members holding date-time ticks; the rest of the 64-bit members are bit masks.
    static readonly HashSet<string> TickMembers =
    [
        nameof(SkyRace_PenaltyEndDate), nameof(SkyRace_LastDetectedDate), nameof(SkyRace_ActivatedDate),
        nameof(SkyRace_LastCompletedDay), nameof(Internal_LasetSeenDateUTC), nameof(Internal_FirstOpenDateUTC),
    ];

    /// <summary>
    /// The owners' check of a value read from a cloud copy, before it is written: date-time ticks in range, counts not
    /// negative, times finite; the problem in words, or null when the value may be written.
    /// </summary>
    public static string? Check(string member, object? value) => value switch
    {
        long ticks when TickMembers.Contains(member) => ticks >= DateTime.MinValue.Ticks && ticks <= DateTime.MaxValue.Ticks
            ? null : $"{ticks} is not a date-time tick count",
        int n when member == nameof(Level_Order) => n >= 1 ? null : $"a level number starts at 1, not {n}",
        int n when member == nameof(BoardingPass_LastCompletedSeasonNo) => n >= -1 ? null : $"a season number is -1 or more, not {n}",
        int n => n >= 0 ? null : $"a count cannot be negative ({n})",
        float f => float.IsFinite(f) && f >= 0f ? null : $"{f} is not a time of 0 or more",
        null when member != nameof(Internal_LastCompletedLevels) => "null is not a value",
        _ => null,
    };
}
