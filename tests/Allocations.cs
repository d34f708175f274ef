namespace Cubeburst.Tests;

/// <summary>Bytes a piece of work allocates on the calling thread, robust to a busy machine.</summary>
public static class Allocations
{
    /// <summary>
    /// The least that <paramref name="work"/> allocates over a few runs of it, less what <paramref name="excluded"/>
    /// counted meanwhile (the physics solver's own bytes, say). The runtime recompiling hot methods in the background
    /// now and then puts its bytes on the measuring thread when the machine is loaded, so one run can show bytes the
    /// code never asked for; an allocation the work makes every time shows in every run.
    /// </summary>
    public static long Least(Action work, Func<long>? excluded = null, int runs = 3)
    {
        long least = long.MaxValue;
        for (int i = 0; i < runs && least != 0; i++)
        {
            long ex = excluded?.Invoke() ?? 0;
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before - ((excluded?.Invoke() ?? 0) - ex);
            least = Math.Min(least, bytes);
        }
        return least;
    }
}
