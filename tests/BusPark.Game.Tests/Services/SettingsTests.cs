/*
 * Checks the settings panel in a game booted to gameplay by BootRig, and the battery saver on a
 * bare headless host. Panel tests either tap buttons through the host, which takes the whole input
 * path, or call the controller's handlers directly where only the logic matters. Results are read
 * from the panel's texts, the stored preferences, static state such as VexoRaycast.IsBlocked, and
 * the recorded analytics events. Both classes touch process-wide statics and therefore share the
 * "Statics" collection.
 */
using BusPark.Content.Scenes;
using BusPark.Engine;
using BusPark.Engine.Hosting;
using BusPark.Engine.Services;
using BusPark.Game.Foundation;
using BusPark.Game.Services;
using BusPark.Game.UI;

namespace BusPark.Game.Tests.Services;

[Collection("Statics")]
public class SettingsTests : IDisposable
{
    readonly BootRig _rig = new();
    readonly SettingsController _panel;

    public SettingsTests()
    {
        _rig.BootToGameplay();
        _rig.Host.Step();
        _panel = _rig.Host.World.FindFirstOfType<SettingsController>()!;
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Joins the events with " | ", so a second report would show up in the comparison; an empty
    /// text means that no event was sent.
    /// </summary>
    string SettingsChanged() =>
        string.Join(" | ", _rig.Custom("SettingsChanged").Select(e => string.Join(",", e.Params!.Values.Select(v => v.Key + "=" + v))));

    /// <summary>
    /// Two sound presses, or three dark presses (0, 1, 2, 0), end where they began and so report
    /// nothing. The battery switch is not among the reported values.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "")]
    [InlineData(new[] { SettingsPanel.SoundButton, SettingsPanel.SoundButton }, "")]
    [InlineData(new[] { SettingsPanel.DarkButton, SettingsPanel.DarkButton, SettingsPanel.DarkButton }, "")]
    [InlineData(new[] { SettingsPanel.BatteryButton }, "")]
    [InlineData(new[] { SettingsPanel.MusicButton }, "Sound=1,Music=0,Haptic=1,Dark=0")]
    [InlineData(new[] { SettingsPanel.SoundButton, SettingsPanel.HapticButton }, "Sound=0,Music=1,Haptic=0,Dark=0")]
    [InlineData(new[] { SettingsPanel.DarkButton }, "Sound=1,Music=1,Haptic=1,Dark=1")]
    public void Closing_reports_the_settings_only_when_a_value_really_changed(string[] presses, string expected)
    {
        _rig.Host.TapUi(GameplayScene.SettingsButton);
        Assert.True(SettingsController.IsOpen);
        Assert.True(VexoRaycast.IsBlocked);
        foreach (var press in presses) _rig.Host.TapUi(press);
        _rig.Host.TapUi(SettingsPanel.CloseButton);

        Assert.False(SettingsController.IsOpen);
        Assert.Equal(expected, SettingsChanged());
        // The flag follows the value at closing and not the presses: the row that cycles back to 0
        // leaves it false.
        Assert.Equal(expected.EndsWith("Dark=1"), SettingsController.HasEverChangedColorMode);
    }

    [Fact]
    public void A_first_colour_change_makes_each_later_completion_report_the_colour_mode()
    {
        // Without an earlier colour change the call sends nothing.
        SettingsController.TrySendCustomEvent_ColorMode();
        Assert.Empty(_rig.Custom("ColorMode"));

        _panel.ShowPanel();
        _panel.OnDarkPressed();
        _panel.OnClosePressed();
        SettingsController.TrySendCustomEvent_ColorMode();
        _panel.ShowPanel();
        _panel.OnDarkPressed();
        _panel.OnClosePressed();
        SettingsController.TrySendCustomEvent_ColorMode();

        // The first visit moves the mode from 0 to 1 (Dark) and the second from 1 to 2 (Light).
        // Each event holds exactly one value.
        Assert.Equal(["Dark", "Light"], _rig.Custom("ColorMode").Select(e => Assert.Single(e.Params!.Values).Text));
    }

    [Fact]
    public void The_colour_mode_cycles_gray_dark_light_with_its_colours_and_tells_its_listeners()
    {
        int raised = 0;
        SettingsController.OnDarkModeToggled += () => raised++;
        _panel.ShowPanel();
        var seen = new List<string>();
        // The fourth press shows the wrap: the modes run 1, 2, 0 and then 1 again.
        for (int i = 0; i < 4; i++)
        {
            _panel.OnDarkPressed();
            seen.Add($"{SettingsController.DarkMode}:{_panel.darkToggle!.Content}:{_panel.darkToggle.Color}");
        }
        Assert.Equal(
        [
            $"1:DARK:{SettingsController.DarkModeColor}", $"2:LIGHT:{new Color(255f / 255f, 235f / 255f, 4f / 255f, 1f)}",
            $"0:GRAY:{SettingsController.GrayModeColor}", $"1:DARK:{SettingsController.DarkModeColor}",
        ], seen);
        Assert.Equal(4, raised);
    }

    [Theory]
    [InlineData(SettingsPanel.SoundButton, VexoAudio.SoundKey)]
    [InlineData(SettingsPanel.MusicButton, VexoAudio.MusicKey)]
    [InlineData(SettingsPanel.HapticButton, VexoAudio.HapticKey)]
    public void A_switch_stores_its_key_shows_its_state_and_the_audio_reads_it_at_once(string button, string key)
    {
        // The lambdas read the audio flags anew at each call, so the same function shows the state
        // after each tap.
        Func<bool> active = key switch
        {
            VexoAudio.SoundKey => () => VexoAudio.isSfxActive,
            VexoAudio.MusicKey => () => VexoAudio.isMusicActive,
            _ => () => VexoAudio.isHapticActive,
        };
        _rig.Host.TapUi(GameplayScene.SettingsButton);
        var label = _rig.Host.World.FindFirstOfType<SettingsController>()!;
        var text = button == SettingsPanel.SoundButton ? label.soundToggle! : button == SettingsPanel.MusicButton ? label.musicToggle! : label.hapticToggle!;
        Assert.Equal(SettingsController.STR_ON, text.Content);

        _rig.Host.TapUi(button);
        // The default of -1 tells a stored 0 apart from a key that was not written.
        Assert.Equal(0, PreferenceHelper.Get(key, -1));
        Assert.False(active());
        Assert.Equal((SettingsController.STR_OFF, SettingsController.OffColor), (text.Content, text.Color));

        _rig.Host.TapUi(button);
        Assert.Equal(1, PreferenceHelper.Get(key, -1));
        Assert.True(active());
        Assert.Equal((SettingsController.STR_ON, SettingsController.OnColor), (text.Content, text.Color));
    }

    [Fact]
    public void The_developer_buttons_show_only_in_developer_mode_and_the_battery_text_follows_the_saver()
    {
        _panel.ShowPanel();
        Assert.False(_panel.ResetButton!.ActiveSelf);
        Assert.False(_panel.WinButton!.ActiveSelf);
        Assert.Equal("Battery Save Mode : <color=yellow>Off</color>", _panel.batterySaveModeText!.Content);
        _panel.OnClosePressed();

        // The mode is switched on while the panel is closed, and the second ShowPanel is what
        // brings the buttons up.
        VexoSDK.IsDeveloperMode = true;
        BusPark.Game.UI.VexoElementsManager.GameState = BusPark.Game.Level.GameState.Gameplay;
        _panel.ShowPanel();
        Assert.True(_panel.ResetButton.ActiveSelf);
        Assert.True(_panel.WinButton.ActiveSelf);
        // One press turns the saver on and changes the text at once, without reopening the panel.
        _panel.OnBatterySavePressed();
        Assert.Equal("Battery Save Mode : <color=green>On</color>", _panel.batterySaveModeText.Content);
        Assert.True(BatterySaveModeManager.IsEnabledStatic);
    }

    [Fact]
    public void The_developer_reset_covers_the_game_for_good_with_the_restart_notice_and_empties_the_store()
    {
        VexoSDK.IsDeveloperMode = true;
        PreferenceHelper.Set("some_progress", 7);
        _rig.Host.TapUi(GameplayScene.SettingsButton);
        _rig.Host.TapUi(SettingsPanel.ResetButton);
        // Long enough for the notice's animation to end, and it shows that the cover does not go
        // away by itself.
        _rig.Host.StepFrames(300);

        // Blocking layers are looked up by sorting order, and the reset has an order of its own.
        var layer = VexoUIInputBlocker.InputBlockersBySortingOrders[VexoSDK.ResetBlockerOrder];
        var toast = VexoPopupExtension.instance!;
        Assert.True(layer.IsShown);
        Assert.Equal(0.95f, layer.Alpha, 3);
        // The notice is the one object holding this layer, so input stays blocked as long as it is
        // not released.
        Assert.Same(toast, Assert.Single(layer.BlockingObjects));
        Assert.True(toast.IsShowing);
        Assert.Equal(VexoSDK.RestartNotice, toast.popUpText!.Content);
        Assert.Equal(1f, toast.popUpRect!.Transform.LocalScale.X);
        Assert.True(VexoRaycast.IsBlocked);
        Assert.False(PreferenceHelper.HasKey("some_progress"));
        Assert.Single(_rig.Custom("DEVELOPER_MODE_Reset_Storage"));
    }
}

/// <summary>
/// Needs no booted game: the saver works on the world's time settings and a static flag.
/// </summary>
[Collection("Statics")]
public class BatterySaverTests : IDisposable
{
    readonly HeadlessHost _host;

