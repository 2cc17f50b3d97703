/*
 * Replays solver solutions in the game's own lot and reports where the two part ways. Run turns
 * the options into a list of levels, creates one JamSession and calls Play for each, counting as
 * failed each line that lacks the win word. Play solves the level's data, starts the level, and
 * for each move drags the van, waits for it to rest and compares the whole lot with the solver's
 * positions. The levels share one world, so Play has to clear a won level away before the next one
 * starts. Drag is static as well, so that JamMonthCommand can use it with its own host and camera.
 */
using System.Globalization;
using System.Numerics;
using BusPark.Content.Scenes;
using BusPark.Engine;
using BusPark.Engine.Services;
using BusPark.Engine.Storage;
using BusPark.Game.Events;
using BusPark.Game.Foundation;

namespace BusPark.Tools.Commands;

/// <summary>
/// Builds each listed jam level with the real controller headless and drags the solver's moves through the pointer,
/// checking every van's place against the solver's after each move: model and game agree.
/// </summary>
public static class JamPlayCommand
{
    public const string Usage = "jam play --all [--seed N] | jam play --level ID [--seed N]";
    /// <summary>
    /// The largest gap, in world units along the van's axis, that still counts as the same place:
    /// 1.51 against an expected 1.5 passes, 1.53 does not.
    /// </summary>
    public const float Tolerance = 0.02f;
    const int MaxWaitFrames = 900;

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        bool all = false;
        string? only = null;
        int seed = 1;
        for (int i = 0; i < args.Length; i++)
        {
            // An option whose value is missing, or a seed that is not a whole number, matches none
            // of the branches with a value and ends in the error branch like an unknown word.
            if (args[i] == "--all") all = true;
            else if (args[i] == "--level" && i + 1 < args.Length) only = args[++i];
            else if (args[i] == "--seed" && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out seed)) i++;
            else
            {
                error.WriteLine($"{args[i]}: not an option of jam play. usage: buspark-tools {Usage}");
                return 2;
            }
        }
        // True when both --all and --level are given or neither is; exactly one of them is
        // required.
        if (all == (only != null))
        {
            error.WriteLine("usage: buspark-tools " + Usage);
            return 2;
        }

        var session = JamSession.Create(seed);
        var controller = session.Parts.Controller;
        var ids = controller.levelIds;
        if (ids.Length == 0)
        {
            output.WriteLine("no jam levels listed");
            return 1;
        }
        var runs = new List<(int Index, bool Tutorial)>();
        for (int i = 0; i < ids.Length; i++)
            if (only == null || ids[i] == only) runs.Add((i, false));
        // The tutorial level has no place in levelIds, so it runs under index -1 with its flag
        // set. An id that is listed and is also the tutorial level is played twice, once each way.
        if (only == null || only == controller.tutorialLevel) runs.Add((-1, true));
        if (runs.Count == 0)
        {
            output.WriteLine($"{only}: not a listed jam level");
            return 1;
        }
        int failures = 0;
        foreach (var (index, tutorial) in runs)
        {
            var line = session.Play(index, tutorial);
            output.WriteLine(line);
            // Success is read from the text of the line, so the WIN line in Play must keep the
            // word with a space on both sides.
            if (!line.Contains(" WIN ", StringComparison.Ordinal)) failures++;
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{runs.Count - failures} of {runs.Count} jam level(s) won"));
        return failures > 0 ? 1 : 0;
    }
}

/// <summary>A headless world holding the lot as the game builds it, on a manual clock and an in-memory store.</summary>
public sealed class JamSession
{
    public readonly Engine.Hosting.HeadlessHost Host;
    public readonly ParkingJamScene.Parts Parts;
    public readonly ManualSystemClock Clock;

    JamSession(Engine.Hosting.HeadlessHost host, ParkingJamScene.Parts parts, ManualSystemClock clock)
    {
        Host = host;
        Parts = parts;
        Clock = clock;
    }

    /// <summary>
    /// The order matters: statics are reset first, then the store and clock are set, and only then
    /// is the lot built on top of them. The single step lets the new scene run one frame before the
    /// first level starts.
    /// </summary>
    public static JamSession Create(int seed, int width = 540, int height = 960)
    {
        GameStatics.ResetAll();
        Content.Sdk.RecordDefaults.Register();
        PreferenceHelper.Store = new MemoryKeyValueStore();
        // A fixed start time keeps a run independent of the machine's date, so the same seed gives
        // the same conditions.
        var clock = new ManualSystemClock(new DateTime(2027, 3, 1, 9, 0, 0, DateTimeKind.Utc));
        TimeManager.DeviceClock = clock;
        var host = Engine.Hosting.HeadlessHost.Create(new Engine.Hosting.HostOptions { Seed = seed, ScreenWidth = width, ScreenHeight = height });
        var parts = ParkingJamScene.Build(host.World);
        host.Step();
        return new JamSession(host, parts, clock);
    }

