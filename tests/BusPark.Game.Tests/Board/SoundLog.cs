using BusPark.Engine;
using BusPark.Engine.Services;
using BusPark.Game.Services;

namespace BusPark.Game.Tests.Board;

/// <summary>
/// The effects a world plays, by their library names: the audio object the boot scene adds, with the authored
/// library, sounding through a recording backend (the app hands it the device's instead).
/// </summary>
sealed class SoundLog
{
    readonly NullAudioBackend _backend = new();
    readonly Dictionary<string, string> _names = new(StringComparer.Ordinal);
    int _read;

    public SoundLog(World world)
    {
        VexoAudio.Configure(_backend, null);
        world.CreateNode("VexoSDK").AddComponent(new VexoAudio { defaultSoundtrack = null });
        var library = VexoAudio.lib;
        foreach (var name in AudioLibrary.Names)
        {
            var clips = typeof(AudioLibrary).GetField(name)!.GetValue(library) switch
            {
                VexoSoundClip[] set => set,
                VexoSoundClip one => [one],
                _ => [],
            };
            foreach (var clip in clips)
                foreach (var file in clip.clips) _names[file] = name;
        }
        Assert.True(_names.Count > 0, "the authored library has no files");
    }

    /// <summary>The effects played since the last call, in order.</summary>
    public List<string> Take()
    {
        var played = new List<string>();
        var calls = _backend.Calls;
        for (; _read < calls.Count; _read++)
            if (calls[_read] is { Kind: AudioCallKind.Play, Loop: false } call) played.Add(_names.GetValueOrDefault(call.Path, call.Path));
        return played;
    }
}
