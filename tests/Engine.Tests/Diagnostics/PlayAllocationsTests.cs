using Quillane.Engine.Diagnostics;

namespace Quillane.Engine.Tests.Diagnostics;

public class PlayAllocationsTests
{
    // A counter the test moves by hand: what "the main thread" allocated so far.
    private long _bytes;

    [Fact]
    public void Start_up_lasts_until_the_frames_after_play_was_reported_and_play_is_counted_per_frame_from_there()
    {
        var a = new PlayAllocations(() => _bytes);
        for (int i = 0; i < 100; i++) { _bytes += 50_000; a.FrameEnded(false); }
        Assert.False(a.Measuring);
        Assert.Equal("start-up allocated 4.8 MB in 100 frames; play did not start", a.Summary());

        // The frame that reports play and the settling frames after it still belong to start-up.
        for (int i = 0; i < PlayAllocations.SettleFrames; i++)
        {
            _bytes += 20_000;
            a.AddOurs(20_000);
            a.FrameEnded(true);
        }
        Assert.True(a.Measuring);
        Assert.Equal(100 + PlayAllocations.SettleFrames, a.StartupFrames);
        Assert.Equal(5_000_000 + 20_000 * PlayAllocations.SettleFrames, a.StartupBytes);

        // Play: 300 B a frame of which 100 B ours; start-up's figure no longer moves.
        for (int i = 0; i < 10; i++) { _bytes += 300; a.AddOurs(100); a.FrameEnded(true); }
        Assert.Equal(300, a.PerFrame);
        Assert.Equal(100, a.OursPerFrame);
        Assert.Equal(5_000_000 + 20_000 * PlayAllocations.SettleFrames, a.StartupBytes);
        Assert.Equal("start-up allocated 5.3 MB in 130 frames; allocated per frame during play: 100 B ours, 200 B the libraries'", a.Summary());
    }

    [Fact]
    public void Our_code_on_workers_counts_as_ours_without_leaving_the_libraries_share_of_the_main_thread()
    {
        var a = new PlayAllocations(() => _bytes);
        a.AddOursOnWorkers(1_000_000); // before play: start-up's, not counted
        for (int i = 0; i < PlayAllocations.SettleFrames; i++) a.FrameEnded(true);
        // Play: the main thread 300 B a frame (100 ours), and our code on workers 40 B a frame.
        for (int i = 0; i < 10; i++) { _bytes += 300; a.AddOurs(100); a.AddOursOnWorkers(40); a.FrameEnded(true); }
        Assert.Equal(40, a.OursOnWorkersPerFrame);
        Assert.EndsWith("allocated per frame during play: 140 B ours, 200 B the libraries'", a.Summary());
    }

    [Fact]
    public void A_run_that_ends_while_play_settles_reports_no_play_figure()
    {
        var a = new PlayAllocations(() => _bytes);
        a.FrameEnded(true);
        Assert.EndsWith("in 1 frames; play did not start", a.Summary());
        Assert.Equal(-1, a.PerFrame);
    }
}

public sealed class WorkerAllocationsTests : EngineTestBase
{
    [Fact]
    public void Our_callbacks_from_inside_a_library_call_count_as_ours()
    {
        long before = LibraryAllocations.Bytes;
        LibraryAllocations.Enter();
        GC.KeepAlive(new byte[3000]);
        int inLibrary = LibraryAllocations.BeginCallback();
        GC.KeepAlive(new byte[5000]);
        LibraryAllocations.EndCallback(inLibrary);
        GC.KeepAlive(new byte[1000]);
        LibraryAllocations.Exit();
        Assert.InRange(LibraryAllocations.Bytes - before, 4000, 4200);
        // Outside any library call a callback bracket changes nothing.
        LibraryAllocations.EndCallback(LibraryAllocations.BeginCallback());
        Assert.InRange(LibraryAllocations.Bytes - before, 4000, 4200);
    }

    [Fact]
    public void Worker_stretches_count_off_the_main_thread_only_and_without_their_library_calls()
    {
        Step(); // the frame loop runs on the test thread
        long before = WorkerAllocations.Bytes;
        long onMain = WorkerAllocations.Begin();
        GC.KeepAlive(new byte[4000]);
        WorkerAllocations.End(onMain);
        Assert.Equal(before, WorkerAllocations.Bytes);

        var worker = new Thread(static () =>
        {
            long begun = WorkerAllocations.Begin();
            GC.KeepAlive(new byte[1000]);
            // A stretch inside another (a picture decoded while an answer is handed over) counts once.
            long inner = WorkerAllocations.Begin();
            GC.KeepAlive(new byte[1000]);
            WorkerAllocations.End(inner);
            LibraryAllocations.Enter();
            GC.KeepAlive(new byte[8000]);
            LibraryAllocations.Exit();
            WorkerAllocations.End(begun);
        });
        worker.Start();
        worker.Join();
        Assert.InRange(WorkerAllocations.Bytes - before, 2000, 2200);
    }
}
