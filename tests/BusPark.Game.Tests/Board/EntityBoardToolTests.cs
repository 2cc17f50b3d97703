/*
 * Runs the board tools on levels with garages, stoppers, convoys, cone lines and platforms.
 * ComputeBlockers builds the level in a session and writes the blocker lists into the template, so
 * the tests read the result from the template after that session is closed. Validate then reports
 * problems on such a template, which is why the lists are computed before it is called. The
 * rebuild tests play one template twice in a single session and compare a string of the state, to
 * show that entities from the pool start afresh.
 */
using BusPark.Content.Board;
using BusPark.Game.Level;
using BusPark.Game.Board;
using BusPark.Tools.Commands;

namespace BusPark.Game.Tests.Board;

/// <summary>The board tools on boards with entities: blocker lists from the built board, and the entity checks.</summary>
[Collection("Statics")]
public sealed class EntityBoardToolTests
{
    /// <summary>
    /// Stops at the first layout with parse errors, so the tests never work on a template that was
    /// not read completely.
    /// </summary>
    static LevelTemplate Parse(string layout)
    {
        var parsed = LevelLayoutText.Parse(layout, "_fixture", BusPark.Content.EntityTemplates.ConvoySlotSize);
        Assert.Empty(parsed.Errors);
        return parsed.Template!;
    }

    /// <summary>
    /// Vehicle ids follow the reading order of the grid: V_1 to V_3 in the upper row and V_4 below.
    /// The first garage holds two cars and names V_1 as its blocker, the second holds one and names
    /// none.
    /// </summary>
    const string Garages = """
        size 1
        slots 3
        spacing 3.5 7
        origin 0 -0.5
        queue RRRRBBBBGGGGYYYYGGGGRRRRBBBB
        grid
        CR^ CB^ CY^
        .   CG> .
        garage C 0 -6 0 GR V_1
        garage C 5 -6 0 B
        stopper 0 0.5
        """;

    [Fact]
    public void Garage_lists_come_from_their_spot_and_a_second_run_changes_nothing()
    {
        var template = Parse(Garages);
        // The session is closed before the next one opens, and the computed lists live on in the
        // template.
        using (var session = new BoardSession(1)) BoardChecks.ComputeBlockers(session, template);
        var garages = template.EntityDataTuple.GarageData;
        // The authored V_1 does not stand on the spot: the car across it does. Released cars wait for what is up their lane.
        var rows = garages.Select(g => (g.EntityID, string.Join(" ", g.SpawningBlockers), string.Join(" ", g.SpawnedVehicleBlockers))).ToArray();
        // The first garage's spot is covered by V_4, and a car released there also has V_2 further
        // up its lane. The second garage's spot is free, but its car will meet V_3.
        Assert.Equal([("G_1", "V_4", "V_4 V_2"), ("G_2", "", "V_3")], rows);
        // Stoppers stay out of every list.
        Assert.All(template.EntityDataTuple.VehicleData, v => Assert.DoesNotContain("S_1", v.ForwardBlockers ?? []));

        using var again = new BoardSession(1);
        // The result is the number of changes, so 0 means that computing from the finished lists
        // gives the same lists again.
        Assert.Equal(0, BoardChecks.ComputeBlockers(again, template));
    }

    // A convoy of buses whose front stands in the yellow bus's lane and has the cyan car in its own.
    const string Convoys = """
        size 1
        slots 3
        spacing 7 5.5
        origin -0.5 5.75
        queue CCCCYYYYYYYYYYRRRRRRRRRRGGGGGGGGGGBBBBBBBBBB
        grid
        CC> .
        .   BY<
        convoy B RGB -10 -13 -4 -7 -4 0 -4 6
        """;

    [Fact]
    public void Convoy_members_share_the_front_slots_sweep_and_a_vehicle_meeting_the_front_waits_for_the_whole_row()
    {
        var template = Parse(Convoys);
        using (var session = new BoardSession(1)) BoardChecks.ComputeBlockers(session, template);
        var data = template.EntityDataTuple;
        var rows = data.VehicleData.Select(v => (v.EntityID, string.Join(" ", v.ForwardBlockers ?? []))).ToArray();
        // V_2 drives across the front slot. Each time the front leaves, the next bus moves into
        // that slot, so the lane is clear after V_3, V_4 and V_5 have all gone.
        Assert.Equal([("V_1", ""), ("V_2", "V_3 V_4 V_5")], rows);
        var members = data.ConvoyData[0].ConvoyVehicleData.Select(m => (m.EntityID, string.Join(" ", m.Blockers))).ToArray();
        // Members behind the front have V_1 in their lists too, because each of them will set out
        // from the front slot.
        Assert.Equal([("V_3", "V_1"), ("V_4", "V_1"), ("V_5", "V_1")], members);
        using var again = new BoardSession(1);
        Assert.Equal(0, BoardChecks.ComputeBlockers(again, template));
    }

