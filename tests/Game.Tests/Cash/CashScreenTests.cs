/*
 * Opens the cash screen and the records panel through UIManager, presses their buttons and
 * compares texts, active flags and sent requests with what the player data in U calls for. That
 * data and the server's answers are set before a view opens, because opening already builds the
 * items or sends the request. Tests with their own task table then clear the list, load the table
 * and build again, in that order. Anything timed or answered by the server is reached by stepping
 * frames, since nothing advances between steps. One test only compares the shipped table with the
 * server's settings.
 */
using System.Text.Json;
using Quillane.Engine.Content;
using Quillane.Engine.Core;
using Quillane.Game.Tests.Rewards;
using UIFrameWork;
using UIView;

namespace Quillane.Game.Tests.Cash;

/// <summary>The cash screen, its task items and the records panel from their real templates, against a scripted server.</summary>
public class CashScreenTests : RewardTestBase
{
    /// <summary>
    /// Opens without an animation, so the task items can be read as soon as the call returns.
    /// </summary>
    private static WithdrawCashView OpenCash()
    {
        var v = UIManager.Instance.ShowView<WithdrawCashView>(UIType.Game_Cash_View, UIViewAniType.None, false);
        Assert.NotNull(v);
        return v!;
    }

    /// <summary>
    /// Follows the order of challengeTaskDatas, so index 0 is the first listed task. The template
    /// under the same parent is not in that list.
    /// </summary>
    private static List<NewTaskITem> Items(WithdrawCashView v) => v.challengeTaskDatas.ConvertAll(go => go.GetComponent<NewTaskITem>()!);

    [Fact]
    public void With_twelve_rows_and_ids_2_and_5_claimed_the_list_shows_the_first_ten_others()
    {
        var rows = Enumerable.Range(1, 12).Select(i => new { ID = i, stage = i * 2, reward = 0.5f, Admin = 0, Admax = 0 });
        Resources.Register("Json/TestCashTable", new TextAsset("TestCashTable", JsonSerializer.Serialize(new { Datas = rows })));
        U.TaskCollection = new List<int> { 2, 5 };
        var v = OpenCash();
        // Opening has already built items from the shipped table; they have to go before the
        // test's own rows are loaded and built.
        v.DeleteAllChildren();
        v.CashRewardTable("Json/TestCashTable");
        v.CreateItem();
        Assert.Equal(new[] { 1, 3, 4, 6, 7, 8, 9, 10, 11, 12 }, Items(v).Select(i => i._data!.ID));
        // Rebuilding does not pile items up: the template stays the list's only other child.
        v.DeleteAllChildren();
        v.CreateItem();
        // 12 rows less 2 claimed give 10 items, and the template makes 11. Items left over from
        // the first build would push the count higher.
        Assert.Equal(11, v.RootTransForm!.childCount);
    }

