/*
 * Exercises the booster data objects and their manager in a bare world, without the gameplay
 * scene: asset parsing, counts, buying, activation rules, event order and the choice of tutorial.
 * The constructor boots the SDK fixture, then adds coins, a manager holding the loaded assets and
 * an empty running level, which the tests go on to change. Hook turns the booster events of one
 * kind into short strings in a shared list, so a test can assert both content and order. Coins,
 * the level number and the events are static, so setup assigns what it needs and Dispose removes
 * the handlers.
 */
using System.Collections;
using BusPark.Engine;
using BusPark.Engine.UI;
using BusPark.Game.Boosters;
using BusPark.Game.Economy;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Services;
using BusPark.Game.Tests.Services;

namespace BusPark.Game.Tests.Boosters;

/// <summary>
/// xUnit does not run the classes of one collection in parallel with each other. These tests need
/// that, because they write static coins, level numbers, configuration and the current level.
/// </summary>
[Collection("Statics")]
public sealed class BoosterDataTests : IDisposable
{
    /// <summary>
    /// A field initialiser runs before the constructor body, so the SDK is booted by the time the
    /// constructor touches coins or the world.
    /// </summary>
    readonly SdkFixture _f = new SdkFixture().Boot_();
    readonly VexoBoostersManager _manager;
    readonly LevelController _level;
    readonly List<string> _events = [];
    readonly List<Action> _unhook = [];

    public BoosterDataTests()
    {
        VexoCoins.EconomyVersion = 1;
        // Enough for one Sort pack but not two: a pack costs 900, so a second purchase finds only
        // 100.
        VexoCoins.CoinsData = 1000;
        _f.Host.World.CreateNode("Coins").AddComponent(new VexoCoins());
        _manager = _f.Host.World.CreateNode("Boosters").AddComponent(new VexoBoostersManager { Boosters = BoosterAssets.Load().ToArray() });
        _level = _f.Host.World.CreateNode("Level").AddComponent(new LevelController());
        _level.GameStatus = GameStatus.Running;
        // High enough to have Balloons, ParkZone and Sort unlocked. Tests about locking or
        // tutorials lower it themselves.
        LevelManager.InfiniteLevelNumber = 20;
        // Only Sort events are recorded. Changes to Balloons or ParkZone leave the list untouched.
        Hook(BoosterType.Sort);
        _f.Host.Step();
    }

    public void Dispose()
    {
        // Handlers left on the static events would keep this instance alive and go on firing
        // during later tests, so they come off before the fixture is disposed.
        foreach (var u in _unhook) u();
        _f.Dispose();
    }

    /// <summary>
    /// Keeps each delegate in a local so that the closure put in _unhook removes the very instances
    /// that were added. A new lambda written after -= would match nothing and leave the handler
    /// attached.
    /// </summary>
    void Hook(BoosterType kind)
    {
        Action<BoosterType> wait = t => Add(t, "wait"), run = t => Add(t, "run"), done = t => Add(t, "completed"),
            stop = t => Add(t, "interrupted"), off = t => Add(t, "inactivated"), r = t => Add(t, "restricted"), u = t => Add(t, "unrestricted");
        // Old and new value go into one entry, so a change from 0 to 3 reads "count 0->3".
        Action<BoosterType, int, int> count = (t, o, n) => Add(t, $"count {o}->{n}");
        EventManager.OnBoosterStartWaitInput += wait; EventManager.OnBoosterStartRun += run; EventManager.OnBoosterCompleted += done;
        EventManager.OnBoosterInterrupted += stop; EventManager.OnBoosterInactivated += off; EventManager.OnBoosterRestricted += r;
        EventManager.OnBoosterUnrestricted += u; EventManager.OnBoosterCountChanged += count;
        _unhook.Add(() =>
        {
            EventManager.OnBoosterStartWaitInput -= wait; EventManager.OnBoosterStartRun -= run; EventManager.OnBoosterCompleted -= done;
            EventManager.OnBoosterInterrupted -= stop; EventManager.OnBoosterInactivated -= off; EventManager.OnBoosterRestricted -= r;
            EventManager.OnBoosterUnrestricted -= u; EventManager.OnBoosterCountChanged -= count;
        });
        void Add(BoosterType t, string e) { if (t == kind) _events.Add(e); }
    }

