/*
 * Keeps the stored count, tutorial flag and prices of one booster kind and drives its activation
 * from request to finish. TryActivate checks the conditions and starts a routine on the manager;
 * that routine moves State along and hands the actual effect to the subclass's
 * ExecuteBoosterRoutineImplementation. Initialize must supply the manager first, since activation
 * fails without it. Counts and flags live in preferences under keys built from the kind, which the
 * instance members and the static helpers share. State and count changes raise events through
 * EventManager, so listeners need not poll.
 */
using System.Collections;
using BusPark.Engine;
using BusPark.Engine.UI;
using BusPark.Game.Economy;
using BusPark.Game.Foundation;
using BusPark.Game.Level;
using BusPark.Game.Services;
using BusPark.Game.UI;

namespace BusPark.Game.Boosters;

/// <summary>
/// The player can cancel only in WaitingForInputOrAccept; a booster that turns out not to be usable
/// goes from there straight to Completed and then Inactive.
/// </summary>
public enum BoosterState
{
    Inactive = 0,
    WaitingForInputOrAccept = 1,
    Running = 2,
    Completed = 3,
}

/// <summary>
/// One booster kind: its stored count and tutorial flag, its prices, the activation state machine and the routine
/// that runs it on the manager's object.
/// </summary>
public abstract partial class BaseBoosterData
{
    public const string CurrentCount_SaveKey_Format = "{0}_CurrentCount";
    public const string TutorialShown_SaveKey_Format = "{0}_TutorialShown";

    BoosterState _state;
    Routine? _routine;
    /// <summary>
    /// Holds the objects currently blocking this kind, compared by reference, so two equal but
    /// distinct objects count as two holds.
    /// </summary>
    HashSet<object>? _restrictors;
    public VexoBoostersManager? BoosterManager;

    public string Name = "";
    public string Icon = "";
    public string WaitingInputText = "";
    public string RunningText = "";
    public string NotUsableText = "";
    public string StartTutorialText = "";
    public string[] HighlightLayers = [];

    public abstract BoosterType Type { get; }

    public BoosterState State
    {
        get => _state;
        // The field is written before the event is raised, so a handler that reads State already
        // sees the new value. Setting the current value again raises nothing.
        set
        {
            if (_state == value) return;
            _state = value;
            switch (value)
            {
                case BoosterState.Inactive: EventManager.RaiseOnBoosterInactivated(Type); break;
                case BoosterState.WaitingForInputOrAccept: EventManager.RaiseOnBoosterStartWaitInput(Type); break;
                case BoosterState.Running: EventManager.RaiseOnBoosterStartRun(Type); break;
                case BoosterState.Completed: EventManager.RaiseOnBoosterCompleted(Type); break;
            }
        }
    }

    public string CurrentCount_SaveKey => CountKey(Type);
    public string TutorialShown_SaveKey => TutorialKey(Type);

    public int TutorialGift => EconomyValue(VexoSDK.GameEconomy?.BoosterEconomy.TutorialGift, D.GameEconomy.BoosterEconomy.TutorialGift, "GAME_ECONOMY.BoosterEconomy.TutorialGift");
    public int PurchaseCost => EconomyValue(VexoSDK.GameEconomy?.BoosterEconomy.PurchaseCosts, D.GameEconomy.BoosterEconomy.PurchaseCosts, "GAME_ECONOMY.BoosterEconomy.PurchaseCosts");
    public int PurchaseCount => EconomyValue(VexoSDK.GameEconomy?.BoosterEconomy.PurchaseCounts, D.GameEconomy.BoosterEconomy.PurchaseCounts, "GAME_ECONOMY.BoosterEconomy.PurchaseCounts");
    public int UnlockLevelNumber => EconomyValue(VexoSDK.GameConfig?.BoostersConfig.UnlockLevelNumbers, D.GameConfig.BoostersConfig.UnlockLevelNumbers, "GAME_CONFIG.BoostersConfig.UnlockLevelNumbers");

