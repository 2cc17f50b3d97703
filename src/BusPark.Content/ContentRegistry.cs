using BusPark.Content.Curves;
using BusPark.Engine;

namespace BusPark.Content;

/// <summary>Hands every piece of authored content to the game once, before the first scene loads.</summary>
public static class ContentRegistry
{
    public static void Register(World world)
    {
        VexoCurveShapes.Register();
        DemoScene.Register(world);
    }
}
