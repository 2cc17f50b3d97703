/*
 * Runs the built program once with the given arguments and environment, waits for it to end, and
 * returns its exit code with both output streams. Separately, it opens the SQLite file that a run
 * left in a data folder and reads the progress rows from it. The two halves share no state: the
 * folder path the caller passes to both is the link between them. Call Start first and read the
 * store afterwards, since Start returns only once the process has ended.
 */
using System.Diagnostics;
using System.Reflection;
using Microsoft.Data.Sqlite;

namespace BusPark.Game.Tests.App;

/// <summary>Runs the built desktop program as a child process and reads its store as a plain SQLite file.</summary>
static class AppProcess
{
    public sealed record Run(int ExitCode, string Output, string Error)
    {
        public string All => Output + Error;
    }

    static string AppDll()
    {
        // The path comes from metadata stored in the test assembly; Single throws when the key is
        // missing or present twice.
        var dll = typeof(AppProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "BusParkAppDll").Value;
        Assert.True(File.Exists(dll), $"the program is not built at '{dll}'");
        return dll!;
    }

    public static Run Start(params string[] args) => Start(new Dictionary<string, string>(), args);

    public static Run Start(IReadOnlyDictionary<string, string> environment, string[] args)
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var start = new ProcessStartInfo(string.IsNullOrEmpty(host) ? "dotnet" : host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // These entries go on top of the inherited environment, so a variable not named here keeps
        // its value.
        foreach (var (k, v) in environment) start.Environment[k] = v;
        start.ArgumentList.Add(AppDll());
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both streams are drained while the process runs. Otherwise a full pipe could block the
        // child, and the wait below would time out.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the program did not end within a minute: " + string.Join(' ', args));
        }
        return new Run(process.ExitCode, output.Result, error.Result);
    }

    /// <summary>"level_inf" and "Coin" as the store file holds them (absent: the defaults 1 and 0).</summary>
    public static (int Level, int Coin) Progress(string dataDir)
    {
        var (level, coin, _) = ProgressWithHearts(dataDir);
        return (level, coin);
    }

    /// <summary>The level, the coins and the hearts the store file holds (-1 hearts when none are stored).</summary>
    public static (int Level, int Coin, int Hearts) ProgressWithHearts(string dataDir)
    {
        // Read-only mode fails on a missing file instead of creating an empty one. Without
        // pooling, disposing the connection closes the file, so a later run or folder deletion
        // meets no open handle.
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(dataDir, "preferences.db"), Mode = SqliteOpenMode.ReadOnly, Pooling = false,
        };
        using var connection = new SqliteConnection(builder.ToString());
        connection.Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT key, value FROM kv WHERE key IN ('level_inf', 'Coin', 'hearts_amount');";
        using var r = cmd.ExecuteReader();
        int level = 1, coin = 0, hearts = -1;
        while (r.Read())
        {
            switch (r.GetString(0))
            {
                case "level_inf": level = r.GetInt32(1); break;
                case "Coin": coin = r.GetInt32(1); break;
                // The query lets through three keys, so what reaches this branch is
                // "hearts_amount".
                default: hearts = r.GetInt32(1); break;
            }
        }
        return (level, coin, hearts);
    }
}
