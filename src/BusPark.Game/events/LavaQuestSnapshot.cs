/*
 * Copies the sky race manager's state into a read-only value, so that a caller can go on reading
 * one moment while the manager moves on. TakeNow finds the manager and the constructor reads its
 * properties one after another.
 */
using BusPark.Game.Economy;

namespace BusPark.Game.Events;

/// <summary>The sky race as it stands at one moment; the opponent profiles are shared with the manager.</summary>
public readonly record struct LavaQuestSnapshot
{
    public bool IsLocked { get; }
    public bool IsActivated { get; }
    public bool IsInActiveHours { get; }
    public bool IsInPenalty { get; }
    public bool IsDailyLimitReached { get; }
    public bool IsReadyToActivate { get; }
    public int CurrentStep { get; }
    public int MaxStep { get; }
    public int RemainingSecsForActivate { get; }
    public int RemainingSecsForComplete { get; }
    public int RemainingSecsForPenalty { get; }
    /// <summary>
    /// A default snapshot has false here although its remaining seconds are zero.
    /// </summary>
    public bool IsQuestTimeOver { get; }
    public DateTime ActivatedDate { get; }
    public DateTime PenaltyEndDate { get; }
    public int CurrentOtherProfilesCount { get; }
    /// <summary>
    /// Null in a default snapshot. Record equality compares the list by reference, so two snapshots
    /// built from the manager are unequal even if nothing changed between them.
    /// </summary>
    public List<ProfileData> OtherVisibleProfiles { get; }
    public int DeterminedRemainingProfilesCount { get; }
    public VexoLavaQuestManager.GameStatus CachedGameStatus { get; }

    public LavaQuestSnapshot(VexoLavaQuestManager manager)
    {
        IsLocked = manager.IsLocked;
        IsActivated = manager.IsActivated;
        IsInActiveHours = manager.IsInActiveHours;
        IsInPenalty = manager.IsInPenalty;
        IsDailyLimitReached = manager.IsDailyLimitReached;
        IsReadyToActivate = manager.CheckIsReadyToActivate(out _);
        CurrentStep = manager.CurrentStep;
        MaxStep = manager.MaxStep;
        RemainingSecsForActivate = manager.RemainingSecsForActivate;
        RemainingSecsForComplete = manager.RemainingSecsForComplete;
        RemainingSecsForPenalty = manager.RemaningSecsForPenalty;
        // Derived from the seconds read just above, so the two agree within one snapshot; exactly
        // zero counts as over.
        IsQuestTimeOver = RemainingSecsForComplete <= 0;
        ActivatedDate = manager.ActivatedDate;
        PenaltyEndDate = manager.PenaltyEndDate;
        CurrentOtherProfilesCount = manager.CurrentOtherProfilesCount;
        // A new list, so racers added to or removed from the manager's list later do not show up
        // here.
        OtherVisibleProfiles = new List<ProfileData>(manager.OtherVisibleProfiles);
        DeterminedRemainingProfilesCount = manager.DeterminedRemainingProfilesCount;
        CachedGameStatus = manager.CachedGameStatus;
    }

    /// <summary>A snapshot of the scene's manager; default when there is none.</summary>
    public static LavaQuestSnapshot TakeNow() => VexoLavaQuestManager.Instance is { } m ? new LavaQuestSnapshot(m) : default;
}
