using BenchmarkDotNet.Attributes;
using BusPark.Content.Board;
using BusPark.Game.Level;

namespace BusPark.Bench;

/// <summary>
/// One frame step of the gallery board at rest, every mechanic's look running (idle loops, rope swings, the bomb's
/// pulse), against the same board without mechanic flags. Goal: at most 1.3 times the plain board, 0 bytes.
/// </summary>
[MemoryDiagnoser]
public class RendererBench
{
    BoardSession _session = null!;

    [Params(true, false)]
    public bool Mechanics { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _session = new BoardSession(1);
        var gallery = GalleryLevel.Load();
        _session.BuildAndStart(Mechanics ? gallery : PlainLevel.WithoutMechanics(gallery));
        // Past the start and the first breaths.
        for (int i = 0; i < 240; i++) _session.Host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _session.Dispose();

    [Benchmark]
    public void FrameStep() => _session.Host.Step();
}
