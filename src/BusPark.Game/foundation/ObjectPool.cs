using BusPark.Engine;

namespace BusPark.Game.Foundation;

/// <summary>Contract of every pooled component; the static forms do nothing when no pool manager exists.</summary>
public interface IPoolableObject
{
    string PoolKey { get; set; }
    Component OwnerComponent { get; }
    bool Pooled { get; set; }

    /// <summary>Returns this object to the pool when a manager exists, else does nothing.</summary>
    void AddToPool() => ObjectPoolManager.Instance?.AddToPool(this);

    void OnCreated() { }
    void OnAddToPool() { }
    void OnGetFromPool() { }

    static void AddToPool(IPoolableObject poolable) => ObjectPoolManager.Instance?.AddToPool(poolable);

    static T? GetFromPool<T>(IPoolableObject template) where T : class =>
        Cast<T>(ObjectPoolManager.Instance?.GetFromPool(template));

    static T? GetFromPool<T>(string key) where T : class =>
        Cast<T>(ObjectPoolManager.Instance?.GetFromPool(key));

    static bool RegisterTemplate(IPoolableObject poolable) =>
        ObjectPoolManager.Instance?.TryRegisterTemplate(poolable, -1) ?? false;

    static void ResetPoolManager() => ObjectPoolManager.Instance?.ResetPoolManager();

    internal static T? Cast<T>(IPoolableObject? result) where T : class
    {
        if (result == null) return null;
        return result as T ?? throw new InvalidCastException(
            $"Pooled object '{result.OwnerComponent}' is not a {typeof(T).Name}.");
    }
}

/// <summary>The plain pooled component: its key travels with the template into its copies.</summary>
public class PoolableObject : Component, IPoolableObject
{
    public string _poolKey = "";
    bool _pooled;

    public string PoolKey { get => _poolKey; set => _poolKey = value; }
    public Component OwnerComponent => this;
    public bool Pooled { get => _pooled; set => _pooled = value; }

    public virtual void OnCreated() { }
    public virtual void OnAddToPool() { }
    public virtual void OnGetFromPool() { }
}

public sealed class PoolEntryInfo
{
    /// <summary>The poolable component of a template.</summary>
    public Component? Template;
    public int MaxPoolCount = -1;
}

/// <summary>Which templates the pool knows from the start, with their idle limits.</summary>
public sealed class ObjectPoolConfig
{
    public List<PoolEntryInfo> Templates { get; set; } = new();
}

/// <summary>
/// One pool for every short-lived scene object, keyed by the text key a template shares with its copies. Objects are
/// handed out active and taken back inactive.
/// </summary>
public sealed class ObjectPoolManager : Component
{
    static ObjectPoolManager? _instance;
    static bool _quitting;

    static ObjectPoolManager() => GameStatics.Register(() => { _instance = null; _quitting = false; });

    public ObjectPoolConfig? _poolConfig;
    readonly Dictionary<string, Queue<IPoolableObject>> _pools = new();
    readonly Dictionary<string, IPoolableObject> _templateRegistry = new();
    readonly Dictionary<string, int> _maxCountRegistry = new();
    readonly HashSet<string> _askedKeys = new();

    public static ObjectPoolManager? Instance
    {
        get
        {
            var world = World.Current;
            // Read once: a world on another thread (tests side by side) may swap the field meanwhile.
            var known = _instance;
            // A manager of another world (a finished run, a second host) must not hand out that world's objects.
            if (known != null && known.IsAlive && known.World == world) return known;
            if (_quitting || world == null || world.IsQuitting)
            {
                _instance = null;
                return null;
            }
            // A manager made on demand has no config and survives scene loads from its creation step.
            var manager = world.FindFirstOfType<ObjectPoolManager>() ?? world.CreateNode("ObjectPoolManager").AddComponent<ObjectPoolManager>();
            _instance = manager;
            return manager;
        }
    }

