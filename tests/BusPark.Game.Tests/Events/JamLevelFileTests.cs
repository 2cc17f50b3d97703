/*
 * Feeds short literal texts to the level parser, the level writer, the index loader and the
 * grid-text parser, and checks the equality of vehicle records. A sound level comes back with an
 * empty problem list, while a broken one comes back as null with problems that name the file and
 * the path inside it. The broken cases are made by replacing one piece of the good text, so that
 * text must stay valid and keep the pieces they look for. The index test works on disk, in a
 * temporary folder it deletes again.
 */
using BusPark.Game.Events;

namespace BusPark.Game.Tests.Events;

/// <summary>The jam level file: read, written and read again identical; each check on a small broken file.</summary>
public sealed class JamLevelFileTests
{
    /// <summary>
    /// Cells are 2.5 wide with centres at odd multiples of 1.25, and a van covers two of them. V_1
    /// at (-1.25, 2.5) with angle 0 stands on Y 1.25 and 3.75; V_2 at (2.5, -8.75) with angle 270
    /// stands on X 1.25 and 3.75. Scales of all ones and of all zeros are both accepted.
    /// </summary>
    const string Good = """
        {
          "format": 1,
          "vehicles": [
            {"EntityID": "V_1", "VehicleType": 2, "ColorType": 0, "_positionXZ": [-1.25, 2.5], "_angleY": 0, "HueValue": 0, "Scale": [1, 1, 1]},
            {"EntityID": "V_2", "VehicleType": 2, "ColorType": 1, "_positionXZ": [2.5, -8.75], "_angleY": 270, "HueValue": 72, "Scale": [0, 0, 0]}
          ],
          "walls": [
            {"Position": [6.25, 0, 8.75], "Rotation": [0, 0.70710677, 0, 0.70710677]}
          ],
          "_hue": 0,
          "_hueRange": 72
        }

        """;

    [Fact]
    public void A_level_reads_writes_and_reads_back_identical()
    {
        var (level, problems) = ParkingJamLevelFile.Parse("jam_x.json", Good.ReplaceLineEndings("\n"));
        Assert.Empty(problems);
        var text = ParkingJamLevelFile.Write(level!);
        var (again, _) = ParkingJamLevelFile.Parse("jam_x.json", text);
        // Compares the two written texts, which also covers hue and scale: the vehicle comparison
        // below leaves those out, since record equality ignores them.
        Assert.Equal(text, ParkingJamLevelFile.Write(again!));
        Assert.Equal(level!.Vehicles, again!.Vehicles);
        Assert.Equal(270f, again.Vehicles[1]._angleY);
    }

