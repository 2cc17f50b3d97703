/*
 * Holds the passenger queues under one node, forwards calls by queue index to the right
 * QueueController, and moves the barrier node in front of them. Initialize comes first: it splits
 * the level's passengers through PassengerUtility and hands each controller its share, after which
 * ManualUpdate steps the queues in index order. A queue's index is its place in the controller
 * array. Lookups with an index outside it fall back to an empty result, while AddPassengerToQueue
 * throws. Opening and closing share one tween handle, so each kills the earlier move before
 * starting its own.
 */
using System.Numerics;
using BusPark.Engine;
using BusPark.Engine.Tweening;
using BusPark.Game.Entities;
using BusPark.Game.Services;

namespace BusPark.Game.Level;

/// <summary>The queues of one board layout and queue count, and the barrier group in front of them.</summary>
public partial class QueueManager : Component
{
    public const Ease OpenCloseBarriersEase = Ease.InOutQuad;
    /// <summary>
    /// Closed lies below open, so closing sinks the barriers by four units.
    /// </summary>
    const float OpenBarrierHeight = 0f;
    const float ClosedBarrierHeight = -4f;

    /// <summary>
    /// The last animated barrier move. It holds its default value until there is one, and Kill is
    /// called on it even then.
    /// </summary>
    Tween _openCloseBarriersTween;
    public QueueController[] _queueControllers = [];
    /// <summary>
    /// Stops a manager without queues from searching its children again at each access. Queues
    /// added under the node after the search are not picked up.
    /// </summary>
    bool _queueControllersLookedUp;
    public Node? _barriers;

    public QueueController[] QueueControllers
    {
        get
        {
            if (_queueControllers.Length == 0 && !_queueControllersLookedUp)
            {
                _queueControllersLookedUp = true;
                var found = new List<QueueController>();
                // Inactive children count too, so queues are found even while CloseBarriers has
                // the node switched off. The order found fixes the queue indices.
                Node.GetComponentsInChildren(found, includeInactive: true);
                _queueControllers = found.ToArray();
            }
            return _queueControllers;
        }
    }

    public int QueueCount => QueueControllers.Length;

    /// <summary>
    /// Each passenger's InitialQueueID must lie from 0 to the queue count minus one, or the split
    /// throws before any queue is set up. With no controllers the split gives an empty array and
    /// the loop does nothing.
    /// </summary>
    public void Initialize(List<PassengerEntityController> passengers)
    {
        var controllers = QueueControllers;
        var byQueue = PassengerUtility.CreatePassengersByQueues(passengers, controllers.Length);
        for (int i = 0; i < controllers.Length && i < byQueue.Length; i++)
            controllers[i].Initialize(byQueue[i], controllers.Length);
    }

    public void ManualUpdate()
    {
        var controllers = QueueControllers;
        for (int i = 0; i < controllers.Length; i++) controllers[i].ManualUpdate();
    }

    public void HandleLevelDestroy()
    {
        foreach (var q in QueueControllers) q.HandleLevelDestroy();
    }

    /// <summary>
    /// The cast folds both bounds into one test: -1 becomes 4294967295 and fails, as does index 3
    /// with three queues.
    /// </summary>
    public QueueController? GetQueueController(int queueIndex) =>
        (uint)queueIndex < (uint)QueueControllers.Length ? QueueControllers[queueIndex] : null;

