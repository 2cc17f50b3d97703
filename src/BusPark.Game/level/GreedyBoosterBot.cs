using System.Numerics;
using BusPark.Game.Boosters;
using BusPark.Game.Economy;
using BusPark.Game.Entities;

namespace BusPark.Game.Level;

/// <summary>A booster the greedy bot means to use now, on a vehicle or (Sort) on the queues.</summary>
public readonly record struct BoosterPick(BoosterType Kind, VehicleEntityController? Target);

/// <summary>
/// The greedy bot's boosters. Before each tap it uses at most one: ParkZone when the park would be full with no queue
/// head able to board (on the parked vehicle whose colour most passengers wait for, ties by lower slot); Sort in that
/// case when ParkZone cannot serve and the sorted queues would let passengers board; Balloons when no vehicle can drive
/// out, a slot is free and a waiting vehicle has a queue head's colour. Every use goes through the bar as a player's
/// would: a press on the button (buying through the refill pop-up when none is left and the coins allow), then a
/// press on the target or on the accept button.
/// </summary>
public sealed class GreedyBoosterBot
{
    /// <summary>Frames a press may take to show before the use is given up.</summary>
    public const int ResponseFrames = 90;

    enum Step { Idle, Button, Target, Running }

    Step _step;
    BoosterPick _pick;
    int _waited;
    bool _targetPressed;
    readonly HashSet<VehicleEntityController> _refused = new(ReferenceEqualityComparer.Instance);
    readonly List<(BoosterType Kind, int Count)> _used = new();

    /// <summary>The kinds used so far with their counts, in the order of first use.</summary>
    public IReadOnlyList<(BoosterType Kind, int Count)> Used => _used;

    /// <summary>" boosters Balloons:1,Sort:1" for the kinds used, or nothing.</summary>
    public string UsedText()
    {
        if (_used.Count == 0) return "";
        var parts = new string[_used.Count];
        for (int i = 0; i < _used.Count; i++)
            parts[i] = _used[i].Kind + ":" + _used[i].Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return " boosters " + string.Join(",", parts);
    }

    public bool IsBusy => _step != Step.Idle;

    /// <summary>A new level: forget refused targets and any use under way.</summary>
    public void Reset()
    {
        _step = Step.Idle;
        _refused.Clear();
    }

    /// <summary>What the bot does this frame with its boosters.</summary>
    public enum Action { None, Wait, Press }

    /// <summary>
    /// Called when the board is idle and takes taps, and every frame while a use is under way. Press: tap
    /// <paramref name="point"/> now; Wait: tap nothing this frame; None: go on with the plain greedy tap.
    /// </summary>
    public Action Next(LevelController level, Engine.Camera camera, out Vector2 point)
    {
        point = default;
        if (VexoBoostersManager.Instance is not { } manager || UIBoosters.Instance is not { } bar) return Action.None;
        switch (_step)
        {
            case Step.Idle:
                if (!TryChoose(level, manager, _refused, out _pick)) return Action.None;
                _step = Step.Button;
                _waited = 0;
                return PressButton(bar, out point);
            case Step.Button:
            {
                var data = manager.GetBoosterData(_pick.Kind);
                if (data == null) return GiveUp();
                if (bar.RefillPopUp is { IsOpen: true } popUp)
                {
                    // None left: buy a pack when the coins allow, else close the offer and go on without.
                    if (VexoCoins.CoinsData >= data.PurchaseCost && popUp.RefillButton is { } buy) return PressAt(buy, out point);
                    if (popUp.CloseButton is { } close) PressAt(close, out point);
                    GiveUp();
                    return Action.Press;
                }
                if (data.State == BoosterState.WaitingForInputOrAccept)
                {
                    _step = Step.Target;
                    _waited = 0;
                    _targetPressed = false;
                    goto case Step.Target;
                }
                if (data.State != BoosterState.Inactive) return Action.Wait;
                if (++_waited < 10) return Action.Wait;
                if (_waited > ResponseFrames) return GiveUp();
                // The count was bought, or the press was lost: press again.
                if (_waited % 20 == 10) return PressButton(bar, out point);
                return Action.Wait;
            }
            case Step.Target:
            {
                var data = manager.GetBoosterData(_pick.Kind)!;
                if (data.State == BoosterState.Running)
                {
                    Count(_pick.Kind);
                    _step = Step.Running;
                    return Action.Wait;
                }
                if (data.State != BoosterState.WaitingForInputOrAccept) return GiveUp();
                if (_targetPressed && ++_waited < ResponseFrames / 3) return Action.Wait;
                if (_targetPressed)
                {
                    // The pick was refused (it costs nothing): cancel with a second press on the button.
                    if (_pick.Target != null) _refused.Add(_pick.Target);
                    PressButton(bar, out point);
                    _step = Step.Idle;
                    return Action.Press;
                }
                _targetPressed = true;
                _waited = 0;
                if (_pick.Target == null)
                {
                    var accept = bar.GetBoosterButton(_pick.Kind)?.AcceptButton;
                    return accept != null ? PressAt(accept, out point) : GiveUp();
                }
                if (!GreedyBot.TryGetTapPoint(camera, _pick.Target, out point)) return GiveUp();
                return Action.Press;
            }
            case Step.Running:
            {
                var data = manager.GetBoosterData(_pick.Kind)!;
                if (data.State != BoosterState.Inactive || bar.IsBlocking) return Action.Wait;
                _step = Step.Idle;
                return Action.Wait;
            }
        }
        return Action.None;
    }

