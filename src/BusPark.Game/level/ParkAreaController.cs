namespace BusPark.Game.Level;

/// <summary>One park slot; the level fills it in.</summary>
public partial class ParkAreaController;
