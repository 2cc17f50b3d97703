/*
 * Pins down the JSON level format of LevelFile: what Parse accepts, which problem line and path
 * each fault gives, and that Write produces text which reads back to the same values. Most
 * documents are put together from the string helpers, which start from a small valid level whose
 * passengers exactly fill its seats, so a test can break a single rule. FullTemplate is the
 * counterpart for the writer and feeds the round-trip and member-order tests. Other tests read the
 * content directory beside the test assembly and check the real levels and collections. Problems
 * are compared as rendered text, so message wording is part of what is tested.
 */
using System.Numerics;
using System.Text.Json;
using BusPark.Game.Level;

namespace BusPark.Game.Tests.Level;

public class LevelFileTests
{
    /// <summary>
    /// The four passengers fill the four seats of RedCar exactly. P_1 leaves out its QueueIndex,
    /// which then counts as 0, so the places run from 0 to 3 without a repeat. Changing the number
    /// here upsets the seat balance of each document that uses the default.
    /// </summary>
    const string FourRed =
        """{"EntityID":"P_1","ColorType":0},{"EntityID":"P_2","ColorType":0,"QueueIndex":1},""" +
        """{"EntityID":"P_3","ColorType":0,"QueueIndex":2},{"EntityID":"P_4","ColorType":0,"QueueIndex":3}""";

    /// <summary>
    /// Vehicle type 2 is a car with four seats and colour 0 is red, the colour of FourRed. A
    /// document that replaces this car must keep the red seats equal to the red passengers, or the
    /// seat check adds an error of its own.
    /// </summary>
    const string RedCar = """{"EntityID":"V_1","VehicleType":2,"ColorType":0,"_positionXZ":[0,0],"_angleY":0}""";

    /// <summary>A valid level (one red car, four red passengers) with parts replaced.</summary>
    static string Doc(string top = "\"Size\":1,\"_initialParkAreaCount\":3", string passengers = FourRed,
        string vehicles = RedCar, string more = "") =>
        "{\"format\":1," + top + ",\"_entityDataTuple\":{\"_passengerData\":[" + passengers + "],\"_vehicleData\":["
        + vehicles + "]" + more + "}}";

    /// <summary>
    /// The extra text goes in just before the closing brace, so it has to begin with a comma, as in
    /// ,"IsHurry":1. Each such car adds four seats of its colour, which the passengers must match.
    /// </summary>
    static string Car(string id, string extra = "", int color = 0) =>
        "{\"EntityID\":\"" + id + "\",\"VehicleType\":2,\"ColorType\":" + color + ",\"_positionXZ\":[0,0],\"_angleY\":0" + extra + "}";

    /// <summary>Red passengers P_1.. standing one behind the other in queue 0.</summary>
    static string Reds(int count) => string.Join(",", Enumerable.Range(0, count).Select(i =>
        "{\"EntityID\":\"P_" + (i + 1) + "\",\"ColorType\":0,\"QueueIndex\":" + i + "}"));

    /// <summary>A red car (4), a convoy member car (4), a gum member small bus (6) and a car on a platform step (4).</summary>
    static string SeatSources(int passengers) => Doc(passengers: Reds(passengers), more:
        ""","_convoyData":[{"EntityID":"C_1","VehicleType":2,"ConvoyVehicleData":[{"EntityID":"V_2","ColorType":0}]}]""" +
        ""","_gumData":[{"EntityID":"M_1","VehicleType":3,"GummedVehicleData":[{"EntityID":"V_3","ColorType":0,"GumID":"M_1"}],"_positionXZ":[0,0],"_angleY":0}]""" +
        ""","_platformData":[{"EntityID":"L_1","StepData":[{"VehicleDatas":[""" + Car("V_4") + """]}],"PlatformScale":[1,1,1],"_positionXZ":[0,0],"_angleY":0}]""");

    /// <summary>
    /// Renders each problem as file, JSON path, severity and message, the form in which the
    /// expected lines are written.
    /// </summary>
    static string[] Lines(LevelFileResult r) => r.Problems.Select(p => p.ToString()).ToArray();

    /// <summary>
    /// Covers values given as a name or as a number, an explicit null tutorial, and what left-out
    /// members become: empty strings and lists, None for the dye colour and -1 for the convoy index
    /// of a vehicle outside a convoy. The four red passengers stand in two queues, two in each, and
    /// together fill the one car, so the seat check stays silent.
    /// </summary>
    [Fact]
    public void A_valid_document_reads_every_value_and_defaults()
    {
        var json = Doc(top: "\"_difficulty\":\"Hard\",\"_hardness\":2,\"Size\":2,\"_magnetSelectionList\":[\"V_1\"],\"_queueCount\":2,\"_initialParkAreaCount\":4,\"_tutorial\":null",
            passengers: """{"EntityID":"P_1","ColorType":"Red","QueueID":1,"QueueIndex":0},{"EntityID":"P_2","ColorType":0},{"EntityID":"P_3","ColorType":0,"QueueIndex":1},{"EntityID":"P_4","ColorType":0,"QueueID":1,"QueueIndex":1}""",
            vehicles: """{"EntityID":"V_1","VehicleType":"Car","ColorType":0,"_positionXZ":[1.5,-2.25],"_angleY":90}""");

        // The template takes its name from the file name without the extension, so the underscore
        // is part of the level's name.
        var r = LevelFile.Parse("_007.json", json, refuseNotBuilt: false);

        Assert.Empty(r.Problems);
        var t = r.Template!;
        Assert.Equal("_007", t.Name);
        Assert.Equal(Difficulty.Hard, t.Difficulty);
        Assert.Equal(2, t.Hardness);
        Assert.Equal(Size.Medium, t.Size);
        Assert.Equal(["V_1"], t.MagnetSelectionList);
        Assert.Empty(t.OldRulesetMagnetSelectionList);
        Assert.Equal(2, t.QueueCount);
        Assert.Equal(4, t.InitialParkAreaCount);
        var p = t.EntityDataTuple.PassengerData[0];
        Assert.Equal((ColorType.Red, 1, 0), (p.ColorType, p.QueueID, p.QueueIndex));
        var v = t.EntityDataTuple.VehicleData[0];
        Assert.Equal(new Vector2(1.5f, -2.25f), v._positionXZ);
        Assert.Equal(90f, v._angleY);
        Assert.Equal(-1, v.ConvoyIndex);
        Assert.Equal(ColorType.None, v.DyeColor);
        Assert.Equal(("", "", ""), (v.ConvoyID, v.KeyID, v.TrapID));
        Assert.Empty(v.ForwardBlockers);
        Assert.Empty(v.PassengerColors);
        Assert.Equal(VehicleMechanicType.None, v.GetMechanics());
    }

