/*
 * Runs the season-pass screen: the header, the list of steps with their rewards, the bonus bank
 * and the flight of claimed rewards. Load reads the last shown snapshot and builds the rows;
 * opening scrolls to that state, and UpdateUI_Animate then queues header fills, a list scroll and
 * coin flights on one sequence up to the manager's current snapshot. UpdateUI_Immediately paints a
 * final state, saves it and turns input back on, and each replay ends with it. Rows pass the
 * snapshot to their reward views, which ask the manager whether a reward is claimed or claimable
 * and open or close the claim buttons.
 */
using System.Globalization;
using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Json;
using BusPark.Engine.Tweening;
using BusPark.Engine.UI;
using BusPark.Game.Foundation;
using BusPark.Game.Services;
using BusPark.Game.UI;

namespace BusPark.Game.Economy;

/// <summary>The season-pass screen's header: the step number (or the bank step's coins), its bar and "tokens/requirement".</summary>
public sealed class CurrentStepArea
{
    public Text? StepNumberText;
    public Text? CoinText;
    public Image? BarFill;
    public Text? ProgressText;
}

/// <summary>
/// The season-pass screen: a row per step with its free and premium reward, the bonus bank under them, and a header
/// with the current step. Like the home button it keeps the state it last showed and, when opened, replays what
/// happened since: the header fills step by step, the list scrolls to the new step, coins fly into the bank.
/// </summary>
public partial class UIBattlePassScreen : BaseVexoUIElement
{
    public const string RECORDED_INFO_PREF_KEY = "BATTLE_PASS_SCREEN_RECORDED_INFO";
    /// <summary>
    /// Added to both scroll positions before they are clamped; as 1 is the top of the list, it
    /// shifts the view slightly upwards.
    /// </summary>
    public const float ScrollOffset = 0.016749f;
    public const float SkipTimeScale = 3f;
    public const float CoinFlightSeconds = 1.2f;

    BattlePassSnapshot _lastVisibleInfo;
    Sequence _uiUpdateTween;
    /// <summary>
    /// The speed of the current replay, kept apart from the sequence because the bank's punch is a
    /// separate tween and has to be given it.
    /// </summary>
    float _replaySpeed = 1f;
    /// <summary>
    /// Rows by step number, refilled by InitializeSteps. Step numbers start at 0 and match the
    /// row's position in the list.
    /// </summary>
    readonly Dictionary<int, UIBattlePassStep> _uiBattlePassStepsByStep = new();
    bool _loaded;
    Action? _onTick, _onSeasonStarted, _onCollectible;
    Action<BattlePassSnapshot, BattlePassSnapshot>? _onStatus;
    Action<(int, RewardData)>? _onExpired;

    /// <summary>Shown over the screen while its input is off (opening and replays); the skip button stays above it.</summary>
    public Node? _graphicRaycaster;
    public Text? _remainderTimeText;
    public ScrollView? _scrollRect;
    public Button? _closeButton, _skipButton;
    public CurrentStepArea _currentStepArea = new();
    public UIGenericList<UIBattlePassStep, int, UIBattlePassScreen> _uiBattlePassSteps = new();
    public Button? _activateButton;
    public UIBattlePassBonusBank? _battlePassBonusBank;
    public UIPurchaseBattlePassTicketPopUp? _purchaseBattlePassTicketPopUp;
    public UIBattlePassRewardsInfo? UIBattlePassRewardsInfo;
    /// <summary>Space between the rows of the list.</summary>
    public float RowSpacing = 16f;

    static VexoBattlePassManager? Manager => VexoBattlePassManager.Instance;

    public ScrollView? ScrollRect => _scrollRect;
    public Sequence UpdateTween => _uiUpdateTween;
    public bool InputEnabled => _graphicRaycaster == null || !_graphicRaycaster.ActiveSelf;
    public IReadOnlyDictionary<int, UIBattlePassStep> Rows => _uiBattlePassStepsByStep;

    public BattlePassSnapshot LastVisibleInfo
    {
        get => _lastVisibleInfo;
        set
        {
            var old = _lastVisibleInfo;
            _lastVisibleInfo = value;
            if (old != value) PreferenceHelper.Set(RECORDED_INFO_PREF_KEY, RecordJson.Serialize(value));
        }
    }

    /// <summary>
    /// These handlers stay for the element's whole life, so the rows also follow season changes
    /// while the screen is closed. The one-second tick is added on opening and removed on closing.
    /// </summary>
    protected override void OnElementCreated()
    {
        base.OnElementCreated();
        _closeButton?.OnClick.AddListener(OnClickClose);
        _skipButton?.OnClick.AddListener(OnClickSkip);
        _activateButton?.OnClick.AddListener(OnClickActivate);
        _closeButton?.Node.SetActive(true);
        _skipButton?.Node.SetActive(false);
        EventManager.OnBattlePassSeasonStarted += _onSeasonStarted = OnSeasonStarted;
        EventManager.OnBattlePassSeasonExpired += _onExpired = _ => OnSeasonExpired();
        EventManager.OnBattlePassManagerStatusChanged += _onStatus = (_, _) => OnStatusChanged();
        VexoSDK.OnAnyCollectibleClaimed += _onCollectible = OnStatusChanged;
    }

