namespace Quillane.Engine.Diagnostics;

/// <summary>
/// Bytes allocated on the main thread inside calls into third-party libraries (the physics solver, the graphics
/// device, the font rasteriser) and the runtime's own handles (an opened file's handle object), so that a frame's
/// garbage can be split into ours and theirs. Callers bracket each
/// library call with <see cref="Enter"/> and <see cref="Exit"/>; nested brackets count once.
/// </summary>
public static class LibraryAllocations
{
    private static long s_bytes, s_start;
    private static int s_depth;

    /// <summary>Bytes allocated inside brackets since the process started.</summary>
    public static long Bytes => s_bytes;

    /// <summary>Starts a library call.</summary>
    public static void Enter()
    {
        if (s_depth++ == 0) s_start = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Leaves <paramref name="bytes"/> just allocated by a development aid out of an open bracket.</summary>
    internal static void Discount(long bytes)
    {
        if (s_depth > 0) s_start += bytes;
    }

    /// <summary>Ends the library call started by the matching <see cref="Enter"/>.</summary>
    public static void Exit()
    {
        if (s_depth == 0) return;
        if (--s_depth == 0) s_bytes += GC.GetAllocatedBytesForCurrentThread() - s_start;
    }
}
