namespace BusPark.Engine;

/// <summary>
/// A scene object: a name, tag and layer, an active flag, a transform, children and components. A node is live when it
/// and all its ancestors are active and it sits in a scene (prototypes never do).
/// </summary>
public sealed class Node
{
    internal readonly List<Node> ChildList;
    internal readonly List<Component> ComponentList;
    internal Node? ParentNode;
    internal Scene? SceneRef;            // set on roots only
    internal bool ActiveCache;           // active in hierarchy
    internal bool DestroyRequested;
    internal bool Freed;
    internal int PhysicsShapeCount;      // box colliders of this node in the physics world
    internal int RootSlot;               // where a root last stood in its scene's list; a hint, checked on use
    // HasBeenLive holds for this tree and nothing it would reach changed since: set when the tree finishes going
    // live, cleared up the chain when a part it reaches is added, switched on or enabled while not live.
    internal bool LiveKnown;
    bool _activeSelf = true;
    // The interface components of this node and the nearest canvas from it up, valid while the world's hierarchy epoch holds.
    int _lookupEpoch = -1;
    UI.UIRect? _rect;
    UI.Canvas? _canvas, _canvasInParent;
    UI.LayoutGroup? _layoutGroup;

    public World World { get; }
    public string Name { get; set; }
    // The main camera is found by its tag.
    public string Tag { get => _tag; set { if (_tag != value) { _tag = value; World.ChangeEpoch++; } } }
    string _tag = "Untagged";
    public int Layer { get; set; }
    public Transform Transform { get; }
    public int InstanceId { get; }

    /// <summary>A template's node: kept outside every scene, never live, only copied.</summary>
    public bool IsPrototype { get; }

    /// <summary>False from the moment <see cref="Destroy"/> is called.</summary>
    public bool IsAlive => !DestroyRequested;

    public Node(string name) : this(World.Current ?? throw new InvalidOperationException("No world is running."), name, null, false) { }

    internal Node(World world, string name, Node? parent, bool prototype)
    {
        World = world;
        Name = name;
        IsPrototype = prototype;
        ChildList = new();
        ComponentList = new();
        InstanceId = world.NextInstanceId();
        Transform = new Transform(this);
        // Nothing on it yet: nothing to create or start.
        LiveKnown = !prototype;
        if (parent != null)
        {
            ParentNode = parent;
            parent.ChildList.Add(this);
            ActiveCache = _activeSelf && parent.ActiveCache;
        }
        else if (!prototype)
        {
            world.ActiveScene.AddRoot(this);
            ActiveCache = _activeSelf;
        }
    }

    /// <summary>A node of a copy under construction: outside every scene until the copy is attached; lists sized for it.</summary>
    internal Node(World world, string name, Node? detachedParent, int children, int components)
    {
        World = world;
        Name = name;
        // Sized as the source's: a template copy fills them once, without growing.
        ChildList = new(children);
        ComponentList = new(components);
        InstanceId = world.NextInstanceId();
        Transform = new Transform(this);
        if (detachedParent != null)
        {
            ParentNode = detachedParent;
            detachedParent.ChildList.Add(this);
        }
    }

    internal void SetActiveSelfSilently(bool value) => _activeSelf = value;

    public Node? Parent => ParentNode;
    public int ChildCount => ChildList.Count;
    /// <summary>Room for <paramref name="count"/> children, for a caller about to add hundreds.</summary>
    public void EnsureChildCapacity(int count) => ChildList.EnsureCapacity(count);
    public Node GetChild(int index) => ChildList[index];
    public IReadOnlyList<Node> Children => ChildList;
    public IReadOnlyList<Component> Components => ComponentList;
    public Scene? Scene => Root.SceneRef;
    public Node Root { get { var n = this; while (n.ParentNode != null) n = n.ParentNode; return n; } }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => ActiveCache && !DestroyRequested;

    /// <summary>Survives scene loads (roots only; a child is carried by its root).</summary>
    public bool Persistent => Root.SceneRef?.IsPersistent == true;

    public void DontDestroyOnLoad()
    {
        var root = Root;
        if (root.IsPrototype || root.SceneRef == null || root.SceneRef.IsPersistent) return;
        root.SceneRef.RemoveRoot(root);
        World.PersistentScene.AddRoot(root);
        World.HierarchyEpoch++;
    }

