using BusPark.Engine;
using BusPark.Engine.Services;
using BusPark.Tools.Commands;

namespace BusPark.Social.Tests;

public class SessionTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    [Fact]
    public void A_whole_scripted_session_passes_and_logs_neither_the_secret_nor_a_signature()
    {
        var log = new RecordingLog();
        var engineLines = new List<string>();
        Log.Hook hook = (_, text, _) => { lock (engineLines) engineLines.Add(text); };
        var output = new StringWriter();
        fixture.Server.SeedDemo();
        Log.Received += hook;
        bool ok;
        try { ok = SocialSmoke.Run(fixture.Server.Root, fixture.GameId, new SecretText(fixture.Secret), output, log); }
        finally { Log.Received -= hook; }

        Assert.True(ok, output.ToString());
        Assert.DoesNotContain(" FAIL ", output.ToString());
        var signatures = fixture.Server.Requests.Select(r => r.Signature).Where(s => s.Length > 0).Distinct().ToList();
        Assert.True(signatures.Count > 20);
        List<string> lines;
        lock (engineLines) lines = [.. engineLines];
        lines.AddRange(log.Lines.Select(l => l.Tag + " " + l.Text));
        lines.Add(output.ToString());
        foreach (var line in lines)
        {
            Assert.DoesNotContain(fixture.Secret, line);
            foreach (var s in signatures) Assert.DoesNotContain(s, line);
        }
    }

    [Fact]
    public void The_commands_refuse_to_start_without_a_secret_and_smoke_reports_a_dead_host()
    {
        var error = new StringWriter();
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(OnlineSettings.SecretVariable)))
            Assert.Equal(2, SocialCommand.Run(["smoke", "--host", "http://127.0.0.1:1"], new StringWriter(), error));

        var output = new StringWriter();
        Assert.False(SocialSmoke.Run(new Uri("http://127.0.0.1:1"), "g", new SecretText("s"), output, new RecordingLog()));
        Assert.StartsWith("init FAIL ", output.ToString());
    }
}