    Action GiveUp()
    {
        _step = Step.Idle;
        if (_pick.Target != null) _refused.Add(_pick.Target);
        return Action.Wait;
    }

    Action PressButton(UIBoosters bar, out Vector2 point)
    {
        point = default;
        var button = bar.GetBoosterButton(_pick.Kind)?.Button;
        if (button == null) return GiveUp();
        return PressAt(button, out point);
    }

    static Action PressAt(Engine.UI.Button button, out Vector2 point)
    {
        point = button.Node.GetComponent<Engine.UI.UIRect>()!.ScreenCenter;
        return Action.Press;
    }

    void Count(BoosterType kind)
    {
        for (int i = 0; i < _used.Count; i++)
            if (_used[i].Kind == kind)
            {
                _used[i] = (kind, _used[i].Count + 1);
                return;
            }
        _used.Add((kind, 1));
    }

    /// <summary>Whether the kind can start now, or could once a pack is bought with the coins held.</summary>
    public static bool CanUseOrBuy(BaseBoosterData data, LevelController level)
    {
        if (data.IsCanActivate(level)) return true;
        return data.CurrentCountWithTime <= 0 && data.State == BoosterState.Inactive && !data.IsRestricted && !data.IsRoutineRunning
            && LevelManager.InfiniteLevelNumber >= data.UnlockLevelNumber && !(data.BoosterManager?.IsAnyBoosterActive ?? false)
            && VexoCoins.instance != null && data.PurchaseCount > 0 && VexoCoins.CoinsData >= data.PurchaseCost;
    }

    /// <summary>The booster to use before the next greedy tap, by the rules above.</summary>
    public static bool TryChoose(LevelController level, VexoBoostersManager manager, IReadOnlySet<VehicleEntityController>? refused,
        out BoosterPick pick)
    {
        pick = default;
        if (level.QueueManager is not { } queues || level.ParkAreaManager is not { } slots) return false;
        var tap = GreedyBot.Choose(level);
        int free = slots.EmptyParkAreaCount;
        var lists = queues.GetAllPassengersByQueues();

        bool Usable(BoosterType kind) => manager.TryGetBoosterData(kind, out var d) && CanUseOrBuy(d, level);

        if (free == 0 || (tap != null && free == 1))
        {
            if (!Stuck(level, lists, tap, free)) return false;
            if (Usable(BoosterType.ParkZone) && ParkZoneTarget(level, lists, refused) is { } parked)
            {
                pick = new BoosterPick(BoosterType.ParkZone, parked);
                return true;
            }
            if (Usable(BoosterType.Sort) && manager.GetBoosterData(BoosterType.Sort) is SortBooster sort)
            {
                var visible = queues.GetVisiblePassengersByQueues();
                if (sort.IsSortPossible(visible, out _, out _) && !Stuck(level, Sorted(lists, visible), tap, free))
                {
                    pick = new BoosterPick(BoosterType.Sort, null);
                    return true;
                }
            }
            return false;
        }
        if (tap == null && free > 0 && Usable(BoosterType.Balloons))
        {
            Span<bool> heads = stackalloc bool[256];
            foreach (var list in lists)
                if (list.Count > 0) heads[(int)list[0].ColorType] = true;
            VehicleEntityController? best = null;
            foreach (var v in level.Vehicles)
            {
                if (v.Status != VehicleStatus.WaitingInDefaultPosition || !heads[(int)v.ColorType]) continue;
                if (refused != null && refused.Contains(v)) continue;
                if (best == null || v.CompareTo(best) < 0) best = v;
            }
            if (best != null)
            {
                pick = new BoosterPick(BoosterType.Balloons, best);
                return true;
            }
        }
        return false;
    }

