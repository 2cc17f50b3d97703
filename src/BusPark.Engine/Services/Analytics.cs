/*
 * Records gameplay and purchase events in a bounded in-memory list and, when a path is given,
 * appends each one to a file. Callers fill an AnalyticsParams with typed pairs and pass it to a
 * JsonlAnalytics method, which stamps the event with the clock's time, copies the parameters and
 * hands it to the private Add. Add stores the event before it writes, so a failed write does not
 * lose it from memory. ToJsonLine chooses the fields by event kind. There is no locking, so calls
 * must not overlap.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace BusPark.Engine.Services;

public enum AnalyticsValueKind { Int, Double, Text }

/// <summary>
/// A tagged value: Kind says which of Int, Double and Text holds the data, and the others stay 0 or
/// null. The constructors accept a null key; AnalyticsParams rejects it on entry.
/// </summary>
public readonly struct AnalyticsValue
{
    public AnalyticsValue(string key, int value) { Key = key; Kind = AnalyticsValueKind.Int; Int = value; Double = 0; Text = null; }
    public AnalyticsValue(string key, double value) { Key = key; Kind = AnalyticsValueKind.Double; Int = 0; Double = value; Text = null; }
    public AnalyticsValue(string key, string value) { Key = key; Kind = AnalyticsValueKind.Text; Int = 0; Double = 0; Text = value; }

    public string Key { get; }
    public AnalyticsValueKind Kind { get; }
    public int Int { get; }
    public double Double { get; }
    public string? Text { get; }

    /// <summary>
    /// Invariant culture keeps the decimal point a dot, and "R" gives text that parses back to the
    /// same double. ToJsonLine relies on this for NaN and infinity.
    /// </summary>
    public override string ToString() => Kind switch
    {
        AnalyticsValueKind.Int => Int.ToString(CultureInfo.InvariantCulture),
        AnalyticsValueKind.Double => Double.ToString("R", CultureInfo.InvariantCulture),
        _ => Text ?? "",
    };
}

/// <summary>
/// The publisher's parameter object: pairs in the order they were given. <c>Set</c> keeps one value per key (a key
/// set again is replaced in place); <c>Add</c> always appends, so a key may repeat.
/// </summary>
public sealed class AnalyticsParams
{
    readonly List<AnalyticsValue> _values = [];

    /// <summary>
    /// A live view, not a snapshot: later Set and Add calls show through it.
    /// </summary>
    public IReadOnlyList<AnalyticsValue> Values => _values;
    public int Count => _values.Count;

    public AnalyticsParams Set(string key, int value) => Put(new AnalyticsValue(key, value));
    public AnalyticsParams Set(string key, double value) => Put(new AnalyticsValue(key, value));
    /// <summary>
    /// Null text is stored as "", so a text value kept here has a non-null Text.
    /// </summary>
    public AnalyticsParams Set(string key, string value) => Put(new AnalyticsValue(key, value ?? ""));

    public AnalyticsParams Add(string key, int value) => Append(new AnalyticsValue(key, value));
    public AnalyticsParams Add(string key, double value) => Append(new AnalyticsValue(key, value));
    public AnalyticsParams Add(string key, string value) => Append(new AnalyticsValue(key, value ?? ""));

    /// <summary>
    /// Scans from the front with a case-sensitive comparison, so a repeated key gives its earliest
    /// value: after Add("a", 1) and Add("a", 2) the result is 1. On a miss the value is the
    /// default, whose Key is null.
    /// </summary>
    public bool TryGet(string key, out AnalyticsValue value)
    {
        foreach (var v in _values)
            if (v.Key == key) { value = v; return true; }
        value = default;
        return false;
    }

    /// <summary>
    /// Copying the list is enough for independence, because the entries are immutable structs.
    /// </summary>
    public AnalyticsParams Copy()
    {
        var copy = new AnalyticsParams();
        copy._values.AddRange(_values);
        return copy;
    }

    AnalyticsParams Append(AnalyticsValue value)
    {
        // The name is given explicitly so the exception reports the caller's "key" argument, not
        // "value.Key".
        ArgumentNullException.ThrowIfNull(value.Key, "key");
        _values.Add(value);
        return this;
    }

    /// <summary>
    /// Replaces the first match and keeps its position: Set a=1, b=2, a=3 leaves a=3, b=2.
    /// Duplicates made by Add are not merged: a=1, a=2 followed by Set a=3 leaves a=3, a=2.
    /// </summary>
    AnalyticsParams Put(AnalyticsValue value)
    {
        ArgumentNullException.ThrowIfNull(value.Key, "key");
        for (var i = 0; i < _values.Count; i++)
            if (_values[i].Key == value.Key) { _values[i] = value; return this; }
        _values.Add(value);
        return this;
    }
}

/// <summary>
/// The numeric values index KindNames, so adding or reordering members needs the same change there.
/// </summary>
public enum AnalyticsEventKind { LevelStarted, LevelCompleted, LevelFailed, Custom, Transaction, Purchase }

/// <summary>One reported event as kept in memory and written to the analytics file.</summary>
public sealed class AnalyticsEvent
{
    public required AnalyticsEventKind Kind { get; init; }
    /// <summary>
    /// Must already be UTC, since ToJsonLine labels it so without converting.
    /// </summary>
    public required DateTime TimeUtc { get; init; }
    /// <summary>Custom event name, or the transaction type.</summary>
    public string Name { get; init; } = "";
    public int LevelNumber { get; init; }
    /// <summary>The level id of level events, the level name of custom events.</summary>
    public string Level { get; init; } = "";
    /// <summary>
    /// Null leaves "params" out of the line, while an empty object is written as {}.
    /// </summary>
    public AnalyticsParams? Params { get; init; }
    /// <summary>
    /// Amount and Total are filled and written for transactions only; other kinds leave them at 0.
    /// </summary>
    public int Amount { get; init; }
    public int Total { get; init; }
    public string Source { get; init; } = "";
    /// <summary>A purchase's answer ("purchased", "cancelled", "failed") and the store's transaction id.</summary>
    public string Result { get; init; } = "";
    public string TransactionId { get; init; } = "";
}

public interface IAnalytics
{
    void LevelStarted(int levelNumber, string levelId, AnalyticsParams parameters);
    void LevelCompleted(int levelNumber, string levelId, AnalyticsParams parameters);
    void LevelFailed(int levelNumber, string levelId, AnalyticsParams parameters);
    void CustomEvent(string name, int levelNumber, AnalyticsParams? parameters, string levelName);
    void Transaction(string type, int levelNumber, int amount, int total, string source);
    void Purchase(string product, int levelNumber, string result, string transaction, string source);
}

/// <summary>
/// Analytics kept in memory (the latest <see cref="MaxKept"/>) and, with a file, appended as one JSON object a line.
/// A file that cannot be written is logged once; the events stay in memory.
/// </summary>
public sealed class JsonlAnalytics : IAnalytics
{
    public const string FileName = "analytics.jsonl";
    /// <summary>
    /// Limits memory only; the file is not trimmed.
    /// </summary>
    public const int MaxKept = 10_000;

    /// <summary>
    /// Leaves non-ASCII letters readable. Quotes, backslashes and control characters are still
    /// escaped, so a line break inside a value cannot split the line.
    /// </summary>
    static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    readonly string? _path;
    readonly ISystemClock _clock;
    readonly List<AnalyticsEvent> _events = [];
    /// <summary>
    /// Silences repeated warnings only; each later event still tries the file again.
    /// </summary>
    bool _writeFailedLogged;

    public JsonlAnalytics(ISystemClock clock, string? filePath = null)
    {
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        _path = filePath;
    }

    /// <summary>
    /// Oldest first, and live: once the list is full, each new event shifts the indexes down by
    /// one.
    /// </summary>
    public IReadOnlyList<AnalyticsEvent> Events => _events;
    public string? FilePath => _path;

    /// <summary>
    /// The parameters are copied so the caller may reuse or change its object afterwards without
    /// altering the recorded event.
    /// </summary>
    public void LevelStarted(int levelNumber, string levelId, AnalyticsParams parameters) =>
        Add(new AnalyticsEvent { Kind = AnalyticsEventKind.LevelStarted, TimeUtc = _clock.UtcNow, LevelNumber = levelNumber, Level = levelId ?? "", Params = parameters?.Copy() });

    public void LevelCompleted(int levelNumber, string levelId, AnalyticsParams parameters) =>
        Add(new AnalyticsEvent { Kind = AnalyticsEventKind.LevelCompleted, TimeUtc = _clock.UtcNow, LevelNumber = levelNumber, Level = levelId ?? "", Params = parameters?.Copy() });

    public void LevelFailed(int levelNumber, string levelId, AnalyticsParams parameters) =>
        Add(new AnalyticsEvent { Kind = AnalyticsEventKind.LevelFailed, TimeUtc = _clock.UtcNow, LevelNumber = levelNumber, Level = levelId ?? "", Params = parameters?.Copy() });

    public void CustomEvent(string name, int levelNumber, AnalyticsParams? parameters, string levelName) =>
        Add(new AnalyticsEvent { Kind = AnalyticsEventKind.Custom, TimeUtc = _clock.UtcNow, Name = name ?? "", LevelNumber = levelNumber, Level = levelName ?? "", Params = parameters?.Copy() });

    public void Transaction(string type, int levelNumber, int amount, int total, string source) =>
        Add(new AnalyticsEvent { Kind = AnalyticsEventKind.Transaction, TimeUtc = _clock.UtcNow, Name = type ?? "", LevelNumber = levelNumber, Amount = amount, Total = total, Source = source ?? "" });

    /// <summary>
    /// The product is stored in Name and comes out as "product".
    /// </summary>
    public void Purchase(string product, int levelNumber, string result, string transaction, string source) =>
        Add(new AnalyticsEvent { Kind = AnalyticsEventKind.Purchase, TimeUtc = _clock.UtcNow, Name = product ?? "", LevelNumber = levelNumber, Result = result ?? "", TransactionId = transaction ?? "", Source = source ?? "" });

    void Add(AnalyticsEvent e)
    {
        // Dropping the oldest before adding keeps the count at MaxKept or below.
        if (_events.Count >= MaxKept) _events.RemoveAt(0);
        _events.Add(e);
        if (_path == null) return;
        try
        {
            // Runs on each write, so a folder deleted meanwhile is recreated. The full path gives
            // a bare file name a parent folder.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_path))!);
            // The encoding without a byte order mark keeps a new file's first line plain JSON.
            File.AppendAllText(_path, ToJsonLine(e) + "\n", new UTF8Encoding(false));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Other exception types are not caught and reach the caller.
            if (_writeFailedLogged) return;
            _writeFailedLogged = true;
            Log.Warning($"[Analytics] Could not append to {_path}: {ex.Message}; events are kept in memory only.");
        }
    }

    /// <summary>
    /// Order must match AnalyticsEventKind.
    /// </summary>
    static readonly string[] KindNames = ["level_started", "level_completed", "level_failed", "custom", "transaction", "purchase"];

    /// <summary>The line written for an event: compact JSON, numbers in the invariant culture.</summary>
    public static string ToJsonLine(AnalyticsEvent e)
    {
        using var buffer = new MemoryStream();
        // The inner block must close before the buffer is read, because disposing the writer
        // flushes its pending bytes.
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            // SpecifyKind changes only the label, not the clock reading. Fractions below a
            // millisecond are cut off.
            w.WriteString("time", DateTime.SpecifyKind(e.TimeUtc, DateTimeKind.Utc).ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteString("kind", KindNames[(int)e.Kind]);
            if (e.Kind == AnalyticsEventKind.Purchase) WritePurchase(w, e);
            else WriteEvent(w, e);
            w.WriteEndObject();
        }
        // GetBuffer can return more bytes than were written, so Length bounds the decoding.
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    static void WritePurchase(Utf8JsonWriter w, AnalyticsEvent e)
    {
        w.WriteString("product", e.Name);
        w.WriteNumber("level", e.LevelNumber);
        w.WriteString("result", e.Result);
        w.WriteString("transaction", e.TransactionId);
        w.WriteString("source", e.Source);
    }

    static void WriteEvent(Utf8JsonWriter w, AnalyticsEvent e)
    {
        if (e.Kind is AnalyticsEventKind.Custom or AnalyticsEventKind.Transaction) w.WriteString(e.Kind == AnalyticsEventKind.Custom ? "name" : "type", e.Name);
        w.WriteNumber("level", e.LevelNumber);
        if (e.Kind == AnalyticsEventKind.Transaction)
        {
            w.WriteNumber("amount", e.Amount);
            w.WriteNumber("total", e.Total);
            w.WriteString("source", e.Source);
        }
        else
        {
            // Level events and custom events come here; they share the Level property but name it
            // differently in the output.
            w.WriteString(e.Kind == AnalyticsEventKind.Custom ? "level_name" : "level_id", e.Level);
            if (e.Params != null)
            {
                w.WritePropertyName("params");
                w.WriteStartObject();
                // Keys keep their order, and one repeated through Add is written each time, as in
                // {"a":1,"a":2}.
                foreach (var v in e.Params.Values)
                {
                    switch (v.Kind)
                    {
                        case AnalyticsValueKind.Int: w.WriteNumber(v.Key, v.Int); break;
                        // JSON has no NaN or infinity: those travel as text rather than break the line.
                        case AnalyticsValueKind.Double when double.IsFinite(v.Double): w.WriteNumber(v.Key, v.Double); break;
                        // Reached only by NaN and the infinities, as the guarded case above takes
                        // finite numbers.
                        case AnalyticsValueKind.Double: w.WriteString(v.Key, v.ToString()); break;
                        default: w.WriteString(v.Key, v.Text); break;
                    }
                }
                w.WriteEndObject();
            }
        }
    }
}
