/*
 * Turns clip paths into loaded sounds and plays them as numbered voices. A clip id is a one-based
 * index into the clip list, and a voice id is a key into the table of voices not yet released.
 * LoadClip resolves and caches a path, Play takes a recycled voice record and starts either an
 * alias or a stream, and Release hands the record and alias back. Update has to run regularly: it
 * feeds the streams and collects one-shots that have ended. Dispose releases voices first, then
 * aliases, then sounds, then the device.
 */
using BusPark.Engine.Services;
using Raylib_cs;

namespace BusPark.Engine.Raylib;

/// <summary>
/// Sound output through the window library's audio device. One-shots play on aliases of a loaded sound (reused once
/// they end), so one file can overlap itself; loops stream from the file. Files are read from under
/// <see cref="Root"/>. Without a device nothing is loaded or played.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    sealed class ClipData
    {
        /// <summary>
        /// Kept because a looping Play opens its own stream from the file rather than using the
        /// loaded sound.
        /// </summary>
        public required string FullPath;
        public Sound Sound;
        public readonly Stack<Sound> FreeAliases = new();
    }

    /// <summary>
    /// Recycled between plays. IsMusic decides which of Alias and Music holds a live handle;
    /// Release resets both to default.
    /// </summary>
    sealed class VoiceData
    {
        public int ClipId;
        public bool IsMusic, Paused;
        public Sound Alias;
        public Music Music;
    }

    /// <summary>
    /// Failed loads are cached too, so a bad path is tried and logged once and then keeps returning
    /// the default clip.
    /// </summary>
    readonly Dictionary<string, AudioClip> _byPath = new(StringComparer.Ordinal);
    readonly List<ClipData> _clips = [];
    readonly Dictionary<int, VoiceData> _voices = [];
    readonly Stack<VoiceData> _freeVoices = new();
    readonly List<int> _ended = [];
    readonly string _rootPrefix;
    /// <summary>
    /// Ids count up while the voice records are reused, so a handle to an ended voice finds nothing
    /// instead of steering a newer sound.
    /// </summary>
    int _nextVoice = 1;
    float _master = 1f;
    bool _disposed;

    /// <summary>Opens the audio device; <see cref="IsAvailable"/> says whether that worked.</summary>
    public RaylibAudioBackend(string root)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(root);
        Root = Path.GetFullPath(root);
        // The trailing separator makes the prefix test stop at a folder boundary: with root
        // /game/sfx, the path ../sfx2/a.wav becomes /game/sfx2/a.wav, which starts with /game/sfx
        // but not with /game/sfx/.
        _rootPrefix = Path.EndsInDirectorySeparator(Root) ? Root : Root + Path.DirectorySeparatorChar;
        try
        {
            // The first native call, so a missing or mismatched library shows up here; other
            // exceptions pass through to the caller.
            Raylib_cs.Raylib.InitAudioDevice();
            IsAvailable = Raylib_cs.Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning("Audio: the native library could not be loaded (" + e.Message + "); playing no sound.");
            IsAvailable = false;
            return;
        }
        if (!IsAvailable) Log.Warning("Audio: no sound device is ready; playing no sound.");
    }

    /// <summary>The device backend when a sound device is ready, otherwise a backend that plays nothing.</summary>
    public static IAudioBackend Create(string root)
    {
        var backend = new RaylibAudioBackend(root);
        if (backend.IsAvailable) return backend;
        backend.Dispose();
        return new NullAudioBackend();
    }

    public string Root { get; }
    public bool IsAvailable { get; private set; }

    public AudioClip LoadClip(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (_byPath.TryGetValue(path, out var known)) return known;
        var clip = default(AudioClip);
        if (IsAvailable && TryResolve(path, out var full))
        {
            var sound = Raylib_cs.Raylib.LoadSound(full);
            if (Raylib_cs.Raylib.IsSoundValid(sound))
            {
                var rate = sound.Stream.SampleRate;
                // Seconds are frames over sample rate: 88200 frames at 44100 give 2. A zero rate
                // gives length 0 instead of dividing by it.
                float length = rate > 0 ? (float)sound.FrameCount / rate : 0f;
                _clips.Add(new ClipData { FullPath = full, Sound = sound });
                // Taken after the Add, so the count is the new clip's one-based id; the list must
                // not be reordered or shortened while clips are in use.
                clip = new AudioClip(_clips.Count, path, length);
            }
            else Log.Warning($"Audio: \"{path}\" could not be read as a sound.");
        }
        _byPath[path] = clip;
        return clip;
    }

    bool TryResolve(string path, out string full)
    {
        full = "";
        if (path.Length == 0 || Path.IsPathRooted(path))
        {
            Log.Error($"Audio: \"{path}\" is not a relative path under the sound folder.");
            return false;
        }
        // GetFullPath folds any ".." segments before the prefix test, which compares text only.
        var candidate = Path.GetFullPath(Path.Combine(Root, path));
        if (!candidate.StartsWith(_rootPrefix, StringComparison.Ordinal))
        {
            Log.Error($"Audio: \"{path}\" leaves the sound folder.");
            return false;
        }
        if (!File.Exists(candidate))
        {
            Log.Warning($"Audio: \"{path}\" does not exist in {Root}.");
            return false;
        }
        full = candidate;
        return true;
    }

    public AudioVoice Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        if (!IsAvailable || !clip.IsValid || clip.Id > _clips.Count) return default;
        var data = _clips[clip.Id - 1];
        var voice = _freeVoices.Count > 0 ? _freeVoices.Pop() : new VoiceData();
        voice.ClipId = clip.Id;
        voice.Paused = false;
        voice.IsMusic = loop;
        if (loop)
        {
            var music = Raylib_cs.Raylib.LoadMusicStream(data.FullPath);
            if (!Raylib_cs.Raylib.IsMusicValid(music))
            {
                // No id has been given out yet, so the record goes straight back to the pool.
                _freeVoices.Push(voice);
                return default;
            }
            music.Looping = true;
            Raylib_cs.Raylib.SetMusicVolume(music, Clamp01(volume));
            Raylib_cs.Raylib.SetMusicPitch(music, SafePitch(pitch));
            Raylib_cs.Raylib.PlayMusicStream(music);
            voice.Music = music;
        }
        else
        {
            // A clip gains an alias only when its earlier ones are all busy, so three overlapping
            // plays leave three for later. A reused alias still has its last volume and pitch,
            // hence both are set before it starts.
            var alias = data.FreeAliases.Count > 0 ? data.FreeAliases.Pop() : Raylib_cs.Raylib.LoadSoundAlias(data.Sound);
            Raylib_cs.Raylib.SetSoundVolume(alias, Clamp01(volume));
            Raylib_cs.Raylib.SetSoundPitch(alias, SafePitch(pitch));
            Raylib_cs.Raylib.PlaySound(alias);
            voice.Alias = alias;
        }
        var id = _nextVoice++;
        _voices[id] = voice;
        return new AudioVoice(id);
    }

    public void Stop(AudioVoice voice)
    {
        // Removing before releasing means a second Stop, or one after Update collected the voice,
        // does nothing and the record is pooled once.
        if (!_voices.Remove(voice.Id, out var v)) return;
        Release(v);
    }

    void Release(VoiceData v)
    {
        if (v.IsMusic)
        {
            Raylib_cs.Raylib.StopMusicStream(v.Music);
            Raylib_cs.Raylib.UnloadMusicStream(v.Music);
        }
        else
        {
            Raylib_cs.Raylib.StopSound(v.Alias);
            _clips[v.ClipId - 1].FreeAliases.Push(v.Alias);
        }
        v.Music = default;
        v.Alias = default;
        _freeVoices.Push(v);
    }

    public void Pause(AudioVoice voice)
    {
        if (!_voices.TryGetValue(voice.Id, out var v) || v.Paused) return;
        v.Paused = true;
        if (v.IsMusic) Raylib_cs.Raylib.PauseMusicStream(v.Music);
        else Raylib_cs.Raylib.PauseSound(v.Alias);
    }

    public void Resume(AudioVoice voice)
    {
        if (!_voices.TryGetValue(voice.Id, out var v) || !v.Paused) return;
        v.Paused = false;
        if (v.IsMusic) Raylib_cs.Raylib.ResumeMusicStream(v.Music);
        else Raylib_cs.Raylib.ResumeSound(v.Alias);
    }

    /// <summary>
    /// A paused voice counts as not playing, though it still holds its id and can be resumed.
    /// </summary>
    public bool IsPlaying(AudioVoice voice) => _voices.TryGetValue(voice.Id, out var v) && !v.Paused &&
        (v.IsMusic ? Raylib_cs.Raylib.IsMusicStreamPlaying(v.Music) : Raylib_cs.Raylib.IsSoundPlaying(v.Alias));

    public void SetVolume(AudioVoice voice, float volume)
    {
        if (!_voices.TryGetValue(voice.Id, out var v)) return;
        if (v.IsMusic) Raylib_cs.Raylib.SetMusicVolume(v.Music, Clamp01(volume));
        else Raylib_cs.Raylib.SetSoundVolume(v.Alias, Clamp01(volume));
    }

    public void SetPitch(AudioVoice voice, float pitch)
    {
        if (!_voices.TryGetValue(voice.Id, out var v)) return;
        if (v.IsMusic) Raylib_cs.Raylib.SetMusicPitch(v.Music, SafePitch(pitch));
        else Raylib_cs.Raylib.SetSoundPitch(v.Alias, SafePitch(pitch));
    }

    public float MasterVolume
    {
        get => _master;
        set
        {
            // A non-finite value falls back to full volume here, whereas Clamp01 turns it into
            // silence for a single voice.
            _master = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            if (IsAvailable) Raylib_cs.Raylib.SetMasterVolume(_master);
        }
    }

    public void Update(float unscaledDelta)
    {
        if (!IsAvailable) return;
        foreach (var (id, v) in _voices)
        {
            // Streams play from a small buffer that this call refills; they loop, so they last
            // until Stop or Dispose.
            if (v.IsMusic) Raylib_cs.Raylib.UpdateMusicStream(v.Music);
            else if (!v.Paused && !Raylib_cs.Raylib.IsSoundPlaying(v.Alias)) _ended.Add(id);
        }
        for (int i = 0; i < _ended.Count; i++)
            if (_voices.Remove(_ended[i], out var v)) Release(v);
        _ended.Clear();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!IsAvailable) return;
        // Release pushes each one-shot's alias back to its clip, so the loop below finds them all.
        // Aliases share the sound's sample data and must be unloaded before it.
        foreach (var v in _voices.Values) Release(v);
        _voices.Clear();
        foreach (var c in _clips)
        {
            while (c.FreeAliases.Count > 0) Raylib_cs.Raylib.UnloadSoundAlias(c.FreeAliases.Pop());
            Raylib_cs.Raylib.UnloadSound(c.Sound);
        }
        _clips.Clear();
        _byPath.Clear();
        Raylib_cs.Raylib.CloseAudioDevice();
        IsAvailable = false;
    }

    static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
    /// <summary>
    /// Zero, negative and non-finite pitches all become 0.01; there is no upper limit.
    /// </summary>
    static float SafePitch(float p) => float.IsFinite(p) && p > 0.01f ? p : 0.01f;
}
