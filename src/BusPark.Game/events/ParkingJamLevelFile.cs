/*
 * Holds the data of a jam level and moves it between memory and JSON. Load and LoadId read bytes
 * and hand them to Parse, which turns members into vans and walls through small typed readers and
 * then lets Check test them against the grid of ParkingJamLot. Problems are gathered in one list
 * rather than thrown, and a level or index is returned only when that list is empty. Write
 * produces the same member names that Parse accepts. LoadIndex reads the list of levels with the
 * same readers and tests that the files it names exist.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using BusPark.Game.Level;

namespace BusPark.Game.Events;

/// <summary>One van of a jam level. Equality ignores hue and scale, which only change its looks.</summary>
public struct VehicleDataPakingJam : IEquatable<VehicleDataPakingJam>
{
    string _entityID;
    public VehicleType VehicleType;
    public ColorType ColorType;
    /// <summary>
    /// The Y of this vector is the world z; the height is not stored.
    /// </summary>
    public Vector2 _positionXZ;
    public float _angleY;
    public float HueValue;
    public Vector3 Scale;

    public VehicleDataPakingJam(string entityID, VehicleType vehicleType, ColorType colorType, Vector3 position, Quaternion rotation, float hue, Vector3 scale)
    {
        _entityID = entityID;
        VehicleType = vehicleType;
        ColorType = colorType;
        _positionXZ = new Vector2(position.X, position.Z);
        // Only the heading survives: a tilt in the rotation is lost, and the yaw carries the
        // rounding of the quaternion. Set _angleY afterwards where an exact 90 or 270 matters.
        _angleY = YawOf(rotation);
        HueValue = hue;
        Scale = scale;
    }

    public string EntityID { readonly get => _entityID; set => _entityID = value; }

    /// <summary>
    /// The setter drops value.Y, so a position read back has y 0.
    /// </summary>
    public Vector3 Position { readonly get => new(_positionXZ.X, 0f, _positionXZ.Y); set => _positionXZ = new Vector2(value.X, value.Z); }

    public Quaternion Rotation { readonly get => Quaternion.CreateFromAxisAngle(Vector3.UnitY, _angleY * MathF.PI / 180f); set => _angleY = YawOf(value); }

    /// <summary>The yaw of a rotation in degrees, 0 to 360.</summary>
    public static float YawOf(Quaternion q)
    {
        // Turning +z and measuring it with Atan2(x, z) gives 0 for +z, 90 for +x, 180 for -z and
        // 270 for -x.
        var f = Vector3.Transform(Vector3.UnitZ, q);
        float yaw = MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
        if (yaw < 0f) yaw += 360f;
        // A tiny negative yaw such as -0.000001 becomes exactly 360 as a float after the addition,
        // so it is folded back to 0 to keep the result below 360.
        return yaw >= 360f ? 0f : yaw;
    }

    /// <summary>
    /// Floats are compared exactly, without the tolerance used by the level check, so yaws of 90
    /// and 90.001 make two different vans. GetHashCode has to use the same fields as this method.
    /// </summary>
    public readonly bool Equals(VehicleDataPakingJam other) =>
        string.Equals(_entityID, other._entityID, StringComparison.Ordinal) && VehicleType == other.VehicleType && ColorType == other.ColorType
        && _positionXZ.X.Equals(other._positionXZ.X) && _positionXZ.Y.Equals(other._positionXZ.Y) && _angleY.Equals(other._angleY);

    public override readonly bool Equals(object? obj) => obj is VehicleDataPakingJam other && Equals(other);

    public override readonly int GetHashCode()
    {
        unchecked
        {
            // A default struct has a null id, which counts as 0 here.
            int h = _entityID?.GetHashCode(StringComparison.Ordinal) ?? 0;
            h = (h * 397) ^ (int)VehicleType;
            h = (h * 397) ^ ColorType.GetHashCode();
            h = (h * 397) ^ (_positionXZ.X.GetHashCode() ^ (_positionXZ.Y.GetHashCode() << 2));
            h = (h * 397) ^ _angleY.GetHashCode();
            return h;
        }
    }

    public static bool operator ==(VehicleDataPakingJam a, VehicleDataPakingJam b) => a.Equals(b);
    public static bool operator !=(VehicleDataPakingJam a, VehicleDataPakingJam b) => !a.Equals(b);
}

/// <summary>One bollard block of a jam level.</summary>
public struct ParkingJamWallData
{
    public Vector3 Position;
    public Quaternion Rotation;
}

/// <summary>A jam level as its file holds it.</summary>
public sealed class ParkingJamLevelData
{
    public string Id = "";
    public List<VehicleDataPakingJam> Vehicles = [];
    public List<ParkingJamWallData> Walls = [];
    /// <summary>
    /// Null means the file has no such member; Write then leaves it out again.
    /// </summary>
    public float? Hue;
    public float? HueRange;
}

/// <summary>The lot every jam level stands in: 6 columns by 8 rows of 2.5-unit cells centred on the level's origin.</summary>
public static class ParkingJamLot
{
    public const int Columns = 6;
    public const int Rows = 8;
    public const float Cell = 2.5f;
    /// <summary>
    /// 6 × 2.5 / 2 = 7.5, so the lot runs from -7.5 to 7.5 in x and, with HalfDepth, from -10 to 10
    /// in z.
    /// </summary>
    public const float HalfWidth = Columns * Cell / 2f;
    public const float HalfDepth = Rows * Cell / 2f;
    /// <summary>The van's collider: 1.8 wide and exactly two cells long.</summary>
    public const float VanWidth = 1.8f;
    /// <summary>
    /// A literal that does not follow Cell: it must stay 2 × 2.5 if the cell size changes.
    /// </summary>
    public const float VanLength = 5f;
}

/// <summary>Reads, checks and writes jam level files and the list of shipped jam levels.</summary>
public static class ParkingJamLevelFile
{
    public const string Folder = "ParkingJamLevels";
    public const string IndexFile = "levels.json";
    public const int Format = 1;
    const int MaxFileBytes = 1024 * 1024;

    /// <summary>
    /// The order is part of the contract: Members returns the values by their index in these
    /// arrays, and Parse reads them as m[0], m[1] and so on. Append new names at the end or
    /// renumber the reads.
    /// </summary>
    static readonly string[] TopMembers = ["format", "vehicles", "walls", "_hue", "_hueRange"];
    static readonly string[] VehicleMembers = ["EntityID", "VehicleType", "ColorType", "_positionXZ", "_angleY", "HueValue", "Scale"];
    static readonly string[] WallMembers = ["Position", "Rotation"];
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static string Root => Path.Combine(LevelManager.LevelsRoot, Folder);

    /// <summary>An id is part of a path: letters, digits, "_" and "-" only.</summary>
    public static bool IsValidId(string? id)
    {
        // An id has 1 to 64 characters. As neither "." nor a path separator passes the loop below,
        // id + ".json" names a file directly in the folder it is combined with.
        if (string.IsNullOrEmpty(id) || id.Length > 64) return false;
        foreach (char c in id)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-')) return false;
        return true;
    }

    /// <summary>Reads a level file from disk; never throws for a missing or broken file.</summary>
    public static (ParkingJamLevelData? Level, List<LevelProblem> Problems) Load(string path)
    {
        var file = Path.GetFileName(path);
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            // The size is tested before reading so that a huge file is not pulled into memory. A
            // missing file goes on to ReadAllBytes, whose exception is reported below.
            if (info.Exists && info.Length > MaxFileBytes) return (null, [Problem(file, "$", "the file is larger than 1 MB; it is not read")]);
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return (null, [Problem(file, "$", "cannot read the file: " + e.Message)]);
        }
        return Parse(file, bytes);
    }

    /// <summary>Loads the template of an id from the shipped folder ("ParkingJamLevels/" + id).</summary>
    public static (ParkingJamLevelData? Level, List<LevelProblem> Problems) LoadId(string id)
    {
        // The id is tested before it becomes part of a path; a refused one also serves as the file
        // name in the problem.
        if (!IsValidId(id)) return (null, [Problem(id, "$", $"'{LevelFileReader.Shown(LevelFileReader.Escaped(id))}' is not a level id")]);
        return Load(Path.Combine(Root, id + ".json"));
    }

    /// <summary>
    /// Each problem built here has the severity Error, and one is enough for the readers to return
    /// no level.
    /// </summary>
    static LevelProblem Problem(string file, string path, string message) =>
        new(LevelProblemSeverity.Error, file, LevelFileReader.Escaped(path), LevelFileReader.Escaped(message));

    public static (ParkingJamLevelData? Level, List<LevelProblem> Problems) Parse(string file, string json) => Parse(file, Encoding.UTF8.GetBytes(json));

    /// <summary>
    /// Reading goes on after most errors so that one pass lists as many as it can. Only broken JSON
    /// or a root that is not an object ends it early.
    /// </summary>
    public static (ParkingJamLevelData? Level, List<LevelProblem> Problems) Parse(string file, ReadOnlyMemory<byte> utf8)
    {
        var problems = new List<LevelProblem>();
        void Error(string path, string message) => problems.Add(Problem(file, path, message));
        JsonDocument doc;
        // The format itself nests four deep: root, vehicles, van, position. Anything nested beyond
        // 16 raises a JsonException and is reported like other bad JSON.
        try { doc = JsonDocument.Parse(utf8, new JsonDocumentOptions { MaxDepth = 16 }); }
        catch (JsonException e)
        {
            Error("$", "not valid JSON: " + e.Message);
            return (null, problems);
        }
        // The JsonElement values point into the document, so all reading has to finish before it
        // is disposed; the level keeps only numbers and strings taken from them.
        using (doc)
        {
            // The id comes from the file name, not from the JSON: "jam_1.json" gives "jam_1".
            var level = new ParkingJamLevelData { Id = Path.GetFileNameWithoutExtension(file) };
            var root = doc.RootElement;
            var m = Members(root, "$", TopMembers, Error);
            if (m == null) return (null, problems);
            if (m[0] is not { } format) Error("$", "missing member 'format'");
            else if (format.ValueKind != JsonValueKind.Number || !format.TryGetInt32(out var f) || f != Format)
                Error("$.format", $"unsupported format {LevelFileReader.Shown(format.GetRawText())}; this build reads format 1");
            if (m[1] is not { } vehicles || vehicles.ValueKind != JsonValueKind.Array) Error("$.vehicles", "missing or not an array");
            else
            {
                int i = 0;
                foreach (var v in vehicles.EnumerateArray())
                {
                    // The index advances here, before an entry can be skipped, so the path matches
                    // the entry's place in the file.
                    var path = $"$.vehicles[{i++}]";
                    var vm = Members(v, path, VehicleMembers, Error);
                    if (vm == null) continue;
                    // The readers report a bad member and return 0 or null, so the van can be
                    // filled in regardless; the recorded error keeps the level from being
                    // returned. The yaw is stored as written, not passed through YawOf, so 360
                    // stays 360.
                    var van = new VehicleDataPakingJam
                    {
                        EntityID = Str(vm[0], path + ".EntityID", Error) ?? "",
                        VehicleType = (VehicleType)Int(vm[1], path + ".VehicleType", Error),
                        ColorType = (ColorType)Int(vm[2], path + ".ColorType", Error),
                        _angleY = Num(vm[4], path + "._angleY", Error),
                        HueValue = Num(vm[5], path + ".HueValue", Error),
                    };
                    // Int has already reported a missing member and returned 0; the null test
                    // avoids a second message about that 0.
                    if (vm[1] != null && !Enum.IsDefined(van.VehicleType)) Error(path + ".VehicleType", $"{(int)van.VehicleType} is not a vehicle type");
                    if (vm[2] != null && !Enum.IsDefined(van.ColorType)) Error(path + ".ColorType", $"{(int)van.ColorType} is not a colour");
                    var xz = Floats(vm[3], path + "._positionXZ", 2, Error);
                    if (xz != null) van._positionXZ = new Vector2(xz[0], xz[1]);
                    var s = Floats(vm[6], path + ".Scale", 3, Error);
                    if (s != null) van.Scale = new Vector3(s[0], s[1], s[2]);
                    level.Vehicles.Add(van);
                }
            }
            if (m[2] is not { } walls || walls.ValueKind != JsonValueKind.Array) Error("$.walls", "missing or not an array");
            else
            {
                int i = 0;
                foreach (var w in walls.EnumerateArray())
                {
                    var path = $"$.walls[{i++}]";
                    var wm = Members(w, path, WallMembers, Error);
                    if (wm == null) continue;
                    var wall = new ParkingJamWallData { Rotation = Quaternion.Identity };
                    var p = Floats(wm[0], path + ".Position", 3, Error);
                    if (p != null) wall.Position = new Vector3(p[0], p[1], p[2]);
                    var r = Floats(wm[1], path + ".Rotation", 4, Error);
                    // The four numbers stand in the order x, y, z, w.
                    if (r != null) wall.Rotation = new Quaternion(r[0], r[1], r[2], r[3]);
                    level.Walls.Add(wall);
                }
            }
            // The two hue members are optional, so Num is called only when they are present; it
            // would report an absent one as missing. A JSON null counts as present and is refused
            // as not a finite number.
            if (m[3] != null) level.Hue = Num(m[3], "$._hue", Error);
            if (m[4] != null) level.HueRange = Num(m[4], "$._hueRange", Error);
            // The lot rules run only on a level read without errors. The zeros put in for bad
            // members would otherwise raise misleading follow-up problems about places and
            // overlaps.
            if (problems.Count == 0) Check(level, file, problems);
            return (problems.Count == 0 ? level : null, problems);
        }
    }

    /// <summary>
    /// Lets the readers below add to the problem list of whichever caller they serve, Parse or
    /// LoadIndex, without knowing the file name.
    /// </summary>
    delegate void ErrorSink(string path, string message);

    /// <summary>
    /// Sorts the members of an object into slots that match names. An absent member leaves its slot
    /// null, and the caller decides whether that is an error. Null for the whole array means el is
    /// not an object.
    /// </summary>
    static JsonElement?[]? Members(JsonElement el, string path, string[] names, ErrorSink error)
    {
        if (el.ValueKind != JsonValueKind.Object)
        {
            error(path, "not an object");
            return null;
        }
        var found = new JsonElement?[names.Length];
        foreach (var p in el.EnumerateObject())
        {
            // The match is case-sensitive: "entityID" is an unknown member.
            int k = Array.IndexOf(names, p.Name);
            if (k < 0) error(path + "." + p.Name, $"unknown member '{LevelFileReader.Shown(p.Name)}'");
            else if (found[k] != null) error(path + "." + p.Name, "member given twice");
            else found[k] = p.Value;
        }
        return found;
    }

    static string? Str(JsonElement? v, string path, ErrorSink error)
    {
        if (v is not { } e) { error(path, "missing"); return null; }
        if (e.ValueKind != JsonValueKind.String) { error(path, "not text"); return null; }
        try { return e.GetString(); }
        catch (InvalidOperationException) { error(path, "not valid text"); return null; }
    }

    static int Int(JsonElement? v, string path, ErrorSink error)
    {
        if (v is not { } e) { error(path, "missing"); return 0; }
        // A fraction, a number outside the int range and also 1.0 are refused.
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out var n)) { error(path, "not a whole number"); return 0; }
        return n;
    }

    static float Num(JsonElement? v, string path, ErrorSink error)
    {
        if (v is not { } e) { error(path, "missing"); return 0f; }
        // The test is made on the float: 1e39 is a finite double but becomes infinity when cast.
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out var d) || !float.IsFinite((float)d)) { error(path, "not a finite number"); return 0f; }
        return (float)d;
    }

    /// <summary>
    /// Reads exactly count numbers or nothing: the first bad element is reported with its index and
    /// the whole array is dropped.
    /// </summary>
    static float[]? Floats(JsonElement? v, string path, int count, ErrorSink error)
    {
        if (v is not { } e) { error(path, "missing"); return null; }
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count) { error(path, $"not an array of {count} numbers"); return null; }
        var result = new float[count];
        int i = 0;
        foreach (var n in e.EnumerateArray())
        {
            if (n.ValueKind != JsonValueKind.Number || !n.TryGetDouble(out var d) || !float.IsFinite((float)d))
            {
                error($"{path}[{i}]", "not a finite number");
                return null;
            }
            result[i++] = (float)d;
        }
        return result;
    }

    /// <summary>
    /// One tolerance serves several units: degrees for yaws, cells in Cells, and plain numbers for
    /// quaternion parts and wall height. In cells it allows 0.001 × 2.5 = 0.0025 units.
    /// </summary>
    const float Tolerance = 1e-3f;

    static bool Near(float a, float b) => MathF.Abs(a - b) <= Tolerance;

    /// <summary>The van's heading as a quarter-turn count 0 to 3, or -1 for any other yaw.</summary>
    public static int QuarterTurns(float yaw)
    {
        // 0 is +z, 1 is +x, 2 is -z and 3 is -x. The yaw is not wrapped first, so -90 and 450 give
        // -1.
        for (int k = 0; k < 4; k++)
            if (Near(yaw, 90f * k)) return k;
        // A yaw just under a full turn, such as 359.9995, is the heading 0.
        return Near(yaw, 360f) ? 0 : -1;
    }

    /// <summary>The cells a footprint of w × h cells centred at (x, z) covers, or false when it is off the cell grid or outside the lot.</summary>
    static bool Cells(float x, float z, int w, int h, List<(int C, int R)> cells)
    {
        // The caller's list is reused, so it is emptied first and stays empty when the result is
        // false.
        cells.Clear();
        // Measures the footprint's low corner from the lot's low corner. A van along z at (-6.25,
        // 7.5) has w = 1 and h = 2, so left is 0 and bottom is 15; divided by 2.5 that is column
        // 0, row 6, and it covers rows 6 and 7. Row 0 is here the row with the smallest z, the
        // reverse of the layout text's line order.
        float left = x - w * ParkingJamLot.Cell / 2f + ParkingJamLot.HalfWidth;
        float bottom = z - h * ParkingJamLot.Cell / 2f + ParkingJamLot.HalfDepth;
        float c0 = left / ParkingJamLot.Cell, r0 = bottom / ParkingJamLot.Cell;
        int c = (int)MathF.Round(c0), r = (int)MathF.Round(r0);
        // Off the grid: a one-cell width centred at x = 0 gives left = 6.25 and c0 = 2.5, half a
        // cell from the nearest whole number.
        if (!Near(c0, c) || !Near(r0, r)) return false;
        if (c < 0 || r < 0 || c + w > ParkingJamLot.Columns || r + h > ParkingJamLot.Rows) return false;
        for (int i = 0; i < w; i++)
            for (int j = 0; j < h; j++) cells.Add((c + i, r + j));
        return true;
    }

    /// <summary>Every footprint on whole cells inside the lot and none overlapping; headings, scales, wall turns and ids as the lot allows.</summary>
    static void Check(ParkingJamLevelData level, string file, List<LevelProblem> problems)
    {
        void Error(string path, string message) => problems.Add(Problem(file, path, message));
        // Maps each cell to the text naming its first occupant. Vans and walls share it, so a wall
        // on a van's cell is found too.
        var taken = new Dictionary<(int, int), string>();
        // Ids differ by case: "V_1" and "v_1" may stand together.
        var ids = new HashSet<string>(StringComparer.Ordinal);
        var cells = new List<(int C, int R)>();
        for (int i = 0; i < level.Vehicles.Count; i++)
        {
            var v = level.Vehicles[i];
            var path = $"$.vehicles[{i}]";
            var name = LevelFileReader.Shown(v.EntityID);
            if (!IsValidId(v.EntityID)) Error(path + ".EntityID", $"'{name}' is not an id (letters, digits, '_' and '-')");
            else if (!ids.Add(v.EntityID)) Error(path + ".EntityID", $"'{name}' is used twice");
            // Compared exactly, so 1.0001 on any axis is refused.
            bool unit = v.Scale == Vector3.One || v.Scale == Vector3.Zero;
            if (!unit) Error(path + ".Scale", "the scale must be [1, 1, 1] or [0, 0, 0]: the slide's cast scales the footprint");
            int q = QuarterTurns(v._angleY);
            if (q < 0)
            {
                Error(path + "._angleY", $"{v._angleY.ToString(Inv)} is not 0, 90, 180 or 270");
                // Without a heading the footprint is unknown, so the cell test is skipped; the id
                // and scale have already been checked.
                continue;
            }
            // Quarter-turns 1 and 3 (90 and 270) lay the van along x, two columns by one row; 0
            // and 2 lay it along z.
            bool alongX = q % 2 == 1;
            if (!Cells(v._positionXZ.X, v._positionXZ.Y, alongX ? 2 : 1, alongX ? 1 : 2, cells))
            {
                Error(path + "._positionXZ", $"van '{name}' does not stand on two whole cells inside the lot");
                continue;
            }
            // TryAdd leaves the first occupant in place, so the message names it. Two vans sharing
            // both cells give two problems.
            foreach (var cell in cells)
                if (!taken.TryAdd(cell, $"van '{name}'")) Error(path, $"van '{name}' overlaps {taken[cell]}");
        }
        for (int i = 0; i < level.Walls.Count; i++)
        {
            var w = level.Walls[i];
            var path = $"$.walls[{i}]";
            var r = w.Rotation;
            float len = MathF.Sqrt(r.X * r.X + r.Y * r.Y + r.Z * r.Z + r.W * r.W);
            // The length is tested first, so a zero quaternion never reaches Normalize. With X and
            // Z near 0 only a turn about y is left: (0, 0.7071, 0, 0.7071) is 90 degrees and
            // passes.
            if (!Near(len, 1f) || !Near(r.X, 0f) || !Near(r.Z, 0f) || QuarterTurns(VehicleDataPakingJam.YawOf(Quaternion.Normalize(r))) < 0)
                Error(path + ".Rotation", "not a quarter-turn about the vertical");
            // No continue here, so the cell is still tested and claimed for the overlap check.
            if (!Near(w.Position.Y, 0f)) Error(path + ".Position", "a wall stands on the ground (y 0)");
            if (!Cells(w.Position.X, w.Position.Z, 1, 1, cells))
            {
                Error(path + ".Position", "the wall does not fill one whole cell inside the lot");
                continue;
            }
            foreach (var cell in cells)
                if (!taken.TryAdd(cell, $"wall {i}")) Error(path, $"wall {i} overlaps {taken[cell]}");
        }
    }

    // ---- Writing ----

    static string F(float v) => v.ToString("R", Inv);

    /// <summary>
    /// Builds the text by hand with a fixed member order, so equal data gives equal text. The level
    /// is written without being checked, and its Id is left out because Parse takes it from the
    /// file name. F writes each float in the "R" form, which reads back as the same value.
    /// </summary>
    public static string Write(ParkingJamLevelData level)
    {
        var b = new StringBuilder();
        b.Append("{\n  \"format\": 1,\n  \"vehicles\": [");
        for (int i = 0; i < level.Vehicles.Count; i++)
        {
            var v = level.Vehicles[i];
            // The comma goes before each entry but the first, since the parser refuses a trailing
            // one.
            b.Append(i == 0 ? "\n" : ",\n");
            // Serialize adds the quotes and escapes; a null id is written as an empty text.
            b.Append("    {\"EntityID\": ").Append(JsonSerializer.Serialize(v.EntityID ?? ""))
                .Append(", \"VehicleType\": ").Append(((int)v.VehicleType).ToString(Inv))
                .Append(", \"ColorType\": ").Append(((int)v.ColorType).ToString(Inv))
                .Append(", \"_positionXZ\": [").Append(F(v._positionXZ.X)).Append(", ").Append(F(v._positionXZ.Y)).Append(']')
                .Append(", \"_angleY\": ").Append(F(v._angleY))
                .Append(", \"HueValue\": ").Append(F(v.HueValue))
                .Append(", \"Scale\": [").Append(F(v.Scale.X)).Append(", ").Append(F(v.Scale.Y)).Append(", ").Append(F(v.Scale.Z)).Append("]}");
        }
        // An empty list closes on the same line as [].
        b.Append(level.Vehicles.Count > 0 ? "\n  ],\n" : "],\n");
        b.Append("  \"walls\": [");
        for (int i = 0; i < level.Walls.Count; i++)
        {
            var w = level.Walls[i];
            b.Append(i == 0 ? "\n" : ",\n");
            b.Append("    {\"Position\": [").Append(F(w.Position.X)).Append(", ").Append(F(w.Position.Y)).Append(", ").Append(F(w.Position.Z))
                .Append("], \"Rotation\": [").Append(F(w.Rotation.X)).Append(", ").Append(F(w.Rotation.Y)).Append(", ")
                .Append(F(w.Rotation.Z)).Append(", ").Append(F(w.Rotation.W)).Append("]}");
        }
        // No comma here: each optional hue member brings its own in front, so the object ends
        // correctly with none, one or both.
        b.Append(level.Walls.Count > 0 ? "\n  ]" : "]");
        if (level.Hue is { } hue) b.Append(",\n  \"_hue\": ").Append(F(hue));
        if (level.HueRange is { } range) b.Append(",\n  \"_hueRange\": ").Append(F(range));
        b.Append("\n}\n");
        return b.ToString();
    }

    // ---- The list of shipped levels ----

    public sealed class Index
    {
        /// <summary>
        /// Kept in the order of the file; nothing sorts it.
        /// </summary>
        public List<string> LevelIds = [];
        public string TutorialLevel = "";
    }

    /// <summary>Reads "levels.json": the day levels in number order and the tutorial level; every listed id once, each with a file.</summary>
    public static (Index? Index, List<LevelProblem> Problems) LoadIndex(string dir)
    {
        var path = Path.Combine(dir, IndexFile);
        var problems = new List<LevelProblem>();
        void Error(string p, string message) => problems.Add(Problem(IndexFile, p, message));
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Error("$", "cannot read the file: " + e.Message);
            return (null, problems);
        }
        var index = new Index();
        try
        {
            using var doc = JsonDocument.Parse(text);
            // Slot 0 is levelIds and slot 1 is tutorialLevel, in the order given here.
            var m = Members(doc.RootElement, "$", ["levelIds", "tutorialLevel"], Error);
            if (m == null) return (null, problems);
            if (m[0] is not { } ids || ids.ValueKind != JsonValueKind.Array) Error("$.levelIds", "missing or not an array");
            else
            {
                int i = 0;
                foreach (var e in ids.EnumerateArray())
                {
                    var p = $"$.levelIds[{i++}]";
                    var id = Str(e, p, Error);
                    if (id == null) continue;
                    // The id is tested before it goes into a path, and only the first fault of an
                    // entry is reported.
                    if (!IsValidId(id)) Error(p, $"'{LevelFileReader.Shown(id)}' is not a level id (letters, digits, '_' and '-')");
                    else if (index.LevelIds.Contains(id)) Error(p, $"'{id}' is listed twice");
                    else if (!File.Exists(Path.Combine(dir, id + ".json"))) Error(p, $"'{id}' has no file {id}.json");
                    // A faulty id is added too, which does no harm as its problem makes the result
                    // null. It also keeps the "no level is listed" message for lists without any
                    // text entry.
                    index.LevelIds.Add(id);
                }
                if (index.LevelIds.Count == 0) Error("$.levelIds", "no level is listed");
            }
            // The tutorial level is required, but it does not have to appear in levelIds.
            var tutorial = Str(m[1], "$.tutorialLevel", Error);
            if (tutorial != null)
            {
                index.TutorialLevel = tutorial;
                if (!IsValidId(tutorial)) Error("$.tutorialLevel", $"'{LevelFileReader.Shown(tutorial)}' is not a level id");
                else if (!File.Exists(Path.Combine(dir, tutorial + ".json"))) Error("$.tutorialLevel", $"'{tutorial}' has no file {tutorial}.json");
            }
        }
        catch (JsonException e)
        {
            Error("$", "not valid JSON: " + e.Message);
        }
        // One problem anywhere, even a single missing level file, withholds the whole index.
        return (problems.Count == 0 ? index : null, problems);
    }
}
