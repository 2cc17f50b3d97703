/*
 * Checks when the no-ads offer opens by itself, what closing or accepting it reports, and when its
 * open button is visible. Running seeds the static interstitial flag, boots, and brings the first
 * level to its running state; the tests then step past the automatic opening and read the Instance
 * singletons, the ownership flags and the recorded custom events. The failed-open test does its
 * own setup, since it removes a product between the boot and the start of the level.
 */
using BusPark.Content.Scenes;
using BusPark.Game.Economy;
using BusPark.Game.Level;
using BusPark.Game.Services;
using BusPark.Game.Tests.Services;
using BusPark.Game.UI;

namespace BusPark.Game.Tests.Economy;

[Collection("Statics")]
public sealed class NoAdsOfferTests
{
    /// <summary>
    /// The flag is set before the scene boots, and StartLevel is called once CurrentLevel exists.
    /// Ownership of the rig passes to the caller.
    /// </summary>
    static (BootRig Rig, GameStateManager Gsm) Running(bool interstitialSeen)
    {
        GameplayScene.Options = new GameplayOptions();
        var rig = new BootRig().PastFirstLevel();
        if (interstitialSeen) ADS_CONFIG.IsAnyInterShownBefore = true;
        rig.BootToGameplay();
        var gsm = rig.Host.World.FindFirstOfType<GameStateManager>()!;
        rig.Host.StepUntil(() => gsm.levelManager!.CurrentLevel != null, 120, "the first level");
        gsm.StartLevel();
        rig.Host.StepUntil(() => gsm.levelManager!.CurrentLevel is { GameStatus: GameStatus.Running }, 300, "the level runs");
        return (rig, gsm);
    }

    [Fact]
    public void Without_an_interstitial_the_button_never_shows()
    {
        var (rig, _) = Running(interstitialSeen: false);
        // The rig arrives inside a tuple, which a using cannot take apart, so a second local
        // disposes it when the test ends.
        using var __ = rig;
        // Longer than the 2.5 seconds after which the other tests find the offer open, so its
        // absence here is not a matter of timing.
        rig.Host.StepFor(3f);
        Assert.False(UINoAdsOfferOpenButton.Instance!.Node.ActiveSelf);
        Assert.False(UINoAdsOffer.Instance!.IsShown);
    }

    [Fact]
    public void The_first_show_opens_the_offer_once_and_closing_rejects_it()
    {
        var (rig, _) = Running(interstitialSeen: true);
        using var __ = rig;
        Assert.True(UINoAdsOfferOpenButton.Instance!.Node.ActiveSelf);
        rig.Host.StepFor(2.5f);
        var offer = UINoAdsOffer.Instance!;
        Assert.True(offer.IsShown);
        Assert.True(UINoAdsOfferOpenButton.IsAutoShown);
        offer.Close();
        rig.Host.StepFor(0.5f);
        Assert.False(offer.IsShown);
        Assert.Equal((1, 1), (rig.Custom("OfferShown").Count(), rig.Custom("OfferRejected").Count()));

        // By hand: neither event.
        UINoAdsOfferOpenButton.Instance.OnTap();
        rig.Host.StepFor(0.2f);
        offer.Close();
        rig.Host.StepFor(0.5f);
        Assert.Equal((1, 1), (rig.Custom("OfferShown").Count(), rig.Custom("OfferRejected").Count()));
    }

    [Fact]
    public void Taking_the_offer_buys_it_and_sends_only_accepted()
    {
        var (rig, _) = Running(interstitialSeen: true);
        using var __ = rig;
        rig.Host.StepFor(2.5f);
        var offer = UINoAdsOffer.Instance!;
        offer.OnClickedAccepted();
        rig.Host.StepFor(0.6f);
        Assert.True(VexoSDK.NoAdsOwned && VexoSDK.NoAdsSingleOwned);
        Assert.False(offer.IsShown);
        Assert.False(UINoAdsOfferOpenButton.Instance!.Node.ActiveSelf);
        // The automatic opening counts as shown, and accepting closes the offer without passing
        // through the rejection that Close reports.
        Assert.Equal((1, 0, 1), (rig.Custom("OfferShown").Count(), rig.Custom("OfferRejected").Count(), rig.Custom("OfferAccepted").Count()));
        Assert.Equal(ShopContentController.NoAdsRemovedText, VexoPopupExtension.instance!.popUpText!.Content);
    }

    [Fact]
    public void A_failed_auto_open_leaves_the_flag_off_so_it_tries_again()
    {
        GameplayScene.Options = new GameplayOptions();
        using var rig = new BootRig();
        ADS_CONFIG.IsAnyInterShownBefore = true;
        rig.BootToGameplay();
        // With the product gone the offer cannot open. IsAutoShown must then stay false, since
        // setting it would use up the one automatic opening.
        VexoSDK.InAppItemsByTypes.Remove(InAppItemType.NoAdsSingle);
        var gsm = rig.Host.World.FindFirstOfType<GameStateManager>()!;
        rig.Host.StepUntil(() => gsm.levelManager!.CurrentLevel != null, 120, "the first level");
        gsm.StartLevel();
        rig.Host.StepFor(3f);
        Assert.False(UINoAdsOfferOpenButton.IsAutoShown);
        Assert.False(UINoAdsOffer.Instance!.IsShown);
    }
}
