using BusPark.Engine;
using BusPark.Engine.Services;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace BusPark.Engine.Raylib;

/// <summary>
/// Sound through the window library's audio device. Each voice plays its own alias of the loaded clip, so one clip
/// can sound several times at once; finished one-shots are released and loops restarted in <see cref="Update"/>.
/// Clip paths are files under the content folder; a path that leaves it or a file that will not load gives no clip.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    sealed class Voice
    {
        public Sound Sound;
        public bool Loop, Paused;
    }

    readonly string _root;
    readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    readonly Dictionary<int, Sound> _sounds = new();
    readonly Dictionary<int, Voice> _voices = new();
    readonly List<int> _finished = new();
    int _nextClip = 1, _nextVoice = 1;
    float _master = 1f;

    /// <summary>Opens the audio device; without one the backend stays silent (<see cref="IsAvailable"/> false).</summary>
    public RaylibAudioBackend(string contentRoot)
    {
        _root = Path.GetFullPath(contentRoot);
        RL.InitAudioDevice();
        IsAvailable = RL.IsAudioDeviceReady();
        if (!IsAvailable) Log.Warning("No sound device: the game runs silent.");
    }

    public bool IsAvailable { get; private set; }

    public AudioClip LoadClip(string path)
    {
        if (_clips.TryGetValue(path, out var known)) return known;
        var clip = new AudioClip(0, path, 0f);
        var full = Path.GetFullPath(Path.Combine(_root, path));
        if (!full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            Log.Error($"The sound '{path}' is outside the content folder.");
        else if (IsAvailable && File.Exists(full))
        {
            var sound = RL.LoadSound(full);
            if (RL.IsSoundValid(sound))
            {
                int id = _nextClip++;
                _sounds[id] = sound;
                uint rate = sound.Stream.SampleRate;
                clip = new AudioClip(id, path, rate > 0 ? (float)sound.FrameCount / rate : 0f);
            }
            else Log.Error($"The sound '{path}' could not be loaded.");
        }
        else if (IsAvailable) Log.Error($"The sound '{path}' does not exist.");
        _clips[path] = clip;
        return clip;
    }

    public AudioVoice Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        if (!clip.IsValid || !_sounds.TryGetValue(clip.Id, out var sound)) return default;
        var alias = RL.LoadSoundAlias(sound);
        RL.SetSoundVolume(alias, Math.Clamp(volume, 0f, 1f));
        RL.SetSoundPitch(alias, pitch > 0f ? pitch : 1f);
        RL.PlaySound(alias);
        var voice = new AudioVoice(_nextVoice++);
        _voices[voice.Id] = new Voice { Sound = alias, Loop = loop };
        return voice;
    }

    public void Stop(AudioVoice voice)
    {
        if (!_voices.Remove(voice.Id, out var v)) return;
        RL.StopSound(v.Sound);
        RL.UnloadSoundAlias(v.Sound);
    }

    public void Pause(AudioVoice voice)
    {
        if (!_voices.TryGetValue(voice.Id, out var v)) return;
        v.Paused = true;
        RL.PauseSound(v.Sound);
    }

    public void Resume(AudioVoice voice)
    {
        if (!_voices.TryGetValue(voice.Id, out var v) || !v.Paused) return;
        v.Paused = false;
        RL.ResumeSound(v.Sound);
    }

    public bool IsPlaying(AudioVoice voice) => _voices.TryGetValue(voice.Id, out var v) && !v.Paused;

    public void SetVolume(AudioVoice voice, float volume)
    {
        if (_voices.TryGetValue(voice.Id, out var v)) RL.SetSoundVolume(v.Sound, Math.Clamp(volume, 0f, 1f));
    }

    public void SetPitch(AudioVoice voice, float pitch)
    {
        if (_voices.TryGetValue(voice.Id, out var v) && pitch > 0f) RL.SetSoundPitch(v.Sound, pitch);
    }

    public float MasterVolume
    {
        get => _master;
        set
        {
            _master = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f);
            if (IsAvailable) RL.SetMasterVolume(_master);
        }
    }

    public void Update(float unscaledDelta)
    {
        _finished.Clear();
        foreach (var (id, v) in _voices)
        {
            if (v.Paused || RL.IsSoundPlaying(v.Sound)) continue;
            if (v.Loop) RL.PlaySound(v.Sound);
            else _finished.Add(id);
        }
        for (int i = 0; i < _finished.Count; i++)
            if (_voices.Remove(_finished[i], out var done)) RL.UnloadSoundAlias(done.Sound);
    }

    public void Dispose()
    {
        foreach (var v in _voices.Values) { RL.StopSound(v.Sound); RL.UnloadSoundAlias(v.Sound); }
        _voices.Clear();
        foreach (var s in _sounds.Values) RL.UnloadSound(s);
        _sounds.Clear();
        if (IsAvailable) RL.CloseAudioDevice();
        IsAvailable = false;
    }
}
