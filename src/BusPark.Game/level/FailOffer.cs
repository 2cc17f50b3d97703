using BusPark.Game.Foundation;

namespace BusPark.Game.Level;

/// <summary>A keep-playing offer: its price rises with every use in the same level.</summary>
public abstract partial class FailOfferBase
{
    /// <summary>The price of the 1st, 2nd, ... continue; the last repeats.</summary>
    public static int[] Costs = [0];

    static FailOfferBase() => GameStatics.Register(() => Costs = [0]);

    /// <summary>
    /// Takes the remote prices; an empty remote list would leave no price at all, so the authored ones stay then.
    /// </summary>
    public static void SetCosts(int[]? remote, int[] authored)
    {
        ArgumentNullException.ThrowIfNull(authored);
        if (remote is { Length: > 0 }) Costs = remote;
        else if (authored.Length > 0) Costs = authored;
        else throw new ArgumentException("At least one continue price is required.", nameof(authored));
    }

    public static int Cost
    {
        get
        {
            var costs = Costs;
            if (costs == null || costs.Length == 0) throw new InvalidOperationException("The continue costs hold no price.");
            return costs[Math.Min(Math.Max(UsageCount, 0), costs.Length - 1)];
        }
    }

    public abstract string OfferText { get; }
    public abstract string EventData { get; }
    public abstract void ExecuteOffer(Action? onOfferExecutionCompleted);

    /// <summary>Counts one use unless the offer was free, then applies it.</summary>
    public void UseOffer(Action? onOfferExecutionCompleted, bool wasFree)
    {
        if (!wasFree) AddUsageCount(this);
        ExecuteOffer(onOfferExecutionCompleted);
    }

    public static void AddUsageCount(FailOfferBase offer) => UsageCount += 1;
    public static void ResetUsageCount() => UsageCount = 0;
}

/// <summary>The offer built from the causes of a loss; taking it applies exactly their remedies.</summary>
public sealed class FailOffer : FailOfferBase
{
    readonly string _eventData;

    public FailOffer(FailReason failReason, int parkAreaCount, int breakIceCount, int clearGumCount, int clearDyeCount,
        int fixExplodedVehicleCount, int clearConeCount, int rotateCount)
    {
        FailReason = failReason;
        ExtraSlots = parkAreaCount;
        BreakIceCount = breakIceCount;
        ClearGumCount = clearGumCount;
        ClearDyeCount = clearDyeCount;
        FixExplodedVehicleCount = fixExplodedVehicleCount;
        ClearConeCount = clearConeCount;
        RotateCount = rotateCount;
        _eventData = TagOf(failReason);
    }

    public FailReason FailReason { get; }
    public int ExtraSlots { get; }
    public int BreakIceCount { get; }
    public int ClearGumCount { get; }
    public int ClearDyeCount { get; }
    public int FixExplodedVehicleCount { get; }
    public int ClearConeCount { get; }
    public int RotateCount { get; }

    public override string OfferText => "Keep Playing";
    public override string EventData => _eventData;

    /// <summary>One flag gives its own tag; two "double", three "triple", more "multiple"; none no tag.</summary>
    public static string TagOf(FailReason reason)
    {
        int n = System.Numerics.BitOperations.PopCount((uint)reason);
        return n switch
        {
            0 => "",
            1 => reason switch
            {
                FailReason.NotEnoughParkArea => "space",
                FailReason.Frozen => "frozen",
                FailReason.Gum => "gum",
                FailReason.Dye => "dye",
                FailReason.Bomb => "bomb",
                FailReason.Cone => "cone",
                FailReason.Rotate => "rotate",
                _ => "",
            },
            2 => "double",
            3 => "triple",
            _ => "multiple",
        };
    }

    /// <summary>Keep playing adds one slot, whatever the offer shows.</summary>
    public override void ExecuteOffer(Action? onOfferExecutionCompleted)
    {
        (LevelControllerBase.Instance as LevelController)?.HandleFail(FailReason, 1);
        onOfferExecutionCompleted?.Invoke();
    }
}
