using BusPark.Game.Services;

namespace BusPark.Game.Events;

/// <summary>The sky race's remote record; the live-events issue grows it with checkpoints and weights.</summary>
public sealed partial class SKY_RACE_CONFIG : RemoteDataModel
{
    public bool IsEnable;
    public int UnlockLevel = 66;
    public int ActivateHour = 11;
    public int DeactivateHour = 10;
    public int PenaltyMinutes = 30;
    public int MaxProfileCount = 100;
    public string? ContinueText;
    public string? QuitText;
    public int ShowUpMode = 2;
}

/// <summary>The daily minigame's remote record; the live-events issue grows it.</summary>
public sealed partial class DAILY_JAM_CONFIG : RemoteDataModel;
