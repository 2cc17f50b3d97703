using System.Globalization;
using BusPark.Engine;
using BusPark.Game.Board;
using BusPark.Game.Level;

namespace BusPark.Game.Entities;

/// <summary>How many blockers of each kind stand in a vehicle's way.</summary>
public struct BlockerCounts : IEquatable<BlockerCounts>
{
    public int Count;
    public int VehicleCount;
    public int ConeCount;
    public int GarageCount;

    public BlockerCounts(int count, int vehicleCount, int coneCount, int garageCount)
    {
        Count = count;
        VehicleCount = vehicleCount;
        ConeCount = coneCount;
        GarageCount = garageCount;
    }

    /// <summary>The answer outside a running level: blocked by one vehicle.</summary>
    public static BlockerCounts Dummy => new(1, 1, 0, 0);

    /// <summary>Counts one blocker; a kind that cannot block is logged and still counted in <see cref="Count"/>.</summary>
    public void Add(IBlockerEntity? entity)
    {
        if (entity == null) return;
        Count++;
        switch (entity)
        {
            case VehicleEntityController: VehicleCount++; break;
            case TrapEntityController: ConeCount++; break;
            case GarageEntityController: GarageCount++; break;
            default: Log.Error("Unsupported IBlockerEntity implementation: " + entity.GetType().Name); break;
        }
    }

    public static BlockerCounts operator +(BlockerCounts a, BlockerCounts b) =>
        new(a.Count + b.Count, a.VehicleCount + b.VehicleCount, a.ConeCount + b.ConeCount, a.GarageCount + b.GarageCount);

    public static BlockerCounts operator -(BlockerCounts a, BlockerCounts b) =>
        new(a.Count - b.Count, a.VehicleCount - b.VehicleCount, a.ConeCount - b.ConeCount, a.GarageCount - b.GarageCount);

    public readonly bool Equals(BlockerCounts o) =>
        Count == o.Count && VehicleCount == o.VehicleCount && ConeCount == o.ConeCount && GarageCount == o.GarageCount;

    public override readonly bool Equals(object? obj) => obj is BlockerCounts o && Equals(o);
    public override readonly int GetHashCode() => HashCode.Combine(Count, VehicleCount, ConeCount, GarageCount);
    public static bool operator ==(BlockerCounts a, BlockerCounts b) => a.Equals(b);
    public static bool operator !=(BlockerCounts a, BlockerCounts b) => !a.Equals(b);

    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture,
        "Count={0}, Vehicle={1}, Cone={2}, Garage={3}", Count, VehicleCount, ConeCount, GarageCount);
}
