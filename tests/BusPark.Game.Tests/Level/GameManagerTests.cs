/*
 * Checks how GameManager serves its services, stays a single instance, scrolls the gum texture and
 * gates footsteps. Each test builds managers through Make and moves time with Frame, a fixed
 * sixtieth of a second, so that offsets can be computed exactly. Level tests go through
 * StartLevel, which publishes a level and raises the built and started events in the order the
 * manager relies on. Static state is reset before and after each test.
 */
using BusPark.Engine;
using BusPark.Engine.Hosting;
using BusPark.Engine.Rendering;
using BusPark.Engine.Services;
using BusPark.Engine.Storage;
using BusPark.Game.Board;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Services;

namespace BusPark.Game.Tests.Level;

[Collection("Statics")]
public sealed class GameManagerTests : IDisposable
{
    readonly HeadlessHost _host;
    readonly MemoryKeyValueStore _store = new();

    public GameManagerTests()
    {
        GameStatics.ResetAll();
        PreferenceHelper.Store = _store;
        _host = HeadlessHost.Create();
    }

    public void Dispose() => GameStatics.ResetAll();

    /// <summary>
    /// Writes down each lifecycle call as text, so a test can compare the whole sequence at once.
    /// StartRoutine throws because no test here expects the manager to use it.
    /// </summary>
    sealed class Journal : IGameService
    {
        public readonly List<string> Calls = [];
        public GameManager? GameManager { get; private set; }
        public bool IsValid => true;
        public void OnGameAwaked(GameManager gameManager) { GameManager = gameManager; Calls.Add("awake"); }
        public void OnGameStarted() => Calls.Add("start");
        public void OnGameUpdated() => Calls.Add("update");
        public void OnGameDestroyed() => Calls.Add("destroy");
        public void OnAppFocused(bool focus) => Calls.Add("focus " + focus);
        public void OnAppPaused(bool pause) => Calls.Add("pause " + pause);
        public void OnAppQuited() => Calls.Add("quit");
        public Routine StartRoutine(System.Collections.IEnumerator routine) => throw new NotSupportedException();
    }

    /// <summary>
    /// Takes loose objects, null included, so that a test can also hand over entries that aren't
    /// services.
    /// </summary>
    GameManager Make(params object?[] services) =>
        _host.World.CreateNode("GameManager").AddComponent(new GameManager { _services = [.. services] });

    void Frame() => _host.World.RunFrame(1f / 60f);

    [Fact]
    public void The_host_hands_its_services_every_moment_in_order()
    {
        var journal = new Journal();
        var manager = Make(journal, "not a service", null);
        Frame();
        _host.World.SetFocus(false);
        _host.World.SetPaused(true);
        manager.Node.Destroy();
        Frame();

        // The string and the null have been dropped from the list without stopping the real
        // service from being called.
        Assert.Equal([journal], manager.Services);
        Assert.Same(manager, journal.GameManager);
        // There is a single "update" although two frames ran: the node was destroyed before the
        // second, which brings "destroy" and no further update.
        Assert.Equal(["awake", "start", "update", "focus False", "pause True", "destroy"], journal.Calls);
    }

    [Fact]
    public void A_second_manager_destroys_itself_and_its_services_never_run()
    {
        Make(new Journal());
        var second = new Journal();
        var copy = Make(second);
        Frame();
        Frame();
        // Empty means not even "awake" or "destroy" arrived, so the copy must step down before it
        // touches its services.
        Assert.Empty(second.Calls);
        Assert.False(copy.IsAlive);
        Assert.NotSame(copy, GameManager.Instance);
    }

    [Fact]
    public void The_instance_is_made_on_demand_but_not_while_quitting()
    {
        var made = GameManager.Instance;
        Assert.NotNull(made);
        Assert.Same(made, GameManager.Instance);
        var journal = new Journal();
        // The instance made on demand has to go first. Otherwise the manager made next would be
        // the second one, destroy itself, and its journal would never see "quit".
        made!.Node.Destroy();
        Frame();
        var manager = Make(journal);
        _host.World.Shutdown();
        Assert.Contains("quit", journal.Calls);
        // After shutdown the getter returns null, where earlier in this test it created a manager.
        Assert.Null(GameManager.Instance);
    }

