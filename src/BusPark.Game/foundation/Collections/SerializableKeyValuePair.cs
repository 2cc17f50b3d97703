/*
 * Pairs a key with a value in two public fields and copies both through implicit conversions to
 * and from KeyValuePair, so either type can be passed where the other is expected.
 */
using System.Globalization;

namespace BusPark.Game.Foundation;

/// <summary>A key and a value in one serialisable record, for authored lookup tables.</summary>
[Serializable]
public struct SerializableKeyValuePair<TKey, TValue>
{
    public TKey Key;
    public TValue Value;

    public SerializableKeyValuePair(TKey key, TValue value)
    {
        Key = key;
        Value = value;
    }

    public static implicit operator KeyValuePair<TKey, TValue>(SerializableKeyValuePair<TKey, TValue> pair) =>
        new(pair.Key, pair.Value);

    public static implicit operator SerializableKeyValuePair<TKey, TValue>(KeyValuePair<TKey, TValue> pair) =>
        new(pair.Key, pair.Value);

    /// <summary>
    /// A null key or value prints as nothing: key 5 with a null value gives [5, ].
    /// </summary>
    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "[{0}, {1}]", Key, Value?.ToString() ?? "");
}
