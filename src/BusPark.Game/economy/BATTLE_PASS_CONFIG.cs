using System.Collections;
using System.Globalization;
using BusPark.Game.Boosters;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Services;

namespace BusPark.Game.Economy;

/// <summary>The season pass's remote record: the ticket, the unlock, the bank rule and the announced season.</summary>
public sealed partial class BATTLE_PASS_CONFIG : RemoteDataModel
{
    /// <summary>The claim masks hold one bit per row.</summary>
    public const int MaxRows = 64;

    public InAppItemType ItemType;
    public int UnlockLevel;
    public int BonusBankTokensPerStep;
    public int BonusBankCoinsPerStep;
    public int BonusBankMaxCoins;
    public int ExtraLifeCapacity;
    public int TokensPerHardLevel;
    public int TokensPerSuperHardLevel;
    public string OfferButtonText = "";
    public BattlePassSeasonData Season = new();

    /// <summary>Replaces the season's steps by the compact rows when there are any.</summary>
    public void ExpandSmallSteps()
    {
        if (Season?.StepsSmall is { Count: > 0 }) Season.Steps = Season.GetStepsFromSmallSteps();
    }

    public override string? Validate()
    {
        if (Season == null) return "Season is null.";
        if (UnlockLevel < 0) return $"UnlockLevel is {UnlockLevel}; it must be 0 or more.";
        if (TokensPerHardLevel < 0) return $"TokensPerHardLevel is {TokensPerHardLevel}; it must be 0 or more.";
        if (TokensPerSuperHardLevel < 0) return $"TokensPerSuperHardLevel is {TokensPerSuperHardLevel}; it must be 0 or more.";
        if (ExtraLifeCapacity < 0) return $"ExtraLifeCapacity is {ExtraLifeCapacity}; it must be 0 or more.";
        // An unreadable end date would fall back to "now" and end the season at once.
        if (Season.EndDate._dateTime is { } text && !SerializableDateTime.TryParseText(text, out _))
            return $"Season.EndDate \"{text}\" is not a date \"{SerializableDateTime.Format}\".";
        var small = Season.StepsSmall is { Count: > 0 };
        int rows = small ? Season.StepsSmall!.Count : Season.Steps?.Count ?? 0;
        if (rows < 1 || rows > MaxRows) return $"Season has {rows} rows; 1 to {MaxRows} are allowed.";
        if (!small) return null;
        for (int i = 0; i < rows; i++)
        {
            var row = Season.StepsSmall![i];
            if (row == null) return $"Season.StepsSmall[{i}] is null.";
            // A part that does not parse is reported by the expansion with its own line.
            try { row.Parse(); }
            catch (FormatException) { return null; }
            if (Parts(row.F) != BattlePassStepDataSmall.SlotCount || Parts(row.P) != BattlePassStepDataSmall.SlotCount)
                return $"Season.StepsSmall[{i}] needs {BattlePassStepDataSmall.SlotCount} integers in F and in P (\"{row.F}\", \"{row.P}\").";
        }
        return null;
    }

    static int Parts(string? text) => (text ?? "").Split(',').Length;
}

/// <summary>One season: its number, its end and its table of steps.</summary>
public sealed partial class BattlePassSeasonData
{
    public int SeasonNo;
    public SerializableDateTime EndDate;
    public List<BattlePassStepData> Steps = [];
    public List<BattlePassStepDataSmall> StepsSmall = [];

    public int MaxStep => (Steps?.Count ?? 0) - 1;

    /// <summary>The end date's ticks count as UTC as they stand: no conversion, which would shift them by the local offset.</summary>
    public bool IsExpired => ((DateTime)EndDate).Ticks <= TimeManager.GetTimeUtc().Ticks;

    public List<BattlePassStepData> GetStepsFromSmallSteps()
    {
        var steps = new List<BattlePassStepData>(StepsSmall?.Count ?? 0);
        if (StepsSmall != null)
            foreach (var small in StepsSmall) steps.Add(small.Parse());
        return steps;
    }

