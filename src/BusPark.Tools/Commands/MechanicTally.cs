/*
 * Keeps named counters that are fed by game events during one level. The constructor subscribes to
 * the events of each vehicle in the level and to one static event for seat moves; each handler
 * only calls Add. Create it before play begins, since earlier events are not counted, and dispose
 * it afterwards to let go of the static event.
 */
using System.Text;
using BusPark.Game.Entities;
using BusPark.Game.Foundation;
using BusPark.Game.Level;

namespace BusPark.Tools.Commands;

/// <summary>
/// Counts what the mechanics did in one game: each mechanic lost, and bumper throws, turns, bomb ticks, hurry starts
/// and transfers of a transporter's passengers. Prints as "mechanics Name=count …", names in ordinal order.
/// </summary>
public sealed class MechanicTally : IDisposable
{
    readonly SortedDictionary<string, int> _counts = new(StringComparer.Ordinal);
    readonly LevelController _level;
    /// <summary>
    /// Held in a field so that Dispose removes the very delegate that was added.
    /// </summary>
    readonly Action<PassengerEntityController, VehicleSeatComponent> _onSeat;

    public MechanicTally(LevelController level, Action<string>? journal = null)
    {
        ArgumentNullException.ThrowIfNull(level);
        _level = level;
        foreach (var v in level.Vehicles)
        {
            var vehicle = v;
            v.OnMechanicRemoved += m =>
            {
                Add(m.ToString());
                journal?.Invoke(vehicle.EntityID + " lost " + m);
            };
            v.BumperBehaviour.OnBumperPunched += _ => Add("Punched");
            v.RotateBehaviour.OnRotateOver += () => Add("Turned");
            v.BombBehaviour.OnBombCounterChanged += (o, n) =>
            {
                // Only a falling counter is a tick: 5 to 4 counts, a rise or an equal value does
                // not.
                if (n < o) Add("BombTick");
            };
            v.OnStatusChanged += (o, n) =>
            {
                // Counts a hurry vehicle only as it leaves its starting place, so later moves
                // forward from another status add nothing.
                if (n == VehicleStatus.MovingForward && o == VehicleStatus.WaitingInDefaultPosition && vehicle.IsHurry) Add("HurryStart");
            };
        }
        _onSeat = (p, _) =>
        {
            // A queue id of -1 marks a passenger who did not come from a queue. The event is
            // static, so the status test ties the count to the time this level is running.
            if (p.InitialQueueID == -1 && _level.GameStatus == GameStatus.Running) Add("Transfer");
        };
        EventManager.OnPassengerStartedMoveToSeat += _onSeat;
    }

    /// <summary>
    /// A name that was never counted reads as 0, so callers need not know which events occurred.
    /// </summary>
    public int this[string name] => _counts.GetValueOrDefault(name);

    void Add(string name) => _counts[name] = _counts.GetValueOrDefault(name) + 1;

    public override string ToString()
    {
        var text = new StringBuilder("mechanics");
        foreach (var (name, count) in _counts) text.Append(' ').Append(name).Append('=').Append(count);
        return text.ToString();
    }

    public void Dispose() => EventManager.OnPassengerStartedMoveToSeat -= _onSeat;
}