    protected override void OnElementStarted()
    {
        base.OnElementStarted();
        Load();
    }

    protected override void OnElementDestroyed()
    {
        if (_onSeasonStarted != null) EventManager.OnBattlePassSeasonStarted -= _onSeasonStarted;
        if (_onExpired != null) EventManager.OnBattlePassSeasonExpired -= _onExpired;
        if (_onStatus != null) EventManager.OnBattlePassManagerStatusChanged -= _onStatus;
        if (_onCollectible != null) VexoSDK.OnAnyCollectibleClaimed -= _onCollectible;
        if (_onTick != null) EventManager.OnTick -= _onTick;
        KillReplay();
        base.OnElementDestroyed();
    }

    /// <summary>Reads the stored snapshot and builds the rows; once, before the first frame or the first open.</summary>
    void Load()
    {
        if (_loaded) return;
        _loaded = true;
        // The order matters: the snapshot is read first, the rows must exist before they can be
        // painted, and a snapshot from an ended season is replaced before it is shown.
        _lastVisibleInfo = BattlePassSnapshot.ReadShown(RECORDED_INFO_PREF_KEY, Manager);
        InitializeSteps();
        ReplacePastSeason();
        UpdateUI_Immediately(_lastVisibleInfo);
    }

    /// <summary>
    /// A snapshot whose season has ended is no fitting start for a replay, as its steps and tokens
    /// belong to other rewards. The current state takes its place, so nothing from the old season
    /// is animated.
    /// </summary>
    void ReplacePastSeason()
    {
        if (((DateTime)_lastVisibleInfo.EndDate).Ticks < TimeManager.GetTimeUtc().Ticks && Manager is { } manager)
            LastVisibleInfo = manager.GetSnapshot();
    }

    /// <summary>
    /// Makes one row for each step from 0 to MaxStep inclusive, so a MaxStep of 30 gives 31 rows.
    /// Without an active, unlocked season the list is empty.
    /// </summary>
    public void InitializeSteps()
    {
        int max = Manager?.MaxStep ?? 0;
        var steps = new List<int>();
        if (Manager is { HasActiveSeasonAndUnlocked: true })
            for (int i = 0; i <= max; i++) steps.Add(i);
        if (_uiBattlePassSteps._itemContainer != null) _uiBattlePassSteps.Generate(steps, this);
        _uiBattlePassStepsByStep.Clear();
        var items = _uiBattlePassSteps.GeneratedItems;
        for (int i = 0; i < steps.Count; i++) _uiBattlePassStepsByStep[i] = items[i];
        // Must come before LayoutList, which stacks the children in sibling order; this puts the
        // bank below the last step.
        if (_battlePassBonusBank != null) _battlePassBonusBank.Node.SetAsLastSibling();
        LayoutList();
    }

    /// <summary>Stacks the rows and the bank from the top of the list and sizes the content to them.</summary>
    void LayoutList()
    {
        var content = _scrollRect?.Content;
        if (content == null) return;
        float y = 0f;
        foreach (var child in content.Node.Children)
        {
            // Inactive children and those without a rectangle take no space.
            if (!child.ActiveSelf || child.GetComponent<UIRect>() is not { } rect) continue;
            rect.SetAnchors(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
            rect.Pivot = new Vector2(0.5f, 0.5f);
            float h = rect.SizeDelta.Y;
            // Anchors are at the top centre and pivots in the middle, so positions are negative
            // centres. Two rows of height 100 with 16 between them sit at -50 and -166, and the
            // content is 216 high.
            rect.AnchoredPosition = new Vector2(0, -(y + h * 0.5f));
            y += h + RowSpacing;
        }
        // Takes off the spacing added after the last child; an empty list would give -16, hence
        // the floor of 0.
        content.SizeDelta = new Vector2(content.SizeDelta.X, Math.Max(0f, y - RowSpacing));
    }

    public UIBattlePassStep? GetUIBattlePassStep(int step) => _uiBattlePassStepsByStep.GetValueOrDefault(step);

    public void ForceUpdateUI()
    {
        if (Manager is { } manager) UpdateUI_Immediately(manager.GetSnapshot());
    }

    /// <summary>
    /// The node is a cover that blocks input, so it is active exactly when input is off.
    /// </summary>
    void SetInput(bool enabled) => _graphicRaycaster?.SetActive(!enabled);

    void ShowClose(bool close)
    {
        _closeButton?.Node.SetActive(close);
        _skipButton?.Node.SetActive(!close);
    }

    void KillReplay()
    {
        if (!_uiUpdateTween.IsActive) return;
        var tween = _uiUpdateTween;
        // Cleared before the kill: completion calls UpdateUI_Immediately, which returns to this
        // method and must find nothing to kill.
        _uiUpdateTween = default;
        tween.Kill(complete: true);
    }

    /// <summary>
    /// Ends a running replay first, since its completion paints that replay's own target, which the
    /// lines below then replace with this one.
    /// </summary>
    public void UpdateUI_Immediately(BattlePassSnapshot target)
    {
        KillReplay();
        SetInput(true);
        ShowClose(true);
        var manager = Manager;
        var area = _currentStepArea;
        // Past the last step the header switches to the bank; -1 is how ShowHeaderStep is told so.
        bool allDone = target.MaxStep < target.CurrentStep;
        ShowHeaderStep(allDone ? -1 : target.CurrentStep, target);
        // The bar's rate comes from the manager, while the numbers beside it come from the
        // snapshot.
        if (area.BarFill != null) area.BarFill.FillAmount = manager?.GetStepCompletionRate(target.CurrentStep) ?? 0f;
        if (area.ProgressText != null)
            area.ProgressText.Content = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", target.CurrentTokenCount,
                manager?.GetRequiredTokensToCompleteStep(target.CurrentStep) ?? 0);
        foreach (var row in _uiBattlePassStepsByStep.Values) row.UpdateUI(target);
        _activateButton?.Node.SetActive(!target.HasPurchasedTicket);
        _battlePassBonusBank?.UpdateUI(target);
        LastVisibleInfo = target;
    }

