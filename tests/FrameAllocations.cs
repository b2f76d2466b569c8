namespace Shoreline.Tests;

/// <summary>
/// Bytes the calling thread allocates over a stretch of frames. Besides the frames, the runtime may allocate
/// once on the thread while it puts recompiled hot code in place; on a loaded machine its compiling thread
/// lags, so that falls inside a measured stretch. A stretch that allocated while the runtime compiled code
/// (on any thread) or collected is played once more; a stretch in which it did neither, or the last try, counts.
/// What the frames allocate themselves shows in every stretch.
/// </summary>
public static class FrameAllocations
{
    public readonly record struct Measured(long Bytes, int Tries, long Compiled, long CompiledHere, int Collections)
    {
        public override string ToString() =>
            $"{Bytes} B (try {Tries}; in it {Compiled} methods compiled, {CompiledHere} on this thread, {Collections} collections)";
    }

    public static Measured Of(Action stretch, int tries = 3)
    {
        var m = default(Measured);
        for (var t = 1; t <= tries; t++)
        {
            var compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
            var here = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
            var collections = GC.CollectionCount(0);
            var before = GC.GetAllocatedBytesForCurrentThread();
            stretch();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            m = new Measured(bytes, t,
                System.Runtime.JitInfo.GetCompiledMethodCount() - compiled,
                System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - here,
                GC.CollectionCount(0) - collections);
            if (bytes == 0 || (m.Compiled == 0 && m.Collections == 0)) return m;
        }
        return m;
    }
}
