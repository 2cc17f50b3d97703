using BusPark.Engine.Rendering;

namespace BusPark.Engine.UI;

/// <summary>Something drawn on a canvas; hit by the pointer when it catches it.</summary>
public abstract class Graphic : Component
{
    UIRect? _rect;
    internal Button? TintSource;

    public Color Color { get; set; } = Color.White;
    /// <summary>Off for decoration: presses pass through to what lies behind.</summary>
    public bool CatchesPointer { get; set; } = true;

    public UIRect Rect
    {
        get
        {
            if (_rect == null || !_rect.IsAlive || _rect.Node != Node) _rect = Node.GetOrAddComponent<UIRect>();
            return _rect;
        }
    }

    /// <summary>The colour drawn: own colour times the state tint of a button that drives it.</summary>
    public Color DrawColor => TintSource != null && TintSource.IsAlive ? Color * TintSource.StateColor : Color;

    public float Alpha
    {
        get => Color.A;
        set { var c = Color; c.A = value; Color = c; }
    }

    protected internal override void OnCreate() => _ = Rect;
}

public enum ImageType { Simple, Filled }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A sprite or a plain colour over the rect, optionally only partly filled.</summary>
public sealed class Image : Graphic
{
    float _fill = 1f;

    /// <summary>None draws a plain rectangle of the colour; <see cref="Sprite.Rounded"/> gives rounded corners.</summary>
    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;
    public float FillAmount { get => _fill; set => _fill = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f); }

    /// <summary>The sprite drawn: the state sprite of a button that drives it, when it has one, else its own.</summary>
    public Sprite? DrawSprite => TintSource != null && TintSource.IsAlive ? TintSource.StateSprite(Sprite) : Sprite;
}

/// <summary>Clips what is below it to its rectangle, for drawing and for the pointer.</summary>
public sealed class RectMask : Component
{
    UIRect? _rect;
    public UIRect Rect => _rect is { IsAlive: true } r && r.Node == Node ? r : _rect = Node.GetOrAddComponent<UIRect>();
}
