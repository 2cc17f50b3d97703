/*
 * Plays tutorial scripts from start to finish in a gameplay rig and checks which vehicles accept a
 * click, what the guide points at and which text is shown. A test gets its rig from Rig, which
 * writes a script into the text of level 002, or from Shipped, which loads a level that carries
 * its own. Started then steps the host until the level can be played, and has to run before
 * vehicles are looked up or tapped. After that a test taps, steps until a condition holds, and
 * reads the level, the TutorialComponent and the static instances of the input manager, guide and
 * boosters. Those instances are shared by the process, hence the "Statics" collection and the
 * disposal of the rig in each test.
 */
using BusPark.Content.Scenes;
using BusPark.Game.Boosters;
using BusPark.Game.Entities;
using BusPark.Game.Level;
using BusPark.Game.Tests.Scene;

namespace BusPark.Game.Tests.Boosters;

/// <summary>
/// The tutorial scripts on level 002 (V_1, V_3, V_4 free at the start; V_2 and V_5 behind V_1 and V_4) given a
/// "_tutorial" object, played in the shipped scene through the pointer.
/// </summary>
[Collection("Statics")]
public sealed class MechanicTutorialTests
{
    /// <summary>
    /// Read once for the class. Replace returns a new string and leaves this one alone, so each Rig
    /// call starts from the same level text.
    /// </summary>
    static readonly string Base = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", LevelFile.Folder, "_002.json"));

    /// <summary>
    /// Puts the given JSON object where the level has a null tutorial. The match is ordinal and
    /// includes the single space after the colon, so a level file written with other spacing would
    /// stay unchanged and come out without the script.
    /// </summary>
    static GameplayRig Rig(string tutorial)
    {
        var parsed = LevelFile.Parse("_002.json", Base.Replace("\"_tutorial\": null", "\"_tutorial\": " + tutorial, StringComparison.Ordinal));
        // A mistake in a test's tutorial JSON stops here with the parser's own problems, rather
        // than later as a guide that does not open.
        Assert.False(parsed.HasErrors, string.Join("\n", parsed.Problems));
        return new GameplayRig(new GameplayOptions { LevelFile = parsed.Template }, 540, 960,
            store => store.SetInt(LevelManager._infiniteLevelNumberKey, 12));
    }

    /// <summary>A shipped level with its own tutorial.</summary>
    static GameplayRig Shipped(string id)
    {
        var loaded = LevelFile.Load(Path.Combine(AppContext.BaseDirectory, "content", LevelFile.Folder, "_" + id + ".json"));
        // The null-conditional covers two failures at once: a file that gave no template and a
        // template without a tutorial.
        Assert.NotNull(loaded.Template?.Tutorial);
        return new GameplayRig(new GameplayOptions { LevelFile = loaded.Template }, 540, 960,
            store => store.SetInt(LevelManager._infiniteLevelNumberKey, 12));
    }

    /// <summary>
    /// Throws with the id as message, so a wrong vehicle name in a test shows up by name and not as
    /// a null further on.
    /// </summary>
    static VehicleEntityController V(LevelController level, string id) =>
        level.TryGetEntity<VehicleEntityController>(id, out var v) ? v : throw new InvalidOperationException(id);

    /// <summary>
    /// Asks the input manager whether a click on the vehicle is refused. That is separate from
    /// being boxed in: V_2 stands behind V_1 on level 002 and can still be reported as not held.
    /// </summary>
    static bool Held(VehicleEntityController v) => InputManager.Instance!.ClickRestricted(v);

    /// <summary>
    /// Finds a screen point for the vehicle through the rig's camera and fails if there is none, so
    /// a tap without effect can be put down to the vehicle being held. The effect itself is left to
    /// the caller, since some taps are meant to be ignored.
    /// </summary>
    static void Tap(GameplayRig rig, VehicleEntityController v)
    {
        Assert.True(GreedyBot.TryGetTapPoint(rig.Camera, v, out var at));
        rig.Tap(at);
    }

