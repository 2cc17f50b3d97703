using System.Numerics;
using BusPark.Content.Scenes;
using BusPark.Engine.Hosting;
using BusPark.Engine.Services;
using BusPark.Engine.Storage;
using BusPark.Game.Events;
using BusPark.Game.Foundation;

namespace BusPark.Game.Tests.Events;

/// <summary>Once a drag has started a slide, the frames that carry it and the van's drive away allocate nothing.</summary>
[Collection("Statics")]
public sealed class JamSlideAllocationTests
{
    [Fact]
    public void The_frames_of_a_slide_allocate_nothing_after_its_drag()
    {
        GameStatics.ResetAll();
        Content.Sdk.RecordDefaults.Register();
        PreferenceHelper.Store = new MemoryKeyValueStore();
        TimeManager.DeviceClock = new ManualSystemClock(new DateTime(2027, 3, 1, 9, 0, 0, DateTimeKind.Utc));
        ParkingJamTutorial.IsPlayedAlready = true;
        var host = HeadlessHost.Create(new HostOptions { ScreenWidth = 540, ScreenHeight = 960 });
        var parts = ParkingJamScene.Build(host.World);
        host.Step();
        // jam_tutorial: V_1 drives off forwards, a long way to the road.
        parts.Controller.levelIds = ["jam_tutorial"];
        Assert.True(parts.Manager.StartMinigameWithIndex(0, 0, JamDates.Today));
        host.StepFrames(5);
        var van = parts.Controller.GetCurrentLevel()!.Vehicles[1];
        var cam = parts.Camera;
        Vector2 S(Vector3 w) { var s = cam.WorldToScreenPoint(w); return new Vector2(s.X, s.Y); }
        var start = van.Transform.Position with { Y = 2f };
        // Backwards: V_2 slides the width of the lot to the road on its left.
        var dir = -van.Transform.Forward;
        host.Pointer.Press(S(start));
        host.Step();
        host.Pointer.Move(S(start + dir * 3f), true);
        host.Step();
        Assert.True(van.IsSliding);
        host.Pointer.Release(S(start + dir * 3f));
        int frames = 0;
        long allocated = 0;
        // The slide's last frame starts the drive out (a new tween, a path): only the frames it goes on through count.
        long before = ThreadAllocations.Start();
        while (frames < 120)
        {
            host.Step();
            long now = GC.GetAllocatedBytesForCurrentThread();
            if (!van.IsSliding) break;
            allocated += now - before;
            before = now;
            frames++;
        }
        Assert.True(frames >= 2, $"the slide took {frames} frame(s)");
        Assert.Equal(0, allocated);

        // Round the lot, then along the exit: once on the exit's curve, its frames allocate nothing either.
        host.StepUntil(() => van.IsOnSpline, 600, "the exit");
        host.Step();
        before = ThreadAllocations.Start();
        host.StepFrames(60);
        allocated = ThreadAllocations.Since(before);
        Assert.True(van.IsOnSpline);
        Assert.Equal(0, allocated);
    }
}
