/*
 * Runs fc-match to find font files, loads them through raylib and turns their glyph advances into
 * width tables for text layout. Load must run before measuring, since the tables hold zeros until
 * it fills them. Measure then sums table entries and scales by font size, so Latin-1 text costs
 * one array read per character. The two loaded flags record which fonts this object owns, and
 * Dispose frees by them. TryLoadSceneFont stands apart: it shares the lookup and loading steps but
 * hands its font to the caller.
 */
using System.Diagnostics;
using BusPark.Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace BusPark.Engine.Raylib.Ui;

/// <summary>
/// The interface's TrueType font (regular and bold) found through fontconfig, with the window library's built-in font
/// as the fallback. Glyphs cover Latin-1. Also measures text for the interface layout, without allocating.
/// </summary>
public sealed class UiFont : ITextMeasurer, IDisposable
{
    const int BaseSize = 64;
    /// <summary>
    /// Indexed by codepoint, 0 to 255; each entry is an advance in units of the font size.
    /// </summary>
    readonly float[] _advance = new float[256];
    readonly float[] _boldAdvance = new float[256];
    bool _loadedRegular, _loadedBold;

    public Font Regular { get; private set; }
    public Font Bold { get; private set; }
    public bool HasBold => _loadedBold;
    public string? RegularPath { get; private set; }

    public void Load()
    {
        RegularPath = FindFont("DejaVu Sans");
        var boldPath = FindFont("DejaVu Sans:bold");
        Regular = LoadOrDefault(RegularPath, out _loadedRegular);
        // When fontconfig gives the same file for both patterns there is no separate bold face, so
        // Regular is shared instead of loading the file twice.
        Bold = boldPath != null && boldPath != RegularPath ? LoadOrDefault(boldPath, out _loadedBold) : Regular;
        // A failed bold load returned the built-in font; Regular replaces it so both weights keep
        // the same face.
        if (!_loadedBold) Bold = Regular;
        FillAdvances(Regular, _advance);
        FillAdvances(Bold, _boldAdvance);
    }

    static Font LoadOrDefault(string? path, out bool loaded)
    {
        loaded = false;
        if (path != null && File.Exists(path))
        {
            // 224 codepoints, 32 to 255: Latin-1 without the first 32 control codes.
            var codepoints = new int[256 - 32];
            for (int i = 0; i < codepoints.Length; i++) codepoints[i] = 32 + i;
            var font = RL.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
            if (font.Texture.Id != 0 && font.GlyphCount > 0)
            {
                RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                loaded = true;
                return font;
            }
            Log.Warning($"The font '{path}' could not be loaded; using the built-in font.");
        }
        return RL.GetFontDefault();
    }

    /// <summary>
    /// The bold TrueType face for text standing in the 3D scene, with mipmaps: drawn a few pixels high, the built-in
    /// pixel font's one-texel strokes drop out (a "1" keeps only its flag). None when no face loads.
    /// </summary>
    public static bool TryLoadSceneFont(out Font font)
    {
        var path = FindFont("DejaVu Sans:bold") ?? FindFont("DejaVu Sans");
        font = LoadOrDefault(path, out bool loaded);
        if (!loaded) return false;
        // Font is a struct, so the mipmaps are generated on a copy of its texture, which must be
        // written back to keep the new mipmap count.
        var texture = font.Texture;
        RL.GenTextureMipmaps(ref texture);
        font.Texture = texture;
        RL.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return true;
    }

    /// <summary>The file fontconfig gives for a pattern, or none.</summary>
    static string? FindFont(string pattern)
    {
        try
        {
            var info = new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(info);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000)) { p.Kill(); return null; }
            return p.ExitCode == 0 && output.Length > 0 && File.Exists(output) ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // A missing fc-match ends here as null, which leads callers to the built-in font.
            return null;
        }
    }

    void FillAdvances(Font font, float[] table)
    {
        // Divides by the font's own base size, as the built-in font's need not be 64. An advance
        // of 32 at base 64 is stored as 0.5 and measures 10 at size 20.
        float scale = 1f / font.BaseSize;
        for (int c = 0; c < table.Length; c++) table[c] = GlyphAdvance(font, c) * scale;
    }

    static float GlyphAdvance(Font font, int codepoint)
    {
        var g = RL.GetGlyphInfo(font, codepoint);
        // A zero advance means the font gives none, as in the built-in font, so the glyph's atlas
        // width and offset stand in.
        if (g.AdvanceX != 0) return g.AdvanceX;
        return RL.GetGlyphAtlasRec(font, codepoint).Width + g.OffsetX;
    }

    /// <summary>Advance width at size 1.</summary>
    float Advance(int codepoint, bool bold)
    {
        // The unsigned cast also sends negative values past the table.
        if ((uint)codepoint < 256) return bold ? _boldAdvance[codepoint] : _advance[codepoint];
        var font = bold ? Bold : Regular;
        return GlyphAdvance(font, codepoint) / font.BaseSize;
    }

    public float Measure(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        float w = 0;
        for (int i = 0; i < text.Length; i++) w += Advance(text[i], bold);
        return w * fontSize;
    }

    public float LineHeight(float fontSize) => fontSize * 1.2f;

    public void Dispose()
    {
        // A Bold that merely shares Regular has its flag unset, so it is not freed twice, and the
        // built-in font stays with raylib.
        if (_loadedBold) RL.UnloadFont(Bold);
        if (_loadedRegular) RL.UnloadFont(Regular);
        _loadedBold = _loadedRegular = false;
    }
}