    public void SetActive(bool value)
    {
        ThrowIfFreed();
        if (_activeSelf == value) return;
        _activeSelf = value;
        World.ChangeEpoch++;
        World.RefreshActive(this);
        // Now reached by its parent's tree: one that has not been live leaves that tree unknown.
        if (value && !LiveKnown) ParentNode?.ForgetLive();
    }

    /// <summary>This tree and those above it may no longer have been live as a whole.</summary>
    internal void ForgetLive()
    {
        // A known tree's reached parts are all known, so the chain above an unknown node is unknown already.
        for (var n = this; n != null && n.LiveKnown; n = n.ParentNode) n.LiveKnown = false;
    }

    /// <summary>Forgets the answer when a component of this node, not live, has a creation or first frame to come.</summary>
    internal void NoteUnlivedComponent(Component c)
    {
        if (YetToLive(c)) ForgetLive();
    }

    static bool YetToLive(Component c) =>
        !c.Created || (c.Enabled && !c.Started && !c.StartQueued && (c.Hooks & HookFlags.Start) != 0);

    /// <summary>
    /// Switching this node on would create no component and queue no first-frame moment: every part it would reach has
    /// been live before. Switched on and off again, such a tree is as it was but for what its enable moments do and undo;
    /// a part still to start without a first-frame moment only has its start noted at the next step either way.
    /// </summary>
    public bool HasBeenLive()
    {
        if (DestroyRequested || LiveKnown) return true;
        var comps = ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.DestroyRequested && YetToLive(c)) return false;
        }
        var children = ChildList;
        for (int i = 0; i < children.Count; i++)
            if (children[i]._activeSelf && !children[i].HasBeenLive()) return false;
        LiveKnown = !IsPrototype;
        return true;
    }

    internal bool ComputeActive() =>
        !IsPrototype && !DestroyRequested && _activeSelf &&
        (ParentNode == null ? SceneRef != null : ParentNode.ActiveCache);

    // ---- hierarchy -------------------------------------------------------------------------------

    /// <summary>Moves the node under <paramref name="parent"/> (null: a root of the active scene).</summary>
    public void SetParent(Node? parent, bool worldPositionStays = true)
    {
        ThrowIfFreed();
        if (parent == ParentNode && (parent != null || SceneRef != null)) return;
        for (var p = parent; p != null; p = p.ParentNode)
            if (p == this) throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant.");
        if (parent != null && parent.IsPrototype != IsPrototype)
            throw new InvalidOperationException("Templates and live nodes cannot be mixed in one tree.");

        var pos = Transform.Position;
        var rot = Transform.Rotation;
        var scale = Transform.LossyScale;

        if (ParentNode != null) RemoveChild(ParentNode.ChildList, this);
        else SceneRef?.RemoveRoot(this);
        ParentNode = parent;
        World.HierarchyEpoch++;
        if (parent != null) parent.ChildList.Add(this);
        else if (!IsPrototype) World.ActiveScene.AddRoot(this);

        if (worldPositionStays || parent == null)
        {
            Transform.SetWorldPose(pos, rot, scale);
        }
        Transform.MarkDirty();
        World.RefreshActive(this);
        if (parent != null && _activeSelf && !LiveKnown) parent.ForgetLive();
    }

    // By reference and from the end: a pool's parent holds hundreds of children and hands out its latest first.
    static void RemoveChild(List<Node> children, Node child)
    {
        for (int i = children.Count - 1; i >= 0; i--)
            if (ReferenceEquals(children[i], child))
            {
                children.RemoveAt(i);
                return;
            }
    }

    public int GetSiblingIndex() =>
        ParentNode != null ? ParentNode.ChildList.IndexOf(this) : SceneRef?.RootList.IndexOf(this) ?? -1;

    public void SetSiblingIndex(int index)
    {
        World.ChangeEpoch++;
        if (ParentNode != null)
        {
            var children = ParentNode.ChildList;
            children.Remove(this);
            children.Insert(Math.Clamp(index, 0, children.Count), this);
        }
        else if (SceneRef != null)
        {
            var roots = SceneRef.RootList;
            roots.RemoveUnique(this);
            roots.Insert(Math.Clamp(index, 0, roots.Count), this);
        }
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>A direct child by name (destroyed children are skipped).</summary>
    public Node? FindChild(string name)
    {
        foreach (var c in ChildList)
            if (!c.DestroyRequested && c.Name == name) return c;
        return null;
    }

    /// <summary>A descendant by a "/"-separated path of names.</summary>
    public Node? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            node = node.FindChild(part);
            if (node == null) return null;
        }
        return node;
    }

    /// <summary>A child of that name, created at the identity local pose when missing.</summary>
    public Node GetOrCreateChild(string name) => FindChild(name) ?? World.CreateNode(name, this);

    public bool IsChildOf(Node other)
    {
        for (var p = this; p != null; p = p.ParentNode) if (p == other) return true;
        return false;
    }

    // ---- components ------------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type) =>
        AddComponent((Component)(Activator.CreateInstance(type) ?? throw new ArgumentException($"Cannot create {type}")));

    /// <summary>Adds a component made by the caller, so its fields can be set before its creation moment runs.</summary>
    public T AddComponent<T>(T component) where T : Component => (T)AddComponent((Component)component);

    internal Component AddComponent(Component c)
    {
        ThrowIfFreed();
        c.Attach(this);
        ComponentList.Add(c);
        World.HierarchyEpoch++;
        if (ActiveCache) World.ActivateComponent(c);
        if (!c.DestroyRequested) NoteUnlivedComponent(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in ComponentList)
            if (!c.DestroyRequested && c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in ComponentList)
            if (!c.DestroyRequested && c is T t) results.Add(t);
    }

    /// <summary>Depth-first in hierarchy order, this node first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveCache && !IsPrototype) return null;
        if (!DestroyRequested)
        {
            foreach (var c in ComponentList)
                if (!c.DestroyRequested && c is T t) return t;
        }
        foreach (var child in ChildList)
        {
            if (child.DestroyRequested) continue;
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (DestroyRequested || (!includeInactive && !ActiveCache && !IsPrototype)) return;
        foreach (var c in ComponentList)
            if (!c.DestroyRequested && c is T t) results.Add(t);
        foreach (var child in ChildList) child.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>The first match up the chain, this node first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = true) where T : class
    {
        for (var n = this; n != null; n = n.ParentNode)
        {
            if (!includeInactive && !n.ActiveCache) continue;
            var c = n.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal UI.UIRect? RectLookup { get { RefreshLookups(); return _rect; } }
    internal UI.Canvas? CanvasLookup { get { RefreshLookups(); return _canvas; } }
    internal UI.LayoutGroup? LayoutGroupLookup { get { RefreshLookups(); return _layoutGroup; } }
    /// <summary>As <c>GetComponentInParent&lt;Canvas&gt;()</c>.</summary>
    internal UI.Canvas? CanvasInParentLookup { get { RefreshLookups(); return _canvasInParent; } }

    void RefreshLookups()
    {
        int epoch = World.HierarchyEpoch;
        if (_lookupEpoch == epoch) return;
        _rect = GetComponent<UI.UIRect>();
        _canvas = GetComponent<UI.Canvas>();
        _layoutGroup = GetComponent<UI.LayoutGroup>();
        _canvasInParent = _canvas ?? ParentNode?.CanvasInParentLookup;
        _lookupEpoch = epoch;
    }

    // ---- layers ----------------------------------------------------------------------------------

    /// <summary>Sets the layer on this node and its descendants, leaving subtrees whose node has a skipped layer.</summary>
    public void SetLayerRecursively(int layer, int skipMask = 0)
    {
        if (((1 << Layer) & skipMask) != 0) return;
        Layer = layer;
        foreach (var c in ChildList) c.SetLayerRecursively(layer, skipMask);
    }

    // ---- life ------------------------------------------------------------------------------------

    /// <summary>Destroys the node at the end of the frame; it leaves every look-up and step list at once.</summary>
    public void Destroy() => World.Destroy(this);

    internal void ThrowIfFreed()
    {
        if (Freed) throw new ObjectDisposedException(Name, $"The node '{Name}' has been destroyed.");
    }

    public override string ToString() => Name;
}
