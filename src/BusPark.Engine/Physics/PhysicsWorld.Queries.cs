using System.Numerics;

namespace BusPark.Engine;

public sealed partial class PhysicsWorld
{
    // Explicit, so the cached comparer below is made with the first world and never inside a first query.
    static PhysicsWorld() { }

    static readonly Comparison<CastHit> HitOrder = (x, y) =>
    {
        int c = x.Distance.CompareTo(y.Distance);
        return c != 0 ? c : x.Collider.Order.CompareTo(y.Collider.Order);
    };

    bool Accepts(BoxCollider c, int layerMask, bool includeTriggers) =>
        IsLive(c) && InMask(c.Layer, layerMask) && (includeTriggers || !c.IsTrigger);

    static bool TryDirection(Vector3 direction, out Vector3 unit)
    {
        float length = direction.Length();
        unit = length > 1e-12f ? direction / length : Vector3.Zero;
        return length > 1e-12f;
    }

    /// <summary>Shapes up to date, then those near the ray's ground track, in index order, as the candidates.</summary>
    void NearRay(Vector3 origin, Vector3 unit, float maxDistance)
    {
        RefreshShapes();
        _grid.QueryRay(origin, unit, maxDistance, _candidates);
    }

    /// <summary>Shapes up to date, then those near the bounds moved along the direction up to the distance.</summary>
    void NearSweep(Vector3 min, Vector3 max, Vector3 unit, float maxDistance)
    {
        RefreshShapes();
        Extend(ref min.X, ref max.X, unit.X, maxDistance);
        Extend(ref min.Y, ref max.Y, unit.Y, maxDistance);
        Extend(ref min.Z, ref max.Z, unit.Z, maxDistance);
        Near(min, max);
    }

    // A zero component stays put even for an endless cast (0 × ∞ would be NaN).
    static void Extend(ref float min, ref float max, float direction, float distance)
    {
        if (direction == 0f) return;
        float d = direction * distance;
        if (d < 0f) min += d;
        else max += d;
    }

    // ---- Rays ----

    /// <summary>The nearest shape along the ray. Shapes the ray starts inside are not hit.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out CastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = PhysicsConstants.AllLayers, bool includeTriggers = true)
    {
        hit = default;
        if (!TryDirection(direction, out var unit) || maxDistance < 0f) return false;
        NearRay(origin, unit, maxDistance);
        bool found = false;
        for (int k = 0; k < _candidates.Count; k++)
        {
            int i = _candidates[k];
            var c = _colliders[i];
            if (!Accepts(c, layerMask, includeTriggers)) continue;
            if (!BoxGeometry.Raycast(_shapes[i].Box, origin, unit, maxDistance, out float d, out var n)) continue;
            if (found && d >= hit.Distance) continue;
            hit = new CastHit(c, origin + unit * d, n, d);
            found = true;
        }
        return found;
    }

