using BusPark.Engine;
using BusPark.Engine.Assets;
using BusPark.Engine.Services;
using BusPark.Engine.Tweening;
using BusPark.Game.Foundation;

namespace BusPark.Game.Services;

/// <summary>
/// Sound effects, the background music, the passengers' footsteps loop and haptic feedback, obeying the player's
/// three switches. The latest audio object created is the one in use; effects play on pooled sources of it.
/// </summary>
public sealed class VexoAudio : Component
{
    /// <summary>Most idle effect sources kept for reuse; more are dropped on release.</summary>
    public const int MaxAudioSourceCount = 30;
    public const float PausedMusicVolume = 0.075f;
    public const float PlayingMusicVolume = 0.15f;
    public const float MusicFadeSeconds = 1f;

    public const string SoundKey = "Sound";
    public const string MusicKey = "Music";
    public const string HapticKey = "Haptic";

    public const string DefaultSoundtrackFile = "Soundtrack.wav";
    public const string FootstepsFile = "Footsteps.wav";

    // ---- authored on the audio object ------------------------------------------------------------------------------

    /// <summary>Whether music starts switched on for a new player.</summary>
    public bool MusicEnabledAsDefault = true;
    /// <summary>The library; when none is set the settings document is used.</summary>
    public AudioLibrary? _lib;
    public VexoMusicClip? defaultSoundtrack = new() { clip = DefaultSoundtrackFile, vol = PlayingMusicVolume };
    public VexoMusicClip? footsteps = new() { clip = FootstepsFile, vol = 0.35f };

    // ---- statics ---------------------------------------------------------------------------------------------------

    static VexoAudio? _instance;
    static IAudioBackend _backend = new NullAudioBackend();
    static IHaptics? _haptics;
    static readonly Dictionary<VexoSoundClip, float> _playtimes = new(ReferenceEqualityComparer.Instance);
    static readonly HashSet<VexoSoundClip> _warnedEmpty = new(ReferenceEqualityComparer.Instance);

    static VexoAudio() => GameStatics.Register(ResetStatics);

    static void ResetStatics()
    {
        _instance = null;
        lib = new AudioLibrary();
        _backend = new NullAudioBackend();
        _haptics = null;
        _playtimes.Clear();
        _warnedEmpty.Clear();
        isSfxActive = isMusicActive = isHapticActive = true;
    }

    /// <summary>The audio object in use, or null.</summary>
    public static VexoAudio? Instance => _instance;

    /// <summary>The library of the audio object in use; an empty one (every entry silent) before the first.</summary>
    public static AudioLibrary lib { get; private set; } = new();

    public static bool isSfxActive { get; private set; } = true;
    public static bool isMusicActive { get; private set; } = true;
    public static bool isHapticActive { get; private set; } = true;

    public static IAudioBackend Backend => _backend;

    /// <summary>Hands over the platform's sound output and haptics; until then nothing sounds or vibrates.</summary>
    public static void Configure(IAudioBackend backend, IHaptics? haptics)
    {
        ArgumentNullException.ThrowIfNull(backend);
        if (!ReferenceEquals(backend, _backend)) _instance?._clipCache.Clear();
        _backend = backend;
        _haptics = haptics;
    }

    // ---- sources ---------------------------------------------------------------------------------------------------

    internal sealed class EffectSource
    {
        public AudioVoice Voice;
        public double ReleaseAt;
    }

    /// <summary>A looping source: the music and the footsteps.</summary>
    internal sealed class LoopSource
    {
        public AudioClip Clip;
        public float Volume = 1f, Pitch = 1f;
        AudioVoice _voice;
        bool _paused;

        public bool HasFile => Clip.IsValid;
        public bool IsPlaying => _voice.IsValid && !_paused && _backend.IsPlaying(_voice);
        public AudioVoice Voice => _voice;

        public void Play()
        {
            if (_paused && _voice.IsValid)
            {
                _paused = false;
                _backend.Resume(_voice);
                return;
            }
            Stop();
            _voice = _backend.Play(Clip, Volume, Pitch, loop: true);
        }

        public void Pause()
        {
            if (!IsPlaying) return;
            _paused = true;
            _backend.Pause(_voice);
        }

        public void Stop()
        {
            if (_voice.IsValid) _backend.Stop(_voice);
            _voice = default;
            _paused = false;
        }

        public void SetVolume(float volume)
        {
            Volume = volume;
            if (_voice.IsValid) _backend.SetVolume(_voice, volume);
        }
    }

    // Sized for the most sources kept, so overlapping sounds never grow them mid-frame.
    readonly Queue<EffectSource> _audioSources = new(MaxAudioSourceCount);
    readonly List<EffectSource> _playing = new(MaxAudioSourceCount);
    readonly Dictionary<string, AudioClip> _clipCache = new(StringComparer.Ordinal);
    LoopSource? _soundtrackSource;
    LoopSource? _footstepsSource;
    int _sourceCount;

    bool _fading;
    float _fadeFrom, _fadeTo, _fadeElapsed;

