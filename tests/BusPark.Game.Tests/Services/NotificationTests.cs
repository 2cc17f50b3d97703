/*
 * Checks how game events turn into local reminders, at two levels. Some tests start a
 * VexoNotificationManager through StartManager and raise EventManager events; others call
 * AndroidNotificationService directly. Both end in a RecordingNotificationService, which keeps
 * what was scheduled by id and runs on the fixture's manual clock, so fire times are exact. The
 * fixture is built in the constructor but booted only by StartManager, because the tests differ in
 * the defaults they need.
 */
using BusPark.Engine;
using BusPark.Engine.Services;
using BusPark.Game.Foundation;
using BusPark.Game.Services;

namespace BusPark.Game.Tests.Services;

[Collection("Statics")]
public class NotificationTests : IDisposable
{
    readonly SdkFixture _f;
    readonly RecordingNotificationService _platform;

    public NotificationTests()
    {
        _f = new SdkFixture();
        _platform = new RecordingNotificationService(_f.Clock);
    }

    public void Dispose() => _f.Dispose();

    static DateTime Local(int day, int hour, int minute = 0, int second = 0) => new(2026, 1, day, hour, minute, second, DateTimeKind.Local);

    /// <summary>
    /// The config has to be in the defaults before the boot reads them. Service and Clock are
    /// statics the manager works with, so they are set before it is created, and the step lets its
    /// start-up work run before the test goes on.
    /// </summary>
    VexoNotificationManager StartManager(bool enabled)
    {
        var defaults = Content.Sdk.RecordDefaults.Create();
        defaults.NotificationConfig = new NOTIFICATION_CONFIG { IsEnabled = enabled };
        defaults.NotificationConfig.MissYouFirstNotification.Description = "Come back!";
        _f.Boot_(defaults);
        VexoNotificationManager.Service = new AndroidNotificationService(_platform, _f.Clock);
        VexoNotificationManager.Clock = _f.Clock;
        var manager = _f.Host.World.CreateWith<VexoNotificationManager>("Notifications");
        _f.Host.Step();
        return manager;
    }

    [Fact]
    public void Level_activity_re_arms_both_reminders_under_their_fixed_ids()
    {
        StartManager(enabled: true);
        EventManager.RaiseOnLevelStarted();
        // The clock stands at 10:00 on the 5th, so the reminders fall one and three days after the
        // activity.
        Assert.Equal(Local(6, 10), _platform.Scheduled[2].FireTime);
        Assert.Equal(Local(8, 10), _platform.Scheduled[3].FireTime);
        Assert.Equal("Come back!", _platform.Scheduled[2].Text);
        Assert.Equal("Marrowby", _platform.Scheduled[2].Title);
        Assert.Equal("ic_missyou", _platform.Scheduled[2].LargeIcon);

        _f.Clock.Advance(TimeSpan.FromMinutes(30));
        EventManager.RaiseOnLevelCompleted();
        // The same two ids after the second event show that the reminders were replaced, not added
        // to; both moved by the 30 minutes that passed.
        Assert.Equal([2, 3], _platform.Scheduled.Keys);
        Assert.Equal(Local(6, 10, 30), _platform.Scheduled[2].FireTime);
        Assert.Equal(Local(8, 10, 30), _platform.Scheduled[3].FireTime);
        Assert.Equal(["general_channel", "lives_channel"], _platform.Channels.Keys.Order());
    }

    [Fact]
    public void The_second_reminder_goes_out_on_the_general_channel_with_a_warning()
    {
        StartManager(enabled: true);
        // Entering the Home state arms the reminders just as level activity does.
        EventManager.RaiseOnGameStateChanged(BusPark.Game.Level.GameState.Home);
        Assert.Equal("general_channel", _platform.Scheduled[3].ChannelId);
        Assert.Contains(_f.Log.Lines, l => l.Kind == LogKind.Warning && l.Text == "[AndroidNotificationService] Channel not found for MissYouSecond, using GeneralChannel.");
    }

    [Fact]
    public void Disabled_notifications_cancel_the_scheduled_ones_at_start_and_schedule_nothing()
    {
        // Puts a reminder straight into the platform under id 2, as one left from an earlier
        // session would be.
        _platform.Schedule(new LocalNotification("general_channel", "old", "old", Local(9, 10)), 2);
        var manager = StartManager(enabled: false);
        Assert.Empty(_platform.Scheduled);
        EventManager.RaiseOnLevelStarted();
        // The switch also stops a direct send through the manager, not only the sends caused by
        // events.
        manager.SendNotification(VexoNotificationType.FullLives, Local(5, 12));
        Assert.Empty(_platform.Scheduled);
    }

