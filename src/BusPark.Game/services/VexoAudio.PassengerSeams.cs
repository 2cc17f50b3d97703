namespace BusPark.Game.Services;

// Stand-ins for the sounds the passengers and indicators play; the audio service fills them in.

public static partial class VexoAudio
{
    public static AudioLibrary? lib => null;

    public static void Play(VexoSoundClip? clip) { }
}

public sealed partial class AudioLibrary
{
    public VexoSoundClip PassengerLoad = new();
    public VexoSoundClip Click = new();
}

public partial class VexoSoundClip;
