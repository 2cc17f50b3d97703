using System.Globalization;
using BusPark.Engine.Storage;

namespace BusPark.Engine.Tests.Storage;

/// <summary>Behaviour both stores share; the SQLite store is also checked after a flush and a reopen.</summary>
public sealed class KeyValueStoreTests : IDisposable
{
    readonly TempFolder _folder = new();
    readonly List<IDisposable> _open = [];

    public void Dispose()
    {
        foreach (var d in _open) d.Dispose();
        _folder.Dispose();
    }

    public static TheoryData<string> Stores => new() { "memory", "sqlite" };

    IKeyValueStore Open(string kind)
    {
        if (kind == "memory") return new MemoryKeyValueStore();
        var store = new SqliteKeyValueStore(_folder.File("prefs.db"));
        _open.Add(store);
        return store;
    }

    /// <summary>The same store, or for SQLite a new instance over the flushed file.</summary>
    IKeyValueStore Reopen(IKeyValueStore store)
    {
        store.Flush();
        if (store is not SqliteKeyValueStore sqlite) return store;
        sqlite.Dispose();
        _open.Remove(sqlite);
        return Open("sqlite");
    }

    public static TheoryData<string, object> Values => new()
    {
        { "memory", 0 }, { "memory", int.MinValue }, { "memory", int.MaxValue },
        { "memory", 0.1f }, { "memory", float.NaN }, { "memory", "" },
        { "sqlite", 0 }, { "sqlite", -1 }, { "sqlite", int.MinValue }, { "sqlite", int.MaxValue },
        { "sqlite", 0.1f }, { "sqlite", -0f }, { "sqlite", float.Epsilon }, { "sqlite", float.MaxValue },
        { "sqlite", float.NegativeInfinity }, { "sqlite", float.NaN }, { "sqlite", 16777217.5f },
        { "sqlite", "" }, { "sqlite", "Grüße 日本 \u0001" }, { "sqlite", "x'); DROP TABLE kv; --" },
        { "sqlite", "line\nbreak\t\"quoted\"" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Values_round_trip_exactly(string kind, object value)
    {
        var store = Open(kind);
        Write(store, "k", value);
        AssertStored(store, "k", value);

        store = Reopen(store);
        AssertStored(store, "k", value);
    }

    static void Write(IKeyValueStore store, string key, object value)
    {
        switch (value)
        {
            case int i: store.SetInt(key, i); break;
            case float f: store.SetFloat(key, f); break;
            default: store.SetString(key, (string)value); break;
        }
    }

    static void AssertStored(IKeyValueStore store, string key, object value)
    {
        Assert.True(store.TryGetKind(key, out var kind));
        switch (value)
        {
            case int i:
                Assert.Equal(StoredKind.Int, kind);
                Assert.Equal(i, store.GetInt(key, 42));
                break;
            case float f:
                Assert.Equal(StoredKind.Float, kind);
                // Bit for bit: -0 and NaN must survive too.
                Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits(store.GetFloat(key, 42f)));
                break;
            default:
                Assert.Equal(StoredKind.Text, kind);
                Assert.Equal((string)value, store.GetString(key, "default"));
                break;
        }
    }

    public static TheoryData<string, object> OtherKinds => new()
    {
        { "memory", 7 }, { "memory", 7.5f }, { "memory", "7" },
        { "sqlite", 7 }, { "sqlite", 7.5f }, { "sqlite", "7" },
    };

    [Theory]
    [MemberData(nameof(OtherKinds))]
    public void A_read_as_another_kind_gives_zero_or_empty_not_the_default(string kind, object value)
    {
        var store = Open(kind);
        Write(store, "k", value);
        store = Reopen(store);

        if (value is not int) Assert.Equal(0, store.GetInt("k", 42));
        if (value is not float) Assert.Equal(0f, store.GetFloat("k", 42f));
        if (value is not string) Assert.Equal("", store.GetString("k", "default"));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void A_missing_key_gives_the_callers_default(string kind)
    {
        var store = Open(kind);
        Assert.False(store.HasKey("missing"));
        Assert.False(store.TryGetKind("missing", out _));
        Assert.Equal(42, store.GetInt("missing", 42));
        Assert.Equal(4.5f, store.GetFloat("missing", 4.5f));
        Assert.Equal("default", store.GetString("missing", "default"));
    }

    /// <summary>
    /// A script of steps ("set a 1", "text b x", "del a", "clear", "flush") and the keys that must be there after a
    /// final flush and a reopen, as "key=value" in key order.
    /// </summary>
    public static TheoryData<string, string, string> Scripts => new()
    {
        { "sqlite", "set a 1; set b 2; flush; del a", "b=2" },
        { "sqlite", "set a 1; flush; del a; set a 3", "a=3" },
        { "sqlite", "set a 1; del a", "" },
        { "sqlite", "set a 1; set b 2; flush; clear", "" },
        { "sqlite", "set a 1; set b 2; flush; clear; set b 5", "b=5" },
        { "sqlite", "set a 1; clear; set c 4; flush; set d 6", "c=4 d=6" },
        { "sqlite", "set a 1; flush; text a one", "a=one" },
        { "sqlite", "del nothing; clear; clear", "" },
        { "memory", "set a 1; set b 2; flush; clear; set b 5", "b=5" },
        { "memory", "set a 1; flush; del a; set a 3", "a=3" },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Deletes_and_sets_persist_in_order(string kind, string script, string expected)
    {
        var store = Open(kind);
        var keys = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var step in script.Split(';', StringSplitOptions.TrimEntries))
        {
            var w = step.Split(' ');
            switch (w[0])
            {
                case "set": store.SetInt(w[1], int.Parse(w[2], CultureInfo.InvariantCulture)); keys.Add(w[1]); break;
                case "text": store.SetString(w[1], w[2]); keys.Add(w[1]); break;
                case "del": store.DeleteKey(w[1]); break;
                case "clear": store.DeleteAll(); break;
                case "flush": store.Flush(); break;
            }
        }
        store = Reopen(store);

        var found = new List<string>();
        foreach (var key in keys)
        {
            if (!store.HasKey(key)) continue;
            store.TryGetKind(key, out var k);
            found.Add(k == StoredKind.Int
                ? key + "=" + store.GetInt(key).ToString(CultureInfo.InvariantCulture)
                : key + "=" + store.GetString(key));
        }
        Assert.Equal(expected, string.Join(' ', found));
    }

    [Fact]
    public void Unflushed_changes_are_not_on_disk_until_flush()
    {
        var path = _folder.File("prefs.db");
        using var writer = new SqliteKeyValueStore(path);
        writer.SetInt("a", 1);
        writer.Flush();
        writer.SetInt("a", 2);
        writer.SetInt("b", 3);

        using (var reader = new SqliteKeyValueStore(path))
        {
            Assert.Equal(1, reader.GetInt("a"));
            Assert.False(reader.HasKey("b"));
        }

        writer.Flush();
        using var after = new SqliteKeyValueStore(path);
        Assert.Equal(2, after.GetInt("a"));
        Assert.Equal(3, after.GetInt("b"));
    }

    [Fact]
    public void Dispose_flushes_what_is_pending()
    {
        var path = _folder.File("prefs.db");
        using (var store = new SqliteKeyValueStore(path)) store.SetString("name", "kept");

        using var reopened = new SqliteKeyValueStore(path);
        Assert.Equal("kept", reopened.GetString("name"));
        Assert.Throws<ObjectDisposedException>(() =>
        {
            var closed = new SqliteKeyValueStore(_folder.File("other.db"));
            closed.Dispose();
            closed.SetInt("a", 1);
        });
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void Null_keys_and_texts_are_refused(string kind)
    {
        var store = Open(kind);
        Assert.Throws<ArgumentNullException>(() => store.SetInt(null!, 1));
        Assert.Throws<ArgumentNullException>(() => store.GetInt(null!));
        Assert.Throws<ArgumentNullException>(() => store.SetString("k", null!));
        Assert.False(store.HasKey("k"));
    }
}
