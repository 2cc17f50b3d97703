/*
 * Checks the parser that turns a short text layout into a level template: header words, queues, a
 * grid of vehicles, then lines for mechanics, stoppers and garages. Valid layouts are compared
 * field by field, and two of them are also written as level files and read back. Broken layouts
 * must give no template and an error that names the fault. Vehicle IDs come from the reading order
 * of the grid, so the expected values depend on where each cell stands.
 */
using BusPark.Game.Level;

namespace BusPark.Game.Tests.Level;

public class LevelLayoutTextTests
{
    /// <summary>
    /// A cell is type, colour and heading, and a dot is an empty place. O12Cv is an overload bus
    /// with 12 seats, the one type here that carries a number. The text after # is ignored.
    /// </summary>
    const string Good = """
        size 2
        slots 4
        hardness 1
        spacing 4 5
        queue BBBBRR   # front first
        queue RRRRGGGGGGGGGGCCCCCCCCCCCC
        grid
        CB^ .   SR>
        BG< O12Cv .
        """;

    [Fact]
    public void Layout_becomes_a_level_that_reads_back_without_problems()
    {
        var r = LevelLayoutText.Parse(Good, "_042");
        Assert.Empty(r.Errors);
        var t = r.Template!;
        Assert.Equal(Size.Medium, t.Size);
        Assert.Equal(4, t.InitialParkAreaCount);
        Assert.Equal(2, t.QueueCount);
        Assert.Equal(1, t.Hardness);

        var v = t.EntityDataTuple.VehicleData;
        // Empty cells use up no ID: the first row gives V_1 and V_2, the second V_3 and V_4.
        Assert.Equal(new[] { "V_1", "V_2", "V_3", "V_4" }, v.Select(x => x.EntityID));
        Assert.Equal(new[] { VehicleType.Car, VehicleType.SmallBus, VehicleType.Bus, VehicleType.OverloadBus }, v.Select(x => x.VehicleType));
        Assert.Equal(12, v[3].Capacity);
        // far row first, centred grid: (col - 1) * 4, (0.5 - row) * 5
        Assert.Equal(new System.Numerics.Vector2(-4, 2.5f), v[0]._positionXZ);
        Assert.Equal(new System.Numerics.Vector2(4, 2.5f), v[1]._positionXZ);
        Assert.Equal(new System.Numerics.Vector2(0, -2.5f), v[3]._positionXZ);
        // In the order of the cells: ^ is 0, > is 90, < is 270 and v is 180 degrees.
        Assert.Equal(new[] { 0f, 90f, 270f, 180f }, v.Select(x => x._angleY));

        var p = t.EntityDataTuple.PassengerData;
        Assert.Equal(32, p.Count);
        // The first queue holds passengers 0 to 5, so number 6 is the front of the second queue,
        // and its index starts again at 0.
        Assert.Equal((ColorType.Red, 1, 0), (p[6].ColorType, p[6].QueueID, p[6].QueueIndex));

        // The written file must also pass the level reader, which checks more than the layout
        // parser has to.
        var round = LevelFile.Parse("_042.json", LevelFile.Write(t));
        Assert.False(round.HasErrors, string.Join("\n", round.Problems));
    }

    [Fact]
    public void Origin_moves_the_grid_centre()
    {
        var t = LevelLayoutText.Parse("slots 3\norigin 1.5 -15\nqueue R\ngrid\nCR^ CR^", "_x").Template!;
        // With no spacing line the columns stand 3.5 apart, so two of them lie 1.75 to either side
        // of the origin's 1.5. The single row sits exactly on -15.
        Assert.Equal(new System.Numerics.Vector2(-0.25f, -15f), t.EntityDataTuple.VehicleData[0]._positionXZ);
        Assert.Equal(new System.Numerics.Vector2(3.25f, -15f), t.EntityDataTuple.VehicleData[1]._positionXZ);
    }

