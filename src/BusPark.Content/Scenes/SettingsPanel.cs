/*
 * Builds the settings window in code and ties it to a SettingsController. Build lays out a dimmed
 * canvas and a window with fixed positions, collects the caption texts and nodes the controller
 * needs, then adds the controller and subscribes its handlers to the button clicks. The order
 * matters: the widgets must exist before the controller takes them, and the controller before the
 * clicks can point at it. GameplayScene opens the returned controller's panel from the HUD's
 * settings button and also calls its close handler when a level is left.
 */
using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.UI;
using BusPark.Game.Services;

namespace BusPark.Content.Scenes;

/// <summary>The settings panel's layout, hidden until opened; button names are the handlers' buttons.</summary>
public static class SettingsPanel
{
    public const string SoundButton = "SoundButton";
    public const string MusicButton = "MusicButton";
    public const string HapticButton = "HapticButton";
    public const string DarkButton = "DarkButton";
    public const string BatteryButton = "BatteryButton";
    public const string PermissionButton = "PermissionButton";
    public const string PrivacyButton = "PrivacyButton";
    public const string SupportButton = "SupportButton";
    public const string ResetButton = "ResetButton";
    public const string WinButton = "WinButton";
    /// <summary>
    /// The one value here that differs from its constant's name, so refer to the button through the
    /// constant.
    /// </summary>
    public const string CloseButton = "SettingsCloseButton";

    static readonly Color Window = new(0.97f, 0.96f, 0.92f);
    static readonly Color Ink = new(0.12f, 0.14f, 0.2f);
    static readonly Color Switch = new(0.18f, 0.2f, 0.27f);
    static readonly Color Plain = new(0.35f, 0.45f, 0.75f);

    public static SettingsController Build(World world)
    {
        var canvas = UiBuild.Canvas(world, "SettingsUI", 40);
        UiBuild.Fill(world, "Dim", canvas.Node, new Color(0, 0, 0, 0.6f));
        // GameplayScene finds this node by the name "Window" under the canvas and builds the lives
        // screens with it, so a rename here must be made there too. Positions inside are offsets
        // from the centre: with a height of 1520 the edges lie at 760 and -760.
        var windowImage = UiBuild.Panel(world, "Window", canvas.Node, new Vector2(0, 0), new Vector2(900, 1520), Window, 56f);
        var window = windowImage.Node;
        window.AddComponent(new BusPark.Content.Screens.FitToCanvasHeight { Canvas = canvas, Rect = windowImage.Rect });
        UiBuild.Text(world, "Header", window, new Vector2(0, 670), new Vector2(800, 110), 72, "<b>SETTINGS</b>", Ink);

        // Rows step down by 130, which leaves 30 between buttons 100 high.
        var sound = Row(world, window, "Sound", 440, SoundButton, out var soundButton);
        var music = Row(world, window, "Music", 310, MusicButton, out var musicButton);
        var haptic = Row(world, window, "Haptics", 180, HapticButton, out var hapticButton);
        var dark = Row(world, window, "Colour mode", 50, DarkButton, out var darkButton);

        var battery = UiBuild.Button(world, BatteryButton, window, new Vector2(0, -90), new Vector2(760, 100), Switch, "", out var batteryText, 40f);

        // The wrapper carries the offset and the button sits at zero inside it, so the
        // controller's single reference covers both. Nothing below moves up if the wrapper is
        // switched off, because each position is fixed.
        var permission = world.CreateNode("NotificationPermission", window);
        permission.AddComponent<UIRect>().AnchoredPosition = new Vector2(0, -215);
        var permissionButton = UiBuild.Button(world, PermissionButton, permission, Vector2.Zero, new Vector2(760, 100), new Color(0.9f, 0.55f, 0.2f), "Allow notifications", out _, 40f);

        var privacy = UiBuild.Button(world, PrivacyButton, window, new Vector2(-200, -350), new Vector2(360, 100), Plain, "Privacy", out _, 40f);
        var support = UiBuild.Button(world, SupportButton, window, new Vector2(200, -350), new Vector2(360, 100), Plain, "Help", out _, 40f);
        var reset = UiBuild.Button(world, ResetButton, window, new Vector2(-200, -470), new Vector2(360, 90), new Color(0.75f, 0.3f, 0.3f), "Reset", out _, 36f);
        var win = UiBuild.Button(world, WinButton, window, new Vector2(200, -470), new Vector2(360, 90), new Color(0.3f, 0.65f, 0.35f), "Win", out _, 36f);
        var close = UiBuild.Button(world, CloseButton, window, new Vector2(0, -690), new Vector2(420, 110), new Color(0.9f, 0.35f, 0.3f), "<b>CLOSE</b>");

        // The initializer fills the references before the component is added, so they are already
        // set when the engine first sees it.
        var controller = canvas.Node.AddComponent(new SettingsController
        {
            canvas = canvas,
            soundToggle = sound,
            musicToggle = music,
            hapticToggle = haptic,
            darkToggle = dark,
            batterySaveModeText = batteryText,
            SupportButton = support.Node,
            ResetButton = reset.Node,
            WinButton = win.Node,
            NotificationPermissionInner = permission,
        });
        soundButton.OnClick.AddListener(controller.OnSoundPressed);
        musicButton.OnClick.AddListener(controller.OnMusicPressed);
        hapticButton.OnClick.AddListener(controller.OnHapticPressed);
        darkButton.OnClick.AddListener(controller.OnDarkPressed);
        battery.OnClick.AddListener(controller.OnBatterySavePressed);
        permissionButton.OnClick.AddListener(controller.OnNotificationPermissionPressed);
        privacy.OnClick.AddListener(controller.OnPrivacyPressed);
        support.OnClick.AddListener(controller.OnSupportPressed);
        reset.OnClick.AddListener(controller.OnResetStoragePressed);
        win.OnClick.AddListener(controller.OnWinButtonPressed);
        close.OnClick.AddListener(controller.OnClosePressed);
        // Hidden through the canvas flag; the node itself stays active.
        canvas.Shown = false;
        return controller;
    }

    /// <summary>
    /// Returns the button's caption, which starts empty and is handed to the controller, and gives
    /// the button out for its click. The label spans x -380 to 40 and the button 70 to 370, so a
    /// longer label has only 30 to spare.
    /// </summary>
    static Text Row(World world, Node window, string label, float y, string buttonName, out Button button)
    {
        UiBuild.Text(world, label + "Label", window, new Vector2(-170, y), new Vector2(420, 100), 50, label, Ink, Alignment.Left);
        button = UiBuild.Button(world, buttonName, window, new Vector2(220, y), new Vector2(300, 100), Switch, "", out var text, 46f);
        return text;
    }
}
