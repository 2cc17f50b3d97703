/*
 * Links raisers to hearers that do not know each other: each event has a private static delegate
 * field, accessors that add to it and remove from it, and a raise method that calls the handlers
 * at once on the raiser's thread. Nothing is queued or replayed, so a handler added after a raise
 * is not told of it. RaiseOnTick and RaiseOnGameStateChanged do work of their own besides calling
 * handlers. The instance side of the class is a scene component whose Ticker calls RaiseOnTick
 * once a second. GameStatics.ResetAll empties the handler fields and forgets the live component.
 */
using BusPark.Engine;
using BusPark.Game.Economy;
using BusPark.Game.Entities;
using BusPark.Game.Events;
using BusPark.Game.Level;
using BusPark.Game.Services;
using BusPark.Game.UI;

namespace BusPark.Game.Foundation;

/// <summary>
/// The program-wide event hub. Handlers run in the order they were added; a raise works on the list as it was
/// when it began; a handler that throws ends the raise and the raiser sees the failure. The hub never drops a
/// handler by itself. Raising allocates nothing.
/// </summary>
public partial class EventManager
{
    /// <summary>
    /// A static constructor runs once, before the first use of a static member or the first
    /// instance, so the reset is registered before any handler can be stored. GameStatics keeps the
    /// registration after ResetAll, so the same action serves later resets too.
    /// </summary>
    static EventManager() => GameStatics.Register(() =>
    {
        ResetHandlers();
        // Forgetting the live instance lets the next EventManager take over the tick. If the old
        // one were still remembered and alive, the new one would destroy itself in OnCreate.
        ResetTicker();
    });

    /// <summary>
    /// The field is null until a handler is added and again once the last one is removed. The ?. in
    /// the raise covers that, so raising with no hearer does nothing. The other events follow the
    /// same pattern.
    /// </summary>
    static Action<BattlePassSnapshot, BattlePassSnapshot>? _onBattlePassManagerStatusChanged;
    /// <summary>
    /// The static field holds its handlers strongly: a subscribed object stays reachable until it
    /// removes its handler or the hub is reset. A handler added twice runs twice, and one removal
    /// takes off just one of the two. Removal needs an equal delegate, so a lambda has to be kept
    /// in a variable if it is to be removed later.
    /// </summary>
    public static event Action<BattlePassSnapshot, BattlePassSnapshot> OnBattlePassManagerStatusChanged { add => _onBattlePassManagerStatusChanged += value; remove => _onBattlePassManagerStatusChanged -= value; }
    /// <summary>
    /// Both arguments have the same type, so the compiler will not notice a swap: the old snapshot
    /// goes first, the new one second. They are not compared here, so handlers also run when the
    /// two are equal.
    /// </summary>
    public static void RaiseOnBattlePassManagerStatusChanged(BattlePassSnapshot oldInfo, BattlePassSnapshot newInfo) => _onBattlePassManagerStatusChanged?.Invoke(oldInfo, newInfo);

    /// <summary>
    /// The handler receives a single tuple, not two parameters. Its parts carry no names in this
    /// signature and are read as Item1 and Item2 or by deconstruction.
    /// </summary>
    static Action<(int, RewardData)>? _onBattlePassSeasonExpired;
    public static event Action<(int, RewardData)> OnBattlePassSeasonExpired { add => _onBattlePassSeasonExpired += value; remove => _onBattlePassSeasonExpired -= value; }
    public static void RaiseOnBattlePassSeasonExpired((int, RewardData) rewardData) => _onBattlePassSeasonExpired?.Invoke(rewardData);

    static Action? _onBattlePassSeasonStarted;
    public static event Action OnBattlePassSeasonStarted { add => _onBattlePassSeasonStarted += value; remove => _onBattlePassSeasonStarted -= value; }
    public static void RaiseOnBattlePassSeasonStarted() => _onBattlePassSeasonStarted?.Invoke();

    /// <summary>
    /// Both counts travel together, so a hearer can work out the change without remembering the
    /// last value: 3 then 5 means +2, 3 then 2 means -1. Swapping them would compile and turn the
    /// sign round.
    /// </summary>
    static Action<BoosterType, int, int>? _onBoosterCountChanged;
    public static event Action<BoosterType, int, int> OnBoosterCountChanged { add => _onBoosterCountChanged += value; remove => _onBoosterCountChanged -= value; }
    public static void RaiseOnBoosterCountChanged(BoosterType boosterType, int oldCount, int newCount) => _onBoosterCountChanged?.Invoke(boosterType, oldCount, newCount);