    /// <summary>
    /// Now is 10:00:00. Offsets of -60 and 0 seconds both become 10:00:01, and 90 stays at
    /// 10:01:30; the warning is logged only for the moved ones.
    /// </summary>
    [Theory]
    [InlineData(-60, 10, 0, 1)]
    [InlineData(0, 10, 0, 1)]
    [InlineData(90, 10, 1, 30)]
    public void A_fire_time_not_after_now_goes_out_one_second_from_now(int offsetSeconds, int hour, int minute, int second)
    {
        var service = new AndroidNotificationService(_platform, _f.Clock);
        service.SendNotification(VexoNotificationType.FullLives.GetNotification(Local(5, 10).AddSeconds(offsetSeconds)));
        // FullLives is scheduled under id 1 on its own channel.
        var sent = _platform.Scheduled[1];
        Assert.Equal(Local(5, hour, minute, second), sent.FireTime);
        Assert.Equal("lives_channel", sent.ChannelId);
        Assert.Equal(offsetSeconds <= 0, _f.Log.Lines.Any(l => l.Text == "[AndroidNotificationService] FireTime <= now. Bumping by 1s."));
    }

    [Fact]
    public void Without_permission_every_operation_warns_and_does_nothing()
    {
        _platform.HasPermission = false;
        var service = new AndroidNotificationService(_platform, _f.Clock);
        service.SendNotification(VexoNotificationType.MissYouFirst.GetNotification(Local(6, 10)));
        service.CancelNotification(VexoNotificationType.MissYouFirst);
        service.CancelAllNotifications();
        service.CancelAllDisplayedNotifications();
        Assert.Equal(VexoNotificationStatus.Unknown, service.CheckStatus(VexoNotificationType.MissYouFirst));
        // The permission check comes before each platform call, so the recorder saw nothing.
        Assert.Empty(_platform.Calls);
        // The world is not booted here, so the captured warnings are the service's own, one for
        // each call and in call order.
        Assert.Equal(
        [
            "[AndroidNotificationService] SendNotification() but permission not granted.",
            "[AndroidNotificationService] CancelNotification() but permission not granted.",
            "[AndroidNotificationService] CancelAllNotifications() but permission not granted.",
            "[AndroidNotificationService] CancelAllDisplayedNotifications() but permission not granted.",
            "[AndroidNotificationService] CheckStatus() but permission not granted.",
        ], _f.Log.Lines.Where(l => l.Kind == LogKind.Warning).Select(l => l.Text));
    }

    [Fact]
    public void The_permission_is_asked_once_and_later_requests_open_the_settings()
    {
        _platform.HasPermission = false;
        var service = new AndroidNotificationService(_platform, _f.Clock);
        // The first run shows the system question, which the recorder grants, and stores that it
        // was asked.
        Run(service.Initialize(null));
        Assert.Equal(1, _platform.PermissionRequests);
        Assert.True(service.HasPermission);
        Assert.True(PreferenceHelper.Get("NOTIFICATION_PERMISSON_ASKED", false));
        Assert.Equal(2, _platform.Channels.Count);

        bool called = false;
        // The stored flag makes this request open the settings instead of asking again, and the
        // callback still runs.
        Run(service.RequestPermission(() => called = true));
        Assert.True(called);
        Assert.Equal(1, _platform.PermissionRequests);
        Assert.Equal(1, _platform.SettingsOpened);
    }

    /// <summary>
    /// Runs a coroutine to its end without a host. A yielded enumerator is pushed and finished
    /// before its parent goes on; other yielded values are stepped over at once. Use it only for
    /// routines that can end without game time passing.
    /// </summary>
    static void Run(System.Collections.IEnumerator routine)
    {
        var stack = new Stack<System.Collections.IEnumerator>([routine]);
        while (stack.Count > 0)
        {
            // Current is not meaningful once MoveNext has returned false, so the finished routine
            // is popped before Current is read.
            if (!stack.Peek().MoveNext()) { stack.Pop(); continue; }
            if (stack.Peek().Current is System.Collections.IEnumerator nested) stack.Push(nested);
        }
    }
}
