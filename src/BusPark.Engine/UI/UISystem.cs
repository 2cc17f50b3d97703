using System.Numerics;
using System.Runtime.CompilerServices;

namespace BusPark.Engine.UI;

/// <summary>
/// The interface pass of a world: lays out the canvases, hit-tests the pointer and sends press, release, click and drag
/// events. Runs right after the pointer is sampled, and lays out again after the late steps so drawing sees the frame's
/// final positions. Pure math on the screen size and the rects: it works without a window.
/// </summary>
public sealed class UISystem : IPointerSystem, ILateSystem
{
    static readonly ConditionalWeakTable<World, UISystem> Systems = new();

    readonly List<Canvas> _canvases = new();
    readonly List<Canvas> _layers = new();
    readonly PointerEventData _event = new();
    readonly World _world;
    // What the last layout read, when it moved nothing itself: the same reads lay out the same, so it is skipped.
    bool _settled;
    int _laidHierarchy, _laidChanges, _laidWidth, _laidHeight;

    bool _pressActive, _dragging;
    Graphic? _pressGraphic;
    Node? _clickNode, _dragNode;
    Button? _pressedButton;
    Vector2 _lastPosition;
    InputField? _focused;

    UISystem(World world) { _world = world; }

    /// <summary>Travel in pixels after which a press becomes a drag and no longer clicks.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The world's interface pass, created and registered with the world on first use.</summary>
    public static UISystem For(World world) => Systems.GetValue(world, static w =>
    {
        var s = new UISystem(w);
        w.RegisterSystem(s);
        return s;
    });

    /// <summary>Visible canvas layers in drawing order: sorting order ascending, then hierarchy order.</summary>
    public IReadOnlyList<Canvas> Layers => _layers;

    public Graphic? PressGraphic => _pressActive ? _pressGraphic : null;
    public bool IsDragging => _dragging;
    public InputField? FocusedInput => _focused;

    internal void AddCanvas(Canvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
        _settled = false;
    }

    internal void RemoveCanvas(Canvas c)
    {
        _canvases.Remove(c);
        _settled = false;
    }

    internal void SetFocused(InputField f)
    {
        if (_focused == f) return;
        var old = _focused;
        _focused = f;
        old?.Unfocus();
    }

    internal void ClearFocused(InputField f) { if (_focused == f) _focused = null; }

    // ---- layout ----------------------------------------------------------------------------------

    /// <summary>
    /// Orders the visible layers and lays out every visible root canvas; nothing to do when nothing it reads changed
    /// since a layout that moved nothing (run twice a frame, most frames it is the same).
    /// </summary>
    public void Layout()
    {
        var world = _world;
        var screen = world.Screen;
        if (_settled && world.HierarchyEpoch == _laidHierarchy && world.ChangeEpoch == _laidChanges
            && screen.Width == _laidWidth && screen.Height == _laidHeight)
            return;
        int hierarchy = world.HierarchyEpoch, changes = world.ChangeEpoch, width = screen.Width, height = screen.Height;
        LayoutNow();
        _laidHierarchy = world.HierarchyEpoch;
        _laidChanges = world.ChangeEpoch;
        _laidWidth = screen.Width;
        _laidHeight = screen.Height;
        // A layout that moved something is run again next time: what it moved may move more.
        _settled = hierarchy == _laidHierarchy && changes == _laidChanges && width == _laidWidth && height == _laidHeight;
    }

