/*
 * Drives VexoAudio through its static calls, its component methods and the level events, and
 * checks what reaches a recording audio backend and a recording haptics sink. The constructor
 * resets the statics, then installs an in-memory preference store and both recorders, and only
 * then creates a headless host whose frames the tests step by hand. Most tests add an audio object
 * with CreateAudio, play clips, step time and read back the recorded calls. A preference changed
 * after creation takes effect through the matching toggle method, so the tests write the store
 * first and call the toggle second.
 */
using BusPark.Engine;
using BusPark.Engine.Hosting;
using BusPark.Engine.Services;
using BusPark.Engine.Storage;
using BusPark.Game.Foundation;
using BusPark.Game.Services;
using BusPark.Game.Tests.Level;

namespace BusPark.Game.Tests.Services;

[Collection("Statics")]
public class VexoAudioTests : IDisposable
{
    const string Fx = "fx.wav";
    const string Music = "music.wav";
    /// <summary>
    /// Fades end on computed floats, so the end volumes are compared with this tolerance. It also
    /// serves as a margin that keeps a mid-fade volume clear of both ends.
    /// </summary>
    const float Eps = 1e-4f;

    readonly MemoryKeyValueStore _store = new();
    readonly NullAudioBackend _backend = new();
    readonly RecordingHaptics _haptics = new();
    readonly HeadlessHost _host;

    public VexoAudioTests()
    {
        // The reset has to come before the two lines that install this test's store and recorders,
        // and those have to be in place before any audio object is created.
        GameStatics.ResetAll();
        PreferenceHelper.Store = _store;
        VexoAudio.Configure(_backend, _haptics);
        _host = HeadlessHost.Create();
        // Start away from game time 0, as a running game would.
        _host.StepFor(1f);
    }

    public void Dispose()
    {
        _host.Quit();
        GameStatics.ResetAll();
    }

    /// <summary>
    /// The object initializer runs before AddComponent receives the component, so the library, the
    /// music default and the soundtrack are already set when it starts up. Music begins within this
    /// call if it is switched on; no frame has to be stepped first. The empty AudioLibrary keeps
    /// the authored clips out of the tests.
    /// </summary>
    VexoAudio CreateAudio(bool musicByDefault = true, VexoMusicClip? soundtrack = null) =>
        _host.World.CreateNode("Audio").AddComponent(new VexoAudio
        {
            _lib = new AudioLibrary(),
            MusicEnabledAsDefault = musicByDefault,
            defaultSoundtrack = soundtrack ?? new VexoMusicClip { clip = Music, vol = VexoAudio.PlayingMusicVolume },
        });

    /// <summary>
    /// The short default cooldown still blocks a second play in the same frame, so tests that play
    /// in bursts pass 0.
    /// </summary>
    static VexoSoundClip Clip(float cooldown = 0.01f, VexoHapticTypes haptic = VexoHapticTypes.Success) =>
        new() { clips = [Fx], cooldown = cooldown, hapticType = haptic };

    List<AudioCall> EffectPlays() => _backend.Calls.Where(c => c.Kind == AudioCallKind.Play && c.Path == Fx).ToList();
    /// <summary>
    /// Music is recognised by its loop flag, not its path, so the authored soundtrack counts as
    /// well. Looped footsteps would count too, so tests that play them filter by path instead.
    /// </summary>
    List<AudioCall> MusicPlays() => _backend.Calls.Where(c => c.Kind == AudioCallKind.Play && c.Loop).ToList();

    [Theory]
    [InlineData(0.5f, 0.3f, 1)]
    [InlineData(0.5f, 0.6f, 2)]
    [InlineData(0.01f, 0f, 1)] // the built-in cooldown keeps a same-frame burst to one
    [InlineData(0f, 0f, 2)]    // no cooldown
    [InlineData(-1f, 0f, 2)]
    public void Cooldown_silences_a_repeat_and_its_haptic(float cooldown, float gap, int expected)
    {
        // For a 0.5 s cooldown, a repeat after 0.3 s is dropped and one after 0.6 s is heard. The
        // haptic list must have the same length, since a play stopped by the cooldown gives no
        // haptic either.
        CreateAudio();
        var clip = Clip(cooldown);
        VexoAudio.Play(clip);
        // With no gap the host is not stepped, so both plays fall in the same frame at the same
        // game time.
        if (gap > 0f) _host.StepFor(gap);
        VexoAudio.Play(clip);

        Assert.Equal(expected, EffectPlays().Count);
        Assert.Equal(Enumerable.Repeat(HapticPattern.Success, expected), _haptics.Played);
    }

