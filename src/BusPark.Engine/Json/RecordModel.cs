using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace BusPark.Engine.Json;

/// <summary>One member of a record as the serialiser sees it: a field, or a public property of a property-based record.</summary>
internal sealed class RecordMember
{
    readonly FieldInfo? _field;
    readonly PropertyInfo? _property;

    public string Name { get; }
    public Type Type { get; }
    public bool CanWrite { get; }
    public bool IsRecord { get; }

    public RecordMember(FieldInfo field)
    {
        _field = field;
        Name = field.Name;
        Type = field.FieldType;
        CanWrite = true;
        IsRecord = RecordModel.IsRecord(Type);
    }

    public RecordMember(PropertyInfo property)
    {
        _property = property;
        Name = property.Name;
        Type = property.PropertyType;
        CanWrite = property.SetMethod is { IsPublic: true };
        IsRecord = RecordModel.IsRecord(Type);
    }

    public object? Get(object target) => _field != null ? _field.GetValue(target) : _property!.GetValue(target);

    public void Set(object target, object? value)
    {
        if (_field != null) _field.SetValue(target, value);
        else _property!.SetValue(target, value);
    }
}

/// <summary>
/// How a record type is read and written, worked out once per type. A record's members are its public instance fields
/// and its fields marked <see cref="StoredAttribute"/>, base class first; read-only and [NonSerialized] fields are left
/// out. A record without such fields is property-based: its public readable properties, the read-only ones written
/// but never loaded.
/// </summary>
internal sealed class RecordModel
{
    static readonly ConcurrentDictionary<Type, RecordModel> Cache = new();

    readonly Dictionary<string, RecordMember> _byName;
    readonly ConstructorInfo? _constructor;

    public Type Type { get; }
    public RecordMember[] Members { get; }

    RecordModel(Type type)
    {
        Type = type;
        var members = FieldMembers(type);
        if (members.Count == 0) members = PropertyMembers(type);
        Members = members.ToArray();
        _byName = new Dictionary<string, RecordMember>(StringComparer.Ordinal);
        foreach (var m in Members) _byName[m.Name] = m;
        if (!type.IsValueType)
            _constructor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
    }

    public static RecordModel For(Type type) => Cache.GetOrAdd(type, static t => new RecordModel(t));

    public bool TryGetMember(string name, out RecordMember member) => _byName.TryGetValue(name, out member!);

    /// <summary>A new instance with its field initialisers run (a struct gets its parameterless constructor, if any).</summary>
    public object Create()
    {
        if (Type.IsValueType) return Activator.CreateInstance(Type)!;
        if (_constructor == null) throw new System.Text.Json.JsonException($"{Type.Name} has no parameterless constructor.");
        try { return _constructor.Invoke(null); }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
            throw;
        }
    }

    /// <summary>Whether a type is read and written member by member (rather than as a value or a collection).</summary>
    public static bool IsRecord(Type type)
    {
        if (type.IsPrimitive || type.IsEnum || type.IsArray || type.IsPointer || type.IsByRef) return false;
        if (type.IsAbstract || type.IsInterface || type.ContainsGenericParameters) return false;
        if (type == typeof(string) || Nullable.GetUnderlyingType(type) != null) return false;
        // Values, vectors and collections of the class library have their own converters.
        if (type.Namespace is { } ns && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal))) return false;
        if (typeof(IEnumerable).IsAssignableFrom(type) || typeof(Delegate).IsAssignableFrom(type)) return false;
        return true;
    }

    static List<RecordMember> FieldMembers(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType) chain.Add(t);
        chain.Reverse();

        var members = new List<RecordMember>();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var t in chain)
            foreach (var f in t.GetFields(flags))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                if (!f.IsPublic && f.GetCustomAttribute<StoredAttribute>() == null) continue;
                // A field that hides one of a base class replaces it.
                members.RemoveAll(m => m.Name == f.Name);
                members.Add(new RecordMember(f));
            }
        return members;
    }

    static List<RecordMember> PropertyMembers(Type type)
    {
        var members = new List<RecordMember>();
        foreach (var p in type.GetProperties(BindingFlags.Instance | BindingFlags.Public))
            if (p.GetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0)
                members.Add(new RecordMember(p));
        return members;
    }
}
