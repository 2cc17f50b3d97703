/*
 * Checks what happens around the end and start of a level: continue prices, fail offers, restarts,
 * win rewards, and the caption and banner texts. Tests of flow put components into a headless
 * world and drive them through public calls and EventManager events, then read back static state
 * such as FailOfferBase.UsageCount, VexoCoins.CoinsData and GameStateManager.LevelRestarting.
 * Because that state is static, the constructor resets it and installs an in-memory store before
 * it creates the host, and Dispose resets it again. The remaining tests are tables over pure
 * functions and need no world.
 */
using System.Collections;
using BusPark.Engine;
using BusPark.Engine.Hosting;
using BusPark.Engine.Storage;
using BusPark.Engine.UI;
using BusPark.Game.Economy;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Services;

namespace BusPark.Game.Tests.Level;

/// <summary>
/// The same collection name on several classes makes xUnit run them one after another, which tests
/// that share static game state depend on.
/// </summary>
[Collection("Statics")]
public sealed class GameFlowTests : IDisposable
{
    readonly HeadlessHost _host;
    readonly MemoryKeyValueStore _store = new();

    public GameFlowTests()
    {
        // The reset runs first, so whatever it does to the preference store, the fresh one
        // assigned next is in place by the time the host is created.
        GameStatics.ResetAll();
        PreferenceHelper.Store = _store;
        _host = HeadlessHost.Create();
    }

    public void Dispose() => GameStatics.ResetAll();

    /// <summary>
    /// Adds a GameStateManager and steps the host once, so the component has been through a frame
    /// before a test calls it. A screen is passed only by tests that press its offer buttons.
    /// </summary>
    GameStateManager Manager(FailScreen? screen = null)
    {
        var gsm = _host.World.CreateNode("GameStateManager").AddComponent(new GameStateManager { buildLevelInPregame = false, FailScreen = screen });
        _host.Step();
        return gsm;
    }

    /// <summary>
    /// The use count picks the entry of the price list: 0 gives 900 and 2 gives 2700. Past the end
    /// it stays on the last entry, so 3 and 9 also give 2700 instead of running out of range.
    /// </summary>
    [Theory]
    [InlineData(0, 900)]
    [InlineData(1, 1800)]
    [InlineData(2, 2700)]
    [InlineData(3, 2700)]
    [InlineData(9, 2700)]
    public void Continue_price_rises_per_use_and_the_last_repeats(int uses, int cost)
    {
        FailOfferBase.SetCosts([900, 1800, 2700], [1]);
        FailOfferBase.UsageCount = uses;
        Assert.Equal(cost, FailOfferBase.Cost);
    }

    [Fact]
    public void Three_continues_cost_900_1800_2700_and_a_new_level_starts_at_900_again()
    {
        FailOfferBase.SetCosts([900, 1800, 2700], [1]);
        VexoCoins.EconomyVersion = 1;
        VexoCoins.CoinsData = 10_000;
        _host.World.CreateNode("Coins").AddComponent(new VexoCoins());
        var screen = _host.World.CreateNode("Fail").AddComponent(new FailScreen());
        var gsm = Manager(screen);
        var paid = new List<int>();
        // Each pass sets a new offer, pays for it and measures the price as the drop in the
        // balance. The press itself must advance the use count, since the test never writes it:
        // 10,000 falls to 9,100, 7,300 and 4,600.
        for (int i = 0; i < 3; i++)
        {
            int before = VexoCoins.CoinsData;
            screen.Set(new FailOffer(FailReason.NotEnoughParkArea, 1, 0, 0, 0, 0, 0, 0));
            screen.OnOfferPressed();
            paid.Add(before - VexoCoins.CoinsData);
        }
        Assert.Equal([900, 1800, 2700], paid);
        // Only the level-started event is raised here, so the return to 900 has to come from a
        // listener that clears the use count.
        EventManager.RaiseOnLevelStarted();
        Assert.Equal(900, FailOfferBase.Cost);
        Assert.NotNull(gsm);
    }

    [Fact]
    public void Short_of_coins_the_offer_is_not_applied_and_the_price_stays()
    {
        FailOfferBase.SetCosts([900], [1]);
        VexoCoins.CoinsData = 100;
        var screen = _host.World.CreateNode("Fail").AddComponent(new FailScreen());
        Manager(screen);
        int keeps = 0;
        EventManager.OnKeepPlaying += () => keeps++;
        screen.Set(new FailOffer(FailReason.NotEnoughParkArea, 1, 0, 0, 0, 0, 0, 0));
        screen.OnOfferPressed();
        // With 100 coins against a price of 900, the press must leave the balance and the use
        // count as they were and raise no keep-playing event.
        Assert.Equal((100, 0, 0), (VexoCoins.CoinsData, FailOfferBase.UsageCount, keeps));
    }