    public QueuePosition? GetFirstQueuePosition(int queueIndex) => GetQueueController(queueIndex)?.FirstQueuePosition;
    /// <summary>
    /// With 35 visible passengers, slots 0 to 34 are in the open and this is slot 35; null when the
    /// chain is shorter.
    /// </summary>
    public QueuePosition? GetFirstUnvisibleQueuePosition(int queueIndex) => GetQueueController(queueIndex)?.FirstUnvisibleQueuePosition;
    public QueuePosition? GetQueuePosition(int queueIndex, int positionIndex) => GetQueueController(queueIndex)?.GetQueuePosition(positionIndex);
    /// <summary>
    /// Zero can mean a missing queue or slot as well as a slot at the origin; GetQueuePosition
    /// tells them apart by null.
    /// </summary>
    public Vector3 GetPosition(int queueIndex, int positionIndex) => GetQueueController(queueIndex)?.GetPosition(positionIndex) ?? Vector3.Zero;
    public Quaternion GetRotation(int queueIndex, int positionIndex) => GetQueueController(queueIndex)?.GetRotation(positionIndex) ?? Quaternion.Identity;
    public int GetVisiblePassengerCount(int queueIndex) => GetQueueController(queueIndex)?.VisiblePassengerCount ?? 0;
    public int GetQueuePositionCount(int queueIndex) => GetQueueController(queueIndex)?.QueuePositions.Count ?? 0;
    public QueuePosition? GetCloserQueuePosition(int queueIndex, Vector3 position) => GetQueueController(queueIndex)?.GetCloserQueuePosition(position);
    public int GetPassengerCount(int queueIndex) => GetQueueController(queueIndex)?.PassengerCount ?? 0;

    /// <summary>
    /// Adds up the controllers' running counters, which AddPassenger raises and
    /// OnPassengerExitedQueue lowers; the slots are not looked at.
    /// </summary>
    public int GetPassengerCount()
    {
        int total = 0;
        foreach (var q in QueueControllers) total += q.PassengerCount;
        return total;
    }

    /// <summary>
    /// Also true when there are no queues.
    /// </summary>
    public bool AllQueuesEmpty()
    {
        foreach (var q in QueueControllers)
            if (q.PassengerCount != 0) return false;
        return true;
    }

    /// <summary>
    /// Falling back as the lookups do would drop the passenger without a trace, hence the
    /// exception.
    /// </summary>
    public void AddPassengerToQueue(int queueIndex, PassengerEntityController passenger) =>
        (GetQueueController(queueIndex) ?? throw new ArgumentOutOfRangeException(nameof(queueIndex), queueIndex, "No queue has this index."))
            .AddPassenger(passenger);

    public List<PassengerEntityController> GetVisiblePassengers(int queueId) =>
        GetQueueController(queueId)?.GetVisiblePassengers() ?? new List<PassengerEntityController>();

    public List<PassengerEntityController> GetAllPassengers(int queueId) =>
        GetQueueController(queueId)?.GetAllPassengers() ?? new List<PassengerEntityController>();

    public List<List<PassengerEntityController>> GetVisiblePassengersByQueues()
    {
        var result = new List<List<PassengerEntityController>>(QueueCount);
        foreach (var q in QueueControllers) result.Add(q.GetVisiblePassengers());
        return result;
    }

    public List<List<PassengerEntityController>> GetAllPassengersByQueues()
    {
        var result = new List<List<PassengerEntityController>>(QueueCount);
        foreach (var q in QueueControllers) result.Add(q.GetAllPassengers());
        return result;
    }

