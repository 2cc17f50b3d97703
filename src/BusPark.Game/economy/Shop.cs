/*
 * Runs the shop: its rows, its sliding panel, the purchase path and the flight of icons after it.
 * ShopManager.OnCreate has the content controller build its rows and the animator set itself up. A
 * row's button calls Take, which starts the purchase; on success the item is granted and the
 * result goes to AfterBundle or AfterNoAds, which close the shop and show what came. Panel and
 * animator each add a raycast blocker while shown and must remove it again. EgoOfferPack runs its
 * own purchase but ends in the same animation.
 */
using System.Globalization;
using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Rendering;
using BusPark.Engine.Services;
using BusPark.Engine.Tweening;
using BusPark.Engine.UI;
using BusPark.Game.Boosters;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Services;
using BusPark.Game.UI;

namespace BusPark.Game.Economy;

/// <summary>The scene's shop: its content, its result animation and the button's press.</summary>
public sealed class ShopManager : Component
{
    static ShopManager? _instance;

    static ShopManager() => GameStatics.Register(() => _instance = null);

    /// <summary>
    /// A destroyed manager reads as none, so callers need only a null check.
    /// </summary>
    public static ShopManager? Instance => _instance != null && _instance.IsAlive ? _instance : null;

    public ShopContentController? ShopContentController;
    public ShopResultAnimator? ShopResultAnimator;

    protected override void OnCreate()
    {
        _instance = this;
        ShopContentController?.Build();
        ShopResultAnimator?.Initialize();
    }

    protected override void OnDestroy()
    {
        // Cleared only if it still points here; a manager created later may already have taken its
        // place.
        if (_instance == this) _instance = null;
    }

    public void OnShopButtonPressed()
    {
        // The press is ignored while a VexoGuide exists in the world.
        if (World.FindFirstOfType<VexoGuide>() != null) return;
        VexoAudio.Play(VexoAudio.lib.Click);
        var content = ShopContentController;
        if (content == null) return;
        // Must come before the toggle, which changes IsOpen: only an opening is reported, not a
        // closing.
        if (!content.IsOpen) VexoSDK.CustomEvent(CustomEventType.ShopOpened, VexoParams.New().Add("source", "ui_button"));
        content.OpenCloseShop();
    }

    public void AnimatePurchase(ShopPurchaseResult result) => ShopResultAnimator?.Animate(result);
}

/// <summary>A row of the shop; rows are cleared when the shop is built again.</summary>
public class BundleView : Component;

/// <summary>
/// The shop's panel: sections "NO ADS" (while not ad-free), "BUNDLES" and "COINS" built once from the shop's record.
/// It slides up from below the screen and away below it.
/// </summary>
public sealed class ShopContentController : Component
{
    public const string AutoLand = "auto_land";
    public const string NoAdsRemovedText = "Interstitial Ads Removed";
    public const float SlideSeconds = 0.35f;

    public bool IsOpen;
    public UIRect? ContentRect;
    public UIRect? PanelRect;
    public Node? ClassicBundleTemplate, NoAdsBundleTemplate, NoAdsSingleTemplate, HeaderTemplate, GoldPacksBundleTemplate;
    /// <summary>The season-pass ticket's row under "BUNDLES"; it shows only while the ticket can be taken.</summary>
    public Node? BattlePassTicketTemplate;
    public List<Color> CoinSprites = [];
    public ScrollView? scrollRect;
    // The turning shines of the shop's rows, collected at the first opening.
    List<Shine>? _shines;
    public Canvas? Canvas;
    /// <summary>Gap between rows in the content column.</summary>
    public float RowSpacing = 24f;

    SHOP_CONTENT? _data;
    Node? _noAdsHeader;
    NoAdsSingleView? _noAdsSingle;
    NoAdsBundleView? _noAdsBundle;
    Tween _anim, _scroll;
    /// <summary>
    /// Rows in the order they were made, which is the order Relayout stacks them in.
    /// </summary>
    readonly List<Node> _rows = [];

    public IReadOnlyList<Node> Rows => _rows;
    float ScreenHeight => Canvas != null ? Canvas.CanvasSize.Y : 1920f;

