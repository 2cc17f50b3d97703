/*
 * Drives the home screen's season-pass button, from its locked or unlocked form to the replay of
 * newly won tokens. OnShown reads the last shown snapshot, subscribes to the season's events and
 * schedules an update; status changes restart that delay. When it ends, UpdateUI_Animate builds
 * one sequence from the last shown snapshot to the manager's current one, and the target is saved
 * as shown. UpdateUI_Immediately paints a final state and is also what a finished replay ends
 * with. Hiding or destroying the button drops the subscriptions and completes the running replay.
 */
using System.Globalization;
using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Json;
using BusPark.Engine.Rendering;
using BusPark.Engine.Tweening;
using BusPark.Engine.UI;
using BusPark.Game.Foundation;
using BusPark.Game.Services;
using BusPark.Game.UI;

namespace BusPark.Game.Economy;

/// <summary>
/// The home screen's season-pass button: time left, the current step's bar, a badge of claimable rewards, or the
/// small locked form below the unlock level. It replays every change since the state it last showed, which it keeps
/// in the store, so tickets won in a level fly in once the player is home.
/// </summary>
public partial class UIBattlePassButton : VexoObjectElement
{
    public const string RECORDED_INFO_PREF_KEY = "BATTLE_PASS_BUTTON_RECORDED_INFO";
    public const float FillRatio = 0.9f;
    public const float UpdateUIDelay = 0.5f;
    public const float LockedScale = 0.65f;
    public const string NoConnectionText = "Please check your internet connection...";
    const string DelayedCall = "UpdateUI_Animate_Delayed";

    Sequence _uiUpdateTween;
    UIFlyingText? _flyingText;
    bool _initialized;
    /// <summary>
    /// The state the player last saw, and the start of the next replay. Assign through
    /// LastVisibleInfo to have it saved as well.
    /// </summary>
    BattlePassSnapshot _lastVisibleInfo;
    bool _subscribed;
    Action? _onTick, _onSeasonStarted, _onCollectible;
    Action<BattlePassSnapshot, BattlePassSnapshot>? _onStatus;
    Action<(int, RewardData)>? _onExpired;

    public Node? LockedView;
    public Text? _remainderTimeText;
    public Text? _unclaimedCountText;
    public UIBattlePassScreen? _battlePassScreen;
    public Node? _iconTransform;
    public Image? _barFill;
    public Node? _flyingTokenStartReference;
    public BattlePassTutorialController? _battlePassTutorialController;
    public Button? _button;

    static VexoBattlePassManager? Manager => VexoBattlePassManager.Instance;

    public override bool IsAllowed => Manager is { HasReadyActiveSeason: true };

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

    /// <summary>The running replay, or an inactive handle.</summary>
    public Sequence UpdateTween => _uiUpdateTween;

    /// <summary>
    /// Read from the scale that UpdateRemainderTimeText sets: 0.65 in the locked form, 1 in the
    /// unlocked one.
    /// </summary>
    public bool IsLockedForm => Transform.LocalScale.X < 1f;

    protected override void OnCreate()
    {
        _button ??= Node.GetComponent<Button>();
        _button?.OnClick.AddListener(OnClick);
    }

    protected override void OnStart() => Initialize();

    protected override void OnDestroy()
    {
        Unsubscribe();
        KillUpdateTween();
    }

    /// <summary>
    /// Runs its body once, whichever of OnStart and OnShown comes first, so the stored snapshot is
    /// loaded before a replay needs it.
    /// </summary>
    public void Initialize()
    {
        if (_initialized) return;
        _initialized = true;
        _lastVisibleInfo = BattlePassSnapshot.ReadShown(RECORDED_INFO_PREF_KEY, Manager);
        UpdateUI_Immediately(_lastVisibleInfo);
    }

    static bool ActiveAndUnlocked => Manager is { HasActiveSeasonAndUnlocked: true };

    bool CanAnimate => IsActiveAndEnabled && ActiveAndUnlocked;

    public override void OnShown()
    {
        Initialize();
        Subscribe();
        if (_button != null) _button.Interactable = ActiveAndUnlocked;
        UpdateRemainderTimeText();
        ScheduleDelayedUpdate();
    }

    public override void OnHidden()
    {
        Unsubscribe();
        KillUpdateTween();
    }

