/*
 * Follows the marker shown over a blocking entity from creation until it goes back to the pool,
 * measuring each stage in world time. TryCreateInstance hands out a marker as an inactive child of
 * the blocker; after a delay it appears, grows while moving toward the main camera, holds, shrinks
 * and is pooled. A single marker is listed in the static ActiveEntities, which keeps a second
 * single one off the same blocker, while contact markers bypass that list. Other tests cut the
 * cycle short through the blocker's status, pooling, destruction or the end of the level, and
 * check that nothing stays behind.
 */
using System.Numerics;
using BusPark.Content.Board;
using BusPark.Engine;
using BusPark.Game.Board;
using BusPark.Game.Entities;
using BusPark.Game.Foundation;
using BusPark.Game.Level;

namespace BusPark.Game.Tests.Entities;

[Collection("Statics")]
public class BlockerIndicatorTests
{
    /// <summary>
    /// State changes only when the world steps, so a measured moment may be late by up to one
    /// frame; the time ranges below allow for that.
    /// </summary>
    const float Frame = 1f / 60f;
    readonly BoardFixture _board = new();
    readonly Camera _camera;

    /// <summary>
    /// The template must be registered in this world before a marker can be created, and the tagged
    /// camera gives the markers a point to face and move toward.
    /// </summary>
    public BlockerIndicatorTests()
    {
        IndicatorTemplates.Register(_board.World);
        var node = _board.World.CreateNode("Main Camera");
        node.Tag = "MainCamera";
        node.Transform.Position = new Vector3(0f, 40f, -30f);
        _camera = node.AddComponent<Camera>();
    }

    float Now => _board.World.Time.Time;

    /// <summary>Steps until the condition holds and answers the seconds since <paramref name="from"/>.</summary>
    float SecondsUntil(Func<bool> condition, float from, int max = 200)
    {
        for (int i = 0; i < max; i++)
        {
            // Tested before each step, so a condition that already holds costs no frame, and one
            // that turns true only on the last step still ends in the exception.
            if (condition()) return Now - from;
            _board.Host.Step();
        }
        throw new Xunit.Sdk.XunitException("The condition did not hold within " + max + " frames.");
    }

    VehicleEntityController Vehicle(string id = "V_1") => _board.Build(BoardFixture.Record(id))[0];

    /// <summary>
    /// The expected return is the delay plus the three stages: 0.1 + 0.333 + 0.333 + 0.333 = 1.099
    /// for a single marker, and 0.1 + 0.1 + 0.333 + 0.333 = 0.866 with the shorter scale-up.
    /// </summary>
    [Theory]
    [InlineData(false, 0.333f, 1.099f)]
    [InlineData(true, 0.1f, 0.866f)]
    public void A_marker_waits_pops_toward_the_camera_holds_and_returns_to_the_pool(bool multiple, float scaleUp, float returnedAfter)
    {
        var blocker = Vehicle();
        float start = Now;
        var at = new Vector3(0.5f, 1f, 2f);

        Assert.True(BlockerIndicatorController.TryCreateInstance(blocker, out var marker, multiple, at, scaleUp, 0.333f, 0.333f, 0.1f));

        Assert.NotNull(marker);
        Assert.Same(blocker.Transform, marker.Transform.Parent);
        // LifeTime covers the three stages without the initial delay.
        Assert.Equal(scaleUp + 0.666f, marker.LifeTime, 4);
        Assert.False(marker.Node.ActiveSelf);
        // Only the single kind is entered in the list.
        Assert.Equal(!multiple, BlockerIndicatorController.ActiveEntities.Contains(blocker));
        float shown = SecondsUntil(() => marker.Node.ActiveSelf, start);
        Assert.InRange(shown, 0.1f - 1e-4f, 0.1f + Frame + 1e-4f);

        // Waits until 0.15 seconds into the 0.333-second hold, when growth and movement are
        // complete and shrinking has not begun.
        SecondsUntil(() => Now - start >= 0.1f + scaleUp + 0.15f, start);
        Assert.Equal(new Vector3(0.5f), marker.Transform.LocalScale);
        // The shift is taken from the requested point along the line to the camera, 4 units long,
        // whatever the camera's distance.
        var toCamera = Vector3.Normalize(_camera.Transform.Position - at);
        Assert.True(Vector3.Distance(at + toCamera * 4f, marker.Transform.Position) < 1e-3f);

        float returned = SecondsUntil(() => marker.Pooled, start);
        Assert.InRange(returned, returnedAfter - 1e-4f, returnedAfter + Frame + 1e-4f);
        Assert.False(marker.Node.ActiveSelf);
        // The marker has to leave the blocker's node, or a pooled marker would be destroyed along
        // with a vehicle it no longer marks.
        Assert.Null(marker.Transform.Parent);
        Assert.Null(marker.BlockerEntity);
        Assert.Empty(BlockerIndicatorController.ActiveEntities);
    }