    /// <summary>
    /// Makes the rows from the current record and may run more than once: old rows are destroyed
    /// and the references to them cleared first. Without a record or a content rect no rows are
    /// made.
    /// </summary>
    public void Build()
    {
        if (Canvas != null) Canvas.Shown = false;
        _data = VexoSDK.ShopContent;
        foreach (var row in _rows)
            if (row.IsAlive) row.Destroy();
        _rows.Clear();
        _noAdsHeader = null;
        _noAdsSingle = null;
        _noAdsBundle = null;
        var data = _data;
        if (data == null || ContentRect == null) return;
        if (!VexoSDK.NoAdsOwned)
        {
            _noAdsHeader = Header("NO ADS");
            // TryUpdateItemData decides whether the item can be offered; when it returns false no
            // row is made.
            if (data.NoAdsSingle.TryUpdateItemData() && NoAdsSingleTemplate != null)
                _noAdsSingle = Row(NoAdsSingleTemplate).GetComponent<NoAdsSingleView>()?.Fill(this, data.NoAdsSingle);
            if (data.NoAdsBundle.TryUpdateItemData() && NoAdsBundleTemplate != null)
                _noAdsBundle = Row(NoAdsBundleTemplate).GetComponent<NoAdsBundleView>()?.Fill(this, data.NoAdsBundle);
            // The header was made before it was known whether either row would follow, so it is
            // taken back if neither did.
            if (_noAdsSingle == null && _noAdsBundle == null && _noAdsHeader != null)
            {
                _rows.Remove(_noAdsHeader);
                _noAdsHeader.Destroy();
                _noAdsHeader = null;
            }
        }
        if (data.ClassicBundles.Count > 0)
        {
            Header("BUNDLES");
            if (BattlePassTicketTemplate != null) Row(BattlePassTicketTemplate).GetComponent<UIBattlePassTicketCard>()?.Refresh();
            for (int i = 0; i < data.ClassicBundles.Count; i++)
            {
                var bundle = data.ClassicBundles[i];
                if (!bundle.TryUpdateItemData() || ClassicBundleTemplate == null) continue;
                // The index is i + 1, so the first bundle takes the second colour.
                Row(ClassicBundleTemplate).GetComponent<ClassicBundleView>()?.Fill(this, bundle, CoinSprite(i + 1));
            }
        }
        if (data.GoldPacks.Count > 0 && GoldPacksBundleTemplate != null)
        {
            Header("COINS");
            var row = Row(GoldPacksBundleTemplate);
            // A template without the view gives null, which also differs from true, so both cases
            // drop the row.
            if (row.GetComponent<GoldPacksBundleView>()?.Fill(this, data.GoldPacks) != true)
            {
                _rows.Remove(row);
                row.Destroy();
            }
        }
        Relayout();
        // Parked one screen height below, from where the first Open slides it up.
        if (PanelRect != null) PanelRect.AnchoredPosition = new Vector2(0, -ScreenHeight);
    }

    /// <summary>
    /// With 4 colours, index 2 gives the third and index 6 the last; an empty list gives white.
    /// </summary>
    public Color CoinSprite(int index) =>
        CoinSprites.Count == 0 ? Color.White : CoinSprites[Math.Min(index, CoinSprites.Count - 1)];

    Node Header(string text)
    {
        var row = Row(HeaderTemplate!);
        if (row.GetComponentInChildren<Text>(includeInactive: true) is { } t) t.Content = text;
        return row;
    }

    /// <summary>
    /// Copies a template under the content, switches it on and records it; needs ContentRect, which
    /// Build has checked.
    /// </summary>
    Node Row(Node template)
    {
        var row = World.Instantiate(template, ContentRect!.Node);
        row.SetActive(true);
        row.Transform.LocalScale = Vector3.One;
        _rows.Add(row);
        return row;
    }

