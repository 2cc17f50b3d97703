using System.Numerics;
using BenchmarkDotNet.Attributes;
using BusPark.Engine;

namespace BusPark.Bench;

/// <summary>
/// A car park of 300 box shapes: 280 parked boxes in a grid, 20 driving bodies pushed forward, most of them resting
/// against the row ahead, so every step sweeps, touches and dispatches. One invocation of <see cref="Step"/> is one fixed
/// step; <see cref="PlainSweep"/> is its floor: each moving body's swept bounds against the bounds of the 300 world
/// boxes read once, without exact tests, events or bookkeeping. <see cref="Raycast"/> casts the same rays as <see cref="PlainRaycast"/>, a slab test
/// over every box.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    World _world = null!;
    PhysicsWorld _physics = null!;
    readonly List<BoxCollider> _moving = new();
    readonly List<Rigidbody> _movers = new();
    OrientedBox[] _boxes = null!;
    Vector3[] _min = null!, _max = null!;
    (Vector3 Origin, Vector3 Direction)[] _rays = null!;

    sealed class Listener : Component, IContactHandler, ITriggerHandler
    {
        public int Contacts, Triggers;
        public void OnContact(in ContactInfo contact) => Contacts++;
        public void OnTriggerEnter(BoxCollider other) => Triggers++;
    }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        _physics = _world.Physics;
        for (int i = 0; i < 280; i++)
        {
            var node = _world.CreateNode("parked");
            node.Transform.Position = new Vector3(i % 20 * 3f, 0.5f, 6f + i / 20 * 6f);
            var box = node.AddComponent<BoxCollider>();
            box.Size = new Vector3(2f, 1f, 4f);
            box.IsTrigger = i % 7 == 0;
        }
        for (int i = 0; i < 20; i++)
        {
            var node = _world.CreateNode("driving");
            node.Transform.Position = new Vector3(i * 3f, 0.5f, -20f - i);
            var box = node.AddComponent<BoxCollider>();
            box.Size = new Vector3(2f, 1f, 4f);
            _moving.Add(box);
            node.AddComponent<Listener>();
            var body = node.AddComponent<Rigidbody>();
            _movers.Add(body);
            body.Freeze = BodyFreeze.PositionY | BodyFreeze.Rotation;
            body.Detection = CollisionDetection.Continuous;
            body.MaxLinearVelocity = 350f;
            body.ConstantRelativeForce = new Vector3(0, 0, 500);
            body.ConstantForceEnabled = true;
        }
        // Warm up until every body rests against the first row and the pair tables have their size.
        for (int i = 0; i < 200; i++) _physics.Step(0.02f);

        var all = new List<BoxCollider>();
        _world.FindAllOfType(all);
        _boxes = new OrientedBox[all.Count];
        _min = new Vector3[all.Count];
        _max = new Vector3[all.Count];
        for (int i = 0; i < all.Count; i++)
        {
            _boxes[i] = all[i].WorldBox;
            _boxes[i].GetBounds(out _min[i], out _max[i]);
        }
        // Taps from above across the lot, and rays along the ground through the rows.
        var rays = new List<(Vector3, Vector3)>();
        for (int i = 0; i < 12; i++) rays.Add((new Vector3(i * 5f, 30f, 10f + i * 7f), new Vector3(0.1f, -1f, 0.3f)));
        for (int i = 0; i < 4; i++) rays.Add((new Vector3(-5f, 0.5f, 7f + i * 24f), Vector3.UnitX));
        _rays = rays.ToArray();
    }

    [Benchmark]
    public void Step() => _physics.Step(0.02f);

    [Benchmark]
    public int PlainSweep()
    {
        int sum = 0;
        for (int b = 0; b < _moving.Count; b++)
        {
            var body = _moving[b];
            var own = body.WorldBox;
            var move = _movers[b].Velocity * 0.02f;
            own.GetBounds(out var min, out var max);
            var sweptMin = Vector3.Min(min, min + move);
            var sweptMax = Vector3.Max(max, max + move);
            int touching = 0;
            for (int i = 0; i < _boxes.Length; i++)
                if (sweptMin.X <= _max[i].X && sweptMax.X >= _min[i].X && sweptMin.Y <= _max[i].Y && sweptMax.Y >= _min[i].Y &&
                    sweptMin.Z <= _max[i].Z && sweptMax.Z >= _min[i].Z) touching++;
            sum += touching;
        }
        return sum;
    }

    [Benchmark]
    public int Raycast()
    {
        int hits = 0;
        foreach (var (origin, direction) in _rays)
            if (_physics.Raycast(origin, direction, out _, 100f)) hits++;
        return hits;
    }

    [Benchmark]
    public int PlainRaycast()
    {
        int hits = 0;
        foreach (var (origin, direction) in _rays)
        {
            var unit = Vector3.Normalize(direction);
            float nearest = float.PositiveInfinity;
            for (int i = 0; i < _boxes.Length; i++)
                if (BoxGeometry.Raycast(_boxes[i], origin, unit, 100f, out float d, out _) && d < nearest) nearest = d;
            if (nearest < float.PositiveInfinity) hits++;
        }
        return hits;
    }
}
