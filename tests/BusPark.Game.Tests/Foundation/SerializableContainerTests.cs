/*
 * Checks the collections and the pair struct that keep a serialisable copy beside their live
 * contents. A live collection has a mirror list (`_elements` or `pairs`): `BeforeWrite` fills the
 * mirror from the live contents and `AfterRead` rebuilds the live contents from the mirror. The
 * tests call these two hooks by hand and compare both sides, since the two may differ between
 * calls. The remaining tests cover bulk operations, lookups, copying and conversion to
 * `KeyValuePair`.
 */
using BusPark.Game.Foundation;

namespace BusPark.Game.Tests.Foundation;

public class SerializableContainerTests
{
    enum Kind { Bus = 1, Car = 2 }

    [Theory]
    [InlineData(new[] { "a", "b" }, new[] { "a", "b" })]
    [InlineData(new[] { "a", "b", "a" }, new[] { "a", "b" })]
    [InlineData(new string[0], new string[0])]
    public void A_set_reads_its_mirror_back_without_repeats(string[] mirror, string[] expected)
    {
        var set = new SerializableHashSet<string> { "old" };
        // Assigning the mirror alone does not touch the live set, which still holds "old" until
        // `AfterRead` replaces its contents.
        set._elements = [.. mirror];
        set.AfterRead();
        Assert.Equal(expected.OrderBy(x => x), set.OrderBy(x => x));
        // Reading leaves the mirror as it was, repeats included: for a, b, a the set ends with two
        // elements while the list keeps three.
        Assert.Equal(mirror, set._elements);
    }

    [Fact]
    public void A_set_writes_every_element_once_and_clear_keeps_the_mirror()
    {
        var set = new SerializableHashSet<string>(["a", "b", "a"]);
        Assert.Equal(2, set.Count);
        set.BeforeWrite();
        Assert.Equal(["a", "b"], set._elements.OrderBy(x => x));
        set.Clear();
        Assert.Empty(set);
        // `Clear` empties only the live set; the two mirrored elements stay until the next
        // `BeforeWrite` overwrites them with nothing.
        Assert.Equal(2, set._elements.Count);
        set.BeforeWrite();
        Assert.Empty(set._elements);
    }

    [Fact]
    public void Range_operations_tolerate_null_and_repeats()
    {
        var set = new SerializableHashSet<string>();
        set.AddRange(null);
        set.RemoveAll(null);
        set.AddRange(["a", "a", "b"]);
        Assert.Equal(2, set.Count);
        // "x" was never added, so removing it has no effect and only "a" goes.
        set.RemoveAll(["a", "x"]);
        Assert.Equal(["b"], set);
    }

    [Fact]
    public void CopyFrom_replaces_the_contents_and_a_self_copy_keeps_them()
    {
        var set = new SerializableHashSet<string>(["a", "b"]);
        set.CopyFrom(new SerializableHashSet<string>(["x"]));
        Assert.Equal(["x"], set);

        // Source and target are the same object here, so clearing the target before reading the
        // source would lose "x".
        set.CopyFrom(set);
        Assert.Equal(["x"], set);
    }

    [Fact]
    public void A_dictionary_reads_the_first_pair_of_each_key_and_skips_null_keys()
    {
        var dict = new SerializableDictionary<string, int> { ["old"] = 9 };
        // Of these four pairs two survive: the second "k1" loses to the first, so its value stays
        // 1 and not 3, and the null key is passed over without an exception.
        dict.pairs = [new("k1", 1), new("k2", 2), new("k1", 3), new(null!, 4)];
        dict.AfterRead();
        Assert.Equal(new Dictionary<string, int> { ["k1"] = 1, ["k2"] = 2 }, dict.ToDictionary());
        Assert.Equal(4, dict.pairs.Count);
    }

    [Fact]
    public void A_dictionary_writes_its_pairs_and_clear_keeps_the_mirror()
    {
        var dict = new SerializableDictionary<string, int> { ["a"] = 1 };
        dict.BeforeWrite();
        Assert.Equal([new SerializableKeyValuePair<string, int>("a", 1)], dict.pairs);
        dict.Clear();
        Assert.Empty(dict);
        Assert.Single(dict.pairs);
    }

    [Theory]
    [InlineData("absent", 7, 7)]
    [InlineData("zero", 7, 0)]
    [InlineData("one", 7, 1)]
    public void GetValueOrDefault_gives_the_stored_value_even_when_it_is_the_default(string key, int fallback, int expected)
    {
        var dict = new SerializableDictionary<string, int> { ["zero"] = 0, ["one"] = 1 };
        // The fallback 7 is used only for a missing key; "zero" holds 0, which equals the default
        // of int but still counts as stored.
        Assert.Equal(expected, dict.GetValueOrDefault(key, fallback));
    }

    [Fact]
    public void ToDictionary_is_an_independent_copy()
    {
        var dict = new SerializableDictionary<string, int> { ["a"] = 1 };
        var copy = dict.ToDictionary();
        copy["b"] = 2;
        Assert.Single(dict);
        Assert.Throws<KeyNotFoundException>(() => dict["b"]);
    }

    public static TheoryData<object, string> PairTexts => new()
    {
        { new SerializableKeyValuePair<int, string?>(3, "v"), "[3, v]" },
        { new SerializableKeyValuePair<int, string?>(3, null), "[3, ]" },
        { new SerializableKeyValuePair<Kind, float>(Kind.Car, 1.5f), "[Car, 1.5]" },
    };

    [Theory]
    [MemberData(nameof(PairTexts))]
    public void Pair_text(object pair, string expected) => Assert.Equal(expected, pair.ToString());

    [Fact]
    public void Pairs_convert_to_and_from_the_standard_pair()
    {
        KeyValuePair<string, int> standard = new SerializableKeyValuePair<string, int>("a", 1);
        SerializableKeyValuePair<string, int> back = standard;
        Assert.Equal(("a", 1), (standard.Key, standard.Value));
        Assert.Equal(("a", 1), (back.Key, back.Value));
    }
}