    /// <summary>Up to <paramref name="targetCount"/> passengers of the colour, one per queue per round, from queue 0.</summary>
    public List<PassengerEntityController> CollectPassengersFromQueues(int targetCount, ColorType targetColor, bool onlyVisibles, bool fillFromFront)
    {
        // Passengers are only listed, not taken out of their slots. Example from the front, three
        // reds wanted, queue 0 red, blue, red and queue 1 blue, red: round one takes queue 0's
        // first and queue 1's second, round two takes queue 0's third and stops.
        var result = new List<PassengerEntityController>();
        if (targetCount <= 0) return result;
        // Empty slots are left out of these lists, so the cursors count passengers, not slot
        // indices.
        var lists = onlyVisibles ? GetVisiblePassengersByQueues() : GetAllPassengersByQueues();
        var cursors = new int[lists.Count];
        // From the back, an empty queue starts at -1, which the c >= 0 tests skip.
        for (int q = 0; q < lists.Count; q++) cursors[q] = fillFromFront ? 0 : lists[q].Count - 1;
        bool anyLeft = true;
        while (result.Count < targetCount && anyLeft)
        {
            // Set again only by a queue whose cursor is still inside its list, so the search ends
            // when the lists run out, even short of the target. Passengers left need not have the
            // colour, so a last round may add nothing.
            anyLeft = false;
            for (int q = 0; q < lists.Count && result.Count < targetCount; q++)
            {
                var list = lists[q];
                int step = fillFromFront ? 1 : -1;
                int c = cursors[q];
                while (c >= 0 && c < list.Count && list[c].ColorType != targetColor) c += step;
                if (c >= 0 && c < list.Count)
                {
                    result.Add(list[c]);
                    c += step;
                }
                // Already one step past a passenger taken, so the next round cannot add the same
                // one twice.
                cursors[q] = c;
                if (c >= 0 && c < list.Count) anyLeft = true;
            }
        }
        return result;
    }

    /// <summary>
    /// A queue counts as moving through its visible slots or through passengers that left it but
    /// not yet the game; movement further back is ignored.
    /// </summary>
    public bool AnyMovingQueue()
    {
        foreach (var q in QueueControllers)
            if (q.AnyVisiblePassengerMoving()) return true;
        return false;
    }

    public void OpenBarriers(bool animate, float delay, float duration)
    {
        // A close still under way would switch the node off on completion, after it had been
        // opened.
        _openCloseBarriersTween.Kill();
        Node.SetActive(true);
        MoveBarriers(OpenBarrierHeight, animate, delay, duration, deactivate: false);
    }

    public void CloseBarriers(bool animate, float delay, float duration)
    {
        _openCloseBarriersTween.Kill();
        // An animated close keeps the node on so the barriers can be seen sinking; the tween's
        // callback switches it off at the end.
        if (!animate) Node.SetActive(false);
        MoveBarriers(ClosedBarrierHeight, animate, delay, duration, deactivate: true);
    }

    void MoveBarriers(float height, bool animate, float delay, float duration, bool deactivate)
    {
        if (_barriers == null) return;
        if (!animate)
        {
            var p = _barriers.Transform.Position;
            _barriers.Transform.Position = new Vector3(p.X, height, p.Z);
            return;
        }
        var tween = World.Tweens.MoveAxis(_barriers, Axis.Y, height, duration)
            .SetDelay(delay).SetEase(OpenCloseBarriersEase).SetId(VexoSDK.TweenId_Persistent);
        // The component may be destroyed while the tween runs, so IsAlive is asked on completion,
        // not here.
        if (deactivate) tween.OnComplete(() => { if (IsAlive) Node.SetActive(false); });
        _openCloseBarriersTween = tween;
    }
}

/// <summary>Splits a level's passengers by their queue.</summary>
public static class PassengerUtility
{
    /// <summary>
    /// The result is indexed by queue, and passengers keep their input order within it. Queue ids
    /// 1, 0, 1 with two queues put the second passenger in list 0 and the first and third in list
    /// 1.
    /// </summary>
    public static List<PassengerEntityController>[] CreatePassengersByQueues(List<PassengerEntityController> passengers, int queueCount)
    {
        if (queueCount < 1)
        {
            Log.Error("Queue count should be positive");
            return [];
        }
        var result = new List<PassengerEntityController>[queueCount];
        // Lists are made up front, so a queue without passengers gets an empty list, not null.
        for (int i = 0; i < queueCount; i++) result[i] = new List<PassengerEntityController>();
        foreach (var passenger in passengers)
        {
            int id = passenger.InitialQueueID;
            // One bad id stops the whole split, so no passenger goes missing unnoticed.
            if (id < 0 || id >= queueCount)
                throw new InvalidOperationException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}'s queue is missing", passenger));
            result[id].Add(passenger);
        }
        return result;
    }
}