    static LevelController Started(GameplayRig rig)
    {
        // The property pattern is false while Level is still null, so the wait may begin before
        // the level exists. The vehicles must be at rest too, because later checks take
        // WaitingInDefaultPosition to mean "has not moved".
        rig.Host.StepUntil(() => rig.Level is { GameStatus: GameStatus.Running } l && l.Vehicles.All(v => v.Status == VehicleStatus.WaitingInDefaultPosition),
            600, "the tutorial level ready");
        rig.StepUntilPlaying();
        // Tap points are worked out through the camera, so the framing has to be finished before a
        // test asks for one.
        rig.StepUntilFramed();
        rig.Host.StepFrames(2);
        return rig.Level!;
    }

    /// <summary>
    /// With no entries there is nothing to guide: IsGuiding is false at the first look and the
    /// vehicles are free. The booster restriction does not follow the guiding; it ends with the
    /// level, which is why the test destroys the level and steps once before reading it again.
    /// </summary>
    [Fact]
    public void An_empty_list_releases_every_vehicle_at_once_and_the_boosters_stay_held_until_the_level_is_left()
    {
        using var rig = Rig("{\"type\": \"ChainTutorial\", \"InfoText\": \"CHAINS\", \"_selections\": []}");
        var level = Started(rig);
        var tutorial = level.Node.GetComponent<TutorialComponent>()!;
        Assert.True(level.IsTutorial);
        Assert.All(level.Vehicles, v => Assert.False(Held(v)));
        Assert.False(tutorial.IsGuiding);
        Assert.Equal(("CHAINS", true), (tutorial.InfoText!.Content, tutorial.InfoText.Node.ActiveInHierarchy));
        var sort = VexoBoostersManager.Instance!.GetBoosterData(BoosterType.Sort)!;
        Assert.True(sort.IsRestricted);
        rig.Levels.DestroyLevel();
        rig.Host.Step();
        Assert.False(sort.IsRestricted);
    }

    /// <summary>
    /// Entries run in list order and take the text of the same index: V_3 shows "one", V_1 shows
    /// "two", and V_4 has no text of its own.
    /// </summary>
    [Fact]
    public void The_list_is_guided_entry_by_entry_with_the_rest_held_and_a_vehicle_gone_meanwhile_is_skipped()
    {
        using var rig = Rig("{\"type\": \"BombTutorial\", \"InfoText\": \"\", \"_selections\": [\"V_3\", \"V_1\", \"V_4\"], \"_infoStrings\": [\"one\", \"two\"]}");
        var level = Started(rig);
        var tutorial = level.Node.GetComponent<TutorialComponent>()!;
        var (v1, v3, v4) = (V(level, "V_1"), V(level, "V_3"), V(level, "V_4"));
        Assert.True(VexoGuide.IsRequestOpen);
        Assert.Same(v3.Transform, VexoGuide.Instance!.ClickTarget);
        Assert.Equal("one", tutorial.InfoText!.Content);
        Assert.False(Held(v3));
        Assert.True(Held(v1) && Held(v4));
        // A held vehicle ignores the tap; the guided one goes.
        Tap(rig, v4);
        Assert.Equal(VehicleStatus.WaitingInDefaultPosition, v4.Status);
        Tap(rig, v3);
        // The target is compared by its Transform, so this waits for the guide to have moved on to
        // V_1, not merely for V_3 to have left.
        rig.Host.StepUntil(() => VexoGuide.Instance!.ClickTarget == v1.Transform, 120, "the second entry guided");
        Assert.Equal("two", tutorial.InfoText.Content);
        // The third entry leaves for a park slot before its turn: it is skipped rather than holding the level.
        Assert.True(v4.TryTeleportToParkArea());
        Tap(rig, v1);
        rig.Host.StepUntil(() => !tutorial.IsGuiding, 300, "the list done");
        Assert.All(level.Vehicles, v => Assert.False(Held(v)));
        // Fewer texts than entries: the last stays.
        Assert.Equal("two", tutorial.InfoText.Content);
    }

