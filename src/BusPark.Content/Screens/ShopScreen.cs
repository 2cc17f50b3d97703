/*
 * Assembles the shop's nodes in code and hands their references to the components that run it;
 * filling rows and selling are left to those components. Build works in dependency order: the
 * panel and its scroll view, the hidden row templates for the content controller, the result
 * window, the manager that joins controller and result, and last the bar button that needs the
 * manager. Each bundle template returns a row whose view component already holds links to the
 * texts and images it has to fill. RegisterFlyingCoins stands apart from this path: Build does not
 * call it, so the caller has to.
 */
using System.Numerics;
using BusPark.Content.Scenes;
using BusPark.Engine;
using BusPark.Engine.Rendering;
using BusPark.Engine.UI;
using BusPark.Game.Economy;
using BusPark.Game.Level;
using BusPark.Game.UI;

namespace BusPark.Content.Screens;

/// <summary>
/// The shop: a full-screen panel with a centred column 1000 units wide (portrait and landscape) that scrolls through
/// its sections, the row templates the shop fills, the result animation and the shop button in the heads-up bar.
/// </summary>
public static class ShopScreen
{
    public const string ShopButtonName = "ShopButton";
    public const string CloseButtonName = "ShopClose";
    public const float ColumnWidth = 1000f;
    /// <summary>
    /// Leaves 20 units of the column free on each side: (1000 - 960) / 2. The gold pack grid is cut
    /// to fit this width exactly, so the two change together.
    /// </summary>
    const float RowWidth = 960f;

    static readonly Color Ink = GameScreens.Ink;
    static readonly Color Card = new(0.98f, 0.97f, 0.94f);
    static readonly Color Back = new(0.2f, 0.34f, 0.6f);
    static readonly Color Buy = GameScreens.Green;
    /// <summary>
    /// Parallel to BoosterLetters: index i is the same booster in both, in the rows and in the
    /// result window. The loops that read them count to 3, so a fourth booster needs both arrays
    /// and those loops extended.
    /// </summary>
    static readonly Color[] BoosterColors = [new(0.9f, 0.4f, 0.6f), new(0.35f, 0.6f, 0.95f), new(0.95f, 0.65f, 0.2f)];
    static readonly string[] BoosterLetters = ["B", "P", "S"];

    /// <summary>Coin pictures from small to large: one colour each, deeper gold as the packs grow.</summary>
    public static readonly List<Color> CoinSprites =
    [
        new(1f, 0.88f, 0.4f), new(1f, 0.84f, 0.3f), new(0.99f, 0.79f, 0.18f), new(0.97f, 0.72f, 0.12f), new(0.94f, 0.65f, 0.08f), new(0.9f, 0.58f, 0.05f),
    ];

    public sealed class Shop
    {
        public required ShopManager Manager;
        public required ShopContentController Content;
        public required ShopButton Button;
        public required ShopResultAnimator Result;
    }