    static SdkRecordDefaults D => SdkRecordDefaults.Current;

    // Records already reported as short, so each is logged once.
    static readonly HashSet<string> ReportedShort = new();

    /// <summary>
    /// Registers a callback that empties the set, after which a short record can be logged again.
    /// </summary>
    static BaseBoosterData() => GameStatics.Register(() => ReportedShort.Clear());

    /// <summary>A short remote array takes the authored default's entry for the missing kinds, with one error log.</summary>
    int EconomyValue(int[]? values, int[]? defaults, string record)
    {
        // The enum value is the array index. For a kind of value 2 and a remote array of two
        // entries, the lookup falls through to entry 2 of the authored defaults, or to 0 if those
        // are short as well.
        int index = (int)Type;
        if (values != null && index < values.Length) return values[index];
        // Without the remote records (the tools' board) the authored defaults hold, and nothing is short.
        bool remote = VexoSDK.IsActive;
        // Add returns false for a record already in the set, which keeps repeated price reads from
        // flooding the log.
        if (remote && ReportedShort.Add(record))
            Log.Error($"{record} holds {values?.Length ?? 0} entries, fewer than the 3 booster kinds; the missing ones take the authored defaults.");
        return defaults != null && index < defaults.Length ? defaults[index] : 0;
    }

    public int CurrentCount
    {
        get
        {
            // The first read stores an explicit 0, so the key exists from then on.
            if (!PreferenceHelper.HasKey(CurrentCount_SaveKey)) PreferenceHelper.Set(CurrentCount_SaveKey, 0);
            return PreferenceHelper.Get(CurrentCount_SaveKey, 0);
        }
        set
        {
            // Negative values are stored as 0. Setting -3 on a count of 0 therefore changes
            // nothing and raises no event.
            int next = Math.Max(0, value);
            int old = CurrentCount;
            if (next == old) return;
            PreferenceHelper.Set(CurrentCount_SaveKey, next);
            EventManager.RaiseOnBoosterCountChanged(Type, old, next);
        }
    }

    /// <summary>The stored count, plus one while a timed booster of this kind is unused this level.</summary>
    public int CurrentCountWithTime => CurrentCount + (HasUnusedTimedBooster() ? 1 : 0);

    public bool IsTutorialShown
    {
        get
        {
            if (!PreferenceHelper.HasKey(TutorialShown_SaveKey)) PreferenceHelper.Set(TutorialShown_SaveKey, false);
            return PreferenceHelper.Get(TutorialShown_SaveKey, false);
        }
        set
        {
            if (IsTutorialShown != value) PreferenceHelper.Set(TutorialShown_SaveKey, value);
        }
    }

    public bool IsRestricted => _restrictors is { Count: > 0 };
    public bool IsRoutineRunning => _routine is { IsRunning: true };

    bool IsActiveTutorialBooster => BoosterManager != null && ReferenceEquals(BoosterManager.ActiveBoosterTutorial, this);

    /// <summary>
    /// Starts with an empty set of restrictors, so call it before anything places a hold with
    /// Restrict.
    /// </summary>
    public virtual void Initialize(VexoBoostersManager boosterManager)
    {
        BoosterManager = boosterManager;
        _restrictors = new HashSet<object>(ReferenceEqualityComparer.Instance);
    }

    /// <summary>
    /// The tutorial's active booster may start with a count of zero; TryDecreaseCount likewise
    /// takes nothing for it.
    /// </summary>
    public virtual bool IsCanActivate(LevelController? levelController) =>
        IsIdleAndUnlocked(levelController) && (CurrentCountWithTime > 0 || IsActiveTutorialBooster);

    public virtual bool IsCanStartTutorialInLevel(LevelController? levelController) => IsIdleAndUnlocked(levelController);

