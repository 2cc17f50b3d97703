/*
 * Plays bus-parking levels without a window, for the command line. Run parses and checks the
 * options, then hands over to FlowCommand, to PlayAll for the authored levels, or to one level
 * loaded from a file. That one level is driven by Script, which replays taps and moves and prints
 * a journal, or by Greedy, where a bot picks the taps. Both bot paths meet in PlayGreedyCore, a
 * frame loop that acts or steps the host until the game is decided, goes dead or runs out of time.
 * Exit codes are 0 for success, 1 for a failed run and 2 for misuse.
 */
using System.Globalization;
using BusPark.Content.Board;
using BusPark.Engine.Assets;
using BusPark.Game.Entities;
using BusPark.Game.Foundation;
using BusPark.Game.Boosters;
using BusPark.Game.Level;

namespace BusPark.Tools.Commands;

/// <summary>Plays a level headlessly: scripted taps with a journal, or the greedy bot to a win or a fail.</summary>
public static class PlayCommand
{
    public const string Usage = "play --level FILE [--tap ID[@FRAME]]... [--move KIND:ID@FRAME]... [--frames N] | play --level FILE|--all --bot greedy [--boosters] [--magnets N] [--seed N] [--max-seconds S] [--keep-playing N] [--move KIND:ID@FRAME]... | play --all --bot greedy --flow [--boosters] [--magnets N] [--seed N] [--max-seconds S] [--clock YYYY-MM-DDTHH:MM[:SS][Z|+HH:MM]]";

    /// <summary>Game seconds with nothing busy, no tap and no fail after which the bot calls the board dead.</summary>
    public const float DeadBoardSeconds = 20f;

    /// <summary>
    /// How one bot game ended: won, lost with its reasons, or still going when the time ran out or the board went dead;
    /// with what its mechanics did.
    /// </summary>
    public readonly record struct BotOutcome(GameStatus Status, FailReason Reasons, int Frames, string Mechanics = "mechanics",
        bool DeadBoard = false, string Boosters = "", string Tutorial = "", int Magnets = -1)
    {
        /// <summary>
        /// Tested by PlayAll to count levels; a game that stops without a result counts there as
        /// not won, the same as a fail.
        /// </summary>
        public bool Won => Status == GameStatus.Success;

        /// <summary>" magnets N" when the game was asked for magnets (N moves started), else nothing.</summary>
        string MagnetPart => Magnets >= 0 ? " magnets " + Magnets.ToString(CultureInfo.InvariantCulture) : "";
        /// <summary>
        /// True for each status other than the two final ones, so a timeout, a dead board and a
        /// refused move all land here while the level is still undecided. Greedy turns it into exit
        /// code 1.
        /// </summary>
        public bool Stuck => Status is not (GameStatus.Success or GameStatus.Failure);

        /// <summary>
        /// Builds the result line from parts that carry their own leading space, so an empty part
        /// leaves no gap. A win at frame 1840 with Magnets 2, no boosters and no tutorial reads
        /// "WIN 1840 magnets 2 mechanics" with the default Mechanics text. The stuck forms leave
        /// out frame and mechanics.
        /// </summary>
        public override string ToString() => Status switch
        {
            GameStatus.Success => "WIN " + Frames.ToString(CultureInfo.InvariantCulture) + Boosters + MagnetPart + Tutorial + " " + Mechanics,
            GameStatus.Failure => "FAIL " + Reasons + " " + Frames.ToString(CultureInfo.InvariantCulture) + Boosters + MagnetPart + Tutorial + " " + Mechanics,
            _ => DeadBoard ? "STUCK dead board" : "STUCK",
        };
    }

