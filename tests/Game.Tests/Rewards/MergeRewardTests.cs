/*
 * Checks how merge cash moves from a merge to a paid claim, using the real main screen, a scripted
 * server and a fake clock. A typical test opens the screen, seeds the saved amounts, calls a
 * reward method and steps frames until a request leaves, then compares the stores, the screen and
 * the requests seen. Cash gathers in a saved batch; once the batch passes one yuan it becomes an
 * entry in ClearRewardClaims, which keeps and repeats it until the server pays. The saved
 * preferences, UserData and the pending claims are shared state, so values are seeded before the
 * call that reads them. Time moves only through the Step calls, so a wait placed before a check is
 * part of that check.
 */
using System.Numerics;
using Kestrany;
using Quillane.Engine.Storage;
using UIView;
using WebData;

namespace Quillane.Game.Tests.Rewards;

/// <summary>The main screen's merge cash, its batch claims, the combo offer and the reward tip.</summary>
public class MergeRewardTests : RewardTestBase
{
    private const string ClaimPath = "/pass/clear/reward";
    /// <summary>
    /// The batch not yet turned into a claim, kept in yuan as a float.
    /// </summary>
    private const string ClearReward = LocalDataManager.Keys.ClearReward;
    /// <summary>
    /// The balance in yuan. U.userCoinsNum holds the same money at 10000 to the yuan, so 1.5 here
    /// goes with 15000 there.
    /// </summary>
    private const string Balance = LocalDataManager.Keys.UserCoinsNum;

    private static void SetPref(string key, float value) => LocalDataManager.Instance.SaveData(key, value);

    /// <summary>
    /// Reads Pending afresh at each use, so the same expression can be compared before and after
    /// Forget.
    /// </summary>
    private static string[] Amounts => ClearRewardClaims.Pending.Select(c => c.Amount).ToArray();

    /// <summary>
    /// The rate depends on how many merges were rewarded before this one. The rows stand on both
    /// sides of its two steps: 5 still pays 0.04 and 6 pays 0.02, 20 still pays 0.02 and 21 pays
    /// 0.01.
    /// </summary>
    [Theory]
    [InlineData(0, 0.04f, "+0.04元")]    // the first merge
    [InlineData(5, 0.04f, "+0.04元")]    // the sixth
    [InlineData(6, 0.02f, "+0.02元")]    // the seventh
    [InlineData(20, 0.02f, "+0.02元")]   // the twenty-first
    [InlineData(21, 0.01f, "+0.01元")]   // the twenty-second
    public void A_merge_credits_its_cash_to_the_three_stores(int granted, float reward, string label)
    {
        var main = OpenMain();
        U.SingleSyntheticReward = granted;
        SetPref(ClearReward, 0.5f);
        SetPref(Balance, 1.5f);
        U.userCoinsNum = 15000;

        main.SingleSyntheticRewards(new Vector2(10, 20));

        // The comparison is exact, so the expected sum is made in decimal and cast to float once:
        // 0.5 + 0.04 gives the float nearest 0.54, where adding two floats could end a bit away
        // from it.
        Assert.Equal((float)(0.5m + (decimal)reward), Pref(ClearReward));
        Assert.Equal((float)(1.5m + (decimal)reward), Pref(Balance));
        // At 10000 to the yuan, 0.04 adds 400 and 15000 becomes 15400.
        Assert.Equal(15000 + reward * 10000, U.userCoinsNum, 3);
        Assert.Equal(label, main.cashTipText!.text);
        Assert.Equal(granted + 1, U.SingleSyntheticReward);
        Assert.Equal(1, U.UserSynthesisNum);
        // The batch holds at most 0.54 here, short of the yuan that starts a claim.
        Assert.Empty(Server.To(ClaimPath));
    }