    /// <summary>
    /// This event and the booster events after it share one signature, so one method can be
    /// subscribed to several of them, but it is not told which one called it. The hub checks no
    /// sequence either: a completion can be raised without a start, so the right order is up to the
    /// raiser.
    /// </summary>
    static Action<BoosterType>? _onBoosterStartWaitInput;
    public static event Action<BoosterType> OnBoosterStartWaitInput { add => _onBoosterStartWaitInput += value; remove => _onBoosterStartWaitInput -= value; }
    public static void RaiseOnBoosterStartWaitInput(BoosterType boosterType) => _onBoosterStartWaitInput?.Invoke(boosterType);

    static Action<BoosterType>? _onBoosterStartRun;
    public static event Action<BoosterType> OnBoosterStartRun { add => _onBoosterStartRun += value; remove => _onBoosterStartRun -= value; }
    public static void RaiseOnBoosterStartRun(BoosterType boosterType) => _onBoosterStartRun?.Invoke(boosterType);

    static Action<BoosterType>? _onBoosterCompleted;
    public static event Action<BoosterType> OnBoosterCompleted { add => _onBoosterCompleted += value; remove => _onBoosterCompleted -= value; }
    public static void RaiseOnBoosterCompleted(BoosterType boosterType) => _onBoosterCompleted?.Invoke(boosterType);

    static Action<BoosterType>? _onBoosterInterrupted;
    public static event Action<BoosterType> OnBoosterInterrupted { add => _onBoosterInterrupted += value; remove => _onBoosterInterrupted -= value; }
    public static void RaiseOnBoosterInterrupted(BoosterType boosterType) => _onBoosterInterrupted?.Invoke(boosterType);

    static Action<BoosterType>? _onBoosterInactivated;
    public static event Action<BoosterType> OnBoosterInactivated { add => _onBoosterInactivated += value; remove => _onBoosterInactivated -= value; }
    public static void RaiseOnBoosterInactivated(BoosterType boosterType) => _onBoosterInactivated?.Invoke(boosterType);

    static Action<BoosterType>? _onBoosterRestricted;
    public static event Action<BoosterType> OnBoosterRestricted { add => _onBoosterRestricted += value; remove => _onBoosterRestricted -= value; }
    public static void RaiseOnBoosterRestricted(BoosterType boosterType) => _onBoosterRestricted?.Invoke(boosterType);

    static Action<BoosterType>? _onBoosterUnrestricted;
    public static event Action<BoosterType> OnBoosterUnrestricted { add => _onBoosterUnrestricted += value; remove => _onBoosterUnrestricted -= value; }
    public static void RaiseOnBoosterUnrestricted(BoosterType boosterType) => _onBoosterUnrestricted?.Invoke(boosterType);

    /// <summary>
    /// Both EventManager.Ticker and HubTicker.Ticker end up here. HubTicker.Advance may raise
    /// several ticks in a row to catch up: with 0.4 s left and a step of 2.5 s it raises three at
    /// once and leaves 0.9 s. A hearer should therefore read a clock if it needs the real time
    /// between two calls.
    /// </summary>
    static Action? _onTick;
    public static event Action OnTick { add => _onTick += value; remove => _onTick -= value; }

    /// <summary>
    /// Raised by the hub's own tick. The save check runs even when a hearer throws, so one dead hearer cannot stop
    /// the cloud copy from being saved; the hearer's failure still reaches the caller afterwards.
    /// </summary>
    public static void RaiseOnTick()
    {
        // Delegates are immutable, so a hearer that adds or removes handlers during the tick
        // replaces the field and leaves this list as it was. The change counts from the next tick.
        var handlers = _onTick;
        // With no hearers the call is skipped, but the finally block still runs, so the save check
        // does not depend on anyone listening. There is no catch: the hearers after one that
        // throws miss this tick.
        try { handlers?.Invoke(); }
        finally { VexoSDK.TickHandler(); }
    }

    /// <summary>
    /// A hearer may raise a new state from inside the event, and the inner raise then finishes
    /// first. With hearers A and B, if A answers state 1 by raising state 2, B hears 2 and then 1,
    /// while the stored state stays 2. A hearer that needs the latest state should read the stored
    /// one.
    /// </summary>
    static Action<GameState>? _onGameStateChanged;
    public static event Action<GameState> OnGameStateChanged { add => _onGameStateChanged += value; remove => _onGameStateChanged -= value; }

