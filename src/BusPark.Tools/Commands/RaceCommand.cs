/*
 * Runs a complete sky race in a headless copy of the game, or checks a race left in a data
 * directory. Run parses the options and cleans up around a nested Race object, whose Play wires
 * the services, boots the game and steps it frame by frame. The race reports back through static
 * events raised during those steps; their handlers print lines and set the fields that the loop in
 * Play reads to decide when to stop and what to return. Status takes a separate path: it opens the
 * stored preferences and lists broken invariants without booting a scene.
 */
using System.Globalization;
using BusPark.Content;
using BusPark.Content.Scenes;
using BusPark.Engine;
using BusPark.Engine.Hosting;
using BusPark.Engine.Services;
using BusPark.Engine.Storage;
using BusPark.Game.Economy;
using BusPark.Game.Events;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Services;

namespace BusPark.Tools.Commands;

/// <summary>
/// race: boots the real game headless on a clock that moves 1/60 s a frame, unlocks the sky race, starts one and lets
/// the greedy bot play it to its end, printing every step and offer. race status: checks the stored race.
/// </summary>
public static class RaceCommand
{
    public const string Usage = "race [--clock YYYY-MM-DDTHH:MM[:SS]] [--seed N] [--lose-at K] [--take-offer K] [--set KEY=VALUE]... [--remote-config FILE] [--data-dir DIR] | race status --data-dir DIR";
    /// <summary>
    /// Shared by Play and Status, so a race run with --data-dir can be checked afterwards by
    /// pointing status at the same directory.
    /// </summary>
    public const string StoreFileName = "preferences.db";

    /// <summary>Game time the whole race may take before the run counts as stuck.</summary>
    const float MaxRaceSeconds = 3 * 3600f;

