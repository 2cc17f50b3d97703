namespace BusPark.Engine;

/// <summary>The screen the world draws to, in pixels.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 1080;
    public int Height { get; set; } = 1920;
    public float Aspect => Height > 0 ? (float)Width / Height : 1f;
}

/// <summary>
/// The running game: scenes of nodes, the components' moments, time, routines, timers and the frame loop. Everything
/// runs on one thread. Frame order (one <see cref="RunFrame"/>):
/// 1 time advance; 2 pointer sample and interface hit-test; 3 fixed steps (fixed hooks, physics and its events, fixed
/// waits); 4 first-frame hooks; 5 frame steps; 6 routine waits, timers, async continuations; 7 motion pass (tweens);
/// 8 late steps; 9 destroy flush; 10 end-of-frame waits; 11 a requested scene load. The host then draws.
/// </summary>
public sealed partial class World
{
    [ThreadStatic] static World? _threadCurrent;
    static World? _lastCreated;

    /// <summary>The world running on this thread, else the one created last.</summary>
    public static World? Current => _threadCurrent ?? _lastCreated;

    int _nextInstanceId;
    readonly StepList _updaters = new(HookFlags.Update), _lateUpdaters = new(HookFlags.Late), _fixedUpdaters = new(HookFlags.Fixed);
    readonly List<Component> _pendingStart = new();
    readonly List<Component> _appListeners = new();
    readonly List<Component> _appSnapshot = new();
    readonly List<Node> _destroyNodes = new();
    readonly List<Component> _destroyComponents = new();
    readonly List<Camera> _cameras = new();
    readonly List<IPointerSystem> _pointerSystems = new();
    readonly List<IFixedStepSystem> _fixedSystems = new();
    readonly List<IMotionSystem> _motionSystems = new();
    readonly List<ILateSystem> _lateSystems = new();
    readonly Dictionary<string, Action<World>> _sceneBuilders = new();
    string? _pendingScene;

    public TimeState Time { get; } = new();
    public RandomSource Random { get; }
    public RoutineScheduler Routines { get; }
    public TimerScheduler Timers { get; }
    public TemplateStore Templates { get; }
    public MainLoopContext Context { get; } = new();
    public Pointer Pointer { get; } = new();
    public Keyboard Keyboard { get; } = new();
    public ScreenInfo Screen { get; } = new();

    /// <summary>Changes whenever a node changes parent or a component is added or leaves, so cached look-ups can tell.</summary>
    internal int HierarchyEpoch;

    /// <summary>
    /// Changes whenever a transform moves, a node or component turns on or off, a sibling order or tag changes, or an
    /// interface or camera setting changes: with the hierarchy epoch and the screen, what the interface layout reads.
    /// </summary>
    internal int ChangeEpoch;
    public IInputSource? InputSource { get; set; }

    public Scene ActiveScene { get; private set; }
    public Scene PersistentScene { get; }

    /// <summary>Set when quitting starts: late pool returns and instance look-ups then do nothing.</summary>
    public bool IsQuitting { get; private set; }
    public bool HasFocus { get; private set; } = true;
    public bool IsPaused { get; private set; }

    public World(int seed = 0)
    {
        Random = new RandomSource(seed);
        Routines = new RoutineScheduler(this);
        Timers = new TimerScheduler(this);
        Templates = new TemplateStore(this);
        ActiveScene = new Scene("Main", false);
        PersistentScene = new Scene("Persistent", true);
        Context.OwnerThreadId = Environment.CurrentManagedThreadId;
        _lastCreated = this;
        _threadCurrent = this;
    }

    /// <summary>Makes this the world of the calling thread.</summary>
    public void MakeCurrent()
    {
        _threadCurrent = this;
        _lastCreated = this;
        Context.OwnerThreadId = Environment.CurrentManagedThreadId;
    }

    internal int NextInstanceId() => ++_nextInstanceId;

    /// <summary>
    /// Nodes and components made in this world so far. While it stands still nothing new exists, so a search that found
    /// nothing would find nothing again.
    /// </summary>
    public int CreatedCount => _nextInstanceId;

    // ---- systems ---------------------------------------------------------------------------------

    /// <summary>Hooks an engine system into its frame phases, by the interfaces it implements.</summary>
    public void RegisterSystem(object system)
    {
        if (system is IPointerSystem p && !_pointerSystems.Contains(p)) _pointerSystems.Add(p);
        if (system is IFixedStepSystem f && !_fixedSystems.Contains(f)) _fixedSystems.Add(f);
        if (system is IMotionSystem m && !_motionSystems.Contains(m)) _motionSystems.Add(m);
        if (system is ILateSystem l && !_lateSystems.Contains(l)) _lateSystems.Add(l);
    }

