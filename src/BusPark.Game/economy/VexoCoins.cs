using System.Globalization;
using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Tweening;
using BusPark.Engine.UI;
using BusPark.Game.Foundation;
using BusPark.Game.Services;
using BusPark.Game.UI;

namespace BusPark.Game.Economy;

/// <summary>
/// The coin wallet. The balance is a stored value the statics book into; the scene's component owns the counter,
/// the currency events and the flying coins. Without a scene wallet nothing can be spent.
/// </summary>
public partial class VexoCoins : Component
{
    public const int FlightTweenId = VexoSDK.TweenId_Persistent;

    public static VexoCoins? instance;

    /// <summary>What the counter shows now; silently added coins are not in it until the flight lands.</summary>
    public static int LastVisibleCoins;

    static VexoCoins() => GameStatics.Register(() =>
    {
        instance = null;
        LastVisibleCoins = 0;
    });

    public Text? CoinsText;
    /// <summary>The counter's coin; flying coins end at its world position.</summary>
    public Image? currencyIcon;
    /// <summary>Copied once per flying coin; kept inactive.</summary>
    public Image? currencyIconTemplate;

    Action? _refresh;

    protected override void OnCreate()
    {
        instance = this;
        if (EconomyVersion <= 0)
        {
            int initial = VexoSDK.GameEconomy?.CoinEconomy.InitialCoins ?? 0;
            CoinsData = initial;
            VexoSDK.Transaction("Coin", initial, initial, "Free Coins");
            EconomyVersion = 1;
        }
        var creative = VexoSDK.CreativeModeConfig;
        if (creative is { IsActive: true, AllowCoinIndicator: false }) Transform.LocalScale = Vector3.Zero;
        VexoSDK.LevelAnalyticsData.Set(LevelAnalyticType.CoinsLeft, CoinsData);
        _refresh = () => UpdateCoinsText(CoinsData);
        VexoSDK.OnAnyCollectibleClaimed += _refresh;
    }

    protected override void OnStart() => UpdateCoinsText(CoinsData);

    protected override void OnDestroy()
    {
        if (_refresh != null) VexoSDK.OnAnyCollectibleClaimed -= _refresh;
        if (instance == this) instance = null;
    }

    /// <summary>Spends the cost when the balance covers it; a cost of 0 or less is free.</summary>
    public static bool TrySpend(int cost, string source)
    {
        var wallet = instance;
        if (wallet == null) return false;
        if (cost <= 0) return true;
        int balance = CoinsData;
        if (balance - (long)cost < 0)
        {
            VexoAudio.Play(VexoAudio.lib.CurrencyNotEnough);
            if (!VexoSDK.IsDeveloperMode) return false;
            PlayFirst(VexoAudio.lib.CurrencySpend);
            wallet.Set(0);
            return true;
        }
        int total = balance - cost;
        wallet.Set(total);
        PlayFirst(VexoAudio.lib.CurrencySpend);
        VexoSDK.LevelAnalyticsData.Set(LevelAnalyticType.CoinsLeft, total);
        VexoSDK.LevelAnalyticsData.Add(LevelAnalyticType.CoinsUsed, cost);
        VexoSDK.Transaction("Coin", -cost, total, source);
        return true;
    }

    /// <summary>
    /// Books coins. Silent stores only the balance, so a following <see cref="UpdateCoinsTextAnimated"/> counts the
    /// counter up to it; otherwise the counter and the events follow at once. The balance saturates at the int limit.
    /// </summary>
    public static void Add(int amount, bool isSilent, string source)
    {
        if (amount <= 0) return;
        int total = SaturatingAdd(CoinsData, amount);
        if (isSilent) CoinsData = total;
        else
        {
            if (instance != null) instance.Set(total);
            else StoreAndRaise(total);
            PlayFirst(VexoAudio.lib.CurrencyEarn);
        }
        VexoSDK.LevelAnalyticsData.Set(LevelAnalyticType.CoinsLeft, total);
        VexoSDK.Transaction("Coin", amount, total, source);
    }

    public static int SaturatingAdd(int balance, int amount) => (int)Math.Clamp((long)balance + amount, int.MinValue, int.MaxValue);

    /// <summary>Stores the balance, shows it and raises the matching currency event.</summary>
    public void Set(int coins)
    {
        int old = CoinsData;
        CoinsData = coins;
        UpdateCoinsText(coins);
        RaiseChange(old, coins);
    }

    static void StoreAndRaise(int coins)
    {
        int old = CoinsData;
        CoinsData = coins;
        RaiseChange(old, coins);
    }

