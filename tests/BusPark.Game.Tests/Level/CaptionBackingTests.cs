/*
 * Plays tutorials in a gameplay rig and checks the dark panel behind each caption on the laid-out
 * screen. Level starts a rig with prepared storage, the test steps the game until the tutorial
 * shows, and ShownCaption finds the one active caption with the expected text. One test compares
 * the panel with the extent of the text lines and then hides the caption; the other projects
 * vehicles, slots and passengers to the screen and requires the panel to miss them. The layout and
 * camera must have settled before positions are read.
 */
using System.Numerics;
using BusPark.Content.Scenes;
using BusPark.Content.Screens;
using BusPark.Engine.UI;
using BusPark.Game.Boosters;
using BusPark.Game.Economy;
using BusPark.Game.Level;
using BusPark.Game.Tests.Economy;
using BusPark.Game.Tests.Scene;

namespace BusPark.Game.Tests.Level;

/// <summary>The tutorials' white captions over the scene sit on a dark panel fitted to their lines, in the shipped scene.</summary>
[Collection("Statics")]
public sealed class CaptionBackingTests
{
    /// <summary>
    /// The caller's own values are stored last, so they can add to or replace the two set here.
    /// </summary>
    static GameplayRig Level(string id, int width, int height, Action<Engine.Storage.MemoryKeyValueStore>? stored = null) =>
        new(new GameplayOptions { StartLevelId = id }, width, height, store =>
        {
            store.SetInt(LevelManager._infiniteLevelNumberKey, 12);
            store.SetString(LEVEL_COLLECTIONS.KEY_ACTIVE_COLLECTION, "Main");
            stored?.Invoke(store);
        });

    /// <summary>
    /// Matches the exact text among captions active in the hierarchy. It fails on two matches as
    /// well as on none, so a caption shown twice is caught too.
    /// </summary>
    static CaptionBacking ShownCaption(Engine.World world, string content)
    {
        var all = new List<CaptionBacking>();
        world.FindAllOfType(all);
        return Assert.Single(all, b => b.Caption is { } t && t.Node.ActiveInHierarchy && t.Content == content);
    }

    [Theory]
    [InlineData("hidden", 540, 960)]
    [InlineData("hidden", 960, 540)]
    [InlineData("hurry", 540, 960)]
    [InlineData("booster", 960, 540)]
    [InlineData("season", 540, 960)]
    public void A_tutorial_caption_sits_on_a_dark_panel_under_its_lines_that_hides_with_it(string which, int width, int height)
    {
        GameplayRig rig;
        string content;
        // The owner is what must be disposed at the end: the rig itself, or in the season case the
        // SeasonRig that holds it.
        IDisposable owner;
        switch (which)
        {
            case "hidden":
            case "hurry":
                rig = Level(which == "hidden" ? "105" : "101", width, height);
                owner = rig;
                rig.StepUntilPlaying();
                rig.Host.StepFor(0.5f);
                content = which == "hidden" ? "A HIDDEN CAR SHOWS ITS COLOUR ONCE THE CAR IN FRONT HAS LEFT" : LevelCaption(rig);
                break;
            case "booster":
                // Both tutorials are stored as already shown, so that the run reaches the
                // booster's guide.
                rig = Level("006", width, height, store =>
                {
                    store.SetInt("ParkZone_TutorialShown", 1);
                    store.SetInt("Sort_TutorialShown", 1);
                });
                owner = rig;
                rig.StepUntilPlaying();
                // The active booster tutorial is read only once its guide request is open; its
                // text is then taken from the tutorial itself and not repeated here.
                rig.Host.StepUntil(() => VexoGuide.IsRequestOpen, 120, "the hand on the button");
                content = VexoBoostersManager.Instance!.ActiveBoosterTutorial!.StartTutorialText;
                break;
            default:
                // The caption comes at the end of a chain of button presses. Time is stepped after
                // each, so that the next screen is there before its button is pressed.
                var season = new SeasonRig(tutorialShown: false, running: false);
                owner = season;
                rig = season.Rig;
                season.Press("SeasonStartedAccept");
                rig.Host.StepFor(1f);
                season.Press("BattlePassButton");
                rig.Host.StepFor(1f);
                season.Press("ClaimButton_0_Free");
                rig.Host.StepFor(0.5f);
                content = "Tutorial complete! Enjoy your rewards.";
                break;
        }
        using (owner)
        {
            var backing = ShownCaption(rig.World, content);
            var caption = backing.Caption!;
            var back = backing.Back!;
            Assert.True(back.Node.ActiveInHierarchy, "the caption shows with no panel under it");
            // The colour channels must add up to less than 0.6: 0.15 each gives 0.45 and passes,
            // 0.25 each gives 0.75 and fails.
            Assert.True(back.Color.A >= 0.5f && back.Color.R + back.Color.G + back.Color.B < 0.6f, "the panel is not dark enough under white text");
            // Drawn first: a sibling before the caption.
            Assert.Same(caption.Node.Parent, back.Node.Parent);
            Assert.True(back.Node.GetSiblingIndex() < caption.Node.GetSiblingIndex());

            // The caption's box can be wider than its text, so the real extent is taken from the
            // leftmost and rightmost edges of the laid-out segments.
            float left = float.MaxValue, right = float.MinValue;
            foreach (var s in caption.Segments) { left = MathF.Min(left, s.X); right = MathF.Max(right, s.X + s.Width); }
            float scale = caption.Transform.LossyScale.X;
            var box = caption.Rect.ScreenRect;
            // Segment positions count from the box's left edge in unscaled units. With segments
            // from 40 to 240, a scale of 0.5 and a box at X 100, the centre is 170 and the half
            // width 50, so the lines cover 120 to 220.
            var centre = new Vector2(box.X + (left + right) * 0.5f * scale, box.Center.Y);
            var half = new Vector2((right - left) * 0.5f, caption.TextHeight * 0.5f) * scale;
            var panel = back.Rect.ScreenRect;
            // Two opposite corners inside an upright rectangle mean that the whole text block is
            // inside.
            Assert.True(panel.Contains(centre - half) && panel.Contains(centre + half), $"the panel {panel} leaves lines of {centre}±{half} bare");
            // The upper limit stops a panel that spans the screen from passing: it may exceed the
            // lines by less than 120 in total.
            Assert.True(panel.Width < (right - left) * scale + 120f, $"the panel {panel} is far wider than the lines");

            caption.Node.SetActive(false);
            // The panel follows its caption during a step, so one must run before the check.
            rig.Host.Step();
            Assert.False(back.Node.ActiveInHierarchy, "the panel stays when the caption hides");
        }
    }

