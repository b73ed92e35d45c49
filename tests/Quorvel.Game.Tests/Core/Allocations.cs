namespace Quorvel.Game.Tests.Core;

internal static class Allocations
{
    /// <summary>
    /// Bytes allocated on this thread by <paramref name="frames"/>: the least of up to
    /// <paramref name="runs"/> runs. An allocation the frames make shows in every run; the runtime
    /// recompiling a hot method on this thread (later when the machine is busy) in one.
    /// </summary>
    public static long Over(Action frames, int runs = 1)
    {
        var least = long.MaxValue;
        for (var run = 0; run < runs && least > 0; run++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            frames();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
