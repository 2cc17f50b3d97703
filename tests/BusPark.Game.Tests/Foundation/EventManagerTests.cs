/*
 * Pins down how the static EventManager raises its events: handler order, removal, exceptions,
 * changes made during a raise, and allocation. Handlers append names to _calls, and the tests
 * compare that list with the expected order. The events are static and outlive a test, so
 * GameStatics.ResetAll runs before and after each one. The constructor also hooks
 * VexoSDK.TickHandled, which makes the save check after a tick visible in the same list.
 */
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Services;
using BusPark.Game.UI;

namespace BusPark.Game.Tests.Foundation;

[Collection("Statics")]
public class EventManagerTests : IDisposable
{
    readonly List<string> _calls = new();

    /// <summary>
    /// The hook is set after the reset, so it stands whatever the reset clears.
    /// </summary>
    public EventManagerTests()
    {
        GameStatics.ResetAll();
        VexoSDK.TickHandled = () => _calls.Add("save check");
    }

    public void Dispose() => GameStatics.ResetAll();

    /// <summary>
    /// Each call returns a new delegate that equals no earlier one, so unsubscribing needs the very
    /// instance that was added.
    /// </summary>
    Action Named(string name) => () => _calls.Add(name);

    [Fact]
    public void Game_state_is_stored_also_without_handlers()
    {
        EventManager.RaiseOnGameStateChanged(GameState.Win);
        Assert.Equal(GameState.Win, VexoElementsManager.GameState);

        GameState seen = default;
        // The handler reads the stored state and not its argument, which proves the state is
        // written before handlers run.
        EventManager.OnGameStateChanged += s => seen = VexoElementsManager.GameState;
        EventManager.RaiseOnGameStateChanged(GameState.Gameplay | GameState.SkyRace);
        Assert.Equal(GameState.Gameplay | GameState.SkyRace, seen);
    }

    [Fact]
    public void Raising_without_handlers_does_nothing()
    {
        EventManager.RaiseOnLevelStarted();
        EventManager.RaiseOnStageCompleted(1);
        EventManager.RaiseOnVehicleStartedMoveToParkArea(null!);
        EventManager.RaiseOnOfferScreenShown();
        Assert.Empty(_calls);
    }

    [Fact]
    public void Irregular_names_raise_their_events()
    {
        int offer = 0;
        string minigame = "";
        EventManager.OnLevelOfferScreenShown += () => offer++;
        EventManager.OnMinigameComplated += (type, level, time) => minigame = $"{type} {level} {time}";
        EventManager.RaiseOnOfferScreenShown();
        EventManager.RaiseOnMinigameComplated(BusPark.Game.Events.MinigameType.ParkingJam, 4, 30);
        Assert.Equal(1, offer);
        Assert.Equal("ParkingJam 4 30", minigame);
    }

    /// <summary>
    /// Delegate removal searches from the end: A B A without A leaves A B, not B A. Removing C,
    /// which was never added, changes nothing.
    /// </summary>
    [Theory]
    [InlineData("A A", "A", "A")]
    [InlineData("A B A", "A", "A B")]
    [InlineData("A B", "C", "A B")]
    [InlineData("A", "A", "")]
    public void Removal_takes_out_the_last_occurrence(string added, string removed, string expected)
    {
        var handlers = new Dictionary<string, Action>();
        // Keeps one delegate per name, so that "A A" adds the same handler twice and the removal
        // can match it.
        Action Handler(string n) => handlers.TryGetValue(n, out var h) ? h : handlers[n] = Named(n);
        foreach (var n in added.Split(' ')) EventManager.OnLevelBuilt += Handler(n);
        EventManager.OnLevelBuilt -= Handler(removed);
        EventManager.RaiseOnLevelBuilt();
        Assert.Equal(expected, string.Join(" ", _calls));
    }

