/*
 * Runs four interface tweens together in a headless host, stepped by hand in frames of 0.1 s, and
 * checks that each target property ends exactly on its end value.
 */
using System.Numerics;
using BusPark.Engine.Hosting;
using BusPark.Engine.Tweening;
using BusPark.Engine.UI;

namespace BusPark.Engine.Tests.Tweening;

public class InterfaceTweenTests
{
    [Fact]
    public void Anchored_move_colour_group_alpha_and_fill_reach_their_ends_from_their_play_time_values()
    {
        var host = HeadlessHost.Create(new HostOptions { FrameDelta = 0.1f });
        var w = host.World;
        var canvas = w.CreateWith<Canvas>("canvas");
        var node = w.CreateNode("panel", canvas.Node);
        var rect = node.AddComponent<UIRect>();
        var image = node.AddComponent<Image>();
        var group = node.AddComponent<CanvasGroup>();
        // Starts away from the white end value, so the colour tween has something to change.
        image.Color = Color.Black;

        w.Tweens.AnchorMove(rect, new Vector2(100, 50), 0.5f).SetEase(Ease.Linear).SetDelay(0.2f);
        w.Tweens.Color(image, Color.White, 0.5f).SetEase(Ease.Linear);
        w.Tweens.Fade(group, 0f, 0.5f).SetEase(Ease.Linear);
        w.Tweens.FillAmount(image, 0.25f, 0.5f).SetEase(Ease.Linear);
        rect.AnchoredPosition = new Vector2(20, 0); // before the delay ends: the move starts from here
        // The longest tween needs 0.2 s of delay plus 0.5 s, or seven frames. The eighth leaves
        // room for rounding in the summed frame times.
        host.StepFrames(8);

        Assert.Equal(new Vector2(100, 50), rect.AnchoredPosition);
        Assert.Equal(Color.White, image.Color);
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(0.25f, image.FillAmount);
    }
}
