using System.Globalization;
using System.Numerics;
using BusPark.Content.Screens;
using BusPark.Engine;
using BusPark.Engine.UI;
using BusPark.Game.Economy;
using BusPark.Game.Events;
using BusPark.Game.Level;
using BusPark.Game.UI;

namespace BusPark.Content.Scenes;

/// <summary>
/// The jam bot: from home it presses the minigame button, plays today's free day, then each missed day through the
/// video (the advert closed once it can be), dragging the solver's moves through the pointer; it claims every reward
/// the month opens and closes the calendar; a fail screen goes back to it.
/// </summary>
public sealed partial class GameplayDriver
{
    /// <summary>How far a drag moves the pointer along the van's axis, in lot units.</summary>
    const float JamDragLength = 3f;
    const int JamDragSteps = 3;

    ParkingJamLevel? _jamLevel;
    ParkingJamSolver.Result? _jamSolution;
    int _jamMove;
    bool _jamDone;
    DateTime? _jamCellTapped;
    /// <summary>Missed days whose video the bot has asked for: each is tried once, so a refused video ends the day's turn.</summary>
    readonly HashSet<DateTime> _jamVideoAsked = [];
    bool _jamLockSaid;
    float _jamHomeSince = -1f;

    /// <summary>Game seconds home must have shown before the bot leaves it, so its pop-ups are queued first.</summary>
    const float JamHomeSettle = 1f;
    Action<int>? _onJamWin;

    void WatchJam()
    {
        _onJamWin = _ =>
        {
            var level = ParkingJamGameController.Instance?.GetCurrentLevel();
            Log.Info(string.Format(CultureInfo.InvariantCulture, "--bot jam: {0} won at frame {1} ({2} moves).", level?.LevelId ?? "?", Time.FrameCount, _jamMove));
        };
        ParkingJamGameController.OnWin += _onJamWin;
    }

    void UnwatchJam()
    {
        if (_onJamWin != null) ParkingJamGameController.OnWin -= _onJamWin;
    }

