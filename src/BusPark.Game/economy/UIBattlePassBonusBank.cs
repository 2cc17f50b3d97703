/*
 * Shows the season's bonus bank: a fixed explanation line, the stored and maximum coins, and a
 * locked or unlocked picture that depends on the ticket. UpdateUI paints a snapshot without
 * movement, while UpdateCoinStorageText can also punch the number and play a sound when coins
 * land. The running punch is kept in a field so that coins arriving during it change the text
 * without starting a second one.
 */
using System.Globalization;
using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Tweening;
using BusPark.Engine.UI;
using BusPark.Game.Services;
using BusPark.Game.UI;

namespace BusPark.Game.Economy;

/// <summary>The bonus bank panel of the season-pass screen: what a bank step saves, the coins in the vault, and
/// whether the ticket unlocks them.</summary>
public class UIBattlePassBonusBank : BaseVexoUIElement
{
    public const int BankTweenId = 456;

    public Text? CoinStorageText;
    public Node? LockVisuals;
    public Node? UnlockVisuals;
    public Text? UnlockedText;
    Tween _punchTween;

    protected override void OnElementStarted()
    {
        base.OnElementStarted();
        var config = VexoBattlePassManager.Config;
        if (UnlockedText != null)
            UnlockedText.Content = string.Format(CultureInfo.InvariantCulture,
                "For every {0} tickets you put in the bank, save {1} coins. Get all the coins in the vault at the end of the season.",
                config.BonusBankTokensPerStep, config.BonusBankCoinsPerStep);
    }

    public void UpdateUI(BattlePassSnapshot targetInfo)
    {
        UpdateCoinStorageText(targetInfo.CurrentBankCoinCount, targetInfo.MaxBonusBankCoinCount, false, 1f);
        LockVisuals?.SetActive(!targetInfo.HasPurchasedTicket);
        UnlockVisuals?.SetActive(targetInfo.HasPurchasedTicket);
    }

    /// <summary>
    /// Digits are grouped by the player's culture: 1500 of 10000 reads "1,500 / 10,000" in US
    /// English.
    /// </summary>
    public static string CoinStorageLine(int coinCount, int maxCoinCount) =>
        string.Format(CultureInfo.CurrentCulture, "{0:N0} / {1:N0}<br>Coins", coinCount, maxCoinCount);

    public void UpdateCoinStorageText(int coinCount, int maxCointCount, bool animate, float animSpeed)
    {
        if (CoinStorageText == null) return;
        CoinStorageText.Content = CoinStorageLine(coinCount, maxCointCount);
        // The text is already set by now, so skipping the punch loses no coins from the display.
        if (!animate || (_punchTween.IsActive && _punchTween.IsPlaying)) return;
        var node = CoinStorageText.Node;
        // Back to full size first, so a scale left by an interrupted punch does not become the
        // base of this one.
        node.Transform.LocalScale = Vector3.One;
        _punchTween = World.Tweens.PunchScale(node, new Vector3(0.45f), 0.3f, 4, 1f)
            .SetEase(Ease.InBounce)
            .SetId(BankTweenId)
            .SetTimeScale(animSpeed)
            .OnComplete(() => { if (node.IsAlive) node.Transform.LocalScale = Vector3.One; });
        VexoAudio.Play(VexoAudio.lib.CurrencyFly);
    }
}
