/*
 * Schedules local reminders that call the player back, and cancels them or clears those on
 * display. VexoNotificationManager is the entry point: it fills text templates from the
 * configuration, initializes the chosen service, then re-arms two reminders whenever a level event
 * fires. A request passes its enabled check first and then goes to the service, which is either
 * the Android one, with its own permission check, or a dummy that logs. Templates are structs kept
 * in a static map, so they are copied when read and must be put back after a change.
 */
using System.Collections;
using System.Globalization;
using BusPark.Engine;
using BusPark.Engine.Services;
using BusPark.Game.Foundation;

namespace BusPark.Game.Services;

/// <summary>The kind of a notification; the number is also its platform id.</summary>
public enum VexoNotificationType { Custom = 0, FullLives = 1, MissYouFirst = 2, MissYouSecond = 3 }

/// <summary>
/// None has no icon name; GetIconName gives null for it and the Android service sends an empty text
/// instead.
/// </summary>
public enum NotificationIconType { None = 0, Live = 1, MissYou = 2 }

public enum VexoNotificationStatus
{
    Unknown = 0,
    Scheduled = 1,
    Delivered = 2,
    ShownInForeground = 3,
    Canceled = 4,
    Expired = 5,
    DroppedNoPermission = 6,
    NotFound = 7,
}

/// <summary>
/// A value type: assigning or passing it makes a copy, so changing a copy leaves the template it
/// came from as it was.
/// </summary>
public struct VexoNotification
{
    public VexoNotificationType Type;
    public string Title;
    public string Text;
    public string? Subtitle;
    public NotificationIconType SmallIcon;
    public NotificationIconType LargeIcon;
    /// <summary>Local time.</summary>
    public DateTime FireTime;
    /// <summary>
    /// Null, zero or a negative span means the notification fires once.
    /// </summary>
    public TimeSpan? RepeatInterval;
    /// <summary>Colour as "#RRGGBB" text, or none.</summary>
    public string? Color;
}

public interface IVexoNotificationService
{
    bool HasPermission { get; }
    bool IsPermissionAsked { get; }
    /// <summary>
    /// A routine, so nothing happens until it is run. The callback may be null.
    /// </summary>
    IEnumerator Initialize(Action? callback);
    void SendNotification(VexoNotification notification);
    void CancelNotification(VexoNotificationType type);
    void CancelAllNotifications();
    void CancelAllDisplayedNotifications();
    VexoNotificationStatus CheckStatus(VexoNotificationType type);
    IEnumerator RequestPermission(Action? callback);
}

public static class VexoNotificationManagerExtensions
{
    public static VexoNotification GetNotification(this VexoNotificationType type, DateTime fireTime)
    {
        // The template received here is a copy, so setting its fire time below does not touch the
        // shared map. Custom has no entry and takes the empty-template path.
        if (!VexoNotificationManager.TypeToNotification.TryGetValue(type, out var template))
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[{0}] No template for {1}, creating empty one.", nameof(VexoNotificationManager), type));
            template = new VexoNotification { Type = type, Title = "", Text = "" };
        }
        template.FireTime = fireTime;
        return template;
    }

    public static string? GetIconName(this NotificationIconType icon) => icon switch
    {
        NotificationIconType.Live => "ic_life",
        NotificationIconType.MissYou => "ic_missyou",
        _ => null,
    };

    /// <summary>
    /// A fixed number per type, for example 2 for MissYouFirst, which lets a later call replace,
    /// cancel or look up what an earlier one scheduled.
    /// </summary>
    public static int GetNotificationId(this VexoNotificationType type) => (int)type;

    public static string GetNotificationIdentifier(this VexoNotificationType type) =>
        ((int)type).ToString(CultureInfo.InvariantCulture);
}

/// <summary>Shared key of the permission-asked flag (spelled as stored).</summary>
static class NotificationPermission
{
    public const string AskedKey = "NOTIFICATION_PERMISSON_ASKED";
    /// <summary>
    /// A missing key reads as false, meaning the player was not asked yet.
    /// </summary>
    public static bool IsAsked => PreferenceHelper.Get(AskedKey, false);
    public static void MarkAsked() => PreferenceHelper.Set(AskedKey, true);
}

