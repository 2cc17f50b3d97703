using System.Numerics;

namespace BusPark.Engine;

/// <summary>
/// Box physics of one world: the shapes and bodies, the layer collision matrix, the fixed step with its contact and
/// trigger events, and the queries. Everything reads the transforms live, so nothing needs syncing.
/// </summary>
public sealed partial class PhysicsWorld : IFixedStepSystem
{
    const int LayerCount = 32;

    readonly World _world;
    readonly List<BoxCollider> _colliders = new(512);
    readonly List<Rigidbody> _bodies = new(64);
    readonly List<Collider2D> _colliders2D = new(32);
    readonly uint[] _matrix = new uint[LayerCount];

    // Per-step scratch, kept so that steady-state steps allocate nothing.
    readonly List<int> _own = new(8);
    ShapeState[] _shapes = new ShapeState[512];
    readonly List<PendingEvent> _events = new(32);
    readonly Dictionary<long, int> _contactPairs = new(64);
    readonly Dictionary<long, int> _triggerPairs = new(64);
    readonly List<long> _stalePairs = new(32);
    readonly List<CastHit> _hits = new(32);
    readonly List<int> _candidates = new(64);
    readonly ShapeGrid _grid = new();

    // Shape indices grouped by body (a body's run is in index order), rebuilt when shapes or bodies come or go.
    int[] _bodyShapes = new int[512];
    int[] _bodyShapeStart = new int[65];
    bool _layoutStale = true;
    int _layoutBodyVersion = -1;

    long _nextOrder;
    int _stamp;
    int _eventSeq;

    internal PhysicsWorld(World world)
    {
        _world = world;
        Array.Fill(_matrix, uint.MaxValue);
    }

    public World World => _world;

    /// <summary>Changes whenever a body comes or goes, so shapes re-resolve the body they belong to.</summary>
    internal int BodyVersion { get; private set; }

    internal long NextOrder() => ++_nextOrder;

    // ---- Layer collision matrix (project data) ----

    public void SetCollision(int layerA, int layerB, bool collide)
    {
        CheckLayer(layerA, nameof(layerA));
        CheckLayer(layerB, nameof(layerB));
        if (collide)
        {
            _matrix[layerA] |= 1u << layerB;
            _matrix[layerB] |= 1u << layerA;
        }
        else
        {
            _matrix[layerA] &= ~(1u << layerB);
            _matrix[layerB] &= ~(1u << layerA);
        }
    }

    public bool GetCollision(int layerA, int layerB)
    {
        CheckLayer(layerA, nameof(layerA));
        CheckLayer(layerB, nameof(layerB));
        return (_matrix[layerA] & (1u << layerB)) != 0;
    }

    static void CheckLayer(int layer, string name)
    {
        if ((uint)layer >= LayerCount)
            throw new ArgumentOutOfRangeException(name, layer, "A layer is a number from 0 to 31.");
    }

    bool LayersCollide(int a, int b) => (_matrix[a] & (1u << b)) != 0;

    static bool InMask(int layer, int mask) => (mask & (1 << layer)) != 0;

    // ---- Registry ----

    internal void Add(BoxCollider collider)
    {
        if (collider.InPhysics || !collider.IsAlive) return;
        collider.InPhysics = true;
        collider.Node.PhysicsShapeCount++;
        _layoutStale = true;
        // Kept in creation order, so equal-distance query results and events are deterministic. A pooled vehicle comes
        // back among hundreds of later shapes: the place is found by halving, after any shape of the same rank.
        int lo = 0, i = _colliders.Count;
        long order = collider.Order;
        while (lo < i)
        {
            int mid = (lo + i) >>> 1;
            if (_colliders[mid].Order > order) i = mid;
            else lo = mid + 1;
        }
        _colliders.Insert(i, collider);
    }

    internal void Remove(BoxCollider collider)
    {
        if (!collider.InPhysics) return;
        collider.InPhysics = false;
        collider.Node.PhysicsShapeCount--;
        int at = IndexOf(collider);
        if (at >= 0) _colliders.RemoveAt(at);
        _layoutStale = true;
    }

    // The list is sorted by creation rank, each rank once: a binary search finds the shape.
    int IndexOf(BoxCollider collider)
    {
        int lo = 0, hi = _colliders.Count - 1;
        long order = collider.Order;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            long o = _colliders[mid].Order;
            if (o < order) lo = mid + 1;
            else if (o > order) hi = mid - 1;
            else return ReferenceEquals(_colliders[mid], collider) ? mid : _colliders.IndexOf(collider);
        }
        return _colliders.IndexOf(collider);
    }

    internal void Add(Rigidbody body)
    {
        if (_bodies.Contains(body)) return;
        _bodies.Add(body);
        BodyVersion++;
    }

    internal void Remove(Rigidbody body)
    {
        if (_bodies.Remove(body)) BodyVersion++;
    }

    internal void Add(Collider2D collider)
    {
        if (collider.IsAlive && !_colliders2D.Contains(collider)) _colliders2D.Add(collider);
    }

    internal void Remove(Collider2D collider) => _colliders2D.Remove(collider);

    /// <summary>Shapes currently taking part (enabled, on active nodes).</summary>
    public int ShapeCount => _colliders.Count;

    static bool IsLive(BoxCollider c) => c.InPhysics && c.IsAlive;

    static long PairKey(int a, int b)
    {
        int lo = Math.Min(a, b), hi = Math.Max(a, b);
        return ((long)lo << 32) | (uint)hi;
    }
}
