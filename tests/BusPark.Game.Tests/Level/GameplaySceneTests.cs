using BusPark.Content.Scenes;
using BusPark.Game.Economy;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Tests.Services;

namespace BusPark.Game.Tests.Level;

[Collection("Statics")]
public sealed class GameplaySceneTests : IDisposable
{
    public void Dispose() => GameplayScene.Options = new GameplayOptions();

    [Theory]
    [InlineData(null)]
    [InlineData("001")]
    public void The_bot_wins_level_001_through_the_screens_and_continue_builds_level_002(string? startLevel)
    {
        GameplayScene.Options = new GameplayOptions { StartLevelId = startLevel, Bot = true };
        using var rig = new BootRig();
        rig.BootToGameplay();
        var world = rig.Host.World;
        var gsm = world.FindFirstOfType<GameStateManager>()!;
        var levels = gsm.levelManager!;
        var win = gsm.win!;
        var driver = world.FindFirstOfType<GameplayDriver>()!;

        rig.Host.StepUntil(() => levels.CurrentLevel is { GameStatus: GameStatus.Running }, 120, "level 001 running");
        Assert.Equal("_001", levels.CurrentLevel!.Name);
        int coins = VexoCoins.CoinsData;
        int reward = levels.CurrentLevel.CoinReward;

        rig.Host.StepUntil(() => win.Shown, 60 * 60, "the win screen");
        Assert.True(win.Shown && VexoRaycast.IsBlocked);
        Assert.Equal(reward.ToString(System.Globalization.CultureInfo.InvariantCulture), gsm.WinCoinEarnText!.Content);
        Assert.Equal(coins + reward, VexoCoins.CoinsData);
        Assert.False(world.FindFirstOfType<CoinMultiplier>()!.IsOfferShown);

        // The bot presses continue once the panel has popped in; the next level of the collection follows.
        rig.Host.StepUntil(() => levels.CurrentLevel is { Name: "_002", GameStatus: GameStatus.Running }, 60 * 10, "level 002 running");
        Assert.False(win.Shown);
        Assert.Equal((2, 1, 0), (LevelManager.InfiniteLevelNumber, driver.Wins, driver.Fails));
        Assert.Equal("Level 2", gsm.levelManager!.levelText!.Content);
        Assert.Equal(VexoCoins.CoinsData, VexoCoins.instance!.ShownCoins);
    }
}
