/*
 * Builds the boot scene in a single pass and hands the pieces to LoadingManager, which holds the
 * boot state. Build creates the camera, the service nodes, the interface and the hidden update
 * pop-up first, because the manager takes references to them and is added near the end. From then
 * on the only link back to the screen here is BootProgress, which reads the manager's State on
 * each update and moves the bar towards it. Nothing is looked up by name while the scene is wired:
 * references are passed directly.
 */
using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.UI;
using BusPark.Game.Foundation;
using BusPark.Game.Services;

namespace BusPark.Content.Scenes;

/// <summary>
/// The first scene: the boot routine, the facade object kept across scenes (facade, event hub, audio,
/// notifications, clock), the remote values, the online-services starter, the title, a loading bar and the update
/// pop-up.
/// </summary>
public static class BootScene
{
    public const string Name = "Boot";
    public const string TitleName = "Title";
    public const string UpdateButtonName = "UpdateButton";
    public const string UpdateCloseButtonName = "UpdateCloseButton";

    static readonly Color Backdrop = new(0.16f, 0.45f, 0.82f);
    static readonly Color Accent = new(0.99f, 0.79f, 0.18f);

    public static void Register(World world) => world.RegisterScene(Name, Build);

    public static void Build(World world)
    {
        var camNode = world.CreateNode("Main Camera");
        camNode.Tag = "MainCamera";
        camNode.AddComponent<Camera>().BackgroundColor = Backdrop;

        // The facade object: the boot marks it to survive the switch to "Gameplay".
        var facade = world.CreateNode("VexoSDK");
        var sdk = facade.AddComponent<VexoSDK>();
        facade.AddComponent<EventManager>();
        facade.AddComponent<VexoAudio>();
        facade.AddComponent<VexoNotificationManager>();
        var clock = facade.AddComponent<TimeManager>();

        // A source that is already set is kept, so building the scene again does not replace it.
        // With no Services the value stays null. The assignment comes before the component is
        // added, so the component finds the source in place.
        VexoRemote.Source ??= LoadingManager.Services?.Publisher.Remote;
        world.CreateNode("VexoRemote").AddComponent(new VexoRemote { RemoteData = RemoteDefaults() });
        var gaming = world.CreateNode("GamingServices").AddComponent<InitializeGamingServices>();

        var canvas = UiBuild.Canvas(world, "BootUI", 0);
        UiBuild.Fill(world, "Background", canvas.Node, Backdrop);
        UiBuild.Panel(world, "Road", canvas.Node, new Vector2(0, -520), new Vector2(1400, 260), new Color(0.23f, 0.25f, 0.3f), 0f);
        // Six dashes centred at x = -500, -300, up to 500. Each is 110 wide on a step of 200,
        // which leaves gaps of 90.
        for (int i = 0; i < 6; i++)
            UiBuild.Panel(world, "Stripe" + i, canvas.Node, new Vector2(-500 + i * 200, -520), new Vector2(110, 22), new Color(0.95f, 0.95f, 0.9f), 6f);

        var title = UiBuild.Panel(world, TitleName, canvas.Node, new Vector2(0, 330), new Vector2(860, 330), Accent, 60f);
        UiBuild.Text(world, "TitleText", title.Node, new Vector2(0, 30), new Vector2(820, 200), 150, "<b>BUS PARK</b>", new Color(0.12f, 0.16f, 0.3f));
        UiBuild.Text(world, "Tagline", title.Node, new Vector2(0, -105), new Vector2(820, 70), 48, "park them all!", new Color(0.25f, 0.3f, 0.45f));
        // An empty rectangle that only marks a position, 970 units above the title's place (1300
        // against 330). The manager receives its node as TitleSpawn.
        var spawn = world.CreateNode("TitleSpawn", canvas.Node).AddComponent<UIRect>();
        spawn.AnchoredPosition = new Vector2(0, 1300);

        var barBack = UiBuild.Panel(world, "LoadingBack", canvas.Node, new Vector2(0, -760), new Vector2(700, 56), new Color(1, 1, 1, 0.25f), 28f);
        var bar = UiBuild.Panel(world, "LoadingBar", barBack.Node, Vector2.Zero, Vector2.Zero, Accent, 28f);
        // The bar is created with zero size and takes its size from LoadingBack by stretching, so
        // resizing the back resizes the bar too.
        bar.Rect.Stretch();
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0f;
        UiBuild.Text(world, "LoadingText", canvas.Node, new Vector2(0, -840), new Vector2(700, 60), 40, "Loading...", Color.White);

        var popup = BuildUpdatePopup(world);

        // The references are set in the initializer, before the component joins its node, so none
        // is missing when its callbacks begin.
        var manager = new LoadingManager
        {
            VexoSDK = sdk,
            GamingServices = gaming,
            TimeManager = clock,
            IntroDelay = 0.3f,
            Title = title.Node,
            TitleSpawn = spawn.Node,
            UpdatePopup = popup,
        };
        world.CreateNode("LoadingManager").AddComponent(manager);
        barBack.Node.AddComponent(new BootProgress { Manager = manager, Bar = bar });
    }

