using System.Numerics;
using Game.Tests.Board;
using Kestrany;
using Quillane.Engine.Core;
using Quillane.Engine.Diagnostics;
using WebData;

namespace Game.Tests.Snapshot;

/// <summary>
/// What a player trusts across launches, quits, game overs and resets: progress and board come back as they were left,
/// and a merge caught by the end of a game or by a reset leaves nothing behind on the next board.
/// </summary>
public class RestartTests : BoardTestBase
{
    private const string EmptyBoard = "{\"fruitPositions\":{},\"fruitRotations\":{}}";

    private static FruitManager Fm => GameManager.Instance.m_FruitManager!;
    private static Transform Container => GameManager.Instance.m_SpawnFruitTrans!;
    private static string SnapshotText => File.ReadAllText(BoardSnapshot.SnapshotPath);
    private static FruitPositionConfig Parse(string text) => JsonLenient.Deserialize<FruitPositionConfig>(text)!;
    private int Merges() => CountLogged(l => l.StartsWith("融合 ", StringComparison.Ordinal));

    /// <summary>A launch: the player record is new, progress is read back, then the game scene starts.</summary>
    private static void Launch(string? guideStep = null)
    {
        UserData.inst = new UserData();
        Quillane.Game.Program.StartProgress(guideStep);
        SceneManager.LoadNow(GameScene.BuildIndex);
        Step(2);
    }

    /// <summary>Every candy in the container, held or not, except those on their way out.</summary>
    private static List<Fruit> All()
    {
        var list = new List<Fruit>();
        for (int i = 0; i < Container.childCount; i++)
            if (Container.GetChild(i).gameObject.GetComponent<Fruit>() is { } f && !f.gameObject.IsPendingDestroy) list.Add(f);
        return list;
    }

    private static List<Fruit> Board() => All().Where(f => f != Fm.CurFruit).ToList();

    private static Fruit Drop(FruitSeriesType kind, float x, float y)
    {
        var f = Fm.SpawnFruit(kind, new Vector2(x, y), Container)!;
        f.Fall();
        return f;
    }

    private void StepUntil(Func<bool> done, string what, int frames = 600)
    {
        for (int i = 0; i < frames && !done(); i++) Step();
        Assert.True(done(), what);
    }

    [Fact]
    public void Progress_saved_on_this_device_comes_back_at_the_next_launch_and_a_chosen_guide_step_is_kept()
    {
        // A first launch at a chosen step stores it.
        Launch("5");
        Assert.Equal(5, UserData.inst.GuidanceSteps);
        UserData.inst.CurLevel = 3;
        UserData.inst.TaskCollection.Add(7);
        UserData.inst.SaveUserContent1();

        // The next launch, without the option, reads it back before the board lays out: the saved board, not the tutorial.
        Runtime.ResetForTests();
        Quillane.Game.GameSetup.Register();
        Launch();
        Assert.Equal(5, UserData.inst.GuidanceSteps);
        Assert.Equal(3, UserData.inst.CurLevel);
        Assert.Equal(new[] { 7 }, UserData.inst.TaskCollection);
        Assert.True(LoggedContaining("laid out from the saved board"));
    }

    [Fact]
    public void Unreadable_saved_progress_starts_a_new_player_and_puts_the_text_in_the_log()
    {
        LocalDataManager.Instance.SaveData(LocalDataManager.Keys.SaveUserContent1, "{\"userSave\":");
        UserData.inst = new UserData();
        Assert.False(UserData.inst.RestoreLocalProgress());
        Assert.Equal(0, UserData.inst.GuidanceSteps);
        Assert.Equal(1, UserData.inst.SyntheticTaskNum);
        Assert.Contains(Logged, l => l.level == LogLevel.Warning && l.text.Contains("{\"userSave\":", StringComparison.Ordinal));
    }

    [Fact]
    public void Closing_the_window_saves_the_candies_that_landed_since_the_last_merge_and_the_next_launch_shows_them()
    {
        Launch("5");
        var big = Drop(FruitSeriesType.SoftCandy4, -1.2f, -3.4f);
        StepSeconds(0.8f);
        var small = Drop(FruitSeriesType.SoftCandy1, -1.2f, -1.8f);
        StepSeconds(1.2f);
        Assert.Equal(0, Merges());
        Assert.Equal(EmptyBoard, SnapshotText); // drops alone do not save

        Application.ReportQuit();
        Assert.Equal(new[] { big.name, small.name }, Parse(SnapshotText).fruitPositions!.Keys);
        Assert.True(LoggedContaining("2 candies saved at quit"));

        Runtime.ResetForTests();
        Quillane.Game.GameSetup.Register();
        Launch();
        Assert.Equal(new[] { big.name, small.name }, Board().Select(f => f.name));
    }

    [Fact]
    public void Closing_the_window_while_a_merge_runs_keeps_the_board_saved_before_that_merge()
    {
        Launch("5");
        Drop(FruitSeriesType.SoftCandy3, 0.5f, -3.6f);
        StepSeconds(1.0f);
        Drop(FruitSeriesType.SoftCandy3, 0.55f, -1.8f);
        StepUntil(() => Merges() == 1, "the pair never merged");
        string before = SnapshotText;
        Application.ReportQuit();
        Assert.Equal(before, SnapshotText);
        Assert.True(LoggedContaining("a merge is running at quit"));
    }

