/*
 * Builds the season pass's interface in code and tells a bot what to press in it. Build makes the
 * pop-ups before the screen that opens them, then the home button and the offer that lead to the
 * screen, and last the tutorial that points at both; it binds the season's activities and returns
 * the components as Parts. AddTicketCards later uses those Parts to offer the ticket on the fail,
 * refill and shop screens. Reward icons share one tint table, which TintBySprite applies whenever
 * an image's sprite changes, and FollowNode keeps the skip button over the close button.
 */
using System.Numerics;
using BusPark.Content.Scenes;
using BusPark.Engine;
using BusPark.Engine.Rendering;
using BusPark.Engine.UI;
using BusPark.Game.Boosters;
using BusPark.Game.Economy;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.UI;

namespace BusPark.Content.Screens;

/// <summary>
/// The season pass's interface: the home button and ticket offer, the screen with its rows and bank, the rules, start,
/// end and ticket pop-ups, the rewards list and the tutorial overlay, and the icons the manager hands out.
/// </summary>
public static class SeasonPassScreens
{
    public const string ButtonName = "BattlePassButton";
    public const string CloseName = "BattlePassClose";
    public const string SkipName = "BattlePassSkip";
    public const string ActivateName = "BattlePassActivateButton";
    public const string InfoName = "BattlePassInfoButton";
    public const string InfoCloseName = "BattlePassInfoClose";
    public const string TicketBuyName = "TicketPurchaseButton";
    public const string TicketCloseName = "TicketClose";
    public const string StartedAcceptName = "SeasonStartedAccept";
    public const string CompletedAcceptName = "SeasonCompletedAccept";
    public const string OfferName = "BoardingPassOffer";
    public const float ColumnWidth = 1000f;
    /// <summary>
    /// The height of one step's row; the reward panels (20 less) and the connecting bar (16 more)
    /// are derived from it.
    /// </summary>
    const float RowHeight = 240f;

    static readonly Color Ink = GameScreens.Ink;
    static readonly Color Paper = GameScreens.Paper;
    static readonly Color Back = new(0.16f, 0.22f, 0.42f);
    static readonly Color Ticket = new(0.98f, 0.55f, 0.2f);
    static readonly Color Premium = new(0.55f, 0.3f, 0.85f);
    static readonly Color Track = new(0.3f, 0.32f, 0.4f);

    // Icons are shapes; each reward image takes its colour from its sprite's name.
    public static readonly Sprite CoinIcon = Sprite.Rounded(32);
    public static readonly Sprite LifeIcon = Sprite.Rounded(30);
    public static readonly Sprite ChestIcon = Sprite.Rounded(12);
    public static readonly Sprite PremiumChestIcon = Sprite.Rounded(13);
    public static readonly Sprite TokenIcon = Sprite.Rounded(14);

    /// <summary>
    /// Keyed by sprite name, so two icons sharing a name would share a colour: the later entry
    /// replaces the earlier without an error. Static fields are set in the order they are written,
    /// so this table must stay below the icons and colours it reads.
    /// </summary>
    public static readonly Dictionary<string, Color> IconColors = new()
    {
        [CoinIcon.Name] = GameScreens.Gold,
        [LifeIcon.Name] = EconomyScreens.HeartRed,
        [ChestIcon.Name] = new Color(0.62f, 0.4f, 0.2f),
        [PremiumChestIcon.Name] = Premium,
        [TokenIcon.Name] = Ticket,
        ["Balloons"] = new Color(0.9f, 0.4f, 0.6f),
        ["ParkZone"] = new Color(0.35f, 0.6f, 0.95f),
        ["Sort"] = new Color(0.95f, 0.65f, 0.2f),
    };

    /// <summary>
    /// The result of Build; AddTicketCards takes the ticket pop-up from it, and one BotStep
    /// overload the elements it watches.
    /// </summary>
    public sealed class Parts
    {
        public required UIBattlePassButton Button;
        public required UIBattlePassScreen Screen;
        public required UIPurchaseBattlePassTicketPopUp Ticket;
        public required UIBattlePassSeasonStarted Started;
        public required UIBattlePassSeasonCompleted Completed;
        public required BattlePassTutorialController Tutorial;
        public required UIBoardingPassOffer Offer;
        public required UIBattlePassInfoScreen Info;
    }

    /// <summary>
    /// Everything but the manager, which the scene creates after these so that a season started while it loads reaches
    /// the pop-ups and the tutorial.
    /// </summary>
    public static Parts Build(World world, Node homeCanvas)
    {
        // Put first so the flying texts, rewards, coins and tokens are in the pool before any of
        // the elements below exist.
        RegisterFlyers(world);
        // The order follows the references: the screen takes the ticket and the rules, the button
        // and the offer take the screen, and the tutorial takes the button and the screen.
        var ticket = BuildTicket(world);
        var info = BuildInfo(world);
        var screen = BuildScreen(world, ticket, info);
        var started = BuildStarted(world);
        var completed = BuildCompleted(world);
        var button = BuildButton(world, homeCanvas, screen);
        var offer = BuildOffer(world, homeCanvas, screen);
        var tutorial = BuildTutorial(world, button, screen);
        // The button and the tutorial refer to each other. The button has to exist first, so its
        // side of the link is filled in here.
        button._battlePassTutorialController = tutorial;

        // May be null, in which case the three activities stay unbound and the interface is still
        // returned whole.
        var scheduler = ActivityScheduler.Instance;
        scheduler?.Bind(ActivityType.StartBattlePassTutorial, tutorial.StartTutorailActivity);
        scheduler?.Bind(ActivityType.OpenUIBattlePassSeasonStarted, started.OpenActivity);
        scheduler?.Bind(ActivityType.OpenUIBattlePassSeasonCompleted, completed.OpenActivity);
        return new Parts { Button = button, Screen = screen, Ticket = ticket, Started = started, Completed = completed, Tutorial = tutorial, Offer = offer, Info = info };
    }

    /// <summary>
    /// What a bot presses next in the season's interface: the pop-ups' accept and close buttons, the tutorial's
    /// targets in order, the screen's close once its replay is over. Busy while one of them is up but cannot be pressed
    /// yet; false when none is up.
    /// </summary>
    public static bool BotStep(World world, out Button? press) => BotStep(
        world.FindFirstOfType<BattlePassTutorialController>(),
        world.FindFirstOfType<UIBattlePassScreen>(includeInactive: true),
        world.FindFirstOfType<UIPurchaseBattlePassTicketPopUp>(includeInactive: true),
        world.FindFirstOfType<UIBattlePassSeasonCompleted>(includeInactive: true),
        world.FindFirstOfType<UIBattlePassSeasonStarted>(includeInactive: true),
        world.FindFirstOfType<UIBattlePassInfoScreen>(includeInactive: true),
        out press);