    /// <summary>
    /// The flag keeps a second OnShown from adding the handlers twice. Each delegate is created
    /// once and kept in a field, because removal must pass an equal delegate and a fresh lambda
    /// would not match.
    /// </summary>
    void Subscribe()
    {
        if (_subscribed) return;
        _subscribed = true;
        // The one-second tick only while the time left can change.
        if (ActiveAndUnlocked) EventManager.OnTick += _onTick ??= UpdateRemainderTimeText;
        EventManager.OnBattlePassManagerStatusChanged += _onStatus ??= (_, _) => OnStatusChanged();
        EventManager.OnBattlePassSeasonStarted += _onSeasonStarted ??= OnSeasonStarted;
        EventManager.OnBattlePassSeasonExpired += _onExpired ??= _ => OnSeasonExpired();
        VexoSDK.OnAnyCollectibleClaimed += _onCollectible ??= OnStatusChanged;
    }

    void Unsubscribe()
    {
        if (!_subscribed) return;
        _subscribed = false;
        // The field may hold a handler that this round did not add, when the button was shown
        // unlocked before and locked now; removing an absent handler does nothing.
        if (_onTick != null) EventManager.OnTick -= _onTick;
        if (_onStatus != null) EventManager.OnBattlePassManagerStatusChanged -= _onStatus;
        if (_onSeasonStarted != null) EventManager.OnBattlePassSeasonStarted -= _onSeasonStarted;
        if (_onExpired != null) EventManager.OnBattlePassSeasonExpired -= _onExpired;
        if (_onCollectible != null) VexoSDK.OnAnyCollectibleClaimed -= _onCollectible;
    }

    /// <summary>
    /// Cancelling first restarts the wait: changes at 0 s and 0.3 s give one update at 0.8 s.
    /// </summary>
    void ScheduleDelayedUpdate()
    {
        CancelInvoke(DelayedCall);
        Invoke(DelayedCall, UpdateUIDelay, UpdateUI_Animate_Delayed);
    }

    void OnStatusChanged()
    {
        // A burst of changes inside the delay animates once, from the last shown state to the final one.
        if (IsActiveAndEnabled && (_button == null || _button.Interactable) && ActiveAndUnlocked) ScheduleDelayedUpdate();
    }

    /// <summary>
    /// Passes through the hidden state first, which clears the subscriptions, so that showing the
    /// button again decides anew whether it needs the tick. The last line paints the new season but
    /// leaves LastVisibleInfo alone, so the next replay still starts from the state saved before.
    /// </summary>
    void OnSeasonStarted()
    {
        Hide();
        OnHidden();
        _isVisible = false;
        OnGameStateChanged(VexoElementsManager.GameState);
        if (Manager is { } manager) UpdateUI_Immediately(manager.GetSnapshot());
    }

    void OnSeasonExpired()
    {
        Hide();
        OnHidden();
        _isVisible = false;
    }

    public void UpdateUI_Animate_Delayed()
    {
        if (!CanAnimate || (_button != null && !_button.Interactable)) return;
        // CanAnimate has just shown that the manager is not null.
        var target = Manager!.GetSnapshot();
        UpdateUI_Animate(_lastVisibleInfo, target);
        // Saved when the replay starts, not when it ends, so leaving the screen halfway does not
        // play it again. It must follow UpdateUI_Animate, which takes the old value as its start.
        LastVisibleInfo = target;
        UpdateRemainderTimeText();
    }

    void KillUpdateTween()
    {
        if (!_uiUpdateTween.IsActive) return;
        var tween = _uiUpdateTween;
        // The handle is cleared before the kill because the replay's completion calls
        // UpdateUI_Immediately, which comes back to this method and must find nothing left to
        // kill.
        _uiUpdateTween = default;
        tween.Kill(complete: true);
    }

    /// <summary>Tokens over the requirement, full at 90 % of the image; 0 when no season gives a requirement.</summary>
    static float Fill(float tokens, int required) => required > 0 ? tokens / required * FillRatio : 0f;

    public void UpdateUI_Immediately(BattlePassSnapshot targetInfo)
    {
        KillUpdateTween();
        // 30 tokens of 100 fill 0.27 of the image, since a full step stops at 0.9. Without a
        // manager the requirement is 0 and the bar is empty.
        if (_barFill != null) _barFill.FillAmount = Fill(targetInfo.CurrentTokenCount, Manager?.GetRequiredTokensToCompleteStep(targetInfo.CurrentStep) ?? 0);
        SetBadge(targetInfo.ClaimableRewardCount, punch: false);
    }

