namespace BusPark.Engine.Services;

/// <summary>Advances the audio backend once a frame (streams, one-shot ends), whatever the time scale.</summary>
public sealed class AudioUpdateSystem : ILateSystem
{
    readonly World _world;
    readonly IAudioBackend _audio;

    public AudioUpdateSystem(World world, IAudioBackend audio)
    {
        _world = world;
        _audio = audio;
    }

    public void LateAdvance() => _audio.Update(_world.Time.UnscaledDeltaTime);
}
