using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace BusPark.Engine.Json;

/// <summary>
/// JSON for the game's plain records: members by their names (see <see cref="RecordModel"/> for which), enumerations
/// as numbers, unknown members ignored, vectors as {"x":..} objects, date-times as ISO 8601 round-trip text. Reading
/// never throws on bad text: it gives an error result.
/// </summary>
public static class RecordJson
{
    /// <summary>The serialiser options behind every call here; read-only.</summary>
    public static JsonSerializerOptions Options { get; } = CreateOptions();

    static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = Options.MaxDepth };

    static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            TypeInfoResolver = new DefaultJsonTypeInfoResolver(),
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            MaxDepth = 64,
        };
        options.Converters.Add(new Vector2JsonConverter());
        options.Converters.Add(new Vector3JsonConverter());
        options.Converters.Add(new Vector4JsonConverter());
        options.Converters.Add(new QuaternionJsonConverter());
        options.Converters.Add(new RecordConverterFactory());
        options.MakeReadOnly();
        return options;
    }

    /// <summary>The JSON text of <paramref name="value"/>, by its run-time type; "null" for null.</summary>
    public static string Serialize(object? value) =>
        value == null ? "null" : JsonSerializer.Serialize(value, value.GetType(), Options);

    /// <summary>Reads a <typeparamref name="T"/>; members absent from the text keep the defaults of a new instance.</summary>
    public static RecordResult<T> Deserialize<T>(string? json)
    {
        var failure = $"Could not read {typeof(T).Name} from JSON: ";
        if (string.IsNullOrWhiteSpace(json)) return RecordResult<T>.Failure(failure + "the text is empty.");
        try
        {
            var value = JsonSerializer.Deserialize<T>(json, Options);
            return value == null
                ? RecordResult<T>.Failure(failure + "the text is null.")
                : RecordResult<T>.Success(value);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return RecordResult<T>.Failure(failure + RecordErrors.Describe(e));
        }
    }

    /// <summary>
    /// Writes the members present in <paramref name="json"/> into <paramref name="target"/>: values and collections
    /// replace, nested records (when the target already holds one) merge member by member, absent members stay as they
    /// are. Bad text changes nothing and gives an error result. The after-read hook runs on every merged record.
    /// </summary>
    public static RecordResult Overwrite(string? json, object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var type = target.GetType();
        if (type.IsValueType)
            throw new ArgumentException($"{type.Name} is a struct; an overwrite would change only a copy.", nameof(target));
        if (!RecordModel.IsRecord(type))
            throw new ArgumentException($"{type.Name} is not a record type.", nameof(target));

        var failure = $"Could not overwrite {type.Name} from JSON: ";
        if (string.IsNullOrWhiteSpace(json)) return RecordResult.Failure(failure + "the text is empty.");
        try
        {
            using var document = JsonDocument.Parse(json, DocumentOptions);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                return RecordResult.Failure(failure + $"the text is {document.RootElement.ValueKind}, not an object.");
            // Every value is read before anything is written, so a bad member leaves the target untouched.
            var plan = Plan(document.RootElement, target, "");
            Apply(plan);
            return RecordResult.Success;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return RecordResult.Failure(failure + RecordErrors.Describe(e));
        }
    }

    /// <summary>
    /// Writes the top-level members of <paramref name="json"/> into <paramref name="target"/> one by one: every member
    /// is read and passed to <paramref name="check"/> (which gives a problem text, or null) before anything is written;
    /// a member that does not read, fails its check or whose writer throws is skipped and reported, the rest are written
    /// in the text's order. Text that is not a JSON object writes nothing and gives <see cref="MemberApply.Error"/>.
    /// </summary>
    public static MemberApply OverwriteEach(string? json, object target, Func<string, object?, string?> check)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(check);
        var result = new MemberApply();
        if (string.IsNullOrWhiteSpace(json)) { result.Error = "the text is empty"; return result; }
        var model = RecordModel.For(target.GetType());
        var plan = new List<(string Name, RecordMember Member, object? Value)>();
        try
        {
            using var document = JsonDocument.Parse(json, DocumentOptions);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                result.Error = $"the text is {document.RootElement.ValueKind}, not an object";
                return result;
            }
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (!model.TryGetMember(property.Name, out var member) || !member.CanWrite) continue;
                object? value;
                try { value = property.Value.Deserialize(member.Type, Options); }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    result.Skipped.Add((property.Name, RecordErrors.Describe(RecordErrors.AtMember(property.Name, e))));
                    continue;
                }
                var problem = check(property.Name, value);
                if (problem != null) result.Skipped.Add((property.Name, problem));
                else plan.Add((property.Name, member, value));
            }
        }
        catch (JsonException e)
        {
            result.Error = RecordErrors.Describe(e);
            result.Skipped.Clear();
            return result;
        }
        foreach (var (name, member, value) in plan)
        {
            try
            {
                member.Set(target, value);
                result.Applied.Add(name);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                result.Skipped.Add((name, RecordErrors.Describe(RecordErrors.AtMember(name, e))));
            }
        }
        return result;
    }

    /// <summary>A copy sharing nothing with <paramref name="value"/>, made by a write and a read (hooks included).</summary>
    public static T DeepCopy<T>(T value)
    {
        if (value == null) return value;
        var type = value.GetType();
        return (T)JsonSerializer.Deserialize(JsonSerializer.Serialize(value, type, Options), type, Options)!;
    }

    sealed class PlanNode(object target)
    {
        public readonly object Target = target;
        public readonly List<(RecordMember Member, object? Value, PlanNode? Merge)> Steps = [];
    }

    static PlanNode Plan(JsonElement json, object target, string path)
    {
        var model = RecordModel.For(target.GetType());
        var node = new PlanNode(target);
        foreach (var property in json.EnumerateObject())
        {
            if (!model.TryGetMember(property.Name, out var member) || !member.CanWrite) continue;
            var memberPath = path.Length == 0 ? property.Name : path + "." + property.Name;
            if (member.IsRecord && property.Value.ValueKind == JsonValueKind.Object && member.Get(target) is { } current)
            {
                // For a struct member this is a boxed copy, written back when the plan is applied.
                node.Steps.Add((member, null, Plan(property.Value, current, memberPath)));
                continue;
            }
            try
            {
                node.Steps.Add((member, property.Value.Deserialize(member.Type, Options), null));
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                throw RecordErrors.AtMember(memberPath, e);
            }
        }
        return node;
    }

    static void Apply(PlanNode node)
    {
        foreach (var (member, value, merge) in node.Steps)
        {
            if (merge != null)
            {
                Apply(merge);
                member.Set(node.Target, merge.Target);
            }
            else
            {
                member.Set(node.Target, value);
            }
        }
        if (node.Target is IAfterDeserialize after) after.OnAfterDeserialize();
    }
}

/// <summary>What <see cref="RecordJson.OverwriteEach"/> wrote and skipped.</summary>
public sealed class MemberApply
{
    /// <summary>Why nothing at all was read (the text is not a JSON object); null when the text was read.</summary>
    public string? Error { get; internal set; }
    public List<string> Applied { get; } = [];
    public List<(string Member, string Reason)> Skipped { get; } = [];
}
