/*
 * Fixes the behaviour of RecordJson on the fixture records: which members are written, how absent,
 * unknown and malformed input is treated, and how hooks are called. Deserialize builds a new
 * record on top of its defaults, Overwrite changes an existing one, and DeepCopy makes an
 * independent one. Bad text comes back as a result with an error message instead of an exception,
 * and the messages are compared word for word. Many expected values are simply the defaults of
 * Sample and Inner.
 */
using System.Numerics;
using BusPark.Engine.Json;

namespace BusPark.Engine.Tests.Json;

public sealed class RecordJsonTests
{
    /// <summary>
    /// Value throws when the read failed, so a test using this helper fails at once with the
    /// reader's message.
    /// </summary>
    static Sample Read(string json) => RecordJson.Deserialize<Sample>(json).Value;

    /// <summary>
    /// The fragments come from the defaults of Sample. "Position" is found inside the nested Inner,
    /// and "Calls" rules out the hook counters of both classes at once.
    /// </summary>
    [Theory]
    [InlineData("\"Count\":3", true)]
    [InlineData("\"Speed\":1.5", true)]
    [InlineData("\"Big\":1099511627776", true)]
    [InlineData("\"Shade\":1", true)]
    [InlineData("\"Pair\":{\"Left\":1,\"Right\":2}", true)]
    [InlineData("\"Numbers\":[1,2,3]", true)]
    [InlineData("\"Map\":{\"a\":1}", true)]
    [InlineData("\"Position\":{\"x\":1,\"y\":2,\"z\":3}", true)]
    [InlineData("\"Flat\":{\"x\":0.5,\"y\":-1}", true)]
    [InlineData("\"Rotation\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1}", true)]
    [InlineData("\"When\":\"2025-03-05T07:08:09.75Z\"", true)]
    [InlineData("\"Stamp\":{\"_dateTime\":\"31.12.2024 23:59:05\"}", true)]
    [InlineData("\"_positionXZ\":{\"x\":7,\"y\":8}", true)]
    [InlineData("_hidden", false)]
    [InlineData("Fixed", false)]
    [InlineData("Transient", false)]
    [InlineData("Property", false)]
    [InlineData("Calls", false)]
    public void Members_are_written_by_their_names(string fragment, bool present)
    {
        var json = RecordJson.Serialize(new Sample());
        if (present) Assert.Contains(fragment, json);
        else Assert.DoesNotContain(fragment, json);
    }

    [Fact]
    public void A_record_round_trips()
    {
        // Picks values that are easily damaged: quotes and a non-ASCII letter, the smallest long,
        // the largest and the smallest positive float, negative zero, an empty list and a local
        // time.
        var source = new Sample
        {
            Count = -7, Speed = 0.1f, Name = "ü \"q\"", Flag = false, Big = long.MinValue, Shade = Shade.Blue,
            Inner = new Inner { A = 2, B = "c", Position = new Vector3(0.25f, -0f, 1e-7f) },
            Pair = new Pair { Left = 8, Right = 9 }, Numbers = [], Slots = [1], Map = new() { ["x"] = 3, ["y"] = 4 },
            Items = [new Inner { A = 5 }, new Inner { A = 6 }], Flat = new Vector2(float.MaxValue, float.Epsilon),
            Rotation = new Quaternion(0.1f, 0.2f, 0.3f, 0.9f), When = new DateTime(2030, 1, 2, 3, 4, 5, DateTimeKind.Local),
            Stamp = new Stamp { Value = new DateTime(2025, 3, 5, 7, 8, 9) }, PositionXZ = new Vector2(-3, 4),
        };

        var copy = Read(RecordJson.Serialize(source));

        // Equal texts cover every written member, but a member missing from both texts would go
        // unnoticed, so the values are also compared one by one.
        Assert.Equal(RecordJson.Serialize(source), RecordJson.Serialize(copy));
        Assert.Equal((source.Count, source.Speed, source.Name, source.Flag, source.Big, source.Shade),
            (copy.Count, copy.Speed, copy.Name, copy.Flag, copy.Big, copy.Shade));
        Assert.Equal((2, "c", new Vector3(0.25f, -0f, 1e-7f)), (copy.Inner!.A, copy.Inner.B, copy.Inner.Position));
        Assert.Equal([5, 6], copy.Items.Select(i => i.A));
        Assert.Equal(source.Map, copy.Map);
        Assert.Equal((source.Flat, source.Rotation, source.PositionXZ), (copy.Flat, copy.Rotation, copy.PositionXZ));
        Assert.Equal(source.When, copy.When);
        // DateTime equality ignores Kind, so it needs a check of its own.
        Assert.Equal(DateTimeKind.Local, copy.When.Kind);
        Assert.Equal(new DateTime(2025, 3, 5, 7, 8, 9), copy.Stamp.Value);
    }

