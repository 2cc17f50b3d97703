/*
 * Drives a bumper vehicle into the one blocking it and checks both outcomes: the blocker is thrown
 * to the road and parks, or it only shakes and the bumper returns. Start builds the same board for
 * both, with the target supplied by the test. The list of started moves is filled through a static
 * event and shows whether the target ever set off. Time passes only when a test steps the host.
 */
using System.Numerics;
using BusPark.Game.Entities;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using static BusPark.Game.Tests.Level.LevelFlowFixture;

namespace BusPark.Game.Tests.Level;

/// <summary>A bumper vehicle driven into the vehicle in its way, on the authored Small board.</summary>
[Collection("Statics")]
public sealed class VehicleJumpTests : IDisposable
{
    const ColorType R = ColorType.Red, B = ColorType.Blue, G = ColorType.Green;
    readonly LevelFlowFixture _f = new();
    /// <summary>
    /// Filled in the order in which moves start, so a test can find the first move of a vehicle or
    /// prove that it made none.
    /// </summary>
    readonly List<MoveInput> _moves = new();

    public VehicleJumpTests() => EventManager.OnVehicleStartedMoveToParkArea += m => _moves.Add(m);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// V_1 is the bumper and names V_2 as its forward blocker, so the target must carry that ID.
    /// V_3 stands 8 units aside, out of the lane, and serves as hider, freezer or chainer. Each of
    /// the three colours has four passengers.
    /// </summary>
    LevelController Start(VehicleData target)
    {
        var level = _f.BuildAndStart(
            [Car("V_1", R, 0f, -8f) with { IsPunch = true, ForwardBlockers = ["V_2"] }, target, Car("V_3", G, 8f, -8f)],
            Passengers(R, R, R, R, B, B, B, B, G, G, G, G), slots: 3);
        _f.Host.StepFor(0.6f);
        return level;
    }

    [Fact]
    public void A_bumper_throws_its_blocker_onto_the_road_and_the_blocker_drives_to_a_slot()
    {
        // The target is hidden and carries a bomb, so the test can show that the throw clears
        // both.
        Start(Car("V_2", B, 0f, -2f) with { IsHidden = true, Hiders = ["V_3"], IsBomb = true, BombCounter = 5 });
        var bumper = _f.Vehicle("V_1");
        var target = _f.Vehicle("V_2");
        bool punched = false, removedByPunch = false;
        // The handlers must be attached before the press, or the events could pass unseen.
        bumper.BumperBehaviour.OnBumperPunched += _ => punched = true;
        bumper.BumperBehaviour.OnBumperRemoved += isPunch => removedByPunch = isPunch;

        _f.Press(bumper);
        _f.Host.StepUntil(() => _moves.Any(m => m.MainSelectedVehicle == target), 300, "the throw");

        Assert.True(punched && removedByPunch);
        Assert.False(bumper.IsPunch);
        var throwMove = _moves.First(m => m.MainSelectedVehicle == target);
        Assert.Equal(MoveInputType.Punch, throwMove.MoveInputType);
        Assert.False(target.IsHidden);
        Assert.False(target.IsBomb);
        Assert.False(target.Collider.Enabled);
        Assert.NotNull(target.OccupiedParkArea);

        // Shortly after the throw the target is checked in mid-flight, before the landing changes
        // its status.
        _f.Host.StepFor(0.3f);
        Assert.Equal(VehicleStatus.MovingForward, target.Status);
        Assert.True(target.Transform.Position.Y > 1f, "in the air at " + target.Transform.Position);
        // The road ahead of the Small board's lot is the Top volume, Z 11 to 15: it lands 1.6 past the cast's hit.
        _f.Host.StepUntil(() => target.Status == VehicleStatus.MovingToParkArea, 120, "the landing");
        // The road starts at Z 11 and the landing point lies 1.6 further, at 12.6. With the
        // tolerance, Z must be between 12.1 and 13.1.
        Assert.InRange(target.Transform.Position.Z, 11f + 1.6f - 0.5f, 11f + 1.6f + 0.5f);
        _f.Host.StepUntil(() => target.Status == VehicleStatus.WaitingOnParkArea, 1200, "the blocker parking");
    }

    [Theory]
    [InlineData(VehicleMechanicType.Frozen)]
    [InlineData(VehicleMechanicType.Counter)]
    [InlineData(VehicleMechanicType.Chain)]
    public void A_target_that_balloons_could_not_lift_only_shakes(VehicleMechanicType mechanic)
    {
        // Holds the data for all three mechanics at once; SetMechanics then chooses the one under
        // test.
        var target = Car("V_2", B, 0f, -2f) with { Freezers = ["V_3"], Chainers = ["V_3"], LockCount = 2 };
        target.SetMechanics(mechanic);
        Start(target);
        var bumper = _f.Vehicle("V_1");
        var v2 = _f.Vehicle("V_2");

        _f.Press(bumper);
        // Waiting for the hit comes first, because the bumper's resting status awaited next is
        // also the one it has before it drives off.
        _f.Host.StepUntil(() => v2._hitTween.IsActive, 300, "the hit");
        _f.Host.StepUntil(() => bumper.Status == VehicleStatus.WaitingInDefaultPosition, 600, "the bounce back");

        // A failed punch is not used up: the bumper keeps it, whereas a successful throw removes
        // it.
        Assert.True(bumper.IsPunch);
        Assert.Equal(VehicleStatus.WaitingInDefaultPosition, v2.Status);
        Assert.Null(v2.OccupiedParkArea);
        Assert.DoesNotContain(_moves, m => m.MainSelectedVehicle == v2);
    }
}
