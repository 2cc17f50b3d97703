/*
 * Tests LocalApplicationInfo with an opener delegate in place of the system's, so no browser
 * starts. What reaches the delegate is compared with the object's own record of opened addresses,
 * and refusals and failures are read back through LogCapture. The last test covers the desktop
 * values and the quit request.
 */
using BusPark.Engine.Services;

namespace BusPark.Engine.Tests.Services;

public class ApplicationInfoTests
{
    /// <summary>
    /// The scheme is matched without regard to case. A missing host, or a space or line break
    /// anywhere, refuses an address that would otherwise pass.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/update", true)]
    [InlineData("http://example.com", true)]
    [InlineData("HTTPS://Example.com/a?b=c", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("mailto:someone@example.com", false)]
    [InlineData("example.com/update", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("", false)]
    [InlineData("disabled", false)]
    [InlineData("https://", false)]
    [InlineData(" https://example.com", false)]
    [InlineData("https://example.com/a b", false)]
    [InlineData("https://example.com/\n--help", false)]
    public void OpenUrl_opens_only_absolute_http_and_https_addresses(string url, bool opens)
    {
        var seen = new List<Uri>();
        var app = new LocalApplicationInfo("1.2.3", u => { seen.Add(u); return true; });
        using var log = new LogCapture();

        var result = app.OpenUrl(url);

        Assert.Equal(opens, result);
        Assert.Equal(opens ? 1 : 0, seen.Count);
        Assert.Equal(opens ? 1 : 0, app.OpenedUrls.Count);
        // A line break is shown as '?' so that an address cannot split the log line. For accepted
        // addresses the same check proves that no refusal was logged.
        Assert.Equal(!opens, log.Has(LogKind.Warning, "Refused to open \"" + url.Replace('\n', '?') + "\": only absolute http and https addresses are opened."));
    }

    [Fact]
    public void An_opener_failure_is_logged_and_reported_false()
    {
        var app = new LocalApplicationInfo("1.2.3", _ => throw new InvalidOperationException("no opener 5f1c"));
        using var log = new LogCapture();

        Assert.False(app.OpenUrl("https://example.com/"));
        Assert.True(log.Has(LogKind.Warning, "no opener 5f1c"));
    }

    [Fact]
    public void Desktop_reports_its_platform_and_no_battery()
    {
        var app = new LocalApplicationInfo("2.0.1");
        var quits = 0;
        app.QuitRequestedChanged += () => quits++;

        app.RequestQuit();
        // The second request must not raise the event again, so the count stays at 1.
        app.RequestQuit();

        Assert.Equal(("2.0.1", PlatformKind.Desktop, "Desktop"), (app.Version, app.Platform, app.PlatformName));
        // A negative level stands for no battery; zero would read as an empty one.
        Assert.True(app.BatteryLevel < 0);
        Assert.Equal(ScreenSleep.SystemSetting, app.ScreenSleep);
        Assert.True(app.QuitRequested);
        Assert.Equal(1, quits);
    }
}
