/*
 * Wraps a value with a presence flag set at construction, and asks engine nodes and components
 * whether they are still alive; a default instance is empty.
 */
namespace BusPark.Game.Foundation;

/// <summary>A value or nothing, also for types that admit null.</summary>
[Serializable]
public struct NullableData<T>
{
    internal bool _hasValue;
    internal T _value;

    public NullableData(T value)
    {
        _value = value;
        _hasValue = IsPresent(value);
    }

    // A destroyed scene object counts as absent.
    static bool IsPresent(T value) => value switch
    {
        null => false,
        BusPark.Engine.Node node => node.IsAlive,
        BusPark.Engine.Component component => component.IsAlive,
        _ => true,
    };

    public static implicit operator NullableData<T>(T value) => new(value);
    public static explicit operator T(NullableData<T> data) => data.Value;

    /// <summary>
    /// Liveness is checked again at each read, so a node destroyed after it was stored turns this
    /// false while the stored flag stays true. Value, GetValueOrDefault and ToString look at the
    /// flag alone.
    /// </summary>
    public readonly bool HasValue => _hasValue && IsPresent(_value);

    public readonly T Value => _hasValue ? _value : throw new InvalidOperationException("Value is not set.");

    public readonly T? GetValueOrDefault() => _hasValue ? _value : default;
    public readonly T GetValueOrDefault(T defaultValue) => _hasValue ? _value : defaultValue;

    public void Reset()
    {
        _hasValue = false;
        _value = default!;
    }

    public override readonly string ToString() => _hasValue ? _value?.ToString() ?? "" : "null";
}
