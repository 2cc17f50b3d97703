/*
 * Runs the screens around a level: the home scenery and its camera hand-over, the banner of hard
 * levels, the win panel with its reward multipliers, and the stage widgets. The components share
 * no base state. They meet through the static events of EventManager, and read the level from
 * LevelControllerBase.Instance and the static values of LevelManager when an event arrives.
 * Handlers are kept in delegate fields so that the disable or destroy hook removes the same
 * instance that was added. Tweens tagged with the persistent ID outlive LevelManager.DestroyLevel,
 * which kills the others, so their owners must stop them or check that their target is alive.
 */
using System.Globalization;
using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Rendering;
using BusPark.Engine.Tweening;
using BusPark.Engine.UI;
using BusPark.Game.Economy;
using BusPark.Game.Foundation;
using BusPark.Game.Services;
using BusPark.Game.UI;

namespace BusPark.Game.Level;

/// <summary>A camera's pose, lens and the fog range that goes with it.</summary>
public readonly record struct CameraState(Vector3 Position, Quaternion Rotation, float FieldOfView, float FogStartDistance, float FogEndDistance);

/// <summary>Home: shows the home scenery over the built level and hands the view to the level camera on start.</summary>
public class HomeController : Component
{
    /// <summary>
    /// Height above its rest position at which the home camera starts its drop in ShowHome.
    /// </summary>
    public const float DropHeight = 50f;
    public const float DropDuration = 1f;
    /// <summary>The fog range while the level camera looks: far enough to leave the board clear.</summary>
    public const float PlayFogStart = 360f;
    /// <summary>
    /// One unit past the start, so the linear range keeps a width above zero.
    /// </summary>
    public const float PlayFogEnd = 361f;

    public static readonly Color LightFloorEmissionColor = new(0.334f, 0.334f, 0.334f, 0f);
    public static readonly Color LightTerminalColor = new(1f, 1f, 1f, 1f);
    public static readonly Color LightMovableAreaColor = new(0.82f, 0.82f, 0.82f, 1f);
    public static readonly Color LightGrassColor = new(0.551f, 0.83f, 0.517f, 1f);
    public static readonly Color LightTreeColor = new(1f, 1f, 1f, 1f);
    public static readonly Color DarkSunGlowColor = new(0f, 0.155f, 1f, 1f);
    public static readonly Color DarkFogColor = new(0.238f, 0.291f, 0.49f, 1f);
    public static readonly Color DarkFloorEmissionColor = new(0.028f, 0.028f, 0.028f, 0f);
    public static readonly Color DarkTerminalColor = new(0.75f, 0.75f, 0.75f, 1f);
    public static readonly Color DarkMovableAreaColor = new(0.52f, 0.52f, 0.52f, 1f);
    public static readonly Color DarkGrassColor = new(0.416f, 0.62f, 0.39f, 1f);
    public static readonly Color DarkTreeColor = new(0.65f, 0.65f, 0.65f, 1f);

    public Camera? HomeCamera;
    public Node? HomeVisuals;
    public SpriteView? SunGlow;
    public Material? TreeMat1, TreeMat2, TerminalMat, MovableMat, FloorMat, GrassMat;
    /// <summary>The scene fog's linear range; the environment itself keeps only colour and density.</summary>
    public float FogStartDistance = 40f;
    public float FogEndDistance = 120f;
    /// <summary>
    /// Taken by the first HideHome that has a home camera; holds nothing useful until the flag
    /// below is set.
    /// </summary>
    CameraState _homeCameraDefaultState;
    bool _homeCameraDefaultStateSaved;
    Tween _introTween;
    /// <summary>
    /// The light values of the sun glow and fog have no constants; they are read from the scene at
    /// creation.
    /// </summary>
    Color _lightSunGlowColor, _lightFogColor;
    Action? _onColorMode;
    Camera? _levelCamera;

    public bool IsShown => HomeVisuals != null && HomeVisuals.ActiveSelf;
    public CameraState HomeCameraDefaultState => _homeCameraDefaultState;

    protected override void OnCreate()
    {
        // Must be read before ApplyColorMode first runs, since it overwrites both sources and
        // light mode could not be restored afterwards.
        _lightSunGlowColor = SunGlow?.Color ?? Color.White;
        _lightFogColor = World.ActiveScene.Environment.FogColor;
        // The event carries no mode, so the handler reads the setting when it fires.
        _onColorMode = () => ApplyColorMode(SettingsController.DarkMode);
        SettingsController.OnDarkModeToggled += _onColorMode;
    }

    protected override void OnDestroy()
    {
        SettingsController.OnDarkModeToggled -= _onColorMode;
        _introTween.Kill();
    }

    /// <summary>Mode 1 is dark; any other mode is light.</summary>
    public void ApplyColorMode(int mode)
    {
        // Colours are set outright, not derived from the present ones, so applying the same mode
        // twice changes nothing. Missing sprites and materials are passed over one by one.
        bool dark = mode == 1;
        if (SunGlow != null) SunGlow.Color = dark ? DarkSunGlowColor : _lightSunGlowColor;
        World.ActiveScene.Environment.FogColor = dark ? DarkFogColor : _lightFogColor;
        if (FloorMat != null) FloorMat.EmissionColor = dark ? DarkFloorEmissionColor : LightFloorEmissionColor;
        if (TerminalMat != null) TerminalMat.MainColor = dark ? DarkTerminalColor : LightTerminalColor;
        if (MovableMat != null) MovableMat.MainColor = dark ? DarkMovableAreaColor : LightMovableAreaColor;
        if (GrassMat != null) GrassMat.MainColor = dark ? DarkGrassColor : LightGrassColor;
        var tree = dark ? DarkTreeColor : LightTreeColor;
        if (TreeMat1 != null) TreeMat1.MainColor = tree;
        if (TreeMat2 != null) TreeMat2.MainColor = tree;
    }

