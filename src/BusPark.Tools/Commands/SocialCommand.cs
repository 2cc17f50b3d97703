/*
 * Starts the reference social server until a signal stops it, or drives several clients through
 * the social API and reports each step. Run checks the arguments and the secret first and returns
 * 2 for a usage or setup problem, before a server or client exists. The smoke run turns callbacks
 * and tasks into blocking steps by pumping one shared SocialPump. Its steps hand the team, the
 * tournament and the chats to each other through captured locals, so their order matters: later
 * steps need what earlier ones assigned. A failed step is recorded and the run goes on to the next
 * one.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using BusPark.Engine.Services;
using BusPark.Engine.Storage;
using BusPark.Social;
using BusPark.Social.Server;

namespace BusPark.Tools.Commands;

/// <summary>
/// "social serve [--port N]" runs the reference server on loopback; "social smoke --host URL" runs a scripted session
/// against any server that speaks the social API. Both read BUSPARK_GAME_ID and BUSPARK_GAME_SECRET.
/// </summary>
public static class SocialCommand
{
    public const string Usage = "social serve [--port N] | social smoke --host URL";

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var secret = Environment.GetEnvironmentVariable(OnlineSettings.SecretVariable);
        // A missing game id becomes an empty string and is passed on, while a missing or empty
        // secret stops both subcommands below.
        var gameId = Environment.GetEnvironmentVariable(OnlineSettings.GameIdVariable) ?? "";
        if (args.Length == 0 || args[0] is not ("serve" or "smoke"))
        {
            error.WriteLine("usage: buspark-tools " + Usage);
            return 2;
        }
        if (string.IsNullOrEmpty(secret))
        {
            error.WriteLine($"social {args[0]}: set {OnlineSettings.SecretVariable} (and {OnlineSettings.GameIdVariable}) first; no secret is built in.");
            return 2;
        }
        if (args[0] == "serve")
        {
            int port = 0;
            // NumberStyles.None takes bare digits, so "-1", "+80" and " 80" end in the usage
            // error, as does 65536. Without --port the port passed on stays 0.
            if (args.Length == 3 && args[1] == "--port" && int.TryParse(args[2], NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p <= 65535) port = p;
            else if (args.Length != 1) { error.WriteLine("usage: buspark-tools social serve [--port N]"); return 2; }
            return Serve(port, gameId, secret, output);
        }
        // The scheme test is needed besides UriKind.Absolute: "localhost:5000" parses as an
        // absolute address whose scheme is "localhost", and is refused here.
        if (args.Length != 3 || args[1] != "--host" || !Uri.TryCreate(args[2], UriKind.Absolute, out var host) || host.Scheme is not ("http" or "https"))
        {
            error.WriteLine("usage: buspark-tools social smoke --host URL (an absolute http or https address)");
            return 2;
        }
        return SocialSmoke.Run(host, gameId, new SecretText(secret), output, EngineSocialLog.Instance) ? 0 : 1;
    }

    /// <summary>
    /// Blocks the calling thread until SIGTERM or SIGINT, then disposes the server before it prints
    /// "stopped".
    /// </summary>
    static int Serve(int port, string gameId, string secret, TextWriter output)
    {
        // The server's request log and this method write to the same output, so the writer is
        // wrapped to keep calls from different threads apart.
        var lines = TextWriter.Synchronized(output);
        var server = SocialServer.StartAsync(new SocialServerOptions { GameId = gameId, Secret = secret, Port = port, RequestLog = lines.WriteLine })
            .GetAwaiter().GetResult();
        server.SeedDemo();
        using var stop = new ManualResetEventSlim();
        // Cancel suppresses the default end of the process, which leaves the waiting thread time
        // to dispose the server. The using keeps the handler registered until the method returns.
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Set(); });
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; stop.Set(); });
        lines.WriteLine("listening on " + server.Root.GetLeftPart(UriPartial.Authority));
        stop.Wait();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        lines.WriteLine("stopped");
        return 0;
    }
}

/// <summary>A scripted session of three players, one line per step with its result and time.</summary>
public static class SocialSmoke
{
    /// <summary>
    /// Limits each single wait, not a whole step: a step that awaits three tasks in turn may take
    /// up to three times as long.
    /// </summary>
    static readonly TimeSpan StepLimit = TimeSpan.FromSeconds(15);

    sealed class Client
    {
        public required SocialContext Context;
        /// <summary>
        /// Reads the player anew on each access and turns null into "", so one comparison with ""
        /// tells whether the client has an id yet.
        /// </summary>
        public string SocialId => Context.Internal.Player.socialId ?? "";
    }

    public static bool Run(Uri host, string gameId, SecretText secret, TextWriter output, ISocialLog log)
    {
        var pump = new SocialPump();
        var settings = new OnlineSettings { RequestHost = host, GameId = gameId, GameSecret = secret, Environment = PublisherEnvironment.Production };
        var remote = JsonRemoteConfig.FromText("{}");
        using var http = new DesktopHttpService(SystemClock.Instance);
        // Each client gets its own install identity and in-memory store, so they act as separate
        // installs within one process. They share the settings, the HTTP service and the pump.
        Client NewClient()
        {
            var c = SocialClientFactory.Create(settings, InstallIdentity.CreateNew(SystemClock.Instance), new MemoryKeyValueStore(), remote, pump.MainLoop, log, http);
            pump.Attach(c);
            return new Client { Context = c };
        }

        bool allOk = true;
        // A null result means success and any other string is the reason for the failure.
        // Exceptions count as failures too, with the innermost message printed. This is why later
        // steps may use team! or chatA! freely: if the step that sets them failed, they print FAIL
        // and the run continues.
        void Step(string name, Func<string?> run)
        {
            var watch = Stopwatch.StartNew();
            string? failure;
            try { failure = run(); }
            catch (Exception e) { failure = e.GetBaseException().Message; }
            allOk &= failure == null;
            output.WriteLine(failure == null
                ? string.Create(CultureInfo.InvariantCulture, $"{name} OK {watch.ElapsedMilliseconds} ms")
                : $"{name} FAIL {failure}");
        }

        // Runs a callback-style call to its end: start receives the delegate to call with null or
        // a reason. The separate done flag is needed because a null result already means success.
        string? Callback(Action<Action<string?>> start)
        {
            string? result = null;
            bool done = false;
            start(r => { result = r; done = true; });
            return pump.PumpUntil(() => done, StepLimit) ? result : "no answer in time";
        }

        T Await<T>(Task<T> task) => pump.Run(task, StepLimit);
        static string? Check(bool ok, string reason) => ok ? null : reason;

        var (a, b, c) = (NewClient(), NewClient(), NewClient());
        Team? team = null;
        Tournament? run = null;

        // Every success callback checks all three ids, so the step completes only when the last
        // client has its own. With a and b ready and c still at "", nothing happens yet; the first
        // error ends the step at once.
        Step("init", () => Callback(done =>
        {
            foreach (var x in new[] { a, b, c })
                x.Context.Internal.Init(new SocialConfig(PublisherEnvironment.Production), () =>
                {
                    if (a.SocialId != "" && b.SocialId != "" && c.SocialId != "") done(null);
                }, e => done(e));
        }));
        Step("player save", () => Callback(done => a.Context.Internal.UpdatePlayer(new Player { playerName = "Smoke A", profilePicture = "" },
            () => done(Check(a.Context.Internal.Player.playerName == "Smoke A", "the name was not stored")), done, done)));
        Step("tournament join", () => Callback(done => a.Context.Tournaments.Init(() =>
        {
            // Assigned before Join is called, so the scores step still tries to add scores when a
            // tournament was found but joining it failed.
            run = a.Context.Tournaments.GetTournaments()?.FirstOrDefault(t => t.TournamentData.tournamentState == TournamentState.Running);
            if (run == null) { done("no running tournament"); return; }
            run.Join(_ => done(null), done, 1);
        })));
        Step("tournament scores", () => Callback(done =>
        {
            if (run == null) { done("not joined"); return; }
            // The second score is sent from the success callback of the first, so the two
            // additions never overlap and either failure ends the step.
            run.AddScore(10, () => run.AddScore(15, () => done(null), done), done);
        }));
        var board = new Leaderboard(a.Context, 1);
        Step("leaderboard", () => Callback(done => board.Init(() => board.AddScore(7, _ =>
        {
            a.Context.Internal.GetPlayer();
            done(null);
        }, done), done)));
        Step("leaderboard read", () => Callback(done => board.GetLeaderboard(l =>
            done(Check(l.global?.GetRecords().Any(r => r.socialId == a.SocialId) == true, "the board lacks this player")), done)));
        Step("team create", () =>
        {
            // Eight random hex digits keep the name from clashing with teams left by earlier runs.
            // The team is closed because the next two steps need joins that wait for approval.
            team = Await(TeamManager.CreateTeam(a.Context, "Smoke " + Guid.NewGuid().ToString("N")[..8], 1, "smoke test", TeamType.CLOSED, 0));
            return Check(team.IsMember() && team.type == TeamType.CLOSED, "the creator is not a member of a closed team");
        });
        Step("join request", () =>
        {
            // Each player loads the team through their own context, since the join is made on
            // behalf of the context that loaded it.
            var seen = Await(TeamManager.GetTeam(b.Context, team!.id));
            var other = Await(TeamManager.GetTeam(c.Context, team.id));
            return Check(Await(seen.JoinAsync()) && Await(other.JoinAsync()) && seen.IsJoinRequested(), "the join was not requested");
        });
        Step("accept", () =>
        {
            var requests = Await(team!.GetJoinRequestsAsync());
            return Check(requests.Count == 2 && requests.All(r => Await(team.AcceptJoinRequestAsync(r))), "the requests were not accepted");
        });
        TeamChatManager? chatA = null, chatB = null;
        // Pumps until the condition holds, which lets a message sent by one client arrive at
        // another; the reason is returned only when the time runs out.
        string? Until(Func<bool> condition, string reason) => Check(pump.PumpUntil(condition, StepLimit), reason);
        Step("chat connect", () =>
        {
            chatA = Await(a.Context.TeamChat.GetCurrentTeamChatAsync());
            chatB = Await(b.Context.TeamChat.GetCurrentTeamChatAsync());
            return Check(chatA is { IsInitialized: true } && chatB is { IsInitialized: true }, "the team chat did not connect");
        });
        Step("chat text", () =>
        {
            var text = "smoke " + Guid.NewGuid().ToString("N")[..6];
            pump.Run(chatA!.SendTextMessageAsync(text), StepLimit);
            return Until(() => chatB!.Messages.OfType<TextMessage>().Any(m => m.Text == text), "the text did not reach the other member");
        });
        Step("help request", () =>
        {
            pump.Run(chatB!.RequestHelpAsync(1), StepLimit);
            return Until(() => chatA!.Messages.OfType<HelpMessage>().Any(m => m.Sender?.id == b.SocialId), "the help request did not arrive");
        });
        Step("help send", () =>
        {
            // First throws when the request never arrived, which Step reports as a failure. The
            // message ID then ties the help that a sends to the count that b sees.
            var request = chatA!.Messages.OfType<HelpMessage>().First(m => m.Sender?.id == b.SocialId);
            pump.Run(chatA.SendHelpAsync(request.ID), StepLimit);
            return Until(() => chatB!.Messages.OfType<HelpMessage>().Any(m => m.ID == request.ID && m.Received == 1), "the help did not count");
        });
        Step("chat join request", () =>
        {
            // A fourth player asks to join while a's chat is already connected, so the request has
            // to show up there as a message. It is left unanswered.
            var d = NewClient();
            var started = Callback(done => d.Context.Internal.Init(new SocialConfig(PublisherEnvironment.Production), () => done(null), done));
            if (started != null) return started;
            if (!Await(Await(TeamManager.GetTeam(d.Context, team!.id)).JoinAsync())) return "the join was not requested";
            return Until(() => chatA!.Messages.OfType<JoinRequestMessage>().Any(m => m.RequestingSocialId == d.SocialId), "the leader did not see the join request");
        });
        Step("promote", () =>
        {
            // Loads the team again, because the object from the create step was obtained before
            // the other players were accepted.
            var fresh = Await(TeamManager.GetTeam(a.Context, team!.id));
            var member = fresh.GetTeamMembers().FirstOrDefault(m => m.id == b.SocialId);
            return Check(member != null && Await(member.PromoteMemberAsync()), "the member was not promoted");
        });
        Step("kick", () =>
        {
            var fresh = Await(TeamManager.GetTeam(a.Context, team!.id));
            var member = fresh.members.FirstOrDefault(m => m.id == c.SocialId);
            return Check(member != null && Await(fresh.KickMemberAsync(member)) && fresh.members.All(m => m.id != c.SocialId), "the member was not kicked");
        });
        Step("leave", () =>
        {
            // Both handlers are attached before anyone leaves, and the count must be exactly 2:
            // one event for b and one for a. The && makes b leave first; if that fails, a does not
            // try.
            var left = 0;
            b.Context.TeamEvents.OnTeamLeft += () => left++;
            a.Context.TeamEvents.OnTeamLeft += () => left++;
            var ok = Await(Await(TeamManager.GetTeam(b.Context, team!.id)).LeaveAsync()) && Await(team.LeaveAsync());
            return Check(ok && left == 2 && Await(TeamManager.GetMyTeamId(a.Context)) == "", "the players did not leave");
        });
        Step("inbox", () =>
        {
            var items = Await(InboxManager.GetInbox(a.Context));
            if (items.Count == 0) return "the inbox is empty";
            // All is true for an empty list, so the step also passes when the item marked was the
            // only one.
            return Check(Await(InboxManager.MarkAsRead(a.Context, items[0].Id)) && Await(InboxManager.GetInbox(a.Context)).All(i => i.Id != items[0].Id),
                "the item was not marked as read");
        });
        Step("honor", () => Callback(done => a.Context.HonorWall.GetHonors(list =>
        {
            if (list is not { Count: > 0 }) { done("no honors"); return; }
            a.Context.HonorWall.GrantHonor(list[0].id, () => done(null), done, done);
        }, done, done)));
        a.Context.Tournaments.Stop();
        return allOk;
    }
}
