using System.Text;
using System.Text.Json;

namespace BusPark.Game.Level;

/// <summary>Reads and writes the level file: one JSON document per level template.</summary>
public static partial class LevelFile
{
    public const int Format = 1;

    /// <summary>Folder of the level files under the content root; a template "_001" is "Levels/_001.json".</summary>
    public const string Folder = "Levels";

    public const string DummyLevelName = "_DummyLevel";

    internal static readonly string[] TopMembers =
    [
        "format", "_difficulty", "_hardness", "Size", "_magnetSelectionList", "_oldRulesetMagnetSelectionList",
        "_queueCount", "_initialParkAreaCount", "_tutorial", "_entityDataTuple",
    ];

    internal static readonly string[] TupleMembers =
    [
        "_passengerData", "_vehicleData", "_garageData", "_convoyData", "_gumData", "_trapData", "_platformData",
        "_stopperData",
    ];

    internal static readonly string[] VehicleMembers =
    [
        "EntityID", "VehicleType", "ColorType", "Capacity", "ForwardBlockers", "BackwardBlockers", "_positionXZ",
        "_angleY", "IsHurry", "IsLocked", "IsConvoyMember", "IsHidden", "IsMegaphone", "IsFrozen", "IsChained",
        "IsNeedKey", "IsGummed", "IsTransporter", "IsDye", "IsPunch", "IsBomb", "IsTrap", "IsRotate", "HurryPriority",
        "LockCount", "ConvoyID", "ConvoyIndex", "Hiders", "Freezers", "Chainers", "KeyID", "GumID", "PassengerColors",
        "IsUnload", "HasDyeColor", "DyeColor", "BumpVehicle", "BombCounter", "TrapID",
    ];

    internal static readonly string[] ConvoyMemberMembers =
    [
        "EntityID", "ColorType", "Blockers", "IsHurry", "IsLocked", "IsHidden", "IsMegaphone", "IsFrozen", "IsChained",
        "IsNeedKey", "IsTransporter", "IsDye", "IsBomb", "HurryPriority", "LockCount", "ConvoyID", "ConvoyIndex",
        "Hiders", "Freezers", "Chainers", "KeyID", "PassengerColors", "IsUnload", "HasDyeColor", "DyeColor",
        "BombCounter",
    ];

    internal static readonly string[] GumMemberMembers =
    [
        "EntityID", "ColorType", "Blockers", "IsLocked", "IsHidden", "IsMegaphone", "IsFrozen", "IsNeedKey",
        "IsTransporter", "IsDye", "IsBomb", "LockCount", "Hiders", "Freezers", "KeyID", "GumID", "PassengerColors",
        "IsUnload", "HasDyeColor", "DyeColor", "BombCounter",
    ];

    internal static readonly string[] GaragedMembers = ["EntityID", "ColorType"];
    internal static readonly string[] PassengerMembers = ["EntityID", "ColorType", "QueueID", "QueueIndex"];

    internal static readonly string[] GarageMembers =
    [
        "VehicleType", "EntityID", "Priority", "GaragedVehicleData", "_positionXZ", "_angleY", "SpawningBlockers",
        "SpawnedVehicleBlockers",
    ];

    internal static readonly string[] ConvoyMembers =
        ["EntityID", "VehicleType", "SplineMeshClipFrom", "ConvoyVehicleData", "SplinePointData"];

    internal static readonly string[] SplinePointMembers = ["_positionXZ", "_tangent1XZ", "_tangent2XZ"];
    internal static readonly string[] GumMembers = ["EntityID", "VehicleType", "GummedVehicleData", "_positionXZ", "_angleY"];
    internal static readonly string[] TrapMembers = ["EntityID", "OwnerId"];

    internal static readonly string[] PlatformMembers =
        ["EntityID", "StepData", "PlatformScale", "Blockers", "_positionXZ", "_angleY"];

    internal static readonly string[] StepMembers = ["VehicleDatas"];
    internal static readonly string[] StopperMembers = ["EntityID", "_positionXZ", "_angleY"];

