/*
 * Reads a level's tutorial object and checks that the vehicles and garages it names exist in the
 * level. ReadTutorial finds the type first, since the type decides which members are allowed, then
 * collects the known IDs and reads member by member, passing the items of _selections to
 * ReadSelection. The level's entity data must have been read before it is called. Faults are noted
 * and reading goes on, so a tutorial can come back with values left out or empty; null comes back
 * for a value that is no object or has no known type.
 */
using System.Globalization;
using System.Text.Json;

namespace BusPark.Game.Level;

// The level's "_tutorial" object: {"type": "<component>", ...} with the component's authored members.
internal sealed partial class LevelFileReader
{
    LevelTutorial? ReadTutorial(JsonElement el, string path, EntityDataCollection tuple)
    {
        if (el.ValueKind != JsonValueKind.Object)
        {
            Error(path, "expected an object or null, found " + Kind(el));
            return null;
        }
        string? type = null;
        // The scan runs to the end, so of two type members the last one decides; Members reports
        // the repeat further down. A type that is not a string counts as missing.
        foreach (var p in el.EnumerateObject())
            if (p.Name == "type") type = p.Value.ValueKind == JsonValueKind.String ? Text(p.Value, path + ".type") : null;
        if (type == null)
        {
            Error(path + ".type", "missing required member: the tutorial component's type");
            return null;
        }
        var kind = TutorialKind.Find(type);
        if (kind == null)
        {
            Error(path + ".type", "unknown tutorial type '" + Shown(type) + "'; use one of " + string.Join(", ", TutorialKind.All.Select(k => k.Type)));
            return null;
        }
        var names = LevelFile.TutorialMembers(kind);
        var m = Members(el, path, names);
        // Members gives null only for a value that is no object, and that was ruled out at the
        // top.
        if (m == null) return null;
        var t = new LevelTutorial { Type = type };
        // Vehicles held in garages or on platform steps are not collected, so a tutorial that
        // names one gets an error. An entity whose ID is null cannot be named either.
        var vehicleIds = new HashSet<string>(StringComparer.Ordinal);
        foreach (var v in tuple.VehicleData)
            if (v.EntityID != null) vehicleIds.Add(v.EntityID);
        // Convoy and gum members stand on the board from the start, as vehicles of their own.
        foreach (var c in tuple.ConvoyData)
            foreach (var v in c.ConvoyVehicleData)
                if (v.EntityID != null) vehicleIds.Add(v.EntityID);
        foreach (var g in tuple.GumData)
            foreach (var v in g.GummedVehicleData)
                if (v.EntityID != null) vehicleIds.Add(v.EntityID);
        var garageIds = new HashSet<string>(StringComparer.Ordinal);
        foreach (var g in tuple.GarageData)
            if (g.EntityID != null) garageIds.Add(g.EntityID);
        // Index 0 is skipped because the type has been read already, so TutorialMembers must keep
        // the type in first place.
        for (int i = 1; i < names.Length; i++)
        {
            string name = names[i], at = path + "." + name;
            if (!Required(m, i, path, names)) continue;
            var value = m[i]!.Value;
            switch (name)
            {
                case "InfoText" or "infoText":
                    t.InfoText = Str(value, at);
                    break;
                case "_infoStrings":
                    t.InfoStrings = [.. Strings(value, at)];
                    break;
                case "vehicleCount":
                    // The fallback 0 passes the check below, so a value of the wrong type gets one
                    // error, not two.
                    t.VehicleCount = Int(value, at, 0);
                    if (t.VehicleCount < 0) Error(at, "vehicleCount " + t.VehicleCount.ToString(CultureInfo.InvariantCulture) + " is below 0");
                    break;
                case "Buses":
                    foreach (var id in Ids(value, at)) t.Buses.Add(id);
                    CheckVehicles(t.Buses, at, vehicleIds);
                    break;
                case "_selections":
                    t.Selections = List(value, at, (e, p) => ReadSelection(e, p, kind.Entry, vehicleIds, garageIds));
                    break;
                default:
                    // A member without a case of its own holds a single vehicle ID and is stored
                    // under its member name. After a fault no entry is added.
                    if (VehicleId(value, at, vehicleIds) is { } vehicle) t.Vehicles[name] = vehicle;
                    break;
            }
        }
        // Left open by the components: a list longer than its texts keeps showing the last text.
        if (kind.HasInfoStrings && t.InfoStrings.Count < t.Selections.Count)
            Warning(path + "._infoStrings", "fewer texts (" + t.InfoStrings.Count.ToString(CultureInfo.InvariantCulture) + ") than _selections ("
                + t.Selections.Count.ToString(CultureInfo.InvariantCulture) + "); the last text is kept for the rest");
        return t;
    }