    /// <summary>
    /// The hand marks the first entry of Buses, V_4, but holds nobody. The tap goes to V_1 on
    /// purpose: a move by the other listed bus has to close the request as well.
    /// </summary>
    [Fact]
    public void The_first_level_hand_presses_on_the_first_bus_until_any_of_them_moves()
    {
        using var rig = Rig("{\"type\": \"Level1Tutorial\", \"Buses\": [\"V_4\", \"V_1\"]}");
        var level = Started(rig);
        Assert.Same(V(level, "V_4").Transform, VexoGuide.Instance!.ClickTarget);
        Assert.All(level.Vehicles, v => Assert.False(Held(v)));
        Tap(rig, V(level, "V_1"));
        rig.Host.Step();
        Assert.False(VexoGuide.IsRequestOpen);
        Assert.False(level.Node.GetComponent<TutorialComponent>()!.IsGuiding);
    }

    /// <summary>
    /// With 2, V_1 brings the counter to 1 and the text stays, then V_3 brings it to 0 and the text
    /// goes. With 0, Math.Max(0 - 1, 0) keeps the expected counter at 0 after V_1, and the text is
    /// still there after V_3.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(0)]
    public void A_move_counter_shows_its_text_until_that_many_vehicles_have_headed_for_the_slots(int count)
    {
        using var rig = Rig("{\"type\": \"RotateTutorial\", \"infoText\": \"TURNS\", \"vehicleCount\": " + count + "}");
        var level = Started(rig);
        var tutorial = (MoveCounterTutorial)level.Node.GetComponent<TutorialComponent>()!;
        Assert.True(tutorial.InfoText!.Node.ActiveInHierarchy);
        Assert.False(VexoGuide.IsRequestOpen);
        Tap(rig, V(level, "V_1"));
        // The comparison relies on the order of the VehicleStatus values. Using >= also accepts a
        // later status, so the wait does not depend on catching the exact frame in which the
        // vehicle turns towards the slots.
        rig.Host.StepUntil(() => V(level, "V_1").Status >= VehicleStatus.MovingToParkArea, 300, "V_1 heading for a slot");
        Assert.Equal(Math.Max(count - 1, 0), tutorial.vehicleCount);
        Assert.True(tutorial.InfoText.Node.ActiveInHierarchy);
        Tap(rig, V(level, "V_3"));
        rig.Host.StepUntil(() => V(level, "V_3").Status >= VehicleStatus.MovingToParkArea, 300, "V_3 heading for a slot");
        Assert.Equal(0, tutorial.vehicleCount);
        // Counted down to 0: hidden; a counter at 0 from the start shows its text for the whole level.
        Assert.Equal(count == 0, tutorial.InfoText.Node.ActiveInHierarchy);
    }

    /// <summary>
    /// The first step frees V_3 alone, the second frees V_1 while V_4 stays held, and the end of
    /// the script frees everyone. The JSON gives an empty InfoText, yet the second step shows
    /// TransitTutorial.Text, so that text comes from the script class.
    /// </summary>
    [Fact]
    public void The_transfer_script_holds_every_vehicle_until_its_last_step()
    {
        using var rig = Rig("{\"type\": \"TransitTutorial\", \"InfoText\": \"\", \"selectionBus0\": \"V_3\", \"selectionBus1\": \"V_1\"}");
        var level = Started(rig);
        var tutorial = (TwoStepTutorial)level.Node.GetComponent<TutorialComponent>()!;
        Assert.False(Held(V(level, "V_3")));
        Assert.True(Held(V(level, "V_1")) && Held(V(level, "V_4")) && Held(V(level, "V_2")));
        Tap(rig, V(level, "V_3"));
        rig.Host.StepUntil(() => tutorial.Step1Opened, 120, "the second step");
        Assert.Equal(TransitTutorial.Text, tutorial.InfoText!.Content);
        Assert.False(Held(V(level, "V_1")));
        Assert.True(Held(V(level, "V_4")));
        Tap(rig, V(level, "V_1"));
        rig.Host.StepUntil(() => !tutorial.IsGuiding, 120, "the script done");
        Assert.All(level.Vehicles, v => Assert.False(Held(v)));
    }