    /// <summary>
    /// Requires a level, an idle and unrestricted booster, a reached unlock level and no other
    /// active booster. A missing manager counts as no active booster here; TryActivate rejects that
    /// case itself.
    /// </summary>
    bool IsIdleAndUnlocked(LevelController? levelController) =>
        levelController != null && State == BoosterState.Inactive && !IsRestricted && !IsRoutineRunning
        && LevelManager.InfiniteLevelNumber >= UnlockLevelNumber && !(BoosterManager?.IsAnyBoosterActive ?? false);

    /// <summary>
    /// Asked inside the routine, once the state is already WaitingForInputOrAccept. Returning false
    /// shows NotUsableText, if there is one, and ends the activation without running the
    /// implementation.
    /// </summary>
    public virtual bool IsUsable(LevelController levelController) => true;

    /// <summary>
    /// Called after the routine is stopped and before State returns to Inactive, so an override can
    /// still read State to decide what to undo.
    /// </summary>
    public abstract void HandleRoutineInterruption();

    /// <summary>
    /// The implementation has to set Running and Completed itself: the surrounding routine sets
    /// only the waiting state before it and Inactive after it.
    /// </summary>
    protected abstract IEnumerator ExecuteBoosterRoutineImplementation(LevelController levelController, Button? acceptButton);

    public virtual bool TryPrepareLevelForBoosterTutorial() => true;

    /// <summary>
    /// Raises the event only when the first hold arrives. With holders A and B, Restrict(A) raises
    /// it, Restrict(B) and Unrestrict(A) are silent, and Unrestrict(B) raises the unrestricted
    /// event. The same object added twice is still one hold, released by one Unrestrict.
    /// </summary>
    public void Restrict(object restrictor)
    {
        _restrictors ??= new HashSet<object>(ReferenceEqualityComparer.Instance);
        bool was = IsRestricted;
        _restrictors.Add(restrictor);
        if (!was && IsRestricted) EventManager.RaiseOnBoosterRestricted(Type);
    }

    public void Unrestrict(object restrictor)
    {
        if (_restrictors == null) return;
        bool was = IsRestricted;
        _restrictors.Remove(restrictor);
        if (was && !IsRestricted) EventManager.RaiseOnBoosterUnrestricted(Type);
    }

    /// <summary>
    /// Returns true once the routine is started, not when the booster has finished. No count is
    /// taken here; that is done by a separate call to TryDecreaseCount.
    /// </summary>
    public bool TryActivate(LevelController? levelController, Button? acceptButton)
    {
        if (!IsCanActivate(levelController) || BoosterManager == null) return false;
        _routine = BoosterManager.StartRoutine(ExecuteBoosterRoutine(levelController!, acceptButton));
        return true;
    }

    IEnumerator ExecuteBoosterRoutine(LevelController levelController, Button? acceptButton)
    {
        State = BoosterState.WaitingForInputOrAccept;
        if (IsUsable(levelController))
        {
            yield return ExecuteBoosterRoutineImplementation(levelController, acceptButton);
        }
        else
        {
            if (!string.IsNullOrEmpty(NotUsableText)) VexoPopupExtension.instance?.RaisePopUp(NotUsableText, 0f);
            State = BoosterState.Completed;
        }
        // Reached only when the routine runs to its end. A stopped routine never gets here, which
        // is why both interrupt methods set Inactive themselves.
        State = BoosterState.Inactive;
        _routine = null;
    }

    /// <summary>Cancels a waiting booster; a running one cannot be stopped by the player.</summary>
    public bool TryInterrupt()
    {
        if (State != BoosterState.WaitingForInputOrAccept) return false;
        // The routine is stopped first so it cannot go on changing State while the subclass cleans
        // up.
        StopRoutine();
        HandleRoutineInterruption();
        EventManager.RaiseOnBoosterInterrupted(Type);
        State = BoosterState.Inactive;
        return true;
    }

    /// <summary>
    /// Ends the booster from any state, including Running, and raises no interrupted event;
    /// listeners get only the inactivated one.
    /// </summary>
    public void ForceInterrupt()
    {
        // Must be read before StopRoutine, which clears the routine and would make
        // IsRoutineRunning false.
        bool active = State != BoosterState.Inactive || IsRoutineRunning;
        StopRoutine();
        if (active) HandleRoutineInterruption();
        State = BoosterState.Inactive;
    }

