using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Rendering;
using BusPark.Engine.UI;
using BusPark.Game.UI;

namespace BusPark.Content.Screens;

/// <summary>The toast's panel: a dark rounded bar in the lower third, over every other interface layer.</summary>
public static class ToastLayout
{
    public const string Name = "Toast";
    public const int SortingOrder = 1000;

    public static VexoPopupExtension Build(World world, Node? parent = null)
    {
        var node = world.CreateNode(Name, parent);
        var canvas = node.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        canvas.OverrideSorting = parent != null;
        // The toast blocks board taps through the input gate; presses on the interface pass beside its panel.
        canvas.ReceivesPointer = false;

        var panel = world.CreateNode("Panel", node).AddComponent<Image>();
        panel.Rect.SetAnchors(new Vector2(0.5f, 0.28f), new Vector2(0.5f, 0.28f));
        panel.Rect.SizeDelta = new Vector2(860, 150);
        panel.Sprite = Sprite.Rounded(40);
        panel.Color = new Color(0.1f, 0.11f, 0.16f, 0.92f);

        var text = world.CreateNode("Message", panel.Node).AddComponent<Text>();
        text.Rect.Stretch();
        text.Rect.SizeDelta = new Vector2(-60, -20);
        text.FontSize = 48;
        text.Color = Color.White;
        text.Alignment = Alignment.Center;
        text.RichTextEnabled = false; // messages are plain text, whatever characters they hold

        return node.AddComponent(new VexoPopupExtension { popUpRect = panel.Rect, popUpText = text });
    }
}
