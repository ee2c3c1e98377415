namespace Rushline.Game.Tests.Support;

/// <summary>Managed bytes a warm piece of play allocates on the test's thread.</summary>
internal static class Allocations
{
    /// <summary>
    /// Bytes allocated by <paramref name="repeats"/> calls of <paramref name="round"/>, in the first of up
    /// to three measuring windows that allocates nothing. The runtime may still be compiling hot methods
    /// to their final tier on a busy machine, which can allocate on this thread once; a real allocation
    /// shows in every window.
    /// </summary>
    public static long Measure(Action round, int repeats = 10)
    {
        long allocated = long.MaxValue;
        for (int window = 0; window < 3 && allocated != 0; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < repeats; i++)
            {
                round();
            }

            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }

        return allocated;
    }
}
