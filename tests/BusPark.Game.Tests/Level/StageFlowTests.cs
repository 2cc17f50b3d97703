/*
 * Plays one level of three stages through simulated frames and checks that each stage is rebuilt a
 * fixed delay after the last slot empties, and that only the last stage wins the level. The
 * constructor subscribes to the static events, and Note stamps each with the game time. Stage
 * builds a stage template and PlayStage taps its vehicles until that stage is won. At the end the
 * journal proves both the order of events and the gaps between them.
 */
using BusPark.Game.Board;
using System.Globalization;
using BusPark.Game.Entities;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using static BusPark.Game.Tests.Level.LevelFlowFixture;

namespace BusPark.Game.Tests.Level;

[Collection("Statics")]
public sealed class StageFlowTests : IDisposable
{
    readonly LevelFlowFixture _f = new();
    /// <summary>
    /// Entries are kept in the order heard, with game time in seconds; the test reads both.
    /// </summary>
    readonly List<(float time, string what)> _journal = new();

    /// <summary>
    /// Subscribing here, before a level exists, puts these handlers ahead of the level's own. The
    /// expected order of "exited" before "completed" depends on it.
    /// </summary>
    public StageFlowTests()
    {
        EventManager.OnStageCompleted += n => Note("completed " + n.ToString(CultureInfo.InvariantCulture));
        EventManager.OnStageBuilded += () => Note("builded");
        EventManager.OnStageStarted += () => Note("started");
        EventManager.OnVehicleExitedParkArea += (v, _) => Note("exited " + v.ColorType);
        EventManager.OnGameStateChanged += s => Note(s.ToString());
    }

    public void Dispose() => _f.Dispose();

    void Note(string what) => _journal.Add((_f.World.Time.Time, what));

    /// <summary>
    /// Gives the time of the first match. If nothing matches, Find returns a default entry and the
    /// time is 0.
    /// </summary>
    float TimeOf(string what) => _journal.Find(e => e.what == what).time;

    /// <summary>
    /// Gives four passengers of one colour for each car, which fills the cars exactly. A count of 1
    /// makes one centred car, and any other count makes two side by side, so pass just 1 or 2.
    /// </summary>
    LevelController Stage(string name, ColorType color, int cars) => LevelManager.CreateTemplate(_f.World, new LevelTemplate
    {
        Name = name, Size = Size.Small, InitialParkAreaCount = 2,
        EntityDataTuple = new EntityDataCollection
        {
            VehicleData = cars == 1 ? [Car("V_1", color, 0f, -2f)] : [Car("V_1", color, -3f, -2f), Car("V_2", color, 3f, -2f)],
            PassengerData = Passengers(Enumerable.Repeat(color, 4 * cars).ToArray()),
        },
    });

    /// <summary>
    /// Expects a stage that is built or running and returns once it is won. It waits for the start
    /// animation and the input delay first, because taps before that are not read.
    /// </summary>
    void PlayStage(LevelController level)
    {
        _f.Host.StepUntil(() => level.GameStatus == GameStatus.Running && _f.Input.InputDelayEnd < _f.World.Time.Time, 60 * 5,
            "stage " + level.ActiveStage + " taking taps");
        // The first build glides the camera in from where the scene left it; a tap aims where the player sees the vehicle.
        if (level.ActiveStage == 0) _f.Host.StepFor(EnvironmentController.ChangeEnvironmentDuration);
        // Loops over a copy, since the level's list may change while frames run and changing a
        // list during a loop throws.
        foreach (var v in new List<VehicleEntityController>(level.Vehicles))
        {
            _f.Press(v);
            // Waits until the vehicle has got past its drive to the slot, so the next tap does not
            // come while this one is still on its way.
            _f.Host.StepUntil(() => v.Status is not (VehicleStatus.WaitingInDefaultPosition or VehicleStatus.MovingForward
                or VehicleStatus.MovingToParkArea), 60 * 10, v.EntityID + " parking in stage " + level.ActiveStage);
        }
        // The last stage ends in Success and the earlier ones in StageSuccess, so either stops the
        // wait.
        _f.Host.StepUntil(() => level.GameStatus is GameStatus.StageSuccess or GameStatus.Success, 60 * 30,
            "stage " + level.ActiveStage + " won");
    }