    /// <summary>The parked vehicle whose colour most passengers wait for (ties: lower slot); none when none waits for any.</summary>
    static VehicleEntityController? ParkZoneTarget(LevelController level, List<List<PassengerEntityController>> lists,
        IReadOnlySet<VehicleEntityController>? refused)
    {
        Span<int> waiting = stackalloc int[256];
        foreach (var list in lists)
            foreach (var p in list) waiting[(int)p.ColorType]++;
        VehicleEntityController? best = null;
        foreach (var v in level.Vehicles)
        {
            if (v.Status != VehicleStatus.WaitingOnParkArea || v.IsFull || waiting[(int)v.ColorType] == 0) continue;
            if (refused != null && refused.Contains(v)) continue;
            if (best == null) { best = v; continue; }
            int a = waiting[(int)v.ColorType], b = waiting[(int)best.ColorType];
            if (a > b || (a == b && (v.OccupiedParkArea?.Priority ?? int.MaxValue) < (best.OccupiedParkArea?.Priority ?? int.MaxValue))) best = v;
        }
        return best;
    }

    /// <summary>Each queue's colours with its visible passengers grouped as Sort would group them.</summary>
    static List<List<PassengerEntityController>> Sorted(List<List<PassengerEntityController>> all, List<List<PassengerEntityController>> visible)
    {
        var result = new List<List<PassengerEntityController>>(all.Count);
        for (int q = 0; q < all.Count; q++)
        {
            var shown = q < visible.Count ? visible[q] : [];
            var rank = new Dictionary<ColorType, int>();
            foreach (var p in shown) rank.TryAdd(p.ColorType, rank.Count);
            var list = shown.Select((p, i) => (p, i)).OrderBy(e => rank[e.p.ColorType]).ThenBy(e => e.i).Select(e => e.p).ToList();
            var inView = new HashSet<PassengerEntityController>(shown, ReferenceEqualityComparer.Instance);
            foreach (var p in all[q])
                if (!inView.Contains(p)) list.Add(p);
            result.Add(list);
        }
        return result;
    }

    /// <summary>
    /// Plays the boarding out on colours after <paramref name="tap"/> parks: heads board vehicles of their colour with
    /// room, full vehicles leave and free their slot. Stuck: no slot free and no head can board.
    /// </summary>
    static bool Stuck(LevelController level, List<List<PassengerEntityController>> queues, VehicleEntityController? tap, int free)
    {
        var room = new List<(ColorType Colour, int Room)>();
        foreach (var v in level.Vehicles)
            if (v.Status == VehicleStatus.WaitingOnParkArea && !v.IsFull) room.Add((v.ColorType, v.Capacity - v.PassengerCount));
        if (tap != null)
        {
            room.Add((tap.ColorType, tap.Capacity - tap.PassengerCount));
            free--;
        }
        var cursors = new int[queues.Count];
        bool boarded = true;
        while (boarded)
        {
            boarded = false;
            for (int q = 0; q < queues.Count; q++)
            {
                if (cursors[q] >= queues[q].Count) continue;
                var colour = queues[q][cursors[q]].ColorType;
                for (int r = 0; r < room.Count; r++)
                {
                    if (room[r].Colour != colour || room[r].Room <= 0) continue;
                    room[r] = (colour, room[r].Room - 1);
                    if (room[r].Room == 0) free++;
                    cursors[q]++;
                    boarded = true;
                    break;
                }
            }
        }
        bool anyLeft = false;
        for (int q = 0; q < queues.Count; q++) anyLeft |= cursors[q] < queues[q].Count;
        return anyLeft && free <= 0;
    }
}
