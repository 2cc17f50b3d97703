using System.Numerics;
using BusPark.Content.Scenes;
using BusPark.Content.Screens;
using BusPark.Engine.UI;
using BusPark.Game.Economy;
using BusPark.Game.Foundation;
using BusPark.Game.Events;
using BusPark.Game.Level;
using BusPark.Game.Services;
using BusPark.Game.Tests.Scene;
using BusPark.Game.UI;

namespace BusPark.Game.Tests.Events;

/// <summary>The race's home button, its automatic start panel, the matchmaking and the tutorial, in the shipped scene.</summary>
[Collection("Statics")]
public sealed class SkyRaceHomeTests
{
    // The device runs on UTC here, so these are local times too.
    static readonly DateTime Afternoon = new(2027, 3, 10, 14, 0, 0, DateTimeKind.Utc);
    static readonly DateTime Closed = new(2027, 3, 10, 10, 30, 0, DateTimeKind.Utc);

    static string Remote(string json) => "{\"SKY_RACE_CONFIG\": " + System.Text.Json.JsonSerializer.Serialize(json) + "}";

    static GameplayRig Rig(DateTime at, int level = 15, bool tutorialShown = true, string remote = "{}", Action<Engine.Storage.MemoryKeyValueStore>? more = null) =>
        new(new GameplayOptions(), 540, 960, stored: s =>
        {
            SkyRaceSceneTests.Seed(s, level, tutorialShown);
            // Not the first race ever, which may start outside the race hours.
            PreferenceHelper.Set("SKY_RACE_IS_FIRST_TIME", false);
            more?.Invoke(s);
        }, remote: remote, before: boot =>
        {
            boot.Clock.UtcNow = at;
            // The time service answers: connectivity checks pass.
            boot.Http.Route("/v3/time", Engine.Services.HttpResult.Ok("{}"));
        });

    static T Find<T>(GameplayRig rig) where T : BusPark.Engine.Component => rig.World.FindFirstOfType<T>(includeInactive: true)!;

    static bool Showing(BaseVexoUIElement e) => e.Status is UIElementStatus.Opening or UIElementStatus.Opened;

    static void PassSeason(GameplayRig rig)
    {
        for (int i = 0; i < 20 && rig.PassSeasonInterface(); i++) { }
    }

    /// <summary>Whether the start panel comes up by itself within two seconds.</summary>
    static bool StartPanelOpens(GameplayRig rig)
    {
        var start = Find<UILavaQuestStartedPopUp>(rig);
        for (int i = 0; i < 120; i++)
        {
            if (Showing(start)) return true;
            PassSeason(rig);
            rig.Host.Step();
        }
        return false;
    }

    static void Press(GameplayRig rig, BusPark.Engine.Node node) => rig.Tap(node.GetComponent<UIRect>()!.ScreenCenter);

    [Theory]
    // Mode, opens at a start inside the race hours, opens at a later home once the hours have begun.
    [InlineData(0, true, false)]
    [InlineData(1, true, false)]
    [InlineData(2, true, true)]
    [InlineData(7, true, true)]
    public void The_start_panel_opens_by_itself_by_the_show_up_mode(int mode, bool atStart, bool atLaterHome)
    {
        var remote = Remote($$"""{"ShowUpMode": {{mode}}}""");
        using (var open = Rig(Afternoon, remote: remote))
            Assert.Equal(atStart, StartPanelOpens(open));

        // Started while the race day is closed: nothing; the hours begin and the player comes home from a level.
        using var rig = Rig(Closed, remote: remote);
        Assert.False(StartPanelOpens(rig));
        rig.Boot.Clock.UtcNow = Afternoon;
        rig.Flow.StartLevel();
        rig.StepUntilPlaying();
        rig.Flow.RestartLevel(true, 0, null, false);
        rig.Host.StepUntil(() => VexoElementsManager.GameState == GameState.Home, 600, "home");
        Assert.Equal(atLaterHome, StartPanelOpens(rig));
    }

    [Fact]
    public void The_start_panel_waits_under_a_climb_opened_at_start_and_opens_once_home_shows()
    {
        using var rig = Rig(Afternoon, remote: Remote("""{"ShowUpMode": 1}"""));
        var climb = VexoSkyRiseManager.Instance!;
        climb.Open();
        Assert.False(StartPanelOpens(rig));
        climb.Close();
        Assert.True(StartPanelOpens(rig));
    }

