/*
 * Runs the windows that lead into a sky race, the waiting time after a lost one, and a general
 * message box. The start panel stays open only if a race can begin or the tutorial is still
 * unseen. Its Start button launches the matchmaking screen, whose animation ends by handing the
 * drawn opponents to the panel's Activate; that asks the manager to start the race and opens the
 * race view. The panel's OnOpened and OnClosed also drive its moving picture. Handlers on the
 * static events must be removed on destruction, or the events would keep calling dead windows.
 */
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

/// <summary>A one-line message; <see cref="ShowPopUp"/> without one in the scene warns and shows nothing.</summary>
public sealed class GenericUIPopUp : EconomyPopup
{
    /// <summary>
    /// Holds the element created last. Read it through Instance, which also gives null once that
    /// element is no longer alive.
    /// </summary>
    public static GenericUIPopUp? instance;

    static GenericUIPopUp() => GameStatics.Register(() => instance = null);

    public static GenericUIPopUp? Instance => instance != null && instance.IsAlive ? instance : null;

    public Text? _description;
    public Canvas? _canvas;
    public Button? _closeButton;

    protected override void OnElementCreated()
    {
        base.OnElementCreated();
        instance = this;
        _closeButton?.OnClick.AddListener(OnClickCloseButton);
    }

    public static void ShowPopUp(string description)
    {
        var popup = Instance;
        if (popup == null)
        {
            Log.Warning("GenericUIPopUp: no pop-up in the scene; \"" + description + "\" is not shown.");
            return;
        }
        if (popup._description != null) popup._description.Content = description;
        popup.Open();
    }

    protected override void OnBeforeOpened(bool isforced)
    {
        // The blocker sits one sorting order below this canvas, so that the message stays above
        // it. OnAfterClosed must pass the same owner and order to take it away; without a canvas
        // neither call is made.
        if (_canvas != null) VexoUIInputBlocker.TryOpenUIBlocker(this, _canvas.SortingOrder - 1, 0f);
    }

    protected override void OnAfterClosed(bool isforced)
    {
        if (_canvas != null) VexoUIInputBlocker.TryCloseUIBlocker(this, _canvas.SortingOrder - 1);
    }

    public void OnClickCloseButton()
    {
        VexoAudio.Play(VexoAudio.lib.Click);
        Close();
        OnClosed?.Invoke();
    }
}

/// <summary>The rules: how many start, the prize shared and the levels to beat.</summary>
public sealed class UILavaQuestInfoScreen : EconomyPopup
{
    public Text? StartWithPlayersText, WinYourShareText, DescriptionText;
    public Button? _closeButton;

    protected override void OnElementCreated()
    {
        base.OnElementCreated();
        _closeButton?.OnClick.AddListener(OnClickCloseButton);
    }

    protected override void OnElementStarted()
    {
        // The texts are written here and not in OnBeforeOpened, so opening the screen again does
        // not refresh them. The prize uses the player's culture for its digit groups: 10000 reads
        // "10,000" in English.
        base.OnElementStarted();
        var c = VexoLavaQuestManager.Config;
        if (StartWithPlayersText != null) StartWithPlayersText.Content = string.Format(CultureInfo.InvariantCulture, "Start with {0} players", c.MaxProfileCount);
        if (WinYourShareText != null) WinYourShareText.Content = string.Format(CultureInfo.CurrentCulture, "Win your share of {0:N0} coins", c.GetLastReward());
        if (DescriptionText != null) DescriptionText.Content = string.Format(CultureInfo.InvariantCulture, "Beat {0} Levels", c.GetMaxStep());
    }

    protected override void OnBeforeOpened(bool isforced) => VexoAudio.Play(VexoAudio.lib.Tap);
    protected override void OnBeforeClosed(bool isforced) => VexoAudio.Play(VexoAudio.lib.Tap);

    public void OnClickCloseButton()
    {
        Close();
        OnClosed?.Invoke();
    }
}

/// <summary>The start panel: the goal and the prize; Start fills the race through the matchmaking.</summary>
public sealed class UILavaQuestStartedPopUp : EconomyPopup
{
    public LavaQuestTutorialController? _lavaQuestTutorialController;
    public Text? _descriptionText;
    public UILavaQuestMatchmakingScreen? _questMatchmakingScreen;
    public LavaQuestView? _questView;
    public Button? _startButton, _closeButton, _infoButton;
    public UILavaQuestInfoScreen? _infoScreen;
    Action? _onHoursEnded;

