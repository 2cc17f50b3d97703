using System.Diagnostics;
using BusPark.Engine;
using Raylib_cs;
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
}

/// <summary>What a screenshot held.</summary>
public readonly record struct ScreenshotResult(string Path, int Frame, int DistinctColors);

/// <summary>
/// Runs a world in a resizable window: feeds the screen size, pointer, keys and focus in, steps the world by the real
/// frame time, draws the scene, then the overlay passes. Closing runs the world's shutdown, then <see cref="OnShutdown"/>.
/// </summary>
public sealed class RaylibHost
{
    readonly World _world;
    readonly RaylibHostOptions _options;
    readonly List<ScreenshotResult> _shots = new();
    readonly RaylibInput _input = new();
    int _appliedFrameRate = -1;
    bool _focused = true;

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
        double last = clock.Elapsed.TotalSeconds;
        while (!RL.WindowShouldClose())
        {
            if (_options.MaxFrames is int max && FramesRun >= max) break;
            if (ShouldStop?.Invoke() == true) break;
            UpdateScreen();
            UpdateFocus();
            RaylibInput.FeedKeyboard(_world.Keyboard);
            ApplyFrameRate();

            double now = clock.Elapsed.TotalSeconds;
            double real = now - last;
            last = now;
            _world.RunFrame(RL.GetFrameTime(), real);
            FramesRun++;

            string? shot = null;
            if (_options.ScreenshotsAt.TryGetValue(_world.Time.FrameCount, out var at)) shot = at;
            bool lastFrame = _options.MaxFrames is int m && FramesRun >= m;
            DrawFrame(shot, lastFrame ? _options.ScreenshotPath : null);
        }
    }

    void DrawFrame(string? path, string? second = null)
    {
        RL.BeginDrawing();
        Renderer.Draw(_world);
        for (int i = 0; i < Overlays.Count; i++)
        {
            try { Overlays[i].Draw(_world); }
            catch (Exception e) { Log.Exception(e, "Overlay pass"); }
        }
        if (path != null || second != null)
        {
            // Flush the batch so the picture holds every draw call of this frame.
            Rlgl.DrawRenderBatchActive();
            var image = RL.LoadImageFromScreen();
            try
            {
                if (path != null) Save(image, path);
                if (second != null && second != path) Save(image, second);
            }
            finally { RL.UnloadImage(image); }
        }
        RL.EndDrawing();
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

    void ApplyFrameRate()
    {
        int target = _world.Time.TargetFrameRate;
        if (target <= 0) target = (int)MathF.Round(_world.Time.RefreshRate);
        if (target <= 0) target = _options.FallbackFrameRate;
        if (target == _appliedFrameRate) return;
        _appliedFrameRate = target;
        RL.SetTargetFPS(target);
    }
}
