/*
 * Plays the gameplay scene and checks the booster bar together with what it drives: counts and
 * locks, the refill pop-up, the shop, the dimming of the board and the running boosters. Start
 * writes the player's saved values before the scene comes up, since the bar takes its state from
 * them. Presses go through the pointer at the screen position of an element, found by name or
 * through ButtonOf. A test first steps until the level is playing, and also until the camera is
 * framed where it depends on board positions or a finished layout.
 */
using BusPark.Engine;
using BusPark.Content.Scenes;
using BusPark.Content.Screens;
using BusPark.Engine.UI;
using BusPark.Game.Boosters;
using BusPark.Game.Economy;
using BusPark.Game.Level;
using Xunit;

namespace BusPark.Game.Tests.Scene;

/// <summary>The booster bar of the shipped gameplay scene, pressed through the pointer.</summary>
[Collection("Statics")]
public sealed class BoosterBarTests
{
    /// <summary>
    /// levelInf is the stored player level that decides which boosters are unlocked; the board
    /// itself is always level 006. Leaving coins or timed null writes nothing for them, so the
    /// game's own defaults apply.
    /// </summary>
    static GameplayRig Start(int levelInf, int balloons, int parkZone, int width = 540, int height = 960, int? coins = null, string? timed = null) =>
        new(new GameplayOptions { StartLevelId = "006" }, width, height, store =>
        {
            if (timed != null) store.SetString(VexoTimedBoosterManager.PREF_KEY, timed);
            // The economy version is stored along with the coins, so the two keys are set together
            // or not at all.
            if (coins is int c) { store.SetInt(VexoCoins.CoinsKey, c); store.SetInt(VexoCoins.EconomyVersionKey, 1); }
            store.SetInt(LevelManager._infiniteLevelNumberKey, levelInf);
            store.SetString(LEVEL_COLLECTIONS.KEY_ACTIVE_COLLECTION, "Main");
            store.SetInt("Balloons_CurrentCount", balloons);
            store.SetInt("ParkZone_CurrentCount", parkZone);
            // Past the guided first uses, which would hold the other boosters back.
            foreach (var kind in new[] { "Balloons", "ParkZone", "Sort" }) store.SetInt(kind + "_TutorialShown", 1);
        });

    // By the name a --press reaches.
    static UIBoosterButton ButtonOf(GameplayRig rig, BoosterType type) =>
        UISystem.For(rig.World).FindElement(BoosterBar.ButtonName(type))!.Node.GetComponent<UIBoosterButton>()!;

    /// <summary>
    /// The order of the tuple matches the expected columns of the theory below, so one comparison
    /// covers a whole button.
    /// </summary>
    static (bool Count, string CountText, bool Lock, string LockText, bool Interactable) Areas(UIBoosterButton b) =>
        (b.CountArea!.ActiveSelf, b.CountText!.Content, b.LockArea!.ActiveSelf, b.LevelLockText!.Content, b.Button!.Interactable);

