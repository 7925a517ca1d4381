/*
 * Sends the game's account and login calls through a scripted transport and checks what their
 * answers leave behind. A test fills `_answers` by path, starts one call through `Run`, which
 * steps the frames in which the answer is handled, and then reads `UserData`, `Preferences`,
 * `_paths` or the calls noted by `_native`. The constructor puts the transport, the base address,
 * the native recorder and an empty game scene in place before any call is made. Gear tests must
 * load the scene list first, because the ratio answer holds only an id that is looked up in it.
 */
using System.Text;
using Kestrany;
using Quillane.Engine.Content;
using Quillane.Engine.Core;
using Quillane.Engine.Net;
using Quillane.Engine.Storage;
using UIFrameWork;
using WebData;

namespace Quillane.Game.Tests.Login;

/// <summary>
/// The login and account answers through the real transport, from a scripted server that answers each path with an
/// envelope; the handlers' effects on the player record, the preferences, the login panel and the open views.
/// </summary>
public sealed class AccountSyncTests : SceneTestBase
{
    /// <summary>
    /// Keyed by the path alone, without host or query. Answering a path again replaces its
    /// envelope, which is how a test changes the server's mind between two calls.
    /// </summary>
    private readonly Dictionary<string, string> _answers = new();
    /// <summary>
    /// Paths in the order the transport received them. Whole-list comparisons therefore check the
    /// order and also that no other request was made.
    /// </summary>
    private readonly List<string> _paths = new();
    private readonly RecordingNative _native = new();

    public AccountSyncTests()
    {
        // An empty scene takes the board's index, so a test can enter the game without building
        // the board.
        SceneManager.Replace(LoginPanel.GameSceneIndex, "GameStandIn", static () => { });
        Http.Transport = Scripted();
        // The base has to be absolute: `Scripted` parses each request with `new Uri`, which throws
        // on a relative address.
        globalData.formalUrl = "http://server.test";
        LoginLinks.Native = _native;
    }

    /// <summary>Answers each path with its scripted envelope (success with no records unless set); "dead" fails it.</summary>
    private FakeTransport Scripted() => new(r =>
    {
        string path = new Uri(r.Url).AbsolutePath;
        lock (_paths) _paths.Add(path);
        string body = _answers.TryGetValue(path, out var a) ? a : """{"code":6000,"msg":"","records":null}""";
        return body == "dead" ? HttpResult.Failure("connection refused") : FakeTransport.Result(body);
    });

    /// <summary>
    /// `records` is pasted in as raw JSON, while `msg` goes between quotes without escaping, so a
    /// quote or backslash in it would break the envelope. `Answer("/login", 9001)` stores code
    /// 9001, an empty message and null records.
    /// </summary>
    private void Answer(string path, int code, string records = "null", string msg = "")
        => _answers[path] = $$"""{"code":{{code}},"msg":"{{msg}}","records":{{records}}}""";

    private static WebDataManager Web => WebDataManager.inst;

    /// <summary>Starts the call and steps until its answer (and anything it started) has been handled.</summary>
    private void Run(Action call)
    {
        // Answers are handled in later frames and may start further requests, so ten frames are
        // stepped. The count is fixed: a longer chain of calls would be cut short without an
        // error.
        call();
        for (int i = 0; i < 10; i++) Step();
    }

    /// <summary>
    /// The order is part of the expectation, since the login test compares it as a sequence. The
    /// refused-token test uses the same list to script a refusal for each read.
    /// </summary>
    private static readonly string[] LoginReads =
    {
        "/project/getIndulgeStatus", "/user/info", "/user/content/infoV2", "/account/info", "/accountV2/info",
        "/pass/get/num", "/withdraw/getUserName", "/scene/list",
    };

