/*
 * Holds one moment of the season pass as a plain value that can be compared, subtracted, logged
 * and stored. ReadShown brings back the snapshot a view last displayed, or takes a new one from
 * the manager, so that the view can animate from it to the current state. The minus operator gives
 * a BattlePassSnapshotDelta of the fields that move during play, and CumulativeTokenDifference
 * turns steps, loose tokens and bank coins into one token total. Both expect the newer snapshot on
 * the left. Equality and hashing cover the same fields, so a field added to the struct has to be
 * added to both.
 */
using System.Globalization;
using System.Text;
using BusPark.Game.Foundation;

namespace BusPark.Game.Economy;

/// <summary>State of the season pass, passed by value with its status event; views keep the last one they showed.</summary>
public partial struct BattlePassSnapshot : IEquatable<BattlePassSnapshot>
{
    public int CurrentStep;
    /// <summary>
    /// Tokens within the current step, not a season total: CumulativeTokenDifference adds the cost
    /// of completed steps on top of it.
    /// </summary>
    public int CurrentTokenCount;
    public bool HasPurchasedTicket;
    public int MaxStep;
    public int UnlockLevel;
    public int CurrentBankCoinCount;
    public int MaxBonusBankCoinCount;
    public int BonusBankRequiredTokensForIncreaseCoins;
    /// <summary>
    /// Coins the bank gains for each full set of required tokens; zero switches off the bank part
    /// of CumulativeTokenDifference.
    /// </summary>
    public int BonusBankCoinIncreaseCount;
    public SerializableDateTime EndDate;
    public int ClaimableRewardCount;

    public BattlePassSnapshot(int currentStep, int currentTokenCount, bool hasPurchasedTicket, int maxStep, int unlockLevel,
        int currentBankCoinCount, int maxBonusBankCoinCount, int bonusBankRequiredTokensForIncreaseCoins, int bonusBankCoinIncreaseCount,
        DateTime endDate, int claimableRewardCount)
    {
        CurrentStep = currentStep;
        CurrentTokenCount = currentTokenCount;
        HasPurchasedTicket = hasPurchasedTicket;
        MaxStep = maxStep;
        UnlockLevel = unlockLevel;
        CurrentBankCoinCount = currentBankCoinCount;
        MaxBonusBankCoinCount = maxBonusBankCoinCount;
        BonusBankRequiredTokensForIncreaseCoins = bonusBankRequiredTokensForIncreaseCoins;
        BonusBankCoinIncreaseCount = bonusBankCoinIncreaseCount;
        EndDate = endDate;
        ClaimableRewardCount = claimableRewardCount;
    }

    /// <summary>
    /// The snapshot a view last showed, stored under <paramref name="key"/>; when none is stored or it cannot be read
    /// (logged once), the manager's current state, stored in its place.
    /// </summary>
    public static BattlePassSnapshot ReadShown(string key, VexoBattlePassManager? manager)
    {
        // Empty text means nothing is stored under the key, and it skips straight to the manager's
        // state without logging an error.
        var text = PreferenceHelper.Get(key, "", true);
        if (!string.IsNullOrEmpty(text))
        {
            try
            {
                // An exception from parsing or from reading Value ends in the catch below, which
                // leads on to the replacement instead of failing the view.
                return BusPark.Engine.Json.RecordJson.Deserialize<BattlePassSnapshot>(text).Value;
            }
            catch (Exception e)
            {
                BusPark.Engine.Log.Error("Failed to deserialize info data: " + e.Message + "\n" + e.StackTrace);
            }
        }
        // With no manager the default snapshot is used: zero counts and no ticket.
        var current = manager?.GetSnapshot() ?? default;
        // Overwriting the stored text is what keeps an unreadable record from being parsed and
        // logged again on the next read.
        PreferenceHelper.Set(key, BusPark.Engine.Json.RecordJson.Serialize(current));
        return current;
    }

    /// <summary>
    /// Compares field by field. The end dates are compared as DateTime, which looks at ticks and
    /// ignores the Kind, so a date that changed only its Kind in storage still counts as equal.
    /// </summary>
    public readonly bool Equals(BattlePassSnapshot other) =>
        CurrentStep == other.CurrentStep && CurrentTokenCount == other.CurrentTokenCount && HasPurchasedTicket == other.HasPurchasedTicket
        && MaxStep == other.MaxStep && UnlockLevel == other.UnlockLevel && CurrentBankCoinCount == other.CurrentBankCoinCount
        && MaxBonusBankCoinCount == other.MaxBonusBankCoinCount
        && BonusBankRequiredTokensForIncreaseCoins == other.BonusBankRequiredTokensForIncreaseCoins
        && BonusBankCoinIncreaseCount == other.BonusBankCoinIncreaseCount
        && (DateTime)EndDate == (DateTime)other.EndDate && ClaimableRewardCount == other.ClaimableRewardCount;

    public override readonly bool Equals(object? obj) => obj is BattlePassSnapshot other && Equals(other);

    /// <summary>
    /// Adds the fields that Equals compares, with EndDate converted the same way, so equal
    /// snapshots give equal hashes. HashCode is seeded per process, so the result must not be
    /// stored.
    /// </summary>
    public override readonly int GetHashCode()
    {
        var hash = new HashCode();
        hash.Add(CurrentStep);
        hash.Add(CurrentTokenCount);
        hash.Add(HasPurchasedTicket);
        hash.Add(MaxStep);
        hash.Add(UnlockLevel);
        hash.Add(CurrentBankCoinCount);
        hash.Add(MaxBonusBankCoinCount);
        hash.Add(BonusBankRequiredTokensForIncreaseCoins);
        hash.Add(BonusBankCoinIncreaseCount);
        hash.Add((DateTime)EndDate);
        hash.Add(ClaimableRewardCount);
        return hash.ToHashCode();
    }