    /// <summary>
    /// The query is lazy and runs again on each call, so it sees whatever has been logged up to the
    /// moment of the assertion.
    /// </summary>
    static IEnumerable<string> Errors(Entities.LogLines log) => log.Lines.Where(l => l.Kind == LogKind.Error).Select(l => l.Text);

    BaseBoosterData Sort => _manager.GetBoosterData(BoosterType.Sort)!;

    [Fact]
    public void The_authored_assets_hold_one_entry_per_kind_in_bar_order_with_their_fields()
    {
        // The order matters beyond this test: others index Boosters by position, and the purchase
        // counts and unlock levels in the configuration are arrays in the same order.
        Assert.Equal([BoosterType.Balloons, BoosterType.ParkZone, BoosterType.Sort], _manager.Boosters!.Select(b => b.Type));
        var balloons = Assert.IsType<BalloonsBooster>(_manager.Boosters![0]);
        Assert.Equal((50f, 100f, "TAP A VEHICLE TO LIFT IT"), (balloons.JumpPower, balloons.Speed, balloons.WaitingInputText));
        // The vehicles' drawn bodies lie on the game-area layer until they park.
        Assert.Equal(["Bus", "Bus/GameArea"], balloons.HighlightLayers);
        Assert.Equal(64f, Assert.IsType<ClearBooster>(_manager.Boosters[1]).Speed);
        Assert.Equal(["Bus/ParkArea"], _manager.Boosters[1].HighlightLayers);
        Assert.Equal(1f, Assert.IsType<SortBooster>(_manager.Boosters[2]).Speed);
        Assert.All(_manager.Boosters, b => Assert.False(string.IsNullOrEmpty(b.Name) || string.IsNullOrEmpty(b.NotUsableText)));
    }

    [Fact]
    public void A_broken_entry_is_logged_with_its_place_and_only_that_kind_is_left_out()
    {
        using var log = new Entities.LogLines();
        // Type may be a name or a number: 1 loads as ParkZone, and 2 is taken as Sort again. The
        // entry at index 3 is therefore the duplicate that is reported, while the one at index 2
        // stays. Index 0 fails on text where JumpPower needs a number, and index 4 on a kind that
        // does not exist.
        var loaded = BoosterAssets.Parse("""
            {"Boosters": [
              {"Type": "Balloons", "Name": "Balloons", "Icon": "a.png", "JumpPower": "high"},
              {"Type": 1, "Name": "Park Zone", "Icon": "b.png"},
              {"Type": "Sort", "Name": "Sort", "Icon": "c.png"},
              {"Type": 2, "Name": "Sort again", "Icon": "c.png"},
              {"Type": "Rocket", "Name": "?", "Icon": "d.png"}
            ]}
            """, "Settings/Boosters");
        Assert.Equal([BoosterType.ParkZone, BoosterType.Sort], loaded.Select(b => b.Type));
        Assert.Contains(Errors(log), e => e.Contains("Boosters[0]") && e.Contains("JumpPower"));
        Assert.Contains(Errors(log), e => e.Contains("Boosters[3]") && e.Contains("second entry"));
        Assert.Contains(Errors(log), e => e.Contains("Boosters[4]") && e.Contains("Rocket"));
        // Text that is not JSON, and JSON without a Boosters array, both give an empty list
        // instead of an exception.
        Assert.Empty(BoosterAssets.Parse("{not json", "Settings/Boosters"));
        Assert.Empty(BoosterAssets.Parse("{\"Other\": []}", "Settings/Boosters"));
        // Looking up a kind without an asset returns null and logs an error, so callers have to
        // handle null.
        Assert.Null(_manager.GetBoosterData(BoosterType.Unknown));
        Assert.Contains(Errors(log), e => e.Contains("no booster asset of type Unknown"));
    }