    /// <summary>Shows step number <paramref name="step"/>, or the bank step's coins when it is below 0.</summary>
    void ShowHeaderStep(int step, BattlePassSnapshot target)
    {
        var area = _currentStepArea;
        bool coins = step < 0;
        area.StepNumberText?.Node.Parent?.SetActive(!coins);
        area.CoinText?.Node.Parent?.SetActive(coins);
        if (coins && area.CoinText != null) area.CoinText.Content = string.Format(CultureInfo.CurrentCulture, "{0:N0}", target.BonusBankCoinIncreaseCount);
        if (!coins && area.StepNumberText != null) area.StepNumberText.Content = step.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Prepares the list as the player last saw it, with input off until OnAfterOpened. Load is
    /// called here too, because the first opening may come before the element has started.
    /// </summary>
    protected override void OnBeforeOpened(bool isforced)
    {
        Load();
        SetInput(false);
        var manager = Manager;
        int last = _lastVisibleInfo.CurrentStep;
        if (_scrollRect != null)
        {
            _scrollRect.VerticalNormalizedPosition = 1f;
            // The layout is forced before positions are calculated, because they depend on the
            // heights of the content and the rows.
            _scrollRect.Content?.ForceLayout();
            // Aims at the row before the last shown step, where the replay's scroll also starts.
            // RowRect raises -1 to the first row and gives the bank for steps beyond the last.
            var item = RowRect(last - 1, _lastVisibleInfo.MaxStep);
            if (item != null) _scrollRect.VerticalNormalizedPosition = GetItemVerticalNormalizedPositions(_scrollRect, item, ScrollOffset).Centered;
        }
        UpdateRemainderTimeText();
        int current = manager?.CurrentStep ?? last;
        // Claim buttons from the last shown step to the current one start closed, so that the
        // replay can open them as the bar reaches their rows.
        for (int s = Math.Max(0, last); s <= current; s++)
            if (GetUIBattlePassStep(s) is { } row) row.ForceCloseClaimButtons();
        // The null test stops a second opening from adding the tick twice; closing sets the field
        // back to null.
        if (_onTick == null) EventManager.OnTick += _onTick = UpdateRemainderTimeText;
    }

    protected override void OnBeforeClosed(bool isforced)
    {
        if (_onTick != null) EventManager.OnTick -= _onTick;
        _onTick = null;
    }

    protected override void OnAfterOpened(bool isforced)
    {
        var manager = Manager;
        // Input was turned off before opening and no update will follow, so it has to be turned on
        // here.
        if (manager == null) { SetInput(true); return; }
        if (isforced) UpdateUI_Immediately(manager.GetSnapshot());
        else UpdateUI_Animate(_lastVisibleInfo, manager.GetSnapshot());
    }

    void UpdateRemainderTimeText()
    {
        if (_remainderTimeText != null) _remainderTimeText.Content = Manager?.TimeLeftAsString ?? "";
    }

    /// <summary>
    /// Changes during the opening wait for OnAfterOpened, and those while closed wait for the next
    /// opening; both compare with the last shown snapshot.
    /// </summary>
    void OnStatusChanged()
    {
        if (Status == UIElementStatus.Opened && Manager is { } manager) UpdateUI_Animate(_lastVisibleInfo, manager.GetSnapshot());
    }

    void OnSeasonStarted()
    {
        // Before the first load there are no rows to rebuild, and Load will read the new season by
        // itself.
        if (!_loaded) return;
        InitializeSteps();
        ReplacePastSeason();
        UpdateUI_Immediately(_lastVisibleInfo);
    }

    void OnSeasonExpired()
    {
        ForceClose();
        if (Manager is { } manager) UpdateUI_Immediately(manager.GetSnapshot());
    }

    void OnClickClose()
    {
        VexoAudio.Play(VexoAudio.lib.Click);
        Close();
    }

    /// <summary>
    /// Speeds the replay up to three times instead of cutting it off, and swaps the skip button for
    /// the close button.
    /// </summary>
    void OnClickSkip()
    {
        VexoAudio.Play(VexoAudio.lib.Click);
        if (!_uiUpdateTween.IsActive) return;
        _uiUpdateTween.SetTimeScale(SkipTimeScale);
        _replaySpeed = SkipTimeScale;
        ShowClose(true);
    }

    void OnClickActivate()
    {
        VexoAudio.Play(VexoAudio.lib.Click);
        _purchaseBattlePassTicketPopUp?.OpenFromBattlePassScreen();
    }

    /// <summary>The replay's current speed: 1 when none runs.</summary>
    float ReplaySpeed => _uiUpdateTween.IsActive ? _replaySpeed : 1f;

    /// <summary>
    /// Queues the header's fills and one list scroll, with coin flights if the bank grew. From step
    /// 3 with 30 tokens to step 5 with 20, the header runs from 30 to full, from 0 to full and from
    /// 0 to 20, then the list scrolls. When coins were banked, the scroll moves ahead of the bank's
    /// fills.
    /// </summary>
    public void UpdateUI_Animate(BattlePassSnapshot start, BattlePassSnapshot target)
    {
        // Has to come before input is turned off, because completing the old replay turns it on
        // and shows the close button.
        KillReplay();
        SetInput(false);
        ShowClose(false);
        _activateButton?.Node.SetActive(!target.HasPurchasedTicket);
        var manager = Manager;
        var delta = target - start;
        if (!delta.HasAnyChange || manager == null)
        {
            UpdateUI_Immediately(target);
            SetInput(true);
            return;
        }

        var tweens = World.Tweens;
        var sequence = tweens.Sequence();
        _uiUpdateTween = sequence;
        _replaySpeed = 1f;
        if (delta.TicketPurchasedChanged && delta.TicketPurchasedNewValue)
        {
            _battlePassBonusBank?.LockVisuals?.SetActive(false);
            _battlePassBonusBank?.UnlockVisuals?.SetActive(true);
        }

        float carried = start.CurrentTokenCount;
        for (int i = 0; i < delta.StepChange; i++)
        {
            int required = manager.GetRequiredTokensToCompleteStep(start.CurrentStep + i);
            CreateTokenFillTween(start.CurrentStep + i, carried, required, required, target, sequence);
            carried = 0f;
        }
        // The bank must be in view before coins fly to it, so here the scroll precedes the bank's
        // fills; the matching call below covers the case without new coins.
        if (delta.CurrentBankCoinCountChange > 0) CreateScrollingTween(start.CurrentStep, target.CurrentStep, target, sequence);
        int perBank = target.BonusBankCoinIncreaseCount;
        if (perBank > 0 && delta.CurrentBankCoinCountChange > 0)
        {
            // With 100 coins a step, a bank going from 200 to 500 has b0 = 2 and three bank steps,
            // whose landings show 300, 400 and 500.
            int bankSteps = delta.CurrentBankCoinCountChange / perBank, b0 = start.CurrentBankCoinCount / perBank;
            int tokensPerBank = manager.BonusBankRequiredTokensForIncreaseCoins;
            for (int k = 1; k <= bankSteps; k++)
            {
                // This step number is at or beyond MaxStep, so filling the bar keeps the bank's
                // coins in the header instead of counting a step up.
                CreateTokenFillTween(b0 + k - 1 + target.MaxStep, carried, tokensPerBank, tokensPerBank, target, sequence);
                CreateFlyCoinsTween(perBank * (b0 + k), target, sequence);
                carried = 0f;
            }
            // The last pile lands (1 s flight, 0.2 s punch) before the closing update sets the bank's final count.
            if (bankSteps > 0) sequence.AppendInterval(CoinFlightSeconds);
        }
        CreateTokenFillTween(target.CurrentStep, carried, target.CurrentTokenCount, manager.GetRequiredTokensToCompleteStep(target.CurrentStep), target, sequence);
        if (delta.StepChange != 0 && delta.CurrentBankCoinCountChange <= 0) CreateScrollingTween(start.CurrentStep, target.CurrentStep, target, sequence);
        sequence.OnComplete(() =>
        {
            _uiUpdateTween = default;
            UpdateUI_Immediately(target);
        });
        sequence.SetId(VexoSDK.TweenId_Persistent);
        // Saved as soon as the replay is built, so closing the screen halfway does not play it
        // again at the next opening.
        LastVisibleInfo = target;
    }

    /// <summary>
    /// Appends one fill of the header's bar and its numbers. A whole bar takes 0.5 s, a short piece
    /// at least 0.1 s, and equal start and end values take no time but still pass through the
    /// sequence.
    /// </summary>
    void CreateTokenFillTween(int step, float tokenStart, float tokenEnd, int tokenMax, BattlePassSnapshot target, Sequence sequence)
    {
        var area = _currentStepArea;
        float seconds = tokenEnd == tokenStart ? 0f : Math.Clamp(tokenMax > 0 ? (tokenEnd - tokenStart) / tokenMax * 0.5f : 0.1f, 0.1f, 0.5f);
        var tweens = World.Tweens;
        sequence.Append(tweens.Value(tokenStart, tokenEnd, seconds, v =>
        {
            if (area.BarFill != null) area.BarFill.FillAmount = tokenMax > 0 ? v / tokenMax : 0f;
            if (area.ProgressText != null) area.ProgressText.Content = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", (int)v, tokenMax);
            if (v < tokenEnd) VexoAudio.Play(VexoAudio.lib.TicketFillStart);
        }).SetEase(Ease.Linear));
        // Just a full bar moves on to the next step; a partial fill ends here.
        if (tokenEnd != tokenMax || tokenMax <= 0) return;
        // With MaxStep 30, filling step 29 shows 30, and filling step 30 shows the bank's coins.
        bool pastLast = step + 1 > target.MaxStep;
        sequence.AppendCallback(() =>
        {
            VexoAudio.Play(VexoAudio.lib.TicketFillEnd);
            ShowHeaderStep(pastLast ? -1 : step + 1, target);
            var punched = (pastLast ? area.CoinText : area.StepNumberText)?.Node.Parent;
            if (punched == null) return;
            punched.Transform.LocalScale = Vector3.One;
            World.Tweens.PunchScale(punched, new Vector3(0.6f), 0.3f, 0, 1f).SetEase(Ease.InBounce).SetId(VexoSDK.TweenId_Persistent);
        });
    }

    UIRect? RowRect(int step, int maxStep)
    {
        // Steps beyond the last have no row of their own and stand for the bank.
        if (step > maxStep) return _battlePassBonusBank?.Node.GetComponent<UIRect>();
        return GetUIBattlePassStep(Math.Max(step, 0))?.Node.GetComponent<UIRect>();
    }

    /// <summary>
    /// Appends the list's scroll from the last shown step to the target, during which the vertical
    /// bar fills row by row. All positions are measured here, when the replay is built, so the list
    /// must already be laid out. Without a scroll view or either end row, nothing is appended.
    /// </summary>
    void CreateScrollingTween(int lastVisibleStep, int targetStep, BattlePassSnapshot targetInfo, Sequence sequence)
    {
        var scroll = _scrollRect;
        if (scroll == null) return;
        var startItem = RowRect(lastVisibleStep - 1, targetInfo.MaxStep);
        var targetItem = RowRect(targetStep, targetInfo.MaxStep);
        if (startItem == null || targetItem == null) return;
        var from = GetItemVerticalNormalizedPositions(scroll, startItem, ScrollOffset);
        var to = GetItemVerticalNormalizedPositions(scroll, targetItem, ScrollOffset);
        int rows = _uiBattlePassStepsByStep.Count;
        // The edge position of each row, falling with the index, which FindRow searches on each
        // update.
        var edges = new float[rows];
        for (int i = 0; i < rows; i++) edges[i] = GetItemVerticalNormalizedPositions(scroll, _uiBattlePassStepsByStep[i].Node.GetComponent<UIRect>()!, ScrollOffset).Edge;
        for (int s = Math.Max(0, lastVisibleStep); s <= targetStep; s++)
            if (GetUIBattlePassStep(s) is { } row) row.ForceCloseClaimButtons();

        int lastMet = -1;
        // Half a second per row, counting both ends: steps 2 to 4 take 1.5 s. From six rows on,
        // the limit of 2.8 s applies.
        float seconds = Math.Min((targetStep - lastVisibleStep + 1) * 0.5f, 2.8f);
        sequence.Append(World.Tweens.Value(0f, 1f, seconds, t =>
        {
            t = Math.Clamp(t, 0f, 1f);
            // The view follows the centred positions while the bar's front follows the edge
            // positions, so both run from start to target over the same time.
            scroll.VerticalNormalizedPosition = from.Centered + t * (to.Centered - from.Centered);
            if (rows == 0) return;
            var (row, ratio) = FindRow(edges, from.Edge + t * (to.Edge - from.Edge));
            // The target step is not completed yet, so its bar is not filled.
            if (row >= targetStep) return;
            if (row != lastMet)
            {
                // The row just left gets its final look, which may open its claim button. The
                // first time lastMet is -1 and has no row. Rows passed over within one frame are
                // caught up by the replay's closing update.
                if (GetUIBattlePassStep(lastMet) is { } met) met.UpdateUI(targetInfo);
                lastMet = row;
            }
            if (row >= lastVisibleStep && GetUIBattlePassStep(row) is { } current) current.SetBarFillClamped(ratio);
        }).SetEase(Ease.Linear));
        // The bar's front does not move on from the last row, so that row's final look has to be
        // set by a callback at the end.
        if (targetStep >= rows - 1 && rows > 0)
            sequence.AppendCallback(() => GetUIBattlePassStep(rows - 1)?.UpdateUI(targetInfo));
    }

    /// <summary>The row and how far through it a normalised position lies, over edge positions falling with the index.</summary>
    public static (int Row, float Ratio) FindRow(IReadOnlyList<float> edges, float p)
    {
        if (edges.Count == 0) return (0, 0f);
        // At or above the first edge the front has not entered the list yet, so the first row is
        // empty.
        if (p >= edges[0]) return (0, 0f);
        if (p <= edges[^1]) return (edges.Count - 1, 1f);
        for (int i = 0; i + 1 < edges.Count; i++)
        {
            float e0 = edges[i], e1 = edges[i + 1];
            // With edges 1, 0.6 and 0.2, position 0.5 lies between the last two and gives row 2 at
            // 1 - 0.3 / 0.4 = 0.25. Two equal edges, as clamping can produce, count as a full row
            // and avoid dividing by zero.
            if (e0 >= p && p >= e1) return (i + 1, e0 == e1 ? 1f : 1f - (p - e1) / (e0 - e1));
        }
        return (edges.Count - 1, 1f);
    }

    /// <summary>The list's normalised positions that show an item: at its edge and centred.</summary>
    public static (float Edge, float Centered) GetItemVerticalNormalizedPositions(ScrollView scroll, UIRect item, float offset)
    {
        var content = scroll.Content;
        var viewport = scroll.Viewport;
        if (content == null || viewport == null) return (1f, 1f);
        float viewportHeight = viewport.Height;
        float overflow = content.Height - viewportHeight;
        // Content that fits the viewport cannot scroll, so both positions are the top.
        if (overflow <= 0f) return (1f, 1f);
        float y = item.AnchoredPosition.Y;
        // Positions run from 1 at the top to 0 at the bottom. With a viewport of 600, content of
        // 1600 and an item of height 100 at -800, the overflow is 1000: before the offset, the
        // edge is -0.8 + 1 = 0.2 and the centred value is 1 - (800 - 300 + 50) / 1000 = 0.45.
        float edge = Math.Clamp(y / overflow + 1f + offset, 0f, 1f);
        float centered = Math.Clamp(1f - (-y - viewportHeight * 0.5f + item.Height * 0.5f) / overflow + offset, 0f, 1f);
        return (edge, centered);
    }

    /// <summary>
    /// Launches one pile of coins from the header to the bank. The coins argument is the bank's
    /// total after this pile, while the pile's own text shows the coins of one bank step.
    /// </summary>
    void CreateFlyCoinsTween(int coins, BattlePassSnapshot target, Sequence sequence)
    {
        var bank = _battlePassBonusBank;
        var from = _currentStepArea.CoinText?.Node.Parent ?? Node;
        int perBank = target.BonusBankCoinIncreaseCount, max = target.MaxBonusBankCoinCount;
        // Joined rather than appended, and the flight is a sequence of its own, so the next bar
        // does not wait for the coins to land. That is why UpdateUI_Animate adds an interval at
        // the end.
        sequence.JoinCallback(() =>
        {
            var flying = UIFlyingCoins.GetOrCreate();
            var node = flying.Node;
            node.Transform.SetParent(Node.Transform, worldPositionStays: false);
            node.SetAsLastSibling();
            node.SetActive(true);
            node.Transform.LocalScale = new Vector3(1.6f);
            if (flying.Text != null) flying.Text.Content = string.Format(CultureInfo.CurrentCulture, "{0:N0}", perBank);
            // Measured at launch, not when the replay is built, because the scroll has moved the
            // bank in the meantime. Without a bank text the coins stay where they start.
            var start = from.WorldCentre();
            var end = bank?.CoinStorageText?.Node.WorldCentre() ?? start;
            node.Transform.Position = start;
            var tweens = World.Tweens;
            var path = Utility.FindDriftPath(start, end, 50f, 200f);
            var fly = tweens.Sequence();
            fly.Append(tweens.Path(node, path, 1f, PathType.CatmullRom).SetEase(Ease.OutQuad));
            fly.Join(tweens.Scale(node, 0.5f, 1f).SetEase(Ease.OutQuad));
            fly.Append(tweens.PunchScale(node, Vector3.One, 0.2f, 10, 1f));
            fly.OnComplete(() =>
            {
                if (ObjectPoolManager.Instance != null) ((IPoolableObject)flying).AddToPool();
                else if (node.IsAlive) node.Destroy();
                // The bank's number rises when the coins land. ReplaySpeed is read at that moment,
                // so a skip pressed during the flight also speeds up the punch.
                bank?.UpdateCoinStorageText(coins, max, true, ReplaySpeed);
            });
            fly.SetId(VexoSDK.TweenId_Persistent);
        });
    }
}

/// <summary>One step of the season: its number, its piece of the vertical bar, and the free and premium rewards.</summary>
public class UIBattlePassStep : BaseVexoUIElement, IUIGenericListItem<int, UIBattlePassScreen>
{
    public const float _barFillMin = 0.07f;
    public const float _barFillMax = 0.93f;

