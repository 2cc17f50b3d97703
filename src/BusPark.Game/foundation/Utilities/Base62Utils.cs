namespace BusPark.Game.Foundation;

/// <summary>Compact text code over 33 symbols: the digits and the capitals without I, O and Q.</summary>
public static class Base62Utils
{
    public const string Base36Characters = "0123456789ABCDEFGHJKLMNPRSTUVWXYZ";
    static readonly int Base = Base36Characters.Length;

    public static string ToBase36(int value)
    {
        if (value < 0) return "";
        if (value == 0) return "0";
        Span<char> digits = stackalloc char[8];
        int at = digits.Length;
        while (value > 0)
        {
            digits[--at] = Base36Characters[value % Base];
            value /= Base;
        }
        return new string(digits[at..]);
    }

    /// <summary>False with -1 for an unknown symbol, and for a code too large for an int rather than a wrapped value.</summary>
    public static bool TryFromBase36(string? text, out int value)
    {
        value = 0;
        if (string.IsNullOrEmpty(text)) return true;
        long result = 0;
        foreach (char c in text)
        {
            int digit = Base36Characters.IndexOf(c);
            result = result * Base + digit;
            if (digit < 0 || result > int.MaxValue)
            {
                value = -1;
                return false;
            }
        }
        value = (int)result;
        return true;
    }
}
