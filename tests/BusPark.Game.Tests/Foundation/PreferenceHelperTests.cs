/*
 * Checks how PreferenceHelper stores typed values in a key-value store, reads them back and asks
 * for saves. The constructor puts in a memory store, a fixed server clock and a list that records
 * save requests, so a test can compare the raw form through Stored, the value through Get and the
 * requests through _saves. Numbers and text that the store can hold go in directly, bools and
 * enums as ints, and other kinds as text, with the parts of vectors, colours and arrays joined by
 * colons. A failed read gives a default and leaves the store alone, while a refused write throws
 * and stores nothing.
 */
using System.Globalization;
using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Storage;
using BusPark.Game.Foundation;
using BusPark.Game.Services;

namespace BusPark.Game.Tests.Foundation;

[Collection("Statics")]
public class PreferenceHelperTests : IDisposable
{
    enum Mode { Off = 0, On = 1 }

    /// <summary>
    /// An unreadable date text delivers this moment. Its year differs from the 2025 used in the
    /// date texts, so the two can be told apart.
    /// </summary>
    static readonly DateTime Now = new(2030, 6, 1, 0, 0, 0, DateTimeKind.Utc);

    readonly MemoryKeyValueStore _store = new();
    /// <summary>
    /// Holds one entry per save request, with the flag that was passed.
    /// </summary>
    readonly List<bool> _saves = new();

    public PreferenceHelperTests()
    {
        // The reset comes before the three assignments so that it cannot undo them.
        GameStatics.ResetAll();
        PreferenceHelper.Store = _store;
        ServerTime.UtcNow = () => Now;
        VexoSDK.SaveRequested = _saves.Add;
    }

    public void Dispose() => GameStatics.ResetAll();

    /// <summary>The raw stored value in its stored kind.</summary>
    object Stored(string key)
    {
        // The value is returned boxed in its stored kind, so a comparison with an int also fails
        // if the number was kept as a float or as text.
        Assert.True(_store.TryGetKind(key, out var kind), $"{key} is not stored");
        return kind switch
        {
            StoredKind.Int => _store.GetInt(key),
            StoredKind.Float => _store.GetFloat(key),
            _ => _store.GetString(key),
        };
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_missing_key_gives_the_default_and_stores_it_only_when_asked(bool saveDefault, bool stored)
    {
        Assert.Equal(7, PreferenceHelper.Get("k", 7, saveDefault));
        Assert.Equal(stored, _store.HasKey("k"));
        // Storing the default counts as a write and asks for one save; a plain read asks for none.
        Assert.Equal(stored ? [true] : Array.Empty<bool>(), _saves);
        if (stored) Assert.Equal(7, Stored("k"));
    }

