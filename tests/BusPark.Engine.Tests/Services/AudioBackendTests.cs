/*
 * Drives NullAudioBackend by hand: a clip is only a path with a length, and a voice moves forward
 * only when Update is given seconds. The tests read the results from IsPlaying and from the
 * recorded list of calls, so no sound device is needed.
 */
using BusPark.Engine.Services;

namespace BusPark.Engine.Tests.Services;

public class AudioBackendTests
{
    [Fact]
    public void Clips_get_a_registered_or_the_default_length_and_one_handle_per_path()
    {
        var audio = new NullAudioBackend { DefaultClipLength = 0.5f };
        audio.RegisterClipLength("Audio/horn.wav", 1.25f);

        var horn = audio.LoadClip("Audio/horn.wav");
        var click = audio.LoadClip("Audio/click.wav");

        Assert.Equal(1.25f, horn.Length);
        Assert.Equal(0.5f, click.Length);
        Assert.Equal(horn, audio.LoadClip("Audio/horn.wav"));
        Assert.NotEqual(horn.Id, click.Id);
        // NaN is refused when it is registered, before any voice can take it as its length.
        Assert.Throws<ArgumentOutOfRangeException>(() => audio.RegisterClipLength("x", float.NaN));
    }

    /// <summary>
    /// Playing time is length divided by pitch: 1 second at pitch 2 is over after 0.5, while at
    /// pitch 0.5 it lasts 2 and still plays after 1.5.
    /// </summary>
    [Theory]
    // length, pitch, loop, seconds advanced, still playing
    [InlineData(1f, 1f, false, 0.9f, true)]
    [InlineData(1f, 1f, false, 1.0f, false)]
    [InlineData(1f, 2f, false, 0.5f, false)]
    [InlineData(1f, 0.5f, false, 1.5f, true)]
    [InlineData(1f, 1f, true, 10f, true)]
    public void One_shots_end_after_their_length_over_pitch_and_loops_go_on(float length, float pitch, bool loop, float seconds, bool playing)
    {
        var audio = new NullAudioBackend();
        audio.RegisterClipLength("a.wav", length);
        var voice = audio.Play(audio.LoadClip("a.wav"), 1f, pitch, loop);

        // Advances in steps of 0.1 seconds, with the last one cut to what is left. The 1e-4 margin
        // keeps float rounding from adding a tiny extra step.
        for (var t = 0f; t < seconds - 1e-4f; t += 0.1f) audio.Update(Math.Min(0.1f, seconds - t));

        Assert.Equal(playing, audio.IsPlaying(voice));
    }

    [Fact]
    public void Calls_are_recorded_in_order_and_pause_holds_the_position()
    {
        var audio = new NullAudioBackend();
        var clip = audio.LoadClip("music.ogg");
        var music = audio.Play(clip, 0.15f, 1f, loop: false);

        audio.Pause(music);
        audio.Update(5f);
        // A paused voice counts as not playing, although it can still be resumed.
        Assert.False(audio.IsPlaying(music));
        audio.Resume(music);
        audio.SetVolume(music, 0.075f);
        audio.MasterVolume = 0f;
        // A master volume above 1 is limited to 1, as checked below, but the call is still
        // recorded.
        audio.MasterVolume = 3f;
        audio.Stop(music);
        audio.Stop(music);

        Assert.Equal(
            [AudioCallKind.Load, AudioCallKind.Play, AudioCallKind.Pause, AudioCallKind.Resume, AudioCallKind.SetVolume,
             AudioCallKind.SetMasterVolume, AudioCallKind.SetMasterVolume, AudioCallKind.Stop, AudioCallKind.Stop],
            audio.Calls.Select(c => c.Kind));
        // Index 0 is the load. The recorded play keeps its starting volume of 0.15 even though
        // SetVolume came later.
        Assert.Equal(new AudioCall(AudioCallKind.Play, "music.ogg", music, 0.15f, 1f, false), audio.Calls[1]);
        Assert.Equal(0.075f, audio.Calls[4].Volume);
        Assert.Equal(1f, audio.MasterVolume);
        Assert.False(audio.IsPlaying(music));
    }

    [Fact]
    public void An_invalid_clip_or_voice_does_nothing()
    {
        var audio = new NullAudioBackend();

        // A default clip did not come from LoadClip, so Play must return an invalid voice and not
        // throw.
        var voice = audio.Play(default, 1f, 1f, false);
        audio.Stop(new AudioVoice(99));

        Assert.False(voice.IsValid);
        Assert.False(audio.IsPlaying(voice));
        Assert.Equal(0, audio.PlayingCount);
    }
}