    public List<BattlePassStepDataSmall> GetSmallStepsFromSteps()
    {
        var rows = new List<BattlePassStepDataSmall>(Steps?.Count ?? 0);
        if (Steps != null)
            foreach (var step in Steps) rows.Add(new BattlePassStepDataSmall(step));
        return rows;
    }

    public BattlePassStepData? GetStep(int step) =>
        Steps != null && step >= 0 && step < Steps.Count ? Steps[step] : null;

    /// <summary>A deep copy, so no caller can change the configured table.</summary>
    public RewardData GetReward(int step, bool isPremium)
    {
        var row = GetStep(step);
        if (row == null) return new RewardData();
        return (isPremium ? row.PremiumReward : row.NormalReward).Clone();
    }

    public int GetRequiredTokens(int step) => GetStep(step)?.RequiredTokens ?? int.MaxValue;

    public StepEnumerator GetEnumerator() => new(this);

    public BattlePassSeasonData Clone()
    {
        var steps = new List<BattlePassStepData>(Steps?.Count ?? 0);
        if (Steps != null)
            foreach (var step in Steps) steps.Add(step.Clone());
        return new BattlePassSeasonData { SeasonNo = SeasonNo, EndDate = EndDate, Steps = steps, StepsSmall = [] };
    }

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "SeasonNo: {0}, EndDate: {1}, Steps: {2}", SeasonNo, EndDate, Steps?.Count ?? 0);

    /// <summary>Walks the steps in order, reading the list as it goes. Not an interface of the season itself: the record
    /// is read and written field by field, and a collection would be written as a list.</summary>
    public sealed class StepEnumerator(BattlePassSeasonData season) : IEnumerator<BattlePassStepData>
    {
        int _index = -1;

        public BattlePassStepData Current => season.Steps[_index];
        object IEnumerator.Current => Current;
        public bool MoveNext() => season.Steps != null && ++_index < season.Steps.Count;
        public void Reset() => throw new NotSupportedException("A season's step enumerator cannot be reset.");
        public void Dispose() { }
    }
}

public sealed partial class BattlePassStepData
{
    public int RequiredTokens;
    public RewardData NormalReward = new();
    public RewardData PremiumReward = new();

    public BattlePassStepData Clone() => new()
    {
        RequiredTokens = RequiredTokens,
        NormalReward = NormalReward.Clone(),
        PremiumReward = PremiumReward.Clone(),
    };
}

public enum BattlePassRewardType
{
    Coin = 0,
    InfiniteLife = 1,
    Balloons = 2,
    ParkZone = 3,
    Sort = 4,
}

/// <summary>A compact step row: tokens and two lists of eight comma-separated integers.</summary>
public sealed partial class BattlePassStepDataSmall
{
    /// <summary>Coins, infinite minutes, three booster counts, three timed-booster minutes.</summary>
    public const int SlotCount = 5 + 4 - 1;

    public int T;
    public string F = "";
    public string P = "";

    public BattlePassStepDataSmall() { }

    public BattlePassStepDataSmall(BattlePassStepData step)
    {
        T = step.RequiredTokens;
        SetRewards(step.NormalReward, out var free);
        SetRewards(step.PremiumReward, out var premium);
        F = string.Join(",", free.Select(v => v.ToString(CultureInfo.InvariantCulture)));
        P = string.Join(",", premium.Select(v => v.ToString(CultureInfo.InvariantCulture)));
    }

    static void SetRewards(RewardData reward, out int[] slots)
    {
        slots = new int[SlotCount];
        slots[0] = reward.Coins;
        slots[1] = reward.InfiniteLifeMinutes;
        if (reward.Boosters != null)
            foreach (var b in reward.Boosters) slots[Slot(2, b.BoosterType)] = b.BoosterCount;
        if (reward.TimedBoosters != null)
            foreach (var t in reward.TimedBoosters) slots[Slot(5, t.BoosterType)] = t.Minutes;
    }

    static int Slot(int first, BoosterType type)
    {
        if ((int)type is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(type), type, "Only the three real booster types have a slot.");
        return first + (int)type;
    }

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
