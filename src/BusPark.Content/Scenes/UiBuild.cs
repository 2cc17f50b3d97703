/*
 * Creates nodes, adds the engine component and sets its rectangle, look and text, so that a screen
 * can be written as a run of calls. Fill stretches over its parent, while Panel and Text take a
 * size and a position and leave anchors and pivot as the engine made them; a caller that needs an
 * edge changes them afterwards. Button is built on Panel.
 */
using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Rendering;
using BusPark.Engine.UI;

namespace BusPark.Content.Scenes;

/// <summary>Small builders for the authored interface: centred panels, texts and buttons.</summary>
static class UiBuild
{
    /// <summary>
    /// The higher order lies on top: pop-ups at 45 to 51 cover the bars at 10 to 12.
    /// </summary>
    public static Canvas Canvas(World world, string name, int order, Node? parent = null)
    {
        var canvas = world.CreateNode(name, parent).AddComponent<Canvas>();
        canvas.SortingOrder = order;
        return canvas;
    }

    public static Image Fill(World world, string name, Node parent, Color color)
    {
        var img = world.CreateNode(name, parent).AddComponent<Image>();
        img.Rect.Stretch();
        img.Color = color;
        return img;
    }

    public static Image Panel(World world, string name, Node parent, Vector2 position, Vector2 size, Color color, float radius = 40f)
    {
        var img = world.CreateNode(name, parent).AddComponent<Image>();
        img.Rect.SizeDelta = size;
        img.Rect.AnchoredPosition = position;
        img.Sprite = Sprite.Rounded(radius);
        img.Color = color;
        return img;
    }

    public static Text Text(World world, string name, Node parent, Vector2 position, Vector2 size, float fontSize, string content,
        Color color, Alignment alignment = Alignment.Center)
    {
        var t = world.CreateNode(name, parent).AddComponent<Text>();
        t.Rect.SizeDelta = size;
        t.Rect.AnchoredPosition = position;
        t.FontSize = fontSize;
        t.Alignment = alignment;
        t.Content = content;
        t.Color = color;
        return t;
    }

    /// <summary>A rounded button with a centred label; the label is returned through <paramref name="label"/>.</summary>
    public static Button Button(World world, string name, Node parent, Vector2 position, Vector2 size, Color color, string text,
        out Text label, float fontSize = 44f)
    {
        var img = Panel(world, name, parent, position, size, color, 28f);
        var button = img.Node.AddComponent<Button>();
        // The label is a child of the panel, so hiding, moving or scaling the button takes it
        // along.
        label = world.CreateNode(name + "Label", img.Node).AddComponent<Text>();
        label.Rect.Stretch();
        label.FontSize = fontSize;
        label.Content = text;
        label.Color = BusPark.Engine.Color.White;
        return button;
    }

    /// <summary>
    /// For callers that never touch the label: it is dropped and its font size stays at 44.
    /// </summary>
    public static Button Button(World world, string name, Node parent, Vector2 position, Vector2 size, Color color, string text) =>
        Button(world, name, parent, position, size, color, text, out _);
}
