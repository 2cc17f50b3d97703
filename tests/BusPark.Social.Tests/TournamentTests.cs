using System.Text.Json;
using BusPark.Social.Server;

namespace BusPark.Social.Tests;

public class TournamentTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    readonly SocialPump _pump = new();
    SocialServer Server => fixture.Server;

    static int NewId() => Random.Shared.Next(1, int.MaxValue / 2);

    TestPlayer Started()
    {
        var p = new TestPlayer(fixture, _pump);
        _pump.InitOnline(p);
        bool ready = false;
        p.Context.Tournaments.Init(() => ready = true);
        _pump.Wait(() => ready);
        return p;
    }

    /// <summary>Lets the refresh routine's real-time wait run out and waits for the next fetch to be answered.</summary>
    void Refresh(TestPlayer p)
    {
        var fetched = Server.CountOf("/tournament/all");
        p.RealTime += 31;
        _pump.Wait(() => Server.CountOf("/tournament/all") > fetched);
        for (int i = 0; i < 5; i++) _pump.Frame();
    }

    static List<JsonElement> Backlog(TestPlayer p, int id, int schedule)
    {
        var text = p.Store.GetString("OfflineScores_Tournament_" + id + "_" + schedule, "");
        return text.Length == 0 ? [] : JsonDocument.Parse(text).RootElement.EnumerateArray().ToList();
    }

    [Fact]
    public void The_refresh_period_drops_to_five_seconds_in_a_runs_last_thirty()
    {
        foreach (var (left, expected) in new[] { (0, 30f), (1, 5f), (20, 5f), (30, 5f), (31, 30f) })
        {
            // Earlier rows' runs are long over once the clock has moved on.
            Server.Clock += 100_000;
            Server.AddTournament(NewId(), 1, Server.Clock - 60, Server.Clock + left);
            var p = Started();
            Assert.Equal(expected, p.Context.Tournaments.GetUpdateInterval());
            p.Context.Tournaments.Stop();
        }

        Server.Clock += 100_000;
        var pending = NewId();
        Server.AddTournament(pending, 1, Server.Clock + 90, Server.Clock + 1000);
        var q = Started();
        var t = q.Context.Tournaments.GetTournamentById(pending)!;
        Assert.Equal(TournamentState.Pending, t.TournamentData.tournamentState);
        Assert.Equal(90, t.GetRemainingSeconds());
        q.RealTime += 5.5;
        Assert.Equal(85, t.GetRemainingSeconds());
        string? refused = null;
        t.Join(_ => refused = "joined", e => refused = e, 1);
        Assert.Equal("Tournament is not in a running state.", refused);
        q.Context.Tournaments.Stop();
    }

    [Fact]
    public void Scores_posted_while_the_server_is_down_are_kept_and_posted_once_when_it_is_back()
    {
        var id = NewId();
        Server.AddTournament(id, 3, Server.Clock - 10, Server.Clock + 3600);
        var p = Started();
        var updates = 0;
        p.Context.Tournaments.OnTournamentsUpdated += () => updates++;
        var t = p.Context.Tournaments.GetTournamentById(id)!;

        List<BoardPlayer>? board = null;
        t.Join(b => board = b, null, 1);
        _pump.Wait(() => board != null);
        Assert.True(t.HasJoined);
        _pump.Wait(() => updates == 1);

        void Post(int score)
        {
            bool done = false;
            t.AddScore(score, () => done = true, e => Assert.Fail(e));
            _pump.Wait(() => done);
        }

        Post(10);
        Server.Script("/tournament/score", Fault.AbortMidRequest(), 2);
        Post(20);
        Post(30);
        Assert.Equal([20, 30], Backlog(p, id, 3).Select(e => e.GetProperty("Score").GetInt32()));
        Assert.Contains("OfflineScores_Tournament_" + id + "_3", p.Store.GetString("OfflineScores_KeyIndex"));

        Refresh(p);
        _pump.Wait(() => Backlog(p, id, 3).Count == 0);
        Refresh(p);
        Assert.Equal([(10, true), (20, false), (30, false)], Server.ScoresOf(id, 3).Select(s => (s.Score, s.Online)));
        Assert.Equal(1, Server.Requests.Count(r => r.Route == "/tournament/scores" && (int)r.Body!["tournament_id"]! == id));
        Assert.DoesNotContain("OfflineScores_Tournament_" + id + "_3", p.Store.GetString("OfflineScores_KeyIndex"));
        p.Context.Tournaments.Stop();
    }

    [Fact]
    public void One_sync_at_a_time_and_a_score_stored_mid_sync_waits_for_the_next()
    {
        var id = NewId();
        Server.AddTournament(id, 1, Server.Clock - 10, Server.Clock + 3600);
        var p = Started();
        var t = p.Context.Tournaments.GetTournamentById(id)!;
        bool joined = false;
        t.Join(_ => joined = true, null, 1);
        _pump.Wait(() => joined);

        var repository = p.Context.Tournaments.Repository;
        repository.Store.SaveOfflineScore(id, 1, 4);
        repository.Store.SaveOfflineScore(id, 1, 5);
        var before = Server.CountOf("/tournament/scores");
        repository.SyncOfflineScores(id, 1);
        repository.SyncOfflineScores(id, 1);
        repository.Store.SaveOfflineScore(id, 1, 6);
        _pump.Wait(() => Server.CountOf("/tournament/scores") == before + 1 && Backlog(p, id, 1).Count == 1);
        Assert.Equal(6, Backlog(p, id, 1)[0].GetProperty("Score").GetInt32());
        Assert.Equal([4, 5], Server.ScoresOf(id, 1).Select(s => s.Score));
        p.Context.Tournaments.Stop();
    }

    [Fact]
    public void An_ended_run_is_told_by_its_error_code_and_a_plain_refusal_is_kept_offline()
    {
        var id = NewId();
        Server.AddTournament(id, 2, Server.Clock - 10, Server.Clock + 60);
        var p = Started();
        var t = p.Context.Tournaments.GetTournamentById(id)!;
        bool joined = false;
        t.Join(_ => joined = true, null, 1);
        _pump.Wait(() => joined);

        Server.Script("/tournament/score", Fault.ErrorBody(400, 17, "try later"));
        string? outcome = null;
        t.AddScore(8, () => outcome = "ok", e => outcome = e);
        _pump.Wait(() => outcome != null);
        Assert.Equal("ok", outcome);
        Assert.Single(Backlog(p, id, 2));

        Server.Clock += 120;
        outcome = null;
        t.AddScore(9, () => outcome = "ok", e => outcome = e);
        _pump.Wait(() => outcome != null);
        Assert.Equal("Tournament has ended", outcome);
        Assert.Empty(Backlog(p, id, 2));
        Assert.DoesNotContain("OfflineScores_Tournament_" + id + "_2", p.Store.GetString("OfflineScores_KeyIndex"));
        p.Context.Tournaments.Stop();
        Server.Clock -= 120;
    }

    [Fact]
    public void An_ended_run_is_claimed_once()
    {
        var id = NewId();
        Server.MineUsesId = true;
        try
        {
            Server.AddTournament(id, 5, Server.Clock - 10, Server.Clock + 20);
            var p = Started();
            var t = p.Context.Tournaments.GetTournamentById(id)!;
            bool joined = false;
            t.Join(_ => joined = true, null, 1);
            _pump.Wait(() => joined);

            var running = new TournamentResult(p.Context, t.TournamentData);
            string? refused = null;
            var claims = Server.CountOf("/tournament/result/claim");
            running.Claim(() => refused = "claimed", e => refused = e);
            Assert.Equal("Tournament is not completed.", refused);
            Assert.Equal(claims, Server.CountOf("/tournament/result/claim"));

            // The refresh after the run ended reads "mine" with "id" naming the run.
            t.HasJoined = false;
            Server.Clock += 60;
            Refresh(p);
            _pump.Wait(() => p.Context.Tournaments.GetTournamentResultById(id) != null);
            Assert.True(t.HasJoined);
            var result = p.Context.Tournaments.GetTournamentResultById(id)!;
            Assert.Equal(TournamentState.Completed, result.TournamentData.tournamentState);
            var claimed = new List<(int, int)>();
            p.Context.Tournaments.TournamentClaimed += (a, b) => claimed.Add((a, b));
            var outcomes = new List<string>();
            result.Claim(() => outcomes.Add("claimed"), e => outcomes.Add(e));
            _pump.Wait(() => outcomes.Count == 1);
            result.Claim(() => outcomes.Add("claimed"), e => outcomes.Add(e));
            _pump.Wait(() => outcomes.Count == 2);
            Assert.Equal(["claimed", "Error 4006: Already claimed"], outcomes);
            Assert.Equal([(id, 5)], claimed);
            p.Context.Tournaments.Stop();
            Server.Clock -= 60;
        }
        finally { Server.MineUsesId = false; }
    }

    [Fact]
    public void A_new_schedule_keeps_the_object_clears_the_join_and_raises_the_update()
    {
        var id = NewId();
        Server.AddTournament(id, 1, Server.Clock - 10, Server.Clock + 50);
        Server.AddTournament(id, 2, Server.Clock + 50, Server.Clock + 5000);
        var p = Started();
        var t = p.Context.Tournaments.GetTournamentById(id)!;
        var updates = 0;
        p.Context.Tournaments.OnTournamentsUpdated += () => updates++;
        t.Join(null, null, 1);
        _pump.Wait(() => t.HasJoined && updates == 1);

        Server.Clock += 100;
        Refresh(p);
        _pump.Wait(() => t.TournamentData.scheduleID == 2);
        Assert.Equal(2, updates);
        Assert.Same(t, p.Context.Tournaments.GetTournamentById(id));
        Assert.Equal((2, TournamentState.Running, false), (t.TournamentData.scheduleID, t.TournamentData.tournamentState, t.HasJoined));
        p.Context.Tournaments.Stop();
        Server.Clock -= 100;
    }

    [Fact]
    public async Task An_empty_first_list_asks_for_nothing_more_and_a_second_init_only_waits_for_the_first()
    {
        var own = await SocialServer.StartAsync(new SocialServerOptions { GameId = fixture.GameId, Secret = fixture.Secret });
        try
        {
            var p = new TestPlayer(fixture, _pump, host: own.Root);
            _pump.InitOnline(p);
            var updates = 0;
            p.Context.Tournaments.OnTournamentsUpdated += () => updates++;
            var ready = new List<string>();
            p.Context.Tournaments.Init(() => ready.Add("first"));
            p.Context.Tournaments.Init(() => ready.Add("second"));
            _pump.Wait(() => ready.Count == 2);
            p.Context.Tournaments.Init(() => ready.Add("third"));
            Assert.Equal(["first", "second", "third"], ready);
            // The first fetch and the routine's immediate refresh; no second routine.
            _pump.Wait(() => own.CountOf("/tournament/all") == 2);
            for (int i = 0; i < 20; i++) _pump.Frame();
            Assert.Equal(2, own.CountOf("/tournament/all"));
            Assert.Equal(0, own.CountOf("/tournament/mine") + own.CountOf("/tournament/result"));
            Assert.Equal(0, updates);
            p.Context.Tournaments.Stop();
        }
        finally { await own.DisposeAsync(); }
    }

    [Fact]
    public void Without_a_server_the_stored_list_answers_with_the_device_clock()
    {
        var id = NewId();
        Server.AddTournament(id, 1, Server.Clock - 10, Server.Clock + 3600);
        var p = Started();
        p.Context.Tournaments.Stop();
        Assert.Contains(id.ToString(), p.Store.GetString("TournamentResponseStoreKey"));

        var offline = new TestPlayer(fixture, _pump, host: new Uri("http://127.0.0.1:1"), store: p.Store);
        bool ready = false;
        offline.Context.Tournaments.Init(() => ready = true);
        _pump.Wait(() => ready);
        Assert.NotNull(offline.Context.Tournaments.GetTournamentById(id));
        Assert.Equal(new DateTimeOffset(offline.Clock.UtcNow).ToUnixTimeSeconds(), offline.Context.Tournaments.State.ServerTime);
        offline.Context.Tournaments.Stop();

        var cold = new TestPlayer(fixture, _pump);
        Assert.Null(cold.Context.Tournaments.GetTournaments());
        Assert.True(cold.Log.Has("SocialTournament", "TournamentManager is not initialized."));
    }
}
