using System.Globalization;
using BusPark.Game.Services;

namespace BusPark.Game.Events;

/// <summary>The sky race's survivor weights and checkpoints, and the check of a loaded record.</summary>
public sealed partial class SKY_RACE_CONFIG
{
    public List<ProfileCountProbabilityWeightPair> RemainingProfilesWeightPairs =
    [
        new(2, 1), new(3, 2), new(4, 5), new(5, 10), new(6, 5), new(7, 2), new(8, 1),
    ];

    /// <summary>Checkpoints as configured, in any order; read them through <see cref="Checkpoints"/>.</summary>
    public List<LavaQuestCheckpoint> _checkpoints = [new(7, 10000)];

    [NonSerialized] LavaQuestCheckpoint[]? _normalizedCheckpoints;

    /// <summary>The checkpoints sorted by step with one (the richest) per step; worked out on first use.</summary>
    public LavaQuestCheckpoint[] Checkpoints
    {
        get
        {
            if (_normalizedCheckpoints is not { Length: > 0 }) _normalizedCheckpoints = NormalizeCheckpoints();
            return _normalizedCheckpoints;
        }
    }

    public LavaQuestCheckpoint[] NormalizeCheckpoints()
    {
        var sorted = (_checkpoints ?? []).ToArray();
        Array.Sort(sorted, (a, b) => a.Step.CompareTo(b.Step));
        var result = new List<LavaQuestCheckpoint>(sorted.Length);
        LavaQuestCheckpoint? pending = null;
        foreach (var c in sorted)
        {
            if (pending is not { } p) pending = c;
            else if (c.Step == p.Step) { if (c.Reward > p.Reward) pending = c; }
            else
            {
                result.Add(p);
                pending = c;
            }
        }
        if (pending is { } last) result.Add(last);
        return result.ToArray();
    }

    /// <summary>The finish step; 0 with no checkpoint (such a record is refused at load).</summary>
    public int GetMaxStep() => Checkpoints is { Length: > 0 } c ? c[^1].Step : 0;

    public int GetLastReward() => Checkpoints is { Length: > 0 } c ? c[^1].Reward : 0;

    public override string? Validate()
    {
        var c = CultureInfo.InvariantCulture;
        if (_checkpoints == null || _checkpoints.Count == 0) return "_checkpoints holds no checkpoint.";
        for (int i = 0; i < _checkpoints.Count; i++)
        {
            var p = _checkpoints[i];
            if (p.Step < 1) return string.Format(c, "_checkpoints[{0}].Step is {1}; it must be 1 or more.", i, p.Step);
            if (p.Reward < 0) return string.Format(c, "_checkpoints[{0}].Reward is {1}; it must be 0 or more.", i, p.Reward);
        }
        if (ActivateHour is < 0 or > 23) return string.Format(c, "ActivateHour is {0}; it must lie in 0 to 23.", ActivateHour);
        if (DeactivateHour is < 0 or > 23) return string.Format(c, "DeactivateHour is {0}; it must lie in 0 to 23.", DeactivateHour);
        if (PenaltyMinutes < 0) return string.Format(c, "PenaltyMinutes is {0}; it must be 0 or more.", PenaltyMinutes);
        // Matchmaking always shows eleven opponents.
        if (MaxProfileCount < 12) return string.Format(c, "MaxProfileCount is {0}; it must be 12 or more.", MaxProfileCount);
        if (RemainingProfilesWeightPairs != null)
            for (int i = 0; i < RemainingProfilesWeightPairs.Count; i++)
            {
                var w = RemainingProfilesWeightPairs[i];
                if (!(w.ProbabilityWeight >= 0)) return string.Format(c, "RemainingProfilesWeightPairs[{0}].ProbabilityWeight is {1}; it must be 0 or more.", i, w.ProbabilityWeight);
                if (w.ProfileCount < 0 || w.ProfileCount > MaxProfileCount - 1)
                    return string.Format(c, "RemainingProfilesWeightPairs[{0}].ProfileCount is {1}; it must lie in 0 to {2}.", i, w.ProfileCount, MaxProfileCount - 1);
            }
        return null;
    }
}

/// <summary>When the start panel opens by itself.</summary>
public enum ShowUpMode
{
    Daily = 0,
    Session = 1,
    Activate = 2,
    Win = 3,
}

/// <summary>A checkpoint: the wins that reach it and the coin pool shared there.</summary>
public struct LavaQuestCheckpoint : IEquatable<LavaQuestCheckpoint>
{
    public int Step;
    public int Reward;

    public LavaQuestCheckpoint(int step, int reward)
    {
        Step = step;
        Reward = reward;
    }

    public readonly bool Equals(LavaQuestCheckpoint other) => Step == other.Step && Reward == other.Reward;
    public override readonly bool Equals(object? obj) => obj is LavaQuestCheckpoint o && Equals(o);
    public override readonly int GetHashCode() => HashCode.Combine(Step, Reward);
    public override readonly string ToString() => $"{{{Step}, {Reward}}}";
}

/// <summary>A possible number of opponents reaching the finish and its relative weight.</summary>
public struct ProfileCountProbabilityWeightPair
{
    public int ProfileCount;
    public float ProbabilityWeight;

    public ProfileCountProbabilityWeightPair(int profileCount, float probabilityWeight)
    {
        ProfileCount = profileCount;
        ProbabilityWeight = probabilityWeight;
    }
}