    /// <summary>Stacks the shown rows from the top of the content and sizes the content to them.</summary>
    public void Relayout()
    {
        if (ContentRect == null) return;
        float y = 0f;
        foreach (var row in _rows)
        {
            // Hidden rows take no space, so the rows below move up.
            if (!row.IsAlive || !row.ActiveSelf) continue;
            var rect = row.GetComponent<UIRect>();
            if (rect == null) continue;
            // Anchored and pivoted at the top centre, so a row's position is just its distance
            // down from the content's top.
            rect.SetAnchors(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
            rect.Pivot = new Vector2(0.5f, 1f);
            rect.AnchoredPosition = new Vector2(0, -y);
            // Rows 200 and 300 high with a gap of 24 sit at 0 and -224, and the content becomes
            // 548 high, the gap after the last row included.
            y += rect.SizeDelta.Y + RowSpacing;
        }
        ContentRect.SizeDelta = new Vector2(ContentRect.SizeDelta.X, MathF.Max(0f, y));
    }

    public void OpenCloseShop()
    {
        // A slide still running is ended first, so the old and the new tween don't both move the
        // panel.
        KillSlide();
        VexoAudio.Play(VexoAudio.lib.Click);
        if (!IsOpen) Open(fromBottom: true);
        else Close();
    }

    /// <summary>Opens, whatever the state, and scrolls down to the coin packs.</summary>
    public void OpenShopCoinsSection()
    {
        KillSlide();
        VexoAudio.Play(VexoAudio.lib.Click);
        Open(fromBottom: false);
    }

    /// <summary>
    /// Collects the shines once and keeps the list; includeInactive finds those in hidden rows too.
    /// Shines destroyed since then are skipped.
    /// </summary>
    void StartShines()
    {
        if (_shines == null)
        {
            _shines = new List<Shine>();
            Node.GetComponentsInChildren(_shines, includeInactive: true);
        }
        foreach (var shine in _shines)
            if (shine.IsAlive) shine.RotateShine();
    }

    void StopShines()
    {
        if (_shines == null) return;
        foreach (var shine in _shines)
            if (shine.IsAlive) shine.StopShine();
    }

    /// <summary>Whether the rows' shines turn (they turn while the shop is open).</summary>
    public bool ShinesTurning => _shines is { Count: > 0 } list && list.Exists(s => s.IsAlive && s.RotationTween.IsActive);

    /// <summary>
    /// Shared by both ways in. With fromBottom true the list starts at its lower end and runs up to
    /// the top; with false it starts at the top and runs down to the coin packs.
    /// </summary>
    void Open(bool fromBottom)
    {
        IsOpen = true;
        StartShines();
        if (Canvas != null)
        {
            Canvas.Shown = true;
            // The blocker goes with the shown canvas; Hidden and OnDestroy take it away.
            VexoRaycast.AddBlocker(this);
        }
        if (scrollRect != null) scrollRect.VerticalNormalizedPosition = fromBottom ? 0f : 1f;
        if (PanelRect != null)
        {
            var panel = PanelRect;
            // A panel at rest is put back below the screen, so opening an open shop plays the
            // slide again. After a close it is already lower and starts from there.
            if (panel.AnchoredPosition.Y >= 0f) panel.AnchoredPosition = new Vector2(0, -ScreenHeight);
            _anim = World.Tweens.To(() => panel.AnchoredPosition, v => panel.AnchoredPosition = v, Vector2.Zero, SlideSeconds)
                .SetEase(Ease.OutCubic).SetId(VexoSDK.TweenId_Persistent);
        }
        if (scrollRect != null)
        {
            var scroll = scrollRect;
            float to = fromBottom ? 1f : 0f;
            // Starts 0.2 seconds in and runs 0.7, so it goes on after the 0.35 second panel slide
            // has ended.
            _scroll = World.Tweens.To(() => scroll.VerticalNormalizedPosition, v => scroll.VerticalNormalizedPosition = v, to, 0.7f)
                .SetDelay(0.2f).SetEase(Ease.OutSine).SetId(VexoSDK.TweenId_Persistent);
        }
    }

    /// <summary>
    /// IsOpen turns false at once, while the canvas, the blocker and the shines last until Hidden
    /// runs at the end of the slide. Without a panel there is no slide to wait for and Hidden runs
    /// directly.
    /// </summary>
    void Close()
    {
        IsOpen = false;
        if (PanelRect == null)
        {
            Hidden();
            return;
        }
        var panel = PanelRect;
        _anim = World.Tweens.To(() => panel.AnchoredPosition, v => panel.AnchoredPosition = v, new Vector2(0, -2f * ScreenHeight), SlideSeconds)
            .SetEase(Ease.InSine).SetId(VexoSDK.TweenId_Persistent).OnComplete(Hidden);
    }

    void Hidden()
    {
        if (Canvas != null) Canvas.Shown = false;
        VexoRaycast.RemoveBlocker(this);
        StopShines();
    }

    void KillSlide()
    {
        // The slide is killed with complete: true instead of being dropped, since a closing slide
        // has Hidden as its completion. The scroll has no such step and is simply stopped.
        if (_anim.IsActive) _anim.Kill(complete: true);
        if (_scroll.IsActive) _scroll.Kill();
    }

    /// <summary>
    /// The shop can be destroyed while open, before Hidden has removed the blocker.
    /// </summary>
    protected override void OnDestroy() => VexoRaycast.RemoveBlocker(this);

    /// <summary>
    /// Hides the ad-free offers rather than destroying them; Relayout skips inactive rows and
    /// closes the gap. The shines turn again only if the shop is open.
    /// </summary>
    public void RemoveNoAdsItems()
    {
        StopShines();
        _noAdsSingle?.Node.SetActive(false);
        _noAdsBundle?.Node.SetActive(false);
        _noAdsHeader?.SetActive(false);
        Relayout();
        if (IsOpen) StartShines();
    }

    /// <summary>Buys a row's item; on the purchase the grant runs, then the row's follow-up.</summary>
    public void Take(IAPItem item, Action<ShopPurchaseResult> after)
    {
        // Grant sits inside the callback, so nothing is given until TryPurchase calls back, and
        // its result is handed straight to the follow-up.
        VexoSDK.TryPurchase(item, "shop", () => after(item.Grant()), null);
    }

    internal void AfterBundle(ShopPurchaseResult result)
    {
        // OpenCloseShop toggles, so without the check a shop that closed while the purchase ran
        // would open again.
        if (IsOpen) OpenCloseShop();
        ShopManager.Instance?.AnimatePurchase(result);
    }

    /// <summary>
    /// The single item is confirmed with a short text; the bundle, which carries coins and
    /// boosters, gets the icon animation.
    /// </summary>
    internal void AfterNoAds(ShopPurchaseResult result, bool single)
    {
        RemoveNoAdsItems();
        UINoAdsOfferOpenButton.DestroyOnScreen();
        if (IsOpen) OpenCloseShop();
        if (single) VexoPopupExtension.instance?.RaisePopUp(NoAdsRemovedText, 0f);
        else ShopManager.Instance?.AnimatePurchase(result);
    }

    /// <summary>Infinite-life minutes as a short text: 30M below an hour, else whole hours (90 → 1H).</summary>
    public static string LifeText(int minutes) =>
        minutes < 60 ? minutes.ToString(CultureInfo.InvariantCulture) + "M" : (minutes / 60).ToString(CultureInfo.InvariantCulture) + "H";

    /// <summary>The booster counts per type (Balloons, ParkZone, Sort); a later package of a type overwrites.</summary>
    public static int[] BoosterSlots(List<PackageBooster>? packages)
    {
        var slots = new int[3];
        if (packages == null) return slots;
        // Types outside 0 to 2 are ignored, which also keeps the index inside the array.
        foreach (var p in packages)
            if ((int)p.BoosterType is >= 0 and < 3) slots[(int)p.BoosterType] = p.BoosterCount;
        return slots;
    }

    /// <summary>Fills a row's booster cells; the block shows only with packages and boosters enabled.</summary>
    public static void ShowBoosters(Node? block, Text?[] texts, List<PackageBooster>? packages, Node? plusIcon)
    {
        bool show = packages is { Count: > 0 } && VexoSDK.GameConfig?.BoostersConfig.BoostersEnabled == true;
        block?.SetActive(show);
        plusIcon?.SetActive(!show);
        if (!show) return;
        var slots = BoosterSlots(packages);
        for (int i = 0; i < texts.Length && i < slots.Length; i++)
        {
            var t = texts[i];
            if (t == null) continue;
            bool cell = slots[i] > 0;
            // The text's parent is the cell, so the whole cell goes when its count is 0.
            t.Node.Parent?.SetActive(cell);
            if (cell) t.Content = "<size=75%>x</size>" + slots[i].ToString(CultureInfo.InvariantCulture);
        }
    }
}

public sealed class ClassicBundleView : BundleView
{
    public Text? CoinCountText, lifeMinutesText, bundleName, flagText;
    public Text?[] BoostersCountTexts = new Text?[3];
    public Node? boostersObj, plusIcon, flag;
    public Image? coinImage;
    public Button? button;
    public IAPShopClassicBundle? _bundleData;