    void SetBadge(int count, bool punch)
    {
        // The badge is the text's parent node, so hiding it takes the background away along with
        // the number.
        var badge = _unclaimedCountText?.Node.Parent;
        if (_unclaimedCountText == null || badge == null) return;
        if (count <= 0)
        {
            badge.SetActive(false);
            return;
        }
        badge.SetActive(true);
        _unclaimedCountText.Content = count.ToString(CultureInfo.InvariantCulture);
        if (!punch) return;
        badge.Transform.LocalScale = Vector3.One;
        World.Tweens.PunchScale(badge, new Vector3(0.6f), 0.3f, 0, 1f).SetEase(Ease.InBounce).SetId(VexoSDK.TweenId_Persistent);
        VexoAudio.Play(VexoAudio.lib.ButtonStepUnlocked);
    }

    /// <summary>
    /// Chooses between the two forms as well as setting the text, so the tick also turns the button
    /// into its locked form once the season is no longer active.
    /// </summary>
    public void UpdateRemainderTimeText()
    {
        var manager = Manager;
        if (manager is { HasActiveSeasonAndUnlocked: true })
        {
            Transform.LocalScale = Vector3.One;
            LockedView?.SetActive(false);
            if (_remainderTimeText != null) _remainderTimeText.Content = manager.TimeLeftAsString;
        }
        else
        {
            Transform.LocalScale = new Vector3(LockedScale, LockedScale, 1f);
            LockedView?.SetActive(true);
            if (_remainderTimeText != null)
                _remainderTimeText.Content = string.Format(CultureInfo.InvariantCulture, "Lvl {0}", VexoBattlePassManager.Config.UnlockLevel);
        }
    }

    /// <summary>
    /// Without a tutorial controller, or before the tutorial has been shown, the screen opens at
    /// once. After that the connection is checked first, and the screen or the message follows from
    /// the callback.
    /// </summary>
    public void OnClick()
    {
        if (!ActiveAndUnlocked) return;
        if (_battlePassTutorialController == null || !BattlePassTutorialController.GetHasTutorialShownStatic())
        {
            OpenScreen();
            return;
        }
        InternetConnectionChecker.CheckInternet(connected =>
        {
            if (connected) OpenScreen();
            else VexoPopupExtension.instance?.RaisePopUp(NoConnectionText, 0f);
        });
        VexoAudio.Play(VexoAudio.lib.Click);
    }

    void OpenScreen() => _battlePassScreen?.Open();

    /// <summary>c of m tokens take c ÷ m × 0.5 s, between 0.1 and 0.5 s; no change takes none.</summary>
    public static float CalculateTokenAnimationDuration(int tokenChange, int tokenMax) =>
        tokenChange <= 0 ? 0f : Math.Clamp(tokenMax > 0 ? (float)tokenChange / tokenMax * 0.5f : 0.5f, 0.1f, 0.5f);