    [Fact]
    public void The_hurry_pause_runs_three_seconds_of_real_time_under_a_slowed_game()
    {
        using var rig = Shipped("101");
        var level = Started(rig);
        var tutorial = (TwoStepTutorial)level.Node.GetComponent<TutorialComponent>()!;
        var (v1, v3, v4, v5) = (V(level, "V_1"), V(level, "V_3"), V(level, "V_4"), V(level, "V_5"));
        Assert.True(Held(v3) && Held(v5));
        // The spot went over the hurry car while the camera still framed the board, and stays on its place.
        var spot = tutorial.HighSpot!.Transform.Position;
        // Both positions are in screen coordinates. The car is projected now, after Started, and
        // must lie within one pixel of a spot that was placed earlier.
        var at = rig.Camera.WorldToScreenPoint(v4.Transform.Position);
        Assert.True(System.Numerics.Vector2.Distance(new(spot.X, spot.Y), new(at.X, at.Y)) < 1f, $"the spot at {spot}, the hurry car at {at}");
        Tap(rig, v1);
        rig.Host.StepUntil(() => !VexoGuide.IsRequestOpen, 120, "the first step closed");
        // Half speed: 3 s of game time would be 6 s on the clock; the pause counts the clock.
        rig.World.Time.TimeScale = 0.5f;
        // The frame counts bracket the pause. At 60 frames a second 3 s are 180 frames, so 170
        // fall short and 185 are past it; a pause on game time at half speed would need about 360.
        // The later 16 frames cover 0.25 s, which is 15 frames.
        rig.Host.StepFrames(170);
        Assert.False(tutorial.Step1Opened);
        rig.Host.StepFrames(15);
        Assert.True(tutorial.Step1Opened);
        // The second step opens without a click target: there is no vehicle to tap, and the script
        // goes on by time.
        Assert.Null(VexoGuide.Instance!.ClickTarget);
        // C and D go free 0.25 s of the clock later.
        Assert.True(Held(v3));
        rig.Host.StepFrames(16);
        Assert.False(Held(v3) || Held(v5));
        // The test did not tap V_4, so the hurry car has left its place by itself.
        Assert.True(v4.Status != VehicleStatus.WaitingInDefaultPosition);
    }

    /// <summary>
    /// One tap on V_1 finishes the list of level 115. The two waits then bracket the five seconds:
    /// at 4.8 s the label is still shown, at 5.1 s it is gone.
    /// </summary>
    [Fact]
    public void The_dye_label_hides_five_seconds_after_the_release_while_other_labels_stay()
    {
        using var rig = Shipped("115");
        var level = Started(rig);
        var tutorial = level.Node.GetComponent<TutorialComponent>()!;
        Tap(rig, V(level, "V_1"));
        rig.Host.StepUntil(() => !tutorial.IsGuiding, 300, "the list done");
        Assert.Equal((DyeTutorial.Text, true), (tutorial.InfoText!.Content, tutorial.InfoText.Node.ActiveInHierarchy));
        rig.Host.StepFor(4.8f);
        Assert.True(tutorial.InfoText.Node.ActiveInHierarchy);
        rig.Host.StepFor(0.3f);
        Assert.False(tutorial.InfoText.Node.ActiveInHierarchy);
    }

