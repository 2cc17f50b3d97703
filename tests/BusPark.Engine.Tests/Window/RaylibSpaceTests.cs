/*
 * Checks that the picture drawn through RaylibSpace agrees with what the engine's Camera says. A
 * world point goes through ToDrawSpace, View and Projection to a window pixel counted from the top
 * left, and WindowToScreen turns that into the camera's screen point counted from the bottom left.
 * The other tests cover the parts of that path: the directions on screen, the handedness of world
 * matrices, the pixel flip, and the split of the depth range between base picture and overlay.
 */
using System.Numerics;
using BusPark.Engine.Hosting;
using BusPark.Engine.Raylib;

namespace BusPark.Engine.Tests.Window;

public class RaylibSpaceTests
{
    /// <summary>
    /// Two window sizes, two projections and five points make 20 cases. One size is upright and one
    /// is wide, so a swapped width and height would show.
    /// </summary>
    public static TheoryData<int, int, bool, Vector3> Points()
    {
        var data = new TheoryData<int, int, bool, Vector3>();
        Vector3[] points = [new(0, 0, 0), new(4, 0, 3), new(-3, 1, -2), new(2.5f, 2, 8), new(-6, 0, 6)];
        foreach (var (w, h) in new[] { (540, 960), (1920, 1080) })
        foreach (bool ortho in new[] { false, true })
        foreach (var p in points)
            data.Add(w, h, ortho, p);
        return data;
    }

    [Theory]
    [MemberData(nameof(Points))]
    public void The_drawn_picture_puts_points_where_the_camera_says(int width, int height, bool ortho, Vector3 point)
    {
        var host = HeadlessHost.Create(new HostOptions { ScreenWidth = width, ScreenHeight = height });
        var node = host.World.CreateNode("cam");
        node.Transform.Position = new Vector3(1f, 14f, -9f);
        // The camera is turned about all three axes, so an error in the order or sign of any of
        // them moves the points.
        node.Transform.EulerAngles = new Vector3(55f, 20f, 5f);
        var cam = node.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        cam.Orthographic = ortho;
        cam.OrthographicSize = 8f;

        var expected = cam.WorldToScreenPoint(point);
        var window = RaylibSpace.ProjectToWindow(cam, point, width, height);
        // Both results must count rows from the bottom before they are compared, since
        // ProjectToWindow counts them from the top.
        var screen = RaylibSpace.WindowToScreen(window, height);

        Assert.True(MathF.Abs(expected.X - screen.X) < 0.05f && MathF.Abs(expected.Y - screen.Y) < 0.05f,
            $"camera says ({expected.X}, {expected.Y}), drawing gives ({screen.X}, {screen.Y})");
    }

    [Fact]
    public void Right_of_the_camera_is_right_on_screen_and_up_is_up()
    {
        var host = HeadlessHost.Create(new HostOptions { ScreenWidth = 540, ScreenHeight = 960 });
        // The camera keeps its default pose, and the points five units along z lie ahead of it.
        // The window's centre is at (270, 480).
        var cam = host.World.CreateNode("cam").AddComponent<Camera>();
        var right = RaylibSpace.ProjectToWindow(cam, new Vector3(1, 0, 5), 540, 960);
        var up = RaylibSpace.ProjectToWindow(cam, new Vector3(0, 1, 5), 540, 960);
        Assert.True(right.X > 270f, $"{right}");
        Assert.True(up.Y < 480f, $"{up}"); // window rows count down from the top
    }

