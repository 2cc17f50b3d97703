/*
 * Walks a parsed JSON level from the root down and builds its data objects, collecting faults in
 * one list instead of stopping at the first. ReadTemplate is the entry: it has ReadTuple read the
 * entity lists, whose elements go through one Read method per kind, and these take their values
 * through Members and the small typed readers near the end. A typed reader notes a fault and
 * returns a fallback, so a template can come back although it has errors; the caller has to look
 * at Problems. The order of the name arrays in LevelFile fixes the indexes used here.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace BusPark.Game.Level;

/// <summary>Turns a level document into a template, noting every fault with its JSON path.</summary>
internal sealed partial class LevelFileReader
{
    readonly string _file;
    /// <summary>
    /// Faults stand in the order they were met. Problems hands out this same list, not a copy.
    /// </summary>
    readonly List<LevelProblem> _problems = [];

    public LevelFileReader(string file) => _file = file;

    /// <summary>
    /// When true, ReadTemplate also runs NotBuiltYet.Check and ReadConvoy asks for at least two
    /// road points; when false, both checks are skipped.
    /// </summary>
    public bool RefuseNotBuilt { get; init; } = true;

    public string File => _file;
    public List<LevelProblem> Problems => _problems;

    /// <summary>
    /// The message is escaped before it is cut, so CutWords measures the text as it will be shown.
    /// The path is escaped but not cut.
    /// </summary>
    public void Error(string path, string message) =>
        _problems.Add(new LevelProblem(LevelProblemSeverity.Error, _file, Escaped(path), CutWords(Escaped(message))));

    public void Warning(string path, string message) =>
        _problems.Add(new LevelProblem(LevelProblemSeverity.Warning, _file, Escaped(path), CutWords(Escaped(message))));

    // An ID or value from the file is one word of a message (the validator quotes IDs): any word past 80 characters
    // (quotes aside) is cut, so one huge ID cannot make a huge line.
    static string CutWords(string message)
    {
        // 82 is 80 characters plus a pair of quotes. A message this short cannot hold a longer
        // word, so it goes back unchanged.
        if (message.Length <= 82) return message;
        var b = new System.Text.StringBuilder(message.Length);
        int i = 0;
        while (i < message.Length)
        {
            int end = i;
            while (end < message.Length && message[end] != ' ') end++;
            int length = end - i;
            // A value already cut where it was read keeps its own cut.
            if (length > 82 && message.IndexOf('…', i, length) < 0)
            {
                bool quoted = message[i] == '\'' || message[i] == '"';
                // An opening quote is kept on top of the 80 characters. A quoted ID of 100
                // characters, a word of 102, becomes the quote, 80 characters, the ellipsis and
                // the closing quote, 83 in all.
                int keep = quoted ? 81 : 80;
                b.Append(message, i, keep).Append('…');
                char last = message[end - 1];
                if (quoted && (last == '\'' || last == '"')) b.Append(last);
            }
            else b.Append(message, i, length);
            // The space is added only where one stood, so nothing is appended at the end. Two
            // spaces in a row give an empty word between them and are both kept.
            if (end < message.Length) b.Append(' ');
            i = end + 1;
        }
        return b.ToString();
    }

    /// <summary>Control characters as escapes, so a problem stays one readable line whatever the file holds.</summary>
    public static string Escaped(string text)
    {
        int i = 0;
        while (i < text.Length && !char.IsControl(text[i])) i++;
        // Text without control characters is returned as it is, without building a new string.
        if (i == text.Length) return text;
        var b = new System.Text.StringBuilder(text.Length + 8).Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            char c = text[i];
            if (!char.IsControl(c)) b.Append(c);
            else b.Append(c switch { '\n' => "\\n", '\r' => "\\r", '\t' => "\\t", _ => "\\u" + ((int)c).ToString("x4", CultureInfo.InvariantCulture) });
        }
        return b.ToString();
    }

    /// <summary>A value from the file as a message shows it: cut at 80 characters with an ellipsis.</summary>
    public static string Shown(string value) => value.Length <= 80 ? value : value[..80] + "…";

    /// <summary>The text of a string value; null (and an error) when it is not valid text (bad UTF-8, a lone surrogate).</summary>
    string? Text(JsonElement v, string path)
    {
        if (TryText(v, out var text)) return text;
        Error(path, "not valid text (invalid UTF-8 or a lone surrogate)");
        return null;
    }

    /// <summary>
    /// Works like Text but notes no error, for callers that word their own message. The value must
    /// be a JSON string: for a JSON null GetString returns null, and the loop would fail on it. On
    /// false, text is "".
    /// </summary>
    static bool TryText(JsonElement v, out string text)
    {
        try
        {
            text = v.GetString()!;
            // An escaped lone surrogate may read back as one; it is not text either.
            for (int i = 0; i < text.Length; i++)
            {
                // A high surrogate followed by a low one is a valid pair, and the extra step
                // passes over its second half. A surrogate met in any other way stands alone and
                // makes the text invalid.
                if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
                else if (char.IsSurrogate(text[i])) { text = ""; return false; }
            }
            return true;
        }
        catch (InvalidOperationException)
        {
            text = "";
            return false;
        }
    }

    static string Inv(long n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Returns null only when the root is not an object; after any other fault the template is
    /// returned with fallback values. The numbers used on m are places in LevelFile.TopMembers, so
    /// a change of order there must be repeated here.
    /// </summary>
    public LevelTemplate? ReadTemplate(JsonElement root)
    {
        var m = Members(root, "$", LevelFile.TopMembers);
        if (m == null) return null;
        var t = new LevelTemplate { Name = System.IO.Path.GetFileNameWithoutExtension(_file) };

        if (Required(m, 0, "$", LevelFile.TopMembers))
        {
            int format = Int(m[0], "$.format", 0);
            // A format that is not a number has its error from Int already, so only numbers are
            // compared. A wrong format does not stop the reading, and the other faults are still
            // collected.
            if (m[0]!.Value.ValueKind == JsonValueKind.Number && format != LevelFile.Format)
                Error("$.format", "unsupported format " + Inv(format) + "; this build reads format 1");
        }
        t.Difficulty = Enum(m[1], "$._difficulty", Difficulty.NotSpecified);
        t.Hardness = Int(m[2], "$._hardness", 0);
        // The fallback 0 lies within the range, so a value of the wrong type gets only the error
        // from Int.
        if (m[2] != null && (t.Hardness < 0 || t.Hardness > 2))
            Error("$._hardness", "_hardness " + Inv(t.Hardness) + " is outside 0 to 2");
        if (Required(m, 3, "$", LevelFile.TopMembers))
        {
            t.Size = Enum(m[3], "$.Size", Size.NotSpecified);
            // Enum falls back to NotSpecified for an unknown value and reports it. IsKnownEnum
            // keeps this second error for values that are defined but have no board layout.
            if (LevelFile.ParkSlotRowLength(t.Size) == 0 && IsKnownEnum<Size>(m[3]!.Value))
                Error("$.Size", "Size " + t.Size + " has no board layout; use 1 to 5");
        }
        t.MagnetSelectionList = [.. Ids(m[4], "$._magnetSelectionList")];
        t.OldRulesetMagnetSelectionList = [.. Ids(m[5], "$._oldRulesetMagnetSelectionList")];
        // A level that leaves the member out has one queue; the range check below applies only to
        // a written value.
        t.QueueCount = Int(m[6], "$._queueCount", 1);
        if (m[6] != null && (t.QueueCount < 1 || t.QueueCount > 3))
            Error("$._queueCount", "_queueCount " + Inv(t.QueueCount) + " is outside 1 to 3");
        if (Required(m, 7, "$", LevelFile.TopMembers))
        {
            t.InitialParkAreaCount = Int(m[7], "$._initialParkAreaCount", 0);
            // The limit depends on Size, so Size must be read first. A row length of 0 means that
            // there is no layout to compare with, and only the lower bound is checked.
            int row = LevelFile.ParkSlotRowLength(t.Size);
            if (t.InitialParkAreaCount < 1)
                Error("$._initialParkAreaCount", "_initialParkAreaCount must be at least 1");
            else if (row > 0 && t.InitialParkAreaCount > row)
                Error("$._initialParkAreaCount", "_initialParkAreaCount " + Inv(t.InitialParkAreaCount)
                    + " exceeds the " + Inv(row) + " park slots of size " + t.Size);
        }
        // Member 9 is read before member 8 because the tutorial is checked against the IDs of the
        // entities read here.
        if (Required(m, 9, "$", LevelFile.TopMembers))
        {
            t.EntityDataTuple = ReadTuple(m[9]!.Value, "$._entityDataTuple");
            // A level that validates clean must also play: what has no rules yet is refused here.
            if (RefuseNotBuilt) NotBuiltYet.Check(t.EntityDataTuple, Error);
        }
        // A tutorial written as null counts as none, the same as one left out. Leading underscores
        // are trimmed from the file's name before it is compared, so they do not get a stage host
        // past the check.
        if (m[8] is { } tutorial && tutorial.ValueKind != JsonValueKind.Null)
        {
            // A tutorial belongs to one single level, never to the host of a multi-stage level.
            if (t.Name.TrimStart('_') == LevelManager.StageMainLevelName)
                Error("$._tutorial", "a tutorial belongs to one single level; " + LevelManager.StageMainLevelName + " cannot hold one");
            else t.Tutorial = ReadTutorial(tutorial, "$._tutorial", t.EntityDataTuple);
        }
        return t;
    }

    /// <summary>
    /// A missing list gives an empty one without an error, while a list written as null is an
    /// error, because List accepts only an array. A tuple that is no object gives an empty
    /// collection.
    /// </summary>
    EntityDataCollection ReadTuple(JsonElement el, string path)
    {
        var c = new EntityDataCollection();
        var m = Members(el, path, LevelFile.TupleMembers);
        if (m == null) return c;
        c.PassengerData = List(m[0], path + "._passengerData", ReadPassenger);
        c.VehicleData = List(m[1], path + "._vehicleData", ReadVehicle);
        c.GarageData = List(m[2], path + "._garageData", ReadGarage);
        c.ConvoyData = List(m[3], path + "._convoyData", ReadConvoy);
        c.GumData = List(m[4], path + "._gumData", ReadGum);
        c.TrapData = List(m[5], path + "._trapData", ReadTrap);
        c.PlatformData = List(m[6], path + "._platformData", ReadPlatform);
        c.StopperData = List(m[7], path + "._stopperData", ReadStopper);
        return c;
    }

    /// <summary>
    /// The object is built with neutral values first, so an element that is no object still yields
    /// an entry and later elements keep their places. The other entity readers follow the same
    /// pattern.
    /// </summary>
    PassengerData ReadPassenger(JsonElement el, string path)
    {
        var names = LevelFile.PassengerMembers;
        var m = Members(el, path, names);
        var d = new PassengerData(null, ColorType.None, 0, 0);
        if (m == null) return d;
        d.EntityID = RequiredId(m, 0, path, names);
        d.ColorType = RequiredEnum(m, 1, path, names, ColorType.None);
        d.QueueID = Int(m[2], path + ".QueueID", 0);
        d.QueueIndex = Int(m[3], path + ".QueueIndex", 0);
        return d;
    }

    /// <summary>
    /// The index of each member is its place in LevelFile.VehicleMembers, so a name inserted there
    /// shifts the numbers after it. Optional members that are left out become false, 0, "" or an
    /// empty array without an error. Platform steps use this reader too.
    /// </summary>
    VehicleData ReadVehicle(JsonElement el, string path)
    {
        var names = LevelFile.VehicleMembers;
        var m = Members(el, path, names);
        var d = new VehicleData(null, VehicleType.Unknown, ColorType.None, 0, null, null, Vector3.Zero, Quaternion.Identity);
        if (m == null) return d;
        d.EntityID = RequiredId(m, 0, path, names);
        d.VehicleType = RequiredEnum(m, 1, path, names, VehicleType.Unknown);
        d.ColorType = RequiredEnum(m, 2, path, names, ColorType.None);
        d.Capacity = Int(m[3], path + ".Capacity", 0);
        d.ForwardBlockers = Ids(m[4], path + ".ForwardBlockers");
        d.BackwardBlockers = Ids(m[5], path + ".BackwardBlockers");
        // Required is asked first because Vec2 reports a missing value as a badly formed one. When
        // the member is missing, the position given at construction stays.
        if (Required(m, 6, path, names)) d._positionXZ = Vec2(m[6], path + "._positionXZ");
        if (Required(m, 7, path, names)) d._angleY = Float(m[7], path + "._angleY", 0f);
        d.IsHurry = Bool(m[8], path + ".IsHurry");
        d.IsLocked = Bool(m[9], path + ".IsLocked");
        d.IsConvoyMember = Bool(m[10], path + ".IsConvoyMember");
        d.IsHidden = Bool(m[11], path + ".IsHidden");
        d.IsMegaphone = Bool(m[12], path + ".IsMegaphone");
        d.IsFrozen = Bool(m[13], path + ".IsFrozen");
        d.IsChained = Bool(m[14], path + ".IsChained");
        d.IsNeedKey = Bool(m[15], path + ".IsNeedKey");
        d.IsGummed = Bool(m[16], path + ".IsGummed");
        d.IsTransporter = Bool(m[17], path + ".IsTransporter");
        d.IsDye = Bool(m[18], path + ".IsDye");
        d.IsPunch = Bool(m[19], path + ".IsPunch");
        d.IsBomb = Bool(m[20], path + ".IsBomb");
        d.IsTrap = Bool(m[21], path + ".IsTrap");
        d.IsRotate = Bool(m[22], path + ".IsRotate");
        d.HurryPriority = Int(m[23], path + ".HurryPriority", 0);
        d.LockCount = Int(m[24], path + ".LockCount", 0);
        d.ConvoyID = Str(m[25], path + ".ConvoyID");
        // Here -1 stands for a vehicle without a place in a convoy, since 0 is the place of a
        // first member.
        d.ConvoyIndex = Int(m[26], path + ".ConvoyIndex", -1);
        d.Hiders = Ids(m[27], path + ".Hiders");
        d.Freezers = Ids(m[28], path + ".Freezers");
        d.Chainers = Ids(m[29], path + ".Chainers");
        d.KeyID = Str(m[30], path + ".KeyID");
        d.GumID = Str(m[31], path + ".GumID");
        d.PassengerColors = Colors(m[32], path + ".PassengerColors");
        d.IsUnload = Bool(m[33], path + ".IsUnload");
        d.HasDyeColor = Bool(m[34], path + ".HasDyeColor");
        d.DyeColor = Enum(m[35], path + ".DyeColor", ColorType.None);
        d.BumpVehicle = Str(m[36], path + ".BumpVehicle");
        d.BombCounter = Int(m[37], path + ".BombCounter", 0);
        d.TrapID = Str(m[38], path + ".TrapID");
        return d;
    }

    /// <summary>
    /// Takes the element's place in the array as a third argument, which is why the convoy list is
    /// read with IndexedList and not with List.
    /// </summary>
    ConvoyVehicleData ReadConvoyMember(JsonElement el, string path, int index)
    {
        var names = LevelFile.ConvoyMemberMembers;
        var m = Members(el, path, names);
        var d = new ConvoyVehicleData(null, ColorType.None, null, "", index);
        if (m == null) return d;
        d.EntityID = RequiredId(m, 0, path, names);
        d.ColorType = RequiredEnum(m, 1, path, names, ColorType.None);
        d.Blockers = Ids(m[2], path + ".Blockers");
        d.IsHurry = Bool(m[3], path + ".IsHurry");
        d.IsLocked = Bool(m[4], path + ".IsLocked");
        d.IsHidden = Bool(m[5], path + ".IsHidden");
        d.IsMegaphone = Bool(m[6], path + ".IsMegaphone");
        d.IsFrozen = Bool(m[7], path + ".IsFrozen");
        d.IsChained = Bool(m[8], path + ".IsChained");
        d.IsNeedKey = Bool(m[9], path + ".IsNeedKey");
        d.IsTransporter = Bool(m[10], path + ".IsTransporter");
        d.IsDye = Bool(m[11], path + ".IsDye");
        d.IsBomb = Bool(m[12], path + ".IsBomb");
        d.HurryPriority = Int(m[13], path + ".HurryPriority", 0);
        d.LockCount = Int(m[14], path + ".LockCount", 0);
        d.ConvoyID = Str(m[15], path + ".ConvoyID");
        // The place in the array is also the fallback, so the member may be left out, and a value
        // of the wrong type gets one error. A written value must agree: the third member has place
        // 2, and a ConvoyIndex of 1 there is an error.
        d.ConvoyIndex = Int(m[16], path + ".ConvoyIndex", index);
        if (d.ConvoyIndex != index)
            Error(path + ".ConvoyIndex", "ConvoyIndex " + Inv(d.ConvoyIndex) + " must equal the member's place " + Inv(index));
        d.Hiders = Ids(m[17], path + ".Hiders");
        d.Freezers = Ids(m[18], path + ".Freezers");
        d.Chainers = Ids(m[19], path + ".Chainers");
        d.KeyID = Str(m[20], path + ".KeyID");
        d.PassengerColors = Colors(m[21], path + ".PassengerColors");
        d.IsUnload = Bool(m[22], path + ".IsUnload");
        d.HasDyeColor = Bool(m[23], path + ".HasDyeColor");
        d.DyeColor = Enum(m[24], path + ".DyeColor", ColorType.None);
        d.BombCounter = Int(m[25], path + ".BombCounter", 0);
        return d;
    }

    /// <summary>
    /// Has its own, shorter name array, so an index here does not mean the same member as in
    /// ReadVehicle or ReadConvoyMember. Members outside that array are reported as unknown.
    /// </summary>
    GummedVehicleData ReadGumMember(JsonElement el, string path)
    {
        var names = LevelFile.GumMemberMembers;
        var m = Members(el, path, names);
        var d = new GummedVehicleData(null, ColorType.None, null, "");
        if (m == null) return d;
        d.EntityID = RequiredId(m, 0, path, names);
        d.ColorType = RequiredEnum(m, 1, path, names, ColorType.None);
        d.Blockers = Ids(m[2], path + ".Blockers");
        d.IsLocked = Bool(m[3], path + ".IsLocked");
        d.IsHidden = Bool(m[4], path + ".IsHidden");
        d.IsMegaphone = Bool(m[5], path + ".IsMegaphone");
        d.IsFrozen = Bool(m[6], path + ".IsFrozen");
        d.IsNeedKey = Bool(m[7], path + ".IsNeedKey");
        d.IsTransporter = Bool(m[8], path + ".IsTransporter");
        d.IsDye = Bool(m[9], path + ".IsDye");
        d.IsBomb = Bool(m[10], path + ".IsBomb");
        d.LockCount = Int(m[11], path + ".LockCount", 0);
        d.Hiders = Ids(m[12], path + ".Hiders");
        d.Freezers = Ids(m[13], path + ".Freezers");
        d.KeyID = Str(m[14], path + ".KeyID");
        d.GumID = Str(m[15], path + ".GumID");
        d.PassengerColors = Colors(m[16], path + ".PassengerColors");
        d.IsUnload = Bool(m[17], path + ".IsUnload");
        d.HasDyeColor = Bool(m[18], path + ".HasDyeColor");
        d.DyeColor = Enum(m[19], path + ".DyeColor", ColorType.None);
        d.BombCounter = Int(m[20], path + ".BombCounter", 0);
        return d;
    }

    /// <summary>
    /// A vehicle in a garage has only an ID and a colour; vehicle type and position are members of
    /// the garage itself.
    /// </summary>
    GaragedVehicleData ReadGaraged(JsonElement el, string path)
    {
        var names = LevelFile.GaragedMembers;
        var m = Members(el, path, names);
        var d = new GaragedVehicleData(null, ColorType.None);
        if (m == null) return d;
        d.EntityID = RequiredId(m, 0, path, names);
        d.ColorType = RequiredEnum(m, 1, path, names, ColorType.None);
        return d;
    }

    /// <summary>
    /// Here the vehicle type is at index 0 and the ID at index 1, while the other entity readers
    /// have the ID first.
    /// </summary>
    GarageData ReadGarage(JsonElement el, string path)
    {
        var names = LevelFile.GarageMembers;
        var m = Members(el, path, names);
        var d = new GarageData(null, 0, VehicleType.Unknown, null, null, null, Vector3.Zero, Quaternion.Identity);
        if (m == null) return d;
        d.VehicleType = RequiredEnum(m, 0, path, names, VehicleType.Unknown);
        d.EntityID = RequiredId(m, 1, path, names);
        d.Priority = Int(m[2], path + ".Priority", 0);
        d.GaragedVehicleData = [.. List(m[3], path + ".GaragedVehicleData", ReadGaraged)];
        if (Required(m, 4, path, names)) d._positionXZ = Vec2(m[4], path + "._positionXZ");
        if (Required(m, 5, path, names)) d._angleY = Float(m[5], path + "._angleY", 0f);
        d.SpawningBlockers = Ids(m[6], path + ".SpawningBlockers");
        d.SpawnedVehicleBlockers = Ids(m[7], path + ".SpawnedVehicleBlockers");
        return d;
    }

    ConvoyData ReadConvoy(JsonElement el, string path)
    {
        var names = LevelFile.ConvoyMembers;
        var m = Members(el, path, names);
        var d = new ConvoyData(null, VehicleType.Unknown, 0f, null, null);
        if (m == null) return d;
        d.EntityID = RequiredId(m, 0, path, names);
        d.VehicleType = RequiredEnum(m, 1, path, names, VehicleType.Unknown);
        d.SplineMeshClipFrom = Float(m[2], path + ".SplineMeshClipFrom", 0f);
        // Both ends, 0 and 1, are allowed, and the value is kept even when it is out of range.
        if (d.SplineMeshClipFrom < 0f || d.SplineMeshClipFrom > 1f)
            Error(path + ".SplineMeshClipFrom", "SplineMeshClipFrom must be within 0 to 1");
        d.ConvoyVehicleData = [.. IndexedList(m[3], path + ".ConvoyVehicleData", ReadConvoyMember)];
        // A point that is no object still counts towards the length checked below, because its
        // reader returns an empty point. A missing list has length 0.
        d.SplinePointData = [.. List(m[4], path + ".SplinePointData", ReadSplinePoint)];
        // A road is built from its points when the level plays.
        if (RefuseNotBuilt && d.SplinePointData.Length < 2)
            Error(path + ".SplinePointData", "a convoy's road needs at least two points");
        return d;
    }

    /// <summary>
    /// All three vectors are required, and each is checked by itself, so one pass can report
    /// several missing ones.
    /// </summary>
    SplinePointData ReadSplinePoint(JsonElement el, string path)
    {
        var names = LevelFile.SplinePointMembers;
        var m = Members(el, path, names);
        var d = new SplinePointData();
        if (m == null) return d;
        if (Required(m, 0, path, names)) d._positionXZ = Vec2(m[0], path + "._positionXZ");
        if (Required(m, 1, path, names)) d._tangent1XZ = Vec2(m[1], path + "._tangent1XZ");
        if (Required(m, 2, path, names)) d._tangent2XZ = Vec2(m[2], path + "._tangent2XZ");
        return d;
    }

    /// <summary>
    /// Position and angle belong to the gum group as a whole; its members have none of their own.
    /// </summary>
    GumData ReadGum(JsonElement el, string path)
    {
        var names = LevelFile.GumMembers;
        var m = Members(el, path, names);
        var d = new GumData(null, VehicleType.Unknown, null, Vector3.Zero, Quaternion.Identity);
        if (m == null) return d;
        d.EntityID = RequiredId(m, 0, path, names);
        d.VehicleType = RequiredEnum(m, 1, path, names, VehicleType.Unknown);
        d.GummedVehicleData = [.. List(m[2], path + ".GummedVehicleData", ReadGumMember)];
        if (Required(m, 3, path, names)) d._positionXZ = Vec2(m[3], path + "._positionXZ");
        if (Required(m, 4, path, names)) d._angleY = Float(m[4], path + "._angleY", 0f);
        return d;
    }

    /// <summary>
    /// An owner that is left out becomes "" without an error. Whether OwnerId names an entity is
    /// not checked here.
    /// </summary>
    TrapData ReadTrap(JsonElement el, string path)
    {
        var names = LevelFile.TrapMembers;
        var m = Members(el, path, names);
        var d = new TrapData(null, "");
        if (m == null) return d;
        d.EntityID = RequiredId(m, 0, path, names);
        d.OwnerId = Str(m[1], path + ".OwnerId");
        return d;
    }

    /// <summary>
    /// StepData and Blockers may be left out and are then empty, while scale, position and angle
    /// must be written.
    /// </summary>
    PlatformData ReadPlatform(JsonElement el, string path)
    {
        var names = LevelFile.PlatformMembers;
        var m = Members(el, path, names);
        var d = new PlatformData(null, null, Vector3.Zero, null, Vector3.Zero, Quaternion.Identity);
        if (m == null) return d;
        d.EntityID = RequiredId(m, 0, path, names);
        d.StepData = [.. List(m[1], path + ".StepData", ReadStep)];
        if (Required(m, 2, path, names)) d.PlatformScale = Vec3(m[2], path + ".PlatformScale");
        d.Blockers = Ids(m[3], path + ".Blockers");
        if (Required(m, 4, path, names)) d._positionXZ = Vec2(m[4], path + "._positionXZ");
        if (Required(m, 5, path, names)) d._angleY = Float(m[5], path + "._angleY", 0f);
        return d;
    }

    /// <summary>
    /// A step that is no object becomes a step without vehicles, so the steps after it keep their
    /// numbers.
    /// </summary>
    PlatformStepData ReadStep(JsonElement el, string path)
    {
        var m = Members(el, path, LevelFile.StepMembers);
        if (m == null) return new PlatformStepData([]);
        return new PlatformStepData([.. List(m[0], path + ".VehicleDatas", ReadVehicle)]);
    }

    /// <summary>
    /// Besides its ID a stopper has only a position and an angle, and all three must be written.
    /// </summary>
    StopperData ReadStopper(JsonElement el, string path)
    {
        var names = LevelFile.StopperMembers;
        var m = Members(el, path, names);
        var d = new StopperData(null, Vector3.Zero, Quaternion.Identity);
        if (m == null) return d;
        d.EntityID = RequiredId(m, 0, path, names);
        if (Required(m, 1, path, names)) d._positionXZ = Vec2(m[1], path + "._positionXZ");
        if (Required(m, 2, path, names)) d._angleY = Float(m[2], path + "._angleY", 0f);
        return d;
    }

    // ---- member and value readers -------------------------------------------------------------------

    /// <summary>The object's members in the order of <paramref name="names"/>; unknown and repeated members are faults.</summary>
    JsonElement?[]? Members(JsonElement el, string path, string[] names)
    {
        if (el.ValueKind != JsonValueKind.Object)
        {
            Error(path, "expected an object, found " + Kind(el));
            return null;
        }
        // A null slot means that the member is missing. A member written as null fills its slot
        // with an element of kind Null, so the readers can tell the two apart.
        var found = new JsonElement?[names.Length];
        foreach (var p in el.EnumerateObject())
        {
            int i = Array.IndexOf(names, p.Name);
            if (i < 0) Error(path + "." + p.Name, "unknown member");
            else if (found[i] != null) Error(path + "." + p.Name, "member appears twice");
            else found[i] = p.Value;
        }
        return found;
    }

    /// <summary>
    /// Tests presence only: a member written as null passes, and the reader of the value decides
    /// whether null is allowed.
    /// </summary>
    bool Required(JsonElement?[] m, int i, string path, string[] names)
    {
        if (m[i] != null) return true;
        Error(path + "." + names[i], "missing required member");
        return false;
    }

    /// <summary>
    /// The member must be written, but it may be null, which returns null without an error. A
    /// missing member, a wrong type or bad text returns null with an error. An empty ID is reported
    /// and still returned as "".
    /// </summary>
    string? RequiredId(JsonElement?[] m, int i, string path, string[] names)
    {
        if (!Required(m, i, path, names)) return null;
        var e = m[i]!.Value;
        string p = path + "." + names[i];
        if (e.ValueKind == JsonValueKind.Null) return null;
        if (e.ValueKind != JsonValueKind.String)
        {
            Error(p, "expected a string or null, found " + Kind(e));
            return null;
        }
        var id = Text(e, p);
        if (id == null) return null;
        if (id.Length == 0) Error(p, "EntityID must not be empty; null gives the entity a fresh ID");
        return id;
    }

    /// <summary>
    /// Gives one error for a missing member, because Enum is called only when there is a value;
    /// Enum itself accepts a missing one silently.
    /// </summary>
    T RequiredEnum<T>(JsonElement?[] m, int i, string path, string[] names, T fallback) where T : struct, System.Enum =>
        Required(m, i, path, names) ? Enum(m[i], path + "." + names[i], fallback) : fallback;

    static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        _ => "null",
    };

    /// <summary>
    /// Passes the work to IndexedList and drops the index, for readers that need only the element
    /// and its path.
    /// </summary>
    List<T> List<T>(JsonElement? e, string path, Func<JsonElement, string, T> read) =>
        IndexedList(e, path, (el, p, _) => read(el, p));

    List<T> IndexedList<T>(JsonElement? e, string path, Func<JsonElement, string, int, T> read)
    {
        var list = new List<T>();
        if (e is not { } v) return list;
        if (v.ValueKind != JsonValueKind.Array)
        {
            Error(path, "expected an array, found " + Kind(v));
            return list;
        }
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            // The result is added whatever faults the reader noted, so list and array have the
            // same length. The index goes into the path, as in $._entityDataTuple._vehicleData[2].
            list.Add(read(item, path + "[" + Inv(i) + "]", i));
            i++;
        }
        return list;
    }

    int Int(JsonElement? e, string path, int fallback)
    {
        if (e is not { } v) return fallback;
        // The kind is tested first because TryGetInt32 throws for a value that is no number. Both
        // 1.5 and 3000000000 fail to convert and give the fallback with an error.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n)) return n;
        Error(path, "expected a 32-bit integer, found " + Describe(v));
        return fallback;
    }

    float Float(JsonElement? e, string path, float fallback)
    {
        if (e is not { } v) return fallback;
        // A number beyond the range of float, such as 1e50, can be read as infinity, so IsFinite
        // is needed to refuse it.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f)) return f;
        Error(path, "expected a finite 32-bit number, found " + Describe(v));
        return fallback;
    }

    /// <summary>
    /// Only the JSON literals count: 0, 1 and the string "true" are errors and read as false.
    /// </summary>
    bool Bool(JsonElement? e, string path)
    {
        if (e is not { } v) return false;
        if (v.ValueKind == JsonValueKind.True) return true;
        if (v.ValueKind == JsonValueKind.False) return false;
        Error(path, "expected true or false, found " + Describe(v));
        return false;
    }

    /// <summary>
    /// A missing member gives "" silently; null, another type or bad text gives "" with an error.
    /// </summary>
    string Str(JsonElement? e, string path)
    {
        if (e is not { } v) return "";
        if (v.ValueKind == JsonValueKind.String) return Text(v, path) ?? "";
        Error(path, "expected a string, found " + Describe(v));
        return "";
    }

    /// <summary>
    /// Faulty elements are left out, so the result can be shorter than the array. For ["a", 5, "b"]
    /// the error names [1] and the result holds a and b. Repeated IDs are kept, and whether an ID
    /// exists in the level is not checked here.
    /// </summary>
    string[] Ids(JsonElement? e, string path)
    {
        if (e is not { } v) return [];
        if (v.ValueKind != JsonValueKind.Array)
        {
            Error(path, "expected an array of entity IDs, found " + Describe(v));
            return [];
        }
        var ids = new List<string>(v.GetArrayLength());
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind == JsonValueKind.String && TryText(item, out var id) && id.Length > 0) ids.Add(id);
            else Error(path + "[" + Inv(i) + "]", "expected an entity ID, found " + Describe(item));
            // Counts faulty elements too, so the index in a message is the place in the file.
            i++;
        }
        return [.. ids];
    }

    /// <summary>
    /// Unlike Ids, this keeps a faulty element, as ColorType.None, so each colour stays at its
    /// place.
    /// </summary>
    ColorType[] Colors(JsonElement? e, string path)
    {
        if (e is not { } v) return [];
        if (v.ValueKind != JsonValueKind.Array)
        {
            Error(path, "expected an array of colours, found " + Describe(v));
            return [];
        }
        var colors = new List<ColorType>(v.GetArrayLength());
        int i = 0;
        foreach (var item in v.EnumerateArray())
            colors.Add(Enum(item, path + "[" + Inv(i++) + "]", ColorType.None));
        return [.. colors];
    }

    /// <summary>
    /// The second number is the z of the ground plane and is stored in the Y of the Vector2. A
    /// wrong length gives zero for both; a faulty number gives 0 for itself alone, with its own
    /// error.
    /// </summary>
    Vector2 Vec2(JsonElement? e, string path)
    {
        if (e is { } v && v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 2)
        {
            float x = Float(v[0], path + "[0]", 0f), z = Float(v[1], path + "[1]", 0f);
            return new Vector2(x, z);
        }
        Error(path, "expected [x, z]");
        return Vector2.Zero;
    }

    /// <summary>
    /// The kind and length are tested before indexing, because indexing a value that is no array,
    /// or past its end, throws.
    /// </summary>
    Vector3 Vec3(JsonElement? e, string path)
    {
        if (e is { } v && v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 3)
            return new Vector3(Float(v[0], path + "[0]", 0f), Float(v[1], path + "[1]", 0f), Float(v[2], path + "[2]", 0f));
        Error(path, "expected [w, h, d]");
        return Vector3.Zero;
    }

    /// <summary>An enumeration by number or by name; undefined values are faults.</summary>
    T Enum<T>(JsonElement? e, string path, T fallback) where T : struct, System.Enum
    {
        if (e is not { } v) return fallback;
        if (v.ValueKind == JsonValueKind.Number)
        {
            // The number is compared with the defined values one by one, so an undefined number is
            // never cast to T. A fraction or a number beyond 64 bits matches nothing and ends in
            // the error below.
            if (v.TryGetInt64(out long n))
                foreach (var value in System.Enum.GetValues<T>())
                    if (Convert.ToInt64(value, CultureInfo.InvariantCulture) == n) return value;
            Error(path, "unknown " + typeof(T).Name + " value " + Shown(v.GetRawText()));
            return fallback;
        }
        if (v.ValueKind == JsonValueKind.String)
        {
            var name = Text(v, path);
            if (name == null) return fallback;
            // The match is exact and respects case, and a number written as a string, such as "1",
            // is not accepted. System.Enum is written out because plain Enum means this method
            // here.
            foreach (var value in System.Enum.GetValues<T>())
                if (string.Equals(value.ToString(), name, StringComparison.Ordinal)) return value;
            Error(path, "unknown " + typeof(T).Name + " name '" + Shown(name) + "'");
            return fallback;
        }
        Error(path, "expected a " + typeof(T).Name + " number or name, found " + Describe(v));
        return fallback;
    }

    /// <summary>
    /// Repeats the matching of Enum without noting errors, so that a caller can tell a real value
    /// from a fallback. The two must accept the same values, so change them together.
    /// </summary>
    static bool IsKnownEnum<T>(JsonElement v) where T : struct, System.Enum
    {
        foreach (var value in System.Enum.GetValues<T>())
        {
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long n)
                && Convert.ToInt64(value, CultureInfo.InvariantCulture) == n) return true;
            if (v.ValueKind == JsonValueKind.String && TryText(v, out var text) && string.Equals(value.ToString(), text, StringComparison.Ordinal))
                return true;
        }
        return false;
    }

    /// <summary>
    /// Numbers and strings are shown with their content, cut by Shown, and strings get double
    /// quotes. Other values are named by kind only, so a large object or array is never copied into
    /// a message.
    /// </summary>
    static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.Number => Shown(v.GetRawText()),
        JsonValueKind.String => TryText(v, out var text) ? "\"" + Shown(text) + "\"" : "a string that is not valid text",
        _ => Kind(v),
    };
}