    /// <summary>Stores the state for the game-state driven elements first, also when nobody hears the event.</summary>
    public static void RaiseOnGameStateChanged(GameState gameState)
    {
        // Set before the handlers run, so a hearer that reads VexoElementsManager.GameState during
        // the event finds the new state, not the previous one. If a hearer throws, the new state
        // stays in place.
        VexoElementsManager.GameState = gameState;
        _onGameStateChanged?.Invoke(gameState);
    }

    /// <summary>
    /// The level events carry no arguments, so a hearer has to get the level or its result
    /// elsewhere. Since handlers run inside the raise, that data must be up to date before the
    /// raiser calls.
    /// </summary>
    static Action? _onLevelBuilt;
    public static event Action OnLevelBuilt { add => _onLevelBuilt += value; remove => _onLevelBuilt -= value; }
    public static void RaiseOnLevelBuilt() => _onLevelBuilt?.Invoke();

    static Action? _onLevelStarted;
    public static event Action OnLevelStarted { add => _onLevelStarted += value; remove => _onLevelStarted -= value; }
    public static void RaiseOnLevelStarted() => _onLevelStarted?.Invoke();

    static Action? _onLevelCompleted;
    public static event Action OnLevelCompleted { add => _onLevelCompleted += value; remove => _onLevelCompleted -= value; }
    public static void RaiseOnLevelCompleted() => _onLevelCompleted?.Invoke();

    static Action? _onLevelFailed;
    public static event Action OnLevelFailed { add => _onLevelFailed += value; remove => _onLevelFailed -= value; }
    public static void RaiseOnLevelFailed() => _onLevelFailed?.Invoke();

    static Action? _onKeepPlaying;
    public static event Action OnKeepPlaying { add => _onKeepPlaying += value; remove => _onKeepPlaying -= value; }
    public static void RaiseOnKeepPlaying() => _onKeepPlaying?.Invoke();

    /// <summary>
    /// The raise method for this event is RaiseOnOfferScreenShown, without the word Level, so
    /// search for that name to find the callers.
    /// </summary>
    static Action? _onLevelOfferScreenShown;
    public static event Action OnLevelOfferScreenShown { add => _onLevelOfferScreenShown += value; remove => _onLevelOfferScreenShown -= value; }
    public static void RaiseOnOfferScreenShown() => _onLevelOfferScreenShown?.Invoke();

    static Action? _onLevelDestroyed;
    public static event Action OnLevelDestroyed { add => _onLevelDestroyed += value; remove => _onLevelDestroyed -= value; }
    public static void RaiseOnLevelDestroyed() => _onLevelDestroyed?.Invoke();

    /// <summary>
    /// The main currency events carry nothing, and the side currency events name only the currency.
    /// None of them gives an amount, so a hearer must read the balance itself, and the raiser has
    /// to store the new balance before raising.
    /// </summary>
    static Action? _onMainCurrencyIncreased;
    public static event Action OnMainCurrencyIncreased { add => _onMainCurrencyIncreased += value; remove => _onMainCurrencyIncreased -= value; }
    public static void RaiseOnMainCurrencyIncreased() => _onMainCurrencyIncreased?.Invoke();

    static Action<CurrencyType>? _onSideCurrencyIncreased;
    public static event Action<CurrencyType> OnSideCurrencyIncreased { add => _onSideCurrencyIncreased += value; remove => _onSideCurrencyIncreased -= value; }
    public static void RaiseOnSideCurrencyIncreased(CurrencyType currencyType) => _onSideCurrencyIncreased?.Invoke(currencyType);

    static Action? _onMainCurrencyDecreased;
    public static event Action OnMainCurrencyDecreased { add => _onMainCurrencyDecreased += value; remove => _onMainCurrencyDecreased -= value; }
    public static void RaiseOnMainCurrencyDecreased() => _onMainCurrencyDecreased?.Invoke();

    static Action<CurrencyType>? _onSideCurrencyDecreased;
    public static event Action<CurrencyType> OnSideCurrencyDecreased { add => _onSideCurrencyDecreased += value; remove => _onSideCurrencyDecreased -= value; }
    public static void RaiseOnSideCurrencyDecreased(CurrencyType currencyType) => _onSideCurrencyDecreased?.Invoke(currencyType);

    static Action? _onStageBuilded;
    public static event Action OnStageBuilded { add => _onStageBuilded += value; remove => _onStageBuilded -= value; }
    public static void RaiseOnStageBuilded() => _onStageBuilded?.Invoke();