    public int Step;
    public Text? StepNumberText;
    public Image? BarFill;
    public Node? LockVisuals;
    public UIBattlePassRewardView? NormalRewardView;
    public UIBattlePassRewardView? PremiumRewardView;
    UIBattlePassScreen? _screen;

    public UIBattlePassScreen? Screen => _screen;

    /// <summary>
    /// Passes the step number on to both reward views and gives the node a name that is unique per
    /// step.
    /// </summary>
    public void Initialize(int step, UIBattlePassScreen screen)
    {
        Step = step;
        _screen = screen;
        Node.Name = "BattlePassStep_" + step.ToString(CultureInfo.InvariantCulture);
        NormalRewardView?.Initialize(step, false, this);
        PremiumRewardView?.Initialize(step, true, this);
    }

    public void UpdateUI(BattlePassSnapshot target)
    {
        if (StepNumberText != null) StepNumberText.Content = Step.ToString(CultureInfo.InvariantCulture);
        // Rows before the current step are full and the others empty; the screen's scroll sets the
        // values in between.
        SetBarFillClamped(Step < target.CurrentStep ? 1f : 0f);
        LockVisuals?.SetActive(!target.HasPurchasedTicket);
        NormalRewardView?.UpdateUI(target);
        PremiumRewardView?.UpdateUI(target);
    }

