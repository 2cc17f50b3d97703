/*
 * Runs a vehicle's scripted movements and checks where they end: the drop at level start, the way
 * out of a garage, the road to a slot, the exit, the horn and the roof. A test creates a tween,
 * steps the host for a chosen time and compares position, scale, rotation and status, so the
 * durations passed in and the steps belong together. Creating a path or an exit while one is
 * running is refused with a logged error, and the callbacks must run exactly once.
 */
using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Tweening;
using BusPark.Game.Entities;
using BusPark.Game.Foundation;
using BusPark.Game.Level;

namespace BusPark.Game.Tests.Entities;

[Collection("Statics")]
public class VehicleTweenTests
{
    readonly BoardFixture _board = new();

    [Fact]
    public void The_starting_animation_drops_every_vehicle_and_completes()
    {
        var list = _board.Build(BoardFixture.Record("V_1", new Vector3(0f, 0f, 5f), forward: ["V_2"]), BoardFixture.Record("V_2"));
        var statuses = new List<string>();
        foreach (var v in list) v.OnStatusChanged += (_, n) => statuses.Add(v.EntityID + ":" + n);
        int completed = 0;
        // Starts as an empty handle; the method fills it through the ref, which lets the test see
        // that the tween is over at the end.
        Tween slot = default;
        VehicleEntityController.CreateVehiclesStartingAnimationTween(_board.Level, list, ref slot, 0.5f, 0.01f, () => completed++);
        Assert.All(list, v => Assert.Equal(VehicleStatus.PlayingStartingAnimation, v.Status));
        // The start pose is applied on creation, before any frame: 50 up and scaled to nothing, so
        // the vehicles never show in their final place first.
        Assert.Equal(50f, list[0].Transform.Position.Y);
        Assert.Equal(Vector3.Zero, list[0].Transform.LocalScale);
        _board.Host.StepFor(0.6f);
        Assert.Equal(1, completed);
        Assert.False(slot.IsActive);
        Assert.All(list, v => Assert.Equal(VehicleStatus.WaitingInDefaultPosition, v.Status));
        Assert.Equal(new Vector3(0f, 0f, 5f), list[0].Transform.Position);
        Assert.Equal(Vector3.One, list[0].Transform.LocalScale);
    }

    [Fact]
    public void The_starting_animation_skips_a_vehicle_pooled_meanwhile_and_still_completes()
    {
        // V_1 is blocked by V_2 and V_2 by V_3, so the order is V_1, V_2, V_3; V_2 leaves midway.
        var list = _board.Build(BoardFixture.Record("V_1", forward: ["V_2"]), BoardFixture.Record("V_2", forward: ["V_3"]),
            BoardFixture.Record("V_3"));
        int completed = 0;
        Tween slot = default;
        VehicleEntityController.CreateVehiclesStartingAnimationTween(_board.Level, list, ref slot, 0.5f, 0.01f, () => completed++);
        // Stops in the middle of the 0.5 second animation, so V_2 leaves while its own part is
        // still pending or running.
        _board.Host.StepFor(0.2f);
        list[1].AddToPool();
        _board.Host.StepFor(0.5f);
        Assert.Equal(1, completed);
        Assert.Equal(VehicleStatus.WaitingInDefaultPosition, list[0].Status);
        // The end of the animation must not overwrite the status of a vehicle that has left, or a
        // pooled vehicle would seem to wait on the board.
        Assert.Equal(VehicleStatus.Exited, list[1].Status);
        Assert.Equal(VehicleStatus.WaitingInDefaultPosition, list[2].Status);
    }

    [Fact]
    public void The_garage_gate_turns_a_quarter_about_z_with_a_unit_rotation()
    {
        var q = VehicleEntityController.GarageGateOpenRotation;
        // A quaternion has to be of length one to be a pure rotation.
        Assert.Equal(1f, q.Length(), 5);
        var v = _board.Build(BoardFixture.Record("V_1"))[0];
        var gate = _board.World.CreateNode("Gate");
        var t = v.CreateSpawnedFromGarageAnimationTween(new Vector3(0f, 0f, 8f), gate.Transform, 0.25f);
        Assert.Equal(0.1f, v.Transform.LocalScale.Z, 5);
        // The tween lasts twice the 0.25 that was passed in.
        Assert.Equal(0.5f, t.Duration, 4);
        // At 0.125 seconds, half of the value passed in, the gate stands fully open. The next step
        // brings the total to 0.575, past the end at 0.5, by which time it has closed again.
        _board.Host.StepFor(0.125f);
        Assert.Equal(90f, MathX.ToEuler(gate.Transform.LocalRotation).Z, 1);
        _board.Host.StepFor(0.45f);
        Assert.Equal(VehicleStatus.WaitingInDefaultPosition, v.Status);
        Assert.Equal(new Vector3(0f, 0f, 8f), v.Transform.Position);
        Assert.Equal(Quaternion.Identity, gate.Transform.LocalRotation);
        Assert.Equal(1f, v.Transform.LocalScale.Z, 5);
    }