    [Fact]
    public void The_count_setter_clamps_at_zero_and_raises_only_on_change_with_old_and_new()
    {
        Sort.CurrentCount = 3;
        Sort.CurrentCount = 3;
        Sort.CurrentCount = -5;
        // The fallback of -1 would come back if the key were missing, so reading 0 shows that the
        // clamped value was really stored.
        Assert.Equal(0, PreferenceHelper.Get("Sort_CurrentCount", -1));
        Assert.Equal(["count 0->3", "count 3->0"], _events);
        Sort.IsTutorialShown = true;
        Assert.True(PreferenceHelper.Get("Sort_TutorialShown", false));
        // The static setter takes a kind instead of an asset, yet it raises the same event with
        // the old stored count.
        BaseBoosterData.SetCountStatic(BoosterType.Sort, 4);
        Assert.Equal("count 0->4", _events[^1]);
    }

    [Fact]
    public void Buying_and_counting_report_their_messages_spend_sources_and_bags()
    {
        Sort.CurrentCount = 0;
        string m;
        // List entries and tuple elements are evaluated in order, left to right, so each m is read
        // straight after the call that set it. The count runs 0, 0, 2, 2, 2, 1, 4, 4, which means
        // that reordering the entries changes the expected messages.
        var results = new List<(bool, string)>
        {
            (Sort.TryDecreaseCount(1, null, out m), m),
            (Sort.TryIncreaseCount(0, "x", out m), m),
            (Sort.TryIncreaseCount(2, "Gift", out m), m),
            (Sort.TryDecreaseCount(3, null, out m), m),
            (Sort.TryDecreaseCount(0, null, out m), m),
            (Sort.TryDecreaseCount(1, null, out m), m),
            (Sort.TryBuy("BoosterModule", out m), m),
            (Sort.TryBuy("BoosterModule", out m), m),
        };
        Assert.Equal([(false, "No Sort left."), (false, "Invalid count."), (true, "Sort increased by 2."), (false, "Not enough Sort."),
            (false, "Invalid count."), (true, "Sort decreased by 1."), (true, "Purchase successful."), (false, "Not enough coins!")], results);
        // 0 + 2 - 1 + 3 = 4; the refused calls left the count alone.
        Assert.Equal(4, Sort.CurrentCount);
        Assert.Equal(100, VexoCoins.CoinsData);
        // Single also proves that the refused second purchase sent no coin transaction. The spend
        // is negative, and its source joins pack size and kind.
        var coin = _f.Analytics.Events.Single(e => e.Kind == Engine.Services.AnalyticsEventKind.Transaction && e.Name == "Coin");
        Assert.Equal((-900, "3xSort"), (coin.Amount, coin.Source));
        var uses = _f.Analytics.Events.Where(e => e.Kind == Engine.Services.AnalyticsEventKind.Transaction && e.Name == "Sort").ToList();
        // Amounts are positive for gains and uses alike; the running total shows the direction.
        // The use passed null as its source and is reported as "BoosterUse".
        Assert.Equal([("Gift", 2, 2), ("BoosterUse", 1, 1), ("BoosterModule", 3, 4)], uses.Select(e => (e.Source, e.Amount, e.Total)));
        foreach (var name in new[] { "BoosterUsed", "BoosterPurchased", "BoosterCantAfford" })
        {
            // Exactly one event of each name: the three failed decreases send no "BoosterUsed",
            // and the failed purchase sends only "BoosterCantAfford".
            var bag = Assert.Single(_f.Custom(name)).Params!;
            Assert.Equal(["level", "type"], bag.Values.Select(v => v.Key));
            Assert.Equal((20, "Sort"), (bag.Values[0].Int, bag.Values[1].Text));
        }
    }