    /// <summary>
    /// Each row gives the stored level and two counts, then five expected values for Balloons and
    /// five for ParkZone. Balloons unlock at level 6 and ParkZone at 9: at level 8 an empty
    /// Balloons shows a pressable plus, while ParkZone shows its 3 but stays locked.
    /// </summary>
    [Theory]
    // Locked with a count from a reward: the count and the lock level both show; not pressable.
    [InlineData(1, 2, 0, true, "2", true, "Lvl 6", false, false, "", true, "Lvl 9", false)]
    [InlineData(12, 2, 0, true, "2", false, "", true, true, "+", false, "", true)]
    [InlineData(8, 0, 3, true, "+", false, "", true, true, "3", true, "Lvl 9", false)]
    public void Buttons_show_count_lock_level_and_plus(int levelInf, int balloons, int parkZone,
        bool bCount, string bText, bool bLock, string bLockText, bool bPress,
        bool pCount, string pText, bool pLock, string pLockText, bool pPress)
    {
        using var rig = Start(levelInf, balloons, parkZone);
        rig.StepUntilPlaying();
        var bar = UIBoosters.Instance!;
        Assert.True(bar.IsOpened);
        Assert.Equal((bCount, bText, bLock, bLockText, bPress), Areas(ButtonOf(rig, BoosterType.Balloons)));
        var park = Areas(ButtonOf(rig, BoosterType.ParkZone));
        Assert.Equal((pCount, pLock, pLockText, pPress), (park.Count, park.Lock, park.LockText, park.Interactable));
        // The text is compared only while the count area shows; in a hidden area it does not
        // matter what the label holds.
        if (pCount) Assert.Equal(pText, park.CountText);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    public void A_press_starts_the_booster_with_its_text_and_a_second_press_cancels_it_for_free(int width, int height)
    {
        using var rig = Start(12, 2, 0, width, height);
        rig.StepUntilPlaying();
        rig.StepUntilFramed();
        var balloons = ButtonOf(rig, BoosterType.Balloons);
        var data = balloons.BoosterData!;
        var bar = UIBoosters.Instance!;

        // Taps the centre of the button on the screen, so the test also covers the layout in
        // portrait and landscape.
        rig.Tap(balloons.Button!.Node.GetComponent<UIRect>()!.ScreenCenter);
        Assert.Equal(BoosterState.WaitingForInputOrAccept, data.State);
        Assert.True(bar.InfoText!.IsOpen);
        Assert.Equal(data.WaitingInputText, bar.InfoText.InfoText!.Content);
        // The other kinds are disabled while one waits; the waiting one stays pressable.
        Assert.False(ButtonOf(rig, BoosterType.Sort).Button!.Interactable);
        Assert.True(balloons.Button.Interactable);

        rig.Tap(balloons.Button.Node.GetComponent<UIRect>()!.ScreenCenter);
        Assert.Equal(BoosterState.Inactive, data.State);
        // Starting a booster costs nothing by itself: after the cancel both balloons are still
        // there.
        Assert.Equal(2, data.CurrentCount);
        Assert.False(bar.InfoText.IsOpen);
        Assert.True(ButtonOf(rig, BoosterType.Sort).Button!.Interactable);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    public void No_vehicle_of_the_framed_level_lies_under_the_bar(int width, int height)
    {
        using var rig = Start(12, 2, 0, width, height);
        var level = rig.StepUntilPlaying();
        rig.StepUntilFramed();
        // Screen points count up from the bottom edge.
        float barTop = 0f;
        // The highest top edge among the three buttons counts as the top of the bar, and the tap
        // point of each vehicle must lie strictly above it.
        foreach (var type in new[] { BoosterType.Balloons, BoosterType.ParkZone, BoosterType.Sort })
            barTop = Math.Max(barTop, ButtonOf(rig, type).Button!.Node.GetComponent<UIRect>()!.ScreenRect.YMax);
        foreach (var vehicle in level.Vehicles)
        {
            // Uses the bot's own tap point, so a vehicle passes here only if it can be picked on
            // the screen.
            Assert.True(GreedyBot.TryGetTapPoint(rig.Camera, vehicle, out var at), vehicle.EntityID + " off the screen at " + at);
            Assert.True(at.Y > barTop, vehicle.EntityID + " at " + at + " lies under the bar from " + barTop);
        }
    }

    [Fact]
    public void A_timed_booster_shows_00_with_shield_and_countdown_and_its_free_use_then_leaves_plus()
    {
        // Booster type 0 is Balloons, with 600 seconds left. The tutorial is marked as shown so
        // that its panel does not come up over the bar.
        using var rig = Start(12, 0, 0, timed: "{\"TimedBoosters\":[{\"BoosterType\":0,\"RemainingSeconds\":600}],\"IsTutorialShown\":true}");
        var level = rig.StepUntilPlaying();
        rig.StepUntilFramed();
        var balloons = ButtonOf(rig, BoosterType.Balloons);
        var data = balloons.BoosterData!;
        Assert.Equal((true, "00", true, true), (balloons.CountArea!.ActiveSelf, balloons.CountText!.Content, balloons.ShieldIcon!.ActiveSelf, balloons.CountDownParent!.ActiveSelf));
        // The countdown shows whole minutes, rounded down. Some time has already run off the 600
        // seconds, so just under ten minutes reads as 9m.
        Assert.Equal("9m", balloons.CountdownText!.Content);
        // The stored count is 0; the one use comes from the timed booster.
        Assert.Equal(1, data.CurrentCountWithTime);

        // A press starts it rather than offering the pack; a picked vehicle lifts for free.
        rig.Tap(balloons.Button!.Node.GetComponent<UIRect>()!.ScreenCenter);
        Assert.Equal(BoosterState.WaitingForInputOrAccept, data.State);
        Assert.False(UIBoosters.Instance!.RefillPopUp!.IsOpen);
        // Only a vehicle still standing in its place is picked, as the target of the lift.
        var vehicle = level.Vehicles.First(v => v.Status == VehicleStatus.WaitingInDefaultPosition);
        Assert.True(GreedyBot.TryGetTapPoint(rig.Camera, vehicle, out var at));
        rig.Tap(at);
        rig.Host.StepUntil(() => data.State == BoosterState.Inactive, 600, "the lift done");
        // The stored count stays at 0 and does not go negative, because the timed use paid for the
        // lift.
        Assert.Equal(0, data.CurrentCount);
        // The entry remains in the holder after its use and is only marked as used. The button
        // therefore has to look at that mark, and not just at whether an entry exists, to go back
        // to the plus.
        Assert.True(VexoTimedBoosterManager.Instance!.TimedBoostersHolder.Contains(BoosterType.Balloons, out var timed) && timed.isUsed);
        Assert.Equal(("+", false, false), (balloons.CountText.Content, balloons.ShieldIcon.ActiveSelf, balloons.CountDownParent.ActiveSelf));
    }

    [Fact]
    public void The_bar_slides_in_and_a_waiting_booster_darkens_the_board_but_its_targets_on_the_overlay()
    {
        using var rig = Start(12, 2, 0);
        rig.StepUntilPlaying();
        var band = UIBoosters.Instance!._rectTransform!;
        Assert.Equal(BoosterBar.BandName, band.Node.Name);
        rig.StepUntilFramed();
        // At rest the band sits at offset 0; hidden, it lies its own height below that, as checked
        // at the end.
        Assert.Equal(0f, band.AnchoredPosition.Y, 0.01f);
        var highlight = rig.World.FindFirstOfType<HighlightController>()!;
        // The overlay camera is looked up as the first child of the main camera, so the order of
        // the children matters here.
        var overlay = rig.Camera.Node.GetChild(0).GetComponent<Camera>()!;
        Assert.True(overlay.IsOverlay);
        Assert.False(overlay.Node.ActiveSelf);
        Assert.Equal(0f, highlight.PostExposure);

        var balloons = ButtonOf(rig, BoosterType.Balloons);
        rig.Tap(balloons.Button!.Node.GetComponent<UIRect>()!.ScreenCenter);
        Assert.True(highlight.IsOn);
        Assert.True(overlay.Node.ActiveSelf);
        // The overlay draws just these two layers, which keeps the booster's targets out of the
        // darkening.
        Assert.Equal(Layers.GetMask("Bus", "Bus/GameArea"), overlay.CullingMask);
        // The exposure moves gradually, so the final value of -2 is read after the transition has
        // had time to end.
        rig.Host.StepFor(0.6f);
        Assert.Equal(-2f, highlight.PostExposure);
        // A second press cancels: the exposure goes back, then the overlay goes off.
        rig.Tap(balloons.Button.Node.GetComponent<UIRect>()!.ScreenCenter);
        Assert.False(highlight.IsOn);
        // Directly after the cancel the highlight is already off, but the overlay stays until the
        // exposure is back at 0. Switching it off at once would darken the targets for the rest of
        // the transition.
        Assert.True(overlay.Node.ActiveSelf);
        rig.Host.StepFor(0.6f);
        Assert.Equal(0f, highlight.PostExposure);
        Assert.False(overlay.Node.ActiveSelf);

        // Leaving the level slides the bar down by its height, then hides it.
        LevelManager.DestroyLevel(rig.Level!);
        rig.Host.Step();
        // One step after the level is gone the bar still counts as opened, because it closes at
        // the end of its slide.
        Assert.True(UIBoosters.Instance!.IsOpened);
        rig.Host.StepFor(0.6f);
        Assert.Equal(-BoosterBar.BandHeight, band.AnchoredPosition.Y, 0.01f);
        Assert.False(UIBoosters.Instance.IsOpened);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_creative_session_without_boosters_shows_no_bar(bool allow, bool shown)
    {
        // The remote setting turns creative mode on in both rows; just AllowBoosters differs, so
        // the bar's state can be put down to that flag.
        using var rig = new GameplayRig(new GameplayOptions { StartLevelId = "007" }, remote:
            "{\"CREATIVE_MODE_CONFIG\": {\"IsActive\": true, \"AllowBoosters\": " + (allow ? "true" : "false") + ", \"AllowShopButton\": true, \"AllowCoinIndicator\": true, \"AllowHeartsIndicator\": true}}");
        rig.StepUntilPlaying();
        Assert.Equal(shown, UIBoosters.Instance!.IsOpened);
        // The boosters' manager is hidden by a scale of 0 and not by deactivating it, so its
        // instance can still be reached.
        Assert.Equal(shown ? 1f : 0f, VexoBoostersManager.Instance!.Transform.LocalScale.X);
    }

    [Fact]
    public void The_bot_closes_the_timed_boosters_panel_and_plays_on()
    {
        using var rig = new GameplayRig(new GameplayOptions { StartLevelId = "007", Bot = true }, stored: store =>
        {
            store.SetInt(LevelManager._infiniteLevelNumberKey, 20);
            store.SetString(LEVEL_COLLECTIONS.KEY_ACTIVE_COLLECTION, "Main");
            // Unlike the timed test above, this data leaves out the mark that the tutorial was
            // shown, and so the panel opens.
            store.SetString(VexoTimedBoosterManager.PREF_KEY, "{\"TimedBoosters\":[{\"BoosterType\":0,\"RemainingSeconds\":600}]}");
        });
        var panel = VexoTimedBoosterManager.Instance!._tutorialObject!;
        // The opening has to be awaited first: the panel starts out closed, and waiting only for
        // the closed state could succeed before it ever appeared.
        rig.Host.StepUntil(() => panel.ActiveSelf, 600, "the timed boosters panel");
        rig.Host.StepUntil(() => !panel.ActiveSelf, 600, "the panel closed by the bot");
        Assert.True(VexoTimedBoosterManager.IsTutorialShown());
        // A win proves that the panel left nothing behind that blocks the bot's taps.
        rig.Host.StepUntil(() => rig.Driver.Wins > 0, 60 * 60, "the level won");
    }

    /// <summary>
    /// Finds the element by name and taps its centre through the pointer instead of calling its
    /// handler. A missing name throws, so a renamed button cannot pass as a press without effect.
    /// </summary>
    static void Press(GameplayRig rig, string name)
    {
        var element = UISystem.For(rig.World).FindElement(name) ?? throw new InvalidOperationException(name + " not found");
        rig.Tap(element.ScreenCenter);
    }

    /// <summary>
    /// The columns are the coins held, then the expected booster count, the coins left and whether
    /// the shop opens. The pack costs 900 and holds 3: 1000 coins leave 100, while 500 are too few
    /// and stay untouched.
    /// </summary>
    [Theory]
    // Enough coins: the pack is bought and the pop-up closes; short: nothing is spent and the shop opens at its coins.
    [InlineData(1000, 3, 100, false)]
    [InlineData(500, 0, 500, true)]
    public void With_none_left_a_press_offers_the_pack_which_buys_or_opens_the_shop(int coins, int count, int coinsAfter, bool shop)
    {
        using var rig = Start(12, 0, 0, coins: coins);
        rig.StepUntilPlaying();
        var balloons = ButtonOf(rig, BoosterType.Balloons);
        var data = balloons.BoosterData!;
        var popUp = UIBoosters.Instance!.RefillPopUp!;
        Assert.Equal("+", balloons.CountText!.Content);

        Press(rig, BoosterBar.ButtonName(BoosterType.Balloons));
        Assert.True(popUp.IsOpen);
        // With nothing to use, the press opens the offer and does not start the booster.
        Assert.Equal(BoosterState.Inactive, data.State);
        Assert.Equal("Get <color=green><size=125%>x3</size></color>\n\"Balloons\" Boosters!", popUp.Description!.Content);
        Assert.Equal(("900", "+3"), (popUp.RefillButtonText!.Content, popUp.AddCountText!.Content));
        // The icons stand in the order Balloons, ParkZone, Sort, and just the one of the offered
        // booster is active.
        Assert.Equal([true, false, false], popUp.Icons.Select(i => i!.ActiveSelf));

        Press(rig, BoosterBar.RefillButton);
        Assert.Equal((count, coinsAfter), (data.CurrentCount, VexoCoins.CoinsData));
        // When the coins fall short the pop-up stays open while the shop is shown; it closes after
        // a purchase.
        Assert.Equal(!shop, !popUp.IsOpen);
        Assert.Equal(shop, ShopManager.Instance!.ShopContentController!.IsOpen);
        if (!shop) Assert.Equal("3", balloons.CountText.Content);
    }

    [Fact]
    public void The_pop_up_closes_by_itself_when_a_reward_arrives_and_by_its_close_button()
    {
        using var rig = Start(12, 0, 0);
        rig.StepUntilPlaying();
        var popUp = UIBoosters.Instance!.RefillPopUp!;
        Press(rig, BoosterBar.ButtonName(BoosterType.Sort));
        Assert.True(popUp.IsOpen);
        // The reward arrives through the static entry point, as from elsewhere in the game. No
        // step follows, so the pop-up must close and the count must change within this call.
        VexoBoostersManager.AddBoostersStatic([new PackageBooster { BoosterType = BoosterType.Sort, BoosterCount = 2 }], "test");
        Assert.False(popUp.IsOpen);
        Assert.Equal("2", ButtonOf(rig, BoosterType.Sort).CountText!.Content);

        Press(rig, BoosterBar.ButtonName(BoosterType.ParkZone));
        Assert.True(popUp.IsOpen);
        Assert.Equal([false, true, false], popUp.Icons.Select(i => i!.ActiveSelf));
        Press(rig, BoosterBar.RefillCloseButton);
        Assert.False(popUp.IsOpen);
        // Closing by the button must not hand out or buy anything.
        Assert.Equal(0, ButtonOf(rig, BoosterType.ParkZone).BoosterData!.CurrentCount);
    }

    [Theory]
    // A tap on the dimmed bands cancels the waiting booster, but not the guided first use.
    [InlineData(false, BoosterState.Inactive)]
    [InlineData(true, BoosterState.WaitingForInputOrAccept)]
    public void The_dimmed_bands_show_while_a_booster_waits_and_a_tap_on_them_cancels_it(bool tutorial, BoosterState after)
    {
        using var rig = Start(12, 2, 0);
        var level = rig.StepUntilPlaying();
        var fade = rig.World.FindFirstOfType<UIFade>()!;
        var data = ButtonOf(rig, BoosterType.Balloons).BoosterData!;
        Assert.False(fade.IsOpen);
        // Registers a guided first use by hand, before the press, since Start marks the tutorials
        // as shown. The tap on the bands must then leave the booster waiting.
        if (tutorial)
            VexoBoostersManager.Instance!.SetActiveBoosterTutorial(level.Node.AddComponent(new BoosterTutorial { BoosterData = data }));
        Press(rig, BoosterBar.ButtonName(BoosterType.Balloons));
        Assert.Equal(BoosterState.WaitingForInputOrAccept, data.State);
        Assert.True(fade.IsOpen);

        Press(rig, BoosterBar.InterruptButton);
        Assert.Equal(after, data.State);
        // The bands follow the booster: they go with the cancel and stay while it still waits.
        Assert.Equal(after != BoosterState.Inactive, fade.IsOpen);
        Assert.Equal(2, data.CurrentCount);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    public void Sort_from_the_bar_sorts_the_queues_once_accepted_and_a_second_press_on_Sort_cancels_it_for_free(int width, int height)
    {
        // Builds the rig directly because Start takes no count for Sort, and this test needs two
        // of them.
        using var rig = new GameplayRig(new GameplayOptions { StartLevelId = "006" }, width, height, store =>
        {
            store.SetInt(LevelManager._infiniteLevelNumberKey, 12);
            store.SetString(LEVEL_COLLECTIONS.KEY_ACTIVE_COLLECTION, "Main");
            store.SetInt("Sort_CurrentCount", 2);
            foreach (var kind in new[] { "Balloons", "ParkZone", "Sort" }) store.SetInt(kind + "_TutorialShown", 1);
        });
        var level = rig.StepUntilPlaying();
        rig.StepUntilFramed();
        var sort = (SortBooster)ButtonOf(rig, BoosterType.Sort).BoosterData!;
        // Each queue is put to the booster's own check alone, so sorted means that no single
        // visible queue has anything left to sort.
        bool Sorted() => level.QueueManager!.GetVisiblePassengersByQueues().All(q => !sort.IsSortPossible([q], out _, out _));
        // Mixed colours in the first long queue, so there is something to sort.
        var queue = level.QueueManager!.GetVisiblePassengersByQueues().First(q => q.Count >= 3);
        (queue[0].ColorType, queue[1].ColorType, queue[2].ColorType) = (ColorType.Red, ColorType.Green, ColorType.Red);
        // Confirms that the colours set above really count as unsorted; otherwise the later check
        // would prove nothing.
        Assert.False(Sorted());
        var accept = ButtonOf(rig, BoosterType.Sort).AcceptButton!.Node.GetComponent<UIRect>()!;
        Assert.Equal(BoosterBar.AcceptButton, accept.Node.Name);
        // The accept button shows just while Sort waits, so it is hidden before the first press
        // and again after accepting or cancelling.
        Assert.False(accept.Node.ActiveInHierarchy);

        Press(rig, BoosterBar.ButtonName(BoosterType.Sort));
        Assert.Equal(BoosterState.WaitingForInputOrAccept, sort.State);
        Assert.True(accept.Node.ActiveInHierarchy);
        // Whole on the screen, clear of the bar's buttons, with a readable label.
        var at = accept.ScreenRect;
        Assert.True(at.X >= 0 && at.Y >= 0 && at.XMax <= width && at.YMax <= height, "accept at " + at);
        foreach (var type in new[] { BoosterType.Balloons, BoosterType.ParkZone, BoosterType.Sort })
        {
            var b = ButtonOf(rig, type).Button!.Node.GetComponent<UIRect>()!.ScreenRect;
            // Two rectangles are apart when one lies wholly to the right, left, above or below the
            // other; any one of the four is enough, and touching edges are allowed.
            Assert.True(at.X >= b.XMax || at.XMax <= b.X || at.Y >= b.YMax || at.YMax <= b.Y, "accept at " + at + " over " + type + " at " + b);
        }
        Assert.True(accept.Node.GetComponentInChildren<Text>(includeInactive: true)!.FontSize >= 36f);

        Press(rig, BoosterBar.AcceptButton);
        Assert.False(accept.Node.ActiveInHierarchy);
        // The charge is taken on accepting, before the sort has finished: 2 becomes 1.
        Assert.Equal(1, sort.CurrentCount);
        // Running: the heads-up bar fades out behind the full-screen blocker; back once it is done.
        var hud = UISystem.For(rig.World).FindElement("SettingsButton")!.Node.GetComponentInParent<CanvasGroup>()!;
        var blocker = BusPark.Game.UI.VexoUIInputBlocker.GetOrCreateUIBlocker(UIBoosters.BlockerOrder);
        Assert.Equal(BoosterState.Running, sort.State);
        Assert.True(blocker.IsShown);
        float lowest = 1f;
        // The lowest opacity is recorded inside the condition, which is evaluated while the host
        // steps. Read after the wait, the value could already be on its way back and the dip would
        // be missed.
        rig.Host.StepUntil(() => { lowest = Math.Min(lowest, hud.Alpha); return sort.State == BoosterState.Inactive; }, 60 * 30, "the sort done");
        Assert.True(lowest < 0.5f, "the heads-up bar faded to " + lowest);
        Assert.True(Sorted());
        // The end of the sort takes no second charge.
        Assert.Equal(1, sort.CurrentCount);
        // The blocker outlasts the booster's running state and goes when the bar has faded back
        // in, so the opacity is checked after it has gone.
        Assert.True(blocker.IsShown);
        rig.Host.StepUntil(() => !blocker.IsShown, 60, "the blocker gone with the fade");
        Assert.Equal(1f, hud.Alpha);

        // Mixed again (the sort moved the passengers between slots); Sort pressed twice waits and then cancels, costing
        // nothing and sorting nothing.
        queue = level.QueueManager!.GetVisiblePassengersByQueues().First(q => q.Count >= 3);
        (queue[0].ColorType, queue[1].ColorType, queue[2].ColorType) = (ColorType.Red, ColorType.Green, ColorType.Red);
        Press(rig, BoosterBar.ButtonName(BoosterType.Sort));
        Assert.Equal(BoosterState.WaitingForInputOrAccept, sort.State);
        Assert.True(accept.Node.ActiveInHierarchy);
        Press(rig, BoosterBar.ButtonName(BoosterType.Sort));
        // A few steps give a sort started by mistake the chance to show itself before the state is
        // checked.
        rig.Host.Step(3);
        Assert.Equal(BoosterState.Inactive, sort.State);
        Assert.False(accept.Node.ActiveInHierarchy);
        Assert.Equal(1, sort.CurrentCount);
        // The queue mixed by hand is still unsorted, so the cancel did not sort anything.
        Assert.False(Sorted());
    }
}
