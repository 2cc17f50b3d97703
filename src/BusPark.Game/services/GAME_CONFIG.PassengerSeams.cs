namespace BusPark.Game.Services;

// Stand-in for the remote game configuration the passengers read; the facade fills it in.

public sealed partial class GAME_CONFIG
{
    public SystemConfig SystemConfig = new();
}

public sealed partial class SystemConfig
{
    public float QueueSpeed;
}