    [Fact]
    public void Drawing_space_keeps_world_matrices_proper_rotations()
    {
        var world = Matrix4x4.CreateScale(2f, 1f, 3f) * Matrix4x4.CreateFromYawPitchRoll(0.7f, 0.2f, 0.1f) * Matrix4x4.CreateTranslation(3, 1, 2);
        var drawn = RaylibSpace.ToDrawSpace(world);
        // The scales give a determinant of 2 * 1 * 3 = 6. A single mirroring would make it -6 and
        // turn the triangles inside out, so the conversion has to mirror on both sides of the
        // matrix.
        Assert.Equal(world.GetDeterminant(), drawn.GetDeterminant(), 4);
        var p = new Vector3(0.5f, -0.25f, 0.4f);
        // The point is moved in the world and then converted; below, the mirrored vertex goes
        // through the converted matrix. Both ways must end at the same place.
        var expected = RaylibSpace.ToDrawSpace(Vector3.Transform(p, world));
        // A mesh vertex mirrored in its own x is the same surface point of a symmetric primitive.
        var actual = Vector3.Transform(new Vector3(-p.X, p.Y, p.Z), drawn);
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f);
    }

    /// <summary>
    /// Only y changes, to height - y: a pixel at row 300 of 480 becomes 180, and x is kept.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 960f, 0f, 960f)]
    [InlineData(100f, 960f, 960f, 100f, 0f)]
    [InlineData(20f, 300f, 480f, 20f, 180f)]
    public void Window_pixels_turn_into_bottom_left_screen_points(float x, float y, float height, float ex, float ey)
    {
        Assert.Equal(new Vector2(ex, ey), RaylibSpace.WindowToScreen(new Vector2(x, y), height));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_overlay_lies_in_front_of_the_base_picture_yet_keeps_its_own_depth_order(bool ortho)
    {
        var host = HeadlessHost.Create(new HostOptions { ScreenWidth = 540, ScreenHeight = 960 });
        var cam = host.World.CreateNode("cam").AddComponent<Camera>();
        cam.Orthographic = ortho;
        cam.NearClip = 0.3f;
        cam.FarClip = 100f;
        var plain = RaylibSpace.Projection(cam, 0.5625f);
        var view = RaylibSpace.View(cam);
        // The points must stay ordered from near to far, because the loop expects the overlay's
        // depth to rise from one to the next. The first and last lie just inside the clip planes
        // at 0.3 and 100.
        Vector3[] points = [new(0f, 0f, 0.31f), new(1f, -1f, 2f), new(0.5f, 0.2f, 30f), new(-2f, 3f, 99.9f)];

        float Depth(Vector3 p, Matrix4x4 projection, out Vector2 xy)
        {
            var clip = Vector4.Transform(new Vector4(RaylibSpace.ToDrawSpace(p), 1f), view * projection);
            // The division by w gives the final position and depth; in perspective the clip values
            // alone could not be compared between points.
            xy = new Vector2(clip.X / clip.W, clip.Y / clip.W);
            return clip.Z / clip.W;
        }

        float nearestBase = float.MaxValue, farthestOverlay = float.MinValue, lastOverlay = float.MinValue;
        foreach (var p in points)
        {
            float baseDepth = Depth(p, RaylibSpace.IntoDepthRange(plain, overlay: false), out var baseXY);
            float overlayDepth = Depth(p, RaylibSpace.IntoDepthRange(plain, overlay: true), out var overlayXY);
            Depth(p, plain, out var plainXY);
            // Squeezing the depth must not shift the picture, so x and y are compared with those
            // of the plain projection.
            Assert.True(Vector2.Distance(plainXY, baseXY) < 1e-5f && Vector2.Distance(plainXY, overlayXY) < 1e-5f);
            Assert.InRange(baseDepth, -1f, 1f);
            Assert.InRange(overlayDepth, -1f, 1f);
            Assert.True(overlayDepth > lastOverlay, "overlay objects must still hide those behind them");
            lastOverlay = overlayDepth;
            nearestBase = MathF.Min(nearestBase, baseDepth);
            farthestOverlay = MathF.Max(farthestOverlay, overlayDepth);
        }
        // This is checked after the loop because it compares across points: even the overlay's
        // point at 99.9 must come in front of the base point at 0.31.
        Assert.True(farthestOverlay < nearestBase, $"overlay depth reaches {farthestOverlay}, base starts at {nearestBase}");
    }
}
