using System.Globalization;
using BusPark.Content.Board;
using BusPark.Engine.Assets;
using BusPark.Game.Entities;
using BusPark.Game.Foundation;
using BusPark.Game.Level;

namespace BusPark.Tools.Commands;

/// <summary>Plays a level headlessly: scripted taps with a journal, or the greedy bot to a win or a fail.</summary>
public static class PlayCommand
{
    public const string Usage = "play --level FILE [--tap ID[@FRAME]]... [--frames N] | play --level FILE|--all --bot greedy [--seed N] [--max-seconds S] | play --all --bot greedy --flow [--seed N] [--max-seconds S]";

    /// <summary>How one bot game ended: won, lost with its reasons, or still going when the time ran out.</summary>
    public readonly record struct BotOutcome(GameStatus Status, FailReason Reasons, int Frames)
    {
        public bool Won => Status == GameStatus.Success;
        public bool Stuck => Status is not (GameStatus.Success or GameStatus.Failure);

        public override string ToString() => Status switch
        {
            GameStatus.Success => "WIN " + Frames.ToString(CultureInfo.InvariantCulture),
            GameStatus.Failure => "FAIL " + Reasons + " " + Frames.ToString(CultureInfo.InvariantCulture),
            _ => "STUCK",
        };
    }

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        string? file = null, bot = null;
        bool all = false, flow = false;
        int frames = 600, seed = 0;
        float maxSeconds = 600f;
        var taps = new List<(string Id, int Frame)>();
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException("Missing value after " + args[i] + ".");
            try
            {
                switch (args[i])
                {
                    case "--level": file = Next(); break;
                    case "--all": all = true; break;
                    case "--flow": flow = true; break;
                    case "--bot": bot = Next(); break;
                    case "--frames": frames = int.Parse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture); break;
                    case "--seed": seed = int.Parse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture); break;
                    case "--max-seconds": maxSeconds = float.Parse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture); break;
                    case "--tap":
                        var t = Next();
                        int at = t.IndexOf('@', StringComparison.Ordinal);
                        taps.Add(at < 0 ? (t, -1) : (t[..at], int.Parse(t[(at + 1)..], NumberStyles.Integer, CultureInfo.InvariantCulture)));
                        break;
                    default: throw new ArgumentException("Unknown option " + args[i] + ".");
                }
            }
            catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
            {
                error.WriteLine(e.Message);
                error.WriteLine("usage: buspark-tools " + Usage);
                return 2;
            }
        }
        if ((file == null) == !all || (bot != null && bot != "greedy") || (all && (bot == null || taps.Count > 0)) || (flow && !all))
        {
            error.WriteLine("usage: buspark-tools " + Usage);
            return 2;
        }
        if (flow) return FlowCommand.Run(seed, maxSeconds, output, error);
        if (all) return PlayAll(seed, maxSeconds, output, error);
        var loaded = LevelFile.Load(file!);
        if (loaded.Template == null)
        {
            foreach (var p in loaded.Problems) error.WriteLine(p.ToString());
            return 1;
        }
        using var session = new BoardSession(seed);
        return bot == null ? Script(session, loaded.Template, taps, frames, output, error)
            : Greedy(session, session.BuildAndStart(loaded.Template), maxSeconds, output);
    }

    /// <summary>Every level ID of the authored collections, each in a fresh session; 1 unless the bot wins them all.</summary>
    public static int PlayAll(int seed, float maxSeconds, TextWriter output, TextWriter error)
    {
        var ids = CollectionLevelIds(error);
        if (ids == null) return 1;
        int lost = 0;
        double played = 0;
        foreach (var (collection, id) in ids)
        {
            BotOutcome outcome;
            try
            {
                using var session = new BoardSession(seed);
                outcome = PlayGreedy(session, session.BuildAndStart(id), maxSeconds);
                played += session.World.Time.FrameCount * (double)session.Host.Options.FrameDelta;
            }
            catch (InvalidDataException e)
            {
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

    /// <summary>
    /// Simulated seconds against the wall time since this process started, so start-up (runtime, JIT, content loading)
    /// counts as the player of the tool sees it.
    /// </summary>
    public static string SpeedLine(double playedSeconds)
    {
        double wall = (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalSeconds;
        return string.Format(CultureInfo.InvariantCulture, "speed: {0:0}x real time ({1:0.0} s played in {2:0.00} s)",
            playedSeconds / wall, playedSeconds, wall);
    }

    /// <summary>(collection, level ID) in play order, from the authored collection record.</summary>
    public static List<(string Collection, string Id)>? CollectionLevelIds(TextWriter error)
    {
        const string path = "Settings/LEVEL_COLLECTIONS";
        var loaded = new AssetStore(AssetStore.DefaultRoot).LoadJson<LEVEL_COLLECTIONS>(path);
        if (loaded.Value == null)
        {
            error.WriteLine(path + ": " + loaded.Error);
            return null;
        }
        var ids = new List<(string, string)>();
        foreach (var c in loaded.Value.Collections)
        {
            if (!c.IsEnabled || string.IsNullOrEmpty(c.Levels)) continue;
            foreach (var id in c.Levels.Split('.')) ids.Add((c.Id, id));
        }
        return ids;
    }

    /// <summary>
    /// Plays the started level with the greedy bot until it is won or lost, or <paramref name="maxSeconds"/> of game time pass.
    /// </summary>
    public static BotOutcome PlayGreedy(BoardSession session, LevelController level, float maxSeconds)
    {
        int maxFrames = (int)(maxSeconds * 60f);
        for (int frame = 0; frame < maxFrames; frame++)
        {
            switch (level.GameStatus)
            {
                case GameStatus.Success: return new BotOutcome(GameStatus.Success, FailReason.None, frame);
                case GameStatus.Failure: return new BotOutcome(GameStatus.Failure, level.LastFailOffer?.FailReason ?? FailReason.None, frame);
            }
            if (session.AcceptsTaps && !GreedyBot.BoardIsBusy(level) && GreedyBot.Choose(level) is { } vehicle)
            {
                session.Tap(vehicle);
                continue;
            }
            session.Host.Step();
        }
        return new BotOutcome(level.GameStatus, FailReason.None, maxFrames);
    }

    static int Script(BoardSession session, LevelTemplate template, List<(string Id, int Frame)> taps, int frames,
        TextWriter output, TextWriter error)
    {
        int frame = 0;
        void Line(string text) => output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,5} {1}", frame, text));
        EventManager.OnVehicleStartedMoveToParkArea += m => Line("started " + ((m.MainSelectedVehicle as VehicleEntityController)?.EntityID ?? "?"));
        EventManager.OnVehicleReachedParkArea += (v, s) => Line("reached " + v.EntityID + " slot " + s?.Priority.ToString(CultureInfo.InvariantCulture));
        EventManager.OnVehicleExitedParkArea += (v, _) => Line("exited " + v.EntityID);
        EventManager.OnPassengerStartedMoveToSeat += (p, _) => Line("seat " + p.EntityID);
        EventManager.OnGameStateChanged += s => Line("game state " + s);
        var level = session.BuildAndStart(template);
        Line("level " + level.GameStatus);
        level.OnGameStatusChanged += (o, n) => Line("level " + o + " -> " + n);
        foreach (var v in level.Vehicles) Watch(v, Line);
        int next = 0;
        for (; frame < frames; frame++)
        {
            if (next < taps.Count)
            {
                var (id, at) = taps[next];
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

    static int Greedy(BoardSession session, LevelController level, float maxSeconds, TextWriter output)
    {
        var outcome = PlayGreedy(session, level, maxSeconds);
        output.WriteLine(outcome.ToString());
        if (!outcome.Stuck) return 0;
        output.Write(session.Snapshot());
        return 1;
    }
}
