/*
 * Checks which presses the pointer accepts on a headless 540 by 960 screen, and for how long. Raw
 * input goes in through the host's pointer, a step processes it, and the result is read from the
 * world's pointer afterwards. Once made, the decision at press time holds until the release,
 * wherever the pointer moves in between.
 */
using System.Numerics;
using BusPark.Engine.Hosting;
using BusPark.Engine.Tests.Services;

namespace BusPark.Engine.Tests.Core;

public class PointerScreenTests
{
    /// <summary>
    /// The edges belong to the screen: x 0 and 540 and y 0 and 960 are accepted, while -1, 541 and
    /// 961 are not.
    /// </summary>
    [Theory]
    [InlineData(270f, 480f, true)]
    [InlineData(0f, 960f, true)]
    [InlineData(540f, 0f, true)]
    [InlineData(270f, -493.44f, false)]
    [InlineData(541f, 480f, false)]
    [InlineData(-1f, 10f, false)]
    [InlineData(10f, 961f, false)]
    public void A_press_outside_the_screen_is_ignored_with_a_log_line_until_it_is_released(float x, float y, bool seen)
    {
        using var log = new LogCapture();
        var host = HeadlessHost.Create(new HostOptions { ScreenWidth = 540, ScreenHeight = 960 });
        var pointer = host.World.Pointer;
        var at = new Vector2(x, y);
        host.Pointer.Press(at);
        host.Step();
        Assert.Equal((seen, seen), (pointer.Pressed, pointer.Held));
        // Held on into the screen, the ignored press stays ignored; the release after it is no release either.
        host.Pointer.Move(new Vector2(270f, 480f), true);
        host.Step();
        // Pressed lasts for a single frame, so it is false here even for an accepted press, whose
        // Held goes on.
        Assert.Equal((false, seen), (pointer.Pressed, pointer.Held));
        host.Pointer.Release(new Vector2(270f, 480f));
        host.Step();
        Assert.Equal(seen, pointer.Released);
        string line = FormattableString.Invariant($"Press outside the screen at ({x:0.##}, {y:0.##}) ignored.");
        Assert.Equal(seen ? 0 : 1, log.Lines.Count(l => l.Kind == LogKind.Info && l.Text == line));

        // The next press inside is a press again.
        host.Pointer.Press(new Vector2(100f, 100f));
        host.Step();
        Assert.True(pointer.Pressed);
    }

    [Fact]
    public void A_press_that_drags_out_of_the_screen_stays_held()
    {
        var host = HeadlessHost.Create(new HostOptions { ScreenWidth = 540, ScreenHeight = 960 });
        host.Pointer.Press(new Vector2(500f, 480f));
        // Starts inside at x 500 and leaves past 540 without a release.
        host.Pointer.Move(new Vector2(700f, 480f), true);
        host.StepFrames(2);
        Assert.True(host.World.Pointer.Held);
    }
}
