/*
 * Plays the gameplay scene, mostly in four window sizes, and checks that shown buttons and texts
 * stay on the screen and that buttons keep clear of one another. Each test lets the bot bring the
 * rig into play, then turns it off so that only the test's own steps and taps act. Two of the
 * settings tests start from InSettingsOfLevel2. Whole canvases go through AssertFits, which
 * gathers the problems before failing, so one run shows them together. Rectangles are compared in
 * screen pixels with one pixel of tolerance.
 */
using System.Globalization;
using BusPark.Content.Scenes;
using BusPark.Content.Screens;
using BusPark.Engine;
using BusPark.Engine.UI;
using BusPark.Game.Level;

namespace BusPark.Game.Tests.Scene;

/// <summary>
/// Screens of the shipped scene as a player meets them, in portrait and landscape windows: every button and text
/// whole on the screen, and no button lying over another.
/// </summary>
[Collection("Statics")]
public sealed class ScreenLayoutTests
{
    /// <summary>
    /// The first two sizes share one 9:16 shape at single and double scale, so a fault in scaling
    /// shows apart from a fault in proportions.
    /// </summary>
    public static TheoryData<int, int> Sizes => new() { { 540, 960 }, { 1080, 1920 }, { 1280, 800 }, { 960, 540 } };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_win_screen_with_the_coin_multiplier_fits_and_keeps_its_buttons_apart(int width, int height)
    {
        // Above the multiplier's unlock level, so the dial and its advert button show beside continue.
        using var rig = new GameplayRig(new GameplayOptions { Bot = true }, width, height, s =>
        {
            s.SetString("active_collection", "Starter");
            s.SetInt("level_inf", 11);
        });
        rig.StepUntilPlaying();
        // Left on, the bot could carry the flow past the win screen before the panel is measured.
        rig.Driver.Options.Bot = false;
        rig.PlayToWin();
        var juice = rig.World.FindFirstOfType<PanelJuiceController>()!;
        // Without a separate panel the controller's own node is watched, so the scale waited for
        // below has a node either way.
        var panel = (juice.Panel ?? juice.Node).Transform;
        // The bounce overshoots on its way: the pop-in is over once continue takes presses.
        rig.Host.StepUntil(() => rig.Win.Shown && rig.Flow.WinButton!.Interactable && panel.LocalScale == System.Numerics.Vector3.One, 600, "the win panel popped in");
        // One more step after the scale reaches one, so the rectangles are read after a full frame
        // at the final size.
        rig.Host.Step();
        // AssertFits skips inactive nodes, so a hidden offer would pass there unmeasured; this
        // makes sure it takes part.
        Assert.True(rig.World.FindFirstOfType<CoinMultiplier>()!.UIRoot!.ActiveInHierarchy, "the multiplier offer shows");
        AssertFits(rig.Win, width, height);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_settings_panel_during_a_level_fits_and_keeps_its_buttons_apart(int width, int height)
    {
        using var rig = InSettingsOfLevel2(width, height, out _);
        // The way out of the level is offered in play.
        Shown(rig, EconomyScreens.LeaveLevelButton);
        AssertFits(FindCanvas(rig.World, "SettingsUI"), width, height);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Leaving_a_level_asks_first_and_the_question_can_be_closed_back_into_the_level(int width, int height)
    {
        using var rig = InSettingsOfLevel2(width, height, out var level);
        // Taken before the question opens, to show at the end that asking and closing cost no
        // heart.
        int hearts = BusPark.Game.Economy.VexoLives.HeartsData;
        rig.Tap(Shown(rig, EconomyScreens.LeaveLevelButton).ScreenCenter);
        // A second of game time lets the pop-up open before its rectangles are read.
        rig.Host.StepFor(1f);
        AssertFits(FindCanvas(rig.World, "GiveUpUI"), width, height);
        rig.Tap(Shown(rig, EconomyScreens.GiveUpCloseButton).ScreenCenter);
        rig.Host.StepFor(1f);
        // The leave button can no longer be found by name, which tells that the question has
        // closed.
        Assert.Null(UISystem.For(rig.World).FindElement(EconomyScreens.GiveUpLeaveButton));
        // The same object, not merely an equal level: closing the question must not rebuild the
        // level.
        Assert.Same(level, rig.Level);
        Assert.Equal(GameStatus.Running, level.GameStatus);
        Assert.Equal(hearts, BusPark.Game.Economy.VexoLives.HeartsData);
    }

    [Fact]
    public void The_settings_panel_of_a_tutorial_level_offers_no_way_out_it_would_refuse()
    {
        // A fresh player's first level is a tutorial: the give-up pop-up never shows there.
        using var rig = new GameplayRig(new GameplayOptions { Bot = true });
        var level = rig.StepUntilPlaying();
        Assert.True(level.IsTutorial);
        rig.Driver.Options.Bot = false;
        rig.Tap(Shown(rig, GameplayScene.SettingsButton).ScreenCenter);
        rig.Host.StepFor(1f);
        // Shown throws when the close button is missing. Without this proof that the panel is
        // open, the null check below would also pass on a panel that never opened.
        Shown(rig, SettingsPanel.CloseButton);
        Assert.Null(UISystem.For(rig.World).FindElement(EconomyScreens.LeaveLevelButton));
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void A_stage_level_shows_its_stage_dots_centred_and_clear_of_the_caption_and_the_hard_badge(int width, int height)
    {
        using var rig = new GameplayRig(new GameplayOptions { Bot = true }, width, height, s =>
        {
            s.SetString("active_collection", "Classic");
            s.SetString("collection_states", "Classic=2");
            s.SetInt("level_inf", 4);
        });
        var level = rig.StepUntilPlaying();
        // Guards the stored values above: if they led to a level without stages, the dot checks
        // would have nothing to judge.
        Assert.True(level.IsStageModeActive, level.Name + " plays in stages");
        // The banner has shrunk into the badge, and the dots have dropped in.
        var stages = rig.World.FindFirstOfType<StageDotsElement>()!;
        rig.Driver.Options.Bot = false;
        rig.Host.StepFor(1.5f);
        Assert.True(stages.Row!.ActiveInHierarchy, "the stage dots show");
        var badge = rig.World.FindFirstOfType<UIHardLevelIndicator>()!._staticHardLevelIndicator!;
        Assert.True(badge.ActiveInHierarchy);
        var badgeRect = badge.GetComponent<UIRect>()!.ScreenRect;
        var captionRect = rig.World.FindRoot("HudUI")!.FindChild("LevelCaption")!.GetComponent<UIRect>()!.ScreenRect;
        if (Overlap(badgeRect, captionRect)) Assert.Fail("The badge at " + badgeRect + " covers the caption at " + captionRect);
        // Inactive indicators are left out, so the row may hold more of them than the level has
        // stages.
        var dots = stages.StageIndicators.Where(d => d.ActiveInHierarchy).ToList();
        Assert.Equal(level.StageCount, dots.Count);
        var problems = new List<string>();
        foreach (var dot in dots)
        {
            var r = dot.GetComponent<UIRect>()!.ScreenRect;
            if (Overlap(r, badgeRect)) problems.Add(dot.Name + " at " + r + " under the badge at " + badgeRect);
            if (Overlap(r, captionRect)) problems.Add(dot.Name + " at " + r + " under the caption at " + captionRect);
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        // The level's dots only, centred on their row.
        float middle = dots.Average(d => d.GetComponent<UIRect>()!.ScreenCenter.X);
        float row = stages.Row!.GetComponent<UIRect>()!.ScreenCenter.X;
        Assert.InRange(middle, row - 1f, row + 1f);
    }

    // The second level (no tutorial) playing, its settings opened through the pointer.
    static GameplayRig InSettingsOfLevel2(int width, int height, out LevelController level)
    {
        var rig = new GameplayRig(new GameplayOptions { Bot = true }, width, height, s =>
        {
            s.SetString("active_collection", "Starter");
            s.SetString("collection_states", "Starter=2");
            s.SetInt("level_inf", 2);
        });
        level = rig.StepUntilPlaying();
        // A tutorial level offers no leave button, so the tests that look for it need a level
        // without one.
        Assert.False(level.IsTutorial);
        rig.Driver.Options.Bot = false;
        rig.Tap(Shown(rig, GameplayScene.SettingsButton).ScreenCenter);
        rig.Host.StepFor(1f);
        return rig;
    }

    /// <summary>
    /// Doubles as an assertion: a missing element throws with its name instead of handing null to
    /// the caller.
    /// </summary>
    static UIRect Shown(GameplayRig rig, string name) =>
        UISystem.For(rig.World).FindElement(name) ?? throw new InvalidOperationException(name + " is not shown.");

    static Canvas FindCanvas(World world, string name)
    {
        // Inactive canvases are searched too, so a hidden one is found here and reported by
        // AssertFits. Single throws when no canvas, or more than one, has the name.
        var all = new List<Canvas>();
        world.FindAllOfType(all, includeInactive: true);
        return all.Single(c => c.Node.Name == name);
    }

    // Every shown button and text of the canvas on the screen; no two buttons, one not inside the other, overlapping.
    static void AssertFits(Canvas canvas, int width, int height)
    {
        // A hidden canvas has no active buttons or texts and would pass the checks below with
        // nothing measured.
        Assert.True(canvas.Shown, canvas.Node.Name + " shows");
        var buttons = new List<Button>();
        canvas.Node.GetComponentsInChildren(buttons);
        var texts = new List<Text>();
        canvas.Node.GetComponentsInChildren(texts);
        // Activity is judged through the whole hierarchy, so a button under a hidden parent is
        // left out as well.
        var shown = buttons.Where(b => b.Node.ActiveInHierarchy).Select(b => (b.Node, Rect: b.Node.GetComponent<UIRect>()!.ScreenRect)).ToList();
        var problems = new List<string>();
        // Texts join the buttons for the screen bounds only, and empty ones are skipped. In a 540
        // wide window a right edge at 541 passes and one at 541.5 is reported.
        foreach (var (node, r) in shown.Concat(texts.Where(t => t.Node.ActiveInHierarchy && t.Content.Length > 0).Select(t => (t.Node, Rect: t.Rect.ScreenRect))))
            if (r.X < -1f || r.Y < -1f || r.XMax > width + 1f || r.YMax > height + 1f)
                problems.Add(Path(node) + " at " + Describe(r) + " leaves the screen");
        // The inner index starts after the outer one, so a pair is compared once and no button
        // with itself: three buttons give 0-1, 0-2 and 1-2.
        for (int i = 0; i < shown.Count; i++)
            for (int j = i + 1; j < shown.Count; j++)
            {
                var (a, b) = (shown[i], shown[j]);
                // A button placed inside another necessarily lies over it, so such pairs don't
                // count.
                if (a.Node.IsChildOf(b.Node) || b.Node.IsChildOf(a.Node)) continue;
                if (Overlap(a.Rect, b.Rect)) problems.Add(Path(a.Node) + " at " + Describe(a.Rect) + " overlaps " + Path(b.Node) + " at " + Describe(b.Rect));
            }
        Assert.True(problems.Count == 0, string.Format(CultureInfo.InvariantCulture, "{0}x{1}:\n", width, height) + string.Join("\n", problems));
    }

    // More than a pixel's overlap on both axes.
    static bool Overlap(RectF a, RectF b) =>
        MathF.Min(a.XMax, b.XMax) - MathF.Max(a.X, b.X) > 1f && MathF.Min(a.YMax, b.YMax) - MathF.Max(a.Y, b.Y) > 1f;

    /// <summary>
    /// Gives two corners in whole pixels, not a size: a rectangle from 10, 20 that is 100 wide and
    /// 40 high reads (10, 20)-(110, 60).
    /// </summary>
    static string Describe(RectF r) => string.Format(CultureInfo.InvariantCulture, "({0:0}, {1:0})-({2:0}, {3:0})", r.X, r.Y, r.XMax, r.YMax);

    /// <summary>
    /// Climbs to the root and joins the names with slashes, so buttons of the same name under
    /// different parents can be told apart in a failure.
    /// </summary>
    static string Path(Node node) => node.Parent == null ? node.Name : Path(node.Parent) + "/" + node.Name;
}
