using System.Numerics;
using BenchmarkDotNet.Attributes;
using BusPark.Engine;
using BusPark.Engine.Hosting;
using BusPark.Engine.Tweening;

namespace BusPark.Bench;

/// <summary>
/// One frame of the tween pass with 2,000 running tweens, and a frame that also builds short tweens and sequences
/// that end a few frames later (the pool must absorb them). Bytes per frame should read 0.
/// </summary>
[MemoryDiagnoser]
public class TweenBench
{
    const int Running = 2000;
    const int BuiltPerFrame = 20;
    static readonly Action NoOp = static () => { };

    World _world = null!;
    Node[] _nodes = null!;
    int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _world = HeadlessHost.Create().World;
        _nodes = new Node[Running];
        var tweens = _world.Tweens;
        for (int i = 0; i < Running; i++)
        {
            var n = _nodes[i] = _world.CreateNode("n");
            switch (i % 4)
            {
                case 0: tweens.LocalMove(n, new Vector3(i, 0, 1), 1f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine); break;
                case 1: tweens.Rotate(n, new Vector3(0, 180, 0), 0.7f).SetLoops(-1, LoopType.Yoyo); break;
                case 2: tweens.Scale(n, 1.2f, 0.4f).SetLoops(-1, LoopType.Restart); break;
                default:
                    tweens.Sequence()
                        .Append(tweens.LocalMoveAxis(n, Axis.X, 1f, 0.25f))
                        .Join(tweens.LocalMoveAxis(n, Axis.Z, 1f, 0.25f))
                        .AppendCallback(NoOp)
                        .SetLoops(-1, LoopType.Yoyo);
                    break;
            }
        }
        // Warm the pool and the lists up to their steady sizes.
        for (int i = 0; i < 120; i++) BuildAndStep();
    }

    [Benchmark(Description = "2,000 running tweens, one frame")]
    public void Step() => _world.RunFrame(1f / 60f);

    [Benchmark(Description = "2,000 running + 20 built and ended per frame")]
    public void BuildAndStep()
    {
        var tweens = _world.Tweens;
        for (int i = 0; i < BuiltPerFrame; i++)
        {
            var n = _nodes[(_frame * BuiltPerFrame + i) % Running];
            if ((i & 1) == 0) tweens.PunchScale(n, new Vector3(0.1f), 0.05f);
            else tweens.Sequence().Append(tweens.Move(n, Vector3.One, 0.03f)).AppendCallback(NoOp).AppendInterval(0.02f);
        }
        _frame++;
        _world.RunFrame(1f / 60f);
    }
}