    public void SetBarFillClamped(float fillRatio)
    {
        if (BarFill == null) return;
        // Maps 0 to 1 onto the visible part of the image, 0.07 to 0.93: a ratio of 0.25 gives
        // 0.285. Ratios outside the range end at the nearer limit.
        BarFill.FillAmount = fillRatio < 0f ? _barFillMin : Math.Min(fillRatio, 1f) * (_barFillMax - _barFillMin) + _barFillMin;
    }

    public void ForceCloseClaimButtons()
    {
        NormalRewardView?.ClaimButton?.ForceClose();
        PremiumRewardView?.ClaimButton?.ForceClose();
    }
}

/// <summary>A reward of a step: one row's icon and amount, or a chest for several; claimed, claimable or not yet.</summary>
public sealed class UIBattlePassRewardView : Component
{
    UIBattlePassStep? _battlePassStep;
    int _step;
    bool _isPremium;

    public Image? IconImage;
    public Text? AmountText;
    public Node? ClaimedVisuals;
    public UIBattlePassRewardClaimButton? ClaimButton;
    public Button? InfoButton;

    public int Step => _step;
    public bool IsPremium => _isPremium;

    protected override void OnCreate() => InfoButton?.OnClick.AddListener(OnClickInfoButton);

    public void Initialize(int step, bool isPremium, UIBattlePassStep battlePassStep)
    {
        _step = step;
        _isPremium = isPremium;
        _battlePassStep = battlePassStep;
        string side = isPremium ? "Premium" : "Free";
        string id = step.ToString(CultureInfo.InvariantCulture) + "_" + side;
        if (InfoButton != null) InfoButton.Node.Name = "RewardInfo_" + id;
        if (ClaimButton != null) ClaimButton.Node.Name = "ClaimButton_" + id;
        ClaimButton?.Initialize(step, isPremium);
    }

