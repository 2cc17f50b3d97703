using System.Numerics;
using BusPark.Content.Scenes;
using BusPark.Engine;
using BusPark.Engine.Rendering;
using BusPark.Engine.UI;

namespace BusPark.Content.Screens;

/// <summary>
/// A dark panel fitted behind a caption's lines, so white text reads over any scenery. It lives on a node that stays
/// active (the panel hides itself) and follows the caption's visibility, place and breathing scale.
/// </summary>
public sealed class CaptionBacking : Component
{
    public static readonly Color Shade = new(0f, 0f, 0f, 0.6f);
    static readonly Vector2 Padding = new(36f, 18f);

    public Text? Caption;
    public Image? Back;

    /// <summary>
    /// Puts a backing under <paramref name="caption"/>: the panel goes in before the caption so it draws beneath it,
    /// the follower on <paramref name="holder"/>, a node that stays active while the caption may show.
    /// </summary>
    public static CaptionBacking Add(World world, Node holder, Text caption)
    {
        var parent = caption.Node.Parent!;
        var back = UiBuild.Panel(world, caption.Node.Name + "Back", parent, Vector2.Zero, Vector2.Zero, Shade, 40f);
        back.CatchesPointer = false;
        back.Rect.Pivot = new Vector2(0.5f, 0.5f);
        back.Node.SetSiblingIndex(caption.Node.GetSiblingIndex());
        back.Node.SetActive(false);
        return holder.AddComponent(new CaptionBacking { Caption = caption, Back = back });
    }

    protected override void OnLateUpdate() => Follow();

    public void Follow()
    {
        if (Caption is not { IsAlive: true } caption || Back is not { IsAlive: true } back) return;
        bool shown = caption.Node.ActiveInHierarchy && caption.Enabled && caption.Content.Length > 0 && caption.Alpha > 0.01f;
        if (back.Node.ActiveSelf != shown) back.Node.SetActive(shown);
        if (!shown) return;
        var segments = caption.Segments;
        float left = float.MaxValue, right = float.MinValue;
        for (int i = 0; i < segments.Count; i++)
        {
            left = MathF.Min(left, segments[i].X);
            right = MathF.Max(right, segments[i].X + segments[i].Width);
        }
        if (right < left) { back.Node.SetActive(false); return; }
        var from = caption.Rect;
        var to = back.Rect;
        if (to.AnchorMin != from.AnchorMin || to.AnchorMax != from.AnchorMax) to.SetAnchors(from.AnchorMin, from.AnchorMax);
        // The lines' centre within the caption's rect, whatever its pivot.
        var size = from.Size;
        float cx = (left + right) * 0.5f - size.X * from.Pivot.X;
        float cy = size.Y * (0.5f - from.Pivot.Y);
        to.AnchoredPosition = from.AnchoredPosition + new Vector2(cx, cy);
        to.SizeDelta = new Vector2(right - left, caption.TextHeight) + Padding * 2f;
        back.Transform.LocalScale = caption.Transform.LocalScale;
    }
}