    [Fact]
    public void Absent_and_unknown_members_leave_the_defaults()
    {
        // "Nope" has nested content that must be skipped as a whole. The next four names exist in
        // Sample but are not stored members, and the Inner object holds only an unknown name.
        var s = Read("{\"Count\":7,\"Nope\":{\"deep\":[1,{\"x\":2}]},\"_hidden\":99,\"Fixed\":1,\"Transient\":1,\"Property\":1,\"Inner\":{\"Z\":0}}");

        Assert.Equal(7, s.Count);
        Assert.Equal(("bus", 1.5f, Shade.Green), (s.Name, s.Speed, s.Shade));
        Assert.Equal([1, 2, 3], s.Numbers);
        Assert.Equal((1, "b"), (s.Inner!.A, s.Inner.B));
        Assert.Equal((9, 4, 5, 6), (s.Hidden, s.Fixed, s.Transient, s.Property));
        Assert.Equal(new Vector2(7, 8), s.PositionXZ);
    }

    /// <summary>
    /// 42 has no name in Shade and is still accepted, as the number is taken over without a check.
    /// </summary>
    [Theory]
    [InlineData("{\"Shade\":5}", Shade.Blue)]
    [InlineData("{\"Shade\":0}", Shade.Red)]
    [InlineData("{\"Shade\":42}", (Shade)42)]
    public void Enumerations_are_read_as_numbers(string json, Shade expected) => Assert.Equal(expected, Read(json).Shade);

    [Fact]
    public void Base_class_members_come_first_and_private_stored_fields_of_both_count()
    {
        // The private _positionXZ belongs to the base class, where reflection on the derived type
        // alone would not return it.
        var json = RecordJson.Serialize(new DerivedSample());
        Assert.StartsWith("{\"Count\":3,", json);
        Assert.EndsWith(",\"_positionXZ\":{\"x\":7,\"y\":8},\"_extra\":11}", json);
        Assert.Equal(12, RecordJson.Deserialize<DerivedSample>("{\"_extra\":12}").Value.Extra);
    }

    /// <summary>
    /// Errors at the top level give line and position, counted from 1; errors within a member give
    /// its path instead. A lone "{" has one character, so its end is reported at position 2, while
    /// the same trailing comma is reported by position at the root and by path inside Inner.
    /// </summary>
    public static TheoryData<string, string> Malformed => new()
    {
        { "", "the text is empty." },
        { "  ", "the text is empty." },
        { "null", "the text is null." },
        { "{", "Expected depth to be zero at the end of the JSON payload. There is an open JSON object or array that should be closed. (line 1, position 2)" },
        { "{\"Count\":1,}", "The JSON object contains a trailing comma at the end which is not supported in this mode. Change the reader options. (line 1, position 12)" },
        { "[1,2]", "Sample must be a JSON object, not StartArray. (line 1, position 2)" },
        { "{\"Count\":\"three\"}", "The JSON value could not be converted to System.Int32. (at $.Count)" },
        { "{\"Count\":1e99}", "The JSON value could not be converted to System.Int32. (at $.Count)" },
        { "{\"Shade\":\"Blue\"}", "The JSON value could not be converted to BusPark.Engine.Tests.Json.Shade. (at $.Shade)" },
        { "{\"Pair\":null}", "Pair must be a JSON object, not Null. (at $.Pair)" },
        { "{\"Flat\":{\"x\":\"1\"}}", "A component of Vector2 must be a number. (at $.Flat.x)" },
        { "{\"Items\":[{\"A\":1},{\"A\":\"x\"}]}", "The JSON value could not be converted to System.Int32. (at $.Items[1].A)" },
        { "{\"Inner\":{\"Position\":{\"z\":true}}}", "A component of Vector3 must be a number. (at $.Inner.Position.z)" },
        { "{\"Map\":{\"k\":[]}}", "The JSON value could not be converted to System.Int32. (at $.Map.k)" },
        { "{\"Inner\":{\"A\":1,}}", "The JSON object contains a trailing comma at the end which is not supported in this mode. Change the reader options. (at $.Inner)" },
    };


    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_text_gives_an_error_result(string json, string message)
    {
        message = "Could not read Sample from JSON: " + message;
        var result = RecordJson.Deserialize<Sample>(json);
        Assert.False(result.Ok);
        Assert.Equal(message, result.Error);
        // Reading Value of a failed result throws with the same text that Error holds.
        Assert.Equal(message, Assert.Throws<InvalidOperationException>(() => result.Value).Message);
    }

