/*
 * Plays the smallest winnable level from start to finish: one red car, one slot and four red
 * passengers, who fill it exactly. A journal of static events then checks the order of moves and
 * the win.
 */
using BusPark.Game.Entities;
using BusPark.Game.Foundation;
using BusPark.Game.Level;

namespace BusPark.Game.Tests.Level;

[Collection("Statics")]
public sealed class ShortestWinTests : IDisposable
{
    readonly LevelFlowFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void One_car_and_one_queue_are_won_by_one_tap()
    {
        var level = _f.BuildAndStart([LevelFlowFixture.Car("V_1", ColorType.Red, 0f, -2f)],
            LevelFlowFixture.Passengers(ColorType.Red, ColorType.Red, ColorType.Red, ColorType.Red), slots: 1);
        // Handlers are added after the start, so the journal opens with the tap.
        var journal = new List<string>();
        EventManager.OnVehicleStartedMoveToParkArea += _ => journal.Add("started");
        EventManager.OnVehicleReachedParkArea += (_, _) => journal.Add("reached");
        EventManager.OnVehicleExitedParkArea += (_, _) => journal.Add("exited");
        EventManager.OnGameStateChanged += s => journal.Add(s.ToString());
        var car = _f.Vehicle("V_1");
        _f.Host.StepFor(0.6f);
        _f.Press(car);
        // The limit is in frames, 30 seconds at 60 a second; the text reports where a stuck run
        // stopped.
        _f.Host.StepUntil(() => level.GameStatus == GameStatus.Success, 60 * 30,
            "the win (car " + car.Status + ", queue " + level.QueueManager!.GetPassengerCount() + ")");
        // The level hears the exit before this journal, so the win is recorded inside it.
        Assert.Equal(["started", "reached", "Win", "exited"], journal);
        _f.Host.StepUntil(() => car.Pooled, 60 * 5, "the car leaving");
    }
}