    [Fact]
    public void Without_a_position_the_marker_stands_at_the_centre_of_the_blockers_collider()
    {
        var blocker = Vehicle();
        blocker.Transform.Position = new Vector3(3f, 0f, 7f);

        BlockerIndicatorController.TryCreateInstance(blocker, out var marker, false);

        // The collider's centre is 0.75 above the node, so the marker belongs at (3, 0.75, 7). No
        // frame has been stepped, so the move toward the camera has not altered the position yet.
        Assert.True(Vector3.Distance(blocker.Collider.WorldCenter, marker!.Transform.Position) < 1e-4f);
        Assert.True(Vector3.Dot(marker.Transform.Forward, Vector3.Normalize(_camera.Transform.Position - marker.Transform.Position)) > 0.999f);
    }

    [Fact]
    public void One_single_marker_per_blocker_while_contact_markers_stack()
    {
        var blocker = Vehicle();

        Assert.True(BlockerIndicatorController.TryCreateInstance(blocker, out var single, false));
        // Refused because the first single marker is still listed for this blocker; the out value
        // is then null.
        Assert.False(BlockerIndicatorController.TryCreateInstance(blocker, out var refused, false));
        Assert.Null(refused);
        Assert.True(BlockerIndicatorController.TryCreateInstance(blocker, out var first, true, Vector3.Zero, 0.1f, 0.333f, 0.333f, 0.1f));
        Assert.True(BlockerIndicatorController.TryCreateInstance(blocker, out var second, true, Vector3.One, 0.1f, 0.333f, 0.333f, 0.1f));

        Assert.Equal(3, new HashSet<BlockerIndicatorController> { single!, first!, second! }.Count);
        // Stopping the single marker must leave the contact markers running and free the blocker
        // for a new single one, as the last line checks.
        single!.StopImmediately();
        Assert.True(first!.Node.IsAlive && !first.Pooled && !second!.Pooled);
        Assert.True(BlockerIndicatorController.TryCreateInstance(blocker, out _, false));
    }

    /// <summary>
    /// The flag says whether the event ends the marker. Driving forward does not, since such a
    /// vehicle still counts as an active blocker; heading for the park area makes it expired.
    /// </summary>
    public static TheoryData<string, bool> Reactions => new()
    {
        { "parks", true },
        { "drives", false },
        { "pooled", true },
        { "level destroyed", true },
    };

    [Theory]
    [MemberData(nameof(Reactions))]
    public void A_vehicle_blocker_that_leaves_or_goes_to_the_pool_ends_its_marker_at_once(string what, bool stops)
    {
        var blocker = Vehicle();
        BlockerIndicatorController.TryCreateInstance(blocker, out var marker, false);
        // Twelve frames are 0.2 seconds, past the 0.1 delay, so the marker is visible and still
        // growing when the event comes.
        _board.Host.StepFrames(12);

        switch (what)
        {
            case "parks": blocker.Status = VehicleStatus.MovingToParkArea; break;
            case "drives": blocker.Status = VehicleStatus.MovingForward; break;
            case "pooled": ((IPoolableObject)blocker).AddToPool(); break;
            default: EventManager.RaiseOnLevelDestroyed(); break;
        }

        Assert.Equal(stops, marker!.Pooled);
        Assert.Equal(!stops, BlockerIndicatorController.ActiveEntities.Contains(blocker));
        if (!stops) return;
        // Nothing of the ended cycle fires later, and the blocker's events no longer reach the marker.
        _board.Host.StepFrames(90);
        Assert.True(marker.Pooled);
        Assert.False(marker.Node.ActiveSelf);
    }

