using System.Numerics;
using BusPark.Content.Scenes;
using BusPark.Engine;
using BusPark.Engine.Rendering;
using BusPark.Engine.UI;
using BusPark.Game.Boosters;
using BusPark.Game.Level;

namespace BusPark.Content.Screens;

/// <summary>
/// The tutorial overlays, kept as inactive templates: the level's overlay (caption, spot rectangle and guide) and the
/// booster tutorial's guide (hand, spot and its own caption). Presses pass through both to the board and the bar.
/// </summary>
public static class GuideScreens
{
    public const int SortingOrder = 20;
    public const float HandScale = 1f;
    static readonly Color Skin = new(1f, 0.93f, 0.82f);
    static readonly Color Outline = new(0.16f, 0.12f, 0.1f);
    static readonly Color SpotColor = new(1f, 0.92f, 0.35f, 0.55f);
    static readonly Color HighSpotColor = new(1f, 1f, 1f, 0.28f);

    /// <summary>Builds both templates and hands them to the level manager and the booster manager.</summary>
    public static void Build(World world, VexoBoostersManager? boosters)
    {
        LevelManager.TutorialOverlayTemplate = BuildOverlay(world);
        if (boosters != null) boosters.GuideTemplate = BuildGuide(world, null, "BoosterGuide", withText: true).Node;
    }

    static Node BuildOverlay(World world)
    {
        var root = world.CreateNode("TutorialOverlay");
        root.SetActive(false);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        canvas.ReceivesPointer = false;
        var high = UiBuild.Panel(world, "HighSpot", root, Vector2.Zero, new Vector2(260, 260), HighSpotColor);
        high.Sprite = Sprite.Disc;
        high.CatchesPointer = false;
        var caption = Caption(world, root, "InfoText");
        // On a wide screen the framed board fills the height: under the level caption the lines would cover the queues.
        WidePlacement.LeftBand(root, canvas, caption.Rect, 440f, 340f);
        BuildGuide(world, root, "Guide", withText: false);
        return root;
    }

    static Text Caption(World world, Node parent, string name)
    {
        // Under the level caption and the hearts row, above the framed board.
        var text = UiBuild.Text(world, name, parent, Vector2.Zero, new Vector2(1000, 170), 58, "", Color.White);
        text.RichTextEnabled = true;
        var rect = text.Rect;
        rect.SetAnchors(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = new Vector2(0, -380);
        CaptionBacking.Add(world, parent, text);
        return text;
    }

    /// <summary>A guide: its root is the canvas of a booster guide, or a plain child of the level's overlay.</summary>
    public static VexoGuide BuildGuide(World world, Node? parent, string name, bool withText)
    {
        var root = world.CreateNode(name, parent);
        if (parent == null)
        {
            root.SetActive(false);
            var canvas = root.AddComponent<Canvas>();
            canvas.SortingOrder = SortingOrder;
            canvas.ReceivesPointer = false;
        }
        else root.AddComponent<UIRect>().Stretch();
        var spot = UiBuild.Panel(world, "Spot", root, Vector2.Zero, new Vector2(150, 150), SpotColor);
        spot.Sprite = Sprite.Disc;
        spot.CatchesPointer = false;
        CanvasGroup.GetOrAdd(spot.Node).Alpha = 0f;
        var cursor = BuildCursor(world, root);
        if (withText)
        {
            var text = Caption(world, root, "InfoText");
            text.Rect.AnchoredPosition = new Vector2(0, -480);
            if (root.GetComponent<Canvas>() is { } canvas) WidePlacement.LeftBand(root, canvas, text.Rect, 440f, 340f);
        }
        return root.AddComponent(new VexoGuide { cursor = cursor });
    }

    /// <summary>The tutorials' hand, released and pressed, its fingertip on the node's point.</summary>
    public static VexoCursor BuildCursor(World world, Node parent)
    {
        var hand = world.CreateNode("Cursor", parent);
        hand.AddComponent<UIRect>().SizeDelta = new Vector2(10, 10);
        var released = Hand(world, hand, "Released", pressed: false);
        var pressed = Hand(world, hand, "Pressed", pressed: true);
        pressed.SetActive(false);
        var cursor = hand.AddComponent(new VexoCursor { RotationPower = 0.35f, Released = released, Pressed = pressed });
        hand.Transform.LocalScale = new Vector3(HandScale);
        return cursor;
    }

    /// <summary>The released hand's shapes under <paramref name="parent"/>.</summary>
    public static Node BuildHandShapes(World world, Node parent) => Hand(world, parent, "Hand", pressed: false);

    // A pointing hand whose fingertip sits on the cursor's point: the finger up, the palm below and to the right.
    static Node Hand(World world, Node parent, string name, bool pressed)
    {
        var node = world.CreateNode(name, parent);
        var rect = node.AddComponent<UIRect>();
        rect.SizeDelta = new Vector2(10, 10);
        float s = pressed ? 0.9f : 1f;
        var shift = pressed ? new Vector2(0, -10) : Vector2.Zero;
        (Vector2 At, Vector2 Size, float Radius, float Angle)[] parts =
        [
            (new(4, -62), new(44, 118), 22, 0),
            (new(44, -150), new(130, 120), 46, 0),
            (new(-26, -150), new(40, 84), 20, 35),
            (new(44, -230), new(96, 60), 24, 0),
        ];
        foreach (var outline in new[] { true, false })
            foreach (var (at, size, radius, angle) in parts)
            {
                var extra = outline ? new Vector2(14, 14) : Vector2.Zero;
                var img = UiBuild.Panel(world, outline ? "Edge" : "Skin", node, at * s + shift, size * s + extra, outline ? Outline : Skin, radius * s);
                img.Rect.Rotation = angle;
                img.CatchesPointer = false;
            }
        if (pressed)
        {
            var ring = UiBuild.Panel(world, "Tap", node, Vector2.Zero, new Vector2(70, 70), new Color(1f, 1f, 1f, 0.7f));
            ring.Sprite = Sprite.Disc;
            ring.CatchesPointer = false;
            ring.Node.SetSiblingIndex(0);
        }
        return node;
    }
}

/// <summary>Creative mode's hand, over everything and letting every press through; it removes itself when the mode is off.</summary>
public static class FakeCursorScreen
{
    public const int SortingOrder = 95;

