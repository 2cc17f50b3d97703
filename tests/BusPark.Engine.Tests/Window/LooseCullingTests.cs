/*
 * Holds the culling boxes of ribbons, particle billboards and texts to two rules: the box contains
 * the corners that are drawn, and the frustum keeps it while any of them shows. Make wraps each
 * kind in a Fixture of two functions that take a world position, move the object there and return
 * its corners or its culling box. The single theory slides that position over the four screen
 * edges and compares the two results. At the end it asks for the opposite, that an object far
 * outside is culled. The camera and the visibility check come from FrustumTests.
 */
using System.Numerics;
using BusPark.Engine.Hosting;
using BusPark.Engine.Raylib;
using BusPark.Engine.Rendering;
using BusPark.Engine.Splines;

namespace BusPark.Engine.Tests.Window;

/// <summary>Lines, bands, particles and 3D texts are culled by the box of the corners they draw.</summary>
public class LooseCullingTests
{
    /// <summary>
    /// These must equal the sizes in FrustumTests, because ReachesScreen projects with that class's
    /// own aspect ratio.
    /// </summary>
    const int Width = 540, Height = 960;
    // The default font's size and padding; a text's glyph quads, as the drawing lays them out, span the line's width.
    const float FontBase = 10f, Pad = 4f, TextWidth = 52f;

    /// <summary>
    /// The names select the case in Make. One that matches no case there is built as a centred
    /// text.
    /// </summary>
    public static TheoryData<string> Kinds() => new()
    {
        "line", "band", "particles", "text centred", "text from the left", "text from the right", "text seen from behind",
    };

    /// <summary>
    /// Both functions move the object or rebuild it as a side effect, so they must be given the
    /// same position before their results can be compared.
    /// </summary>
    sealed class Fixture
    {
        public required Func<Vector3, Vector3[]> Corners;
        public required Func<Vector3, Bounds> CullingBox;
    }

