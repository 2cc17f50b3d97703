using BusPark.Engine.Services;

namespace BusPark.Engine.Tests.Services;

public class RemoteConfigTests
{
    const string Document = """
        {
          "DEVELOPER_MODE": true,
          "flag_text": "False",
          "social_player_timeout": 7,
          "int_text": "12",
          "fraction": 2.5,
          "float_text": "0.25",
          "too_big": 3000000000,
          "UPDATE_POPUP": "{\"LatestVersionDRD\":\"1.3\"}",
          "ADS_CONFIG": { "RateUsLevel": 9, "List": [1, 2] },
          "nothing": null
        }
        """;

    public static TheoryData<string, string, object, object> Cases => new()
    {
        // key, getter, default, expected
        { "DEVELOPER_MODE", "bool", false, true },
        { "flag_text", "bool", true, false },
        { "missing", "bool", true, true },
        { "social_player_timeout", "bool", true, true },
        { "social_player_timeout", "int", 5, 7 },
        { "int_text", "int", 0, 12 },
        { "fraction", "int", 4, 4 },
        { "too_big", "int", 4, 4 },
        { "missing", "int", -1, -1 },
        { "fraction", "float", 0f, 2.5f },
        { "float_text", "float", 0f, 0.25f },
        { "social_player_timeout", "float", 0f, 7f },
        { "DEVELOPER_MODE", "float", 1.5f, 1.5f },
        { "UPDATE_POPUP", "string", "", "{\"LatestVersionDRD\":\"1.3\"}" },
        { "ADS_CONFIG", "string", "", "{ \"RateUsLevel\": 9, \"List\": [1, 2] }" },
        { "fraction", "string", "", "2.5" },
        { "nothing", "string", "dflt", "dflt" },
        { "missing", "string", "dflt", "dflt" },
    };

    [Theory, MemberData(nameof(Cases))]
    public void Typed_getters_read_values_or_give_the_default(string key, string getter, object defaultValue, object expected)
    {
        using var culture = new CultureScope("de-DE");
        var remote = JsonRemoteConfig.FromText(Document);

        object actual = getter switch
        {
            "bool" => remote.GetBool(key, (bool)defaultValue),
            "int" => remote.GetInt(key, (int)defaultValue),
            "float" => remote.GetFloat(key, (float)defaultValue),
            _ => remote.GetString(key, (string)defaultValue),
        };

        Assert.Equal(expected, actual);
        Assert.Null(remote.LoadError);
    }

    [Theory]
    [InlineData("{ \"a\": 1, ", "Remote configuration test.json is not valid JSON at line 1")]
    [InlineData("[1, 2]", "Remote configuration test.json must be a JSON object of key to value, not Array; every default applies.")]
    [InlineData("", "Remote configuration test.json is not valid JSON")]
    public void A_malformed_document_logs_one_clear_error_and_gives_every_default(string text, string message)
    {
        using var log = new LogCapture();
        var remote = JsonRemoteConfig.FromText("{\"DEVELOPER_MODE\": true}");

        Assert.False(remote.Load(text, "test.json"));

        Assert.StartsWith(message, remote.LoadError);
        Assert.EndsWith("every default applies.", remote.LoadError);
        Assert.Single(log.Lines, l => l.Kind == LogKind.Error && l.Text.Contains("test.json"));
        Assert.False(remote.GetBool("DEVELOPER_MODE", false));
        Assert.Equal(0, remote.Count);
    }

    [Fact]
    public void Look_ups_are_live_after_a_reload()
    {
        var remote = JsonRemoteConfig.FromText("{\"k\": 1}");
        Assert.Equal(1, remote.GetInt("k", 0));

        remote.Load("{\"k\": 2}");

        Assert.Equal(2, remote.GetInt("k", 0));
    }

    [Fact]
    public void A_repeated_key_keeps_the_first_value_with_a_warning()
    {
        using var log = new LogCapture();
        var remote = JsonRemoteConfig.FromText("{\"dup_key_91\": 1, \"dup_key_91\": 2}");

        Assert.Equal(1, remote.GetInt("dup_key_91", 0));
        Assert.True(log.Has(LogKind.Warning, "Key \"dup_key_91\" appears twice"));
    }

    [Fact]
    public void Many_repeated_keys_give_one_line()
    {
        using var log = new LogCapture();
        var text = "{" + string.Join(",", Enumerable.Range(0, 20_000).Select(i => "\"k" + (i % 3) + "\": " + i)) + "}";
        var remote = JsonRemoteConfig.FromText(text);
        Assert.Equal(1, remote.GetInt("k1", 0));
        Assert.Single(log.Lines, l => l.Text.Contains("appear again", StringComparison.Ordinal));
        Assert.True(log.Has(LogKind.Warning, "[RemoteConfig] 19997 keys appear again in"));
    }

    [Fact]
    public void Files_missing_or_broken_give_defaults()
    {
        using var dir = new TempDir();
        var missing = JsonRemoteConfig.FromFile(dir.File(JsonRemoteConfig.FileName));
        File.WriteAllText(dir.File("bad.json"), "{ not json");
        var broken = JsonRemoteConfig.FromFile(dir.File("bad.json"));
        File.WriteAllText(dir.File("good.json"), "{\"x\": \"y\"}");
        var good = JsonRemoteConfig.FromFile(dir.File("good.json"));

        Assert.Null(missing.LoadError);
        Assert.Contains("bad.json is not valid JSON", broken.LoadError);
        Assert.Equal("y", good.GetString("x", ""));
    }
}