    [Theory]
    [InlineData(null, null, 1, 1)] // missing keys count as on
    [InlineData(1, 1, 1, 1)]
    [InlineData(0, 1, 0, 1)]
    [InlineData(1, 0, 1, 0)]
    [InlineData(0, 0, 0, 0)]
    [InlineData(2, 2, 0, 0)] // only 1 means on
    public void Switches_decide_sound_and_haptic(int? sound, int? haptic, int sounds, int patterns)
    {
        // A null row leaves the key out of the store, which is how a first launch looks. The keys
        // are written before the audio object exists, so no toggle call is needed.
        if (sound is int s) _store.SetInt(VexoAudio.SoundKey, s);
        if (haptic is int h) _store.SetInt(VexoAudio.HapticKey, h);
        CreateAudio();

        VexoAudio.Play(Clip());

        Assert.Equal(sounds, EffectPlays().Count);
        Assert.Equal(patterns, _haptics.Played.Count);
        Assert.Equal(sounds == 1, VexoAudio.isSfxActive);
        Assert.Equal(patterns == 1, VexoAudio.isHapticActive);
    }

    [Fact]
    public void Before_any_audio_object_the_library_is_silent_and_haptics_still_follow_the_switch()
    {
        VexoAudio.Play(VexoAudio.lib.Click);
        // A library that is not the authored one may have an empty set, so FirstOrDefault can pass
        // null; Play has to accept that quietly.
        VexoAudio.Play(VexoAudio.lib.CurrencyEarn.FirstOrDefault());
        VexoAudio.PlayFootSteps();
        VexoAudio.PauseMusic();
        Assert.Empty(_backend.Calls);
        Assert.Null(VexoAudio.Instance);

        // This clip does have a file, yet nothing reaches the backend without an audio object. The
        // single haptic recorded also shows that the library calls above gave none.
        VexoAudio.Play(Clip());
        Assert.Empty(_backend.Calls);
        Assert.Equal(new[] { HapticPattern.Success }, _haptics.Played);
    }

    [Fact]
    public void The_audio_object_publishes_the_authored_library()
    {
        // The reset drops settings assets loaded earlier, and the component is added without a
        // library or soundtrack of its own, so what it publishes and plays has to come from the
        // authored defaults.
        Engine.Assets.SettingsAssets.Reset();
        var audio = _host.World.CreateNode("Audio").AddComponent<VexoAudio>();
        Assert.Equal(["Click.wav"], VexoAudio.lib.Click.clips);
        Assert.Equal(VexoAudio.DefaultSoundtrackFile, MusicPlays().Single().Path);
        Assert.True(audio.IsMusicPlaying);
        Engine.Assets.SettingsAssets.Reset();
    }

    [Fact]
    public void A_play_with_sound_off_records_no_cooldown()
    {
        _store.SetInt(VexoAudio.SoundKey, 0);
        var audio = CreateAudio();
        var clip = Clip(cooldown: 0.5f);
        // The muted play still gives its haptic. No time passes before the second play, so if this
        // one had started the 0.5 s cooldown, the second would make neither sound nor haptic and
        // both assertions would fail.
        VexoAudio.Play(clip);

        _store.SetInt(VexoAudio.SoundKey, 1);
        audio.OnSoundToggled();
        VexoAudio.Play(clip);

        Assert.Single(EffectPlays());
        Assert.Equal(new[] { HapticPattern.Success, HapticPattern.Success }, _haptics.Played);
    }

    [Theory]
    [InlineData(VexoHapticTypes.None, null)]
    [InlineData(VexoHapticTypes.Selection, HapticPattern.Selection)]
    [InlineData(VexoHapticTypes.Failure, HapticPattern.Failure)]
    [InlineData(VexoHapticTypes.LightImpact, HapticPattern.LightImpact)]
    [InlineData(VexoHapticTypes.HeavyImpact, HapticPattern.HeavyImpact)]
    [InlineData((VexoHapticTypes)42, null)]
    public void Haptic_kinds_map_to_patterns(VexoHapticTypes kind, HapticPattern? expected)
    {
        // No audio object is created here, so the mapping works without one. A value outside the
        // enum, such as 42, gives no pattern and does not throw.
        VexoAudio.PlayHaptic(kind);
        Assert.Equal(expected is HapticPattern p ? [p] : Array.Empty<HapticPattern>(), _haptics.Played);
    }