    void PlayJam()
    {
        if (ParkingJamGameController.Instance is not { } controller || ParkingJamCanvas.Instance is not { } host
            || MinigameCalendar.Instance is not { } calendar) return;
        var level = controller.GetCurrentLevel();
        // The desktop's stand-in for the video: closed once its countdown lets it.
        if (World.FindFirstOfType<AdvertScreen>() is { Closed: false })
        {
            PressJam(AdvertScreen.CloseButtonName);
            return;
        }
        if (host.IsFailScreenOpen)
        {
            PressJam(MinigameScreens.ReturnButton);
            return;
        }
        if (level != null)
        {
            if (controller.isPlaying && !level.IsLevelEnded) DragNext(controller, level);
            return;
        }
        if (calendar.IsOpen)
        {
            // A player watches the day's token land on the bar before going on.
            if (calendar.IsTokenFlying) return;
            for (int i = 0; i < calendar.RewardButtons.Length; i++)
            {
                if (!calendar.RewardButtons[i].CanClaim) continue;
                if (PressJam(MinigameScreens.RewardClaim + i.ToString(CultureInfo.InvariantCulture)))
                    Log.Info(string.Format(CultureInfo.InvariantCulture, "--bot jam: reward {0} claimed at frame {1}.", i, Time.FrameCount));
                return;
            }
            if (!_jamDone && DayToPlay(calendar) is { } day)
            {
                // The day's cell first, as the first-time tour asks, then Play.
                if (_jamCellTapped != day.Date)
                {
                    var ui = UISystem.For(World);
                    if (day.Node.GetComponent<UIRect>() is { } rect && CanTakePress(ui, rect))
                    {
                        Pointer.Tap(rect.ScreenCenter);
                        _jamCellTapped = day.Date;
                        _wait = 10;
                    }
                    return;
                }
                if (!PressJam(MinigameScreens.PlayButton) || day.Status != ParkingjamDayStatus.NeedToWatchAd) return;
                _jamVideoAsked.Add(day.Date);
                Log.Info(string.Format(CultureInfo.InvariantCulture, "--bot jam: video for {0} asked at frame {1}.",
                    JamDates.DayKey(day.Date), Time.FrameCount));
                return;
            }
            // Nothing left to play: the calendar is closed and the bot rests at home.
            if (PressJam(MinigameScreens.CloseButton)) _jamDone = true;
            return;
        }
        if ((VexoElementsManager.GameState & GameState.Home) == 0)
        {
            _jamHomeSince = -1f;
            return;
        }
        if (_jamHomeSince < 0f) _jamHomeSince = Time.Time;
        if (_jamDone || !HomeIsFree()) return;
        if (MinigameManager.Instance == null || MinigameManager.IsLockedForPlayer)
        {
            // Said once; the bot waits at home, as the minigame may still open (a level won, a record changed).
            if (_jamLockSaid) return;
            _jamLockSaid = true;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "--bot jam: the minigame is not open (level {0}, unlock level {1}).",
                LevelManager.InfiniteLevelNumber, MinigameManager.Config.UnlockLevel));
            return;
        }
        PressJam(MinigameScreens.HomeButton);
    }

    static bool JamHoldsBot() =>
        ParkingJamTutorial.Instance is { IsRunning: true } || ParkingJamGameController.Instance?.GetCurrentLevel() != null
        || MinigameCalendar.Instance is { IsOpen: true };

    /// <summary>
    /// Home has settled and holds no pop-up to come: a press over one still opening would land on the calendar. The
    /// minigame's own first-time tour is the one activity that waits for the bot's press.
    /// </summary>
    bool HomeIsFree()
    {
        if (Time.Time - _jamHomeSince < JamHomeSettle) return false;
        if (ParkingJamTutorial.Instance is { IsRunning: true }) return true;
        return ActivityScheduler.Instance is not { } scheduler || (scheduler.CurrentTracker is null or { IsCompleted: true } && scheduler.WaitingCount == 0);
    }

    /// <summary>The solver's next move, once the last one has ended (a van leaving has reached the road).</summary>
    void DragNext(ParkingJamGameController controller, ParkingJamLevel level)
    {
        if (!ReferenceEquals(level, _jamLevel))
        {
            _jamLevel = level;
            _jamSolution = new ParkingJamSolver(level.Data).Solve();
            _jamMove = 0;
            _jamCellTapped = null;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "--bot jam: {0} started at frame {1} ({2} moves to play).",
                level.LevelId, Time.FrameCount, _jamSolution.Solution.Count));
        }
        var solution = _jamSolution!;
        if (_jamMove >= solution.Solution.Count) return;
        var vans = level.Vehicles;
        for (int i = 0; i < vans.Count; i++)
            if (vans[i].IsSliding) return;
        if (_jamMove > 0)
        {
            var last = solution.Solution[_jamMove - 1];
            if (double.IsNaN(solution.Positions[_jamMove - 1][last.Van]) && vans[last.Van].State != ParkingJamVehicleState.InRoad) return;
        }
        if (controller.MiniCamera is not { } camera) return;
        var move = solution.Solution[_jamMove];
        var van = vans[move.Van];
        var start = van.Transform.Position with { Y = 2f };
        var from = Screen(camera, start);
        var to = Screen(camera, start + van.Transform.Forward * (move.Sign * JamDragLength));
        // The bot sees what a player sees: a van whose drag starts off the screen ends the run.
        if (from.X < 0 || from.Y < 0 || from.X > World.Screen.Width || from.Y > World.Screen.Height)
        {
            Options.Offscreen = "OFFSCREEN " + van.GetVehicleData().EntityID + " " + level.LevelId;
            Log.Error(Options.Offscreen);
            return;
        }
        Pointer.Drag(from, to, JamDragSteps);
        _jamMove++;
        _wait = 2;
    }

    /// <summary>Today's cell while its free play is open, else the earliest missed day not yet tried through the video.</summary>
    MinigameDateUI? DayToPlay(MinigameCalendar calendar)
    {
        var today = JamDates.Today;
        MinigameDateUI? missed = null;
        foreach (var cell in calendar.Cells)
        {
            if (!cell.Node.ActiveSelf) continue;
            if (cell.Date == today && cell.Status == ParkingjamDayStatus.CanPlayable) return cell;
            if (cell.Status == ParkingjamDayStatus.NeedToWatchAd && cell.Date <= today && !_jamVideoAsked.Contains(cell.Date)
                && (missed == null || cell.Date < missed.Date)) missed = cell;
        }
        return missed;
    }

    static Vector2 Screen(Camera camera, Vector3 world)
    {
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Presses the named element once it can take a press; false while it cannot.</summary>
    bool PressJam(string name)
    {
        var ui = UISystem.For(World);
        if (ui.FindElement(name) is not { } element || !CanTakePress(ui, element)) return false;
        Pointer.Tap(element.ScreenCenter);
        _wait = 10;
        return true;
    }
}
