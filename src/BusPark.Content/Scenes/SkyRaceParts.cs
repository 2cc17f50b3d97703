/*
 * Builds the sky-race node, the race and sky-rise screens, then links them to canvases found by
 * name, the tagged main camera and, when a driver is given, a bot step, so canvases and camera
 * must exist before Build runs.
 */
using BusPark.Engine;
using BusPark.Engine.UI;
using BusPark.Game.Events;

namespace BusPark.Content.Scenes;

/// <summary>The gameplay scene's sky-race objects: the race manager and the bot maker.</summary>
public static class SkyRaceParts
{
    public static Screens.SkyRaceScreens.Parts Build(World world, GameplayDriver? driver = null)
    {
        var node = world.CreateNode("SkyRace");
        node.AddComponent<FakeProfileCreator>();
        node.AddComponent<VexoLavaQuestManager>();
        var parts = Screens.SkyRaceScreens.Build(world);
        parts.Climb = Screens.SkyRiseScreens.Build(world);
        // A name with no root node, or a root without a Canvas, is skipped silently.
        foreach (var name in new[] { "HudUI", "HomeUI", "SkyRaceButtonUI", "SkyRiseButtonUI", "MagnetPowerUI" })
            if (world.FindRoot(name)?.GetComponent<Canvas>() is { } canvas) parts.Tower._hiddenCanvases.Add(canvas);
        parts.Tower._boardCamera = world.FindWithTag("MainCamera")?.GetComponent<Camera>();
        if (driver != null) driver.BotScreens.Add(() => Screens.SkyRaceScreens.BotStep(parts, driver.Options.SkyRaceTakeOffer));
        return parts;
    }
}