    /// <summary>
    /// The same answer is given twice: from the login scene it leaves a load pending that the next
    /// frame completes, and with the game scene active it must request none.
    /// </summary>
    [Fact]
    public void A_permission_answer_opens_the_board_from_the_login_but_leaves_a_board_in_play_alone()
    {
        SceneManager.LoadNow(LoginScene.BuildIndex);
        Step();
        Web.PermissionRequestCallback("granted");
        Assert.True(SceneManager.IsLoadPending);
        Step();
        Assert.Equal(LoginPanel.GameSceneIndex, SceneManager.ActiveScene.buildIndex);

        Web.PermissionRequestCallback("granted");
        Assert.False(SceneManager.IsLoadPending);
    }

    [Fact]
    public void A_login_answer_starts_the_eight_reads_in_order()
    {
        // Starts away from zero so that the reset by the login answer can be seen.
        Preferences.SetInt(LocalDataManager.Keys.GetAccount, 3);
        Answer("/login", 6000, "{}");
        Run(() => Web.WxLogin("code"));
        Assert.Equal(new[] { "/login" }.Concat(LoginReads), _paths);
        Assert.Equal(0, Preferences.GetInt(LocalDataManager.Keys.GetAccount));
    }

    /// <summary>
    /// Both codes take the same branch. The path list holding only `/login` shows that none of the
    /// follow-up reads started.
    /// </summary>
    [Theory]
    [InlineData(9001)]
    [InlineData(7001)]
    public void A_login_bound_to_another_device_only_logs_and_says_so(int code)
    {
        Answer("/login", code);
        Run(() => Web.WxLogin("code"));
        Assert.Equal(new[] { "/login" }, _paths);
        Assert.Equal(1, CountLogged("当前微信已绑定过其他设备，请重新尝试"));
    }

    [Fact]
    public void A_resumed_login_whose_token_is_refused_says_so_while_the_wechat_sheet_waits_for_the_player()
    {
        foreach (var path in LoginReads) Answer(path, 8005, msg: "登录已失效，请重新登录");
        // The token has to be stored before the scene loads, because the panel decides on loading
        // whether to resume.
        Preferences.SetString(LoginPanel.WXTokenKey, "expired");
        WebDataLoginLink.Connect();
        SceneManager.LoadNow(LoginScene.BuildIndex);
        for (int i = 0; i < 10; i++) Step();
        Assert.Contains("WechatLogin", _native.Calls);
        // the server answered: the wait is the player's, not a slow server's
        StepSeconds(LoginPanel.SlowAnswerSeconds + 1f);
        // More than the slow-answer limit has passed by now, so the refusal still standing here
        // shows that the slow-server text did not overwrite it.
        Assert.Equal("登录已失效，请重新登录", LoginPanel.Current!.StatusText!.text);
    }

    [Fact]
    public void User_info_8005_starts_the_wechat_login_again_and_6000_fills_the_identity_once_per_installation()
    {
        Answer("/user/info", 8005);
        Run(() => Web.GetUserInfo());
        Assert.Equal(new[] { "WechatLogin" }, _native.Calls);

        // Cleared before each further read, so each comparison sees only the native calls of that
        // one answer.
        _native.Calls.Clear();
        Answer("/user/info", 6000, """{"nickname":"小糖","headImgUrl":"http://a/b.png","sex":"1","openID":"wx-1","id":"42"}""");
        Run(() => Web.GetUserInfo());
        var u = UserData.inst;
        Assert.Equal(("小糖", "http://a/b.png", "1", "42", "wx-1"), (u.userName, u.avatarUrl, u.userGender, u.UserUniqueID, u.UserOpenID));
        Assert.Equal("wx-1", Preferences.GetString(WebDataManager.UserOpenIDKey));
        Assert.Equal(new[] { "SetWXOpenId:wx-1", "InitAttribution", "InitAds:True" }, _native.Calls);
        // The stored 1 outlives the session. The third read then passes on the open id again but
        // starts neither attribution nor adverts.
        Assert.Equal(1, Preferences.GetInt(LoginPanel.InitAttributionKey));

        _native.Calls.Clear();
        Run(() => Web.GetUserInfo());
        Assert.Equal(new[] { "SetWXOpenId:wx-1" }, _native.Calls);
    }

