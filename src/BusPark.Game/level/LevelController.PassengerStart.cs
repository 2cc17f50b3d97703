using BusPark.Game.Entities;
using BusPark.Game.Foundation;

namespace BusPark.Game.Level;

/// <summary>When a passenger waits for: the level's start, or the build of the stage it came with.</summary>
public enum PassengerStartWait { None, LevelStarted, StageBuilt }

public partial class LevelController
{
    // The level listens once for all its passengers and fans the start out: hundreds of passengers each adding and
    // removing their own handler on a static event copied its handler list at every pooling.
    readonly List<PassengerEntityController> _startListeners = new();
    Action? _onLevelStartedForPassengers, _onStageBuiltForPassengers;
    bool _passengerStartSubscribed;

    /// <summary>Adds the passenger to those told of the start it waits for (once; its wait says which start).</summary>
    internal void ListenForStart(PassengerEntityController passenger)
    {
        // One listening again goes to the end, where a new subscription would be.
        if (passenger.StartListLevel == this) _startListeners.Remove(passenger);
        passenger.StartListLevel = this;
        _startListeners.Add(passenger);
        if (_passengerStartSubscribed) return;
        _onLevelStartedForPassengers ??= () => FanOutStart(PassengerStartWait.LevelStarted);
        _onStageBuiltForPassengers ??= () => FanOutStart(PassengerStartWait.StageBuilt);
        EventManager.OnLevelStarted += _onLevelStartedForPassengers;
        EventManager.OnStageBuilded += _onStageBuiltForPassengers;
        _passengerStartSubscribed = true;
    }

    void FanOutStart(PassengerStartWait start)
    {
        // Passengers joining during the call wait for the next one, as late subscribers of an event do.
        int count = _startListeners.Count;
        for (int i = 0; i < count && i < _startListeners.Count; i++) _startListeners[i].RunStart(start);
        // Drop those that left (pooled, or moved to another level) so the list stays as long as the waiting ones.
        int kept = 0;
        for (int i = 0; i < _startListeners.Count; i++)
        {
            var p = _startListeners[i];
            if (p.StartWait != PassengerStartWait.None && p.StartListLevel == this) _startListeners[kept++] = p;
            else if (p.StartListLevel == this) p.StartListLevel = null;
        }
        _startListeners.RemoveRange(kept, _startListeners.Count - kept);
    }

    void StopPassengerStart()
    {
        foreach (var p in _startListeners)
            if (p.StartListLevel == this) p.StartListLevel = null;
        _startListeners.Clear();
        if (!_passengerStartSubscribed) return;
        EventManager.OnLevelStarted -= _onLevelStartedForPassengers!;
        EventManager.OnStageBuilded -= _onStageBuiltForPassengers!;
        _passengerStartSubscribed = false;
    }
}
