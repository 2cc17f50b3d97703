using System.Diagnostics;
using BusPark.Engine;
using Raylib_cs;
using NativeColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace BusPark.Engine.Raylib;

public sealed class RaylibHostOptions
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public string Title { get; set; } = "BusPark";
    /// <summary>Quit after this many frames; null runs until the window closes.</summary>
    public int? MaxFrames { get; set; }
    /// <summary>PNG of the last frame.</summary>
    public string? ScreenshotPath { get; set; }
    /// <summary>PNGs of given frames (frame numbers count from 1, as the world's frame counter).</summary>
    public IReadOnlyDictionary<int, string> ScreenshotsAt { get; set; } = new Dictionary<int, string>();
    /// <summary>Frame rate when the world asks for none and the monitor does not say.</summary>
    public int FallbackFrameRate { get; set; } = 60;
    /// <summary>Draws this frame both ways (instanced and plain) and compares the pictures instead of a plain frame.</summary>
    public int? DrawCheckFrame { get; set; }
    /// <summary>Where the draw check writes its two pictures (the plain one gets "-plain" before the extension); null writes none.</summary>
    public string? DrawCheckPath { get; set; }
    /// <summary>Each frame advances the game by exactly this many seconds, whatever the wall clock did; null follows the clock.</summary>
    public float? FixedFrameDelta { get; set; }
}

/// <summary>What a screenshot held.</summary>
public readonly record struct ScreenshotResult(string Path, int Frame, int DistinctColors);

/// <summary>How far the instanced picture of a frame lies from the plain one.</summary>
public readonly record struct DrawCheckResult(int Frame, long Pixels, long Differing, int InstancedDrawCalls, int PlainDrawCalls)
{
    public double Share => Pixels > 0 ? (double)Differing / Pixels : 0;
}

/// <summary>
/// Runs a world in a resizable window: feeds the screen size, pointer, keys and focus in, steps the world by the real
/// frame time, draws the scene, then the overlay passes. Closing runs the world's shutdown, then <see cref="OnShutdown"/>.
/// The host paces the frames itself, so each frame's work (update, scene, interface, buffer swap) is timed apart from the
/// wait for the frame rate; F3 shows the figures in the window.
/// </summary>
public sealed class RaylibHost
{
    readonly World _world;
    readonly RaylibHostOptions _options;
    readonly List<ScreenshotResult> _shots = new();
    readonly RaylibInput _input = new();
    int _appliedFrameRate = -1;
    bool _focused = true;
    bool _minimized;
    bool _showStats;
    string _statsText = "";
    int _statsTextAt = -1;

    public RaylibHost(World world, RaylibHostOptions? options = null)
    {
        _world = world ?? throw new ArgumentNullException(nameof(world));
        _options = options ?? new RaylibHostOptions();
        if (_options.Width <= 0 || _options.Height <= 0)
            throw new ArgumentOutOfRangeException(nameof(options), "The window size must be positive.");
    }

    public SceneRenderer Renderer { get; } = new();
    /// <summary>Passes drawn after the scene, in order.</summary>
    public List<IOverlayPass> Overlays { get; } = new();
    /// <summary>Runs once after the world's shutdown: the final store flush.</summary>
    public Action? OnShutdown { get; set; }
    /// <summary>Runs once the window is open, before the first frame (build the first scene here).</summary>
    public Action? OnStarted { get; set; }
    /// <summary>Asked before each frame; true ends the run as closing the window would.</summary>
    public Func<bool>? ShouldStop { get; set; }
    public IReadOnlyList<ScreenshotResult> Screenshots => _shots;
    public int FramesRun { get; private set; }
    /// <summary>The figures of the measured frames.</summary>
    public FrameStats Stats { get; } = new();
    /// <summary>Whether a frame counts in <see cref="Stats"/>, asked after its update; null counts every frame.</summary>
    public Func<bool>? Measure { get; set; }
    public DrawCheckResult? DrawCheck { get; private set; }

