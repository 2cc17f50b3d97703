/*
 * Simulates a player's month of the daily minigame and stops with 1 at the first thing that goes
 * wrong. Run parses the options, picks a data folder and restores the static game state
 * afterwards; the nested Month does the playing. Its Play wires store, clock and services into the
 * game's static holders, boots to the gameplay scene and hands over to Days. For each date Days
 * plays today and any missed days through PlayDay, collects rewards through Claim and moves the
 * clock on. Because that wiring is static, two runs cannot share a process at the same time.
 */
using System.Globalization;
using System.Numerics;
using BusPark.Content;
using BusPark.Content.Scenes;
using BusPark.Content.Screens;
using BusPark.Engine;
using BusPark.Engine.Hosting;
using BusPark.Engine.Services;
using BusPark.Engine.Storage;
using BusPark.Engine.UI;
using BusPark.Game.Economy;
using BusPark.Game.Events;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Services;

namespace BusPark.Tools.Commands;

/// <summary>
/// Boots the game headless on a manual clock and plays the daily minigame day after day through the home button, the
/// calendar and the pointer: a skipped day is caught up the next day through the video, rewards are claimed as they open.
/// </summary>
public static class JamMonthCommand
{
    public const string Usage = "jam month --clock T [--days N] [--skip D,...] [--seed N] [--remote-config F] [--data-dir D]";

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        DateTimeOffset? clock = null;
        int? days = null;
        int seed = 1;
        string? remote = null, dataDir = null;
        var skip = new HashSet<int>();
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                // Takes the value after the current option and moves i onto it, so the loop does
                // not read the value as an option. When no value follows, i has not moved and the
                // message still names the option.
                string Next() => i + 1 < args.Length ? args[++i] : throw new FormatException(args[i] + " needs a value.");
                switch (args[i])
                {
                    case "--clock": clock = FollowingClock.Parse(Next()); break;
                    case "--days": days = int.Parse(Next(), NumberStyles.None, CultureInfo.InvariantCulture); break;
                    case "--seed": seed = int.Parse(Next(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture); break;
                    case "--remote-config": remote = Next(); break;
                    case "--data-dir": dataDir = Next(); break;
                    case "--skip":
                        // These are day-of-month numbers and apply in each month the run reaches.
                        // Empty parts are dropped, so "3,,5" skips the 3rd and the 5th; a sign or
                        // a space inside a part is a format error and ends in the usage text.
                        foreach (var d in Next().Split(',', StringSplitOptions.RemoveEmptyEntries)) skip.Add(int.Parse(d, NumberStyles.None, CultureInfo.InvariantCulture));
                        break;
                    default: throw new FormatException($"{args[i]}: not an option of jam month.");
                }
            }
            if (clock == null) throw new FormatException("--clock is required.");
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            error.WriteLine(e.Message + " usage: buspark-tools " + Usage);
            return 2;
        }
        // Without a data folder the run is on a store in memory and its other files go to a folder dropped at the end.
        bool temporary = dataDir == null;
        // The random suffix gives each temporary run a folder of its own, so nothing is carried
        // over from an earlier run.
        dataDir ??= Path.Combine(Path.GetTempPath(), "buspark-jam-" + Guid.NewGuid().ToString("N"));
        try { return new Month(output, error).Play(clock.Value, days, skip, seed, remote, dataDir, temporary); }
        finally
        {
            // Play replaces static options and services, so they are put back here even when it
            // throws; otherwise the next command in the same process would start with this run's
            // state.
            GameplayScene.Options = new GameplayOptions();
            GameStatics.ResetAll();
            if (temporary)
            {
                // A folder that was never created also ends here, as DirectoryNotFoundException is
                // an IOException. The exit code of the run is kept either way.
                try { Directory.Delete(dataDir, true); }
                catch (IOException) { }
            }
        }
    }

    /// <summary>
    /// One run's playing state: the host and the clock are set once in Play and used by the methods
    /// below it, so none of them may be called before Play has filled the fields.
    /// </summary>
    sealed class Month(TextWriter output, TextWriter error)
    {
        HeadlessHost _host = null!;
        ManualSystemClock _clock = null!;
        // On a used data folder the run goes on from what is stored: a day won before stays won, a free play spent
        // by a run that died is caught up through the video.
        bool _resumed;

        public int Play(DateTimeOffset at, int? days, HashSet<int> skip, int seed, string? remote, string dataDir, bool inMemory)
        {
            // The reset has to come before the wiring below, or it would act on statics that were
            // just set.
            GameStatics.ResetAll();
            _resumed = !inMemory;
            _host = HeadlessHost.Create(new HostOptions { FrameDelta = 1f / 60f, FixedDelta = 0.02f, ScreenWidth = 540, ScreenHeight = 960, Seed = seed });
            _clock = new ManualSystemClock(at.UtcDateTime, at.Offset);
            var services = PlatformServices.CreateDesktop(dataDir, offline: true, remoteConfigPath: remote, clock: _clock);
            IKeyValueStore store = inMemory ? new MemoryKeyValueStore() : PreferenceStore.Open(Path.Combine(dataDir, RaceCommand.StoreFileName), out _);
            // These values go into the store before the boot scene loads, so the game finds them
            // from its first read. On a reused data folder they overwrite what is stored under the
            // same keys.
            store.SetString("active_collection", "Starter");
            store.SetInt(VexoCoins.EconomyVersionKey, 1);
            store.SetInt("daily_jam_tutorial_played", 1);
            store.SetInt("BattlePassTutorialController_WasShown", 1);
            store.SetInt("LavaQuestTutorialController_WasShown", 1);
            store.Flush();
            // Read after the flush above, so that it holds the time of that commit and not of an
            // earlier one.
            VexoSDK.LocalCommitAtOpen = store.LastCommitUtc;
            PreferenceHelper.Store = store;
            TimeManager.DeviceClock = services.Clock;
            VexoAudio.Configure(services.Audio, services.Haptics);
            LoadingManager.Services = services;
            VexoRemote.Source = services.Publisher.Remote;
            ContentRegistry.Register(_host.World);
            GameplayScene.Options = new GameplayOptions();
            try
            {
                _host.LoadScene(BootScene.Name);
                // Leaves as soon as the gameplay scene is active; BootFrames is only the upper
                // limit. The test after the loop tells the two endings apart.
                for (int i = 0; i < FlowCommand.BootFrames && _host.World.ActiveScene.Name != GameplayScene.Name; i++) _host.Step();
                if (_host.World.ActiveScene.Name != GameplayScene.Name)
                {
                    error.WriteLine("The gameplay scene did not show.");
                    return 1;
                }
                // Lifts the player to the level at which the minigame unlocks, but never lowers a
                // stored number: with an unlock level of 10, a stored 3 becomes 10 and a stored 25
                // stays 25.
                LevelManager.InfiniteLevelNumber = Math.Max(LevelManager.InfiniteLevelNumber, MinigameManager.Config.UnlockLevel);
                _host.StepFor(1f);
                return Days(at, days, skip);
            }
            finally
            {
                // The host quits before the flush so that values written while quitting are still
                // saved, and the store is disposed last because the flush needs it open. A failed
                // flush is reported but leaves the exit code as it was.
                _host.Quit();
                try { store.Flush(); }
                catch (Exception e) { error.WriteLine("The store could not be saved: " + e.Message); }
                services.Audio.Dispose();
                (store as IDisposable)?.Dispose();
            }
        }

        static string Key(DateTime d) => JamDates.DayKey(d);

        int Days(DateTimeOffset at, int? count, HashSet<int> skip)
        {
            var first = JamDates.Today;
            // The end is exclusive. Without a count the run goes through the 1st of the next
            // month, so that the change of month is checked as well: from the 10th of a 31-day
            // month, 31 - 10 + 2 = 23 days gives the 2nd as the end, and the 1st is the last day
            // played.
            var end = first.AddDays(count ?? DateTime.DaysInMonth(first.Year, first.Month) - first.Day + 2);
            var missed = new List<DateTime>();
            int rewardCoins = 0;
            var claimed = new List<int>();
            for (var day = first; day < end; day = day.AddDays(1))
            {
                // The first day of the run is left out, because a run that starts on the 1st has
                // no earlier month to compare with and a reused folder may already hold progress
                // for it.
                if (day.Day == 1 && day != first)
                {
                    // A new month: last month's progress and rewards stay behind.
                    if (!OpenCalendar()) return Fail(day, "the calendar did not open");
                    var data = ParkingJamGameController.ReadProgress();
                    var cal = MinigameCalendar.Instance!;
                    bool any = cal.RewardButtons.Any(r => r.CanClaim);
                    output.WriteLine($"{Key(day)}: progress {data.Progress(day)}, {(any ? "a reward claimable" : "no reward claimable")}");
                    // A fresh month must start at zero with nothing to claim. The line just
                    // printed shows which of the two failed, so no FAIL line is added.
                    if (any || data.Progress(day) != 0) return 1;
                    Close();
                    // Days missed at the end of the old month are dropped here, not caught up:
                    // skipping the 31st leaves it unplayed for good.
                    missed.Clear();
                    claimed.Clear();
                    rewardCoins = 0;
                }
                if (skip.Contains(day.Day))
                {
                    output.WriteLine($"{Key(day)} skipped");
                    missed.Add(day);
                }
                else
                {
                    // Today goes first, as PlayDay expects its cell to be free to play and the
                    // missed days' cells to ask for the video. If today is skipped too, the missed
                    // days wait for the next day that is played.
                    if (!PlayDay(day, "free")) return 1;
                    foreach (var late in missed)
                        if (!PlayDay(late, "video")) return 1;
                    missed.Clear();
                }
                // Runs on skipped days as well, and closes the calendar on success, so the date
                // below never changes while it is open.
                if (!Claim(claimed, ref rewardCoins)) return 1;
                var tomorrow = day.AddDays(1);
                // Prints the totals on the last day of a month and also on the last day of the
                // run, so a run that stops mid-month still gets its summary.
                if (tomorrow.Month != day.Month || tomorrow >= end)
                {
                    var data = ParkingJamGameController.ReadProgress();
                    output.WriteLine(string.Format(CultureInfo.InvariantCulture, "month {0}: {1} won, rewards {2} claimed, +{3} coins",
                        JamDates.MonthKey(day), data.Progress(day), claimed.Count == 0 ? "none" : string.Join(' ', claimed), rewardCoins));
                }
                // The loop's day and the game's clock must move by the same step, since PlayDay
                // looks for a cell with the loop's date. The half second of frames gives the game
                // time to see the new date.
                _clock.Advance(TimeSpan.FromDays(1));
                _host.StepFor(0.5f);
            }
            return 0;
        }

        /// <summary>
        /// Always gives 1, which Days returns as the exit code. The methods that return bool write
        /// "Fail(...) == 0", which prints the line and yields false in one expression.
        /// </summary>
        int Fail(DateTime day, string what)
        {
            output.WriteLine($"{Key(day)} FAIL {what}");
            return 1;
        }

        /// <summary>
        /// Leaves the calendar open and may be called when it already is, so PlayDay and Claim both
        /// start with it. At 1/60 s a frame, the home button gets 600 frames, or 10 s, to appear,
        /// and the calendar 120 frames, or 2 s, to open.
        /// </summary>
        bool OpenCalendar()
        {
            if (MinigameCalendar.Instance is { IsOpen: true }) return true;
            // Home pop-ups of the other features are answered as a player would: the season's start has one button.
            _host.StepFor(0.6f);
            if (UISystem.For(_host.World).FindElement("SeasonStartedAccept") != null)
            {
                _host.TapUi("SeasonStartedAccept");
                _host.StepFor(0.6f);
            }
            if (!Wait(() => UISystem.For(_host.World).FindElement(MinigameScreens.HomeButton) != null, 600)) return false;
            _host.TapUi(MinigameScreens.HomeButton);
            return Wait(() => MinigameCalendar.Instance is { IsOpen: true }, 120);
        }

        void Close()
        {
            if (UISystem.For(_host.World).FindElement(MinigameScreens.CloseButton) != null) _host.TapUi(MinigameScreens.CloseButton);
            _host.StepFor(0.3f);
        }

        /// <summary>
        /// Tests before each step and once more after the last one, so a condition that already
        /// holds costs no frame and one met on the final frame still counts.
        /// </summary>
        bool Wait(Func<bool> done, int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                if (done()) return true;
                _host.Step();
            }
            return done();
        }

        /// <summary>
        /// Plays one date from calendar cell to stored win and leaves the calendar open again for
        /// the next call. The how argument is both the way in that the cell must offer and the word
        /// printed in the result line.
        /// </summary>
        bool PlayDay(DateTime day, string how)
        {
            if (!OpenCalendar()) return Fail(day, "the calendar did not open") == 0;
            var cal = MinigameCalendar.Instance!;
            var cell = cal.Cells.FirstOrDefault(c => c.Node.ActiveSelf && c.Date == day.Date);
            if (cell == null) return Fail(day, "no cell") == 0;
            if (_resumed && cell.Status == ParkingjamDayStatus.PlayedAlready)
            {
                output.WriteLine($"{Key(day)} already won");
                return true;
            }
            // An earlier run on this folder may have used the free play without winning, so the
            // cell's own state decides here. A run in memory has no such excuse and fails the
            // check below.
            if (_resumed && cell.Status == ParkingjamDayStatus.NeedToWatchAd) how = "video";
            var expected = how == "free" ? ParkingjamDayStatus.CanPlayable : ParkingjamDayStatus.NeedToWatchAd;
            if (cell.Status != expected) return Fail(day, $"the day is {cell.Status}, not {expected}") == 0;
            // The tap on the cell picks the date and the play button then starts it, with two
            // frames between them for the choice to take effect.
            _host.Pointer.TapScreen(cell.Node.GetComponent<UIRect>()!.ScreenCenter);
            _host.StepFrames(2);
            _host.TapUi(MinigameScreens.PlayButton);
            var controller = ParkingJamGameController.Instance!;
            // Both conditions are needed, because the lines below read the current level as soon
            // as play has begun.
            if (!Wait(() => controller.isPlaying && controller.GetCurrentLevel() != null, 300)) return Fail(day, "the level did not start") == 0;
            _host.StepFor(0.2f);
            var level = controller.GetCurrentLevel()!;
            // Solved from the data of the level actually running, so the van numbers in the moves
            // match the indices of level.Vehicles.
            var solution = new ParkingJamSolver(level.Data).Solve();
            foreach (var move in solution.Solution)
            {
                var van = level.Vehicles[move.Van];
                JamSession.Drag(_host, controller.MiniCamera!, van, move.Sign);
                // The next move assumes this van has come to rest, so dragging earlier would play
                // from a position the solver did not plan for.
                if (!Wait(() => !van.IsSliding, 300)) return Fail(day, "a van is stuck") == 0;
            }
            if (!Wait(() => !controller.isPlaying, 600)) return Fail(day, "no win") == 0;
            // The old level must be gone as well as the calendar open; otherwise the next PlayDay
            // could take the finished level for its own.
            if (!Wait(() => MinigameCalendar.Instance is { IsOpen: true } && controller.GetCurrentLevel() == null, 600)) return Fail(day, "the calendar did not return") == 0;
            _host.StepFor(0.3f);
            // The win seen on screen is not enough: the progress is read again and must list this
            // date under its own month.
            if (!ParkingJamGameController.ReadProgress().GetOrCreateMonthData(day).PlayedDays.Contains(Key(day))) return Fail(day, "the day is not stored") == 0;
            output.WriteLine($"{Key(day)} {how} WIN {level.LevelId} {solution.Solution.Count} moves");
            return true;
        }

        /// <summary>
        /// Claims each reward that is open now, checks that its button turned claimed, and adds to
        /// the caller's running list and coin sum, which Days clears at a new month.
        /// </summary>
        bool Claim(List<int> claimed, ref int coins)
        {
            if (!OpenCalendar()) return false;
            var cal = MinigameCalendar.Instance!;
            var now = JamDates.Now;
            for (int i = 0; i < cal.RewardButtons.Length; i++)
            {
                if (!cal.RewardButtons[i].CanClaim) continue;
                // The reward is measured as the change in the balance and not taken from its
                // definition: 500 before and 550 after adds 50.
                int before = VexoCoins.CoinsData;
                _host.TapUi(MinigameScreens.RewardClaim + i.ToString(CultureInfo.InvariantCulture));
                _host.StepFor(0.2f);
                if (!cal.RewardButtons[i].Claimed) return Fail(now.Date, $"reward {i} was not claimed") == 0;
                coins += VexoCoins.CoinsData - before;
                claimed.Add(i);
                output.WriteLine(string.Format(CultureInfo.InvariantCulture, "reward {0} claimed at {1} won days", i, ParkingJamGameController.ReadProgress().Progress(now)));
            }
            Close();
            return true;
        }
    }
}
