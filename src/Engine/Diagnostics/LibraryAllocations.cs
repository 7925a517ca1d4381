namespace Quillane.Engine.Diagnostics;

/// <summary>
/// Bytes allocated inside calls into third-party libraries (the physics solver, the graphics device, the font
/// rasteriser, the image decoder) and the runtime's own handles (an opened file's handle object), so that a frame's
/// garbage can be split into ours and theirs. Callers bracket each library call with <see cref="Enter"/> and
/// <see cref="Exit"/>; nested brackets count once. Each thread counts its own brackets.
/// </summary>
public static class LibraryAllocations
{
    [ThreadStatic] private static long t_bytes, t_start;
    [ThreadStatic] private static int t_depth;

    /// <summary>Bytes allocated inside brackets on the calling thread since it started.</summary>
    public static long Bytes => t_bytes;

    /// <summary>Starts a library call.</summary>
    public static void Enter()
    {
        if (t_depth++ == 0) t_start = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Leaves <paramref name="bytes"/> just allocated by a development aid out of an open bracket.</summary>
    internal static void Discount(long bytes)
    {
        if (t_depth > 0) t_start += bytes;
    }

    /// <summary>
    /// Starts our own code called back from inside a library call (a contact callback of the solver): what it
    /// allocates is ours. Pass the answer to <see cref="EndCallback"/>.
    /// </summary>
    public static int BeginCallback()
    {
        int depth = t_depth;
        if (depth == 0) return 0;
        t_bytes += GC.GetAllocatedBytesForCurrentThread() - t_start;
        t_depth = 0;
        return depth;
    }

    /// <summary>Ends the callback started by <see cref="BeginCallback"/>: back inside the library call.</summary>
    public static void EndCallback(int depth)
    {
        if (depth == 0) return;
        t_depth = depth;
        t_start = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Ends the library call started by the matching <see cref="Enter"/>.</summary>
    public static void Exit()
    {
        if (t_depth == 0) return;
        if (--t_depth == 0) t_bytes += GC.GetAllocatedBytesForCurrentThread() - t_start;
    }
}
