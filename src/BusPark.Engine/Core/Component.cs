using System.Collections;

namespace BusPark.Engine;

/// <summary>
/// Behaviour attached to a node. The world calls its moments: creation once (at the node's first activation), enable
/// and disable on each transition of "enabled and node active", first frame once before the first frame step, frame,
/// late and fixed steps while live, destroy once, and focus, pause and quit broadcasts.
/// </summary>
public abstract class Component
{
    bool _enabled = true;
    internal bool Created;
    internal bool EnableCalled;
    internal bool Started;
    internal bool StartQueued;
    internal bool DestroyRequested;
    internal int UpdateIndex = -1, LateIndex = -1, FixedIndex = -1;
    internal List<Routine>? Routines;
    internal HookFlags Hooks;

    Node? _node;

    // The throw sits in its own method so this stays small enough to inline: every component reads it.
    public Node Node => _node ?? ThrowNotAttached();
    public Transform Transform => Node.Transform;
    public World World => Node.World;
    // Kept from the attach: per-frame steps read it without touching the node.
    public TimeState Time => _time ?? Node.World.Time;
    TimeState? _time;
    public int InstanceId { get; private set; }

    public string Name => Node.Name;

    /// <summary>False from the moment the component or its node is destroyed.</summary>
    public bool IsAlive => _node != null && !DestroyRequested;

    /// <summary>Enabled and on a node that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => IsAlive && _enabled && Node.ActiveCache;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_node == null || DestroyRequested) return;
            _node.World.ChangeEpoch++;
            if (value)
            {
                if (_node.ActiveCache) World.ActivateComponent(this);
                if (!DestroyRequested) _node.NoteUnlivedComponent(this);
            }
            else World.DisableComponent(this);
        }
    }

    /// <summary>A setting the interface layout reads changed (nothing before the component is attached: attaching counts).</summary>
    private protected void NoteLayoutChange()
    {
        if (_node != null) _node.World.ChangeEpoch++;
    }

    /// <summary>Sets a field the interface layout reads, noting a change when the value differs.</summary>
    private protected void SetLayoutField<T>(ref T field, T value)
    {
        bool same = EqualityComparer<T>.Default.Equals(field, value);
        // Stored even when equal: a negative zero stays what the caller wrote.
        field = value;
        if (!same) NoteLayoutChange();
    }

    // The framework's comparer over floats is compiled at run time on first use (a camera's first zoom in a level build).
    private protected void SetLayoutField(ref float field, float value)
    {
        bool same = field.Equals(value);
        field = value;
        if (!same) NoteLayoutChange();
    }

    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    Node ThrowNotAttached() => throw new InvalidOperationException($"{GetType().Name} is not attached to a node.");

    internal void Attach(Node node)
    {
        if (_node != null) throw new InvalidOperationException($"{GetType().Name} is already attached.");
        _node = node;
        _time = node.World.Time;
        InstanceId = node.World.NextInstanceId();
        Hooks = HookFlagsCache.For(GetType());
    }

    /// <summary>A copy for a template clone: fields copied as they are, engine state reset.</summary>
    internal Component CloneDetached()
    {
        var copy = (Component)MemberwiseClone();
        copy._node = null;
        copy._time = null;
        copy.Created = copy.EnableCalled = copy.Started = copy.StartQueued = copy.DestroyRequested = false;
        copy.UpdateIndex = copy.LateIndex = copy.FixedIndex = -1;
        copy.Routines = null;
        return copy;
    }

    // ---- moments ---------------------------------------------------------------------------------

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnFixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Runs at the destroy call itself, before the deferred hooks, so engine sets can drop the component at once.</summary>
    protected internal virtual void OnDestroyRequested() { }

    /// <summary>Runs on a fresh copy after every inner reference has been remapped, before its creation moment.</summary>
    protected internal virtual void OnCopied() { }

    // ---- routines and calls ----------------------------------------------------------------------

    /// <summary>Starts a routine hosted by this component; its first segment runs before the call returns.</summary>
    public Routine StartRoutine(IEnumerator routine) => World.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine != null) World.Routines.Stop(routine);
    }

    public void StopAllRoutines() => World.Routines.StopAll(this);

    /// <summary>A named call after <paramref name="delay"/> seconds; keeps running while the node is inactive.</summary>
    public void Invoke(string name, float delay, Action action, bool unscaled = false) =>
        World.Timers.ScheduleNamed(this, name, delay, action, unscaled);

    /// <summary>A named call first after <paramref name="delay"/>, then every <paramref name="period"/> seconds.</summary>
    public TimerHandle InvokeRepeating(string name, float delay, float period, Action action, bool unscaled = false) =>
        World.Timers.RepeatNamed(this, name, delay, period, action, unscaled);

    public void CancelInvoke(string name) => World.Timers.CancelNamed(this, name);
    public void CancelInvoke() => World.Timers.CancelAllNamed(this);
    public bool IsInvoking(string name) => World.Timers.IsNamedPending(this, name);

    /// <summary>Destroys this component at the end of the frame.</summary>
    public void Destroy() => World.Destroy(this);

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Node.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = true) where T : class => Node.GetComponentInParent<T>(includeInactive);

    public override string ToString() => _node == null ? GetType().Name : $"{_node.Name} ({GetType().Name})";
}

[Flags]
internal enum HookFlags
{
    None = 0,
    Update = 1,
    Late = 2,
    Fixed = 4,
    Start = 8,
    Application = 16,
}

internal static class HookFlagsCache
{
    // Read on every component attach; lock-free once a type is known.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, HookFlags> Cache = new();

    public static HookFlags For(Type type) => Cache.TryGetValue(type, out var f) ? f : Cache.GetOrAdd(type, Compute);

    static HookFlags Compute(Type type)
    {
        var f = HookFlags.None;
        if (Overrides(type, nameof(Component.OnUpdate))) f |= HookFlags.Update;
        if (Overrides(type, nameof(Component.OnLateUpdate))) f |= HookFlags.Late;
        if (Overrides(type, nameof(Component.OnFixedUpdate))) f |= HookFlags.Fixed;
        if (Overrides(type, nameof(Component.OnStart))) f |= HookFlags.Start;
        if (Overrides(type, nameof(Component.OnApplicationFocus)) || Overrides(type, nameof(Component.OnApplicationPause)) ||
            Overrides(type, nameof(Component.OnApplicationQuit))) f |= HookFlags.Application;
        return f;
    }

    static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic |
                                        System.Reflection.BindingFlags.Public);
        return m != null && m.DeclaringType != typeof(Component);
    }
}
