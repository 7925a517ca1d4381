using Kestrany;
using Quillane.Engine.Core;
using Quillane.Engine.Diagnostics;
using WebData;

namespace Game.Tests.Board;

/// <summary>Merges and spawns on the board with the shipped soft candies make (next to) no garbage of ours once warmed up.</summary>
public class MergeGarbageTests : BoardTestBase
{
    private static readonly float[] s_columns = { -0.5f, 0.5f, 0f, -0.25f, 0.25f };

    /// <summary>Takes each progress upload as characters, as the game's server client does, and keeps the count.</summary>
    private sealed class CharsUploader : IUserContentUploader
    {
        public int Uploads;
        public bool SetUserContentInfo(int index, string content) => FollowProgress(content);
        public bool FollowProgress(ReadOnlySpan<char> document) { Uploads++; return true; }
        public void GetUserCurrentRatio() { }
    }

    private static FruitManager Board()
    {
        SceneManager.LoadNow(GameScene.BuildIndex);
        Step(2);
        var fm = GameManager.Instance.m_FruitManager!;
        // Only the smallest kind is drawn, so drops pair up and merge up the kinds like a binary counter.
        fm.RandomRange = static _ => 0;
        // The combo offer opens pop-ups, which are not the merges' own work; an upload of the progress (pending until
        // the server has it) and the claim of the merge cash (once past a yuan, after this run) are server requests.
        fm.isShowMultiple = false;
        LocalDataManager.Instance.SaveData(LocalDataManager.Keys.SaveUserContent1Num, 0);
        WaitForSoundsMade();
        return fm;
    }

    // The music loop is made on a worker and its clip picked up when ready: on a loaded machine that could fall in a
    // measured window. A player's board has long had it; so does this one before it is measured.
    private static void WaitForSoundsMade()
    {
        var making = (Dictionary<string, Task>)typeof(Manager.AudioManager)
            .GetField("s_making", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)!.GetValue(null)!;
        foreach (var task in making.Values.ToList())
            Assert.True(task.Wait(TimeSpan.FromSeconds(120)), "a sound was not made in time");
        Step(2); // the waiting sound picks its clip up
    }

    /// <summary>One drop; answers how many candies the board then holds.</summary>
    private static int Turn(FruitManager fm, int turn)
    {
        for (int i = 0; i < 240 && !fm.HasHeldFruit; i++) Step(1);
        Assert.True(fm.HasHeldFruit, "no candy to drop");
        fm.MoveCurrentTo(s_columns[turn % s_columns.Length]);
        fm.Release();
        Step(36);
        return fm.m_SpawnFruitTrans!.childCount;
    }

