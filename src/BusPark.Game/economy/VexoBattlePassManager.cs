/*
 * Keeps a season's progress as a step, a token count, a coin bank, a ticket flag and two claim
 * masks, held in fields and mirrored in the store. OnCreate loads them, resumes the recorded
 * season or starts the configured one, then listens for won levels and game states. Won levels
 * pass through TryAddTokens into AddTokens, which raises steps first and fills the bank after the
 * last one. TryClaimReward and TryMarkAsTicketPurchased run their check before they change
 * anything. OnUpdate hands an expired season to CompleteSeason, which pays out and clears the
 * progress.
 */
using System.Globalization;
using BusPark.Engine;
using BusPark.Engine.Json;
using BusPark.Engine.Rendering;
using BusPark.Game.Boosters;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Services;
using BusPark.Game.UI;

namespace BusPark.Game.Economy;

/// <summary>
/// Runs the season pass: starts the announced season from the unlock level, turns won levels into tokens and steps,
/// grants claims and the ticket, fills the bonus bank and, once the end date has passed and the player is home, ends
/// the season with the bank payout and every reached unclaimed reward. Its whole state lives in the store.
/// </summary>
public partial class VexoBattlePassManager : Component
{
    public const string UserClaimSource = "Vorovada Daza - User Claim";
    public const string AutoClaimSource = "Vorovada Daza - Auto Claim";
    public const string BonusBankSource = "Vorovada Daza - Bonus Bank";

    const string RecordedSeasonKey = "BATTLE_PASS_RECORDED_SEASON";
    const string LastCompletedKey = "LAST_COMPLETED_SEASON_NO";
    const string StepKey = "BATTLE_PASS_STEP";
    const string TokenKey = "BATTLE_PASS_TOKEN_COUNT";
    const string TicketKey = "BATTLE_PASS_TICKET_PURCHASED";
    const string BankKey = "BATTLE_PASS_BANK_COIN_COUNT";
    const string TicketLastKey = "BATTLE_PASS_TICKET_PURCHASED_LAST";
    const string NormalMaskKey = "BATTLE_PASS_CLAIMED_NORMAL_REWARDS";
    const string PremiumMaskKey = "BATTLE_PASS_CLAIMED_PREMIUM_REWARDS";

    static VexoBattlePassManager? _instance;
    /// <summary>
    /// Stands in while no configuration is loaded, so readers of Config need no null test for it,
    /// but they must still expect its Season to be null.
    /// </summary>
    static readonly BATTLE_PASS_CONFIG NoConfig = new() { Season = null! };

    static VexoBattlePassManager() => GameStatics.Register(() => _instance = null);

    public static VexoBattlePassManager? Instance => _instance != null && _instance.IsAlive ? _instance : null;

    public Sprite? TokenSprite;
    public Sprite? NormalChestSprite, PremiumChestSprite;
    public Sprite? CoinSprite;
    public Sprite? InfiniteLifeSprite;

    /// <summary>
    /// Null until the first state event arrives, so OnUpdate cannot end a season before the game
    /// has reported where the player is.
    /// </summary>
    GameState? _gameState;
    /// <summary>
    /// The step being worked on: 0 with no season begun, then from 1 up to MaxStep + 1, which means
    /// all steps are done. Rewards of the steps below it are the claimable ones, so at step 1 the
    /// reward of step 0 is already open.
    /// </summary>
    int _currentStep;
    int _currentTokenCount;
    bool _hasPurchasedTicket;
    int _currentBankCoinCount;
    bool _hasPurchasedTicketLastSeason;
    /// <summary>
    /// One bit per step: with the rewards of steps 0 and 3 claimed the mask is 1 + 8 = 9.
    /// </summary>
    long _claimedNormalRewardsMask;
    long _claimedPremiumRewardsMask;
    BattlePassSeasonData? _activeSeason;
    /// <summary>
    /// The subscribed delegates are kept so that OnDestroy removes the same ones; null means this
    /// component never subscribed.
    /// </summary>
    Action? _onCompleted;
    Action<GameState>? _onState;

    // ---- configuration and derived values

