namespace BusPark.Tests;

/// <summary>
/// Bytes the calling thread allocates over a span. The runtime's per-thread count also takes in the unused rest of the
/// thread's allocation buffer whenever a collection runs, and tests on other threads start collections at any moment:
/// up to a buffer (about 8 KB) would show in a span that allocated nothing. A collection at the start leaves the
/// buffer empty, and a span that allocates nothing never fills it again, so it reads 0 whatever runs beside it.
/// </summary>
public static class ThreadAllocations
{
    /// <summary>Empties the thread's allocation buffer and gives the count to measure from.</summary>
    public static long Start()
    {
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        return GC.GetAllocatedBytesForCurrentThread();
    }

    public static long Since(long start) => GC.GetAllocatedBytesForCurrentThread() - start;
}
