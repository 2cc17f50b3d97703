/*
 * Checks that BiMap stays one-to-one: each key has one value, each value one key, and both lookup
 * directions agree after edits, refusals and serialization. Of builds a small map and Pairs turns
 * it into text such as "a1,b2" while comparing the two directions, so most edit and refusal cases
 * need only one expected string. The theory tables hold actions that are run against a fresh map
 * for every row, so no row sees another's changes. String keys and int values are used because the
 * overloads tell the directions apart by type.
 */
#pragma warning disable xUnit2013, xUnit2017 // the map's own Contains and Count are under test
using System.Collections;
using System.Runtime.Serialization;
using BusPark.Game.Foundation;

namespace BusPark.Game.Tests.Foundation;

public class BiMapTests
{
    static BiMap<string, int> Of(params (string Key, int Value)[] pairs)
    {
        var map = new BiMap<string, int>();
        foreach (var (k, v) in pairs) map.Add(k, v);
        return map;
    }

    /// <summary>
    /// Returns the sorted pairs as text and fails if the two sides differ. A stale entry left on
    /// the reverse side shows up as a count mismatch, and a wrong one as a different key from the
    /// lookup by value.
    /// </summary>
    static string Pairs(BiMap<string, int> map)
    {
        var forward = string.Join(",", map.OrderBy(p => p.Key).Select(p => $"{p.Key}{p.Value}"));
        // ReverseValues holds the keys, so each is looked up forward to rebuild the same "a1" form
        // as above.
        var reverse = string.Join(",", map.ReverseValues.OrderBy(k => k).Select(k => $"{k}{map.Get(k)}"));
        Assert.Equal(map.Count, map.ReverseValues.Count());
        foreach (var pair in map) Assert.Equal(pair.Key, map.Get(pair.Value));
        Assert.Equal(forward, reverse);
        return forward;
    }

    [Fact]
    public void Answers_both_ways()
    {
        var map = Of(("a", 1));
        Assert.Equal(1, map.Get("a"));
        Assert.Equal("a", map.Get(1));
        Assert.Equal("a", map[1]);
        Assert.Equal(1, map["a"]);
        Assert.Single(map);
        Assert.False(map.IsEmpty);
        Assert.Equal([1], map.ForwardValues);
        Assert.Equal(["a"], map.ReverseValues);
    }

