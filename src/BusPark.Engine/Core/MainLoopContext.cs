/*
 * Carries callbacks from other threads to the one that calls Drain. Post queues them under a lock;
 * Send runs inline on the owner thread, else blocks until Drain reaches its callback. Drain runs
 * them in posting order.
 */
namespace BusPark.Engine;

/// <summary>Runs async continuations on the world's thread, once a frame after the timers.</summary>
public sealed class MainLoopContext : SynchronizationContext
{
    readonly object _gate = new();
    Queue<(SendOrPostCallback, object?)> _queue = new(), _swap = new();
    internal int OwnerThreadId;

    public override void Post(SendOrPostCallback d, object? state)
    {
        lock (_gate) _queue.Enqueue((d, state));
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Environment.CurrentManagedThreadId == OwnerThreadId) { d(state); return; }
        using var done = new ManualResetEventSlim();
        // If d throws, the waiting caller is still released, and the exception goes to Drain's log
        // instead.
        Post(s => { try { d(s); } finally { done.Set(); } }, state);
        done.Wait();
    }

    public override SynchronizationContext CreateCopy() => this;

    public int PendingCount { get { lock (_gate) return _queue.Count; } }

    internal void Drain()
    {
        Queue<(SendOrPostCallback, object?)> work;
        lock (_gate)
        {
            if (_queue.Count == 0) return;
            // Callbacks then run outside the lock, and what they post lands in the other queue for
            // the next Drain.
            work = _queue;
            (_queue, _swap) = (_swap, _queue);
        }
        while (work.Count > 0)
        {
            var (d, state) = work.Dequeue();
            try { d(state); }
            catch (Exception e) { Log.Exception(e, "Main-loop continuation"); }
        }
    }
}