    [Theory]
    [InlineData(false)]
    // A player whose device copy of the progress was newer than the server's at the login, and no ratio is due: every
    // merge's save uploads its document (a restart's usual case).
    [InlineData(true)]
    public void Merges_and_spawns_allocate_nothing_of_ours_after_warm_up_even_as_the_board_reaches_new_highs(bool uploadPending)
    {
        var fm = Board();
        var uploader = new CharsUploader();
        UserContentUpload.Uploader = uploader;
        if (uploadPending) LocalDataManager.Instance.SaveData(LocalDataManager.Keys.SaveUserContent1Num, 1);
        int most = 0;
        for (int t = 0; t < 40; t++) most = Math.Max(most, Turn(fm, t));
        // The fixture keeps every line as a string; the game's own lines are counted as characters meanwhile.
        int merges = 0;
        LogSpanSink count = (_, line) => { if (line.StartsWith("融合 ", StringComparison.Ordinal)) merges++; };
        PauseLogCapture();
        Log.AddSink(count);
        float unclaimed = LocalDataManager.Instance.LoadData<float>(LocalDataManager.Keys.ClearReward);
        AllocationProfile.Enable();
        AllocationProfile.StartCounting();
        long before = GC.GetAllocatedBytesForCurrentThread() - AllocationProfile.OverheadBytes, library = LibraryAllocations.Bytes;
        int high = 0;
        for (int t = 40; t < 63; t++) high = Math.Max(high, Turn(fm, t));
        long ours = GC.GetAllocatedBytesForCurrentThread() - AllocationProfile.OverheadBytes - before - (LibraryAllocations.Bytes - library);
        // Where it came from, should it fail.
        string sources = AllocationProfile.Report(1, 8);
        AllocationProfile.Disable();
        Log.RemoveSink(count);
        ResumeLogCapture();
        Assert.False(GameManager.Instance.m_IsGameOVer);
        Assert.True(merges >= 20, $"only {merges} merges");
        // More candies at once than ever before: the lists that follow the board grow to new lengths here, if at all.
        Assert.True(high > most, $"the board held {high} candies at most, no more than the {most} of the warm-up");
        // No claim fell in the window: the merge cash only grew.
        Assert.True(LocalDataManager.Instance.LoadData<float>(LocalDataManager.Keys.ClearReward) > unclaimed);
        Assert.True(ours == 0, $"{ours} B of ours over {merges} merges and 23 spawns:\n{sources}");
        if (uploadPending) Assert.True(uploader.Uploads >= merges, $"{uploader.Uploads} uploads for {merges} merges");
        Assert.Equal(uploadPending ? 1 : 0, LocalDataManager.Instance.LoadData<int>(LocalDataManager.Keys.SaveUserContent1Num));
    }

    /// <summary>A chain of <paramref name="merges"/> merges as their grows count them, then the frames until it is praised.</summary>
    private static void Chain(FruitManager fm, int merges)
    {
        for (int i = 0; i < merges; i++) fm.MultipleFun();
        Step(120); // the chain's window (1.5 s) passes: each merge after the first praises it
    }

    [Fact]
    public void A_long_chain_of_merges_waits_and_praises_without_garbage_of_ours()
    {
        var fm = Board();
        fm.isShowMultiple = false;
        Chain(fm, 3); // warm-up: the praise's picture and sound
        int composed = UserData.inst.UserSynthesisNum;
        PauseLogCapture();
        long before = GC.GetAllocatedBytesForCurrentThread(), library = LibraryAllocations.Bytes;
        Chain(fm, 10); // as a full board's chains run, longer than the merges a board has in flight
        long ours = GC.GetAllocatedBytesForCurrentThread() - before - (LibraryAllocations.Bytes - library);
        ResumeLogCapture();
        Assert.Equal(composed + 8, UserData.inst.UserSynthesisNum); // a praise from each merge after the second
        // The chain's waits and praises came from pools of six: a longer chain made the rest (~64 B each).
        Assert.Equal(0, ours);
    }

    [Fact]
    public void A_board_where_nothing_happens_allocates_nothing_of_ours_frame_after_frame()
    {
        var fm = Board();
        // The withdrawal ticker shows other players only when the server sent some (none here, whatever ran before).
        UserData.inst.OtherUserList = new();
        for (int t = 0; t < 12; t++) Turn(fm, t);
        // The candies settle (and fall asleep) while the next one is held, as between a player's drops.
        Step(240);
        PauseLogCapture();
        AllocationProfile.Enable();
        AllocationProfile.StartCounting();
        long before = GC.GetAllocatedBytesForCurrentThread() - AllocationProfile.OverheadBytes, library = LibraryAllocations.Bytes;
        Step(600);
        long ours = GC.GetAllocatedBytesForCurrentThread() - AllocationProfile.OverheadBytes - before - (LibraryAllocations.Bytes - library);
        // Where it came from, should it fail.
        string sources = AllocationProfile.Report(600, 8);
        AllocationProfile.Disable();
        ResumeLogCapture();
        Assert.True(fm.HasHeldFruit);
        Assert.True(ours == 0, $"{ours} B of ours in 600 idle frames:\n{sources}");
    }
}
