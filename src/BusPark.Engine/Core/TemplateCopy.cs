using System.Collections;
using System.ComponentModel;

namespace BusPark.Engine;

/// <summary>
/// The compiled copiers of component types, registered by each assembly's generated module initializer. A copier fixes
/// up the fields of a fresh memberwise copy that its type declares; a copy runs those of its type and of every base.
/// </summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public static class TemplateCopy
{
    static readonly Dictionary<Type, (Action<Component, TemplateCopyMap> Copier, string[] Fields)> Declared = new();
    // Read once per copied component; lock-free once a type is composed.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Action<Component, TemplateCopyMap>> Composed = new();

    public static void Register(Type type, Action<Component, TemplateCopyMap> copier, string[] fields)
    {
        lock (Declared) Declared[type] = (copier, fields);
    }

    /// <summary>The reference-typed fields the copier of <paramref name="type"/> looked at, for checks.</summary>
    internal static string[]? FieldsOf(Type type)
    {
        lock (Declared) return Declared.TryGetValue(type, out var entry) ? entry.Fields : null;
    }

    internal static Action<Component, TemplateCopyMap> For(Type type) =>
        Composed.TryGetValue(type, out var composed) ? composed : Compose(type);

    static Action<Component, TemplateCopyMap> Compose(Type type)
    {
        lock (Declared)
        {
            if (Composed.TryGetValue(type, out var composed)) return composed;
            var chain = new List<Action<Component, TemplateCopyMap>>();
            for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
            {
                // A generic class's fields are copied by the nearest plain class below it.
                if (t.IsGenericType) continue;
                if (!Declared.TryGetValue(t, out var entry))
                    throw new InvalidOperationException(
                        $"No compiled template copier for {t.FullName}: its assembly must use the engine's generators.");
                chain.Add(entry.Copier);
            }
            var steps = chain.ToArray();
            composed = steps.Length switch
            {
                0 => static (_, _) => { },
                1 => steps[0],
                _ => (c, map) => { foreach (var step in steps) step(c, map); },
            };
            Composed[type] = composed;
            return composed;
        }
    }
}

/// <summary>
/// Sources of one template copy and their copies. Its rules, by the value a field holds: a node, component or transform
/// of the copied tree becomes its copy (one outside stays); an array, list, dictionary or set is copied (scene elements
/// remapped, keyed ones with their comparer); a delegate is dropped (subscriptions are the source's wiring); anything
/// else is shared.
/// </summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public sealed class TemplateCopyMap
{
    readonly Dictionary<object, object> _map;

    internal TemplateCopyMap(Dictionary<object, object> map) { _map = map; }

    public T? Ref<T>(T? value) where T : class =>
        value != null && _map.TryGetValue(value, out var mapped) ? (T)mapped : value;

    public T[]? Array<T>(T[]? value)
    {
        if (value == null) return null;
        var copy = (T[])value.Clone();
        if (value.GetType() == typeof(T[]) ? SceneType<T>.Is : IsSceneType(value.GetType().GetElementType()))
            for (int i = 0; i < copy.Length; i++)
                if (copy[i] is { } e && _map.TryGetValue(e, out var m)) copy[i] = (T)m;
        return copy;
    }

    /// <summary>An array of values: a plain copy, nothing in it to remap.</summary>
    public Array? Values(Array? value) => (Array?)value?.Clone();

    public List<T>? List<T>(List<T>? value)
    {
        if (value == null) return null;
        if (value.GetType() != typeof(List<T>)) return (List<T>?)Any(value);
        var copy = new List<T>(value.Count);
        if (!SceneType<T>.Is) copy.AddRange(value);
        else
            foreach (var e in value) copy.Add(e != null && _map.TryGetValue(e, out var m) ? (T)m : e);
        return copy;
    }

    public Dictionary<TKey, TValue>? Dictionary<TKey, TValue>(Dictionary<TKey, TValue>? value) where TKey : notnull =>
        value == null ? null
        : value.GetType() == typeof(Dictionary<TKey, TValue>) ? new Dictionary<TKey, TValue>(value, value.Comparer)
        : (Dictionary<TKey, TValue>?)Any(value);

    public HashSet<T>? Set<T>(HashSet<T>? value) =>
        value == null ? null
        : value.GetType() == typeof(HashSet<T>) ? new HashSet<T>(value, value.Comparer)
        : (HashSet<T>?)Any(value);

    /// <summary>A field whose declared type does not tell: the rules by the value's own type.</summary>
    public object? Any(object? value)
    {
        if (value == null || value is string) return value;
        if (value is Node || value is Component || value is Transform) return _map.TryGetValue(value, out var mapped) ? mapped : value;
        if (value is Array array)
        {
            var copy = (Array)array.Clone();
            if (IsSceneType(array.GetType().GetElementType()))
                for (int i = 0; i < copy.Length; i++)
                {
                    var e = copy.GetValue(i);
                    if (e != null && _map.TryGetValue(e, out var m)) copy.SetValue(m, i);
                }
            return copy;
        }
        if (value is Delegate) return null;
        var type = value.GetType();
        if (value is IDictionary || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(HashSet<>)))
        {
            var comparer = type.GetProperty("Comparer")?.GetValue(value);
            return comparer != null ? Activator.CreateInstance(type, value, comparer)! : Activator.CreateInstance(type, value)!;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type, ((ICollection)value).Count)!;
            bool scene = IsSceneType(type.GetGenericArguments()[0]);
            foreach (var e in (IList)value)
                list.Add(scene && e != null && _map.TryGetValue(e, out var m) ? m : e);
            return list;
        }
        return value;
    }

    static bool IsSceneType(Type? t) =>
        t != null && (typeof(Node).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) || typeof(Transform).IsAssignableFrom(t));

    static class SceneType<T>
    {
        public static readonly bool Is = IsSceneType(typeof(T));
    }
}
