/*
 * Two panels around the player's hearts, both relying on VexoLives. UIGiveUpPopUp gathers from the
 * lives, magnet and race managers what leaving would cost, then either opens or passes the answer
 * straight to VexoLives. RefillPopup raises the out-of-lives state and blocks raycasts while it is
 * shown, and copies the refill countdown into its text on each update. Its Show and Hide must be
 * used in place of switching the node directly, because they keep canvas, blocker and game state
 * in step.
 */
using System.Globalization;
using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Tweening;
using BusPark.Engine.UI;
using BusPark.Game.Boosters;
using BusPark.Game.Events;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Services;
using BusPark.Game.UI;

namespace BusPark.Game.Economy;

/// <summary>
/// Asks before a level is left or retried and lists what it would cost. With nothing at stake a single action runs
/// at once; the in-level leave button (retry and leave) always asks.
/// </summary>
public sealed class UIGiveUpPopUp : EconomyPopup
{
    public const string LoseHeader = "<color=red><size=60%>You will lose</size></color>\r\n";

    public Button? LeaveButton, RetryButton, PlayOnButton, CloseButton;
    public Node? Contents;
    public Node? HeartContent, MagnetContent, EnergyContent, LavaQuestContent;
    public Text? MagnetText, EnergyText, LavaQuestText;
    /// <summary>The retry button's colours: blue beside the leave button, red alone.</summary>
    public Color RedColor = new(0.88f, 0.33f, 0.3f);
    public Color BlueColor = new(0.25f, 0.5f, 0.9f);

    /// <summary>
    /// One magnet is named without a number; a count of 3 reads " 3x Magnets" under the header.
    /// </summary>
    public static string MagnetRowText(int count) =>
        count == 1 ? LoseHeader + "Magnet" : LoseHeader + string.Format(CultureInfo.InvariantCulture, " {0}x Magnets", count);

    public static string EnergyRowText(int count) => LoseHeader + string.Format(CultureInfo.InvariantCulture, "{0}x Energy", count);

    /// <summary>
    /// Step 2 of 7 reads "Sky Race (2/7)", with the bracket smaller and yellow.
    /// </summary>
    public static string SkyRaceRowText(int step, int max) =>
        LoseHeader + "Sky Race <size=70%><color=yellow>(" + string.Format(CultureInfo.InvariantCulture, "{0}/{1})</color></size>", step, max);

    /// <summary>
    /// Play on and close share a handler, as both just return to the level.
    /// </summary>
    protected override void OnElementCreated()
    {
        base.OnElementCreated();
        RetryButton?.OnClick.AddListener(OnRetryClicked);
        LeaveButton?.OnClick.AddListener(OnLeaveClicked);
        PlayOnButton?.OnClick.AddListener(OnCloseClicked);
        CloseButton?.OnClick.AddListener(OnCloseClicked);
    }

    public void Open(bool showRetry, bool showLeave, bool showPlayOn)
    {
        var lives = VexoLives.Instance;
        // No heart is at stake while infinite lives are running, or when there is no lives
        // manager.
        bool heart = lives != null && !lives.IsInfiniteCountdownWorking;
        var magnet = MagnetPowerManager.Instance;
        bool magnets = magnet is { IsEnableAndUnlocked: true, MagnetCount: > 0 };
        // Energy is listed only when no magnets are held and the config says progress is always
        // lost, so the magnet and energy rows never appear together.
        bool energy = !magnets && magnet is { IsEnableAndUnlocked: true, EnergyCount: > 0 } && magnet.Config?.AlwaysLoseProgress == true;
        var race = VexoLavaQuestManager.Instance;
        bool skyRace = race is { IsEnableUnlockedAndActivated: true };
        bool any = heart || magnets || energy || skyRace;
        Contents?.SetActive(any);
        HeartContent?.SetActive(heart);
        MagnetContent?.SetActive(magnets);
        EnergyContent?.SetActive(energy);
        LavaQuestContent?.SetActive(skyRace);
        // The null-forgiving use holds because magnets, energy and skyRace can be true only after
        // their pattern has matched a non-null manager.
        if (magnets && MagnetText != null) MagnetText.Content = MagnetRowText(magnet!.MagnetCount);
        if (energy && EnergyText != null) EnergyText.Content = EnergyRowText(magnet!.EnergyCount);
        if (skyRace && LavaQuestText != null) LavaQuestText.Content = SkyRaceRowText(race!.CurrentStep, race.MaxStep);
        if (RetryButton?.TargetGraphic is Image retry) retry.Color = showRetry && showLeave ? BlueColor : RedColor;
        RetryButton?.Node.SetActive(showRetry);
        LeaveButton?.Node.SetActive(showLeave);
        PlayOnButton?.Node.SetActive(showPlayOn);
        // With retry alone or leave alone there is nothing to ask, so its action runs and the
        // pop-up stays closed. With both shown the player still has to choose, so it opens.
        if (!any)
        {
            if (showRetry && !showLeave) { OnRetryClicked(); return; }
            if (showLeave && !showRetry) { OnLeaveClicked(); return; }
        }
        Open();
        // Comes after the rows are switched and filled, since their number and text vary from call
        // to call.
        Window?.GetComponent<UIRect>()?.ForceLayout();
    }