    /// <summary>
    /// Announces the Home state, then shows the scenery. Before the first HideHome there is no
    /// saved pose, so the camera stays where it was authored; later calls drop it in from above,
    /// for example from Y 62 to 12 when its rest height is 12.
    /// </summary>
    public void ShowHome()
    {
        EventManager.RaiseOnGameStateChanged(GameState.Home);
        HomeVisuals?.SetActive(true);
        if (_homeCameraDefaultStateSaved && HomeCamera != null)
        {
            var rest = _homeCameraDefaultState;
            // An earlier drop still running would go on writing the height set below.
            _introTween.Kill();
            HomeCamera.Transform.Position = rest.Position + new Vector3(0f, DropHeight, 0f);
            // The tween moves the height alone; X and Z already stand at rest from the line above.
            _introTween = World.Tweens.MoveAxis(HomeCamera.Node, Axis.Y, rest.Position.Y, DropDuration).SetEase(Ease.OutSine);
            HomeCamera.Transform.Rotation = rest.Rotation;
            HomeCamera.FieldOfView = rest.FieldOfView;
            // HideHome left the play range in these two fields, so the home range has to be put
            // back.
            FogStartDistance = rest.FogStartDistance;
            FogEndDistance = rest.FogEndDistance;
        }
        // Outside the branch above, so that the first show, which has no saved pose, also gets its
        // camera and fog.
        if (HomeCamera != null) HomeCamera.Enabled = true;
        World.ActiveScene.Environment.FogEnabled = true;
    }

    /// <summary>
    /// Saves the home pose once, works out the level camera's pose, cuts the home camera to it and
    /// hands over. TweenCamera calls back at once, so the home scenery is already hidden when this
    /// returns.
    /// </summary>
    public void HideHome()
    {
        if (HomeCamera == null)
        {
            HandedOver();
            return;
        }
        // Saved on the first hide alone: a later hide can fall in the middle of ShowHome's drop,
        // and saving then would make a half-way height the new rest pose.
        if (!_homeCameraDefaultStateSaved)
        {
            var t = HomeCamera.Transform;
            _homeCameraDefaultState = new CameraState(t.Position, t.Rotation, HomeCamera.FieldOfView, FogStartDistance, FogEndDistance);
            _homeCameraDefaultStateSaved = true;
        }
        // Off during the lookup of World.MainCamera, which is meant to find the level's camera and
        // not this one; switched on again before the cut.
        HomeCamera.Enabled = false;
        var level = World.MainCamera;
        _levelCamera = level;
        // With no level camera the home pose is kept and the fog range alone changes.
        var to = level == null ? _homeCameraDefaultState with { FogStartDistance = PlayFogStart, FogEndDistance = PlayFogEnd }
            : new CameraState(level.Transform.Position, level.Transform.Rotation, level.FieldOfView, PlayFogStart, PlayFogEnd);
        HomeCamera.Enabled = true;
        TweenCamera(to, 0f, HandedOver);
    }

    /// <summary>Puts the home camera on the state at once; the hand-over is a cut, so the duration is not used.</summary>
    public void TweenCamera(CameraState to, float duration, Action? onComplete)
    {
        // Ends ShowHome's drop, which would otherwise pull the camera off the pose set here.
        _introTween.Kill();
        if (HomeCamera != null)
        {
            HomeCamera.Transform.Position = to.Position;
            HomeCamera.Transform.Rotation = to.Rotation;
            HomeCamera.FieldOfView = to.FieldOfView;
        }
        // The fog range and the callback do not depend on the camera, so they are handled even
        // when there is none.
        FogStartDistance = to.FogStartDistance;
        FogEndDistance = to.FogEndDistance;
        onComplete?.Invoke();
    }

    /// <summary>
    /// Last step of HideHome, reached with or without a home camera. The level camera is enabled
    /// after the home camera goes off, and left alone when none was found or it has died.
    /// </summary>
    void HandedOver()
    {
        World.ActiveScene.Environment.FogEnabled = false;
        HomeVisuals?.SetActive(false);
        if (HomeCamera != null) HomeCamera.Enabled = false;
        if (_levelCamera != null && _levelCamera.IsAlive) _levelCamera.Enabled = true;
    }
}

/// <summary>Makes a button pulse while it is shown.</summary>
public class ButtonAnimController : Component
{
    public const float PulseScale = 1.1f;
    public float Duration = 1f;
    Tween _tween;

    public bool IsPulsing => _tween.IsActive;

