using System.Numerics;
using BenchmarkDotNet.Attributes;
using BusPark.Engine;
using BusPark.Engine.Rendering;
using BusPark.Engine.UI;

namespace BusPark.Bench;

/// <summary>
/// A 100-element interface: a header, a scroll view holding a vertical list of 23 rows (image, label, button with its label),
/// a pop-up layer and a full-screen decorative overlay. One invocation is one frame with the pointer pressing,
/// dragging and releasing over the list: layout (twice: after the pointer sample and after the late steps),
/// hit-testing and event dispatch. Steady state allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class UiBench
{
    World _world = null!;
    Text _score = null!;

    sealed class LoopingPointer : IInputSource
    {
        int _frame;
        public PointerSample SamplePointer()
        {
            int f = _frame++ % 40;
            // Down for 30 frames moving up 3 px a frame (a drag of the list), then up for 10.
            return new PointerSample { Down = f < 30, Position = new Vector2(540, 700 + f * 3), Present = true };
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        _world.InputSource = new LoopingPointer();
        var canvas = _world.CreateNode("Canvas").AddComponent<Canvas>();
        int elements = 1;

        var header = _world.CreateNode("Header", canvas.Node).AddComponent<Image>();
        header.Rect.SetAnchors(new Vector2(0, 1), Vector2.One);
        header.Rect.Pivot = new Vector2(0.5f, 1);
        header.Rect.SizeDelta = new Vector2(0, 200);
        _score = _world.CreateNode("Score", header.Node).AddComponent<Text>();
        _score.Rect.Stretch();
        _score.Content = "<b>Level</b> <color=#FFD34D>12</color>";
        elements += 2;

        var view = _world.CreateNode("View", canvas.Node).AddComponent<Image>();
        view.Rect.SetAnchors(Vector2.Zero, Vector2.One);
        view.Rect.SizeDelta = new Vector2(-100, -400);
        view.Node.AddComponent<RectMask>();
        var scroll = view.Node.AddComponent<ScrollView>();
        scroll.Horizontal = false;
        var content = _world.CreateNode("Content", view.Node).AddComponent<VerticalLayoutGroup>();
        content.Rect.SetAnchors(new Vector2(0, 1), Vector2.One);
        content.Rect.Pivot = new Vector2(0.5f, 1);
        content.Rect.SizeDelta = new Vector2(0, 23 * 130);
        content.Spacing = 10;
        content.ControlChildWidth = true;
        content.ForceExpandWidth = true;
        scroll.Content = content.Rect;
        elements += 2;

        for (int i = 0; i < 23; i++)
        {
            var row = _world.CreateNode("Row" + i, content.Node).AddComponent<Image>();
            row.Rect.SizeDelta = new Vector2(0, 120);
            row.Sprite = Sprite.Rounded(20);
            var label = _world.CreateNode("Label", row.Node).AddComponent<Text>();
            label.Rect.Stretch();
            label.Content = "Row " + i;
            var button = _world.CreateNode("Go", row.Node).AddComponent<Image>();
            button.Rect.SetAnchors(new Vector2(1, 0.5f), new Vector2(1, 0.5f));
            button.Rect.SizeDelta = new Vector2(160, 90);
            button.Node.AddComponent<Button>();
            var go = _world.CreateNode("GoLabel", button.Node).AddComponent<Text>();
            go.Rect.Stretch();
            go.Content = "<b>Go</b>";
            elements += 4;
        }

        var popup = _world.CreateNode("Popup", canvas.Node).AddComponent<Canvas>();
        popup.OverrideSorting = true;
        popup.SortingOrder = 5;
        popup.Rect.Stretch();
        popup.Shown = false;
        var dim = _world.CreateNode("Dim", popup.Node).AddComponent<Image>();
        dim.Rect.Stretch();
        elements += 2;

        var overlay = _world.CreateNode("Hand", canvas.Node).AddComponent<Image>();
        overlay.Rect.Stretch();
        overlay.CatchesPointer = false;
        elements++;

        if (elements != 100) throw new InvalidOperationException($"{elements} elements");
        for (int i = 0; i < 200; i++) Frame();
    }

    [Benchmark]
    public void Frame()
    {
        _world.RunFrame(1f / 60f);
        _ = _score.Segments;
    }
}
