using System.Numerics;
using Kestrany;
using Quillane.Engine.Core;
using Quillane.Engine.Input;
using Quillane.Engine.Net;
using Quillane.Engine.Rendering;
using Quillane.Engine.UI;
using UIFrameWork;
using UIView;
using WebData;
using Rect = Quillane.Engine.Mathematics.Rect;

namespace Quillane.Game.Tests.MainView;

/// <summary>The main screen on the real board scene, opened by the board's start, with the shipped candies.</summary>
public class MainViewOnBoardTests : SceneTestBase
{
    public MainViewOnBoardTests()
    {
        Http.Transport = FakeTransport.Dead();
        UserData.inst.GuidanceSteps = 10;  // tutorial over: the board starts empty
        UserData.inst.SyntheticTaskNum = 2; // the task shows kind 8
    }

    private static GameManager Gm => GameManager.Instance;
    private static FruitManager Fm => GameManager.Instance.m_FruitManager!;

    private static GameMainView LoadBoard()
    {
        SceneManager.LoadNow(GameScene.BuildIndex);
        Step(2);
        return Assert.IsType<GameMainView>(Gm.gameMainView);
    }

    public override void Dispose()
    {
        Screen.SetSize(HostSize.X, HostSize.Y);
        base.Dispose();
    }

    private static readonly (int X, int Y) HostSize = (540, 960);

    [Fact]
    public void The_board_start_opens_the_screen_and_links_it_to_the_board()
    {
        var v = LoadBoard();
        Assert.Same(v, UIManager.Instance.GetView<GameMainView>(UIType.Game_Main_View));
        Assert.Same(v, Fm.m_GameMainView);
        Assert.Same(v, Fm.MainScreen);

        var icon = v.transform.Find("CandyCount/BrindlecapIcon");
        Assert.NotNull(icon);
        Assert.Same(icon, Gm.m_BigPos);

        // Pictures come from the board's tuning: the counter shows the largest kind, the task its kind.
        var sprites = GameConfig.Instance!.FruitSprites;
        Assert.NotNull(sprites[10]);
        Assert.Same(sprites[10], icon!.GetComponent<Image>()!.sprite);
        Assert.Same(sprites[8], v.taskImg!.sprite);

        // A button sounds "button" on the board's audio manager, as a game sound that does not loop.
        v.allBigSynthesisNumBtn!.onClick.Invoke();
        var sound = Gm.m_AudioManager!.transform.Find("Sound_button")?.GetComponent<Quillane.Engine.Audio.AudioSource>();
        Assert.NotNull(sound);
        Assert.False(sound!.loop);
        Assert.Equal("GameSoundGroup", sound.outputAudioMixerGroup?.name);

        // The board's merge reaches the screen's merge cash: a new player's first merge is 0.04 yuan.
        double coins = UserData.inst.userCoinsNum;
        Fm.MainScreen!.SingleSyntheticRewards(Vector2.Zero);
        Assert.Equal(coins + 400, UserData.inst.userCoinsNum, 3);
    }

    [Fact]
    public void The_save_button_saves_the_board_once_per_press_across_new_games()
    {
        var v = LoadBoard();
        var candy = Fm.SpawnFruit(FruitSeriesType.SoftCandy3, new Vector2(0.4f, -3.5f), Gm.m_SpawnFruitTrans!)!;
        candy.EnableFruit();
        candy.isSaveData = true;
        File.Delete(BoardSnapshot.SnapshotPath);

        v.saveDataBtn!.onClick.Invoke();
        Assert.Contains(candy.name, File.ReadAllText(BoardSnapshot.SnapshotPath));

        // A new game reloads the scene; the screen stays and the new board's subscription replaces the old one.
        SceneManager.LoadNow(GameScene.BuildIndex);
        Step(2);
        Assert.Same(v, Gm.gameMainView);
        Assert.Equal(1, v.saveDataBtn.onClick.listenerCount);
    }