    public static bool operator ==(BattlePassSnapshot left, BattlePassSnapshot right) => left.Equals(right);
    public static bool operator !=(BattlePassSnapshot left, BattlePassSnapshot right) => !left.Equals(right);

    /// <summary>
    /// Covers only progress and the ticket. Snapshots that differ just in MaxStep, UnlockLevel, the
    /// bank settings or EndDate are unequal, yet their delta reports no change. TokenCountChange
    /// can be negative on progress: going from 8 tokens in step 1 to 2 tokens in step 2 gives
    /// StepChange 1 and TokenCountChange -6.
    /// </summary>
    public static BattlePassSnapshotDelta operator -(BattlePassSnapshot newer, BattlePassSnapshot older) => new(
        newer.CurrentStep - older.CurrentStep,
        newer.CurrentTokenCount - older.CurrentTokenCount,
        newer.CurrentBankCoinCount - older.CurrentBankCoinCount,
        newer.ClaimableRewardCount - older.ClaimableRewardCount,
        newer.HasPurchasedTicket != older.HasPurchasedTicket,
        newer.HasPurchasedTicket);

    /// <summary>Tokens earned from <paramref name="right"/> (older) to <paramref name="left"/> (newer), counting whole
    /// steps by the manager's current requirements and bank steps; tokens a full bank dropped are not counted.</summary>
    public static int CumulativeTokenDifference(BattlePassSnapshot left, BattlePassSnapshot right)
    {
        var manager = VexoBattlePassManager.Instance;
        // Starts from the loose tokens, which may be negative until the completed steps are added.
        // From step 2 with 5 tokens to step 4 with 3, where steps 2 and 3 cost 10 and 20, the
        // result is 3 - 5 + 10 + 20 = 28.
        long tokens = left.CurrentTokenCount - right.CurrentTokenCount;
        // Runs from the older step up to, but not including, the newer one, whose tokens are
        // already in the loose count. With no manager each step adds 0.
        for (int s = right.CurrentStep; s < left.CurrentStep; s++)
            tokens += manager?.GetRequiredTokensToCompleteStep(s) ?? 0;
        // Guards the division below.
        if (left.BonusBankCoinIncreaseCount != 0)
        {
            // Multiplies in long before dividing, so that neither overflow nor early rounding
            // distorts the result. With 50 tokens per 10 coins, a bank that grew by 20 coins adds
            // 50 * 20 / 10 = 100 tokens.
            long bankTokens = (long)(manager?.BonusBankRequiredTokensForIncreaseCoins ?? 0) * (left.CurrentBankCoinCount - right.CurrentBankCoinCount);
            tokens += bankTokens / left.BonusBankCoinIncreaseCount;
        }
        // Clamped first, so the cast cannot wrap a large total round to the opposite sign.
        return (int)Math.Clamp(tokens, int.MinValue, int.MaxValue);
    }

    public override readonly string ToString()
    {
        // The printed prefix differs from the type's name, so search logs for this text.
        var b = new StringBuilder("BattlePassManagerInfo(");
        b.Append(CultureInfo.InvariantCulture, $"CurrentStep={CurrentStep}, CurrentTokenCount={CurrentTokenCount}, HasPurchasedTicket={HasPurchasedTicket}, ");
        b.Append(CultureInfo.InvariantCulture, $"MaxStep={MaxStep}, UnlockLevel={UnlockLevel}, CurrentBankCoinCount={CurrentBankCoinCount}, ");
        b.Append(CultureInfo.InvariantCulture, $"MaxBonusBankCoinCount={MaxBonusBankCoinCount}, BonusBankRequiredTokensForIncreaseCoins={BonusBankRequiredTokensForIncreaseCoins}, ");
        b.Append(CultureInfo.InvariantCulture, $"BonusBankCoinIncreaseCount={BonusBankCoinIncreaseCount}, EndDate={EndDate}, ClaimableRewardCount={ClaimableRewardCount})");
        return b.ToString();
    }
}

/// <summary>The difference of two season-pass snapshots, newer minus older.</summary>
public readonly record struct BattlePassSnapshotDelta(
    int StepChange,
    int TokenCountChange,
    int CurrentBankCoinCountChange,
    int ClaimableRewardCountChange,
    bool TicketPurchasedChanged,
    bool TicketPurchasedNewValue)
{
    /// <summary>
    /// TicketPurchasedNewValue is left out on purpose of the test: it is true for a ticket bought
    /// long ago, when nothing has changed.
    /// </summary>
    public bool HasAnyChange => StepChange != 0 || TokenCountChange != 0 || CurrentBankCoinCountChange != 0 || ClaimableRewardCountChange != 0 || TicketPurchasedChanged;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"BattlePassManagerDelta(StepChange={StepChange}, TokenCountChange={TokenCountChange}, CurrentBankCoinCountChange={CurrentBankCoinCountChange}, ClaimableRewardCountChange={ClaimableRewardCountChange}, TicketPurchasedChanged={TicketPurchasedChanged}, TicketPurchasedNewValue={TicketPurchasedNewValue})");
}