    /// <summary>
    /// Two moments are told apart here. V_4 leaving its place closes the guide's request, but the
    /// script goes on guiding and holding until V_4's BlockerStatus is Expired.
    /// </summary>
    [Fact]
    public void The_garage_entry_waits_until_its_blocker_has_gone_for_the_slots()
    {
        using var rig = Shipped("202");
        var level = Started(rig);
        var tutorial = level.Node.GetComponent<TutorialComponent>()!;
        var (v1, v4) = (V(level, "V_1"), V(level, "V_4"));
        Assert.True(Held(v1));
        Assert.False(Held(v4));
        Tap(rig, v4);
        // Moved off its place but not yet heading for a slot: the guide has closed, the others stay held.
        rig.Host.StepUntil(() => v4.Status != VehicleStatus.WaitingInDefaultPosition, 60, "V_4 moving");
        // Makes sure the wait stopped between the two moments. If V_4 had already expired, the
        // check that V_1 is still held would test the wrong stage.
        Assert.NotEqual(BlockerStatus.Expired, v4.BlockerStatus);
        rig.Host.Step();
        Assert.False(VexoGuide.IsRequestOpen);
        Assert.True(tutorial.IsGuiding && Held(v1));
        rig.Host.StepUntil(() => v4.BlockerStatus == BlockerStatus.Expired, 120, "V_4 heading for a slot");
        rig.Host.StepFrames(2);
        Assert.False(tutorial.IsGuiding);
        Assert.All(level.Vehicles, v => Assert.False(Held(v)));
    }

    /// <summary>
    /// On level 207 the yellow bus V_1 is blocked by the convoy. Once the front V_2 leaves, V_3
    /// takes the first place in convoy.Vehicles and V_1 has a free lane.
    /// </summary>
    [Fact]
    public void The_convoy_tutorials_unblocked_bus_drives_out_once_the_front_has_left()
    {
        using var rig = Shipped("207");
        var level = Started(rig);
        var tutorial = (TwoStepTutorial)level.Node.GetComponent<TutorialComponent>()!;
        var convoy = level.Convoys.Single();
        var (front, yellow, next) = (V(level, "V_2"), V(level, "V_1"), V(level, "V_3"));
        Assert.Same(front, convoy.Vehicles[0]);
        Assert.True(yellow.IsBlocking(out _, false, false));
        var statuses = new List<VehicleStatus>();
        // Records the statuses from here on, since a bounce back to its place could begin and end
        // between two checks and would not show in the final status.
        yellow.OnStatusChanged += (_, now) => statuses.Add(now);

        // Pressed where the hand points: the front leaves and the row moves up a slot, out of the yellow bus's lane.
        rig.Tap(VexoGuide.Instance!.CursorScreenPoint);
        rig.Host.StepUntil(() => tutorial.Step1Opened, 300, "the second step");
        Assert.Equal(ConvoyTutorial.Text, tutorial.InfoText!.Content);
        Assert.Same(next, convoy.Vehicles[0]);
        Assert.False(yellow.IsBlocking(out _, false, false));
        // The new front stays held during the second step, so a tap cannot move the convoy before
        // the yellow bus has left. It is released when the script is done.
        Assert.True(Held(next));

        // The cursor point is read again, because the hand now points at the yellow bus. Tapping
        // there also shows that the place the hand marks is one that hits the vehicle.
        rig.Tap(VexoGuide.Instance!.CursorScreenPoint);
        rig.Host.StepUntil(() => yellow.BlockerStatus == BlockerStatus.Expired, 300, "the yellow bus heading for a slot");
        // It drove out in one go: no bounce back to its place.
        Assert.DoesNotContain(VehicleStatus.MovingToDefaultPosition, statuses);
        rig.Host.StepUntil(() => !tutorial.IsGuiding, 60, "the script done");
        Assert.False(Held(next));
    }

