using System.Collections;
using BusPark.Engine;
using BusPark.Engine.Assets;
using BusPark.Game.Level;

namespace BusPark.Game.Foundation;

/// <summary>
/// A settings asset shared as one instance: the first use loads the document named after <typeparamref name="T"/>
/// and runs <see cref="OnInitialize"/> once; later uses return the same object.
/// </summary>
public abstract class SingletonAsset<T> where T : SingletonAsset<T>, new()
{
    static readonly object LockObject = new();
    static T? _instance;

    static SingletonAsset() => GameStatics.Register(() => { lock (LockObject) _instance = null; });

    /// <summary>Name of the asset the instance was loaded from.</summary>
    public string Name = "";

    public virtual bool IsValid => Name == typeof(T).Name;

    public static T? Instance
    {
        get
        {
            var found = _instance;
            if (found != null) return found;
            lock (LockObject)
            {
                if (_instance != null) return _instance;
                var loaded = SettingsAssets.Get<T>();
                if (loaded == null)
                {
                    Log.Error($"{typeof(T).Name} was not found among the settings assets: create it and place it there.");
                    return null;
                }
                if (loaded.Name.Length == 0) loaded.Name = typeof(T).Name;
                // Kept before the hook runs, so a failing hook is not run again on the next use.
                _instance = loaded;
                loaded.OnInitialize();
                return _instance;
            }
        }
    }

    /// <summary>Runs once, after the asset has been loaded.</summary>
    protected virtual void OnInitialize() { }
}

/// <summary>A shared settings asset that the game services host drives through the application's life.</summary>
public abstract class SingletonServiceAsset<T> : SingletonAsset<T>, IGameService where T : SingletonServiceAsset<T>, new()
{
    GameManager? _gameManager;

    public GameManager? GameManager { get => _gameManager; set => _gameManager = value; }

    public virtual void OnGameAwaked(GameManager gameManager) => _gameManager = gameManager;

    public virtual Routine StartRoutine(IEnumerator routine)
    {
        if (_gameManager == null || !_gameManager.IsAlive) throw new InvalidOperationException("GameManager cannot found");
        return _gameManager.StartRoutine(routine);
    }

    public virtual void OnGameStarted() { }
    public virtual void OnGameUpdated() { }
    public virtual void OnGameDestroyed() { }
    public virtual void OnAppFocused(bool focus) { }
    public virtual void OnAppPaused(bool pause) { }
    public virtual void OnAppQuited() { }
}
