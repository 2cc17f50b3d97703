/*
 * Plays through the game in process and turns the outcome into printed lines and an exit code. Run
 * owns the surroundings, a temporary data folder, a log hook and the game's static state, and
 * clears them up however the play ends. Play wires the services into those statics, loads the boot
 * scene and steps the host; level event handlers update shared counters, which the loop reads
 * after each step to notice progress, a loss or a hang. Only reaching a running level after the
 * collections have looped gives 0.
 */
using System.Globalization;
using BusPark.Content;
using BusPark.Content.Scenes;
using BusPark.Engine;
using BusPark.Engine.Hosting;
using BusPark.Engine.Services;
using BusPark.Engine.Storage;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Services;

namespace BusPark.Tools.Commands;

/// <summary>
/// Boots the real game headless and lets the greedy bot play from home through the win screens, level after level,
/// until the last collection has come round once.
/// </summary>
public static class FlowCommand
{
    /// <summary>Frames the boot may take before the gameplay scene shows.</summary>
    public const int BootFrames = 600;

    /// <summary>
    /// The time limit is game time for each level, not for the whole run. With magnets at 0 neither
    /// the remote record nor the win streak is set up.
    /// </summary>
    public static int Run(int seed, float maxSeconds, TextWriter output, TextWriter error, DateTimeOffset? clock = null, bool boosters = false,
        int magnets = 0)
    {
        // The random name gives each run its own folder, so runs side by side do not share data.
        string dataDir = Path.Combine(Path.GetTempPath(), "buspark-flow-" + Guid.NewGuid().ToString("N"));
        // Kept in a variable so that the same delegate can be removed afterwards.
        Log.Hook onLog = (kind, text, _) =>
        {
            if (kind == LogKind.Exception) error.WriteLine(text);
        };
        Log.Received += onLog;
        try { return Play(seed, maxSeconds, dataDir, output, error, clock, boosters, magnets); }
        finally
        {
            Log.Received -= onLog;
            // The options are static, so the bot would otherwise stay switched on for the next
            // game in this process.
            GameplayScene.Options = new GameplayOptions();
            GameStatics.ResetAll();
            // A folder that was never created also raises an IOException, which is swallowed so
            // that the clean-up cannot replace the result of the play.
            try { Directory.Delete(dataDir, true); }
            catch (IOException) { }
        }
    }

