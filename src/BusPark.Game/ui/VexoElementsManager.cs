using BusPark.Game.Foundation;
using BusPark.Game.Level;

namespace BusPark.Game.UI;

/// <summary>Game-state driven elements. For now only the remembered state the event hub writes.</summary>
public partial class VexoElementsManager
{
    static VexoElementsManager() => GameStatics.Register(() => GameState = default);

    /// <summary>The last game state received; no flag set at start.</summary>
    public static GameState GameState { get; set; }
}
