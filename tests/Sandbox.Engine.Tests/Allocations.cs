namespace Sandbox.Engine.Tests;

/// <summary>Allocation checks through the per-thread counter.</summary>
internal static class Allocations
{
    /// <summary>
    /// Bytes allocated by the least allocating of a few runs. The runtime may allocate once on its own (a pool
    /// growing, code being promoted); an allocation in the measured code shows up in every run.
    /// </summary>
    public static long Least(Action run, int attempts = 3)
    {
        long best = long.MaxValue;
        for (int i = 0; i < attempts && best != 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            run();
            best = Math.Min(best, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return best;
    }
}
