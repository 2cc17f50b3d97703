using BusPark.Content.Scenes;
using BusPark.Engine.Hosting;
using BusPark.Engine.Services;
using BusPark.Engine.Storage;
using BusPark.Game.Events;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Services;
using BusPark.Game.Tests.Services;

namespace BusPark.Game.Tests.Events;

/// <summary>The shipped race objects on their own: once a step's showing is built, its frames allocate nothing.</summary>
[Collection("Statics")]
public sealed class SkyRaceAllocationTests
{
    [Fact]
    public void The_frames_of_a_step_showing_allocate_nothing()
    {
        using var f = new SdkFixture(frame: 1f / 60f).Boot_();
        f.Clock.UtcNow = new DateTime(2027, 3, 10, 14, 0, 0, DateTimeKind.Utc);
        TimeManager.DeviceClock = f.Clock;
        LevelManager.InfiniteLevelNumber = 15;
        var host = f.Host;
        var parts = SkyRaceParts.Build(host.World);
        host.Step();
        var race = VexoLavaQuestManager.Instance!;
        Assert.True(race.TryActivate(out var reason, null), reason);
        var tower = parts.Tower;
        long worst = 0;
        string at = "";
        // The first showing lets the runtime compile its code once; the second and the third, a checkpoint's with
        // its close-up and offer, are measured.
        for (int showing = 0; showing < 3; showing++)
        {
            race.HandleWin();
            tower.Open(true, race.CurrentStep, move: true, firstTime: false);
            // Seven seconds: the animation, then the offer with its chest label or the continue button.
            long before = ThreadAllocations.Start();
            for (int frame = 0; frame < 60 * 7; frame++)
            {
                host.Step();
                long now = GC.GetAllocatedBytesForCurrentThread();
                long spent = now - before;
                before = now;
                if (showing > 0 && spent > worst) (worst, at) = (spent, $"showing {showing}, frame {frame}");
            }
            Assert.False(tower.IsAnimating);
            tower.Close();
            if (race.CanTakeCheckpointOffer()) race.RejectCheckpointOffer();
        }
        Assert.True(worst == 0, $"{at} allocated {worst} B");
    }
}
