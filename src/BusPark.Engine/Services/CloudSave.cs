using System.Globalization;
using System.Text.Json;

namespace BusPark.Engine.Services;

/// <summary>The publisher's cloud copy of the player's record, as JSON text. Load is synchronous on purpose.</summary>
public interface ICloudSave
{
    /// <summary>The saved JSON text, or null when there is none (or it was unreadable).</summary>
    string? LoadText();
    /// <summary>Saves a JSON object text; false (logged) when it is not one or cannot be written.</summary>
    bool SaveText(string json);
    /// <summary>
    /// Real UTC time (<see cref="BusPark.Engine.Storage.SaveClock"/>) at which the copy last loaded or saved was written;
    /// null when none is known (no copy, or one written before copies carried their time).
    /// </summary>
    DateTime? SavedUtc { get; }
}

static class CloudSaveText
{
    /// <summary>The member of the saved document that carries its save time; the record has no member of that name.</summary>
    public const string SavedAtMember = "SavedAtUtc";

    // The stamp goes in front of the record's own text, which stays byte for byte as it was given.
    static string Prefix(string stamp) => "{\"" + SavedAtMember + "\":\"" + stamp + "\"";

    /// <summary>The record's text and its save time, when the text starts with the stamp <see cref="Stamped"/> writes.</summary>
    public static (string Text, DateTime? SavedUtc) Unstamped(string json)
    {
        var start = "{\"" + SavedAtMember + "\":\"";
        if (!json.StartsWith(start, StringComparison.Ordinal)) return (json, null);
        var end = json.IndexOf('"', start.Length);
        if (end < 0 || !BusPark.Engine.Storage.SaveClock.TryParse(json[start.Length..end], out var utc)) return (json, null);
        var rest = json[(end + 1)..].TrimStart();
        if (rest.StartsWith(',')) return ("{" + rest[1..], utc);
        if (rest.StartsWith('}')) return ("{" + rest, utc);
        return (json, null);
    }

    public static string Stamped(string json, DateTime utc)
    {
        var body = json.TrimStart()[1..];
        var empty = body.TrimStart().StartsWith('}');
        return Prefix(BusPark.Engine.Storage.SaveClock.Format(utc)) + (empty ? "" : ",") + body;
    }

    public static string? Problem(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return "the text is empty";
        try
        {
            using var doc = JsonDocument.Parse(json);
            return doc.RootElement.ValueKind == JsonValueKind.Object ? null : $"a JSON object is expected, not {doc.RootElement.ValueKind}";
        }
        catch (JsonException e)
        {
            return "it is not valid JSON: " + e.Message;
        }
    }
}

/// <summary>
/// The desktop's cloud copy: one JSON document, written atomically (temporary file, then rename). A copy that is not
/// a JSON object is moved aside, never overwritten unseen.
/// </summary>
public sealed class FileCloudSave : ICloudSave
{
    public const string FileName = "cloud-save.json";

    readonly ISystemClock _clock;

    public FileCloudSave(string path, ISystemClock? clock = null)
    {
        Path = path ?? throw new ArgumentNullException(nameof(path));
        _clock = clock ?? SystemClock.Instance;
    }

    public string Path { get; }

    public DateTime? SavedUtc { get; private set; }

    public string? LoadText()
    {
        SavedUtc = null;
        string text;
        try
        {
            if (!File.Exists(Path)) return null;
            text = File.ReadAllText(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[CloudSave] Could not read {Path}: {e.Message}");
            return null;
        }
        var problem = CloudSaveText.Problem(text);
        if (problem == null)
        {
            (text, SavedUtc) = CloudSaveText.Unstamped(text);
            return text;
        }
        var aside = Path + ".bad-" + _clock.UtcNow.ToString("yyyyMMdd'T'HHmmss", CultureInfo.InvariantCulture);
        try
        {
            File.Move(Path, aside, overwrite: true);
            Log.Error($"[CloudSave] {Path} is unusable ({problem}); moved aside to {aside}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[CloudSave] {Path} is unusable ({problem}) and could not be moved aside: {e.Message}");
        }
        return null;
    }

    public bool SaveText(string json)
    {
        var problem = CloudSaveText.Problem(json);
        if (problem != null)
        {
            Log.Error($"[CloudSave] Not saved: {problem}.");
            return false;
        }
        try
        {
            var now = BusPark.Engine.Storage.SaveClock.UtcNow();
            AtomicFile.WriteAllText(Path, CloudSaveText.Stamped(json, now));
            SavedUtc = now;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[CloudSave] Could not write {Path}: {e.Message}");
            return false;
        }
    }
}

/// <summary>A cloud copy in memory for tests.</summary>
public sealed class MemoryCloudSave : ICloudSave
{
    readonly List<string> _saves = [];

    public MemoryCloudSave(string? text = null) => Text = text;

    public string? Text { get; set; }
    public DateTime? SavedUtc { get; set; }
    public IReadOnlyList<string> Saves => _saves;
    public int Loads { get; private set; }

    public string? LoadText()
    {
        Loads++;
        return Text;
    }

    public bool SaveText(string json)
    {
        var problem = CloudSaveText.Problem(json);
        if (problem != null)
        {
            Log.Error($"[CloudSave] Not saved: {problem}.");
            return false;
        }
        _saves.Add(json);
        Text = json;
        SavedUtc = BusPark.Engine.Storage.SaveClock.UtcNow();
        return true;
    }
}
