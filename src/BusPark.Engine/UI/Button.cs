using BusPark.Engine.Rendering;

namespace BusPark.Engine.UI;

/// <summary>Sprites a button's target image shows in its states; none keeps the image's own sprite.</summary>
public struct SpriteState
{
    public Sprite? HighlightedSprite;
    public Sprite? PressedSprite;
    public Sprite? SelectedSprite;
    public Sprite? DisabledSprite;
}

/// <summary>
/// A clickable element: the click fires on release over the button when it is interactable (its own flag and every
/// group above). A button that is not interactable still swallows the press.
/// </summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    Graphic? _target;
    bool _pressed;

    public bool Interactable { get; set; } = true;
    public UIEvent OnClick { get; private set; } = new();

    public Color NormalColor { get; set; } = Color.White;
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);
    public SpriteState SpriteState { get; set; }

    /// <summary>The graphic tinted by the state colours; the graphic on the button's node when not set.</summary>
    public Graphic? TargetGraphic
    {
        get
        {
            if (_target == null || !_target.IsAlive)
            {
                _target = Node.GetComponent<Graphic>();
                if (_target != null) _target.TintSource = this;
            }
            return _target;
        }
        set
        {
            if (_target != null && _target.TintSource == this) _target.TintSource = null;
            _target = value;
            if (value != null) value.TintSource = this;
        }
    }

    public bool IsInteractable => Interactable && IsActiveAndEnabled && CanvasGroup.InteractableAt(Node);
    public bool IsPressed => _pressed;

    public Color StateColor => !IsInteractable ? DisabledColor : _pressed ? PressedColor : NormalColor;

    /// <summary>The state's sprite, or <paramref name="normal"/> when the state has none.</summary>
    public Sprite? StateSprite(Sprite? normal) =>
        !IsInteractable ? SpriteState.DisabledSprite ?? normal : _pressed ? SpriteState.PressedSprite ?? normal : normal;

    protected internal override void OnCreate() => _ = TargetGraphic;

    // A copy gets listeners of its own, as a copy's subscriptions never follow it.
    protected internal override void OnCopied()
    {
        OnClick = new UIEvent();
        _pressed = false;
        if (_target != null) _target.TintSource = this;
    }
    protected internal override void OnDisable() => _pressed = false;

    public void OnPointerDown(PointerEventData e)
    {
        if (IsInteractable) _pressed = true;
    }

    public void OnPointerUp(PointerEventData e) => _pressed = false;

    internal void CancelPress() => _pressed = false;

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable) return;
        OnClick.Invoke();
    }
}
