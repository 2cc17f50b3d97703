/*
 * Writes the tutorial part of a level document as JSON, driven by a list of member names.
 * TutorialMembers derives that list from the tutorial's kind, and WriteTutorial walks it, choosing
 * by name how each value is written. The list alone fixes which members appear and in what order,
 * so a name added there also needs a matching case in the writer unless it holds a vehicle.
 */
using System.Text.Json;

namespace BusPark.Game.Level;

public static partial class LevelFile
{
    /// <summary>The members of a tutorial object of the kind, in file order, "type" first.</summary>
    internal static string[] TutorialMembers(TutorialKind kind)
    {
        var names = new List<string> { "type" };
        if (kind.TextMember is { } text) names.Add(text);
        // A script without a case adds nothing, leaving "type" and the text member, if any.
        switch (kind.Script)
        {
            case TutorialScript.SelectionList:
                names.Add("_selections");
                if (kind.HasInfoStrings) names.Add("_infoStrings");
                break;
            case TutorialScript.TwoStep: names.AddRange(kind.Vehicles); break;
            case TutorialScript.FirstLevel: names.Add("Buses"); break;
            case TutorialScript.MoveCounter: names.Add("vehicleCount"); break;
        }
        return [.. names];
    }

    /// <summary>
    /// The writer must already be inside an open object, since both branches write a named
    /// property.
    /// </summary>
    static void WriteTutorial(Utf8JsonWriter w, LevelTutorial? t)
    {
        if (t == null)
        {
            w.WriteNull("_tutorial");
            return;
        }
        var kind = t.Kind;
        w.WriteStartObject("_tutorial");
        foreach (var name in TutorialMembers(kind))
        {
            switch (name)
            {
                case "type": w.WriteString(name, t.Type); break;
                case "InfoText" or "infoText": w.WriteString(name, t.InfoText ?? ""); break;
                case "_infoStrings":
                    w.WriteStartArray(name);
                    foreach (var s in t.InfoStrings) w.WriteStringValue(s);
                    w.WriteEndArray();
                    break;
                case "vehicleCount": w.WriteNumber(name, t.VehicleCount); break;
                case "Buses":
                    w.WriteStartArray(name);
                    foreach (var id in t.Buses) w.WriteStringValue(id);
                    w.WriteEndArray();
                    break;
                case "_selections":
                    w.WriteStartArray(name);
                    foreach (var s in t.Selections)
                    {
                        // These entries are bare strings; Other is not written for them.
                        if (kind.Entry is TutorialEntry.Vehicle or TutorialEntry.Megaphone)
                        {
                            w.WriteStringValue(s.Vehicle);
                            continue;
                        }
                        // BlockerGarage gives {"Blocker": Vehicle, "Garage": Other}; the remaining
                        // kinds give {"Hider": Vehicle, "Hidden": Other}.
                        bool garage = kind.Entry == TutorialEntry.BlockerGarage;
                        w.WriteStartObject();
                        w.WriteString(garage ? "Blocker" : "Hider", s.Vehicle);
                        w.WriteString(garage ? "Garage" : "Hidden", s.Other ?? "");
                        w.WriteEndObject();
                    }
                    w.WriteEndArray();
                    break;
                // Names from kind.Vehicles land here and are looked up by member name; a null
                // result becomes "".
                default: w.WriteString(name, t.Vehicle(name) ?? ""); break;
            }
        }
        w.WriteEndObject();
    }
}