    /// <summary>As <see cref="BotStep(World, out Button?)"/> from the built parts, without searching the scene every frame.</summary>
    public static bool BotStep(Parts parts, out Button? press) => BotStep(
        Found(parts.Tutorial, includeInactive: false), Found(parts.Screen), Found(parts.Ticket), Found(parts.Completed), Found(parts.Started), Found(parts.Info),
        out press);

    // What a search of the scene would have found of this part.
    static T? Found<T>(T part, bool includeInactive = true) where T : Component =>
        part.IsAlive && (includeInactive || part.Node.ActiveInHierarchy) ? part : null;

    /// <summary>
    /// Both public overloads end here with parts that may be null. The checks go from the top layer
    /// down: the ticket (order 58), the season pop-ups (47), the rules (44), then the screen (40),
    /// so the bot does not press a button that another pop-up covers. True with a null press means
    /// "wait".
    /// </summary>
    static bool BotStep(BattlePassTutorialController? tutorial, UIBattlePassScreen? screen, UIPurchaseBattlePassTicketPopUp? ticket,
        UIBattlePassSeasonCompleted? completed, UIBattlePassSeasonStarted? started, UIBattlePassInfoScreen? info, out Button? press)
    {
        // Set at the start, so a branch that finds something open but not ready can return true
        // without naming a button.
        press = null;
        // The bot turns the offer down: it presses the close button and leaves the purchase alone.
        // While the pop-up is still opening or closing, it is busy with nothing to press.
        if (ticket != null && ticket.Status != UIElementStatus.Closed)
        {
            if (ticket.Status == UIElementStatus.Opened) press = ticket._closeButton;
            return true;
        }
        // The first of the three that is not closed decides the answer. With "completed" closed
        // and "started" still opening, the second pass returns true with no press, and the rules
        // are not looked at.
        for (int which = 0; which < 3; which++)
        {
            BaseVexoUIElement? popup = which switch { 0 => completed, 1 => started, _ => info };
            if (popup == null || popup.Status == UIElementStatus.Closed) continue;
            if (popup.Status == UIElementStatus.Opened)
                press = popup switch
                {
                    UIBattlePassSeasonCompleted c => c._acceptButton,
                    UIBattlePassSeasonStarted s => s._acceptButton,
                    UIBattlePassInfoScreen i => i.CloseButton,
                    _ => null,
                };
            return true;
        }
        // While the tutorial guides, the bot follows its steps instead of closing the screen at
        // once. Without a screen this part is skipped.
        if (tutorial is { IsGuiding: true } && screen != null)
        {
            // First step: the season button at home. If it is inactive or cannot be pressed yet,
            // the bot waits rather than letting other screens take over.
            if (screen.Status == UIElementStatus.Closed)
            {
                var button = tutorial._battlePassButton?._button;
                if (button is { Interactable: true } && button.Node.ActiveInHierarchy) press = button;
                return true;
            }
            // Second step: the free reward of the first row. The null checks matter here, since
            // the row or its view may be missing, and then claim is null.
            var claim = screen.GetUIBattlePassStep(0)?.NormalRewardView?.ClaimButton;
            // A claim button that is open is pressed once input is on. If it is opening, neither
            // branch applies and the bot waits. If it is closed or missing, the bot closes the
            // screen, but not before the tutorial's overlay is gone.
            if (claim is { Status: UIElementStatus.Opened } && screen.InputEnabled) press = claim._button;
            else if (claim is not { Status: UIElementStatus.Opened or UIElementStatus.Opening } && tutorial._canvas is { Shown: false } && screen.InputEnabled)
                press = screen._closeButton;
            return true;
        }
        // Outside the tutorial the bot just leaves the screen. With its input off, during the
        // replay for instance, it stays busy and tries again at the next call.
        if (screen != null && screen.Status != UIElementStatus.Closed)
        {
            if (screen.Status == UIElementStatus.Opened && screen.InputEnabled) press = screen._closeButton;
            return true;
        }
        return false;
    }

    /// <summary>The manager's icons.</summary>
    public static void FillIcons(VexoBattlePassManager manager)
    {
        // These are the sprites whose names IconColors lists, so an image made by Icon that shows
        // one of them gets its colour without further wiring.
        manager.TokenSprite = TokenIcon;
        manager.CoinSprite = CoinIcon;
        manager.InfiniteLifeSprite = LifeIcon;
        manager.NormalChestSprite = ChestIcon;
        manager.PremiumChestSprite = PremiumChestIcon;
    }

    /// <summary>
    /// Starts white with the panel's own shape. The colour comes from TintBySprite, so code that
    /// changes the icon sets just the sprite.
    /// </summary>
    static Image Icon(World world, string name, Node parent, Vector2 position, float size)
    {
        var image = UiBuild.Panel(world, name, parent, position, new Vector2(size, size), Color.White, 12f);
        image.CatchesPointer = false;
        image.Node.AddComponent(new TintBySprite { Image = image, Colors = IconColors });
        return image;
    }

    /// <summary>
    /// A bar with no sprite and therefore straight edges. Its rect keeps the full size and the
    /// owner moves the fill amount; a rounded sprite would have its end cut off at part fill.
    /// </summary>
    static Image Filled(World world, string name, Node parent, Vector2 position, Vector2 size, Color color, FillMethod method)
    {
        var fill = UiBuild.Panel(world, name, parent, position, size, color, 0f);
        fill.Sprite = null;
        fill.Type = ImageType.Filled;
        fill.FillMethod = method;
        fill.CatchesPointer = false;
        return fill;
    }

    // ---- pooled flyers

