namespace BusPark.Game.Entities;

/// <summary>One vehicle; the entities fill it in.</summary>
public partial class VehicleEntityController;