    /// <summary>Runs the moves due at <paramref name="frame"/>; an error line and false for an unknown vehicle or a refusal.</summary>
    static bool RunMoves(LevelController level, List<MoveRequest> moves, ref int next, int frame, Action<string>? journal, TextWriter error)
    {
        // Needs the list sorted by frame, because it stops at the first move not yet due. The test
        // is "at or before", so a move whose frame was passed over still runs at the next call.
        // With moves at 10, 10 and 30, frame 10 runs two and leaves next at 2.
        while (next < moves.Count && moves[next].Frame <= frame)
        {
            // The index moves on before the checks, so a move is attempted once, whatever comes of
            // it.
            var m = moves[next++];
            if (!level.TryGetEntity<VehicleEntityController>(m.Id, out var vehicle))
            {
                error.WriteLine("No vehicle " + m.Id + " on the board.");
                return false;
            }
            // Journaled before the start is tried, so a refused move still shows in the script's
            // output ahead of the error line.
            journal?.Invoke("move " + m.Kind + " " + m.Id);
            if (!m.Start(vehicle))
            {
                error.WriteLine("The " + m.Kind + " move of " + m.Id + " was refused.");
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Returns 2 with the usage text for bad options, 1 when the level cannot be loaded, and
    /// otherwise the code of the mode it starts.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        string? file = null, bot = null;
        bool all = false, flow = false, boosters = false;
        DateTimeOffset? clock = null;
        // These defaults apply when the option is absent. Zero also means "not asked" for
        // keepPlaying and magnets, which is why the misuse checks below test them with "above 0".
        int frames = 600, seed = 0, keepPlaying = 0, magnets = 0;
        var moves = new List<MoveRequest>();
        float maxSeconds = 600f;
        var taps = new List<(string Id, int Frame)>();
        for (int i = 0; i < args.Length; i++)
        {
            // Moves i on to the value, so after a call args[i] is the value and no longer the
            // option. When the value is missing, i has not moved and the message names the option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + ": needs a value.");
            try
            {
                switch (args[i])
                {
                    case "--level": file = Next(); break;
                    case "--all": all = true; break;
                    case "--flow": flow = true; break;
                    case "--boosters": boosters = true; break;
                    case "--clock": clock = BusPark.Engine.Services.FollowingClock.Parse(Next()); break;
                    case "--bot": bot = Next(); break;
                    case "--frames":
                        // Arguments are evaluated left to right, so args[i] is still the option
                        // name here; in the check that follows it is already the value.
                        frames = WholeNumber(args[i], Next());
                        if (frames <= 0) throw new ArgumentException($"--frames {args[i]}: must be 1 or more.");
                        break;
                    case "--seed": seed = WholeNumber(args[i], Next()); break;
                    case "--max-seconds":
                    {
                        var text = Next();
                        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out maxSeconds))
                            throw new ArgumentException($"--max-seconds {text}: not a number.");
                        // The parser accepts "NaN" and "Infinity", and NaN is not caught by a "<=
                        // 0" comparison, so finiteness has to be tested separately. The value is
                        // later turned into a frame count that bounds the loop.
                        if (!float.IsFinite(maxSeconds) || maxSeconds <= 0f)
                            throw new ArgumentException($"--max-seconds {text}: must be a number of seconds above 0.");
                        break;
                    }
                    case "--keep-playing":
                        keepPlaying = WholeNumber(args[i], Next());
                        if (keepPlaying < 0) throw new ArgumentException($"--keep-playing {keepPlaying}: must be 0 or more.");
                        break;
                    case "--move": moves.Add(MoveRequest.Parse(Next())); break;
                    case "--magnets":
                        magnets = WholeNumber(args[i], Next());
                        if (magnets < 0 || magnets > GameDatabase.MaxMagnetCount)
                            throw new ArgumentException($"--magnets {magnets}: must be 0 to {GameDatabase.MaxMagnetCount}.");
                        break;
                    case "--tap":
                        var t = Next();
                        int at = t.IndexOf('@', StringComparison.Ordinal);
                        // "V3@120" becomes ("V3", 120) and "V3" becomes ("V3", -1). The -1 tells
                        // Script to wait until the board is ready instead of for a frame. The full
                        // text goes along so that an error shows the ID too.
                        taps.Add(at < 0 ? (t, -1) : (t[..at], WholeNumber("--tap", t[(at + 1)..], t)));
                        break;
                    default: throw new ArgumentException(args[i] + ": not an option.");
                }
            }
            catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
            {
                // Option parsing reports its problems by throwing, and the filter gathers them
                // here so that each gives one message, the usage line and code 2 before anything
                // is loaded.
                error.WriteLine(e.Message);
                error.WriteLine("usage: buspark-tools " + Usage);
                return 2;
            }
        }
        // The first rule that matches gives the message. The opening comparison is true when both
        // or neither of --level and --all are given: with neither, both sides are true; with both,
        // both are false. Past this chain, exactly one of them is set.
        string? misuse = (file == null) == !all ? "give one of --level FILE and --all"
            : bot != null && bot != "greedy" ? $"--bot {bot}: not a bot; known: greedy"
            : all && bot == null ? "--all needs --bot greedy"
            : all && taps.Count > 0 ? "--tap needs --level, not --all"
            : all && moves.Count > 0 ? "--move needs --level, not --all"
            : keepPlaying > 0 && bot == null ? "--keep-playing needs --bot greedy"
            : flow && !all ? "--flow needs --all"
            : boosters && bot == null ? "--boosters needs --bot greedy"
            : magnets > 0 && bot == null ? "--magnets needs --bot greedy"
            : clock != null && !flow ? "--clock needs --flow" : null;
        if (misuse != null)
        {
            error.WriteLine(misuse + ".");
            error.WriteLine("usage: buspark-tools " + Usage);
            return 2;
        }
        // Flow must be tested before all, since --flow requires --all and the plain branch would
        // otherwise take it.
        if (flow) return FlowCommand.Run(seed, maxSeconds, output, error, clock, boosters, magnets);
        if (all) return PlayAll(seed, maxSeconds, output, error, keepPlaying, boosters, magnets);
        // RunMoves walks the list front to back and stops at the first later frame, so options
        // given out of order have to be sorted first.
        moves.Sort((a, b) => a.Frame.CompareTo(b.Frame));
        // The file is known to be set here: the misuse check demands --level or --all, and the
        // --all modes have already returned.
        var loaded = LevelFile.Load(file!);
        if (loaded.Template == null)
        {
            foreach (var p in loaded.Problems) error.WriteLine(p.ToString());
            return 1;
        }
        using var session = new BoardSession(seed);
        // A level of its own stands outside the progression: every booster is unlocked for it.
        if (boosters) StoreBoosters(session.Boosters?.Boosters?.Max(b => b.UnlockLevelNumber) ?? 1);
        // Script receives the template and builds the level itself, because its journal must
        // subscribe before the start. The bot needs no such lead and gets a level already started.
        // Boosters are stored before either build.
        return bot == null ? Script(session, loaded.Template, taps, moves, frames, output, error)
            : Greedy(session, session.BuildAndStart(loaded.Template), maxSeconds, keepPlaying, moves, output, error, boosters, magnets);
    }

