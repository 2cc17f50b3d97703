/*
 * Shows the season pass pop-ups and the offers that sell its ticket. The season's start and end
 * events queue an activity in ActivityScheduler; OpenActivity then waits for the home state, opens
 * the pop-up and completes the tracker when it starts to close, which lets the next activity run.
 * The ticket pop-up buys through VexoSDK and tells VexoBattlePassManager of the purchase in the
 * success callback. The home offer and the ticket card ask that same manager whether the ticket
 * can be bought and hide when it cannot. Event handlers are kept in fields so that the same
 * delegate can be removed on close, hide or destruction.
 */
using System.Collections;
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

/// <summary>One (icon, text) row of a reward, in the rewards list and the season-end pop-up.</summary>
public sealed class UIReward : BaseVexoUIElement,
    IUIGenericListItem<(Sprite? Icon, string Text), UIBattlePassSeasonCompleted>,
    IUIGenericListItem<(Sprite? Icon, string Text), UIBattlePassRewardsInfo>
{
    public Image? Image;
    public Text? Text;

    /// <summary>
    /// Both Initialize overloads end here; the owning pop-up passed as the parameter plays no part
    /// in the row.
    /// </summary>
    void Fill((Sprite? Icon, string Text) data)
    {
        if (Image != null) Image.Sprite = data.Icon;
        if (Text != null) Text.Content = data.Text;
    }

    public void Initialize((Sprite? Icon, string Text) data, UIBattlePassSeasonCompleted parameter) => Fill(data);
    public void Initialize((Sprite? Icon, string Text) data, UIBattlePassRewardsInfo parameter) => Fill(data);
}

/// <summary>Fills the three "N x" prize texts with the tokens per kind of level.</summary>
static class PrizeTexts
{
    /// <summary>
    /// A normal level is a fixed "1 x", while the other two come from the config:
    /// TokensPerHardLevel 3 reads "3 x". Null texts are skipped, so a layout may leave any of them
    /// out.
    /// </summary>
    public static void Fill(Text? normal, Text? hard, Text? superHard)
    {
        var config = VexoBattlePassManager.Config;
        if (normal != null) normal.Content = "1 x";
        if (hard != null) hard.Content = string.Format(CultureInfo.InvariantCulture, "{0} x", config.TokensPerHardLevel);
        if (superHard != null) superHard.Content = string.Format(CultureInfo.InvariantCulture, "{0} x", config.TokensPerSuperHardLevel);
    }

    /// <summary>Runs <paramref name="action"/> the next time the element starts closing, once.</summary>
    public static void OnceBeforeClose(BaseVexoUIElement element, Action action)
    {
        // Declared before it is assigned so that the lambda can name itself when it removes its
        // own listener.
        Action? once = null;
        once = () =>
        {
            // Removed before the action runs, so a later close of the same element cannot run the
            // action again.
            element.BeforeClose.RemoveListener(once!);
            action();
        };
        element.BeforeClose.AddListener(once);
    }

    /// <summary>Waits one end of frame at a time until the game state is exactly home.</summary>
    public static IEnumerator UntilHome()
    {
        while (VexoElementsManager.GameState != Level.GameState.Home) yield return WaitForEndOfFrame.Instance;
    }
}

/// <summary>The rules pop-up: how many tickets each kind of level gives.</summary>
public sealed class UIBattlePassInfoScreen : BaseVexoUIElement
{
    public Text? NormalPrize, HardPrize, SuperHardPrize;
    public Button? CloseButton;

    protected override void OnElementCreated()
    {
        base.OnElementCreated();
        PrizeTexts.Fill(NormalPrize, HardPrize, SuperHardPrize);
        CloseButton?.OnClick.AddListener(Close);
    }

    protected override void OnBeforeOpened(bool isforced) => VexoAudio.Play(VexoAudio.lib.Tap);
    protected override void OnBeforeClosed(bool isforced) => VexoAudio.Play(VexoAudio.lib.Tap);
}