    /// <summary>
    /// Call once per copied row: each call adds a click listener, so a second one would make one
    /// press start two purchases. Missing text or image references are skipped.
    /// </summary>
    public ClassicBundleView Fill(ShopContentController shop, IAPShopClassicBundle bundle, Color coin)
    {
        _bundleData = bundle;
        Node.Name = "ShopItem_" + bundle.ItemType;
        if (CoinCountText != null) CoinCountText.Content = bundle.CoinCount.ToString("N0", CultureInfo.InvariantCulture);
        if (lifeMinutesText != null) lifeMinutesText.Content = ShopContentController.LifeText(bundle.LifeMinutes);
        // Hides the minutes' parent when the bundle has none, so the "0M" written above isn't
        // seen.
        lifeMinutesText?.Node.Parent?.SetActive(bundle.LifeMinutes > 0);
        if (bundleName != null) bundleName.Content = bundle.ItemData?.DisplayName ?? "";
        if (coinImage != null) coinImage.Color = coin;
        flag?.SetActive(!string.IsNullOrEmpty(bundle.FlagText));
        if (flagText != null) flagText.Content = bundle.FlagText ?? "";
        ShopContentController.ShowBoosters(boostersObj, BoostersCountTexts, bundle.BoosterPackages, plusIcon);
        (button ?? Node.GetComponent<Button>())?.OnClick.AddListener(() => shop.Take(bundle, shop.AfterBundle));
        return this;
    }
}

/// <summary>
/// The coin packs as one row with a grid. Views are matched to packs by index, and views with no
/// pack or an unavailable one are destroyed.
/// </summary>
public sealed class GoldPacksBundleView : BundleView
{
    public List<GoldPackView> GoldPacks = [];
    public GridLayoutGroup? GridLayout;

