/*
 * Picks the level to measure by solving each one listed in the index during setup, then times a
 * fresh solver on the one that reported the most states.
 */
using BenchmarkDotNet.Attributes;
using BusPark.Game.Events;

namespace BusPark.Bench;

/// <summary>The solve of the shipped jam level with the most reachable boards, as <c>jam validate</c> runs it.</summary>
[MemoryDiagnoser]
public class JamBench
{
    ParkingJamLevelData _level = null!;

    [GlobalSetup]
    public void Setup()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "content", ParkingJamLevelFile.Folder);
        var (index, _) = ParkingJamLevelFile.LoadIndex(dir);
        ParkingJamLevelData? largest = null;
        // Starting at -1 lets even a level with 0 states be chosen; on a tie the earlier one
        // stays.
        int most = -1;
        foreach (var id in index!.LevelIds)
        {
            var (level, _) = ParkingJamLevelFile.Load(Path.Combine(dir, id + ".json"));
            int states = new ParkingJamSolver(level!).Solve().States;
            if (states > most) { most = states; largest = level; }
        }
        _level = largest!;
    }

    [Benchmark]
    public int SolveLargest() => new ParkingJamSolver(_level).Solve().States;
}