/// <summary>Greets a new season on the home screen, as a queued activity.</summary>
public sealed class UIBattlePassSeasonStarted : BaseVexoUIElement
{
    public Button? _acceptButton;
    public Text? NormalPrize, HardPrize, SuperHardPrize;
    Action? _onStarted;

    protected override void OnElementCreated()
    {
        base.OnElementCreated();
        _acceptButton?.OnClick.AddListener(Close);
        // The delegate goes into the field as it is subscribed, because a second, identical lambda
        // would not unsubscribe it. AddActivity ignores a type that is already waiting, so a
        // repeated event does not queue the greeting twice.
        EventManager.OnBattlePassSeasonStarted += _onStarted = () => ActivityScheduler.Instance?.AddActivity(ActivityType.OpenUIBattlePassSeasonStarted);
        PrizeTexts.Fill(NormalPrize, HardPrize, SuperHardPrize);
    }

    protected override void OnElementDestroyed()
    {
        if (_onStarted != null) EventManager.OnBattlePassSeasonStarted -= _onStarted;
        base.OnElementDestroyed();
    }

    /// <summary>
    /// With no active, unlocked season there is nothing to greet. The tracker must still be
    /// completed, or the scheduler would wait on it and start no other activity.
    /// </summary>
    public void OpenActivity(ActivityTracker tracker)
    {
        if (VexoBattlePassManager.Instance is not { HasActiveSeasonAndUnlocked: true })
        {
            tracker.IsCompleted = true;
            return;
        }
        RoutineRunner.StartRoutine(Run(tracker));
    }

    IEnumerator Run(ActivityTracker tracker)
    {
        yield return PrizeTexts.UntilHome();
        // The wait for home can be long and runs on RoutineRunner rather than on this element, so
        // both the element and the season are checked again before opening.
        if (!IsAlive || VexoBattlePassManager.Instance is not { HasActiveSeasonAndUnlocked: true })
        {
            tracker.IsCompleted = true;
            yield break;
        }
        Open();
        // The queue is held while the pop-up is on screen and released as it begins to close.
        PrizeTexts.OnceBeforeClose(this, () => tracker.IsCompleted = true);
    }
}

/// <summary>Reports what the end of a season paid: the bank coins and the rewards granted automatically.</summary>
public sealed class UIBattlePassSeasonCompleted : BaseVexoUIElement
{
    public const string PREFS_KEY_COINS = "UIBattlePassSeasonCompleted_BonusBankCoins";
    public const string PREFS_KEY_REWARDS = "UIBattlePassSeasonCompleted_UnclaimedRewards";
    /// <summary>1 from the season's end until the pop-up opens: the scheduler drops a started activity from its stored
    /// queue, so a restart in between queues it again from this.</summary>
    public const string PREFS_KEY_PENDING = "UIBattlePassSeasonCompleted_Pending";

    public UIGenericList<UIReward, (Sprite? Icon, string Text), UIBattlePassSeasonCompleted> _rewardsList = new();
    public Text? _bonusBankCoinsText;
    public Node? _bonusBankLayout;
    public Button? _acceptButton;
    (int Coins, RewardData Reward) _data = (0, new RewardData());
    /// <summary>
    /// Kept so that OnElementDestroyed can remove the exact delegate that was added.
    /// </summary>
    Action<(int, RewardData)>? _onExpired;

    public (int Coins, RewardData Reward) Data => _data;

    protected override void OnElementCreated()
    {
        base.OnElementCreated();
        // Must come before the pending check, which reads the loaded coins and rewards.
        LoadData();
        // Queues the report again after a restart that came before it was opened. The flag alone
        // is not enough: with 0 coins and no rewards the pop-up would be empty, so nothing is
        // queued.
        if (PreferenceHelper.Store?.GetInt(PREFS_KEY_PENDING, 0) == 1 && (_data.Coins > 0 || _data.Reward.HasAnyRewards))
            ActivityScheduler.Instance?.AddActivity(ActivityType.OpenUIBattlePassSeasonCompleted);
        EventManager.OnBattlePassSeasonExpired += _onExpired = OnSeasonExpired;
        _acceptButton?.OnClick.AddListener(Close);
    }

