/*
 * Checks the minigame timer's text, its count of seconds begun, its expiry and its restart after a
 * prevented fail. Tests that need a running timer build a headless host stepping 0.1 s a frame, so
 * ten frames make one second and expectations can be given in frames. The elapsed seconds and the
 * expiry are read through static members, hence the reset before each host and the shared
 * collection.
 */
using BusPark.Engine.Hosting;
using BusPark.Game.Events;
using BusPark.Game.Foundation;

namespace BusPark.Game.Tests.Events;

/// <summary>The minigame's countdown on a fixed step.</summary>
[Collection("Statics")]
public sealed class JamTimerTests
{
    [Theory]
    [InlineData(89.98f, "01:29")]
    [InlineData(90f, "01:30")]
    [InlineData(0.4f, "00:00")]
    [InlineData(0f, "00:00")]
    [InlineData(-3f, "00:00")]
    [InlineData(600f, "10:00")]
    public void The_text_cuts_to_whole_seconds(float left, string text) => Assert.Equal(text, VexoTimer.Format(left));

    /// <summary>
    /// Statics are reset before the host exists, so nothing from an earlier test reaches the new
    /// timer; one frame then runs before a test begins a countdown.
    /// </summary>
    static (HeadlessHost, VexoTimer) Timer()
    {
        GameStatics.ResetAll();
        var host = HeadlessHost.Create(new HostOptions { FrameDelta = 0.1f });
        var timer = host.World.CreateWith<VexoTimer>("VexoTimer");
        host.Step();
        return (host, timer);
    }

    /// <summary>
    /// A second counts as soon as it begins: 2 frames are 0.2 s and give 1, 12 frames are 1.2 s and
    /// give 2.
    /// </summary>
    [Theory]
    [InlineData(2, 1)]
    [InlineData(12, 2)]
    public void Seconds_begun_are_counted(int frames, int seconds)
    {
        var (host, timer) = Timer();
        timer.BeginTimer(90, true);
        VexoTimer.LevelSeconds = 0;
        host.StepFrames(frames);
        Assert.Equal(seconds, VexoTimer.LevelSeconds);
    }

    [Fact]
    public void The_time_runs_out_at_its_length_and_no_time_means_no_timer()
    {
        var (host, timer) = Timer();
        timer.BeginTimer(2, false);
        // 19 frames reach 1.9 s of the 2; two more reach 2.1 s, one frame past the end, so float
        // rounding in the sum cannot decide the result.
        host.StepFrames(19);
        Assert.False(VexoTimer.IsNoMoreTime());
        host.StepFrames(2);
        Assert.True(VexoTimer.IsNoMoreTime());
        // A length of 0 switches the timer's node off and also clears the expiry left by the
        // previous countdown.
        timer.BeginTimer(0, false);
        Assert.False(timer.Node.ActiveSelf);
        Assert.False(VexoTimer.IsNoMoreTime());
    }

    /// <summary>
    /// 90 - 85.7 leaves 4.3, rounded up to 5 and raised to the floor of 10; 90 - 77.8 leaves 12.2,
    /// rounded up to 13.
    /// </summary>
    [Theory]
    [InlineData(85.7f, 10)]
    [InlineData(77.8f, 13)]
    public void Prevent_fail_restarts_with_the_time_left_rounded_up_at_least_10(float elapsed, int restart)
    {
        var (_, timer) = Timer();
        timer.BeginTimer(90, false);
        timer.ElapsedTime = elapsed;
        timer.PreventFail();
        Assert.Equal(restart, timer.MaxSeconds);
    }
}
