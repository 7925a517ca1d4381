namespace Quillane.Engine.Diagnostics;

/// <summary>
/// Bytes our own code allocates on other threads than the main one (an HTTP answer handed back, a picture decoded
/// off the frame), so that the host's "ours" counts them with the main thread's. A stretch of such code is bracketed
/// with <see cref="Begin"/> and <see cref="End"/>; library calls inside it (bracketed by <see cref="LibraryAllocations"/>)
/// are left out. A stretch that runs on the main thread is left to the main thread's count. Safe from any thread.
/// </summary>
public static class WorkerAllocations
{
    private static long s_bytes;
    [ThreadStatic] private static int t_depth;

    /// <summary>Bytes counted since the process started.</summary>
    public static long Bytes => Interlocked.Read(ref s_bytes);

    /// <summary>Starts a stretch of our code; pass the answer to <see cref="End"/>. A stretch inside another counts with it.</summary>
    public static long Begin()
    {
        if (t_depth > 0 || Environment.CurrentManagedThreadId == Core.Runtime.MainThreadId) return long.MinValue;
        t_depth = 1;
        return GC.GetAllocatedBytesForCurrentThread() - LibraryAllocations.Bytes;
    }

    /// <summary>Ends the stretch started by <see cref="Begin"/> on this thread.</summary>
    public static void End(long begun)
    {
        if (begun == long.MinValue) return;
        t_depth = 0;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - LibraryAllocations.Bytes - begun;
        if (bytes > 0) Interlocked.Add(ref s_bytes, bytes);
    }
}
