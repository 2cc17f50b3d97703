/*
 * Counts a level's time up towards a limit and shows what is left. BeginTimer sets the limit and
 * starts the run, OnUpdate advances it each frame, and the run ends by itself at the limit or
 * through StopTimer. IsNoMoreTime is polled for the outcome, and PreventFail turns the time left
 * into a new, shorter run. LevelSeconds is static and separate from the run, so it continues
 * across restarts until it is set from outside.
 */
using System.Globalization;
using BusPark.Engine;
using BusPark.Engine.UI;
using BusPark.Game.Foundation;
using BusPark.Game.Services;

namespace BusPark.Game.Events;

/// <summary>
/// The minigame's countdown: minutes and seconds left, a tick hand turning once a second, a gong at zero. The seconds
/// counted are those begun. The settings panel and a paused app (the window minimised) halt it; focus loss alone does not.
/// </summary>
public sealed class VexoTimer : Component
{
    static VexoTimer? instance;

    static VexoTimer() => GameStatics.Register(() => { instance = null; LevelSeconds = 0; });

    public static VexoTimer? Instance
    {
        get
        {
            if (instance is { IsAlive: true }) return instance;
            // Inactive nodes are searched too, because BeginTimer deactivates the node when there
            // is no limit and Set must still be able to reach it later.
            instance = World.Current?.FindFirstOfType<VexoTimer>(includeInactive: true);
            return instance;
        }
    }

    /// <summary>Seconds counted in the current level; the level resets it when it starts.</summary>
    public static int LevelSeconds { get; set; }

    public float ElapsedTime;
    public Text? timeCounterText;
    public Node? tickTransform;
    public Image? bgImage;
    public Color StartColor = new(0.25f, 0.75f, 0.35f, 1f);
    public Color EndColor = new(0.9f, 0.2f, 0.2f, 1f);
    public VexoSoundClip? failGong;

    int _maxSeconds;
    float _totalProgress;
    bool _timerGoing;
    float _nextTick;
    /// <summary>
    /// BeginTimer does not reset this, so the reported time used continues through a PreventFail
    /// restart.
    /// </summary>
    int _timeUsed;
    bool _isStopped;
    /// <summary>
    /// The whole second now on display; int.MinValue matches no real value and so forces the next
    /// write.
    /// </summary>
    int _shownSeconds = int.MinValue;

    public int MaxSeconds => _maxSeconds;
    public bool IsGoing => _timerGoing && !_isStopped;

    protected override void OnCreate() => instance = this;

    public static void Set(int seconds) => Instance?.BeginTimer(seconds, false);

    public void BeginTimer(int seconds, bool isFirstPlay)
    {
        // Zero or less means no limit: the node is hidden, and IsNoMoreTime stays false because
        // _maxSeconds is 0. It also means a running timer has a positive _maxSeconds, which
        // OnUpdate divides by.
        if (seconds <= 0)
        {
            _maxSeconds = 0;
            _timerGoing = false;
            Node.SetActive(false);
            return;
        }
        Node.SetActive(true);
        _maxSeconds = seconds;
        ElapsedTime = 0f;
        _totalProgress = 0f;
        _isStopped = false;
        _timerGoing = true;
        _nextTick = 0f;
        _shownSeconds = int.MinValue;
        if (timeCounterText != null) timeCounterText.Content = "00:00:00";
        if (tickTransform != null) tickTransform.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        if (bgImage != null)
        {
            bgImage.Color = StartColor;
            bgImage.Node.SetActive(true);
        }
        timeCounterText?.Node.SetActive(true);
        ShowTimeLeft();
    }

    public void StopTimer()
    {
        // ElapsedTime and _maxSeconds are kept, so IsNoMoreTime can still be true after a stop.
        _isStopped = true;
        _timerGoing = false;
        bgImage?.Node.SetActive(false);
        timeCounterText?.Node.SetActive(false);
    }

    public static bool IsNoMoreTime() => Instance is { } t && t.Node.ActiveInHierarchy && t._maxSeconds > 0 && t.ElapsedTime >= t._maxSeconds;

    /// <summary>Restarts with the time left rounded up, at least 10 seconds.</summary>
    public void PreventFail()
    {
        // Must be computed before BeginTimer overwrites both values. With a limit of 60, 42.5
        // seconds elapsed leave 17.5 and restart at 18; 60 elapsed leave 0 and restart at 10.
        int left = Math.Max(10, (int)MathF.Ceiling(_maxSeconds - ElapsedTime));
        StopTimer();
        BeginTimer(left, false);
    }

    public int GetUsedTime() => LevelSeconds;

    /// <summary>"mm:ss" of the time left, whole seconds cut off.</summary>
    public static string Format(float secondsLeft)
    {
        var span = TimeSpan.FromSeconds(Math.Max(0f, secondsLeft));
        // 125.9 seconds give "02:05". Minutes wrap at 100 to keep two digits, so 6000 seconds give
        // "00:00".
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", (int)span.TotalMinutes % 100, span.Seconds);
    }

    protected override void OnUpdate()
    {
        if (!_timerGoing || _isStopped) return;
        float dt = Time.DeltaTime;
        bool paused = SettingsController.IsOpen || World.IsPaused;
        if (!paused) ElapsedTime += dt;
        float p = ElapsedTime / _maxSeconds;
        if (p >= 1f)
        {
            _totalProgress = 1f;
            // Clamped so that the time left ends at exactly 0 and IsNoMoreTime turns true.
            ElapsedTime = _maxSeconds;
        }
        else _totalProgress = Math.Max(0f, p);
        ShowTimeLeft();
        if (!paused && tickTransform != null)
            tickTransform.Transform.LocalRotation *= System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitZ, -2f * MathF.PI * dt);
        // Starting from _nextTick = 0, the first frame with any elapsed time already counts a
        // second; the next follows once more than one further second has passed. During a pause
        // ElapsedTime stands still, so nothing is counted.
        if (ElapsedTime > _nextTick)
        {
            _nextTick = ElapsedTime + 1f;
            _timeUsed++;
            LevelSeconds++;
            VexoSDK.LevelAnalyticsData.Set(LevelAnalyticType.TimeUsed, _timeUsed);
            // Rounded to the nearest second, unlike the display: 59.98 is reported as 60 while the
            // text shows 00:59.
            VexoSDK.LevelAnalyticsData.Set(LevelAnalyticType.TimeLeft, (int)Math.Round(Math.Max(0.0, _maxSeconds - ElapsedTime), MidpointRounding.ToEven));
        }
        if (bgImage != null) bgImage.Color = Color.Lerp(StartColor, EndColor, _totalProgress);
        if (_totalProgress >= 1f)
        {
            // Later updates now return at the top, so the gong plays once per run.
            _timerGoing = false;
            VexoAudio.Play(failGong);
        }
    }

    void ShowTimeLeft()
    {
        if (timeCounterText == null) return;
        int whole = (int)MathF.Floor(Math.Max(0f, _maxSeconds - ElapsedTime));
        // The text is rewritten only when the whole second changes, not on every frame.
        if (whole == _shownSeconds) return;
        _shownSeconds = whole;
        timeCounterText.Content = Format(_maxSeconds - ElapsedTime);
    }
}
