/*
 * Checks when leaving a level asks first, what it costs and where the player ends up. The
 * constructor boots the gameplay scene and waits for a running level, and xUnit repeats that for
 * each test on a new instance. The tests then act through the fail screen or the lives component
 * and let Settle play the transitions out. What counts is the combination of pop-up status, heart
 * count and game state, while the last tests only pin the row texts.
 */
using BusPark.Content.Scenes;
using BusPark.Engine.UI;
using BusPark.Game.Economy;
using BusPark.Game.Level;
using BusPark.Game.Tests.Services;
using BusPark.Game.UI;

namespace BusPark.Game.Tests.Economy;

/// <summary>The give-up and out-of-lives pop-ups in the shipped gameplay scene.</summary>
[Collection("Statics")]
public sealed class GiveUpRefillPopupTests : IDisposable
{
    readonly BootRig _rig;
    readonly GameStateManager _gsm;
    readonly VexoLives _lives;

    public GiveUpRefillPopupTests()
    {
        GameplayScene.Options = new GameplayOptions();
        // A refill cost of 1200 gives the cost label a thousands separator to show and proves that
        // the remote value reaches the pop-up.
        _rig = new BootRig("""{"GAME_ECONOMY": {"HeartEconomy": {"RefillCost": 1200}}}""").PastFirstLevel();
        _rig.BootToGameplay();
        _gsm = _rig.Host.World.FindFirstOfType<GameStateManager>()!;
        _lives = VexoLives.Instance!;
        _rig.Host.StepUntil(() => _gsm.levelManager!.CurrentLevel != null, 120, "the first level");
        _gsm.StartLevel();
        _rig.Host.StepUntil(() => Level is { GameStatus: GameStatus.Running }, 300, "the level runs");
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Read anew on each use, because a restart puts another controller in its place; keeping the
    /// old one would check a finished level.
    /// </summary>
    LevelController? Level => _gsm.levelManager!.CurrentLevel;
    UIGiveUpPopUp Popup => _lives.GiveUpPopUp!;

    void Settle() => _rig.Host.StepFrames(90);

    [Fact]
    public void Giving_up_during_infinite_lives_restarts_at_once_and_costs_nothing()
    {
        _lives.AddInfiniteLives(30);
        var before = Level;
        _gsm.FailScreen!.OnGiveUpPressed();
        Settle();
        Assert.Equal(UIElementStatus.Closed, Popup.Status);
        Assert.Equal(5, VexoLives.HeartsData);
        // A different controller shows that the level was rebuilt rather than resumed.
        Assert.NotSame(before, Level);
        Assert.Equal(GameStatus.Running, Level!.GameStatus);
    }

    [Fact]
    public void Closing_the_fail_screen_with_nothing_at_stake_leaves_through_home()
    {
        // Infinite lives leave no heart to lose, so closing skips the question and goes home.
        _lives.AddInfiniteLives(30);
        _gsm.FailScreen!.OnCloseButtonPressed();
        Settle();
        Assert.Equal(UIElementStatus.Closed, Popup.Status);
        Assert.Equal(GameState.Home, VexoElementsManager.GameState);
    }

    [Fact]
    public void The_leave_button_always_asks_with_the_blue_retry()
    {
        _lives.AddInfiniteLives(30);
        // Unlike the fail screen's buttons, this one asks even when no heart is at stake, and then
        // without the heart row.
        _lives.OnLeaveButtonClicked();
        Settle();
        Assert.Equal(UIElementStatus.Opened, Popup.Status);
        Assert.Equal(Popup.BlueColor, ((Image)Popup.RetryButton!.TargetGraphic!).Color);
        Assert.False(Popup.HeartContent!.ActiveSelf);
        Assert.False(Popup.PlayOnButton!.Node.ActiveSelf);
    }

    [Fact]
    public void Giving_up_the_last_heart_goes_home_to_the_out_of_lives_pop_up()
    {
        VexoLives.HeartsData = 1;
        // Called after the stored count is changed, so that the lives component works with one
        // heart when the pop-up opens.
        _lives.GetCurrentLifeAmount();
        _lives.OpenGiveUpPopUp(true, false, true);
        Settle();
        Assert.Equal(UIElementStatus.Opened, Popup.Status);
        Assert.True(Popup.HeartContent!.ActiveInHierarchy);
        Assert.Equal(Popup.RedColor, ((Image)Popup.RetryButton!.TargetGraphic!).Color);
        // Retrying costs the last heart, so there is none to play with and the refill pop-up takes
        // the place of a new level.
        Popup.OnRetryClicked();
        Settle();
        Assert.Equal(0, VexoLives.HeartsData);
        Assert.True(_lives.RefillHeartPopUpController!.IsShown);
        Assert.Equal(GameState.OutOfLives, VexoElementsManager.GameState);
        Assert.Equal("1,200", _lives.RefillHeartPopUpController.CostText!.Content);
        Assert.Single(_rig.Custom("GiveUpClicked"));

        // Without hearts the give-up asks for a refill instead.
        _lives.RefillHeartPopUpController.Hide();
        _lives.OpenGiveUpPopUp(true, false, true);
        // Checked without stepping a frame: with no hearts the refill pop-up is shown within the
        // call.
        Assert.True(_lives.RefillHeartPopUpController.IsShown);
    }

    /// <summary>
    /// A single magnet has no count, while several get a leading space, the count and the plural.
    /// The match is exact, so spaces and the line break count too.
    /// </summary>
    [Theory]
    [InlineData(1, "<color=red><size=60%>You will lose</size></color>\r\nMagnet")]
    [InlineData(3, "<color=red><size=60%>You will lose</size></color>\r\n 3x Magnets")]
    public void Magnet_row(int count, string text) => Assert.Equal(text, UIGiveUpPopUp.MagnetRowText(count));

    [Fact]
    public void Energy_and_sky_race_rows()
    {
        Assert.Equal("<color=red><size=60%>You will lose</size></color>\r\n2x Energy", UIGiveUpPopUp.EnergyRowText(2));
        Assert.Equal("<color=red><size=60%>You will lose</size></color>\r\nSky Race <size=70%><color=yellow>(3/7)</color></size>", UIGiveUpPopUp.SkyRaceRowText(3, 7));
    }
}
