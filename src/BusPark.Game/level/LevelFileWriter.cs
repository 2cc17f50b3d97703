/*
 * Turns a LevelTemplate into indented JSON text. The string overload sets up a buffer and a
 * writer, lets the writer overload produce the whole document, then decodes the UTF-8 bytes. That
 * overload goes from the header values down through the entity lists and hands repeated shapes to
 * small helpers, which write into whatever object or array the caller has open. The writer is the
 * state they share, so the order of calls is the order of members in the text, and each start call
 * needs its matching end call.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace BusPark.Game.Level;

public static partial class LevelFile
{
    /// <summary>The level document of a template: every member, in the file's member order.</summary>
    public static string Write(LevelTemplate template)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        // The writer holds bytes back until it is flushed. Leaving the using block disposes it and
        // so flushes it, which is why the buffer is read only after the block. The fixed "\n"
        // keeps the text the same on each platform, where the default would be the platform's own
        // line end.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, NewLine = "\n" }))
            Write(w, template);
        // The writer stops at the closing brace, so the final line end is added by hand.
        return Encoding.UTF8.GetString(buffer.WrittenSpan) + "\n";
    }

    /// <summary>
    /// Writes one complete object at the writer's current place, and leaves flushing and disposing
    /// to the caller, who owns the writer. The entity lists are walked without a null check, so
    /// each must exist, if only empty. The template's Name is not among the members written here.
    /// </summary>
    public static void Write(Utf8JsonWriter w, LevelTemplate t)
    {
        w.WriteStartObject();
        w.WriteNumber("format", Format);
        // Enums go out as their numeric values, here and below, so renumbering an enum member
        // would change what existing level documents mean.
        w.WriteNumber("_difficulty", (int)t.Difficulty);
        w.WriteNumber("_hardness", t.Hardness);
        w.WriteNumber("Size", (int)t.Size);
        Ids(w, "_magnetSelectionList", t.MagnetSelectionList);
        Ids(w, "_oldRulesetMagnetSelectionList", t.OldRulesetMagnetSelectionList);
        w.WriteNumber("_queueCount", t.QueueCount);
        w.WriteNumber("_initialParkAreaCount", t.InitialParkAreaCount);
        WriteTutorial(w, t.Tutorial);
        // Stays open across all the entity arrays that follow. An empty list still writes its
        // member, as [].
        w.WriteStartObject("_entityDataTuple");
        var c = t.EntityDataTuple;

        // Each passenger carries its own queue and its place in that queue, so the array stays
        // flat and is not nested by queue.
        w.WriteStartArray("_passengerData");
        foreach (var p in c.PassengerData)
        {
            w.WriteStartObject();
            Id(w, p.EntityID);
            w.WriteNumber("ColorType", (int)p.ColorType);
            w.WriteNumber("QueueID", p.QueueID);
            w.WriteNumber("QueueIndex", p.QueueIndex);
            w.WriteEndObject();
        }
        w.WriteEndArray();

        w.WriteStartArray("_vehicleData");
        foreach (var v in c.VehicleData) Vehicle(w, v);
        w.WriteEndArray();

        w.WriteStartArray("_garageData");
        foreach (var g in c.GarageData)
        {
            // The vehicle type comes before the id here, unlike in the convoy and gum objects
            // below. Swapping them would show up in a text comparison of two documents.
            w.WriteStartObject();
            w.WriteNumber("VehicleType", (int)g.VehicleType);
            Id(w, g.EntityID);
            w.WriteNumber("Priority", g.Priority);
            w.WriteStartArray("GaragedVehicleData");
            // A garaged vehicle needs only an id and a colour, because its type is written once,
            // on the garage.
            foreach (var x in g.GaragedVehicleData)
            {
                w.WriteStartObject();
                Id(w, x.EntityID);
                w.WriteNumber("ColorType", (int)x.ColorType);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            Pose(w, g._positionXZ, g._angleY);
            Ids(w, "SpawningBlockers", g.SpawningBlockers);
            Ids(w, "SpawnedVehicleBlockers", g.SpawnedVehicleBlockers);
            w.WriteEndObject();
        }
        w.WriteEndArray();

        w.WriteStartArray("_convoyData");
        foreach (var cv in c.ConvoyData)
        {
            w.WriteStartObject();
            Id(w, cv.EntityID);
            w.WriteNumber("VehicleType", (int)cv.VehicleType);
            w.WriteNumber("SplineMeshClipFrom", cv.SplineMeshClipFrom);
            w.WriteStartArray("ConvoyVehicleData");
            foreach (var m in cv.ConvoyVehicleData) ConvoyMember(w, m);
            w.WriteEndArray();
            w.WriteStartArray("SplinePointData");
            // A road point is a position and two handles, each written as its own pair of numbers.
            foreach (var sp in cv.SplinePointData)
            {
                w.WriteStartObject();
                Vec(w, "_positionXZ", sp._positionXZ);
                Vec(w, "_tangent1XZ", sp._tangent1XZ);
                Vec(w, "_tangent2XZ", sp._tangent2XZ);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndArray();

        w.WriteStartArray("_gumData");
        foreach (var g in c.GumData)
        {
            w.WriteStartObject();
            Id(w, g.EntityID);
            w.WriteNumber("VehicleType", (int)g.VehicleType);
            w.WriteStartArray("GummedVehicleData");
            // The members have no pose of their own; the one written after this array belongs to
            // the whole group.
            foreach (var m in g.GummedVehicleData) GumMember(w, m);
            w.WriteEndArray();
            Pose(w, g._positionXZ, g._angleY);
            w.WriteEndObject();
        }
        w.WriteEndArray();

        w.WriteStartArray("_trapData");
        foreach (var trap in c.TrapData)
        {
            w.WriteStartObject();
            Id(w, trap.EntityID);
            // A trap without an owner gets an empty string, not a JSON null.
            w.WriteString("OwnerId", trap.OwnerId ?? "");
            w.WriteEndObject();
        }
        w.WriteEndArray();

        w.WriteStartArray("_platformData");
        foreach (var pl in c.PlatformData)
        {
            w.WriteStartObject();
            Id(w, pl.EntityID);
            w.WriteStartArray("StepData");
            // Each step is an object around a single array, which keeps the steps apart and in
            // order. Its vehicles have the same full shape as those in _vehicleData, because both
            // go through Vehicle.
            foreach (var step in pl.StepData)
            {
                w.WriteStartObject();
                w.WriteStartArray("VehicleDatas");
                foreach (var v in step.VehicleDatas) Vehicle(w, v);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            // The scale has three components, so it is written out here; Vec handles only two.
            w.WriteStartArray("PlatformScale");
            w.WriteNumberValue(pl.PlatformScale.X);
            w.WriteNumberValue(pl.PlatformScale.Y);
            w.WriteNumberValue(pl.PlatformScale.Z);
            w.WriteEndArray();
            Ids(w, "Blockers", pl.Blockers);
            Pose(w, pl._positionXZ, pl._angleY);
            w.WriteEndObject();
        }
        w.WriteEndArray();

        w.WriteStartArray("_stopperData");
        foreach (var s in c.StopperData)
        {
            w.WriteStartObject();
            Id(w, s.EntityID);
            Pose(w, s._positionXZ, s._angleY);
            w.WriteEndObject();
        }
        w.WriteEndArray();

        // Closes _entityDataTuple; the call after it closes the root object.
        w.WriteEndObject();
        w.WriteEndObject();
    }

    /// <summary>
    /// Writes the full set of members whether or not a mechanic is in use: an unlocked vehicle
    /// still gets its LockCount. Grid vehicles and platform vehicles both come through here, so a
    /// member added here appears in both places.
    /// </summary>
    static void Vehicle(Utf8JsonWriter w, in VehicleData v)
    {
        w.WriteStartObject();
        Id(w, v.EntityID);
        w.WriteNumber("VehicleType", (int)v.VehicleType);
        w.WriteNumber("ColorType", (int)v.ColorType);
        w.WriteNumber("Capacity", v.Capacity);
        Ids(w, "ForwardBlockers", v.ForwardBlockers);
        Ids(w, "BackwardBlockers", v.BackwardBlockers);
        Pose(w, v._positionXZ, v._angleY);
        w.WriteBoolean("IsHurry", v.IsHurry);
        w.WriteBoolean("IsLocked", v.IsLocked);
        w.WriteBoolean("IsConvoyMember", v.IsConvoyMember);
        w.WriteBoolean("IsHidden", v.IsHidden);
        w.WriteBoolean("IsMegaphone", v.IsMegaphone);
        w.WriteBoolean("IsFrozen", v.IsFrozen);
        w.WriteBoolean("IsChained", v.IsChained);
        w.WriteBoolean("IsNeedKey", v.IsNeedKey);
        w.WriteBoolean("IsGummed", v.IsGummed);
        w.WriteBoolean("IsTransporter", v.IsTransporter);
        w.WriteBoolean("IsDye", v.IsDye);
        w.WriteBoolean("IsPunch", v.IsPunch);
        w.WriteBoolean("IsBomb", v.IsBomb);
        w.WriteBoolean("IsTrap", v.IsTrap);
        w.WriteBoolean("IsRotate", v.IsRotate);
        w.WriteNumber("HurryPriority", v.HurryPriority);
        w.WriteNumber("LockCount", v.LockCount);
        // A null reference to another entity becomes an empty string, whereas the vehicle's own
        // EntityID keeps null as null through Id.
        w.WriteString("ConvoyID", v.ConvoyID ?? "");
        w.WriteNumber("ConvoyIndex", v.ConvoyIndex);
        Ids(w, "Hiders", v.Hiders);
        Ids(w, "Freezers", v.Freezers);
        Ids(w, "Chainers", v.Chainers);
        w.WriteString("KeyID", v.KeyID ?? "");
        w.WriteString("GumID", v.GumID ?? "");
        Colors(w, "PassengerColors", v.PassengerColors);
        w.WriteBoolean("IsUnload", v.IsUnload);
        w.WriteBoolean("HasDyeColor", v.HasDyeColor);
        // Written even when HasDyeColor is false, so it is the flag that tells whether a colour
        // was given.
        w.WriteNumber("DyeColor", (int)v.DyeColor);
        w.WriteString("BumpVehicle", v.BumpVehicle ?? "");
        w.WriteNumber("BombCounter", v.BombCounter);
        w.WriteString("TrapID", v.TrapID ?? "");
        w.WriteEndObject();
    }

    /// <summary>
    /// Like Vehicle but without type, capacity and pose: the type is written once on the convoy,
    /// and ConvoyIndex gives the member's place in it.
    /// </summary>
    static void ConvoyMember(Utf8JsonWriter w, in ConvoyVehicleData m)
    {
        w.WriteStartObject();
        Id(w, m.EntityID);
        w.WriteNumber("ColorType", (int)m.ColorType);
        Ids(w, "Blockers", m.Blockers);
        w.WriteBoolean("IsHurry", m.IsHurry);
        w.WriteBoolean("IsLocked", m.IsLocked);
        w.WriteBoolean("IsHidden", m.IsHidden);
        w.WriteBoolean("IsMegaphone", m.IsMegaphone);
        w.WriteBoolean("IsFrozen", m.IsFrozen);
        w.WriteBoolean("IsChained", m.IsChained);
        w.WriteBoolean("IsNeedKey", m.IsNeedKey);
        w.WriteBoolean("IsTransporter", m.IsTransporter);
        w.WriteBoolean("IsDye", m.IsDye);
        w.WriteBoolean("IsBomb", m.IsBomb);
        w.WriteNumber("HurryPriority", m.HurryPriority);
        w.WriteNumber("LockCount", m.LockCount);
        w.WriteString("ConvoyID", m.ConvoyID ?? "");
        w.WriteNumber("ConvoyIndex", m.ConvoyIndex);
        Ids(w, "Hiders", m.Hiders);
        Ids(w, "Freezers", m.Freezers);
        Ids(w, "Chainers", m.Chainers);
        w.WriteString("KeyID", m.KeyID ?? "");
        Colors(w, "PassengerColors", m.PassengerColors);
        w.WriteBoolean("IsUnload", m.IsUnload);
        w.WriteBoolean("HasDyeColor", m.HasDyeColor);
        w.WriteNumber("DyeColor", (int)m.DyeColor);
        w.WriteNumber("BombCounter", m.BombCounter);
        w.WriteEndObject();
    }

    /// <summary>
    /// A narrower set than Vehicle's: type and pose are written on the gum group, and there are no
    /// hurry, chain or convoy members.
    /// </summary>
    static void GumMember(Utf8JsonWriter w, in GummedVehicleData m)
    {
        w.WriteStartObject();
        Id(w, m.EntityID);
        w.WriteNumber("ColorType", (int)m.ColorType);
        Ids(w, "Blockers", m.Blockers);
        w.WriteBoolean("IsLocked", m.IsLocked);
        w.WriteBoolean("IsHidden", m.IsHidden);
        w.WriteBoolean("IsMegaphone", m.IsMegaphone);
        w.WriteBoolean("IsFrozen", m.IsFrozen);
        w.WriteBoolean("IsNeedKey", m.IsNeedKey);
        w.WriteBoolean("IsTransporter", m.IsTransporter);
        w.WriteBoolean("IsDye", m.IsDye);
        w.WriteBoolean("IsBomb", m.IsBomb);
        w.WriteNumber("LockCount", m.LockCount);
        Ids(w, "Hiders", m.Hiders);
        Ids(w, "Freezers", m.Freezers);
        w.WriteString("KeyID", m.KeyID ?? "");
        w.WriteString("GumID", m.GumID ?? "");
        Colors(w, "PassengerColors", m.PassengerColors);
        w.WriteBoolean("IsUnload", m.IsUnload);
        w.WriteBoolean("HasDyeColor", m.HasDyeColor);
        w.WriteNumber("DyeColor", (int)m.DyeColor);
        w.WriteNumber("BombCounter", m.BombCounter);
        w.WriteEndObject();
    }

    /// <summary>
    /// Keeps a missing id apart from an empty one: null is written as JSON null, "" as an empty
    /// string.
    /// </summary>
    static void Id(Utf8JsonWriter w, string? id)
    {
        if (id == null) w.WriteNull("EntityID");
        else w.WriteString("EntityID", id);
    }

    /// <summary>
    /// A null sequence and an empty one both come out as [], so the difference between them is lost
    /// in the text.
    /// </summary>
    static void Ids(Utf8JsonWriter w, string name, IEnumerable<string>? ids)
    {
        w.WriteStartArray(name);
        if (ids != null)
            foreach (var id in ids) w.WriteStringValue(id);
        w.WriteEndArray();
    }

    /// <summary>
    /// Writes one number per entry, ColorType.None included, so the array keeps its length and the
    /// positions of its entries. Null gives [].
    /// </summary>
    static void Colors(Utf8JsonWriter w, string name, ColorType[]? colors)
    {
        w.WriteStartArray(name);
        if (colors != null)
            foreach (var c in colors) w.WriteNumberValue((int)c);
        w.WriteEndArray();
    }

    /// <summary>
    /// Writes [X, Y]. For the members named XZ, the vector's Y component carries the board's Z. The
    /// writer throws on NaN or infinity, so both must be finite.
    /// </summary>
    static void Vec(Utf8JsonWriter w, string name, Vector2 v)
    {
        w.WriteStartArray(name);
        w.WriteNumberValue(v.X);
        w.WriteNumberValue(v.Y);
        w.WriteEndArray();
    }

    /// <summary>
    /// Adds two members to the object that is already open and makes no object of its own, so it
    /// must be called between that object's start and end.
    /// </summary>
    static void Pose(Utf8JsonWriter w, Vector2 xz, float angleY)
    {
        Vec(w, "_positionXZ", xz);
        w.WriteNumber("_angleY", angleY);
    }
}