    void StopRoutine()
    {
        // A routine that has already ended is just forgotten; only a running one is passed to the
        // manager to stop.
        if (_routine is { IsRunning: true } routine && BoosterManager != null) BoosterManager.StopRoutine(routine);
        _routine = null;
    }

    VexoParams LevelBag() => VexoParams.New().Add("level", LevelManager.InfiniteLevelNumber).Add("type", Type.ToString());

    public bool TryBuy(string source, out string message)
    {
        int count = PurchaseCount;
        // Checked before any coins are spent, so a purchase count of zero costs the player
        // nothing.
        if (count <= 0)
        {
            message = "Invalid purchase amount.";
            return false;
        }
        bool spent = VexoCoins.TrySpend(PurchaseCost, string.Format("{0}x{1}", count, Type));
        var bag = LevelBag();
        if (!spent)
        {
            VexoSDK.CustomEvent(CustomEventType.BoosterCantAfford, bag);
            message = "Not enough coins!";
            return false;
        }
        VexoSDK.CustomEvent(CustomEventType.BoosterPurchased, bag);
        message = "Purchase successful.";
        CurrentCount = VexoCoins.SaturatingAdd(CurrentCount, count);
        // Logged after the count is updated, so the transaction carries the new balance.
        VexoSDK.Transaction(Name, count, CurrentCount, source);
        return true;
    }

    public bool TryIncreaseCount(int count, string source, out string message)
    {
        if (count <= 0)
        {
            message = "Invalid count.";
            return false;
        }
        int old = CurrentCount;
        CurrentCount = VexoCoins.SaturatingAdd(old, count);
        // Reports the growth actually stored, read back from CurrentCount, rather than the
        // requested amount.
        message = string.Format("{0} increased by {1}.", Type, CurrentCount - old);
        VexoSDK.Transaction(Name, count, CurrentCount, source);
        return true;
    }

    public bool TryDecreaseCount(int count, string? source, out string message)
    {
        if (IsActiveTutorialBooster)
        {
            // The guided first use is free; it reports false though it succeeded, and no caller reads it.
            message = "Tutorial";
            VexoSDK.CustomEvent(CustomEventType.BoosterUsed, LevelBag());
            return false;
        }
        if (count <= 0)
        {
            message = "Invalid count.";
            return false;
        }
        // Includes an unused timed booster. With 2 stored and none timed, asking for 3 fails as
        // not enough; with 0 stored and one timed, asking for 1 passes.
        int available = CurrentCountWithTime;
        if (available <= 0)
        {
            message = string.Format("No {0} left.", Type);
            return false;
        }
        if (available < count)
        {
            message = string.Format("Not enough {0}.", Type);
            return false;
        }
        // A timed use is paid for by adding the count just before it is subtracted. With 0 stored
        // and count 1, the store goes 0, 1, 0, so the player keeps the same balance while the
        // timed booster is marked used. Without the addition the setter would clamp at 0 here, but
        // a positive stored count would wrongly shrink.
        if (TryUseTimedBooster()) CurrentCount = VexoCoins.SaturatingAdd(CurrentCount, count);
        CurrentCount -= count;
        message = string.Format("{0} decreased by {1}.", Type, count);
        VexoSDK.CustomEvent(CustomEventType.BoosterUsed, LevelBag());
        VexoSDK.Transaction(Name, count, CurrentCount, string.IsNullOrEmpty(source) ? "BoosterUse" : source);
        return true;
    }

    public void GiveTutorialGift()
    {
        if (IsTutorialShown) return;
        // The flag is set before the gift is added, so a second call returns early and the gift is
        // given once.
        IsTutorialShown = true;
        TryIncreaseCount(TutorialGift, "TutorialGift", out _);
    }