    /// <summary>Shows each offered pack; false when none is.</summary>
    public bool Fill(ShopContentController shop, List<IAPShopGoldPack> packs)
    {
        // 6 packs give 3 columns, 4 or 5 give 2.
        if (GridLayout != null) GridLayout.Columns = packs.Count % 3 == 0 ? 3 : 2;
        int shown = 0;
        for (int j = 0; j < GoldPacks.Count; j++)
        {
            var view = GoldPacks[j];
            if (j < packs.Count && packs[j].TryUpdateItemData())
            {
                view.Fill(shop, packs[j], shop.CoinSprite(j));
                shown++;
            }
            else view.Node.Destroy();
        }
        // Drops the destroyed views, by their own state or their node's, so the list holds only
        // those shown.
        GoldPacks.RemoveAll(v => !v.IsAlive || v.Node is { IsAlive: false });
        if (GridLayout != null)
        {
            // The row takes the height of the packs shown, which Relayout reads afterwards to
            // place what follows.
            var rect = Node.GetComponent<UIRect>()!;
            rect.SizeDelta = new Vector2(rect.SizeDelta.X, GridLayout.HeightFor(shown));
        }
        return shown > 0;
    }
}

public sealed class GoldPackView : Component
{
    public Text? CoinCountText;
    public Image? CoinImage;
    public Button? button;
    public IAPShopGoldPack? _bundleData;

    /// <summary>
    /// Like the other rows, fill it once, because the click listener is added here.
    /// </summary>
    public void Fill(ShopContentController shop, IAPShopGoldPack pack, Color coin)
    {
        _bundleData = pack;
        Node.Name = "ShopItem_" + pack.ItemType;
        if (CoinCountText != null) CoinCountText.Content = pack.CoinCount.ToString("N0", CultureInfo.InvariantCulture);
        if (CoinImage != null) CoinImage.Color = coin;
        (button ?? Node.GetComponent<Button>())?.OnClick.AddListener(() => shop.Take(pack, shop.AfterBundle));
    }
}

/// <summary>
/// The bundle's follow-up is AfterNoAds with single false, so buying it also hides the ad-free rows
/// of the shop.
/// </summary>
public sealed class NoAdsBundleView : BundleView
{
    public Text? HeaderText, CoinCountText, FlagTextField;
    public Text?[] BoostersCountTexts = new Text?[3];
    public Node? boostersObj, plusIcon, Flag;
    public Button? button;
    public IAPNoAdsBundle? _bundleData;

