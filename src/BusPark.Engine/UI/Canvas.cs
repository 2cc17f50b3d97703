using System.Numerics;

namespace BusPark.Engine.UI;

public enum CanvasMode
{
    /// <summary>Drawn over the scene; element world positions are screen pixels.</summary>
    Overlay,
    /// <summary>Placed on a plane in front of a camera and projected through it.</summary>
    Camera,
}

/// <summary>Scale of an interface laid out at the design size on a screen of another size.</summary>
public static class UIScaler
{
    public static readonly Vector2 DesignSize = new(1080, 1920);

    /// <summary>
    /// Blends the width and height ratios geometrically: <paramref name="match"/> 0 follows the width, 1 the height.
    /// </summary>
    public static float ScaleFactor(float screenWidth, float screenHeight, float match, Vector2 designSize)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || designSize.X <= 0 || designSize.Y <= 0) return 1f;
        match = Math.Clamp(match, 0f, 1f);
        float lw = MathF.Log2(screenWidth / designSize.X), lh = MathF.Log2(screenHeight / designSize.Y);
        return MathF.Pow(2f, lw + (lh - lw) * match);
    }
}

/// <summary>
/// The root of an interface tree, or a nested part with its own sorting order. Shown is the component's enabled flag.
/// A root canvas fills the screen at the design size times its scale factor.
/// </summary>
public sealed class Canvas : Component
{
    UIRect? _rect;
    int _sortingOrder;
    bool _overrideSorting;
    CanvasMode _mode = CanvasMode.Overlay;
    Camera? _worldCamera;
    float _planeDistance = 10f, _match = 0.5f;
    Vector2 _designSize = UIScaler.DesignSize;
    int _scaledWidth = -1, _scaledHeight = -1;
    float _scaledMatch = float.NaN, _scale = 1f;
    Vector2 _scaledDesign;

    public bool Shown { get => Enabled; set => Enabled = value; }
    public int SortingOrder { get => _sortingOrder; set => SetLayoutField(ref _sortingOrder, value); }
    /// <summary>A nested canvas with this on draws and hit-tests as its own layer at its own sorting order.</summary>
    public bool OverrideSorting { get => _overrideSorting; set => SetLayoutField(ref _overrideSorting, value); }
    public CanvasMode Mode { get => _mode; set => SetLayoutField(ref _mode, value); }
    /// <summary>The camera of a camera-mode canvas (the main camera when none).</summary>
    public Camera? WorldCamera { get => _worldCamera; set => SetLayoutField(ref _worldCamera, value); }
    public float PlaneDistance { get => _planeDistance; set => SetLayoutField(ref _planeDistance, value); }
    /// <summary>Off: pointer presses pass through this canvas as if it were not there.</summary>
    public bool ReceivesPointer { get; set; } = true;
    /// <summary>0 scales with the screen width, 1 with the height, between them a blend.</summary>
    public float MatchWidthOrHeight { get => _match; set => SetLayoutField(ref _match, value); }
    public Vector2 DesignSize { get => _designSize; set => SetLayoutField(ref _designSize, value); }

    public UIRect Rect => _rect ??= Node.GetOrAddComponent<UIRect>();

    /// <summary>No canvas above it.</summary>
    public bool IsRootCanvas => Node.Parent?.CanvasInParentLookup == null;

    /// <summary>Drawn and hit-tested as a layer of its own.</summary>
    public bool IsOwnLayer => OverrideSorting || IsRootCanvas;

    public Canvas? ParentCanvas => Node.Parent?.CanvasInParentLookup;

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            for (var p = c.ParentCanvas; p != null; p = p.ParentCanvas) c = p;
            return c;
        }
    }

    /// <summary>The sorting order this canvas's layer is drawn and hit-tested at.</summary>
    public int EffectiveSortingOrder
    {
        get
        {
            var c = this;
            while (!c.OverrideSorting && c.ParentCanvas is { } p) c = p;
            return c.SortingOrder;
        }
    }

    /// <summary>Shown, on a live node, and every canvas above it shown.</summary>
    public bool IsVisible
    {
        get
        {
            for (Canvas? c = this; c != null; c = c.ParentCanvas)
                if (!c.IsActiveAndEnabled) return false;
            return true;
        }
    }

    public float ScaleFactor
    {
        get
        {
            // Asked for by every rect's size: the logarithms only when the screen or the match changed.
            var screen = World.Screen;
            int w = screen.Width, h = screen.Height;
            float match = MatchWidthOrHeight;
            var design = DesignSize;
            if (w != _scaledWidth || h != _scaledHeight || match != _scaledMatch || design != _scaledDesign)
            {
                _scale = UIScaler.ScaleFactor(w, h, match, design);
                _scaledWidth = w;
                _scaledHeight = h;
                _scaledMatch = match;
                _scaledDesign = design;
            }
            return _scale;
        }
    }

    /// <summary>The root rectangle's size in canvas units: the screen divided by the scale factor.</summary>
    public Vector2 CanvasSize
    {
        get
        {
            float s = ScaleFactor;
            return new Vector2(World.Screen.Width / s, World.Screen.Height / s);
        }
    }

    /// <summary>The camera that projects this canvas, none for an overlay.</summary>
    public Camera? ProjectionCamera => Mode == CanvasMode.Camera ? WorldCamera ?? World.MainCamera : null;

    protected internal override void OnCreate()
    {
        _ = Rect;
        UISystem.For(World).AddCanvas(this);
    }

    protected internal override void OnEnable()
    {
        if (IsRootCanvas) PlaceRoot();
    }

    protected internal override void OnDestroyRequested() => UISystem.For(World).RemoveCanvas(this);
    protected internal override void OnDestroy() => UISystem.For(World).RemoveCanvas(this);

    /// <summary>Puts a root canvas over the screen: centred, unrotated, scaled to the screen.</summary>
    internal void PlaceRoot()
    {
        var rect = Rect;
        float s = ScaleFactor;
        var size = CanvasSize;
        var cam = ProjectionCamera;
        Vector3 position;
        Quaternion rotation;
        float k;
        if (cam == null)
        {
            position = new Vector3(World.Screen.Width * (rect.Pivot.X), World.Screen.Height * rect.Pivot.Y, 0);
            rotation = Quaternion.Identity;
            k = s;
        }
        else
        {
            var ct = cam.Transform;
            rotation = ct.Rotation;
            float worldHeight = cam.Orthographic
                ? cam.OrthographicSize * 2f
                : 2f * PlaneDistance * MathF.Tan(cam.FieldOfView * 0.5f * MathX.Deg2Rad);
            k = size.Y > 0 ? worldHeight / size.Y : 1f;
            var offset = new Vector3((rect.Pivot.X - 0.5f) * size.X * k, (rect.Pivot.Y - 0.5f) * size.Y * k, PlaneDistance);
            position = ct.Position + Vector3.Transform(offset, rotation);
        }
        var t = Transform;
        var scale = new Vector3(k, k, k);
        if (t.Position != position || t.Rotation != rotation || t.LossyScale != scale) t.SetWorldPose(position, rotation, scale);
    }
}