    static void RegisterFlyers(World world)
    {
        // With no pool there is nowhere to keep the prototypes, so none are made.
        var pool = ObjectPoolManager.Instance;
        if (pool == null) return;
        // Each template is looked up by its key first, so building the interface again with the
        // same pool neither creates a second prototype nor registers the key twice.
        if (!pool.HasTemplate(UIFlyingText.Key))
        {
            var proto = world.CreatePrototype(UIFlyingText.Key);
            var text = proto.AddComponent<UIFlyingText>();
            text.RectTransform = proto.AddComponent<UIRect>();
            text.RectTransform.SizeDelta = new Vector2(300, 90);
            text.Text = UiBuild.Text(world, "Label", proto, Vector2.Zero, new Vector2(300, 90), 64, "", Color.White);
            pool.TryRegisterTemplate(text, -1);
        }
        if (!pool.HasTemplate(UIFlyingReward.Key))
        {
            var proto = world.CreatePrototype(UIFlyingReward.Key);
            var reward = proto.AddComponent<UIFlyingReward>();
            reward.RectTransform = proto.AddComponent<UIRect>();
            reward.RectTransform.SizeDelta = new Vector2(110, 110);
            // Made by Icon, so the flyer carries its own tint and takes the right colour for
            // whichever reward sprite it is given.
            reward.Image = Icon(world, "Icon", proto, Vector2.Zero, 100);
            reward.Text = UiBuild.Text(world, "Label", proto, new Vector2(0, -80), new Vector2(240, 60), 44, "", Color.White);
            pool.TryRegisterTemplate(reward, -1);
        }
        if (!pool.HasTemplate(UIFlyingCoins.Key))
        {
            var proto = world.CreatePrototype(UIFlyingCoins.Key);
            var coins = proto.AddComponent<UIFlyingCoins>();
            proto.AddComponent<UIRect>().SizeDelta = new Vector2(90, 90);
            var coin = UiBuild.Panel(world, "Coin", proto, Vector2.Zero, new Vector2(90, 90), GameScreens.Gold);
            coin.Sprite = Sprite.Disc;
            coin.CatchesPointer = false;
            coins.Text = UiBuild.Text(world, "Label", proto, new Vector2(0, -70), new Vector2(200, 50), 40, "", Color.White);
            pool.TryRegisterTemplate(coins, -1);
        }
        if (!pool.HasTemplate(UIBattlePassButton.DummyToken.Key))
        {
            var proto = world.CreatePrototype(UIBattlePassButton.DummyToken.Key);
            proto.AddComponent<UIRect>().SizeDelta = new Vector2(70, 70);
            var token = proto.AddComponent<UIBattlePassButton.DummyToken>();
            // The image is on the prototype's own node, not on a child as with the other flyers,
            // so sizing the root's rect sizes the token.
            token.Image = proto.AddComponent<Image>();
            token.Image.CatchesPointer = false;
            pool.TryRegisterTemplate(token, -1);
        }
    }

    // ---- ticket cards on other screens

    public const string FailCardName = "BattlePassFailOffer";
    public const string RefillCardName = "RefillTicketButton";
    public const string ShopRowName = "BattlePassTicketRow";

    /// <summary>
    /// The ticket's card in the fail screen's carousel, its button on the out-of-lives pop-up and its row under the
    /// shop's "BUNDLES": each opens the ticket offer and shows only while the ticket can be taken.
    /// </summary>
    public static void AddTicketCards(World world, Parts parts, FailScreen fail, RefillPopup refill, ShopContentController shop)
    {
        // The three cards are independent: a fail screen without a carousel, or a refill window
        // that is not found, skips its own card and the others are still made.
        if (fail.ScrollController?.content is { } content)
        {
            var card = UiBuild.Panel(world, FailCardName, content.Node, Vector2.Zero, new Vector2(860, 250), Premium, 44f);
            // A pivot on the left edge makes the card's position its left side, so cards in a row
            // can be placed by adding up widths.
            card.Rect.Pivot = new Vector2(0, 0.5f);
            var button = card.Node.AddComponent<Button>();
            TicketBadge(world, card.Node, new Vector2(-320, 0), 170);
            UiBuild.Text(world, "Title", card.Node, new Vector2(20, 50), new Vector2(420, 70), 48, "<b>VOROVADA DAZA</b>", Color.White);
            UiBuild.Text(world, "Note", card.Node, new Vector2(20, -40), new Vector2(420, 100), 36, "Premium rewards and 2 extra lives", Color.White);
            var buy = UiBuild.Panel(world, "BuyLabel", card.Node, new Vector2(320, 0), new Vector2(180, 110), GameScreens.Green, 30f);
            buy.CatchesPointer = false;
            UiBuild.Text(world, "BuyText", buy.Node, Vector2.Zero, new Vector2(170, 100), 44, "<b>GET</b>", Color.White);
            fail.TicketOffer = card.Node.AddComponent(new UIBattlePassTicketCard { Button = button, Popup = parts.Ticket });
            var carousel = fail.ScrollController;
            // Replaces the offers with a longer list that ends in the ticket card. Nothing checks
            // for an earlier one, so a second call would add the card again.
            carousel.offers = [.. carousel.offers, card.Node];
        }
        // Found by node name: renaming "OutOfLivesWindow" would drop this button without an error.
        if (refill.Node.FindChild("OutOfLivesWindow") is { } window)
        {
            var holder = world.CreateNode("TicketHolder", window);
            holder.AddComponent<UIRect>().AnchoredPosition = new Vector2(320, 240);
            var badge = UiBuild.Panel(world, RefillCardName, holder, Vector2.Zero, new Vector2(170, 170), Premium, 40f);
            var button = badge.Node.AddComponent<Button>();
            TicketBadge(world, badge.Node, new Vector2(0, 22), 100);
            UiBuild.Text(world, "Extra", badge.Node, new Vector2(0, -55), new Vector2(160, 50), 36, "+2 lives", Color.White);
            // Here the component sits on the holder and names the badge as its Card, so hiding the
            // badge leaves the component's node active.
            holder.AddComponent(new UIBattlePassTicketCard { Card = badge.Node, Button = button, Popup = parts.Ticket });
        }
        var templates = world.CreateNode("BattlePassShopTemplates", shop.Node);
        var row = UiBuild.Panel(world, ShopRowName, templates, Vector2.Zero, new Vector2(960, 200), Premium, 40f);
        var rowButton = row.Node.AddComponent<Button>();
        TicketBadge(world, row.Node, new Vector2(-380, 0), 140);
        UiBuild.Text(world, "Title", row.Node, new Vector2(-60, 30), new Vector2(480, 70), 50, "<b>VOROVADA DAZA</b>", Color.White, Alignment.Left);
        UiBuild.Text(world, "Subtitle", row.Node, new Vector2(-60, -40), new Vector2(480, 60), 36, "Premium rewards, 2 extra lives", Color.White, Alignment.Left);
        var get = UiBuild.Panel(world, "BuyLabel", row.Node, new Vector2(340, 0), new Vector2(220, 100), GameScreens.Green, 30f);
        get.CatchesPointer = false;
        UiBuild.Text(world, "BuyText", get.Node, Vector2.Zero, new Vector2(210, 90), 48, "<b>GET</b>", Color.White);
        // Source marks an offer opened from this row as coming from the shop; the other two cards
        // keep the default.
        row.Node.AddComponent(new UIBattlePassTicketCard { Button = rowButton, Popup = parts.Ticket, Source = UIPurchaseBattlePassTicketPopUp.ShopSource });
        // The row is a template, so its parent is switched off to keep the original from showing.
        templates.SetActive(false);
        shop.BattlePassTicketTemplate = row.Node;
        // Must come after the template is set, as Build is the step that lays out the shop's rows
        // and has to find the ticket's among them.
        shop.Build();
    }