    public static VexoFakeCursorController? Build(World world)
    {
        if (!VexoFakeCursorController.IsEnabled) return null;
        var canvas = UiBuild.Canvas(world, "FakeCursorUI", SortingOrder);
        canvas.ReceivesPointer = false;
        var node = world.CreateNode("FakeCursor", canvas.Node);
        node.AddComponent<UIRect>().SizeDelta = new Vector2(10, 10);
        // The hand as the guide draws it, the fingertip image swapped between its released and pressed look.
        GuideScreens.BuildHandShapes(world, node);
        var tip = UiBuild.Panel(world, "Tip", node, Vector2.Zero, new Vector2(46, 46), new Color(1f, 1f, 1f, 0.85f));
        tip.CatchesPointer = false;
        var controller = node.AddComponent(new VexoFakeCursorController
        {
            Image = tip,
            _sprites =
            [
                // Released, the pad hangs from the fingertip; pressed, the ring is centred on the point pressed.
                new SpritePair { Default = Sprite.Rounded(8f).WithPivot(new Vector2(8f, 13f)), Pressed = Sprite.Disc },
                new SpritePair { Default = Sprite.Disc.WithPivot(new Vector2(32f, 48f)), Pressed = Sprite.Rounded(4f) },
            ],
        });
        node.Transform.Position = new Vector3(world.Screen.Width * 0.5f, world.Screen.Height * 0.3f, 0f);
        return controller.IsAlive ? controller : null;
    }
}

/// <summary>
/// Moves an interface rect to another anchor, place and size while the screen is wide, and back when it is narrow;
/// the wide place is pinned by its anchor, as a corner or edge piece is.
/// </summary>
public sealed class WidePlacement : Component
{
    public Canvas? Canvas;
    public UIRect? Rect;
    public Vector2 WideAnchor, WidePosition, WideSize;
    Vector2 _anchorMin, _anchorMax, _pivot, _position, _size;
    int _wide = -1;

    /// <summary>
    /// A caption in the free band left of the middle, its lines wrapped to the band: on a wide screen the framed
    /// board or the open screen fills the middle.
    /// </summary>
    public static WidePlacement LeftBand(Node holder, Canvas canvas, UIRect caption, float width, float height) =>
        holder.AddComponent(new WidePlacement
        {
            Canvas = canvas, Rect = caption, WideAnchor = new Vector2(0f, 0.5f), WidePosition = new Vector2(30f, 0f), WideSize = new Vector2(width, height),
        });

    protected override void OnCreate()
    {
        if (Rect == null) return;
        (_anchorMin, _anchorMax, _pivot, _position, _size) = (Rect.AnchorMin, Rect.AnchorMax, Rect.Pivot, Rect.AnchoredPosition, Rect.SizeDelta);
    }

    protected override void OnUpdate() => Place();

    public void Place()
    {
        if (Canvas == null || Rect == null) return;
        int wide = GameScreens.IsWide(Canvas) ? 1 : 0;
        if (wide == _wide) return;
        _wide = wide;
        if (wide == 1)
        {
            Rect.SetAnchors(WideAnchor, WideAnchor);
            Rect.Pivot = WideAnchor;
            Rect.AnchoredPosition = WidePosition;
            Rect.SizeDelta = WideSize;
        }
        else
        {
            Rect.SetAnchors(_anchorMin, _anchorMax);
            Rect.Pivot = _pivot;
            Rect.AnchoredPosition = _position;
            Rect.SizeDelta = _size;
        }
    }
}
