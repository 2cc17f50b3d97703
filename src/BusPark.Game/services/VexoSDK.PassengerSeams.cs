namespace BusPark.Game.Services;

// Stand-ins for the facade members the passengers read; the facade fills them in.

public partial class VexoSDK
{
    /// <summary>Passengers skip their level-start walk while set.</summary>
    public static bool IsDeveloperMode;

    /// <summary>The live remote game configuration; none until the facade has loaded it.</summary>
    public static GAME_CONFIG? GameConfig => null;
}

public sealed partial class GAME_CONFIG
{
    public SystemConfig SystemConfig = new();
}

public sealed partial class SystemConfig
{
    public float QueueSpeed;
}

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
