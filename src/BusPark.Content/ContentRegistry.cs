using BusPark.Content.Curves;
using BusPark.Content.Scenes;
using BusPark.Content.Sdk;
using BusPark.Engine;

namespace BusPark.Content;

/// <summary>Hands every piece of authored content to the game once, before the first scene loads.</summary>
public static class ContentRegistry
{
    public static void Register(World world)
    {
        VexoCurveShapes.Register();
        RecordDefaults.Register();
        EntityTemplates.Register();
        DemoScene.Register(world);
        BootScene.Register(world);
        GameplayScene.Register(world);
    }
}