    /// <summary>Effect sources that exist: playing and idle.</summary>
    public int SourceCount => _sourceCount;
    public int IdleSourceCount => _audioSources.Count;
    public int PlayingSourceCount => _playing.Count;

    /// <summary>The music's voice, or an invalid one before any music.</summary>
    public AudioVoice MusicVoice => _soundtrackSource?.Voice ?? default;
    public bool IsMusicPlaying => _soundtrackSource?.IsPlaying == true;
    public float MusicVolume => _soundtrackSource?.Volume ?? 0f;
    public bool IsFootStepsPlaying => _footstepsSource?.IsPlaying == true;

    // ---- moments ---------------------------------------------------------------------------------------------------

    protected override void OnCreate()
    {
        _instance = this;
        lib = _lib ?? SettingsAssets.Get<AudioLibrary>() ?? new AudioLibrary();
        if (!MusicEnabledAsDefault && !PreferenceHelper.HasKey(MusicKey)) PreferenceHelper.Set(MusicKey, 0);
        ReadSwitches();
        EventManager.OnKeepPlaying += HandleKeepPlaying;
        EventManager.OnLevelStarted += HandleLevelStarted;
        EventManager.OnLevelFailed += HandleLevelFailed;
    }

    protected override void OnUpdate()
    {
        ReleaseFinishedSources();
        if (_fading) StepFade(Time.DeltaTime);
    }

    protected override void OnDestroy()
    {
        // One audio object per run would not need this; tests and scene reloads create several.
        EventManager.OnKeepPlaying -= HandleKeepPlaying;
        EventManager.OnLevelStarted -= HandleLevelStarted;
        EventManager.OnLevelFailed -= HandleLevelFailed;
        for (int i = 0; i < _playing.Count; i++) _backend.Stop(_playing[i].Voice);
        _playing.Clear();
        _audioSources.Clear();
        _sourceCount = 0;
        _soundtrackSource?.Stop();
        _footstepsSource?.Stop();
        if (_instance == this) _instance = null;
    }

    void HandleKeepPlaying() => ResumeMusic();
    void HandleLevelStarted() => ResumeMusic();
    void HandleLevelFailed() => PauseMusic();

    // ---- switches --------------------------------------------------------------------------------------------------

    static bool ReadSwitch(string key) => PreferenceHelper.Get(key, 1) == 1;

    void ReadSwitches()
    {
        isSfxActive = ReadSwitch(SoundKey);
        isHapticActive = ReadSwitch(HapticKey);
        ApplyMusicSwitch();
    }

    void ApplyMusicSwitch()
    {
        isMusicActive = ReadSwitch(MusicKey);
        if (isMusicActive)
        {
            if (_soundtrackSource != null && _soundtrackSource.HasFile && !_soundtrackSource.IsPlaying) _soundtrackSource.Play();
            else if (defaultSoundtrack != null) PlaySoundtrack(defaultSoundtrack);
        }
        else _soundtrackSource?.Stop();
    }

    /// <summary>Re-reads "Sound" after the settings panel wrote it.</summary>
    public void OnSoundToggled() => isSfxActive = ReadSwitch(SoundKey);

    /// <summary>Re-reads "Music" and starts or stops the music.</summary>
    public void OnMusicToggled() => ApplyMusicSwitch();

    /// <summary>Re-reads "Haptic".</summary>
    public void OnHapticToggled() => isHapticActive = ReadSwitch(HapticKey);

    // ---- effects ---------------------------------------------------------------------------------------------------

    /// <summary>Plays an effect (subject to its cooldown) and its haptic pattern, as the switches allow.</summary>
    public static void Play(VexoSoundClip? clip)
    {
        if (clip == null)
        {
            Log.Warning("VexoAudio: no clip to play.");
            return;
        }
        var audio = _instance;
        if (isSfxActive && audio != null)
        {
            float now = audio.Time.Time;
            if (clip.cooldown > 0f)
            {
                if (_playtimes.TryGetValue(clip, out var last) && now - last < clip.cooldown) return;
                _playtimes[clip] = now;
            }
            if (clip.clips == null || clip.clips.Length == 0)
            {
                if (_warnedEmpty.Add(clip)) Log.Warning("VexoAudio: a sound clip has no audio files; it is skipped.");
            }
            else
            {
                var random = audio.World.Random;
                var file = clip.clips[random.Range(0, clip.clips.Length)];
                float volume = random.Range(clip.minVolume, clip.maxVolume);
                float pitch = clip.NextPitch(now, random);
                audio.PlayPooled(file, volume, pitch);
            }
        }
        if (isHapticActive) PlayHaptic(clip.hapticType);
    }

    /// <summary>Plays a bare file on a pooled source when sound is on: no cooldown, no haptic.</summary>
    public static void PlayClip(string file, float volume, float pitch)
    {
        if (!isSfxActive || _instance == null || string.IsNullOrEmpty(file)) return;
        _instance.PlayPooled(file, volume, pitch);
    }

