namespace BusPark.Game.Events;

/// <summary>The sky race; for now only the reason its deactivated event carries.</summary>
public partial class VexoLavaQuestManager
{
    public enum DeactivateReason
    {
        None = 0,
        TimeOver = 1,
        Complete = 2,
        Fail = 3,
    }
}
