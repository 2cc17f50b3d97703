/*
 * Checks how the race settings are normalised, defaulted, overridden by remote text and refused
 * when invalid. The first tests work on config objects in memory; the later ones boot an
 * SdkFixture with a remote record and read the outcome from the static VexoSDK.LavaQuestConfig,
 * which is why the class belongs to the "Statics" collection, whose tests run one after another. A
 * merged or refused record is compared with the authored default as serialised text, so a change
 * in any serialised field shows up.
 */
using BusPark.Engine;
using BusPark.Engine.Json;
using BusPark.Engine.Services;
using BusPark.Game.Events;
using BusPark.Game.Services;
using BusPark.Game.Tests.Services;

namespace BusPark.Game.Tests.Events;

[Collection("Statics")]
public sealed class SkyRaceConfigTests
{
    static SKY_RACE_CONFIG With(params (int Step, int Reward)[] checkpoints) =>
        new() { _checkpoints = [.. checkpoints.Select(c => new LavaQuestCheckpoint(c.Step, c.Reward))] };

    /// <summary>
    /// Configured list, then expected list. In the first row step 3 comes with 2000 and 2500, so
    /// 2500 is kept and step 7 moves behind it; the second row folds an exact duplicate into one
    /// entry.
    /// </summary>
    public static TheoryData<(int, int)[], (int, int)[]> Normalised => new()
    {
        { [(7, 10000), (3, 2000), (3, 2500)], [(3, 2500), (7, 10000)] },
        { [(5, 500), (5, 500)], [(5, 500)] },
        { [(3, 2500), (3, 2000), (1, 10)], [(1, 10), (3, 2500)] },
        { [(7, 10000)], [(7, 10000)] },
    };

    [Theory]
    [MemberData(nameof(Normalised))]
    public void Checkpoints_sort_by_step_and_keep_the_richest_of_a_step((int, int)[] configured, (int, int)[] expected)
    {
        var config = With(configured);
        Assert.Equal(expected.Select(e => new LavaQuestCheckpoint(e.Item1, e.Item2)), config.Checkpoints);
        // Both answers come from the last entry after sorting: the first row is configured with
        // step 3 at the end, yet must give 7 and 10000.
        Assert.Equal((expected[^1].Item1, expected[^1].Item2), (config.GetMaxStep(), config.GetLastReward()));
        // Two reads must return the same instance, so the normalised list is built once and
        // reused.
        Assert.Same(config.Checkpoints, config.Checkpoints);
    }

    [Fact]
    public void The_code_default_is_off_with_one_finish_and_the_authored_default_races_from_level_15()
    {
        var code = new SKY_RACE_CONFIG();
        Assert.Equal((false, 66, 7, 10000, 1), (code.IsEnable, code.UnlockLevel, code.GetMaxStep(), code.GetLastReward(), code.Checkpoints.Length));
        // The weights are relative, not percentages: a weight of 1 is one chance in 26.
        Assert.Equal(26f, code.RemainingProfilesWeightPairs.Sum(p => p.ProbabilityWeight));
        var authored = Content.Sdk.RecordDefaults.Create().SkyRaceConfig;
        Assert.Null(authored.Validate());
        Assert.Equal((true, 15, 11, 10, 30, 100, 2), (authored.IsEnable, authored.UnlockLevel, authored.ActivateHour, authored.DeactivateHour,
            authored.PenaltyMinutes, authored.MaxProfileCount, authored.ShowUpMode));
        Assert.Equal([new(3, 2000), new(5, 5000), new(7, 10000)], authored.Checkpoints);
        Assert.Equal(("Keep racing", "Take your share"), (authored.ContinueText, authored.QuitText));
        // The cache is no part of the text.
        Assert.DoesNotContain("_normalizedCheckpoints", RecordJson.Serialize(authored));
    }