    static Action? _onStageStarted;
    public static event Action OnStageStarted { add => _onStageStarted += value; remove => _onStageStarted -= value; }
    public static void RaiseOnStageStarted() => _onStageStarted?.Invoke();

    /// <summary>
    /// The stage number is passed on without a range check, so raiser and hearers must agree on
    /// where the counting starts.
    /// </summary>
    static Action<int>? _onStageCompleted;
    public static event Action<int> OnStageCompleted { add => _onStageCompleted += value; remove => _onStageCompleted -= value; }
    public static void RaiseOnStageCompleted(int stage) => _onStageCompleted?.Invoke(stage);

    /// <summary>
    /// The handlers have finished when the raise returns, so a raiser that calls this ahead of the
    /// restart can count on their work being done. If one throws, the later handlers are skipped
    /// and the exception leaves through the raiser, which then does not reach its next step unless
    /// it catches it.
    /// </summary>
    static Action<bool>? _onBeforeRestartLevel;
    public static event Action<bool> OnBeforeRestartLevel { add => _onBeforeRestartLevel += value; remove => _onBeforeRestartLevel -= value; }
    public static void RaiseOnBeforeRestartLevel(bool openingHome) => _onBeforeRestartLevel?.Invoke(openingHome);

    static Action? _onLavaQuestActivated;
    public static event Action OnLavaQuestActivated { add => _onLavaQuestActivated += value; remove => _onLavaQuestActivated -= value; }
    public static void RaiseOnLavaQuestActivated() => _onLavaQuestActivated?.Invoke();

    /// <summary>
    /// The hub does not store the reason. A hearer that needs it after the call must keep it.
    /// </summary>
    static Action<VexoLavaQuestManager.DeactivateReason>? _onLavaQuestDeactivated;
    public static event Action<VexoLavaQuestManager.DeactivateReason> OnLavaQuestDeactivated { add => _onLavaQuestDeactivated += value; remove => _onLavaQuestDeactivated -= value; }
    public static void RaiseOnLavaQuestDeactivated(VexoLavaQuestManager.DeactivateReason reason) => _onLavaQuestDeactivated?.Invoke(reason);

    /// <summary>
    /// The lists are passed by reference, not copied: all handlers and the raiser see the same two
    /// objects. A handler that changes one changes it for those called after it, and one that wants
    /// to keep the contents should take its own copy. Old comes before new, and a swap would
    /// compile.
    /// </summary>
    static Action<List<ProfileData>, List<ProfileData>, int>? _onLavaQuestStepCompleted;
    public static event Action<List<ProfileData>, List<ProfileData>, int> OnLavaQuestStepCompleted { add => _onLavaQuestStepCompleted += value; remove => _onLavaQuestStepCompleted -= value; }
    public static void RaiseOnLavaQuestStepCompleted(List<ProfileData> oldData, List<ProfileData> newData, int step) => _onLavaQuestStepCompleted?.Invoke(oldData, newData, step);

    /// <summary>
    /// Unlike the completed step, a failed one carries no step number, so the same method cannot be
    /// subscribed to both. The two lists are shared in the same way.
    /// </summary>
    static Action<List<ProfileData>, List<ProfileData>>? _onLavaQuestStepFailed;
    public static event Action<List<ProfileData>, List<ProfileData>> OnLavaQuestStepFailed { add => _onLavaQuestStepFailed += value; remove => _onLavaQuestStepFailed -= value; }
    public static void RaiseOnLavaQuestStepFailed(List<ProfileData> oldData, List<ProfileData> newData) => _onLavaQuestStepFailed?.Invoke(oldData, newData);

    /// <summary>
    /// The signature equals that of OnStageCompleted, so the compiler does not catch a handler
    /// attached to the wrong one: the number here is the reward, there it is the stage.
    /// </summary>
    static Action<int>? _onLavaQuestCompleted;
    public static event Action<int> OnLavaQuestCompleted { add => _onLavaQuestCompleted += value; remove => _onLavaQuestCompleted -= value; }
    public static void RaiseOnLavaQuestCompleted(int reward) => _onLavaQuestCompleted?.Invoke(reward);

    /// <summary>
    /// The start and end events are not paired or remembered by the hub. A hearer that subscribes
    /// between the two gets only the end, so it must look up the current state itself when it
    /// subscribes. The same holds for the penalty events.
    /// </summary>
    static Action? _onLavaQuestActiveHoursStarted;
    public static event Action OnLavaQuestActiveHoursStarted { add => _onLavaQuestActiveHoursStarted += value; remove => _onLavaQuestActiveHoursStarted -= value; }
    public static void RaiseOnLavaQuestActiveHoursStarted() => _onLavaQuestActiveHoursStarted?.Invoke();

