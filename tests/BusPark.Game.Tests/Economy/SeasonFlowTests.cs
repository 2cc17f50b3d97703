using BusPark.Content.Scenes;
using BusPark.Game.Economy;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Tests.Scene;

namespace BusPark.Game.Tests.Economy;

/// <summary>The season pass in the shipped gameplay scene.</summary>
[Collection("Statics")]
public sealed class SeasonFlowTests
{
    static int Tokens(int hardness) => hardness switch { 2 => 3, 1 => 2, _ => 1 };

    [Fact]
    public void From_the_unlock_level_a_win_and_a_skip_each_add_tickets()
    {
        using var rig = new GameplayRig(new GameplayOptions());
        var manager = VexoBattlePassManager.Instance!;
        Assert.False(manager.HasActiveSeason);
        // A first run starts at level 1; the number reached comes home and the season starts there.
        LevelManager.InfiniteLevelNumber = 6;
        EventManager.RaiseOnGameStateChanged(GameState.Home);
        Assert.True(manager.HasActiveSeasonAndUnlocked);
        Assert.Equal((1, 0), (manager.CurrentStep, manager.CurrentTokenCount));

        rig.Flow.StartLevel();
        rig.StepUntilPlaying();
        int hardness = LevelManager.CurrentLevelHardness;
        rig.PlayToWin();
        rig.Host.StepUntil(() => manager.CurrentTokenCount > 0, 600, "the win's tickets");
        int won = Tokens(hardness);
        Assert.Equal(won, manager.CurrentTokenCount);

        hardness = LevelManager.CurrentLevelHardness;
        GameStateManager.SkipLevel();
        rig.Host.Step();
        Assert.Equal(won + Tokens(hardness), manager.CurrentTokenCount + (manager.CurrentStep - 1) * 3);
    }

    [Fact]
    public void Below_the_unlock_level_the_scene_runs_no_season()
    {
        using var rig = new GameplayRig(new GameplayOptions());
        EventManager.RaiseOnGameStateChanged(GameState.Home);
        var manager = VexoBattlePassManager.Instance!;
        Assert.True(manager.IsLocked);
        Assert.False(manager.HasActiveSeason);
        Assert.True(manager.HasReadyActiveSeason);
    }
}
