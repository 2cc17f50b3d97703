using BusPark.Game.Level;

namespace BusPark.Game.Tests.Level;

public class LevelLayoutTextTests
{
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
        Assert.Equal(new[] { "V_1", "V_2", "V_3", "V_4" }, v.Select(x => x.EntityID));
        Assert.Equal(new[] { VehicleType.Car, VehicleType.SmallBus, VehicleType.Bus, VehicleType.OverloadBus }, v.Select(x => x.VehicleType));
        Assert.Equal(12, v[3].Capacity);
        // far row first, centred grid: (col - 1) * 4, (0.5 - row) * 5
        Assert.Equal(new System.Numerics.Vector2(-4, 2.5f), v[0]._positionXZ);
        Assert.Equal(new System.Numerics.Vector2(4, 2.5f), v[1]._positionXZ);
        Assert.Equal(new System.Numerics.Vector2(0, -2.5f), v[3]._positionXZ);
        Assert.Equal(new[] { 0f, 90f, 270f, 180f }, v.Select(x => x._angleY));

        var p = t.EntityDataTuple.PassengerData;
        Assert.Equal(32, p.Count);
        Assert.Equal((ColorType.Red, 1, 0), (p[6].ColorType, p[6].QueueID, p[6].QueueIndex));

        var round = LevelFile.Parse("_042.json", LevelFile.Write(t));
        Assert.False(round.HasErrors, string.Join("\n", round.Problems));
    }

    [Fact]
    public void Origin_moves_the_grid_centre()
    {
        var t = LevelLayoutText.Parse("slots 3\norigin 1.5 -15\nqueue R\ngrid\nCR^ CR^", "_x").Template!;
        Assert.Equal(new System.Numerics.Vector2(-0.25f, -15f), t.EntityDataTuple.VehicleData[0]._positionXZ);
        Assert.Equal(new System.Numerics.Vector2(3.25f, -15f), t.EntityDataTuple.VehicleData[1]._positionXZ);
    }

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
}
