/*
 * Drives the token, offer, shop, lives and HUD screens inside a level that is really running.
 * Running does the shared setup and hands back the rig, which the caller must dispose, and the
 * state manager. The first tests follow a purchase or a token through its side effects, counting
 * OnKeepPlaying to see whether the level continues. The last one opens a screen in both
 * orientations and measures its texts, with the helpers at the end finding the canvas and naming a
 * text that fails.
 */
using BusPark.Content.Scenes;
using BusPark.Engine;
using BusPark.Engine.UI;
using BusPark.Game.Economy;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Tests.Services;
using BusPark.Game.UI;

namespace BusPark.Game.Tests.Economy;

/// <summary>The economy's screens in the shipped gameplay scene: their flows, and that they fit portrait and landscape.</summary>
[Collection("Statics")]
public sealed class EconomyScreensTests
{
    /// <summary>
    /// The order matters: the scene loads first, StartLevel needs a current level, and the fail and
    /// give-up paths are meant for a level already running.
    /// </summary>
    static (BootRig Rig, GameStateManager Gsm) Running(int width = 1080, int height = 1920)
    {
        // The options are static, so new ones keep settings from an earlier test out of this
        // scene.
        GameplayScene.Options = new GameplayOptions();
        var rig = new BootRig(screenWidth: width, screenHeight: height).PastFirstLevel();
        rig.BootToGameplay();
        var gsm = rig.Host.World.FindFirstOfType<GameStateManager>()!;
        rig.Host.StepUntil(() => gsm.levelManager!.CurrentLevel != null, 120, "the first level");
        gsm.StartLevel();
        rig.Host.StepUntil(() => gsm.levelManager!.CurrentLevel is { GameStatus: GameStatus.Running }, 300, "the level runs");
        return (rig, gsm);
    }

    /// <summary>
    /// With 2 tokens one is spent, leaving 1, and the level continues. With none the refill pop-up
    /// opens, nothing is spent and the level does not continue.
    /// </summary>
    [Theory]
    [InlineData(0, true, 0)]
    [InlineData(2, false, 1)]
    public void Retry_stage_spends_a_token_or_offers_the_packs(int tokens, bool opens, int left)
    {
        var (rig, gsm) = Running();
        using var _ = rig;
        VexoStageToken.TokenCount = tokens;
        int keeps = 0;
        EventManager.OnKeepPlaying += () => keeps++;
        Assert.NotNull(VexoStageToken.Instance);
        Assert.NotNull(UIStageTokenRefillPopUp.Instance);
        gsm.FailScreen!.OnRetryStagePressed();
        rig.Host.StepFor(0.6f);
        Assert.Equal(opens, UIStageTokenRefillPopUp.Instance!.Status == UIElementStatus.Opened);
        Assert.Equal((left, opens ? 0 : 1), (VexoStageToken.TokenCount, keeps));
        if (!opens) return;

        // Short of coins for a pack: the shop opens at its coins.
        VexoCoins.CoinsData = 100;
        // The click buys nothing at 100 coins: it leads to the shop, and the token count stays at
        // zero.
        rig.Host.World.FindFirstOfType<UIStateTokenOffer>()!.OnClickButton();
        rig.Host.StepFor(0.5f);
        Assert.True(rig.Host.World.FindFirstOfType<ShopContentController>()!.IsOpen);
        Assert.Equal(0, VexoStageToken.TokenCount);
    }

    [Fact]
    public void A_bought_offer_pack_grants_and_continues_the_level_for_free()
    {
        var (rig, gsm) = Running();
        using var _ = rig;
        var fail = gsm.FailScreen!;
        fail.Set(new FailOffer(FailReason.NotEnoughParkArea, 1, 0, 0, 0, 0, 0, 0));
        fail.Show();
        // Waits out the opening delay and animation, plus a second to spare, so that the pack is
        // on screen before it is pressed.
        rig.Host.StepFor(FailScreen.OpenDelay + FailScreen.OpenDuration + 1f);
        var pack = fail.ChosenPack!;
        Assert.True(pack.Node.ActiveInHierarchy);
        int keeps = 0;
        EventManager.OnKeepPlaying += () => keeps++;
        // Read right before the press, so the difference afterwards is the pack's grant alone; a
        // continue paid in coins would make it less than 1000.
        int coins = VexoCoins.CoinsData;
        pack.OnPressed();
        rig.Host.StepFor(0.5f);
        Assert.Equal((coins + 1000, 1), (VexoCoins.CoinsData, keeps));
        Assert.False(fail.IsShown);
        Assert.False(pack.Node.ActiveSelf);
        Assert.Contains(rig.Analytics.Events, e => e.Kind == Engine.Services.AnalyticsEventKind.Purchase && e.Source == "fail_offer" && e.Result == "purchased");
    }

