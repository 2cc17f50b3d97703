/*
 * Turns the pointer position into a camera ray and asks the physics world, or a fixed plane, what
 * it meets, unless input is blocked. Blockers sit in one gate per world, and IsBlocked reads the
 * gate of the running world before any query casts. Flat-shape queries go through the plane query
 * first, while the 3D queries cast the ray directly. A component must have been created before the
 * plane, flat-shape and non-allocating queries can succeed, because OnCreate publishes the
 * instance, its plane and the hit buffer. The extension classes at the end only forward to these
 * static methods.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using BusPark.Engine;

namespace BusPark.Game.Foundation;

/// <summary>
/// The input gate and the pointer's world queries. While any blocker is registered, and for the rest of the frame in
/// which the last one was removed, taps are ignored and every query reports nothing.
/// </summary>
public sealed class VexoRaycast : Component
{
    /// <summary>The blockers of one world and the frame its last one went.</summary>
    sealed class Gate
    {
        /// <summary>
        /// Compared by reference, so objects that override Equals stay distinct. An object added
        /// twice is held once, and a single removal releases it.
        /// </summary>
        public readonly HashSet<object> Blockers = new(ReferenceEqualityComparer.Instance);
        public int LastUnblockFrame = NeverUnblocked;
    }

    // One gate per world: worlds of tests running side by side on other threads must neither see each other's
    // blockers nor change one set at once.
    static readonly ConditionalWeakTable<World, Gate> Gates = new();
    // Blockers registered while no world exists.
    static readonly Gate NoWorld = new();
    /// <summary>
    /// The component created last; its plane and contact filter serve the static queries.
    /// </summary>
    static VexoRaycast? _instance;
    /// <summary>
    /// Shared by the non-allocating queries and replaced whenever a component is created.
    /// </summary>
    static CastHit[] _nonAllocHits = Array.Empty<CastHit>();
    /// <summary>
    /// Scratch list for OverlapPointAll2D; callers get a copy, never this list.
    /// </summary>
    static readonly List<Collider2D> _colliders2D = new();

    static VexoRaycast() => GameStatics.Register(() =>
    {
        Gates.Clear();
        NoWorld.Blockers.Clear();
        NoWorld.LastUnblockFrame = NeverUnblocked;
        _instance = null;
        _nonAllocHits = Array.Empty<CastHit>();
        _colliders2D.Clear();
    });

    /// <summary>
    /// A world's gate is made at first use. The table holds its keys weakly, so a gate does not
    /// keep its world in memory.
    /// </summary>
    static Gate GateOf(World? world) => world == null ? NoWorld : Gates.GetValue(world, static _ => new Gate());

    // A blocker that is a scene object belongs to its own world's gate, whichever world runs when it is added or removed.
    static World? WorldOf(object blocker) => blocker switch
    {
        Node node => node.World,
        Component { Node: { } node } => node.World,
        _ => World.Current,
    };

    public Vector3 DefaultPlaneNormal = Vector3.UnitY;
    public Vector3 DefaultPlanePosition = Vector3.Zero;
    public int NonAllocArraySize = 16;
    public ContactFilter2D DefaultContactFilter = ContactFilter2D.All;
    Vector3 _planeNormal;
    float _planeDistance;

    /// <summary>The running world's blockers.</summary>
    public static IReadOnlyCollection<object> Blockers => GateOf(World.Current).Blockers;

    // Frames count from 0: a first unblock frame of 0 would read as blocked before anything was ever removed.
    const int NeverUnblocked = int.MinValue;
    public static int LastUnblockFrame => GateOf(World.Current).LastUnblockFrame;

    /// <summary>Whether the running world's gate holds taps.</summary>
    public static bool IsBlocked
    {
        get
        {
            var world = World.Current;
            var gate = GateOf(world);
            // In a running world whose last blocker goes in frame 120, the gate still reads as
            // blocked in frame 120 and opens in frame 121.
            return gate.Blockers.Count > 0 || (world?.Time.FrameCount ?? 0) == gate.LastUnblockFrame;
        }
    }

    /// <summary>
    /// A blocker that is no scene object goes to the world running now, so the same world must be
    /// running when it is removed, or RemoveBlocker looks in another gate.
    /// </summary>
    public static void AddBlocker(object blocker) => GateOf(WorldOf(blocker)).Blockers.Add(blocker);

    public static void RemoveBlocker(object blocker)
    {
        var world = WorldOf(blocker);
        var gate = GateOf(world);
        // Only a removal that took something out stamps the frame; a stray call for an
        // unregistered object therefore does not hold input. Earlier removals stamp it too, but
        // the stamp matters only once the set is empty.
        if (gate.Blockers.Remove(blocker)) gate.LastUnblockFrame = world?.Time.FrameCount ?? 0;
    }

    /// <summary>
    /// Plane and buffer are fixed here: later changes to DefaultPlaneNormal, DefaultPlanePosition
    /// or NonAllocArraySize have no effect, whereas DefaultContactFilter is read at each query.
    /// </summary>
    protected override void OnCreate()
    {
        _instance = this;
        float len = DefaultPlaneNormal.Length();
        // A normal of almost no length becomes zero; every ray then counts as parallel and the
        // plane is never hit.
        _planeNormal = len > 0.00001f ? DefaultPlaneNormal / len : Vector3.Zero;
        // Plane form: normal · point + distance = 0. Normal (0, 2, 0) and position (0, 3, 0) give
        // the unit normal (0, 1, 0) and the distance -3.
        _planeDistance = -Vector3.Dot(_planeNormal, DefaultPlanePosition);
        // A negative size gives an empty buffer instead of an exception.
        _nonAllocHits = new CastHit[Math.Max(0, NonAllocArraySize)];
    }

    /// <summary>
    /// Null while no world runs; PointerRay refuses a null camera, so the forms without a camera
    /// then report nothing.
    /// </summary>
    static Camera? Main => World.Current?.MainCamera;

    /// <summary>
    /// Reads the pointer of the camera's own world. A true result guarantees a live camera, which
    /// is what the callers' camera! relies on.
    /// </summary>
    static bool PointerRay(Camera? camera, out Ray ray, out float far)
    {
        ray = default;
        far = 0f;
        if (camera == null || !camera.IsAlive) return false;
        ray = camera.ScreenPointToRay(camera.World.Pointer.Position);
        far = camera.FarClip;
        return true;
    }

    // ---- plane ----

    public static bool RaycastOnDefaultPlane(out Vector3 point) => RaycastOnDefaultPlane(out point, Main);

    /// <summary>
    /// Distance is not limited by the camera's far clip here, unlike in the 3D queries.
    /// </summary>
    public static bool RaycastOnDefaultPlane(out Vector3 point, Camera? camera)
    {
        point = Vector3.Zero;
        var self = _instance;
        if (IsBlocked || self == null || !self.IsAlive || !PointerRay(camera, out var ray, out _)) return false;
        float d = Vector3.Dot(ray.Direction, self._planeNormal);
        // A ray parallel to the plane has no single meeting point, and the division below would
        // blow up.
        if (MathX.Approximately(d, 0f)) return false;
        // From height 10 straight down onto the plane y = 0, d is -1 and t is (-10 - 0) / -1 = 10.
        float t = (-Vector3.Dot(ray.Origin, self._planeNormal) - self._planeDistance) / d;
        // Refuses a plane behind the ray's origin; written as a negation so that NaN fails as
        // well.
        if (!(t > 0f)) return false;
        point = ray.GetPoint(t);
        return true;
    }

    // ---- flat shapes ----

    public static bool OverlapPoint2D(out Collider2D? collider) => OverlapPoint2D(out collider, PhysicsConstants.AllLayers, Main);
    public static bool OverlapPoint2D(out Collider2D? collider, int layerMask) => OverlapPoint2D(out collider, layerMask, Main);
    public static bool OverlapPoint2D(out Collider2D? collider, Camera? camera) => OverlapPoint2D(out collider, PhysicsConstants.AllLayers, camera);

    public static bool OverlapPoint2D(out Collider2D? collider, int layerMask, Camera? camera)
    {
        collider = null;
        // This call also applies the gate and the camera check, so neither is repeated here. Only
        // X and Y of the plane point go into the flat query.
        if (!RaycastOnDefaultPlane(out var p, camera)) return false;
        collider = camera!.World.Physics.OverlapPoint2D(new Vector2(p.X, p.Y), layerMask);
        return collider != null;
    }

    public static bool OverlapPointAll2D(out List<Collider2D>? colliders) => OverlapPointAll2D(out colliders, null, Main);
    public static bool OverlapPointAll2D(out List<Collider2D>? colliders, ContactFilter2D filter) => OverlapPointAll2D(out colliders, filter, Main);
    public static bool OverlapPointAll2D(out List<Collider2D>? colliders, Camera? camera) => OverlapPointAll2D(out colliders, null, camera);

    public static bool OverlapPointAll2D(out List<Collider2D>? colliders, ContactFilter2D? filter, Camera? camera)
    {
        colliders = null;
        if (!RaycastOnDefaultPlane(out var p, camera)) return false;
        // Without a filter the component's own applies; _instance cannot be null here because the
        // plane query has just succeeded with it.
        var f = filter ?? _instance!.DefaultContactFilter;
        camera!.World.Physics.OverlapPointAll2D(new Vector2(p.X, p.Y), _colliders2D, f.LayerMask, f.UseTriggers);
        if (_colliders2D.Count == 0) return false;
        // The copy belongs to the caller and survives the next query, which refills the scratch
        // list.
        colliders = new List<Collider2D>(_colliders2D);
        return true;
    }

    // ---- 3D ----

    public static bool RaycastFor3D(out CastHit hit) => RaycastFor3D(out hit, PhysicsConstants.AllLayers, Main);
    public static bool RaycastFor3D(out CastHit hit, int layerMask) => RaycastFor3D(out hit, layerMask, Main);
    public static bool RaycastFor3D(out CastHit hit, Camera? camera) => RaycastFor3D(out hit, PhysicsConstants.AllLayers, camera);

    public static bool RaycastFor3D(out CastHit hit, int layerMask, Camera? camera)
    {
        hit = default;
        if (IsBlocked || !PointerRay(camera, out var ray, out float far)) return false;
        // The cast ends at the camera's far clip distance.
        return camera!.World.Physics.Raycast(ray.Origin, ray.Direction, out hit, far, layerMask);
    }

    public static bool RaycastAllFor3D(out CastHit[]? hits) => RaycastAllFor3D(out hits, PhysicsConstants.AllLayers, Main);
    public static bool RaycastAllFor3D(out CastHit[]? hits, int layerMask) => RaycastAllFor3D(out hits, layerMask, Main);
    public static bool RaycastAllFor3D(out CastHit[]? hits, Camera? camera) => RaycastAllFor3D(out hits, PhysicsConstants.AllLayers, camera);

    public static bool RaycastAllFor3D(out CastHit[]? hits, int layerMask, Camera? camera)
    {
        hits = null;
        if (IsBlocked || !PointerRay(camera, out var ray, out float far)) return false;
        // When the cast runs but meets nothing, hits is an empty array, not null as after a
        // refusal; the return value covers both cases.
        hits = camera!.World.Physics.RaycastAll(ray.Origin, ray.Direction, far, layerMask);
        return hits.Length > 0;
    }

    public static bool RaycastAllNonAllocFor3D(out ReadOnlySpan<CastHit> hits) => RaycastAllNonAllocFor3D(out hits, PhysicsConstants.AllLayers, Main);
    public static bool RaycastAllNonAllocFor3D(out ReadOnlySpan<CastHit> hits, int layerMask) => RaycastAllNonAllocFor3D(out hits, layerMask, Main);
    public static bool RaycastAllNonAllocFor3D(out ReadOnlySpan<CastHit> hits, Camera? camera) => RaycastAllNonAllocFor3D(out hits, PhysicsConstants.AllLayers, camera);

    /// <summary>The view stays valid until the next call.</summary>
    public static bool RaycastAllNonAllocFor3D(out ReadOnlySpan<CastHit> hits, int layerMask, Camera? camera)
    {
        hits = ReadOnlySpan<CastHit>.Empty;
        // The buffer gets its size in OnCreate, so without a component there is nothing to write
        // into.
        if (IsBlocked || _instance == null || !PointerRay(camera, out var ray, out float far)) return false;
        int n = camera!.World.Physics.Raycast(ray.Origin, ray.Direction, _nonAllocHits.AsSpan(), far, layerMask);
        // A view of the first n entries of the shared buffer, without a copy; no more hits than
        // its length can be reported, 16 by default.
        hits = new ReadOnlySpan<CastHit>(_nonAllocHits, 0, n);
        return n > 0;
    }
}

/// <summary>Camera-first forms of the pointer queries.</summary>
public static class VexoRaycastExtensions
{
    /// <summary>
    /// Passing a camera replaces only the running world's main camera; the gate asked is still that
    /// of the running world.
    /// </summary>
    public static bool RaycastOnDefaultPlane(this Camera camera, out Vector3 point) => VexoRaycast.RaycastOnDefaultPlane(out point, camera);
    public static bool OverlapPoint2D(this Camera camera, out Collider2D? c) => VexoRaycast.OverlapPoint2D(out c, camera);
    public static bool OverlapPoint2D(this Camera camera, out Collider2D? c, int mask) => VexoRaycast.OverlapPoint2D(out c, mask, camera);
    public static bool OverlapPointAll2D(this Camera camera, out List<Collider2D>? c) => VexoRaycast.OverlapPointAll2D(out c, camera);
    public static bool OverlapPointAll2D(this Camera camera, out List<Collider2D>? c, ContactFilter2D f) => VexoRaycast.OverlapPointAll2D(out c, f, camera);
    public static bool RaycastFor3D(this Camera camera, out CastHit hit) => VexoRaycast.RaycastFor3D(out hit, camera);
    public static bool RaycastFor3D(this Camera camera, out CastHit hit, int mask) => VexoRaycast.RaycastFor3D(out hit, mask, camera);
    public static bool RaycastAllFor3D(this Camera camera, out CastHit[]? hits) => VexoRaycast.RaycastAllFor3D(out hits, camera);
    public static bool RaycastAllFor3D(this Camera camera, out CastHit[]? hits, int mask) => VexoRaycast.RaycastAllFor3D(out hits, mask, camera);
    public static bool RaycastAllNonAllocFor3D(this Camera camera, out ReadOnlySpan<CastHit> hits) => VexoRaycast.RaycastAllNonAllocFor3D(out hits, camera);
    public static bool RaycastAllNonAllocFor3D(this Camera camera, out ReadOnlySpan<CastHit> hits, int mask) => VexoRaycast.RaycastAllNonAllocFor3D(out hits, mask, camera);
}

/// <summary>Show or hide a scene object while registering it as an input blocker.</summary>
public static class SceneObjectExtensions
{
    /// <summary>
    /// The node itself is the key, so it blocks its own world, and enabling it repeatedly still
    /// needs only one DisableAsBlocker.
    /// </summary>
    public static void EnableAsBlocker(this Node node)
    {
        node.SetActive(true);
        VexoRaycast.AddBlocker(node);
    }

    public static void DisableAsBlocker(this Node node)
    {
        node.SetActive(false);
        // When this was the last blocker, its world's queries stay silent for the rest of the
        // frame, so the tap that closes a panel does not also hit what lies behind it.
        VexoRaycast.RemoveBlocker(node);
    }
}