    [Fact]
    public void A_record_without_a_parameterless_constructor_gives_an_error_result() =>
        Assert.Equal("Could not read NoDefaultConstructor from JSON: NoDefaultConstructor has no parameterless constructor. (line 1, position 2)",
            RecordJson.Deserialize<NoDefaultConstructor>("{\"Value\":1}").Error);

    [Fact]
    public void Hooks_run_once_per_record_and_struct_hooks_reach_the_text()
    {
        // The 750 milliseconds are there to show that the text, and so the value read back, keeps
        // whole seconds only.
        var s = new Sample { Stamp = new Stamp { Value = new DateTime(2025, 3, 5, 7, 8, 9, 750) } };
        var json = RecordJson.Serialize(s);
        Assert.Equal(1, s.BeforeCalls);
        // Only the struct's own hook fills _dateTime, so finding the date proves that the hook ran
        // on the very value that was written, not on a discarded copy.
        Assert.Contains("\"_dateTime\":\"05.03.2025 07:08:09\"", json);

        var read = Read(json);
        Assert.Equal(1, read.AfterCalls);
        // Inner is a nested record of its own and gets its own single call.
        Assert.Equal(1, read.Inner!.AfterCalls);
        Assert.Equal(new DateTime(2025, 3, 5, 7, 8, 9), read.Stamp.Value);
    }

    [Fact]
    public void Overwrite_merges_nested_records_and_replaces_collections_whole()
    {
        // Two old items against one new item in the JSON: merging by index would leave two.
        var target = new Sample { Items = [new Inner { A = 1 }, new Inner { A = 2 }] };
        // Kept to prove that the nested record is updated in place and not replaced by another
        // object.
        var inner = target.Inner;

        var result = RecordJson.Overwrite(
            "{\"Count\":9,\"Inner\":{\"A\":5,\"Position\":{\"y\":7}},\"Pair\":{\"Right\":20},\"Numbers\":[8]," +
            "\"Slots\":[],\"Map\":{\"b\":2},\"Items\":[{\"B\":\"z\"}],\"Stamp\":{\"_dateTime\":\"01.02.2003 04:05:06\"}}",
            target);

        Assert.True(result.Ok, result.Error);
        Assert.Equal(9, target.Count);
        Assert.Equal("bus", target.Name);
        Assert.Same(inner, target.Inner);
        // Inner merges, so B keeps "b", but a vector is read whole: giving only y turns (1, 2, 3)
        // into (0, 7, 0).
        Assert.Equal((5, "b", new Vector3(0, 7, 0)), (inner!.A, inner.B, inner.Position));
        // A nested struct merges like a record: Left keeps 1 while Right becomes 20.
        Assert.Equal((1, 20), (target.Pair.Left, target.Pair.Right));
        Assert.Equal([8], target.Numbers);
        Assert.Empty(target.Slots);
        Assert.Equal(new Dictionary<string, int> { ["b"] = 2 }, target.Map);
        // The item is built anew, so the A missing from its JSON takes the Inner default of 1.
        Assert.Equal(("z", 1), (target.Items.Single().B, target.Items.Single().A));
        // The day comes first in the text, so 01.02.2003 is the first of February.
        Assert.Equal(new DateTime(2003, 2, 1, 4, 5, 6), target.Stamp.Value);
        Assert.Equal((1, 1), (target.AfterCalls, inner.AfterCalls));
    }

    [Fact]
    public void Overwrite_builds_a_nested_record_that_is_missing_and_keeps_its_defaults()
    {
        var target = new Sample { Inner = null };
        Assert.True(RecordJson.Overwrite("{\"Inner\":{\"A\":5}}", target).Ok);
        Assert.Equal((5, "b"), (target.Inner!.A, target.Inner.B));

        // An explicit null clears the nested record, whereas leaving the name out would keep it.
        Assert.True(RecordJson.Overwrite("{\"Inner\":null}", target).Ok);
        Assert.Null(target.Inner);
    }

