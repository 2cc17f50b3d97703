/*
 * Checks the path helpers on small hand-built boards: walking linked waypoints with CreatePath,
 * linking sibling waypoints, and the vehicle maths for lifted paths, path length and the flipped
 * end position. The walk tests build a straight chain with Chain, rewire NextWaypoints where a
 * case needs it, and compare the returned positions with points made by P. Waypoints sit 10 units
 * apart on X, so an expected value such as 20 names the third waypoint directly.
 */
using System.Numerics;
using BusPark.Engine;
using BusPark.Game.Board;
using BusPark.Game.Entities;
using BusPark.Game.Level;

namespace BusPark.Game.Tests.Entities;

/// <summary>
/// xUnit runs classes of one collection one after another, so this class never overlaps with
/// another class marked "Statics".
/// </summary>
[Collection("Statics")]
public class PathTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own board
    /// and may rewire waypoints freely.
    /// </summary>
    readonly BoardFixture _board = new();

    /// <summary>
    /// Waypoint i stands at x = 10 * i and links only to i + 1. The second loop stops one short, so
    /// the last waypoint gets no link here and Chain(1) has none at all.
    /// </summary>
    Waypoint[] Chain(int n)
    {
        var points = new Waypoint[n];
        for (int i = 0; i < n; i++) points[i] = _board.NewWaypoint("W" + i, new Vector3(i * 10f, 0f, 0f), new Vector3(1f));
        for (int i = 0; i + 1 < n; i++) points[i].NextWaypoints = [points[i + 1]];
        return points;
    }

    static Vector3 P(float x) => new(x, 0f, 0f);

    [Fact]
    public void A_waypoint_without_links_gives_nothing_or_itself()
    {
        var w = Chain(1)[0];
        Assert.Empty(w.CreatePath(false, 100));
        Assert.Equal(new[] { P(0f) }, w.CreatePath(true, 100));
    }

    /// <summary>
    /// With the start left out, a chain of 3 collects 10 and 20 and returns both. A chain of 4
    /// collects 10, 20 and 30, which reaches three points, so the 10 is dropped and 20, 30 remain.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { 10f })]
    [InlineData(3, new[] { 10f, 20f })]
    [InlineData(4, new[] { 20f, 30f })]
    [InlineData(5, new[] { 20f, 30f, 40f })]
    public void A_walk_of_three_or_more_points_leaves_out_its_first(int chain, float[] xs)
    {
        var path = Chain(chain)[0].CreatePath(false, 100);
        Assert.Equal(xs.Select(P), path);
    }

    [Fact]
    public void A_walk_stops_at_visited_or_missing_links()
    {
        var w = Chain(3);
        // The back link makes a loop of 1 and 2. The walk must end at 20 because waypoint 1 was
        // already visited, long before the limit of 100.
        w[2].NextWaypoints = [w[1]];
        Assert.Equal(new[] { P(10f), P(20f) }, w[0].CreatePath(false, 100));

        var dead = _board.NewWaypoint("Dead", P(50f));
        dead.Destroy();
        _board.World.FlushDestroyed();
        // Neither entry can be followed: one is null and the other was destroyed and flushed. The
        // walk must therefore end at 10 and never reach x = 50.
        w[1].NextWaypoints = [null, dead];
        Assert.Equal(new[] { P(10f) }, w[0].CreatePath(false, 100));
    }

    [Fact]
    public void The_length_limit_warns_and_keeps_what_was_collected()
    {
        var w = Chain(4);
        using var log = new LogLines();
        Assert.Equal(new[] { P(0f) }, w[0].CreatePath(true, 0));
        // Without a limit this chain would collect three points and lose the first. Cut off at two
        // points, it keeps both 10 and 20, so the drop depends on what was collected and not on
        // the chain's length.
        Assert.Equal(new[] { P(10f), P(20f) }, w[0].CreatePath(false, 2));
        Assert.Equal(2, log.Count(LogKind.Warning, Waypoint.PathLimitWarning));
    }

    [Fact]
    public void The_walk_picks_links_from_the_worlds_seeded_source()
    {
        // Each call builds its own board, so only the seed is shared between two walks. The six
        // links stand at x = 1 to 6, which makes the last point's X tell which link was picked.
        List<Vector3> Walk(int seed)
        {
            var board = new BoardFixture();
            board.World.Random.Reseed(seed);
            var start = board.NewWaypoint("S", Vector3.Zero);
            var links = new Waypoint?[6];
            for (int i = 0; i < links.Length; i++) links[i] = board.NewWaypoint("L" + i, P(i + 1f));
            start.NextWaypoints = links;
            return start.CreatePath(true, 1);
        }
        Assert.Equal(Walk(7), Walk(7));
        var seen = new HashSet<float>();
        for (int seed = 0; seed < 20; seed++) seen.Add(Walk(seed)[^1].X);
        // A walk that ignored the seed would end at one X for all 20 seeds. Three or more
        // different ends are required.
        Assert.True(seen.Count > 2);
    }

    [Fact]
    public void WaypointExtended_links_a_chain_of_siblings_and_names_its_parent()
    {
        var root = _board.World.CreateNode("Road");
        var a = _board.World.CreateNode("A", root).AddComponent<WaypointExtended>();
        var b = _board.World.CreateNode("B", root).AddComponent<WaypointExtended>();
        // SetNext runs on both siblings before SetParent, whose effect is seen on the following
        // waypoint: a.SetParent() fills b.parent. The last sibling ends with an array holding one
        // null, not an empty array, so readers of NextWaypoints must accept null entries.
        a.SetNext();
        b.SetNext();
        a.SetParent();
        Assert.Equal(new Waypoint?[] { b }, a.NextWaypoints);
        Assert.Equal(new Waypoint?[] { null }, b.NextWaypoints);
        Assert.Same(a, b.parent);
    }

    [Fact]
    public void The_road_preview_never_shows_in_play()
    {
        var node = _board.World.CreateNode("Creator");
        node.AddComponent<BusPark.Engine.Rendering.MeshView>();
        node.AddComponent<WaypointsCreator>();
        // Removal of the mesh view is only checked after the flush, when pending destruction has
        // been carried out.
        _board.World.FlushDestroyed();
        Assert.Null(node.GetComponent<BusPark.Engine.Rendering.MeshView>());
    }

    [Fact]
    public void FindVehiclePath_lifts_the_path_in_three_or_four_points()
    {
        var start = new Vector3(1f, 0f, 2f);
        var target = new Vector3(10f, 0f, 20f);
        // The third argument selects the shape: 1 gives three points, 0.5 gives four. Here 8 is
        // the height added above the start and 2 the height added above the target.
        Assert.Equal(new[] { start, start + new Vector3(0f, 8f, 0f), target + new Vector3(0f, 2f, 0f) },
            VehicleEntityController.FindVehiclePath(start, target, 1f, 2f, 8f));
        var four = VehicleEntityController.FindVehiclePath(start, target, 0.5f, 2f, 8f);
        Assert.Equal(4, four.Length);
        Assert.Equal(8f, four[1].Y);
        Assert.Equal(8f, four[2].Y);
        Assert.Equal(target + new Vector3(0f, 2f, 0f), four[3]);
    }

    [Fact]
    public void FindPathDistance_sums_the_polyline()
    {
        Assert.Equal(0f, VehicleEntityController.FindPathDistance([P(3f)]));
        Assert.Equal(0f, VehicleEntityController.FindPathDistance(null));
        // The segments are 3 along X and 4 along Y, so the sum is 7, whereas the straight line
        // from first to last point would be 5.
        Assert.Equal(7f, VehicleEntityController.FindPathDistance([P(0f), P(3f), new Vector3(3f, 4f, 0f)]));
    }

    /// <summary>
    /// With a body offset of 0.5 the position moves by 1 along the direction, backwards for both
    /// buses and forwards for the car. For the car z goes 4 to 5, then the reversed direction
    /// brings it back from 5 to 4.
    /// </summary>
    [Theory]
    [InlineData(VehicleType.Bus, -1f)]
    [InlineData(VehicleType.SmallBus, -1f)]
    [InlineData(VehicleType.Car, 1f)]
    public void FlipEndPos_moves_the_body_offset_across_and_twice_is_the_identity(VehicleType type, float shift)
    {
        var v = _board.NewVehicle("V", type, bodyOffsetZ: 0.5f);
        var pos = new Vector3(3f, 0f, 4f);
        var dir = Vector3.UnitZ;
        var first = v.FlipEndPos(pos, dir);
        Assert.Equal(pos + dir * shift, first.Position);
        Assert.Equal(-dir, first.Direction);
        var second = v.FlipEndPos(first.Position, first.Direction);
        Assert.Equal(pos, second.Position);
        Assert.Equal(dir, second.Direction);
    }
}
