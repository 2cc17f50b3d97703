/*
 * Runs a booster's guided first use in a full GameplayRig and checks what it holds, where its hand
 * points and what it leaves behind. Start decides through stored keys which tutorial is still due;
 * with null none is, and a test clears IsTutorialShown and calls HandleStartBoosterTutorial
 * itself. The tests step frames until VexoGuide has a request open, press buttons and vehicles
 * through the pointer, then read booster data and click restrictions. The managers are static
 * instances, so the class shares the Statics collection, whose tests xUnit does not run in
 * parallel.
 */
using System.Numerics;
using BusPark.Content.Scenes;
using BusPark.Content.Screens;
using BusPark.Engine.UI;
using BusPark.Game.Boosters;
using BusPark.Game.Entities;
using BusPark.Game.Level;
using BusPark.Game.Tests.Scene;

namespace BusPark.Game.Tests.Boosters;

/// <summary>The guided first use of a booster, in the shipped gameplay scene on level 006, pressed through the pointer.</summary>
[Collection("Statics")]
public sealed class BoosterTutorialTests
{
    static readonly string[] Kinds = ["Balloons", "ParkZone", "Sort"];

    /// <summary>Level 006 with every booster unlocked and the tutorials of all but <paramref name="taught"/> shown.</summary>
    static GameplayRig Start(string? taught, int width = 540, int height = 960) =>
        new(new GameplayOptions { StartLevelId = "006" }, width, height, store =>
        {
            store.SetInt(LevelManager._infiniteLevelNumberKey, 12);
            store.SetString(LEVEL_COLLECTIONS.KEY_ACTIVE_COLLECTION, "Main");
            // With taught null no kind is skipped, so all three count as shown and no tutorial
            // starts by itself.
            foreach (var kind in Kinds)
                if (kind != taught) store.SetInt(kind + "_TutorialShown", 1);
        });

    /// <summary>
    /// Looked up by name on each call with nulls waved through, so it must not be used for a button
    /// whose node was destroyed.
    /// </summary>
    static UIBoosterButton ButtonOf(GameplayRig rig, BoosterType type) =>
        UISystem.For(rig.World).FindElement(BoosterBar.ButtonName(type))!.Node.GetComponent<UIBoosterButton>()!;

    /// <summary>
    /// Null when no tutorial runs on the level, which the tests use as the sign that one was
    /// refused or has ended.
    /// </summary>
    static BoosterTutorial? Tutorial(LevelController level) => level.Node.GetComponent<BoosterTutorial>();

    static void Press(GameplayRig rig, UIBoosterButton button) => rig.Tap(button.Button!.Node.GetComponent<UIRect>()!.ScreenCenter);

    /// <summary>
    /// Fails at the assertion when the vehicle offers no point to tap, so a missed tap cannot pass
    /// for a tap that was refused.
    /// </summary>
    static void TapVehicle(GameplayRig rig, VehicleEntityController v)
    {
        Assert.True(GreedyBot.TryGetTapPoint(rig.Camera, v, out var at));
        rig.Tap(at);
    }

    static bool Held(VehicleEntityController v) => InputManager.Instance!.ClickRestricted(v);

