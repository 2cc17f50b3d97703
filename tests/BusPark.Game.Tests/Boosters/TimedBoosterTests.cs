/*
 * Tests the time-limited boosters kept by VexoTimedBoosterManager: how grants add up, how time is
 * counted down, when an expired entry goes and what the stored JSON says after a restart. Two
 * clocks are in play, the host's frames and the fixture's device clock, which stands still until a
 * test advances it; Frames moves both together unless told not to. Text meant to be loaded must be
 * stored before Manager creates the component and steps it once. Left then reads the live holder
 * and ReadAfterKill the stored text. Coins, clock and stored text are reached through static
 * members, so the class runs in the "Statics" collection.
 */
using System.Text.Json;
using BusPark.Engine;
using BusPark.Game.Boosters;
using BusPark.Game.Economy;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Services;
using BusPark.Game.Tests.Services;

namespace BusPark.Game.Tests.Boosters;

/// <summary>Timed boosters on a scripted clock, 0.25 s a frame.</summary>
[Collection("Statics")]
public sealed class TimedBoosterTests : IDisposable
{
    /// <summary>
    /// Given to the fixture and used by Frames, so both must share it. A quarter is exact in binary
    /// floating point, so long countdowns do not gather rounding error from the step.
    /// </summary>
    const float Frame = 0.25f;
    /// <summary>
    /// xUnit creates the test class anew for each test case, so the fixture and its clock start
    /// fresh as well.
    /// </summary>
    readonly SdkFixture _f = new SdkFixture(frame: Frame).Boot_();

    /// <summary>
    /// Static values outlive a test, so they are set again here. The scripted clock has to be in
    /// place before Stored or a manager asks for the time, as both work with stamps taken from it.
    /// </summary>
    public TimedBoosterTests()
    {
        TimeManager.DeviceClock = _f.Clock;
        VexoCoins.EconomyVersion = 1;
        VexoCoins.CoinsData = 1000;
    }

    public void Dispose() => _f.Dispose();

    VexoTimedBoosterManager Manager()
    {
        var manager = _f.Host.World.CreateNode("Timed").AddComponent(new VexoTimedBoosterManager());
        // The first frame lets the new component start. It may already cost a running entry up to
        // 0.25 s, which the 0.5 s tolerance in tests on loaded entries allows for.
        _f.Host.Step();
        return manager;
    }

    /// <summary>Stores one entry as a closed app would have left it, stamped now.</summary>
    void Stored(BoosterType type, float seconds, bool canRemovable = true)
    {
        // The panel counts as already shown, so entering gameplay with this holder does not open
        // it.
        var holder = new TimedBoostersHolder { IsTutorialShown = true };
        // The stamp is the UTC time in ticks, written as text. Advancing the clock between this
        // call and Manager is what stands for the time the app was closed.
        holder.TimedBoosters.Add(new TimedBooster
        {
            BoosterType = type, RemainingSeconds = seconds, canRemovable = canRemovable, LastSessionTimeString = TimeManager.GetTimeUtc().Ticks.ToString(),
        });
        VexoTimedBoosterManager.SetTimedBoostersJsonStatic(VexoTimedBoosterManager.ToJson(holder));
    }

    void Frames(float seconds, bool clockFollows = true)
    {
        // Turns seconds into whole frames: 70 s become 280 steps of 0.25 s.
        int n = (int)Math.Round(seconds / Frame);
        for (int i = 0; i < n; i++)
        {
            // The clock moves before the step, so the frame already sees the time it stands for.
            // With clockFollows false the frames count on while the wall clock stands still.
            if (clockFollows) _f.Clock.Advance(TimeSpan.FromSeconds(Frame));
            _f.Host.Step();
        }
    }

    /// <summary>
    /// A missing entry gives NaN. Assert.Equal treats NaN as equal to NaN, so a test can expect "no
    /// entry", while a comparison such as Left &lt; -9 is false for it and fails.
    /// </summary>
    static float Left(VexoTimedBoosterManager m, BoosterType type) =>
        m.TimedBoostersHolder.Contains(type, out var t) ? t.RemainingSeconds : float.NaN;