    public static Shop Build(World world, GameScreens.Hud hud, Node coinTarget, Node heartTarget)
    {
        var canvas = UiBuild.Canvas(world, "ShopUI", 50);
        var panel = world.CreateNode("ShopPanel", canvas.Node);
        var panelRect = panel.AddComponent<UIRect>();
        panelRect.Stretch();
        UiBuild.Fill(world, "ShopBackground", panel, Back);

        var column = world.CreateNode("ShopColumn", panel);
        var columnRect = column.AddComponent<UIRect>();
        // Anchored at the middle across and stretched from bottom to top, so the width stays 1000
        // units whatever the screen's shape, and a SizeDelta.Y of 0 means the full height of the
        // panel.
        columnRect.SetAnchors(new Vector2(0.5f, 0f), new Vector2(0.5f, 1f));
        columnRect.SizeDelta = new Vector2(ColumnWidth, 0);

        var top = GameScreens.Pin(UiBuild.Panel(world, "ShopHeader", column, Vector2.Zero, new Vector2(ColumnWidth, 150), Ink, 40f), new Vector2(0.5f, 1f), new Vector2(0, -30));
        UiBuild.Text(world, "ShopTitle", top.Node, new Vector2(-120, 0), new Vector2(600, 130), 80, "<b>SHOP</b>", Color.White);
        var close = UiBuild.Button(world, CloseButtonName, top.Node, new Vector2(380, 0), new Vector2(200, 110), GameScreens.Red, "Close", out _, 44f);

        var viewport = world.CreateNode("ShopViewport", column);
        var viewRect = viewport.AddComponent<UIRect>();
        viewRect.SetAnchors(Vector2.Zero, Vector2.One);
        // 200 units below the top (the header) and 30 above the bottom.
        viewRect.SizeDelta = new Vector2(0, -230);
        // With stretched anchors SizeDelta is added to the parent's size: 200 + 30 = 230 comes off
        // the height, and half the difference, (30 - 200) / 2 = -85, moves the centre down so that
        // the larger gap is at the top. The header uses 150 plus its offset of 30, which leaves 20
        // units before the rows.
        viewRect.AnchoredPosition = new Vector2(0, -85);
        viewport.AddComponent<RectMask>();
        var hit = viewport.AddComponent<Image>();
        // Nearly invisible, but an image all the same: it gives the viewport a surface the pointer
        // can hit, so a drag that starts in a gap between rows still has something to land on.
        hit.Color = new Color(0, 0, 0, 0.001f);
        var content = world.CreateNode("ShopContent", viewport);
        var contentRect = content.AddComponent<UIRect>();
        contentRect.SetAnchors(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        // Pivot and anchor both sit on the top edge, so the content grows downwards as its height
        // rises from 0 and the first row stays in place.
        contentRect.Pivot = new Vector2(0.5f, 1f);
        contentRect.SizeDelta = new Vector2(RowWidth, 0);
        var scroll = viewport.AddComponent(new ScrollView { Content = contentRect, Horizontal = false });

        var templates = world.CreateNode("ShopTemplates", canvas.Node);
        // The template calls run inside this initializer, before the component is attached, so the
        // controller has its rows from the start.
        var controller = canvas.Node.AddComponent(new ShopContentController
        {
            Canvas = canvas, PanelRect = panelRect, ContentRect = contentRect, scrollRect = scroll, CoinSprites = CoinSprites,
            HeaderTemplate = HeaderTemplate(world, templates),
            NoAdsSingleTemplate = NoAdsSingleTemplate(world, templates),
            NoAdsBundleTemplate = NoAdsBundleTemplate(world, templates),
            ClassicBundleTemplate = ClassicTemplate(world, templates),
            GoldPacksBundleTemplate = GoldPacksTemplate(world, templates),
        });
        // Switching off the shared parent hides the templates and leaves each row's own active
        // flag alone, so a copy placed under the scroll content does not need switching on first.
        templates.SetActive(false);

        var result = BuildResult(world, coinTarget, heartTarget);
        var manager = canvas.Node.AddComponent(new ShopManager { ShopContentController = controller, ShopResultAnimator = result });
        close.OnClick.AddListener(controller.OpenCloseShop);

        var buttonImage = GameScreens.Pin(UiBuild.Panel(world, ShopButtonName, hud.Canvas.Node, Vector2.Zero, new Vector2(220, 96), new Color(0.55f, 0.3f, 0.85f), 48f),
            new Vector2(0f, 1f), new Vector2(20, -38 - GameScreens.SecondRow));
        buttonImage.Node.AddComponent<Button>();
        UiBuild.Text(world, "ShopButtonLabel", buttonImage.Node, Vector2.Zero, new Vector2(200, 90), 46, "<b>SHOP</b>", Color.White);
        var button = buttonImage.Node.AddComponent(new ShopButton
        {
            Image = buttonImage, _shopManager = manager,
            AllowedStates = GameState.Home | GameState.Gameplay | GameState.Fail | GameState.OutOfLives,
        });
        // Without a VexoElementsManager this call is skipped: the button is still built and
        // returned, but nothing here registers it later.
        VexoElementsManager.Instance?.Register(button);
        return new Shop { Manager = manager, Content = controller, Button = button, Result = result };
    }

    /// <summary>
    /// Common base of the boxed rows: a full-width card of which the caller keeps the node, to hang
    /// texts, the Button and the view on. The single offer is 200 high, the bundles 330.
    /// </summary>
    static Node Template(World world, Node parent, string name, float height, Color color)
    {
        var image = UiBuild.Panel(world, name, parent, Vector2.Zero, new Vector2(RowWidth, height), color, 40f);
        return image.Node;
    }

    /// <summary>
    /// A bare node with no card and no view component, unlike the other templates, so whoever fills
    /// a copy has to look up the text beneath it.
    /// </summary>
    static Node HeaderTemplate(World world, Node parent)
    {
        var node = world.CreateNode("ShopSectionHeader", parent);
        node.AddComponent<UIRect>().SizeDelta = new Vector2(RowWidth, 100);
        UiBuild.Text(world, "HeaderText", node, Vector2.Zero, new Vector2(RowWidth, 96), 64, "", Color.White);
        return node;
    }

    /// <summary>
    /// The pooled flying coin with its count that the season pass's bank and other counters animate themselves;
    /// registered once per pool.
    /// </summary>
    public static UIFlyingCoins RegisterFlyingCoins(World world)
    {
        var proto = world.CreatePrototype(UIFlyingCoins.Key);
        proto.AddComponent<UIRect>().SizeDelta = new Vector2(90, 90);
        Coin(world, proto, "CoinImage", Vector2.Zero, 90, out var image);
        image.CatchesPointer = false;
        var text = UiBuild.Text(world, "CoinCount", proto, new Vector2(0, -70), new Vector2(220, 60), 44, "", Color.White);
        text.CatchesPointer = false;
        // Comes after the children because the Text link needs the finished text, and before the
        // registration because the component itself is what gets registered as the template.
        var coins = proto.AddComponent(new UIFlyingCoins { Text = text });
        BusPark.Game.Foundation.ObjectPoolManagerExtensions.RegisterTemplate(coins);
        return coins;
    }

    /// <summary>
    /// Two discs, the inner one 62% of the outer: a size of 90 gives an inner disc of 55.8. The out
    /// parameter is the outer image, so a view that recolours it leaves the darker centre as it is.
    /// </summary>
    static Node Coin(World world, Node parent, string name, Vector2 position, float size, out Image image)
    {
        image = UiBuild.Panel(world, name, parent, position, new Vector2(size, size), GameScreens.Gold);
        image.Sprite = Sprite.Disc;
        var inner = UiBuild.Panel(world, "CoinInner", image.Node, Vector2.Zero, new Vector2(size * 0.62f, size * 0.62f), new Color(0.93f, 0.63f, 0.1f));
        inner.Sprite = Sprite.Disc;
        return image.Node;
    }

    /// <summary>
    /// Carries no Button of its own. The rows that use it put the Button on the row node, which
    /// makes this a picture of a button inside a larger target.
    /// </summary>
    static Node BuyLabel(World world, Node parent, Vector2 position)
    {
        var buy = UiBuild.Panel(world, "BuyLabel", parent, position, new Vector2(220, 100), Buy, 30f);
        UiBuild.Text(world, "BuyText", buy.Node, Vector2.Zero, new Vector2(210, 90), 48, "<b>BUY</b>", Color.White);
        return buy.Node;
    }

    static Node Ribbon(World world, Node parent, Vector2 position, out Text text)
    {
        var flag = UiBuild.Panel(world, "Flag", parent, position, new Vector2(300, 64), GameScreens.Red, 28f);
        text = UiBuild.Text(world, "FlagText", flag.Node, Vector2.Zero, new Vector2(290, 60), 38, "", Color.White);
        return flag.Node;
    }

    /// <summary>
    /// Fills the caller's array instead of returning the texts, so the array must have at least 3
    /// places or the loop throws. Cells stand at (i - 1) * 130, that is -130, 0 and 130, centred on
    /// the block, and texts[i] belongs to the booster at index i of the colour and letter arrays.
    /// </summary>
    static Node Boosters(World world, Node parent, Vector2 position, Text?[] texts)
    {
        var block = world.CreateNode("Boosters", parent);
        block.AddComponent<UIRect>().AnchoredPosition = position;
        for (int i = 0; i < 3; i++)
        {
            var cell = world.CreateNode("BoosterCell" + i, block);
            cell.AddComponent<UIRect>().AnchoredPosition = new Vector2((i - 1) * 130f, 0);
            var icon = UiBuild.Panel(world, "BoosterIcon", cell, new Vector2(0, 14), new Vector2(76, 76), BoosterColors[i], 20f);
            UiBuild.Text(world, "BoosterLetter", icon.Node, Vector2.Zero, new Vector2(70, 70), 44, "<b>" + BoosterLetters[i] + "</b>", Color.White);
            texts[i] = UiBuild.Text(world, "BoosterCount", cell, new Vector2(0, -50), new Vector2(120, 50), 40, "", Ink);
        }
        return block;
    }

    static Node NoAdsSingleTemplate(World world, Node parent)
    {
        var row = Template(world, parent, "NoAdsSingleRow", 200, Card);
        var title = UiBuild.Text(world, "Title", row, new Vector2(-130, 20), new Vector2(640, 80), 52, "", Ink, Alignment.Left);
        UiBuild.Text(world, "Subtitle", row, new Vector2(-130, -45), new Vector2(640, 60), 38, "No interstitial adverts", GameScreens.Grey, Alignment.Left);
        BuyLabel(world, row, new Vector2(340, 0));
        row.AddComponent<Button>();
        row.AddComponent(new NoAdsSingleView { HeaderText = title });
        return row;
    }

    static Node NoAdsBundleTemplate(World world, Node parent)
    {
        var row = Template(world, parent, "NoAdsBundleRow", 330, Card);
        var title = UiBuild.Text(world, "Title", row, new Vector2(-130, 110), new Vector2(640, 80), 52, "", Ink, Alignment.Left);
        // The coin's image is discarded here, so this view gets no link to recolour it by; the
        // classic row passes the same image on to its view.
        Coin(world, row, "CoinImage", new Vector2(-400, 10), 80, out _);
        var coins = UiBuild.Text(world, "CoinCount", row, new Vector2(-230, 10), new Vector2(240, 80), 52, "", Ink, Alignment.Left);
        var texts = new Text?[3];
        var boosters = Boosters(world, row, new Vector2(-130, -90), texts);
        var flag = Ribbon(world, row, new Vector2(300, 120), out var flagText);
        BuyLabel(world, row, new Vector2(340, -60));
        row.AddComponent<Button>();
        row.AddComponent(new NoAdsBundleView { HeaderText = title, CoinCountText = coins, BoostersCountTexts = texts, boostersObj = boosters, Flag = flag, FlagTextField = flagText });
        return row;
    }

    static Node ClassicTemplate(World world, Node parent)
    {
        var row = Template(world, parent, "ClassicBundleRow", 330, Card);
        var title = UiBuild.Text(world, "Title", row, new Vector2(-130, 110), new Vector2(640, 80), 52, "", Ink, Alignment.Left);
        Coin(world, row, "CoinImage", new Vector2(-400, 10), 80, out var coinImage);
        var coins = UiBuild.Text(world, "CoinCount", row, new Vector2(-230, 10), new Vector2(240, 80), 52, "", Ink, Alignment.Left);
        var life = world.CreateNode("LifeCell", row);
        life.AddComponent<UIRect>().AnchoredPosition = new Vector2(60, 10);
        EconomyScreens.Heart(world, life, "LifeHeart", new Vector2(-50, 0), 70, EconomyScreens.HeartRed);
        var lifeText = UiBuild.Text(world, "LifeText", life, new Vector2(50, 0), new Vector2(120, 70), 44, "", Ink, Alignment.Left);
        var texts = new Text?[3];
        var boosters = Boosters(world, row, new Vector2(-130, -90), texts);
        var plus = UiBuild.Text(world, "Plus", row, new Vector2(-130, -90), new Vector2(100, 80), 60, "+", Ink).Node;
        var flag = Ribbon(world, row, new Vector2(300, 120), out var flagText);
        BuyLabel(world, row, new Vector2(340, -60));
        row.AddComponent<Button>();
        row.AddComponent(new ClassicBundleView
        {
            bundleName = title, CoinCountText = coins, coinImage = coinImage, lifeMinutesText = lifeText, BoostersCountTexts = texts,
            boostersObj = boosters, plusIcon = plus, flag = flag, flagText = flagText,
        });
        return row;
    }

    static Node GoldPacksTemplate(World world, Node parent)
    {
        var row = world.CreateNode("GoldPacksRow", parent);
        row.AddComponent<UIRect>().SizeDelta = new Vector2(RowWidth, 640);
        // Three cells of 300 and two gaps of 30 come to 960, the row's width. The cells are
        // created at zero because the grid, not this method, places them.
        var grid = row.AddComponent(new GridLayoutGroup { CellSize = new Vector2(300, 300), Spacing = 30f, Columns = 3 });
        var views = new List<GoldPackView>();
        for (int i = 0; i < 9; i++)
        {
            var cell = UiBuild.Panel(world, "GoldPack" + i, row, Vector2.Zero, new Vector2(300, 300), Card, 36f).Node;
            // A glow turning behind the coins while the shop is open.
            var shine = UiBuild.Panel(world, "Shine", cell, new Vector2(0, 60), new Vector2(170, 170), new Color(1f, 0.85f, 0.3f, 0.4f), 12f);
            // Closed to the pointer so that a tap on the glow is left to the cell, which holds the
            // Button.
            shine.CatchesPointer = false;
            shine.Node.AddComponent<Shine>();
            Coin(world, cell, "CoinImage", new Vector2(0, 60), 120, out var coinImage);
            var count = UiBuild.Text(world, "CoinCount", cell, new Vector2(0, -40), new Vector2(280, 70), 52, "", Ink);
            var buy = UiBuild.Panel(world, "BuyLabel", cell, new Vector2(0, -110), new Vector2(200, 64), Buy, 24f);
            UiBuild.Text(world, "BuyText", buy.Node, Vector2.Zero, new Vector2(190, 60), 40, "<b>BUY</b>", Color.White);
            cell.AddComponent<Button>();
            views.Add(cell.AddComponent(new GoldPackView { CoinCountText = count, CoinImage = coinImage }));
        }
        row.AddComponent(new GoldPacksBundleView { GoldPacks = views, GridLayout = grid });
        return row;
    }

    /// <summary>
    /// Sits on its own canvas at 55 against the shop's 50, so it covers the open shop. The window
    /// and the picture set are separate children of the root: the window is shown as it stands,
    /// while the set is the pattern for the pictures the animator sends to the targets.
    /// </summary>
    static ShopResultAnimator BuildResult(World world, Node coinTarget, Node heartTarget)
    {
        var canvas = UiBuild.Canvas(world, "ShopResultUI", 55);
        UiBuild.Fill(world, "Dim", canvas.Node, new Color(0, 0, 0, 0.6f));
        var root = world.CreateNode("ShopResult", canvas.Node);
        root.AddComponent<UIRect>().Stretch();
        var window = UiBuild.Panel(world, "ResultWindow", root, Vector2.Zero, new Vector2(800, 520), GameScreens.Paper, 50f);
        UiBuild.Text(world, "ResultTitle", window.Node, new Vector2(0, 180), new Vector2(700, 100), 64, "<b>THANK YOU!</b>", Ink);
        UiBuild.Button(world, "ShopResultClose", window.Node, new Vector2(0, -180), new Vector2(420, 110), Buy, "Collect", out _, 48f);

        var set = world.CreateNode("ImageSet", root);
        set.AddComponent<UIRect>();
        var coins = world.CreateNode("CoinImages", set);
        coins.AddComponent<UIRect>();
        // Five coins from x -200 to -20 in steps of 45, their heights alternating between 30 and
        // 50; the boosters follow to the right at 40, 110 and 180.
        for (int i = 0; i < 5; i++) Coin(world, coins, "Coin" + i, new Vector2(-200 + i * 45, 30 + (i % 2) * 20), 80, out _);
        var boosters = world.CreateNode("BoosterImages", set);
        boosters.AddComponent<UIRect>();
        for (int i = 0; i < 3; i++)
        {
            var b = UiBuild.Panel(world, "Booster" + i, boosters, new Vector2(40 + i * 70, 40), new Vector2(70, 70), BoosterColors[i], 20f);
            UiBuild.Text(world, "Letter", b.Node, Vector2.Zero, new Vector2(64, 64), 40, "<b>" + BoosterLetters[i] + "</b>", Color.White);
        }
        var hearts = world.CreateNode("HeartImages", set);
        hearts.AddComponent<UIRect>();
        EconomyScreens.Heart(world, hearts, "Heart0", new Vector2(0, -40), 90, EconomyScreens.HeartRed);
        // Switched off as a whole since it serves as ImageSetTemplate; its three groups stay
        // active inside it.
        set.SetActive(false);

        canvas.Shown = false;
        return root.AddComponent(new ShopResultAnimator { Canvas = canvas, CoinTarget = coinTarget, HeartTarget = heartTarget, ImageSetTemplate = set });
    }
}
