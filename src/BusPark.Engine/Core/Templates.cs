using System.Numerics;

namespace BusPark.Engine;

/// <summary>
/// Templates by key. A factory builds a prototype once per world, outside every scene and never live; copies are made
/// with <see cref="World.Instantiate(Node, Node?, bool)"/>. A prototype's values can be read without copying it.
/// </summary>
public sealed class TemplateStore
{
    static readonly Dictionary<string, Func<World, Node>> Factories = new();
    readonly World _world;
    readonly Dictionary<string, Node> _prototypes = new();
    readonly HashSet<string> _asked = new();

    internal TemplateStore(World world) { _world = world; }

    /// <summary>Registers the factory of a template (content does this once, at start-up).</summary>
    public static void Register(string key, Func<World, Node> factory)
    {
        lock (Factories) Factories[key] = factory;
    }

    public static bool IsRegistered(string key)
    {
        lock (Factories) return Factories.ContainsKey(key);
    }

    public static IReadOnlyCollection<string> Keys
    {
        get { lock (Factories) return Factories.Keys.ToArray(); }
    }

    /// <summary>Every key looked up in this world, found or not: what the running game needs registered.</summary>
    public IReadOnlyCollection<string> AskedKeys => _asked;

    public bool TryGet(string key, out Node prototype)
    {
        _asked.Add(key);
        if (_prototypes.TryGetValue(key, out prototype!) && !prototype.Freed) return true;
        Func<World, Node>? factory;
        lock (Factories) Factories.TryGetValue(key, out factory);
        if (factory == null) { prototype = null!; return false; }
        prototype = factory(_world);
        if (!prototype.IsPrototype) throw new InvalidOperationException($"Template '{key}' must be built with CreatePrototype.");
        _prototypes[key] = prototype;
        return true;
    }

    public Node Get(string key) =>
        TryGet(key, out var p) ? p : throw new KeyNotFoundException($"No template is registered under '{key}'.");

    /// <summary>Drops built prototypes so the next look-up builds them again.</summary>
    public void Clear() => _prototypes.Clear();
}

public sealed partial class World
{
    /// <summary>Copies a node tree as it is now, under <paramref name="parent"/> (null: a root of the active scene).</summary>
    public Node Instantiate(Node source, Node? parent = null, bool worldPositionStays = false) =>
        Copy(source, parent, worldPositionStays, inactive: false);

    /// <summary>
    /// Copies a node tree with the copy's root inactive: no moment of the copy runs until it is activated, and the
    /// source, live or not, is left exactly as it is.
    /// </summary>
    public Node InstantiateInactive(Node source, Node? parent = null) => Copy(source, parent, false, inactive: true);

    Node Copy(Node source, Node? parent, bool worldPositionStays, bool inactive)
    {
        var copy = CloneTree(source, parent, inactive);
        var t = copy.Transform;
        if (parent == null || worldPositionStays)
        {
            var st = source.Transform;
            if (parent == null) t.SetWorldPose(st.Position, st.Rotation, source.IsPrototype ? st.LocalScale : st.LossyScale);
            else t.SetWorldPose(st.Position, st.Rotation, st.LossyScale);
        }
        return Activate(copy);
    }

    public Node Instantiate(Node source, Vector3 position, Quaternion rotation, Node? parent = null)
    {
        var copy = CloneTree(source, parent, inactive: false);
        if (parent == null) copy.Transform.SetWorldPose(position, rotation, source.Transform.LocalScale);
        else
        {
            copy.Transform.Position = position;
            copy.Transform.Rotation = rotation;
        }
        return Activate(copy);
    }

    public T Instantiate<T>(T source, Node? parent = null, bool worldPositionStays = false) where T : Component
    {
        var node = Instantiate(source.Node, parent, worldPositionStays);
        return (T)MapComponent(source, node);
    }

    static Component MapComponent(Component source, Node copyRoot)
    {
        // Destroyed components are not copied, so count only the live ones before the source.
        int index = 0;
        foreach (var c in source.Node.ComponentList)
        {
            if (c == source) break;
            if (!c.DestroyRequested) index++;
        }
        return copyRoot.ComponentList[index];
    }

    Node Activate(Node copy)
    {
        RefreshActive(copy);
        return copy;
    }

    readonly Stack<Dictionary<object, object>> _copyMaps = new();

    Node CloneTree(Node source, Node? parent, bool inactive)
    {
        if (source.Freed || source.DestroyRequested) throw new InvalidOperationException($"Cannot copy the destroyed node '{source.Name}'.");
        // Maps are reused: a copy's hooks may copy again, so each nesting level takes its own.
        var map = _copyMaps.Count > 0 ? _copyMaps.Pop() : new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        Node root;
        try
        {
            root = CloneNode(source, null, map);
            if (inactive) root.SetActiveSelfSilently(false);
            // Remap after the whole tree exists, so references to later siblings resolve too.
            var copyMap = new TemplateCopyMap(map);
            foreach (var pair in map)
                if (pair.Value is Component c) Remap(c, copyMap);
            foreach (var pair in map)
                if (pair.Value is Component c)
                {
                    try { c.OnCopied(); } catch (Exception e) { Log.Exception(e, $"{c} copy"); }
                }
        }
        finally
        {
            map.Clear();
            _copyMaps.Push(map);
        }
        HierarchyEpoch++;
        if (parent != null)
        {
            root.ParentNode = parent;
            parent.ChildList.Add(root);
            if (root.ActiveSelf) parent.ForgetLive();
        }
        else ActiveScene.AddRoot(root);
        return root;
    }

    Node CloneNode(Node source, Node? parent, Dictionary<object, object> map)
    {
        var node = new Node(this, source.Name, parent, source.ChildList.Count, source.ComponentList.Count);
        node.Tag = source.Tag;
        node.Layer = source.Layer;
        node.SetActiveSelfSilently(source.ActiveSelf);
        var st = source.Transform;
        node.Transform.SetLocalPoseSilently(st.LocalPosition, st.LocalRotation, st.LocalScale);
        map[source] = node;
        map[source.Transform] = node.Transform;
        foreach (var c in source.ComponentList)
        {
            if (c.DestroyRequested) continue;
            var copy = c.CloneDetached();
            copy.Attach(node);
            node.ComponentList.Add(copy);
            map[c] = copy;
        }
        foreach (var child in source.ChildList)
            if (!child.DestroyRequested) CloneNode(child, node, map);
        return node;
    }

    static void Remap(Component c, TemplateCopyMap map) => TemplateCopy.For(c.GetType())(c, map);
}