    /// <summary>
    /// 1e30 is beyond what a decimal can hold, so a plain cast would throw; 1e20 fits but is no
    /// plausible amount; -5 is below zero. Each must count as an empty batch, which leaves 0 + 0.04
    /// after the merge.
    /// </summary>
    [Theory]
    [InlineData(1e30f)]
    [InlineData(1e20f)]
    [InlineData(-5f)]
    public void A_damaged_unclaimed_amount_is_ignored_and_claims_nothing(float damaged)
    {
        var main = OpenMain();
        SetPref(ClearReward, damaged);
        main.SingleSyntheticRewards(new Vector2(10, 20));
        Assert.Equal(0.04f, Pref(ClearReward));
        Assert.Empty(ClearRewardClaims.Pending);
        Assert.Empty(Server.To(ClaimPath));
        Assert.True(LoggedContaining("no amount this game keeps"));
    }

    [Fact]
    public void The_coin_flies_from_the_merge_to_the_cash_counter_and_hides()
    {
        var main = OpenMain();
        main.SingleSyntheticRewards(new Vector2(-100, -300));
        Assert.True(main.cashFlyIcon!.gameObject.activeSelf);
        // The start is given in the icon's local coordinates, while the landing below is compared
        // in world positions, because the counter need not share the icon's parent.
        Assert.Equal(new Vector3(-100, -300, 0), main.cashFlyIcon.localPosition);
        StepSeconds(1.05f);
        Assert.False(main.cashFlyIcon.gameObject.activeSelf);
        Assert.True(Vector3.Distance(main.cashFlyPos!.position, main.cashFlyIcon.position) < 0.01f);
        // The counter's own animation starts with the coin's arrival and is still running just
        // after it.
        Assert.True(main.cashTipAni!.isPlaying);
    }

    [Fact]
    public void Past_one_yuan_the_batch_is_claimed_and_the_merge_that_filled_it_is_shown_at_once()
    {
        var main = OpenMain();
        SetPref(ClearReward, 0.99f);
        SetPref(Balance, 3f);
        U.userCoinsNum = 30000;
        // 0.99 + 0.02 makes 1.01, which is over one yuan: the whole sum moves into a claim and the
        // batch starts again at zero.
        main.SaveLocalData(0.02f);

        Assert.Equal(0f, Pref(ClearReward));
        // Shown while its claim is on its way: a claim the server refuses for a while must not take it off the screen.
        Assert.Equal(3.02f, Pref(Balance));
        // Only this merge's 0.02 is added, as 200. The 0.99 was credited when it was earned, so
        // adding the full 1.01 would count it twice.
        Assert.Equal(30200, U.userCoinsNum, 3);
        StepUntilSent(ClaimPath);
        Assert.Equal("1.01", Server.To(ClaimPath).Single().Param("amount"));
        // Paid: the claim is gone and the cash account is read again.
        StepUntilSent("/account/info");
        Assert.Empty(ClearRewardClaims.Pending);
    }

    [Fact]
    public void Exactly_one_yuan_is_still_credited_locally()
    {
        var main = OpenMain();
        // 0.96 + 0.04 is exactly 1, and the limit must be passed, not just reached, so the batch
        // stays as it is.
        SetPref(ClearReward, 0.96f);
        main.SaveLocalData(0.04f);
        Assert.Equal(1f, Pref(ClearReward));
        // Gives a wrongly made claim some frames to reach the server before its absence is
        // checked.
        Step(5);
        Assert.Empty(Server.To(ClaimPath));
    }

