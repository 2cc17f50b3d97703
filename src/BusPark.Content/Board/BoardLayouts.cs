/*
 * Loads the board layouts from JSON into read-only records. Load goes through the sizes in turn,
 * parses each file, checks the result and stores it, then reads the terminal file; the first fault
 * stops it, so no partly filled set is returned. Parsing covers the shape of the data, while
 * Validate covers rules between values, such as road links and queue counts. Code that calls
 * ParseSize directly gets a layout without those checks.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using BusPark.Engine;
using BusPark.Game.Level;

namespace BusPark.Content.Board;

/// <summary>A pose as a layout file holds it: position, Euler angles in degrees, scale.</summary>
public readonly record struct PoseRecord(Vector3 Position, Vector3 Euler, Vector3 Scale)
{
    /// <summary>
    /// Worked out from Euler on each read, so a copy made with other angles cannot carry an
    /// outdated rotation.
    /// </summary>
    public Quaternion Rotation => MathX.Euler(Euler);
}

/// <summary>
/// Next holds names of other volumes, not references. Validate requires each to match the Name of a
/// volume in the same layout, including case; an empty list is accepted.
/// </summary>
public sealed record RoadVolume(string Name, Vector3 Center, Vector3 Size, IReadOnlyList<string> Next);

/// <summary>
/// Validate demands at least two borders.
/// </summary>
public sealed record QueueLayout(int Index, Vector3 Head, int VisiblePassengerCount, IReadOnlyList<Vector3> Borders);

/// <summary>
/// QueueCount is the key by which Validate finds the entry, and it must equal the number of queues
/// held.
/// </summary>
public sealed record QueueManagerLayout(int QueueCount, IReadOnlyList<QueueLayout> Queues);

/// <summary>The layout of one board size.</summary>
public sealed record SizeLayout(
    Size Size, int MaxVisibleParkAreaCount, PoseRecord Camera, float CameraFov, PoseRecord LeftGarden, PoseRecord RightGarden,
    PoseRecord VehicleSign, IReadOnlyList<PoseRecord> ParkAreaTransforms, Vector3 GameAreaCenter, Vector2 GameAreaSize,
    IReadOnlyList<RoadVolume> Road, IReadOnlyList<QueueManagerLayout> QueueManagers);

/// <summary>
/// ParseTerminal accepts exactly three walls, so readers of a parsed layout may index 0 to 2.
/// </summary>
public sealed record TerminalLayout(IReadOnlyList<Vector3> Walls, float OpenDuration, float WaitDuration, float CloseDuration,
    Vector3 MainWaypoint, int ParkAreaObjects);

/// <summary>Every board layout: one file per size under "Layouts/", and the terminal shared by all sizes.</summary>
public sealed class BoardLayouts
{
    public const string Folder = "Layouts";
    /// <summary>
    /// Each size needs a queue manager for every count from 1 up to this, so raising it requires
    /// new entries in all size files.
    /// </summary>
    public const int MaxQueueCount = 3;
    /// <summary>
    /// The member names are also the file names, as in "Small.json". A size added here needs its
    /// file, or Load throws.
    /// </summary>
    public static readonly Size[] Sizes = [Size.Small, Size.Medium, Size.Big, Size.Large, Size.Huge];

    /// <summary>
    /// Stores what it is given without checking; the checks happen in Load.
    /// </summary>
    public BoardLayouts(IReadOnlyDictionary<Size, SizeLayout> sizes, TerminalLayout terminal)
    {
        BySize = sizes;
        Terminal = terminal;
    }

    public IReadOnlyDictionary<Size, SizeLayout> BySize { get; }
    public TerminalLayout Terminal { get; }

    /// <summary>The authored layouts next to the program.</summary>
    public static BoardLayouts LoadDefault() => Load(Path.Combine(AppContext.BaseDirectory, "content", Folder));

    /// <summary>Reads and checks every layout; a fault names the file and what is wrong.</summary>
    public static BoardLayouts Load(string folder, int maxParkAreaCount = 10)
    {
        var sizes = new Dictionary<Size, SizeLayout>();
        foreach (var size in Sizes)
        {
            var file = Path.Combine(folder, size + ".json");
            if (!File.Exists(file)) throw new InvalidDataException("Layout file missing: " + file);
            var layout = ParseSize(File.ReadAllText(file), file);
            // Runs before the layout is stored, so the set holds only layouts that passed.
            Validate(layout, file, maxParkAreaCount);
            sizes[size] = layout;
        }
        var terminalFile = Path.Combine(folder, "Terminal.json");
        if (!File.Exists(terminalFile)) throw new InvalidDataException("Layout file missing: " + terminalFile);
        return new BoardLayouts(sizes, ParseTerminal(File.ReadAllText(terminalFile), terminalFile));
    }

    /// <summary>
    /// Throws at the first broken rule, so a file with several faults shows them one at a time.
    /// Later checks build on earlier ones: the borders are looked at only once the manager is known
    /// to exist with the right number of queues.
    /// </summary>
    public static void Validate(SizeLayout layout, string file, int maxParkAreaCount)
    {
        if (layout.GameAreaSize.X <= 0f || layout.GameAreaSize.Y <= 0f) Fail(file, "the game area has no extent");
        if (layout.Road.Count == 0) Fail(file, "the road has no waypoint volume");
        // Spare poses are allowed: with the default of 10, nine poses fail and twelve pass.
        if (layout.ParkAreaTransforms.Count < maxParkAreaCount)
            Fail(file, string.Format(CultureInfo.InvariantCulture, "ParkAreaTransforms holds {0} poses; {1} are needed",
                layout.ParkAreaTransforms.Count, maxParkAreaCount));
        for (int count = 1; count <= MaxQueueCount; count++)
        {
            // Searches the whole list, so the order in the file does not matter; if two entries
            // have the same count, the last is the one checked.
            QueueManagerLayout? manager = null;
            foreach (var m in layout.QueueManagers)
                if (m.QueueCount == count) manager = m;
            if (manager == null) Fail(file, "no queue manager for " + count.ToString(CultureInfo.InvariantCulture) + " queues");
            // The null-forgiving mark is sound because Fail always throws, which the compiler
            // cannot tell from its signature.
            if (manager!.Queues.Count != count)
                Fail(file, string.Format(CultureInfo.InvariantCulture, "the queue manager for {0} queues holds {1}", count, manager.Queues.Count));
            foreach (var q in manager.Queues)
                if (q.Borders.Count < 2)
                    Fail(file, string.Format(CultureInfo.InvariantCulture, "queue {0} of {1} has fewer than two borders", q.Index, count));
        }
        foreach (var v in layout.Road)
            foreach (var next in v.Next)
            {
                // Compares with every volume, so a link may point forwards, backwards or to the
                // volume itself.
                bool found = false;
                foreach (var other in layout.Road) found |= other.Name == next;
                if (!found) Fail(file, "road volume " + v.Name + " leads to unknown volume " + next);
            }
    }

    /// <summary>
    /// Never returns, and the checks above depend on that. It adds the full stop, so messages are
    /// passed without one.
    /// </summary>
    static void Fail(string file, string what) => throw new InvalidDataException(file + ": " + what + ".");

    public static SizeLayout ParseSize(string json, string file)
    {
        // The document is released on return; the records keep only strings, numbers and lists
        // copied out of it.
        using var doc = JsonDocument.Parse(json);
        var r = doc.RootElement;
        try
        {
            // The name must match a Size member, including case. A null or unknown name raises an
            // ArgumentException, which is why the filter below lists that type and the terminal's
            // does not.
            var size = Enum.Parse<Size>(r.GetProperty("Size").GetString()!);
            var parks = new List<PoseRecord>();
            foreach (var p in r.GetProperty("ParkAreaTransforms").EnumerateArray()) parks.Add(Pose(p));
            var area = r.GetProperty("GameArea");
            var road = new List<RoadVolume>();
            foreach (var v in r.GetProperty("Road").EnumerateArray())
            {
                var next = new List<string>();
                foreach (var n in v.GetProperty("Next").EnumerateArray()) next.Add(n.GetString()!);
                road.Add(new RoadVolume(v.GetProperty("Name").GetString()!, Vec3(v.GetProperty("Center")), Vec3(v.GetProperty("Size")), next));
            }
            var managers = new List<QueueManagerLayout>();
            foreach (var m in r.GetProperty("QueueManagers").EnumerateArray())
            {
                var queues = new List<QueueLayout>();
                foreach (var q in m.GetProperty("Queues").EnumerateArray())
                {
                    var borders = new List<Vector3>();
                    foreach (var b in q.GetProperty("Borders").EnumerateArray()) borders.Add(Vec3(b));
                    queues.Add(new QueueLayout(q.GetProperty("Index").GetInt32(), Vec3(q.GetProperty("Head")),
                        q.GetProperty("VisiblePassengerCount").GetInt32(), borders));
                }
                managers.Add(new QueueManagerLayout(m.GetProperty("QueueCount").GetInt32(), queues));
            }
            // The area size is an array of two numbers, unlike the volumes and poses, which need
            // three.
            var areaSize = area.GetProperty("Size");
            return new SizeLayout(size, r.GetProperty("MaxVisibleParkAreaCount").GetInt32(), Pose(r.GetProperty("Camera")),
                r.GetProperty("CameraFov").GetSingle(), Pose(r.GetProperty("LeftGarden")), Pose(r.GetProperty("RightGarden")),
                Pose(r.GetProperty("VehicleSign")), parks, Vec3(area.GetProperty("Center")),
                new Vector2(areaSize[0].GetSingle(), areaSize[1].GetSingle()), road, managers);
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException or ArgumentException or FormatException or IndexOutOfRangeException)
        {
            // Missing properties, wrong JSON kinds and arrays that are too short all end up here,
            // so the message can name the file. The cause is kept as the inner exception.
            throw new InvalidDataException(file + ": " + e.Message, e);
        }
    }

    public static TerminalLayout ParseTerminal(string json, string file)
    {
        using var doc = JsonDocument.Parse(json);
        var r = doc.RootElement;
        try
        {
            var walls = new List<Vector3>();
            foreach (var w in r.GetProperty("Walls").EnumerateArray()) walls.Add(Vec3(w.GetProperty("Position")));
            // This type is not in the filter below, so the message goes out as it is and the file
            // name is not added twice.
            if (walls.Count != 3) throw new InvalidDataException(file + ": the terminal needs three walls.");
            return new TerminalLayout(walls, r.GetProperty("OpenDuration").GetSingle(), r.GetProperty("WaitDuration").GetSingle(),
                r.GetProperty("CloseDuration").GetSingle(), Vec3(r.GetProperty("MainWaypoint")), r.GetProperty("ParkAreaObjects").GetInt32());
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException or FormatException or IndexOutOfRangeException)
        {
            throw new InvalidDataException(file + ": " + e.Message, e);
        }
    }

    /// <summary>
    /// All three parts are required; a pose without a scale is a fault, not a scale of 1.
    /// </summary>
    static PoseRecord Pose(JsonElement e) =>
        new(Vec3(e.GetProperty("Position")), Vec3(e.GetProperty("Euler")), Vec3(e.GetProperty("Scale")));

    /// <summary>
    /// Elements after the third are ignored. A shorter array throws, and the parsing methods turn
    /// that into a fault naming the file.
    /// </summary>
    static Vector3 Vec3(JsonElement e) => new(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle());
}