    static bool TutorialShown => LavaQuestTutorialController.GetHasTutorialShownStatic();

    protected override void OnElementCreated()
    {
        base.OnElementCreated();
        _startButton?.OnClick.AddListener(OnClickStartButton);
        _closeButton?.OnClick.AddListener(OnClickCloseButton);
        _infoButton?.OnClick.AddListener(() => _infoScreen?.Open());
        // The delegate is kept in a field so that OnElementDestroyed removes the very one that was
        // added.
        _onHoursEnded = OnActiveHoursEnded;
        EventManager.OnLavaQuestActiveHoursEnded += _onHoursEnded;
    }

    protected override void OnElementDestroyed()
    {
        if (_onHoursEnded != null) EventManager.OnLavaQuestActiveHoursEnded -= _onHoursEnded;
        base.OnElementDestroyed();
    }

    protected override void OnElementStarted()
    {
        base.OnElementStarted();
        var c = VexoLavaQuestManager.Config;
        if (_descriptionText != null)
            _descriptionText.Content = string.Format(CultureInfo.CurrentCulture, "Beat {0} levels to win a share of {1:N0} coins!", c.GetMaxStep(), c.GetLastReward());
    }

    /// <summary>
    /// Lets the panel stay if the manager is ready or the tutorial has not been shown; a missing
    /// manager counts as not ready. Otherwise the closing is put off with a zero delay, so that it
    /// does not run inside the opening that is still under way, and OnOpened is not raised.
    /// </summary>
    protected override void OnBeforeOpened(bool isforced)
    {
        if (VexoLavaQuestManager.Instance is not { IsReadyToActivate: true } && TutorialShown)
        {
            // Nothing can start: the panel goes again at once.
            VexoTween.DelayedCall(0f, () => { ForceClose(); OnClosed?.Invoke(); }, false);
            return;
        }
        OnOpened?.Invoke();
    }

    /// <summary>
    /// Closing and opening again sends a visible panel back through the test in OnBeforeOpened, so
    /// it disappears if nothing can start any more. A panel that is closed or closing is left
    /// alone, or this would make it pop up unasked.
    /// </summary>
    void OnActiveHoursEnded()
    {
        if (Status is not (UIElementStatus.Opened or UIElementStatus.Opening)) return;
        ForceClose();
        Open();
    }

    public void OnClickStartButton()
    {
        VexoAudio.Play(VexoAudio.lib.Click);
        var race = VexoLavaQuestManager.Instance;
        // An unseen tutorial lets the matchmaking run even if the manager is not ready. The race
        // does not start here: Activate is only passed on, and runs when the animation ends, long
        // after this panel was told to close.
        if (race is { IsReadyToActivate: true } || !TutorialShown) _questMatchmakingScreen?.StartMatchmaking(Activate);
        Close();
        OnClosed?.Invoke();
    }

    public void OnClickCloseButton()
    {
        VexoAudio.Play(VexoAudio.lib.Click);
        Close();
        OnClosed?.Invoke();
    }

    /// <summary>
    /// Receives the same list whose avatars the matchmaking showed, so the race holds the opponents
    /// the player has just seen. TryActivate has the last word; if it refuses or there is no
    /// manager, no race view opens.
    /// </summary>
    void Activate(List<ProfileData> profiles)
    {
        var race = VexoLavaQuestManager.Instance;
        if (race != null && race.TryActivate(out _, profiles))
        {
            (_questView ?? LavaQuestView.Instance)?.OpenAndShowBtn(true);
            OnOpened?.Invoke();
        }
        Close();
    }
}

/// <summary>The start panel's drifting picture: down and up by 256 units, for as long as the panel shows.</summary>
public sealed class StarterPopUpMovingSprite : Component
{
    public UILavaQuestStartedPopUp? _lavaQuestStartedPopUp;
    public UIRect? m_Rect;
    Sequence _moveTween;

    /// <summary>
    /// The picture moves only through the panel's two events, so without a panel it stays still. A
    /// rectangle set beforehand is kept; otherwise the one on this node is used.
    /// </summary>
    protected override void OnCreate()
    {
        m_Rect ??= Node.GetComponent<UIRect>();
        if (_lavaQuestStartedPopUp == null) return;
        _lavaQuestStartedPopUp.OnOpened += Restart;
        _lavaQuestStartedPopUp.OnClosed += Stop;
    }

    protected override void OnDestroy() => Stop();