    /// <summary>
    /// The exception leaves the raise at once: A has run, C never does, and the caller receives B's
    /// error.
    /// </summary>
    [Fact]
    public void A_failing_handler_stops_the_rest_and_reaches_the_raiser()
    {
        EventManager.OnLevelFailed += Named("A");
        EventManager.OnLevelFailed += () => throw new InvalidOperationException("B failed");
        EventManager.OnLevelFailed += Named("C");
        var e = Assert.Throws<InvalidOperationException>(EventManager.RaiseOnLevelFailed);
        Assert.Equal("B failed", e.Message);
        Assert.Equal(["A"], _calls);
    }

    /// <summary>
    /// A raise works on the handlers present when it began. The first one therefore runs self and
    /// next, and only the second sees self gone and late added.
    /// </summary>
    [Fact]
    public void Changes_during_a_raise_take_effect_next_raise()
    {
        Action? self = null;
        self = () =>
        {
            _calls.Add("self");
            EventManager.OnKeepPlaying -= self;
            EventManager.OnKeepPlaying += Named("late");
        };
        EventManager.OnKeepPlaying += self;
        EventManager.OnKeepPlaying += Named("next");

        EventManager.RaiseOnKeepPlaying();
        Assert.Equal(["self", "next"], _calls);
        _calls.Clear();
        EventManager.RaiseOnKeepPlaying();
        Assert.Equal(["next", "late"], _calls);
    }

    [Fact]
    public void A_removed_handler_not_yet_reached_still_runs_in_the_raise_in_progress()
    {
        Action second = Named("second");
        EventManager.OnLevelCompleted += () => EventManager.OnLevelCompleted -= second;
        EventManager.OnLevelCompleted += second;
        EventManager.RaiseOnLevelCompleted();
        EventManager.RaiseOnLevelCompleted();
        // The first raise still runs second although it was just removed; the next raise does not,
        // so it appears once.
        Assert.Equal(["second"], _calls);
    }

    [Fact]
    public void A_tick_runs_its_hearers_then_the_save_check()
    {
        EventManager.OnTick += Named("hearer");
        EventManager.RaiseOnTick();
        Assert.Equal(["hearer", "save check"], _calls);
    }

    /// <summary>
    /// The failing hearer stops "after", yet the save check runs and the exception still reaches
    /// the raiser.
    /// </summary>
    [Fact]
    public void A_failing_tick_hearer_still_lets_the_save_check_run()
    {
        EventManager.OnTick += () => throw new InvalidOperationException("dead hearer");
        EventManager.OnTick += Named("after");
        Assert.Throws<InvalidOperationException>(EventManager.RaiseOnTick);
        Assert.Equal(["save check"], _calls);
    }

    [Fact]
    public void Raising_allocates_nothing()
    {
        int sum = 0;
        for (int i = 0; i < 10; i++) EventManager.OnStageCompleted += stage => sum += stage;
        EventManager.OnTick += () => sum++;
        // The usual hook appends to a list, whose growth would count as an allocation.
        VexoSDK.TickHandled = null;
        EventManager.RaiseOnStageCompleted(1); // first calls compile; measure afterwards
        EventManager.RaiseOnTick();
        EventManager.RaiseOnGameStateChanged(GameState.Home);

        long before = ThreadAllocations.Start();
        for (int i = 0; i < 1000; i++)
        {
            EventManager.RaiseOnStageCompleted(1);
            EventManager.RaiseOnTick();
            EventManager.RaiseOnGameStateChanged(GameState.Home);
            EventManager.RaiseOnLevelBuilt();
        }
        Assert.Equal(0, ThreadAllocations.Since(before));
        // Ten stage handlers and one tick handler add 11 per round, over 1000 measured rounds and
        // one warm-up: 11 * 1001 = 11011.
        Assert.Equal(11 * 1001, sum);
    }

    [Fact]
    public void Reset_drops_every_handler()
    {
        EventManager.OnTick += Named("hearer");
        GameStatics.ResetAll();
        // Set again after the reset, so that only the lost hearer can be missing from the calls.
        VexoSDK.TickHandled = Named("save check");
        EventManager.RaiseOnTick();
        Assert.Equal(["save check"], _calls);
    }
}