    [Fact]
    public void A_pack_of_zero_fails_before_any_coin_is_spent_and_a_short_remote_array_takes_the_defaults()
    {
        // The third number belongs to Sort, so its pack holds nothing. The purchase has to be
        // refused on the amount before the price is taken, or the player would pay for zero
        // boosters.
        VexoSDK.GameEconomy!.BoosterEconomy.PurchaseCounts = [3, 3, 0];
        // One number for three kinds. ParkZone and Sort have no entry here, so their 9 and 12 come
        // from the defaults registered on the next line.
        VexoSDK.GameConfig!.BoostersConfig.UnlockLevelNumbers = [4];
        SdkRecordDefaults.Register(Content.Sdk.RecordDefaults.Create());
        using var log = new Entities.LogLines();
        Assert.False(Sort.TryBuy("BoosterModule", out var message));
        Assert.Equal("Invalid purchase amount.", message);
        Assert.Equal(1000, VexoCoins.CoinsData);
        Assert.Equal((4, 9, 12), (_manager.Boosters![0].UnlockLevelNumber, _manager.Boosters[1].UnlockLevelNumber, Sort.UnlockLevelNumber));
        // Several unlock levels are read, yet the short array is logged once rather than on each
        // read.
        Assert.Single(Errors(log), e => e.Contains("GAME_CONFIG.BoostersConfig.UnlockLevelNumbers"));
    }

    [Fact]
    public void A_timed_booster_pays_the_first_use_of_a_level_and_the_stored_count_stays_zero()
    {
        var timed = _f.Host.World.CreateNode("Timed").AddComponent(new VexoTimedBoosterManager());
        _f.Host.Step();
        Sort.AddTimedBooster(5, "Reward");
        // CurrentCountWithTime adds the one free use on top of the stored count, so a caller that
        // looks only at CurrentCount would think there is nothing to use.
        Assert.Equal((0, 1), (Sort.CurrentCount, Sort.CurrentCountWithTime));
        Assert.True(Sort.TryDecreaseCount(1, null, out var message));
        Assert.Equal("Sort decreased by 1.", message);
        Assert.Equal((0, 0), (Sort.CurrentCount, Sort.CurrentCountWithTime));
        // The use marks the timed entry instead of removing it. The booster is still held, but a
        // second use in this level falls back to the stored count of zero and fails.
        Assert.True(timed.TimedBoostersHolder.Contains(BoosterType.Sort, out var entry) && entry.isUsed);
        Assert.False(Sort.TryDecreaseCount(1, null, out message));
        Assert.Equal("No Sort left.", message);
    }

    [Fact]
    public void The_tutorial_gift_is_granted_once()
    {
        // The first call grants 2 and marks the tutorial as shown. The second leaves the count at
        // 2 instead of raising it to 4.
        Sort.GiveTutorialGift();
        Sort.GiveTutorialGift();
        Assert.Equal((2, true), (Sort.CurrentCount, Sort.IsTutorialShown));
    }

    /// <summary>
    /// These strings must match the cases of the switch below. "ok" has no case on purpose: it runs
    /// with the setup unchanged and is the one row where activation is allowed.
    /// </summary>
    public static TheoryData<string> Conditions => new() { "ok", "no level", "not inactive", "restricted", "no count", "routine", "locked", "other active" };

    [Theory]
    [MemberData(nameof(Conditions))]
    public void Activation_needs_a_level_an_idle_unrestricted_unlocked_booster_with_a_count_and_no_other_active(string condition)
    {
        // Balloons waits a frame before its first look at the board, so its routine can be caught running.
        var sort = _manager.GetBoosterData(BoosterType.Balloons)!;
        sort.CurrentCount = 1;
        // Mind the names: in this test the local sort holds the Balloons asset, and balloons holds
        // the Sort asset.
        var balloons = Sort;
        LevelController? level = _level;
        switch (condition)
        {
            case "no level": level = null; break;
            case "not inactive": sort.State = BoosterState.Completed; break;
            case "restricted": sort.Restrict(this); break;
            case "no count": sort.CurrentCount = 0; break;
            // The state is set back to Inactive while the started routine is still alive, so the
            // running routine is the only thing left that can refuse.
            case "routine": Assert.True(sort.TryActivate(_level, null)); sort.State = BoosterState.Inactive; break;
            case "locked": LevelManager.InfiniteLevelNumber = 5; break;
            case "other active": balloons.State = BoosterState.WaitingForInputOrAccept; break;
        }
        Assert.Equal(condition == "ok", sort.IsCanActivate(level));
        // Ends the routine or state that a case left behind before the fixture is torn down.
        sort.ForceInterrupt();
        balloons.ForceInterrupt();
    }

