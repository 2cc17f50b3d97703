/*
 * Checks that a running level allocates no memory per frame, both at rest and while a car is
 * driving to its slot. Each test first steps the host until the start has settled, then measures a
 * fixed number of frames; setup, presses and waits stay outside the measured spans because they
 * may allocate.
 */
using BusPark.Game.Entities;
using BusPark.Game.Level;

namespace BusPark.Game.Tests.Level;

[Collection("Statics")]
public sealed class LevelFrameAllocationTests : IDisposable
{
    readonly LevelFlowFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Counts what the calling thread allocates while the host steps, so only work done on this
    /// thread is seen.
    /// </summary>
    long AllocatedOver(int frames)
    {
        long before = ThreadAllocations.Start();
        for (int i = 0; i < frames; i++) _f.Host.Step();
        return ThreadAllocations.Since(before);
    }

    [Fact]
    public void A_running_level_allocates_nothing_at_rest_nor_while_a_move_waits_for_the_board_to_settle()
    {
        var level = _f.BuildAndStart(
            [LevelFlowFixture.Car("V_1", ColorType.Red, -4f, -2f), LevelFlowFixture.Car("V_2", ColorType.Blue, 4f, -2f)],
            LevelFlowFixture.Passengers(ColorType.Blue, ColorType.Blue, ColorType.Red, ColorType.Red), slots: 3);
        // Lets the start delay pass and the passengers walk up, so the first measurement covers a
        // board at rest.
        _f.Host.StepFor(2f);
        Assert.Equal(GameStatus.Running, level.GameStatus);

        Assert.Equal(0, AllocatedOver(60));

        // The red car drives to a slot; every frame of its ride runs the lose gate over the reserved slot.
        var car = _f.Vehicle("V_1");
        _f.Press(car);
        _f.Host.StepUntil(() => car.Status == VehicleStatus.MovingToParkArea, 60 * 5, "the car on the road");
        // Two frames go by unmeasured, which keeps the change into the driving status out of the
        // count.
        _f.Host.StepFrames(2);
        long riding = AllocatedOver(10);
        // Proves that the ten measured frames all belonged to the ride; a car that had already
        // parked would make the zero meaningless.
        Assert.Equal(VehicleStatus.MovingToParkArea, car.Status);
        Assert.Equal(0, riding);

        // Parked under a blue queue head it waits; the board rests again.
        _f.Host.StepUntil(() => car.Status == VehicleStatus.WaitingOnParkArea, 60 * 10, "the car parked");
        _f.Host.StepFor(1f);
        Assert.Equal(GameStatus.Running, level.GameStatus);
        Assert.Equal(0, AllocatedOver(60));
    }

    [Fact]
    public void Waiting_mechanic_vehicles_allocate_nothing_per_frame()
    {
        var car = LevelFlowFixture.Car;
        // One plain car and five with a waiting mechanic each. The passengers are white and no car
        // is, so nobody boards and the mechanics stay in their waiting state.
        var level = _f.BuildAndStart(
            [
                car("V_1", ColorType.Red, -6f, 4f),
                car("V_2", ColorType.Blue, -6f, -4f) with { IsFrozen = true, Freezers = ["V_1"] },
                car("V_3", ColorType.Green, 0f, 4f) with { IsBomb = true, BombCounter = 3 },
                car("V_4", ColorType.Yellow, 0f, -4f) with { IsLocked = true, LockCount = 2 },
                car("V_5", ColorType.Orange, 6f, 4f) with { IsRotate = true },
                car("V_6", ColorType.Pink, 6f, -4f) with { IsHurry = true, HurryPriority = 1, ForwardBlockers = ["V_5"] },
            ],
            LevelFlowFixture.Passengers(ColorType.White, ColorType.White), slots: 3);
        _f.Host.StepFor(2f);
        Assert.Equal(GameStatus.Running, level.GameStatus);
        Assert.True(_f.Vehicle("V_6").IsHurry);

        Assert.Equal(0, AllocatedOver(120));
    }
}