    [Fact]
    public void Quick_repeats_climb_the_pitch_steps_and_a_pause_starts_again()
    {
        CreateAudio();
        // Each step adds (2 - 1) / 4 = 0.25 to the pitch. Plays 0.2 s apart stay inside the 0.5 s
        // countdown, so the fifth reaches 2 and the sixth stays there. The 1 s wait outlasts the
        // countdown and the last play is back at 1.
        var clip = new VexoSoundClip
        {
            clips = [Fx], cooldown = 0f, minPitch = 1f, maxPitch = 2f,
            incrementalPitchSteps = 4, incrementalPitchCountdown = 0.5f,
        };
        for (int i = 0; i < 6; i++)
        {
            if (i > 0) _host.StepFor(0.2f);
            VexoAudio.Play(clip);
        }
        _host.StepFor(1f);
        VexoAudio.Play(clip);

        var pitches = EffectPlays().Select(c => c.Pitch).ToArray();
        // These values are exact multiples of a quarter, which floats hold exactly, so no
        // tolerance is needed.
        Assert.Equal(new[] { 1f, 1.25f, 1.5f, 1.75f, 2f, 2f, 1f }, pitches);
    }

    [Fact]
    public void Without_steps_pitch_and_volume_stay_in_their_ranges()
    {
        CreateAudio();
        var clip = new VexoSoundClip { clips = [Fx], cooldown = 0f, minPitch = 0.9f, maxPitch = 1.1f, minVolume = 0.4f, maxVolume = 0.6f };
        // Fifty plays in one frame need a cooldown of 0. They also make it practically impossible
        // for a pitch picked at random per play to come out the same every time.
        for (int i = 0; i < 50; i++) VexoAudio.Play(clip);

        var plays = EffectPlays();
        Assert.Equal(50, plays.Count);
        Assert.All(plays, c => Assert.InRange(c.Pitch, 0.9f, 1.1f));
        Assert.All(plays, c => Assert.InRange(c.Volume, 0.4f, 0.6f));
        Assert.True(plays.Select(c => c.Pitch).Distinct().Count() > 1, "pitch is picked per play");
    }

    [Fact]
    public void Level_failed_then_started_fades_the_music_down_and_back_in_a_second_each()
    {
        var audio = CreateAudio();
        var voice = audio.MusicVoice;
        Assert.True(audio.IsMusicPlaying);
        Assert.Equal(VexoAudio.PlayingMusicVolume, _backend.VolumeOf(voice));

        EventManager.RaiseOnLevelFailed();
        _host.StepFor(0.5f);
        // Halfway through, the volume must lie strictly between the two levels. A jump straight to
        // the end or a fade that never began would both fail.
        Assert.InRange(_backend.VolumeOf(voice)!.Value, VexoAudio.PausedMusicVolume + Eps, VexoAudio.PlayingMusicVolume - Eps);
        _host.StepFor(0.5f);
        // One more frame lets the fade land on its end value should the stepped second fall just
        // short of it.
        _host.Step();
        Assert.Equal(VexoAudio.PausedMusicVolume, _backend.VolumeOf(voice)!.Value, Eps);

        EventManager.RaiseOnLevelStarted();
        _host.StepFor(1f);
        _host.Step();
        Assert.Equal(VexoAudio.PlayingMusicVolume, _backend.VolumeOf(voice)!.Value, Eps);

        EventManager.RaiseOnLevelFailed();
        _host.StepFor(1.1f);
        EventManager.RaiseOnKeepPlaying();
        _host.StepFor(1.1f);
        Assert.Equal(VexoAudio.PlayingMusicVolume, _backend.VolumeOf(voice)!.Value, Eps);
        Assert.True(audio.IsMusicPlaying);
        // One recorded start over all the fades shows that the same voice had its volume changed
        // and was never stopped and played again.
        Assert.Single(MusicPlays());
    }

    [Fact]
    public void A_new_fade_starts_from_where_the_volume_is()
    {
        var audio = CreateAudio();
        EventManager.RaiseOnLevelFailed();
        _host.StepFor(0.5f);
        float midway = audio.MusicVolume;
        EventManager.RaiseOnLevelStarted();
        _host.Step();
        // The lower bound is the point of this test: after one frame, a fade restarted from
        // PausedMusicVolume would still be below midway.
        Assert.InRange(audio.MusicVolume, midway, VexoAudio.PlayingMusicVolume);
        _host.StepFor(1.1f);
        Assert.Equal(VexoAudio.PlayingMusicVolume, audio.MusicVolume, Eps);
    }

