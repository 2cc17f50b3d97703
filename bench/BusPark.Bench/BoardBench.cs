using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BusPark.Content.Board;
using BusPark.Game.Level;

namespace BusPark.Bench;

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
[Config(typeof(AppStartConfig))]
public class BoardFirstBuildBench
{
    /// <summary>Ten cold launches on the app's runtime settings: the runtime's own call-counting delay, which the
    /// benchmarks' shortened delay would otherwise replace (counting at once costs a first build about 9 ms).</summary>
    sealed class AppStartConfig : ManualConfig
    {
        public AppStartConfig() => AddJob(Job.Default
            .WithStrategy(RunStrategy.ColdStart).WithLaunchCount(10).WithWarmupCount(0).WithIterationCount(1)
            .WithEnvironmentVariables(new EnvironmentVariable("DOTNET_TC_CallCountingDelayMs", "100")));
    }

    BoardSession _session = null!;
    readonly LevelTemplate _template = HugeLevel.Create();

    [GlobalSetup]
    public void Setup() => _session = new BoardSession(1);

    [Benchmark]
    public LevelController FirstBuild() => _session.BuildAndStart(_template);

    [GlobalCleanup]
    public void Cleanup() => _session.Dispose();
}
