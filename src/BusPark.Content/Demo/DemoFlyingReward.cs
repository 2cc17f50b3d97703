/*
 * Shows a coin counter on the demo canvas and sends one coin to it. Build registers the coin's
 * pool template, lays out the counter and puts a DemoCoinLauncher on it. The launcher waits a
 * number of frames, animates a UIFlyingReward towards the counter's icon, and on arrival swaps the
 * old amount for the new one.
 */
using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Rendering;
using BusPark.Engine.UI;
using BusPark.Game.Foundation;
using BusPark.Game.UI;

namespace BusPark.Content;

/// <summary>The demo's coin counter and the pooled coin that flies into it now and then.</summary>
public static class DemoFlyingReward
{
    public const string CounterName = "CoinCounter";
    static readonly Color Gold = new(1f, 0.8f, 0.2f);

    public static void Build(World world, Canvas canvas)
    {
        // Comes first so that the template exists before the launcher can ask for a coin.
        RegisterTemplate(world);

        var counter = world.CreateNode(CounterName, canvas.Node).AddComponent<Image>();
        counter.Rect.SetAnchors(new Vector2(1, 1), new Vector2(1, 1));
        counter.Rect.Pivot = new Vector2(1, 1);
        counter.Rect.SizeDelta = new Vector2(300, 100);
        // Measured from the top right corner: 40 in from the side and 420 down. The demo panel
        // ends at 40 + 340 = 380, which leaves a gap of 40 below it.
        counter.Rect.AnchoredPosition = new Vector2(-40, -420);
        counter.Sprite = Sprite.Rounded(50);
        counter.Color = new Color(0.08f, 0.1f, 0.16f, 0.82f);
        var icon = world.CreateNode("CoinIcon", counter.Node).AddComponent<Image>();
        icon.Rect.SetAnchors(new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        icon.Rect.SizeDelta = new Vector2(76, 76);
        icon.Rect.AnchoredPosition = new Vector2(55, 0);
        icon.Sprite = Sprite.Disc;
        icon.Color = Gold;
        var launcher = counter.Node.AddComponent<DemoCoinLauncher>();
        launcher.Target = icon;
        launcher.Before = Amount(world, counter.Node, "CoinAmount", "<b>120</b>");
        launcher.After = Amount(world, counter.Node, "CoinAmountAfter", "<b>130</b>");
        // Hidden until Arrived swaps the two; both texts sit in the same place and would overlap.
        launcher.After.Node.SetActive(false);
    }

    static Text Amount(World world, Node counter, string name, string content)
    {
        var amount = world.CreateNode(name, counter).AddComponent<Text>();
        amount.Rect.Stretch();
        // Stretched over the 300 wide counter, this leaves 190 for the text. With a centred pivot
        // the shift of 45 puts it from 100 to 290, clear of the icon, which ends at 55 + 38 = 93.
        amount.Rect.SizeDelta = new Vector2(-110, 0);
        amount.Rect.AnchoredPosition = new Vector2(45, 0);
        amount.FontSize = 54;
        amount.Alignment = Alignment.Center;
        amount.Content = content;
        return amount;
    }

    static void RegisterTemplate(World world)
    {
        var proto = world.CreatePrototype(UIFlyingReward.Key);
        var reward = proto.AddComponent<UIFlyingReward>();
        reward.RectTransform = proto.AddComponent<UIRect>();
        reward.RectTransform.SizeDelta = new Vector2(110, 110);
        var image = world.CreateNode("Icon", proto).AddComponent<Image>();
        image.Rect.Stretch();
        image.Sprite = Sprite.Disc;
        image.Color = Gold;
        // Lets taps through the coin's image while it flies over the interface.
        image.CatchesPointer = false;
        var label = world.CreateNode("Label", proto).AddComponent<Text>();
        label.Rect.Stretch();
        label.FontSize = 44;
        label.Alignment = Alignment.Center;
        label.Color = new Color(0.35f, 0.22f, 0.02f);
        reward.Image = image;
        reward.Text = label;
        ObjectPoolManagerExtensions.RegisterTemplate(reward);
    }
}

/// <summary>Sends one coin from the lower screen to the counter, which counts it in on arrival.</summary>
public sealed class DemoCoinLauncher : Component
{
    /// <summary>
    /// Has to agree with the two amounts in DemoFlyingReward.Build: 120 + 10 = 130.
    /// </summary>
    const string Label = "+10";

    /// <summary>
    /// Counted in frames from the first update that has a Target, not in seconds and not from
    /// program start.
    /// </summary>
    public int LaunchFrame = 78;
    public Image? Target;
    // Two ready texts swapped on arrival: a new text would be laid out again in a steady frame.
    public Text? Before;
    public Text? After;

    /// <summary>
    /// -1 means that the count has not begun.
    /// </summary>
    int _startFrame = -1;
    bool _launched;
    Action? _arrived;

    protected override void OnUpdate()
    {
        if (_launched || Target == null) return;
        if (_startFrame < 0) _startFrame = Time.FrameCount;
        if (Time.FrameCount - _startFrame < LaunchFrame) return;
        // Set before the launch, so each launcher sends a single coin.
        _launched = true;
        // Half the width and 32% of the height: a 1000 by 2000 screen gives (500, 640).
        var start = new Vector3(World.Screen.Width * 0.5f, World.Screen.Height * 0.32f, 0f);
        UIFlyingReward.GetOrCreate().Animate(Node, start, Target.Transform.Position, Sprite.Disc, Label, 0f, _arrived ??= Arrived);
    }

    void Arrived()
    {
        Before?.Node.SetActive(false);
        After?.Node.SetActive(true);
    }
}
