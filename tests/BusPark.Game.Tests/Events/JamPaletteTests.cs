/*
 * Starts a jam, presses the colour mode button through a full cycle and then leaves the lot,
 * comparing materials, fog and sky after each stage. The scene has one environment that the board
 * and the lot share, so the lot has to hand the board's sky back when it closes. The steps build
 * on each other: each press starts from the mode the previous one left.
 */
using BusPark.Engine;
using BusPark.Engine.Hosting;
using BusPark.Engine.Rendering;
using BusPark.Game.Events;
using BusPark.Game.Services;
using static BusPark.Game.Tests.Events.JamSceneTests;

namespace BusPark.Game.Tests.Events;

/// <summary>The lot's colours follow the settings' colour mode; the shared sky is the lot's only while it shows.</summary>
[Collection("Statics")]
public sealed class JamPaletteTests
{
    [Fact]
    public void Each_press_of_the_colour_mode_recolours_the_lot_and_leaving_gives_the_board_its_sky_back()
    {
        using var rig = Rig();
        var env = rig.World.ActiveScene.Environment;
        // Read before the jam starts, because showing the lot overwrites these same two colours.
        var boardTop = env.SkyTopColor;
        var boardBottom = env.SkyBottomColor;
        StartToday(rig);
        var palette = rig.World.FindFirstOfType<ParkingJamDarkModeController>()!;
        // Gray, the stored mode, from the first showing.
        Assert.Equal(ParkingJamDarkModeController.WaitingAreaGray, palette.WaitingAreaMat!.MainColor);
        Assert.Equal(palette.GraySkyTop, env.SkyTopColor);

        var settings = rig.World.FindFirstOfType<SettingsController>(includeInactive: true)!;
        (Color Area, Color Road, Color Fog, Color Top, Color Bottom)[] presses =
        [
            (ParkingJamDarkModeController.WaitingAreaDark, palette.RoadDark, ParkingJamDarkModeController.FogDark,
                ParkingJamDarkModeController.SkyTopDark, ParkingJamDarkModeController.SkyBottomDark),
            (ParkingJamDarkModeController.WaitingAreaLight, palette.RoadLight, ParkingJamDarkModeController.FogLight,
                ParkingJamDarkModeController.SkyTopLight, ParkingJamDarkModeController.SkyBottomLight),
            (ParkingJamDarkModeController.WaitingAreaGray, palette.RoadGray, palette.GrayFog, palette.GraySkyTop, palette.GraySkyBottom),
        ];
        // The rows stand in the order of the cycle: from the stored gray the first press gives
        // dark, the second light and the third gray again.
        foreach (var (area, road, fog, top, bottom) in presses)
        {
            settings.OnDarkPressed();
            Assert.Equal(area, palette.WaitingAreaMat.MainColor);
            Assert.Equal(road, palette.RoadMat!.MainColor);
            Assert.Equal(fog, palette.FogSprite!.MainColor);
            Assert.Equal((top, bottom), (env.SkyTopColor, env.SkyBottomColor));
        }

        rig.Host.TapUi(Content.Screens.MinigameScreens.LeaveButton);
        rig.Host.StepFor(0.3f);
        Assert.Equal((boardTop, boardBottom), (env.SkyTopColor, env.SkyBottomColor));
        // A change while the lot is hidden leaves the board's sky alone.
        settings.OnDarkPressed();
        Assert.Equal((boardTop, boardBottom), (env.SkyTopColor, env.SkyBottomColor));
        // This fourth press moves gray on to dark. The lot's material changes even while hidden;
        // the sky is the part that waits.
        Assert.Equal(ParkingJamDarkModeController.WaitingAreaDark, palette.WaitingAreaMat.MainColor);
    }
}
