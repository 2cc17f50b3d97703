/*
 * Loads the demo scene in a headless host and plays one visit to its pop-up: open it, tap a box
 * behind it, close it, tap the same box again. The hop counter of that box shows who received each
 * tap, the interface or the world.
 */
using System.Numerics;
using BusPark.Content;
using BusPark.Engine.Hosting;
using BusPark.Engine.UI;

namespace BusPark.Engine.Tests.UI;

public class DemoInterfaceTests
{
    [Fact]
    public void The_button_opens_a_pop_up_that_scales_in_and_keeps_taps_off_the_boxes()
    {
        var host = HeadlessHost.Create(new HostOptions { ScreenWidth = 540, ScreenHeight = 960 });
        DemoScene.Register(host.World);
        host.LoadScene(DemoScene.Name);
        host.Step();
        var hoppers = new List<DemoHopper>();
        host.World.FindAllOfType(hoppers);
        // The exact counts checked below, 0 and then 1, hold only if no box hops on its own during
        // the test.
        foreach (var h in hoppers) h.NextHop = 100f;
        var popup = host.World.FindRoot("Popup")!.GetComponent<Canvas>()!;
        var window = host.World.FindRoot("Popup")!.FindChild("Window")!;

        host.TapUi(DemoInterface.OpenButton);
        Assert.True(popup.Shown);
        // The tap has just been handled, so the window must be caught part-way through its growth,
        // neither at zero nor at full size.
        Assert.InRange(window.Transform.LocalScale.X, 0.01f, 0.9f);
        host.StepFor(0.5f);
        Assert.Equal(Vector3.One, window.Transform.LocalScale);

        // The dark layer takes the tap meant for a box (one beside the window).
        var cam = host.World.MainCamera!;
        var windowRect = window.GetComponent<UIRect>()!.ScreenRect;
        Node box = null!;
        foreach (var b in host.World.FindRoot("Boxes")!.Children)
        {
            var s = cam.WorldToScreenPoint(b.Transform.Position);
            if (!windowRect.Contains(new Vector2(s.X, s.Y))) { box = b; break; }
        }
        Assert.NotNull(box);
        host.Pointer.TapWorld(box.Transform.Position);
        host.StepFrames(2);
        Assert.True(host.World.Pointer.TakenByUi);
        Assert.Equal(0, box.GetComponent<DemoHopper>()!.Hops);

        host.TapUi(DemoInterface.CloseButton);
        host.StepFor(0.3f);
        Assert.False(popup.Shown);
        host.Pointer.TapWorld(box.Transform.Position);
        host.StepFrames(2);
        Assert.False(host.World.Pointer.TakenByUi);
        Assert.Equal(1, box.GetComponent<DemoHopper>()!.Hops);
    }
}