    /// <summary>
    /// Restarts the pulse from scale 1, so a button enabled again does not swing around a size left
    /// by an earlier pulse. The loop count of -1 repeats it until it is killed.
    /// </summary>
    protected override void OnEnable()
    {
        _tween.Kill();
        Transform.LocalScale = Vector3.One;
        _tween = World.Tweens.Scale(Node, PulseScale, Duration).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    protected override void OnDisable()
    {
        _tween.Kill(true);
        // The pulse can stop at a size between 1 and 1.1, so the scale is put back; on teardown
        // the node may already be gone.
        if (Node.IsAlive) Transform.LocalScale = Vector3.One;
    }
}

/// <summary>The home caption: the running level number over its kind.</summary>
public class TapToPlayController : Component
{
    public Node? AnimationRoot;
    public Text? ButtonText;
    public Image? ButtonImage;
    /// <summary>
    /// Indexed by hardness: 0, 1, 2. HardnessColor clamps values outside the array to its ends.
    /// </summary>
    public Color[] HardnessColors = [new(0.25f, 0.7f, 0.35f), new(0.95f, 0.55f, 0.15f), new(0.85f, 0.2f, 0.25f)];
    public Color StageColor = new(0.55f, 0.3f, 0.85f);
    Tween _animation;

    /// <summary>
    /// The caption is refreshed before the early return, so a missing AnimationRoot costs the pulse
    /// and not the text.
    /// </summary>
    protected override void OnEnable()
    {
        UpdateInfo();
        _animation.Kill();
        if (AnimationRoot == null) return;
        AnimationRoot.Transform.LocalScale = Vector3.One;
        // The persistent ID keeps the caption pulsing when a level is destroyed behind it, since
        // LevelManager.DestroyLevel kills tweens without that ID. OnDisable therefore has to stop
        // it.
        _animation = World.Tweens.Scale(AnimationRoot, 1.1f, 0.75f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo)
            .SetId(VexoSDK.TweenId_Persistent);
    }

    protected override void OnDisable() => _animation.Kill();

    /// <summary>
    /// Reads the values LevelManager.GetLevelTemplate stored for the template it prepared last.
    /// Nothing here listens for a change, so a level prepared while the caption is shown needs
    /// another call. Stage mode takes precedence over the hardness colour.
    /// </summary>
    public void UpdateInfo()
    {
        if (ButtonText != null)
            ButtonText.Content = Caption(LevelManager.ShownLevelNumber, LevelManager.CurrentLevelHardness, LevelManager.CurrentIsStageModeActive);
        if (ButtonImage != null)
            ButtonImage.Color = LevelManager.CurrentIsStageModeActive ? StageColor : HardnessColor(HardnessColors, LevelManager.CurrentLevelHardness);
    }

    /// <summary>
    /// Stage mode is tested first, so a stage level reads "Challenge" whatever its hardness.
    /// Hardness values other than 1 and 2 give "Tap to Start".
    /// </summary>
    public static string Subtitle(int hardness, bool stageMode) =>
        stageMode ? "Challenge" : hardness switch { 1 => "Hard Level", 2 => "Super Hard", _ => "Tap to Start" };

    /// <summary>
    /// Level 12 with hardness 1 gives "Level 12" and, on a second line at 60% size, "Hard Level".
    /// </summary>
    public static string Caption(int levelNumber, int hardness, bool stageMode) =>
        string.Format(CultureInfo.InvariantCulture, "Level {0}\n<size=60%>{1}</size>", levelNumber, Subtitle(hardness, stageMode));

    /// <summary>A remote hardness may run past the authored colours; the last one serves.</summary>
    public static Color HardnessColor(Color[] colors, int hardness) =>
        colors.Length == 0 ? Color.White : colors[Math.Clamp(hardness, 0, colors.Length - 1)];
}

/// <summary>The banner of a hard, super-hard or multi-stage level at its start, with the larger prize.</summary>
public class UIHardLevelIndicator : Component
{
    public const float AlphaInvisible = 0f;
    public const float AlphaVisible = 1f;
    /// <summary>Sort order of the full-screen input blocker held while the banner plays.</summary>
    public const int BlockerSortOrder = 10;

    public CanvasGroup? _canvasGroup;
    public Node? _prizeTransform;
    public Text? _prizeText;
    public Text? _descriptionText;
    public CanvasGroup? _indicator;
    public Node? _staticHardLevelIndicator;
    public Node? _staticSuperHardLevelIndicator;
    public Node? _hardLevelAnimation;
    public Node? _superHardLevelAnimation;
    public Node? _firstTransformReference;
    public Node? _secondTransformReference;
    public float _moveDuration = 0.5f;
    public float _scaleDuration = 0.7f;
    public float _fadeInDuration = 0.3f;
    public int _yoyoLoopCount = 5;
    public float _downwardOffset = 25f;
    /// <summary>
    /// Set when a level is built and cleared when it is destroyed. The start handler relies on it,
    /// so the built event has to come before the started one, as LevelManager raises them.
    /// </summary>
    LevelControllerBase? _levelController;
    /// <summary>
    /// The banner's authored alpha; playing fades the banner to zero, so the next play needs this
    /// to restore it.
    /// </summary>
    float _originalAlpha = AlphaVisible;
    Sequence _tween;
    /// <summary>
    /// Which blockers this component holds now: the raycast blocker and the full-screen input
    /// blocker. Release gives back just what these flags record.
    /// </summary>
    bool _blocking, _inputBlocked;
    Action? _onBuilt, _onStarted, _onCompleted, _onDestroyed;

    public bool IsPlaying => _tween.IsActive;