    static Fixture Make(HeadlessHost host, Camera cam, string kind)
    {
        var world = host.World;
        switch (kind)
        {
            case "line":
            {
                var line = world.CreateWith<LineView>("line");
                // The points are meant relative to the node, so that moving the transform in Build
                // moves the whole line.
                line.UseWorldSpace = false;
                line.StartWidth = 0.6f;
                line.EndWidth = 1.4f;
                line.Node.Transform.LocalRotation = MathX.Euler(0f, 30f, 0f);
                line.SetPositions([new Vector3(-2f, 0f, 0f), new Vector3(0f, 0.5f, 1f), new Vector3(2.5f, 0f, -0.5f)]);
                // The positions must be set before this line, because the buffer's length is
                // worked out from the line as it stands.
                var buffer = new RibbonVertex[LineRibbon.VertexCount(line)];
                // The buffer is refilled on each call and only the returned count is valid. In the
                // lambdas below Build runs before the slice is taken, and ToArray copies the
                // corners so that the later CullingBox call does not overwrite them.
                int Build(Vector3 at)
                {
                    line.Transform.Position = at;
                    return LineRibbon.Build(line, cam.Transform.Position, buffer);
                }
                return new Fixture
                {
                    Corners = at => buffer.AsSpan(0, Build(at)).ToArray().Select(v => v.Position).ToArray(),
                    CullingBox = at => CullBounds.OfCorners(buffer.AsSpan(0, Build(at))),
                };
            }
            case "band":
            {
                var band = world.CreateWith<SplineMeshView>("band");
                band.Width = 1.5f;
                var samples = new SplineSample[SplineRibbon.MaxSamples];
                var buffer = new RibbonVertex[SplineRibbon.MaxSamples * 2];
                // The band is moved by rebuilding its spline around the new position, with the
                // offset in the points and not in the node's transform.
                int Build(Vector3 at)
                {
                    band.Spline = new Spline([
                        new SplinePoint(at + new Vector3(-3f, 0f, 0f), Vector3.Zero, new Vector3(0f, 0f, 2f)),
                        new SplinePoint(at + new Vector3(0f, 0f, 2f), new Vector3(-2f, 0f, 0f), new Vector3(2f, 0f, 0f)),
                        new SplinePoint(at + new Vector3(3f, 0f, -1f), new Vector3(0f, 0f, 2f), Vector3.Zero),
                    ]);
                    return SplineRibbon.Build(band, samples, buffer);
                }
                return new Fixture
                {
                    Corners = at => buffer.AsSpan(0, Build(at)).ToArray().Select(v => v.Position).ToArray(),
                    CullingBox = at => CullBounds.OfCorners(buffer.AsSpan(0, Build(at))),
                };
            }
            case "particles":
            {
                var fx = world.CreateNode("fx").AddComponent<ParticleEmitter>();
                fx.Loop = true;
                fx.Count = 12;
                fx.StartSpeed = 3f;
                fx.StartSize = 1.2f;
                fx.Spread = 60f;
                // The steps let particles be born and spread before anything is measured. No step
                // follows, so Corners and CullingBox see the same particles at the same age.
                for (int i = 0; i < 40; i++) host.Step();
                var buffer = new ParticleBillboard[ParticleBillboards.MaxAlive(fx)];
                int Fill(Vector3 at)
                {
                    fx.Transform.Position = at;
                    return ParticleBillboards.Fill(fx, buffer);
                }
                return new Fixture
                {
                    // Each quad as the drawing spans it: the camera's right and up, half the size each way.
                    Corners = at =>
                    {
                        int n = Fill(at);
                        var right = cam.Transform.Right;
                        var up = cam.Transform.Up;
                        var corners = new List<Vector3>();
                        for (int i = 0; i < n; i++)
                        {
                            var r = right * (buffer[i].Size * 0.5f);
                            var u = up * (buffer[i].Size * 0.5f);
                            // A corner lies half the diagonal from the centre: a size of 1.2 puts
                            // it about 0.85 away, not 0.6. OfBillboards is given no camera, so its
                            // box must have room for this whichever way the quad faces.
                            corners.AddRange([buffer[i].Position - r + u, buffer[i].Position - r - u, buffer[i].Position + r - u, buffer[i].Position + r + u]);
                        }
                        return corners.ToArray();
                    },
                    CullingBox = at => CullBounds.OfBillboards(buffer.AsSpan(0, Fill(at))),
                };
            }
            default:
            {
                var text = world.CreateNode("text");
                text.Transform.LocalRotation = MathX.Euler(70f, 20f, 0f);
                text.Transform.LocalScale = new Vector3(1.5f, 1f, 1f);
                // Turns font units into world units: the width of 52 becomes 10.4 before the
                // node's own scale stretches it by 1.5.
                const float scale = 0.2f;
                // Where the line starts, and which way it reads, for each anchor.
                float start = kind switch { "text from the left" => 0f, "text from the right" => -TextWidth, _ => -TextWidth * 0.5f };
                // Seen from behind, the text runs the other way along the node's x axis, so its
                // corners are mirrored about the node.
                float across = kind == "text seen from behind" ? -1f : 1f;
                float top = FontBase * 0.5f;
                return new Fixture
                {
                    Corners = at =>
                    {
                        text.Transform.Position = at;
                        var world = text.Transform.LocalToWorldMatrix;
                        var corners = new List<Vector3>();
                        // With a padding of 4, a text from the left spans x from -4 to 56, one
                        // from the right -56 to 4 and a centred one -30 to 30; y runs from 9 down
                        // to -9.
                        foreach (float x in new[] { start - Pad, start + TextWidth + Pad })
                        foreach (float y in new[] { top + Pad, top - FontBase - Pad })
                            corners.Add(Vector3.Transform(new Vector3(across * x * scale, y * scale, 0f), world));
                        return corners.ToArray();
                    },
                    CullingBox = at =>
                    {
                        text.Transform.Position = at;
                        // OfText is told neither the anchor nor the reading direction, so the one
                        // box has to cover all of those spans.
                        return CullBounds.OfText(TextWidth, FontBase, Pad, scale, text.Transform.LocalToWorldMatrix);
                    },
                };
            }
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Kept_past_each_edge_while_any_of_it_shows_and_culled_well_outside(string kind)
    {
        var host = HeadlessHost.Create(new HostOptions { ScreenWidth = Width, ScreenHeight = Height });
        var cam = FrustumTests.BoardCamera(host.World, false);
        var frustum = Frustum.FromCamera(cam, (float)Width / Height);
        var fixture = Make(host, cam, kind);
        int shown = 0;
        // Each edge gets 29 placements, from 20 pixels inside to 120 outside.
        foreach (var (dx, dy) in new[] { (-1f, 0f), (1f, 0f), (0f, -1f), (0f, 1f) })
        for (float pixels = -20f; pixels <= 120f; pixels += 5f)
        {
            float sx = dx < 0 ? -pixels : dx > 0 ? Width + pixels : Width * 0.5f;
            float sy = dy < 0 ? -pixels : dy > 0 ? Height + pixels : Height * 0.5f;
            var at = cam.ScreenToWorldPoint(new Vector3(sx, sy, 35f));
            var corners = fixture.Corners(at);
            // An object that drew nothing would have no first corner to start the hull from.
            Assert.NotEmpty(corners);
            var hull = new Bounds(corners[0], Vector3.Zero);
            foreach (var c in corners) hull.Encapsulate(c);
            var box = fixture.CullingBox(at);
            var grown = new Bounds(box.Center, box.Size + new Vector3(1e-3f));
            // This runs before the visibility check, so the box must hold the corners at hidden
            // placements too.
            foreach (var c in corners) Assert.True(grown.Contains(c), $"{kind}: drawn corner {c} lies outside its culling box {box.Min}..{box.Max}");
            if (!FrustumTests.ReachesScreen(cam, hull)) continue;
            shown++;
            Assert.True(frustum.Intersects(box), $"{kind} {pixels} px past edge ({dx}, {dy}) shows but was culled");
        }
        Assert.True(shown > 8, $"{kind}: only {shown} placements reached the screen");

        // This is the one place that demands culling. Without it a box of boundless size would
        // pass everything above.
        var far = cam.ScreenToWorldPoint(new Vector3(-900f, Height * 0.5f, 35f));
        Assert.False(frustum.Intersects(fixture.CullingBox(far)), $"{kind} well left of the screen was kept");
    }
}
