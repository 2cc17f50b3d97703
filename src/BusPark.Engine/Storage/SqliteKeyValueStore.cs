using System.Globalization;
using Microsoft.Data.Sqlite;

namespace BusPark.Engine.Storage;

/// <summary>
/// The preference store on disk: one SQLite file, one row per key. Every value is loaded at open and read from memory;
/// <see cref="Flush"/> writes the changed keys in one transaction (WAL, full sync), so a crash keeps every flushed value.
/// A file that is not a store of ours is moved aside and a fresh store starts. Main thread only.
/// </summary>
public sealed class SqliteKeyValueStore : IKeyValueStore, IDisposable
{
    /// <summary>Marks the file as ours ("BPKV").</summary>
    internal const int ApplicationId = 0x42504B56;
    internal const int FormatVersion = 1;

    const int NotADatabase = 26, Corrupt = 11, CannotOpen = 14, ReadOnly = 8, IoError = 10, Permission = 3, Busy = 5, Locked = 6;
    const string MetaTable = "CREATE TABLE IF NOT EXISTS meta (name TEXT PRIMARY KEY NOT NULL, value);";

    readonly StoredValues _values = new();
    SqliteConnection _connection = null!;
    SqliteCommand _upsert = null!, _delete = null!, _deleteAll = null!, _stamp = null!;
    bool _disposed;

    /// <summary>The meta row that holds the real UTC time of the last commit (<see cref="SaveClock"/> text).</summary>
    internal const string LastCommitName = "last_commit_utc";

    public DateTime? LastCommitUtc { get; private set; }

    /// <summary>Full path of the store file.</summary>
    public string FilePath { get; }

    /// <summary>Where an unreadable file found at open was moved; null when the file was fine.</summary>
    public string? MovedAsideTo { get; }

    public SqliteKeyValueStore(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FilePath = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(FilePath);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);