    [Fact]
    public void A_trap_blocker_ends_its_marker_when_pooled()
    {
        var node = _board.World.CreateNode("Cone");
        node.AddComponent<BoxCollider>();
        var trap = node.AddComponent<TrapEntityController>();
        BlockerIndicatorController.TryCreateInstance(trap, out var marker, false);

        ((IPoolableObject)trap).AddToPool();

        Assert.True(marker!.Pooled);
        Assert.Empty(BlockerIndicatorController.ActiveEntities);
    }

    [Fact]
    public void A_marker_taken_again_from_the_pool_runs_its_whole_new_cycle()
    {
        var first = Vehicle("V_1");
        var second = _board.Build(BoardFixture.Record("V_2", new Vector3(5f, 0f, 0f)))[0];
        BlockerIndicatorController.TryCreateInstance(first, out var marker, false);
        // Stops the first cycle after about 0.5 seconds. If its timers survived, they would end
        // the reused marker some 0.6 seconds into its second run instead of after 1.099.
        _board.Host.StepFrames(30);
        marker!.StopImmediately();

        float start = Now;
        BlockerIndicatorController.TryCreateInstance(second, out var again, false);

        // The same object must come back, otherwise the test would not exercise reuse at all.
        Assert.Same(marker, again);
        Assert.Same(second, again!.BlockerEntity);
        Assert.InRange(SecondsUntil(() => again.Pooled, start), 1.099f - 1e-4f, 1.099f + Frame + 1e-4f);
    }

    [Fact]
    public void A_marker_destroyed_with_its_blocker_leaves_no_entry_behind()
    {
        var blocker = Vehicle();
        BlockerIndicatorController.TryCreateInstance(blocker, out _, false);

        // The marker is a child of this node and dies with it without passing through the pool, so
        // its entry has to be cleared on that path as well.
        blocker.Node.Destroy();
        _board.Host.Step();

        Assert.Empty(BlockerIndicatorController.ActiveEntities);
    }

    [Fact]
    public void Without_a_registered_template_no_marker_is_shown()
    {
        // A new fixture resets the statics and makes its own world current, and nobody has
        // registered the template in that world.
        var board = new BoardFixture();
        var blocker = board.Build(BoardFixture.Record("V_1"))[0];

        Assert.False(BlockerIndicatorController.TryCreateInstance(blocker, out var marker, false));
        Assert.Null(marker);
        Assert.Empty(BlockerIndicatorController.ActiveEntities);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_vehicle_that_runs_into_a_cone_marks_it_where_it_touched(bool coneEntity)
    {
        var list = _board.Build(BoardFixture.Record("V_1"));
        var v = list[0];
        _board.AddSlots(1);
        var cone = _board.World.CreateNode("Cone");
        cone.Layer = GameLayers.Get(GameLayers.Trap);
        cone.Transform.Position = new Vector3(0f, 0f, 10f);
        // The cone is 1 unit deep around Z = 10, so the vehicle touches it at 9.5, the position
        // expected of the marker.
        cone.AddComponent<BoxCollider>().Size = new Vector3(10f, 2f, 1f);
        TrapEntityController? trap = coneEntity ? cone.AddComponent<TrapEntityController>() : null;
        var shown = new List<BlockerIndicatorController>();

        v.OnClick(Vector3.Zero);
        // Being sent back to its default position is the sign that the vehicle has hit something.
        _board.FramesUntil(list, () => v.Status == VehicleStatus.MovingToDefaultPosition);
        // Inactive children are included because a new marker stays switched off during its delay.
        cone.GetComponentsInChildren(shown, includeInactive: true);

        // A bare collider on the trap layer still sends the vehicle back, but without an entity on
        // it there is nothing to mark.
        if (!coneEntity)
        {
            Assert.Empty(shown);
            return;
        }
        var marker = Assert.Single(shown);
        Assert.Same(trap, marker.BlockerEntity);
        Assert.True(marker.IsMultiple);
        Assert.Equal(9.5f, marker.Transform.Position.Z, 2);
        Assert.Empty(BlockerIndicatorController.ActiveEntities);
    }
}