    [Fact]
    public void New_player_with_music_off_by_default_stores_it_and_hears_no_music()
    {
        var audio = CreateAudio(musicByDefault: false);

        // The store had no music key, so the default of off is written as 0. The returning player
        // in the next test has a key already, and the default must not replace it.
        Assert.Equal(0, _store.GetInt(VexoAudio.MusicKey));
        Assert.False(VexoAudio.isMusicActive);
        Assert.Empty(MusicPlays());
        EventManager.RaiseOnLevelFailed(); // no music source yet: nothing to fade
        _host.StepFor(1.1f);
        Assert.DoesNotContain(_backend.Calls, c => c.Kind == AudioCallKind.SetVolume);
        Assert.False(audio.IsMusicPlaying);
    }

    [Fact]
    public void Music_off_by_default_keeps_a_returning_players_choice()
    {
        _store.SetInt(VexoAudio.MusicKey, 1);
        var audio = CreateAudio(musicByDefault: false);
        Assert.Equal(1, _store.GetInt(VexoAudio.MusicKey));
        Assert.True(audio.IsMusicPlaying);
    }

    [Fact]
    public void Music_switch_stops_and_restarts_the_music()
    {
        var audio = CreateAudio();
        var first = audio.MusicVoice;

        _store.SetInt(VexoAudio.MusicKey, 0);
        audio.OnMusicToggled();
        Assert.False(audio.IsMusicPlaying);
        Assert.False(_backend.IsPlaying(first));

        _store.SetInt(VexoAudio.MusicKey, 1);
        audio.OnMusicToggled();
        Assert.True(audio.IsMusicPlaying);
        // A restart takes a new voice, so comparing voices tells a restart from music that simply
        // went on.
        Assert.NotEqual(first, audio.MusicVoice);

        // On while already playing starts the default soundtrack again.
        var second = audio.MusicVoice;
        audio.OnMusicToggled();
        Assert.NotEqual(second, audio.MusicVoice);
        Assert.False(_backend.IsPlaying(second));
        // The three starts are the one at creation, the one after switching back on and the one
        // from the extra toggle.
        Assert.Equal(3, MusicPlays().Count);
        Assert.All(MusicPlays(), c => Assert.Equal(Music, c.Path));
    }

    [Fact]
    public void At_most_thirty_idle_sources_are_kept_and_they_are_reused()
    {
        // The registered length lets the backend tell when a play has ended, which is what frees
        // its source.
        _backend.RegisterClipLength(Fx, 0.5f);
        var audio = CreateAudio();
        var clip = Clip(cooldown: 0f, haptic: VexoHapticTypes.None);
        // With no cooldown all forty plays go through in one frame, and none can reuse a source
        // because none has finished. Thirty is a limit on idle sources, not on how many may sound
        // at once.
        for (int i = 0; i < 40; i++) VexoAudio.Play(clip);
        Assert.Equal(40, audio.SourceCount);
        Assert.Equal(40, audio.PlayingSourceCount);

        _host.StepFor(0.4f);
        Assert.Equal(40, audio.PlayingSourceCount);
        _host.StepFor(0.2f);
        Assert.Equal(0, audio.PlayingSourceCount);
        // Of the forty finished sources thirty are kept and ten dropped. The five plays that
        // follow come from the kept ones, so the total stays at thirty and 30 - 5 = 25 remain
        // idle.
        Assert.Equal(VexoAudio.MaxAudioSourceCount, audio.IdleSourceCount);
        Assert.Equal(VexoAudio.MaxAudioSourceCount, audio.SourceCount);

        for (int i = 0; i < 5; i++) VexoAudio.Play(clip);
        Assert.Equal(VexoAudio.MaxAudioSourceCount, audio.SourceCount);
        Assert.Equal(25, audio.IdleSourceCount);
    }

    [Fact]
    public void Sources_are_released_in_real_time_whatever_the_time_scale()
    {
        _backend.RegisterClipLength(Fx, 0.5f);
        var audio = CreateAudio();
        // At time scale 0 game time stands still, so a release timed by it would never come.
        // Stepping 0.6 s of real time passes the 0.5 s clip.
        _host.World.Time.TimeScale = 0f;
        VexoAudio.Play(Clip(cooldown: 0f));
        _host.StepFor(0.6f);
        Assert.Equal(0, audio.PlayingSourceCount);
        Assert.Equal(1, audio.IdleSourceCount);
    }