    /// <summary>
    /// The gums are added before the start event, since the manager decides then whether to scroll.
    /// Instance is set before the built event, because the manager takes its level from there, as
    /// the check in between confirms.
    /// </summary>
    LevelController StartLevel(GameManager manager, int gums)
    {
        var level = _host.World.CreateNode("_001").AddComponent<LevelController>();
        for (int i = 0; i < gums; i++)
            level.EntitiesTuple.Gums.Add(_host.World.CreateNode("gum").AddComponent<GumEntityController>());
        LevelControllerBase.Instance = level;
        EventManager.RaiseOnLevelBuilt();
        Assert.Same(level, manager.LevelController);
        EventManager.RaiseOnLevelStarted();
        return level;
    }

    [Fact]
    public void A_level_without_gums_leaves_the_gum_material_alone()
    {
        var manager = Make();
        var gum = new Material("Gum") { MainTextureOffset = new(0.25f, 0.5f) };
        manager._gumMaterial = gum;
        StartLevel(manager, gums: 0);
        Frame();
        Frame();
        Assert.False(manager.IsGumScrolling);
        Assert.Equal(new System.Numerics.Vector2(0.25f, 0.5f), gum.MainTextureOffset);
        // Besides the unchanged offset, no tween may be running at all, so a scroll that merely
        // stands still would fail too.
        Assert.Equal(0, _host.World.Tweens.ActiveCount);
    }

    [Fact]
    public void The_gum_texture_scrolls_from_level_start_to_level_destroyed_and_outlives_the_level_tweens()
    {
        const float dt = 1f / 60f;
        var manager = Make();
        var gum = new Material("Gum") { MainTextureOffset = new(0f, 0.5f) };
        manager._gumMaterial = gum;
        StartLevel(manager, gums: 2);
        Assert.True(manager.IsGumScrolling);
        Frame();
        Frame();
        // Two frames move X by two sixtieths of a second times the scroll speed, while Y keeps its
        // authored 0.5.
        Assert.Equal(2 * dt * GameManager.GumScrollSpeed, gum.MainTextureOffset.X, 5);
        Assert.Equal(0.5f, gum.MainTextureOffset.Y);

        // Killing every tween but the persistent ones, as the level does, keeps the scroll.
        _host.World.Tweens.KillAllExcept(VexoSDK.TweenId_Persistent);
        Assert.True(manager.IsGumScrolling);
        // Past the tween's 2 s loop it keeps moving at the same pace.
        for (int i = 0; i < 150; i++) Frame();
        // 2 plus 150 frames are about 2.53 s. The expected offset is the unwrapped total, so a
        // jump back to the start of the loop would fail. Fewer decimals are compared than above
        // because rounding errors add up over the frames.
        Assert.Equal(152 * dt * GameManager.GumScrollSpeed, gum.MainTextureOffset.X, 3);

        EventManager.RaiseOnLevelDestroyed();
        Assert.False(manager.IsGumScrolling);
        var stopped = gum.MainTextureOffset;
        Frame();
        Assert.Equal(stopped, gum.MainTextureOffset);
    }

    [Fact]
    public void A_second_level_start_runs_one_scroll_not_two()
    {
        const float dt = 1f / 60f;
        var manager = Make();
        var gum = new Material("Gum");
        manager._gumMaterial = gum;
        StartLevel(manager, gums: 1);
        EventManager.RaiseOnLevelStarted();
        Frame();
        // Two scrolls at once would either move the texture twice as far in this frame or leave
        // two tweens under the persistent id; the next line counts them by killing them.
        Assert.Equal(dt * GameManager.GumScrollSpeed, gum.MainTextureOffset.X, 5);
        Assert.Equal(1, _host.World.Tweens.Kill(VexoSDK.TweenId_Persistent));
    }

    [Fact]
    public void With_sound_off_footsteps_do_not_start_but_a_playing_loop_still_pauses()
    {
        VexoAudio.Configure(new NullAudioBackend(), null);
        var audio = _host.World.CreateNode("Audio").AddComponent(new VexoAudio { _lib = new AudioLibrary() });
        var manager = Make();
        manager.PlayFootSteps();
        Assert.True(audio.IsFootStepsPlaying);

        // The setting is written straight to the store, then OnSoundToggled tells the audio
        // component about it.
        _store.SetInt(VexoAudio.SoundKey, 0);
        audio.OnSoundToggled();
        // The loop began while sound was on, so pausing has to work with sound off. The play
        // request after it must be refused.
        manager.PauseFootSteps();
        Assert.False(audio.IsFootStepsPlaying);
        manager.PlayFootSteps();
        Assert.False(audio.IsFootStepsPlaying);
    }
}