    [Fact]
    public void A_batch_earned_offline_is_kept_across_a_restart_and_claimed_once_the_server_answers()
    {
        var main = OpenMain();
        // A server that is down still records what it is sent, so the failed tries can be counted
        // and read.
        Server.Down = true;
        SetPref(ClearReward, 0.99f);
        main.SaveLocalData(0.02f);
        StepUntilSent(ClaimPath, 2); // the transport's own repetition
        Step(5);
        Assert.Equal(new[] { "1.01" }, Amounts);
        // Each try of the claim carried the id it was kept under.
        var id = ClearRewardClaims.Pending[0].Id;
        // The stored form is amount:id, with a comma between claims.
        Assert.Equal("1.01:" + id, LocalDataManager.Instance.LoadData<string>(ClearRewardClaims.Key));
        // The shared id is what lets a repeat be told from a second claim for the same amount.
        Assert.All(Server.To(ClaimPath), r => Assert.Equal(id, r.Param("claimId")));

        // Play goes on offline: merges credit locally, a second batch joins the first.
        main.SaveLocalData(0.04f);
        // The batch was emptied when its claim was made, paid or not, so this merge starts from 0.
        Assert.Equal(0.04f, Pref(ClearReward));
        SetPref(ClearReward, 1f);
        main.SaveLocalData(0.03f);
        Assert.Equal(new[] { "1.01", "1.03" }, Amounts);

        // A restart reads the unpaid claims back, under the same ids.
        var ids = ClearRewardClaims.Pending.Select(c => c.Id).ToArray();
        Assert.NotEqual(ids[0], ids[1]);
        // Drops the list held in memory, so the next read of Pending has to come from the store,
        // as after a restart.
        ClearRewardClaims.Forget();
        Assert.Equal(new[] { "1.01", "1.03" }, Amounts);
        Assert.Equal(ids, ClearRewardClaims.Pending.Select(c => c.Id));

        Server.Down = false;
        // The failed tries stay in the server's list; skipping them leaves just what was sent
        // after it came back.
        int before = Server.To(ClaimPath).Count;
        // One second more than the longest delay between tries, so the next try falls inside this
        // wait however far the delay has grown.
        StepSeconds(ClearRewardClaims.MaxRetrySeconds + 1);
        var claims = Server.To(ClaimPath).Skip(before).Select(r => (r.Param("amount"), r.Param("claimId"))).ToList();
        // The older claim goes first, and each is sent once with the id it had before the restart.
        Assert.Equal(new (string?, string?)[] { ("1.01", ids[0]), ("1.03", ids[1]) }, claims);
        Assert.Empty(ClearRewardClaims.Pending);
        Assert.Equal("", LocalDataManager.Instance.LoadData<string>(ClearRewardClaims.Key));
    }

    [Fact]
    public void A_claim_the_server_asks_to_wait_for_is_repeated_later_and_paid_once()
    {
        OpenMain();
        // The first try gets 9105 and later ones succeed, since the last scripted answer repeats.
        Server.Answer(ClaimPath, ScriptedServer.Refused(9105), ScriptedServer.Ok());
        ClearRewardClaims.Claim(1.01m);
        StepUntilSent(ClaimPath);
        Assert.Equal(new[] { "1.01" }, Amounts);
        // Stops half a second short of the first retry, where one request must still be the only
        // one; the next step of one second passes it by about as much.
        StepSeconds(ClearRewardClaims.FirstRetrySeconds - 0.5f);
        Assert.Single(Server.To(ClaimPath));
        StepSeconds(1f);
        Assert.Equal(2, Server.To(ClaimPath).Count);
        Step(3);
        Assert.Empty(ClearRewardClaims.Pending);
        // Waits out the longest delay as well: a claim left in the list after payment would show
        // here as a third request.
        StepSeconds(ClearRewardClaims.MaxRetrySeconds);
        Assert.Equal(2, Server.To(ClaimPath).Count);
    }

    [Fact]
    public void A_claim_over_the_servers_largest_is_claimed_in_two_halves()
    {
        OpenMain();
        Server.Answer(ClaimPath, ScriptedServer.Refused(9104), ScriptedServer.Ok());
        // Half of 1.07 is 0.535, which is no whole number of hundredths. The first part is cut to
        // 0.53 and the second takes the rest, 0.54, so the two still add up to 1.07.
        ClearRewardClaims.Claim(1.07m);
        StepUntilSent(ClaimPath, 3);
        Assert.Equal(new[] { "1.07", "0.53", "0.54" }, Server.To(ClaimPath).Select(r => r.Param("amount")));
        // The refused claim was not paid: its halves are new claims, each under an id of its own.
        Assert.Equal(3, Server.To(ClaimPath).Select(r => r.Param("claimId")).Distinct().Count());
        Assert.Empty(ClearRewardClaims.Pending);
    }