    /// <summary>
    /// Every edit starts from a1,b2. Writing a pair evicts whatever held either half:
    /// AddOrUpdate("a", 2) drops both a1 and b2 and leaves only a2, while m[1] = "c" drops a1 and
    /// leaves b2,c1. Removing a pair needs both halves to match, so (a, 2) removes nothing although
    /// "a" and 2 are both present.
    /// </summary>
    public static TheoryData<string, Action<BiMap<string, int>>, string> Edits => new()
    {
        { "add or update joins two pairs", m => m.AddOrUpdate("a", 2), "a2" },
        { "key indexer", m => m["a"] = 3, "a3,b2" },
        { "value indexer", m => m[1] = "c", "b2,c1" },
        { "update by value order", m => m.Update(2, "a"), "a2" },
        { "remove by value", m => Assert.True(m.Remove(1)), "b2" },
        { "remove by key", m => Assert.True(m.Remove("b")), "a1" },
        { "remove of a pair that does not match", m => Assert.False(m.Remove(new KeyValuePair<string, int>("a", 2))), "a1,b2" },
        { "remove of a matching pair", m => Assert.True(m.Remove(new KeyValuePair<string, int>("a", 1))), "b2" },
        { "remove of a matching reversed pair", m => Assert.True(m.Remove(new KeyValuePair<int, string>(2, "b"))), "a1" },
        { "add of a reversed pair", m => m.Add(new KeyValuePair<int, string>(3, "c")), "a1,b2,c3" },
        { "clear", m => m.Clear(), "" },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void Edits_keep_both_sides_in_step(string _, Action<BiMap<string, int>> edit, string expected)
    {
        var map = Of(("a", 1), ("b", 2));
        edit(map);
        Assert.Equal(expected, Pairs(map));
    }

    /// <summary>
    /// A reference type is needed here because an int value could never be null. Records compare by
    /// content, so two Name("1") objects count as the same value.
    /// </summary>
    sealed record Name(string Text);

    [Fact]
    public void Update_or_add_or_update_with_a_null_value_only_removes()
    {
        var map = new BiMap<string, Name>();
        map.Add("a", new Name("1"));
        map.Update("a", (Name)null!);
        Assert.True(map.IsEmpty);

        // Adding an equal name again also proves that the removal cleared the reverse side, since
        // a leftover entry for Name("1") would make this a duplicate.
        map.Add("a", new Name("1"));
        map.AddOrUpdate("a", (Name)null!);
        Assert.True(map.IsEmpty);

        // The key "c" is absent, so there is nothing to remove and the null is refused; for a
        // present key the same call removes the pair.
        Errors.Is<ArgumentNullException>(() => map.AddOrUpdate("c", (Name)null!), null, "t2");
    }

    /// <summary>
    /// The last two columns are the expected message and parameter name. A null message is not
    /// compared, but a null parameter name is itself expected: the exception must name none. Each
    /// action runs against a map holding only a1, so ("a", 2) collides on the key and ("b", 1) on
    /// the value.
    /// </summary>
    public static TheoryData<string, Action<BiMap<string, int>>, Type, string?, string?> Refusals => new()
    {
        { "duplicate key", m => m.Add("a", 2), typeof(ArgumentException), "Duplicate key or value.", null },
        { "duplicate value", m => m.Add("b", 1), typeof(ArgumentException), "Duplicate key or value.", null },
        { "duplicate by value order", m => m.Add(1, "b"), typeof(ArgumentException), "Duplicate key or value.", null },
        { "null key", m => m.Add(null!, 3), typeof(ArgumentNullException), "Keys and values cannot be null.", null },
        { "get null", m => m.Get((string)null!), typeof(ArgumentNullException), null, "t1" },
        { "contains null", m => m.Contains((string)null!), typeof(ArgumentNullException), null, "t1" },
        { "add or update null key", m => m.AddOrUpdate(null!, 5), typeof(ArgumentNullException), null, "t1" },
        { "contains pair with null key", m => m.Contains(new KeyValuePair<string, int>(null!, 1)), typeof(ArgumentNullException), null, "Key" },
        { "untyped add of another key type", m => ((IDictionary)m).Add(5, 5), typeof(ArgumentException), "Invalid key or value type.", null },
        { "untyped add of null value", m => ((IDictionary)m).Add("z", null), typeof(ArgumentException), "Invalid key or value type.", null },
        { "untyped write of another value type", m => ((IDictionary)m)["z"] = "x", typeof(ArgumentException), "Invalid key or value type.", null },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Refusals_leave_the_map_unchanged(string _, Action<BiMap<string, int>> act, Type type, string? message, string? param)
    {
        var map = Of(("a", 1));
        var e = Assert.Throws(type, () => act(map));
        Errors.Check(e, message, param);
        // Checking both directions here catches an Add that wrote one side before it refused the
        // other.
        Assert.Equal("a1", Pairs(map));
    }

    [Fact]
    public void Lookups_of_absent_entries_answer_defaults()
    {
        // An absent key answers 0, which looks the same as a stored 0; TryGetValue is the form
        // that tells them apart.
        var map = Of(("a", 1));
        Assert.Equal(0, map.Get("x"));
        Assert.Equal(0, map["x"]);
        Assert.Null(map.Get(9));
        Assert.False(map.TryGetValue("x", out _));
        Assert.True(map.TryGetValue(1, out string key));
        Assert.Equal("a", key);
        Assert.True(map.Contains(new KeyValuePair<string, int>("a", 1)));
        Assert.False(map.Contains(new KeyValuePair<string, int>("a", 2)));
        // The untyped view has string keys, so an int key counts as absent for reads and Contains,
        // whereas an untyped add with such a key throws.
        Assert.Null(((IDictionary)map)[5]);
        Assert.False(((IDictionary)map).Contains(5));
    }

#pragma warning disable SYSLIB0050 // the map writes the standard named-value record; tests must build one
    static SerializationInfo Info() => new(typeof(BiMap<string, int>), new FormatterConverter());
#pragma warning restore SYSLIB0050

    /// <summary>
    /// Hands a record straight to the base constructor that rebuilds a map from it, so reading can
    /// be tested without running a formatter.
    /// </summary>
    sealed class Readable : BiMap<string, int>
    {
        public Readable(SerializationInfo info) : base(info, default) { }
    }

    /// <summary>
    /// Both directions are stored as plain dictionaries under the names "Forward" and "Reverse";
    /// renaming either entry would break this test and the reading of records already written.
    /// </summary>
    [Fact]
    public void A_written_map_reads_back_equal()
    {
        var info = Info();
        Of(("a", 1), ("b", 2)).GetObjectData(info, default);
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 }, info.GetValue("Forward", typeof(Dictionary<string, int>)));
        Assert.Equal(new Dictionary<int, string> { [1] = "a", [2] = "b" }, info.GetValue("Reverse", typeof(Dictionary<int, string>)));
        Assert.Equal("a1,b2", Pairs(new Readable(info)));
    }

    /// <summary>
    /// The second row has equal counts but a different key for 1. In the third, every forward pair
    /// has its mirror and only the extra reverse entry 2 to "b" is wrong, so checking the forward
    /// pairs alone would miss it.
    /// </summary>
    public static TheoryData<string, Dictionary<string, int>, Dictionary<int, string>> BrokenRecords => new()
    {
        { "a value twice in Forward", new() { ["a"] = 1, ["b"] = 1 }, new() { [1] = "a" } },
        { "Reverse disagrees", new() { ["a"] = 1 }, new() { [1] = "z" } },
        { "Reverse has more", new() { ["a"] = 1 }, new() { [1] = "a", [2] = "b" } },
    };

    [Theory]
    [MemberData(nameof(BrokenRecords))]
    public void A_stored_record_that_breaks_one_to_one_is_refused(string _, Dictionary<string, int> forward, Dictionary<int, string> reverse)
    {
        var info = Info();
        info.AddValue("Forward", forward);
        info.AddValue("Reverse", reverse);
        Assert.Throws<SerializationException>(() => new Readable(info));
    }
}
