/*
 * Checks how LEVEL_COLLECTIONS turns configured collections and stored progress into the level to
 * play, and how LEVELS_CONFIG reads its extra slots and hardness entries. Progress lives in a
 * key-value store and in statics, so the fixture resets the statics and installs a memory store
 * before a test runs. A typical test writes stored keys, calls Initialize, directly or through
 * Start, and then reads the record or the statics. In a state text such as A=-1.B=2.C=0, -1 means
 * finished, 0 not started, and a positive number is the 1-based place of the current level.
 */
using BusPark.Engine;
using BusPark.Engine.Assets;
using BusPark.Engine.Storage;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Services;

namespace BusPark.Game.Tests.Level;

[Collection("Statics")]
public sealed class LevelCollectionsTests : IDisposable
{
    readonly MemoryKeyValueStore _store = new();
    /// <summary>
    /// Collects the argument of each save request, in order.
    /// </summary>
    readonly List<bool> _saves = [];
    /// <summary>
    /// xUnit builds a new instance for each test, so the GUID gives each one its own directory,
    /// which Dispose deletes.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "buspark-collections-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The reset comes first, so that the store and the save hook are put on clean statics and stay
    /// in place for the test.
    /// </summary>
    public LevelCollectionsTests()
    {
        GameStatics.ResetAll();
        PreferenceHelper.Store = _store;
        VexoSDK.SaveRequested = _saves.Add;
        Directory.CreateDirectory(Path.Combine(_dir, "Collections"));
    }

