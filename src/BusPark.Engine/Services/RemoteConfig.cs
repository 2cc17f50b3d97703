using System.Globalization;
using System.Text.Json;

namespace BusPark.Engine.Services;

/// <summary>
/// The publisher's remote configuration: typed live look-ups by key with the caller's default. A value of another
/// type than asked gives the default.
/// </summary>
public interface IRemoteConfig
{
    bool HasKey(string key);
    bool GetBool(string key, bool defaultValue);
    int GetInt(string key, int defaultValue);
    float GetFloat(string key, float defaultValue);
    /// <summary>A string value as is; an object or array as its JSON text; a number or boolean as its JSON text.</summary>
    string GetString(string key, string defaultValue);
}

/// <summary>
/// Remote values from one JSON document: a flat object of key → boolean, number, string, object or array.
/// Booleans also read from "true"/"false" strings and numbers from invariant-culture strings; an int must be a whole
/// number in range. A document that does not parse gives one error line and every default.
/// </summary>
public sealed class JsonRemoteConfig : IRemoteConfig
{
    public const string FileName = "remote-config.json";

    Dictionary<string, JsonElement> _values = new(StringComparer.Ordinal);
    readonly HashSet<string> _mismatchLogged = new(StringComparer.Ordinal);

    /// <summary>Why the last document was rejected, or null.</summary>
    public string? LoadError { get; private set; }

    public int Count => _values.Count;

    public static JsonRemoteConfig FromText(string json, string source = "remote configuration")
    {
        var config = new JsonRemoteConfig();
        config.Load(json, source);
        return config;
    }

    /// <summary>Reads the file; a missing file means no remote values.</summary>
    public static JsonRemoteConfig FromFile(string path)
    {
        var config = new JsonRemoteConfig();
        string text;
        try
        {
            if (!File.Exists(path))
            {
                Log.Info($"[RemoteConfig] No remote values at {path}; every default applies.");
                return config;
            }
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            config.Fail($"Remote configuration {path} could not be read: {e.Message}; every default applies.");
            return config;
        }
        config.Load(text, path);
        return config;
    }

    /// <summary>Replaces every value from the document. On failure every look-up gives its default.</summary>
    public bool Load(string json, string source = "remote configuration")
    {
        var values = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(json ?? "", new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return Fail($"Remote configuration {source} must be a JSON object of key to value, not {doc.RootElement.ValueKind}; every default applies.");
            string? firstTwice = null;
            int twice = 0;
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                if (values.TryAdd(member.Name, member.Value.Clone())) continue;
                firstTwice ??= member.Name;
                twice++;
            }
            // One line for the document, however many keys repeat.
            if (firstTwice != null)
                Log.Warning(twice == 1
                    ? $"[RemoteConfig] Key \"{firstTwice}\" appears twice in {source}; the first value is kept."
                    : string.Create(CultureInfo.InvariantCulture,
                        $"[RemoteConfig] {twice} keys appear again in {source} (first: \"{firstTwice}\"); the first value of each is kept."));
        }
        catch (JsonException e)
        {
            var where = e.LineNumber is { } line ? $" at line {(line + 1).ToString(CultureInfo.InvariantCulture)}" : "";
            return Fail($"Remote configuration {source} is not valid JSON{where}: {e.Message}; every default applies.");
        }
        _values = values;
        _mismatchLogged.Clear();
        LoadError = null;
        return true;
    }

    bool Fail(string message)
    {
        _values = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        LoadError = message;
        Log.Error("[RemoteConfig] " + message);
        return false;
    }

    public bool HasKey(string key) => key != null && _values.ContainsKey(key);

    public bool GetBool(string key, bool defaultValue)
    {
        if (!_values.TryGetValue(key, out var v)) return defaultValue;
        switch (v.ValueKind)
        {
            case JsonValueKind.True: return true;
            case JsonValueKind.False: return false;
            case JsonValueKind.String when bool.TryParse(v.GetString(), out var b): return b;
        }
        return Mismatch(key, "bool", defaultValue);
    }

    public int GetInt(string key, int defaultValue)
    {
        if (!_values.TryGetValue(key, out var v)) return defaultValue;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i)) return i;
        if (v.ValueKind == JsonValueKind.String && int.TryParse(v.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out i)) return i;
        return Mismatch(key, "int", defaultValue);
    }

    public float GetFloat(string key, float defaultValue)
    {
        if (!_values.TryGetValue(key, out var v)) return defaultValue;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d)) return (float)d;
        if (v.ValueKind == JsonValueKind.String && float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f)) return f;
        return Mismatch(key, "float", defaultValue);
    }

    public string GetString(string key, string defaultValue)
    {
        if (!_values.TryGetValue(key, out var v)) return defaultValue;
        return v.ValueKind switch
        {
            JsonValueKind.String => v.GetString() ?? defaultValue,
            JsonValueKind.Null or JsonValueKind.Undefined => defaultValue,
            _ => v.GetRawText(),
        };
    }

    T Mismatch<T>(string key, string kind, T defaultValue)
    {
        if (_mismatchLogged.Add(key))
            Log.Warning($"[RemoteConfig] Remote value \"{key}\" is not a {kind}; the default is used.");
        return defaultValue;
    }
}
