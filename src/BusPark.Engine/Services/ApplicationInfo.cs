using System.Diagnostics;

namespace BusPark.Engine.Services;

/// <summary>Phones may offer a battery saver; the desktop never does.</summary>
public enum PlatformKind { Desktop, Phone }

/// <summary>Screen-sleep policy: never sleep while the game runs, or follow the system setting.</summary>
public enum ScreenSleep { SystemSetting, NeverSleep }

public interface IApplicationInfo
{
    string Version { get; }
    PlatformKind Platform { get; }
    /// <summary>"Desktop" on the desktop.</summary>
    string PlatformName { get; }
    /// <summary>0..1, or negative when unknown (always on the desktop).</summary>
    float BatteryLevel { get; }
    ScreenSleep ScreenSleep { get; set; }

    /// <summary>Opens an absolute http or https address with the system; anything else is refused and logged.</summary>
    bool OpenUrl(string url);

    /// <summary>Asks the host to end the program after the current frame.</summary>
    void RequestQuit();
    bool QuitRequested { get; }
    event Action? QuitRequestedChanged;
}

public static class UrlPolicy
{
    /// <summary>True for an absolute http or https address with a host and no blanks or control characters.</summary>
    public static bool IsOpenable(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrEmpty(url)) return false;
        foreach (var c in url)
            if (char.IsWhiteSpace(c) || char.IsControl(c)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
    }
}

/// <summary>
/// Application information for the desktop and tests. URLs go to <paramref name="opener"/>; without one they are only
/// recorded (tests, headless runs). <see cref="SystemOpener"/> hands them to the desktop's opener.
/// </summary>
public sealed class LocalApplicationInfo : IApplicationInfo
{
    readonly Func<Uri, bool>? _opener;
    readonly List<string> _opened = [];

    public LocalApplicationInfo(string? version = null, Func<Uri, bool>? opener = null)
    {
        Version = string.IsNullOrEmpty(version) ? DefaultVersion() : version;
        _opener = opener;
    }

    public string Version { get; }
    public PlatformKind Platform => PlatformKind.Desktop;
    public string PlatformName => "Desktop";
    public float BatteryLevel => -1f;
    public ScreenSleep ScreenSleep { get; set; } = ScreenSleep.SystemSetting;
    public IReadOnlyList<string> OpenedUrls => _opened;
    public bool QuitRequested { get; private set; }
    public event Action? QuitRequestedChanged;

    public bool OpenUrl(string url)
    {
        if (!UrlPolicy.IsOpenable(url, out var uri))
        {
            Log.Warning($"[Application] Refused to open \"{Describe(url)}\": only absolute http and https addresses are opened.");
            return false;
        }
        _opened.Add(uri!.AbsoluteUri);
        if (_opener == null) return true;
        try
        {
            return _opener(uri);
        }
        catch (Exception e)
        {
            Log.Warning($"[Application] Could not open {UrlText.WithoutUserInfo(uri.AbsoluteUri)}: {e.Message}");
            return false;
        }
    }

    public void RequestQuit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        QuitRequestedChanged?.Invoke();
    }

    /// <summary>Starts the desktop's URL opener with the address as one argument (never through a shell).</summary>
    public static bool SystemOpener(Uri uri)
    {
        var start = OperatingSystem.IsWindows()
            ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
            : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        if (!OperatingSystem.IsWindows()) start.ArgumentList.Add(uri.AbsoluteUri);
        using var process = Process.Start(start);
        return process != null;
    }

    static string DefaultVersion()
    {
        var v = (System.Reflection.Assembly.GetEntryAssembly() ?? typeof(LocalApplicationInfo).Assembly).GetName().Version;
        return v == null ? "1.0.0" : $"{v.Major}.{v.Minor}.{v.Build}";
    }

    // Log text from outside input: printable and short.
    static string Describe(string? url)
    {
        if (url == null) return "(null)";
        url = UrlText.WithoutUserInfo(url);
        var chars = new char[Math.Min(url.Length, 200)];
        for (var i = 0; i < chars.Length; i++) chars[i] = char.IsControl(url[i]) ? '?' : url[i];
        return new string(chars);
    }
}
