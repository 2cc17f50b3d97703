/*
 * Measures how long passengers spend in a queue step and in a seat jump while the bot plays the
 * first level to its win. Handlers on the passengers' status changes collect the durations in game
 * time, and these are compared with the authored constants at the end.
 */
using BusPark.Content.Scenes;
using BusPark.Game.Entities;
using BusPark.Game.Level;

namespace BusPark.Game.Tests.Scene;

/// <summary>Walks take their authored time in the game the program ships, not only in hand-built rigs.</summary>
[Collection("Statics")]
public sealed class ShippedSceneTimingTests
{
    /// <summary>
    /// For each passenger the time of the last status change is kept, and leaving a status yields
    /// the time spent in it: entered at 2.0 and left at 2.5 gives 0.5. A passenger's first change
    /// only sets the start.
    /// </summary>
    [Fact]
    public void A_queue_step_and_a_seat_jump_take_their_authored_durations()
    {
        using var rig = new GameplayRig(new GameplayOptions { Bot = true });
        var level = rig.StepUntilPlaying();
        Assert.All(level.Passengers, p => Assert.True(p.HasVisual || !p.ShouldNeedVisual, p.EntityID + " has its figure"));

        var steps = new List<float>();
        var jumps = new List<float>();
        var since = new Dictionary<PassengerEntityController, float>();
        foreach (var p in level.Passengers)
        {
            var passenger = p;
            passenger.OnStatusChanged += (from, to) =>
            {
                float now = rig.World.Time.Time;
                if (from == PassengerStatus.MovingInQueue && since.TryGetValue(passenger, out var a)) steps.Add(now - a);
                if (from == PassengerStatus.SeatingToVehicle && to == PassengerStatus.SeatedInVehicle && since.TryGetValue(passenger, out var b)) jumps.Add(now - b);
                since[passenger] = now;
            };
        }
        rig.Host.StepUntil(() => level.GameStatus == GameStatus.Success, 60 * 60, "level 001 won");

        const float frame = 1f / 60f;
        // Assert.All passes on an empty list, so both kinds of movement must have been seen.
        Assert.NotEmpty(steps);
        Assert.NotEmpty(jumps);
        Assert.All(steps, d => Assert.True(d >= PassengerEntityController.QueueMovementDuration - frame, "queue step of " + d + " s"));
        // Time is read once per step, so a jump may measure a frame short or up to three frames
        // long.
        Assert.All(jumps, d => Assert.InRange(d, PassengerEntityController.SeatJumpDuration - frame, PassengerEntityController.SeatJumpDuration + 3 * frame));
    }
}
