using System.Numerics;
using BusPark.Engine;
using BusPark.Game.Entities;
using BusPark.Game.Level;

namespace BusPark.Game.Boosters;

/// <summary>
/// How the greedy bot follows a tutorial: while a guide request is open it presses where the hand points, once per
/// press cycle; while a script still has guided taps to come it waits for the hand rather than choosing itself.
/// </summary>
public sealed class TutorialBot
{
    int _lastPress = -1;
    VexoGuide? _guide;
    string? _boosterTutorial;

    /// <summary>Guide presses made since the last <see cref="Reset"/>.</summary>
    public int Guided { get; private set; }

    public void Reset()
    {
        Guided = 0;
        _lastPress = -1;
        _guide = null;
        _boosterTutorial = null;
    }

    /// <summary>
    /// The tutorial the bot met in the level: the level's own component, or "BoosterTutorial:KIND" for a booster's
    /// guided first use; none for an ordinary level.
    /// </summary>
    public string? TutorialType(LevelController? level) => level?._tutorial?.Type ?? _boosterTutorial;

    /// <summary>Notes a booster tutorial running in the level (it removes itself when done).</summary>
    public void Observe(LevelController level)
    {
        if (_boosterTutorial == null && level.Node.GetComponent<BoosterTutorial>() is { BoosterData: { } data })
            _boosterTutorial = "BoosterTutorial:" + data.Type;
    }

    /// <summary>True when a guide request asks for a press now; the point to press, in screen pixels.</summary>
    public bool TryGetPress(Camera? camera, out Vector2 point)
    {
        point = default;
        var guide = VexoGuide.Instance;
        if (guide is not { IsOpen: true } || guide.cursor is not { IsPressed: true }) return false;
        if (!ReferenceEquals(guide, _guide))
        {
            _guide = guide;
            _lastPress = -1;
        }
        if (guide.PressCount == _lastPress) return false;
        _lastPress = guide.PressCount;
        if (guide.ClickTarget?.Node.GetComponent<VehicleEntityController>() is { } vehicle && camera != null)
        {
            // Where a player taps the vehicle the hand is on.
            if (!GreedyBot.TryGetTapPoint(camera, vehicle, out point)) point = guide.CursorScreenPoint;
        }
        else point = guide.CursorScreenPoint;
        Guided++;
        return true;
    }

    /// <summary>
    /// The booster being taught waits for its target and the hand points nowhere (the balloons pick any vehicle of the
    /// car park): the bot picks as it would choose, the held taps aside.
    /// </summary>
    public static bool BoosterWaitsForPick =>
        VexoBoostersManager.Instance is { ActiveBoosterTutorial: { State: BoosterState.WaitingForInputOrAccept } } && !VexoGuide.IsRequestOpen;

    /// <summary>A guide request is open, or the level's script still has guided taps to come.</summary>
    public static bool HoldsChoice(LevelController level)
    {
        if (VexoGuide.Instance == null) return false;
        if (VexoGuide.IsRequestOpen) return true;
        return level.Node.GetComponent<TutorialComponent>() is { IsGuiding: true };
    }
}