    /// <summary>
    /// V_2 has no ConvoyIndex and gets its place in the array, 0; V_3 states 1, which agrees with
    /// its place. An index that differs from the place is an error, so the two forms always mean
    /// the same.
    /// </summary>
    [Fact]
    public void Omitted_queue_count_is_one_and_an_omitted_convoy_index_is_the_members_place()
    {
        var convoy = ",\"_convoyData\":[{\"EntityID\":\"C_1\",\"VehicleType\":2,\"ConvoyVehicleData\":[" +
            "{\"EntityID\":\"V_2\",\"ColorType\":1},{\"EntityID\":\"V_3\",\"ColorType\":1,\"ConvoyIndex\":1}]}]";
        // The two convoy cars add 2 x 4 seats of colour 1, hence eight more passengers. Their
        // queue places run from 10 to 17 after the reds at 0 to 3: a gap in a queue is accepted,
        // only a place used twice is a fault.
        var passengers = FourRed + string.Concat(Enumerable.Range(0, 8).Select(i =>
            ",{\"EntityID\":\"P_" + (10 + i) + "\",\"ColorType\":1,\"QueueIndex\":" + (10 + i) + "}"));

        var r = LevelFile.Parse("_001.json", Doc(passengers: passengers, more: convoy), refuseNotBuilt: false);

        Assert.Empty(r.Problems);
        Assert.Equal(1, r.Template!.QueueCount);
        Assert.Equal([0, 1], r.Template.EntityDataTuple.ConvoyData[0].ConvoyVehicleData.Select(m => m.ConvoyIndex));
    }

