/*
 * Models the remote settings of two live events as plain public fields over RemoteDataModel. The
 * sky race's record only holds values here, while the daily minigame's record also overrides
 * Validate, which returns null for a usable record or a message for the first rule broken. The
 * calendar and its reward buttons take the start date, the keep-playing price and the reward
 * bundles from that record.
 */
using BusPark.Game.Services;

namespace BusPark.Game.Events;

/// <summary>The sky race's remote record; the live-events issue grows it with checkpoints and weights.</summary>
public sealed partial class SKY_RACE_CONFIG : RemoteDataModel
{
    public bool IsEnable;
    public int UnlockLevel = 66;
    public int ActivateHour = 11;
    public int DeactivateHour = 10;
    public int PenaltyMinutes = 30;
    public int MaxProfileCount = 100;
    public string? ContinueText;
    public string? QuitText;
    public int ShowUpMode = 2;
}

/// <summary>The daily minigame's remote record: whether it exists, when it opens, its clock and its monthly rewards.</summary>
public sealed partial class DAILY_JAM_CONFIG : RemoteDataModel
{
    public bool IsEnabled;
    public int UnlockLevel;
    public int LevelTime;
    public int ExtraTime;
    public List<Economy.RewardData> WeeklyRewards = [];
    public string StartDate = "";
    public int KeepPlayingCost;

    /// <summary>The progress thresholds read from the record.</summary>
    public const int RewardCount = 4;

    /// <summary>
    /// The list is checked for null and length before the loop reads it: 3 bundles give
    /// "WeeklyRewards holds 3 bundle(s); 4 are read.", while a fifth bundle is accepted and has its
    /// amounts checked too.
    /// </summary>
    public override string? Validate()
    {
        if (!JamDates.TryParseDay(StartDate, out _)) return $"StartDate \"{Level.LevelFileReader.Shown(StartDate ?? "")}\" is not a date as y.M.d.";
        if (WeeklyRewards == null || WeeklyRewards.Count < RewardCount)
            return $"WeeklyRewards holds {WeeklyRewards?.Count ?? 0} bundle(s); {RewardCount} are read.";
        for (int i = 0; i < WeeklyRewards.Count; i++)
        {
            var r = WeeklyRewards[i];
            if (r.Coins < 0) return $"WeeklyRewards[{i}].Coins is {r.Coins}; it must be 0 or more.";
            if (r.InfiniteLifeMinutes < 0) return $"WeeklyRewards[{i}].InfiniteLifeMinutes is {r.InfiniteLifeMinutes}; it must be 0 or more.";
            // A null booster list counts as a bundle without that kind. A count of 0 passes, since
            // only negative amounts are refused.
            if (r.Boosters != null)
                foreach (var b in r.Boosters)
                    if (b.BoosterCount < 0) return $"WeeklyRewards[{i}] holds a negative count of {b.BoosterType}.";
            if (r.TimedBoosters != null)
                foreach (var b in r.TimedBoosters)
                    if (b.Minutes < 0) return $"WeeklyRewards[{i}] holds a timed booster of negative minutes.";
        }
        if (ExtraTime < 0) return $"ExtraTime is {ExtraTime}; it must be 0 or more.";
        if (KeepPlayingCost < 0) return $"KeepPlayingCost is {KeepPlayingCost}; it must be 0 or more.";
        if (UnlockLevel < 0) return $"UnlockLevel is {UnlockLevel}; it must be 0 or more.";
        return null;
    }
}