    /// <summary>
    /// The whole progress document is compared before and after, so a change to any field it holds
    /// would fail the test, not just one to the level.
    /// </summary>
    [Fact]
    public void Empty_server_progress_marks_a_new_player_and_changes_no_field()
    {
        var before = UserData.inst.BuildProgressDocument();
        Answer("/user/content/infoV2", 6000, """{"content1":""}""");
        Run(() => Web.GetUserContentInfo());
        Assert.Equal(1, Preferences.GetInt(LocalDataManager.Keys.SaveUserContent1Num));
        Assert.Equal(1, Preferences.GetInt(LocalDataManager.Keys.GetUserCurrentRatio));
        Assert.Equal(before, UserData.inst.BuildProgressDocument());
    }

    /// <summary>
    /// The local copy has level 7 and guidance step 5, the server's level 3 and step 2. With
    /// `FirstLogOn` at 1 the record ends at 7 and 5, with 0 at 3 and 2.
    /// </summary>
    [Theory]
    [InlineData(1, 7)]
    [InlineData(0, 3)]
    public void The_local_progress_wins_only_once_this_device_has_uploaded(int firstLogOn, int expectedLevel)
    {
        Preferences.SetString(LocalDataManager.Keys.SaveUserContent1, """{"userSave":{"curLevel":7,"guidanceSteps":5,"isFirstWithDraw":true}}""");
        Preferences.SetInt(LocalDataManager.Keys.FirstLogOn, firstLogOn);
        // `content1` is a JSON document carried as a string inside the envelope, hence the escaped
        // quotes: it has to be parsed a second time.
        Answer("/user/content/infoV2", 6000, """{"content1":"{\"userSave\":{\"curLevel\":3,\"guidanceSteps\":2,\"userOldCurrentRatioId\":\"g2\"}}"}""");
        Run(() => Web.GetUserContentInfo());
        Assert.Equal(expectedLevel, UserData.inst.CurLevel);
        Assert.Equal(firstLogOn == 1 ? 5 : 2, UserData.inst.GuidanceSteps);
        // Only the server's document has this id. Null in the local case shows that one document
        // wins whole and the two are not merged.
        Assert.Equal(firstLogOn == 1 ? null : "g2", UserData.inst.UserOldCurrentRatioId);
        // The local copy is not rewritten by the read.
        Assert.Contains("\"curLevel\":7", Preferences.GetString(LocalDataManager.Keys.SaveUserContent1));
    }

    [Fact]
    public void An_unreadable_progress_document_leaves_the_record_as_it_was()
    {
        // A level other than the default, so that a reset or a half-applied document would show.
        UserData.inst.CurLevel = 9;
        Answer("/user/content/infoV2", 6000, """{"content1":"not a document"}""");
        Run(() => Web.GetUserContentInfo());
        Assert.Equal(9, UserData.inst.CurLevel);
    }

    /// <summary>
    /// Coins are stored as yuan at 10000 to one: 12345 becomes 1.2345 in the preferences while the
    /// record keeps 12345. The red envelope amount arrives as the string "0.56" and is kept
    /// unscaled.
    /// </summary>
    [Fact]
    public void The_cash_account_sets_coins_and_stores_yuan_and_the_red_envelope_account_its_available_amount()
    {
        Answer("/account/info", 6000, """{"coinTotal":12345}""");
        Answer("/accountV2/info", 6000, """{"cashWithdrawAvailable":"0.56"}""");
        Run(() => Web.RefreshUserAccount());
        Assert.Equal(12345f, UserData.inst.userCoinsNum);
        Assert.Equal(1.2345f, Preferences.GetFloat(LocalDataManager.Keys.UserCoinsNum), 5);
        Assert.Equal(0.56f, UserData.inst.userCoinsNumV2, 5);

        // A failed read keeps what the record had.
        Answer("/account/info", 8005);
        Run(() => Web.GetUserAccountInfo());
        Assert.Equal(12345f, UserData.inst.userCoinsNum);
    }