    [Fact]
    public void A_free_continue_does_not_raise_the_price()
    {
        FailOfferBase.SetCosts([900, 1800], [1]);
        var screen = _host.World.CreateNode("Fail").AddComponent(new FailScreen());
        Manager(screen);
        screen.Set(new FailOffer(FailReason.Cone, 0, 0, 0, 0, 0, 1, 0));
        screen.OnOfferPressedFree();
        // The use count has to stay 0, because a count of 1 would move the next price to 1800.
        Assert.Equal((0, 900), (FailOfferBase.UsageCount, FailOfferBase.Cost));
    }

    /// <summary>
    /// A null and an empty remote list both fall back to the authored prices. A remote list with
    /// entries wins outright, so 50 is charged although 900 is authored.
    /// </summary>
    [Theory]
    [InlineData(new int[0], new[] { 900, 1800, 2700 }, 900)]
    [InlineData(null, new[] { 900, 1800, 2700 }, 900)]
    [InlineData(new[] { 50 }, new[] { 900 }, 50)]
    public void Empty_remote_prices_keep_the_authored_ones(int[]? remote, int[] authored, int first)
    {
        FailOfferBase.SetCosts(remote, authored);
        FailOfferBase.UsageCount = 0;
        Assert.Equal(first, FailOfferBase.Cost);
    }

    [Fact]
    public void No_price_at_all_is_refused()
    {
        // ArgumentException appends the parameter name to its message when it is given one, so
        // only the beginning of the text is compared.
        var e = Assert.Throws<ArgumentException>(() => FailOfferBase.SetCosts([], []));
        Assert.StartsWith("At least one continue price is required.", e.Message);
    }

    /// <summary>
    /// One flag gives a tag of its own, two give "double" and three give "triple", whichever flags
    /// they are. Each line of text takes its number from its own offer field.
    /// </summary>
    [Theory]
    [InlineData(FailReason.Frozen | FailReason.Dye, "double", "Break Ices: <color=yellow>2x</color><br>Clear Dyes: <color=yellow>3x</color><br>")]
    [InlineData(FailReason.Cone, "cone", "Clear Cones: <color=yellow>5x</color><br>")]
    [InlineData(FailReason.NotEnoughParkArea, "space", "Add Parking Spaces: <color=yellow>+1</color><br>")]
    [InlineData(FailReason.Gum | FailReason.Bomb | FailReason.Rotate, "triple",
        "Clear Gums: <color=yellow>4x</color><br>Fix Vehicles: <color=yellow>6x</color><br>Rotate: <color=yellow>7x</color><br>")]
    public void Remedy_lines_follow_flag_order_and_the_tag_counts_flags(FailReason reason, string tag, string text)
    {
        // The amounts are all different, so two swapped fields would show in the text. After the
        // reason they stand for spaces 1, ices 2, gums 4, dyes 3, vehicles 6, cones 5 and
        // rotations 7.
        var offer = new FailOffer(reason, 1, 2, 4, 3, 6, 5, 7);
        Assert.Equal((tag, text), (offer.EventData, FailScreen.RemedyText(offer)));
    }

    [Fact]
    public void Two_restart_presses_in_one_frame_restart_once()
    {
        var gsm = Manager();
        int restarts = 0;
        EventManager.OnBeforeRestartLevel += _ => restarts++;
        gsm.RestartLevel(false, 0, null, false);
        // This call shares its frame with the one before and must not count. After the step the
        // third call does, which makes two restarts and not three.
        gsm.RestartLevel(false, 0, null, false);
        _host.Step();
        gsm.RestartLevel(false, 0, null, false);
        Assert.Equal(2, restarts);
        Assert.False(GameStateManager.LevelRestarting);
    }

    /// <summary>
    /// Waits a frame before it records its number, so the routine is still unfinished when
    /// RestartLevel returns and the closed gate can be observed.
    /// </summary>
    static IEnumerator Note(List<int> order, int n)
    {
        yield return null;
        order.Add(n);
    }

