using BusPark.Engine;
using BusPark.Engine.UI;
using BusPark.Game.Boosters;

namespace BusPark.Game.Level;

public partial class LevelManager
{
    // A scene node: it dies with its scene, so a later world never sees a stale one.
    static Node? _tutorialOverlay;

    /// <summary>
    /// The overlay a tutorial level gets a copy of: a screen canvas with the label, the spot rectangle named "HighSpot"
    /// and the guide. Authored content sets it; kept inactive.
    /// </summary>
    public static Node? TutorialOverlayTemplate
    {
        get => _tutorialOverlay is { IsAlive: true } t ? t : null;
        set => _tutorialOverlay = value;
    }

    /// <summary>
    /// A level with a tutorial gets a copy of the overlay under its object and the component; the component keeps the
    /// IDs and resolves them when the level starts, after the vehicles have cleared their own click restrictions.
    /// </summary>
    static void AttachTutorial(LevelController level)
    {
        if (level._tutorial is not { } data) return;
        var component = TutorialComponents.Create(data);
        if (TutorialOverlayTemplate is { } template && template.World == level.World)
        {
            var overlay = level.World.Instantiate(template, level.Node);
            overlay.SetActive(true);
            component.HighSpot = overlay.FindChild("HighSpot")?.GetComponent<UIRect>();
            component.InfoText = overlay.FindChild("InfoText")?.GetComponent<Text>();
            if (component.HighSpot != null) component.HighSpot.Node.SetActive(false);
            if (component.InfoText != null)
            {
                component.InfoText.Content = data.InfoText ?? "";
                component.InfoText.Node.SetActive(false);
            }
        }
        else Log.Warning("LevelManager: no tutorial overlay is registered; " + data.Type + " of " + level.Name + " runs without its guide.");
        level.Node.AddComponent(component);
    }
}