    /// <summary>Adds minutes to this kind's timed booster; the source is not used.</summary>
    public void AddTimedBooster(int minutes, string? source = null) => VexoTimedBoosterManager.AddTimedBoosterStatic(Type, minutes);

    /// <summary>Buys minutes of this kind's timed booster for coins; whether the coins were spent.</summary>
    public bool TryBuyTimedBooster(int minutes, int price, string source)
    {
        // Coins are taken first, and minutes are added only if that succeeds.
        bool spent = VexoCoins.TrySpend(price, string.Format("{0}x{1}", minutes, Type));
        var bag = LevelBag().Add("minutes", minutes);
        if (!spent)
        {
            VexoSDK.CustomEvent(CustomEventType.TimedBoosterCantAfford, bag);
            return false;
        }
        VexoSDK.CustomEvent(CustomEventType.TimedBoosterPurchased, bag);
        AddTimedBooster(minutes, source);
        return true;
    }

    /// <summary>This kind's timed booster while its free use of the level is not taken yet.</summary>
    public bool TryGetUnusedTimedBooster(out TimedBooster timed)
    {
        // Gives the out value a definite assignment for when there is no manager and Contains is
        // not reached. Callers should use it only when the result is true.
        timed = null!;
        return VexoTimedBoosterManager.Instance is { } manager && manager.TimedBoostersHolder.Contains(Type, out timed) && !timed.isUsed;
    }

    /// <summary>
    /// Feeds CurrentCountWithTime, while TryUseTimedBooster consumes what it reports. Override the
    /// two together, or a use could be offered that cannot be taken.
    /// </summary>
    protected virtual bool HasUnusedTimedBooster() => TryGetUnusedTimedBooster(out _);

    protected virtual bool TryUseTimedBooster()
    {
        if (!TryGetUnusedTimedBooster(out var timed)) return false;
        timed.isUsed = true;
        return true;
    }

    public static int GetCountStatic(BoosterType kind) => PreferenceHelper.Get(CountKey(kind), 0);

    /// <summary>
    /// Goes through the live data when the manager knows the kind, which clamps the value and
    /// raises the count event; otherwise the value is written to preferences as given.
    /// </summary>
    public static void SetCountStatic(BoosterType kind, int value)
    {
        if (VexoBoostersManager.Instance is { } manager && manager.TryGetBoosterData(kind, out var data)) data.CurrentCount = value;
        else PreferenceHelper.Set(CountKey(kind), value);
    }

    /// <summary>
    /// Writes straight to preferences without raising the count event. Live data sees the new count
    /// on its next read, because it reads the same key.
    /// </summary>
    public static void IncreaseBoosterCountStatic(BoosterType kind, int count)
    {
        if (count <= 0) return;
        PreferenceHelper.Set(CountKey(kind), VexoCoins.SaturatingAdd(GetCountStatic(kind), count));
    }

    public static bool GetTutorialShownStatic(BoosterType kind) => PreferenceHelper.Get(TutorialKey(kind), false);

    /// <summary>
    /// Uses the live data's setter when available, which skips the write if the flag is unchanged.
    /// </summary>
    public static void SetTutorialShownStatic(BoosterType kind, bool value)
    {
        if (VexoBoostersManager.Instance is { } manager && manager.TryGetBoosterData(kind, out var data)) data.IsTutorialShown = value;
        else PreferenceHelper.Set(TutorialKey(kind), value);
    }

    /// <summary>
    /// The format writes the enum member's name into the key, so renaming a BoosterType member
    /// would leave its saved count and tutorial flag behind under the old key.
    /// </summary>
    static readonly EnumTexts CountKeys = new(16, v => string.Format(CurrentCount_SaveKey_Format, (BoosterType)v));
    static readonly EnumTexts TutorialKeys = new(16, v => string.Format(TutorialShown_SaveKey_Format, (BoosterType)v));

    static string CountKey(BoosterType kind) => CountKeys[(int)kind];
    static string TutorialKey(BoosterType kind) => TutorialKeys[(int)kind];
}