    [Theory]
    // The yellow bus's lane across a straight row of three: slot 0 from Z 2.3 to 8.5, slot 1 from -4.9 to 1.3, slot 2
    // from -12.1 to -5.9. The row moves up a slot each time its front leaves, so slot k clears after 3 - k have gone.
    [InlineData("5", "V_2 V_3 V_4")]
    [InlineData("1.8", "V_2 V_3 V_4")]
    [InlineData("-2", "V_2 V_3")]
    [InlineData("-9", "V_2")]
    public void A_lane_across_a_convoy_waits_for_the_members_that_leave_before_its_slot_clears(string laneZ, string blockers)
    {
        // The lane's Z is passed as text, so it goes into the layout unchanged by any culture. At
        // -2 the lane crosses slot 1, which clears after 3 - 1 = 2 buses, V_2 and V_3. At 1.8 its
        // centre is in the gap between two slots, but the width of the bus reaches slot 0, so it
        // waits for all three.
        var template = Parse($"""
            size 1
            slots 3
            origin 3 {laneZ}
            queue YYYYYYYYYYRRRRRRRRRRGGGGGGGGGGBBBBBBBBBB
            grid
            BY<
            convoy B RGB -4 -13 -4 -2 -4 9
            """);
        using (var session = new BoardSession(1)) BoardChecks.ComputeBlockers(session, template);
        Assert.Equal(blockers, string.Join(" ", template.EntityDataTuple.VehicleData[0].ForwardBlockers ?? []));
    }

    [Fact]
    public void A_cone_line_laid_to_the_road_blocks_the_lanes_it_crosses_but_not_its_owner()
    {
        // The cone line belongs to V_2 and runs from it up to the road, across the path of V_1,
        // which drives to the right. V_3 drives up beside it and does not meet it.
        var template = Parse("""
            size 1
            slots 3
            spacing 6 6
            origin 0 0
            queue RRRRGGGGBBBB
            grid
            CB> .   .
            .   CR^ CG^
            cone V_2
            """);
        using (var session = new BoardSession(1)) BoardChecks.ComputeBlockers(session, template);
        var rows = template.EntityDataTuple.VehicleData.Select(v => (v.EntityID, string.Join(" ", v.ForwardBlockers ?? []), string.Join(" ", v.Hiders ?? []))).ToArray();
        // T_1 is the cone line. It counts as a forward blocker of V_1, while the hiders stay empty
        // for all three cars.
        Assert.Equal([("V_1", "T_1", ""), ("V_2", "", ""), ("V_3", "", "")], rows);
        using var again = new BoardSession(1);
        Assert.Equal(0, BoardChecks.ComputeBlockers(again, template));
    }

    // A three-step platform with the orange and the yellow car across its near edge; the orange car's lane runs into the
    // yellow car, whose own runs through the last step's cyan car.
    const string Platforms = """
        size 2
        slots 4
        spacing 3.5 7
        origin -1.75 -1.5
        queue RRRRGGGGOOOOBBBBYYYYCCCCRRRRBBBB
        grid
        CO> .   .   CY^
        platform 0 3 12 8 CR^ CB^ CR^,CB^,CC^
        """;

    [Fact]
    public void Platform_lists_hold_what_stands_on_its_box_and_each_steps_vehicles_are_swept_with_only_their_step_shown()
    {
        var template = Parse(Platforms);
        using (var session = new BoardSession(1)) BoardChecks.ComputeBlockers(session, template);
        var data = template.EntityDataTuple;
        // Sorted before comparing, so the test fixes which vehicles block the platform but not
        // their order.
        Assert.Equal(["V_1", "V_2"], data.PlatformData[0].Blockers.Order());
        // The yellow car waits for the last step's cyan car in its lane, hidden until that step shows.
        var grid = data.VehicleData.Select(v => (v.EntityID, string.Join(" ", v.ForwardBlockers ?? []))).ToArray();
        Assert.Equal([("V_1", "V_2"), ("V_2", "V_7")], grid);
        // Each step is swept alone: the steps hidden above the first do not stand in its way.
        var steps = data.PlatformData[0].StepData.Select(s => string.Join(",", s.VehicleDatas.Select(v => v.EntityID + ":" + string.Join(" ", v.ForwardBlockers ?? [])))).ToArray();
        // Each entry is one step, with its vehicles separated by commas and their blockers after
        // the colon. All are empty, so even the three cars of the last step do not block each
        // other.
        Assert.Equal(["V_3:", "V_4:", "V_5:,V_6:,V_7:"], steps);
        using var again = new BoardSession(1);
        Assert.Equal(0, BoardChecks.ComputeBlockers(again, template));
    }