    void LayoutNow()
    {
        _layers.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c.IsAlive && c.IsOwnLayer && c.IsVisible) _layers.Add(c);
        }
        // Insertion sort: stable, allocation-free, and the list is short.
        for (int i = 1; i < _layers.Count; i++)
        {
            var item = _layers[i];
            int j = i - 1;
            while (j >= 0 && CompareLayers(_layers[j], item) > 0)
            {
                _layers[j + 1] = _layers[j];
                j--;
            }
            _layers[j + 1] = item;
        }
        for (int i = 0; i < _layers.Count; i++)
            if (_layers[i].IsRootCanvas) LayoutTree(_layers[i].Node, _layers[i]);
    }

    internal static void LayoutTree(Node node, Canvas root)
    {
        if (!node.ActiveInHierarchy) return;
        var rect = node.RectLookup;
        if (rect != null)
        {
            rect.RootCanvasCache = root;
            rect.Apply();
        }
        var group = node.LayoutGroupLookup;
        if (group != null && group.Enabled) group.RebuildNow();
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) LayoutTree(children[i], root);
    }

    static int CompareLayers(Canvas a, Canvas b)
    {
        int oa = a.EffectiveSortingOrder, ob = b.EffectiveSortingOrder;
        if (oa != ob) return oa < ob ? -1 : 1;
        return CompareHierarchy(a.Node, b.Node);
    }

    /// <summary>Pre-order position of two nodes: the active scene's roots first, then the persistent ones.</summary>
    public static int CompareHierarchy(Node a, Node b)
    {
        if (a == b) return 0;
        int da = Depth(a), db = Depth(b);
        var x = a;
        var y = b;
        while (da > db) { x = x.Parent!; da--; }
        while (db > da) { y = y.Parent!; db--; }
        if (x == y) return Depth(a) < Depth(b) ? -1 : 1; // an ancestor comes first
        while (x.Parent != y.Parent) { x = x.Parent!; y = y.Parent!; }
        if (x.Parent == null)
        {
            bool px = x.Scene?.IsPersistent == true, py = y.Scene?.IsPersistent == true;
            if (px != py) return px ? 1 : -1;
        }
        return x.GetSiblingIndex().CompareTo(y.GetSiblingIndex());
    }

    static int Depth(Node n)
    {
        int d = 0;
        for (var p = n.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    void ILateSystem.LateAdvance() => Layout();

    // ---- hit-testing -----------------------------------------------------------------------------

    /// <summary>The graphic a press at a screen point lands on, none when it reaches the scene.</summary>
    public Graphic? HitTest(Vector2 screen)
    {
        for (int i = _layers.Count - 1; i >= 0; i--)
        {
            var layer = _layers[i];
            if (!layer.ReceivesPointer || !layer.IsVisible) continue;
            var parent = layer.Node.Parent;
            if (parent != null && !CanvasGroup.BlocksPointerAt(parent)) continue;
            var hit = HitNode(layer.Node, screen, true);
            if (hit != null) return hit;
        }
        return null;
    }

    static Graphic? HitNode(Node node, Vector2 p, bool layerRoot)
    {
        if (!node.ActiveInHierarchy) return null;
        if (!layerRoot)
        {
            var canvas = node.GetComponent<Canvas>();
            if (canvas != null && (!canvas.Enabled || canvas.OverrideSorting)) return null;
        }
        var group = node.GetComponent<CanvasGroup>();
        if (group != null && group.Enabled && !group.BlocksPointer) return null;
        var mask = node.GetComponent<RectMask>();
        if (mask != null && mask.Enabled && !mask.Rect.ContainsScreenPoint(p)) return null;
        var children = node.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var hit = HitNode(children[i], p, false);
            if (hit != null) return hit;
        }
        var g = node.GetComponent<Graphic>();
        if (g != null && g.IsActiveAndEnabled && g.CatchesPointer && g.Rect.ContainsScreenPoint(p)) return g;
        return null;
    }

    /// <summary>The nearest enabled component implementing <typeparamref name="T"/>, from the graphic's node up.</summary>
    public static T? FindHandler<T>(Graphic? from) where T : class
    {
        if (from == null) return null;
        for (var n = from.Node; n != null; n = n.Parent)
        {
            var comps = n.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T t && comps[i].IsActiveAndEnabled) return t;
        }
        return null;
    }

    /// <summary>The nearest node, from the graphic's up, with an enabled component implementing <typeparamref name="T"/>.</summary>
    static Node? HandlerNode<T>(Graphic? from) where T : class
    {
        if (from == null) return null;
        for (var n = from.Node; n != null; n = n.Parent)
        {
            var comps = n.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].IsActiveAndEnabled) return n;
        }
        return null;
    }

    static Node? DragNode(Graphic? from)
    {
        if (from == null) return null;
        for (var n = from.Node; n != null; n = n.Parent)
        {
            var comps = n.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if ((c is IDragHandler || c is IBeginDragHandler || c is IEndDragHandler) && c.IsActiveAndEnabled) return n;
            }
        }
        return null;
    }

    enum Kind { Down, Up, Click, BeginDrag, Drag, EndDrag }

    /// <summary>Sends the event to every enabled handler of that kind on the node, in component order.</summary>
    static void Send(Node? node, Kind kind, PointerEventData e)
    {
        if (node == null || !node.IsAlive) return;
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case Kind.Down: if (c is IPointerDownHandler down) down.OnPointerDown(e); break;
                    case Kind.Up: if (c is IPointerUpHandler up) up.OnPointerUp(e); break;
                    case Kind.Click: if (c is IPointerClickHandler click) click.OnPointerClick(e); break;
                    case Kind.BeginDrag: if (c is IBeginDragHandler begin) begin.OnBeginDrag(e); break;
                    case Kind.Drag: if (c is IDragHandler drag) drag.OnDrag(e); break;
                    default: if (c is IEndDragHandler end) end.OnEndDrag(e); break;
                }
            }
            catch (Exception ex) { Log.Exception(ex, $"{c} pointer {kind}"); }
        }
    }

    // ---- dispatch --------------------------------------------------------------------------------

    public void ProcessPointer(Pointer pointer)
    {
        Layout();
        var e = _event;
        var pos = pointer.Position;
        if (pointer.Pressed) Press(pointer, e, pos);
        else if (_pressActive && pointer.Held) Hold(e, pos);
        if (_pressActive && pointer.Released) Release(e, pos);
    }

    void Press(Pointer pointer, PointerEventData e, Vector2 pos)
    {
        var hit = HitTest(pos);
        if (hit != null) pointer.TakenByUi = true;
        _pressActive = true;
        _dragging = false;
        _pressGraphic = hit;
        _lastPosition = pos;
        _clickNode = HandlerNode<IPointerClickHandler>(hit);
        _dragNode = DragNode(hit);
        if (_focused != null && _clickNode != _focused.Node) _focused.Unfocus();
        Fill(e, pos, pointer.PressPosition, Vector2.Zero, hit);
        var down = HandlerNode<IPointerDownHandler>(hit);
        _pressedButton = down?.GetComponent<Button>();
        Send(down, Kind.Down, e);
    }

    void Hold(PointerEventData e, Vector2 pos)
    {
        var delta = pos - _lastPosition;
        if (!_dragging && Vector2.Distance(pos, e.PressPosition) >= DragThreshold)
        {
            _dragging = true;
            _clickNode = null;
            _pressedButton?.CancelPress();
            _pressedButton = null;
            Fill(e, pos, e.PressPosition, delta, _pressGraphic);
            Send(_dragNode, Kind.BeginDrag, e);
        }
        if (_dragging && delta != Vector2.Zero)
        {
            Fill(e, pos, e.PressPosition, delta, _pressGraphic);
            Send(_dragNode, Kind.Drag, e);
        }
        _lastPosition = pos;
    }

    void Release(PointerEventData e, Vector2 pos)
    {
        // A release can come with a last move.
        Hold(e, pos);
        var hit = HitTest(pos);
        Fill(e, pos, e.PressPosition, Vector2.Zero, hit);
        _pressedButton?.CancelPress();
        _pressedButton = null;
        Send(HandlerNode<IPointerUpHandler>(hit), Kind.Up, e);
        var click = _clickNode;
        if (!_dragging && click != null && HandlerNode<IPointerClickHandler>(hit) == click) Send(click, Kind.Click, e);
        if (_dragging) Send(_dragNode, Kind.EndDrag, e);
        _pressActive = false;
        _dragging = false;
        _pressGraphic = null;
        _clickNode = null;
        _dragNode = null;
    }

    void Fill(PointerEventData e, Vector2 pos, Vector2 press, Vector2 delta, Graphic? current)
    {
        e.Position = pos;
        e.PressPosition = press;
        e.Delta = delta;
        e.PressGraphic = _pressGraphic;
        e.CurrentGraphic = current;
        e.Dragging = _dragging;
    }

    // ---- look-ups --------------------------------------------------------------------------------

    /// <summary>The first live interface element of that name on a visible canvas, topmost layer first.</summary>
    public UIRect? FindElement(string name)
    {
        Layout();
        for (int i = _layers.Count - 1; i >= 0; i--)
        {
            var found = Find(_layers[i].Node, name, true);
            if (found != null) return found;
        }
        return null;
    }

    static UIRect? Find(Node node, string name, bool layerRoot)
    {
        if (!node.ActiveInHierarchy) return null;
        if (!layerRoot && node.GetComponent<Canvas>() is { } c && !c.Enabled) return null;
        if (node.Name == name && node.GetComponent<UIRect>() is { } r) return r;
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = Find(children[i], name, false);
            if (found != null) return found;
        }
        return null;
    }
}
