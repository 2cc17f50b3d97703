/*
 * Drives the client's request pipeline against a local server that can be scripted to fail, and
 * checks what callers get through tasks, callbacks, logs and the stored player. A table of faults
 * is played over a task-style team request and a callback-style player update, since the two
 * report the same fault in different words. Other tests cover initialisation, signing, address
 * tables, player look-up, error parsing and the JSON writer. Results are awaited by turning the
 * pump until an outcome is set. The fixture's server is shared, so request counts are compared
 * with values read beforehand.
 */
using System.Text.Json;
using BusPark.Engine.Services;
using BusPark.Engine.Storage;
using BusPark.Social.Server;

namespace BusPark.Social.Tests;

public class PipelineTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    readonly SocialPump _pump = new();
    SocialServer Server => fixture.Server;

    /// <summary>
    /// Expected texts start with the channel that must answer. An error body with code 7 and
    /// message "boom" gives "throws:Error 7: boom" for the task but "failed:boom" for the callback,
    /// which gets the message alone. An unreadable body under status 200 goes to the error
    /// callback, under status 502 to the failure callback. A null Callback skips the second half of
    /// the test.
    /// </summary>
    public sealed record FaultRow(string Name, Fault? Fault, string Task, string? Callback);

    // Task: what the task-style team request ends in; Callback: what the callback-style player update reports.
    // "~" ends a row's text where the parser's own message follows.
    public static TheoryData<FaultRow> Rows => new()
    {
        new("delay past the time-out", Fault.Delay(), "throws:Request timeout", null),
        new("500 with error body", Fault.ErrorBody(500, 7, "boom"), "throws:Error 7: boom", "failed:boom"),
        new("503 with error body", Fault.ErrorBody(503, 12, "busy"), "throws:Error 12: busy", "failed:busy"),
        new("4xx with a run-ended code", Fault.ErrorBody(409, 4003, "ended"), "throws:Error 4003: ended", "failed:ended"),
        new("error status, empty body", Fault.Answer(500, ""), "throws:Error 0: Error code is null", "failed:Error code is null"),
        new("error status, HTML", Fault.Answer(502, "<html><body>Bad gateway</body></html>", "text/html"),
            "throws:Error -1: Error parsing response, error: ~", "failed:Error parsing response, error: ~"),
        new("error status, {}", Fault.Answer(500, "{}"), "throws:Error 0: ", "failed:"),
        new("error status, literal null", Fault.Answer(500, "null"), "throws:Error 0: Error code is null", "failed:Error code is null"),
        new("200 malformed JSON", Fault.Answer(200, "{\"team_id\": "), "throws:Error parsing response, error: ~", "error:Error parsing response, error: ~"),
        new("200 truncated JSON", Fault.Answer(200, "{\"team_id\": \"t1\", \"name\": \"Abc"), "throws:Error parsing response, error: ~", "error:Error parsing response, error: ~"),
        new("200 wrong shape", Fault.Answer(200, "[1, 2, 3]"), "throws:Error parsing response, error: ~", "error:Error parsing response, error: ~"),
        new("200 literal null", Fault.Answer(200, "null"), "data:null", "success"),
        new("201 empty", Fault.Answer(201, ""), "data:null", "success"),
        new("204", Fault.Answer(204, ""), "throws:", "error:"),
        new("abort mid-request", Fault.AbortMidRequest(), "throws:~", "error:~"),
        new("abort mid-response", Fault.AbortMidResponse(), "throws:~", "error:~"),
    };

    /// <summary>
    /// Call this only on a completed task, as reading Result would otherwise block the thread that
    /// turns the pump. GetBaseException unwraps the AggregateException, so the text is that of the
    /// underlying exception.
    /// </summary>
    static string Describe(Task<TeamResponse?> task) => task.IsFaulted
        ? "throws:" + task.Exception!.GetBaseException().Message
        : "data:" + (task.Result == null ? "null" : task.Result.TeamId);

    /// <summary>
    /// With a closing "~", the expected text must be a prefix and at least one character must
    /// follow it. So "throws:~" demands some message, whereas the plain "throws:" of the 204 row
    /// demands an empty one.
    /// </summary>
    static void AssertText(string expected, string actual)
    {
        if (expected.EndsWith('~'))
        {
            var start = expected[..^1];
            Assert.StartsWith(start, actual);
            Assert.True(actual.Length > start.Length, $"\"{actual}\" carries no detail after \"{start}\"");
        }
        else Assert.Equal(expected, actual);
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void Every_scripted_fault_reaches_the_caller_as_its_rule_says(FaultRow row)
    {
        // The short team time-out lets the delayed answer run into it well within the five seconds
        // pumped below.
        var player = new TestPlayer(fixture, _pump, """{"team_base_timeout": 1}""");
        _pump.InitOnline(player);

        Server.Script("/team/detail", row.Fault!);
        var task = player.Context.TeamApi.GetTeamAsync("t-none");
        _pump.PumpUntil(() => task.IsCompleted, TimeSpan.FromSeconds(5));
        // Makes a request that never ends fail here, before Describe could block on its result.
        Assert.True(task.IsCompleted);
        AssertText(row.Task, Describe(task));

        if (row.Callback == null) return;
        Server.Script("/player/save", row.Fault!);
        string? outcome = null;
        // Keeps the instance itself, so the check at the end can tell an untouched player from an
        // equal copy.
        var before = player.Context.Internal.Player;
        // Each of the three callbacks leaves its own prefix, so the outcome shows which one ran as
        // well as what it was given.
        player.Context.Internal.UpdatePlayer(new Player { playerName = "Neo" }, () => outcome = "success",
            m => outcome = "failed:" + m, m => outcome = "error:" + m);
        _pump.Wait(() => outcome != null);
        AssertText(row.Callback, outcome!);
        // A success without a player keeps the stored one.
        if (outcome == "success") Assert.Same(before, player.Context.Internal.Player);
    }

    [Fact]
    public void A_wrong_secret_is_refused_with_401_and_its_error_body()
    {
        var player = new TestPlayer(fixture, _pump, secret: "not-the-secret");
        string? failed = null;
        // Success and failure write to the same variable, so a wrongly accepted signature ends the
        // wait with "ok" and fails the comparison.
        player.Context.Internal.Init(new SocialConfig(PublisherEnvironment.Production), () => failed = "ok", e => failed = e);
        _pump.Wait(() => failed != null);
        Assert.Equal("The request signature does not verify", failed);
        // The callback carries only the message, so the status is checked in the server's own
        // request list.
        Assert.Contains(Server.Requests, r => r.Route == "/player" && r.Status == 401);
    }

    [Fact]
    public async Task A_stopped_listener_is_a_transport_error_and_an_unhealthy_host()
    {
        // This test stops its server, so it starts one of its own and leaves the fixture's running
        // for the others. Game id and secret are the same, so that the player can sign in before
        // the stop.
        var own = await SocialServer.StartAsync(new SocialServerOptions { GameId = fixture.GameId, Secret = fixture.Secret });
        var player = new TestPlayer(fixture, _pump, host: own.Root);
        _pump.InitOnline(player);
        await own.DisposeAsync();

        var task = player.Context.TeamApi.GetTeamAsync("t1");
        _pump.Wait(() => task.IsCompleted);
        Assert.StartsWith("throws:", Describe(task));
        // The transport error must carry some message, unlike the 204 row above.
        Assert.NotEqual("throws:", Describe(task));
        var healthy = TeamService.IsServerHealthyAsync(player.Context);
        _pump.Wait(() => healthy.IsCompleted);
        Assert.False(await healthy);
        // Nullable, so that "not answered yet" differs from the false that is expected. The failed
        // check is reported as offline and logged, not thrown.
        bool? online = null;
        player.Context.Tournaments.IsOnline(b => online = b);
        _pump.Wait(() => online != null);
        Assert.False(online);
        Assert.True(player.Log.HasStart("TOURNAMENT", "Server health check failed: "));
    }

    [Fact]
    public async Task A_gzip_header_over_a_plain_body_gets_400()
    {
        using var client = new HttpClient();
        // Two plain bytes are not a gzip stream, so the server cannot unpack them. A bare
        // HttpClient sends them, which leaves the client's own request code out of the test.
        var body = new ByteArrayContent("{}"u8.ToArray());
        body.Headers.Add("Content-Encoding", "gzip");
        var answer = await client.PostAsync(new Uri(Server.Root, "/proxy/api/v1/player"), body);
        Assert.Equal(400, (int)answer.StatusCode);
    }

    [Fact]
    public void Error_bodies_and_the_error_form_follow_the_rules()
    {
        // An empty object parses to code 0 without a message, whereas an empty body and a literal
        // null yield the fixed text "Error code is null". Negative codes pass through unchanged.
        foreach (var (body, code, message) in new (string, long, string?)[]
                 {
                     ("{}", 0, null), ("", 0, "Error code is null"), ("null", 0, "Error code is null"),
                     ("{\"error_code\": -3, \"msg\": \"gone\"}", -3, "gone"),
                 })
        {
            var parsed = SocialUtils.GetTournamentErrorResponse(new SignedResponse(SignedOutcome.HttpError, 500, body, ""));
            Assert.Equal((code, message), (parsed.ErrorCode, parsed.Message));
        }
        var html = SocialUtils.GetTournamentErrorResponse(new SignedResponse(SignedOutcome.HttpError, 500, "<html/>", ""));
        // A body that is not JSON gets code -1 and the parser's message behind a fixed prefix, so
        // only the prefix is compared.
        Assert.Equal(-1, html.ErrorCode);
        Assert.StartsWith("Error parsing response, error: ", html.Message);
        Assert.Equal("Error -3: gone", new TournamentErrorResponse(-3, "gone").Describe());
        // A null message is written as nothing, which leaves the trailing space; the "{}" row of
        // the fault table expects the same text.
        Assert.Equal("Error 0: ", new TournamentErrorResponse(0, null).Describe());
    }

    [Fact]
    public void The_rest_writer_keeps_nulls_and_writes_enumerations_as_numbers()
    {
        var json = GenericResponseOps.PrepareBodyJson(new PlayerUpdateRequest(new Player { playerName = "A" }));
        using var doc = JsonDocument.Parse(json);
        // GetProperty throws when the name is absent, so this proves that the null was written and
        // not left out.
        Assert.Equal(JsonValueKind.Null, doc.RootElement.GetProperty("profile_picture").ValueKind);
        Assert.True(doc.RootElement.TryGetProperty("request_id", out _));
        Assert.False(doc.RootElement.TryGetProperty("social_id", out _));
        Assert.Contains("\"state\":1", GenericResponseOps.PrepareBodyJson(new TournamentData { tournamentState = TournamentState.Running }));
        var general = GenericResponseOps.PrepareBodyJson(new GeneralTournamentRequest());
        Assert.DoesNotContain("request_id", general);
        // EnumerateObject also lists repeated names, so Single fails if velmar_id is written twice
        // as well as when it is missing.
        Assert.Single(JsonDocument.Parse(general).RootElement.EnumerateObject(), p => p.Name == "velmar_id");
    }

    /// <summary>
    /// The picture is null on purpose: the offline case uses it to tell the loaded player from the
    /// stored text.
    /// </summary>
    static string StoredPlayer(string socialId) => "{\"player_name\":\"Kept\",\"social_id\":\"" + socialId + "\",\"profile_picture\":null}";

    public static TheoryData<string, bool, string> InitCases => new()
    {
        // case, online, expected outcome
        { "online", true, "initialized" },
        { "offline with a stored player", false, "initialized offline" },
        { "offline fresh install", false, "failed" },
    };

    [Theory]
    [MemberData(nameof(InitCases))]
    public void Init_succeeds_online_or_with_a_stored_player_and_fails_on_a_fresh_install_offline(string name, bool online, string expected)
    {
        var store = new MemoryKeyValueStore();
        // The case name steers the set-up and the checks: "stored" in it seeds the store, and
        // "online" is compared further down. Renaming a case therefore changes what it tests.
        if (name.Contains("stored")) store.SetString("SocialDataStorePlayerDataStoreKey", StoredPlayer("s-kept"));
        // Port 1 on loopback refuses the connection: the server is down.
        var player = new TestPlayer(fixture, _pump, """{"velmar_chat_enabled": true}""", host: online ? null : new Uri("http://127.0.0.1:1"), store: store);
        int chatStarts = 0;
        // Counts chat starts instead of opening a chat. One start is expected after either kind of
        // successful initialisation, offline included, and none after a failure.
        player.Context.StartChat = () => { chatStarts++; return Task.CompletedTask; };
        string? outcome = null, error = null;
        var social = player.Context.Facade;
        social.OnInitializeCallback = () => outcome = "initialized";
        social.OnInitializeFailedCallback = e => { outcome = "failed"; error = e; };
        social.Init(new SocialConfig(PublisherEnvironment.Production));
        _pump.Wait(() => outcome != null);
        // The worker counts as initialised only once the server has answered.
        if (outcome == "initialized" && !social.IsInitialized) outcome = "initialized offline";

        Assert.Equal(expected, outcome);
        Assert.Equal(expected == "failed" ? 0 : 1, chatStarts);
        if (expected == "failed")
        {
            Assert.False(string.IsNullOrEmpty(error));
            // A failed start must not leave a player behind, or the next offline start would find
            // one and succeed.
            Assert.False(store.HasKey("SocialDataStorePlayerDataStoreKey"));
            Assert.Equal("", social.GetPlayer().socialId ?? "");
        }
        // Going online writes the server's player to the store, which is what a later offline
        // start can fall back on.
        if (name == "online") Assert.Equal(player.SocialId, JsonDocument.Parse(store.GetString("SocialDataStorePlayerDataStoreKey")).RootElement.GetProperty("social_id").GetString());
        if (name.Contains("stored"))
        {
            // The copy fills the absent picture; the stored text keeps its null.
            Assert.Equal("", social.GetPlayer().profilePicture);
            Assert.Contains("\"profile_picture\":null", store.GetString("SocialDataStorePlayerDataStoreKey"));
        }
    }

    [Fact]
    public void A_second_init_is_refused_and_still_switches_the_environment_and_an_overlapping_one_waits_for_the_first()
    {
        var player = new TestPlayer(fixture, _pump);
        var outcomes = new List<string>();
        var before = Server.CountOf("/player");
        player.Context.Internal.Init(new SocialConfig(PublisherEnvironment.Production), () => outcomes.Add("ok1"), e => outcomes.Add(e));
        // Issued before the pump has turned, while the first call is still open. It is answered
        // after the first, and both share one request, so the count rises by 1.
        player.Context.Internal.Init(new SocialConfig(PublisherEnvironment.Production), () => outcomes.Add("ok2"), e => outcomes.Add(e));
        _pump.Wait(() => outcomes.Count == 2);
        Assert.Equal(["ok1", "ok2"], outcomes);
        Assert.Equal(before + 1, Server.CountOf("/player"));

        player.Context.Internal.Init(new SocialConfig(PublisherEnvironment.Development), () => outcomes.Add("ok3"), e => outcomes.Add(e));
        // With initialisation finished, a further call is refused at once, without a pump turn.
        // The environment it named is taken over all the same, as the last check shows.
        Assert.Equal("Multiple init requested", outcomes[^1]);
        Assert.True(player.Log.Has("Social", "Multiple init requested"));
        Assert.Equal(PublisherEnvironment.Development, player.Context.Facade.SocialConfig.velmarEnvironment);
    }

    [Fact]
    public void The_development_environment_takes_every_address_from_its_own_table()
    {
        var dev = new Uri("http://localhost:" + Server.Port);
        var hosts = new SocialHosts(SocialHostSet.FromRequestHost(Server.Root), SocialHostSet.FromRequestHost(dev));
        var player = new TestPlayer(fixture, _pump, host: dev, hosts: hosts, environment: PublisherEnvironment.Development);
        string? outcome = null;
        player.Context.Internal.Init(new SocialConfig(PublisherEnvironment.Development), () => outcome = "ok", e => outcome = e);
        _pump.Wait(() => outcome != null);
        Assert.Equal("ok", outcome);

        var table = player.Context.Endpoints;
        Assert.Same(player.Context.SocialConstDev, table);
        // Reflection picks up each public string property, so a newly added address is checked
        // too. ChatEp is the exception in scheme, being a ws address.
        foreach (var property in typeof(SocialEndpoints).GetProperties().Where(p => p.PropertyType == typeof(string)))
        {
            var url = (string)property.GetValue(table)!;
            Assert.StartsWith(property.Name == "ChatEp" ? "ws://localhost:" : "http://localhost:", url);
            Assert.StartsWith(property.Name == "ChatEp" ? "ws://127.0.0.1:" : "http://127.0.0.1:", (string)property.GetValue(player.Context.SocialConst)!);
        }
        // Adding or removing a string property breaks this count, so it has to be updated along
        // with the class.
        Assert.Equal(44, typeof(SocialEndpoints).GetProperties().Count(p => p.PropertyType == typeof(string)));
    }

    [Fact]
    public void Player_look_up_escapes_the_id_caches_answers_and_reports_failures()
    {
        var me = new TestPlayer(fixture, _pump);
        var other = new TestPlayer(fixture, _pump);
        _pump.InitOnline(me);
        _pump.InitOnline(other);

        string? failed = null;
        // Unescaped, the slash would split the id into two path segments. The request goes out as
        // a%2Fb, and the server's message shows that it read the id back as a/b.
        me.Context.Internal.GetPlayer("a/b", _ => failed = "answered", m => failed = m, m => failed = "error " + m);
        _pump.Wait(() => failed != null);
        Assert.Equal("No player a/b", failed);
        Assert.Contains(Server.Requests, r => r.Route == "/player/a%2Fb/detail");

        Player? found = null;
        me.Context.Internal.GetPlayer(other.SocialId, p => found = p, null, null);
        _pump.Wait(() => found != null);
        Assert.Equal(other.SocialId, found!.socialId);
        var requests = Server.Requests.Count;
        Player? again = null;
        me.Context.Internal.GetPlayer(other.SocialId, p => again = p, null, null);
        // The second look-up calls back inside the call with the same instance, and the request
        // count below shows that nothing was sent.
        Assert.Same(found, again);
        Assert.Equal(requests, Server.Requests.Count);

        // A success without a player is not cached.
        Server.Script("/player/" + me.SocialId + "/detail", Fault.Answer(201, ""));
        string? empty = null;
        other.Context.Internal.GetPlayer(me.SocialId, _ => empty = "answered", null, m => empty = m);
        _pump.Wait(() => empty != null);
        // An answer of 201 without a body counts as success on the wire, but with no player to
        // hand over it ends in the error callback.
        Assert.Equal("Response is null", empty);
        Assert.False(other.Context.Internal.PlayerCache.IsPlayerCached(me.SocialId, out _));
    }

    [Fact]
    public void Stored_player_text_that_does_not_parse_is_logged_and_kept_until_the_next_write()
    {
        var store = new MemoryKeyValueStore();
        store.SetString("SocialDataStorePlayerDataStoreKey", "{broken");
        var player = new TestPlayer(fixture, _pump, store: store);
        // Broken text gives a player without an id and a log line, not an exception. Reading does
        // not overwrite the text, so it is still there afterwards.
        Assert.Equal("", player.Context.Facade.GetPlayer().socialId ?? "");
        Assert.Contains(player.Log.Lines, l => l.Tag == "TournamentDataStoreInternalJson");
        Assert.Equal("{broken", store.GetString("SocialDataStorePlayerDataStoreKey"));

        var quiet = new TestPlayer(fixture, _pump, store: new MemoryKeyValueStore());
        // A literal null is valid JSON, so it loads as null and leaves no log line, unlike the
        // broken text above.
        quiet.Store.SetString("SocialDataStorePlayerDataStoreKey", "null");
        Assert.Null(quiet.Context.Internal.Load<Player>("PlayerDataStoreKey"));
        Assert.Empty(quiet.Log.Lines);
    }

    [Fact]
    public void A_callback_that_throws_is_logged_and_no_other_callback_follows()
    {
        var player = new TestPlayer(fixture, _pump);
        _pump.InitOnline(player);
        int calls = 0;
        // The callback counts itself before throwing, and the other two count as well, so an
        // exception passed on to either of them would raise calls to 2.
        player.Context.Internal.UpdatePlayer(new Player { playerName = "X" }, () => { calls++; throw new InvalidOperationException("subscriber broke"); },
            _ => calls++, _ => calls++);
        _pump.Wait(() => player.Log.Lines.Any(l => l.Text.Contains("subscriber broke")));
        // Turns ten more frames to give a late callback the chance to show up before the count is
        // checked.
        for (int i = 0; i < 10; i++) _pump.Frame();
        Assert.Equal(1, calls);
    }
}
