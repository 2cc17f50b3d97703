using System.Collections;
using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Rendering;
using BusPark.Engine.Tweening;
using BusPark.Game.Foundation;
using BusPark.Game.Services;

namespace BusPark.Game.Level;

/// <summary>A settings asset that the game services host drives through the application's life.</summary>
public interface IGameService
{
    GameManager? GameManager { get; }
    bool IsValid { get; }
    void OnGameAwaked(GameManager gameManager) { }
    void OnGameStarted() { }
    void OnGameUpdated() { }
    void OnGameDestroyed() { }
    void OnAppFocused(bool focus) { }
    void OnAppPaused(bool pause) { }
    void OnAppQuited() { }
    Routine StartRoutine(IEnumerator routine);
}

/// <summary>The game's rules asset; it holds nothing yet.</summary>
public sealed class GameRules : SingletonServiceAsset<GameRules>;

/// <summary>
/// The one persistent host of the game's service assets: it hands them the application's moments and keeps the
/// running level for the level-bound effects.
/// </summary>
public sealed class GameManager : Component
{
    /// <summary>Texture units per second the gum texture scrolls along +x.</summary>
    public const float GumScrollSpeed = 0.5f;
    /// <summary>Seconds of one loop of the gum scroll's value tween.</summary>
    public const float GumScrollLoopSeconds = 2f;

    static GameManager? _instance;
    static bool _quitting;

    static GameManager() => GameStatics.Register(() => { _instance = null; _quitting = false; });

    /// <summary>Authored: the material shared by all gums.</summary>
    public Material? _gumMaterial;
    Tween _colorChangeTween;
    Action<float>? _onGumValue;
    Action? _onGumUpdate;
    /// <summary>The authored service assets, in order; entries that are not services are skipped.</summary>
    public List<object?>? _services = new();
    List<IGameService>? _hosted = new();
    LevelController? _levelController;
    Action? _onLevelBuilt, _onLevelStarted, _onLevelDestroyed;

    public static GameManager? Instance
    {
        get
        {
            if (_instance != null && _instance.IsAlive) return _instance;
            _instance = null;
            var world = World.Current;
            if (_quitting || world == null || world.IsQuitting) return null;
            // A manager found in the scene or made here registers itself in its creation step.
            var found = world.FindFirstOfType<GameManager>();
            if (found == null) world.CreateNode("GameManager").AddComponent<GameManager>();
            return _instance;
        }
    }

    public IReadOnlyList<IGameService> Services => _hosted ?? (IReadOnlyList<IGameService>)Array.Empty<IGameService>();

    public LevelController? LevelController => _levelController;

    /// <summary>Whether the gum texture is scrolling.</summary>
    public bool IsGumScrolling => _colorChangeTween.IsActive;

    /// <summary>Starts the passengers' footsteps loop when sound effects are on and it is not playing.</summary>
    public void PlayFootSteps() => VexoAudio.PlayFootSteps();

    /// <summary>Pauses the footsteps loop when it is playing.</summary>
    public void PauseFootSteps() => VexoAudio.PauseFootSteps();

    protected override void OnCreate()
    {
        if (_instance != null && _instance.IsAlive && _instance != this)
        {
            _services = null;
            _hosted = null;
            Node.Destroy();
            return;
        }
        _instance = this;
        Node.DontDestroyOnLoad();
        _hosted = new List<IGameService>();
        if (_services != null)
            foreach (var asset in _services)
                if (asset is IGameService service) _hosted.Add(service);
        foreach (var service in _hosted) service.OnGameAwaked(this);
    }

    protected override void OnEnable()
    {
        if (_hosted == null) return;
        EventManager.OnLevelBuilt += _onLevelBuilt ??= HandleLevelBuilt;
        EventManager.OnLevelStarted += _onLevelStarted ??= HandleLevelStarted;
        EventManager.OnLevelDestroyed += _onLevelDestroyed ??= HandleLevelDestroyed;
    }

    protected override void OnDisable()
    {
        if (_onLevelBuilt != null) EventManager.OnLevelBuilt -= _onLevelBuilt;
        if (_onLevelStarted != null) EventManager.OnLevelStarted -= _onLevelStarted;
        if (_onLevelDestroyed != null) EventManager.OnLevelDestroyed -= _onLevelDestroyed;
    }

    protected override void OnStart()
    {
        if (_hosted == null) return;
        foreach (var service in _hosted) service.OnGameStarted();
    }

    protected override void OnUpdate()
    {
        if (_hosted == null) return;
        for (int i = 0; i < _hosted.Count; i++) _hosted[i].OnGameUpdated();
    }

    protected override void OnDestroy()
    {
        if (_hosted != null)
            foreach (var service in _hosted) service.OnGameDestroyed();
        if (_instance == this) _instance = null;
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (_hosted == null) return;
        foreach (var service in _hosted) service.OnAppFocused(hasFocus);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (_hosted == null) return;
        foreach (var service in _hosted) service.OnAppPaused(paused);
    }

    protected override void OnApplicationQuit()
    {
        if (_hosted != null)
            foreach (var service in _hosted) service.OnAppQuited();
        _quitting = true;
    }

    void HandleLevelBuilt() => _levelController = LevelControllerBase.Instance as LevelController;

    void HandleLevelStarted()
    {
        var level = _levelController;
        if (level == null || level.Gums.Count == 0) return;
        _colorChangeTween.Kill();
        // The persistent id keeps the scroll alive when the level kills its own tweens; it ends with the level.
        _colorChangeTween = World.Tweens.Value(0f, 1f, GumScrollLoopSeconds, _onGumValue ??= static _ => { })
            .SetEase(Ease.InOutSine)
            .SetLoops(-1, LoopType.Incremental)
            .SetId(VexoSDK.TweenId_Persistent)
            .OnUpdate(_onGumUpdate ??= ScrollGum);
    }

    // The tween only paces the scroll; the offset moves with the frame time.
    void ScrollGum()
    {
        var material = _gumMaterial;
        if (material != null) material.MainTextureOffset += new Vector2(Time.DeltaTime * GumScrollSpeed, 0f);
    }

    void HandleLevelDestroyed() => _colorChangeTween.Kill();
}
