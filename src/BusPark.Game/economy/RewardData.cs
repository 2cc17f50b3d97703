namespace BusPark.Game.Economy;

/// <summary>A reward bundle; the economy fills it in.</summary>
public partial class RewardData;
