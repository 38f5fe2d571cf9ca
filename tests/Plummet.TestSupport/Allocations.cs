namespace Plummet.TestSupport;

/// <summary>Managed allocations of the test's own thread, for tests and benchmarks.</summary>
public static class Allocations
{
    /// <summary>
    /// The fewest bytes that one of up to <paramref name="windows"/> runs of <paramref name="window"/>
    /// allocated, stopping at the first run that allocated none. The runtime's own warm-up (tiered
    /// compilation) allocates a little now and then early on, while an allocation on the measured
    /// path shows in every run.
    /// </summary>
    public static long Least(int windows, Action window)
    {
        long least = long.MaxValue;
        for (int w = 0; w < windows && least > 0; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            window();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }

    /// <summary>
    /// Runs <paramref name="work"/> on a thread made for it and waits: what a thread builds for itself
    /// the first time it does something shows in what the work allocates, as it would in a fresh game.
    /// </summary>
    public static T OnFreshThread<T>(Func<T> work)
    {
        T result = default!;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                result = work();
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        thread.Start();
        thread.Join();
        if (failure is not null) throw new InvalidOperationException("The work failed on its thread.", failure);
        return result;
    }
}
