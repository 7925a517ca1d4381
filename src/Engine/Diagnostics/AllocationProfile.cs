using System.Globalization;
using System.Text;

namespace Quillane.Engine.Diagnostics;

/// <summary>
/// A development aid that splits the main thread's garbage by source: the engine brackets each call into game code
/// (a component's lifecycle call, a routine step, posted work, a tween's or a UI handler's callback, …) with
/// <see cref="Enter"/> and <see cref="Exit"/>, keyed by the code's type or method and what the call was. A bracket
/// counts only its own bytes (nested brackets count theirs) and leaves out what library calls inside it allocated.
/// Off unless <see cref="Enable"/> was called; then every bracket is one flag test. Only bytes allocated after
/// <see cref="StartCounting"/> are kept, so start-up does not hide what play costs.
/// </summary>
public static class AllocationProfile
{
    private struct Open
    {
        public object key;
        public string what;
        public long start, libraryStart, inner, innerLibrary;
    }

    /// <summary>What one source allocated while counting.</summary>
    public sealed class Entry
    {
        /// <summary>The source: a type, a method, or a name.</summary>
        public object Key { get; internal set; } = "";
        /// <summary>What the call was ("Update", "routine", "posted work", …).</summary>
        public string What { get; internal set; } = "";
        /// <summary>Bytes of ours (library calls inside left out).</summary>
        public long Ours { get; internal set; }
        /// <summary>Bytes library calls inside the source's own part allocated.</summary>
        public long Library { get; internal set; }
        /// <summary>Calls counted.</summary>
        public long Calls { get; internal set; }
        /// <summary>Frames in which the source allocated anything of ours.</summary>
        public int FramesAllocating { get; internal set; }
        internal int lastFrame = -1;

        /// <summary>The source in words: the type or method, then what the call was.</summary>
        public string Name => Key switch
        {
            Type t => TypeName(t) + " " + What,
            System.Reflection.MethodInfo m => (m.DeclaringType is { } d ? TypeName(d) + "." : "") + m.Name + " (" + What + ")",
            _ => Key + (What.Length > 0 ? " " + What : ""),
        };
    }

    private readonly record struct Key(object Source, string What);

    private sealed class KeyComparer : IEqualityComparer<Key>
    {
        public bool Equals(Key a, Key b) => ReferenceEquals(a.Source, b.Source) && ReferenceEquals(a.What, b.What);
        public int GetHashCode(Key k) => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(k.Source) * 31
            + System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(k.What);
    }

    private static Open[] s_stack = new Open[64];
    private static int s_depth;
    private static Dictionary<Key, Entry>? s_entries;
    private static bool s_counting;
    private static int s_frame;
    private static long s_overhead;

    /// <summary>True when brackets are counted.</summary>
    public static bool Enabled { get; private set; }

    /// <summary>True once bytes are kept (play began).</summary>
    public static bool Counting => s_counting;

    /// <summary>Bytes the profile itself allocated on the main thread (its book-keeping), left out of every bracket.</summary>
    public static long OverheadBytes => s_overhead;