/// <summary>Notifications over the device's channels, ids and runtime permission.</summary>
public sealed class AndroidNotificationService : IVexoNotificationService
{
    /// <summary>
    /// Silences the D, W and E helpers, errors included; only the failure to open the settings is
    /// logged regardless.
    /// </summary>
    public static bool EnableDebug = true;
    public const string LogTag = "[AndroidNotificationService]";
    public const string PermissionKey = "android.permission.POST_NOTIFICATIONS";

    public static readonly NotificationChannel GeneralChannel = new("general_channel", "Marrowby", "Marrowby", NotificationImportance.High);
    public static readonly NotificationChannel LivesChannel = new("lives_channel", "Lives", "Marrowby", NotificationImportance.High);

    /// <summary>MissYouSecond has no entry and goes out on the general channel.</summary>
    public static readonly IReadOnlyDictionary<VexoNotificationType, NotificationChannel> ChannelByType = new Dictionary<VexoNotificationType, NotificationChannel>
    {
        [VexoNotificationType.Custom] = GeneralChannel,
        [VexoNotificationType.FullLives] = LivesChannel,
        [VexoNotificationType.MissYouFirst] = GeneralChannel,
    };

    readonly INotificationService _platform;
    readonly ISystemClock _clock;
    /// <summary>
    /// Null until the platform was asked; afterwards the answer is kept for the life of this
    /// service.
    /// </summary>
    bool? _needsRuntimePostPermission;

    public AndroidNotificationService(INotificationService platform, ISystemClock clock)
    {
        _platform = platform ?? throw new ArgumentNullException(nameof(platform));
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
    }

    static void D(string message) { if (EnableDebug) Log.Info(LogTag + " " + message); }
    static void W(string message) { if (EnableDebug) Log.Warning(LogTag + " " + message); }
    static void E(string message) { if (EnableDebug) Log.Error(LogTag + " " + message); }

    public bool HasPermission => _platform.HasPermission;
    public bool IsPermissionAsked => NotificationPermission.IsAsked;

    public bool NeedsRuntimePostPermission
    {
        get
        {
            if (_needsRuntimePostPermission is { } cached) return cached;
            bool needs;
            try { needs = _platform.NeedsRuntimePermission; }
            catch (Exception) { needs = false; }
            _needsRuntimePostPermission = needs;
            return needs;
        }
    }

    /// <summary>
    /// Takes one of three paths. With permission it registers the channels; without it, and never
    /// asked, it asks; without it but asked before, it leaves the player alone. The callback runs
    /// in all three.
    /// </summary>
    public IEnumerator Initialize(Action? callback)
    {
        D("Initialize() start");
        if (HasPermission) RegisterChannels();
        else if (!IsPermissionAsked)
        {
            D("No permission and not asked before -> requesting");
            // Passes null because the caller's callback is invoked once, below, after either path.
            yield return RequestPermission(null);
        }
        else
        {
            D("Skip request. HasPermission=" + HasPermission + ", IsPermissionAsked=" + IsPermissionAsked);
        }
        callback?.Invoke();
        D("Initialize() end");
    }

    public IEnumerator RequestPermission(Action? callback)
    {
        D("RequestPermission() start");
        // The system dialog is for the first request only. Later requests open the settings page,
        // even when permission is already granted, and call back at once without waiting for the
        // player to return.
        if (IsPermissionAsked)
        {
            OpenNotificationSettings();
            NotificationPermission.MarkAsked();
            callback?.Invoke();
            yield break;
        }
        if (HasPermission) D("Already has permission, skipping OS dialog");
        else
        {
            var answer = _platform.RequestPermissionAsync();
            while (!answer.IsCompleted) yield return null;
            // Reading Result on a failed or cancelled task would throw, so both count as a denial.
            // The result is used for the log only; the platform's own HasPermission decides what
            // follows.
            var result = answer.IsCompletedSuccessfully ? answer.Result : NotificationPermissionAnswer.Denied;
            D(result switch
            {
                NotificationPermissionAnswer.Granted => "PermissionCallbacks: Granted",
                NotificationPermissionAnswer.DeniedDontAskAgain => "PermissionCallbacks: Denied & DontAskAgain",
                _ => "PermissionCallbacks: Denied",
            });
        }
        if (HasPermission)
        {
            D("Permission true -> RegisterChannels()");
            RegisterChannels();
        }
        // Marked after the answer, whatever it was, so a denial is not followed by another dialog
        // at the next start. If the routine is stopped while the dialog is open, the mark is
        // missing and the player is asked again.
        NotificationPermission.MarkAsked();
        callback?.Invoke();
        D("RequestPermission() end");
    }

