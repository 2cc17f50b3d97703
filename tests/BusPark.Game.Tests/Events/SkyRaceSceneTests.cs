/*
 * Plays the sky race through the gameplay rig, from unlocking to a lost run, by stepping frames
 * and tapping screen positions. Most tests seed the stored level and tutorial flags, put the clock
 * inside the race hours, answer the season's pop-ups, and then activate the race through its
 * manager. From there they win, drag or reopen the tower and read the result back from the
 * manager, the button, the camera or a label. The manager, the views and the preference store are
 * reached through statics, so a new rig must exist before its instances are read, and the shared
 * collection keeps these tests from running side by side.
 */
using System.Numerics;
using BusPark.Content.Scenes;
using BusPark.Content.Screens;
using BusPark.Engine;
using BusPark.Engine.UI;
using BusPark.Game.Events;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Tests.Scene;
using BusPark.Game.UI;

namespace BusPark.Game.Tests.Events;

/// <summary>The sky race in the shipped gameplay scene, pressed through the pointer as a player would.</summary>
[Collection("Statics")]
public sealed class SkyRaceSceneTests
{
    /// <summary>
    /// The tests that activate a race start at this moment; the killed run counts its later times
    /// from it.
    /// </summary>
    static readonly DateTime Afternoon = new(2027, 3, 10, 14, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Level 15 is the first unlocked level, the same number the locked button shows as "Lvl 15".
    /// </summary>
    static GameplayRig Unlocked(int width = 540, int height = 960) => new(new GameplayOptions(), width, height, stored: s => Seed(s, 15));

    /// <summary>A player at a level of the Entities collection who has seen every other feature's first-time guide.</summary>
    internal static void Seed(Engine.Storage.IKeyValueStore s, int level, bool raceTutorialShown = true)
    {
        s.SetInt(LevelManager._infiniteLevelNumberKey, level);
        s.SetString(LEVEL_COLLECTIONS.KEY_ACTIVE_COLLECTION, "Entities");
        // With the flag false the key stays absent, so the store looks like that of a player who
        // has not met the race's guide.
        if (raceTutorialShown) s.SetInt(LavaQuestTutorialController.WasShownPrefKey, 1);
        // This key and the next are plain strings, so a renamed preference would not fail to
        // compile here; its guide would just count as unseen.
        s.SetInt("BattlePassTutorialController_WasShown", 1);
        s.SetInt("daily_jam_tutorial_played", 1);
    }

    static void PassSeason(GameplayRig rig)
    {
        // Each call answers one step and returns false when nothing is left. The cap of 20 keeps a
        // pop-up that never goes away from hanging the test.
        for (int i = 0; i < 20 && rig.PassSeasonInterface(); i++) { }
    }

    // Unlocked, inside the race hours, with the season's pop-ups answered.
    static GameplayRig AtHomeInTheAfternoon()
    {
        var rig = Unlocked();
        // The clock moves before the pop-ups are answered, so the frames that follow already run
        // inside the race hours.
        rig.Boot.Clock.UtcNow = Afternoon;
        PassSeason(rig);
        return rig;
    }

    static void Press(GameplayRig rig, string name)
    {
        // A missing element throws with its name, which tells more than a null reference at the
        // tap would.
        var element = UISystem.For(rig.World).FindElement(name) ?? throw new InvalidOperationException(name + " is not shown.");
        rig.Tap(element.ScreenCenter);
    }

    [Fact]
    public void Below_the_unlock_level_the_button_is_shrunk_locked_and_hidden_in_play()
    {
        // No store is seeded here, so the player is below level 15 and the button must come up
        // locked.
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
        using var rig = AtHomeInTheAfternoon();
        var race = VexoLavaQuestManager.Instance!;
        // The refusal reason doubles as the assertion message, so a failed activation says why.
        Assert.True(race.TryActivate(out var reason, null), reason);
        var tower = LavaQuestView.Instance!;
        var button = rig.World.FindFirstOfType<UILavaQuestButton>(includeInactive: true)!;
        Assert.Equal(UILavaQuestButton.ButtonMode.Activated, button.CurrentMode);

        rig.Flow.StartLevel();
        // Kept to compare with later: the next level is recognised by not being this one.
        var level = rig.StepUntilPlaying();
        rig.PlayToWin();
        rig.Host.StepUntil(() => rig.Flow.WinButton is { Interactable: true } b && b.Node.ActiveInHierarchy, 600, "the win screen's button");
        // The panel settles before the press.
        rig.Host.StepFrames(90);
        rig.Tap(rig.Flow.WinButton!.Node.GetComponent<UIRect>()!.ScreenCenter);
        rig.Host.StepUntil(() => tower.IsOpen, 600, "the tower");
        Assert.Equal(1, race.CurrentStep);
        // The home screen's pieces, the magnet display among them, are hidden under the tower.
        var magnet = rig.World.FindRoot("MagnetPowerUI")!.GetComponent<Canvas>()!;
        Assert.False(magnet.Shown);
        // The next level is held back while the tower shows, past its own animation.
        rig.Host.StepFor(4f);
        Assert.True(tower.IsOpen);
        // Null is accepted because the won level may already be gone; only a different level would
        // show that the next one started too early.
        Assert.True(rig.Level == null || rig.Level == level);
        rig.Host.StepUntil(() => UISystem.For(rig.World).FindElement(SkyRaceScreens.ContinueName) is { } c && c.Node.ActiveInHierarchy, 600, "the continue button");
        // An active continue button is not yet pressed; forty more frames pass first.
        rig.Host.StepFrames(40);
        Press(rig, SkyRaceScreens.ContinueName);
        rig.Host.StepUntil(() => !tower.IsOpen, 120, "the tower closed");
        Assert.True(magnet.Shown);
        rig.Host.StepUntil(() => rig.Level != null && rig.Level != level, 600, "the next level");
        rig.Host.StepUntil(() => VexoElementsManager.GameState == GameState.Home, 600, "home");
        rig.Host.StepFor(0.6f);
        // One win out of seven steps, scaled by the share of the bar image that a full bar covers.
        Assert.Equal(1f / 7f * UILavaQuestButton.FillRatio, button._barFill!.FillAmount, 3);
    }

    /// <summary>
    /// Presses and moves in separate frames, so the move is seen as a drag from a held pointer. The
    /// distance is a share of the screen height, negative to climb: -0.03 on a screen 960 high is
    /// 28.8 pixels. The pointer stays down afterwards, so the caller must release it.
    /// </summary>
    static void Drag(GameplayRig rig, Vector2 from, float viewportDy)
    {
        rig.Host.Pointer.Press(from);
        rig.Host.Step();
        rig.Host.Pointer.Move(from + new Vector2(0, viewportDy * rig.World.Screen.Height), true);
        rig.Host.Step();
    }

    [Fact]
    public void A_drag_scrolls_the_tower_and_hides_continue_past_five_percent_until_release_but_not_while_an_offer_is_open()
    {
        using var rig = AtHomeInTheAfternoon();
        var race = VexoLavaQuestManager.Instance!;
        Assert.True(race.TryActivate(out var reason, null), reason);
        var tower = LavaQuestView.Instance!;
        var view = UILavaQuestView.Instance!;
        var camera = tower._followCamera!;
        var middle = new Vector2(rig.World.Screen.Width * 0.5f, rig.World.Screen.Height * 0.45f);

        // Counts a win straight on the manager, without playing a level, which puts the race on
        // step 1.
        race.HandleWin();
        tower.Open(true, race.CurrentStep, move: true, firstTime: false);
        rig.Host.StepUntil(() => view.GetContinueBtn() is { ActiveSelf: true }, 600, "the continue button");
        // Read only once the continue button is up; both heights below are measured from here.
        float height = camera.Transform.LocalPosition.Y;
        // Three per cent up: the camera climbs 4.5 and the button stays.
        Drag(rig, middle, -0.03f);
        Assert.Equal(height + 4.5f, camera.Transform.LocalPosition.Y, 2);
        Assert.True(view.GetContinueBtn()!.ActiveSelf);
        // The move is given from the press point, not from the last position. The total is 8 per
        // cent, and at 150 units per screen height the camera stands 12 above the start, not 4.5
        // plus 12.
        rig.Host.Pointer.Move(middle + new Vector2(0, -0.08f * rig.World.Screen.Height), true);
        rig.Host.Step();
        Assert.Equal(height + 12f, camera.Transform.LocalPosition.Y, 2);
        Assert.False(view.GetContinueBtn()!.ActiveSelf);
        // The release takes effect in the next step, which must run before the button is checked
        // again.
        rig.Host.Pointer.Release(middle);
        rig.Host.Step();
        Assert.True(view.GetContinueBtn()!.ActiveSelf);
        tower.Close();

        // The checkpoint of step 3: with its offer open the camera stays on the chest.
        race.HandleWin();
        race.HandleWin();
        Assert.True(race.CanTakeCheckpointOffer());
        tower.Open(true, race.CurrentStep, move: true, firstTime: false);
        // Both conditions and the extra half second are needed: the position is compared exactly
        // below, so the camera must be at rest when it is read.
        rig.Host.StepUntil(() => view.IsOfferShown && !tower.IsAnimating, 600, "the offer");
        rig.Host.StepFor(0.5f);
        var close = camera.Transform.LocalPosition;
        // Ten per cent would climb 15 units if the drag were accepted.
        Drag(rig, middle, -0.1f);
        rig.Host.Pointer.Release(middle);
        rig.Host.Step();
        Assert.Equal(close, camera.Transform.LocalPosition);

        // Declined: once the camera has moved back, the same tower takes the drag again.
        Press(rig, SkyRaceScreens.KeepRacingName);
        // Input is allowed again only after the camera's own move, so waiting for the offer to
        // vanish would not be enough.
        rig.Host.StepUntil(() => !view.IsOfferShown && camera.CanMoveWithInput, 600, "the continue move");
        float after = camera.Transform.LocalPosition.Y;
        Drag(rig, middle, -0.03f);
        rig.Host.Pointer.Release(middle);
        rig.Host.Step();
        Assert.Equal(after + 4.5f, camera.Transform.LocalPosition.Y, 2);
    }

    [Fact]
    public void The_finish_floor_shows_the_prize_still_ahead_each_time_the_tower_opens()
    {
        using var rig = AtHomeInTheAfternoon();
        var race = VexoLavaQuestManager.Instance!;
        var tower = LavaQuestView.Instance!;
        var finish = tower.GetEndRoad()!._finalGoldLabel!;
        // Opens the tower at a step without a move, reads the label before closing, and gives the
        // close two frames so the next call starts from a shut tower.
        string Shown(int step)
        {
            tower.Open(true, step, move: false, firstTime: false);
            rig.Host.StepFrames(2);
            var text = finish.Text;
            tower.Close();
            rig.Host.StepFrames(2);
            return text;
        }

        Assert.True(race.TryActivate(out var reason, null), reason);
        // Past the offer at 3, declined: the checkpoint at 5 is ahead.
        for (int i = 0; i < 3; i++) race.HandleWin();
        // The offer is turned down before the fourth win, so the race goes on and the next prize
        // is the 5,000 of step 5.
        race.RejectCheckpointOffer();
        race.HandleWin();
        // The expected number is formatted in the running culture, so the thousands separator of
        // the machine does not matter.
        Assert.Equal(5000.ToString("N0"), Shown(race.CurrentStep));
        // A new race in the same run starts again from the first checkpoint.
        race.Deactivate(VexoLavaQuestManager.DeactivateReason.TimeOver);
        Assert.True(race.TryActivate(out reason, null), reason);
        Assert.Equal(2000.ToString("N0"), Shown(race.CurrentStep));
    }

    [Fact]
    public void A_run_killed_mid_level_is_lost_at_the_next_start_with_the_penalty_from_the_level_start_and_the_fall_shown()
    {
        var dir = Directory.CreateTempSubdirectory("skyrace-kill-");
        var path = Path.Combine(dir.FullName, "prefs.db");
        // Seven minutes after activation, so the penalty's origin can be told apart. From the
        // level start at 14:07 it ends at 14:37; from activation it would be 14:30, and from the
        // next start at 14:27 it would be 14:57.
        var killedAt = Afternoon.AddMinutes(7);
        try
        {
            // The store of the killed run: a file that only ever holds what was flushed.
            var file = new Engine.Storage.SqliteKeyValueStore(path);
            using (var rig = new GameplayRig(new GameplayOptions(), 540, 960, stored: _ =>
            {
                // The rig's own store is ignored and the file takes its place before seeding, so
                // the run's preferences go through the file.
                PreferenceHelper.Store = file;
                Seed(file, 15);
                file.Flush();
            }, before: boot => boot.Clock.UtcNow = Afternoon))
            {
                PassSeason(rig);
                Assert.True(VexoLavaQuestManager.Instance!.TryActivate(out var reason, null), reason);
                rig.Host.StepFrames(2);
                // The clock must move before the level starts, because the penalty is counted from
                // that start.
                rig.Boot.Clock.UtcNow = killedAt;
                rig.Flow.StartLevel();
                rig.StepUntilPlaying();
                rig.Host.StepFrames(30);
                // Killed: nothing after this frame reaches the file.
                PreferenceHelper.Store = new Engine.Storage.MemoryKeyValueStore();
            }

            // Copies the file's flushed contents into the new rig's store; the assertion stops the
            // test if the file can't be read.
            using var next = new GameplayRig(new GameplayOptions(), 540, 960, stored: s => Assert.True(Engine.Storage.SqliteKeyValueStore.TryReadInto(path, s)),
                before: boot => boot.Clock.UtcNow = killedAt.AddMinutes(20));
            var race = VexoLavaQuestManager.Instance!;
            Assert.False(race.IsActivated);
            // Changing the kind only relabels the stored time and shifts nothing.
            Assert.Equal(killedAt.AddMinutes(30), DateTime.SpecifyKind(race.PenaltyEndDate, DateTimeKind.Utc));
            var tower = LavaQuestView.Instance!;
            next.Host.StepUntil(() => tower.IsOpen, 600, "the fall shown at the start");
            // The flag is already used up once the tower has opened, so the fall is not due a
            // second time.
            Assert.False(race.ShouldPlayFailAnim);
            var player = tower.GetVehicles().First(v => v.IsPlayer);
            Assert.Contains(player.GetProfile()!, tower.failProfilesList);
        }
        finally
        {
            // Pooled connections can keep the database file open, which would block deleting the
            // folder on some systems.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            // A failed delete is swallowed, since an exception thrown here would replace the
            // test's real failure.
            try { dir.Delete(true); } catch (IOException) { }
        }
    }
}