    /// <summary>
    /// The cases with an object start with a valid Count of 9, so a reader that stored members as
    /// it went would leave the 9 behind when it met the later error.
    /// </summary>
    public static TheoryData<string, string> BadOverwrites => new()
    {
        { "{\"Count\":9,\"Speed\":\"fast\"}", "The JSON value could not be converted to System.Single. (at $.Speed)" },
        { "{\"Count\":9,\"Inner\":{\"A\":5,\"B\":3}}", "The JSON value could not be converted to System.String. (at $.Inner.B)" },
        { "{\"Count\":9,\"Items\":[{\"A\":5},{\"A\":[]}]}", "The JSON value could not be converted to System.Int32. (at $.Items[1].A)" },
        { "{\"Count\":9", "'9' is an invalid end of a number. Expected a delimiter. (line 1, position 11)" },
        { "[{\"Count\":9}]", "the text is Array, not an object." },
        { "", "the text is empty." },
    };


    [Theory]
    [MemberData(nameof(BadOverwrites))]
    public void A_bad_overwrite_changes_nothing(string json, string message)
    {
        var target = new Sample();
        // The text taken beforehand stands for the whole stored state, so a partial change to any
        // written member would show up.
        var before = RecordJson.Serialize(target);

        var result = RecordJson.Overwrite(json, target);

        Assert.Equal("Could not overwrite Sample from JSON: " + message, result.Error);
        Assert.Equal(before, RecordJson.Serialize(target));
        // A failed overwrite must not run the hook either.
        Assert.Equal(0, target.AfterCalls);
    }

    [Fact]
    public void Overwrite_refuses_a_struct_target()
    {
        // A struct is boxed when passed as an object, so this misuse throws at once and is not
        // returned as an error result.
        var e = Assert.Throws<ArgumentException>(() => RecordJson.Overwrite("{}", new Pair()));
        // Only the start is compared, because ArgumentException can append the parameter name to
        // its message.
        Assert.StartsWith("Pair is a struct; an overwrite would change only a copy.", e.Message);
    }

    [Fact]
    public void A_property_record_is_written_and_read_through_its_properties()
    {
        var profile = new ProfileRecord { Coins = 25, NoAds = true, Recent = ["x", "y"] };
        var json = RecordJson.Serialize(profile);
        // Properties appear in declaration order, and the get-only one is written too. The private
        // dictionary behind Coins does not appear.
        Assert.Equal("{\"Coins\":25,\"NoAds\":true,\"Recent\":[\"x\",\"y\"],\"ReadOnly_Version\":\"1.2.3\"}", json);

        // The get-only property and the unknown name are both passed over without an error, and
        // the absent NoAds keeps its default.
        var read = RecordJson.Deserialize<ProfileRecord>("{\"Coins\":3,\"ReadOnly_Version\":\"9\",\"Other\":1}").Value;
        Assert.Equal((3, false, "1.2.3"), (read.Coins, read.NoAds, read.ReadOnly_Version));

        // Goes on with the record just read: Coins keeps 3 because it is not mentioned, and the
        // empty array replaces the default list.
        Assert.True(RecordJson.Overwrite("{\"NoAds\":true,\"Recent\":[]}", read).Ok);
        Assert.Equal((3, true), (read.Coins, read.NoAds));
        Assert.Empty(read.Recent);
    }

    [Fact]
    public void A_deep_copy_shares_nothing()
    {
        var source = new Sample { Items = [new Inner { A = 4 }] };
        var copy = RecordJson.DeepCopy(source);

        // Changes the copy at each nested level, a record, a list, an item within a list and a
        // map, so that anything still shared would show in the source.
        copy.Inner!.A = 100;
        copy.Numbers.Add(9);
        copy.Items[0].A = 50;
        copy.Map["a"] = 7;

        Assert.Equal((1, 3, 4, 1), (source.Inner!.A, source.Numbers.Count, source.Items[0].A, source.Map["a"]));
        // The copy follows the runtime type of the value, not the type argument Sample, so the
        // derived part is not cut off.
        Assert.IsType<DerivedSample>(RecordJson.DeepCopy<Sample>(new DerivedSample()));
        Assert.Null(RecordJson.DeepCopy<Sample?>(null));
    }
}
