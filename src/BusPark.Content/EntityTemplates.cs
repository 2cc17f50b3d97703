using System.Numerics;
using BusPark.Engine;
using BusPark.Game.Board;
using BusPark.Game.Entities;
using BusPark.Game.Level;

namespace BusPark.Content;

/// <summary>The template of each board entity kind, under the keys the game database names ("Entity/Bus").</summary>
public static class EntityTemplates
{
    public const string Prefix = "Entity/";

    /// <summary>Registers every entity template; run once at start-up.</summary>
    public static void Register()
    {
        Add<PassengerEntityController>("Passenger", new Vector3(0.5f, 1f, 0.5f));
        AddVehicle("Car", VehicleType.Car, 4, new Vector3(1.2f, 1f, 2.2f));
        AddVehicle("SmallBus", VehicleType.SmallBus, 6, new Vector3(1.3f, 1f, 3f));
        AddVehicle("Bus", VehicleType.Bus, 10, new Vector3(1.4f, 1f, 4f));
        // An overload bus takes its record's capacity.
        AddVehicle("OverloadBus", VehicleType.OverloadBus, 0, new Vector3(1.4f, 1f, 5f));
        Add<GarageEntityController>("Garage", new Vector3(2f, 1.5f, 2f));
        Add<ConvoyEntityController>("Convoy", null);
        Add<GumEntityController>("Gum", null);
        Add<TrapEntityController>("Cone", new Vector3(0.5f, 0.8f, 0.5f));
        Add<PlatformEntityController>("Platform", Vector3.One);
        Add<StopperEntityController>("Stopper", new Vector3(1f, 1f, 1f));
    }

    static void Add<T>(string name, Vector3? collider) where T : BaseEntityController, new() =>
        TemplateStore.Register(Prefix + name, world => Build<T>(world, name, collider, null));

    static void AddVehicle(string name, VehicleType type, int seats, Vector3 collider) =>
        TemplateStore.Register(Prefix + name, world =>
        {
            var node = Build<VehicleEntityController>(world, name, collider, v => v.VehicleType = type);
            var vehicle = node.GetComponent<VehicleEntityController>()!;
            // What the vehicle drives and shows: its body (turned round on buses), roof, seats and physics body.
            vehicle.Rigidbody = node.AddComponent<Rigidbody>();
            var body = world.CreateNode("Body", node);
            if (type is VehicleType.Bus or VehicleType.SmallBus) body.Transform.LocalRotation = MathX.Euler(0f, 180f, 0f);
            var roof = world.CreateNode("Roof", body);
            vehicle._visualTransform = body.Transform;
            vehicle._roofTransform = roof.Transform;
            vehicle._normalRoof = world.CreateNode("NormalRoof", roof);
            vehicle._brokenRoof = world.CreateNode("BrokenRoof", roof);
            // Seats in rows of two, boarding from their own side.
            for (int i = 0; i < seats; i++)
            {
                var seatNode = world.CreateNode("Seat" + i, body);
                seatNode.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -0.5f : 0.5f, 0.5f, 0.8f * (i / 2));
                var seat = seatNode.AddComponent<VehicleSeatComponent>();
                seat.IsLeftSide = i % 2 == 0;
                vehicle._seats.Add(seat);
            }
            return node;
        });


    static Node Build<T>(World world, string name, Vector3? collider, Action<T>? setup) where T : BaseEntityController, new()
    {
        var node = world.CreatePrototype(name);
        if (collider is { } size) node.AddComponent<BoxCollider>().Size = size;
        var controller = new T { PoolKey = Prefix + name };
        node.AddComponent(controller);
        setup?.Invoke(controller);
        return node;
    }
}