    static Action? _onLavaQuestActiveHoursEnded;
    public static event Action OnLavaQuestActiveHoursEnded { add => _onLavaQuestActiveHoursEnded += value; remove => _onLavaQuestActiveHoursEnded -= value; }
    public static void RaiseOnLavaQuestActiveHoursEnded() => _onLavaQuestActiveHoursEnded?.Invoke();

    static Action? _onLavaQuestPenaltyStarted;
    public static event Action OnLavaQuestPenaltyStarted { add => _onLavaQuestPenaltyStarted += value; remove => _onLavaQuestPenaltyStarted -= value; }
    public static void RaiseOnLavaQuestPenaltyStarted() => _onLavaQuestPenaltyStarted?.Invoke();

    static Action? _onLavaQuestPenaltyEnded;
    public static event Action OnLavaQuestPenaltyEnded { add => _onLavaQuestPenaltyEnded += value; remove => _onLavaQuestPenaltyEnded -= value; }
    public static void RaiseOnLavaQuestPenaltyEnded() => _onLavaQuestPenaltyEnded?.Invoke();

    static Action<MinigameType, int>? _onMinigameStarted;
    public static event Action<MinigameType, int> OnMinigameStarted { add => _onMinigameStarted += value; remove => _onMinigameStarted -= value; }
    public static void RaiseOnMinigameStarted(MinigameType gametype, int levelId) => _onMinigameStarted?.Invoke(gametype, levelId);

    /// <summary>
    /// Level and time are both plain ints, so their order matters: level first, time second, as in
    /// OnMinigameFailed. The time is passed on unconverted, so raiser and hearers have to use the
    /// same unit.
    /// </summary>
    static Action<MinigameType, int, int>? _onMinigameComplated;
    public static event Action<MinigameType, int, int> OnMinigameComplated { add => _onMinigameComplated += value; remove => _onMinigameComplated -= value; }
    public static void RaiseOnMinigameComplated(MinigameType gametype, int levelId, int complatedTime) => _onMinigameComplated?.Invoke(gametype, levelId, complatedTime);

    static Action<MinigameType, int, int>? _onMinigameFailed;
    public static event Action<MinigameType, int, int> OnMinigameFailed { add => _onMinigameFailed += value; remove => _onMinigameFailed -= value; }
    public static void RaiseOnMinigameFailed(MinigameType gametype, int levelId, int failedTime) => _onMinigameFailed?.Invoke(gametype, levelId, failedTime);

    static Action<MinigameType>? _onMinigamePopupShown;
    public static event Action<MinigameType> OnMinigamePopupShown { add => _onMinigamePopupShown += value; remove => _onMinigamePopupShown -= value; }
    public static void RaiseOnMinigamePopupShown(MinigameType gametype) => _onMinigamePopupShown?.Invoke(gametype);

    static Action<PassengerEntityController, VehicleSeatComponent>? _onPassengerStartedMoveToSeat;
    public static event Action<PassengerEntityController, VehicleSeatComponent> OnPassengerStartedMoveToSeat { add => _onPassengerStartedMoveToSeat += value; remove => _onPassengerStartedMoveToSeat -= value; }
    public static void RaiseOnPassengerStartedMoveToSeat(PassengerEntityController passengerController, VehicleSeatComponent seatController) => _onPassengerStartedMoveToSeat?.Invoke(passengerController, seatController);

    static Action<PassengerEntityController, QueueController>? _onPassengerAddedToQueue;
    public static event Action<PassengerEntityController, QueueController> OnPassengerAddedToQueue { add => _onPassengerAddedToQueue += value; remove => _onPassengerAddedToQueue -= value; }
    public static void RaiseOnPassengerAddedToQueue(PassengerEntityController passengerController, QueueController queueController) => _onPassengerAddedToQueue?.Invoke(passengerController, queueController);

    static Action<MoveInput>? _onVehicleStartedMoveToParkArea;
    public static event Action<MoveInput> OnVehicleStartedMoveToParkArea { add => _onVehicleStartedMoveToParkArea += value; remove => _onVehicleStartedMoveToParkArea -= value; }
    public static void RaiseOnVehicleStartedMoveToParkArea(MoveInput moveInput) => _onVehicleStartedMoveToParkArea?.Invoke(moveInput);

