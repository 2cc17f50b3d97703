/*
 * Sends damaged remote records through a full boot and counts the complaints it logs. Cases pairs
 * each record name with each way of damage; Broken serializes the default record, alters its JSON
 * tree, and the result becomes the only record in the rig's remote text. Lines that a boot without
 * remote records also logs are taken out, so only what the damage adds is counted. A second theory
 * uses handwritten records that break a value rule and checks the start of the log line and the
 * matching error event.
 */
using System.Text.Json.Nodes;
using BusPark.Engine;
using BusPark.Engine.Json;
using BusPark.Game.Services;

namespace BusPark.Game.Tests.Services;

/// <summary>
/// Every remote record broken in a dozen ways (its own default, mutated): the boot still reaches "Gameplay" and says
/// at most one line more than a clean boot does.
/// </summary>
[Collection("Statics")]
public sealed class BrokenRemoteRecordTests
{
    /// <summary>
    /// Each name is matched in Broken. A name added here without an arm there would yield an
    /// unchanged record, and its cases would pass without testing anything.
    /// </summary>
    static readonly string[] Ways =
    [
        "not-json", "a-number", "an-array", "null", "numbers-negative", "numbers-huge", "numbers-beyond-int",
        "strings-empty", "strings-long", "arrays-empty", "arrays-null", "objects-null", "bools-as-text", "deep-nesting",
    ];

    /// <summary>
    /// The names are the remote keys under which the records are sent, and the defaults are created
    /// anew on each call.
    /// </summary>
    static IEnumerable<(string Name, object Record)> Records()
    {
        var d = BusPark.Content.Sdk.RecordDefaults.Create();
        return [
            ("GAME_EVENTS", d.GameEvents), ("GAME_ECONOMY", d.GameEconomy), ("LEVEL_ANALYTICS", d.LevelAnalytics),
            ("SHOP_CONTENT", d.ShopContent), ("IAP_ITEMS", d.InAppItems), ("ADS_CONFIG", d.AdsConfig),
            ("LEVELS_CONFIG", d.LevelsConfig), ("LEVEL_COLLECTIONS", d.LevelCollections), ("GAME_CONFIG", d.GameConfig),
            ("BATTLE_PASS_CONFIG", d.BattlePassConfig), ("MAGNET_POWER_CONFIG", d.MagnetPowerConfig),
            ("DAILY_JAM_CONFIG", d.DailyJamConfig), ("SKY_RACE_CONFIG", d.SkyRaceConfig),
            ("NOTIFICATION_CONFIG", d.NotificationConfig), ("CREATIVE_MODE_CONFIG", d.CreativeModeConfig),
        ];
    }