    [Fact]
    public void A_largest_candy_flies_to_the_counter_icon()
    {
        var v = LoadBoard();
        var icon = v.transform.Find("CandyCount/BrindlecapIcon")!;
        var container = Gm.m_SpawnFruitTrans!;
        var lower = Fm.SpawnFruit(FruitSeriesType.SoftCandy9, new Vector2(0.3f, -3.2f), container)!;
        lower.Fall();
        StepSeconds(0.8f);
        var upper = Fm.SpawnFruit(FruitSeriesType.SoftCandy9, new Vector2(0.35f, -0.6f), container)!;
        upper.Fall();

        var big = BoardViews.FlightObject(BoardViews.FlightCandy)!;
        bool flew = false;
        for (int i = 0; i < 60 * 8 && !(flew && !big.activeSelf); i++)
        {
            Step();
            if (!flew && big.activeSelf)
            {
                // A pop-up opened during the flight covers the candy; the candy stays above the screen it flies over.
                var popup = UIManager.Instance.ShowView(UIType.Game_User_View, UIViewAniType.None, false)!;
                var (own, over) = (big.GetComponentInParent<Canvas>()!, popup.GetComponentInParent<Canvas>()!);
                Assert.True(own.sortingOrder < over.sortingOrder, $"the candy draws at {own.sortingOrder}, the pop-up at {over.sortingOrder}");
                Assert.Same(v.GetComponentInParent<Canvas>(), own);
                Assert.True(big.transform.GetSiblingIndex() > v.transform.GetSiblingIndex());
                UIManager.Instance.CloseView(UIType.Game_User_View, false, UIViewAniType.None);
            }
            flew |= big.activeSelf;
        }
        Assert.True(flew, "the largest candy never took off");
        Assert.False(big.activeSelf);
        Assert.True(Vector3.Distance(icon.position, big.transform.position) < 0.5f,
            $"it landed at {big.transform.position}, the icon is at {icon.position}");
        // ...at the size of the icon's picture.
        var iconRect = (Quillane.Engine.UI.RectTransform)icon;
        var bigRect = (Quillane.Engine.UI.RectTransform)big.transform;
        Assert.Equal(iconRect.rect.width * iconRect.lossyScale.X, bigRect.rect.width * bigRect.lossyScale.X, 1);
        Assert.Equal(1, UserData.inst.CurLevel);
        Assert.False(lower.IsAlive || upper.IsAlive);
    }

    /// <summary>
    /// At both window sizes, with the screenshot's test player (bubble, badge and withdrawal tag showing, ticker
    /// filled), no control of the screen covers the board between the floor and the top of the largest candy the
    /// draw can hold at the spawn point, the line lies under that candy, and every text is at least 12 pixels tall at
    /// the smaller size.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void The_screen_leaves_the_board_and_the_held_candy_free(int width, int height)
    {
        Screen.SetSize(width, height);
        MainViewDevScene.FillTestData();
        UserData.inst.GuidanceSteps = 10;
        var v = LoadBoard();
        Assert.True(v.cashBalancePopupObj!.activeSelf && v.userLevelObj!.activeSelf && v.redEnvelopeBalanceObj!.activeSelf);
        Step();
        var cam = Gm.m_WorldCamera!;
        float px = height / 960f; // screen pixels per pixel of the 540 x 960 window

        // The tallest candy the draw can hold, at the spawn point.
        var spawn = Fm.m_SpawnFruitPosTrans!.position;
        float heldTop = float.MinValue, heldBottom = float.MaxValue;
        foreach (var kind in DrawableKinds())
        {
            var f = Fm.SpawnFruit(kind, new Vector2(spawn.X, spawn.Y), Gm.m_SpawnFruitTrans!)!;
            var b = f.GetComponent<MeshRenderer>()!.bounds;
            Assert.True(b.size.Y > 0.3f, $"{kind} has no drawn size");
            heldTop = MathF.Max(heldTop, cam.WorldToScreenPoint(new Vector3(spawn.X, b.max.Y, 0)).Y);
            heldBottom = MathF.Min(heldBottom, cam.WorldToScreenPoint(new Vector3(spawn.X, b.min.Y, 0)).Y);
        }
        float floorTop = cam.WorldToScreenPoint(new Vector3(0, GameScene.FloorTop, 0)).Y;
        float line = cam.WorldToScreenPoint(Gm.m_Warningline!.position).Y;
        Assert.InRange(line, floorTop, heldBottom - 10 * px);

        float lowestTop = float.MaxValue;
        int checkedWidgets = 0;
        foreach (var g in v.GetComponentsInChildren<Graphic>())
        {
            if (g is ClipChildren or ClipEnd || !g.gameObject.activeInHierarchy || Invisible(g)) continue;
            var r = ScreenRect(g);
            if (r.height <= 0) continue; // clipped away
            checkedWidgets++;
            bool inTopBand = r.yMin >= heldTop;
            bool onFloor = r.yMax <= floorTop;
            Assert.True(inTopBand || onFloor, $"{Path(g)} spans y {r.yMin:F0}..{r.yMax:F0} px, over the board ({floorTop:F0}..{heldTop:F0})");
            if (inTopBand) lowestTop = MathF.Min(lowestTop, r.yMin);
            if (g is Text t && t.text.Length > 0)
                Assert.True(t.fontSize * t.canvas!.scaleFactor >= 12 * px, $"{Path(g)} is {t.fontSize * t.canvas.scaleFactor / px:F1} px tall at 540 x 960");
        }
        Assert.True(checkedWidgets > 30, $"only {checkedWidgets} widgets seen");
        // The top band ends above the held candy, with a margin.
        Assert.True(lowestTop - heldTop >= 8 * px, $"the top band ends at {lowestTop:F0} px, the held candy's top is at {heldTop:F0} px");
        // The ticker was filled and shows on the floor.
        Assert.Contains("成功提现", v.text1!.text + v.text2!.text);
    }

