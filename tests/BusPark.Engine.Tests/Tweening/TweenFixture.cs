using System.Collections;
using System.Globalization;
using System.Numerics;
using BusPark.Engine.Hosting;
using BusPark.Engine.Tweening;

namespace BusPark.Engine.Tests.Tweening;

/// <summary>A headless world whose frames the test sizes, plus a log of named callbacks.</summary>
internal sealed class TweenFixture
{
    public readonly HeadlessHost Host = HeadlessHost.Create();
    public readonly List<string> Log = new();

    public TweenFixture()
    {
        // Coarse frames must reach the tweens whole.
        World.Time.MaxDeltaTime = 100f;
    }

    public World World => Host.World;
    public TweenSystem Tweens => World.Tweens;

    public Node Node(string name = "n", Vector3 position = default)
    {
        var n = World.CreateNode(name);
        n.Transform.Position = position;
        return n;
    }

    public Action Note(string name) => () => Log.Add(name);

    /// <summary>Logs the name with the world time at which the callback ran.</summary>
    public Action NoteTime(string name) => () => Log.Add(name + "@" + World.Time.FrameTime.ToString("0.######", CultureInfo.InvariantCulture));

    public void Step(float seconds) => Host.Step(seconds);

    /// <summary>Frames of <paramref name="frame"/> seconds until <paramref name="seconds"/> have passed.</summary>
    public void Run(float seconds, float frame = 1f / 64f)
    {
        int frames = (int)MathF.Round(seconds / frame);
        for (int i = 0; i < frames; i++) Host.Step(frame);
    }

    public static void Near(float expected, float actual, float tol = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) <= tol, $"expected {expected}, got {actual}");

    public static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
}

/// <summary>A component that waits in a routine for a tween.</summary>
internal sealed class Waiter : Component
{
    public bool Resumed;

    public void WaitFor(Tween tween) => StartRoutine(Wait(tween));

    IEnumerator Wait(Tween tween)
    {
        yield return tween.WaitForCompletion();
        Resumed = true;
    }
}
