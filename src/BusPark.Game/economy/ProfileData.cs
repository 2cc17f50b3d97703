namespace BusPark.Game.Economy;

/// <summary>A player or opponent profile; the economy fills it in.</summary>
public partial class ProfileData;
