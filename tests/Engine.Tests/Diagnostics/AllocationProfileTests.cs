/*
 * Checks how AllocationProfile shares out allocated bytes, using arrays of known size. Enter and
 * Exit nest like a stack: bytes go to the innermost open source, and those inside a
 * LibraryAllocations bracket go to that source's library figure. The profile is static, so Dispose
 * switches it off again. A measurement runs from Enable through some warm-up frames to
 * StartCounting, and FrameEnded closes it before the entries are read.
 */
using Quillane.Engine.Core;
using Quillane.Engine.Diagnostics;

namespace Quillane.Engine.Tests.Diagnostics;

public sealed class AllocationProfileTests : EngineTestBase
{
    private sealed class Allocates : Behaviour
    {
        /// <summary>
        /// Storing the array in a static field makes it outlive the call, so its allocation cannot
        /// be optimised away.
        /// </summary>
        public static byte[]? Kept;
        protected override void Update() => Kept = new byte[1000];
    }

    /// <summary>
    /// Gives -1 for a source without an entry, which keeps it apart from one that allocated 0
    /// bytes.
    /// </summary>
    private static long BytesOf(string name) => AllocationProfile.Entries().FirstOrDefault(e => e.Name == name)?.Ours ?? -1;

    public override void Dispose()
    {
        AllocationProfile.Disable();
        base.Dispose();
    }

    [Fact]
    public void Off_it_keeps_nothing_and_its_brackets_allocate_nothing()
    {
        new GameObject("a").AddComponent<Allocates>();
        Step(2);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) { AllocationProfile.Enter(typeof(Allocates), "Update"); AllocationProfile.Exit(); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Empty(AllocationProfile.Entries());
    }

    [Fact]
    public void Each_source_counts_its_own_bytes_without_its_inner_sources_library_calls_or_the_profile_itself()
    {
        AllocationProfile.Enable();
        new GameObject("a").AddComponent<Allocates>();
        // Two frames run before counting begins, so Start and other first-time costs stay out of
        // the three counted updates.
        Step(2);
        AllocationProfile.StartCounting();
        Step(3);
        AllocationProfile.FrameEnded();

        // Three updates of 1000 B (an array of 1024 B with its header), counted where they happened, not in the frame around them.
        long update = BytesOf("AllocationProfileTests+Allocates Update");
        Assert.InRange(update, 3 * 1024, 3 * 1100);
        Assert.Equal(0, BytesOf("Runtime frame step"));

        // Nested by hand: an outer source, an inner one, and a library call inside the outer one.
        object outer = "outer", inner = "inner";
        AllocationProfile.Enter(outer, "");
        var x = new byte[2000];
        AllocationProfile.Enter(inner, "");
        var y = new byte[500];
        AllocationProfile.Exit();
        LibraryAllocations.Enter();
        var z = new byte[4000];
        LibraryAllocations.Exit();
        AllocationProfile.Exit();
        GC.KeepAlive(x); GC.KeepAlive(y); GC.KeepAlive(z);

        var o = AllocationProfile.Entries().Single(e => ReferenceEquals(e.Key, outer));
        // The outer source keeps its own 2000 B without the inner 500 or the library's 4000; the
        // margin of 100 leaves room for array headers.
        Assert.InRange(o.Ours, 2000, 2100);
        Assert.InRange(o.Library, 4000, 4100);
        Assert.InRange(AllocationProfile.Entries().Single(e => ReferenceEquals(e.Key, inner)).Ours, 500, 600);
        Assert.True(AllocationProfile.OverheadBytes > 0);
        Assert.Contains("| AllocationProfileTests+Allocates Update |", AllocationProfile.Report(3));
    }
}
