namespace BusPark.Engine.Rendering;

/// <summary>
/// A particle effect's timing, counted in game time so headless runs see the same life span: it emits for
/// <see cref="Duration"/> (forever when looping), and its last particles live <see cref="StartLifetime"/> longer.
/// Drawing the particles is the window layer's business.
/// </summary>
public sealed class ParticleEmitter : Component
{
    float _time;
    float _deadAt;
    float _stoppedAt;
    bool _emitting;
    bool _alive;
    bool _playing;

    public float Duration { get; set; } = 1f;
    public float StartLifetime { get; set; } = 1f;
    public bool Loop { get; set; }
    /// <summary>Plays whenever the emitter becomes live (its first activation and each one after).</summary>
    public bool PlayOnCreation { get; set; } = true;
    public bool UseUnscaledTime { get; set; }
    public Color StartColor { get; set; } = Color.White;
    /// <summary>Particles emitted evenly over each <see cref="Duration"/>; a duration of 0 emits them all at once.</summary>
    public int Count { get; set; } = 10;
    /// <summary>Half-angle in degrees of the cone about the node's up axis the particles fly out in (180: every way).</summary>
    public float Spread { get; set; } = 25f;
    public float StartSpeed { get; set; } = 1f;
    /// <summary>Side of a particle in world units.</summary>
    public float StartSize { get; set; } = 0.25f;
    /// <summary>Picks each particle's direction, so the same emitter always looks the same.</summary>
    public int Seed { get; set; }

    /// <summary>Playing: emitting, or finished emitting by itself while particles live on. False at once after Stop.</summary>
    public bool IsPlaying => _playing;
    public bool IsEmitting => _emitting;
    /// <summary>Particles may still be visible.</summary>
    public bool HasLiveParticles => _alive;
    /// <summary>Seconds since the last Play.</summary>
    public float PlayTime => _time;
    /// <summary>Play time at which emission ends or ended (infinite while a loop emits).</summary>
    public float EmissionEnd => _emitting ? (Loop ? float.PositiveInfinity : Duration) : _stoppedAt;

    public void Play()
    {
        if (_emitting) return;
        _time = 0f;
        _emitting = _alive = _playing = true;
    }

    /// <summary>Stops emitting; the particles out live their lifetime unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        if (_emitting)
        {
            _stoppedAt = Loop ? _time : MathF.Min(_time, Duration);
            _deadAt = _time + StartLifetime;
        }
        _emitting = false;
        _playing = false;
        if (clear) _alive = false;
    }

    protected internal override void OnEnable()
    {
        if (PlayOnCreation) Play();
    }

    protected internal override void OnDisable() => Stop(clear: true);

    protected internal override void OnUpdate()
    {
        if (!_alive) return;
        _time += UseUnscaledTime ? World.Time.UnscaledDeltaTime : World.Time.DeltaTime;
        if (_emitting && !Loop && _time >= Duration)
        {
            _emitting = false;
            _stoppedAt = Duration;
            _deadAt = Duration + StartLifetime;
        }
        if (!_emitting && _time >= _deadAt) _alive = _playing = false;
    }
}