    protected override void OnCreate()
    {
        var known = _instance;
        if (known == null || !known.IsAlive || known.World != World)
        {
            _instance = this;
            Node.DontDestroyOnLoad();
        }
        else if (known != this)
        {
            Node.Destroy();
            return;
        }

        if (_poolConfig == null) return;
        foreach (var entry in _poolConfig.Templates)
        {
            if (entry.Template == null || !entry.Template.IsAlive)
            {
                Log.Error("ObjectPoolManager: a pool entry's template is missing.");
                continue;
            }
            if (entry.Template is not IPoolableObject poolable)
            {
                Log.Error($"ObjectPoolManager: template '{entry.Template.Name}' is not poolable.");
                continue;
            }
            TryRegisterTemplate(poolable, entry.MaxPoolCount);
        }
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    protected override void OnApplicationQuit() => _quitting = true;

    public bool TryRegisterTemplate(IPoolableObject template, int maxCount)
    {
        var key = template.PoolKey;
        if (_templateRegistry.ContainsKey(key)) return false;
        _templateRegistry[key] = template;
        _maxCountRegistry[key] = maxCount;
        return true;
    }

    public IPoolableObject? GetTemplate(string key)
    {
        _askedKeys.Add(key);
        return _templateRegistry.GetValueOrDefault(key);
    }

    /// <summary>Every key asked for by name, registered or not: what the running game needs a template for.</summary>
    public IReadOnlyCollection<string> AskedKeys => _askedKeys;

    public bool HasTemplate(string key) => _templateRegistry.ContainsKey(key);

    internal Queue<IPoolableObject> AddNewKey(string key)
    {
        var q = new Queue<IPoolableObject>();
        _pools[key] = q;
        return q;
    }

    Queue<IPoolableObject> QueueOf(string key) => _pools.TryGetValue(key, out var q) ? q : AddNewKey(key);

    public void AddToPool(IPoolableObject poolable)
    {
        if (poolable.Pooled) throw new InvalidOperationException("Object is already pooled");
        var key = poolable.PoolKey;
        var queue = QueueOf(key);
        var node = poolable.OwnerComponent.Node;
        node.SetActive(false);
        node.SetParent(null, worldPositionStays: true);
        int length = queue.Count;
        int max = _maxCountRegistry.TryGetValue(key, out var m) ? m : -1;
        poolable.Pooled = true;
        poolable.OnAddToPool();
        if (max == -1 || length < max) queue.Enqueue(poolable);
        else node.Destroy();
    }

    internal void AddToPoolNewObject(IPoolableObject poolable)
    {
        if (poolable.Pooled) throw new InvalidOperationException("Object is already pooled");
        var queue = QueueOf(poolable.PoolKey);
        poolable.OwnerComponent.Node.SetActive(false);
        queue.Enqueue(poolable);
        poolable.Pooled = true;
    }

    IPoolableObject MakeCopy(IPoolableObject template)
    {
        var source = template.OwnerComponent;
        // Copied inactive so the copy's creation moments run at hand-out, after the pool has entered it; the
        // template itself, even a live one, is untouched.
        var copyNode = World.InstantiateInactive(source.Node);
        return (IPoolableObject)FindSame(source, copyNode);
    }

    static Component FindSame(Component source, Node copyRoot)
    {
        int index = 0;
        foreach (var c in source.Node.Components)
        {
            if (c == source) break;
            if (c.IsAlive) index++;
        }
        return copyRoot.Components[index];
    }

    public IPoolableObject? GetFromPool(IPoolableObject template) => GetFromPool(template, parked: false);

    /// <summary>
    /// A copy of the template; with <paramref name="parked"/> a reused one whose whole tree has been live before comes
    /// out switched off, for a caller that would switch it off first thing: its parts then do not enable and disable
    /// for nothing. A new copy always comes out active, so its creation moments run at hand-out.
    /// </summary>
    public IPoolableObject? GetFromPool(IPoolableObject template, bool parked)
    {
        var key = template.PoolKey;
        var queue = QueueOf(key);
        bool wasEmpty = queue.Count == 0;
        if (wasEmpty) AddToPoolNewObject(MakeCopy(template));

        var entry = queue.Dequeue();
        if (entry == null || !entry.OwnerComponent.IsAlive)
        {
            entry = MakeCopy(template);
            AddToPoolNewObject(entry);
            // Handed out, not left queued: it is the last entry, so take it back off the queue.
            RemoveLast(queue, entry);
            entry.OnCreated();
        }
        else if (wasEmpty)
        {
            entry.OnCreated();
        }
        else if (parked && entry.OwnerComponent.Node.HasBeenLive())
        {
            return HandOut(entry, switchOn: false);
        }
        return HandOut(entry);
    }

    static void RemoveLast(Queue<IPoolableObject> queue, IPoolableObject entry)
    {
        int n = queue.Count;
        for (int i = 0; i < n; i++)
        {
            var e = queue.Dequeue();
            if (!ReferenceEquals(e, entry)) queue.Enqueue(e);
        }
    }

    public IPoolableObject? GetFromPool(string key)
    {
        _askedKeys.Add(key);
        if (_templateRegistry.TryGetValue(key, out var template)) return GetFromPool(template);
        if (!_pools.TryGetValue(key, out var queue)) return null;
        while (queue.Count > 0)
        {
            var entry = queue.Dequeue();
            if (entry == null || !entry.OwnerComponent.IsAlive) continue;
            return HandOut(entry);
        }
        return null;
    }

    static IPoolableObject HandOut(IPoolableObject entry, bool switchOn = true)
    {
        if (!entry.Pooled) throw new InvalidOperationException("Object is not pooled");
        var node = entry.OwnerComponent.Node;
        node.SetParent(null, worldPositionStays: true);
        if (switchOn) node.SetActive(true);
        entry.Pooled = false;
        entry.OnGetFromPool();
        return entry;
    }

    public void ResetPoolManager()
    {
        _pools.Clear();
        _templateRegistry.Clear();
        _maxCountRegistry.Clear();
    }

    public int QueuedCount(string key) => _pools.TryGetValue(key, out var q) ? q.Count : 0;
}

/// <summary>Typed pool access; every form does nothing or returns none when no manager exists.</summary>
public static class ObjectPoolManagerExtensions
{
    // Per thread: worlds of tests on other threads must not take the same list.
    [ThreadStatic] static Stack<List<IPoolableObject>>? _cachedLists;
    static Stack<List<IPoolableObject>> CachedLists => _cachedLists ??= new();