    public static TheoryData<string, int, int> Screens => new()
    {
        { "GiveUpUI", 1080, 1920 }, { "GiveUpUI", 1920, 1080 },
        { "OutOfLivesUI", 1080, 1920 }, { "OutOfLivesUI", 1920, 1080 },
        { "ShopUI", 1080, 1920 }, { "ShopUI", 1920, 1080 },
        { "StageTokenUI", 1080, 1920 }, { "StageTokenUI", 1920, 1080 },
        { "HudUI", 1080, 1920 }, { "HudUI", 1920, 1080 },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_economy_screen_fits_with_text_of_36_units_or_more(string canvasName, int width, int height)
    {
        var (rig, _) = Running(width, height);
        using var __ = rig;
        var world = rig.Host.World;
        // HudUI has no case because the HUD is already showing while the level runs.
        switch (canvasName)
        {
            case "GiveUpUI": VexoLives.Instance!.OnLeaveButtonClicked(); break;
            case "OutOfLivesUI":
                // The refill pop-up is for a player without hearts, so the stored count is emptied
                // first. GetCurrentLifeAmount is called for its effect, as its result is dropped.
                VexoLives.HeartsData = 0;
                VexoLives.Instance!.GetCurrentLifeAmount();
                VexoLives.Instance.OpenRefillPopUp();
                break;
            case "ShopUI": world.FindFirstOfType<ShopContentController>()!.OpenCloseShop(); break;
            case "StageTokenUI": UIStageTokenRefillPopUp.Instance!.Open(); break;
        }
        rig.Host.StepFor(1.5f);
        var canvas = world.FindFirstOfType<Canvas>(includeInactive: true) is { } _ ? FindCanvas(world, canvasName) : null;
        Assert.NotNull(canvas);
        // Being found is not enough, since the search includes inactive canvases.
        Assert.True(canvas!.Shown);
        var texts = new List<Text>();
        canvas.Node.GetComponentsInChildren(texts);
        Assert.NotEmpty(texts);
        var screen = new RectF(0, 0, width, height);
        foreach (var t in texts)
        {
            // The size rule covers every collected text, even those that are empty or scrolled
            // away; only the position check below skips them.
            Assert.True(t.FontSize >= 36f, $"{Path(t.Node)} has text of {t.FontSize} units");
            if (t.Content.Length == 0 || InsideScroll(t.Node)) continue;
            var r = t.Rect.ScreenRect;
            // One unit of slack on each side absorbs rounding, so at a width of 1080 a text may
            // span from -1 to 1081.
            Assert.True(r.X >= -1 && r.Y >= -1 && r.XMax <= width + 1 && r.YMax <= height + 1, $"{Path(t.Node)} at {r} leaves the {screen.Width}x{screen.Height} screen");
        }
    }

    /// <summary>
    /// Returns the first canvas whose node has this name, or null if there is none.
    /// </summary>
    static Canvas? FindCanvas(World world, string name)
    {
        var all = new List<Canvas>();
        world.FindAllOfType(all, includeInactive: true);
        return all.FirstOrDefault(c => c.Node.Name == name);
    }

    // Rows of a scrolling list may lie beyond its viewport.
    static bool InsideScroll(Node node)
    {
        // The walk starts at the parent, so a ScrollView on the node itself does not count.
        for (var n = node.Parent; n != null; n = n.Parent)
            if (n.GetComponent<ScrollView>() != null) return true;
        return false;
    }

    /// <summary>
    /// Builds the path from the root down, as in Root/Panel/Label, so that a failure message points
    /// at one text.
    /// </summary>
    static string Path(Node node) => node.Parent == null ? node.Name : Path(node.Parent) + "/" + node.Name;
}
