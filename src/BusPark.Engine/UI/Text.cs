/*
 * Breaks styled text into positioned segments that fit a rectangle, with optional word wrap,
 * auto-sizing and nine-way alignment. Setting the content or the rich-text switch parses it into
 * runs at once, while layout waits until a result such as the segments or line count is read. That
 * read compares the current inputs with a saved key and, on a difference, places words line by
 * line, then shifts the finished lines into alignment. Widths and line heights come from one
 * measurer shared by all texts.
 */
using System.Numerics;

namespace BusPark.Engine.UI;

/// <summary>
/// The order matters: alignment code takes the value modulo 3 as the column and divided by 3 as the
/// row, so BottomLeft, 6, gives column 0 and row 2.
/// </summary>
public enum Alignment
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
}

/// <summary>Measures text for layout; the window layer installs one backed by the real font.</summary>
public interface ITextMeasurer
{
    /// <summary>Advance width of the characters at a font size, in the same units as the size.</summary>
    float Measure(ReadOnlySpan<char> text, float fontSize, bool bold);
    float LineHeight(float fontSize);
}

/// <summary>A headless stand-in: every character is 0.55 of the size wide; lines are 1.2 of it.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();
    /// <summary>
    /// Bold characters count 0.6 of the size: ten characters at size 20 measure 110, or 120 in
    /// bold.
    /// </summary>
    public float Measure(ReadOnlySpan<char> text, float fontSize, bool bold) => text.Length * fontSize * (bold ? 0.6f : 0.55f);
    public float LineHeight(float fontSize) => fontSize * 1.2f;
}

/// <summary>One placed stretch of a run: characters [Start, Start + Length) of run <see cref="RunIndex"/>.</summary>
public struct TextSegment
{
    public int RunIndex, Start, Length, Line;
    /// <summary>Left edge and line top, from the rect's upper-left corner, x right and y down, canvas units.</summary>
    public float X, Y;
    public float Width, FontSize, LineHeight;
}

/// <summary>Styled text in its rect: runs parsed once per content change, laid out again only when something changes.</summary>
public sealed class Text : Graphic
{
    static ITextMeasurer _measurer = ApproximateTextMeasurer.Instance;
    /// <summary>
    /// Raised on each measurer assignment; a text whose saved version differs lays out again at its
    /// next read.
    /// </summary>
    static int _measurerVersion;

    string _content = "";
    bool _rich = true;
    readonly List<TextRun> _runs = new();
    readonly List<TextSegment> _segments = new();
    readonly List<float> _lineWidths = new();
    // Layout key.
    string? _laidContent;
    Vector2 _laidSize;
    float _laidFontSize, _laidMin, _laidMax;
    bool _laidAuto, _laidWrap, _laidRich, _laidValid;
    Alignment _laidAlign;
    int _laidMeasurer = -1;
    float _effectiveSize;
    float _textHeight;

    public static ITextMeasurer Measurer
    {
        get => _measurer;
        // Null falls back to the approximate measurer, so layout always has one to call.
        set { _measurer = value ?? ApproximateTextMeasurer.Instance; _measurerVersion++; }
    }

    /// <summary>
    /// Hit-testing passes over graphics that do not catch the pointer, so a press on a label
    /// reaches what lies behind it.
    /// </summary>
    public Text() { CatchesPointer = false; }

    public string Content
    {
        get => _content;
        set
        {
            value ??= "";
            // Equal text keeps the old string instance, which lets the layout key compare content
            // by reference.
            if (value == _content) return;
            _content = value;
            RichText.Parse(_content, _runs, _rich);
        }
    }

    public bool RichTextEnabled
    {
        get => _rich;
        set
        {
            if (_rich == value) return;
            _rich = value;
            RichText.Parse(_content, _runs, _rich);
        }
    }

    public float FontSize { get; set; } = 36f;
    public bool AutoSize { get; set; }
    public float FontSizeMin { get; set; } = 18f;
    public float FontSizeMax { get; set; } = 72f;
    public Alignment Alignment { get; set; } = Alignment.Center;
    public bool WordWrap { get; set; } = true;

    public IReadOnlyList<TextRun> Runs => _runs;

    /// <summary>The size used after auto-sizing.</summary>
    public float EffectiveFontSize { get { EnsureLayout(); return _effectiveSize; } }

    /// <summary>
    /// The same list is cleared and refilled by the next layout, so copy the segments if they must
    /// outlive a change.
    /// </summary>
    public IReadOnlyList<TextSegment> Segments { get { EnsureLayout(); return _segments; } }
    public int LineCount { get { EnsureLayout(); return _lineWidths.Count; } }
    public float TextHeight { get { EnsureLayout(); return _textHeight; } }

    /// <summary>Lays the runs out in the rect if anything that affects it changed since the last time.</summary>
    public void EnsureLayout()
    {
        // The size is read afresh each time, so a parent's resize that changes this rect is
        // noticed without any notification.
        var size = Rect.Size;
        if (_laidValid && ReferenceEquals(_laidContent, _content) && _laidSize == size && _laidFontSize == FontSize &&
            _laidAuto == AutoSize && _laidMin == FontSizeMin && _laidMax == FontSizeMax && _laidWrap == WordWrap &&
            _laidAlign == Alignment && _laidRich == _rich && _laidMeasurer == _measurerVersion) return;
        _laidContent = _content;
        _laidSize = size;
        _laidFontSize = FontSize;
        _laidAuto = AutoSize;
        _laidMin = FontSizeMin;
        _laidMax = FontSizeMax;
        _laidWrap = WordWrap;
        _laidAlign = Alignment;
        _laidRich = _rich;
        _laidMeasurer = _measurerVersion;
        _laidValid = true;

        if (!AutoSize)
        {
            LayOut(FontSize, size);
            return;
        }
        // Swapped limits are tolerated, and the lower one is never below 1.
        float max = MathF.Max(FontSizeMin, FontSizeMax), min = MathF.Max(1f, MathF.Min(FontSizeMin, FontSizeMax));
        // Tries whole steps downward and keeps the first size that fits. With limits 18 and 72 it
        // tries 72, 71 and so on to 19; size 18 is then used whether it fits or not.
        for (float s = MathF.Floor(max); s > min; s -= 1f)
            if (LayOut(s, size)) return;
        LayOut(min, size);
    }