    /// <summary>
    /// Values are cut, not rounded. Below 60 they show whole seconds (59.9 gives 59s), below 3600
    /// whole minutes (3599 / 60 = 59.98 gives 59m), then hours with one decimal (7140 / 3600 = 1.98
    /// gives 1.9h) that is dropped when it is zero. From 100 hours the text is fixed, and a
    /// negative time reads 0:0, unlike an exact zero.
    /// </summary>
    [Theory]
    [InlineData(59.9f, "59s")]
    [InlineData(0f, "0s")]
    [InlineData(60f, "1m")]
    [InlineData(3599f, "59m")]
    [InlineData(3600f, "1h")]
    [InlineData(5400f, "1.5h")]
    [InlineData(7140f, "1.9h")]
    [InlineData(359999f, "99.9h")]
    [InlineData(360000f, "99h+")]
    [InlineData(-1f, "0:0")]
    public void The_time_text_follows_the_rule(float seconds, string text) => Assert.Equal(text, VexoTimedBoosterManager.TimeText(seconds));

    /// <summary>
    /// Grants are in minutes: 5 + 5 make 600 s in the one Sort entry. The added event belongs to
    /// the creation of an entry, so the second Sort grant raises none. No frame runs after the
    /// grants, hence the exact comparison.
    /// </summary>
    [Fact]
    public void Two_grants_of_one_kind_make_one_entry_with_both_times_and_one_added_event()
    {
        var m = Manager();
        var added = new List<BoosterType>();
        m.TimedBoostersHolder.OnBoosterAdded += added.Add;
        m.AddTimedBooster(BoosterType.Sort, 5);
        m.AddTimedBooster(BoosterType.Sort, 5);
        m.AddTimedBooster(BoosterType.Balloons, 1);
        Assert.Equal([BoosterType.Sort, BoosterType.Balloons], m.TimedBoostersHolder.TimedBoosters.Select(t => t.BoosterType));
        Assert.Equal(600f, Left(m, BoosterType.Sort));
        Assert.Equal([BoosterType.Sort, BoosterType.Balloons], added);
        // Stored at once, so a crash loses no grant.
        Assert.Contains("\"RemainingSeconds\": 600", VexoTimedBoosterManager.GetTimedBoostersJsonStatic());
    }

    /// <summary>
    /// The first step takes both from 0.1 to -0.15 s without an event. The second removes Balloons
    /// and the third Sort: one entry a frame, in list order, so a handler sees a single removal at
    /// a time.
    /// </summary>
    [Fact]
    public void Two_expiries_in_one_frame_go_in_two_frames_each_raising_removed_then_ended()
    {
        var m = Manager();
        m.AddTimedBooster(BoosterType.Balloons, 1);
        m.AddTimedBooster(BoosterType.Sort, 1);
        // The entries are objects shared with the holder, so setting the time here shortens the
        // live countdown.
        foreach (var t in m.TimedBoostersHolder.TimedBoosters) t.RemainingSeconds = 0.1f;
        var events = new List<string>();
        m.TimedBoostersHolder.OnBoosterRemoved += t => events.Add("removed " + t);
        m.TimedBoostersHolder.OnBoosterEnded += t => events.Add("ended " + t);
        _f.Host.Step();
        Assert.Empty(events);
        _f.Host.Step();
        Assert.Equal(["removed Balloons", "ended Balloons"], events);
        Assert.Single(m.TimedBoostersHolder.TimedBoosters);
        _f.Host.Step();
        Assert.Equal(["removed Balloons", "ended Balloons", "removed Sort", "ended Sort"], events);
        Assert.Empty(m.TimedBoostersHolder.TimedBoosters);
    }

