/*
 * Walks the visible canvas layers of a world once per Draw and issues raylib calls for their
 * images and text. Visit recurses depth first, painting a node before its children and passing the
 * accumulated group alpha down. Rectangles arrive y-up and are flipped with the screen height that
 * Draw stores first, so the geometry helpers depend on it. Masks and partial fills share one clip
 * stack, where each PushClip needs a matching PopClip. Fonts load on the first Draw and textures
 * when a sprite first needs one; both are held until Dispose.
 */
using System.Numerics;
using BusPark.Engine.Assets;
using BusPark.Engine.Rendering;
using BusPark.Engine.UI;
using RColor = Raylib_cs.Color;
using Rectangle = Raylib_cs.Rectangle;
using Texture2D = Raylib_cs.Texture2D;
using Font = Raylib_cs.Font;
using TextureFilter = Raylib_cs.TextureFilter;
using RL = Raylib_cs.Raylib;

namespace BusPark.Engine.Raylib.Ui;

/// <summary>
/// Draws the interface over the scene: visible canvas layers in sorting order, each tree in hierarchy order, with group
/// alpha, images (colour, generated shapes, textures from the content folder), fill amounts, rect masks as scissor
/// boxes and styled text. The engine's screen is y-up from the bottom; the window's is y-down from the top.
/// </summary>
public sealed unsafe class UiOverlayPass : IOverlayPass, IDisposable
{
    readonly UiFont _font = new();
    readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    readonly string _contentRoot;
    /// <summary>
    /// Each entry is already intersected with the ones below it, so the top entry alone describes
    /// the current clip.
    /// </summary>
    readonly RectF[] _clips = new RectF[32];
    int _clipDepth;
    bool _loaded;
    float _screenHeight;

