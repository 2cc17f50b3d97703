using System.Globalization;

namespace BusPark.Engine.Services;

public enum NotificationImportance { Low, Default, High }
public enum NotificationStatus { Unknown, Scheduled, Delivered }
public enum NotificationPermissionAnswer { Granted, Denied, DeniedDontAskAgain }

public sealed record NotificationChannel(string Id, string Name, string Description, NotificationImportance Importance);

/// <summary>A local notification; <see cref="FireTime"/> is local time.</summary>
public sealed record LocalNotification(string ChannelId, string Title, string Text, DateTime FireTime)
{
    public string SmallIcon { get; init; } = "";
    public string LargeIcon { get; init; } = "";
    public string? Color { get; init; }
    /// <summary>Repeat interval; null or zero for none.</summary>
    public TimeSpan? RepeatInterval { get; init; }
}

/// <summary>The device's local notifications: channels, scheduling by id, cancelling, status and permission.</summary>
public interface INotificationService
{
    bool HasPermission { get; }
    /// <summary>The platform asks for the permission at run time.</summary>
    bool NeedsRuntimePermission { get; }
    Task<NotificationPermissionAnswer> RequestPermissionAsync();
    /// <summary>Opens the system's notification settings for this application.</summary>
    void OpenSettings();

    void RegisterChannel(NotificationChannel channel);

    /// <summary>Schedules with the given id (replacing one with that id) or, with null, an id chosen here. A negative result is a failure.</summary>
    int Schedule(LocalNotification notification, int? id = null);
    void Cancel(int id);
    void CancelAll();
    void CancelAllDisplayed();
    NotificationStatus GetStatus(int id);
}

/// <summary>
/// Notifications that are never shown: every call is logged and recorded. Permission and the answer to a request
/// are settable for tests; the desktop keeps the defaults (permission granted).
/// </summary>
public sealed class RecordingNotificationService : INotificationService
{
    readonly ISystemClock _clock;
    readonly Dictionary<string, NotificationChannel> _channels = new(StringComparer.Ordinal);
    readonly SortedDictionary<int, LocalNotification> _scheduled = [];
    readonly List<string> _calls = [];
    int _nextId = 1000;

    public RecordingNotificationService(ISystemClock clock) => _clock = clock ?? throw new ArgumentNullException(nameof(clock));

    public bool HasPermission { get; set; } = true;
    public bool NeedsRuntimePermission { get; set; }
    /// <summary>What the next permission request answers; granting sets <see cref="HasPermission"/>.</summary>
    public NotificationPermissionAnswer PermissionAnswer { get; set; } = NotificationPermissionAnswer.Granted;
    public int PermissionRequests { get; private set; }
    public int SettingsOpened { get; private set; }
    public IReadOnlyDictionary<string, NotificationChannel> Channels => _channels;
    public IReadOnlyDictionary<int, LocalNotification> Scheduled => _scheduled;
    /// <summary>One line per call, e.g. "Schedule 2 general_channel 2026-01-06T10:00:00".</summary>
    public IReadOnlyList<string> Calls => _calls;

    public Task<NotificationPermissionAnswer> RequestPermissionAsync()
    {
        PermissionRequests++;
        if (PermissionAnswer == NotificationPermissionAnswer.Granted) HasPermission = true;
        Note("RequestPermission " + PermissionAnswer);
        return Task.FromResult(PermissionAnswer);
    }

    public void OpenSettings()
    {
        SettingsOpened++;
        Note("OpenSettings");
    }

    public void RegisterChannel(NotificationChannel channel)
    {
        ArgumentNullException.ThrowIfNull(channel);
        _channels[channel.Id] = channel;
        Note("RegisterChannel " + channel.Id);
    }

    public int Schedule(LocalNotification notification, int? id = null)
    {
        ArgumentNullException.ThrowIfNull(notification);
        var chosen = id ?? _nextId++;
        if (chosen < 0) return chosen;
        _scheduled[chosen] = notification;
        Note("Schedule " + chosen.ToString(CultureInfo.InvariantCulture) + " " + notification.ChannelId + " "
             + notification.FireTime.ToString("yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture));
        return chosen;
    }

    public void Cancel(int id)
    {
        _scheduled.Remove(id);
        Note("Cancel " + id.ToString(CultureInfo.InvariantCulture));
    }

    public void CancelAll()
    {
        _scheduled.Clear();
        Note("CancelAll");
    }

    public void CancelAllDisplayed()
    {
        var now = _clock.LocalNow();
        var delivered = new List<int>();
        foreach (var (id, n) in _scheduled)
            if (n.FireTime <= now) delivered.Add(id);
        foreach (var id in delivered) _scheduled.Remove(id);
        Note("CancelAllDisplayed");
    }

    public NotificationStatus GetStatus(int id)
    {
        if (!_scheduled.TryGetValue(id, out var n)) return NotificationStatus.Unknown;
        return n.FireTime <= _clock.LocalNow() ? NotificationStatus.Delivered : NotificationStatus.Scheduled;
    }

    void Note(string call)
    {
        _calls.Add(call);
        Log.Info("[Notifications] " + call);
    }
}