    /// <summary>
    /// Arrival and exit have the same signature, so one method could serve both, but it could not
    /// tell them apart from its arguments.
    /// </summary>
    static Action<VehicleEntityController, ParkAreaController>? _onVehicleReachedParkArea;
    public static event Action<VehicleEntityController, ParkAreaController> OnVehicleReachedParkArea { add => _onVehicleReachedParkArea += value; remove => _onVehicleReachedParkArea -= value; }
    public static void RaiseOnVehicleReachedParkArea(VehicleEntityController vehicleController, ParkAreaController parkAreaController) => _onVehicleReachedParkArea?.Invoke(vehicleController, parkAreaController);

    static Action<VehicleEntityController, ParkAreaController>? _onVehicleExitedParkArea;
    public static event Action<VehicleEntityController, ParkAreaController> OnVehicleExitedParkArea { add => _onVehicleExitedParkArea += value; remove => _onVehicleExitedParkArea -= value; }
    public static void RaiseOnVehicleExitedParkArea(VehicleEntityController vehicleController, ParkAreaController parkAreaController) => _onVehicleExitedParkArea?.Invoke(vehicleController, parkAreaController);

    static Action? _onParkAreaAdded;
    public static event Action OnParkAreaAdded { add => _onParkAreaAdded += value; remove => _onParkAreaAdded -= value; }
    public static void RaiseOnParkAreaAdded() => _onParkAreaAdded?.Invoke();

    /// <summary>
    /// The hub does not enforce "first": each raise calls the handlers again. Raising only once is
    /// the raiser's duty.
    /// </summary>
    static Action? _onFirstValidInputExecuted;
    public static event Action OnFirstValidInputExecuted { add => _onFirstValidInputExecuted += value; remove => _onFirstValidInputExecuted -= value; }
    public static void RaiseOnFirstValidInputExecuted() => _onFirstValidInputExecuted?.Invoke();

    /// <summary>
    /// Each handler field needs its own line here. An event added above without one would keep its
    /// handlers across GameStatics.ResetAll and go on calling objects from before the reset. The
    /// subscribers are not told that they were dropped, and removing a handler afterwards does no
    /// harm, because taking a delegate from null leaves null.
    /// </summary>
    static void ResetHandlers()
    {
        _onBattlePassManagerStatusChanged = null;
        _onBattlePassSeasonExpired = null;
        _onBattlePassSeasonStarted = null;
        _onBoosterCountChanged = null;
        _onBoosterStartWaitInput = null;
        _onBoosterStartRun = null;
        _onBoosterCompleted = null;
        _onBoosterInterrupted = null;
        _onBoosterInactivated = null;
        _onBoosterRestricted = null;
        _onBoosterUnrestricted = null;
        // A tick that is already running holds its own copy of the list and still calls the
        // remaining hearers. Later ticks find no hearers but still run the save check, which is
        // called directly and is not a handler.
        _onTick = null;
        _onGameStateChanged = null;
        _onLevelBuilt = null;
        _onLevelStarted = null;
        _onLevelCompleted = null;
        _onLevelFailed = null;
        _onKeepPlaying = null;
        _onLevelOfferScreenShown = null;
        _onLevelDestroyed = null;
        _onMainCurrencyIncreased = null;
        _onSideCurrencyIncreased = null;
        _onMainCurrencyDecreased = null;
        _onSideCurrencyDecreased = null;
        _onStageBuilded = null;
        _onStageStarted = null;
        _onStageCompleted = null;
        _onBeforeRestartLevel = null;
        _onLavaQuestActivated = null;
        _onLavaQuestDeactivated = null;
        _onLavaQuestStepCompleted = null;
        _onLavaQuestStepFailed = null;
        _onLavaQuestCompleted = null;
        _onLavaQuestActiveHoursStarted = null;
        _onLavaQuestActiveHoursEnded = null;
        _onLavaQuestPenaltyStarted = null;
        _onLavaQuestPenaltyEnded = null;
        _onMinigameStarted = null;
        _onMinigameComplated = null;
        _onMinigameFailed = null;
        _onMinigamePopupShown = null;
        _onPassengerStartedMoveToSeat = null;
        _onPassengerAddedToQueue = null;
        _onVehicleStartedMoveToParkArea = null;
        _onVehicleReachedParkArea = null;
        _onVehicleExitedParkArea = null;
        _onParkAreaAdded = null;
        _onFirstValidInputExecuted = null;
    }
}