    void OpenNotificationSettings()
    {
        // Failure to open the page is logged and swallowed, so the request still reaches its
        // callback.
        try { _platform.OpenSettings(); }
        catch (Exception e) { Log.Error("Failed to open notification settings: " + e.Message); }
    }

    void RegisterChannels()
    {
        D("RegisterChannels()");
        // Must happen before anything is scheduled: newer Android versions do not show a
        // notification whose channel was never created.
        _platform.RegisterChannel(GeneralChannel);
        _platform.RegisterChannel(LivesChannel);
    }

    public void SendNotification(VexoNotification n)
    {
        if (!HasPermission)
        {
            W("SendNotification() but permission not granted.");
            return;
        }
        var now = _clock.LocalNow();
        var fire = n.FireTime;
        // A time already past is moved just ahead of the clock: with 10:00:00 wanted at 10:00:05,
        // it fires at 10:00:06. A repeat interval is passed on unchanged.
        if (fire <= now)
        {
            D("FireTime <= now. Bumping by 1s.");
            fire = now.AddSeconds(1);
        }
        // A type added to the enum without a channel entry still goes out, with a warning in the
        // log.
        if (!ChannelByType.TryGetValue(n.Type, out var channel))
        {
            W("Channel not found for " + n.Type + ", using GeneralChannel.");
            channel = GeneralChannel;
        }
        var platform = new LocalNotification(channel.Id, n.Title ?? "", n.Text ?? "", fire)
        {
            SmallIcon = n.SmallIcon.GetIconName() ?? "",
            LargeIcon = n.LargeIcon.GetIconName() ?? "",
            Color = n.Color,
            RepeatInterval = n.RepeatInterval is { } r && r > TimeSpan.Zero ? r : null,
        };
        int id;
        // Typed notifications use their fixed id, so there is at most one pending per type. Custom
        // ones get an id from the platform, so several can wait side by side.
        if (n.Type != VexoNotificationType.Custom)
        {
            id = _platform.Schedule(platform, n.Type.GetNotificationId());
            D("Sent notification type=" + n.Type + " id=" + Text(id) + " FireTime=" + Text(fire));
        }
        else
        {
            id = _platform.Schedule(platform);
            D("Sent CUSTOM notification. id=" + Text(id) + " FireTime=" + Text(fire));
        }
        // A negative id is the platform's sign of failure. It is only logged; the caller gets no
        // result.
        if (id < 0) E("Failed to schedule notification. id=" + Text(id));
    }

    public void CancelNotification(VexoNotificationType type)
    {
        if (!HasPermission)
        {
            W("CancelNotification() but permission not granted.");
            return;
        }
        // Custom notifications were scheduled under ids the platform chose, so the type's own
        // number, 0, does not identify them.
        if (type == VexoNotificationType.Custom)
        {
            D("CancelNotification() ignored for Custom type.");
            return;
        }
        _platform.Cancel(type.GetNotificationId());
        D("CancelNotification() type=" + type + " id=" + Text(type.GetNotificationId()));
    }

    public void CancelAllNotifications()
    {
        // Without permission the call ends here and the platform is not asked to cancel anything.
        if (!HasPermission)
        {
            W("CancelAllNotifications() but permission not granted.");
            return;
        }
        _platform.CancelAll();
        D("CancelAllNotifications()");
    }

