using System.Globalization;
using BusPark.Content.Board;
using BusPark.Game.Entities;
using BusPark.Game.Foundation;
using BusPark.Game.Level;

namespace BusPark.Tools.Commands;

/// <summary>Plays a level headlessly: scripted taps with a journal, or the greedy bot to a win or a fail.</summary>
public static class PlayCommand
{
    public const string Usage = "play --level FILE [--tap ID[@FRAME]]... [--frames N] | play --level FILE --bot greedy [--seed N] [--max-seconds S]";

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        string? file = null, bot = null;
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
        if (file == null || (bot != null && bot != "greedy"))
        {
            error.WriteLine("usage: buspark-tools " + Usage);
            return 2;
        }
        var loaded = LevelFile.Load(file);
        if (loaded.Template == null)
        {
            foreach (var p in loaded.Problems) error.WriteLine(p.ToString());
            return 1;
        }
        using var session = new BoardSession(seed);
        return bot == null ? Script(session, loaded.Template, taps, frames, output, error)
            : Greedy(session, loaded.Template, maxSeconds, output);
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

    static int Greedy(BoardSession session, LevelTemplate template, float maxSeconds, TextWriter output)
    {
        var level = session.BuildAndStart(template);
        int maxFrames = (int)(maxSeconds * 60f);
        for (int frame = 0; frame < maxFrames; frame++)
        {
            switch (level.GameStatus)
            {
                case GameStatus.Success:
                    output.WriteLine("WIN " + frame.ToString(CultureInfo.InvariantCulture));
                    return 0;
                case GameStatus.Failure:
                    output.WriteLine("FAIL " + level.LastFailOffer?.FailReason + " " + frame.ToString(CultureInfo.InvariantCulture));
                    return 0;
            }
            if (session.AcceptsTaps && !GreedyBot.BoardIsBusy(level) && GreedyBot.Choose(level) is { } vehicle)
            {
                session.Tap(vehicle);
                continue;
            }
            session.Host.Step();
        }
        output.WriteLine("STUCK");
        output.Write(session.Snapshot());
        return 1;
    }
}
