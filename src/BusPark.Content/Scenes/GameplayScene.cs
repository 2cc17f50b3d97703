using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Rendering;
using BusPark.Engine.UI;
using BusPark.Game.Services;

namespace BusPark.Content.Scenes;

/// <summary>The scene the boot ends in: a camera, a line of text, the settings panel and the connectivity overlay.</summary>
public static class GameplayScene
{
    public const string Name = LoadingManager.GameplayScene;
    public const string SettingsButton = "SettingsButton";

    public static void Register(World world) => world.RegisterScene(Name, Build);

    public static void Build(World world)
    {
        world.ActiveScene.Environment.SkyTopColor = new Color(0.33f, 0.58f, 0.88f);
        world.ActiveScene.Environment.SkyBottomColor = new Color(0.80f, 0.90f, 0.98f);
        var camNode = world.CreateNode("Main Camera");
        camNode.Tag = "MainCamera";
        camNode.Transform.Position = new Vector3(0f, 17f, -10.5f);
        camNode.Transform.EulerAngles = new Vector3(58f, 0f, 0f);
        camNode.AddComponent<Camera>().FieldOfView = 50f;

        var ui = UiBuild.Canvas(world, "GameplayUI", 0);
        UiBuild.Text(world, "Hint", ui.Node, new Vector2(0, 0), new Vector2(900, 120), 64, "<b>Gameplay</b>", Color.White);
        var settingsButton = UiBuild.Button(world, SettingsButton, ui.Node, new Vector2(400, 860), new Vector2(200, 110),
            new Color(0.12f, 0.14f, 0.2f, 0.8f), "Settings", out _, 36f);

        var settings = SettingsPanel.Build(world);
        settingsButton.OnClick.AddListener(settings.ShowPanel);
        BuildConnectionChecker(world);
    }

    static void BuildConnectionChecker(World world)
    {
        var canvas = UiBuild.Canvas(world, "ConnectionCheckUI", 90);
        var overlay = UiBuild.Fill(world, "LoadingOverlay", canvas.Node, new Color(0, 0, 0, 0.5f)).Node;
        UiBuild.Text(world, "LoadingText", overlay, Vector2.Zero, new Vector2(800, 100), 52, "Connecting...", Color.White);
        overlay.SetActive(false);
        canvas.Node.AddComponent(new InternetConnectionChecker { _loadingObj = overlay, _canvas = canvas });
    }
}
