namespace BusPark.Game.Events;

/// <summary>The sky race; for now only the reason its deactivated event carries.</summary>
public partial class VexoLavaQuestManager
{
    /// <summary>None until the sky race is built.</summary>
    public static VexoLavaQuestManager? Instance => null;

    public bool IsEnableUnlockedAndActivated => false;
    public int CurrentStep => 0;
    public int MaxStep => 0;

    public enum DeactivateReason
    {
        None = 0,
        TimeOver = 1,
        Complete = 2,
        Fail = 3,
    }
}
