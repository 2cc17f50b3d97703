using BusPark.Game.Economy;

namespace BusPark.Game.Events;

/// <summary>One checkpoint of the weekly climb: the wins that reach it and what it gives.</summary>
public sealed class SkyriseCheckpoint
{
    public int Steps;
    public RewardData Rewards;
    public ChestSprite Chest;
}