    /// <summary>Park slots the board layout of a size has room for.</summary>
    public static int ParkSlotRowLength(Size size) => size switch
    {
        Size.Small => 5,
        Size.Medium => 5,
        Size.Big => 6,
        Size.Large => 7,
        Size.Huge => 7,
        _ => 0,
    };

    /// <summary>The most seats an OverloadBus may have: six rows of ten, more than the largest board's queues can fill at once.</summary>
    public const int MaxOverloadCapacity = 60;

    /// <summary>Seats of a vehicle as its template fixes them; an OverloadBus takes its capacity.</summary>
    public static int SeatCount(VehicleType type, int overloadCapacity) => type switch
    {
        VehicleType.Car => 4,
        VehicleType.SmallBus => 6,
        VehicleType.Bus => 10,
        VehicleType.OverloadBus => overloadCapacity,
        _ => 0,
    };

    /// <summary>The largest level file read; the largest shipped level is a few kilobytes.</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;

    /// <summary>Reads and validates a level file from disk; never throws for a missing, broken or endless file.</summary>
    public static LevelFileResult Load(string path, bool refuseNotBuilt = true)
    {
        string file = System.IO.Path.GetFileName(path);
        byte[] bytes;
        try
        {
            // Read at most one byte past the cap: a device or a pipe has no length to check first.
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            if (stream.CanSeek && stream.Length > MaxFileBytes) return TooLarge(file);
            using var buffer = new MemoryStream();
            var chunk = new byte[81920];
            int n;
            while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
            {
                buffer.Write(chunk, 0, n);
                if (buffer.Length > MaxFileBytes) return TooLarge(file);
            }
            bytes = buffer.ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new LevelFileResult(null,
                [new LevelProblem(LevelProblemSeverity.Error, file, "$", "cannot read the file: " + e.Message)]);
        }
        return Parse(file, bytes, refuseNotBuilt);
    }

    static LevelFileResult TooLarge(string file) => new(null,
        [new LevelProblem(LevelProblemSeverity.Error, file, "$", "the file is larger than 16 MB; it is not read")]);

    /// <summary>
    /// Parses and validates a level document; <paramref name="fileName"/> names the template and the messages. Unless
    /// <paramref name="refuseNotBuilt"/> is off (format work only), what has no rules yet is an error (<see cref="NotBuiltYet"/>).
    /// </summary>
    public static LevelFileResult Parse(string fileName, string json, bool refuseNotBuilt = true) =>
        Parse(fileName, Encoding.UTF8.GetBytes(json), refuseNotBuilt);

    public static LevelFileResult Parse(string fileName, ReadOnlyMemory<byte> utf8Json, bool refuseNotBuilt = true)
    {
        var reader = new LevelFileReader(fileName) { RefuseNotBuilt = refuseNotBuilt };
        // Editors may save a byte-order mark; the JSON reader does not skip it.
        if (utf8Json.Span.StartsWith("\uFEFF"u8)) utf8Json = utf8Json[3..];
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(utf8Json, new JsonDocumentOptions { MaxDepth = 64 });
        }
        catch (JsonException e)
        {
            reader.Error("$", "malformed JSON at line " + ((e.LineNumber ?? 0) + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)
                + ", byte " + ((e.BytePositionInLine ?? 0) + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            return new LevelFileResult(null, reader.Problems);
        }
        using (doc)
        {
            try
            {
                var template = reader.ReadTemplate(doc.RootElement);
                if (template != null) LevelValidator.Validate(template, reader);
                return new LevelFileResult(template, reader.Problems);
            }
            catch (InvalidOperationException)
            {
                // A member name that is not valid text (bad UTF-8 or a lone surrogate) cannot even be compared.
                reader.Error("$", "a member name is not valid text (invalid UTF-8 or a lone surrogate)");
                return new LevelFileResult(null, reader.Problems);
            }
        }
    }
}