    [Theory]
    [InlineData("bomb", "V_3 is a bomb with a BombCounter below 1")]
    [InlineData("gummed", "V_3 is marked IsGummed but no gum makes it")]
    [InlineData("frozen", "V_3 is Frozen without any freezer on the board")]
    public void A_step_vehicle_is_held_to_the_mechanic_and_flag_checks_at_its_own_path(string flag, string message)
    {
        var template = Parse(Platforms);
        // The lists are computed first so that the template is otherwise valid, and the flag set
        // below is then the one error left to find.
        using (var authoring = new BoardSession(1)) BoardChecks.ComputeBlockers(authoring, template);
        var step = template.EntityDataTuple.PlatformData[0].StepData[0].VehicleDatas;
        switch (flag)
        {
            case "bomb": step[0].IsBomb = true; step[0].BombCounter = 0; break;
            case "gummed": step[0].IsGummed = true; break;
            // Freezers is filled as well, with an id that no vehicle on this board has, so the
            // vehicle is frozen while no freezer exists.
            case "frozen": step[0].IsFrozen = true; step[0].Freezers = ["V_99"]; break;
        }
        using var session = new BoardSession(1);
        var problems = BoardChecks.Validate(session, BoardLayouts.LoadDefault(), template, "_fixture.json");
        // Warnings are let through, but a second error would fail the test. The path has to lead
        // to the vehicle inside its step and not to the grid's list of vehicles.
        var error = Assert.Single(problems, p => p.Severity == LevelProblemSeverity.Error);
        Assert.Equal(("$._entityDataTuple._platformData[0].StepData[0].VehicleDatas[0]", message), (error.Path, error.Message));
    }

    [Fact]
    public void A_platform_moved_on_then_rebuilt_from_the_pool_starts_over()
    {
        var template = Parse(Platforms);
        using (var authoring = new BoardSession(1)) BoardChecks.ComputeBlockers(authoring, template);
        using var session = new BoardSession(1);
        // All calls share one session, so the second and third boards are built from entities that
        // the one before has used.
        string Play(bool clear)
        {
            var level = session.BuildAndStart(template);
            session.Host.StepUntil(() => session.AcceptsTaps, 600, "taps open");
            var platform = level.Platforms.Single();
            // V_2 goes before V_1 because it stands in V_1's lane. With both gone nothing is left
            // on the platform's box, and V_3 leaving then empties the first step.
            if (clear)
                foreach (var id in new[] { "V_2", "V_1", "V_3" })
                {
                    // Taps can be open while vehicles are still moving, so the test also waits for
                    // a calm board. Otherwise a tap could come before the last one has taken full
                    // effect.
                    session.Host.StepUntil(() => session.AcceptsTaps && !GreedyBot.BoardIsBusy(level), 600, "a calm board");
                    session.Tap(level.GetEntity<BusPark.Game.Entities.VehicleEntityController>(id));
                    session.Host.Step();
                }
            session.Host.StepFrames(30);
            // In order: the current step, the number of steps, the blockers left, the vehicles at
            // rest in each step, whether each parent is active, and whether the first parent is at
            // its zero position.
            return string.Join(" ", platform.CurrentStep, platform.Steps.Count, platform._blockers.Count,
                string.Join(",", platform.Steps.Select(s => s.Vehicles.Count(v => v.Status == VehicleStatus.WaitingInDefaultPosition))),
                platform.parent1!.Node.ActiveSelf, platform.parent2!.Node.ActiveSelf, platform.parent1.LocalPosition == System.Numerics.Vector3.Zero);
        }
        // After the three taps the second step is current, no blocker is left and one car waits in
        // that step. The first parent is away from zero, which is the state a rebuild has to undo.
        Assert.Equal("1 3 0 0,1,0 True True False", Play(true));
        var fresh = Play(false);
        // A fresh board is at step 0 with both blockers in place and V_3 waiting. The third build
        // repeats this without a played board before it.
        Assert.Equal("0 3 2 1,0,0 True True True", fresh);
        Assert.Equal(fresh, Play(false));
    }