    /// <summary>
    /// One minute less 70 s leaves about -10 s: the countdown runs on below zero while the entry is
    /// marked as not removable.
    /// </summary>
    [Fact]
    public void An_expiry_during_a_level_waits_until_the_level_is_left_for_a_state_other_than_gameplay_or_fail()
    {
        var m = Manager();
        m.AddTimedBooster(BoosterType.Sort, 1);
        using var log = new Entities.LogLines();
        m.TimedBoostersHolder.SetAllCanRemovable(false);
        Assert.Contains("Mark as Removable False", log.Lines.Select(l => l.Text));
        Frames(70f);
        Assert.True(Left(m, BoosterType.Sort) < -9f);
        EventManager.RaiseOnGameStateChanged(GameState.Gameplay);
        EventManager.RaiseOnGameStateChanged(GameState.Fail);
        // Four more frames would be enough for a removal, which takes one, so the entry surviving
        // them shows that neither Gameplay nor Fail released it.
        Frames(1f);
        Assert.Single(m.TimedBoostersHolder.TimedBoosters);
        // Leaving for Home makes the entry removable again, and the next frame takes it out.
        EventManager.RaiseOnGameStateChanged(GameState.Home);
        _f.Host.Step();
        Assert.Empty(m.TimedBoostersHolder.TimedBoosters);
    }

    /// <summary>
    /// 300 s stored less 600 s on the clock gives -300 s, kept as it is and shown as 0:0. The
    /// stored canRemovable of false is what carries the entry through the manager's first frame;
    /// without it the entry would be due for removal before the check.
    /// </summary>
    [Fact]
    public void Ten_minutes_closed_mid_level_with_five_left_shows_zero_and_goes_once_home()
    {
        Stored(BoosterType.Balloons, 300f, canRemovable: false);
        _f.Clock.Advance(TimeSpan.FromMinutes(10));
        var m = Manager();
        Assert.Equal(-300f, Left(m, BoosterType.Balloons), 0.5f);
        Assert.Equal("0:0", VexoTimedBoosterManager.TimeText(Left(m, BoosterType.Balloons)));
        EventManager.RaiseOnGameStateChanged(GameState.Home);
        _f.Host.Step();
        Assert.Empty(m.TimedBoostersHolder.TimedBoosters);
    }

    /// <summary>
    /// Time can reach the countdown through frames or through the wall clock, and must not be taken
    /// twice. In steps: 3600 - 600 by unfocused frames = 3000, then 3000 - 600 by the clock at the
    /// focus gain = 2400, with nothing more at the second gain.
    /// </summary>
    [Fact]
    public void Unfocused_frames_and_suspended_time_are_each_deducted_once()
    {
        Stored(BoosterType.Sort, 3600f);
        var m = Manager();
        // Unfocused, the desktop keeps running frames: they count, and the focus gain adds nothing.
        _f.Host.SetFocus(false);
        Frames(600f);
        _f.Host.SetFocus(true);
        Assert.Equal(3000f, Left(m, BoosterType.Sort), 1f);
        // Suspended: no frame runs, so the wall clock is deducted, once, even on a second focus gain.
        _f.Host.SetFocus(false);
        _f.Clock.Advance(TimeSpan.FromMinutes(10));
        _f.Host.SetFocus(true);
        _f.Host.SetFocus(true);
        Assert.Equal(2400f, Left(m, BoosterType.Sort), 1f);
        // A stall the frames did not cover goes at the next periodic save.
        _f.Clock.Advance(TimeSpan.FromMinutes(1));
        Frames(VexoTimedBoosterManager.PeriodicSaveInterval + 1f);
        // 60 is the stall; 6 is the span just run, PeriodicSaveInterval + 1. The literal fits an
        // interval of about 5 s, so changing the constant means changing this number too.
        Assert.Equal(2400f - 60f - 6f, Left(m, BoosterType.Sort), 1f);
    }

    /// <summary>The stored holder as a start after a kill reads it: its entries counted down to now on the wall clock.</summary>
    static TimedBoostersHolder ReadAfterKill()
    {
        // Parses into a new holder and leaves the running manager untouched. Load then brings each
        // entry from its stamp to the present, as a real start would.
        var holder = VexoTimedBoosterManager.Parse(VexoTimedBoosterManager.GetTimedBoostersJsonStatic())!;
        foreach (var t in holder.TimedBoosters) t.Load();
        return holder;
    }

