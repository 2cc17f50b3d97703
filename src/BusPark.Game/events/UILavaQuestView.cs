/*
 * The screen redraws from the race manager in UpdateUI, which counts from the step and player
 * numbers kept in preferences to the current ones and then stores the current ones. Each redraw
 * restarts two routines that share its timing: one brings up the checkpoint offer, the other the
 * continue button. While the screen is open, the clock tick refreshes the time left and the late
 * update keeps the prize label on the chest. Accepting or declining an offer goes to the manager
 * first and animates afterwards. The fail screen and the final win pop-up lead back to closing the
 * tower.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Tweening;
using BusPark.Engine.UI;
using BusPark.Game.Economy;
using BusPark.Game.Foundation;
using BusPark.Game.Services;
using BusPark.Game.UI;

namespace BusPark.Game.Events;

/// <summary>
/// The flat screen over the tower: goal, time left, level and player counters, the checkpoint offer, the win and fail
/// banners and the continue buttons. It counts up from what it showed last.
/// </summary>
public sealed partial class UILavaQuestView : Component
{
    /// <summary>
    /// Saved under this exact spelling; a corrected key would lose the step shown last and count
    /// from 0.
    /// </summary>
    public const string STEP_PREF_KEY = "LAVA_QUEST_WIEW_STEP";
    public const string PLAYER_COUNT_PREF_KEY = "LAVA_QUEST_WIEW_PLAYER_COUNT";

    static UILavaQuestView? _instance;

    /// <summary>
    /// Registers a reset, because a static field would otherwise keep pointing at a screen from
    /// before it.
    /// </summary>
    static UILavaQuestView() => GameStatics.Register(() => _instance = null);

    /// <summary>
    /// Gives null for a destroyed screen too, so callers need just the null test.
    /// </summary>
    public static UILavaQuestView? Instance => _instance != null && _instance.IsAlive ? _instance : null;

    public Canvas? _canvas;
    public Text? _descriptionText, _levelText, _playersText, _completeCountdownDurationText;
    public Image? _playerCountBottomPanel;
    public Text? _playerCountBottomText;
    public Color _playerTextInitialColor = Color.White, _playerTextFromColor = Color.White, _playerTextNewColor = new(1f, 0.4f, 0.4f);
    public Node? _checkpointOfferPanel;
    public Text? _checkpointRewardText, _totalRewardText, _totalPlayerBottomText, _continueDesc, _leaveDesc;
    public Node? _failPopup, _winPopup;
    public Node? _closeBtn, _infoBtn, _tapToPlayBtn;
    public Node? _continueBtn, _failContinueBtn;
    public Node? chestMoneyAmoutParent;
    public Text? chestMoneyAmoutText;
    /// <summary>
    /// Added to the chest's world position before projection, so it is in world units, not in
    /// pixels.
    /// </summary>
    public Vector3 chestMoneyOffset = new(0, 12, 0);
    public LavaQuestView? Tower;
    public SkyriseFollowCamera? TowerCamera;
    public Camera? Camera3D;
    public UILavaQuestOnFailScreen? FailScreen;

    // Shared waits: the offer's label comes up mid-showing, whose frames allocate nothing.
    static readonly WaitSeconds TapToPlayDelay = new(7f), OfferDelay = new(4.5f), ChestLabelDelay = new(1.3f);

    /// <summary>
    /// Null from each redraw until OpenTabToContinueBtn has brought a button up, so GetContinueBtn
    /// also tells whether one is ready.
    /// </summary>
    Node? _lastContinueBtn;
    Tween _continueBtnTween, _failContinueBtnTween, _colorChangeTween;
    Sequence _uiSequence;
    Action? _onTick, _onActivated;
    /// <summary>
    /// Handles of the pending routines, kept so that a redraw or Close can stop them before they
    /// show something out of date.
    /// </summary>
    Routine? _offerRoutine, _continueRoutine, _tapRoutine;

    public static VexoLavaQuestManager? Manager => VexoLavaQuestManager.Instance;
    public bool IsVisible => _canvas is { Shown: true };
    public bool IsOfferShown => _checkpointOfferPanel is { ActiveSelf: true };
    public Node? GetContinueBtn() => _lastContinueBtn;

    /// <summary>
    /// The step the player last saw, not the race's own step; the gap between the two is what
    /// UpdateUI animates.
    /// </summary>
    public static int RecordedStep { get => PreferenceHelper.Get(STEP_PREF_KEY, 0, true); set => PreferenceHelper.Set(STEP_PREF_KEY, value); }
    public static int RecordedPlayerCount { get => PreferenceHelper.Get(PLAYER_COUNT_PREF_KEY, 0, true); set => PreferenceHelper.Set(PLAYER_COUNT_PREF_KEY, value); }

    protected override void OnCreate()
    {
        _instance = this;
        _onTick = OnTickHandler;
        // A new race is drawn without animation, which also overwrites the recorded step and
        // player count, so the next count doesn't start from the previous race's numbers.
        _onActivated = () => { UpdateUI(false, true); SetTapToPlayActive(false); };
        EventManager.OnLavaQuestActivated += _onActivated;
        if (_canvas != null) _canvas.Shown = false;
    }

    protected override void OnDestroy()
    {
        EventManager.OnLavaQuestActivated -= _onActivated;
        EventManager.OnTick -= _onTick;
        // Clears the static only if it is still this screen, so a late destroy can't erase a newer
        // one.
        if (_instance == this) _instance = null;
    }

    protected override void OnStart()
    {
        UpdateUI(false, true);
        SetTapToPlayActive(false);
        // An offer left open when the app closed is declined.
        if (Manager is { } m && m.CanTakeCheckpointOffer() && m.IsInCheckpointStep) m.RejectCheckpointOffer();
    }

    protected override void OnDisable()
    {
        // The pulse loops without end and would not finish by itself.
        if (_continueBtnTween.IsActive) _continueBtnTween.Kill();
    }

    public void Open(bool animate, bool isWin)
    {
        if (_canvas != null)
        {
            _canvas.Shown = true;
            // One sorting step below this canvas, so the blocker covers what lies under the screen
            // but not its own buttons.
            VexoUIInputBlocker.TryOpenUIBlocker(this, _canvas.SortingOrder - 1, 0f);
        }
        // Removing before adding keeps one subscription when Open is called on a screen that is
        // already open.
        EventManager.OnTick -= _onTick;
        EventManager.OnTick += _onTick;
        UpdateUI(animate, isWin);
        // Writes the time left now instead of leaving the old text until the next tick.
        OnTickHandler();
    }

    public void Close()
    {
        if (_canvas != null) _canvas.Shown = false;
        _chestLabelShown = false;
        EventManager.OnTick -= _onTick;
        VexoUIInputBlocker.CloseAllUIBlockers();
        // Without the stops, a waiting routine could bring up the offer, a button or the tap
        // prompt after the screen has closed.
        StopRoutine(_offerRoutine);
        StopRoutine(_continueRoutine);
        StopRoutine(_tapRoutine);
    }

    /// <summary>
    /// Redraws the whole screen. With animate, the texts start at the recorded numbers and count to
    /// the current ones; without it, the current ones are written at once. isWin tells whether the
    /// player is still among those counted. The steps have an order: finish old tweens, read the
    /// recorded numbers, build the count, store the new numbers, then restart the routines.
    /// </summary>
    public void UpdateUI(bool animate, bool isWin)
    {
        var m = Manager;
        if (m == null) return;
        _lastContinueBtn = null;
        if (_continueBtn != null) { _continueBtn.SetActive(false); _continueBtn.Transform.LocalScale = Vector3.One; }
        _closeBtn?.SetActive(true);
        _infoBtn?.SetActive(true);
        _failContinueBtn?.SetActive(false);
        // Completed, not killed, so the old count ends on its final texts and sizes before the new
        // one is built.
        if (_uiSequence.IsActive) _uiSequence.AsTween.Complete();
        if (_continueBtnTween.IsActive) _continueBtnTween.Kill();
        if (_failContinueBtnTween.IsActive) _failContinueBtnTween.Kill();
        int s = m.CurrentStep, max = m.MaxStep, o = m.CurrentOtherProfilesCount, p = m.MaxProfileCount;
        var c = CultureInfo.InvariantCulture;
        Write(_descriptionText, string.Format(c, "Beat {0} levels to complete the challenge!", max));
        // The recorded numbers must be read here, before they are overwritten further down. The
        // player is counted on a win only: with 24 others left, the count goes to 25 after a win
        // and to 24 after a loss.
        int fromStep = RecordedStep, fromPlayers = RecordedPlayerCount, toPlayers = isWin ? o + 1 : o;
        if (_colorChangeTween.IsActive) _colorChangeTween.Kill();
        if (_playerCountBottomPanel != null)
        {
            // The flash killed above may have left the panel in a mid-way colour, so the resting
            // one is put back.
            _playerCountBottomPanel.Color = _playerTextInitialColor;
            var panel = _playerCountBottomPanel.Node;
            panel.Transform.LocalScale = Vector3.Zero;
            // The panel stays at zero size unless the race is running, the player count has
            // changed and at least one step is done.
            if (m.IsActivated && toPlayers != fromPlayers && s != 0) World.Tweens.Scale(panel, 1f, 1f).SetEase(Ease.OutBounce);
        }
        if (!animate)
        {
            Write(_levelText, string.Format(c, "{0} / {1}", s, max));
            Write(_playersText, string.Format(c, "{0}", o + 1));
            Write(_playerCountBottomText, string.Format(c, "{0}/{1}", o + 1, p));
        }
        else
        {
            Write(_levelText, string.Format(c, "{0} / {1}", fromStep, max));
            Write(_playersText, string.Format(c, "{0}", fromPlayers));
            Write(_playerCountBottomText, string.Format(c, "{0}/{1}", fromPlayers, p));
            var tweens = World.Tweens;
            var seq = tweens.Sequence();
            var level = _levelText;
            if (level != null)
            {
                seq.Append(tweens.Scale(level.Node, 1.4f, 0.3f).SetEase(Ease.InOutSine));
                // The texts are made up front because the tween asks for one per frame. From 2 to
                // 3 with a maximum of 7, it holds "2 / 7" and "3 / 7", and the rounded value picks
                // between them.
                var steps = Counted(fromStep, s, n => string.Format(c, "{0} / {1}", n, max));
                seq.Append(tweens.Value(fromStep, s, 0.3f, v => level.Content = steps[(int)MathF.Round(v)]).SetEase(Ease.OutCubic));
                seq.Append(tweens.Scale(level.Node, 1f, 0.3f).SetEase(Ease.OutBounce));
            }
            // With no change in players, this half is left out and the sequence ends after the
            // level text.
            if (toPlayers != fromPlayers)
            {
                var players = _playersText;
                var bottom = _playerCountBottomText;
                if (players != null) seq.Append(tweens.Scale(players.Node, 1.4f, 0.3f).SetEase(Ease.InOutSine));
                // Joined, so both player texts grow together, while the two shrinks at the end are
                // appended and run one after the other.
                if (bottom != null) seq.Join(tweens.Scale(bottom.Node, 1.4f, 0.3f).SetEase(Ease.InOutSine));
                seq.AppendCallback(Flash);
                var ofAll = Counted(fromPlayers, toPlayers, n => string.Format(c, "{0}/{1}", n, p));
                var alone = Counted(fromPlayers, toPlayers, n => n.ToString(c));
                seq.Append(tweens.Value(fromPlayers, toPlayers, 0.3f, v =>
                {
                    int n = (int)MathF.Round(v);
                    Write(bottom, ofAll[n]);
                    Write(players, alone[n]);
                }).SetEase(Ease.OutCubic));
                if (players != null) seq.Append(tweens.Scale(players.Node, 1f, 0.3f).SetEase(Ease.OutBounce));
                if (bottom != null) seq.Append(tweens.Scale(bottom.Node, 1f, 0.3f).SetEase(Ease.OutBounce));
            }
            // With all the texts present, the level part takes 0.9 s and the player part 1.2 s, so
            // the count ends 3.4 s after the redraw, before the offer and the continue button at
            // 4.5 s.
            seq.AsTween.SetDelay(1.3f).SetId(VexoSDK.TweenId_Persistent);
            _uiSequence = seq;
        }
        // Stored right away, not at the end of the count, so a screen closed mid-way does not
        // replay it next time. The tweens use the local copies taken earlier.
        RecordedStep = s;
        RecordedPlayerCount = o + 1;
        if (_failPopup != null) _failPopup.Transform.LocalScale = Vector3.Zero;
        if (_winPopup != null) _winPopup.Transform.LocalScale = Vector3.Zero;
        if (!m.IsActivated)
        {
            // A race that is no longer active counts as won only if the last step was reached; any
            // other step shows the fail banner.
            var banner = s == max ? _winPopup : _failPopup;
            if (banner != null)
            {
                if (!animate) banner.Transform.LocalScale = Vector3.One;
                else World.Tweens.Scale(banner, 1f, 1.5f).SetEase(Ease.OutBounce).SetDelay(1f);
            }
        }
        // The old routines were started for the previous state, and two of the same kind would
        // compete for the same panel and buttons.
        StopRoutine(_offerRoutine);
        StopRoutine(_continueRoutine);
        _offerRoutine = StartRoutine(DelayedOfferPanelActivation(animate));
        _continueRoutine = StartRoutine(OpenTabToContinueBtn(animate, 4.5f, isWin));
    }

    static void Write(Text? text, string value)
    {
        if (text != null) text.Content = value;
    }

    Action<float>? _flashStep;
    Action? _restorePanelColor;

    void Flash()
    {
        if (_playerCountBottomPanel == null) return;
        _playerCountBottomPanel.Color = _playerTextFromColor;
        // Made once and closing over nothing but the screen: the flash runs mid-showing, whose frames allocate nothing.
        _flashStep ??= v => SetPanelColor(Color.Lerp(_playerTextFromColor, _playerTextNewColor, v));
        _restorePanelColor ??= () => SetPanelColor(_playerTextInitialColor);
        // Ten passes of 0.1 s make one second. An even number of yoyo passes ends on the starting
        // colour, and the completion then sets the resting colour.
        _colorChangeTween = World.Tweens.Value(0f, 1f, 0.1f, _flashStep).SetLoops(10, LoopType.Yoyo).OnComplete(_restorePanelColor);
    }

    void SetPanelColor(Color color)
    {
        if (_playerCountBottomPanel != null) _playerCountBottomPanel.Color = color;
    }

    public void SetTapToPlayActive(bool active) => _tapToPlayBtn?.SetActive(active);

    public void SetDelayedTapToPlayActive()
    {
        // Restarts the wait, so repeated calls give one prompt, counted from the last call.
        StopRoutine(_tapRoutine);
        _tapRoutine = StartRoutine(DelayedTapToPlayOpen());
    }

    IEnumerator DelayedTapToPlayOpen()
    {
        yield return TapToPlayDelay;
        SetTapToPlayActive(true);
    }

    public void SetExitAndInfoButtonsActive(bool value)
    {
        _closeBtn?.SetActive(value);
        _infoBtn?.SetActive(value);
    }

    /// <summary>
    /// Hides the offer and its prize label first, then shows them if the manager has an offer to
    /// take and the race is active. Animated, the panel starts to grow 5 s after the redraw and the
    /// label follows from 5.8 s; otherwise the panel appears at once.
    /// </summary>
    IEnumerator DelayedOfferPanelActivation(bool animate)
    {
        var m = Manager;
        if (chestMoneyAmoutParent != null) chestMoneyAmoutParent.Transform.LocalScale = Vector3.Zero;
        _chestLabelShown = false;
        if (_checkpointOfferPanel != null) _checkpointOfferPanel.Transform.LocalScale = Vector3.Zero;
        bool open = m != null && m.CanTakeCheckpointOffer();
        // With an offer open, the player has to answer it, so the close and info buttons are taken
        // away.
        if (open) SetExitAndInfoButtonsActive(false);
        if (!open || m is not { IsActivated: true })
        {
            _checkpointOfferPanel?.SetActive(false);
            yield break;
        }
        // The texts are filled before the wait, while the panel is still hidden.
        Write(_checkpointRewardText, CheckpointEarnableRewardCoinsText(m));
        Write(_continueDesc, VexoLavaQuestManager.Config.ContinueText ?? "");
        Write(_leaveDesc, VexoLavaQuestManager.Config.QuitText ?? "");
        Write(_totalRewardText, ContinueText(m));
        Write(_totalPlayerBottomText, CheckpointPlayerCountText(m));
        WriteChestLabel(m);
        if (animate) yield return OfferDelay;
        if (_playerCountBottomPanel != null) World.Tweens.Scale(_playerCountBottomPanel.Node, 0f, 0.5f).SetEase(Ease.OutBounce);
        // Asked after the wait, so it reflects the race's step at that time and not at the redraw.
        if (_checkpointOfferPanel != null && m.IsInCheckpointStep)
        {
            _checkpointOfferPanel.SetActive(true);
            _checkpointOfferPanel.Transform.LocalScale = Vector3.Zero;
            if (animate) World.Tweens.Scale(_checkpointOfferPanel, 1f, 1f).SetEase(Ease.OutBounce).SetDelay(0.5f);
            else
            {
                _checkpointOfferPanel.Transform.LocalScale = Vector3.One;
                // Without animation, the label is at full size from the start; SetChestTextPos
                // then eases it to 0.75.
                if (chestMoneyAmoutParent != null) chestMoneyAmoutParent.Transform.LocalScale = Vector3.One;
                _chestLabelShown = true;
            }
        }
        yield return ChestLabelDelay;
        SetChestTextPos();
    }

    /// <summary>The offer's prize label: written with the offer, then kept at the chest's projected point.</summary>
    public void SetChestTextPos()
    {
        if (chestMoneyAmoutParent == null || Manager == null) return;
        // From here on, OnLateUpdate moves the label every frame; the direct placement puts it
        // right before it starts to grow.
        _chestLabelShown = true;
        PlaceChestLabel();
        World.Tweens.Scale(chestMoneyAmoutParent, 0.75f, 1f).SetEase(Ease.OutBounce);
    }

    void WriteChestLabel(VexoLavaQuestManager m)
    {
        var cps = m.GetCheckpoints();
        // Clamped into the array, so an index of -1 shows the first checkpoint's reward. The inner
        // Max keeps the upper bound at 0 for an empty array, since Math.Clamp throws when the
        // maximum is below the minimum.
        int at = Math.Clamp(m.ClaimableCheckpoint, 0, Math.Max(cps.Length - 1, 0));
        if (cps.Length > 0) Write(chestMoneyAmoutText, cps[at].Reward.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// True while the label must follow the chest; cleared by Close and at the start of each offer
    /// routine.
    /// </summary>
    bool _chestLabelShown;

    // Our interface has no canvas in the world: the label follows the chest on screen while the camera moves.
    protected override void OnLateUpdate()
    {
        // Runs in the late update, so that camera moves made in the frame's normal update are
        // already in the projection.
        if (_chestLabelShown && IsVisible) PlaceChestLabel();
    }

    void PlaceChestLabel()
    {
        var m = Manager;
        var rect = chestMoneyAmoutParent?.GetComponent<UIRect>();
        // The step counts from 1 and the index from 0, so step 5 asks for floor 4. Without a
        // manager, tower, chest, camera or canvas, the label stays where it was.
        var chest = m != null ? Tower?.GetFloorChestTransform(m.CurrentStep - 1) : null;
        if (chest == null || Camera3D == null || rect?.RootCanvas is not { } canvas) return;
        var screen = Camera3D.WorldToScreenPoint(chest.Transform.Position + chestMoneyOffset);
        float scale = canvas.ScaleFactor > 0 ? canvas.ScaleFactor : 1f;
        // Turns pixels into canvas units measured from the screen's centre. On a screen 1080 wide
        // with a scale of 1.5, x = 810 gives (810 - 540) / 1.5 = 180.
        rect.AnchoredPosition = new Vector2((screen.X - World.Screen.Width * 0.5f) / scale, (screen.Y - World.Screen.Height * 0.5f) / scale);
    }

    /// <summary>
    /// Decides which continue button comes up, and sets the close and info buttons at once, before
    /// the delay. An animated loss gets the fail button and an animated win in a running race the
    /// normal one. An open offer, a finished race or a redraw without animation gets none.
    /// </summary>
    IEnumerator OpenTabToContinueBtn(bool isAnimate, float delay, bool isWin)
    {
        var m = Manager;
        Node? button;
        // Tested first, because a lost race is no longer active and would otherwise end in the
        // branch below without a button.
        if (isAnimate && !isWin)
        {
            SetExitAndInfoButtonsActive(true);
            button = _failContinueBtn;
        }
        else if (m == null || m.CanTakeCheckpointOffer() || !m.IsActivated)
        {
            _continueBtn?.SetActive(false);
            _failContinueBtn?.SetActive(false);
            // At a checkpoint or on the last step, the way on is the offer or the finish, so the
            // player can't leave by the close button.
            if (isAnimate && m != null && (m.IsInCheckpointStep || m.CurrentStep == m.MaxStep)) SetExitAndInfoButtonsActive(false);
            yield break;
        }
        else if (!isAnimate)
        {
            SetExitAndInfoButtonsActive(true);
            yield break;
        }
        else
        {
            // Leaving is blocked until the continue button arrives after the delay.
            SetExitAndInfoButtonsActive(false);
            button = _continueBtn;
        }
        yield return new WaitSeconds(delay);
        if (button == null) yield break;
        button.SetActive(true);
        _lastContinueBtn = button;
        // Loops until killed, so the tween is kept in the field of its button for UpdateUI to
        // stop.
        var pulse = World.Tweens.Scale(button, 1.1f, 0.5f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        if (button == _continueBtn) _continueBtnTween = pulse;
        else _failContinueBtnTween = pulse;
    }

    void OnTickHandler()
    {
        // At zero or without a race, nothing is written and the last time stays on screen.
        if (Manager is { RemainingSecsForComplete: > 0 } m)
            Write(_completeCountdownDurationText, VexoLavaQuestManager.CreateTimeBasedString(m.RemainingSecsForComplete, false, false));
    }

    /// <summary>Declines the offer and keeps racing.</summary>
    public void OnContinueBtnClicked()
    {
        var m = Manager;
        if (m == null) return;
        // Must come before the new routine below: while the offer can still be taken,
        // OpenTabToContinueBtn shows no button.
        m.RejectCheckpointOffer();
        _checkpointOfferPanel?.SetActive(false);
        var seq = World.Tweens.Sequence();
        if (TowerCamera != null) seq.Append(TowerCamera.OnContinueBtnClicked());
        // Read after the rejection, so the road's text uses the checkpoint index that the manager
        // holds from then on.
        var cps = m.GetCheckpoints();
        if (Tower?.GetEndRoad() is { } end && cps.Length > 0)
            seq.Append(end.AnimateTextToNextCheckpoint(cps[Math.Clamp(m.ClaimableCheckpoint, 0, cps.Length - 1)].Reward));
        StopRoutine(_continueRoutine);
        // Passed as an animated win, which selects the normal continue button, 4.5 s from now.
        _continueRoutine = StartRoutine(OpenTabToContinueBtn(true, 4.5f, true));
    }

    /// <summary>Takes the checkpoint's share, which ends the race.</summary>
    public void OnAcceptClicked()
    {
        var m = Manager;
        if (m == null) return;
        int share = VexoLavaQuestManager.CalculateEarnableRewardCoins(m.CheckpointEarnableRewardCoins, m.CurrentOtherProfilesCount);
        // If the grant is refused, the offer stays open and nothing is animated.
        if (!m.TryGrantReward(true)) return;
        _checkpointOfferPanel?.SetActive(false);
        MovetoSmallPrizeTween(share);
    }

    /// <summary>
    /// The first vehicle hops up, turns once and lands, which takes 1 s; after one more second the
    /// tower closes and the coins fly. Without a vehicle, only the second of waiting remains.
    /// </summary>
    void MovetoSmallPrizeTween(int share)
    {
        var racer = Tower?.GetVehicles() is { Count: > 0 } v ? v[0] : null;
        var seq = World.Tweens.Sequence();
        if (racer != null)
        {
            // Remembered so the hop lands exactly where it began.
            var p = racer.Transform.LocalPosition;
            seq.Append(World.Tweens.LocalMove(racer.Node, p + new Vector3(0, 2, 0), 0.3f).SetEase(Ease.OutSine));
            // Start and end angles look the same after a full turn, so the mode has to allow
            // rotation past 360 degrees.
            seq.Append(World.Tweens.LocalRotate(racer.Node, racer.Transform.LocalEulerAngles + new Vector3(0, 360f, 0), 0.4f, RotateMode.Beyond360).SetEase(Ease.InOutSine));
            seq.Append(World.Tweens.LocalMove(racer.Node, p, 0.3f).SetEase(Ease.InSine));
        }
        seq.AppendInterval(1f);
        // Taken now, as the coins start only after the tower has been told to close.
        var from = _checkpointOfferPanel?.Transform.Position ?? Vector3.Zero;
        seq.AppendCallback(() =>
        {
            ContinueBtn();
            VexoCoins.UpdateCoinsTextAnimated(10, from, 200f, null);
        });
        _ = share;
    }

    /// <summary>Closes the tower.</summary>
    public void ContinueBtn() => (Tower ?? LavaQuestView.Instance)?.CloseBtn();

    /// <summary>The lost race's button: the fail pop-up, whose closing closes the tower.</summary>
    public void FailContinueBtn()
    {
        // With a fail screen, the tower is closed by that screen's OnBeforeClosed; without one, it
        // is closed here directly.
        if (FailScreen != null) FailScreen.Open();
        else ContinueBtn();
    }
}

/// <summary>After a lost race: when the next one can start; closing it closes the tower.</summary>
public sealed class UILavaQuestOnFailScreen : EconomyPopup
{
    public Text? _descriptionText;
    public Button? _closeButton;
    public LavaQuestView? Tower;

    protected override void OnElementCreated()
    {
        base.OnElementCreated();
        _closeButton?.OnClick.AddListener(() => Close());
    }

    protected override void OnAfterOpened(bool isforced)
    {
        if (_descriptionText != null)
            _descriptionText.Content = string.Format(CultureInfo.InvariantCulture, "New Sky Race On {0} minutes", VexoLavaQuestManager.Config.PenaltyMinutes);
    }

    /// <summary>
    /// Hooked to the closing itself, not to the button, so closing the pop-up by other means closes
    /// the tower as well.
    /// </summary>
    protected override void OnBeforeClosed(bool isforced) => (Tower ?? LavaQuestView.Instance)?.CloseBtn();
}

/// <summary>The finish: the share counted up, who it is shared with, and Claim flying the coins.</summary>
public sealed class UILavaQuestWinFinalPopUp : Component
{
    public Node? _parentObject, _topPart, _midPart, _bottomPart;
    public Text? _earnedRewardAmoutText, _winnerCountText, _playerNameArea;
    public Image? _playerIcon;
    public Button? _claimButton;
    public LavaQuestView? Tower;

    public bool IsShown => _parentObject is { ActiveSelf: true };

    /// <summary>Shown with every part grown in.</summary>
    public bool IsSettled => IsShown && Grown(_parentObject) && Grown(_topPart) && Grown(_midPart) && Grown(_bottomPart);

    /// <summary>
    /// A part that is not set counts as grown, so a layout without it can still settle. The small
    /// tolerance allows for rounding at the end of the tween.
    /// </summary>
    static bool Grown(Node? part) => part == null || MathF.Abs(part.Transform.LocalScale.X - 1f) < 1e-3f;

    protected override void OnCreate()
    {
        _claimButton?.OnClick.AddListener(() =>
        {
            // Comes before the panel is hidden, because the coins start from the claim button's
            // position.
            AnimateReward();
            _parentObject?.SetActive(false);
            (Tower ?? LavaQuestView.Instance)?.CloseBtn();
        });
        _parentObject?.SetActive(false);
    }

    /// <summary>
    /// The count runs over the last 1000 coins whatever the share: 1675 starts from 675. The fixed
    /// distance also keeps the number of texts prepared in Open the same.
    /// </summary>
    public static int StartOfCount(int share) => share - 1000;

    /// <summary>
    /// Builds the showing and returns it, so the caller can place it in a longer sequence or wait
    /// for it. winners holds the other players, as its length is shown as "other players".
    /// </summary>
    public Tween Open(ProfileData[] winners)
    {
        int n = winners.Length;
        int share = VexoLavaQuestManager.CalculateEarnableRewardCoins(VexoLavaQuestManager.Config.GetLastReward(), n);
        if (_winnerCountText != null) _winnerCountText.Content = "You share the victory with\n" + string.Format(CultureInfo.InvariantCulture, "{0} other players", n);
        if (_playerNameArea != null) _playerNameArea.Content = ProfileController.Profile.Username;
        if (_playerIcon != null && FakeProfileCreator.Instance is { } bots) _playerIcon.Color = bots.GetAvatarByIndex(ProfileController.Profile.AvatarIndex);
        var tweens = World.Tweens;
        var seq = tweens.Sequence();
        var parent = _parentObject;
        var parts = new[] { _topPart, _midPart, _bottomPart };
        // Done in a callback so the panel appears when the sequence starts to play, not when it is
        // built.
        seq.AppendCallback(() =>
        {
            foreach (var part in parts) if (part != null) part.Transform.LocalScale = Vector3.Zero;
            if (parent != null)
            {
                parent.Transform.LocalScale = Vector3.Zero;
                parent.SetActive(true);
            }
        });
        if (parent != null) seq.Append(tweens.Scale(parent, 1f, 0.4f).SetEase(Ease.OutBack));
        // The time at which the parent has grown: 0.4 s, or 0 without a parent.
        float at = seq.Duration;
        // The parts overlap, starting 0.3 s apart at 0.4, 0.7 and 1.0 s, each taking 1 s. A
        // missing part keeps its slot, so the others don't move forward.
        for (int i = 0; i < parts.Length; i++)
            if (parts[i] != null) seq.Insert(at + 0.3f * i, tweens.Scale(parts[i]!, 1f, 1f).SetEase(Ease.OutBack));
        var amount = _earnedRewardAmoutText;
        // Prepares 1001 texts before the count runs, both ends included, so its frames only look
        // one up.
        var amounts = UILavaQuestView.Counted(StartOfCount(share), share, n => n.ToString(CultureInfo.InvariantCulture));
        // Starts together with the middle part and ends 1 s later on the exact share.
        seq.Insert(at + 0.3f, tweens.Value(StartOfCount(share), share, 1f, v =>
        {
            if (amount != null) amount.Content = amounts[(int)MathF.Round(v)];
        }).SetEase(Ease.OutQuad));
        return seq;
    }

    public void AnimateReward()
    {
        var from = _claimButton?.Transform.Position ?? Vector3.Zero;
        VexoCoins.UpdateCoinsTextAnimated(10, from, 200f, null);
    }
}
