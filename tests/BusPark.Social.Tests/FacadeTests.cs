/*
 * Exercises the static entry points against two players on one test server, to show that calls and
 * events land on whichever context SocialContext.Current holds. Current is static state, so it is
 * reset before and after the test, and the class belongs to a collection that does not run in
 * parallel with others. The test acts as player a, switches to b and back, checking ids, teams and
 * event counts after each switch.
 */
using BusPark.Engine.Services;

namespace BusPark.Social.Tests;

[CollectionDefinition("SocialCurrent", DisableParallelization = true)]
public sealed class SocialCurrentCollection;

/// <summary>The static facades forward to <see cref="SocialContext.Current"/>; switching it switches the player.</summary>
[Collection("SocialCurrent")]
public sealed class FacadeTests : IClassFixture<ServerFixture>, IDisposable
{
    readonly ServerFixture _fixture;
    readonly SocialPump _pump = new();

    public FacadeTests(ServerFixture fixture)
    {
        _fixture = fixture;
        SocialContext.Reset();
    }

    public void Dispose() => SocialContext.Reset();

    [Fact]
    public void The_static_surface_acts_for_the_current_player()
    {
        // Relies on the Reset in the constructor: with no current context the facade throws.
        Assert.Throws<InvalidOperationException>(() => Social.Instance);
        var (a, b) = (new TestPlayer(_fixture, _pump), new TestPlayer(_fixture, _pump));

        SocialContext.Current = a.Context;
        bool started = false;
        Social.Instance.OnInitializeCallback = () => started = true;
        Social.Instance.Init(new SocialConfig(PublisherEnvironment.Production));
        _pump.Wait(() => started);
        Assert.Equal(a.SocialId, Social.Instance.GetPlayer().socialId);

        var leftA = 0;
        TeamManager.OnTeamLeft += () => leftA++;
        TeamService.TriggerTeamLeft();
        Assert.Equal(1, leftA);
        var team = _pump.Run(TeamManager.CreateTeam("Statics " + Guid.NewGuid().ToString("N")[..6], 1, "", TeamType.OPEN, 0));
        Assert.Equal(team.id, _pump.Run(TeamManager.GetMyTeamId()));
        Assert.NotEmpty(_pump.Run(InboxManager.GetInbox()));
        HonorWallResponse? honors = null;
        HonorWall.Instance.GetHonors(h => honors = h, null);
        _pump.Wait(() => honors != null);

        SocialContext.Current = b.Context;
        _pump.InitOnline(b);
        Assert.Equal(b.SocialId, Social.Instance.GetPlayer().socialId);
        Assert.Equal("", _pump.Run(TeamManager.GetMyTeamId()));
        TeamService.TriggerTeamLeft();
        // The trigger ran while b was current, so the handler subscribed under a stays at 1.
        Assert.Equal(1, leftA);
        var seen = _pump.Run(TeamManager.GetTeam(team.id));
        Assert.True(_pump.Run(seen.JoinAsync()));
        Assert.True(seen.IsMember());

        SocialContext.Current = a.Context;
        Assert.True(_pump.Run(team.LeaveAsync()));
        // The real leave raises a's event once more, from 1 to 2.
        Assert.Equal(2, leftA);
    }
}