    /// <summary>
    /// Time left and stamp together fix the moment an entry ends. While frames and clock agree,
    /// that moment does not move, so old text stays right: 1800 s stamped at some time reads as
    /// 1790 s ten seconds later. The false case covers a manager with no entries.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Periodic_saves_of_a_countdown_on_time_write_nothing_and_allocate_nothing_yet_a_kill_reads_the_time_left(bool running)
    {
        var m = Manager();
        if (running) m.AddTimedBooster(BoosterType.Sort, 30);
        // A first span lets the saves' code compile.
        Frames(VexoTimedBoosterManager.PeriodicSaveInterval * 2);
        var stored = VexoTimedBoosterManager.GetTimedBoostersJsonStatic();

        // The measured span takes in the host's steps and the clock advances of Frames, so an
        // allocation there on this thread would fail the test too.
        long start = ThreadAllocations.Start();
        Frames(VexoTimedBoosterManager.PeriodicSaveInterval * 6);
        long spent = ThreadAllocations.Since(start);

        Assert.Equal(0, spent);
        // Compares the reference, not the text: a save that wrote equal text again would leave a
        // different string object in the store.
        Assert.Same(stored, VexoTimedBoosterManager.GetTimedBoostersJsonStatic());
        var read = ReadAfterKill();
        Assert.Equal(m.TimedBoostersHolder.TimedBoosters.Count, read.TimedBoosters.Count);
        if (running) Assert.Equal(Left(m, BoosterType.Sort), read.TimedBoosters[0].RemainingSeconds, 0.5f);
    }

    /// <summary>
    /// The other side of the test above: a save has to write once the stored text would give
    /// another end or other flags.
    /// </summary>
    [Fact]
    public void Saves_write_whenever_the_stored_times_would_read_otherwise()
    {
        var m = Manager();
        m.AddTimedBooster(BoosterType.Sort, 30);
        // Frames that outrun a clock standing still: each periodic save finds the end moved and writes it.
        Frames(VexoTimedBoosterManager.PeriodicSaveInterval * 4 + 1f, clockFollows: false);
        // The clock has not moved, so Load deducts nothing and the text read is that of the last
        // save. It may lag the live value by up to one interval.
        Assert.Equal(Left(m, BoosterType.Sort), ReadAfterKill().TimedBoosters[0].RemainingSeconds, VexoTimedBoosterManager.PeriodicSaveInterval);
        // Having lost more than three intervals proves that the saves kept writing, not just the
        // first of them.
        Assert.True(ReadAfterKill().TimedBoosters[0].RemainingSeconds < 30 * 60 - 3 * VexoTimedBoosterManager.PeriodicSaveInterval);

        // A change that moves no end: used up, no longer removable, the panel shown.
        var last = VexoTimedBoosterManager.GetTimedBoostersJsonStatic();
        // The flags do not alter the moment an entry ends, so a save that compared end times alone
        // would miss them. They are changed and saved one by one, to show that each is noticed
        // without help from another.
        m.TimedBoostersHolder.TimedBoosters[0].isUsed = true;
        m.Save();
        Assert.True(VexoTimedBoosterManager.Parse(VexoTimedBoosterManager.GetTimedBoostersJsonStatic())!.TimedBoosters[0].isUsed);
        m.TimedBoostersHolder.SetAllCanRemovable(false);
        m.Save();
        Assert.False(VexoTimedBoosterManager.Parse(VexoTimedBoosterManager.GetTimedBoostersJsonStatic())!.TimedBoosters[0].canRemovable);
        m.TimedBoostersHolder.IsTutorialShown = true;
        m.Save();
        Assert.True(VexoTimedBoosterManager.Parse(VexoTimedBoosterManager.GetTimedBoostersJsonStatic())!.IsTutorialShown);

        // Text put in the store from elsewhere is written over with the keeper's own at its next save.
        VexoTimedBoosterManager.SetTimedBoostersJsonStatic("");
        m.Save();
        Assert.Single(ReadAfterKill().TimedBoosters);
        Assert.NotSame(last, VexoTimedBoosterManager.GetTimedBoostersJsonStatic());
    }