    public static BATTLE_PASS_CONFIG Config => VexoSDK.BattlePassConfig ?? NoConfig;
    public int UnlockLevel => Config.UnlockLevel;
    public bool IsLocked => LevelManager.InfiniteLevelNumber < UnlockLevel;
    public BattlePassSeasonData? ActiveSeason => _activeSeason;
    public bool HasActiveSeason => _activeSeason != null && !_activeSeason.IsExpired;
    public bool HasActiveSeasonAndUnlocked => HasActiveSeason && !IsLocked;
    /// <summary>
    /// Reads 0 without a running season and also while the pass is locked, so code that needs the
    /// step count of a locked or expired season must ask the season object itself.
    /// </summary>
    public int MaxStep => HasActiveSeasonAndUnlocked ? _activeSeason!.MaxStep : 0;
    public bool AllStepsCompleted => HasActiveSeasonAndUnlocked && _currentStep > MaxStep;
    /// <summary>
    /// This and the two values below fall back to a default when the configured number is zero or
    /// negative. A step size of 0 would otherwise keep the bank loop in AddTokens from ever using
    /// up its tokens.
    /// </summary>
    public int BonusBankRequiredTokensForIncreaseCoins => Config.BonusBankTokensPerStep > 0 ? Config.BonusBankTokensPerStep : 10;
    public int BonusBankCoinIncreaseCount => Config.BonusBankCoinsPerStep > 0 ? Config.BonusBankCoinsPerStep : 100;
    public int MaxBankCoinCount => Config.BonusBankMaxCoins > 0 ? Config.BonusBankMaxCoins : 5000;
    public bool IsBonusBankFull => HasActiveSeasonAndUnlocked && _currentBankCoinCount >= MaxBankCoinCount;
    public DateTime ActiveSeasonEndDateTime => HasActiveSeasonAndUnlocked ? _activeSeason!.EndDate : DateTime.MinValue;

    public int ActiveSeasonEndRemainderSeconds
    {
        get
        {
            if (!HasActiveSeasonAndUnlocked) return 0;
            // The end date's ticks are UTC as they stand.
            var seconds = (((DateTime)_activeSeason!.EndDate).Ticks - TimeManager.GetTimeUtc().Ticks) / TimeSpan.TicksPerSecond;
            // A passed end date gives 0, not a negative count, and a very distant one stops at the
            // int limit instead of overflowing.
            return (int)Math.Clamp(seconds, 0, int.MaxValue);
        }
    }

    public string TimeLeftAsString => HasActiveSeasonAndUnlocked ? CreateTimeBasedString(ActiveSeasonEndRemainderSeconds, false) : "";

    /// <summary>
    /// True when a season is running or a configured one could follow. It does not look at the
    /// unlock level, unlike HasActiveSeasonAndUnlocked. With an expired season still held, the
    /// configured one counts only if its number is higher and it has not expired.
    /// </summary>
    public bool HasReadyActiveSeason
    {
        get
        {
            if (_activeSeason != null && !_activeSeason.IsExpired) return true;
            var configured = Config.Season;
            if (configured == null) return false;
            if (_activeSeason == null) return !configured.IsExpired && GetLastCompletedSeasonNoStatic() < configured.SeasonNo;
            return _activeSeason.SeasonNo < configured.SeasonNo && !configured.IsExpired;
        }
    }

    // ---- clamping setters: each stores only a change

    public int CurrentStep
    {
        get => _currentStep;
        set
        {
            // The upper bound is one past the last step, the "all done" position: with 30 steps
            // the range is 1 to 31. With no active season MaxStep is 0, so the result is 1
            // whatever is passed in.
            value = Math.Min(Math.Max(value, 1), MaxStep + 1);
            if (value == _currentStep) return;
            _currentStep = value;
            PreferenceHelper.Set(StepKey, value);
        }
    }

    public int CurrentTokenCount
    {
        get => _currentTokenCount;
        set
        {
            value = Math.Max(value, 0);
            if (value == _currentTokenCount) return;
            _currentTokenCount = value;
            PreferenceHelper.Set(TokenKey, value);
        }
    }

    public bool HasPurchasedTicket
    {
        get => _hasPurchasedTicket;
        set
        {
            if (value == _hasPurchasedTicket) return;
            _hasPurchasedTicket = value;
            PreferenceHelper.Set(TicketKey, value);
        }
    }

