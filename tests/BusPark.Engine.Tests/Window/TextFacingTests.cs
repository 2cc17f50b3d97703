/*
 * Checks that text can be read from the camera whichever way its node is turned.
 * TextFacing.ReadingSign gives the sign to apply to the text's local X axis, and the test projects
 * the origin, a point one unit along and a point one unit up into window pixels to see where they
 * land.
 */
using System.Numerics;
using BusPark.Engine.Hosting;
using BusPark.Engine.Raylib;

namespace BusPark.Engine.Tests.Window;

public class TextFacingTests
{
    public enum Pose { FlatOnTheGround, TurnedLikeTheCamera, LookingAtTheCamera, FacingAgainstTheView }

    /// <summary>
    /// Pairs each pose with both projections, giving 4 * 2 = 8 cases.
    /// </summary>
    public static TheoryData<Pose, bool> Cases()
    {
        var data = new TheoryData<Pose, bool>();
        foreach (var pose in Enum.GetValues<Pose>())
        foreach (bool ortho in new[] { false, true })
            data.Add(pose, ortho);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_line_of_text_runs_left_to_right_and_upright_in_the_window(Pose pose, bool ortho)
    {
        var host = HeadlessHost.Create(new HostOptions { ScreenWidth = 540, ScreenHeight = 960 });
        var camNode = host.World.CreateNode("cam");
        camNode.Transform.Position = new Vector3(2f, 40f, -30f);
        camNode.Transform.EulerAngles = new Vector3(42f, 0f, 0f);
        var cam = camNode.AddComponent<Camera>();
        cam.FieldOfView = 30f;
        cam.Orthographic = ortho;
        cam.OrthographicSize = 20f;

        var text = host.World.CreateNode("text").Transform;
        text.Position = new Vector3(6f, 0.5f, 8f);
        switch (pose)
        {
            case Pose.FlatOnTheGround: text.EulerAngles = new Vector3(90f, 0f, 0f); break;
            case Pose.TurnedLikeTheCamera: text.Rotation = camNode.Transform.Rotation; break;
            case Pose.LookingAtTheCamera: text.LookAt(camNode.Transform.Position); break;
            // Forward here points back along the view, the opposite of TurnedLikeTheCamera, so one
            // sign for both poses could not keep the text readable.
            default: text.Rotation = MathX.LookRotation(-camNode.Transform.Forward); break;
        }

        var world = text.LocalToWorldMatrix;
        float across = TextFacing.ReadingSign(world, cam);
        // Only X is multiplied by the sign. Height is left as it is, so a text that is upside down
        // still fails.
        Vector2 At(float x, float y) =>
            RaylibSpace.ProjectToWindow(cam, Vector3.Transform(new Vector3(across * x, y, 0f), world), 540, 960);
        var origin = At(0f, 0f);
        Assert.True(At(1f, 0f).X > origin.X + 1f, $"{pose}: the next glyph lands at {At(1f, 0f)} from {origin}");
        // Window Y grows downwards, so the top of a glyph has the smaller Y. The margin of one
        // pixel rules out text seen edge on.
        Assert.True(At(0f, 1f).Y < origin.Y - 1f, $"{pose}: the glyph's top lands at {At(0f, 1f)} from {origin}");
    }
}