    /// <summary>
    /// The expected text may be any part of an error. O2R lacks a heading, and C5R^ gives a seat
    /// number to a car, which takes none.
    /// </summary>
    [Theory]
    [InlineData("slots 3\nqueue R\ngrid\nCX^", "cell 'CX^' is not type + colour + heading")]
    [InlineData("slots 3\nqueue R\ngrid\nO2R", "cell 'O2R' is not")]
    [InlineData("slots 3\nqueue R\ngrid\nC5R^", "cell 'C5R^' is not")]
    [InlineData("slots 3\nqueue RZ\ngrid\nCR^", "queue 1: 'Z' is not a colour letter")]
    [InlineData("queue R\ngrid\nCR^", "slots is missing")]
    [InlineData("slots 3\ngrid\nCR^", "at least one queue is needed")]
    [InlineData("slots 3\nqueue R", "the grid is missing or empty")]
    [InlineData("size 9\nslots 3\nqueue R\ngrid\nCR^", "line 1: size takes a whole number from 1 to 5")]
    [InlineData("slots 3\norigin 4\nqueue R\ngrid\nCR^", "line 2: origin takes two numbers")]
    [InlineData("slots 3\nwidth 4\nqueue R\ngrid\nCR^", "line 2: unknown word 'width'")]
    public void Broken_layouts_report_the_fault(string text, string expected)
    {
        var r = LevelLayoutText.Parse(text, "_x");
        Assert.Null(r.Template);
        Assert.Contains(r.Errors, e => e.Contains(expected));
    }

    /// <summary>
    /// Two rows of five give V_1 to V_5 and V_6 to V_10. The mechanic lines follow the grid because
    /// they refer to these IDs.
    /// </summary>
    const string Mechanics = """
        slots 3
        queue RRRRRRRRRRGGGGGGGGGGBBBBBBBBYYYY
        grid
        CR^ CG^ CB^ CY^ CR^
        CG^ CB^ CY^ CR^ CG^
        hurry V_4 1
        counter V_2 3
        bomb V_5 4
        hidden V_5
        frozen V_3 V_1 V_2
        chain V_7 V_8 V_9
        key V_9 V_4
        transit V_8 RRG. unload
        transit V_10 G
        dye V_2
        dye V_1 G
        megaphone V_6
        punch V_3
        rotate V_6
        """;

    [Fact]
    public void Mechanic_lines_set_their_vehicles_flags_and_parameters_and_read_back()
    {
        var r = LevelLayoutText.Parse(Mechanics, "_101");
        Assert.Empty(r.Errors);
        var v = r.Template!.EntityDataTuple.VehicleData;
        // Turns the number in an ID into a list index: V(4) is V_4 at index 3.
        VehicleData V(int n) => v[n - 1];
        Assert.Equal((VehicleMechanicType.Hurry, 1), (V(4).GetMechanics(), V(4).HurryPriority));
        // The counter's number is kept in LockCount. V_2 also carries a dye from its own line, so
        // flags from separate lines add up.
        Assert.Equal((VehicleMechanicType.Counter | VehicleMechanicType.Dye, 3), (V(2).GetMechanics(), V(2).LockCount));
        // A dye line without a letter sets the mechanic but no colour; V_1 below has the letter
        // and gets both.
        Assert.Equal((false, ColorType.None), (V(2).HasDyeColor, V(2).DyeColor));
        Assert.Equal((true, ColorType.Green), (V(1).HasDyeColor, V(1).DyeColor));
        Assert.Equal((VehicleMechanicType.Bomb | VehicleMechanicType.Hidden, 4), (V(5).GetMechanics(), V(5).BombCounter));
        Assert.Equal(["V_1", "V_2"], V(3).Freezers);
        Assert.Equal(VehicleMechanicType.Frozen | VehicleMechanicType.Punch, V(3).GetMechanics());
        Assert.Equal(["V_8", "V_9"], V(7).Chainers);
        Assert.Equal("V_4", V(9).KeyID);
        // The dot in RRG. stands for an empty seat and is kept as None, so the list keeps its
        // length of four.
        Assert.Equal([ColorType.Red, ColorType.Red, ColorType.Green, ColorType.None], V(8).PassengerColors);
        Assert.True(V(8).IsUnload);
        Assert.False(V(10).IsUnload);
        Assert.Equal(VehicleMechanicType.Megaphone | VehicleMechanicType.Rotate, V(6).GetMechanics());

        var round = LevelFile.Parse("_101.json", LevelFile.Write(r.Template));
        Assert.False(round.HasErrors, string.Join("\n", round.Problems));
        // Reading without errors is not enough: comparing the vehicles catches a value that was
        // lost silently on the way.
        Assert.Equal(v, round.Template!.EntityDataTuple.VehicleData);
    }

