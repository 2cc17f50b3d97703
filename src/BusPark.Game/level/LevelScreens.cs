using System.Globalization;
using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Tweening;
using BusPark.Engine.UI;
using BusPark.Game.Economy;
using BusPark.Game.Foundation;
using BusPark.Game.Services;
using BusPark.Game.UI;

namespace BusPark.Game.Level;

/// <summary>Home: shows the home scenery over the built level and hands the view to the level camera on start.</summary>
public class HomeController : Component
{
    public const float DropHeight = 50f;
    public const float DropDuration = 1f;

    public Camera? HomeCamera;
    public Node? HomeVisuals;
    Vector3 _restPosition;
    bool _homeCameraDefaultStateSaved;
    Tween _introTween;

    public bool IsShown => HomeVisuals != null && HomeVisuals.ActiveSelf;

    public void ShowHome()
    {
        EventManager.RaiseOnGameStateChanged(GameState.Home);
        HomeVisuals?.SetActive(true);
        if (_homeCameraDefaultStateSaved && HomeCamera != null)
        {
            _introTween.Kill();
            HomeCamera.Transform.Position = _restPosition + new Vector3(0f, DropHeight, 0f);
            _introTween = World.Tweens.MoveAxis(HomeCamera.Node, Axis.Y, _restPosition.Y, DropDuration).SetEase(Ease.OutSine);
        }
        if (HomeCamera != null) HomeCamera.Enabled = true;
    }

    public void HideHome()
    {
        if (!_homeCameraDefaultStateSaved && HomeCamera != null)
        {
            _restPosition = HomeCamera.Transform.Position;
            _homeCameraDefaultStateSaved = true;
        }
        _introTween.Kill();
        if (HomeCamera != null) HomeCamera.Enabled = false;
        HomeVisuals?.SetActive(false);
    }
}

/// <summary>The home caption: the running level number over its kind.</summary>
public class TapToPlayController : Component
{
    public Node? AnimationRoot;
    public Text? ButtonText;
    public Image? ButtonImage;
    public Color[] HardnessColors = [new(0.25f, 0.7f, 0.35f), new(0.95f, 0.55f, 0.15f), new(0.85f, 0.2f, 0.25f)];
    public Color StageColor = new(0.55f, 0.3f, 0.85f);
    Tween _animation;

    protected override void OnEnable()
    {
        UpdateInfo();
        _animation.Kill();
        if (AnimationRoot == null) return;
        AnimationRoot.Transform.LocalScale = Vector3.One;
        _animation = World.Tweens.Scale(AnimationRoot, 1.1f, 0.75f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo)
            .SetId(VexoSDK.TweenId_Persistent);
    }

    protected override void OnDisable() => _animation.Kill();

    public void UpdateInfo()
    {
        if (ButtonText != null)
            ButtonText.Content = Caption(LevelManager.InfiniteLevelNumber, LevelManager.CurrentLevelHardness, LevelManager.CurrentIsStageModeActive);
        if (ButtonImage != null)
            ButtonImage.Color = LevelManager.CurrentIsStageModeActive ? StageColor : HardnessColor(HardnessColors, LevelManager.CurrentLevelHardness);
    }

    public static string Subtitle(int hardness, bool stageMode) =>
        stageMode ? "Challenge" : hardness switch { 1 => "Hard Level", 2 => "Super Hard", _ => "Tap to Start" };

    public static string Caption(int levelNumber, int hardness, bool stageMode) =>
        string.Format(CultureInfo.InvariantCulture, "Level {0}\n<size=60%>{1}</size>", levelNumber, Subtitle(hardness, stageMode));

    /// <summary>A remote hardness may run past the authored colours; the last one serves.</summary>
    public static Color HardnessColor(Color[] colors, int hardness) =>
        colors.Length == 0 ? Color.White : colors[Math.Clamp(hardness, 0, colors.Length - 1)];
}

/// <summary>The banner of a hard, super-hard or multi-stage level at its start, with the larger prize.</summary>
public class UIHardLevelIndicator : Component
{
    public CanvasGroup? _canvasGroup;
    public Node? _prizeTransform;
    public Text? _prizeText;
    public Text? _descriptionText;
    public float _fadeInDuration = 0.3f;
    public float _holdDuration = 1.2f;
    public float _fadeOutDuration = 0.7f;
    LevelControllerBase? _levelController;
    Sequence _tween;
    bool _blocking;
    Action? _onBuilt, _onStarted, _onDestroyed;

    public bool IsPlaying => _tween.IsActive;

    protected override void OnCreate()
    {
        _onBuilt = () => { Stop(); _levelController = LevelControllerBase.Instance; };
        _onStarted = OnLevelStarted;
        _onDestroyed = () => { _levelController = null; Stop(); };
        EventManager.OnLevelBuilt += _onBuilt;
        EventManager.OnLevelStarted += _onStarted;
        EventManager.OnLevelDestroyed += _onDestroyed;
        if (_canvasGroup != null) _canvasGroup.Alpha = 0f;
    }

