using System.Globalization;
using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Assets;
using BusPark.Engine.Hosting;
using BusPark.Engine.Storage;
using BusPark.Game.Board;
using BusPark.Game.Entities;
using BusPark.Game.Foundation;
using BusPark.Game.Level;

namespace BusPark.Content.Board;

/// <summary>A headless game world with the board scenery and the entity templates, to build and play levels in.</summary>
public sealed class BoardSession : IDisposable
{
    public BoardSession(int seed = 0)
    {
        GameStatics.ResetAll();
        SettingsAssets.Reset();
        PreferenceHelper.Store = new MemoryKeyValueStore();
        // A level plays as for a player past the guided first uses of the boosters.
        foreach (var kind in new[] { BusPark.Game.Level.BoosterType.Balloons, BusPark.Game.Level.BoosterType.ParkZone, BusPark.Game.Level.BoosterType.Sort })
            BusPark.Game.Boosters.BaseBoosterData.SetTutorialShownStatic(kind, true);
        Host = HeadlessHost.Create(new HostOptions { Seed = seed });
        EntityTemplates.Register();
        // The authored database, with a material per kind and colour.
        if (GameDatabase.Instance == null) SettingsAssets.Register(CreateDatabase());
        // The game's tween scheduler: the tutorial guide's hand and spot run on it.
        Host.World.CreateNode("VexoSystems").AddComponent(new BusPark.Game.UI.VexoTween { curves = BusPark.Game.UI.VexoCurves.Shared });
        // No remote records here: the authored defaults decide, as they do for an offline first start.
        Sdk.RecordDefaults.Register();
        Environment = BoardScene.Build(Host.World, BoardLayouts.LoadDefault());
        // As in the gameplay scene: the guide and the tutorials project through the main camera.
        Environment.Camera!.Node.Tag = "MainCamera";
        // The gameplay scene's coin wallet, booster manager and bar, so a bot presses the real buttons and pays.
        Coins = Screens.GameScreens.BuildWallet(Host.World, Scenes.UiBuild.Canvas(Host.World, "HudUI", 10).Node);
        Boosters = Scenes.GameplayScene.BuildBoostersManager(Host.World, null);
        Bar = Screens.BoosterBar.Build(Host.World);
        Screens.GuideScreens.Build(Host.World, Boosters);
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public EnvironmentController Environment { get; }
    public LevelController? Level { get; private set; }
    /// <summary>The booster manager the gameplay scene has, none while boosters are off.</summary>
    public BusPark.Game.Boosters.VexoBoostersManager? Boosters { get; }
    public BusPark.Game.Boosters.UIBoosters Bar { get; }
    public BusPark.Game.Economy.VexoCoins Coins { get; }

    /// <summary>The entity templates by kind, as the authored database names them.</summary>
    public static GameDatabase CreateDatabase() => new()
    {
        EntityTemplates =
        [
            new(EntityType.Passenger, "Entity/Passenger"), new(EntityType.Bus, "Entity/Bus"), new(EntityType.Car, "Entity/Car"),
            new(EntityType.SmallBus, "Entity/SmallBus"), new(EntityType.OverloadBus, "Entity/OverloadBus"),
            new(EntityType.Garage, "Entity/Garage"), new(EntityType.Convoy, "Entity/Convoy"), new(EntityType.Gum, "Entity/Gum"),
            new(EntityType.Cone, "Entity/Cone"), new(EntityType.Platform, "Entity/Platform"), new(EntityType.Stopper, "Entity/Stopper"),
        ],
    };

    public LevelController BuildAndStart(LevelTemplate template)
    {
        if (Level != null) LevelManager.DestroyLevel(Level);
        Level = LevelManager.BuildLevel(LevelManager.CreateTemplate(World, template), template.Name.TrimStart('_'));
        LevelManager.StartLevel(Level);
        return Level;
    }

    /// <summary>Builds and starts a level by its ID from the level files; an ID with "-" plays its parts as stages.</summary>
    public LevelController BuildAndStart(string levelId)
    {
        if (Level != null) LevelManager.DestroyLevel(Level);
        Level = LevelManager.BuildLevel(LevelManager.GetLevelTemplate(World, levelId), levelId);
        LevelManager.StartLevel(Level);
        return Level;
    }

    /// <summary>Input is open: the level runs and its start delay has passed.</summary>
    public bool AcceptsTaps => Level is { GameStatus: GameStatus.Running }
        && InputManager.Instance is { } input && input.InputDelayEnd < World.Time.Time && !VexoRaycast.IsBlocked;

    /// <summary>Presses where the camera sees the vehicle, through the real picking path.</summary>
    public void Tap(VehicleEntityController vehicle)
    {
        var p = Environment.Camera!.WorldToScreenPoint(vehicle.Collider.WorldCenter);
        Host.Pointer.Press(new Vector2(p.X, p.Y));
        Host.Step();
        Host.Pointer.Release(new Vector2(p.X, p.Y));
    }

    /// <summary>Presses and lets go at a screen point (pixels from the bottom-left), as a finger would.</summary>
    public void TapAt(Vector2 point)
    {
        Host.Pointer.Press(point);
        Host.Step();
        Host.Pointer.Release(point);
    }

    /// <summary>The board's state in one text: level status, vehicles, queues, slots.</summary>
    public string Snapshot()
    {
        var level = Level;
        if (level == null) return "no level";
        var w = new StringWriter(CultureInfo.InvariantCulture);
        w.WriteLine("status " + level.GameStatus);
        foreach (var v in level.Vehicles)
            w.WriteLine(string.Format(CultureInfo.InvariantCulture, "vehicle {0} {1} {2} passengers {3}/{4} slot {5}", v.EntityID,
                v.ColorType, v.Status, v.PassengerCount, v.Capacity, v.OccupiedParkArea?.Priority.ToString(CultureInfo.InvariantCulture) ?? "-"));
        if (level.QueueManager is { } queues)
            foreach (var q in queues.QueueControllers)
                w.WriteLine(string.Format(CultureInfo.InvariantCulture, "queue {0} passengers {1}", q.Index, q.PassengerCount));
        if (level.ParkAreaManager is { } slots)
            w.WriteLine(string.Format(CultureInfo.InvariantCulture, "slots {0} free {1}", slots.ParkAreaCount, slots.EmptyParkAreaCount));
        return w.ToString();
    }

    public void Dispose()
    {
        SettingsAssets.Reset();
        GameStatics.ResetAll();
    }
}
