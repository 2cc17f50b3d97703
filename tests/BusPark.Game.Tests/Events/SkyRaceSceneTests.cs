using BusPark.Content.Scenes;
using BusPark.Content.Screens;
using BusPark.Engine;
using BusPark.Engine.UI;
using BusPark.Game.Events;
using BusPark.Game.Level;
using BusPark.Game.Tests.Scene;
using BusPark.Game.UI;

namespace BusPark.Game.Tests.Events;

/// <summary>The sky race in the shipped gameplay scene, pressed through the pointer as a player would.</summary>
[Collection("Statics")]
public sealed class SkyRaceSceneTests
{
    static readonly DateTime Afternoon = new(2027, 3, 10, 14, 0, 0, DateTimeKind.Utc);

    static GameplayRig Unlocked(int width = 540, int height = 960) => new(new GameplayOptions(), width, height, stored: s =>
    {
        s.SetInt(LevelManager._infiniteLevelNumberKey, 15);
        s.SetString(LEVEL_COLLECTIONS.KEY_ACTIVE_COLLECTION, "Entities");
        s.SetInt(LavaQuestTutorialController.WasShownPrefKey, 1);
        s.SetInt("BattlePassTutorialController_WasShown", 1);
    });

    static void PassSeason(GameplayRig rig)
    {
        for (int i = 0; i < 20 && rig.PassSeasonInterface(); i++) { }
    }

    static void Press(GameplayRig rig, string name)
    {
        var element = UISystem.For(rig.World).FindElement(name) ?? throw new InvalidOperationException(name + " is not shown.");
        rig.Tap(element.ScreenCenter);
    }

    [Fact]
    public void Below_the_unlock_level_the_button_is_shrunk_locked_and_hidden_in_play()
    {
        using var rig = new GameplayRig();
        var button = rig.World.FindFirstOfType<UILavaQuestButton>(includeInactive: true)!;
        rig.Host.StepFrames(5);
        Assert.Equal(UILavaQuestButton.ButtonMode.Locked, button.CurrentMode);
        Assert.Equal("Lvl 15", button._remainderTimeText!.Content);
        Assert.Equal(0.65f, button.ButtonNode.Transform.LocalScale.X, 3);
        Assert.False(button._button!.Interactable);
        Assert.True(button.IsShown);
        rig.Flow.StartLevel();
        rig.Host.StepFrames(5);
        Assert.False(button.IsShown);
    }

    [Fact]
    public void A_won_level_shows_the_tower_and_the_next_level_waits_for_continue()
    {
        using var rig = Unlocked();
        rig.Boot.Clock.UtcNow = Afternoon;
        PassSeason(rig);
        var race = VexoLavaQuestManager.Instance!;
        Assert.True(race.TryActivate(out var reason, null), reason);
        var tower = LavaQuestView.Instance!;
        var button = rig.World.FindFirstOfType<UILavaQuestButton>(includeInactive: true)!;
        Assert.Equal(UILavaQuestButton.ButtonMode.Activated, button.CurrentMode);

        rig.Flow.StartLevel();
        var level = rig.StepUntilPlaying();
        rig.PlayToWin();
        rig.Host.StepUntil(() => rig.Flow.WinButton is { Interactable: true } b && b.Node.ActiveInHierarchy, 600, "the win screen's button");
        // The panel settles before the press.
        rig.Host.StepFrames(90);
        rig.Tap(rig.Flow.WinButton!.Node.GetComponent<UIRect>()!.ScreenCenter);
        rig.Host.StepUntil(() => tower.IsOpen, 600, "the tower");
        Assert.Equal(1, race.CurrentStep);
        // The next level is held back while the tower shows, past its own animation.
        rig.Host.StepFor(4f);
        Assert.True(tower.IsOpen);
        Assert.True(rig.Level == null || rig.Level == level);
        rig.Host.StepUntil(() => UISystem.For(rig.World).FindElement(SkyRaceScreens.ContinueName) is { } c && c.Node.ActiveInHierarchy, 600, "the continue button");
        rig.Host.StepFrames(40);
        Press(rig, SkyRaceScreens.ContinueName);
        rig.Host.StepUntil(() => !tower.IsOpen, 120, "the tower closed");
        rig.Host.StepUntil(() => rig.Level != null && rig.Level != level, 600, "the next level");
        rig.Host.StepUntil(() => VexoElementsManager.GameState == GameState.Home, 600, "home");
        rig.Host.StepFor(0.6f);
        Assert.Equal(1f / 7f * UILavaQuestButton.FillRatio, button._barFill!.FillAmount, 3);
    }
}
