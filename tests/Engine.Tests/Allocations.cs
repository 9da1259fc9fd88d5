namespace Ironvale.Engine.Tests;

public static class Allocations
{
    /// <summary>
    /// Bytes this thread allocates over <paramref name="frames"/> calls of <paramref name="frame"/>,
    /// the least of a few rounds. The runtime itself allocates now and then (a method tiering up,
    /// a type loaded late); a real per-frame allocation shows in every round.
    /// </summary>
    public static long SteadyRun(int frames, Action frame, int rounds = 3)
    {
        long least = long.MaxValue;
        for (int r = 0; r < rounds && least > 0; r++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++) frame();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