    /// <summary>
    /// Size is the width, and the rest follows from it: at 170 the badge is 105.4 high with text of
    /// 51. Small badges keep a text of at least 36, so at 100 the computed 30 is raised.
    /// </summary>
    static void TicketBadge(World world, Node parent, Vector2 position, float size)
    {
        var ticket = UiBuild.Panel(world, "Ticket", parent, position, new Vector2(size, size * 0.62f), Ticket, size * 0.12f);
        ticket.CatchesPointer = false;
        UiBuild.Text(world, "TicketText", ticket.Node, Vector2.Zero, new Vector2(size, size * 0.5f), Math.Max(36f, size * 0.3f), "<b>VD</b>", Color.White);
    }

    // ---- home

    static UIBattlePassButton BuildButton(World world, Node homeCanvas, UIBattlePassScreen screen)
    {
        var image = GameScreens.Pin(UiBuild.Panel(world, ButtonName, homeCanvas, Vector2.Zero, new Vector2(230, 250), Premium, 40f),
            new Vector2(1f, 1f), new Vector2(-24, -510));
        var node = image.Node;
        // Its own layer, so the tutorial can lift it above its overlay.
        var canvas = node.AddComponent<Canvas>();
        // Without this the button would be sorted with the home canvas, and the tutorial could not
        // raise it on its own. Its resting order is 6.
        canvas.OverrideSorting = true;
        canvas.SortingOrder = 6;
        var button = node.AddComponent<Button>();
        var icon = UiBuild.Panel(world, "Icon", node, new Vector2(0, 50), new Vector2(120, 90), Ticket, 18f);
        icon.CatchesPointer = false;
        UiBuild.Text(world, "IconText", icon.Node, Vector2.Zero, new Vector2(110, 80), 40, "<b>VD</b>", Color.White);
        var track = UiBuild.Panel(world, "BarTrack", node, new Vector2(0, -30), new Vector2(190, 36), Track, 0f);
        track.Sprite = null;
        track.CatchesPointer = false;
        var fill = Filled(world, "BarFill", track.Node, Vector2.Zero, new Vector2(190, 36), GameScreens.Green, FillMethod.Horizontal);
        var time = UiBuild.Text(world, "TimeText", node, new Vector2(0, -88), new Vector2(220, 60), 40, "", Color.White);
        var badge = UiBuild.Panel(world, "Badge", node, new Vector2(96, 106), new Vector2(70, 70), GameScreens.Red, 35f);
        badge.CatchesPointer = false;
        var count = UiBuild.Text(world, "BadgeText", badge.Node, Vector2.Zero, new Vector2(70, 66), 40, "", Color.White);
        // Starts hidden, as does the lock overlay below, so a new button shows neither a count nor
        // a lock until its component decides.
        badge.Node.SetActive(false);
        var locked = UiBuild.Panel(world, "LockedView", node, Vector2.Zero, new Vector2(230, 250), new Color(0.1f, 0.1f, 0.15f, 0.55f), 40f);
        locked.CatchesPointer = false;
        var lockIcon = UiBuild.Panel(world, "Lock", locked.Node, new Vector2(0, 40), new Vector2(80, 70), GameScreens.Grey, 12f);
        lockIcon.CatchesPointer = false;
        locked.Node.SetActive(false);
        // The time text sits above the lock overlay, so "Lvl 5" shows on it.
        time.Node.SetAsLastSibling();

        // An empty node used as a point: it marks where the tokens start their flight, 120 units
        // below the middle of the home canvas.
        var reference = world.CreateNode("FlyingTokenStart", homeCanvas);
        GameScreens.Pin(reference.AddComponent<UIRect>(), new Vector2(0.5f, 0.5f), new Vector2(0, -120));

        var element = node.AddComponent(new UIBattlePassButton
        {
            LockedView = locked.Node, _remainderTimeText = time, _unclaimedCountText = count, _battlePassScreen = screen,
            _iconTransform = icon.Node, _barFill = fill, _flyingTokenStartReference = reference, _button = button,
            AllowedStates = GameState.Home,
        });
        // Registered after its fields and AllowedStates are set, so the manager gets a complete
        // element. Without a manager the button still exists but is not registered.
        VexoElementsManager.Instance?.Register(element);
        return element;
    }

    static UIBoardingPassOffer BuildOffer(World world, Node homeCanvas, UIBattlePassScreen screen)
    {
        // The season button is 250 high and hangs at -510, so it ends at -760; starting at -780
        // leaves 20 units between them. Moving or resizing one means moving the other.
        var image = GameScreens.Pin(UiBuild.Panel(world, OfferName, homeCanvas, Vector2.Zero, new Vector2(300, 150), Ticket, 30f),
            new Vector2(1f, 1f), new Vector2(-24, -780));
        // Not passed to the component below and given no listener here; it shares the component's
        // node.
        image.Node.AddComponent<Button>();
        var offer = UiBuild.Text(world, "OfferText", image.Node, new Vector2(0, 22), new Vector2(290, 90), 36, "", Color.White);
        var time = UiBuild.Text(world, "OfferTime", image.Node, new Vector2(0, -46), new Vector2(290, 50), 36, "", Ink);
        var element = image.Node.AddComponent(new UIBoardingPassOffer { OfferText = offer, TimeLeftText = time, _battlePassScreen = screen, AllowedStates = GameState.Home });
        VexoElementsManager.Instance?.Register(element);
        return element;
    }

    // ---- the screen