    public void UnregisterSystem(object system)
    {
        if (system is IPointerSystem p) _pointerSystems.Remove(p);
        if (system is IFixedStepSystem f) _fixedSystems.Remove(f);
        if (system is IMotionSystem m) _motionSystems.Remove(m);
        if (system is ILateSystem l) _lateSystems.Remove(l);
    }

    // ---- nodes -----------------------------------------------------------------------------------

    public Node CreateNode(string name, Node? parent = null) => new(this, name, parent, prototype: parent?.IsPrototype == true);

    /// <summary>A node for a template: outside every scene and never live.</summary>
    public Node CreatePrototype(string name, Node? parent = null)
    {
        if (parent != null && !parent.IsPrototype) throw new InvalidOperationException("A template's child must be a template node.");
        return new Node(this, name, parent, prototype: true);
    }

    /// <summary>A node with one component, live at once.</summary>
    public T CreateWith<T>(string name, Node? parent = null) where T : Component, new() => CreateNode(name, parent).AddComponent<T>();

    public Camera? MainCamera
    {
        get
        {
            foreach (var c in _cameras)
                if (c.IsActiveAndEnabled && c.Node.Tag == "MainCamera") return c;
            return null;
        }
    }

    public IReadOnlyList<Camera> Cameras => _cameras;
    internal void AddCamera(Camera c) { if (!_cameras.Contains(c)) _cameras.Add(c); }
    internal void RemoveCamera(Camera c) => _cameras.Remove(c);

