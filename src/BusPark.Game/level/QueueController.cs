namespace BusPark.Game.Level;

/// <summary>One passenger queue; the level fills it in.</summary>
public partial class QueueController;