    public NoAdsBundleView Fill(ShopContentController shop, IAPNoAdsBundle bundle)
    {
        _bundleData = bundle;
        Node.Name = "ShopItem_" + bundle.ItemType;
        if (HeaderText != null) HeaderText.Content = bundle.ItemData?.DisplayName ?? "";
        if (CoinCountText != null) CoinCountText.Content = bundle.CoinCount.ToString("N0", CultureInfo.InvariantCulture);
        Flag?.SetActive(!string.IsNullOrEmpty(bundle.FlagText));
        if (FlagTextField != null) FlagTextField.Content = bundle.FlagText ?? "";
        ShopContentController.ShowBoosters(boostersObj, BoostersCountTexts, bundle.BoosterPackages, plusIcon);
        (button ?? Node.GetComponent<Button>())?.OnClick.AddListener(() => shop.Take(bundle, r => shop.AfterNoAds(r, single: false)));
        return this;
    }
}

public sealed class NoAdsSingleView : BundleView
{
    public Text? HeaderText;
    public Button? button;
    public IAPNoAdsSingle? _bundleData;

    public NoAdsSingleView Fill(ShopContentController shop, IAPNoAdsSingle item)
    {
        _bundleData = item;
        Node.Name = "ShopItem_" + item.ItemType;
        if (HeaderText != null) HeaderText.Content = item.ItemData?.DisplayName ?? "";
        (button ?? Node.GetComponent<Button>())?.OnClick.AddListener(() => shop.Take(item, r => shop.AfterNoAds(r, single: true)));
        return this;
    }
}

/// <summary>The shop button: it pulses its colour while shown and opens or closes the shop.</summary>
public partial class ShopButton : VexoObjectElement
{
    static ShopButton? _instance;

    static ShopButton() => GameStatics.Register(() => _instance = null);

    public static ShopButton? Instance => _instance != null && _instance.IsAlive ? _instance : null;

    public Image? Image;
    public ShopManager? _shopManager;
    Tween _colorTween;
    /// <summary>
    /// The image's colour at creation, kept as the pulse's base and restored when the pulse stops.
    /// </summary>
    Color _defaultColor;

    protected override void OnCreate()
    {
        _instance = this;
        _shopManager ??= ShopManager.Instance ?? World.FindFirstOfType<ShopManager>();
        if (Image != null) _defaultColor = Image.Color;
        // Shrunk to nothing instead of switched off, so the node itself stays active.
        if (VexoSDK.CreativeModeConfig is { IsActive: true, AllowShopButton: false }) Transform.LocalScale = Vector3.Zero;
        Node.GetComponent<Button>()?.OnClick.AddListener(OpenCloseShop);
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    public override void OnShown()
    {
        if (Image == null) return;
        if (_colorTween.IsActive) _colorTween.Kill();
        var image = Image;
        // Back to the base colour, since a killed pulse may leave the image in between.
        image.Color = _defaultColor;
        // Each channel rises by 0.25: red 0.6 pulses toward 0.85.
        var target = new Color(_defaultColor.R + 0.25f, _defaultColor.G + 0.25f, _defaultColor.B + 0.25f, _defaultColor.A + 0.25f);
        // Loops without end, so OnHidden has to kill it.
        _colorTween = World.Tweens.To(() => image.Color, c => image.Color = c, target, 1f)
            .SetEase(VexoCurves.Breath).SetLoops(-1, LoopType.Restart).SetId(VexoSDK.TweenId_Persistent);
    }

    public override void OnHidden()
    {
        if (_colorTween.IsActive) _colorTween.Kill();
        if (Image != null) Image.Color = _defaultColor;
    }

    public void OpenCloseShop() => (_shopManager ?? ShopManager.Instance)?.OnShopButtonPressed();

    /// <summary>Short of coins: the shop at its coin section when a shop button can open it, else the toast.</summary>
    public static void OpenCoinsOrToast(string message)
    {
        var content = ShopManager.Instance?.ShopContentController;
        if (Instance != null && content != null)
        {
            VexoSDK.CustomEvent(CustomEventType.ShopOpened, VexoParams.New().Add("source", ShopContentController.AutoLand));
            content.OpenShopCoinsSection();
            return;
        }
        VexoPopupExtension.instance?.RaisePopUp(message, 0f);
    }
}

/// <summary>After a purchase: the icons of what was granted fly to their counters, which punch as they land.</summary>
public sealed class ShopResultAnimator : Component
{
    static ShopResultAnimator? _instance;

    static ShopResultAnimator() => GameStatics.Register(() => _instance = null);