    /// <summary>
    /// Stopping first keeps two loops from moving the same rectangle when OnOpened comes twice
    /// without an OnClosed between. One round takes 4 + 0.35 + 4 = 8.35 seconds and ends at 256,
    /// where the next begins, so the endless loop has no jump.
    /// </summary>
    void Restart()
    {
        Stop();
        if (m_Rect == null) return;
        var rect = m_Rect;
        rect.AnchoredPosition = new Vector2(0, 256);
        _moveTween = World.Tweens.Sequence()
            .Append(World.Tweens.Value(256f, -256f, 4f, y => rect.AnchoredPosition = new Vector2(0, y)).SetEase(Ease.InOutSine))
            .AppendInterval(0.35f)
            .Append(World.Tweens.Value(-256f, 256f, 4f, y => rect.AnchoredPosition = new Vector2(0, y)).SetEase(Ease.InOutSine));
        _moveTween.AsTween.SetLoops(-1).SetId(VexoSDK.TweenId_Persistent);
    }

    void Stop()
    {
        // Stop also runs before the first start and after an earlier stop, hence the test. The
        // loop has no end of its own and must be killed.
        if (_moveTween.IsActive) _moveTween.AsTween.Kill();
    }
}

/// <summary>The waiting time after a lost race, counted down each second.</summary>
public sealed class UILavaQuestPenaltyPopUp : EconomyPopup
{
    public Text? _remainingPenaltyDurationText;
    public Button? _closeButton;
    Action? _onTick, _onPenaltyEnded;

    protected override void OnElementCreated()
    {
        base.OnElementCreated();
        _closeButton?.OnClick.AddListener(OnClickCloseButton);
        _onTick = WriteCountdown;
        // This has to be a stored delegate: the same lambda written again in OnElementDestroyed
        // would be a different object and would remove nothing.
        _onPenaltyEnded = () => { if (Status is UIElementStatus.Opened or UIElementStatus.Opening) { ForceClose(); OnClosed?.Invoke(); } };
        EventManager.OnLavaQuestPenaltyEnded += _onPenaltyEnded;
    }

    protected override void OnElementDestroyed()
    {
        EventManager.OnTick -= _onTick;
        if (_onPenaltyEnded != null) EventManager.OnLavaQuestPenaltyEnded -= _onPenaltyEnded;
        base.OnElementDestroyed();
    }

    protected override void OnBeforeOpened(bool isforced)
    {
        // With no penalty, or no manager, there is nothing to count down. The window closes after
        // a zero delay and never joins the tick.
        if (VexoLavaQuestManager.Instance is not { IsInPenalty: true })
        {
            VexoTween.DelayedCall(0f, () => { ForceClose(); OnClosed?.Invoke(); }, false);
            return;
        }
        // Writing at once avoids showing an old time until the next tick. Removing the handler
        // before adding it keeps it subscribed just once, even if the window opens twice without
        // closing; removing one that is absent does nothing.
        WriteCountdown();
        EventManager.OnTick -= _onTick;
        EventManager.OnTick += _onTick;
        OnOpened?.Invoke();
    }

    protected override void OnAfterClosed(bool isforced) => EventManager.OnTick -= _onTick;

    void WriteCountdown()
    {
        if (_remainingPenaltyDurationText != null && VexoLavaQuestManager.Instance is { } race)
            _remainingPenaltyDurationText.Content = VexoLavaQuestManager.CreateTimeBasedString(race.RemaningSecsForPenalty, false, false);
    }

    public void OnClickCloseButton()
    {
        VexoAudio.Play(VexoAudio.lib.Click);
        Close();
        OnClosed?.Invoke();
    }
}

/// <summary>
/// Fills the race: header, prize and count grow in, the player's picture, then eleven opponents pop into a pyramid
/// above it while the count runs to the field size.
/// </summary>
public sealed class UILavaQuestMatchmakingScreen : BaseVexoUIElement
{
    public Node? _profileImageReference;
    public Node? _headerText, _rewardArea, _playersArea;
    public Text? _rewardText, _playerCountText;
    public Image? _selfProfileImage;
    /// <summary>
    /// Each picture's node needs a parent with a UIRect, as the parent is what gets placed and
    /// scaled. After the layout the list runs from nearest to farthest, which sets the order of
    /// appearance.
    /// </summary>
    public List<Image> _otherProfilesImages = [];
    public EaseOrCurve _openAreaCurve = Ease.OutBack, _tweenCurve = Ease.OutBack;
    Sequence _matchmakingTween;

    public bool IsRunning => _matchmakingTween.IsActive;