    protected override void OnElementDestroyed()
    {
        if (_onExpired != null) EventManager.OnBattlePassSeasonExpired -= _onExpired;
        base.OnElementDestroyed();
    }

    /// <summary>
    /// Restores the last season's result. Missing keys give 0 coins and an empty reward, and
    /// unreadable reward text also gives an empty reward but leaves the stored coins in use.
    /// </summary>
    void LoadData()
    {
        var store = PreferenceHelper.Store;
        int coins = store?.GetInt(PREFS_KEY_COINS, 0) ?? 0;
        var reward = new RewardData();
        if (store != null && store.HasKey(PREFS_KEY_REWARDS))
        {
            try { reward = RecordJson.Deserialize<RewardData>(store.GetString(PREFS_KEY_REWARDS, "")).Value; }
            catch (Exception)
            {
                Log.Warning("Failed to load RewardData from prefs, resetting.");
                reward = new RewardData();
            }
        }
        _data = (coins, reward);
    }

    /// <summary>
    /// The result is stored and flushed before the activity is queued, so a restart from then on
    /// still finds the amounts and the pending flag. A season that paid nothing stores pending 0
    /// and queues nothing.
    /// </summary>
    void OnSeasonExpired((int Coins, RewardData Reward) data)
    {
        _data = data;
        bool report = data.Coins > 0 || data.Reward.HasAnyRewards;
        var store = PreferenceHelper.Store;
        if (store != null)
        {
            store.SetInt(PREFS_KEY_COINS, data.Coins);
            store.SetString(PREFS_KEY_REWARDS, RecordJson.Serialize(data.Reward));
            store.SetInt(PREFS_KEY_PENDING, report ? 1 : 0);
            store.Flush();
        }
        if (report) ActivityScheduler.Instance?.AddActivity(ActivityType.OpenUIBattlePassSeasonCompleted);
    }

    public void OpenActivity(ActivityTracker tracker) => RoutineRunner.StartRoutine(Run(tracker));

    /// <summary>
    /// Unlike the season greeting, this does not ask for an active season, since it reports one
    /// that has ended. The data is read after the wait, so it shows the latest result.
    /// </summary>
    IEnumerator Run(ActivityTracker tracker)
    {
        yield return PrizeTexts.UntilHome();
        if (!IsAlive)
        {
            tracker.IsCompleted = true;
            yield break;
        }
        var rows = VexoBattlePassManager.Instance?.GetRewardContent(_data.Reward);
        if (_rewardsList._itemContainer != null)
        {
            // No manager means no rows, so rows left from an earlier opening are closed instead of
            // being shown as this season's rewards.
            if (rows == null) _rewardsList.CloseAllItems();
            else _rewardsList.Generate(rows, this);
        }
        // The bank section is switched both ways, because the same element may open again with a
        // different amount.
        if (_data.Coins <= 0) _bonusBankLayout?.SetActive(false);
        else
        {
            // Grouped in the player's own culture: 1500 reads "1,500 Coins" under US English
            // settings.
            if (_bonusBankCoinsText != null) _bonusBankCoinsText.Content = _data.Coins.ToString("N0", CultureInfo.CurrentCulture) + " Coins";
            _bonusBankLayout?.SetActive(true);
        }
        if (PreferenceHelper.Store is { } store)
        {
            // Cleared and flushed just before opening, so a restart while the pop-up is on screen
            // does not show it again.
            store.SetInt(PREFS_KEY_PENDING, 0);
            store.Flush();
        }
        Open();
        PrizeTexts.OnceBeforeClose(this, () => tracker.IsCompleted = true);
    }
}

/// <summary>A short-lived list of a reward's rows beside the reward tapped; it closes itself after a second.</summary>
public sealed class UIBattlePassRewardsInfo : BaseVexoUIElement
{
    Node? _opener;
    public UIGenericList<UIReward, (Sprite? Icon, string Text), UIBattlePassRewardsInfo> _rewards = new();
    public float _lifeTime = 1f;
    /// <summary>
    /// The pending self-close, kept so that reopening or destruction can cancel it.
    /// </summary>
    Tween _closeSelf;