    /// <summary>
    /// Builds the replay as bar segments on one sequence: the rest of the start step, each full
    /// step after it, one full bar per bank step, then the tokens left over. From step 2 with 30
    /// tokens to step 4 with 20, the bar runs from 30 to full, from 0 to full, then from 0 to 20.
    /// The flying tokens run beside these segments.
    /// </summary>
    public void UpdateUI_Animate(BattlePassSnapshot startInfo, BattlePassSnapshot targetInfo)
    {
        KillUpdateTween();
        var manager = Manager;
        if (manager == null) return;
        var tweens = World.Tweens;
        var sequence = tweens.Sequence();
        _uiUpdateTween = sequence;

        int tokenCount = BattlePassSnapshot.CumulativeTokenDifference(targetInfo, startInfo);
        if (tokenCount > 0) AnimateTokens(tokenCount, sequence);

        var fill = _barFill;
        int startRequired = manager.GetRequiredTokensToCompleteStep(startInfo.CurrentStep);
        // Puts the bar back to the start state, so the first segment continues from what the
        // player last saw.
        if (fill != null) fill.FillAmount = Fill(startInfo.CurrentTokenCount, startRequired);

        // Where the next segment begins: the old tokens for the first one, 0 after any full bar.
        float carried = startInfo.CurrentTokenCount;
        bool appendedSteps = false;
        if (startInfo.CurrentStep < targetInfo.CurrentStep)
        {
            // Whole-number share of the new rewards per step. From 1 to 6 rewards over two steps
            // it is 5 / 2 = 2, so the badge shows 3, then 5, and the closing update sets 6.
            int increment = (targetInfo.ClaimableRewardCount - startInfo.ClaimableRewardCount) / (targetInfo.CurrentStep - startInfo.CurrentStep);
            for (int s = startInfo.CurrentStep; s < targetInfo.CurrentStep; s++)
            {
                int required = manager.GetRequiredTokensToCompleteStep(s);
                sequence.Append(FillTween(tweens, carried, required, required, resetAtEnd: false));
                // Declared inside the loop, so each callback keeps its own number instead of
                // sharing the last one.
                int badge = startInfo.ClaimableRewardCount + increment * (s - startInfo.CurrentStep + 1);
                sequence.AppendCallback(() => SetBadge(badge, punch: true));
                carried = 0f;
                appendedSteps = true;
            }
        }

        int bankChange = targetInfo.CurrentBankCoinCount - startInfo.CurrentBankCoinCount;
        // The second test also protects the division below from a zero step size.
        if (bankChange > 0 && targetInfo.BonusBankCoinIncreaseCount > 0)
        {
            // 300 new coins at 100 a step make three full bars.
            int bankSteps = bankChange / targetInfo.BonusBankCoinIncreaseCount;
            int perStep = manager.BonusBankRequiredTokensForIncreaseCoins;
            if (appendedSteps) carried = 0f;
            for (int k = 0; k < bankSteps; k++)
            {
                sequence.Append(FillTween(tweens, carried, perStep, perStep, resetAtEnd: true));
                carried = 0f;
            }
        }

        if (carried < targetInfo.CurrentTokenCount)
        {
            int required = manager.GetRequiredTokensToCompleteStep(targetInfo.CurrentStep);
            sequence.Append(FillTween(tweens, carried, targetInfo.CurrentTokenCount, required, resetAtEnd: true));
        }
        sequence.OnComplete(() =>
        {
            // Cleared before UpdateUI_Immediately, which would otherwise try to kill the sequence
            // that is just completing.
            _uiUpdateTween = default;
            var text = _flyingText;
            _flyingText = null;
            if (text is { IsAlive: true }) text.Complete();
            UpdateUI_Immediately(targetInfo);
        });
        sequence.SetId(VexoSDK.TweenId_Persistent);
    }

    /// <summary>
    /// The duration is half a second for a whole bar and at least 0.1 s: 30 to 100 of 100 takes
    /// 0.35 s, while 0 to 5 would take 0.025 s and is raised to 0.1 s. With resetAtEnd the bar
    /// drops to empty on reaching the requirement; without it the bar stays full until the next
    /// segment begins.
    /// </summary>
    Tween FillTween(TweenSystem tweens, float from, float to, int required, bool resetAtEnd)
    {
        var fill = _barFill;
        float seconds = Math.Clamp(required > 0 ? (to - from) / required * 0.5f : 0.1f, 0.1f, 0.5f);
        return tweens.Value(from, to, seconds, v =>
            {
                if (fill == null) return;
                fill.FillAmount = resetAtEnd && v >= required ? 0f : Fill(v, required);
            })
            .SetEase(Ease.Linear)
            .OnStart(() => VexoAudio.Play(VexoAudio.lib.ButtonFillBegin));
    }