    /// <summary>
    /// The record travels as text inside JSON, so the inner object is serialised once more as a
    /// string, which adds the quotes and escapes.
    /// </summary>
    static string Remote(string json) => "{\"SKY_RACE_CONFIG\": " + System.Text.Json.JsonSerializer.Serialize(json) + "}";

    [Fact]
    public void A_remote_text_setting_only_the_penalty_keeps_everything_else()
    {
        using var f = new SdkFixture(Remote("""{"PenaltyMinutes": 45}""")).Boot_();
        var config = VexoSDK.LavaQuestConfig!;
        Assert.Equal(45, config.PenaltyMinutes);
        var authored = Content.Sdk.RecordDefaults.Create().SkyRaceConfig;
        // Changing the one overridden field by hand gives the expected merge, so the text
        // comparison covers the fields the remote text left out.
        authored.PenaltyMinutes = 45;
        Assert.Equal(RecordJson.Serialize(authored), RecordJson.Serialize(config));
        Assert.Equal(3, config.Checkpoints.Length);
    }

    [Fact]
    public void A_remote_checkpoint_list_replaces_the_whole_list()
    {
        using var f = new SdkFixture(Remote("""{"_checkpoints": [{"Step": 4, "Reward": 800}]}""")).Boot_();
        Assert.Equal([new LavaQuestCheckpoint(4, 800)], VexoSDK.LavaQuestConfig!.Checkpoints);
    }

    /// <summary>
    /// Remote record, then a fragment its error must contain. Indexes count from 0 in the
    /// configured list, so a bad second checkpoint is reported as _checkpoints[1] although the
    /// first is valid.
    /// </summary>
    public static TheoryData<string, string> Invalid => new()
    {
        { """{"_checkpoints": []}""", "no checkpoint" },
        { """{"_checkpoints": null}""", "null" },
        { """{"_checkpoints": [{"Step": 0, "Reward": 100}]}""", "_checkpoints[0].Step is 0" },
        { """{"_checkpoints": [{"Step": 3, "Reward": 100}, {"Step": 7, "Reward": -1}]}""", "_checkpoints[1].Reward is -1" },
        { """{"ActivateHour": 24}""", "ActivateHour is 24" },
        { """{"DeactivateHour": -1}""", "DeactivateHour is -1" },
        { """{"PenaltyMinutes": -5}""", "PenaltyMinutes is -5" },
        { """{"MaxProfileCount": 11}""", "MaxProfileCount is 11" },
        { """{"RemainingProfilesWeightPairs": [{"ProfileCount": 3, "ProbabilityWeight": -1}]}""", "ProbabilityWeight is -1" },
        { """{"RemainingProfilesWeightPairs": [{"ProfileCount": 100, "ProbabilityWeight": 1}]}""", "ProfileCount is 100; it must lie in 0 to 99" },
        { """{"RemainingProfilesWeightPairs": [{"ProfileCount": -1, "ProbabilityWeight": 1}]}""", "ProfileCount is -1" },
    };

    [Theory]
    [MemberData(nameof(Invalid))]
    public void An_invalid_remote_record_keeps_the_whole_authored_default_with_one_error(string json, string rule)
    {
        using var f = new SdkFixture(Remote(json)).Boot_();
        var authored = Content.Sdk.RecordDefaults.Create().SkyRaceConfig;
        Assert.Equal(RecordJson.Serialize(authored), RecordJson.Serialize(VexoSDK.LavaQuestConfig!));
        // The predicate form of Single fails on none and on two, so a record may not log the same
        // refusal twice.
        var error = Assert.Single(f.Log.Lines, l => l.Kind == LogKind.Error
            && l.Text.StartsWith("Remote record SKY_RACE_CONFIG is not valid; its default is kept.", StringComparison.Ordinal));
        Assert.Contains(rule, error.Text);
        Assert.Single(f.Analytics.Events, e => e.Kind == AnalyticsEventKind.Custom && e.Name == "ErrorEvent");
    }
}
