namespace DogPatrol.Engine;

/// <summary>Counts the managed bytes a piece of steady work allocates on the calling thread.</summary>
public static class AllocationMeter
{
    /// <summary>
    /// Runs the work several times and returns the fewest bytes any one run allocated. A garbage collection
    /// forced by other threads can leave a few hundred bytes of bookkeeping on this thread's count once;
    /// what the work itself allocates shows in every run.
    /// </summary>
    public static long Quietest(Action work, int runs = 3)
    {
        var least = long.MaxValue;
        for (var i = 0; i < runs; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            work();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
