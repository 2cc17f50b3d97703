/*
 * Loads the gallery board, lets it run for three seconds, confirms that its idle animations are
 * active, then steps 120 frames and fails if one of them allocates on the managed heap. The
 * activity checks come first because a still board would pass without proving anything.
 */
using BusPark.Bench;
using BusPark.Content.Board;
using BusPark.Game.Board;
using BusPark.Game.Level;

namespace BusPark.Game.Tests.Board;

/// <summary>The gallery board at rest, every mechanic's look running.</summary>
[Collection("Statics")]
public sealed class RendererFrameAllocationTests
{
    [Fact]
    public void The_gallery_at_rest_allocates_nothing_per_frame()
    {
        using var session = new BoardSession(1);
        var level = session.BuildAndStart(GalleryLevel.Load());
        session.Host.StepFor(3f);
        Assert.Equal(GameStatus.Running, level.GameStatus);

        // What runs: the breathing marks, the chain link swinging, the bomb pulsing at 3, the overload roof breathing.
        var bomb = level.GetEntity<Game.Entities.VehicleEntityController>("V_8")
            .GetComponentInChildren<VehicleBombRendererComponent>(includeInactive: true)!;
        Assert.True(bomb[VehicleBombRendererComponent.TweenSlot.Tension].IsActive);
        var chain = level.GetEntity<Game.Entities.VehicleEntityController>("V_2")
            .GetComponentInChildren<VehicleChainedRendererComponent>(includeInactive: true)!;
        Assert.Single(chain.Links);
        var overload = level.GetEntity<Game.Entities.VehicleEntityController>("V_13")
            .GetComponentInChildren<OverloadRendererComponent>(includeInactive: true)!;
        Assert.True(overload._idleTween.IsActive);

        // Created before the count starts, so the array itself stays out of the first frame.
        var bytes = new long[120];
        long before = ThreadAllocations.Start();
        for (int i = 0; i < bytes.Length; i++)
        {
            session.Host.Step();
            // The counter covers this thread alone and keeps growing, so each frame's share is the
            // difference from the previous reading.
            long now = GC.GetAllocatedBytesForCurrentThread();
            bytes[i] = now - before;
            before = now;
        }
        int worst = Array.IndexOf(bytes, bytes.Max());
        Assert.True(bytes[worst] == 0, $"frame {worst} allocated {bytes[worst]} B");
    }
}