    protected override void OnCreate()
    {
        // Ends a banner left from the previous level before the new one is taken.
        _onBuilt = () => { Stop(); _levelController = LevelControllerBase.Instance; };
        _onStarted = OnLevelStarted;
        // The static marks stay up through play after the banner has gone, and are taken down at
        // the win.
        _onCompleted = () => { _staticHardLevelIndicator?.SetActive(false); _staticSuperHardLevelIndicator?.SetActive(false); };
        _onDestroyed = () => { _levelController = null; Stop(); };
        EventManager.OnLevelBuilt += _onBuilt;
        EventManager.OnLevelStarted += _onStarted;
        EventManager.OnLevelCompleted += _onCompleted;
        EventManager.OnLevelDestroyed += _onDestroyed;
        // Read at creation, before a banner has had a chance to fade it.
        if (_indicator != null) _originalAlpha = _indicator.Alpha;
        if (_canvasGroup != null) _canvasGroup.Alpha = AlphaInvisible;
    }

    protected override void OnDestroy()
    {
        EventManager.OnLevelBuilt -= _onBuilt!;
        EventManager.OnLevelStarted -= _onStarted!;
        EventManager.OnLevelCompleted -= _onCompleted!;
        EventManager.OnLevelDestroyed -= _onDestroyed!;
        _tween.Kill();
        // Called directly because a banner cut off midway has not reached the callback that gives
        // the blockers back.
        Release();
    }

    /// <summary>
    /// Stage mode comes first; hardness values other than 1 and 2 give an empty title.
    /// </summary>
    public static string Title(int hardness, bool stageMode) =>
        stageMode ? "CHALLENGE\r\n<size=90%>LEVEL</size>"
        : hardness == 1 ? "HARD\r\n<size=90%>LEVEL</size>"
        : hardness == 2 ? "SUPER\r\n<size=90%>HARD</size>" : "";

    /// <summary>The prize of the level kind; shown only when it beats the normal reward.</summary>
    public static int Prize(CoinEconomy coins, int hardness, bool stageMode) =>
        stageMode ? coins.StageLevelCompleteReward
        : hardness == 2 ? coins.SuperHardCompleteReward
        : hardness == 1 ? coins.HardLevelCompleteReward : coins.LevelCompleteReward;

    void OnLevelStarted()
    {
        var level = _levelController;
        // Normal levels, with hardness 0 or less and no stage mode, get no banner.
        if (level == null || !level.IsAlive || (level.Hardness <= 0 && !level.IsStageModeActive)) return;
        Play(level.Hardness, level.IsStageModeActive);
    }

    void Play(int hardness, bool stageMode)
    {
        // Has to come before Prepare: Stop releases the blockers, and would drop the one Prepare
        // has just taken.
        Stop();
        Prepare(hardness, stageMode);
        // Stage levels play no sound here, even when they also carry a hardness.
        if (!stageMode) VexoAudio.Play(hardness == 2 ? VexoAudio.lib.SuperHardLevel : VexoAudio.lib.HardLevel);
        // The result is kept, so Release closes a blocker that was really opened. Developer mode
        // leaves this one out but still holds the raycast blocker from Prepare.
        if (!VexoSDK.IsDeveloperMode) _inputBlocked = VexoUIInputBlocker.TryOpenUIBlocker(this, BlockerSortOrder, 0f);

        // Appended steps follow one another and joined ones run beside the last appended step:
        // fade in, bob up and down, then travel to the second reference while shrinking and fading
        // out, then the callback.
        var seq = World.Tweens.Sequence();
        if (_canvasGroup != null) seq.Append(World.Tweens.Fade(_canvasGroup, AlphaVisible, _fadeInDuration));
        var banner = _indicator?.Node;
        if (banner != null)
        {
            seq.Append(World.Tweens.LocalMoveAxis(banner, Axis.Y, -_downwardOffset, _fadeInDuration).SetEase(Ease.InOutSine)
                .SetLoops(_yoyoLoopCount, LoopType.Yoyo));
            if (_secondTransformReference != null)
            {
                var end = _secondTransformReference.Transform;
                seq.Append(World.Tweens.Move(banner, end.Position, _moveDuration).SetEase(Ease.InOutSine));
                // With the default times the scale and fade take 0.7 and the move 0.5, so the
                // banner reaches its place before it has quite vanished.
                seq.Join(World.Tweens.Scale(banner, end.LocalScale, _scaleDuration).SetEase(Ease.InOutSine));
            }
            // Prepare has switched the badge on or off, so its active state tells whether there is
            // a prize to shrink.
            if (_prizeTransform != null && _prizeTransform.ActiveSelf)
                seq.Join(World.Tweens.Scale(_prizeTransform, 0f, _scaleDuration).SetEase(Ease.InOutSine));
            seq.Join(World.Tweens.Fade(_indicator!, AlphaInvisible, _scaleDuration).SetEase(Ease.InSine));
        }
        // The normal end of the banner: the effects go and play gets its input back. The static
        // mark is left showing.
        seq.AppendCallback(() =>
        {
            HideEffects();
            Release();
        });
        _tween = seq;
    }

