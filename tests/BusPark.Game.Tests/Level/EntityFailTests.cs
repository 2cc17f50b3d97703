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

    LevelController Settled(string layout, params string[] taps)
    {
        var parsed = LevelLayoutText.Parse(layout, "_fixture", Content.EntityTemplates.ConvoySlotSize);
        Assert.Empty(parsed.Errors);
        var template = parsed.Template!;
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
        for (int i = 0; i < 60 * 20 && level.GameStatus == GameStatus.Running && (GreedyBot.BoardIsBusy(level) || i < 120); i++) host.Step();
        for (int i = 0; i < 60 && level.GameStatus == GameStatus.Running; i++) host.Step();
        return level;
    }

    [Theory]
    [InlineData("RRR", 2, "Gum", 1)]
    [InlineData("RR", 2, "None", 0)]
    public void A_gum_wider_than_the_free_slots_loses_with_gum_and_the_remedy_dissolves_it(string gum, int slots, string expected, int cleared)
    {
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
        Assert.Equal(cleared, offer.ClearGumCount);
        var glue = level.Gums.Single();
        var members = glue.Vehicles.ToArray();
        offer.ExecuteOffer(null);
        Assert.Equal(GameStatus.Running, level.GameStatus);
        Assert.All(members, m => Assert.False(m.IsGummed));
        _session.Host.StepUntil(() => glue.Pooled, 60, "the gum gone");
        _session.Host.StepUntil(() => level.GameStatus == GameStatus.Success || GreedyBot.Choose(level) != null, 600, "a free car");
        Assert.NotNull(GreedyBot.Choose(level));
    }
}
