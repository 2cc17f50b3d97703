using System.Globalization;
using System.Text;

namespace BusPark.Game.Services;

/// <summary>The bag of one custom event: ordered int, double and text pairs; keys may repeat.</summary>
public sealed class VexoParams
{
    public readonly List<KeyValuePair<string, int>> intParams = [];
    public readonly List<KeyValuePair<string, double>> doubleParams = [];
    public readonly List<KeyValuePair<string, string>> stringParams = [];

    public static VexoParams New() => new();

    public VexoParams Add(string key, string value)
    {
        stringParams.Add(new(key, value ?? ""));
        return this;
    }

    public VexoParams Add(string key, double value)
    {
        doubleParams.Add(new(key, value));
        return this;
    }

    public VexoParams Add(string key, int value)
    {
        intParams.Add(new(key, value));
        return this;
    }
}

/// <summary>The running level's analytics values: one map per value type, keyed by kind.</summary>
public sealed class LevelParams
{
    public readonly Dictionary<LevelAnalyticType, string> stringVals = [];
    public readonly Dictionary<LevelAnalyticType, int> intVals = [];
    public readonly Dictionary<LevelAnalyticType, double> doubleVals = [];

    public void Set(LevelAnalyticType kind, double value) => doubleVals[kind] = value;
    public void Set(LevelAnalyticType kind, int value) => intVals[kind] = value;
    public void Set(LevelAnalyticType kind, string value) => stringVals[kind] = value ?? "";

    public void Add(LevelAnalyticType kind, int value) =>
        intVals[kind] = intVals.TryGetValue(kind, out var old) ? old + value : value;

    public void Add(LevelAnalyticType kind, double value) =>
        doubleVals[kind] = doubleVals.TryGetValue(kind, out var old) ? old + value : value;

    public void Add(LevelAnalyticType kind, string value) =>
        stringVals[kind] = stringVals.TryGetValue(kind, out var old) ? old + "," + value : value ?? "";

    public bool Has(LevelAnalyticType kind) =>
        stringVals.ContainsKey(kind) || intVals.ContainsKey(kind) || doubleVals.ContainsKey(kind);

    public void Clear(LevelAnalyticType kind)
    {
        stringVals.Remove(kind);
        intVals.Remove(kind);
        doubleVals.Remove(kind);
    }

    /// <summary>One line per entry: texts, then ints, then doubles.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder();
        foreach (var (k, v) in stringVals) sb.Append(k).Append(" : ").Append(v).Append('\n');
        foreach (var (k, v) in intVals) sb.Append(k).Append(" : ").Append(v.ToString(CultureInfo.InvariantCulture)).Append('\n');
        foreach (var (k, v) in doubleVals) sb.Append(k).Append(" : ").Append(v.ToString(CultureInfo.InvariantCulture)).Append('\n');
        return sb.ToString();
    }
}

/// <summary>The level values selected for one level event.</summary>
public sealed class FilteredParams
{
    public readonly List<KeyValuePair<string, int>> IntParams = [];
    public readonly List<KeyValuePair<string, string>> StrParams = [];
    public readonly List<KeyValuePair<string, double>> DoubleParams = [];
}
