/*
 * Combines reward bundles by arithmetic and hands them out. Plus and minus work on coins and
 * minutes directly and send the two lists through Fold, which totals the amounts per booster type
 * and builds a new list; times and divide scale the lists entry by entry. The operators leave
 * their operands alone and give results lists of their own. Grant is where a bundle takes effect,
 * passing each kind of reward to the coins, boosters and lives code.
 */
using BusPark.Game.Level;
using TimedBoosterReward = BusPark.Game.Boosters.TimedBoosterReward;

namespace BusPark.Game.Economy;

/// <summary>
/// A bundle of coins, booster counts, infinite-life minutes and timed-booster minutes. It only holds and combines
/// values; the feature that owns a bundle grants it. Every operation returns a new value.
/// </summary>
public partial struct RewardData
{
    /// <summary>
    /// A list counts as soon as it has an entry, whatever the entry's amount; coins and minutes
    /// count only above 0.
    /// </summary>
    public readonly bool HasAnyRewards =>
        Coins > 0 || Boosters is { Count: > 0 } || InfiniteLifeMinutes > 0 || TimedBoosters is { Count: > 0 };

    /// <summary>
    /// Plain assignment would share the lists; here each gets a new list, and a null list becomes
    /// an empty one.
    /// </summary>
    public readonly RewardData Clone() => new()
    {
        Coins = Coins,
        InfiniteLifeMinutes = InfiniteLifeMinutes,
        Boosters = Boosters == null ? [] : [.. Boosters],
        TimedBoosters = TimedBoosters == null ? [] : [.. TimedBoosters],
    };

    public static RewardData operator +(RewardData a, RewardData b) => new()
    {
        Coins = a.Coins + b.Coins,
        InfiniteLifeMinutes = a.InfiniteLifeMinutes + b.InfiniteLifeMinutes,
        Boosters = MergeBoosters(a.Boosters, b.Boosters),
        TimedBoosters = MergeBoosters(a.TimedBoosters, b.TimedBoosters),
    };

    /// <summary>
    /// Coins and life minutes may go below 0 here, while boosters that reach 0 or less are dropped
    /// by Fold: 10 coins and 2 Sort minus 15 coins and 3 Sort leaves -5 coins and no Sort.
    /// </summary>
    public static RewardData operator -(RewardData a, RewardData b) => new()
    {
        Coins = a.Coins - b.Coins,
        InfiniteLifeMinutes = a.InfiniteLifeMinutes - b.InfiniteLifeMinutes,
        Boosters = SubtractBoosters(a.Boosters, b.Boosters),
        TimedBoosters = SubtractBoosters(a.TimedBoosters, b.TimedBoosters),
    };

    /// <summary>
    /// Scales each entry on its own: duplicate types stay separate and entries of any amount are
    /// kept, unlike in Fold.
    /// </summary>
    public static RewardData operator *(RewardData a, int multiplier)
    {
        var boosters = new List<PackageBooster>();
        if (a.Boosters != null)
            foreach (var b in a.Boosters) boosters.Add(new PackageBooster(b.BoosterType, b.BoosterCount * multiplier));
        var timed = new List<TimedBoosterReward>();
        if (a.TimedBoosters != null)
            foreach (var t in a.TimedBoosters) timed.Add(new TimedBoosterReward { BoosterType = t.BoosterType, Minutes = t.Minutes * multiplier });
        return new RewardData
        {
            Coins = a.Coins * multiplier,
            InfiniteLifeMinutes = a.InfiniteLifeMinutes * multiplier,
            Boosters = boosters,
            TimedBoosters = timed,
        };
    }

    /// <summary>
    /// Integer division, each amount cut toward zero by itself: 5 coins / 2 gives 2, and a booster
    /// count of 1 gives 0 but keeps its entry.
    /// </summary>
    public static RewardData operator /(RewardData a, int divisor)
    {
        if (divisor == 0) throw new DivideByZeroException("Cannot divide RewardData by zero.");
        var boosters = new List<PackageBooster>();
        if (a.Boosters != null)
            foreach (var b in a.Boosters) boosters.Add(new PackageBooster(b.BoosterType, b.BoosterCount / divisor));
        var timed = new List<TimedBoosterReward>();
        if (a.TimedBoosters != null)
            foreach (var t in a.TimedBoosters) timed.Add(new TimedBoosterReward { BoosterType = t.BoosterType, Minutes = t.Minutes / divisor });
        return new RewardData
        {
            Coins = a.Coins / divisor,
            InfiniteLifeMinutes = a.InfiniteLifeMinutes / divisor,
            Boosters = boosters,
            TimedBoosters = timed,
        };
    }