    /// <summary>
    /// `g2` and `g2f` have the same ratio and differ in id and description, so the ratio alone
    /// cannot tell them apart. Gear numbers do not follow list positions either: `g3` is the fourth
    /// entry but gear 3.
    /// </summary>
    private const string Gears = """
        [{"id":"g1","sceneDesc":"1%提现","ratio":"0.01"},{"id":"g2","sceneDesc":"1.2%提现","ratio":"0.012"},
         {"id":"g2f","sceneDesc":"1.2%首次提现","ratio":"0.012"},{"id":"g3","sceneDesc":"1.4%提现","ratio":"0.014"},
         {"id":"g4","sceneDesc":"1.6%提现","ratio":"0.016"}]
        """;

    /// <summary>
    /// Must run before a ratio answer is handled, as an id missing from the scene list is only
    /// logged and sets no gear. The count makes a failed load show here and not in a later
    /// assertion.
    /// </summary>
    private void LoadGears()
    {
        Answer("/scene/list", 6000, Gears.Replace("\n", "", StringComparison.Ordinal));
        Run(() => Web.GetSceneList());
        Assert.Equal(5, UserData.inst.SceneList.Count);
    }

    /// <summary>
    /// The answer `g2` during a first withdrawal is swapped for `g2f`, the scene to withdraw from.
    /// The shown ratio is 0.012 × 100 = 1.2, the old one is gear 1's 1, and the next gear is `g3`,
    /// not the twin entry.
    /// </summary>
    [Fact]
    public void The_first_withdrawal_at_gear_two_shows_the_old_ratio_and_withdraws_from_the_first_withdrawal_scene()
    {
        LoadGears();
        UserData.inst.IsFirstWithDraw = true;
        Preferences.SetInt(LocalDataManager.Keys.GetUserCurrentRatio, 1);
        Answer("/scene/getUserCurrentRatio", 6000, """{"id":"g2"}""");
        Run(() => Web.GetUserCurrentRatio());
        var u = UserData.inst;
        Assert.Equal(2, u.UserGearPosition);
        Assert.Equal(1.2f, u.GearCoinsV2ShowRatio, 5);
        Assert.Equal(1f, u.UserRedRatio);
        Assert.Equal("g2f", u.UserCurrentRatioId);
        Assert.Equal((1.2f, 1f), (u.ShowRedRatio, u.ShowOldRedRatio));
        Assert.Equal("g3", u.UserNextSceneList?.id);
        // The acknowledged gear is the answer's id, not the replaced one.
        Assert.Equal("g2", u.UserOldCurrentRatioId);
        Assert.Equal(0, Preferences.GetInt(LocalDataManager.Keys.GetUserCurrentRatio));
    }

    /// <summary>
    /// `shown` is the ratio times 100, so 0.014 gives 1.4. `showRatio` comes to about 1 for each
    /// gear and is written as a product to follow the float arithmetic. The last gear has no next
    /// one, hence null.
    /// </summary>
    [Theory]
    [InlineData("g1", 1, 1f, 1f, "g2")]
    [InlineData("g2", 2, 0.012f * 83.333336f, 1.2f, "g3")]
    [InlineData("g3", 3, 0.014f * 71.428566f, 1.4f, "g4")]
    [InlineData("g4", 4, 0.016f * 62.499996f, 1.6f, null)]
    public void Each_gear_sets_its_position_shown_ratio_and_next_gear(string id, int gear, float showRatio, float shown, string? next)
    {
        LoadGears();
        // With a first withdrawal still open, `g2` would be replaced by `g2f` and the id check
        // below would fail.
        UserData.inst.IsFirstWithDraw = false;
        Answer("/scene/getUserCurrentRatio", 6000, $$"""{"id":"{{id}}"}""");
        Run(() => Web.GetUserCurrentRatio());
        var u = UserData.inst;
        Assert.Equal(gear, u.UserGearPosition);
        Assert.Equal(showRatio, u.GearCoinsV2ShowRatio, 5);
        Assert.Equal(shown, u.ShowRedRatio, 5);
        Assert.Equal(next, u.UserNextSceneList?.id);
        Assert.Equal(id, u.UserCurrentRatioId);
    }

