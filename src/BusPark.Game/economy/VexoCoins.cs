using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.UI;
using BusPark.Game.Foundation;
using BusPark.Game.Services;

namespace BusPark.Game.Economy;

/// <summary>
/// The scene's coin wallet: books coins into the stored balance and animates the counter towards it. Without a scene
/// wallet the stored balance still works.
/// </summary>
public partial class VexoCoins : Component
{
    public static VexoCoins? instance;

    static VexoCoins() => GameStatics.Register(() => instance = null);

    /// <summary>The counter text; it lags the stored balance until the coin flight lands.</summary>
    public Text? CoinText;
    int _shownCoins;

    /// <summary>The balance the counter shows.</summary>
    public int ShownCoins => _shownCoins;

    protected override void OnCreate()
    {
        instance = this;
        _shownCoins = CoinsData;
        RefreshText();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>A balance plus a gain, held at <see cref="int.MaxValue"/> instead of wrapping to a negative balance.</summary>
    public static int SaturatingAdd(int balance, int amount) => (int)Math.Clamp((long)balance + amount, int.MinValue, int.MaxValue);

    /// <summary>Books coins; silent books only the balance, otherwise the counter follows at once.</summary>
    public void Add(int amount, bool isSilent, string source)
    {
        if (amount <= 0) return;
        int total = SaturatingAdd(CoinsData, amount);
        CoinsData = total;
        if (!isSilent)
        {
            _shownCoins = total;
            RefreshText();
            PlayEarnSound();
        }
        EventManager.RaiseOnMainCurrencyIncreased();
        VexoSDK.LevelAnalyticsData.Set(LevelAnalyticType.CoinsLeft, total);
        VexoSDK.Transaction("Coin", amount, total, source);
    }

    /// <summary>Spends the cost when the balance covers it; a cost of 0 or less is free.</summary>
    public bool TrySpend(int cost, string source)
    {
        if (cost <= 0) return true;
        int balance = CoinsData;
        if (balance < cost)
        {
            VexoAudio.Play(VexoAudio.lib.CurrencyNotEnough);
            return false;
        }
        balance -= cost;
        CoinsData = balance;
        _shownCoins = balance;
        RefreshText();
        EventManager.RaiseOnMainCurrencyDecreased();
        VexoSDK.Transaction("Coin", -cost, balance, source);
        return true;
    }

    /// <summary>
    /// Flies coins to the counter and steps it to the stored balance; the callback runs when the last one lands, and
    /// at once when the counter already shows the balance, so a flow waiting on it never stalls.
    /// </summary>
    public void UpdateCoinsTextAnimated(int coinSpritesCount, Vector3 generationPosition, float maxRadius, Action? callback)
    {
        int target = CoinsData;
        if (_shownCoins == target || coinSpritesCount <= 0)
        {
            _shownCoins = target;
            RefreshText();
            callback?.Invoke();
            return;
        }
        int from = _shownCoins;
        float last = 0.05f * (coinSpritesCount - 1) + 0.5f + 0.01f * coinSpritesCount;
        for (int i = 1; i <= coinSpritesCount; i++)
        {
            int step = from + (int)((long)(target - from) * i / coinSpritesCount);
            float at = 0.05f * (i - 1) + 0.5f + 0.01f * i;
            World.Tweens.DelayedCall(at, () =>
            {
                if (!IsAlive) return;
                _shownCoins = step;
                RefreshText();
                PlayEarnSound();
            }).SetId(VexoSDK.TweenId_Persistent);
        }
        World.Tweens.DelayedCall(last, () =>
        {
            if (IsAlive)
            {
                _shownCoins = CoinsData;
                RefreshText();
            }
            callback?.Invoke();
        }).SetId(VexoSDK.TweenId_Persistent);
    }

    static void PlayEarnSound()
    {
        var clips = VexoAudio.lib.CurrencyEarn;
        if (clips.Length > 0) VexoAudio.Play(clips[0]);
    }

    void RefreshText()
    {
        if (CoinText != null) CoinText.Content = _shownCoins.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>The lives component; none in this game so far, so the fail screen's plain restart applies.</summary>
public partial class VexoLives
{
    public static VexoLives? Instance => null;

    public int GetCurrentLifeAmount() => HeartsData;
    public void OpenGiveUpPopUp(bool showRetry, bool showLeave, bool showPlayOn) { }
}

/// <summary>The stage-token wallet; none in this game so far, so a stage retry restarts the level.</summary>
public partial class VexoStageToken
{
    public static VexoStageToken? Instance => null;

    public bool TrySpend(int amount, string source)
    {
        if (TokenCount < amount) return false;
        TokenCount -= amount;
        return true;
    }
}

/// <summary>The shop button; there is no shop yet, so offers that need it fall back to a toast.</summary>
public partial class ShopButton : Component
{
    public static ShopButton? Instance => null;
    public bool IsAllowed => false;
}

/// <summary>An offer pack's view, filled from its shop record.</summary>
public class EgoOfferPack : Component
{
    /// <summary>The pack record shown; the shop's records are not in the game yet.</summary>
    public object? Pack { get; private set; }

    public void UpdateView(object? pack) => Pack = pack;
}

/// <summary>The season pass; none in this game so far.</summary>
public partial class VexoBattlePassManager
{
    public static VexoBattlePassManager? Instance => null;

    public void TryAddTokens() { }
}