    /// <summary>Switches the brackets on. Nothing is kept before <see cref="StartCounting"/>.</summary>
    public static void Enable()
    {
        if (Enabled) return;
        long before = GC.GetAllocatedBytesForCurrentThread();
        s_entries = new Dictionary<Key, Entry>(1024, new KeyComparer());
        Enabled = true;
        s_overhead += GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>Switches the brackets off and forgets what was counted (tests).</summary>
    public static void Disable()
    {
        Enabled = false;
        s_counting = false;
        s_depth = 0;
        s_entries = null;
        s_overhead = 0;
    }

    /// <summary>From now on brackets keep their bytes; what was kept before is forgotten.</summary>
    public static void StartCounting()
    {
        if (!Enabled) return;
        s_entries!.Clear();
        s_counting = true;
    }

    /// <summary>Called by the host once per frame, so a source can tell how many frames it allocated in.</summary>
    public static void FrameEnded() => s_frame++;

    /// <summary>Opens a bracket for <paramref name="source"/> (a type, a method or a name); <paramref name="what"/> must be a constant.</summary>
    public static void Enter(object source, string what)
    {
        if (!Enabled) return;
        if (s_depth == s_stack.Length)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Array.Resize(ref s_stack, s_stack.Length * 2);
            Discount(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        ref var o = ref s_stack[s_depth++];
        o.key = source;
        o.what = what;
        o.inner = o.innerLibrary = 0;
        o.libraryStart = LibraryAllocations.Bytes;
        o.start = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Opens a bracket for a callback, keyed by its method.</summary>
    public static void EnterCall(Delegate call, string what)
    {
        if (!Enabled) return;
        // Reading the method may allocate its description once: that is the profile's, not the caller's.
        long before = GC.GetAllocatedBytesForCurrentThread();
        object key = call.Method;
        Discount(GC.GetAllocatedBytesForCurrentThread() - before);
        Enter(key, what);
    }

    /// <summary>Closes the bracket opened last.</summary>
    public static void Exit()
    {
        if (!Enabled || s_depth == 0) return;
        long now = GC.GetAllocatedBytesForCurrentThread();
        ref var o = ref s_stack[--s_depth];
        long total = now - o.start, library = LibraryAllocations.Bytes - o.libraryStart;
        if (s_depth > 0)
        {
            ref var parent = ref s_stack[s_depth - 1];
            parent.inner += total;
            parent.innerLibrary += library;
        }
        if (!s_counting) return;
        long ownLibrary = library - o.innerLibrary;
        long ours = total - o.inner - ownLibrary;
        if (ours == 0 && ownLibrary == 0 && s_entries!.TryGetValue(new Key(o.key, o.what), out var quiet))
        {
            quiet.Calls++;
            return;
        }
        var key = new Key(o.key, o.what);
        if (!s_entries!.TryGetValue(key, out var e))
        {
            e = new Entry { Key = o.key, What = o.what };
            s_entries.Add(key, e);
        }
        e.Calls++;
        e.Ours += ours;
        e.Library += ownLibrary;
        if (ours > 0 && e.lastFrame != s_frame) { e.lastFrame = s_frame; e.FramesAllocating++; }
        Discount(GC.GetAllocatedBytesForCurrentThread() - now);
    }

    // The profile's own bytes belong to no bracket: open ones see them as done inside an inner one.
    private static void Discount(long bytes)
    {
        if (bytes <= 0) return;
        s_overhead += bytes;
        if (s_depth > 0) s_stack[s_depth - 1].inner += bytes;
        LibraryAllocations.Discount(bytes);
    }

    /// <summary>The sources counted so far, most bytes of ours first.</summary>
    public static List<Entry> Entries()
    {
        var list = s_entries == null ? new List<Entry>() : new List<Entry>(s_entries.Values);
        list.Sort(static (a, b) => b.Ours != a.Ours ? b.Ours.CompareTo(a.Ours) : b.Library.CompareTo(a.Library));
        return list;
    }

    /// <summary>
    /// The top <paramref name="count"/> sources as table lines: bytes per frame of ours and of the libraries inside,
    /// the calls, and the frames in which each allocated.
    /// </summary>
    public static string Report(int frames, int count = 30)
    {
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        var list = Entries();
        long ours = 0, library = 0;
        foreach (var e in list) { ours += e.Ours; library += e.Library; }
        double f = Math.Max(1, frames);
        sb.Append(c, $"Allocations by source over {frames} frames of play (main thread, bracketed game code): {ours / f:F1} B ours and {library / f:F1} B in library calls per frame").AppendLine();
        sb.AppendLine("| source | B/frame ours | B/frame libraries | calls | frames allocating | bytes ours |");
        sb.AppendLine("|---|---:|---:|---:|---:|---:|");
        int shown = 0;
        foreach (var e in list)
        {
            if (shown++ == count) break;
            if (e.Ours == 0 && e.Library == 0) break;
            sb.Append(c, $"| {e.Name} | {e.Ours / f:F1} | {e.Library / f:F1} | {e.Calls} | {e.FramesAllocating} | {e.Ours} |").AppendLine();
        }
        return sb.ToString();
    }

    private static string TypeName(Type t)
    {
        if (t.DeclaringType is { } outer) return TypeName(outer) + "+" + t.Name;
        return t.Name;
    }
}