    public bool HasPurchasedTicketLastSeason
    {
        get => _hasPurchasedTicketLastSeason;
        set
        {
            if (value == _hasPurchasedTicketLastSeason) return;
            _hasPurchasedTicketLastSeason = value;
            PreferenceHelper.Set(TicketLastKey, value);
        }
    }

    public int CurrentBankCoinCount
    {
        get => _currentBankCoinCount;
        set
        {
            // A bank at 4950 of 5000 that earns 100 coins ends at 5000; the excess is dropped.
            value = Math.Clamp(value, 0, MaxBankCoinCount);
            if (value == _currentBankCoinCount) return;
            _currentBankCoinCount = value;
            PreferenceHelper.Set(BankKey, value);
        }
    }

    public long ClaimedNormalRewardsMask
    {
        get => _claimedNormalRewardsMask;
        set
        {
            if (value == _claimedNormalRewardsMask) return;
            _claimedNormalRewardsMask = value;
            PreferenceHelper.Set(NormalMaskKey, value);
        }
    }

    public long ClaimedPremiumRewardsMask
    {
        get => _claimedPremiumRewardsMask;
        set
        {
            if (value == _claimedPremiumRewardsMask) return;
            _claimedPremiumRewardsMask = value;
            PreferenceHelper.Set(PremiumMaskKey, value);
        }
    }

    // ---- life cycle

    protected override void OnCreate()
    {
        // A second manager removes itself before it loads or subscribes, so a won level is not
        // counted twice. Its OnDestroy then finds null delegates and leaves the first manager's
        // _instance alone.
        if (Instance != null && Instance != this)
        {
            Node.Destroy();
            return;
        }
        _instance = this;
        // Loading comes before subscribing, so no event can change the progress before the stored
        // values are in place.
        LoadLocalValues();
        _onCompleted = TryAddTokens;
        _onState = OnGameStateChanged;
        EventManager.OnLevelCompleted += _onCompleted;
        EventManager.OnGameStateChanged += _onState;
    }

    protected override void OnDestroy()
    {
        if (_onCompleted != null) EventManager.OnLevelCompleted -= _onCompleted;
        if (_onState != null) EventManager.OnGameStateChanged -= _onState;
        if (_instance == this) _instance = null;
    }

    protected override void OnUpdate()
    {
        // An end passed mid-level waits until the player is home (or out of lives).
        if ((_gameState == GameState.Home || _gameState == GameState.OutOfLives) && _activeSeason != null && _activeSeason.IsExpired)
            CompleteSeason(_activeSeason);
    }

    void OnGameStateChanged(GameState state)
    {
        _gameState = state;
        // Covers a season that becomes startable while the game runs, for example when the player
        // reaches the unlock level and returns home.
        if (state == GameState.Home && _activeSeason == null && CanStartConfiguredSeason()) StartSeason(Config.Season);
    }

    bool CanStartConfiguredSeason()
    {
        var configured = Config.Season;
        if (configured == null || configured.IsExpired || IsLocked) return false;
        int last = GetLastCompletedSeasonNoStatic();
        // The season that was completed last is not started again, even if the configuration still
        // announces it with time left.
        return last == -1 || last != configured.SeasonNo;
    }

    protected virtual void LoadLocalValues()
    {
        BattlePassSeasonData? recorded = null;
        var text = GetRecordedSeasonJsonStatic();
        var configured = Config.Season;
        if (!string.IsNullOrEmpty(text) && configured != null)
        {
            // The recorded text is read over a clone, so the configured season is not the object
            // being overwritten.
            var template = configured.Clone();
            var result = RecordJson.Overwrite(text, template);
            if (result.Ok) recorded = template;
            else
            {
                // Only a cloud copy can write such a text: count it as the configured season and keep the progress.
                Log.Error($"The recorded season \"{text}\" is not readable; the configured season {configured.SeasonNo} is kept. {result.Error}");
                recorded = configured;
            }
        }
        // The values go straight into the fields. No season is active yet, so the CurrentStep
        // setter would clamp a stored step 7 to 1 and write that back.
        _currentStep = PreferenceHelper.Get(StepKey, 0, true);
        _currentTokenCount = PreferenceHelper.Get(TokenKey, 0, true);
        _hasPurchasedTicket = PreferenceHelper.Get(TicketKey, false, true);
        _currentBankCoinCount = PreferenceHelper.Get(BankKey, 0, true);
        _hasPurchasedTicketLastSeason = PreferenceHelper.Get(TicketLastKey, false, true);
        _claimedNormalRewardsMask = PreferenceHelper.Get(NormalMaskKey, 0L, true);
        _claimedPremiumRewardsMask = PreferenceHelper.Get(PremiumMaskKey, 0L, true);
        PreferenceHelper.Get(LastCompletedKey, -1, true);

        // For the same season number the configured data wins, so changed rewards or a changed end
        // date take effect. A different number keeps the recorded season, which must still be
        // ended and paid out before another starts.
        if (recorded != null) UpdateSeason(recorded.SeasonNo == configured!.SeasonNo ? configured : recorded);
        else if (CanStartConfiguredSeason()) StartSeason(configured!);

        // Runs last because it adds bits to the masks loaded above and needs the season's step
        // count.
        if (_activeSeason != null) FoldOlderClaimFlags(_activeSeason);
    }

