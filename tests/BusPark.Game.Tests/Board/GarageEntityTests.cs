/*
 * Checks how a garage hands its stored cars to the board, what holds it back and how it acts as an
 * obstacle. A test builds an EntityBoard from a text layout, may change the parsed level data
 * through a callback, then steps frames and reads the garage's internal state. With three grid
 * cars, V_1 to V_3, the stored cars follow from V_4, so an id tells which car came out. A release
 * needs a running level, no spawning blocker left and the previously released car on its way off
 * the board.
 */
using BusPark.Engine;
using BusPark.Game.Board;
using BusPark.Game.Entities;
using BusPark.Game.Level;

namespace BusPark.Game.Tests.Board;

[Collection("Statics")]
public sealed class GarageEntityTests
{
    // A garage below a row of cars, its gate facing up the board; its cars' lane is the middle column.
    static string Layout(string garage, string queue = "RRRRBBBBYYYYGGGGRRRRBBBB") => $"""
        size 1
        slots 3
        spacing 3.5 7
        origin 0 4
        queue {queue}
        grid
        CR^ CB^ CY^
        {garage}
        """;

    static GarageEntityController Garage(EntityBoard board, string id = "G_1") => board.Level.GetEntity<GarageEntityController>(id);

    static string Count(GarageEntityController garage) => garage._remainingVehiclesText!.Text;

    static Color Paint(GarageEntityController garage) => garage._garageMeshRenderer!.GetDrawColor(0);

    [Fact]
    public void The_first_release_comes_in_the_first_running_frame()
    {
        using var board = new EntityBoard(Layout("garage C 6 -6 0 GRB"));
        // Building ran no garage step: the level was not running yet.
        var garage = Garage(board);
        board.Step();
        var released = board.V("V_4");
        Assert.Same(released, garage._lastSpawnedVehicle);
        Assert.Equal(ColorType.Green, released.ColorType);
        Assert.Equal(VehicleStatus.PlayingStartingAnimation, released.Status);
        Assert.Equal("2", Count(garage));
        Assert.False(board.Level.TryGetEntity<VehicleEntityController>("V_5", out _));
        board.StepUntil(() => released.Status == VehicleStatus.WaitingInDefaultPosition, "the car out on its spot");
        Assert.True(System.Numerics.Vector3.Distance(garage.GetSpawnPosition(), released.Transform.Position) < 1e-3f);
        Assert.Equal(BlockerStatus.Active, garage.BlockerStatus);
    }

    [Fact]
    public void The_count_goes_down_to_zero_in_the_next_colour_then_grey()
    {
        using var board = new EntityBoard(Layout("garage C 6 -6 0 GRB"));
        var garage = Garage(board);
        Assert.Equal("3", Count(garage));
        Assert.Equal(GameDatabaseExtensions.GetMaterialColor(VehicleType.Car, ColorType.Green), Paint(garage));
        var seen = new List<(string, Color)>();
        // Each round reads the sign in the frame of the release, then sends the car away, since a
        // car still waiting would keep the next one inside. The sign takes the colour of the car
        // that comes next: once green V_4 is out, it reads 2 in red.
        for (int n = 4; n <= 6; n++)
        {
            string id = "V_" + n;
            board.StepUntil(() => board.Level.TryGetEntity<VehicleEntityController>(id, out _), id + " released");
            seen.Add((Count(garage), Paint(garage)));
            var car = board.V(id);
            board.StepUntil(() => car.Status == VehicleStatus.WaitingInDefaultPosition, id + " out");
            board.Tap(id);
            board.StepUntil(() => car.BlockerStatus == BlockerStatus.Expired, id + " leaving");
        }
        Assert.Equal(
        [
            ("2", GameDatabaseExtensions.GetMaterialColor(VehicleType.Car, ColorType.Red)),
            ("1", GameDatabaseExtensions.GetMaterialColor(VehicleType.Car, ColorType.Blue)),
            ("0", GarageEntityController.EmptyColor),
        ], seen);
        // Nothing is left to release, yet the garage does not expire: it stays on the board as an
        // active blocker.
        board.Step(5);
        Assert.Empty(garage.GaragedVehicleData);
        Assert.Equal(BlockerStatus.Active, garage.BlockerStatus);
    }