    [Fact]
    public void Quitting_during_the_largest_candys_flight_brings_back_neither_of_the_pair_that_made_it()
    {
        Launch("5");
        Drop(FruitSeriesType.SoftCandy9, 0.4f, -3.2f);
        StepSeconds(1.0f);
        Drop(FruitSeriesType.SoftCandy9, 0.45f, -0.8f);
        StepUntil(() => Merges() == 1, "the pair never merged");
        // The largest candy grows, then leaves the board for its flight (several seconds long).
        StepUntil(() => Board().Count == 0 && GameManager.Instance.m_FruitManager!.scaleCoroutine == null, "the largest candy never left");
        Step();
        Assert.DoesNotContain("SoftCandy9", SnapshotText);
        Assert.DoesNotContain("SoftCandy10", SnapshotText);
        Assert.Equal(1, UserData.ReadProgressDocument(LocalDataManager.Instance.LoadData<string>(LocalDataManager.Keys.SaveUserContent1))!.curLevel);

        // Killed here: the next launch has one largest candy counted and no pair to merge again.
        Runtime.ResetForTests();
        Quillane.Game.GameSetup.Register();
        Launch();
        Assert.Empty(Board());
        Assert.Equal(1, UserData.inst.CurLevel);
        StepSeconds(3f);
        Assert.Equal(1, UserData.inst.CurLevel);
    }

    [Fact]
    public void The_largest_candy_ends_its_flight_at_the_size_of_the_counter_picture()
    {
        UIView.MainViewTemplate.Register();
        Launch("5");
        var counter = (Quillane.Engine.UI.RectTransform)GameManager.Instance.m_BigPos!;
        var flying = (Quillane.Engine.UI.RectTransform)BoardViews.FlightObject(BoardViews.FlightCandy)!.transform;
        flying.localScale = FruitManager.FlightEndScale(flying, counter);
        Assert.Equal(counter.rect.width * counter.lossyScale.X, flying.rect.width * flying.lossyScale.X, 2);
        Assert.Equal(counter.rect.height * counter.lossyScale.Y, flying.rect.height * flying.lossyScale.Y, 2);
        Assert.NotEqual(counter.rect.width, flying.rect.width); // the two pictures differ in size, so the scale matters
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_game_ending_with_a_merge_in_flight_freezes_the_board_and_play_again_starts_on_the_board_the_rules_give(bool whileShrinking)
    {
        Launch("5");
        Drop(FruitSeriesType.SoftCandy3, 0.5f, -3.6f);
        StepSeconds(1.0f);
        Drop(FruitSeriesType.SoftCandy3, 0.55f, -1.8f);
        StepUntil(() => Merges() == 1, "the pair never merged");
        if (!whileShrinking)
        {
            StepUntil(() => All().Any(f => f.FruitType == FruitSeriesType.SoftCandy4), "the merged candy never came");
            Assert.NotNull(Fm.scaleCoroutine); // still growing
        }
        else Step();

        GameManager.Instance.EndGame();
        Assert.Equal("", SnapshotText);
        Assert.True(Manager.AudioManager.instance!.IsPlaying("fx_jelly_over"));
        var frozen = All().ToDictionary(f => f.name, f => f.transform.position);

        StepSeconds(3f);
        // Nothing new on the frozen board, nothing moved, and the snapshot stays empty.
        Assert.Equal(frozen.Keys.OrderBy(n => n), All().Select(f => f.name).OrderBy(n => n));
        foreach (var f in All()) Assert.Equal(frozen[f.name], f.transform.position);
        Assert.Equal("", SnapshotText);

        UIFrameWork.UIManager.Instance.GetView<UIView.GameOverView>(UIFrameWork.UIType.Game_Over_View)!.PlayAgain();
        Step(2);
        Assert.False(GameManager.Instance.GameOver);
        Assert.Empty(Board());
        Assert.Equal(EmptyBoard, SnapshotText);
        StepSeconds(2f);
        Assert.Empty(Board());
        Assert.Single(All()); // the new held candy, and only it
        Assert.False(GameManager.Instance.GameOver);

        // One music loop, however many new games.
        for (int i = 0; i < 3; i++)
        {
            SceneManager.LoadScene(GameScene.BuildIndex);
            Step(2);
        }
        var music = Manager.AudioManager.instance!.transform;
        int loops = 0;
        for (int i = 0; i < music.childCount; i++)
            if (music.GetChild(i).gameObject.name == "Sound_" + GameManager.MusicName) loops++;
        Assert.Equal(1, loops);
    }

    [Fact]
    public void A_reset_during_a_merge_with_a_spawn_pending_leaves_no_stray_candy_and_one_held_candy()
    {
        Launch("4");
        int tutorial = Board().Count;
        Assert.True(tutorial > 0);
        Drop(FruitSeriesType.SoftCandy6, 1.6f, 0.5f);
        StepSeconds(0.6f);
        Drop(FruitSeriesType.SoftCandy6, 1.65f, 2.0f);
        StepUntil(() => Merges() == 1 || All().Count(f => f.FruitType == FruitSeriesType.SoftCandy6) < 2, "the pair never merged");
        Assert.True(Fm.HasHeldFruit);
        Fm.Release(); // the next candy is now pending

        Fm.RefreshGameDestroy();
        StepSeconds(2.5f);
        Assert.DoesNotContain(All(), f => f.FruitType == FruitSeriesType.SoftCandy7);
        Assert.Equal(tutorial, Board().Count);
        var held = Assert.Single(All(), f => !f.CircleCollider2D!.enabled);
        Assert.Same(Fm.CurFruit, held);
    }
}