    /// <summary>
    /// Each row gives a name, a value and its raw stored form. A long goes in as text, since
    /// 5,000,000,000 would not fit an int, whose maximum is 2,147,483,647.
    /// </summary>
    public static TheoryData<string, object, object> RoundTrips => new()
    {
        { "int", 42, 42 },
        { "float", 1.5f, 1.5f },
        { "text", "hello", "hello" },
        { "bool", true, 1 },
        { "enum", Mode.On, 1 },
        { "long", 5_000_000_000L, "5000000000" },
        { "negative long", -12L, "-12" },
        { "vector2", new Vector2(1.5f, -2f), "1.5:-2" },
        { "vector3", new Vector3(1f, 2.25f, 3f), "1:2.25:3" },
        { "int vector2", new Vector2Int(3, -4), "3:-4" },
        { "int vector3", new Vector3Int(1, 2, -3), "1:2:-3" },
        { "colour", new Color(1f, 0.5f, 0.25f, 0f), "1:0.5:0.25:0" },
        { "quaternion", new Quaternion(0f, 0.5f, 0f, 1f), "0:0.5:0:1" },
        { "bool array", new[] { true, false, true }, "1:0:1" },
        { "int array", new[] { 1, -2, 3 }, "1:-2:3" },
        { "empty int array", Array.Empty<int>(), "" },
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void Each_kind_is_stored_in_its_form(string _, object value, object stored)
    {
        // The dynamic cast binds the call to the value's run-time type; without it T would be
        // object.
        Set((dynamic)value);
        Assert.Equal(stored, Stored("k"));
        Assert.Equal([true], _saves);
    }

    static void Set<T>(T value) => PreferenceHelper.Set("k", value);

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void Each_kind_reads_back(string name, object value, object _)
    {
        Set((dynamic)value);
        object back = Get((dynamic)value);
        if (name == "empty int array") Assert.Null(back); // the empty text is unreadable: the default comes back
        else Assert.Equal(value, back);
    }

    /// <summary>
    /// The argument serves only to infer T, and the fallback is default(T). Each value in
    /// RoundTrips differs from that default, so a read that wrongly fell back would be noticed.
    /// </summary>
    static T Get<T>(T value) => PreferenceHelper.Get("k", default(T)!);

    [Fact]
    public void Any_non_zero_reads_as_true_and_any_number_as_an_enum()
    {
        _store.SetInt("k", 5);
        Assert.True(PreferenceHelper.Get("k", false));
        // Mode has no member with the value 5; the number is kept as it is instead of falling back
        // to Off.
        Assert.Equal((Mode)5, PreferenceHelper.Get("k", Mode.Off));
    }

    /// <summary>
    /// The reads are delegates, so they run inside the test, once the store is in place. Rows of
    /// the same type share one default, which the switch in the test relies on. Two rows ask for
    /// the default to be saved, and the text must stay even then.
    /// </summary>
    public static TheoryData<string, string, Func<object>> Unreadable => new()
    {
        { "long with letters", "12x", () => PreferenceHelper.Get("k", -1L, true) },
        { "negative ticks", "-5", () => PreferenceHelper.Get("k", Now.AddDays(1), true) },
        { "ticks past year 9999", "3155378976000000000", () => PreferenceHelper.Get("k", Now.AddDays(1)) },
        { "int array with letters", "1:2:x", () => PreferenceHelper.Get("k", new[] { 9 }) },
        { "bool array with a 2", "1:2", () => PreferenceHelper.Get("k", new[] { false }) },
        { "bool array empty", "", () => PreferenceHelper.Get("k", new[] { false }) },
        { "vector2 with three parts", "1:2:3", () => PreferenceHelper.Get("k", Vector2.One) },
        { "vector3 with two parts", "1:2", () => PreferenceHelper.Get("k", Vector3.One) },
        { "int vector2 with a fraction", "1.5:2", () => PreferenceHelper.Get("k", new Vector2Int(7, 7)) },
        { "int vector3 with four parts", "1:2:3:4", () => PreferenceHelper.Get("k", new Vector3Int(7, 7, 7)) },
        { "quaternion with three parts", "1:2:3", () => PreferenceHelper.Get("k", Quaternion.Identity) },
        { "colour with five parts", "1:2:3:4:5", () => PreferenceHelper.Get("k", Color.White) },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void Unreadable_text_gives_the_default_and_stays(string _, string text, Func<object> read)
    {
        _store.SetString("k", text);
        var value = read();
        Assert.Equal(text, Stored("k"));
        Assert.Empty(_saves);
        switch (value)
        {
            case long l: Assert.Equal(-1L, l); break;
            // The default is one day after Now, so this fails if the read delivers the current
            // time instead of the caller's default.
            case DateTime d: Assert.Equal(Now.AddDays(1), d); break;
            case int[] a: Assert.Equal([9], a); break;
            case bool[] b: Assert.Equal([false], b); break;
            case Vector2 v: Assert.Equal(Vector2.One, v); break;
            case Vector3 v: Assert.Equal(Vector3.One, v); break;
            case Vector2Int v: Assert.Equal(new Vector2Int(7, 7), v); break;
            case Vector3Int v: Assert.Equal(new Vector3Int(7, 7, 7), v); break;
            case Quaternion q: Assert.Equal(Quaternion.Identity, q); break;
            case Color c: Assert.Equal(Color.White, c); break;
            default: Assert.Fail($"unexpected {value}"); break;
        }
    }

    [Fact]
    public void A_local_date_reads_back_with_the_same_ticks_marked_utc()
    {
        var local = new DateTime(2025, 3, 5, 7, 8, 9, DateTimeKind.Local);
        PreferenceHelper.Set("k", local);
        // Only the ticks are stored, so 07:08:09 local comes back as 07:08:09 UTC, with no shift
        // between time zones.
        var back = PreferenceHelper.Get("k", default(DateTime));
        Assert.Equal(local.Ticks, back.Ticks);
        Assert.Equal(DateTimeKind.Utc, back.Kind);
    }

    /// <summary>
    /// The largest tick count a DateTime can hold is one less than 3155378976000000000, so that row
    /// misses by a single tick.
    /// </summary>
    [Theory]
    [InlineData("2025-03-05 07:08:09", true, 2025)]
    [InlineData("-5", false, 2030)]
    [InlineData("3155378976000000000", false, 2030)]
    [InlineData("not a date", false, 2030)]
    public void TryStringToDateTime_reports_and_delivers_now_when_unreadable(string text, bool ok, int year)
    {
        // On failure the out value is the server time, hence the year 2030.
        Assert.Equal(ok, PreferenceHelper.TryStringToDateTime(text, out var value));
        Assert.Equal(year, value.Year);
    }

    /// <summary>
    /// One bad part, be it a 2 or an empty one, rejects the whole text, and the out value is then
    /// null.
    /// </summary>
    [Theory]
    [InlineData("1:0:1", new[] { true, false, true })]
    [InlineData("0", new[] { false })]
    [InlineData("1:2", null)]
    [InlineData("1::0", null)]
    public void Bool_array_reader(string text, bool[]? expected)
    {
        Assert.Equal(expected != null, PreferenceHelper.TryStringToBoolArray(text, out var value));
        Assert.Equal(expected, value);
    }

    [Fact]
    public void Four_part_texts_read_four_floats()
    {
        // Four different numbers show that the parts keep their order; swapping any two would
        // fail.
        Assert.True(PreferenceHelper.TryStringToColor("1:2:3:4", out var c));
        Assert.Equal(new Color(1, 2, 3, 4), c);
        Assert.True(PreferenceHelper.TryStringToQuaternion("1:2:3:4", out var q));
        Assert.Equal(new Quaternion(1, 2, 3, 4), q);
    }

    /// <summary>
    /// German and French formats use a decimal comma, so 1.5 would be stored as 1,5 if the device
    /// culture were followed.
    /// </summary>
    [Theory]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("ar-SA")]
    public void Stored_texts_do_not_depend_on_the_device_culture(string culture)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            PreferenceHelper.Set("v", new Vector3(1.5f, -2.25f, 1e-3f));
            PreferenceHelper.Set("d", new DateTime(2025, 3, 5, 0, 0, 0, DateTimeKind.Utc));
            PreferenceHelper.Set("l", -1234567L);
            Assert.Equal("1.5:-2.25:0.001", Stored("v"));
            Assert.Equal("638767296000000000", Stored("d"));
            Assert.Equal("-1234567", Stored("l"));
        }
        finally
        {
            // Restored even when an assertion fails, so that the culture does not leak into later
            // tests.
            CultureInfo.CurrentCulture = saved;
        }
        // This read runs under the restored culture, so text written under one device setting has
        // to be readable under another.
        Assert.Equal(new Vector3(1.5f, -2.25f, 1e-3f), PreferenceHelper.Get("v", Vector3.Zero));
    }