    /// <summary>
    /// Collects the screen points that must stay visible and checks them against the rectangles of
    /// the hand in 60 successive frames, so that the pressed pose counts as well as the released
    /// one.
    /// </summary>
    [Theory]
    // Level, the guided vehicle, the vehicles near it the step talks about: the hurry car behind it, the next member of
    // the row, the car in the bumper's way; the garage's count under the spot.
    [InlineData("101", "V_1", "V_4")]
    [InlineData("207", "V_2", "V_3")]
    [InlineData("119", "V_3", "V_1")]
    [InlineData("202", "V_4", "")]
    public void The_hand_on_the_guided_vehicle_leaves_the_spot_and_the_vehicles_the_step_is_about_in_sight(string id, string guided, string near)
    {
        using var rig = Shipped(id);
        var level = Started(rig);
        var guide = VexoGuide.Instance!;
        Assert.Same(V(level, guided).Transform, guide.ClickTarget);
        var tutorial = level.Node.GetComponent<TutorialComponent>()!;
        var points = new List<(string What, System.Numerics.Vector2 At)>();
        // A spot on the guided vehicle itself lies under the fingertip.
        var pressed = rig.Camera.WorldToScreenPoint(V(level, guided).Transform.Position);
        // A spot within 10 pixels of the guided vehicle's own point is left out, since the hand
        // has to cover it to point at that vehicle.
        if (System.Numerics.Vector2.Distance(tutorial.HighSpot!.ScreenCenter, new(pressed.X, pressed.Y)) > 10f) points.Add(("the spot", tutorial.HighSpot.ScreenCenter));
        // Removing empty entries turns the blank list of level 202 into no vehicles, rather than
        // one with an empty name that V would throw on.
        foreach (var v in near.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            Assert.True(GreedyBot.TryGetTapPoint(rig.Camera, V(level, v), out var at));
            points.Add((v, at));
        }
        // Through a whole press cycle, released and pressed.
        var shapes = new List<BusPark.Engine.UI.UIRect>();
        for (int frame = 0; frame < 60; frame++)
        {
            rig.Host.Step();
            shapes.Clear();
            guide.cursor!.Node.GetComponentsInChildren(shapes);
            // Of the rectangles below the cursor node, those named Skin or Edge count as the drawn
            // hand. The NotEmpty check that follows matters because Assert.All passes on an empty
            // list: renaming these nodes would otherwise switch the test off unnoticed.
            shapes.RemoveAll(r => r.Node.Name is not ("Skin" or "Edge"));
            Assert.NotEmpty(shapes);
            foreach (var (what, at) in points)
                Assert.All(shapes, r => Assert.False(r.ScreenRect.Contains(at), $"the hand's {r.Node.Name} at {r.ScreenRect} covers {what} at {at}"));
        }
    }

    /// <summary>
    /// Looks once, while the first request is open. In the rows for 117 and 118 a single vehicle is
    /// free; the other rows leave more than the guided one free and hold just those named last. For
    /// example, on 101 the guided V_1 is free together with V_4 and V_2, while V_3 and V_5 wait.
    /// </summary>
    [Theory]
    // Level, free while the first guided tap is open, held until the second step.
    [InlineData("101", "V_1 V_4 V_2", "V_3 V_5")]
    [InlineData("103", "V_2 V_1", "V_4 V_3")]
    [InlineData("111", "V_1 V_2 V_3", "V_4 V_5")]
    [InlineData("207", "V_2 V_1 V_4", "V_3")]
    [InlineData("117", "V_1", "V_2 V_3")]
    [InlineData("118", "V_2", "V_1 V_3 V_4 V_5 V_6 V_7")]
    public void A_two_step_script_holds_its_later_vehicles_and_only_the_transfer_scripts_hold_the_rest(string id, string free, string held)
    {
        using var rig = Shipped(id);
        var level = Started(rig);
        Assert.True(VexoGuide.IsRequestOpen);
        Assert.All(free.Split(' '), v => Assert.False(Held(V(level, v)), v + " is held"));
        Assert.All(held.Split(' '), v => Assert.True(Held(V(level, v)), v + " is free"));
    }
}

