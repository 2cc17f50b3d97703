/*
 * Parses the arguments, loads an optional level file, then plays the game headless or in a window
 * and turns the outcome into the exit code: 2 for arguments that do not parse, 1 for a broken
 * level file or a failed check, 0 otherwise. Both runners open the AppSession first, then register
 * the content, attach SceneWatch and load the scene that FirstScene names. FirstScene also fills
 * the static GameplayScene.Options. Its Offscreen text is shared state: once set, it stops either
 * runner, and BotSawAll turns it into a failure.
 */
using BusPark.Content.Audio;
using BusPark.App;
using BusPark.Content;
using BusPark.Content.Scenes;
using BusPark.Engine;
using BusPark.Engine.Hosting;
using BusPark.Engine.Raylib;
using BusPark.Engine.Raylib.Ui;
using BusPark.Game.Level;
using BusPark.Game.UI;

Log.Writer = Console.Error;

AppOptions options;
try { options = AppOptions.Parse(args); }
catch (FormatException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(AppOptions.Usage);
    return 2;
}

const string DrawCheckLevel = "001";
const int DrawCheckFrame = 240;

// A level file is read before the boot: a missing or broken one ends the run with its problems.
BusPark.Game.Level.LevelTemplate? levelFile = null;
if (options.LevelFile != null)
{
    var loaded = BusPark.Game.Level.LevelFile.Load(options.LevelFile);
    // Problems are printed even when the level is usable; only a missing template or HasErrors
    // ends the run.
    foreach (var problem in loaded.Problems) Console.Error.WriteLine(problem.ToString());
    if (loaded.Template == null || loaded.HasErrors) return 1;
    levelFile = options.WithoutMechanics ? PlainLevel.WithoutMechanics(loaded.Template) : loaded.Template;
}

Log.Info($"Data folder: {options.DataDir}{(options.Offline ? " (offline)" : "")}");
return options.Headless ? RunHeadless(options, levelFile) : RunWindow(options, levelFile);


// Call this only when the scene is about to load, because it replaces GameplayScene.Options as a
// side effect. With a level file and no level id, StartLevelId stays null, even in a draw check.
static string FirstScene(AppOptions options, BusPark.Game.Level.LevelTemplate? levelFile)
{
    // The draw check plays the smallest level unless told another.
    string? level = options.Level ?? (options.DrawCheck && levelFile == null ? DrawCheckLevel : null);
    // Any bot value switches Bot on; "jam" sets both Bot and JamBot.
    GameplayScene.Options = new GameplayOptions { StartLevelId = level, LevelFile = levelFile, Bot = options.Bot != null, JamBot = options.Bot == "jam", Boosters = options.Boosters };
    GameplayScene.Options.Moves.AddRange(options.Moves);
    GameplayScene.Options.Taps.AddRange(options.Taps);
    GameplayScene.Options.Presses.AddRange(options.Presses);
    return options.Demo ? DemoScene.Name : BootScene.Name;
}

static int RunHeadless(AppOptions options, BusPark.Game.Level.LevelTemplate? levelFile)
{
    var host = HeadlessHost.Create(new HostOptions
    {
        FrameDelta = 1f / 60f, FixedDelta = 0.02f, ScreenWidth = options.WindowWidth, ScreenHeight = options.WindowHeight, Seed = options.Seed,
    });
    bool stop = false;
    // Cancelling the key press keeps the process alive, so the loop ends normally and the quit and
    // the session's final save still run.
    Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop = true; };
    // Disposed when the method returns, which is after host.Quit() below, as the session's final
    // flush requires.
    using var session = AppSession.Open(host.World, options, audio: null);
    ContentRegistry.Register(host.World);
    SceneWatch.Attach(host.World, options.Open, options.Race);
    host.LoadScene(FirstScene(options, levelFile));
    int frames = 0;
    // Without a frame limit only Ctrl+C, the bot's finding or KillAt ends the loop; a limit of 0
    // steps no frame at all.
    while (!stop && GameplayScene.Options.Offscreen == null && (options.Frames is not int max || frames < max))
    {
        host.Step();
        frames++;
        // Ends the process on the spot after this many steps: neither Quit nor the session's
        // Dispose runs, so only what was already saved survives. The output is flushed first
        // because Kill would drop buffered lines.
        if (frames == options.KillAt)
        {
            Console.Out.Flush();
            System.Diagnostics.Process.GetCurrentProcess().Kill();
        }
    }
    host.Quit();
    Console.WriteLine($"frames: {frames}");
    return BotSawAll() ? 0 : 1;
}

