/*
 * Plays the daily minigame on its full scene and checks it from outside: the countdown when the
 * app is paused or loses focus, the top bar over the lot, and a bot that plays through the open
 * days. The tests get a rig from JamSceneTests, enter today's level by hand or let the bot do it,
 * and step the host to let time pass. State is read from static instances of the timer, the
 * controller and the calendar, so the rig must exist before they are used and is disposed at the
 * end of the test.
 */
using BusPark.Content.Screens;
using BusPark.Engine;
using BusPark.Engine.Hosting;
using BusPark.Engine.Services;
using BusPark.Engine.UI;
using BusPark.Game.Events;

namespace BusPark.Game.Tests.Events;

/// <summary>The daily minigame on the shipped scene against the app's moments (minimised, unfocused) and the heads-up bar.</summary>
[Collection("Statics")]
public sealed class JamAppMomentTests
{
    /// <summary>
    /// One cause per row: pausing stops the clock, losing focus alone doesn't.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_countdown_halts_while_the_app_is_paused_and_runs_on_when_it_only_loses_focus(bool paused, bool unfocused)
    {
        using var rig = JamSceneTests.Rig();
        JamSceneTests.StartToday(rig);
        var timer = VexoTimer.Instance!;
        // Compared with this reading instead of zero, since the countdown may have moved on while
        // the level was starting.
        float before = timer.ElapsedTime;
        if (paused) rig.Host.SetPaused(true);
        if (unfocused) rig.Host.SetFocus(false);
        rig.Host.StepFor(10f);
        Assert.Equal(paused ? before : before + 10f, timer.ElapsedTime, 0.05f);
        Assert.True(ParkingJamGameController.Instance!.isPlaying);

        // Back in front: the countdown goes on from where it stood.
        rig.Host.SetPaused(false);
        // Both states are put back whichever one the row had set, so the last part is the same for
        // both rows.
        rig.Host.SetFocus(true);
        float resumed = timer.ElapsedTime;
        rig.Host.StepFor(1f);
        Assert.Equal(resumed + 1f, timer.ElapsedTime, 0.05f);
    }

    [Fact]
    public void Over_the_lot_the_bar_keeps_coins_and_settings_and_hides_the_main_level_hearts_and_profile()
    {
        using var rig = JamSceneTests.Rig();
        var ui = UISystem.For(rig.World);
        // An element without the HideInGameStates component counts as not hidden. A misspelt
        // element name doesn't slip through as false, because the call on the null result throws.
        bool Hidden(string name) => ui.FindElement(name)!.GetComponent<HideInGameStates>()?.Hidden == true;
        string[] hidden = ["LevelCaption", "LivesIndicator", ProfileScreen.ButtonName];
        JamSceneTests.StartToday(rig);
        Assert.All(hidden, name => Assert.True(Hidden(name), name + " shows over the lot"));
        foreach (var kept in new[] { "CoinCounter", BusPark.Content.Scenes.GameplayScene.SettingsButton })
            Assert.True(ui.FindElement(kept) is { Node.ActiveInHierarchy: true } rect && CanvasGroup.AlphaOf(rect.Node) > 0f, kept + " is gone over the lot");
        // A hidden piece takes no press: the profile stays closed.
        rig.Host.TapUi(ProfileScreen.ButtonName);
        rig.Host.Step();
        // The pattern is also false when no profile view exists, so a view that was never created
        // counts as closed.
        Assert.False(rig.World.FindFirstOfType<BusPark.Game.Economy.ProfileView>() is { IsOpen: true });

        rig.Host.TapUi(MinigameScreens.LeaveButton);
        rig.Host.StepFor(0.5f);
        // The same pieces must come back after leaving, which shows that the hiding follows the
        // game state.
        Assert.All(hidden, name => Assert.False(Hidden(name), name + " stays hidden at home"));
    }

    [Fact]
    public void The_jam_bot_plays_the_tutorial_level_todays_jam_then_the_missed_day_through_the_video_and_rests_at_home()
    {
        // The month's first three days won, the fourth missed; today (the fifth) open for free.
        const string progress = """{"MonthDatas":[{"MonthId":"2026.1","PlayedDays":["2026.1.1","2026.1.2","2026.1.3"],"TakenRewards":[],"LastFreePlayDate":"2026.1.5"}]}""";
        // With the tutorial not yet played, the bot has to win level 0 before it gets to the
        // calendar.
        using var rig = JamSceneTests.Rig(tutorialPlayed: false, options: new BusPark.Content.Scenes.GameplayOptions { Bot = true, JamBot = true },
            progress: progress);
        // The video shows the desktop's advert screen, as in the program: the bot closes it once it can.
        var adverts = (DesktopAdverts)rig.Boot.Services.Publisher.Adverts;
        adverts.Screen = rig.World;
        adverts.PlaceholderSeconds = 1f;
        var won = new List<string>();
        // The id is read at the moment of the win, because the current level is null again once
        // the bot is back home.
        Action<int> onWin = _ => won.Add(ParkingJamGameController.Instance!.GetCurrentLevel()!.LevelId);
        // The event is static and would keep this handler beyond the test, so it is removed in the
        // finally block even when a check fails.
        ParkingJamGameController.OnWin += onWin;
        try
        {
            var today = JamDates.Today;
            var missed = today.AddDays(-1);
            // Five means the three days already won, today and the missed day. The calendar must
            // exist and be closed and no level may be loaded, so the wait doesn't end between the
            // last win and the return home.
            rig.Host.StepUntil(() => ParkingJamGameController.ReadProgress().Progress(today) == 5 && MinigameCalendar.Instance is { IsOpen: false }
                && ParkingJamGameController.Instance!.GetCurrentLevel() == null,
                90 * 60, "today's jam and the missed day won and the calendar closed");
            var start = new DateTime(2026, 1, 1);
            var controller = ParkingJamGameController.Instance!;
            // The order counts as well: the tutorial, then today's level, then yesterday's, with
            // the ids worked out from the days since the start date.
            Assert.Equal(["0", controller.GetLevelId(JamDates.LevelIndex(start, today)), controller.GetLevelId(JamDates.LevelIndex(start, missed))], won);
            Assert.Contains(JamDates.DayKey(missed), ParkingJamGameController.ReadProgress().GetOrCreateMonthData(today).PlayedDays);
            // Exactly one video was asked for: the missed day costs one, while the tutorial and
            // today's level do not.
            Assert.Equal("DailyJam", Assert.Single(adverts.RewardedRequests).Item);
            Assert.True(ParkingJamTutorial.IsPlayedAlready);
            // Nothing is left to play: the bot stays at home.
            rig.Host.StepFor(3f);
            // Still three wins after another three seconds, so the bot has not started a day over
            // again.
            Assert.Equal(3, won.Count);
            Assert.Null(controller.GetCurrentLevel());
            Assert.False(MinigameCalendar.Instance!.IsOpen);
            Assert.Null(rig.Driver.Options.Offscreen);
        }
        finally { ParkingJamGameController.OnWin -= onWin; }
    }
}
