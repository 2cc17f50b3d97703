/*
 * Checks the toast popup: how long it stays, when it blocks taps, and what cuts it short. Toast
 * builds the popup from a panel and a text, RaisePopUp starts it, and FramesShown steps the rig
 * until it hides, which turns the showing time into a frame count. Hiding and unblocking are
 * separate moments: the toast hides first and the taps return one frame later, so tests step once
 * more before they expect free taps.
 */
using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.UI;
using BusPark.Game.Foundation;
using BusPark.Game.Tests.Level;
using BusPark.Game.UI;

namespace BusPark.Game.Tests.UI;

[Collection("Statics")]
public class VexoPopupExtensionTests
{
    static VexoPopupExtension Toast(ScreenRig rig)
    {
        var node = rig.World.CreateNode("Toast", rig.Root.Node);
        var panel = rig.World.CreateNode("Panel", node).AddComponent<Image>();
        var text = rig.World.CreateNode("Text", panel.Node).AddComponent<Text>();
        return node.AddComponent(new VexoPopupExtension { popUpRect = panel.Rect, popUpText = text });
    }

    /// <summary>Frames until the toast hides; fails past <paramref name="max"/>.</summary>
    static int FramesShown(ScreenRig rig, VexoPopupExtension toast, int max = 200)
    {
        // Counts the steps taken while the toast shows and checks before each that taps are
        // blocked. The limit turns a toast that never hides into a failure and not an endless
        // loop.
        int frames = 0;
        while (toast.IsShowing)
        {
            Assert.True(VexoRaycast.IsBlocked);
            rig.Step();
            if (++frames > max) Assert.Fail("The toast never hid.");
        }
        return frames;
    }

    /// <summary>
    /// The expected time is 0.8 s fixed, plus 0.1 s per word, plus the extra. Five words with an
    /// extra of 1 give 0.8 + 0.5 + 1 = 2.3, and "Done" alone gives 0.9.
    /// </summary>
    [Theory]
    [InlineData("One two three four five", 1f, 2.3f)]
    [InlineData("Not enough coins!", 0f, 1.1f)]
    [InlineData("Please check your internet connection...", 0f, 1.3f)]
    [InlineData("Done", 0.5f, 1.4f)]
    [InlineData("Done", 0f, 0.9f)]
    public void A_toast_stays_a_tenth_of_a_second_per_word_plus_the_extra(string message, float extra, float seconds)
    {
        using var rig = new ScreenRig();
        var toast = Toast(rig);
        Assert.False(toast.IsShowing);
        using var log = new LogCapture();

        toast.RaisePopUp(message, extra);

        Assert.Equal(message, toast.popUpText!.Content);
        Assert.Contains((LogKind.Info, message), log.Lines);
        float shown = FramesShown(rig, toast) * ScreenRig.Dt;
        // The end is only noticed on a whole frame, so the measured time may run over by up to one
        // frame but must not fall short.
        Assert.InRange(shown, seconds, seconds + ScreenRig.Dt);
        Assert.Equal(Vector3.Zero, toast.popUpRect!.Transform.LocalScale);
    }

    [Fact]
    public void Taps_come_back_in_the_frame_after_the_toast_hides()
    {
        using var rig = new ScreenRig();
        var toast = Toast(rig);
        toast.RaisePopUp("Hi", 0f);
        rig.Step(3);
        Assert.True(toast.popUpRect!.Transform.LocalScale.X > 0f);
        FramesShown(rig, toast);

        // FramesShown returned without stepping after the hide, so this still looks at the same
        // frame.
        Assert.True(VexoRaycast.IsBlocked); // the frame in which it hid
        rig.Step();
        Assert.False(VexoRaycast.IsBlocked);
    }

    [Fact]
    public void A_second_toast_cuts_the_first_short_and_taps_return_only_after_it()
    {
        using var rig = new ScreenRig();
        var toast = Toast(rig);
        toast.RaisePopUp("One two three four five", 1f);
        // Leaves the first toast partly played, well before its 2.3 s are over, so the second call
        // has something to interrupt.
        rig.Step(8);

        toast.RaisePopUp("Not enough coins!", 0f);
        Assert.Equal("Not enough coins!", toast.popUpText!.Content);
        Assert.Equal(Vector3.Zero, toast.popUpRect!.Transform.LocalScale); // the first one jumped to its end

        float shown = FramesShown(rig, toast) * ScreenRig.Dt;
        // The full 1.1 s count from the second call; time already spent on the first toast is not
        // deducted.
        Assert.InRange(shown, 1.1f, 1.1f + ScreenRig.Dt);
        rig.Step();
        Assert.False(VexoRaycast.IsBlocked);
        // Runs on for a while, so that a leftover tween or delayed hide of the first toast would
        // have a chance to show itself.
        rig.Step(40); // nothing of the first one comes back
        Assert.False(toast.IsShowing);
    }

    [Fact]
    public void A_level_destroyed_while_showing_hides_it_and_unblocks_taps()
    {
        using var rig = new ScreenRig();
        var toast = Toast(rig);
        toast.RaisePopUp("Please check your internet connection...", 2f);
        rig.Step(6);

        // The event must hide the toast and zero its scale within the call; only the taps wait for
        // the next frame.
        EventManager.RaiseOnLevelDestroyed();

        Assert.False(toast.IsShowing);
        Assert.Equal(Vector3.Zero, toast.popUpRect!.Transform.LocalScale);
        rig.Step();
        Assert.False(VexoRaycast.IsBlocked);
        // Steps further to show that no opening or closing tween survived to change the scale
        // again.
        rig.Step(60);
        Assert.Equal(Vector3.Zero, toast.popUpRect.Transform.LocalScale);
    }

    [Fact]
    public void The_quit_form_shows_at_full_size_at_once_and_never_unblocks()
    {
        using var rig = new ScreenRig();
        var toast = Toast(rig);
        toast.RaisePopUp("Hi", 0f);
        rig.Step(2);

        // Takes over from a normal toast that is still running. Full scale is checked before any
        // step, so no opening tween may be involved, and the earlier toast's pending hide must not
        // close this one.
        toast.RaisePopUp_OnlyForApplicationQuit("Please Restart Your Game Now", 0f);

        Assert.True(toast.IsShowing);
        Assert.Equal(Vector3.One, toast.popUpRect!.Transform.LocalScale);
        Assert.Equal("Please Restart Your Game Now", toast.popUpText!.Content);
        rig.Step(100);
        // This event hides an ordinary toast, but the quit form has to ignore it and keep the taps
        // blocked.
        EventManager.RaiseOnLevelDestroyed();
        rig.Step(2);
        Assert.True(toast.IsShowing);
        Assert.True(VexoRaycast.IsBlocked);
    }

    /// <summary>
    /// A toast that has not been raised must already be reachable through the static instance, yet
    /// must neither be seen nor block taps.
    /// </summary>
    [Fact]
    public void At_creation_the_toast_is_the_instance_hidden_at_scale_zero()
    {
        using var rig = new ScreenRig();
        var toast = Toast(rig);
        rig.Step();
        Assert.Same(toast, VexoPopupExtension.instance);
        Assert.False(toast.IsShowing);
        Assert.Equal(Vector3.Zero, toast.popUpRect!.Transform.LocalScale);
        Assert.False(VexoRaycast.IsBlocked);
    }
}
