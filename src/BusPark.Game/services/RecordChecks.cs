using BusPark.Game.Economy;

namespace BusPark.Game.Services;

/// <summary>Range checks of remote records, beyond their JSON shape: a record that fails keeps its default.</summary>
static class RecordChecks
{
    /// <summary>What is wrong with a merged record, or null when it may be used.</summary>
    public static string? Problem(object record, object? defaultRecord) =>
        (defaultRecord == null ? null : NullWhereDefaultIsNot(record, defaultRecord, record.GetType().Name, 0)) ?? record switch
        {
            GAME_ECONOMY e => Economy(e),
            _ => null,
        };

    // A nested record or list the default has and the remote text set to null would fail wherever it is read.
    static string? NullWhereDefaultIsNot(object value, object fallback, string path, int depth)
    {
        if (depth > 8) return null;
        foreach (var f in value.GetType().GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
        {
            if (f.FieldType.IsValueType || f.FieldType == typeof(string)) continue;
            object? mine = f.GetValue(value), theirs = f.GetValue(fallback);
            if (theirs == null) continue;
            if (mine == null) return $"{path}.{f.Name} is null.";
            if (!typeof(System.Collections.IEnumerable).IsAssignableFrom(f.FieldType)
                && NullWhereDefaultIsNot(mine, theirs, path + "." + f.Name, depth + 1) is { } inner) return inner;
        }
        return null;
    }

    static string? Economy(GAME_ECONOMY e)
    {
        var c = e.CoinEconomy;
        return NotNegative("CoinEconomy.InitialCoins", c?.InitialCoins ?? 0)
            ?? NotNegative("CoinEconomy.LevelCompleteReward", c?.LevelCompleteReward ?? 0)
            ?? NotNegative("CoinEconomy.HardLevelCompleteReward", c?.HardLevelCompleteReward ?? 0)
            ?? NotNegative("CoinEconomy.SuperHardCompleteReward", c?.SuperHardCompleteReward ?? 0)
            ?? NotNegative("CoinEconomy.StageLevelCompleteReward", c?.StageLevelCompleteReward ?? 0)
            ?? NotNegative("CoinEconomy.MultiplierUnlockLevel", c?.MultiplierUnlockLevel ?? 0)
            ?? NoneNegative("CoinEconomy.ContinueCosts", c?.ContinueCosts)
            ?? NoneNegative("BoosterEconomy.TutorialGift", e.BoosterEconomy?.TutorialGift)
            ?? NoneNegative("BoosterEconomy.PurchaseCounts", e.BoosterEconomy?.PurchaseCounts)
            ?? NoneNegative("BoosterEconomy.PurchaseCosts", e.BoosterEconomy?.PurchaseCosts)
            ?? NoneNegative("TemporaryBoosterEconomy.TutorialGift", e.TemporaryBoosterEconomy?.TutorialGift)
            ?? NoneNegative("TemporaryBoosterEconomy.PurchaseCounts", e.TemporaryBoosterEconomy?.PurchaseCounts)
            ?? NoneNegative("TemporaryBoosterEconomy.PurchaseCosts", e.TemporaryBoosterEconomy?.PurchaseCosts)
            ?? NotNegative("HeartEconomy.MaxHearts", e.HeartEconomy?.MaxHearts ?? 0)
            ?? NotNegative("HeartEconomy.RefillCost", e.HeartEconomy?.RefillCost ?? 0)
            ?? NotNegative("HeartEconomy.RechargeMinutes", e.HeartEconomy?.RechargeMinutes ?? 0)
            ?? NoneNegative("StageEconomy.RetryTokenAmounts", e.StageEconomy?.RetryTokenAmounts)
            ?? NoneNegative("StageEconomy.RetryTokenCosts", e.StageEconomy?.RetryTokenCosts);
    }

    static string? NotNegative(string member, int value) =>
        value >= 0 ? null : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{member} is {value}; rewards, costs and counts are 0 or more.");

    static string? NoneNegative(string member, int[]? values)
    {
        if (values == null) return null;
        for (int i = 0; i < values.Length; i++)
            if (values[i] < 0) return NotNegative(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{member}[{i}]"), values[i]);
        return null;
    }
}
