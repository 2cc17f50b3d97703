using BusPark.Engine;
using BusPark.Game.Events;

namespace BusPark.Content.Scenes;

/// <summary>The gameplay scene's sky-race objects: the race manager and the bot maker.</summary>
public static class SkyRaceParts
{
    public static void Build(World world)
    {
        var node = world.CreateNode("SkyRace");
        node.AddComponent<FakeProfileCreator>();
        node.AddComponent<VexoLavaQuestManager>();
    }
}
