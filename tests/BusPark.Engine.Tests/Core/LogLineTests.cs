/*
 * Checks the two ways log entries come out: written to Log.Writer from a set level upwards, and
 * quoted in the message of a step timeout. The log is shared by the whole process, so the tests
 * pick out their own lines by their text.
 */
using BusPark.Engine.Hosting;
using BusPark.Engine.Tests.Storage;

namespace BusPark.Engine.Tests.Core;

/// <summary>
/// Classes in one collection do not run in parallel, which matters here because the writer and its
/// level are static.
/// </summary>
[Collection(EngineStaticState.Name)]
public class LogLineTests
{
    [Fact]
    public void The_writer_gets_one_line_per_entry_at_or_above_its_level()
    {
        var writer = new StringWriter();
        var (oldWriter, oldLevel) = (Log.Writer, Log.WriterLevel);
        Log.Writer = writer;
        Log.WriterLevel = LogKind.Warning;
        try
        {
            Log.Info("line-info");
            Log.Warning("line-warning");
            Log.Error("line-error");
        }
        finally { (Log.Writer, Log.WriterLevel) = (oldWriter, oldLevel); }
        // Drops lines without our marker, since other code may write while the writer is replaced.
        var lines = writer.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries)
            .Where(l => l.Contains("line-", StringComparison.Ordinal));
        Assert.Equal(["[Warning] line-warning", "[Error] line-error"], lines);
    }

    [Fact]
    public void A_step_timeout_reports_the_last_twenty_lines_oldest_first()
    {
        var host = HeadlessHost.Create(new HostOptions());
        for (int i = 0; i < 25; i++) Log.Info("recent-" + i);
        var e = Assert.Throws<TimeoutException>(() => host.StepUntil(() => false, 1, "never"));
        // Everything after the heading is the quoted log.
        var lines = e.Message.Split(Environment.NewLine).SkipWhile(l => l != "Recent log:").Skip(1).ToArray();
        Assert.Equal(20, lines.Length);
        // Other tests may log meanwhile: ours are the newest, in order, and the five oldest are gone.
        var ours = lines.Where(l => l.StartsWith("[Info] recent-", StringComparison.Ordinal)).ToArray();
        // Counts back from the newest: if 18 of the 20 lines are ours, they must be recent-7 to
        // recent-24, without a gap.
        Assert.Equal(Enumerable.Range(25 - ours.Length, ours.Length).Select(i => "[Info] recent-" + i), ours);
        Assert.InRange(ours.Length, 1, 20);
    }
}
