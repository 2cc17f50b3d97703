using BusPark.Content.Board;
using BusPark.Game.Level;
using BusPark.Tools.Commands;

namespace BusPark.Game.Tests.Board;

/// <summary>The board tools on boards with entities: blocker lists from the built board, and the entity checks.</summary>
[Collection("Statics")]
public sealed class EntityBoardToolTests
{
    static LevelTemplate Parse(string layout)
    {
        var parsed = LevelLayoutText.Parse(layout, "_fixture");
        Assert.Empty(parsed.Errors);
        return parsed.Template!;
    }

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
        using (var session = new BoardSession(1)) BoardChecks.ComputeBlockers(session, template);
        var garages = template.EntityDataTuple.GarageData;
        // The authored V_1 does not stand on the spot: the car across it does. Released cars wait for what is up their lane.
        var rows = garages.Select(g => (g.EntityID, string.Join(" ", g.SpawningBlockers), string.Join(" ", g.SpawnedVehicleBlockers))).ToArray();
        Assert.Equal([("G_1", "V_4", "V_4 V_2"), ("G_2", "", "V_3")], rows);
        // Stoppers stay out of every list.
        Assert.All(template.EntityDataTuple.VehicleData, v => Assert.DoesNotContain("S_1", v.ForwardBlockers ?? []));

        using var again = new BoardSession(1);
        Assert.Equal(0, BoardChecks.ComputeBlockers(again, template));
    }

    [Theory]
    [InlineData("stopper 0 0.5", 0)]
    [InlineData("stopper 9 0.5", 1)]
    public void A_stopper_in_no_lane_warns(string stopper, int warnings)
    {
        var template = Parse(Garages.Replace("stopper 0 0.5", stopper, StringComparison.Ordinal));
        using (var authoring = new BoardSession(1)) BoardChecks.ComputeBlockers(authoring, template);
        using var session = new BoardSession(1);
        var problems = BoardChecks.Validate(session, BoardLayouts.LoadDefault(), template, "_fixture.json");
        Assert.DoesNotContain(problems, p => p.Severity == LevelProblemSeverity.Error);
        var warned = problems.Where(p => p.Severity == LevelProblemSeverity.Warning).ToList();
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
            session.Host.StepFrames(90);
            var g = level.GetEntity<BusPark.Game.Board.GarageEntityController>("G_2");
            var s = level.EntitiesTuple.Stoppers.Single();
            return string.Join(" ", g.GaragedVehicleData.Count, g._lastSpawnedVehicle?.EntityID, g._spawningBlockers.Count,
                g._remainingVehiclesText!.Text, s.BlockerStatus, s.Collider.Enabled);
        }
        var first = Play();
        Assert.Equal("0 V_7 0 0 Active True", first);
        Assert.Equal(first, Play());
    }
}