    public Node? Opener => _opener;

    /// <summary>
    /// Places the list over the tapped reward, raised by yOffset, and starts the timer that closes
    /// it. One element serves all openers, so tapping another reward moves it there with new rows.
    /// </summary>
    public void Open(Node opener, Node parent, List<(Sprite? Icon, string Text)> rewardItems, float yOffset)
    {
        // A second tap on the same reward while its list is open or opening changes nothing, and
        // does not extend its time either.
        if (opener == _opener && Status is UIElementStatus.Opened or UIElementStatus.Opening) return;
        ForceClose();
        // The timer of the previous showing must go, or it would close the new list early. With a
        // 1 second life, a list reopened after 0.7 seconds would last only 0.3.
        if (_closeSelf.IsActive) _closeSelf.Kill();
        _opener = opener;
        Transform.SetParent(parent.Transform, worldPositionStays: true);
        // Last among its siblings, so that it draws over the other children of the new parent.
        Node.SetAsLastSibling();
        Transform.Position = opener.WorldCentre() + new Vector3(0, yOffset, 0);
        if (_rewards._itemContainer != null) _rewards.Generate(rewardItems, this);
        Open();
        // Counts in unscaled time, as the scale tweens do, so the list still closes while the
        // game's time scale is 0.
        _closeSelf = World.Tweens.DelayedCall(_lifeTime, Close, ignoreTimeScale: true).SetId(VexoSDK.TweenId_Persistent);
    }

    protected override Tween? CreateTween(AnimationExecuteTime executeTime, int index)
    {
        var tweens = World.Tweens;
        switch (executeTime)
        {
            case AnimationExecuteTime.Open:
                // The tween starts from the current scale, so it is set to zero first for the list
                // to grow from nothing.
                Transform.LocalScale = Vector3.Zero;
                return tweens.Scale(Node, 1f, 0.3f).SetEase(Ease.OutBack).SetIgnoreTimeScale();
            case AnimationExecuteTime.Close:
                return tweens.Scale(Node, 0f, 0.3f).SetEase(Ease.InBack).SetIgnoreTimeScale();
            default:
                return null;
        }
    }

    protected override void OnElementDestroyed()
    {
        if (_closeSelf.IsActive) _closeSelf.Kill();
        base.OnElementDestroyed();
    }
}

/// <summary>The ticket as an offered item: what it grants is applied by the manager.</summary>
public sealed class IAPBattlePassTicket : IAPItem
{
    public override ShopPurchaseResult Grant() => ShopPurchaseResult.None;
}

/// <summary>The ticket offer: bought through the store, it grants the premium rewards and the extra hearts.</summary>
public sealed class UIPurchaseBattlePassTicketPopUp : BaseVexoUIElement
{
    public const string ScreenSource = "battle_pass_screen";
    public const string OutOfLivesSource = "out_of_lives_offer";
    public const string ShopSource = "shop";

    /// <summary>
    /// Records which screen led to the offer; it goes to the store call and to the manager with the
    /// purchase.
    /// </summary>
    string _openSource = "unknown";
    Tween _ticketTween;
    Action? _onTick;
    public Button? _purchaseButton, _closeButton;
    public Node? _ticketIcon;
    public Text? _remainderTimeText;

    public string OpenSource => _openSource;

    protected override void OnElementCreated()
    {
        base.OnElementCreated();
        _purchaseButton?.OnClick.AddListener(OnAccept);
        _closeButton?.OnClick.AddListener(() =>
        {
            Close();
            VexoAudio.Play(VexoAudio.lib.Click);
        });
    }

    public void OpenFromBattlePassScreen() => OpenFrom(ScreenSource);
    public void OpenFromOutOfLivesScreen() => OpenFrom(OutOfLivesSource);
    public void OpenFromShop() => OpenFrom(ShopSource);