    /// <summary>
    /// Takes the raycast blocker and puts the pieces back to their starting look, since an earlier
    /// play has moved, shrunk and faded them.
    /// </summary>
    void Prepare(int hardness, bool stageMode)
    {
        VexoRaycast.AddBlocker(this);
        _blocking = true;
        var coins = VexoSDK.GameEconomy?.CoinEconomy;
        // Without economy data the prize is 0 and the badge stays hidden.
        int prize = coins != null ? Prize(coins, hardness, stageMode) : 0;
        // Strictly greater: with a normal reward of 20, a prize of 40 shows the badge and a prize
        // of 20 does not.
        bool badge = coins != null && prize > coins.LevelCompleteReward;
        if (_prizeTransform != null)
        {
            _prizeTransform.SetActive(badge);
            _prizeTransform.Transform.LocalScale = Vector3.One;
        }
        if (_prizeText != null) _prizeText.Content = prize.ToString("N0", CultureInfo.InvariantCulture);
        // Both marks are cleared first, so a hard level after a super-hard one does not show the
        // two together.
        _staticHardLevelIndicator?.SetActive(false);
        _staticSuperHardLevelIndicator?.SetActive(false);
        HideEffects();
        // Stage levels share the hard-level visuals; the test comes first, so a stage level with
        // hardness 2 lands here too.
        if (hardness == 1 || stageMode)
        {
            _staticHardLevelIndicator?.SetActive(true);
            _hardLevelAnimation?.SetActive(true);
        }
        else if (hardness == 2)
        {
            _staticSuperHardLevelIndicator?.SetActive(true);
            _superHardLevelAnimation?.SetActive(true);
        }
        if (_descriptionText != null) _descriptionText.Content = Title(hardness, stageMode);
        // The last play left the banner at the second reference, so it is returned to the first.
        if (_indicator != null && _firstTransformReference != null)
        {
            _indicator.Transform.Position = _firstTransformReference.Transform.Position;
            _indicator.Transform.LocalScale = _firstTransformReference.Transform.LocalScale;
        }
        // Starts invisible because the sequence opens by fading this group in.
        if (_canvasGroup != null) _canvasGroup.Alpha = AlphaInvisible;
        if (_indicator != null) _indicator.Alpha = _originalAlpha;
    }

    void HideEffects()
    {
        _hardLevelAnimation?.SetActive(false);
        _superHardLevelAnimation?.SetActive(false);
    }

    /// <summary>
    /// Can be called repeatedly: the flags are cleared as the blockers go, so a second call from
    /// Stop, OnDestroy or the sequence's end does nothing.
    /// </summary>
    void Release()
    {
        if (_inputBlocked) VexoUIInputBlocker.TryCloseUIBlocker(this, BlockerSortOrder);
        _inputBlocked = false;
        if (_blocking) VexoRaycast.RemoveBlocker(this);
        _blocking = false;
    }

    void Stop()
    {
        // The sequence is ended before the values below are reset, or it would go on writing over
        // them. The static marks are not touched here.
        _tween.Kill(true);
        Release();
        if (_canvasGroup != null) _canvasGroup.Alpha = AlphaInvisible;
        if (_indicator != null) _indicator.Alpha = _originalAlpha;
        HideEffects();
    }
}

/// <summary>The win panel's entrance: the level-complete sounds and a bouncing pop-in after a short wait.</summary>
public class PanelJuiceController : Component
{
    public const float PopInDelay = 0.5f;
    public const float PopInDuration = 0.4f;

    /// <summary>
    /// When unset, the component's own node is animated.
    /// </summary>
    public Node? Panel;
    public Button? button;
    VexoTweener? _openTween;

    /// <summary>
    /// Plays the sounds and hides the panel at once by scaling it to zero. After 0.5 the delayed
    /// call grows it to full size over 0.4.
    /// </summary>
    public void Animate()
    {
        foreach (var clip in VexoAudio.lib.LevelComplete) VexoAudio.Play(clip);
        var panel = Panel ?? Node;
        panel.Transform.LocalScale = Vector3.Zero;
        World.Tweens.DelayedCall(PopInDelay, () =>
        {
            // The persistent ID lets this call survive the level's destruction, so the component
            // itself may be gone when it comes.
            if (!IsAlive) return;
            // Locked while the panel bounces in; the tween's callback unlocks it.
            if (button != null) button.Interactable = false;
            // A pop-in left from an earlier Animate would write the same scale as the new one.
            _openTween?.Stop();
            panel.Transform.LocalScale = Vector3.Zero;
            _openTween = panel.Transform.TweenLocalScale(Vector3.One, PopInDuration, 0f).SetCurve(VexoCurves.Bounce)
                .SetCallback(() => { if (button != null) button.Interactable = true; }, 1f);
        }).SetId(VexoSDK.TweenId_Persistent);
    }
}

/// <summary>The win screen's offer to multiply the reward: the factor under the swinging arrow is the one granted.</summary>
public class CoinMultiplier : Component
{
    public const float SwingDuration = 3.5f;

    public GameStateManager? gameStateManager;
    public Node? UIRoot;
    public Node? _arrowRootRect;
    public Text? buttonText;
    public Button? rewardedButton;
    public Button? claimButton;
    public Node? coinIcon;
    public Canvas? winCanvas;
    /// <summary>
    /// When set, OnRewarded grants _fixedMultiplier in place of the dial's factor.
    /// </summary>
    public bool _isFixed;
    public float _fixedMultiplier = 2f;
    /// <summary>
    /// The factor last read from the dial. Init puts it back to 1, and it stays so until the arrow
    /// enters a band.
    /// </summary>
    public float multiplier = 1f;
    Tween rotationTween;
    Action? _onCompleted;

