using System.Runtime;

namespace Farm.Tests.Shared;

/// <summary>
/// Counts the bytes a piece of work allocates on the calling thread. The work runs where no
/// collection can start: a collection started meanwhile (by another thread of the test process,
/// the runner's own included) retires this thread's allocation buffer, and its unused rest would
/// then be counted as allocated here, a few kilobytes that the work never asked for.
/// </summary>
public static class AllocationMeter
{
    /// <summary>Room set aside for the whole process while the work runs; more than any measured window needs.</summary>
    private const long RegionBytes = 64L * 1024 * 1024;

    public static long BytesAllocatedBy(Action work)
    {
        var region = false;
        try
        {
            region = GC.TryStartNoGCRegion(RegionBytes);
        }
        catch (InvalidOperationException)
        {
            // Already inside a region (never so in these tests): measure without one.
        }
        try
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            work();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        finally
        {
            // The region ends by itself when more than its room was allocated; the count says so then.
            if (region && GCSettings.LatencyMode == GCLatencyMode.NoGCRegion) GC.EndNoGCRegion();
        }
    }
}