    [Theory]
    [InlineData("1.01,0.2", "1.01 0.2", "")]                                          // an older build's amounts
    [InlineData("1.01:kept-id-0001,0.5", "1.01 0.5", "kept-id-0001")]                // one of each
    public void Stored_claims_load_and_each_keeps_or_gets_an_id_that_is_stored_at_once(string stored, string amounts, string keptIds)
    {
        // Written straight to the store, before Pending is first read here, so that the claims
        // come from this text.
        Preferences.SetString(ClearRewardClaims.Key, stored);
        // An empty keptIds splits into one empty entry, which the length check in the loop passes
        // over; a claim beyond the kept ids is checked for form and uniqueness only.
        var kept = keptIds.Split(' ');
        var loaded = ClearRewardClaims.Pending.ToArray();

        Assert.Equal(amounts.Split(' '), loaded.Select(c => c.Amount));
        for (int i = 0; i < loaded.Length; i++)
        {
            // The allowed characters leave out the colon and the comma, which separate the fields
            // and the claims in the stored text.
            Assert.Matches("^[A-Za-z0-9_-]{8,64}$", loaded[i].Id);
            if (i < kept.Length && kept[i].Length > 0) Assert.Equal(kept[i], loaded[i].Id);
        }
        Assert.Equal(loaded.Length, loaded.Select(c => c.Id).Distinct().Count());
        // Named in the store before anything is sent: a restart finds the same ids.
        Assert.Equal(string.Join(",", loaded.Select(c => c.Amount + ":" + c.Id)), Preferences.GetString(ClearRewardClaims.Key));
        ClearRewardClaims.Forget();
        Assert.Equal(loaded, ClearRewardClaims.Pending);
    }

    [Fact]
    public void A_cash_account_read_keeps_the_merge_cash_not_yet_paid_in_the_balance()
    {
        OpenMain();
        // A single scripted answer repeats, so the claim stays unpaid until the script is changed
        // below.
        Server.Answer(ClaimPath, ScriptedServer.Refused(9105));
        Server.Answer("/account/info", ScriptedServer.Ok("{\"coinTotal\":12345}"));
        ClearRewardClaims.Claim(1.01m);
        StepUntilSent(ClaimPath);
        SetPref(ClearReward, 0.3f);

        Web.GetUserAccountInfo();
        StepUntilSent("/account/info");
        // The server's 12345 lacks the claim of 1.01 and the batch of 0.30. Together they are 1.31
        // yuan, or 13100, which makes 25445, and 2.5445 in yuan.
        Assert.Equal(12345 + 13100, U.userCoinsNum, 3);
        Assert.Equal(2.5445f, Pref(Balance), 4);

        // Paid: the claim leaves the unpaid cash and enters the server's balance, and the shown sum stays.
        Server.Answer(ClaimPath, ScriptedServer.Ok());
        // The server's figure has grown by the paid 10100. Only the batch's 3000 is added now, and
        // 22445 + 3000 is again 25445.
        Server.Answer("/account/info", ScriptedServer.Ok("{\"coinTotal\":22445}"));
        StepSeconds(ClearRewardClaims.FirstRetrySeconds + 0.5f);
        StepUntilSent("/account/info", 2);
        Assert.Empty(ClearRewardClaims.Pending);
        Assert.Equal(12345 + 13100, U.userCoinsNum, 3);
    }

    private sealed class Adverts : IRewardVideoAdverts
    {
        public int Shown;
#pragma warning disable CS0067 // the slot's shape; nothing raises them here
        public event Action? onRewardLoadFialed, onRewardLoaded, onRewardInterrupt, onRewardOpen, onRewardClick, onRewardPlayError, onRewardComplete;
#pragma warning restore CS0067
        /// <summary>
        /// Counts the call and raises no event, so a video started here is never reported as
        /// finished.
        /// </summary>
        public int ShowRewardVideo(string scene)
        {
            Shown++;
            return 1;
        }
    }

