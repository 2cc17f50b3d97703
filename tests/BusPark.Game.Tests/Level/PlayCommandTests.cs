/*
 * Runs the play command end to end and checks its exit code and printed text. Tests call
 * CommandLine.Run with string writers and read either the result line (WIN, FAIL or STUCK) or the
 * journal of taps, moves and state changes, where the order of lines proves the order of events.
 * Two booster tests drive PlayGreedy on a BoardSession directly, because they need the bot's
 * record, the booster counts and the coins, which are static state. Levels come from the content
 * folder beside the test binaries, losing fixtures from the source tree.
 */
using BusPark.Game.Level;
using BusPark.Tools;

namespace BusPark.Game.Tests.Level;

/// <summary>
/// Booster counts, coins and events are static, so these tests must not run in parallel with others
/// in the same collection.
/// </summary>
[Collection("Statics")]
public sealed class PlayCommandTests
{
    /// <summary>
    /// Inside this class the name hides the LevelFile type, which is why the tests below write that
    /// type out in full.
    /// </summary>
    static string LevelFile(string id) => Path.Combine(AppContext.BaseDirectory, "content", "Levels", "_" + id + ".json");

    [Theory]
    [InlineData("001")]
    [InlineData("002")]
    [InlineData("003")]
    [InlineData("004")]
    [InlineData("005")]
    public void The_greedy_bot_wins_the_sample_levels(string id)
    {
        var output = new StringWriter();
        int code = CommandLine.Run(["play", "--level", LevelFile(id), "--bot", "greedy", "--seed", "1"], output, new StringWriter());
        Assert.Equal(0, code);
        Assert.StartsWith("WIN ", output.ToString());
    }

    /// <summary>
    /// Exactly one use is expected, since the pattern wants the kind followed by :1 and then
    /// straight away the mechanics part.
    /// </summary>
    [Theory]
    // Each booster level is lost by the plain bot and won with its booster, pressed through the bar and paid for.
    [InlineData("301", "FAIL NotEnoughParkArea", "ParkZone")]
    [InlineData("302", "FAIL NotEnoughParkArea", "Sort")]
    [InlineData("303", "STUCK", "Balloons")]
    public void A_booster_level_needs_its_booster(string id, string plain, string kind)
    {
        var output = new StringWriter();
        int code = CommandLine.Run(["play", "--level", LevelFile(id), "--bot", "greedy", "--seed", "1"], output, new StringWriter());
        Assert.StartsWith(plain, output.ToString());
        // A new writer is needed because the pattern is anchored at the start of the text, where
        // the first run's result would otherwise stand.
        output = new StringWriter();
        code = CommandLine.Run(["play", "--level", LevelFile(id), "--bot", "greedy", "--boosters", "--seed", "1"], output, new StringWriter());
        Assert.Equal(0, code);
        Assert.Matches("^WIN [0-9]+ boosters " + kind + ":1 mechanics", output.ToString());
    }

    [Fact]
    public void On_the_sort_level_each_parked_shut_car_refuses_parkzone_at_no_cost_before_the_bot_sorts()
    {
        using var session = new BusPark.Content.Board.BoardSession(1);
        BusPark.Tools.Commands.PlayCommand.StoreBoosters(20);
        var waited = new List<BoosterType>();
        // The handler is kept in a variable so that the finally block removes the same delegate;
        // left on the static event, it would go on collecting presses from later tests.
        Action<BoosterType> onWait = waited.Add;
        BusPark.Game.Foundation.EventManager.OnBoosterStartWaitInput += onWait;
        try
        {
            var bot = new GreedyBoosterBot();
            var outcome = BusPark.Tools.Commands.PlayCommand.PlayGreedy(session, session.BuildAndStart("302"), 60f, boosters: bot);
            Assert.True(outcome.Won);
            // ParkZone is tried on the two shut cars in the slots, is refused by each, then Sort is used once.
            Assert.Equal([BoosterType.ParkZone, BoosterType.ParkZone, BoosterType.Sort], waited);
            // Used holds only boosters that took effect: the two refused ParkZone presses appear
            // in waited but not here, and the ParkZone count below is still full.
            Assert.Equal("Sort:1", string.Join(",", bot.Used.Select(u => u.Kind + ":" + u.Count)));
            Assert.Equal(BusPark.Tools.Commands.PlayCommand.StoredBoosters, BusPark.Game.Boosters.BaseBoosterData.GetCountStatic(BoosterType.ParkZone));
            Assert.Equal(BusPark.Tools.Commands.PlayCommand.StoredBoosters - 1, BusPark.Game.Boosters.BaseBoosterData.GetCountStatic(BoosterType.Sort));
        }
        finally { BusPark.Game.Foundation.EventManager.OnBoosterStartWaitInput -= onWait; }
    }

