using System.Numerics;
using System.Text.RegularExpressions;
using Game.Tests.Board;
using Kestrany;
using Quillane.Engine.Content;
using Quillane.Engine.Core;

namespace Game.Tests.Snapshot;

/// <summary>
/// The snapshot file as the real game scene writes and reads it: the shipped soft candies dropped and merged under the
/// fake clock, the scene reloaded (or the engine torn down) and started again.
/// </summary>
public class GameSceneSnapshotTests : BoardTestBase
{
    private const string EmptyRecord = "{\"fruitPositions\":{},\"fruitRotations\":null}";
    private const string EmptyBoard = "{\"fruitPositions\":{},\"fruitRotations\":{}}";

    // Compact, "fruitPositions" then "fruitRotations", each value's members in declaration order.
    private const string Num = @"-?\d+(\.\d+)?(E-?\d+)?";
    private static readonly Regex s_format = new(
        $@"^\{{""fruitPositions"":\{{((""[^""]+"":\{{""x"":{Num},""y"":{Num},""z"":{Num}\}}),?)*\}},""fruitRotations"":\{{((""[^""]+"":\{{""x"":{Num},""y"":{Num},""z"":{Num},""w"":{Num}\}}),?)*\}}\}}$",
        RegexOptions.CultureInvariant);
    private static readonly Regex s_key = new(@"^SoftCandy\d*_\d+$", RegexOptions.CultureInvariant);

    private FruitManager Fm => GameManager.Instance.m_FruitManager!;
    private Transform Container => GameManager.Instance.m_SpawnFruitTrans!;
    private static string SnapshotText => File.ReadAllText(BoardSnapshot.SnapshotPath);
    private static FruitPositionConfig Parse(string text) => JsonLenient.Deserialize<FruitPositionConfig>(text)!;

