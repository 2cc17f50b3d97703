using BusPark.Engine;
using BusPark.Engine.Hosting;
using BusPark.Engine.Storage;
using BusPark.Game.Board;
using BusPark.Game.Foundation;
using BusPark.Game.Level;

namespace BusPark.Game.Tests.Level;

[Collection("Statics")]
public sealed class GameManagerTests : IDisposable
{
    readonly HeadlessHost _host;

    public GameManagerTests()
    {
        GameStatics.ResetAll();
        PreferenceHelper.Store = new MemoryKeyValueStore();
        _host = HeadlessHost.Create();
    }

    public void Dispose() => GameStatics.ResetAll();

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

        Assert.Equal([journal], manager.Services);
        Assert.Same(manager, journal.GameManager);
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
        made!.Node.Destroy();
        Frame();
        var manager = Make(journal);
        _host.World.Shutdown();
        Assert.Contains("quit", journal.Calls);
        Assert.Null(GameManager.Instance);
    }

    [Fact]
    public void The_gum_surface_scrolls_only_while_a_level_with_gums_runs()
    {
        var manager = Make();
        var surface = new GumSurface();
        manager._gumMaterial = surface;
        var level = _host.World.CreateNode("_001").AddComponent<LevelController>();
        LevelControllerBase.Instance = level;
        EventManager.RaiseOnLevelBuilt();
        Assert.Same(level, manager.LevelController);

        EventManager.RaiseOnLevelStarted();
        Frame();
        Assert.Equal(0f, surface.MainTextureOffset.X);

        level.EntitiesTuple.Gums.Add(_host.World.CreateNode("gum").AddComponent<GumEntityController>());
        EventManager.RaiseOnLevelStarted();
        Frame();
        Frame();
        Assert.Equal(2 * (1f / 60f) * GameManager.GumScrollSpeed, surface.MainTextureOffset.X, 5);

        EventManager.RaiseOnLevelDestroyed();
        var stopped = surface.MainTextureOffset.X;
        Frame();
        Assert.Equal(stopped, surface.MainTextureOffset.X);
    }
}