    void OpenFrom(string source)
    {
        _openSource = source;
        Open();
    }

    /// <summary>
    /// The one test used both on opening and on accepting, so the two cannot disagree on the rule.
    /// </summary>
    static bool CanPurchase() => VexoBattlePassManager.Instance is { } m && m.CanPurchaseTicket(out _);

    protected override void OnBeforeOpened(bool isforced)
    {
        if (!CanPurchase())
        {
            // Opening an offer that cannot be taken closes it again at once.
            RoutineRunner.StartRoutine(CloseNow());
            return;
        }
        UpdateTime();
        // The null check keeps a single subscription; a second one would overwrite the field and
        // could no longer be removed.
        if (_onTick == null) EventManager.OnTick += _onTick = UpdateTime;
        if (_ticketIcon != null)
        {
            // A pulse killed halfway leaves the icon between 0.9 and 1, so the scale is reset
            // before a new one starts.
            _ticketIcon.Transform.LocalScale = Vector3.One;
            // Loops until killed in OnAfterClosed: 0.65 seconds down to 0.9 and 0.65 back, so one
            // pulse takes 1.3 seconds.
            _ticketTween = World.Tweens.Scale(_ticketIcon, 0.9f, 0.65f).SetLoops(-1, LoopType.Yoyo).SetId(VexoSDK.TweenId_Persistent);
        }
    }

    IEnumerator CloseNow()
    {
        yield return null;
        ForceClose();
    }

    protected override void OnAfterClosed(bool isforced)
    {
        if (_onTick != null) EventManager.OnTick -= _onTick;
        _onTick = null;
        if (_ticketTween.IsActive) _ticketTween.Kill();
    }

    protected override void OnElementDestroyed()
    {
        // An element destroyed while open needs the same cleanup as a closed one. Running it twice
        // is harmless, since the handler is null and the tween inactive by then.
        OnAfterClosed(true);
        base.OnElementDestroyed();
    }

    void UpdateTime()
    {
        if (_remainderTimeText != null) _remainderTimeText.Content = VexoBattlePassManager.Instance?.TimeLeftAsString ?? "";
    }

    /// <summary>Buys the ticket; cancelled or failed, the offer stays open with the store's toast and nothing changes.</summary>
    public void OnAccept()
    {
        // The season can end or the ticket be obtained while the offer is on screen, so the
        // condition is tested again before the store is called.
        if (!CanPurchase())
        {
            ForceClose();
            return;
        }
        var item = new IAPBattlePassTicket { ItemType = VexoBattlePassManager.Config.ItemType };
        // Copied to a local so that the callback reports the source this purchase began with, even
        // if the field has changed by then.
        var source = _openSource;
        // Only the success callback marks the ticket and closes the offer.
        // IAPBattlePassTicket.Grant itself gives nothing, so the premium side depends on
        // TryMarkAsTicketPurchased.
        VexoSDK.TryPurchase(item, source, () =>
        {
            if (VexoBattlePassManager.Instance is not { } manager) return;
            manager.TryMarkAsTicketPurchased(source, out var message);
            VexoPopupExtension.instance?.RaisePopUp(message, 0f);
            Close();
        }, null);
    }
}

/// <summary>The home screen's ticket offer: visible while the ticket can be taken; it opens the season-pass screen.</summary>
public sealed class UIBoardingPassOffer : VexoObjectElement
{
    public Text? OfferText, TimeLeftText;
    public Button? _button;
    public UIBattlePassScreen? _battlePassScreen;
    Action? _onTick;
    Action<BattlePassSnapshot, BattlePassSnapshot>? _onStatus;

    public override bool IsAllowed => VexoBattlePassManager.Instance is { } m && m.CanPurchaseTicket(out _);

    protected override void OnCreate()
    {
        if (OfferText != null) OfferText.Content = VexoBattlePassManager.Config.OfferButtonText;
        _button ??= Node.GetComponent<Button>();
        _button?.OnClick.AddListener(() => _battlePassScreen?.Open());
    }