    /// <summary>Every shape along the ray, nearest first. Allocates its result.</summary>
    public CastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = PhysicsConstants.AllLayers, bool includeTriggers = true)
    {
        GatherRayHits(origin, direction, maxDistance, layerMask, includeTriggers);
        return _hits.ToArray();
    }

    /// <summary>The nearest <c>results.Length</c> shapes along the ray into the caller's buffer, nearest first; the count written.</summary>
    public int Raycast(Vector3 origin, Vector3 direction, Span<CastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = PhysicsConstants.AllLayers, bool includeTriggers = true)
    {
        GatherRayHits(origin, direction, maxDistance, layerMask, includeTriggers);
        int count = Math.Min(results.Length, _hits.Count);
        for (int i = 0; i < count; i++) results[i] = _hits[i];
        return count;
    }

    void GatherRayHits(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool includeTriggers)
    {
        _hits.Clear();
        if (!TryDirection(direction, out var unit) || maxDistance < 0f) return;
        NearRay(origin, unit, maxDistance);
        for (int k = 0; k < _candidates.Count; k++)
        {
            int i = _candidates[k];
            var c = _colliders[i];
            if (!Accepts(c, layerMask, includeTriggers)) continue;
            if (BoxGeometry.Raycast(_shapes[i].Box, origin, unit, maxDistance, out float d, out var n))
                _hits.Add(new CastHit(c, origin + unit * d, n, d));
        }
        if (_hits.Count > 1) _hits.Sort(HitOrder);
    }

    /// <summary>The ray against one shape only, whatever its layer. A disabled shape, or one the ray starts in, is not hit.</summary>
    public bool RaycastCollider(BoxCollider collider, Vector3 origin, Vector3 direction, float maxDistance, out CastHit hit)
    {
        ArgumentNullException.ThrowIfNull(collider);
        hit = default;
        if (!IsLive(collider) || !TryDirection(direction, out var unit) || maxDistance < 0f) return false;
        if (!BoxGeometry.Raycast(collider.WorldBox, origin, unit, maxDistance, out float d, out var n)) return false;
        hit = new CastHit(collider, origin + unit * d, n, d);
        return true;
    }

    /// <summary>The point of the shape's box nearest to <paramref name="point"/>; a point inside comes back as it is.</summary>
    public Vector3 ClosestPoint(BoxCollider collider, Vector3 point)
    {
        ArgumentNullException.ThrowIfNull(collider);
        return BoxGeometry.ClosestPoint(collider.WorldBox, point);
    }

    // ---- Casts ----

    /// <summary>The nearest shape met by a sphere moved along the ray; shapes it overlaps at the start are skipped.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out CastHit hit,
        float maxDistance = float.PositiveInfinity, int layerMask = PhysicsConstants.AllLayers, bool includeTriggers = true)
    {
        hit = default;
        if (!(radius >= 0f)) throw new ArgumentOutOfRangeException(nameof(radius), radius, "A sphere's radius must be zero or more.");
        if (!TryDirection(direction, out var unit) || maxDistance < 0f) return false;
        NearSweep(origin - new Vector3(radius), origin + new Vector3(radius), unit, maxDistance);
        bool found = false;
        for (int k = 0; k < _candidates.Count; k++)
        {
            int i = _candidates[k];
            var c = _colliders[i];
            if (!Accepts(c, layerMask, includeTriggers)) continue;
            if (!BoxGeometry.SphereCast(_shapes[i].Box, origin, radius, unit, maxDistance, out float d, out var p, out var n)) continue;
            if (found && d >= hit.Distance) continue;
            hit = new CastHit(c, p, n, d);
            found = true;
        }
        return found;
    }

    /// <summary>The nearest shape met by an oriented box moved along the direction; shapes it overlaps at the start are skipped.</summary>
    public bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out CastHit hit, Quaternion orientation,
        float maxDistance = float.PositiveInfinity, int layerMask = PhysicsConstants.AllLayers, bool includeTriggers = true)
    {
        hit = default;
        if (!TryDirection(direction, out var unit) || maxDistance < 0f) return false;
        var box = new OrientedBox(center, halfExtents, orientation);
        box.GetBounds(out var min, out var max);
        NearSweep(min, max, unit, maxDistance);
        bool found = false;
        for (int k = 0; k < _candidates.Count; k++)
        {
            int i = _candidates[k];
            var c = _colliders[i];
            if (!Accepts(c, layerMask, includeTriggers)) continue;
            var target = _shapes[i].Box;
            if (!BoxGeometry.Sweep(box, unit, target, maxDistance, out float d, out var n, out bool initial) || initial) continue;
            if (found && d >= hit.Distance) continue;
            hit = new CastHit(c, BoxGeometry.ClosestPoint(target, center + unit * d), n, d);
            found = true;
        }
        return found;
    }

    /// <summary>
    /// Every shape met by an oriented box moved along the direction, nearest first; shapes the box overlaps where it starts
    /// are reported at distance 0 (a cast of length 0 is an overlap test). Allocates its result.
    /// </summary>
    public CastHit[] BoxCastAll(Vector3 center, Vector3 halfExtents, Vector3 direction, Quaternion orientation,
        float maxDistance = float.PositiveInfinity, int layerMask = PhysicsConstants.AllLayers, bool includeTriggers = true)
    {
        _hits.Clear();
        if (maxDistance < 0f) return [];
        TryDirection(direction, out var unit);
        var box = new OrientedBox(center, halfExtents, orientation);
        box.GetBounds(out var min, out var max);
        NearSweep(min, max, unit, maxDistance);
        for (int k = 0; k < _candidates.Count; k++)
        {
            int i = _candidates[k];
            var c = _colliders[i];
            if (!Accepts(c, layerMask, includeTriggers)) continue;
            var target = _shapes[i].Box;
            if (!BoxGeometry.Sweep(box, unit, target, maxDistance, out float d, out var n, out bool initial)) continue;
            _hits.Add(initial
                ? new CastHit(c, center, -unit, 0f)
                : new CastHit(c, BoxGeometry.ClosestPoint(target, center + unit * d), n, d));
        }
        if (_hits.Count > 1) _hits.Sort(HitOrder);
        return _hits.ToArray();
    }

    // ---- Flat shapes ----

    /// <summary>The first flat shape containing the point, or null.</summary>
    public Collider2D? OverlapPoint2D(Vector2 point, int layerMask = PhysicsConstants.AllLayers, bool includeTriggers = true)
    {
        for (int i = 0; i < _colliders2D.Count; i++)
        {
            var c = _colliders2D[i];
            if (Accepts2D(c, layerMask, includeTriggers) && c.Contains(point)) return c;
        }
        return null;
    }

    /// <summary>Every flat shape containing the point, into <paramref name="results"/> (cleared first); the count found.</summary>
    public int OverlapPointAll2D(Vector2 point, List<Collider2D> results, int layerMask = PhysicsConstants.AllLayers,
        bool includeTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        for (int i = 0; i < _colliders2D.Count; i++)
        {
            var c = _colliders2D[i];
            if (Accepts2D(c, layerMask, includeTriggers) && c.Contains(point)) results.Add(c);
        }
        return results.Count;
    }

    static bool Accepts2D(Collider2D c, int layerMask, bool includeTriggers) =>
        c.IsAlive && InMask(c.Layer, layerMask) && (includeTriggers || !c.IsTrigger);
}