    List<(Engine.Rendering.Sprite? Icon, string Text)>? Rows(VexoBattlePassManager manager) =>
        manager.GetRewardContent(manager.GetStepReward(_step, _isPremium));

    /// <summary>
    /// Several rewards show as a chest without an amount, a single one as its own icon and text.
    /// With no reward rows, the icon and amount keep what they had.
    /// </summary>
    public void UpdateUI(BattlePassSnapshot target)
    {
        var manager = VexoBattlePassManager.Instance;
        if (manager == null) return;
        var rows = Rows(manager);
        if (rows is { Count: > 1 })
        {
            AmountText?.Node.SetActive(false);
            if (IconImage != null) IconImage.Sprite = _isPremium ? manager.PremiumChestSprite : manager.NormalChestSprite;
        }
        else if (rows is { Count: 1 })
        {
            if (AmountText != null)
            {
                AmountText.Node.SetActive(true);
                AmountText.Content = rows[0].Text;
            }
            if (IconImage != null) IconImage.Sprite = rows[0].Icon;
        }
        // Claimed is tested before claimable, so a reward already taken keeps its button closed
        // whatever CanClaimReward would answer.
        bool claimed = manager.HasRewardBeenClaimed(_step, _isPremium);
        if (claimed) ClaimButton?.Close();
        else if (manager.CanClaimReward(_step, _isPremium, out _)) ClaimButton?.Open();
        else ClaimButton?.Close();
        if (IconImage != null) IconImage.Alpha = claimed ? 0.5f : 1f;
        ClaimedVisuals?.SetActive(claimed);
    }

