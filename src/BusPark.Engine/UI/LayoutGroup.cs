/*
 * Computes positions and sizes for the child rects of a node, as a single row, a single column or
 * a grid. The base RebuildNow handles rows and columns with one algorithm that works on a main and
 * a cross axis, and the Horizontal property of the subclass says which is which. The grid replaces
 * that method with its own cell arithmetic but shares the child filter and the settings. All of
 * them overwrite the anchors, size and position of the children they place, so values set there by
 * hand last only until the next rebuild.
 */
using System.Numerics;

namespace BusPark.Engine.UI;

public struct Padding : IEquatable<Padding>
{
    public float Left, Right, Top, Bottom;
    public Padding(float left, float right, float top, float bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }
    public Padding(float all) : this(all, all, all, all) { }

    public readonly bool Equals(Padding o) => Left == o.Left && Right == o.Right && Top == o.Top && Bottom == o.Bottom;
    public override readonly bool Equals(object? obj) => obj is Padding p && Equals(p);
    public override readonly int GetHashCode() => HashCode.Combine(Left, Right, Top, Bottom);
}

/// <summary>
/// Places the active child rects in a row or a column, in sibling order. Laid out every interface pass, or at once
/// with <see cref="RebuildNow"/>. Children are anchored to the group's upper-left corner.
/// </summary>
public abstract class LayoutGroup : Component
{
    UIRect? _rect;

    Padding _padding;
    float _spacing;
    Alignment _childAlignment = Alignment.TopLeft;
    bool _controlChildWidth, _controlChildHeight, _forceExpandWidth, _forceExpandHeight;

    public Padding Padding { get => _padding; set => SetLayoutField(ref _padding, value); }
    public float Spacing { get => _spacing; set => SetLayoutField(ref _spacing, value); }
    public Alignment ChildAlignment { get => _childAlignment; set => SetLayoutField(ref _childAlignment, value); }
    /// <summary>Sets the children's width (a row shares the free width when forced to expand).</summary>
    public bool ControlChildWidth { get => _controlChildWidth; set => SetLayoutField(ref _controlChildWidth, value); }
    public bool ControlChildHeight { get => _controlChildHeight; set => SetLayoutField(ref _controlChildHeight, value); }
    public bool ForceExpandWidth { get => _forceExpandWidth; set => SetLayoutField(ref _forceExpandWidth, value); }
    public bool ForceExpandHeight { get => _forceExpandHeight; set => SetLayoutField(ref _forceExpandHeight, value); }

    /// <summary>
    /// The cached rect is looked up again when it has died or belongs to another node; a missing
    /// one is added.
    /// </summary>
    public UIRect Rect => _rect is { IsAlive: true } r && r.Node == Node ? r : _rect = Node.GetOrAddComponent<UIRect>();

    protected abstract bool Horizontal { get; }

    public virtual void RebuildNow()
    {
        if (!IsActiveAndEnabled) return;
        var size = Rect.Size;
        var pad = Padding;
        // What remains inside the padding; everything below is placed within this area.
        float innerW = size.X - pad.Left - pad.Right, innerH = size.Y - pad.Top - pad.Bottom;
        var children = Node.Children;
        int n = 0;
        for (int i = 0; i < children.Count; i++)
            if (Participates(children[i])) n++;
        // Also keeps the division by n below from seeing zero.
        if (n == 0) return;

        bool h = Horizontal;
        float inner = h ? innerW : innerH, cross = h ? innerH : innerW;
        bool controlMain = h ? ControlChildWidth : ControlChildHeight, controlCross = h ? ControlChildHeight : ControlChildWidth;
        bool expandMain = h ? ForceExpandWidth : ForceExpandHeight;
        // Equal share of the main axis once the gaps are taken out: 320 inside, spacing 10 and 3
        // children give (320 - 20) / 3 = 100.
        float shared = (inner - Spacing * (n - 1)) / n;

        float total = 0;
        for (int i = 0; i < children.Count; i++)
        {
            if (!Participates(children[i])) continue;
            total += MainSize(children[i].GetComponent<UIRect>()!, h, controlMain, expandMain, shared);
        }
        total += Spacing * (n - 1);

        // The alignment value is read as a 3 by 3 table in row order: 5 gives column 2 and row 1,
        // so a row of children sits at the right end (1.0) and is centred across (0.5).
        int col = (int)ChildAlignment % 3, row = (int)ChildAlignment / 3;
        float mainAlign = h ? col * 0.5f : row * 0.5f, crossAlign = h ? row * 0.5f : col * 0.5f;
        // Free space before the first child. When the children share the axis the total equals the
        // inner length, so this is 0 for every alignment. Children that overflow make it negative
        // unless they are aligned to the start.
        float pos = (inner - total) * mainAlign;
        for (int i = 0; i < children.Count; i++)
        {
            if (!Participates(children[i])) continue;
            var c = children[i].GetComponent<UIRect>()!;
            float main = MainSize(c, h, controlMain, expandMain, shared);
            // Sizes are read before the anchors change below, since a size can depend on the
            // anchors.
            var cs = c.Size;
            // Control of the cross axis fills its whole inner length without needing the
            // force-expand flag; otherwise the child keeps its size.
            float crossSize = controlCross ? cross : (h ? cs.Y : cs.X);
            float crossPos = (cross - crossSize) * crossAlign;
            float w = h ? main : crossSize, hh = h ? crossSize : main;
            float left = pad.Left + (h ? pos : crossPos), top = pad.Top + (h ? crossPos : pos);
            c.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
            c.SizeDelta = new Vector2(w, hh);
            // Y grows upwards from the upper-left anchor, hence the minus sign, and the pivot is
            // measured from the bottom. With top 10, height 40 and pivot 0.5 the result is -(10 +
            // 20) = -30.
            c.AnchoredPosition = new Vector2(left + w * c.Pivot.X, -(top + hh * (1 - c.Pivot.Y)));
            pos += main + Spacing;
        }
    }

