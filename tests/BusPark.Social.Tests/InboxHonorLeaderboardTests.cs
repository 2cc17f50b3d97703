/*
 * Checks the inbox, the honor wall and the leaderboards from the client's side, with a test server
 * that can be scripted to answer a route with a fault. Each test brings its own player online,
 * makes a call, and turns the pump until a callback or task has delivered. The server is shared by
 * the tests of the class, so request counts are compared with a baseline and boards get random
 * ids. Time passes only through the player's own clock, which lets cache ages be set to the
 * second.
 */
using BusPark.Social.Server;

namespace BusPark.Social.Tests;

public class InboxHonorLeaderboardTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    readonly SocialPump _pump = new();
    SocialServer Server => fixture.Server;

    /// <summary>
    /// Hands out a new player that has finished initialising, so a test starts with an inbox
    /// holding just the welcome item.
    /// </summary>
    TestPlayer Online()
    {
        var p = new TestPlayer(fixture, _pump);
        _pump.InitOnline(p);
        return p;
    }

    [Fact]
    public void The_inbox_is_read_and_marked_and_its_failures_come_back_empty()
    {
        var p = Online();
        var items = _pump.Run(InboxManager.GetInbox(p.Context));
        var welcome = Assert.Single(items);
        Assert.Equal(p.SocialId, welcome.OwnerSocialId);
        Assert.True(_pump.Run(InboxManager.MarkAsRead(p.Context, welcome.Id)));
        // Once marked, the item is no longer returned by a read.
        Assert.Empty(_pump.Run(InboxManager.GetInbox(p.Context)));

        Server.Script("/inbox/mark_as_read", Fault.ErrorBody(410, 7, "gone"));
        // The fault surfaces as false, not as an exception, and is logged twice: the service
        // writes code and message, the manager adds a line of its own.
        Assert.False(_pump.Run(InboxManager.MarkAsRead(p.Context, welcome.Id)));
        Assert.True(p.Log.Has("InboxService", "Error marking inbox item as read: Error 7: gone"));
        Assert.True(p.Log.Has("InboxManager", "Error marking inbox item as read: Failed to mark inbox item as read"));

        Server.InboxItemsNull = true;
        try
        {
            // A null item list counts as an empty inbox and logs nothing, which the unchanged line
            // count shows. The 204 answer further down also gives an empty inbox, but does leave
            // an error line.
            var lines = p.Log.Lines.Count;
            Assert.Empty(_pump.Run(InboxManager.GetInbox(p.Context)));
            Assert.Equal(lines, p.Log.Lines.Count);
        }
        finally { Server.InboxItemsNull = false; }

        Server.Script("/inbox/get", Fault.Answer(204, ""));
        Assert.Empty(_pump.Run(InboxManager.GetInbox(p.Context)));
        Assert.True(p.Log.Has("InboxService", "Error getting inbox: "));
    }

    [Fact]
    public void Honors_are_listed_and_granted_and_failures_carry_the_message_alone()
    {
        var p = Online();
        var wall = p.Context.HonorWall;
        HonorWallResponse? honors = null;
        string? error = null;
        wall.GetHonors(h => honors = h, e => error = e, e => error = e);
        _pump.Wait(() => honors != null);
        Assert.Equal(3, honors!.Count);
        // An honor that has not been granted is listed with unlocked_at 0.
        Assert.All(honors, h => Assert.Equal(0, h.unlocked_at));

        bool granted = false;
        wall.GrantHonor(2, () => granted = true, e => error = e, e => error = e);
        _pump.Wait(() => granted);
        honors = null;
        wall.GetHonors(h => honors = h, null, null);
        _pump.Wait(() => honors != null);
        Assert.Equal(p.SocialId, honors!.Single(h => h.id == 2).social_id);

        foreach (var (fault, expected) in new (Fault, string)[]
                 {
                     (Fault.ErrorBody(404, 404, "No honor 9"), "No honor 9"),
                     (Fault.Answer(500, ""), "Error code is null"),
                 })
        {
            // Without this reset the second round's wait would end at once on the first round's
            // text.
            error = null;
            Server.Script("/honorwall/grant", fault);
            // The last callback adds the prefix "error ", so a match with the bare message proves
            // that the failure callback ran and not the error one.
            wall.GrantHonor(9, () => error = "granted", e => error = e, e => error = "error " + e);
            _pump.Wait(() => error != null);
            Assert.Equal(expected, error);
        }

        // A 200 grant succeeds whatever the body holds; a 201 read hands over no list.
        Server.Script("/honorwall/grant", Fault.Answer(200, "not json"));
        granted = false;
        wall.GrantHonor(1, () => granted = true, null, null);
        _pump.Wait(() => granted);
        Server.Script("/honorwall", Fault.Answer(201, ""));
        bool answered = false;
        // A separate flag is needed because null is the expected result here. honors still holds
        // the earlier list, so finding it null proves that the callback handed over null.
        wall.GetHonors(h => { answered = true; honors = h; }, null, null);
        _pump.Wait(() => answered);
        Assert.Null(honors);
    }

    /// <summary>
    /// Creates a board and waits until Init has succeeded. Init itself fetches the board once, so a
    /// test that counts requests must take its baseline before calling this.
    /// </summary>
    Leaderboard Board(TestPlayer p, int id)
    {
        var board = new Leaderboard(p.Context, id);
        string? outcome = null;
        board.Init(() => outcome = "ok", e => outcome = e);
        _pump.Wait(() => outcome != null);
        Assert.Equal("ok", outcome);
        return board;
    }

    [Fact]
    public void The_board_cache_serves_concurrent_callers_with_one_request_and_expires_after_its_interval()
    {
        var p = Online();
        var id = Random.Shared.Next(1000, 1_000_000);
        Server.SetLeaderboard(id, rows: [("s-other", 40)]);
        var baseline = Server.CountOf("/leaderboard/get_board_ext");
        var board = Board(p, id);
        Assert.Equal(baseline + 1, Server.CountOf("/leaderboard/get_board_ext"));

        // At age 30 the value is still fresh, so both callers are served from the cache and the
        // count stays at baseline + 1. At age 31 it is stale, yet the two callers share one fetch,
        // giving baseline + 2. Both rounds answer in the order of asking.
        foreach (var (age, requests) in new[] { (30, 1), (31, 2) })
        {
            p.Clock.Advance(TimeSpan.FromSeconds(age));
            var answers = new List<string>();
            board.GetLeaderboard(_ => answers.Add("first"), null);
            board.GetLeaderboard(_ => answers.Add("second"), null);
            _pump.Wait(() => answers.Count == 2);
            Assert.Equal(["first", "second"], answers);
            Assert.Equal(baseline + requests, Server.CountOf("/leaderboard/get_board_ext"));
            // Takes the first step back, so that the second round measures an age of 31 seconds
            // and not 61.
            if (age == 30) p.Clock.Advance(TimeSpan.FromSeconds(-30));
        }

        // The age is read on the device's local clock: set back an hour, the value stays fresh for that hour too.
        var fetched = Server.CountOf("/leaderboard/get_board_ext");
        p.Clock.Advance(TimeSpan.FromHours(-1));
        bool served = false;
        board.GetLeaderboard(_ => served = true, null);
        // No pump turn comes before this check: a cache hit calls back inside GetLeaderboard.
        Assert.True(served);
        Assert.Equal(fetched, Server.CountOf("/leaderboard/get_board_ext"));
    }

    [Fact]
    public void Every_waiting_caller_hears_of_a_failed_fetch()
    {
        var p = Online();
        var board = Board(p, Random.Shared.Next(1000, 1_000_000));
        // Ages the value fetched by Init past the cache interval, so the reads below must go to
        // the server.
        p.Clock.Advance(TimeSpan.FromMinutes(5));
        Server.Script("/leaderboard/get_board_ext", Fault.ErrorBody(500, 1, "down"));
        var answers = new List<string>();
        for (int i = 0; i < 3; i++) board.GetLeaderboard(_ => answers.Add("data"), e => answers.Add(e));
        _pump.Wait(() => answers.Count == 3);
        Assert.Equal(["down", "down", "down"], answers);
        // A failed fetch empties the waiting list just as a good one does, so no caller is left
        // behind.
        Assert.Equal(0, board.Cache!.WaitingCount);

        // A refused second init is answered too.
        string? again = null;
        board.Init(() => again = "ok", e => again = e);
        // The refusal arrives within the call, without a pump turn.
        Assert.Equal("Multiple init requested", again);
    }

    [Fact]
    public void Scores_merge_into_the_board_and_scheduled_boards_refuse_set()
    {
        var p = Online();
        var id = Random.Shared.Next(1000, 1_000_000);
        // With next at 0 the board is not scheduled, and so accepts SetScore below.
        Server.SetLeaderboard(id, next: 0, rows: [("s-a", 100), ("s-b", 50)]);
        var board = Board(p, id);

        // The server now holds an older, higher row of this player; the local row (0) is below the last row,
        // so the list is left as the server sent it.
        Server.SetLeaderboard(id, rows: [(p.SocialId, 5)]);
        p.Clock.Advance(TimeSpan.FromSeconds(31));
        LeaderboardContainer? seen = null;
        board.GetLeaderboard(c => seen = c, null);
        _pump.Wait(() => seen != null);
        Assert.Equal([100, 50, 5], seen!.global!.records!.Select(r => r.score));
        Assert.Equal(p.SocialId, seen.global.records![2].socialId);

        BoardPlayer? row = null;
        board.SetScore(10, r => row = r, null);
        _pump.Wait(() => row != null);
        Assert.Equal(10, row!.score);
        Server.Script("/leaderboard/" + id + "/score", Fault.Answer(200, "{\"social_id\": \"" + p.SocialId + "\", \"score\": 12}"));
        row = null;
        board.AddScore(5, r => row = r, null);
        _pump.Wait(() => row != null);
        // The callback reports the local sum, 10 + 5 = 15, while the board keeps the row the
        // server answered with, here scripted as 12 to tell the two apart.
        Assert.Equal(15, row!.score);
        Assert.Equal(12, board.GetBoardPlayer()!.score);

        var scheduledId = id + 1;
        Server.SetLeaderboard(scheduledId, next: 1_900_000_000, rows: [("s-a", 1)]);
        var scheduled = Board(p, scheduledId);
        Assert.Equal(1_900_000_000, scheduled.GetNextUnixSeconds());
        string? refused = null;
        var sent = Server.CountOf("/leaderboard/" + scheduledId + "/score");
        // A board with a next time refuses SetScore before anything is sent, so the request count
        // stays put. AddScore is still accepted below.
        scheduled.SetScore(3, _ => refused = "set", e => refused = e);
        Assert.Equal("Can not set score to scheduled tournament!", refused);
        Assert.Equal(sent, Server.CountOf("/leaderboard/" + scheduledId + "/score"));
        row = null;
        scheduled.AddScore(60, r => row = r, null);
        _pump.Wait(() => row != null);

        // Moves past the cache interval; the next read then shows the player's 60 ahead of the 1
        // of s-a.
        p.Clock.Advance(TimeSpan.FromMinutes(1));
        seen = null;
        scheduled.GetLeaderboard(c => seen = c, null);
        _pump.Wait(() => seen != null);
        Assert.Equal(p.SocialId, seen!.global!.records![0].socialId);
        Assert.Equal(60, seen.global.records[0].score);
    }
}