    public void CancelAllDisplayedNotifications()
    {
        if (!HasPermission)
        {
            W("CancelAllDisplayedNotifications() but permission not granted.");
            return;
        }
        _platform.CancelAllDisplayed();
        D("CancelAllDisplayedNotifications()");
    }

    public VexoNotificationStatus CheckStatus(VexoNotificationType type)
    {
        if (!HasPermission)
        {
            W("CheckStatus() but permission not granted.");
            return VexoNotificationStatus.Unknown;
        }
        var status = _platform.GetStatus(type.GetNotificationId());
        // The platform's other states collapse into Unknown, so a caller cannot tell them apart;
        // the log line below shows the raw one.
        var mapped = status switch
        {
            NotificationStatus.Scheduled => VexoNotificationStatus.Scheduled,
            NotificationStatus.Delivered => VexoNotificationStatus.Delivered,
            _ => VexoNotificationStatus.Unknown,
        };
        D("CheckStatus() type=" + type + " id=" + Text(type.GetNotificationId()) + " platform=" + status + " mapped=" + mapped);
        return mapped;
    }

    static string Text(int id) => id.ToString(CultureInfo.InvariantCulture);
    /// <summary>
    /// The invariant culture keeps the log's dates in one format whatever the device's language.
    /// </summary>
    static string Text(DateTime time) => time.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
}

/// <summary>For platforms without notifications: every call only logs.</summary>
public sealed class DummyNotificationService : IVexoNotificationService
{
    /// <summary>
    /// Reports true although nothing is delivered, so callers that test permission first still
    /// reach the logging methods.
    /// </summary>
    public bool HasPermission => true;
    public bool IsPermissionAsked => NotificationPermission.IsAsked;

    public IEnumerator Initialize(Action? callback)
    {
        // Waits one step first, so the callback does not run in the same call that started the
        // routine.
        yield return null;
        callback?.Invoke();
    }

    public void SendNotification(VexoNotification notification) =>
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[DummyNotificationService] Would send: {0} at {1}", notification.Title, notification.FireTime));

    public void CancelNotification(VexoNotificationType type) =>
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[DummyNotificationService] Cancel {0}", type));

    public void CancelAllNotifications() => Log.Info("[DummyNotificationService] CancelAllNotifications");
    public void CancelAllDisplayedNotifications() => Log.Info("[DummyNotificationService] CancelAllDisplayedNotifications");
    public VexoNotificationStatus CheckStatus(VexoNotificationType type) => VexoNotificationStatus.Unknown;

    public IEnumerator RequestPermission(Action? callback)
    {
        Log.Info("[DummyNotificationService] RequestDisplayedNotifications");
        // Calls back before the first yield and does not mark the permission as asked, so
        // IsPermissionAsked keeps its stored value.
        callback?.Invoke();
        yield return null;
    }
}

/// <summary>
/// The game's one notification component: templates from the remote texts, the two reminders re-armed on every
/// level activity, delivered ones cleared on focus. Everything but the permission queries is off while disabled.
/// </summary>
public sealed class VexoNotificationManager : Component, IVexoNotificationService
{
    static VexoNotificationManager? _instance;

    public static VexoNotification FullLivesNotification = NewTemplate(VexoNotificationType.FullLives, NotificationIconType.Live);
    public static VexoNotification MissYouFirstNotification = NewTemplate(VexoNotificationType.MissYouFirst, NotificationIconType.MissYou);
    public static VexoNotification MissYouSecondNotification = NewTemplate(VexoNotificationType.MissYouSecond, NotificationIconType.MissYou);

    /// <summary>
    /// Holds copies of the three templates above. After a template field changes, FillMap has to
    /// run, or GetNotification goes on using the old texts.
    /// </summary>
    public static readonly Dictionary<VexoNotificationType, VexoNotification> TypeToNotification = new();

    /// <summary>
    /// Set in OnCreate; the forwarding members below may be used only after that.
    /// </summary>
    IVexoNotificationService _notificationService = null!;
    bool _subscribed;

