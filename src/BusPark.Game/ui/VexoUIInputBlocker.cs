using System.Globalization;
using System.Runtime.CompilerServices;
using BusPark.Engine;
using BusPark.Engine.UI;
using BusPark.Game.Foundation;

namespace BusPark.Game.UI;

/// <summary>
/// A full-screen layer at one canvas sorting order that swallows presses on everything drawn below it and darkens it
/// by its alpha. Owners share a layer: it is shown while at least one holds it, in the alpha of the latest opener.
/// A layer lives as long as its scene; after a scene load the first open of its order builds a fresh one.
/// </summary>
public sealed class VexoUIInputBlocker : Component
{
    /// <summary>
    /// The object the layers are placed under. Until the scene has one, each layer is a root canvas of the active
    /// scene, which covers the screen and goes with the scene.
    /// </summary>
    public static Node? GameStateManager;

    // One map per world: worlds of tests running side by side must not see each other's layers.
    static readonly ConditionalWeakTable<World, Dictionary<int, VexoUIInputBlocker>> Maps = new();

    /// <summary>The layers built so far in the running world, by sorting order.</summary>
    public static Dictionary<int, VexoUIInputBlocker> InputBlockersBySortingOrders =>
        Maps.GetValue(World.Current ?? throw new InvalidOperationException("No world is running."), static _ => new());

    static VexoUIInputBlocker() => GameStatics.Register(() =>
    {
        GameStateManager = null;
        Maps.Clear();
    });

    UIRect? _rectTransform;
    Canvas? _canvas;
    Image? _image;
    readonly HashSet<object> _blockingObjects = new(ReferenceEqualityComparer.Instance);

    public int SortingOrder => _canvas?.SortingOrder ?? 0;
    public IReadOnlyCollection<object> BlockingObjects => _blockingObjects;
    public float Alpha => _image?.Color.A ?? 0f;
    public bool IsShown => IsAlive && Node.ActiveSelf;

    public static bool TryOpenUIBlocker(object? blockingBy, int sortOrder, float alpha)
    {
        if (blockingBy == null)
        {
            Log.Warning("blockingBy is null in TryOpenUIBlocker");
            return false;
        }
        return GetOrCreateUIBlocker(sortOrder).TryOpen(blockingBy, alpha);
    }

    public static bool TryCloseUIBlocker(object? unblockingBy, int sortOrder)
    {
        if (unblockingBy == null)
        {
            Log.Warning("unblockingBy is null in TryCloseUIBlocker");
            return false;
        }
        var layer = Find(sortOrder);
        return layer != null && layer.TryClose(unblockingBy);
    }

    public static void CloseAllUIBlockers()
    {
        DropDead();
        foreach (var layer in InputBlockersBySortingOrders.Values)
        {
            layer._blockingObjects.Clear();
            layer.Node.SetActive(false);
        }
    }

    /// <summary>The layer of that order, built on first use (and again once its scene is gone).</summary>
    public static VexoUIInputBlocker GetOrCreateUIBlocker(int sortOrder)
    {
        var layer = Find(sortOrder);
        if (layer != null) return layer;
        var world = World.Current ?? throw new InvalidOperationException("No world is running.");
        var node = world.CreateNode(string.Format(CultureInfo.InvariantCulture, "UIInputBlocker_{0}", sortOrder));
        layer = node.AddComponent<VexoUIInputBlocker>();
        InputBlockersBySortingOrders[sortOrder] = layer;
        layer.Init(sortOrder);
        return layer;
    }

    // A layer of a scene that has been unloaded is dead: drop it, so the order gets a fresh one.
    static VexoUIInputBlocker? Find(int sortOrder)
    {
        var map = InputBlockersBySortingOrders;
        if (!map.TryGetValue(sortOrder, out var layer)) return null;
        if (layer.IsAlive) return layer;
        map.Remove(sortOrder);
        return null;
    }

    static void DropDead()
    {
        var map = InputBlockersBySortingOrders;
        var dead = new List<int>();
        foreach (var pair in map)
            if (!pair.Value.IsAlive) dead.Add(pair.Key);
        foreach (var order in dead) map.Remove(order);
    }

    void Init(int sortOrder)
    {
        if (GameStateManager is { IsAlive: true } parent && parent.World == World) Node.SetParent(parent, false);
        _rectTransform = GetOrAddComponent<UIRect>(Node, false);
        _canvas = GetOrAddComponent<Canvas>(Node, false);
        _canvas.ReceivesPointer = true;
        _image = GetOrAddComponent<Image>(Node, false);
        _image.Color = new Color(0f, 0f, 0f, 0.95f);
        _image.CatchesPointer = true;
        _rectTransform.Stretch();
        Transform.LocalPosition = System.Numerics.Vector3.Zero;
        Transform.LocalScale = System.Numerics.Vector3.One;
        _canvas.OverrideSorting = true;
        _canvas.SortingOrder = sortOrder;
        Node.SetActive(false);
    }

    /// <summary>Adds the owner and shows the layer in the given alpha; true when the owner was new.</summary>
    public bool TryOpen(object? blockingBy, float alpha)
    {
        if (blockingBy == null)
        {
            Log.Warning("blockingBy is null in TryOpen");
            return false;
        }
        bool added = _blockingObjects.Add(blockingBy);
        if (_image != null) _image.Color = new Color(0f, 0f, 0f, alpha);
        if (!Node.ActiveSelf) Node.SetActive(true);
        return added;
    }

    /// <summary>Removes the owner and hides the layer when none is left; true when the owner held it.</summary>
    public bool TryClose(object? unblockingBy)
    {
        if (unblockingBy == null)
        {
            Log.Warning("unblockingBy is null in TryClose");
            return false;
        }
        bool removed = _blockingObjects.Remove(unblockingBy);
        if (_blockingObjects.Count == 0 && Node.ActiveSelf) Node.SetActive(false);
        return removed;
    }

    /// <summary>The node's component of that kind (with <paramref name="includeChildren"/>, also below it), added when missing.</summary>
    public static T GetOrAddComponent<T>(Node node, bool includeChildren) where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(node);
        var found = includeChildren ? node.GetComponentInChildren<T>(includeInactive: true) : node.GetComponent<T>();
        return found ?? node.AddComponent<T>();
    }
}