static int RunWindow(AppOptions options, BusPark.Game.Level.LevelTemplate? levelFile)
{
    // The draw check's frame: the board has shown and its camera has settled.
    int? checkFrame = options.DrawCheck ? options.Frames ?? DrawCheckFrame : null;
    var world = new World(options.Seed);
    var host = new RaylibHost(world, new RaylibHostOptions
    {
        Width = options.WindowWidth, Height = options.WindowHeight,
        MaxFrames = checkFrame ?? options.Frames, ScreenshotPath = options.Screenshot, ScreenshotsAt = options.ScreenshotsAt,
        DrawCheckFrame = checkFrame, DrawCheckPath = options.DrawCheck ? options.Screenshot : null,
        FixedFrameDelta = options.FixedStep ? 1f / 60f : null,
    })
    {
        // The frames in which a level plays; the boot, the loading and home do not count.
        Measure = () => VexoElementsManager.GameState == GameState.Gameplay,
    };
    var ui = new UiOverlayPass();
    host.Overlays.Add(ui);
    // Stays null until OnStarted has run, hence the null check at shutdown.
    AppSession? session = null;
    host.OnStarted = () =>
    {
        // Has to come before the scene load, since the boot scene reads the services that Open
        // hands out.
        session = AppSession.Open(world, options, RaylibAudioBackend.Create(SoundSynth.EnsureCache(options.DataDir)));
        ContentRegistry.Register(world);
        SceneWatch.Attach(world, options.Open, options.Race);
        // With the default frame 240 the props are due from frame 235, which gives them five
        // frames before the comparison. A checked frame below 5 makes them due at once, as soon as
        // a camera exists.
        if (checkFrame is int at) DrawCheckProps.Attach(world, at - 5);
        world.LoadSceneNow(FirstScene(options, levelFile));
    };
    // Reads the static afresh at each call, because FirstScene assigns a new options object after
    // this line.
    host.ShouldStop = () => GameplayScene.Options.Offscreen != null;
    host.OnShutdown = () =>
    {
        session?.Dispose();
        ui.Dispose();
    };
    host.Run();
    if (options.ReportFrames) Console.WriteLine(host.Stats.Line());
    // A failed draw check returns here, so the screenshot checks and the bot's finding below go
    // unreported.
    if (options.DrawCheck && !ReportDrawCheck(host.DrawCheck)) return 1;

    // One for the final screenshot plus one per chosen frame: a path and two frames expect 3.
    int expected = (options.Screenshot != null ? 1 : 0) + options.ScreenshotsAt.Count;
    bool failed = false;
    foreach (var shot in host.Screenshots)
    {
        if (!options.ReportColors) continue;
        Console.WriteLine($"colors: {shot.DistinctColors} ({shot.Path}, frame {shot.Frame})");
        if (shot.DistinctColors <= 1)
        {
            Console.Error.WriteLine($"The screenshot '{shot.Path}' is one flat colour.");
            failed = true;
        }
    }
    if (options.ChangedFrom is { } reference)
        foreach (var shot in host.Screenshots)
        {
            long changed = ScreenshotChange.Count(shot.Path, reference);
            Console.WriteLine($"changed: {changed} pixels ({shot.Path} against {reference})");
            // Reaching the minimum exactly passes; with a minimum of 500, 500 changed pixels are
            // enough and 499 fail.
            if (changed >= options.ChangedFromPixels) continue;
            Console.Error.WriteLine($"The screenshot '{shot.Path}' differs from '{reference}' in {changed} pixels, fewer than {options.ChangedFromPixels}.");
            failed = true;
        }
    // The loops above pass when there are no screenshots, so missing ones are caught by this
    // count.
    if (host.Screenshots.Count < expected)
    {
        Console.Error.WriteLine($"Only {host.Screenshots.Count} of {expected} screenshots were written.");
        failed = true;
    }
    // BotSawAll is skipped once something has failed, so its line is then not printed.
    return failed || !BotSawAll() ? 1 : 0;
}

static bool ReportDrawCheck(DrawCheckResult? result)
{
    if (result is not { } r)
    {
        Console.Error.WriteLine("draw check: the window closed before the checked frame.");
        return false;
    }
    // Share is a fraction, multiplied by 100 only for the printed percentages; a share equal to
    // the accepted one still passes.
    bool same = r.Share <= PictureDiff.AcceptedShare;
    Console.WriteLine(string.Format(System.Globalization.CultureInfo.InvariantCulture,
        "draw check: frame {0}, {1} of {2} pixels differ by more than {3} ({4:F3} %, at most {5:F2} % accepted); draw calls {6} instanced, {7} plain: {8}",
        r.Frame, r.Differing, r.Pixels, PictureDiff.ChannelTolerance, r.Share * 100, PictureDiff.AcceptedShare * 100, r.InstancedDrawCalls, r.PlainDrawCalls,
        same ? "same picture" : "DIFFERENT"));
    return same;
}

// The bot found a vehicle it could tap off the screen: the level is not playable as shown.
static bool BotSawAll()
{
    // No text means nothing was found off the screen; otherwise the text is printed and the caller
    // exits with 1.
    if (GameplayScene.Options.Offscreen is not { } line) return true;
    Console.WriteLine(line);
    return false;
}
