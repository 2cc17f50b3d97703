namespace BusPark.Game.Level;

/// <summary>The payload of a vehicle move; the level fills it in.</summary>
public partial class MoveInput;
