/*
 * Runs whole chat sessions of one or more players against a reference server that the tests of
 * this class share. Online makes a connected player, CreateTeam and Join set up a team, and Chat
 * waits until both the player's manager and the server regard the channel as joined. The client's
 * waits run on each player's ScaledTime, which Advance moves, so long timeouts pass at once, while
 * the pump's Wait and PumpUntil let real time pass for network traffic. Tests make the server
 * misbehave through its modes and faults, then read its recorded handshakes and frames.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using BusPark.Social.Server;

namespace BusPark.Social.Tests;

/// <summary>Chat sessions against the reference server; every wait of the client runs on the players' own scaled time.</summary>
public class ChatSessionTests : IClassFixture<ServerFixture>
{
    readonly ServerFixture fixture;
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each has its own pump, while the
    /// server in the fixture outlives them all. That is why tests compare handshakes with a count
    /// taken earlier or filter by player.
    /// </summary>
    readonly SocialPump _pump = new();
    SocialServer Server => fixture.Server;

    public ChatSessionTests(ServerFixture fixture)
    {
        this.fixture = fixture;
        // A test that failed half-way must not leave its server modes to the next.
        Server.AckMode = ChatAckMode.Normal;
        Server.HistoryMode = ChatHistoryMode.Normal;
        Server.ClearChatFaults();
    }

    TestPlayer Online(ISocialLog? log = null)
    {
        var p = new TestPlayer(fixture, _pump, log: log);
        _pump.InitOnline(p);
        return p;
    }

    /// <summary>
    /// Eight random hex digits keep the team names apart on the shared server.
    /// </summary>
    Team CreateTeam(TestPlayer leader, TeamType type = TeamType.OPEN) =>
        _pump.Run(TeamManager.CreateTeam(leader.Context, "Chat " + Guid.NewGuid().ToString("N")[..8], 1, "", type, 0));

    /// <summary>
    /// Loads the team through the joining player's own context, so the join is made in that
    /// player's name. On a closed team true only means that the request was filed; a leader still
    /// has to accept it.
    /// </summary>
    void Join(TestPlayer p, Team team) => Assert.True(_pump.Run(_pump.Run(TeamManager.GetTeam(p.Context, team.id)).JoinAsync()));

    /// <summary>
    /// Returns once the manager is initialised and the server has recorded this player's "connect"
    /// for the channel; without the second condition a test could send before the join. On failure
    /// the message lists the player's log and the handshake statuses.
    /// </summary>
    TeamChatManager Chat(TestPlayer p)
    {
        var m = _pump.Run(p.Context.TeamChat.GetCurrentTeamChatAsync());
        Assert.True(m != null, string.Join("\n", p.Log.Lines.Select(l => l.Tag + ": " + l.Text)) + "\nHS " + string.Join(",", Server.Handshakes.Select(h => h.Status)));
        Assert.True(_pump.PumpUntil(() => m!.IsInitialized && JoinedOnServer(p, m.ChannelId), TimeSpan.FromSeconds(5)), string.Join("\n", p.Log.Lines.Select(l => l.Tag + ": " + l.Text)) + "\nHS " + string.Join(",", Server.Handshakes.Select(h => h.Status)));
        return m!;
    }

    // The server answers "connect" with an ack; once a later frame of this player is handled the join is done.
    bool JoinedOnServer(TestPlayer p, string channel) =>
        Server.ChatFrames.Any(f => f.SocialId == p.SocialId && (string?)f.Envelope?["type"] == "connect" && (string?)f.Envelope?["channel"] == channel);

    /// <summary>
    /// Moves the clock of one player only, so the timeouts of the others stay where they are, then
    /// runs two frames in which the client can notice the new time.
    /// </summary>
    static void Advance(SocialPump pump, TestPlayer p, double seconds)
    {
        p.ScaledTime += seconds;
        pump.Frame();
        pump.Frame();
    }

    /// <summary>
    /// Records events as strings from this call on; whatever the manager raised earlier, during
    /// Chat for example, is not in the list.
    /// </summary>
    static List<string> Watch(TeamChatManager m)
    {
        var log = new List<string>();
        m.OnNewMessage += x => log.Add("new " + x.Type);
        m.OnMessageUpdate += x => log.Add("update " + x.Type);
        m.OnError += (t, s) => log.Add("error " + t + ": " + s);
        m.OnPlayerKicked += () => log.Add("kicked");
        return log;
    }

    [Fact]
    public void Two_members_chat_and_help_each_other_and_no_log_line_carries_the_token()
    {
        var (a, b) = (Online(), Online());
        var team = CreateTeam(a);
        Join(b, team);
        var (ca, cb) = (Chat(a), Chat(b));
        var (la, lb) = (Watch(ca), Watch(cb));

        _pump.Run(ca.SendTextMessageAsync("hello team"));
        // The sender also waits for its own message, which must appear once and not twice.
        _pump.Wait(() => cb.Messages.OfType<TextMessage>().Any(m => m.Text == "hello team") && ca.Messages.Count == 1);
        _pump.Run(cb.RequestHelpAsync(2));
        _pump.Wait(() => ca.Messages.OfType<HelpMessage>().Any());
        var help = ca.Messages.OfType<HelpMessage>().Single();
        Assert.Equal((2, 0, b.SocialId), (help.Max, help.Received, help.Sender!.id));

        _pump.Run(ca.SendHelpAsync(help.ID));
        // Single also checks that the update changes the existing request: a second copy in either
        // list would make it throw.
        _pump.Wait(() => cb.Messages.OfType<HelpMessage>().Single().Received == 1 && ca.Messages.OfType<HelpMessage>().Single().Received == 1);
        Assert.True(ca.Messages.OfType<HelpMessage>().Single().IsHelpedByMe);
        Assert.Equal([a.SocialId], cb.Messages.OfType<HelpMessage>().Single().Senders);
        Assert.Equal(2, (long)Server.ChatMessagesOf(team.id).Single(m => (string)m["payload_type"]! == "help_request")["version"]!);
        // Helping one's own request, or helping twice, is refused by the server.
        var again = ca.SendHelpAsync(help.ID);
        _pump.Wait(() => la.Contains("error Request Denied: already helped"));
        // A denial is reported at once but does not end the send, which goes on waiting for its
        // acknowledgment. Moving past ten seconds lets the task finish.
        Advance(_pump, a, 10.1);
        _pump.Run(again);
        // The refusal concerns the first player's send, so the second player must see no error.
        Assert.DoesNotContain(lb, e => e.StartsWith("error", StringComparison.Ordinal));

        // History: a fresh page comes back in order and adds nothing already known.
        var page = _pump.Run(cb.GetHistoryAsync());
        Assert.Equal(["text", "help_request"], page.Select(m => m is TextMessage ? "text" : "help_request"));
        Assert.Equal(2, cb.Messages.Count);

        // The token is the last parameter of the URL, so everything after "token=" belongs to it.
        var token = Server.Handshakes.Last(h => h.SocialId == a.SocialId).Url.Split("token=")[1];
        foreach (var p in new[] { a, b })
        foreach (var line in p.Log.Lines)
        {
            // Looks for the signature, the third part of the token, so a line that leaked only
            // that part would be caught as well.
            Assert.DoesNotContain(token.Split('.')[2], line.Text);
            Assert.DoesNotContain(fixture.Secret, line.Text);
        }
        // Shows that the URL really was logged, in its redacted form; without this the checks
        // above would also pass on a log that never mentions it.
        Assert.Contains(a.Log.Lines, l => l.Text.Contains("token=***", StringComparison.Ordinal));
        var hs = Server.Handshakes.Last(h => h.SocialId == a.SocialId);
        Assert.Equal("Bearer " + token, hs.Headers["Authorization"]);

        // Leaving releases the manager: it hears nothing more, and the shared connection stays open.
        Assert.True(_pump.Run(_pump.Run(TeamManager.GetTeam(b.Context, team.id)).LeaveAsync()));
        Assert.Null(_pump.Run(b.Context.TeamChat.GetCurrentTeamChatAsync()));
        Assert.True(cb.IsReleased);
        Assert.Empty(cb.Messages);
        // Waiting until the remaining member sees this message gives the released manager a chance
        // to react wrongly before its list is checked again.
        _pump.Run(ca.SendTextMessageAsync("after leaving"));
        _pump.Wait(() => ca.Messages.OfType<TextMessage>().Any(m => m.Text == "after leaving"));
        Assert.Empty(cb.Messages);
        Assert.Equal(WebSocketState.Open, b.Context.Chat.ConnectionState);
    }

    [Fact]
    public void A_leader_sees_a_join_request_live_and_only_the_kicked_player_is_kicked()
    {
        var (leader, member, asker) = (Online(), Online(), Online());
        var team = CreateTeam(leader, TeamType.CLOSED);
        var cl = Chat(leader);
        var ll = Watch(cl);
        var joins = new List<JoinRequestMessage>();
        cl.OnJoinRequestMessageReceived += joins.Add;

        // The team is closed, so this files a request, which the leader must receive as a live
        // message without loading anything.
        Join(asker, team);
        _pump.Wait(() => joins.Count == 1);
        Assert.Equal(asker.SocialId, joins[0].RequestingSocialId);
        Assert.Single(cl.Messages.OfType<JoinRequestMessage>());

        // Loading history twice keeps one entry per requester.
        _pump.Run(cl.GetHistoryAsync());
        _pump.Run(cl.GetHistoryAsync());
        Assert.Single(cl.Messages.OfType<JoinRequestMessage>());
        // The request stays the last entry even after two history loads.
        Assert.IsType<JoinRequestMessage>(cl.Messages[^1]);

        var pending = _pump.Run(_pump.Run(TeamManager.GetTeam(leader.Context, team.id)).GetJoinRequestsAsync());
        Assert.True(_pump.Run(_pump.Run(TeamManager.GetTeam(leader.Context, team.id)).AcceptJoinRequestAsync(pending.Single())));
        // Accepting must do two things to the leader's list: add the accept message and remove the
        // request it answers.
        _pump.Wait(() => cl.Messages.OfType<JoinAcceptMessage>().Any() && !cl.Messages.OfType<JoinRequestMessage>().Any());
        Assert.Equal(asker.SocialId, cl.Messages.OfType<JoinAcceptMessage>().Single().TargetSocialId);

        Join(member, team);
        // The first request has been accepted by now, so Single finds just the second player's.
        Assert.True(_pump.Run(_pump.Run(TeamManager.GetTeam(leader.Context, team.id)).AcceptJoinRequestAsync(
            _pump.Run(_pump.Run(TeamManager.GetTeam(leader.Context, team.id)).GetJoinRequestsAsync()).Single())));
        var (cm, ca) = (Chat(member), Chat(asker));
        var (lm, la) = (Watch(cm), Watch(ca));
        int left = 0;
        asker.Context.TeamEvents.OnTeamLeft += () => left++;
        int memberLeft = 0;
        member.Context.TeamEvents.OnTeamLeft += () => memberLeft++;

        // Loads the team again because two players have joined since it was created, and the
        // member to kick is looked up in this copy.
        var fresh = _pump.Run(TeamManager.GetTeam(leader.Context, team.id));
        Assert.True(_pump.Run(fresh.KickMemberAsync(fresh.GetTeamMembers().Single(m => m.id == asker.SocialId))));
        _pump.Wait(() => la.Contains("kicked") && left == 1);
        // This text follows the kick on the same channel. Once the other member has it, the kick
        // has had its chance to arrive, and the checks that nobody else was kicked mean something.
        _pump.Run(cl.SendTextMessageAsync("after the kick"));
        _pump.Wait(() => cm.Messages.OfType<TextMessage>().Any());
        Assert.DoesNotContain("kicked", lm);
        Assert.DoesNotContain("kicked", ll);
        Assert.Equal(0, memberLeft);
        Assert.DoesNotContain(cl.Messages, m => m is KickMessage);
    }

    [Fact]
    public void A_started_client_joins_its_team_chat_when_the_remote_value_says_so()
    {
        // Only the remote value differs from the player made by Online at the end. Nothing here
        // asks for a chat, so the open connection comes from start-up alone; the player has no
        // team, and the manager logs that instead of joining a channel.
        var b = new TestPlayer(fixture, _pump, "{\"velmar_chat_enabled\": true}");
        _pump.InitOnline(b);
        _pump.Wait(() => b.Log.Has("TeamChatManager", "Player is not in a team"));
        Assert.Equal(WebSocketState.Open, b.Context.Chat.ConnectionState);
        Assert.False(Online().Context.Chat.IsInitialized);
    }

    [Fact]
    public void Acks_must_match_channel_and_id_and_a_denial_is_reported()
    {
        var a = Online();
        CreateTeam(a);
        var c = Chat(a);
        var log = Watch(c);
        // Each mode leaves the send without a valid acknowledgment: one with a wrong id, one on
        // another channel, or none. All three must end in the same timeout, between 9.9 and 10.1
        // seconds of scaled time.
        foreach (var mode in new[] { ChatAckMode.WrongId, ChatAckMode.OtherChannel, ChatAckMode.None })
        {
            Server.AckMode = mode;
            var send = c.SendTextMessageAsync("x " + mode);
            _pump.Wait(() => Server.ChatFrames.Any(f => f.Text.Contains("x " + mode, StringComparison.Ordinal)));
            // Gives the wrong acknowledgment 50 ms of real time to arrive before the clock moves.
            // If the client took it for a match, the send would complete early and the check after
            // 9.9 seconds would fail.
            _pump.PumpUntil(() => false, TimeSpan.FromMilliseconds(50));
            Advance(_pump, a, 9.9);
            Assert.False(send.IsCompleted);
            Advance(_pump, a, 0.2);
            _pump.Run(send);
            Assert.Equal("error Send Error: Failed to send message. Reason: Server acknowledgment timed out", log[^1]);
        }
        Server.AckMode = ChatAckMode.Denied;
        var denied = c.SendTextMessageAsync("no");
        _pump.Wait(() => log.Contains("error Request Denied: denied by test"));
        // As with a refused help, the denial leaves the send waiting, and only the timeout
        // completes it.
        Advance(_pump, a, 10.1);
        _pump.Run(denied);
        Server.AckMode = ChatAckMode.Normal;

        // Input is checked before the connection, and a paused game never times out.
        _pump.Run(c.RequestHelpAsync(0));
        Assert.Equal("error Input Error: Help request amount must be positive", log[^1]);
    }

    [Fact]
    public void History_waits_on_scaled_time_and_ignores_an_answer_to_an_earlier_request()
    {
        var a = Online();
        var team = CreateTeam(a);
        var c = Chat(a);
        Server.PostChatMessage(team.id, "system-admin", "", "text", new JsonObject { ["text_message"] = "welcome" });
        _pump.Wait(() => c.Messages.Count == 1);
        // The message was posted with an empty sender name, and the admin id is shown in its
        // place.
        Assert.Equal("system-admin", c.Messages[0].Sender!.name);

        Server.HistoryMode = ChatHistoryMode.Hold;
        var first = c.GetHistoryAsync();
        _pump.Wait(() => Server.ChatFrames.Any(f => (string?)f.Envelope?["type"] == "history_requested"));
        // While the first request is held, a second call does not wait behind it but returns an
        // empty page.
        Assert.Empty(_pump.Run(c.GetHistoryAsync()));
        // Paused: real time passes, scaled time does not.
        _pump.PumpUntil(() => false, TimeSpan.FromMilliseconds(100));
        Assert.False(first.IsCompleted);
        // The wait has 9.8 seconds behind it here and 10.1 after the next step, which crosses the
        // ten-second limit and cancels the request.
        Advance(_pump, a, 9.8);
        Assert.False(first.IsCompleted);
        Advance(_pump, a, 0.3);
        Assert.ThrowsAny<OperationCanceledException>(() => _pump.Run(first));

        // The late answer lands while a second request waits: it must not complete that one.
        Server.HistoryMode = ChatHistoryMode.Normal;
        var second = c.GetHistoryAsync();
        Server.ReleaseHeld();
        _pump.Wait(() => second.IsCompleted);
        Assert.Single(_pump.Run(second));

        Server.HistoryMode = ChatHistoryMode.WithoutMessages;
        // An answer that lacks the message list counts as an empty page, not as an error.
        Assert.Empty(_pump.Run(c.GetHistoryAsync()));
        Server.HistoryMode = ChatHistoryMode.Normal;
    }

    [Fact]
    public void A_dropped_connection_comes_back_on_the_schedule_and_rejoins_its_channel()
    {
        var a = Online();
        var team = CreateTeam(a);
        var c = Chat(a);
        var available = new List<bool>();
        c.OnChatAvailableStatusChanged += available.Add;
        int handshakes = Server.Handshakes.Count;

        // Refuses two handshakes, so the first two attempts fail and the third gets through.
        Server.RefuseChat(503, 2);
        Server.DropChat(WebSocketCloseStatus.EndpointUnavailable);
        _pump.Wait(() => !c.IsInitialized && a.Context.Chat.IsAttemptingReconnection);
        Assert.Equal([false, false], available.Take(2));
        // Each wait is twice the one before. For the second attempt, 3.9 seconds bring no new
        // handshake and 4.1 bring one.
        foreach (var (wait, attempt) in new[] { (2.0, 1), (4.0, 2), (8.0, 3) })
        {
            Assert.True(a.Log.Has("VelmarChat", $"Reconnection attempt {attempt}/5. Waiting {wait * 1000}ms."));
            Advance(_pump, a, wait - 0.1);
            Assert.Equal(handshakes + attempt - 1, Server.Handshakes.Count);
            Advance(_pump, a, 0.2);
            // Besides the handshake, this waits for the log line that announces the next wait.
            // Moving the clock before that wait has begun would not count towards it. The third
            // attempt succeeds, so no further line comes.
            _pump.Wait(() => Server.Handshakes.Count == handshakes + attempt && (attempt == 3 || a.Log.Has("VelmarChat", $"Reconnection attempt {attempt + 1}/5. Waiting {wait * 2000}ms.")));
        }
        _pump.Wait(() => c.IsInitialized && a.Context.Chat.ConnectionState == WebSocketState.Open);
        Assert.False(a.Context.Chat.IsAttemptingReconnection);
        Assert.Equal(0, a.Context.Chat.ReconnectionAttempts);
        // One "connect" from the first join and one from the rejoin after the drop.
        _pump.Wait(() => Server.ChatFrames.Count(f => f.SocialId == a.SocialId && (string?)f.Envelope?["type"] == "connect") == 2);
        _pump.Run(c.SendTextMessageAsync("back"));
        Assert.Contains(Server.ChatMessagesOf(team.id), m => (string?)m["payload"]?["text_message"] == "back");
        Assert.True(available[^1]);
    }

    [Fact]
    public void A_listener_down_for_a_while_is_reached_again_on_the_same_port_and_the_channel_is_rejoined()
    {
        var a = Online();
        var team = CreateTeam(a);
        var c = Chat(a);
        // Kept to show below that the listener came back on the same address.
        var address = fixture.Server.Root;
        int handshakes = Server.Handshakes.Count;

        Server.ChatDown = true;
        Server.DropChat(null);
        _pump.Wait(() => !c.IsInitialized && a.Context.Chat.IsAttemptingReconnection);
        // Down for the first three waits (2 + 4 + 8 s of virtual time): each attempt is dropped on TCP.
        foreach (var (wait, attempt) in new[] { (2, 1), (4, 2), (8, 3) })
        {
            Assert.True(a.Log.Has("VelmarChat", $"Reconnection attempt {attempt}/5. Waiting {wait * 1000}ms."));
            Advance(_pump, a, wait);
            // The logged time is that of the following attempt: after the wait of 4 seconds the
            // line says 8000ms, hence wait * 2000.
            _pump.Wait(() => Server.Handshakes.Count == handshakes + attempt
                && a.Log.Has("VelmarChat", $"Reconnection attempt {attempt + 1}/5. Waiting {wait * 2000}ms."));
        }
        // The server records an attempt dropped on TCP with status -1; the successful one at the
        // end has 0.
        Assert.All(Server.Handshakes.Skip(handshakes), h => Assert.Equal(-1, h.Status));
        Assert.NotEqual(WebSocketState.Open, a.Context.Chat.ConnectionState);

        // Back up on the same address: the fourth attempt, 16 s later, gets through.
        Server.ChatDown = false;
        Assert.Equal(address, fixture.Server.Root);
        Advance(_pump, a, 15.9);
        Assert.Equal(handshakes + 3, Server.Handshakes.Count);
        Advance(_pump, a, 0.2);
        _pump.Wait(() => c.IsInitialized && a.Context.Chat.ConnectionState == WebSocketState.Open);
        Assert.Equal(0, Server.Handshakes[^1].Status);
        // Three dropped attempts and the one that got through.
        Assert.Equal(handshakes + 4, Server.Handshakes.Count);
        Assert.False(a.Context.Chat.IsAttemptingReconnection);
        _pump.Wait(() => Server.ChatFrames.Count(f => f.SocialId == a.SocialId && (string?)f.Envelope?["type"] == "connect") == 2);
        _pump.Run(c.SendTextMessageAsync("back after the outage"));
        Assert.Contains(Server.ChatMessagesOf(team.id), m => (string?)m["payload"]?["text_message"] == "back after the outage");
    }

    [Fact]
    public void An_ack_that_is_late_but_inside_ten_seconds_is_accepted()
    {
        var a = Online();
        CreateTeam(a);
        var c = Chat(a);
        var log = Watch(c);
        Server.AckMode = ChatAckMode.Hold;
        var send = c.SendTextMessageAsync("late ack");
        // The server has to hold the acknowledgment before the clock moves; otherwise the 9.5
        // seconds might pass before the message had arrived.
        _pump.Wait(() => Server.HeldCount == 1);
        Advance(_pump, a, 9.5);
        Assert.False(send.IsCompleted);
        // Holding ends before the release, so what the client sends afterwards is acknowledged
        // normally.
        Server.AckMode = ChatAckMode.Normal;
        Server.ReleaseHeld();
        _pump.Wait(() => send.IsCompleted);
        _pump.Run(send);
        Assert.True(a.Log.HasStart("ChatClient", "Successfully received ack for message ID: "));
        // The ten seconds run out after the ack: nothing is reported late.
        Advance(_pump, a, 1);
        // The clock now stands at 10.5 seconds after the send. The pumping gives a timeout that
        // was left running time to report itself.
        _pump.PumpUntil(() => false, TimeSpan.FromMilliseconds(50));
        Assert.DoesNotContain(log, e => e.StartsWith("error", StringComparison.Ordinal));
        Assert.False(a.Log.HasStart("ChatClient", "Acknowledgment timed out"));
        Assert.Contains(c.Messages, m => m is TextMessage t && t.Text == "late ack");
    }

    [Fact]
    public void Frames_without_a_channel_or_with_a_null_payload_are_logged_and_skipped()
    {
        var a = Online();
        var team = CreateTeam(a);
        var c = Chat(a);
        var log = Watch(c);
        // Uses the id as the text too, so a message can be recognised by either.
        string Message(string id) => "{\"id\":\"" + id + "\",\"sender\":\"system-admin\",\"payload_type\":\"text\",\"payload\":{\"text_message\":\"" + id + "\"}}";
        // The channel is raw JSON: a C# null leaves the key out, "null" writes a JSON null and
        // "\"\"" writes an empty string. These are the three forms of a missing channel tried
        // below.
        string Env(string type, string? channel, string payload) => "{\"id\":\"" + Guid.NewGuid() + "\",\"type\":\"" + type + "\""
            + (channel == null ? "" : ",\"channel\":" + channel) + ",\"payload\":" + payload + "}";

        foreach (var channel in new[] { null, "null", "\"\"" })
        {
            // The same line is logged for each of the three forms, so each round waits for one
            // more than it found.
            int before = a.Log.Lines.Count(l => l.Text == "Received message with missing channel");
            Server.SendRawChat(a.SocialId, Env("message_created", channel, Message("nochannel")));
            _pump.Wait(() => a.Log.Lines.Count(l => l.Tag == "ChatClient" && l.Level == "error" && l.Text == "Received message with missing channel") == before + 1);
        }
        var ch = "\"team_" + team.id + "\"";
        foreach (var type in new[] { "message_created", "message_updated", "message_deleted", "acked", "denied" })
        {
            var frame = Env(type, ch, "null");
            Server.SendRawChat(a.SocialId, frame);
            // The raw frame is logged on arrival, which shows that the client did receive it and
            // that the empty list below is not just a slow delivery.
            _pump.Wait(() => a.Log.Has("ChatClient", "Received: " + frame));
        }
        Assert.Empty(c.Messages);
        Assert.DoesNotContain(a.Log.Lines, l => l.Text.StartsWith("Error processing message", StringComparison.Ordinal)
            || l.Text.StartsWith("Error handling received message", StringComparison.Ordinal));
        Assert.Empty(log);

        // The session goes on: a created message after them is shown and a send is acknowledged.
        Server.SendRawChat(a.SocialId, Env("message_created", ch, Message("after")));
        _pump.Wait(() => c.Messages.Any(m => m.ID == "after"));
        _pump.Run(c.SendTextMessageAsync("still talking"));
        Assert.Contains(c.Messages, m => m is TextMessage t && t.Text == "still talking");
        Assert.Equal(WebSocketState.Open, a.Context.Chat.ConnectionState);
        Assert.DoesNotContain(log, e => e.StartsWith("error", StringComparison.Ordinal));
    }

    [Fact]
    public void A_server_down_for_good_is_tried_five_times_and_an_abort_without_close_frame_is_noticed()
    {
        var a = Online();
        CreateTeam(a);
        Chat(a);
        int handshakes = Server.Handshakes.Count;
        // Five refusals match the five attempts that the client makes before it gives up.
        Server.RefuseChat(503, 5);
        Server.DropChat(null);
        _pump.Wait(() => a.Context.Chat.IsAttemptingReconnection);
        // The waits double up to 16 seconds, but the fifth is 30 and not 32.
        foreach (var wait in new[] { 2, 4, 8, 16, 30 })
        {
            int before = Server.Handshakes.Count;
            Advance(_pump, a, wait);
            _pump.Wait(() => Server.Handshakes.Count == before + 1);
            // Gives the client real time to see the refusal and begin its next wait before the
            // clock moves again.
            _pump.PumpUntil(() => false, TimeSpan.FromMilliseconds(30));
        }
        _pump.Wait(() => a.Log.Has("VelmarChat", "Max reconnection attempts reached. Stopping reconnection process."));
        Assert.Equal(handshakes + 5, Server.Handshakes.Count);
        Assert.False(a.Context.Chat.IsAttemptingReconnection);
        // Two minutes is well over the longest wait, so any retry still scheduled would show as
        // another handshake.
        Advance(_pump, a, 120);
        Assert.Equal(handshakes + 5, Server.Handshakes.Count);

        // The next entry call connects again.
        Assert.NotNull(_pump.Run(a.Context.TeamChat.GetCurrentTeamChatAsync()));
        Assert.Equal(WebSocketState.Open, a.Context.Chat.ConnectionState);
    }

    [Fact]
    public void A_refused_first_connect_answers_at_once_and_retries_and_a_hanging_handshake_times_out()
    {
        var a = Online();
        Server.RefuseChat(401);
        Assert.False(_pump.Run(a.Context.Chat.ConnectAsync()));
        Assert.True(a.Context.Chat.IsAttemptingReconnection);
        // The failed call returned without any scaled time passing, so it does not wait for the
        // retry that it schedules.
        Assert.Equal(0, a.ScaledTime);
        Advance(_pump, a, 2);
        Assert.True(_pump.PumpUntil(() => a.Context.Chat.ConnectionState == WebSocketState.Open, TimeSpan.FromSeconds(5)),
            string.Join("\n", a.Log.Lines.Select(l => l.Tag + ": " + l.Text)));

        var b = Online();
        Server.HangChat();
        var connect = b.Context.Chat.ConnectAsync();
        _pump.Wait(() => Server.Handshakes.Any(h => h.SocialId == b.SocialId));
        // The hanging handshake is still pending after 14.9 seconds and given up by 15.1, which
        // brackets a limit of fifteen seconds.
        Advance(_pump, b, 14.9);
        Assert.False(connect.IsCompleted);
        Advance(_pump, b, 0.2);
        Assert.False(_pump.Run(connect));
        Assert.True(b.Log.Has("VelmarChat", "ConnectAsync: Connection attempt timed out."));
        Assert.True(b.Context.Chat.IsAttemptingReconnection);
        // After a timeout the first retry also comes after 2 seconds, and this time the handshake
        // goes through.
        Advance(_pump, b, 2);
        Assert.True(_pump.PumpUntil(() => b.Context.Chat.ConnectionState == WebSocketState.Open, TimeSpan.FromSeconds(5)),
            string.Join("\n", b.Log.Lines.Select(l => l.Tag + ": " + l.Text)));
    }

    [Fact]
    public void Frames_are_reassembled_and_capped()
    {
        var a = Online();
        var team = CreateTeam(a);
        var c = Chat(a);
        // Pairs of text length and frame size. With the envelope around it, a text of 6000
        // characters needs seven frames of 1000 bytes, 20000 needs three of 8192 and 30000 needs
        // four of 9000. The length of the text is checked, so a lost piece would be noticed.
        foreach (var (size, frame) in new[] { (6000, 1000), (20000, 8192), (30000, 9000) })
        {
            var text = new string('y', size);
            var json = "{\"id\":\"" + Guid.NewGuid() + "\",\"type\":\"message_created\",\"channel\":\"team_" + team.id + "\",\"payload\":{\"id\":\"z" + size
                + "\",\"sender\":\"s\",\"payload_type\":\"text\",\"payload\":{\"text_message\":\"" + text + "\"}}}";
            Server.SendRawChat(a.SocialId, Encoding.UTF8.GetBytes(json), frameBytes: frame);
            _pump.Wait(() => c.Messages.OfType<TextMessage>().Any(m => m.ID == "z" + size && m.Text.Length == size));
        }
        Server.SendRawChat(a.SocialId, [0x89, 1, 2], binary: true);
        // These two bytes are "{}", a JSON object without a type, sent as a binary message.
        Server.SendRawChat(a.SocialId, [0x7B, 0x7D], binary: true);
        _pump.Wait(() => a.Log.Has("ManagedWebSocketClient", "Received ping frame (unexpected)") && a.Log.Has("ChatClient", "Received message with invalid format") || a.Log.Has("ChatClient", "Received message with missing type"));
        Assert.Equal(WebSocketState.Open, a.Context.Chat.ConnectionState);

        // Ten bytes over the cap, sent in pieces of 64 KiB. The client must close the connection
        // with MessageTooBig and not go on collecting.
        Server.SendRawChat(a.SocialId, new byte[ManagedWebSocketClient.MaxMessageBytes + 10], frameBytes: 65536);
        _pump.Wait(() => a.Log.HasStart("ManagedWebSocketClient", "Handling connection close: MessageTooBig"));
    }

    /// <summary>
    /// Counts lines and keeps none of their text. A log that stored them would grow with the flood
    /// and spoil the measurement of the heap.
    /// </summary>
    sealed class CountingLog : ISocialLog
    {
        public int Count;
        public void Info(string tag, string text) => Count++;
        public void Error(string tag, string text) => Count++;
    }

    [Fact]
    public void A_flood_leaves_the_list_and_the_heap_bounded()
    {
        var a = Online(new CountingLog());
        var team = CreateTeam(a);
        var c = Chat(a);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The second collection frees objects that were only waiting for their finalizers, so the
        // starting figure does not include garbage from earlier tests.
        GC.Collect();
        long before = GC.GetTotalMemory(true);
        const int count = 100_000;
        Server.FloodChat(a.SocialId, team.id, count);
        string last = "m" + 0.ToString("D12");
        // Texts are numbered from 0, so the last is "flood 99999". Waiting for it at the end of
        // the list means that the whole flood has been processed.
        _pump.Wait(() => c.Messages.Count > 0 && c.Messages[^1] is TextMessage t && t.Text == "flood " + (count - 1), TimeSpan.FromSeconds(30));
        Assert.Equal(TeamChatManager.MaxMessages, c.Messages.Count);
        // The list drops its oldest entries: with a cap of M, the messages kept run from count - M
        // to count - 1.
        Assert.Equal("flood " + (count - TeamChatManager.MaxMessages), ((TextMessage)c.Messages[0]).Text);
        long after = GC.GetTotalMemory(true);
        // 16L << 20 is 16 MiB, or 16,777,216 bytes; the shift by 20 in the message turns bytes
        // into MiB.
        Assert.True(after - before < 16L << 20, $"The heap grew by {(after - before) >> 20} MiB");
        Assert.NotNull(last);
    }
}
