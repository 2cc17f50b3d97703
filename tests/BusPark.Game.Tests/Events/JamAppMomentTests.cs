using BusPark.Content.Screens;
using BusPark.Engine;
using BusPark.Engine.Hosting;
using BusPark.Engine.UI;
using BusPark.Game.Events;

namespace BusPark.Game.Tests.Events;

/// <summary>The daily minigame on the shipped scene against the app's moments (minimised, unfocused) and the heads-up bar.</summary>
[Collection("Statics")]
public sealed class JamAppMomentTests
{
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_countdown_halts_while_the_app_is_paused_and_runs_on_when_it_only_loses_focus(bool paused, bool unfocused)
    {
        using var rig = JamSceneTests.Rig();
        JamSceneTests.StartToday(rig);
        var timer = VexoTimer.Instance!;
        float before = timer.ElapsedTime;
        if (paused) rig.Host.SetPaused(true);
        if (unfocused) rig.Host.SetFocus(false);
        rig.Host.StepFor(10f);
        Assert.Equal(paused ? before : before + 10f, timer.ElapsedTime, 0.05f);
        Assert.True(ParkingJamGameController.Instance!.isPlaying);

        // Back in front: the countdown goes on from where it stood.
        rig.Host.SetPaused(false);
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
        bool Hidden(string name) => ui.FindElement(name)!.GetComponent<HideInGameStates>()?.Hidden == true;
        string[] hidden = ["LevelCaption", "LivesIndicator", ProfileScreen.ButtonName];
        JamSceneTests.StartToday(rig);
        Assert.All(hidden, name => Assert.True(Hidden(name), name + " shows over the lot"));
        foreach (var kept in new[] { "CoinCounter", BusPark.Content.Scenes.GameplayScene.SettingsButton })
            Assert.True(ui.FindElement(kept) is { Node.ActiveInHierarchy: true } rect && CanvasGroup.AlphaOf(rect.Node) > 0f, kept + " is gone over the lot");
        // A hidden piece takes no press: the profile stays closed.
        rig.Host.TapUi(ProfileScreen.ButtonName);
        rig.Host.Step();
        Assert.False(rig.World.FindFirstOfType<BusPark.Game.Economy.ProfileView>() is { IsOpen: true });

        rig.Host.TapUi(MinigameScreens.LeaveButton);
        rig.Host.StepFor(0.5f);
        Assert.All(hidden, name => Assert.False(Hidden(name), name + " stays hidden at home"));
    }

    [Fact]
    public void The_jam_bot_plays_the_tutorial_level_then_todays_jam_through_the_pointer_and_rests_at_home()
    {
        using var rig = JamSceneTests.Rig(tutorialPlayed: false, options: new BusPark.Content.Scenes.GameplayOptions { Bot = true, JamBot = true });
        var won = new List<string>();
        Action<int> onWin = _ => won.Add(ParkingJamGameController.Instance!.GetCurrentLevel()!.LevelId);
        ParkingJamGameController.OnWin += onWin;
        try
        {
            var today = JamDates.Today;
            rig.Host.StepUntil(() => ParkingJamGameController.ReadProgress().Progress(today) == 1 && MinigameCalendar.Instance is { IsOpen: false },
                60 * 60, "today's jam won and the calendar closed");
            Assert.Equal(["0", ParkingJamGameController.Instance!.GetLevelId(JamDates.LevelIndex(new DateTime(2026, 1, 1), today))], won);
            Assert.True(ParkingJamTutorial.IsPlayedAlready);
            // Nothing is left for free today: the bot stays at home.
            rig.Host.StepFor(3f);
            Assert.Equal(2, won.Count);
            Assert.Null(ParkingJamGameController.Instance.GetCurrentLevel());
            Assert.False(MinigameCalendar.Instance!.IsOpen);
            Assert.Null(rig.Driver.Options.Offscreen);
        }
        finally { ParkingJamGameController.OnWin -= onWin; }
    }
}