    /// <summary>
    /// Pins the names, their order and the numeric kind, since text stored on a device has to stay
    /// readable. Renaming a property or renumbering BoosterType would break saved entries; Sort is
    /// stored as 2.
    /// </summary>
    [Fact]
    public void The_stored_form_is_indented_json_with_the_kind_as_a_number_and_reads_back()
    {
        var m = Manager();
        m.AddTimedBooster(BoosterType.Sort, 2);
        m.TimedBoostersHolder.TimedBoosters[0].isUsed = true;
        m.Save();
        var text = VexoTimedBoosterManager.GetTimedBoostersJsonStatic();
        Assert.Contains("\n", text);
        using var doc = JsonDocument.Parse(text);
        var entry = doc.RootElement.GetProperty("TimedBoosters")[0];
        Assert.Equal(["BoosterType", "RemainingSeconds", "isUsed", "canRemovable", "LastSessionTimeString"], entry.EnumerateObject().Select(p => p.Name));
        Assert.Equal(JsonValueKind.Number, entry.GetProperty("BoosterType").ValueKind);
        Assert.Equal(2, entry.GetProperty("BoosterType").GetInt32());
        Assert.Equal(["TimedBoosters", "IsTutorialShown"], doc.RootElement.EnumerateObject().Select(p => p.Name));
        var back = VexoTimedBoosterManager.Parse(text)!;
        var t = Assert.Single(back.TimedBoosters);
        // Two minutes come back as 120 s, along with the flag set above and canRemovable, which is
        // true on a fresh grant.
        Assert.Equal((BoosterType.Sort, 120f, true, true), (t.BoosterType, t.RemainingSeconds, t.isUsed, t.canRemovable));
    }

    /// <summary>
    /// Three ways to be unreadable: text that is no JSON, JSON whose root is an array, and an
    /// object whose list is a number. In each the manager still starts, with an empty holder.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"TimedBoosters\": 5}")]
    public void Unreadable_stored_text_starts_empty_with_an_error(string text)
    {
        VexoTimedBoosterManager.SetTimedBoostersJsonStatic(text);
        // Opened before the manager is made, because the stored text is read, and the error
        // logged, while it starts.
        using var log = new Entities.LogLines();
        var m = Manager();
        Assert.Empty(m.TimedBoostersHolder.TimedBoosters);
        Assert.Contains(log.Lines, l => l.Kind == LogKind.Error && l.Text.Contains("timed boosters are unreadable"));
    }

    /// <summary>
    /// With no usable stamp the time away is unknown, so nothing is deducted: 100 s stay 100 s,
    /// give or take the first frame. The stamp is replaced by the present ticks, from which later
    /// reads can count. The JSON also leaves out both flags, and the entry loads all the same.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("yesterday")]
    public void An_empty_or_broken_stamp_counts_as_now(string stamp)
    {
        VexoTimedBoosterManager.SetTimedBoostersJsonStatic(
            "{\"TimedBoosters\":[{\"BoosterType\":0,\"RemainingSeconds\":100,\"LastSessionTimeString\":\"" + stamp + "\"}]}");
        var m = Manager();
        Assert.Equal(100f, Left(m, BoosterType.Balloons), 0.5f);
        Assert.Equal(TimeManager.GetTimeUtc().Ticks.ToString(), m.TimedBoostersHolder.TimedBoosters[0].LastSessionTimeString);
    }

    [Fact]
    public void The_information_panel_shows_once_on_entering_a_level_with_a_timed_booster()
    {
        var panel = _f.Host.World.CreateNode("Panel");
        panel.AddComponent<UITimedBoosterTutorialInfoPanel>();
        panel.SetActive(false);
        // Built by hand instead of through Manager, because the panel has to be handed over before
        // the component starts.
        var m = _f.Host.World.CreateNode("Timed").AddComponent(new VexoTimedBoosterManager { _tutorialObject = panel });
        _f.Host.Step();
        // Entering with no booster must not use up the single showing, so this comes first and the
        // panel has to stay closed.
        EventManager.RaiseOnGameStateChanged(GameState.Gameplay);
        Assert.False(panel.ActiveSelf);
        m.AddTimedBooster(BoosterType.Balloons, 5);
        EventManager.RaiseOnGameStateChanged(GameState.Gameplay);
        Assert.True(panel.ActiveSelf);
        Assert.True(VexoRaycast.IsBlocked);
        Assert.True(VexoTimedBoosterManager.IsTutorialShown());
        // The flag reaches the store when the panel opens, so a restart does not show it again.
        Assert.Contains("\"IsTutorialShown\": true", VexoTimedBoosterManager.GetTimedBoostersJsonStatic());
        panel.SetActive(false);
        // The raycast block is read one frame after the panel is hidden.
        _f.Host.Step();
        Assert.False(VexoRaycast.IsBlocked);
        // The balloon entry still has most of its five minutes left, so it is the shown flag that
        // keeps the panel closed here.
        EventManager.RaiseOnGameStateChanged(GameState.Gameplay);
        Assert.False(panel.ActiveSelf);
    }

