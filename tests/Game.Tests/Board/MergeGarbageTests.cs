using Kestrany;
using Quillane.Engine.Core;
using Quillane.Engine.Diagnostics;
using WebData;

namespace Game.Tests.Board;

/// <summary>Merges and spawns on the board with the shipped soft candies make (next to) no garbage of ours once warmed up.</summary>
public class MergeGarbageTests : BoardTestBase
{
    private static readonly float[] s_columns = { -0.5f, 0.5f, 0f, -0.25f, 0.25f };

    /// <summary>
    /// What a merge may still allocate on average: lists and buffers that grow to a board's new highs (more candies
    /// saved, more sounds or routines at once than ever before) grow once, here and there. Before pooling and the
    /// rest a merge made about 115 KB.
    /// </summary>
    private const int GrowthPerMerge = 32;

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
        return fm;
    }

    private static void Turn(FruitManager fm, int turn)
    {
        for (int i = 0; i < 240 && !fm.HasHeldFruit; i++) Step(1);
        Assert.True(fm.HasHeldFruit, "no candy to drop");
        fm.MoveCurrentTo(s_columns[turn % s_columns.Length]);
        fm.Release();
        Step(36);
    }

    [Fact]
    public void Merges_and_spawns_allocate_next_to_nothing_of_ours_after_warm_up()
    {
        var fm = Board();
        for (int t = 0; t < 40; t++) Turn(fm, t);
        // The fixture keeps every line as a string; the game's own lines are counted as characters meanwhile.
        int merges = 0;
        LogSpanSink count = (_, line) => { if (line.StartsWith("融合 ", StringComparison.Ordinal)) merges++; };
        PauseLogCapture();
        Log.AddSink(count);
        float unclaimed = LocalDataManager.Instance.LoadData<float>(LocalDataManager.Keys.ClearReward);
        long before = GC.GetAllocatedBytesForCurrentThread(), library = LibraryAllocations.Bytes;
        for (int t = 40; t < 63; t++) Turn(fm, t);
        long ours = GC.GetAllocatedBytesForCurrentThread() - before - (LibraryAllocations.Bytes - library);
        Log.RemoveSink(count);
        ResumeLogCapture();
        Assert.False(GameManager.Instance.m_IsGameOVer);
        Assert.True(merges >= 20, $"only {merges} merges");
        // No claim fell in the window: the merge cash only grew.
        Assert.True(LocalDataManager.Instance.LoadData<float>(LocalDataManager.Keys.ClearReward) > unclaimed);
        Assert.True(ours <= merges * GrowthPerMerge, $"{ours} B of ours over {merges} merges and 23 spawns ({ours / Math.Max(1, merges)} B a merge)");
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
