using System.Collections.Concurrent;
using BusPark.Engine.Json;

namespace BusPark.Engine.Assets;

/// <summary>
/// One shared instance per settings type: the document "Settings/&lt;TypeName&gt;" of the content folder read over a
/// new instance, loaded on first use and kept. A missing or unreadable document logs an error and gives null, and the
/// next use tries again. Tests register their own instances.
/// </summary>
public static class SettingsAssets
{
    static readonly object Gate = new();
    static readonly ConcurrentDictionary<Type, object> Instances = new();
    static AssetStore? _content;

    /// <summary>Where the documents are read from; the program's content folder unless set.</summary>
    public static AssetStore Content
    {
        get { lock (Gate) return _content ??= new AssetStore(AssetStore.DefaultRoot); }
        set { lock (Gate) _content = value ?? throw new ArgumentNullException(nameof(value)); }
    }

    /// <summary>The asset path of settings type <typeparamref name="T"/>.</summary>
    public static string PathOf<T>() => "Settings/" + typeof(T).Name;

    public static T? Get<T>() where T : class, new()
    {
        if (Instances.TryGetValue(typeof(T), out var found)) return (T)found;
        lock (Gate)
        {
            // A second look under the lock, so two first uses load once.
            if (Instances.TryGetValue(typeof(T), out found)) return (T)found;
            var path = PathOf<T>();
            var store = _content ??= new AssetStore(AssetStore.DefaultRoot);
            if (!store.TryLoadText(path, out var text))
            {
                Log.Error($"Settings asset {typeof(T).Name} was not found: create '{path}.json' in the content folder.");
                return null;
            }
            var instance = new T();
            var result = RecordJson.Overwrite(text, instance);
            if (!result.Ok)
            {
                Log.Error($"Settings asset {typeof(T).Name} could not be read: {result.Error}");
                return null;
            }
            Instances[typeof(T)] = instance;
            return instance;
        }
    }

    /// <summary>Makes <paramref name="instance"/> the one <see cref="Get{T}"/> returns, without reading any document.</summary>
    public static void Register<T>(T instance) where T : class
    {
        ArgumentNullException.ThrowIfNull(instance);
        lock (Gate) Instances[typeof(T)] = instance;
    }

    /// <summary>Forgets every loaded and registered instance and the content folder (for tests).</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            Instances.Clear();
            _content = null;
        }
    }
}