    static VexoNotificationManager()
    {
        // Field initializers run before the static constructor, so the map already exists when the
        // templates are put into it.
        ResetTemplates();
        GameStatics.Register(() =>
        {
            _instance = null;
            Service = null;
            Clock = null;
            // Drops texts taken from an earlier configuration, so the next run starts from empty
            // templates.
            ResetTemplates();
        });
    }

    /// <summary>The service the component takes at creation; <see cref="DummyNotificationService"/> when none is set.</summary>
    public static IVexoNotificationService? Service { get; set; }

    /// <summary>Where local time is read; the platform clock when unset.</summary>
    public static ISystemClock? Clock { get; set; }

    static VexoNotification NewTemplate(VexoNotificationType type, NotificationIconType large) =>
        new() { Type = type, Title = "", Text = "", LargeIcon = large, SmallIcon = NotificationIconType.None };

    static void ResetTemplates()
    {
        FullLivesNotification = NewTemplate(VexoNotificationType.FullLives, NotificationIconType.Live);
        MissYouFirstNotification = NewTemplate(VexoNotificationType.MissYouFirst, NotificationIconType.MissYou);
        MissYouSecondNotification = NewTemplate(VexoNotificationType.MissYouSecond, NotificationIconType.MissYou);
        FillMap();
    }

    static void FillMap()
    {
        // Assigning by key replaces an existing entry, so this can run again after each change;
        // Add would throw the second time.
        TypeToNotification[VexoNotificationType.FullLives] = FullLivesNotification;
        TypeToNotification[VexoNotificationType.MissYouFirst] = MissYouFirstNotification;
        TypeToNotification[VexoNotificationType.MissYouSecond] = MissYouSecondNotification;
    }

    public static VexoNotificationManager? Instance
    {
        get
        {
            // A cached component that was destroyed is not returned. The search is repeated
            // instead, and gives null when there is no world or no such component.
            if (_instance is { IsAlive: true }) return _instance;
            _instance = World.Current?.FindFirstOfType<VexoNotificationManager>();
            return _instance;
        }
    }

    /// <summary>
    /// Looked up at each use and not stored, so a configuration that arrives later takes effect on
    /// the next call. Until then the defaults of the fallback apply.
    /// </summary>
    public NOTIFICATION_CONFIG Config => VexoSDK.NotificationConfig ?? _fallbackConfig;
    readonly NOTIFICATION_CONFIG _fallbackConfig = new();

    bool IsNotificationEnabled => Config.IsEnabled;

    static DateTime LocalNow() => (Clock ?? VexoSDK.Services?.Clock ?? SystemClock.Instance).LocalNow();

    protected override void OnCreate()
    {
        // A live instance keeps its place. The newcomer destroys itself before it takes a service
        // or starts a routine, so events are not handled twice.
        if (_instance != null && _instance != this && _instance.IsAlive)
        {
            Destroy();
            return;
        }
        _instance = this;
        // Read once, so Service has to be set before this component is created; a later change
        // does not reach it.
        _notificationService = Service ?? new DummyNotificationService();
        var config = Config;
        // Passed by reference because a struct passed by value would be filled in as a copy and
        // lost.
        Apply(ref FullLivesNotification, config.FullLivesNotification);
        Apply(ref MissYouFirstNotification, config.MissYouFirstNotification);
        Apply(ref MissYouSecondNotification, config.MissYouSecondNotification);
        FillMap();
        StartRoutine(InitializeRoutine());
    }

    static void Apply(ref VexoNotification template, NotificationInfo? info)
    {
        // Without an entry the template stays as it is. With one, only the texts change, and the
        // type and icons from NewTemplate remain.
        if (info == null) return;
        template.Title = info.Title ?? "";
        template.Text = info.Description ?? "";
        template.Subtitle = info.Header;
    }

