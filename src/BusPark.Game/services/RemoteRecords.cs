/*
 * Holds the records that remote configuration can change, as public fields whose initialisers
 * apply when nothing else sets them. SDKAdaptorBase.LoadRemoteModel copies a default record,
 * writes the remote JSON over the copy, looks for nulls with RecordChecks and then calls Validate;
 * a returned reason makes it drop the whole copy for the default. GAME_ECONOMY overrides Validate
 * with range and list checks. GAME_CONFIG has an Initialize that must run after the load, since it
 * edits the loaded record.
 */
using BusPark.Game.Foundation;

namespace BusPark.Game.Services;

/// <summary>Base of every remote-configuration record; the remote key is the record's type name.</summary>
public class RemoteDataModel
{
    /// <summary>Why the record cannot be used as it stands, or null when it can; checked after each remote overwrite.</summary>
    public virtual string? Validate() => null;
}

public sealed class CustomEventData
{
    /// <summary>The event name sent.</summary>
    public string Type = "";
    /// <summary>
    /// Key of the adaptor's event-name table, where the first entry for a kind wins. Left unset it
    /// holds the enum's zero value and counts as that kind.
    /// </summary>
    public CustomEventType Event;
}

public sealed class WinComboAnalytic
{
    public int MinimumCombos;
    public bool KeepPlayingResets;
}

public sealed class GAME_EVENTS : RemoteDataModel
{
    public List<CustomEventData> CustomEvents = [];
    public WinComboAnalytic WinComboAnalytic = new();
}

public sealed class LevelParametersData
{
    /// <summary>The parameter name sent.</summary>
    public string Key = "";
    public LevelAnalyticType Parameter;
}

public sealed class LEVEL_ANALYTICS : RemoteDataModel
{
    public List<LevelParametersData> StartParameters = [];
    public List<LevelParametersData> FailParameters = [];
    public List<LevelParametersData> CompleteParameters = [];
}

public sealed class CoinEconomy
{
    public int InitialCoins;
    public int MultiplierUnlockLevel;
    public int LevelCompleteReward;
    public int HardLevelCompleteReward;
    public int SuperHardCompleteReward;
    public int StageLevelCompleteReward;
    public int[] ContinueCosts = [];
}

public sealed class BoosterEconomy
{
    public int[] TutorialGift = [];
    public int[] PurchaseCounts = [];
    public int[] PurchaseCosts = [];
}

public sealed class HeartEconomy
{
    public int MaxHearts;
    public int RefillCost;
    public int RechargeMinutes;
}

public sealed class StageEconomy
{
    /// <summary>
    /// Must be as long as RetryTokenCosts, so that each index has a value in both lists.
    /// </summary>
    public int[] RetryTokenAmounts = [];
    public int[] RetryTokenCosts = [];
}

public sealed class GAME_ECONOMY : RemoteDataModel
{
    public CoinEconomy CoinEconomy = new();
    public BoosterEconomy BoosterEconomy = new();
    public BoosterEconomy TemporaryBoosterEconomy = new();
    public HeartEconomy HeartEconomy = new();
    public StageEconomy StageEconomy = new();

    /// <summary>
    /// Returns the first broken rule in the order below, so a record with several bad values
    /// reports one. The field initialisers do not pass by themselves: with MaxHearts left at 0 the
    /// result is "HeartEconomy.MaxHearts is 0; it must be 1 or more."
    /// </summary>
    public override string? Validate()
    {
        // Has to come first: the lines below read members of these sections, and a null one would
        // throw instead of giving a reason.
        if (CoinEconomy == null || HeartEconomy == null || StageEconomy == null || BoosterEconomy == null || TemporaryBoosterEconomy == null)
            return "A section is null.";
        if (HeartEconomy.MaxHearts < 1) return $"HeartEconomy.MaxHearts is {HeartEconomy.MaxHearts}; it must be 1 or more.";
        if (HeartEconomy.RechargeMinutes < 1) return $"HeartEconomy.RechargeMinutes is {HeartEconomy.RechargeMinutes}; it must be 1 or more.";
        if (HeartEconomy.RefillCost < 0) return $"HeartEconomy.RefillCost is {HeartEconomy.RefillCost}; it must be 0 or more.";
        if (CoinEconomy.InitialCoins < 0) return $"CoinEconomy.InitialCoins is {CoinEconomy.InitialCoins}; it must be 0 or more.";
        // Each reward travels with its member name so that one loop can word the message: a
        // HardLevelCompleteReward of -5 gives "CoinEconomy.HardLevelCompleteReward is -5; it must
        // be 0 or more."
        foreach (var (member, reward) in (ReadOnlySpan<(string, int)>)[
                     ("LevelCompleteReward", CoinEconomy.LevelCompleteReward), ("HardLevelCompleteReward", CoinEconomy.HardLevelCompleteReward),
                     ("SuperHardCompleteReward", CoinEconomy.SuperHardCompleteReward), ("StageLevelCompleteReward", CoinEconomy.StageLevelCompleteReward)])
            if (reward < 0) return $"CoinEconomy.{member} is {reward}; it must be 0 or more.";
        if (CoinEconomy.ContinueCosts == null || CoinEconomy.ContinueCosts.Length == 0) return "CoinEconomy.ContinueCosts has no price.";
        if (NegativeAt(CoinEconomy.ContinueCosts) is { } c) return $"CoinEconomy.ContinueCosts[{c}] is negative.";
        // Unlike ContinueCosts, a null or empty price list passes here, since NegativeAt then
        // finds nothing.
        if (NegativeAt(BoosterEconomy.PurchaseCosts) is { } b) return $"BoosterEconomy.PurchaseCosts[{b}] is negative.";
        if (NegativeAt(TemporaryBoosterEconomy.PurchaseCosts) is { } t) return $"TemporaryBoosterEconomy.PurchaseCosts[{t}] is negative.";
        var amounts = StageEconomy.RetryTokenAmounts;
        var costs = StageEconomy.RetryTokenCosts;
        if (amounts == null || costs == null || amounts.Length != costs.Length)
            return "StageEconomy.RetryTokenAmounts and RetryTokenCosts must be lists of equal length.";
        // The lengths are known to be equal by now, and two empty lists pass. An amount of 0 is
        // refused while a cost of 0 is allowed: amounts [1, 3] with costs [0, 50] are accepted.
        for (int i = 0; i < amounts.Length; i++)
            if (amounts[i] < 1) return $"StageEconomy.RetryTokenAmounts[{i}] is {amounts[i]}; it must be 1 or more.";
        if (NegativeAt(costs) is { } s) return $"StageEconomy.RetryTokenCosts[{s}] is negative.";
        return null;
    }