    private static IEnumerable<FruitSeriesType> DrawableKinds()
    {
        var config = GameConfig.Instance!;
        var kinds = new HashSet<FruitSeriesType>();
        foreach (var row in config.FruitSpawnConfig) if (row.spawnWeight > 0) kinds.Add(row.fruitType);
        foreach (var row in config.FruitSpawnConfig1) if (row.spawnWeight > 0) kinds.Add(row.fruitType);
        Assert.NotEmpty(kinds);
        return kinds;
    }

    private static bool Invisible(Graphic g)
    {
        if (g.color.a <= 0) return true;
        for (var t = g.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<CanvasGroup>() is { enabled: true, alpha: <= 0 }) return true;
        return false;
    }

    /// <summary>A graphic's rectangle in screen pixels, cut to the clip of an enclosing <see cref="ClipChildren"/>.</summary>
    private static Rect ScreenRect(Graphic g)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        g.rectTransform!.GetWorldCorners(c);
        float s = g.canvas!.scaleFactor;
        float x0 = c[0].X * s, y0 = c[0].Y * s, x1 = c[2].X * s, y1 = c[2].Y * s;
        for (var t = g.transform.parent; t != null; t = t.parent)
            if (t.gameObject.GetComponent<ClipChildren>() is { } clip)
            {
                var k = clip.ScreenRect();
                x0 = MathF.Max(x0, k.xMin); y0 = MathF.Max(y0, k.yMin);
                x1 = MathF.Min(x1, k.xMax); y1 = MathF.Min(y1, k.yMax);
            }
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    private static string Path(Component c)
    {
        var s = c.gameObject.name;
        for (var t = c.transform.parent; t != null && t.gameObject.GetComponent<GameMainView>() == null; t = t.parent) s = t.gameObject.name + "/" + s;
        return s;
    }

    [Fact]
    public void The_ticker_keeps_scrolling_across_new_games_and_shows_no_strip_without_entries()
    {
        var v = LoadBoard();
        var strip = v.rectTransform!.parent!.gameObject;
        Step(2);
        Assert.False(strip.activeSelf); // nobody has withdrawn yet: no empty strip

        UserData.inst.OtherUserList = new List<getWithdrawGetUserNameList> { new() { nickname = "桂花糯米团" }, new() { nickname = "竹林听雨" } };
        for (int game = 0; game < 4; game++)
        {
            // Each step puts a line into the row that slides in; count the lines written over a few steps.
            string before = v.text1!.text + "|" + v.text2!.text;
            var at = (v.rectTransform.localPosition, v.rectTransform1!.localPosition);
            StepSeconds(v.delayBetweenLoops * 2 + 0.2f);
            Assert.True(strip.activeSelf, $"game {game}: the strip is hidden");
            Assert.True(before != v.text1.text + "|" + v.text2.text || at != (v.rectTransform.localPosition, v.rectTransform1.localPosition),
                $"game {game}: the ticker stood still");
            Assert.True(Vector3.Zero == v.rectTransform.localPosition || Vector3.Zero == v.rectTransform1.localPosition
                || MathF.Abs(v.rectTransform.localPosition.Y) < WithdrawTicker.RowOffset, $"game {game}: the rows are out of step");
            SceneManager.LoadScene(GameScene.BuildIndex);
            Step(2);
            Assert.Same(v, Gm.gameMainView);
        }
    }
}