    static readonly CultureInfo C = CultureInfo.InvariantCulture;

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length > 0 && args[0] == "status") return Status(args, output, error);
        // With no --clock, the race begins at this fixed moment, so dates in the output do not
        // depend on the day of the run.
        var clock = FollowingClock.Parse("2027-03-10T14:00");
        int seed = 1, loseAt = 0, takeOffer = 0;
        string? dataDir = null, remote = null;
        var sets = new List<(string, string)>();
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                // Steps i on to the value; a missing value throws while i still points at the
                // option, so the message names it.
                string Next() => i + 1 < args.Length ? args[++i] : throw new FormatException(args[i] + " needs a value");
                switch (args[i])
                {
                    case "--clock": clock = FollowingClock.Parse(Next()); break;
                    case "--seed": seed = int.Parse(Next(), NumberStyles.Integer, C); break;
                    case "--lose-at": loseAt = Positive(args[i], Next()); break;
                    case "--take-offer": takeOffer = Positive(args[i], Next()); break;
                    case "--remote-config": remote = Next(); break;
                    case "--data-dir": dataDir = Next(); break;
                    case "--set":
                        var pair = Next();
                        int eq = pair.IndexOf('=');
                        // Rejects a missing "=" and an empty key alike. The split is at the first
                        // "=", so "A=B=C" sets A to "B=C", and "A=" sets an empty value.
                        if (eq <= 0) throw new FormatException($"--set {pair}: KEY=VALUE expected");
                        sets.Add((pair[..eq], pair[(eq + 1)..]));
                        break;
                    default: throw new FormatException($"unknown option '{args[i]}'");
                }
            }
        }
        catch (FormatException e)
        {
            error.WriteLine("race: " + e.Message);
            error.WriteLine("usage: buspark-tools " + Usage);
            return 2;
        }

        // Must be decided before the next line fills dataDir in, or a directory given by the user
        // would be deleted at the end.
        bool temporary = dataDir == null;
        dataDir ??= Path.Combine(Path.GetTempPath(), "buspark-race-" + Guid.NewGuid().ToString("N"));
        // Kept in a variable so that the same delegate can be taken off again below. Exceptions
        // logged by the game reach the error output; other log kinds are dropped.
        Log.Hook onLog = (kind, text, _) =>
        {
            if (kind == LogKind.Exception) error.WriteLine(text);
        };
        Log.Received += onLog;
        try { return new Race(output, error, seed, loseAt, takeOffer).Play(dataDir, clock, remote, sets); }
        finally
        {
            // Undoes the static state the race set, whether it returned or threw. Play has closed
            // the store by now, which lets the temporary directory be deleted; an IOException
            // there is ignored so it does not replace the run's result.
            Log.Received -= onLog;
            GameplayScene.Options = new GameplayOptions();
            GameStatics.ResetAll();
            if (temporary)
            {
                try { Directory.Delete(dataDir, true); }
                catch (IOException) { }
            }
        }
    }

    static int Positive(string option, string text)
    {
        // Zero is refused because 0 is the value that stands for "option not given" in both loseAt
        // and takeOffer.
        int n = int.Parse(text, NumberStyles.Integer, C);
        return n >= 1 ? n : throw new FormatException($"{option} {text}: must be 1 or more");
    }

    sealed class Race(TextWriter output, TextWriter error, int seed, int loseAt, int takeOffer)
    {
        /// <summary>
        /// Set at the start of Play, before the clock delegate or any handler can use it.
        /// </summary>
        HeadlessHost _host = null!;
        VexoLavaQuestManager? _race;
        int _offers;
        /// <summary>
        /// Set by event handlers and by TryLoseOnPurpose while the host steps, and read by Play's
        /// loop between steps.
        /// </summary>
        bool _ended, _unexpectedLoss, _restartAsked;
        /// <summary>
        /// Stays at 1 until OnEnded finds an ending that counts as success, so a race cut short
        /// cannot return 0.
        /// </summary>
        int _result = 1;

        public int Play(string dataDir, DateTimeOffset clock, string? remote, List<(string Key, string Value)> sets)
        {
            GameStatics.ResetAll();
            _host = HeadlessHost.Create(new HostOptions
            {
                FrameDelta = 1f / 60f, FixedDelta = 0.02f, ScreenWidth = 540, ScreenHeight = 960, Seed = seed,
            });
            // The delegate reads the host's own time, so the game's date moves on with stepped
            // frames and not with the wall clock. Race deadlines and penalties follow simulated
            // time.
            var following = new FollowingClock(clock, () => _host.World.Time.UnscaledTimePrecise);
            var services = PlatformServices.CreateDesktop(dataDir, offline: true, remoteConfigPath: remote, clock: following);
            var store = PreferenceStore.Open(Path.Combine(dataDir, StoreFileName), out _);
            // Everything from here to Prepare has to be in place before the boot scene loads.
            // Prepare itself writes through this store, so the assignment must come first.
            PreferenceHelper.Store = store;
            TimeManager.DeviceClock = services.Clock;
            VexoAudio.Configure(services.Audio, services.Haptics);
            LoadingManager.Services = services;
            VexoRemote.Source = services.Publisher.Remote;
            if (services.Publisher.Adverts is DesktopAdverts adverts) adverts.Screen = _host.World;
            ContentRegistry.Register(_host.World);
            // The bot gets the number of the offer to take; OnStep counts the offers by itself to
            // print the matching "taken" or "declined".
            GameplayScene.Options = new GameplayOptions { Bot = true, SkyRaceTakeOffer = takeOffer };
            Prepare(sets);
            store.Flush();

            Action<List<ProfileData>, List<ProfileData>, int> onStep = OnStep;
            Action<VexoLavaQuestManager.DeactivateReason> onEnd = OnEnded;
            // A level lost through the restart asked for by --lose-at is expected; any loss before
            // that stops the run.
            Action onFailed = () => { if (!_restartAsked) _unexpectedLoss = true; };
            EventManager.OnLavaQuestStepCompleted += onStep;
            EventManager.OnLavaQuestDeactivated += onEnd;
            EventManager.OnLevelFailed += onFailed;
            try
            {
                _host.LoadScene(BootScene.Name);
                // Steps until the gameplay scene is active or the frame limit is used up; the
                // check after the loop tells the two apart.
                for (int i = 0; i < FlowCommand.BootFrames && _host.World.ActiveScene.Name != GameplayScene.Name; i++)
                {
                    _host.Step();
                    // The collections number a fresh install from 1 while they start: the unlock level follows, before
                    // the gameplay scene (and the race's tutorial) is built.
                    int unlock = VexoSDK.LavaQuestConfig?.UnlockLevel ?? 0;
                    // Raises the level number and does not lower it: with an unlock level of 20, a
                    // player at 1 is moved to 20 and one at 40 stays there. It waits for an active
                    // collection because the numbering would otherwise overwrite it.
                    if (LEVEL_COLLECTIONS.ActiveCollection != null && LevelManager.InfiniteLevelNumber < unlock) LevelManager.InfiniteLevelNumber = unlock;
                }
                if (_host.World.ActiveScene.Name != GameplayScene.Name)
                {
                    error.WriteLine("The gameplay scene did not show within " + FlowCommand.BootFrames.ToString(C) + " frames.");
                    return 1;
                }
                _race = VexoLavaQuestManager.Instance;
                if (_race == null)
                {
                    error.WriteLine("The gameplay scene has no sky race.");
                    return 1;
                }
                if (!Start()) return 1;
                // Three hours at 60 frames a second: 648000 frames.
                int limit = (int)(MaxRaceSeconds * 60f);
                int settle = 0;
                // Settled is asked only after the race has ended, so its counter measures the
                // frames since the end and not the whole race.
                for (int frame = 0; frame < limit && (!_ended || !Settled(ref settle)); frame++)
                {
                    _host.Step();
                    // A text here stops the run as failed and is printed as it stands.
                    if (GameplayScene.Options.Offscreen is { } offscreen)
                    {
                        output.WriteLine(offscreen);
                        return 1;
                    }
                    if (_unexpectedLoss)
                    {
                        output.WriteLine(string.Format(C, "a level was lost at step {0}", _race.CurrentStep));
                        return 1;
                    }
                    TryLoseOnPurpose();
                }
                // Called after settling and not when the end event arrives, so the line can tell
                // whether the finish share was really paid out.
                if (_endLine != null) output.WriteLine(_endLine());
                if (!_ended)
                {
                    output.WriteLine(string.Format(C, "the race did not end: step {0}/{1}", _race.CurrentStep, _race.MaxStep));
                    return 1;
                }
                // The writes of the race's last handler reach the file.
                _host.Step();
                return _result;
            }
            finally
            {
                // Static events would otherwise keep this object alive and calling into a finished
                // run. The store is closed last, after the host has quit.
                EventManager.OnLavaQuestStepCompleted -= onStep;
                EventManager.OnLavaQuestDeactivated -= onEnd;
                EventManager.OnLevelFailed -= onFailed;
                _host.Quit();
                services.Audio.Dispose();
                (store as IDisposable)?.Dispose();
            }
        }

        /// <summary>The race unlocked and every other first-time tutorial shown, so the bot plays levels only.</summary>
        static void Prepare(List<(string Key, string Value)> sets)
        {
            PreferenceHelper.Set("BattlePassTutorialController_WasShown", true);
            PreferenceHelper.Set("UIConsecutiveWinInfo_WasShown", true);
            PreferenceHelper.Set("daily_jam_tutorial_played", true);
            foreach (var (key, value) in sets)
            {
                // A value that parses as a whole number is stored as an integer and anything else
                // as a string: "12" becomes the integer 12, "1.5" stays text. These writes come
                // after the flags above.
                if (int.TryParse(value, NumberStyles.Integer, C, out int n)) PreferenceHelper.Store!.SetInt(key, n);
                else PreferenceHelper.Store!.SetString(key, value);
            }
        }

        Func<string>? _endLine;

        /// <summary>The race's end has been shown: the tower closed and any finish share paid.</summary>
        bool Settled(ref int frames)
        {
            // A missing view counts as closed. The wait is capped at 3600 frames, one minute, so a
            // tower that stays open cannot hold the run until the three-hour limit.
            bool done = _race!.EarnedRewardCoins <= 0 && LavaQuestView.Instance is not { IsOpen: true };
            return done || ++frames > 3600;
        }

        /// <summary>The bot starts the race as a player does: through the button and, the first time, the tutorial.</summary>
        bool Start()
        {
            var race = _race!;
            // Just steps, for at most one minute of game time; the bot enabled in the gameplay
            // options does the pressing. If the race is still not active, the race's own reason is
            // printed.
            for (int i = 0; i < 3600 && !race.IsActivated; i++) _host.Step();
            if (!race.IsActivated)
            {
                race.CheckIsReadyToActivate(out var reason);
                output.WriteLine("not started: " + reason);
                return false;
            }
            var deadline = race.FindDeadlineDate(race.ActivatedDate);
            output.WriteLine(string.Format(C, "started: {0} opponents, {1} steps, deadline {2:yyyy-MM-dd HH:mm}",
                race.CurrentOtherProfilesCount, race.MaxStep, deadline));
            return true;
        }

        void OnStep(List<ProfileData> old, List<ProfileData> now, int step)
        {
            var race = _race!;
            output.WriteLine(string.Format(C, "step {0}/{1}: {2} opponents, {3} shown", step, race.MaxStep, race.CurrentOtherProfilesCount, now.Count));
            // Steps that bring no checkpoint offer end here and are not counted, so --take-offer 2
            // means the second offer made, not step 2.
            if (!race.IsActivated || !race.CanTakeCheckpointOffer()) return;
            _offers++;
            // The count is at least 1 here, so a takeOffer of 0 matches no offer and they are all
            // printed as declined.
            bool take = _offers == takeOffer;
            output.WriteLine(string.Format(C, "offer at step {0}: share {1}, {2}, {3}", step,
                UILavaQuestView.CheckpointEarnableRewardCoinsText(race), UILavaQuestView.ContinueText(race), take ? "taken" : "declined"));
            // The bot on the race screen answers it; a taken share is paid there and ends the race.
            if (take) _paid = VexoLavaQuestManager.CalculateEarnableRewardCoins(race.CheckpointEarnableRewardCoins, race.CurrentOtherProfilesCount);
        }

        /// <summary>
        /// The share expected for a taken offer, worked out when the offer is made; OnEnded
        /// replaces it if the race still holds earned coins.
        /// </summary>
        int _paid;

        /// <summary>
        /// Fixes the exit code and prepares the closing line. Step, opponents and penalty are
        /// copied now, because the race may change them before Play prints the line.
        /// </summary>
        void OnEnded(VexoLavaQuestManager.DeactivateReason reason)
        {
            var race = _race!;
            _ended = true;
            switch (reason)
            {
                case VexoLavaQuestManager.DeactivateReason.Complete:
                    if (race.EarnedRewardCoins > 0) _paid = race.EarnedRewardCoins;
                    int others = race.CurrentOtherProfilesCount, coins = VexoCoins.CoinsData;
                    // The tower pays the finish share while it shows the finish.
                    _endLine = () => string.Format(C, "finished: {0} opponents, share {1} paid", others,
                        race.EarnedRewardCoins <= 0 ? _paid : 0);
                    _result = 0;
                    _ = coins;
                    break;
                case VexoLavaQuestManager.DeactivateReason.Fail:
                    var minutes = (int)Math.Round((race.PenaltyEndDate - race.Date).TotalMinutes);
                    int step = race.CurrentStep;
                    _endLine = () => string.Format(C, "lost at step {0}: penalty {1} min", step, minutes);
                    // Losing is the wished-for result only with --lose-at; without it the same
                    // ending returns 1.
                    _result = loseAt > 0 ? 0 : 1;
                    break;
                case VexoLavaQuestManager.DeactivateReason.TimeOver:
                    int at = race.CurrentStep;
                    _endLine = () => string.Format(C, "timed out at step {0}", at);
                    // Running out of time is a regular ending of a race and returns 0.
                    _result = 0;
                    break;
            }
        }

        /// <summary>With --lose-at K: the level that would win step K is restarted mid-play, as a player leaving it would.</summary>
        void TryLoseOnPurpose()
        {
            // CurrentStep counts the steps already won, so --lose-at 3 acts while it is 2, during
            // the level that would win step 3. The flag limits this to one restart.
            if (loseAt == 0 || _restartAsked || _race!.CurrentStep != loseAt - 1) return;
            var levels = _host.World.FindFirstOfType<LevelManager>();
            var level = levels?.CurrentLevel;
            // Called after each frame, so returning here just puts the attempt off until a normal
            // level is in play and the race itself is running.
            if (level == null || level.IsTutorial || level.GameStatus != GameStatus.Running) return;
            if (_race.CachedGameStatus != VexoLavaQuestManager.GameStatus.Running) return;
            var gsm = _host.World.FindFirstOfType<GameStateManager>();
            if (gsm == null) return;
            // Set before the restart, so that a level-failed event raised during that call is
            // already taken as intended.
            _restartAsked = true;
            gsm.ForceRestartLevel(true, null, false);
        }
    }

    // ---- status

    static int Status(string[] args, TextWriter output, TextWriter error)
    {
        string? dataDir = null;
        // Starts at 1 because args[0] is "status". An unknown word and a --data-dir without a
        // value both end in the usage line and code 2; if the option is repeated, the last
        // directory counts.
        for (int i = 1; i < args.Length; i++)
            if (args[i] == "--data-dir" && i + 1 < args.Length) dataDir = args[++i];
            else
            {
                error.WriteLine("usage: buspark-tools race status --data-dir DIR");
                return 2;
            }
        if (dataDir == null)
        {
            error.WriteLine("usage: buspark-tools race status --data-dir DIR");
            return 2;
        }
        // Clears static game state before the stored race is read, so the check rests on the file
        // and not on an earlier run in the same process. The same reset follows at the end.
        GameStatics.ResetAll();
        var store = PreferenceStore.Open(Path.Combine(dataDir, StoreFileName), out _);
        try
        {
            PreferenceHelper.Store = store;
            // The stored race is checked against the default sky race settings; a remote config
            // used when the race was played is not consulted here.
            var problems = RaceInvariants.Check(BusPark.Content.Sdk.RecordDefaults.Create().SkyRaceConfig, out var summary);
            output.WriteLine(summary);
            foreach (var p in problems) output.WriteLine("broken: " + p);
            // Returns 0 only when no invariant is broken, so a script can test the exit code
            // without reading the lines.
            return problems.Count == 0 ? 0 : 1;
        }
        finally
        {
            (store as IDisposable)?.Dispose();
            GameStatics.ResetAll();
        }
    }
}