    /// <summary>
    /// Gives the index of the first value below 0, or null when there is none or no array. Index 0
    /// is a real answer, so callers must test for non-null and not for a number above 0: [-1, 5]
    /// gives 0 and [900, -1, -5] gives 1.
    /// </summary>
    static int? NegativeAt(int[]? values)
    {
        if (values == null) return null;
        for (int i = 0; i < values.Length; i++)
            if (values[i] < 0) return i;
        return null;
    }
}

public sealed class SystemConfig
{
    public bool KeepDeviceAwake;
    public bool SplineMultithread;
    public bool SaveTimersPeriodic;
    public bool HelpdeskActive;
    public bool UnloadResources;
    public float QueueSpeed;
    public int LevelSkipperBufferSize;
}

public sealed class VisualConfig
{
    public string NormalColor = "";
    public string DarkColor = "";
    public string LightColor = "";
    public bool VehicleIndicators;
    public bool DynamicColorSet;
}

public sealed class BoostersConfig
{
    public bool BoostersEnabled;
    public int[] UnlockLevelNumbers = [];
}

public sealed class KeepPlayingConfig
{
    public string ButtonText = "";
}

public sealed class NextFeatureConfig
{
    public bool NextFeatureEnabled;
}

public sealed class GAME_CONFIG : RemoteDataModel
{
    // The bare booster-kind keys an older build stored; any of them above 0 means boosters were in use.
    static readonly string[] LegacyBoosterKeys = ["Balloons", "Sort", "ParkZone"];

    public SystemConfig SystemConfig = new();
    public VisualConfig VisualConfig = new();
    public BoostersConfig BoostersConfig = new();
    public KeepPlayingConfig KeepPlayingConfig = new();
    public NextFeatureConfig NextFeatureConfig = new();

    /// <summary>
    /// Can turn boosters on but never off. The flag is set on the loaded record only, so after
    /// another load, which replaces the record, this has to run again.
    /// </summary>
    public void Initialize()
    {
        if (BoostersConfig.BoostersEnabled) return;
        foreach (var key in LegacyBoosterKeys)
        {
            // One key above 0 is enough: with Balloons at 0 and Sort at 2 the loop ends at Sort
            // and ParkZone is not read.
            if (PreferenceHelper.Get(key, 0) > 0)
            {
                BoostersConfig.BoostersEnabled = true;
                return;
            }
        }
    }
}

public sealed class LevelIndicatorConfig
{
    public bool IsVisible;
    public string Text = "";
    public float Size = 1f;
}

public sealed class CursorConfig
{
    public bool Disabled;
    public int ImageIndex;
    public float Size;
    public float Speed;
    public float Delay;
    public bool IgnoreBuffer;
}

public sealed class CREATIVE_MODE_CONFIG : RemoteDataModel
{
    public bool IsActive;
    public bool AllowShopButton;
    public bool AllowCoinIndicator;
    public bool AllowHeartsIndicator;
    public bool AllowBoosters;
    public LevelIndicatorConfig LevelIndicator = new();
    public CursorConfig Cursor = new();
}

public sealed class NotificationInfo
{
    public string Title = "";
    public string? Header;
    public string Description = "";
}

public sealed class NOTIFICATION_CONFIG : RemoteDataModel
{
    public bool IsEnabled;
    /// <summary>
    /// These texts and the wait hours below hold only where no authored record replaces this one
    /// and the remote JSON does not overwrite them.
    /// </summary>
    public NotificationInfo FullLivesNotification = new() { Title = "Marrowby", Description = "Full Lives" };
    public NotificationInfo MissYouFirstNotification = new() { Title = "Marrowby", Description = "Miss You!" };
    public NotificationInfo MissYouSecondNotification = new() { Title = "Marrowby", Description = "Miss You!" };
    public float MissYouFirstNotificationWaitHours = 24f;
    public float MissYouSecondNotificationWaitHours = 72f;
}