    /// <summary>
    /// What a tap does depends on the reward: an unclaimed chest opens the list of its contents, a
    /// claimed reward just clicks, and a single reward that cannot be claimed shows the manager's
    /// reason.
    /// </summary>
    public void OnClickInfoButton()
    {
        var manager = VexoBattlePassManager.Instance;
        if (manager == null) return;
        var rows = Rows(manager);
        bool claimed = manager.HasRewardBeenClaimed(_step, _isPremium);
        if (rows is { Count: > 1 })
        {
            if (claimed)
            {
                VexoAudio.Play(VexoAudio.lib.Click);
                return;
            }
            VexoAudio.Play(VexoAudio.lib.Tap);
            var info = _battlePassStep?.Screen?.UIBattlePassRewardsInfo;
            info?.Open(Node, Node.Parent ?? Node, rows, 0f);
            return;
        }
        if (claimed)
        {
            VexoAudio.Play(VexoAudio.lib.Click);
            return;
        }
        // A claimable reward is left to its claim button, so the tap does nothing here.
        if (manager.CanClaimReward(_step, _isPremium, out var message)) return;
        VexoAudio.Play(_isPremium ? VexoAudio.lib.CantClaim : VexoAudio.lib.CurrencyNotEnough);
        VexoPopupExtension.instance?.RaisePopUp(message, 0f);
    }
}

/// <summary>The claim button of one reward: open only while that reward can be claimed.</summary>
public sealed class UIBattlePassRewardClaimButton : BaseVexoUIElement
{
    int _step;
    bool _isPremium;
    public Button? _button;