    [Theory]
    // Days since the last automatic opening (none when null) and whether this start opens the panel.
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(-1, false)]
    public void The_daily_mode_opens_at_the_first_start_of_a_calendar_day(int? daysAgo, bool opens)
    {
        var last = daysAgo is { } d ? Afternoon.Date.AddDays(-d) : DateTime.MinValue;
        using var rig = Rig(Afternoon.AddHours(5), remote: Remote("""{"ShowUpMode": 0}"""),
            more: _ => PreferenceHelper.Set(UILavaQuestButton.LASTOPENED_PREF_KEY, last));
        Assert.Equal(opens, StartPanelOpens(rig));
        Assert.Equal(opens ? Afternoon.Date : last, PreferenceHelper.Get(UILavaQuestButton.LASTOPENED_PREF_KEY, DateTime.MinValue, false));
    }

    [Fact]
    public void Matchmaking_fills_eleven_seats_in_4_1_seconds_counting_to_100_from_2_3_to_3_35()
    {
        using var rig = Rig(Afternoon);
        var match = Find<UILavaQuestMatchmakingScreen>(rig);
        var count = match._playerCountText!;
        List<ProfileData>? made = null;
        match.StartMatchmaking(p => made = p);
        float t = 0f;
        var seen = new List<(float T, string Text)>();
        while (made == null && t < 6f)
        {
            rig.Host.Step(0.01f);
            t += 0.01f;
            seen.Add((t, count.Content));
        }
        Assert.InRange(t, 4.09f, 4.12f);
        Assert.Equal(11, made!.Count);
        Assert.Equal(11, match._otherProfilesImages.Count);
        Assert.Equal("1 / 100", seen.Last(s => s.T < 2.29f).Text);
        Assert.NotEqual("1 / 100", seen.First(s => s.T > 2.35f).Text);
        Assert.NotEqual("100 / 100", seen.Last(s => s.T < 3.33f).Text);
        Assert.Equal("100 / 100", seen.First(s => s.T > 3.36f).Text);
        Assert.False(Showing(match));
    }

    /// <summary>Taps a button once it is shown and its panel has settled.</summary>
    static void PressWhenShown(GameplayRig rig, BaseVexoUIElement panel, Button? button)
    {
        rig.Host.StepUntil(() => panel.Status == UIElementStatus.Opened && button is { Interactable: true } b && b.Node.ActiveInHierarchy, 240, panel.Node.Name + " opened");
        Press(rig, button!.Node);
        rig.Host.StepFrames(2);
    }

    [Fact]
    public void A_locked_button_dims_its_picture_but_draws_its_words_over_the_lock()
    {
        using var rig = new GameplayRig(new GameplayOptions(), 540, 960, stored: s => SkyRaceSceneTests.Seed(s, 10),
            before: boot => boot.Clock.UtcNow = Afternoon);
        var button = Find<UILavaQuestButton>(rig);
        rig.Host.StepFrames(5);
        Assert.Equal(UILavaQuestButton.ButtonMode.Locked, button.CurrentMode);
        var lockView = button._lockedView!;
        Assert.True(lockView.ActiveSelf);
        Assert.Equal("Lvl 15", button._remainderTimeText!.Content);
        // Siblings draw in order: the words come after the lock's shade, so it does not grey them out.
        foreach (var words in new[] { lockView.Parent!.FindChild("SkyRaceLabel")!, button._remainderTimeText.Node })
            Assert.True(words.GetSiblingIndex() > lockView.GetSiblingIndex(), words.Name + " is drawn under the lock");
    }

    // Hidden through a level and shown again at home, the button keeps the size of its mode: shrunk while locked,
    // whole once the race opens, however it stood when the scene began.
    [Theory]
    [InlineData(14)]
    [InlineData(15)]
    public void Home_shows_the_button_at_its_modes_size_after_every_level(int level)
    {
        using var rig = new GameplayRig(new GameplayOptions(), 540, 960, stored: s => SkyRaceSceneTests.Seed(s, level),
            before: boot => boot.Clock.UtcNow = Afternoon);
        var button = Find<UILavaQuestButton>(rig);
        PassSeason(rig);
        rig.Host.StepFrames(5);
        float Size() => button.ButtonNode.Transform.LocalScale.X;
        Assert.Equal(level < 15 ? 0.65f : 1f, Size(), 3);
        foreach (int next in new[] { level, 15, 14 })
        {
            rig.Flow.StartLevel();
            rig.StepUntilPlaying();
            Assert.Equal(UIElementStatus.Closed, button.Status);
            LevelManager.InfiniteLevelNumber = next;
            rig.Flow.RestartLevel(true, 0, null, false);
            rig.Host.StepUntil(() => button.Status == UIElementStatus.Opened, 600, "the button at home");
            rig.Host.StepFrames(2);
            var mode = button.CurrentMode;
            Assert.Equal(next < 15 ? UILavaQuestButton.ButtonMode.Locked : UILavaQuestButton.ButtonMode.ReadyToActivate, mode);
            Assert.True(MathF.Abs(Size() - (next < 15 ? 0.65f : 1f)) < 1e-3f, $"at level {next} ({mode}) the button stands at {Size()}");
        }
    }

    [Fact]
    public void The_tutorial_waits_for_home_after_the_unlock_then_leads_through_the_rules_and_ends_for_good_when_the_panel_is_left()
    {
        // Offline: the tutorial's tap needs no connectivity check.
        using var rig = new GameplayRig(new GameplayOptions(), 540, 960, stored: s => SkyRaceSceneTests.Seed(s, 14, raceTutorialShown: false),
            before: boot => boot.Clock.UtcNow = Afternoon);
        var tutorial = Find<LavaQuestTutorialController>(rig);
        var button = Find<UILavaQuestButton>(rig);
        var scheduler = ActivityScheduler.Instance!;
        Assert.Equal(UILavaQuestButton.ButtonMode.Locked, button.CurrentMode);
        Assert.False(scheduler.IsWaiting(ActivityType.StartLavaQuestTutorail));

        // The level that reaches the unlock level is being played; a tutorial started now waits for home.
        PassSeason(rig);
        rig.Flow.StartLevel();
        rig.StepUntilPlaying();
        LevelManager.InfiniteLevelNumber = 15;
        scheduler.AddActivity(ActivityType.StartLavaQuestTutorail);
        rig.Host.StepFrames(30);
        Assert.True(tutorial.TutorialShowing);
        Assert.False(tutorial._spot!.Node.ActiveSelf);

        // Back home through a restart, which queues the tutorial too (the second one ends at once after the first).
        rig.Flow.RestartLevel(true, 0, null, false);
        Assert.True(scheduler.IsWaiting(ActivityType.StartLavaQuestTutorail));
        rig.Host.StepUntil(() => tutorial._spot.Node.ActiveInHierarchy, 600, "the spotlight at home");
        Assert.Equal("<color=#50DDFF>Sky Race ready!", tutorial._infoText!.Content);
        rig.Host.StepFor(1f);
        // The spot and the hand's fingertip sit on the button's middle, not on the edge it is pinned by.
        var middle = button.ButtonNode.WorldCentre();
        Assert.True(Vector3.Distance(middle, tutorial._spot.Node.WorldCentre()) < 2f, "the spot is off the button");
        Assert.True(Vector3.Distance(middle, tutorial._vexoCursor!.Transform.Position) < 2f, "the hand is off the button");

        var start = Find<UILavaQuestStartedPopUp>(rig);
        var info = Find<UILavaQuestInfoScreen>(rig);
        Press(rig, button.ButtonNode);
        rig.Host.StepFrames(5);
        Assert.True(Showing(info));
        Assert.False(Showing(start));
        Assert.False(tutorial._spot.Node.ActiveSelf);

        PressWhenShown(rig, info, info._closeButton);
        rig.Host.StepUntil(() => Showing(start), 240, "the start panel after the rules");
        PressWhenShown(rig, start, start._closeButton);
        rig.Host.StepUntil(() => !tutorial.TutorialShowing, 240, "the tutorial's end");
        Assert.True(tutorial.WasShown);
        Assert.False(tutorial.TutorialShowing);
        Assert.False(VexoLavaQuestManager.Instance!.IsActivated);

        // Never again: a later restart home queues nothing.
        rig.Host.StepFor(1f);
        rig.Flow.StartLevel();
        rig.StepUntilPlaying();
        rig.Flow.RestartLevel(true, 0, null, false);
        rig.Host.StepUntil(() => VexoElementsManager.GameState == GameState.Home, 600, "home");
        rig.Host.StepFor(1f);
        Assert.False(scheduler.IsWaiting(ActivityType.StartLavaQuestTutorail));
        Assert.True(scheduler.CurrentTracker is null or { IsCompleted: true });
        Assert.False(tutorial._spot.Node.ActiveSelf);
    }

    [Theory]
    // A locked race (level 14) and a race switched off.
    [InlineData(14, "{}")]
    [InlineData(20, "{\"SKY_RACE_CONFIG\": \"{\\\"IsEnable\\\": false}\"}")]
    public void A_tutorial_started_while_the_race_is_locked_or_off_completes_at_once(int level, string remote)
    {
        using var rig = Rig(Afternoon, level, tutorialShown: false, remote: remote);
        var tutorial = Find<LavaQuestTutorialController>(rig);
        var tracker = new ActivityTracker();
        tutorial.StartTutorailActivity(tracker);
        Assert.True(tracker.IsCompleted);
        Assert.False(tutorial.TutorialShowing);
        Assert.False(tutorial.WasShown);
    }
}
