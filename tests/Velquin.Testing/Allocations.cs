namespace Velquin.Testing;

/// <summary>
/// Measures what a piece of steady-state work allocates on this thread. The runtime now and then
/// allocates on a thread for its own reasons (type loading, a thread-pool or GC hiccup), so the
/// work is measured a few times and the least is taken: a real leak allocates every time.
/// </summary>
public static class Allocations
{
    public static long LeastOf(int tries, Action work)
    {
        long least = long.MaxValue;
        for (int i = 0; i < tries; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            if (least == 0) break;
        }
        return least;
    }
}
