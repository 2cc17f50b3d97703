using System.Numerics;
using System.Text;

namespace BusPark.Engine.Hosting;

public sealed class HostOptions
{
    public float FrameDelta { get; set; } = 1f / 60f;
    public float FixedDelta { get; set; } = 0.02f;
    public int ScreenWidth { get; set; } = 1080;
    public int ScreenHeight { get; set; } = 1920;
    public int Seed { get; set; }
}

/// <summary>A pointer driven by a script: each queued sample is seen by one frame; the last one holds.</summary>
public sealed class ScriptedPointer : IInputSource
{
    readonly Queue<PointerSample> _queue = new();
    PointerSample _current;
    readonly World _world;

    internal ScriptedPointer(World world) { _world = world; }

    public PointerSample SamplePointer()
    {
        if (_queue.Count > 0) _current = _queue.Dequeue();
        return _current;
    }

    public void Press(Vector2 screen) => _queue.Enqueue(new PointerSample { Down = true, Position = screen, Present = true });
    public void Release(Vector2 screen) => _queue.Enqueue(new PointerSample { Down = false, Position = screen, Present = true });
    public void Move(Vector2 screen, bool down) => _queue.Enqueue(new PointerSample { Down = down, Position = screen, Present = true });

    /// <summary>Press in the next frame, release in the one after.</summary>
    public void TapScreen(Vector2 screen)
    {
        Press(screen);
        Release(screen);
    }

    /// <summary>Taps the screen point where the main camera sees <paramref name="world"/>.</summary>
    public void TapWorld(Vector3 world)
    {
        var cam = _world.MainCamera ?? throw new InvalidOperationException("No main camera to tap through.");
        var p = cam.WorldToScreenPoint(world);
        TapScreen(new Vector2(p.X, p.Y));
    }

    /// <summary>A drag from one point to another over <paramref name="frames"/> frames, then a release.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames)
    {
        Press(from);
        for (int i = 1; i <= frames; i++) Move(Vector2.Lerp(from, to, (float)i / frames), true);
        Release(to);
    }

    public int Pending => _queue.Count;
}

/// <summary>Runs a world without a window: fixed frame deltas, a scripted pointer, and stepping helpers for tests and tools.</summary>
public sealed class HeadlessHost
{
    // One hook for every host: hosts that tests never quit must not pile up hooks. The last lines are kept as they
    // came and formatted only for a failure report, so a logging frame allocates nothing here.
    const int RecentLines = 20;
    static readonly (LogKind Kind, string Text)[] _recentLog = new (LogKind, string)[RecentLines];
    static int _recentCount, _recentNext;

    static HeadlessHost() => Log.Received += Remember;

    public World World { get; }
    public HostOptions Options { get; }
    public ScriptedPointer Pointer { get; }

    HeadlessHost(HostOptions options)
    {
        Options = options;
        World = new World(options.Seed);
        World.Time.FixedDeltaTime = options.FixedDelta;
        World.Screen.Width = options.ScreenWidth;
        World.Screen.Height = options.ScreenHeight;
        Pointer = new ScriptedPointer(World);
        World.InputSource = Pointer;
    }

    public static HeadlessHost Create(HostOptions? options = null) => new(options ?? new HostOptions());

    static void Remember(LogKind kind, string text, string stack)
    {
        lock (_recentLog)
        {
            _recentLog[_recentNext] = (kind, text);
            _recentNext = (_recentNext + 1) % RecentLines;
            if (_recentCount < RecentLines) _recentCount++;
        }
    }

    public void LoadScene(string name) => World.LoadSceneNow(name);

    public void Step(float? delta = null) => World.RunFrame(delta ?? Options.FrameDelta);

    public void StepFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Frames until <paramref name="seconds"/> of unscaled time have passed.</summary>
    public void StepFor(float seconds)
    {
        double end = World.Time.UnscaledTimePrecise + seconds - 1e-6;
        while (World.Time.UnscaledTimePrecise < end) Step();
    }

    /// <summary>Steps until the condition holds; fails with a readable trace after <paramref name="maxFrames"/>.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames = 600, string? what = null)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            Step();
        }
        if (condition()) return maxFrames;
        var sb = new StringBuilder();
        sb.Append("Condition ").Append(what ?? "").Append(" not met after ").Append(maxFrames)
          .Append(" frames (frame ").Append(World.Time.FrameCount)
          .Append(", game time ").Append(World.Time.FrameTime.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)).Append(" s).");
        lock (_recentLog)
        {
            if (_recentCount > 0) sb.AppendLine().Append("Recent log:");
            for (int i = 0; i < _recentCount; i++)
            {
                var (kind, text) = _recentLog[(_recentNext - _recentCount + i + RecentLines) % RecentLines];
                sb.AppendLine().Append('[').Append(kind).Append("] ").Append(text);
            }
        }
        throw new TimeoutException(sb.ToString());
    }

    public void SetFocus(bool focus) => World.SetFocus(focus);
    public void SetPaused(bool paused) => World.SetPaused(paused);

    public void Quit()
    {
        World.Shutdown();
    }
}
