/*
 * Holds a colour as four floats and gives it blending, arithmetic, exact comparison and conversion
 * to and from HTML hex text. Arithmetic returns new values and lets components leave [0, 1]; only
 * ToHtml clamps them. For parsing, TryParseHtml checks the form and widens short ones, then
 * TryParseHex turns the digits into components.
 */
using System.Globalization;
using System.Numerics;

namespace BusPark.Engine;

/// <summary>Linear RGBA colour with components in [0, 1] (not clamped).</summary>
public struct Color : IEquatable<Color>
{
    public float R, G, B, A;

    public Color(float r, float g, float b, float a = 1f) { R = r; G = g; B = b; A = a; }

    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0, 1);
    public static readonly Color Green = new(0, 1, 0, 1);
    public static readonly Color Blue = new(0, 0, 1, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f, 1);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f, 1);

    public readonly Color WithAlpha(float a) => new(R, G, B, a);

    public static Color Lerp(Color a, Color b, float t)
    {
        // Holds t to the ends, so 1.5 gives b; LerpUnclamped would carry on past it.
        t = Math.Clamp(t, 0f, 1f);
        return LerpUnclamped(a, b, t);
    }

    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Scales alpha along with the rest: White * 0.5f is half transparent, so chain WithAlpha to
    /// keep the opacity.
    /// </summary>
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);
    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    public readonly Vector4 ToVector4() => new(R, G, B, A);

    /// <summary>
    /// Compares without tolerance, so a colour sent through ToHtml and back may differ: 0.5 returns
    /// as 128/255, about 0.502.
    /// </summary>
    public readonly bool Equals(Color o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");

    /// <summary>Parses "#RGB", "#RRGGBB" or "#RRGGBBAA" (the "#" is required).</summary>
    public static bool TryParseHtml(string? text, out Color color)
    {
        // Set before any check, so a failed parse leaves White.
        color = White;
        if (string.IsNullOrEmpty(text) || text[0] != '#') return false;
        var hex = text.AsSpan(1);
        if (hex.Length == 3 || hex.Length == 4)
        {
            Span<char> wide = stackalloc char[hex.Length * 2];
            // Doubles each digit, so "F80" becomes "FF8800"; a fourth digit widens to the alpha
            // pair in the same way.
            for (int i = 0; i < hex.Length; i++) { wide[2 * i] = hex[i]; wide[2 * i + 1] = hex[i]; }
            return TryParseHex(wide, out color);
        }
        return (hex.Length == 6 || hex.Length == 8) && TryParseHex(hex, out color);
    }

    static bool TryParseHex(ReadOnlySpan<char> hex, out Color color)
    {
        color = White;
        if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
        // Six digits carry no alpha: shifting makes room for an opaque one, so FF8800 becomes
        // FF8800FF and both lengths unpack alike.
        if (hex.Length <= 6) v = (v << 8) | 0xFF;
        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    public readonly string ToHtml() =>
        string.Create(CultureInfo.InvariantCulture,
            $"#{ToByte(R):X2}{ToByte(G):X2}{ToByte(B):X2}{ToByte(A):X2}");

    /// <summary>
    /// Clamps first, so each component fits two hex digits: 1.2 gives 255, written FF.
    /// </summary>
    static int ToByte(float f) => (int)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);
}