    /// <summary>
    /// Throws ArgumentException, which Run's option loop turns into a usage error. The shown text
    /// replaces the parsed part in the message, so "--tap V3@x" reports "V3@x" and not just "x".
    /// </summary>
    static int WholeNumber(string option, string text, string? shown = null) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)
            ? n
            : throw new ArgumentException($"{option} {shown ?? text}: not a whole number.");

    /// <summary>Every level ID of the authored collections, each in a fresh session; 1 unless the bot wins them all.</summary>
    public static int PlayAll(int seed, float maxSeconds, TextWriter output, TextWriter error, int keepPlaying = 0, bool boosters = false, int magnets = 0)
    {
        // A null list means the collections could not be read; the reason has already been written
        // to the error output.
        var ids = CollectionLevelIds(error);
        if (ids == null) return 1;
        int lost = 0, place = 0;
        double played = 0;
        foreach (var (collection, id) in ids)
        {
            BotOutcome outcome;
            // Counted before the level is built, so a level that cannot be loaded still uses up
            // its place and later levels keep their unlock level.
            place++;
            try
            {
                // A fresh session with the same seed for each level keeps one game from
                // influencing the next through its board. It is disposed at the end of the try
                // block, so the played time must be read inside it.
                using var session = new BoardSession(seed);
                // Each level at its place in the progression, so the boosters' unlock levels apply.
                if (boosters) StoreBoosters(place);
                outcome = PlayGreedy(session, session.BuildAndStart(id), maxSeconds, keepPlaying,
                    o => output.WriteLine(collection + " " + id + " " + o), boosters: boosters ? new GreedyBoosterBot() : null, magnets: magnets);
                played += session.World.Time.FrameCount * (double)session.Host.Options.FrameDelta;
            }
            catch (InvalidDataException e)
            {
                // A level with invalid data counts as lost and the run goes on, so one broken
                // level neither hides the results of the others nor lets the whole run return 0.
                error.WriteLine(collection + " " + id + ": " + e.Message);
                lost++;
                continue;
            }
            output.WriteLine(collection + " " + id + " " + outcome);
            if (!outcome.Won) lost++;
        }
        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} level(s), {1} won, {2} not won", ids.Count, ids.Count - lost, lost));
        output.WriteLine(SpeedLine(played));
        return lost == 0 ? 0 : 1;
    }

    /// <summary>Boosters the bot brings to a level: three of each kind.</summary>
    public const int StoredBoosters = 3;

    /// <summary>Stores three of each kind and the player's level (its place in the progression).</summary>
    public static void StoreBoosters(int levelNumber)
    {
        // The level number is what booster unlocks are measured against. It is static state, as
        // are the counts below, so callers set both again for each level, between creating the
        // session and building the board.
        LevelManager.InfiniteLevelNumber = levelNumber;
        foreach (var kind in new[] { BusPark.Game.Level.BoosterType.Balloons, BusPark.Game.Level.BoosterType.ParkZone, BusPark.Game.Level.BoosterType.Sort })
            BusPark.Game.Boosters.BaseBoosterData.SetCountStatic(kind, StoredBoosters);
    }

    /// <summary>
    /// Simulated seconds against the wall time since this process started, so start-up (runtime, JIT, content loading)
    /// counts as the player of the tool sees it.
    /// </summary>
    public static string SpeedLine(double playedSeconds)
    {
        // Measured from process start, so in a process that plays twice the second figure includes
        // the first run's time. With 600 s played and 3 s of wall time the line says 200x.
        double wall = (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalSeconds;
        return string.Format(CultureInfo.InvariantCulture, "speed: {0:0}x real time ({1:0.0} s played in {2:0.00} s)",
            playedSeconds / wall, playedSeconds, wall);
    }

    /// <summary>(collection, level ID) in play order, from the authored collection record.</summary>
    public static List<(string Collection, string Id)>? CollectionLevelIds(TextWriter error)
    {
        const string path = "Settings/LEVEL_COLLECTIONS";
        var loaded = new AssetStore(AssetStore.DefaultRoot).LoadJson<LEVEL_COLLECTIONS>(path);
        // The caller receives null and no exception, and must turn it into a failing exit code.
        if (loaded.Value == null)
        {
            error.WriteLine(path + ": " + loaded.Error);
            return null;
        }
        var ids = new List<(string, string)>();
        foreach (var c in loaded.Value.Collections)
        {
            // Disabled collections and those without levels add nothing. The rest list their IDs
            // in one string parted by dots, so "12.7" gives 12 and then 7, in play order.
            if (!c.IsEnabled || string.IsNullOrEmpty(c.Levels)) continue;
            foreach (var id in c.Levels.Split('.')) ids.Add((c.Id, id));
        }
        return ids;
    }

    /// <summary>
    /// Plays the started level with the greedy bot until it is won or lost, or <paramref name="maxSeconds"/> of game time pass.
    /// </summary>
    /// <remarks>
    /// A fail is answered by taking its keep-playing offer up to <paramref name="keepPlaying"/> times; each fail taken
    /// goes to <paramref name="onFailTaken"/> first. A board on which nothing is busy, nothing can be tapped and nothing
    /// fails for <see cref="DeadBoardSeconds"/> is dead. <paramref name="moves"/> run at their frames; a refused one
    /// ends the game as stuck and is reported to <paramref name="error"/>.
    /// </remarks>
    public static BotOutcome PlayGreedy(BoardSession session, LevelController level, float maxSeconds, int keepPlaying = 0,
        Action<BotOutcome>? onFailTaken = null, List<MoveRequest>? moves = null, TextWriter? error = null, GreedyBoosterBot? boosters = null,
        int magnets = 0)
    {
        // The booster text is added to the final outcome alone; outcomes passed to onFailTaken
        // come from the core and lack it.
        var outcome = PlayGreedyCore(session, level, maxSeconds, keepPlaying, onFailTaken, moves, error, boosters, magnets);
        return boosters == null ? outcome : outcome with { Boosters = boosters.UsedText() };
    }

    static BotOutcome PlayGreedyCore(BoardSession session, LevelController level, float maxSeconds, int keepPlaying,
        Action<BotOutcome>? onFailTaken, List<MoveRequest>? moves, TextWriter? error, GreedyBoosterBot? boosters, int magnets)
    {
        ArgumentNullException.ThrowIfNull(session);
        ArgumentNullException.ThrowIfNull(level);
        // Follows the level for the whole game and is disposed on return, so each outcome takes
        // its text while the tally is still alive.
        using var tally = new MechanicTally(level);
        // Limits are counted in frames at 60 a second: 600 s gives 36000 frames, and the 20 s
        // dead-board limit gives 1200.
        int maxFrames = (int)(maxSeconds * 60f), deadFrames = (int)(DeadBoardSeconds * 60f);
        int idleSince = 0, nextMove = 0, kept = 0;
        moves ??= [];
        var guide = new TutorialBot();
        string Tutorial() => TutorialLine(level, guide);
        // As the magnet power does at the level's start: its first targets pulled into park slots.
        int pulled = magnets > 0 && !level.IsTutorial ? level.ExecuteMangets(magnets) : magnets > 0 ? 0 : -1;
        for (int frame = 0; frame < maxFrames; frame++)
        {
            // The status is read before anything else in a frame, so no move or tap is sent to a
            // decided game.
            switch (level.GameStatus)
            {
                case GameStatus.Success: return new BotOutcome(GameStatus.Success, FailReason.None, frame, tally.ToString(), Tutorial: Tutorial(), Magnets: pulled);
                case GameStatus.Failure:
                    var offer = level.LastFailOffer;
                    var lost = new BotOutcome(GameStatus.Failure, offer?.FailReason ?? FailReason.None, frame, tally.ToString(), Tutorial: Tutorial(), Magnets: pulled);
                    // With keepPlaying 2 the first two fails are taken and the third is returned.
                    // At the default 0 the first fail ends the game, as does any fail without an
                    // offer.
                    if (kept >= keepPlaying || offer == null) return lost;
                    kept++;
                    onFailTaken?.Invoke(lost);
                    offer.ExecuteOffer(null);
                    // Restarts the idle count, so time before the fail does not make the revived
                    // board look dead.
                    idleSince = frame;
                    continue;
            }
            if (!RunMoves(level, moves, ref nextMove, frame, null, error ?? TextWriter.Null))
                return new BotOutcome(level.GameStatus, FailReason.None, frame, tally.ToString());
            // Taken once, after the scripted moves, so the choices below share one view of the
            // board and see what a move has just set going.
            bool busy = GreedyBot.BoardIsBusy(level);
            guide.Observe(level);
            // An open guide request comes first: the bot presses where the hand points.
            if (session.AcceptsTaps && guide.TryGetPress(session.Environment.Camera, out var guided))
            {
                session.TapAt(guided);
                idleSince = frame;
                continue;
            }
            // While the tutorial holds a choice, the bot lets time pass instead of picking a
            // vehicle. This waiting counts as activity, so it cannot trip the dead-board limit.
            if (session.AcceptsTaps && TutorialBot.HoldsChoice(level))
            {
                idleSince = frame;
                session.Host.Step();
                continue;
            }
            // A booster already in progress keeps its turn even when the board is busy or takes no
            // taps. A new one may begin only on a calm board with taps accepted and the bar not
            // blocking.
            if (boosters != null && (boosters.IsBusy || (session.AcceptsTaps && !busy && !session.Bar.IsBlocking)))
            {
                var act = boosters.Next(level, session.Environment.Camera!, out var point);
                if (act != GreedyBoosterBot.Action.None)
                {
                    idleSince = frame;
                    if (act == GreedyBoosterBot.Action.Press) session.TapAt(point);
                    else session.Host.Step();
                    continue;
                }
            }
            // Reached when neither the guide nor a booster acted. Choose may return nothing, and
            // then the frame falls through to the idle check below.
            if (session.AcceptsTaps && !busy && !session.Bar.IsBlocking && GreedyBot.Choose(level) is { } vehicle)
            {
                session.Tap(vehicle);
                idleSince = frame;
                continue;
            }
            // If the last action was at frame 300 and nothing is busy afterwards, the board is
            // dead at frame 1500. Busy frames push that point on, and a status other than Running
            // holds the verdict back.
            if (busy) idleSince = frame;
            else if (frame - idleSince >= deadFrames && level.GameStatus == GameStatus.Running)
                return new BotOutcome(level.GameStatus, FailReason.None, frame, tally.ToString(), DeadBoard: true);
            session.Host.Step();
        }
        // Out of time: DeadBoard stays false, so the result reads plain "STUCK".
        return new BotOutcome(level.GameStatus, FailReason.None, maxFrames, tally.ToString());
    }

    /// <summary>" tutorial TYPE guided N" for a tutorial level, empty otherwise.</summary>
    public static string TutorialLine(LevelController? level, TutorialBot guide) =>
        guide.TutorialType(level) is { } type ? " tutorial " + type + " guided " + guide.Guided.ToString(CultureInfo.InvariantCulture) : "";

    /// <summary>
    /// Plays a fixed number of frames and returns 0 at the end whether or not the level was won; 1
    /// means a tap or move named an unknown vehicle or a move was refused. Taps that have not come
    /// due by then are left out.
    /// </summary>
    static int Script(BoardSession session, LevelTemplate template, List<(string Id, int Frame)> taps, List<MoveRequest> moves,
        int frames, TextWriter output, TextWriter error)
    {
        int frame = 0;
        // Captures the frame variable itself, so a line written from an event carries the frame
        // being played at that moment.
        void Line(string text) => output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,5} {1}", frame, text));
        EventManager.OnVehicleStartedMoveToParkArea += m =>
            Line("started " + ((m.MainSelectedVehicle as VehicleEntityController)?.EntityID ?? "?") + " " + m.MoveInputType);
        EventManager.OnVehicleReachedParkArea += (v, s) => Line("reached " + v.EntityID + " slot " + s?.Priority.ToString(CultureInfo.InvariantCulture));
        EventManager.OnVehicleExitedParkArea += (v, _) => Line("exited " + v.EntityID);
        EventManager.OnPassengerStartedMoveToSeat += (p, _) => Line("seat " + p.EntityID);
        EventManager.OnGameStateChanged += s => Line("game state " + s);
        // Built after the global events are hooked, so anything raised during the start is
        // journaled. The level's own event can be hooked only once the level exists, so its
        // current status is printed once first.
        var level = session.BuildAndStart(template);
        Line("level " + level.GameStatus);
        level.OnGameStatusChanged += (o, n) => Line("level " + o + " -> " + n);
        foreach (var v in level.Vehicles) Watch(v, Line);
        // The loop above covers the vehicles present now; the journal gets the same watcher as a
        // callback for vehicles it meets.
        var entities = new EntityJournal(level, Line, v => Watch(v, Line));
        using var tally = new MechanicTally(level, Line);
        int next = 0, nextMove = 0;
        for (; frame < frames; frame++)
        {
            entities.Poll();
            if (!RunMoves(level, moves, ref nextMove, frame, Line, error)) return 1;
            if (next < taps.Count)
            {
                var (id, at) = taps[next];
                // Taps are served in the order given, one per pass, and a waiting tap holds back
                // those after it. With "A@100" then "B@50", B is tapped after A, at frame 101.
                bool due = at >= 0 ? frame >= at : session.AcceptsTaps && !GreedyBot.BoardIsBusy(level);
                if (due)
                {
                    next++;
                    if (!level.TryGetEntity<VehicleEntityController>(id, out var vehicle))
                    {
                        error.WriteLine("No vehicle " + id + " on the board.");
                        return 1;
                    }
                    Line("tap " + id);
                    session.Tap(vehicle);
                    continue;
                }
            }
            session.Host.Step();
        }
        output.Write(session.Snapshot());
        return 0;
    }

    static void Watch(VehicleEntityController v, Action<string> line) =>
        v.OnStatusChanged += (o, n) => line(v.EntityID + " " + o + " -> " + n);

    /// <summary>
    /// Unlike PlayAll, this counts a fail as a finished game and returns 0. Only a stuck game
    /// returns 1, with a snapshot of the board to show where it stopped.
    /// </summary>
    static int Greedy(BoardSession session, LevelController level, float maxSeconds, int keepPlaying, List<MoveRequest> moves,
        TextWriter output, TextWriter error, bool boosters, int magnets)
    {
        var outcome = PlayGreedy(session, level, maxSeconds, keepPlaying, o => output.WriteLine(o.ToString()), moves, error,
            boosters ? new GreedyBoosterBot() : null, magnets);
        output.WriteLine(outcome.ToString());
        if (!outcome.Stuck) return 0;
        output.Write(session.Snapshot());
        return 1;
    }
}
