namespace BusPark.Game.Foundation;

/// <summary>
/// A text made once per small enum value and kept. The runtime keeps enum names in a per-type cache that a collection
/// may drop; making them again cost each level build after one tens of microseconds.
/// </summary>
public sealed class EnumTexts(int count, Func<int, string> make)
{
    readonly string?[] _texts = new string?[count];

    /// <summary>The value's text; values outside the kept range are made each time.</summary>
    public string this[int value] => (uint)value < (uint)_texts.Length ? _texts[value] ??= make(value) : make(value);
}
