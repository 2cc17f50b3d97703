/*
 * Shows win-streak progress towards the magnet steps as a row of stars, with an explanation pop-up
 * and a label for the locked state. MagnetPowerManager supplies the numbers; the display keeps
 * what it last drew in _recordedEnergyCount and _activatedStepIndex, and UpdateUI plays the
 * difference through _starSequence. Game state events open the display at home and force it closed
 * elsewhere, and the animated update runs once it has opened. Before a restart that skips home, it
 * queues a routine that opens it, waits for the stars and closes it again. The pop-up reports to
 * the activity scheduler through the tracker it is handed.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Rendering;
using BusPark.Engine.Tweening;
using BusPark.Engine.UI;
using BusPark.Game.Economy;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Services;
using BusPark.Game.UI;

namespace BusPark.Game.Boosters;

/// <summary>
/// The magnet power at home: a star slot per win up to the highest step, the earned stars lit, a marker under each
/// step's star, a highlight on the reached step and a shine while magnets are active. New stars fly in from the
/// middle; lost ones shrink away. Between two levels played straight on, it opens over the game for the change.
/// </summary>
public sealed class UIMagnetPower : BaseVexoUIElement
{
    public const int RestartBlockerOrder = 9999;
    public static readonly Vector3 MarkerOffset = new(0, 44, 0);

    public Node? UIStarBackgroundTemplate;
    public Node? UIStarTemplate;
    public UIMagnetPowerStep? UIConsecutiveWinStepTemplate;
    public Canvas? RootCanvas;
    public Node? ActiveIndicator;
    public Shine? Shine;
    public UIMagnetPowerInfo? ConsecutiveWinInfo;
    public UIRect? Container;
    public UIRect[] StarTranformRefs = [];
    public UIRect[] StarIndicators = [];
    public UIMagnetPowerStep[] Steps = [];
    Sequence _starSequence;
    /// <summary>
    /// Star count last drawn, capped at the number of slots. UpdateUI sets it as soon as an
    /// animation is built, not when it ends.
    /// </summary>
    int _recordedEnergyCount;
    /// <summary>
    /// Index into Steps, which is one less than the manager's step index because step 0 gets no
    /// marker; -1 means no marker is lit.
    /// </summary>
    int _activatedStepIndex = -1;
    Action<GameState>? _onState;
    Action<bool>? _onBeforeRestart;

    public MagnetPowerManager? Manager => MagnetPowerManager.Instance;
    public int RecordedEnergyCount => _recordedEnergyCount;
    public int ActivatedStepIndex => _activatedStepIndex;
    public Sequence StarSequence => _starSequence;

    protected override void OnElementCreated()
    {
        base.OnElementCreated();
        var manager = Manager;
        // Returning here also skips the event subscriptions below, which is why OnElementDestroyed
        // checks both delegates for null.
        if (manager == null || Container == null || UIStarBackgroundTemplate == null || UIStarTemplate == null) return;
        int slots = manager.MaxRequiredEnergyCount;
        StarTranformRefs = new UIRect[slots];
        StarIndicators = new UIRect[slots];
        for (int i = 0; i < slots; i++)
        {
            var slot = World.Instantiate(UIStarBackgroundTemplate, Container.Node);
            slot.SetActive(true);
            StarTranformRefs[i] = slot.GetOrAddComponent<UIRect>();
            var star = World.Instantiate(UIStarTemplate, slot);
            star.Transform.LocalPosition = Vector3.Zero;
            star.SetActive(false);
            StarIndicators[i] = star.GetOrAddComponent<UIRect>();
        }
        var steps = manager.Steps;
        Steps = new UIMagnetPowerStep[Math.Max(0, steps.Length - 1)];
        for (int k = 1; k < steps.Length; k++)
        {
            // A marker hangs under the star that completes its step: a WinCount of 3 gives slot
            // index 2. The clamp keeps a WinCount of 0 on the first slot and one that is too large
            // on the last.
            int at = Math.Clamp(steps[k].WinCount - 1, 0, slots - 1);
            var marker = World.Instantiate(UIConsecutiveWinStepTemplate!, StarTranformRefs[at].Node);
            marker.Node.SetActive(true);
            marker.Transform.LocalPosition = MarkerOffset;
            marker.Init(steps[k]);
            Steps[k - 1] = marker;
        }
        ActiveIndicator?.SetActive(false);
        // Draws and records the current stars without animation, so the opening below finds an
        // unchanged count and does not replay wins earned earlier.
        UpdateUI(false);
        ForceClose();
        // If the game is already at home, no state change is due that would open the display, so
        // the state is read directly.
        if (manager.IsEnableAndUnlocked && VexoElementsManager.GameState == GameState.Home) Open();
        _onState = OnGameStateChanged;
        _onBeforeRestart = OnBeforeRestart;
        EventManager.OnGameStateChanged += _onState;
        EventManager.OnBeforeRestartLevel += _onBeforeRestart;
    }

    protected override void OnElementDestroyed()
    {
        base.OnElementDestroyed();
        KillSequence();
        if (_onState != null) EventManager.OnGameStateChanged -= _onState;
        if (_onBeforeRestart != null) EventManager.OnBeforeRestartLevel -= _onBeforeRestart;
    }

    /// <summary>
    /// Asks for completion rather than a bare stop, because the sequence's last callbacks put
    /// flying stars back under their slots and move the step highlight. UpdateUI's immediate path
    /// resets a star's position and scale but not its parent.
    /// </summary>
    void KillSequence()
    {
        if (_starSequence.IsActive) _starSequence.Kill(complete: true);
        _starSequence = default;
    }

    void OnGameStateChanged(GameState state)
    {
        if (state == GameState.Home && Manager is { IsEnableAndUnlocked: true }) Open();
        else ForceClose();
    }

    void OnBeforeRestart(bool openingHome)
    {
        // Going home needs no routine, since the Home state event opens the display by itself.
        if (openingHome || Manager is not { IsEnableAndUnlocked: true } manager) return;
        if (_recordedEnergyCount != manager.EnergyCount) GameStateManager.AddBeforeRestartRoutine(new RoutinePriorityPair(OpenCloseRoutine(), 0));
    }

    protected override void OnBeforeOpened(bool isforced) => KillSequence();

    protected override void OnAfterOpened(bool isforced)
    {
        // The star flights read their slots' positions while they are being built, so the update
        // waits until the display has opened.
        UpdateUI(true);
        if (Manager is { HasActivatedMagnets: true }) Shine?.RotateShine();
    }

    protected override void OnAfterClosed(bool isforced) => Shine?.StopShine();

    /// <summary>Handler of the display's button: the information pop-up, at any time.</summary>
    public void OnClick() => ConsecutiveWinInfo?.Open();

    public void UpdateUI(bool animate)
    {
        var manager = Manager;
        if (manager == null || StarIndicators.Length == 0) return;
        // Wins beyond the highest step add no stars: with 10 slots, 12 wins light 10.
        int energy = Math.Min(manager.CurrentWinCount, manager.MaxRequiredEnergyCount);
        // An unchanged count has nothing to play, so it takes the immediate path even if animation
        // was requested.
        animate = animate && energy != _recordedEnergyCount;
        int stepIndex = manager.CurrentStepIndex;
        // The previous sequence has to finish before the stars are touched, or its tweens and
        // callbacks would work against the new state.
        KillSequence();
        if (animate) _starSequence = World.Tweens.Sequence().SetId(VexoSDK.TweenId_Persistent);
        // Runs from the last slot downwards, so a loss empties the row from its far end.
        for (int i = StarIndicators.Length - 1, k = 0; i >= energy; i--, k++)
        {
            if (animate) AppendStarCloseAnimation(i, k * 0.01f);
            else StarIndicators[i].Node.SetActive(false);
        }
        // Starts at the count last drawn and so leaves lit stars alone: going from 3 to 5 opens
        // indexes 3 and 4. After a loss the start is already past the new count and the loop does
        // nothing.
        for (int i = _recordedEnergyCount, n = 1; i < energy && i < StarIndicators.Length; i++, n++)
        {
            StarIndicators[i].Node.SetActive(true);
            if (animate) AppendStarOpenAnimation(i, n * 0.1f);
            else
            {
                StarIndicators[i].Transform.LocalPosition = Vector3.Zero;
                StarIndicators[i].Transform.LocalScale = Vector3.One;
            }
        }
        if (animate)
        {
            var seq = _starSequence;
            // _activatedStepIndex still holds the old step here. A higher step adds a sound and a
            // punch after the stars have landed; a lower one hides the highlight at once, before
            // the stars shrink.
            if (stepIndex - 1 > _activatedStepIndex)
            {
                seq.AppendCallback(() => VexoAudio.Play(VexoAudio.lib?.CompleteWand));
                seq.Append(World.Tweens.PunchScale(Node, new Vector3(0.2f), 0.3f, 10, 1f));
            }
            else if (stepIndex - 1 < _activatedStepIndex) ActiveIndicator?.SetActive(false);
            // Placed last in the sequence so that the marker changes only after the final star has
            // settled.
            seq.AppendCallback(() => ActivateStep(stepIndex - 1, true));
        }
        else ActivateStep(stepIndex - 1, false);
        _recordedEnergyCount = energy;
    }

    /// <summary>
    /// Appends to the shared sequence, which UpdateUI must have created first. Position and scale
    /// are reset at once, ahead of the star's turn, and the node is switched off only after it has
    /// shrunk.
    /// </summary>
    public void AppendStarCloseAnimation(int index, float delay)
    {
        var star = StarIndicators[index];
        star.Transform.LocalPosition = Vector3.Zero;
        star.Transform.LocalScale = Vector3.One;
        var seq = _starSequence;
        seq.AppendInterval(delay);
        seq.Append(World.Tweens.Scale(star.Node, 0f, 0.25f).SetEase(Ease.InBack));
        seq.AppendCallback(() => star.Node.SetActive(false));
    }

    /// <summary>
    /// Appends one star's whole flight to the shared sequence, so stars arrive one after another.
    /// With a delay of 0.1 s and a flight of 0.8 s, a star takes 0.1 + 0.3 + 0.3 + 0.8 + 0.1 + 0.1
    /// = 1.7 s.
    /// </summary>
    public void AppendStarOpenAnimation(int index, float delay)
    {
        var star = StarIndicators[index];
        var slot = StarTranformRefs[index];
        // Leaves the slot for the display's own node, last among its children, so the star is
        // ordered after the slots it crosses. The final callback returns it to its slot.
        star.Node.SetParent(Node, true);
        star.Node.SetAsLastSibling();
        // The middle of the screen, a little above, as the canvas places it.
        star.Transform.Position = new Vector3(World.Screen.Width * 0.5f, World.Screen.Height * 0.6f, 0f);
        // The node is already active, so zero scale is what hides it until its turn comes.
        star.Transform.LocalScale = Vector3.Zero;
        var path = Utility.FindDriftPath(star.Transform.Position, slot.Transform.Position, 50f, 180f);
        float length = Vector3.Distance(path[0], path[1]) + Vector3.Distance(path[1], path[2]);
        // One second per 1000 units along the path's two straight legs, within limits: 100 units
        // take 0.25 s, 800 take 0.8 s and 2000 take 1.1 s.
        float flight = Math.Clamp(length / 1000f, 0.25f, 1.1f);
        var seq = _starSequence;
        seq.AppendInterval(delay);
        // The second clip is picked when the callback runs, and only if the list has at least two;
        // otherwise null is passed.
        seq.AppendCallback(() => VexoAudio.Play(VexoAudio.lib?.CurrencyEarn is { Length: > 1 } earn ? earn[1] : null));
        seq.Append(World.Tweens.Scale(star.Node, 4f, 0.3f).SetEase(Ease.OutBounce));
        seq.AppendInterval(0.3f);
        seq.Append(World.Tweens.Path(star.Node, path, flight, PathType.CatmullRom).SetEase(Ease.OutQuad));
        // Joined to the flight rather than appended, and finished after 60 percent of it: 0.48 s
        // of a 0.8 s flight.
        seq.Join(World.Tweens.Scale(star.Node, 0.9f, 0.6f * flight).SetEase(Ease.InSine));
        seq.Append(World.Tweens.Scale(star.Node, 1.2f, 0.1f));
        seq.AppendCallback(() => VexoAudio.Play(VexoAudio.lib?.CollectStar));
        seq.Append(World.Tweens.Scale(star.Node, 1f, 0.1f));
        seq.AppendCallback(() =>
        {
            // Destroying the display also completes the sequence, so this can run when the star or
            // its slot is already gone.
            if (!star.IsAlive || !slot.IsAlive) return;
            star.Node.SetParent(slot.Node, false);
            star.Transform.LocalPosition = Vector3.Zero;
        });
    }

    /// <summary>
    /// Moves the single highlight between markers. An index outside Steps, such as -1, only clears
    /// it, yet it is still recorded so that the next change is compared with it.
    /// </summary>
    public void ActivateStep(int index, bool animate)
    {
        if (index == _activatedStepIndex) return;
        if (_activatedStepIndex >= 0 && _activatedStepIndex < Steps.Length) Steps[_activatedStepIndex].Activate(false, animate);
        ActiveIndicator?.SetActive(false);
        _activatedStepIndex = index;
        if (index < 0 || index >= Steps.Length || ActiveIndicator == null) return;
        Steps[index].Activate(true, animate);
        ActiveIndicator.SetActive(true);
        ActiveIndicator.SetParent(Steps[index].Node, false);
        ActiveIndicator.SetAsFirstSibling();
        ActiveIndicator.Transform.LocalScale = Vector3.One;
        if (ActiveIndicator.GetComponent<UIRect>() is { } rect) rect.AnchoredPosition = Vector2.Zero;
        else ActiveIndicator.Transform.LocalPosition = Vector3.Zero;
    }

    /// <summary>Shows the change between two levels played straight on, input held meanwhile.</summary>
    public IEnumerator OpenCloseRoutine()
    {
        // Taken before opening and released only after the last pause, with the same owner and
        // order, so input is blocked throughout.
        VexoUIInputBlocker.TryOpenUIBlocker(this, RestartBlockerOrder, 0f);
        Open();
        while (Status != UIElementStatus.Opened) yield return null;
        // Leaves time for the star sequence to be built and the result to be seen; the loop after
        // it then holds the display open until the stars finish.
        yield return new WaitSeconds(0.5f);
        while (_starSequence.IsActive) yield return null;
        Close();
        while (Status != UIElementStatus.Closed) yield return null;
        yield return new WaitSeconds(0.5f);
        VexoUIInputBlocker.TryCloseUIBlocker(this, RestartBlockerOrder);
    }
}

/// <summary>One step's marker: "{0}x" with one magnet image per magnet; bigger and bright while reached.</summary>
public sealed class UIMagnetPowerStep : Component
{
    public const float ActivatedScale = 0.65f, NormalScale = 0.45f;

    public Sprite? _arrowNormalSprite, _arrowActivatedSprite, _bgNormalSprite, _bgActivatedSprite;
    public Image? _singleMagnetImage, _arrowImage, _bgImage;
    Tween? _scaleTween;
    public Text? MagnetCountText;
    public bool IsActivated;

    /// <summary>
    /// Meant to run once per marker, because it adds image copies without removing earlier ones.
    /// </summary>
    public void Init(WinCountMagnetCountPair step)
    {
        if (MagnetCountText != null) MagnetCountText.Content = string.Format(CultureInfo.InvariantCulture, "{0}x", step.MagnetCount);
        if (_singleMagnetImage == null) return;
        // The existing image counts as the first magnet, so a count of 3 makes two copies, shifted
        // by 28 and 56 units; a count of 1 makes none.
        for (int i = 1; i < step.MagnetCount; i++)
        {
            var copy = World.Instantiate(_singleMagnetImage.Node, _singleMagnetImage.Node.Parent);
            copy.Transform.LocalPosition = _singleMagnetImage.Transform.LocalPosition + new Vector3(28f * i, 0, 0);
        }
        Transform.LocalScale = new Vector3(NormalScale);
    }

    /// <summary>
    /// Counts live children of the image's parent by name, so copies are included only while they
    /// keep the name of the image they came from.
    /// </summary>
    public int MagnetImageCount
    {
        get
        {
            if (_singleMagnetImage?.Node.Parent is not { } parent) return 0;
            int n = 0;
            foreach (var child in parent.Children)
                if (child.Name == _singleMagnetImage.Node.Name && child.IsAlive) n++;
            return n;
        }
    }

    public void Activate(bool activated, bool animate)
    {
        // A repeated request stops here, so it neither restarts nor cuts short a running scale
        // tween.
        if (IsActivated == activated) return;
        IsActivated = activated;
        if (_arrowImage != null) _arrowImage.Sprite = activated ? _arrowActivatedSprite : _arrowNormalSprite;
        if (_bgImage != null) _bgImage.Sprite = activated ? _bgActivatedSprite : _bgNormalSprite;
        float target = activated ? ActivatedScale : NormalScale;
        if (!animate)
        {
            Transform.LocalScale = new Vector3(target);
            return;
        }
        // The old tween must end before the field is reassigned, because its completion callback
        // clears _scaleTween and would otherwise wipe the reference to the new one.
        if (_scaleTween is { IsActive: true } t) t.Kill(complete: true);
        _scaleTween = World.Tweens.Scale(Node, target, 0.1f).OnComplete(() => _scaleTween = null);
    }
}

/// <summary>The one-time explanation of the magnet power, offered through the activity scheduler at home.</summary>
public sealed partial class UIMagnetPowerInfo : BaseVexoUIElement
{
    public const string WasShownPrefKey = "UIConsecutiveWinInfo_WasShown";
    public const string LoseText = "If you Quit or Give Up on any level, all energy is lost!";
    public const string KeepText = "After activation, the Magnet remains active as long as you do not Quit or Give Up on any level";

    public Node? UIStarBackgroundTemplate;
    public Node? UIStarTemplate;
    public UIRect? Container;
    public UIRect[] StarTranformRefs = [];
    public UIRect[] StarIndicators = [];
    public Text? DescriptionText;
    bool _wasShown;
    public Button? _closeButton;
    ActivityTracker? _activityTracker;
    Action<GameState>? _onState;

    public bool WasShown => _wasShown;

    protected override void OnElementCreated()
    {
        base.OnElementCreated();
        var manager = MagnetPowerManager.Instance;
        // Without a manager there are no slots, and both arrays stay empty.
        int slots = manager?.MaxRequiredEnergyCount ?? 0;
        if (Container != null && UIStarBackgroundTemplate != null && UIStarTemplate != null)
        {
            StarTranformRefs = new UIRect[slots];
            StarIndicators = new UIRect[slots];
            for (int i = 0; i < slots; i++)
            {
                var slot = World.Instantiate(UIStarBackgroundTemplate, Container.Node);
                slot.SetActive(true);
                StarTranformRefs[i] = slot.GetOrAddComponent<UIRect>();
                var star = World.Instantiate(UIStarTemplate, slot);
                star.Transform.LocalPosition = Vector3.Zero;
                star.Transform.LocalScale = Vector3.One;
                // Only the first star is lit, as a fixed illustration that does not follow the
                // player's progress.
                star.SetActive(i == 0);
                StarIndicators[i] = star.GetOrAddComponent<UIRect>();
            }
        }
        _wasShown = PreferenceHelper.Get(WasShownPrefKey, false, saveDefaultValue: true);
        _closeButton?.OnClick.AddListener(OnCloseButton);
        // A missing manager yields null, which also differs from false, so KeepText appears only
        // when a manager exists and its AlwaysLoseProgress is false.
        if (DescriptionText != null) DescriptionText.Content = manager?.AlwaysLoseProgress != false ? LoseText : KeepText;
        ForceClose();
        // Subscribed only if the pop-up was not shown before. The handler stays on after the
        // showing, when its second branch closes a pop-up left open across a state change.
        if (!_wasShown)
        {
            _onState = OnGameStateChanged;
            EventManager.OnGameStateChanged += _onState;
        }
    }

    protected override void OnElementDestroyed()
    {
        base.OnElementDestroyed();
        if (_onState != null) EventManager.OnGameStateChanged -= _onState;
    }

    void OnGameStateChanged(GameState state)
    {
        if (state == GameState.Home && !_wasShown && MagnetPowerManager.Instance is { IsEnableAndUnlocked: true })
            ActivityScheduler.Instance?.AddActivity(ActivityType.OpenConsecutiveWinTutorial);
        else if (Status is UIElementStatus.Opened or UIElementStatus.Opening) Close();
    }

    /// <summary>The scheduler's handler of its activity: shows the pop-up once, else completes at once.</summary>
    public void StartTutorailActivity(ActivityTracker activityTracker)
    {
        if (!_wasShown && MagnetPowerManager.Instance is { IsEnableAndUnlocked: true })
        {
            // Stored before opening so that whichever way the pop-up closes, there is a tracker to
            // complete.
            _activityTracker = activityTracker;
            Open();
            // Marked on opening, not on closing. If several returns home queued the activity more
            // than once, the later ones fall through and complete at once.
            _wasShown = true;
            SetHasTutorialShownStatic(true);
            return;
        }
        activityTracker.IsCompleted = true;
    }

    void OnCloseButton()
    {
        CompleteTracker();
        Close();
    }

    /// <summary>
    /// Covers closings that do not come from the button, such as a change of game state.
    /// </summary>
    protected override void OnBeforeClosed(bool isforced) => CompleteTracker();

    /// <summary>
    /// May run twice for one closing, from the button and again from OnBeforeClosed; clearing the
    /// field makes the second call do nothing. It is also null when the pop-up was opened from the
    /// display's button.
    /// </summary>
    void CompleteTracker()
    {
        if (_activityTracker != null) _activityTracker.IsCompleted = true;
        _activityTracker = null;
    }
}

/// <summary>"Lvl N" before the magnet power unlocks.</summary>
public sealed class UIMagnetPowerUnlockButton : Component
{
    public Text? _unlockLevelText;
    public Node? _self;
    Action<GameState>? _onState;

    protected override void OnCreate() => DetermineVisibility();

    protected override void OnEnable()
    {
        // Created once and kept, so OnDisable removes the same delegate that OnEnable added,
        // however often the component is toggled.
        _onState ??= state =>
        {
            if (state == GameState.Home) DetermineVisibility();
            else _self?.SetActive(false);
        };
        EventManager.OnGameStateChanged += _onState;
    }

    protected override void OnDisable()
    {
        if (_onState != null) EventManager.OnGameStateChanged -= _onState;
    }

    /// <summary>
    /// Decides from the manager alone and ignores the game state; hiding the label outside home is
    /// left to the state handler.
    /// </summary>
    public void DetermineVisibility()
    {
        var manager = MagnetPowerManager.Instance;
        // The label needs a power that is enabled but still locked; a missing manager hides it.
        // This also guarantees a non-null manager wherever show is true.
        bool show = manager != null && manager.IsEnabled && manager.IsLocked;
        if (show && _unlockLevelText != null) _unlockLevelText.Content = string.Format(CultureInfo.InvariantCulture, "Lvl {0}", manager!.UnlockLevel);
        _self?.SetActive(show);
    }
}