    /// <summary>
    /// Only the two names go into the data, so xUnit can list each case by name; the test looks the
    /// record up again. 15 records times 14 ways make 210 cases.
    /// </summary>
    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var (name, _) in Records())
            foreach (var way in Ways) data.Add(name, way);
        return data;
    }

    static string Broken(object record, string way)
    {
        var node = JsonNode.Parse(RecordJson.Serialize(record))!;
        // Rebuilds the tree and clones the values, because a JsonNode can have only one parent.
        // "objects-null" spares the root, since a null root is already the "null" way. 2147483648
        // is one more than int can hold, and 1e300 fits a double but neither float nor long.
        JsonNode? Map(JsonNode? n) => n switch
        {
            JsonObject o => way == "objects-null" && o != node ? null : new JsonObject(o.Select(p => KeyValuePair.Create(p.Key, Map(p.Value)))),
            JsonArray a => way switch
            {
                "arrays-empty" => new JsonArray(),
                "arrays-null" => null,
                _ => new JsonArray(a.Select(Map).ToArray()),
            },
            JsonValue v when v.GetValueKind() == System.Text.Json.JsonValueKind.Number => way switch
            {
                "numbers-negative" => JsonValue.Create(-1),
                "numbers-huge" => JsonNode.Parse("1e300"),
                "numbers-beyond-int" => JsonValue.Create(2147483648L),
                _ => v.DeepClone(),
            },
            JsonValue v when v.GetValueKind() == System.Text.Json.JsonValueKind.String => way switch
            {
                "strings-empty" => JsonValue.Create(""),
                "strings-long" => JsonValue.Create(new string('9', 5000)),
                _ => v.DeepClone(),
            },
            JsonValue v when v.GetValueKind() is System.Text.Json.JsonValueKind.True or System.Text.Json.JsonValueKind.False =>
                way == "bools-as-text" ? JsonValue.Create("yes") : v.DeepClone(),
            _ => n?.DeepClone(),
        };
        // The first five ways ignore the record's content. "not-json" is a JSON string with broken
        // text inside, so the remote text around it still parses. "deep-nesting" goes 200 levels
        // down, past the 64 that System.Text.Json reads by default.
        return way switch
        {
            "not-json" => "\"{not json\"",
            "a-number" => "42",
            "an-array" => "[1, 2]",
            "null" => "null",
            "deep-nesting" => string.Concat(Enumerable.Repeat("{\"a\":", 200)) + "1" + new string('}', 200),
            _ => Map(node)!.ToJsonString(),
        };
    }

    static string[] Complaints(BootRig rig) =>
        rig.Log.Lines.Where(l => l.Kind is LogKind.Error or LogKind.Warning or LogKind.Exception).Select(l => l.Text).ToArray();

    /// <summary>
    /// Shared by the cases so that the clean boot runs once; the collection runs its tests in turn,
    /// so no lock is needed.
    /// </summary>
    static string[]? s_clean;

    static string[] CleanBootComplaints()
    {
        if (s_clean != null) return s_clean;
        using var rig = new BootRig();
        rig.BootToGameplay();
        return s_clean = Complaints(rig);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_broken_record_boots_to_gameplay_with_at_most_one_line(string name, string way)
    {
        // Must come before this test's own rig: the first call builds and disposes another one,
        // which resets the statics.
        var clean = CleanBootComplaints();
        var record = Records().Single(r => r.Name == name).Record;
        using var rig = new BootRig("{\"" + name + "\": " + Broken(record, way) + "}");
        rig.BootToGameplay();
        // One more second of gameplay lets code that reads the record after the boot complain too.
        rig.Host.StepFor(1f);
        var extra = Complaints(rig).Where(l => !clean.Contains(l)).ToArray();
        // Lines are cut to 300 characters because "strings-long" can put 5000 digits into one.
        Assert.True(extra.Length <= 1, $"{name} {way}: {extra.Length} lines:\n" + string.Join("\n", extra.Select(l => l.Length > 300 ? l[..300] : l)));
    }

    /// <summary>
    /// The second text is only the start of the expected line. "99999999999" is beyond the int
    /// range. Of the 5000 equal shop items the first one counts and 4999 are repeats, reported
    /// together in a single line.
    /// </summary>
    public static TheoryData<string, string> Rules => new()
    {
        { "{\"GAME_ECONOMY\": {\"CoinEconomy\": {\"InitialCoins\": -5}}}", "Remote record GAME_ECONOMY is not valid; its default is kept. CoinEconomy.InitialCoins is -5" },
        { "{\"GAME_ECONOMY\": {\"CoinEconomy\": {\"ContinueCosts\": [100, -1]}}}", "Remote record GAME_ECONOMY is not valid; its default is kept. CoinEconomy.ContinueCosts[1] is negative." },
        { "{\"GAME_ECONOMY\": {\"CoinEconomy\": {\"HardLevelCompleteReward\": -40}}}", "Remote record GAME_ECONOMY is not valid; its default is kept. CoinEconomy.HardLevelCompleteReward is -40" },
        { "{\"BATTLE_PASS_CONFIG\": {\"Season\": {\"StepsSmall\": [{\"T\": 1, \"F\": \"99999999999\", \"P\": \"1\"}]}}}", "Remote record BATTLE_PASS_CONFIG has an unreadable compact step; its default is kept." },
        { "{\"IAP_ITEMS\": {\"Items\": [" + string.Join(",", Enumerable.Repeat("{\"Type\": 3, \"ProductID\": \"p\", \"DisplayName\": \"d\"}", 5000)) + "]}}", "Remote record IAP_ITEMS lists 4999 items again (first: " },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void A_record_out_of_range_keeps_its_default_with_one_line_and_one_error_event(string remote, string line)
    {
        using var rig = new BootRig(remote);
        rig.BootToGameplay();
        Assert.Single(Complaints(rig), l => l.StartsWith(line, StringComparison.Ordinal));
        Assert.Single(rig.Custom("ErrorEvent"), e => e.Params != null && e.Params.Values.Any(p => p.Text is string s && s.StartsWith(line, StringComparison.Ordinal)));
        // For the record with InitialCoins -5 this shows that the default value is in use, not
        // just that a line was logged.
        if (remote.Contains("GAME_ECONOMY", StringComparison.Ordinal))
            Assert.Equal(BusPark.Content.Sdk.RecordDefaults.Create().GameEconomy.CoinEconomy.InitialCoins, VexoSDK.GameEconomy!.CoinEconomy.InitialCoins);
    }
}
