/*
 * Checks how the "_tutorial" object of a level file is read, validated and written. With puts a
 * tutorial's JSON into the text of one shipped level and parses the result, so the vehicle and
 * garage IDs are checked against a real level. EveryType builds one valid object per registered
 * kind for the round-trip test. The remaining tests feed absent, broken or doubtful tutorials and
 * look at the parsed template or at the severity, path and message of the reported problems.
 */
using BusPark.Game.Level;

namespace BusPark.Game.Tests.Level;

/// <summary>The level file's "_tutorial" object: every component type reads and writes back, and each rule refuses a broken one.</summary>
public sealed class TutorialFileTests
{
    // Level 205: four vehicles V_1 to V_4 and the garage G_1.
    static readonly string Base = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", LevelFile.Folder, "_205.json"));

    /// <summary>
    /// Works by replacing the exact text "_tutorial": null, spacing included. If the level file
    /// held a tutorial or were spaced differently, Replace would change nothing and the tests would
    /// parse the plain level. The name matters too, because the parser applies a rule that depends
    /// on it.
    /// </summary>
    static LevelFileResult With(string tutorial, string name = "_205.json") =>
        LevelFile.Parse(name, Base.Replace("\"_tutorial\": null", "\"_tutorial\": " + tutorial, StringComparison.Ordinal));