    /// <summary>
    /// Subscribes once however often it is called, and fills the time at once rather than leaving
    /// old text until the next tick.
    /// </summary>
    public override void OnShown()
    {
        if (_onTick == null) EventManager.OnTick += _onTick = UpdateTime;
        if (_onStatus == null) EventManager.OnBattlePassManagerStatusChanged += _onStatus = (_, _) => OnStatusChanged();
        UpdateTime();
    }

    public override void OnHidden()
    {
        if (_onTick != null) EventManager.OnTick -= _onTick;
        if (_onStatus != null) EventManager.OnBattlePassManagerStatusChanged -= _onStatus;
        _onTick = null;
        _onStatus = null;
    }

    protected override void OnDestroy() => OnHidden();

    void UpdateTime()
    {
        if (TimeLeftText != null) TimeLeftText.Content = VexoBattlePassManager.Instance?.TimeLeftAsString ?? "";
    }

    /// <summary>
    /// Takes the offer down once the ticket can no longer be bought. The handlers are dropped as
    /// well, so it does not return by itself on a later status change; OnShown has to run again.
    /// Calling OnHidden twice has no effect, as it clears the fields.
    /// </summary>
    void OnStatusChanged()
    {
        if (IsAllowed) return;
        Hide();
        OnHidden();
        _isVisible = false;
    }
}

/// <summary>
/// A button that opens the ticket offer from another screen (the out-of-lives pop-up, the fail screen's carousel, the
/// shop): its card shows only while the ticket can be taken.
/// </summary>
public sealed class UIBattlePassTicketCard : Component
{
    public Node? Card;
    public Button? Button;
    public UIPurchaseBattlePassTicketPopUp? Popup;
    /// <summary>Where the offer was opened from: "out_of_lives_offer" or "shop".</summary>
    public string Source = UIPurchaseBattlePassTicketPopUp.OutOfLivesSource;
    Action<BattlePassSnapshot, BattlePassSnapshot>? _onStatus;
    Action? _onSeason;
    Action<(int, RewardData)>? _onExpired;

    public bool IsOffered => VexoBattlePassManager.Instance is { } m && m.CanPurchaseTicket(out _);

    protected override void OnCreate()
    {
        Button?.OnClick.AddListener(OnClick);
        // Subscribed from creation to destruction rather than while enabled, so a card that has
        // been switched off still hears the event that should bring it back.
        EventManager.OnBattlePassManagerStatusChanged += _onStatus = (_, _) => Refresh();
        EventManager.OnBattlePassSeasonStarted += _onSeason = Refresh;
        EventManager.OnBattlePassSeasonExpired += _onExpired = _ => Refresh();
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (_onStatus != null) EventManager.OnBattlePassManagerStatusChanged -= _onStatus;
        if (_onSeason != null) EventManager.OnBattlePassSeasonStarted -= _onSeason;
        if (_onExpired != null) EventManager.OnBattlePassSeasonExpired -= _onExpired;
    }

    protected override void OnEnable() => Refresh();

    /// <summary>
    /// Matches the card's visibility to the offer. Without a separate Card the component's own node
    /// is switched.
    /// </summary>
    public void Refresh()
    {
        if (!IsAlive) return;
        var card = Card ?? Node;
        bool offered = IsOffered;
        // Stops needless layout work, and ends the nested call when activating the node triggers
        // OnEnable, which calls Refresh again.
        if (card.ActiveSelf == offered) return;
        card.SetActive(offered);
        // Hiding or showing a card changes the space the shop's content takes; outside a shop
        // there is no such parent and the call is skipped.
        GetComponentInParent<ShopContentController>()?.Relayout();
    }

    void OnClick()
    {
        if (Popup == null) return;
        VexoAudio.Play(VexoAudio.lib.Click);
        // Any source other than "shop" counts as the out-of-lives offer.
        if (Source == UIPurchaseBattlePassTicketPopUp.ShopSource) Popup.OpenFromShop();
        else Popup.OpenFromOutOfLivesScreen();
    }
}