    public static List<PackageBooster> MergeBoosters(List<PackageBooster>? a, List<PackageBooster>? b) => Fold(a, b, 1);
    public static List<PackageBooster> SubtractBoosters(List<PackageBooster>? a, List<PackageBooster>? b) => Fold(a, b, -1);
    public static List<TimedBoosterReward> MergeBoosters(List<TimedBoosterReward>? a, List<TimedBoosterReward>? b) => Fold(a, b, 1);
    public static List<TimedBoosterReward> SubtractBoosters(List<TimedBoosterReward>? a, List<TimedBoosterReward>? b) => Fold(a, b, -1);

    public static void AddBoosterToDictionary(OrderedDictionary<BoosterType, int> dict, PackageBooster booster) =>
        AddTotal(dict, booster.BoosterType, booster.BoosterCount);

    public static void AddTimedBoosterToDictionary(OrderedDictionary<BoosterType, int> dict, TimedBoosterReward booster) =>
        AddTotal(dict, booster.BoosterType, booster.Minutes);

    /// <summary>
    /// Adds value to the type's total, or starts one. Unknown is skipped, so entries of that type
    /// vanish from merged and subtracted lists.
    /// </summary>
    static void AddTotal(OrderedDictionary<BoosterType, int> dict, BoosterType type, int value)
    {
        if (type == BoosterType.Unknown) return;
        dict[type] = dict.TryGetValue(type, out var total) ? total + value : value;
    }

    /// <summary>
    /// Sums both lists per type, b's counts multiplied by sign, in the order types are first seen,
    /// a's before b's. 2 Sort and 3 Sort with sign 1 give one entry of 5; with sign -1 the total is
    /// -1 and no entry is made. Null lists add nothing.
    /// </summary>
    static List<PackageBooster> Fold(List<PackageBooster>? a, List<PackageBooster>? b, int sign)
    {
        var totals = new OrderedDictionary<BoosterType, int>();
        if (a != null) foreach (var e in a) AddBoosterToDictionary(totals, e);
        if (b != null) foreach (var e in b) AddBoosterToDictionary(totals, new PackageBooster(e.BoosterType, e.BoosterCount * sign));
        var result = new List<PackageBooster>();
        foreach (var (type, total) in totals)
            if (total >= 1) result.Add(new PackageBooster(type, total));
        return result;
    }

    /// <summary>
    /// The same folding for timed boosters, with minutes in place of counts.
    /// </summary>
    static List<TimedBoosterReward> Fold(List<TimedBoosterReward>? a, List<TimedBoosterReward>? b, int sign)
    {
        var totals = new OrderedDictionary<BoosterType, int>();
        if (a != null) foreach (var e in a) AddTimedBoosterToDictionary(totals, e);
        if (b != null) foreach (var e in b) AddTimedBoosterToDictionary(totals, new TimedBoosterReward { BoosterType = e.BoosterType, Minutes = e.Minutes * sign });
        var result = new List<TimedBoosterReward>();
        foreach (var (type, total) in totals)
            if (total >= 1) result.Add(new TimedBoosterReward { BoosterType = type, Minutes = total });
        return result;
    }
}

public partial struct RewardData
{
    /// <summary>
    /// Grants the bundle through its four channels. Boosters and timed boosters need the scene's boosters manager;
    /// without one they are skipped with a warning.
    /// </summary>
    public readonly void Grant(bool isSilent, string source)
    {
        // Only positive amounts are granted, so a bundle left negative by a subtraction takes no
        // coins away.
        if (Coins > 0) VexoCoins.Add(Coins, isSilent, source);
        var manager = BusPark.Game.Boosters.VexoBoostersManager.Instance;
        if (manager != null)
        {
            if (Boosters != null) manager.AddBoosters(Boosters, source);
            if (TimedBoosters != null) manager.AddTimedBoosters(TimedBoosters, source);
        }
        else
        {
            if (Boosters != null)
                foreach (var b in Boosters)
                    BusPark.Engine.Log.Warning($"{source}: no boosters manager in the scene; {b.BoosterCount} {b.BoosterType} not granted.");
            if (TimedBoosters != null)
                foreach (var t in TimedBoosters)
                    BusPark.Engine.Log.Warning($"{source}: no boosters manager in the scene; {t.Minutes} minutes of {t.BoosterType} not granted.");
        }
        // Outside the manager check, so life minutes are granted even in a scene without a
        // boosters manager.
        if (InfiniteLifeMinutes > 0) VexoLives.AddInfiniteLivesStatic(InfiniteLifeMinutes);
    }
}
