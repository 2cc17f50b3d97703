using BusPark.Engine;
using BusPark.Engine.Rendering;
using BusPark.Game.Services;

namespace BusPark.Game.Events;

/// <summary>
/// The lot's palette per colour mode (1 dark, 0 gray, any other light): the waiting area, the road, the ground under
/// the fog and the sky. The sky is the whole scene's, so it takes the lot's colours only while the lot shows and gets
/// the board's back after.
/// </summary>
public sealed class ParkingJamDarkModeController : Component
{
    public static readonly Color WaitingAreaLight = new(0.8032241f, 0.8411121f, 0.8789999f, 1f);
    public static readonly Color WaitingAreaGray = new(0.4705881f, 0.5098039f, 0.5529411f, 1f);
    public static readonly Color WaitingAreaDark = new(0.244304f, 0.2626426f, 0.2830189f, 1f);
    public static readonly Color SkyTopLight = new(0.3443396f, 0.6259855f, 1f, 1f);
    public static readonly Color SkyTopDark = new(0.1550373f, 0.2996964f, 0.490566f, 1f);
    public static readonly Color SkyBottomLight = new(0.69411767f, 0.8784314f, 1f, 1f);
    public static readonly Color SkyBottomDark = new(0.08160001f, 0.1550399f, 0.255f, 1f);
    public static readonly Color FogLight = new(0.6941177f, 0.8784314f, 1f, 1f);
    public static readonly Color FogDark = new(0.05f, 0.05f, 0.1132075f, 1f);

    public Material? WaitingAreaMat, FogSprite, RoadMat;
    public Color GraySkyTop = new(0.25f, 0.45f, 0.75f, 1f);
    public Color GraySkyBottom = new(0.55f, 0.70f, 0.85f, 1f);
    public Color GrayFog = new(0.55f, 0.70f, 0.85f, 1f);
    public Color RoadLight = new(0.36f, 0.38f, 0.42f, 1f);
    public Color RoadGray = new(0.30f, 0.32f, 0.36f, 1f);
    public Color RoadDark = new(0.16f, 0.17f, 0.20f, 1f);

    Action? _onToggled;
    Color _skyTop, _skyBottom, _boardTop, _boardBottom;
    bool _showing;

    protected override void OnCreate()
    {
        _onToggled = OnDarkModeToggled;
        SettingsController.OnDarkModeToggled += _onToggled;
    }

    protected override void OnDestroy()
    {
        SettingsController.OnDarkModeToggled -= _onToggled;
        OnDisable();
    }

    // Created with the lot's first showing, after the settings' start-up announcement: the mode is applied here.
    protected override void OnEnable()
    {
        var env = World.ActiveScene.Environment;
        _boardTop = env.SkyTopColor;
        _boardBottom = env.SkyBottomColor;
        _showing = true;
        OnDarkModeToggled();
    }

    protected override void OnDisable()
    {
        if (!_showing) return;
        _showing = false;
        var env = World.ActiveScene.Environment;
        env.SkyTopColor = _boardTop;
        env.SkyBottomColor = _boardBottom;
    }

    public void OnDarkModeToggled()
    {
        int mode = SettingsController.DarkMode;
        bool dark = mode == 1, gray = mode == 0;
        if (WaitingAreaMat != null) WaitingAreaMat.MainColor = dark ? WaitingAreaDark : gray ? WaitingAreaGray : WaitingAreaLight;
        if (FogSprite != null) FogSprite.MainColor = dark ? FogDark : gray ? GrayFog : FogLight;
        if (RoadMat != null) RoadMat.MainColor = dark ? RoadDark : gray ? RoadGray : RoadLight;
        _skyTop = dark ? SkyTopDark : gray ? GraySkyTop : SkyTopLight;
        _skyBottom = dark ? SkyBottomDark : gray ? GraySkyBottom : SkyBottomLight;
        if (!_showing) return;
        var env = World.ActiveScene.Environment;
        env.SkyTopColor = _skyTop;
        env.SkyBottomColor = _skyBottom;
    }
}
