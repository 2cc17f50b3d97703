/*
 * Reads a hand-written layout and builds a LevelTemplate from it, or a list of errors. Parse goes
 * through the lines once, applies the settings straight away and only collects the queues, grid
 * rows and mechanic lines. It then makes the passengers, places the grid's vehicles, and last runs
 * the collected lines in text order through ApplyEntity or ApplyMechanic. That order matters,
 * because those lines name vehicles by ids the grid gives out, and vehicles made by entities are
 * numbered after the grid's. A rejected line adds to a shared error list and parsing goes on, so
 * one run can report several problems.
 */
using System.Globalization;
using System.Numerics;

namespace BusPark.Game.Level;

/// <summary>
/// A compact text form for authoring plain levels by hand:
/// <code>
/// size 1             board size (1 Small .. 5 Huge)
/// slots 3            park slots at the start
/// difficulty 1       optional; hardness 0..2 optional too
/// spacing 3.5 6      optional: metres between grid columns and rows
/// origin 0 -15       optional: where the grid's centre lies on the board (X Z)
/// queue BBBBRRRR     one line per queue, front passenger first, one letter a passenger
/// grid               then one line per row, far row first; cells split by blanks:
/// CR^ .  SB^         "." empty, else type + colour + heading; O takes its capacity: O15G^
/// </code>
/// Types: C car, S small bus, B bus, O overload bus. Colours: R red, G green, C cyan, Y yellow, O orange, B blue,
/// W white, P pink. Headings: ^ forward (+Z), &gt; right (+X), v back, &lt; left.
/// Vehicles are V_1, V_2 … row by row from the far row, left to right. Mechanic lines may follow the grid:
/// <code>
/// hurry V_4 1        hurry with its priority      counter V_2 3    opens after 3 other moves
/// bomb V_5 4         explodes after 4 moves       hidden V_5       grey until its hiders leave (computed)
/// frozen V_3 V_1 V_2 frozen by V_1 and V_2        chain V_7 V_8    chained by V_8
/// key V_9 V_4        V_9 locked, V_4 has the key  transit V_8 RRG. [unload]   a letter a seat, "." empty
/// dye V_2 [G]        dyes its slot (own colour)   megaphone V_6, punch V_3, rotate V_6
/// </code>
/// </summary>
public static class LevelLayoutText
{
    /// <summary>
    /// Used when the text has no spacing line. The column spacing also sets the gap between
    /// vehicles on a platform step.
    /// </summary>
    const float DefaultColumnSpacing = 3.5f, DefaultRowSpacing = 6f;

    /// <summary>
    /// Template is null whenever Errors has an entry, so a caller never receives a half-built
    /// level.
    /// </summary>
    public sealed record Result(LevelTemplate? Template, IReadOnlyList<string> Errors);