    /// <summary>
    /// The pack costs 900, as 1000 coins drop to 100. With 500 the purchase cannot happen, so the
    /// coins stay, nothing is used and level 301 is lost as it is without boosters.
    /// </summary>
    [Theory]
    // None left: the bot buys a pack through the refill pop-up when the coins allow, and plays on without otherwise.
    [InlineData(1000, 100, true, "ParkZone")]
    [InlineData(500, 500, false, "")]
    public void With_none_left_the_booster_bot_buys_through_the_refill_pop_up_when_the_coins_allow(int coins, int after, bool won, string used)
    {
        using var session = new BusPark.Content.Board.BoardSession(1);
        BusPark.Tools.Commands.PlayCommand.StoreBoosters(20);
        // This has to follow StoreBoosters, which fills the stock, or the bot would have ParkZone
        // at hand and never need the pop-up.
        BusPark.Game.Boosters.BaseBoosterData.SetCountStatic(BoosterType.ParkZone, 0);
        BusPark.Game.Economy.VexoCoins.CoinsData = coins;
        var bot = new GreedyBoosterBot();
        var outcome = BusPark.Tools.Commands.PlayCommand.PlayGreedy(session, session.BuildAndStart("301"), 60f, boosters: bot);
        Assert.Equal(won, outcome.Won);
        Assert.Equal(after, BusPark.Game.Economy.VexoCoins.CoinsData);
        Assert.Equal(used, string.Join(",", bot.Used.Select(u => u.Kind.ToString())));
        // The pop-up must be closed in both cases, after a purchase and after one that the coins
        // did not allow.
        Assert.False(session.Bar.RefillPopUp!.IsOpen);
        // The pack's three, less each use.
        if (won) Assert.Equal(3 - bot.Used[0].Count, BusPark.Game.Boosters.BaseBoosterData.GetCountStatic(BoosterType.ParkZone));
    }

    [Fact]
    public void Scripted_taps_print_the_journal_and_the_final_state()
    {
        var output = new StringWriter();
        // The run stops after 200 frames with the level unfinished, so the status is still
        // Running, and that also counts as exit code 0.
        int code = CommandLine.Run(["play", "--level", LevelFile("001"), "--tap", "V_2", "--frames", "200"], output, new StringWriter());
        var text = output.ToString();
        Assert.Equal(0, code);
        Assert.Contains("tap V_2", text);
        Assert.Contains("reached V_2 slot 0", text);
        Assert.Contains("exited V_2", text);
        Assert.Contains("status Running", text);
    }

    [Theory]
    [InlineData(new[] { "play" }, 2)]
    [InlineData(new[] { "play", "--level" }, 2)]
    [InlineData(new[] { "play", "--level", "x.json", "--bot", "clever" }, 2)]
    [InlineData(new[] { "play", "--level", "missing.json" }, 1)]
    [InlineData(new[] { "play", "--bot", "greedy", "--flow" }, 2)]
    [InlineData(new[] { "play", "--level", "x.json", "--bot", "greedy", "--flow" }, 2)]
    [InlineData(new[] { "play", "--level", "x.json", "--move", "rocket:V_1@10" }, 2)]
    [InlineData(new[] { "play", "--level", "x.json", "--move", "balloon:V_1" }, 2)]
    [InlineData(new[] { "play", "--level", "x.json", "--keep-playing", "1" }, 2)]
    [InlineData(new[] { "play", "--all", "--bot", "greedy", "--move", "magnet:V_1@10" }, 2)]
    [InlineData(new[] { "play", "--level", "x.json", "--boosters" }, 2)]
    public void Bad_arguments_are_refused(string[] args, int code) =>
        Assert.Equal(code, CommandLine.Run(args, new StringWriter(), new StringWriter()));

    [Fact]
    public void The_journal_follows_a_garages_queue_its_released_cars_and_a_spent_stopper()
    {
        var output = new StringWriter();
        int code = CommandLine.Run(["play", "--level", LevelFile("205"), "--tap", "V_4", "--tap", "V_5", "--frames", "300"], output, new StringWriter());
        var lines = output.ToString().Split('\n').Select(l => l.Trim()).ToList();
        Assert.Equal(0, code);
        // Matching on the end of the line ignores whatever the journal prints before the event.
        // The Trim above matters for this, since a carriage return left at the end would defeat
        // each match. A text that is not found gives -1.
        int Find(string text) => lines.FindIndex(l => l.EndsWith(text, StringComparison.Ordinal));
        int queue = Find("garage G_1 queue 3 -> 2"), released = Find("V_5 PlayingStartingAnimation -> WaitingInDefaultPosition");
        int spent = Find("stopper S_1 Active -> Expired");
        Assert.True(Find("started V_4 Normal") < queue && queue < released && released < spent, output.ToString());
        // With -1 for no such line, this proves that the garage let out only one car during the
        // run.
        Assert.Equal(-1, Find("garage G_1 queue 2 -> 1"));
    }