    /// <summary>The first component of a type in the scenes (active nodes only unless told otherwise).</summary>
    public T? FindFirstOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in Scenes)
            foreach (var root in scene.RootList)
            {
                if (root.DestroyRequested) continue;
                var found = root.GetComponentInChildren<T>(includeInactive);
                if (found != null) return found;
            }
        return null;
    }

    public void FindAllOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        foreach (var scene in Scenes)
            foreach (var root in scene.RootList)
                root.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>Active nodes that carry the tag.</summary>
    public void FindAllWithTag(string tag, List<Node> results)
    {
        foreach (var scene in Scenes)
            foreach (var root in scene.RootList) CollectTag(root, tag, results);
    }

    public Node? FindWithTag(string tag)
    {
        var list = new List<Node>(1);
        FindAllWithTag(tag, list);
        return list.Count > 0 ? list[0] : null;
    }

    static void CollectTag(Node n, string tag, List<Node> results)
    {
        if (!n.ActiveInHierarchy) return;
        if (n.Tag == tag) results.Add(n);
        foreach (var c in n.ChildList) CollectTag(c, tag, results);
    }

    /// <summary>
    /// As <see cref="FindAllWithTag"/>, and also the tagged nodes that are switched off themselves under an active
    /// parent (placed, not shown yet); switched-off roots (pooled objects) stay out.
    /// </summary>
    public void FindAllWithTagPlaced(string tag, List<Node> results)
    {
        foreach (var scene in Scenes)
            foreach (var root in scene.RootList)
                if (root.ActiveInHierarchy) CollectPlaced(root, tag, results);
    }

    static void CollectPlaced(Node n, string tag, List<Node> results)
    {
        if (n.Tag == tag) results.Add(n);
        if (!n.ActiveInHierarchy) return;
        foreach (var c in n.ChildList) CollectPlaced(c, tag, results);
    }

    /// <summary>A root node by name in the scenes (active or not).</summary>
    public Node? FindRoot(string name)
    {
        foreach (var scene in Scenes)
            foreach (var root in scene.RootList)
                if (!root.DestroyRequested && root.Name == name) return root;
        return null;
    }

    // A struct pair, so look-ups run in frame steps without allocating an iterator.
    SceneList Scenes => new(ActiveScene, PersistentScene);

    readonly struct SceneList(Scene first, Scene second)
    {
        public Enumerator GetEnumerator() => new(first, second);

        public struct Enumerator(Scene first, Scene second)
        {
            int _index = -1;
            public readonly Scene Current => _index == 0 ? first : second;
            public bool MoveNext() => ++_index < 2;
        }
    }

    // ---- activation ------------------------------------------------------------------------------

    internal void RefreshActive(Node node)
    {
        bool now = node.ComputeActive();
        if (now == node.ActiveCache) return;
        node.ActiveCache = now;
        ChangeEpoch++;
        var comps = node.ComponentList;
        if (now)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                ActivateComponent(comps[i]);
                if (!node.ActiveCache) return;
            }
        }
        else
        {
            for (int i = 0; i < comps.Count; i++)
            {
                Routines.StopAll(comps[i]);
                DisableComponent(comps[i]);
            }
        }
        var children = node.ChildList;
        for (int i = 0; i < children.Count; i++) RefreshActive(children[i]);
        // A tree that went live as a whole has every reached part created and its first frame queued or run.
        if (now && node.ActiveCache) node.LiveKnown = true;
    }

    internal void ActivateComponent(Component c)
    {
        if (c.DestroyRequested || !c.Node.ActiveCache) return;
        if (!c.Created)
        {
            c.Created = true;
            if ((c.Hooks & HookFlags.Application) != 0) _appListeners.Add(c);
            try { c.OnCreate(); }
            catch (Exception e) { Log.Exception(e, $"{c} creation"); }
            if (c.DestroyRequested || !c.Node.ActiveCache) return;
        }
        if (!c.Enabled || c.EnableCalled) return;
        c.EnableCalled = true;
        if ((c.Hooks & HookFlags.Update) != 0) _updaters.Add(c, ref c.UpdateIndex);
        if ((c.Hooks & HookFlags.Late) != 0) _lateUpdaters.Add(c, ref c.LateIndex);
        if ((c.Hooks & HookFlags.Fixed) != 0) _fixedUpdaters.Add(c, ref c.FixedIndex);
        try { c.OnEnable(); }
        catch (Exception e) { Log.Exception(e, $"{c} enable"); }
        if (c.DestroyRequested) return;
        if (!c.Started && !c.StartQueued && c.EnableCalled)
        {
            c.StartQueued = true;
            _pendingStart.Add(c);
        }
    }

    internal void DisableComponent(Component c)
    {
        if (!c.EnableCalled) return;
        c.EnableCalled = false;
        LeaveStepLists(c);
        try { c.OnDisable(); }
        catch (Exception e) { Log.Exception(e, $"{c} disable"); }
    }

    void LeaveStepLists(Component c)
    {
        _updaters.Remove(ref c.UpdateIndex);
        _lateUpdaters.Remove(ref c.LateIndex);
        _fixedUpdaters.Remove(ref c.FixedIndex);
    }

    // ---- destruction -----------------------------------------------------------------------------

    public void Destroy(Node? node)
    {
        if (node == null || node.DestroyRequested) return;
        MarkDestroyed(node);
        _destroyNodes.Add(node);
    }

    public void Destroy(Component? c)
    {
        if (c == null || c.DestroyRequested || !c.IsAlive) return;
        RequestComponentDestroy(c);
        _destroyComponents.Add(c);
    }

    void MarkDestroyed(Node node)
    {
        node.DestroyRequested = true;
        foreach (var c in node.ComponentList)
            if (!c.DestroyRequested) RequestComponentDestroy(c);
        foreach (var child in node.ChildList)
            if (!child.DestroyRequested) MarkDestroyed(child);
    }

    void RequestComponentDestroy(Component c)
    {
        c.DestroyRequested = true;
        HierarchyEpoch++;
        LeaveStepLists(c);
        Routines.StopAll(c);
        Timers.CancelAllNamed(c);
        try { c.OnDestroyRequested(); }
        catch (Exception e) { Log.Exception(e, $"{c} destroy request"); }
    }

    /// <summary>Runs the deferred disable and destroy moments and detaches what was destroyed.</summary>
    public void FlushDestroyed()
    {
        for (int i = 0; i < _destroyComponents.Count; i++)
        {
            var c = _destroyComponents[i];
            if (c.EnableCalled)
            {
                c.EnableCalled = false;
                try { c.OnDisable(); } catch (Exception e) { Log.Exception(e, $"{c} disable"); }
            }
            if (c.Created)
            {
                try { c.OnDestroy(); } catch (Exception e) { Log.Exception(e, $"{c} destroy"); }
            }
            _appListeners.Remove(c);
            if (c is Camera cam) _cameras.Remove(cam);
            c.Node.ComponentList.Remove(c);
        }
        if (_destroyComponents.Count > 0 || _destroyNodes.Count > 0) HierarchyEpoch++;
        _destroyComponents.Clear();

        for (int i = 0; i < _destroyNodes.Count; i++)
        {
            var node = _destroyNodes[i];
            if (node.Freed) continue;
            DisableTree(node);
            DestroyTree(node);
            if (node.ParentNode != null)
            {
                // A parent destroyed in the same flush detaches the whole subtree itself.
                if (!node.ParentNode.Freed) node.ParentNode.ChildList.Remove(node);
            }
            else node.SceneRef?.RemoveRoot(node);
            FreeTree(node);
        }
        _destroyNodes.Clear();
    }

    void DisableTree(Node node)
    {
        node.ActiveCache = false;
        foreach (var c in node.ComponentList)
        {
            if (!c.EnableCalled) continue;
            c.EnableCalled = false;
            try { c.OnDisable(); } catch (Exception e) { Log.Exception(e, $"{c} disable"); }
        }
        foreach (var child in node.ChildList) DisableTree(child);
    }

    void DestroyTree(Node node)
    {
        foreach (var child in node.ChildList) DestroyTree(child);
        foreach (var c in node.ComponentList)
        {
            if (c.Created)
            {
                c.Created = false;
                try { c.OnDestroy(); } catch (Exception e) { Log.Exception(e, $"{c} destroy"); }
            }
            _appListeners.Remove(c);
            if (c is Camera cam) _cameras.Remove(cam);
        }
    }

    static void FreeTree(Node node)
    {
        node.Freed = true;
        foreach (var child in node.ChildList) FreeTree(child);
    }

    // ---- scenes ----------------------------------------------------------------------------------

    public void RegisterScene(string name, Action<World> build) => _sceneBuilders[name] = build;
    public bool HasScene(string name) => _sceneBuilders.ContainsKey(name);

    /// <summary>Loads the scene at the end of this frame: the old scene's roots are destroyed, persistent ones stay.</summary>
    public void LoadScene(string name)
    {
        if (!_sceneBuilders.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' is not registered.");
            return;
        }
        _pendingScene = name;
    }

    /// <summary>Loads a scene now (used by hosts for the first scene).</summary>
    public void LoadSceneNow(string name)
    {
        if (!_sceneBuilders.TryGetValue(name, out var build))
        {
            Log.Error($"Scene '{name}' is not registered.");
            return;
        }
        _pendingScene = null;
        var old = ActiveScene;
        // The new scene is active before the old one's hooks run, so a node a destroy hook makes lands in it.
        ActiveScene = new Scene(name, false);
        foreach (var root in old.RootList.ToArray()) Destroy(root);
        FlushDestroyed();
        try { build(this); }
        catch (Exception e) { Log.Exception(e, $"Building scene '{name}'"); }
    }

    // ---- application moments ---------------------------------------------------------------------

    public void SetFocus(bool hasFocus)
    {
        HasFocus = hasFocus;
        Broadcast(c => c.OnApplicationFocus(hasFocus));
    }

    public void SetPaused(bool paused)
    {
        IsPaused = paused;
        Broadcast(c => c.OnApplicationPause(paused));
    }

    /// <summary>Focus loss, pause and quit moments, then every scene torn down with its hooks.</summary>
    public void Shutdown()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        if (HasFocus) SetFocus(false);
        if (!IsPaused) SetPaused(true);
        Broadcast(c => c.OnApplicationQuit());
        foreach (var root in ActiveScene.RootList.ToArray()) Destroy(root);
        foreach (var root in PersistentScene.RootList.ToArray()) Destroy(root);
        FlushDestroyed();
        Routines.Clear();
        Timers.Clear();
    }

    void Broadcast(Action<Component> call)
    {
        _appSnapshot.Clear();
        _appSnapshot.AddRange(_appListeners);
        foreach (var c in _appSnapshot)
        {
            if (!c.IsActiveAndEnabled) continue;
            try { call(c); }
            catch (Exception e) { Log.Exception(e, $"{c} application moment"); }
        }
    }

    // ---- the frame -------------------------------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> seconds; <paramref name="realDelta"/> defaults to it.</summary>
    public void RunFrame(float unscaledDelta, double realDelta = -1)
    {
        var previousContext = SynchronizationContext.Current;
        _threadCurrent = this;
        SynchronizationContext.SetSynchronizationContext(Context);
        Context.OwnerThreadId = Environment.CurrentManagedThreadId;
        try { RunFramePhases(unscaledDelta, realDelta); }
        finally { SynchronizationContext.SetSynchronizationContext(previousContext); }
    }

    void RunFramePhases(float unscaledDelta, double realDelta)
    {
        var t = Time;
        // 1. time
        t.FrameCount++;
        float ud = Math.Clamp(float.IsFinite(unscaledDelta) ? unscaledDelta : 0f, 0f, t.MaxDeltaTime);
        t.UnscaledDeltaTime = ud;
        t.FrameDelta = ud * t.TimeScale;
        t.FrameTimePrecise += t.FrameDelta;
        t.UnscaledTimePrecise += ud;
        t.RealTime += realDelta >= 0 ? realDelta : ud;

        // 2. pointer and interface
        Keyboard.NextFrame();
        if (InputSource != null) Pointer.Apply(InputSource.SamplePointer(), Screen);
        for (int i = 0; i < _pointerSystems.Count; i++)
        {
            try { _pointerSystems[i].ProcessPointer(Pointer); }
            catch (Exception e) { Log.Exception(e, "Pointer system"); }
        }

        // 3. fixed steps
        t.FixedAccumulator += t.FrameDelta;
        float fd = t.FixedDeltaTime;
        int maxSteps = (int)MathF.Ceiling(t.MaxDeltaTime / fd) + 1;
        for (int step = 0; step < maxSteps && t.FixedAccumulator >= fd - 1e-6; step++)
        {
            t.FixedAccumulator -= fd;
            t.FixedTimePrecise += fd;
            t.InFixedStep = true;
            try
            {
                RunStepList(_fixedUpdaters, HookFlags.Fixed);
                for (int i = 0; i < _fixedSystems.Count; i++)
                {
                    try { _fixedSystems[i].FixedStep(fd); }
                    catch (Exception e) { Log.Exception(e, "Fixed-step system"); }
                }
                Routines.RunFixedWaits();
            }
            finally { t.InFixedStep = false; }
        }
        if (t.FixedAccumulator < 0) t.FixedAccumulator = 0;

        // 4. first-frame hooks
        RunStarts();

        // 5. frame steps
        RunStepList(_updaters, HookFlags.Update);

        // 6. waits, timers, continuations
        Routines.RunFrameWaits();
        Timers.Run();
        Context.Drain();

        // 7. motion pass
        for (int i = 0; i < _motionSystems.Count; i++)
        {
            try { _motionSystems[i].Advance(); }
            catch (Exception e) { Log.Exception(e, "Motion system"); }
        }

        // 8. late steps
        RunStepList(_lateUpdaters, HookFlags.Late);
        for (int i = 0; i < _lateSystems.Count; i++)
        {
            try { _lateSystems[i].LateAdvance(); }
            catch (Exception e) { Log.Exception(e, "Late system"); }
        }

        // 9. destroy flush
        FlushDestroyed();

        // 10. end of frame
        Routines.RunEndOfFrameWaits();

        // 11. scene load
        if (_pendingScene != null) LoadSceneNow(_pendingScene);
        FlushDestroyed();
    }

    void RunStarts()
    {
        int n = _pendingStart.Count;
        if (n == 0) return;
        for (int i = 0; i < n; i++)
        {
            var c = _pendingStart[i];
            c.StartQueued = false;
            if (c.Started || c.DestroyRequested) continue;
            if (!c.EnableCalled)
            {
                // Switched off before its first frame: it waits for its next enable.
                c.Node.NoteUnlivedComponent(c);
                continue;
            }
            c.Started = true;
            if ((c.Hooks & HookFlags.Start) == 0) continue;
            try { c.OnStart(); }
            catch (Exception e) { Log.Exception(e, $"{c} first frame"); }
        }
        _pendingStart.RemoveRange(0, n);
    }

    static void RunStepList(StepList list, HookFlags kind)
    {
        list.Compact();
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (c == null || !c.Started || !c.EnableCalled || c.DestroyRequested) continue;
            try
            {
                switch (kind)
                {
                    case HookFlags.Update: c.OnUpdate(); break;
                    case HookFlags.Late: c.OnLateUpdate(); break;
                    default: c.OnFixedUpdate(); break;
                }
            }
            catch (Exception e) { Log.Exception(e, $"{c} step"); }
        }
    }
}

/// <summary>An ordered list of components with holes; compacted at the start of a pass so it can be iterated as a snapshot.</summary>
internal sealed class StepList
{
    readonly HookFlags _kind;
    Component?[] _items = new Component?[64];
    int _count, _holes;

    public StepList(HookFlags kind) { _kind = kind; }

    public int Count => _count;
    public Component? this[int i] => _items[i];

    public void Add(Component c, ref int index)
    {
        if (index >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        index = _count;
        _items[_count++] = c;
    }

    public void Remove(ref int index)
    {
        if (index < 0) return;
        _items[index] = null;
        index = -1;
        _holes++;
    }

    public void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var c = _items[r];
            if (c == null) continue;
            _items[w] = c;
            switch (_kind)
            {
                case HookFlags.Update: c.UpdateIndex = w; break;
                case HookFlags.Late: c.LateIndex = w; break;
                default: c.FixedIndex = w; break;
            }
            w++;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }
}