    /// <summary>
    /// A null value has no run-time type, so the message names the type argument, String or
    /// Int32[]. The row with the null default throws because it asks for a save: "k" is missing, so
    /// Get has to store the null.
    /// </summary>
    public static TheoryData<string, Action, Type, string, string?> Refusals => new()
    {
        { "set empty key", () => PreferenceHelper.Set("", 1), typeof(ArgumentException), "Key cannot be null or empty.", "key" },
        { "set null key", () => PreferenceHelper.Set(null!, 1), typeof(ArgumentException), "Key cannot be null or empty.", "key" },
        { "get empty key", () => PreferenceHelper.Get("", 1), typeof(ArgumentException), "Key cannot be null or empty.", "key" },
        { "has empty key", () => PreferenceHelper.HasKey(""), typeof(ArgumentException), "Key cannot be null or empty.", "key" },
        { "remove empty key", () => PreferenceHelper.RemoveKey(""), typeof(ArgumentException), "Key cannot be null or empty.", "key" },
        { "set null text", () => PreferenceHelper.Set("k", (string)null!), typeof(ArgumentException), "Type String is not supported by PreferenceHelper.", null },
        { "set null array", () => PreferenceHelper.Set("k", (int[])null!), typeof(ArgumentException), "Type Int32[] is not supported by PreferenceHelper.", null },
        { "set unsupported", () => PreferenceHelper.Set("k", 1.5), typeof(ArgumentException), "Type Double is not supported by PreferenceHelper.", null },
        { "get with a null default saved", () => PreferenceHelper.Get("k", (string)null!, true), typeof(ArgumentException), "Type String is not supported by PreferenceHelper.", null },
        { "no segments", () => PreferenceHelper.CreateKey(), typeof(ArgumentException), "At least one key segment must be provided.", "keys" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Refusals_write_nothing_and_request_no_save(string _, Action act, Type type, string message, string? param)
    {
        var e = Assert.Throws(type, act);
        Errors.Check(e, message, param);
        Assert.False(_store.HasKey("k"));
        Assert.Empty(_saves);
    }

    [Fact]
    public void An_unsupported_kind_reads_as_the_default_without_error()
    {
        _store.SetString("k", "2.5");
        // Set refuses a double with an exception, but Get just falls back to the default, even
        // though the text 2.5 would parse as a number.
        Assert.Equal(9.0, PreferenceHelper.Get("k", 9.0));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void RemoveKey_requests_a_save_only_for_a_present_key(bool present, int saves)
    {
        if (present) _store.SetInt("k", 1);
        // Removing a missing key does not throw, and as nothing changes in the store, no save is
        // asked for.
        PreferenceHelper.RemoveKey("k");
        Assert.False(PreferenceHelper.HasKey("k"));
        Assert.Equal(saves, _saves.Count);
    }

    /// <summary>
    /// An underscore joins the segments and empty ones are kept, so an empty last segment leaves a
    /// trailing underscore.
    /// </summary>
    [Theory]
    [InlineData(new[] { "x" }, "x")]
    [InlineData(new[] { "a", "b", "c" }, "a_b_c")]
    [InlineData(new[] { "BATTLE_PASS", "" }, "BATTLE_PASS_")]
    public void CreateKey_joins_segments(string[] segments, string key) =>
        Assert.Equal(key, PreferenceHelper.CreateKey(segments));
}
