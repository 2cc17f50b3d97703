/*
 * Turns the JSON text of the booster settings into booster objects. Load fetches the text from a
 * store and hands it to Parse, which walks the list and has ReadEntry build an object from each
 * element with the help of the small typed readers. Those readers report bad data by throwing, and
 * Parse catches per entry, so one failure costs one booster. When the text or the list itself is
 * unusable, the result is an empty list instead of an exception.
 */
using System.Text.Json;
using BusPark.Engine;
using BusPark.Engine.Assets;
using BusPark.Game.Level;

namespace BusPark.Game.Boosters;

/// <summary>
/// The booster assets of "Settings/Boosters": one object per kind in bar order. A broken entry is logged with its
/// place and left out, so that kind has no button; the rest still load.
/// </summary>
public static class BoosterAssets
{
    public const string AssetPath = "Settings/Boosters";

    public static List<BaseBoosterData> Load(AssetStore? store = null)
    {
        store ??= SettingsAssets.Content;
        if (!store.TryLoadText(AssetPath, out var text))
        {
            Log.Error($"{AssetPath}.json was not found: the game runs without boosters.");
            return [];
        }
        return Parse(text, AssetPath);
    }

    public static List<BaseBoosterData> Parse(string text, string path)
    {
        var result = new List<BaseBoosterData>();
        JsonDocument document;
        try { document = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e)
        {
            Log.Error($"{path}: {e.Message}; the game runs without boosters.");
            return result;
        }
        using (document)
        {
            // The kind is tested first because TryGetProperty throws on a non-object, and no catch
            // here would stop it.
            if (document.RootElement.ValueKind != JsonValueKind.Object
                || !document.RootElement.TryGetProperty("Boosters", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                Log.Error($"{path}: the document holds no \"Boosters\" list; the game runs without boosters.");
                return result;
            }
            int index = 0;
            foreach (var entry in list.EnumerateArray())
            {
                // The index advances before the entry is read, so a rejected entry still counts:
                // with the second one broken, the next is still Boosters[2].
                string where = $"{path}: Boosters[{index++}]";
                try
                {
                    // A missing Type surfaces as KeyNotFoundException and a numeric highlight
                    // layer as InvalidOperationException, which is why the catch names both beside
                    // FormatException.
                    var data = ReadEntry(entry);
                    // The first entry of a kind wins; a later one is dropped through the catch
                    // below.
                    if (result.Any(b => b.Type == data.Type)) throw new FormatException($"a second entry of {data.Type}");
                    result.Add(data);
                }
                catch (Exception e) when (e is FormatException or InvalidOperationException or KeyNotFoundException)
                {
                    Log.Error($"{where} is left out: {e.Message}.");
                }
            }
        }
        return result;
    }

    static BaseBoosterData ReadEntry(JsonElement entry)
    {
        if (entry.ValueKind != JsonValueKind.Object) throw new FormatException("it is not an object");
        var type = ReadType(entry.GetProperty("Type"));
        // Unknown is a defined enum value, so ReadType lets it through and the last arm rejects
        // it. The fallback numbers repeat the field initialisers of the booster classes, so change
        // both together.
        BaseBoosterData data = type switch
        {
            BoosterType.Balloons => new BalloonsBooster
            {
                JumpPower = OptionalFloat(entry, "JumpPower", 50f),
                Speed = OptionalFloat(entry, "Speed", 100f),
            },
            BoosterType.ParkZone => new ClearBooster { Speed = OptionalFloat(entry, "Speed", 64f) },
            BoosterType.Sort => new SortBooster { Speed = OptionalFloat(entry, "Speed", 1f) },
            _ => throw new FormatException($"booster type {type} has no asset"),
        };
        data.Name = RequiredText(entry, "Name");
        data.Icon = RequiredText(entry, "Icon");
        data.WaitingInputText = OptionalText(entry, "WaitingInputText");
        data.RunningText = OptionalText(entry, "RunningText");
        data.NotUsableText = OptionalText(entry, "NotUsableText");
        data.StartTutorialText = OptionalText(entry, "StartTutorialText");
        if (entry.TryGetProperty("HighlightLayers", out var layers))
        {
            if (layers.ValueKind != JsonValueKind.Array) throw new FormatException("HighlightLayers is not a list");
            data.HighlightLayers = layers.EnumerateArray().Select(l => l.GetString() ?? throw new FormatException("a highlight layer is not a name")).ToArray();
        }
        return data;
    }

    static BoosterType ReadType(JsonElement value)
    {
        // 1 gives ParkZone; 7 is undefined and 1.5 is no Int32, so both end at the throw.
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int n) && Enum.IsDefined((BoosterType)n)) return (BoosterType)n;
        // TryParse also accepts digits in text, so "7" would parse; IsDefined stops it. Case
        // matters: "sort" is refused.
        if (value.ValueKind == JsonValueKind.String && Enum.TryParse<BoosterType>(value.GetString(), false, out var t) && Enum.IsDefined(t)) return t;
        throw new FormatException($"Type {value.GetRawText()} is not a booster type");
    }

    /// <summary>
    /// Absent and empty text fail alike, since OptionalText returns an empty string for an absent
    /// property.
    /// </summary>
    static string RequiredText(JsonElement entry, string name)
    {
        var text = OptionalText(entry, name);
        if (text.Length == 0) throw new FormatException($"{name} is missing");
        return text;
    }

    static string OptionalText(JsonElement entry, string name) =>
        entry.TryGetProperty(name, out var v) ? v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new FormatException($"{name} is not text") : "";

    /// <summary>
    /// Only an absent property takes the fallback; a null, zero or negative value throws and so
    /// drops the whole entry.
    /// </summary>
    static float OptionalFloat(JsonElement entry, string name, float fallback)
    {
        if (!entry.TryGetProperty(name, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Number || !float.IsFinite(v.GetSingle()) || v.GetSingle() <= 0f)
            throw new FormatException($"{name} {v.GetRawText()} is not a positive number");
        return v.GetSingle();
    }
}
