/*
 * Plays a rewarded video on a headless host, from the call to the reward. The advert shows a
 * placeholder canvas, counts down for one second of host time and completes its task only after
 * the close control is tapped.
 */
using BusPark.Engine.Hosting;
using BusPark.Engine.Services;

namespace BusPark.Engine.Tests.Services;

public class DesktopAdvertScreenTests
{
    [Fact]
    public async Task A_rewarded_video_on_the_desktop_shows_the_placeholder_and_finishes_when_it_is_closed()
    {
        var host = HeadlessHost.Create();
        var adverts = new DesktopAdverts { Screen = host.World, PlaceholderSeconds = 1f };
        adverts.ReportStarted();
        bool rewarded = false;
        adverts.RewardReceived += () => rewarded = true;

        // Assigned inside the timer's callback, so it stays null until the host has stepped.
        Task<RewardedAdResult>? video = null;
        host.World.Timers.After(0f, () => video = adverts.ShowRewardedAsync(RewardedAdCategory.Level, RewardedAdSource.NormalLevel, "coins"));
        host.Step();
        Assert.NotNull(host.World.FindRoot("AdvertCanvas"));
        host.StepFor(0.5f);
        Assert.False(video!.IsCompleted); // still counting down

        // Brings the total to at least 1.5 seconds, past the 1 second countdown, before the tap.
        host.StepFor(1f);
        host.TapUi("AdvertClose");
        host.StepUntil(() => video.IsCompleted, 10, "the video to report");
        Assert.Equal(TaskStatus.RanToCompletion, video.Status);
        Assert.Equal(RewardedAdResult.Finished, await video);
        Assert.True(rewarded);
    }
}