    [Fact]
    public void Balloons_hold_every_tap_and_the_other_boosters_point_at_the_button_only_and_give_the_gift_once()
    {
        using var rig = Start("Balloons");
        var level = rig.StepUntilPlaying();
        var tutorial = Tutorial(level)!;
        var balloons = ButtonOf(rig, BoosterType.Balloons).BoosterData!;
        Assert.Same(balloons, VexoBoostersManager.Instance!.ActiveBoosterTutorial);
        Assert.False(level.IsTutorial);
        rig.Host.StepUntil(() => VexoGuide.IsRequestOpen, 120, "the hand on the button");
        // Two gifted, its tutorial counted as shown; only the taught booster is free.
        Assert.Equal((2, true), (balloons.CurrentCount, balloons.IsTutorialShown));
        Assert.False(balloons.IsRestricted);
        Assert.True(ButtonOf(rig, BoosterType.Sort).BoosterData!.IsRestricted && ButtonOf(rig, BoosterType.ParkZone).BoosterData!.IsRestricted);
        Assert.All(level.Vehicles, v => Assert.True(Held(v)));
        Assert.Null(tutorial.Target);
        var hand = VexoGuide.Instance!.CursorScreenPoint;
        Assert.True(Vector2.Distance(hand, ButtonOf(rig, BoosterType.Balloons).Button!.Node.GetComponent<UIRect>()!.ScreenCenter) < 2f);
        Assert.Equal(balloons.StartTutorialText, tutorial.InfoText!.Content);

        // A tap on a held vehicle does nothing; the button starts the booster and no second request follows.
        var free = GreedyBot.Choose(level, null, out _, ignoreRestrictions: true)!;
        // Chosen with ignoreRestrictions, since each vehicle is held at this point; the same one
        // is tapped again after the button, so the difference lies in the booster's state.
        TapVehicle(rig, free);
        Assert.Equal(VehicleStatus.WaitingInDefaultPosition, free.Status);
        Press(rig, ButtonOf(rig, BoosterType.Balloons));
        Assert.Equal(BoosterState.WaitingForInputOrAccept, balloons.State);
        rig.Host.StepFrames(2);
        Assert.False(VexoGuide.IsRequestOpen);
        // The booster's own pick still takes a held vehicle.
        TapVehicle(rig, free);
        // The component is kept in a local from the start, so its IsAlive can still be asked after
        // it has gone from the level.
        rig.Host.StepUntil(() => !tutorial.IsAlive, 60 * 10, "the tutorial done");
        // The guided use is free: both gifted balloons are left.
        Assert.Equal(2, balloons.CurrentCount);
        Assert.All(level.Vehicles, v => Assert.False(Held(v)));
        Assert.False(ButtonOf(rig, BoosterType.Sort).BoosterData!.IsRestricted);
        Assert.False(VexoBoostersManager.Instance.IsBoosterTutorialActive);
        // Shown: the next start offers nothing and gives nothing.
        Assert.False(VexoBoostersManager.Instance.CanStartBoosterTutorial(out _));
        // Called directly, past the check above, to show that the gift itself also refuses a
        // second time: the count stays 2, not 4.
        balloons.GiveTutorialGift();
        Assert.Equal(2, balloons.CurrentCount);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    [InlineData(1280, 800)]
    public void The_hand_on_the_button_stays_on_the_screen_and_leaves_the_bar_in_sight(int width, int height)
    {
        using var rig = Start("Balloons", width, height);
        rig.StepUntilPlaying();
        rig.Host.StepUntil(() => VexoGuide.IsRequestOpen, 120, "the hand on the button");
        rig.Host.StepFor(0.5f);
        var guide = VexoGuide.Instance!;
        var shapes = new List<UIRect>();
        guide.cursor!.Released!.GetComponentsInChildren(shapes, includeInactive: true);
        // The root's own rect is taken out so that the parts below it are measured, and the
        // NotEmpty check keeps the loop further down from passing on nothing.
        shapes.RemoveAll(r => ReferenceEquals(r.Node, guide.cursor.Released));
        Assert.NotEmpty(shapes);
        var pressed = ButtonOf(rig, BoosterType.Balloons).Button!.Node.GetComponent<UIRect>()!.ScreenRect;
        Assert.True(Vector2.Distance(guide.CursorScreenPoint, pressed.Center) < 2f, "the hand is off its button");
        // Points a player must still see. Y grows upwards, so the foot is Y plus 15 % of the
        // height; a button from X 200 with width 100 is probed at 210 and 290.
        var inSight = new List<(string, Vector2)>
        {
            ("the button's left", new(pressed.X + pressed.Width * 0.1f, pressed.Center.Y)),
            ("the button's right", new(pressed.XMax - pressed.Width * 0.1f, pressed.Center.Y)),
            ("the button's foot", new(pressed.Center.X, pressed.Y + pressed.Height * 0.15f)),
        };
        foreach (var type in new[] { BoosterType.ParkZone, BoosterType.Sort })
            inSight.Add((type.ToString(), ButtonOf(rig, type).Button!.Node.GetComponent<UIRect>()!.ScreenRect.Center));
        foreach (var shape in shapes)
        {
            // The edges may touch the screen's border, but a point inside the shape's rect counts
            // as covered even where its picture is transparent.
            var r = shape.ScreenRect;
            Assert.True(r.X >= 0 && r.Y >= 0 && r.XMax <= width && r.YMax <= height, $"the hand's {shape.Node.Name} at {r} leaves the screen");
            foreach (var (name, p) in inSight)
                Assert.False(r.Contains(p), $"the hand's {shape.Node.Name} at {r} covers {name}");
        }
    }

    [Fact]
    public void ParkZone_points_at_the_last_parked_vehicle_and_a_vehicle_joining_later_is_not_held()
    {
        using var rig = Start(null);
        var level = rig.StepUntilPlaying();
        var manager = VexoBoostersManager.Instance!;
        var park = manager.GetBoosterData(BoosterType.ParkZone)!;
        // A list made now, because the statuses change once the first vehicle is sent off;
        // waiting[0] must stay the same vehicle.
        var waiting = level.Vehicles.Where(v => v.Status == VehicleStatus.WaitingInDefaultPosition).ToList();
        Assert.True(waiting[0].TryTeleportToParkArea());
        rig.Host.StepUntil(() => waiting[0].Status == VehicleStatus.WaitingOnParkArea, 300, "one parked");
        // Taken off the level's list before the lesson starts and put back once it runs, which
        // plays a vehicle that was not there when the holds were set.
        var later = level.Vehicles.Last(v => v.Status == VehicleStatus.WaitingInDefaultPosition);
        level.Vehicles.Remove(later);

        // Makes ParkZone due again by hand; the other two stay shown, so
        // HandleStartBoosterTutorial has one candidate.
        park.IsTutorialShown = false;
        // Queue heads of a colour no vehicle has: the lesson's own preparation parks a second vehicle.
        foreach (var list in level.QueueManager!.GetVisiblePassengersByQueues())
            if (list.Count > 0) list[0].ColorType = ColorType.Pink;
        manager.HandleStartBoosterTutorial();
        var tutorial = Tutorial(level);
        Assert.True(tutorial != null, string.Join(" ", level.Vehicles.Select(v => v.EntityID + ":" + v.Status + ":" + v.ColorType)));
        Assert.Equal(2, level.Vehicles.Count(v => v.Status == VehicleStatus.WaitingOnParkArea));
        level.Vehicles.Add(later);
        // The last in the list's order. The vehicle just added stands behind it but still waits at
        // its default place, so the status filter passes over it.
        var last = level.Vehicles.Last(v => v.Status == VehicleStatus.WaitingOnParkArea);
        Assert.Same(last, tutorial.Target);
        Assert.False(Held(later));
        rig.Host.StepUntil(() => VexoGuide.IsRequestOpen, 120, "the hand on the button");
        Press(rig, ButtonOf(rig, BoosterType.ParkZone));
        rig.Host.StepFrames(2);
        // The second request: the hand on the parked vehicle the booster is meant for.
        Assert.True(VexoGuide.IsRequestOpen);
        // The vehicle stands in the world and the hand on the screen, so its position is projected
        // first; the depth in Z is dropped.
        var at = rig.Camera.WorldToScreenPoint(last.Transform.Position);
        Assert.True(Vector2.Distance(new Vector2(at.X, at.Y), VexoGuide.Instance!.CursorScreenPoint) < 2f);
        TapVehicle(rig, last);
        rig.Host.StepUntil(() => !tutorial.IsAlive, 60 * 10, "the tutorial done");
        Assert.False(Held(later));
        Assert.All(level.Vehicles, v => Assert.False(Held(v)));
    }

    [Fact]
    public void A_refused_preparation_or_a_missing_button_leaves_the_tutorial_unshown_and_everything_free()
    {
        using var rig = Start(null);
        var level = rig.StepUntilPlaying();
        var manager = VexoBoostersManager.Instance!;
        var park = manager.GetBoosterData(BoosterType.ParkZone)!;

        // Every vehicle has a queue head's colour: no vehicle to park for the lesson.
        var head = level.QueueManager!.GetVisiblePassengersByQueues().First(q => q.Count > 0)[0].ColorType;
        foreach (var list in level.QueueManager.GetVisiblePassengersByQueues())
            foreach (var p in list) p.ColorType = head;
        foreach (var v in level.Vehicles) v.ColorType = head;
        park.IsTutorialShown = false;
        int count = park.CurrentCount;
        manager.HandleStartBoosterTutorial();
        rig.Host.Step();
        Assert.Null(Tutorial(level));
        Assert.False(manager.IsBoosterTutorialActive);
        Assert.Equal((false, count), (park.IsTutorialShown, park.CurrentCount));
        Assert.All(level.Vehicles, v => Assert.False(Held(v)));

        // A booster without a button: the hand has nowhere to point, so the tutorial ends with no gift.
        var sort = manager.GetBoosterData(BoosterType.Sort)!;
        // ParkZone was left unshown by the refusal above; marked as shown here, it cannot be
        // offered instead of Sort.
        foreach (var kind in new[] { BoosterType.Balloons, BoosterType.ParkZone }) manager.GetBoosterData(kind)!.IsTutorialShown = true;
        sort.IsTutorialShown = false;
        ButtonOf(rig, BoosterType.Sort).Node.Destroy();
        var queue = level.QueueManager.GetVisiblePassengersByQueues().First(q => q.Count >= 2);
        // A uniform queue leaves Sort nothing to do, so the second passenger gets another colour:
        // with Red all over it turns Green, otherwise Red.
        queue[1].ColorType = head == ColorType.Red ? ColorType.Green : ColorType.Red;
        manager.HandleStartBoosterTutorial();
        Assert.NotNull(Tutorial(level));
        rig.Host.StepUntil(() => Tutorial(level) == null, 120, "the tutorial ended");
        // Ending early must not use the lesson up: Sort stays unshown for a later try and its
        // count remains 0.
        Assert.Equal((false, 0), (sort.IsTutorialShown, sort.CurrentCount));
        Assert.False(sort.IsRestricted || park.IsRestricted);
        Assert.All(level.Vehicles, v => Assert.False(Held(v)));
        Assert.False(VexoGuide.IsRequestOpen);
    }
}
