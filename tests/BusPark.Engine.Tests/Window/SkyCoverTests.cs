/*
 * Checks two decisions that let a frame skip work: leaving out the sky behind a covering face, and
 * leaving out the colour clear under an opaque backdrop. In both classes a plain-words case name
 * selects the set-up, and the test compares the decision with the expected answer. The sky test
 * runs a bounds check first and an exact check on the part's matrix second, and the sky counts as
 * hidden only when both agree.
 */
using System.Numerics;
using BusPark.Engine.Hosting;
using BusPark.Engine.Raylib;

namespace BusPark.Engine.Tests.Window;

/// <summary>The sky is left out only where one opaque face fills the whole view in front of it.</summary>
public class SkyCoverTests
{
    const float Aspect = 540f / 960f, SkyDepth = 0.99999f;

    /// <summary>
    /// The names are also the switch keys below, and the word "plane" in a name selects the flat
    /// mesh. A name that matches no arm runs with the default set-up, so rename a case in both
    /// places.
    /// </summary>
    public static TheoryData<string, bool> Cases() => new()
    {
        { "ground under a camera looking down", true },
        { "ground plane under a camera looking down", true },
        { "ground seen from below", false },
        { "plane seen from below", false },
        { "ground narrower than the view", false },
        { "ground beyond the far clip", false },
        { "camera looking at the horizon", false },
        { "camera inside the box", false },
        { "mirrored ground", false },
        { "ground tilted so two faces share the view", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_sky_is_hidden_only_behind_one_face_filling_the_view(string setup, bool hidden)
    {
        var host = HeadlessHost.Create();
        var cam = host.World.CreateWith<Camera>("cam");
        cam.FarClip = 400f;
        // The camera stands 40 up and looks 60 degrees down, so its centre ray meets the ground
        // after about 40.2 / sin 60 = 46 units, well inside the far clip of 400 and far from the
        // edges of the 600-wide ground.
        cam.Transform.Position = new Vector3(0f, 40f, -25f);
        cam.Transform.Rotation = MathX.Euler(60f, 0f, 0f);
        var size = new Vector3(600f, 0.1f, 600f);
        var at = new Vector3(0f, -0.2f, 0f);
        var turn = Matrix4x4.Identity;
        bool plane = setup.Contains("plane");
        switch (setup)
        {
            case "ground seen from below" or "plane seen from below": at.Y = 60f; break;
            case "ground narrower than the view": size = new Vector3(20f, 0.1f, 600f); break;
            // This puts the ground 540 below the camera, past the far clip of 400.
            case "ground beyond the far clip": at.Y = -500f; break;
            case "camera looking at the horizon": cam.Transform.Rotation = MathX.Euler(5f, 0f, 0f); break;
            // A height of 100 around y = -0.2 spans about -50 to 50, which encloses the camera at
            // y = 40.
            case "camera inside the box": size = new Vector3(600f, 100f, 600f); break;
            case "mirrored ground": size.X = -size.X; break;
            case "ground tilted so two faces share the view":
                size = new Vector3(30f, 30f, 30f);
                at = new Vector3(0f, 0f, 10f);
                // A 45 degree turn points a vertical edge of the cube towards the camera, so no
                // single face fills the view.
                turn = Matrix4x4.CreateRotationY(MathF.PI / 4f);
                break;
        }
        // System.Numerics applies the left factor first, so the part is scaled, turned and then
        // moved. A plane keeps a Y scale of 1 here, since 0 would make the matrix impossible to
        // invert, while its bounds below use a true thickness of 0.
        var part = Matrix4x4.CreateScale(plane ? size with { Y = 1f } : size) * turn * Matrix4x4.CreateTranslation(at);
        var cover = SkyCover.ForCamera(cam, Aspect, SkyDepth);
        var bounds = Frustum.WorldBox(Vector3.Zero, plane ? size with { Y = 0f } : size, turn * Matrix4x4.CreateTranslation(at));
        // A hidden sky needs a yes from both checks, while a visible one may be settled by either,
        // so a false case does not tell which of them refused.
        Assert.Equal(hidden, cover.MayCover(bounds) && cover.Covers(part, plane));
    }
}

/// <summary>The frame's colour is cleared unless a base camera's opaque backdrop paints every pixel.</summary>
public class BackdropTests
{
    public static TheoryData<string, bool> Cases() => new()
    {
        { "base camera", true },
        { "overlay then base camera", true },
        { "overlay camera alone", false },
        { "no camera", false },
        { "see-through sky top", false },
        { "see-through sky bottom", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_colour_clear_is_left_out_only_under_an_opaque_backdrop(string setup, bool fills)
    {
        var host = HeadlessHost.Create();
        var cameras = new List<Camera>();
        // The case name is read in parts: "overlay then base camera" passes this test and the one
        // below, giving both cameras with the overlay first, while "no camera" passes neither and
        // leaves the list empty.
        if (setup.StartsWith("overlay", StringComparison.Ordinal))
        {
            var overlay = host.World.CreateWith<Camera>("overlay");
            overlay.IsOverlay = true;
            cameras.Add(overlay);
        }
        if (setup.Contains("base") || setup.StartsWith("see-through", StringComparison.Ordinal)) cameras.Add(host.World.CreateWith<Camera>("base"));
        var env = new BusPark.Engine.Rendering.SceneEnvironment();
        // Each case lowers the alpha of one sky colour only, so a check that looked at just the
        // top or just the bottom would fail one of them.
        if (setup == "see-through sky top") env.SkyTopColor = env.SkyTopColor with { A = 0.5f };
        if (setup == "see-through sky bottom") env.SkyBottomColor = env.SkyBottomColor with { A = 0.5f };
        Assert.Equal(fills, SceneRenderer.BackdropFillsScreen(cameras, env, SceneRenderer.Exposure(env)));
    }
}
