/*
 * Keeps typed values in a store that takes ints, floats and texts. Set picks the slot from the
 * value it is given; Get hands a present key to Read, which picks the slot from T, so the two type
 * lists must stay in step. Types without a slot of their own pass through a pair of converters,
 * one to text and one back that reports failure. Store must be assigned before anything is read or
 * written. A stored text that cannot be parsed ends as the caller's default, not as an exception.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using BusPark.Engine;
using BusPark.Engine.Storage;
using BusPark.Game.Services;

namespace BusPark.Game.Foundation;

/// <summary>
/// Typed front of the key-value store. Every number in a stored text is written and read with the invariant
/// culture, so values survive a change of the device's language. Each write, each removal of a present key and
/// each stored default asks the SDK facade for a deferred save.
/// </summary>
public static class PreferenceHelper
{
    /// <summary>
    /// The vector, colour and quaternion writers spell this character out in their format strings,
    /// so a change here must be made there too, or their texts no longer split.
    /// </summary>
    const char Separator = ':';
    static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;
    /// <summary>
    /// The exponent that Float allows is needed because small values are written that way, such as
    /// 1E-05. With AllowThousands, "1,234.5" also reads, as 1234.5.
    /// </summary>
    const NumberStyles FloatStyle = NumberStyles.Float | NumberStyles.AllowThousands;

    /// <summary>
    /// One buffer for CreateKey and the array writers. Each clears it first and takes its text
    /// before returning, so they must not nest or run on two threads at once.
    /// </summary>
    static readonly StringBuilder StringBuilder = new();

    /// <summary>
    /// Once the registered callback has run, S throws until Store is assigned again.
    /// </summary>
    static PreferenceHelper() => GameStatics.Register(() => Store = null);

    /// <summary>The store every read and write goes to; the boot sets it.</summary>
    public static IKeyValueStore? Store { get; set; }

    static IKeyValueStore S => Store ?? throw new InvalidOperationException("PreferenceHelper.Store is not set.");

    /// <summary>
    /// The case is chosen by the runtime value, not by T. A null string or array therefore matches
    /// no case and throws as unsupported, before anything is stored or saved.
    /// </summary>
    public static void Set<T>(string key, T value)
    {
        CheckKey(key);
        var store = S;
        switch (value)
        {
            case int v: store.SetInt(key, v); break;
            case float v: store.SetFloat(key, v); break;
            case string v: store.SetString(key, v); break;
            case bool v: store.SetInt(key, v ? 1 : 0); break;
            // Enums go by number, so renaming a member keeps old saves readable while renumbering
            // changes their meaning. A value outside the int range throws OverflowException here.
            case Enum v: store.SetInt(key, Convert.ToInt32(v, Invariant)); break;
            case DateTime v: store.SetString(key, DateTimeToString(v)); break;
            case Vector2 v: store.SetString(key, Vector2ToString(v)); break;
            case Vector3 v: store.SetString(key, Vector3ToString(v)); break;
            case Vector2Int v: store.SetString(key, Vector2IntToString(v)); break;
            case Vector3Int v: store.SetString(key, Vector3IntToString(v)); break;
            case Color v: store.SetString(key, ColorToString(v)); break;
            case Quaternion v: store.SetString(key, QuaternionToString(v)); break;
            case bool[] v: store.SetString(key, BoolArrayToString(v)); break;
            case int[] v: store.SetString(key, IntArrayToString(v)); break;
            // Written as decimal text because the int slot takes 32 bits; Read parses it back in
            // its last typed branch.
            case long v: store.SetString(key, v.ToString(Invariant)); break;
            default: throw Unsupported<T>();
        }
        VexoSDK.SavePlayerData(true);
    }

    /// <summary>
    /// An absent key gives the default, and a present key that fails to read gives it too. An empty
    /// key or a missing store still throws, because both are checked outside the try.
    /// </summary>
    public static T Get<T>(string key, T defaultValue, bool saveDefaultValue = false)
    {
        CheckKey(key);
        var store = S;
        if (!store.HasKey(key))
        {
            // This runs outside the try, so a default that Set cannot store, such as a null
            // string, throws here instead of being returned.
            if (saveDefaultValue) Set(key, defaultValue);
            return defaultValue;
        }
        try
        {
            return Read(store, key, defaultValue);
        }
        catch (Exception)
        {
            // The unreadable entry stays in the store as it was; even with saveDefaultValue the
            // default is not written over it.
            return defaultValue;
        }
    }

    /// <summary>
    /// T is compared type by type, and results are cast through object because the compiler cannot
    /// convert a concrete type to T directly.
    /// </summary>
    static T Read<T>(IKeyValueStore store, string key, T defaultValue)
    {
        Type t = typeof(T);
        if (t == typeof(int)) return (T)(object)store.GetInt(key);
        if (t == typeof(float)) return (T)(object)store.GetFloat(key);
        if (t == typeof(string)) return (T)(object)store.GetString(key);
        if (t == typeof(bool)) return (T)(object)(store.GetInt(key) != 0);
        // ToObject does not check that the number is a defined member: a stored 7 comes back as 7
        // even if the enum ends at 2.
        if (t.IsEnum) return (T)Enum.ToObject(t, store.GetInt(key));
        // Fetched only after the int and float kinds have returned, since the types below are all
        // stored as text.
        string text = store.GetString(key);
        if (t == typeof(DateTime)) return TryStringToDateTime(text, out var d) ? (T)(object)d : defaultValue;
        if (t == typeof(Vector2)) return TryStringToVector2(text, out var v2) ? (T)(object)v2 : defaultValue;
        if (t == typeof(Vector3)) return TryStringToVector3(text, out var v3) ? (T)(object)v3 : defaultValue;
        if (t == typeof(Vector2Int)) return TryStringToVector2Int(text, out var i2) ? (T)(object)i2 : defaultValue;
        if (t == typeof(Vector3Int)) return TryStringToVector3Int(text, out var i3) ? (T)(object)i3 : defaultValue;
        if (t == typeof(Color)) return TryStringToColor(text, out var c) ? (T)(object)c : defaultValue;
        if (t == typeof(Quaternion)) return TryStringToQuaternion(text, out var q) ? (T)(object)q : defaultValue;
        if (t == typeof(bool[])) return TryStringToBoolArray(text, out var ba) ? (T)(object)ba! : defaultValue;
        if (t == typeof(int[])) return TryStringToIntArray(text, out var ia) ? (T)(object)ia! : defaultValue;
        if (t == typeof(long)) return long.TryParse(text, NumberStyles.Integer, Invariant, out var l) ? (T)(object)l : defaultValue;
        // A type outside the list reads as the default, whereas Set throws for it.
        return defaultValue;
    }

    public static bool HasKey(string key)
    {
        CheckKey(key);
        return S.HasKey(key);
    }

    public static void RemoveKey(string key)
    {
        CheckKey(key);
        var store = S;
        if (!store.HasKey(key)) return;
        store.DeleteKey(key);
        VexoSDK.SavePlayerData(true);
    }

    /// <summary>
    /// Joins the segments with "_": "level" and "3" give "level_3". A null segment adds nothing but
    /// keeps its underscore, so "a", null, "b" give "a__b".
    /// </summary>
    public static string CreateKey(params string[] keys)
    {
        if (keys == null || keys.Length == 0)
            throw new ArgumentException("At least one key segment must be provided.", nameof(keys));
        StringBuilder.Clear();
        for (int i = 0; i < keys.Length; i++)
        {
            if (i > 0) StringBuilder.Append('_');
            StringBuilder.Append(keys[i]);
        }
        return StringBuilder.ToString();
    }

    // Date-times: the tick count only; read back marked UTC.

    public static string DateTimeToString(DateTime value) => value.Ticks.ToString(Invariant);

    /// <summary>Whether a stored tick count is a date-time at all.</summary>
    public static bool IsDateTimeTicks(long ticks) => ticks >= DateTime.MinValue.Ticks && ticks <= DateTime.MaxValue.Ticks;

    /// <summary>
    /// A whole number is taken as ticks, and one out of range, such as "-1", fails without being
    /// tried as a date. Other text is parsed as an invariant date, month before day. On failure the
    /// value is the current corrected time, which Read ignores in favour of the caller's default.
    /// </summary>
    public static bool TryStringToDateTime(string? text, out DateTime value)
    {
        if (long.TryParse(text, NumberStyles.Integer, Invariant, out long ticks))
        {
            if (ticks >= DateTime.MinValue.Ticks && ticks <= DateTime.MaxValue.Ticks)
            {
                value = new DateTime(ticks, DateTimeKind.Utc);
                return true;
            }
        }
        else if (text != null && DateTime.TryParse(text, Invariant, DateTimeStyles.None, out value))
        {
            return true;
        }
        value = ServerTime.UtcNow();
        return false;
    }

    // Arrays: ":"-joined; the empty text is unreadable, so an empty array reads back as the caller's default.

    public static string BoolArrayToString(bool[] value)
    {
        StringBuilder.Clear();
        for (int i = 0; i < value.Length; i++)
        {
            if (i > 0) StringBuilder.Append(Separator);
            StringBuilder.Append(value[i] ? '1' : '0');
        }
        return StringBuilder.ToString();
    }

    /// <summary>
    /// Accepts only "1" and "0" as parts: "1:0:1" gives true, false, true, while "1:0:" fails on
    /// its empty third part. The array is handed out only once every part has passed.
    /// </summary>
    public static bool TryStringToBoolArray(string? text, out bool[]? value)
    {
        value = null;
        if (string.IsNullOrEmpty(text)) return false;
        var parts = text.Split(Separator);
        var result = new bool[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            if (parts[i] == "1") result[i] = true;
            else if (parts[i] != "0") return false;
        }
        value = result;
        return true;
    }

    public static string IntArrayToString(int[] value)
    {
        StringBuilder.Clear();
        for (int i = 0; i < value.Length; i++)
        {
            if (i > 0) StringBuilder.Append(Separator);
            StringBuilder.Append(value[i].ToString(Invariant));
        }
        return StringBuilder.ToString();
    }

    /// <summary>
    /// One bad part rejects the whole text, and value then stays null, so callers do not see a
    /// half-filled array.
    /// </summary>
    public static bool TryStringToIntArray(string? text, out int[]? value)
    {
        value = null;
        if (string.IsNullOrEmpty(text)) return false;
        var parts = text.Split(Separator);
        var result = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            if (!TryInt(parts[i], out result[i])) return false;
        value = result;
        return true;
    }

    // Vectors and rotations.

    public static string Vector2ToString(Vector2 value) =>
        string.Format(Invariant, "{0}:{1}", value.X, value.Y);

    /// <summary>Split at the first ":"; the whole rest must be the second number.</summary>
    public static bool TryStringToVector2(string? text, out Vector2 value)
    {
        value = default;
        // Null text and text without a separator both give -1, so the next check covers both and
        // the slices after it can rely on non-null text.
        int i = text?.IndexOf(Separator) ?? -1;
        if (i < 0) return false;
        if (!TryFloat(text![..i], out float x) || !TryFloat(text[(i + 1)..], out float y)) return false;
        value = new Vector2(x, y);
        return true;
    }

    public static string Vector3ToString(Vector3 value) =>
        string.Format(Invariant, "{0}:{1}:{2}", value.X, value.Y, value.Z);

    /// <summary>Split at the first and the last ":", which must differ.</summary>
    public static bool TryStringToVector3(string? text, out Vector3 value)
    {
        value = default;
        int first = text?.IndexOf(Separator) ?? -1;
        if (first < 0) return false;
        int last = text!.LastIndexOf(Separator);
        // Equal positions mean a single separator, as in "1:2", which has no third number. With
        // "1:2:3:4" the middle slice is "2:3", which fails as a float.
        if (last == first) return false;
        if (!TryFloat(text[..first], out float x) || !TryFloat(text[(first + 1)..last], out float y) ||
            !TryFloat(text[(last + 1)..], out float z)) return false;
        value = new Vector3(x, y, z);
        return true;
    }

    public static string Vector2IntToString(Vector2Int value) => string.Format(Invariant, "{0}:{1}", value.X, value.Y);

    /// <summary>Exactly two ":"-separated whole numbers.</summary>
    public static bool TryStringToVector2Int(string? text, out Vector2Int value)
    {
        value = default;
        var parts = text?.Split(Separator);
        // The length pattern also rejects null, which is what parts holds when text is null.
        if (parts is not { Length: 2 } || !TryInt(parts[0], out int x) || !TryInt(parts[1], out int y)) return false;
        value = new Vector2Int(x, y);
        return true;
    }

    public static string Vector3IntToString(Vector3Int value) =>
        string.Format(Invariant, "{0}:{1}:{2}", value.X, value.Y, value.Z);

    /// <summary>Exactly three ":"-separated whole numbers.</summary>
    public static bool TryStringToVector3Int(string? text, out Vector3Int value)
    {
        value = default;
        var parts = text?.Split(Separator);
        if (parts is not { Length: 3 } || !TryInt(parts[0], out int x) || !TryInt(parts[1], out int y) ||
            !TryInt(parts[2], out int z)) return false;
        value = new Vector3Int(x, y, z);
        return true;
    }


    /// <summary>
    /// The order R, G, B, A must match the order in which TryStringToColor passes its four numbers.
    /// </summary>
    public static string ColorToString(Color value) =>
        string.Format(Invariant, "{0}:{1}:{2}:{3}", value.R, value.G, value.B, value.A);

    public static bool TryStringToColor(string? text, out Color value)
    {
        value = default;
        if (!TryFourFloats(text, out float r, out float g, out float b, out float a)) return false;
        value = new Color(r, g, b, a);
        return true;
    }

    public static string QuaternionToString(Quaternion value) =>
        string.Format(Invariant, "{0}:{1}:{2}:{3}", value.X, value.Y, value.Z, value.W);

    public static bool TryStringToQuaternion(string? text, out Quaternion value)
    {
        value = default;
        if (!TryFourFloats(text, out float x, out float y, out float z, out float w)) return false;
        value = new Quaternion(x, y, z, w);
        return true;
    }

    /// <summary>
    /// Needs exactly four parts and stops at the first bad one: "1:x:3:4" leaves a at 1 and the
    /// rest at 0. Callers must use the outputs only when this returns true.
    /// </summary>
    static bool TryFourFloats(string? text, out float a, out float b, out float c, out float d)
    {
        a = b = c = d = 0f;
        if (text == null) return false;
        var parts = text.Split(Separator);
        return parts.Length == 4 && TryFloat(parts[0], out a) && TryFloat(parts[1], out b) &&
               TryFloat(parts[2], out c) && TryFloat(parts[3], out d);
    }

    static bool TryFloat(string text, out float value) => float.TryParse(text, FloatStyle, Invariant, out value);
    static bool TryInt(string text, out int value) => int.TryParse(text, NumberStyles.Integer, Invariant, out value);

    static void CheckKey(string key)
    {
        if (string.IsNullOrEmpty(key)) throw new ArgumentException("Key cannot be null or empty.", nameof(key));
    }

    /// <summary>
    /// Returned, not thrown, so the throw stands in Set's default case. It names T, which for a
    /// null string is String.
    /// </summary>
    static ArgumentException Unsupported<T>() =>
        new(string.Format(Invariant, "Type {0} is not supported by PreferenceHelper.", typeof(T).Name));
}
