/*
 * Checks that the colour mode chosen in the settings panel reaches the material of the bus wait
 * area. The constructor boots to gameplay, takes the panel and the environment from that world and
 * gives the environment a material of the test's own. A press or the static OnDarkModeToggled
 * event then leads to the environment, which reads the stored mode and sets the colour.
 */
using BusPark.Engine;
using BusPark.Engine.Rendering;
using BusPark.Game.Board;
using BusPark.Game.Foundation;
using BusPark.Game.Services;
using BusPark.Game.Tests.Services;

namespace BusPark.Game.Tests.Level;

[Collection("Statics")]
public class EnvironmentColourModeTests : IDisposable
{
    readonly BootRig _rig = new();
    readonly SettingsController _panel;
    readonly EnvironmentController _environment;
    readonly Material _waitArea = new("BusWaitArea", Color.White);

    public EnvironmentColourModeTests()
    {
        _rig.BootToGameplay();
        _rig.Host.Step();
        _panel = _rig.Host.World.FindFirstOfType<SettingsController>()!;
        // The gameplay scene has its board environment; a second one would give way to it.
        _environment = _rig.Host.World.FindFirstOfType<EnvironmentController>() ?? _rig.Host.World.CreateWith<EnvironmentController>("Environment");
        // Set after the boot, so the material is still white and a new colour on it comes from the
        // test's own action.
        _environment._busWaitAreaMaterial = _waitArea;
    }

    public void Dispose() => _rig.Dispose();

    static Color Html(string text) => Color.TryParseHtml(text, out var c) ? c : throw new ArgumentException(text);

    [Theory]
    [InlineData(1, "#1E1E24")]
    [InlineData(2, "#F2F2F5")]
    [InlineData(3, "#8C8C94")]
    public void Switching_the_colour_mode_in_the_settings_recolours_the_bus_wait_area(int presses, string expected)
    {
        // The third press comes round to the colour that an unknown mode shows too.
        for (int i = 0; i < presses; i++) _panel.OnDarkPressed();

        Assert.Equal(Html(expected), _waitArea.MainColor);
    }

    [Fact]
    public void The_panels_first_frame_applies_the_stored_mode_and_an_unknown_mode_shows_the_normal_colour()
    {
        SettingsController.SetValue(SettingsController.KEY_DARK, 1);
        _rig.Host.World.CreateWith<SettingsController>("SecondPanel");
        _rig.Host.Step();
        Assert.Equal(Html("#1E1E24"), _waitArea.MainColor);

        SettingsController.SetValue(SettingsController.KEY_DARK, 7);
        SettingsController.OnDarkModeToggled?.Invoke();
        Assert.Equal(Html("#8C8C94"), _waitArea.MainColor);
    }

    [Fact]
    public void A_destroyed_environment_no_longer_listens()
    {
        _environment.Node.Destroy();
        // Stepped so that the destruction has taken effect before the press.
        _rig.Host.Step();

        _panel.OnDarkPressed();

        Assert.Equal(Color.White, _waitArea.MainColor);
    }
}