    protected override void OnElementCreated()
    {
        // Always its own object: a copy of a row must not show or hide the template's button.
        Target = TargetWrapper.ForSceneObject(Node);
        base.OnElementCreated();
        _button ??= Node.GetComponent<Button>();
        _button?.OnClick.AddListener(OnClick);
    }

    /// <summary>
    /// Sets the starting state at once with the forced variants; later changes come from the reward
    /// view's UpdateUI through Open and Close.
    /// </summary>
    public void Initialize(int step, bool isPremium)
    {
        _step = step;
        _isPremium = isPremium;
        var manager = VexoBattlePassManager.Instance;
        if (manager != null && !manager.HasRewardBeenClaimed(step, isPremium) && manager.CanClaimReward(step, isPremium, out _)) ForceOpen();
        else ForceClose();
    }

    public void OnClick()
    {
        var manager = VexoBattlePassManager.Instance;
        if (manager == null) return;
        // TryClaimReward decides and claims in one call, so a button left open after the state
        // changed ends in the message below instead of a reward flight.
        if (manager.TryClaimReward(_step, _isPremium, out var message))
        {
            VexoAudio.Play(VexoAudio.lib.ClaimReward);
            AnimateReward(manager.GetStepReward(_step, _isPremium));
            Close();
            return;
        }
        VexoAudio.Play(_isPremium ? VexoAudio.lib.CantClaim : VexoAudio.lib.CurrencyNotEnough);
        VexoPopupExtension.instance?.RaisePopUp(message, 0f);
    }

    public void AnimateReward(RewardData reward) => RewardRowsFlight.Play(Node, reward);
}

/// <summary>A claimed bundle's rows fly up from the button that paid it, one after another, spread side by side.</summary>
public static class RewardRowsFlight
{
    /// <summary>Centre distance of neighbouring rows in canvas units: 300 for one or two, closing to 120 at six and more.</summary>
    public static float Spacing(int rows) => 300f - 180f * Math.Clamp((rows - 1) / 5f, 0f, 1f);

    /// <summary>How far above the button the rows start, and how far they rise, in canvas units.</summary>
    public const float StartAbove = 100f, Rise = 300f;

    /// <summary>
    /// The rows fly under <paramref name="parent"/>, or under the button's parent when none is given. Positions are
    /// screen pixels, so the distances are scaled by the canvas: the rows keep apart at every screen size.
    /// </summary>
    public static void Play(Node button, RewardData reward, Node? parent = null)
    {
        var rows = VexoBattlePassManager.Instance?.GetRewardContent(reward);
        // Without a manager or reward rows there is nothing to fly.
        if (rows == null || rows.Count == 0) return;
        int n = rows.Count;
        parent ??= button.Parent ?? button;
        float scale = parent.CanvasScale();
        float spacing = Spacing(n) * scale;
        var origin = button.WorldCentre();
        for (int i = 0; i < n; i++)
        {
            // Centres the rows on the button. Three rows have a spacing of 300 - 180 × 0.4 = 228,
            // so they start at -228, 0 and 228 before scaling.
            var start = origin + new Vector3((i - (n - 1) / 2f) * spacing, StartAbove * scale, 0f);
            // The delay grows by half a second per row: 0.1, 0.6, 1.1 and so on.
            UIFlyingReward.GetOrCreate().Animate(parent, start, start + new Vector3(0, Rise * scale, 0), rows[i].Icon, rows[i].Text, 0.1f + 0.5f * i, null);
        }
    }
}
