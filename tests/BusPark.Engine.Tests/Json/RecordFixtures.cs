/*
 * Supplies the records that the JSON tests write and read, with known default values that the
 * expected texts are built on. Between them they cover public, private, read-only and excluded
 * fields, nested classes and structs, inheritance, properties and a missing default constructor.
 * Changing a default, a name or the order of fields changes the expected JSON.
 */
using System.Globalization;
using System.Numerics;
using BusPark.Engine.Json;

namespace BusPark.Engine.Tests.Json;

/// <summary>
/// The gap before Blue separates the value 5 from the position 2.
/// </summary>
public enum Shade { Red = 0, Green = 1, Blue = 5 }

public sealed class Inner : IAfterDeserialize
{
    public int A = 1;
    public string B = "b";
    public Vector3 Position = new(1, 2, 3);
    /// <summary>
    /// Counts hook calls; being excluded from the JSON, it starts at 0 in every newly read record.
    /// </summary>
    [NonSerialized] public int AfterCalls;

    public void OnAfterDeserialize() => AfterCalls++;
}

public struct Pair
{
    public int Left;
    public int Right;
}

/// <summary>A date kept as text in the JSON, as the records that carry dates do.</summary>
public struct Stamp : IBeforeSerialize, IAfterDeserialize
{
    [NonSerialized] public DateTime Value;
    [Stored] string _dateTime;

    public readonly string Text => _dateTime;

    /// <summary>
    /// The format ends at whole seconds, so 07:08:09.750 is stored as 07:08:09 and the fraction is
    /// lost.
    /// </summary>
    public void OnBeforeSerialize() => _dateTime = Value.ToString("dd.MM.yyyy HH:mm:ss", CultureInfo.InvariantCulture);

    /// <summary>
    /// ParseExact throws if the text is null or has any other layout.
    /// </summary>
    public void OnAfterDeserialize() =>
        Value = DateTime.ParseExact(_dateTime, "dd.MM.yyyy HH:mm:ss", CultureInfo.InvariantCulture);
}

public class Sample : IBeforeSerialize, IAfterDeserialize
{
    public int Count = 3;
    public float Speed = 1.5f;
    public string Name = "bus";
    public bool Flag = true;
    /// <summary>
    /// 1099511627776, too large for an int.
    /// </summary>
    public long Big = 1L << 40;
    public Shade Shade = Shade.Green;
    public Inner? Inner = new();
    public Pair Pair = new() { Left = 1, Right = 2 };
    public List<int> Numbers = [1, 2, 3];
    public int[] Slots = [4, 5];
    public List<Inner> Items = [];
    public Dictionary<string, int> Map = new() { ["a"] = 1 };
    public Vector2 Flat = new(0.5f, -1);
    public Quaternion Rotation = Quaternion.Identity;
    public DateTime When = new(2025, 3, 5, 7, 8, 9, 750, DateTimeKind.Utc);
    public Stamp Stamp = new() { Value = new DateTime(2024, 12, 31, 23, 59, 5) };
    [Stored] Vector2 _positionXZ = new(7, 8);
    /// <summary>
    /// Private and without Stored, unlike _positionXZ, so it stays out of the JSON.
    /// </summary>
    int _hidden = 9;
    public readonly int Fixed = 4;
    [NonSerialized] public int Transient = 5;
    public int Property { get; set; } = 6;
    [NonSerialized] public int BeforeCalls;
    [NonSerialized] public int AfterCalls;

    public Vector2 PositionXZ { get => _positionXZ; set => _positionXZ = value; }
    public int Hidden { get => _hidden; set => _hidden = value; }

    public void OnBeforeSerialize() => BeforeCalls++;
    public void OnAfterDeserialize() => AfterCalls++;
}

public sealed class DerivedSample : Sample
{
    [Stored] int _extra = 11;

    public int Extra => _extra;
}

/// <summary>A record whose data lives behind its properties only.</summary>
public sealed class ProfileRecord
{
    readonly Dictionary<string, int> _backing = new() { ["coins"] = 10 };

    public int Coins { get => _backing["coins"]; set => _backing["coins"] = value; }
    public bool NoAds { get; set; }
    public List<string> Recent { get; set; } = ["a"];
    public string ReadOnly_Version => "1.2.3";
}

public sealed class NoDefaultConstructor(int value)
{
    public int Value = value;
}