    [Fact]
    public void Two_restrictors_raise_one_restricted_and_one_unrestricted_event()
    {
        // Restrictions are held per object. Releasing the first leaves the booster restricted, and
        // the events come only with the first restrictor in and the last one out.
        object a = new(), b = new();
        Sort.Restrict(a);
        Sort.Restrict(b);
        Sort.Unrestrict(a);
        Assert.True(Sort.IsRestricted);
        Sort.Unrestrict(b);
        Assert.Equal(["restricted", "unrestricted"], _events);
    }

    /// <summary>A booster whose action is scripted by the test.</summary>
    sealed class ScriptedBooster : BaseUserAcceptBooster
    {
        public bool Usable = true, Act = true;
        public override BoosterType Type => BoosterType.Sort;
        public override bool IsUsable(LevelController levelController) => Usable;
        protected override IEnumerator RunBoosterAction(LevelController levelController)
        {
            // Ending before the state becomes Running is how an action says it had nothing to do,
            // so no "run" event follows.
            if (!Act) yield break;
            State = BoosterState.Running;
            // The wait keeps the booster in Running long enough for the forced row to catch it
            // there two frames after the accept.
            yield return new WaitSeconds(0.3f);
        }
    }

    /// <summary>
    /// Every row ends with "inactivated", whichever way it went. "completed" comes when the booster
    /// finishes by itself, even if it was not usable, while a stopped level or a forced end skips
    /// it. No row expects a count event, since the scripted action spends nothing.
    /// </summary>
    public static TheoryData<string, string[]> Rows => new()
    {
        { "not usable", ["wait", "completed", "inactivated"] },
        { "accepted, nothing to do", ["wait", "completed", "inactivated"] },
        { "accepted, runs", ["wait", "run", "completed", "inactivated"] },
        { "level stops", ["wait", "inactivated"] },
        { "interrupted", ["wait", "interrupted", "inactivated"] },
        { "forced while running", ["wait", "run", "inactivated"] },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_way_through_the_state_machine_raises_its_events(string row, string[] expected)
    {
        var booster = new ScriptedBooster { Usable = row != "not usable", Act = row != "accepted, nothing to do" };
        // The first manager goes away so that the scripted one is the only manager when the
        // booster activates.
        _manager.Node.Destroy();
        var manager = _f.Host.World.CreateNode("Scripted").AddComponent(new VexoBoostersManager { Boosters = [booster] });
        var accept = _f.Host.World.CreateNode("Accept").AddComponent(new Button());
        accept.Node.SetActive(false);
        booster.CurrentCount = 1;
        // Setting the count has just added "count 0->1", which is not part of the expected
        // sequence.
        _events.Clear();
        Assert.True(booster.TryActivate(_level, accept));
        _f.Host.Step(3);
        switch (row)
        {
            case "level stops": _level.GameStatus = GameStatus.Failure; break;
            case "interrupted": Assert.True(manager.TryInterruptActiveBoosters()); break;
            case "not usable": break;
            default: accept.OnClick.Invoke(); break;
        }
        _f.Host.Step(2);
        if (row == "forced while running")
        {
            // A running booster refuses the polite interrupt and stays in Running; only the forced
            // one ends it, and without an "interrupted" event.
            Assert.False(manager.TryInterruptActiveBoosters());
            Assert.Equal(BoosterState.Running, booster.State);
            manager.ForceInterruptActiveBoosters();
        }
        _f.Host.Step(5);
        Assert.Equal(expected, _events);
        Assert.Equal(BoosterState.Inactive, booster.State);
        Assert.False(booster.IsRoutineRunning);
        Assert.False(accept.Node.ActiveSelf);
    }

    [Fact]
    public void Without_boosters_enabled_there_is_no_manager_and_grants_still_reach_the_stored_counts()
    {
        _manager.Node.Destroy();
        VexoSDK.GameConfig!.BoostersConfig.BoostersEnabled = false;
        // With boosters disabled the new manager removes itself within the next frame and leaves
        // Instance null.
        var off = _f.Host.World.CreateNode("Off").AddComponent(new VexoBoostersManager { Boosters = BoosterAssets.Load().ToArray() });
        _f.Host.Step();
        Assert.False(off.IsAlive);
        Assert.Null(VexoBoostersManager.Instance);
        // Two grants of the same kind add up, 2 + 1 = 3, and are written to the stored count
        // because no manager is there to take them.
        VexoBoostersManager.AddBoostersStatic([new(BoosterType.Balloons, 2), new(BoosterType.Balloons, 1)], "Shop");
        Assert.Equal(3, BaseBoosterData.GetCountStatic(BoosterType.Balloons));
        BaseBoosterData.SetTutorialShownStatic(BoosterType.Balloons, true);
        Assert.True(BaseBoosterData.GetTutorialShownStatic(BoosterType.Balloons));
    }

    [Fact]
    public void A_grant_with_a_manager_goes_through_the_live_asset()
    {
        VexoBoostersManager.AddBoostersStatic([new(BoosterType.Sort, 2)], "Season");
        // Comparing the whole list shows that the grant raises one change event, not a second one
        // for the stored value.
        Assert.Equal(["count 0->2"], _events);
    }

    [Fact]
    public void The_booster_tutorial_goes_by_unlock_level_never_above_the_players_level_nor_in_test_mode()
    {
        // CanStartBoosterTutorial takes no level argument and reads this static instead, so the
        // test sets it by hand.
        LevelControllerBase.Instance = _level;
        // Level 9 opens Balloons and ParkZone. One is offered at a time, and setting
        // IsTutorialShown moves the offer on to the next.
        LevelManager.InfiniteLevelNumber = 9;
        Assert.True(_manager.CanStartBoosterTutorial(out var first));
        Assert.Equal(BoosterType.Balloons, first!.Type);
        first.IsTutorialShown = true;
        Assert.True(_manager.CanStartBoosterTutorial(out var second));
        Assert.Equal(BoosterType.ParkZone, second!.Type);
        second.IsTutorialShown = true;
        Assert.False(_manager.CanStartBoosterTutorial(out _));
        LevelManager.InfiniteLevelNumber = 12;
        Assert.False(_manager.CanStartBoosterTutorial(out _)); // Sort has nothing to sort in an empty level
        // Makes Balloons a candidate again, so the two refusals that follow can only come from the
        // test collection and the guided level.
        first.IsTutorialShown = false;
        LEVEL_COLLECTIONS.RemoteTestCollections = "qa";
        Assert.False(_manager.CanStartBoosterTutorial(out _));
        LEVEL_COLLECTIONS.RemoteTestCollections = "default";
        var guided = _f.Host.World.CreateNode("Guided").AddComponent(new LevelController());
        guided.GameStatus = GameStatus.Running;
        // A level that carries a guide of its own gets no booster tutorial. Switching back to the
        // plain level below allows it again, which pins the refusal on the guide.
        guided.Node.AddComponent(new VexoGuide());
        LevelControllerBase.Instance = guided;
        Assert.False(_manager.CanStartBoosterTutorial(out _));
        LevelControllerBase.Instance = _level;
        Assert.True(_manager.CanStartBoosterTutorial(out _));
        // Clears the static so that the next test does not start with this level.
        LevelControllerBase.Instance = null;
    }
}
