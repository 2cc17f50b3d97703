/*
 * Plays small boards in a headless session until they settle, then checks whether the level is
 * lost, for which reason, and whether the offered remedy frees the board. Each board is a layout
 * text parsed into a template. Its blockers have to be in the template before BuildAndStart,
 * either from BoardChecks.ComputeBlockers or set by hand. The played session is kept in _session,
 * so Dispose closes it even when a check fails halfway.
 */
using BusPark.Content.Board;
using BusPark.Game.Board;
using BusPark.Game.Entities;
using BusPark.Game.Level;
using BusPark.Tools.Commands;

namespace BusPark.Game.Tests.Level;

/// <summary>The fail analysis with real board entities: the settled verdict, its offer, and the board after the remedy.</summary>
[Collection("Statics")]
public sealed class EntityFailTests : IDisposable
{
    BoardSession? _session;

    public void Dispose() => _session?.Dispose();

    /// <summary>
    /// Builds the level, makes the taps in order and returns the level once it is calm or decided.
    /// It may still be running, so callers read GameStatus themselves.
    /// </summary>
    LevelController Settled(string layout, params string[] taps)
    {
        var parsed = LevelLayoutText.Parse(layout, "_fixture", Content.EntityTemplates.ConvoySlotSize);
        Assert.Empty(parsed.Errors);
        var template = parsed.Template!;
        // ComputeBlockers writes into the template, so it runs before the played session is built
        // from it. Its own session is closed first, which keeps one open at a time.
        using (var authoring = new BoardSession(1)) BoardChecks.ComputeBlockers(authoring, template);
        var session = _session = new BoardSession(1);
        var level = session.BuildAndStart(template);
        var host = session.Host;
        foreach (var id in taps)
        {
            host.StepUntil(() => session.AcceptsTaps && !GreedyBot.BoardIsBusy(level), 60 * 20, "a calm board before " + id);
            session.Tap(level.GetEntity<VehicleEntityController>(id));
            host.Step();
        }
        // Steps at least 120 times even if the board looks calm at once, and at most 1200. The 60
        // further steps leave room for a verdict that comes after the calm; both loops stop as
        // soon as the level is decided.
        for (int i = 0; i < 60 * 20 && level.GameStatus == GameStatus.Running && (GreedyBot.BoardIsBusy(level) || i < 120); i++) host.Step();
        for (int i = 0; i < 60 && level.GameStatus == GameStatus.Running; i++) host.Step();
        return level;
    }

    [Theory]
    [InlineData("RRR", 2, "Gum", 1)]
    [InlineData("RR", 2, "None", 0)]
    public void A_gum_wider_than_the_free_slots_loses_with_gum_and_the_remedy_dissolves_it(string gum, int slots, string expected, int cleared)
    {
        // Three glued cars cannot share two slots, so the first row loses; two cars fit, so the
        // second keeps running.
        var level = Settled($"""
            size 1
            slots {slots}
            spacing 3.5 7
            origin 6 -6
            queue RRRRRRRRRRRRRRRR
            grid
            CR^
            gum C {gum} -2 2
            """, "V_1");
        if (expected == "None")
        {
            Assert.Equal(GameStatus.Running, level.GameStatus);
            return;
        }
        Assert.True(level.GameStatus == GameStatus.Failure, _session!.Snapshot());
        var offer = level.LastFailOffer!;
        Assert.Equal(FailReason.Gum, offer.FailReason);
        // The count is of gums, so one gum of three cars gives 1.
        Assert.Equal(cleared, offer.ClearGumCount);
        var glue = level.Gums.Single();
        // Copied before the offer runs, so the check below covers the cars that were glued at the
        // verdict, whatever happens to the gum's own list.
        var members = glue.Vehicles.ToArray();
        offer.ExecuteOffer(null);
        Assert.Equal(GameStatus.Running, level.GameStatus);
        Assert.All(members, m => Assert.False(m.IsGummed));
        _session.Host.StepUntil(() => glue.Pooled, 60, "the gum gone");
        _session.Host.StepUntil(() => level.GameStatus == GameStatus.Success || GreedyBot.Choose(level) != null, 600, "a free car");
        Assert.NotNull(GreedyBot.Choose(level));
    }

    // The red car on the platform lays a cone line as it leaves, across the platform, its next step behind it.
    const string ConeOverPlatform = """
        size 1
        slots 3
        spacing 3.5 7
        origin -8 -6
        queue GGGGRRRRBBBB
        grid
        CB^
        platform 0 4 10 6 CR^ CG^
        """;