    IEnumerator InitializeRoutine()
    {
        yield return _notificationService.Initialize(null);
        // Checked once, after the service is ready. Switching notifications on later does not
        // attach the handlers, while switching them off later leaves them attached but makes their
        // sends do nothing.
        if (IsNotificationEnabled)
        {
            EventManager.OnLevelStarted += ReArm;
            EventManager.OnLevelCompleted += ReArm;
            EventManager.OnLevelFailed += ReArm;
            EventManager.OnKeepPlaying += ReArm;
            EventManager.OnLevelDestroyed += ReArm;
            EventManager.OnGameStateChanged += ReArmOnState;
            _subscribed = true;
            _notificationService.CancelAllDisplayedNotifications();
        }
        else
        {
            // Goes straight to the service, because the manager's own CancelAllNotifications does
            // nothing while disabled and reminders from an earlier run would stay scheduled.
            _notificationService.CancelAllNotifications();
        }
    }

    protected override void OnDestroy()
    {
        // False when the component was destroyed before its routine got that far, or when
        // notifications were disabled. The list has to mirror the one in InitializeRoutine, or a
        // static event would keep a destroyed component alive.
        if (_subscribed)
        {
            EventManager.OnLevelStarted -= ReArm;
            EventManager.OnLevelCompleted -= ReArm;
            EventManager.OnLevelFailed -= ReArm;
            EventManager.OnKeepPlaying -= ReArm;
            EventManager.OnLevelDestroyed -= ReArm;
            EventManager.OnGameStateChanged -= ReArmOnState;
            _subscribed = false;
        }
        // A duplicate that destroys itself also comes through here and must not clear the live
        // instance.
        if (_instance == this) _instance = null;
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus && IsNotificationEnabled) _notificationService.CancelAllDisplayedNotifications();
    }

    /// <summary>
    /// Fits the event's signature; the state is ignored, so any change of state re-arms the
    /// reminders.
    /// </summary>
    void ReArmOnState(Level.GameState state) => ReArm();

    /// <summary>Schedules both reminders from now; their fixed ids replace the earlier ones.</summary>
    void ReArm()
    {
        // Read once, so both reminders count from the same moment. With waits of 24 and 48 hours,
        // activity at noon sets them for noon on the next two days, and further activity pushes
        // both back.
        var now = LocalNow();
        var config = Config;
        SendNotification(VexoNotificationType.MissYouFirst, now.AddHours(config.MissYouFirstNotificationWaitHours));
        SendNotification(VexoNotificationType.MissYouSecond, now.AddHours(config.MissYouSecondNotificationWaitHours));
    }

    public bool HasPermission => _notificationService.HasPermission;
    public bool IsPermissionAsked => _notificationService.IsPermissionAsked;

    /// <summary>
    /// Forwards even while notifications are disabled, and only initializes the service; templates
    /// and event handlers are set up by OnCreate and its routine.
    /// </summary>
    public IEnumerator Initialize(Action? callback) => _notificationService.Initialize(callback);

    /// <summary>
    /// Takes the texts from the type's template, then passes through the enabled check of the
    /// overload below.
    /// </summary>
    public void SendNotification(VexoNotificationType type, DateTime fireTime) => SendNotification(type.GetNotification(fireTime));

    public void SendNotification(VexoNotification notification)
    {
        if (IsNotificationEnabled) _notificationService.SendNotification(notification);
    }

    public void CancelNotification(VexoNotificationType type)
    {
        if (IsNotificationEnabled) _notificationService.CancelNotification(type);
    }

    public void CancelAllNotifications()
    {
        if (IsNotificationEnabled) _notificationService.CancelAllNotifications();
    }

    public void CancelAllDisplayedNotifications()
    {
        if (IsNotificationEnabled) _notificationService.CancelAllDisplayedNotifications();
    }

    /// <summary>
    /// Unknown therefore has two meanings for the caller: notifications are disabled, or the
    /// service could not tell.
    /// </summary>
    public VexoNotificationStatus CheckStatus(VexoNotificationType type) =>
        IsNotificationEnabled ? _notificationService.CheckStatus(type) : VexoNotificationStatus.Unknown;

    /// <summary>
    /// While disabled the returned routine ends at once and the callback is not invoked, so a
    /// caller should wait for the routine and not for the callback.
    /// </summary>
    public IEnumerator RequestPermission(Action? callback) =>
        IsNotificationEnabled ? _notificationService.RequestPermission(callback) : Empty();

    static IEnumerator Empty() { yield break; }
}
