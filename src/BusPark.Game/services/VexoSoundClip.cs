namespace BusPark.Game.Services;

/// <summary>
/// One sound of the library: which files, how loud, at which pitch, how often and with which haptic pattern.
/// Files are names the audio backend loads (the generated sound folder).
/// </summary>
public sealed class VexoSoundClip
{
    public string[] clips = [];
    public float minPitch = 1f, maxPitch = 1f;
    public float minVolume = 1f, maxVolume = 1f;
    /// <summary>Least game time between two plays, in seconds; 0 or less disables it.</summary>
    public float cooldown = 0.01f;
    /// <summary>Below 2 the pitch is random; from 2 quick repeats climb this many steps.</summary>
    public int incrementalPitchSteps;
    /// <summary>A repeat within this many seconds of the previous play climbs one step.</summary>
    public float incrementalPitchCountdown;
    public VexoHapticTypes hapticType;

    // Rising-pitch state: kept with the clip for the run, never stored.
    internal float _lastPlaytime;
    [NonSerialized] public int playCount;

    /// <summary>Plays this clip through <see cref="VexoAudio.Play"/> (for interface and animation events).</summary>
    public void PlayAudio() => VexoAudio.Play(this);

    /// <summary>The pitch of a play at game time <paramref name="now"/>; rising-pitch clips advance their step.</summary>
    internal float NextPitch(float now, Engine.RandomSource random)
    {
        if (incrementalPitchSteps < 2) return random.Range(minPitch, maxPitch);
        float pitch;
        if (now - _lastPlaytime < incrementalPitchCountdown)
        {
            playCount = Math.Min(incrementalPitchSteps, playCount + 1);
            pitch = minPitch + (maxPitch - minPitch) / incrementalPitchSteps * playCount;
        }
        else
        {
            playCount = 0;
            pitch = minPitch;
        }
        _lastPlaytime = now;
        return pitch;
    }
}

/// <summary>A music track: the file, its volume and pitch.</summary>
public sealed class VexoMusicClip
{
    public string clip = "";
    public float vol = 1f;
    public float pitch = 1f;
}