    static int Play(int seed, float maxSeconds, string dataDir, TextWriter output, TextWriter error, DateTimeOffset? clock, bool boosters,
        int magnets)
    {
        if (magnets > 0)
        {
            // The magnet power on from the first level, as a remote record would switch it on.
            Directory.CreateDirectory(dataDir);
            // Written before the desktop services are created on this folder.
            File.WriteAllText(Path.Combine(dataDir, "remote-config.json"), """{"MAGNET_POWER_CONFIG": {"IsEnabled": true, "UnlockLevel": 1}}""");
        }
        GameStatics.ResetAll();
        var host = HeadlessHost.Create(new HostOptions
        {
            FrameDelta = 1f / 60f, FixedDelta = 0.02f, ScreenWidth = 540, ScreenHeight = 960, Seed = seed,
        });
        // The device clock starts where asked and runs with the game's unscaled time, as the program's --clock does.
        ISystemClock? start = clock is { } at ? new FollowingClock(at, () => host.World.Time.UnscaledTimePrecise) : null;
        // Without a requested clock, null is passed and the factory decides; code below therefore
        // reads services.Clock and not this argument.
        var services = PlatformServices.CreateDesktop(dataDir, offline: true, clock: start);
        // Held in memory, so each run begins without progress. It has to be in place before the
        // booster counts are stored below.
        PreferenceHelper.Store = new MemoryKeyValueStore();
        // Started on the streak whose step gives that many magnets.
        if (magnets > 0) BusPark.Game.Boosters.MagnetPowerManager.CurrentWinCount_Static = BusPark.Game.Boosters.MagnetPowerManager.WinCountFor(magnets);
        TimeManager.DeviceClock = services.Clock;
        VexoAudio.Configure(services.Audio, services.Haptics);
        LoadingManager.Services = services;
        VexoRemote.Source = services.Publisher.Remote;
        if (services.Publisher.Adverts is DesktopAdverts adverts) adverts.Screen = host.World;
        ContentRegistry.Register(host.World);
        GameplayScene.Options = new GameplayOptions { Bot = true, Boosters = boosters };
        // The booster bot starts with three of each kind, as in the tool's single levels.
        if (boosters)
            foreach (var kind in new[] { BoosterType.Balloons, BoosterType.ParkZone, BoosterType.Sort })
                PreferenceHelper.Set(string.Format(CultureInfo.InvariantCulture, BusPark.Game.Boosters.BaseBoosterData.CurrentCount_SaveKey_Format, kind), PlayCommand.StoredBoosters);

        string collection = "?";
        int won = 0, played = 0;
        bool lost = false;
        // Remembered when the level starts, so the result line names that collection even if the
        // active one has moved on by then.
        Action onStarted = () => collection = LEVEL_COLLECTIONS.ActiveCollection?.Id ?? "?";
        Action onCompleted = () =>
        {
            // The loop watches played, which wins and losses both raise; won counts only the wins
            // for the closing lines.
            won++;
            played++;
            var driver = host.World.FindFirstOfType<GameplayDriver>();
            var fired = BusPark.Game.Boosters.MagnetPowerManager.Instance?.LastFired ?? 0;
            // Shown when magnets were asked for, even if none fired: a request for 3 with no shot
            // prints "magnets 0".
            string magnetPart = magnets > 0 || fired > 0 ? " magnets " + fired.ToString(CultureInfo.InvariantCulture) : "";
            Line("WIN" + magnetPart + (driver == null ? "" : PlayCommand.TutorialLine(host.World.FindFirstOfType<LevelManager>()?.CurrentLevel, driver.Guide)));
        };
        Action onFailed = () =>
        {
            // Only sets the flag; the loop finishes the current step and then leaves.
            lost = true;
            played++;
            Line("FAIL " + (GameStateManager.LastFailOffer?.EventData ?? "?"));
        };
        void Line(string result) => output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} {1} {2} {3}",
            collection, host.World.FindFirstOfType<LevelManager>()?.CurrentLevel?.Name ?? "?", result, host.World.Time.FrameCount));

        // Subscribed before the boot scene loads, so the first level's start is not missed.
        EventManager.OnLevelStarted += onStarted;
        EventManager.OnLevelCompleted += onCompleted;
        EventManager.OnLevelFailed += onFailed;
        try
        {
            host.LoadScene(BootScene.Name);
            // Stops at the gameplay scene or at the frame limit, whichever comes first; the check
            // after it tells the two apart.
            for (int i = 0; i < BootFrames && host.World.ActiveScene.Name != GameplayScene.Name; i++) host.Step();
            if (host.World.ActiveScene.Name != GameplayScene.Name)
            {
                error.WriteLine("The gameplay scene did not show within " + BootFrames.ToString(CultureInfo.InvariantCulture) + " frames.");
                return 1;
            }

            // Each level gets its own time; a level that neither ends nor lets the next start is stuck.
            int perLevel = (int)(maxSeconds * 60f), lastPlayed = 0, since = 0;
            while (!lost)
            {
                host.Step();
                if (GameplayScene.Options.Offscreen is { } offscreen)
                {
                    output.WriteLine(offscreen);
                    return 1;
                }
                // A win or a loss restarts the count. With 300 seconds the limit is 18000 frames,
                // and the 18001st in a row without a result ends the run; frames spent on win
                // screens and loading count too.
                if (played != lastPlayed)
                {
                    lastPlayed = played;
                    since = 0;
                }
                else if (++since > perLevel)
                {
                    output.WriteLine(collection + " " + (host.World.FindFirstOfType<LevelManager>()?.CurrentLevel?.Name ?? "?") + " STUCK");
                    return 1;
                }
                // The loop count alone is not enough: a level must also be running, which shows
                // that play goes on after the last collection.
                if (LEVEL_COLLECTIONS.LoopCount >= 1 && host.World.FindFirstOfType<LevelManager>()?.CurrentLevel is { GameStatus: GameStatus.Running } next)
                {
                    output.WriteLine(string.Format(CultureInfo.InvariantCulture, "loop reached: {0} {1} running; {2} level(s) won",
                        LEVEL_COLLECTIONS.ActiveCollection?.Id ?? "?", next.Name, won));
                    // Extra information only; the exit code stays 0 with or without a season.
                    if (BusPark.Game.Economy.VexoBattlePassManager.Instance is { HasActiveSeasonAndUnlocked: true } pass)
                        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "season {0} running: step {1}, {2} ticket(s), {3} reward(s) to claim",
                            pass.ActiveSeason!.SeasonNo, pass.CurrentStep, pass.CurrentTokenCount, pass.GetClaimableRewardCount()));
                    return 0;
                }
            }
            // Reached only through a loss, so the count covers the levels won before it.
            output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} level(s) won, then one lost", won));
            return 1;
        }
        finally
        {
            // These handlers capture this run's host and counters; left on the static events, they
            // would also print for a later run. They go before the host quits, so quitting cannot
            // add result lines.
            EventManager.OnLevelStarted -= onStarted;
            EventManager.OnLevelCompleted -= onCompleted;
            EventManager.OnLevelFailed -= onFailed;
            // The host and the audio are closed here, before Run deletes the data folder.
            host.Quit();
            services.Audio.Dispose();
        }
    }
}