    /// <summary>
    /// 1000 - 250 = 750 with 300 s granted. With 200 coins the price is not met, so the coins stay
    /// and Left gives NaN for the missing entry. Both outcomes report one event with the same
    /// minutes and type.
    /// </summary>
    [Theory]
    [InlineData(1000, 750, 300f, "TimedBoosterPurchased")]
    [InlineData(200, 200, float.NaN, "TimedBoosterCantAfford")]
    public void BuyBaloon_spends_250_for_five_minutes_of_free_balloons(int coins, int after, float seconds, string custom)
    {
        VexoCoins.CoinsData = coins;
        _f.Host.World.CreateNode("Coins").AddComponent(new VexoCoins());
        _f.Host.World.CreateNode("Boosters").AddComponent(new VexoBoostersManager { Boosters = BoosterAssets.Load().ToArray() });
        var m = Manager();
        m.BuyBaloon();
        Assert.Equal(after, VexoCoins.CoinsData);
        Assert.Equal(seconds, Left(m, BoosterType.Balloons));
        var e = Assert.Single(_f.Custom(custom));
        Assert.True(e.Params!.TryGet("minutes", out var minutes));
        Assert.True(e.Params.TryGet("type", out var type));
        Assert.True(e.Params.TryGet("level", out _));
        Assert.Equal((5, "Balloons"), (minutes.Int, type.Text));
    }

    /// <summary>
    /// With no manager alive, the static grant has to read, add to and write the stored holder
    /// itself: 3 + 2 minutes become 300 s in one entry, which the manager then loads.
    /// </summary>
    [Fact]
    public void A_grant_without_a_manager_reaches_the_stored_holder()
    {
        VexoTimedBoosterManager.AddTimedBoosterStatic(BoosterType.ParkZone, 3);
        VexoTimedBoosterManager.AddTimedBoosterStatic(BoosterType.ParkZone, 2);
        var m = Manager();
        Assert.Equal(300f, Left(m, BoosterType.ParkZone), 0.5f);
    }

    /// <summary>
    /// Instance remembers that a search found nothing. Creating a keeper must undo that memory in
    /// both ways tried here, by copying a template and by adding the component to a node.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_keeper_made_after_a_search_found_none_is_found(bool copied)
    {
        // A template made before the search holds a keeper the search cannot see: only its copy counts.
        var template = _f.Host.World.CreatePrototype("TimedTemplate");
        template.AddComponent(new VexoTimedBoosterManager());
        Assert.Null(VexoTimedBoosterManager.Instance);
        // Other nodes made meanwhile (a level build) do not send the next ask walking the world again.
        _f.Host.World.CreateNode("Other");
        Assert.Null(VexoTimedBoosterManager.Instance);
        // Made on an inactive node, so its own creation step does not announce it: only a new search finds it.
        VexoTimedBoosterManager keeper;
        if (copied) keeper = _f.Host.World.InstantiateInactive(template).GetComponent<VexoTimedBoosterManager>()!;
        else
        {
            var node = _f.Host.World.CreateNode("Timed");
            // Switched off before the component is added; on an active node the keeper would
            // announce itself and the search would not be put to the test.
            node.SetActive(false);
            keeper = node.AddComponent(new VexoTimedBoosterManager());
        }
        Assert.Same(keeper, VexoTimedBoosterManager.Instance);
    }
}
