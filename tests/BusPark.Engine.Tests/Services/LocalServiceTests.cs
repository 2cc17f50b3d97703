using BusPark.Engine.Services;

namespace BusPark.Engine.Tests.Services;

public class LocalServiceTests
{
    [Fact]
    public void Notifications_schedule_by_id_replace_and_report_status_by_the_clock()
    {
        // The offset of one hour makes local time 11:00, so a mix-up of UTC and local time shows
        // in the recorded call.
        var clock = new ManualSystemClock(new DateTime(2026, 1, 5, 10, 0, 0, DateTimeKind.Utc), TimeSpan.FromHours(1));
        var service = new RecordingNotificationService(clock);
        var now = clock.LocalNow();
        service.RegisterChannel(new NotificationChannel("general_channel", "General", "General", NotificationImportance.High));

        service.Schedule(new LocalNotification("general_channel", "T", "first", now.AddHours(24)), 2);
        // Uses id 2 again, so this text replaces "first" instead of adding a second notification.
        service.Schedule(new LocalNotification("general_channel", "T", "again", now.AddHours(25)), 2);
        var chosen = service.Schedule(new LocalNotification("general_channel", "T", "custom", now.AddMinutes(1)));

        Assert.Equal("again", service.Scheduled[2].Text);
        // Ids chosen by the service have to lie above 3, clear of small ids that callers pass
        // themselves, such as the 2 above.
        Assert.True(chosen > 3);
        Assert.Equal(NotificationStatus.Scheduled, service.GetStatus(2));
        // Two minutes pass the custom notification's time of one minute but not the 25 hours of id
        // 2.
        clock.Advance(TimeSpan.FromMinutes(2));
        Assert.Equal(NotificationStatus.Delivered, service.GetStatus(chosen));
        // Removes only what was already delivered; id 2 is still scheduled and needs its own
        // Cancel.
        service.CancelAllDisplayed();
        Assert.Equal(NotificationStatus.Unknown, service.GetStatus(chosen));
        service.Cancel(2);
        Assert.Empty(service.Scheduled);
        // Index 1 is the first Schedule, after the channel's registration. It stays in the record
        // though it was replaced: 11:00 local plus 24 hours is 11:00 the next day.
        Assert.Equal("Schedule 2 general_channel 2026-01-06T11:00:00", service.Calls[1]);
    }

    [Theory]
    [InlineData(NotificationPermissionAnswer.Granted, true)]
    [InlineData(NotificationPermissionAnswer.Denied, false)]
    [InlineData(NotificationPermissionAnswer.DeniedDontAskAgain, false)]
    public async Task Permission_requests_answer_as_scripted(NotificationPermissionAnswer answer, bool granted)
    {
        // Starts without permission, so that a grant shows as a change and a refusal as none.
        var service = new RecordingNotificationService(new ManualSystemClock(DateTime.UnixEpoch))
        {
            HasPermission = false,
            PermissionAnswer = answer,
        };

        Assert.Equal(answer, await service.RequestPermissionAsync());
        Assert.Equal(granted, service.HasPermission);
        Assert.Equal(1, service.PermissionRequests);
    }

    [Fact]
    public void Haptics_record_each_pattern()
    {
        var haptics = new RecordingHaptics();

        haptics.Play(HapticPattern.Selection);
        haptics.Play(HapticPattern.HeavyImpact);

        Assert.Equal([HapticPattern.Selection, HapticPattern.HeavyImpact], haptics.Played);
        // C# lets any number be cast to an enum, so Play has to check the value itself.
        Assert.Throws<ArgumentOutOfRangeException>(() => haptics.Play((HapticPattern)42));
    }

    [Fact]
    public async Task Online_services_start_succeeds_or_fails_as_scripted()
    {
        var ok = new LocalOnlineServices();
        // FailWith is the exception that InitializeAsync throws; the service must then stay
        // uninitialized.
        var failing = new LocalOnlineServices { FailWith = new InvalidOperationException("no services") };

        await ok.InitializeAsync("production");
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => failing.InitializeAsync("production"));