    /// <summary>
    /// V_2 is the middle grid car and stands in the lane at x 0. An id with no entity behind it and
    /// the garage's own id must not hold the garage, or it could never open.
    /// </summary>
    [Theory]
    [InlineData("V_2", true)]
    [InlineData("V_99", false)]
    [InlineData("G_1", false)]
    public void A_spawning_blocker_holds_the_garage_until_it_has_left(string blocker, bool holds)
    {
        using var board = new EntityBoard(Layout("garage C 0 -6 0 GR"), t =>
        {
            var g = t.EntityDataTuple.GarageData[0];
            g.SpawningBlockers = [blocker];
            // Stored back so that the change reaches the list even if g is a copy.
            t.EntityDataTuple.GarageData[0] = g;
        });
        var garage = Garage(board);
        board.Step(3);
        Assert.Equal(!holds, garage._lastSpawnedVehicle != null);
        Assert.Equal(holds, garage.IsBlocking());
        if (!holds) return;
        var car = board.V(blocker);
        board.Tap(blocker);
        board.StepUntil(() => car.BlockerStatus == BlockerStatus.Expired, blocker + " leaving");
        // One more frame lets the garage act on the expiry, whichever of the two updates first.
        board.Step();
        Assert.NotNull(garage._lastSpawnedVehicle);
        Assert.Empty(garage._spawningBlockers);
    }

    [Fact]
    public void A_released_car_that_bounces_back_stays_remembered()
    {
        // The red car stands in the released car's way without holding the garage.
        using var board = new EntityBoard(Layout("garage C -3.5 -6 0 GR"));
        var garage = Garage(board);
        board.Step();
        var released = board.V("V_4");
        board.StepUntil(() => released.Status == VehicleStatus.WaitingInDefaultPosition, "the car out");
        board.Tap("V_4");
        board.StepUntil(() => released.Status == VehicleStatus.MovingToDefaultPosition, "the bounce");
        board.StepUntil(() => released.Status == VehicleStatus.WaitingInDefaultPosition, "the car back");
        board.Step(10);
        // V_1 at x -3.5 sent the car back to its spot, so the garage still waits for it to leave:
        // of the stored G and R, R stays inside.
        Assert.Same(released, garage._lastSpawnedVehicle);
        Assert.Single(garage.GaragedVehicleData);
        Assert.False(board.Level.TryGetEntity<VehicleEntityController>("V_5", out _));
    }

    [Fact]
    public void Of_two_garages_ready_in_one_frame_the_lower_priority_releases_first()
    {
        using var board = new EntityBoard(Layout("garage C -6 -6 0 R\ngarage C 6 -6 0 B", "RRRRBBBBYYYYRRRRBBBB"), t =>
        {
            var list = t.EntityDataTuple.GarageData;
            // Both garages could release at once; the first holds V_4, the second V_5. Priority 1
            // goes ahead of 5, against the order of the list.
            var (a, b) = (list[0], list[1]);
            (a.Priority, b.Priority) = (5, 1);
            (list[0], list[1]) = (a, b);
        });
        board.Step();
        // Released cars are appended to the level's vehicle data, so past the three grid cars the
        // list gives the order of release.
        var released = board.Level.VehicleData.Skip(3).Select(v => v.EntityID ?? "").ToArray();
        Assert.Equal(["V_5", "V_4"], released);
    }

    [Fact]
    public void A_car_driving_into_the_body_bounces_and_marks_the_garage()
    {
        // A car level with the garage's side drives left into it.
        using var board = new EntityBoard(Layout("garage C -3.5 -6 0 G").Replace("CR^ CB^ CY^", "CR^ CB^ CY^\n. . CG<", StringComparison.Ordinal)
            .Replace("origin 0 4", "origin 0 -2", StringComparison.Ordinal), t => { });
        var garage = Garage(board);
        Assert.True(garage.Collider.Enabled);
        Assert.False(garage.Collider.IsTrigger);
        // The grid's fourth car takes V_4 here, the id of the first stored car in the other
        // layouts.
        var car = board.V("V_4");
        board.Tap("V_4");
        board.StepUntil(() => car.Status == VehicleStatus.MovingToDefaultPosition, "the bounce off the garage");
        var marks = new List<BlockerIndicatorController>();
        // Inactive nodes are searched too, so marks resting in the pool can turn up; the Pooled
        // check below leaves them out.
        board.Session.World.FindAllOfType(marks, includeInactive: true);
        Assert.Contains(marks, m => !m.Pooled && ReferenceEquals(m.BlockerEntity, garage));
    }
}