    public BatterySaverTests()
    {
        GameStatics.ResetAll();
        _host = HeadlessHost.Create();
    }

    public void Dispose()
    {
        _host.World.Shutdown();
        GameStatics.ResetAll();
    }

    /// <summary>
    /// With the saver on, the rate is 20 and physics runs every 0.025 s (40 steps a second),
    /// whatever the display does. With it off, the rate is the refresh rate cut to a whole number,
    /// so 59.94 gives 59 and not 60, and physics runs 50 steps a second.
    /// </summary>
    [Theory]
    [InlineData(true, 144f, 20, 0.025f)]
    [InlineData(false, 144f, 144, 0.02f)]
    [InlineData(false, 59.94f, 59, 0.02f)]
    public void The_saver_sets_the_frame_rate_and_the_physics_step(bool on, float refresh, int fps, float step)
    {
        _host.World.Time.RefreshRate = refresh;
        BatterySaveModeManager.EnableBatterySaveMove(on);
        Assert.Equal((fps, step, on), (_host.World.Time.TargetFrameRate, _host.World.Time.FixedDeltaTime, BatterySaveModeManager.IsEnabledStatic));
    }

    /// <summary>
    /// Only the platform and the battery level matter to the saver. The empty event accessors
    /// satisfy the interface without keeping any handler.
    /// </summary>
    sealed class Device(PlatformKind platform, float battery) : IApplicationInfo
    {
        public string Version => "1.0.0";
        public PlatformKind Platform => platform;
        public string PlatformName => platform.ToString();
        public float BatteryLevel => battery;
        public ScreenSleep ScreenSleep { get; set; }
        public bool OpenUrl(string url) => false;
        public void RequestQuit() { }
        public bool QuitRequested => false;
        public event Action? QuitRequestedChanged { add { } remove { } }
    }

    /// <summary>
    /// The limit of 0.2 is included and 0.21 is not. An empty battery at 0 still counts as known,
    /// while -1 stands for an unknown level and gives no offer.
    /// </summary>
    [Theory]
    [InlineData(PlatformKind.Phone, 0.2f, true)]
    [InlineData(PlatformKind.Phone, 0f, true)]
    [InlineData(PlatformKind.Phone, 0.21f, false)]
    [InlineData(PlatformKind.Phone, -1f, false)]
    [InlineData(PlatformKind.Desktop, 0.1f, false)]
    public void The_saver_is_offered_on_phones_with_a_known_low_battery(PlatformKind platform, float battery, bool offer) =>
        Assert.Equal(offer, BatterySaveModeManager.NeedToOfferSavingMode(new Device(platform, battery)));
}
