/*
 * Holds a date-time in one field and its JSON text in another, and converts implicitly to and from
 * DateTime. Before writing, the text is rebuilt from the value; after reading, the value is
 * rebuilt from the text, with the current UTC time when the text does not parse. Only whole
 * seconds survive the trip, and the Kind is not kept. TryParseText applies the same checks but
 * reports failure.
 */
using System.Globalization;
using BusPark.Engine;
using BusPark.Engine.Json;

namespace BusPark.Game.Foundation;

/// <summary>A date-time that travels through JSON as the text "dd.MM.yyyy HH:mm:ss".</summary>
[Serializable]
public struct SerializableDateTime : IBeforeSerialize, IAfterDeserialize
{
    public const string Format = "dd.MM.yyyy HH:mm:ss";

    [NonSerialized] internal DateTime dateTime;
    /// <summary>
    /// Current only right after BeforeWrite or a read; setting dateTime does not update it.
    /// </summary>
    [Stored] internal string? _dateTime;

    public static implicit operator SerializableDateTime(DateTime value) => FromDateTime(value);
    public static implicit operator DateTime(SerializableDateTime value) => ToDateTime(value);

    public static SerializableDateTime FromDateTime(DateTime value) => new() { dateTime = value };
    public static DateTime ToDateTime(SerializableDateTime value) => value.dateTime;

    /// <summary>
    /// The invariant culture keeps ":" as written, since a format's ":" stands for the culture's
    /// time separator and Parse splits on it.
    /// </summary>
    public override readonly string ToString() => dateTime.ToString(Format, CultureInfo.InvariantCulture);

    /// <summary>
    /// Changes this struct in place, so calling it on a copy leaves the first one's text as it was.
    /// </summary>
    public void BeforeWrite() => _dateTime = ToString();
    void IBeforeSerialize.OnBeforeSerialize() => BeforeWrite();
    void IAfterDeserialize.OnAfterDeserialize() => AfterRead();

    public void AfterRead()
    {
        dateTime = Parse(_dateTime);
    }

    static DateTime Parse(string? text)
    {
        if (string.IsNullOrEmpty(text)) return DateTime.UtcNow;
        var halves = text.Split(' ');
        if (halves.Length != 2) return DateTime.UtcNow;
        var date = halves[0].Split('.');
        var time = halves[1].Split(':');
        if (date.Length != 3 || time.Length != 3) return DateTime.UtcNow;
        try
        {
            // The text runs day, month, year, so the date parts are passed in reverse. A month of
            // 13 or a part like "ab" throws and lands in the catch.
            return new DateTime(Int(date[2]), Int(date[1]), Int(date[0]), Int(time[0]), Int(time[1]), Int(time[2]),
                DateTimeKind.Unspecified);
        }
        catch (Exception e) when (e is FormatException or OverflowException or ArgumentOutOfRangeException)
        {
            Log.Warning("Failed to parse '" + text + "' as DateTime. Error: " + e.Message);
            return DateTime.UtcNow;
        }
    }

    /// <summary>Whether a text reads as a date-time in this type's form; the reader itself falls back to "now".</summary>
    public static bool TryParseText(string? text, out DateTime value)
    {
        value = default;
        if (string.IsNullOrEmpty(text)) return false;
        var halves = text.Split(' ');
        if (halves.Length != 2) return false;
        var date = halves[0].Split('.');
        var time = halves[1].Split(':');
        if (date.Length != 3 || time.Length != 3) return false;
        try
        {
            value = new DateTime(Int(date[2]), Int(date[1]), Int(date[0]), Int(time[0]), Int(time[1]), Int(time[2]), DateTimeKind.Unspecified);
            return true;
        }
        catch (Exception e) when (e is FormatException or OverflowException or ArgumentOutOfRangeException) { return false; }
    }

    /// <summary>
    /// Throws on bad input; both callers turn that into their own failure result.
    /// </summary>
    static int Int(string part) => int.Parse(part, NumberStyles.Integer, CultureInfo.InvariantCulture);
}