    static void RaiseChange(int old, int coins)
    {
        if (coins > old) EventManager.RaiseOnMainCurrencyIncreased();
        else if (coins < old) EventManager.RaiseOnMainCurrencyDecreased();
    }

    public void UpdateCoinsText(int coins)
    {
        LastVisibleCoins = coins;
        if (CoinsText != null) CoinsText.Content = FormatCurrency(coins);
    }

    /// <summary>
    /// Flies coins from a point into the counter, stepping it towards the stored balance as they land; the callback
    /// runs when the last one lands, then the counter shows the exact balance. With nothing new to show (or no
    /// wallet) the callback runs at once, so a flow waiting on it never stalls.
    /// </summary>
    public static void UpdateCoinsTextAnimated(int coinSpritesCount, Vector3 generationPosition, float maxRadius, Action? callback)
    {
        var wallet = instance;
        if (wallet == null || LastVisibleCoins == CoinsData || coinSpritesCount <= 0)
        {
            callback?.Invoke();
            return;
        }
        wallet.Fly(coinSpritesCount, generationPosition, maxRadius, callback);
    }

    void Fly(int count, Vector3 origin, float maxRadius, Action? callback)
    {
        int from = LastVisibleCoins;
        var target = currencyIcon != null ? currencyIcon.Transform.Position : Transform.Position;
        var tweens = World.Tweens;
        Span<Vector3> points = stackalloc Vector3[2];
        for (int i = 0; i < count; i++)
        {
            var copy = MakeCoin(origin);
            var r = World.Random.InsideUnitCircle;
            points[0] = new Vector3(origin.X + r.X * maxRadius, origin.Y + r.Y * maxRadius, origin.Z);
            points[1] = target;
            float fraction = Math.Clamp((float)i / count, 0f, 1f);
            bool last = i == count - 1;
            var seq = tweens.Sequence().SetId(FlightTweenId).SetDelay(i * 0.05f);
            var path = tweens.Path(copy, points, 0.5f + i * 0.01f, PathType.CatmullRom).SetEase(Ease.InOutSine)
                .OnComplete(() =>
                {
                    if (IsAlive)
                    {
                        double step = from + (double)fraction * (CoinsData - (double)from);
                        ShowStep((int)Math.Round(step, MidpointRounding.ToEven));
                    }
                    PlayFirst(VexoAudio.lib.CurrencyEarn);
                    if (copy.IsAlive) copy.Destroy();
                });
            seq.Append(path);
            seq.Join(tweens.Scale(copy, 0.5f, 0.1f).SetEase(Ease.OutSine).OnComplete(() => VexoAudio.Play(VexoAudio.lib.CurrencyFly)));
            if (last)
                seq.OnComplete(() =>
                {
                    callback?.Invoke();
                    if (IsAlive) UpdateCoinsText(CoinsData);
                });
        }
    }

    void ShowStep(int shown)
    {
        LastVisibleCoins = shown;
        if (CoinsText != null) CoinsText.Content = FormatCurrency(shown);
    }

    Node MakeCoin(Vector3 origin)
    {
        Node copy;
        if (currencyIconTemplate != null) copy = World.Instantiate(currencyIconTemplate.Node, Node);
        else
        {
            copy = World.CreateNode("FlyingCoin", Node);
            copy.AddComponent<UIRect>();
        }
        copy.SetActive(true);
        copy.GetComponent<UIRect>()?.ForceLayout();
        copy.Transform.Position = origin;
        copy.Transform.LocalRotation = Quaternion.Identity;
        copy.Transform.LocalScale = Vector3.Zero;
        return copy;
    }

    static void PlayFirst(VexoSoundClip[] clips)
    {
        if (clips.Length > 0) VexoAudio.Play(clips[0]);
    }

    /// <summary>Short text of an amount: 9998, 10.0K, 10K, 12.35K, 1.5M, 2.5B.</summary>
    public static string FormatCurrency(float currency)
    {
        var invariant = CultureInfo.InvariantCulture;
        float value;
        string suffix;
        if (currency >= 1_000_000_000f) { value = currency / 1e9f; suffix = "B"; }
        else if (currency >= 1_000_000f) { value = currency / 1e6f; suffix = "M"; }
        else if (currency >= 9999f) { value = currency / 1000f; suffix = "K"; }
        else return currency.ToString(invariant);
        if (value == MathF.Round(value, MidpointRounding.ToEven)) return value.ToString("0", invariant) + suffix;
        var text = value.ToString("F2", invariant);
        if (text.EndsWith('0')) text = value.ToString("F1", invariant);
        return text + suffix;
    }
}