    private static void WriteSnapshot(string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(BoardSnapshot.SnapshotPath)!);
        File.WriteAllText(BoardSnapshot.SnapshotPath, text);
    }

    /// <summary>Starts (or restarts) the game scene at a guide step: the first frame binds and lays out the board.</summary>
    private static void StartGame(int guideStep)
    {
        UserData.inst.GuidanceSteps = guideStep;
        SceneManager.LoadNow(GameScene.BuildIndex);
        Step(2);
    }

    /// <summary>Candies on the board, in container order; the held candy and candies on their way out do not count.</summary>
    private List<Fruit> Board()
    {
        var list = new List<Fruit>();
        for (int i = 0; i < Container.childCount; i++)
            if (Container.GetChild(i).gameObject.GetComponent<Fruit>() is { } f && f != Fm.CurFruit && !f.gameObject.IsPendingDestroy) list.Add(f);
        return list;
    }

    private Fruit Drop(FruitSeriesType kind, float x, float y)
    {
        var f = Fm.SpawnFruit(kind, new Vector2(x, y), Container)!;
        f.Fall();
        return f;
    }

    private int Merges() => CountLogged(l => l.StartsWith("融合 ", StringComparison.Ordinal));

    /// <summary>Pushes a candy sideways until a merge is logged, so the test does not depend on how the pair came to rest.</summary>
    private void PushUntilMerges(Fruit f, float vx, int count)
    {
        for (int i = 0; i < 600 && Merges() < count; i++)
        {
            if (f.IsAlive && f.isCollider) f.Rigidbody2D!.velocity = new Vector2(vx, f.Rigidbody2D.velocity.Y);
            Step();
        }
        Assert.Equal(count, Merges());
    }

    private void StepUntilMerges(int count)
    {
        for (int i = 0; i < 600 && Merges() < count; i++) Step();
        Assert.Equal(count, Merges());
    }

    private static void AssertFormat(string text)
    {
        Assert.Matches(s_format, text);
        var config = Parse(text);
        Assert.Equal(config.fruitPositions!.Keys, config.fruitRotations!.Keys);
        foreach (var key in config.fruitPositions.Keys) Assert.Matches(s_key, key);
    }

    private static void AssertSavedAt(FruitPositionConfig config, Fruit f)
    {
        var p = config.fruitPositions![f.name];
        var r = config.fruitRotations![f.name];
        var t = f.transform;
        Assert.Equal(t.localPosition, p.ToVector3());
        Assert.Equal(t.localRotation, new Quaternion(r.x, r.y, r.z, r.w));
    }

    /// <summary>
    /// A small board: A (SoftCandy4) on the floor at the left with a SoftCandy1 on it, and a SoftCandy3 pair in the
    /// middle merged into B (SoftCandy4), clear of A. Answers A, the small candy and B once B has grown and been saved.
    /// </summary>
    private (Fruit a, Fruit small, Fruit b) BuildBoardAndMerge()
    {
        var a = Drop(FruitSeriesType.SoftCandy4, -1.7f, -3.5f);
        StepSeconds(0.8f);
        var small = Drop(FruitSeriesType.SoftCandy1, -1.7f, -2.0f);
        var lower = Drop(FruitSeriesType.SoftCandy3, 0.5f, -3.6f);
        StepSeconds(1.0f);
        Assert.Equal(EmptyBoard, SnapshotText); // drops without a merge leave the file alone
        var upper = Drop(FruitSeriesType.SoftCandy3, 0.55f, -1.8f);
        StepUntilMerges(1);
        StepSeconds(1.0f);
        Assert.False(lower.IsAlive);
        Assert.False(upper.IsAlive);
        var b = Assert.Single(Board(), f => f.FruitType == FruitSeriesType.SoftCandy4 && f != a);
        Assert.True(a.isSaveData && small.isSaveData && b.isSaveData);
        return (a, small, b);
    }

    [Fact]
    public void The_first_start_ever_writes_the_empty_record_then_saves_the_laid_out_board()
    {
        // The tutorial board is read between the two writes: what the file holds at that moment is the first record.
        var tutorial = Resources.Load<TextAsset>(BoardSnapshot.configFilePathNew)!;
        string? fileWhenLaidOut = null;
        Resources.RegisterFactory(BoardSnapshot.configFilePathNew, () =>
        {
            fileWhenLaidOut = File.Exists(BoardSnapshot.SnapshotPath) ? SnapshotText : "(no file)";
            return tutorial;
        });
        try
        {
            Resources.ResetCache();
            Assert.False(File.Exists(BoardSnapshot.SnapshotPath));
            StartGame(0);
            Assert.Equal(EmptyRecord, fileWhenLaidOut);
            var saved = SnapshotText;
            AssertFormat(saved);
            var names = Board().Select(f => f.name).ToList();
            Assert.Equal(Parse(tutorial.text).fruitPositions!.Keys, names);
            Assert.Equal(names, Parse(saved).fruitPositions!.Keys);
        }
        finally
        {
            Resources.RegisterFactory(BoardSnapshot.configFilePathNew, () => tutorial);
        }

        // The first start at a later guide step saves the empty board it laid out.
        File.Delete(BoardSnapshot.SnapshotPath);
        StartGame(5);
        Assert.Empty(Board());
        Assert.Equal(EmptyBoard, SnapshotText);
    }

    [Fact]
    public void A_merge_saves_the_settled_board_by_candy_name_in_declaration_order()
    {
        StartGame(5);
        var (a, small, b) = BuildBoardAndMerge();
        var text = SnapshotText;
        AssertFormat(text);
        var config = Parse(text);
        // The held candy at the spawn point and the two that merged are not on the saved board.
        Assert.NotNull(Fm.CurFruit);
        Assert.Equal(new[] { a.name, small.name, b.name }.OrderBy(n => n), config.fruitPositions!.Keys.OrderBy(n => n));
        Assert.StartsWith("SoftCandy4_", b.name);
        // The file holds the board as it stood when the grow ended; candies may have settled a little since.
        foreach (var f in new[] { a, small, b }) Assert.InRange(Vector3.Distance(f.transform.localPosition, config.fruitPositions[f.name].ToVector3()), 0f, 0.3f);

        // The save button writes the board as it stands now.
        Fm.SaveFruitPositions();
        var now = Parse(SnapshotText);
        foreach (var f in new[] { a, small, b }) AssertSavedAt(now, f);

        // A candy destroyed in the frame of a save (as a largest candy leaving for its flight) is not saved.
        EngineObject.Destroy(b.gameObject);
        Fm.SaveFruitPositions();
        Assert.Equal(new[] { a.name, small.name }.OrderBy(n => n), Parse(SnapshotText).fruitPositions!.Keys.OrderBy(n => n));
    }

    [Theory]
    [InlineData(false)] // the scene is loaded again
    [InlineData(true)]  // the whole engine goes, as when the process ends
    public void Quitting_in_the_middle_of_a_grow_restores_the_board_saved_before_that_merge(bool wholeEngine)
    {
        StartGame(5);
        var (a, small, b) = BuildBoardAndMerge();
        var before = SnapshotText;

        // Roll B into A: they merge, and the quit comes while the SoftCandy5 grows.
        PushUntilMerges(b, -3f, 2);
        StepSeconds(0.25f);
        var growing = Assert.Single(Board(), f => f.FruitType == FruitSeriesType.SoftCandy5);
        Assert.True(growing.transform.localScale.X < GameConfig.FRUIT_SCALE * 0.99f || Fm.scaleCoroutine != null);
        Assert.False(a.IsAlive);
        Assert.False(b.IsAlive);
        Assert.Equal(before, SnapshotText);
        var names = new[] { a.name, small.name, b.name };

        if (wholeEngine)
        {
            // A restart: the one reset, then the composition root again, on the same data folder.
            Runtime.ResetForTests();
            Quillane.Game.GameSetup.Register();
        }
        StartGame(5);

        var restored = Board();
        Assert.Equal(Parse(before).fruitPositions!.Keys, restored.Select(f => f.name));
        Assert.Equal(names.OrderBy(n => n), restored.Select(f => f.name).OrderBy(n => n));
        Assert.DoesNotContain(restored, f => f.FruitType == FruitSeriesType.SoftCandy5);
        var config = Parse(before);
        foreach (var f in restored)
        {
            // One physics step has passed since the layout.
            Assert.InRange(Vector3.Distance(config.fruitPositions![f.name].ToVector3(), f.transform.localPosition), 0f, 0.05f);
            Assert.Equal(Vector3.One * GameConfig.FRUIT_SCALE, f.transform.localScale);
            Assert.True(f.isSaveData);
            Assert.True(f.CircleCollider2D!.enabled);
            Assert.Equal(f.name[..f.name.IndexOf('_')], f.FruitType.ToString());
        }
        Assert.Equal(before, SnapshotText);

        // The two that were merging meet again and merge again; the new candy takes a name of its own.
        StepSeconds(0.1f);
        PushUntilMerges(restored.Single(f => f.name == b.name), -3f, 3);
        StepSeconds(1.0f);
        var after = Parse(SnapshotText);
        var merged = Assert.Single(Board(), f => f.FruitType == FruitSeriesType.SoftCandy5);
        Assert.DoesNotContain(merged.name, names);
        Assert.Equal(new[] { small.name, merged.name }.OrderBy(n => n), after.fruitPositions!.Keys.OrderBy(n => n));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Game_over_empties_the_file_and_the_restart_lays_out_an_empty_or_a_tutorial_board(int step)
    {
        StartGame(5);
        BuildBoardAndMerge();
        Assert.NotEqual(EmptyBoard, SnapshotText);
        GameManager.Instance.OnGameOver();
        Assert.Equal("", SnapshotText);
        Step(5);
        Assert.Equal("", SnapshotText);

        StartGame(step);
        var names = Board().Select(f => f.name).ToList();
        string? tutorial = BoardSnapshot.SourceFor(step) switch
        {
            SnapshotSource.FirstTutorialBoard => BoardSnapshot.configFilePathNew,
            SnapshotSource.SecondTutorialBoard => BoardSnapshot.configFilePathNewV2,
            _ => null,
        };
        if (tutorial == null)
        {
            Assert.Empty(names);
            Assert.Equal(EmptyBoard, SnapshotText);
        }
        else
        {
            Assert.Equal(Parse(Resources.Load<TextAsset>(tutorial)!.text).fruitPositions!.Keys, names);
            Assert.Equal(names, Parse(SnapshotText).fruitPositions!.Keys);
        }
    }

    [Theory]
    [InlineData(0, BoardSnapshot.configFilePathNew, true)]
    [InlineData(1, BoardSnapshot.configFilePathNew, true)]
    [InlineData(2, null, false)]
    [InlineData(3, null, false)]
    [InlineData(4, BoardSnapshot.configFilePathNewV2, false)]
    [InlineData(5, null, false)]
    public void Guide_steps_0_1_and_4_lay_out_the_tutorial_boards_and_2_3_and_5_the_saved_board(int step, string? tutorial, bool marker)
    {
        const string saved = "{\"fruitPositions\":{\"SoftCandy6_12\":{\"x\":-1.5,\"y\":-3.6,\"z\":0},\"SoftCandy2_3\":{\"x\":1.25,\"y\":-3.85,\"z\":0}}," +
                             "\"fruitRotations\":{\"SoftCandy6_12\":{\"x\":0,\"y\":0,\"z\":0.2588191,\"w\":0.9659258},\"SoftCandy2_3\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1}}}";
        WriteSnapshot(saved);
        StartGame(step);

        var expected = Parse(tutorial == null ? saved : Resources.Load<TextAsset>(tutorial)!.text);
        var board = Board();
        Assert.Equal(expected.fruitPositions!.Keys, board.Select(f => f.name));
        // Laid out, then saved: the file holds the layout exactly; on the board one physics step has passed since.
        var file = Parse(SnapshotText);
        Assert.Equal(expected.fruitPositions.Keys, file.fruitPositions!.Keys);
        foreach (var f in board)
        {
            Assert.Equal(expected.fruitPositions[f.name].ToVector3(), file.fruitPositions[f.name].ToVector3());
            Assert.Equal(expected.fruitRotations![f.name].ToQuaternion(), file.fruitRotations![f.name].ToQuaternion());
            Assert.InRange(Vector3.Distance(expected.fruitPositions[f.name].ToVector3(), f.transform.localPosition), 0f, 0.05f);
            Assert.Equal(Enum.Parse<FruitSeriesType>(BoardSnapshot.KindNameOf(f.name)), f.FruitType);
            Assert.True(f.isSaveData && f.CircleCollider2D!.enabled);
        }
        Assert.Equal(marker, GameObject.Find("UI")!.transform.Find("Canvas/BorderLine_Down/Square")!.gameObject.activeSelf);

        // Laid out in play: after a few seconds of physics every candy is still there, inside the container, and no
        // candy drawn from here on takes a restored name.
        StepSeconds(3f);
        Assert.Equal(expected.fruitPositions.Keys, Board().Select(f => f.name));
        foreach (var f in Board())
        {
            var p = f.transform.position;
            Assert.InRange(p.X, -2.7f, 2.7f);
            Assert.InRange(p.Y, GameScene.FloorTop, 0f);
        }
        Assert.False(GameManager.Instance.GameOver);
        var held = Fm.CurFruit!;
        Assert.DoesNotContain(held.name, expected.fruitPositions.Keys);
        for (int k = 0; k < 4; k++) Assert.DoesNotContain(Fm.SpawnFruit((FruitSeriesType)k, new Vector2(0, 1), Container)!.name, expected.fruitPositions.Keys);
    }

    [Fact]
    public void A_largest_candy_is_not_saved_once_its_flight_took_it_off_the_board()
    {
        StartGame(5);
        var lower = Drop(FruitSeriesType.SoftCandy9, 0.4f, -3.2f);
        StepSeconds(1.0f);
        Drop(FruitSeriesType.SoftCandy9, 0.45f, -0.8f);
        StepUntilMerges(1);
        StepSeconds(8f);
        Assert.False(lower.IsAlive);
        Assert.DoesNotContain(Board(), f => f.FruitType == FruitSeriesType.SoftCandy10);
        Assert.DoesNotContain("SoftCandy10", SnapshotText);
        Assert.DoesNotContain("SoftCandy9", SnapshotText);
    }
}
