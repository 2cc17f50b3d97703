using BusPark.Content.Scenes;
using BusPark.Content.Screens;
using BusPark.Engine.UI;
using BusPark.Game.Economy;
using BusPark.Game.Level;
using BusPark.Game.UI;

namespace BusPark.Game.Tests.Scene;

/// <summary>The shipped fail screen: its pack in the carousel and its close button, pressed through the pointer.</summary>
[Collection("Statics")]
public sealed class FailScreenPanelTests
{
    [Theory]
    [InlineData("002", 540, 960, false)]
    [InlineData("003", 540, 960, true)]
    [InlineData("002", 1080, 1920, false)]
    [InlineData("003", 1920, 1080, true)]
    public void The_chosen_pack_shows_in_the_carousel_and_close_asks_to_leave(string levelId, int width, int height, bool hard)
    {
        using var rig = new GameplayRig(new GameplayOptions { StartLevelId = levelId }, width, height);
        rig.StepUntilPlaying();
        var fail = rig.Fail;
        GameStateManager.FailLevelWithOffer(new FailOffer(FailReason.NotEnoughParkArea, 1, 0, 0, 0, 0, 0, 0));
        rig.Host.StepFor(FailScreen.OpenDelay + FailScreen.OpenDuration + FailScreen.PackOpenDuration + 0.5f);
        Assert.True(fail.IsShown);

        // One pack on offer: it sits whole in the carousel's window, and no timer slides it away.
        var carousel = fail.ScrollController!;
        var pack = hard ? fail.hardLevelOfferPack : fail.failOfferPack;
        Assert.Same(pack, fail.ChosenPack);
        Assert.Equal([pack!.Node], carousel.activeButtons.Select(b => b.Node));
        Assert.False(carousel.IsAutoScrolling);
        var window = carousel.scrollRect!.Viewport!.ScreenRect;
        var shown = pack.Node.GetComponent<UIRect>()!.ScreenRect;
        Assert.True(Math.Abs(shown.X - window.X) < 1 && Math.Abs(shown.XMax - window.XMax) < 1, $"{pack} at {shown}, the carousel at {window}");
        var closeAt = fail.Panel!.FindChild(GameScreens.FailCloseButton)!.GetComponent<UIRect>()!.ScreenRect;
        foreach (var r in new[] { shown, closeAt })
            Assert.True(r.X >= -1 && r.Y >= -1 && r.XMax <= width + 1 && r.YMax <= height + 1, $"{r} leaves the {width}x{height} screen");

        var close = fail.Panel!.FindChild(GameScreens.FailCloseButton)!.GetComponent<UIRect>()!;
        rig.Tap(close.ScreenCenter);
        rig.Host.StepFor(0.6f);

        // Closing asks first: leave or play on, no retry; the fail screen waits behind the pop-up.
        var popup = VexoLives.Instance!.GiveUpPopUp!;
        Assert.True(popup.Node.ActiveSelf);
        Assert.Equal((true, true, false), (popup.LeaveButton!.Node.ActiveSelf, popup.PlayOnButton!.Node.ActiveSelf, popup.RetryButton!.Node.ActiveSelf));
        Assert.True(fail.IsShown);
    }
}