    /// <summary>
    /// The dummy level and the minimum of six files are checked first, because a loop over an empty
    /// directory would pass without testing anything. Warnings count as well as errors, since the
    /// list of problems must be empty.
    /// </summary>
    [Fact]
    public void Every_content_level_validates_without_a_problem()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "content", LevelFile.Folder);
        var files = Directory.GetFiles(dir, "*.json");

        Assert.Contains(files, f => Path.GetFileName(f) == "_DummyLevel.json");
        Assert.True(files.Length >= 6, "expected the sample levels, found " + files.Length);
        foreach (var file in files)
        {
            var r = LevelFile.Load(file);
            Assert.True(r.Problems.Count == 0, string.Join("\n", Lines(r)));
        }
    }

    /// <summary>
    /// Each file is read, written, read again and written again. The level read from the written
    /// text must report no problem and carry the same values as the one read from disk.
    /// </summary>
    [Fact]
    public void Every_content_level_read_written_and_read_again_is_identical()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "content", LevelFile.Folder);
        foreach (var file in Directory.GetFiles(dir, "*.json"))
        {
            var first = LevelFile.Load(file).Template!;
            var text = LevelFile.Write(first);
            var again = LevelFile.Parse(Path.GetFileName(file), text);
            Assert.True(again.Problems.Count == 0, file + ": " + string.Join("\n", Lines(again)));
            var second = again.Template!;

            // Equal text shows that the second writing is stable, but a member the writer left out
            // would be missing from both texts. The comparisons of the records below catch that,
            // because they set the values from the file against those read back.
            Assert.Equal(text, LevelFile.Write(second));
            var (a, b) = (first.EntityDataTuple, second.EntityDataTuple);
            Assert.Equal(a.VehicleData, b.VehicleData);
            Assert.Equal(a.PassengerData, b.PassengerData);
            Assert.Equal(a.GarageData.Count, b.GarageData.Count);
            Assert.Equal(a.ConvoyData.Select(c => c.ConvoyVehicleData), b.ConvoyData.Select(c => c.ConvoyVehicleData));
            Assert.Equal(a.GumData.Select(g => g.GummedVehicleData), b.GumData.Select(g => g.GummedVehicleData));
            Assert.Equal((first.Name, first.Size, first.QueueCount, first.InitialParkAreaCount, first.Hardness),
                (second.Name, second.Size, second.QueueCount, second.InitialParkAreaCount, second.Hardness));
        }
    }

    /// <summary>
    /// A collection refers to a level by three characters, and the file adds the underscore and
    /// extension: id 001 is _001.json. The first entry may not be a stage, because a stage is
    /// attached to the level before it. GetProperty throws when a member is missing, so Levels, Id
    /// and IsStage must be written out in each file.
    /// </summary>
    [Fact]
    public void Every_collection_names_existing_level_files_with_stage_levels_after_a_first_level()
    {
        var root = Path.Combine(AppContext.BaseDirectory, "content");
        var collections = Directory.GetFiles(Path.Combine(root, "Collections"), "*.json");
        // An exact count, so adding or removing a collection file means changing this number too.
        Assert.Equal(5, collections.Length);
        foreach (var file in collections)
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            var levels = doc.RootElement.GetProperty("Levels").EnumerateArray().ToArray();
            Assert.NotEmpty(levels);
            Assert.False(levels[0].GetProperty("IsStage").GetBoolean());
            foreach (var level in levels)
            {
                var id = level.GetProperty("Id").GetString()!;
                Assert.Equal(3, id.Length);
                Assert.True(File.Exists(Path.Combine(root, LevelFile.Folder, "_" + id + ".json")), file + " names " + id);
            }
        }
    }

    /// <summary>
    /// Pairs a document with one problem line it must produce. A row may cause other problems as
    /// well, but a row that expects a warning must be free of errors, since the theory then demands
    /// a template. That is why the row with two cars named V_1 has Reds(8): two cars of four seats
    /// stay in balance, and only the duplicate ID is reported. In the last row the quoted name is
    /// cut after 80 characters, the control character counting as one and followed by 79 of the 100
    /// letters.
    /// </summary>
    public static TheoryData<string, string> BrokenDocuments => new()
    {
        { "{", "t.json: $: error: malformed JSON at line 1, byte 2" },
        { "[]", "t.json: $: error: expected an object, found an array" },
        { Doc().Replace("\"format\":1,", ""), "t.json: $.format: error: missing required member" },
        { Doc().Replace("\"format\":1", "\"format\":2"), "t.json: $.format: error: unsupported format 2; this build reads format 1" },
        { Doc(top: "\"Size\":1,\"_initialParkAreaCount\":3,\"Sise\":1"), "t.json: $.Sise: error: unknown member" },
        { Doc(top: "\"Size\":1,\"_initialParkAreaCount\":3,\"Size\":2"), "t.json: $.Size: error: member appears twice" },
        { Doc(top: "\"_initialParkAreaCount\":3"), "t.json: $.Size: error: missing required member" },
        { Doc(top: "\"Size\":0,\"_initialParkAreaCount\":3"), "t.json: $.Size: error: Size NotSpecified has no board layout; use 1 to 5" },
        { Doc(top: "\"Size\":9,\"_initialParkAreaCount\":3"), "t.json: $.Size: error: Size Marketing has no board layout; use 1 to 5" },
        { Doc(top: "\"Size\":6,\"_initialParkAreaCount\":3"), "t.json: $.Size: error: unknown Size value 6" },
        { Doc(top: "\"Size\":1"), "t.json: $._initialParkAreaCount: error: missing required member" },
        { Doc(top: "\"Size\":1,\"_initialParkAreaCount\":0"), "t.json: $._initialParkAreaCount: error: _initialParkAreaCount must be at least 1" },
        { Doc(top: "\"Size\":1,\"_initialParkAreaCount\":6"), "t.json: $._initialParkAreaCount: error: _initialParkAreaCount 6 exceeds the 5 park slots of size Small" },
        { Doc(top: "\"Size\":1,\"_initialParkAreaCount\":3,\"_queueCount\":4"), "t.json: $._queueCount: error: _queueCount 4 is outside 1 to 3" },
        { Doc(top: "\"Size\":1,\"_initialParkAreaCount\":3,\"_queueCount\":0"), "t.json: $._queueCount: error: _queueCount 0 is outside 1 to 3" },
        { Doc(top: "\"Size\":1,\"_initialParkAreaCount\":3,\"_hardness\":3"), "t.json: $._hardness: error: _hardness 3 is outside 0 to 2" },
        { Doc(top: "\"Size\":1,\"_initialParkAreaCount\":3,\"_difficulty\":6"), "t.json: $._difficulty: error: unknown Difficulty value 6" },
        { Doc(top: "\"Size\":1,\"_initialParkAreaCount\":3,\"_tutorial\":{\"type\":\"HurryTutorial\"}"), "t.json: $._tutorial.InfoText: error: missing required member" },
        { Doc(top: "\"Size\":1,\"_initialParkAreaCount\":3,\"_magnetSelectionList\":[\"V_9\"]"), "t.json: $._magnetSelectionList[0]: warning: 'V_9' names no entity of this level; expected a vehicle" },
        { "{\"format\":1,\"Size\":1,\"_initialParkAreaCount\":3}", "t.json: $._entityDataTuple: error: missing required member" },
        { Doc(more: ",\"_cars\":[]"), "t.json: $._entityDataTuple._cars: error: unknown member" },
        { Doc(vehicles: "{\"VehicleType\":2,\"ColorType\":0,\"_positionXZ\":[0,0],\"_angleY\":0}"), "t.json: $._entityDataTuple._vehicleData[0].EntityID: error: missing required member" },
        { Doc(vehicles: Car("")), "t.json: $._entityDataTuple._vehicleData[0].EntityID: error: EntityID must not be empty; null gives the entity a fresh ID" },
        { Doc(vehicles: "{\"EntityID\":\"V_1\",\"ColorType\":0,\"_positionXZ\":[0,0],\"_angleY\":0}"), "t.json: $._entityDataTuple._vehicleData[0].VehicleType: error: missing required member" },
        { Doc(vehicles: "{\"EntityID\":\"V_1\",\"VehicleType\":0,\"ColorType\":0,\"_positionXZ\":[0,0],\"_angleY\":0}"), "t.json: $._entityDataTuple._vehicleData[0].VehicleType: error: VehicleType must be Bus, Car, SmallBus or OverloadBus" },
        { Doc(vehicles: Car("V_1", color: 8)), "t.json: $._entityDataTuple._vehicleData[0].ColorType: error: unknown ColorType value 8" },
        { Doc(passengers: "{\"EntityID\":\"P_1\",\"ColorType\":\"Purple\"}"), "t.json: $._entityDataTuple._passengerData[0].ColorType: error: unknown ColorType name 'Purple'" },
        { Doc(passengers: "{\"EntityID\":\"P_1\",\"ColorType\":true}"), "t.json: $._entityDataTuple._passengerData[0].ColorType: error: expected a ColorType number or name, found a boolean" },
        { Doc(vehicles: "{\"EntityID\":\"V_1\",\"VehicleType\":2,\"ColorType\":0,\"_angleY\":0}"), "t.json: $._entityDataTuple._vehicleData[0]._positionXZ: error: missing required member" },
        { Doc(vehicles: "{\"EntityID\":\"V_1\",\"VehicleType\":2,\"ColorType\":0,\"_positionXZ\":[1],\"_angleY\":0}"), "t.json: $._entityDataTuple._vehicleData[0]._positionXZ: error: expected [x, z]" },
        { Doc(vehicles: "{\"EntityID\":\"V_1\",\"VehicleType\":2,\"ColorType\":0,\"_positionXZ\":[0,0],\"_angleY\":\"x\"}"), "t.json: $._entityDataTuple._vehicleData[0]._angleY: error: expected a finite 32-bit number, found \"x\"" },
        { Doc(vehicles: "{\"EntityID\":\"V_1\",\"VehicleType\":2,\"ColorType\":0,\"_positionXZ\":[1e39,0],\"_angleY\":0}"), "t.json: $._entityDataTuple._vehicleData[0]._positionXZ[0]: error: expected a finite 32-bit number, found 1e39" },
        { Doc(vehicles: Car("V_1", ",\"Capacity\":1.5")), "t.json: $._entityDataTuple._vehicleData[0].Capacity: error: expected a 32-bit integer, found 1.5" },
        { Doc(vehicles: Car("V_1", ",\"IsHurry\":1")), "t.json: $._entityDataTuple._vehicleData[0].IsHurry: error: expected true or false, found 1" },
        { Doc(vehicles: Car("V_1", ",\"KeyID\":null")), "t.json: $._entityDataTuple._vehicleData[0].KeyID: error: expected a string, found null" },
        { Doc(vehicles: Car("V_1", ",\"ForwardBlockers\":\"V_2\"")), "t.json: $._entityDataTuple._vehicleData[0].ForwardBlockers: error: expected an array of entity IDs, found \"V_2\"" },
        { Doc(vehicles: Car("V_1", ",\"ForwardBlockers\":[\"\"]")), "t.json: $._entityDataTuple._vehicleData[0].ForwardBlockers[0]: error: expected an entity ID, found \"\"" },
        { Doc(vehicles: Car("V_1", ",\"ForwardBlockers\":[\"P_1\"]")), "t.json: $._entityDataTuple._vehicleData[0].ForwardBlockers[0]: error: 'P_1' is a passenger; expected a blocker (vehicle, garage, stopper or trap)" },
        { Doc(vehicles: Car("V_1", ",\"BackwardBlockers\":[\"V_7\"]")), "t.json: $._entityDataTuple._vehicleData[0].BackwardBlockers[0]: error: 'V_7' names no entity of this level; expected a blocker (vehicle, garage, stopper or trap)" },
        { Doc(vehicles: Car("V_1", ",\"Hiders\":[\"S_1\"]"), more: ",\"_stopperData\":[{\"EntityID\":\"S_1\",\"_positionXZ\":[0,0],\"_angleY\":0}]"), "t.json: $._entityDataTuple._vehicleData[0].Hiders[0]: error: 'S_1' is a stopper; expected a vehicle" },
        { Doc(vehicles: Car("V_1", ",\"KeyID\":\"P_2\"")), "t.json: $._entityDataTuple._vehicleData[0].KeyID: error: 'P_2' is a passenger; expected a vehicle" },
        { Doc(vehicles: Car("V_1", ",\"BumpVehicle\":\"V_5\"")), "t.json: $._entityDataTuple._vehicleData[0].BumpVehicle: warning: 'V_5' names no entity of this level; expected a vehicle" },
        { Doc(vehicles: Car("V_1", ",\"ConvoyID\":\"C_1\"")), "t.json: $._entityDataTuple._vehicleData[0].ConvoyID: error: 'C_1' is not a convoy of this level" },
        { Doc(vehicles: Car("V_1", ",\"GumID\":\"V_1\"")), "t.json: $._entityDataTuple._vehicleData[0].GumID: error: 'V_1' is not a gum of this level" },
        { Doc(vehicles: Car("V_1", ",\"TrapID\":\"T_1\"")), "t.json: $._entityDataTuple._vehicleData[0].TrapID: error: 'T_1' is not a trap of this level" },
        { Doc(more: ",\"_trapData\":[{\"EntityID\":\"T_1\",\"OwnerId\":\"V_1\"}]"), "t.json: $._entityDataTuple._trapData[0].OwnerId: error: vehicle 'V_1' does not name trap 'T_1' as its TrapID" },
        { Doc(more: ",\"_trapData\":[{\"EntityID\":\"T_1\"}]"), "t.json: $._entityDataTuple._trapData[0].OwnerId: error: a trap needs the ID of the vehicle that drags it" },
        { Doc(vehicles: Car("V_1", ",\"TrapID\":\"T_1\""), more: ",\"_trapData\":[{\"EntityID\":\"T_1\",\"OwnerId\":\"P_1\"}]"), "t.json: $._entityDataTuple._vehicleData[0].TrapID: error: trap 'T_1' names 'P_1' as its owner, not this vehicle" },
        { Doc(vehicles: "{\"EntityID\":\"V_1\",\"VehicleType\":4,\"ColorType\":0,\"_positionXZ\":[0,0],\"_angleY\":0}"), "t.json: $._entityDataTuple._vehicleData[0].Capacity: error: an OverloadBus needs a Capacity from 1 to 60, not 0" },
        { Doc(passengers: FourRed.Replace("\"P_4\",\"ColorType\":0", "\"P_4\",\"ColorType\":0,\"QueueID\":1")), "t.json: $._entityDataTuple._passengerData[3].QueueID: error: QueueID 1 is outside 0 to 0" },
        { Doc(passengers: FourRed.Replace("\"QueueIndex\":3", "\"QueueIndex\":1")), "t.json: $._entityDataTuple._passengerData[3].QueueIndex: error: QueueIndex 1 is used twice in queue 0" },
        { Doc(passengers: FourRed + ",{\"EntityID\":\"P_5\",\"ColorType\":0,\"QueueIndex\":4}"), "t.json: $._entityDataTuple: error: colour Red has 5 passengers but 4 seats; the level could be neither won nor lost" },
        { Doc(vehicles: RedCar + "," + Car("V_2", color: 5)), "t.json: $._entityDataTuple: error: colour Blue has 0 passengers but 4 seats; the level could be neither won nor lost" },
        { Doc(vehicles: Car("V_1") + "," + Car("V_1"), passengers: Reds(8)), "t.json: $._entityDataTuple._vehicleData[1].EntityID: warning: duplicate entity ID 'V_1' (also at $._entityDataTuple._vehicleData[0]); the later record wins" },
        { Doc(vehicles: Car("Car1")), "t.json: $._entityDataTuple._vehicleData[0].EntityID: warning: entity ID 'Car1' does not follow the format V_{number}" },
        { Doc(vehicles: Car("P_1")), "t.json: $._entityDataTuple._vehicleData[0].EntityID: warning: entity ID 'P_1' does not follow the format V_{number}" },
        { Doc(vehicles: "{\"EntityID\":null,\"VehicleType\":2,\"ColorType\":0,\"_positionXZ\":[0,0],\"_angleY\":0}"), "t.json: $._entityDataTuple._vehicleData[0].EntityID: warning: null EntityID: the entity takes a fresh ID each time it loads and is not indexed" },
        { Doc(more: ",\"_convoyData\":[{\"EntityID\":\"C_1\",\"VehicleType\":2,\"ConvoyVehicleData\":[{\"EntityID\":\"V_2\",\"ColorType\":0,\"ConvoyIndex\":3}]}]"), "t.json: $._entityDataTuple._convoyData[0].ConvoyVehicleData[0].ConvoyIndex: error: ConvoyIndex 3 must equal the member's place 0" },
        { Doc(more: ",\"_convoyData\":[{\"EntityID\":\"C_1\",\"VehicleType\":2,\"SplineMeshClipFrom\":1.5}]"), "t.json: $._entityDataTuple._convoyData[0].SplineMeshClipFrom: error: SplineMeshClipFrom must be within 0 to 1" },
        { Doc(more: ",\"_convoyData\":[{\"EntityID\":\"C_1\",\"VehicleType\":2,\"SplinePointData\":[{\"_positionXZ\":[0,0],\"_tangent1XZ\":[0,0]}]}]"), "t.json: $._entityDataTuple._convoyData[0].SplinePointData[0]._tangent2XZ: error: missing required member" },
        { Doc(more: ",\"_gumData\":[{\"EntityID\":\"M_1\",\"VehicleType\":2,\"GummedVehicleData\":[],\"_positionXZ\":[0,0],\"_angleY\":0},{\"EntityID\":\"M_2\",\"VehicleType\":2,\"GummedVehicleData\":[{\"EntityID\":\"V_3\",\"ColorType\":0,\"GumID\":\"M_1\"}],\"_positionXZ\":[0,0],\"_angleY\":0}]", passengers: Reds(8)), "t.json: $._entityDataTuple._gumData[1].GummedVehicleData[0].GumID: warning: 'M_1' differs from the owner 'M_2', whose ID is used" },
        { Doc(more: ",\"_garageData\":[{\"VehicleType\":2,\"EntityID\":\"G_1\",\"_positionXZ\":[0,0],\"_angleY\":0,\"SpawningBlockers\":[\"G_1\"]}]"), "t.json: $._entityDataTuple._garageData[0].SpawningBlockers[0]: error: 'G_1' is a garage; expected a vehicle" },
        { Doc(more: ",\"_platformData\":[{\"EntityID\":\"L_1\",\"_positionXZ\":[0,0],\"_angleY\":0}]"), "t.json: $._entityDataTuple._platformData[0].PlatformScale: error: missing required member" },
        { Doc(more: ",\"_convoyData\":[{\"EntityID\":\"C_1\",\"VehicleType\":2,\"ConvoyVehicleData\":[{\"EntityID\":\"V_2\",\"ColorType\":0,\"Blockers\":[\"P_1\"]}]}]"), "t.json: $._entityDataTuple._convoyData[0].ConvoyVehicleData[0].Blockers[0]: error: 'P_1' is a passenger; expected a blocker (vehicle, garage, stopper or trap)" },
        { Doc(more: ",\"_convoyData\":[{\"EntityID\":\"C_1\",\"VehicleType\":2,\"ConvoyVehicleData\":[{\"EntityID\":\"V_2\",\"ColorType\":0,\"Chainers\":[\"C_1\"]}]}]"), "t.json: $._entityDataTuple._convoyData[0].ConvoyVehicleData[0].Chainers[0]: error: 'C_1' is a convoy; expected a vehicle" },
        { Doc(more: ",\"_convoyData\":[{\"EntityID\":\"C_1\",\"VehicleType\":0}]"), "t.json: $._entityDataTuple._convoyData[0].VehicleType: error: VehicleType must be Bus, Car, SmallBus or OverloadBus" },
        { Doc(more: ",\"_gumData\":[{\"EntityID\":\"M_1\",\"VehicleType\":2,\"GummedVehicleData\":[{\"EntityID\":\"V_2\",\"ColorType\":0,\"Blockers\":[\"M_1\"]}],\"_positionXZ\":[0,0],\"_angleY\":0}]"), "t.json: $._entityDataTuple._gumData[0].GummedVehicleData[0].Blockers[0]: error: 'M_1' is a gum; expected a blocker (vehicle, garage, stopper or trap)" },
        { Doc(more: ",\"_gumData\":[{\"EntityID\":\"M_1\",\"VehicleType\":2,\"GummedVehicleData\":[{\"EntityID\":\"V_2\",\"ColorType\":0,\"Freezers\":[\"V_8\"]}],\"_positionXZ\":[0,0],\"_angleY\":0}]"), "t.json: $._entityDataTuple._gumData[0].GummedVehicleData[0].Freezers[0]: error: 'V_8' names no entity of this level; expected a vehicle" },
        { Doc(more: ",\"_garageData\":[{\"VehicleType\":2,\"EntityID\":\"G_1\",\"_positionXZ\":[0,0],\"_angleY\":0,\"SpawnedVehicleBlockers\":[\"P_2\"]}]"), "t.json: $._entityDataTuple._garageData[0].SpawnedVehicleBlockers[0]: error: 'P_2' is a passenger; expected a blocker (vehicle, garage, stopper or trap)" },
        { Doc(more: ",\"_garageData\":[{\"VehicleType\":0,\"EntityID\":\"G_1\",\"_positionXZ\":[0,0],\"_angleY\":0}]"), "t.json: $._entityDataTuple._garageData[0].VehicleType: error: VehicleType must be Bus, Car, SmallBus or OverloadBus" },
        { Doc(more: ",\"_platformData\":[{\"EntityID\":\"L_1\",\"PlatformScale\":[1,1,1],\"Blockers\":[\"L_1\",\"P_3\"],\"_positionXZ\":[0,0],\"_angleY\":0}]"), "t.json: $._entityDataTuple._platformData[0].Blockers[1]: error: 'P_3' is a passenger; expected a blocker (vehicle, garage, stopper or trap)" },
        { Doc(more: ",\"_platformData\":[{\"EntityID\":\"L_1\",\"StepData\":[{\"VehicleDatas\":[{\"EntityID\":\"V_2\",\"VehicleType\":4,\"ColorType\":0,\"_positionXZ\":[0,0],\"_angleY\":0}]}],\"PlatformScale\":[1,1,1],\"_positionXZ\":[0,0],\"_angleY\":0}]"), "t.json: $._entityDataTuple._platformData[0].StepData[0].VehicleDatas[0].Capacity: error: an OverloadBus needs a Capacity from 1 to 60, not 0" },
        { Doc(more: ",\"_trapData\":[{\"EntityID\":\"T_1\",\"OwnerId\":\"P_1\"}]"), "t.json: $._entityDataTuple._trapData[0].OwnerId: error: 'P_1' is not a vehicle of this level" },
        { Doc(vehicles: Car("V_1", ",\"Freezers\":[\"P_1\"]")), "t.json: $._entityDataTuple._vehicleData[0].Freezers[0]: error: 'P_1' is a passenger; expected a vehicle" },
        { Doc(top: "\"Size\":1,\"_initialParkAreaCount\":3,\"_oldRulesetMagnetSelectionList\":[\"G_4\"]"), "t.json: $._oldRulesetMagnetSelectionList[0]: warning: 'G_4' names no entity of this level; expected a vehicle" },
        { SeatSources(passengers: 17), "t.json: $._entityDataTuple: error: colour Red has 17 passengers but 18 seats; the level could be neither won nor lost" },
        { Doc(more: ",\"_platformData\":[{\"EntityID\":\"L_1\",\"PlatformScale\":[1,1],\"_positionXZ\":[0,0],\"_angleY\":0}]"), "t.json: $._entityDataTuple._platformData[0].PlatformScale: error: expected [w, h, d]" },
        { Doc(vehicles: "{\"EntityID\":\"V_1\",\"VehicleType\":4,\"Capacity\":61,\"ColorType\":0,\"_positionXZ\":[0,0],\"_angleY\":0}"), "t.json: $._entityDataTuple._vehicleData[0].Capacity: error: an OverloadBus needs a Capacity from 1 to 60, not 61" },
        { "{\"format\":1,\"Size\":1,\"_initialParkAreaCount\":3,\"_entityDataTuple\":{}}", "t.json: $._entityDataTuple: error: the level has no vehicle" },
        { "{\"format\":1,\"Size\":1,\"_initialParkAreaCount\":3,\"_entityDataTuple\":{\"_vehicleData\":[" + Car("V_1") + "]}}", "t.json: $._entityDataTuple: error: the level has no passenger" },
        { Doc(passengers: "{\"EntityID\":\"P_\\ud800\",\"ColorType\":0}"), "t.json: $._entityDataTuple._passengerData[0].EntityID: error: not valid text (invalid UTF-8 or a lone surrogate)" },
        { Doc(passengers: "{\"EntityID\":\"P_1\",\"ColorType\":\"\\u0007" + new string('x', 100) + "\"}"), "t.json: $._entityDataTuple._passengerData[0].ColorType: error: unknown ColorType name '\\u0007" + new string('x', 79) + "…'" },
    };

    /// <summary>
    /// Both cars carry the same ID, as the duplicate warning is a message that quotes it. The quote
    /// keeps 80 characters, "V_" and 78 of the 5000 digits, then an ellipsis, so the whole line
    /// stays below 400 characters. The two cars also upset the seat balance, which does not matter
    /// here because only the duplicate line is examined.
    /// </summary>
    [Fact]
    public void A_huge_id_is_cut_in_the_message()
    {
        var id = "V_" + new string('9', 5000);
        var r = LevelFile.Parse("t.json", Doc(vehicles: Car(id) + "," + Car(id)));
        var line = Assert.Single(Lines(r), l => l.Contains("duplicate entity ID", StringComparison.Ordinal));
        Assert.Contains("'V_" + new string('9', 78) + "…'", line);
        Assert.True(line.Length < 400, line.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Goes through the overload that takes bytes, since a .NET string could not carry the bad byte
    /// to the parser.
    /// </summary>
    [Fact]
    public void Bytes_that_are_not_utf8_are_an_error_naming_the_member()
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(Doc(passengers: "{\"EntityID\":\"P_#\",\"ColorType\":0}"));
        // The number sign occurs once in the document, inside the passenger's ID, so it marks the
        // place to damage. The byte 0xFF never occurs in valid UTF-8.
        bytes[Array.IndexOf(bytes, (byte)'#')] = 0xFF;
        var r = LevelFile.Parse("t.json", bytes);
        Assert.True(r.HasErrors);
        // Either report is accepted: one that names the member, or one that refuses the whole
        // document as malformed JSON.
        Assert.Contains(Lines(r), l => l.StartsWith("t.json: $._entityDataTuple._passengerData[0].EntityID: error: not valid text", StringComparison.Ordinal)
            || l.StartsWith("t.json: $: error: malformed JSON", StringComparison.Ordinal));
    }

    /// <summary>
    /// /dev/zero gives bytes without end, so the test finishes only if Load stops by itself at the
    /// limit. It needs a system that has this device. The message names just the last part of the
    /// path, "zero".
    /// </summary>
    [Fact]
    public void A_file_over_the_size_cap_is_refused_before_it_is_read()
    {
        var r = LevelFile.Load("/dev/zero");
        Assert.Equal(["zero: $: error: the file is larger than 16 MB; it is not read"], Lines(r));
    }

    /// <summary>
    /// The severity written in the expected line also decides the outcome. With an error there must
    /// be no template at all, so a caller cannot go on with a half-read level; with a warning the
    /// template is still delivered and HasErrors is false.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenDocuments))]
    public void A_faulty_document_reports_the_fault_with_file_and_path(string json, string expected)
    {
        var r = LevelFile.Parse("t.json", json, refuseNotBuilt: false);

        Assert.Contains(expected, Lines(r));
        bool error = expected.Contains(": error: ", StringComparison.Ordinal);
        Assert.Equal(error, r.HasErrors);
        Assert.Equal(error, r.Template == null);
    }

    /// <summary>
    /// Holds documents close to a fault that must still pass, each with a label for the failure
    /// message. Vehicles and platforms may list their own ID among their blockers, and a trap and
    /// its vehicle must name each other. The seat rows add up as follows: SeatSources has the red
    /// car, a convoy car, a gum small bus and a platform car, 4 + 4 + 6 + 4 = 18; the garage row
    /// has an overload bus without a stated capacity, 15 + 4 = 19.
    /// </summary>
    public static TheoryData<string, string> FaultlessDocuments => new()
    {
        { "byte-order mark", "\uFEFF" + Doc() },
        { "own ID among a vehicle's blockers", Doc(vehicles: Car("V_1", ",\"ForwardBlockers\":[\"V_1\"],\"BackwardBlockers\":[\"V_1\"]")) },
        { "own ID among a platform's blockers", Doc(more: ",\"_platformData\":[{\"EntityID\":\"L_1\",\"PlatformScale\":[1,1,1],\"Blockers\":[\"L_1\",\"V_1\"],\"_positionXZ\":[0,0],\"_angleY\":0}]") },
        { "a trap and its owner naming each other", Doc(vehicles: Car("V_1", ",\"IsTrap\":true,\"TrapID\":\"T_1\""), more: ",\"_trapData\":[{\"EntityID\":\"T_1\",\"OwnerId\":\"V_1\"}]") },
        { "convoy, gum and platform members seating 4 + 6 + 4 beside the red car", SeatSources(passengers: 18) },
        { "a garage releasing an overload bus of 15 seats", Doc(passengers: Reds(19), more: ",\"_garageData\":[{\"VehicleType\":4,\"EntityID\":\"G_1\",\"GaragedVehicleData\":[{\"EntityID\":\"V_2\",\"ColorType\":0}],\"_positionXZ\":[0,0],\"_angleY\":0,\"SpawnedVehicleBlockers\":[\"V_1\"]}]") },
    };

    /// <summary>
    /// The list of problems must be empty, so a warning fails the row too.
    /// </summary>
    [Theory]
    [MemberData(nameof(FaultlessDocuments))]
    public void A_document_without_faults_reads_without_a_problem(string why, string json)
    {
        var r = LevelFile.Parse("t.json", json, refuseNotBuilt: false);
        Assert.True(r.Problems.Count == 0, why + ": " + string.Join("\n", Lines(r)));
    }

    /// <summary>
    /// The transporter is colour 5 and no passenger of that colour exists, so counting its seats
    /// would report a colour with seats but no passengers. Its list brings two passengers of colour
    /// 0, while the 255 entry adds none; with the two in the queue that makes the four the red car
    /// needs.
    /// </summary>
    [Fact]
    public void Unloading_transporters_bring_passengers_and_count_no_seats()
    {
        // Two red passengers wait in the queue and two more arrive on an unloading transporter: the red car takes all four.
        var json = Doc(passengers: """{"EntityID":"P_1","ColorType":0},{"EntityID":"P_2","ColorType":0,"QueueIndex":1}""",
            vehicles: RedCar + "," + """{"EntityID":"V_2","VehicleType":1,"ColorType":5,"_positionXZ":[3,0],"_angleY":0,"IsTransporter":true,"IsUnload":true,"PassengerColors":[0,255,0]}""");

        var r = LevelFile.Parse("t.json", json, refuseNotBuilt: false);

        Assert.Empty(r.Problems);
    }

    /// <summary>
    /// The GUID makes sure that the directory does not exist. Load reports the failure as a problem
    /// instead of throwing, and only the start of the line is compared because the rest is the
    /// system's own message, which differs between platforms.
    /// </summary>
    [Fact]
    public void Missing_or_unreadable_files_give_an_error_result()
    {
        var r = LevelFile.Load(Path.Combine(Path.GetTempPath(), "no-such-dir-" + Guid.NewGuid().ToString("N"), "_404.json"), refuseNotBuilt: false);

        Assert.True(r.HasErrors);
        Assert.Null(r.Template);
        Assert.StartsWith("_404.json: $: error: cannot read the file: ", r.Problems[0].ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Builds a level with at least one entity of each kind, so that the writer has an element to
    /// write for each path in MemberOrders. References point to entities that exist and have the
    /// right kind, and seats equal passengers colour by colour; otherwise Parse would report errors
    /// and return no template. A new vehicle here therefore needs matching passengers below.
    /// </summary>
    static LevelTemplate FullTemplate()
    {
        var c = new EntityDataCollection();
        // An uneven angle, so that a loss on the way from yaw to rotation and back to text would
        // show; right angles could hide it.
        var rot = Pose.FromYaw(33.3f);
        var vehicle = new VehicleData("V_1", VehicleType.OverloadBus, ColorType.Pink, 12, ["V_2", "G_1"], ["S_1"],
            new Vector3(0.1f, 0, -7.123457f), rot)
        {
            IsHurry = true, IsLocked = true, IsFrozen = true, IsTransporter = true, IsRotate = true, IsTrap = true,
            HurryPriority = 3, LockCount = 2, Hiders = ["V_2"], Freezers = ["V_2"], Chainers = ["V_2"], KeyID = "V_2",
            PassengerColors = [ColorType.Pink, ColorType.None], HasDyeColor = true, DyeColor = ColorType.Cyan,
            BumpVehicle = "V_2", BombCounter = 9, TrapID = "T_1",
        };
        c.VehicleData.Add(vehicle);
        // A null ID is allowed and must come back as null. It makes Parse give a warning, so the
        // tests that use this template cannot ask for an empty list of problems.
        c.VehicleData.Add(new VehicleData(null, VehicleType.Car, ColorType.Red, 0, null, null, Vector3.Zero, Quaternion.Identity));
        // The target of the key, hider, freezer, chainer and bump references of V_1, which must
        // name a vehicle of the level.
        c.VehicleData.Add(new VehicleData("V_2", VehicleType.Car, ColorType.Red, 0, null, null, new Vector3(3, 0, 0), Quaternion.Identity));
        // Queues fill every seat: the overload bus carries one of its own pink passengers.
        int n = 0;
        // The counts follow the seats: 11 pink plus the one already aboard fill the overload bus
        // of 12, 8 red fill two cars, 10 green the garaged bus, 6 blue the convoy's small bus, and
        // 4 orange and 4 yellow the gum car and the platform car. The 43 passengers are dealt out
        // over three queues, n % 3 giving the queue and n / 3 the place: number 7 goes to queue 1,
        // place 2, so no place is used twice.
        foreach (var (color, count) in new[] { (ColorType.Pink, 11), (ColorType.Red, 8), (ColorType.Green, 10),
                     (ColorType.Blue, 6), (ColorType.Orange, 4), (ColorType.Yellow, 4) })
            for (int i = 0; i < count; i++, n++)
                c.PassengerData.Add(new PassengerData("P_" + (n + 1), color, n % 3, n / 3));
        c.GarageData.Add(new GarageData("G_1", 2, VehicleType.Bus, [new GaragedVehicleData("V_3", ColorType.Green)],
            ["V_1"], ["S_1"], new Vector3(5, 0, 6), Pose.FromYaw(180)));
        // The index 0 must equal the member's place in the list, and the convoy ID must name the
        // convoy that holds it.
        var member = new ConvoyVehicleData("V_4", ColorType.Blue, ["V_1"], "C_1", 0) { IsBomb = true, BombCounter = 4, PassengerColors = [ColorType.Red] };
        c.ConvoyData.Add(new ConvoyData("C_1", VehicleType.SmallBus, 0.25f, [member],
            [new SplinePointData { _positionXZ = new(1, 2), _tangent1XZ = new(0.5f, 2), _tangent2XZ = new(1.5f, 2) }]));
        // The member repeats the ID of its gum, M_1; a different one would be overridden by the
        // owner's ID with a warning, and the values would not come back equal.
        c.GumData.Add(new GumData("M_1", VehicleType.Car, [new GummedVehicleData("V_5", ColorType.Orange, [], "M_1") { IsBomb = true }],
            new Vector3(-3, 0, 1), Pose.FromYaw(270)));
        // The link is checked from both ends: the trap names V_1 as its owner, and V_1 has T_1 as
        // its TrapID.
        c.TrapData.Add(new TrapData("T_1", "V_1"));
        var onStep = new VehicleData("V_6", VehicleType.Car, ColorType.Yellow, 0, null, null, new Vector3(1, 0, 1), Quaternion.Identity);
        // The second step is empty on purpose: a step without vehicles still has to be written and
        // read as a step.
        c.PlatformData.Add(new PlatformData("L_1", [new PlatformStepData([onStep]), new PlatformStepData([])],
            new Vector3(4, 0.5f, 6), ["V_1"], new Vector3(2, 0, 2), Pose.FromYaw(90)));
        c.StopperData.Add(new StopperData("S_1", new Vector3(9, 0, 9), Quaternion.Identity));
        // Three queues are needed because the passengers above use the queue numbers 0 to 2; with
        // fewer, Parse would refuse the level.
        return new LevelTemplate
        {
            Name = "_001", Difficulty = Difficulty.Boss, Hardness = 1, Size = Size.Huge, QueueCount = 3,
            InitialParkAreaCount = 7, MagnetSelectionList = ["V_1", "V_2"], OldRulesetMagnetSelectionList = ["V_2"],
            EntityDataTuple = c,
        };
    }

    /// <summary>
    /// Writes the full template, reads it and writes it again. The text must not change, and the
    /// values are compared with the ones built in code, so a member dropped by the writer cannot
    /// pass just because both texts lack it.
    /// </summary>
    [Fact]
    public void Write_then_read_keeps_every_value_and_writes_the_same_text_again()
    {
        var original = FullTemplate();
        var text = LevelFile.Write(original);

        var r = LevelFile.Parse("_001.json", text, refuseNotBuilt: false);
        // Asks for a template and not for an empty list of problems, since the vehicle without an
        // ID gives a warning.
        Assert.True(r.Template != null, string.Join("\n", Lines(r)));
        var back = r.Template!;

        Assert.Equal(text, LevelFile.Write(back));
        var (a, b) = (original.EntityDataTuple, back.EntityDataTuple);
        Assert.Equal(a.VehicleData, b.VehicleData);
        Assert.Null(b.VehicleData[1].EntityID);
        // These members are compared by themselves, so the test does not rely on the Equals of the
        // record taking them into account.
        Assert.Equal(a.VehicleData[0].BackwardBlockers, b.VehicleData[0].BackwardBlockers);
        Assert.Equal("V_2", b.VehicleData[0].BumpVehicle);
        Assert.Equal(a.VehicleData[0]._angleY, b.VehicleData[0]._angleY);
        Assert.Equal(a.ConvoyData[0].ConvoyVehicleData, b.ConvoyData[0].ConvoyVehicleData);
        Assert.Equal(a.ConvoyData[0].SplinePointData, b.ConvoyData[0].SplinePointData);
        Assert.Equal(a.GumData[0].GummedVehicleData, b.GumData[0].GummedVehicleData);
        Assert.Equal(a.PlatformData[0].StepData[0].VehicleDatas, b.PlatformData[0].StepData[0].VehicleDatas);
        Assert.Equal(a.PlatformData[0].PlatformScale, b.PlatformData[0].PlatformScale);
        Assert.Equal(a.GarageData[0].GaragedVehicleData, b.GarageData[0].GaragedVehicleData);
        Assert.Equal((Difficulty.Boss, 1, Size.Huge, 3, 7), (back.Difficulty, back.Hardness, back.Size, back.QueueCount, back.InitialParkAreaCount));
        Assert.Equal(["V_2"], back.OldRulesetMagnetSelectionList);
    }

    /// <summary>
    /// The values need many digits, an exponent or the whole range: 3.4028235e38 is the largest
    /// finite float, and a number beyond it, such as 1e39, is refused by the parser. A stopper is
    /// used because position and angle are all it has besides its ID, so no seat or capacity rule
    /// is touched.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(-7.123457f)]
    [InlineData(1e-7f)]
    [InlineData(3.4028235e38f)]
    [InlineData(359.99997f)]
    public void Floats_round_trip_exactly(float value)
    {
        var t = FullTemplate();
        var v = t.EntityDataTuple.StopperData[0];
        v._positionXZ = new Vector2(value, -value);
        v._angleY = value;
        // Stores the changed value back, so the change reaches the list even where v is only a
        // copy.
        t.EntityDataTuple.StopperData[0] = v;

        var back = LevelFile.Parse("_001.json", LevelFile.Write(t), refuseNotBuilt: false).Template!.EntityDataTuple.StopperData[0];

        // Compares the bits, since a tolerance would accept a neighbouring float, which is just
        // the error that too few written digits would cause.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back._angleY));
        Assert.Equal(new Vector2(value, -value), back._positionXZ);
    }

    /// <summary>
    /// Pairs the path of an object in the written file with the list of members it must have. The
    /// paths with [0] depend on FullTemplate having a first element there. VehicleMembers appears
    /// twice because a vehicle on a platform step is written in the same form as one on the board.
    /// </summary>
    public static TheoryData<string, string[]> MemberOrders => new()
    {
        { "$", LevelFile.TopMembers },
        { "$._entityDataTuple", LevelFile.TupleMembers },
        { "$._entityDataTuple._vehicleData[0]", LevelFile.VehicleMembers },
        { "$._entityDataTuple._passengerData[0]", LevelFile.PassengerMembers },
        { "$._entityDataTuple._garageData[0]", LevelFile.GarageMembers },
        { "$._entityDataTuple._garageData[0].GaragedVehicleData[0]", LevelFile.GaragedMembers },
        { "$._entityDataTuple._convoyData[0]", LevelFile.ConvoyMembers },
        { "$._entityDataTuple._convoyData[0].ConvoyVehicleData[0]", LevelFile.ConvoyMemberMembers },
        { "$._entityDataTuple._convoyData[0].SplinePointData[0]", LevelFile.SplinePointMembers },
        { "$._entityDataTuple._gumData[0]", LevelFile.GumMembers },
        { "$._entityDataTuple._gumData[0].GummedVehicleData[0]", LevelFile.GumMemberMembers },
        { "$._entityDataTuple._trapData[0]", LevelFile.TrapMembers },
        { "$._entityDataTuple._platformData[0]", LevelFile.PlatformMembers },
        { "$._entityDataTuple._platformData[0].StepData[0]", LevelFile.StepMembers },
        { "$._entityDataTuple._platformData[0].StepData[0].VehicleDatas[0]", LevelFile.VehicleMembers },
        { "$._entityDataTuple._stopperData[0]", LevelFile.StopperMembers },
    };

    /// <summary>
    /// EnumerateObject gives members in the order of the text, so the comparison covers the order
    /// as well as missing or extra members. LevelFile's lists are thus the authority for the
    /// layout, and a change in the writer has to be made there too.
    /// </summary>
    [Theory]
    [MemberData(nameof(MemberOrders))]
    public void The_writer_writes_every_member_in_the_file_order(string path, string[] expected)
    {
        using var doc = JsonDocument.Parse(LevelFile.Write(FullTemplate()));
        var el = doc.RootElement;
        // Walks down from the root one step at a time. Skip(1) drops the "$", so for the path "$"
        // alone the loop does not run and the root itself is compared.
        foreach (var step in path.Split('.').Skip(1))
        {
            var bracket = step.IndexOf('[');
            // A step with a bracket is split into name and index: in "_vehicleData[0]" the bracket
            // is at 12, so the name is the first 12 characters and the index is what stands
            // between the brackets, 0.
            el = bracket < 0 ? el.GetProperty(step) : el.GetProperty(step[..bracket])[int.Parse(step[(bracket + 1)..^1], System.Globalization.CultureInfo.InvariantCulture)];
        }

        Assert.Equal(expected, el.EnumerateObject().Select(p => p.Name));
    }

    /// <summary>
    /// Ties the member lists to the public fields of the records by reflection. A field added,
    /// removed or renamed in a record fails here until the file's list follows, so a new value
    /// cannot silently stay out of the level files.
    /// </summary>
    [Fact]
    public void The_file_member_lists_follow_the_record_fields()
    {
        var vehicleFields = typeof(VehicleData).GetFields().Where(f => !f.IsStatic).Select(f => f.Name).ToList();
        // EntityID is not among the public instance fields that reflection returns for
        // VehicleData, yet the file writes it first, so it is put in by hand.
        vehicleFields.Insert(0, "EntityID");
        // The fixed counts also catch a change made to record and list together: such a change
        // alters the file format, and this number has to be changed knowingly.
        Assert.Equal(39, LevelFile.VehicleMembers.Length);
        Assert.Equal(vehicleFields, LevelFile.VehicleMembers);
        Assert.Equal(26, LevelFile.ConvoyMemberMembers.Length);
        Assert.Equal(typeof(ConvoyVehicleData).GetFields().Select(f => f.Name), LevelFile.ConvoyMemberMembers);
        Assert.Equal(21, LevelFile.GumMemberMembers.Length);
        Assert.Equal(typeof(GummedVehicleData).GetFields().Select(f => f.Name), LevelFile.GumMemberMembers);
    }

    /// <summary>
    /// Parses with the default for refuseNotBuilt, where many tests above pass false, so it shows
    /// that a platform is also accepted under that setting. The only step has no vehicles, which
    /// keeps the seats at the four of the red car, and the step must still be there after reading.
    /// </summary>
    [Fact]
    public void A_platform_with_its_steps_reads_for_play()
    {
        string more = ",\"_platformData\":[{\"EntityID\":\"L_1\",\"StepData\":[{\"VehicleDatas\":[]}],\"PlatformScale\":[1,1,1],\"_positionXZ\":[0,0],\"_angleY\":0}]";
        string doc = Doc(vehicles: Car("V_1", ""), more: more);
        var read = LevelFile.Parse("t.json", doc);
        Assert.Empty(Lines(read));
        Assert.Single(Assert.Single(read.Template!.EntityDataTuple.PlatformData).StepData);
    }
}
