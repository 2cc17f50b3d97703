/*
 * Moves a content rect within its parent by dragging and then by coasting. The drag handlers
 * compute the position from where the drag began and keep a smoothed velocity, which OnLateUpdate
 * spends after release. Both paths set the content's position first and then call Clamp to pull it
 * back into range. Bounds supplies the measurements for clamping and for the normalised positions,
 * with axis 0 for X and 1 for Y.
 */
using System.Numerics;

namespace BusPark.Engine.UI;

/// <summary>
/// Drags its content inside the viewport (the content's parent rect), clamped to the content's edges, and lets it
/// coast after release when inertia is on. Normalised position: 0 is the left or bottom end, 1 the right or top end.
/// </summary>
public sealed class ScrollView : Component, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    bool _dragging;
    /// <summary>
    /// Content and pointer positions at the start of the drag, and the content position after the
    /// latest drag event, used to measure speed.
    /// </summary>
    Vector2 _dragStartContent, _dragStartPointer, _lastContent;

    public UIRect? Content { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of the velocity left after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Content speed in canvas units per second.</summary>
    public Vector2 Velocity { get; set; }
    public bool IsDragging => _dragging;

    public UIRect? Viewport => Content?.ParentRect;

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            HorizontalNormalizedPosition = value.X;
            VerticalNormalizedPosition = value.Y;
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    // The content's lower-left corner and the hidden length along an axis, in the viewport's local space.
    bool Bounds(int axis, out float contentMin, out float viewMin, out float hidden)
    {
        contentMin = viewMin = hidden = 0;
        var content = Content;
        var view = Viewport;
        if (content == null || view == null) return false;
        var lp = content.Transform.LocalPosition;
        var cr = content.LocalRect;
        var vr = view.LocalRect;
        // The rect is relative to the content's own origin, so adding the local position gives its
        // edge in the viewport's space.
        contentMin = axis == 0 ? lp.X + cr.X : lp.Y + cr.Y;
        viewMin = axis == 0 ? vr.X : vr.Y;
        hidden = axis == 0 ? cr.Width - vr.Width : cr.Height - vr.Height;
        return true;
    }

    float GetNormalized(int axis)
    {
        // Content that fits has no range to divide by and reports 0.
        if (!Bounds(axis, out float cMin, out float vMin, out float hidden) || hidden <= 0.001f) return 0f;
        // How far the content's low edge lies before the viewport's, as a share of the hidden
        // length: edges at -50 and 0 with 200 hidden give 0.25.
        return (vMin - cMin) / hidden;
    }

    void SetNormalized(int axis, float value)
    {
        if (!Bounds(axis, out float cMin, out float vMin, out float hidden)) return;
        // The inverse of GetNormalized: 0.25 of 200 hidden puts the content's edge 50 before the
        // viewport's.
        float target = vMin - value * MathF.Max(0, hidden);
        Offset(axis, target - cMin);
    }

    void Offset(int axis, float delta)
    {
        if (delta == 0 || Content == null) return;
        var p = Content.AnchoredPosition;
        if (axis == 0) p.X += delta; else p.Y += delta;
        Content.AnchoredPosition = p;
    }

    /// <summary>Brings the content back inside its range; returns the correction per axis.</summary>
    Vector2 Clamp()
    {
        var fix = Vector2.Zero;
        for (int axis = 0; axis < 2; axis++)
        {
            if (!Bounds(axis, out float cMin, out float vMin, out float hidden)) return fix;
            // Short content rests at the left or the top.
            float lo = hidden > 0 ? vMin - hidden : axis == 0 ? vMin : vMin - hidden;
            // For long content the edge may lie anywhere from viewMin - hidden to viewMin, for
            // example -200 to 0. For short content both limits are equal, which pins it: with
            // hidden -50 the vertical edge is held 50 above the viewport's bottom, so the tops
            // meet.
            float hi = hidden > 0 ? vMin : lo;
            float clamped = Math.Clamp(cMin, lo, hi);
            if (clamped != cMin)
            {
                Offset(axis, clamped - cMin);
                if (axis == 0) fix.X = clamped - cMin; else fix.Y = clamped - cMin;
            }
        }
        return fix;
    }

    public void StopMovement() => Velocity = Vector2.Zero;

    public void OnPointerDown(PointerEventData e) => Velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        if (Content == null) return;
        _dragging = true;
        Velocity = Vector2.Zero;
        _dragStartContent = Content.AnchoredPosition;
        // Measured from the press, so movement made before the drag was recognised is included.
        _dragStartPointer = e.PressPosition;
        _lastContent = _dragStartContent;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || Content == null) return;
        float scale = Viewport?.Transform.LossyScale.X ?? 1f;
        // A viewport scaled to almost nothing would turn the division below into huge or infinite
        // offsets.
        if (MathF.Abs(scale) < 1e-6f) return;
        // Screen pixels become canvas units: 60 pixels at scale 2 move the content by 30.
        var d = (e.Position - _dragStartPointer) / scale;
        // Each event starts again from the drag's origin, so rounding and clamping errors do not
        // add up over the drag.
        var p = _dragStartContent;
        if (Horizontal) p.X += d.X;
        if (Vertical) p.Y += d.Y;
        Content.AnchoredPosition = p;
        Clamp();
        // Read back after clamping, so pushing against an edge adds no speed.
        var now = Content.AnchoredPosition;
        float dt = Time.UnscaledDeltaTime;
        // Blends towards the latest speed to even out jerky events; at 0.02 s the new sample
        // weighs 0.2, and from 0.1 s it replaces the old value.
        if (dt > 0) Velocity = Vector2.Lerp(Velocity, (now - _lastContent) / dt, MathF.Min(1f, dt * 10f));
        _lastContent = now;
    }

    public void OnEndDrag(PointerEventData e) => _dragging = false;

    protected internal override void OnLateUpdate()
    {
        if (_dragging || Content == null) return;
        if (!Inertia) { Velocity = Vector2.Zero; return; }
        var v = Velocity;
        if (v == Vector2.Zero) return;
        float dt = Time.UnscaledDeltaTime;
        var p = Content.AnchoredPosition;
        // A locked axis also loses its speed, so it cannot keep the coasting alive.
        if (Horizontal) p.X += v.X * dt; else v.X = 0;
        if (Vertical) p.Y += v.Y * dt; else v.Y = 0;
        Content.AnchoredPosition = p;
        var fix = Clamp();
        // Reaching an edge stops that axis only; the other coasts on.
        if (fix.X != 0) v.X = 0;
        if (fix.Y != 0) v.Y = 0;
        // Raising the rate to the elapsed time makes the slowdown independent of the frame rate:
        // 0.135 remains after one second, however many frames it took.
        v *= MathF.Pow(DecelerationRate, dt);
        // The decay alone approaches zero without a clear end; this cut-off lets the early return
        // above take over.
        if (MathF.Abs(v.X) < 1f) v.X = 0;
        if (MathF.Abs(v.Y) < 1f) v.Y = 0;
        Velocity = v;
    }

    /// <summary>
    /// Ends a drag whose end event may not arrive, and prevents old speed from resuming when the
    /// view is enabled again.
    /// </summary>
    protected internal override void OnDisable()
    {
        _dragging = false;
        Velocity = Vector2.Zero;
    }
}
