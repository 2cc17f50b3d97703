/*
 * Converts marked-up text into a flat list of styled runs and line breaks. Parse returns plain
 * text as a single run and passes the rest to ParseMarked, which scans it once, collecting
 * characters in a buffer. ApplyTag recognises a tag, has the buffer flushed under the old style
 * and only then changes the style state: a stack of colours, a stack of sizes and a bold depth.
 * Unrecognised tags are left in the text.
 */
using System.Globalization;
using System.Text;

namespace BusPark.Engine.UI;

/// <summary>A stretch of text with one style, or a line break.</summary>
public readonly struct TextRun : IEquatable<TextRun>
{
    public readonly string Text;
    public readonly bool HasColor;
    public readonly Color Color;
    /// <summary>Multiplier of the text's font size.</summary>
    public readonly float SizeScale;
    public readonly bool Bold;
    public readonly bool IsLineBreak;

    public TextRun(string text, bool hasColor, Color color, float sizeScale, bool bold, bool isLineBreak = false)
    {
        Text = text;
        HasColor = hasColor;
        Color = color;
        SizeScale = sizeScale;
        Bold = bold;
        IsLineBreak = isLineBreak;
    }

    /// <summary>
    /// Carries the size in force at the break, though its text is empty.
    /// </summary>
    public static TextRun LineBreak(float sizeScale) => new("", false, default, sizeScale, false, true);

    /// <summary>
    /// The colour counts only when the run has one, since it is otherwise meaningless.
    /// </summary>
    public bool Equals(TextRun o) =>
        Text == o.Text && HasColor == o.HasColor && (!HasColor || Color == o.Color) && SizeScale == o.SizeScale &&
        Bold == o.Bold && IsLineBreak == o.IsLineBreak;

    public override bool Equals(object? obj) => obj is TextRun r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(Text, HasColor, Color, SizeScale, Bold, IsLineBreak);

    public override string ToString() =>
        IsLineBreak ? "<br>" :
        string.Create(CultureInfo.InvariantCulture,
            $"'{Text}'{(HasColor ? " " + Color.ToHtml() : "")}{(SizeScale != 1f ? $" x{SizeScale:0.##}" : "")}{(Bold ? " b" : "")}");
}

/// <summary>
/// The markup the texts use: &lt;color=#RRGGBB[AA]&gt; or a colour name, &lt;size=NN%&gt;, &lt;b&gt;, their closing
/// tags, &lt;br&gt; and line breaks. Anything else in angle brackets stays as written.
/// </summary>
public static class RichText
{
    static readonly (string Name, Color Color)[] Named =
    [
        ("white", Color.White), ("black", Color.Black), ("red", Color.Red), ("green", Color.Green), ("blue", Color.Blue),
        ("yellow", new Color(1f, 1f, 0f)), ("orange", new Color(1f, 0.647f, 0f)), ("purple", new Color(0.627f, 0.125f, 0.941f)),
        ("grey", Color.Gray), ("gray", Color.Gray),
    ];

    /// <summary>Splits <paramref name="text"/> into styled runs; with <paramref name="rich"/> off only line breaks split.</summary>
    public static void Parse(string? text, List<TextRun> runs, bool rich = true)
    {
        // The caller's list is reused and emptied first, so null or empty text yields no runs.
        runs.Clear();
        if (string.IsNullOrEmpty(text)) return;
        // Plain text is one run of the string itself: counters rewritten every frame build nothing.
        if (rich ? text.AsSpan().IndexOfAny('\r', '\n', '<') < 0 : text.AsSpan().IndexOfAny('\r', '\n') < 0)
        {
            runs.Add(new TextRun(text, false, default, 1f, false));
            return;
        }
        ParseMarked(text, runs, rich);
    }

    // Apart, so the plain path above does not pay for this one's closures.
    static void ParseMarked(string text, List<TextRun> runs, bool rich)
    {
        var colors = new List<Color>();
        var sizes = new List<float>();
        // A depth, not a flag: in "<b><b>x</b>y</b>" the y is still bold.
        int bold = 0;
        var sb = new StringBuilder();

        // Ends the pending text under the style now in force, so it has to run before any style
        // change.
        void Flush()
        {
            if (sb.Length == 0) return;
            float scale = sizes.Count > 0 ? sizes[^1] : 1f;
            bool hasColor = colors.Count > 0;
            var color = hasColor ? colors[^1] : default;
            var run = new TextRun(sb.ToString(), hasColor, color, scale, bold > 0);
            sb.Clear();
            // Neighbours of equal style are joined, so tags without effect do not split text:
            // "a<b></b>b" becomes the single run "ab". A line break is never merged into.
            if (runs.Count > 0 && !runs[^1].IsLineBreak && SameStyle(runs[^1], run))
                runs[^1] = new TextRun(runs[^1].Text + run.Text, hasColor, color, scale, run.Bold);
            else runs.Add(run);
        }

        void Break()
        {
            Flush();
            runs.Add(TextRun.LineBreak(sizes.Count > 0 ? sizes[^1] : 1f));
        }

        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            // Dropping '\r' makes "\r\n" count as one break; a lone '\r' disappears.
            if (ch == '\r') { i++; continue; }
            if (ch == '\n') { Break(); i++; continue; }
            if (rich && ch == '<')
            {
                int close = text.IndexOf('>', i + 1);
                // Without a closing '>' the search gives -1 and the '<' is kept as an ordinary
                // character.
                if (close > i)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    if (ApplyTag(tag, colors, sizes, ref bold, Flush, Break)) { i = close + 1; continue; }
                }
            }
            // After a rejected tag only its '<' is taken as text and scanning resumes at the next
            // character, so in "<x<b>" the inner tag still works.
            sb.Append(ch);
            i++;
        }
        Flush();
    }

    static bool SameStyle(in TextRun a, in TextRun b) =>
        a.HasColor == b.HasColor && (!a.HasColor || a.Color == b.Color) && a.SizeScale == b.SizeScale && a.Bold == b.Bold;

    static bool ApplyTag(ReadOnlySpan<char> tag, List<Color> colors, List<float> sizes, ref int bold, Action flush, Action lineBreak)
    {
        tag = tag.Trim();
        if (tag.Equals("br", StringComparison.OrdinalIgnoreCase) || tag.Equals("br/", StringComparison.OrdinalIgnoreCase) ||
            tag.Equals("br /", StringComparison.OrdinalIgnoreCase))
        {
            lineBreak();
            return true;
        }
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase)) { flush(); bold++; return true; }
        if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase))
        {
            flush();
            // A closing tag with nothing open changes no style but is still removed from the text;
            // colour and size behave the same.
            if (bold > 0) bold--;
            return true;
        }
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            flush();
            // Pops the innermost colour, so the enclosing one applies again.
            if (colors.Count > 0) colors.RemoveAt(colors.Count - 1);
            return true;
        }
        if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase))
        {
            flush();
            if (sizes.Count > 0) sizes.RemoveAt(sizes.Count - 1);
            return true;
        }
        if (TryValue(tag, "color", out var colorText))
        {
            // Rejected before the flush, so an unknown colour leaves the state untouched and the
            // tag stays visible.
            if (!TryColor(colorText, out var c)) return false;
            flush();
            colors.Add(c);
            return true;
        }
        if (TryValue(tag, "size", out var sizeText))
        {
            // Needs a percent sign with a finite, non-negative number before it: "150%" passes,
            // "150" and "%" do not.
            if (sizeText.Length < 2 || sizeText[^1] != '%' ||
                !float.TryParse(sizeText[..^1], NumberStyles.Float, CultureInfo.InvariantCulture, out float pct) ||
                !float.IsFinite(pct) || pct < 0) return false;
            flush();
            // Stored relative to the base font size, not the enclosing tag: 50% inside 200% gives
            // 0.5, not 1.
            sizes.Add(pct / 100f);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Reads name=value, allowing spaces around '=' and one pair of matching quotes, so color =
    /// "red" yields red. The result is true only for a non-empty value, which lets TryColor and the
    /// size check index into it.
    /// </summary>
    static bool TryValue(ReadOnlySpan<char> tag, string name, out ReadOnlySpan<char> value)
    {
        value = default;
        if (tag.Length <= name.Length + 1 || !tag.StartsWith(name, StringComparison.OrdinalIgnoreCase)) return false;
        var rest = tag[name.Length..].TrimStart();
        if (rest.Length == 0 || rest[0] != '=') return false;
        value = rest[1..].Trim();
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0]) value = value[1..^1];
        return value.Length > 0;
    }

    static bool TryColor(ReadOnlySpan<char> text, out Color color)
    {
        // A leading '#' is left to the HTML colour parser; other text must equal a listed name, in
        // any letter case.
        if (text[0] == '#') return Color.TryParseHtml(text.ToString(), out color);
        foreach (var (name, c) in Named)
            if (text.Equals(name, StringComparison.OrdinalIgnoreCase)) { color = c; return true; }
        color = Color.White;
        return false;
    }
}