    [Fact]
    public void A_second_road_path_is_refused_while_one_runs()
    {
        var v = _board.Build(BoardFixture.Record("V_1"))[0];
        int arrived = 0;
        using var log = new LogLines();
        v.CreateMoveToParkAreaTween([new Vector3(0f, 0f, 10f)], 100f, 0f, () => arrived++);
        // Adds 10 where the first callback adds 1, so the total tells which one ran: 1 is the
        // first alone, 10 the second, 11 both.
        v.CreateMoveToParkAreaTween([new Vector3(0f, 0f, -10f)], 100f, 0f, () => arrived += 10);
        Assert.Equal(1, log.Count(LogKind.Error, "MoveToParkAreaTween is already active."));
        _board.Host.StepFor(0.2f);
        Assert.Equal(1, arrived);
        Assert.Equal(10f, v.Transform.Position.Z, 3);
    }

    [Fact]
    public void A_hurry_path_eases_out_and_keeps_its_ease_when_hurry_is_lost()
    {
        var hurry = BoardFixture.Record("V_1");
        hurry.SetMechanics(VehicleMechanicType.Hurry);
        // The copy made with a new id keeps the Hurry mechanic, so the first two vehicles start
        // out alike and the third is the plain one to compare with.
        var list = _board.Build(hurry, hurry with { EntityID = "V_2" }, BoardFixture.Record("V_3"));
        foreach (var v in list) v.CreateMoveToParkAreaTween([v.Transform.Position + new Vector3(0f, 0f, 100f)], 100f, 0f, null);
        _board.Host.StepFor(0.25f);
        // Hurry is lost halfway through the measured time. V_2 still ends level with V_1, so the
        // ease is fixed when the path is created and not read again during the drive.
        list[1].IsHurry = false;
        _board.Host.StepFor(0.25f);
        Assert.True(list[0].Transform.Position.Z > list[2].Transform.Position.Z + 10f);
        Assert.Equal(list[0].Transform.Position.Z, list[1].Transform.Position.Z, 3);
    }

    [Fact]
    public void The_exit_backs_out_turns_to_minus_x_and_drives_off()
    {
        var v = _board.Build(BoardFixture.Record("V_1", new Vector3(30f, 0f, 0f)))[0];
        var exit = v.CreateExitGameAreaTween(0.1f, 0.3f, 0.6f, 0f);
        using var log = new LogLines();
        // The second call logs an error and returns the exit already running, so the caller still
        // gets a usable handle.
        Assert.Equal(exit, v.CreateExitGameAreaTween(0.1f, 0.3f, 0.6f, 0f));
        Assert.Equal(1, log.Count(LogKind.Error, "ExitGameAreaTween is already active."));
        // The three parts and the last argument add up: 0.1 + 0.3 + 0.6 + 0 = 1.
        Assert.Equal(1f, exit.Duration, 4);
        _board.Host.StepFor(1.05f);
        // Ten back along Z, then 75 towards minus X: from 30 to -45.
        Assert.Equal(new Vector3(30f - 75f, 0f, -10f), v.Transform.Position);
        Assert.Equal(-1f, v.Transform.Forward.X, 4);
    }

    [Fact]
    public void Killing_all_tweens_stops_them_and_resets_the_body()
    {
        var record = BoardFixture.Record("V_1");
        record.SetMechanics(VehicleMechanicType.Hurry);
        var v = _board.Build(record with { VehicleType = VehicleType.Bus })[0];
        v.TryHorn(1f, 3f, 3);
        // Refused because the first horn is still sounding. The last line of the test horns again
        // with success, so a killed tween no longer counts as running.
        Assert.False(v.TryHorn(1f, 3f, 3));
        v.CreateOpenRoofTween(0.5f);
        v.KillAllTweens();
        Assert.False(v._idleTween.IsActive);
        Assert.False(v._hornTween.IsActive);
        Assert.False(v._openRoofTween.IsActive);
        Assert.True(v.TryHorn(0.1f, 3f, 3));
    }

    [Fact]
    public void An_open_roof_of_duration_zero_is_open_at_once()
    {
        var v = _board.Build(BoardFixture.Record("V_1"))[0];
        v.CreateOpenRoofTween(0f);
        // No frame has been stepped: with duration zero the end state is set within the call. An
        // open roof is one scaled to nothing, and closing it restores the scale of one.
        Assert.Equal(Vector3.Zero, v._roofTransform!.LocalScale);
        v.SetRoofOpened(false);
        Assert.Equal(Vector3.One, v._roofTransform.LocalScale);
    }
}
