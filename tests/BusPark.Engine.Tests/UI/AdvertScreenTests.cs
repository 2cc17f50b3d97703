/*
 * Runs the advert screen inside a UI fixture: Show builds a canvas with a countdown, steps of time
 * run it down, and after that the close button can be tapped. The report callback is counted, so
 * closing must report exactly once. A refused countdown must leave no canvas behind.
 */
using System.Numerics;
using BusPark.Engine.Hosting;
using BusPark.Engine.UI;

namespace BusPark.Engine.Tests.UI;

public class AdvertScreenTests
{
    [Fact]
    public void Counts_down_then_closes_once_and_reports()
    {
        var f = new UiFixture();
        int reports = 0;
        var screen = AdvertScreen.Show(f.World, 2f, () => reports++);
        f.World.Time.TimeScale = 0f; // the advert runs on real time
        f.Step();
        var countdown = f.World.FindRoot("AdvertCanvas")!.Find("Advert/AdvertCountdown")!.GetComponent<Text>()!;
        Assert.Equal("2", countdown.Content);

        // Before the end the close button is not there, and the panel swallows the tap.
        Assert.Throws<InvalidOperationException>(() => f.Host.TapUi(AdvertScreen.CloseButtonName));
        f.Host.Pointer.TapScreen(new Vector2(540, 960));
        f.Step(2);
        Assert.True(f.World.Pointer.TakenByUi);
        Assert.Equal(0, reports);

        // Three steps have already run since the countdown started at 2 seconds, so 2 more seconds
        // carry it past its end.
        f.Host.StepFor(2f);
        Assert.True(screen.CanClose);
        Assert.Equal("", countdown.Content);
        f.Host.TapUi(AdvertScreen.CloseButtonName);
        Assert.Equal(1, reports);
        Assert.Null(f.World.FindRoot("AdvertCanvas"));
        // A second close, with the canvas already gone, must leave the count at 1.
        screen.Close();
        Assert.Equal(1, reports);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Refuses_a_bad_countdown(float seconds)
    {
        var f = new UiFixture();
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => AdvertScreen.Show(f.World, seconds, () => { }));
        Assert.StartsWith("The countdown must be a finite number of seconds, 0 or more.", e.Message);
        Assert.Null(f.World.FindRoot("AdvertCanvas"));
    }
}