    public void StartMatchmaking(Action<List<ProfileData>> callback)
    {
        // Only one filling may run at a time, so a running one is completed before the texts and
        // scales are reset for the next.
        if (_matchmakingTween.IsActive) _matchmakingTween.AsTween.Complete();
        Transform.LocalScale = Vector3.One;
        ForceOpen();
        var tweens = World.Tweens;
        var c = VexoLavaQuestManager.Config;
        int max = c.MaxProfileCount;
        foreach (var area in new[] { _headerText, _rewardArea, _playersArea }) if (area != null) area.Transform.LocalScale = Vector3.Zero;
        if (_rewardText != null) _rewardText.Content = string.Format(CultureInfo.CurrentCulture, "Reward\n{0:N0}", c.GetLastReward());
        if (_playerCountText != null) _playerCountText.Content = string.Format(CultureInfo.InvariantCulture, "1 / {0}", max);

        var seq = tweens.Sequence();
        foreach (var area in new[] { _headerText, _rewardArea, _playersArea })
            if (area != null)
                seq.Append(tweens.Scale(area, 1f, 0.5f).SetEase(_openAreaCurve).OnStart(() => VexoAudio.Play(VexoAudio.lib.Tap)));
            else seq.AppendInterval(0.5f);
        seq.AppendInterval(0.5f);
        var selfParent = _selfProfileImage?.Node.Parent;
        if (_selfProfileImage != null && FakeProfileCreator.Instance is { } creator)
            _selfProfileImage.Color = creator.GetAvatarByIndex(ProfileController.Profile.AvatarIndex);
        if (selfParent != null)
        {
            selfParent.Transform.LocalScale = Vector3.Zero;
            seq.Append(tweens.Scale(selfParent, 1f, 0.3f).SetEase(_tweenCurve).OnStart(() => VexoAudio.Play(VexoAudio.lib.Click)));
        }
        else seq.AppendInterval(0.3f);
        // Marks the moment the opponents begin: 3 × 0.5 + 0.5 + 0.3 = 2.3 seconds. The pictures
        // and the count are both inserted from here, so they run side by side.
        float p = seq.Duration;

        var profiles = VexoLavaQuestManager.CreateProfiles(VexoLavaQuestManager.MaxVisibleOtherProfileCount);
        MakePictures(profiles.Count);
        // The layout must come before the loop, because it sorts the pictures and records their
        // final scales; the loop then sets the scales to zero and gives out avatars in the sorted
        // order.
        ArrangeProfileImagePositions();
        for (int i = 0; i < _otherProfilesImages.Count && i < profiles.Count; i++)
        {
            var image = _otherProfilesImages[i];
            if (FakeProfileCreator.Instance is { } bots) image.Color = bots.GetAvatarByIndex(profiles[i].AvatarIndex);
            var parent = image.Node.Parent!;
            parent.Transform.LocalScale = Vector3.Zero;
            seq.Insert(p + 0.075f * i, tweens.Scale(parent, TargetScale(parent), 0.3f)
                .SetEase(_tweenCurve).OnStart(() => VexoAudio.Play(VexoAudio.lib.Click)));
        }
        int n = profiles.Count;
        // Matches the end of the last picture: with 11 opponents it starts after 0.75 seconds and
        // grows for 0.3, so the count also takes 1.05. The count starts at 1 for the player and
        // runs to the whole field, not just to the pictures shown.
        float countTime = 0.075f * Math.Max(n - 1, 0) + 0.3f;
        var countText = _playerCountText;
        seq.Insert(p, tweens.Value(1f, max, countTime, v =>
        {
            if (countText != null) countText.Content = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", (int)v, max);
        }).SetEase(Ease.Linear));
        seq.AppendInterval(0.75f);
        // The screen closes before the callback, so it is out of the way when the race view opens.
        seq.AppendCallback(() =>
        {
            ForceClose();
            callback(profiles);
        });
        seq.AsTween.SetId(VexoSDK.TweenId_Persistent);
        _matchmakingTween = seq;
    }

    /// <summary>
    /// Final scale for each picture's parent, needed because the parents are set to zero before
    /// they grow. If the layout returned early, a parent without an entry grows to 1.
    /// </summary>
    readonly Dictionary<Node, float> _scales = [];

    float TargetScale(Node parent) => _scales.TryGetValue(parent, out var s) ? s : 1f;