    /// <summary>
    /// Moves claims stored as one key per step and track into the two masks. A true value under
    /// BATTLE_PASS_3_True_REWARD_TAKEN, for instance, sets bit 3 (value 8) of the premium mask. The
    /// keys are removed on the way, so the next load finds nothing to fold.
    /// </summary>
    void FoldOlderClaimFlags(BattlePassSeasonData season)
    {
        bool any = false;
        // Uses the season's own MaxStep, because the property reads 0 while the pass is locked and
        // would skip all steps but 0.
        for (int i = 0; i <= season.MaxStep; i++)
            foreach (var premium in new[] { false, true })
            {
                var key = string.Format(CultureInfo.InvariantCulture, "BATTLE_PASS_{0}_{1}_REWARD_TAKEN", i, premium ? "True" : "False");
                if (!PreferenceHelper.HasKey(key)) continue;
                any = true;
                bool taken = PreferenceHelper.Get(key, false);
                PreferenceHelper.RemoveKey(key);
                if (!taken) continue;
                long bit = 1L << (i & 63);
                if (premium) _claimedPremiumRewardsMask |= bit;
                else _claimedNormalRewardsMask |= bit;
            }
        if (!any) return;
        PreferenceHelper.Set(NormalMaskKey, _claimedNormalRewardsMask);
        PreferenceHelper.Set(PremiumMaskKey, _claimedPremiumRewardsMask);
    }

    /// <summary>
    /// Resumes a season: it records the data and makes it active, but leaves the step alone and
    /// raises no start event, unlike StartSeason.
    /// </summary>
    void UpdateSeason(BattlePassSeasonData season)
    {
        SetRecordedSeasonJsonStatic(RecordJson.Serialize(season));
        _activeSeason = season;
    }

    void StartSeason(BattlePassSeasonData season)
    {
        SetRecordedSeasonJsonStatic(RecordJson.Serialize(season));
        // Set before the season becomes active, when the setter's upper bound is 1, the very value
        // wanted. Tokens, bank and masks are not touched here; CompleteSeason has already cleared
        // them after an earlier season.
        CurrentStep = 1;
        _activeSeason = season;
        EventManager.RaiseOnBattlePassSeasonStarted();
        VexoElementsManager.Instance?.ForceRefreshElements();
        VexoSDK.CustomEvent(CustomEventType.BattlePassSeasonStarted, VexoParams.New()
            .Add("battle_pass_start_date", CreateRemoteDateFormatString(MonthStart(season.EndDate)))
            .Add("battle_pass_finish_date", CreateRemoteDateFormatString(season.EndDate))
            .Add("tier", _currentStep)
            .Add("battle_pass_no", season.SeasonNo)
            .Add("total_steps", season.MaxStep));
    }

    /// <summary>
    /// The reported start date is derived, not configured: a season ending on the 28th is reported
    /// as starting on the 1st of that month.
    /// </summary>
    static DateTime MonthStart(DateTime end) => new(end.Year, end.Month, 1, 0, 0, 0, end.Kind);

    // ---- tokens

