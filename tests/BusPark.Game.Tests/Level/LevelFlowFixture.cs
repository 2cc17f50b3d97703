using System.Numerics;
using BusPark.Content.Board;
using BusPark.Engine;
using BusPark.Engine.Assets;
using BusPark.Engine.Hosting;
using BusPark.Engine.Storage;
using BusPark.Game.Board;
using BusPark.Game.Entities;
using BusPark.Game.Foundation;
using BusPark.Game.Level;

namespace BusPark.Game.Tests.Level;

/// <summary>A headless world with the authored board scenery, the entity templates and a level built from records.</summary>
public sealed class LevelFlowFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly EnvironmentController Environment;
    public LevelController? Level;

    public LevelFlowFixture()
    {
        GameStatics.ResetAll();
        SettingsAssets.Reset();
        PreferenceHelper.Store = new MemoryKeyValueStore();
        Host = HeadlessHost.Create();
        BusPark.Content.EntityTemplates.Register();
        // The authored database: the figures paint themselves from its materials.
        Environment = BoardScene.Build(Host.World, BoardLayouts.LoadDefault());
        Host.Step();
    }

    public World World => Host.World;
    public InputManager Input => InputManager.Instance!;

    public static VehicleData Car(string id, ColorType color, float x, float z, float yaw = 0f) =>
        new(id, VehicleType.Car, color, 0, null, null, new Vector3(x, 0f, z), MathX.Euler(0f, yaw, 0f));

    public static List<PassengerData> Passengers(params ColorType[] colors)
    {
        var list = new List<PassengerData>();
        for (int i = 0; i < colors.Length; i++) list.Add(new PassengerData("P_" + (i + 1), colors[i], 0, i));
        return list;
    }

    public LevelController Build(List<VehicleData> vehicles, List<PassengerData> passengers, int slots = 3,
        Size size = Size.Small, int queues = 1)
    {
        var data = new EntityDataCollection { VehicleData = vehicles, PassengerData = passengers };
        var template = LevelManager.CreateTemplate(World, new LevelTemplate
        {
            Name = "_fixture", Size = size, QueueCount = queues, InitialParkAreaCount = slots, EntityDataTuple = data,
        });
        Level = LevelManager.BuildLevel(template, "fixture");
        return Level;
    }

    /// <summary>
    /// Builds the board once, gives every vehicle the marks of every mechanic, pools it and builds it again: the vehicles
    /// come back from the pool carrying marks their records do not use, as after a level of mechanics.
    /// </summary>
    public LevelController BuildWorn(List<VehicleData> vehicles, List<PassengerData> passengers, bool start = false)
    {
        var first = Build(vehicles, passengers);
        var every = VehicleMechanicType.None;
        foreach (var m in Enum.GetValues<VehicleMechanicType>()) every |= m;
        foreach (var v in first.Vehicles) v.AttachMarks(every);
        LevelManager.DestroyLevel(first);
        var level = Build(vehicles, passengers);
        if (start) LevelManager.StartLevel(level);
        return level;
    }

    public LevelController BuildAndStart(List<VehicleData> vehicles, List<PassengerData> passengers, int slots = 3)
    {
        var level = Build(vehicles, passengers, slots);
        LevelManager.StartLevel(level);
        return level;
    }

    public VehicleEntityController Vehicle(string id) => Level!.GetEntity<VehicleEntityController>(id);

    /// <summary>Presses where the camera sees the vehicle's collider centre, through the real picking path.</summary>
    public void Press(VehicleEntityController vehicle) => Press(vehicle.Collider.WorldCenter);

    public void Press(Vector3 world)
    {
        var camera = Environment.Camera!;
        var p = camera.WorldToScreenPoint(world);
        Host.Pointer.Press(new Vector2(p.X, p.Y));
        Host.Step();
        Host.Pointer.Release(new Vector2(p.X, p.Y));
        Host.Step();
    }

    /// <summary>Puts a vehicle on the next free slot as if it had driven there.</summary>
    public void Park(VehicleEntityController vehicle)
    {
        var manager = Environment.ParkAreaManager!;
        Assert.True(manager.TryAddVehicle(vehicle, out var slot));
        vehicle.OccupiedParkArea = slot;
        vehicle.Transform.Position = slot!.Transform.Position;
        vehicle.Status = VehicleStatus.WaitingOnParkArea;
    }

    public void Dispose()
    {
        SettingsAssets.Reset();
        GameStatics.ResetAll();
    }
}