    public static ShopResultAnimator? Instance => _instance != null && _instance.IsAlive ? _instance : null;

    public Node? CoinTarget, HeartTarget;
    public Node?[] BoosterTargets = new Node?[3];
    /// <summary>The icons: coins, boosters by type, hearts; copied for each animation.</summary>
    public Node? ImageSetTemplate;
    public Canvas? Canvas;
    public Button? _closeButton;
    Node? _imageSet;

    public bool IsShown => Canvas != null && Canvas.Shown;

    /// <summary>
    /// Called by ShopManager.OnCreate; Instance gives nothing before that. Scale 0 is the state
    /// Animate grows from.
    /// </summary>
    public void Initialize()
    {
        _instance = this;
        _closeButton ??= Node.GetComponentInChildren<Button>(includeInactive: true);
        if (_closeButton != null)
        {
            _closeButton.Interactable = false;
            _closeButton.OnClick.AddListener(ClosePopup);
        }
        if (Canvas != null) Canvas.Shown = false;
        Transform.LocalScale = Vector3.Zero;
    }

    public void Animate(ShopPurchaseResult result)
    {
        // Closing stays blocked until the sequence completes.
        if (_closeButton != null) _closeButton.Interactable = false;
        // A result that comes while another is playing replaces its icons.
        if (_imageSet is { IsAlive: true }) _imageSet.Destroy();
        if (ImageSetTemplate == null) return;
        var set = World.Instantiate(ImageSetTemplate, Node);
        set.SetActive(true);
        _imageSet = set;
        // The template's groups are found by these names; a missing group is left out of the
        // animation.
        var coins = set.FindChild("CoinImages");
        var hearts = set.FindChild("HeartImages");
        var boosters = set.FindChild("BoosterImages");
        coins?.SetActive(result.Coins > 0);
        hearts?.SetActive(result.LifeMinutes > 0);
        bool boostersOn = VexoSDK.GameConfig?.BoostersConfig.BoostersEnabled == true && result.Boosters.Count > 0;
        boosters?.SetActive(boostersOn);
        var slots = ShopContentController.BoosterSlots([.. result.Boosters]);
        // The children of BoosterImages have to be in BoosterType order, as slot i decides child
        // i.
        if (boosters != null)
            for (int i = 0; i < boosters.ChildCount && i < slots.Length; i++) boosters.GetChild(i).SetActive(slots[i] > 0);

        if (Canvas != null) Canvas.Shown = true;
        VexoRaycast.AddBlocker(this);
        var tweens = World.Tweens;
        var seq = tweens.Sequence().SetEase(Ease.Linear).SetId(VexoSDK.TweenId_Persistent);
        seq.Append(tweens.Scale(Node, 1f, 0.5f));
        // The flights start when the 0.5 second growth of the node ends.
        float at = 0.5f;
        if (result.Coins > 0) FlyAll(seq, coins, CoinTarget, at);
        if (boostersOn && boosters != null)
            for (int i = 0; i < boosters.ChildCount && i < BoosterTargets.Length; i++)
                if (slots[i] > 0) FlyAll(seq, boosters.GetChild(i), BoosterTarget(i), at);
        if (result.LifeMinutes > 0) FlyAll(seq, hearts, HeartTarget, at);
        // The copy is removed only after the last icon has landed; a later Animate may already
        // have destroyed it.
        seq.OnComplete(() =>
        {
            if (set.IsAlive) set.Destroy();
            if (_closeButton != null) _closeButton.Interactable = true;
        });
    }

    /// <summary>Booster icons fly to the bar's button of their kind; an authored target stands in where there is no bar.</summary>
    public Node? BoosterTarget(int type) =>
        UIBoosters.Instance?.GetBoosterButton((BoosterType)type)?.Node ?? BoosterTargets[type];

    /// <summary>
    /// Sends all images of a group to the target together: with at 0.5 they swell from 0.5 to 0.7
    /// and move from 0.6 to 0.8, so the two overlap. Without a group or a target there is no
    /// flight. The target's position is read now, while the sequence is built.
    /// </summary>
    void FlyAll(Sequence seq, Node? group, Node? target, float at)
    {
        if (group == null || target == null) return;
        var tweens = World.Tweens;
        var images = new List<Node>();
        CollectImages(group, images);
        foreach (var image in images)
        {
            var node = image;
            seq.Insert(at, tweens.Scale(node, 3f, 0.2f).SetEase(VexoCurves.Breath));
            seq.Insert(at + 0.1f, tweens.Move(node, target.Transform.Position, 0.2f).SetEase(Ease.InSine).OnComplete(() =>
            {
                node.SetActive(false);
                // Each landing icon punches the target, which may have been destroyed in the
                // meantime.
                if (target.IsAlive) tweens.PunchScale(target, new Vector3(0.3f), 0.1f, 3, 1f).SetId(VexoSDK.TweenId_Persistent);
                VexoAudio.Play(VexoAudio.lib.ShopResultCollect);
            }));
        }
    }