    protected override void OnDestroy()
    {
        EventManager.OnLevelBuilt -= _onBuilt!;
        EventManager.OnLevelStarted -= _onStarted!;
        EventManager.OnLevelDestroyed -= _onDestroyed!;
        _tween.Kill();
        if (_blocking) VexoRaycast.RemoveBlocker(this);
    }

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
        if (level == null || !level.IsAlive || (level.Hardness <= 0 && !level.IsStageModeActive)) return;
        Play(level.Hardness, level.IsStageModeActive);
    }

    void Play(int hardness, bool stageMode)
    {
        Stop();
        VexoRaycast.AddBlocker(this);
        _blocking = true;
        var coins = VexoSDK.GameEconomy?.CoinEconomy;
        int prize = coins != null ? Prize(coins, hardness, stageMode) : 0;
        bool badge = coins != null && prize > coins.LevelCompleteReward;
        if (_prizeTransform != null)
        {
            _prizeTransform.SetActive(badge);
            _prizeTransform.Transform.LocalScale = Vector3.One;
        }
        if (_prizeText != null) _prizeText.Content = prize.ToString("N0", CultureInfo.InvariantCulture);
        if (_descriptionText != null) _descriptionText.Content = Title(hardness, stageMode);
        if (!stageMode) VexoAudio.Play(hardness == 2 ? VexoAudio.lib.SuperHardLevel : VexoAudio.lib.HardLevel);
        if (_canvasGroup == null) return;
        _canvasGroup.Alpha = 0f;
        _tween = World.Tweens.Sequence()
            .Append(World.Tweens.Fade(_canvasGroup, 1f, _fadeInDuration))
            .AppendInterval(_holdDuration)
            .Append(World.Tweens.Fade(_canvasGroup, 0f, _fadeOutDuration).SetEase(Ease.InSine))
            .AppendCallback(Release);
    }

    void Release()
    {
        if (_blocking) VexoRaycast.RemoveBlocker(this);
        _blocking = false;
    }

    void Stop()
    {
        _tween.Kill();
        Release();
        if (_canvasGroup != null) _canvasGroup.Alpha = 0f;
    }
}

/// <summary>The win panel's entrance: the level-complete sounds and a bouncing pop-in after a short wait.</summary>
public class PanelJuiceController : Component
{
    public const float PopInDelay = 0.5f;
    public const float PopInDuration = 0.4f;

    public Node? Panel;
    public Button? button;
    Tween _openTween;