    /// <summary>The tokens of the level just won (or skipped); the level number has already moved on.</summary>
    public void TryAddTokens()
    {
        if (!HasActiveSeasonAndUnlocked) return;
        // With unlock level 20, winning level 19 moves the number to 20 and earns nothing; winning
        // level 20 moves it to 21 and earns the first tokens.
        if (LevelManager.InfiniteLevelNumber <= UnlockLevel) return;
        int amount = LevelManager.CurrentLevelHardness switch
        {
            2 => Config.TokensPerSuperHardLevel,
            1 => Config.TokensPerHardLevel,
            _ => 1,
        };
        AddTokens(amount);
    }

    /// <summary>
    /// Turns tokens into steps, then into bank coins, and keeps the rest. With 3 tokens held, 4
    /// added and 5 needed, the step rises by one and 2 tokens remain. The call does nothing for
    /// amounts below 1, without a running unlocked season, or when the steps and the bank are both
    /// full.
    /// </summary>
    public void AddTokens(int amount)
    {
        if (amount < 1 || !HasActiveSeasonAndUnlocked || (AllStepsCompleted && IsBonusBankFull)) return;
        // Taken before the first change, since listeners receive the old and the new state as a
        // pair.
        var old = GetSnapshot();
        // Summed as a long, so a large amount cannot overflow into a negative count.
        long tokens = (long)_currentTokenCount + amount;
        // One large amount can finish several steps. The requirement is asked again for each step,
        // as it may differ, and the loop stops after the last step so that the remainder goes to
        // the bank.
        while (_currentStep <= MaxStep && tokens >= GetRequiredTokensToCompleteCurrentStep())
        {
            tokens -= GetRequiredTokensToCompleteCurrentStep();
            CurrentStep = _currentStep + 1;
            SendTicketEvent(CustomEventType.BattlePassStepUnlocked);
        }
        if (AllStepsCompleted)
        {
            if (IsBonusBankFull) tokens = 0;
            else
            {
                // With the default sizes, 25 tokens become 200 coins and 5 tokens stay for the
                // next increase.
                while (tokens >= BonusBankRequiredTokensForIncreaseCoins && !IsBonusBankFull)
                {
                    tokens -= BonusBankRequiredTokensForIncreaseCoins;
                    CurrentBankCoinCount = (int)Math.Min((long)_currentBankCoinCount + BonusBankCoinIncreaseCount, int.MaxValue);
                }
                if (IsBonusBankFull)
                {
                    // A full bank takes nothing more, so leftover tokens are dropped. The event
                    // goes out once, because later calls return at the first test.
                    tokens = 0;
                    SendTicketEvent(CustomEventType.BattlePassBonusBankIsFull);
                }
            }
        }
        CurrentTokenCount = (int)Math.Min(tokens, int.MaxValue);
        EventManager.RaiseOnBattlePassManagerStatusChanged(old, GetSnapshot());
    }

    void SendTicketEvent(CustomEventType type) => VexoSDK.CustomEvent(type, VexoParams.New()
        .Add("tier", _currentStep)
        .Add("battle_pass_no", _activeSeason?.SeasonNo ?? 0)
        .Add("golden_ticket_activated", Flag(_hasPurchasedTicket)));

    static string Flag(bool value) => value ? "true" : "false";

    // ---- queries

    public BattlePassSnapshot GetSnapshot() => new(_currentStep, _currentTokenCount, _hasPurchasedTicket, MaxStep, UnlockLevel,
        _currentBankCoinCount, MaxBankCoinCount, BonusBankRequiredTokensForIncreaseCoins, BonusBankCoinIncreaseCount,
        ActiveSeasonEndDateTime, GetClaimableRewardCount());

    public RewardData GetStepReward(int step, bool isPremiumReward) =>
        HasActiveSeasonAndUnlocked ? _activeSeason!.GetReward(step, isPremiumReward) : new RewardData();

    public int GetRequiredTokensToCompleteStep(int step)
    {
        if (!HasActiveSeasonAndUnlocked) return 0;
        // Past the last step the requirement is that of one bank increase, so a progress bar can
        // go on showing the bank.
        if (step > MaxStep) return BonusBankRequiredTokensForIncreaseCoins;
        return _activeSeason!.GetRequiredTokens(step);
    }

