/*
 * Gives a screen element one view of what it shows, whether that is a node switched active or a
 * canvas switched enabled. The target type decides which of the two stored references counts, and
 * SceneObject turns it into a live node on which the transform and the component lookups build.
 * Lookup results are cached, and the setters drop them all together. Showing or hiding a missing
 * or destroyed target does nothing.
 */
using BusPark.Engine;
using BusPark.Engine.UI;

namespace BusPark.Game.UI;

/// <summary>What an element shows and animates: a scene object, or a canvas shown by enabling it.</summary>
public sealed class TargetWrapper
{
    /// <summary>
    /// The canvas whose order SortOrder reports: the target itself or one above it. It is checked
    /// again on each read.
    /// </summary>
    Canvas? _sortOrderProvider;
    Canvas? _canvas;
    UIRect? _rectTransform;
    Graphic? _graphic;
    CanvasGroup? _canvasGroup;
    /// <summary>
    /// Records that a lookup ran, so a node without a UIRect is not searched again on each read.
    /// </summary>
    bool _looked;
    TargetType _targetType;
    Node? _sceneObjectTarget;
    Canvas? _canvasTarget;

    public TargetType TargetType
    {
        get => _targetType;
        // Each of the three setters clears the caches, because what they hold was found on the
        // previous target.
        set { _targetType = value; ClearCaches(); }
    }

    public Node? SceneObjectTarget
    {
        get => _sceneObjectTarget;
        set { _sceneObjectTarget = value; ClearCaches(); }
    }

    public Canvas? CanvasTarget
    {
        get => _canvasTarget;
        set { _canvasTarget = value; ClearCaches(); }
    }

    /// <summary>
    /// The factories can write the fields directly: a new wrapper has no caches to clear.
    /// </summary>
    public static TargetWrapper ForSceneObject(Node node) => new() { _targetType = TargetType.SceneObject, _sceneObjectTarget = node };
    public static TargetWrapper ForCanvas(Canvas canvas) => new() { _targetType = TargetType.Canvas, _canvasTarget = canvas };

    /// <summary>A canvas on the component's object makes a canvas target; otherwise the object itself is the target.</summary>
    public static TargetWrapper Create(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        var canvas = component.Node.GetComponent<Canvas>();
        return canvas != null ? ForCanvas(canvas) : ForSceneObject(component.Node);
    }

    void ClearCaches()
    {
        _sortOrderProvider = null;
        _canvas = null;
        _rectTransform = null;
        _graphic = null;
        _canvasGroup = null;
        _looked = false;
    }

    /// <summary>The configured target is missing.</summary>
    public bool IsNull => _targetType == TargetType.Canvas
        ? _canvasTarget == null || !_canvasTarget.IsAlive
        : _sceneObjectTarget == null || !_sceneObjectTarget.IsAlive;

    /// <summary>
    /// Looks only at the target's own switch, so a target under an inactive parent can still count
    /// as visible.
    /// </summary>
    public bool IsVisible => _targetType == TargetType.Canvas
        ? _canvasTarget is { IsAlive: true, Enabled: true }
        : _sceneObjectTarget is { IsAlive: true, ActiveSelf: true };

    public Node? SceneObject => _targetType == TargetType.Canvas ? (_canvasTarget is { IsAlive: true } c ? c.Node : null) : Live(_sceneObjectTarget);

    static Node? Live(Node? n) => n != null && n.IsAlive ? n : null;

    public Transform? Transform => SceneObject?.Transform;

    public Canvas? Canvas
    {
        get
        {
            if (_targetType == TargetType.Canvas) return _canvasTarget is { IsAlive: true } c ? c : null;
            // A found canvas is kept while it lives, but a failed search is not remembered and
            // runs again on the next read.
            if (_canvas is { IsAlive: true }) return _canvas;
            _canvas = SceneObject?.GetComponentInParent<Canvas>(includeInactive: true);
            return _canvas;
        }
    }

    public UIRect? RectTransform { get { LookUp(); return _rectTransform; } }
    public Graphic? Graphic { get { LookUp(); return _graphic; } }
    public CanvasGroup? CanvasGroup { get { LookUp(); return _canvasGroup; } }

    void LookUp()
    {
        // Only the UIRect's life is checked: one that was destroyed triggers a new lookup, while
        // one that was never there does not. A graphic added to the node after the lookup stays
        // unseen until the caches are cleared.
        if (_looked && (_rectTransform == null || _rectTransform.IsAlive)) return;
        var node = SceneObject;
        if (node == null) return;
        _looked = true;
        _rectTransform = node.GetComponent<UIRect>();
        _graphic = node.GetComponent<Graphic>();
        _canvasGroup = node.GetComponent<CanvasGroup>();
    }

    /// <summary>The group on the target, added when it has none.</summary>
    public CanvasGroup? GetOrAddCanvasGroup()
    {
        var node = SceneObject;
        if (node == null) return null;
        // Updates the cache too, since an earlier lookup may have stored null for a group that is
        // only added now.
        _canvasGroup = node.GetOrAddComponent<CanvasGroup>();
        return _canvasGroup;
    }

    /// <summary>
    /// The sorting order of the canvas that draws the target; a scene-object target reports 0. A canvas is a sorting
    /// provider while it draws as a layer of its own (a root canvas or one that overrides the sorting).
    /// </summary>
    public int SortOrder
    {
        get
        {
            // A canvas can lose its own layer while the element lives, so a stale provider is
            // dropped and searched for again below.
            if (_sortOrderProvider != null && (!_sortOrderProvider.IsAlive || !_sortOrderProvider.IsOwnLayer)) _sortOrderProvider = null;
            if (_sortOrderProvider == null && _targetType == TargetType.Canvas && _canvasTarget is { IsAlive: true } target)
            {
                // A nested canvas without its own layer takes its order from above. The search
                // starts at the parent, as starting at the node itself could find this same canvas
                // again.
                _sortOrderProvider = target.IsOwnLayer
                    ? target
                    : target.Node.Parent?.GetComponentInParent<Canvas>(includeInactive: true);
            }
            // BaseVexoUIElement places its dark layer one below this value: an order of 5 gives 4,
            // and the fallback 0 gives -1.
            return _sortOrderProvider?.EffectiveSortingOrder ?? 0;
        }
    }

    public void MakeVisible() => SetVisible(true);
    public void MakeInvisible() => SetVisible(false);

    void SetVisible(bool visible)
    {
        if (_targetType == TargetType.Canvas)
        {
            if (_canvasTarget is { IsAlive: true } c) c.Enabled = visible;
        }
        else if (Live(_sceneObjectTarget) is { } n) n.SetActive(visible);
    }
}
