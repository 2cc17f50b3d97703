using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using BusPark.Engine.Storage;

namespace BusPark.Engine.Tests.Storage;

/// <summary>
/// A writer process is killed (SIGKILL) at random moments; every value it acknowledged after a flush must be there
/// when the store is opened again, and each flush must be all or nothing.
/// </summary>
[Collection(EngineStaticState.Name)]
public sealed class StoreCrashTests : IDisposable
{
    // The keys the stress command writes.
    const string CounterKey = "stress_counter", TextKey = "stress_text", FloatKey = "stress_float";
    const string MarkerPrefix = "stress_marker_";

    readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    static string ToolsDll()
    {
        var dll = typeof(StoreCrashTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "BusParkToolsDll").Value;
        Assert.True(File.Exists(dll), $"the tool is not built at '{dll}'");
        return dll!;
    }

    [Fact]
    public void A_killed_writer_loses_nothing_it_flushed()
    {
        var dll = ToolsDll();
        var path = _folder.File("stress.db");
        var random = new Random(20250101);
        var acknowledged = 0;

        for (var run = 0; run < 20; run++)
        {
            var runAck = RunAndKill(dll, path, random.Next(0, 120));
            Assert.True(runAck > acknowledged, $"run {run}: the writer acknowledged nothing new");
            acknowledged = runAck;

            using var store = new SqliteKeyValueStore(path);
            Assert.Null(store.MovedAsideTo);
            var counter = store.GetInt(CounterKey);
            // The flush after the last acknowledged one may have committed before the kill, never more.
            Assert.InRange(counter, acknowledged, acknowledged + 1);
            Assert.Equal(counter.ToString(CultureInfo.InvariantCulture), store.GetString(TextKey));
            Assert.Equal(counter * 0.1f, store.GetFloat(FloatKey));
            Assert.True(store.HasKey(MarkerPrefix + counter.ToString(CultureInfo.InvariantCulture)));
            Assert.False(store.HasKey(MarkerPrefix + (counter - 1).ToString(CultureInfo.InvariantCulture)));
            acknowledged = counter;
        }
    }

    /// <summary>Starts the writer, kills it <paramref name="delayMs"/> after its first acknowledgement, returns the last one.</summary>
    static int RunAndKill(string dll, string path, int delayMs)
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var start = new ProcessStartInfo(string.IsNullOrEmpty(host) ? "dotnet" : host)
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(dll);
        start.ArgumentList.Add("store-stress");
        start.ArgumentList.Add(path);

        var last = 0;
        using var firstLine = new ManualResetEventSlim();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) =>
        {
            // A line cut by the kill is a prefix, hence smaller than the one before it: the maximum is safe.
            if (e.Data != null && int.TryParse(e.Data, NumberStyles.None, CultureInfo.InvariantCulture, out var n))
            {
                Interlocked.Exchange(ref last, Math.Max(Volatile.Read(ref last), n));
                firstLine.Set();
            }
        };
        using var exited = new ManualResetEventSlim();
        process.EnableRaisingEvents = true;
        process.Exited += (_, _) => exited.Set();
        process.Start();
        process.BeginOutputReadLine();
        try
        {
            // A writer that dies at start (a build replacing the tool, a crash) fails at once with its code.
            int woke = WaitHandle.WaitAny([firstLine.WaitHandle, exited.WaitHandle], TimeSpan.FromSeconds(60));
            Assert.True(woke != WaitHandle.WaitTimeout, "the writer acknowledged no flush within a minute");
            if (!firstLine.IsSet)
            {
                process.WaitForExit();
                Assert.True(firstLine.IsSet, $"the writer ended with code {process.ExitCode} before acknowledging a flush");
            }
            Thread.Sleep(delayMs);
        }
        finally
        {
            process.Kill(); // SIGKILL on Unix
            process.WaitForExit();
        }
        return Volatile.Read(ref last);
    }
}
