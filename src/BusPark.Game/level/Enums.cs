namespace BusPark.Game.Level;

/// <summary>Authored colour of a board entity; stored in one byte.</summary>
public enum ColorType : byte
{
    Red = 0,
    Green = 1,
    Cyan = 2,
    Yellow = 3,
    Orange = 4,
    Blue = 5,
    White = 6,
    Pink = 7,
    None = 255,
}

/// <summary>Kind of a board entity.</summary>
public enum EntityType
{
    Passenger = 0,
    Bus = 1,
    Car = 2,
    SmallBus = 3,
    Garage = 4,
    Convoy = 5,
    Gum = 6,
    OverloadBus = 7,
    Cone = 8,
    Platform = 9,
    Stopper = 10,
    Unknown = 9999,
}

public enum VehicleType
{
    Unknown = 0,
    Bus = 1,
    Car = 2,
    SmallBus = 3,
    OverloadBus = 4,
}

[Flags]
public enum VehicleMechanicType
{
    None = 0,
    Hurry = 1,
    Counter = 2,
    Convoy = 4,
    Hidden = 8,
    Megaphone = 16,
    Frozen = 32,
    Chain = 64,
    Key = 128,
    Gum = 256,
    Transit = 512,
    Dye = 1024,
    Punch = 2048,
    Bomb = 4096,
    Cone = 8192,
    Rotate = 16384,
}

[Flags]
public enum FailReason
{
    None = 0,
    NotEnoughParkArea = 1,
    Frozen = 2,
    Gum = 4,
    Dye = 8,
    Bomb = 16,
    Cone = 32,
    Rotate = 64,
}

/// <summary>Life-cycle state of a level.</summary>
public enum GameStatus
{
    NotBuilded = 0,
    Building = 1,
    Builded = 2,
    Running = 3,
    Failure = 4,
    Success = 5,
    Destroying = 6,
    Destroyed = 7,
    StageSuccess = 8,
}

public enum VehicleStatus
{
    Deactivated = 0,
    PlayingStartingAnimation = 1,
    WaitingInDefaultPosition = 2,
    MovingForward = 3,
    MovingToDefaultPosition = 4,
    MovingToParkArea = 5,
    WaitingOnParkArea = 6,
    ReadyToMoveExitPosition = 7,
    MovingToExitPosition = 8,
    Exited = 9,
}

public enum PassengerStatus
{
    None = 0,
    PlayingStartingAnimation = 1,
    WaitingInQueue = 2,
    MovingInQueue = 3,
    MovingToVehicle = 4,
    SeatingToVehicle = 5,
    SeatedInVehicle = 6,
    Exited = 7,
}

[Flags]
public enum GameState
{
    Home = 1,
    Gameplay = 2,
    Win = 4,
    Fail = 8,
    OutOfLives = 16,
    SkyRace = 32,
    Minigame = 64,
}

public enum BoosterType
{
    Balloons = 0,
    ParkZone = 1,
    Sort = 2,
    Unknown = 99999,
}

/// <summary>Authored difficulty class of a level, reported to analytics by name.</summary>
public enum Difficulty
{
    NotSpecified = 0,
    Easy = 1,
    Normal = 2,
    Hard = 3,
    Super = 4,
    Boss = 5,
    Marketing = 9,
}

/// <summary>Authored board size of a level; chooses the board layout.</summary>
public enum Size
{
    NotSpecified = 0,
    Small = 1,
    Medium = 2,
    Big = 3,
    Large = 4,
    Huge = 5,
    Marketing = 9,
}

/// <summary>How a vehicle move was made.</summary>
public enum MoveInputType
{
    None = 0,
    Normal = 1,
    Magnet = 2,
    Balloon = 3,
    Teleport = 4,
    Punch = 5,
}

/// <summary>State of an entity that can block a vehicle's way.</summary>
public enum BlockerStatus
{
    Inactive = 0,
    Activating = 1,
    Active = 2,
    Expired = 3,
}

/// <summary>How a coloured entity shows its colour.</summary>
public enum ColorMode
{
    Default = 0,
    Hidden = 1,
    Gray = 2,
}

/// <summary>Mechanics a level uses, for authoring read-outs.</summary>
public enum GameMechanic
{
    NoMechanics = 0,
    Hurry = 1,
    Hidden = 2,
    Garage = 3,
    Counter = 4,
    Convoy = 5,
    Megaphone = 6,
    Frozen = 7,
    Chain = 8,
    Key = 9,
    Gum = 10,
    Transit = 11,
    Unload = 12,
    Dye = 13,
    Overload = 14,
    Punch = 15,
    Bomb = 16,
    Cone = 17,
    Platform = 18,
    Rotate = 19,
}