    protected override void OnEnable()
    {
        // Created once and reused, so OnDisable removes the same delegate after repeated enabling.
        _onCompleted ??= Init;
        EventManager.OnLevelCompleted += _onCompleted;
    }

    protected override void OnDisable() => EventManager.OnLevelCompleted -= _onCompleted!;

    public bool IsOfferShown => UIRoot != null && UIRoot.ActiveSelf;

    /// <summary>
    /// Runs at each win heard while enabled: hides the offer up to the unlock level, otherwise
    /// restarts the swing and makes both buttons usable again.
    /// </summary>
    public void Init()
    {
        // Without economy data the threshold is 0, and a level number of 1 or more passes it. The
        // test uses the stored number, without the shift added for captions.
        int unlock = VexoSDK.GameEconomy?.CoinEconomy.MultiplierUnlockLevel ?? 0;
        // Heard after the win has moved the number on: winning the unlock level itself offers the multiplier.
        if (LevelManager.InfiniteLevelNumber <= unlock)
        {
            UIRoot?.SetActive(false);
            return;
        }
        UIRoot?.SetActive(true);
        multiplier = 1f;
        if (_arrowRootRect != null)
        {
            // The swing loops without end, so the one from the previous win must stop before a new
            // one drives the same arrow.
            rotationTween.Kill();
            // Matches the first value of the swing, so the arrow does not show its old angle until
            // the tween first writes.
            _arrowRootRect.Transform.LocalRotation = MathX.Euler(0f, 0f, 90f);
            // Sweeps from 90 to -90 degrees and back. It has no persistent ID, so
            // LevelManager.DestroyLevel ends it with the level.
            rotationTween = World.Tweens.Value(90f, -90f, SwingDuration,
                a => { if (_arrowRootRect.IsAlive) _arrowRootRect.Transform.LocalRotation = MathX.Euler(0f, 0f, a); })
                .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        }
        if (rewardedButton != null) { rewardedButton.Interactable = true; rewardedButton.Node.SetActive(true); }
        if (claimButton != null) claimButton.Interactable = true;
    }

    /// <summary>The factor of an arrow angle in degrees; angles between the dial's ends keep the current factor.</summary>
    public static float Dial(float angle, float current)
    {
        // Brings the angle into 0 to 360, the range the bands are written for: -30 stays -30 after
        // the remainder, becomes 330, and gives 2.5.
        float a = angle % 360f;
        if (a < 0f) a += 360f;
        // The factor grows toward the middle of the swing at 0: 80 gives 1.5, 50 gives 2, 30 gives
        // 2.5 and 5 gives 3. A boundary such as 65 belongs to the higher factor. Exactly 90 and
        // 270 lie outside the bands and keep the current one.
        if ((a > 65f && a < 90f) || (a > 270f && a < 295f)) return 1.5f;
        if ((a > 40f && a <= 65f) || (a >= 295f && a < 320f)) return 2f;
        if ((a > 12f && a <= 40f) || (a >= 320f && a < 345f)) return 2.5f;
        if (a <= 12f || a >= 345f) return 3f;
        return current;
    }

    /// <summary>
    /// Rounded up to whole coins: 1.5 times 15 is 22.5 and shows 23.
    /// </summary>
    public static int Shown(float factor, int reward) => (int)MathF.Ceiling(factor * reward);
    /// <summary>
    /// The part above the plain reward: a shown 23 on a reward of 15 leaves 8, and a factor of 1
    /// leaves 0. Using Shown keeps the grant and the button in step.
    /// </summary>
    public static int Bonus(float factor, int reward) => Shown(factor, reward) - reward;