    /// <summary>
    /// Reads a bare vehicle ID or an object with two members, depending on the entry kind. A faulty
    /// element still gives a selection, with "" as its first ID or null as its second, so the list
    /// stays as long as the array and can be compared with the number of texts.
    /// </summary>
    TutorialSelection ReadSelection(JsonElement e, string path, TutorialEntry entry, HashSet<string> vehicles, HashSet<string> garages)
    {
        if (entry is TutorialEntry.Vehicle or TutorialEntry.Megaphone) return new TutorialSelection(VehicleId(e, path, vehicles) ?? "");
        string[] names = entry == TutorialEntry.BlockerGarage ? ["Blocker", "Garage"] : ["Hider", "Hidden"];
        var m = Members(e, path, names);
        if (m == null) return new TutorialSelection("");
        string first = Required(m, 0, path, names) ? VehicleId(m[0]!.Value, path + "." + names[0], vehicles) ?? "" : "";
        string? second = null;
        if (Required(m, 1, path, names))
            second = entry == TutorialEntry.BlockerGarage ? GarageId(m[1]!.Value, path + "." + names[1], garages) : VehicleId(m[1]!.Value, path + "." + names[1], vehicles);
        return new TutorialSelection(first, second);
    }

    /// <summary>
    /// Tells two faults apart: a value that is no usable, non-empty text, and an ID that the level
    /// lacks. TryText is used instead of Text so that bad text gives one error here.
    /// </summary>
    string? VehicleId(JsonElement e, string path, HashSet<string> vehicles)
    {
        if (e.ValueKind != JsonValueKind.String || !TryText(e, out var id) || id.Length == 0)
        {
            Error(path, "expected a vehicle ID, found " + Describe(e));
            return null;
        }
        if (!vehicles.Contains(id))
        {
            Error(path, "'" + Shown(id) + "' names no vehicle of the level");
            return null;
        }
        return id;
    }

    string? GarageId(JsonElement e, string path, HashSet<string> garages)
    {
        if (e.ValueKind != JsonValueKind.String || !TryText(e, out var id) || id.Length == 0)
        {
            Error(path, "expected a garage ID, found " + Describe(e));
            return null;
        }
        if (!garages.Contains(id))
        {
            Error(path, "'" + Shown(id) + "' names no garage of the level");
            return null;
        }
        return id;
    }

    /// <summary>
    /// Goes backwards because RemoveAt shifts the later elements: with [A, X, B] and X unknown, B
    /// is checked, X is removed at 1, and A is still at 0.
    /// </summary>
    void CheckVehicles(List<string> ids, string path, HashSet<string> vehicles)
    {
        for (int i = ids.Count - 1; i >= 0; i--)
            if (!vehicles.Contains(ids[i]))
            {
                Error(path + "[" + i.ToString(CultureInfo.InvariantCulture) + "]", "'" + Shown(ids[i]) + "' names no vehicle of the level");
                ids.RemoveAt(i);
            }
    }

    /// <summary>
    /// A faulty item stays in the list as "", so each text keeps its place in the array.
    /// </summary>
    List<string> Strings(JsonElement v, string path)
    {
        var list = new List<string>();
        if (v.ValueKind != JsonValueKind.Array)
        {
            Error(path, "expected an array of texts, found " + Describe(v));
            return list;
        }
        int i = 0;
        foreach (var item in v.EnumerateArray()) list.Add(Str(item, path + "[" + (i++).ToString(CultureInfo.InvariantCulture) + "]"));
        return list;
    }
}
