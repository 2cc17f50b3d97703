using System.Numerics;

namespace BusPark.Engine.UI;

/// <summary>An axis-aligned rectangle: origin at its lower-left corner, y up.</summary>
public readonly struct RectF : IEquatable<RectF>
{
    public readonly float X, Y, Width, Height;

    public RectF(float x, float y, float width, float height) { X = x; Y = y; Width = width; Height = height; }

    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public Vector2 Size => new(Width, Height);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    public static RectF FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public RectF Intersect(RectF o)
    {
        float x0 = MathF.Max(X, o.X), y0 = MathF.Max(Y, o.Y);
        float x1 = MathF.Min(XMax, o.XMax), y1 = MathF.Min(YMax, o.YMax);
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    public bool Equals(RectF o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    public override bool Equals(object? obj) => obj is RectF r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(X, Y, Width, Height);

    public override string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({X:0.##}, {Y:0.##}, {Width:0.##} x {Height:0.##})");
}

/// <summary>
/// The rectangle of an interface element inside its parent's rectangle. Anchors are fractions of the parent rectangle;
/// the pivot is a fraction of this one. The node's local position is the pivot's place in the parent's local space, so on
/// an overlay canvas the node's world position is the pivot in screen pixels; rotation and scale are the node's own.
/// Moving the node (a position tween, say) moves the rect: the anchored position follows.
/// </summary>
public sealed class UIRect : Component
{
    Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f);
    Vector2 _anchoredPosition, _sizeDelta = new(100, 100);
    // What layout last wrote to the node and the anchor point it used, to notice outside moves.
    Vector2 _writtenLocal, _writtenAnchorRef;
    bool _written;
    internal Canvas? RootCanvasCache;

    public Vector2 AnchorMin { get => _anchorMin; set { SyncFromNode(); SetLayoutField(ref _anchorMin, value); Apply(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { SyncFromNode(); SetLayoutField(ref _anchorMax, value); Apply(); } }
    public Vector2 Pivot { get => _pivot; set { SyncFromNode(); SetLayoutField(ref _pivot, value); Apply(); } }

    /// <summary>The pivot's offset from the anchor reference point, in canvas units.</summary>
    public Vector2 AnchoredPosition
    {
        get { SyncFromNode(); return _anchoredPosition; }
        set { SetLayoutField(ref _anchoredPosition, value); _written = false; Apply(); }
    }

    /// <summary>Size beyond the anchors' span: the whole size when both anchors coincide.</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set { SyncFromNode(); SetLayoutField(ref _sizeDelta, value); Apply(); } }

    /// <summary>Rotation about the facing axis, degrees, counter-clockwise.</summary>
    public float Rotation
    {
        get
        {
            var q = Transform.LocalRotation;
            return MathX.WrapDegrees(2f * MathF.Atan2(q.Z, q.W) * MathX.Rad2Deg);
        }
        set => Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * MathX.Deg2Rad);
    }

    public Vector3 Scale { get => Transform.LocalScale; set => Transform.LocalScale = value; }

    public UIRect? ParentRect => Node.Parent?.RectLookup;

    /// <summary>Current size in canvas units, from the parents' sizes.</summary>
    public Vector2 Size
    {
        get
        {
            var canvas = Node.CanvasLookup;
            if (canvas != null && canvas.IsRootCanvas) return canvas.CanvasSize;
            var parent = ParentRect;
            var ps = parent?.Size ?? Vector2.Zero;
            return (_anchorMax - _anchorMin) * ps + _sizeDelta;
        }
    }

    public float Width => Size.X;
    public float Height => Size.Y;

    /// <summary>This rectangle in its own local space (the pivot at the origin).</summary>
    public RectF LocalRect
    {
        get
        {
            var s = Size;
            return new RectF(-s.X * _pivot.X, -s.Y * _pivot.Y, s.X, s.Y);
        }
    }

    public void SetAnchors(Vector2 min, Vector2 max)
    {
        SyncFromNode();
        SetLayoutField(ref _anchorMin, min);
        SetLayoutField(ref _anchorMax, max);
        Apply();
    }

    /// <summary>Fills the parent: anchors at the corners, no offsets.</summary>
    public void Stretch()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = Vector2.Zero;
        _anchoredPosition = Vector2.Zero;
        _written = false;
        NoteLayoutChange();
        Apply();
    }

    /// <summary>Sets the size along one axis (0 = x, 1 = y), keeping the anchors.</summary>
    public void SetSize(int axis, float size)
    {
        SyncFromNode();
        var ps = ParentRect?.Size ?? Vector2.Zero;
        var delta = _sizeDelta;
        if (axis == 0) delta.X = size - (_anchorMax.X - _anchorMin.X) * ps.X;
        else delta.Y = size - (_anchorMax.Y - _anchorMin.Y) * ps.Y;
        SetLayoutField(ref _sizeDelta, delta);
        Apply();
    }

    public void SetSize(Vector2 size)
    {
        SetSize(0, size.X);
        SetSize(1, size.Y);
    }

    /// <summary>Where the anchors put the pivot before the anchored offset, in the parent's local space.</summary>
    Vector2 AnchorReference()
    {
        var parent = ParentRect;
        if (parent == null) return Vector2.Zero;
        var pr = parent.LocalRect;
        var min = new Vector2(pr.X + pr.Width * _anchorMin.X, pr.Y + pr.Height * _anchorMin.Y);
        var max = new Vector2(pr.X + pr.Width * _anchorMax.X, pr.Y + pr.Height * _anchorMax.Y);
        return min + (max - min) * _pivot;
    }

    void SyncFromNode()
    {
        if (!_written) return;
        var lp = Transform.LocalPosition;
        if (lp.X != _writtenLocal.X || lp.Y != _writtenLocal.Y)
        {
            _anchoredPosition = new Vector2(lp.X, lp.Y) - _writtenAnchorRef;
            _writtenLocal = new Vector2(lp.X, lp.Y);
        }
    }

    /// <summary>Writes the layout to the node: its local position is the pivot's place in the parent.</summary>
    internal void Apply()
    {
        if (!IsAlive) return;
        var canvas = Node.CanvasLookup;
        if (canvas != null && canvas.IsRootCanvas) { canvas.PlaceRoot(); return; }
        SyncFromNode();
        var anchorRef = AnchorReference();
        var local = anchorRef + _anchoredPosition;
        var lp = Transform.LocalPosition;
        if (lp.X != local.X || lp.Y != local.Y) Transform.LocalPosition = new Vector3(local, lp.Z);
        _writtenLocal = local;
        _writtenAnchorRef = anchorRef;
        _written = true;
    }

    /// <summary>Lays out this rect's canvas at once (the parents and this subtree).</summary>
    public void ForceLayout()
    {
        var root = Node.GetComponentInParent<Canvas>();
        while (root != null && !root.IsRootCanvas) root = root.Node.Parent?.GetComponentInParent<Canvas>();
        if (root != null) UISystem.LayoutTree(root.Node, root);
        else Apply();
    }

    /// <summary>The four corners in world space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = LocalRect;
        var m = Transform.LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m);
    }

    /// <summary>The canvas at the top of this rect's tree.</summary>
    public Canvas? RootCanvas
    {
        get
        {
            if (RootCanvasCache != null && RootCanvasCache.IsAlive && Node.IsChildOf(RootCanvasCache.Node)) return RootCanvasCache;
            var c = Node.GetComponentInParent<Canvas>();
            while (c != null && !c.IsRootCanvas) c = c.Node.Parent?.GetComponentInParent<Canvas>();
            RootCanvasCache = c;
            return c;
        }
    }

    /// <summary>The corners in screen pixels (y up), in the order of <see cref="GetWorldCorners"/>.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        Span<Vector3> w = stackalloc Vector3[4];
        GetWorldCorners(w);
        var cam = RootCanvas?.ProjectionCamera;
        for (int i = 0; i < 4; i++)
        {
            if (cam == null) corners[i] = new Vector2(w[i].X, w[i].Y);
            else
            {
                var s = cam.WorldToScreenPoint(w[i]);
                corners[i] = new Vector2(s.X, s.Y);
            }
        }
    }

    /// <summary>The screen-pixel bounds of the rectangle (y up).</summary>
    public RectF ScreenRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetScreenCorners(c);
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return RectF.FromMinMax(min, max);
        }
    }

    public Vector2 ScreenCenter
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetScreenCorners(c);
            return (c[0] + c[2]) * 0.5f;
        }
    }

    /// <summary>Whether a screen point lies on the rectangle, tested in the rect's own space.</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        var t = Transform;
        var ls = t.LossyScale;
        if (MathF.Abs(ls.X) < 1e-6f || MathF.Abs(ls.Y) < 1e-6f) return false;
        Vector3 world;
        var cam = RootCanvas?.ProjectionCamera;
        if (cam == null) world = new Vector3(screen, t.Position.Z);
        else
        {
            var ray = cam.ScreenPointToRay(screen);
            var n = t.Forward;
            float d = Vector3.Dot(ray.Direction, n);
            if (MathF.Abs(d) < 1e-8f) return false;
            float dist = Vector3.Dot(t.Position - ray.Origin, n) / d;
            if (dist < 0) return false;
            world = ray.Origin + ray.Direction * dist;
        }
        var local = t.InverseTransformPoint(world);
        return LocalRect.Contains(new Vector2(local.X, local.Y));
    }
}
