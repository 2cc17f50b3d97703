using BusPark.Content.Scenes;
using BusPark.Game.Economy;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Tests.Services;

namespace BusPark.Game.Tests.Economy;

[Collection("Statics")]
public sealed class NextFeatureBarTests
{
    static BootRig Boot(string remote = "{}", Action<BootRig>? before = null)
    {
        GameplayScene.Options = new GameplayOptions();
        var rig = new BootRig(remote);
        before?.Invoke(rig);
        rig.BootToGameplay();
        rig.Host.StepFrames(5);
        return rig;
    }

    [Theory]
    [InlineData(0.25f, "25.0%")]
    [InlineData(0.5f, "50.0%")]
    [InlineData(0f, "0.0%")]
    public void Percent_text(float ratio, string text) => Assert.Equal(text, NextFeature.Percent(ratio));

    [Fact]
    public void With_the_flag_off_the_bar_never_exists()
    {
        using var rig = Boot("""{"GAME_CONFIG": {"NextFeatureConfig": {"NextFeatureEnabled": false}}}""");
        Assert.Null(rig.Host.World.FindFirstOfType<NextFeature>(includeInactive: true));
    }

    [Fact]
    public void Wins_fill_towards_the_new_completion_and_the_finished_collection_reads_unlocked()
    {
        GameplayScene.Options = new GameplayOptions { Bot = true };
        using var rig = new BootRig();
        rig.BootToGameplay();
        var bar = rig.Host.World.FindFirstOfType<NextFeature>(includeInactive: true)!;
        var driver = rig.Host.World.FindFirstOfType<GameplayDriver>()!;
        int wins = 0;
        // The bot rests on each win screen while the strip fills.
        EventManager.OnLevelCompleted += () => { wins++; driver.Options.Bot = false; };
        rig.Host.StepUntil(() => wins == 1, 60 * 60, "the first win");
        Assert.Equal("Classic", bar.NextFeatureData.Name);
        rig.Host.StepFor(2.5f);
        Assert.Equal("50.0%", bar.ProgressText!.Content);
        driver.Options.Bot = true;
        rig.Host.StepUntil(() => wins == 2, 60 * 60, "the second win");
        rig.Host.StepFor(2.5f);
        Assert.Equal("UNLOCKED", bar.ProgressText!.Content);
    }
}
