/*
 * Checks the screen pieces around a level inside a game assembled by GameFlowRig: the home camera
 * and palette, the pulsing button, the hard-level banner, the developer's level panel and the coin
 * offer. Each test that needs a game makes and disposes its own rig, adds the piece on new nodes,
 * drives it through the rig's flow, levels or the piece's own methods, and reads its visible
 * state. StepFor moves time along, so the spans passed to it have to cover the animation under
 * test. Banner wires up the hard-level indicator for the tests that need one.
 */
using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Rendering;
using BusPark.Engine.Storage;
using BusPark.Engine.UI;
using BusPark.Game.Economy;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Services;
using BusPark.Game.UI;

namespace BusPark.Game.Tests.Level;

[Collection("Statics")]
public sealed class LevelScreenPiecesTests
{
    /// <summary>
    /// Allows a thousandth of a unit, since animated positions need not land on the exact float.
    /// </summary>
    static bool Near(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;

    [Fact]
    public void Home_hands_the_view_to_the_level_camera_and_drops_back_in_on_the_next_show()
    {
        using var rig = new GameFlowRig();
        var home = rig.Home;
        var cam = rig.HomeCamera;
        cam.Transform.Rotation = MathX.Euler(30f, 10f, 0f);
        // Taken before StartLevel, which moves the home camera onto the level camera; everything
        // about the return is measured against this pose.
        var rest = (cam.Transform.Position, cam.Transform.Rotation, cam.FieldOfView);
        var level = rig.World.MainCamera!;
        Assert.True(Near(rest.Position, cam.Transform.Position));

        rig.Flow.StartLevel();
        // The two cameras swap in the same call, and the fog goes off with the home view. The
        // disabled home camera also takes over the level camera's position, rotation and field of
        // view.
        Assert.Equal((false, false, true, false), (cam.Enabled, home.IsShown, level.Enabled, rig.World.ActiveScene.Environment.FogEnabled));
        Assert.True(Near(level.Transform.Position, cam.Transform.Position));
        Assert.Equal((level.Transform.Rotation, level.FieldOfView), (cam.Transform.Rotation, cam.FieldOfView));
        Assert.Equal((360f, 361f), (home.FogStartDistance, home.FogEndDistance));
        // The fog distances have moved to 360 and 361 for the level, but the stored default still
        // holds the resting pose, field of view 35 and fog from 40 to 120, which is what the next
        // ShowHome returns to.
        Assert.Equal(new CameraState(rest.Position, rest.Rotation, 35f, 40f, 120f), home.HomeCameraDefaultState);

        home.ShowHome();
        // The return starts 50 units above the resting place. Rotation, field of view and fog are
        // back at once; only the height is animated, and 1.1 seconds are enough for it to finish.
        Assert.True(Near(rest.Position + new Vector3(0f, 50f, 0f), cam.Transform.Position));
        Assert.Equal((rest.Rotation, 35f, 40f, 120f), (cam.Transform.Rotation, cam.FieldOfView, home.FogStartDistance, home.FogEndDistance));
        Assert.Equal((true, true), (cam.Enabled, rig.World.ActiveScene.Environment.FogEnabled));
        rig.Host.StepFor(1.1f);
        Assert.True(Near(rest.Position, cam.Transform.Position));
    }

    [Fact]
    public void The_first_show_leaves_the_home_camera_where_it_is()
    {
        using var rig = new GameFlowRig(pregame: false);
        var start = rig.HomeCamera.Transform.Position;
        rig.Home.ShowHome();
        rig.Host.StepFor(0.5f);
        // Compared exactly rather than through Near, so even a slight drop on the first show would
        // fail.
        Assert.Equal(start, rig.HomeCamera.Transform.Position);
    }

    /// <summary>
    /// Mode 2 gets the light palette, so the mode is compared with one and not merely with zero.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void Colour_mode_one_paints_the_dark_palette_and_any_other_the_light_one(int mode, bool dark)
    {
        using var rig = new GameFlowRig(pregame: false);
        // This fog colour and the sun glow's colour below are set before the controller exists,
        // and the light rows expect these same values. The light palette therefore keeps the
        // scene's own colours for them, while floor, grass and tree get fixed ones.
        rig.World.ActiveScene.Environment.FogColor = new Color(0.7f, 0.8f, 0.9f, 1f);
        var home = rig.World.CreateNode("Home2").AddComponent(new HomeController
        {
            SunGlow = rig.World.CreateNode("Sun").AddComponent(new SpriteView { Color = new Color(1f, 0.9f, 0.6f, 1f) }),
            FloorMat = new Material("Floor"), GrassMat = new Material("Grass"), TreeMat2 = new Material("Tree"),
        });
        // The stored setting says dark in all three rows, so the light rows show that
        // ApplyColorMode follows its argument and not the preference.
        PreferenceHelper.Set(SettingsController.KEY_DARK, 1);
        SettingsController.OnDarkModeToggled?.Invoke();
        home.ApplyColorMode(mode);
        var env = rig.World.ActiveScene.Environment;
        Assert.Equal(dark
                ? (new Color(0f, 0.155f, 1f, 1f), new Color(0.238f, 0.291f, 0.49f, 1f), new Color(0.028f, 0.028f, 0.028f, 0f), new Color(0.416f, 0.62f, 0.39f, 1f), new Color(0.65f, 0.65f, 0.65f, 1f))
                : (new Color(1f, 0.9f, 0.6f, 1f), new Color(0.7f, 0.8f, 0.9f, 1f), new Color(0.334f, 0.334f, 0.334f, 0f), new Color(0.551f, 0.83f, 0.517f, 1f), new Color(1f, 1f, 1f, 1f)),
            (home.SunGlow!.Color, env.FogColor, home.FloorMat!.EmissionColor, home.GrassMat!.MainColor, home.TreeMat2!.MainColor));
    }

    [Fact]
    public void A_pulsing_button_grows_while_shown_and_rests_at_scale_one_when_hidden()
    {
        using var rig = new GameFlowRig(pregame: false);
        var pulse = rig.World.CreateNode("Button").AddComponent(new ButtonAnimController { Duration = 1f });
        rig.Host.StepFor(0.5f);
        Assert.True(pulse.IsPulsing);
        // Halfway through the one-second pulse the scale has to be above one but by no more than a
        // tenth.
        Assert.InRange(pulse.Transform.LocalScale.X, 1.01f, 1.1f);
        pulse.Enabled = false;
        // No step runs between disabling and this check, so the scale must return to exactly one
        // at once and not ease back.
        Assert.Equal((false, Vector3.One), (pulse.IsPulsing, pulse.Transform.LocalScale));
    }

    /// <summary>
    /// Builds the indicator with its band under the root and the other parts on nodes of their own.
    /// The first reference marks where the band appears; the second, at another position and with
    /// scale 0.4, marks where it moves to, so the tests can tell the two ends apart.
    /// </summary>
    static UIHardLevelIndicator Banner(GameFlowRig rig)
    {
        var root = rig.World.CreateNode("Banner");
        var band = rig.World.CreateNode("Band");
        band.SetParent(root);
        var first = rig.World.CreateNode("First");
        first.Transform.Position = new Vector3(0f, 100f, 0f);
        var second = rig.World.CreateNode("Second");
        second.Transform.Position = new Vector3(300f, 800f, 0f);
        second.Transform.LocalScale = new Vector3(0.4f);
        var prize = rig.World.CreateNode("Prize");
        var indicator = band.AddComponent<CanvasGroup>();
        // An unusual resting alpha, so that a reset to the remembered value can be told from a
        // reset to one.
        indicator.Alpha = 0.9f;
        return root.AddComponent(new UIHardLevelIndicator
        {
            _canvasGroup = root.AddComponent<CanvasGroup>(), _indicator = indicator, _prizeTransform = prize,
            _prizeText = prize.AddComponent<Text>(), _descriptionText = band.AddComponent<Text>(),
            _firstTransformReference = first, _secondTransformReference = second,
            _staticHardLevelIndicator = rig.World.CreateNode("HardBadge"), _hardLevelAnimation = rig.World.CreateNode("HardEffect"),
            _staticSuperHardLevelIndicator = rig.World.CreateNode("SuperBadge"), _superHardLevelAnimation = rig.World.CreateNode("SuperEffect"),
        });
    }

    /// <summary>
    /// Blockers are looked up by sort order, and an order with no entry yet counts as not blocking.
    /// </summary>
    static bool OrderTenBlocks =>
        VexoUIInputBlocker.InputBlockersBySortingOrders.TryGetValue(UIHardLevelIndicator.BlockerSortOrder, out var b) && b.IsShown;

    /// <summary>
    /// Level 001 stays silent, 003 is announced as hard, and the compound id 001-002 is announced
    /// as a challenge because it has more than one stage.
    /// </summary>
    [Theory]
    [InlineData("001", false, "", false)]
    [InlineData("003", true, "HARD\r\n<size=90%>LEVEL</size>", true)]
    [InlineData("001-002", true, "CHALLENGE\r\n<size=90%>LEVEL</size>", true)]
    public void The_banner_plays_for_hard_and_multi_stage_levels_holding_the_input_until_it_has_moved_away(string id, bool plays, string title, bool badge)
    {
        using var rig = new GameFlowRig(pregame: false);
        var banner = Banner(rig);
        rig.Host.Step();
        rig.Levels.BuildLevel(id, 0);
        rig.Levels.StartLevel();
        // Read straight after StartLevel with no step in between: the banner, its input blocker
        // and the raycast block must all begin together, or a tap could slip through before the
        // first frame.
        Assert.Equal((plays, plays, plays), (banner.IsPlaying, OrderTenBlocks, VexoRaycast.IsBlocked));
        Assert.Equal(title, banner._descriptionText!.Content);
        if (!plays) return;
        Assert.Equal((badge, "20", true, true), (banner._prizeTransform!.ActiveSelf, banner._prizeText!.Content,
            banner._staticHardLevelIndicator!.ActiveSelf, banner._hardLevelAnimation!.ActiveSelf));
        Assert.Equal(new Vector3(0f, 100f, 0f), banner._indicator!.Transform.Position);

        // Adds up to 2.6 seconds, after which the banner must have finished and released the
        // input.
        rig.Host.StepFor(0.3f + 0.3f * 5 + 0.8f);
        var band = banner._indicator!;
        Assert.Equal((false, false, false), (banner.IsPlaying, OrderTenBlocks, VexoRaycast.IsBlocked));
        Assert.True(Near(new Vector3(300f, 800f, 0f), band.Transform.Position));
        // The band has shrunk to the second reference's scale and faded out, and the effect is
        // off, but the static badge stays on for the rest of the level. The scale is rounded
        // because the animation may end a hair away from 0.4.
        Assert.Equal((0.4f, 0f, 0f, false, true), (MathF.Round(band.Transform.LocalScale.X, 4), band.Alpha, banner._prizeTransform!.Transform.LocalScale.X,
            banner._hardLevelAnimation!.ActiveSelf, banner._staticHardLevelIndicator!.ActiveSelf));
    }

    /// <summary>
    /// Sets the hard reward to 10, the same as the normal one. The banner still plays, but there is
    /// no extra prize to advertise.
    /// </summary>
    [Fact]
    public void A_hard_prize_equal_to_the_normal_reward_shows_no_badge()
    {
        using var rig = new GameFlowRig(d => d.GameEconomy.CoinEconomy.HardLevelCompleteReward = 10, pregame: false);
        var banner = Banner(rig);
        rig.Host.Step();
        rig.Levels.BuildLevel("003", 0);
        rig.Levels.StartLevel();
        Assert.Equal((true, false), (banner.IsPlaying, banner._prizeTransform!.ActiveSelf));
    }

    [Fact]
    public void Destroying_the_level_during_the_banner_releases_the_blockers_and_resets_the_alphas()
    {
        using var rig = new GameFlowRig(pregame: false);
        var banner = Banner(rig);
        rig.Host.Step();
        rig.Levels.BuildLevel("003", 0);
        rig.Levels.StartLevel();
        // Half a second falls well inside the 2.6-second run, so the level is destroyed
        // mid-animation.
        rig.Host.StepFor(0.5f);
        // Confirms that the banner was registered, since its absence after DestroyLevel would
        // otherwise prove nothing.
        Assert.Contains(banner, VexoRaycast.Blockers);
        rig.Levels.DestroyLevel();
        Assert.Equal((false, false), (banner.IsPlaying, OrderTenBlocks));
        Assert.DoesNotContain(banner, VexoRaycast.Blockers);
        Assert.Equal((0f, 0.9f, false), (banner._canvasGroup!.Alpha, banner._indicator!.Alpha, banner._hardLevelAnimation!.ActiveSelf));
    }

    /// <summary>
    /// The letter o is read as zero and lower case is raised, so o12 becomes 012 and a0b becomes
    /// A0B. Six characters give two groups joined by a hyphen. A length that does not divide into
    /// threes, such as 0120, gives null, as do empty and null input.
    /// </summary>
    [Theory]
    [InlineData("o12", "012")]
    [InlineData("012013", "012-013")]
    [InlineData("a0b", "A0B")]
    [InlineData("0120", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void The_typed_level_id_is_cut_into_groups_of_three(string? typed, string? id) =>
        Assert.Equal(id, LevelSkipController.NormalizeId(typed));

    /// <summary>
    /// The id 0120 cannot be cut into threes, so the rig's level _001 stays in play. The panel
    /// closes in both rows.
    /// </summary>
    [Theory]
    [InlineData("o12", "_012")]
    [InlineData("0120", "_001")]
    public void The_developer_panel_loads_a_typed_level_and_ignores_a_broken_length(string typed, string playing)
    {
        using var rig = new GameFlowRig();
        // Set before the panel's first step, because outside developer mode the panel removes
        // itself, as the next test shows.
        VexoSDK.IsDeveloperMode = true;
        var panel = rig.World.CreateNode("LevelSkip").AddComponent(new LevelSkipController
        {
            _levelIDInputField = rig.World.CreateNode("Id").AddComponent<InputField>(),
            _levelNumberInputField = rig.World.CreateNode("Number").AddComponent<InputField>(),
        });
        rig.Host.Step();
        panel.OnOpenPressed();
        panel._levelIDInputField!.Text = typed;
        panel.OnApplyPressed();
        Assert.Equal((playing, false), (rig.Level?.Name, panel.isOpen));
    }

    [Fact]
    public void The_developer_panel_is_gone_outside_developer_mode()
    {
        using var rig = new GameFlowRig(pregame: false);
        var panel = rig.World.CreateNode("LevelSkip").AddComponent<LevelSkipController>();
        rig.Host.Step();
        Assert.False(panel.IsAlive);
    }

    /// <summary>
    /// At level 10 the offer is still hidden, and at 11 it appears. The button shows the full 20,
    /// but only the 10 on top of the normal reward is granted.
    /// </summary>
    [Theory]
    [InlineData(10, false, "", 0)]
    [InlineData(11, true, "20", 10)]
    public void The_single_factor_offer_shows_from_past_the_unlock_level_and_grants_the_difference(int number, bool shown, string text, int bonus)
    {
        using var rig = new GameFlowRig(pregame: false);
        var rewarded = rig.World.CreateNode("Rewarded").AddComponent<Button>();
        var single = rig.World.CreateNode("Single").AddComponent(new CoinMultiplierSingle
        {
            gameStateManager = rig.Flow, rewardedButton = rewarded, buttonText = rig.World.CreateNode("T").AddComponent<Text>(),
            claimButton = rig.World.CreateNode("Claim").AddComponent<Button>(),
        });
        rig.Levels.BuildLevel("001", 0);
        // Written before Init, which decides from this number whether to show the offer.
        PreferenceHelper.Set("level_inf", number);
        single.Init();
        Assert.Equal((shown, text), (single.IsOfferShown, single.buttonText!.Content));
        if (!shown) return;
        int before = VexoCoins.CoinsData;
        int restarts = 0;
        // Counts only restarts that lead home; exactly one is expected after the reward.
        EventManager.OnBeforeRestartLevel += home => { if (home) restarts++; };
        single.OnRewarded();
        rig.Host.StepFor(2f);
        Assert.Equal((before + bonus, 1), (VexoCoins.CoinsData, restarts));
    }
}