    [Fact]
    public void The_journal_counts_a_convoys_members_down_as_its_front_leaves()
    {
        // The level's tutorial holds the next member until the guided bus has had its turn.
        var output = new StringWriter();
        int code = CommandLine.Run(["play", "--level", LevelFile("207"), "--tap", "V_2", "--tap", "V_1@200", "--tap", "V_3@400", "--frames", "500"], output, new StringWriter());
        var lines = output.ToString().Split('\n').Select(l => l.Trim()).ToList();
        Assert.Equal(0, code);
        int Find(string text) => lines.FindIndex(l => l.EndsWith(text, StringComparison.Ordinal));
        int first = Find("convoy C_1 members 3 -> 2"), second = Find("convoy C_1 members 2 -> 1");
        Assert.True(Find("tap V_2") < first && first < Find("tap V_3") && Find("tap V_3") < second, output.ToString());
    }

    [Fact]
    public void The_journal_follows_a_platforms_step_once_its_first_group_has_gone()
    {
        var output = new StringWriter();
        int code = CommandLine.Run(["play", "--level", LevelFile("213"), "--tap", "V_1", "--tap", "V_2", "--tap", "V_3", "--tap", "V_4", "--frames", "500"], output, new StringWriter());
        var lines = output.ToString().Split('\n').Select(l => l.Trim()).ToList();
        Assert.Equal(0, code);
        int Find(string text) => lines.FindIndex(l => l.EndsWith(text, StringComparison.Ordinal));
        int step = Find("platform L_1 step 0 -> 1");
        // V_4's tap is given without a frame, yet it must be journalled after the platform's step:
        // V_4 starts Deactivated and can be tapped only once the step has brought it into play.
        Assert.True(Find("started V_3 Normal") < step && step < Find("tap V_4"), output.ToString());
        Assert.True(Find("V_4 Deactivated -> WaitingInDefaultPosition") >= 0, output.ToString());
    }

    [Fact]
    public void The_flow_wins_every_collection_level_from_home_in_order_until_the_last_collection_loops()
    {
        var output = new StringWriter();
        int code = CommandLine.Run(["play", "--all", "--bot", "greedy", "--flow", "--boosters", "--seed", "1"], output, new StringWriter());
        // Without --clock the device clock decides whether a season runs and reports itself after the loop.
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => !l.StartsWith("season ", StringComparison.Ordinal)).ToArray();
        // The expected list comes from the same collections the command plays, so added levels are
        // covered without editing the test. The loop at the end skips ids with a hyphen and levels
        // without a tutorial.
        var ids = BusPark.Tools.Commands.PlayCommand.CollectionLevelIds(new StringWriter())!;