    /// <summary>
    /// Only the text entry names a default; the two booleans keep whatever their entry type starts
    /// with.
    /// </summary>
    static VexoRemoteDefaults RemoteDefaults() => new()
    {
        Booleans = [new() { Key = RemoteBooleans.DEVELOPER_MODE }, new() { Key = RemoteBooleans.interstitial_test_tag }],
        Texts = [new() { Key = RemoteTexts.TEST_COLLECTIONS, Default = "default" }],
    };

    static UpdatePopupController BuildUpdatePopup(World world)
    {
        var canvas = UiBuild.Canvas(world, "UpdatePopupUI", 50);
        var root = world.CreateNode("UpdatePopup", canvas.Node);
        root.AddComponent<UIRect>().Stretch();
        var background = UiBuild.Fill(world, "Background", root, new Color(0, 0, 0, 0));
        var panel = UiBuild.Panel(world, "Panel", root, Vector2.Zero, new Vector2(880, 720), new Color(0.97f, 0.96f, 0.92f), 50f);
        var dark = new Color(0.12f, 0.14f, 0.2f);
        var header = UiBuild.Text(world, "Header", panel.Node, new Vector2(0, 250), new Vector2(800, 110), 62, "", dark);
        var message = UiBuild.Text(world, "Message", panel.Node, new Vector2(0, 60), new Vector2(760, 240), 42, "", new Color(0.25f, 0.27f, 0.35f));
        var update = UiBuild.Button(world, UpdateButtonName, panel.Node, new Vector2(0, -160), new Vector2(460, 120), new Color(0.25f, 0.7f, 0.35f), "<b>UPDATE</b>");
        var close = UiBuild.Button(world, UpdateCloseButtonName, panel.Node, new Vector2(0, -290), new Vector2(300, 90), new Color(0.55f, 0.57f, 0.62f), "Later", out _, 38f);
        // Header and message start empty, and the controller gets the references needed to fill
        // them. It must exist before the listeners below, which bind to its methods.
        var controller = root.AddComponent(new UpdatePopupController
        {
            HeaderText = header,
            MessageText = message,
            Background = background,
            Panel = panel.Node,
            UpdateButton = update.Node,
        });
        update.OnClick.AddListener(controller.OnUpdatePressed);
        close.OnClick.AddListener(controller.OnClosePressed);
        // Hidden last, once everything is wired. The controller sits on this same node, so it is
        // inactive too, and the returned reference is how the manager reaches it.
        root.SetActive(false);
        return controller;
    }
}

/// <summary>Fills the boot's loading bar as the boot stages pass.</summary>
public sealed class BootProgress : Component
{
    public LoadingManager? Manager;
    public Image? Bar;

    protected override void OnUpdate()
    {
        if (Manager == null || Bar == null) return;
        // The stage's numeric value as a share of LoadingGameplay's, so the bar aims at full when
        // that stage is reached.
        float target = (float)Manager.State / (float)BootState.LoadingGameplay;
        // Closes part of the remaining gap each frame: at 1/60 s about 0.13 of it, so from 0
        // towards 0.5 the first step is about 0.067. The cap of 1 takes effect from 0.125 s, so a
        // long frame lands on the target instead of passing it.
        Bar.FillAmount += (target - Bar.FillAmount) * MathF.Min(1f, Time.DeltaTime * 8f);
    }
}
