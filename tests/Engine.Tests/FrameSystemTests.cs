/*
 * Checks the order in which Runtime steps its frame systems, with recorders that write their names
 * into one shared list. Systems are added first, then a Step of the frame loop runs them and the
 * list shows the sequence.
 */
using Quillane.Engine.Core;

namespace Quillane.Engine.Tests;

public sealed class FrameSystemTests : EngineTestBase
{
    private sealed class Recording(string name, int order, List<string> steps) : IFrameSystem
    {
        public int Order => order;
        public void Step() => steps.Add(name);
    }

    [Fact]
    public void Systems_step_by_order_ties_as_added_and_adding_one_again_changes_nothing_and_allocates_nothing()
    {
        var steps = new List<string>(64);
        var late = new Recording("late", 10, steps);
        var first = new Recording("first", -5, steps);
        var tieA = new Recording("tieA", 0, steps);
        var tieB = new Recording("tieB", 0, steps);
        // Added out of order: sorting must bring -5 to the front and 10 to the end, while the two
        // systems of order 0 keep the order of adding.
        Runtime.AddSystem(late);
        Runtime.AddSystem(tieA);
        Runtime.AddSystem(first);
        Runtime.AddSystem(tieB);
        Step();
        Assert.Equal(new[] { "first", "tieA", "tieB", "late" }, steps.Where(s => s is "first" or "tieA" or "tieB" or "late"));

        // A device message re-adds its pump each time it is sent.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Runtime.AddSystem(tieA);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        steps.Clear();
        Step();
        // The list was cleared before this frame, so a second registration would show as a count
        // above 1.
        Assert.Equal(1, steps.Count(s => s == "tieA"));
    }
}
