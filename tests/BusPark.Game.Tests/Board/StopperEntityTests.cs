/*
 * Checks the stopper, a bar that halts a vehicle in its lane, at two levels. The rest-point
 * geometry and the reload need just a bare node with the controller, whose methods the test calls
 * itself. The lane test plays a whole board instead: a tapped car hits the active bar, the bar
 * expires, the car settles level with it and can be tapped again to drive on.
 */
using System.Numerics;
using BusPark.Engine;
using BusPark.Game.Board;
using BusPark.Game.Entities;
using BusPark.Game.Level;

namespace BusPark.Game.Tests.Board;

[Collection("Statics")]
public sealed class StopperEntityTests
{
    /// <summary>
    /// Worked for the fourth row: the stopper lies (2, 0, 5) from the start, its dot with (0, 0, 4)
    /// is 20, and 20 over the squared length 16 is 1.25, which times the direction gives (0, 0, 5).
    /// So the direction's length does not matter. The zero direction in the third row has no line,
    /// and the start itself is expected.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3> RestPoints => new()
    {
        // stopper, start, direction, rest point
        { new(2f, 0f, 5f), Vector3.Zero, Vector3.UnitZ, new(0f, 0f, 5f) },
        { new(2f, 0f, -3f), Vector3.Zero, Vector3.UnitZ, new(0f, 0f, -3f) },
        { new(2f, 0f, 5f), new(1f, 0f, 1f), Vector3.Zero, new(1f, 0f, 1f) },
        { new(2f, 0f, 5f), Vector3.Zero, new(0f, 0f, 4f), new(0f, 0f, 5f) },
        { new(3f, 0f, 3f), Vector3.Zero, new(1f, 0f, 0f), new(3f, 0f, 0f) },
    };

    [Theory]
    [MemberData(nameof(RestPoints))]
    public void The_rest_point_is_the_stoppers_foot_on_the_line_of_travel(Vector3 stopper, Vector3 start, Vector3 direction, Vector3 expected)
    {
        var host = BusPark.Engine.Hosting.HeadlessHost.Create();
        var node = host.World.CreateNode("Stopper");
        var controller = node.AddComponent<StopperEntityController>();
        node.Transform.Position = stopper;
        var rest = controller.CalculateStopPosition(start, direction);
        Assert.True(Vector3.Distance(expected, rest) < 1e-5f, rest.ToString());
    }

    const string Lane = """
        size 1
        slots 3
        spacing 3.5 7
        origin 0 -4
        queue RRRRBBBBGGGG
        grid
        CB^ CR^ CG^
        stopper 0 2
        """;

    [Fact]
    public void The_first_vehicle_into_the_bar_rests_level_with_it_and_spends_it()
    {
        using var board = new EntityBoard(Lane);
        var stopper = board.Level.EntitiesTuple.Stoppers.Single();
        Assert.Equal(BlockerStatus.Active, stopper.BlockerStatus);
        Assert.True(stopper.Collider.Enabled);
        var car = board.V("V_2");
        var start = car.Transform.Position;

        board.Tap("V_2");
        // The bar expires on the hit, not when the car comes to rest, so its collider is checked
        // between the two waits.
        board.StepUntil(() => stopper.BlockerStatus == BlockerStatus.Expired, "the bar hit");
        Assert.False(stopper.Collider.Enabled);
        board.StepUntil(() => car.Status == VehicleStatus.WaitingInDefaultPosition, "the car at rest");
        // Its new place is level with the bar on its own lane, and it stays there.
        Assert.True(Vector3.Distance(new Vector3(start.X, 0f, 2f), car.Transform.Position) < 1e-3f, car.Transform.Position.ToString());
        Assert.True(stopper.Pooled);
        Assert.DoesNotContain(stopper, board.Level.EntitiesTuple.Stoppers);

        // Tapped again, it drives on through the spent spot to a slot.
        board.Tap("V_2");
        board.StepUntil(() => car.Status >= VehicleStatus.MovingToParkArea, "the car leaving");
    }

    [Fact]
    public void Loading_again_makes_a_spent_stopper_active()
    {
        var host = BusPark.Engine.Hosting.HeadlessHost.Create();
        var node = host.World.CreateNode("Stopper");
        // The node needs a collider here, because loading switches it on and Deactivate switches
        // it off.
        node.AddComponent<BoxCollider>();
        var stopper = node.AddComponent<StopperEntityController>();
        Assert.Equal(BlockerStatus.Inactive, stopper.BlockerStatus);
        var data = new StopperData("S_1", new Vector3(1f, 0f, 2f), Quaternion.Identity);
        stopper.LoadData(data);
        stopper.Deactivate();
        Assert.Equal(BlockerStatus.Expired, stopper.BlockerStatus);
        Assert.False(stopper.Collider.Enabled);
        stopper.LoadData(data);
        Assert.Equal(BlockerStatus.Active, stopper.BlockerStatus);
        Assert.True(stopper.Collider.Enabled);
        Assert.Equal(new Vector3(1f, 0f, 2f), node.Transform.Position);
    }
}
