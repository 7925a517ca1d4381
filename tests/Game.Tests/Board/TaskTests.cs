/*
 * Judges single frozen candies against the merge tasks and reads back the task number,
 * isShowMultiple and the upload mark. These values outlive a call, so each test sets its starting
 * task before Place and JudgeTask run. One test covers tasks 0 to 4, the other the counting that
 * begins at task 5.
 */
using Kestrany;
using WebData;

namespace Game.Tests.Board;

public class TaskTests : BoardFixture
{
    [Theory]
    // t, new kind, t after, task view opened
    [InlineData(1, FruitSeriesType.SoftCandy10, 2, true)]
    [InlineData(1, FruitSeriesType.SoftCandy9, 1, false)]
    [InlineData(2, FruitSeriesType.SoftCandy8, 3, true)]
    [InlineData(2, FruitSeriesType.SoftCandy10, 2, false)]
    [InlineData(3, FruitSeriesType.SoftCandy9, 4, true)]
    [InlineData(4, FruitSeriesType.SoftCandy10, 5, true)]
    [InlineData(4, FruitSeriesType.SoftCandy8, 4, false)]
    [InlineData(0, FruitSeriesType.SoftCandy10, 0, false)]
    public void Merge_tasks_follow_their_table(int t, FruitSeriesType kind, int after, bool cleared)
    {
        UserData.inst.SyntheticTaskNum = t;
        Fm.isShowMultiple = true;
        var f = Place(kind, 0, 0, frozen: true);
        // The main screen marked an upload when it opened; watch only what the task does.
        LocalDataManager.Instance.SaveData(LocalDataManager.Keys.SaveUserContent1Num, 0);
        Fm.JudgeTask(f);
        Assert.Equal(after, UserData.inst.SyntheticTaskNum);
        Assert.Equal(!cleared, Fm.isShowMultiple);
        // The pattern binds as a whole, giving cleared && (t is 1 or 2): the row for task 3 clears
        // but must leave the mark at 0.
        bool marksUpload = cleared && t is 1 or 2;
        Assert.Equal(marksUpload ? 1 : 0, LocalDataManager.Instance.LoadData<int>(LocalDataManager.Keys.SaveUserContent1Num));
    }

    [Fact]
    public void From_task_five_the_second_largest_candy_clears_it()
    {
        UserData.inst.SyntheticTaskNum = 5;
        var f = Place(FruitSeriesType.SoftCandy10, 0, 0, frozen: true);
        Fm.JudgeTask(f);
        Assert.Equal(5, UserData.inst.SyntheticTaskNum);
        Assert.Equal(1, UserData.inst.SyntheticNumV2);
        Assert.Equal(2, UserData.inst.SyntheticNum);
        Assert.True(Fm.isShowMultiple);
        // Judging the same candy twice counts it twice: the first call gave 1 of 2, this one moves
        // on to task 6.
        Fm.JudgeTask(f);
        Assert.Equal(6, UserData.inst.SyntheticTaskNum);
        Assert.False(Fm.isShowMultiple);
        Fm.JudgeTask(Place(FruitSeriesType.SoftCandy9, 0, 0, frozen: true));
        Assert.Equal(6, UserData.inst.SyntheticTaskNum);
    }
}
