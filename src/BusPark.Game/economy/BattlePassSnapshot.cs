namespace BusPark.Game.Economy;

/// <summary>State of the season pass, passed by value with its status event; the season pass fills it in.</summary>
public partial struct BattlePassSnapshot;
