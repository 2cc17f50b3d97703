using BusPark.Engine;
using BusPark.Game.Foundation;
using BusPark.Game.Level;

namespace BusPark.Game.UI;

/// <summary>Holds the scene's game-state driven elements and re-evaluates them on every game-state change.</summary>
public sealed class VexoElementsManager : Component
{
    static VexoElementsManager() => GameStatics.Register(() =>
    {
        GameState = default;
        Instance = null;
    });

    public static VexoElementsManager? Instance { get; private set; }

    /// <summary>The last game state received; no flag set at start.</summary>
    public static GameState GameState { get; set; }

    public VexoElement?[] VexoElements = Array.Empty<VexoElement?>();

    bool _subscribed;

    protected override void OnCreate()
    {
        Instance = this;
        // Hidden directly: no hook runs and every element counts as hidden until the first change.
        foreach (var element in VexoElements)
            if (element is { IsAlive: true }) element.Hide();
        EventManager.OnGameStateChanged += OnGameStateChanged;
        _subscribed = true;
    }

    // A destroyed manager left on the hub would fail every later raise.
    protected override void OnDestroy()
    {
        if (_subscribed) EventManager.OnGameStateChanged -= OnGameStateChanged;
        _subscribed = false;
        if (Instance == this) Instance = null;
    }

    /// <summary>Adds an element built after the manager and applies the present state to it.</summary>
    public void Register(VexoElement element)
    {
        ArgumentNullException.ThrowIfNull(element);
        if (Array.IndexOf(VexoElements, element) >= 0) return;
        VexoElements = [.. VexoElements, element];
        element.Hide();
        element._isVisible = false;
        element.OnGameStateChanged(GameState);
    }

    /// <summary>Applies the rule again with the stored state, after something an element's condition reads has changed.</summary>
    public void ForceRefreshElements() => Apply(GameState);

    void OnGameStateChanged(GameState gameState)
    {
        GameState = gameState;
        Apply(gameState);
    }

    void Apply(GameState gameState)
    {
        var elements = VexoElements;
        for (int i = 0; i < elements.Length; i++)
        {
            var element = elements[i];
            if (element is { IsAlive: true }) element.OnGameStateChanged(gameState);
        }
    }
}
