/*
 * Prepares a data folder whose store is damaged, blocked or not writable, boots the program on it
 * for 200 frames and checks that it still reaches the "Gameplay" scene. One theory covers the
 * setups: a switch builds the named state, then a shared tail runs the program and inspects its
 * output. Setups that need an existing store first call Played, which makes one with a real run.
 * Lock and Writable work as a pair, as a path counts as locked only after an actual write to it
 * has failed. Locked paths are remembered in a list so that Dispose can open them again before
 * deleting the folder.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace BusPark.Game.Tests.App;

/// <summary>
/// Data folders whose store cannot be used as it is: each boots to "Gameplay" with its one clear line, and the run
/// quits with exit 0. Read-only cases are made read-only for the superuser too (immutable attribute) where it can be.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class BrokenStoreBootTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("buspark-store-").FullName;
    readonly List<string> _locked = [];

    public void Dispose()
    {
        // Unlocking comes first because the recursive delete cannot remove entries from a
        // read-only or immutable folder.
        foreach (var path in _locked) Unlock(path);
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// The first value picks the switch branch below, and the second is text that one line of the
    /// error stream must contain.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "store-is-a-folder", "moved it to" },
        { "read-only-folder-with-store", "progress will not be saved" },
        { "read-only-folder-without-store", "progress will not be saved" },
        { "read-only-store-file", "progress will not be saved" },
        { "wal-cannot-be-written", "progress will not be saved" },
        { "row-with-null-key", "a row without a key is skipped" },
        { "folder-cannot-be-created", "progress will not be saved" },
        { "data-folder-is-a-file", "progress will not be saved" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_broken_store_boots_to_gameplay_with_one_clear_line(string setup, string line)
    {
        var data = Path.Combine(_root, "data");
        var store = Path.Combine(data, "preferences.db");
        var env = new Dictionary<string, string>();
        string[] dataArgs = ["--data-dir", data];
        // Stays true for setups that lock nothing, so their line is checked; it turns false only
        // when Lock could not stop writes.
        bool locked = true;
        switch (setup)
        {
            case "store-is-a-folder":
                // A folder takes the very path of the database file, so SQLite cannot open it.
                Directory.CreateDirectory(store);
                break;
            case "read-only-folder-with-store":
                Played(data);
                locked = Lock(data);
                break;
            case "read-only-folder-without-store":
                Directory.CreateDirectory(data);
                locked = Lock(data);
                break;
            case "read-only-store-file":
                Played(data);
                // Only the file is locked; the folder around it stays writable, unlike in the two
                // cases above.
                locked = Lock(store);
                break;
            case "wal-cannot-be-written":
                Played(data);
                // SQLite keeps its write-ahead log under the database name plus "-wal", and a
                // folder of that name keeps the log from being created.
                Directory.CreateDirectory(store + "-wal");
                break;
            case "row-with-null-key":
                Played(data);
                using (var c = new SqliteConnection($"Data Source={store};Pooling=False"))
                {
                    c.Open();
                    using var cmd = c.CreateCommand();
                    // The table is rebuilt with a key column that accepts NULL: SQLite allows NULL
                    // in a TEXT PRIMARY KEY unless NOT NULL is stated. The old rows are copied
                    // across, so the store holds valid progress beside the one bad row.
                    cmd.CommandText = "ALTER TABLE kv RENAME TO old; CREATE TABLE kv (key TEXT PRIMARY KEY, kind INTEGER NOT NULL, value);" +
                                      "INSERT INTO kv SELECT * FROM old; DROP TABLE old; INSERT INTO kv VALUES (NULL, 0, 7);";
                    cmd.ExecuteNonQuery();
                }
                break;
            case "folder-cannot-be-created":
                File.WriteAllText(Path.Combine(_root, "file"), "");
                // The path runs through a regular file, so creating the folder fails for every
                // user, the superuser included.
                data = Path.Combine(_root, "file", "data");
                dataArgs = ["--data-dir", data];
                break;
            case "data-folder-is-a-file":
                // The default folder (no --data-dir) is where a file already stands.
                File.WriteAllText(Path.Combine(_root, "buspark"), "");
                // Points the default data location at the test root, so the program's own folder
                // name meets the file written above.
                env["XDG_DATA_HOME"] = _root;
                dataArgs = [];
                break;
        }

        var run = AppProcess.Start(env, ["--headless", "--offline", "--frames", "200", .. dataArgs]);
        // The message carries the whole output, which a plain comparison of exit codes would not
        // show on failure.
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.All}");
        Assert.Contains("Scene \"Gameplay\" shows", run.All);
        Assert.DoesNotContain("Unhandled exception", run.All);
        Assert.DoesNotContain("[Exception]", run.All);
        // Where the folder cannot be made read-only (a superuser without the immutable attribute), it is simply used.
        if (locked) Assert.Single(run.Error.Split('\n'), l => l.Contains(line));
    }

    // A data folder the game has played in: a store with progress and a cloud copy.
    static void Played(string data)
    {
        var run = AppProcess.Start(new Dictionary<string, string>(), ["--headless", "--offline", "--frames", "100", "--data-dir", data, "--set", "level_inf=2"]);
        // Without this check a failed preparation would leave no store, and the case would then
        // test a different state.
        Assert.Equal(0, run.ExitCode);
    }

    /// <summary>
    /// Returns whether the path really refuses writes now. The path is recorded before its mode
    /// changes, so Dispose restores it even if a later step throws.
    /// </summary>
    bool Lock(string path)
    {
        _locked.Add(path);
        // A folder keeps its execute bits, without which the files in it could not be reached at
        // all; a file needs only read.
        File.SetUnixFileMode(path, Directory.Exists(path)
            ? UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute
            : UnixFileMode.UserRead | UnixFileMode.GroupRead);
        if (!Writable(path) ) return true;
        // Mode bits do not hold back the superuser, so a path that is still writable gets the
        // immutable attribute and is probed again.
        Attribute("+i", path);
        return !Writable(path);
    }

    static void Unlock(string path)
    {
        // The attribute has to go first, as the mode of an immutable path cannot be changed.
        Attribute("-i", path);
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>
    /// Tries a real write instead of reading the mode bits, which say nothing certain for a
    /// superuser. A folder is probed with a short-lived file, a file by opening it for writing
    /// without changing its content.
    /// </summary>
    static bool Writable(string path)
    {
        try
        {
            if (Directory.Exists(path))
            {
                var probe = Path.Combine(path, ".probe");
                File.WriteAllText(probe, "");
                File.Delete(probe);
            }
            else using (File.OpenWrite(path)) { }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>
    /// Best effort: a missing chattr command is swallowed and its exit code is not looked at. Lock
    /// learns the outcome from Writable instead.
    /// </summary>
    static void Attribute(string flag, string path)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("chattr", [flag, path]) { RedirectStandardError = true, UseShellExecute = false });
            p?.WaitForExit(5000);
        }
        catch (System.ComponentModel.Win32Exception) { }
    }
}