    /// <summary>
    /// Fits the number of pictures to the profiles, reusing those from an earlier run. Removal
    /// destroys the parent, so the frame goes with the picture. A new copy must carry its Image on
    /// its second child; without one the loop ends, since the list would never reach the count.
    /// </summary>
    void MakePictures(int count)
    {
        while (_otherProfilesImages.Count > count)
        {
            var last = _otherProfilesImages[^1];
            _otherProfilesImages.RemoveAt(_otherProfilesImages.Count - 1);
            (last.Node.Parent ?? last.Node).Destroy();
        }
        while (_otherProfilesImages.Count < count && _profileImageReference != null)
        {
            var copy = World.Instantiate(_profileImageReference, Node);
            copy.SetActive(true);
            var picture = copy.Children.Count > 1 ? copy.Children[1].GetComponent<Image>() : null;
            if (picture == null) break;
            _otherProfilesImages.Add(picture);
        }
    }

    /// <summary>The opponents in a pyramid of rows above the player's picture, nearest first.</summary>
    public void ArrangeProfileImagePositions()
    {
        var centre = _selfProfileImage?.Node.Parent?.GetComponent<UIRect>();
        if (centre == null)
        {
            Log.Warning("UILavaQuestMatchmakingScreen: the player's picture has no rectangle parent; the opponents are not laid out.");
            return;
        }
        int count = _otherProfilesImages.Count;
        if (count == 0) return;
        var first = _otherProfilesImages[0].Node.Parent?.GetComponent<UIRect>();
        if (first == null) return;
        var random = World.Random;
        int k = 0;
        // The layout returns exactly one entry per picture, so k stays within the list. The first
        // picture's size serves for all of them.
        foreach (var (_, position, scale) in PyramidLayout(count, centre.AnchoredPosition, first.SizeDelta, () => random.Range(-0.05f, 0.05f)))
        {
            var node = _otherProfilesImages[k++].Node.Parent!;
            var rect = node.GetComponent<UIRect>()!;
            rect.AnchoredPosition = position;
            node.Transform.LocalScale = new Vector3(scale, scale, 1f);
            _scales[node] = scale;
        }
        var x0 = centre.AnchoredPosition;
        // Squared distances give the same order as real ones. The random shifts are already in the
        // positions, so the order within a row can vary from run to run.
        _otherProfilesImages.Sort((a, b) =>
            Vector2.DistanceSquared(a.Node.Parent!.GetComponent<UIRect>()!.AnchoredPosition, x0)
                .CompareTo(Vector2.DistanceSquared(b.Node.Parent!.GetComponent<UIRect>()!.AnchoredPosition, x0)));
    }

    /// <summary>Row, position and scale of each of <paramref name="count"/> pictures; <paramref name="jitter"/> draws in ±0.05.</summary>
    public static List<(int Row, Vector2 Position, float Scale)> PyramidLayout(int count, Vector2 centre, Vector2 size, Func<float> jitter)
    {
        var result = new List<(int, Vector2, float)>(count);
        // Finds the fewest rows r with r(r + 1) / 2 places for all. For 11 pictures this is 4.2
        // rounded up to 5, as 4 rows hold only 10; for 0 it is 0 and the result is empty.
        int rows = (int)MathF.Ceiling((MathF.Sqrt(8f * count + 1f) - 1f) / 2f);
        float w = size.X, h = size.Y;
        int placed = 0;
        for (int i = 0; i < rows && placed < count; i++)
        {
            // The widest row comes first and the last one takes what is left: 11 pictures fill
            // rows of 5, 4 and 2, and the remaining rows are not begun.
            int m = Math.Min(rows - i, count - placed);
            // Each row shrinks by 0.08, from 0.92 through 0.84 and 0.76, and stops at 0.7 from the
            // fourth row on.
            float g = MathF.Max(1f - 0.08f * (i + 1), 0.7f);
            float gap = w * 0.06f * 0.7f * (1f - 0.02f * i);
            float width = w * g * 0.7f;
            for (int k = 0; k < m; k++)
            {
                // Starts half a picture inside the left edge of a centred row. With w 100 and 5
                // pictures in row 0, the width is 64.4 and the gap 4.2, so the row spans 338.8 and
                // x runs from -137.2 in steps of 68.6, which puts the third on the centre before
                // the random shift.
                float x = centre.X - (gap * (m - 1) + w * m * g * 0.7f) / 2f + width / 2f + (gap + width) * k + jitter() * w;
                float y = centre.Y + h * 0.7f + h * 0.55f * i + jitter() * h;
                result.Add((i, new Vector2(x, y), g));
            }
            placed += m;
        }
        return result;
    }
}