    /// <summary>Places the runs at one font size; true when everything fits the rect.</summary>
    bool LayOut(float fontSize, Vector2 box)
    {
        _effectiveSize = fontSize;
        _segments.Clear();
        _lineWidths.Clear();
        var m = _measurer;
        float x = 0, y = 0, lineHeight = 0;
        int lineStart = 0;
        bool fits = true;
        float maxWidth = box.X;

        void EndLine(float emptyHeight)
        {
            // Only a line without text still has zero height here; it takes the height of the
            // break that ends it.
            if (lineHeight <= 0) lineHeight = emptyHeight;
            for (int k = lineStart; k < _segments.Count; k++)
            {
                var s = _segments[k];
                // The tallest piece sets the line's height, known only once the line is complete,
                // so it is written back to the segments then.
                s.LineHeight = lineHeight;
                _segments[k] = s;
            }
            _lineWidths.Add(x);
            if (x > maxWidth + 0.01f) fits = false;
            y += lineHeight;
            x = 0;
            lineHeight = 0;
            lineStart = _segments.Count;
        }

        for (int r = 0; r < _runs.Count; r++)
        {
            var run = _runs[r];
            float size = fontSize * run.SizeScale;
            if (run.IsLineBreak) { EndLine(m.LineHeight(size)); continue; }
            var text = run.Text.AsSpan();
            int i = 0;
            while (i < text.Length)
            {
                // A word and the spaces after it.
                int end = i;
                while (end < text.Length && text[end] != ' ') end++;
                int wordEnd = end;
                while (end < text.Length && text[end] == ' ') end++;
                float wordWidth = m.Measure(text[i..wordEnd], size, run.Bold);
                // The word is tested without its trailing spaces, and x > 0 keeps an overlong word
                // from leaving an empty line before it. With the approximate measurer at size 20
                // and width 100, "hello " takes 66 and "world" needs 55 more, so "world" wraps.
                if (WordWrap && x > 0 && x + wordWidth > maxWidth + 0.01f) EndLine(m.LineHeight(size));
                float width = m.Measure(text[i..end], size, run.Bold);
                Append(r, i, end - i, x, y, width, size);
                x += width;
                lineHeight = MathF.Max(lineHeight, m.LineHeight(size));
                i = end;
            }
        }
        // Closes the last line, whose width Align needs. A break at the very end adds no further
        // empty line.
        if (_segments.Count > lineStart) EndLine(m.LineHeight(fontSize));
        _textHeight = y;
        if (y > box.Y + 0.01f) fits = false;
        Align(box);
        return fits;
    }

    void Append(int run, int start, int length, float x, float y, float width, float size)
    {
        if (_segments.Count > 0)
        {
            var last = _segments[^1];
            // Neighbouring words of one run on one line merge into a single segment. The exact
            // comparison of Y is sound because y changes only when a line ends, and alignment
            // comes after all appends.
            if (last.RunIndex == run && last.Y == y && last.Start + last.Length == start)
            {
                last.Length += length;
                last.Width += width;
                _segments[^1] = last;
                return;
            }
        }
        // A line's width is added when it ends, so the count of widths is the index of the line
        // still open.
        _segments.Add(new TextSegment { RunIndex = run, Start = start, Length = length, X = x, Y = y, Width = width, FontSize = size, Line = _lineWidths.Count });
    }

    void Align(Vector2 box)
    {
        int col = (int)Alignment % 3, row = (int)Alignment / 3;
        // Text taller than the box gets a negative offset: height 80 in a box of 50 shifts by -15
        // when centred, overflowing equally above and below.
        float dy = row switch { 0 => 0, 1 => (box.Y - _textHeight) * 0.5f, _ => box.Y - _textHeight };
        for (int k = 0; k < _segments.Count; k++)
        {
            var s = _segments[k];
            float lw = TrimmedWidth(s.Line);
            float dx = col switch { 0 => 0, 1 => (box.X - lw) * 0.5f, _ => box.X - lw };
            s.X += dx;
            s.Y += dy;
            _segments[k] = s;
        }
    }

    // Trailing spaces do not count when centring or right-aligning a line.
    float TrimmedWidth(int line)
    {
        float w = _lineWidths[line];
        // Searching backwards finds the line's last segment first, and only that one is trimmed.
        // Its spaces are measured at its own size and weight, then taken off the full width.
        for (int k = _segments.Count - 1; k >= 0; k--)
        {
            var s = _segments[k];
            if (s.Line != line) continue;
            var text = _runs[s.RunIndex].Text.AsSpan(s.Start, s.Length);
            int trimmed = text.TrimEnd(' ').Length;
            if (trimmed == text.Length) return w;
            var run = _runs[s.RunIndex];
            return w - _measurer.Measure(text[trimmed..], s.FontSize, run.Bold);
        }
        return w;
    }
}