    /// <summary>
    /// The wanted flag goes back to 0 only when a gear was matched. Here it stays at 1 and the
    /// record keeps gear 0 and a null acknowledged id.
    /// </summary>
    [Fact]
    public void An_unknown_gear_id_changes_no_gear_value_and_the_ratio_stays_wanted()
    {
        LoadGears();
        Preferences.SetInt(LocalDataManager.Keys.GetUserCurrentRatio, 1);
        Answer("/scene/getUserCurrentRatio", 6000, """{"id":"nope"}""");
        Run(() => Web.GetUserCurrentRatio());
        Assert.Equal(0, UserData.inst.UserGearPosition);
        Assert.Null(UserData.inst.UserOldCurrentRatioId);
        Assert.Equal(1, Preferences.GetInt(LocalDataManager.Keys.GetUserCurrentRatio));
        Assert.True(LoggedContaining("未找到匹配的场景唯一标识: nope"));
    }

    /// <summary>A ratio-increase view that counts its refreshes.</summary>
    private sealed class RatioView : BaseView, IAccountView
    {
        /// <summary>
        /// Static because the factory creates the view and the test holds no instance. The counts
        /// outlast a test, so they are zeroed before use.
        /// </summary>
        public static int Opened, Refreshed;
        public override void OnActive() => Opened++;
        public void Refresh() => Refreshed++;
    }

    [Fact]
    public void A_new_gear_opens_the_ratio_increase_view_once_and_is_saved()
    {
        RatioView.Opened = RatioView.Refreshed = 0;
        // The config entry ties view type 13 to the path `Test/Ratio`, and the factory below
        // builds that path. Both must be registered before the ratio answer asks for the view.
        Resources.Register(UIManager.ConfigPath, new TextAsset("UIConfig", """{"Datas":[{"uiType":13,"prefabPath":"Test/Ratio","uiLayer":2}]}"""));
        Resources.RegisterFactory("Test/Ratio", static () =>
        {
            var t = GameObject.CreateTemplate<Quillane.Engine.UI.RectTransform>("Ratio");
            t.AddComponent<RatioView>();
            return t;
        });
        LoadGears();
        // The acknowledged gear differs from the answer `g3`, which is what opens the view.
        UserData.inst.UserOldCurrentRatioId = "g1";
        Answer("/scene/getUserCurrentRatio", 6000, """{"id":"g3"}""");
        Run(() => Web.GetUserCurrentRatio());
        Assert.Equal((1, 1), (RatioView.Opened, RatioView.Refreshed));
        Assert.Equal("g3", UserData.inst.UserOldCurrentRatioId);
        Assert.Contains("\"userOldCurrentRatioId\":\"g3\"", Preferences.GetString(LocalDataManager.Keys.SaveUserContent1));

        // The acknowledged gear is now `g3` as well, so the same answer opens and refreshes
        // nothing.
        Run(() => Web.GetUserCurrentRatio());
        Assert.Equal((1, 1), (RatioView.Opened, RatioView.Refreshed));
    }

    /// <summary>
    /// The records are null, so no gear can be matched, yet the board's flag is cleared: it depends
    /// on an answer having come, not on its content.
    /// </summary>
    [Fact]
    public void The_ratio_answer_clears_the_boards_wish_for_it()
    {
        var fm = new FruitManager();
        GameManager.Instance.m_FruitManager = fm;
        fm.isGetRatio = true;
        Answer("/scene/getUserCurrentRatio", 6000, "null");
        Run(() => Web.GetUserCurrentRatio());
        Assert.False(fm.isGetRatio);
    }
}
