using BusPark.Content.Audio;
using BusPark.Engine.Raylib;
using BusPark.Engine.Services;

namespace BusPark.Engine.Tests.Services;

/// <summary>Runs with or without a sound device: without one the backend must step aside cleanly.</summary>
public sealed class RaylibAudioBackendTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("sounds-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void Create_gives_a_working_device_or_the_null_backend()
    {
        SoundSynth.WriteAll(_dir, overwrite: true);
        using var backend = RaylibAudioBackend.Create(_dir);

        if (backend is NullAudioBackend)
        {
            Assert.False(backend.IsAvailable);
            return;
        }
        Assert.True(backend.IsAvailable);
        var clip = backend.LoadClip("Click.wav");
        Assert.True(clip.IsValid);
        Assert.Equal(clip, backend.LoadClip("Click.wav"));
        Assert.Equal((float)SoundSynth.SampleCount("Click.wav") / SoundSynth.SampleRate, clip.Length, 3);

        Assert.False(backend.LoadClip("../outside.wav").IsValid);
        Assert.False(backend.LoadClip("Missing.wav").IsValid);

        var one = backend.Play(clip, 0.1f, 1f, loop: false);
        var two = backend.Play(clip, 0.1f, 1.5f, loop: false);
        Assert.NotEqual(one, two);
        Assert.True(one.IsValid && two.IsValid);
        // How long a one-shot lasts depends on the device, so only the paused and stopped states are certain.
        backend.Pause(one);
        Assert.False(backend.IsPlaying(one));
        backend.Stop(one);
        backend.Stop(two);
        Assert.False(backend.IsPlaying(two));
        backend.Update(0.1f);
        backend.SetVolume(one, 0.5f); // a released voice ignores calls
        var again = backend.Play(clip, 0.1f, 1f, loop: false);
        Assert.True(again.IsValid);
        backend.MasterVolume = 0.5f;
        Assert.Equal(0.5f, backend.MasterVolume);

        var loop = backend.Play(backend.LoadClip(VexoFiles.Footsteps), 0.1f, 1f, loop: true);
        backend.Update(1f / 60f);
        Assert.True(backend.IsPlaying(loop));
        backend.Stop(loop);
        Assert.False(backend.IsPlaying(loop));
    }

    static class VexoFiles
    {
        public const string Footsteps = BusPark.Game.Services.VexoAudio.FootstepsFile;
    }
}