    public int GetRequiredTokensToCompleteCurrentStep()
    {
        if (!HasActiveSeasonAndUnlocked) return 0;
        int required = AllStepsCompleted ? BonusBankRequiredTokensForIncreaseCoins : _activeSeason!.GetRequiredTokens(_currentStep);
        // A step with no positive requirement counts as out of reach. Returning 0 would let
        // AddTokens pass it for free and would make the completion rate read 0 as "no season".
        return required <= 0 ? int.MaxValue : required;
    }

    public int GetRemainingTokensToCompleteCurrentStep()
    {
        if (!HasActiveSeasonAndUnlocked) return 0;
        return Math.Max(0, GetRequiredTokensToCompleteCurrentStep() - _currentTokenCount);
    }

    public float GetStepCompletionRate(int step)
    {
        if (!HasActiveSeasonAndUnlocked || step > _currentStep) return 0f;
        return step < _currentStep ? 1f : GetCurrentStepCompletionRate();
    }

    public float GetCurrentStepCompletionRate()
    {
        int required = GetRequiredTokensToCompleteCurrentStep();
        // Zero comes back here just when no unlocked season is running; the test also avoids
        // dividing by it. Otherwise 4 tokens of 10 leave 6 remaining and give (10 - 6) / 10 = 0.4.
        if (required == 0) return 0f;
        return (float)(required - GetRemainingTokensToCompleteCurrentStep()) / required;
    }

    public int GetClaimableRewardCount()
    {
        if (!HasActiveSeasonAndUnlocked || _currentStep <= 0) return 0;
        int count = 0;
        // The current step is left out because its tokens are still being collected: at step 4,
        // steps 0 to 3 are examined on the free track and, with a ticket, on the premium one.
        for (int i = 0; i < _currentStep; i++)
        {
            if (CanClaimReward(i, false, out _)) count++;
            if (_hasPurchasedTicket && CanClaimReward(i, true, out _)) count++;
        }
        return count;
    }

    public bool HasRewardBeenClaimed(int step, bool isPremiumReward) =>
        ((isPremiumReward ? _claimedPremiumRewardsMask : _claimedNormalRewardsMask) & (1L << (step & 63))) != 0;

    // ---- claims

    public bool CanClaimReward(int step, bool isPremiumReward, out string message)
    {
        bool ok = false;
        if (IsLocked) message = "Vorovada Daza is locked.";
        else if (!HasActiveSeasonAndUnlocked) message = "The current season is no longer active.";
        else if (step < 0) message = "Invalid step.";
        else if (isPremiumReward && HasRewardBeenClaimed(step, true)) message = "Already Claimed";
        else if (isPremiumReward && !_hasPurchasedTicket) message = "Activate <color=green>Vorovada Daza</color> to get extra rewards.";
        else if (!isPremiumReward && HasRewardBeenClaimed(step, false)) message = "Already Claimed";
        else if (step > _currentStep) message = "More tickets required.";
        else if (step == _currentStep)
        {
            int remaining = GetRemainingTokensToCompleteCurrentStep();
            message = string.Format(CultureInfo.InvariantCulture, "{0} more {1} required.", remaining, remaining > 1 ? "tickets" : "ticket");
        }
        else
        {
            message = "Reward can be claimed.";
            ok = true;
        }
        return ok;
    }

    public bool TryClaimReward(int step, bool isPremiumReward, out string message)
    {
        if (!CanClaimReward(step, isPremiumReward, out message)) return false;
        var old = GetSnapshot();
        GrantStepRewardDirectly(step, isPremiumReward);
        EventManager.RaiseOnBattlePassManagerStatusChanged(old, GetSnapshot());
        message = "Reward claimed successfully!";
        return true;
    }

    /// <summary>
    /// Pays the reward and sets its claim bit without checking anything, so a second call pays
    /// again. Callers need CanClaimReward first, and must raise the status event themselves, as
    /// TryClaimReward does.
    /// </summary>
    public void GrantStepRewardDirectly(int step, bool isPremiumReward)
    {
        Grant(GetStepReward(step, isPremiumReward), UserClaimSource);
        long bit = 1L << (step & 63);
        if (isPremiumReward) ClaimedPremiumRewardsMask = _claimedPremiumRewardsMask | bit;
        else ClaimedNormalRewardsMask = _claimedNormalRewardsMask | bit;
        VexoSDK.CustomEvent(CustomEventType.BattlePassRewardClaimed, VexoParams.New()
            .Add("reward_type", isPremiumReward ? "paid" : "free")
            .Add("tier", _currentStep)
            .Add("battle_pass_no", _activeSeason?.SeasonNo ?? 0));
    }

