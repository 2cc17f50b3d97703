/*
 * Times the game's own heap, sorted list and static event hub. The two collections each run
 * against a baseline from the standard library, on the same prepared array of random integers,
 * while the event hub has no baseline. Each benchmark returns a value that depends on its work, so
 * the work cannot be optimised away.
 */
using BenchmarkDotNet.Attributes;
using BusPark.Game.Foundation;

namespace BusPark.Bench;

/// <summary>10^5 enqueues then 10^5 dequeues, against the standard priority queue.</summary>
[MemoryDiagnoser]
public class HeapBenchmarks
{
    const int N = 100_000;
    int[] _values = [];

    [GlobalSetup]
    public void Setup()
    {
        // The fixed seed gives both methods, and repeated runs on the same runtime, the same
        // input.
        var random = new Random(7);
        _values = new int[N];
        for (int i = 0; i < N; i++) _values[i] = random.Next();
    }

    [Benchmark(Baseline = true)]
    public int PriorityQueue()
    {
        var queue = new PriorityQueue<int, int>();
        // Each value is its own priority, so the smallest comes out first and the last one
        // dequeued is the largest.
        foreach (var v in _values) queue.Enqueue(v, v);
        int last = 0;
        while (queue.Count > 0) last = queue.Dequeue();
        return last;
    }

    [Benchmark]
    public int Heap()
    {
        var heap = new Heap<int>();
        foreach (var v in _values) heap.Enqueue(v);
        int last = 0;
        while (!heap.IsEmpty) last = heap.Dequeue();
        return last;
    }
}

/// <summary>10^5 adds in random order, against a list kept sorted by binary search and insert.</summary>
[MemoryDiagnoser]
public class SortedListBenchmarks
{
    const int N = 100_000;
    int[] _values = [];

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(7);
        _values = new int[N];
        for (int i = 0; i < N; i++) _values[i] = random.Next();
    }

    [Benchmark(Baseline = true)]
    public int ListBinarySearchInsert()
    {
        var list = new List<int>();
        foreach (var v in _values)
        {
            // A miss returns the complement of the insertion index: for 5 in [3, 8] it is -2, and
            // ~(-2) = 1 puts 5 between them.
            int i = list.BinarySearch(v);
            list.Insert(i >= 0 ? i : ~i, v);
        }
        return list[^1];
    }

    [Benchmark]
    public int SortedList()
    {
        var list = new BusPark.Game.Foundation.SortedList<int>();
        foreach (var v in _values) list.Add(v);
        return list[list.Count - 1];
    }
}

/// <summary>One event with 10 handlers raised 10^6 times; the raise allocates nothing.</summary>
[MemoryDiagnoser]
public class EventHubBenchmarks
{
    const int Raises = 1_000_000;
    static int s_sum;
    readonly Action<int>[] _handlers = new Action<int>[10];

    [GlobalSetup]
    public void Setup()
    {
        for (int i = 0; i < _handlers.Length; i++)
        {
            // The event is static and outlives this object, so the delegates are kept for Cleanup
            // to remove the same instances.
            _handlers[i] = stage => s_sum += stage;
            EventManager.OnStageCompleted += _handlers[i];
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var h in _handlers) EventManager.OnStageCompleted -= h;
    }

    [Benchmark(OperationsPerInvoke = Raises)]
    public int RaiseWithTenHandlers()
    {
        for (int i = 0; i < Raises; i++) EventManager.RaiseOnStageCompleted(1);
        return s_sum;
    }
}