    public void Dispose()
    {
        GameStatics.ResetAll();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// The levels that count as built. A name missing here, such as ZZZ, is unknown to the build,
    /// while "003-004" is one single level name.
    /// </summary>
    static readonly string[] Build = ["A01", "A02", "A03", "B01", "B02", "C01", "C02", "C03", "C04", "001", "002", "003-004", "005"];

    static LevelCollection C(string id, string levels, bool enabled = true) => new() { Id = id, Levels = levels, IsEnabled = enabled };

    /// <summary>
    /// The buffer is the number of recently completed levels to remember; 0 turns skipping off for
    /// tests that need a plain step.
    /// </summary>
    LevelCollectionsContext Context(int buffer = 10, bool developer = false, string[]? collections = null, LevelCollection[]? defaults = null) => new()
    {
        LevelsInBuild = Build,
        CollectionsInBuild = collections ?? ["A", "B", "C", "D"],
        IsDeveloperMode = developer,
        LevelSkipperBufferSize = buffer,
        Assets = new AssetStore(_dir),
        DefaultCollections = defaults,
    };

    /// <summary>
    /// Builds fresh collections on each call, so what Initialize does to one record does not reach
    /// the next. C lists only two of the four built C levels.
    /// </summary>
    static LEVEL_COLLECTIONS Abc() => new()
    {
        Collections = [C("A", "A01.A02.A03"), C("B", "B01.B02"), C("C", "C01.C02")],
    };

    /// <summary>
    /// The keys must be stored before Initialize, which reads them. A null argument leaves its key
    /// unset, as for a new player.
    /// </summary>
    LEVEL_COLLECTIONS Start(string? states = null, string? active = null, int buffer = 10)
    {
        if (states != null) _store.SetString(LEVEL_COLLECTIONS.KEY_COLLECTION_STATES, states);
        if (active != null) _store.SetString(LEVEL_COLLECTIONS.KEY_ACTIVE_COLLECTION, active);
        var record = Abc();
        record.Initialize(Context(buffer));
        return record;
    }

    /// <summary>
    /// In the first row A stands at 3, its last level, so the win marks it -1 and opens B at 1,
    /// giving B01. In the third row C, the last collection, is at its end: it returns to 1 and the
    /// loop count becomes 1. The level number is stored after Initialize, so the expected 5 comes
    /// from this single win alone.
    /// </summary>
    [Theory]
    [InlineData("A=3.B=0.C=0", "A", "A=-1.B=1.C=0", "B01", 0)]
    [InlineData("A=-1.B=2.C=0", "B", "A=-1.B=-1.C=1", "C01", 0)]
    [InlineData("A=-1.B=-1.C=2", "C", "A=-1.B=-1.C=1", "C01", 1)]
    [InlineData("A=1.B=0.C=0", "A", "A=2.B=0.C=0", "A02", 0)]
    public void A_win_steps_through_the_collections_and_loops_the_last(string states, string active, string after, string level, int loops)
    {
        var record = Start(states, active, buffer: 0);
        _store.SetInt(LEVEL_COLLECTIONS.KEY_INFINITE_LEVEL_NUMBER, 4);

        record.SetNextLevel();

        Assert.Equal(after, _store.GetString(LEVEL_COLLECTIONS.KEY_COLLECTION_STATES));
        Assert.Equal(level, record.CurrentLevelId);
        Assert.Equal(loops, LEVEL_COLLECTIONS.LoopCount);
        Assert.Equal(5, LEVEL_COLLECTIONS.InfiniteLevelNumber);
    }

    /// <summary>
    /// C restarts after its fourth level, but C01 to C03 fill the buffer of 3, so the search ends
    /// at C04. Passing over three levels still raises the running number by only one, from 10 to
    /// 11.
    /// </summary>
    [Fact]
    public void A_loop_skips_the_recently_completed_levels_and_counts_one_level()
    {
        var record = new LEVEL_COLLECTIONS { Collections = [C("A", "A01.A02"), C("C", "C01.C02.C03.C04")] };
        _store.SetString(LEVEL_COLLECTIONS.KEY_COLLECTION_STATES, "A=-1.C=4");
        _store.SetString(LEVEL_COLLECTIONS.KEY_ACTIVE_COLLECTION, "C");
        record.Initialize(Context(buffer: 3));
        // Initialize fills this list from the stored progress, so it is emptied to leave just the
        // three levels set below.
        LEVEL_COLLECTIONS.LastCompletedLevels.Clear();
        foreach (var id in new[] { "C01", "C02", "C03" }) LEVEL_COLLECTIONS.SetLastCompletedLevel(id);
        _store.SetInt(LEVEL_COLLECTIONS.KEY_INFINITE_LEVEL_NUMBER, 10);

        record.SetNextLevel();

        Assert.Equal("C04", record.CurrentLevelId);
        Assert.Equal(11, LEVEL_COLLECTIONS.InfiniteLevelNumber);
        Assert.Equal(1, LEVEL_COLLECTIONS.LoopCount);
    }

    [Fact]
    public void The_loop_count_asks_for_a_save_without_the_cloud_copy()
    {
        Start("A=-1.B=-1.C=2", "C");
        // Drops the requests made during the boot, so that only the one from the setter is
        // compared.
        _saves.Clear();
        LEVEL_COLLECTIONS.LoopCount = 3;
        Assert.Equal([false], _saves);
    }

    /// <summary>
    /// The oldest entries leave first: after five levels a size of 3 keeps A03, B01 and B02 in the
    /// order they were completed.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(-2)]
    public void The_recent_level_buffer_keeps_at_most_its_size(int size)
    {
        Start(buffer: size);
        LEVEL_COLLECTIONS.LastCompletedLevels.Clear();
        foreach (var id in new[] { "A01", "A02", "A03", "B01", "B02" }) LEVEL_COLLECTIONS.SetLastCompletedLevel(id);
        // A negative remote size keeps nothing rather than failing.
        Assert.Equal(size > 0 ? ["A03", "B01", "B02"] : Array.Empty<string>(), LEVEL_COLLECTIONS.LastCompletedLevels);
    }

    /// <summary>
    /// The stored name matches with or without its leading underscore. It only moves the state
    /// forward: A03 lifts state 1 to 3, while A01 leaves state 3 alone.
    /// </summary>
    [Theory]
    [InlineData("_A02", "A=1", 2)] // ahead by one: followed
    [InlineData("A03", "A=1", 3)]
    [InlineData("_A01", "A=3", 3)] // behind: the state stays
    public void A_stored_level_name_a_short_way_ahead_is_followed(string name, string state, int expected)
    {
        _store.SetString(LevelManager._currentLevelNameKey, name);
        Start(state + ".B=0.C=0", "A");
        Assert.Equal(expected, LEVEL_COLLECTIONS.ActiveCollection!.State);
    }

    /// <summary>
    /// Starting from state 1, a name 14 levels ahead (L15) is still followed and gives 15; one that
    /// is 15 ahead (L16) is not, and the state stays 1. Z is there so that L is not the last
    /// collection, which loops.
    /// </summary>
    [Theory]
    [InlineData(5, 6)]
    [InlineData(14, 15)]
    [InlineData(15, 1)]
    public void A_stored_level_name_too_far_ahead_is_not_followed(int ahead, int expected)
    {
        var levels = string.Join(".", Enumerable.Range(1, 20).Select(i => "L" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture)));
        var build = Enumerable.Range(1, 20).Select(i => "L" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        _store.SetString(LevelManager._currentLevelNameKey, "_L" + (1 + ahead).ToString("00", System.Globalization.CultureInfo.InvariantCulture));
        _store.SetString(LEVEL_COLLECTIONS.KEY_COLLECTION_STATES, "L=1.Z=0");
        _store.SetString(LEVEL_COLLECTIONS.KEY_ACTIVE_COLLECTION, "L");
        var record = new LEVEL_COLLECTIONS { Collections = [C("L", levels), C("Z", "L01")] };
        record.Initialize(new LevelCollectionsContext { LevelsInBuild = build, CollectionsInBuild = ["L", "Z"] });
        Assert.Equal(expected, record.Collections[0].State);
    }

    /// <summary>
    /// State 9 in a collection of three levels becomes 3, and the level name is stored again with
    /// its underscore.
    /// </summary>
    [Fact]
    public void A_state_past_the_end_is_clamped_and_the_name_stored()
    {
        Start("A=9.B=0.C=0", "A");
        Assert.Equal(3, LEVEL_COLLECTIONS.ActiveCollection!.State);
        Assert.Equal("_A03", LevelManager.CurrentLevelName);
    }

    /// <summary>
    /// Only the dot separates names, so "003-004" stays whole and is the third of four. With two of
    /// four levels behind it, the completion rate is 0.5.
    /// </summary>
    [Fact]
    public void The_level_text_splits_into_names_and_a_state_picks_a_stage_level()
    {
        var record = new LEVEL_COLLECTIONS { Collections = [C("A", "001.002.003-004.005")] };
        _store.SetString(LEVEL_COLLECTIONS.KEY_COLLECTION_STATES, "A=3");
        _store.SetString(LEVEL_COLLECTIONS.KEY_ACTIVE_COLLECTION, "A");
        record.Initialize(Context(collections: ["A"]));
        var a = record.Collections[0];
        Assert.Equal(["001", "002", "003-004", "005"], a.LevelNames);
        Assert.Equal("003-004", a.CurrentLevel);
        Assert.Equal(0.5f, a.GetCompletionRate());
    }

    /// <summary>
    /// The entry "A=x" has no number and is logged, and "C" has no equals sign; neither keeps B
    /// from taking its stored state 2.
    /// </summary>
    [Fact]
    public void A_bad_stored_state_entry_is_skipped_instead_of_failing_the_boot()
    {
        using var log = new LogCapture();
        Start("A=x.B=2.C", "B");
        Assert.Equal(0, Array.Find(Abc().Collections, c => c.Id == "A") is { } a ? a.State : -9);
        Assert.Equal(2, LEVEL_COLLECTIONS.ActiveCollection!.State);
        Assert.Contains(log.Lines, l => l.Text.Contains("'A=x'", StringComparison.Ordinal));
    }

    /// <summary>
    /// B is disabled, X is not among the built collections, and the first level of C is not in the
    /// build, so A and D remain. Only the last survivor loops. Without stored progress the first
    /// collection starts at 1 and the others at 0.
    /// </summary>
    [Fact]
    public void Filtering_drops_disabled_unknown_and_unbuilt_collections_and_the_last_loops()
    {
        var record = new LEVEL_COLLECTIONS
        {
            Collections = [C("A", "A01.A02"), C("B", "B01.B02", enabled: false), C("X", "A01.A02"), C("C", "ZZZ.C01"), C("D", "C01.C02")],
        };
        record.Initialize(Context(collections: ["A", "B", "C", "D"]));
        Assert.Equal(["A", "D"], record.Collections.Select(c => c.Id));
        Assert.Equal([false, true], record.Collections.Select(c => c.IsLoopable));
        Assert.Equal("A", LEVEL_COLLECTIONS.ActiveCollectionId);
        Assert.Equal("A=1.D=0", LEVEL_COLLECTIONS.CollectionStatesData);
        Assert.Equal(1, LEVEL_COLLECTIONS.InfiniteLevelNumber);
    }

    /// <summary>
    /// Q is not a built collection, so nothing configured is left. With defaults given, they take
    /// over and an error is logged; without them Initialize throws, as there is no level to show.
    /// </summary>
    [Fact]
    public void Nothing_playable_falls_back_to_the_default_collections()
    {
        using var log = new LogCapture();
        var record = new LEVEL_COLLECTIONS { Collections = [C("Q", "A01.A02")] };
        record.Initialize(Context(defaults: [C("A", "A01.A02"), C("B", "B01.B02")]));
        Assert.Equal(["A", "B"], record.Collections.Select(c => c.Id));
        Assert.Contains(log.Lines, l => l.Kind == LogKind.Error && l.Text.Contains("authored default", StringComparison.Ordinal));

        var empty = new LEVEL_COLLECTIONS { Collections = [C("Q", "A01.A02")] };
        var e = Assert.Throws<InvalidOperationException>(() => empty.Initialize(Context()));
        Assert.Equal("No level collection is playable: each needs its first level in LevelsInBuild and its ID in CollectionsInBuild.", e.Message);
    }

    /// <summary>
    /// For the stored C the states mark A and B as finished; the other rows leave B unfinished at
    /// 1, which is why the unknown name falls to B.
    /// </summary>
    [Theory]
    [InlineData("B", "B")]    // a stored collection in play stays
    [InlineData("C", "C")]    // the last, with nothing unfinished before it
    [InlineData("Gone", "B")] // a collection no longer configured: the first unfinished one
    public void The_stored_active_collection_is_followed_or_replaced(string stored, string expected)
    {
        Start(stored == "C" ? "A=-1.B=-1.C=1" : "A=-1.B=1.C=0", stored);
        Assert.Equal(expected, LEVEL_COLLECTIONS.ActiveCollection!.Id);
    }

    /// <summary>
    /// B has not been started and stands before the last collection, so it takes over from the
    /// stored C and its state rises from 0 to 1. C would otherwise loop and B would never be
    /// reached.
    /// </summary>
    [Fact]
    public void A_collection_inserted_before_the_endless_last_one_is_played_first()
    {
        Start("A=-1.B=0.C=3", "C");
        Assert.Equal("B", LEVEL_COLLECTIONS.ActiveCollectionId);
        Assert.Equal(1, LEVEL_COLLECTIONS.ActiveCollection!.State);
    }

    /// <summary>
    /// The finished A gives all three levels, C at state 2 gives C01 and C02, and B at state 1
    /// gives B01. A level that is current is thus included, and all six fit the buffer of 10.
    /// </summary>
    [Fact]
    public void The_recent_levels_are_generated_from_the_progress()
    {
        Start("A=-1.B=1.C=2", "C", buffer: 10);
        // B is not the active one after the boot (it comes before the endless last), so C's progress counts first.
        Assert.Equal(["A01", "A02", "A03", "C01", "C02", "B01"], LEVEL_COLLECTIONS.LastCompletedLevels);
    }

    /// <summary>
    /// Names are separated by spaces. T1 is a built collection in both contexts, so the missing
    /// second asset alone makes the first record keep its own collections: one absent asset rejects
    /// the whole set. The level text of T1 is then built from its JSON.
    /// </summary>
    [Fact]
    public void Test_collections_replace_the_configured_ones_only_when_every_asset_exists()
    {
        File.WriteAllText(Path.Combine(_dir, "Collections", "T1.json"),
            """{"Icon": null, "Levels": [{"Order": 0, "Id": "001"}, {"Order": 1, "Id": "002"}]}""");
        LEVEL_COLLECTIONS.RemoteTestCollections = "T1 Missing";
        var kept = Abc();
        kept.Initialize(Context(developer: true, collections: ["A", "B", "C", "T1"]));
        Assert.Equal(["A", "B", "C"], kept.Collections.Select(c => c.Id));

        LEVEL_COLLECTIONS.RemoteTestCollections = "T1";
        var replaced = Abc();
        replaced.Initialize(Context(developer: true, collections: ["T1"]));
        Assert.Equal(["T1"], replaced.Collections.Select(c => c.Id));
        Assert.Equal("001.002", replaced.Collections[0].Levels);
        Assert.Equal(0, LEVEL_COLLECTIONS.LoopCount);
    }

    /// <summary>
    /// Slashes and colons have a meaning in paths, so the name is refused with a log line and the
    /// configured collections stay.
    /// </summary>
    [Theory]
    [InlineData("../Levels/_001")]
    [InlineData("a/b")]
    [InlineData("C:evil")]
    public void A_test_collection_name_that_is_not_a_plain_name_never_becomes_a_path(string name)
    {
        using var log = new LogCapture();
        LEVEL_COLLECTIONS.RemoteTestCollections = name;
        var record = Abc();
        record.Initialize(Context(developer: true));
        Assert.Equal(["A", "B", "C"], record.Collections.Select(c => c.Id));
        Assert.Contains(log.Lines, l => l.Text.Contains("may hold only letters", StringComparison.Ordinal));
    }

    /// <summary>
    /// A, B and C hold 3, 2 and 4 levels, so they cover 1 to 3, 4 to 5 and 6 to 9. Number 5 is the
    /// second of B; number 10 is one past the end and starts the last collection again at C01.
    /// Number 0 lies before the first level and gives "001".
    /// </summary>
    [Theory]
    [InlineData(1, "A01")]
    [InlineData(5, "B02")]
    [InlineData(6, "C01")]
    [InlineData(9, "C04")]
    [InlineData(10, "C01")]
    [InlineData(0, "001")]
    public void A_running_number_names_its_level(int number, string expected)
    {
        var record = new LEVEL_COLLECTIONS { Collections = [C("A", "A01.A02.A03"), C("B", "B01.B02"), C("C", "C01.C02.C03.C04")] };
        record.Initialize(Context());
        Assert.Equal(expected, LEVEL_COLLECTIONS.GetIdFromInfiniteLevelNumber(number));
    }

    /// <summary>
    /// B stands at its first level, so the step goes back into the finished A and opens it at its
    /// last level, not its first. The running number falls from 4 to 3.
    /// </summary>
    [Fact]
    public void A_step_back_leaves_for_the_previous_collection_at_its_end()
    {
        var record = Start("A=-1.B=1.C=0", "B");
        _store.SetInt(LEVEL_COLLECTIONS.KEY_INFINITE_LEVEL_NUMBER, 4);
        record.SetPreviousLevel();
        Assert.Equal("A", LEVEL_COLLECTIONS.ActiveCollectionId);
        Assert.Equal("A03", record.CurrentLevelId);
        Assert.Equal(3, LEVEL_COLLECTIONS.InfiniteLevelNumber);
    }

    /// <summary>
    /// A01 is refused because it was just completed and Z9 because it is not built. The test-mode
    /// number is the place within the active collection, here A, so a level of B gives a question
    /// mark.
    /// </summary>
    [Fact]
    public void Only_built_and_not_recent_levels_are_allowed()
    {
        Start(buffer: 5);
        LEVEL_COLLECTIONS.LastCompletedLevels.Clear();
        LEVEL_COLLECTIONS.SetLastCompletedLevel("A01");
        Assert.False(LEVEL_COLLECTIONS.IsLevelAllowed("A01"));
        Assert.True(LEVEL_COLLECTIONS.IsLevelAllowed("A02"));
        Assert.False(LEVEL_COLLECTIONS.IsLevelAllowed("Z9"));
        Assert.Equal("2", LEVEL_COLLECTIONS.GetTestModeLevelNumber("A02"));
        Assert.Equal("?", LEVEL_COLLECTIONS.GetTestModeLevelNumber("B01"));
    }

    /// <summary>
    /// A stage level is joined to the one before it with a dash, other levels with a dot. With
    /// true, the underscore goes before each level that is not a stage.
    /// </summary>
    [Fact]
    public void Collection_asset_gives_its_level_text()
    {
        var asset = new LevelCollectionAsset
        {
            Levels = [new() { Order = 0, Id = "001" }, new() { Order = 1, Id = "002", IsStage = true }, new() { Order = 2, Id = "003" }],
        };
        Assert.Equal("001-002.003", asset.GetRemoteValue(false));
        Assert.Equal("_001-002._003", asset.GetRemoteValue(true));
    }
}

/// <summary>
/// Covers the two lookups of LEVELS_CONFIG. Config entries name levels without an underscore, while
/// callers ask with one, so Initialize has to bridge the two forms.
/// </summary>
[Collection("Statics")]
public sealed class LevelsConfigTests
{
    /// <summary>
    /// 012 is listed twice, so 4 becomes 6; 040 once, giving 5; 001 not at all, leaving 4. For 045
    /// the entry with 2 comes first and hides the later 1.
    /// </summary>
    [Fact]
    public void Extra_slots_count_each_occurrence_and_the_first_hardness_wins()
    {
        var config = new LEVELS_CONFIG { ExtraSlots = "012 012 040", DifficultyUI = ["045-2", "045-1", "012-1"] };
        config.Initialize();
        Assert.Equal((6, 5, 4), (config.TryAddExtraSlots("_012", 4), config.TryAddExtraSlots("_040", 4), config.TryAddExtraSlots("_001", 4)));
        Assert.Equal((2, 1), (config.GetHardness("_045", 0), config.GetHardness("_012", 0)));
    }

