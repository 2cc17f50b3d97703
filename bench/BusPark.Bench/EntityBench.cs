using BenchmarkDotNet.Attributes;
using BusPark.Content.Board;
using BusPark.Game.Level;

namespace BusPark.Bench;

/// <summary>
/// The Large board with every kind of board entity (<c>EntitiesLarge.txt</c>, blockers computed into
/// <c>EntitiesLarge.json</c>): two convoys, two garages, two gums, a three-step platform, three cone owners, two stoppers.
/// </summary>
static class EntitiesLevel
{
    public static LevelTemplate Create()
    {
        var read = LevelFile.Load(Path.Combine(AppContext.BaseDirectory, "EntitiesLarge.json"));
        return read.Template ?? throw new InvalidOperationException(string.Join(Environment.NewLine, read.Problems));
    }
}

/// <summary>
/// Frames of the entities board played by the greedy bot headless. <see cref="SteadyFrame"/>: a settled mid-game board
/// where nothing moves and the bot finds no move (target 0 bytes). <see cref="BotFrame"/>: one frame of the bot's play
/// with the entities' events (step starts, releases, line shots and removals) in it, a new game from the pool after each
/// end; compare with <see cref="BoardBench.BotFrame"/> on the Huge plain level.
/// </summary>
[MemoryDiagnoser]
public class EntityBench
{
    BoardSession _session = null!;
    LevelController _level = null!;
    LevelTemplate _template = null!;

    void Start()
    {
        _template = EntitiesLevel.Create();
        _session = new BoardSession(1);
        _level = _session.BuildAndStart(_template);
    }

    [GlobalSetup(Target = nameof(SteadyFrame))]
    public void SetupSteady()
    {
        Start();
        // Played part way, then left alone until nothing on the board moves.
        for (int i = 0; i < 900; i++) BotStep();
        for (int i = 0; i < 600; i++) _session.Host.Step();
    }

    [GlobalSetup(Target = nameof(BotFrame))]
    public void SetupBot()
    {
        Start();
        for (int i = 0; i < 600; i++) BotStep();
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
        return GreedyBot.BoardIsBusy(_level) || GreedyBot.Choose(_level) != null;
    }

    [Benchmark]
    public void BotFrame() => BotStep();
}

/// <summary>Building the entities board again after a teardown, every entity from the pool (target under 5 ms).</summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class EntityBuildBench
{
    BoardSession? _session;
    readonly LevelTemplate _template = EntitiesLevel.Create();

    [IterationSetup]
    public void PooledBoard()
    {
        _session?.Dispose();
        _session = new BoardSession(1);
        _session.BuildAndStart(_template);
        LevelManager.DestroyLevel(_session.Level);
    }

    [Benchmark]
    public LevelController BuildFromPool() => _session!.BuildAndStart(_template);

    [GlobalCleanup]
    public void Cleanup() => _session?.Dispose();
}