    [Fact]
    public void PlayClip_plays_a_bare_file_without_cooldown_or_haptic_when_sound_is_on()
    {
        var audio = CreateAudio();
        VexoAudio.PlayClip(Fx, 0.3f, 1.2f);
        // The repeat comes in the same frame, where even the shortest cooldown would have dropped
        // it.
        VexoAudio.PlayClip(Fx, 0.3f, 1.2f);
        Assert.Equal(2, EffectPlays().Count);
        Assert.Equal((0.3f, 1.2f), (EffectPlays()[0].Volume, EffectPlays()[0].Pitch));
        Assert.Empty(_haptics.Played);

        _store.SetInt(VexoAudio.SoundKey, 0);
        audio.OnSoundToggled();
        VexoAudio.PlayClip(Fx, 1f, 1f);
        Assert.Equal(2, EffectPlays().Count);
    }

    [Fact]
    public void Footsteps_start_only_with_sound_on_and_always_pause()
    {
        var audio = CreateAudio();
        VexoAudio.PlayFootSteps();
        // The second call finds the footsteps already playing and must not start another loop.
        VexoAudio.PlayFootSteps();
        Assert.True(audio.IsFootStepsPlaying);
        Assert.Single(_backend.Calls, c => c.Kind == AudioCallKind.Play && c.Path == VexoAudio.FootstepsFile && c.Loop);

        _store.SetInt(VexoAudio.SoundKey, 0);
        audio.OnSoundToggled();
        // Pausing has to work with sound off, or footsteps begun earlier would keep sounding after
        // the player mutes them.
        VexoAudio.PauseFootSteps();
        Assert.False(audio.IsFootStepsPlaying);
        VexoAudio.PlayFootSteps();
        Assert.False(audio.IsFootStepsPlaying);

        _store.SetInt(VexoAudio.SoundKey, 1);
        audio.OnSoundToggled();
        VexoAudio.PlayFootSteps();
        Assert.True(audio.IsFootStepsPlaying);
        // The paused loop is picked up again with Resume. The blocked attempt while sound was off
        // must not have resumed it, hence exactly one.
        Assert.Single(_backend.Calls, c => c.Kind == AudioCallKind.Resume);
    }

    [Fact]
    public void A_clip_without_files_is_skipped_with_one_warning_and_keeps_its_haptic()
    {
        CreateAudio();
        var clip = new VexoSoundClip { cooldown = 0f, hapticType = VexoHapticTypes.Warning };
        using var log = new LogCapture();
        VexoAudio.Play(clip);
        VexoAudio.Play(clip);

        // The music started by CreateAudio is also a recorded play, so looped calls are left out.
        // The warning comes once for two plays, but the haptic comes both times.
        Assert.DoesNotContain(_backend.Calls, c => c.Kind == AudioCallKind.Play && !c.Loop);
        Assert.Single(log.Lines, l => l.Text == "VexoAudio: a sound clip has no audio files; it is skipped.");
        Assert.Equal(new[] { HapticPattern.Warning, HapticPattern.Warning }, _haptics.Played);
    }

    [Fact]
    public void A_destroyed_audio_object_leaves_the_hub_and_the_latest_one_is_used()
    {
        var first = CreateAudio();
        var firstVoice = first.MusicVoice;
        var second = CreateAudio();
        Assert.Same(second, VexoAudio.Instance);

        // Destroying the older object must not clear Instance, which already points to the newer
        // one.
        _host.World.Destroy(first.Node);
        _host.Step();
        Assert.Same(second, VexoAudio.Instance);
        Assert.False(_backend.IsPlaying(firstVoice));

        _backend.ClearCalls();
        EventManager.RaiseOnLevelFailed();
        _host.StepFor(1.1f);
        // An older object still subscribed to the level event would fade its own voice and show up
        // here. Assert.All passes on an empty list, so the volume check below is what proves that
        // the second object did fade.
        Assert.All(_backend.Calls.Where(c => c.Kind == AudioCallKind.SetVolume), c => Assert.Equal(second.MusicVoice, c.Voice));
        Assert.Equal(VexoAudio.PausedMusicVolume, second.MusicVolume, Eps);
    }

    /// <summary>
    /// Without inlining, the strong local reference ends with this method's frame. Inlined into the
    /// test, it could stay reachable through the collection and make the check fail for the wrong
    /// reason.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    WeakReference CreateAndDestroyAudio()
    {
        var audio = CreateAudio();
        _host.World.Destroy(audio.Node);
        _host.Step();
        return new WeakReference(audio);
    }

    [Fact]
    public void The_hub_does_not_keep_a_destroyed_audio_object_alive()
    {
        var weak = CreateAndDestroyAudio();
        // The first collection finds unreachable objects, the wait lets their finalizers run, and
        // the second collection reclaims what those finalizers had kept. The host is still
        // running, so a leftover event subscription or world reference would keep the object
        // alive.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(weak.IsAlive);
    }
}
