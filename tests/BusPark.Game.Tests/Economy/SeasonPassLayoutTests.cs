/*
 * Measures the season pass's views in window sizes from narrow portrait to landscape. A test
 * builds a SeasonRig at the given size, presses elements by name as a player would, lets the scene
 * run while views open or close, and then compares screen rectangles with the window or with one
 * another. The presses form a chain: a button can be pressed only while it is shown, so an earlier
 * step that fails to open its view stops the test.
 */
using BusPark.Engine.UI;
using BusPark.Game.Economy;
using BusPark.Game.UI;

namespace BusPark.Game.Tests.Economy;

/// <summary>Every season-pass view fits the portrait sizes and a landscape window, its buttons whole on the screen.</summary>
[Collection("Statics")]
public sealed class SeasonPassLayoutTests
{
    /// <summary>
    /// Throws when a name is not shown, so a missing button cannot pass as fitting. One unit of
    /// slack is left on the four sides for rounding: at width 540 a right edge of 541 still passes.
    /// </summary>
    static void OnScreen(SeasonRig s, int width, int height, params string[] names)
    {
        foreach (var name in names)
        {
            var rect = (s.Shown(name) ?? throw new InvalidOperationException(name + " is not shown.")).ScreenRect;
            Assert.True(rect.X >= -1 && rect.Y >= -1 && rect.XMax <= width + 1 && rect.YMax <= height + 1, $"{name} at {rect} leaves the {width}x{height} screen");
        }
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that merely touch do not overlap: one ending at x
    /// = 100 and one starting there are clear of each other.
    /// </summary>
    static bool Overlap(RectF a, RectF b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    // The tutorial's hint and its dark panel stand on the screen, off the reward the hand points at, at every size.
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(960, 540)]
    [InlineData(1280, 800)]
    public void The_tutorials_hint_stands_clear_of_the_reward_it_points_at(int width, int height)
    {
        // Without a running season the boot starts one and greets it, which is where the accept
        // button pressed next comes from.
        using var s = new SeasonRig(tutorialShown: false, running: false, width: width, height: height);
        s.Press("SeasonStartedAccept");
        s.Rig.Host.StepFor(1f);
        s.Press("BattlePassButton");
        s.Rig.Host.StepFor(1f);
        var tutorial = s.World.FindFirstOfType<BattlePassTutorialController>()!;
        Assert.Equal("Tap here to claim your reward!", tutorial._infoText!.Content);
        var backings = new List<BusPark.Content.Screens.CaptionBacking>();
        s.World.FindAllOfType(backings);
        // Finds the one backing that belongs to the tutorial's text and measures its panel, as the
        // panel can reach further than the words. The bounds check below allows no slack.
        var hint = Assert.Single(backings, b => b.Caption == tutorial._infoText).Back!.Rect.ScreenRect;
        Assert.True(hint.X >= 0 && hint.Y >= 0 && hint.XMax <= width && hint.YMax <= height, $"the hint at {hint} leaves the screen");
        var reward = s.Screen.GetUIBattlePassStep(0)!.NormalRewardView!.Node.GetComponent<UIRect>()!.ScreenRect;
        Assert.False(Overlap(hint, reward), $"the hint at {hint} lies over the reward at {reward}");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(960, 540)]
    public void Home_screen_pop_ups_and_ticket_offer_fit(int width, int height)
    {
        // Step 3 is reached, which makes the row with index 2 claimable; its button is looked for
        // below as ClaimButton_2_Free.
        using var s = new SeasonRig(step: 3, tutorialShown: false, width: width, height: height);
        OnScreen(s, width, height, "BattlePassButton", "BoardingPassOffer");
        var button = s.Shown("BattlePassButton")!.ScreenRect;
        var offer = s.Shown("BoardingPassOffer")!.ScreenRect;
        // Home elements that are not shown are passed over, so a layout may hide one without
        // failing here.
        foreach (var other in new[] { "HomeTitle", "SettingsButton", "TapToPlayButton", "ShopButton" })
            if (s.Shown(other) is { } r)
            {
                Assert.False(Overlap(button, r.ScreenRect), $"the season button covers {other}");
                Assert.False(Overlap(offer, r.ScreenRect), $"the ticket offer covers {other}");
            }

        s.Press("BattlePassButton");
        s.Rig.Host.StepFor(1.5f);
        OnScreen(s, width, height, "BattlePassClose", "BattlePassInfoButton", "BattlePassActivateButton", "ClaimButton_2_Free");
        s.Press("BattlePassInfoButton");
        s.Rig.Host.StepFor(0.5f);
        OnScreen(s, width, height, "BattlePassInfoClose");
        s.Press("BattlePassInfoClose");
        s.Rig.Host.StepFor(0.5f);
        s.Press("BattlePassActivateButton");
        s.Rig.Host.StepFor(0.5f);
        OnScreen(s, width, height, "TicketPurchaseButton", "TicketClose");
        s.Press("TicketClose");
        s.Rig.Host.StepFor(0.5f);
        // The pop-up is looked up with inactive nodes included, since closing may have deactivated
        // it.
        Assert.Equal(UIElementStatus.Closed, s.World.FindFirstOfType<UIPurchaseBattlePassTicketPopUp>(includeInactive: true)!.Status);
        s.Press("BattlePassClose");
        s.Rig.Host.StepFor(0.5f);
        Assert.Equal(UIElementStatus.Closed, s.Screen.Status);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(960, 540)]
    public void The_season_start_and_its_tutorial_fit(int width, int height)
    {
        using var s = new SeasonRig(tutorialShown: false, running: false, width: width, height: height);
        OnScreen(s, width, height, "SeasonStartedAccept");
        s.Press("SeasonStartedAccept");
        s.Rig.Host.StepFor(1f);
        OnScreen(s, width, height, "BattlePassButton", "Hint");
        s.Press("BattlePassButton");
        s.Rig.Host.StepFor(1f);
        // The hint must fit in both places it appears: at home by the season button, and here by
        // the first row's claim button.
        OnScreen(s, width, height, "ClaimButton_0_Free", "Hint");
    }
}