        Assert.Equal(0, code);
        // A tutorial level says which tutorial the bot followed and how many presses it took.
        Assert.Matches(@"^Starter _001 WIN tutorial Level1Tutorial guided [1-9]\d* \d+$", lines[0]);
        // The optional magnet and tutorial parts are cut out first, then the last number. A line
        // such as "Starter _001 WIN tutorial Level1Tutorial guided 3 500" becomes "Starter _001
        // WIN", which can be compared with the ids in order.
        var plain = lines[..^1].Select(l => System.Text.RegularExpressions.Regex.Replace(l, @"( magnets \d+)?( tutorial \S+ guided \d+)?", ""));
        Assert.Equal(ids.Select(l => l.Collection + " _" + l.Id + " WIN"), plain.Select(l => l[..l.LastIndexOf(' ')]));
        // After the last level the flow goes back to the first level of the last collection, not
        // to the first level of all, and the count covers the whole list.
        Assert.Equal($"loop reached: {ids[^1].Collection} _{ids.First(l => l.Collection == ids[^1].Collection).Id} running; {ids.Count} level(s) won", lines[^1]);
        // Every level tutorial on the way was met and followed, the move counters' (which guide nothing) too.
        foreach (var (collection, id) in ids.Where(l => !l.Id.Contains('-', StringComparison.Ordinal)))
            if (BusPark.Game.Level.LevelFile.Load(LevelFile(id)).Template?.Tutorial is { } tutorial)
                Assert.Contains(lines, l => System.Text.RegularExpressions.Regex.IsMatch(l,
                    $"^{collection} _{id} WIN tutorial {tutorial.Type} guided {(tutorial.Kind.Script == TutorialScript.MoveCounter ? "0" : "[1-9]")}"));
    }

    /// <summary>
    /// Climbs from the test binaries to the folder holding the solution file, because the fixtures
    /// are read from the source tree. If no parent has that file, the search ends at null and the
    /// return line throws.
    /// </summary>
    static string Fixture(string name)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "BusPark.slnx"))) dir = dir.Parent;
        return Path.Combine(dir!.FullName, "tests", "fixtures", name + ".json");
    }

    /// <summary>
    /// The three kinds must each take the bomb off V_2 and still bring it to slot 0. The move line
    /// repeats the kind as typed, and the started line shows the capitalised journal name.
    /// </summary>
    [Theory]
    [InlineData("magnet", "Magnet")]
    [InlineData("balloon", "Balloon")]
    [InlineData("teleport", "Teleport")]
    public void A_move_starts_at_its_frame_and_the_journal_names_its_kind_and_what_the_vehicle_lost(string kind, string journal)
    {
        var output = new StringWriter();
        int code = CommandLine.Run(["play", "--level", Fixture("_lose_bomb"), "--move", kind + ":V_2@40", "--frames", "400"], output,
            new StringWriter());
        var text = output.ToString();
        Assert.Equal(0, code);
        Assert.Contains("move " + kind + " V_2", text);
        Assert.Contains("started V_2 " + journal, text);
        Assert.Contains("V_2 lost Bomb", text);
        Assert.Contains("reached V_2 slot 0", text);
    }

    /// <summary>
    /// Both moves are well formed, so they pass the argument check and fail only during play, with
    /// exit code 1 and the message on the error writer.
    /// </summary>
    [Theory]
    [InlineData("magnet:V_9@10", "No vehicle V_9 on the board.")]
    [InlineData("teleport:V_2@10", "The teleport move of V_2 was refused.")]
    public void A_move_of_an_unknown_vehicle_or_a_refused_move_exits_1(string move, string message)
    {
        var error = new StringWriter();
        // V_2 is frozen, which a teleport refuses.
        var path = Path.Combine(Directory.CreateTempSubdirectory("play-move-").FullName, "_moves.json");
        var parsed = BusPark.Game.Level.LevelLayoutText.Parse("size 1\nslots 3\nqueue RRRRBBBB\ngrid\nCR^\nCB^\nfrozen V_2 V_1", "_moves");
        // The short layout text is turned into a level file first, because the command takes a
        // path. The file has a temporary folder of its own, which the finally block deletes whole.
        File.WriteAllText(path, BusPark.Game.Level.LevelFile.Write(parsed.Template!));
        try
        {
            int code = CommandLine.Run(["play", "--level", path, "--move", move, "--frames", "60"], new StringWriter(), error);
            Assert.Equal(1, code);
            Assert.Contains(message, error.ToString());
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, true);
        }
    }

    [Theory]
    [InlineData("_lose_frozen", "Frozen")]
    [InlineData("_lose_bomb", "Bomb")]
    [InlineData("_lose_rotate", "Rotate")]
    [InlineData("_lose_dye", "Dye")]
    [InlineData("_lose_gum", "Gum")]
    [InlineData("_lose_cone", "Cone")]
    public void Each_losing_fixture_fails_for_its_cause_and_is_won_after_one_keep_playing_offer(string fixture, string reason)
    {
        var lost = new StringWriter();
        // A lost level still exits with 0: the code tells whether the command ran, and the printed
        // line tells how the level ended.
        Assert.Equal(0, CommandLine.Run(["play", "--level", Fixture(fixture), "--bot", "greedy", "--seed", "1"], lost, new StringWriter()));
        Assert.Matches("^FAIL " + reason + " \\d+ mechanics", lost.ToString());

        var kept = new StringWriter();
        Assert.Equal(0, CommandLine.Run(["play", "--level", Fixture(fixture), "--bot", "greedy", "--seed", "1", "--keep-playing", "1"], kept,
            new StringWriter()));
        var lines = kept.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Two lines mean one loss, one accepted offer and then the win. A second loss after the
        // offer would show up here.
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("FAIL " + reason, lines[0]);
        Assert.StartsWith("WIN ", lines[1]);
    }
}