    /// <summary>
    /// Gives each token its own sequence and inserts them all at time 0 of the replay, so they fly
    /// while the bar fills. Token i waits 0.1 × i seconds, and the replay cannot complete before
    /// the last one has landed.
    /// </summary>
    public void AnimateTokens(int tokenCount, Sequence mainSequence)
    {
        var manager = Manager;
        var reference = _flyingTokenStartReference ?? Node;
        var r = reference.WorldCentre();
        var b = Node.WorldCentre();
        // The text's start is offset by parts of this distance, half of it to the left and a fifth
        // down, so the layout follows the spacing of the two points on screen.
        float d = Vector2.Distance(new Vector2(r.X, r.Y), new Vector2(b.X, b.Y));
        var tweens = World.Tweens;

        var flyingText = UIFlyingText.GetOrCreate();
        var textStart = r + new Vector3(-0.5f * d, -0.2f * d, 0f);
        flyingText.Animate(Node.Parent ?? Node, textStart, textStart + new Vector3(0, 100f, 0),
            string.Format(CultureInfo.CurrentCulture, "+{0:N0}", tokenCount), 0f, null);

        var iconRotation = (_iconTransform ?? Node).Transform.Rotation;
        var random = World.Random;
        for (int i = 0; i < tokenCount; i++)
        {
            var token = DummyToken.GetOrCreate(World);
            if (token.Image != null) token.Image.Sprite = manager?.TokenSprite;
            token.Transform.SetParent(Transform, worldPositionStays: false);
            var spread = random.InsideUnitCircle * 25f;
            token.Transform.Position = r + new Vector3(spread.X, spread.Y, 0f);
            token.Transform.Rotation = Quaternion.Identity;
            // Starts invisible, because tokens wait their turn at the reference point before they
            // grow.
            token.Transform.LocalScale = Vector3.Zero;
            token.Node.SetActive(true);
            VexoAudio.Play(VexoAudio.lib.PassengerLoad);

            var node = token.Node;
            var button = Node;
            var t = tweens.Sequence();
            t.Append(tweens.Scale(node, 1f, 0.2f).SetDelay(0.1f * i));
            t.AppendCallback(() => VexoAudio.Play(VexoAudio.lib.Jump));
            t.Join(tweens.Scale(node, 1f, 0.15f));
            // Halfway across and 5 % above the start's height value, which bends the flight: a
            // start at 400 gives 420.
            var mid = new Vector3((r.X + b.X) * 0.5f, r.Y * 1.05f, r.Z);
            t.Append(tweens.Path(node, [r, mid, b], 0.4f, PathType.CatmullRom));
            t.Join(tweens.Rotate(node, iconRotation, 0.2f));
            // The shrink starts with the flight and ends after 0.5 s, 0.1 s past the 0.4 s path.
            // The button's 0.2 s punch keeps the token from being released until 0.6 s, so the
            // shrink has finished by then.
            t.JoinCallback(() => tweens.Scale(node, 0f, 0.3f).SetDelay(0.2f).SetEase(Ease.InSine).SetId(VexoSDK.TweenId_Persistent));
            t.AppendCallback(() =>
            {
                VexoAudio.Play(VexoAudio.lib.PassengerLoad);
                // Tokens land 0.1 s apart but a punch lasts 0.2 s, so they overlap; resetting the
                // scale at each landing keeps the button from drifting in size.
                if (button.IsAlive) button.Transform.LocalScale = Vector3.One;
            });
            t.Append(tweens.PunchScale(button, new Vector3(-0.1f), 0.2f, 10, 1f));
            t.OnComplete(() =>
            {
                if (token.IsAlive && !token.Pooled) token.Release();
                if (button.IsAlive) button.Transform.LocalScale = Vector3.One;
            });
            mainSequence.Insert(0f, t);
        }
        // Kept for the replay's completion, which finishes the text early if the replay is cut
        // short.
        _flyingText = flyingText;
    }

    /// <summary>A pooled flying token: an image the button sends from the reference point into itself.</summary>
    public sealed class DummyToken : Component, IPoolableObject
    {
        public const string Key = "DummyToken";

        public Image? Image;
        bool _pooled;

        /// <summary>
        /// All tokens share one key, so an assigned value is ignored.
        /// </summary>
        public string PoolKey { get => Key; set { } }
        public Component OwnerComponent => this;
        public bool Pooled { get => _pooled; set => _pooled = value; }

        /// <summary>
        /// A pooled token comes back with its old sprite, parent, place and scale, and still
        /// inactive; AnimateTokens sets all of these again.
        /// </summary>
        public static DummyToken GetOrCreate(World world)
        {
            if (ObjectPoolManagerExtensions.GetFromPool<DummyToken>(Key) is { } pooled) return pooled;
            var node = world.CreateNode(Key);
            var rect = node.AddComponent<UIRect>();
            rect.SizeDelta = new Vector2(70, 70);
            var token = node.AddComponent<DummyToken>();
            token.Image = node.AddComponent<Image>();
            // The token flies over the button and must not take its clicks.
            token.Image.CatchesPointer = false;
            return token;
        }

        public void OnAddToPool() => Node.SetActive(false);

        /// <summary>Back to the pool, or gone when the scene keeps none.</summary>
        public void Release()
        {
            if (ObjectPoolManager.Instance != null) ((IPoolableObject)this).AddToPool();
            else Node.Destroy();
        }
    }
}