    [Fact]
    public void Combos_open_three_pop_ups_then_a_video_then_pop_ups_again()
    {
        var main = OpenMain();
        var ads = new Adverts();
        BoardLinks.Adverts = ads;
        // Every opening of the red-envelope pop-up asks for its amount.
        var pattern = new List<(int popups, int videos)>();
        for (int i = 0; i < 5; i++)
        {
            main.MultipleSyntheticRewards();
            Step();
            pattern.Add((Server.To("/scene/reward").Count(r => r.Param("sceneCode") == "compose_reward"), ads.Shown));
        }
        // The pairs are running totals: the fourth call adds a video and no pop-up, and the fifth
        // adds a pop-up again, so the count starts over after the video.
        Assert.Equal(new[] { (1, 0), (2, 0), (3, 0), (3, 1), (4, 1) }, pattern);
        Assert.Equal(1, Preferences.GetInt("ADDPermission"));
    }

    [Fact]
    public void The_advert_bonus_tip_without_a_red_envelope_amount_shows_zero_and_claims_the_second_half()
    {
        var main = OpenMain();
        // 2000 is 0.20 yuan. The doubled tip shows 0.40 but claims only the added 0.2, while the
        // missing second amount reads as zero.
        U.RedPacketAmount = "2000";
        U.RedPacketAmountV2 = null;
        main.RewardTipShow(true, RewardType.EliminateReward);
        Step();
        Assert.True(main.rewardTipObj!.activeSelf);
        Assert.Equal("0元", main.tipRedEnvelopeText!.text);
        Assert.Equal("+0元", main.redEnvelopeTipText!.text);
        Assert.Equal("0.40元", main.tipCashText!.text);
        Assert.Equal("+0.40元", main.cashTipText!.text);
        StepSeconds(0.5f);
        Assert.Equal(main.tipCashPos, main.tipCashObj!.transform.position);
        Assert.Equal(main.tipRedEnvelopePos, main.tipRedEnvelopeObj!.transform.position);

        // Brings the tip to about 3.4 seconds, just before its claim. The claim goes out while the
        // banner is still up, and the banner closes within the next 0.8 seconds.
        StepSeconds(2.9f);
        Assert.Empty(Server.To(ClaimPath));
        StepUntilSent(ClaimPath);
        Assert.Equal("0.2", Server.To(ClaimPath).Single().Param("amount"));
        Assert.True(main.rewardTipObj.activeSelf);
        StepSeconds(0.8f);
        Assert.False(main.rewardTipObj.activeSelf);
    }

    [Fact]
    public void A_new_boards_main_screen_reads_both_accounts_and_a_doubled_tip_it_cut_short_still_claims_its_second_half()
    {
        var main = OpenMain();
        U.RedPacketAmount = "2000";
        main.RewardTipShow(true, RewardType.EliminateReward);
        // Past the bursts and their account reads, short of the tip's claim.
        StepSeconds(2f);
        Assert.Empty(Server.To(ClaimPath));
        // Counted after the bursts have made their own reads, so any increase below comes from
        // opening the screen again.
        int cashReads = Server.To("/account/info").Count, redReads = Server.To("/accountV2/info").Count;

        // Play again: the new board opens the same screen again, which stops the tip.
        Assert.Same(main, OpenMain());
        StepUntilSent(ClaimPath);
        Assert.Equal("0.2", Server.To(ClaimPath).Single().Param("amount"));
        Assert.True(Server.To("/account/info").Count > cashReads, "the cash account was not read again");
        Assert.True(Server.To("/accountV2/info").Count > redReads, "the red-envelope account was not read again");
        // Runs past the moment when the tip would have claimed by itself, so a claim made both on
        // stopping and on time would be seen twice.
        StepSeconds(5f);
        Assert.Single(Server.To(ClaimPath));
    }

