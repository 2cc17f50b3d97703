namespace BusPark.Engine.Services;

/// <summary>A loaded audio file. <see cref="Id"/> 0 is "no clip" (the file could not be loaded).</summary>
public readonly record struct AudioClip(int Id, string Path, float Length)
{
    public bool IsValid => Id > 0;
}

/// <summary>One playing sound: a one-shot or a looping source. Ids are never reused.</summary>
public readonly record struct AudioVoice(int Id)
{
    public bool IsValid => Id > 0;
}

/// <summary>
/// Sound output. Volumes are 0..1 and are multiplied by <see cref="MasterVolume"/>; pitch 1 is the recorded speed.
/// Operations on an invalid or finished voice do nothing. <see cref="Update"/> is called once a frame.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>False when no sound device is present (the backend then plays nothing).</summary>
    bool IsAvailable { get; }

    /// <summary>Loads a clip by path (a file under the content folder). The same path gives the same clip.</summary>
    AudioClip LoadClip(string path);

    AudioVoice Play(AudioClip clip, float volume, float pitch, bool loop);
    void Stop(AudioVoice voice);
    void Pause(AudioVoice voice);
    void Resume(AudioVoice voice);
    bool IsPlaying(AudioVoice voice);
    void SetVolume(AudioVoice voice, float volume);
    void SetPitch(AudioVoice voice, float pitch);

    /// <summary>The global volume; adverts set it to 0 and their closing handler back to 1.</summary>
    float MasterVolume { get; set; }

    /// <summary>Advances playback by the frame's real (unscaled) time.</summary>
    void Update(float unscaledDelta);
}

public enum AudioCallKind { Load, Play, Stop, Pause, Resume, SetVolume, SetPitch, SetMasterVolume }

public readonly record struct AudioCall(AudioCallKind Kind, string Path, AudioVoice Voice, float Volume, float Pitch, bool Loop);

/// <summary>
/// A backend that plays nothing: headless runs, tests and machines without a sound device. It records every call
/// (up to <see cref="MaxRecordedCalls"/>), gives clips a registered or default length, and lets one-shots end after
/// their length divided by pitch as <see cref="Update"/> advances.
/// </summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public const int MaxRecordedCalls = 10_000;

    sealed class Voice
    {
        public required AudioClip Clip;
        public float Volume, Pitch, Position;
        public bool Loop, Paused;
    }

    readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> _lengths = new(StringComparer.Ordinal);
    // Room for a busy scene's voices from the start, so playing them grows nothing.
    readonly Dictionary<int, Voice> _voices = new(64);
    readonly Stack<Voice> _free = new(64);
    readonly List<int> _ended = new(64);
    readonly List<AudioCall> _calls = [];
    int _nextClip = 1, _nextVoice = 1;
    float _master = 1f;

    public bool IsAvailable => false;
    public float DefaultClipLength { get; set; } = 1f;
    public IReadOnlyList<AudioCall> Calls => _calls;
    public int PlayingCount => _voices.Count;

    public void RegisterClipLength(string path, float seconds)
    {
        if (!(seconds >= 0f) || !float.IsFinite(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), "A clip length must be finite and not negative.");
        _lengths[path] = seconds;
    }

    public AudioClip LoadClip(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        Record(new AudioCall(AudioCallKind.Load, path, default, 0, 0, false));
        if (_clips.TryGetValue(path, out var clip)) return clip;
        clip = new AudioClip(_nextClip++, path, _lengths.TryGetValue(path, out var l) ? l : DefaultClipLength);
        _clips[path] = clip;
        return clip;
    }

    public AudioVoice Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        if (!clip.IsValid) return default;
        var voice = new AudioVoice(_nextVoice++);
        Record(new AudioCall(AudioCallKind.Play, clip.Path, voice, volume, pitch, loop));
        // Ended voices are reused, so steady play allocates nothing.
        Voice v;
        if (_free.Count > 0)
        {
            v = _free.Pop();
            v.Clip = clip;
        }
        else v = new Voice { Clip = clip };
        (v.Volume, v.Pitch, v.Loop, v.Position, v.Paused) = (volume, pitch, loop, 0f, false);
        _voices[voice.Id] = v;
        return voice;
    }

    public void Stop(AudioVoice voice)
    {
        Record(new AudioCall(AudioCallKind.Stop, PathOf(voice), voice, 0, 0, false));
        if (_voices.Remove(voice.Id, out var v)) _free.Push(v);
    }

    public void Pause(AudioVoice voice)
    {
        Record(new AudioCall(AudioCallKind.Pause, PathOf(voice), voice, 0, 0, false));
        if (_voices.TryGetValue(voice.Id, out var v)) v.Paused = true;
    }

    public void Resume(AudioVoice voice)
    {
        Record(new AudioCall(AudioCallKind.Resume, PathOf(voice), voice, 0, 0, false));
        if (_voices.TryGetValue(voice.Id, out var v)) v.Paused = false;
    }

    public bool IsPlaying(AudioVoice voice) => _voices.TryGetValue(voice.Id, out var v) && !v.Paused;

    public void SetVolume(AudioVoice voice, float volume)
    {
        Record(new AudioCall(AudioCallKind.SetVolume, PathOf(voice), voice, volume, 0, false));
        if (_voices.TryGetValue(voice.Id, out var v)) v.Volume = volume;
    }

    public void SetPitch(AudioVoice voice, float pitch)
    {
        Record(new AudioCall(AudioCallKind.SetPitch, PathOf(voice), voice, 0, pitch, false));
        if (_voices.TryGetValue(voice.Id, out var v)) v.Pitch = pitch;
    }

    /// <summary>The current volume of a voice, or null when it is not playing or paused.</summary>
    public float? VolumeOf(AudioVoice voice) => _voices.TryGetValue(voice.Id, out var v) ? v.Volume : null;

    public float MasterVolume
    {
        get => _master;
        set
        {
            var clamped = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            Record(new AudioCall(AudioCallKind.SetMasterVolume, "", default, clamped, 0, false));
            _master = clamped;
        }
    }

    public void Update(float unscaledDelta)
    {
        if (!(unscaledDelta > 0f)) return;
        foreach (var (id, v) in _voices)
        {
            if (v.Paused || v.Loop) continue;
            v.Position += unscaledDelta * Math.Max(v.Pitch, 0.01f);
            if (v.Position >= v.Clip.Length) _ended.Add(id);
        }
        foreach (var id in _ended)
            if (_voices.Remove(id, out var v)) _free.Push(v);
        _ended.Clear();
    }

    public void ClearCalls() => _calls.Clear();

    public void Dispose() => _voices.Clear();

    string PathOf(AudioVoice voice) => _voices.TryGetValue(voice.Id, out var v) ? v.Clip.Path : "";

    void Record(AudioCall call)
    {
        if (_calls.Count < MaxRecordedCalls) _calls.Add(call);
    }
}