    protected override void OnUpdate()
    {
        if (winCanvas == null || !winCanvas.Shown || _arrowRootRect == null) return;
        // Read back from the arrow and not from the tween, so the factor follows what the player
        // sees, also after StopRotation.
        float angle = MathX.ToEuler(_arrowRootRect.Transform.LocalRotation).Z;
        multiplier = Dial(angle, multiplier);
        int shown = Shown(multiplier, Reward);
        // The text is built again when the amount changes, not each frame.
        if (buttonText != null && shown != _shownAmount)
        {
            _shownAmount = shown;
            buttonText.Content = shown.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// Starts at -1 so that the first amount, even 0, counts as a change. SetButtonText does not
    /// update it, so a text set there stays until the dial's amount changes.
    /// </summary>
    int _shownAmount = -1;

    /// <summary>
    /// Looked up at each use and 0 without a level, so it must be read while the won level still
    /// exists.
    /// </summary>
    static int Reward => LevelControllerBase.Instance?.CoinReward ?? 0;

    /// <summary>
    /// The arrow stays where it stopped and OnUpdate keeps reading that angle, so the factor holds.
    /// </summary>
    public void StopRotation() => rotationTween.Kill();

    public void DisableRewardedButton()
    {
        if (rewardedButton != null) rewardedButton.Interactable = false;
    }

    public void SetButtonText(string text)
    {
        if (buttonText != null) buttonText.Content = text;
    }

    public void EnabledClaimButton()
    {
        if (claimButton != null) claimButton.Interactable = true;
    }

    public void DisableClaimButton()
    {
        if (claimButton != null) claimButton.Interactable = false;
    }

    /// <summary>The advert was watched: grant the extra coins, fly them, then on to the next level.</summary>
    public void OnRewarded()
    {
        // Locked first, so the plain claim cannot be pressed while the multiplied one is under
        // way.
        if (claimButton != null) claimButton.Interactable = false;
        // With no coin counter nothing is granted or animated; the game just moves on.
        if (VexoCoins.instance == null)
        {
            gameStateManager?.ForceRestartLevel(true, null, false);
            return;
        }
        // Stays locked until the coin flight ends, so one advert cannot be claimed twice.
        if (rewardedButton != null) rewardedButton.Interactable = false;
        float factor = _isFixed ? _fixedMultiplier : multiplier;
        FailOfferBase.ResetUsageCount();
        // Booked before the flight starts, while the level that supplies Reward is still there. A
        // reward of 20 at 2.5 adds 30.
        VexoCoins.Add(Bonus(factor, Reward), true, "Claim Multiplier");
        var from = coinIcon != null ? coinIcon.Transform.Position : Vector3.Zero;
        // The move to the next level waits in the callback, so the coins finish flying first.
        VexoCoins.UpdateCoinsTextAnimated(10, from, 200f, () =>
        {
            gameStateManager?.ForceRestartLevel(true, null, false);
            if (rewardedButton != null) rewardedButton.Interactable = true;
        });
    }
}

/// <summary>The win screen's offer with one fixed factor.</summary>
public class CoinMultiplierSingle : Component
{
    /// <summary>
    /// Factor for both the button text and the grant; a change after Init needs UpdateButtonText to
    /// show.
    /// </summary>
    public float _multiplier = 2f;
    public GameStateManager? gameStateManager;
    public Text? buttonText;
    public Button? rewardedButton;
    public Button? claimButton;
    public Node? coinIcon;
    public Canvas? winCanvas;
    Action? _onCompleted;

    protected override void OnEnable()
    {
        _onCompleted ??= Init;
        EventManager.OnLevelCompleted += _onCompleted;
    }

    protected override void OnDisable() => EventManager.OnLevelCompleted -= _onCompleted!;

    /// <summary>
    /// This offer has no root node of its own, so the rewarded button's active state stands for it.
    /// </summary>
    public bool IsOfferShown => rewardedButton != null && rewardedButton.Node.ActiveSelf;

    /// <summary>
    /// Follows the same unlock rule as CoinMultiplier.Init, but a locked offer hides just the
    /// rewarded button and leaves the claim button as it is.
    /// </summary>
    public void Init()
    {
        int unlock = VexoSDK.GameEconomy?.CoinEconomy.MultiplierUnlockLevel ?? 0;
        if (LevelManager.InfiniteLevelNumber <= unlock)
        {
            rewardedButton?.Node.SetActive(false);
            return;
        }
        if (rewardedButton != null)
        {
            // Undoes what an earlier win may have left: a hidden button, a lock from OnRewarded or
            // a changed scale.
            rewardedButton.Node.SetActive(true);
            rewardedButton.Enabled = true;
            rewardedButton.Interactable = true;
            rewardedButton.Transform.LocalScale = Vector3.One;
        }
        // Written once per win, since the factor does not move as the dial's does.
        UpdateButtonText();
        EnabledClaimButton();
    }

    /// <summary>
    /// Shares CoinMultiplier.Shown with the grant in OnRewarded, so both round the same way.
    /// </summary>
    public void UpdateButtonText() =>
        SetButtonText(CoinMultiplier.Shown(_multiplier, Reward).ToString(CultureInfo.InvariantCulture));

    static int Reward => LevelControllerBase.Instance?.CoinReward ?? 0;

    /// <summary>The advert was watched: grant the extra coins, fly them, then on to the next level.</summary>
    public void OnRewarded()
    {
        // Same order as CoinMultiplier.OnRewarded: lock the buttons, book the extra coins, and
        // move on once the flight has ended.
        DisableClaimButton();
        if (VexoCoins.instance == null)
        {
            gameStateManager?.ForceRestartLevel(true, null, false);
            return;
        }
        DisableRewardedButton();
        FailOfferBase.ResetUsageCount();
        VexoCoins.Add(CoinMultiplier.Bonus(_multiplier, Reward), true, "Claim Multiplier");
        var from = coinIcon != null ? coinIcon.Transform.Position : Vector3.Zero;
        VexoCoins.UpdateCoinsTextAnimated(10, from, 200f, () =>
        {
            gameStateManager?.ForceRestartLevel(true, null, false);
            if (rewardedButton != null) rewardedButton.Interactable = true;
        });
    }

    public void DisableRewardedButton()
    {
        if (rewardedButton != null) rewardedButton.Interactable = false;
    }

    public void SetButtonText(string text)
    {
        if (buttonText != null) buttonText.Content = text;
    }

    public void EnabledClaimButton()
    {
        if (claimButton != null) claimButton.Interactable = true;
    }

    public void DisableClaimButton()
    {
        if (claimButton != null) claimButton.Interactable = false;
    }
}

/// <summary>Announces the next stage while it is being built.</summary>
public class UIStageCompletedController : BaseVexoUIElement
{
    public Text? _stageCompletedText;
    Action<int>? _onCompleted;
    Action? _onStarted, _onDestroyed;

    /// <summary>
    /// Ties the panel to the stage events: a completed stage opens it, the next stage's start
    /// closes it, and the level's destruction closes it by force.
    /// </summary>
    protected override void OnElementStarted()
    {
        base.OnElementStarted();
        _onCompleted = n =>
        {
            // Set before Open so that the panel does not appear with the previous stage's number.
            if (_stageCompletedText != null) _stageCompletedText.Content = StageText(n);
            Open();
        };
        _onStarted = Close;
        _onDestroyed = ForceClose;
        EventManager.OnStageCompleted += _onCompleted;
        EventManager.OnStageStarted += _onStarted;
        EventManager.OnLevelDestroyed += _onDestroyed;
    }

    /// <summary>
    /// The index counts from 0 and the player's number from 1, so 1 reads "STAGE 2".
    /// </summary>
    public static string StageText(int n) => string.Format(CultureInfo.InvariantCulture, "STAGE {0}", n + 1);

    protected override void OnElementDestroyed()
    {
        // The handlers are made in OnElementStarted, so they are still null if the element is
        // destroyed before it starts.
        if (_onCompleted != null) EventManager.OnStageCompleted -= _onCompleted;
        if (_onStarted != null) EventManager.OnStageStarted -= _onStarted;
        if (_onDestroyed != null) EventManager.OnLevelDestroyed -= _onDestroyed;
        base.OnElementDestroyed();
    }
}

/// <summary>The row of stage dots of a multi-stage level; every stage reached is marked.</summary>
public class UIStageInfoController : BaseVexoUIElement
{
    /// <summary>
    /// In stage order; the first child of a dot is its mark.
    /// </summary>
    public Node[] StageIndicators = [];
    Tween[] _indicatorTweens = [];
    Action? _onStarted, _onDestroyed;
    Action<int>? _onCompleted;

    protected override void OnElementCreated()
    {
        base.OnElementCreated();
        // One slot per dot, sized here, so StageIndicators must be filled before creation and not
        // grow later.
        _indicatorTweens = new Tween[StageIndicators.Length];
        _onStarted = OnLevelStarted;
        _onCompleted = n => SetMark(n, true);
        _onDestroyed = ForceClose;
        EventManager.OnLevelStarted += _onStarted;
        EventManager.OnStageCompleted += _onCompleted;
        EventManager.OnLevelDestroyed += _onDestroyed;
    }

    protected override void OnElementDestroyed()
    {
        // Mark tweens carry the persistent ID and would otherwise run on after this element is
        // gone.
        foreach (var t in _indicatorTweens) t.Kill();
        EventManager.OnLevelStarted -= _onStarted!;
        EventManager.OnStageCompleted -= _onCompleted!;
        EventManager.OnLevelDestroyed -= _onDestroyed!;
        base.OnElementDestroyed();
    }

    void OnLevelStarted()
    {
        var level = LevelControllerBase.Instance;
        // A level without stages closes the row, which may still be open from the level before.
        if (level == null || !level.IsStageModeActive)
        {
            ForceClose();
            return;
        }
        // Capped by the dots at hand: 3 stages with 5 dots show 3, and 7 stages show 5.
        int count = Math.Min(level.StageCount, StageIndicators.Length);
        for (int i = 0; i < StageIndicators.Length; i++) StageIndicators[i].SetActive(i < count);
        Open();
        for (int i = 0; i < count; i++)
        {
            // A level can be built at a later stage: with stage 1 of 3 active, dots 0 and 1 are
            // marked and dot 2 is cleared, without animation.
            if (i <= level.ActiveStage) SetMark(i, false);
            else ClearMark(i, false);
        }
    }

    /// <summary>
    /// A dot without a child has no mark; SetMark and ClearMark then do nothing.
    /// </summary>
    static Node? Mark(Node dot) => dot.ChildCount > 0 ? dot.GetChild(0) : null;

    /// <summary>
    /// A mark being cleared with animation still counts as marked until its shrink ends.
    /// </summary>
    public bool IsMarked(int i) => i >= 0 && i < StageIndicators.Length && Mark(StageIndicators[i]) is { ActiveSelf: true };

    public void SetMark(int i, bool animated)
    {
        // An index with no dot is ignored, since a level may have more stages than the row has
        // dots.
        if (i < 0 || i >= StageIndicators.Length || Mark(StageIndicators[i]) is not { } mark) return;
        // A pending ClearMark would otherwise finish later and hide the mark shown here.
        _indicatorTweens[i].Kill();
        mark.SetActive(true);
        if (!animated)
        {
            mark.Transform.LocalScale = Vector3.One;
            return;
        }
        // Sets the starting size for the pop-in; a mark that was already showing pops in again.
        mark.Transform.LocalScale = Vector3.Zero;
        _indicatorTweens[i] = World.Tweens.Scale(mark, 1f, 0.3f).SetEase(Ease.OutBack).SetId(VexoSDK.TweenId_Persistent);
    }

    public void ClearMark(int i, bool animated)
    {
        if (i < 0 || i >= StageIndicators.Length || Mark(StageIndicators[i]) is not { } mark) return;
        _indicatorTweens[i].Kill();
        if (!animated)
        {
            // The scale is left as it is, because SetMark sets it again on both of its paths.
            mark.SetActive(false);
            return;
        }
        // The mark stays active while it shrinks and is switched off when the tween completes, or
        // the shrink would not be seen.
        _indicatorTweens[i] = World.Tweens.Scale(mark, 0f, 0.2f).SetEase(Ease.InBack).SetId(VexoSDK.TweenId_Persistent)
            .OnComplete(() => mark.SetActive(false));
    }
}
