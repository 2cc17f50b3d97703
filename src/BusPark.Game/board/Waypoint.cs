using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Rendering;

namespace BusPark.Game.Board;

/// <summary>One point of the road around the car park; its links lead towards the park slots.</summary>
public class Waypoint : Component
{
    public const string PathLimitWarning = "CreatePath reached the maximum path length. There might be a cycle in the waypoint graph.";

    public Waypoint?[] NextWaypoints = [];
    public BoxCollider? Collider;
    HashSet<Waypoint>? _visited;

    protected override void OnCopied() => _visited = null;

    static bool IsMissing(Waypoint? w) => w == null || !w.IsAlive;

    /// <summary>A random walk over the links from here; a walk of three or more points leaves out its first.</summary>
    public List<Vector3> CreatePath(bool includeSelf, int maxPathLength)
    {
        var points = new List<Vector3>();
        AppendPath(points, includeSelf, maxPathLength);
        return points;
    }

    /// <summary>The walk of <see cref="CreatePath"/> added to the end of <paramref name="points"/> (no list made).</summary>
    public void AppendPath(List<Vector3> points, bool includeSelf, int maxPathLength)
    {
        ArgumentNullException.ThrowIfNull(points);
        var visited = _visited ??= new HashSet<Waypoint>(ReferenceEqualityComparer.Instance);
        visited.Clear();
        int start = points.Count;
        if (includeSelf) points.Add(Transform.Position);
        var random = World.Random;
        Waypoint? current = this;
        int steps = 0;
        while (true)
        {
            if (steps >= maxPathLength)
            {
                Log.Warning(PathLimitWarning);
                break;
            }
            if (IsMissing(current) || current!.NextWaypoints == null || current.NextWaypoints.Length == 0) break;
            var links = current.NextWaypoints;
            Waypoint? choice = null;
            for (int draw = 0; draw < 2 * links.Length; draw++)
            {
                var candidate = links[random.Range(0, links.Length)];
                if (IsMissing(candidate) || visited.Contains(candidate!)) continue;
                choice = candidate;
                break;
            }
            if (choice == null) break;
            points.Add(choice.Transform.Position);
            visited.Add(choice);
            current = choice;
            steps++;
        }
        if (points.Count - start > 2) points.RemoveAt(start);
    }
}

/// <summary>A waypoint of a chain of siblings, each linked to the next.</summary>
public class WaypointExtended : Waypoint
{
    public Waypoint? parent;

    protected override void OnStart() => SetParent();

    public void SetParent()
    {
        if (NextWaypoints != null && NextWaypoints.Length > 0 && NextWaypoints[0] is WaypointExtended next) next.parent = this;
    }

    /// <summary>Takes the links and the volume of the first plain waypoint on the same object.</summary>
    public void Copy()
    {
        var source = Node.GetComponent<Waypoint>();
        if (source == null || ReferenceEquals(source, this)) return;
        NextWaypoints = source.NextWaypoints;
        Collider = source.Collider;
    }

    /// <summary>Links to the waypoint of the next sibling object.</summary>
    public void SetNext()
    {
        var parentNode = Node.Parent;
        if (parentNode == null) return;
        int index = Node.GetSiblingIndex() + 1;
        var next = index < parentNode.ChildCount ? parentNode.GetChild(index).GetComponent<WaypointExtended>() : null;
        NextWaypoints = [next];
    }
}

/// <summary>Authoring object that previews the road; the preview never shows in play.</summary>
public class WaypointsCreator : Component
{
    public MeshView? _meshRenderer;

    public MeshView? MeshRenderer => _meshRenderer ??= GetComponent<MeshView>();

    protected override void OnCreate()
    {
        var renderer = MeshRenderer;
        if (renderer != null) renderer.Destroy();
        _meshRenderer = null;
    }
}

/// <summary>Marks an authoring object of a spline road.</summary>
public class SplineWaypointCreator : Component
{
}