    /// <summary>Boosters reach the stored counts without a manager; infinite minutes wait as pending minutes without lives.</summary>
    static void Grant(RewardData reward, string source)
    {
        if (reward.Coins > 0) VexoCoins.Add(reward.Coins, false, source);
        VexoBoostersManager.AddBoostersStatic(reward.Boosters, source);
        if (reward.TimedBoosters is { Count: > 0 })
        {
            var manager = VexoBoostersManager.Instance;
            if (manager != null) manager.AddTimedBoosters(reward.TimedBoosters, source);
            else
                foreach (var t in reward.TimedBoosters)
                    Log.Warning($"{source}: no boosters manager in the scene; {t.Minutes} minutes of {t.BoosterType} not granted.");
        }
        if (reward.InfiniteLifeMinutes > 0) VexoLives.AddInfiniteLivesStatic(reward.InfiniteLifeMinutes);
    }

    // ---- ticket

    public bool CanPurchaseTicket(out string message)
    {
        if (_hasPurchasedTicket) { message = "You have already purchased the Vorovada Daza."; return false; }
        if (IsLocked) { message = "The Vorovada Daza is locked and cannot be purchased."; return false; }
        if (HasActiveSeasonAndUnlocked) { message = "You can purchase the Vorovada Daza."; return true; }
        message = "The current season is no longer active, and the Vorovada Daza cannot be purchased.";
        return false;
    }

    /// <summary>
    /// Records a ticket as owned and takes no payment itself. A refused call changes nothing and
    /// explains itself in the message.
    /// </summary>
    public bool TryMarkAsTicketPurchased(string source, out string message)
    {
        if (!CanPurchaseTicket(out message)) return false;
        var old = GetSnapshot();
        HasPurchasedTicket = true;
        // The extra capacity is set before the calls on the lives object, so they run with it in
        // place.
        VexoLives.SetExtraMaxHearts(Config.ExtraLifeCapacity);
        var lives = VexoLives.Instance;
        lives?.SetLiveMax();
        lives?.OnOneHealthAutoRecharged();
        EventManager.RaiseOnBattlePassManagerStatusChanged(old, GetSnapshot());
        var season = _activeSeason!;
        VexoSDK.CustomEvent(CustomEventType.BattlePassActivated, VexoParams.New()
            .Add("battle_pass_start_date", CreateRemoteDateFormatString(MonthStart(season.EndDate)))
            .Add("battle_pass_finish_date", CreateRemoteDateFormatString(season.EndDate))
            .Add("consecutive_battle_pass_purchase", Flag(_hasPurchasedTicketLastSeason))
            .Add("source", source ?? "")
            .Add("tier", _currentStep)
            .Add("battle_pass_no", season.SeasonNo)
            .Add("total_steps", season.MaxStep));
        message = "The Vorovada Daza has been successfully activated!";
        return true;
    }

    // ---- season end