    public void Run()
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        RL.InitWindow(_options.Width, _options.Height, _options.Title);
        try
        {
            if (!RL.IsWindowReady()) throw new InvalidOperationException("The window could not be opened.");
            RL.SetExitKey(KeyboardKey.Null);
            RL.SetWindowMinSize(180, 320);
            _world.Time.RefreshRate = RL.GetMonitorRefreshRate(RL.GetCurrentMonitor());
            ApplyFrameRate();
            Renderer.Load();
            _world.InputSource = _input;
            UpdateScreen();
            OnStarted?.Invoke();
            Loop();
            // A window closed before the last frame still leaves its picture behind.
            if (_options.ScreenshotPath != null && !_shots.Exists(s => s.Path == _options.ScreenshotPath))
                DrawFrame(_options.ScreenshotPath);
        }
        finally
        {
            try
            {
                _world.Shutdown();
                OnShutdown?.Invoke();
            }
            finally
            {
                Renderer.Unload();
                RL.CloseWindow();
            }
        }
    }

    void Loop()
    {
        var clock = Stopwatch.StartNew();
        long last = clock.ElapsedTicks;
        long due = last;
        while (!RL.WindowShouldClose())
        {
            if (_options.MaxFrames is int max && FramesRun >= max) break;
            if (ShouldStop?.Invoke() == true) break;
            long start = clock.ElapsedTicks;
            double real = Seconds(start - last);
            last = start;
            UpdateScreen();
            UpdateFocus();
            UpdateMinimized();
            RaylibInput.FeedKeyboard(_world.Keyboard);
            if (RL.IsKeyPressed(KeyboardKey.F3)) _showStats = !_showStats;
            ApplyFrameRate();
            // A fixed step makes frame N the same moment of the game in every run, so pictures compare.
            if (_options.FixedFrameDelta is float fixedDelta) _world.RunFrame(fixedDelta, fixedDelta);
            else _world.RunFrame((float)real, real);
            FramesRun++;
            long updated = clock.ElapsedTicks;

            FrameSample sample;
            if (_options.DrawCheckFrame == _world.Time.FrameCount) sample = CheckFrame(clock);
            else
            {
                string? shot = null;
                if (_options.ScreenshotsAt.TryGetValue(_world.Time.FrameCount, out var at)) shot = at;
                bool lastFrame = _options.MaxFrames is int m && FramesRun >= m;
                sample = DrawFrame(clock, shot, lastFrame ? _options.ScreenshotPath : null);
            }
            if (Measure?.Invoke() ?? true)
                Stats.Add(sample with { Update = Milliseconds(updated - start) });

            // Pace to the frame rate from the start of this frame; a late frame does not make the next ones hurry.
            due += (long)(Stopwatch.Frequency / (double)_appliedFrameRate);
            long now = clock.ElapsedTicks;
            if (due <= now) due = now;
            else RL.WaitTime(Seconds(due - now));
        }
    }

    static double Seconds(long ticks) => ticks / (double)Stopwatch.Frequency;
    static double Milliseconds(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    void DrawFrame(string? path, string? second = null) => DrawFrame(Stopwatch.StartNew(), path, second);

    FrameSample DrawFrame(Stopwatch clock, string? path, string? second)
    {
        long t0 = clock.ElapsedTicks;
        RL.BeginDrawing();
        Renderer.Draw(_world);
        Rlgl.DrawRenderBatchActive();
        long t1 = clock.ElapsedTicks;
        for (int i = 0; i < Overlays.Count; i++)
        {
            try { Overlays[i].Draw(_world); }
            catch (Exception e) { Log.Exception(e, "Overlay pass"); }
        }
        if (_showStats) DrawStats();
        Rlgl.DrawRenderBatchActive();
        long t2 = clock.ElapsedTicks;
        if (path != null || second != null)
        {
            var image = RL.LoadImageFromScreen();
            try
            {
                if (path != null) Save(image, path);
                if (second != null && second != path) Save(image, second);
            }
            finally { RL.UnloadImage(image); }
        }
        // The picture taken is not part of the frame's work.
        long t3 = clock.ElapsedTicks;
        RL.EndDrawing();
        long t4 = clock.ElapsedTicks;
        return new FrameSample(0, Milliseconds(t1 - t0), Milliseconds(t2 - t1), Milliseconds(t4 - t3), Renderer.DrawCalls);
    }

    // The same frame twice, instanced then plain, compared pixel by pixel; the shown picture is the plain one.
    FrameSample CheckFrame(Stopwatch clock)
    {
        bool instancing = Renderer.Instancing;
        long t0 = clock.ElapsedTicks;
        RL.BeginDrawing();
        try
        {
            Renderer.Instancing = true;
            var a = DrawAndRead(out int instancedCalls);
            // The reference: each mesh on its own and nothing culled.
            Renderer.Instancing = false;
            Renderer.Culling = false;
            var b = DrawAndRead(out int plainCalls);
            try
            {
                long differing = PictureDiff.CountDiffering(a, b, PictureDiff.ChannelTolerance);
                DrawCheck = new DrawCheckResult(_world.Time.FrameCount, (long)a.Width * a.Height, differing, instancedCalls, plainCalls);
                if (_options.DrawCheckPath is { } p)
                {
                    Save(a, p);
                    Save(b, Path.ChangeExtension(p, null) + "-plain" + Path.GetExtension(p));
                }
            }
            finally
            {
                RL.UnloadImage(a);
                RL.UnloadImage(b);
            }
        }
        finally
        {
            Renderer.Instancing = instancing;
            Renderer.Culling = true;
        }
        RL.EndDrawing();
        return new FrameSample(0, Milliseconds(clock.ElapsedTicks - t0), 0, 0, Renderer.DrawCalls);
    }

    Image DrawAndRead(out int drawCalls)
    {
        RL.ClearBackground(NativeColor.Black);
        Renderer.Draw(_world);
        Rlgl.DrawRenderBatchActive();
        drawCalls = Renderer.DrawCalls;
        return RL.LoadImageFromScreen();
    }

    void DrawStats()
    {
        // The text is refreshed twice a second: formatting it every frame would allocate in every frame.
        if (_statsTextAt < 0 || FramesRun - _statsTextAt >= 30)
        {
            _statsTextAt = FramesRun;
            string line = Stats.Line();
            int bar = line.IndexOf(" | ", StringComparison.Ordinal);
            _statsText = bar > 0 ? line[..bar] + "\n" + line[(bar + 3)..] : line;
        }
        const int size = 10, pad = 4;
        int w = RL.MeasureText(_statsText, size);
        RL.DrawRectangle(0, 0, w + 2 * pad, 2 * size + 3 * pad, new NativeColor(0, 0, 0, 170));
        RL.DrawText(_statsText, pad, pad, size, NativeColor.White);
    }

    void Save(Image image, string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        if (!RL.ExportImage(image, path))
        {
            Log.Error($"Could not write the screenshot '{path}'.");
            return;
        }
        _shots.Add(new ScreenshotResult(path, _world.Time.FrameCount, CountColors(image)));
    }

    static unsafe int CountColors(Image image)
    {
        var colors = RL.LoadImageColors(image);
        try
        {
            int n = image.Width * image.Height;
            var seen = new HashSet<int>();
            for (int i = 0; i < n; i++)
            {
                var c = colors[i];
                seen.Add(c.R | (c.G << 8) | (c.B << 16) | (c.A << 24));
            }
            return seen.Count;
        }
        finally { RL.UnloadImageColors(colors); }
    }

    void UpdateScreen()
    {
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        if (w > 0) _world.Screen.Width = w;
        if (h > 0) _world.Screen.Height = h;
    }

    void UpdateFocus()
    {
        bool focused = RL.IsWindowFocused();
        if (focused == _focused) return;
        _focused = focused;
        _world.SetFocus(focused);
    }

    // A minimised window is the desktop's backgrounded app: the world hears the pause as a phone's would.
    void UpdateMinimized()
    {
        bool minimized = RL.IsWindowMinimized();
        if (minimized == _minimized) return;
        _minimized = minimized;
        _world.SetPaused(minimized);
    }

    void ApplyFrameRate()
    {
        int target = _world.Time.TargetFrameRate;
        if (target <= 0) target = (int)MathF.Round(_world.Time.RefreshRate);
        if (target <= 0) target = _options.FallbackFrameRate;
        if (target == _appliedFrameRate) return;
        // The loop waits itself; the window library must not wait inside the buffer swap.
        if (_appliedFrameRate < 0) RL.SetTargetFPS(0);
        _appliedFrameRate = target;
    }
}