    /// <param name="contentRoot">Where sprite paths are looked up; the program's content folder by default.</param>
    public UiOverlayPass(string? contentRoot = null)
    {
        // Absolute and without a trailing separator, because ResolveTexture appends exactly one
        // for its prefix test.
        _contentRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(contentRoot ?? AssetStore.DefaultRoot));
    }

    public UiFont Font => _font;

    void EnsureLoaded()
    {
        // Loading waits for the first draw because raylib needs an open window to create font
        // textures. Installing the font as Text.Measurer makes layout use the same advances as the
        // drawing.
        if (_loaded) return;
        _loaded = true;
        _font.Load();
        Text.Measurer = _font;
    }

    public void Draw(World world)
    {
        EnsureLoaded();
        var ui = UISystem.For(world);
        // Read again on each draw, so a resized window flips correctly. With height 600, a rect
        // whose top edge is at y-up 150 starts at window row 450.
        _screenHeight = world.Screen.Height;
        _clipDepth = 0;
        var layers = ui.Layers;
        for (int i = 0; i < layers.Count; i++)
        {
            var layer = layers[i];
            if (!layer.IsVisible) continue;
            var parent = layer.Node.Parent;
            // The walk starts at the layer's own node, so the alpha of groups above it has to be
            // fetched here; inside the walk it is passed down.
            Visit(layer.Node, parent != null ? CanvasGroup.AlphaOf(parent) : 1f, true);
        }
        while (_clipDepth > 0) PopClip();
    }

    void Visit(Node node, float alpha, bool layerRoot)
    {
        if (!node.ActiveInHierarchy) return;
        if (!layerRoot)
        {
            var canvas = node.GetComponent<Canvas>();
            // A disabled nested canvas hides its whole subtree. One that overrides sorting is
            // skipped here too, and is drawn only when visited as a layer root, where this test
            // does not apply.
            if (canvas != null && (!canvas.Enabled || canvas.OverrideSorting)) return;
        }
        var group = node.GetComponent<CanvasGroup>();
        // Group alphas multiply: 0.5 inside 0.5 gives 0.25. Below about half a step of an 8-bit
        // channel the whole subtree is dropped.
        if (group != null && group.Enabled) alpha *= group.Alpha;
        if (alpha <= 0.002f) return;

        var graphic = node.GetComponent<Graphic>();
        if (graphic != null && graphic.IsActiveAndEnabled)
        {
            if (graphic is Image image) DrawImage(image, alpha);
            else if (graphic is Text text) DrawText(text, alpha);
        }
        // The mask is pushed after the node's own graphic, so it clips the children and not the
        // graphic itself.
        var mask = node.GetComponent<RectMask>();
        bool clipped = mask != null && mask.Enabled;
        if (clipped) PushClip(ToTopLeft(mask!.Rect.ScreenRect));
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], alpha, false);
        if (clipped) PopClip();
    }

    // ---- geometry --------------------------------------------------------------------------------

    RectF ToTopLeft(RectF r) => new(r.X, _screenHeight - r.YMax, r.Width, r.Height);

    static Rectangle ToRl(RectF r) => new(r.X, r.Y, r.Width, r.Height);

    /// <summary>
    /// Only the alpha channel takes the group alpha. Clamping comes before the cast because a
    /// channel above 1 would otherwise wrap round in a byte.
    /// </summary>
    static RColor ToRl(Color c, float alpha) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * alpha * 255f), 0, 255));

    /// <summary>The pivot on the window, the size in pixels and the clockwise angle of a rect, for rotated drawing.</summary>
    void Placement(UIRect rect, out Vector2 pivot, out Vector2 size, out Vector2 origin, out float angle)
    {
        var t = rect.Transform;
        var ls = t.LossyScale;
        var s = rect.Size;
        // Absolute values keep the size positive under a mirrored scale.
        size = new Vector2(MathF.Abs(s.X * ls.X), MathF.Abs(s.Y * ls.Y));
        var p = t.Position;
        pivot = new Vector2(p.X, _screenHeight - p.Y);
        // The origin is measured from the top left, so the vertical pivot flips: a pivot of (0.5,
        // 0) on a 100 by 40 rect gives (50, 40).
        origin = new Vector2(size.X * rect.Pivot.X, size.Y * (1f - rect.Pivot.Y));
        var q = t.Rotation;
        // Twice atan2 of z and w is the counter-clockwise turn about z; the sign flips because
        // raylib turns clockwise on a y-down window. A quarter turn, with z equal to w, gives -90.
        // The result can span -360 to 360.
        angle = -2f * MathF.Atan2(q.Z, q.W) * MathX.Rad2Deg;
    }

    static bool IsUpright(float angle)
    {
        // The remainder keeps the sign of the angle, so negatives are moved up by a full turn.
        // Then -0.005 becomes 359.995 and still counts as upright.
        float a = angle % 360f;
        if (a < 0) a += 360f;
        return a < 0.01f || a > 359.99f;
    }

    // ---- images ----------------------------------------------------------------------------------

    void DrawImage(Image image, float alpha)
    {
        var color = ToRl(image.DrawColor, alpha);
        if (color.A == 0) return;
        var rect = image.Rect;
        // Under a camera canvas the image is drawn as its upright screen box, whatever angle
        // Placement returns.
        bool projected = rect.RootCanvas?.Mode == CanvasMode.Camera;
        var bounds = ToTopLeft(rect.ScreenRect);
        if (bounds.Width <= 0 || bounds.Height <= 0) return;
        Placement(rect, out var pivot, out var size, out var origin, out float angle);
        bool upright = projected || IsUpright(angle);

        bool fillClip = false;
        if (image.Type == ImageType.Filled)
        {
            float fill = image.FillAmount;
            if (fill <= 0f) return;
            if (image.FillMethod == FillMethod.Radial360)
            {
                // A full radial fill falls through and is drawn like an unfilled image, with its
                // sprite.
                if (fill < 1f) { DrawRadial(image, bounds, fill, color); return; }
            }
            else if (fill < 1f)
            {
                // Clipping the full shape, instead of shrinking it, keeps textures unstretched and
                // rounded corners in proportion. The clip stays on the stack until the shape is
                // drawn.
                PushClip(FillBox(image, bounds, fill));
                fillClip = true;
            }
        }

        var sprite = image.DrawSprite;
        var shape = sprite?.Shape ?? SpriteShape.Rectangle;
        switch (shape)
        {
            case SpriteShape.RoundedRectangle:
            {
                float scale = MathF.Abs(rect.Transform.LossyScale.X);
                float shortSide = MathF.Min(bounds.Width, bounds.Height);
                // Raylib takes roundness as a fraction of half the shorter side. A radius of 8 on
                // a short side of 40 gives 0.4; radii past half the side are capped at 1.
                float roundness = shortSide > 0 ? MathF.Min(1f, 2f * sprite!.CornerRadius * scale / shortSide) : 0f;
                RL.DrawRectangleRounded(ToRl(bounds), roundness, 12, color);
                break;
            }
            case SpriteShape.Circle:
                RL.DrawEllipse((int)MathF.Round(bounds.X + bounds.Width * 0.5f), (int)MathF.Round(bounds.Y + bounds.Height * 0.5f),
                    bounds.Width * 0.5f, bounds.Height * 0.5f, color);
                break;
            // The guard loads the texture on first use; when it fails, the switch goes on to the
            // plain rectangle.
            case SpriteShape.Texture when TryTexture(sprite!, out var texture):
            {
                var source = new Rectangle(0, 0, texture.Width, texture.Height);
                if (upright) RL.DrawTexturePro(texture, source, ToRl(bounds), Vector2.Zero, 0f, color);
                else RL.DrawTexturePro(texture, source, new Rectangle(pivot.X, pivot.Y, size.X, size.Y), origin, angle, color);
                break;
            }
            default:
                if (upright) RL.DrawRectangleRec(ToRl(bounds), color);
                else RL.DrawRectanglePro(new Rectangle(pivot.X, pivot.Y, size.X, size.Y), origin, angle, color);
                break;
        }
        if (fillClip) PopClip();
    }

    static RectF FillBox(Image image, RectF b, float fill)
    {
        if (image.FillMethod == FillMethod.Horizontal)
        {
            // Origin 1 fills from the right, other values from the left. A box at x 10, 200 wide
            // and a quarter full, gives a 50 wide strip at x 160 or x 10.
            float w = b.Width * fill;
            return image.FillOrigin == 1 ? new RectF(b.XMax - w, b.Y, w, b.Height) : new RectF(b.X, b.Y, w, b.Height);
        }
        float h = b.Height * fill;
        // Window rows grow downwards: the bottom origin keeps the lower part.
        return image.FillOrigin == 1 ? new RectF(b.X, b.Y, b.Width, h) : new RectF(b.X, b.YMax - h, b.Width, h);
    }

    void DrawRadial(Image image, RectF b, float fill, RColor color)
    {
        // Angles on the window run clockwise from the right.
        float start = image.FillOrigin switch { 1 => 0f, 2 => 270f, 3 => 180f, _ => 90f };
        // A quarter fill from the default origin runs from 90 to 180 clockwise, bottom to left, or
        // from 90 down to 0 counter-clockwise.
        float sweep = 360f * fill * (image.FillClockwise ? 1f : -1f);
        // The engine's clockwise is the window's clockwise too: both look at the screen from the front.
        var center = new Vector2(b.X + b.Width * 0.5f, b.Y + b.Height * 0.5f);
        // Half the diagonal lets the sector reach the corners, and the clip trims it back to the
        // box: 30 by 40 needs a radius of 25.
        float radius = MathF.Sqrt(b.Width * b.Width + b.Height * b.Height) * 0.5f;
        PushClip(b);
        if (sweep >= 0) RL.DrawCircleSector(center, radius, start, start + sweep, 64, color);
        else RL.DrawCircleSector(center, radius, start + sweep, start, 64, color);
        PopClip();
    }

    bool TryTexture(Sprite sprite, out Texture2D texture)
    {
        var path = sprite.Path!;
        // Failures are cached as well, with Id 0, so a missing sprite is looked up and warned
        // about once.
        if (_textures.TryGetValue(path, out texture)) return texture.Id != 0;
        texture = default;
        var file = ResolveTexture(path);
        if (file != null)
        {
            texture = RL.LoadTexture(file);
            if (texture.Id != 0) RL.SetTextureFilter(texture, TextureFilter.Bilinear);
        }
        if (texture.Id == 0) Log.Warning($"Sprite '{path}' was not found in the content folder; drawn as a plain rectangle.");
        _textures[path] = texture;
        return texture.Id != 0;
    }

    /// <summary>The image file of a sprite path inside the content folder; none for a path that leaves it.</summary>
    string? ResolveTexture(string path)
    {
        if (path.Length == 0 || Path.IsPathRooted(path) || path.Contains('\\')) return null;
        string full;
        try { full = Path.GetFullPath(Path.Combine(_contentRoot, path)); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return null; }
        // GetFullPath has resolved any ".." by now. The added separator stops a sibling folder
        // from matching: with a root ending in "Content", a path into "Content2" is refused.
        if (!full.StartsWith(_contentRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        if (File.Exists(full)) return full;
        if (File.Exists(full + ".png")) return full + ".png";
        return null;
    }

    // ---- text ------------------------------------------------------------------------------------

    void DrawText(Text text, float alpha)
    {
        var baseColor = text.DrawColor;
        if (baseColor.A * alpha <= 0.002f) return;
        var segments = text.Segments;
        if (segments.Count == 0) return;
        var bounds = ToTopLeft(text.Rect.ScreenRect);
        // Segment positions and font sizes are in unscaled layout units, so they are all
        // multiplied by this vertical scale.
        float scale = MathF.Abs(text.Transform.LossyScale.Y);
        var runs = text.Runs;
        for (int i = 0; i < segments.Count; i++)
        {
            var s = segments[i];
            var run = runs[s.RunIndex];
            // A run with its own colour still takes the base alpha, so fading the text fades its
            // coloured runs too.
            var c = run.HasColor ? run.Color.WithAlpha(run.Color.A * baseColor.A) : baseColor;
            var color = ToRl(c, alpha);
            if (color.A == 0) continue;
            float size = s.FontSize * scale;
            // Glyphs hang from the top of their em box; centre the box in the part of the line it takes.
            float top = s.Y + s.LineHeight - _font.LineHeight(s.FontSize) + 0.1f * s.FontSize;
            var position = new Vector2(bounds.X + s.X * scale, bounds.Y + top * scale);
            DrawRun(run.Text.AsSpan(s.Start, s.Length), position, size, run.Bold, color);
        }
    }

    void DrawRun(ReadOnlySpan<char> chars, Vector2 position, float size, bool bold, RColor color)
    {
        if (chars.Length == 0) return;
        // One slot per char is enough, since a surrogate pair shrinks to one codepoint. Short runs
        // stay on the stack.
        Span<int> codepoints = chars.Length <= 256 ? stackalloc int[chars.Length] : new int[chars.Length];
        int n = 0;
        for (int i = 0; i < chars.Length; i++)
        {
            char ch = chars[i];
            if (char.IsHighSurrogate(ch) && i + 1 < chars.Length && char.IsLowSurrogate(chars[i + 1]))
            {
                codepoints[n++] = char.ConvertToUtf32(ch, chars[i + 1]);
                i++;
            }
            else codepoints[n++] = ch;
        }
        Font font = bold && _font.HasBold ? _font.Bold : _font.Regular;
        fixed (int* p = codepoints)
        {
            // Spacing is zero because UiFont.Measure adds none; any other value would make drawn
            // text wider than its layout.
            RL.DrawTextCodepoints(font, p, n, position, size, 0f, color);
            // Without a bold face, a second pass one pixel over thickens the strokes.
            if (bold && !_font.HasBold) RL.DrawTextCodepoints(font, p, n, position + new Vector2(1, 0), size, 0f, color);
        }
    }

    // ---- clipping --------------------------------------------------------------------------------

    void PushClip(RectF r)
    {
        // Raylib holds a single scissor box and a new one replaces it, so nesting comes from
        // intersecting with the parent clip here.
        if (_clipDepth > 0) r = r.Intersect(_clips[_clipDepth - 1]);
        if (_clipDepth < _clips.Length) _clips[_clipDepth] = r;
        _clipDepth++;
        BeginClip(r);
    }

    void PopClip()
    {
        if (_clipDepth == 0) return;
        _clipDepth--;
        RL.EndScissorMode();
        // Ending scissor mode removes clipping altogether, so the enclosing clip has to be set
        // again.
        if (_clipDepth > 0) BeginClip(_clips[Math.Min(_clipDepth, _clips.Length) - 1]);
    }

    static void BeginClip(RectF r)
    {
        // Rounds outwards so partly covered edge pixels are kept: 10.4 to 20.2 becomes x 10, width
        // 11. An inverted rect gets size zero, not a negative one.
        int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(r.Y);
        int w = Math.Max(0, (int)MathF.Ceiling(r.XMax) - x), h = Math.Max(0, (int)MathF.Ceiling(r.YMax) - y);
        RL.BeginScissorMode(x, y, w, h);
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values)
            if (t.Id != 0) RL.UnloadTexture(t);
        _textures.Clear();
        if (_loaded) _font.Dispose();
        // The measurer is reset only while it is still this pass's font, so one installed by other
        // code stays in place.
        if (ReferenceEquals(Text.Measurer, _font)) Text.Measurer = ApproximateTextMeasurer.Instance;
        _loaded = false;
    }
}
