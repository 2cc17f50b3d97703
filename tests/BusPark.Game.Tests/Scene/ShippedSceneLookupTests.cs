using BusPark.Content.Scenes;
using BusPark.Engine;
using BusPark.Game.Board;
using BusPark.Game.Economy;
using BusPark.Game.Entities;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Services;
using BusPark.Game.UI;

namespace BusPark.Game.Tests.Scene;

/// <summary>What the game looks up at run time while the whole flow plays is what the shipped scenes register.</summary>
[Collection("Statics")]
public sealed class ShippedSceneLookupTests
{
    // Keys a later issue fills, each naming it; the issue that registers one takes it out of this list.
    static readonly Dictionary<string, string> Later = new()
    {
    };

    static IEnumerable<(string Name, object? Value)> Singletons() =>
    [
        ("VexoTween", VexoTween.instance), ("VexoElementsManager", VexoElementsManager.Instance),
        ("ObjectPoolManager", ObjectPoolManager.Instance), ("GameStateManager", GameStateManager.Instance),
        ("LevelController", LevelControllerBase.Instance), ("InputManager", InputManager.Instance),
        ("AutoCameraController", AutoCameraController.Instance), ("EnvironmentController", EnvironmentController.Instance),
        ("TerminalController", TerminalController.Instance), ("ParkAreaManager", ParkAreaManager.Instance),
        ("CameraShaker", CameraShaker.Instance), ("VexoCoins", VexoCoins.instance), ("VexoAudio", VexoAudio.Instance),
        ("VexoNotificationManager", VexoNotificationManager.Instance), ("InternetConnectionChecker", InternetConnectionChecker.instance),
        ("MagnetPowerManager", BusPark.Game.Boosters.MagnetPowerManager.Instance),
    ];

    [Fact]
    public void Every_pool_key_template_and_singleton_the_flow_asks_for_is_registered_by_the_shipped_scene()
    {
        using var rig = new GameplayRig(new GameplayOptions { Bot = true, Boosters = true }, stored: GameplayRig.StoreBoosters);
        var missing = new SortedSet<string>();
        LevelController? seen = null;
        // From level 15 the sky race shows its tower between levels, from level 20 the magnets pull vehicles at each start.
        for (int frame = 0; frame < 60 * 60 * 20 && LEVEL_COLLECTIONS.LoopCount < 1; frame++)
        {
            rig.Host.Step();
            Assert.Equal(0, rig.Driver.Fails);
            if (rig.Level is not { GameStatus: GameStatus.Running } level || level == seen) continue;
            seen = level;
            foreach (var (name, value) in Singletons())
                if (value == null) missing.Add("singleton " + name + " at " + level.Name);
        }
        Assert.True(LEVEL_COLLECTIONS.LoopCount >= 1, "the flow came round");

        var pool = ObjectPoolManager.Instance!;
        Assert.Contains(PassengerVisualController.PoolKeyConst, pool.AskedKeys);
        foreach (var key in pool.AskedKeys)
            if (!pool.HasTemplate(key) && !Later.ContainsKey(key)) missing.Add("pool key " + key);
        foreach (var key in rig.World.Templates.AskedKeys)
            if (!TemplateStore.IsRegistered(key)) missing.Add("template " + key);
        Assert.Empty(missing);
        // A key promised to a later issue that is registered now belongs out of the list.
        Assert.All(Later.Keys, key => Assert.False(pool.HasTemplate(key), key + " is registered: take it out of the later list"));
    }
}
