using System.Numerics;

namespace BusPark.Engine;

public sealed partial class PhysicsWorld
{
    enum EventKind { Contact, Trigger }

    struct PendingEvent
    {
        public EventKind Kind;
        public float Time;
        public long BodyOrder;
        public int Seq;
        public BoxCollider Mover;
        public BoxCollider Other;
        public ContactPhase Phase;
        public ContactPointBuffer Points;
        public int PointCount;
    }

    static int CompareEvents(in PendingEvent x, in PendingEvent y)
    {
        int c = x.Time.CompareTo(y.Time);
        if (c != 0) return c;
        c = x.BodyOrder.CompareTo(y.BodyOrder);
        return c != 0 ? c : x.Seq.CompareTo(y.Seq);
    }

    // Events arrive nearly in order (by body, then sequence); an insertion sort is close to one pass over them. The order
    // is total (sequence numbers are unique), so any sort gives the same list.
    void SortEvents()
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_events);
        for (int i = 1; i < span.Length; i++)
        {
            if (CompareEvents(span[i - 1], span[i]) <= 0) continue;
            var item = span[i];
            int j = i - 1;
            while (j >= 0 && CompareEvents(span[j], item) > 0)
            {
                span[j + 1] = span[j];
                j--;
            }
            span[j + 1] = item;
        }
    }

    void IFixedStepSystem.FixedStep(float dt) => Step(dt);

    /// <summary>
    /// One fixed step: every dynamic body, in creation order, is pushed, swept and moved; then this step's trigger and
    /// contact events go out as one list sorted by time of impact, ties by body creation order.
    /// </summary>
    public void Step(float dt)
    {
        if (!(dt > 0f)) return;
        _stamp++;
        _events.Clear();
        _eventSeq = 0;
        RefreshShapes();
        int bodyCount = _bodies.Count;
        for (int i = 0; i < bodyCount; i++)
        {
            var body = _bodies[i];
            if (body.IsSimulated) MoveBody(body, dt);
        }
        // The moves changed only the poses of the moved bodies' own shapes, each refreshed as its body moved; so the
        // next step need not look at every shape again unless something else moves meanwhile. A shape riding on a
        // body it is not counted under (a body under another, a switched-off body's shapes) is not refreshed by the
        // move, so then the next step looks.
        if (!_ridersOutsideRuns && !AnyBodyUnderABody()) _refreshedEpoch = _world.PoseEpoch;
        FindContacts();
        DropStale(_contactPairs);
        DropStale(_triggerPairs);
        if (_events.Count > 1) SortEvents();
        Dispatch();
    }

    struct ShapeState
    {
        public OrientedBox Box;
        public Vector3 Min, Max;
        public Rigidbody? Body;
        public int Stamp;
    }

    /// <summary>
    /// Brings every shape's box up to date: a shape whose pose and size are unchanged keeps its cached box and its cells;
    /// when shapes or bodies came or went, every entry, body and cell is laid out again.
    /// </summary>
    void RefreshShapes()
    {
        if (_layoutStale || _layoutBodyVersion != BodyVersion) LayOut();
        else if (_refreshedEpoch != _world.PoseEpoch)
            for (int i = 0; i < _colliders.Count; i++) RefreshShape(i);
        _refreshedEpoch = _world.PoseEpoch;
    }

    int _refreshedEpoch = -1;

    bool _ridersOutsideRuns;

    bool AnyBodyUnderABody()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            for (var p = body.Node.ParentNode; p != null; p = p.ParentNode)
                if (p.GetComponent<Rigidbody>() != null) return true;
        }
        return false;
    }

    void LayOut()
    {
        int count = _colliders.Count, bodyCount = _bodies.Count;
        if (_shapes.Length < count) _shapes = new ShapeState[Math.Max(count, _shapes.Length * 2)];
        if (_bodyShapes.Length < count) _bodyShapes = new int[Math.Max(count, _bodyShapes.Length * 2)];
        if (_bodyShapeStart.Length < bodyCount + 1) _bodyShapeStart = new int[Math.Max(bodyCount + 1, _bodyShapeStart.Length * 2)];
        Array.Clear(_bodyShapeStart, 0, bodyCount + 1);
        for (int b = 0; b < bodyCount; b++) _bodies[b].PhysicsIndex = b;
        _grid.Reset(count);
        bool riders = false;
        for (int i = 0; i < count; i++)
        {
            ref var state = ref _shapes[i];
            var c = _colliders[i];
            c.GetBox(out state.Box, out state.Min, out state.Max);
            state.Stamp = c.BoxStamp;
            state.Body = c.AttachedBody;
            _grid.Insert(i, state.Min, state.Max);
            int b = BodyIndex(state.Body);
            if (b >= 0) _bodyShapeStart[b + 1]++;
            else if (state.Body != null) riders = true;
        }
        _ridersOutsideRuns = riders;
        for (int b = 0; b < bodyCount; b++) _bodyShapeStart[b + 1] += _bodyShapeStart[b];
        // Fill each body's run in index order, using the run's start as a moving cursor, then shift the starts back.
        for (int i = 0; i < count; i++)
        {
            int b = BodyIndex(_shapes[i].Body);
            if (b >= 0) _bodyShapes[_bodyShapeStart[b]++] = i;
        }
        for (int b = bodyCount; b > 0; b--) _bodyShapeStart[b] = _bodyShapeStart[b - 1];
        _bodyShapeStart[0] = 0;
        _layoutStale = false;
        _layoutBodyVersion = BodyVersion;
    }

    /// <summary>The body's place in the body list; -1 for none, or for a body not (yet) in it.</summary>
    int BodyIndex(Rigidbody? body)
    {
        if (body == null) return -1;
        int b = body.PhysicsIndex;
        return (uint)b < (uint)_bodies.Count && _bodies[b] == body ? b : -1;
    }

    void RefreshShape(int i)
    {
        ref var state = ref _shapes[i];
        var c = _colliders[i];
        if (c.CurrentBoxStamp() == state.Stamp) return;
        c.GetBox(out state.Box, out state.Min, out state.Max);
        state.Stamp = c.BoxStamp;
        _grid.Update(i, state.Min, state.Max);
    }

    void RefreshShapesOf(Rigidbody body)
    {
        int b = BodyIndex(body);
        if (b < 0) return;
        for (int k = _bodyShapeStart[b]; k < _bodyShapeStart[b + 1]; k++) RefreshShape(_bodyShapes[k]);
    }

    /// <summary>Indices of the body's solid shapes.</summary>
    void CollectOwnShapes(Rigidbody body)
    {
        _own.Clear();
        int b = BodyIndex(body);
        if (b < 0) return;
        for (int k = _bodyShapeStart[b]; k < _bodyShapeStart[b + 1]; k++)
        {
            int i = _bodyShapes[k];
            if (!_colliders[i].IsTrigger) _own.Add(i);
        }
    }

    /// <summary>Shapes near the bounds (grown by the contact offset), in index order, into the candidate list.</summary>
    void Near(Vector3 min, Vector3 max)
    {
        var grow = new Vector3(PhysicsConstants.ContactOffset + 1e-3f);
        _grid.Query(min - grow, max + grow, _candidates);
    }

    /// <summary>Another live solid shape this body's shape can run into.</summary>
    bool IsObstacle(int own, int other, Rigidbody body) =>
        other != own && !_colliders[other].IsTrigger && _shapes[other].Body != body &&
        LayersCollide(_colliders[own].Layer, _colliders[other].Layer);

    void MoveBody(Rigidbody body, float dt)
    {
        var transform = body.Transform;
        var velocity = body.Velocity;
        if (body.ConstantForceEnabled)
            velocity += Vector3.Transform(body.ConstantRelativeForce, transform.Rotation) / body.Mass * dt;
        velocity = Lock(velocity, body.Freeze);
        float speed = velocity.Length();
        if (speed > body.MaxLinearVelocity) velocity *= body.MaxLinearVelocity / speed;
        body.Velocity = velocity;

        CollectOwnShapes(body);
        var move = velocity * dt;
        float length = move.Length();
        float travelled = 1f; // fraction of the move made
        if (_own.Count > 0 && body.Detection == CollisionDetection.Continuous)
        {
            float first = FirstImpact(body, move);
            body.StopTime = first <= 1f ? first : 1f;
            if (first <= 1f)
                travelled = length > 0f ? MathF.Max(0f, first * length - PhysicsConstants.Skin) / length : 0f;
            transform.Position += move * travelled;
            // One solid shape: the path travelled lies within the swept bounds just queried, so their candidates serve.
            SweepTriggers(body, move * travelled, travelled, reuseCandidates: _own.Count == 1);
        }
        else
        {
            body.StopTime = 1f;
            var start = transform.Position;
            transform.Position = start + move;
            if (_own.Count > 0)
            {
                PushOut(body);
                SweepTriggers(body, transform.Position - start, 1f, reuseCandidates: false);
            }
        }
        RefreshShapesOf(body);
    }

    static Vector3 Lock(Vector3 v, BodyFreeze freeze)
    {
        if ((freeze & BodyFreeze.PositionX) != 0) v.X = 0f;
        if ((freeze & BodyFreeze.PositionY) != 0) v.Y = 0f;
        if ((freeze & BodyFreeze.PositionZ) != 0) v.Z = 0f;
        return v;
    }

    /// <summary>Earliest fraction of <paramref name="move"/> at which a shape of the body meets an obstacle; above 1 for none.</summary>
    float FirstImpact(Rigidbody body, Vector3 move)
    {
        float first = float.PositiveInfinity;
        for (int s = 0; s < _own.Count; s++)
        {
            int own = _own[s];
            ref readonly var box = ref _shapes[own].Box;
            SweptBounds(own, move, out var min, out var max);
            Near(min, max);
            for (int k = 0; k < _candidates.Count; k++)
            {
                int i = _candidates[k];
                if (!BoundsTouch(min, max, i) || !IsObstacle(own, i, body)) continue;
                ref readonly var target = ref _shapes[i].Box;
                if (!BoxGeometry.Sweep(box, move, target, 1f, out float t, out var normal, out bool initial)) continue;
                // Already inside: only motion that goes deeper is blocked, so a body can always back out.
                if (initial && Vector3.Dot(move, normal) >= 0f) continue;
                if (t < first) first = t;
            }
        }
        return first;
    }

    /// <summary>Discrete detection: after the full move, push out of every solid along its least-penetration axis.</summary>
    void PushOut(Rigidbody body)
    {
        var transform = body.Transform;
        var free = Lock(Vector3.One, body.Freeze);
        for (int pass = 0; pass < 4; pass++)
        {
            bool moved = false;
            for (int s = 0; s < _own.Count; s++)
            {
                int own = _own[s];
                for (int i = 0; i < _colliders.Count; i++)
                {
                    if (!IsObstacle(own, i, body)) continue;
                    if (!BoxGeometry.Overlap(_colliders[own].WorldBox, _shapes[i].Box, 0f, free, out var normal, out float depth)) continue;
                    var push = Lock(normal * (depth + PhysicsConstants.Skin), body.Freeze);
                    if (push == Vector3.Zero) continue;
                    transform.Position += push;
                    moved = true;
                }
            }
            if (!moved) return;
        }
    }

    /// <summary>
    /// Trigger entries along the path actually travelled (from the boxes as they were before the move), so a thin volume
    /// crossed within one step still reports, and volumes beyond a solid hit are never reached. Overlap state is kept per
    /// pair: one entry per overlap.
    /// </summary>
    void SweepTriggers(Rigidbody body, Vector3 path, float fractionOfStep, bool reuseCandidates)
    {
        for (int s = 0; s < _own.Count; s++)
        {
            int ownIndex = _own[s];
            var own = _colliders[ownIndex];
            ref readonly var box = ref _shapes[ownIndex].Box;
            SweptBounds(ownIndex, path, out var min, out var max);
            if (!reuseCandidates) Near(min, max);
            for (int k = 0; k < _candidates.Count; k++)
            {
                int i = _candidates[k];
                var other = _colliders[i];
                if (!BoundsTouch(min, max, i)) continue;
                if (!other.IsTrigger || _shapes[i].Body == body || !LayersCollide(own.Layer, other.Layer)) continue;
                if (!BoxGeometry.Sweep(box, path, _shapes[i].Box, 1f, out float t, out _, out _)) continue;
                long key = PairKey(own.InstanceId, other.InstanceId);
                bool known = _triggerPairs.ContainsKey(key);
                _triggerPairs[key] = _stamp;
                if (known) continue;
                _events.Add(new PendingEvent
                {
                    Kind = EventKind.Trigger,
                    Time = t * fractionOfStep,
                    BodyOrder = body.Order,
                    Seq = _eventSeq++,
                    Mover = own,
                    Other = other,
                });
            }
        }
    }

    /// <summary>
    /// Contacts of the dynamic bodies at the end of the step: began for a new touching pair, stayed for a known one. A pair
    /// of two dynamic bodies is reported once, from the earlier body.
    /// </summary>
    void FindContacts()
    {
        int bodyCount = _bodies.Count;
        Span<Vector3> points = stackalloc Vector3[PhysicsConstants.MaxContactPoints];
        for (int b = 0; b < bodyCount; b++)
        {
            var body = _bodies[b];
            if (!body.IsSimulated) continue;
            CollectOwnShapes(body);
            for (int s = 0; s < _own.Count; s++)
            {
                int ownIndex = _own[s];
                var own = _colliders[ownIndex];
                ref readonly var box = ref _shapes[ownIndex].Box;
                ref var ownState = ref _shapes[ownIndex];
                Near(ownState.Min, ownState.Max);
                for (int k = 0; k < _candidates.Count; k++)
                {
                    int i = _candidates[k];
                    if (!BoundsTouch(ownState.Min, ownState.Max, i) || !IsObstacle(ownIndex, i, body)) continue;
                    var otherBody = _shapes[i].Body;
                    if (otherBody != null && otherBody.IsSimulated && otherBody.Order < body.Order) continue;
                    ref readonly var target = ref _shapes[i].Box;
                    if (!BoxGeometry.Overlap(box, target, PhysicsConstants.ContactOffset, out _, out _)) continue;
                    var other = _colliders[i];
                    long key = PairKey(own.InstanceId, other.InstanceId);
                    bool known = _contactPairs.ContainsKey(key);
                    _contactPairs[key] = _stamp;
                    var e = new PendingEvent
                    {
                        Kind = EventKind.Contact,
                        // A known contact was touching from the start of the step; a new one began when the body stopped.
                        Time = known ? 0f : body.StopTime,
                        BodyOrder = body.Order,
                        Seq = _eventSeq++,
                        Mover = own,
                        Other = other,
                        Phase = known ? ContactPhase.Stayed : ContactPhase.Began,
                    };
                    e.PointCount = BoxGeometry.ContactPoints(box, target, PhysicsConstants.ContactOffset, points);
                    for (int p = 0; p < e.PointCount; p++) e.Points[p] = points[p];
                    _events.Add(e);
                }
            }
        }
    }

    void DropStale(Dictionary<long, int> pairs)
    {
        _stalePairs.Clear();
        foreach (var pair in pairs)
            if (pair.Value != _stamp) _stalePairs.Add(pair.Key);
        for (int i = 0; i < _stalePairs.Count; i++) pairs.Remove(_stalePairs[i]);
    }

    void Dispatch()
    {
        for (int i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            // A shape destroyed by an earlier handler of this step hears nothing more; a disabled one still does.
            if (!e.Mover.IsAlive || !e.Other.IsAlive) continue;
            if (e.Kind == EventKind.Trigger)
            {
                SendTrigger(e.Mover, e.Other);
                if (e.Mover.IsAlive && e.Other.IsAlive) SendTrigger(e.Other, e.Mover);
            }
            else
            {
                SendContact(new ContactInfo(e.Mover, e.Other, e.Phase, e.Points, e.PointCount));
                if (e.Mover.IsAlive && e.Other.IsAlive)
                    SendContact(new ContactInfo(e.Other, e.Mover, e.Phase, e.Points, e.PointCount));
            }
        }
        _events.Clear();
    }

    // Handlers on the shape's node hear it, then those on its body's node when that is another node.
    static void SendContact(in ContactInfo contact)
    {
        var node = contact.Collider.Node;
        SendContact(node, contact);
        var body = contact.Collider.AttachedBody;
        if (body != null && body.Node != node) SendContact(body.Node, contact);
    }

    static void SendContact(Node node, in ContactInfo contact)
    {
        var components = node.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not IContactHandler handler || !components[i].IsAlive) continue;
            try { handler.OnContact(contact); }
            catch (Exception e) { Log.Exception(e, $"{components[i]} contact"); }
        }
    }

    static void SendTrigger(BoxCollider collider, BoxCollider other)
    {
        var node = collider.Node;
        SendTrigger(node, other);
        var body = collider.AttachedBody;
        if (body != null && body.Node != node) SendTrigger(body.Node, other);
    }

    static void SendTrigger(Node node, BoxCollider other)
    {
        var components = node.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not ITriggerHandler handler || !components[i].IsAlive) continue;
            try { handler.OnTriggerEnter(other); }
            catch (Exception e) { Log.Exception(e, $"{components[i]} trigger"); }
        }
    }

    void SweptBounds(int shape, Vector3 move, out Vector3 min, out Vector3 max)
    {
        ref var state = ref _shapes[shape];
        min = Vector3.Min(state.Min, state.Min + move);
        max = Vector3.Max(state.Max, state.Max + move);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    bool BoundsTouch(Vector3 min, Vector3 max, int shape)
    {
        ref var state = ref _shapes[shape];
        const float m = PhysicsConstants.ContactOffset;
        return min.X <= state.Max.X + m && max.X >= state.Min.X - m &&
               min.Y <= state.Max.Y + m && max.Y >= state.Min.Y - m &&
               min.Z <= state.Max.Z + m && max.Z >= state.Min.Z - m;
    }
}
