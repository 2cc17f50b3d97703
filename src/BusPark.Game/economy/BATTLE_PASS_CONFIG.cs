using System.Globalization;
using BusPark.Game.Boosters;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Services;

namespace BusPark.Game.Economy;

/// <summary>The season pass's remote record; the economy issue grows it.</summary>
public sealed partial class BATTLE_PASS_CONFIG : RemoteDataModel
{
    public BattlePassSeasonData Season = new();

    /// <summary>Replaces the season's steps by the compact rows when there are any.</summary>
    public void ExpandSmallSteps()
    {
        if (Season?.StepsSmall is { Count: > 0 }) Season.Steps = Season.GetStepsFromSmallSteps();
    }
}

public sealed partial class BattlePassSeasonData
{
    public int SeasonNo;
    public SerializableDateTime EndDate;
    public List<BattlePassStepData> Steps = [];
    public List<BattlePassStepDataSmall> StepsSmall = [];

    public List<BattlePassStepData> GetStepsFromSmallSteps()
    {
        var steps = new List<BattlePassStepData>(StepsSmall?.Count ?? 0);
        if (StepsSmall != null)
            foreach (var small in StepsSmall) steps.Add(small.Parse());
        return steps;
    }
}

public sealed partial class BattlePassStepData
{
    public int RequiredTokens;
    public RewardData NormalReward = new();
    public RewardData PremiumReward = new();
}

/// <summary>A compact step row: tokens and two lists of eight comma-separated integers.</summary>
public sealed partial class BattlePassStepDataSmall
{
    public int T;
    public string F = "";
    public string P = "";

    /// <summary>Throws <see cref="FormatException"/> on a part that is not an integer or a premium list shorter than the free one.</summary>
    public BattlePassStepData Parse()
    {
        var free = (F ?? "").Split(',');
        var premium = (P ?? "").Split(',');
        if (premium.Length < free.Length)
            throw new FormatException($"The premium list \"{P}\" has fewer parts than the free list \"{F}\".");
        return new BattlePassStepData
        {
            RequiredTokens = T,
            NormalReward = ToReward(free, free.Length),
            PremiumReward = ToReward(premium, free.Length),
        };
    }

    static RewardData ToReward(string[] parts, int count)
    {
        var reward = new RewardData { Boosters = [], TimedBoosters = [] };
        for (int i = 0; i < count; i++)
        {
            // A part beyond int range is as unreadable as a word: the record is bad, the boot goes on.
            if (!int.TryParse(parts[i].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int quantity))
                throw new FormatException($"The part \"{parts[i]}\" is not a whole number in range.");
            if (quantity == 0) continue;
            if (i == 0) reward.Coins = quantity;
            else if (i == 1) reward.InfiniteLifeMinutes = quantity;
            else if (i <= 4) reward.Boosters.Add(new PackageBooster { BoosterType = (BoosterType)(i - 2), BoosterCount = quantity });
            else reward.TimedBoosters.Add(new TimedBoosterReward { BoosterType = (BoosterType)(i - 5), Minutes = quantity });
        }
        return reward;
    }
}
