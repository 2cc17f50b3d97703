/*
 * Opens SqliteKeyValueStore on paths in awkward states and checks how it copes: foreign or damaged
 * files, incomplete rows, a folder in the file's place, a database it cannot write, an empty file
 * and missing parent folders. A test typically prepares the path, opens the store, then checks its
 * values, MovedAsideTo and the lines caught by LogCapture. Where saved values matter, the store is
 * disposed and the path opened again, so they come from disk. The float test also switches the
 * current culture between writing and reading.
 */
using System.Globalization;
using BusPark.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace BusPark.Engine.Tests.Storage;

/// <summary>Store files that are not ours, and numbers under other cultures.</summary>
[Collection(EngineStaticState.Name)]
public sealed class StoreFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so no two cases share a folder, even
    /// within one theory.
    /// </summary>
    readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    static void MakeDatabase(string path, params string[] sql)
    {
        // Without pooling, disposing the connection really closes the file. A pooled handle could
        // stay open and get in the way when the store moves the file.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        foreach (var s in sql)
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = s;
            cmd.ExecuteNonQuery();
        }
    }

    /// <summary>
    /// The number is the four ASCII bytes read as one big-endian integer, 0x42504B56.
    /// </summary>
    const string OurId = "PRAGMA application_id = 1112558422;"; // "BPKV"

    /// <summary>
    /// The first value picks the case in the switch below, the second is the exact reason expected
    /// in the log. A new name needs a case there too, or no file is made and reading its bytes
    /// throws.
    /// </summary>
    public static TheoryData<string, string> ForeignFiles => new()
    {
        { "text", "it is not a readable database" },
        { "truncated", "it is not a readable database" },
        { "other-program", "it is a database of another program" },
        { "newer-format", "it has format version 2, expected 1" },
        { "wrong-table", "its table is not the preference table" },
    };

    [Theory]
    [MemberData(nameof(ForeignFiles))]
    public void A_file_that_is_not_ours_is_moved_aside_and_a_fresh_store_starts(string file, string reason)
    {
        var path = _folder.File("prefs.db");
        switch (file)
        {
            case "text": File.WriteAllText(path, "{\"coins\": 12}\nthis is not a database\n"); break;
            case "truncated":
                // The 16-byte signature and 84 filler bytes make 100, the size of an SQLite
                // header, so the file starts like a database but has nothing usable after the
                // signature.
                File.WriteAllBytes(path, [.. "SQLite format 3\0"u8, .. Enumerable.Repeat((byte)0xEE, 84)]);
                break;
            case "other-program": MakeDatabase(path, "CREATE TABLE scores (name TEXT, points INTEGER);"); break;
            case "newer-format":
                // Table and application id are right here, so only the version can be the cause.
                // The next case likewise gets the right id and version, leaving only the table's
                // columns wrong.
                MakeDatabase(path, "CREATE TABLE kv (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value);",
                    OurId, "PRAGMA user_version = 2;");
                break;
            case "wrong-table":
                MakeDatabase(path, "CREATE TABLE kv (name TEXT);", OurId, "PRAGMA user_version = 1;");
                break;
        }
        // Taken before the store touches the path, to prove later that the moved file is unchanged
        // byte for byte.
        var original = File.ReadAllBytes(path);

        // Must exist before the store is opened, because the error is logged while opening.
        using var log = new LogCapture();
        string aside;
        using (var store = new SqliteKeyValueStore(path))
        {
            aside = store.MovedAsideTo!;
            Assert.NotNull(aside);
            Assert.Equal(
                [$"Preference store '{path}' cannot be used ({reason}); moved it to '{aside}' and started a fresh store."],
                log.Of(LogKind.Error));
            Assert.False(store.HasKey("coins"));
            // There is no Flush, so finding 5 after reopening shows that disposing the store saves
            // pending changes.
            store.SetInt("coins", 5);
        }

        Assert.StartsWith(path + ".unreadable-", aside);
        Assert.Equal(original, File.ReadAllBytes(aside));
        using var reopened = new SqliteKeyValueStore(path);
        Assert.Null(reopened.MovedAsideTo);
        Assert.Equal(5, reopened.GetInt("coins"));
    }

    [Fact]
    public void The_store_keeps_the_real_time_of_its_last_commit()
    {
        var path = _folder.File("p.db");
        // Read before the commit, so the stored time must lie between this moment and the final
        // check. A time cut to whole seconds would usually fall below it.
        var before = DateTime.UtcNow;
        using (var store = new SqliteKeyValueStore(path))
        {
            Assert.Null(store.LastCommitUtc);
            store.Flush();
            Assert.Null(store.LastCommitUtc); // nothing changed, nothing committed
            store.SetInt("level_inf", 3);
            store.Flush();
        }
        using var again = new SqliteKeyValueStore(path);
        Assert.InRange(again.LastCommitUtc!.Value, before, DateTime.UtcNow);
        Assert.Equal(3, again.GetInt("level_inf"));
    }

    [Fact]
    public void A_row_without_a_key_is_skipped_and_the_rest_loads()
    {
        var path = _folder.File("p.db");
        // The key column lacks NOT NULL, and SQLite then accepts NULL in a text primary key. The
        // store must still take the table as its own: it skips the NULL key with a warning, loads
        // 'Coin', and does not load 'odd', whose kind is NULL.
        MakeDatabase(path, OurId, "PRAGMA user_version = 1;", "CREATE TABLE kv (key TEXT PRIMARY KEY, kind INTEGER, value);",
            "INSERT INTO kv VALUES (NULL, 0, 5);", "INSERT INTO kv VALUES ('Coin', 0, 1020);", "INSERT INTO kv VALUES ('odd', NULL, 1);");
        using var log = new LogCapture();
        using var store = new SqliteKeyValueStore(path);
        Assert.Null(store.MovedAsideTo);
        Assert.Equal(1020, store.GetInt("Coin"));
        Assert.False(store.HasKey("odd"));
        Assert.Contains(log.Of(LogKind.Warning), l => l.Contains("a row without a key is skipped"));
    }

    [Fact]
    public void A_folder_in_the_stores_place_is_moved_aside()
    {
        var path = _folder.File("p.db");
        Directory.CreateDirectory(path);
        File.WriteAllText(System.IO.Path.Combine(path, "inside.txt"), "kept");
        using var store = new SqliteKeyValueStore(path);
        // The folder is moved with its contents, and the flush below must then succeed on the path
        // it freed.
        Assert.True(File.Exists(System.IO.Path.Combine(store.MovedAsideTo!, "inside.txt")));
        store.SetInt("a", 1);
        store.Flush();
    }

    [Fact]
    public void A_store_that_cannot_be_written_runs_in_memory_with_what_it_holds()
    {
        var path = _folder.File("p.db");
        using (var store = new SqliteKeyValueStore(path))
        {
            store.SetInt("level_inf", 4);
            store.Flush();
        }
        // A folder where the write-ahead log must go: SQLite can open the file but never write it.
        foreach (var side in (string[])["-wal", "-shm"]) if (File.Exists(path + side)) File.Delete(path + side);
        // The side files are deleted first because a directory cannot be created where a file of
        // that name exists.
        Directory.CreateDirectory(path + "-wal");
        using var log = new LogCapture();
        var opened = PreferenceStore.Open(path, out var notSaved);
        Assert.IsType<MemoryKeyValueStore>(opened);
        Assert.NotNull(notSaved);
        // The fallback starts from the values and commit time read from the file, not from
        // nothing. Later sets and flushes on it must not throw.
        Assert.Equal(4, opened.GetInt("level_inf"));
        Assert.NotNull(opened.LastCommitUtc);
        Assert.Single(log.Of(LogKind.Error), l => l.Contains("progress will not be saved"));
        opened.SetInt("level_inf", 5);
        opened.Flush();
        Assert.True(File.Exists(path), "the file is left as it was");
    }

    [Fact]
    public void An_empty_file_and_a_missing_folder_start_a_store_without_complaint()
    {
        var empty = _folder.File("empty.db");
        File.WriteAllBytes(empty, []);
        // Neither "a" nor "b" exists, so the store has to create both. The empty file needs no
        // special content, as SQLite treats zero bytes as a new database.
        var nested = Path.Combine(_folder.Path, "a", "b", "prefs.db");

        using var log = new LogCapture();
        foreach (var path in new[] { empty, nested })
        {
            using (var store = new SqliteKeyValueStore(path)) store.SetInt("n", 1);
            using var reopened = new SqliteKeyValueStore(path);
            Assert.Null(reopened.MovedAsideTo);
            Assert.Equal(1, reopened.GetInt("n"));
        }
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData("de-DE", "")]
    [InlineData("", "de-DE")]
    [InlineData("de-DE", "de-DE")]
    [InlineData("fr-FR", "ar-SA")]
    public void Floats_survive_a_comma_decimal_culture(string writeCulture, string readCulture)
    {
        var path = _folder.File("prefs.db");
        // Covers a value with no exact binary form (0.1), the largest float and the smallest
        // positive one. The comparison below has no tolerance, so each must return exactly.
        float[] values = [1.5f, 0.1f, -1234.5678f, 3.4028235e38f, 1e-45f];
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // Under de-DE, 1.5 formats as "1,5", which an invariant parse reads as 15. Saving and
            // loading must therefore not depend on this setting.
            CultureInfo.CurrentCulture = new CultureInfo(writeCulture);
            using (var store = new SqliteKeyValueStore(path))
                for (var i = 0; i < values.Length; i++) store.SetFloat("f" + i, values[i]);

            // Switched only after the first store is disposed, so its saving ran wholly under the
            // write culture.
            CultureInfo.CurrentCulture = new CultureInfo(readCulture);
            using var reopened = new SqliteKeyValueStore(path);
            for (var i = 0; i < values.Length; i++) Assert.Equal(values[i], reopened.GetFloat("f" + i));
        }
        finally
        {
            // Restored even when an assertion fails, so the culture does not leak into code that
            // runs later on this thread.
            CultureInfo.CurrentCulture = saved;
        }
    }
}