    public static TheoryData<string, string, string> Broken => new()
    {
        // what is replaced, by what, the problem's path and words
        { "\"format\": 1", "\"format\": 2", "$.format: error: unsupported format 2" },
        { "\"_hue\": 0,", "\"_hue\": 0, \"extra\": 1,", "$.extra: error: unknown member 'extra'" },
        { "\"Scale\": [1, 1, 1]", "\"Scale\": [2, 2, 2]", "$.vehicles[0].Scale: error: the scale must be" },
        { "\"_angleY\": 0,", "\"_angleY\": 45,", "$.vehicles[0]._angleY: error: 45 is not 0, 90, 180 or 270" },
        { "[-1.25, 2.5]", "[-1.25, 3]", "$.vehicles[0]._positionXZ: error: van 'V_1' does not stand on two whole cells" },
        { "[-1.25, 2.5]", "[-8.75, 2.5]", "$.vehicles[0]._positionXZ: error: van 'V_1' does not stand on two whole cells" },
        { "[2.5, -8.75]", "[-2.5, 1.25]", "$.vehicles[1]: error: van 'V_2' overlaps van 'V_1'" },
        { "[6.25, 0, 8.75]", "[-1.25, 0, 3.75]", "$.walls[0]: error: wall 0 overlaps van 'V_1'" },
        { "[6.25, 0, 8.75]", "[6, 0, 8.75]", "$.walls[0].Position: error: the wall does not fill one whole cell" },
        { "[0, 0.70710677, 0, 0.70710677]", "[0.38268343, 0, 0, 0.9238795]", "$.walls[0].Rotation: error: not a quarter-turn" },
        { "\"V_2\"", "\"V_1\"", "$.vehicles[1].EntityID: error: 'V_1' is used twice" },
        { "\"V_2\"", "\"../V\"", "$.vehicles[1].EntityID: error: '../V' is not an id" },
        { "\"ColorType\": 1", "\"ColorType\": 99", "$.vehicles[1].ColorType: error: 99 is not a colour" },
        { "\"HueValue\": 72,", "", "$.vehicles[1].HueValue: error: missing" },
        { "\"walls\": [", "\"walls\": {\"a\": [", "$: error: not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Each_check_reports_its_file_and_path(string find, string replace, string expected)
    {
        var text = Good.ReplaceLineEndings("\n");
        // Replace returns the text unchanged when it finds nothing, so this shows at once that a
        // row no longer matches the good text.
        Assert.Contains(find, text);
        var (level, problems) = ParkingJamLevelFile.Parse("jam_x.json", text.Replace(find, replace));
        Assert.Null(level);
        Assert.Contains(problems, p => p.ToString().StartsWith("jam_x.json: " + expected, StringComparison.Ordinal));
    }

    [Fact]
    public void The_index_lists_each_level_once_with_a_file()
    {
        var dir = Directory.CreateTempSubdirectory("jam-index").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "jam_a.json"), Good);
            // Four entries are wrong in different ways and must be reported together, so loading
            // cannot stop at the first problem. The file jam_a.json exists, which leaves its
            // repetition as its one fault.
            File.WriteAllText(Path.Combine(dir, "levels.json"), """{"levelIds": ["jam_a", "jam_a", "jam_b", "../x"], "tutorialLevel": "jam_t"}""");
            var (index, problems) = ParkingJamLevelFile.LoadIndex(dir);
            Assert.Null(index);
            var lines = problems.Select(p => p.Path + ": " + p.Message).ToList();
            Assert.Contains("$.levelIds[1]: 'jam_a' is listed twice", lines);
            Assert.Contains("$.levelIds[2]: 'jam_b' has no file jam_b.json", lines);
            Assert.Contains(lines, l => l.StartsWith("$.levelIds[3]: '../x' is not a level id", StringComparison.Ordinal));
            Assert.Contains("$.tutorialLevel: 'jam_t' has no file jam_t.json", lines);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void The_grid_text_pairs_cells_into_vans_in_reading_order()
    {
        // The first row is Y 8.75 and the first column X -6.25, with steps of 2.5. The first van
        // fills rows 1 and 2, so its Y is (8.75 + 6.25) / 2 = 7.5. The wall in row 7, column 3
        // lands at X -6.25 + 5 = -1.25 and Z 8.75 - 15 = -6.25.
        var (level, errors) = ParkingJamLayoutText.Parse("^.....\n^.....\n^.....\n^.....\n>>....\n....<<\nv.#...\nv.....\n", "jam_g");
        Assert.Empty(errors);
        Assert.Equal(["V_1", "V_2", "V_3", "V_4", "V_5"], level!.Vehicles.Select(v => v.EntityID));
        Assert.Equal([0f, 0f, 90f, 270f, 180f], level.Vehicles.Select(v => v._angleY));
        Assert.Equal(new System.Numerics.Vector2(-6.25f, 7.5f), level.Vehicles[0]._positionXZ);
        Assert.Equal(new System.Numerics.Vector2(-5f, -1.25f), level.Vehicles[2]._positionXZ);
        Assert.Equal(new System.Numerics.Vector3(-1.25f, 0, -6.25f), Assert.Single(level.Walls).Position);
        var (_, bad) = ParkingJamLayoutText.Parse("^.....\n......\n......\n......\n......\n......\n......\n......\n", "jam_g");
        Assert.Contains("line 1, column 1: '^' has no partner below", bad);
    }

    [Fact]
    public void Records_that_differ_in_hue_or_scale_only_are_equal()
    {
        var a = new VehicleDataPakingJam { EntityID = "V_1", _positionXZ = new(1, 2), _angleY = 90, HueValue = 10, Scale = System.Numerics.Vector3.One };
        // Assignment copies the value, so the edits to b leave a as it was; the inequality further
        // down rests on that.
        var b = a;
        b.HueValue = 200;
        b.Scale = System.Numerics.Vector3.Zero;
        Assert.True(a == b);
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        b._angleY = 270;
        Assert.True(a != b);
        Assert.False(a.Equals((object)"V_1"));
    }
}