    /// <summary>
    /// A node with an Image is taken whole and its children aren't searched, so an icon made of
    /// nested images flies as one.
    /// </summary>
    static void CollectImages(Node group, List<Node> into)
    {
        if (group.GetComponent<Image>() != null) { into.Add(group); return; }
        foreach (var child in group.Children) CollectImages(child, into);
    }

    /// <summary>
    /// The canvas and the blocker go only when the shrink has ended, which leaves the scale at 0
    /// for the next Animate.
    /// </summary>
    public void ClosePopup()
    {
        VexoAudio.Play(VexoAudio.lib.Click);
        World.Tweens.Scale(Node, 0f, 0.3f).SetEase(Ease.InSine).SetId(VexoSDK.TweenId_Persistent).OnComplete(() =>
        {
            if (Canvas != null) Canvas.Shown = false;
            VexoRaycast.RemoveBlocker(this);
        });
    }

    protected override void OnDestroy()
    {
        VexoRaycast.RemoveBlocker(this);
        if (_instance == this) _instance = null;
    }
}

/// <summary>
/// The fail screen's offer pack: coins and boosters bought through the store; once bought the level continues for
/// free and the result animation shows what came.
/// </summary>
public class EgoOfferPack : Component
{
    public Text? CoinCountText, FlagText;
    public Text?[] BoostersCountTexts = new Text?[3];
    public Node? boostersObj;
    public Node? Shine;
    public Button? button;
    public IAPEgoOfferPack? _bundleData;
    public FailScreen? _failScreen;
    Tween _shine;

    /// <summary>The pack shown; none until the fail screen fills it.</summary>
    public IAPEgoOfferPack? Pack => _bundleData;

    /// <summary>
    /// The listener is added here and not in UpdateView, so the pack can be changed repeatedly
    /// without piling up listeners.
    /// </summary>
    protected override void OnCreate() => (button ?? Node.GetComponent<Button>())?.OnClick.AddListener(OnPressed);

    public void UpdateView(IAPEgoOfferPack? pack)
    {
        // Null is stored too: the old texts stay, but OnPressed then does nothing.
        _bundleData = pack;
        if (pack == null) return;
        Node.Name = "OfferPack_" + pack.ItemType;
        if (CoinCountText != null) CoinCountText.Content = pack.CoinCount.ToString("N0", CultureInfo.InvariantCulture);
        FlagText?.Node.Parent?.SetActive(!string.IsNullOrEmpty(pack.FlagText));
        if (FlagText != null) FlagText.Content = pack.FlagText ?? "";
        ShopContentController.ShowBoosters(boostersObj, BoostersCountTexts, pack.BoosterPackages, null);
    }

    protected override void OnEnable()
    {
        // One full turn in 6 seconds, repeated without end; the check keeps a second tween from
        // starting on the same node.
        if (Shine != null && !_shine.IsActive)
            _shine = World.Tweens.LocalRotate(Shine, new Vector3(0, 0, -360f), 6f, RotateMode.Beyond360).SetEase(Ease.Linear).SetLoops(-1);
    }

    protected override void OnDisable()
    {
        if (_shine.IsActive) _shine.Kill();
    }

    public void OnPressed()
    {
        // Pack and screen are held in locals, so the callback grants what was pressed even if
        // UpdateView has changed the field by then.
        var pack = _bundleData;
        if (pack == null) return;
        var screen = _failScreen;
        VexoSDK.TryPurchase(pack, "fail_offer", () =>
        {
            var result = pack.Grant();
            // The purchase may finish after this component is gone; the grant and the steps below
            // still run.
            if (IsAlive) Node.SetActive(false);
            screen?.OnOfferPressedFree();
            ShopManager.Instance?.AnimatePurchase(result);
        }, null);
    }
}