    public void Animate()
    {
        foreach (var clip in VexoAudio.lib.LevelComplete) VexoAudio.Play(clip);
        var panel = Panel ?? Node;
        panel.Transform.LocalScale = Vector3.Zero;
        World.Tweens.DelayedCall(PopInDelay, () =>
        {
            if (!IsAlive) return;
            if (button != null) button.Interactable = false;
            _openTween.Kill();
            panel.Transform.LocalScale = Vector3.Zero;
            _openTween = World.Tweens.Scale(panel, 1f, PopInDuration).SetEase(Ease.OutBack).SetId(VexoSDK.TweenId_Persistent)
                .OnComplete(() => { if (button != null) button.Interactable = true; });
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
    public bool _isFixed;
    public float _fixedMultiplier = 2f;
    public float multiplier = 1f;
    Tween rotationTween;
    Action? _onCompleted;

    protected override void OnEnable()
    {
        _onCompleted ??= Init;
        EventManager.OnLevelCompleted += _onCompleted;
    }

    protected override void OnDisable() => EventManager.OnLevelCompleted -= _onCompleted!;

    public bool IsOfferShown => UIRoot != null && UIRoot.ActiveSelf;

    public void Init()
    {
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
            rotationTween.Kill();
            _arrowRootRect.Transform.LocalRotation = MathX.Euler(0f, 0f, 90f);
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
        float a = angle % 360f;
        if (a < 0f) a += 360f;
        if ((a > 65f && a < 90f) || (a > 270f && a < 295f)) return 1.5f;
        if ((a > 40f && a <= 65f) || (a >= 295f && a < 320f)) return 2f;
        if ((a > 12f && a <= 40f) || (a >= 320f && a < 345f)) return 2.5f;
        if (a <= 12f || a >= 345f) return 3f;
        return current;
    }

    public static int Shown(float factor, int reward) => (int)MathF.Ceiling(factor * reward);
    public static int Bonus(float factor, int reward) => Shown(factor, reward) - reward;

    protected override void OnUpdate()
    {
        if (winCanvas == null || !winCanvas.Shown || _arrowRootRect == null) return;
        float angle = MathX.ToEuler(_arrowRootRect.Transform.LocalRotation).Z;
        multiplier = Dial(angle, multiplier);
        int shown = Shown(multiplier, Reward);
        if (buttonText != null && shown != _shownAmount)
        {
            _shownAmount = shown;
            buttonText.Content = shown.ToString(CultureInfo.InvariantCulture);
        }
    }

    int _shownAmount = -1;

    static int Reward => LevelControllerBase.Instance?.CoinReward ?? 0;

    public void StopRotation() => rotationTween.Kill();

    /// <summary>The advert was watched: grant the extra coins, fly them, then on to the next level.</summary>
    public void OnRewarded()
    {
        if (claimButton != null) claimButton.Interactable = false;
        var coins = VexoCoins.instance;
        if (coins == null)
        {
            gameStateManager?.ForceRestartLevel(true, null, false);
            return;
        }
        if (rewardedButton != null) rewardedButton.Interactable = false;
        float factor = _isFixed ? _fixedMultiplier : multiplier;
        FailOfferBase.ResetUsageCount();
        coins.Add(Bonus(factor, Reward), true, "Claim Multiplier");
        var from = coinIcon != null ? coinIcon.Transform.Position : Vector3.Zero;
        coins.UpdateCoinsTextAnimated(10, from, 200f, () =>
        {
            gameStateManager?.ForceRestartLevel(true, null, false);
            if (rewardedButton != null) rewardedButton.Interactable = true;
        });
    }
}

/// <summary>Announces the next stage while it is being built.</summary>
public class UIStageCompletedController : BaseVexoUIElement
{
    public Text? _stageCompletedText;
    Action<int>? _onCompleted;
    Action? _onStarted, _onDestroyed;

    protected override void OnElementStarted()
    {
        base.OnElementStarted();
        _onCompleted = n =>
        {
            if (_stageCompletedText != null) _stageCompletedText.Content = StageText(n);
            Open();
        };
        _onStarted = Close;
        _onDestroyed = ForceClose;
        EventManager.OnStageCompleted += _onCompleted;
        EventManager.OnStageStarted += _onStarted;
        EventManager.OnLevelDestroyed += _onDestroyed;
    }

    public static string StageText(int n) => string.Format(CultureInfo.InvariantCulture, "STAGE {0}", n + 1);

    protected override void OnElementDestroyed()
    {
        if (_onCompleted != null) EventManager.OnStageCompleted -= _onCompleted;
        if (_onStarted != null) EventManager.OnStageStarted -= _onStarted;
        if (_onDestroyed != null) EventManager.OnLevelDestroyed -= _onDestroyed;
        base.OnElementDestroyed();
    }
}

/// <summary>The row of stage dots of a multi-stage level; every stage reached is marked.</summary>
public class UIStageInfoController : BaseVexoUIElement
{
    public Node[] StageIndicators = [];
    Tween[] _indicatorTweens = [];
    Action? _onStarted, _onDestroyed;
    Action<int>? _onCompleted;

    protected override void OnElementCreated()
    {
        base.OnElementCreated();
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
        foreach (var t in _indicatorTweens) t.Kill();
        EventManager.OnLevelStarted -= _onStarted!;
        EventManager.OnStageCompleted -= _onCompleted!;
        EventManager.OnLevelDestroyed -= _onDestroyed!;
        base.OnElementDestroyed();
    }

    void OnLevelStarted()
    {
        var level = LevelControllerBase.Instance;
        if (level == null || !level.IsStageModeActive)
        {
            ForceClose();
            return;
        }
        int count = Math.Min(level.StageCount, StageIndicators.Length);
        for (int i = 0; i < StageIndicators.Length; i++) StageIndicators[i].SetActive(i < count);
        Open();
        for (int i = 0; i < count; i++)
        {
            if (i <= level.ActiveStage) SetMark(i, false);
            else ClearMark(i, false);
        }
    }

    static Node? Mark(Node dot) => dot.ChildCount > 0 ? dot.GetChild(0) : null;

    public bool IsMarked(int i) => i >= 0 && i < StageIndicators.Length && Mark(StageIndicators[i]) is { ActiveSelf: true };

    public void SetMark(int i, bool animated)
    {
        if (i < 0 || i >= StageIndicators.Length || Mark(StageIndicators[i]) is not { } mark) return;
        _indicatorTweens[i].Kill();
        mark.SetActive(true);
        if (!animated)
        {
            mark.Transform.LocalScale = Vector3.One;
            return;
        }
        mark.Transform.LocalScale = Vector3.Zero;
        _indicatorTweens[i] = World.Tweens.Scale(mark, 1f, 0.3f).SetEase(Ease.OutBack).SetId(VexoSDK.TweenId_Persistent);
    }

    public void ClearMark(int i, bool animated)
    {
        if (i < 0 || i >= StageIndicators.Length || Mark(StageIndicators[i]) is not { } mark) return;
        _indicatorTweens[i].Kill();
        if (!animated)
        {
            mark.SetActive(false);
            return;
        }
        _indicatorTweens[i] = World.Tweens.Scale(mark, 0f, 0.2f).SetEase(Ease.InBack).SetId(VexoSDK.TweenId_Persistent)
            .OnComplete(() => mark.SetActive(false));
    }
}