    [Fact]
    public void A_platform_held_by_a_cone_line_loses_with_cone_only_once_the_line_stops_and_the_remedy_lets_its_step_show()
    {
        // The IDs follow the text: V_1 is the blue grid car, V_2 the red car of the first step,
        // V_3 the green one of the next.
        var parsed = LevelLayoutText.Parse(ConeOverPlatform, "_fixture", Content.EntityTemplates.ConvoySlotSize);
        var template = parsed.Template!;
        var owner = template.EntityDataTuple.PlatformData[0].StepData[0].VehicleDatas;
        // The cone line is set in places that must agree: the flag and TrapID on the car, and the
        // T_1 record that names V_2. They come before ComputeBlockers, which then lists T_1 as a
        // blocker of the platform.
        owner[0].IsTrap = true;
        owner[0].TrapID = "T_1";
        template.EntityDataTuple.TrapData.Add(new TrapData("T_1", "V_2"));
        using (var authoring = new BoardSession(1)) BoardChecks.ComputeBlockers(authoring, template);
        Assert.Equal(["T_1"], template.EntityDataTuple.PlatformData[0].Blockers);
        var session = _session = new BoardSession(1);
        var level = session.BuildAndStart(template);
        var host = session.Host;
        var trap = level.EntitiesTuple.Traps.Single();
        var platform = level.Platforms.Single();
        host.StepUntil(() => session.AcceptsTaps, 600, "taps open");
        // The blue and the red car wait in slots behind the green passengers; the red car's line holds the next step (the
        // green car), so with nothing left to tap the board is stuck, but not while the line is still on the move.
        session.Tap(level.GetEntity<VehicleEntityController>("V_1"));
        host.StepUntil(() => session.AcceptsTaps && !GreedyBot.BoardIsBusy(level), 600, "the blue car parked");
        session.Tap(level.GetEntity<VehicleEntityController>("V_2"));
        host.StepUntil(() => trap.IsMoving, 120, "the line following its owner");
        // Checked at every step of the move, since a verdict that came too early would not show in
        // a check made only at the end.
        while (trap.IsMoving)
        {
            Assert.Equal(GameStatus.Running, level.GameStatus);
            Assert.False(level.CanLose(false, false, out _), "no verdict while the line moves");
            host.Step();
        }
        host.StepUntil(() => level.GameStatus != GameStatus.Running, 600, "the verdict");
        Assert.Equal(GameStatus.Failure, level.GameStatus);
        Assert.False(platform.IsCompleted);
        Assert.Equal(0, platform.CurrentStep);
        var offer = level.LastFailOffer!;
        Assert.Equal(FailReason.Cone, offer.FailReason);
        Assert.Equal(1, offer.ClearConeCount);
        offer.ExecuteOffer(null);
        Assert.Equal(GameStatus.Running, level.GameStatus);
        host.StepUntil(() => platform.CurrentStep == 1, 60, "the next step shown");
        host.StepUntil(() => trap.Pooled, 60, "the line cleared");
        host.StepUntil(() => session.AcceptsTaps && !GreedyBot.BoardIsBusy(level), 600, "a calm board");
        // With the line gone the green car can be tapped, so the bot's choice shows that the board
        // can go on.
        Assert.Equal("V_3", GreedyBot.Choose(level)?.EntityID);
    }

    [Fact]
    public void A_cone_line_still_following_an_owner_that_will_bounce_back_does_not_lose_the_level()
    {
        // The red car parks with no red passenger in front. The blue car lays cones as it drives into the yellow car
        // facing it, across the green car's lane, then comes back and folds them: while they follow it the green car
        // looks held by cones alone, which is no verdict, since the line is still on the move.
        var parsed = LevelLayoutText.Parse("""
            size 1
            slots 3
            spacing 6 7
            origin 0 -2
            queue WWWWRRRRBBBBYYYYGGGG
            grid
            .   CYv
            CR^ .
            CG> .
            .   CB^
            cone V_4
            """, "_fixture");
        var template = parsed.Template!;
        // IDs follow reading order: V_1 yellow, V_2 red, V_3 green, V_4 blue; T_1 is the blue
        // car's line. The blockers are set by hand: yellow and blue hold each other, and green is
        // held by the line alone. A with expression makes a copy, which has to be stored back.
        var data = template.EntityDataTuple.VehicleData;
        data[0] = data[0] with { ForwardBlockers = ["V_4"] };
        data[2] = data[2] with { ForwardBlockers = ["T_1"] };
        data[3] = data[3] with { ForwardBlockers = ["V_1"] };
        var session = _session = new BoardSession(1);
        var level = session.BuildAndStart(template);
        var host = session.Host;
        var (red, green, blue) = (level.GetEntity<VehicleEntityController>("V_2"), level.GetEntity<VehicleEntityController>("V_3"),
            level.GetEntity<VehicleEntityController>("V_4"));
        var trap = level.EntitiesTuple.Traps.Single();
        host.StepUntil(() => session.AcceptsTaps, 600, "taps open");
        session.Tap(red);
        host.StepUntil(() => red.Status == VehicleStatus.MovingToParkArea, 120, "the red car on its way");
        session.Tap(blue);
        host.StepUntil(() => red.Status == VehicleStatus.WaitingOnParkArea, 300, "the red car parked");
        // Guards the premise: had the line already come to rest, the loop below would check
        // nothing.
        Assert.True(trap.IsMoving, "the line still on the move when the board settles: " + trap.Status);
        while (trap.IsMoving)
        {
            Assert.Equal(GameStatus.Running, level.GameStatus);
            host.Step();
        }
        Assert.Equal(TrapEntityController.TrapStatus.Idle, trap.Status);
        Assert.False(green.IsBlocking(out _, false, true));
        // The line is idle and green is free by now; 60 more frames leave room for a late verdict.
        host.StepFrames(60);
        Assert.Equal(GameStatus.Running, level.GameStatus);
    }
}