    public static void AddToPool(this IPoolableObject poolable) => ObjectPoolManager.Instance?.AddToPool(poolable);

    public static void AddToPool<T>(IEnumerable<T?>? collection) where T : class, IPoolableObject
    {
        if (collection == null) return;
        var manager = ObjectPoolManager.Instance;
        if (manager == null) return;
        var scratch = GetCachedList();
        foreach (var item in collection)
            if (item != null) scratch.Add(item);
        try
        {
            foreach (var item in scratch)
                if (item.OwnerComponent.IsAlive && !item.Pooled) manager.AddToPool(item);
        }
        finally { ReleaseCachedList(scratch); }
    }

    public static T? GetFromPool<T>(IPoolableObject template) where T : class =>
        IPoolableObject.Cast<T>(ObjectPoolManager.Instance?.GetFromPool(template));

    /// <summary>See <see cref="ObjectPoolManager.GetFromPool(IPoolableObject, bool)"/>.</summary>
    public static T? GetFromPool<T>(IPoolableObject template, bool parked) where T : class =>
        IPoolableObject.Cast<T>(ObjectPoolManager.Instance?.GetFromPool(template, parked));

    public static T? GetFromPool<T>(string key) where T : class =>
        IPoolableObject.Cast<T>(ObjectPoolManager.Instance?.GetFromPool(key));

    public static T? GetTemplate<T>(string key) where T : class =>
        IPoolableObject.Cast<T>(ObjectPoolManager.Instance?.GetTemplate(key));

    public static bool RegisterTemplate(IPoolableObject template) =>
        ObjectPoolManager.Instance?.TryRegisterTemplate(template, -1) ?? false;

    public static List<IPoolableObject> GetCachedList() => CachedLists.Count > 0 ? CachedLists.Pop() : new List<IPoolableObject>();

    public static void ReleaseCachedList(List<IPoolableObject> list)
    {
        list.Clear();
        CachedLists.Push(list);
    }
}