    /// <param name="slotSize">A convoy slot's length by vehicle type, for the drawn part of its road; without it the whole road shows.</param>
    public static Result Parse(string text, string name, Func<VehicleType, float>? slotSize = null)
    {
        var errors = new List<string>();
        // Zero slots stands for "no slots line seen", since the line itself accepts only 1 to 12;
        // the check after the loop relies on this.
        var t = new LevelTemplate { Name = name, Size = Size.Small, InitialParkAreaCount = 0 };
        var queues = new List<string>();
        // Rows keep their line number because blank and comment lines are skipped, so a row's
        // index does not lead back to its line.
        var rows = new List<(int line, string[] cells)>();
        float dx = DefaultColumnSpacing, dz = DefaultRowSpacing, ox = 0f, oz = 0f;
        bool inGrid = false;
        var mechanicLines = new List<(int line, string[] words)>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int lineNo = i + 1;
            var line = lines[i];
            // A # starts a comment that runs to the end of the line: "slots 3 # easy" is read as
            // "slots 3". A line with only a comment becomes empty and is skipped.
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.Length == 0) continue;
            // A null separator splits on any white space, so tabs and runs of blanks work for
            // lining up the grid.
            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            // Once the grid has begun, a line that does not start with a mechanic word is a row. A
            // setting such as "slots 4" placed there is therefore reported as a bad cell, and a
            // row placed after a mechanic line still joins the grid.
            if (inGrid && !MechanicWords.Contains(words[0])) { rows.Add((lineNo, words)); continue; }
            if (inGrid)
            {
                mechanicLines.Add((lineNo, words));
                continue;
            }
            // A repeated setting overrides the earlier one, while each queue line adds another
            // queue.
            switch (words[0])
            {
                case "size": t.Size = (Size)Int(words, lineNo, errors, 1, 5); break;
                case "slots": t.InitialParkAreaCount = Int(words, lineNo, errors, 1, 12); break;
                case "difficulty": t.Difficulty = (Difficulty)Int(words, lineNo, errors, 0, 4); break;
                case "hardness": t.Hardness = Int(words, lineNo, errors, 0, 2); break;
                case "spacing":
                    // The numbers are parsed straight into dx and dz, and a failed parse leaves 0
                    // there. That cannot reach a finished level, because the error withholds the
                    // template.
                    if (words.Length != 3 || !TryFloat(words[1], out dx) || !TryFloat(words[2], out dz) || dx <= 0 || dz <= 0)
                        errors.Add($"line {lineNo}: spacing takes two positive numbers");
                    break;
                case "origin":
                    if (words.Length != 3 || !TryFloat(words[1], out ox) || !TryFloat(words[2], out oz))
                        errors.Add($"line {lineNo}: origin takes two numbers");
                    break;
                case "queue":
                    // Only the word count is checked here; the letters are checked when the
                    // passengers are made.
                    if (words.Length != 2) errors.Add($"line {lineNo}: queue takes one string of colour letters");
                    else queues.Add(words[1]);
                    break;
                case "grid":
                    inGrid = true;
                    break;
                default:
                    errors.Add($"line {lineNo}: unknown word '{words[0]}'");
                    break;
            }
        }
        // A slots line with a bad value has already fallen back to 1 through Int, so it gives its
        // own error and not this one as well.
        if (t.InitialParkAreaCount == 0) errors.Add("slots is missing");
        if (queues.Count == 0) errors.Add("at least one queue is needed");
        if (rows.Count == 0) errors.Add("the grid is missing or empty");
        t.QueueCount = Math.Max(1, queues.Count);

        var data = t.EntityDataTuple;
        // Passenger numbers run on across the queues. For "BBR" and "G", P_1 to P_3 stand in queue
        // 0 at places 0 to 2, and P_4 stands in queue 1 at place 0.
        int passengerNo = 0;
        for (int q = 0; q < queues.Count; q++)
        {
            for (int k = 0; k < queues[q].Length; k++)
            {
                if (!TryColour(queues[q][k], out var colour))
                {
                    errors.Add($"queue {q + 1}: '{queues[q][k]}' is not a colour letter");
                    continue;
                }
                data.PassengerData.Add(new PassengerData($"P_{++passengerNo}", colour, q, k));
            }
        }

        // The widest row sets the grid's width. Shorter rows are aligned to the left, as if filled
        // up with empty cells on the right.
        int columns = 0;
        foreach (var r in rows) columns = Math.Max(columns, r.cells.Length);
        int vehicleNo = 0;
        for (int row = 0; row < rows.Count; row++)
        {
            var (lineNo, cells) = rows[row];
            for (int col = 0; col < cells.Length; col++)
            {
                var cell = cells[col];
                if (cell == ".") continue;
                if (!TryVehicle(cell, out var type, out int capacity, out var colour, out float yaw))
                {
                    errors.Add($"line {lineNo}: cell '{cell}' is not type + colour + heading (e.g. CR^, O15G>)");
                    continue;
                }
                // Centres the grid on the origin. With three columns 3.5 apart, x is -3.5, 0 and
                // 3.5 from ox; with two rows 6 apart, the first row lies at +3 from oz and the
                // second at -3, so the far row has the larger Z.
                float x = ox + (col - (columns - 1) / 2f) * dx;
                float z = oz + ((rows.Count - 1) / 2f - row) * dz;
                // The number goes up only for a cell that was accepted, so V_n is entry n - 1 of
                // the list and the list's count is the last number used. NextVehicleNumber depends
                // on that.
                var vehicle = new VehicleData($"V_{++vehicleNo}", type, colour, capacity, null, null,
                    new Vector3(x, 0, z), Pose.FromYaw(yaw));
                vehicle._angleY = yaw; // exact, not read back through a rotation
                data.VehicleData.Add(vehicle);
            }
        }
        // Runs after the whole grid is placed, so a line can name any vehicle in it. ApplyMechanic
        // gets only the grid's list, so vehicles made by a garage, convoy, gum or platform line
        // cannot be named in a mechanic.
        foreach (var (lineNo, words) in mechanicLines)
        {
            if (EntityWords.Contains(words[0])) ApplyEntity(data, lineNo, words, errors, slotSize, dx);
            else ApplyMechanic(data.VehicleData, lineNo, words, errors);
        }
        return new Result(errors.Count == 0 ? t : null, errors);
    }

    /// <summary>
    /// These words tell a mechanic line from a grid row. A new word must be added here or its line
    /// is read as a row, and also to EntityWords if ApplyEntity handles it. Cells start with a
    /// capital letter, so they do not clash with these.
    /// </summary>
    static readonly HashSet<string> MechanicWords =
        ["hurry", "counter", "bomb", "hidden", "frozen", "chain", "key", "transit", "dye", "megaphone", "punch", "rotate",
         "stopper", "garage", "convoy", "gum", "cone", "platform"];

    /// <summary>
    /// A subset of MechanicWords: the lines that create or link board entities and do not just set
    /// a mechanic on one grid vehicle.
    /// </summary>
    static readonly HashSet<string> EntityWords = ["stopper", "garage", "convoy", "gum", "cone", "platform"];

    /// <summary>A board entity placed at a point of the board: <c>stopper X Z [YAW]</c>, <c>garage TYPE X Z YAW COLOURS [BLOCKER...]</c>.</summary>
    static void ApplyEntity(EntityDataCollection data, int lineNo, string[] w, List<string> errors, Func<VehicleType, float>? slotSize,
        float columnSpacing)
    {
        void Bad(string what) => errors.Add($"line {lineNo}: {w[0]} {what}");
        // Each case checks its words and builds its parts before it changes data, so a rejected
        // line leaves nothing behind. The length tests come first in the conditions because the
        // later tests index into w.
        switch (w[0])
        {
            case "stopper":
            {
                float yaw = 0f;
                if (w.Length is < 3 or > 4 || !TryFloat(w[1], out float x) || !TryFloat(w[2], out float z) || (w.Length == 4 && !TryFloat(w[3], out yaw)))
                {
                    Bad("takes X Z and an optional heading in degrees");
                    return;
                }
                // Ids count from 1 within their kind, in line order: the first stopper is S_1. The
                // other entities do the same with their own prefix.
                var id = "S_" + (data.StopperData.Count + 1).ToString(CultureInfo.InvariantCulture);
                var stopper = new StopperData(id, new Vector3(x, 0f, z), Pose.FromYaw(yaw));
                stopper._angleY = yaw;
                data.StopperData.Add(stopper);
                return;
            }
            case "garage":
            {
                // A missing, unknown or "O" type ends as Unknown and is refused by the check
                // below.
                VehicleType type = w.Length > 1 ? w[1] switch
                {
                    "C" => VehicleType.Car, "S" => VehicleType.SmallBus, "B" => VehicleType.Bus, _ => VehicleType.Unknown,
                } : VehicleType.Unknown;
                if (w.Length < 6 || type == VehicleType.Unknown || !TryFloat(w[2], out float x) || !TryFloat(w[3], out float z)
                    || !TryFloat(w[4], out float yaw))
                {
                    Bad("takes a type (C, S or B), X Z, a heading, its colour letters and optional spawning blockers");
                    return;
                }
                var id = "G_" + (data.GarageData.Count + 1).ToString(CultureInfo.InvariantCulture);
                // Read once, before this garage is added. With six vehicles in use, the colours
                // "RG" make V_7 and V_8.
                int next = NextVehicleNumber(data);
                var queued = new GaragedVehicleData[w[5].Length];
                for (int k = 0; k < queued.Length; k++)
                {
                    if (!TryColour(w[5][k], out var colour))
                    {
                        Bad($"colour '{w[5][k]}' is not a colour letter");
                        return;
                    }
                    queued[k] = new GaragedVehicleData("V_" + (next + k + 1).ToString(CultureInfo.InvariantCulture), colour);
                }
                // Empty when the line ends at the colours. Blockers are looked up among the grid's
                // vehicles only.
                var blockers = w[6..];
                foreach (var b in blockers)
                    if (!data.VehicleData.Exists(v => v.EntityID == b))
                    {
                        Bad($"blocker {b} is not a vehicle of the grid");
                        return;
                    }
                // The id counts from 1 but the second argument counts from 0, so the first garage
                // is G_1 with 0.
                var garage = new GarageData(id, data.GarageData.Count, type, queued, blockers, null,
                    new Vector3(x, 0f, z), Pose.FromYaw(yaw));
                garage._angleY = yaw;
                data.GarageData.Add(garage);
                return;
            }
            case "convoy":
            {
                var type = w.Length > 1 ? TypeWord(w[1]) : VehicleType.Unknown;
                // Three words come before the coordinates: convoy, type and colours. "convoy C RGB
                // 0 0 10 0" has seven words, so four coordinates and two points.
                int coords = w.Length - 3;
                if (type == VehicleType.Unknown || w.Length < 3 || coords < 4 || coords % 2 != 0)
                {
                    Bad("takes a type (C, S or B), its colour letters from the front and at least two road points X Z, the road's end last");
                    return;
                }
                var points = new Vector3[coords / 2];
                for (int k = 0; k < points.Length; k++)
                {
                    if (!TryFloat(w[3 + k * 2], out float x) || !TryFloat(w[4 + k * 2], out float z))
                    {
                        Bad($"point {k + 1} is not two numbers");
                        return;
                    }
                    points[k] = new Vector3(x, 0f, z);
                }
                // At either end of the road, SmoothRoad takes its direction from the difference to
                // the only neighbour. Two equal points there would mean normalizing a zero vector,
                // which gives NaN. The message counts points from 1.
                for (int k = 1; k < points.Length; k++)
                    if (Vector3.Distance(points[k], points[k - 1]) < 1e-3f)
                    {
                        Bad($"points {k} and {k + 1} are the same");
                        return;
                    }
                var id = "C_" + (data.ConvoyData.Count + 1).ToString(CultureInfo.InvariantCulture);
                int next = NextVehicleNumber(data);
                var members = new ConvoyVehicleData[w[2].Length];
                for (int k = 0; k < members.Length; k++)
                {
                    if (!TryColour(w[2][k], out var colour))
                    {
                        Bad($"colour '{w[2][k]}' is not a colour letter");
                        return;
                    }
                    // The letter's position is also the member's index, so the front vehicle gets
                    // 0.
                    members[k] = new ConvoyVehicleData("V_" + (next + k + 1).ToString(CultureInfo.InvariantCulture), colour, null, id, k);
                }
                var road = SmoothRoad(points);
                float clip = 0f;
                if (slotSize != null)
                {
                    var spline = new BusPark.Engine.Splines.Spline();
                    var sp = new BusPark.Engine.Splines.SplinePoint[road.Length];
                    for (int k = 0; k < road.Length; k++) sp[k] = road[k].ToSplinePoint();
                    spline.SetPoints(sp);
                    // The share of the road's length to skip, from 0. With slots of 4, five
                    // members and a road of 40 this is 1 - (20 - 2) / 40 = 0.55. A convoy longer
                    // than its road would give a negative share, so it is held at 0 and the whole
                    // road shows. The spline's length is read only after its points are set.
                    clip = Math.Max(0f, 1f - (slotSize(type) * members.Length - 2f) / spline.Length);
                }
                data.ConvoyData.Add(new ConvoyData(id, type, clip, members, road));
                return;
            }
            case "cone":
            {
                // A wrong word count and an unknown id both end as -1 and share one message.
                int at = w.Length == 2 ? data.VehicleData.FindIndex(v => v.EntityID == w[1]) : -1;
                if (at < 0)
                {
                    Bad("takes the id of a vehicle of the grid, the cone line's owner");
                    return;
                }
                var id = "T_" + (data.TrapData.Count + 1).ToString(CultureInfo.InvariantCulture);
                // Links both ways: the vehicle gets the trap's id, and the trap gets the
                // vehicle's. The vehicle is then stored back into the list, where later lines will
                // read it.
                var owner = data.VehicleData[at];
                owner.IsTrap = true;
                owner.TrapID = id;
                data.VehicleData[at] = owner;
                data.TrapData.Add(new TrapData(id, w[1]));
                return;
            }
            case "platform":
            {
                if (w.Length < 6 || !TryFloat(w[1], out float x) || !TryFloat(w[2], out float z) || !TryFloat(w[3], out float width)
                    || !TryFloat(w[4], out float depth) || width <= 0f || depth <= 0f)
                {
                    Bad("takes X Z, a positive width and depth, then one group of cells a step (e.g. CR^,CB^), first step first");
                    return;
                }
                var id = "L_" + (data.PlatformData.Count + 1).ToString(CultureInfo.InvariantCulture);
                int next = NextVehicleNumber(data);
                // Five words come before the groups: platform, X, Z, width and depth. Each word
                // after them is one step.
                var steps = new PlatformStepData[w.Length - 5];
                for (int k = 0; k < steps.Length; k++)
                {
                    // Each part must be a vehicle. Unlike in the grid, "." is refused here, and so
                    // is the empty part left by a trailing comma.
                    var cells = w[5 + k].Split(',');
                    var vehicles = new VehicleData[cells.Length];
                    for (int c = 0; c < cells.Length; c++)
                    {
                        if (!TryVehicle(cells[c], out var type, out int capacity, out var colour, out float yaw))
                        {
                            Bad($"step {k + 1}: cell '{cells[c]}' is not type + colour + heading (e.g. CR^, O15G>)");
                            return;
                        }
                        // A step's vehicles stand in one row across the platform, centred on it.
                        var at = new Vector3(x + (c - (cells.Length - 1) / 2f) * columnSpacing, 0f, z);
                        // The number runs on across the steps: after six vehicles, "CR^,CB^ SG^"
                        // makes V_7 and V_8 in the first step and V_9 in the second.
                        vehicles[c] = new VehicleData("V_" + (++next).ToString(CultureInfo.InvariantCulture), type, colour, capacity, null, null,
                            at, Pose.FromYaw(yaw)) { _angleY = yaw };
                    }
                    steps[k] = new PlatformStepData(vehicles);
                }
                // The steps share the platform's Z, so they take up the same place on the board.
                // The platform itself has no heading in the text and is not turned.
                data.PlatformData.Add(new PlatformData(id, steps, new Vector3(width, 10f, depth), null, new Vector3(x, 0f, z), Quaternion.Identity));
                return;
            }
            case "gum":
            {
                var type = w.Length > 1 ? TypeWord(w[1]) : VehicleType.Unknown;
                float yaw = 0f;
                // A gum group needs two or more members; the heading is optional and stays 0 when
                // left out.
                if (type == VehicleType.Unknown || w.Length is < 5 or > 6 || w[2].Length < 2 || !TryFloat(w[3], out float x)
                    || !TryFloat(w[4], out float z) || (w.Length == 6 && !TryFloat(w[5], out yaw)))
                {
                    Bad("takes a type (C, S or B), at least two colour letters from the left, X Z and an optional heading");
                    return;
                }
                var id = "M_" + (data.GumData.Count + 1).ToString(CultureInfo.InvariantCulture);
                int next = NextVehicleNumber(data);
                var members = new GummedVehicleData[w[2].Length];
                for (int k = 0; k < members.Length; k++)
                {
                    if (!TryColour(w[2][k], out var colour))
                    {
                        Bad($"colour '{w[2][k]}' is not a colour letter");
                        return;
                    }
                    // Members get the group's id but no position, since only the group is placed.
                    members[k] = new GummedVehicleData("V_" + (next + k + 1).ToString(CultureInfo.InvariantCulture), colour, null, id);
                }
                var gum = new GumData(id, type, members, new Vector3(x, 0f, z), Pose.FromYaw(yaw));
                gum._angleY = yaw;
                data.GumData.Add(gum);
                return;
            }
        }
    }

    /// <summary>
    /// The whole word must match. "O" gives Unknown, as the lines that use this have no place for a
    /// capacity.
    /// </summary>
    static VehicleType TypeWord(string word) => word switch
    {
        "C" => VehicleType.Car, "S" => VehicleType.SmallBus, "B" => VehicleType.Bus, _ => VehicleType.Unknown,
    };

    /// <summary>Ids of entity-made vehicles follow the grid's, in line order.</summary>
    static int NextVehicleNumber(EntityDataCollection data)
    {
        // Returns the last number in use, not the next free one, so callers add 1. It counts the
        // vehicles of each list that holds them; a new entity kind that makes vehicles must be
        // counted here too, or ids would repeat.
        int next = data.VehicleData.Count;
        foreach (var g in data.GarageData) next += g.GaragedVehicleData.Length;
        foreach (var c in data.ConvoyData) next += c.ConvoyVehicleData.Length;
        foreach (var g in data.GumData) next += g.GummedVehicleData.Length;
        foreach (var p in data.PlatformData)
            foreach (var step in p.StepData) next += step.VehicleDatas.Length;
        return next;
    }

    /// <summary>A smooth road through the points: each handle a third of the way to its neighbour, along the chord through both neighbours.</summary>
    static SplinePointData[] SmoothRoad(Vector3[] p)
    {
        var road = new SplinePointData[p.Length];
        for (int k = 0; k < p.Length; k++)
        {
            // Clamping makes an end point its own neighbour on the open side, so its direction is
            // simply that of the one segment it touches.
            var prev = p[Math.Max(0, k - 1)];
            var next = p[Math.Min(p.Length - 1, k + 1)];
            var dir = Vector3.Normalize(next - prev);
            // The handles are passed as points, not offsets. For (0,0), (9,0), (9,9) the middle
            // direction is about (0.71, 0.71) and both lengths are 3, giving handles near (6.88,
            // -2.12) and (11.12, 2.12). On the open side of an end point the length is 0, so that
            // handle lies on the point.
            float back = k > 0 ? Vector3.Distance(p[k], p[k - 1]) / 3f : 0f;
            float ahead = k < p.Length - 1 ? Vector3.Distance(p[k], p[k + 1]) / 3f : 0f;
            road[k] = new SplinePointData(p[k], p[k] - dir * back, p[k] + dir * ahead);
        }
        return road;
    }

    /// <summary>
    /// Sets one mechanic on the grid vehicle named by the second word. Lines for the same vehicle
    /// add up, because each starts from the vehicle as the previous line left it.
    /// </summary>
    static void ApplyMechanic(List<VehicleData> vehicles, int lineNo, string[] w, List<string> errors)
    {
        void Bad(string what) => errors.Add($"line {lineNo}: {w[0]} {what}");
        int Index(string id) => vehicles.FindIndex(v => v.EntityID == id);
        if (w.Length < 2)
        {
            Bad("names its vehicle first");
            return;
        }
        int at = Index(w[1]);
        if (at < 0)
        {
            errors.Add($"line {lineNo}: no vehicle {w[1]} in the grid");
            return;
        }
        var v = vehicles[at];
        // Returns the words from the given place as vehicle ids, or null once an error has been
        // reported, so callers just return on null. Each id must be in the grid and must differ
        // from the line's own vehicle.
        string[]? Others(int from)
        {
            if (w.Length <= from)
            {
                Bad("takes at least one other vehicle");
                return null;
            }
            var ids = w[from..];
            foreach (var id in ids)
                if (Index(id) < 0 || id == w[1])
                {
                    errors.Add($"line {lineNo}: {id} is not another vehicle of the grid");
                    return null;
                }
            return ids;
        }
        // Expects exactly three words. The first assignment is needed because a wrong word count
        // skips the parse and n must still have a value.
        bool Count(out int n)
        {
            n = 0;
            if (w.Length == 3 && int.TryParse(w[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out n) && n >= 1) return true;
            Bad("takes its vehicle and a whole number of 1 or more");
            return false;
        }
        bool Alone()
        {
            if (w.Length == 2) return true;
            Bad("takes only its vehicle");
            return false;
        }
        switch (w[0])
        {
            case "hurry":
                if (!Count(out int priority)) return;
                v.IsHurry = true;
                v.HurryPriority = priority;
                break;
            case "counter":
                if (!Count(out int locks)) return;
                v.IsLocked = true;
                v.LockCount = locks;
                break;
            case "bomb":
                if (!Count(out int moves)) return;
                v.IsBomb = true;
                v.BombCounter = moves;
                break;
            case "hidden":
                if (!Alone()) return;
                v.IsHidden = true;
                break;
            case "frozen":
                if (Others(2) is not { } freezers) return;
                v.IsFrozen = true;
                v.Freezers = freezers;
                break;
            case "chain":
                if (Others(2) is not { } chainers) return;
                v.IsChained = true;
                v.Chainers = chainers;
                break;
            case "key":
                // Others alone would accept several ids, so the count is checked first to allow
                // just one key holder.
                if (w.Length != 3)
                {
                    Bad("takes the locked vehicle and the vehicle with its key");
                    return;
                }
                if (Others(2) is not { } key) return;
                v.IsNeedKey = true;
                v.KeyID = key[0];
                break;
            case "transit":
                if (w.Length < 3 || w.Length > 4 || (w.Length == 4 && w[3] != "unload"))
                {
                    Bad("takes its vehicle, a letter a seat (\".\" empty) and optionally unload");
                    return;
                }
                // One seat per letter, empty ones included: "RRG." gives Red, Red, Green and None.
                // The "." is tested first because TryColour refuses it.
                var seats = new ColorType[w[2].Length];
                for (int i = 0; i < seats.Length; i++)
                {
                    if (w[2][i] == '.') seats[i] = ColorType.None;
                    else if (!TryColour(w[2][i], out seats[i]))
                    {
                        errors.Add($"line {lineNo}: '{w[2][i]}' is not a colour letter or \".\"");
                        return;
                    }
                }
                v.IsTransporter = true;
                v.PassengerColors = seats;
                // A fourth word can only be "unload" at this point; anything else was refused
                // above.
                v.IsUnload = w.Length == 4;
                break;
            case "dye":
                if (w.Length > 3 || (w.Length == 3 && (w[2].Length != 1 || !TryColour(w[2][0], out _))))
                {
                    Bad("takes its vehicle and optionally one colour letter");
                    return;
                }
                v.IsDye = true;
                // Without a letter the flag is false and the colour None; with one, the second
                // TryColour succeeds because the letter was checked above.
                v.HasDyeColor = w.Length == 3;
                v.DyeColor = ColorType.None;
                if (w.Length == 3 && TryColour(w[2][0], out var dye)) v.DyeColor = dye;
                break;
            case "megaphone":
                if (!Alone()) return;
                v.IsMegaphone = true;
                break;
            case "punch":
                if (!Alone()) return;
                v.IsPunch = true;
                break;
            case "rotate":
                if (!Alone()) return;
                v.IsRotate = true;
                break;
        }
        // Reached only when the line was accepted. The cases check their words before they change
        // v, so an early return leaves the vehicle as it was.
        vehicles[at] = v;
    }

    /// <summary>
    /// Expects exactly one value after the word, with both limits included. On an error it returns
    /// the minimum, which lets parsing go on to find further errors.
    /// </summary>
    static int Int(string[] words, int lineNo, List<string> errors, int min, int max)
    {
        if (words.Length == 2 && int.TryParse(words[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v >= min && v <= max)
            return v;
        errors.Add($"line {lineNo}: {words[0]} takes a whole number from {min} to {max}");
        return min;
    }

    /// <summary>
    /// The invariant culture makes "3.5" mean the same on each machine; "3,5" is refused. A failed
    /// parse sets v to 0.
    /// </summary>
    static bool TryFloat(string s, out float v) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v);

    /// <summary>
    /// Letters must be capitals. None doubles as the failure value, so this never returns true with
    /// None.
    /// </summary>
    static bool TryColour(char c, out ColorType colour)
    {
        colour = c switch
        {
            'R' => ColorType.Red, 'G' => ColorType.Green, 'C' => ColorType.Cyan, 'Y' => ColorType.Yellow,
            'O' => ColorType.Orange, 'B' => ColorType.Blue, 'W' => ColorType.White, 'P' => ColorType.Pink,
            _ => ColorType.None,
        };
        return colour != ColorType.None;
    }

    /// <summary>
    /// Reads type, digits for an overload bus, colour and heading, in that order. The out values
    /// mean something only when it returns true; capacity is 0 for the types that take none.
    /// </summary>
    static bool TryVehicle(string cell, out VehicleType type, out int capacity, out ColorType colour, out float yaw)
    {
        type = VehicleType.Unknown;
        capacity = 0;
        colour = ColorType.None;
        yaw = 0;
        if (cell.Length < 3) return false;
        type = cell[0] switch
        {
            'C' => VehicleType.Car, 'S' => VehicleType.SmallBus, 'B' => VehicleType.Bus, 'O' => VehicleType.OverloadBus,
            _ => VehicleType.Unknown,
        };
        if (type == VehicleType.Unknown) return false;
        // Moves i to the colour letter. For "CR^" it stays 1; for "O15G^" it stops at 3, so the
        // digits are "15".
        int i = 1;
        while (i < cell.Length && char.IsAsciiDigit(cell[i])) i++;
        if (i > 1)
        {
            if (type != VehicleType.OverloadBus) return false;
            capacity = int.Parse(cell.AsSpan(1, i - 1), CultureInfo.InvariantCulture);
        }
        else if (type == VehicleType.OverloadBus) return false;
        // Exactly two characters must be left, which refuses trailing text and also makes reading
        // the heading at i + 1 stay inside the cell.
        if (cell.Length != i + 2 || !TryColour(cell[i], out colour)) return false;
        switch (cell[i + 1])
        {
            case '^': yaw = 0; break;
            case '>': yaw = 90; break;
            case 'v': yaw = 180; break;
            case '<': yaw = 270; break;
            default: return false;
        }
        return true;
    }
}