    void CompleteSeason(BattlePassSeasonData expired)
    {
        int payout = 0;
        // The bank is paid to ticket holders; without a ticket its coins lapse with the season and
        // the reported payout stays 0.
        if (_hasPurchasedTicket && _currentBankCoinCount > 0)
        {
            VexoCoins.Add(_currentBankCoinCount, false, BonusBankSource);
            payout = _currentBankCoinCount;
        }
        var total = new RewardData { Boosters = [], TimedBoosters = [] };
        for (int i = 0; i < _currentStep; i++)
        {
            // Rows come from the expired season directly, because GetStepReward returns an empty
            // reward once the season is over. All unclaimed rows are added up first and granted as
            // one.
            var row = expired.GetStep(i);
            if (row == null) continue;
            if (!HasRewardBeenClaimed(i, false)) total += row.NormalReward;
            if (_hasPurchasedTicket && !HasRewardBeenClaimed(i, true)) total += row.PremiumReward;
        }
        VexoLives.SetExtraMaxHearts(0);
        Grant(total, AutoClaimSource);
        // This number is what stops CanStartConfiguredSeason from starting the same season again.
        SetLastCompletedSeasonNoStatic(expired.SeasonNo);
        // The last completed number and the last-season ticket flag are not in this list, because
        // the next season reads them.
        foreach (var key in new[] { RecordedSeasonKey, StepKey, TokenKey, TicketKey, BankKey, NormalMaskKey, PremiumMaskKey })
            PreferenceHelper.RemoveKey(key);
        VexoSDK.CustomEvent(CustomEventType.BattlePassSeasonEnd, VexoParams.New()
            .Add("tier", _currentStep)
            .Add("battle_pass_no", expired.SeasonNo));
        VexoSDK.CustomEvent(CustomEventType.BattlePassBonusBankClaimed, VexoParams.New()
            .Add("tier", _currentStep)
            .Add("battle_pass_no", expired.SeasonNo)
            .Add("golden_ticket_activated", Flag(_hasPurchasedTicket))
            .Add("amount", payout));
        // Must come before the reset below, which clears the ticket flag it copies.
        HasPurchasedTicketLastSeason = _hasPurchasedTicket;
        _activeSeason = null;
        _currentBankCoinCount = 0;
        _hasPurchasedTicket = false;
        // The fields are reset directly: the setters would write the removed keys back, and
        // CurrentStep would turn 0 into 1.
        _currentStep = 0;
        _currentTokenCount = 0;
        _claimedNormalRewardsMask = 0;
        _claimedPremiumRewardsMask = 0;
        // The bank payout and the reward total travel separately; the coins of the bank are not
        // part of the total.
        EventManager.RaiseOnBattlePassSeasonExpired((payout, total));
        VexoElementsManager.Instance?.ForceRefreshElements();
        VexoSDK.SavePlayerData(true);
    }

    // ---- texts

    public static string CreateTimeBasedString(int totalSeconds, bool hideZeroMinorPart)
    {
        int days = totalSeconds / 86400, hours = totalSeconds % 86400 / 3600, minutes = totalSeconds % 3600 / 60, seconds = totalSeconds % 60;
        var c = CultureInfo.InvariantCulture;
        if (totalSeconds >= 86400) return hideZeroMinorPart && hours == 0 ? string.Format(c, "{0}d", days) : string.Format(c, "{0}d {1}h", days, hours);
        if (totalSeconds >= 3600) return hideZeroMinorPart && minutes == 0 ? string.Format(c, "{0}h", hours) : string.Format(c, "{0}h {1}m", hours, minutes);
        if (totalSeconds >= 60) return hideZeroMinorPart && seconds == 0 ? string.Format(c, "{0}m", minutes) : string.Format(c, "{0}m {1}s", minutes, seconds);
        return string.Format(c, "{0}s", seconds);
    }

    public static string CreateRemoteDateFormatString(DateTime dateTime) => dateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>One (icon, text) row per part of a reward, or null when it has nothing to show.</summary>
    public List<(Sprite? Icon, string Text)>? GetRewardContent(RewardData reward)
    {
        var rows = new List<(Sprite? Icon, string Text)>();
        var culture = CultureInfo.CurrentCulture;
        if (reward.Coins > 0) rows.Add((CoinSprite, string.Format(culture, "+{0:N0}", reward.Coins)));
        if (reward.Boosters != null)
            foreach (var b in reward.Boosters) rows.Add((BoosterIcon(b.BoosterType), string.Format(culture, "{0:N0}x", b.BoosterCount)));
        if (reward.TimedBoosters != null)
            foreach (var t in reward.TimedBoosters) rows.Add((BoosterIcon(t.BoosterType), string.Format(culture, "{0:N0}m", t.Minutes)));
        if (reward.InfiniteLifeMinutes > 0) rows.Add((InfiniteLifeSprite, CreateTimeBasedString(reward.InfiniteLifeMinutes * 60, true)));
        return rows.Count == 0 ? null : rows;
    }

    /// <summary>
    /// Gives null without a live boosters manager, without data for the type or with an empty icon
    /// path, so a row can have text and no icon.
    /// </summary>
    static Sprite? BoosterIcon(BoosterType type) =>
        VexoBoostersManager.Instance?.GetBoosterData(type)?.Icon is { Length: > 0 } icon ? Sprite.FromPath(icon) : null;
}
