using System.Numerics;
using BenchmarkDotNet.Attributes;
using BusPark.Content.Board;
using BusPark.Game.Level;

namespace BusPark.Bench;

/// <summary>The Huge plain level the board benchmarks play: 60 vehicles in 12 columns, 3 queues, 400 passengers.</summary>
static class HugeLevel
{
    const int Columns = 12, Rows = 5;
    static readonly ColorType[] Colours = [ColorType.Red, ColorType.Green, ColorType.Cyan, ColorType.Yellow, ColorType.Orange, ColorType.Blue];

    /// <summary>
    /// Every vehicle faces the far road, so a column empties from its far end; the passengers board in that order,
    /// shared round-robin over the queues, which keeps the greedy bot winning.
    /// </summary>
    public static LevelTemplate Create()
    {
        var t = new LevelTemplate { Name = "_bench_huge", Size = Size.Huge, QueueCount = 3, InitialParkAreaCount = 7 };
        var data = t.EntityDataTuple;
        var queueLength = new int[3];
        int passenger = 0, n = 0;
        for (int row = 0; row < Rows; row++)
            for (int col = 0; col < Columns; col++)
            {
                var type = (n % 3) switch { 0 => VehicleType.Bus, 1 => VehicleType.SmallBus, _ => VehicleType.Car };
                var colour = Colours[n % Colours.Length];
                string id = "V_" + (++n).ToString(System.Globalization.CultureInfo.InvariantCulture);
                var ahead = new string[row];
                for (int r = 0; r < row; r++) ahead[r] = "V_" + (r * Columns + col + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
                var position = new Vector3((col - (Columns - 1) / 2f) * 3.5f, 0f, -15f + ((Rows - 1) / 2f - row) * 7f);
                data.VehicleData.Add(new VehicleData(id, type, colour, 0, ahead, null, position, Pose.FromYaw(0f)));
                int q = n % 3;
                for (int s = 0; s < LevelFile.SeatCount(type, 0); s++)
                    data.PassengerData.Add(new PassengerData("P_" + (++passenger).ToString(System.Globalization.CultureInfo.InvariantCulture), colour, q, queueLength[q]++));
            }
        return t;
    }
}

/// <summary>
/// Frames of the Huge level played by the greedy bot headless. <see cref="SteadyFrame"/>: one frame of a settled
/// mid-game board with the bot looking for a move and not finding one (no tap, road entry or boarding start; target 0
/// bytes). <see cref="BotFrame"/>: one frame of the bot's play, events included, a new game from the pool after each end.
/// <see cref="SimulatedSecond"/>: sixty bot frames; simulated seconds per wall second = 1 s / its mean.
/// </summary>
[MemoryDiagnoser]
public class BoardBench
{
    BoardSession _session = null!;
    LevelController _level = null!;
    LevelController _steady = null!;
    LevelTemplate _template = null!;

    [GlobalSetup]
    public void Setup()
    {
        _session = new BoardSession(1);
        _template = HugeLevel.Create();
        _level = _session.BuildAndStart(_template);
        // Into the game: a few vehicles gone, queues moving.
        for (int i = 0; i < 1800; i++) BotStep();
        _steady = _level;
    }

    [GlobalCleanup]
    public void Cleanup() => _session.Dispose();

    void BotStep()
    {
        if (_level.GameStatus is GameStatus.Success or GameStatus.Failure) _level = _session.BuildAndStart(_template);
        if (_session.AcceptsTaps && !GreedyBot.BoardIsBusy(_level) && GreedyBot.Choose(_level) is { } vehicle) _session.Tap(vehicle);
        else _session.Host.Step();
    }

    [Benchmark]
    public bool SteadyFrame()
    {
        _session.Host.Step();
        return GreedyBot.BoardIsBusy(_steady) || GreedyBot.Choose(_steady) != null;
    }

    [Benchmark]
    public void BotFrame() => BotStep();

    [Benchmark]
    public void SimulatedSecond()
    {
        for (int i = 0; i < 60; i++) BotStep();
    }
}

/// <summary>Building the Huge level: on a fresh board (every entity made new) and again after a teardown (from the pool).</summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class BoardBuildBench
{
    BoardSession? _session;
    readonly LevelTemplate _template = HugeLevel.Create();

    [IterationSetup(Target = nameof(BuildCold))]
    public void FreshBoard()
    {
        _session?.Dispose();
        _session = new BoardSession(1);
    }

    [IterationSetup(Target = nameof(BuildFromPool))]
    public void PooledBoard()
    {
        FreshBoard();
        _session!.BuildAndStart(_template);
        LevelManager.DestroyLevel(_session.Level);
    }

    [Benchmark]
    public LevelController BuildCold() => _session!.BuildAndStart(_template);

    [Benchmark]
    public LevelController BuildFromPool() => _session!.BuildAndStart(_template);

    [GlobalCleanup]
    public void Cleanup() => _session?.Dispose();
}

/// <summary>The first build of the Huge level in a fresh process: each launch pays the JIT and the first look-ups once.</summary>
[MemoryDiagnoser]
[SimpleJob(BenchmarkDotNet.Engines.RunStrategy.ColdStart, launchCount: 10, warmupCount: 0, iterationCount: 1)]
public class BoardFirstBuildBench
{
    BoardSession _session = null!;
    readonly LevelTemplate _template = HugeLevel.Create();

    [GlobalSetup]
    public void Setup() => _session = new BoardSession(1);

    [Benchmark]
    public LevelController FirstBuild() => _session.BuildAndStart(_template);

    [GlobalCleanup]
    public void Cleanup() => _session.Dispose();
}
