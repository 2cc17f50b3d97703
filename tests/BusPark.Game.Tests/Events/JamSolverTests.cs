using BusPark.Game.Events;

namespace BusPark.Game.Tests.Events;

/// <summary>The solver on small boards.</summary>
public sealed class JamSolverTests
{
    static ParkingJamSolver.Result Solve(string grid)
    {
        var (level, errors) = ParkingJamLayoutText.Parse(grid, "jam_s");
        Assert.Empty(errors);
        return new ParkingJamSolver(level!).Solve();
    }

    [Fact]
    public void One_van_leaves_in_one_move()
    {
        var r = Solve("......\n......\n..^...\n..^...\n......\n......\n......\n......\n");
        Assert.True(r.Solvable);
        Assert.Equal(1, r.MinMoves);
        Assert.Equal(0, r.DeadEnds);
        Assert.Equal(2, r.States);
    }

    [Fact]
    public void A_van_boxed_in_by_walls_cannot_leave()
    {
        var r = Solve("......\n......\n..#...\n..^...\n..^...\n..#...\n......\n......\n");
        Assert.False(r.Solvable);
        // Touching a wall it steps back 0.01, onto the other: it rocks between the two and never leaves.
        Assert.Equal(3, r.States);
        Assert.Equal(r.States, r.DeadEnds);
    }

    [Fact]
    public void A_van_that_must_make_way_first_needs_more_moves_than_vans()
    {
        // V_4 (>>) is walled on its left and blocked on its right by V_3; V_3 cannot leave upwards past V_2, which
        // waits for V_1, which waits for V_4. V_3 first slides down out of V_4's row: five moves for four vans.
        var r = Solve("......\n.#....\n.v.<<#\n.v.v..\n#>>v..\n......\n......\n...#..\n");
        Assert.True(r.Solvable);
        Assert.Equal(5, r.MinMoves);
        Assert.Equal(0, r.DeadEnds);
        Assert.Equal(new ParkingJamSolver.Move(2, 1), r.Solution[0]);
        Assert.All(r.Positions[^1], p => Assert.True(double.IsNaN(p)));
    }

    [Fact]
    public void No_vans_is_solved_at_once()
    {
        var r = Solve("......\n......\n..#...\n......\n......\n......\n......\n......\n");
        Assert.True(r.Solvable);
        Assert.Equal(0, r.MinMoves);
        Assert.Empty(r.Solution);
    }

    [Fact]
    public void A_van_stopped_against_a_crossing_van_stands_past_its_cell_edge()
    {
        // V_1 slides down onto V_2's side: it stops 0.01 short of V_2's 1.8-wide body, 0.34 past its cell edge.
        var (level, _) = ParkingJamLayoutText.Parse("..v...\n..v...\n......\n......\n..>>..\n......\n......\n......\n", "jam_s");
        var solver = new ParkingJamSolver(level!);
        var pos = solver.StartPositions;
        double end = solver.Slide(pos, 0, 1);
        // The cell edge two rows below the van's start: van centre 7.5, its rear edge at 5 then moves to 5 - 2.5 - 0.34.
        Assert.Equal(-1.25 + 0.9 + 0.01 + 2.5, end, 6);
        Assert.True(double.IsNaN(solver.Slide(pos, 0, -1)));
    }
}