    /// <summary>
    /// The three amounts are seeded differently, so the text shows which one was read: 2000, 3000
    /// and 12500 give 0.20, 0.30 and 1.25. In the second row isAdd is true, yet the task reward is
    /// not doubled.
    /// </summary>
    [Theory]
    [InlineData(false, RewardType.EliminateReward, true, false, "0.20元")]
    [InlineData(true, RewardType.TaskReward, true, false, "0.30元")]
    [InlineData(false, RewardType.TaskRewardV2, false, true, "1.25元")]
    public void Single_part_tips_centre_their_part_and_only_the_red_envelope_task_resets_its_counter(bool isAdd, RewardType type, bool cash, bool envelope, string amount)
    {
        var main = OpenMain();
        U.RedPacketAmount = "2000";
        U.PassRewardAmount = "3000";
        U.PassRewardAmountV2 = 12500f;
        U.SyntheticNumV2 = 2;
        main.RewardTipShow(isAdd, type);
        Step();
        Assert.Equal(cash, main.tipCashObj!.activeSelf);
        Assert.Equal(envelope, main.tipRedEnvelopeObj!.activeSelf);
        StepSeconds(0.5f); // the banner has grown to its size
        var part = cash ? main.tipCashObj : main.tipRedEnvelopeObj!;
        Assert.Equal(main.rewardTipObj!.transform.position.X, part.transform.position.X, 3);
        // A part shown alone takes the Ad position, in line with the banner's middle, instead of
        // the place it has beside the other part.
        Assert.Equal(cash ? main.tipCashAdPos : main.tipRedEnvelopeAdPos, part.transform.position);
        Assert.Equal(amount, (cash ? main.tipCashText : main.tipRedEnvelopeText)!.text);

        StepSeconds(4f);
        Assert.False(main.rewardTipObj.activeSelf);
        Assert.Empty(Server.To(ClaimPath));
        bool reset = type == RewardType.TaskRewardV2;
        Assert.Equal(reset ? 0 : 2, U.SyntheticNumV2);
        // The reset must reach the saved user data too, or a restart would bring the old count
        // back.
        if (reset) Assert.Contains("\"syntheticNumV2\":0", LocalDataManager.Instance.LoadData<string>(LocalDataManager.Keys.SaveUserContent1));
    }

    [Fact]
    public void A_burst_pulses_and_sounds_ten_times_refreshes_the_accounts_once_and_reuses_its_clones()
    {
        var main = OpenMain();
        var board = new RecordingBoard();
        MainViewLinks.Board = board;
        int accountReads = Server.To("/account/info").Count;
        int accountV2Reads = Server.To("/accountV2/info").Count;

        // Two bursts of each kind are made with the screen, beside the two templates.
        Assert.Equal(42, main.cloneParent!.transform.childCount);
        main.CashFlyAni();
        // 42 is the two templates plus two bursts of ten clones for each of the two kinds: 2 + 2 *
        // 2 * 10.
        Assert.Equal(42, main.cloneParent.transform.childCount);
        StepSeconds(0.45f);
        Assert.Empty(board.Sounds);
        StepSeconds(0.3f);
        Assert.Equal(Enumerable.Repeat("Audio_TiledRedpacket", 10), board.Sounds);
        Assert.True(main.cashTipAni!.isPlaying);
        Step(5);
        // Ten clones land but the accounts are read once, so the read belongs to the burst and not
        // to each coin.
        Assert.Equal(accountReads + 1, Server.To("/account/info").Count);
        Assert.Equal(accountV2Reads + 1, Server.To("/accountV2/info").Count);

        // Two tips a moment apart: two bursts of each kind fly at once, from the clones made with the screen.
        main.RedEnvelopeFlyAni();
        main.CashFlyAni();
        // Three frames leave the first pair still flying, so the second pair cannot take its
        // clones and needs the second set.
        Step(3);
        main.RedEnvelopeFlyAni();
        main.CashFlyAni();
        Assert.Equal(42, main.cloneParent.transform.childCount);
        StepSeconds(1f);
        // The first burst's 10 sounds and 10 from each of the four that followed. The account
        // reads grow the same way, from 1 to 5.
        Assert.Equal(50, board.Sounds.Count);
        Assert.Equal(42, main.cloneParent.transform.childCount); // reused
        Assert.Equal(accountReads + 5, Server.To("/account/info").Count);
    }
}
