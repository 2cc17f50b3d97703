/*
 * Checks the brightness factor the renderer derives from a scene's exposure for base and overlay
 * cameras.
 */
using BusPark.Engine.Hosting;
using BusPark.Engine.Raylib;
using BusPark.Engine.Rendering;

namespace BusPark.Engine.Tests.Window;

public class ExposureTests
{
    [Theory]
    [InlineData(0f, false, 1f)]
    [InlineData(-2f, false, 0.25f)]
    [InlineData(1f, false, 2f)]
    [InlineData(float.NaN, false, 1f)]
    // An overlay draws at full brightness above a darkened base picture.
    [InlineData(-2f, true, 1f)]
    public void The_exposure_darkens_base_cameras_only(float stops, bool overlay, float factor)
    {
        var host = HeadlessHost.Create(new HostOptions());
        var cam = host.World.CreateNode("cam").AddComponent<Camera>();
        cam.IsOverlay = overlay;
        // The factor is two to the power of the stops, so -2 gives 0.25. NaN acts as no exposure,
        // and an overlay gets 1 whatever the stops.
        var env = new SceneEnvironment { PostExposure = stops };
        Assert.Equal(factor, SceneRenderer.Exposure(env, cam), 5);
    }
}
