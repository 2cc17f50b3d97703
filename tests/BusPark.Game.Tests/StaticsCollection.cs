namespace BusPark.Game.Tests;

/// <summary>Tests that touch the game's statics run one after another.</summary>
[CollectionDefinition("Statics", DisableParallelization = true)]
public class StaticsCollection;