    /// <summary>
    /// Rows come from TutorialKind.All, so a newly registered kind is tested without an edit here,
    /// provided its script and entry shape fit one of the cases below.
    /// </summary>
    public static TheoryData<string> EveryType()
    {
        var data = new TheoryData<string>();
        foreach (var kind in TutorialKind.All)
        {
            // The members depend on the kind's script, and for selection lists also on the entry
            // shape. A two-step kind gets its vehicle fields numbered in order: the first field
            // names V_1 and the fourth V_4. A fifth would name V_5, which the level does not have.
            string body = kind.Script switch
            {
                TutorialScript.SelectionList => kind.Entry switch
                {
                    TutorialEntry.BlockerGarage => "\"InfoText\": \"T\", \"_selections\": [{\"Blocker\": \"V_3\", \"Garage\": \"G_1\"}]",
                    TutorialEntry.HiderHidden => "\"InfoText\": \"T\", \"_selections\": [{\"Hider\": \"V_2\", \"Hidden\": \"V_4\"}, {\"Hider\": \"V_1\", \"Hidden\": \"V_3\"}]",
                    _ => "\"InfoText\": \"<b>T</b>\", \"_selections\": [\"V_2\", \"V_1\"]" + (kind.HasInfoStrings ? ", \"_infoStrings\": [\"one\", \"two\"]" : ""),
                },
                TutorialScript.TwoStep => "\"InfoText\": \"T\", " + string.Join(", ", kind.Vehicles.Select((f, i) => "\"" + f + "\": \"V_" + (i + 1) + "\"")),
                TutorialScript.FirstLevel => "\"Buses\": [\"V_4\", \"V_1\"]",
                _ => "\"infoText\": \"T\", \"vehicleCount\": 2",
            };
            data.Add("{\"type\": \"" + kind.Type + "\", " + body + "}");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryType))]
    public void Each_of_the_twenty_types_reads_and_writes_back_the_same(string tutorial)
    {
        var first = With(tutorial);
        Assert.False(first.HasErrors, string.Join("\n", first.Problems));
        Assert.Empty(first.Problems);
        // The second text is compared with the first written one, not with the input, because the
        // writer's layout need not match the text put together here.
        var written = LevelFile.Write(first.Template!);
        var again = LevelFile.Parse("_205.json", written);
        Assert.False(again.HasErrors, string.Join("\n", again.Problems));
        Assert.Equal(written, LevelFile.Write(again.Template!));
        // Equal texts alone are not enough: if Write left out a member, both texts would lack it
        // and still match. Comparing the two parsed objects shows such a loss.
        var (a, b) = (first.Template!.Tutorial!, again.Template!.Tutorial!);
        Assert.Equal((a.Type, a.InfoText, a.VehicleCount), (b.Type, b.InfoText, b.VehicleCount));
        Assert.Equal(a.Selections, b.Selections);
        Assert.Equal(a.Vehicles, b.Vehicles);
        Assert.Equal(a.Buses, b.Buses);
        Assert.Equal(a.InfoStrings, b.InfoStrings);
        // Two empty types would pass the comparison above, so the type must also be present.
        Assert.NotEqual("", a.Type);
    }

    [Fact]
    public void A_level_without_a_tutorial_writes_null()
    {
        var r = LevelFile.Parse("_205.json", Base);
        Assert.Null(r.Template!.Tutorial);
        Assert.Contains("\"_tutorial\": null", LevelFile.Write(r.Template), StringComparison.Ordinal);
    }

    /// <summary>
    /// The rows give the tutorial, the expected JSON path and a fragment of the message. Paths go
    /// down to the list index and member, such as _selections[0].Garage. The spelling of a member
    /// counts: ChainTutorial requires InfoText, while PlatformTutorial refuses it as unknown.
    /// </summary>
    [Theory]
    [InlineData("{\"type\": \"SpinTutorial\"}", "$._tutorial.type", "unknown tutorial type 'SpinTutorial'")]
    [InlineData("{\"Buses\": []}", "$._tutorial.type", "missing required member")]
    [InlineData("[1]", "$._tutorial", "expected an object or null")]
    [InlineData("{\"type\": \"Level1Tutorial\", \"Buses\": [\"V_1\"], \"HighSpot\": 1}", "$._tutorial.HighSpot", "unknown member")]
    [InlineData("{\"type\": \"Level1Tutorial\", \"Buses\": [\"V_1\"], \"_step\": 0}", "$._tutorial._step", "unknown member")]
    [InlineData("{\"type\": \"ChainTutorial\", \"_selections\": [\"V_1\"]}", "$._tutorial.InfoText", "missing required member")]
    [InlineData("{\"type\": \"HurryTutorial\", \"InfoText\": \"\", \"SelectionBus0\": \"V_1\", \"HurryBus0\": \"V_2\", \"SelectionBus1\": \"V_3\"}",
        "$._tutorial.HurryBus1", "missing required member")]
    [InlineData("{\"type\": \"Level1Tutorial\", \"Buses\": [\"V_9\"]}", "$._tutorial.Buses[0]", "'V_9' names no vehicle of the level")]
    [InlineData("{\"type\": \"ChainTutorial\", \"InfoText\": \"\", \"_selections\": [\"V_1\", \"P_1\"]}", "$._tutorial._selections[1]", "'P_1' names no vehicle")]
    [InlineData("{\"type\": \"GarageTutorial\", \"InfoText\": \"\", \"_selections\": [{\"Blocker\": \"V_1\", \"Garage\": \"V_2\"}]}",
        "$._tutorial._selections[0].Garage", "'V_2' names no garage of the level")]
    [InlineData("{\"type\": \"HiddenTutorial\", \"InfoText\": \"\", \"_selections\": [{\"Hider\": \"V_1\"}]}", "$._tutorial._selections[0].Hidden", "missing required member")]
    [InlineData("{\"type\": \"LockTutorial\", \"InfoText\": \"\", \"selectionBus0\": 3, \"lockBus0\": \"V_2\", \"selectionBus1\": \"V_3\", \"lockBus1\": \"V_4\"}",
        "$._tutorial.selectionBus0", "expected a vehicle ID")]
    [InlineData("{\"type\": \"RotateTutorial\", \"infoText\": \"\", \"vehicleCount\": -1}", "$._tutorial.vehicleCount", "below 0")]
    [InlineData("{\"type\": \"PlatformTutorial\", \"InfoText\": \"\", \"vehicleCount\": 1}", "$._tutorial.InfoText", "unknown member")]
    public void A_broken_tutorial_is_an_error_at_its_JSON_path(string tutorial, string path, string message)
    {
        var r = With(tutorial);
        Assert.True(r.HasErrors);
        // Looks for one matching error among the problems, since a single broken object may break
        // more than one rule.
        Assert.Contains(r.Problems, p => p.Severity == LevelProblemSeverity.Error && p.Path == path && p.Message.Contains(message, StringComparison.Ordinal));
    }

    [Fact]
    public void Fewer_texts_than_selections_warn_and_the_stage_host_cannot_hold_a_tutorial()
    {
        // Three selections with one text give a single warning on _infoStrings and no error, so
        // such a level still loads.
        var r = With("{\"type\": \"BombTutorial\", \"InfoText\": \"\", \"_selections\": [\"V_1\", \"V_2\", \"V_3\"], \"_infoStrings\": [\"a\"]}");
        Assert.False(r.HasErrors);
        var warning = Assert.Single(r.Problems);
        Assert.Equal((LevelProblemSeverity.Warning, "$._tutorial._infoStrings"), (warning.Severity, warning.Path));

        // A valid tutorial is refused here because of the file name alone: the same parser is
        // given the dummy level's name.
        var host = With("{\"type\": \"Level1Tutorial\", \"Buses\": [\"V_1\"]}", LevelFile.DummyLevelName + ".json");
        Assert.Contains(host.Problems, p => p.Path == "$._tutorial" && p.Message.Contains("one single level", StringComparison.Ordinal));
    }
}
