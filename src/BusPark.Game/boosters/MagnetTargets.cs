using BusPark.Game.Entities;
using BusPark.Game.Level;

namespace BusPark.Game.Boosters;

/// <summary>
/// A candidate target of the magnets, for working out a level's target lists (the running game only reads the
/// lists): with the old ruleset more blockers first, otherwise the larger weight first; ties by world x times y.
/// </summary>
public sealed class MagnetTargetVehicle : IComparable<MagnetTargetVehicle>
{
    public MagnetTargetVehicle(bool useOldRuleset, VehicleEntityController? vehicle, int blockerCount, int convoyCount = 0)
    {
        UseOldRuleset = useOldRuleset;
        Vehicle = vehicle;
        BlockerCount = blockerCount;
        ConvoyCount = convoyCount;
    }

    public bool UseOldRuleset { get; }
    public VehicleEntityController? Vehicle { get; }
    public int BlockerCount { get; }
    /// <summary>Vehicles of the convoy this one belongs to (none outside a convoy).</summary>
    public int ConvoyCount { get; }

    public int Weight
    {
        get
        {
            var v = Vehicle;
            if (v == null) return 0;
            bool selectable = GameDatabaseExtensions.HasAnyMagnetSelectableMechanics(v);
            int w = v.HasMechanic(VehicleMechanicType.Frozen) || v.HasMechanic(VehicleMechanicType.Cone) ? 1000 : 0;
            if (BlockerCount > 0 && selectable) w += 110;
            if (selectable) w += 100;
            if (v.IsConvoyMember) w += 50 + v.ConvoyBehaviour.ConvoyIndex * 50 / Math.Max(1, ConvoyCount);
            return w + BlockerCount;
        }
    }

    float Tie => Vehicle == null ? 0f : Vehicle.Transform.Position.X * Vehicle.Transform.Position.Y;

    public int CompareTo(MagnetTargetVehicle? other)
    {
        if (other == null) return 1;
        int byRule = UseOldRuleset ? other.BlockerCount.CompareTo(BlockerCount) : other.Weight.CompareTo(Weight);
        return byRule != 0 ? byRule : Tie.CompareTo(other.Tie);
    }
}

/// <summary>Settings of the search for a level's magnet targets.</summary>
public sealed class FindMagnetTargetsConfig
{
    public static readonly FindMagnetTargetsConfig Default = new();

    public float TotalTimeLimit = 60f;
    public float BaseSolutionTimeMul = 2f;
    public float BaseSolutionTimePenalty = 1f;
    public int TargetCount = 3;
    public bool UseOldRuleset;
    public bool UseBacktrack = true;
    public bool UseAdaptiveTime = true;
    public float TimeAdaptMul = 1.25f;
}
