/*
 * Runs the board tool's commands in process and checks the exit code, the printed text and what is
 * left on disk. Tests build vehicles with Car, save them through Write or WriteBalanced into a
 * temporary directory and hand the path to Run; some load fixtures from the repository instead,
 * and one calls the cycle check directly. Write queues four red passengers per vehicle, while
 * WriteBalanced works the queue out from the vehicles' colours and the passengers they carry. The
 * validation tables pair one faulty board with the message it must produce.
 */
using System.Numerics;
using System.Text.Json;
using BusPark.Game.Level;
using BusPark.Tools;

namespace BusPark.Game.Tests.Level;

/// <summary>
/// Test classes in one xUnit collection do not run in parallel with each other, so this class never
/// overlaps another in "Statics".
/// </summary>
[Collection("Statics")]
public sealed class BoardToolTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case gets its own directory, and
    /// equal file names in two cases cannot clash. Dispose removes it with the files inside.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("board-tool-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Climbs from the test binaries to the first directory that holds BusPark.slnx and joins the
    /// parts to it, so the result does not depend on the build output's depth. With no such
    /// directory above, dir ends as null and the return line throws.
    /// </summary>
    static string RepoFile(params string[] parts)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "BusPark.slnx"))) dir = dir.Parent;
        return Path.Combine([dir!.FullName, .. parts]);
    }

    static (int Code, string Output) Run(params string[] args)
    {
        // One writer is passed for both of the command's outputs, so a test can search a single
        // string whichever of the two a message went to.
        var output = new StringWriter();
        int code = CommandLine.Run(args, output, output);
        return (code, output.ToString());
    }

    /// <summary>
    /// The yaw goes in twice, as the rotation and as _angleY, and the two must agree. At yaw 0 a
    /// car faces +Z, at 180 it faces -Z; the blocker tests rely on this.
    /// </summary>
    static VehicleData Car(string id, float x, float z, float yaw = 0f, string[]? forward = null, ColorType color = ColorType.Red) =>
        new(id, VehicleType.Car, color, 0, forward, null, new Vector3(x, 0f, z), Pose.FromYaw(yaw)) { _angleY = yaw };

    /// <summary>
    /// Uses 3 park slots, which validation accepts for size Small; only the slot-limit case needs
    /// another number.
    /// </summary>
    string Write(string name, params VehicleData[] vehicles) => Write(name, 3, vehicles);

    /// <summary>
    /// Saves a Small level with one queue. The passengers are all red, so seats and queue match
    /// only while the vehicles keep Car's default colour and carry nobody; use WriteBalanced
    /// otherwise.
    /// </summary>
    string Write(string name, int slots, params VehicleData[] vehicles)
    {
        var t = new LevelTemplate { Name = name, Size = Size.Small, QueueCount = 1, InitialParkAreaCount = slots };
        int seats = 0;
        foreach (var v in vehicles)
        {
            t.EntityDataTuple.VehicleData.Add(v);
            // A car has 4 seats, so two cars give the passengers P_1 to P_8 at queue positions 0
            // to 7.
            seats += 4;
        }
        for (int i = 0; i < seats; i++) t.EntityDataTuple.PassengerData.Add(new PassengerData("P_" + (i + 1), ColorType.Red, 0, i));
        var path = Path.Combine(_dir, name + ".json");
        File.WriteAllText(path, LevelFile.Write(t));
        return path;
    }

    /// <summary>
    /// Reads one list of each vehicle straight from the JSON, keyed by EntityID and in stored
    /// order, so the assertions see what the command wrote and not what the loader makes of it. The
    /// member must be present as an array, or the read throws. ToArray copies the strings out
    /// before the document is disposed.
    /// </summary>
    static Dictionary<string, string[]> Lists(string path, string member)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var result = new Dictionary<string, string[]>();
        foreach (var v in doc.RootElement.GetProperty("_entityDataTuple").GetProperty("_vehicleData").EnumerateArray())
            result[v.GetProperty("EntityID").GetString()!] = v.GetProperty(member).EnumerateArray().Select(e => e.GetString()!).ToArray();
        return result;
    }

    /// <summary>
    /// Exit code 0 means the game reached an end, won or lost: the FAIL run also returns 0. The
    /// first word of the output tells the two apart.
    /// </summary>
    [Fact]
    public void The_bot_wins_a_small_level_and_loses_the_fixture_for_want_of_park_slots()
    {
        var win = Run("play", "--level", Write("_win", Car("V_1", 0f, 0f), Car("V_2", 3.5f, 0f)), "--bot", "greedy", "--seed", "1");
        Assert.Equal(0, win.Code);
        // The line end may be one or two characters because the writer uses the platform's own.
        Assert.Matches(@"^WIN \d+ mechanics\r?\n$", win.Output);

        var lose = Run("play", "--level", RepoFile("tests", "fixtures", "_lose_space.json"), "--bot", "greedy", "--seed", "1");
        Assert.Equal(0, lose.Code);
        Assert.Matches(@"^FAIL NotEnoughParkArea \d+ mechanics\r?\n$", lose.Output);
    }

    /// <summary>
    /// Half a second is too short for even one car to finish, so the game is still Running when the
    /// limit strikes. That is the outcome that returns 1.
    /// </summary>
    [Fact]
    public void A_bot_that_runs_out_of_time_reports_stuck_with_exit_code_1()
    {
        var stuck = Run("play", "--level", Write("_slow", Car("V_1", 0f, 0f)), "--bot", "greedy", "--max-seconds", "0.5");
        Assert.Equal(1, stuck.Code);
        Assert.StartsWith("STUCK", stuck.Output);
        Assert.Contains("status Running", stuck.Output);
    }

    [Fact]
    public void Compute_blockers_skips_a_side_neighbour_a_quarter_away_and_takes_a_vehicle_far_ahead()
    {
        // A car is 2 wide: the neighbour's side is 0.25 from the first car's side.
        var path = Write("_cast", Car("V_1", 0f, 0f), Car("V_2", 2.25f, 0f), Car("V_3", 0f, 100f), Car("V_4", 0f, 4.5f, yaw: 180f));
        var (code, output) = Run("levels", "compute-blockers", path);
        Assert.Equal(0, code);
        Assert.Contains("3 vehicle(s) changed", output);

        // The lists run from nearest to farthest. V_1 looks along +Z and meets V_4 at 4.5, then
        // V_3 at 100. V_4 is turned round and sees only V_1. Looking back from V_3, V_4 is 95.5
        // away and V_1 100. V_2 meets nobody, which is why 3 of the 4 vehicles changed.
        var forward = Lists(path, "ForwardBlockers");
        Assert.Equal(["V_4", "V_3"], forward["V_1"]);
        Assert.Equal([], forward["V_2"]);
        Assert.Equal(["V_1"], forward["V_4"]);
        Assert.Equal(["V_4", "V_1"], Lists(path, "BackwardBlockers")["V_3"]);
        // The hider box reaches 1.5 ahead: the car nose to nose 1.1 away, not the one 100 away.
        Assert.Equal(["V_4"], Lists(path, "Hiders")["V_1"]);

        // The command must settle: the lists saved by the first run equal those of a fresh sweep,
        // so later runs report no change.
        Assert.Equal(0, Run("levels", "compute-blockers", path).Code);
        Assert.Contains("0 vehicle(s) changed", Run("levels", "compute-blockers", path).Output);
    }

    /// <summary>
    /// A file that does not parse must end in exit code 1 with its name in the output, and its text
    /// must survive, since the command writes back to the path it reads.
    /// </summary>
    [Fact]
    public void Compute_blockers_leaves_a_broken_file_untouched()
    {
        var path = Path.Combine(_dir, "_broken.json");
        File.WriteAllText(path, "{ not json");
        var (code, output) = Run("levels", "compute-blockers", path);
        Assert.Equal(1, code);
        Assert.Contains("_broken.json", output);
        Assert.Equal("{ not json", File.ReadAllText(path));
    }

    /// <summary>
    /// Each row holds a name, the vehicles, the slot count and the expected text. A cycle is
    /// reported at its first vehicle and closes by repeating it. For "off area", a car 2 wide at X
    /// 11.5 reaches 12.5, past the limit of 12. For "overlap", centres 1 apart are closer than one
    /// car's width.
    /// </summary>
    public static TheoryData<string, VehicleData[], int, string> BoardFaults => new()
    {
        { "cycle", [Car("V_1", 0f, 0f, forward: ["V_2"]), Car("V_2", 0f, 6f, yaw: 180f, forward: ["V_1"])], 3,
            "_entityDataTuple._vehicleData[0]: error: forward blockers form a cycle: V_1 -> V_2 -> V_1" },
        { "long cycle", [Car("V_1", 0f, 0f, forward: ["V_2"]), Car("V_2", 3.5f, 0f, forward: ["V_3"]), Car("V_3", 7f, 0f, forward: ["V_1"])], 3,
            "forward blockers form a cycle: V_1 -> V_2 -> V_3 -> V_1" },
        { "off area", [Car("V_1", 0f, 0f), Car("V_2", 11.5f, 0f)], 3,
            "_entityDataTuple._vehicleData[1]: error: V_2 lies outside the game area of size Small (X -12 to 12, Z -14 to 10)" },
        { "too many slots", [Car("V_1", 0f, 0f)], 6,
            "$._initialParkAreaCount: error: _initialParkAreaCount 6 exceeds the 5 park slots of size Small" },
        { "overlap", [Car("V_1", 0f, 0f), Car("V_2", 1f, 0f)], 3, "_entityDataTuple._vehicleData[1]: error: V_2 overlaps V_1" },
        { "mechanic", [Car("V_1", 0f, 0f) with { IsTrap = true }], 3,
            "_entityDataTuple._vehicleData[0]: error: V_1 is marked IsTrap but no trap of its TrapID names it as owner" },
    };

    [Theory]
    [MemberData(nameof(BoardFaults))]
    public void Board_validation_catches_the_fault(string name, VehicleData[] vehicles, int slots, string expected)
    {
        // The row's name becomes the file name, with spaces turned into underscores. The output is
        // passed as the assertion message, so a failure shows what the tool really said.
        var (code, output) = Run("levels", "validate", "--board", Write("_" + name.Replace(' ', '_'), slots, vehicles));
        Assert.Equal(1, code);
        Assert.True(output.Contains(expected, StringComparison.Ordinal), output);
    }

    /// <summary>
    /// Each vehicle names the next as its blocker, so a recursive walk would go 60,000 calls deep.
    /// The check is called directly because the cars all stand on one spot, which full validation
    /// would also report as overlaps.
    /// </summary>
    [Fact]
    public void A_blocker_chain_of_sixty_thousand_vehicles_is_checked_without_overflowing_the_stack()
    {
        const int n = 60_000;
        var records = new List<VehicleData>(n);
        // The remainder closes the ring: V_59999 names V_0.
        for (int i = 0; i < n; i++) records.Add(Car("V_" + i, 0f, 0f, forward: ["V_" + ((i + 1) % n)]));
        var errors = new List<string>();
        BusPark.Tools.Commands.BoardChecks.Cycles(records, (path, message) => errors.Add(path + ": " + message));
        // One ring must give one error, not one for each vehicle it could be entered from.
        var line = Assert.Single(errors);
        Assert.StartsWith("$._entityDataTuple._vehicleData[0]: forward blockers form a cycle: V_0 -> V_1 -> ", line);
        Assert.EndsWith("V_59999 -> V_0", line);
    }

    /// <summary>A level whose queue holds exactly the passengers its seats want, carried passengers counted.</summary>
    string WriteBalanced(string name, params VehicleData[] vehicles)
    {
        var t = new LevelTemplate { Name = name, Size = Size.Small, QueueCount = 1, InitialParkAreaCount = 3 };
        var want = new Dictionary<ColorType, int>();
        foreach (var v in vehicles)
        {
            t.EntityDataTuple.VehicleData.Add(v);
            // A vehicle wants 4 passengers of its own colour, except a transporter marked
            // IsUnload, which adds no demand. Carried passengers are then taken off the demand for
            // their colour, and None marks an empty place.
            if (!(v.IsTransporter && v.IsUnload)) want[v.ColorType] = want.GetValueOrDefault(v.ColorType) + 4;
            if (v.IsTransporter)
                foreach (var c in v.PassengerColors ?? [])
                    if (c != ColorType.None) want[c] = want.GetValueOrDefault(c) - 1;
        }
        int n = 0;
        // A colour whose demand ends at zero or below adds no passengers. In the "seats" row V_1
        // carries 5 red and wants none, and the two other cars want 8, so 3 red passengers are
        // queued. Arguments are evaluated left to right, so P_1 gets position 0.
        foreach (var (colour, count) in want)
            for (int i = 0; i < count; i++) t.EntityDataTuple.PassengerData.Add(new PassengerData("P_" + (++n), colour, 0, n - 1));
        var path = Path.Combine(_dir, name + ".json");
        File.WriteAllText(path, LevelFile.Write(t));
        return path;
    }

    /// <summary>
    /// Each row breaks a rule of one mechanic. Naming itself does not help a vehicle: V_1 as its
    /// own freezer counts as having none, and its own ID is no valid key. A LockCount must be at
    /// least 1 and below the number of vehicles, so 2 fails on a board of two. The first two rows
    /// show that waits of different kinds join into one cycle.
    /// </summary>
    public static TheoryData<string, VehicleData[], string> MechanicFaults => new()
    {
        { "waits", [Car("V_1", 0f, 0f, forward: ["V_2"]), Car("V_2", 0f, 6f) with { IsFrozen = true, Freezers = ["V_1"] }],
            "error: vehicles wait for each other in a cycle (blockers, freezers, chainers, hiders): V_1 -> V_2 -> V_1" },
        { "chain loop", [Car("V_1", 0f, 0f) with { IsChained = true, Chainers = ["V_2"] }, Car("V_2", 3.5f, 0f) with { IsHidden = true, Hiders = ["V_1"] }],
            "vehicles wait for each other in a cycle (blockers, freezers, chainers, hiders): V_1 -> V_2 -> V_1" },
        { "lock", [Car("V_1", 0f, 0f) with { IsLocked = true, LockCount = 2 }, Car("V_2", 3.5f, 0f)],
            "_entityDataTuple._vehicleData[0]: error: V_1 has a LockCount of 2, not below the level's 2 vehicle(s)" },
        { "lock zero", [Car("V_1", 0f, 0f) with { IsLocked = true, LockCount = 0 }, Car("V_2", 3.5f, 0f)], "V_1 is a counter lock with a LockCount below 1" },
        { "bomb zero", [Car("V_1", 0f, 0f) with { IsBomb = true }], "V_1 is a bomb with a BombCounter below 1" },
        { "freezers", [Car("V_1", 0f, 0f) with { IsFrozen = true, Freezers = ["V_1"] }], "V_1 is Frozen without any freezer on the board" },
        { "chainers", [Car("V_1", 0f, 0f) with { IsChained = true }], "V_1 is chained without any chainer on the board" },
        { "hiders", [Car("V_1", 0f, 0f) with { IsHidden = true, Hiders = [] }], "V_1 is Hidden without any hider on the board" },
        { "key", [Car("V_1", 0f, 0f) with { IsNeedKey = true, KeyID = "V_1" }], "V_1 needs a key, but its KeyID names no other vehicle of the board" },
        { "transit", [Car("V_1", 0f, 0f) with { IsTransporter = true, PassengerColors = [ColorType.None] }], "V_1 is a transporter without passenger colours" },
        { "seats", [Car("V_1", 0f, 0f) with { IsTransporter = true, IsUnload = true, PassengerColors = [ColorType.Red, ColorType.Red, ColorType.Red, ColorType.Red, ColorType.Red] },
            Car("V_2", 3.5f, 0f), Car("V_3", -3.5f, 0f)], "V_1 carries 5 PassengerColors but has 4 seat(s)" },
        { "dye", [Car("V_1", 0f, 0f) with { IsDye = true, HasDyeColor = true, DyeColor = ColorType.None }], "V_1 has HasDyeColor with DyeColor None" },
        // The road rings the lot, so only a car beyond it, facing back across it, finds no road once turned round.
        { "rotate", [Car("V_1", 0f, 20f, yaw: 180f) with { IsRotate = true }], "V_1 does not meet the road when turned round" },
    };

    /// <summary>
    /// WriteBalanced keeps the queue in step with the seats, so the transporter rows do not also
    /// depend on a wrong passenger count.
    /// </summary>
    [Theory]
    [MemberData(nameof(MechanicFaults))]
    public void Board_validation_catches_what_a_mechanic_needs(string name, VehicleData[] vehicles, string expected)
    {
        var (code, output) = Run("levels", "validate", "--board", WriteBalanced("_" + name.Replace(' ', '_'), vehicles));
        Assert.Equal(1, code);
        Assert.True(output.Contains(expected, StringComparison.Ordinal), output);
    }

    /// <summary>
    /// These boards come from the repository, and the names are file names in board-bad without the
    /// extension. They also cover garages, convoys and platforms, which the helpers here do not
    /// build.
    /// </summary>
    [Theory]
    [InlineData("cycle", "vehicles wait for each other in a cycle (blockers, freezers, chainers, hiders): V_1 -> V_2 -> V_1")]
    [InlineData("lock-count", "V_1 has a LockCount of 2, not below the level's 2 vehicle(s)")]
    [InlineData("lock-zero", "V_1 is a counter lock with a LockCount below 1")]
    [InlineData("bomb-zero", "V_1 is a bomb with a BombCounter below 1")]
    [InlineData("no-freezers", "V_1 is Frozen without any freezer on the board")]
    [InlineData("no-chainers", "V_1 is chained without any chainer on the board")]
    [InlineData("no-hiders", "V_1 is Hidden without any hider on the board")]
    [InlineData("no-key", "V_1 needs a key, but its KeyID names no other vehicle of the board")]
    [InlineData("transit-empty", "V_1 is a transporter without passenger colours")]
    [InlineData("too-many-colours", "V_1 carries 5 PassengerColors but has 4 seat(s)")]
    [InlineData("dye-none", "V_1 has HasDyeColor with DyeColor None")]
    [InlineData("garage-outside", "G_1 or its spawn spot lies outside the game area of size Small")]
    [InlineData("garage-overlap", "G_1 overlaps V_1")]
    [InlineData("convoy-short-road", "C_1's road is 12 long; its 3 member(s) need 19.35")]
    [InlineData("platform-vehicle-outside", "V_1 stands outside its platform L_1 (6 x 3)")]
    [InlineData("member-overlap", "V_2 overlaps V_1")]
    [InlineData("member-cycle", "forward blockers form a cycle: V_1 -> V_2 -> V_1")]
    public void Each_bad_board_fixture_breaks_exactly_its_own_rule(string name, string expected)
    {
        var (code, output) = Run("levels", "validate", "--board", RepoFile("tests", "fixtures", "board-bad", name + ".json"));
        Assert.Equal(1, code);
        Assert.True(output.Contains("error: " + expected, StringComparison.Ordinal), output);
        // The closing totals prove that the fixture yields a single error and no warning, which
        // the search for the message alone would not show.
        Assert.EndsWith("1 level file(s), 1 error(s), 0 warning(s)" + Environment.NewLine, output);
    }

    /// <summary>
    /// Blocker computation rewrites the whole level file, so a field lost in loading or saving
    /// would vanish from it. The board therefore uses many mechanics at once.
    /// </summary>
    [Fact]
    public void Computing_blockers_leaves_every_mechanic_field_as_authored()
    {
        // The queue matches the seats by the same rule as WriteBalanced. V_7 unloads two red and
        // one green, so V_1 needs 2 red, V_2 needs 3 green, the two blue cars need 8, and yellow
        // and orange need 4 each.
        var parsed = LevelLayoutText.Parse("""
            size 2
            slots 4
            queue RRGGGBBBBBBBBYYYYOOOO
            grid
            CR^ CG^ CB^ CY^ CO^
            CB^ CR^ .   .   .
            hurry V_1 2
            counter V_2 3
            bomb V_3 4
            frozen V_4 V_1 V_2
            chain V_5 V_3
            key V_6 V_4
            transit V_7 RRG. unload
            dye V_6 G
            megaphone V_2
            punch V_3
            rotate V_4
            hidden V_7
            """, "_round");
        Assert.Empty(parsed.Errors);
        var path = Path.Combine(_dir, "_round.json");
        File.WriteAllText(path, LevelFile.Write(parsed.Template!));
        // The earlier state is loaded from the saved file, not taken from the parsed template, so
        // both sides of the comparison have passed through the same writer and loader.
        var before = LevelFile.Load(path).Template!.EntityDataTuple.VehicleData;

        Assert.Equal(0, Run("levels", "compute-blockers", path).Code);

        var after = LevelFile.Load(path).Template!.EntityDataTuple.VehicleData;
        Assert.Equal(before.Count, after.Count);
        // Vehicles are compared by position, so the command must also keep their order.
        for (int i = 0; i < before.Count; i++)
        {
            // Only the swept lists change; equality ignores backward blockers, so the others are set aside.
            var a = before[i] with { ForwardBlockers = [], Hiders = [] };
            var b = after[i] with { ForwardBlockers = [], Hiders = [] };
            Assert.Equal(a, b);
            Assert.Equal(a.GetMechanics(), b.GetMechanics());
        }
    }

    [Fact]
    public void Board_validation_accepts_the_built_mechanics_and_refuses_stray_convoy_gum_and_cone_flags()
    {
        // V_2 and V_3 both depend on V_1, which waits for nobody, so no cycle arises. The
        // LockCount of 1 is below the 3 vehicles, the BombCounter is above 0, and a dye without
        // HasDyeColor may leave its colour unset.
        var good = Run("levels", "validate", "--board", WriteBalanced("_mech",
            Car("V_1", 0f, 0f) with { IsHurry = true, HurryPriority = 1, IsBomb = true, BombCounter = 3, IsMegaphone = true },
            Car("V_2", 3.5f, 0f) with { IsFrozen = true, Freezers = ["V_1"], IsPunch = true, IsDye = true },
            Car("V_3", -3.5f, 0f) with { IsNeedKey = true, KeyID = "V_1", IsLocked = true, LockCount = 1 }));
        Assert.True(good.Code == 0, good.Output);
        // Each function copies a plain car and sets one flag. The flag alone must be refused,
        // because no convoy, gum or trap on the board accounts for it.
        foreach (var (flag, name, message) in new (Func<VehicleData, VehicleData>, string, string)[]
                 {
                     (v => v with { IsConvoyMember = true }, "Convoy", "V_1 is marked IsConvoyMember but no convoy makes it"),
                     (v => v with { IsGummed = true }, "Gum", "V_1 is marked IsGummed but no gum makes it"),
                     (v => v with { IsTrap = true }, "Cone", "V_1 is marked IsTrap but no trap of its TrapID names it as owner"),
                 })
        {
            var refused = Run("levels", "validate", "--board", WriteBalanced("_" + name, flag(Car("V_1", 0f, 0f))));
            Assert.Equal(1, refused.Code);
            Assert.Contains("error: " + message, refused.Output);
        }
    }

    /// <summary>
    /// Guards against false alarms: an explicit empty blocker list and a platform that holds no
    /// vehicle must both pass without even a warning.
    /// </summary>
    [Fact]
    public void Board_validation_accepts_a_plain_board_and_one_with_an_empty_platform()
    {
        var good = Run("levels", "validate", "--board", Write("_good", Car("V_1", 0f, 0f), Car("V_2", 0f, 6f, forward: [])));
        Assert.Equal(0, good.Code);
        Assert.EndsWith("1 level file(s), 0 error(s), 0 warning(s)" + Environment.NewLine, good.Output);

        var path = Write("_platform", Car("V_1", 0f, 0f));
        // Write adds only vehicles and passengers, so the platform is put in by loading the saved
        // level, extending it and writing it back.
        var t = LevelFile.Load(path).Template!;
        t.EntityDataTuple.PlatformData.Add(new PlatformData("L_1", null, new System.Numerics.Vector3(20f, 10f, 20f), null, new System.Numerics.Vector3(0f, 0f, 20f), System.Numerics.Quaternion.Identity));
        File.WriteAllText(path, LevelFile.Write(t));
        var platform = Run("levels", "validate", "--board", path);
        Assert.Equal(0, platform.Code);
        Assert.EndsWith("1 level file(s), 0 error(s), 0 warning(s)" + Environment.NewLine, platform.Output);
    }
}