    static UIBattlePassScreen BuildScreen(World world, UIPurchaseBattlePassTicketPopUp ticket, UIBattlePassInfoScreen info)
    {
        // Order 40 puts the screen over the home button (6) and under the rules (44), the season
        // pop-ups (47) and the ticket (58), which can open on top of it.
        var canvas = UiBuild.Canvas(world, "BattlePassUI", 40);
        UiBuild.Fill(world, "Background", canvas.Node, Back);
        var column = world.CreateNode("BattlePassColumn", canvas.Node);
        var columnRect = column.AddComponent<UIRect>();
        // Anchored at the middle from the bottom edge to the top: the column takes the canvas's
        // height and keeps its width of 1000, so wide windows show background on both sides.
        columnRect.SetAnchors(new Vector2(0.5f, 0f), new Vector2(0.5f, 1f));
        columnRect.SizeDelta = new Vector2(ColumnWidth, 0);

        // Header: title, time, close / skip, rules; then the current step with its bar.
        var header = GameScreens.Pin(UiBuild.Panel(world, "Header", column, Vector2.Zero, new Vector2(ColumnWidth, 380), Ink, 40f), new Vector2(0.5f, 1f), new Vector2(0, -20));
        UiBuild.Text(world, "Title", header.Node, new Vector2(-120, 130), new Vector2(620, 90), 64, "<b>VOROVADA DAZA</b>", Color.White);
        var time = UiBuild.Text(world, "TimeText", header.Node, new Vector2(-120, 60), new Vector2(620, 56), 40, "", GameScreens.Gold);
        var close = UiBuild.Button(world, CloseName, header.Node, new Vector2(390, 120), new Vector2(180, 100), GameScreens.Red, "Close", out _, 44f);
        var infoButton = UiBuild.Button(world, InfoName, header.Node, new Vector2(390, 10), new Vector2(100, 90), GameScreens.Grey, "<b>?</b>", out _, 54f);
        var stepObject = UiBuild.Panel(world, "StepNumber", header.Node, new Vector2(-390, -100), new Vector2(130, 130), Ticket, 65f);
        var stepText = UiBuild.Text(world, "StepNumberText", stepObject.Node, Vector2.Zero, new Vector2(120, 110), 64, "", Color.White);
        // Stands in the same place as the step number, so one of the two is meant to show at a
        // time; the coins start switched off.
        var coinObject = UiBuild.Panel(world, "StepCoins", header.Node, new Vector2(-390, -100), new Vector2(170, 110), GameScreens.Gold, 30f);
        var coinText = UiBuild.Text(world, "StepCoinsText", coinObject.Node, Vector2.Zero, new Vector2(160, 100), 48, "", Ink);
        coinObject.Node.SetActive(false);
        var barTrack = UiBuild.Panel(world, "BarTrack", header.Node, new Vector2(30, -100), new Vector2(640, 60), Track, 0f);
        barTrack.Sprite = null;
        var barFill = Filled(world, "BarFill", barTrack.Node, Vector2.Zero, new Vector2(640, 60), GameScreens.Green, FillMethod.Horizontal);
        var progress = UiBuild.Text(world, "ProgressText", barTrack.Node, Vector2.Zero, new Vector2(600, 56), 44, "", Color.White);
        var activate = UiBuild.Button(world, ActivateName, column, Vector2.Zero, new Vector2(560, 100), Premium, "<b>Activate</b>", out _, 48f);
        // The header starts at -20 and is 380 high, so it ends at -400 and this button follows 20
        // units below.
        GameScreens.Pin(activate.Node.GetComponent<UIRect>()!, new Vector2(0.5f, 1f), new Vector2(0, -420));
        // The labels' x of -300 and 300 repeats the places of the free and premium rewards in
        // RowTemplate.
        GameScreens.Pin(UiBuild.Text(world, "FreeLabel", column, Vector2.Zero, new Vector2(300, 50), 40, "FREE", Color.White), new Vector2(0.5f, 1f), new Vector2(-300, -540));
        GameScreens.Pin(UiBuild.Text(world, "PremiumLabel", column, Vector2.Zero, new Vector2(300, 50), 40, "PREMIUM", Color.White), new Vector2(0.5f, 1f), new Vector2(300, -540));

        var viewport = world.CreateNode("BattlePassViewport", column);
        var viewRect = viewport.AddComponent<UIRect>();
        viewRect.SetAnchors(Vector2.Zero, Vector2.One);
        // The view is 620 shorter than the column and its centre lies 300 lower, which leaves 310
        // + 300 = 610 units free at the top for the header, button and labels, and 310 - 300 = 10
        // at the bottom. A taller header needs both numbers changed.
        viewRect.SizeDelta = new Vector2(0, -620);
        viewRect.AnchoredPosition = new Vector2(0, -300);
        viewport.AddComponent<RectMask>();
        // An image too faint to see that gives the viewport a surface of its own, so a drag that
        // begins between two rows still reaches the scroll view.
        var hit = viewport.AddComponent<Image>();
        hit.Color = new Color(0, 0, 0, 0.001f);
        var content = world.CreateNode("BattlePassContent", viewport);
        var contentRect = content.AddComponent<UIRect>();
        contentRect.SetAnchors(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        // Anchored and pivoted at its top, the content grows downwards and the first row stays in
        // place when the height changes from the zero given here.
        contentRect.Pivot = new Vector2(0.5f, 1f);
        contentRect.SizeDelta = new Vector2(960, 0);
        var scroll = viewport.AddComponent(new ScrollView { Content = contentRect, Horizontal = false });

        var templates = world.CreateNode("BattlePassTemplates", canvas.Node);
        var row = RowTemplate(world, templates);
        templates.SetActive(false);
        // A child of the scrolled content like the rows, so the bank moves with them instead of
        // staying fixed on the screen.
        var bank = BuildBank(world, content);
        // Parented to the canvas and not to the viewport, whose mask would cut off a list opened
        // near its edge.
        var rewardsInfo = BuildRewardsInfo(world, canvas.Node);

        // Over the screen while its input is off; the skip button stays above it.
        var shield = UiBuild.Fill(world, "InputShield", canvas.Node, new Color(0, 0, 0, 0.001f)).Node;
        // Off at the start. It was created after the column, so while active it lies over the
        // header and rows and takes their presses; building anything pressable after it would put
        // that out of its reach, as is done for the skip button.
        shield.SetActive(false);
        var skip = UiBuild.Button(world, SkipName, canvas.Node, Vector2.Zero, new Vector2(180, 100), GameScreens.Grey, "Skip", out _, 44f);
        skip.Node.SetActive(false);
        // The skip button cannot be a child of the header, where the shield would cover it, so it
        // follows the close button's position from its own layer.
        var skipTracker = skip.Node.AddComponent(new FollowNode { Target = close.Node });

        canvas.Shown = false;
        // The field named _graphicRaycaster receives the shield node, not a raycaster. The row
        // template is already inactive here and the content is the container its copies go into.
        var screen = canvas.Node.AddComponent(new UIBattlePassScreen
        {
            Target = TargetWrapper.ForCanvas(canvas), _graphicRaycaster = shield, _remainderTimeText = time, _scrollRect = scroll,
            _closeButton = close, _skipButton = skip, _activateButton = activate, _battlePassBonusBank = bank,
            _purchaseBattlePassTicketPopUp = ticket, UIBattlePassRewardsInfo = rewardsInfo,
            _currentStepArea = new CurrentStepArea { StepNumberText = stepText, CoinText = coinText, BarFill = barFill, ProgressText = progress },
            _uiBattlePassSteps = new UIGenericList<UIBattlePassStep, int, UIBattlePassScreen> { _itemContainer = content.Transform, _itemTemplates = [row] },
        });
        // The rules button is wired here and not passed to the screen, so this listener is its
        // link to the pop-up.
        infoButton.OnClick.AddListener(info.Open);
        return screen;
    }

    static UIBattlePassStep RowTemplate(World world, Node parent)
    {
        var node = world.CreateNode("BattlePassStep", parent);
        node.AddComponent<UIRect>().SizeDelta = new Vector2(960, RowHeight);
        var free = RewardView(world, node, "FreeReward", new Vector2(-300, 0), Paper, false);
        var premium = RewardView(world, node, "PremiumReward", new Vector2(300, 0), new Color(0.93f, 0.88f, 0.98f), true);
        // 16 longer than the row, 8 past each end, so the bars of neighbouring rows meet across a
        // gap of up to 16 and read as one line.
        var track = UiBuild.Panel(world, "BarTrack", node, Vector2.Zero, new Vector2(40, RowHeight + 16), Track, 0f);
        track.Sprite = null;
        track.CatchesPointer = false;
        var fill = Filled(world, "BarFill", track.Node, Vector2.Zero, new Vector2(40, RowHeight + 16), Ticket, FillMethod.Vertical);
        fill.FillOrigin = 1;
        // Created after the bar so the number lies on top of it.
        var number = UiBuild.Panel(world, "StepBadge", node, Vector2.Zero, new Vector2(100, 100), Ink, 50f);
        number.CatchesPointer = false;
        var numberText = UiBuild.Text(world, "StepNumberText", number.Node, Vector2.Zero, new Vector2(96, 90), 48, "", Color.White);
        // A child of the premium panel, so it moves with that panel, yet it is handed to the step
        // as LockVisuals and not to the reward view.
        var locked = UiBuild.Panel(world, "PremiumLock", premium.Node, new Vector2(150, 70), new Vector2(64, 64), Ink, 16f);
        locked.CatchesPointer = false;
        UiBuild.Text(world, "LockText", locked.Node, Vector2.Zero, new Vector2(60, 60), 36, "<b>L</b>", Color.White);
        var step = node.AddComponent(new UIBattlePassStep
        {
            StepNumberText = numberText, BarFill = fill, LockVisuals = locked.Node, NormalRewardView = free, PremiumRewardView = premium,
        });
        return step;
    }

    static UIBattlePassRewardView RewardView(World world, Node row, string name, Vector2 position, Color color, bool premium)
    {
        var panel = UiBuild.Panel(world, name, row, position, new Vector2(380, RowHeight - 20), color, 30f);
        // The whole panel is the information button. The claim button is a child lying on it, so a
        // press there claims and a press elsewhere on the panel asks what the reward is.
        var info = panel.Node.AddComponent<Button>();
        var icon = Icon(world, "Icon", panel.Node, new Vector2(-90, 20), 110);
        var amount = UiBuild.Text(world, "Amount", panel.Node, new Vector2(-90, -70), new Vector2(200, 56), 40, "", Ink);
        // The "Done" mark and the claim button share the place at (90, 0); the mark starts hidden
        // and does not catch the pointer.
        var claimed = UiBuild.Panel(world, "Claimed", panel.Node, new Vector2(90, 0), new Vector2(150, 80), GameScreens.Grey, 30f);
        claimed.CatchesPointer = false;
        UiBuild.Text(world, "ClaimedText", claimed.Node, Vector2.Zero, new Vector2(140, 70), 36, "Done", Color.White);
        claimed.Node.SetActive(false);
        var claim = UiBuild.Button(world, "ClaimButton", panel.Node, new Vector2(90, 0), new Vector2(160, 90), GameScreens.Green, "<b>Claim</b>", out _, 40f);
        // Wraps the plain button in an element with a Status, which BotStep reads to tell an open
        // claim button from one that is still opening.
        var claimElement = claim.Node.AddComponent(new UIBattlePassRewardClaimButton { _button = claim });
        return panel.Node.AddComponent(new UIBattlePassRewardView
        {
            IconImage = icon, AmountText = amount, ClaimedVisuals = claimed.Node, ClaimButton = claimElement, InfoButton = info,
        });
    }

    static UIBattlePassBonusBank BuildBank(World world, Node content)
    {
        var panel = UiBuild.Panel(world, "BonusBank", content, Vector2.Zero, new Vector2(960, 380), GameScreens.Gold, 40f);
        UiBuild.Text(world, "BankTitle", panel.Node, new Vector2(0, 140), new Vector2(900, 80), 56, "<b>BONUS BANK</b>", Ink);
        var coins = UiBuild.Text(world, "CoinStorageText", panel.Node, new Vector2(0, 40), new Vector2(600, 120), 48, "", Ink);
        // The unlocked and locked texts occupy the same place under two nodes, so the component
        // can swap them by switching nodes. The locked text is fixed, while the unlocked one
        // starts empty and is filled later.
        var unlocked = world.CreateNode("UnlockVisuals", panel.Node);
        unlocked.AddComponent<UIRect>();
        var rule = UiBuild.Text(world, "UnlockedText", unlocked, new Vector2(0, -110), new Vector2(900, 130), 36, "", Ink);
        var locked = world.CreateNode("LockVisuals", panel.Node);
        locked.AddComponent<UIRect>();
        UiBuild.Text(world, "LockedText", locked, new Vector2(0, -110), new Vector2(900, 130), 36, "Activate the Vorovada Daza to get the coins in the vault.", Ink);
        return panel.Node.AddComponent(new UIBattlePassBonusBank { CoinStorageText = coins, UnlockedText = rule, LockVisuals = locked, UnlockVisuals = unlocked });
    }

    /// <summary>
    /// Makes one row of a rewards list, an icon with its text. Both lists, the small one and the
    /// season-end one, keep such a row as an inactive template.
    /// </summary>
    static UIReward RewardRow(World world, Node parent, string name)
    {
        var node = world.CreateNode(name, parent);
        node.AddComponent<UIRect>().SizeDelta = new Vector2(300, 90);
        var icon = Icon(world, "Icon", node, new Vector2(-100, 0), 76);
        var text = UiBuild.Text(world, "Text", node, new Vector2(40, 0), new Vector2(200, 80), 40, "", Ink, Alignment.Left);
        return node.AddComponent(new UIReward { Image = icon, Text = text });
    }

    /// <summary>
    /// Internal because the minigame's calendar builds one for its gifts too. It is returned
    /// inactive, and its panel does not catch the pointer, so an open list does not block what lies
    /// under it.
    /// </summary>
    internal static UIBattlePassRewardsInfo BuildRewardsInfo(World world, Node parent)
    {
        var panel = UiBuild.Panel(world, "RewardsInfo", parent, Vector2.Zero, new Vector2(340, 420), Paper, 30f);
        panel.CatchesPointer = false;
        var list = world.CreateNode("Rows", panel.Node);
        var listRect = list.AddComponent<UIRect>();
        listRect.SizeDelta = new Vector2(320, 400);
        list.AddComponent(new VerticalLayoutGroup { Spacing = 4f, Padding = new Padding(10), ChildAlignment = Alignment.Top });
        // Placed beside "Rows" and not inside it, so the layout group has no template among the
        // children it arranges.
        var template = RewardRow(world, panel.Node, "RewardRow");
        template.Node.SetActive(false);
        panel.Node.SetActive(false);
        return panel.Node.AddComponent(new UIBattlePassRewardsInfo
        {
            Target = TargetWrapper.ForSceneObject(panel.Node),
            _rewards = new UIGenericList<UIReward, (Sprite? Icon, string Text), UIBattlePassRewardsInfo> { _itemContainer = list.Transform, _itemTemplates = [template] },
        });
    }

    // ---- pop-ups

    static (Canvas Canvas, Node Window) PopupFrame(World world, string name, int order, float height, string title, Color ribbon)
    {
        // The frame shared by the four pop-ups. It returns the canvas hidden, together with the
        // window that the caller fills; the caller then puts its own component on the canvas's
        // node.
        var canvas = UiBuild.Canvas(world, name, order);
        UiBuild.Fill(world, "Dim", canvas.Node, new Color(0, 0, 0, 0.6f));
        var window = UiBuild.Panel(world, "Window", canvas.Node, Vector2.Zero, new Vector2(860, height), Paper, 56f);
        window.Node.AddComponent(new FitToCanvasHeight { Canvas = canvas, Rect = window.Rect });
        // Measured from the window's top, so it suits any height: at 860 the ribbon's centre is at
        // 430 - 80 = 350 and its upper edge 15 units below the window's.
        var band = UiBuild.Panel(world, "Ribbon", window.Node, new Vector2(0, height * 0.5f - 80), new Vector2(760, 130), ribbon, 40f);
        UiBuild.Text(world, "Header", band.Node, Vector2.Zero, new Vector2(740, 120), 60, "<b>" + title + "</b>", Color.White);
        canvas.Shown = false;
        return (canvas, window.Node);
    }

    /// <summary>
    /// Builds the three prize cells and returns their empty number texts, not the cells, for the
    /// pop-up to fill in. The cells are 230 wide and 260 apart, so 30 units separate them and the
    /// row takes 750 of the window's 860.
    /// </summary>
    static (Text Normal, Text Hard, Text SuperHard) Prizes(World world, Node window, float y)
    {
        Text Cell(string name, float x, string label, Color color)
        {
            var cell = UiBuild.Panel(world, name, window, new Vector2(x, y), new Vector2(230, 200), color, 30f);
            UiBuild.Text(world, "Label", cell.Node, new Vector2(0, 50), new Vector2(220, 60), 36, label, Color.White);
            return UiBuild.Text(world, "Prize", cell.Node, new Vector2(0, -30), new Vector2(220, 90), 60, "", Color.White);
        }
        // The callers unpack this by position as n, h and s. The three are the same type, so a
        // changed order would compile and show the prizes under the wrong labels.
        return (Cell("Normal", -260, "Level", GameScreens.Green), Cell("Hard", 0, "Hard", new Color(0.95f, 0.55f, 0.15f)),
            Cell("SuperHard", 260, "Super Hard", GameScreens.Red));
    }

    static UIBattlePassInfoScreen BuildInfo(World world)
    {
        // Order 44 lies above the season screen, whose "?" button opens this pop-up.
        var (canvas, window) = PopupFrame(world, "BattlePassInfoUI", 44, 860, "TICKETS", Ticket);
        UiBuild.Text(world, "Rule", window, new Vector2(0, 190), new Vector2(760, 120), 40, "Win levels to collect tickets. Each step of the season opens a reward.", Ink);
        var (n, h, s) = Prizes(world, window, -20);
        var close = UiBuild.Button(world, InfoCloseName, window, new Vector2(0, -310), new Vector2(420, 110), GameScreens.Green, "<b>OK</b>", out _, 52f);
        return canvas.Node.AddComponent(new UIBattlePassInfoScreen
        {
            Target = TargetWrapper.ForCanvas(canvas), NormalPrize = n, HardPrize = h, SuperHardPrize = s, CloseButton = close,
        });
    }

    static UIBattlePassSeasonStarted BuildStarted(World world)
    {
        // Shares order 47 with the season-over pop-up. BotStep looks at that one first, so with
        // both up the old season is collected before the new one is accepted.
        var (canvas, window) = PopupFrame(world, "BattlePassSeasonStartedUI", 47, 900, "NEW SEASON!", Premium);
        UiBuild.Text(world, "Note", window, new Vector2(0, 200), new Vector2(760, 130), 44, "The Vorovada Daza is here: win levels, collect tickets and claim rewards.", Ink);
        var (n, h, s) = Prizes(world, window, -20);
        var accept = UiBuild.Button(world, StartedAcceptName, window, new Vector2(0, -330), new Vector2(420, 110), GameScreens.Green, "<b>Let's go!</b>", out _, 52f);
        return canvas.Node.AddComponent(new UIBattlePassSeasonStarted
        {
            Target = TargetWrapper.ForCanvas(canvas), _acceptButton = accept, NormalPrize = n, HardPrize = h, SuperHardPrize = s,
        });
    }

    static UIBattlePassSeasonCompleted BuildCompleted(World world)
    {
        var (canvas, window) = PopupFrame(world, "BattlePassSeasonCompletedUI", 47, 1000, "SEASON OVER", Premium);
        UiBuild.Text(world, "Note", window, new Vector2(0, 270), new Vector2(760, 80), 44, "Your rewards of the season:", Ink);
        var list = world.CreateNode("Rewards", window);
        var listRect = list.AddComponent<UIRect>();
        listRect.SizeDelta = new Vector2(700, 380);
        listRect.AnchoredPosition = new Vector2(0, 30);
        // Two columns of 330 with 8 between them take 668 of the list's 700 units.
        list.AddComponent(new GridLayoutGroup { CellSize = new Vector2(330, 90), Columns = 2, Spacing = 8f, ChildAlignment = Alignment.Top });
        // Kept under the window and not in the list, or the grid would reserve a cell for it.
        var template = RewardRow(world, window, "RewardRow");
        template.Node.SetActive(false);
        // The strip's node and its text are handed over separately, so the whole strip can be
        // hidden along with its coin.
        var bank = UiBuild.Panel(world, "BonusBankLayout", window, new Vector2(0, -230), new Vector2(600, 100), GameScreens.Gold, 30f);
        var bankText = UiBuild.Text(world, "BonusBankCoins", bank.Node, new Vector2(40, 0), new Vector2(480, 90), 48, "", Ink);
        var coin = UiBuild.Panel(world, "Coin", bank.Node, new Vector2(-230, 0), new Vector2(70, 70), new Color(0.93f, 0.63f, 0.1f));
        coin.Sprite = Sprite.Disc;
        var accept = UiBuild.Button(world, CompletedAcceptName, window, new Vector2(0, -380), new Vector2(420, 110), GameScreens.Green, "<b>Collect</b>", out _, 52f);
        return canvas.Node.AddComponent(new UIBattlePassSeasonCompleted
        {
            Target = TargetWrapper.ForCanvas(canvas), _acceptButton = accept, _bonusBankCoinsText = bankText, _bonusBankLayout = bank.Node,
            _rewardsList = new UIGenericList<UIReward, (Sprite? Icon, string Text), UIBattlePassSeasonCompleted> { _itemContainer = list.Transform, _itemTemplates = [template] },
        });
    }

    static UIPurchaseBattlePassTicketPopUp BuildTicket(World world)
    {
        // Order 58 is above the season screen and its pop-ups, since the offer can be opened from
        // the screen; BotStep answers it first for the same reason.
        var (canvas, window) = PopupFrame(world, "BattlePassTicketUI", 58, 960, "VOROVADA DAZA", Premium);
        var icon = UiBuild.Panel(world, "TicketIcon", window, new Vector2(0, 200), new Vector2(300, 180), Ticket, 30f);
        UiBuild.Text(world, "TicketText", icon.Node, Vector2.Zero, new Vector2(280, 160), 72, "<b>VD</b>", Color.White);
        UiBuild.Text(world, "Benefits", window, new Vector2(0, -10), new Vector2(760, 160), 42,
            "Premium rewards on every step, the bonus bank's coins and 2 extra hearts.", Ink);
        var time = UiBuild.Text(world, "TimeText", window, new Vector2(0, -130), new Vector2(700, 60), 40, "", GameScreens.Grey);
        var buy = UiBuild.Button(world, TicketBuyName, window, new Vector2(0, -250), new Vector2(520, 120), GameScreens.Green, "<b>Activate</b>", out _, 56f);
        var close = UiBuild.Button(world, TicketCloseName, window, new Vector2(0, -385), new Vector2(360, 90), GameScreens.Grey, "No thanks", out _, 42f);
        return canvas.Node.AddComponent(new UIPurchaseBattlePassTicketPopUp
        {
            Target = TargetWrapper.ForCanvas(canvas), _purchaseButton = buy, _closeButton = close, _ticketIcon = icon.Node, _remainderTimeText = time,
        });
    }

    // ---- tutorial

    static BattlePassTutorialController BuildTutorial(World world, UIBattlePassButton button, UIBattlePassScreen screen)
    {
        // The orders come from the controller, which also raises the target, so three layers stack
        // correctly: the overlay, the raised target, then the hand at RaisedOrder + 1.
        var canvas = UiBuild.Canvas(world, "BattlePassTutorialUI", BattlePassTutorialController.OverlayOrder);
        UiBuild.Fill(world, "Overlay", canvas.Node, new Color(0, 0, 0, 0.55f));
        var spot = UiBuild.Panel(world, "Spot", canvas.Node, Vector2.Zero, new Vector2(320, 320), new Color(1f, 1f, 1f, 0.22f), 160f);
        spot.CatchesPointer = false;
        var cursorNode = world.CreateNode("Cursor", canvas.Node);
        cursorNode.AddComponent<UIRect>().SizeDelta = new Vector2(90, 90);
        // Above the lifted target, which sits one order over the overlay.
        var cursorLayer = cursorNode.AddComponent<Canvas>();
        cursorLayer.OverrideSorting = true;
        cursorLayer.SortingOrder = BattlePassTutorialController.RaisedOrder + 1;
        // The hand lies right over the button it points at, so its layer must let presses through
        // to that button.
        cursorLayer.ReceivesPointer = false;
        // A gold pointer with a dark rim, seen on the dark overlay and on the light panels; pressed, it shrinks.
        Node Hand(string name, float scale)
        {
            // The offset shrinks with the size, so the hand's upper left corner, the pointing end,
            // stays by the node's origin: (-5, 6) at scale 1 and about (-4, 5) at 0.85. The fill
            // is 16 smaller than the rim, which leaves a dark edge of 8.
            var rim = UiBuild.Panel(world, name, cursorNode, new Vector2(34, -44) * scale, new Vector2(78, 100) * scale, Ink, 32f);
            rim.CatchesPointer = false;
            var fill = UiBuild.Panel(world, "Fill", rim.Node, Vector2.Zero, new Vector2(62, 84) * scale, GameScreens.Gold, 26f);
            fill.CatchesPointer = false;
            return rim.Node;
        }
        var released = Hand("Released", 1f);
        var pressed = Hand("Pressed", 0.85f);
        // One hand shows at a time; the released one is first.
        pressed.SetActive(false);
        var cursor = cursorNode.AddComponent(new VexoCursor { Released = released, Pressed = pressed });
        var text = GameScreens.Pin(UiBuild.Text(world, "Hint", canvas.Node, Vector2.Zero, new Vector2(900, 140), 56, "", Color.White), new Vector2(0.5f, 0.5f), new Vector2(0, -300));
        text.CatchesPointer = false;
        // Called once the text has its place and size.
        CaptionBacking.Add(world, canvas.Node, text);
        // On a wide screen the season screen's first row, which the hand points at, stands where the hint would: the
        // hint goes to the bottom edge, over rows the overlay darkens (at home, over the dimmed start button).
        canvas.Node.AddComponent(new WidePlacement
        {
            Canvas = canvas, Rect = text.Rect, WideAnchor = new Vector2(0.5f, 0f), WidePosition = new Vector2(0, 30f), WideSize = text.Rect.SizeDelta,
        });
        // Hidden until the controller starts the tutorial through the activity bound in Build.
        canvas.Shown = false;
        return canvas.Node.AddComponent(new BattlePassTutorialController
        {
            _canvas = canvas, _vexoCursor = cursor, _spot = spot.Rect, _infoText = text, _battlePassButton = button, _battlePassScreen = screen,
        });
    }
}

/// <summary>Gives a reward image the colour of the icon it shows, named by its sprite.</summary>
public sealed class TintBySprite : Component
{
    public Image? Image;
    public Dictionary<string, Color>? Colors;
    /// <summary>
    /// The last sprite that was coloured. It starts as null, so an image without a sprite keeps the
    /// colour it was built with.
    /// </summary>
    Sprite? _shown;

    protected override void OnLateUpdate()
    {
        var image = Image;
        // Compares references, so an unchanged sprite costs one check a frame and a colour set by
        // other code stays until the sprite next changes. Running late lets a sprite set during
        // the same frame's update get its colour in that frame.
        if (image == null || Colors == null || ReferenceEquals(image.Sprite, _shown)) return;
        _shown = image.Sprite;
        // Kept, so a tint applied in the middle of a fade does not bring the image back to full
        // strength.
        float alpha = image.Color.A;
        // A sprite missing from the table, or none at all, turns the image white, which shows a
        // sprite in its own colours.
        var color = _shown != null && Colors.TryGetValue(_shown.Name, out var c) ? c : Color.White;
        image.Color = new Color(color.R, color.G, color.B, alpha);
    }
}

/// <summary>Keeps a node where another one is, for a button that lives on another layer.</summary>
public sealed class FollowNode : Component
{
    public Node? Target;

    protected override void OnLateUpdate()
    {
        // Copies the world position, so the two nodes may have different parents, and does it
        // late, after the target's own update. With no target, or once it is destroyed, the node
        // stays where it last was.
        if (Target is { IsAlive: true } t) Transform.Position = t.Transform.Position;
    }
}
