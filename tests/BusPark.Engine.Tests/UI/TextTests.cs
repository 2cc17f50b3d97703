/*
 * Checks how rich text becomes runs and how runs are placed in a box. Markup tests call the parser
 * directly and compare the runs as one string. Placement tests build a Text in a headless world,
 * where character widths are fixed, and compare each segment's text and position. Reading Runs,
 * Segments or EffectiveFontSize right after setting a property gives the up-to-date result, with
 * no frame stepped in between.
 */
using System.Numerics;
using BusPark.Engine.UI;

namespace BusPark.Engine.Tests.UI;

public class TextTests
{
    /// <summary>
    /// Joins the runs' own text forms: quoted text, then colour as RGBA hex, size factor and "b"
    /// for bold where they apply. A line break is a run of its own.
    /// </summary>
    static string Runs(string text, bool rich = true)
    {
        var runs = new List<TextRun>();
        RichText.Parse(text, runs, rich);
        return string.Join(" | ", runs);
    }

    /// <summary>
    /// Unknown tags and bad values stay as text, but a stray known closer is dropped:
    /// "&lt;color=nocolour&gt;x&lt;/color&gt;" keeps its opener and loses its closer.
    /// </summary>
    [Theory]
    [InlineData("Plain", "'Plain'")]
    [InlineData("", "")]
    [InlineData("<color=#FF0000>Red</color> rest", "'Red' #FF0000FF | ' rest'")]
    [InlineData("<color=\"#00ff0080\">half</color>", "'half' #00FF0080")]
    [InlineData("<color=yellow>Y</color>", "'Y' #FFFF00FF")]
    [InlineData("<size=150%>Big</size>", "'Big' x1.5")]
    [InlineData("<b>Bold</b>", "'Bold' b")]
    [InlineData("<B>Bold</B>", "'Bold' b")]
    [InlineData("a<br>b", "'a' | <br> | 'b'")]
    [InlineData("a\nb\r\nc", "'a' | <br> | 'b' | <br> | 'c'")]
    [InlineData("<color=#fff><b>x</b></color>", "'x' #FFFFFFFF b")]
    [InlineData("<b><color=#f00>a<size=50%>b</size></color>c</b>", "'a' #FF0000FF b | 'b' #FF0000FF x0.5 b | 'c' b")]
    [InlineData("<color=#f00>a<color=#00f>b</color>c</color>", "'a' #FF0000FF | 'b' #0000FFFF | 'c' #FF0000FF")]
    [InlineData("2 < 3 > 1", "'2 < 3 > 1'")]
    [InlineData("<i>kept</i>", "'<i>kept</i>'")]
    [InlineData("<color=nocolour>x</color>", "'<color=nocolour>x'")]
    [InlineData("<size=big>x", "'<size=big>x'")]
    [InlineData("<size=1,5%>x", "'<size=1,5%>x'")]
    [InlineData("</b>stray closers</color>", "'stray closers'")]
    [InlineData("open <b", "'open <b'")]
    [InlineData("<b></b>", "")]
    public void Markup_is_parsed_into_runs(string text, string expected) => Assert.Equal(expected, Runs(text));

    /// <summary>
    /// Turning markup off keeps the tags as text, yet a newline still splits the runs.
    /// </summary>
    [Fact]
    public void Markup_is_left_as_text_when_rich_text_is_off() =>
        Assert.Equal("'<b>x</b>' | <br> | 'y'", Runs("<b>x</b>\ny", rich: false));

    [Fact]
    public void Content_is_parsed_once_per_change()
    {
        var f = new UiFixture();
        var t = f.World.CreateNode("t", f.Canvas("c").Node).AddComponent<Text>();
        t.Content = "<b>a</b>";
        var first = t.Runs[0];
        t.Content = "<b>a</b>";
        // Setting equal content again must keep the same string instance in the run; a new parse
        // would have cut a new one.
        Assert.Same(first.Text, t.Runs[0].Text);
        t.Content = "b";
        Assert.Equal("'b'", string.Join(" | ", t.Runs));
    }

    static Text Box(UiFixture f, float w, float h, string content, Alignment align = Alignment.TopLeft)
    {
        var t = f.World.CreateNode("t", f.Canvas("c").Node).AddComponent<Text>();
        t.Rect.SizeDelta = new Vector2(w, h);
        t.FontSize = 20;
        t.Alignment = align;
        t.Content = content;
        return t;
    }

    /// <summary>
    /// Writes each segment as its text and its offset in the box. A segment is a slice of a run, so
    /// Start and Length index into that run's text.
    /// </summary>
    static string Placed(Text t)
    {
        var parts = new List<string>();
        foreach (var s in t.Segments)
            parts.Add(FormattableString.Invariant($"[{t.Runs[s.RunIndex].Text.Substring(s.Start, s.Length)}]@{s.X:0.#},{s.Y:0.#}"));
        return string.Join(" ", parts);
    }

    // The headless measurer: 11 units a character at size 20, lines 24 high.
    [Theory]
    [InlineData("one two", 200, Alignment.TopLeft, "[one two]@0,0")]
    [InlineData("one two three", 100, Alignment.TopLeft, "[one two ]@0,0 [three]@0,24")]
    [InlineData("ab<br>cd", 200, Alignment.TopLeft, "[ab]@0,0 [cd]@0,24")]
    [InlineData("ab", 200, Alignment.Center, "[ab]@89,38")]
    [InlineData("ab", 200, Alignment.BottomRight, "[ab]@178,76")]
    [InlineData("ab cd", 200, Alignment.TopRight, "[ab cd]@145,0")]
    [InlineData("ab <size=200%>cd</size>", 200, Alignment.TopLeft, "[ab ]@0,0 [cd]@33,0")]
    [InlineData("abcdefghijklmnopq", 100, Alignment.TopLeft, "[abcdefghijklmnopq]@0,0")]
    public void Runs_are_placed_with_wrapping_and_alignment(string content, float width, Alignment align, string expected)
    {
        // The box is 100 high. Centred "ab" is 22 wide and 24 high, so it lands at (200 - 22) / 2
        // = 89 and (100 - 24) / 2 = 38. "one two three" needs 143 of 100 and wraps after "one two
        // ", while a single word that is too long overflows unbroken.
        var f = new UiFixture();
        Assert.Equal(expected, Placed(Box(f, width, 100, content, align)));
    }

    [Fact]
    public void Auto_size_shrinks_until_the_text_fits()
    {
        var f = new UiFixture();
        var t = Box(f, 110, 30, "0123456789");
        t.AutoSize = true;
        t.FontSizeMin = 8;
        t.FontSizeMax = 40;
        // 10 characters at 0.55 of the size within 110 wide: 20; one line 1.2 of it within 30 high: 25.
        Assert.Equal(20f, t.EffectiveFontSize);
        // Width no longer limits the size, so the height does: 30 / 1.2 = 25.
        t.Rect.SizeDelta = new Vector2(1000, 30);
        Assert.Equal(25f, t.EffectiveFontSize);
        // Nothing near this box fits even at the minimum, so the size stops at FontSizeMin and the
        // text overflows.
        t.Rect.SizeDelta = new Vector2(10, 5);
        Assert.Equal(8f, t.EffectiveFontSize);
    }
}
