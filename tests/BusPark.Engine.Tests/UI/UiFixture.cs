/*
 * Builds small interface scenes in a headless world for the tests. The constructor creates the
 * host, and World and Ui are reached through it. The helpers create a node under a given parent,
 * add the component and set its rect, so a test makes a canvas first and hangs the rest below its
 * node. Step then runs frames so that queued input is handled.
 */
using System.Numerics;
using BusPark.Engine.Hosting;
using BusPark.Engine.UI;

namespace BusPark.Engine.Tests.UI;

/// <summary>A headless world with helpers to build small interfaces at the design size.</summary>
sealed class UiFixture
{
    public HeadlessHost Host { get; }
    public World World => Host.World;
    public UISystem Ui => UISystem.For(World);

    public UiFixture(int width = 1080, int height = 1920)
    {
        Host = HeadlessHost.Create(new HostOptions { ScreenWidth = width, ScreenHeight = height });
    }

    public Canvas Canvas(string name, int order = 0, Node? parent = null)
    {
        var c = World.CreateNode(name, parent).AddComponent<Canvas>();
        c.SortingOrder = order;
        return c;
    }

    /// <summary>
    /// The anchors are set before size and position, since both of those are relative to the
    /// anchors.
    /// </summary>
    public UIRect Rect(string name, Node parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 sizeDelta)
    {
        var r = World.CreateNode(name, parent).AddComponent<UIRect>();
        r.SetAnchors(anchorMin, anchorMax);
        r.SizeDelta = sizeDelta;
        r.AnchoredPosition = position;
        return r;
    }

    /// <summary>An image filling its parent.</summary>
    public Image FullImage(string name, Node parent)
    {
        var img = World.CreateNode(name, parent).AddComponent<Image>();
        img.Rect.Stretch();
        return img;
    }

    /// <summary>An image of a size centred at a point of its parent (anchors at the parent's lower-left).</summary>
    public Image ImageAt(string name, Node parent, Vector2 center, Vector2 size)
    {
        var img = World.CreateNode(name, parent).AddComponent<Image>();
        img.Rect.SetAnchors(Vector2.Zero, Vector2.Zero);
        img.Rect.SizeDelta = size;
        img.Rect.AnchoredPosition = center;
        return img;
    }

    /// <summary>
    /// A button needs a graphic to be hit, so it goes on an image node. With a log, each click
    /// appends the button's name.
    /// </summary>
    public Button ButtonAt(string name, Node parent, Vector2 center, Vector2 size, List<string>? log = null)
    {
        var img = ImageAt(name, parent, center, size);
        var b = img.Node.AddComponent<Button>();
        if (log != null) b.OnClick.AddListener(() => log.Add(name));
        return b;
    }

    /// <summary>
    /// Lays out first so the hit test sees current rects. Gives null when nothing is hit.
    /// </summary>
    public string? HitName(Vector2 p)
    {
        Ui.Layout();
        return Ui.HitTest(p)?.Node.Name;
    }

    public void Step(int frames = 1) => Host.StepFrames(frames);
}