        Assert.True(ok.IsInitialized);
        Assert.Equal("production", ok.EnvironmentName);
        Assert.Equal("no services", error.Message);
        Assert.False(failing.IsInitialized);
    }

    [Fact]
    public void The_tagged_logger_prefixes_its_tag()
    {
        using var log = new LogCapture();

        new TaggedLogger("Social").Warning("tagged-line-55d1");

        Assert.True(log.Has(LogKind.Warning, "[Social] tagged-line-55d1"));
    }

    /// <summary>
    /// Only an absolute XDG_DATA_HOME is used. A relative, empty or missing value falls back to
    /// .local/share under the home folder.
    /// </summary>
    [Theory]
    [InlineData("/data/xdg", "/home/ann", "/data/xdg/buspark")]
    [InlineData("relative/xdg", "/home/ann", "/home/ann/.local/share/buspark")]
    [InlineData(null, "/home/ann", "/home/ann/.local/share/buspark")]
    [InlineData("", "/home/ann", "/home/ann/.local/share/buspark")]
    public void The_default_data_folder_follows_the_XDG_rules(string? xdg, string home, string expected)
    {
        // The lookup is passed in as a delegate, so the test does not touch the variables of the
        // running process.
        Assert.Equal(expected, DataFolder.DefaultPath(k => k == "XDG_DATA_HOME" ? xdg : null, home));
    }

    [Theory]
    [InlineData("../escape.json")]
    [InlineData("sub/file.json")]
    [InlineData("..")]
    [InlineData("")]
    public void Data_folder_files_are_plain_names_only(string name)
    {
        // The test does not create this folder; the name alone decides the refusal.
        var folder = new DataFolder("/tmp/buspark-x");
        Assert.Throws<ArgumentException>(() => folder.FileOf(name));
    }

    [Fact]
    public async Task The_offline_set_answers_nothing_and_keeps_everything_in_memory()
    {
        var services = PlatformServices.CreateOffline();

        var time = await services.Http.GetAsync("https://time.example/v3/time", TimeSpan.FromSeconds(2));
        services.Publisher.Analytics.CustomEvent("e", 1, null, "");
        var signed = await services.Publisher.Requests.PostJsonAsync("https://proxy.example/x", "{}", 5);

        Assert.Equal(HttpOutcome.NoAnswer, time.Outcome);
        // The cast also checks the type: the offline set uses the same analytics class as the
        // desktop, here without a data folder.
        Assert.Single(((JsonlAnalytics)services.Publisher.Analytics).Events);
        Assert.Equal(SignedOutcome.Error, signed.Outcome);
        Assert.Null(services.DataFolder);
        Assert.IsType<NullAudioBackend>(services.Audio);
        Assert.IsType<ScriptedAdverts>(services.Publisher.Adverts);
        Assert.Equal(PublisherEnvironment.Production, services.Publisher.Environment);
    }

    /// <summary>
    /// The flag changes the answer to the time request but not the files. When not offline, the
    /// desktop service answers this path from its clock, so the test needs no network.
    /// </summary>
    [Theory]
    [InlineData(true, HttpOutcome.NoAnswer)]
    [InlineData(false, HttpOutcome.Answered)]
    public async Task The_desktop_set_writes_into_its_data_folder(bool offline, HttpOutcome timeOutcome)
    {
        using var dir = new TempDir();
        // This folder does not exist yet, so the desktop set has to create it.
        var data = Path.Combine(dir.Path, "new-folder");
        var services = PlatformServices.CreateDesktop(data, offline);

        var time = await services.Http.GetAsync("https://time.example/v3/time", TimeSpan.FromSeconds(2));
        services.Publisher.Analytics.Transaction("Coin", 1, 5, 5, "Win");
        services.Publisher.CloudSave.SaveText("{\"Level_Order\": 2}");

        Assert.Equal(timeOutcome, time.Outcome);
        Assert.Single(File.ReadAllLines(Path.Combine(data, JsonlAnalytics.FileName)));
        Assert.Equal("{\"Level_Order\": 2}", new FileCloudSave(Path.Combine(data, FileCloudSave.FileName)).LoadText());
        // The test never asks for the identity; the file must appear from building or using the
        // set.
        Assert.True(File.Exists(Path.Combine(data, InstallIdentity.FileName)));
        Assert.IsType<DesktopAdverts>(services.Publisher.Adverts);
    }
}