    /// <summary>Plays one haptic pattern; None plays nothing.</summary>
    public static void PlayHaptic(VexoHapticTypes kind)
    {
        var haptics = _haptics;
        if (haptics == null) return;
        switch (kind)
        {
            case VexoHapticTypes.Selection: haptics.Play(HapticPattern.Selection); break;
            case VexoHapticTypes.Success: haptics.Play(HapticPattern.Success); break;
            case VexoHapticTypes.Warning: haptics.Play(HapticPattern.Warning); break;
            case VexoHapticTypes.Failure: haptics.Play(HapticPattern.Failure); break;
            case VexoHapticTypes.LightImpact: haptics.Play(HapticPattern.LightImpact); break;
            case VexoHapticTypes.MediumImpact: haptics.Play(HapticPattern.MediumImpact); break;
            case VexoHapticTypes.HeavyImpact: haptics.Play(HapticPattern.HeavyImpact); break;
        }
    }

    AudioClip ClipOf(string file)
    {
        if (_clipCache.TryGetValue(file, out var clip)) return clip;
        clip = _backend.LoadClip(file);
        if (!clip.IsValid && _backend.IsAvailable) Log.Warning($"VexoAudio: the audio file \"{file}\" could not be loaded.");
        _clipCache[file] = clip;
        return clip;
    }

    void PlayPooled(string file, float volume, float pitch)
    {
        var clip = ClipOf(file);
        if (!clip.IsValid) return;
        EffectSource source;
        if (_audioSources.Count > 0) source = _audioSources.Dequeue();
        else
        {
            source = new EffectSource();
            _sourceCount++;
        }
        source.Voice = _backend.Play(clip, volume, pitch, loop: false);
        // Released after the file's length and this frame, in real time, whatever the time scale.
        source.ReleaseAt = Time.RealTime + clip.Length + Time.UnscaledDeltaTime;
        _playing.Add(source);
    }

    void ReleaseFinishedSources()
    {
        double now = Time.RealTime;
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            var source = _playing[i];
            if (now < source.ReleaseAt) continue;
            _playing.RemoveAt(i);
            _backend.Stop(source.Voice);
            source.Voice = default;
            if (_audioSources.Count >= MaxAudioSourceCount) _sourceCount--;
            else _audioSources.Enqueue(source);
        }
    }

    // ---- music -----------------------------------------------------------------------------------------------------

    /// <summary>Replaces the music: the file loops at the track's volume and pitch.</summary>
    public static void PlaySoundtrack(VexoMusicClip music)
    {
        ArgumentNullException.ThrowIfNull(music);
        var audio = _instance;
        if (audio == null) return;
        var source = audio._soundtrackSource ??= new LoopSource();
        source.Stop();
        source.Clip = string.IsNullOrEmpty(music.clip) ? default : audio.ClipOf(music.clip);
        source.Volume = music.vol;
        source.Pitch = music.pitch;
        audio._fading = false;
        source.Play();
    }

    /// <summary>Fades the music down to <see cref="PausedMusicVolume"/> in a second.</summary>
    public static void PauseMusic() => _instance?.FadeMusic(PausedMusicVolume);

    /// <summary>Fades the music back to <see cref="PlayingMusicVolume"/> in a second.</summary>
    public static void ResumeMusic() => _instance?.FadeMusic(PlayingMusicVolume);

    void FadeMusic(float target)
    {
        if (_soundtrackSource == null) return;
        // A new fade replaces a running one and starts from where the volume is.
        _fadeFrom = _soundtrackSource.Volume;
        _fadeTo = target;
        _fadeElapsed = 0f;
        _fading = true;
    }

    void StepFade(float delta)
    {
        var source = _soundtrackSource;
        if (source == null)
        {
            _fading = false;
            return;
        }
        _fadeElapsed += delta;
        float t = _fadeElapsed / MusicFadeSeconds;
        if (t >= 1f)
        {
            _fading = false;
            source.SetVolume(_fadeTo);
            return;
        }
        source.SetVolume(_fadeFrom + (_fadeTo - _fadeFrom) * EaseFunctions.Evaluate(EaseFunctions.Default, t));
    }

    // ---- footsteps -------------------------------------------------------------------------------------------------

    /// <summary>Starts the footsteps loop when sound effects are on and it is not playing.</summary>
    public static void PlayFootSteps()
    {
        var audio = _instance;
        if (audio == null || !isSfxActive || audio.footsteps == null || string.IsNullOrEmpty(audio.footsteps.clip)) return;
        var source = audio._footstepsSource ??= new LoopSource();
        if (source.IsPlaying) return;
        if (!source.HasFile)
        {
            source.Clip = audio.ClipOf(audio.footsteps.clip);
            source.Volume = audio.footsteps.vol;
            source.Pitch = audio.footsteps.pitch;
            if (!source.HasFile) return;
        }
        source.Play();
    }

    /// <summary>Pauses the footsteps loop when it is playing, whatever the switches.</summary>
    public static void PauseFootSteps() => _instance?._footstepsSource?.Pause();
}
