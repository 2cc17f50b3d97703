using BusPark.Engine;
using BusPark.Engine.Storage;
using BusPark.Engine.UI;
using BusPark.Game.Economy;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Services;
using BusPark.Game.UI;

using BusPark.Game.Tests.Scene;

namespace BusPark.Game.Tests.Level;

/// <summary>Records the first frame, seen at the end of a frame, on which a condition holds.</summary>
sealed class FirstFrame(Func<bool> condition) : Component
{
    public int Frame = -1;

    protected override void OnLateUpdate()
    {
        if (Frame < 0 && condition()) Frame = Time.FrameCount;
    }
}

[Collection("Statics")]
public sealed class GameFlowPathTests
{
    [Fact]
    public void The_first_win_books_the_next_level_one_frame_before_level_completed_and_shows_the_win_screen()
    {
        using var rig = new GameplayRig();
        Assert.Equal((GameState.Home, "_001", true), (VexoElementsManager.GameState, rig.Level?.Name, rig.Home.IsShown));
        var booked = rig.World.CreateNode("Watch").AddComponent(new FirstFrame(() => PreferenceHelper.Get("level_inf", 1) == 2));
        (int Frame, int Number, string Name) completed = (-1, 0, "");
        EventManager.OnLevelCompleted += () =>
            completed = (rig.World.Time.FrameCount, PreferenceHelper.Get("level_inf", 0), PreferenceHelper.Get("CurrentLevelName", ""));
        int coins = VexoCoins.CoinsData;

        rig.Flow.StartLevel();
        Assert.Equal((GameState.Gameplay, false), (VexoElementsManager.GameState, rig.Home.IsShown));
        rig.PlayToWin();
        rig.Host.StepFrames(3);

        Assert.True(booked.Frame > 0);
        Assert.Equal((booked.Frame + 1, 2, "_002"), completed);
        Assert.Equal((GameState.Win, true, coins + 10), (VexoElementsManager.GameState, rig.Win.Shown, VexoCoins.CoinsData));
    }

    [Fact]
    public void Continue_after_a_win_goes_home_over_the_next_level()
    {
        using var rig = new GameplayRig();
        rig.Flow.StartLevel();
        rig.PlayToWin();
        rig.Host.StepFrames(3);
        var won = rig.Level;
        rig.Flow.OnWinLevelContinuePressed();
        rig.Host.StepFor(3f);
        Assert.Equal((false, "_002", true, GameState.Home), (won!.IsAlive, rig.Level?.Name, rig.Home.IsShown, VexoElementsManager.GameState));
        Assert.False(rig.Win.Shown);
    }

    [Fact]
    public void Giving_up_after_a_fail_builds_a_new_object_of_the_same_level_and_plays_it()
    {
        using var rig = new GameFlowRig();
        rig.Flow.StartLevel();
        var failed = rig.Level!;
        GameStateManager.FailLevelWithOffer(new FailOffer(FailReason.NotEnoughParkArea, 1, 0, 0, 0, 0, 0, 0));
        rig.Host.StepFrames(2);
        Assert.Equal((GameState.Fail, true), (VexoElementsManager.GameState, rig.Fail.IsShown));

        rig.Fail.OnGiveUpPressed();
        var rebuilt = rig.Level;
        Assert.NotNull(rebuilt);
        Assert.NotSame(failed, rebuilt);
        Assert.Equal((false, "_001", GameStatus.Running, false), (failed.IsAlive, rebuilt.Name, rebuilt.GameStatus, rig.Fail.IsShown));
        Assert.Equal((GameState.Gameplay, false), (VexoElementsManager.GameState, GameStateManager.LevelRestarting));
    }

    [Fact]
    public void A_multi_stage_id_loads_the_host_with_its_stages_in_order()
    {
        using var rig = new GameFlowRig();
        rig.Levels.DestroyLevel();
        var level = rig.Levels.BuildLevel("004-005", 0)!;
        Assert.Equal(("_DummyLevel", true, 0), (LevelManager.GetLevelTemplate(rig.World, "004-005").Node.Name, level.IsStageModeActive, level.ActiveStage));
        Assert.Equal(["_004", "_005"], Array.ConvertAll(level.GetStages(), s => s.Node.Name));
        Assert.Equal(("_004-005", "_004-005"), (level.Name, LevelManager.CurrentLevelName));
        Assert.Equal((true, 2), (LevelManager.CurrentIsStageModeActive, LevelManager.CurrentStageCount));
    }

    [Fact]
    public void The_authored_collections_reach_every_level_and_loop_the_last_collection()
    {
        using var rig = new GameFlowRig(pregame: false);
        var collections = VexoSDK.LevelCollections!;
        var seen = new List<string> { collections.CurrentLevelId };
        for (int i = 0; i < 62; i++)
        {
            collections.SetNextLevel();
            seen.Add(collections.CurrentLevelId);
        }
        var mechanics = Enumerable.Range(101, 26).Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var entities = Enumerable.Range(201, 16).Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(["001", "002", "003", "004-005", .. mechanics, .. entities, "006", "007", "008", "009", "010", "011", "012", "013", "014", "015", "016", "017", "301", "302", "303", "006", "007"], seen);
        Assert.Equal(63, LevelManager.InfiniteLevelNumber);
    }