    // On a wide screen the board fills the height: the caption stands beside it, over none of what the player reads.
    [Theory]
    [InlineData("105", 960, 540)]
    [InlineData("101", 960, 540)]
    [InlineData("101", 1280, 800)]
    [InlineData("006", 960, 540)]
    public void A_tutorial_caption_covers_no_waiting_passenger_slot_or_vehicle_on_a_wide_screen(string id, int width, int height)
    {
        // 006: the booster tutorial's own guide, from the bar.
        bool booster = id == "006";
        using var rig = Level(id, width, height, store =>
        {
            store.SetInt("ParkZone_TutorialShown", 1);
            store.SetInt("Sort_TutorialShown", 1);
        });
        var level = rig.StepUntilPlaying();
        // The projection below depends on the camera, so its framing must be finished first.
        rig.StepUntilFramed();
        if (booster) rig.Host.StepUntil(() => VexoGuide.IsRequestOpen, 120, "the hand on the button");
        rig.Host.StepFor(0.5f);
        var backing = ShownCaption(rig.World, booster ? VexoBoostersManager.Instance!.ActiveBoosterTutorial!.StartTutorialText
            : id == "105" ? "A HIDDEN CAR SHOWS ITS COLOUR ONCE THE CAR IN FRONT HAS LEFT" : LevelCaption(rig));
        var panel = backing.Back!.Rect.ScreenRect;
        Assert.True(panel.X >= 0 && panel.Y >= 0 && panel.XMax <= width && panel.YMax <= height, $"the caption at {panel} leaves the screen");
        var points = new List<(string, Vector3)>();
        foreach (var v in level.Vehicles) points.Add(("vehicle " + v.EntityID, v.Transform.Position));
        foreach (var slot in level.ParkAreaManager!.ParkAreas)
            if (slot.Node.ActiveInHierarchy) points.Add(("slot " + slot.Priority, slot.Transform.Position));
        // Only passengers still waiting in the queue count. Their point is raised by 1.5 from the
        // position, so the test looks above the ground they stand on.
        foreach (var q in level.QueueManager!.QueueControllers)
            foreach (var p in q.GetVisiblePassengers())
                if (p.Status == PassengerStatus.WaitingInQueue) points.Add(("passenger " + p.EntityID, p.Transform.Position + new Vector3(0f, 1.5f, 0f)));
        // Without this an empty list would let the loop below pass while checking nothing.
        Assert.NotEmpty(points);
        foreach (var (what, at) in points)
        {
            var screen = rig.Camera.WorldToScreenPoint(at);
            Assert.False(panel.Contains(new Vector2(screen.X, screen.Y)), $"the caption at {panel} covers {what} at {screen}");
        }
    }

    /// <summary>
    /// Finds the level's caption by its first word and returns the full text, which ShownCaption
    /// then matches exactly. It must run once the caption is showing, since inactive ones are
    /// skipped and an empty result fails.
    /// </summary>
    static string LevelCaption(GameplayRig rig)
    {
        var all = new List<CaptionBacking>();
        rig.World.FindAllOfType(all);
        return Assert.Single(all, b => b.Caption is { } t && t.Node.ActiveInHierarchy && t.Content.Length > 0 && t.Content.StartsWith("HURRY", StringComparison.Ordinal)).Caption!.Content;
    }
}