    /// <summary>
    /// Ten extra slots on top of 4 would give 14, so the limit decides. A base count already above
    /// the limit gets no extras, but is returned unchanged.
    /// </summary>
    [Fact]
    public void Extra_slots_never_exceed_the_slots_the_board_can_build()
    {
        var config = new LEVELS_CONFIG { ExtraSlots = string.Join(' ', Enumerable.Repeat("001", 10)) };
        config.Initialize();
        Assert.Equal(LevelFile.ParkSlotRowLength(Size.Small), config.TryAddExtraSlots("_001", 4, LevelFile.ParkSlotRowLength(Size.Small)));
        Assert.Equal(6, config.TryAddExtraSlots("_001", 6, 5)); // an authored count above the row is the level's own fault, not cut here
    }

    /// <summary>
    /// The level's own hardness is never returned in place of a missing entry; it only decides
    /// whether the gap is worth an error. The capture starts after Initialize, so only the lookup
    /// is observed.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(2, true)]
    public void A_missing_hardness_is_0_and_logged_only_for_a_hard_level(int own, bool logged)
    {
        var config = new LEVELS_CONFIG();
        config.Initialize();
        using var log = new LogCapture();
        Assert.Equal(0, config.GetHardness("_007", own));
        Assert.Equal(logged, log.Lines.Any(l => l.Kind == LogKind.Error && l.Text == "Hardness info for Level _007 not found."));
    }

    /// <summary>
    /// "045-x" has no number and "046" no dash, which makes the two errors. The good entry beside
    /// them is kept under its underscored name.
    /// </summary>
    [Fact]
    public void A_bad_hardness_entry_is_dropped_with_an_error()
    {
        var config = new LEVELS_CONFIG { DifficultyUI = ["045-x", "046", "047-3"] };
        using var log = new LogCapture();
        config.Initialize();
        Assert.Equal(["_047"], config.HardnessesByIds.Keys);
        Assert.Equal(2, log.Lines.Count(l => l.Kind == LogKind.Error));
    }
}