    [Fact]
    public void Three_stages_rebuild_after_the_slots_empty_and_the_last_one_wins_the_level()
    {
        // The host carries the stages and has no vehicles of its own. Its single slot differs from
        // the two of each stage, which shows later whose number is used.
        var host = LevelManager.CreateTemplate(_f.World, new LevelTemplate { Name = "DummyLevel", Size = Size.Small, InitialParkAreaCount = 1 });
        host.SetStages([Stage("_s1", ColorType.Red, 1), Stage("_s2", ColorType.Blue, 2), Stage("_s3", ColorType.Green, 1)]);
        host.ActivateStageSystem();
        var level = LevelManager.BuildLevel(host, "s1-s2-s3");
        // This journal hears each exit before the level does, so each stage's outcome follows its exit.
        LevelManager.StartLevel(level);
        Assert.Equal((0, ColorType.Red, 1), (level.ActiveStage, level.Vehicles[0].ColorType, level.Vehicles.Count));

        PlayStage(level);
        Assert.Equal(GameStatus.StageSuccess, level.GameStatus);
        // Winning a stage must not count as winning the level.
        Assert.Equal(0, GameStateManager.WinCount);
        Assert.True(level.ParkAreaManager!.AllParkAreasEmpty);

        // A slot held by a vehicle still standing in it stops the countdown until it is free.
        var slots = level.ParkAreaManager!;
        // A car taken straight from the game database, outside the level's own vehicles, serves to
        // block a slot.
        var standing = GameDatabaseExtensions.GetInstance<VehicleEntityController>(EntityType.Car)!;
        Assert.True(slots.TryAddVehicle(standing, out var held));
        // The slot was filled by hand, so the vehicle's side of the link has to be set by hand
        // too, and cleared again below.
        standing.OccupiedParkArea = held;
        _f.Host.StepFor(1f);
        Assert.Equal((GameStatus.StageSuccess, 0), (level.GameStatus, level.ActiveStage));
        Assert.True(slots.TryRemoveVehicle(standing));
        standing.OccupiedParkArea = null;
        standing.AddToPool();
        // Marks the moment the countdown can begin; the first gap is measured from here, not from
        // "completed 1".
        Note("slots empty");

        // Still the first stage just before the delay runs out, rebuilt just after.
        _f.Host.StepFor(LevelController.StageChangeDelay - 0.05f);
        Assert.Equal((GameStatus.StageSuccess, 0), (level.GameStatus, level.ActiveStage));
        // The two steps add up to the delay plus 0.05 seconds, so the rebuild is caught between
        // 0.05 before and 0.05 after it is due.
        _f.Host.StepFor(0.1f);
        Assert.Equal(1, level.ActiveStage);
        Assert.Equal(GameStatus.Builded, level.GameStatus);
        Assert.Equal([ColorType.Blue, ColorType.Blue], level.Vehicles.Select(v => v.ColorType));
        Assert.All(level.Vehicles, v => Assert.Equal(VehicleStatus.PlayingStartingAnimation, v.Status));
        // Two slots, both free: the number comes from the stage, not from the host's 1.
        Assert.Equal((2, 2), (level.ParkAreaManager!.ParkAreaCount, level.ParkAreaManager.EmptyParkAreaCount));
        // Two cars with four passengers each make 8.
        Assert.Equal(8, level.QueueManager!.GetPassengerCount());

        // A tap during the drop-in is not read.
        _f.Press(level.Vehicles[0]);
        Assert.Equal(VehicleStatus.PlayingStartingAnimation, level.Vehicles[0].Status);

        PlayStage(level);
        _f.Host.StepUntil(() => level.ActiveStage == 2, 60 * 3, "the third stage");
        Assert.Equal([ColorType.Green], level.Vehicles.Select(v => v.ColorType));
        PlayStage(level);
        Assert.Equal(GameStatus.Success, level.GameStatus);
        // One more second gives a repeated win time to show in the count below.
        _f.Host.StepFor(1f);

        Assert.Equal(1, GameStateManager.WinCount);
        // "builded" and "started" appear twice, for the second and third stages; the first build
        // and start raise neither.
        Assert.Equal(
        [
            "Gameplay", "exited Red", "completed 1", "slots empty", "builded", "started",
            "exited Blue", "exited Blue", "completed 2", "builded", "started", "exited Green", "Win",
        ], _journal.Select(e => e.what));
        // The frame that frees the last slot already counts down, so the change may come one frame early.
        const float frame = 1f / 60f + 1e-4f;
        var first = _journal.FindIndex(e => e.what == "completed 1");
        var second = _journal.FindIndex(e => e.what == "completed 2");
        // No vehicle blocked a slot after the second stage, so this gap runs straight from its
        // completion.
        Assert.InRange(_journal[second + 1].time - _journal[second].time, LevelController.StageChangeDelay - frame, LevelController.StageChangeDelay + frame);
        Assert.InRange(_journal[first + 2].time - _journal[first + 1].time, LevelController.StageChangeDelay - frame, LevelController.StageChangeDelay + frame);
        // The upper bound allows one extra animation step and a frame, since the start is noticed
        // in whole steps.
        Assert.InRange(_journal[first + 3].time - _journal[first + 2].time,
            LevelController.StageStartAnimationDuration - 1e-4f, LevelController.StageStartAnimationDuration + LevelController.StageStartAnimationStep + frame);
        Assert.True(TimeOf("Win") > TimeOf("completed 2"));
    }
}