    [Fact]
    public void Reopened_the_screen_shows_its_tasks_again_in_the_same_items_set_afresh_without_copying_the_template()
    {
        var rows = Enumerable.Range(1, 10).Select(i => new { ID = i, stage = i * 2, reward = 0.5f * i, Admin = 0, Admax = 0 });
        Resources.Register("Json/TestCashTable", new TextAsset("TestCashTable", JsonSerializer.Serialize(new { Datas = rows })));
        U.TaskCollection = new List<int>();
        U.CurLevel = 4;
        var v = OpenCash();
        v.DeleteAllChildren();
        v.CashRewardTable("Json/TestCashTable");
        v.CreateItem();
        // A copy, because the view's own list is emptied and refilled below; the copy keeps the
        // first build's objects for the identity check.
        var first = v.challengeTaskDatas.ToList();
        Step(3);

        // A task claimed meanwhile: the list moves up one, and each item shows its new task whatever it showed before.
        U.TaskCollection = new List<int> { 1 };
        U.CurLevel = 6;
        v.DeleteAllChildren();
        // Only the template is still under the list: the cleared items are detached, yet kept for
        // the next build.
        Assert.Equal(1, v.RootTransForm!.childCount);
        v.CreateItem();
        Assert.Equal(9, v.challengeTaskDatas.Count);
        // Each item shown now was among the first ten, so the rebuild made no new copies.
        Assert.All(v.challengeTaskDatas, go => Assert.Contains(go, first));
        var items = Items(v);
        // With 1 claimed, the IDs run from 2 to 10, so each reused item now stands for a different
        // row than before.
        Assert.Equal(Enumerable.Range(2, 9), items.Select(i => i._data!.ID));
        Assert.Equal("可领取", items[0].DescText!.text); // stage 4, reached
        Assert.True(items[0].GetRewardBtn!.gameObject.activeSelf);
        // ID 3 has stage 3 * 2 = 6, which CurLevel 6 just reaches.
        Assert.Equal("6/6", items[1].LevelNumsText!.text);
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, NewTaskITem.LeftFormat, 8), items[2].DescText!.text);
        // ID 4 has stage 8, out of reach at 6 merges, so the claim button gives way to the other
        // one.
        Assert.False(items[2].GetRewardBtn!.gameObject.activeSelf);
        Assert.True(items[2].TaskRewardBtn!.gameObject.activeSelf);
        Assert.Equal("6/8", items[2].LevelNumsText!.text);
        // ID 3 pays 0.5 * 3 = 1.5; a text left from the item's earlier task would show another
        // amount.
        Assert.Equal("1.5元", items[1].moneyNum!.text);

        // The round trip the board makes after each largest candy, once the items exist: a few hundred bytes (activation
        // bookkeeping), where ten copies of the item template were about 170 KB.
        Step(3);
        UIManager.Instance.CloseView(UIType.Game_Cash_View, false, UIViewAniType.None);
        // Two unmeasured round trips first, so that one-time costs such as JIT compilation and
        // growing buffers stay out of the measurement.
        for (int i = 0; i < 2; i++) { OpenCash(); v.DeleteAllChildren(); UIManager.Instance.CloseView(UIType.Game_Cash_View, false, UIViewAniType.None); Step(2); }
        // This counter covers the current thread only and never falls after a collection, so the
        // difference is what the round trip allocated.
        long before = GC.GetAllocatedBytesForCurrentThread();
        OpenCash();
        Step(2);
        v.DeleteAllChildren();
        UIManager.Instance.CloseView(UIType.Game_Cash_View, false, UIViewAniType.None);
        Step(2);
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 1024);
    }

    [Fact]
    public void The_shipped_table_runs_1_to_n_with_growing_stages_that_the_server_pays_in_the_same_amounts()
    {
        // System.Text.Json ignores public fields unless IncludeFields is set, hence the options.
        var table = JsonSerializer.Deserialize<CashRewardDatas>(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "resources/Json/CashRewardTable.json")),
            new JsonSerializerOptions { IncludeFields = true })!.Datas;
        Assert.Equal(Enumerable.Range(1, table.Length), table.Select(r => r.ID));
        // Pairs each row with its successor. Stages must rise strictly, so no two rows can share
        // one, which also lets the stage serve as the key into the server's settings below.
        Assert.True(table.Zip(table.Skip(1)).All(p => p.Second.stage > p.First.stage));
        Assert.True(table.Length >= CashScreenRules.ListedTasks);

        // The client shows what the server pays: stage by stage, the reward in coins.
        var server = JsonDocument.Parse(File.ReadAllText(FindUp("src/Server/appsettings.json"))).RootElement
            .GetProperty("Quillane").GetProperty("PassRewards").GetProperty("Stages");
        // One yuan is 10,000 coins here, so 0.5 becomes 5000. Rounding comes before the cast
        // because a cast alone would cut a float result just under the whole number. GetProperty
        // throws when the server lacks the stage, which fails the test too.
        foreach (var row in table)
            Assert.Equal((long)Math.Round(row.reward * 10000), server.GetProperty(row.stage.ToString(System.Globalization.CultureInfo.InvariantCulture)).GetInt64());
    }

    /// <summary>
    /// Climbs from the test's output folder towards the drive root and returns the nearest match,
    /// so the test does not depend on how deep the build output lies. Throws when no ancestor holds
    /// the file.
    /// </summary>
    private static string FindUp(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, relative))) return Path.Combine(dir.FullName, relative);
        throw new FileNotFoundException(relative);
    }

    [Theory]
    [InlineData(5, true, "可领取", "5/5")]
    [InlineData(4, false, "再合<color=#E54B22>5</color>个", "4/5")]
    [InlineData(9, true, "可领取", "5/5")]
    public void A_stage_5_task_is_claimable_from_5_merges_and_otherwise_says_how_many(int curLevel, bool claimable, string desc, string nums)
    {
        U.CurLevel = curLevel;
        var v = OpenCash();
        // Single also fails when the shipped table has no stage 5 row, or more than one.
        var item = Items(v).Single(i => i._data!.stage == 5);
        Assert.Equal(claimable, item.isShowRedDot);
        Assert.Equal(claimable, item.GetRewardBtn!.gameObject.activeSelf);
        Assert.Equal(!claimable, item.TaskRewardBtn!.gameObject.activeSelf);
        Assert.Equal(desc, item.DescText!.text);
        Assert.Equal(nums, item.LevelNumsText!.text);
        // The slider stops at the stage: 9 merges give a value of 5 out of 5, just as the text
        // reads 5/5.
        Assert.Equal((5f, (float)Math.Min(curLevel, 5)), (item.levelSlider!.maxValue, item.levelSlider.value));
        Step();
        Assert.Equal("0.5元", item.moneyNum!.text);
    }

    /// <summary>
    /// The rows walk through the checks in order: coins, then days, then level, then none.
    /// 19,990,000 coins fall short of the amount at index 0 while 20,000,000 suffice, and
    /// 25,000,000 are too few for index 1. Each later row passes the checks before its own, so its
    /// tip proves the order.
    /// </summary>
    [Theory]
    [InlineData(19_990_000, 0, 30, 50, CashScreenRules.NotEnoughTip)]
    [InlineData(25_000_000, 1, 30, 50, CashScreenRules.NotEnoughTip)]
    [InlineData(20_000_000, 0, 3, 50, "每日合成5个最大软糖共7天即可提现，目前累计3天")]
    [InlineData(20_000_000, 0, 7, 39, "到达40级即可提现，目前为39级")]
    [InlineData(20_000_000, 0, 7, 40, null)]
    public void The_withdrawal_checks_show_their_tips_in_order_for_two_seconds(double coins, int amount, int days, int level, string? tip)
    {
        (U.userCoinsNum, U.EightiethNum, U.UserLevel) = (coins, days, level);
        var v = OpenCash();
        // Switching the toggle on is what selects the amount; the button then checks against
        // nowSelectedNum.
        v.withDrawBtnList[amount].isOn = true;
        Assert.Equal(CashScreenRules.WithdrawAmounts[amount], v.nowSelectedNum);
        v.withDrawBtn!.onClick.Invoke();
        Assert.Equal(tip != null, v.tipObj!.activeSelf);
        if (tip == null) return;
        Assert.Equal(tip, v.tipText!.text);
        // 1.9 seconds and then 2.1 in all bracket the two-second life of the tip.
        StepSeconds(1.9f);
        Assert.True(v.tipObj.activeSelf);
        StepSeconds(0.2f);
        Assert.False(v.tipObj.activeSelf);
    }

    [Fact]
    public void The_red_dot_follows_the_first_claimable_item_and_the_warm_up_leaves_no_items()
    {
        // The red dot belongs to the main screen, so that has to be open before the round trips
        // can set it.
        var main = OpenMain();
        U.CurLevel = 0;
        U.TaskCollection = new List<int>();
        Kestrany.BoardViews.CashViewRoundTrip(closeFirst: false);
        Assert.False(main.redDotCashBalanceObj!.activeSelf);

        U.CurLevel = 1; // the first task is reached
        Kestrany.BoardViews.CashViewRoundTrip(closeFirst: true);
        Assert.True(main.redDotCashBalanceObj.activeSelf);
        // Takes the closed screen out of the manager's cache to inspect it without showing it, as
        // showing it would build the items again.
        var cash = UIManager.Instance.PopViewFromCache(UIType.Game_Cash_View) as WithdrawCashView;
        Assert.NotNull(cash);
        Assert.Empty(cash!.challengeTaskDatas);
        Assert.Equal(1, cash.RootTransForm!.childCount);
    }

    [Theory]
    [InlineData(6000, true)]
    [InlineData(9106, true)]   // paid before: it counts as claimed
    [InlineData(9112, false)]  // the server has not seen the merges: it stays claimable
    public void A_claimed_task_counts_once_the_server_answers_for_it(int code, bool claimed)
    {
        // 6000 is the success code and carries an amount; the other codes are sent as refusals.
        Server.Answer("/pass/reward", code == 6000 ? ScriptedServer.Ok("{\"amount\":\"3000\"}") : ScriptedServer.Refused(code));
        var main = OpenMain();
        U.CurLevel = 1;
        U.TaskCollection = new List<int>();
        var v = OpenCash();
        Items(v)[0].GetRewardBtn!.onClick.Invoke();
        // The press closes the screen and clears its items at once, before the server has
        // answered.
        Assert.False(UIManager.Instance.IsOpen(v));
        Assert.Equal(1, v.RootTransForm!.childCount);
        StepUntilSent("/pass/reward");
        Assert.Equal("1", Server.To("/pass/reward")[0].Param("passNum"));
        // Only the answer decides: 6000 and 9106 record task 1 as claimed, while 9112 leaves it
        // out and the red dot lit.
        Assert.Equal(claimed, U.TaskCollection.Contains(1));
        Assert.Equal(!claimed, main.redDotCashBalanceObj!.activeSelf);
        if (code == 6000) Assert.Equal("3000", U.PassRewardAmount);
    }

    [Fact]
    public void The_first_visit_shows_the_new_player_reward_once_and_asks_for_its_amount()
    {
        (U.IsGuidanceCash, U.IsGuidanceCashNum) = (true, 0);
        Server.Answer("/scene/reward", ScriptedServer.Ok("{\"amount\":\"13000\"}"));
        var main = OpenMain();
        main.OnClickCashBalanceBtn();
        var v = UIManager.Instance.GetView<WithdrawCashView>(UIType.Game_Cash_View)!;
        // Cleared on opening, not on the answer, so the reward cannot come up a second time.
        Assert.False(U.IsGuidanceCash);
        Assert.False(v.cashBtn!.gameObject.activeSelf);
        StepUntilSent("/scene/reward");
        Assert.Equal("NewUser_reward", Server.To("/scene/reward")[0].Param("sceneCode"));
        // 13,000 coins are 1.3 yuan, and the count starts at a tenth of the full amount, just as
        // 130 leads to 1300 in the test below.
        Assert.Equal("0.13元", v.cashNewRewardText!.text);
        StepSeconds(0.6f);
        Assert.True(v.NewRewardObj!.activeSelf);

        // The second visit has no reward.
        v.closeViewBtn!.onClick.Invoke();
        StepSeconds(0.6f);
        main.OnClickCashBalanceBtn();
        StepSeconds(0.6f);
        Assert.False(v.NewRewardObj.activeSelf);
        // Still one request after two visits, so the second one did not ask for an amount.
        Assert.Single(Server.To("/scene/reward"));
    }

    [Theory]
    [InlineData(1f / 30)]
    [InlineData(1f / 60)]
    [InlineData(1f / 144)]
    [InlineData(0.07f)]
    public void The_count_runs_from_130_to_1300_yuan_in_1_8_seconds_at_any_frame_rate(float dt)
    {
        var v = OpenCash();
        // Puts the pop-up by hand into the state a first visit gives it, shown and without its
        // collect button, then starts the count directly.
        v.NewRewardObj!.SetActive(true);
        v.cashBtn!.gameObject.SetActive(false);
        v.CashNewRewardShow();
        Assert.True(v.cashSkeletonBG!.activeSelf);
        Assert.False(v.cashAdBtn!.gameObject.activeSelf);
        // Read from the clip, so the timing below follows the animation's real length.
        float opening = v.cashSkeleton!.FindClip("work2")!.length;
        // One extra frame, because the end of the animation is only noticed on a frame boundary.
        StepSeconds(opening + dt, dt);
        Assert.False(v.cashSkeletonBG.activeSelf);
        StepSeconds(0.9f, dt);
        // int.Parse throws on a decimal point, so this also requires whole yuan during the count.
        int midway = int.Parse(v.cashNewRewardText!.text.TrimEnd('元'), System.Globalization.CultureInfo.InvariantCulture);
        // Half of 1.8 seconds at an even pace would give 130 + 1170 / 2 = 715; the wide range
        // leaves room for coarse frames such as 0.07.
        Assert.InRange(midway, 500, 1000);
        Assert.False(v.cashBtn.gameObject.activeSelf);
        // 1.9 seconds of counting in all, just past the end.
        StepSeconds(1f, dt);
        Assert.Equal("1300元", v.cashNewRewardText.text);
        Assert.True(v.cashBtn.gameObject.activeSelf);

        // Collecting closes the pop-up and re-reads the cash account.
        v.cashBtn.onClick.Invoke();
        StepUntilSent("/account/info");
        StepSeconds(0.6f, dt);
        Assert.False(v.NewRewardObj.activeSelf);
    }

    private static Record Rec(string date, float amount) => new() { bizDate = date, cashAmount = amount, transferStatusDesc = "提现成功", remark = "红包提现" };

    [Fact]
    public void The_records_panel_builds_three_items_once_and_a_longer_list_replaces_them()
    {
        // Set before the panel opens, since opening sends the request.
        Server.Answer("/accountV2/withdraw/list", ScriptedServer.Ok(JsonSerializer.Serialize(new
        {
            records = new[] { Rec("2026-12-24", 0.5f), Rec("2026-12-20", 0.38f), Rec("2026-12-18", 1.2f) },
            size = 10, current = 1, pages = 1, total = 3,
        }, new JsonSerializerOptions { IncludeFields = true })));
        var panel = UIManager.Instance.ShowView<WithdrawRecordPanel>(UIType.Game_Withdraw_Record_View, UIViewAniType.None, false)!;
        Assert.Equal(WithdrawRecordPanel.NoRecords, panel.Tipstext!.text);
        StepUntilSent("/accountV2/withdraw/list");
        Assert.Equal(("1", "10"), (Server.To("/accountV2/withdraw/list")[0].Param("page"), Server.To("/accountV2/withdraw/list")[0].Param("size")));
        Assert.Equal(3, panel.RootTransForm!.childCount);
        Assert.Equal("", panel.Tipstext.text);
        var first = panel.RootTransForm.GetChild(0).GetComponent<WothDorwRecordItem>()!;
        Assert.Equal(("提现时间：2026-12-24", "红包提现：0.5元", "提现成功"), (first.bizDate!.text, first.cashAmount!.text, first.transferStatusDesc!.text));

        // Refreshing with an unchanged list must leave three items, not add three more.
        panel.RecherUI();
        Assert.Equal(3, panel.RootTransForm.childCount);

        // Changes the shared record list in place, as a newer answer with one more entry would.
        WebDataManager.inst.withdrawalsRecords!.records!.Insert(0, Rec("2026-12-25", 0.4f));
        panel.RecherUI();
        // The four records replace the old items; appending would give 3 + 4 = 7.
        Assert.Equal(4, panel.RootTransForm.childCount);
        Assert.Equal("红包提现：0.4元", panel.RootTransForm.GetChild(0).GetComponent<WothDorwRecordItem>()!.cashAmount!.text);

        panel.CloseBtn!.onClick.Invoke();
        Assert.Equal(0, panel.RootTransForm.childCount);
    }

    [Fact]
    public void A_failed_records_request_keeps_the_empty_line()
    {
        Server.Down = true;
        var panel = UIManager.Instance.ShowView<WithdrawRecordPanel>(UIType.Game_Withdraw_Record_View, UIViewAniType.None, false)!;
        // Long enough for the request to fail; the empty line has to survive that.
        StepSeconds(8f);
        Assert.Equal(WithdrawRecordPanel.NoRecords, panel.Tipstext!.text);
        Assert.Equal(0, panel.RootTransForm!.childCount);
    }
}
