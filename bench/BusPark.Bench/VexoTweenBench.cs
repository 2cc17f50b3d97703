/*
 * Measures one host frame while the VexoTween component drives 500 tweens: 200 moves, 100 scales,
 * 100 turns and 100 float tweens. Setup builds them in a headless world and steps it 60 times, so
 * Frame meets tweens already under way.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BusPark.Engine;
using BusPark.Engine.Hosting;
using BusPark.Game.Foundation;
using BusPark.Game.UI;

namespace BusPark.Bench;

/// <summary>One frame of the own tween engine with 500 tweens running: batches of equal durations and delayed singles.</summary>
[MemoryDiagnoser]
public class VexoTweenBench
{
    HeadlessHost _host = null!;
    /// <summary>
    /// Written by the 100 float tweens and returned by Frame, which gives the benchmark a result
    /// that depends on their updates.
    /// </summary>
    float _sink;

    [GlobalSetup]
    public void Setup()
    {
        GameStatics.ResetAll();
        _host = HeadlessHost.Create();
        _host.World.CreateWith<VexoTween>("Tweens");
        var world = _host.World;
        // Long runs, so every measured frame is a steady-state step of all 500.
        for (int i = 0; i < 200; i++)
        {
            var t = world.CreateNode("move" + i).Transform;
            // The remainder gives four durations, 10,000 to 10,003 s, with 50 moves in each.
            t.TweenPosition(new Vector3(i, 0, 10), 10_000f + i % 4, 0f).SetCurve(VexoCurves.Smooth);
        }
        for (int i = 0; i < 100; i++)
        {
            var t = world.CreateNode("scale" + i).Transform;
            t.TweenLocalScale(new Vector3(2, 2, 2), 10_000f, 0.5f).SetCurve(VexoCurves.Breath).SetLoops(-1, 0.25f, true);
        }
        for (int i = 0; i < 100; i++)
        {
            var t = world.CreateNode("turn" + i).Transform;
            t.TweenRotation(MathX.Euler(0, 90, 0), 10_000f, 0f);
        }
        for (int i = 0; i < 100; i++) VexoTween.TweenFloat(0, 1, 10_000f, v => _sink = v).SetCallback(() => _sink = 0, 2f);
        for (int i = 0; i < 60; i++) _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Quit();
        GameStatics.ResetAll();
    }

    [Benchmark]
    public float Frame()
    {
        _host.Step();
        return _sink;
    }
}
