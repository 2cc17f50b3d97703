namespace BusPark.Game.Entities;

/// <summary>One seat of a vehicle; the entities fill it in.</summary>
public partial class VehicleSeatComponent;
