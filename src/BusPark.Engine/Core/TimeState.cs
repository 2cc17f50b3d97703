namespace BusPark.Engine;

/// <summary>The world's clocks. Game time is scaled and stands still at time scale 0; unscaled and real time do not.</summary>
public sealed class TimeState
{
    float _timeScale = 1f;
    float _fixedDelta = 0.02f;
    float _refreshRate = 60f;

    /// <summary>Longest unscaled frame the world accepts; a longer one is cut to this.</summary>
    public float MaxDeltaTime { get; set; } = 0.3333333f;

    /// <summary>Scaled seconds of this frame (inside a fixed step: the fixed step).</summary>
    public float DeltaTime => InFixedStep ? _fixedDelta : FrameDelta;
    public float FrameDelta { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    /// <summary>Scaled seconds since the world started (inside a fixed step: the fixed clock).</summary>
    public float Time => InFixedStep ? FixedTime : FrameTime;
    public float FrameTime => (float)FrameTimePrecise;
    public float FixedTime => (float)FixedTimePrecise;
    public float UnscaledTime => (float)UnscaledTimePrecise;
    // Accumulated in double so long sessions and small steps keep their cadence.
    public double FrameTimePrecise { get; internal set; }
    public double FixedTimePrecise { get; internal set; }
    public double UnscaledTimePrecise { get; internal set; }
    /// <summary>Seconds since start on the host's real clock; headless, it advances by the unscaled frame delta.</summary>
    public double RealTime { get; internal set; }
    /// <summary>Frames since start; the first frame is 1.</summary>
    public int FrameCount { get; internal set; }
    public bool InFixedStep { get; internal set; }

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0f || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "The time scale cannot be negative.");
            _timeScale = value;
        }
    }

    public float FixedDeltaTime
    {
        get => _fixedDelta;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), "The fixed step must be positive.");
            _fixedDelta = value;
        }
    }

    /// <summary>Frames per second the host aims for; -1 lets it run free.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>The display's refresh rate; never 0 or below (60 when unknown).</summary>
    public float RefreshRate
    {
        get => _refreshRate;
        set => _refreshRate = value > 0f && float.IsFinite(value) ? value : 60f;
    }

    internal double FixedAccumulator;
}