    [Fact]
    public void Entity_lines_place_stoppers_and_garages_whose_cars_follow_the_grids_ids()
    {
        var r = LevelLayoutText.Parse("slots 3\nqueue R\ngrid\nCR^ CG^\nstopper 1.5 2 90\ngarage B 0 -6 180 RG V_2\ngarage C 4 -6 0 Y", "_x");
        Assert.Empty(r.Errors);
        var data = r.Template!.EntityDataTuple;
        var stopper = Assert.Single(data.StopperData);
        Assert.Equal(("S_1", new System.Numerics.Vector2(1.5f, 2f), 90f), (stopper.EntityID, stopper._positionXZ, stopper._angleY));
        Assert.Equal(2, data.GarageData.Count);
        var (bus, car) = (data.GarageData[0], data.GarageData[1]);
        Assert.Equal(("G_1", 0, VehicleType.Bus, 180f), (bus.EntityID, bus.Priority, bus.VehicleType, bus._angleY));
        // The grid used V_1 and V_2, so garaged cars count on from V_3, one per colour letter. The
        // second garage continues with V_5.
        Assert.Equal([new GaragedVehicleData("V_3", ColorType.Red), new GaragedVehicleData("V_4", ColorType.Green)], bus.GaragedVehicleData);
        Assert.Equal(["V_2"], bus.SpawningBlockers);
        // Priority follows the order of the garage lines, starting at 0.
        Assert.Equal(("G_2", 1, "V_5"), (car.EntityID, car.Priority, car.GaragedVehicleData[0].EntityID));
        Assert.Empty(car.SpawningBlockers);
    }

    [Theory]
    [InlineData("hurry V_1", "line 5: hurry takes its vehicle and a whole number of 1 or more")]
    [InlineData("bomb V_1 0", "line 5: bomb takes its vehicle and a whole number of 1 or more")]
    [InlineData("counter V_9 2", "line 5: no vehicle V_9 in the grid")]
    [InlineData("frozen V_1", "line 5: frozen takes at least one other vehicle")]
    [InlineData("chain V_1 V_1", "line 5: V_1 is not another vehicle of the grid")]
    [InlineData("key V_1 V_2 V_2", "line 5: key takes the locked vehicle and the vehicle with its key")]
    [InlineData("transit V_1 RX", "line 5: 'X' is not a colour letter")]
    [InlineData("transit V_1 RR load", "line 5: transit takes its vehicle")]
    [InlineData("dye V_1 GG", "line 5: dye takes its vehicle and optionally one colour letter")]
    [InlineData("rotate V_1 2", "line 5: rotate takes only its vehicle")]
    [InlineData("punch", "line 5: punch names its vehicle first")]
    [InlineData("stopper 1", "line 5: stopper takes X Z and an optional heading")]
    [InlineData("garage X 0 -6 0 R", "line 5: garage takes a type (C, S or B)")]
    [InlineData("garage C 0 -6 0 RQ", "line 5: garage colour 'Q' is not a colour letter")]
    [InlineData("garage C 0 -6 0 R V_7", "line 5: garage blocker V_7 is not a vehicle of the grid")]
    public void Broken_mechanic_lines_name_their_line(string line, string expected)
    {
        var r = LevelLayoutText.Parse("slots 3\nqueue R\ngrid\nCR^ CG^\n" + line, "_x");
        Assert.Null(r.Template);
        Assert.Contains(r.Errors, e => e.StartsWith(expected, StringComparison.Ordinal));
    }
}
