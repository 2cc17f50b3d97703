/*
 * Runs one rewarded-video request as a cycle on a button. A click locks the buttons and shrinks
 * this one, and the end of the shrink sends the request through VexoSDK. The result picks a toast
 * and a wait, raises the reward if the video completed, and after the wait OnShown restores the
 * starting state. The two tween fields are shared by both halves of the cycle, so each half kills
 * what the other left running before starting its own.
 */
using System.Collections;
using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Tweening;
using BusPark.Engine.UI;
using BusPark.Game.UI;

namespace BusPark.Game.Services;

/// <summary>
/// A button that plays a rewarded video and raises <see cref="OnRewarded"/> when it completes; it stays disabled
/// while the request runs and for a short cool-down in game time afterwards.
/// </summary>
public sealed class VexoRewardedButton : VexoObjectElement
{
    public const string FailedToast = "Rewarded Ad video request failed";
    public const string SkippedToast = "Rewarded Ad video skipped";
    public const string CollectedToast = "Reward Collected";
    public const string NotReadyToast = "Rewarded Ad video is not ready yet";
    public const float ShortCooldown = 1f;
    public const float RewardCooldown = 3f;

    /// <summary>
    /// Falls back to the log when no live popup exists, so the message is not lost.
    /// </summary>
    static void ShowToast(string text)
    {
        if (VexoPopupExtension.instance is { IsAlive: true } toast) toast.RaisePopUp(text, 0f);
        else Log.Info(text);
    }

    public UIEvent OnRewarded { get; private set; } = new();
    public RewardedCategory RewardedCategory = RewardedCategory.Other;
    public RewardedSource RewardedSource = RewardedSource.Other;
    public string RewardedItemName = "";
    public Button? Button;
    public Text? ButtonText;
    /// <summary>The progress shown while the request runs, and its filled image.</summary>
    public Node? FillImage;
    public Image? FillTarget;
    public List<Button?> OtherButtonsToBlock = [];

    Tween _anim;
    Tween _fill;

    protected override void OnEnable()
    {
        if (ButtonText != null) ButtonText.Color = Color.White;
    }

    /// <summary>Ready again: the fill hidden, the button grows back and becomes interactable.</summary>
    public override void OnShown()
    {
        FillImage?.SetActive(false);
        if (_fill.IsActive) _fill.Kill();
        if (_anim.IsActive) _anim.Kill();
        if (Button != null)
        {
            var button = Button;
            // Clicks return only when the growth ends: after a completed video that is 3 + 0.5 =
            // 3.5 seconds, while the other buttons unlock at 3.
            _anim = World.Tweens.Scale(button.Node, 1f, 0.5f).SetEase(Ease.OutElastic).OnComplete(() => button.Interactable = true);
        }
        foreach (var other in OtherButtonsToBlock)
            if (other is { IsAlive: true }) other.Interactable = true;
    }

    /// <summary>Bound to the button: disables it, runs the fill and asks for the video once the button has shrunk.</summary>
    public void OnClicked()
    {
        // Locked before the shrink starts, so a second click cannot queue another request during
        // its 0.25 seconds.
        if (Button != null) Button.Interactable = false;
        foreach (var other in OtherButtonsToBlock)
            if (other is { IsAlive: true }) other.Interactable = false;
        if (FillTarget != null)
        {
            FillTarget.FillAmount = 0f;
            FillImage?.SetActive(true);
            if (_fill.IsActive) _fill.Kill();
            // The fill is purely timed: it is full after 1 second, whatever the request is doing.
            _fill = World.Tweens.FillAmount(FillTarget, 1f, 1f).SetEase(Ease.Linear);
        }
        if (_anim.IsActive) _anim.Kill();
        if (Button == null)
        {
            Request();
            return;
        }
        _anim = World.Tweens.Scale(Button.Node, 0.75f, 0.25f).SetEase(Ease.OutSine).OnComplete(Request);
    }

    /// <summary>
    /// With no adaptor, another request open or no video ready, OnResult runs inside this call.
    /// </summary>
    void Request() => VexoSDK.TryPlayRewardedVideo(OnResult, RewardedCategory, RewardedSource, RewardedItemName);

    void OnResult(VideoPlaybackResult result)
    {
        // Every result except Completed keeps this short wait.
        float wait = ShortCooldown;
        switch (result)
        {
            case VideoPlaybackResult.Failed:
                ShowToast(FailedToast);
                break;
            case VideoPlaybackResult.Skipped:
                if (VexoSDK.IsDeveloperMode) ShowToast(SkippedToast);
                break;
            case VideoPlaybackResult.Completed:
                if (VexoSDK.IsDeveloperMode) ShowToast(CollectedToast);
                OnRewarded.Invoke();
                wait = RewardCooldown;
                break;
            case VideoPlaybackResult.NotReady:
                ShowToast(NotReadyToast);
                break;
        }
        // Checked after the reward is raised, because a handler may have hidden or destroyed this
        // element; the reward itself does not depend on the check.
        if (IsAlive && Node.ActiveInHierarchy) StartRoutine(ShowAfter(wait));
    }

    IEnumerator ShowAfter(float seconds)
    {
        yield return new WaitSeconds(seconds);
        OnShown();
    }
}
