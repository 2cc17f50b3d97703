/*
 * Checks the arithmetic of RewardData: adding, subtracting, scaling, dividing and cloning. Sums
 * and differences merge boosters by type and drop what falls below one, while scaling leaves the
 * entries as they are. The helpers build rewards briefly and turn a booster list into text such as
 * "Sort1,Balloons2", so one string comparison covers types, counts and order.
 */
using BusPark.Game.Boosters;
using BusPark.Game.Economy;
using BusPark.Game.Level;

namespace BusPark.Game.Tests.Economy;

public sealed class RewardDataTests
{
    static PackageBooster B(BoosterType t, int n) => new(t, n);

    /// <summary>
    /// Boosters becomes an empty list when none are given, while TimedBoosters keeps the default of
    /// the type.
    /// </summary>
    static RewardData R(int coins = 0, int minutes = 0, params PackageBooster[] boosters) =>
        new() { Coins = coins, InfiniteLifeMinutes = minutes, Boosters = [.. boosters] };

    /// <summary>
    /// A null list reads "absent" and an empty one reads "", so a result that lacks its list cannot
    /// pass for an empty one.
    /// </summary>
    static string Text(List<PackageBooster>? list) =>
        list == null ? "absent" : string.Join(",", list.Select(b => $"{b.BoosterType}{b.BoosterCount}"));

    /// <summary>
    /// In the first row Sort is 2 - 2 = 0 and drops out, leaving Balloons1. Duplicates within one
    /// operand merge too, 1 + 2 = 3. Subtracting a negative count adds, 0 - (-2) = 2, and Unknown
    /// entries vanish whatever their count.
    /// </summary>
    public static TheoryData<string, RewardData, RewardData, string> Sums => new()
    {
        { "+", R(boosters: B(BoosterType.Sort, 2)), R(boosters: [B(BoosterType.Sort, -2), B(BoosterType.Balloons, 1)]), "Balloons1" },
        { "+", R(boosters: [B(BoosterType.ParkZone, 1), B(BoosterType.ParkZone, 2)]), new RewardData(), "ParkZone3" },
        { "+", R(boosters: [B(BoosterType.Unknown, 5), B(BoosterType.Sort, 1)]), R(boosters: B(BoosterType.Balloons, 2)), "Sort1,Balloons2" },
        { "-", R(boosters: B(BoosterType.Sort, 1)), R(boosters: B(BoosterType.Sort, 3)), "" },
        { "-", R(boosters: [B(BoosterType.Sort, 4), B(BoosterType.Unknown, 9)]), R(boosters: [B(BoosterType.Balloons, -2), B(BoosterType.Sort, 1)]), "Sort3,Balloons2" },
        { "+", new RewardData(), new RewardData(), "" },
        { "-", new RewardData(), new RewardData(), "" },
    };

    [Theory]
    [MemberData(nameof(Sums))]
    public void Sums_fold_per_type_in_first_insertion_order_and_drop_totals_below_one(string op, RewardData a, RewardData b, string boosters)
    {
        var result = op == "+" ? a + b : a - b;
        Assert.Equal(boosters, Text(result.Boosters));
        Assert.NotNull(result.TimedBoosters);
    }

    [Fact]
    public void Coins_and_minutes_subtract_without_a_clamp_and_operands_stay()
    {
        var a = R(10, 5, B(BoosterType.Sort, 1));
        var result = a - R(25, 7);
        // 10 - 25 = -15 coins and 5 - 7 = -2 minutes: unlike booster totals, these may go below
        // zero.
        Assert.Equal((-15, -2), (result.Coins, result.InfiniteLifeMinutes));
        Assert.Equal("Sort1", Text(a.Boosters));
    }

    /// <summary>
    /// Division truncates towards zero: 7 / 2 = 3, 5 / 2 = 2 and -7 / 2 = -3. Zero, negative and
    /// Unknown entries and repeated types all stay, where a sum would merge or drop them. The last
    /// row expects an empty list, not a missing one.
    /// </summary>
    public static TheoryData<RewardData, string, int, int, string> Scales => new()
    {
        { R(7, 0, B(BoosterType.Sort, 5)), "/", 2, 3, "Sort2" },
        { R(7, 0, B(BoosterType.Sort, 5)), "/", -1, -7, "Sort-5" },
        { R(1, 0, [B(BoosterType.Sort, 0), B(BoosterType.Unknown, 2), B(BoosterType.Sort, -1)]), "*", 3, 3, "Sort0,Unknown6,Sort-3" },
        { R(-7, 0, B(BoosterType.Unknown, 3)), "/", 2, -3, "Unknown1" },
        { new RewardData { Coins = 4 }, "*", 2, 8, "" },
    };

    [Theory]
    [MemberData(nameof(Scales))]
    public void Scaling_keeps_every_entry_in_order(RewardData a, string op, int by, int coins, string boosters)
    {
        var result = op == "*" ? a * by : a / by;
        Assert.Equal((coins, boosters), (result.Coins, Text(result.Boosters)));
    }

    [Fact]
    public void Division_by_zero_throws_before_computing()
    {
        var e = Assert.Throws<DivideByZeroException>(() => R(7) / 0);
        // The type's own message shows that the divisor is checked up front, rather than left to
        // the integer division.
        Assert.Equal("Cannot divide RewardData by zero.", e.Message);
    }

    [Fact]
    public void Timed_boosters_fold_like_boosters()
    {
        var a = new RewardData { TimedBoosters = [new TimedBoosterReward { BoosterType = BoosterType.Sort, Minutes = 30 }] };
        var b = new RewardData { TimedBoosters = [new TimedBoosterReward { BoosterType = BoosterType.Sort, Minutes = 15 }, new TimedBoosterReward { BoosterType = BoosterType.Unknown, Minutes = 5 }] };
        // 30 + 15 = 45 minutes for Sort, and the Unknown entry drops out. Scaling b keeps both of
        // its entries, as it does for plain boosters.
        Assert.Equal([new TimedBoosterReward { BoosterType = BoosterType.Sort, Minutes = 45 }], (a + b).TimedBoosters!);
        Assert.Equal([new TimedBoosterReward { BoosterType = BoosterType.Sort, Minutes = 15 }], (a - b).TimedBoosters!);
        Assert.Equal(2, (b * 2).TimedBoosters!.Count);
    }

    [Fact]
    public void Clone_gives_present_lists_and_any_entry_counts_as_a_reward()
    {
        var clone = new RewardData().Clone();
        Assert.NotNull(clone.Boosters);
        Assert.NotNull(clone.TimedBoosters);
        Assert.False(clone.HasAnyRewards);
        // Having an entry is what counts, even with a count of zero.
        Assert.True(R(boosters: B(BoosterType.Sort, 0)).HasAnyRewards);
        var source = R(3, 0, B(BoosterType.Sort, 1));
        var copy = source.Clone();
        // Growing the copy's list must leave the source with one entry, which holds only if Clone
        // makes a new list.
        copy.Boosters!.Add(B(BoosterType.Balloons, 1));
        Assert.Single(source.Boosters!);
    }
}