    /// <summary>Plays one level by the solver's moves; a line naming the level, WIN or what went otherwise.</summary>
    public string Play(int index, bool tutorial)
    {
        var controller = Parts.Controller;
        // Set for each call, because the flag is static and would otherwise keep the value of the
        // level played before.
        ParkingJamTutorial.IsPlayedAlready = !tutorial;
        var data = controller.ReadTemplate(index, tutorial);
        var id = tutorial ? controller.tutorialLevel : controller.GetLevelId(index);
        if (data == null) return $"{id} UNREADABLE";
        var solution = new ParkingJamSolver(data).Solve();
        if (!solution.Solvable) return $"{id} UNSOLVABLE";
        bool won = false;
        // Kept in a variable because the event is static and the finally block must remove this
        // same delegate; a handler left behind would stay attached after the call.
        Action<int> onWin = _ => won = true;
        ParkingJamGameController.OnWin += onWin;
        try
        {
            if (!Parts.Manager.StartMinigameWithIndex(0, index, JamDates.Today)) return $"{id} NOT STARTED";
            Host.Step();
            var level = controller.GetCurrentLevel()!;
            int startFrame = Host.World.Time.FrameCount;
            for (int m = 0; m < solution.Solution.Count; m++)
            {
                var move = solution.Solution[m];
                var van = level.Vehicles[move.Van];
                Drag(van, move.Sign);
                // The solver marks a van that has left the lot with NaN. Such a van must also
                // reach the road, since it may have stopped sliding and still not be there.
                bool leaves = double.IsNaN(solution.Positions[m][move.Van]);
                int waited = 0;
                while ((van.IsSliding || (leaves && van.State != ParkingJamVehicleState.InRoad)) && waited++ < 900) Host.Step();
                // The count goes up once per step, so a van that settles after 899 steps passes
                // and one that needs 900 or more is reported as stuck.
                if (waited >= 900) return $"{id} STUCK at move {m + 1}";
                // Each van is compared, not just the one dragged, so a van that moved when it
                // should have stood still is found at the move that caused it.
                for (int v = 0; v < level.Vehicles.Count; v++)
                {
                    var expected = solution.Positions[m][v];
                    var actual = level.Vehicles[v];
                    if (double.IsNaN(expected))
                    {
                        if (actual.State != ParkingJamVehicleState.InRoad) return $"{id} MISMATCH at move {m + 1}: {actual.GetVehicleData().EntityID} still in the lot";
                        continue;
                    }
                    var p = actual.Transform.LocalPosition;
                    // An odd number of quarter turns lays the van along X, an even number along Z:
                    // one turn compares X, two turns compare Z. The solver gives a single
                    // coordinate per van, so only that axis is compared.
                    bool alongX = ParkingJamLevelFile.QuarterTurns(actual.GetVehicleData()._angleY) % 2 == 1;
                    float along = alongX ? p.X : p.Z;
                    if (actual.State == ParkingJamVehicleState.InRoad || Math.Abs(along - expected) > JamPlayCommand.Tolerance)
                        return string.Create(CultureInfo.InvariantCulture,
                            $"{id} MISMATCH at move {m + 1}: {actual.GetVehicleData().EntityID} at {along:0.###}, the solver has {expected:0.###}");
                }
            }
            // The win can come some frames after the last van has left, so the world runs on until
            // the event fires or 900 frames have passed.
            int frames = 0;
            while (!won && frames++ < 900) Host.Step();
            if (!won) return $"{id} LOST or STUCK after {solution.Solution.Count} moves";
            // Game time and not wall time: 300 frames at a delta of 1/60 s print as 5.0 s. It is
            // taken before the win button, so leaving the level is not counted.
            float seconds = (Host.World.Time.FrameCount - startFrame) * Host.Options.FrameDelta;
            // Leaves the won level, and the two steps let that finish before the next Play starts
            // another in the same world.
            controller.WinLevelButton();
            Host.Step();
            Host.Step();
            return string.Create(CultureInfo.InvariantCulture, $"{id} WIN {solution.Solution.Count} moves {seconds:0.0} s");
        }
        finally { ParkingJamGameController.OnWin -= onWin; }
    }

    /// <summary>Press on the van's projected point, move 3 units along its axis, release.</summary>
    public void Drag(ParkingJamVehicleEntityController van, int sign) => Drag(Host, Parts.Camera, van, sign);

    /// <summary>
    /// The start and direction are fixed before the press, so the path does not shift as the van
    /// follows the pointer. From z = 0 facing +Z with sign -1, the pointer goes to -1, -2 and -3,
    /// one frame each, and is released at -3. The frame after each change lets the game take in
    /// every pointer state.
    /// </summary>
    public static void Drag(Engine.Hosting.HeadlessHost host, Camera camera, ParkingJamVehicleEntityController van, int sign)
    {
        var start = van.Transform.Position with { Y = 2f };
        var dir = van.Transform.Forward * sign;
        Vector2 Screen(Vector3 w) { var s = camera.WorldToScreenPoint(w); return new Vector2(s.X, s.Y); }
        host.Pointer.Press(Screen(start));
        host.Step();
        for (int i = 1; i <= 3; i++)
        {
            host.Pointer.Move(Screen(start + dir * i), true);
            host.Step();
        }
        host.Pointer.Release(Screen(start + dir * 3f));
        host.Step();
    }
}