    static (UIStageInfoController Dots, UIStageCompletedController PopUp, Text Text) StageScreens(GameFlowRig rig, int dots)
    {
        var row = rig.World.CreateNode("StageInfo");
        var indicators = new Node[dots];
        for (int i = 0; i < dots; i++)
        {
            indicators[i] = rig.World.CreateNode("Dot" + i);
            indicators[i].SetParent(row);
            rig.World.CreateNode("Mark").SetParent(indicators[i]);
        }
        var info = row.AddComponent(new UIStageInfoController { StageIndicators = indicators });
        var popNode = rig.World.CreateNode("StageCompleted");
        var text = popNode.AddComponent<Text>();
        var popUp = popNode.AddComponent(new UIStageCompletedController { _stageCompletedText = text });
        rig.Host.Step();
        return (info, popUp, text);
    }

    // The stage dots and the stage pop-up the gameplay scene ships.
    static (UIStageInfoController Dots, UIStageCompletedController PopUp, Text Text) StageScreens(GameplayRig rig)
    {
        var popUp = rig.World.FindFirstOfType<UIStageCompletedController>()!;
        return (rig.World.FindFirstOfType<UIStageInfoController>()!, popUp, popUp._stageCompletedText!);
    }

    static bool IsOpen(BaseVexoUIElement e) => e.Status is UIElementStatus.Opened or UIElementStatus.Opening;

    [Fact]
    public void Through_a_three_stage_level_the_dots_follow_the_stages_and_the_pop_up_announces_each_next_one()
    {
        using var rig = new GameplayRig();
        var (dots, popUp, text) = StageScreens(rig);
        rig.Levels.DestroyLevel();
        rig.Levels.BuildLevel("001-002-003", 0);
        var journal = new List<string>();
        EventManager.OnStageCompleted += n => journal.Add("completed " + n + " " + text.Content + " open " + IsOpen(popUp)
            + " marks " + dots.IsMarked(0) + dots.IsMarked(1) + dots.IsMarked(2));
        EventManager.OnStageStarted += () => journal.Add("started open " + IsOpen(popUp));
        rig.Levels.StartLevel();
        Assert.Equal((true, true, false, false), (IsOpen(dots), dots.IsMarked(0), dots.IsMarked(1), dots.IsMarked(2)));
        Assert.False(IsOpen(popUp));

        rig.PlayToWin(60 * 300);
        Assert.Equal(
        [
            "completed 1 STAGE 2 open True marks TrueTrueFalse", "started open False",
            "completed 2 STAGE 3 open True marks TrueTrueTrue", "started open False",
        ], journal);
        Assert.True(dots.IsMarked(2));
    }

    [Fact]
    public void A_newly_reached_stage_mark_grows_in_and_destroying_the_level_force_closes_both_screens()
    {
        using var rig = new GameplayRig();
        var (dots, popUp, _) = StageScreens(rig);
        rig.Levels.DestroyLevel();
        rig.Levels.BuildLevel("001-002-003", 0);
        rig.Levels.StartLevel();
        EventManager.RaiseOnStageCompleted(1);
        var mark = dots.StageIndicators[1].GetChild(0);
        Assert.Equal(0f, mark.Transform.LocalScale.X);
        rig.Host.StepFor(0.4f);
        Assert.Equal(1f, mark.Transform.LocalScale.X, 3);
        Assert.True(IsOpen(popUp));

        rig.Levels.DestroyLevel();
        Assert.Equal((UIElementStatus.Closed, UIElementStatus.Closed), (popUp.Status, dots.Status));
    }

    [Fact]
    public void More_stages_than_dots_shows_every_dot_and_ignores_the_extra_marks()
    {
        using var rig = new GameFlowRig();
        var (dots, _, _) = StageScreens(rig, 2);
        rig.Levels.DestroyLevel();
        rig.Levels.BuildLevel("001-002-003", 0);
        rig.Levels.StartLevel();
        EventManager.RaiseOnStageCompleted(1);
        EventManager.RaiseOnStageCompleted(2);
        Assert.Equal((true, true, true, true), (dots.StageIndicators[0].ActiveSelf, dots.StageIndicators[1].ActiveSelf, dots.IsMarked(0), dots.IsMarked(1)));
    }

    [Fact]
    public void A_single_stage_level_closes_the_dot_row_and_never_opens_the_pop_up()
    {
        using var rig = new GameplayRig();
        var (dots, popUp, _) = StageScreens(rig);
        dots.Open();
        rig.Flow.StartLevel();
        Assert.Equal((UIElementStatus.Closed, UIElementStatus.Closed), (dots.Status, popUp.Status));
    }

    [Theory]
    [InlineData(9, false)]
    [InlineData(10, true)]
    [InlineData(11, true)]
    public void The_multiplier_offer_follows_the_unlock_level_of_ten(int wonLevelNumber, bool offered)
    {
        using var rig = new GameplayRig(stored: s =>
        {
            s.SetString("active_collection", "Starter");
            s.SetInt("level_inf", wonLevelNumber);
        });
        var multiplier = rig.World.FindFirstOfType<CoinMultiplier>()!;
        rig.Flow.StartLevel();
        rig.PlayToWin();
        rig.Host.StepFrames(3);
        Assert.Equal((wonLevelNumber + 1, offered), (LevelManager.InfiniteLevelNumber, multiplier.IsOfferShown));
        // The shipped dial swings at once: an offered factor is one of its own.
        if (offered) Assert.Contains(multiplier.multiplier, new[] { 1f, 1.5f, 2f, 2.5f, 3f });
    }
}