    /// <summary>
    /// Both answers go to the same VexoLives method, with true meaning retry. Neither closes the
    /// pop-up here, and without a lives manager the click does nothing.
    /// </summary>
    public void OnRetryClicked() => VexoLives.Instance?.OnGiveUpAndRetryClicked(true);
    public void OnLeaveClicked() => VexoLives.Instance?.OnGiveUpAndRetryClicked(false);

    public void OnCloseClicked()
    {
        VexoAudio.Play(VexoAudio.lib.Click);
        Close();
    }
}

/// <summary>
/// The out-of-lives panel: the time to the next heart, the coin price of a full refill and a pulsing heart. It has
/// no close button; it closes when a heart comes.
/// </summary>
public sealed class RefillPopup : Component
{
    /// <summary>
    /// Optional: when unset, OnUpdate uses VexoLives.Instance.
    /// </summary>
    public VexoLives? vexoLives;
    public Text? RemaniningTimeText;
    public Text? CostText;
    public Node? HeartTransform;
    public Canvas? Canvas { get; set; }
    Tween _heartTween;
    // The whole second shown, so an unchanged second writes (and allocates) nothing.
    int _shownSeconds = int.MinValue;

    /// <summary>
    /// With a canvas, both it and the node must be on; without one, the node alone decides.
    /// </summary>
    public bool IsShown => Canvas != null ? Canvas.Shown && Node.ActiveSelf : Node.ActiveSelf;

    /// <summary>Shows the panel and raises the out-of-lives state.</summary>
    public void Show()
    {
        // Keeps a repeated call from adding the blocker and raising the state again.
        if (IsShown) return;
        if (Canvas != null) Canvas.Shown = true;
        Node.SetActive(true);
        VexoRaycast.AddBlocker(this);
        EventManager.RaiseOnGameStateChanged(GameState.OutOfLives);
    }

    public void Hide()
    {
        if (!IsShown) return;
        Node.SetActive(false);
        if (Canvas != null) Canvas.Shown = false;
        VexoRaycast.RemoveBlocker(this);
        // Goes home only if the game is still out of lives, so hiding the panel after another
        // state has taken over does not override that state.
        if (VexoElementsManager.GameState == GameState.OutOfLives) EventManager.RaiseOnGameStateChanged(GameState.Home);
    }

    protected override void OnEnable()
    {
        // The price is read each time the panel is enabled, is 0 without economy data, and is
        // grouped the same way in every locale: 1500 shows as 1,500.
        if (CostText != null)
            CostText.Content = (VexoSDK.GameEconomy?.HeartEconomy.RefillCost ?? 0).ToString("N0", CultureInfo.InvariantCulture);
        if (_heartTween.IsActive) _heartTween.Kill();
        if (HeartTransform != null)
        {
            // Full size first, so the pulse runs between 1 and 1.1, one second each way, whatever
            // scale the last one stopped at.
            HeartTransform.Transform.LocalScale = Vector3.One;
            _heartTween = World.Tweens.Scale(HeartTransform, 1.1f, 1f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine).SetId(VexoSDK.TweenId_Persistent);
        }
    }

    protected override void OnUpdate()
    {
        var lives = vexoLives ?? VexoLives.Instance;
        if (lives == null || RemaniningTimeText == null) return;
        float left = lives.GetCurrentRefillCountdownValue();
        // Compares whole seconds: 59.9 and 59.1 both truncate to 59, so the second one writes
        // nothing.
        if ((int)left == _shownSeconds) return;
        _shownSeconds = (int)left;
        lives.UpdateTimeBasedText(left, RemaniningTimeText);
    }

    protected override void OnDisable()
    {
        // The pulse loops without end, so it is killed here, and the heart is reset only if its
        // node still exists.
        if (_heartTween.IsActive) _heartTween.Kill();
        if (HeartTransform is { IsAlive: true }) HeartTransform.Transform.LocalScale = Vector3.One;
        _heartTween = default;
    }

    /// <summary>
    /// Covers a panel destroyed while shown, without Hide, which would otherwise leave its blocker
    /// registered.
    /// </summary>
    protected override void OnDestroy() => VexoRaycast.RemoveBlocker(this);
}
