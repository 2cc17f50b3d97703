namespace BusPark.Game.Entities;

/// <summary>One passenger; the entities fill it in.</summary>
public partial class PassengerEntityController;
