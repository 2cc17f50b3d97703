/*
 * Turns records and vector values into JSON and back for System.Text.Json. The factory claims the
 * types that RecordModel counts as records and makes one generic converter for each, which walks
 * the model's members and hands every value back to the serialiser, so nested records come through
 * the same converter again. The four vector and rotation converters only move components between
 * their struct and a span, and VectorJson does the parsing and writing for them. A failed read
 * leaves as an exception carrying a member path, which grows by one name at each record it passes
 * through.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace BusPark.Engine.Json;

/// <summary>Reads and writes every record type through its <see cref="RecordModel"/>.</summary>
internal sealed class RecordConverterFactory : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert) => RecordModel.IsRecord(typeToConvert);

    /// <summary>
    /// Closes the generic converter over the record type by reflection, so that converter must keep
    /// a parameterless constructor. The serialiser caches the result for each options instance.
    /// </summary>
    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(typeof(RecordConverter<>).MakeGenericType(typeToConvert))!;
}

internal sealed class RecordConverter<T> : JsonConverter<T>
{
    readonly RecordModel _model = RecordModel.For(typeof(T));

    /// <summary>
    /// Members absent from the text keep what Create gave them, and a name that occurs twice is set
    /// twice, so the last one wins.
    /// </summary>
    public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
            throw new JsonException($"{typeof(T).Name} must be a JSON object, not {reader.TokenType}.");
        // Boxed, so that hooks and member writes reach the same instance for structs too.
        var box = _model.Create();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            var name = reader.GetString()!;
            reader.Read();
            if (!_model.TryGetMember(name, out var member) || !member.CanWrite)
            {
                // Skip passes over a whole nested object or array. Without it, in
                // {"old":{"a":1},"b":2} the inner closing brace would end the loop and b would be
                // lost.
                reader.Skip();
                continue;
            }
            object? value;
            // Leaves the reader on the value's last token, so the loop's next Read finds a name or
            // this record's end. When B fails inside Inner, the inner call throws with path "B"
            // and this catch makes it "Inner.B".
            try { value = JsonSerializer.Deserialize(ref reader, member.Type, options); }
            catch (Exception e) when (e is not OutOfMemoryException) { throw RecordErrors.AtMember(member.Name, e); }
            member.Set(box, value);
        }
        // Runs after every member is set and before the cast, because for a struct the cast copies
        // the box and later changes would be lost.
        if (box is IAfterDeserialize after) after.OnAfterDeserialize();
        return (T)box;
    }

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
    {
        object box = value!;
        // Must run before any member is read, so that what the hook prepares gets written. On a
        // class it changes the caller's own object, on a struct only the boxed copy.
        if (box is IBeforeSerialize before) before.OnBeforeSerialize();
        writer.WriteStartObject();
        foreach (var member in _model.Members)
        {
            writer.WritePropertyName(member.Name);
            JsonSerializer.Serialize(writer, member.Get(box), member.Type, options);
        }
        writer.WriteEndObject();
    }
}

/// <summary>Vectors and rotations as {"x":..,"y":..,"z":..,"w":..}; absent components read as 0.</summary>
internal static class VectorJson
{
    /// <summary>
    /// Fills only the components found in the text and leaves the others as the caller passed them.
    /// The span's length decides which names count.
    /// </summary>
    public static void Read(ref Utf8JsonReader reader, scoped Span<float> components, string typeName)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
            throw new JsonException($"{typeName} must be a JSON object with x, y{(components.Length > 2 ? ", z" : "")}{(components.Length > 3 ? ", w" : "")}.");
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            // The name is compared before the next Read, which moves the reader on to the value.
            // Matching is case-sensitive.
            var index = reader.ValueTextEquals("x"u8) ? 0 : reader.ValueTextEquals("y"u8) ? 1
                : reader.ValueTextEquals("z"u8) ? 2 : reader.ValueTextEquals("w"u8) ? 3 : -1;
            reader.Read();
            // For a Vector2, "z" gives index 2, which is not below the length 2, so its value is
            // skipped like an unknown name.
            if (index >= 0 && index < components.Length) components[index] = ReadFloat(ref reader, typeName, Names[index]);
            else reader.Skip();
        }
    }

    public static void Write(Utf8JsonWriter writer, ReadOnlySpan<float> components)
    {
        writer.WriteStartObject();
        for (var i = 0; i < components.Length; i++)
        {
            writer.WritePropertyName(Names[i]);
            var f = components[i];
            // Non-finite values as the named literals the record options accept.
            if (float.IsFinite(f)) writer.WriteNumberValue(f);
            else writer.WriteStringValue(f.ToString(CultureInfo.InvariantCulture));
        }
        writer.WriteEndObject();
    }

    /// <summary>
    /// The order is shared: Read's indexes, Write's loop and the argument order in each converter
    /// all rely on x, y, z, w being 0 to 3.
    /// </summary>
    static readonly string[] Names = ["x", "y", "z", "w"];

    static float ReadFloat(ref Utf8JsonReader reader, string typeName, string component)
    {
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetSingle(out var f)) return f;
        // Accepts just the three literals that Write produces; a quoted number such as "1.5" falls
        // through to the exception.
        if (reader.TokenType == JsonTokenType.String)
        {
            var s = reader.GetString();
            if (s is "NaN" or "Infinity" or "-Infinity") return float.Parse(s, CultureInfo.InvariantCulture);
        }
        // The component serves as the innermost path part, so a bad y in member Pos is reported at
        // "Pos.y".
        throw new RecordPathException(component, $"A component of {typeName} must be a number.", null);
    }
}

internal sealed class Vector2JsonConverter : JsonConverter<Vector2>
{
    public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        Span<float> c = stackalloc float[2];
        VectorJson.Read(ref reader, c, nameof(Vector2));
        return new Vector2(c[0], c[1]);
    }

    public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options) =>
        VectorJson.Write(writer, [value.X, value.Y]);
}

internal sealed class Vector3JsonConverter : JsonConverter<Vector3>
{
    public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        Span<float> c = stackalloc float[3];
        VectorJson.Read(ref reader, c, nameof(Vector3));
        return new Vector3(c[0], c[1], c[2]);
    }

    public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options) =>
        VectorJson.Write(writer, [value.X, value.Y, value.Z]);
}

internal sealed class Vector4JsonConverter : JsonConverter<Vector4>
{
    public override Vector4 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        Span<float> c = stackalloc float[4];
        VectorJson.Read(ref reader, c, nameof(Vector4));
        return new Vector4(c[0], c[1], c[2], c[3]);
    }

    public override void Write(Utf8JsonWriter writer, Vector4 value, JsonSerializerOptions options) =>
        VectorJson.Write(writer, [value.X, value.Y, value.Z, value.W]);
}

internal sealed class QuaternionJsonConverter : JsonConverter<Quaternion>
{
    public override Quaternion Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        // An absent w reads as 0, not 1, so an empty object does not give the identity rotation.
        Span<float> c = stackalloc float[4];
        VectorJson.Read(ref reader, c, nameof(Quaternion));
        return new Quaternion(c[0], c[1], c[2], c[3]);
    }

    public override void Write(Utf8JsonWriter writer, Quaternion value, JsonSerializerOptions options) =>
        VectorJson.Write(writer, [value.X, value.Y, value.Z, value.W]);
}