    /// <summary>
    /// Fails only when resumed after its first frame, so the exception arises while the queue is
    /// being run and not inside the RestartLevel call.
    /// </summary>
    static IEnumerator Throws()
    {
        yield return null;
        throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Queued_routines_run_lowest_priority_first_holding_the_gate_and_a_throwing_one_still_ends_the_restart()
    {
        var gsm = Manager();
        var order = new List<int>();
        int done = 0;
        // The routines are queued from within the before-restart event and in descending priority,
        // so the expected order 1, 3 can't come from the order of adding. Priority 2 throws
        // between them and must not keep 3 from running.
        EventManager.OnBeforeRestartLevel += _ =>
        {
            GameStateManager.AddBeforeRestartRoutine(new RoutinePriorityPair(Note(order, 3), 3));
            GameStateManager.AddBeforeRestartRoutine(new RoutinePriorityPair(Throws(), 2));
            GameStateManager.AddBeforeRestartRoutine(new RoutinePriorityPair(Note(order, 1), 1));
        };
        using var log = new LogCapture();
        gsm.RestartLevel(false, 0, () => done++, false);
        // Checked before any frame is stepped: with routines waiting, the restart stays open and
        // taps stay blocked after the call has returned.
        Assert.True(GameStateManager.LevelRestarting);
        Assert.True(VexoRaycast.IsBlocked);
        _host.StepFrames(10);
        Assert.Equal([1, 3], order);
        // The callback runs exactly once and the flag is cleared even though one routine failed;
        // the failure shows up in the log instead.
        Assert.Equal((1, false), (done, GameStateManager.LevelRestarting));
        Assert.Contains(log.Lines, l => l.Text.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void An_empty_queue_completes_within_the_call()
    {
        var gsm = Manager();
        int done = 0;
        gsm.RestartLevel(true, 0, () => done++, false);
        // No frame is stepped between the call and this check, so the callback must have run
        // synchronously.
        Assert.Equal((1, false), (done, GameStateManager.LevelRestarting));
    }

    [Fact]
    public void A_callback_that_throws_still_clears_the_restart_flag()
    {
        var gsm = Manager();
        // The exception reaches the caller, yet the flag has to be down afterwards, so clearing it
        // can't depend on the callback returning normally.
        Assert.Throws<InvalidOperationException>(() => gsm.RestartLevel(true, 0, () => throw new InvalidOperationException("x"), false));
        Assert.False(GameStateManager.LevelRestarting);
    }

    /// <summary>
    /// Zero, negative and NaN rates fall back to 60. A fractional rate is cut and not rounded, so
    /// 59.94 gives 59.
    /// </summary>
    [Theory]
    [InlineData(0f, 60)]
    [InlineData(-5f, 60)]
    [InlineData(float.NaN, 60)]
    [InlineData(59.94f, 59)]
    [InlineData(120f, 120)]
    public void Frame_rate_follows_the_refresh_rate_with_a_sane_fallback(float refresh, int rate) =>
        Assert.Equal(rate, GameStateManager.TargetFrameRateFor(refresh));

    /// <summary>
    /// The factor depends on the angular distance from zero on either side, so 300 counts as 60 and
    /// 345 as 15. Distances up to 15 give 3, 30 and 40 give 2.5, 60 and 65 give 2, and 70 and 80
    /// give 1.5. From 90 to 270, the far half, the current factor is kept, which is why those rows
    /// pass different ones.
    /// </summary>
    [Theory]
    [InlineData(30f, 1f, 2.5f)]
    [InlineData(300f, 1f, 2f)]
    [InlineData(70f, 1f, 1.5f)]
    [InlineData(280f, 1f, 1.5f)]
    [InlineData(65f, 1f, 2f)]
    [InlineData(40f, 1f, 2.5f)]
    [InlineData(12f, 1f, 3f)]
    [InlineData(0f, 1f, 3f)]
    [InlineData(345f, 1f, 3f)]
    [InlineData(360f, 1f, 3f)]
    [InlineData(-30f, 1f, 2.5f)]
    [InlineData(90f, 2f, 2f)]
    [InlineData(270f, 2.5f, 2.5f)]
    [InlineData(180f, 1f, 1f)]
    public void Multiplier_dial(float angle, float current, float factor) =>
        Assert.Equal(factor, CoinMultiplier.Dial(angle, current));

    /// <summary>
    /// The product is rounded up before the reward is taken off: 1.5 times 25 is 37.5, shown as 38,
    /// so the bonus is 13 and reward plus bonus equals the shown amount.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 40, 100, 60)]
    [InlineData(2f, 40, 80, 40)]
    [InlineData(1.5f, 25, 38, 13)]
    [InlineData(1f, 40, 40, 0)]
    [InlineData(3f, 0, 0, 0)]
    public void Multiplier_shows_rounded_up_amount_and_adds_the_difference(float factor, int reward, int shown, int bonus) =>
        Assert.Equal((shown, bonus), (CoinMultiplier.Shown(factor, reward), CoinMultiplier.Bonus(factor, reward)));

    [Fact]
    public void Claim_with_no_bonus_still_leaves_the_win_screen()
    {
        var gsm = Manager();
        var coins = _host.World.CreateNode("Coins").AddComponent(new VexoCoins());
        var multiplier = _host.World.CreateNode("Multiplier").AddComponent(new CoinMultiplier { gameStateManager = gsm, multiplier = 1f });
        int restarts = 0;
        // Counts only restarts raised with true, so a plain restart of the level would leave the
        // count at 0 and fail the test.
        EventManager.OnBeforeRestartLevel += home => { if (home) restarts++; };
        multiplier.OnRewarded();
        Assert.Equal(1, restarts);
        Assert.NotNull(coins);
    }

    [Fact]
    public void Win_continue_with_nothing_to_animate_goes_on_and_resets_the_price()
    {
        var gsm = Manager();
        _host.World.CreateNode("Coins").AddComponent(new VexoCoins());
        // The pause before the restart is the scheduler's delayed call.
        _host.World.CreateNode("VexoTween").AddComponent<BusPark.Game.UI.VexoTween>();
        // Starts from a used-up price so that the 0 expected at the end proves a reset.
        FailOfferBase.UsageCount = 2;
        int restarts = 0;
        EventManager.OnBeforeRestartLevel += home => { if (home) restarts++; };
        gsm.OnWinLevelContinuePressed();
        _host.StepFor(0.3f);
        Assert.Equal((1, 0), (restarts, FailOfferBase.UsageCount));
    }

    [Fact]
    public void Coin_flight_steps_the_counter_and_calls_back_when_it_lands()
    {
        var text = _host.World.CreateNode("CoinText").AddComponent<Text>();
        var coins = _host.World.CreateNode("Coins").AddComponent(new VexoCoins { CoinsText = text });
        _host.Step();
        // The counter may lag behind the balance: after Add, LastVisibleCoins still has the old
        // value, and it reaches the old value plus 500 only once the flight has finished. The
        // callback must wait for that too.
        int before = VexoCoins.CoinsData;
        VexoCoins.Add(500, true, "Level Complete");
        int called = 0;
        VexoCoins.UpdateCoinsTextAnimated(10, System.Numerics.Vector3.Zero, 200f, () => called++);
        Assert.Equal((0, before), (called, VexoCoins.LastVisibleCoins));
        _host.StepFor(2f);
        Assert.Equal((1, before + 500, VexoCoins.FormatCurrency(before + 500)), (called, VexoCoins.LastVisibleCoins, text.Content));
    }

    /// <summary>
    /// The stages flag outranks hardness: level 7 has hardness 1 but reads "Challenge". Hardness 0
    /// without stages shows the start prompt.
    /// </summary>
    [Theory]
    [InlineData(12, 1, false, "Level 12\n<size=60%>Hard Level</size>")]
    [InlineData(3, 2, false, "Level 3\n<size=60%>Super Hard</size>")]
    [InlineData(1, 0, false, "Level 1\n<size=60%>Tap to Start</size>")]
    [InlineData(7, 1, true, "Level 7\n<size=60%>Challenge</size>")]
    public void Level_caption_texts(int number, int hardness, bool stages, string text) =>
        Assert.Equal(text, TapToPlayController.Caption(number, hardness, stages));

    /// <summary>
    /// With three colours the valid indexes are 0 to 2, so 3 is pulled down to 2 and -1 up to 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(3, 2)]
    [InlineData(-1, 0)]
    public void Hardness_colour_index_is_clamped(int hardness, int index)
    {
        Color[] colors = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)];
        Assert.Equal(colors[index], TapToPlayController.HardnessColor(colors, hardness));
    }

    /// <summary>
    /// An ordinary level gets an empty title. These strings break lines with a carriage return and
    /// line feed, unlike the captions, and are compared exactly.
    /// </summary>
    [Theory]
    [InlineData(1, false, "HARD\r\n<size=90%>LEVEL</size>")]
    [InlineData(2, false, "SUPER\r\n<size=90%>HARD</size>")]
    [InlineData(0, true, "CHALLENGE\r\n<size=90%>LEVEL</size>")]
    [InlineData(0, false, "")]
    public void Banner_titles(int hardness, bool stages, string title) =>
        Assert.Equal(title, UIHardLevelIndicator.Title(hardness, stages));

    /// <summary>
    /// Stages are counted from zero in code and from one on screen.
    /// </summary>
    [Theory]
    [InlineData(0, "STAGE 1")]
    [InlineData(1, "STAGE 2")]
    [InlineData(2, "STAGE 3")]
    public void Stage_pop_up_text(int n, string text) => Assert.Equal(text, UIStageCompletedController.StageText(n));
}