    /// <summary>
    /// Inactive children and those without a UIRect take no space and no gap. Counting, measuring
    /// and placing must all use this same test, or the totals no longer match.
    /// </summary>
    protected static bool Participates(Node child) => child.ActiveSelf && child.IsAlive && child.GetComponent<UIRect>() != null;

    /// <summary>
    /// Takes the shared length only when control and expand are both on; control alone leaves the
    /// child's main size as it is.
    /// </summary>
    static float MainSize(UIRect c, bool h, bool control, bool expand, float shared)
    {
        if (control && expand) return shared;
        var s = c.Size;
        return h ? s.X : s.Y;
    }
}

public sealed class HorizontalLayoutGroup : LayoutGroup
{
    protected override bool Horizontal => true;
}

public sealed class VerticalLayoutGroup : LayoutGroup
{
    protected override bool Horizontal => false;
}

/// <summary>Cells of one size in rows of <see cref="Columns"/>, left to right, top to bottom, the rows centred.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    Vector2 _cellSize = new(100, 100);
    int _columns = 2;

    public Vector2 CellSize { get => _cellSize; set => SetLayoutField(ref _cellSize, value); }
    public int Columns { get => _columns; set => SetLayoutField(ref _columns, value); }

    protected override bool Horizontal => true;

    /// <summary>The height the cells of <paramref name="count"/> children take, padding included.</summary>
    public float HeightFor(int count)
    {
        // Rounds up to whole rows: 5 children in 2 columns give (5 + 1) / 2 = 3. A column count
        // below 1 is treated as 1, here and in RebuildNow, which also avoids dividing by zero.
        int rows = count <= 0 ? 0 : (count + Math.Max(1, Columns) - 1) / Math.Max(1, Columns);
        return Padding.Top + Padding.Bottom + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing;
    }

    public override void RebuildNow()
    {
        if (!IsActiveAndEnabled) return;
        int columns = Math.Max(1, Columns);
        var size = Rect.Size;
        float rowWidth = columns * CellSize.X + (columns - 1) * Spacing;
        // Centres the width of a full row, so a shorter last row starts at the same left edge.
        // With width 500, no padding, 2 columns of 100 and spacing 10, the row is 210 wide and
        // starts at 145.
        float left = Padding.Left + (size.X - Padding.Left - Padding.Right - rowWidth) * 0.5f;
        int index = 0;
        foreach (var child in Node.Children)
        {
            if (!Participates(child)) continue;
            var c = child.GetComponent<UIRect>()!;
            // The index counts only participating children, so hidden ones leave no empty cell.
            // With 3 columns, index 4 lands in column 1 of row 1.
            int col = index % columns, row = index / columns;
            c.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
            c.SizeDelta = CellSize;
            float x = left + col * (CellSize.X + Spacing), y = Padding.Top + row * (CellSize.Y + Spacing);
            c.AnchoredPosition = new Vector2(x + CellSize.X * c.Pivot.X, -(y + CellSize.Y * (1 - c.Pivot.Y)));
            index++;
        }
    }
}