        var reason = TryOpen();
        if (reason == null) return;
        MovedAsideTo = MoveAside();
        Log.Error($"Preference store '{FilePath}' cannot be used ({reason}); moved it to '{MovedAsideTo}' and started a fresh store.");
        reason = TryOpen();
        if (reason != null) throw new IOException($"Preference store '{FilePath}' cannot be created ({reason}).");
    }

    /// <summary>
    /// Loads a store's values without writing anything (read-only, and as an unchanging file when even that fails):
    /// what a run that cannot save still shows. False when the file cannot be read at all.
    /// </summary>
    public static bool TryReadInto(string path, MemoryKeyValueStore into)
    {
        var full = Path.GetFullPath(path);
        if (!File.Exists(full)) return false;
        foreach (var source in (ReadOnlySpan<string>)[full, "file:" + Uri.EscapeDataString(full).Replace("%2F", "/", StringComparison.Ordinal) + "?immutable=1"])
        {
            var builder = new SqliteConnectionStringBuilder { DataSource = source, Mode = SqliteOpenMode.ReadOnly, Pooling = false };
            try
            {
                using var connection = new SqliteConnection(builder.ToString());
                connection.Open();
                if (Convert.ToInt32(Scalar(connection, "PRAGMA application_id;"), CultureInfo.InvariantCulture) != ApplicationId
                    || !HasOurTable(connection)) return false;
                var reader = new SqliteKeyValueStore(full, connection);
                into.LoadFrom(reader._values, ReadLastCommit(connection));
                return true;
            }
            catch (SqliteException) { }
        }
        return false;
    }

    // Reads rows only; never used for writing.
    SqliteKeyValueStore(string fullPath, SqliteConnection readOnly)
    {
        FilePath = fullPath;
        _disposed = true;
        LoadRows(readOnly);
    }

    public int GetInt(string key, int defaultValue = 0) => _values.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => _values.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => _values.GetString(key, defaultValue);

    public void SetInt(string key, int value) { CheckOpen(); _values.Set(key, StoredValue.OfInt(value)); }
    public void SetFloat(string key, float value) { CheckOpen(); _values.Set(key, StoredValue.OfFloat(value)); }

    public void SetString(string key, string value)
    {
        CheckOpen();
        ArgumentNullException.ThrowIfNull(value);
        _values.Set(key, StoredValue.OfText(value));
    }

    public bool HasKey(string key) => _values.Has(key);
    public bool TryGetKind(string key, out StoredKind kind) => _values.TryGetKind(key, out kind);
    public void DeleteKey(string key) { CheckOpen(); _values.Delete(key); }
    public void DeleteAll() { CheckOpen(); _values.DeleteAll(); }

    /// <summary>
    /// Commits every change since the last flush in one transaction. When the commit fails the changes stay pending
    /// for the next flush and the failure reaches the caller.
    /// </summary>
    public void Flush()
    {
        CheckOpen();
        if (!_values.IsDirty) return;
        using (var tx = _connection.BeginTransaction())
        {
            _upsert.Transaction = tx;
            _delete.Transaction = tx;
            _deleteAll.Transaction = tx;
            if (_values.Cleared) _deleteAll.ExecuteNonQuery();
            foreach (var key in _values.DirtyKeys)
            {
                if (_values.TryGet(key, out var v))
                {
                    _upsert.Parameters[0].Value = key;
                    _upsert.Parameters[1].Value = (int)v.Kind;
                    _upsert.Parameters[2].Value = v.Kind switch
                    {
                        StoredKind.Int => v.Int,
                        StoredKind.Float => v.Float.ToString("R", CultureInfo.InvariantCulture),
                        _ => v.Text!,
                    };
                    _upsert.ExecuteNonQuery();
                }
                else
                {
                    _delete.Parameters[0].Value = key;
                    _delete.ExecuteNonQuery();
                }
            }
            var now = SaveClock.UtcNow();
            _stamp.Transaction = tx;
            _stamp.Parameters[0].Value = SaveClock.Format(now);
            _stamp.ExecuteNonQuery();
            tx.Commit();
            LastCommitUtc = now;
        }
        _values.MarkClean();
    }

    /// <summary>Flushes what is pending, then closes the file.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        try { Flush(); }
        finally
        {
            _disposed = true;
            _upsert.Dispose();
            _delete.Dispose();
            _deleteAll.Dispose();
            _stamp.Dispose();
            _connection.Dispose();
        }
    }

    void CheckOpen() => ObjectDisposedException.ThrowIf(_disposed, this);

    /// <summary>Opens (or creates) the file and loads it; gives the reason when the file is not a usable store.</summary>
    string? TryOpen()
    {
        if (Directory.Exists(FilePath)) return "it is a folder, not a file";
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        };
        var connection = new SqliteConnection(builder.ToString());
        try
        {
            connection.Open();
            var appId = Convert.ToInt32(Scalar(connection, "PRAGMA application_id;"), CultureInfo.InvariantCulture);
            var version = Convert.ToInt32(Scalar(connection, "PRAGMA user_version;"), CultureInfo.InvariantCulture);
            var tables = Convert.ToInt32(Scalar(connection, "SELECT count(*) FROM sqlite_master;"), CultureInfo.InvariantCulture);
            if (appId == 0 && version == 0 && tables == 0)
            {
                // New or empty file: the table and the marks are written together, so a crash here leaves an empty file.
                using var tx = connection.BeginTransaction();
                Execute(connection, "CREATE TABLE kv (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value);", tx);
                Execute(connection, MetaTable, tx);
                Execute(connection, $"PRAGMA application_id = {ApplicationId};", tx);
                Execute(connection, $"PRAGMA user_version = {FormatVersion};", tx);
                tx.Commit();
            }
            else if (appId != ApplicationId)
            {
                connection.Dispose();
                return "it is a database of another program";
            }
            else if (version != FormatVersion)
            {
                connection.Dispose();
                return string.Create(CultureInfo.InvariantCulture, $"it has format version {version}, expected {FormatVersion}");
            }
            else if (!HasOurTable(connection))
            {
                connection.Dispose();
                return "its table is not the preference table";
            }

            // Only a file known to be ours is switched to write-ahead logging.
            Execute(connection, "PRAGMA journal_mode=WAL;");
            Execute(connection, "PRAGMA synchronous=FULL;");
            LoadRows(connection);
            LastCommitUtc = ReadLastCommit(connection);
            // Stores written before the commit time was kept lack the meta table; creating it proves the file writable.
            ProbeWritable(connection);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is ReadOnly or CannotOpen or IoError or Permission or Busy or Locked)
        {
            // The file is ours and readable; it is the writing that fails, so nothing is moved aside.
            connection.Dispose();
            _values.DeleteAll();
            _values.MarkClean();
            throw new StoreNotWritableException(FilePath, e.Message, e);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is NotADatabase or Corrupt or CannotOpen)
        {
            connection.Dispose();
            _values.DeleteAll();
            _values.MarkClean();
            return e.SqliteErrorCode == CannotOpen ? "it cannot be opened" : "it is not a readable database";
        }
        catch
        {
            connection.Dispose();
            throw;
        }

        _connection = connection;
        _upsert = Prepare("INSERT INTO kv (key, kind, value) VALUES ($k, $t, $v) " +
                          "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value;", "$k", "$t", "$v");
        _delete = Prepare("DELETE FROM kv WHERE key = $k;", "$k");
        _deleteAll = Prepare("DELETE FROM kv;");
        _stamp = Prepare($"INSERT INTO meta (name, value) VALUES ('{LastCommitName}', $v) " +
                         "ON CONFLICT(name) DO UPDATE SET value = excluded.value;", "$v");
        return null;
    }

    static bool HasOurTable(SqliteConnection connection)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT name FROM pragma_table_info('kv') ORDER BY cid;";
        using var r = cmd.ExecuteReader();
        string[] expected = ["key", "kind", "value"];
        var i = 0;
        while (r.Read())
        {
            if (i >= expected.Length || r.GetString(0) != expected[i]) return false;
            i++;
        }
        return i == expected.Length;
    }

    void LoadRows(SqliteConnection connection)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM kv;";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            if (r.IsDBNull(0) || r.GetValue(0) is not string key || key.Length == 0)
            {
                Log.Warning($"Preference store '{FilePath}': a row without a key is skipped.");
                continue;
            }
            var raw = r.GetValue(2);
            StoredValue? value = (r.IsDBNull(1) ? -1L : r.GetValue(1) is long kind ? kind : -1L) switch
            {
                (long)StoredKind.Int when raw is long l && l >= int.MinValue && l <= int.MaxValue => StoredValue.OfInt((int)l),
                (long)StoredKind.Float when raw is string s
                    && float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) => StoredValue.OfFloat(f),
                (long)StoredKind.Text when raw is string s => StoredValue.OfText(s),
                _ => null,
            };
            if (value.HasValue) _values.Load(key, value.Value);
            else Log.Warning($"Preference store '{FilePath}': the value of key '{key}' is unreadable; it is left as it is.");
        }
    }

    static DateTime? ReadLastCommit(SqliteConnection connection)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'meta';";
        if (Convert.ToInt32(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) == 0) return null;
        cmd.CommandText = $"SELECT value FROM meta WHERE name = '{LastCommitName}';";
        return SaveClock.TryParse(cmd.ExecuteScalar() as string, out var utc) ? utc : null;
    }

    static void ProbeWritable(SqliteConnection connection)
    {
        using (var create = connection.BeginTransaction(deferred: false))
        {
            Execute(connection, MetaTable, create);
            create.Commit();
        }
        // A real row write, rolled back: a read-only file refuses it here rather than at the first save.
        using var probe = connection.BeginTransaction(deferred: false);
        Execute(connection, "INSERT INTO meta (name, value) VALUES ('write_probe', 1) ON CONFLICT(name) DO UPDATE SET value = excluded.value;", probe);
        probe.Rollback();
    }

    string MoveAside()
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = $"{FilePath}.unreadable-{stamp}";
        for (var n = 2; File.Exists(aside) || Directory.Exists(aside); n++)
            aside = string.Create(CultureInfo.InvariantCulture, $"{FilePath}.unreadable-{stamp}-{n}");
        // A folder in the store's place is moved the same way.
        if (Directory.Exists(FilePath)) Directory.Move(FilePath, aside);
        else File.Move(FilePath, aside);
        // The side files belong to the old file; a stale one must not be replayed into the fresh store.
        foreach (var side in (ReadOnlySpan<string>)["-wal", "-journal"])
            if (File.Exists(FilePath + side)) File.Move(FilePath + side, aside + side);
        if (File.Exists(FilePath + "-shm")) File.Delete(FilePath + "-shm");
        return aside;
    }

    SqliteCommand Prepare(string sql, params string[] parameters)
    {
        var cmd = _connection.CreateCommand();
        cmd.CommandText = sql;
        foreach (var p in parameters) cmd.Parameters.Add(new SqliteParameter { ParameterName = p });
        cmd.Prepare();
        return cmd;
    }

    static object? Scalar(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    static void Execute(SqliteConnection connection, string sql, SqliteTransaction? tx = null)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        cmd.ExecuteNonQuery();
    }
}