    [Theory]
    [InlineData("stopper 0 0.5", 0)]
    [InlineData("stopper 9 0.5", 1)]
    public void A_stopper_in_no_lane_warns(string stopper, int warnings)
    {
        // At X 0 the stopper is in the lane of the middle column, and this case leaves the layout
        // as it was. At X 9 it stands to the right of every car and garage.
        var template = Parse(Garages.Replace("stopper 0 0.5", stopper, StringComparison.Ordinal));
        using (var authoring = new BoardSession(1)) BoardChecks.ComputeBlockers(authoring, template);
        using var session = new BoardSession(1);
        var problems = BoardChecks.Validate(session, BoardLayouts.LoadDefault(), template, "_fixture.json");
        Assert.DoesNotContain(problems, p => p.Severity == LevelProblemSeverity.Error);
        var warned = problems.Where(p => p.Severity == LevelProblemSeverity.Warning).ToList();
        // The exact number is checked, so the moved stopper must cause one warning and no others
        // beside it.
        Assert.Equal(warnings, warned.Count);
        if (warnings > 0)
            Assert.Equal(("$._entityDataTuple._stopperData[0]", "S_1 lies in no vehicle's lane"), (warned[0].Path, warned[0].Message));
    }

    [Fact]
    public void Garages_and_stoppers_are_built_destroyed_and_rebuilt_with_no_state_left()
    {
        var template = Parse(Garages);
        using (var authoring = new BoardSession(1)) BoardChecks.ComputeBlockers(authoring, template);
        using var session = new BoardSession(1);
        string Play()
        {
            var level = session.BuildAndStart(template);
            // One and a half seconds, in which the second garage releases its single car without
            // any tap.
            session.Host.StepFrames(90);
            var g = level.GetEntity<BusPark.Game.Board.GarageEntityController>("G_2");
            var s = level.EntitiesTuple.Stoppers.Single();
            // string.Join writes a null as nothing, so a garage that has released no car would
            // show as a gap in the string instead of an exception.
            return string.Join(" ", g.GaragedVehicleData.Count, g._lastSpawnedVehicle?.EntityID, g._spawningBlockers.Count,
                g._remainingVehiclesText!.Text, s.BlockerStatus, s.Collider.Enabled);
        }
        var first = Play();
        // The garage is empty, V_7 was its last car, no blocker remains and its counter shows 0.
        // The stopper is active with its collider on.
        Assert.Equal("0 V_7 0 0 Active True", first);
        Assert.Equal(first, Play());
    }

    [Fact]
    public void A_convoy_stepped_then_rebuilt_from_the_pool_starts_over()
    {
        var template = Parse(Convoys);
        using (var authoring = new BoardSession(1)) BoardChecks.ComputeBlockers(authoring, template);
        using var session = new BoardSession(1);
        string Play(bool tap)
        {
            var level = session.BuildAndStart(template);
            session.Host.StepUntil(() => session.AcceptsTaps, 600, "taps open");
            var convoy = level.Convoys.Single();
            // The state is read before the tap, so both calls describe a board that has just been
            // built. The suspected vehicle is null at that point and leaves an empty place in the
            // string.
            var state = string.Join(" ", convoy.Vehicles.Count, convoy.RoadClipStart.ToString("0.0000", System.Globalization.CultureInfo.InvariantCulture),
                convoy._suspectedVehicle?.EntityID, convoy._convoyGateTransform!.Node.Parent!.Transform.LocalScale.X,
                string.Join(",", convoy.Vehicles.Select(v => v.EntityID + ":" + v.ConvoyBehaviour.ConvoyIndex)));
            if (tap)
            {
                // The tap and 20 steps, a third of a second, leave this board with a changed row
                // and a bus on its way, so the next build gets back used entities.
                session.Tap(convoy.Vehicles[0]);
                session.Host.StepFrames(20);
            }
            return state;
        }
        var first = Play(tap: true);
        Assert.StartsWith("3 ", first);
        Assert.EndsWith("V_3:0,V_4:1,V_5:2", first);
        Assert.Equal(first, Play(tap: false));
    }
}
