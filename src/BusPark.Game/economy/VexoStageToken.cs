/*
 * Spending, buying and granting all end in StoreAndRaise, which writes the shared TokenCount and
 * raises a side-currency event when the number moved. TrySpend needs a live wallet component and
 * writes through its Set, while Add falls back to the static path when there is none. TryBuy takes
 * the coins first and only then grants tokens through Add. Custom events carry the level and
 * stage, and transactions carry the signed change with the new total.
 */
using BusPark.Engine;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Services;

namespace BusPark.Game.Economy;

/// <summary>
/// The stage-token wallet: one token retries a failed stage of a challenge level instead of the whole level. Packs
/// are bought for coins. Spending needs the scene's wallet; the stored count works without it.
/// </summary>
public partial class VexoStageToken : Component
{
    public const CurrencyType Type = CurrencyType.StageToken;

    static VexoStageToken? _instance;

    static VexoStageToken() => GameStatics.Register(() => _instance = null);

    /// <summary>
    /// A destroyed wallet may still sit in the field, so the IsAlive test turns it into null for
    /// callers.
    /// </summary>
    public static VexoStageToken? Instance => _instance != null && _instance.IsAlive ? _instance : null;

    protected override void OnCreate() => _instance = this;

    protected override void OnDestroy()
    {
        // Clears the field only while it still points here, so the late destruction of an old
        // wallet leaves a newer one in place.
        if (_instance == this) _instance = null;
    }

    /// <summary>The running stage counted from 1 in a challenge level, else 0.</summary>
    static int CurrentStage
    {
        get
        {
            var level = LevelControllerBase.Instance;
            // ActiveStage counts from 0, so the first stage is reported as 1 and 0 stays free to
            // mean no stage mode.
            return level != null && level.IsStageModeActive ? level.ActiveStage + 1 : 0;
        }
    }

    static VexoParams StageParams() => VexoParams.New()
        .Add("level", LevelManager.InfiniteLevelNumber)
        .Add("level_id", LevelManager.CurrentLevelName)
        .Add("stage", CurrentStage);

    public static bool TrySpend(int cost, string source)
    {
        var wallet = Instance;
        if (wallet == null) return false;
        // A free spend succeeds without sound, event or write, but only after a wallet was found.
        if (cost <= 0) return true;
        int count = TokenCount;
        // With 2 tokens and a cost of 3 the difference is -1 and the spend is refused. Developer
        // mode lets it through, leaving 0 tokens and recording no transaction. The long keeps the
        // subtraction from wrapping.
        if (count - (long)cost < 0)
        {
            VexoAudio.Play(VexoAudio.lib.CurrencyNotEnough);
            if (!VexoSDK.IsDeveloperMode) return false;
            PlayFirst(VexoAudio.lib.CurrencySpend);
            wallet.Set(0);
        }
        else
        {
            PlayFirst(VexoAudio.lib.CurrencySpend);
            wallet.Set(count - cost);
            VexoSDK.Transaction("Stage_Token", -cost, count - cost, source);
        }
        VexoSDK.CustomEvent(CustomEventType.RetryStageTokenUsed, StageParams());
        return true;
    }

    /// <summary>Buys a pack of tokens for coins; the message says why it failed or that it worked.</summary>
    public static bool TryBuy(int amount, int cost, string source, out string message)
    {
        if (cost < 0 || amount <= 0)
        {
            message = "Invalid purchase amount.";
            return false;
        }
        // The leading number of the label is the coin cost, not the token amount: a cost of 50
        // gives "50xStageToken".
        bool paid = VexoCoins.TrySpend(cost, string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}x{1}", cost, nameof(CurrencyType.StageToken)));
        var bag = StageParams();
        if (!paid)
        {
            VexoSDK.CustomEvent(CustomEventType.RetryStageTokenCannotAfford, bag);
            message = "Not enough coins!";
            return false;
        }
        VexoSDK.CustomEvent(CustomEventType.RetryStageTokenPurchased, bag.Add("count", amount));
        message = "Purchase successful.";
        Add(amount, false, source);
        return true;
    }

    public static void Add(int amount, bool isSilent, string source)
    {
        if (amount <= 0) return;
        int total = VexoCoins.SaturatingAdd(TokenCount, amount);
        var wallet = Instance;
        if (wallet != null) wallet.Set(total);
        else StoreAndRaise(total);
        if (!isSilent) PlayFirst(VexoAudio.lib.CurrencyEarn);
        VexoSDK.Transaction("Stage_Token", amount, total, source);
    }

    /// <summary>A developer button's single token.</summary>
    public static void Add_Test() => Add(1, false, "none");

    public void Set(int tokens) => StoreAndRaise(tokens);

    static void StoreAndRaise(int tokens)
    {
        // The old count must be read before the write, or the comparison below would find no
        // change. Storing an equal count raises nothing.
        int old = TokenCount;
        TokenCount = tokens;
        if (tokens > old) EventManager.RaiseOnSideCurrencyIncreased(Type);
        else if (tokens < old) EventManager.RaiseOnSideCurrencyDecreased(Type);
    }

    static void PlayFirst(VexoSoundClip[] clips)
    {
        if (clips.Length > 0) VexoAudio.Play(clips[0]);
    }
}
